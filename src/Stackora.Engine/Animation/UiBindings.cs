using Stackora.Engine.UI;

namespace Stackora.Engine;

/// <summary>The UI values panel clips move: rectangle placement and size, group alpha and graphic colour.</summary>
public static class UiProperties
{
    public static readonly AnimatedProperty AnchoredPositionX = new AnimatedProperty<RectTransform>(
        "RectTransform.anchoredPosition.x",
        static r => r.anchoredPosition.X, static (r, v) => r.anchoredPosition = r.anchoredPosition with { X = v });

    public static readonly AnimatedProperty AnchoredPositionY = new AnimatedProperty<RectTransform>(
        "RectTransform.anchoredPosition.y",
        static r => r.anchoredPosition.Y, static (r, v) => r.anchoredPosition = r.anchoredPosition with { Y = v });

    public static readonly AnimatedProperty SizeDeltaX = new AnimatedProperty<RectTransform>(
        "RectTransform.sizeDelta.x",
        static r => r.sizeDelta.X, static (r, v) => r.sizeDelta = r.sizeDelta with { X = v });

    public static readonly AnimatedProperty SizeDeltaY = new AnimatedProperty<RectTransform>(
        "RectTransform.sizeDelta.y",
        static r => r.sizeDelta.Y, static (r, v) => r.sizeDelta = r.sizeDelta with { Y = v });

    public static readonly AnimatedProperty CanvasGroupAlpha = new AnimatedProperty<CanvasGroup>(
        "CanvasGroup.alpha", static g => g.alpha, static (g, v) => g.alpha = v);

    public static readonly AnimatedProperty ColorR = new AnimatedProperty<Graphic>(
        "Graphic.color.r", static g => g.color.r, static (g, v) => g.color = g.color with { r = v });

    public static readonly AnimatedProperty ColorG = new AnimatedProperty<Graphic>(
        "Graphic.color.g", static g => g.color.g, static (g, v) => g.color = g.color with { g = v });

    public static readonly AnimatedProperty ColorB = new AnimatedProperty<Graphic>(
        "Graphic.color.b", static g => g.color.b, static (g, v) => g.color = g.color with { b = v });

    public static readonly AnimatedProperty ColorA = new AnimatedProperty<Graphic>(
        "Graphic.color.a", static g => g.color.a, static (g, v) => g.color = g.color with { a = v });

    /// <summary>Adds every UI channel to <paramref name="registry"/> under its name.</summary>
    public static void RegisterAll(PropertyRegistry registry)
    {
        ArgumentNullException.ThrowIfNull(registry);
        AnimatedProperty[] all =
        [
            AnchoredPositionX, AnchoredPositionY, SizeDeltaX, SizeDeltaY, CanvasGroupAlpha,
            ColorR, ColorG, ColorB, ColorA,
        ];
        foreach (AnimatedProperty p in all) registry.Register(p);
    }
}
