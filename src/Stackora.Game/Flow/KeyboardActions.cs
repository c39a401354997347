using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// The keyboard's share of the player's actions: 1, 2 and 3 pick a piece, Tab (Shift+Tab) the next (previous)
/// one, the arrows and W, A, S, D move, R turns (Space too on the board; elsewhere Space presses, as Enter does),
/// Enter (the number pad's too) drops or presses, and Esc puts a held piece back. Each key acted on is taken, so nothing else acts on the
/// same press; Esc is left alone with no piece held, for the page flow (pause, back). Enter with Alt down is the
/// window's full-screen switch, not the game's.
/// </summary>
public static class KeyboardActions
{
    /// <param name="onBoard">A round is on and the board page is shown: the board's meaning of the keys.</param>
    /// <param name="holding">A piece is carried, which Esc would put back.</param>
    public static void Read(Input input, bool onBoard, bool holding, ActionBuffer into)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(into);
        Take(input, Key.Digit1, PlayerAction.PickFirst, into);
        Take(input, Key.Digit2, PlayerAction.PickSecond, into);
        Take(input, Key.Digit3, PlayerAction.PickThird, into);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Take(input, Key.Tab, shift ? PlayerAction.PickPrevious : PlayerAction.PickNext, into);
        Take(input, Key.Up, PlayerAction.Up, into);
        Take(input, Key.W, PlayerAction.Up, into);
        Take(input, Key.Down, PlayerAction.Down, into);
        Take(input, Key.S, PlayerAction.Down, into);
        Take(input, Key.Left, PlayerAction.Left, into);
        Take(input, Key.A, PlayerAction.Left, into);
        Take(input, Key.Right, PlayerAction.Right, into);
        Take(input, Key.D, PlayerAction.Right, into);
        Take(input, Key.R, onBoard ? PlayerAction.Turn : PlayerAction.None, into);
        Take(input, Key.Space, onBoard ? PlayerAction.Turn : PlayerAction.Drop, into);
        bool alt = input.GetKey(Key.LeftAlt) || input.GetKey(Key.RightAlt);
        if (!alt) Take(input, Key.Enter, PlayerAction.Drop, into);
        Take(input, Key.KpEnter, PlayerAction.Drop, into);
        if (holding) Take(input, Key.Escape, PlayerAction.PutBack, into);
    }

    private static void Take(Input input, Key key, PlayerAction action, ActionBuffer into)
    {
        if (action == PlayerAction.None || !input.TakeKeyDown(key)) return;
        into.Add(action);
    }
}
