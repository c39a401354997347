using System.Numerics;

namespace Stackora.Engine;

public struct ParticleShapeModule
{
    public bool Enabled = true;
    public ParticleEmitShape ShapeType = ParticleEmitShape.Cone;
    public float Radius = 1f;

    /// <summary>0 emits from the surface (or rim) only, 1 from the whole volume (or disc).</summary>
    public float RadiusThickness = 1f;

    /// <summary>Half-angle of the cone in degrees.</summary>
    public float Angle = 25f;

    public Vector3 BoxSize = Vector3.One;

    /// <summary>The shape's centre in the emitter's local space.</summary>
    public Vector3 Offset;

    /// <summary>Turns the shape (and its directions) in the emitter's local space.</summary>
    public Quaternion Rotation = Quaternion.Identity;

    public ParticleShapeModule()
    {
    }
}
