/*
 * Plays the game through scripted pad buttons and stick axes, and checks the piece being carried,
 * the board, the current page and the focused button. The Pad helper scripts one press and steps
 * one frame, so a sequence of calls is a sequence of frames. The drop test plays the same setup
 * once with the mouse and once with the pad and compares what both leave behind. Class-wide game
 * fields outlive a runtime, so they are reset around the tests and again before both of those
 * runs.
 */
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>A round and the pages from a gamepad, through the frame input as a pad's source fills it.</summary>
public sealed class GamepadPlayTests : IDisposable
{
    public GamepadPlayTests() => StackoraGame.ResetStatics();

    public void Dispose() => StackoraGame.ResetStatics();

    /// <summary>
    /// Shape, target row and column, then the taken cells packed as row * 10 + column: 67 is row 6,
    /// column 7. The second case leaves only columns 4 to 6 of row 6 free; the third takes just 66,
    /// one of those cells.
    /// </summary>
    public static TheoryData<int, int, int, int[]> Drops => new()
    {
        { 2, 1, 5, [] },
        { 3, 4, 4, [60, 61, 62, 63, 67, 68] },
        { 3, 4, 4, [66] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void ADropFromThePad_WritesWhatTheKeysAndTheMouseWrite(int shape, int row, int column, int[] cubes)
    {
        (string Log, int[,] Board, string Sounds) Run(Action<GameDriver> drop)
        {
            // Both runs start from the same seed, piece and cubes, so a difference can only come
            // from the drop. The counts taken just before it keep the setup's log lines and sounds
            // out of the comparison.
            StackoraGame.ResetStatics();
            var p = GameDriver.Round(seed: 17);
            p.SetPiece(0, shape);
            foreach (int cell in cubes) p.PutCube(cell / 10, cell % 10);
            int logFrom = p.Rt.Log.Lines.Count, soundsFrom = p.Audio.Played.Count;
            drop(p);
            p.SettleCounters();
            return (string.Join("\n", p.LogTexts.Skip(logFrom)), p.BoardCopy(),
                string.Join(" ", p.Audio.Played.Skip(soundsFrom).Select(s => s.Clip)));
        }

        var mouse = Run(p => p.DragTo(p.Piece(0), row, column));
        var pad = Run(p =>
        {
            Pad(p, PadButton.RightBumper);
            PieceCarry carry = KeyboardPlayTests.Actions(p).Carry;
            Assert.Equal(0, carry.Slot);
            // One press a pass, rows before columns. Up raises the row and left raises the column,
            // so going from (4, 4) to (1, 5) takes three presses down and one left. The guard of
            // 40 makes a carry that stops moving fail in the comparisons below instead of looping
            // forever.
            for (int guard = 0; guard < 40 && carry.Cell != (row, column); guard++)
            {
                (int r, int c) = carry.Cell;
                Pad(p, r < row ? PadButton.DpadUp : r > row ? PadButton.DpadDown : c < column ? PadButton.DpadLeft : PadButton.DpadRight);
            }
            Pad(p, PadButton.A);
        });

        Assert.Equal(mouse.Board, pad.Board);
        Assert.Equal(mouse.Sounds, pad.Sounds);
        Assert.Equal(mouse.Log, pad.Log);
    }

    [Fact]
    public void B_PutsBack_X_Turns_Start_Pauses_AndWithNothingHeldBGoesBackAPage()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(1, 1);
        Pad(p, PadButton.DpadUp); // nothing held: the first way takes a piece up
        PieceCarry carry = KeyboardPlayTests.Actions(p).Carry;
        Assert.True(carry.Slot >= 0);
        Pad(p, PadButton.LeftBumper);
        Assert.Equal(-1, carry.Slot); // before the first piece comes the pause button
        Pad(p, PadButton.RightBumper);
        // Two presses lead from the pause button past slot 0 to slot 1, where the known piece
        // lies.
        Pad(p, PadButton.RightBumper);
        Assert.Equal(1, carry.Slot);

        Pad(p, PadButton.X);
        Assert.Equal(1, p.LogTexts.Count(l => l == DragThrow.TapLog));
        Pad(p, PadButton.B);
        Assert.Equal(-1, carry.Slot);
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(1), piece.Transform.Position));
        // B was spent on the held piece, so the page has not changed; with empty hands, further
        // down, the same button opens the pause page.
        Assert.Equal(PageNames.Game, ManagerUI.main!.currentPage);

        Pad(p, PadButton.Y);
        Assert.True(carry.Slot >= 0);
        Pad(p, PadButton.Start);
        p.SettleCounters();
        Assert.Equal(PageNames.WinPause, ManagerUI.main!.currentPage);
        // Pausing with a piece in hand sends it home, so it is looked up by LastSlot, the slot
        // last held.
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(carry.LastSlot), p.Piece(carry.LastSlot).Transform.Position));
        Pad(p, PadButton.Start);
        p.SettleCounters();
        Assert.Equal(PageNames.Game, ManagerUI.main!.currentPage);

        Pad(p, PadButton.B);
        p.SettleCounters();
        Assert.Equal(PageNames.WinPause, ManagerUI.main!.currentPage);
        Pad(p, PadButton.B);
        p.SettleCounters();
        Assert.Equal(PageNames.Game, ManagerUI.main!.currentPage);
    }

    /// <summary>
    /// The lean is the stick's length: (0.35, 0.35) is about 0.49 long and still does nothing,
    /// while the leans of 0.9 and more move. Stick y is negative upwards, and a lean to the right
    /// lowers the column, hence -2. At 60 frames a second, 25 frames are about 0.42 s, enough for
    /// one repeat after the first move.
    /// </summary>
    public static TheoryData<float, float, int, int, int> Leans => new()
    {
        // stick x, stick y, frames held, rows moved, columns moved (a single cube from the board's middle)
        { 0f, -0.4f, 30, 0, 0 },      // inside the dead zone
        { 0.35f, 0.35f, 30, 0, 0 },   // still inside it: the lean counts, not each axis
        { 0f, -0.9f, 1, 1, 0 },       // up on the screen, a row on: at once
        { 0f, -0.9f, 25, 2, 0 },      // and once more after the delay of 0.35 s
        { 0.9f, 0.2f, 25, 0, -2 },    // right, along the stronger axis
        { -0.6f, 0.7f, 10, -1, 0 },   // down wins over left
    };

    [Theory]
    [MemberData(nameof(Leans))]
    public void TheStick_MovesPastItsDeadZone_AtOnceThenAfterADelay(float x, float y, int frames, int rows, int columns)
    {
        var p = GameDriver.Round();
        p.SetPiece(0, 6);
        Pad(p, PadButton.RightBumper);
        PieceCarry carry = KeyboardPlayTests.Actions(p).Carry;
        (int r0, int c0) = carry.Cell;

        p.Host.Script.SetAxis(PadAxis.LeftX, x);
        p.Host.Script.SetAxis(PadAxis.LeftY, y);
        p.Step(frames);
        p.Host.Script.SetAxis(PadAxis.LeftX, 0f);
        p.Host.Script.SetAxis(PadAxis.LeftY, 0f);
        // These frames with the stick at rest would show a repeat that went on after the release.
        p.Step(30);

        Assert.Equal((r0 + rows, c0 + columns), carry.Cell);
    }

    [Fact]
    public void OnThePages_ThePadMovesTheFocus_APresses_BGoesBack()
    {
        // Without Round the driver starts on the menu, where nothing has the focus until the first
        // press.
        var s = new GameDriver();
        UiNavigation nav = UiNavigation.Get(s.Rt);
        Pad(s, PadButton.DpadDown);
        Assert.Equal(Pages.PlayButton, nav.Focused?.Name);
        Pad(s, PadButton.DpadDown);
        Assert.Equal(Pages.MoreGamesButton, nav.Focused?.Name);
        Pad(s, PadButton.DpadRight);
        Assert.Equal(Pages.RateButton, nav.Focused?.Name);
        Pad(s, PadButton.DpadLeft);
        Pad(s, PadButton.A);
        s.Settle();
        Assert.Equal(PageNames.MoreGames, s.Page);
        Pad(s, PadButton.B);
        s.Settle();
        Assert.Equal(PageNames.Menu, s.Page);
        // The focus starts over at the play button, not at the button that opened the page.
        Assert.Equal(Pages.PlayButton, nav.Focused?.Name);
    }

    private static void Pad(GameDriver p, PadButton button)
    {
        // The press is only scripted here; the game reads it in the step that follows.
        p.Host.Script.PressPad(button);
        p.Step();
    }
}
