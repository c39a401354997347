using System.Numerics;

namespace Stackora.Engine;

/// <summary>
/// The particles of a camera's pass as camera-facing quads, one a particle, in drawing order: system after
/// system as the render queue sorted them, each system's particles in its own order. Corner k of quad q is
/// <see cref="Corners"/>[4q + k], in world space; the corners go round the quad's own axes at (-1, -1),
/// (1, -1), (1, 1), (-1, 1), where +x is the camera's right turned by the particle's rotation (or along its
/// motion as the camera sees it, for a system that stretches its particles) and +y is the camera's up turned
/// alike; each axis is half the particle's size long. Particles faded to nothing or shrunk to no size are
/// left out. Once its arrays fit a frame's particles, building allocates nothing.
/// </summary>
public sealed class ParticleQuads
{
    // Below this a particle is invisible even in an 8-bit colour.
    private const float MinAlpha = 0.002f;

    private Vector3[] _corners = new Vector3[256];
    private ParticleQuad[] _quads = new ParticleQuad[64];

    public int Count { get; private set; }

    public ReadOnlySpan<Vector3> Corners => _corners.AsSpan(0, 4 * Count);
    public ReadOnlySpan<ParticleQuad> Quads => _quads.AsSpan(0, Count);

    /// <summary>The quads of the particle items among <paramref name="items"/> (other kinds are passed over), facing <paramref name="camera"/>; answers their count.</summary>
    public int Build(ReadOnlySpan<DrawItem> items, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        Count = 0;
        Quaternion camRot = camera.Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, camRot);
        for (int i = 0; i < items.Length; i++)
            if (items[i].Kind == DrawItemKind.Particles) Add((ParticleSystem)items[i].Renderer, right, up, fwd);
        return Count;
    }

    private void Add(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 fwd)
    {
        ReadOnlySpan<Particle> particles = ps.Particles;
        Reserve(Count + particles.Length);
        bool world = ps.Main.SimulationSpace == ParticleSimulationSpace.World;
        Matrix4x4 toWorld = world ? Matrix4x4.Identity : ps.Transform.LocalToWorld;
        float stretch = ps.VelocityStretch;
        ParticleLook look = ps.Look;
        bool additive = ps.BlendMode == ParticleBlendMode.Additive;
        int n = Count;
        Vector3[] corners = _corners;

        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            Color c = p.Color;
            if (c.A <= MinAlpha || p.Size <= 0f) continue;
            Vector3 centre = world ? p.Position : Vector3.Transform(p.Position, toWorld);
            float half = p.Size * 0.5f;
            Vector3 ax, ay;
            if (stretch > 0f)
            {
                Vector3 v = world ? p.Velocity : Vector3.TransformNormal(p.Velocity, toWorld);
                // Along the motion as the camera sees it; a particle moving at the camera is a plain spot.
                Vector3 across = v - fwd * Vector3.Dot(v, fwd);
                float len = across.Length();
                if (len > 1e-5f)
                {
                    Vector3 along = across / len;
                    ax = along * (half + v.Length() * stretch * 0.5f);
                    ay = Vector3.Cross(fwd, along) * half;
                }
                else
                {
                    ax = right * half;
                    ay = up * half;
                }
            }
            else if (p.Rotation != 0f)
            {
                (float sin, float cos) = MathF.SinCos(p.Rotation * (MathF.PI / 180f));
                ax = (right * cos + up * sin) * half;
                ay = (up * cos - right * sin) * half;
            }
            else
            {
                ax = right * half;
                ay = up * half;
            }

            int k = 4 * n;
            corners[k] = centre - ax - ay;
            corners[k + 1] = centre + ax - ay;
            corners[k + 2] = centre + ax + ay;
            corners[k + 3] = centre - ax + ay;
            _quads[n++] = new ParticleQuad(Color32.From(c), look, additive);
        }
        Count = n;
    }

    private void Reserve(int quads)
    {
        if (quads <= _quads.Length) return;
        int size = Math.Max(quads, _quads.Length * 2);
        Array.Resize(ref _quads, size);
        Array.Resize(ref _corners, 4 * size);
    }
}
