/*
 * Checks the search that decides whether a waiting piece still fits on the 9 by 9 board, and so
 * whether the round goes on. Built, Moved and Loose make pieces, and Full makes boards with chosen
 * free cells. Search then runs FitSearch.Find on both the array and the BoardMask and demands
 * equal results before a test looks at them with AssertFit or LogOf. Rows follow x and columns
 * follow z throughout. The later tests cover random boards, the limits of BoardMask and
 * PieceCubes, and that searching allocates no memory.
 */
using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Core;

namespace Stackora.Game.Tests;

public class FitSearchTests
{
    // The round controller's three waiting places, slot 0 first.
    private static readonly Vector3[] Places = [new(-5f, 0f, 0.8f), new(-4.5f, 0f, -4.5f), new(0.8f, 0f, -5f)];

    /// <summary>
    /// The lines a successful search writes, in this order; skipped slots put their own lines
    /// before them.
    /// </summary>
    private static readonly string[] FitLines =
        [FitSearch.LogFound, FitSearch.LogRows, FitSearch.LogColumns, FitSearch.LogAngles];

    // A piece as the builder leaves it at a place: offsets turned by the starting angle about place + point.
    private static PieceInput Built(int shape, Vector3 place, int startAngle = 0)
    {
        // The generator is seeded with the shape number, so a shape comes out the same in every
        // run.
        IMapData data = MapFichas.Create(shape, new Rng(shape))!;
        var piece = new PieceInput { Root = place };
        for (int i = 0; i < data.CubePos.Length; i++)
        {
            RotatingObject r = data.RotObj![i];
            Vector3 point = place + r.point;
            // The starting angle goes into the position only. The turning point and the axis are
            // stored unturned, so a trial turn made by the search goes round the same centre and
            // adds to this one.
            Vector3 position = Turning.TurnPoint(place + data.CubePos[i], point, r.axis, startAngle);
            piece.Cubes.Add(position, point, r.axis);
        }
        return piece;
    }

    /// <summary>
    /// Shifts cubes and turning points by the same amount as the root, so the offsets stay as they
    /// were. Tests use it to take a piece away from the waiting places, which makes the search
    /// treat it as placed.
    /// </summary>
    private static PieceInput Moved(PieceInput piece, Vector3 root)
    {
        var moved = new PieceInput { Root = root };
        for (int i = 0; i < piece.Cubes.Count; i++)
            moved.Cubes.Add(piece.Cubes.Position(i) - piece.Root + root, piece.Cubes.Point(i) - piece.Root + root, piece.Cubes.Axis(i));
        return moved;
    }

    // Cubes at given offsets from the root, never turning.
    private static PieceInput Loose(Vector3 root, params Vector3[] offsets)
    {
        var piece = new PieceInput { Root = root };
        // With a zero axis the four trial angles all give the same cells, so a fit is expected at
        // angle index 0 and the test looks at rounding alone.
        foreach (Vector3 o in offsets) piece.Cubes.Add(root + o, root + new Vector3(1, 0, 1), Vector3.Zero);
        return piece;
    }

    /// <summary>
    /// Marks all 81 cells occupied and then frees the listed ones, given as (row, column), that is
    /// (x, z).
    /// </summary>
    private static int[,] Full(params (int r, int c)[] free)
    {
        var board = new int[9, 9];
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                board[r, c] = 1;
        foreach (var (r, c) in free) board[r, c] = 0;
        return board;
    }

    // Both forms of the search must agree on every case.
    private static FitResult Search(PieceInput[] pieces, int[,] board, Vector3[]? places = null)
    {
        places ??= Places;
        FitResult onArray = FitSearch.Find(pieces, places, board);
        FitResult onMask = FitSearch.Find(pieces, places, BoardMask.From(board));
        // Compares the results whole, so a difference in skipped slots or game over fails here
        // too, even in a test that checks only the fit.
        Assert.Equal(onArray, onMask);
        return onArray;
    }

    private static string[] LogOf(FitResult result)
    {
        // The clock always says 7, so each line starts with "7 ", and cutting those two characters
        // leaves the bare message.
        var log = new Log(() => 7);
        FitSearch.WriteLog(result, log);
        return log.Lines.Select(l => l["7 ".Length..]).ToArray();
    }

    private static void AssertFit(FitResult result, int slot, int angleIndex, int x, int z)
    {
        Assert.True(result.Found);
        Assert.False(result.GameOver);
        Assert.Equal((slot, angleIndex, x, z), (result.Slot, result.AngleIndex, result.X, result.Z));
        // The index counts quarter turns: index 3 means 270 degrees.
        Assert.Equal(angleIndex * 90, result.Angle);
    }

    /// <summary>
    /// Halves decide what is on the board at its edges: -0.5 gives row 0 and 8.5 gives row 8, both
    /// on it, while 9.5 gives 10, off it. 7.5 and 8.5 share row 8, so two cubes one cell apart can
    /// land in the same row.
    /// </summary>
    [Theory]
    [InlineData(8.5f, 8)]
    [InlineData(9.5f, 10)]
    [InlineData(-0.5f, 0)]
    [InlineData(-0.51f, -1)]
    [InlineData(7.5f, 8)]
    [InlineData(0.49999f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-1.5f, -2)]
    [InlineData(3.0000005f, 3)]
    public void Cells_round_half_to_even(float value, int cell)
    {
        Assert.Equal(cell, FitSearch.Cell(value));
    }

    [Theory]
    // x + offset = -0.5 is row 0 (on the board) at the first trial x.
    [InlineData(0.5f, -1)]
    // -1.5 is row -2; 0 + -0.5 is row 0.
    [InlineData(-0.5f, 0)]
    // 0 + -0.51 is row -1 (off), so the cube first lands at x = 1.
    [InlineData(-0.51f, 1)]
    [InlineData(0.49f, 0)]
    public void The_first_fit_on_an_empty_board_follows_the_rounding_at_the_low_edge(float offsetX, int firstX)
    {
        // The z offset is 1 in each case, so the first z is -1, which puts the cube in column 0;
        // only x depends on the rounding under test.
        var pieces = new[] { Loose(Places[0], new Vector3(offsetX, 0.6f, 1f)), Built(1, Places[1]), Built(2, Places[2]) };

        AssertFit(Search(pieces, new int[9, 9]), 0, 0, firstX, -1);
    }

    [Fact]
    public void A_cube_at_row_eight_and_a_half_is_on_the_last_row()
    {
        // Only cell (8, 0) is free. The two cubes share it only at x = 8: 8.5 and 7.5 both round to 8,
        // while at x = 7 the second cube's 6.5 rounds to the occupied row 6.
        var pieces = new[] { Loose(Places[0], new Vector3(0.5f, 0.6f, 1f), new Vector3(-0.5f, 0.6f, 1f)), Built(3, Places[1]), Built(3, Places[2]) };

        // Both cubes end up in cell (8, 0) and this still counts as a fit: each cube is tested
        // against the board, not against the other cubes of its piece. The root's z is -1 because
        // -1 + 1 is the free column 0.
        AssertFit(Search(pieces, Full((8, 0))), 0, 0, 8, -1);
    }

    [Fact]
    public void Halves_round_to_even_rows_and_miss_free_odd_rows()
    {
        // Only the odd rows are free. x + 1.5 for x = -1 to 8 is 0.5 to 9.5, which rounds to the even
        // rows 0 to 8 and finally to row 10, off the board; rounding halves up would reach the odd rows.
        var free = new List<(int, int)>();
        for (int r = 1; r < 9; r += 2)
            for (int c = 0; c < 9; c++) free.Add((r, c));
        var pieces = new[] { Loose(Places[0], new Vector3(1.5f, 0.6f, 1f)), Built(3, Places[1]), Built(3, Places[2]) };

        FitResult result = Search(pieces, Full(free.ToArray()));

        // The other two slots hold shape 3, which must not fit into single free rows at any angle,
        // or Found would be true and hide the miss of slot 0.
        Assert.False(result.Found);
        Assert.True(result.GameOver);
    }

    [Theory]
    [InlineData(1, 0)] [InlineData(1, 90)] [InlineData(1, 180)] [InlineData(1, 270)]
    [InlineData(2, 90)] [InlineData(3, 0)] [InlineData(3, 90)] [InlineData(3, 180)] [InlineData(3, 270)]
    [InlineData(4, 180)] [InlineData(5, 90)] [InlineData(6, 0)] [InlineData(7, 0)] [InlineData(7, 90)]
    [InlineData(8, 270)] [InlineData(9, 90)] [InlineData(9, 270)]
    public void Empty_board_the_first_piece_fits_at_angle_zero_at_the_first_position_keeping_it_on(int shape, int startAngle)
    {
        // Offsets after the starting turn about the footprint's centre.
        (int x, int z)[] cells = MapFichas.Create(shape, new Rng(1))!.CubePos.Select(p => ((int)p.X, (int)p.Z)).ToArray();
        // Shapes 5 and 6 cover the same cells at every starting angle, so their expected cells are
        // left unturned.
        bool turns = shape != 5 && shape != 6;
        // Each pass is a quarter turn about (1, 1), sending (x, z) to (z, 2 - x): (0, 0) goes to
        // (0, 2), (2, 1) goes to (1, 0), and (1, 1) stays.
        for (int t = 0; turns && t < startAngle / 90; t++)
            cells = cells.Select(c => (c.z, 2 - c.x)).ToArray();
        // Roots go z outer, x inner: the first one on the board has the smallest z, then the smallest x.
        int firstX = -cells.Min(c => c.x), firstZ = -cells.Min(c => c.z);
        var pieces = new[] { Built(shape, Places[0], startAngle), Built(5, Places[1]), Built(6, Places[2]) };

        FitResult result = Search(pieces, new int[9, 9]);

        // The root makes up for the smallest offsets. Shape 7 at 90 degrees has x = 1 and z = 0 to
        // 2, so its first root is (-1, 0), partly outside the board although its cubes are on it.
        AssertFit(result, 0, 0, firstX, firstZ);
        Assert.Equal(0u, result.PlacedMask);
        Assert.Equal(FitLines, LogOf(result));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(8, 0)]
    [InlineData(0, 8)]
    public void One_free_cell_fits_no_piece_of_several_cubes(int r, int c)
    {
        var pieces = new[] { Built(8, Places[0]), Built(5, Places[1], 90), Built(4, Places[2], 270) };

        FitResult result = Search(pieces, Full((r, c)));

        Assert.False(result.Found);
        // Game over takes both: no fit found, and at least one piece still waiting at its own
        // place.
        Assert.True(result.AnyWaiting);
        Assert.True(result.GameOver);
        Assert.Equal([FitSearch.LogGameOver], LogOf(result));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(8, 8)]
    [InlineData(3, 7)]
    public void One_free_cell_takes_the_single_cube(int r, int c)
    {
        // The single cube is put last, so the search must go through all turns and positions of
        // two larger pieces before it reaches the one that fits.
        var pieces = new[] { Built(8, Places[0]), Built(9, Places[1], 90), Built(6, Places[2], 180) };

        FitResult result = Search(pieces, Full((r, c)));

        // The cube sits at offset (1, 1), so the root goes one cell before it in both directions.
        AssertFit(result, 2, 0, r - 1, c - 1);
        // Slots 0 and 1 were searched in vain and leave no line; only placed pieces are logged as
        // skipped.
        Assert.Equal(FitLines, LogOf(result));
    }

    /// <summary>
    /// At 0 and 180 degrees the line lies along x and needs one more quarter turn. At 90 and 270 it
    /// already lies along z, so the untouched angle, index 0, comes first.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(180, 1)]
    [InlineData(90, 0)]
    [InlineData(270, 0)]
    public void A_line_across_a_free_run_along_z_fits_only_once_turned(int startAngle, int angleIndex)
    {
        var pieces = new[] { Built(7, Places[0], startAngle), Built(1, Places[1]), Built(5, Places[2]) };

        FitResult result = Search(pieces, Full((4, 3), (4, 4), (4, 5)));

        // Along z the line's offsets are x = 1, z = 0 to 2.
        AssertFit(result, 0, angleIndex, 3, 3);
    }

    [Fact]
    public void A_placed_piece_is_skipped_and_the_round_ends_when_the_waiting_two_fit_nowhere()
    {
        // The placed single cube would fit the free cell if it were searched.
        var pieces = new[] { Moved(Built(6, Places[0]), new Vector3(2, 0, 5)), Built(1, Places[1]), Built(9, Places[2], 90) };

        // The free cell (2, 2) would take a single cube with its root at (1, 1). A search that
        // forgot to skip slot 0 would report that fit and keep the round going.
        FitResult result = Search(pieces, Full((2, 2)));

        Assert.False(result.Found);
        Assert.Equal(1u, result.PlacedMask);
        Assert.True(result.GameOver);
        Assert.Equal([FitSearch.LogPlaced, FitSearch.LogGameOver], LogOf(result));
    }

    [Fact]
    public void Skipped_slots_come_before_the_fit_in_the_log()
    {
        var pieces = new[] { Moved(Built(1, Places[0]), new Vector3(0, 0, 0)), Built(6, Places[1]), Built(6, Places[2]) };

        FitResult result = Search(pieces, Full((5, 6)));

        // Slots 1 and 2 hold the same single cube and either would fit; the lower slot wins. Cell
        // (5, 6) less the cube's offset (1, 1) gives the root (4, 5).
        AssertFit(result, 1, 0, 4, 5);
        Assert.Equal(1u, result.PlacedMask);
        Assert.Equal([FitSearch.LogPlaced, .. FitLines], LogOf(result));
    }

    [Fact]
    public void All_three_placed_gives_three_skips_and_no_game_over()
    {
        var pieces = new[]
        {
            Moved(Built(1, Places[0]), new Vector3(0, 0, 0)),
            Moved(Built(6, Places[1]), new Vector3(3, 0, 4)),
            Moved(Built(7, Places[2]), new Vector3(6, 0, 6)),
        };

        // The board is empty, so there is room for all three pieces; nothing is found only because
        // each of them is skipped.
        FitResult result = Search(pieces, new int[9, 9]);

        Assert.False(result.Found);
        Assert.False(result.AnyWaiting);
        Assert.False(result.GameOver);
        // Bit k stands for slot k, so three placed pieces give binary 111. With no piece waiting,
        // the lack of a fit does not end the round.
        Assert.Equal(0b111u, result.PlacedMask);
        Assert.Equal([FitSearch.LogPlaced, FitSearch.LogPlaced, FitSearch.LogPlaced], LogOf(result));
    }

    [Fact]
    public void A_piece_at_another_slots_place_is_searched_but_does_not_keep_the_round_alive()
    {
        // Slot 0 waits at slot 1's place: it is not skipped, yet only a root at its own place counts as waiting.
        var pieces = new[]
        {
            Built(3, Places[1]),
            Moved(Built(1, Places[0]), new Vector3(0, 0, 0)),
            Moved(Built(1, Places[0]), new Vector3(4, 0, 0)),
        };

        FitResult result = Search(pieces, Full((6, 6)));

        Assert.False(result.Found);
        // Bits 1 and 2 are set but bit 0 is not: slot 0 stands at one of the waiting places,
        // though not its own, and is therefore searched. It finds no room, and as no slot is
        // waiting at its own place the round is not over.
        Assert.Equal(0b110u, result.PlacedMask);
        Assert.False(result.GameOver);
        Assert.Equal([FitSearch.LogPlaced, FitSearch.LogPlaced], LogOf(result));
    }

    /// <summary>
    /// The tolerance lies between the two drifts. Near -5 neighbouring floats are about 0.0000005
    /// apart, so both drifts survive being added to the place.
    /// </summary>
    [Theory]
    [InlineData(0.000005f, false)]
    [InlineData(0.00002f, true)]
    public void A_root_counts_as_waiting_within_the_position_tolerance(float drift, bool placed)
    {
        var pieces = new[]
        {
            Moved(Built(6, Places[0]), Places[0] + new Vector3(drift, 0, 0)),
            Moved(Built(1, Places[1]), new Vector3(0, 0, 0)),
            Moved(Built(1, Places[2]), new Vector3(4, 0, 0)),
        };

        FitResult result = Search(pieces, Full((1, 1)));

        Assert.Equal(placed, result.IsPlaced(0));
        // The other two slots are placed, so the outcome rests on slot 0: still waiting, it takes
        // the free cell; counted as placed, it leaves nothing to search. Neither way is the round
        // over.
        Assert.Equal(!placed, result.Found);
        Assert.False(result.GameOver);
    }

    [Fact]
    public void The_trial_turn_goes_on_top_of_turns_already_made()
    {
        // An L turned once by a tap: at the waiting place its cubes already sit along z.
        var tapped = Built(1, Places[0], 90);
        // If the trial angle replaced the earlier turn instead of adding to it, the fit would come
        // out at index 0 rather than 3.
        var pieces = new[] { tapped, Built(3, Places[1]), Built(3, Places[2]) };
        // Free cells take the L as built at angle 0: (0,0) (1,0) (2,0) (2,1) shifted to rows 3-5, columns 6-7.
        int[,] board = Full((3, 6), (4, 6), (5, 6), (5, 7));

        // 90 + 270 is a whole turn: the search finds it at trial angle 270.
        AssertFit(Search(pieces, board), 0, 3, 3, 6);
    }

    [Fact]
    public void Both_board_forms_agree_on_random_cases()
    {
        // The fixed seed makes every run try the same cases, so a disagreement can be repeated.
        var rng = new Rng(20240611);
        int found = 0, gameOver = 0, survived = 0;
        var pieces = new PieceInput[3];
        for (int round = 0; round < 3000; round++)
        {
            // The share of occupied cells is drawn anew for each round, so boards run from nearly
            // empty, where pieces fit easily, to nearly full, where the game ends.
            float density = rng.Value();
            var board = new int[9, 9];
            for (int r = 0; r < 9; r++)
                for (int c = 0; c < 9; c++)
                    board[r, c] = rng.Value() < density ? 1 : 0;

            for (int k = 0; k < 3; k++)
            {
                int shape = rng.Range(1, 10);
                Vector3 place = Places[k];
                int where = rng.Range(0, 6);
                // 4 puts the piece at the next slot's place, which is searched but not counted as
                // waiting, and 5 moves it to a whole-number root on or beside the board, which
                // counts as placed. Other values leave it at its own place.
                if (where == 4) place = Places[(k + 1) % 3];
                PieceInput piece = Built(shape, place, rng.Range(0, 4) * 90);
                if (where == 5) piece = Moved(piece, new Vector3(rng.Range(-1, 9), 0, rng.Range(-1, 9)));
                if (rng.Value() < 0.3f)
                {
                    // Cubes nudged by quarter cells, so halves land on rounding boundaries.
                    var nudged = new PieceInput { Root = piece.Root };
                    for (int i = 0; i < piece.Cubes.Count; i++)
                    {
                        var d = new Vector3(rng.Range(-2, 3) * 0.25f, 0, rng.Range(-2, 3) * 0.25f);
                        // Only the position moves; the turning point stays, so the nudged cubes
                        // also turn about a centre they no longer match. An offset of 1 nudged by
                        // half a cell gives 1.5, where rounding to even matters.
                        nudged.Cubes.Add(piece.Cubes.Position(i) + d, piece.Cubes.Point(i), piece.Cubes.Axis(i));
                    }
                    piece = nudged;
                }
                pieces[k] = piece;
            }

            // The comparison of the two board forms happens inside Search; the counts below only
            // show that the cases were varied enough.
            FitResult result = Search(pieces, board);
            if (result.Found) found++;
            else if (result.GameOver) gameOver++;
            else survived++;
        }
        // The cases cover every outcome, not only the easy one.
        Assert.True(found > 300, $"found {found}");
        Assert.True(gameOver > 300, $"game over {gameOver}");
        // The bar is low because this outcome needs all three slots to be away from their own
        // places and no fit to be found, which is rare.
        Assert.True(survived > 10, $"all placed {survived}");
    }

    [Fact]
    public void Board_mask_reads_occupied_cells_as_the_array_does()
    {
        var board = new int[9, 9];
        board[0, 0] = 1;
        board[8, 8] = 1;
        board[3, 5] = 1;
        board[4, 4] = 2; // only 1 means occupied

        BoardMask mask = BoardMask.From(board);

        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                Assert.Equal(board[r, c] == 1, mask.IsOccupied(r, c));
        // Column c is bit c of its row, so the one occupied cell (3, 5) makes row 3 read as 32.
        Assert.Equal((ushort)(1 << 5), mask.RowBits(3));
        mask.Set(3, 5, false);
        mask.Set(2, 1, true);
        Assert.False(mask.IsOccupied(3, 5));
        Assert.True(mask.IsOccupied(2, 1));
        // A row off the board throws instead of reading as free or occupied, so callers must check
        // the range first.
        Assert.Throws<ArgumentOutOfRangeException>(() => mask.IsOccupied(9, 0));
    }

    [Fact]
    public void A_piece_holds_at_most_nine_cubes()
    {
        var cubes = new PieceCubes();
        for (int i = 0; i < PieceCubes.Capacity; i++) cubes.Add(new Vector3(i, 0, 0), Vector3.Zero, Vector3.UnitY);

        Assert.Equal(new Vector3(8, 0, 0), cubes.Position(8));
        // The tenth cube is refused with an exception; the store does not grow.
        Assert.Throws<InvalidOperationException>(() => cubes.Add(Vector3.Zero, Vector3.Zero, Vector3.Zero));
        cubes.Clear();
        Assert.Equal(0, cubes.Count);
        // Reading is checked against the current count, not the capacity: index 0 held a cube
        // before Clear and must throw after it.
        Assert.Throws<ArgumentOutOfRangeException>(() => cubes.Position(0));
    }

    [Fact]
    public void A_place_per_slot_is_required()
    {
        var pieces = new[] { Built(1, Places[0]) };
        // One piece against three places is an error in the call, reported by an exception and not
        // by a result without a fit.
        Assert.Throws<ArgumentException>(() => FitSearch.Find(pieces, Places, new int[9, 9]));
    }

    [Fact]
    public void Searching_allocates_nothing()
    {
        var pieces = new[] { Built(3, Places[0]), Built(1, Places[1], 90), Built(9, Places[2], 180) };
        // The three free cells lie apart and each piece has several cubes, so nothing fits and
        // every call runs the full search, with no early way out.
        int[,] board = Full((0, 0), (4, 4), (8, 8));
        BoardMask mask = BoardMask.From(board);
        var places = Places;
        // Runs both forms beforehand so that one-time costs of a first call, such as compiling the
        // methods, stay out of the measurement.
        for (int i = 0; i < 100; i++)
        {
            FitSearch.Find(pieces, places, board);
            FitSearch.Find(pieces, places, mask);
        }

        long allocated = Allocations.During(() =>
        {
            // Many calls are measured together, and the total must be exactly zero, so even a
            // small allocation in a single call would show. Reloading the mask from the array is
            // held to the same rule.
            for (int i = 0; i < 200; i++)
            {
                FitSearch.Find(pieces, places, board);
                FitSearch.Find(pieces, places, mask);
                mask.Load(board);
            }
        });

        Assert.Equal(0, allocated);
    }
}
