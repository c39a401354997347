/*
 * Each late tick compares the carousel's pageActivo and the texts' version with those last shown,
 * and rewrites caption and dots only when one differs.
 */
using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;

namespace Stackora.Game.Flow;

/// <summary>The chosen floor's name under the carousel, and a row of dots with the chosen one lit.</summary>
internal sealed class FloorCaption : Behaviour
{
    public Carrusel? carrusel;
    public Image[] dots = [];

    private Text? _text;
    private int _shown = -1, _language = -1;
    private float _size;

    /// <summary>
    /// No clamped index equals -1, so the next late tick redraws even with floor and language
    /// unchanged.
    /// </summary>
    protected override void OnActivate() => _shown = -1;

    protected override void LateTick()
    {
        if (carrusel is null) return;
        GameTexts texts = GameTexts.Of(Runtime);
        // pageActivo can reach the picture count, one past the last index: with three names, 3
        // becomes 2.
        int i = Math.Clamp(carrusel.pageActivo, 0, FloorLooks.NameIds.Length - 1);
        if (i == _shown && texts.Version == _language) return;
        _shown = i;
        _language = texts.Version;
        _text ??= GetComponent<Text>();
        if (_text is not null)
        {
            // Read once, so later calls pass the same starting size whatever FontSize has become.
            if (_size <= 0f) _size = _text.FontSize;
            _text.Content = texts[FloorLooks.NameIds[i]];
            Presentation.AjusteTexto.Ajustar(_text, _size);
        }
        for (int k = 0; k < dots.Length; k++)
            if (dots[k] is { } d) d.Color = k == i ? Color.White : new Color(1f, 1f, 1f, 0.3f);
    }
}
