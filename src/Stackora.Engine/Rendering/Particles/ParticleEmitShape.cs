namespace Stackora.Engine;

/// <summary>
/// Where particles are born and which way they start. Hemisphere, cone and box point along the shape's
/// local +y (up); the circle lies flat in the x-z plane and throws outwards.
/// </summary>
public enum ParticleEmitShape { Sphere, Hemisphere, Cone, Box, Circle }
