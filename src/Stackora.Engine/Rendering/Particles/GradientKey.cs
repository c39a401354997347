/*
 * Pairs a colour with its time in a ParticleGradient, which rejects descending times.
 */
namespace Stackora.Engine;

public readonly record struct GradientKey(float Time, Color Color);
