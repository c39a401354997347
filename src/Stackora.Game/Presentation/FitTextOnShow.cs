using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// Keeps a caption inside its box each time it comes up: a text too wide for it (a longer wording) is drawn
/// smaller, never larger than the size it was built with.
/// </summary>
public sealed class FitTextOnShow : Behaviour
{
    private float _size;

    protected override void OnActivate()
    {
        if (GetComponent<Text>() is not { } t) return;
        if (_size <= 0f) _size = t.FontSize;
        AjusteTexto.Ajustar(t, _size);
    }
}
