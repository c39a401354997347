/*
 * Plays the game through its pages with scripted mouse and keyboard input and checks the page,
 * round state, time scale and board that follow. A test builds a GameDriver, brings it to a page
 * with GoTo, acts through Click, Key or the host's pointer, and calls Settle to let the clips
 * finish before it checks the result. The static counter CPanel.uiAnimation is above zero while
 * clips run; page requests are refused then, and several tests act in that window on purpose.
 * Equal Snapshot strings show an untouched round, and the PLAYING_inicio log line counts entries
 * into play, on resume as well as at a new round.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.Platform;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Autoplay;
using Stackora.Game.Content;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Outreach;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

public sealed class ScreensFlowTests
{
    [Fact]
    public void The_whole_flow_by_mouse_from_the_menu_through_pause_and_game_over_to_play_again_and_home()
    {
        // An empty data folder holds no earlier record, which the comparison of score and best
        // further down depends on.
        using var dir = new TempDir();
        var s = new GameDriver(seed: 21, dataDir: dir.Path);

        // The game opens on the menu, the camera in the menu view, no round and no counters.
        Assert.Equal("Menu", s.Page);
        Assert.Equal(GameState.MAINMENU, s.State);
        Assert.Equal(GameDriver.MenuView, s.Rig);
        Assert.Empty(s.RoundObjects());
        Assert.Null(s.Rt.Find(Pages.HudName));

        // Two drags to the left: the third floor.
        s.Swipe(-200f);
        s.Swipe(-200f);
        s.Settle();
        // pageActivo counts from 0 and the floor textures from 1, so page 2 goes with Suelo3
        // below.
        Assert.Equal(2, s.Carousel.pageActivo);
        Assert.Equal("MEADOW", s.Object("NombrePiso").GetComponent<Text>()!.Content);

        int clicks = s.Audio!.CountPlayed("CLICK2");
        s.Click(Pages.PlayButton);
        // The page name changes with the click itself, while the clips are still running; the
        // state and the camera are checked only after Settle.
        Assert.Equal("Game", s.Page);
        Assert.Equal(clicks + 1, s.Audio!.CountPlayed("CLICK2"));
        s.Settle();
        Assert.Equal(GameState.PLAYING, s.State);
        Assert.Equal(GameDriver.BoardView, s.Rig);
        Assert.True(s.Object(Pages.HudName).ActiveInHierarchy);
        SceneObject floor = s.Floor();
        // The board is 9 by 9, with one child object for each cell.
        Assert.Equal(81, floor.Transform.ChildCount);
        Assert.All(floor.Transform.Children,
            t => Assert.Equal("Suelo3", t.SceneObject.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name));

        string before = s.Snapshot();
        s.Click(Pages.PauseButton);
        Assert.Equal("WinPause", s.Page);
        s.Settle();
        Assert.Equal(0f, s.Rt.Time.TimeScale);
        // Gives anything that still moved at time scale 0 thirty frames to show up in the snapshot
        // compared after the resume.
        s.Step(30);

        s.Click(Pages.ResumeButton);
        Assert.Equal("Game", s.Page);
        s.Settle();
        Assert.Equal(1f, s.Rt.Time.TimeScale);
        Assert.Equal(GameState.PLAYING, s.State);
        // Resuming keeps the very same floor object, whereas play again, further down, destroys it
        // and builds another.
        Assert.Same(floor, s.Floor());
        Assert.Equal(before, s.Snapshot());

        // The round is played to its end by the pointer.
        var player = new AutoPlayer { DragFrames = 4, PauseFrames = 1, RestartFrames = int.MaxValue };
        // The automatic player takes over the pointer for the round. The host's script has to be
        // put back afterwards, because the clicks that follow are scripted.
        s.Host.Input = new AutoplayInput(player.Feed);
        // The frame limit turns a round that never ends into a failed check on the next lines
        // instead of a test that hangs.
        for (int n = 0; n < 200_000 && s.State != GameState.GAMEOVER; n++) s.Step();
        s.Host.Input = s.Host.Script;
        Assert.Equal(GameState.GAMEOVER, s.State);
        Assert.True(player.Drops > 0);
        s.Settle();
        Assert.Equal("GameOver", s.Page);
        BaseContador score = s.Game.cBaseContador!, best = s.Game.cBaseContadorScore!;
        // The last drop is still being counted by the player when the round ends, hence "at least".
        Assert.True(score.contador >= player.CubesPlaced && player.CubesPlaced > 0);
        Assert.Equal(score.TextoMostrado, s.Object("Puntos").GetComponent<Text>()!.Content);
        Assert.Equal(best.TextoMostrado, s.Object("Record").GetComponent<Text>()!.Content);
        // A first round on a fresh data folder: its score is the best.
        Assert.Equal(score.TextoMostrado, best.TextoMostrado);

        s.Click(Pages.PlayAgainButton);
        Assert.Equal("Game", s.Page);
        s.Settle();
        Assert.Equal(GameState.PLAYING, s.State);
        Assert.False(floor.IsAlive);
        Assert.NotSame(floor, s.Floor());
        // Reads the counter object fetched before the replay, so this shows that it was set back
        // to 0.
        Assert.Equal(0f, score.contador);
        // The floor chosen on the menu carries over to the replay without another choice.
        Assert.Equal("Suelo3", s.Floor().Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()!.Material.MainTexture!.Name);

        s.Click(Pages.PauseButton);
        s.Settle();
        s.Click(Pages.PauseHomeButton);
        Assert.Equal("Menu", s.Page);
        s.Settle();
        Assert.Equal(GameState.MAINMENU, s.State);
        Assert.Empty(s.RoundObjects());
        Assert.Equal(GameDriver.MenuView, s.Rig);
        Assert.Equal(1f, s.Rt.Time.TimeScale);
        Assert.Null(s.Rt.Find(Pages.HudName));
        // The carousel comes back on the floor the player had picked, not on the first one.
        Assert.Equal(2, s.Carousel.pageActivo);
    }

    [Fact]
    public void Home_from_the_game_over_page_clears_the_round_and_play_starts_a_fresh_one()
    {
        var s = new GameDriver();
        s.GoTo("GameOver");
        SceneObject floor = s.Floor();
        s.Click(Pages.GameOverHomeButton);
        s.Settle();
        Assert.Equal("Menu", s.Page);
        Assert.Equal(GameState.MAINMENU, s.State);
        Assert.Empty(s.RoundObjects());
        Assert.False(floor.IsAlive);

        s.Click(Pages.PlayButton);
        s.Settle();
        Assert.Equal(GameState.PLAYING, s.State);
        Assert.Equal(3, s.Game.numFichasDisponibles);
        // A taken cell holds 1, so a board without a 1 is empty.
        Assert.DoesNotContain(1, s.Game.tablero.Cast<int>());
    }

    /// <summary>
    /// Each row gives the page Esc is pressed on and the page expected after it. The menu is the
    /// last step back, so Esc leaves it where it is.
    /// </summary>
    [Theory]
    [InlineData("Game", "WinPause")]
    [InlineData("WinPause", "Game")]
    [InlineData("GameOver", "Menu")]
    [InlineData("MoreGames", "Menu")]
    [InlineData("Menu", "Menu")]
    public void Esc_pauses_on_the_board_and_goes_one_step_back_on_the_other_pages(string from, string to)
    {
        var s = new GameDriver();
        s.GoTo(from);
        // The board is captured only on the two pages where Esc has to leave a round alone. The
        // other rows skip that comparison, and those that end on the menu check that the round is
        // gone.
        string board = from is "Game" or "WinPause" ? s.Snapshot() : "";

        s.Key(Key.Escape);
        s.Settle();

        Assert.Equal(to, s.Page);
        Assert.Equal(to == "WinPause" ? 0f : 1f, s.Rt.Time.TimeScale);
        if (board.Length > 0)
        {
            Assert.Equal(GameState.PLAYING, s.State);
            Assert.Equal(board, s.Snapshot());
        }
        if (to == "Menu")
        {
            Assert.Equal(GameState.MAINMENU, s.State);
            Assert.Empty(s.RoundObjects());
        }
    }

    [Fact]
    public void Esc_pressed_over_and_over_toggles_pause_without_sticking_or_touching_the_round()
    {
        var s = new GameDriver();
        s.GoTo("Game");
        string board = s.Snapshot();
        SceneObject floor = s.Floor();
        // Taken after the round has started, so any later rise comes from a resume.
        int entered = s.LogCount("PLAYING_inicio");

        var seen = new HashSet<string>();
        int clicks = s.Audio!.CountPlayed("CLICK2"), switches = 0;
        string last = s.Page;
        // A press every other frame, far faster than the pages' clips.
        for (int n = 0; n < 80; n++)
        {
            s.Key(Key.Escape);
            s.Step();
            seen.Add(s.Page);
            // Counts the page changes seen from outside, to be matched with the click sounds
            // below. A press refused without a sound leaves both numbers alone.
            if (s.Page != last) switches++;
            last = s.Page;
        }
        s.Settle();
        // One click per page change: the presses that came during a clip were not even tried.
        Assert.Equal(switches, s.Audio!.CountPlayed("CLICK2") - clicks);

        // Both pages came up, and the lock let each switch finish before the next.
        Assert.Equal(new[] { "Game", "WinPause" }, seen.Order());
        // Play is entered again on resume, so a higher count proves that at least one pause was
        // also left.
        Assert.True(s.LogCount("PLAYING_inicio") > entered);
        // Which page the eighty presses end on depends on the length of the clips, so the expected
        // time scale is taken from the page found.
        Assert.Equal(s.Page == "WinPause" ? 0f : 1f, s.Rt.Time.TimeScale);
        Assert.Same(floor, s.Floor());
        Assert.Equal(board, s.Snapshot());

        // Still answering: one more Esc switches.
        string page = s.Page;
        s.Key(Key.Escape);
        s.Settle();
        Assert.NotEqual(page, s.Page);
    }

    /// <summary>
    /// The gaps put the second click right after the first, one frame later and eight frames later,
    /// to try different moments of the page change.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(8)]
    public void A_double_click_on_play_or_play_again_starts_one_round(int gapFrames)
    {
        var s = new GameDriver();
        int rounds = s.LogCount("PLAYING_inicio");
        s.Click(Pages.PlayButton);
        s.Step(gapFrames);
        // The button may already have gone with its page. Then there is nothing to click a second
        // time, and the count below still has to show one round.
        if (s.Rt.Find(Pages.PlayButton) is not null) s.Click(Pages.PlayButton);
        s.Settle();
        Assert.Equal(rounds + 1, s.LogCount("PLAYING_inicio"));
        s.Floor();

        s.LoseRound();
        SceneObject lost = s.Floor();
        // Read again, because the first half of the test has already added its own entry.
        rounds = s.LogCount("PLAYING_inicio");
        s.Click(Pages.PlayAgainButton);
        s.Step(gapFrames);
        if (s.Rt.Find(Pages.PlayAgainButton) is not null) s.Click(Pages.PlayAgainButton);
        s.Settle();
        Assert.Equal("Game", s.Page);
        Assert.Equal(rounds + 1, s.LogCount("PLAYING_inicio"));
        Assert.False(lost.IsAlive);
        // Four objects fit one floor and its three pieces; a second round built on top would raise
        // the number.
        Assert.Equal(4, s.RoundObjects().Length);
    }

    /// <summary>
    /// The columns are the starting page, the button that starts the change, the page it leads to,
    /// the button clicked during the clip, and whether that button's page is the one that stays.
    /// </summary>
    [Theory]
    // A button of the page on its way out, still on the screen during its hide clip.
    [InlineData("Menu", Pages.PlayButton, "Game", Pages.MoreGamesButton, false)]
    [InlineData("WinPause", Pages.ResumeButton, "Game", Pages.PauseHomeButton, false)]
    [InlineData("GameOver", Pages.PlayAgainButton, "Game", Pages.GameOverHomeButton, false)]
    // A button of the page on its way in, during its show clip.
    [InlineData("Game", Pages.PauseButton, "WinPause", Pages.ResumeButton, true)]
    [InlineData("Menu", Pages.MoreGamesButton, "MoreGames", Pages.BackButton, true)]
    public void A_click_during_a_panel_clip_changes_nothing_and_the_page_is_usable_after_it(string from, string first, string next,
        string during, bool staysUp)
    {
        var s = new GameDriver();
        s.GoTo(from);
        // Only the resume row continues a round that already exists. Play and play again build a
        // new one, so they have no earlier board to compare with.
        string? before = from == "WinPause" ? s.Snapshot() : null;
        int rounds = s.LogCount("PLAYING_inicio");
        s.Click(first);
        Assert.Equal(next, s.Page);
        // Guards the test itself: with the clips already over, the click below would be an
        // ordinary one and prove nothing.
        Assert.True(CPanel.uiAnimation > 0);
        // The click really lands on that button, in the middle of its clip.
        Assert.True(s.Hits(during), during + " is not under the pointer");

        // Counted after the first click, so the one extra sound belongs to the second.
        int clicks = s.Audio!.CountPlayed("CLICK2");
        s.Click(during);
        Assert.Equal(next, s.Page);
        Assert.Equal(clicks + 1, s.Audio!.CountPlayed("CLICK2")); // refused, but heard
        s.Settle();
        Assert.Equal(next, s.Page);
        if (next == "Game")
        {
            Assert.Equal(GameState.PLAYING, s.State);
            // Play, resume and play again each enter play once, so the expected rise is 1 in all
            // three rows that end on the board.
            Assert.Equal(rounds + 1, s.LogCount("PLAYING_inicio"));
            Assert.Equal(4, s.RoundObjects().Length);
            if (before is not null) Assert.Equal(before, s.Snapshot());
        }

        if (staysUp)
        {
            // The button refused a moment ago works once its page is at rest, so the lock has been
            // released.
            s.Click(during);
            Assert.NotEqual(next, s.Page);
            s.Settle();
        }
        else
        {
            // The button went away with its page, so the refused click did not keep the old page
            // alive.
            Assert.Null(s.Rt.Find(during));
        }
    }

    [Fact]
    public void With_the_time_scale_at_0_the_pause_pages_clips_and_the_camera_glide_home_still_finish()
    {
        var s = new GameDriver();
        s.GoTo("Game");
        s.Click(Pages.PauseButton);
        Assert.Equal(0f, s.Rt.Time.TimeScale);
        // The game clock stands still during these frames, so the clips have to run on real time.
        // If they followed the time scale, the counter would stay above zero and the page would
        // refuse every button for good.
        s.Step(30);
        Assert.Equal(0, CPanel.uiAnimation);

        s.Click(Pages.PauseHomeButton);
        // The pause page is still fading out, so the game's clock still stands.
        Assert.Equal(0f, s.Rt.Time.TimeScale);
        Assert.True(CPanel.uiAnimation > 0);
        // About a second of real time: every clip over, the camera at the menu view.
        s.Step(60);
        Assert.Equal(0, CPanel.uiAnimation);
        Assert.Equal(GameDriver.MenuView, s.Rig);
        // Play speed comes back only when the pause page has gone; without this the menu would be
        // left with a stopped clock.
        Assert.Equal(1f, s.Rt.Time.TimeScale);
        Assert.Equal("Menu", s.Page);
    }

    [Fact]
    public void A_piece_dragged_over_a_button_and_let_go_there_clicks_nothing_and_goes_back()
    {
        var s = new GameDriver();
        s.GoTo("Game");
        string board = s.Snapshot();
        SceneObject piece = s.Game.FichasObject[0]!;
        Vector3 place = piece.Transform.Position;

        // The drag runs from a point on the piece to the middle of the pause button, and the
        // second half of the test uses the same two points in reverse.
        Vector2 from = AutoPlayer.PressPixel(s.Cam, piece), to = s.CentreOf(Pages.PauseButton);
        s.Host.PointerAt(from.X, from.Y);
        s.Host.PointerDown();
        s.Step(2);
        // Confirms that the press took hold of the piece, so the release over the button ends a
        // real drag.
        Assert.Same(piece, s.Rt.Pointer.Pressed);
        // Six even steps, one frame each: k = 1 is a sixth of the way and k = 6 lies exactly on
        // the button.
        for (int k = 1; k <= 6; k++)
        {
            Vector2 p = Vector2.Lerp(from, to, k / 6f);
            s.Host.PointerAt(p.X, p.Y);
            s.Step();
        }
        s.Host.PointerUp();
        s.Step();
        s.Settle();

        Assert.Equal("Game", s.Page);
        Assert.Equal(1f, s.Rt.Time.TimeScale);
        // The piece returns to exactly where it waited, and a time scale of 1 shows that the
        // button under the pointer did not pause the game.
        Assert.Equal(place, piece.Transform.Position);
        Assert.Equal(board, s.Snapshot());

        // The other way round: a press on the button carried onto the piece and let go there.
        s.Host.PointerAt(to.X, to.Y);
        s.Host.PointerDown();
        s.Step();
        s.Host.PointerAt(from.X, from.Y);
        s.Step(3);
        s.Host.PointerUp();
        s.Step();
        s.Settle();
        // A click needs its press and its release on the same target, so this gesture neither
        // pauses nor picks up the piece.
        Assert.Equal("Game", s.Page);
        Assert.Equal(board, s.Snapshot());
    }

    [Fact]
    public void Esc_while_a_piece_is_held_pauses_once_the_piece_is_let_go_and_the_drop_is_not_lost()
    {
        var s = new GameDriver();
        s.GoTo("Game");
        SceneObject piece = s.Game.FichasObject[0]!;
        // Each cube of a piece is a child object and is worth one point and one board cell, as the
        // two checks at the end use.
        int cubes = piece.Transform.ChildCount;
        // Leaves the pointer down with the piece in hand, so the Esc below arrives in the middle
        // of a drag.
        s.Hold(piece, 3, 3);

        s.Key(Key.Escape);
        Assert.Equal("Game", s.Page);
        // The press is remembered, not dropped: the page stays on the board until the piece is
        // released.
        Assert.True(s.Object("ManagerUI").GetComponent<KeyboardShortcuts>()!.PausePending);

        s.Host.PointerUp();
        // One frame handles both the drop and the waiting pause. The piece is already settled when
        // the pause page is up, so the drop cannot be caught halfway by the stopped clock.
        s.Step();
        Assert.Equal("WinPause", s.Page);
        Assert.True(piece.GetComponent<DragThrow>()!.IsSettled);
        s.Settle();

        // The drop's points are counted in full behind the pause page once play resumes.
        s.Click(Pages.ResumeButton);
        s.Settle();
        s.Step(30);
        Assert.Equal(cubes, (int)s.Game.cBaseContador!.contador);
        // The cells are 0 or 1, so their sum is the number of cubes on the board: this one piece,
        // placed once.
        Assert.Equal(cubes, s.Game.tablero.Cast<int>().Sum());
    }

    [Fact]
    public void A_count_up_under_way_keeps_counting_across_the_pause_page()
    {
        var s = new GameDriver();
        s.GoTo("Game");
        // The biggest waiting piece, so its points take a few frames to count.
        SceneObject piece = s.Game.FichasObject.MaxBy(p => p!.Transform.ChildCount)!;
        int cubes = piece.Transform.ChildCount;
        Assert.True(cubes >= 3);
        // Returns false when it finds no pixel that would drop the piece on the given cell; the
        // test needs a legal drop, so that counts as a failure here.
        Assert.True(AutoPlayer.TryDropPixel(s.Cam, piece.GetComponent<DragThrow>()!, 2, 2, out Vector2 to));
        Vector2 from = AutoPlayer.PressPixel(s.Cam, piece);
        s.Host.PointerAt(from.X, from.Y);
        s.Host.PointerDown();
        s.Step(2);
        for (int k = 1; k <= 3; k++)
        {
            Vector2 p = Vector2.Lerp(from, to, k / 3f);
            s.Host.PointerAt(p.X, p.Y);
            s.Step();
        }
        s.Host.PointerUp();
        s.Step();
        Assert.True(piece.GetComponent<DragThrow>()!.IsSettled);
        BaseContador score = s.Game.cBaseContador!;
        // The score has to be short of its target at this point, or the pause below would not
        // interrupt any counting.
        Assert.True(score.contador < cubes);

        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal("WinPause", s.Page);
        s.Key(Key.Escape);
        s.Settle();
        // Time for the rest of the points to be counted. The total must then equal the cubes
        // exactly, with nothing lost or counted twice by the pause.
        s.Step(20);
        Assert.Equal(cubes, (int)score.contador);
        Assert.Equal(cubes.ToString(System.Globalization.CultureInfo.InvariantCulture), score.texto!.Content);
    }

    [Fact]
    public void A_round_that_ends_while_a_page_clip_is_under_way_still_gets_its_game_over_page()
    {
        var s = new GameDriver();
        s.GoTo("WinPause");
        s.Click(Pages.ResumeButton);
        Assert.True(CPanel.uiAnimation > 0);
        // The end of the round asks for the game-over page while the board page is still coming in.
        ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
        s.Step();
        // The round state moves on at once, but the page request is refused while clips run, so
        // state and page differ until the clips are over.
        Assert.Equal(GameState.GAMEOVER, s.State);
        Assert.Equal("Game", s.Page);
        // Esc in the first frame after the clips may not take the player to the pause page of a lost round.
        while (CPanel.uiAnimation > 0) s.Step();
        Assert.Equal("Game", s.Page);
        s.Key(Key.Escape);
        // The waiting game-over request comes before the pause that Esc would ask for on the board
        // page.
        Assert.Equal("GameOver", s.Page);
        s.Settle();
        // Esc now acts on the game-over page, where one step back is the menu.
        s.Key(Key.Escape);
        s.Settle();
        Assert.Equal("Menu", s.Page);
    }

    [Fact]
    public void A_tiny_window_and_back_in_the_middle_of_the_flow_breaks_nothing()
    {
        var s = new GameDriver();
        s.Click(Pages.PlayButton);
        // Shrinks the window while the clips started by the click are still under way.
        s.Host.Resize(1, 1);
        s.Step(5);
        // This Esc falls within the page change and has no effect: after Settle the round is still
        // being played, not paused.
        s.Key(Key.Escape);
        s.Host.Resize(540, 960);
        s.Settle();
        Assert.Equal(GameState.PLAYING, s.State);

        // This time the page is at rest, so Esc does pause, and the pause page comes up in a
        // window of 2 by 3 pixels. The tiny sizes are driven by the keyboard alone; clicks wait
        // for a larger window.
        s.Host.Resize(2, 3);
        s.Key(Key.Escape);
        s.Settle();
        // The pause page opened at the tiny size has to lay itself out again for a wide window
        // before its button can be clicked.
        s.Host.Resize(720, 540);
        s.Step();
        Assert.Equal("WinPause", s.Page);
        s.Click(Pages.ResumeButton);
        s.Settle();
        Assert.Equal("Game", s.Page);
        s.Host.Resize(540, 960);
        s.Settle();
        s.Click(Pages.PauseButton);
        s.Settle();
        s.Click(Pages.PauseHomeButton);
        s.Settle();
        Assert.Equal("Menu", s.Page);
        Assert.Empty(s.RoundObjects());
    }

    [Fact]
    public void The_music_and_effects_switches_flip_store_and_show_their_state()
    {
        var s = new GameDriver();
        ManagerAudio audio = ManagerAudio.main!;
        MuteIcon music = s.Object(Pages.MusicButton).GetComponentInChildren<MuteIcon>()!;
        MuteIcon sound = s.Object(Pages.SoundButton).GetComponentInChildren<MuteIcon>()!;
        Image musicImage = music.GetComponent<Image>()!, soundImage = sound.GetComponent<Image>()!;
        // The audio manager must hold the same icon objects that sit in the buttons, because the
        // pictures checked below are changed through them.
        Assert.Same(music, audio.muteIconMusic);
        Assert.Same(sound, audio.muteIconSound);
        // A first start: music silenced, effects audible, both shown as such.
        Assert.True(audio.muteMusic);
        Assert.Same(music.on, musicImage.Sprite);
        Assert.Same(sound.on, soundImage.Sprite);
        // With one picture for both states, the checks below could not tell a flip from no change.
        Assert.NotSame(music.on, music.off);

        s.Click(Pages.MusicButton);
        Assert.False(audio.muteMusic);
        // The fallback passed here is 1, so a 0 can only come from a value really stored by the
        // click; a missing key would fail.
        Assert.Equal(0, s.Rt.Settings.GetInt(ManagerAudio.MuteMusicKey, 1));
        Assert.Same(music.off, musicImage.Sprite);

        s.Click(Pages.SoundButton);
        Assert.False(audio.muteSound);
        Assert.Equal(0, s.Rt.Settings.GetInt(ManagerAudio.MuteSoundKey, 1));
        Assert.Same(sound.off, soundImage.Sprite);

        s.Click(Pages.SoundButton);
        s.Click(Pages.MusicButton);
        // For both switches the picture called on goes with a mute flag that is true, and off with
        // one that is false.
        Assert.True(audio.muteSound && audio.muteMusic);
        Assert.Same(music.on, musicImage.Sprite);
        Assert.Same(sound.on, soundImage.Sprite);
        Assert.Equal("Menu", s.Page);
    }

    [Fact]
    public void The_pause_pages_share_button_captures_the_screen_and_shares_it_with_the_games_text()
    {
        using var dir = new TempDir();
        var s = new GameDriver(dataDir: dir.Path);
        s.GoTo("WinPause");
        string board = s.Snapshot();
        string shot = Path.Combine(dir.Path, ManagerGame3d.ScreenshotFile);
        // Makes sure the button is really under the pointer, so a covered button fails here and
        // not in the sharing checks.
        Assert.True(s.Hits(Pages.PauseShareButton));

        s.Click(Pages.PauseShareButton);

        ShareSheet sheet = s.Rt.Services.Get<ShareSheet>()!;
        Assert.True(sheet.IsOpen);
        // The whole request is compared at once: the game's text, the picture both as a file
        // address and as a plain path, its type and an empty last field.
        Assert.Equal(new ShareRequest(ManagerTextosGames.Actual.androidTextoShare, "file://" + shot, shot, "image/png", ""), sheet.Current);
        Assert.Contains(shot, s.Rt.Capture.Taken);
        Assert.True(File.Exists(shot));
        // Single fails on a second matching line as well, so one click must share once.
        Assert.Single(s.Log.Lines, l => l.EndsWith(" ShareScreenshotWithText_General", StringComparison.Ordinal));
        Assert.Equal("WinPause", s.Page);
        Assert.Equal(board, s.Snapshot());
    }

    [Fact]
    public void The_outreach_buttons_open_their_links_the_more_games_page_shows_twelve_titles_and_share_sends_the_capture()
    {
        using var dir = new TempDir();
        var s = new GameDriver(dataDir: dir.Path);
        // This opener only records what it is asked to open, so the test can count links without
        // starting a browser. The counts below are running totals: 2, then 3, then 4.
        var links = (RecordingLinkOpener)PlatformServices.LinkOpener(s.Rt);

        s.Click(Pages.RateButton);
        s.Click(Pages.PrivacyButton);
        Assert.Equal(2, links.Opened.Count);
        Assert.Contains(s.Log.Lines, l => l.EndsWith(" MostrarRateUs", StringComparison.Ordinal));
        Assert.Contains(s.Log.Lines, l => l.EndsWith(" AbrirURL: URL_PrivacyPolicy", StringComparison.Ordinal));
        Assert.Equal("Menu", s.Page);

        s.Click(Pages.MoreGamesButton);
        s.Settle();
        Assert.Equal("MoreGames", s.Page);
        var board = s.Object(Pages.GamesBoard).GetComponent<TableroIconosJuegos>()!;
        Assert.Equal(12, board.Cuadros.Count);
        // The names count from 0 in both parts, with four tiles for each first number: 2 * 4 + 3 =
        // 11, the last of the twelve.
        Assert.Equal("cuadros_2x3", board.Cuadros[11].Name);
        // Every tile has its own place in the grid and its own picture.
        Assert.Equal(12, board.Cuadros.Select(t => t.GetComponent<RectTransform>()!.GetScreenRect()).Distinct().Count());
        Assert.All(board.Cuadros, t => Assert.NotNull(t.GetComponent<Image>()!.Sprite));

        SceneObject tile = board.Cuadros[5];
        // Taken from the tile before the click, so the log line must show that this tile's own
        // address was opened and not a neighbour's.
        string url = tile.GetComponent<OpenURL>()!.URL_ANDROID!;
        s.Click(tile.Name);
        Assert.Equal(3, links.Opened.Count);
        Assert.Contains(s.Log.Lines, l => l.EndsWith(" AbrirURL: " + url, StringComparison.Ordinal));
        s.Click(Pages.AllGamesButton);
        Assert.Equal(4, links.Opened.Count);
        Assert.Contains(s.Log.Lines, l => l.EndsWith(" MostrarMoreGames", StringComparison.Ordinal));

        s.Click(Pages.BackButton);
        s.Settle();
        Assert.Equal("Menu", s.Page);
        // The board object is still referenced here after its page has gone; its list of tiles
        // must have been emptied along with the page.
        Assert.Empty(board.Cuadros);

        s.GoTo("GameOver");
        s.Click(Pages.ShareButton);
        ShareSheet sheet = s.Rt.Services.Get<ShareSheet>()!;
        Assert.True(sheet.IsOpen);
        Assert.EndsWith("imagen.png", sheet.Current!.ImagePath);
        Assert.True(File.Exists(sheet.Current.ImagePath));
        Assert.Equal("GameOver", s.Page);
    }

    [Fact]
    public void The_counters_sit_top_left_and_top_right_in_the_counters_colours_and_stay_up_over_pause_and_game_over()
    {
        var s = new GameDriver();
        s.GoTo("Game");
        int w = s.Rt.Screen.Width, h = s.Rt.Screen.Height;
        Vector2 score = s.CentreOf(Pages.ScoreName), best = s.CentreOf(Pages.BestName);
        // Screen heights count from the bottom, so the top is the large end. In a window of 540 by
        // 960 the score must lie left of 180 and above 768.
        Assert.True(score.X < w / 3f && score.Y > h * 0.8f, $"score at {score}");
        Assert.True(best.X > w * 2f / 3f && best.Y > h * 0.8f, $"best at {best}");
        BaseContador counter = s.Game.cBaseContador!;
        Assert.Same(s.Object(Pages.ScoreName).GetComponent<Text>(), counter.texto);
        Assert.Equal(counter.colorInicio, counter.texto!.Color);

        // Nothing of the board page's top bar takes the pointer from the board but the pause button.
        Assert.Null(UiSystem.Get(s.Rt).Raycast(score));
        // A null means no interface element takes the pointer, so a press in the middle of the
        // screen reaches the board.
        Assert.Null(UiSystem.Get(s.Rt).Raycast(new Vector2(w / 2f, h / 2f)));

        s.Key(Key.Escape);
        s.Settle();
        Assert.True(s.Object(Pages.ScoreName).ActiveInHierarchy);
        s.Key(Key.Escape);
        s.Settle();
        // The second Esc has resumed play, so there is a running round to lose.
        s.LoseRound();
        Assert.True(s.Object(Pages.BestName).ActiveInHierarchy);
    }

    [Theory]
    [InlineData("Menu")]
    [InlineData("Game")]
    [InlineData("WinPause")]
    [InlineData("GameOver")]
    [InlineData("MoreGames")]
    public void A_page_at_rest_allocates_nothing_frame_after_frame(string page)
    {
        var s = new GameDriver();
        s.GoTo(page);
        // Lets one-time work finish first, such as filling caches on the first frames, so that
        // only the steady state is measured.
        s.Step(120);
        Assert.Equal(0, Allocations.During(() => s.Step(120)));
    }

    [Fact]
    public void Each_carousel_picture_is_painted_from_its_own_floors_look()
    {
        var s = new GameDriver();
        Carrusel c = s.Carousel;
        Assert.Equal(FloorLooks.Count, c.introImages.Length);
        for (int i = 0; i < c.introImages.Length; i++)
        {
            Texture t = c.introImages[i].SceneObject.GetComponent<Image>()!.Sprite!.Texture;
            Color mean = MeanOpaque(t);
            // Floor looks are numbered from 1 and the pictures from 0, hence the i + 1 below. The
            // picture need not match its floor's average colour exactly; it only has to be nearer
            // to it than to any other floor's.
            int nearest = Enumerable.Range(1, FloorLooks.Count).MinBy(k => Distance(mean, FloorLooks.Average(k)));
            Assert.Equal(i + 1, nearest);
        }
    }

    [Theory]
    [InlineData(UiIcon.Play)]
    [InlineData(UiIcon.Pause)]
    [InlineData(UiIcon.Home)]
    [InlineData(UiIcon.Restart)]
    [InlineData(UiIcon.Share)]
    [InlineData(UiIcon.MusicOn)]
    [InlineData(UiIcon.MusicOff)]
    [InlineData(UiIcon.SoundOn)]
    [InlineData(UiIcon.SoundOff)]
    [InlineData(UiIcon.Star)]
    [InlineData(UiIcon.Privacy)]
    [InlineData(UiIcon.Grid)]
    [InlineData(UiIcon.Back)]
    public void Every_glyph_has_ink_in_the_middle_clear_corners_and_a_shape_of_its_own(UiIcon icon)
    {
        byte[] px = UiArt.Icon(icon).Texture.Pixels;
        int n = UiArt.IconPixels, inked = 0;
        // Pixels are four bytes each with the alpha last, so the walk starts at 3. A pixel counts
        // as inked when it is more than half opaque.
        for (int i = 3; i < px.Length; i += 4) if (px[i] > 128) inked++;
        // Between a twentieth and a half of the picture: at 100 pixels a side that would be 500 to
        // 5000 inked pixels, which rules out both an empty and a filled square.
        Assert.InRange(inked, n * n / 20, n * n / 2);
        Assert.Equal(0, px[3]);
        // This is the alpha of the very last pixel, and index 3 above that of the first, so two
        // opposite corners are checked.
        Assert.Equal(0, px[(n * n - 1) * 4 + 3]);
        foreach (UiIcon other in Enum.GetValues<UiIcon>())
            if (other != icon) Assert.NotEqual(px, UiArt.Icon(other).Texture.Pixels);
    }

    /// <summary>
    /// Averages the nearly opaque pixels and gives channels from 0 to 1: two such pixels with red
    /// 255 and 0 average 127.5, which becomes 0.5. The texture needs at least one pixel with alpha
    /// 250 or more, since the sums are divided by their number.
    /// </summary>
    private static Color MeanOpaque(Texture t)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int i = 0; i < t.Pixels.Length; i += 4)
        {
            // Leaves out transparent and half-blended pixels, whose colours would pull the average
            // away from the floor's own.
            if (t.Pixels[i + 3] < 250) continue;
            r += t.Pixels[i];
            g += t.Pixels[i + 1];
            b += t.Pixels[i + 2];
            n++;
        }
        return new Color((float)(r / n / 255), (float)(g / n / 255), (float)(b / n / 255));
    }

    /// <summary>
    /// Divides each colour by the sum of its channels and adds up the squared differences. (0.2,
    /// 0.1, 0.1) and (0.4, 0.2, 0.2) both become (0.5, 0.25, 0.25), so their distance is 0. Neither
    /// colour may be pure black, whose sum is 0. No root is taken, because the results are only
    /// ranked against each other.
    /// </summary>
    private static float Distance(Color a, Color b)
    {
        // Hue matters, brightness does not: compare the colours scaled to the same brightness.
        float sa = a.R + a.G + a.B, sb = b.R + b.G + b.B;
        float dr = a.R / sa - b.R / sb, dg = a.G / sa - b.G / sb, db = a.B / sa - b.B / sb;
        return dr * dr + dg * dg + db * db;
    }
}
