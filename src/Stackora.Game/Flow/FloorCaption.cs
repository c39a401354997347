using Stackora.Engine;
using Stackora.Engine.UI;
using Stackora.Game.Content;

namespace Stackora.Game.Flow;

/// <summary>The chosen floor's name under the carousel, and a row of dots with the chosen one lit.</summary>
internal sealed class FloorCaption : Behaviour
{
    public Carrusel? carrusel;
    public Image[] dots = [];

    private static readonly string[] Names = UpperNames();
    private Text? _text;
    private int _shown = -1;

    protected override void OnActivate() => _shown = -1;

    protected override void LateTick()
    {
        if (carrusel is null) return;
        int i = Math.Clamp(carrusel.pageActivo, 0, Names.Length - 1);
        if (i == _shown) return;
        _shown = i;
        _text ??= GetComponent<Text>();
        if (_text is not null) _text.text = Names[i];
        for (int k = 0; k < dots.Length; k++)
            if (dots[k] is { } d) d.color = k == i ? Color.White : new Color(1f, 1f, 1f, 0.3f);
    }

    private static string[] UpperNames()
    {
        var n = new string[FloorLooks.Names.Length];
        for (int i = 0; i < n.Length; i++) n[i] = FloorLooks.Names[i].ToUpperInvariant();
        return n;
    }
}
