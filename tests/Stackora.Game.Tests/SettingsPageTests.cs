/*
 * Drives the settings page through a running game without a window and checks what a player would
 * see, hear and find stored. Most tests build a GameDriver, go to a page, click or drag controls
 * by object name, step frames, then read both the page and the managers behind it. The audio
 * managers are reached through static fields, so a test that starts a second game must reset the
 * statics first, and the settings file in a temporary directory is then the link between the two
 * runs. The layout tests build a Runtime directly with a chosen screen size and compare screen
 * rectangles with Union and Overlaps.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

public sealed class SettingsPageTests
{
    private static Slider SliderOf(GameDriver s, string name) => s.Object(name).GetComponent<Slider>()!;

    /// <summary>
    /// Reads the first Text found at or below the named switch, so it depends on the On/Off word
    /// being that text. The switch's label is a separate object named with the "Etiqueta" suffix.
    /// </summary>
    private static string SwitchWord(GameDriver s, string name) => s.Object(name).GetComponentInChildren<Text>()!.Content;

    // Presses on the slider where the value is `from` and lets go where it is `to`, carried over a few frames.
    private static void DragSlider(GameDriver s, string name, float from, float to)
    {
        Rect r = s.Object(name).GetComponent<RectTransform>()!.GetScreenRect();
        // Maps a slider value from 0 to 1 onto the control's width at mid height: 0.25 is a
        // quarter of the way from the left edge. A slider with another range would need another
        // mapping.
        Vector2 At(float v) => new(r.X + r.Width * v, r.Y + r.Height * 0.5f);
        s.Host.PointerAt(At(from).X, At(from).Y);
        s.Host.PointerDown();
        s.Step();
        // From 1 to 0.25 the pointer passes 0.85, 0.7, 0.55, 0.4 and 0.25. The last k gives a
        // fraction of exactly 1, so the release happens on the target and not short of it.
        for (int k = 1; k <= 5; k++)
        {
            Vector2 p = Vector2.Lerp(At(from), At(to), k / 5f);
            s.Host.PointerAt(p.X, p.Y);
            s.Step();
        }
        // The release needs a frame of its own after it, because storing the value hangs on the
        // page seeing the pointer go up.
        s.Host.PointerUp();
        s.Step();
    }

    /// <summary>
    /// Two ways in times two ways back. The pause cases go on to check that the round behind the
    /// page survived.
    /// </summary>
    [Theory]
    [InlineData(PageNames.Menu, "button")]
    [InlineData(PageNames.Menu, "Escape")]
    [InlineData(PageNames.WinPause, "button")]
    [InlineData(PageNames.WinPause, "Escape")]
    public void The_page_opens_from_the_menu_and_the_pause_page_and_goes_back_where_it_came_from(string from, string back)
    {
        var s = new GameDriver();
        s.GoTo(from);
        // Taken before the settings page opens, so the comparison at the end covers the whole
        // detour. The menu cases return before that comparison and the empty text is not used.
        string round = from == PageNames.WinPause ? s.Snapshot() : "";

        s.Click(from == PageNames.Menu ? SettingsPage.MenuButtonName : SettingsPage.PauseButtonName);
        Assert.Equal(PageNames.Settings, s.Page);
        s.Settle();
        // The game's clock stays stopped: a round paused behind the page stays paused.
        Assert.Equal(0f, s.Rt.Time.TimeScale);

        if (back == "Escape") s.Key(Key.Escape);
        else s.Click(SettingsPage.BackButtonName);
        s.Settle();
        Assert.Equal(from, s.Page);

        // From the menu there is no paused round to resume, so those cases are finished here.
        if (from != PageNames.WinPause) return;
        Assert.Equal(0f, s.Rt.Time.TimeScale);
        // Counted just before resuming, so the later "plus one" measures this single entry into
        // the playing state, whatever was logged earlier.
        int rounds = s.LogCount("PLAYING_inicio");
        s.Click(Pages.ResumeButton);
        s.Settle();
        // The same round goes on: the state is entered again, but nothing of the round was built anew.
        Assert.Equal(PageNames.Game, s.Page);
        Assert.Equal(GameState.PLAYING, s.State);
        Assert.Equal(1f, s.Rt.Time.TimeScale);
        Assert.Equal(rounds + 1, s.LogCount("PLAYING_inicio"));
        Assert.Equal(round, s.Snapshot());
    }

    /// <summary>
    /// Each case moves one slider and leaves the other two alone, and the product checks below then
    /// read all three channels as they stand.
    /// </summary>
    [Theory]
    [InlineData(SettingsPage.MasterName, AudioManager.MasterVolumeKey, 0.25f)]
    [InlineData(SettingsPage.MusicName, AudioManager.MusicVolumeKey, 0.6f)]
    [InlineData(SettingsPage.EffectsName, AudioManager.SfxVolumeKey, 0.4f)]
    public void A_volume_slider_is_heard_at_once_stored_when_let_go_and_shown_again_after_a_restart(string slider, string key, float to)
    {
        using var dir = new TempDir();
        var s = new GameDriver(dataDir: dir.Path);
        s.GoTo(PageNames.Settings);
        // Opens the file anew at each call, so the test sees what reached the disk and not the
        // running game's copy in memory. The log gets a clock fixed at 0.
        SettingsStore stored() => new(Path.Combine(dir.Path, GameFiles.Settings), new Log(() => 0));

        DragSlider(s, slider, 1f, to);

        AudioManager channels = AudioManager.instance!;
        // The level was derived from a pointer position on the screen, so it is compared within
        // 0.01 and not exactly.
        Assert.Equal(to, slider switch
        {
            SettingsPage.MasterName => channels.masterVolumePercent,
            SettingsPage.MusicName => channels.musicVolumePercent,
            _ => channels.sfxVolumePercent,
        }, 0.01f);
        // The fallback of -1 lies outside the volume range, so a key that was never written fails
        // here instead of passing by chance.
        Assert.Equal(to, stored().GetFloat(key, -1f), 0.01f);
        string shown = s.Object(slider + "Valor").GetComponent<Text>()!.Content;
        Assert.Equal(ScreenTexts.Percentage(to), shown);

        // What the sound manager plays now: effects at effects x master, the music's full volume music x master.
        s.Step();
        ManagerAudio sound = ManagerAudio.main!;
        // Read back from the manager rather than assumed, since the dragged value is only near its
        // target. With master at 0.25, both products below are a quarter of their channel's own
        // level.
        float master = channels.masterVolumePercent, music = channels.musicVolumePercent, sfx = channels.sfxVolumePercent;
        Assert.Equal(music * master, sound.musicVolume, 0.001f);
        Assert.Equal(music * master, sound.MusicSource.Volume, 0.001f);
        Assert.Equal(sfx * master, sound.SfxSource.Volume, 0.001f);
        ManagerAudio.PlaySound(tipoSonido.CLICK2);
        // The newest entry in the list of played sounds is the click just requested, which shows
        // that the volume reaches a single effect as well as the source.
        PlayedSound click = s.Audio!.Played[^1];
        Assert.Equal("CLICK2", click.Clip);
        Assert.Equal(sfx * master, click.Volume, 0.001f);

        // A new run reads the stored value and shows it.
        StackoraGame.ResetStatics();
        // The statics were cleared just before and the directory is the same, so a matching value
        // can come from the file but not from levels left in memory.
        var again = new GameDriver(dataDir: dir.Path);
        again.GoTo(PageNames.Settings);
        Assert.Equal(to, SliderOf(again, slider).Value, 0.01f);
        Assert.Equal(shown, again.Object(slider + "Valor").GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Splits the drag by hand instead of using DragSlider, because the checks have to run while
    /// the pointer is still down.
    /// </summary>
    [Fact]
    public void A_slider_stores_once_when_let_go_not_on_every_step_of_the_drag()
    {
        using var dir = new TempDir();
        var s = new GameDriver(dataDir: dir.Path);
        s.GoTo(PageNames.Settings);
        string file = Path.Combine(dir.Path, GameFiles.Settings);
        Rect r = s.Object(SettingsPage.MusicName).GetComponent<RectTransform>()!.GetScreenRect();
        float y = r.Y + r.Height / 2f;

        // Pressing at 0.9 and moving to 0.5 keeps the two positions apart, so a value taken at the
        // press could not pass for the final one.
        s.Host.PointerAt(r.X + r.Width * 0.9f, y);
        s.Host.PointerDown();
        s.Step();
        s.Host.PointerAt(r.X + r.Width * 0.5f, y);
        s.Step(3);
        // Heard while held, not yet stored.
        Assert.Equal(0.5f, AudioManager.instance!.musicVolumePercent, 0.01f);
        Assert.Equal(0.5f, ManagerAudio.main!.musicVolume, 0.01f);
        // The file may already exist because of other settings, so what counts is that this key is
        // absent. With no file at all the condition is false at once and no store is opened.
        Assert.False(File.Exists(file) && new SettingsStore(file, new Log(() => 0)).HasKey(AudioManager.MusicVolumeKey));

        s.Host.PointerUp();
        s.Step();
        Assert.Equal(0.5f, new SettingsStore(file, new Log(() => 0)).GetFloat(AudioManager.MusicVolumeKey), 0.01f);
    }

    [Fact]
    public void The_switches_are_the_sound_managers_and_stay_in_step_with_the_menus_buttons()
    {
        using var dir = new TempDir();
        var s = new GameDriver(dataDir: dir.Path);
        ManagerAudio sound = ManagerAudio.main!;
        // These icons belong to the menu but are reached through the sound manager, which lets the
        // test watch them while the settings page is in front.
        MuteIcon menuMusic = sound.muteIconMusic!, menuSound = sound.muteIconSound!;
        // A first start: music silenced, effects heard.
        s.GoTo(PageNames.Settings);
        Assert.Equal((ScreenTexts.Off, ScreenTexts.On), (SwitchWord(s, SettingsPage.MusicSwitchName), SwitchWord(s, SettingsPage.SoundSwitchName)));

        s.Click(SettingsPage.MusicSwitchName);
        s.Click(SettingsPage.SoundSwitchName);
        s.Step();
        Assert.False(sound.muteMusic);
        // The two flags run in opposite senses: after these clicks both are false, yet the music
        // switch reads On and the sound switch reads Off. Code that turns a flag into a word must
        // treat them separately.
        Assert.False(sound.muteSound);
        Assert.Equal((ScreenTexts.On, ScreenTexts.Off), (SwitchWord(s, SettingsPage.MusicSwitchName), SwitchWord(s, SettingsPage.SoundSwitchName)));
        // False is stored as 0. The fallback of -1 tells a stored 0 from a key that was never
        // written.
        Assert.Equal(0, s.Rt.Settings.GetInt(ManagerAudio.MuteMusicKey, -1));
        Assert.Equal(0, s.Rt.Settings.GetInt(ManagerAudio.MuteSoundKey, -1));
        // The menu's icons show the same.
        Assert.Same(menuMusic.off, menuMusic.SceneObject.GetComponent<Image>()!.Sprite);
        // For both icons the sprite held in `off` goes with a flag of false, although one channel
        // is heard and the other is silent at this point.
        Assert.Same(menuSound.off, menuSound.SceneObject.GetComponent<Image>()!.Sprite);

        // And the other way: the menu's music button, then the page again.
        s.Key(Key.Escape);
        s.Settle();
        // The menu button flips the same flag the page's switch flipped, so music goes back to
        // muted and the page must show Off when it is next opened.
        s.Click(Pages.MusicButton);
        Assert.True(sound.muteMusic);
        s.GoTo(PageNames.Settings);
        Assert.Equal(ScreenTexts.Off, SwitchWord(s, SettingsPage.MusicSwitchName));
    }

    [Fact]
    public void Full_screen_is_asked_of_the_host_and_the_switch_shows_what_the_host_did()
    {
        var s = new GameDriver();
        s.GoTo(PageNames.Settings);
        Assert.Equal(ScreenTexts.Off, SwitchWord(s, SettingsPage.FullScreenName));

        s.Click(SettingsPage.FullScreenName);
        // A click only leaves a request behind. The switch already reads On while the host has yet
        // to act, so a pending request decides the word.
        Assert.True(s.Rt.Screen.PendingFullScreen);
        Assert.Equal(ScreenTexts.On, SwitchWord(s, SettingsPage.FullScreenName));

        // The host takes the request and goes full screen; a second press asks for the window back.
        Assert.True(s.Rt.Screen.TakeFullScreenRequest());
        // The test plays the host's part: it takes the request, then sets the actual state itself.
        s.Rt.Screen.FullScreen = true;
        s.Step();
        Assert.Equal(ScreenTexts.On, SwitchWord(s, SettingsPage.FullScreenName));
        s.Click(SettingsPage.FullScreenName);
        // FullScreen is still true here, yet the word turns Off, because the pending request for a
        // window outranks the present state.
        Assert.False(s.Rt.Screen.PendingFullScreen);
        Assert.Equal(ScreenTexts.Off, SwitchWord(s, SettingsPage.FullScreenName));

        // F11 pressed meanwhile: the host's answer is what shows.
        s.Rt.Screen.TakeFullScreenRequest();
        // The request for a window has been taken but not carried out, so nothing is pending and
        // the switch falls back to the actual state, which is full screen.
        s.Rt.Screen.FullScreen = true;
        s.Step();
        Assert.Equal(ScreenTexts.On, SwitchWord(s, SettingsPage.FullScreenName));
    }

    [Fact]
    public void The_floor_is_the_carousels_choice_both_ways_and_the_next_round_is_built_on_it()
    {
        var s = new GameDriver();
        s.Swipe(-200f);
        s.Settle();
        Assert.Equal(1, s.Carousel.pageActivo);
        s.GoTo(PageNames.Settings);
        // Fetched once and read again after the clicks, so the page has to update this same Text
        // rather than replace it.
        Text name = s.Object(SettingsPage.FloorNameName).GetComponent<Text>()!;
        Assert.Equal("OAK", name.Content);

        // A baseline for the click sounds. Starting from floor 1, four presses reach floor 4 after
        // three, so three sounds are expected and the press on the disabled arrow must stay
        // silent.
        int clicks = s.Audio!.CountPlayed("CLICK2");
        s.Click(SettingsPage.NextFloorName);
        s.Click(SettingsPage.NextFloorName);
        s.Click(SettingsPage.NextFloorName);
        s.Click(SettingsPage.NextFloorName);
        // Past the last floor the arrow does nothing.
        Assert.Equal(4, s.Carousel.pageActivo);
        Assert.Equal(clicks + 3, s.Audio.CountPlayed("CLICK2"));
        Assert.Equal("GLACIER", name.Content);
        Assert.False(s.Object(SettingsPage.NextFloorName).GetComponent<Button>()!.Interactable);
        s.Click(SettingsPage.PreviousFloorName);
        Assert.Equal(3, s.Carousel.pageActivo);

        s.Click(SettingsPage.BackButtonName);
        s.Settle();
        Assert.Equal("DUNE", s.Object("NombrePiso").GetComponent<Text>()!.Content);
        // The carousel rests on the chosen picture and swipes on from it.
        Assert.Equal(3, s.Carousel.CurrentPicture);
        // A swipe to the right goes back one floor, 3 to 2, and one to the left goes forward
        // again. A carousel still resting on its old picture would land elsewhere.
        s.Swipe(200f);
        s.Settle();
        Assert.Equal(2, s.Carousel.pageActivo);
        s.Swipe(-200f);
        s.Settle();
        Assert.Equal(3, s.Carousel.pageActivo);

        s.Click(Pages.PlayButton);
        s.Settle();
        // Floor indexes count from 0 and texture names from 1, so choice 3 gives "Suelo4". The
        // first child of the floor is one of its tiles.
        Assert.Equal("Suelo4", s.Floor().Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(240, 320)]
    [InlineData(1125, 2436)]
    public void Every_control_of_the_page_is_on_the_screen_clear_of_the_banner_and_of_each_other(int width, int height)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 3, Width = width, Height = height }) { RethrowRoutineErrors = true };
        var host = new HeadlessHost(rt);
        StackoraGame.Install(rt);
        host.Step(90);
        // The page can be shown only after the install and the first frames have set the static
        // manager. The 60 frames that follow let the page come to rest before it is measured.
        ManagerUI.main!.ShowPage(PageNames.Settings);
        host.Step(60);

        // The advert banner: 50 of the 640 units of a phone's shorter scale, at the bottom.
        float banner = 50f * MathF.Min(width / 360f, height / 640f);
        string[] controls =
        [
            SettingsPage.BackButtonName, "Titulo", SettingsPage.MasterName, SettingsPage.MusicName, SettingsPage.EffectsName,
            SettingsPage.MasterName + "Etiqueta", SettingsPage.MasterName + "Valor", SettingsPage.MusicSwitchName,
            SettingsPage.SoundSwitchName, SettingsPage.FullScreenName, SettingsPage.SoundSwitchName + "Etiqueta",
            SettingsPage.PreviousFloorName, SettingsPage.NextFloorName, SettingsPage.FloorPictureName, SettingsPage.FloorNameName,
        ];
        var rects = new List<(string, Rect)>();
        foreach (string c in controls)
        {
            // Names the missing control in the failure, where a bare null would not say which of
            // the names was wrong.
            SceneObject o = rt.Find(c) ?? throw new InvalidOperationException($"no '{c}' on the settings page");
            Rect r = o.GetComponent<RectTransform>()!.GetScreenRect();
            // Screen y grows upwards, so the banner is a lower limit on Y. At 240x320 the scale is
            // min(0.667, 0.5) = 0.5 and the banner takes 25 px; at 1280x720 it is min(3.56, 1.125)
            // = 1.125, giving 56.25 px.
            Assert.True(r.X >= 0 && r.XMax <= width && r.YMax <= height && r.Y >= banner,
                $"'{c}' at {r} is off a {width}x{height} screen or under the banner ({banner} px)");
            rects.Add((c, r));
        }
        // Starting j at i + 1 compares each pair once and keeps a control from being tested
        // against itself: 15 controls make 105 pairs.
        for (int i = 0; i < rects.Count; i++)
        for (int j = i + 1; j < rects.Count; j++)
            Assert.False(Overlaps(rects[i].Item2, rects[j].Item2), $"'{rects[i].Item1}' overlaps '{rects[j].Item1}' on {width}x{height}");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    [InlineData(240, 320)]
    [InlineData(1125, 2436)]
    public void The_menus_settings_button_with_its_caption_overlaps_nothing_else_on_the_menu(int width, int height)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5, Width = width, Height = height }) { RethrowRoutineErrors = true };
        // Set before the install so that the menu is built with this long version text, a
        // demanding width for the label beside the button.
        rt.Services.Set(new ProgramVersion("10.20.300"));
        var host = new HeadlessHost(rt);
        StackoraGame.Install(rt);
        host.Step(90);

        SceneObject button = rt.Find(SettingsPage.MenuButtonName)!;
        // The caption has a rectangle of its own, so both are joined and the button is judged
        // together with its text.
        Rect own = Union(button.GetComponent<RectTransform>()!.GetScreenRect(), button.Transform.Find("Texto")!.SceneObject
            .GetComponent<RectTransform>()!.GetScreenRect());
        Assert.True(own.X >= 0 && own.YMax <= height, $"the settings button at {own} is off the {width}x{height} screen");
        foreach (string other in new[] { Pages.VersionLabel, "Logo", "Titulo", "Lema", StatsPage.MenuButtonName, Pages.CarouselName,
                     Pages.PlayButton, Pages.MusicButton })
        {
            Rect o = rt.Find(other)!.GetComponent<RectTransform>()!.GetScreenRect();
            // The label's own width is replaced by that of its text, measured at size 34 and
            // multiplied by the canvas scale to get screen pixels. Position and height stay as
            // they are.
            if (other == Pages.VersionLabel)
                o = o with { Width = UiSystem.Get(rt).TextMeasurer.MeasureWidth("v10.20.300", 34f, false) * button.GetComponent<RectTransform>()!.RootCanvas!.ScaleFactor };
            Assert.False(Overlaps(own, o), $"the settings button at {own} overlaps '{other}' at {o} on {width}x{height}");
        }
    }

    /// <summary>
    /// Gives the smallest rectangle around both. Corners (0,0)-(10,10) and (5,8)-(15,18) give x 0,
    /// y 0, width 15, height 18.
    /// </summary>
    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        return new Rect(x0, y0, MathF.Max(a.XMax, b.XMax) - x0, MathF.Max(a.YMax, b.YMax) - y0);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: with one
    /// ending at x 10 and the next starting there, 10 &lt; 10 is false.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
