namespace Stackora.Engine;

/// <summary>The settings every particle is born with.</summary>
public struct ParticleMainModule
{
    /// <summary>Length of one emission cycle in seconds.</summary>
    public float duration = 1f;

    /// <summary>Start the cycle again when it ends, bursts included.</summary>
    public bool loop;

    public ParticleRange startLifetime = 1f;

    /// <summary>Units per second along the shape's start direction.</summary>
    public ParticleRange startSpeed = 1f;

    /// <summary>Width of the particle in world units.</summary>
    public ParticleRange startSize = 0.2f;

    /// <summary>Degrees about the view axis.</summary>
    public ParticleRange startRotation = 0f;

    /// <summary>Degrees per second about the view axis.</summary>
    public ParticleRange rotationSpeed = 0f;

    public ParticleColorRange startColor = Color.White;

    /// <summary>Share of the world's gravity (9.81 units per second squared, downwards); negative rises.</summary>
    public float gravityModifier;

    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.World;

    public int maxParticles = 256;

    /// <summary>Play when the object becomes active (from the first frame in which the behaviours on it have started).</summary>
    public bool playOnAwake = true;

    public ParticleMainModule()
    {
    }
}
