/*
 * Starts the whole game headless at a chosen phone size, opens pages, and checks their geometry
 * and colours without rendering. Phone prepares the runtime, FindActive picks out a page's
 * backdrop by object name, and TopmostAt reads the UI draw list to tell what would be visible at a
 * point. Pages change over several frames, so every change is followed by enough steps for it to
 * settle before anything is measured.
 */
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Flow;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>On a notched phone the pages stay inside the safe area, but their backdrops reach the screen's edges.</summary>
public sealed class NotchStripTests
{
    /// <summary>
    /// The screen is configured before the game is installed, so the pages are built against the
    /// right size and safe area. The 90 frames let the start-up sequence finish.
    /// </summary>
    private static (Runtime, HeadlessHost) Phone(int width, int height)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 4, Width = width, Height = height }) { RethrowRoutineErrors = true };
        DeviceScreen.Apply(rt.Screen, width, height);
        var host = new HeadlessHost(rt);
        StackoraGame.Install(rt);
        host.Step(90);
        return (rt, host);
    }

    // The colour and box (pixels, bottom-left origin) of the last quad drawn over the point, if any.
    private static (Color Colour, Rect Box)? TopmostAt(Runtime rt, float x, float y)
    {
        var list = new UiDrawList();
        UiSystem.Get(rt).BuildDrawList(list);
        ReadOnlySpan<UiQuad> quads = list.Quads;
        // Quad corners count y from the top while the result counts it from the bottom, hence the
        // flip: on a 2436-pixel screen, a quad from y 0 to 100 becomes 2336 to 2436.
        float h = rt.Screen.Height;
        // Later quads cover earlier ones, so the search runs backwards and the first hit is the
        // visible one.
        for (int i = quads.Length - 1; i >= 0; i--)
        {
            UiQuad q = quads[i];
            // Takes the extremes of all four corners, so the order in which they are stored does
            // not matter.
            float x0 = MathF.Min(MathF.Min(q.P0.X, q.P1.X), MathF.Min(q.P2.X, q.P3.X));
            float x1 = MathF.Max(MathF.Max(q.P0.X, q.P1.X), MathF.Max(q.P2.X, q.P3.X));
            float y0 = h - MathF.Max(MathF.Max(q.P0.Y, q.P1.Y), MathF.Max(q.P2.Y, q.P3.Y));
            float y1 = h - MathF.Min(MathF.Min(q.P0.Y, q.P1.Y), MathF.Min(q.P2.Y, q.P3.Y));
            // Quads whose first corner is fully transparent are skipped, since they would hide
            // what really shows. Points on the edge count as inside.
            if (q.C0.A > 0f && x >= x0 && x <= x1 && y >= y0 && y <= y1) return (q.C0, new Rect(x0, y0, x1 - x0, y1 - y0));
        }
        return null;
    }

    [Theory]
    [InlineData(PageNames.Menu, "Fondo")]
    [InlineData(PageNames.Stats, "Fondo")]
    [InlineData(PageNames.Settings, "Fondo")]
    [InlineData(PageNames.MoreGames, "Fondo")]
    [InlineData(PageNames.WinPause, "Velo")]
    [InlineData(PageNames.GameOver, "Velo")]
    public void Each_pages_backdrop_fills_the_strips_beside_the_notch_while_its_controls_stay_in_the_safe_area(string page, string backdrop)
    {
        (Runtime rt, HeadlessHost host) = Phone(1125, 2436);
        Rect safe = rt.Screen.SafeArea;
        // Guards the test itself: without insets at both top and bottom, the checks below would
        // hold even for a backdrop confined to the safe area.
        Assert.True(safe.YMax < 2436f && safe.Y > 0f);
        // These two pages belong over a game, so the game page is opened first. Game over is then
        // reached through the DIED state instead of by asking for the page.
        if (page is PageNames.WinPause or PageNames.GameOver) ManagerUI.main!.ShowPage(PageNames.Game);
        host.Step(60);
        if (page == PageNames.GameOver) ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
        else ManagerUI.main!.ShowPage(page);
        host.Step(90);
        Assert.Equal(page, ManagerUI.main!.currentPage);

        SceneObject back = FindActive(rt, backdrop);
        Rect r = back.GetComponent<RectTransform>()!.GetScreenRect();
        // Half a pixel of tolerance absorbs rounding in the layout's scaling.
        Assert.Equal(0f, r.X, 0.5f);
        Assert.Equal(0f, r.Y, 0.5f);
        Assert.Equal(1125f, r.XMax, 0.5f);
        Assert.Equal(2436f, r.YMax, 0.5f);
        // What is drawn in the top strip, in the middle of the notch, is the page's own backdrop.
        var top = TopmostAt(rt, 1125 / 2f, 2436 - (2436 - safe.YMax) / 2f);
        Assert.NotNull(top);
        // The draw list carries no object names, so the quad is recognised by its opacity and by a
        // box that reaches the left and top edges.
        Assert.Equal(back.GetComponent<Image>()!.Color.A, top.Value.Colour.A, 0.01f);
        Assert.Equal(0f, top.Value.Box.X, 0.5f);
        Assert.Equal(2436f, top.Value.Box.YMax, 0.5f);
        // The page itself keeps to the safe area.
        Rect panel = back.Transform.Parent!.SceneObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal(safe.YMax, panel.YMax, 0.5f);
        Assert.Equal(safe.Y, panel.Y, 0.5f);
    }

    [Fact]
    public void The_game_over_veil_is_lighter_than_the_pause_veil_so_the_last_board_shows()
    {
        (Runtime rt, HeadlessHost host) = Phone(540, 960);
        ManagerUI.main!.ShowPage(PageNames.Game);
        host.Step(60);
        ManagerUI.main!.ShowPage(PageNames.WinPause);
        host.Step(60);
        float pause = FindActive(rt, "Velo").GetComponent<Image>()!.Color.A;
        // Returns to the game so that the pause veil is gone; FindActive would fail if both veils
        // were active at once.
        ManagerUI.main!.ShowPage(PageNames.Game);
        host.Step(60);
        ManagerGameSingleton.Instance.SetGameState(GameState.DIED);
        host.Step(90);
        float over = FindActive(rt, "Velo").GetComponent<Image>()!.Color.A;

        Assert.InRange(over, 0.15f, 0.4f);
        // A relative limit on top of the absolute range: with a pause veil at 0.5, the game-over
        // veil has to stay below 0.3.
        Assert.True(over < pause * 0.6f, $"the game-over veil ({over}) is not much lighter than the pause veil ({pause})");
    }

    /// <summary>
    /// Several pages use the same backdrop name, so only an object active in the hierarchy counts.
    /// Assert.Single fails when none or more than one matches, which also catches a page that did
    /// not close.
    /// </summary>
    private static SceneObject FindActive(Runtime rt, string name)
    {
        var images = new List<Image>();
        rt.FindObjectsOfType(images);
        return Assert.Single(images.Select(i => i.SceneObject), o => o.Name == name && o.ActiveInHierarchy);
    }
}
