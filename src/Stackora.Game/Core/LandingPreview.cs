using System.Numerics;
using Stackora.Engine;

namespace Stackora.Game.Core;

/// <summary>
/// Shows where a held piece would land: while a piece is held away from where it was picked up (dragged by the
/// pointer, or carried by the keys or a pad), the cells a release would write are tinted on the floor (a light tile
/// in the piece's colour inside a dark frame, which shows on light and dark floors alike) under a see-through ghost
/// of the piece's cubes, and every row and column that drop would complete glows in the piece's
/// colour. The cells come from
/// <see cref="DropCells"/> with the root and cube offsets the release itself takes, so the ghost is exactly what a
/// release writes; where the piece would not fit, nothing shows. It only reads the board and the pieces: its objects
/// have no collider, no tag and no behaviour, and it logs nothing, so switched off every run goes as before.
/// </summary>
public sealed class LandingPreview : Behaviour
{
    /// <summary>Ghosts kept ready: a piece covers at most its 3 by 3 footprint.</summary>
    public const int GhostCount = 9;

    /// <summary>The most lines one drop can complete: three rows and three columns.</summary>
    public const int BarCount = 6;

    /// <summary>How see-through a ghost is (its colour's alpha).</summary>
    public float ghostAlpha = 0.5f;

    /// <summary>The glow's alpha swings between these, <see cref="pulsesPerSecond"/> times a second.</summary>
    public float glowAlphaLow = 0.3f, glowAlphaHigh = 0.6f;

    public float pulsesPerSecond = 1.5f;

    /// <summary>How far a glowing line's bar reaches beyond the cubes in it.</summary>
    public float glowMargin = 0.08f;

    /// <summary>The tint on the floor tiles of the landing cells: how opaque, and how much of a cell it covers.</summary>
    public float tileAlpha = 0.9f, tileSize = 0.8f;

    /// <summary>The dark frame round each tinted tile: how opaque, and how much of a cell it covers.</summary>
    public float frameAlpha = 0.55f, frameSize = 0.96f;

    // The floor tiles' top face (tiles are 0.2 high, centred on the floor).
    private const float FloorTop = 0.1f;

    private const int StackCubes = 16;

    private readonly MeshRenderer[] m_Ghosts = new MeshRenderer[GhostCount];
    private readonly MeshRenderer[] m_Tiles = new MeshRenderer[GhostCount];
    private readonly MeshRenderer[] m_Frames = new MeshRenderer[GhostCount];
    private readonly MeshRenderer[] m_Bars = new MeshRenderer[BarCount];
    private readonly int[] m_Rows = new int[GhostCount];
    private readonly int[] m_Columns = new int[GhostCount];
    private Material m_GhostLook = null!;
    private Material m_TileLook = null!;
    private Material m_GlowLook = null!;
    private ManagerGame3d? m_Game;
    private int m_Count;
    private uint m_GlowRows, m_GlowColumns;
    private bool m_Shown;

    /// <summary>True while a held piece would fit where a release would put it: the ghost is shown.</summary>
    public bool Showing => m_Shown;

    /// <summary>The cells the ghost stands on, one per cube in the piece's child order.</summary>
    public int CellCount => m_Shown ? m_Count : 0;

    public (int Row, int Column) Cell(int i) =>
        (uint)i < (uint)CellCount ? (m_Rows[i], m_Columns[i]) : throw new ArgumentOutOfRangeException(nameof(i));

    /// <summary>The rows the drop would complete, one bit per row (bit 0 is row 0).</summary>
    public uint GlowingRows => m_Shown ? m_GlowRows : 0u;

    /// <summary>The columns the drop would complete, one bit per column.</summary>
    public uint GlowingColumns => m_Shown ? m_GlowColumns : 0u;

    /// <summary>The piece whose landing is shown, if any.</summary>
    public DragThrow? Piece { get; private set; }

    protected override void OnCreate()
    {
        m_GhostLook = new Material("Fantasma") { Transparent = true };
        m_TileLook = new Material("Huella") { Transparent = true, Unlit = true };
        var frameLook = new Material("BordeHuella") { Transparent = true, Unlit = true, Color = new Color(0.05f, 0.05f, 0.12f, frameAlpha) };
        m_GlowLook = new Material("BrilloLinea") { Transparent = true, Unlit = true };
        for (int i = 0; i < GhostCount; i++) m_Frames[i] = Part("Borde-" + i, frameLook);
        for (int i = 0; i < GhostCount; i++) m_Tiles[i] = Part("Huella-" + i, m_TileLook);
        for (int i = 0; i < GhostCount; i++) m_Ghosts[i] = Part("Fantasma-" + i, m_GhostLook);
        for (int i = 0; i < BarCount; i++) m_Bars[i] = Part("Brillo-" + i, m_GlowLook);
    }

    private MeshRenderer Part(string name, Material look)
    {
        var o = new SceneObject(Runtime, name);
        o.Transform.SetParent(Transform, worldPositionStays: false);
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Cube;
        r.SharedMaterial = look;
        r.Enabled = false;
        return r;
    }

    protected override void OnDeactivate() => Hide();

    // After the frame's pointer events and ticks, so it shows where the piece is now: the place the next release takes.
    protected override void LateTick()
    {
        DragThrow? held = Held();
        if (held is null || !Compute(held))
        {
            Hide();
            return;
        }
        Piece = held;
        Show(held);
    }

    private DragThrow? Held()
    {
        if (!m_Game.Alive()) m_Game = Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
        ManagerGame3d? game = m_Game;
        if (game is null) return null;
        SceneObject? pressed = Runtime.Pointer.Pressed;
        for (int k = 0; k < game.FichasObject.Length; k++)
        {
            SceneObject? root = game.FichasObject[k];
            if (!root.Alive() || !root!.ActiveInHierarchy) continue;
            DragThrow? drag = root.GetComponent<DragThrow>();
            if (drag is null || drag.IsSettled) continue;
            if (drag.IsCarried || ReferenceEquals(pressed, root)) return drag;
        }
        return null;
    }

    // The release's own cells: the root and each cube's offset from it, as DragThrow takes them when let go.
    private bool Compute(DragThrow drag)
    {
        Transform t = drag.Transform;
        // Still where it was picked up, a release is a tap and writes nothing.
        if (FitSearch.SamePosition(t.Position, drag.PickedUpAt)) return false;
        int n = t.ChildCount;
        if (n == 0 || n > GhostCount) return false;
        Span<Vector3> offsets = stackalloc Vector3[StackCubes];
        offsets = offsets[..n];
        Vector3 root = t.Position;
        for (int i = 0; i < n; i++) offsets[i] = t.GetChild(i).Position - root;
        int[,] board = m_Game!.tablero;
        if (!DropCells.Compute(root, offsets, board, m_Rows, m_Columns)) return false;
        m_Count = n;
        (m_GlowRows, m_GlowColumns) = LinesCompleted(board, m_Rows.AsSpan(0, n), m_Columns.AsSpan(0, n));
        return true;
    }

    /// <summary>
    /// The rows and columns (as bit sets) that would be full once the given free cells are taken: the lines the
    /// clearing after such a drop empties.
    /// </summary>
    public static (uint Rows, uint Columns) LinesCompleted(int[,] board, ReadOnlySpan<int> rows, ReadOnlySpan<int> columns)
    {
        ArgumentNullException.ThrowIfNull(board);
        int filas = board.GetLength(0), columnas = board.GetLength(1);
        uint fullRows = 0, fullColumns = 0;
        for (int r = 0; r < filas && r < 32; r++)
        {
            int n = 0;
            for (int c = 0; c < columnas; c++) if (board[r, c] == 1 || Takes(rows, columns, r, c)) n++;
            if (n == columnas) fullRows |= 1u << r;
        }
        for (int c = 0; c < columnas && c < 32; c++)
        {
            int n = 0;
            for (int r = 0; r < filas; r++) if (board[r, c] == 1 || Takes(rows, columns, r, c)) n++;
            if (n == filas) fullColumns |= 1u << c;
        }
        return (fullRows, fullColumns);
    }

    private static bool Takes(ReadOnlySpan<int> rows, ReadOnlySpan<int> columns, int r, int c)
    {
        for (int i = 0; i < rows.Length; i++)
            if (rows[i] == r && columns[i] == c) return true;
        return false;
    }

    private void Show(DragThrow drag)
    {
        m_Shown = true;
        Transform t = drag.Transform;
        // A dark piece's landing would hardly show on the floor: its colour is lifted, keeping the hue.
        Color glow = Brightened(PieceColour(t));
        m_GhostLook.Color = new Color(glow.R, glow.G, glow.B, ghostAlpha);
        m_TileLook.Color = new Color(glow.R, glow.G, glow.B, tileAlpha);
        for (int i = 0; i < GhostCount; i++)
        {
            MeshRenderer g = m_Ghosts[i], tile = m_Tiles[i], frame = m_Frames[i];
            if (i >= m_Count)
            {
                g.Enabled = tile.Enabled = frame.Enabled = false;
                continue;
            }
            Transform cube = t.GetChild(i);
            // Where the cube stands once settled: its cell, at its height over the board.
            g.Transform.Position = new Vector3(m_Rows[i], cube.LocalPosition.Y, m_Columns[i]);
            g.Transform.LocalScale = cube.LossyScale;
            frame.Transform.Position = new Vector3(m_Rows[i], FloorTop + 0.004f, m_Columns[i]);
            frame.Transform.LocalScale = new Vector3(frameSize, 0.005f, frameSize);
            tile.Transform.Position = new Vector3(m_Rows[i], FloorTop + 0.01f, m_Columns[i]);
            tile.Transform.LocalScale = new Vector3(tileSize, 0.005f, tileSize);
            g.Enabled = tile.Enabled = frame.Enabled = true;
        }

        float wave = 0.5f + 0.5f * MathF.Sin(Time.UnscaledTime * pulsesPerSecond * MathF.Tau);
        m_GlowLook.Color = new Color(glow.R, glow.G, glow.B, glowAlphaLow + (glowAlphaHigh - glowAlphaLow) * wave);
        float height = t.ChildCount > 0 ? t.GetChild(0).LocalPosition.Y : 0.6f;
        float side = 1f + 2f * glowMargin;
        float length = MapSuelo.filas + 2f * glowMargin;
        float middleRow = (MapSuelo.filas - 1) * 0.5f, middleColumn = (MapSuelo.columnas - 1) * 0.5f;
        int bar = 0;
        for (int r = 0; r < MapSuelo.filas && bar < BarCount; r++)
        {
            if ((m_GlowRows & (1u << r)) == 0) continue;
            Bar(bar++, new Vector3(r, height, middleColumn), new Vector3(side, side, MapSuelo.columnas + 2f * glowMargin));
        }
        for (int c = 0; c < MapSuelo.columnas && bar < BarCount; c++)
        {
            if ((m_GlowColumns & (1u << c)) == 0) continue;
            Bar(bar++, new Vector3(middleRow, height, c), new Vector3(length, side, side));
        }
        for (; bar < BarCount; bar++) m_Bars[bar].Enabled = false;
    }

    private void Bar(int i, Vector3 centre, Vector3 size)
    {
        MeshRenderer b = m_Bars[i];
        b.Transform.Position = centre;
        b.Transform.LocalScale = size;
        b.Enabled = true;
    }

    private void Hide()
    {
        Piece = null;
        if (!m_Shown && m_Count == 0) return;
        m_Shown = false;
        m_Count = 0;
        m_GlowRows = m_GlowColumns = 0;
        for (int i = 0; i < GhostCount; i++)
        {
            if (m_Ghosts[i] is { } g) g.Enabled = false;
            if (m_Tiles[i] is { } tile) tile.Enabled = false;
            if (m_Frames[i] is { } frame) frame.Enabled = false;
        }
        for (int i = 0; i < BarCount; i++) if (m_Bars[i] is { } b) b.Enabled = false;
    }

    // Every cube of a piece has the piece's colour; the first one's stands for it.
    private static Color PieceColour(Transform piece)
    {
        for (int i = 0; i < piece.ChildCount; i++)
        {
            MeshRenderer? r = piece.GetChild(i).SceneObject.GetComponent<MeshRenderer>();
            if (r?.SharedMaterial is { } m) return m.Color;
        }
        return Color.White;
    }

    /// <summary>The colour with its hue and saturation kept and its brightness raised to at least 0.8, so a dark piece still glows.</summary>
    public static Color Brightened(Color c)
    {
        const float least = 0.8f;
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B));
        if (max >= least) return c;
        if (max <= 1e-4f) return new Color(least, least, least, c.A);
        float k = least / max;
        return new Color(c.R * k, c.G * k, c.B * k, c.A);
    }
}
