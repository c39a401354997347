using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// Keeps a one-line text inside its rectangle's width: a text that would run wider is drawn smaller, never
/// larger than its own size. For numbers that can grow without a bound worth a box of their own (a best
/// score typed into the settings file by hand).
/// </summary>
public static class AjusteTexto
{
    /// <summary>Room left free on each side, as a share of the width.</summary>
    public const float Margen = 0.05f;

    /// <summary>Sets <paramref name="text"/>'s size to <paramref name="tamaño"/>, or less so that its line fits.</summary>
    public static void Ajustar(Text text, float tamaño)
    {
        ArgumentNullException.ThrowIfNull(text);
        float room = text.RectTransform.Rect.Width * (1f - 2f * Margen);
        float width = UiSystem.Get(text.Runtime).TextMeasurer.MeasureWidth(text.Content, tamaño, text.Bold);
        float size = tamaño;
        if (room > 0f && width > room) size = tamaño * room / width;
        if (text.FontSize != size) text.FontSize = size;
    }
}
