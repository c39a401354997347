using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>The game-over page's line on how the round just ended compares: "3rd best of 42 rounds".</summary>
public sealed class RoundStandingText : RoundHistoryView
{
    /// <summary>The colour of the line for a new best; the text's own colour otherwise.</summary>
    public Color bestColor = new(0.9f, 0.58f, 0.08f);

    private Text? _text;
    private float _size;
    private Color _colour;
    protected override void Show(GameTexts texts)
    {
        _text ??= GetComponent<Text>();
        if (_text is null) return;
        if (_size <= 0f)
        {
            _size = _text.FontSize;
            _colour = _text.Color;
        }
        // No round recorded in this run (a page shown some other way): nothing to compare.
        (RoundRecord Round, RoundStanding Standing)? last = history?.Last;
        _text.Content = last is { } l ? StatsTexts.Standing(texts, l.Standing) : "";
        _text.Color = last is { Standing.Kind: StandingKind.Best } ? bestColor : _colour;
        AjusteTexto.Ajustar(_text, _size);
    }
}
