using System.Text;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game;
using Stackora.Game.Content;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Desktop.Tests;

/// <summary>
/// Every text of the string tables, in every language, inside its box on every page at the window shapes the game is
/// played in, measured with the font the window draws with.
/// </summary>
public sealed class LanguageFitTests
{
    // A table text drawn smaller than this share of its size to fit is too long for its box: shorten the wording.
    private const float SmallestShare = 0.6f;

    private static readonly TextMetrics Metrics = LoadMetrics();

    private static TextMetrics LoadMetrics()
    {
        (string? regular, string? bold) = FontFiles.Find();
        return TextMetrics.FromFiles(regular, bold) ?? throw new InvalidOperationException("no font");
    }

    public static TheoryData<string, int, int> Shapes()
    {
        var d = new TheoryData<string, int, int>();
        foreach (string lang in StringTable.Languages)
            foreach ((int w, int h) in new[] { (540, 960), (1280, 720), (240, 320), (1125, 2436) })
                d.Add(lang, w, h);
        return d;
    }

    [FontTheory]
    [MemberData(nameof(Shapes))]
    public void Every_page_s_texts_fit_their_boxes(string lang, int width, int height)
    {
        using var dir = new TempFolder();
        var rt = new Runtime(new RuntimeOptions { Seed = 5, DataDirectory = dir.Path, SettingsFileName = GameFiles.Settings })
        {
            RethrowRoutineErrors = true,
        };
        // 1125 x 2436 is a listed phone with a notch: its safe area leaves the strips out.
        if (!DeviceScreen.Apply(rt.Screen, width, height)) rt.Screen.SetSize(width, height);
        var host = new HeadlessHost(rt);
        UiSystem.Get(rt).TextMeasurer = Metrics;
        rt.Services.Set(new LanguageRequest(lang, null));
        StackoraGame.Install(rt);
        host.Step(90);
        Assert.Equal(lang, GameTexts.Of(rt).Language);

        var faults = new StringBuilder();
        void Page(string page)
        {
            ManagerUI.main!.ShowPage(page);
            host.Step(90);
            Assert.Equal(page, ManagerUI.main.currentPage);
            Check(rt, page, faults);
        }

        foreach (string page in new[] { PageNames.Menu, PageNames.Settings, PageNames.Stats, PageNames.MoreGames, PageNames.Game, PageNames.WinPause })
            Page(page);
        ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
        host.Step(120);
        Assert.Equal(PageNames.GameOver, ManagerUI.main!.currentPage);
        Check(rt, PageNames.GameOver, faults);
        Standings(rt, faults);
        // With a round on record the statistics page shows its numbers and chart instead of its message.
        Page(PageNames.Stats);
        Assert.NotNull(rt.Find(StatsPage.ChartName));

        Assert.True(faults.Length == 0, faults.ToString());
    }

    // The game-over line in each of its kinds, with numbers as long as a kept history gives, in the line's box.
    private static void Standings(Runtime rt, StringBuilder faults)
    {
        Text line = rt.Find("Comparacion")!.GetComponent<Text>()!;
        // Shown with the first round's short line, so at its own size.
        float size = line.FontSize;
        GameTexts texts = GameTexts.Of(rt);
        RoundStanding[] kinds =
        [
            new(StandingKind.First, 1, 1, true),
            new(StandingKind.FirstOnRecord, 1, 1, true),
            new(StandingKind.Best, 1, 1_000_000, true),
            new(StandingKind.JointBest, 1, 1_000_000, true),
            new(StandingKind.Ranked, 9_999, 1_000_000, true),
            new(StandingKind.Ranked, 1_000, 1_000, false),
        ];
        foreach (RoundStanding s in kinds)
        {
            line.Content = StatsTexts.Standing(texts, s);
            AjusteTexto.Ajustar(line, size);
            float w = Metrics.MeasureWidth(line.Content, line.FontSize, line.Bold);
            if (w > line.RectTransform.Rect.Width + 0.5f || line.FontSize < size * SmallestShare)
                faults.AppendLine($"GameOver: '{line.Content}' drawn at {line.FontSize / size:P0} of its size, {w:0} wide in {line.RectTransform.Rect.Width:0}");
        }
    }

    // The texts of the page on the screen now, but the titles of the maker's games: names, not table texts.
    private static void Check(Runtime rt, string page, StringBuilder faults)
    {
        var texts = new List<Text>();
        rt.FindObjectsOfType(texts);
        foreach (Text t in texts)
        {
            if (!t.SceneObject.ActiveInHierarchy || t.Content.Length == 0 || Under(t, Pages.GamesBoard)) continue;
            Rect box = t.RectTransform.Rect;
            string where = $"{page}: '{t.Content}' ({t.SceneObject.Name})";
            if (t.HorizontalOverflow == HorizontalWrapMode.Wrap)
            {
                var layout = new TextLayout();
                layout.Update(t.Content, new TextLayoutOptions(t.FontSize, t.Bold) { WrapWidth = box.Width }, Metrics);
                if (layout.Count * t.FontSize * t.LineSpacing > box.Height + 0.5f)
                    faults.AppendLine($"{where}: {layout.Count} lines, {box.Height:0} high");
            }
            else
            {
                float w = Metrics.MeasureWidth(t.Content, t.FontSize, t.Bold);
                if (w > box.Width + 0.5f) faults.AppendLine($"{where}: {w:0} wide in {box.Width:0}");
            }
            if (t.GetComponent<TextKey>() is { DesignSize: > 0f } key && t.FontSize < key.DesignSize * SmallestShare)
                faults.AppendLine($"{where}: drawn at {t.FontSize / key.DesignSize:P0} of its size");
        }
    }

    private static bool Under(Text t, string name)
    {
        for (Transform? p = t.Transform; p is not null; p = p.Parent)
            if (p.SceneObject.Name == name) return true;
        return false;
    }
}

/// <summary>The platform overlay's words (the test adverts, the share sheet, the link notice) in their boxes, in every language.</summary>
public sealed class OverlayFitTests
{
    private static readonly TextMetrics Metrics = TextMetrics.FromFiles(FontFiles.Find().Regular, FontFiles.Find().Bold)
        ?? throw new InvalidOperationException("no font");

    public static TheoryData<string, int, int> Shapes() => LanguageFitTests.Shapes();

    [FontTheory]
    [MemberData(nameof(Shapes))]
    public void Every_overlay_word_fits_its_box_without_being_cut(string lang, int width, int height)
    {
        var t = new GameTexts(StringTable.Load(lang)!);
        var l = new OverlayLayout();
        l.Update(width, height, AdSize.Banner, bannerTop: false);
        float u = l.Unit;
        var faults = new StringBuilder();
        void Fits(OverlayText which, Rect box, float size, bool bold)
        {
            string words = t.Get(which);
            if (OverlayFit.MustCut(Metrics, words, size, box.Width, bold))
                faults.AppendLine($"{which} '{words}' is cut in {box.Width:0} px at {size:0} px");
        }

        PlatformLayer.BannerParts banner = PlatformLayer.BannerLayout(l, Metrics, t.Get(OverlayText.AdBadge));
        Fits(OverlayText.BannerMessage, banner.Message, banner.MessageSize, false);
        Fits(OverlayText.AdBadge, new Rect(16f * u, 0f, l.Width - 32f * u, 1f), MathF.Max(16f, 40f * u), true);
        Fits(OverlayText.InterstitialTitle, new Rect(0f, 0f, l.Width, 1f), MathF.Max(11f, 18f * u), false);
        Fits(OverlayText.InterstitialMessage, new Rect(16f * u, 0f, l.Width - 32f * u, 1f), MathF.Max(10f, 13f * u), false);
        Fits(OverlayText.InterstitialAction, l.InterstitialAction, MathF.Max(11f, 16f * u), true);
        Fits(OverlayText.SheetTitle, l.SheetTitle, l.TitleSize, true);
        foreach (OverlayText b in new[] { OverlayText.Copy, OverlayText.Copied })
            Fits(b, l.SheetCopy, l.ButtonSize, true);
        foreach (OverlayText b in new[] { OverlayText.OpenFolder, OverlayText.NotSaved })
            Fits(b, l.SheetFolder, l.ButtonSize, true);
        Fits(OverlayText.Close, l.SheetClose, l.ButtonSize, true);
        Fits(OverlayText.NoPicture, l.SheetPicture, l.BodySize, false);
        foreach (OverlayText n in new[] { OverlayText.LinkNotOpened, OverlayText.LinkNotOpenedNoCopy })
            Fits(n, PlatformLayer.NoticeLayout(l, Metrics, t.Get(n), bannerBelow: true).Line, l.BodySize, false);

        Assert.True(faults.Length == 0, faults.ToString());
    }
}
