using System.Numerics;
using Stackora.Engine;

namespace Stackora.Desktop;

/// <summary>
/// The particle looks painted once into one picture, so a particle is a single textured quad. Each look is
/// painted from the same triangles it was once drawn with vertex by vertex (a soft octagonal spot, a glint of a
/// soft core and four thin arms), with the share of the colour the GPU interpolated across them, so the quad
/// looks as the triangles did. Cells sit side by side: the soft spot, the glint, then a full square. The layers
/// that were drawn over one another keep a channel each (red the spot or core, green the arms along x, blue the
/// arms along y), so the particle shader can put them together as the blend once did, for any alpha: summed for
/// added light, one over the other for blended colour.
/// </summary>
internal static class ParticleSprites
{
    public const int Cell = 128;

    /// <summary>Empty texels between cells, so sampling near a cell's edge never reaches its neighbour.</summary>
    public const int Gap = 2;

    public const int Width = 3 * Cell + 2 * Gap, Height = Cell;

    // The soft spot's middle ring: where it lies and how much of the colour is left there.
    private const float MidRadius = 0.5f;
    private const float MidAlpha = 0.45f;

    // A glint: a small soft core and four thin arms, each fading from the centre to its sides and to half at its tip.
    private const float ArmWidth = 0.2f;
    private const float CoreRadius = 0.38f;
    private const float TipAlpha = 0.5f;

    /// <summary>The left edge of a look's cell in the picture, in texels.</summary>
    public static int CellLeft(ParticleLook look) => look switch
    {
        ParticleLook.Soft => 0,
        ParticleLook.Sparkle => Cell + Gap,
        _ => 2 * (Cell + Gap),
    };

    /// <summary>The texture coordinate of the point (<paramref name="x"/>, <paramref name="y"/>) of a look's cell, each from -1 to 1.</summary>
    public static Vector2 Uv(ParticleLook look, float x, float y) =>
        new((CellLeft(look) + (x + 1f) * 0.5f * Cell) / Width, (y + 1f) * 0.5f * Cell / Height);

    /// <summary>The picture, RGBA bytes, row 0 at texture coordinate v = 0.</summary>
    public static byte[] Paint()
    {
        var rgba = new byte[Width * Height * 4];
        for (int i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        PaintCell(rgba, CellLeft(ParticleLook.Soft), SoftSpot(1f), null, null);
        var square = new Layer();
        square.Quad(new Corner(-1f, -1f, 1f), new Corner(1f, -1f, 1f), new Corner(1f, 1f, 1f), new Corner(-1f, 1f, 1f));
        PaintCell(rgba, CellLeft(ParticleLook.Square), square, null, null);
        // Opposite arms never overlap, so each pair shares a channel.
        var alongX = new Layer();
        Arm(alongX, 1f, 0f);
        Arm(alongX, -1f, 0f);
        var alongY = new Layer();
        Arm(alongY, 0f, 1f);
        Arm(alongY, 0f, -1f);
        PaintCell(rgba, CellLeft(ParticleLook.Sparkle), SoftSpot(CoreRadius), alongX, alongY);
        return rgba;
    }

    private static void PaintCell(byte[] rgba, int left, Layer red, Layer? green, Layer? blue)
    {
        var shares = new float[Cell * Cell];
        var covered = new bool[Cell * Cell];
        Layer?[] layers = [red, green, blue];
        for (int channel = 0; channel < layers.Length; channel++)
        {
            if (layers[channel] is not { } layer) continue;
            Array.Clear(shares);
            Array.Clear(covered);
            layer.Rasterise(shares, covered);
            for (int y = 0; y < Cell; y++)
                for (int x = 0; x < Cell; x++)
                    rgba[(y * Width + left + x) * 4 + channel] = ToByte(shares[y * Cell + x]);
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A round spot: a fan of eight triangles out to half the radius, then a ring of eight quads fading to nothing
    /// at the rim of eight points. The middle ring keeps the fall-off soft, so no edge shows.
    /// </summary>
    private static Layer SoftSpot(float radius)
    {
        var l = new Layer();
        const int n = 8;
        var rim = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            (float s, float c) = MathF.SinCos(i * MathF.Tau / n);
            rim[i] = new Vector2(c, s) * radius;
        }
        var centre = new Corner(0f, 0f, 1f);
        for (int k = 0; k < n; k += 2)
            l.Quad(centre, Mid(rim[k]), Mid(rim[k + 1]), Mid(rim[(k + 2) % n]));
        for (int k = 0; k < n; k++)
        {
            Vector2 o0 = rim[k], o1 = rim[(k + 1) % n];
            l.Quad(Mid(o0), new Corner(o0.X, o0.Y, 0f), new Corner(o1.X, o1.Y, 0f), Mid(o1));
        }
        return l;

        static Corner Mid(Vector2 rimPoint) => new(rimPoint.X * MidRadius, rimPoint.Y * MidRadius, MidAlpha);
    }

    /// <summary>An arm towards (<paramref name="dx"/>, <paramref name="dy"/>): the centre, a side, the tip, the other side.</summary>
    private static void Arm(Layer into, float dx, float dy) =>
        into.Quad(new Corner(0f, 0f, 1f), new Corner(-dy * ArmWidth, dx * ArmWidth, 0f), new Corner(dx, dy, TipAlpha), new Corner(dy * ArmWidth, -dx * ArmWidth, 0f));

    /// <summary>A corner in the cell's own axes (-1 to 1 both ways) with the share of the colour it carries.</summary>
    private readonly record struct Corner(float X, float Y, float Alpha);

    /// <summary>Triangles that never overlap one another, so each texel takes the first that holds it.</summary>
    private sealed class Layer
    {
        private readonly List<(Corner A, Corner B, Corner C)> _triangles = new();

        /// <summary>A quad as the GPU's quad batch draws it: the triangles a-b-c and a-c-d.</summary>
        public void Quad(Corner a, Corner b, Corner c, Corner d)
        {
            _triangles.Add((a, b, c));
            _triangles.Add((a, c, d));
        }

        public void Rasterise(float[] into, bool[] covered)
        {
            foreach ((Corner a, Corner b, Corner c) in _triangles)
            {
                float area = Cross(a, b, c.X, c.Y);
                if (MathF.Abs(area) < 1e-9f) continue;
                int x0 = Texel(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = Texel(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int y0 = Texel(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))), y1 = Texel(MathF.Max(a.Y, MathF.Max(b.Y, c.Y)));
                for (int ty = y0; ty <= y1; ty++)
                    for (int tx = x0; tx <= x1; tx++)
                    {
                        int t = ty * Cell + tx;
                        if (covered[t]) continue;
                        // The texel's centre, in the cell's axes.
                        float px = (tx + 0.5f) / Cell * 2f - 1f, py = (ty + 0.5f) / Cell * 2f - 1f;
                        float wa = Cross(b, c, px, py) / area, wb = Cross(c, a, px, py) / area, wc = Cross(a, b, px, py) / area;
                        const float edge = -1e-5f;
                        if (wa < edge || wb < edge || wc < edge) continue;
                        into[t] = wa * a.Alpha + wb * b.Alpha + wc * c.Alpha;
                        covered[t] = true;
                    }
            }
        }

        private static int Texel(float v) => Math.Clamp((int)MathF.Floor((v + 1f) * 0.5f * Cell), 0, Cell - 1);

        // Twice the signed area of the triangle (p, q, (x, y)).
        private static float Cross(Corner p, Corner q, float x, float y) => (q.X - p.X) * (y - p.Y) - (q.Y - p.Y) * (x - p.X);
    }
}
