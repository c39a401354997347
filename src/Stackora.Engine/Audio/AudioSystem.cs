namespace Stackora.Engine;

/// <summary>
/// Moves every sounding <see cref="AudioSource"/> on by the frame's real time and hands volume changes
/// to the device registered as <see cref="IAudioOutput"/> in <see cref="Runtime.Services"/>, if any.
/// Only sources with a voice are visited; a source joins when it starts one and leaves when all its
/// voices have ended. Sources install it on their first play; a host installs it up front so the
/// device is serviced every frame.
/// </summary>
public sealed class AudioSystem : IEngineSystem
{
    private readonly Runtime _runtime;
    private readonly TrackedList<AudioSource> _sounding = new();

    private AudioSystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The runtime's audio system, added to it on first use.</summary>
    public static AudioSystem Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static rt => new AudioSystem(rt));
    }

    /// <summary>The device sounds go to; null when the game runs silent.</summary>
    public IAudioOutput? Output => _runtime.Services.Get<IAudioOutput>();

    /// <summary>Sources with at least one voice.</summary>
    public int SoundingSourceCount => _sounding.Count;

    internal void Track(AudioSource source) => _sounding.Add(source);

    void IEngineSystem.LateUpdate(Runtime runtime)
    {
        float dt = runtime.Time.UnscaledDeltaTime;
        int frame = runtime.Time.FrameCount;
        // Backwards, so a finished source can be swapped out for the last one, which was already visited.
        for (int i = _sounding.Count - 1; i >= 0; i--)
        {
            AudioSource s = _sounding[i];
            if (!s.Advance(dt, frame)) _sounding.RemoveAt(i);
        }
        Output?.Update();
    }
}
