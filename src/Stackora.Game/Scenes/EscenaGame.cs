using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Behaviours;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Presentation;

namespace Stackora.Game.Scenes;

/// <summary>The game scene: the shape builder, the ground, the effect templates and the round controller.</summary>
public static class EscenaGame
{
    public static void Build(Runtime rt)
    {
        var kit = new SceneKit(rt);

        SceneObject makerObj = kit.Object("MapMaker");
        makerObj.AddComponent<MapMaker>();

        // The ground the drag ray is cast on: its top at the tiles' underside, and reaching far beyond the board,
        // so the ray finds it wherever the pointer goes. It is not drawn.
        SceneObject plano = kit.Object("Plano");
        plano.Transform.LocalPosition = new Vector3(4f, -0.6f, 4f);
        plano.Transform.LocalScale = new Vector3(9.4f, 1f, 9.4f);
        var groundBox = plano.AddComponent<BoxCollider>();
        groundBox.Size = new Vector3(24f, 1f, 24f);

        // What is drawn of it: a thin slab under the board, with the sky around it. Thin, so that the waiting pieces
        // in front of the board never stand over its edge on the screen.
        var slabMat = new Material("Losa") { Color = new Color(0.24f, 0.29f, 0.4f) };
        SceneObject slab = kit.Cube("Losa", slabMat);
        float side = 8f + 2f * BoardViewFitter.SlabMargin;
        slab.Transform.LocalPosition = new Vector3(4f, (BoardViewFitter.SlabBottom - 0.1f) * 0.5f, 4f);
        slab.Transform.LocalScale = new Vector3(side, -0.1f - BoardViewFitter.SlabBottom, side);

        // Effect templates: inactive, each with its particle system and the behaviour that plays it.
        ParticleSimulation.Install(rt);
        // The camera is the base scene's, so this scene finds it.
        SceneObject? camera = rt.Find("Main Camera");
        Vector3 view = camera?.Transform.Forward ?? DefaultViewDirection;
        SceneObject effects = kit.Object("Efectos");
        SceneObject fondo = Effect(kit, "ParticleFondo2", effects.Transform, new Vector3(4f, 0.5f, 4f), Effects.RoundStart);
        SceneObject contador = Effect(kit, "ParticleContador", effects.Transform, Vector3.Zero, ps => Effects.Counter(ps, view));
        SceneObject score = Effect(kit, "ParticleScore", effects.Transform, Vector3.Zero, ps => Effects.Score(ps, view));
        SceneObject nueva = Effect(kit, "ParticleNuevaFicha", effects.Transform, Vector3.Zero, Effects.NewPiece);
        SceneObject contenedor = kit.Object("ParticleContenedor", effects.Transform);
        Effect(kit, Effects.Sparks, contenedor.Transform, Vector3.Zero, Effects.LineSparks);
        Effect(kit, Effects.Stars, contenedor.Transform, Vector3.Zero, Effects.LineStars);
        Effect(kit, Effects.Smoke, contenedor.Transform, Vector3.Zero, Effects.LineSmoke);

        // The debug panel: it finds "MapMaker" and draws only on the debug overlay of a debug run.
        kit.Object("GameUI").AddComponent<GameUI>();

        SceneObject managerObj = kit.Object("ManagerGame");
        var manager = managerObj.AddComponent<ManagerGame3d>();
        manager.ParticleFondo2 = fondo;
        manager.ParticleContador = contador;
        manager.ParticleScore = score;
        manager.ParticleNuevaFicha = nueva;
        manager.ParticleContenedor = contenedor;
        manager.cGradientBackground = camera?.GetComponent<GradientBackground>();
        // Drawn over the round, never part of it: rims that keep every piece apart from the floor and the sky.
        managerObj.AddComponent<CubeRims>();

        // Where a held piece would land and the lines it would clear: drawn only, over the same board.
        kit.Object("VistaPrevia").AddComponent<LandingPreview>();

        kit.Finish();
    }

    // The board camera's view when no camera is found: pitched 38 degrees down, turned 45 degrees.
    private static readonly Vector3 DefaultViewDirection = Vector3.Transform(Vector3.UnitZ, Turning.Euler(38f, 45f, 0f));

    private static SceneObject Effect(SceneKit kit, string name, Transform parent, Vector3 position, Action<ParticleSystem> look)
    {
        SceneObject o = kit.Object(name, position, parent, active: false);
        look(o.AddComponent<ParticleSystem>());
        o.AddComponent<ParticleManager>();
        return o;
    }
}
