using Stackora.Desktop;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Desktop.Tests;

/// <summary>The UI's part of a frame's fingerprint, on the game's own menu run headless.</summary>
public class FrameSignatureTests
{
    private static ulong Sign(UiLayer layer, Runtime rt)
    {
        var sig = new FrameSignature();
        sig.Begin();
        layer.Prepare(rt);
        Assert.True(layer.Sign(sig));
        return sig.Value;
    }

    [Fact]
    public void AStillMenu_SignsAlike_AndAnyChangeThatShows_SignsOtherwise()
    {
        var recording = new InputRecording(7, 540, 960, 1.0 / 60.0, []);
        using var run = new InProcessRun(recording);
        run.Host.Step(300);
        // The signing reads the draw list only: no fonts or textures are needed.
        var layer = new UiLayer(null!, null!);
        ulong still = Sign(layer, run.Rt);
        run.Host.Step(1);
        Assert.Equal(still, Sign(layer, run.Rt));

        var drawn = new UiDrawList();
        UiSystem.Get(run.Rt).BuildDrawList(drawn);
        Text shown = drawn.Texts[0].Source;
        string was = shown.Content;
        shown.Content = was + "!";
        Assert.NotEqual(still, Sign(layer, run.Rt));
        shown.Content = was;
        Assert.Equal(still, Sign(layer, run.Rt));

        // A colour a hair off, a picture repainted in place: both show, both sign otherwise.
        Color colour = shown.Color;
        shown.Color = new Color(colour.R, colour.G, colour.B, colour.A * 0.99f);
        Assert.NotEqual(still, Sign(layer, run.Rt));
        shown.Color = colour;
        Assert.Equal(still, Sign(layer, run.Rt));
        Texture picture = drawn.Quads.ToArray().First(q => q.Texture is not null).Texture!;
        picture.MarkChanged();
        Assert.NotEqual(still, Sign(layer, run.Rt));
    }

    [Fact]
    public void EachWordCounts_InItsPlace()
    {
        var a = new FrameSignature();
        var b = new FrameSignature();
        a.Begin();
        b.Begin();
        a.Add(1);
        a.Add(2);
        b.Add(2);
        b.Add(1);
        Assert.NotEqual(a.Value, b.Value);
        // Zero still counts: a thing more is a change.
        a.Begin();
        b.Begin();
        a.Add(0f);
        Assert.NotEqual(a.Value, b.Value);
    }
}
