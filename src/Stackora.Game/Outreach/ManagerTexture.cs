using Stackora.Engine;

namespace Stackora.Game.Outreach;

/// <summary>Gives its object's renderer one of <see cref="mats"/> at random each time the object is activated.</summary>
public sealed class ManagerTexture : Behaviour
{
    public Material[] mats = [];
    private Material[] matsTMP = [];

    protected override void OnActivate()
    {
        MeshRenderer? renderer = SceneObject.GetComponent<MeshRenderer>();
        if (renderer is null || mats.Length == 0)
        {
            Log.Write($"ManagerTexture on '{Name}' needs a mesh renderer and at least one material in mats");
            return;
        }
        // The renderer holds a single material, so the working copy has one entry.
        if (matsTMP.Length != 1) matsTMP = new Material[1];
        matsTMP[0] = mats[Runtime.Random.Range(0, mats.Length)];
        renderer.SharedMaterial = matsTMP[0];
    }
}
