using Stackora.Engine;

namespace Stackora.Game.Flow;

/// <summary>The page manager: shows one page (a named set of panels) at a time.</summary>
public sealed class ManagerUI : Behaviour
{
    public static ManagerUI? main;

    public string currentPage = "";
    public string previousPage = "";
    public string defaultPage = "";
    public Dictionary<string, bool> dPagesOffBack = new();

    internal static void ResetStatics() => main = null;

    protected override void OnCreate() => main = this;

    protected override void Start() => ShowPage(defaultPage);

    public void ShowPage(string p)
    {
        if (p == currentPage) return;
        previousPage = currentPage;
        currentPage = p;
    }
}
