using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Autoplay;
using Stackora.Game.Core;

namespace Stackora.Game.Tests;

/// <summary>
/// The landing preview against the release it foretells: the ghost's cells are the cells the release writes, the
/// glowing lines are the lines then cleared, and where the piece would not fit nothing shows.
/// </summary>
public sealed class LandingPreviewTests : IDisposable
{
    public LandingPreviewTests() => StackoraGame.ResetStatics();

    public void Dispose() => StackoraGame.ResetStatics();

    // Shapes at their first quarter turn, cells as (row, column) offsets from the root:
    // 1 is (0,0) (1,0) (2,0) (2,1); 2 is (0,0) (1,0) (2,0) (1,1); 3 is (0,0) (1,0) (2,0) (2,1) (2,2).
    public static TheoryData<string, int, int, int, int[], int[], int[]> Drops => new()
    {
        // why, shape, root row, root column, rows filled round the piece, columns filled round it, lone cubes
        { "no line", 1, 2, 3, [], [], [] },
        { "one row", 3, 4, 4, [6], [], [] },
        { "a row crossing a column", 3, 4, 4, [6], [4], [] },
        { "two rows", 2, 0, 0, [0, 1], [], [] },
        { "three rows and three columns", 3, 0, 0, [0, 1, 2], [0, 1, 2], [] },
        { "a row with a gap left", 1, 2, 3, [], [], [20, 21, 22, 23, 24, 25, 26, 27] },
        { "over a taken cell", 3, 4, 4, [], [], [66] },
        { "a cube beyond the last row", 3, 7, 2, [], [], [] },
        { "a cube beyond the last column", 3, 2, 7, [], [], [] },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void TheGhostIsWhatTheReleaseWrites_AndTheGlowIsWhatItClears(string why, int shape, int row, int column, int[] rows,
        int[] columns, int[] cubes)
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, shape);
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        (int, int)[] offsets = Offsets(piece);
        var takes = offsets.Select(o => (row + o.Item1, column + o.Item2)).ToHashSet();
        foreach (int r in rows)
            for (int c = 0; c < 9; c++) Fill(p, takes, r, c);
        foreach (int c in columns)
            for (int r = 0; r < 9; r++) Fill(p, takes, r, c);
        foreach (int cell in cubes) p.PutCube(cell / 10, cell % 10);
        int[,] before = p.BoardCopy();
        int linesBefore = p.Game.RecuentoRonda.Lines;

        Hold(p, piece, row, column);
        LandingPreview preview = Preview(p);
        bool fits = takes.All(t => t.Item1 is >= 0 and < 9 && t.Item2 is >= 0 and < 9 && before[t.Item1, t.Item2] == 0);
        Assert.True(fits == preview.Showing, $"{why}: the preview is {(preview.Showing ? "" : "not ")}shown");
        var shown = Enumerable.Range(0, preview.CellCount).Select(preview.Cell).ToHashSet();
        (uint glowRows, uint glowColumns) = (preview.GlowingRows, preview.GlowingColumns);
        Assert.Equal(fits ? takes : [], shown.Select(c => (c.Row, c.Column)).ToHashSet());
        Assert.Equal(fits ? Bits(rows) : 0u, glowRows);
        Assert.Equal(fits ? Bits(columns) : 0u, glowColumns);
        // Shown, the ghosts and the floor's tints stand on those cells; not shown, none is drawn.
        Assert.Equal(fits ? takes : [], Drawn(p, "Fantasma"));
        Assert.Equal(fits ? takes : [], Drawn(p, "Huella"));
        Assert.Equal(fits ? takes : [], Drawn(p, "Borde"));

        p.Host.PointerUp();
        p.Step();

        Assert.Equal(fits, drag.IsSettled);
        Assert.False(preview.Showing);
        Assert.Empty(Drawn(p, "Fantasma"));
        Assert.Empty(Drawn(p, "Huella"));
        Assert.Empty(Drawn(p, "Borde"));
        if (!fits)
        {
            Assert.Equal(before, p.Game.tablero);
            return;
        }
        // What the release wrote: the cells its cubes settled on; what the clearing emptied: the cells written or
        // taken before that are free now.
        var written = GameDriver.Cells(piece).ToHashSet();
        Assert.Equal(takes, written);
        var emptied = new HashSet<(int, int)>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if ((before[r, c] == 1 || written.Contains((r, c))) && p.Game.tablero[r, c] == 0) emptied.Add((r, c));
        var glowing = new HashSet<(int, int)>();
        for (int r = 0; r < 9; r++)
            for (int c = 0; c < 9; c++)
                if ((glowRows & (1u << r)) != 0 || (glowColumns & (1u << c)) != 0) glowing.Add((r, c));
        Assert.Equal(glowing, emptied);
        Assert.Equal(System.Numerics.BitOperations.PopCount(glowRows) + System.Numerics.BitOperations.PopCount(glowColumns),
            p.Game.RecuentoRonda.Lines - linesBefore);
    }

    // Roots lying exactly halfway between cells, along one way or both; halves go to the even cell.
    [Theory]
    [InlineData(1, 2.5f, 3f)]
    [InlineData(1, 3.5f, 3f)]
    [InlineData(3, 4f, 4.5f)]
    [InlineData(3, 3.5f, 2.5f)]
    [InlineData(2, 0.5f, 5.5f)]
    public void ARootExactlyHalfwayBetweenCells_ShowsJustTheCellsTheReleaseWrites(int shape, float x, float z)
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, shape);
        Hold(p, piece, 3, 3);
        // The pointer stands still from here, so the drag leaves the root where it is put.
        piece.Transform.Position = new Vector3(x, DragThrow.LiftHeight, z);
        p.Step();
        LandingPreview preview = Preview(p);
        Assert.True(preview.Showing);
        var shown = Enumerable.Range(0, preview.CellCount).Select(preview.Cell).Select(c => (c.Row, c.Column)).ToHashSet();
        var rootCell = ((int)MathF.Round(x, MidpointRounding.ToEven), (int)MathF.Round(z, MidpointRounding.ToEven));
        var expected = Offsets(piece).Select(o => (rootCell.Item1 + o.Item1, rootCell.Item2 + o.Item2)).ToHashSet();
        Assert.Equal(expected, shown);
        Assert.Equal(expected, Drawn(p, "Fantasma"));

        p.Host.PointerUp();
        p.Step();

        Assert.True(piece.GetComponent<DragThrow>()!.IsSettled);
        var written = GameDriver.Cells(piece).ToList();
        Assert.Equal(piece.Transform.ChildCount, written.Count);
        Assert.Equal(expected, written.ToHashSet());
    }

    [Fact]
    public void APressThatHasNotMovedThePiece_ShowsNothing_AndNeitherDoesAPieceLeftAlone()
    {
        var p = GameDriver.Round();
        SceneObject piece = p.SetPiece(0, 3);
        LandingPreview preview = Preview(p);
        p.Step();
        Assert.False(preview.Showing);

        Vector2 at = AutoPlayer.PressPixel(p.Cam, piece);
        p.Host.PointerAt(at.X, at.Y);
        p.Host.PointerDown();
        p.Step(3);
        // Held where it waits, a release is a tap: it writes nothing, so nothing is shown.
        Assert.False(preview.Showing);
        p.Host.PointerUp();
        p.Step();
        Assert.False(preview.Showing);
    }

    [Fact]
    public void ThePreviewsObjects_HaveNoColliderTagOrBehaviour_SoNeitherTheRayNorTheRoundSeesThem()
    {
        var p = GameDriver.Round();
        Transform root = Preview(p).Transform;
        Assert.True(root.ChildCount >= 3 * LandingPreview.GhostCount + LandingPreview.BarCount);
        foreach (Transform part in root.Children)
        {
            Assert.Null(part.SceneObject.GetComponent<Collider>());
            Assert.Null(part.SceneObject.GetComponent<Behaviour>());
            Assert.NotEqual(MapMaker.RoundObjectsTag, part.SceneObject.Tag);
        }
    }

    public static TheoryData<int[], int[]> Colours => new()
    {
        // A dark colour keeps its hue and is lifted; a bright one stays; black becomes a light grey.
        { [10, 0, 5], [80, 0, 40] },
        { [90, 20, 10], [90, 20, 10] },
        { [0, 0, 0], [80, 80, 80] },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void TheGlowKeepsThePiecesHue_AndIsNeverDark(int[] given, int[] expected)
    {
        Color c = LandingPreview.Brightened(new Color(given[0] / 100f, given[1] / 100f, given[2] / 100f));
        Assert.Equal(expected, new[] { c.R, c.G, c.B }.Select(v => (int)MathF.Round(v * 100f)).ToArray());
    }

    // ---- helpers ----

    internal static LandingPreview Preview(GameDriver p) => p.Find<LandingPreview>("VistaPrevia");

    /// <summary>The cells under the preview's parts of this name that are drawn now.</summary>
    private static HashSet<(int, int)> Drawn(GameDriver p, string part) =>
        Preview(p).Transform.Children.Select(t => t.SceneObject.GetComponent<MeshRenderer>()!)
            .Where(r => r.Enabled && r.SceneObject.Name.StartsWith(part + "-", StringComparison.Ordinal))
            .Select(r => ((int)MathF.Round(r.Transform.Position.X), (int)MathF.Round(r.Transform.Position.Z))).ToHashSet();

    private static uint Bits(int[] lines) => lines.Aggregate(0u, (m, l) => m | 1u << l);

    /// <summary>Each cube's whole-number offset from the root, as (row, column).</summary>
    internal static (int, int)[] Offsets(SceneObject piece)
    {
        Vector3 root = piece.Transform.Position;
        return piece.Transform.Children
            .Select(c => ((int)MathF.Round(c.Position.X - root.X), (int)MathF.Round(c.Position.Z - root.Z))).ToArray();
    }

    private static void Fill(GameDriver p, HashSet<(int, int)> takes, int r, int c)
    {
        if (!takes.Contains((r, c)) && p.Game.tablero[r, c] == 0) p.PutCube(r, c);
    }

    /// <summary>Presses on the piece and drags it until its root is over (row, column), without letting go.</summary>
    private static void Hold(GameDriver p, SceneObject piece, int row, int column) => p.Hold(piece, row, column);
}
