/*
 * Drives the game's pages through a scripted host and checks that the keyboard can do there what
 * the mouse does. A test starts a GameDriver, brings up a page with Open or GoTo, sends keys, and
 * reads the outcome from UiNavigation, which holds the focused element and whether the focus is
 * shown. The first key only makes the focus visible; later ones move it or press. Game statics
 * outlive a driver, so they are reset around each case and again between two games in one test.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Content;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>Every page's buttons from the keyboard: each one reached by Tab and by the arrows, and pressed by Enter as a click presses it.</summary>
public sealed class KeyboardPagesTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each theory row, so this runs before every case and Dispose
    /// after it; a row never starts with the statics of the one before.
    /// </summary>
    public KeyboardPagesTests() => StackoraGame.ResetStatics();

    public void Dispose() => StackoraGame.ResetStatics();

    public static TheoryData<string, string> PagesAndPanels => new()
    {
        { PageNames.Menu, Pages.MenuPanel },
        { PageNames.WinPause, Pages.PausePanel },
        { PageNames.GameOver, Pages.GameOverPanel },
        { PageNames.MoreGames, Pages.MoreGamesPanel },
        { PageNames.Stats, StatsPage.PanelName },
        { PageNames.Settings, SettingsPage.PanelName },
    };

    [Theory]
    [MemberData(nameof(PagesAndPanels))]
    public void EveryButtonOfAPage_IsReachedByTabAndByTheArrows(string page, string panel)
    {
        var s = new GameDriver();
        Open(s, page);
        // Names stand for the elements, so two of the same name on one panel would count once and
        // throw off the round of Tabs below. Hidden or disabled elements are left out, as the
        // focus is not expected to stop on them.
        var buttons = new HashSet<string>();
        // Buttons and sliders alike.
        foreach (Selectable b in s.Object(panel).GetComponentsInChildren<Selectable>())
            if (b.IsActiveAndEnabled && b.IsInteractable()) buttons.Add(b.SceneObject.Name);
        Assert.NotEmpty(buttons);
        UiNavigation nav = UiNavigation.Get(s.Rt);
        Assert.False(nav.FocusShown, "no focus is seen before a key is used");

        // The first key shows the focus on the page's first button; Tab then goes round them all and back.
        s.Key(Key.Tab);
        string first = nav.Focused!.Name;
        Assert.Equal(PlayerActions.DefaultButton(page), first);
        var byTab = new List<string> { first };
        // With n buttons this adds n names to the first, n + 1 in all: for three buttons a, b, c
        // the list reads a, b, c, a.
        for (int i = 0; i < buttons.Count; i++)
        {
            s.Key(Key.Tab);
            byTab.Add(nav.Focused!.Name);
        }
        // The first n names must make a set of n, so a button visited twice fails here just as a
        // skipped one does; the order is left free.
        Assert.Equal(buttons, byTab.Take(buttons.Count).ToHashSet());
        Assert.Equal(first, byTab[^1]);

        // Every button can be reached from the first with the arrows alone.
        var seen = new HashSet<string> { first };
        // A breadth-first walk: each button found is tried with all four arrows. It ends because
        // seen.Add lets a name into the queue only once.
        var todo = new Queue<string>([first]);
        Key[] arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
        while (todo.Count > 0)
        {
            string from = todo.Dequeue();
            foreach (Key arrow in arrows)
            {
                // The arrow before this one may have moved the focus, so it is put back to test
                // each direction from the same button.
                nav.Focus(s.Object(from));
                s.Key(arrow);
                if (nav.Focused?.Name is { } to && seen.Add(to)) todo.Enqueue(to);
            }
        }
        // Equal both ways: a button the arrows cannot reach fails, and so does an arrow that leads
        // to something outside the panel.
        Assert.Equal(buttons, seen);
        Assert.Equal(page, s.Page);
    }

    /// <summary>
    /// Each row is a page and a button on it. The list is kept by hand, so a new button is compared
    /// only once it has a row here.
    /// </summary>
    public static TheoryData<string, string> Presses => new()
    {
        { PageNames.Menu, Pages.PlayButton },
        { PageNames.Menu, Pages.MusicButton },
        { PageNames.Menu, Pages.RateButton },
        { PageNames.Menu, StatsPage.MenuButtonName },
        { PageNames.WinPause, Pages.ResumeButton },
        { PageNames.WinPause, Pages.PauseHomeButton },
        { PageNames.GameOver, Pages.PlayAgainButton },
        { PageNames.MoreGames, Pages.AllGamesButton },
        { PageNames.Stats, StatsPage.BackButtonName },
        { PageNames.Menu, SettingsPage.MenuButtonName },
        { PageNames.WinPause, SettingsPage.PauseButtonName },
        { PageNames.Settings, SettingsPage.SoundSwitchName },
        { PageNames.Settings, SettingsPage.FullScreenName },
        { PageNames.Settings, SettingsPage.NextFloorName },
        { PageNames.Settings, SettingsPage.BackButtonName },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void EnterOnTheFocusedButton_DoesWhatAClickOnItDoes_SoundAndLogLinesIncluded(string page, string button)
    {
        (string Page, string Log, string Sounds, string Music, string Word) Run(bool keys)
        {
            // Run is called twice in one test, and the constructor's reset covers only the first
            // game.
            StackoraGame.ResetStatics();
            var s = new GameDriver(seed: 9);
            Open(s, page);
            UiNavigation nav = UiNavigation.Get(s.Rt);
            if (keys)
            {
                // The first key shows the focus; the next ones move it.
                s.Key(Key.Tab);
                // The bound keeps a button that Tab never reaches from looping for ever; the
                // assertion after it then reports the miss.
                for (int i = 0; i < 30 && nav.Focused?.Name != button; i++) s.Key(Key.Tab);
                Assert.Equal(button, nav.Focused?.Name);
            }
            // Both ways press at the same frame, so the lines that come with time (the adverts') come alike.
            s.Step(200 - s.Rt.Time.FrameCount % 200);
            // Marks taken after the page is open and the focus has moved, so only what the press
            // itself causes is compared.
            int logFrom = s.Log.Lines.Count, soundsFrom = s.Audio!.Played.Count;
            int musicBefore = s.Rt.Settings.GetInt(ManagerAudio.MuteMusicKey, 1);
            // A switch says what it did in its own word.
            string Word() => s.Rt.Find(button)?.GetComponentInChildren<Text>()?.Content ?? "";
            string wordBefore = Word();
            if (keys) s.Key(Key.Enter);
            else s.Click(button);
            s.Settle();
            // Cuts each line after its first space, which drops the frame number in front. A line
            // without a space stays whole, since IndexOf gives -1 and the cut starts at 0.
            string log = string.Join("\n", s.Log.Lines.Skip(logFrom).Select(l => l[(l.IndexOf(' ') + 1)..]));
            string music = $"{musicBefore} -> {s.Rt.Settings.GetInt(ManagerAudio.MuteMusicKey, 1)}";
            return (s.Page, log, string.Join(" ", s.Audio.Played.Skip(soundsFrom).Select(p => p.Clip)), music, $"{wordBefore} -> {Word()}");
        }

        var click = Run(keys: false);
        var enter = Run(keys: true);

        // Compares all five parts at once: page, log, sounds, the music setting and the button's
        // word.
        Assert.Equal(click, enter);
        // Two presses that both did nothing would also be equal, so the click must have left some
        // trace. A word such as "on -> off" counts, "on -> on" does not.
        Assert.True(click.Sounds.Length > 0 || click.Log.Length > 0 || click.Page != page || click.Music == "1 -> 0"
            || click.Word.Split(" -> ") is [var before, var after] && before != after,
            $"pressing {button} did nothing to compare");
    }

    [Fact]
    public void TheFocusShowsOnceAKeyIsUsed_AndTheMouseHidesItAgain()
    {
        var s = new GameDriver();
        UiNavigation nav = UiNavigation.Get(s.Rt);
        Assert.False(nav.FocusShown);

        s.Key(Key.Down);
        Assert.True(nav.FocusShown);
        Assert.Equal(Pages.PlayButton, nav.Focused!.Name);
        s.Key(Key.Down);
        string below = nav.Focused!.Name;
        Assert.NotEqual(Pages.PlayButton, below);

        // The pointer's move is noticed only when a frame runs, hence the step before the check.
        s.Host.PointerAt(10, 10);
        s.Step();
        Assert.False(nav.FocusShown);
        // Back where it was with the next key, which only shows it.
        s.Key(Key.Right);
        Assert.True(nav.FocusShown);
        Assert.Equal(below, nav.Focused!.Name);

        // A page that comes up puts the focus on its first button, still seen.
        s.Focus(Pages.PlayButton);
        s.Key(Key.Enter);
        s.Settle();
        Assert.Equal(PageNames.Game, s.Page);
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal(PageNames.WinPause, s.Page);
        Assert.False(nav.FocusShown, "Esc pauses without a focus shown");
        // One key after the pause only shows the focus, so it must stand on the page's first
        // button and not on the one below.
        s.Key(Key.Down);
        Assert.Equal(Pages.ResumeButton, nav.Focused!.Name);
    }

    [Theory]
    [InlineData(PageNames.Menu, SettingsPage.MenuButtonName, PageNames.Settings, SettingsPage.MasterName)]
    [InlineData(PageNames.Menu, StatsPage.MenuButtonName, PageNames.Stats, StatsPage.BackButtonName)]
    [InlineData(PageNames.WinPause, SettingsPage.PauseButtonName, PageNames.Settings, SettingsPage.MasterName)]
    [InlineData(PageNames.Settings, SettingsPage.BackButtonName, PageNames.Menu, Pages.PlayButton)]
    public void APageOpenedWithEnter_ShowsItsFocusAtOnce(string page, string button, string opens, string focused)
    {
        var s = new GameDriver();
        Open(s, page);
        UiNavigation nav = UiNavigation.Get(s.Rt);
        s.Key(Key.Tab);
        // Tab has already shown the focus on the first button; this goes on to the wanted one, at
        // most 30 presses. A button that is missed is not reported here but by the page check
        // after Enter.
        for (int i = 0; i < 30 && nav.Focused?.Name != button; i++) s.Key(Key.Tab);
        s.Key(Key.Enter);
        s.Settle();
        Assert.Equal(opens, s.Page);
        Assert.True(nav.FocusShown, "the keys are still in use: the new page's focus is seen");
        Assert.Equal(focused, nav.Focused?.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void BesideThePlayButton_LeftAndRightTurnTheFloors_AsASwipeDoes_AndStopAtEitherEnd(bool pad)
    {
        var s = new GameDriver();
        UiNavigation nav = UiNavigation.Get(s.Rt);
        void Press(bool right)
        {
            if (pad) s.Host.Script.PressPad(right ? PadButton.DpadRight : PadButton.DpadLeft);
            else s.Host.PressKey(right ? Key.Right : Key.Left);
            // One frame takes the press, and 30 more pass before the next press or check, so the
            // carousel is read after its turn and not at its start.
            s.Step();
            s.Step(30);
        }
        s.Key(Key.Down);
        Assert.Equal(Pages.PlayButton, nav.Focused?.Name);

        // Counted after the key that showed the focus, so the four presses below are the only ones
        // in the sum: left, right, right, left, giving floors 0, 1, 2, 1.
        int clicks = s.Sounds(tipoSonido.CLICK2);
        Press(right: false); // the first floor already: nothing before it
        Assert.Equal(0, s.Carousel.pageActivo);
        Press(right: true);
        Press(right: true);
        Assert.Equal(2, s.Carousel.pageActivo);
        Assert.Equal(2, s.Carousel.CurrentPicture);
        Press(right: false);
        Assert.Equal(1, s.Carousel.pageActivo);
        // Each press clicks, as each swipe does, the one against the first floor too.
        Assert.Equal(clicks + 4, s.Sounds(tipoSonido.CLICK2));
        // From floor 1, eight presses reach index 9 at most, so this gets to the last floor, and
        // pushes against it, only while there are fewer than ten looks; with more than ten it
        // would stop short.
        for (int i = 0; i < 8; i++) Press(right: true);
        Assert.Equal((FloorLooks.Count - 1, FloorLooks.Count - 1), (s.Carousel.pageActivo, s.Carousel.CurrentPicture));
        Assert.Equal(Pages.PlayButton, nav.Focused?.Name);

        s.Key(Key.Enter);
        s.Settle();
        Assert.Equal(PageNames.Game, s.Page);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AFocusedVolumeSlider_StepsWithLeftAndRight_IsHeardAndStored_AndKeepsTheFocus(bool pad)
    {
        using var dir = new TempDir();
        var s = new GameDriver(dataDir: dir.Path);
        s.GoTo(PageNames.Settings);
        s.Step();
        UiNavigation nav = UiNavigation.Get(s.Rt);
        void Press(bool right)
        {
            if (pad) s.Host.Script.PressPad(right ? PadButton.DpadRight : PadButton.DpadLeft);
            else s.Host.PressKey(right ? Key.Right : Key.Left);
            s.Step();
        }
        // Opens the settings file afresh on each call, so it sees what was written to disk and not
        // a value still in the game's memory. -1 means that nothing is stored under the key.
        float Stored() => new SettingsStore(Path.Combine(dir.Path, GameFiles.Settings), new Log(() => 0))
            .GetFloat(AudioManager.MusicVolumeKey, -1f);

        s.Key(Key.Tab);
        Assert.Equal(SettingsPage.MasterName, nav.Focused?.Name);
        s.Key(Key.Down);
        Assert.Equal(SettingsPage.MusicName, nav.Focused?.Name);
        var slider = s.Object(SettingsPage.MusicName).GetComponent<Slider>()!;
        Assert.Equal(1f, slider.Value);

        // At the top already: the value stays and so does the focus, nothing is stored.
        Press(right: true);
        Assert.Equal((SettingsPage.MusicName, 1f, -1f), (nav.Focused?.Name, slider.Value, Stored()));

        int sounds = s.Audio!.Played.Count;
        // Each press takes off a tenth: 1, 0.9, 0.8, 0.7. The sums are floats, hence the tolerance
        // in the checks.
        Press(right: false);
        Press(right: false);
        Press(right: false);
        Assert.Equal(SettingsPage.MusicName, nav.Focused?.Name);
        Assert.Equal(0.7f, slider.Value, 0.0001f);
        Assert.Equal(0.7f, AudioManager.instance!.musicVolumePercent, 0.0001f);
        Assert.Equal(0.7f, Stored(), 0.0001f);
        Assert.Equal(ScreenTexts.Percentage(0.7f), s.Object(SettingsPage.MusicName + "Valor").GetComponent<Text>()!.Content);
        // The music speaks for itself: a key step plays no effect, as a drag of this slider does not.
        Assert.Equal(sounds, s.Audio.Played.Count);

        // A value the mouse left between steps goes to the next whole step that way.
        slider.Value = 0.33f;
        // From 0.33 a step right gives 0.4 and not 0.43; the two steps left then give 0.3 and 0.2.
        Press(right: true);
        Assert.Equal(0.4f, slider.Value, 0.0001f);
        Press(right: false);
        Press(right: false);
        Assert.Equal(0.2f, slider.Value, 0.0001f);

        // Up and down still leave it.
        s.Key(Key.Down);
        Assert.Equal(SettingsPage.EffectsName, nav.Focused?.Name);
    }

    private static void Open(GameDriver s, string page)
    {
        // The statistics page is opened by a click on its menu button, the others by GoTo; this
        // branch therefore needs the menu to be up, as it is on a new driver.
        if (page == PageNames.Stats)
        {
            s.Click(StatsPage.MenuButtonName);
            s.Settle();
        }
        else
        {
            s.GoTo(page);
        }
        Assert.Equal(page, s.Page);
        // Where the press left the pointer, it stays: the keys take over from here.
        s.Step();
    }
}

/// <summary>
/// Lets a test place the focus directly, without counting Tab presses; the named object must exist
/// in the scene.
/// </summary>
internal static class ScreensKeys
{
    /// <summary>Puts the navigation's focus on the named element, seen.</summary>
    public static void Focus(this GameDriver s, string name) => UiNavigation.Get(s.Rt).Focus(s.Object(name));
}
