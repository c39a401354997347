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
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.6f;
        m.startLifetime = new ParticleRange(0.7f, 1.2f);
        m.startSpeed = new ParticleRange(0.4f, 1.6f);
        m.startSize = new ParticleRange(0.35f, 0.9f);
        m.startColor = new ParticleColorRange(new Color(0.4f, 0.78f, 1f, 0.75f), new Color(1f, 0.82f, 0.4f, 0.75f));
        m.gravityModifier = -0.05f;
        m.maxParticles = 128;
        ps.emission.bursts = [new ParticleBurst(0f, 70)];
        ps.emission.rateOverTime = 60f;
        ps.shape.shapeType = ParticleEmitShape.Box;
        ps.shape.boxSize = new Vector3(9.5f, 0.4f, 9.5f);
        FadeInOut(ps, Color.White, 0.15f, 0.6f, 0.8f);
        Grow(ps, 0.6f, 1.3f);
        // Blended, not added: the floor can be light, and added light would vanish on it.
        ps.blendMode = ParticleBlendMode.Alpha;
        ps.look = ParticleLook.Soft;
        PlaceEmitter(ps, Vector3.Zero);
    }

    /// <summary>A new piece: a ring of turning glints thrown outwards over its 3 by 3 footprint.</summary>
    public static void NewPiece(ParticleSystem ps)
    {
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.25f;
        m.startLifetime = new ParticleRange(0.45f, 0.7f);
        m.startSpeed = new ParticleRange(1.2f, 2.2f);
        m.startSize = new ParticleRange(0.28f, 0.48f);
        m.startRotation = new ParticleRange(0f, 90f);
        m.rotationSpeed = new ParticleRange(-180f, 180f);
        m.startColor = new ParticleColorRange(Color.White, new Color(1f, 0.85f, 0.45f));
        m.gravityModifier = -0.1f;
        m.maxParticles = 40;
        ps.emission.bursts = [new ParticleBurst(0f, 22), new ParticleBurst(0.12f, 10)];
        ps.shape.shapeType = ParticleEmitShape.Circle;
        ps.shape.radius = 1.3f;
        ps.shape.radiusThickness = 0f;
        FadeInOut(ps, Color.White, 0f, 0.7f, 0.9f);
        Grow(ps, 1f, 0.3f);
        ps.blendMode = ParticleBlendMode.Additive;
        ps.look = ParticleLook.Sparkle;
        PlaceEmitter(ps, Vector3.Zero);
    }

    /// <summary>The score counter: a quick pop of cool dots.</summary>
    public static void Counter(ParticleSystem ps, Vector3 cameraForward)
    {
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.2f;
        m.startLifetime = new ParticleRange(0.35f, 0.6f);
        m.startSpeed = new ParticleRange(2f, 4.5f);
        m.startSize = new ParticleRange(0.2f, 0.4f);
        m.startColor = new ParticleColorRange(new Color(0.5f, 0.95f, 1f), Color.White);
        m.gravityModifier = 0.4f;
        m.maxParticles = 24;
        ps.emission.bursts = [new ParticleBurst(0f, 16)];
        ps.shape.shapeType = ParticleEmitShape.Sphere;
        ps.shape.radius = 0.25f;
        FadeInOut(ps, Color.White, 0f, 0.5f, 1f);
        Grow(ps, 1f, 0.4f);
        ps.blendMode = ParticleBlendMode.Additive;
        ps.look = ParticleLook.Soft;
        PlaceEmitter(ps, TowardCamera(cameraForward));
    }

    /// <summary>The best score: golden stars, bigger and slower than the score counter's dots.</summary>
    public static void Score(ParticleSystem ps, Vector3 cameraForward)
    {
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.2f;
        m.startLifetime = new ParticleRange(0.45f, 0.75f);
        m.startSpeed = new ParticleRange(1.5f, 3.5f);
        m.startSize = new ParticleRange(0.4f, 0.65f);
        m.startRotation = new ParticleRange(0f, 90f);
        m.rotationSpeed = new ParticleRange(-200f, 200f);
        m.startColor = new ParticleColorRange(new Color(1f, 0.8f, 0.25f), new Color(1f, 0.55f, 0.2f));
        m.gravityModifier = 0.5f;
        m.maxParticles = 20;
        ps.emission.bursts = [new ParticleBurst(0f, 12)];
        ps.shape.shapeType = ParticleEmitShape.Sphere;
        ps.shape.radius = 0.3f;
        FadeInOut(ps, Color.White, 0f, 0.6f, 1f);
        Grow(ps, 1f, 0.5f);
        ps.blendMode = ParticleBlendMode.Additive;
        ps.look = ParticleLook.Sparkle;
        PlaceEmitter(ps, TowardCamera(cameraForward));
    }

    /// <summary>Line clearing, sparks: many fast, tiny streaks that fall, white-hot cooling to red.</summary>
    public static void LineSparks(ParticleSystem ps)
    {
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.1f;
        m.startLifetime = new ParticleRange(0.3f, 0.55f);
        m.startSpeed = new ParticleRange(3f, 6.5f);
        m.startSize = new ParticleRange(0.08f, 0.14f);
        m.startColor = new ParticleColorRange(new Color(1f, 0.9f, 0.5f), new Color(1f, 0.6f, 0.15f));
        m.gravityModifier = 1.5f;
        m.maxParticles = 16;
        ps.emission.bursts = [new ParticleBurst(0f, 12)];
        ps.shape.shapeType = ParticleEmitShape.Hemisphere;
        ps.shape.radius = 0.35f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ParticleGradient(
            new GradientKey(0f, Color.White),
            new GradientKey(0.4f, new Color(1f, 0.7f, 0.3f)),
            new GradientKey(1f, new Color(1f, 0.25f, 0.1f, 0f)));
        Grow(ps, 1f, 0.6f);
        ps.blendMode = ParticleBlendMode.Additive;
        ps.look = ParticleLook.Soft;
        ps.velocityStretch = 0.05f;
        PlaceEmitter(ps, Vector3.Zero);
    }

    /// <summary>Line clearing, stars: a few big spinning glints in pink and cyan, drifting slowly.</summary>
    public static void LineStars(ParticleSystem ps)
    {
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.15f;
        m.startLifetime = new ParticleRange(0.6f, 0.9f);
        m.startSpeed = new ParticleRange(1f, 2.4f);
        m.startSize = new ParticleRange(0.55f, 0.85f);
        m.startRotation = new ParticleRange(0f, 90f);
        m.rotationSpeed = new ParticleRange(-240f, 240f);
        m.startColor = new ParticleColorRange(new Color(1f, 0.35f, 0.8f), new Color(0.3f, 0.8f, 1f));
        m.gravityModifier = 0.25f;
        m.maxParticles = 8;
        ps.emission.bursts = [new ParticleBurst(0f, 5)];
        ps.shape.shapeType = ParticleEmitShape.Sphere;
        ps.shape.radius = 0.3f;
        FadeInOut(ps, Color.White, 0f, 0.6f, 1f);
        Grow(ps, 1f, 0.2f);
        // Blended rather than added, so the colours hold over the light floor tiles.
        ps.blendMode = ParticleBlendMode.Alpha;
        ps.look = ParticleLook.Sparkle;
        PlaceEmitter(ps, Vector3.Zero);
    }

    /// <summary>Line clearing, smoke: soft grey-white puffs that swell and rise.</summary>
    public static void LineSmoke(ParticleSystem ps)
    {
        ref ParticleMainModule m = ref ps.main;
        m.duration = 0.2f;
        m.startLifetime = new ParticleRange(0.7f, 1.05f);
        m.startSpeed = new ParticleRange(0.2f, 0.7f);
        m.startSize = new ParticleRange(0.7f, 1.05f);
        m.startColor = new ParticleColorRange(new Color(0.95f, 0.95f, 0.97f), new Color(0.72f, 0.74f, 0.8f));
        m.gravityModifier = -0.12f;
        m.maxParticles = 10;
        ps.emission.bursts = [new ParticleBurst(0f, 6)];
        ps.shape.shapeType = ParticleEmitShape.Sphere;
        ps.shape.radius = 0.35f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ParticleGradient(
            new GradientKey(0f, Color.White.WithAlpha(0.5f)),
            new GradientKey(0.2f, Color.White.WithAlpha(0.85f)),
            new GradientKey(1f, Color.White.WithAlpha(0f)));
        Grow(ps, 0.7f, 2f);
        ps.blendMode = ParticleBlendMode.Alpha;
        ps.look = ParticleLook.Soft;
        PlaceEmitter(ps, Vector3.Zero);
    }

    /// <summary>
    /// Puts the emitter <paramref name="extraWorld"/> away from the object, in world terms, and undoes the
    /// start shift of <see cref="ParticleManager"/>. The object must already stand where its template stays.
    /// </summary>
    public static void PlaceEmitter(ParticleSystem ps, Vector3 extraWorld)
    {
        Vector3 world = extraWorld - ParticleManager.StartShift;
        Transform t = ps.Transform;
        Vector3 local = Vector3.Transform(world, Quaternion.Inverse(t.rotation));
        Vector3 s = t.lossyScale;
        ps.shape.offset = new Vector3(Div(local.X, s.X), Div(local.Y, s.Y), Div(local.Z, s.Z));
    }

    private static Vector3 TowardCamera(Vector3 cameraForward)
    {
        // The counters' points lie on the camera's own plane; pushed into the view they stay in front of the board.
        float len = cameraForward.Length();
        return len < 1e-6f ? Vector3.Zero : cameraForward / len * CounterLift;
    }

    private static void FadeInOut(ParticleSystem ps, Color c, float inEnd, float holdEnd, float holdAlpha)
    {
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = inEnd > 0f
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
        ps.sizeOverLifetime.enabled = true;
        ps.sizeOverLifetime.start = start;
        ps.sizeOverLifetime.end = end;
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
