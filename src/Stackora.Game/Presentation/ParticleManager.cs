using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>Plays an effect: a copy of the template at a world position.</summary>
public sealed class ParticleManager : Behaviour
{
    public bool killAfterLifetime = true;

    /// <summary>How long the effect lasts when its object has no particle system to say so.</summary>
    public float lifetime = 1f;

    protected override void Start()
    {
        if (killAfterLifetime) StartRoutine(nameof(Kill), Kill());
    }

    private System.Collections.IEnumerator Kill()
    {
        yield return new WaitForSeconds(lifetime);
        Runtime.Destroy(SceneObject);
    }

    public static void Nuevo(SceneObject lo, Vector3 pos, bool estado)
    {
        Runtime rt = lo.Runtime;
        SceneObject clone = rt.Instantiate(lo, pos, lo.Transform.rotation);
        if (clone.activeSelf != estado) clone.SetActive(estado);
    }
}
