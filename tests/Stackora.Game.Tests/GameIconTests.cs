using Stackora.Engine;
using Stackora.Game.Content;

namespace Stackora.Game.Tests;

/// <summary>The game's icon: the menu's three cubes on a rounded tile, at every size the packages carry.</summary>
public class GameIconTests
{
    private static Color At(byte[] px, int size, float x, float y, out float alpha)
    {
        int i = ((int)y * size + (int)x) * 4;
        alpha = px[i + 3] / 255f;
        return new Color(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
    }

    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Theory]
    [InlineData(16)]
    [InlineData(32)]
    [InlineData(128)]
    [InlineData(512)]
    public void EachCube_ShowsItsLitTop_OnAnOpaqueTileWithClearCorners(int size)
    {
        byte[] px = GameIcon.Paint(size);

        Assert.Equal(size * size * 4, px.Length);
        foreach ((int x, int y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
        {
            At(px, size, x, y, out float corner);
            Assert.Equal(0f, corner);
        }
        // The tile's middle edge rows are sky, opaque.
        Color sky = At(px, size, size / 2f, size * 0.05f + 0.5f, out float top);
        Assert.Equal(1f, top);
        Assert.True(Distance(sky, GameIcon.SkyTop) < 0.12f, $"the top of a {size} px tile is {sky}");

        for (int cube = 0; cube < 3; cube++)
        {
            (float x, float y) = GameIcon.TopFaceCentre(size, cube);
            Color seen = At(px, size, x, y, out float alpha);
            Color want = GameIcon.Shaded(GameIcon.CubeColours[cube], GameIcon.TopShade);
            Assert.Equal(1f, alpha);
            // At 16 pixels a face is a few pixels across; its middle still holds its colour.
            Assert.True(Distance(seen, want) < (size <= 16 ? 0.2f : 0.02f), $"cube {cube} at {size} px shows {seen}, not {want}");
        }
    }

    [Fact]
    public void TheFaces_MeetWithoutLettingTheSkyThrough()
    {
        const int size = 512;
        byte[] px = GameIcon.Paint(size);
        Color teal = GameIcon.CubeColours[0];
        Color left = GameIcon.Shaded(teal, GameIcon.LeftShade), right = GameIcon.Shaded(teal, GameIcon.RightShade);
        (float cx, float cy) = GameIcon.TopFaceCentre(size, 0);
        float hx = (GameIcon.TopFaceCentre(size, 1).X - cx) / 2f;

        // Down the edge between the bottom-left cube's two sides, from below its top face to above its foot.
        int x = (int)cx;
        for (float y = cy + hx * 0.7f; y < cy + hx * 1.5f; y++)
        {
            Color c = At(px, size, x, y, out _);
            // A blend of the two sides has the hue of both: green and blue well above red, as teal in any shade.
            float k = (c.G - right.G) / (left.G - right.G);
            Color mix = Color.Lerp(right, left, Math.Clamp(k, 0f, 1f));
            Assert.True(Distance(c, mix) < 0.03f, $"at ({x}, {y}) the edge shows {c}, not a blend of {left} and {right}");
        }
    }

    [Theory]
    [InlineData(7)]
    [InlineData(1025)]
    public void SizesOutsideTheRange_AreRefused(int size)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => GameIcon.Paint(size));
    }
}
