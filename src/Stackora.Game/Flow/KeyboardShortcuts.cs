using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// The way between the pages, for the keyboard and the buttons alike. Esc pauses during play and goes one
/// step back everywhere else (pause to the round, game over and more games to the menu). Every move is
/// asked only from the page it belongs to and only while no panel clip is under way, so a key held down,
/// pressed again and again or a double click never starts a second switch or a second round.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
    public const string MenuPage = "Menu";
    public const string GamePage = "Game";
    public const string MoreGamesPage = "MoreGames";

    /// <summary>The key that pauses and goes back.</summary>
    public Key backKey = Key.Escape;

    /// <summary>The page manager; the registered one when not set.</summary>
    public ManagerUI? ui;

    // Esc came while a piece was held: the pause waits for the piece to be let go, so the drop is not
    // carried out behind the pause page.
    private bool m_PausePending;

    /// <summary>True while a pause asked for during a drag waits for the release.</summary>
    public bool PausePending => m_PausePending;

    private ManagerUI? Pages => ui.Alive() ? ui : ManagerUI.main;

    private static bool Animating => CPanel.uiAnimation > 0;

    protected override void Tick()
    {
        ManagerUI? pages = Pages;
        if (pages is null) return;
        if (backKey != Key.None && Input.GetKeyDown(backKey)) Back();

        if (m_PausePending && Runtime.Pointer.Pressed is null)
        {
            m_PausePending = false;
            Pause();
        }

        // The end of a round shows its page; if a clip was under way just then, the switch was refused,
        // so it is asked again once the clips are done.
        if (!Animating && pages.currentPage == GamePage &&
            ManagerGameSingleton.Instance.gameState == GameState.GAMEOVER)
            pages.ShowPage(ManagerUI.GameOverPage);
    }

    /// <summary>Esc: pause on the board, back one step on every other page; nothing on the menu.</summary>
    public void Back()
    {
        ManagerUI? pages = Pages;
        if (pages is null || Animating) return;
        switch (pages.currentPage)
        {
            case GamePage: Pause(); break;
            case ManagerUI.PausePage: Resume(); break;
            case ManagerUI.GameOverPage: Home(); break;
            case MoreGamesPage: Home(); break;
        }
    }

    /// <summary>The pause button: the pause page, only while a round is being played on the board.</summary>
    public void Pause()
    {
        ManagerUI? pages = Pages;
        if (pages is null || pages.currentPage != GamePage) return;
        if (ManagerGameSingleton.Instance.gameState != GameState.PLAYING) return;
        if (Runtime.Pointer.Pressed is not null)
        {
            m_PausePending = true;
            return;
        }
        Show(pages, ManagerUI.PausePage);
    }

    /// <summary>Back from the pause page to the same round.</summary>
    public void Resume() => From(ManagerUI.PausePage, GamePage);

    /// <summary>The menu's play button: the board page, which starts a round.</summary>
    public void Play() => From(MenuPage, GamePage);

    /// <summary>The game-over page's play-again button: a fresh round.</summary>
    public void PlayAgain() => From(ManagerUI.GameOverPage, GamePage);

    /// <summary>The menu's more-games button.</summary>
    public void MoreGames() => From(MenuPage, MoreGamesPage);

    /// <summary>Home from the pause, game-over or more-games page.</summary>
    public void Home()
    {
        ManagerUI? pages = Pages;
        if (pages is null) return;
        string p = pages.currentPage;
        if (p == ManagerUI.PausePage || p == ManagerUI.GameOverPage || p == MoreGamesPage) Show(pages, MenuPage);
    }

    private void From(string page, string next)
    {
        ManagerUI? pages = Pages;
        if (pages is not null && pages.currentPage == page) Show(pages, next);
    }

    private void Show(ManagerUI pages, string page)
    {
        if (Animating) return;
        m_PausePending = false;
        pages.ShowPage(page);
    }

    protected override void OnDeactivate() => m_PausePending = false;
}
