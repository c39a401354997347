using System.Numerics;

namespace Stackora.Game.Core;

/// <summary>
/// The board cells a piece lands on when let go with its root at a given world position. The root is rounded
/// once (half to even); each cube's cell is the root's cell plus the cube's whole-number offset from the root.
/// Rounding every cube on its own would send two cubes of a root lying exactly halfway into one cell
/// (3.5 and 4.5 both round to 4). The fit test, the snap and the write all use these cells, so anything
/// drawn from them shows exactly what a release would write.
/// </summary>
public static class DropCells
{
    /// <summary>The cell of the root: round half to even on x and z.</summary>
    public static (int row, int column) RootCell(Vector3 root) => (FitSearch.Cell(root.X), FitSearch.Cell(root.Z));

    /// <summary>A cube's whole-number offset from its root; turns leave tiny errors, so it is taken to the nearest.</summary>
    public static int Offset(float delta) => (int)MathF.Round(delta, MidpointRounding.AwayFromZero);

    /// <summary>
    /// Fills <paramref name="rows"/> and <paramref name="columns"/> (one entry per offset) and answers whether the
    /// piece fits: every cell on the board of <see cref="MapSuelo.filas"/> by <see cref="MapSuelo.columnas"/> and
    /// free in <paramref name="tablero"/> (a cell holding 1 is taken). Once a cube is off the board, later cubes
    /// are not read from it. Reads nothing else and writes only the two spans.
    /// </summary>
    public static bool Compute(Vector3 root, ReadOnlySpan<Vector3> cubeOffsets, int[,] tablero, Span<int> rows, Span<int> columns)
    {
        ArgumentNullException.ThrowIfNull(tablero);
        if (rows.Length < cubeOffsets.Length || columns.Length < cubeOffsets.Length)
            throw new ArgumentException("Give room for one row and one column per cube.", nameof(rows));
        (int rootRow, int rootColumn) = RootCell(root);
        int off = 0, taken = 0;
        for (int i = 0; i < cubeOffsets.Length; i++)
        {
            int row = rootRow + Offset(cubeOffsets[i].X);
            int column = rootColumn + Offset(cubeOffsets[i].Z);
            rows[i] = row;
            columns[i] = column;
            if (row < 0 || row >= MapSuelo.filas) off++;
            if (column < 0 || column >= MapSuelo.columnas) off++;
            if (off == 0 && tablero[row, column] == 1) taken++;
        }
        return off == 0 && taken == 0;
    }
}
