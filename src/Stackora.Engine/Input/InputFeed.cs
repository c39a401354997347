namespace Stackora.Engine;

/// <summary>
/// The one way input reaches a runtime, in every host: each frame the source fills a <see cref="FrameInput"/>, the
/// filter (the platform overlay) takes what is its, and the rest is written into the runtime's <see cref="Input"/>.
/// No allocation per frame.
/// </summary>
public sealed class InputFeed
{
    private IInputSource _source;

    public InputFeed(IInputSource source, IInputFilter? filter = null)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Filter = filter;
    }

    public IInputSource Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Sees every frame before the game; null gives every frame to the game as the source has it.</summary>
    public IInputFilter? Filter { get; set; }

    /// <summary>The last frame as the game got it.</summary>
    public FrameInput Frame { get; } = new();

    /// <summary>Gives the runtime frame <paramref name="frame"/>'s input (1-based); called before the frame's clock starts.</summary>
    public void Poll(Runtime runtime, int frame)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        Frame.Clear();
        _source.Read(runtime, frame, Frame);
        Filter?.Filter(runtime, Frame);
        Frame.ApplyTo(runtime);
    }
}
