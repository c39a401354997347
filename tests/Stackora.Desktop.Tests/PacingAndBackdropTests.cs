using System.Numerics;
using Stackora.Desktop;

namespace Stackora.Desktop.Tests;

/// <summary>The background frame pace and the sky's depth trick, which need no window.</summary>
public class PacingAndBackdropTests
{
    public static TheoryData<string, bool> Runs => new()
    {
        { "played", true },
        { "replay", false },
        { "frames", false },
        { "uncapped", false },
        { "measured", false },
    };

    private static RaylibHostOptions Options(string run) => run switch
    {
        "replay" => new RaylibHostOptions { FixedFrameTime = 1f / 60f },
        "frames" => new RaylibHostOptions { Frames = 120 },
        "uncapped" => new RaylibHostOptions { Uncapped = true },
        "measured" => new RaylibHostOptions { Meter = new FrameMeter(1, 1) },
        _ => new RaylibHostOptions(),
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void OnlyARunThePlayerDrives_SlowsDownOutOfSight(string run, bool slows)
    {
        bool applies = BackgroundPacing.Applies(Options(run));
        Assert.Equal(slows, applies);
        TimeSpan hidden = TimeSpan.FromSeconds(1.0 / BackgroundPacing.HiddenFramesPerSecond);
        TimeSpan unfocused = TimeSpan.FromSeconds(1.0 / BackgroundPacing.UnfocusedFramesPerSecond);
        // Hidden or minimised: not drawn, a few frames a second; shown out of focus: drawn, more slowly still.
        Assert.Equal(slows ? hidden : TimeSpan.Zero, BackgroundPacing.FrameTime(applies, hidden: true, minimised: false, focused: true));
        Assert.Equal(slows ? hidden : TimeSpan.Zero, BackgroundPacing.FrameTime(applies, hidden: false, minimised: true, focused: false));
        Assert.Equal(slows ? unfocused : TimeSpan.Zero, BackgroundPacing.FrameTime(applies, hidden: false, minimised: false, focused: false));
        Assert.Equal(slows, BackgroundPacing.SkipsDrawing(applies, hidden: true, minimised: false));
        Assert.Equal(slows, BackgroundPacing.SkipsDrawing(applies, hidden: false, minimised: true));
        Assert.False(BackgroundPacing.SkipsDrawing(applies, hidden: false, minimised: false));
        // In sight and in focus the monitor paces every run.
        Assert.Equal(TimeSpan.Zero, BackgroundPacing.FrameTime(applies, hidden: false, minimised: false, focused: true));
    }

    [Theory]
    [InlineData(false, 0.1f, 200f)]
    [InlineData(false, 0.3f, 1000f)]
    [InlineData(true, 0.3f, 1000f)]
    public void ABackdrop_KeepsItsPlaceOnScreen_AndLiesBehindAllButTheViewsLastThousandth(bool orthographic, float near, float far)
    {
        // GL's projections for row vectors (depth from -1 to 1), a 60-degree view or 5 units high, 9:16.
        float fy = 1f / MathF.Tan(MathF.PI / 6f), aspect = 9f / 16f;
        Matrix4x4 p = orthographic
            ? new Matrix4x4(1f / (5f * aspect), 0, 0, 0, 0, 1f / 5f, 0, 0, 0, 0, -2f / (far - near), 0, 0, 0, -(far + near) / (far - near), 1)
            : new Matrix4x4(fy / aspect, 0, 0, 0, 0, fy, 0, 0, 0, 0, (far + near) / (near - far), -1, 0, 0, 2f * far * near / (near - far), 0);
        Matrix4x4 back = RaylibRenderer.AtFarEnd(p);
        foreach (var v in new[] { new Vector4(0.3f, -0.2f, -1f, 1f), new Vector4(-50f, 40f, -0.5f * far, 1f), new Vector4(1f, 1f, -near * 1.01f, 1f) })
        {
            Vector4 a = Vector4.Transform(v, p), b = Vector4.Transform(v, back);
            Assert.Equal(a.X, b.X);
            Assert.Equal(a.Y, b.Y);
            Assert.Equal(a.W, b.W);
            float depth = 0.5f * b.Z / b.W + 0.5f;
            Assert.Equal(RaylibRenderer.BackdropDepth, depth, 1e-6f);
            // Inside the view, so not clipped; and short of a cleared depth buffer's 1, so it is drawn there.
            Assert.InRange(b.Z / b.W, -1f, 1f);
            Assert.True(depth < 1f);
        }
        // Anything a thousandth short of the far plane is nearer than the backdrop, so the backdrop stays behind it.
        Vector4 far999 = Vector4.Transform(new Vector4(0f, 0f, -far * 0.999f, 1f), p);
        Assert.True(0.5f * far999.Z / far999.W + 0.5f < RaylibRenderer.BackdropDepth);
    }
}
