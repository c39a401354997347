using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>
/// The banner's strip is drawn around its creative rather than under it: the parts and the creative must cover the
/// strip's pixels exactly once each, at any position of the creative, whole pixels or not.
/// </summary>
public class BannerStripTests
{
    [Theory]
    [InlineData(30f, 885f, 480f, 75f)]        // the creative inside the strip, as laid out
    [InlineData(30.4f, 887.6f, 479.3f, 60.2f)] // fractional edges
    [InlineData(0f, 880f, 540f, 80f)]        // filling the strip
    [InlineData(-20f, 870f, 300f, 50f)]      // over the strip's left and top edges
    [InlineData(100f, 700f, 50f, 50f)]       // outside it
    public void Parts_and_creative_cover_the_strip_once(float x, float y, float w, float h)
    {
        var strip = new Rect(0f, 880f, 540f, 80f);
        var hole = new Rect(x, y, w, h);
        Span<Rect> parts = stackalloc Rect[4];
        int n = PlatformLayer.StripAround(strip, hole, parts);
        Assert.InRange(n, 0, 4);
        // A pixel is drawn by a rectangle when its centre is inside, left and top edges in, right and bottom out.
        static bool Covers(Rect r, float px, float py) => px >= r.X && px < r.X + r.Width && py >= r.Y && py < r.Y + r.Height;
        for (int py = 860; py < 970; py++)
            for (int px = -30; px < 560; px++)
            {
                float cx = px + 0.5f, cy = py + 0.5f;
                int count = Covers(hole, cx, cy) && Covers(strip, cx, cy) ? 1 : 0;
                for (int i = 0; i < n; i++)
                {
                    Assert.True(parts[i].Width > 0f && parts[i].Height > 0f);
                    if (Covers(parts[i], cx, cy)) count++;
                }
                Assert.Equal(Covers(strip, cx, cy) ? 1 : 0, count);
            }
    }
}
