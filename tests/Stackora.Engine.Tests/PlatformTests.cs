using Stackora.Engine.Platform;

namespace Stackora.Engine.Tests;

public class PlatformTests
{
    private sealed class World
    {
        public World()
        {
            Rt = new Runtime();
            // Making the host is what registers the services, so from here on the bridge and the
            // share sheet can be looked up on the runtime.
            Host = new HeadlessHost(Rt);
        }

        public Runtime Rt { get; }
        public HeadlessHost Host { get; }

        /// <summary>Log lines without their frame number.</summary>
        public List<string> Texts => Rt.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();
    }

    /// <summary>Every event of one advert, in the order raised.</summary>
    private static List<string> Listen(IAdEvents ad)
    {
        // The handlers keep adding to this list after it is returned, so a test can read it again
        // after each step. Call this before the load or the show whose events matter, as earlier
        // ones are not replayed.
        var seen = new List<string>();
        ad.Loaded += () => seen.Add("loaded");
        ad.FailedToLoad += m => seen.Add("failed: " + m);
        ad.Opening += () => seen.Add("opening");
        ad.Closed += () => seen.Add("closed");
        ad.LeavingApplication += () => seen.Add("leaving");
        return seen;
    }

    /// <summary>
    /// For tests in which the content of the request makes no difference.
    /// </summary>
    private static AdRequest Request() => new AdRequestBuilder().AddTestDevice("SIMULATOR").Build();

    // ---- advertising ----

    [Fact]
    public void A_banner_loads_after_the_delay_on_the_unscaled_clock_and_then_shows()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        // At 60 frames a second this is 30 frames. The test looks after 29 (0.483 s) and after 31
        // (0.517 s), so rounding at exactly 30 cannot decide the result.
        client.LoadDelaySeconds = 0.5f;
        client.Initialize("app");
        w.Rt.Time.TimeScale = 0f; // a paused game still loads its adverts
        IBannerAd banner = client.CreateBanner("unit", AdSize.Banner, AdPosition.Bottom);
        List<string> seen = Listen(banner);

        banner.Load(Request());
        w.Host.Step(29); // 29/60 s: not yet
        Assert.Empty(seen);
        Assert.Null(client.VisibleBanner);
        Assert.Equal(AdLoadState.Loading, ((TestBannerAd)banner).State);

        w.Host.Step(2);
        Assert.Equal(["loaded"], seen);
        TestBannerAd shown = Assert.IsType<TestBannerAd>(client.VisibleBanner);
        Assert.Same(banner, shown);
        Assert.Equal((320, 50, AdPosition.Bottom), (shown.Size.Width, shown.Size.Height, shown.Position));

        // Two more seconds pass, several times the delay, to show that the finished load does not
        // report again.
        w.Host.Step(120);
        Assert.Equal(["loaded"], seen); // one outcome per load

        banner.Destroy();
        Assert.Null(client.VisibleBanner);
    }

    [Fact]
    public void With_failing_loads_switched_on_every_advert_reports_the_failure_and_nothing_shows()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        client.Initialize("app");
        client.FailLoads = true;
        IBannerAd banner = client.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        IInterstitialAd ad = client.CreateInterstitial("i");
        List<string> bannerSeen = Listen(banner), adSeen = Listen(ad);

        banner.Load(Request());
        ad.Load(Request());
        // Has to be longer than the client's default delay, because a failure is reported through
        // the same wait as a success.
        w.Host.StepSeconds(2f);

        Assert.Equal(["failed: " + TestAdClient.DefaultFailureMessage], bannerSeen);
        Assert.Equal(["failed: " + TestAdClient.DefaultFailureMessage], adSeen);
        Assert.Null(client.VisibleBanner);
        Assert.False(ad.IsLoaded());
        // Showing an advert whose load failed is ignored: it neither throws nor raises an event,
        // so the list below is unchanged.
        ad.Show();
        Assert.Null(client.ShowingInterstitial);
        Assert.Equal(["failed: " + TestAdClient.DefaultFailureMessage], adSeen);
    }

    [Fact]
    public void A_load_before_initialisation_fails_with_a_message_that_says_what_to_do()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        IInterstitialAd ad = client.CreateInterstitial("i");
        List<string> seen = Listen(ad);
        // Initialize has not been called. The load does not throw; the failure arrives through the
        // event, like that of any other load.
        ad.Load(Request());
        w.Host.StepSeconds(2f);
        Assert.Equal(["failed: " + TestAdClient.NotInitializedMessage], seen);
    }

    [Fact]
    public void An_interstitial_is_shown_once_per_load_and_closed_or_followed_with_its_own_events()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        client.Initialize("app");
        IInterstitialAd ad = client.CreateInterstitial("i");
        List<string> seen = Listen(ad);

        // Events are already being collected here, so the final list also proves that this early
        // call raised nothing.
        ad.Show(); // not loaded: nothing
        Assert.Null(client.ShowingInterstitial);
        ad.Load(Request());
        Assert.False(ad.IsLoaded());
        w.Host.StepSeconds(1f);
        Assert.True(ad.IsLoaded());

        ad.Show();
        Assert.Same(ad, client.ShowingInterstitial);
        Assert.False(ad.IsLoaded()); // spent by the showing
        // The first showing used up the load, so this one is ignored and the count stays at 1.
        // Another showing needs another load.
        ad.Show();
        Assert.Equal(1, ((TestInterstitialAd)ad).TimesShown);
        Assert.True(client.CloseInterstitial());
        Assert.Null(client.ShowingInterstitial);
        // The result tells whether there was anything to close, so a second close gives false and
        // must not raise a second closed event.
        Assert.False(client.CloseInterstitial());

        ad.Load(Request());
        w.Host.StepSeconds(1f);
        ad.Show();
        // A click ends the showing by itself: leaving comes first and closed follows, without a
        // call to CloseInterstitial.
        Assert.True(client.ClickInterstitial());
        Assert.Equal(["loaded", "opening", "closed", "loaded", "opening", "leaving", "closed"], seen);
    }

    [Fact]
    public void A_destroyed_advert_never_reports_its_load_and_leaves_the_screen()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        client.Initialize("app");
        IInterstitialAd loading = client.CreateInterstitial("i");
        List<string> seen = Listen(loading);
        loading.Load(Request());
        // Destroyed while its load is still waiting. The second that passes below would be enough
        // for it to finish, so an empty list means the load was dropped.
        loading.Destroy();

        IInterstitialAd shown = client.CreateInterstitial("i");
        shown.Load(Request());
        w.Host.StepSeconds(1f);
        shown.Show();
        // Destroyed while on the screen, which must clear the client's showing advert as well as
        // the advert's own loaded state.
        shown.Destroy();

        Assert.Empty(seen);
        Assert.Equal(0, client.PendingLoads);
        Assert.Null(client.ShowingInterstitial);
        Assert.False(shown.IsLoaded());
    }

    [Fact]
    public void A_load_started_from_an_event_handler_finishes_in_a_later_frame()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        client.Initialize("app");
        // Even with no delay a load waits for the next step, so the first one finishes in frame 1
        // and not inside the call to Load.
        client.LoadDelaySeconds = 0f;
        IInterstitialAd ad = client.CreateInterstitial("i");
        var frames = new List<int>();
        ad.Loaded += () =>
        {
            frames.Add(w.Rt.Time.FrameCount);
            // Loads again from inside the handler, up to three results. If the client finished new
            // loads in the same pass, the frames would read 1, 1, 1; the limit also ends the chain
            // before the five steps are over.
            if (frames.Count < 3) ad.Load(Request());
        };
        ad.Load(Request());
        w.Host.Step(5);
        Assert.Equal([1, 2, 3], frames);
    }

    [Fact]
    public void Every_call_is_recorded_with_the_request_built_for_it()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        // Install registers the client as well as returning it, so game code that asks the runtime
        // gets this same object.
        Assert.Same(client, PlatformServices.AdClient(w.Rt));
        client.PauseAppInBackgroundOnIos = true;
        client.Initialize("app-1");

        var builder = new AdRequestBuilder().AddTestDevice("SIMULATOR").AddTestDevice("0123456789abcdef0123456789abcdef");
        AdRequest first = builder.Build();
        // The builder is used again after Build. The first request must keep its two devices while
        // the second has three, so a built request cannot share the builder's growing list.
        AdRequest second = builder.AddTestDevice("third").Build();
        Assert.Equal(["SIMULATOR", "0123456789abcdef0123456789abcdef"], first.TestDevices);
        Assert.Equal(3, second.TestDevices.Count);

        IBannerAd banner = client.CreateBanner("unit-b", AdSize.Banner, AdPosition.Bottom);
        banner.Load(first);
        IInterstitialAd ad = client.CreateInterstitial("unit-i");
        ad.IsLoaded();
        ad.Destroy();

        // Adverts are numbered per kind, so the first banner and the first interstitial both get
        // 1. Calls on the client itself have an empty advert name, and IsLoaded is recorded
        // together with its answer. The order is that of the calls above.
        Assert.Equal(
            [
                (AdOperation.SetPauseOnBackground, "", "true"),
                (AdOperation.Initialize, "", "app-1"),
                (AdOperation.CreateBanner, "banner#1", "unit-b Bottom 320x50"),
                (AdOperation.Load, "banner#1", "SIMULATOR,0123456789abcdef0123456789abcdef"),
                (AdOperation.CreateInterstitial, "interstitial#1", "unit-i"),
                (AdOperation.IsLoaded, "interstitial#1", "false"),
                (AdOperation.Destroy, "interstitial#1", ""),
            ],
            client.Calls.Select(c => (c.Operation, c.Ad, c.Detail)).ToList());
        // The advert keeps the very request it was given, so a test can compare by reference.
        Assert.Same(first, ((TestBannerAd)banner).LastRequest);
        Assert.True(client.PauseAppInBackgroundOnIos);
    }

    [Fact]
    public void Pressing_the_banner_raises_opening_leaving_and_closed()
    {
        var w = new World();
        TestAdClient client = TestAdClient.Install(w.Rt);
        client.Initialize("app");
        // No banner is visible yet, so the click reports false. The same call gives true once the
        // load has finished.
        Assert.False(client.ClickBanner());
        IBannerAd banner = client.CreateBanner("b", AdSize.Banner, AdPosition.Bottom);
        List<string> seen = Listen(banner);
        banner.Load(Request());
        w.Host.StepSeconds(1f);
        Assert.True(client.ClickBanner());
        Assert.Equal(["loaded", "opening", "leaving", "closed"], seen);
    }

    // ---- the Android-style bridge and the share sheet ----

    /// <summary>A share built the way the game builds it, through names only.</summary>
    private static void ShareThroughBridge(AndroidBridge bridge, string? text, string path, string? subject, bool chooser = true)
    {
        AndroidClass intentClass = bridge.GetClass("android.content.Intent");
        AndroidObject intent = intentClass.New();
        intent.Call("setAction", intentClass.GetStatic<string>("ACTION_SEND"));
        AndroidObject uri = bridge.GetClass("android.net.Uri").CallStatic<AndroidObject>("parse", "file://" + path);
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_STREAM"), uri);
        intent.Call("setType", "image/png");
        // The same method name takes an object for the picture and a string for the text, so the
        // bridge has to tell them apart by the kind of argument.
        intent.Call("putExtra", intentClass.GetStatic<string>("EXTRA_TEXT"), text);
        AndroidObject activity = bridge.GetClass(AndroidBridge.HostClassName).GetStatic<AndroidObject>("currentActivity");
        // The chooser wraps the send intent and carries the subject as its title. Without a
        // chooser the subject is not used at all, so the share then has a null title.
        AndroidObject started = chooser ? intentClass.CallStatic<AndroidObject>("createChooser", intent, subject) : intent;
        activity.Call("startActivity", started);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(true, "Share with")]
    [InlineData(false, null)]
    public void Starting_a_send_intent_opens_the_share_sheet_with_the_picture_and_the_text(bool chooser, string? title)
    {
        var w = new World();
        AndroidBridge bridge = PlatformServices.Bridge(w.Rt);
        ShareSheet sheet = w.Rt.Services.Get<ShareSheet>()!;
        Assert.Same(sheet, bridge.ShareSheet);
        // Moves the clock to frame 3, so that the opening frame checked below differs from a
        // default of zero.
        w.Host.Step(3);

        ShareThroughBridge(bridge, "Playing #X ", "/data/with space/imagen.png", title, chooser);

        Assert.True(sheet.IsOpen);
        Assert.Equal(3, sheet.OpenedFrame);
        ShareRequest r = Assert.Single(sheet.Shares);
        Assert.Equal(new ShareRequest("Playing #X ", "file:///data/with space/imagen.png", "/data/with space/imagen.png", "image/png", title), r);
        AndroidIntent started = Assert.Single(bridge.StartedActivities);
        // What is recorded is the intent handed to startActivity. With a chooser that is the
        // wrapper, even though the share itself is read from the intent inside it.
        Assert.Equal(chooser ? AndroidIntent.ACTION_CHOOSER : AndroidIntent.ACTION_SEND, started.Action);
    }

    [Fact]
    public void The_intent_class_answers_the_platform_constants()
    {
        var w = new World();
        AndroidClass intent = PlatformServices.Bridge(w.Rt).GetClass("android.content.Intent");
        Assert.Equal("android.intent.action.SEND", intent.GetStatic<string>("ACTION_SEND"));
        Assert.Equal("android.intent.extra.STREAM", intent.GetStatic<string>("EXTRA_STREAM"));
        Assert.Equal("android.intent.extra.TEXT", intent.GetStatic<string>("EXTRA_TEXT"));
        AndroidObject made = intent.New();
        // The setter returns the same object, which lets calls be chained as on the platform.
        Assert.Same(made, made.Call<AndroidObject>("setType", "image/png"));
        Assert.Equal("image/png", made.Call<string>("getType"));
    }

    public static TheoryData<string, Action<AndroidBridge>> RefusedCalls => new()
    {
        { "unknown class", b => b.GetClass("android.os.Vibrator") },
        { "constructor with arguments", b => b.GetClass("android.content.Intent").New("x") },
        { "unknown static field", b => b.GetClass("android.content.Intent").GetStatic<string>("ACTION_DANCE") },
        { "unknown method", b => b.GetClass("android.content.Intent").New().Call("setFlags", 1) },
        { "wrong argument kind", b => b.GetClass("android.content.Intent").New().Call("setAction", 5) },
        { "parse of null", b => b.GetClass("android.net.Uri").CallStatic<AndroidObject>("parse", (object?)null) },
        { "wrong result kind", b => b.GetClass("android.content.Intent").GetStatic<int>("ACTION_SEND") },
        { "view intent", b =>
            {
                // All steps run inside the delegate, so the test passes whichever of them raises
                // the error, as long as no sheet opens.
                AndroidClass c = b.GetClass("android.content.Intent");
                AndroidObject i = c.New();
                i.Call("setAction", c.GetStatic<string>("ACTION_VIEW"));
                b.GetClass(AndroidBridge.HostClassName).GetStatic<AndroidObject>("currentActivity").Call("startActivity", i);
            } },
        { "chooser around nothing", b =>
            b.GetClass(AndroidBridge.HostClassName).GetStatic<AndroidObject>("currentActivity")
                .Call("startActivity", b.GetClass("android.content.Intent").New().Call<AndroidObject>("setAction", "android.intent.action.CHOOSER")) },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void Calls_the_bridge_cannot_answer_fail_with_a_bridge_error_and_open_nothing(string what, Action<AndroidBridge> call)
    {
        var w = new World();
        // Fetched outside the check, so an error while getting the bridge fails the test instead
        // of passing for the expected refusal.
        AndroidBridge bridge = PlatformServices.Bridge(w.Rt);
        // Assert.Throws wants exactly this type, so a cast or null error that escapes from inside
        // the bridge would not be accepted.
        var e = Assert.Throws<AndroidBridgeException>(() => call(bridge));
        Assert.False(string.IsNullOrWhiteSpace(e.Message), what);
        Assert.False(w.Rt.Services.Get<ShareSheet>()!.IsOpen);
    }

    [Fact]
    public void The_sheet_copies_the_text_opens_the_picture_folder_and_closes()
    {
        var w = new World();
        var clipboard = new RecordingClipboard();
        var opener = new RecordingLinkOpener();
        // Replaces the clipboard that the host registered. Both recorders are in place before the
        // sheet is made and used.
        w.Rt.Services.Set<IClipboard>(clipboard);
        w.Rt.Services.Set<ILinkOpener>(opener);
        var sheet = new ShareSheet(w.Rt);
        int changes = 0;
        sheet.Changed += () => changes++;

        Assert.False(sheet.CopyText()); // closed: nothing to copy
        sheet.Open(new ShareRequest("first ", "file:///tmp/a/imagen.png", "/tmp/a/imagen.png", "image/png", ""));
        // Opening while already open replaces the current share but keeps the earlier one in the
        // history, hence "second " in the clipboard and two shares in all.
        sheet.Open(new ShareRequest("second ", "file:///tmp/b/imagen.png", "/tmp/b/imagen.png", "image/png", ""));
        Assert.True(sheet.CopyText());
        Assert.True(sheet.OpenFolder());
        sheet.Close();
        // Closing a closed sheet does nothing and raises no change. The three changes are two
        // openings and one close.
        sheet.Close();

        Assert.Equal(["second "], clipboard.Texts);
        // GetFullPath is applied to the expected value too, because on Windows a path such as
        // "/tmp/b" gains a drive letter.
        Assert.Equal([Path.GetFullPath("/tmp/b")], opener.Folders);
        Assert.Empty(opener.Opened);
        Assert.False(sheet.IsOpen);
        // The last share stays readable after the close, so Current being set does not mean that
        // the sheet is open.
        Assert.Equal("second ", sheet.Current!.Text);
        Assert.Equal(2, sheet.Shares.Count);
        Assert.Equal(3, changes);
        // Refused because the sheet is closed, although the current share still has a local path.
        Assert.False(sheet.OpenFolder());
    }

    [Fact]
    public void A_share_without_a_local_picture_has_no_folder_to_open()
    {
        var w = new World();
        var opener = new RecordingLinkOpener();
        w.Rt.Services.Set<ILinkOpener>(opener);
        var sheet = new ShareSheet(w.Rt);
        sheet.Open(new ShareRequest("t", "content://x/1", null, "image/png", null));
        // The sheet is open here, so the refusal comes from the null path alone.
        Assert.False(sheet.OpenFolder());
        Assert.Empty(opener.Folders);
    }

    // ---- links ----

    [Theory]
    [InlineData("http://quelvand.example/games", "http://quelvand.example/games")]
    [InlineData("https://quelvand.example/a?b=1&c=2", "https://quelvand.example/a?b=1&c=2")]
    [InlineData("HTTPS://Quelvand.example/", "HTTPS://Quelvand.example/")]
    [InlineData("  https://quelvand.example/x  ", "https://quelvand.example/x")]
    [InlineData("https://quelvand.example/a b \"q\" 'r'; rm -rf ~", "https://quelvand.example/a b \"q\" 'r'; rm -rf ~")]
    [InlineData("market://details?id=com.quelvand.stackora", "https://play.google.com/store/apps/details?id=com.quelvand.stackora")]
    [InlineData("market://search?q=pub:quelvand", "https://play.google.com/store/search?q=pub:quelvand")]
    [InlineData("market://dev?id=42", "https://play.google.com/store/apps/dev?id=42")]
    public void Web_links_open_as_written_and_store_links_become_the_store_page(string link, string expected)
    {
        LinkDecision d = LinkPolicy.Check(link);
        Assert.True(d.Allowed, d.Reason);
        Assert.Equal(expected, d.Url);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("file:///etc/passwd")]
    [InlineData("FILE:///home")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:someone@quelvand.example")]
    [InlineData("quelvand.example/games")]
    [InlineData("/usr/bin/xterm")]
    [InlineData("-e https://quelvand.example")]
    [InlineData("https://")]
    [InlineData("https://quelvand.example/\nsecond line")]
    [InlineData("market://details")]
    [InlineData("market://launch?id=x")]
    public void Everything_else_is_refused(string? link)
    {
        LinkDecision d = LinkPolicy.Check(link);
        Assert.False(d.Allowed);
        // A refused link gives an empty address and not null, and the reason is always filled in.
        // This holds for a null link too, which must not throw.
        Assert.Equal("", d.Url);
        Assert.False(string.IsNullOrEmpty(d.Reason));
    }

    [Fact]
    public void Opening_hands_the_checked_link_to_the_opener_and_a_refusal_costs_one_log_line()
    {
        var w = new World();
        var opener = new RecordingLinkOpener();
        w.Rt.Services.Set<ILinkOpener>(opener);

        Assert.True(Links.Open(w.Rt, "https://quelvand.example/a b"));
        Assert.True(Links.Open(w.Rt, "market://details?id=com.quelvand.stackora"));
        // Counted after the two accepted links, so the difference below belongs to the refusal
        // alone.
        int before = w.Rt.Log.Lines.Count;
        Assert.False(Links.Open(w.Rt, "javascript:alert(1)"));

        // The opener receives the checked form of the link, so the store link arrives already
        // rewritten, and the refused one does not arrive at all.
        Assert.Equal(["https://quelvand.example/a b", "https://play.google.com/store/apps/details?id=com.quelvand.stackora"], opener.Opened);
        Assert.Equal(before + 1, w.Rt.Log.Lines.Count);
        Assert.Contains("javascript:alert(1)", w.Texts[^1]);
        Assert.StartsWith("link refused", w.Texts[^1]);
    }

    [Theory]
    [InlineData("ads", "IAdClient")]
    [InlineData("links", "ILinkOpener")]
    [InlineData("clipboard", "IClipboard")]
    [InlineData("bridge", "AndroidBridge")]
    public void A_service_no_host_registered_is_an_error_that_names_it_and_says_what_to_register(string which, string type)
    {
        var bare = new Runtime();
        // The lookups are wrapped in a delegate so that they run inside Assert.Throws, and so that
        // the same request can be repeated after a host exists.
        Action ask = which switch
        {
            "ads" => () => PlatformServices.AdClient(bare),
            "links" => () => Links.Open(bare, "https://quelvand.example/1"),
            "clipboard" => () => PlatformServices.Clipboard(bare),
            _ => () => PlatformServices.Bridge(bare),
        };

        var e = Assert.Throws<InvalidOperationException>(ask);
        Assert.Contains(type, e.Message);
        Assert.Contains("HeadlessServices.Install", e.Message);
        Assert.Contains("PlatformServices.Install", e.Message);
        // A failed lookup must leave the runtime as it was, without registering a substitute.
        Assert.Null(bare.Services.Get<ILinkOpener>());

        // A headless host registers the whole set when it is made.
        _ = new HeadlessHost(bare);
        // The same request on the same runtime now has to succeed; an exception here fails the
        // test.
        ask();
    }

    [Fact]
    public void The_headless_set_keeps_what_the_host_registered()
    {
        var rt = new Runtime();
        var opener = new RecordingLinkOpener();
        var sheet = new ShareSheet(rt);
        rt.Services.Set<ILinkOpener>(opener);
        rt.Services.Set<IShareSheet>(sheet);
        // Install fills only the gaps, so it has to run after the two registrations above for this
        // test to mean anything.
        HeadlessServices.Install(rt);
        Assert.Same(opener, rt.Services.Get<ILinkOpener>());
        // The bridge is made by Install but must use the sheet registered earlier; otherwise
        // shares would open on a sheet that nobody shows.
        Assert.Same(sheet, PlatformServices.Bridge(rt).ShareSheet);
        Assert.IsType<TestAdClient>(rt.Services.Get<IAdClient>());
        // One object serves both interfaces, so what the game loads through the client is what the
        // display side sees.
        Assert.Same(rt.Services.Get<IAdClient>(), rt.Services.Get<IAdDisplay>());
        Assert.IsType<RecordingClipboard>(rt.Services.Get<IClipboard>());
        Assert.IsType<RecordingAudioOutput>(rt.Services.Get<IAudioOutput>());
        Assert.Empty(rt.Log.Lines);
    }

    [Fact]
    public void A_silent_headless_set_has_no_sound_card()
    {
        var rt = new Runtime();
        HeadlessServices.Install(rt, sound: false);
        // Get answers null for a missing service, unlike the PlatformServices lookups, which
        // throw. Leaving out sound must not leave out the rest, as the bridge shows.
        Assert.Null(rt.Services.Get<IAudioOutput>());
        Assert.NotNull(rt.Services.Get<AndroidBridge>());
    }
}
