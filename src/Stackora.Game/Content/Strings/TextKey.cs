using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Presentation;

namespace Stackora.Game.Content;

/// <summary>
/// A text on the screen that is one message of the string tables: written when shown and again whenever the language
/// changes. A one-line text is drawn smaller than its size when a language's words run wider than its box.
/// </summary>
public sealed class TextKey : Behaviour
{
    public TextId id;

    /// <summary>Keep the words on one line inside the box's width (false for a text that wraps).</summary>
    public bool fit = true;

    private Text? _text;
    private float _size;
    private int _version = -1;
    private GameTexts? _texts;

    /// <summary>The size the text was built with: the largest it is drawn at.</summary>
    public float DesignSize => _size;

    protected override void OnActivate()
    {
        _version = -1;
        Refresh();
    }

    protected override void LateTick()
    {
        if (_texts is null || _texts.Version != _version) Refresh();
    }

    /// <summary>Writes the message in the language of now.</summary>
    public void Refresh()
    {
        _text ??= GetComponent<Text>();
        if (_text is null) return;
        _texts ??= GameTexts.Of(Runtime);
        if (_size <= 0f) _size = _text.FontSize;
        _version = _texts.Version;
        _text.Content = _texts[id];
        if (fit) AjusteTexto.Ajustar(_text, _size);
        else if (_text.FontSize != _size) _text.FontSize = _size;
    }
}
