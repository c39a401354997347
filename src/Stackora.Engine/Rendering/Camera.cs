using System.Numerics;

namespace Stackora.Engine;

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

/// <summary>
/// A camera looks along its object's +z with +x to the right of the picture and +y up. Screen points are
/// pixels from the bottom-left corner; the depth of a screen point is its distance along the view direction.
/// Picking and drawing both use the matrices of this class, so what is hit is what is seen.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool Orthographic { get; set; }
    public float OrthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 1000f;
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int CullingMask { get; set; } = -1;

    /// <summary>The part of the screen drawn into, in fractions of the screen.</summary>
    public Rect Rect { get; set; } = new(0, 0, 1, 1);

    public Screen Screen => Runtime.Screen;

    public Rect PixelRect => new(Rect.X * Screen.Width, Rect.Y * Screen.Height, Rect.Width * Screen.Width, Rect.Height * Screen.Height);

    public float Aspect
    {
        get
        {
            Rect p = PixelRect;
            return p.Height <= 0 ? 1f : p.Width / p.Height;
        }
    }

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World to view space with GL's axes (x right, y up, looking down -z), for row vectors.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space (GL depth from -1 to 1), for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = NearClipPlane, f = FarClipPlane, a = Aspect;
            if (Orthographic)
            {
                float hh = OrthographicSize, hw = OrthographicSize * a;
                return new Matrix4x4(
                    1f / hw, 0, 0, 0,
                    0, 1f / hh, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float fy = 1f / MathF.Tan(Turning.Rad(FieldOfView) * 0.5f);
            return new Matrix4x4(
                fy / a, 0, 0, 0,
                0, fy, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    private void Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd)
    {
        Quaternion q = Transform.Rotation;
        pos = Transform.Position;
        right = Vector3.Transform(Vector3.UnitX, q);
        up = Vector3.Transform(Vector3.UnitY, q);
        fwd = Vector3.Transform(Vector3.UnitZ, q);
    }

    private float TanHalf => MathF.Tan(Turning.Rad(FieldOfView) * 0.5f);

    /// <summary>Pixels (x, y) and depth along the view direction of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd);
        Vector3 d = world - pos;
        float vx = Vector3.Dot(d, right), vy = Vector3.Dot(d, up), vz = Vector3.Dot(d, fwd);
        float nx, ny;
        if (Orthographic)
        {
            nx = vx / (OrthographicSize * Aspect);
            ny = vy / OrthographicSize;
        }
        else
        {
            float z = MathF.Abs(vz) < 1e-12f ? 1e-12f : vz;
            nx = vx / (z * TanHalf * Aspect);
            ny = vy / (z * TanHalf);
        }
        Rect p = PixelRect;
        return new Vector3(p.X + (nx + 1f) * 0.5f * p.Width, p.Y + (ny + 1f) * 0.5f * p.Height, vz);
    }

    /// <summary>The world point at pixels (x, y) and the given depth along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd);
        Rect p = PixelRect;
        float nx = (screen.X - p.X) / p.Width * 2f - 1f;
        float ny = (screen.Y - p.Y) / p.Height * 2f - 1f;
        float vz = screen.Z;
        float vx, vy;
        if (Orthographic)
        {
            vx = nx * OrthographicSize * Aspect;
            vy = ny * OrthographicSize;
        }
        else
        {
            vx = nx * vz * TanHalf * Aspect;
            vy = ny * vz * TanHalf;
        }
        return pos + right * vx + up * vy + fwd * vz;
    }

    /// <summary>The fraction of the view (0 to 1 in x and y) of a screen point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect p = PixelRect;
        return new Vector3((screen.X - p.X) / p.Width, (screen.Y - p.Y) / p.Height, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd);
        Rect p = PixelRect;
        float nx = (screen.X - p.X) / p.Width * 2f - 1f;
        float ny = (screen.Y - p.Y) / p.Height * 2f - 1f;
        if (Orthographic)
        {
            Vector3 o = pos + right * (nx * OrthographicSize * Aspect) + up * (ny * OrthographicSize) + fwd * NearClipPlane;
            return new Ray(o, fwd);
        }
        Vector3 dir = Vector3.Normalize(fwd + right * (nx * TanHalf * Aspect) + up * (ny * TanHalf));
        return new Ray(pos + dir * (NearClipPlane / Vector3.Dot(dir, fwd)), dir);
    }
}
