namespace Stackora.Engine;

/// <summary>A sound held in memory as interleaved float samples from -1 to 1.</summary>
public sealed class AudioClip
{
    private readonly Lazy<float[]>? _render;
    private readonly float[]? _samples;

    public AudioClip(string name, float[] samples, int sampleRate = 44100, int channels = 1)
        : this(name, samples.Length / Math.Max(1, channels), sampleRate, channels)
    {
        _samples = samples;
    }

    /// <summary>
    /// A clip whose samples are made on first use (or ahead of it by <see cref="Prepare"/>), so a long
    /// clip costs nothing at start-up. Its length is known up front.
    /// </summary>
    public AudioClip(string name, int frameCount, int sampleRate, int channels, Func<float[]> render)
        : this(name, frameCount, sampleRate, channels)
    {
        ArgumentNullException.ThrowIfNull(render);
        _render = new Lazy<float[]>(() =>
        {
            float[] s = render();
            if (s.Length != frameCount * channels)
                throw new InvalidOperationException($"Clip '{name}' rendered {s.Length} samples; {frameCount * channels} were announced.");
            return s;
        }, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int frameCount, int sampleRate, int channels)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels));
        Name = name;
        FrameCount = frameCount;
        SampleRate = sampleRate;
        Channels = channels;
    }

    public string Name { get; }

    /// <summary>The samples; a clip made on first use makes them now (waiting for a worker already at it).</summary>
    public float[] Samples
    {
        get
        {
            if (_samples is not null) return _samples;
            Volatile.Write(ref _requested, 1);
            return _render!.Value;
        }
    }

    public bool IsReady => _samples is not null || _render!.IsValueCreated;

    /// <summary>True once the samples were asked for (read, or <see cref="Prepare"/>d), made by now or not.</summary>
    public bool IsRequested => _samples is not null || Volatile.Read(ref _requested) != 0;

    private int _requested;

    /// <summary>The samples when they are made; null (and nothing made) before.</summary>
    public float[]? SamplesIfReady => IsReady ? Samples : null;

    /// <summary>Makes a deferred clip's samples on a worker thread, so the first play finds them ready.</summary>
    public void Prepare()
    {
        if (IsReady || Interlocked.Exchange(ref _requested, 1) != 0) return;
        ThreadPool.QueueUserWorkItem(static c => _ = ((AudioClip)c!).Samples, this);
    }

    public int SampleRate { get; }
    public int Channels { get; }
    public int FrameCount { get; }
    public float Length => FrameCount / (float)SampleRate;

    /// <summary>Set by a host that uploads the clip to its device.</summary>
    public object? DeviceHandle { get; set; }
}
