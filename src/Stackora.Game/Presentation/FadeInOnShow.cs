using Stackora.Engine;
using Stackora.Engine.UI;

namespace Stackora.Game.Presentation;

/// <summary>Fades its canvas group in, in real time, each time the object comes up.</summary>
internal sealed class FadeInOnShow : Behaviour
{
    public float seconds = 0.3f;
    private CanvasGroup? _group;
    private float _t;

    protected override void OnActivate()
    {
        _group ??= GetComponent<CanvasGroup>();
        _t = 0f;
        if (_group is not null) _group.Alpha = 0f;
    }

    protected override void Tick()
    {
        if (_group is null || _t >= seconds) return;
        _t += Time.UnscaledDeltaTime;
        _group.Alpha = Math.Clamp(_t / seconds, 0f, 1f);
    }
}
