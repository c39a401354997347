namespace Stackora.Engine;

public struct ParticleSizeOverLifetimeModule
{
    public bool Enabled;

    /// <summary>Multipliers of the start size at birth and at death, in a straight line between.</summary>
    public float Start = 1f;

    public float End = 1f;

    public ParticleSizeOverLifetimeModule()
    {
    }
}
