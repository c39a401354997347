namespace Stackora.Engine;

/// <summary>Emits <see cref="Count"/> particles at once when the cycle's clock passes <see cref="Time"/>.</summary>
public readonly record struct ParticleBurst(float Time, int Count);
