/*
 * Runs the game without a window and checks its outreach side: the title table, the advert rounds,
 * sharing, the more-games board, link buttons and the icons. Many tests go through `Started`,
 * which swaps in a test advert client and a recording link opener before the first frames run,
 * then call the behaviour and read back the log, the advert calls or the opened links. The tests
 * that lose rounds use a driver already in play, with `LoseRound` to end each one. Time passes
 * when a test steps frames, so the order of calls and steps decides whether an advert has loaded
 * or a picture has been written. The title table and the chosen title are static fields that the
 * components under test read as well.
 */
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Outreach;

namespace Stackora.Game.Tests;

public class OutreachTests
{
    /// <summary>
    /// The Android text, spelled out here so that a change of wording in the title table makes the
    /// comparison fail. It ends in one space, which the tests below compare as part of the text.
    /// </summary>
    private const string StackoraShare = "Playing #Stackora Get this great game! @quelvand " + OutreachConfig.ShortLinkAndroid + " ";

    /// <summary>
    /// Drops each line's prefix up to and including its first space, so tests compare the message
    /// alone; later spaces stay. A line with no space is kept whole, because `IndexOf` gives -1 and
    /// the slice then starts at 0.
    /// </summary>
    private static List<string> Texts(Runtime rt) => rt.Log.Lines.Select(l => l[(l.IndexOf(' ') + 1)..]).ToList();

    /// <summary>
    /// `line` is the log's line count read before the action under test, so skipping that many
    /// leaves just what the action and later steps wrote. With nothing new the list is empty.
    /// </summary>
    private static List<string> TextsSince(Runtime rt, int line) => Texts(rt).Skip(line).ToList();

    /// <summary>The game started in a headless runtime with the test ad client (and its switch) in place before start-up.</summary>
    private static (GameDriver g, TestAdClient ads, RecordingLinkOpener links) Started(bool failLoads = false, int seed = 7, string? dataDir = null)
    {
        var g = new GameDriver(seed, dataDir, start: GameStart.Installed);
        TestAdClient ads = TestAdClient.Install(g.Rt);
        // Set before any frame runs, because start-up itself requests the banner and that load
        // must already see the flag.
        ads.FailLoads = failLoads;
        var links = new RecordingLinkOpener();
        g.Rt.Services.Set<ILinkOpener>(links);
        // Start-up happens within these frames: callers find the advert client initialised and the
        // banner created without stepping further. Both services must be in place by now.
        g.Step(5);
        return (g, ads, links);
    }

    private static AdsController Ads(GameDriver g) => g.Find<AdsController>("AdsController");

    // A board where only a single cube fits, with a single cube waiting in slot 0: dropping it ends the round.
    private static void LoseRound(GameDriver p)
    {
        // A round that has just been lost leaves the state at `GAMEOVER`, so a second call has to
        // return to the game page before it can lay out a board. A fresh driver is already playing
        // and skips this.
        if (ManagerGameSingleton.Instance.gameState != GameState.PLAYING)
        {
            // Play again, as the game-over page's button does.
            ManagerUI.main!.ShowPage("Game");
            p.SettleCounters();
        }
        // Fills a checkerboard, 41 of the 81 cells, so no two free cells share an edge. A free
        // cell such as row 0, column 1 has filled cells on each side, which keeps out a shape made
        // of edge-joined cubes.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if ((r + c) % 2 == 0) p.PutCube(r, c);
        // Slot 0 gets the piece that still fits. The shapes in slots 1 and 2 are the ones left
        // after the drop, and as neither has a place the round ends with that move.
        SceneObject single = p.SetPiece(0, 6);
        p.SetPiece(1, 1);
        p.SetPiece(2, 3);
        p.DragTo(single, -1, 0);
        // Checked here so that a caller's later failure is about adverts or sharing and not about
        // a round that never ended.
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
    }

    // ---- title table ----

    [Fact]
    public void The_table_has_a_test_row_the_makers_titles_and_this_game_last()
    {
        textoGamesType[] t = ManagerTextosGames.textoGames;
        Assert.Equal(26, t.Length);
        // The enum holds one value more than the table has rows, so its length must not be used as
        // the row count. `Stackora` is 25, the index of the last row.
        Assert.Equal(27, Enum.GetValues<namesGames>().Length);
        Assert.Equal(25, (int)namesGames.Stackora);
        Assert.Equal("APP TEST", t[0].name);
        Assert.Equal("Stackora", t[25].name);
        // Leaves out the test row and expects 25 different names among the remaining 25 rows, so
        // no title is listed twice.
        Assert.Equal(25, t.Skip(1).Select(r => r.name).Distinct().Count());

        // The rows fall into bands. Row 0 has advert ids but no share texts; rows 1 to 19 have
        // neither and use `market:` links; rows 20 to 22 have share texts and `https` links; rows
        // 23 to 25 have advert ids as well. Row 21, for example, gives `hasAds` false and `shares`
        // true. Moving a title between bands means changing these limits too.
        for (int i = 0; i < t.Length; i++)
        {
            textoGamesType r = t[i];
            string?[] firstSeven = [r.name, r.appleURL, r.androidURL, r.webURL, r.appleTextoShare, r.androidTextoShare, r.webglTextoShare];
            string?[] ads = [r.IOS_appId, r.IOS_adUnitIdBanner, r.IOS_adUnitIdInterstitial, r.ANDROID_appId, r.ANDROID_adUnitIdBanner, r.ANDROID_adUnitIdInterstitial];
            // A field with nothing to say must be empty, not null: the share texts of rows 0 to 19
            // are read with `Length` below.
            Assert.All(firstSeven, f => Assert.NotNull(f));
            Assert.Equal(OutreachConfig.ShortLinkIos, r.webURL);
            bool hasAds = i == 0 || i >= 23;
            Assert.All(ads, a => Assert.Equal(hasAds, !string.IsNullOrEmpty(a)));
            bool shares = i >= 20;
            Assert.All(new[] { r.appleTextoShare, r.androidTextoShare, r.webglTextoShare }, s => Assert.Equal(shares, s!.Length > 0));
            if (i >= 1) Assert.Equal(i < 20 ? "market" : "https", r.androidURL!.Split(':')[0]);
            // Every link a tile can open gets past the link policy.
            if (i >= 1) Assert.True(LinkPolicy.Check(r.androidURL).Allowed, r.androidURL);
        }
        Assert.Equal(OutreachConfig.TestAppId, t[0].ANDROID_appId);
        // If both rows carried the same app id, the start-up test could not tell whether the game
        // had picked its own row or the test row.
        Assert.NotEqual(t[0].ANDROID_appId, t[25].ANDROID_appId);
        Assert.Matches("^[0-9a-f]{32}$", OutreachConfig.TestDeviceId);
    }

    [Fact]
    public void This_games_share_texts_name_the_game_and_end_with_one_space()
    {
        textoGamesType r = ManagerTextosGames.textoGames[(int)namesGames.Stackora];
        Assert.Equal(StackoraShare, r.androidTextoShare);
        Assert.Equal("Playing #Stackora Get this great game! @quelvand " + OutreachConfig.ShortLinkIos + " ", r.appleTextoShare);
        // The web text carries the row's full Android store address, while the other two carry the
        // short links.
        Assert.Equal("Playing #Stackora Get this great game! @quelvand " + r.androidURL + " ", r.webglTextoShare);
        Assert.All(new[] { r.appleTextoShare, r.androidTextoShare, r.webglTextoShare }, s =>
        {
            Assert.EndsWith(" ", s);
            // Together with the check above this allows exactly one closing space: a text ending
            // in two would pass `EndsWith(" ")` but fails here.
            Assert.False(s!.EndsWith("  ", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void Creating_the_title_manager_picks_this_game_and_logs_its_first_seven_fields()
    {
        // Puts the static choice back to the test row first. Without this, a game started by an
        // earlier test could have left `Stackora` selected, and the check after start-up would
        // prove nothing.
        StackoraGame.ResetStatics();
        Assert.Equal(namesGames.APPTEST, ManagerTextosGames.juegoActual);
        Assert.Same(ManagerTextosGames.textoGames[0], ManagerTextosGames.Actual);

        (GameDriver g, _, _) = Started();
        List<string> log = Texts(g.Rt);
        // The marker line is followed by the seven fields, one per line and in table order, so the
        // comparison starts one line after it.
        int at = log.IndexOf("DATOS JUEGO: ");
        Assert.True(at >= 0);
        textoGamesType r = ManagerTextosGames.textoGames[25];
        Assert.Equal(new[] { r.name, r.appleURL, r.androidURL, r.webURL, r.appleTextoShare, r.androidTextoShare, r.webglTextoShare },
            log.Skip(at + 1).Take(7).ToArray());
        Assert.Equal("Stackora", log[at + 1]);
        Assert.Equal(namesGames.Stackora, ManagerTextosGames.juegoActual);
        // The static must point at the manager of this runtime, since the board takes its icons
        // through it.
        Assert.Same(g.Find<ManagerIconosMoreGames>("ManagerIconosMoreGames"), ManagerTextosGames.iconosManagerIconosMoreGames);
    }

    // ---- ads controller ----

    [Fact]
    public void Start_up_initialises_with_this_games_identifiers_and_shows_a_bottom_banner_only()
    {
        (GameDriver g, TestAdClient ads, _) = Started();
        textoGamesType r = ManagerTextosGames.textoGames[25];

        Assert.True(ads.IsInitialized);
        Assert.Equal(r.ANDROID_appId, ads.AppId);
        List<AdOperation> ops = ads.Calls.Select(c => c.Operation).ToList();
        // The pause setting has to reach the client before `Initialize`; comparing the positions
        // in the call list catches a swap of the two.
        Assert.True(ops.IndexOf(AdOperation.SetPauseOnBackground) < ops.IndexOf(AdOperation.Initialize));
        Assert.True(ads.PauseAppInBackgroundOnIos);
        TestBannerAd banner = Assert.Single(ads.Banners);
        Assert.Equal((r.ANDROID_adUnitIdBanner, AdPosition.Bottom, AdSize.Banner), (banner.AdUnitId, banner.Position, banner.Size));
        // The banner request must name both test devices, in this order.
        Assert.Equal([OutreachConfig.SimulatorDevice, OutreachConfig.TestDeviceId], banner.LastRequest!.TestDevices);
        Assert.Empty(ads.Interstitials);
        Assert.Equal(0, Ads(g).CountInterstitial);

        // A load takes simulated time. The banner exists after start-up, but its loaded message
        // and its place as the visible banner are checked after a further second.
        g.Host.StepSeconds(1f);
        Assert.Same(banner, ads.VisibleBanner);
        Assert.Contains("HandleAdLoaded event received", Texts(g.Rt));
        Assert.True(Texts(g.Rt).Count(l => l == "Stackora") >= 3); // the table's log, start-up and the banner request
    }

    /// <summary>
    /// Each letter is one round: `-` counts, `R` requests an advert and `S` shows it. With a
    /// threshold of 1, count 1 requests and count 2 shows. With 3, counts 1 and 2 do nothing more,
    /// count 3 requests and count 4 shows. Showing sets the count back to 0, so the pattern
    /// repeats.
    /// </summary>
    [Theory]
    [InlineData(1, "R S R S R")]
    [InlineData(3, "- - R S - - R S")]
    public void Rounds_request_at_the_threshold_and_show_that_advert_on_the_round_after(int veces, string plan)
    {
        (GameDriver g, TestAdClient ads, _) = Started();
        AdsController c = Ads(g);
        string[] steps = plan.Split(' ');
        int count = 0;
        foreach (string step in steps)
        {
            count++;
            // Read afresh each round, so the loaded message written during the previous round's
            // closing second is not taken for output of this call.
            int line = g.Rt.Log.Lines.Count;
            int made = ads.Interstitials.Count;
            // Taken before the call, so the `S` case can prove that the advert on screen is the
            // very object requested a round earlier.
            TestInterstitialAd? waiting = made > 0 ? ads.Interstitials[^1] : null;

            c.showInterstitialGame(veces);

            List<string> after = TextsSince(g.Rt, line);
            Assert.Equal("countInterstitial: " + count, after[0]);
            switch (step)
            {
                case "-":
                    // Below the threshold the count is the one line written, and no advert is
                    // created.
                    Assert.Single(after);
                    Assert.Equal(made, ads.Interstitials.Count);
                    break;
                case "R":
                    Assert.Equal(["countInterstitial: " + count, "RequestInterstitial" + count], after);
                    Assert.Equal(made + 1, ads.Interstitials.Count);
                    Assert.Null(ads.ShowingInterstitial);
                    break;
                case "S":
                    // The advert requested at the threshold, not a fresh one, is what shows.
                    Assert.Equal(["countInterstitial: " + count, "ShowInterstitial" + count, "HandleInterstitialOpened event received"], after);
                    Assert.Equal(made, ads.Interstitials.Count);
                    Assert.Same(waiting, ads.ShowingInterstitial);
                    Assert.False(waiting!.IsDestroyed);
                    // The advert has to be closed before the next round, since the `R` case
                    // expects that none is showing. The expected count restarts at 0 along with
                    // the controller's own.
                    Assert.True(ads.CloseInterstitial());
                    count = 0;
                    break;
            }
            Assert.Equal(count, c.CountInterstitial);
            g.Host.StepSeconds(1f); // the next round takes longer than a load
        }
    }

    [Fact]
    public void A_showing_round_without_a_loaded_advert_says_so_and_still_starts_counting_again()
    {
        (GameDriver g, TestAdClient ads, _) = Started();
        AdsController c = Ads(g);
        c.showInterstitialGame(1);
        int line = g.Rt.Log.Lines.Count;
        // With a threshold of 1 this is count 2, a showing round. No frame has run since the
        // request, so the advert cannot have finished loading.
        c.showInterstitialGame(1); // at once: the advert is still loading

        Assert.Equal(["countInterstitial: 2", "ShowInterstitial2", "Interstitial is not ready yet"], TextsSince(g.Rt, line));
        Assert.Null(ads.ShowingInterstitial);
        // The count goes back to 0 even though nothing was shown, so the next call requests a new
        // advert instead of trying to show again.
        Assert.Equal(0, c.CountInterstitial);
        c.showInterstitialGame(1);
        // `line` was read after the first call, whose own "countInterstitial: 1" therefore lies
        // outside this range. The match has to come from the third call.
        Assert.Contains("countInterstitial: 1", TextsSince(g.Rt, line));
    }

    [Fact]
    public void Failed_loads_are_only_logged_and_a_failed_banner_is_never_requested_again()
    {
        (GameDriver g, TestAdClient ads, _) = Started(failLoads: true);
        AdsController c = Ads(g);
        g.Host.StepSeconds(1f);
        // Four rounds at a threshold of 1 run as request, show, request, show. That gives the two
        // failed loads and the two "not ready" lines counted below; the two seconds per round
        // leave time for each load to fail.
        for (int round = 0; round < 4; round++)
        {
            c.showInterstitialGame(1);
            g.Host.StepSeconds(2f);
        }

        List<string> log = Texts(g.Rt);
        Assert.Single(log, "HandleFailedToReceiveAd event received with message: " + TestAdClient.DefaultFailureMessage);
        Assert.Equal(2, log.Count(l => l == "HandleInterstitialFailedToLoad event received with message: " + TestAdClient.DefaultFailureMessage));
        Assert.Equal(2, log.Count(l => l == "Interstitial is not ready yet"));
        // A single `CreateBanner` call after more than eight seconds shows that the failure starts
        // no retry.
        Assert.Single(ads.Calls, call => call.Operation == AdOperation.CreateBanner);
        Assert.Null(ads.VisibleBanner);
        Assert.Null(ads.ShowingInterstitial);
        Assert.DoesNotContain("HandleInterstitialOpened event received", log);
    }

    [Fact]
    public void A_restart_counts_from_zero_so_its_first_round_never_shows_an_advert()
    {
        (GameDriver first, _, _) = Started();
        // Leaves the first game at count 1 with an advert requested. Had that count carried over,
        // the second game's first round would be count 2 and would try to show an advert.
        Ads(first).showInterstitialGame(1);
        first.Host.StepSeconds(1f);

        (GameDriver second, TestAdClient ads, _) = Started();
        // Lets the banner's message into the log before `line` is read, so the three lines
        // expected below belong to the interstitial alone.
        second.Host.StepSeconds(1f); // the banner's load
        int line = second.Rt.Log.Lines.Count;
        Ads(second).showInterstitialGame(1);
        second.Host.StepSeconds(1f);

        Assert.Equal(["countInterstitial: 1", "RequestInterstitial1", "HandleInterstitialLoaded event received"], TextsSince(second.Rt, line));
        Assert.DoesNotContain(ads.Calls, c => c.Operation == AdOperation.Show);
    }

    [Fact]
    public void Two_lost_rounds_show_the_interstitial_after_the_second_and_its_close_button_closes_it()
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        // This driver comes with a test advert client of its own, so the test fetches that one
        // instead of installing another.
        var ads = Assert.IsType<TestAdClient>(p.Rt.Services.Get<IAdClient>());

        LoseRound(p);
        Assert.Contains("RequestInterstitial1", p.LogTexts);
        Assert.Null(ads.ShowingInterstitial);
        // Gives the advert requested by the first loss time to load; otherwise the second loss
        // would find it not ready and show nothing.
        p.Host.StepSeconds(1f);

        LoseRound(p);
        TestInterstitialAd shown = Assert.IsType<TestInterstitialAd>(ads.ShowingInterstitial);
        // `Single` also proves that the second loss created no further advert.
        Assert.Same(ads.Interstitials.Single(), shown);
        Assert.Contains("ShowInterstitial2", p.LogTexts);

        Assert.True(ads.CloseInterstitial());
        Assert.Null(ads.ShowingInterstitial);
        Assert.Equal("HandleInterstitialClosed event received", p.LogTexts.Last());
        Assert.NotNull(ads.VisibleBanner);
    }

    // ---- sharing ----

    [Fact]
    public void Sharing_on_the_game_over_page_sends_the_capture_of_that_page_with_the_share_text()
    {
        using var dir = new TempDir();
        var p = GameDriver.Round(dataDir: dir.Path);
        LoseRound(p);
        p.SettleCounters(); // the picture is taken once the game-over page has come up
        string shot = Path.Combine(dir.Path, "imagen.png");
        Assert.Equal(shot, p.Rt.Capture.Taken.Last());
        // These counts are read after the game-over page has taken its picture, so any increase
        // below comes from the share call.
        int takenBefore = p.Rt.Capture.Taken.Count;
        var share = p.Rt.CreateObject("Compartir").AddComponent<RedesSociales>();
        int line = p.Rt.Log.Lines.Count;
        int clicks = p.Sounds(tipoSonido.CLICK2);

        share.ShareScreenshotWithText_Score();
        p.Step();

        ShareSheet sheet = p.Rt.Services.Get<ShareSheet>()!;
        Assert.True(sheet.IsOpen);
        Assert.Equal(new ShareRequest(StackoraShare, "file://" + shot, shot, "image/png", ""), sheet.Current);
        Assert.True(Path.IsPathRooted(sheet.Current!.ImagePath));
        Assert.True(File.Exists(sheet.Current.ImagePath));
        Assert.Equal(takenBefore, p.Rt.Capture.Taken.Count); // no new capture
        Assert.Equal(clicks + 1, p.Sounds(tipoSonido.CLICK2));
        // This way of sharing writes its own name and then the picture's path, which the capturing
        // way below leaves out of the log.
        Assert.Equal(["ShareScreenshotWithText_Score", shot], TextsSince(p.Rt, line).Take(2).ToList());

        Assert.True(sheet.CopyText());
        Assert.Equal(StackoraShare, ((RecordingClipboard)p.Rt.Services.Get<IClipboard>()!).Text);
        sheet.Close();
        Assert.False(sheet.IsOpen);
    }

    [Fact]
    public void The_capturing_share_captures_first_and_does_not_log_the_path()
    {
        using var dir = new TempDir();
        (GameDriver g, _, _) = Started(dataDir: dir.Path);
        // Installed before the share so that the missing click can be checked: unlike the score
        // share, this one must not play `CLICK2`.
        RecordingAudioOutput audio = RecordingAudioOutput.Install(g.Rt);
        var share = g.Rt.CreateObject("Compartir").AddComponent<RedesSociales>();
        string shot = Path.Combine(dir.Path, "imagen.png");
        int line = g.Rt.Log.Lines.Count;

        share.ShareScreenshotWithText_General();
        ShareSheet sheet = g.Rt.Services.Get<ShareSheet>()!;
        Assert.True(sheet.IsOpen); // at once, before the capture is written
        Assert.False(File.Exists(shot));
        // The capture is written during this frame. The request already names the file while it
        // does not exist yet, so whatever reads the picture has to wait for it.
        g.Step();

        Assert.Contains(shot, g.Rt.Capture.Taken);
        Assert.True(File.Exists(shot));
        Assert.Equal(new ShareRequest(StackoraShare, "file://" + shot, shot, "image/png", ""), sheet.Current);
        List<string> after = TextsSince(g.Rt, line);
        Assert.Equal("ShareScreenshotWithText_General", after[0]);
        Assert.DoesNotContain(after, l => l.Contains(shot, StringComparison.Ordinal));
        Assert.Equal(0, audio.CountPlayed(nameof(tipoSonido.CLICK2)));
    }

    /// <summary>
    /// Fails on each `Open` with the bridge's exception, to drive the error path of a share.
    /// </summary>
    private sealed class BrokenSheet : IShareSheet
    {
        public void Open(ShareRequest request) => throw new AndroidBridgeException("No activity found to handle the chooser.");
    }

    [Fact]
    public void A_failing_bridge_ends_the_share_with_the_error_in_the_log()
    {
        (GameDriver g, _, _) = Started();
        // Replaces the sheet before the share component is created and used.
        PlatformServices.InstallSharing(g.Rt, new BrokenSheet());
        var share = g.Rt.CreateObject("Compartir").AddComponent<RedesSociales>();
        share.ShareScreenshotWithText_General_capture();
        // The exception does not leave the share call: its message follows "share failed: " as the
        // last log line.
        Assert.Equal("share failed: No activity found to handle the chooser.", Texts(g.Rt).Last());
    }

    // ---- more-games board ----

    private sealed class Board
    {
        /// <summary>
        /// Builds the least the board needs: a template tile with an image, a link and a caption
        /// child, and the board object itself. Both stay inactive, so the template is assigned
        /// before the board first comes up.
        /// </summary>
        public Board(GameDriver g)
        {
            G = g;
            Canvas canvas = Ui.CreateCanvas(g.Rt, "Canvas");
            // Parented to the canvas and not to the board, so the board's child count covers just
            // the tiles it makes.
            Template = g.Rt.CreateObject("Cuadro", canvas.Transform, active: false);
            Template.AddComponent<RectTransform>();
            TemplateImage = Template.AddComponent<Image>();
            Template.AddComponent<OpenURL>();
            SceneObject caption = g.Rt.CreateObject("Nombre", Template.Transform);
            caption.AddComponent<RectTransform>();
            // A text that no title has, so a tile whose caption was never set would be noticed.
            caption.AddComponent<Text>().Content = "template caption";
            Object = g.Rt.CreateObject("Tablero", canvas.Transform, active: false);
            Object.AddComponent<RectTransform>();
            Tablero = Object.AddComponent<TableroIconosJuegos>();
            Tablero.cuadroPlantilla = Template;
        }

        public GameDriver G { get; }
        public SceneObject Template { get; }
        public Image TemplateImage { get; }
        public SceneObject Object { get; }
        public TableroIconosJuegos Tablero { get; }

        /// <summary>Shows the board and gives the title row of each tile, by its caption.</summary>
        public List<int> Show()
        {
            // Activating the board is what draws the titles and builds the tiles. The rows come
            // back in tile order, so `rows[k]` belongs to `Cuadros[k]`.
            Object.SetActive(true);
            G.Step();
            return Tablero.Cuadros.Select(RowOf).ToList();
        }

        public void Hide()
        {
            Object.SetActive(false);
            G.Step();
        }

        public static int RowOf(SceneObject tile)
        {
            // Goes by the tile's Android link and not by its caption, so it still works where the
            // names have been cleared. It returns the first row with that link, or -1 if no row
            // has it.
            string url = tile.GetComponent<OpenURL>()!.URL_ANDROID!;
            return Array.FindIndex(ManagerTextosGames.textoGames, r => r.androidURL == url);
        }
    }

    [Fact]
    public void The_board_shows_twelve_different_titles_with_their_names_icons_and_links_in_tile_order()
    {
        (GameDriver g, _, _) = Started();
        var b = new Board(g);
        List<int> rows = b.Show();

        Assert.Equal(12, b.Object.Transform.ChildCount);
        var names = new List<string>();
        // Names run from `cuadros_0x0` to `cuadros_2x3` with the second number changing fastest,
        // which fixes the order of the tiles.
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 4; j++)
                names.Add($"cuadros_{i}x{j}");
        Assert.Equal(names, b.Tablero.Cuadros.Select(t => t.Name).ToList());
        Assert.Equal(12, rows.Distinct().Count());
        Assert.All(rows, r => Assert.InRange(r, 1, 25));

        ManagerIconosMoreGames icons = ManagerTextosGames.iconosManagerIconosMoreGames!;
        foreach (SceneObject tile in b.Tablero.Cuadros)
        {
            textoGamesType row = ManagerTextosGames.textoGames[Board.RowOf(tile)];
            Assert.True(tile.ActiveInHierarchy);
            Assert.Same(b.Object.Transform, tile.Transform.Parent);
            Assert.Equal(row.name, tile.GetComponentInChildren<Text>()!.Content);
            // The icon list has no entry for the test row, so the icon of row `r` is at `r - 1`:
            // row 1 uses icon 0 and row 25 uses icon 24.
            Assert.Same(icons.iconos[Board.RowOf(tile) - 1], tile.GetComponent<Image>()!.Sprite);
            OpenURL link = tile.GetComponent<OpenURL>()!;
            Assert.Equal((row.appleURL, row.webURL), (link.URL_IOS, link.URL_WEBGL));
        }
        Assert.Null(b.TemplateImage.Sprite); // the template itself is left alone
    }

    [Fact]
    public void Each_showing_draws_afresh_without_repeats_and_never_the_test_row()
    {
        (GameDriver g, _, _) = Started();
        var b = new Board(g);
        var draws = new List<List<int>>();
        for (int n = 0; n < 20; n++)
        {
            draws.Add(b.Show());
            b.Hide();
            // Hiding must remove the old tiles; otherwise the next showing would have 24 children.
            Assert.Equal(0, b.Object.Transform.ChildCount);
        }

        // The lists are compared in order, so the same titles in another arrangement would count
        // as a different draw.
        Assert.NotEqual(draws[0], draws[1]);
        Assert.All(draws, d => Assert.Equal(12, d.Distinct().Count()));
        Assert.DoesNotContain(draws.SelectMany(d => d), r => r == 0);
        // Every title, this game's included, turns up over enough showings.
        Assert.Equal(Enumerable.Range(1, 25), draws.SelectMany(d => d).Distinct().Order());
    }

    [Fact]
    public void A_title_without_a_name_shows_an_empty_caption()
    {
        (GameDriver g, _, _) = Started();
        // The rows are shared objects, so this changes the very table the board reads. It has to
        // happen before the board is shown, as captions are set while the tiles are built.
        foreach (textoGamesType r in ManagerTextosGames.textoGames) r.name = null;
        var b = new Board(g);
        b.Show();
        // A null name must become an empty text; neither null nor the template's caption may come
        // through.
        Assert.All(b.Tablero.Cuadros, t => Assert.Equal("", t.GetComponentInChildren<Text>()!.Content));
    }

    [Fact]
    public void A_short_icon_list_still_builds_every_tile_and_logs_once()
    {
        (GameDriver g, _, _) = Started();
        ManagerIconosMoreGames icons = ManagerTextosGames.iconosManagerIconosMoreGames!;
        // Keeps icons for rows 1 to 5. Twelve different rows are drawn, so at least seven tiles
        // have none, whichever titles come up.
        icons.iconos = icons.iconos.Take(5).ToArray();
        var b = new Board(g);
        int line = g.Rt.Log.Lines.Count;
        List<int> rows = b.Show();

        Assert.Equal(12, b.Tablero.Cuadros.Count);
        for (int k = 0; k < rows.Count; k++)
        {
            Sprite? sprite = b.Tablero.Cuadros[k].GetComponent<Image>()!.Sprite;
            if (rows[k] <= 5) Assert.Same(icons.iconos[rows[k] - 1], sprite);
            else Assert.Null(sprite);
        }
        int missing = rows.Count(r => r > 5);
        Assert.True(missing > 0);
        // One note covers the whole showing and carries the count, so missing icons do not add a
        // line per tile.
        string note = Assert.Single(TextsSince(g.Rt, line), l => l.StartsWith("more-games board", StringComparison.Ordinal));
        Assert.Contains($"{missing} of 12 tiles have no icon", note);
    }

    [Fact]
    public void Pressing_a_tile_opens_its_android_store_link_through_the_link_policy()
    {
        (GameDriver g, _, RecordingLinkOpener links) = Started();
        var b = new Board(g);
        List<int> rows = b.Show();
        // There are 19 rows below 20 and six others, so twelve different tiles include at least
        // six of the older ones and the search cannot come back empty.
        int k = rows.FindIndex(r => r < 20); // an older title: its link has the market: scheme
        Assert.True(k >= 0);
        SceneObject tile = b.Tablero.Cuadros[k];
        string link = ManagerTextosGames.textoGames[rows[k]].androidURL!;
        Assert.StartsWith("market:", link);

        tile.GetComponent<OpenURL>()!.OnPointerClick(new PointerData());

        Assert.Equal([LinkPolicy.Check(link).Url], links.Opened);
        Assert.StartsWith("https://", links.Opened[0]);
        Assert.Equal("AbrirURL: " + link, Texts(g.Rt).Last());

        OpenURL.OpenURL_static("https://quelvand.example/x");
        Assert.Equal("https://quelvand.example/x", links.Opened[^1]);
    }

    /// <summary>
    /// `second` is a further log line that some buttons write, and `opened` is the link expected at
    /// the opener. Null in either means none: the store and social buttons just log their own name.
    /// </summary>
    [Theory]
    [InlineData(StateOpenURL.URL_STOREANDROID, null, null)]
    [InlineData(StateOpenURL.URL_STOREIOS, null, null)]
    [InlineData(StateOpenURL.URL_MORE_GAMES, "MostrarMoreGames", OutreachConfig.MoreGamesLink)]
    [InlineData(StateOpenURL.URL_SHOW_RateUs, "MostrarRateUs", "https://play.google.com/store/apps/details?id=com.quelvand.stackora")]
    [InlineData(StateOpenURL.URL_TWITER, null, null)]
    [InlineData(StateOpenURL.URL_FACEBOOK, null, null)]
    [InlineData(StateOpenURL.URL_GOOGLE, null, null)]
    [InlineData(StateOpenURL.URL_PrivacyPolicy, null, OutreachConfig.PrivacyPolicyLink)]
    public void A_fixed_button_logs_its_link_and_opens_it_when_it_has_one(StateOpenURL which, string? second, string? opened)
    {
        (GameDriver g, _, RecordingLinkOpener links) = Started();
        var button = g.Rt.CreateObject("Boton").AddComponent<PressHandler>();
        button.OpenURL = which;
        int line = g.Rt.Log.Lines.Count;

        button.OnPointerClick(new PointerData());

        List<string> expected = ["AbrirURL: " + which];
        if (second is not null) expected.Add(second);
        Assert.Equal(expected, TextsSince(g.Rt, line));
        Assert.Equal(opened is null ? Array.Empty<string>() : new[] { opened }, links.Opened);
    }

    [Fact]
    public void Without_a_host_opener_a_press_is_recorded_and_nothing_is_launched()
    {
        // No opener is installed here, so the press must land in the runtime's own recording
        // opener.
        var g = new GameDriver(start: GameStart.Board);
        g.Step(5);
        var button = g.Rt.CreateObject("Boton").AddComponent<PressHandler>();
        button.OpenURL = StateOpenURL.URL_PrivacyPolicy;
        // Presses the button directly, without a pointer event.
        button.Pulsar();
        var recorder = Assert.IsType<RecordingLinkOpener>(g.Rt.Services.Get<ILinkOpener>());
        Assert.Equal([OutreachConfig.PrivacyPolicyLink], recorder.Opened);
    }

    // ---- icons and the random material ----

    [Fact]
    public void Each_title_gets_its_own_icon_with_rounded_corners_and_its_initial()
    {
        Sprite[] icons = ManagerIconosMoreGames.CrearIconos(ManagerTextosGames.textoGames);
        Assert.Equal(25, icons.Length);
        // Arrays compare by reference, so the pixels are turned into text before counting the
        // different ones.
        Assert.Equal(25, icons.Select(s => Convert.ToHexString(s.Texture.Pixels)).Distinct().Count());
        foreach (Sprite s in icons)
        {
            Texture t = s.Texture;
            Assert.Equal((IconPainter.Size, IconPainter.Size), (t.Width, t.Height));
            // Pixels take four bytes each with opacity in the fourth, so index 3 is the opacity of
            // pixel (0, 0). The next check reads the same byte for x = 2 on the middle row.
            Assert.Equal(0, t.Pixels[3]); // the top-left corner is cut away
            Assert.Equal(255, t.Pixels[((t.Height / 2) * t.Width + 2) * 4 + 3]); // the left edge's middle is solid
        }

        // "Brickfall": the B's top-left cell is inked (white), the cell right of its top bar is not.
        Texture b = icons[0].Texture;
        // Centres a letter 30 wide and 42 high, made of 5 by 7 cells of 6 pixels. Adding 3 reaches
        // the middle of a cell, and `4 * 6 + 3` the middle of the fifth cell in the top row.
        int gx = (IconPainter.Size - 30) / 2, gy = (IconPainter.Size - 42) / 2;
        Assert.Equal('B', IconPainter.Initial(ManagerTextosGames.textoGames[1].name));
        byte[] inked = Pixel(b, gx + 3, gy + 3), blank = Pixel(b, gx + 4 * 6 + 3, gy + 3);
        Assert.Equal(new byte[] { 255, 255, 255, 255 }, inked);
        Assert.NotEqual(new byte[] { 255, 255, 255, 255 }, blank);
    }

    /// <summary>
    /// Rows are stored one after another, so an x beyond the width would read from the next row
    /// instead of failing. Callers keep both coordinates inside the picture.
    /// </summary>
    private static byte[] Pixel(Texture t, int x, int y) => t.Pixels.AsSpan((y * t.Width + x) * 4, 4).ToArray();

    [Fact]
    public void Each_activation_gives_the_object_one_of_its_materials_at_random()
    {
        (GameDriver g, _, _) = Started();
        Material[] mats = [new("a"), new("b"), new("c")];
        // Built inactive so that `mats` is filled before the first activation picks from it. The
        // starting material is not in the list, so the first pass also proves that a pick took
        // place.
        SceneObject o = g.Rt.CreateObject("Cubo", active: false);
        var renderer = o.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material("start");
        o.AddComponent<ManagerTexture>().mats = mats;

        var seen = new HashSet<Material>();
        // With even picks among three materials, the chance of missing one in 30 tries is below 1
        // in 50,000.
        for (int n = 0; n < 30; n++)
        {
            o.SetActive(true);
            Material picked = renderer.SharedMaterial!;
            Assert.Contains(picked, mats);
            g.Step(2);
            Assert.Same(picked, renderer.SharedMaterial); // ticks leave it alone
            seen.Add(picked);
            o.SetActive(false);
        }
        Assert.Equal(3, seen.Count);
    }
}
