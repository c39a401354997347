using Stackora.Engine;
using Stackora.Game.Content;
using Stackora.Game.Flow;

namespace Stackora.Game.Presentation;

/// <summary>
/// Something shown from the round history: drawn again each time it comes up, when a round is added while it is
/// up, and when the language changes, never on frames where neither moved.
/// </summary>
public abstract class RoundHistoryView : Behaviour
{
    /// <summary>The history read; the runtime's when not set.</summary>
    public RoundHistory? history;

    private int _shown = -1, _language = -1;
    private GameTexts? _texts;

    protected override void OnActivate()
    {
        history ??= Runtime.Services.Get<RoundHistory>();
        _shown = -1;
        Refresh();
    }

    protected override void LateTick()
    {
        if ((history is not null && history.Version != _shown) || (_texts is not null && _texts.Version != _language)) Refresh();
    }

    /// <summary>Reads the history again now.</summary>
    public void Refresh()
    {
        _shown = history?.Version ?? 0;
        GameTexts texts = _texts ??= GameTexts.Of(Runtime);
        _language = texts.Version;
        Show(texts);
    }

    protected abstract void Show(GameTexts texts);
}
