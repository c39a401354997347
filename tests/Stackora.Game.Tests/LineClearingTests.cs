using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Behaviours;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Game.Tests;

public class LineClearingTests
{
    /// <summary>Frames on which each watched cube was switched off, and the effects played on each cell.</summary>
    private sealed class Watch
    {
        private readonly GameDriver m_Play;
        private readonly Dictionary<SceneObject, int> m_Off = new();
        private readonly Dictionary<SceneObject, string> m_Effect = new();
        private readonly HashSet<SceneObject> m_Seen = new();
        private readonly SceneObject[] m_Cubes;
        private readonly string[] m_LineEffects;

        // Line effects appear only when lines clear, so every one found belongs to the drop under test.
        public Watch(GameDriver p, IEnumerable<SceneObject> cubes)
        {
            m_Play = p;
            m_Cubes = cubes.ToArray();
            m_LineEffects = p.Game.Particles.Select(o => o.Name).ToArray();
            Assert.NotEmpty(m_LineEffects);
        }

        public int OffFrame(SceneObject cube) => m_Off[cube];

        public string EffectAt(SceneObject cube) => m_Effect[cube];

        /// <summary>Effects played per board cell (row, column), in the order they appeared.</summary>
        public Dictionary<(int, int), List<string>> EffectsByCell { get; } = new();

        private static (int, int) CellOf(Vector3 p) => (FitSearch.Cell(p.X), FitSearch.Cell(p.Z));

        public void Look()
        {
            int frame = m_Play.Rt.Time.FrameCount;
            foreach (string e in m_LineEffects)
                foreach (SceneObject o in m_Play.Effects(e))
                {
                    if (!m_Seen.Add(o)) continue;
                    (int, int) cell = CellOf(o.Transform.Position);
                    if (!EffectsByCell.TryGetValue(cell, out List<string>? list)) EffectsByCell[cell] = list = new List<string>();
                    list.Add(e);
                }
            foreach (SceneObject c in m_Cubes)
            {
                if (m_Off.ContainsKey(c)) continue;
                if (c.IsAlive && c.ActiveSelf) continue;
                m_Off[c] = frame;
                if (EffectsByCell.TryGetValue(CellOf(c.Transform.Position), out List<string>? list)) m_Effect[c] = list[^1];
            }
        }

        /// <summary>Looks now (after the drop's own frame), then after each of the given frames.</summary>
        public void Run(int frames)
        {
            Look();
            for (int i = 0; i < frames; i++)
            {
                m_Play.Step();
                Look();
            }
        }
    }

    private static string LastBoard(GameDriver p) => p.LogTexts.Last(l => l.Length == 9 * 19 && l.EndsWith('\n'));

    private static string Row(string board, int r) => board.Split('\n')[r];

    // The line of three (shape 7) turned a quarter lies along z: from root (x, z) it covers (x + 1, z .. z + 2).
    private static SceneObject LineAlongZ(GameDriver p, int slot) => p.SetPiece(slot, 7, 90);

    [Fact]
    public void Completing_row_4_empties_it_at_once_and_removes_its_cubes_in_column_order_with_one_effect()
    {
        var p = GameDriver.Round();
        var cubes = new SceneObject[9];
        for (int c = 3; c < 9; c++) cubes[c] = p.PutCube(4, c);
        SceneObject piece = LineAlongZ(p, 0);

        p.DragTo(piece, 3, 0);

        for (int c = 0; c < 3; c++) cubes[c] = piece.Transform.GetChild(c).SceneObject;
        Assert.Equal("0 0 0 0 0 0 0 0 0 ", Row(LastBoard(p), 4));
        for (int c = 0; c < 9; c++) Assert.Equal(0, p.Game.tablero[4, c]);
        var watch = new Watch(p, cubes.OrderBy(o => o.Transform.Position.Z));
        watch.Run(40);

        int[] frames = cubes.OrderBy(o => o.Transform.Position.Z).Select(watch.OffFrame).ToArray();
        for (int i = 1; i < 9; i++)
            Assert.True(frames[i] > frames[i - 1], $"column {i} went on frame {frames[i]}, column {i - 1} on {frames[i - 1]}");
        // 0.02 s per cell at 60 frames per second: never two cells in one frame.
        Assert.True(frames[8] - frames[0] >= 8);
        Assert.Single(cubes.Select(watch.EffectAt).Distinct());
        Assert.All(cubes, c => Assert.False(c.IsAlive));
        Assert.Equal(3f, p.Score.Target);
        p.SettleCounters();
        Assert.Equal(3f, p.Score.contador);
        Assert.DoesNotContain(1, p.Game.tablero.Cast<int>());
    }

    [Fact]
    public void A_crossing_row_and_column_both_clear_and_the_shared_cube_goes_once_with_the_columns_effect()
    {
        var p = GameDriver.Round();
        // Row 2 lacks columns 7 and 8; column 7 lacks rows 1, 2 and 3. The T fills exactly those.
        for (int c = 0; c < 7; c++) p.PutCube(2, c);
        for (int r = 0; r < 9; r++)
            if (r is not (1 or 2 or 3)) p.PutCube(r, 7);
        SceneObject piece = p.SetPiece(0, 2); // (0,0) (1,0) (2,0) (1,1)
        SceneObject[] all = Enumerable.Range(0, 9).SelectMany(r => Enumerable.Range(0, 9).Select(c => p.Game.tableroObj[r, c]))
            .Where(o => o is not null).Select(o => o!).ToArray();

        p.DragTo(piece, 1, 7);

        Assert.Equal(9 + 9 - 1, all.Length + piece.Transform.ChildCount); // the two lines, their shared cell once
        string board = LastBoard(p);
        Assert.Equal("0 0 0 0 0 0 0 0 0 ", Row(board, 2));
        Assert.All(board.Split('\n').Take(9), line => Assert.Equal('0', line[7 * 2]));
        Assert.DoesNotContain(1, p.Game.tablero.Cast<int>());

        SceneObject shared = piece.Transform.GetChild(1).SceneObject; // root + (1, 0): cell (2, 7)
        Assert.Equal(new Vector3(2, 0.6f, 7), shared.Transform.Position);
        SceneObject rowCube = piece.Transform.GetChild(3).SceneObject; // (2, 8)
        var watch = new Watch(p, all.Concat(Enumerable.Range(0, 4).Select(i => piece.Transform.GetChild(i).SceneObject)).Distinct());
        watch.Run(40);

        // The column's routine reaches row 2 at its third step; the row's reaches column 7 at its eighth.
        SceneObject columnRow0 = all.First(o => o.Name == "Relleno-0-7");
        Assert.True(watch.OffFrame(shared) < watch.OffFrame(rowCube));
        Assert.True(watch.OffFrame(shared) > watch.OffFrame(columnRow0));
        Assert.Single(watch.EffectsByCell[(2, 7)]);
        Assert.Equal(watch.EffectAt(columnRow0), watch.EffectAt(shared));
        Assert.All(all, c => Assert.False(c.IsAlive));
        Assert.False(shared.IsAlive);
    }

    [Fact]
    public void Two_rows_completed_together_clear_side_by_side()
    {
        var p = GameDriver.Round();
        var rows = new List<SceneObject>[] { new(), new() };
        for (int c = 1; c < 9; c++)
        {
            rows[0].Add(p.PutCube(3, c));
            rows[1].Add(p.PutCube(4, c));
        }
        SceneObject pair = p.SetPiece(0, 8); // (0,1) (1,1): along x

        p.DragTo(pair, 3, -1);

        rows[0].Add(pair.Transform.GetChild(0).SceneObject);
        rows[1].Add(pair.Transform.GetChild(1).SceneObject);
        Assert.Equal("0 0 0 0 0 0 0 0 0 ", Row(LastBoard(p), 3));
        Assert.Equal("0 0 0 0 0 0 0 0 0 ", Row(LastBoard(p), 4));
        var watch = new Watch(p, rows[0].Concat(rows[1]));
        watch.Run(40);
        for (int k = 0; k < 2; k++)
        {
            List<SceneObject> ordered = rows[k].OrderBy(o => o.Transform.Position.Z).ToList();
            Assert.Single(ordered.Select(watch.EffectAt).Distinct());
            // Side by side: cell c of each row goes on the same frame.
            Assert.Equal(watch.OffFrame(ordered[5]), watch.OffFrame(rows[1 - k].OrderBy(o => o.Transform.Position.Z).ElementAt(5)));
        }
        Assert.All(rows[0].Concat(rows[1]), c => Assert.False(c.IsAlive));
    }

    [Fact]
    public void A_row_of_eight_is_not_cleared()
    {
        var p = GameDriver.Round();
        for (int c = 4; c < 9; c++) p.PutCube(4, c);
        SceneObject piece = LineAlongZ(p, 0);

        p.DragTo(piece, 3, 0); // fills columns 0 to 2; column 3 stays free

        Assert.Equal("1 1 1 0 1 1 1 1 1 ", Row(LastBoard(p), 4));
        p.Step(40);
        for (int c = 0; c < 9; c++)
        {
            Assert.Equal(c == 3 ? 0 : 1, p.Game.tablero[4, c]);
            Assert.Equal(c != 3, p.Game.tableroObj[4, c].Alive() && p.Game.tableroObj[4, c]!.ActiveSelf);
        }
    }

    [Fact]
    public void Freeing_lines_rescues_a_round_that_would_otherwise_end()
    {
        var p = GameDriver.Round();
        // Full but for one hole per row (no two holes side by side) and the three cells the line fills.
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
            {
                bool hole = r == 4 ? c < 3 : c == (r + 5) % 9;
                if (!hole) p.PutCube(r, c);
            }
        SceneObject line = LineAlongZ(p, 0);
        p.SetPiece(1, 3);
        p.SetPiece(2, 3);
        int over = p.LogTexts.Count(l => l == FitSearch.LogGameOver);

        p.DragTo(line, 3, 0);
        p.Step(2);

        // Row 4 and column 0 fill up and clear; the large corner, which fitted nowhere, fits in them.
        Assert.Equal(over, p.LogTexts.Count(l => l == FitSearch.LogGameOver));
        Assert.Equal(FitSearch.LogAngles, p.LogTexts.Last(l => l.StartsWith("fin", StringComparison.Ordinal)));
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        for (int i = 0; i < 9; i++)
        {
            Assert.Equal(0, p.Game.tablero[4, i]);
            Assert.Equal(0, p.Game.tablero[i, 0]);
        }
        Assert.Equal(9 * 9 - 8 - 17, p.Game.tablero.Cast<int>().Sum());
    }

    [Fact]
    public void A_cube_dropped_into_a_freed_cell_before_the_routine_passes_stays()
    {
        var p = GameDriver.Round();
        var old = new SceneObject[9];
        for (int c = 3; c < 9; c++) old[c] = p.PutCube(4, c);
        SceneObject line = LineAlongZ(p, 0);
        SceneObject single = p.SetPiece(1, 6); // one cube at root + (1, 1)

        p.DragTo(line, 3, 0);
        Assert.True(p.Game.BorrandoLineas);
        // Pressed and dropped while the row is still going: into its last cell, which the routine reaches last.
        p.DragTo(single, 3, 7, frames: 3);
        SceneObject fresh = single.Transform.GetChild(0).SceneObject;
        Assert.True(old[8].IsAlive, "the drop was meant to land before the routine reached column 8");
        Assert.True(p.Game.BorrandoLineas);

        p.Step(40);
        Assert.False(p.Game.BorrandoLineas);
        Assert.False(old[8].IsAlive);
        Assert.True(fresh.IsAlive);
        Assert.True(fresh.ActiveInHierarchy);
        Assert.Equal(new Vector3(4, 0.6f, 8), fresh.Transform.Position);
        Assert.Equal(1, p.Game.tablero[4, 8]);
        Assert.Same(fresh, p.Game.tableroObj[4, 8]);
        for (int c = 0; c < 8; c++)
        {
            Assert.Equal(0, p.Game.tablero[4, c]);
            Assert.False(p.Game.tableroObj[4, c].Alive());
        }
    }

    [Fact]
    public void A_new_round_while_a_line_is_going_leaves_the_routine_nothing_to_do()
    {
        var p = GameDriver.Round();
        for (int c = 3; c < 9; c++) p.PutCube(4, c);
        p.DragTo(LineAlongZ(p, 0), 3, 0);
        Assert.True(p.Game.BorrandoLineas);

        ManagerGameSingleton.Instance.SetGameState(GameState.PLAYING_inicio);
        p.Step(40);

        Assert.False(p.Game.BorrandoLineas);
        Assert.Equal(GameState.PLAYING, ManagerGameSingleton.Instance.gameState);
        Assert.DoesNotContain(1, p.Game.tablero.Cast<int>());
        Assert.Equal(3, p.Game.numFichasDisponibles);
        Assert.Null(p.Rt.Find("Relleno"));
        // The fresh pieces are untouched and can be played.
        SceneObject piece = p.SetPiece(2, 6);
        p.DragTo(piece, 0, 0);
        Assert.True(piece.GetComponent<DragThrow>()!.IsSettled);
    }
}
