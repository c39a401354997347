/*
 * Plays rounds with the keys and holds the results against the mouse's, or against the rules for
 * carrying a piece. Keys go through Press, which runs one frame for each, and PlayerActions, whose
 * Carry tells the slot held and the cell the root is over, shows how they were taken. For a
 * comparison Setup builds the same round each time and notes where the log and sounds stand, and
 * After collects what came later. Statics are shared by all games, so they are reset before each
 * new one.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Audio;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>A round played from the keyboard: the same placement, the same sounds and log lines as the mouse's.</summary>
public sealed class KeyboardPlayTests : IDisposable
{
    public KeyboardPlayTests() => StackoraGame.ResetStatics();

    public void Dispose() => StackoraGame.ResetStatics();

    /// <summary>
    /// A cube is written as row times ten plus column. Shape 3 with its root on (4, 4) covers (6,
    /// 4), (6, 5) and (6, 6), so cubes 60 to 63, 67 and 68 leave just those gaps in row 6, while a
    /// lone 66 stands in its way.
    /// </summary>
    public static TheoryData<string, int, int, int, int[]> Drops => new()
    {
        // why, shape, root row, root column, cubes on the board before
        { "on free cells", 1, 2, 3, [] },
        { "completing a row", 3, 4, 4, [60, 61, 62, 63, 67, 68] },
        { "over a taken cell", 3, 4, 4, [66] },
        { "in a corner", 5, 7, 7, [] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void ADropFromTheKeys_WritesWhatADropWithTheMouseWrites(string why, int shape, int row, int column, int[] cubes)
    {
        (string Log, int[,] Board, float Score, string Sounds) Mouse()
        {
            var p = Setup(shape, cubes, out int logFrom, out int soundsFrom);
            p.DragTo(p.Piece(0), row, column);
            return After(p, logFrom, soundsFrom);
        }
        (string Log, int[,] Board, float Score, string Sounds) Keys(Key drop = Key.Enter)
        {
            var p = Setup(shape, cubes, out int logFrom, out int soundsFrom);
            Press(p, Key.Digit1);
            CarryTo(p, row, column);
            Press(p, drop);
            return After(p, logFrom, soundsFrom);
        }

        var mouse = Mouse();
        StackoraGame.ResetStatics();
        var keys = Keys();
        StackoraGame.ResetStatics();
        var numberPad = Keys(Key.KpEnter);

        // The boards are compared apart because a tuple compares an array inside it by reference,
        // which would fail for two equal boards.
        Assert.Equal((keys.Log, keys.Score, keys.Sounds), (numberPad.Log, numberPad.Score, numberPad.Sounds));
        Assert.Equal(keys.Board, numberPad.Board);
        Assert.Equal(mouse.Board, keys.Board);
        Assert.Equal(mouse.Score, keys.Score);
        Assert.Equal(mouse.Sounds, keys.Sounds);
        Assert.Equal(mouse.Log, keys.Log);
        // The drop did what its name says, by both ways.
        Assert.Contains(why == "over a taken cell" ? "UFF" : "TOQUE1", keys.Sounds);
    }

    [Fact]
    public void RAndSpace_TurnACarriedPieceAsATapDoes_AndItStaysCarriedWhereItWas()
    {
        var tap = GameDriver.Round();
        SceneObject tapped = tap.SetPiece(0, 1);
        tap.Tap(tapped);
        // Taken relative to the root, since the tapped piece lies where it waits and the carried
        // one hangs over (3, 3).
        var turned = GameDriver.CubePositions(tapped).Select(v => v - tapped.Transform.Position).ToArray();
        StackoraGame.ResetStatics();

        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, 1);
        Press(p, Key.Digit1);
        CarryTo(p, 3, 3);
        Press(p, Key.R);

        Assert.Equal(1, p.LogTexts.Count(l => l == DragThrow.TapLog));
        Assert.Equal(1, p.Sounds(tipoSonido.TOQUE2));
        Assert.Equal(0, p.Sounds(tipoSonido.TOQUE1) + p.Sounds(tipoSonido.UFF));
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        Assert.True(drag.IsCarried);
        Assert.Equal(new Vector3(3, DragThrow.LiftHeight, 3), piece.Transform.Position);
        var now = GameDriver.CubePositions(piece).Select(v => v - piece.Transform.Position).ToArray();
        // Compares cube by cube in child order; the small tolerance allows for rounding in the
        // turn.
        for (int i = 0; i < now.Length; i++) Assert.True(Vector3.Distance(turned[i], now[i]) < 1e-4f, $"cube {i}: {now[i]} instead of {turned[i]}");

        Press(p, Key.Space);
        Press(p, Key.Space);
        Press(p, Key.Space);
        // One R and three presses of Space: a tap line for each turn.
        Assert.Equal(4, p.LogTexts.Count(l => l == DragThrow.TapLog));
        Assert.Equal(3, p.Game.numFichasDisponibles);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ReplaysOfTheFirstLayout_LeaveTheKeysThatItsBuildsIgnored_Unacted(int layout, bool acted)
    {
        var p = GameDriver.Round(layout: layout);
        SceneObject piece = p.SetPiece(0, 2);
        Vector3 place = piece.Transform.Position;
        int lines = p.Log.Lines.Count;

        // Where keys are acted on, this picks up the first piece, moves it, turns it and drops it;
        // in layout 1 it must leave board, log and piece untouched.
        foreach (Key k in new[] { Key.Digit1, Key.Up, Key.Left, Key.R, Key.Enter }) Press(p, k);
        p.SettleCounters();

        bool written = p.BoardCopy().Cast<int>().Any(c => c != 0);
        Assert.Equal(acted, written);
        Assert.Equal(acted, p.Log.Lines.Count > lines);
        if (!acted) Assert.Equal(place, piece.Transform.Position);
        // Esc paused in every build.
        Press(p, Key.Escape);
        p.SettleCounters();
        Assert.Equal(PageNames.WinPause, ManagerUI.main!.currentPage);
    }

    [Fact]
    public void Esc_PutsACarriedPieceBackQuietly_AndOnlyWithNothingHeldPauses()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, 2);
        Vector3 place = piece.Transform.Position;
        int sounds = p.Audio.Played.Count;
        Press(p, Key.Digit1);
        // Shows that the pick-up did move the piece; without this, finding it in its place after
        // Esc would prove nothing.
        Assert.NotEqual(place, piece.Transform.Position);

        Press(p, Key.Escape);

        Assert.Equal(place, piece.Transform.Position);
        Assert.False(piece.GetComponent<DragThrow>()!.IsCarried);
        Assert.Equal(sounds, p.Audio.Played.Count);
        Assert.Equal(PageNames.Game, ManagerUI.main!.currentPage);

        Press(p, Key.Escape);
        p.SettleCounters();
        Assert.Equal(PageNames.WinPause, ManagerUI.main!.currentPage);
        Assert.Equal(place, piece.Transform.Position);
    }

    [Fact]
    public void TheArrowsCarryAPieceCellByCell_AndNeverOffTheBoard()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(2, 3); // offsets 0 to 2 both ways
        Press(p, Key.Digit3);
        PieceCarry carry = Actions(p).Carry;
        (int r0, int c0) = carry.Cell;

        Press(p, Key.Up);
        Press(p, Key.W);
        Press(p, Key.Left);
        // Up and W each add a row, and Left adds a column: column numbers grow to the left.
        Assert.Equal((r0 + 2, c0 + 1), carry.Cell);
        Press(p, Key.Down);
        Press(p, Key.Right);
        Press(p, Key.D);
        Press(p, Key.S);
        Assert.Equal((r0, c0 - 1), carry.Cell);

        // Twelve presses are more than the nine cells across. The piece reaches two cells past its
        // root, so the root stops at row 6 (6 + 2 = 8, the last row), and to the right at column
        // 0.
        for (int i = 0; i < 12; i++) Press(p, Key.Up);
        for (int i = 0; i < 12; i++) Press(p, Key.Right);
        Assert.Equal((6, 0), carry.Cell);
        Assert.Equal(new Vector3(6, DragThrow.LiftHeight, 0), piece.Transform.Position);
        Assert.All(GameDriver.Cells(piece), c => Assert.True(c.row is >= 0 and < 9 && c.column is >= 0 and < 9));
        Assert.True(LandingPreviewTests.Preview(p).Showing);
    }

    [Fact]
    public void Tab_GoesRoundTheWaitingPieces_ThenThePauseButton_WhichEnterPresses()
    {
        var p = GameDriver.Round();
        p.DragTo(p.SetPiece(1, 6), 0, 0); // the second piece is placed: Tab passes it by
        PlayerActions actions = Actions(p);
        UiNavigation nav = UiNavigation.Get(p.Rt);

        Press(p, Key.Tab);
        // Slots count from 0, so Digit1 and the first Tab both mean slot 0; -1 means that no piece
        // is carried.
        Assert.Equal(0, actions.Carry.Slot);
        Press(p, Key.Tab);
        Assert.Equal(2, actions.Carry.Slot);
        Press(p, Key.Tab);
        Assert.Equal(-1, actions.Carry.Slot);
        Assert.True(nav.FocusShown);
        Assert.Equal(Pages.PauseButton, nav.Focused!.Name);
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(2), p.Piece(2).Transform.Position), "the piece went back to wait");
        Press(p, Key.Tab);
        Assert.Equal(0, actions.Carry.Slot);
        Assert.False(nav.FocusShown);

        // Shift goes in without a frame of its own, so the Tab that follows is taken together with
        // it and goes the other way round: from slot 0 back to the pause button.
        p.Host.Script.PressKey(Key.LeftShift);
        Press(p, Key.Tab);
        Assert.Equal(-1, actions.Carry.Slot);
        Assert.Equal(Pages.PauseButton, nav.Focused?.Name);

        Press(p, Key.Enter);
        p.SettleCounters();
        Assert.Equal(PageNames.WinPause, ManagerUI.main!.currentPage);
    }

    // ---- helpers ----

    private static GameDriver Setup(int shape, int[] cubes, out int logFrom, out int soundsFrom)
    {
        // The fixed seed gives each way of playing the same round, so a difference can only come
        // from the input.
        var p = GameDriver.Round(seed: 13);
        p.SetPiece(0, shape);
        foreach (int cell in cubes) p.PutCube(cell / 10, cell % 10);
        // After uses this count to skip entries of LogTexts, which relies on one text for each log
        // line.
        logFrom = p.Rt.Log.Lines.Count;
        soundsFrom = p.Audio.Played.Count;
        return p;
    }

    private static (string Log, int[,] Board, float Score, string Sounds) After(GameDriver p, int logFrom, int soundsFrom)
    {
        // Lets the counters finish first, so that what they still log or play is in the result
        // whichever way the piece was dropped.
        p.SettleCounters();
        // The lines without their frame numbers: the two ways take different frames to get there.
        string log = string.Join("\n", p.LogTexts.Skip(logFrom));
        string sounds = string.Join(" ", p.Audio.Played.Skip(soundsFrom).Select(s => s.Clip));
        return (log, p.BoardCopy(), p.Score.Target, sounds);
    }

    internal static PlayerActions Actions(GameDriver p) => p.Find<PlayerActions>("AccionesJugador");

    internal static void Press(GameDriver p, Key key)
    {
        // The host only queues the key; the frame that follows lets the game act on it.
        p.Host.PressKey(key);
        p.Step();
    }

    /// <summary>Moves the carried piece with the arrows until its root is over (row, column).</summary>
    internal static void CarryTo(GameDriver p, int row, int column)
    {
        PieceCarry carry = Actions(p).Carry;
        // Rows first, then columns: from (4, 4) to (6, 3) it presses Up, Up, Right. Sixteen steps
        // cross the whole board, so 40 is ample, and a cell the piece cannot reach ends in the
        // failed check below and not in an endless loop.
        for (int guard = 0; guard < 40 && carry.Cell != (row, column); guard++)
        {
            (int r, int c) = carry.Cell;
            Press(p, r < row ? Key.Up : r > row ? Key.Down : c < column ? Key.Left : Key.Right);
        }
        Assert.Equal((row, column), carry.Cell);
    }
}
