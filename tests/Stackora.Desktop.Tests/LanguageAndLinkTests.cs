using System.Diagnostics;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game;
using Stackora.Game.Content;
using Stackora.Game.Scenes;

namespace Stackora.Desktop.Tests;

/// <summary>The system's language as the desktop reads it, and a link the desktop cannot open.</summary>
public sealed class LanguageAndLinkTests
{
    [Theory]
    // The first one set decides, as the C library reads them: LC_ALL=C is no language even with LANG=es.
    [InlineData("es_ES.UTF-8", "en_GB.UTF-8", "en_US.UTF-8", "es")]
    [InlineData(null, "es_AR.UTF-8", "en_US.UTF-8", "es")]
    [InlineData("", null, "es_ES.UTF-8", "es")]
    [InlineData("C", null, "es_ES.UTF-8", "en")]
    [InlineData(null, null, "fr_FR.UTF-8", "en")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "es", "es")]
    [InlineData(null, null, "es@euro", "es")]
    [InlineData(null, null, null, "en")]
    public void The_environment_s_language_is_LC_ALL_then_LC_MESSAGES_then_LANG(string? all, string? messages, string? lang, string spoken)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };

        string? found = SystemLanguage.FromEnvironment(n => env.GetValueOrDefault(n));

        Assert.Equal(spoken, GameTexts.Choose(found));
    }

    [Theory]
    [InlineData(0x0C0A, "es")] // Spanish (Spain, modern sort)
    [InlineData(0x080A, "es")] // Spanish (Mexico)
    [InlineData(0x0409, "en")]
    [InlineData(0x0809, "en")]
    [InlineData(0x0411, null)] // Japanese
    [InlineData(0, null)]
    public void A_Windows_display_language_is_read_by_its_primary_language(int id, string? code) =>
        Assert.Equal(code, SystemLanguage.FromLanguageId(id));

    [Fact]
    public void An_opener_that_is_missing_or_gives_up_reports_the_link_and_one_that_succeeds_does_not()
    {
        var log = new Log(() => 0);
        var failures = new LinkFailures();
        const string link = "https://quelvand.example/stackora";

        // No such program: found out at once.
        new DesktopLinkOpener(log, failures, DesktopLinkOpener.StartProcess, "/no/such/opener").OpenUrl(link);
        Assert.True(failures.TryTake(out string? missing));
        Assert.Equal(link, missing);

        // An opener that starts, then ends in failure (xdg-open without a browser exits with 3): found out on a worker.
        new DesktopLinkOpener(log, failures, DesktopLinkOpener.StartProcess, "false").OpenUrl(link);
        Assert.Equal(link, TakeWithin(failures, TimeSpan.FromSeconds(10)));

        // One that hands the link on.
        new DesktopLinkOpener(log, failures, DesktopLinkOpener.StartProcess, "true").OpenUrl(link);
        Thread.Sleep(500);
        Assert.False(failures.TryTake(out _));
        // A refused link never reaches the opener, so it is no failure of the opener's.
        new DesktopLinkOpener(log, failures, DesktopLinkOpener.StartProcess, "false").OpenUrl("file:///etc/passwd");
        Thread.Sleep(500);
        Assert.False(failures.TryTake(out _));
    }

    [Theory]
    [InlineData("en", "Could not open the link: address copied")]
    [InlineData("es", "No se pudo abrir el enlace: dirección copiada")]
    public void A_link_that_cannot_be_opened_goes_to_the_clipboard_and_one_line_on_the_screen_says_so(string lang, string line)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 3 }) { RethrowRoutineErrors = true };
        var clipboard = new RecordingClipboard();
        var opener = new GivingUpOpener(PlatformServices.LinkFailures(rt));
        PlatformServices.Install(rt, opener, clipboard);
        var overlay = new PlatformOverlay(rt);
        var host = new HeadlessHost(rt, filter: overlay);
        rt.Services.Set(new LanguageRequest(lang, null));
        StackoraGame.Install(rt);
        host.Step(90);

        Rect rate = rt.Find(Pages.RateButton)!.GetComponent<RectTransform>()!.GetScreenRect();
        host.PointerAt(rate.X + rate.Width / 2f, rate.Y + rate.Height / 2f);
        host.PointerDown();
        host.Step();
        host.PointerUp();
        host.Step(2);

        string url = Assert.Single(opener.Asked);
        Assert.Equal([url], clipboard.Texts);
        Assert.Equal(line, overlay.Notice);
        Assert.Contains(rt.Log.Lines, l => l.EndsWith("link not opened, address copied to the clipboard: " + url, StringComparison.Ordinal));
        // For a few seconds, then gone.
        host.Step(PlatformOverlay.NoticeFrames);
        Assert.Null(overlay.Notice);
    }

    private static string? TakeWithin(LinkFailures failures, TimeSpan wait)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < wait)
        {
            if (failures.TryTake(out string? url)) return url;
            Thread.Sleep(20);
        }
        return null;
    }

    // An opener as a desktop without a browser behaves: it takes the link, then says it could not open it.
    private sealed class GivingUpOpener(LinkFailures failures) : ILinkOpener
    {
        public List<string> Asked { get; } = new();

        public void OpenUrl(string url)
        {
            Asked.Add(url);
            failures.Report(url);
        }

        public void OpenFolder(string folderPath) { }
    }
}
