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

        // The ground: a slab under the board, with the sky around it. Its collider reaches far beyond the
        // slab, so the drag ray finds the ground wherever the pointer goes.
        var groundMat = new Material("Plano") { color = new Color(0.24f, 0.29f, 0.4f) };
        SceneObject plano = kit.Cube("Plano", groundMat);
        plano.Transform.localPosition = new Vector3(4f, -0.6f, 4f);
        plano.Transform.localScale = new Vector3(9.4f, 1f, 9.4f);
        var groundBox = plano.AddComponent<BoxCollider>();
        groundBox.size = new Vector3(24f, 1f, 24f);

        // Effect templates: inactive, each with its particle system and the behaviour that plays it.
        ParticleSimulation.Install(rt);
        // The camera is the base scene's, so this scene finds it.
        SceneObject? camera = rt.Find("Main Camera");
        Vector3 view = camera?.Transform.forward ?? DefaultViewDirection;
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
