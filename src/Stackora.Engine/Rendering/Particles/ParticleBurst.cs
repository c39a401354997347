namespace Stackora.Engine;

/// <summary>Emits <see cref="count"/> particles at once when the cycle's clock passes <see cref="time"/>.</summary>
public readonly record struct ParticleBurst(float time, int count);
