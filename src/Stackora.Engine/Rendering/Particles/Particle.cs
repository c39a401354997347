using System.Numerics;

namespace Stackora.Engine;

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float age;
    public float lifetime;
    public float startSize;
    public Color startColor;

    /// <summary>Degrees about the view axis.</summary>
    public float rotation;

    public float angularVelocity;

    /// <summary>The size and colour as they are now, lifetime modules applied.</summary>
    public float size;

    public Color color;

    public readonly float normalizedAge => lifetime > 0f ? age / lifetime : 1f;
}
