using Stackora.Engine;
using Stackora.Engine.Platform;

namespace Stackora.Desktop;

/// <summary>The parts of the platform overlay the pointer can land on.</summary>
public enum OverlayControl
{
    None,
    Banner,
    InterstitialClose,
    InterstitialAction,
    InterstitialBody,
    SheetCopy,
    SheetFolder,
    SheetClose,
    SheetPanel,
    SheetBackdrop,
}

/// <summary>What the game may see of this frame's input once the overlay has had it.</summary>
public enum OverlayVerdict
{
    /// <summary>Nothing of the overlay's: the game gets the frame as it is.</summary>
    Pass,

    /// <summary>The pointer belongs to the overlay: the game sees no button this frame.</summary>
    BlockPointer,

    /// <summary>A sheet or an interstitial covers the game: neither the pointer nor the keys reach it.</summary>
    BlockAll,
}

/// <summary>
/// Where the overlay's parts sit in a window of a given size, in window pixels from the top-left. Sizes are in
/// a phone's density-independent units scaled to the window (a 360 x 640 phone screen being the reference), so
/// the standard 320 x 50 banner is a strip of about 50/640 of the window's height. Depends only on the sizes,
/// never on fonts or pictures, so a headless run hit-tests exactly as a window does.
/// </summary>
public sealed class OverlayLayout
{
    public const float ReferenceWidth = 360f, ReferenceHeight = 640f;

    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Window pixels per density-independent unit.</summary>
    public float Unit { get; private set; }

    public Rect BannerStrip { get; private set; }
    public Rect BannerCreative { get; private set; }

    public Rect InterstitialClose { get; private set; }
    public Rect InterstitialAction { get; private set; }

    public Rect SheetPanel { get; private set; }
    public Rect SheetTitle { get; private set; }
    public Rect SheetPicture { get; private set; }
    public Rect SheetText { get; private set; }
    public Rect SheetCopy { get; private set; }
    public Rect SheetFolder { get; private set; }
    public Rect SheetClose { get; private set; }

    /// <summary>Text sizes in pixels.</summary>
    public float TitleSize => MathF.Max(12f, 18f * Unit);
    public float BodySize => MathF.Max(10f, 13f * Unit);
    public float ButtonSize => MathF.Max(10f, 14f * Unit);

    /// <summary>Lines of share text the sheet has room for.</summary>
    public const int SheetTextLines = 4;

    private AdSize _banner;
    private bool _bannerTop;

    /// <summary>Lays the overlay out for a window; cheap, and a no-op when nothing changed.</summary>
    public void Update(int width, int height, AdSize banner, bool bannerTop)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height && banner == _banner && bannerTop == _bannerTop) return;
        Width = width;
        Height = height;
        _banner = banner;
        _bannerTop = bannerTop;
        float u = MathF.Min(width / ReferenceWidth, height / ReferenceHeight);
        Unit = u;

        // The banner: a full-width strip as tall as the advert, the advert itself centred in it.
        float bh = MathF.Max(1f, MathF.Round(Math.Max(1, banner.Height) * u));
        float by = bannerTop ? 0f : height - bh;
        BannerStrip = new Rect(0f, by, width, bh);
        float bw = MathF.Min(width, MathF.Round(Math.Max(1, banner.Width) * u));
        BannerCreative = new Rect(MathF.Round((width - bw) / 2f), by, bw, bh);

        // The interstitial covers the window; its close button sits in the top-right corner.
        float cs = MathF.Round(36f * u), margin = MathF.Round(12f * u);
        InterstitialClose = new Rect(width - margin - cs, margin, cs, cs);
        float aw = MathF.Min(width - 2 * margin, MathF.Round(200f * u)), ah = MathF.Round(44f * u);
        InterstitialAction = new Rect(MathF.Round((width - aw) / 2f), MathF.Round(height * 0.74f), aw, ah);

        // The share sheet: a centred panel with a title, the picture, the text and a row of three buttons.
        float pad = MathF.Round(14f * u), gap = MathF.Round(10f * u);
        float pw = MathF.Min(width - 2 * margin, MathF.Round(330f * u));
        float inner = pw - 2 * pad;
        float titleH = MathF.Round(TitleSize * 1.5f);
        float textH = MathF.Round(BodySize * 1.25f * SheetTextLines);
        float buttonH = MathF.Round(40f * u);
        float fixedH = pad + titleH + gap + gap + textH + gap + buttonH + pad;
        // The picture is of the screen, so it has the screen's shape; it gives way when the window is short.
        float picH = inner * height / width;
        float room = height - 2 * margin - fixedH;
        picH = MathF.Max(0f, MathF.Min(picH, MathF.Min(room, height * 0.5f)));
        float picW = MathF.Min(inner, picH * width / height);
        float ph = fixedH + picH;
        float px0 = MathF.Round((width - pw) / 2f), py0 = MathF.Round(MathF.Max(margin, (height - ph) / 2f));
        SheetPanel = new Rect(px0, py0, pw, MathF.Round(ph));
        float y = py0 + pad;
        SheetTitle = new Rect(px0 + pad, y, inner, titleH);
        y += titleH + gap;
        SheetPicture = new Rect(MathF.Round(px0 + pad + (inner - picW) / 2f), y, MathF.Round(picW), MathF.Round(picH));
        y += picH + gap;
        SheetText = new Rect(px0 + pad, y, inner, textH);
        y += textH + gap;
        float bwEach = (inner - 2 * gap) / 3f;
        SheetCopy = new Rect(px0 + pad, y, bwEach, buttonH);
        SheetFolder = new Rect(px0 + pad + bwEach + gap, y, bwEach, buttonH);
        SheetClose = new Rect(px0 + pad + 2 * (bwEach + gap), y, bwEach, buttonH);
    }
}

/// <summary>
/// What the platform puts over the game: the test advertising client's banner and interstitial and the in-game
/// share sheet. This is the overlay's state and input, without any drawing, so the window and a headless run
/// (a replay, autoplay) take the same decisions from the same input. Each frame, before the game sees its input,
/// the host hands the pointer to <see cref="Filter"/>: a press on the banner, the interstitial or the sheet is
/// the overlay's until the button goes up (a button acts when released over it), and while a sheet or an
/// interstitial is up nothing reaches the game. Esc closes the sheet, else the interstitial.
/// </summary>
public sealed class PlatformOverlay
{
    /// <summary>Frames an autoplaying run leaves an interstitial or a sheet up before closing it, as a player would.</summary>
    public const int AutoDismissFrames = 60;

    /// <summary>Frames the copy button says "Copied" after a copy.</summary>
    public const int CopiedFrames = 90;

    private readonly Runtime _rt;
    private bool _captured;
    private TestInterstitialAd? _seenInterstitial;
    private int _interstitialSince, _sheetSince = -1;
    private int _copiedUntil = -1;

    public PlatformOverlay(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        _rt = runtime;
    }

    public OverlayLayout Layout { get; } = new();

    public TestAdClient? Ads => _rt.Services.Get<IAdClient>() as TestAdClient;
    public ShareSheet? Sheet => _rt.Services.Get<ShareSheet>();

    public TestBannerAd? Banner => Ads?.VisibleBanner;
    public TestInterstitialAd? Interstitial => Ads?.ShowingInterstitial;
    public bool SheetOpen => Sheet?.IsOpen == true;

    /// <summary>True while a sheet or an interstitial covers the game.</summary>
    public bool IsModal => SheetOpen || Interstitial is not null;

    /// <summary>The control the current press began on (drawn pressed), or none.</summary>
    public OverlayControl Armed { get; private set; }

    /// <summary>The last pointer position given, in window pixels from the top-left.</summary>
    public float PointerX { get; private set; } = -1f;
    public float PointerY { get; private set; } = -1f;

    /// <summary>True for a few frames after the share text was copied.</summary>
    public bool ShowsCopied => SheetOpen && _rt.Time.FrameCount < _copiedUntil;

    /// <summary>Lays the overlay out for the runtime's screen (which is the window, or the recording's size in a replay).</summary>
    public OverlayLayout UpdateLayout()
    {
        TestBannerAd? b = Banner;
        Layout.Update(_rt.Screen.Width, _rt.Screen.Height, b?.Size ?? AdSize.Banner, b?.Position == AdPosition.Top);
        return Layout;
    }

    /// <summary>
    /// Takes this frame's primary button, in window pixels from the top-left: <paramref name="down"/> whether it is
    /// held, <paramref name="pressed"/> whether it went down since the last frame (a click within one frame counts).
    /// Says what of the frame the game may still see.
    /// </summary>
    public OverlayVerdict Filter(float x, float y, bool down, bool pressed, bool escape)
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
        TestInterstitialAd? shown = Interstitial;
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
