using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Game;
using Stackora.Game.Autoplay;

namespace Stackora.Desktop.Tests;

/// <summary>
/// The adverts and the share sheet over the game, without a window: the layout, what a press on them does,
/// and that the game underneath never gets a press or key that belonged to them. Input goes in through a
/// recording, the way a replay (headless or in a window) gives it.
/// </summary>
public class PlatformOverlayTests
{
    private const int W = 540, H = 960;

    /// <summary>A runtime with the platform services, the overlay, and a witness of what input reaches the game.</summary>
    private sealed class Rig
    {
        public Rig(bool withGame = false)
        {
            Rt = new Runtime(new RuntimeOptions { Width = W, Height = H });
            Overlay = new PlatformOverlay(Rt);
            Host = new HeadlessHost(Rt, filter: Overlay);
            if (withGame)
            {
                StackoraGame.Install(Rt);
            }
            Witness = Rt.CreateObject("Witness").AddBehaviour<Witness>();
            Ads.LoadDelaySeconds = 0f;
            Ads.Initialize("test-app");
            Host.Step();
        }

        public Runtime Rt { get; }
        public PlatformOverlay Overlay { get; }
        public Witness Witness { get; }
        public HeadlessHost Host { get; }
        public TestAdClient Ads => (TestAdClient)Rt.Services.Get<IAdClient>()!;
        public ShareSheet Sheet => Rt.Services.Get<ShareSheet>()!;
        public RecordingClipboard Clipboard => (RecordingClipboard)Rt.Services.Get<IClipboard>()!;
        public RecordingLinkOpener Links => (RecordingLinkOpener)Rt.Services.Get<ILinkOpener>()!;
        public OverlayLayout Layout => Overlay.UpdateLayout();

        /// <summary>Plays events given with frame numbers counted from the next frame (1 = the next), then a few frames more.</summary>
        public void Play(params RecordedEvent[] events)
        {
            int start = Rt.Time.FrameCount;
            var shifted = new List<RecordedEvent>();
            int last = 1;
            foreach (RecordedEvent e in events)
            {
                shifted.Add(Shift(e, start));
                last = Math.Max(last, e.Frame);
            }
            Host.Input = new ReplayInput(new InputRecording(1, Rt.Screen.Width, Rt.Screen.Height, 1.0 / 60.0, shifted));
            Host.Step(last + 3);
            Host.Input = Host.Script;
        }

        private static RecordedEvent Shift(RecordedEvent e, int by) => e.Kind switch
        {
            RecordedEventKind.Move => RecordedEvent.Move(e.Frame + by, e.X, e.Y),
            RecordedEventKind.Down => RecordedEvent.Down(e.Frame + by, e.X, e.Y),
            RecordedEventKind.Up => RecordedEvent.Up(e.Frame + by, e.X, e.Y),
            RecordedEventKind.Key => RecordedEvent.KeyPress(e.Frame + by, e.Key),
            _ => RecordedEvent.Resize(e.Frame + by, e.X, e.Y),
        };

        /// <summary>
        /// Plays Esc as a window's live keyboard gives it, one frame per letter: "P" goes down (and stays down), "H"
        /// is held, "U" is up, "C" goes down and up between two frames.
        /// </summary>
        public void LiveEscape(string frames)
        {
            Host.Input = new LiveEscapeKey(frames.Split(' '));
            Host.Step(frames.Split(' ').Length);
            Host.Input = Host.Script;
        }

        /// <summary>Steps until no panel clip is under way (the page manager takes page moves again).</summary>
        public void Settle()
        {
            for (int n = 0, still = 0; still < 3; n++)
            {
                Assert.True(n < 600, "the pages did not settle");
                Host.Step();
                still = Stackora.Game.Flow.CPanel.uiAnimation == 0 ? still + 1 : 0;
            }
        }

        public string Page => Stackora.Game.Flow.ManagerUI.main!.currentPage;

        public void Share(string? text = "Look at my board", string? image = "/tmp/stackora share/imagen.png") =>
            Sheet.Open(new ShareRequest(text, image is null ? null : "file://" + image, image, "image/png", ""));

        public TestInterstitialAd ShowInterstitial()
        {
            IInterstitialAd ad = Ads.CreateInterstitial("unit-interstitial");
            ad.Load(new AdRequestBuilder().Build());
            Host.Step();
            ad.Show();
            Assert.NotNull(Ads.ShowingInterstitial);
            return (TestInterstitialAd)ad;
        }

        public TestBannerAd ShowBanner()
        {
            IBannerAd b = Ads.CreateBanner("unit-banner", AdSize.Banner, AdPosition.Bottom);
            b.Load(new AdRequestBuilder().Build());
            Host.Step();
            Assert.NotNull(Ads.VisibleBanner);
            return (TestBannerAd)b;
        }
    }

    /// <summary>Esc held and pressed frame by frame as a window's keyboard reads it, the pointer resting in the middle.</summary>
    private sealed class LiveEscapeKey(string[] frames) : IInputSource
    {
        private int _next;

        public void Read(Runtime rt, int frame, FrameInput input)
        {
            string c = frames[_next++];
            input.SetWindowPointer(W / 2f, H / 2f);
            input.SetKey(Key.Escape, held: c is "P" or "H", pressed: c is "P" or "C");
        }
    }

    /// <summary>Counts what reaches the scene: presses of the primary button and Esc.</summary>
    private sealed class Witness : Behaviour
    {
        public int Presses, Escapes;

        protected override void Tick()
        {
            if (Input.GetMouseButtonDown(0)) Presses++;
            if (Input.GetKeyDown(Key.Escape)) Escapes++;
        }
    }

    private static (int X, int Y) Centre(Rect r) => ((int)(r.X + r.Width / 2f), (int)(r.Y + r.Height / 2f));

    private static RecordedEvent[] Click(int frame, (int X, int Y) at, int hold = 2) =>
        [RecordedEvent.Move(frame, at.X, at.Y), RecordedEvent.Down(frame, at.X, at.Y), RecordedEvent.Up(frame + hold, at.X, at.Y)];

    private static RecordedEvent[] Events(params RecordedEvent[][] groups) => groups.SelectMany(g => g).ToArray();

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(800, 450)]
    [InlineData(240, 320)]
    public void TheLayout_FitsTheWindow_AndItsPartsDoNotOverlap(int width, int height)
    {
        var l = new OverlayLayout();
        l.Update(width, height, AdSize.Banner, bannerTop: false);

        // A full-width strip at the bottom, as tall as the standard banner scaled like the rest of a phone's screen.
        Assert.Equal((0f, width * 1f), (l.BannerStrip.X, l.BannerStrip.Width));
        Assert.Equal(height, l.BannerStrip.YMax, 0.5);
        float unit = MathF.Min(width / 360f, height / 640f);
        Assert.Equal(50f * unit, l.BannerStrip.Height, 1.0);
        Assert.True(l.BannerCreative.Width <= width && Math.Abs(l.BannerCreative.Width / l.BannerCreative.Height - 320f / 50f) < 0.2f
                    || l.BannerCreative.Width == width, $"the banner is {l.BannerCreative.Width}x{l.BannerCreative.Height}");

        Rect window = new(0, 0, width, height);
        foreach (Rect r in new[] { l.InterstitialClose, l.InterstitialAction, l.SheetPanel })
            Assert.True(Inside(r, window), $"{r} is not inside the {width}x{height} window");
        Rect[] inPanel = [l.SheetTitle, l.SheetPicture, l.SheetText, l.SheetCopy, l.SheetFolder, l.SheetClose];
        foreach (Rect r in inPanel) Assert.True(Inside(r, l.SheetPanel), $"{r} is not inside the sheet {l.SheetPanel}");
        for (int i = 0; i < inPanel.Length; i++)
            for (int j = i + 1; j < inPanel.Length; j++)
                Assert.False(Overlap(inPanel[i], inPanel[j]), $"{inPanel[i]} and {inPanel[j]} overlap");
        Assert.True(l.SheetCopy.Width >= 30f * unit && l.SheetCopy.Height >= 30f * unit, "the sheet's buttons are too small to press");
    }

    private static bool Inside(Rect r, Rect outer) =>
        r.XMin >= outer.XMin - 0.5f && r.YMin >= outer.YMin - 0.5f && r.XMax <= outer.XMax + 0.5f && r.YMax <= outer.YMax + 0.5f;

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    [Fact]
    public void TheSheetsButtons_CopyOpenTheFolderAndClose_AndTheGameNeverSeesThePresses()
    {
        var rig = new Rig();
        rig.Share();
        OverlayLayout l = rig.Layout;

        rig.Play(Click(1, Centre(l.SheetCopy)));
        Assert.Equal(["Look at my board"], rig.Clipboard.Texts);
        Assert.True(rig.Overlay.ShowsCopied);
        Assert.True(rig.Sheet.IsOpen);

        rig.Play(Click(1, Centre(l.SheetFolder)));
        Assert.Equal(["/tmp/stackora share"], rig.Links.Folders);
        Assert.True(rig.Sheet.IsOpen);

        rig.Play(Click(1, Centre(l.SheetClose)));
        Assert.False(rig.Sheet.IsOpen);
        Assert.Equal(0, rig.Witness.Presses);

        // With the sheet gone the same place is the game's again.
        rig.Play(Click(1, Centre(l.SheetClose)));
        Assert.Equal(1, rig.Witness.Presses);
    }

    [Fact]
    public void AButtonActsOnRelease_OnlyWhenThePressStaysOnIt()
    {
        var rig = new Rig();
        rig.Share();
        OverlayLayout l = rig.Layout;
        (int cx, int cy) = Centre(l.SheetClose);
        (int px, int py) = Centre(l.SheetPicture);

        // Pressed on Close, dragged off onto the picture, let go there: nothing.
        rig.Play(RecordedEvent.Down(1, cx, cy), RecordedEvent.Move(3, px, py), RecordedEvent.Up(5, px, py));
        Assert.True(rig.Sheet.IsOpen);
        // Pressed on the picture, let go on Close: nothing either.
        rig.Play(RecordedEvent.Down(1, px, py), RecordedEvent.Move(3, cx, cy), RecordedEvent.Up(5, cx, cy));
        Assert.True(rig.Sheet.IsOpen);
        Assert.Empty(rig.Clipboard.Texts);
        // A click shorter than a frame is a whole click.
        rig.Play(RecordedEvent.Down(1, cx, cy), RecordedEvent.Up(1, cx, cy));
        Assert.False(rig.Sheet.IsOpen);
        Assert.Equal(0, rig.Witness.Presses);
    }

    [Theory]
    [InlineData("backdrop", false)]
    [InlineData("escape", false)]
    [InlineData("panel", true)]
    public void TheSheet_ClosesOnAPressBesideItOrEsc_NotOnItsOwnSurface(string how, bool staysOpen)
    {
        var rig = new Rig();
        rig.Share();
        OverlayLayout l = rig.Layout;
        switch (how)
        {
            case "backdrop": rig.Play(Click(1, (5, 5))); break;
            case "panel": rig.Play(Click(1, ((int)l.SheetText.X + 2, (int)l.SheetText.Y + 2))); break;
            default: rig.Play(RecordedEvent.KeyPress(1, Key.Escape)); break;
        }
        Assert.Equal(staysOpen, rig.Sheet.IsOpen);
        Assert.Equal((0, 0), (rig.Witness.Presses, rig.Witness.Escapes));
    }

    [Fact]
    public void WithoutAPictureOrText_TheSheetsButtonsDoNothing()
    {
        var rig = new Rig();
        rig.Share(text: null, image: null);
        OverlayLayout l = rig.Layout;
        Assert.False(rig.Overlay.CanCopy);
        Assert.False(rig.Overlay.CanOpenFolder);

        rig.Play(Events(Click(1, Centre(l.SheetCopy)), Click(6, Centre(l.SheetFolder))));

        Assert.Empty(rig.Clipboard.Texts);
        Assert.Empty(rig.Links.Folders);
        Assert.True(rig.Sheet.IsOpen);
    }

    [Fact]
    public void TheInterstitial_ClosesOnlyByItsCloseButton_AndCoversTheGame()
    {
        var rig = new Rig();
        TestInterstitialAd ad = rig.ShowInterstitial();
        int closed = 0, left = 0;
        ad.Closed += () => closed++;
        ad.LeavingApplication += () => left++;
        OverlayLayout l = rig.Layout;

        rig.Play(Events(Click(1, (W / 2, H / 3)), Click(6, (10, H - 10))));
        Assert.Same(ad, rig.Ads.ShowingInterstitial);

        rig.Play(Click(1, Centre(l.InterstitialClose)));
        Assert.Null(rig.Ads.ShowingInterstitial);
        Assert.Equal((1, 0), (closed, left));
        Assert.Equal(0, rig.Witness.Presses);
    }

    [Fact]
    public void TheInterstitialsAction_LeavesTheGameAndCloses_AndEscClosesItToo()
    {
        var rig = new Rig();
        TestInterstitialAd first = rig.ShowInterstitial();
        int left = 0;
        first.LeavingApplication += () => left++;
        rig.Play(Click(1, Centre(rig.Layout.InterstitialAction)));
        Assert.Equal(1, left);
        Assert.Null(rig.Ads.ShowingInterstitial);

        rig.ShowInterstitial();
        rig.Play(RecordedEvent.KeyPress(1, Key.Escape));
        Assert.Null(rig.Ads.ShowingInterstitial);
        Assert.Equal((0, 0), (rig.Witness.Presses, rig.Witness.Escapes));
    }

    [Fact]
    public void APressOnTheBanner_IsTheAdvertsAndNotTheGames_WhileAPressAboveItPasses()
    {
        var rig = new Rig();
        TestBannerAd banner = rig.ShowBanner();
        int opened = 0;
        banner.Opening += () => opened++;
        Rect strip = rig.Layout.BannerStrip;

        rig.Play(Click(1, ((int)strip.X + 3, (int)(strip.Y + strip.Height / 2f))));
        Assert.Equal(1, opened);
        Assert.Equal(0, rig.Witness.Presses);

        rig.Play(Click(1, (W / 2, (int)strip.Y - 5)));
        Assert.Equal(1, opened);
        Assert.Equal(1, rig.Witness.Presses);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APressOnTheBannerStrip_IsTheAdvertsFromAPlayer_AndTheGamesFromTheAutoplayer(bool autoplayer)
    {
        var rig = new Rig();
        TestBannerAd banner = rig.ShowBanner();
        int opened = 0;
        banner.Opening += () => opened++;
        Rect strip = rig.Layout.BannerStrip;
        (int x, int y) = ((int)strip.X + 3, (int)(strip.Y + strip.Height / 2f));

        if (autoplayer)
        {
            // It aims at the game under the banner (a piece still on its way up during the camera's move).
            int fed = 0;
            rig.Host.Input = new AutoplayInput((_, _, input) =>
            {
                fed++;
                input.SetPointer(x, H - y);
                input.SetButton(0, fed <= 2, fed == 1);
            }, rig.Overlay);
            rig.Host.Step(5);
        }
        else
        {
            rig.Play(Click(1, (x, y)));
        }

        Assert.Equal(autoplayer ? (0, 1) : (1, 0), (opened, rig.Witness.Presses));
    }

    [Fact]
    public void APressTheGameHadGoing_WhenASheetOpens_StaysAwayFromTheGameUntilItEnds()
    {
        var rig = new Rig();
        rig.Host.Input = new ReplayInput(new InputRecording(1, W, H, 1.0 / 60.0,
            [RecordedEvent.Down(2, 100, 100), RecordedEvent.Move(20, 110, 110), RecordedEvent.Up(40, 110, 110)]));
        rig.Host.Step(5);
        Assert.Equal(1, rig.Witness.Presses);
        Assert.True(rig.Rt.Input.GetMouseButton(0));

        rig.Share();
        rig.Host.Step(5);
        // The sheet takes the held button away from the game at once.
        Assert.False(rig.Rt.Input.GetMouseButton(0));
        rig.Sheet.Close();
        rig.Host.Step(5);
        // Closed while the button is still down: no new press for the game out of the old one.
        Assert.False(rig.Rt.Input.GetMouseButton(0));
        Assert.Equal(1, rig.Witness.Presses);
    }

    [Theory]
    [InlineData("P U U", "sheet")]
    [InlineData("P H H H H H U U", "sheet")]
    [InlineData("C U U", "sheet")]
    [InlineData("P H H H U", "interstitial")]
    public void AnEscThatClosedTheSheet_NeverReachesTheGame_HoweverLongItIsHeld(string keys, string cover)
    {
        var rig = new Rig();
        if (cover == "sheet") rig.Share();
        else rig.ShowInterstitial();

        rig.LiveEscape(keys);

        Assert.False(rig.Overlay.IsModal);
        Assert.Equal(0, rig.Witness.Escapes);
        // Let go and pressed anew, Esc is the game's again.
        rig.LiveEscape("P H U");
        Assert.Equal(1, rig.Witness.Escapes);
    }

    [Fact]
    public void EscOnTheShareSheetAtGameOver_ClosesTheSheetOnly_AndPlayAgainStaysThere()
    {
        var rig = new Rig(withGame: true);
        rig.Settle();
        rig.Rt.FindObjectOfType<Stackora.Game.Flow.KeyboardShortcuts>()!.Play();
        rig.Settle();
        Stackora.Game.Flow.ManagerGameSingleton.Instance.SetGameState(Stackora.Game.Flow.GameState.DIED);
        rig.Settle();
        Assert.Equal(Stackora.Game.Flow.PageNames.GameOver, rig.Page);
        rig.Share();

        // A player's Esc is held for a few frames: the sheet closes in the first, the page stays.
        rig.LiveEscape("P H H H U");
        rig.Settle();

        Assert.False(rig.Sheet.IsOpen);
        Assert.Equal(Stackora.Game.Flow.PageNames.GameOver, rig.Page);
        // The next Esc is the page's: back to the menu.
        rig.LiveEscape("P U");
        rig.Settle();
        Assert.Equal(Stackora.Game.Flow.PageNames.Menu, rig.Page);
    }

    [Fact]
    public void Autoplay_WaitsUnderAnInterstitial_ThenClosesItAsAPlayerWould()
    {
        var rig = new Rig(withGame: true);
        TestInterstitialAd ad = rig.ShowInterstitial();
        int closed = 0;
        ad.Closed += () => closed++;
        rig.Host.Input = new AutoplayInput(new AutoPlayer().Feed, rig.Overlay);

        rig.Host.Step(PlatformOverlay.AutoDismissFrames - 5);
        Assert.Same(ad, rig.Ads.ShowingInterstitial);
        // Nothing reaches the game while the advert is up; once it is closed the player goes on
        // (on the menu it presses play).
        Assert.Equal(0, rig.Witness.Presses);
        rig.Host.Step(10);
        Assert.Null(rig.Ads.ShowingInterstitial);
        Assert.Equal(1, closed);
    }
}
