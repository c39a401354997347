using System.Numerics;
using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>
/// Lets a page's backdrop (its sky, a veil) reach past the safe area to the screen's edges, so the strip beside a
/// notch shows the page's own colours rather than whatever lies behind the pages. The element stays a child of its
/// page, which fills the safe area: it is stretched over the page with its edges pushed out by the safe area's
/// insets, so it still moves with the page when a clip slides it.
/// </summary>
public sealed class FillOutsideSafeArea : Behaviour
{
    private RectTransform? _rect;
    private RectTransform? _safe;
    private Vector2 _min = new(float.NaN), _max = new(float.NaN);

    protected override void OnActivate()
    {
        _rect ??= GetComponent<RectTransform>();
        for (Transform? t = Transform.Parent; t is not null && _safe is null; t = t.Parent)
            _safe = t.SceneObject.GetComponent<ResolucionAjuste>()?.panel;
        Fit();
    }

    protected override void LateTick() => Fit();

    private void Fit()
    {
        if (_rect is null || _safe is null || _safe.RootCanvas is not { } canvas) return;
        float s = canvas.ScaleFactor;
        if (s <= 0f) return;
        Screen screen = Runtime.Screen;
        Rect safe = _safe.GetScreenRect();
        // In the page's units: how far the safe area stands in from each edge of the screen.
        var min = new Vector2(-safe.XMin / s, -safe.YMin / s);
        var max = new Vector2((screen.Width - safe.XMax) / s, (screen.Height - safe.YMax) / s);
        if (min == _min && max == _max) return;
        _min = min;
        _max = max;
        _rect.AnchorMin = Vector2.Zero;
        _rect.AnchorMax = Vector2.One;
        _rect.OffsetMin = min;
        _rect.OffsetMax = max;
    }
}
