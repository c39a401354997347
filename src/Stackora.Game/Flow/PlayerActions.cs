using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Core;
using Stackora.Game.Outreach;
using Stackora.Game.Scenes;

namespace Stackora.Game.Flow;

/// <summary>
/// Plays the game without a mouse. Each frame the keyboard's and the gamepad's presses become player actions, and
/// each action is carried out where the mouse's gestures are: on the board page during a round, a piece is picked
/// up, carried a cell at a time, turned, let go or put back through its own <see cref="DragThrow"/> (so a drop writes
/// what a mouse drop at the same place writes); elsewhere the focus goes from button to button and a press reaches
/// the button as a click does, through <see cref="UiNavigation"/>; pause and back go through the page flow of
/// <see cref="KeyboardShortcuts"/>. On the board the arrows belong to the board: its pause button is reached with
/// Tab after the three pieces (or paused with Esc or Start). Nothing happens while a panel clip runs.
/// It ticks before the page flow (the scene makes it first), so that an Esc it takes to put a piece back does not
/// also pause.
/// </summary>
public sealed class PlayerActions : Behaviour
{
    /// <summary>The page of the board, where the keys play the round.</summary>
    public const string BoardPage = PageNames.Game;

    private readonly ActionBuffer m_Actions = new();
    private readonly GamepadActions m_Pad = new();
    private readonly PieceCarry m_Carry = new();
    private UiNavigation m_Nav = null!;
    private string m_Page = "";
    private ManagerGame3d? m_Game;

    /// <summary>The piece carried by the keys or the pad.</summary>
    public PieceCarry Carry => m_Carry;

    public GamepadActions Gamepad => m_Pad;

    public UiNavigation Navigation => m_Nav;

    /// <summary>The button each page's focus starts on, by page.</summary>
    public static string? DefaultButton(string page) => page switch
    {
        PageNames.Menu => Pages.PlayButton,
        PageNames.WinPause => Pages.ResumeButton,
        PageNames.GameOver => Pages.PlayAgainButton,
        PageNames.MoreGames => Pages.BackButton,
        PageNames.Stats => StatsPage.BackButtonName,
        PageNames.Settings => SettingsPage.MasterName,
        _ => null,
    };

    protected override void OnCreate() => m_Nav = UiNavigation.Get(Runtime);

    protected override void Start()
    {
        FocusRing ring = FocusRing.Install(Runtime);
        // The more-games tiles are rounded squares; every other button is round or pill-shaped.
        ring.CornerRadius = static (o, size) =>
            (o.GetComponent<OpenURL>() is not null ? 0.22f : 0.5f) * MathF.Min(size.X, size.Y);
    }

    protected override void OnDeactivate() => m_Carry.PutBack();

    protected override void Tick()
    {
        ManagerUI? ui = ManagerUI.main;
        if (ui is null) return;
        if (!m_Game.Alive()) m_Game = Runtime.Find("ManagerGame")?.GetComponent<ManagerGame3d>();
        m_Carry.Game = m_Game;

        string page = ui.currentPage;
        bool onBoard = page == BoardPage && ManagerGameSingleton.Instance.gameState == GameState.PLAYING;
        // Off the board, or the mouse has taken a piece: nothing stays carried.
        if (!onBoard || Runtime.Pointer.Pressed is not null) m_Carry.PutBack();
        if (page != m_Page) PageShown(page);

        m_Actions.Clear();
        KeyboardActions.Read(Input, onBoard, m_Carry.Carried is not null, m_Actions);
        m_Pad.Read(Input, Time.UnscaledDeltaTime, m_Actions);
        if (CPanel.uiAnimation > 0) return;
        for (int i = 0; i < m_Actions.Count; i++)
        {
            if (onBoard) OnBoard(m_Actions[i]);
            else OnPage(m_Actions[i], ui.currentPage);
        }
    }

    // A new page: the focus goes to its first button, seen if the keys were in use.
    private void PageShown(string page)
    {
        // The button pressed to get here may already be fading with its page: what counts is that the keys are in use.
        bool shown = m_Nav.FocusWanted;
        m_Page = page;
        SceneObject? first = DefaultButton(page) is { } name ? Runtime.Find(name) : null;
        m_Nav.Focus(first, shown && first is not null);
    }

    // ---- the board ----

    private void OnBoard(PlayerAction action)
    {
        if (Runtime.Pointer.Pressed is not null) return;
        switch (action)
        {
            case PlayerAction.PickFirst: Pick(0); break;
            case PlayerAction.PickSecond: Pick(1); break;
            case PlayerAction.PickThird: Pick(2); break;
            case PlayerAction.PickNext: Cycle(1); break;
            case PlayerAction.PickPrevious: Cycle(-1); break;
            case PlayerAction.Up: MoveCell(1, 0); break;
            case PlayerAction.Down: MoveCell(-1, 0); break;
            case PlayerAction.Left: MoveCell(0, 1); break;
            case PlayerAction.Right: MoveCell(0, -1); break;
            case PlayerAction.Turn:
                if (m_Carry.Carried is not null || PickAny()) m_Carry.Turn();
                break;
            case PlayerAction.Drop:
                if (m_Carry.Carried is not null) m_Carry.Drop();
                else if (PauseFocused) m_Nav.Submit();
                else PickAny();
                break;
            case PlayerAction.PutBack:
                if (!m_Carry.PutBack()) Shortcuts?.Back();
                break;
            case PlayerAction.Pause:
                m_Carry.PutBack();
                Shortcuts?.Back();
                break;
        }
    }

    private void Pick(int slot)
    {
        if (m_Carry.Pick(slot)) m_Nav.HideFocus();
    }

    // The piece last carried if it still waits, or the first that does.
    private bool PickAny()
    {
        int slot = m_Carry.Waiting(m_Carry.LastSlot) is not null ? m_Carry.LastSlot : m_Carry.NextWaiting(-1, 1);
        if (slot < 0 || !m_Carry.Pick(slot)) return false;
        m_Nav.HideFocus();
        return true;
    }

    // Seen from the board's row-0, column-0 corner, rows run up to the right and columns up to the left: up on the
    // screen goes a row on, right a column back, and so round.
    private void MoveCell(int rows, int columns)
    {
        if (m_Carry.Carried is null)
        {
            // The first press of a way takes a piece up; the next ones move it.
            PickAny();
            return;
        }
        m_Carry.Move(rows, columns);
    }

    private SceneObject? PauseButton => Runtime.Find(Pages.PauseButton);

    private bool PauseFocused => m_Nav.FocusShown && PauseButton is { } b && ReferenceEquals(m_Nav.Focused, b);

    // The three pieces, then the pause button, and round again; pieces already placed are skipped.
    private void Cycle(int step)
    {
        const int pause = PieceCarry.Slots;
        int at = m_Carry.Slot >= 0 ? m_Carry.Slot : pause;
        for (int i = 1; i <= pause + 1; i++)
        {
            int k = ((at + step * i) % (pause + 1) + pause + 1) % (pause + 1);
            if (k == pause)
            {
                if (PauseButton is not { } button) continue;
                m_Carry.PutBack();
                m_Nav.Focus(button);
                return;
            }
            if (m_Carry.Waiting(k) is not null && m_Carry.Pick(k))
            {
                m_Nav.HideFocus();
                return;
            }
        }
    }

    // ---- the other pages ----

    // On the menu, left and right beside the play button turn the floor carousel above it, as a swipe does.
    private bool ChooseFloor(string page, int step)
    {
        if (page != PageNames.Menu || !m_Nav.FocusShown || m_Nav.Focused?.Name != Pages.PlayButton) return false;
        Runtime.FindObjectOfType<Carrusel>()?.Swipe(step);
        return true;
    }

    private void OnPage(PlayerAction action, string page)
    {
        SceneObject? first = DefaultButton(page) is { } name ? Runtime.Find(name) : null;
        switch (action)
        {
            case PlayerAction.Up: m_Nav.Move(NavDirection.Up, first); break;
            case PlayerAction.Down: m_Nav.Move(NavDirection.Down, first); break;
            case PlayerAction.Left: if (!ChooseFloor(page, -1)) m_Nav.Move(NavDirection.Left, first); break;
            case PlayerAction.Right: if (!ChooseFloor(page, 1)) m_Nav.Move(NavDirection.Right, first); break;
            case PlayerAction.PickNext: m_Nav.Step(1, first); break;
            case PlayerAction.PickPrevious: m_Nav.Step(-1, first); break;
            case PlayerAction.Drop:
                if (m_Nav.FocusShown) m_Nav.Submit();
                else m_Nav.ShowFocus(first);
                break;
            case PlayerAction.PutBack:
                Shortcuts?.Back();
                break;
            case PlayerAction.Pause:
                if (page == PageNames.WinPause) Shortcuts?.Resume();
                break;
        }
    }

    private KeyboardShortcuts? Shortcuts => ManagerUI.main?.GetComponent<KeyboardShortcuts>();
}
