namespace Stackora.Engine;

public struct ParticleEmissionModule
{
    public bool enabled = true;

    /// <summary>Particles per second while the cycle runs.</summary>
    public float rateOverTime;

    public ParticleBurst[]? bursts;

    public ParticleEmissionModule()
    {
    }
}
