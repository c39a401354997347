namespace Stackora.Engine;

public struct ParticleColorOverLifetimeModule
{
    public bool Enabled;

    /// <summary>Multiplies the start colour over the particle's life.</summary>
    public ParticleGradient Color;
}
