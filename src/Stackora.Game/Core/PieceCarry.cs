using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>
/// A waiting piece carried over the board a cell at a time, for the keys and a gamepad. It is picked up and let go
/// through the piece's own <see cref="DragThrow"/>: the same release decision as the pointer's, so a drop from here
/// writes what a drop with the mouse at the same place writes. Its moves keep every cube over the board; a turn is
/// the tap at the piece's waiting place, after which it is carried back to where it was.
/// </summary>
public sealed class PieceCarry
{
    public const int Slots = 3;

    private ManagerGame3d? m_Game;
    private DragThrow? m_Drag;
    private int m_Slot = -1;
    private int m_Row, m_Column;
    private bool m_HasCell;

    /// <summary>The slot of the piece carried, -1 when none is.</summary>
    public int Slot => Carried is null ? -1 : m_Slot;

    /// <summary>The piece carried, if one is (a piece the mouse took over, or one that settled, is not).</summary>
    public DragThrow? Carried
    {
        get
        {
            if (m_Drag is not null && (!m_Drag.IsAlive || !m_Drag.IsCarried)) m_Drag = null;
            return m_Drag;
        }
    }

    /// <summary>The cell the carried piece's root is over.</summary>
    public (int Row, int Column) Cell => (m_Row, m_Column);

    /// <summary>The slot last carried; where a pick without a slot named starts.</summary>
    public int LastSlot { get; private set; }

    /// <summary>The round the pieces belong to.</summary>
    public ManagerGame3d? Game
    {
        get => m_Game.Alive() ? m_Game : null;
        set => m_Game = value;
    }

    /// <summary>The slot's piece, when it still waits and nothing else (the mouse) holds it.</summary>
    public DragThrow? Waiting(int slot)
    {
        ManagerGame3d? game = Game;
        if (game is null || (uint)slot >= Slots) return null;
        SceneObject? root = game.FichasObject[slot];
        if (!root.Alive() || !root!.ActiveInHierarchy) return null;
        DragThrow? drag = root.GetComponent<DragThrow>();
        if (drag is null || !drag.IsActiveAndEnabled || drag.IsSettled) return null;
        return drag;
    }

    /// <summary>Picks up the slot's piece (putting back any other) and carries it over the board. False when it cannot be.</summary>
    public bool Pick(int slot)
    {
        DragThrow? drag = Waiting(slot);
        if (drag is null || MouseHolds(drag)) return false;
        if (ReferenceEquals(Carried, drag)) return true;
        PutBack();
        if (!drag.PickUp()) return false;
        m_Drag = drag;
        m_Slot = slot;
        LastSlot = slot;
        if (!m_HasCell)
        {
            // The first carry starts with the piece in the middle of the board.
            (int minRow, int maxRow, int minColumn, int maxColumn) = Extent(drag);
            m_Row = (MapSuelo.filas - 1 - (minRow + maxRow)) / 2;
            m_Column = (MapSuelo.columnas - 1 - (minColumn + maxColumn)) / 2;
            m_HasCell = true;
        }
        Place(m_Row, m_Column);
        return true;
    }

    /// <summary>The next (or previous) waiting piece after <paramref name="from"/>, in slot order round the three; -1 if none waits.</summary>
    public int NextWaiting(int from, int step)
    {
        for (int i = 1; i <= Slots; i++)
        {
            int k = (((from + step * i) % Slots) + Slots) % Slots;
            if (Waiting(k) is { } d && !MouseHolds(d)) return k;
        }
        return -1;
    }

    /// <summary>Moves the carried piece a cell; false when none is carried or the move would take a cube off the board.</summary>
    public bool Move(int rows, int columns)
    {
        DragThrow? drag = Carried;
        if (drag is null) return false;
        (int minRow, int maxRow, int minColumn, int maxColumn) = Extent(drag);
        int row = m_Row + rows, column = m_Column + columns;
        if (row + minRow < 0 || row + maxRow >= MapSuelo.filas || column + minColumn < 0 || column + maxColumn >= MapSuelo.columnas)
            return false;
        m_Row = row;
        m_Column = column;
        drag.CarryTo(row, column);
        return true;
    }

    /// <summary>
    /// A quarter turn: the piece goes back to its waiting place, is tapped there (the same tap as the pointer's, with
    /// its log line and sound) and is carried back over the board. False when none is carried.
    /// </summary>
    public bool Turn()
    {
        DragThrow? drag = Carried;
        if (drag is null) return false;
        drag.PutBack();
        drag.PickUp();
        drag.Release();
        if (!drag.PickUp()) return false;
        m_Drag = drag;
        Place(m_Row, m_Column);
        return true;
    }

    /// <summary>Lets the carried piece go through its release: it settles, or goes back as a drop that does not fit does.</summary>
    public bool Drop()
    {
        DragThrow? drag = Carried;
        if (drag is null) return false;
        m_Drag = null;
        drag.Release();
        return true;
    }

    /// <summary>Sends the carried piece back to its waiting place, quietly. False when none is carried.</summary>
    public bool PutBack()
    {
        DragThrow? drag = Carried;
        m_Drag = null;
        if (drag is null) return false;
        drag.PutBack();
        return true;
    }

    // Over the cell asked for, or the nearest one that keeps every cube over the board.
    private void Place(int row, int column)
    {
        DragThrow drag = m_Drag!;
        (int minRow, int maxRow, int minColumn, int maxColumn) = Extent(drag);
        m_Row = Math.Clamp(row, -minRow, MapSuelo.filas - 1 - maxRow);
        m_Column = Math.Clamp(column, -minColumn, MapSuelo.columnas - 1 - maxColumn);
        drag.CarryTo(m_Row, m_Column);
    }

    private static bool MouseHolds(DragThrow drag) => ReferenceEquals(drag.Runtime.Pointer.Pressed, drag.SceneObject);

    /// <summary>The smallest and largest whole-number offsets of the piece's cubes from its root, as the release counts them.</summary>
    public static (int MinRow, int MaxRow, int MinColumn, int MaxColumn) Extent(DragThrow drag)
    {
        ArgumentNullException.ThrowIfNull(drag);
        Transform t = drag.Transform;
        Vector3 root = t.Position;
        int minRow = int.MaxValue, maxRow = int.MinValue, minColumn = int.MaxValue, maxColumn = int.MinValue;
        for (int i = 0; i < t.ChildCount; i++)
        {
            Vector3 d = t.GetChild(i).Position - root;
            int r = DropCells.Offset(d.X), c = DropCells.Offset(d.Z);
            minRow = Math.Min(minRow, r);
            maxRow = Math.Max(maxRow, r);
            minColumn = Math.Min(minColumn, c);
            maxColumn = Math.Max(maxColumn, c);
        }
        return t.ChildCount == 0 ? (0, 0, 0, 0) : (minRow, maxRow, minColumn, maxColumn);
    }
}
