using Stackora.Engine.Platform;

namespace Stackora.Engine;

/// <summary>
/// A player that plays by itself through the pointer (the game's autoplayer). It writes each frame's pointer and
/// buttons into the frame, which goes on to the game through the feed like any other source's. While a sheet or an
/// interstitial covers the game it waits (a player would close the advert: after
/// <see cref="PlatformOverlay.AutoDismissFrames"/> the overlay does). The keys, when there are any, come from another
/// source (a window's keyboard). The same in a window and headless, so an autoplaying run is reproducible from its seed.
/// </summary>
public sealed class AutoplayInput : IInputSource
{
    private readonly Action<Runtime, int, FrameInput> _play;
    private readonly PlatformOverlay? _overlay;
    private readonly IInputSource? _keys;

    /// <param name="play">Writes frame N's pointer and buttons into the frame given; called once per frame, before it runs.</param>
    /// <param name="overlay">The adverts and the share sheet the player waits for; null never waits.</param>
    /// <param name="keys">Where the keys come from; its pointer and buttons are the player's.</param>
    public AutoplayInput(Action<Runtime, int, FrameInput> play, PlatformOverlay? overlay = null, IInputSource? keys = null)
    {
        _play = play ?? throw new ArgumentNullException(nameof(play));
        _overlay = overlay;
        _keys = keys;
    }

    public void Read(Runtime runtime, int frame, FrameInput input)
    {
        _keys?.Read(runtime, frame, input);
        // It plays the game under the banner; it never presses an advert.
        input.PointerOnGame = true;
        // The buttons are the player's alone: up unless it holds them.
        input.ReleaseButtons();
        if (_overlay is not null)
        {
            _overlay.AutoDismiss();
            if (_overlay.IsModal)
            {
                // Waiting: the pointer stays, the button is up.
                input.SetPointer(runtime.Input.HostPointer.X, runtime.Input.HostPointer.Y);
                return;
            }
        }
        _play(runtime, frame, input);
    }
}
