using Stackora.Engine;

namespace Stackora.Game.Content;

/// <summary>
/// The game's icon: the menu's three stacked cubes on a rounded tile in the menu's night sky, at any size.
/// Each pixel is sampled on a grid and every sample takes the colour of the frontmost face over it, so faces
/// meet without seams and the edges are smooth at 16 pixels as at 1024.
/// </summary>
public static class GameIcon
{
    /// <summary>The sizes the packages carry as PNG files (the window takes the smaller ones).</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public const int MinimumSize = 8;
    public const int MaximumSize = 1024;

    // The tile fills the picture less a thin margin; the cubes take most of the tile.
    private const float Margin = 0.03f;
    private const float CornerRadius = 0.2f;
    private const float CubeSpan = 0.74f;

    /// <summary>The sky at the tile's top and bottom: the menu's own, opaque.</summary>
    public static readonly Color SkyTop = new(0.09f, 0.1f, 0.25f);
    public static readonly Color SkyBottom = new(0.24f, 0.13f, 0.38f);

    /// <summary>The cubes' colours, as the menu's logo has them: bottom left, bottom right, top.</summary>
    public static readonly Color[] CubeColours =
    [
        new(0.16f, 0.74f, 0.78f),
        new(0.96f, 0.36f, 0.52f),
        new(1f, 0.66f, 0.2f),
    ];

    // The logo's cubes in its 200-unit design box: centre of the top face and half the face's width.
    private static readonly (float X, float Y)[] CubeCentres = [(70f, 118f), (130f, 118f), (100f, 66f)];
    private const float CubeHalf = 34f;

    // What the cubes cover in the design box (left, top, right, bottom), worked out from the three above.
    private const float BoxLeft = 36f, BoxRight = 164f;
    private const float BoxTop = 66f - CubeHalf * 0.58f, BoxBottom = 118f + CubeHalf * (0.58f + 1.08f);

    /// <summary>Shades of a cube's top, left and right faces: lit from above and a little from the left.</summary>
    public const float TopShade = 1.08f, LeftShade = 0.78f, RightShade = 0.58f;

    /// <summary>
    /// The icon of <see cref="Paint"/>, painted once and kept with the UI's pictures (across runs in the content
    /// cache); the bytes are shared, so they are not to be changed.
    /// </summary>
    public static byte[] Kept(int size)
    {
        if (size < MinimumSize || size > MaximumSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MinimumSize} to {MaximumSize} pixels a side");
        return UiArt.Kept.Get("GameIcon" + size.ToString(System.Globalization.CultureInfo.InvariantCulture),
            () => new UiArt.Picture(size, size, Paint(size))).Pixels;
    }

    /// <summary>
    /// The icon as straight-alpha RGBA bytes, row 0 at the top: clear outside the rounded tile, opaque inside.
    /// </summary>
    public static byte[] Paint(int size)
    {
        if (size < MinimumSize || size > MaximumSize)
            throw new ArgumentOutOfRangeException(nameof(size), size, $"an icon is {MinimumSize} to {MaximumSize} pixels a side");

        Face[] faces = Faces(size);
        // Finer sampling where a pixel is a large part of a face.
        int grid = size <= 64 ? 6 : 4;
        float step = 1f / grid;
        float inset = size * Margin, tile = size - 2f * inset, radius = tile * CornerRadius;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                int i = (y * size + x) * 4;
                // Most pixels lie wholly in one face, or in the open sky, and take its colour as it is.
                if (Whole(faces, x, y, inset, tile, radius, out Color flat))
                {
                    Put(px, i, flat, 1f);
                    continue;
                }
                float r = 0f, g = 0f, b = 0f, a = 0f;
                for (int sy = 0; sy < grid; sy++)
                {
                    float py = y + (sy + 0.5f) * step;
                    for (int sx = 0; sx < grid; sx++)
                    {
                        float pxl = x + (sx + 0.5f) * step;
                        if (!InRoundedSquare(pxl - inset, py - inset, tile, radius)) continue;
                        Color c = Sky((py - inset) / tile);
                        // The faces are listed back to front: the last one over the sample is the one seen.
                        for (int f = faces.Length - 1; f >= 0; f--)
                        {
                            if (!faces[f].Contains(pxl, py)) continue;
                            c = faces[f].Colour;
                            break;
                        }
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1f;
                    }
                }
                if (a <= 0f) continue;
                Put(px, i, new Color(r / a, g / a, b / a), a / (grid * grid));
            }
        }
        return px;
    }

    /// <summary>Where the middle of cube <paramref name="cube"/>'s top face lands in an icon of <paramref name="size"/> pixels.</summary>
    public static (float X, float Y) TopFaceCentre(int size, int cube)
    {
        (float scale, float ox, float oy) = Placement(size);
        return (ox + CubeCentres[cube].X * scale, oy + CubeCentres[cube].Y * scale);
    }

    /// <summary>The colour of a cube's face under its shade, as painted.</summary>
    public static Color Shaded(Color c, float shade) =>
        new(MathF.Min(1f, c.R * shade), MathF.Min(1f, c.G * shade), MathF.Min(1f, c.B * shade));

    // The frontmost face that reaches the pixel covers all of it, or no face reaches it and it is all sky.
    private static bool Whole(Face[] faces, int x, int y, float inset, float tile, float radius, out Color colour)
    {
        for (int f = faces.Length - 1; f >= 0; f--)
        {
            if (!faces[f].Touches(x, y, x + 1, y + 1)) continue;
            colour = faces[f].Colour;
            return faces[f].Covers(x, y, x + 1, y + 1);
        }
        colour = Sky((y + 0.5f - inset) / tile);
        // The tile is convex: with its four corners in it, the pixel is.
        return InRoundedSquare(x - inset, y - inset, tile, radius) && InRoundedSquare(x + 1 - inset, y - inset, tile, radius)
            && InRoundedSquare(x - inset, y + 1 - inset, tile, radius) && InRoundedSquare(x + 1 - inset, y + 1 - inset, tile, radius);
    }

    private static void Put(byte[] px, int i, Color c, float alpha)
    {
        px[i] = Byte(c.R);
        px[i + 1] = Byte(c.G);
        px[i + 2] = Byte(c.B);
        px[i + 3] = Byte(alpha);
    }

    private static Color Sky(float t) => Color.Lerp(SkyTop, SkyBottom, Math.Clamp(t, 0f, 1f));

    // Design units to pixels, with the cubes' box centred in the tile.
    private static (float Scale, float X, float Y) Placement(int size)
    {
        float span = size * (1f - 2f * Margin) * CubeSpan;
        float scale = span / MathF.Max(BoxRight - BoxLeft, BoxBottom - BoxTop);
        float ox = size * 0.5f - (BoxLeft + BoxRight) * 0.5f * scale;
        float oy = size * 0.5f - (BoxTop + BoxBottom) * 0.5f * scale;
        return (scale, ox, oy);
    }

    private static Face[] Faces(int size)
    {
        (float scale, float ox, float oy) = Placement(size);
        var faces = new List<Face>(9);
        // Bottom row first, so the cube on top covers the two below it.
        for (int c = 0; c < CubeCentres.Length; c++)
        {
            float cx = ox + CubeCentres[c].X * scale, cy = oy + CubeCentres[c].Y * scale;
            float hx = CubeHalf * scale, hy = hx * 0.58f, depth = hx * 1.08f;
            Color colour = CubeColours[c];
            faces.Add(new Face([cx - hx, cy, cx, cy + hy, cx, cy + hy + depth, cx - hx, cy + depth], Shaded(colour, LeftShade)));
            faces.Add(new Face([cx, cy + hy, cx + hx, cy, cx + hx, cy + depth, cx, cy + hy + depth], Shaded(colour, RightShade)));
            faces.Add(new Face([cx, cy - hy, cx + hx, cy, cx, cy + hy, cx - hx, cy], Shaded(colour, TopShade)));
        }
        return [.. faces];
    }

    private static bool InRoundedSquare(float x, float y, float side, float radius)
    {
        if (x < 0f || y < 0f || x >= side || y >= side) return false;
        float cx = Math.Clamp(x, radius, side - radius), cy = Math.Clamp(y, radius, side - radius);
        float dx = x - cx, dy = y - cy;
        return dx * dx + dy * dy <= radius * radius;
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>A convex face given as x, y pairs going round one way.</summary>
    private readonly struct Face
    {
        private readonly float[] _p;
        private readonly float _turn;
        private readonly float _left, _top, _right, _bottom;

        public Face(float[] points, Color colour)
        {
            _p = points;
            Colour = colour;
            float area = 0f;
            _left = _top = float.MaxValue;
            _right = _bottom = float.MinValue;
            for (int i = 0, j = points.Length / 2 - 1; i < points.Length / 2; j = i, i++)
            {
                area += points[2 * j] * points[2 * i + 1] - points[2 * i] * points[2 * j + 1];
                _left = MathF.Min(_left, points[2 * i]);
                _right = MathF.Max(_right, points[2 * i]);
                _top = MathF.Min(_top, points[2 * i + 1]);
                _bottom = MathF.Max(_bottom, points[2 * i + 1]);
            }
            _turn = MathF.Sign(area);
        }

        public Color Colour { get; }

        // Positive on the inner side of edge j -> i, whichever way round the points go.
        private float Side(int j, int i, float x, float y)
        {
            float ex = _p[2 * i] - _p[2 * j], ey = _p[2 * i + 1] - _p[2 * j + 1];
            return _turn * (ex * (y - _p[2 * j + 1]) - ey * (x - _p[2 * j]));
        }

        public bool Contains(float x, float y)
        {
            int n = _p.Length / 2;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
                if (Side(j, i, x, y) < 0f) return false;
            return true;
        }

        /// <summary>Whether the box and the face share any area (separating axes: the box's two and the face's edges).</summary>
        public bool Touches(float x0, float y0, float x1, float y1)
        {
            if (x1 <= _left || x0 >= _right || y1 <= _top || y0 >= _bottom) return false;
            int n = _p.Length / 2;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
                if (Side(j, i, x0, y0) <= 0f && Side(j, i, x1, y0) <= 0f && Side(j, i, x0, y1) <= 0f && Side(j, i, x1, y1) <= 0f)
                    return false;
            return true;
        }

        /// <summary>Whether the box lies wholly inside the face.</summary>
        public bool Covers(float x0, float y0, float x1, float y1) =>
            Contains(x0, y0) && Contains(x1, y0) && Contains(x0, y1) && Contains(x1, y1);
    }
}
