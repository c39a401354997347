namespace Stackora.Game.Flow;

/// <summary>
/// What a player asks for, whatever the device: the keyboard and a gamepad each turn their presses into these
/// (<see cref="KeyboardActions"/>, <see cref="GamepadActions"/>), and <see cref="PlayerActions"/> carries them out
/// on the board (through the pieces' own pick-up and release, as the mouse's drag does) or on the page shown
/// (through its buttons, as the mouse's clicks do). On a page without a round on, the moves take the focus from
/// button to button, the picks of the next and previous piece take it along the buttons in reading order, a drop
/// presses the focused button and a put-back goes back a page.
/// </summary>
public enum PlayerAction
{
    None,

    /// <summary>Pick up the first, second or third waiting piece.</summary>
    PickFirst,
    PickSecond,
    PickThird,

    /// <summary>The next or the previous waiting piece; on the board the pause button comes after the last.</summary>
    PickNext,
    PickPrevious,

    /// <summary>A cell on the board (or the focus on a page) up, down, left or right on the screen.</summary>
    Up,
    Down,
    Left,
    Right,

    /// <summary>A quarter turn of the piece, as a tap gives it.</summary>
    Turn,

    /// <summary>Let the piece go where it is; with none held, press the focused button.</summary>
    Drop,

    /// <summary>Send the piece back to its place; with none held, go back a page.</summary>
    PutBack,

    /// <summary>Pause the round, or go on with it from the pause page.</summary>
    Pause,
}
