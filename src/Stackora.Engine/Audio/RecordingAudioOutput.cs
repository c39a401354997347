namespace Stackora.Engine;

/// <summary>
/// A sound device that only listens: it records every voice started and stopped, keeps each voice's
/// current volume, and ends non-looping voices after their clip's length of real time, as a card would.
/// Headless runs and tests register it with <see cref="Install"/>.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Runtime _runtime;
    private readonly List<PlayedSound> _played = new();
    private readonly List<StoppedSound> _stopped = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    // Voices that ended, kept for the next plays: a headless run records its sounds without making garbage.
    private readonly Stack<Voice> _free = new();
    private int _nextId;

    private sealed class Voice
    {
        public required AudioClip Clip;
        public required bool Loop;
        public float Volume;
        public double Position;
        public bool Paused;
        public int StartFrame;
    }

    public RecordingAudioOutput(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _runtime = runtime;
    }

    /// <summary>Registers a new recorder as the runtime's sound device, with the audio system that drives it.</summary>
    public static RecordingAudioOutput Install(Runtime runtime)
    {
        var output = new RecordingAudioOutput(runtime);
        runtime.Services.Set<IAudioOutput>(output);
        AudioSystem.Install(runtime);
        return output;
    }

    /// <summary>Every voice started, in order.</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    /// <summary>Every voice the game cut off, in order.</summary>
    public IReadOnlyList<StoppedSound> Stopped => _stopped;

    /// <summary>Voices sounding now (paused ones included).</summary>
    public int ActiveVoiceCount => _voices.Count;

    public bool IsActive(int voice) => _voices.ContainsKey(voice);

    /// <summary>The volume a live voice is at now.</summary>
    public float VolumeOf(int voice) =>
        _voices.TryGetValue(voice, out Voice? v) ? v.Volume : throw new ArgumentException($"voice {voice} is not sounding");

    /// <summary>How many of the started voices played a clip of this name.</summary>
    public int CountPlayed(string clip)
    {
        int n = 0;
        for (int i = 0; i < _played.Count; i++)
            if (_played[i].Clip == clip) n++;
        return n;
    }

    /// <summary>The live voices playing a clip of this name.</summary>
    public int CountActive(string clip)
    {
        int n = 0;
        foreach (Voice v in _voices.Values)
            if (v.Clip.Name == clip) n++;
        return n;
    }

    /// <summary>Forgets the record; voices sounding keep sounding.</summary>
    public void ClearRecord()
    {
        _played.Clear();
        _stopped.Clear();
    }

    public int Play(AudioClip clip, float volume, bool loop, float fromSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        int id = ++_nextId;
        Voice v = _free.Count > 0 ? _free.Pop() : new Voice { Clip = clip, Loop = loop };
        v.Clip = clip;
        v.Loop = loop;
        v.Volume = volume;
        v.Position = fromSeconds;
        v.Paused = false;
        v.StartFrame = _runtime.Time.FrameCount;
        _voices[id] = v;
        _played.Add(new PlayedSound(_runtime.Time.FrameCount, clip.Name, volume, loop, id));
        return id;
    }

    public void SetVolume(int voice, float volume)
    {
        if (_voices.TryGetValue(voice, out Voice? v)) v.Volume = volume;
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out Voice? v)) v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out Voice? v)) v.Paused = false;
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out Voice? v)) return;
        _stopped.Add(new StoppedSound(_runtime.Time.FrameCount, v.Clip.Name, voice));
        _free.Push(v);
    }

    public bool IsFinished(int voice) => !_voices.ContainsKey(voice);

    public void Update()
    {
        float dt = _runtime.Time.UnscaledDeltaTime;
        int frame = _runtime.Time.FrameCount;
        foreach (KeyValuePair<int, Voice> pair in _voices)
        {
            Voice v = pair.Value;
            if (v.Paused || v.Loop || v.StartFrame == frame) continue;
            v.Position += dt;
            if (v.Position >= v.Clip.Length) _ended.Add(pair.Key);
        }
        for (int i = 0; i < _ended.Count; i++)
            if (_voices.Remove(_ended[i], out Voice? v)) _free.Push(v);
        _ended.Clear();
    }
}
