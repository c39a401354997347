namespace Stackora.Game.Flow;

public enum GameState
{
    NullState = 0,
    PLAYING_inicio = 1,
    PLAYING = 2,
    DIED = 3,
    GAMEOVER = 4,
    PAUSED = 5,
    MAINMENU_inicio = 6,
    MAINMENU = 7,
    OPTIONS = 8,
    CREDITS = 9,
}

/// <summary>A state listener; it reads the new state from the holder.</summary>
public delegate void OnStateChangeHandler();
