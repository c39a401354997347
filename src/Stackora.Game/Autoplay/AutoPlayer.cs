using System.Numerics;
using Stackora.Engine;
using Stackora.Game.Core;
using Stackora.Game.Flow;

namespace Stackora.Game.Autoplay;

/// <summary>
/// Plays the game through the pointer, as a person with a mouse would: it picks a waiting piece and a free
/// place for it, taps the piece into the orientation that fits if its present one does not, then presses
/// on it, drags it over the board and lets go. After a game over it starts the next round.
/// An autoplaying input source calls <see cref="Feed"/> for each frame in place of reading a real mouse; the frame
/// it writes reaches the game through the input feed like any other.
/// Nothing is allocated per frame.
/// </summary>
public sealed class AutoPlayer
{
    private enum Phase { Idle, TapRelease, DragHold, DragMove, DragRelease, AfterDrop }

    private const int Slots = 3;

    private readonly PieceInput[] m_Pieces = new PieceInput[Slots];
    private readonly Vector3[] m_Places = new Vector3[Slots];

    private Phase m_Phase;
    private int m_Wait;
    private int m_LastFrame = -1;
    private int m_GameOverFrames;
    private Vector2 m_Pointer;
    private bool m_Button;

    private ManagerGame3d? m_Game;
    private SceneObject? m_Piece;
    private int m_PieceCubes;
    private Vector3 m_PressWorld;
    private Vector3 m_DropWorld;
    private int m_Step;

    /// <summary>Frames over which the pointer travels from the piece to its place.</summary>
    public int DragFrames { get; set; } = 12;

    /// <summary>Frames of rest after each tap or drop.</summary>
    public int PauseFrames { get; set; } = 6;

    /// <summary>Frames the game-over page stays before the next round is started.</summary>
    public int RestartFrames { get; set; } = 90;

    /// <summary>When set, no piece is picked up while a cleared line is still being removed.</summary>
    public bool WaitForLineClearing { get; set; }

    /// <summary>Drops that settled on the board.</summary>
    public int Drops { get; private set; }

    /// <summary>Cubes of the settled drops: the points they earned.</summary>
    public int CubesPlaced { get; private set; }

    /// <summary>Drops sent back (none expected: every target is tested first).</summary>
    public int Rejected { get; private set; }

    public int Taps { get; private set; }

    /// <summary>Presses that did not land on the piece aimed at.</summary>
    public int MissedPresses { get; private set; }

    /// <summary>Rounds this player started after a game over.</summary>
    public int Rounds { get; private set; }

    /// <summary>Writes this frame's pointer and button into <paramref name="input"/>. Called once per frame, before it runs.</summary>
    public void Feed(Runtime rt, int frame, FrameInput input)
    {
        ArgumentNullException.ThrowIfNull(rt);
        ArgumentNullException.ThrowIfNull(input);
        if (frame != m_LastFrame)
        {
            m_LastFrame = frame;
            Advance(rt);
        }
        input.SetPointer(m_Pointer.X, m_Pointer.Y);
        // Pressed when it goes down: the game saw it up in the frame before.
        input.SetButton(0, m_Button, m_Button && !rt.Input.GetMouseButton(0));
    }

    private void Advance(Runtime rt)
    {
        Camera? cam = rt.MainCamera;
        switch (m_Phase)
        {
            case Phase.Idle:
                m_Button = false;
                if (m_Wait > 0)
                {
                    m_Wait--;
                    return;
                }
                Plan(rt, cam);
                return;

            case Phase.TapRelease:
                m_Button = false;
                if (m_Piece.Alive() && ReferenceEquals(rt.Pointer.Pressed, m_Piece)) Taps++;
                else MissedPresses++;
                m_Piece = null;
                Rest();
                return;

            case Phase.DragHold:
                // The press went out last frame; it must have caught the piece aimed at.
                if (cam is null || !m_Piece.Alive() || !ReferenceEquals(rt.Pointer.Pressed, m_Piece))
                {
                    MissedPresses++;
                    m_Button = false;
                    Rest();
                    return;
                }
                // Held still for one frame: the drag starts from here with no jump.
                m_Step = 0;
                m_Phase = Phase.DragMove;
                return;

            case Phase.DragMove:
            {
                if (cam is null || !m_Piece.Alive())
                {
                    m_Button = false;
                    Rest();
                    return;
                }
                m_Step++;
                int frames = Math.Max(1, DragFrames);
                float t = MathF.Min(1f, m_Step / (float)frames);
                Vector2 from = Pixel(cam, m_PressWorld), to = Pixel(cam, m_DropWorld);
                Vector2 p = Vector2.Lerp(from, to, t);
                // Every drag frame has to move the pointer, or the piece is not carried that frame.
                if (Vector2.DistanceSquared(p, m_Pointer) < 1e-6f) p += new Vector2(0f, 1f);
                m_Pointer = p;
                if (m_Step >= frames) m_Phase = Phase.DragRelease;
                return;
            }

            case Phase.DragRelease:
                m_Button = false;
                m_Phase = Phase.AfterDrop;
                return;

            case Phase.AfterDrop:
            {
                DragThrow? drag = m_Piece.Alive() ? m_Piece!.GetComponent<DragThrow>() : null;
                if (drag is not null && drag.IsSettled)
                {
                    Drops++;
                    CubesPlaced += m_PieceCubes;
                }
                else
                {
                    Rejected++;
                }
                m_Piece = null;
                Rest();
                return;
            }
        }
    }

    private void Rest()
    {
        m_Phase = Phase.Idle;
        m_Wait = Math.Max(0, PauseFrames);
    }

    private void Plan(Runtime rt, Camera? cam)
    {
        if (m_Wait > 0) return;
        ManagerGameSingleton holder = ManagerGameSingleton.Instance;
        switch (holder.gameState)
        {
            case GameState.GAMEOVER:
                if (++m_GameOverFrames < RestartFrames) return;
                if (NewRound(holder)) m_GameOverFrames = 0;
                return;
            case GameState.MAINMENU:
                // On the menu, as a player does: press play.
                NewRound(holder);
                return;
            case GameState.PLAYING:
                m_GameOverFrames = 0;
                break;
            default:
                m_GameOverFrames = 0;
                return;
        }

        if (cam is null) return;
        ManagerGame3d? game = Game(rt);
        if (game is null || game.numFichasDisponibles <= 0) return;
        if (WaitForLineClearing && game.BorrandoLineas) return;

        if (!Choose(game, out int slot, out FitResult fit)) return;
        SceneObject piece = game.FichasObject[slot]!;
        DragThrow drag = piece.GetComponent<DragThrow>()!;
        Vector3 root = piece.Transform.Position;
        m_PressWorld = root + PressOffset;

        if (fit.AngleIndex > 0)
        {
            // One quarter turn now; the next plan sees the turned piece and turns again if it must.
            m_Piece = piece;
            m_Pointer = Pixel(cam, m_PressWorld);
            m_Button = true;
            m_Phase = Phase.TapRelease;
            return;
        }

        if (!TryGroundPoint(drag, fit.X - 1f, fit.Z - 1f, out m_DropWorld)) return;
        m_Piece = piece;
        m_PieceCubes = piece.Transform.ChildCount;
        m_Pointer = Pixel(cam, m_PressWorld);
        m_Button = true;
        m_Phase = Phase.DragHold;
    }

    // A piece that fits as it lies comes first; only when none does is a piece turned.
    private bool Choose(ManagerGame3d game, out int slot, out FitResult fit)
    {
        slot = -1;
        fit = default;
        for (int k = 0; k < Slots; k++)
        {
            ref PieceInput p = ref m_Pieces[k];
            p.Cubes.Clear();
            m_Places[k] = game.PosFicha(k);
            SceneObject? root = game.FichasObject[k];
            DragThrow? drag = root.Alive() && root!.ActiveInHierarchy ? root.GetComponent<DragThrow>() : null;
            if (drag is null || drag.IsSettled || drag.groundCollider is null)
            {
                p.Root = new Vector3(float.MaxValue);
                continue;
            }
            Transform t = root!.Transform;
            p.Root = t.Position;
            for (int i = 0; i < t.ChildCount && p.Cubes.Count < PieceCubes.Capacity; i++)
            {
                SceneObject cube = t.GetChild(i).SceneObject;
                Rotating? rot = cube.GetComponent<Rotating>();
                p.Cubes.Add(cube.Transform.Position, rot?.point ?? Vector3.Zero, rot?.axis ?? Vector3.Zero);
            }
        }

        for (int k = 0; k < Slots; k++)
        {
            FitResult r = FitSearch.Find(m_Pieces.AsSpan(k, 1), m_Places.AsSpan(k, 1), game.tablero);
            if (!r.Found) continue;
            if (slot < 0 || r.AngleIndex < fit.AngleIndex)
            {
                slot = k;
                fit = r;
                if (r.AngleIndex == 0) break;
            }
        }
        return slot >= 0;
    }

    /// <summary>The page of the board, whose panel enters a new round when shown.</summary>
    public const string BoardPage = PageNames.Game;

    // As a player does: the button on the screen that starts a round (play again on the game-over page, play
    // on the menu), which shows the board page and so enters a new round; a scene without those pages only
    // gets the state. False when the page could not be shown yet (a panel clip is under way): the next frame
    // tries again.
    private bool NewRound(ManagerGameSingleton holder)
    {
        ManagerUI? ui = holder.managerUI;
        Runtime rt = holder.Runtime;
        Engine.UI.Button? again = (rt.Find(Scenes.Pages.PlayAgainButton) ?? rt.Find(Scenes.Pages.PlayButton))?.GetComponent<Engine.UI.Button>();
        if (ui is not null && again is not null && again.IsActive())
        {
            again.Press();
            if (ui.currentPage != BoardPage) return false;
        }
        else if (ui is not null && ui.dPagesOffBack.ContainsKey(BoardPage))
        {
            ui.ShowPage(BoardPage);
            if (ui.currentPage != BoardPage) return false;
        }
        if (holder.gameState != GameState.PLAYING_inicio) holder.SetGameState(GameState.PLAYING_inicio);
        Rounds++;
        return true;
    }

    private ManagerGame3d? Game(Runtime rt)
    {
        if (!m_Game.Alive()) m_Game = rt.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
        return m_Game;
    }

    // ---- aiming, shared with tests that drive the pointer by hand ----

    /// <summary>From a piece's root to the top centre of its 3 by 3 footprint's box, where a press lands on it.</summary>
    public static readonly Vector3 PressOffset = new(1f, 1f, 1f);

    /// <summary>The screen pixel (bottom-left origin) of a world point.</summary>
    public static Vector2 Pixel(Camera cam, Vector3 world)
    {
        ArgumentNullException.ThrowIfNull(cam);
        Vector3 s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }

    /// <summary>Where to press on a waiting piece.</summary>
    public static Vector2 PressPixel(Camera cam, SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        return Pixel(cam, piece.Transform.Position + PressOffset);
    }

    /// <summary>
    /// The pixel to release a dragged piece at so that its root comes to rest over (x, z): the drag puts the
    /// root one unit further along +x and +z than the ground point under the pointer.
    /// </summary>
    public static bool TryDropPixel(Camera cam, DragThrow drag, float x, float z, out Vector2 pixel)
    {
        ArgumentNullException.ThrowIfNull(cam);
        pixel = default;
        if (!TryGroundPoint(drag, x - 1f, z - 1f, out Vector3 ground)) return false;
        pixel = Pixel(cam, ground);
        return true;
    }

    // The point of the ground's top face over (x, z).
    private static bool TryGroundPoint(DragThrow drag, float x, float z, out Vector3 point)
    {
        ArgumentNullException.ThrowIfNull(drag);
        point = default;
        Collider? ground = drag.groundCollider ?? drag.ground?.GetComponent<Collider>();
        if (ground is null) return false;
        var down = new Ray(new Vector3(x, DragThrow.RayLength * 0.5f, z), -Vector3.UnitY);
        if (!ground.Raycast(down, out RaycastHit hit, DragThrow.RayLength)) return false;
        point = hit.Point;
        return true;
    }
}
