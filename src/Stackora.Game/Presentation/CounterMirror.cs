using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>Shows on its own text what a counter shows, in its own colour (the game-over card repeats the counters).</summary>
internal sealed class CounterMirror : Behaviour
{
    public BaseContador? source;
    private Text? _text;
    private float _size;

    protected override void OnActivate() => Copy();

    protected override void LateTick() => Copy();

    private void Copy()
    {
        if (source is null) return;
        _text ??= GetComponent<Text>();
        string shown = source.TextoMostrado;
        // The counter keeps its last text, so an unchanged value is the same string and nothing is written.
        if (_text is null || shown.Length == 0 || ReferenceEquals(_text.Content, shown)) return;
        _text.Content = shown;
        // However many digits the counter shows, they stay on the card.
        if (_size <= 0f) _size = _text.FontSize;
        AjusteTexto.Ajustar(_text, _size);
    }
}
