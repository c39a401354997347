using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Content;

/// <summary>The glyphs of the screens' buttons.</summary>
public enum UiIcon
{
    Play,
    Pause,
    Home,
    Restart,
    Share,
    MusicOn,
    MusicOff,
    SoundOn,
    SoundOff,
    Star,
    Privacy,
    Grid,
    Back,
    Chart,
    Gear,
}

/// <summary>
/// The pictures of the screens, painted by code: white button glyphs, rounded buttons and cards with a
/// lip and a soft shadow, a gradient backdrop, the game's logo and a small picture of each floor. Shapes
/// are signed distances in a design space, so every edge is smoothed the same way at any picture size.
/// Pixels are painted once and shared, within the process and across runs through the content cache
/// (<see cref="CachedContent"/>); each call hands out a new texture over them.
/// </summary>
public static class UiArt
{
    /// <summary>Pixels of a glyph's picture along each side.</summary>
    public const int IconPixels = 96;

    /// <summary>Picture pixels per canvas unit for cards and buttons: the default window's own density, a little over.</summary>
    public const float Density = 0.6f;

    /// <summary>The same for the big cards of the pause and game-over pages.</summary>
    public const float CardDensity = 0.45f;

    public const int FloorPicturePixels = 256;

    /// <summary>The painted pictures, by key: width and height, then the RGBA bytes.</summary>
    internal static readonly KeptContent<Picture> Kept = new(CachedContent.PicturesFile, p => p.Pixels.Length + 8, WritePicture, ReadPicture);

    internal sealed record Picture(int Width, int Height, byte[] Pixels);

    /// <summary>A white glyph on a clear ground; tint it with the image colour.</summary>
    public static Sprite Icon(UiIcon icon) =>
        Sprite("Icono" + icon, () => PaintIcon(icon));

    /// <summary>
    /// A rounded rectangle of <paramref name="width"/> by <paramref name="height"/> canvas units: a face lighter
    /// at the top, a darker lip of <paramref name="lip"/> units under it and, when <paramref name="shadow"/> is
    /// above 0, a soft shadow that far around and below. Content belongs on the face, <c>lip / 2</c> above the middle.
    /// </summary>
    public static Sprite Panel(float width, float height, float radius, Color face, float lip = 0f, float shadow = 0f)
    {
        string key = FormattableString.Invariant($"Panel{width}x{height}r{radius}l{lip}s{shadow}#{Hex(face)}");
        return Sprite(key, () => PaintPanel(width, height, radius, face, lip, shadow));
    }

    /// <summary>A disc of the given diameter in canvas units, with an optional lip.</summary>
    public static Sprite Disc(float diameter, Color face, float lip = 0f) => Panel(diameter, diameter + lip, diameter * 0.5f, face, lip);

    /// <summary>A vertical gradient to stretch over a whole page.</summary>
    public static Sprite Gradient(Color top, Color bottom)
    {
        string key = "Gradiente#" + Hex(top) + Hex(bottom);
        return Sprite(key, () =>
        {
            const int w = 4, h = 128;
            var px = new byte[w * h * 4];
            for (int y = 0; y < h; y++)
            {
                Color c = Color.Lerp(top, bottom, y / (h - 1f));
                for (int x = 0; x < w; x++) Put(px, (y * w + x) * 4, c);
            }
            return (w, h, px);
        });
    }

    /// <summary>The game's logo: three cubes stacked into a small tower.</summary>
    public static Sprite Logo() => Sprite("Logo", PaintLogo);

    /// <summary>
    /// A picture of floor <paramref name="tipo"/> (1 to 5): a small board of 5 by 5 tiles seen from the corner,
    /// each tile in the floor's own look under the board's two checkerboard greys.
    /// </summary>
    public static Texture FloorPicture(int tipo)
    {
        tipo = Math.Clamp(tipo, 1, FloorLooks.Count);
        (int w, int h, byte[] px) = Pixels("Piso" + tipo, () => PaintFloor(tipo));
        return new Texture("Piso" + tipo, w, h, px);
    }

    private static Sprite Sprite(string key, Func<(int w, int h, byte[] px)> paint)
    {
        (int w, int h, byte[] px) = Pixels(key, paint);
        return new Sprite(new Texture(key, w, h, px));
    }

    private static (int w, int h, byte[] px) Pixels(string key, Func<(int w, int h, byte[] px)> paint)
    {
        Picture p = Kept.Get(key, () =>
        {
            (int w, int h, byte[] px) = paint();
            return new Picture(w, h, px);
        });
        return (p.Width, p.Height, p.Pixels);
    }

    private static void WritePicture(ContentCacheWriter w, string key, Picture p)
    {
        Span<byte> size = stackalloc byte[8];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(size, p.Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(size[4..], p.Height);
        w.Begin(key, 8 + p.Pixels.Length);
        w.Write(size);
        w.Write(p.Pixels);
    }

    private static Picture? ReadPicture(ContentCacheReader r, int length)
    {
        Span<byte> size = stackalloc byte[8];
        if (length < 8) return null;
        r.Read(size);
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(size);
        int h = System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(size[4..]);
        // The size must account for every byte: a picture of another shape is no picture of this key.
        if (w <= 0 || h <= 0 || (long)w * h * 4 != length - 8) return null;
        var px = new byte[length - 8];
        r.Read(px);
        return new Picture(w, h, px);
    }

    private static string Hex(Color c) =>
        FormattableString.Invariant($"{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}{Byte(c.A):x2}");

    // ---- glyphs, drawn in a 100 x 100 box, y down ----

    private static (int, int, byte[]) PaintIcon(UiIcon icon)
    {
        var l = new Lienzo(IconPixels, IconPixels, IconPixels / 100f);
        Sdf shape = icon switch
        {
            UiIcon.Play => (x, y) => Polygon(x, y, PlayTriangle) - 4f,
            UiIcon.Pause => (x, y) => MathF.Min(Box(x, y, 37, 50, 9, 25, 4), Box(x, y, 63, 50, 9, 25, 4)),
            UiIcon.Home => Home,
            UiIcon.Restart => Restart,
            UiIcon.Share => Share,
            UiIcon.MusicOn => Note,
            UiIcon.MusicOff => (x, y) => Struck(Note(x, y), x, y),
            UiIcon.SoundOn => (x, y) => MathF.Min(Speaker(x, y), MathF.Min(
                Arc(x, y, 50, 50, 15, 4.5f, -0.85f, 0.85f), Arc(x, y, 50, 50, 29, 4.5f, -0.85f, 0.85f))),
            UiIcon.SoundOff => (x, y) => MathF.Min(Speaker(x, y), MathF.Min(
                Segment(x, y, 62, 38, 86, 62, 4.5f), Segment(x, y, 62, 62, 86, 38, 4.5f))),
            UiIcon.Star => (x, y) => Polygon(x, y, StarPoints) - 3f,
            UiIcon.Privacy => Privacy,
            UiIcon.Grid => (x, y) => MathF.Min(MathF.Min(Box(x, y, 31, 31, 14, 14, 5), Box(x, y, 69, 31, 14, 14, 5)),
                MathF.Min(Box(x, y, 31, 69, 14, 14, 5), Box(x, y, 69, 69, 14, 14, 5))),
            UiIcon.Chart => (x, y) => MathF.Min(Box(x, y, 28, 67, 8, 13, 3),
                MathF.Min(Box(x, y, 50, 56, 8, 24, 3), Box(x, y, 72, 45, 8, 35, 3))),
            UiIcon.Gear => Gear,
            _ => (x, y) => MathF.Min(Segment(x, y, 26, 50, 76, 50, 6f),
                MathF.Min(Segment(x, y, 26, 50, 48, 28, 6f), Segment(x, y, 26, 50, 48, 72, 6f))),
        };
        l.Fill(shape, Color.White);
        return (IconPixels, IconPixels, l.ToBytes(Color.White));
    }

    private static readonly float[] PlayTriangle = [38, 27, 38, 73, 76, 50];

    private static readonly float[] StarPoints = StarPolygon(50, 53, 42, 18);

    private static readonly float[] Roof = [50, 14, 86, 46, 14, 46];

    private static readonly float[] Shield = [50, 10, 84, 22, 82, 52, 50, 90, 18, 52, 16, 22];

    private static readonly float[] SpeakerCone = [28, 38, 50, 18, 50, 82, 28, 62];

    private static float Home(float x, float y)
    {
        float house = MathF.Min(Polygon(x, y, Roof) - 3f, Box(x, y, 50, 63, 24, 21, 3));
        return MathF.Max(house, -Box(x, y, 50, 73, 8, 12, 2));
    }

    private static float Restart(float x, float y)
    {
        // Most of a circle, open at the top right, with the arrow head at the open end.
        float ring = Arc(x, y, 50, 52, 27, 6f, -0.55f, 4.6f);
        float a = -0.55f;
        float ex = 50 + 27 * MathF.Cos(a), ey = 52 + 27 * MathF.Sin(a);
        // The head points along the way round (towards smaller angles), that is up and to the left.
        float tx = MathF.Sin(a), ty = -MathF.Cos(a);
        float nx = MathF.Cos(a), ny = MathF.Sin(a);
        Span<float> head =
        [
            ex + tx * 16, ey + ty * 16,
            ex - nx * 15 - tx * 2, ey - ny * 15 - ty * 2,
            ex + nx * 15 - tx * 2, ey + ny * 15 - ty * 2,
        ];
        return MathF.Min(ring, Polygon(x, y, head) - 1.5f);
    }

    private static float Share(float x, float y)
    {
        float dots = MathF.Min(Circle(x, y, 28, 50, 12), MathF.Min(Circle(x, y, 72, 26, 12), Circle(x, y, 72, 74, 12)));
        float links = MathF.Min(Segment(x, y, 28, 50, 72, 26, 4f), Segment(x, y, 28, 50, 72, 74, 4f));
        return MathF.Min(dots, links);
    }

    private static float Note(float x, float y)
    {
        float heads = MathF.Min(Circle(x, y, 32, 72, 12), Circle(x, y, 70, 64, 12));
        float stems = MathF.Min(Box(x, y, 41, 44, 3.5f, 28, 1), Box(x, y, 79, 36, 3.5f, 28, 1));
        Span<float> beam = [37.5f, 16, 82.5f, 8, 82.5f, 21, 37.5f, 29];
        return MathF.Min(MathF.Min(heads, stems), Polygon(x, y, beam));
    }

    // A wheel of eight teeth around a hole: each point is measured against the tooth nearest to it.
    private static float Gear(float x, float y)
    {
        float dx = x - 50f, dy = y - 50f;
        const float step = MathF.PI / 4f;
        float a = MathF.Round(MathF.Atan2(dy, dx) / step) * step;
        float along = dx * MathF.Cos(a) + dy * MathF.Sin(a), across = -dx * MathF.Sin(a) + dy * MathF.Cos(a);
        float tooth = Box(along, across, 33f, 0f, 10f, 7.5f, 2.5f);
        float wheel = MathF.Min(Circle(x, y, 50, 50, 28), tooth);
        return MathF.Max(wheel, -Circle(x, y, 50, 50, 11));
    }

    private static float Speaker(float x, float y) => MathF.Min(Box(x, y, 22, 50, 10, 12, 2), Polygon(x, y, SpeakerCone) - 1f);

    private static float Privacy(float x, float y)
    {
        float check = MathF.Min(Segment(x, y, 35, 50, 46, 62, 5f), Segment(x, y, 46, 62, 66, 38, 5f));
        return MathF.Max(Polygon(x, y, Shield) - 2f, -check);
    }

    // A glyph crossed out: a gap cut along the diagonal, a bar drawn in it.
    private static float Struck(float d, float x, float y) =>
        MathF.Min(MathF.Max(d, -Segment(x, y, 14, 14, 86, 86, 10f)), Segment(x, y, 16, 16, 84, 84, 4.5f));

    private static float[] StarPolygon(float cx, float cy, float outer, float inner)
    {
        var p = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f;
            float r = (i & 1) == 0 ? outer : inner;
            p[2 * i] = cx + r * MathF.Cos(a);
            p[2 * i + 1] = cy + r * MathF.Sin(a);
        }
        return p;
    }

    // ---- cards and buttons ----

    private static (int, int, byte[]) PaintPanel(float width, float height, float radius, Color face, float lip, float shadow)
    {
        // Big cards are flat colour with soft edges: half a pixel per unit is plenty and paints far faster.
        float density = width * height > 400_000f ? CardDensity : Density;
        int w = Math.Max(2, (int)MathF.Ceiling(width * density));
        int h = Math.Max(2, (int)MathF.Ceiling(height * density));
        var l = new Lienzo(w, h, density);
        // Units from here on are canvas units.
        float cx = width * 0.5f;
        float faceH = height - lip - shadow * 2f;
        float faceW = width - shadow * 2f;
        float top = shadow * 0.6f;
        float cy = top + faceH * 0.5f;
        float hw = faceW * 0.5f, hh = faceH * 0.5f;
        float r = MathF.Min(radius, MathF.Min(hw, hh));
        if (shadow > 0f)
        {
            float sy = cy + lip + shadow * 0.35f;
            l.Soft((x, y) => Box(x, y, cx, sy, hw, hh, r), new Color(0.02f, 0.03f, 0.1f, 0.45f), shadow * 0.8f,
                face.A >= 1f ? (x, y) => Box(x, y, cx, cy, hw, hh, r) : null);
        }
        if (lip > 0f)
        {
            Color dark = new(face.R * 0.68f, face.G * 0.68f, face.B * 0.72f, face.A);
            l.Fill((x, y) => Box(x, y, cx, cy + lip, hw, hh, r), dark);
        }
        Color light = new(MathF.Min(1f, face.R * 1.08f + 0.04f), MathF.Min(1f, face.G * 1.08f + 0.04f),
            MathF.Min(1f, face.B * 1.08f + 0.04f), face.A);
        float y0 = cy - hh, span = MathF.Max(1f, faceH);
        l.Fill((x, y) => Box(x, y, cx, cy, hw, hh, r), y => Color.Lerp(light, face, (y - y0) / span));
        return (w, h, l.ToBytes(face));
    }

    // ---- the logo ----

    private static (int, int, byte[]) PaintLogo()
    {
        const int size = 200;
        var l = new Lienzo(size, size, 1f);
        // Bottom row first, so the cube on top covers the two below it.
        IsoCube(l, 70, 118, 34, new Color(0.16f, 0.74f, 0.78f));
        IsoCube(l, 130, 118, 34, new Color(0.96f, 0.36f, 0.52f));
        IsoCube(l, 100, 66, 34, new Color(1f, 0.66f, 0.2f));
        return (size, size, l.ToBytes(Color.White));
    }

    // A cube seen from above a corner: a top diamond and two side faces, each in its own shade.
    private static void IsoCube(Lienzo l, float cx, float cy, float s, Color c)
    {
        float hx = s, hy = s * 0.58f, depth = s * 1.08f;
        float[] top = [cx, cy - hy, cx + hx, cy, cx, cy + hy, cx - hx, cy];
        float[] left = [cx - hx, cy, cx, cy + hy, cx, cy + hy + depth, cx - hx, cy + depth];
        float[] right = [cx, cy + hy, cx + hx, cy, cx + hx, cy + depth, cx, cy + hy + depth];
        l.Fill((x, y) => Polygon(x, y, left) - 1.5f, Shade(c, 0.78f));
        l.Fill((x, y) => Polygon(x, y, right) - 1.5f, Shade(c, 0.58f));
        l.Fill((x, y) => Polygon(x, y, top) - 1.5f, Shade(c, 1.08f));
    }

    private static Color Shade(Color c, float k) => new(MathF.Min(1f, c.R * k), MathF.Min(1f, c.G * k), MathF.Min(1f, c.B * k), c.A);

    // ---- floor pictures ----

    private static (int, int, byte[]) PaintFloor(int tipo)
    {
        const int n = 5, size = FloorPicturePixels;
        Texture look = FloorLooks.Create(tipo);
        Color average = FloorLooks.Average(tipo);
        // A diamond as wide as the picture less a margin, flattened as the board camera sees it.
        float a = (size - 24) / (2f * n), b = a * 0.62f, thick = size * 0.06f;
        float cx = size * 0.5f;
        float top = (size - (2f * n * b + thick)) * 0.5f;
        var px = new byte[size * size * 4];
        var l = new Lienzo(size, size, 1f);
        // A soft shadow under the board.
        l.Soft((x, y) => Ellipse(x, y, cx, top + n * b + thick + 16f, n * a * 0.96f, n * b * 0.96f),
            new Color(0f, 0f, 0.05f, 0.4f), 14f);
        l.CopyTo(px);
        Color leftSide = Shade(average, 0.62f), rightSide = Shade(average, 0.45f);
        const int sub = 2;
        // Only the board's own box needs looking at; the shadow is already there.
        int x0 = Math.Max(0, (int)(cx - n * a) - 1), x1 = Math.Min(size, (int)(cx + n * a) + 2);
        int y0 = Math.Max(0, (int)top - 1), y1 = Math.Min(size, (int)(top + 2f * n * b + thick) + 2);
        for (int py = y0; py < y1; py++)
            for (int pxl = x0; pxl < x1; pxl++)
            {
                float r = 0, g = 0, bl = 0, cover = 0;
                if (FloorSample(look, pxl + 0.5f - cx, py + 0.5f - top, a, b, thick, n, leftSide, rightSide, out Color mid) &&
                    Inner(pxl + 0.5f - cx, py + 0.5f - top, a, b, n))
                {
                    // Well inside a tile: one sample is the pixel.
                    r = mid.R; g = mid.G; bl = mid.B; cover = 1f;
                }
                else
                {
                    // Near a seam or a rim: a few samples keep it smooth.
                    for (int sy = 0; sy < sub; sy++)
                        for (int sx = 0; sx < sub; sx++)
                        {
                            float x = pxl + (sx + 0.5f) / sub, y = py + (sy + 0.5f) / sub;
                            if (!FloorSample(look, x - cx, y - top, a, b, thick, n, leftSide, rightSide, out Color c)) continue;
                            r += c.R; g += c.G; bl += c.B; cover += 1f;
                        }
                    if (cover > 0f)
                    {
                        r /= cover; g /= cover; bl /= cover;
                        cover /= sub * sub;
                    }
                }
                if (cover <= 0f) continue;
                int i = (py * size + pxl) * 4;
                float k = cover;
                var c2 = new Color(r, g, bl);
                // Over the shadow already there.
                float da = px[i + 3] / 255f;
                float oa = k + da * (1f - k);
                Color under = new(px[i] / 255f, px[i + 1] / 255f, px[i + 2] / 255f);
                Color mix = oa > 0f
                    ? new Color((c2.R * k + under.R * da * (1f - k)) / oa, (c2.G * k + under.G * da * (1f - k)) / oa,
                        (c2.B * k + under.B * da * (1f - k)) / oa, oa)
                    : c2;
                Put(px, i, mix);
            }
        return (size, size, px);
    }

    // True when the point lies on the top face at least a pixel and a half away from every tile border.
    private static bool Inner(float dx, float dy, float a, float b, int n)
    {
        float u = (dx / a + dy / b) * 0.5f, v = (dy / b - dx / a) * 0.5f;
        if (u < 0f || v < 0f || u >= n || v >= n) return false;
        float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
        float margin = 1.5f / b;
        return fu > margin && fu < 1f - margin && fv > margin && fv < 1f - margin;
    }

    private static bool FloorSample(Texture look, float dx, float dy, float a, float b, float thick, int n,
        Color leftSide, Color rightSide, out Color c)
    {
        float u = (dx / a + dy / b) * 0.5f, v = (dy / b - dx / a) * 0.5f;
        if (u >= 0f && v >= 0f && u < n && v < n)
        {
            int i = (int)u, j = (int)v;
            float fu = u - i, fv = v - j;
            int tx = Math.Clamp((int)(fu * look.Width), 0, look.Width - 1);
            int ty = Math.Clamp((int)(fv * look.Height), 0, look.Height - 1);
            int k = (ty * look.Width + tx) * 4;
            float grey = ((i + j) & 1) != 0 ? 0.85f : 0.8f;
            // A thin dark seam between tiles, as the board's cubes show.
            float seam = MathF.Min(MathF.Min(fu, 1f - fu), MathF.Min(fv, 1f - fv)) < 0.035f ? 0.82f : 1f;
            float light = grey * seam * 1.12f;
            c = new Color(MathF.Min(1f, look.Pixels[k] / 255f * light), MathF.Min(1f, look.Pixels[k + 1] / 255f * light),
                MathF.Min(1f, look.Pixels[k + 2] / 255f * light));
            return true;
        }
        // The two sides facing the viewer: v = n on the left, u = n on the right.
        float uL = dx / a + n, dL = dy - (uL + n) * b;
        if (uL >= 0f && uL <= n && dL >= 0f && dL <= thick)
        {
            c = leftSide;
            return true;
        }
        float vR = n - dx / a, dR = dy - (n + vR) * b;
        if (vR >= 0f && vR <= n && dR >= 0f && dR <= thick)
        {
            c = rightSide;
            return true;
        }
        c = default;
        return false;
    }

    // ---- signed distances (negative inside) ----

    private delegate float Sdf(float x, float y);

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Ellipse(float x, float y, float cx, float cy, float rx, float ry)
    {
        // Good enough near the edge, which is all the smoothing needs.
        float nx = (x - cx) / rx, ny = (y - cy) / ry;
        return (MathF.Sqrt(nx * nx + ny * ny) - 1f) * MathF.Min(rx, ry);
    }

    private static float Box(float x, float y, float cx, float cy, float hw, float hh, float r)
    {
        float qx = MathF.Abs(x - cx) - (hw - r), qy = MathF.Abs(y - cy) - (hh - r);
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float halfWidth)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float h = Math.Clamp((px * dx + py * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey) - halfWidth;
    }

    // A stroke along a circle between two angles (radians, y down: positive turns clockwise on the screen).
    private static float Arc(float x, float y, float cx, float cy, float r, float halfWidth, float from, float to)
    {
        float a = MathF.Atan2(y - cy, x - cx);
        while (a < from) a += 2f * MathF.PI;
        while (a > from + 2f * MathF.PI) a -= 2f * MathF.PI;
        if (a <= to) return MathF.Abs(Circle(x, y, cx, cy, r)) - halfWidth;
        float d0 = Circle(x, y, cx + r * MathF.Cos(from), cy + r * MathF.Sin(from), 0f);
        float d1 = Circle(x, y, cx + r * MathF.Cos(to), cy + r * MathF.Sin(to), 0f);
        return MathF.Min(d0, d1) - halfWidth;
    }

    /// <summary>The exact distance to a closed polygon given as x, y pairs; negative inside.</summary>
    private static float Polygon(float x, float y, ReadOnlySpan<float> p)
    {
        int n = p.Length / 2;
        float d = (x - p[0]) * (x - p[0]) + (y - p[1]) * (y - p[1]);
        float s = 1f;
        for (int i = 0, j = n - 1; i < n; j = i, i++)
        {
            float vix = p[2 * i], viy = p[2 * i + 1], vjx = p[2 * j], vjy = p[2 * j + 1];
            float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
            float h = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
            float bx = wx - ex * h, by = wy - ey * h;
            d = MathF.Min(d, bx * bx + by * by);
            bool c1 = y >= viy, c2 = y < vjy, c3 = ex * wy > ey * wx;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    private static void Put(byte[] px, int i, Color c)
    {
        px[i] = Byte(c.R);
        px[i + 1] = Byte(c.G);
        px[i + 2] = Byte(c.B);
        px[i + 3] = Byte(c.A);
    }

    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// A picture being painted: premultiplied colours, shapes laid over each other. Distances come in design
    /// units and are turned into pixels, so an edge is smoothed over one pixel at any scale.
    /// </summary>
    private sealed class Lienzo
    {
        private readonly int _w, _h;
        private readonly float _scale;
        private readonly float[] _px;

        public Lienzo(int w, int h, float pixelsPerUnit)
        {
            _w = w;
            _h = h;
            _scale = pixelsPerUnit;
            _px = new float[w * h * 4];
        }

        public void Fill(Sdf shape, Color c) => Fill(shape, _ => c);

        public void Fill(Sdf shape, Func<float, Color> colourAtY) => Paint(shape, colourAtY, 0f, null);

        /// <summary>
        /// A blurred shape: full inside, fading out over <paramref name="blur"/> units either side of its edge. Where
        /// <paramref name="coveredBy"/> (an opaque shape painted later) hides it, nothing is painted.
        /// </summary>
        public void Soft(Sdf shape, Color c, float blur, Sdf? coveredBy = null) => Paint(shape, _ => c, blur, coveredBy);

        // Blocks of pixels wholly inside or outside the shape are settled from one distance at their middle, so
        // only the pixels along an edge are worked out one by one. Every distance here is at most the true one.
        private void Paint(Sdf shape, Func<float, Color> colourAtY, float blur, Sdf? coveredBy)
        {
            const int block = 4;
            const float half = block * 0.7072f + 0.5f;
            float soft = blur * _scale;
            float reach = half + soft;
            for (int by = 0; by < _h; by += block)
            {
                int y1 = Math.Min(by + block, _h);
                for (int bx = 0; bx < _w; bx += block)
                {
                    int x1 = Math.Min(bx + block, _w);
                    float mx = (bx + x1) * 0.5f / _scale, my = (by + y1) * 0.5f / _scale;
                    float d0 = shape(mx, my) * _scale;
                    if (d0 > reach) continue;
                    if (coveredBy is not null && coveredBy(mx, my) * _scale < -half) continue;
                    bool inside = d0 < -reach;
                    for (int py = by; py < y1; py++)
                    {
                        float y = (py + 0.5f) / _scale;
                        Color c = colourAtY(y);
                        if (inside && c.A >= 1f)
                        {
                            // Opaque and wholly inside: the colour replaces what was there.
                            for (int k = (py * _w + bx) * 4, end = (py * _w + x1) * 4; k < end; k += 4)
                            {
                                _px[k] = c.R;
                                _px[k + 1] = c.G;
                                _px[k + 2] = c.B;
                                _px[k + 3] = 1f;
                            }
                            continue;
                        }
                        for (int px = bx; px < x1; px++)
                        {
                            float cover = inside ? 1f : Cover(shape((px + 0.5f) / _scale, y) * _scale, soft);
                            if (cover > 0f) Over(py * _w + px, c, c.A * cover);
                        }
                    }
                }
            }
        }

        private static float Cover(float d, float soft)
        {
            if (soft <= 0f) return Math.Clamp(0.5f - d, 0f, 1f);
            float t = Math.Clamp((d + soft) / (2f * soft), 0f, 1f);
            return 1f - t * t * (3f - 2f * t);
        }

        private void Over(int i, Color c, float a)
        {
            int k = i * 4;
            float keep = 1f - a;
            _px[k] = c.R * a + _px[k] * keep;
            _px[k + 1] = c.G * a + _px[k + 1] * keep;
            _px[k + 2] = c.B * a + _px[k + 2] * keep;
            _px[k + 3] = a + _px[k + 3] * keep;
        }

        /// <summary>Straight-alpha bytes. Clear pixels take <paramref name="fringe"/>'s colour, so smoothing at the edges never darkens.</summary>
        public byte[] ToBytes(Color fringe)
        {
            var b = new byte[_w * _h * 4];
            CopyTo(b, fringe);
            return b;
        }

        public void CopyTo(byte[] b) => CopyTo(b, Color.White);

        private void CopyTo(byte[] b, Color fringe)
        {
            float[] f = _px;
            byte fr = Byte(fringe.R), fg = Byte(fringe.G), fb = Byte(fringe.B);
            for (int k = 0; k < f.Length; k += 4)
            {
                float a = f[k + 3];
                if (a <= 1e-4f)
                {
                    b[k] = fr;
                    b[k + 1] = fg;
                    b[k + 2] = fb;
                    b[k + 3] = 0;
                    continue;
                }
                // Written out here: this runs once per pixel of every picture.
                float inv = 255f / a;
                float r = f[k] * inv + 0.5f, g = f[k + 1] * inv + 0.5f, bl = f[k + 2] * inv + 0.5f, al = a * 255f + 0.5f;
                b[k] = (byte)(r >= 255f ? 255f : r);
                b[k + 1] = (byte)(g >= 255f ? 255f : g);
                b[k + 2] = (byte)(bl >= 255f ? 255f : bl);
                b[k + 3] = (byte)(al >= 255f ? 255f : al);
            }
        }
    }
}
