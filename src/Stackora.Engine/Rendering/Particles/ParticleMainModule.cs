namespace Stackora.Engine;

/// <summary>The settings every particle is born with.</summary>
public struct ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float Duration = 1f;

    /// <summary>Start the cycle again when it ends, bursts included.</summary>
    public bool Loop;

    public ParticleRange StartLifetime = 1f;

    /// <summary>Units per second along the shape's start direction.</summary>
    public ParticleRange StartSpeed = 1f;

    /// <summary>Width of the particle in world units.</summary>
    public ParticleRange StartSize = 0.2f;

    /// <summary>Degrees about the view axis.</summary>
    public ParticleRange StartRotation = 0f;

    /// <summary>Degrees per second about the view axis.</summary>
    public ParticleRange RotationSpeed = 0f;

    public ParticleColorRange StartColor = Color.White;

    /// <summary>Share of the world's gravity (9.81 units per second squared, downwards); negative rises.</summary>
    public float GravityModifier;

    public ParticleSimulationSpace SimulationSpace = ParticleSimulationSpace.World;

    public int MaxParticles = 256;

    /// <summary>Play when the object becomes active (from the first frame in which the behaviours on it have started).</summary>
    public bool PlayOnAwake = true;

    public ParticleMainModule()
    {
    }
}
