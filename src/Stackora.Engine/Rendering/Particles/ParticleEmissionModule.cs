namespace Stackora.Engine;

public struct ParticleEmissionModule
{
    public bool Enabled = true;

    /// <summary>Particles per second while the cycle runs.</summary>
    public float RateOverTime;

    public ParticleBurst[]? Bursts;

    public ParticleEmissionModule()
    {
    }
}
