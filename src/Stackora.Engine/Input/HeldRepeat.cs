namespace Stackora.Engine;

/// <summary>
/// A direction or button held down, turned into steps the way a keyboard repeats a key: one step when it goes
/// down, then, once it has been held for <see cref="Delay"/> seconds, one every <see cref="Interval"/> seconds, at
/// most one a frame. Let go, it starts over. A plain value: each held thing keeps its own.
/// </summary>
public struct HeldRepeat
{
    private bool _held;
    private float _time;

    public HeldRepeat(float delay, float interval)
    {
        Delay = delay;
        Interval = interval;
    }

    /// <summary>Seconds held before the first repeat.</summary>
    public float Delay { get; set; }

    /// <summary>Seconds between repeats.</summary>
    public float Interval { get; set; }

    /// <summary>True while held, since its last step.</summary>
    public readonly bool IsHeld => _held;

    /// <summary>One frame: whether it is held now, and the seconds since the last frame. True when it steps this frame.</summary>
    public bool Step(bool held, float seconds)
    {
        if (!held)
        {
            _held = false;
            _time = 0f;
            return false;
        }
        if (!_held)
        {
            _held = true;
            _time = 0f;
            return true;
        }
        float before = _time;
        _time += MathF.Max(0f, seconds);
        return Repeats(_time) > Repeats(before);
    }

    // How many repeats have fallen due after this long held.
    private readonly long Repeats(float held)
    {
        if (held < Delay) return 0;
        float every = Interval > 1e-4f ? Interval : 1e-4f;
        return 1 + (long)((held - Delay) / every);
    }
}
