using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>The game-over page's line on how the round just ended compares: "3rd best of 42 rounds".</summary>
public sealed class RoundStandingText : Behaviour
{
    /// <summary>The history read; the runtime's when not set.</summary>
    public RoundHistory? history;

    /// <summary>The colour of the line for a new best; the text's own colour otherwise.</summary>
    public Color bestColor = new(0.9f, 0.58f, 0.08f);

    private Text? _text;
    private float _size;
    private Color _colour;
    private int _shown = -1, _language = -1;
    private GameTexts? _texts;

    protected override void OnActivate()
    {
        history ??= Runtime.Services.Get<RoundHistory>();
        _texts ??= GameTexts.Of(Runtime);
        _shown = -1;
        Show();
    }

    protected override void LateTick()
    {
        if ((history is not null && history.Version != _shown) || (_texts is not null && _texts.Version != _language)) Show();
    }

    private void Show()
    {
        _text ??= GetComponent<Text>();
        if (_text is null) return;
        if (_size <= 0f)
        {
            _size = _text.FontSize;
            _colour = _text.Color;
        }
        _shown = history?.Version ?? 0;
        _texts ??= GameTexts.Of(Runtime);
        _language = _texts.Version;
        // No round recorded in this run (a page shown some other way): nothing to compare.
        (RoundRecord Round, RoundStanding Standing)? last = history?.Last;
        _text.Content = last is { } l ? StatsTexts.Standing(_texts, l.Standing) : "";
        _text.Color = last is { Standing.Kind: StandingKind.Best } ? bestColor : _colour;
        AjusteTexto.Ajustar(_text, _size);
    }
}
