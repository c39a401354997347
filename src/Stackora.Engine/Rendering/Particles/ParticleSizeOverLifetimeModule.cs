namespace Stackora.Engine;

public struct ParticleSizeOverLifetimeModule
{
    public bool enabled;

    /// <summary>Multipliers of the start size at birth and at death, in a straight line between.</summary>
    public float start = 1f;

    public float end = 1f;

    public ParticleSizeOverLifetimeModule()
    {
    }
}
