namespace Stackora.Engine;

/// <summary>
/// The sound device as the engine sees it: voices started from clips, each with its own volume.
/// A host registers one in <see cref="Runtime.Services"/>; with none registered the game runs silent.
/// Voice ids are the device's own; 0 never names a voice. Calls with an id the device no longer
/// knows (a voice that ended or was stopped) do nothing.
/// </summary>
public interface IAudioOutput
{
    /// <summary>
    /// Starts <paramref name="clip"/> at <paramref name="fromSeconds"/> into it. A looping voice plays until
    /// stopped; any other voice ends by itself at the end of the clip. Returns 0 when nothing could start.
    /// </summary>
    int Play(AudioClip clip, float volume, bool loop, float fromSeconds);

    /// <summary>Volume from 0 (silent) to 1 (the clip as written).</summary>
    void SetVolume(int voice, float volume);

    void Pause(int voice);

    void Resume(int voice);

    /// <summary>Cuts the voice off now.</summary>
    void Stop(int voice);

    /// <summary>True once the voice has ended or been stopped (and for ids the device never gave).</summary>
    bool IsFinished(int voice);

    /// <summary>Once a frame, from the audio system: refills streams and frees voices that ended.</summary>
    void Update();
}
