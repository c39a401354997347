using System.Numerics;

namespace Stackora.Game.Core;

/// <summary>Where a cube of a shape turns: a point relative to the built root and an axis (zero = never turns).</summary>
public sealed class RotatingObject
{
    public readonly Vector3 point;
    public readonly Vector3 axis;

    public RotatingObject(Vector3 point, Vector3 axis)
    {
        this.point = point;
        this.axis = axis;
    }
}
