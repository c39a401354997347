/*
 * Names how a ParticleSystem's particles blend; Alpha is its initial setting.
 */
namespace Stackora.Engine;

public enum ParticleBlendMode { Alpha, Additive }
