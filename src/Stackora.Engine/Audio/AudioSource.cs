namespace Stackora.Engine;

/// <summary>
/// Plays clips from a scene object. The source's own <see cref="Clip"/> is one voice, driven by
/// <see cref="Play"/>, <see cref="Stop"/>, <see cref="Pause"/> and <see cref="UnPause"/>;
/// <see cref="PlayOneShot"/> adds voices that overlap freely and always play to their end
/// (<see cref="Stop"/> leaves them alone). Sounds run on real time, so a time scale of 0 does not hold
/// them back. The playing state is kept here, not read back from the device, so it is the same with
/// or without a sound card. Deactivating the object silences every voice; activating it plays the clip
/// again when <see cref="PlayOnAwake"/> is set.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _mute;

    /// <summary>Whether the own clip starts over at its end. A change while it plays takes effect at once.</summary>
    public bool Loop;

    /// <summary>Play the clip each time the source becomes active.</summary>
    public bool PlayOnAwake = true;

    // The own clip's voice.
    private bool _playing;
    private bool _paused;
    private double _time;
    private int _startFrame;
    private int _voice;
    private bool _voiceLoops;
    private IAudioOutput? _voiceOutput;

    private OneShot[] _shots = [];
    private int _shotCount;

    // Volume last handed to the device; negative until the first pass.
    private float _appliedVolume = -1f;

    /// <summary>Index in the audio system's list of sounding sources, or -1.</summary>

    private struct OneShot
    {
        public AudioClip Clip;
        public float Scale;
        public double Elapsed;
        public int StartFrame;
        public int Voice;
        public IAudioOutput? Output;
    }

    /// <summary>The source's own clip. Giving it a different clip stops the one playing.</summary>
    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            StopOwn();
            _clip = value;
        }
    }

    /// <summary>From 0 to 1; applies to the own clip and to the one-shots, those already sounding included.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Silences the source without stopping anything.</summary>
    public bool Mute
    {
        get => _mute;
        set => _mute = value;
    }

    /// <summary>True while the own clip plays; false when stopped, paused or run to its end.</summary>
    public bool IsPlaying => _playing && !_paused;

    /// <summary>Seconds into the own clip. Setting it while the clip plays moves playback there.</summary>
    public float PlaybackTime
    {
        get => (float)_time;
        set
        {
            float length = _clip?.Length ?? 0f;
            _time = float.IsNaN(value) ? 0.0 : Math.Clamp(value, 0f, length);
            if (!_playing) return;
            if (!_paused)
            {
                Restart();
                return;
            }
            // Paused: the voice is started afresh at the new place on UnPause.
            if (_voice != 0) _voiceOutput!.Stop(_voice);
            _voice = 0;
        }
    }

    /// <summary>One-shots still sounding.</summary>
    public int OneShotsPlaying => _shotCount;

    /// <summary>Plays the own clip from its start, restarting it if it was already playing.</summary>
    public void Play()
    {
        if (_clip is null || !IsActiveAndEnabled) return;
        StopOwn();
        _playing = true;
        _time = 0.0;
        StartOwnVoice();
        AudioSystem.Install(Runtime).Track(this);
    }

    /// <summary>Stops the own clip and rewinds it. One-shots already sounding play on.</summary>
    public void Stop() => StopOwn();

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        if (_voice != 0) _voiceOutput!.Pause(_voice);
    }

    public void UnPause()
    {
        if (!_playing || !_paused) return;
        if (_voice != 0)
        {
            _paused = false;
            _voiceOutput!.Resume(_voice);
        }
        else StartOwnVoice();
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once at <see cref="Volume"/> x <paramref name="volumeScale"/>, over whatever
    /// the source is already playing. Nothing is queued or cut.
    /// </summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip, nameof(clip));
        if (!IsActiveAndEnabled) return;
        float scale = float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale);
        if (_shotCount == _shots.Length) Array.Resize(ref _shots, Math.Max(4, _shots.Length * 2));
        IAudioOutput? output = Output;
        ref OneShot s = ref _shots[_shotCount++];
        s.Clip = clip;
        s.Scale = scale;
        s.Elapsed = 0.0;
        s.StartFrame = Runtime.Time.FrameCount;
        s.Output = output;
        s.Voice = output?.Play(clip, EffectiveVolume * scale, false, 0f) ?? 0;
        AudioSystem.Install(Runtime).Track(this);
    }

    private IAudioOutput? Output => Runtime.Services.Get<IAudioOutput>();

    private float EffectiveVolume => _mute ? 0f : _volume;

    protected internal override void OnActivate()
    {
        if (PlayOnAwake && _clip is not null) Play();
    }

    protected internal override void OnDeactivate() => Silence();

    protected internal override void OnDestroyed() => Silence();

    internal override void OnCloned()
    {
        // A copy starts silent: voices belong to the original.
        _playing = _paused = false;
        _time = 0.0;
        _voice = 0;
        _voiceOutput = null;
        _shots = [];
        _shotCount = 0;
        _appliedVolume = -1f;
    }

    /// <summary>
    /// One frame of real time: moves the clips on, ends those that ran out, and passes volume and loop
    /// changes to the device. False once nothing is sounding.
    /// </summary>
    internal bool Advance(float dt, int frame)
    {
        float v = EffectiveVolume;
        bool volumeChanged = v != _appliedVolume;
        _appliedVolume = v;

        if (_playing)
        {
            if (_voice == 0 && !_paused) JoinLateDevice(v);
            if (Loop != _voiceLoops && !_paused) Restart();
            else if (volumeChanged && _voice != 0) _voiceOutput!.SetVolume(_voice, v);
            if (!_paused && frame != _startFrame) AdvanceOwn(dt);
        }

        for (int i = _shotCount - 1; i >= 0; i--)
        {
            ref OneShot s = ref _shots[i];
            if (frame != s.StartFrame) s.Elapsed += dt;
            if (s.Elapsed >= s.Clip.Length)
            {
                // The device ends it by itself; later slots were already visited, so the last one can fill the gap.
                _shots[i] = _shots[--_shotCount];
                _shots[_shotCount] = default;
                continue;
            }
            if (volumeChanged && s.Voice != 0) s.Output!.SetVolume(s.Voice, v * s.Scale);
        }
        return _playing || _shotCount > 0;
    }

    // A clip started before the host registered its device (or with none) is picked up by the first
    // device to appear, at the place it has reached; a device that refused it is not asked again.
    private void JoinLateDevice(float v)
    {
        IAudioOutput? output = Output;
        if (output is null || ReferenceEquals(output, _voiceOutput)) return;
        _voiceOutput = output;
        _voice = output.Play(_clip!, v, _voiceLoops, (float)_time);
    }

    private void AdvanceOwn(float dt)
    {
        double length = _clip!.Length;
        _time += dt;
        if (_time < length) return;
        if (_voiceLoops && length > 0.0)
        {
            _time %= length;
            return;
        }
        // Ran to its end: the device's voice ends with it.
        _playing = false;
        _time = 0.0;
        _voice = 0;
        _voiceOutput = null;
    }

    private void StartOwnVoice()
    {
        _paused = false;
        _startFrame = Runtime.Time.FrameCount;
        _voiceLoops = Loop;
        _voiceOutput = Output;
        _voice = _voiceOutput?.Play(_clip!, EffectiveVolume, _voiceLoops, (float)_time) ?? 0;
    }

    // Starts the device's voice again at the current time, for a move in time or a change of loop.
    private void Restart()
    {
        if (_voice != 0) _voiceOutput!.Stop(_voice);
        StartOwnVoice();
    }

    private void StopOwn()
    {
        if (!_playing) return;
        if (_voice != 0) _voiceOutput!.Stop(_voice);
        _playing = _paused = false;
        _time = 0.0;
        _voice = 0;
        _voiceOutput = null;
    }

    private void Silence()
    {
        StopOwn();
        for (int i = 0; i < _shotCount; i++)
        {
            if (_shots[i].Voice != 0) _shots[i].Output!.Stop(_shots[i].Voice);
            _shots[i] = default;
        }
        _shotCount = 0;
    }
}
