using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Behaviours;

/// <summary>
/// Steers towards <see cref="target"/> and flies forward: every frame it turns part of the way to face the
/// target (with world +z as its up) and moves along its own forward axis, both in game time and both scaled
/// by <see cref="OrbitSpeed"/>.
/// </summary>
public sealed class GravityScript : Behaviour
{
    public Transform? target;
    public float SlerpSpeed = 1f;
    public float TranslationSpeed = 7f;
    public float OrbitSpeed = 1f;

    protected override void Tick()
    {
        if (target is null) throw new InvalidOperationException($"GravityScript on '{Name}' has no target; set target in the scene.");
        float dt = Time.DeltaTime;
        Vector3 direction = target.Position - Transform.Position;
        float turn = Math.Clamp(SlerpSpeed * OrbitSpeed * dt, 0f, 1f);
        if (turn > 0f && LookRotation(direction, Vector3.UnitZ) is { } wanted)
            Transform.LocalRotation = Quaternion.Slerp(Transform.LocalRotation, wanted, turn);
        float step = TranslationSpeed * OrbitSpeed * dt;
        if (step != 0f) Transform.Position += Transform.Forward * step;
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>; none for a zero direction.</summary>
    internal static Quaternion? LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return null;
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        // Looking straight along the up vector leaves the roll free; any side will do.
        if (r.LengthSquared() < 1e-12f) r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
