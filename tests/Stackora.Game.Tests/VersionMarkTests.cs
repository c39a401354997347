using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Scenes;

namespace Stackora.Game.Tests;

/// <summary>The program's version in small print on the main menu, where it crowds nothing.</summary>
public sealed class VersionMarkTests
{
    private static Runtime Menu(int width, int height, ProgramVersion? version)
    {
        var rt = new Runtime(new RuntimeOptions { Seed = 5, Width = width, Height = height }) { RethrowRoutineErrors = true };
        if (version is not null) rt.Services.Set(version);
        var host = new HeadlessHost(rt);
        StackoraGame.Install(rt);
        // Past the menu's opening clips.
        host.Step(90);
        return rt;
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1920)]
    [InlineData(1280, 720)]
    [InlineData(2400, 1080)]
    [InlineData(240, 320)]
    [InlineData(1125, 2436)]
    public void TheMenu_ShowsTheVersionInTheTopLeftCorner_ClearOfEverythingElse(int width, int height)
    {
        Runtime rt = Menu(width, height, new ProgramVersion("1.2.3"));

        SceneObject mark = rt.Find(Pages.VersionLabel) ?? throw new InvalidOperationException("no version on the menu");
        Assert.Equal("v1.2.3", mark.GetComponent<Text>()!.Content);
        Rect r = mark.GetComponent<RectTransform>()!.GetScreenRect();
        // Inside the screen, in its top-left quarter (screen rects have the origin at the bottom left).
        Assert.InRange(r.X, 0f, width * 0.5f);
        Assert.InRange(r.X + r.Width, 0f, width);
        Assert.InRange(r.Y, height * 0.5f, height);
        Assert.InRange(r.Y + r.Height, height * 0.5f, height);

        // The text's own width, left-aligned in its box, must not reach anything else the menu shows.
        float textWidth = UiSystem.Get(rt).TextMeasurer.MeasureWidth("v1.2.3", 34f, false) * Scale(mark);
        var text = new Rect(r.X, r.Y, textWidth, r.Height);
        foreach (string other in new[] { "Logo", "Titulo", "TituloSombra", "Lema", Pages.CarouselName, Pages.PlayButton, StatsPage.MenuButtonName,
                     SettingsPage.MenuButtonName })
        {
            Rect o = rt.Find(other)!.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(Overlaps(text, o), $"the version at {text} overlaps '{other}' at {o} on a {width}x{height} screen");
        }
    }

    [Fact]
    public void WithoutAVersionFromTheHost_TheMenuShowsNone()
    {
        Runtime rt = Menu(540, 960, null);

        Assert.NotNull(rt.Find(Pages.PlayButton));
        Assert.Null(rt.Find(Pages.VersionLabel));
    }

    private static float Scale(SceneObject o) => o.GetComponent<RectTransform>()!.RootCanvas!.ScaleFactor;

    private static bool Overlaps(Rect a, Rect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
}
