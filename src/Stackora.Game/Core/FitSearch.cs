using System.Numerics;
using System.Runtime.CompilerServices;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>
/// The cubes of one offered piece as the game-over search needs them: per cube, in child order,
/// its present world position and its turning point and axis. Fixed capacity and no heap, so
/// the round controller can refill the same three values before every search.
/// </summary>
public struct PieceCubes
{
    public const int Capacity = 9;

    [InlineArray(Capacity)]
    private struct Block
    {
        private Vector3 m_Element;
    }

    private Block m_Positions;
    private Block m_Points;
    private Block m_Axes;
    private int m_Count;

    public readonly int Count => m_Count;

    public void Clear() => m_Count = 0;

    public void Add(Vector3 position, Vector3 point, Vector3 axis)
    {
        if (m_Count >= Capacity)
            throw new InvalidOperationException($"A piece holds at most {Capacity} cubes; call Clear before refilling it.");
        m_Positions[m_Count] = position;
        m_Points[m_Count] = point;
        m_Axes[m_Count] = axis;
        m_Count++;
    }

    public readonly Vector3 Position(int i) => m_Positions[Check(i)];

    public readonly Vector3 Point(int i) => m_Points[Check(i)];

    public readonly Vector3 Axis(int i) => m_Axes[Check(i)];

    private readonly int Check(int i)
    {
        if ((uint)i >= (uint)m_Count) throw new ArgumentOutOfRangeException(nameof(i));
        return i;
    }
}

/// <summary>One slot of the search: the piece root's world position and its cubes.</summary>
public struct PieceInput
{
    public Vector3 Root;
    public PieceCubes Cubes;
}

/// <summary>
/// The outcome of one game-over search, with what the caller needs to write the log:
/// the slots skipped as placed (only those visited before the fit), and the first fit.
/// </summary>
public readonly record struct FitResult
{
    /// <summary>A waiting piece fits somewhere: the round goes on.</summary>
    public bool Found { get; init; }

    /// <summary>Slot of the first fit, or -1.</summary>
    public int Slot { get; init; }

    /// <summary>Trial angle of the first fit as an index 0 to 3 (0, 90, 180, 270 degrees), or -1.</summary>
    public int AngleIndex { get; init; }

    /// <summary>Trial root position (x, 0, z) of the first fit.</summary>
    public int X { get; init; }

    public int Z { get; init; }

    /// <summary>Bit k set when slot k was skipped as placed. Slots after the fitting one are not visited.</summary>
    public uint PlacedMask { get; init; }

    /// <summary>Number of slots searched over (the length of the input).</summary>
    public int SlotCount { get; init; }

    /// <summary>Some slot's root is at that slot's own waiting place.</summary>
    public bool AnyWaiting { get; init; }

    public int Angle => AngleIndex < 0 ? -1 : AngleIndex * 90;

    /// <summary>Nothing fits and a piece still waits: the round ends.</summary>
    public bool GameOver => !Found && AnyWaiting;

    public bool IsPlaced(int slot) => (uint)slot < 32u && (PlacedMask & (1u << slot)) != 0;
}

/// <summary>
/// The board as one bit mask per row (bit c of row r set when cell [r, c] is occupied),
/// for the faster form of the search.
/// </summary>
public struct BoardMask
{
    public const int MaxSize = 16;

    [InlineArray(MaxSize)]
    private struct Rows
    {
        private ushort m_Element;
    }

    private Rows m_Rows;

    public BoardMask(int filas, int columnas)
    {
        if ((uint)filas > MaxSize || (uint)columnas > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(filas), $"A board mask holds at most {MaxSize} by {MaxSize} cells.");
        Filas = filas;
        Columnas = columnas;
    }

    public int Filas { readonly get; private set; }

    public int Columnas { readonly get; private set; }

    public static BoardMask From(int[,] tablero)
    {
        var mask = new BoardMask(tablero.GetLength(0), tablero.GetLength(1));
        mask.Load(tablero);
        return mask;
    }

    /// <summary>Copies the board; a cell counts as occupied when it holds 1, as in the search on the array.</summary>
    public void Load(int[,] tablero)
    {
        this = new BoardMask(tablero.GetLength(0), tablero.GetLength(1));
        for (int r = 0; r < Filas; r++)
        {
            int bits = 0;
            for (int c = 0; c < Columnas; c++)
                if (tablero[r, c] == 1) bits |= 1 << c;
            m_Rows[r] = (ushort)bits;
        }
    }

    public void Set(int row, int column, bool occupied)
    {
        CheckCell(row, column);
        int bit = 1 << column;
        m_Rows[row] = (ushort)(occupied ? m_Rows[row] | bit : m_Rows[row] & ~bit);
    }

    public readonly bool IsOccupied(int row, int column)
    {
        CheckCell(row, column);
        return (m_Rows[row] & (1 << column)) != 0;
    }

    public readonly ushort RowBits(int row)
    {
        if ((uint)row >= (uint)Filas) throw new ArgumentOutOfRangeException(nameof(row));
        return m_Rows[row];
    }

    private readonly void CheckCell(int row, int column)
    {
        if ((uint)row >= (uint)Filas) throw new ArgumentOutOfRangeException(nameof(row));
        if ((uint)column >= (uint)Columnas) throw new ArgumentOutOfRangeException(nameof(column));
    }
}

/// <summary>
/// Decides whether any waiting piece, in any of its four quarter turns, fits anywhere on the board.
/// Works on computed cube positions only: no scene objects, no allocation. The search order
/// (slots, then angles 0, 90, 180, 270, then z outer and x inner from -1) fixes which fit is
/// reported first.
/// </summary>
public static class FitSearch
{
    public const string LogPlaced = "fin4 FICHAS";
    public const string LogFound = "fin0 dentro Ficha, sitio encontrado";
    public const string LogRows = "fin1 FILAS";
    public const string LogColumns = "fin2 COLUMNAS";
    public const string LogAngles = "fin3 ANGULOS";
    public const string LogGameOver = "fin GAMEOVER";

    /// <summary>The trial angles are the index times 90 degrees: 0, 90, 180, 270, in that order.</summary>
    public const int AngleCount = 4;

    private const float SamePositionEpsilon = 1e-10f;

    /// <summary>The board cell of a world coordinate: round half to even, then to an integer.</summary>
    public static int Cell(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>Two positions are the same when their squared distance is below 1e-10.</summary>
    public static bool SamePosition(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < SamePositionEpsilon;

    /// <summary>
    /// Searches on the board array. <paramref name="waitingPlaces"/>[k] is the waiting place of slot k.
    /// A slot whose root is at none of the places has been placed and is skipped; the round can only
    /// end when some slot's root is at its own place.
    /// Trial roots run over -1 to rows - 1 and -1 to columns - 1 of <paramref name="tablero"/>;
    /// a cube is on the board within <see cref="MapSuelo.filas"/> by <see cref="MapSuelo.columnas"/>.
    /// </summary>
    public static FitResult Find(ReadOnlySpan<PieceInput> pieces, ReadOnlySpan<Vector3> waitingPlaces, int[,] tablero)
    {
        ArgumentNullException.ThrowIfNull(tablero);
        CheckSlots(pieces, waitingPlaces);
        int trialRows = tablero.GetLength(0);
        int trialColumns = tablero.GetLength(1);
        Span<Vector3> offsets = stackalloc Vector3[PieceCubes.Capacity];
        uint placed = 0;

        for (int k = 0; k < pieces.Length; k++)
        {
            ref readonly PieceInput piece = ref pieces[k];
            if (!AtAnyPlace(piece.Root, waitingPlaces))
            {
                placed |= 1u << k;
                continue;
            }

            Span<Vector3> trial = offsets[..piece.Cubes.Count];
            for (int a = 0; a < AngleCount; a++)
            {
                TrialOffsets(in piece, a * 90, trial);
                for (int z = -1; z < trialColumns; z++)
                {
                    for (int x = -1; x < trialRows; x++)
                    {
                        if (FitsAt(trial, x, z, tablero))
                            return Fit(k, a, x, z, placed, pieces, waitingPlaces);
                    }
                }
            }
        }
        return NoFit(placed, pieces, waitingPlaces);
    }

    /// <summary>
    /// The same search on a bit-packed board, with the same result as <see cref="Find(ReadOnlySpan{PieceInput}, ReadOnlySpan{Vector3}, int[,])"/>
    /// on the board the mask was loaded from. Each cube's row is rounded once per trial x and its
    /// column once per trial z, instead of once per position.
    /// </summary>
    public static FitResult Find(ReadOnlySpan<PieceInput> pieces, ReadOnlySpan<Vector3> waitingPlaces, in BoardMask board)
    {
        CheckSlots(pieces, waitingPlaces);
        int trialRows = board.Filas + 1;       // x from -1 to filas - 1
        int trialColumns = board.Columnas + 1; // z from -1 to columnas - 1
        int boardRows = MapSuelo.filas;
        int boardColumns = MapSuelo.columnas;

        Span<Vector3> offsets = stackalloc Vector3[PieceCubes.Capacity];
        // Per cube and trial x: the cube's row, or -1 when off the board.
        Span<sbyte> rowOf = stackalloc sbyte[PieceCubes.Capacity * (BoardMask.MaxSize + 1)];
        // Per cube and trial z: the bit of the cube's column, or 0 when off the board.
        Span<ushort> columnBit = stackalloc ushort[PieceCubes.Capacity * (BoardMask.MaxSize + 1)];
        Span<ushort> rows = stackalloc ushort[BoardMask.MaxSize];
        for (int r = 0; r < board.Filas; r++) rows[r] = board.RowBits(r);
        uint placed = 0;

        for (int k = 0; k < pieces.Length; k++)
        {
            ref readonly PieceInput piece = ref pieces[k];
            if (!AtAnyPlace(piece.Root, waitingPlaces))
            {
                placed |= 1u << k;
                continue;
            }

            int n = piece.Cubes.Count;
            Span<Vector3> trial = offsets[..n];
            for (int a = 0; a < AngleCount; a++)
            {
                TrialOffsets(in piece, a * 90, trial);
                for (int i = 0; i < n; i++)
                {
                    for (int xi = 0; xi < trialRows; xi++)
                    {
                        int row = Cell(xi - 1 + trial[i].X);
                        rowOf[i * trialRows + xi] = (sbyte)(row >= 0 && row < boardRows ? row : -1);
                    }
                    for (int zi = 0; zi < trialColumns; zi++)
                    {
                        int column = Cell(zi - 1 + trial[i].Z);
                        columnBit[i * trialColumns + zi] = (ushort)(column >= 0 && column < boardColumns ? 1 << column : 0);
                    }
                }

                for (int zi = 0; zi < trialColumns; zi++)
                {
                    for (int xi = 0; xi < trialRows; xi++)
                    {
                        bool fits = true;
                        for (int i = 0; i < n; i++)
                        {
                            int row = rowOf[i * trialRows + xi];
                            int bit = columnBit[i * trialColumns + zi];
                            if (row < 0 || bit == 0 || (rows[row] & bit) != 0)
                            {
                                fits = false;
                                break;
                            }
                        }
                        if (fits)
                            return Fit(k, a, xi - 1, zi - 1, placed, pieces, waitingPlaces);
                    }
                }
            }
        }
        return NoFit(placed, pieces, waitingPlaces);
    }

    /// <summary>Writes the search's log lines: one "fin4 FICHAS" per skipped slot, then the fit or the game over.</summary>
    public static void WriteLog(in FitResult result, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        for (int k = 0; k < result.SlotCount; k++)
            if (result.IsPlaced(k)) log.Write(LogPlaced);
        if (result.Found)
        {
            log.Write(LogFound);
            log.Write(LogRows);
            log.Write(LogColumns);
            log.Write(LogAngles);
        }
        else if (result.AnyWaiting)
        {
            log.Write(LogGameOver);
        }
    }

    // The present positions already hold the piece's own turns; the trial turn goes on top,
    // about each cube's own point and axis, then the cubes are taken relative to the root.
    private static void TrialOffsets(in PieceInput piece, int degrees, Span<Vector3> offsets)
    {
        for (int i = 0; i < offsets.Length; i++)
        {
            Vector3 position = piece.Cubes.Position(i);
            Vector3 axis = piece.Cubes.Axis(i);
            // A zero axis (or no turn) leaves the cube exactly where it is.
            if (degrees != 0 && axis != Vector3.Zero)
                position = Turning.TurnPoint(position, piece.Cubes.Point(i), axis, degrees);
            offsets[i] = position - piece.Root;
        }
    }

    // The placement test, cube by cube: once a cube is off the board, later cubes are not read from it.
    private static bool FitsAt(ReadOnlySpan<Vector3> offsets, int x, int z, int[,] tablero)
    {
        int off = 0;
        int taken = 0;
        for (int i = 0; i < offsets.Length; i++)
        {
            int row = Cell(x + offsets[i].X);
            int column = Cell(z + offsets[i].Z);
            if (row < 0 || row >= MapSuelo.filas) off++;
            if (column < 0 || column >= MapSuelo.columnas) off++;
            if (off == 0 && tablero[row, column] == 1) taken++;
        }
        return off == 0 && taken == 0;
    }

    private static bool AtAnyPlace(Vector3 root, ReadOnlySpan<Vector3> places)
    {
        for (int i = 0; i < places.Length; i++)
            if (SamePosition(root, places[i])) return true;
        return false;
    }

    private static bool AnyAtOwnPlace(ReadOnlySpan<PieceInput> pieces, ReadOnlySpan<Vector3> places)
    {
        for (int k = 0; k < pieces.Length; k++)
            if (SamePosition(pieces[k].Root, places[k])) return true;
        return false;
    }

    private static void CheckSlots(ReadOnlySpan<PieceInput> pieces, ReadOnlySpan<Vector3> waitingPlaces)
    {
        if (pieces.Length != waitingPlaces.Length)
            throw new ArgumentException("Give one waiting place per piece slot.", nameof(waitingPlaces));
        if (pieces.Length > 32)
            throw new ArgumentException("At most 32 piece slots can be searched.", nameof(pieces));
    }

    private static FitResult Fit(int slot, int angleIndex, int x, int z, uint placed,
        ReadOnlySpan<PieceInput> pieces, ReadOnlySpan<Vector3> places) => new()
    {
        Found = true,
        Slot = slot,
        AngleIndex = angleIndex,
        X = x,
        Z = z,
        PlacedMask = placed,
        SlotCount = pieces.Length,
        AnyWaiting = AnyAtOwnPlace(pieces, places),
    };

    private static FitResult NoFit(uint placed, ReadOnlySpan<PieceInput> pieces, ReadOnlySpan<Vector3> places) => new()
    {
        Found = false,
        Slot = -1,
        AngleIndex = -1,
        PlacedMask = placed,
        SlotCount = pieces.Length,
        AnyWaiting = AnyAtOwnPlace(pieces, places),
    };
}
