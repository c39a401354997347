using System.Collections;
using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Presentation;

/// <summary>
/// Lives on an effect template. <see cref="Nuevo"/> plays the effect as a copy at a position; before the
/// copy's first frame it moves the copy by <see cref="StartShift"/> and, when <see cref="killAfterLifetime"/>
/// is set, destroys it once its particles are over.
/// </summary>
public sealed class ParticleManager : Behaviour
{
    /// <summary>
    /// Every effect copy is moved by this much in world space before its first frame; the effect templates
    /// put their emitters the opposite way, so particles still appear where they were asked for.
    /// </summary>
    public static readonly Vector3 StartShift = new(0f, 0f, -9f);

    private ParticleSystem? ps;
    public bool killAfterLifetime = true;

    protected override void Start()
    {
        ps = GetComponent<ParticleSystem>();
        if (killAfterLifetime) StartRoutine(nameof(Kill), Kill());
        Transform.Position += StartShift;
    }

    private IEnumerator Kill()
    {
        // Without a particle system there is nothing to wait for.
        float wait = ps is null ? 0f : ps.Main.Duration + ps.Main.StartLifetime.Constant;
        yield return new WaitForSeconds(wait);
        Runtime.Destroy(SceneObject);
    }

    /// <summary>Plays template <paramref name="lo"/>: a copy at world position <paramref name="pos"/>, with the template's rotation and no parent, active when <paramref name="estado"/>.</summary>
    public static void Nuevo(SceneObject lo, Vector3 pos, bool estado)
    {
        SceneObject clone = lo.Runtime.Instantiate(lo, pos, lo.Transform.Rotation);
        clone.SetActive(estado);
    }
}
