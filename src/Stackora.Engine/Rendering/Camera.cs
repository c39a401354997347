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

    public bool orthographic { get; set; }
    public float orthographicSize { get; set; } = 5f;

    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView { get; set; } = 60f;

    public float nearClipPlane { get; set; } = 0.3f;
    public float farClipPlane { get; set; } = 1000f;
    public float depth { get; set; }
    public CameraClearFlags clearFlags { get; set; } = CameraClearFlags.SolidColor;
    public Color backgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>Bit i set: objects on layer i are drawn.</summary>
    public int cullingMask { get; set; } = -1;

    /// <summary>The part of the screen drawn into, in fractions of the screen.</summary>
    public Rect rect { get; set; } = new(0, 0, 1, 1);

    public Screen Screen => Runtime.Screen;

    public Rect pixelRect => new(rect.x * Screen.Width, rect.y * Screen.Height, rect.width * Screen.Width, rect.height * Screen.Height);

    public float aspect
    {
        get
        {
            Rect p = pixelRect;
            return p.height <= 0 ? 1f : p.width / p.height;
        }
    }

    public bool DrawsLayer(int layer) => (cullingMask & (1 << layer)) != 0;

    /// <summary>World to view space with GL's axes (x right, y up, looking down -z), for row vectors.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.rotation) * Matrix4x4.CreateTranslation(Transform.position);
            Matrix4x4.Invert(world, out Matrix4x4 inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
    }

    /// <summary>View to clip space (GL depth from -1 to 1), for row vectors.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane, a = aspect;
            if (orthographic)
            {
                float hh = orthographicSize, hw = orthographicSize * a;
                return new Matrix4x4(
                    1f / hw, 0, 0, 0,
                    0, 1f / hh, 0, 0,
                    0, 0, -2f / (f - n), 0,
                    0, 0, -(f + n) / (f - n), 1);
            }
            float fy = 1f / MathF.Tan(Turning.Rad(fieldOfView) * 0.5f);
            return new Matrix4x4(
                fy / a, 0, 0, 0,
                0, fy, 0, 0,
                0, 0, (f + n) / (n - f), -1,
                0, 0, 2f * f * n / (n - f), 0);
        }
    }

    private void Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd)
    {
        Quaternion q = Transform.rotation;
        pos = Transform.position;
        right = Vector3.Transform(Vector3.UnitX, q);
        up = Vector3.Transform(Vector3.UnitY, q);
        fwd = Vector3.Transform(Vector3.UnitZ, q);
    }

    private float TanHalf => MathF.Tan(Turning.Rad(fieldOfView) * 0.5f);

    /// <summary>Pixels (x, y) and depth along the view direction of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd);
        Vector3 d = world - pos;
        float vx = Vector3.Dot(d, right), vy = Vector3.Dot(d, up), vz = Vector3.Dot(d, fwd);
        float nx, ny;
        if (orthographic)
        {
            nx = vx / (orthographicSize * aspect);
            ny = vy / orthographicSize;
        }
        else
        {
            float z = MathF.Abs(vz) < 1e-12f ? 1e-12f : vz;
            nx = vx / (z * TanHalf * aspect);
            ny = vy / (z * TanHalf);
        }
        Rect p = pixelRect;
        return new Vector3(p.x + (nx + 1f) * 0.5f * p.width, p.y + (ny + 1f) * 0.5f * p.height, vz);
    }

    /// <summary>The world point at pixels (x, y) and the given depth along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd);
        Rect p = pixelRect;
        float nx = (screen.X - p.x) / p.width * 2f - 1f;
        float ny = (screen.Y - p.y) / p.height * 2f - 1f;
        float vz = screen.Z;
        float vx, vy;
        if (orthographic)
        {
            vx = nx * orthographicSize * aspect;
            vy = ny * orthographicSize;
        }
        else
        {
            vx = nx * vz * TanHalf * aspect;
            vy = ny * vz * TanHalf;
        }
        return pos + right * vx + up * vy + fwd * vz;
    }

    /// <summary>The fraction of the view (0 to 1 in x and y) of a screen point.</summary>
    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect p = pixelRect;
        return new Vector3((screen.X - p.x) / p.width, (screen.Y - p.y) / p.height, screen.Z);
    }

    /// <summary>The ray from the near plane through a screen point.</summary>
    public Ray ScreenPointToRay(Vector2 screen)
    {
        Basis(out Vector3 pos, out Vector3 right, out Vector3 up, out Vector3 fwd);
        Rect p = pixelRect;
        float nx = (screen.X - p.x) / p.width * 2f - 1f;
        float ny = (screen.Y - p.y) / p.height * 2f - 1f;
        if (orthographic)
        {
            Vector3 o = pos + right * (nx * orthographicSize * aspect) + up * (ny * orthographicSize) + fwd * nearClipPlane;
            return new Ray(o, fwd);
        }
        Vector3 dir = Vector3.Normalize(fwd + right * (nx * TanHalf * aspect) + up * (ny * TanHalf));
        return new Ray(pos + dir * (nearClipPlane / Vector3.Dot(dir, fwd)), dir);
    }
}
