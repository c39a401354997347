/*
 * Binds named animation channels to UI components: a channel pairs a text name with a getter and a
 * setter that work on the component passed in, so the fields hold no per-object state. PanelClips
 * uses the anchored-position and group-alpha channels as curve targets. RegisterAll hands the same
 * instances to a registry under their names.
 */
using Stackora.Engine.UI;

namespace Stackora.Engine;

/// <summary>The UI values panel clips move: rectangle placement and size, group alpha and graphic colour.</summary>
public static class UiProperties
{
    /// <summary>
    /// The setter reads the whole position back and replaces X alone, so X and Y curves can run
    /// together. Writing 0 to (-300, 20) gives (0, 20).
    /// </summary>
    public static readonly AnimatedProperty AnchoredPositionX = new AnimatedProperty<RectTransform>(
        "RectTransform.anchoredPosition.x",
        static r => r.AnchoredPosition.X, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { X = v });

    public static readonly AnimatedProperty AnchoredPositionY = new AnimatedProperty<RectTransform>(
        "RectTransform.anchoredPosition.y",
        static r => r.AnchoredPosition.Y, static (r, v) => r.AnchoredPosition = r.AnchoredPosition with { Y = v });

    public static readonly AnimatedProperty SizeDeltaX = new AnimatedProperty<RectTransform>(
        "RectTransform.sizeDelta.x",
        static r => r.SizeDelta.X, static (r, v) => r.SizeDelta = r.SizeDelta with { X = v });

    public static readonly AnimatedProperty SizeDeltaY = new AnimatedProperty<RectTransform>(
        "RectTransform.sizeDelta.y",
        static r => r.SizeDelta.Y, static (r, v) => r.SizeDelta = r.SizeDelta with { Y = v });

    /// <summary>
    /// Alpha is a single number, so it is assigned directly, with no read first and no clamping
    /// here.
    /// </summary>
    public static readonly AnimatedProperty CanvasGroupAlpha = new AnimatedProperty<CanvasGroup>(
        "CanvasGroup.alpha", static g => g.Alpha, static (g, v) => g.Alpha = v);

    /// <summary>
    /// Channels of one colour are written separately; a curve on red keeps the current green, blue
    /// and alpha.
    /// </summary>
    public static readonly AnimatedProperty ColorR = new AnimatedProperty<Graphic>(
        "Graphic.color.r", static g => g.Color.R, static (g, v) => g.Color = g.Color with { R = v });

    public static readonly AnimatedProperty ColorG = new AnimatedProperty<Graphic>(
        "Graphic.color.g", static g => g.Color.G, static (g, v) => g.Color = g.Color with { G = v });

    public static readonly AnimatedProperty ColorB = new AnimatedProperty<Graphic>(
        "Graphic.color.b", static g => g.Color.B, static (g, v) => g.Color = g.Color with { B = v });

    public static readonly AnimatedProperty ColorA = new AnimatedProperty<Graphic>(
        "Graphic.color.a", static g => g.Color.A, static (g, v) => g.Color = g.Color with { A = v });

    /// <summary>Adds every UI channel to <paramref name="registry"/> under its name.</summary>
    public static void RegisterAll(PropertyRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        // This list is kept by hand: a channel added above is not registered here until it is
        // listed too.
        AnimatedProperty[] all =
        [
            AnchoredPositionX, AnchoredPositionY, SizeDeltaX, SizeDeltaY, CanvasGroupAlpha,
            ColorR, ColorG, ColorB, ColorA,
        ];
        foreach (AnimatedProperty p in all) registry.Register(p);
    }
}
