/*
 * Plays the game frame by frame through simulated pointer input and checks what taps, drags and
 * releases do to the pieces, the board, the score, the sounds and the stored best. A test
 * typically starts a round with GameDriver.Round, puts a known shape on a waiting place with
 * SetPiece, and then acts through Tap, DragTo or direct Host pointer calls with Step running the
 * frames between them. A release ends in one of three ways: a quarter turn, a settled piece, or a
 * return to the waiting place. Score and best each have a Target that jumps at once and a contador
 * that counts up to it, so SettleCounters must run before contador is compared with a final total.
 * The cell arithmetic is also tested on its own, by calling DropCells.Compute without a running
 * game.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Audio;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;

namespace Stackora.Game.Tests;

/// <summary>
/// Board coordinates follow the world: x is the row and z the column, both 0 to 8, and a settled
/// cube sits at height 0.6. The x and z given to DragTo are the cell of the piece's root, not of a
/// cube, so a shape whose offsets do not start at 0 lands beside them. The first argument of
/// SetPiece is the waiting place, 0 to 2, the second the shape.
/// </summary>
public class PlacementTests
{
    /// <summary>
    /// A press released without a drag turns the piece where it waits. Board, number of waiting
    /// pieces and score target must come out as they went in, and four quarters must add up to no
    /// turn at all.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    [InlineData(9)]
    public void A_tap_turns_every_cube_a_quarter_about_its_point_and_four_taps_restore_it(int shape)
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, shape);
        Vector3[] start = GameDriver.CubePositions(piece);
        int[,] board = p.BoardCopy();
        float target = p.Score.Target;

        p.Tap(piece);

        Assert.Contains(DragThrow.TapLog, p.LogTexts);
        // The three sounds tell the outcomes apart: TOQUE2 for a turn, TOQUE1 for a piece that
        // settles, UFF for a refused drop. Checking that the other two are silent shows that the
        // tap was not also handled as a drop.
        Assert.Equal(1, p.Sounds(tipoSonido.TOQUE2));
        Assert.Equal(0, p.Sounds(tipoSonido.TOQUE1) + p.Sounds(tipoSonido.UFF));
        Vector3[] turned = GameDriver.CubePositions(piece);
        for (int i = 0; i < start.Length; i++)
        {
            Rotating r = piece.Transform.GetChild(i).SceneObject.GetComponent<Rotating>()!;
            // Each cube carries its own turning point and axis in its Rotating component. A zero
            // axis marks a cube that stays in place, so its expected position is the starting one.
            Vector3 expected = r.axis == Vector3.Zero ? start[i] : Turning.TurnPoint(start[i], r.point, r.axis, 90f);
            Assert.True(Vector3.Distance(expected, turned[i]) < 1e-4f, $"cube {i}: {turned[i]} instead of {expected}");
        }
        // The turned piece must cover other cells than before. Sorting both lists compares the
        // covered cells as a set, so cubes merely trading places would not count as a change.
        // Shapes 5 and 6 are exempt from this check.
        if (shape is not 5 and not 6)
            Assert.NotEqual(start.Select(v => (FitSearch.Cell(v.X), FitSearch.Cell(v.Z))).OrderBy(c => c),
                turned.Select(v => (FitSearch.Cell(v.X), FitSearch.Cell(v.Z))).OrderBy(c => c));
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(0), piece.Transform.Position));
        Assert.Equal(board, p.Game.tablero);
        Assert.Equal(3, p.Game.numFichasDisponibles);
        Assert.Equal(target, p.Score.Target);

        p.Tap(piece);
        p.Tap(piece);
        p.Tap(piece);
        Vector3[] back = GameDriver.CubePositions(piece);
        // Compared with a tolerance because each turn can leave a small float error, and four of
        // them add up.
        for (int i = 0; i < start.Length; i++) Assert.True(Vector3.Distance(start[i], back[i]) < 1e-4f);
        Assert.Equal(4, p.LogTexts.Count(l => l == DragThrow.TapLog));
    }

    /// <summary>
    /// Follows one successful drop through everything it changes: the piece, the board numbers, the
    /// board's cube references, the sounds, the score and the count of waiting pieces.
    /// </summary>
    [Fact]
    public void A_drag_onto_free_cells_settles_the_piece_on_them_and_scores_its_cubes()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(1, 1); // four cubes
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        float before = p.Score.contador;

        p.DragTo(piece, 2, 3);

        Assert.True(drag.IsSettled);
        Assert.Equal(1, p.Sounds(tipoSonido.TOQUE1));
        Assert.Equal(0, p.Sounds(tipoSonido.UFF) + p.Sounds(tipoSonido.TOQUE2));
        Assert.False(piece.GetComponent<BoxCollider>()!.Enabled);
        Assert.Equal(new Vector3(2, 0, 3), piece.Transform.Position);
        (int row, int column)[] cells = GameDriver.Cells(piece);
        Assert.Equal(4, cells.Distinct().Count());
        // Counting the whole board catches stray writes. The loop below only visits the piece's
        // own cells and would miss a fifth cell set elsewhere.
        int occupied = 0;
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if (p.Game.tablero[r, c] == 1) occupied++;
        Assert.Equal(4, occupied);
        for (int i = 0; i < cells.Length; i++)
        {
            // Three records must agree for each cube: the 1 in tablero, the reference in
            // tableroObj and the cube's own position. If they drift apart, the player sees a cube
            // on a cell the game treats as free.
            SceneObject cube = piece.Transform.GetChild(i).SceneObject;
            Assert.Equal(1, p.Game.tablero[cells[i].row, cells[i].column]);
            Assert.Same(cube, p.Game.tableroObj[cells[i].row, cells[i].column]);
            Assert.Equal(new Vector3(cells[i].row, 0.6f, cells[i].column), cube.Transform.Position);
        }
        Assert.Equal(before + 4, p.Score.Target);
        Assert.Equal(2, p.Game.numFichasDisponibles);
        p.SettleCounters();
        Assert.Equal(before + 4, p.Score.contador);

        // Pressed again, the settled piece stays where it is.
        p.DragTo(piece, 5, 5);
        Assert.Equal(new Vector3(2, 0, 3), piece.Transform.Position);
        Assert.Equal(2, p.Game.numFichasDisponibles);
    }

    /// <summary>
    /// Root cells for the large corner, whose offsets reach 2. A root on row 7 puts a cube on row
    /// 9, one past the last; a root at -1 puts one on row -1; a root at (3, 3) reaches (5, 5),
    /// where the test places a cube first. The text also selects that setup, so it must match the
    /// comparison in the test.
    /// </summary>
    public static TheoryData<string, int, int> RejectedDrops => new()
    {
        { "a cube beyond the last row", 7, 2 },
        { "a cube beyond the last column", 2, 7 },
        { "before the first row and column", -1, -1 },
        { "on an occupied cell", 3, 3 },
    };

    /// <summary>
    /// A refused drop must leave no trace: no cell written, no point scored, no piece used up, and
    /// no turn, since a drag that fails is not a tap.
    /// </summary>
    [Theory]
    [MemberData(nameof(RejectedDrops))]
    public void A_drop_that_does_not_fit_sends_the_piece_back_exactly_and_changes_nothing(string why, int x, int z)
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, 3); // the large corner: offsets 0 to 2 in both directions
        if (why == "on an occupied cell") p.PutCube(5, 5);
        Vector3 place = piece.Transform.Position;
        int[,] board = p.BoardCopy();

        p.DragTo(piece, x, z);

        DragThrow drag = piece.GetComponent<DragThrow>()!;
        // Exact equality on purpose, without the tolerance used elsewhere: repeated refusals must
        // not let the piece creep away from its waiting place.
        Assert.Equal(place, piece.Transform.Position);
        Assert.Equal(place, drag.primeraPosition);
        Assert.False(drag.IsSettled);
        Assert.Equal(board, p.Game.tablero);
        Assert.Equal(3, p.Game.numFichasDisponibles);
        Assert.Equal(0f, p.Score.Target);
        Assert.DoesNotContain(DragThrow.TapLog, p.LogTexts);
        Assert.Equal(1, p.Sounds(tipoSonido.UFF));
        Assert.Equal(0, p.Sounds(tipoSonido.TOQUE1));

        // Still waiting: it can be picked up again and placed.
        p.DragTo(piece, 0, 0);
        Assert.True(drag.IsSettled);
    }

    /// <summary>
    /// What makes a press a drag is movement, not time. Ten frames with the button down and the
    /// pointer still leave the piece held but unlifted, and the release then counts as a single
    /// tap.
    /// </summary>
    [Fact]
    public void Holding_still_neither_lifts_nor_moves_the_piece_and_ends_as_a_tap()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.Piece(0);
        Vector3 place = piece.Transform.Position;
        Vector2 at = AutoPlayer.PressPixel(p.Cam, piece);
        p.Host.PointerAt(at.X, at.Y);
        p.Host.PointerDown();
        p.Step(10);
        Assert.Same(piece, p.Rt.Pointer.Pressed);
        Assert.Equal(place, piece.Transform.Position);
        p.Host.PointerUp();
        p.Step();
        Assert.Single(p.LogTexts, l => l == DragThrow.TapLog);
        Assert.Equal(3, p.Game.numFichasDisponibles);
    }

    /// <summary>
    /// Once a piece is being dragged, a tiny pointer movement is ignored while a movement of a
    /// whole pixel is followed.
    /// </summary>
    [Fact]
    public void Movement_below_the_threshold_does_not_move_a_dragged_piece()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.Piece(1);
        Vector2 at = AutoPlayer.PressPixel(p.Cam, piece);
        p.Host.PointerAt(at.X, at.Y);
        p.Host.PointerDown();
        p.Step(2);
        // Near the screen's origin a float can carry a movement far below a pixel.
        p.Host.PointerAt(0.001f, 0.001f);
        p.Step();
        Vector3 lifted = piece.Transform.Position;
        Assert.Equal(DragThrow.LiftHeight, lifted.Y);

        // A step of 3e-6 survives only because the pointer is near 0. At a coordinate around 400,
        // neighbouring floats lie about 3e-5 apart, so the sum would round back to the old value
        // and the threshold would not be tested.
        p.Host.PointerAt(0.001f + 3e-6f, 0.001f);
        p.Step();
        Assert.Equal(lifted, piece.Transform.Position);

        p.Host.PointerAt(1.001f, 0.001f);
        p.Step();
        Assert.NotEqual(lifted, piece.Transform.Position);
        p.Host.PointerUp();
        p.Step();
        // The pointer is let go near the screen's corner, away from any valid cell, so the piece
        // goes back to its waiting place.
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(1), piece.Transform.Position));
    }

    // A single cube (shape 6) sits one unit from its root along x and z; the root is rounded, half to even,
    // and the cube's cell is the root's plus one.
    [Theory]
    [InlineData(7.49f, 3f, 8, 4)]
    [InlineData(7.5f, 3f, -1, -1)] // the root to 8: the cube on row 9, off the board
    [InlineData(6.5f, 3f, 7, 4)]   // the root to 6
    [InlineData(-0.5f, 3f, 1, 4)]  // the root to 0
    [InlineData(-1.5f, 3f, -1, -1)] // the root to -2: the cube on row -1
    [InlineData(-1.49f, 3f, 0, 4)]
    [InlineData(3f, 7.49f, 4, 8)]
    [InlineData(3f, 7.5f, -1, -1)]
    [InlineData(3f, -0.5f, 4, 1)]
    [InlineData(3f, -1.5f, -1, -1)]
    [InlineData(1.5f, 2.5f, 3, 3)]
    [InlineData(2.5f, 1.5f, 3, 3)]
    public void Cells_round_half_to_even_and_the_cell_tested_is_the_cell_written(float rootX, float rootZ, int row, int column)
    {
        // Rounding the cube instead of the root would give other cells. With the root at 2.5 the
        // cube is at 3.5, which rounds to 4, while the root rounds to 2 and the cube's cell is 3,
        // as expected here.
        var p = GameDriver.Round();
        // The second waiting place has whole and half coordinates, so the cube's offset is exactly (1, 1).
        SceneObject piece = p.SetPiece(1, 6);
        Vector3 place = piece.Transform.Position;
        Vector2 at = AutoPlayer.PressPixel(p.Cam, piece);
        p.Host.PointerAt(at.X, at.Y);
        p.Host.PointerDown();
        p.Step(2);
        // Where a drag left it: the root right over the boundary under test.
        piece.Transform.Position = new Vector3(rootX, DragThrow.LiftHeight, rootZ);
        // Guards the test's own premise: if the offset were not 1, the root would no longer put
        // the cube on the boundary that the case names.
        Assert.Equal(rootX + 1f, piece.Transform.GetChild(0).Position.X, 1e-6f);
        Assert.Equal(rootZ + 1f, piece.Transform.GetChild(0).Position.Z, 1e-6f);
        p.Host.PointerUp();
        p.Step();

        DragThrow drag = piece.GetComponent<DragThrow>()!;
        // A negative row in the data stands for a refused drop; there is no cell to look up, so
        // the test checks the return and the empty board and stops.
        if (row < 0)
        {
            Assert.False(drag.IsSettled);
            Assert.Equal(place, piece.Transform.Position);
            Assert.DoesNotContain(1, p.Game.tablero.Cast<int>());
            return;
        }
        Assert.True(drag.IsSettled);
        SceneObject cube = piece.Transform.GetChild(0).SceneObject;
        Assert.Equal(1, p.Game.tablero[row, column]);
        Assert.Equal(1, p.Game.tablero.Cast<int>().Sum());
        Assert.Same(cube, p.Game.tableroObj[row, column]);
        // The cube is shown on the cell it was counted in.
        Assert.Equal(new Vector3(row, 0.6f, column), cube.Transform.Position);
    }

    // A straight three (shape 7): along x unturned, along z turned a quarter. Roots exactly halfway on x, on z, on both.
    public static TheoryData<int, float, float, (int row, int column)[]> HalfwayReleases => new()
    {
        { 0, 3.5f, 2f, [(4, 3), (5, 3), (6, 3)] },
        { 90, 2f, 2.5f, [(3, 4), (3, 3), (3, 2)] },
        { 0, 4.5f, 5.5f, [(4, 7), (5, 7), (6, 7)] },
        { 90, -0.5f, 6.5f, [(1, 8), (1, 7), (1, 6)] },
    };

    /// <summary>Holds the piece, puts its root where a drag would have left it, and lets go.</summary>
    private static void ReleaseWithRootAt(GameDriver p, SceneObject piece, float x, float z)
    {
        // The press must be taken up before the root is moved, hence the two frames. The pointer
        // then stays still until the release, so no drag movement overwrites the position set
        // here.
        Vector2 at = AutoPlayer.PressPixel(p.Cam, piece);
        p.Host.PointerAt(at.X, at.Y);
        p.Host.PointerDown();
        p.Step(2);
        piece.Transform.Position = new Vector3(x, DragThrow.LiftHeight, z);
        p.Host.PointerUp();
        p.Step();
    }

    /// <summary>
    /// Half-to-even rounding of each cube on its own would make cubes collide. With the root at 3.5
    /// the three stand at 3.5, 4.5 and 5.5 and would round to 4, 4 and 6. Rounding the root to 4
    /// and adding whole offsets gives 4, 5 and 6.
    /// </summary>
    [Theory]
    [MemberData(nameof(HalfwayReleases))]
    public void A_release_exactly_halfway_gives_every_cube_a_cell_of_its_own(int angle, float x, float z, (int row, int column)[] cells)
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(1, 7, angle);

        ReleaseWithRootAt(p, piece, x, z);

        Assert.True(piece.GetComponent<DragThrow>()!.IsSettled);
        Assert.Equal(3, p.Game.tablero.Cast<int>().Sum());
        for (int i = 0; i < cells.Length; i++)
        {
            SceneObject cube = piece.Transform.GetChild(i).SceneObject;
            Assert.Equal(1, p.Game.tablero[cells[i].row, cells[i].column]);
            Assert.Same(cube, p.Game.tableroObj[cells[i].row, cells[i].column]);
            Assert.Equal(new Vector3(cells[i].row, 0.6f, cells[i].column), cube.Transform.Position);
        }
        Assert.Equal(3f, p.Score.Target);

        // The same release completing a line: the line takes every cube of the piece with it.
        var q = GameDriver.Round();
        SceneObject again = q.SetPiece(1, 7, angle);
        // Equal columns mean that the piece lies along x, so the line to complete is that column;
        // otherwise it is the row. The loop fills the six cells of the line that the piece will
        // not cover.
        bool alongX = cells[0].column == cells[1].column;
        for (int k = 0; k < 9; k++)
        {
            (int r, int c) cell = alongX ? (k, cells[0].column) : (cells[0].row, k);
            if (!cells.Contains(cell)) q.PutCube(cell.r, cell.c);
        }
        ReleaseWithRootAt(q, again, x, z);
        q.SettleCounters();
        // Only the three dropped cubes score; clearing the line adds nothing and the filler cubes
        // do not count.
        Assert.Equal(3f, q.Score.contador);
        Assert.Equal(0, q.Game.tablero.Cast<int>().Sum());
        Assert.Equal(0, again.Transform.ChildCount);
        Assert.Equal(0, q.Rt.Find("Relleno")!.Transform.ChildCount);
    }

    /// <summary>
    /// Each case gives root x and z, the cube offsets, the expected cells in the same order, and
    /// whether they fit. In the third, 2.5 rounds to 2 and the offsets 0.99999994 and 2.0000002 to
    /// 1 and 2, giving (3, 4).
    /// </summary>
    public static TheoryData<float, float, Vector3[], (int, int)[], bool> DropCellCases => new()
    {
        // Whole roots, halfway roots (half to even), offsets with the error a turn leaves.
        { 2f, 3f, [new(0, 0.6f, 0), new(1, 0.6f, 0), new(2, 0.6f, 1)], [(2, 3), (3, 3), (4, 4)], true },
        { 3.5f, 1f, [new(0, 0.6f, 1), new(1, 0.6f, 1), new(2, 0.6f, 1)], [(4, 2), (5, 2), (6, 2)], true },
        { 2.5f, 2.5f, [new(0.99999994f, 0.6f, 2.0000002f), new(-1e-7f, 0.6f, 1f)], [(3, 4), (2, 3)], true },
        { -0.5f, -0.5f, [new(0, 0.6f, 0)], [(0, 0)], true },
        { 8.5f, 8.5f, [new(0, 0.6f, 0)], [(8, 8)], true },
        { 9.5f, 0f, [new(0, 0.6f, 0)], [(10, 0)], false },
        { -0.51f, 0f, [new(0, 0.6f, 0)], [(-1, 0)], false },
        { 7f, 0f, [new(0, 0.6f, 0), new(2, 0.6f, 0)], [(7, 0), (9, 0)], false },
        { 4f, 4f, [new(0, 0.6f, 0), new(1, 0.6f, 1)], [(4, 4), (5, 5)], false }, // (5, 5) is taken
    };

    /// <summary>
    /// Cells are compared for refused drops too, so Compute must write a cell such as (10, 0) even
    /// though it lies off the board. Callers therefore have to look at the answer before using rows
    /// and columns as indices.
    /// </summary>
    [Theory]
    [MemberData(nameof(DropCellCases))]
    public void Drop_cells_are_the_root_cell_plus_each_whole_offset(float x, float z, Vector3[] offsets, (int, int)[] cells, bool fits)
    {
        var board = new int[9, 9];
        board[5, 5] = 1;
        var rows = new int[offsets.Length];
        var columns = new int[offsets.Length];

        bool answer = DropCells.Compute(new Vector3(x, 1.5f, z), offsets, board, rows, columns);

        Assert.Equal(fits, answer);
        Assert.Equal(cells, rows.Zip(columns).ToArray());
        Assert.Equal(1, board.Cast<int>().Sum()); // read only
    }

    /// <summary>
    /// Starts at 8 points against a best of 10, so three cubes give 11 and beat it. The second drop
    /// raises both to 14 without another LEVEL sound, because primeraVez is already set.
    /// </summary>
    [Fact]
    public void Beating_the_best_score_plays_the_fanfare_once_per_round_and_stores_the_new_best()
    {
        var p = GameDriver.Round();
        p.Best.contador = 10;
        p.Best.actualizar();
        p.Score.contador = 8;
        p.Score.actualizar();
        SceneObject piece = p.SetPiece(0, 4); // three cubes

        p.DragTo(piece, 0, 0);

        Assert.True(p.Game.primeraVez);
        Assert.Equal(1, p.Sounds(tipoSonido.LEVEL));
        Assert.Equal(11f, p.Best.Target);
        Assert.Equal(11f, p.Best.contador);
        // The fallback of -1 cannot be mistaken for a score, so a missing key fails the
        // comparison.
        Assert.Equal(11f, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
        Assert.Equal(11f, p.Score.Target);
        Assert.Single(p.Effects("ParticleScore"));
        Assert.Single(p.Effects("ParticleContador"));
        p.SettleCounters();

        // Beaten again in the same round: the best follows, the fanfare flag stays as it was.
        SceneObject next = p.SetPiece(1, 4);
        p.DragTo(next, 4, 4);
        Assert.True(p.Game.primeraVez);
        Assert.Equal(1, p.Sounds(tipoSonido.LEVEL));
        Assert.Equal(2, p.Sounds(tipoSonido.TOQUE1));
        Assert.Equal(14f, p.Best.Target);
        Assert.Equal(14f, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
        p.SettleCounters();
        Assert.Equal(14f, p.Best.contador);
        Assert.Equal(14f, p.Score.contador);

        // A new round clears the flag.
        ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
        p.Step();
        Assert.False(p.Game.primeraVez);
        p.SettleCounters();
        Assert.Equal(14f, p.Best.contador); // the stored best, counted up again
        // With the best's counter back at 0, a single cube is enough to beat it. The expected 2
        // counts LEVEL over both rounds, one for each.
        p.Best.contador = 0;
        p.DragTo(p.SetPiece(0, 6), 0, 0);
        Assert.Equal(2, p.Sounds(tipoSonido.LEVEL));
    }

    /// <summary>
    /// Points must be added to the Target, not to the counter on its way there. If the counter had
    /// reached 2 when the second five cubes landed, adding to it would end at 7 instead of 10.
    /// </summary>
    [Theory]
    [InlineData(1)] // the second release four frames after the first, while its points are still counting
    [InlineData(4)]
    public void Drops_in_quick_succession_score_every_cube_shown_and_stored(int moveFrames)
    {
        var p = GameDriver.Round();
        SceneObject a = p.SetPiece(0, 3), b = p.SetPiece(1, 3); // five cubes each
        int released = p.Rt.Time.FrameCount;

        p.DragTo(a, 0, 0, frames: moveFrames);
        int first = p.Rt.Time.FrameCount;
        p.DragTo(b, 4, 4, frames: moveFrames);
        // Confirms the timing that the case relies on: a drag takes its movement frames plus
        // three, so 4 frames for the first case and 7 for the second.
        Assert.Equal(moveFrames + 3, p.Rt.Time.FrameCount - first);
        Assert.True(first > released);
        Assert.True(b.GetComponent<DragThrow>()!.IsSettled);

        Assert.Equal(10f, p.Score.Target);
        Assert.Equal(10f, p.Best.Target);
        Assert.Equal(10f, p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
        p.SettleCounters();
        Assert.Equal(10f, p.Score.contador);
        Assert.Equal(10f, p.Best.contador);
        Assert.Equal("10", p.Score.TextoMostrado);
        Assert.Equal("10", p.Best.TextoMostrado);
    }

    /// <summary>
    /// Three points against a best of 100. The score effect ParticleContador still appears, while
    /// the fanfare, ParticleScore and the write to the settings must not happen.
    /// </summary>
    [Fact]
    public void A_drop_that_does_not_beat_the_best_leaves_the_stored_best_alone()
    {
        var p = GameDriver.Round();
        p.Best.contador = 100;
        p.Best.actualizar();
        SceneObject piece = p.SetPiece(0, 4);

        p.DragTo(piece, 0, 0);

        Assert.False(p.Game.primeraVez);
        Assert.Equal(0, p.Sounds(tipoSonido.LEVEL));
        Assert.False(p.Rt.Settings.HasKey(ManagerGame3d.BestScoreKey));
        Assert.Empty(p.Effects("ParticleScore"));
        Assert.Single(p.Effects("ParticleContador"));
        Assert.Equal(100f, p.Best.contador);
        Assert.Equal(3f, p.Score.Target);
    }

    /// <summary>
    /// The best has to reach the data folder during the drop itself, not at shutdown or when the
    /// counter finishes. The folder is held by the outer using, so it outlives the first runtime
    /// and is still there for the second.
    /// </summary>
    [Fact]
    public void The_stored_best_survives_a_new_runtime_on_the_same_data_folder()
    {
        using var dir = new TempDir();
        float stored;
        {
            var p = GameDriver.Round(dataDir: dir.Path);
            p.DragTo(p.SetPiece(0, 3), 0, 0);
            stored = p.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f);
            // The whole new total is stored at once, though the counter is still counting up to it.
            Assert.Equal(p.Score.Target, stored);
            Assert.True(p.Best.contador < stored);
            // No further frame, no shutdown: as if the game were killed right after the drop.
        }
        var again = GameDriver.Round(dataDir: dir.Path);
        Assert.Equal(stored, again.Rt.Settings.GetFloat(ManagerGame3d.BestScoreKey, -1f));
        Assert.Equal(stored, again.Best.contador);
    }

    /// <summary>
    /// New pieces are offered only when all three have been placed. Two drops leave one waiting;
    /// the third brings the count straight back to 3 within the release frame, so a count of 0 is
    /// not seen between frames.
    /// </summary>
    [Fact]
    public void The_last_of_three_drops_leaves_none_waiting_and_the_next_tick_offers_three_more()
    {
        var p = GameDriver.Round();
        SceneObject a = p.SetPiece(0, 6), b = p.SetPiece(1, 6), c = p.SetPiece(2, 6);
        p.DragTo(a, 0, 0);
        p.DragTo(b, 2, 2);
        Assert.Equal(1, p.Game.numFichasDisponibles);
        int offersBefore = p.LogTexts.Count(l => l == FitSearch.LogFound);

        // The release frame settles the piece; the following tick refills.
        Vector2 from = AutoPlayer.PressPixel(p.Cam, c);
        Assert.True(AutoPlayer.TryDropPixel(p.Cam, c.GetComponent<DragThrow>()!, 4, 4, out Vector2 to));
        p.Host.PointerAt(from.X, from.Y);
        p.Host.PointerDown();
        p.Step(2);
        p.Host.PointerAt(to.X, to.Y);
        p.Step();
        List<SceneObject> oldEffects = p.Effects("ParticleNuevaFicha");
        p.Host.PointerUp();
        p.Step();
        Assert.True(c.GetComponent<DragThrow>()!.IsSettled);
        Assert.Equal(3, p.Game.numFichasDisponibles); // refilled in the same frame's tick, after the release

        for (int k = 0; k < 3; k++)
        {
            SceneObject fresh = p.Piece(k);
            Assert.NotSame(k == 0 ? a : k == 1 ? b : c, fresh);
            Assert.True(FitSearch.SamePosition(p.Game.PosFicha(k), fresh.Transform.Position));
        }
        // Effects from earlier offers may still be alive, so only those absent from the list taken
        // before the release count: one for each new piece.
        Assert.Equal(3, p.Effects("ParticleNuevaFicha").Except(oldEffects).Count());
        Assert.True(p.LogTexts.Count(l => l == FitSearch.LogFound) > offersBefore);
        Assert.Equal(3f, p.Score.Target);
    }

    /// <summary>
    /// Covers pixels left of and above the window, pixels past its far corner, and a spot on the
    /// ground well away from the board. After each, the piece must be back with all its cubes and
    /// the game still in play.
    /// </summary>
    [Fact]
    public void Releasing_outside_the_window_or_off_the_board_loses_nothing()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.Piece(0);
        Vector3 place = piece.Transform.Position;
        int cubes = piece.Transform.ChildCount;

        p.DragToPixel(piece, new Vector2(-400f, -300f));
        Assert.Equal(place, piece.Transform.Position);
        p.DragToPixel(piece, new Vector2(p.Rt.Screen.Width + 500f, p.Rt.Screen.Height + 900f));
        Assert.Equal(place, piece.Transform.Position);
        // Over the ground far beyond the board.
        p.DragTo(piece, 20, -12);
        Assert.Equal(place, piece.Transform.Position);

        Assert.Equal(cubes, piece.Transform.ChildCount);
        Assert.Equal(3, p.Game.numFichasDisponibles);
        Assert.DoesNotContain(1, p.Game.tablero.Cast<int>());
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
    }

    /// <summary>
    /// The first pressed piece keeps the pointer until its button is released. The second click
    /// comes while the pointer is over another piece, which must neither turn nor take over the
    /// drag.
    /// </summary>
    [Fact]
    public void A_second_press_while_a_piece_is_held_goes_nowhere()
    {
        var p = GameDriver.Round();
        SceneObject held = p.SetPiece(0, 6), other = p.SetPiece(1, 1);
        Vector3[] otherCubes = GameDriver.CubePositions(other);
        Vector2 from = AutoPlayer.PressPixel(p.Cam, held);
        Vector2 over = AutoPlayer.PressPixel(p.Cam, other);
        p.Host.PointerAt(from.X, from.Y);
        p.Host.PointerDown();
        p.Step(2);
        p.Host.PointerAt(over.X, over.Y);
        p.Step();
        // Another click arrives while the button is still down.
        p.Rt.Input.PressAndRelease(0);
        p.Step();
        Assert.Same(held, p.Rt.Pointer.Pressed);
        Assert.True(AutoPlayer.TryDropPixel(p.Cam, held.GetComponent<DragThrow>()!, 3, 3, out Vector2 to));
        p.Host.PointerAt(to.X, to.Y);
        p.Step();
        p.Host.PointerUp();
        p.Step();

        Assert.True(held.GetComponent<DragThrow>()!.IsSettled);
        // Shape 6 has its cube one unit from the root on both axes, so a root dropped at (3, 3)
        // fills (4, 4).
        Assert.Equal(1, p.Game.tablero[4, 4]);
        Assert.Equal(otherCubes, GameDriver.CubePositions(other));
        Assert.True(FitSearch.SamePosition(p.Game.PosFicha(1), other.Transform.Position));
        Assert.DoesNotContain(DragThrow.TapLog, p.LogTexts);
    }
}
