using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>
/// Sits on every cube of a piece with the cube's turning point and axis. Taps and the game-over search
/// use them; the free turn below only runs while <see cref="activo"/> is set, which the builder clears.
/// </summary>
public sealed class Rotating : Behaviour
{
    public bool activo = true;
    public bool rotating;
    public float m_Angle;
    public Vector3 point;
    public Vector3 axis;

    protected override void Tick()
    {
        if (!activo) return;
        float dt = Time.DeltaTime;
        float d;
        if (Input.GetKey(Key.Q) || Input.TouchCount > 0 || Input.GetMouseButton(0))
        {
            d = -128f * dt;
        }
        else if (Input.GetKey(Key.W))
        {
            d = 128f * dt;
        }
        else
        {
            float target = MathF.Floor((m_Angle + 45f) / 90f) * 90f;
            float e = target - m_Angle;
            d = MathF.Abs(e) > 1f ? e * 0.125f : e;
            if (rotating && d == 0f)
            {
                rotating = false;
                Vector3 p = Transform.Position;
                Transform.Position = new Vector3(MathF.Round(p.X, MidpointRounding.ToEven), p.Y,
                    MathF.Round(p.Z, MidpointRounding.ToEven));
            }
        }
        m_Angle += d;
        while (m_Angle > 360f) m_Angle -= 360f;
        while (m_Angle < 0f) m_Angle += 360f;
        Transform.RotateAround(point, axis, d);
        if (d != 0f) rotating = true;
    }
}
