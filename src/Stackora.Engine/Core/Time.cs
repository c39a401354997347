namespace Stackora.Engine;

/// <summary>The clock of one runtime. Game time is scaled and clamped; unscaled time is neither.</summary>
public sealed class Time
{
    /// <summary>Game seconds of this frame: min(unscaled delta, <see cref="MaximumDeltaTime"/>) x <see cref="TimeScale"/>.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of this frame, ignoring the time scale and the clamp.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since start (double, so long runs keep their precision).</summary>
    public double TimeAsDouble { get; private set; }

    public float TimeSeconds => (float)TimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    /// <summary>Number of the current frame; the first frame is 1, 0 before any frame.</summary>
    public int FrameCount { get; private set; }

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 0f;
    }

    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    internal void Advance(float unscaledDelta)
    {
        if (!float.IsFinite(unscaledDelta) || unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeAsDouble += unscaledDelta;
        DeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime) * _timeScale;
        TimeAsDouble += DeltaTime;
    }
}
