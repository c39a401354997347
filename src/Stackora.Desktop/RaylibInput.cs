using System.Numerics;
using Raylib_cs;
using Stackora.Engine;
using Stackora.Game.Autoplay;

namespace Stackora.Desktop;

/// <summary>The engine's keys and raylib's, paired by name once.</summary>
public static class KeyMap
{
    private static readonly Key[] EngineKeys;
    private static readonly KeyboardKey[] RaylibKeys;

    static KeyMap()
    {
        var engine = new List<Key>();
        var raylib = new List<KeyboardKey>();
        foreach (Key key in Enum.GetValues<Key>())
        {
            if (key == Key.None || !TryMap(key, out KeyboardKey rl)) continue;
            engine.Add(key);
            raylib.Add(rl);
        }
        EngineKeys = engine.ToArray();
        RaylibKeys = raylib.ToArray();
    }

    public static int Count => EngineKeys.Length;
    public static Key EngineKey(int i) => EngineKeys[i];
    public static KeyboardKey RaylibKey(int i) => RaylibKeys[i];

    /// <summary>One past the largest engine key value, for tables indexed by key.</summary>
    public static readonly int SlotCount = MaxKey() + 1;

    public static bool TryMap(Key key, out KeyboardKey raylibKey)
    {
        string name = key.ToString();
        // Raylib spells the digit row as words.
        if (name.Length == 6 && name.StartsWith("Digit", StringComparison.Ordinal) && char.IsAsciiDigit(name[5]))
        {
            raylibKey = KeyboardKey.Zero + (name[5] - '0');
            return true;
        }
        return Enum.TryParse(name, ignoreCase: false, out raylibKey) && raylibKey != KeyboardKey.Null;
    }

    private static int MaxKey()
    {
        int max = 0;
        foreach (Key k in Enum.GetValues<Key>()) max = Math.Max(max, (int)k);
        return max;
    }
}

/// <summary>One frame of input in the recording's terms: window pixels from the top-left, the primary button, key presses.</summary>
internal sealed class FrameInput
{
    public readonly bool[] KeyPressed = new bool[KeyMap.SlotCount];
    public bool HasPointer;
    public int X, Y;
    public bool PrimaryDown;
    public bool PrimaryPressed;

    // The overlay covers the game this frame: it takes the keys.
    private bool _overlayHasKeys;

    /// <summary>
    /// Lets the platform overlay (adverts, share sheet) have the frame first: what it takes, the game does not
    /// see (no button, and with a sheet or an interstitial up no keys either). The pointer keeps its place.
    /// </summary>
    public OverlayVerdict Filter(Runtime rt, PlatformOverlay? overlay)
    {
        _overlayHasKeys = false;
        if (overlay is null) return OverlayVerdict.Pass;
        float x = HasPointer ? X : rt.Screen.Width / 2f, y = HasPointer ? Y : rt.Screen.Height / 2f;
        OverlayVerdict v = overlay.Filter(x, y, PrimaryDown, PrimaryPressed, KeyPressed[(int)Key.Escape]);
        if (v != OverlayVerdict.Pass)
        {
            PrimaryDown = false;
            PrimaryPressed = false;
        }
        _overlayHasKeys = v == OverlayVerdict.BlockAll;
        return v;
    }

    /// <summary>
    /// Gives the runtime this frame exactly as a replay will: a pressed key is a new press held for this one
    /// frame, a click that went down and up within the frame still counts as a press, and only the primary button
    /// exists. Presses the overlay took are taken in the runtime too, so the game never sees them.
    /// </summary>
    public void ApplyTo(Runtime rt)
    {
        Screen screen = rt.Screen;
        if (HasPointer) rt.Input.SetPointer(X, screen.Height - Y);
        else rt.Input.SetPointer(screen.Width / 2f, screen.Height / 2f);
        rt.Input.SetButton(0, PrimaryDown);
        if (PrimaryPressed && !PrimaryDown) rt.Input.PressAndRelease(0);
        rt.Input.SetButton(1, false);
        rt.Input.SetButton(2, false);
        for (int i = 0; i < KeyMap.Count; i++)
        {
            Key k = KeyMap.EngineKey(i);
            // Each recorded press is a press of its own, also right after one in the frame before.
            if (KeyPressed[(int)k]) rt.Input.SetKey(k, false);
            rt.Input.SetKey(k, KeyPressed[(int)k]);
        }
        if (_overlayHasKeys) rt.Input.ConsumeAllKeys();
    }
}

/// <summary>
/// One frame of the live mouse and keyboard, read from the window (<see cref="RaylibInput"/>) or written by a test,
/// given to the runtime through the platform overlay: a press the overlay takes is the overlay's, and while a
/// sheet or an interstitial covers the game it takes the keys too, for as long as they stay held.
/// </summary>
internal sealed class LiveInput
{
    public readonly bool[] ButtonHeld = new bool[Input.ButtonCount];
    public readonly bool[] ButtonPressed = new bool[Input.ButtonCount];
    public readonly bool[] KeyHeld = new bool[KeyMap.SlotCount];
    public readonly bool[] KeyPressed = new bool[KeyMap.SlotCount];

    /// <summary>The pointer in the screen's pixels from the top-left.</summary>
    public float X, Y;

    public void ReadKeys()
    {
        for (int i = 0; i < KeyMap.Count; i++)
        {
            int k = (int)KeyMap.EngineKey(i);
            KeyboardKey rk = KeyMap.RaylibKey(i);
            KeyHeld[k] = Raylib.IsKeyDown(rk);
            KeyPressed[k] = Raylib.IsKeyPressed(rk);
        }
    }

    public void ReadPointer(PictureFit fit)
    {
        Vector2 m = fit.ToScreen(Raylib.GetMousePosition());
        X = m.X;
        Y = m.Y;
        for (int b = 0; b < Input.ButtonCount; b++)
        {
            ButtonHeld[b] = Raylib.IsMouseButtonDown((MouseButton)b);
            ButtonPressed[b] = Raylib.IsMouseButtonPressed((MouseButton)b);
        }
    }

    public OverlayVerdict ApplyTo(Runtime rt, PlatformOverlay? overlay)
    {
        OverlayVerdict v = overlay?.Filter(X, Y, ButtonHeld[0], ButtonPressed[0], KeyPressed[(int)Key.Escape]) ?? OverlayVerdict.Pass;
        // Window pixels count from the top, the engine's from the bottom.
        rt.Input.SetPointer(X, rt.Screen.Height - Y);
        for (int b = 0; b < Input.ButtonCount; b++)
        {
            if (v != OverlayVerdict.Pass)
            {
                rt.Input.SetButton(b, false);
                continue;
            }
            rt.Input.SetButton(b, ButtonHeld[b]);
            if (!ButtonHeld[b] && ButtonPressed[b]) rt.Input.PressAndRelease(b);
        }
        ApplyKeys(rt, overlayHasKeys: v == OverlayVerdict.BlockAll);
        return v;
    }

    /// <summary>
    /// The keys as they are; with <paramref name="overlayHasKeys"/> every key down is taken, so the game sees none of
    /// them, neither now nor while they stay held after the overlay is gone (an Esc that closed a sheet is not
    /// read again by the page under it).
    /// </summary>
    public void ApplyKeys(Runtime rt, bool overlayHasKeys)
    {
        for (int i = 0; i < KeyMap.Count; i++)
        {
            Key k = KeyMap.EngineKey(i);
            bool held = KeyHeld[(int)k];
            if (!held && KeyPressed[(int)k])
            {
                // Down and up between two frames: still a press in this one.
                rt.Input.SetKey(k, true);
                rt.Input.SetKey(k, false);
            }
            else
            {
                rt.Input.SetKey(k, held);
            }
        }
        if (overlayHasKeys) rt.Input.ConsumeAllKeys();
    }
}

/// <summary>
/// Feeds a recording into a runtime frame by frame, headless or in a window, through the platform overlay when
/// one is set (so a recorded click on a sheet's button does the same in both). No allocation per frame.
/// </summary>
public sealed class ReplayInput
{
    private readonly FrameInput _frame = new();

    public ReplayInput(InputRecording recording)
    {
        Playback = new InputPlayback(recording);
    }

    public InputPlayback Playback { get; }
    public InputRecording Recording => Playback.Recording;

    /// <summary>The overlay that sees each frame before the game; null gives every frame to the game.</summary>
    public PlatformOverlay? Overlay { get; set; }

    /// <summary>
    /// The frame a run of this recording ends on when no frame count is given: a second after the last event, or
    /// the last frame there is for a recording that ends within a second of it.
    /// </summary>
    public int DefaultFrameCount => Recording.LastFrame > int.MaxValue - 60 ? int.MaxValue : Recording.LastFrame + 60;

    /// <summary>Plays <paramref name="frame"/> (1-based) into the runtime: screen size, pointer, button, keys.</summary>
    public void Feed(Runtime rt, int frame)
    {
        InputPlayback pb = Playback;
        if (frame > pb.Frame) pb.Advance(frame);
        rt.Screen.SetSize(pb.Width, pb.Height);
        _frame.HasPointer = pb.HasPointer;
        _frame.X = pb.PointerX;
        _frame.Y = pb.PointerY;
        _frame.PrimaryDown = pb.PrimaryDown;
        _frame.PrimaryPressed = pb.PrimaryPressed;
        for (int i = 0; i < KeyMap.Count; i++)
        {
            Key k = KeyMap.EngineKey(i);
            _frame.KeyPressed[(int)k] = pb.IsKeyDown(k);
        }
        _frame.Filter(rt, Overlay);
        _frame.ApplyTo(rt);
    }
}

/// <summary>
/// Reads raylib's mouse and keyboard into the runtime. Live, every button and held key goes through; while
/// recording, the frame is first written to the recorder and then given to the runtime in the recording's
/// own terms, so that playing the file back reproduces the run. Either way the platform overlay has the
/// frame first (the recording keeps the raw input, so a replay gives the overlay the same frames).
/// </summary>
internal sealed class RaylibInput
{
    private readonly FrameInput _frame = new();
    private readonly LiveInput _live = new();

    public InputRecorder? Recorder { get; init; }

    public PlatformOverlay? Overlay { get; init; }

    /// <summary>Where the screen sits in the window: the pointer is given in the screen's pixels.</summary>
    public PictureFit Fit { get; set; }

    public void Poll(Runtime rt, int frame)
    {
        if (Recorder is not null) PollRecorded(rt, frame, Recorder);
        else PollLive(rt);
    }

    private void PollLive(Runtime rt)
    {
        _live.ReadPointer(Fit);
        _live.ReadKeys();
        _live.ApplyTo(rt, Overlay);
    }

    /// <summary>The keyboard alone, live (an autoplaying window plays the pointer itself).</summary>
    public void PollKeys(Runtime rt, bool overlayHasKeys)
    {
        _live.ReadKeys();
        _live.ApplyKeys(rt, overlayHasKeys);
    }

    private void PollRecorded(Runtime rt, int frame, InputRecorder recorder)
    {
        recorder.Resize(frame, rt.Screen.Width, rt.Screen.Height);
        Vector2 m = Raylib.GetMousePosition();
        int x = Math.Clamp((int)MathF.Floor(m.X), 0, rt.Screen.Width - 1);
        int y = Math.Clamp((int)MathF.Floor(m.Y), 0, rt.Screen.Height - 1);
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        if (down)
        {
            recorder.Down(frame, x, y);
        }
        else if (pressed)
        {
            recorder.Down(frame, x, y);
            recorder.Up(frame, x, y);
        }
        else
        {
            recorder.Up(frame, x, y);
        }
        _frame.HasPointer = true;
        _frame.X = x;
        _frame.Y = y;
        _frame.PrimaryDown = down;
        _frame.PrimaryPressed = pressed;
        for (int i = 0; i < KeyMap.Count; i++)
        {
            Key k = KeyMap.EngineKey(i);
            bool hit = Raylib.IsKeyPressed(KeyMap.RaylibKey(i));
            _frame.KeyPressed[(int)k] = hit;
            if (hit) recorder.KeyPress(frame, k);
        }
        _frame.Filter(rt, Overlay);
        _frame.ApplyTo(rt);
    }
}

/// <summary>
/// The autoplayer's input: its pointer, except while a sheet or an interstitial covers the game, when it waits
/// (a player would close the advert: after <see cref="PlatformOverlay.AutoDismissFrames"/> the overlay does).
/// The same in a window and headless, so an autoplaying run is reproducible from its seed.
/// </summary>
public sealed class AutoplayInput
{
    private readonly PlatformOverlay _overlay;

    public AutoplayInput(AutoPlayer player, PlatformOverlay overlay)
    {
        Player = player ?? throw new ArgumentNullException(nameof(player));
        _overlay = overlay ?? throw new ArgumentNullException(nameof(overlay));
    }

    public AutoPlayer Player { get; }

    public void Feed(Runtime rt, int frame)
    {
        _overlay.AutoDismiss();
        if (_overlay.IsModal)
        {
            rt.Input.SetButton(0, false);
            return;
        }
        Player.Feed(rt, frame);
    }
}
