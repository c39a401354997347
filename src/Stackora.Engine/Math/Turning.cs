using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// Turns about a line. A positive turn about +y carries +z onto +x (clockwise seen from above),
/// and a zero axis is no turn at all.
/// </summary>
public static class Turning
{
    /// <summary>The rotation of <paramref name="degrees"/> about <paramref name="axis"/>; identity for a zero axis.</summary>
    public static Quaternion Rotation(Vector3 axis, float degrees)
    {
        float len = axis.Length();
        if (len < 1e-12f || degrees == 0f) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / len, degrees * (MathF.PI / 180f));
    }

    /// <summary>Where <paramref name="position"/> goes when turned about the line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
    public static Vector3 TurnPoint(Vector3 position, Vector3 point, Vector3 axis, float degrees)
    {
        // No turn leaves the point exactly where it was; going through the offset would round it.
        if (degrees == 0f || axis.LengthSquared() < 1e-24f) return position;
        // Quarter turns about y are done exactly, so cube positions stay on whole offsets.
        if (axis.X == 0f && axis.Z == 0f && axis.Y != 0f)
        {
            float d = axis.Y > 0 ? degrees : -degrees;
            float norm = d % 360f;
            if (norm < 0) norm += 360f;
            if (norm == 0f) return position;
            if (norm == 90f || norm == 180f || norm == 270f)
            {
                float dx = position.X - point.X, dz = position.Z - point.Z;
                (float nx, float nz) = norm switch
                {
                    90f => (dz, -dx),
                    180f => (-dx, -dz),
                    _ => (-dz, dx),
                };
                return new Vector3(point.X + nx, position.Y, point.Z + nz);
            }
        }
        Quaternion q = Rotation(axis, degrees);
        return point + Vector3.Transform(position - point, q);
    }

    public static float Deg(float radians) => radians * (180f / MathF.PI);
    public static float Rad(float degrees) => degrees * (MathF.PI / 180f);

    /// <summary>A rotation from Euler angles in degrees, applied z, then x, then y (yaw last).</summary>
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromAxisAngle(Vector3.UnitY, Rad(y)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitX, Rad(x)) *
        Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rad(z));
}
