using Stackora.Engine;
using Stackora.Game.Audio;

namespace Stackora.Game.Flow;

/// <summary>
/// The page manager: shows one page (a named set of panels) at a time. A switch hides every panel of every
/// page, then shows the new page's panels in order. Switches are refused while any panel clip is under way.
/// </summary>
public sealed class ManagerUI : Behaviour
{
    /// <summary>One page of the table: its name, its flag and its panels in show order.</summary>
    public sealed record Page(string name, bool offBack, CPanel[] paneles);

    public static ManagerUI? main;

    public string currentPage = "";
    public string previousPage = "";
    public string defaultPage = "";
    public Page[] pages = [];

    /// <summary>Page name to (panel object name to panel), in the order of <see cref="pages"/> and of their panels.</summary>
    public OrderedDictionary<string, OrderedDictionary<string, CPanel>> dPages = new();

    /// <summary>Page name to its <see cref="Page.offBack"/>; tells which page names exist.</summary>
    public Dictionary<string, bool> dPagesOffBack = new();

    internal static void ResetStatics() => main = null;

    protected override void OnCreate() => main = this;

    protected override void Start()
    {
        Inicializacion();
        ShowPage(defaultPage);
    }

    /// <summary>Builds the page maps from <see cref="pages"/>.</summary>
    /// <exception cref="InvalidOperationException">Two pages share a name, two panels of a page share an object name, or a panel is missing.</exception>
    public void Inicializacion()
    {
        dPages = new OrderedDictionary<string, OrderedDictionary<string, CPanel>>();
        dPagesOffBack = new Dictionary<string, bool>();
        foreach (Page page in pages)
        {
            var panels = new OrderedDictionary<string, CPanel>();
            foreach (CPanel? panel in page.paneles)
            {
                if (panel is null)
                    throw new InvalidOperationException($"Page '{page.name}' of '{Name}' lists an empty panel; remove it or set the panel.");
                if (!panels.TryAdd(panel.Name, panel))
                    throw new InvalidOperationException(
                        $"Page '{page.name}' of '{Name}' has two panels named '{panel.Name}'; give each panel of a page its own object name.");
            }
            if (!dPages.TryAdd(page.name, panels))
                throw new InvalidOperationException($"'{Name}' has two pages named '{page.name}'; page names must differ.");
            dPagesOffBack.Add(page.name, page.offBack);
        }
    }

    /// <summary>
    /// Switches to page <paramref name="p"/>. Clicks first (except for the game-over page), then does nothing
    /// while a panel clip is under way, for the page already shown, or for an unknown page.
    /// </summary>
    public void ShowPage(string p)
    {
        if (p != PageNames.GameOver) ManagerAudio.PlaySound(tipoSonido.CLICK2);
        if (CPanel.uiAnimation > 0) return;
        if (p == currentPage) return;
        if (!dPagesOffBack.ContainsKey(p)) return;

        previousPage = currentPage;
        currentPage = p;
        HideAll();
        OrderedDictionary<string, CPanel> panels = dPages[p];
        for (int i = 0; i < panels.Count; i++) panels.GetAt(i).Value.SetActive(true);
    }

    /// <summary>Hides every panel of every page (each after its hide clip, if it has one).</summary>
    public void HideAll()
    {
        for (int i = 0; i < dPages.Count; i++)
        {
            OrderedDictionary<string, CPanel> panels = dPages.GetAt(i).Value;
            for (int j = 0; j < panels.Count; j++) panels.GetAt(j).Value.SetActive(false);
        }
    }

    public void ShowPreviousPage() => ShowPage(previousPage);

    /// <summary>Stops the game's clock (true) or lets it run (false).</summary>
    public void SetPause(bool p) => Time.TimeScale = p ? 0f : 1f;

    /// <summary>Slides the camera back to the menu position. It does not end the application.</summary>
    public void QuitGame()
    {
        ManagerCamara? cam = ManagerCamara.main;
        if (cam.Alive()) cam!.StartRoutine(nameof(ManagerCamara.HideFieldRoutine), cam.HideFieldRoutine());
    }
}
