/*
 * Checks how the game moves between screens: pages of panels with show and hide clips, the
 * behaviours that react when a panel comes up, and the switcher that keeps one panel open.
 * `FlowRig` supplies a runtime with recorded sounds; a test creates hidden panels, lists them in
 * pages and steps a frame so that the page manager builds its maps. `ShowPage` then hides the old
 * panels and shows the new ones. The static count `CPanel.uiAnimation` rises while clips run, and
 * a switch is refused until it is back at zero, so tests step past a clip before they switch
 * again.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

/// <summary>
/// A headless runtime bound to the game's class-wide fields, with a sound manager whose effects are recorded,
/// for the screens' behaviours. Frames last 0.125 s by default, so clip times add up exactly.
/// </summary>
internal sealed class FlowRig
{
    /// <summary>
    /// The order matters: the class-wide fields are attached before any manager exists, and the
    /// recorder is installed before the sound manager comes up. Errors in routines are rethrown so
    /// that they fail the test.
    /// </summary>
    public FlowRig(int width = 1080, int height = 1920, float frameTime = 0.125f)
    {
        Runtime = new Runtime(new RuntimeOptions { Seed = 3, Width = width, Height = height }) { RethrowRoutineErrors = true };
        StackoraGame.Attach(Runtime);
        // The state holder loads the game scene on its first frame; an empty one will do.
        Runtime.Scenes.Register(ManagerGameSingleton.GameSceneName, _ => { });
        Host = new HeadlessHost(Runtime, frameTime);
        Audio = RecordingAudioOutput.Install(Runtime);

        // Created inactive so that both sources and the sound groups are set before the manager is
        // activated; `PlayOnAwake` is off to keep the recorder's counts free of start-up sounds.
        var audioObj = new SceneObject(Runtime, "ManagerAudio", active: false);
        audioObj.AddComponent<AudioSource>().PlayOnAwake = false;
        audioObj.AddComponent<AudioSource>().PlayOnAwake = false;
        var manager = audioObj.AddComponent<ManagerAudio>();
        manager.soundGroups =
        [
            new SoundGroup(tipoSonido.CLICK2, Sound("CLICK2")),
            new SoundGroup(tipoSonido.BOTON_MORE_GAMES, Sound("BOTON_MORE_GAMES")),
        ];
        audioObj.SetActive(true);
    }

    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public RecordingAudioOutput Audio { get; }

    /// <summary>
    /// Counts by clip name, which `Sound` sets to the same text as the sound type.
    /// </summary>
    public int Clicks => Audio.CountPlayed("CLICK2");

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>
    /// A silent mono clip: 441 samples at 44,100 per second last 0.01 s.
    /// </summary>
    private static AudioClip Sound(string name) => new(name, new float[441], 44100, 1);

    /// <summary>A hidden panel whose clips drive its x scale: the show from 0 to 1, the hide from 1 to 0.</summary>
    public CPanel Panel(string name, float showSeconds = 0f, float hideSeconds = 0f, Transform? parent = null)
    {
        // A length of 0 leaves the clip name unset, so the panel comes up or goes away without
        // animating. The names "show" and "hide" are what tests later find in `currentClip`.
        SceneObject o = Runtime.CreateObject(name, parent, active: false);
        var player = o.AddComponent<Animation>();
        var panel = o.AddComponent<CPanel>();
        if (showSeconds > 0f)
        {
            player.AddClip(Clip("show", showSeconds, 0f, 1f));
            panel.show = "show";
        }
        if (hideSeconds > 0f)
        {
            player.AddClip(Clip("hide", hideSeconds, 1f, 0f));
            panel.hide = "hide";
        }
        return panel;
    }

    /// <summary>
    /// The curve is linear, so the x scale tells how far a clip has run. A 0.5 s show clip at 0.125
    /// s stands at 0.25, and a hide clip at the same time at 0.75.
    /// </summary>
    private static AnimationClip Clip(string name, float seconds, float from, float to) =>
        new AnimationClip(name) { Length = seconds }
            .SetCurve("", TransformProperties.LocalScaleX, AnimationCurve.Linear(0f, from, seconds, to));

    /// <summary>A page manager with these pages; its start-up (maps, default page) runs in the next frame.</summary>
    public ManagerUI Pages(string defaultPage, params ManagerUI.Page[] pages)
    {
        // Inactive until the table and the default page are set, because activation starts the
        // manager. After this call a test still has to step one frame before the maps exist.
        var o = new SceneObject(Runtime, "ManagerUI", active: false);
        var ui = o.AddComponent<ManagerUI>();
        ui.pages = pages;
        ui.defaultPage = defaultPage;
        o.SetActive(true);
        return ui;
    }

    /// <summary>
    /// The `false` is the page's flag that ends up in `dPagesOffBack`; tests that need it set build
    /// the page themselves.
    /// </summary>
    public static ManagerUI.Page Page(string name, params CPanel[] panels) => new(name, false, panels);
}

/// <summary>Writes its object's name into a shared list each time the object comes up.</summary>
internal sealed class ShownLog : Behaviour
{
    /// <summary>
    /// Null until a test assigns the shared list, and activations before that are not recorded.
    /// </summary>
    public List<string>? into;

    protected override void OnActivate() => into?.Add(Name);
}

public sealed class PagesTests
{
    private static float ScaleX(CPanel p) => p.Transform.LocalScale.X;

    /// <summary>
    /// The default page goes through the same click rule as later switches: "Menu" clicks once on
    /// start-up, while "GameOver" stays silent.
    /// </summary>
    [Theory]
    [InlineData("Menu", 1)]
    [InlineData("GameOver", 0)]
    public void Start_up_builds_the_maps_in_table_order_and_shows_the_default_page(string defaultPage, int clicks)
    {
        var rig = new FlowRig();
        CPanel a = rig.Panel("A"), b = rig.Panel("B"), c = rig.Panel("C");
        ManagerUI ui = rig.Pages(defaultPage,
            FlowRig.Page(defaultPage, a, b),
            new ManagerUI.Page("Other", true, [c]));
        Assert.Same(ui, ManagerUI.main);
        // Before the first frame no page is current, which shows that activation alone does not
        // open the default page.
        Assert.Equal("", ui.currentPage);

        rig.Step();

        // The keys must keep the table's order, since the panels of a page are shown in that
        // order.
        Assert.Equal(new[] { defaultPage, "Other" }, ui.dPages.Keys);
        Assert.Equal(new[] { "A", "B" }, ui.dPages[defaultPage].Keys);
        Assert.Same(c, ui.dPages["Other"]["C"]);
        Assert.True(ui.dPagesOffBack["Other"]);
        Assert.False(ui.dPagesOffBack[defaultPage]);
        Assert.Equal(defaultPage, ui.currentPage);
        // The first page has nothing before it, so the previous page stays an empty name and going
        // back from here is refused.
        Assert.Equal("", ui.previousPage);
        Assert.True(a.SceneObject.ActiveSelf && b.SceneObject.ActiveSelf);
        Assert.False(c.SceneObject.ActiveSelf);
        Assert.Equal(clicks, rig.Clicks);
    }

    [Fact]
    public void Duplicate_names_in_the_page_table_fail_at_start_up_with_the_name()
    {
        var rig = new FlowRig();
        CPanel a = rig.Panel("A"), twin = rig.Panel("A");
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", a, twin));
        // Called directly instead of through a frame, so the exception reaches the test at the
        // call. Two different panels share the name "A" within one page.
        var e = Assert.Throws<InvalidOperationException>(ui.Inicializacion);
        Assert.Contains("'A'", e.Message);

        // Here the panel names are unique within each page and the page name repeats, which must
        // be refused as well.
        ui.pages = [FlowRig.Page("Menu", a), FlowRig.Page("Menu", twin)];
        e = Assert.Throws<InvalidOperationException>(ui.Inicializacion);
        Assert.Contains("'Menu'", e.Message);
    }

    [Theory]
    [InlineData("Menu")]     // the page already shown
    [InlineData("Nowhere")]  // not in the table
    [InlineData("")]         // the previous page before any second switch
    public void A_refused_switch_still_clicks_and_changes_nothing(string page)
    {
        var rig = new FlowRig();
        CPanel a = rig.Panel("A", showSeconds: 0.25f, hideSeconds: 0.25f), b = rig.Panel("B");
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", a), FlowRig.Page("Game", b));
        // Four frames are 0.5 s, twice the show clip. The lock is free by then, so the refusals
        // below come from the page name and not from a running clip.
        rig.Step(4);
        int before = rig.Clicks;
        Assert.Equal(0, CPanel.uiAnimation);

        ui.ShowPage(page);

        // The click is played even though the switch is refused, so a click does not prove that
        // the page changed.
        Assert.Equal(before + 1, rig.Clicks);
        Assert.Equal("Menu", ui.currentPage);
        Assert.Equal("", ui.previousPage);
        Assert.True(a.SceneObject.ActiveSelf);
        // An empty clip name shows that the current page was not hidden or shown a second time.
        Assert.Equal("", a.currentClip);
        Assert.False(b.SceneObject.ActiveSelf);
        Assert.Equal(0, CPanel.uiAnimation);
    }

    [Fact]
    public void A_switch_hides_every_page_then_shows_the_new_one_in_its_order_and_goes_back()
    {
        var rig = new FlowRig();
        var shown = new List<string>();
        CPanel a = rig.Panel("A"), p1 = rig.Panel("P1"), p2 = rig.Panel("P2"), p3 = rig.Panel("P3");
        // Each panel writes its name as it comes up, so the list records the order of activation.
        foreach (CPanel p in new[] { a, p1, p2, p3 }) p.SceneObject.AddComponent<ShownLog>().into = shown;
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", a), FlowRig.Page("Game", p3, p1, p2));
        rig.Step();
        // Drops the "A" written when the default page came up.
        shown.Clear();

        ui.ShowPage("Game");
        // The page lists P3 first, so that order must win over the order in which the panels were
        // created.
        Assert.Equal(new[] { "P3", "P1", "P2" }, shown);
        Assert.False(a.SceneObject.ActiveSelf);
        Assert.Equal(("Game", "Menu"), (ui.currentPage, ui.previousPage));

        // Going back is a switch like any other: the page just left becomes the previous one, so a
        // second call would return to "Game".
        ui.ShowPreviousPage();
        Assert.Equal(("Menu", "Game"), (ui.currentPage, ui.previousPage));
        Assert.True(a.SceneObject.ActiveSelf);
        Assert.False(p1.SceneObject.ActiveSelf || p2.SceneObject.ActiveSelf || p3.SceneObject.ActiveSelf);

        // The game-over page is shown without a click.
        ui.pages = [.. ui.pages, FlowRig.Page("GameOver", rig.Panel("End"))];
        // The maps are built from the table at start-up, so a page added later is unknown until
        // they are rebuilt.
        ui.Inicializacion();
        // Read after the rebuild, so a click made during it would not be counted.
        int clicks = rig.Clicks;
        ui.ShowPage("GameOver");
        Assert.Equal("GameOver", ui.currentPage);
        Assert.Equal(clicks, rig.Clicks);
    }

    [Fact]
    public void A_hide_clip_keeps_its_panel_up_and_locks_switches_until_it_ends()
    {
        var rig = new FlowRig();
        CPanel slow = rig.Panel("Slow", hideSeconds: 0.5f), quick = rig.Panel("Quick"), game = rig.Panel("Board");
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", slow, quick), FlowRig.Page("Game", game));
        rig.Step();

        ui.ShowPage("Game");
        Assert.False(quick.SceneObject.ActiveSelf); // no hide clip: gone in the same frame
        Assert.True(slow.SceneObject.ActiveSelf);
        Assert.Equal("hide", slow.currentClip);
        // The new page does not wait for the old one: its panel is up while "Slow" is still
        // running its hide clip.
        Assert.True(game.SceneObject.ActiveSelf);
        Assert.Equal(1, CPanel.uiAnimation);

        rig.Step(3); // 0.375 s of 0.5
        Assert.True(slow.SceneObject.ActiveSelf);
        // After 0.375 s of a 0.5 s clip from 1 to 0 the scale is 1 - 0.75 = 0.25.
        Assert.Equal(0.25f, ScaleX(slow), 4);
        int clicks = rig.Clicks;
        // One running hide clip is enough to refuse the switch, though the click still sounds.
        ui.ShowPage("Menu");
        Assert.Equal("Game", ui.currentPage);
        Assert.Equal(clicks + 1, rig.Clicks);

        // The fourth frame completes 0.5 s. The panel is switched off, its clip name cleared and
        // the lock released in that same frame.
        rig.Step();
        Assert.False(slow.SceneObject.ActiveSelf);
        Assert.Equal("", slow.currentClip);
        Assert.Equal(0, CPanel.uiAnimation);
        ui.ShowPage("Menu");
        Assert.Equal("Menu", ui.currentPage);
    }

    /// <summary>
    /// The frame count is the clip's 0.5 s divided by the time one frame counts for: 0.125 s gives
    /// 4 frames, and the cap of 0.0625 s gives 8.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f / 3f, 4)]
    [InlineData(0f, 1f / 3f, 4)]     // paused: clips run on real time
    [InlineData(0f, 0.0625f, 8)]    // a frame counts for at most the maximum frame time
    public void A_show_clip_runs_on_real_time_to_its_end_while_switches_wait(float timeScale, float maxDelta, int frames)
    {
        var rig = new FlowRig();
        CPanel menu = rig.Panel("Menu"), board = rig.Panel("Board", showSeconds: 0.5f);
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", menu), FlowRig.Page("Game", board));
        rig.Step();
        rig.Runtime.Time.TimeScale = timeScale;
        rig.Runtime.Time.MaximumDeltaTime = maxDelta;
        // Runs one frame under the new clock settings, so that the first pose below is worked out
        // from the capped frame time.
        rig.Step();

        ui.ShowPage("Game");
        // The first pose is applied at once, one frame into the clip.
        float step = MathF.Min(0.125f, maxDelta) / 0.5f;
        Assert.Equal(step, ScaleX(board), 4);
        Assert.Equal(1, CPanel.uiAnimation);

        rig.Step(frames - 1);
        Assert.Equal("show", board.currentClip);
        // One frame before the end the scale is 0.75 in the four-frame cases and 0.875 in the
        // eight-frame case, and the lock is still held.
        Assert.Equal(1f - step, ScaleX(board), 4);
        ui.ShowPage("Menu");
        Assert.Equal("Game", ui.currentPage);

        rig.Step();
        Assert.Equal(1f, ScaleX(board), 4);
        Assert.Equal("", board.currentClip);
        Assert.Equal(0, CPanel.uiAnimation);
        // The clip must run in real time without touching the time scale, or a paused game would
        // start again.
        Assert.Equal(timeScale, rig.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData(false)] // the time its last play left
    [InlineData(true)]  // a time someone else put at the end
    public void A_show_clip_already_at_its_end_still_animates_from_its_start_and_holds_the_lock(bool setByHand)
    {
        var rig = new FlowRig();
        CPanel menu = rig.Panel("Menu"), board = rig.Panel("Board", showSeconds: 0.5f);
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", menu), FlowRig.Page("Game", board));
        rig.Step();
        // This state object keeps its time between plays, so a clip that has ended begins the next
        // showing with a time at or past its length.
        AnimationState clip = board.SceneObject.GetComponent<Animation>()!["show"]!;
        if (setByHand)
        {
            clip.Time = clip.Length;
        }
        else
        {
            ui.ShowPage("Game");
            // Four frames play the clip to its end. The panel has no hide clip, so the switch that
            // follows takes it down at once with the old time still in place.
            rig.Step(4);
            ui.ShowPage("Menu");
            Assert.False(board.SceneObject.ActiveSelf);
        }
        // Makes sure that both cases really start from a finished clip.
        Assert.True(clip.Time >= clip.Length);

        ui.ShowPage("Game");

        Assert.Equal(1, CPanel.uiAnimation);
        Assert.Equal("show", board.currentClip);
        // One frame of 0.125 s into the 0.5 s clip. If the old time were used, the scale would be
        // 1 and the lock would never be taken.
        Assert.Equal(0.25f, ScaleX(board), 4);
        ui.ShowPage("Menu");
        Assert.Equal("Game", ui.currentPage); // still locked
        rig.Step(4);
        Assert.Equal(0, CPanel.uiAnimation);
        ui.ShowPage("Menu");
        Assert.Equal("Menu", ui.currentPage);
        Assert.Equal(0, CPanel.uiAnimation);
    }

    [Fact]
    public void The_count_never_goes_below_zero_and_only_clips_that_raised_it_lower_it()
    {
        var rig = new FlowRig();
        CPanel menu = rig.Panel("Menu", showSeconds: 0.25f, hideSeconds: 0.25f), board = rig.Panel("Board", showSeconds: 0.25f);
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", menu), FlowRig.Page("Game", board));
        rig.Step(4);

        ui.ShowPage("Game");
        // The menu's hide clip and the board's show clip each add one to the count.
        Assert.Equal(2, CPanel.uiAnimation);
        // Cleared under the running clips, as a new run clears the game's class-wide fields.
        CPanel.ResetStatics();
        // Three frames outlast both 0.25 s clips. Each ends after the count was cleared, and
        // neither may take it down to -1, since the lock is compared with zero.
        rig.Step(3);
        Assert.Equal(0, CPanel.uiAnimation);
        Assert.False(menu.SceneObject.ActiveSelf);

        // A clip that is cut short gives back only its own share.
        ui.ShowPage("Menu");
        Assert.Equal("show", menu.currentClip);
        Assert.Equal(1, CPanel.uiAnimation);
        // Hiding in the middle of the show clip gives back the show's one and takes one for the
        // hide, so the count stays at 1 instead of rising to 2.
        menu.SetActive(false);
        Assert.Equal("hide", menu.currentClip);
        Assert.Equal(1, CPanel.uiAnimation);
        menu.SetActive(false); // hiding again restarts the hide
        Assert.Equal(1, CPanel.uiAnimation);
        // Two frames cover the full 0.25 s, counted from the restart of the hide clip.
        rig.Step(2);
        Assert.False(menu.SceneObject.ActiveSelf);
        Assert.Equal(0, CPanel.uiAnimation);

        // A show clip shorter than a frame ends in its first tick, without ever holding the lock.
        CPanel blink = rig.Panel("Blink", showSeconds: 0.0625f);
        // A 0.0625 s clip fits inside one 0.125 s frame, so the pose applied on activation is
        // already the last one. The further steps check that no late release follows.
        blink.SetActive(true);
        Assert.Equal("", blink.currentClip);
        Assert.Equal(1f, ScaleX(blink), 4);
        Assert.Equal(0, CPanel.uiAnimation);
        rig.Step(2);
        Assert.Equal(0, CPanel.uiAnimation);
    }

    [Fact]
    public void A_panel_switched_off_from_outside_mid_clip_ends_its_clip_and_gives_the_lock_back()
    {
        var rig = new FlowRig();
        SceneObject canvas = rig.Runtime.CreateObject("Canvas");
        // Both panels hang under the canvas, so switching the canvas off takes them down without a
        // call to their own `SetActive`.
        CPanel menu = rig.Panel("Menu", parent: canvas.Transform);
        CPanel board = rig.Panel("Board", showSeconds: 0.5f, hideSeconds: 0.5f, parent: canvas.Transform);
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", menu), FlowRig.Page("Game", board));
        rig.Step();

        ui.ShowPage("Game");
        // The board is one frame into its show clip, at scale 0.25. If the clip kept its share of
        // the lock here, no later switch would be accepted.
        canvas.SetActive(false);
        Assert.Equal(0, CPanel.uiAnimation);
        Assert.Equal("", board.currentClip);
        Assert.Equal(1f, ScaleX(board), 4); // at rest, not half shown
        canvas.SetActive(true);
        rig.Step();
        Assert.True(board.SceneObject.ActiveInHierarchy);
        Assert.Equal(1f, ScaleX(board), 4);

        ui.ShowPage("Menu");
        Assert.Equal("hide", board.currentClip);
        canvas.SetActive(false);
        Assert.Equal(0, CPanel.uiAnimation);
        // Looks at the panel's own flag, not at the hierarchy. The flag has to be off, or the
        // panel would come back with the canvas although its page was left.
        Assert.False(board.SceneObject.ActiveSelf); // the hide is carried out
        canvas.SetActive(true);
        Assert.True(menu.SceneObject.ActiveInHierarchy);
        Assert.False(board.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_clip_name_the_player_does_not_have_changes_the_panel_at_once_with_one_log_line()
    {
        var rig = new FlowRig();
        CPanel menu = rig.Panel("Menu"), board = rig.Panel("Board");
        // The names are set but the player holds no such clips. A missing clip must neither hold
        // the lock for good nor leave the panel stuck on screen.
        board.show = "slide-in";
        board.hide = "slide-out";
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", menu), FlowRig.Page("Game", board));
        rig.Step();

        ui.ShowPage("Game");
        Assert.True(board.SceneObject.ActiveSelf);
        Assert.Equal(0, CPanel.uiAnimation);
        ui.ShowPage("Menu");
        Assert.Equal(1, CPanel.uiAnimation); // the hide waits for the panel's next tick
        rig.Step();
        Assert.False(board.SceneObject.ActiveSelf);
        Assert.Equal(0, CPanel.uiAnimation);
        Assert.Single(rig.Runtime.Log.Lines, l => l.Contains("'slide-in'", StringComparison.Ordinal));
        Assert.Single(rig.Runtime.Log.Lines, l => l.Contains("'slide-out'", StringComparison.Ordinal));
    }

    /// <summary>
    /// A switch first hides the old page's panels and then shows the new page's. A running hide
    /// clip wins over the later show; a panel without one is down already and comes up again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_panel_in_both_pages_is_left_to_its_hide_clip_or_shown_again(bool withHide)
    {
        var rig = new FlowRig();
        CPanel shared = rig.Panel("Shared", showSeconds: 0.25f, hideSeconds: withHide ? 0.25f : 0f);
        CPanel extra = rig.Panel("Extra");
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", shared), FlowRig.Page("Game", extra, shared));
        // Four frames finish the first show clip, so the count of 1 below belongs to the switch.
        rig.Step(4);
        Assert.Equal(0, CPanel.uiAnimation);

        ui.ShowPage("Game");

        Assert.True(shared.SceneObject.ActiveSelf);
        Assert.True(extra.SceneObject.ActiveSelf);
        Assert.Equal(1, CPanel.uiAnimation);
        if (withHide)
        {
            Assert.Equal("hide", shared.currentClip);
            rig.Step(2);
            Assert.False(shared.SceneObject.ActiveSelf); // gone, although its new page lists it
        }
        else
        {
            Assert.Equal("show", shared.currentClip);
            // The show clip has started over: 0.125 s of 0.25 s is half way.
            Assert.Equal(0.5f, ScaleX(shared), 4);
            rig.Step(2);
            Assert.True(shared.SceneObject.ActiveSelf);
            Assert.Equal(1f, ScaleX(shared), 4);
        }
        Assert.Equal(0, CPanel.uiAnimation);
    }

    [Fact]
    public void A_state_changer_shown_again_enters_its_state_again()
    {
        var rig = new FlowRig();
        CPanel play = rig.Panel("Play"), menu = rig.Panel("Menu");
        // The component enters its state when its panel comes up, so each showing of "Game" should
        // report `PLAYING`.
        play.SceneObject.AddComponent<CambiarEstadoGame>().gameStateLocal = GameState.PLAYING;
        ManagerUI ui = rig.Pages("Menu", FlowRig.Page("Menu", menu), FlowRig.Page("Game", play));
        rig.Step();
        ManagerGameSingleton holder = ManagerGameSingleton.Instance;
        int calls = 0;
        holder.OnStateChange += () => calls++;

        ui.ShowPage("Game");
        ui.ShowPage("Menu");
        ui.ShowPage("Game");

        // The menu panel has no state changer, so the state is still `PLAYING` at the second
        // showing. The event must be raised again even though the value does not change.
        Assert.Equal(2, calls);
        Assert.Equal(GameState.PLAYING, holder.gameState);
        Assert.Equal(GameState.PLAYING, CambiarEstadoGame.gameState);
        Assert.Equal(2, rig.Runtime.Log.Lines.Count(l => l.EndsWith(" PLAYING", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_pause_panel_stops_the_clock_until_it_is_gone_and_the_last_setter_wins()
    {
        var rig = new FlowRig();
        CPanel board = rig.Panel("Board"), pause = rig.Panel("Pause", hideSeconds: 0.25f);
        pause.SceneObject.AddComponent<PauseGame>();
        ManagerUI ui = rig.Pages("Game", FlowRig.Page("Game", board), FlowRig.Page("WinPause", pause));
        rig.Step();
        Time time = rig.Runtime.Time;

        ui.ShowPage("WinPause");
        Assert.Equal(0f, time.TimeScale);
        // A direct call overrides the pause panel although it is still up; the clock follows
        // whichever call came last.
        ui.SetPause(false);
        Assert.Equal(1f, time.TimeScale);
        ui.SetPause(true);
        Assert.Equal(0f, time.TimeScale);

        // The clock stands at 0 from here on, so the hide clip below can finish just because clips
        // run on real time.
        rig.Step(2);
        ui.ShowPage("Game");
        // The clock is released when the panel is switched off, not when its hide begins, so play
        // does not resume behind a visible pause panel.
        Assert.Equal(0f, time.TimeScale); // the pause panel is still hiding
        rig.Step(2);
        Assert.False(pause.SceneObject.ActiveSelf);
        Assert.Equal(1f, time.TimeScale);
        Assert.Equal("WinPause", ui.previousPage);
    }

    private static (ManagerCamara cam, SceneObject board) CameraAndBoard(FlowRig rig)
    {
        var camObj = new SceneObject(rig.Runtime, "CameraRig");
        var cam = camObj.AddComponent<ManagerCamara>();
        // The board starts inactive, so a test can see that the game page switched it on.
        return (cam, new SceneObject(rig.Runtime, "Board", active: false));
    }

    [Fact]
    public void Entering_the_board_and_the_menu_moves_the_camera_and_switches_the_board_and_objects()
    {
        var rig = new FlowRig(frameTime: 1f / 60f);
        (ManagerCamara cam, SceneObject board) = CameraAndBoard(rig);
        var banner = new SceneObject(rig.Runtime, "Banner");
        CPanel game = rig.Panel("Game"), menu = rig.Panel("Menu");
        game.SceneObject.AddComponent<ActiveGame>().Game = board;
        menu.SceneObject.AddComponent<ActiveMenu>().Game = board;
        var onOff = menu.SceneObject.AddComponent<ON_OFF>();
        onOff.objeto = banner;
        onOff.estado = false;
        // The start page has no panels, so none of the attached behaviours runs before the test
        // asks for its page.
        ManagerUI ui = rig.Pages("Start", FlowRig.Page("Start"), FlowRig.Page("Game", game), FlowRig.Page("Menu", menu));
        rig.Step();
        Assert.Equal(new Vector3(0f, 25f, 0f), cam.Transform.Position);

        ui.ShowPage("Game");
        Assert.True(board.ActiveSelf);
        // One second is long enough for the slide to finish. The position is compared exactly, so
        // the camera must end on its target and not merely near it.
        rig.Host.StepSeconds(1f);
        Assert.Equal(Vector3.Zero, cam.Transform.Position);

        ui.ShowPage("Menu");
        Assert.False(board.ActiveSelf);
        Assert.False(banner.ActiveSelf);
        rig.Host.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 25f, 0f), cam.Transform.Position);

        // Changing `estado` has no effect by itself; it is applied the next time the menu panel
        // comes up, which is why the test leaves the menu and returns.
        onOff.estado = true;
        ui.ShowPage("Game");
        ui.ShowPage("Menu");
        Assert.True(banner.ActiveSelf);
    }

    [Fact]
    public void Quitting_slides_the_camera_home_in_a_routine_of_the_camera_manager()
    {
        var rig = new FlowRig(frameTime: 1f / 60f);
        (ManagerCamara cam, _) = CameraAndBoard(rig);
        ManagerUI ui = rig.Pages("Start", FlowRig.Page("Start"));
        rig.Step();
        // Moves the camera away from its home height of 25 by hand, so that the slide has a
        // distance to cover.
        cam.Transform.Position = Vector3.Zero;

        ui.QuitGame();
        rig.Host.StepSeconds(1f);
        Assert.Equal(new Vector3(0f, 25f, 0f), cam.Transform.Position);

        // Owned and named by the camera manager: the camera can stop it.
        cam.Transform.Position = Vector3.Zero;
        ui.QuitGame();
        // Five frames at 1/60 s are about 0.08 s, so the slide is under way but not finished.
        rig.Step(5);
        // Stopping by name works on the object that owns the routine. Had the page manager started
        // it as its own, this call would leave it running and the height would keep changing.
        cam.StopRoutine(nameof(ManagerCamara.HideFieldRoutine));
        float y = cam.Transform.Position.Y;
        Assert.InRange(y, 0.001f, 24f);
        rig.Host.StepSeconds(1f);
        Assert.Equal(y, cam.Transform.Position.Y);
    }

    // ---- the one-open-panel switcher ----

    private sealed class Switcher
    {
        /// <summary>
        /// Sets up three panels and one button outside them. Panel "A" holds, in order, an inactive
        /// button, a locked one, a nested one and a plain one, so the first usable element is
        /// "Deep" and not "Go". "Bare" has nothing usable.
        /// </summary>
        public Switcher(FlowRig rig, bool withInitial = false)
        {
            // Set first, because the `Panel` and `Button` helpers create their objects through it.
            Rig = rig;
            Ui = UiSystem.Get(rig.Runtime);
            SceneObject root = rig.Runtime.CreateObject("Panels");
            Outside = Button("Outside", root.Transform);
            A = Panel("A", root.Transform);
            Button("Off", A.Transform).SetActive(false);
            Button("Locked", A.Transform).GetComponent<Button>()!.Interactable = false;
            SceneObject row = rig.Runtime.CreateObject("Row", A.Transform);
            Deep = Button("Deep", row.Transform);
            Button("Go", A.Transform);
            B = Panel("B", root.Transform);
            BGo = Button("BGo", B.Transform);
            Bare = Panel("Bare", root.Transform);
            Button("Dead", Bare.Transform).GetComponent<Button>()!.Interactable = false;

            var o = new SceneObject(rig.Runtime, "PanelManager", active: false);
            Manager = o.AddComponent<PanelManager>();
            if (withInitial) Manager.initiallyOpen = A;
            // The outside button is selected before the manager is activated, because an initial
            // panel opens during activation and notes the selection to hand back later.
            Ui.SetSelected(Outside);
            o.SetActive(true);
        }

        public FlowRig Rig { get; }
        public UiSystem Ui { get; }
        public PanelManager Manager { get; }
        public Animator A { get; }
        public Animator B { get; }
        public Animator Bare { get; }
        public SceneObject Outside { get; }
        public SceneObject Deep { get; }
        public SceneObject BGo { get; }
        public int Swaps => Rig.Audio.CountPlayed("BOTON_MORE_GAMES");

        /// <summary>
        /// Reads the flag the manager sets on the animator, which changes at the call, before the
        /// closing motion has run.
        /// </summary>
        public static bool IsOpen(Animator a) => a.GetBool(PanelManager.k_OpenTransitionName);

        /// <summary>
        /// An opened panel is moved to the end of its siblings. The panel must have a parent, which
        /// the constructor here provides.
        /// </summary>
        public static bool IsLast(Animator a) => a.Transform.GetSiblingIndex() == a.Transform.Parent!.ChildCount - 1;

        private Animator Panel(string name, Transform parent)
        {
            SceneObject o = Rig.Runtime.CreateObject(name, parent, active: false);
            // The slide and the transition both last 0.25 s, or 15 frames at 1/60 s. Tests step 30
            // to be past it and 3 or 5 to be in the middle.
            var slide = new AnimationClip(name + " slide") { Length = 0.25f }
                .SetCurve("", TransformProperties.LocalScaleX, AnimationCurve.Linear(0f, 0f, 0.25f, 1f));
            var anim = o.AddComponent<Animator>();
            anim.Controller = AnimatorController.CreatePanel(slide, 0.25f);
            return anim;
        }

        private SceneObject Button(string name, Transform parent)
        {
            SceneObject o = Rig.Runtime.CreateObject(name, parent);
            o.AddComponent<Image>();
            o.AddComponent<Button>();
            return o;
        }
    }

    [Fact]
    public void Opening_a_panel_closes_the_open_one_after_its_motion_and_moves_the_selection()
    {
        var s = new Switcher(new FlowRig(frameTime: 1f / 60f));
        s.Rig.Step();
        Assert.Null(s.Manager.Open);

        s.Manager.OpenPanel(s.A);
        Assert.True(s.A.SceneObject.ActiveSelf);
        Assert.True(Switcher.IsOpen(s.A));
        Assert.True(Switcher.IsLast(s.A));
        Assert.Same(s.Deep, s.Ui.CurrentSelected); // depth first, skipping the inactive and the locked
        // The sound belongs to replacing an open panel, and nothing was open yet.
        Assert.Equal(0, s.Swaps);
        s.Rig.Step(30);

        s.Manager.OpenPanel(s.B);
        Assert.Equal(1, s.Swaps);
        Assert.False(Switcher.IsOpen(s.A));
        Assert.True(Switcher.IsLast(s.B));
        Assert.Same(s.BGo, s.Ui.CurrentSelected);
        Assert.Same(s.B, s.Manager.Open);
        // About 0.08 s into the 0.25 s transition: the old panel must stay active until its motion
        // is over, or it would vanish at once.
        s.Rig.Step(5);
        Assert.True(s.A.IsInTransition(0));
        Assert.True(s.A.SceneObject.ActiveSelf); // still closing
        s.Rig.Step(30);
        Assert.False(s.A.SceneObject.ActiveSelf);

        // Closing hands the selection back to what was selected when the panel opened.
        s.Manager.CloseCurrent();
        // "Deep" was selected when "B" opened, so it is what comes back, although the panel it
        // belongs to has since been closed.
        Assert.Same(s.Deep, s.Ui.CurrentSelected);
        Assert.Null(s.Manager.Open);
        s.Rig.Step(30);
        Assert.False(s.B.SceneObject.ActiveSelf);
        // With no panel open this does nothing, and the count of 1 shows that neither close played
        // the sound.
        s.Manager.CloseCurrent();
        Assert.Equal(1, s.Swaps);
    }

    [Fact]
    public void A_panel_opened_again_while_closing_stays_open()
    {
        var s = new Switcher(new FlowRig(frameTime: 1f / 60f));
        s.Rig.Step();
        s.Manager.OpenPanel(s.A);
        s.Rig.Step(30);
        s.Manager.CloseCurrent();
        Assert.Same(s.Outside, s.Ui.CurrentSelected);
        // Three frames are 0.05 s, so the close is still waiting for its motion when the panel is
        // opened again.
        s.Rig.Step(3);

        s.Manager.OpenPanel(s.A);
        // A full second gives the earlier close time to finish. It must notice that the panel is
        // open again and leave it active.
        s.Rig.Step(60);

        Assert.True(s.A.SceneObject.ActiveSelf);
        Assert.True(s.A.GetCurrentAnimatorStateInfo(0).IsName("Open"));
        Assert.Equal(0, s.Swaps);
    }

    [Fact]
    public void The_initial_panel_opens_on_activation_and_a_panel_without_usable_elements_clears_the_selection()
    {
        var s = new Switcher(new FlowRig(frameTime: 1f / 60f), withInitial: true);
        // No frame has been stepped: the initial panel opens within the activation in the
        // constructor.
        Assert.Same(s.A, s.Manager.Open);
        Assert.True(s.A.SceneObject.ActiveSelf);
        Assert.Same(s.Deep, s.Ui.CurrentSelected);

        // Opening the panel that is already open is ignored, so no sound is played.
        s.Manager.OpenPanel(s.A);
        Assert.Equal(0, s.Swaps);

        s.Manager.OpenPanel(s.Bare);
        Assert.Equal(1, s.Swaps);
        // The one button in "Bare" is locked, so there is nothing to select. The selection is
        // cleared instead of staying on "Deep" in the panel that is closing.
        Assert.Null(s.Ui.CurrentSelected);
    }
}
