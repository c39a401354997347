using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// The sound card, through raylib's audio device. Voices that play once are aliases of one uploaded
/// sound per clip, so any number of them overlap; looping voices (and a clip started part-way in) are
/// music streams read from an in-memory WAV of the clip, which raylib loops without a gap. Clips are
/// converted to 16-bit samples and uploaded on first use, then kept for the run.
/// With no device there is one log line and no further raylib audio call: the game runs silent. The sound
/// libraries' own error lines (raylib's, miniaudio's, ALSA's) are kept off the console.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioOutput, IDisposable
{
    public const string NoDeviceMessage = "no sound device: the game runs silent";

    private const int WavHeaderSize = 44;

    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _ended = new();
    private readonly List<int> _gone = new();
    private readonly List<AudioClip> _uploaded = new();
    private int _nextId;
    private bool _open = true;

    private RaylibAudio() { }

    /// <summary>
    /// Opens the default sound device and registers it as the runtime's <see cref="IAudioOutput"/>, with the
    /// audio system that services it each frame. Returns null when there is no device, after one line to
    /// <paramref name="report"/> (the runtime's log when none is given; a replay may want it elsewhere,
    /// as whether a machine has a sound card is not part of the game's run).
    /// </summary>
    public static RaylibAudio? TryInstall(Runtime runtime, Action<string>? report = null) =>
        TryInstall(runtime, OpenDevice, report);

    internal static RaylibAudio? TryInstall(Runtime runtime, Func<bool> openDevice, Action<string>? report = null)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        bool ready;
        try
        {
            ready = openDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready)
        {
            (report ?? runtime.Log.Write)(NoDeviceMessage);
            return null;
        }
        var audio = new RaylibAudio();
        runtime.Services.Set<IAudioOutput>(audio);
        AudioSystem.Install(runtime);
        return audio;
    }

    private static bool OpenDevice()
    {
        NativeSoundQuiet.Install();
        // raylib reports a missing device itself, and passes miniaudio's own complaints on; our one line says it all.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        try
        {
            Raylib.InitAudioDevice();
        }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
        return Raylib.IsAudioDeviceReady();
    }

    /// <summary>False after <see cref="Shutdown"/>; every call is then ignored.</summary>
    public bool IsOpen => _open;

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoiceCount => _voices.Count;

    /// <summary>Stops every voice, frees what was uploaded and closes the device. Safe to call twice.</summary>
    public void Shutdown()
    {
        if (!_open) return;
        foreach (KeyValuePair<int, Voice> pair in _voices) Halt(pair.Value);
        _voices.Clear();
        foreach (AudioClip clip in _uploaded)
        {
            if (clip.DeviceHandle is ClipData data && data.Owner == this) Unload(data);
            clip.DeviceHandle = null;
        }
        _uploaded.Clear();
        _open = false;
        Raylib.CloseAudioDevice();
    }

    public void Dispose() => Shutdown();

    // ---- IAudioOutput ----

    public int Play(AudioClip clip, float volume, bool loop, float fromSeconds)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!_open) return 0;
        var voice = new Voice { Volume = volume };
        if (!clip.IsReady)
        {
            // A clip made on first use (a music loop) is made on a worker; the voice starts once it is ready, where the
            // clip has got to by then, so the frame never waits for the synthesis.
            clip.Prepare();
            voice.Pending = clip;
            voice.Loop = loop;
            voice.From = fromSeconds;
            voice.Since = Stopwatch.GetTimestamp();
        }
        else if (!Start(ref voice, clip, loop, fromSeconds)) return 0;

        if (++_nextId <= 0) _nextId = 1;
        _voices[_nextId] = voice;
        return _nextId;
    }

    private bool Start(ref Voice voice, AudioClip clip, bool loop, float fromSeconds)
    {
        ClipData? data = Upload(clip);
        if (data is null) return false;
        voice.Data = data;
        if (loop || fromSeconds > 0f)
        {
            // Sounds always start at their beginning and cannot loop: a stream can do both.
            Music music = data.FreeStreams.Count > 0
                ? data.FreeStreams.Pop()
                : Raylib.LoadMusicStreamFromMemory(WavType, data.Wav, data.WavSize);
            if (!Raylib.IsMusicValid(music)) return false;
            music.Looping = loop;
            Raylib.SetMusicVolume(music, voice.Volume);
            Raylib.PlayMusicStream(music);
            if (fromSeconds > 0f) Raylib.SeekMusicStream(music, Math.Min(fromSeconds, clip.Length));
            if (voice.Paused) Raylib.PauseMusicStream(music);
            Raylib.UpdateMusicStream(music);
            voice.IsStream = true;
            voice.Music = music;
        }
        else
        {
            if (!data.HasSound)
            {
                data.Sound = Raylib.LoadSoundFromWave(data.Wave);
                data.HasSound = Raylib.IsSoundValid(data.Sound);
                if (!data.HasSound) return false;
            }
            Sound alias = data.FreeAliases.Count > 0 ? data.FreeAliases.Pop() : Raylib.LoadSoundAlias(data.Sound);
            Raylib.SetSoundVolume(alias, voice.Volume);
            Raylib.PlaySound(alias);
            if (voice.Paused) Raylib.PauseSound(alias);
            voice.Alias = alias;
        }
        voice.Pending = null;
        return true;
    }

    // A waiting voice whose clip is ready now starts where it would be had it started when asked.
    private bool StartWaiting(ref Voice v)
    {
        AudioClip clip = v.Pending!;
        double at = v.From + (v.Paused ? 0.0 : Stopwatch.GetElapsedTime(v.Since).TotalSeconds);
        double length = clip.Length;
        if (at >= length)
        {
            if (!v.Loop || length <= 0.0) return false;
            at %= length;
        }
        // A looping voice always needs a stream; one that plays once from its start is a sound.
        return Start(ref v, clip, v.Loop, (float)at);
    }

    public void SetVolume(int voice, float volume)
    {
        ref Voice v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v)) return;
        v.Volume = volume;
        if (v.Pending is not null) return;
        if (v.IsStream) Raylib.SetMusicVolume(v.Music, volume);
        else Raylib.SetSoundVolume(v.Alias, volume);
    }

    public void Pause(int voice)
    {
        ref Voice v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v) || v.Paused) return;
        v.Paused = true;
        if (v.Pending is not null)
        {
            v.From += Stopwatch.GetElapsedTime(v.Since).TotalSeconds;
            return;
        }
        if (v.IsStream) Raylib.PauseMusicStream(v.Music);
        else Raylib.PauseSound(v.Alias);
    }

    public void Resume(int voice)
    {
        ref Voice v = ref Find(voice);
        if (Unsafe.IsNullRef(ref v) || !v.Paused) return;
        v.Paused = false;
        if (v.Pending is not null)
        {
            v.Since = Stopwatch.GetTimestamp();
            return;
        }
        if (v.IsStream) Raylib.ResumeMusicStream(v.Music);
        else Raylib.ResumeSound(v.Alias);
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out Voice v) || v.Pending is not null) return;
        Halt(v);
        Recycle(v);
    }

    public bool IsFinished(int voice) => !_voices.ContainsKey(voice);

    public void Update()
    {
        if (!_open) return;
        foreach (KeyValuePair<int, Voice> pair in _voices)
        {
            Voice v = pair.Value;
            if (v.Pending is not null)
            {
                if (!v.Pending.IsReady) continue;
                ref Voice waiting = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, pair.Key);
                if (!StartWaiting(ref waiting)) _gone.Add(pair.Key);
                continue;
            }
            if (v.Paused) continue;
            bool playing;
            if (v.IsStream)
            {
                Raylib.UpdateMusicStream(v.Music);
                playing = Raylib.IsMusicStreamPlaying(v.Music);
            }
            else playing = Raylib.IsSoundPlaying(v.Alias);
            if (!playing) _ended.Add(pair.Key);
        }
        for (int i = 0; i < _ended.Count; i++)
            if (_voices.Remove(_ended[i], out Voice v)) Recycle(v);
        _ended.Clear();
        // Waiting voices that could not start (past their end, or refused by the device) end unheard.
        for (int i = 0; i < _gone.Count; i++) _voices.Remove(_gone[i]);
        _gone.Clear();
    }

    // ---- voices and clips ----

    private struct Voice
    {
        /// <summary>The clip the voice waits for while it is made; null once the voice sounds.</summary>
        public AudioClip? Pending;
        public bool Loop;
        public double From;
        public long Since;
        public float Volume;

        public ClipData Data;
        public bool IsStream;
        public Sound Alias;
        public Music Music;
        public bool Paused;
    }

    /// <summary>What one clip became on this device; kept in <see cref="AudioClip.DeviceHandle"/>.</summary>
    private sealed class ClipData
    {
        public required RaylibAudio Owner;

        /// <summary>The clip as a whole WAV file (header and 16-bit samples) in native memory.</summary>
        public byte* Wav;
        public int WavSize;
        public Wave Wave;

        public Sound Sound;
        public bool HasSound;
        public readonly Stack<Sound> FreeAliases = new();
        public readonly Stack<Music> FreeStreams = new();
    }

    private ref Voice Find(int voice) => ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice);

    private static void Halt(Voice v)
    {
        if (v.Pending is not null) return;
        if (v.IsStream) Raylib.StopMusicStream(v.Music);
        else Raylib.StopSound(v.Alias);
    }

    // The voice's alias or stream goes back to its clip, ready for the next play.
    private static void Recycle(Voice v)
    {
        if (v.IsStream) v.Data.FreeStreams.Push(v.Music);
        else v.Data.FreeAliases.Push(v.Alias);
    }

    private ClipData? Upload(AudioClip clip)
    {
        if (clip.DeviceHandle is ClipData known && known.Owner == this) return known;
        int frames = clip.FrameCount;
        if (frames == 0) return null;

        int samples = frames * clip.Channels;
        int dataBytes = samples * sizeof(short);
        var data = new ClipData
        {
            Owner = this,
            WavSize = WavHeaderSize + dataBytes,
        };
        data.Wav = (byte*)NativeMemory.Alloc((nuint)data.WavSize);
        WriteWavHeader(data.Wav, clip.Channels, clip.SampleRate, dataBytes);
        short* pcm = (short*)(data.Wav + WavHeaderSize);
        float[] source = clip.Samples;
        for (int i = 0; i < samples; i++)
        {
            float s = source[i];
            s = float.IsNaN(s) ? 0f : Math.Clamp(s, -1f, 1f);
            pcm[i] = (short)MathF.Round(s * short.MaxValue);
        }
        data.Wave = new Wave
        {
            SampleCount = (uint)frames, // raylib counts frames here, whatever the channel count
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = (uint)clip.Channels,
            Data = pcm,
        };
        clip.DeviceHandle = data;
        _uploaded.Add(clip);
        return data;
    }

    private static void Unload(ClipData data)
    {
        while (data.FreeAliases.Count > 0) Raylib.UnloadSoundAlias(data.FreeAliases.Pop());
        while (data.FreeStreams.Count > 0) Raylib.UnloadMusicStream(data.FreeStreams.Pop());
        if (data.HasSound) Raylib.UnloadSound(data.Sound);
        data.HasSound = false;
        if (data.Wav != null) NativeMemory.Free(data.Wav);
        data.Wav = null;
    }

    private static void WriteWavHeader(byte* p, int channels, int sampleRate, int dataBytes)
    {
        int blockAlign = channels * sizeof(short);
        WriteTag(p, "RIFF");
        WriteInt(p + 4, WavHeaderSize - 8 + dataBytes);
        WriteTag(p + 8, "WAVE");
        WriteTag(p + 12, "fmt ");
        WriteInt(p + 16, 16);
        WriteShort(p + 20, 1); // plain PCM
        WriteShort(p + 22, (short)channels);
        WriteInt(p + 24, sampleRate);
        WriteInt(p + 28, sampleRate * blockAlign);
        WriteShort(p + 32, (short)blockAlign);
        WriteShort(p + 34, 16);
        WriteTag(p + 36, "data");
        WriteInt(p + 40, dataBytes);
    }

    private static void WriteTag(byte* p, string tag)
    {
        for (int i = 0; i < 4; i++) p[i] = (byte)tag[i];
    }

    private static void WriteInt(byte* p, int value)
    {
        for (int i = 0; i < 4; i++) p[i] = (byte)(value >> (8 * i));
    }

    private static void WriteShort(byte* p, short value)
    {
        p[0] = (byte)value;
        p[1] = (byte)(value >> 8);
    }

    // ".wav", as raylib wants the kind of an in-memory file.
    private static readonly sbyte* WavType = AllocAnsi(".wav");

    private static sbyte* AllocAnsi(string text)
    {
        var p = (sbyte*)NativeMemory.Alloc((nuint)text.Length + 1);
        for (int i = 0; i < text.Length; i++) p[i] = (sbyte)text[i];
        p[text.Length] = 0;
        return p;
    }
}

/// <summary>
/// ALSA writes dozens of "ALSA lib ..." lines to stderr while miniaudio looks for a card on a machine without one.
/// Its error handler is process-wide, so a no-op one set here (on the library miniaudio opens later) keeps them
/// back. Without the library there is nothing to quiet.
/// </summary>
internal static unsafe class NativeSoundQuiet
{
    private static int _installed;

    /// <summary>True once the handler was set; false where there is no ALSA library (or not Linux).</summary>
    public static bool AlsaQuieted { get; private set; }

    public static void Install()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref _installed, 1) != 0) return;
        // Kept loaded for the run: the handler lives in the library's own state.
        if (!NativeLibrary.TryLoad("libasound.so.2", out IntPtr alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out IntPtr set)) return;
        var setHandler = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set;
        AlsaQuieted = setHandler(&Ignore) == 0;
    }

    // ALSA's handler is variadic; the arguments after the format are never read, which the C calling convention allows.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
    {
    }
}
