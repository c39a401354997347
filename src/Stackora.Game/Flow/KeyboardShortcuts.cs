using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>
/// The way between the pages, for the keyboard and the buttons alike. Esc pauses during play and goes one
/// step back everywhere else (pause to the round; game over, more games and statistics to the menu; settings to
/// the page it was opened from, the menu or the pause page). Every
/// move is asked only from the page it belongs to and only while no panel clip is under way, so a key held down,
/// pressed again and again or a double click never starts a second switch or a second round. A button
/// pressed during a clip still clicks, as every switch the page manager refuses does.
/// </summary>
public sealed class KeyboardShortcuts : Behaviour
{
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
            PauseMove();
        }

        // The end of a round shows its page; if a clip was under way just then, the switch was refused,
        // so it is asked again once the clips are done.
        if (!Animating && pages.currentPage == PageNames.Game &&
            ManagerGameSingleton.Instance.gameState == GameState.GAMEOVER)
            pages.ShowPage(PageNames.GameOver);
    }

    /// <summary>Esc: pause on the board, back one step on every other page; nothing on the menu.</summary>
    public void Back()
    {
        ManagerUI? pages = Pages;
        // A key pressed during a clip is not tried at all, so a key hammered on makes no string of clicks.
        if (pages is null || Animating) return;
        switch (pages.currentPage)
        {
            case PageNames.Game: PauseMove(); break;
            case PageNames.WinPause: ResumeMove(); break;
            case PageNames.GameOver: HomeMove(); break;
            case PageNames.MoreGames: HomeMove(); break;
            case PageNames.Stats: HomeMove(); break;
            case PageNames.Settings: SettingsBackMove(); break;
        }
    }

    /// <summary>The pause button: the pause page, only while a round is being played on the board.</summary>
    public void Pause() => Pressed(PauseMove(), PageNames.WinPause);

    /// <summary>Back from the pause page to the same round.</summary>
    public void Resume() => Pressed(ResumeMove(), PageNames.Game);

    /// <summary>The menu's play button: the board page, which starts a round.</summary>
    public void Play() => Pressed(From(PageNames.Menu, PageNames.Game), PageNames.Game);

    /// <summary>The game-over page's play-again button: a fresh round.</summary>
    public void PlayAgain() => Pressed(From(PageNames.GameOver, PageNames.Game), PageNames.Game);

    /// <summary>The menu's more-games button.</summary>
    public void MoreGames() => Pressed(From(PageNames.Menu, PageNames.MoreGames), PageNames.MoreGames);

    /// <summary>The menu's statistics button.</summary>
    public void Stats() => Pressed(From(PageNames.Menu, PageNames.Stats), PageNames.Stats);

    /// <summary>The settings button of the menu or of the pause page.</summary>
    public void Settings() => Pressed(From(PageNames.Menu, PageNames.Settings) || From(PageNames.WinPause, PageNames.Settings),
        PageNames.Settings);

    /// <summary>The settings page's back button: to the page it was opened from.</summary>
    public void CloseSettings() => Pressed(SettingsBackMove(), SettingsReturn(Pages));

    /// <summary>Home from the pause, game-over, more-games or statistics page.</summary>
    public void Home() => Pressed(HomeMove(), PageNames.Menu);

    // A button pressed while a clip runs is a page switch asked for and refused: the page manager clicks
    // for it and changes nothing, as for every switch it refuses.
    private void Pressed(bool moved, string page)
    {
        if (moved || !Animating) return;
        Pages?.ShowPage(page);
    }

    private bool PauseMove()
    {
        ManagerUI? pages = Pages;
        if (pages is null || pages.currentPage != PageNames.Game) return false;
        if (ManagerGameSingleton.Instance.gameState != GameState.PLAYING) return false;
        if (Runtime.Pointer.Pressed is not null)
        {
            m_PausePending = true;
            return true;
        }
        return Show(pages, PageNames.WinPause);
    }

    private bool ResumeMove() => From(PageNames.WinPause, PageNames.Game);

    private bool SettingsBackMove()
    {
        ManagerUI? pages = Pages;
        return pages is not null && pages.currentPage == PageNames.Settings && Show(pages, SettingsReturn(pages));
    }

    // Opened from the pause page, the settings go back to it (and so to the same round); from anywhere else, to the menu.
    private static string SettingsReturn(ManagerUI? pages) =>
        pages?.currentPage == PageNames.Settings && pages.previousPage == PageNames.WinPause ? PageNames.WinPause : PageNames.Menu;

    private bool HomeMove()
    {
        ManagerUI? pages = Pages;
        if (pages is null) return false;
        string p = pages.currentPage;
        return (p == PageNames.WinPause || p == PageNames.GameOver || p == PageNames.MoreGames || p == PageNames.Stats) && Show(pages, PageNames.Menu);
    }

    private bool From(string page, string next)
    {
        ManagerUI? pages = Pages;
        return pages is not null && pages.currentPage == page && Show(pages, next);
    }

    // True when the switch was asked for; refused during a clip.
    private bool Show(ManagerUI pages, string page)
    {
        if (Animating) return false;
        m_PausePending = false;
        pages.ShowPage(page);
        return true;
    }

    protected override void OnDeactivate() => m_PausePending = false;
}
