using System.Numerics;

namespace Stackora.Engine.Platform;

/// <summary>
/// What the platform puts over the game: the advertising client's banner and interstitial (<see cref="IAdDisplay"/>)
/// and the in-game share sheet. This is the overlay's state and input, without any drawing, so the window and a headless run
/// (a replay, autoplay) take the same decisions from the same input. Each frame, before the game sees its input,
/// the host's <see cref="InputFeed"/> gives the overlay the frame: a press on the banner, the interstitial or the sheet is
/// the overlay's until the button goes up (a button acts when released over it), and while a sheet or an
/// interstitial is up nothing reaches the game. Esc closes the sheet, else the interstitial.
/// </summary>
public sealed class PlatformOverlay : IInputFilter
{
    /// <summary>Frames an autoplaying run leaves an interstitial or a sheet up before closing it, as a player would.</summary>
    public const int AutoDismissFrames = 60;

    /// <summary>Frames the copy button says "Copied" after a copy.</summary>
    public const int CopiedFrames = 90;

    /// <summary>Frames the line about a link that could not be opened stays on the screen.</summary>
    public const int NoticeFrames = 240;

    private readonly Runtime _rt;
    private bool _captured;
    private IInterstitialAd? _seenInterstitial;
    private int _interstitialSince, _sheetSince = -1;
    private int _copiedUntil = -1;
    private OverlayText _notice;
    private int _noticeUntil = -1;

    public PlatformOverlay(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _rt = runtime;
    }

    public OverlayLayout Layout { get; } = new();

    /// <summary>The adverts to draw and press; null when the advertising client draws its own (or there is none).</summary>
    public IAdDisplay? Ads => _rt.Services.Get<IAdDisplay>();
    public ShareSheet? Sheet => _rt.Services.Get<ShareSheet>();

    /// <summary>The words the overlay writes, in the game's language when the game registered its own.</summary>
    public string Text(OverlayText text) => (_rt.Services.Get<IOverlayTexts>() ?? OverlayTexts.English).Get(text);

    public IBannerAd? Banner => Ads?.VisibleBanner;
    public IInterstitialAd? Interstitial => Ads?.ShowingInterstitial;
    public bool SheetOpen => Sheet?.IsOpen == true;

    /// <summary>True while a sheet or an interstitial covers the game.</summary>
    public bool IsModal => SheetOpen || Interstitial is not null;

    /// <summary>The control the current press began on (drawn pressed), or none.</summary>
    public OverlayControl Armed { get; private set; }

    /// <summary>The last pointer position given, in window pixels from the top-left.</summary>
    public float PointerX { get; private set; } = -1f;
    public float PointerY { get; private set; } = -1f;

    /// <summary>
    /// The one line saying a link could not be opened (and that its address is on the clipboard), for a few seconds
    /// after the host's opener gave up; null the rest of the time.
    /// </summary>
    public string? Notice => _rt.Time.FrameCount < _noticeUntil ? Text(_notice) : null;

    /// <summary>True for a few frames after the share text was copied.</summary>
    public bool ShowsCopied => SheetOpen && _rt.Time.FrameCount < _copiedUntil;

    /// <summary>Lays the overlay out for the runtime's screen (which is the window, or the recording's size in a replay).</summary>
    public OverlayLayout UpdateLayout()
    {
        IBannerAd? b = Banner;
        Layout.Update(_rt.Screen.Width, _rt.Screen.Height, b?.Size ?? AdSize.Banner, b?.Position == AdPosition.Top);
        return Layout;
    }

    /// <summary>
    /// Has the frame before the game: what the overlay takes, the game does not see (no button, and with a sheet or an
    /// interstitial up no keys either, for as long as they stay held). The pointer keeps its place.
    /// </summary>
    public void Filter(Runtime runtime, FrameInput input)
    {
        ArgumentNullException.ThrowIfNull(input);
        TakeLinkFailures();
        if (input.PointerOnGame)
        {
            // A player aiming at the game (the autoplayer, which closes adverts by waiting) meets only the cover.
            if (IsModal)
            {
                input.ReleaseButtons();
                input.KeysTaken = true;
            }
            return;
        }
        Screen screen = _rt.Screen;
        Vector2 p = input.HasPointer ? input.WindowPointer(screen.Height) : new Vector2(screen.Width / 2f, screen.Height / 2f);
        // Esc, or a gamepad's B, closes a sheet or an interstitial as its close button does.
        bool back = input.WasKeyPressed(Key.Escape) || input.WasPadButtonPressed(PadButton.B);
        OverlayVerdict v = Take(p.X, p.Y, input.IsButtonHeld(0), input.WasButtonPressed(0), back);
        if (v != OverlayVerdict.Pass) input.ReleaseButtons();
        if (v == OverlayVerdict.BlockAll) input.KeysTaken = true;
    }

    /// <summary>
    /// Takes this frame's primary button, in window pixels from the top-left: <paramref name="down"/> whether it is
    /// held, <paramref name="pressed"/> whether it went down since the last frame (a click within one frame counts).
    /// Says what of the frame the game may still see.
    /// </summary>
    private OverlayVerdict Take(float x, float y, bool down, bool pressed, bool escape)
    {
        PointerX = x;
        PointerY = y;
        UpdateLayout();
        Track();
        bool modal = IsModal;
        OverlayVerdict blocked = modal ? OverlayVerdict.BlockAll : OverlayVerdict.BlockPointer;

        if (modal && escape)
        {
            if (SheetOpen) Sheet!.Close();
            else Ads!.CloseInterstitial();
            Armed = OverlayControl.None;
            _captured = down;
            return OverlayVerdict.BlockAll;
        }

        if (_captured)
        {
            if (!down || pressed)
            {
                // Released (or released and pressed again within the frame): a button acts when let go over it.
                OverlayControl armed = Armed;
                Armed = OverlayControl.None;
                _captured = false;
                if (armed != OverlayControl.None && HitTest(x, y) == armed) Activate(armed);
                if (pressed) return Press(x, y, down, IsModal ? OverlayVerdict.BlockAll : OverlayVerdict.BlockPointer);
            }
            return blocked;
        }

        if (pressed) return Press(x, y, down, blocked);
        // A press the game had going when a sheet opened stays away from it until it ends.
        if (modal && down) _captured = true;
        return modal ? OverlayVerdict.BlockAll : OverlayVerdict.Pass;
    }

    private OverlayVerdict Press(float x, float y, bool down, OverlayVerdict blocked)
    {
        OverlayControl hit = HitTest(x, y);
        if (hit == OverlayControl.None) return IsModal ? OverlayVerdict.BlockAll : OverlayVerdict.Pass;
        if (down)
        {
            Armed = hit;
            _captured = true;
        }
        else
        {
            // Down and up within one frame: a whole click.
            Activate(hit);
        }
        return blocked;
    }

    /// <summary>
    /// A link the opener could not open is not lost: its address goes to the clipboard, and a line on the screen says
    /// so. On the main thread, as the clipboard must be.
    /// </summary>
    public void TakeLinkFailures()
    {
        if (_rt.Services.Get<LinkFailures>() is not { } failures) return;
        while (failures.TryTake(out string? url))
        {
            IClipboard? clipboard = _rt.Services.Get<IClipboard>();
            clipboard?.SetText(url);
            _notice = clipboard is null ? OverlayText.LinkNotOpenedNoCopy : OverlayText.LinkNotOpened;
            _noticeUntil = _rt.Time.FrameCount + NoticeFrames;
            _rt.Log.Write((clipboard is null ? "link not opened: " : "link not opened, address copied to the clipboard: ") + url);
        }
    }

    /// <summary>Closes an interstitial or a sheet that has been up for <see cref="AutoDismissFrames"/> (autoplay).</summary>
    public void AutoDismiss()
    {
        Track();
        int frame = _rt.Time.FrameCount;
        if (SheetOpen && _sheetSince >= 0 && frame - _sheetSince >= AutoDismissFrames)
        {
            Sheet!.Close();
            _sheetSince = -1;
        }
        if (_seenInterstitial is not null && frame - _interstitialSince >= AutoDismissFrames)
        {
            Ads?.CloseInterstitial();
            _seenInterstitial = null;
        }
    }

    /// <summary>What is under a point of the window (top-left pixels), topmost first: the sheet, the interstitial, the banner.</summary>
    public OverlayControl HitTest(float x, float y)
    {
        OverlayLayout l = UpdateLayout();
        if (SheetOpen)
        {
            if (l.SheetCopy.Contains(x, y)) return OverlayControl.SheetCopy;
            if (l.SheetFolder.Contains(x, y)) return OverlayControl.SheetFolder;
            if (l.SheetClose.Contains(x, y)) return OverlayControl.SheetClose;
            return l.SheetPanel.Contains(x, y) ? OverlayControl.SheetPanel : OverlayControl.SheetBackdrop;
        }
        if (Interstitial is not null)
        {
            if (l.InterstitialClose.Contains(x, y)) return OverlayControl.InterstitialClose;
            if (l.InterstitialAction.Contains(x, y)) return OverlayControl.InterstitialAction;
            return OverlayControl.InterstitialBody;
        }
        if (Banner is not null && l.BannerStrip.Contains(x, y)) return OverlayControl.Banner;
        return OverlayControl.None;
    }

    /// <summary>Whether the sheet's folder button can act (the share has a picture saved on this machine).</summary>
    public bool CanOpenFolder => Sheet?.CanOpenFolder == true;

    /// <summary>The sheet's picture is kept only while the game runs: the folder button says so instead.</summary>
    public bool PictureNotSaved => SheetOpen && Sheet!.PictureIsTemporary;

    public bool CanCopy => SheetOpen && !string.IsNullOrEmpty(Sheet!.Current?.Text);

    private void Activate(OverlayControl control)
    {
        switch (control)
        {
            case OverlayControl.Banner:
                Ads?.ClickBanner();
                break;
            case OverlayControl.InterstitialClose:
                Ads?.CloseInterstitial();
                break;
            case OverlayControl.InterstitialAction:
                Ads?.ClickInterstitial();
                break;
            case OverlayControl.SheetCopy:
                if (Sheet?.CopyText() == true) _copiedUntil = _rt.Time.FrameCount + CopiedFrames;
                break;
            case OverlayControl.SheetFolder:
                Sheet?.OpenFolder();
                break;
            case OverlayControl.SheetClose:
            case OverlayControl.SheetBackdrop:
                Sheet?.Close();
                break;
        }
    }

    // Notes when the interstitial or the sheet came up, for the autoplayer's patience.
    private void Track()
    {
        IInterstitialAd? shown = Interstitial;
        if (!ReferenceEquals(shown, _seenInterstitial))
        {
            _seenInterstitial = shown;
            _interstitialSince = _rt.Time.FrameCount;
        }
        ShareSheet? sheet = Sheet;
        if (sheet is { IsOpen: true })
        {
            if (_sheetSince < 0 || _sheetSince < sheet.OpenedFrame) _sheetSince = Math.Max(sheet.OpenedFrame, _rt.Time.FrameCount);
        }
        else
        {
            _sheetSince = -1;
        }
    }
}
