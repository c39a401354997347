namespace Stackora.Engine;

/// <summary>
/// One point of a curve: a value at a time, with the slopes (value per second) the curve has as it arrives
/// (<see cref="InTangent"/>) and as it leaves (<see cref="OutTangent"/>). An infinite tangent holds the value
/// flat until the next key, for stepped curves.
/// </summary>
public struct Keyframe
{
    public float Time;
    public float Value;
    public float InTangent;
    public float OutTangent;

    /// <summary>A key with flat tangents: the curve eases into and out of it.</summary>
    public Keyframe(float time, float value)
    {
        this.Time = time;
        this.Value = value;
        InTangent = 0f;
        OutTangent = 0f;
    }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.Time = time;
        this.Value = value;
        this.InTangent = inTangent;
        this.OutTangent = outTangent;
    }

    public override readonly string ToString() => $"({Time}, {Value}; in {InTangent}, out {OutTangent})";
}

/// <summary>
/// A value over time through keyframes, cubic Hermite between neighbouring keys. Before the first key the
/// curve holds the first value, after the last key the last value. <see cref="Evaluate"/> allocates nothing,
/// so curves can be sampled every frame.
/// </summary>
public sealed class AnimationCurve
{
    private Keyframe[] _keys;
    private int _count;

    public AnimationCurve() => _keys = new Keyframe[4];

    /// <summary>A curve through these keys; they are sorted by time (keys at the same time make a jump).</summary>
    public AnimationCurve(params Keyframe[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = new Keyframe[Math.Max(4, keys.Length)];
        for (int i = 0; i < keys.Length; i++) InsertSorted(keys[i], allowSameTime: true);
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static AnimationCurve Linear(float t0, float v0, float t1, float v1)
    {
        if (t1 == t0) return new AnimationCurve(new Keyframe(t0, v1));
        float slope = (v1 - v0) / (t1 - t0);
        return new AnimationCurve(new Keyframe(t0, v0, 0f, slope), new Keyframe(t1, v1, slope, 0f));
    }

    /// <summary>From (t0, v0) to (t1, v1), starting and arriving at rest (smoothstep).</summary>
    public static AnimationCurve EaseInOut(float t0, float v0, float t1, float v1)
    {
        if (t1 == t0) return new AnimationCurve(new Keyframe(t0, v1));
        return new AnimationCurve(new Keyframe(t0, v0), new Keyframe(t1, v1));
    }

    /// <summary>The same value from t0 to t1 (and, being clamped, at every time).</summary>
    public static AnimationCurve Constant(float t0, float t1, float value) =>
        t1 == t0 ? new AnimationCurve(new Keyframe(t0, value)) : new AnimationCurve(new Keyframe(t0, value), new Keyframe(t1, value));

    /// <summary>Number of keys.</summary>
    public int Length => _count;

    public Keyframe this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The curve has {_count} keys.");
            return _keys[index];
        }
    }

    /// <summary>A copy of the keys, in time order; setting replaces them all (sorted by time).</summary>
    public Keyframe[] Keys
    {
        get => _keys.AsSpan(0, _count).ToArray();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _count = 0;
            for (int i = 0; i < value.Length; i++) InsertSorted(value[i], allowSameTime: true);
        }
    }

    /// <summary>Time of the first key (0 for an empty curve).</summary>
    public float StartTime => _count == 0 ? 0f : _keys[0].Time;

    /// <summary>Time of the last key (0 for an empty curve).</summary>
    public float EndTime => _count == 0 ? 0f : _keys[_count - 1].Time;

    /// <summary>Adds a key in time order; -1 when a key already sits at that time (the curve is unchanged).</summary>
    public int AddKey(Keyframe key) => InsertSorted(key, allowSameTime: false);

    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    /// <summary>Replaces the key at <paramref name="index"/>; returns where it ended up once re-sorted.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        RemoveKey(index);
        return InsertSorted(key, allowSameTime: true);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(index), $"The curve has {_count} keys.");
        Array.Copy(_keys, index + 1, _keys, index, _count - index - 1);
        _count--;
    }

    /// <summary>The curve's value at <paramref name="time"/>; clamped to the end values outside the keys.</summary>
    public float Evaluate(float time)
    {
        int n = _count;
        if (n == 0) return 0f;
        Keyframe[] k = _keys;
        // NaN fails every comparison; it reads as the start.
        if (!(time > k[0].Time)) return k[0].Value;
        if (time >= k[n - 1].Time) return k[n - 1].Value;

        // The last key at or before the time; the one after it ends the segment.
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (k[mid].Time <= time) lo = mid;
            else hi = mid;
        }
        return Hermite(in k[lo], in k[hi], time);
    }

    private static float Hermite(in Keyframe a, in Keyframe b, float time)
    {
        float dt = b.Time - a.Time;
        if (dt <= 0f) return b.Value;
        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent)) return a.Value;
        float s = (time - a.Time) / dt;
        float s2 = s * s;
        float s3 = s2 * s;
        float h00 = 2f * s3 - 3f * s2 + 1f;
        float h10 = s3 - 2f * s2 + s;
        float h01 = -2f * s3 + 3f * s2;
        float h11 = s3 - s2;
        return h00 * a.Value + h10 * dt * a.OutTangent + h01 * b.Value + h11 * dt * b.InTangent;
    }

    private int InsertSorted(Keyframe key, bool allowSameTime)
    {
        if (!float.IsFinite(key.Time)) throw new ArgumentException($"A key needs a finite time, not {key.Time}.", nameof(key));
        int i = _count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        if (!allowSameTime && i > 0 && _keys[i - 1].Time == key.Time) return -1;
        if (_count == _keys.Length) Array.Resize(ref _keys, _keys.Length * 2);
        Array.Copy(_keys, i, _keys, i + 1, _count - i);
        _keys[i] = key;
        _count++;
        return i;
    }
}
