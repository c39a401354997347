using Raylib_cs;
using Stackora.Engine;
using EngineDebugOverlay = Stackora.Engine.DebugOverlay;
using EngineRect = Stackora.Engine.Rect;
using RlColor = Raylib_cs.Color;

namespace Stackora.Desktop;

/// <summary>
/// The debug overlay, drawn last: the engine overlay's boxes and buttons (laid out in screen pixels from the
/// top-left, scaled to the picture like the UI), and the frame rate in the top-left corner of the picture.
/// Texts are measured and drawn every frame from the items' own strings, so nothing is allocated.
/// </summary>
internal sealed class DebugLayer : IScreenLayer
{
    public static readonly RlColor BoxFill = new(20, 24, 40, 150);
    public static readonly RlColor BoxBorder = new(230, 233, 240, 220);
    public static readonly RlColor ButtonFill = new(90, 100, 130, 235);
    public static readonly RlColor ButtonHover = new(128, 140, 176, 245);
    public static readonly RlColor ButtonHeld = new(52, 58, 80, 255);
    public static readonly RlColor Ink = new(255, 255, 255, 255);

    private const float TextSize = 16f;
    private readonly UiFonts _fonts;

    public DebugLayer(UiFonts fonts) => _fonts = fonts;

    /// <summary>Items drawn in the last frame.</summary>
    public int LastItemCount { get; private set; }

    public void Draw(Runtime runtime, int width, int height)
    {
        ReadOnlySpan<DebugOverlayItem> items = runtime.GetSystem<EngineDebugOverlay>() is { Enabled: true } overlay ? overlay.Items : default;
        LastItemCount = items.Length;
        if (!items.IsEmpty)
        {
            int sw = runtime.Screen.Width, sh = runtime.Screen.Height;
            bool scaled = sw > 0 && sh > 0 && (sw != width || sh != height);
            if (scaled)
            {
                Rlgl.PushMatrix();
                Rlgl.Scalef(width / (float)sw, height / (float)sh, 1f);
            }
            for (int i = 0; i < items.Length; i++) DrawItem(in items[i]);
            if (scaled) Rlgl.PopMatrix();
        }
        Raylib.DrawFPS(8, 8);
    }

    private void DrawItem(in DebugOverlayItem item)
    {
        EngineRect r = item.Rect;
        var rec = new Rectangle(r.X, r.Y, r.Width, r.Height);
        if (item.Kind == DebugOverlayItemKind.Box)
        {
            Raylib.DrawRectangleRec(rec, BoxFill);
            Raylib.DrawRectangleLinesEx(rec, 1.5f, BoxBorder);
            Label(item.Text, r, top: true);
            return;
        }
        Raylib.DrawRectangleRec(rec, item.Held ? ButtonHeld : item.Hovered ? ButtonHover : ButtonFill);
        Raylib.DrawRectangleLinesEx(rec, 1f, BoxBorder);
        Label(item.Text, r, top: false);
    }

    private void Label(string text, EngineRect r, bool top)
    {
        if (text.Length == 0) return;
        float size = MathF.Min(TextSize, MathF.Max(8f, r.Height * 0.45f));
        float w = _fonts.Metrics.MeasureWidth(text, size, bold: false);
        float x = r.X + (r.Width - w) * 0.5f;
        float y = top ? r.Y + 4f : r.Y + (r.Height - size) * 0.5f;
        _fonts.DrawLine(text, x, y, size, Ink, bold: false);
    }
}
