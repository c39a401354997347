using System.Numerics;
using Stackora.Engine;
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

        // The ground under and around the board; the drag ray is cast against it.
        var groundMat = new Material("Plano") { color = new Color(0.2f, 0.25f, 0.36f) };
        SceneObject plano = kit.Cube("Plano", groundMat);
        plano.Transform.localPosition = new Vector3(4f, -0.6f, 4f);
        plano.Transform.localScale = new Vector3(120f, 1f, 120f);
        var groundBox = plano.AddComponent<BoxCollider>();
        groundBox.size = Vector3.One;

        SceneObject effects = kit.Object("Efectos");
        SceneObject fondo = Effect(kit, "ParticleFondo2", effects.Transform, new Vector3(4f, 0.5f, 4f));
        SceneObject contador = Effect(kit, "ParticleContador", effects.Transform, Vector3.Zero);
        SceneObject score = Effect(kit, "ParticleScore", effects.Transform, Vector3.Zero);
        SceneObject nueva = Effect(kit, "ParticleNuevaFicha", effects.Transform, Vector3.Zero);
        SceneObject contenedor = kit.Object("ParticleContenedor", effects.Transform);
        Effect(kit, "LineaChispas", contenedor.Transform, Vector3.Zero);
        Effect(kit, "LineaEstrellas", contenedor.Transform, Vector3.Zero);
        Effect(kit, "LineaHumo", contenedor.Transform, Vector3.Zero);

        SceneObject managerObj = kit.Object("ManagerGame");
        var manager = managerObj.AddComponent<ManagerGame3d>();
        manager.ParticleFondo2 = fondo;
        manager.ParticleContador = contador;
        manager.ParticleScore = score;
        manager.ParticleNuevaFicha = nueva;
        manager.ParticleContenedor = contenedor;
        manager.cGradientBackground = rt.Find("Main Camera")?.GetComponent<GradientBackground>();

        kit.Finish();
    }

    private static SceneObject Effect(SceneKit kit, string name, Transform parent, Vector3 position)
    {
        SceneObject o = kit.Object(name, position, parent, active: false);
        o.AddComponent<ParticleManager>();
        return o;
    }
}
