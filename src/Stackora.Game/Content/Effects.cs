using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Presentation;

namespace Stackora.Game.Content;

/// <summary>
/// The looks of the particle effects, sized for a board of one unit a cell seen by an orthographic camera
/// about ten units high. Every effect is short (its copy is destroyed soon after) and puts its emitter
/// against <see cref="ParticleManager.StartShift"/>, so it plays where it was asked for.
/// </summary>
public static class Effects
{
    /// <summary>The line-clearing effects, named so that sorting by name keeps this order.</summary>
    public const string Sparks = "Linea1Chispas";
    public const string Stars = "Linea2Estrellas";
    public const string Smoke = "Linea3Humo";

    /// <summary>How far in front of the point under a counter its effect plays, so the scene cannot hide it.</summary>
    public const float CounterLift = 6f;

    /// <summary>Round start: a soft, wide shimmer rising over the whole board.</summary>
    public static void RoundStart(ParticleSystem ps)
    {
        Start(ps, 0.6f, new(0.7f, 1.2f), new(0.4f, 1.6f), new(0.35f, 0.9f), -0.05f, 128,
            new(new Color(0.4f, 0.78f, 1f, 0.75f), new Color(1f, 0.82f, 0.4f, 0.75f)));
        ps.Emission.Bursts = [new ParticleBurst(0f, 70)];
        ps.Emission.RateOverTime = 60f;
        ps.Shape.ShapeType = ParticleEmitShape.Box;
        ps.Shape.BoxSize = new Vector3(9.5f, 0.4f, 9.5f);
        FadeInOut(ps, Color.White, 0.15f, 0.6f, 0.8f);
        Grow(ps, 0.6f, 1.3f);
        // Blended, not added: the floor can be light, and added light would vanish on it.
        Finish(ps, ParticleBlendMode.Alpha, ParticleLook.Soft, Vector3.Zero);
    }

    /// <summary>A new piece: a ring of turning glints thrown outwards over its 3 by 3 footprint.</summary>
    public static void NewPiece(ParticleSystem ps)
    {
        Start(ps, 0.25f, new(0.45f, 0.7f), new(1.2f, 2.2f), new(0.28f, 0.48f), -0.1f, 40,
            new(Color.White, new Color(1f, 0.85f, 0.45f)));
        Spin(ps, 180f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 22), new ParticleBurst(0.12f, 10)];
        ps.Shape.ShapeType = ParticleEmitShape.Circle;
        ps.Shape.Radius = 1.3f;
        ps.Shape.RadiusThickness = 0f;
        FadeInOut(ps, Color.White, 0f, 0.7f, 0.9f);
        Grow(ps, 1f, 0.3f);
        Finish(ps, ParticleBlendMode.Additive, ParticleLook.Sparkle, Vector3.Zero);
    }

    /// <summary>The score counter: a quick pop of cool dots.</summary>
    public static void Counter(ParticleSystem ps, Vector3 cameraForward)
    {
        Start(ps, 0.2f, new(0.35f, 0.6f), new(2f, 4.5f), new(0.2f, 0.4f), 0.4f, 24,
            new(new Color(0.5f, 0.95f, 1f), Color.White));
        ps.Emission.Bursts = [new ParticleBurst(0f, 16)];
        ps.Shape.ShapeType = ParticleEmitShape.Sphere;
        ps.Shape.Radius = 0.25f;
        FadeInOut(ps, Color.White, 0f, 0.5f, 1f);
        Grow(ps, 1f, 0.4f);
        Finish(ps, ParticleBlendMode.Additive, ParticleLook.Soft, TowardCamera(cameraForward));
    }

    /// <summary>The best score: golden stars, bigger and slower than the score counter's dots.</summary>
    public static void Score(ParticleSystem ps, Vector3 cameraForward)
    {
        Start(ps, 0.2f, new(0.45f, 0.75f), new(1.5f, 3.5f), new(0.4f, 0.65f), 0.5f, 20,
            new(new Color(1f, 0.8f, 0.25f), new Color(1f, 0.55f, 0.2f)));
        Spin(ps, 200f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 12)];
        ps.Shape.ShapeType = ParticleEmitShape.Sphere;
        ps.Shape.Radius = 0.3f;
        FadeInOut(ps, Color.White, 0f, 0.6f, 1f);
        Grow(ps, 1f, 0.5f);
        Finish(ps, ParticleBlendMode.Additive, ParticleLook.Sparkle, TowardCamera(cameraForward));
    }

    /// <summary>Line clearing, sparks: many fast, tiny streaks that fall, white-hot cooling to red.</summary>
    public static void LineSparks(ParticleSystem ps)
    {
        Start(ps, 0.1f, new(0.3f, 0.55f), new(3f, 6.5f), new(0.08f, 0.14f), 1.5f, 16,
            new(new Color(1f, 0.9f, 0.5f), new Color(1f, 0.6f, 0.15f)));
        ps.Emission.Bursts = [new ParticleBurst(0f, 12)];
        ps.Shape.ShapeType = ParticleEmitShape.Hemisphere;
        ps.Shape.Radius = 0.35f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new ParticleGradient(
            new GradientKey(0f, Color.White),
            new GradientKey(0.4f, new Color(1f, 0.7f, 0.3f)),
            new GradientKey(1f, new Color(1f, 0.25f, 0.1f, 0f)));
        Grow(ps, 1f, 0.6f);
        ps.VelocityStretch = 0.05f;
        Finish(ps, ParticleBlendMode.Additive, ParticleLook.Soft, Vector3.Zero);
    }

    /// <summary>Line clearing, stars: a few big spinning glints in pink and cyan, drifting slowly.</summary>
    public static void LineStars(ParticleSystem ps)
    {
        Start(ps, 0.15f, new(0.6f, 0.9f), new(1f, 2.4f), new(0.55f, 0.85f), 0.25f, 8,
            new(new Color(1f, 0.35f, 0.8f), new Color(0.3f, 0.8f, 1f)));
        Spin(ps, 240f);
        ps.Emission.Bursts = [new ParticleBurst(0f, 5)];
        ps.Shape.ShapeType = ParticleEmitShape.Sphere;
        ps.Shape.Radius = 0.3f;
        FadeInOut(ps, Color.White, 0f, 0.6f, 1f);
        Grow(ps, 1f, 0.2f);
        // Blended rather than added, so the colours hold over the light floor tiles.
        Finish(ps, ParticleBlendMode.Alpha, ParticleLook.Sparkle, Vector3.Zero);
    }

    /// <summary>Line clearing, smoke: soft grey-white puffs that swell and rise.</summary>
    public static void LineSmoke(ParticleSystem ps)
    {
        Start(ps, 0.2f, new(0.7f, 1.05f), new(0.2f, 0.7f), new(0.7f, 1.05f), -0.12f, 10,
            new(new Color(0.95f, 0.95f, 0.97f), new Color(0.72f, 0.74f, 0.8f)));
        ps.Emission.Bursts = [new ParticleBurst(0f, 6)];
        ps.Shape.ShapeType = ParticleEmitShape.Sphere;
        ps.Shape.Radius = 0.35f;
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = new ParticleGradient(
            new GradientKey(0f, Color.White.WithAlpha(0.5f)),
            new GradientKey(0.2f, Color.White.WithAlpha(0.85f)),
            new GradientKey(1f, Color.White.WithAlpha(0f)));
        Grow(ps, 0.7f, 2f);
        Finish(ps, ParticleBlendMode.Alpha, ParticleLook.Soft, Vector3.Zero);
    }

    /// <summary>
    /// Puts the emitter <paramref name="extraWorld"/> away from the object, in world terms, and undoes the
    /// start shift of <see cref="ParticleManager"/>. The object must already stand where its template stays.
    /// </summary>
    public static void PlaceEmitter(ParticleSystem ps, Vector3 extraWorld)
    {
        Vector3 world = extraWorld - ParticleManager.StartShift;
        Transform t = ps.Transform;
        Vector3 local = Vector3.Transform(world, Quaternion.Inverse(t.Rotation));
        Vector3 s = t.LossyScale;
        ps.Shape.Offset = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    /// <summary>The start settings every effect here gives its own values: cycle length, lifetime, speed, size, gravity, budget and colours.</summary>
    private static void Start(ParticleSystem ps, float duration, ParticleRange lifetime, ParticleRange speed, ParticleRange size,
        float gravity, int maxParticles, ParticleColorRange color)
    {
        ref ParticleMainModule m = ref ps.Main;
        m.Duration = duration;
        m.StartLifetime = lifetime;
        m.StartSpeed = speed;
        m.StartSize = size;
        m.StartColor = color;
        m.GravityModifier = gravity;
        m.MaxParticles = maxParticles;
    }

    /// <summary>Glints start at any angle within a quarter turn and turn either way at up to the given degrees per second.</summary>
    private static void Spin(ParticleSystem ps, float degreesPerSecond)
    {
        ref ParticleMainModule m = ref ps.Main;
        m.StartRotation = new ParticleRange(0f, 90f);
        m.RotationSpeed = new ParticleRange(-degreesPerSecond, degreesPerSecond);
    }

    private static void Finish(ParticleSystem ps, ParticleBlendMode blend, ParticleLook look, Vector3 emitterOffset)
    {
        ps.BlendMode = blend;
        ps.Look = look;
        PlaceEmitter(ps, emitterOffset);
    }

    private static Vector3 TowardCamera(Vector3 cameraForward)
    {
        // The counters' points lie on the camera's own plane; pushed into the view they stay in front of the board.
        float len = cameraForward.Length();
        return len < 1e-6f ? Vector3.Zero : cameraForward / len * CounterLift;
    }

    private static void FadeInOut(ParticleSystem ps, Color c, float inEnd, float holdEnd, float holdAlpha)
    {
        ps.ColorOverLifetime.Enabled = true;
        ps.ColorOverLifetime.Color = inEnd > 0f
            ? new ParticleGradient(
                new GradientKey(0f, c.WithAlpha(0f)),
                new GradientKey(inEnd, c),
                new GradientKey(holdEnd, c.WithAlpha(holdAlpha)),
                new GradientKey(1f, c.WithAlpha(0f)))
            : new ParticleGradient(
                new GradientKey(0f, c),
                new GradientKey(holdEnd, c.WithAlpha(holdAlpha)),
                new GradientKey(1f, c.WithAlpha(0f)));
    }

    private static void Grow(ParticleSystem ps, float start, float end)
    {
        ps.SizeOverLifetime.Enabled = true;
        ps.SizeOverLifetime.Start = start;
        ps.SizeOverLifetime.End = end;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
