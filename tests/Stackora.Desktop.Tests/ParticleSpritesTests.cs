using System.Numerics;
using Stackora.Desktop;
using Stackora.Engine;

namespace Stackora.Desktop.Tests;

/// <summary>The particle picture read where a quad's texture coordinates land: each look in its cell, each layer in its channel.</summary>
public class ParticleSpritesTests
{
    private static readonly byte[] Picture = ParticleSprites.Paint();

    /// <summary>As the GPU samples it: bilinear between the four nearest texel centres, edges clamped.</summary>
    private static float Sample(ParticleLook look, float x, float y, int channel)
    {
        Vector2 uv = ParticleSprites.Uv(look, x, y);
        float fx = uv.X * ParticleSprites.Width - 0.5f, fy = uv.Y * ParticleSprites.Height - 0.5f;
        int x0 = (int)MathF.Floor(fx), y0 = (int)MathF.Floor(fy);
        float ax = fx - x0, ay = fy - y0;
        float Texel(int tx, int ty)
        {
            tx = Math.Clamp(tx, 0, ParticleSprites.Width - 1);
            ty = Math.Clamp(ty, 0, ParticleSprites.Height - 1);
            return Picture[(ty * ParticleSprites.Width + tx) * 4 + channel] / 255f;
        }
        float top = Texel(x0, y0) * (1f - ax) + Texel(x0 + 1, y0) * ax;
        float bottom = Texel(x0, y0 + 1) * (1f - ax) + Texel(x0 + 1, y0 + 1) * ax;
        return top * (1f - ay) + bottom * ay;
    }

    // Channels: 0 the spot (or the glint's core), 1 the arms along x, 2 the arms along y.
    [Theory]
    // The soft spot: full in the middle, 0.45 at half the radius, nothing at the rim and beyond it.
    [InlineData(ParticleLook.Soft, 0f, 0f, 0, 1f)]
    [InlineData(ParticleLook.Soft, 0.5f, 0f, 0, 0.45f)]
    [InlineData(ParticleLook.Soft, 0f, -0.75f, 0, 0.225f)]
    [InlineData(ParticleLook.Soft, -0.99f, 0f, 0, 0f)]
    [InlineData(ParticleLook.Soft, 0.8f, 0.8f, 0, 0f)]
    [InlineData(ParticleLook.Soft, 0f, 0f, 1, 0f)]
    // The glint: a core of 0.38 and arms fading to half at their tips, x-arms in green, y-arms in blue.
    [InlineData(ParticleLook.Sparkle, 0f, 0f, 0, 1f)]
    [InlineData(ParticleLook.Sparkle, 0.19f, 0f, 0, 0.45f)]
    [InlineData(ParticleLook.Sparkle, 0.5f, 0f, 0, 0f)]
    // Half-way along an arm and a quarter of the way to its side: a quarter from the centre, a quarter from the tip.
    [InlineData(ParticleLook.Sparkle, 0.5f, 0.05f, 1, 0.5f)]
    [InlineData(ParticleLook.Sparkle, -0.5f, -0.05f, 1, 0.5f)]
    [InlineData(ParticleLook.Sparkle, 0.5f, 0f, 2, 0f)]
    [InlineData(ParticleLook.Sparkle, -0.05f, -0.5f, 2, 0.5f)]
    [InlineData(ParticleLook.Sparkle, 0.05f, 0.5f, 2, 0.5f)]
    [InlineData(ParticleLook.Sparkle, 0f, 0.5f, 1, 0f)]
    [InlineData(ParticleLook.Sparkle, 0.5f, 0.5f, 1, 0f)]
    [InlineData(ParticleLook.Sparkle, 0.5f, 0.5f, 2, 0f)]
    // Half-way out, the arm is half as wide as at its foot: its edge runs from 0.2 across to the tip.
    [InlineData(ParticleLook.Sparkle, 0.5f, 0.12f, 1, 0f)]
    [InlineData(ParticleLook.Square, 0f, 0f, 0, 1f)]
    public void Each_look_sits_in_its_cell_with_its_layers_in_their_channels(ParticleLook look, float x, float y, int channel, float share)
    {
        Assert.InRange(Sample(look, x, y, channel), share - 0.04f, share + 0.04f);
    }

    [Fact]
    public void Cells_are_clear_at_their_borders_so_no_quad_shows_an_edge_or_its_neighbour()
    {
        foreach (ParticleLook look in new[] { ParticleLook.Soft, ParticleLook.Sparkle })
            for (int i = 0; i < ParticleSprites.Cell; i++)
            {
                float t = (i + 0.5f) / ParticleSprites.Cell * 2f - 1f;
                foreach ((float x, float y) in new[] { (t, -1f), (t, 0.999f), (-1f, t), (0.999f, t) })
                    for (int channel = 0; channel < 3; channel++)
                        Assert.True(Sample(look, x, y, channel) <= 0.02f, $"{look} at ({x}, {y}) channel {channel}: {Sample(look, x, y, channel)}");
            }
    }
}
