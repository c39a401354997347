namespace Stackora.Engine;

/// <summary>How one particle's quad is filled: its colour now, the look its system draws with, and whether its light is added.</summary>
public readonly record struct ParticleQuad(Color32 Color, ParticleLook Look, bool Additive);
