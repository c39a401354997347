/*
 * Checks where the first screen layout puts the camera view and the page buttons at four window
 * shapes, and which buttons exist in layout 1 but not in layout 2 or the other way round. The page
 * tests build a Run, which starts a headless game with a given window and layout, move it from
 * page to page with Show, and read positions back from the engine. The test of the layout numbers
 * needs no running game. The game keeps static state, so it is reset before and after every test.
 */
using System.Globalization;
using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Flow;
using Stackora.Game.Presentation;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>
/// A run on the first screen layout (a recording without a layout line) puts everything a press can meet where the
/// builds of that layout put it: the figures below are what such a build gave at each window shape.
/// </summary>
public sealed class ScreenLayoutTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this runs before each theory row too;
    /// statics left by one Run would otherwise reach the next.
    /// </summary>
    public ScreenLayoutTests() => StackoraGame.ResetStatics();

    public void Dispose() => StackoraGame.ResetStatics();

    private sealed class Run
    {
        /// <summary>
        /// The game is installed on a finished runtime and host, then gets 90 frames to bring up
        /// its opening page before a test asks for another. The fixed seed keeps runs repeatable.
        /// </summary>
        public Run(int width, int height, int layout)
        {
            Rt = new Runtime(new RuntimeOptions { Seed = 8, Width = width, Height = height, Layout = layout }) { RethrowRoutineErrors = true };
            Host = new HeadlessHost(Rt);
            StackoraGame.Install(Rt);
            Host.Step(90);
        }

        public Runtime Rt { get; }
        public HeadlessHost Host { get; }

        /// <summary>
        /// Asks the page manager directly, without a click. The caller must allow enough frames for
        /// the page's clip, or a rectangle may be read halfway through it.
        /// </summary>
        public void Show(string page, int frames)
        {
            ManagerUI.main!.ShowPage(page);
            Host.Step(frames);
        }

        /// <summary>
        /// Gives null as soon as the object or its RectTransform is missing, which the tests below
        /// read as "this button is not there".
        /// </summary>
        public Rect? ScreenRect(string name) => Rt.Find(name)?.GetComponent<RectTransform>()?.GetScreenRect();
    }

    // Window, then the view (size, position) and the board's middle on the screen, then the buttons' rectangles
    // (x y width height, pixels from the bottom left): pause; resume, home on the pause page; play again, share,
    // home on the game-over card.
    [Theory]
    [InlineData(540, 960, "13.060986 -24.130291 31.542835 -24.130283 270 466.63367",
        "232.5 856 75 80", "120 411.5 300 97", "120 301.5 300 87", "110 319.5 320 97", "162.5 238 65 70", "312.5 238 65 70")]
    [InlineData(960, 540, "7.570349 -25.086405 29.812164 -25.0864 480 335.35886",
        "458.90625 481.5 42.1875 45", "395.625 231.46875 168.75 54.5625", "395.625 169.59375 168.75 48.9375",
        "390 179.71875 180 54.5625", "419.53125 133.875 36.5625 39.375", "503.90625 133.875 36.5625 39.375")]
    [InlineData(1125, 2436, "15.90828 -23.634476 32.440315 -23.63447 562.5 1102.9535",
        "484.375 2219.3333 156.25 166.6665", "250 1075.2917 625 202.08325", "250 846.125 625 181.25",
        "229.16669 883.625 666.6666 202.08337", "338.5417 713.8333 135.41663 145.83337", "651.0417 713.8333 135.41663 145.83337")]
    [InlineData(300, 900, "22.040411 -22.566654 34.373188 -22.56665 149.99997 369.24094",
        "129.16667 842.2222 41.666656 44.444458", "66.666664 411.94443 166.66669 53.888916", "66.666664 350.83334 166.66669 48.333313",
        "61.111107 360.8333 177.77777 53.888916", "90.27777 315.55554 36.111115 38.888916", "173.61111 315.55554 36.111115 38.888916")]
    public void TheFirstLayout_PutsTheBoardAndTheButtonsWhereItsBuildsPutThem(int width, int height, string view,
        string pause, string resume, string pauseHome, string again, string share, string overHome)
    {
        var run = new Run(width, height, layout: 1);
        run.Show(PageNames.Game, 120);

        // Kept for the whole test, so the last check reads the same camera again after two page
        // changes.
        Camera cam = run.Rt.MainCamera!;
        Vector3 at = cam.Transform.Position;
        Vector3 middle = cam.WorldToScreenPoint(new Vector3(4f, 0f, 4f));
        AssertNear(view, [cam.OrthographicSize, at.X, at.Y, at.Z, middle.X, middle.Y]);
        // Button sizes follow the smaller of width/540 and height/960. At 960 by 540 that is
        // 0.5625, so the pause button's 75 by 80 becomes 42.1875 by 45.
        AssertRect(pause, run.ScreenRect(Pages.PauseButton));

        run.Show(PageNames.WinPause, 60);
        AssertRect(resume, run.ScreenRect(Pages.ResumeButton));
        AssertRect(pauseHome, run.ScreenRect(Pages.PauseHomeButton));

        run.Show(PageNames.GameOver, 90);
        AssertRect(again, run.ScreenRect(Pages.PlayAgainButton));
        AssertRect(share, run.ScreenRect(Pages.ShareButton));
        AssertRect(overHome, run.ScreenRect(Pages.GameOverHomeButton));
        // The card stays in the middle and the view does not move aside for it.
        Assert.Null(run.Rt.Find(Pages.GameOverPanel)!.GetComponent<GameOverPlacement>());
        AssertNear(view, [cam.OrthographicSize, cam.Transform.Position.X, cam.Transform.Position.Y, cam.Transform.Position.Z,
            cam.WorldToScreenPoint(new Vector3(4f, 0f, 4f)).X, cam.WorldToScreenPoint(new Vector3(4f, 0f, 4f)).Y]);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void ButtonsOfTheLaterLayout_AreThereOnlyInIt(int layout, bool there)
    {
        var run = new Run(540, 960, layout);

        Assert.Equal(there, run.ScreenRect(StatsPage.MenuButtonName) is not null);
        Assert.Equal(there, run.ScreenRect(SettingsPage.MenuButtonName) is not null);
        // Present in both layouts, which proves the menu is up; otherwise the nulls expected for
        // layout 1 could come from a page that never opened.
        Assert.NotNull(run.ScreenRect(Pages.PlayButton));

        run.Show(PageNames.Game, 120);
        run.Show(PageNames.WinPause, 60);
        Assert.Equal(there, run.ScreenRect(SettingsPage.PauseButtonName) is not null);
        Assert.Equal(there, run.ScreenRect(Pages.PauseShareButton) is not null);
        Assert.NotNull(run.ScreenRect(Pages.ResumeButton));

        run.Show(PageNames.GameOver, 90);
        Assert.Equal(there, run.Rt.Find(Pages.GameOverPanel)!.GetComponent<GameOverPlacement>() is not null);
    }

    [Fact]
    public void TheLatestLayout_IsTheLastGeneration_AndEachKnowsItsNumber()
    {
        // Generations are numbered from 1 without gaps, so a new one goes at the end of the list
        // and LatestLayout rises with it. Numbers on either side of the range throw instead of
        // being clamped.
        Assert.Equal(RuntimeOptions.LatestLayout, ScreenLayout.Generations.Count);
        for (int g = 1; g <= ScreenLayout.Generations.Count; g++) Assert.Equal(g, ScreenLayout.For(g).Generation);
        Assert.Equal(BoardFraming.Centred, ScreenLayout.For(1).Framing);
        Assert.Equal(BoardFraming.FreeArea, ScreenLayout.For(RuntimeOptions.LatestLayout).Framing);
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenLayout.For(0));
        Assert.Throws<ArgumentOutOfRangeException>(() => ScreenLayout.For(RuntimeOptions.LatestLayout + 1));
    }

    private static void AssertRect(string expected, Rect? actual)
    {
        Assert.NotNull(actual);
        Rect r = actual.Value;
        AssertNear(expected, [r.X, r.Y, r.Width, r.Height]);
    }

    /// <summary>
    /// The tolerance is a thousandth of the expected value, but at least 0.001: about 2.2 pixels at
    /// 2219.3333, about 0.013 at 13.060986. The lengths are compared first, so a missing figure
    /// fails instead of being passed over.
    /// </summary>
    private static void AssertNear(string expected, float[] actual)
    {
        float[] e = expected.Split(' ').Select(s => float.Parse(s, CultureInfo.InvariantCulture)).ToArray();
        Assert.Equal(e.Length, actual.Length);
        for (int i = 0; i < e.Length; i++)
            Assert.True(MathF.Abs(e[i] - actual[i]) <= 1e-3f * MathF.Max(1f, MathF.Abs(e[i])),
                $"value {i}: expected {e[i]}, got {actual[i]} (all: {string.Join(' ', actual)})");
    }
}
