using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// Draws the navigation's focus: a bright ring with a dark edge round the focused element, following its shape
/// (a rounded box whose corners are as round as the element's), its turns, scale and fade, and gently pulsing. It
/// draws only while <see cref="UiNavigation.FocusShown"/>. Put it on a canvas drawn after the element's (see
/// <see cref="Install"/>), so the element has been placed by the time the ring is drawn in the same frame; it never
/// catches the pointer.
/// </summary>
public sealed class FocusRing : Graphic
{
    public const string CanvasName = "AnilloFoco";

    // Points along each rounded corner.
    private const int CornerSteps = 8;
    private const int Points = 4 * (CornerSteps + 1);

    private readonly Vector2[] _inner = new Vector2[Points];
    private readonly Vector2[] _outer = new Vector2[Points];

    /// <summary>The ring's colour; its alpha pulses a little below this.</summary>
    public Color RingColor = new(1f, 0.86f, 0.3f, 1f);

    /// <summary>The thin edge just outside the ring, for light backgrounds.</summary>
    public Color EdgeColor = new(0.04f, 0.05f, 0.16f, 0.75f);

    /// <summary>Gap between the element and the ring, the ring's width and the edge's, in the element's own units.</summary>
    public float Gap = 10f, Width = 10f, Edge = 4f;

    /// <summary>The element's corner radius in its own units; null takes half its shorter side (round and pill-shaped buttons).</summary>
    public Func<SceneObject, Vector2, float>? CornerRadius { get; set; }

    /// <summary>A canvas over every other with a ring on it, made once per runtime.</summary>
    public static FocusRing Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        FocusRing? existing = runtime.FindObjectOfType<FocusRing>(includeInactive: true);
        if (existing is not null) return existing;
        Canvas canvas = Ui.CreateCanvas(runtime, CanvasName, sortingOrder: short.MaxValue);
        RectTransform rt = Ui.CreateStretched("Anillo", canvas.Transform);
        var ring = rt.SceneObject.AddComponent<FocusRing>();
        ring.RaycastTarget = false;
        return ring;
    }

    internal override void Emit(UiDrawList list, in Matrix4x4 world, Rect rect, Color multiplier, UiSystem system)
    {
        UiNavigation nav = UiNavigation.Get(system.Runtime);
        if (!nav.FocusShown) return;
        SceneObject target = nav.Focused!;
        RectTransform? trt = target.GetComponent<RectTransform>();
        if (trt is null || !target.ActiveInHierarchy) return;
        float alpha = UiNavigation.Alpha(target) * multiplier.A;
        if (alpha <= 0.01f) return;

        Matrix4x4 m = trt.World;
        Vector2 size = trt.PassSize;
        Vector2 pivot = trt.Pivot;
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        float radius = Math.Clamp(CornerRadius?.Invoke(target, size) ?? 0.5f * MathF.Min(size.X, size.Y), 0f, 0.5f * MathF.Min(size.X, size.Y));
        float pulse = 0.85f + 0.15f * MathF.Sin(system.Runtime.Time.UnscaledTime * MathF.Tau * 1.2f);

        Band(list, m, x0, y0, x1, y1, radius, Gap + Width, Gap + Width + Edge, Tinted(EdgeColor, alpha));
        Band(list, m, x0, y0, x1, y1, radius, Gap, Gap + Width, Tinted(RingColor, alpha * pulse));
    }

    private static Color Tinted(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    // The band between two outlines of the box grown by "from" and "to": a rounded box's outline at each distance.
    private void Band(UiDrawList list, in Matrix4x4 m, float x0, float y0, float x1, float y1, float radius, float from, float to, Color c)
    {
        Outline(_inner, x0, y0, x1, y1, radius, from);
        Outline(_outer, x0, y0, x1, y1, radius, to);
        list.AddMesh(null, 2 * Points, 6 * Points, out Span<UiDrawVertex> v, out Span<int> idx, out int first);
        for (int i = 0; i < Points; i++)
        {
            v[2 * i] = new UiDrawVertex { Position = list.Flip(UiGeometry.ToScreen(m, _inner[i].X, _inner[i].Y)), Color = c };
            v[2 * i + 1] = new UiDrawVertex { Position = list.Flip(UiGeometry.ToScreen(m, _outer[i].X, _outer[i].Y)), Color = c };
        }
        for (int i = 0; i < Points; i++)
        {
            int a = first + 2 * i, b = a + 1;
            int j = (i + 1) % Points;
            int na = first + 2 * j, nb = na + 1;
            int k = 6 * i;
            idx[k] = a;
            idx[k + 1] = b;
            idx[k + 2] = nb;
            idx[k + 3] = nb;
            idx[k + 4] = na;
            idx[k + 5] = a;
        }
    }

    // Corner by corner, anticlockwise from the top-right: arcs of radius + grow round the corner circles' centres.
    private static void Outline(Vector2[] into, float x0, float y0, float x1, float y1, float radius, float grow)
    {
        float r = radius + grow;
        Span<Vector2> centres =
        [
            new(x1 - radius, y1 - radius),
            new(x0 + radius, y1 - radius),
            new(x0 + radius, y0 + radius),
            new(x1 - radius, y0 + radius),
        ];
        int n = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            float start = corner * MathF.PI * 0.5f;
            for (int s = 0; s <= CornerSteps; s++)
            {
                float a = start + s * (MathF.PI * 0.5f / CornerSteps);
                into[n++] = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
        }
    }
}
