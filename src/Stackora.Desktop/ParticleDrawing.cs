using System.Numerics;
using Raylib_cs;
using Stackora.Engine;
using EngineColor = Stackora.Engine.Color;

namespace Stackora.Desktop;

/// <summary>
/// Draws a pass's particles as camera-facing quads through rlgl's batch, in the render queue's order.
/// Call it inside the camera's pass, after the opaque and see-through objects, with the camera's
/// matrices set and the depth test on. Particles test against the depth of the scene but do not write
/// it. Colours come from the vertices alone and the normals are zero, so the lit shader draws them
/// unlit and raylib's default shader draws them as they are. Nothing is allocated.
/// </summary>
public static class ParticleDrawing
{
    // The unit circle in eight points; a quad (centre, a, b, c) is drawn by rlgl as the fan (centre, a, b), (centre, b, c).
    private static readonly Vector2[] Rim = BuildRim(8);

    // The soft spot's middle ring: where it lies and how much of the colour is left there.
    private const float MidRadius = 0.5f;
    private const float MidAlpha = 0.45f;

    // A glint: a small soft core and four thin arms; each arm is one quad (centre, side, tip, other side).
    private const float ArmWidth = 0.2f;
    private const float CoreRadius = 0.38f;

    /// <summary>The particle items of a pass (the render queue's particle stage, already in drawing order) for <paramref name="camera"/>.</summary>
    public static void Draw(ReadOnlySpan<DrawItem> items, Camera camera)
    {
        if (items.IsEmpty) return;
        Quaternion camRot = camera.Transform.rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, camRot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, camRot);
        Vector3 fwd = Vector3.Transform(Vector3.UnitZ, camRot);

        // State changes act when the batch is drawn, so what was queued before is drawn first.
        Rlgl.DrawRenderBatchActive();
        // One coordinate for every particle vertex: the lit shader reads it as "plain, no picture, no rim"
        // (rlgl would otherwise repeat whatever coordinate the last cube face left behind).
        Rlgl.TexCoord2f(RaylibShader.PlainMarker + 0.5f, 0.5f);
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        BlendMode current = BlendMode.Alpha;
        Rlgl.SetBlendMode(current);
        for (int i = 0; i < items.Length; i++)
        {
            var ps = (ParticleSystem)items[i].Renderer;
            BlendMode mode = ps.blendMode == ParticleBlendMode.Additive ? BlendMode.Additive : BlendMode.Alpha;
            if (mode != current)
            {
                Rlgl.SetBlendMode(mode);
                current = mode;
            }
            DrawSystem(ps, right, up, fwd);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    private static void DrawSystem(ParticleSystem ps, Vector3 right, Vector3 up, Vector3 fwd)
    {
        ReadOnlySpan<Particle> particles = ps.particles;
        bool world = ps.main.simulationSpace == ParticleSimulationSpace.World;
        Matrix4x4 toWorld = world ? Matrix4x4.Identity : ps.Transform.LocalToWorld;
        float stretch = ps.velocityStretch;
        ParticleLook look = ps.look;
        int verticesEach = look switch { ParticleLook.Square => 4, ParticleLook.Sparkle => 64, _ => 48 };

        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly Particle p = ref particles[i];
            EngineColor c = p.color;
            if (c.a <= 0.002f || p.size <= 0f) continue;
            Vector3 centre = world ? p.position : Vector3.Transform(p.position, toWorld);
            float half = p.size * 0.5f;
            Vector3 ax, ay;
            if (stretch > 0f)
            {
                Vector3 v = world ? p.velocity : Vector3.TransformNormal(p.velocity, toWorld);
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
            else if (p.rotation != 0f)
            {
                (float sin, float cos) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
                ax = (right * cos + up * sin) * half;
                ay = (up * cos - right * sin) * half;
            }
            else
            {
                ax = right * half;
                ay = up * half;
            }

            byte r = ToByte(c.r), g = ToByte(c.g), b = ToByte(c.b), a = ToByte(c.a);
            Rlgl.CheckRenderBatchLimit(verticesEach);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Normal3f(0f, 0f, 0f);
            switch (look)
            {
                case ParticleLook.Square:
                    Rlgl.Color4ub(r, g, b, a);
                    Corner(centre, ax, ay, -1f, -1f);
                    Corner(centre, ax, ay, 1f, -1f);
                    Corner(centre, ax, ay, 1f, 1f);
                    Corner(centre, ax, ay, -1f, 1f);
                    break;
                case ParticleLook.Sparkle:
                    SoftSpot(centre, ax * CoreRadius, ay * CoreRadius, r, g, b, a);
                    for (int arm = 0; arm < 4; arm++)
                    {
                        // Arms along +x, +y, -x, -y of the quad's own axes.
                        (float dx, float dy) = arm switch { 0 => (1f, 0f), 1 => (0f, 1f), 2 => (-1f, 0f), _ => (0f, -1f) };
                        Rlgl.Color4ub(r, g, b, a);
                        Corner(centre, ax, ay, 0f, 0f);
                        Rlgl.Color4ub(r, g, b, 0);
                        Corner(centre, ax, ay, -dy * ArmWidth, dx * ArmWidth);
                        Rlgl.Color4ub(r, g, b, (byte)(a / 2));
                        Corner(centre, ax, ay, dx, dy);
                        Rlgl.Color4ub(r, g, b, 0);
                        Corner(centre, ax, ay, dy * ArmWidth, -dx * ArmWidth);
                    }
                    break;
                default:
                    SoftSpot(centre, ax, ay, r, g, b, a);
                    break;
            }
            Rlgl.End();
        }
    }

    /// <summary>
    /// A round spot: a fan of eight triangles (two a quad) out to half the radius, then a ring of eight
    /// quads fading to nothing at the rim. The middle ring keeps the fall-off soft, so no edge shows.
    /// </summary>
    private static void SoftSpot(Vector3 centre, Vector3 ax, Vector3 ay, byte r, byte g, byte b, byte a)
    {
        byte mid = (byte)(a * MidAlpha);
        int n = Rim.Length;
        for (int k = 0; k < n; k += 2)
        {
            Vector2 e0 = Rim[k] * MidRadius, e1 = Rim[k + 1] * MidRadius, e2 = Rim[(k + 2) % n] * MidRadius;
            Rlgl.Color4ub(r, g, b, a);
            Corner(centre, ax, ay, 0f, 0f);
            Rlgl.Color4ub(r, g, b, mid);
            Corner(centre, ax, ay, e0.X, e0.Y);
            Corner(centre, ax, ay, e1.X, e1.Y);
            Corner(centre, ax, ay, e2.X, e2.Y);
        }
        for (int k = 0; k < n; k++)
        {
            Vector2 o0 = Rim[k], o1 = Rim[(k + 1) % n];
            Rlgl.Color4ub(r, g, b, mid);
            Corner(centre, ax, ay, o0.X * MidRadius, o0.Y * MidRadius);
            Rlgl.Color4ub(r, g, b, 0);
            Corner(centre, ax, ay, o0.X, o0.Y);
            Corner(centre, ax, ay, o1.X, o1.Y);
            Rlgl.Color4ub(r, g, b, mid);
            Corner(centre, ax, ay, o1.X * MidRadius, o1.Y * MidRadius);
        }
    }

    private static void Corner(Vector3 centre, Vector3 ax, Vector3 ay, float u, float v)
    {
        Vector3 q = centre + ax * u + ay * v;
        Rlgl.Vertex3f(q.X, q.Y, q.Z);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static Vector2[] BuildRim(int count)
    {
        var rim = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            (float s, float c) = MathF.SinCos(i * MathF.Tau / count);
            rim[i] = new Vector2(c, s);
        }
        return rim;
    }
}
