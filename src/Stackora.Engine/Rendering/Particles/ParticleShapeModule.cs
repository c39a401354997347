using System.Numerics;

namespace Stackora.Engine;

public struct ParticleShapeModule
{
    public bool enabled = true;
    public ParticleEmitShape shapeType = ParticleEmitShape.Cone;
    public float radius = 1f;

    /// <summary>0 emits from the surface (or rim) only, 1 from the whole volume (or disc).</summary>
    public float radiusThickness = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float angle = 25f;

    public Vector3 boxSize = Vector3.One;

    /// <summary>The shape's centre in the emitter's local space.</summary>
    public Vector3 offset;

    /// <summary>Turns the shape (and its directions) in the emitter's local space.</summary>
    public Quaternion rotation = Quaternion.Identity;

    public ParticleShapeModule()
    {
    }
}
