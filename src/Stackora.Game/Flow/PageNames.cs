namespace Stackora.Game.Flow;

/// <summary>
/// Every page's name, written once. The round controller asks for "GameOver" and "WinPause" by name; the
/// others are the base scene's own, shared by its page table, the page flow and the autoplayer.
/// </summary>
public static class PageNames
{
    /// <summary>The main menu, shown at start-up.</summary>
    public const string Menu = "Menu";

    /// <summary>The board with its pause button; showing it enters a round.</summary>
    public const string Game = "Game";

    /// <summary>The pause page; play re-entered from it goes on with the same round.</summary>
    public const string WinPause = "WinPause";

    /// <summary>The end-of-round page; showing it plays no click.</summary>
    public const string GameOver = "GameOver";

    /// <summary>The board of the maker's other titles.</summary>
    public const string MoreGames = "MoreGames";

    /// <summary>The player's record: rounds, bests and a chart of recent scores.</summary>
    public const string Stats = "Stats";

    /// <summary>Volumes, the sound switches, full screen and the floor; opened from the menu or the pause page.</summary>
    public const string Settings = "Settings";
}
