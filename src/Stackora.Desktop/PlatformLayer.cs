using System.Numerics;
using Raylib_cs;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using EngineRect = Stackora.Engine.Rect;
using RlColor = Raylib_cs.Color;

namespace Stackora.Desktop;

/// <summary>
/// Draws the platform overlay over the game's UI: the test banner strip, the interstitial with its close
/// button, and the share sheet with the shared picture, the text and its three buttons. Layout and state are
/// <see cref="PlatformOverlay"/>'s; this only paints them. The sheet's picture is read from its file from the
/// frame after the share opened (the capture is written at the end of that frame) and kept while the sheet
/// shows it. A steady frame allocates nothing.
/// </summary>
internal sealed unsafe class PlatformLayer : IScreenLayer, IDisposable
{
    public static readonly RlColor StripColour = new(236, 239, 244, 255);
    public static readonly RlColor CreativeColour = new(255, 255, 255, 255);
    public static readonly RlColor BorderColour = new(196, 203, 214, 255);
    public static readonly RlColor BadgeColour = new(26, 115, 232, 255);
    public static readonly RlColor InkColour = new(48, 53, 62, 255);
    public static readonly RlColor MutedInk = new(120, 128, 140, 255);
    public static readonly RlColor White = new(255, 255, 255, 255);
    public static readonly RlColor InterstitialTop = new(22, 40, 74, 255);
    public static readonly RlColor InterstitialBottom = new(14, 96, 112, 255);
    public static readonly RlColor ActionColour = new(255, 196, 40, 255);
    public static readonly RlColor BackdropColour = new(0, 0, 0, 150);
    public static readonly RlColor PanelColour = new(249, 250, 252, 255);
    public static readonly RlColor PictureBack = new(218, 223, 230, 255);
    public static readonly RlColor ButtonColour = new(229, 234, 241, 255);
    public static readonly RlColor NoticeColour = new(24, 28, 44, 235);

    public const string Ellipsis = OverlayFit.Ellipsis;

    private const int RetryFrames = 30;

    private readonly PlatformOverlay _overlay;
    private readonly UiFonts _fonts;
    private readonly TextLayout _wrap = new();
    private readonly TextLayout _cut = new();

    private ShareRequest? _pictureFor;
    private Texture2D _picture;
    private bool _hasPicture, _pictureMissing;
    private int _nextTry;

    public PlatformLayer(PlatformOverlay overlay, UiFonts fonts)
    {
        _overlay = overlay;
        _fonts = fonts;
    }

    /// <summary>True while the sheet's picture is on the GPU.</summary>
    public bool HasPicture => _hasPicture;

    public void Draw(Runtime runtime, int width, int height)
    {
        OverlayLayout l = _overlay.UpdateLayout();
        IBannerAd? banner = _overlay.Banner;
        IInterstitialAd? interstitial = _overlay.Interstitial;
        bool sheet = _overlay.SheetOpen;
        string? notice = _overlay.Notice;
        if (!sheet) ReleasePicture();
        if (banner is null && interstitial is null && !sheet && notice is null) return;

        bool scaled = l.Width != width || l.Height != height;
        if (scaled)
        {
            Rlgl.PushMatrix();
            Rlgl.Scalef(width / (float)l.Width, height / (float)l.Height, 1f);
        }
        OverlayControl hover = _overlay.HitTest(_overlay.PointerX, _overlay.PointerY);
        if (banner is not null) DrawBanner(l, hover);
        if (interstitial is not null) DrawInterstitial(l, interstitial, hover);
        if (sheet) DrawSheet(runtime, l, _overlay.Sheet!, hover);
        if (notice is not null) DrawNotice(l, notice, banner);
        if (scaled) Rlgl.PopMatrix();
    }

    public void Dispose() => ReleasePicture();

    // ---- banner ----

    private void DrawBanner(OverlayLayout l, OverlayControl hover)
    {
        EngineRect strip = l.BannerStrip, ad = l.BannerCreative;
        if (hover == OverlayControl.Banner && _overlay.Armed == OverlayControl.Banner) Raylib.DrawRectangleRec(Rl(strip), StripColour);
        else
        {
            // The strip around the creative only: the creative is opaque, so the pixels under it are not shaded twice.
            Span<EngineRect> parts = stackalloc EngineRect[4];
            int n = StripAround(strip, ad, parts);
            for (int i = 0; i < n; i++) Raylib.DrawRectangleRec(Rl(parts[i]), StripColour);
            Raylib.DrawRectangleRec(Rl(ad), CreativeColour);
        }
        Raylib.DrawRectangleLinesEx(Rl(ad), MathF.Max(1f, l.Unit * 0.75f), BorderColour);
        BannerParts p = BannerLayout(l, _fonts.Metrics, _overlay.Text(OverlayText.AdBadge));
        Raylib.DrawRectangleRounded(Rl(p.Badge), 0.3f, 6, BadgeColour);
        Centred(_overlay.Text(OverlayText.AdBadge), p.Badge, p.BadgeSize, White, bold: true);
        Fitted(_overlay.Text(OverlayText.BannerMessage), p.Message, p.MessageSize, InkColour, bold: false, centre: false);
    }

    /// <summary>
    /// The parts of <paramref name="strip"/> outside <paramref name="hole"/>: the rows above and below it across the
    /// strip, and beside it the columns left and right. Their edges are the hole's, so together with it they cover
    /// the strip's pixels once each. Empty parts are left out; returns how many there are in <paramref name="parts"/> (room for four).
    /// </summary>
    internal static int StripAround(EngineRect strip, EngineRect hole, Span<EngineRect> parts)
    {
        int n = 0;
        float left = strip.X, right = strip.X + strip.Width, top = strip.Y, bottom = strip.Y + strip.Height;
        float hl = Math.Clamp(hole.X, left, right), hr = Math.Clamp(hole.X + hole.Width, left, right);
        float ht = Math.Clamp(hole.Y, top, bottom), hb = Math.Clamp(hole.Y + hole.Height, top, bottom);
        if (hr <= hl || hb <= ht)
        {
            parts[0] = strip;
            return 1;
        }
        Add(parts, ref n, left, top, right, ht);
        Add(parts, ref n, left, hb, right, bottom);
        Add(parts, ref n, left, ht, hl, hb);
        Add(parts, ref n, hr, ht, right, hb);
        return n;

        static void Add(Span<EngineRect> parts, ref int n, float x0, float y0, float x1, float y1)
        {
            if (x1 > x0 && y1 > y0) parts[n++] = new EngineRect(x0, y0, x1 - x0, y1 - y0);
        }
    }

    /// <summary>Where the banner's badge and message go, and their sizes.</summary>
    internal readonly record struct BannerParts(EngineRect Badge, float BadgeSize, EngineRect Message, float MessageSize);

    /// <summary>The badge as wide as its word, at the creative's left; the message in what is left.</summary>
    internal static BannerParts BannerLayout(OverlayLayout l, ITextMeasurer metrics, string badgeWord)
    {
        EngineRect ad = l.BannerCreative;
        float u = l.Unit;
        float badgeH = MathF.Round(ad.Height * 0.42f), size = MathF.Max(8f, badgeH * 0.62f);
        float badgeW = MathF.Round(metrics.MeasureWidth(badgeWord, size, true) + 10f * u);
        var badge = new EngineRect(ad.X + MathF.Round(6f * u), ad.Y + MathF.Round((ad.Height - badgeH) / 2f), badgeW, badgeH);
        var message = new EngineRect(badge.XMax + 8f * u, ad.Y, ad.XMax - badge.XMax - 14f * u, ad.Height);
        return new BannerParts(badge, size, message, MathF.Max(8f, ad.Height * 0.26f));
    }

    // ---- a link that could not be opened ----

    // One line in a dark pill over everything, low on the screen but clear of a bottom banner.
    private void DrawNotice(OverlayLayout l, string notice, IBannerAd? banner)
    {
        (EngineRect box, EngineRect line) = NoticeLayout(l, _fonts.Metrics, notice, banner is not null && banner.Position != AdPosition.Top);
        Raylib.DrawRectangleRounded(Rl(box), 1f, 12, NoticeColour);
        Fitted(notice, line, l.BodySize, White, bold: false, centre: true);
    }

    /// <summary>The notice's pill and the line inside it, at <see cref="OverlayLayout.BodySize"/>.</summary>
    internal static (EngineRect Box, EngineRect Line) NoticeLayout(OverlayLayout l, ITextMeasurer metrics, string notice, bool bannerBelow)
    {
        float u = l.Unit, size = l.BodySize, margin = MathF.Round(12f * u);
        float h = MathF.Round(size * 2.2f);
        float w = MathF.Min(l.Width - 2f * margin, metrics.MeasureWidth(notice, size, false) + h);
        float bottom = bannerBelow ? l.BannerStrip.Y : l.Height;
        var box = new EngineRect(MathF.Round((l.Width - w) / 2f), MathF.Round(bottom - margin - h), MathF.Round(w), h);
        return (box, new EngineRect(box.X + h * 0.5f, box.Y, box.Width - h, box.Height));
    }

    // ---- interstitial ----

    private void DrawInterstitial(OverlayLayout l, IInterstitialAd ad, OverlayControl hover)
    {
        float u = l.Unit;
        Raylib.DrawRectangleGradientV(0, 0, l.Width, l.Height, InterstitialTop, InterstitialBottom);

        float badgeH = MathF.Round(22f * u), badgeSize = MathF.Max(9f, 13f * u);
        float badgeW = MathF.Round(_fonts.Metrics.MeasureWidth(_overlay.Text(OverlayText.AdBadge), badgeSize, true) + 14f * u);
        var badge = new EngineRect(MathF.Round(12f * u), MathF.Round(12f * u) + (l.InterstitialClose.Height - badgeH) / 2f, badgeW, badgeH);
        Raylib.DrawRectangleRounded(Rl(badge), 0.3f, 6, BadgeColour);
        Centred(_overlay.Text(OverlayText.AdBadge), badge, badgeSize, White, bold: true);

        float titleSize = MathF.Max(16f, 40f * u);
        // Clear of the edges: a longer wording is drawn smaller, not from edge to edge.
        var title = new EngineRect(16f * u, l.Height * 0.34f, l.Width - 32f * u, titleSize * 1.2f);
        Fitted(_overlay.Text(OverlayText.AdBadge), title, titleSize, White, bold: true, centre: true);
        var sub = new EngineRect(0f, title.YMax + 6f * u, l.Width, 24f * u);
        Fitted(_overlay.Text(OverlayText.InterstitialTitle), sub, MathF.Max(11f, 18f * u), new RlColor(205, 225, 240, 255), bold: false, centre: true);
        var line = new EngineRect(16f * u, sub.YMax + 16f * u, l.Width - 32f * u, 20f * u);
        Fitted(_overlay.Text(OverlayText.InterstitialMessage), line, MathF.Max(10f, 13f * u), new RlColor(190, 210, 225, 255), bold: false, centre: true);
        var unit = new EngineRect(16f * u, line.YMax + 6f * u, l.Width - 32f * u, 18f * u);
        Fitted(ad.AdUnitId, unit, MathF.Max(9f, 11f * u), new RlColor(150, 175, 195, 255), bold: false, centre: true);

        EngineRect action = l.InterstitialAction;
        RlColor actionColour = Shade(ActionColour, hover == OverlayControl.InterstitialAction, _overlay.Armed == OverlayControl.InterstitialAction);
        Raylib.DrawRectangleRounded(Rl(action), 0.5f, 10, actionColour);
        Fitted(_overlay.Text(OverlayText.InterstitialAction), action, MathF.Max(11f, 16f * u), InkColour, bold: true, centre: true);

        EngineRect close = l.InterstitialClose;
        var centre = new Vector2(close.X + close.Width / 2f, close.Y + close.Height / 2f);
        byte alpha = _overlay.Armed == OverlayControl.InterstitialClose ? (byte)170 : hover == OverlayControl.InterstitialClose ? (byte)255 : (byte)225;
        Raylib.DrawCircleV(centre, close.Width / 2f, new RlColor((byte)255, (byte)255, (byte)255, alpha));
        float arm = close.Width * 0.46f, thick = MathF.Max(2f, close.Width * 0.09f);
        Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, arm, thick), new Vector2(arm / 2f, thick / 2f), 45f, InkColour);
        Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, arm, thick), new Vector2(arm / 2f, thick / 2f), -45f, InkColour);
    }

    // ---- share sheet ----

    private void DrawSheet(Runtime rt, OverlayLayout l, ShareSheet sheet, OverlayControl hover)
    {
        ShareRequest? share = sheet.Current;
        if (share is null) return;
        LoadPicture(rt, sheet, share);
        float u = l.Unit;

        Raylib.DrawRectangle(0, 0, l.Width, l.Height, BackdropColour);
        EngineRect panel = l.SheetPanel;
        Raylib.DrawRectangleRounded(Rl(panel), MathF.Min(0.5f, 24f * u / MathF.Max(1f, MathF.Min(panel.Width, panel.Height))), 10, PanelColour);

        string title = string.IsNullOrEmpty(share.Title) ? _overlay.Text(OverlayText.SheetTitle) : share.Title;
        Fitted(title, l.SheetTitle, l.TitleSize, InkColour, bold: true, centre: false);
        if (_overlay.PictureNotSaved)
        {
            // Beside the title, in what room it leaves, so the share text keeps its lines.
            float used = MathF.Min(l.SheetTitle.Width, _fonts.Metrics.MeasureWidth(title, l.TitleSize, true)) + 12f * u;
            var note = new EngineRect(l.SheetTitle.X + used, l.SheetTitle.Y, l.SheetTitle.Width - used, l.SheetTitle.Height);
            if (note.Width > 0f) Fitted(_overlay.Text(OverlayText.NotSavedNote), note, l.BodySize * 0.9f, MutedInk, bold: false, centre: false);
        }

        EngineRect pic = l.SheetPicture;
        if (pic.Width >= 1f && pic.Height >= 1f)
        {
            Raylib.DrawRectangleRec(Rl(pic), PictureBack);
            if (_hasPicture)
            {
                // Fitted into the box without stretching.
                float scale = MathF.Min(pic.Width / _picture.Width, pic.Height / _picture.Height);
                float w = _picture.Width * scale, h = _picture.Height * scale;
                var dest = new Rectangle(pic.X + (pic.Width - w) / 2f, pic.Y + (pic.Height - h) / 2f, w, h);
                Raylib.DrawTexturePro(_picture, new Rectangle(0, 0, _picture.Width, _picture.Height), dest, Vector2.Zero, 0f, White);
            }
            else if (_pictureMissing || string.IsNullOrEmpty(share.ImagePath))
            {
                // Before the first try the picture is only not written yet: an empty box, not "no picture".
                Fitted(_overlay.Text(OverlayText.NoPicture), pic, l.BodySize, MutedInk, bold: false, centre: true);
            }
            Raylib.DrawRectangleLinesEx(Rl(pic), MathF.Max(1f, 0.75f * u), BorderColour);
        }

        if (!string.IsNullOrEmpty(share.Text)) DrawWrapped(share.Text, l.SheetText, l.BodySize);

        bool copied = _overlay.ShowsCopied;
        Button(l.SheetCopy, _overlay.Text(copied ? OverlayText.Copied : OverlayText.Copy), OverlayControl.SheetCopy, hover, BadgeColour, White, _overlay.CanCopy, l.ButtonSize);
        // Without a data folder the picture lives in a temporary folder for this run only: nothing to open.
        Button(l.SheetFolder, _overlay.Text(_overlay.PictureNotSaved ? OverlayText.NotSaved : OverlayText.OpenFolder), OverlayControl.SheetFolder, hover, ButtonColour, InkColour,
            _overlay.CanOpenFolder, l.ButtonSize);
        Button(l.SheetClose, _overlay.Text(OverlayText.Close), OverlayControl.SheetClose, hover, ButtonColour, InkColour, true, l.ButtonSize);
    }

    private void Button(EngineRect r, string label, OverlayControl which, OverlayControl hover, RlColor fill, RlColor ink, bool enabled, float size)
    {
        RlColor c = enabled ? Shade(fill, hover == which, _overlay.Armed == which) : new RlColor(238, 240, 244, 255);
        Raylib.DrawRectangleRounded(Rl(r), 0.35f, 8, c);
        Fitted(label, r, size, enabled ? ink : MutedInk, bold: true, centre: true);
    }

    /// <summary>How the share text is laid out in its box: at most the lines the sheet has room for, the last one marked when text is left over.</summary>
    internal static TextLayoutOptions SheetTextOptions(float size, float width) => new(size)
    {
        WrapWidth = width,
        MaxLines = OverlayLayout.SheetTextLines,
        Ellipsis = Ellipsis,
        SpaceAtBreak = SpaceAtBreak.MustFit,
    };

    private void DrawWrapped(string text, EngineRect box, float size)
    {
        _wrap.Update(text, SheetTextOptions(size, box.Width), _fonts.Metrics);
        ReadOnlySpan<TextLayoutLine> lines = _wrap.Lines;
        float lineH = size * 1.25f;
        for (int i = 0; i < lines.Length; i++)
        {
            TextLayoutLine line = lines[i];
            float y = MathF.Round(box.Y + i * lineH + (lineH - size) / 2f);
            float w = _fonts.DrawLine(text.AsSpan(line.Start, line.Length), MathF.Round(box.X), y, size, InkColour, false);
            if (i == lines.Length - 1 && _wrap.Truncated) _fonts.DrawLine(Ellipsis, MathF.Round(box.X) + w, y, size, InkColour, false);
        }
    }

    private void LoadPicture(Runtime rt, ShareSheet sheet, ShareRequest share)
    {
        if (!ReferenceEquals(share, _pictureFor))
        {
            ReleasePicture();
            _pictureFor = share;
            _nextTry = sheet.OpenedFrame + 1;
        }
        if (_hasPicture || rt.Time.FrameCount < _nextTry || string.IsNullOrEmpty(share.ImagePath)) return;
        _nextTry = rt.Time.FrameCount + RetryFrames;
        _pictureMissing = true;
        string path = share.ImagePath;
        if (!File.Exists(path)) return;
        Raylib_cs.Image image = Raylib.LoadImage(path);
        if (image.Data == null || image.Width <= 0 || image.Height <= 0) return;
        try
        {
            Texture2D t = Raylib.LoadTextureFromImage(image);
            if (t.Id == 0) return;
            Raylib.SetTextureFilter(t, TextureFilter.Bilinear);
            _picture = t;
            _hasPicture = true;
            _pictureMissing = false;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void ReleasePicture()
    {
        if (_hasPicture) Raylib.UnloadTexture(_picture);
        _hasPicture = false;
        _pictureMissing = false;
        _picture = default;
        _pictureFor = null;
    }

    // ---- text ----

    private void Centred(ReadOnlySpan<char> text, EngineRect box, float size, RlColor colour, bool bold)
    {
        float w = _fonts.Metrics.MeasureWidth(text, size, bold);
        float x = MathF.Round(box.X + (box.Width - w) / 2f), y = MathF.Round(box.Y + (box.Height - size) / 2f);
        _fonts.DrawLine(text, x, y, size, colour, bold);
    }

    /// <summary>One line in the box, made smaller (down to 60 %) rather than past its edge, and cut at a word below that.</summary>
    private void Fitted(string text, EngineRect box, float size, RlColor colour, bool bold, bool centre)
    {
        size = OverlayFit.Size(_fonts.Metrics, text, size, box.Width, bold);
        float y = MathF.Round(box.Y + (box.Height - size) / 2f);
        float w = _fonts.Metrics.MeasureWidth(text, size, bold);
        if (w <= box.Width + 0.01f)
        {
            float x = centre ? box.X + (box.Width - w) / 2f : box.X;
            _fonts.DrawLine(text, MathF.Round(x), y, size, colour, bold);
            return;
        }
        _cut.Update(text, OverlayFit.CutOptions(size, box.Width, bold), _fonts.Metrics);
        if (_cut.Lines.IsEmpty) return;
        TextLayoutLine line = _cut.Lines[0];
        float shown = line.Width + _fonts.Metrics.MeasureWidth(Ellipsis, size, bold);
        float left = MathF.Round(centre ? box.X + (box.Width - shown) / 2f : box.X);
        float drawn = _fonts.DrawLine(text.AsSpan(line.Start, line.Length), left, y, size, colour, bold);
        _fonts.DrawLine(Ellipsis, left + drawn, y, size, colour, bold);
    }

    private static RlColor Shade(RlColor c, bool hover, bool pressed)
    {
        float k = pressed ? 0.85f : hover ? 1.06f : 1f;
        return new RlColor((byte)Math.Min(255, (int)(c.R * k)), (byte)Math.Min(255, (int)(c.G * k)), (byte)Math.Min(255, (int)(c.B * k)), c.A);
    }

    private static Rectangle Rl(EngineRect r) => new(r.X, r.Y, r.Width, r.Height);
}
