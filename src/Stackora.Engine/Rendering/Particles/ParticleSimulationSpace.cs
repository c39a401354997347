namespace Stackora.Engine;

/// <summary>Where live particles are kept: in the world, or in the emitter's space (they follow it).</summary>
public enum ParticleSimulationSpace { Local, World }
