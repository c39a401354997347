namespace Stackora.Engine;

/// <summary>
/// Keyboard keys the game and its hosts know. The names are written as they are into input
/// recordings ("frame 90 key Escape"), so renaming a member breaks old recordings.
/// </summary>
public enum Key
{
    /// <summary>No key; never appears in a recording.</summary>
    None = 0,

    Escape,
    Enter,
    Space,
    Backspace,
    Tab,
    Insert,
    Delete,
    Home,
    End,
    PageUp,
    PageDown,

    Left,
    Right,
    Up,
    Down,

    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F11,
    F12,

    LeftShift,
    RightShift,
    LeftControl,
    RightControl,
    LeftAlt,
    RightAlt,

    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,

    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,

    /// <summary>The number pad's Enter.</summary>
    KpEnter,
}
