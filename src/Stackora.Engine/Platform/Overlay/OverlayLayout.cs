namespace Stackora.Engine.Platform;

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
