/*
 * Lets an AutoPlayer play real rounds and checks the outcome against the game's own state.
 * Autoplay builds a GameDriver and feeds the player's frames in as host input; the tests then step
 * the driver frame by frame and compare the player's counters with the score, the board model and
 * the cube objects. The game state is read through the shared ManagerGameSingleton.Instance, so it
 * belongs to the round most recently set up. Input must be attached before the first step that the
 * player is meant to act on.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

public class AutoPlayerTests
{
    /// <summary>
    /// Bounds the loops that wait for a game over, so a round that never ends fails an assertion
    /// instead of hanging the run.
    /// </summary>
    private const int FrameCap = 200_000;

    /// <summary>
    /// The default restartFrames of int.MaxValue keeps the finished round in place for inspection;
    /// only a small value lets the player go on to the next round.
    /// </summary>
    private static (GameDriver p, AutoPlayer player) Autoplay(TempDir dir, int seed, int restartFrames = int.MaxValue, int dragFrames = 4)
    {
        var p = GameDriver.Round(seed, dir.Path);
        var player = new AutoPlayer { DragFrames = dragFrames, PauseFrames = 1, RestartFrames = restartFrames };
        p.Host.Input = new AutoplayInput(player.Feed);
        return (p, player);
    }

    private static void StepUntilGameOver(GameDriver p)
    {
        int n = 0;
        while (ManagerGameSingleton.Instance.gameState != GameState.GAMEOVER && n++ < FrameCap) p.Step();
        // The loop also ends when the cap is reached, so this tells a real game over from a
        // timeout.
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
    }

    // The cubes a piece was built with, from its shape's name ("Ficha07" has the cubes of shape 7).
    private static int BuiltCubes(SceneObject piece) =>
        MapFichas.Create(int.Parse(piece.Name.AsSpan("Ficha".Length), System.Globalization.CultureInfo.InvariantCulture), new Rng(0))!
            .CubePos.Length;

    /// <summary>Board model, cube grid and the live cubes on the board agree cell for cell.</summary>
    private static void AssertBoardAgrees(GameDriver p)
    {
        ManagerGame3d game = p.Game;
        var live = new Dictionary<(int, int), SceneObject>();
        foreach (SceneObject root in p.Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag))
        {
            DragThrow? drag = root.GetComponent<DragThrow>();
            // Pieces still waiting or being dragged carry the same tag but do not occupy the board
            // yet, so they must not enter the map.
            if (drag is null || !drag.IsSettled) continue;
            for (int i = 0; i < root.Transform.ChildCount; i++)
            {
                SceneObject cube = root.Transform.GetChild(i).SceneObject;
                // A settled piece outlives cubes lost to cleared lines; those no longer count for
                // their cell.
                if (!cube.IsAlive || !cube.ActiveInHierarchy) continue;
                Vector3 at = cube.Transform.Position;
                (int, int) cell = (FitSearch.Cell(at.X), FitSearch.Cell(at.Z));
                // World x gives the row and z the column. The comparison is exact, so a cube
                // resting even slightly off its cell or off height 0.6 fails.
                Assert.Equal(new Vector3(cell.Item1, 0.6f, cell.Item2), at);
                Assert.True(live.TryAdd(cell, cube), $"two cubes on cell {cell}");
            }
        }
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                SceneObject? held = game.tableroObj[r, c];
                bool inModel = game.tablero[r, c] == 1;
                Assert.Equal(inModel, held.Alive());
                Assert.Equal(inModel, live.ContainsKey((r, c)));
                // Being alive is not enough: the grid must hold the very cube that stands on this
                // cell, or clearing it would remove the wrong one.
                if (inModel) Assert.Same(live[(r, c)], held);
            }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(2024)]
    public void An_autoplayed_round_reaches_game_over_with_the_score_of_the_cubes_placed(int seed)
    {
        using var dir = new TempDir();
        (GameDriver p, AutoPlayer player) = Autoplay(dir, seed);

        StepUntilGameOver(p);
        // These frames run after the game over because clearing and counting are spread over time;
        // the totals below would be read too early without them.
        p.Step(120); // lines finish clearing, counters finish counting

        Assert.Contains(FitSearch.LogGameOver, p.LogTexts);
        Assert.Equal(GameState.GAMEOVER, ManagerGameSingleton.Instance.gameState);
        Assert.True(player.Drops >= 3, $"{player.Drops} drops");
        Assert.Equal(0, player.Rejected);
        Assert.Equal(0, player.MissedPresses);
        Assert.False(p.Game.BorrandoLineas);

        // Independent of the player's own count: every settled piece of the round, by its shape.
        int settledCubes = p.Rt.FindObjectsWithTag(MapMaker.RoundObjectsTag)
            .Where(o => o.GetComponent<DragThrow>() is { IsSettled: true })
            .Sum(BuiltCubes);
        // Pieces are counted at the size they were built, since cleared lines take cubes away from
        // a piece but not points from the score.
        Assert.Equal(player.CubesPlaced, settledCubes);
        Assert.Equal(settledCubes, p.Score.contador);
        // The fallback of -1 can never equal a cube count, so a best score that was not stored
        // fails here.
        Assert.Equal(settledCubes, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
        Assert.Equal(settledCubes, p.Best.contador);
        Assert.Contains(ManagerGame3d.ScreenshotFile, p.Rt.Capture.Taken.Select(Path.GetFileName));
        AssertBoardAgrees(p);
    }

    [Fact]
    public void The_board_agrees_with_its_cubes_after_every_drop_even_mid_clearing()
    {
        using var dir = new TempDir();
        (GameDriver p, AutoPlayer player) = Autoplay(dir, 11, dragFrames: 2);
        int drops = 0, clearingsSeen = 0;
        for (int n = 0; n < FrameCap && ManagerGameSingleton.Instance.gameState != GameState.GAMEOVER; n++)
        {
            p.Step();
            if (p.Game.BorrandoLineas) clearingsSeen++;
            // The checks below run only in a frame where the drop count changed, which may fall in
            // the middle of a clearing.
            if (player.Drops == drops) continue;
            drops = player.Drops;
            // Mid-clearing the cubes of cleared lines are still fading out: only the model and the grid are compared.
            ManagerGame3d game = p.Game;
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                {
                    Assert.Equal(game.tablero[r, c] == 1, game.tableroObj[r, c].Alive());
                    if (game.tableroObj[r, c] is { } cube)
                    {
                        Assert.True(cube.ActiveInHierarchy, $"cube on ({r}, {c}) is switched off");
                        Assert.Equal(new Vector3(r, 0.6f, c), cube.Transform.Position);
                    }
                }
        }
        Assert.True(clearingsSeen > 0, "no line was cleared in the whole round");
        // Gives the last fade time to finish, so that the live cubes can be compared as well.
        p.Step(60);
        AssertBoardAgrees(p);
    }

    [Fact]
    public void After_a_game_over_the_player_starts_the_next_round()
    {
        using var dir = new TempDir();
        (GameDriver p, AutoPlayer player) = Autoplay(dir, 3, restartFrames: 30);
        StepUntilGameOver(p);
        float score = p.Score.contador;
        // Forty frames outlast the 30-frame restart delay, with a few left over to deal the new
        // pieces.
        p.Step(40);

        Assert.Equal(1, player.Rounds);
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        Assert.Equal(3, p.Game.FichasObject.Count(o => o.Alive()));
        // The new round may already have scored, so the test asks for less than the old score
        // rather than for zero.
        Assert.True(p.Score.contador < score || score == 0f);

        // And plays it.
        int drops = player.Drops;
        p.Step(200);
        Assert.True(player.Drops > drops);
        Assert.Equal(0, player.Rejected);
    }

    [Fact]
    public void A_piece_that_only_fits_turned_is_tapped_into_place_first()
    {
        using var dir = new TempDir();
        (GameDriver p, AutoPlayer player) = Autoplay(dir, 5);
        // Puts the scripted input back while the board is arranged, so the player cannot act on a
        // half-built position.
        p.Host.Input = p.Host.Script;
        // Three free cells side by side along z; every waiting piece is a line of three lying along x.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (!(r == 6 && c is >= 2 and <= 4)) p.PutCube(r, c);
        // The three slots hold the same shape, so no waiting piece fits unturned and a tap cannot
        // be avoided by choosing another.
        SceneObject first = p.SetPiece(0, 7, 0);
        p.SetPiece(1, 7, 0);
        p.SetPiece(2, 7, 0);
        p.Host.Input = new AutoplayInput(player.Feed);

        for (int n = 0; n < 200 && player.Drops == 0; n++) p.Step();

        Assert.Equal(1, player.Drops);
        Assert.Equal(1, player.Taps);
        Assert.Single(p.LogTexts, l => l == DragThrow.TapLog);
        Assert.True(first.GetComponent<DragThrow>()!.IsSettled);
        // Sorted because the order of the cubes within the turned piece does not matter, only the
        // cells they cover.
        Assert.Equal(new[] { (6, 2), (6, 3), (6, 4) }, GameDriver.Cells(first).OrderBy(c => c));
    }

    /// <summary>Notes, frame by frame, whether the frame a source gave marked a press of the primary button.</summary>
    private sealed class PressWitness(IInputSource inner) : IInputSource
    {
        public readonly List<int> Marked = [];

        public void Read(Runtime rt, int frame, FrameInput input)
        {
            // The inner source has to fill the frame first; the press mark is read from what it
            // wrote.
            inner.Read(rt, frame, input);
            if (input.WasButtonPressed(0)) Marked.Add(frame);
        }
    }

    [Fact]
    public void Its_frames_mark_a_press_exactly_where_the_game_sees_the_button_go_down()
    {
        using var dir = new TempDir();
        (GameDriver p, AutoPlayer player) = Autoplay(dir, 7);
        var witness = new PressWitness(p.Host.Input);
        p.Host.Input = witness;
        var downs = new List<int>();
        for (int frame = 0; frame < 600; frame++)
        {
            p.Step();
            // Each button-down is paired with the latest marked frame, or -1 if there is none.
            // With marks at 5 and 20, a missed press gives [5] and an unmarked extra one gives [5,
            // 5, 20], so either breaks the equality below.
            if (p.Rt.Input.GetMouseButtonDown(0)) downs.Add(witness.Marked.Count == 0 ? -1 : witness.Marked[^1]);
        }

        Assert.True(player.Drops >= 3, $"{player.Drops} drops");
        // Each press the game saw was marked in the frame that carried it, and no frame marked one it did not see.
        Assert.Equal(witness.Marked, downs);
    }
}
