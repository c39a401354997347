using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// A horizontal slider with a value from 0 (left) to 1 (right). A press on the track puts the value under the
/// pointer, a drag that began there carries it along, and the fill and the handle follow it. Every change made
/// by the player or by <see cref="Value"/> calls <see cref="OnValueChanged"/>; <see cref="OnRelease"/> comes once
/// when the press that changed it ends, for work that should not happen on every step of a drag (storing it).
/// Focused from the keys or a pad, left and right step the value by <see cref="KeyStep"/>, each step a whole
/// change (both calls), and the focus stays on the slider.
/// </summary>
public sealed class Slider : Selectable, IBeginDragHandler, IDragHandler, INavigationHandler
{
    private float _value;
    private bool _changedThisPress;

    /// <summary>The rectangle the value runs along; the slider's own when not set.</summary>
    public RectTransform? Track;

    /// <summary>Stretched from the track's left edge to the value (its horizontal anchors are set).</summary>
    public RectTransform? FillRect;

    /// <summary>Kept at the value along the track (its horizontal anchors are set).</summary>
    public RectTransform? HandleRect;

    /// <summary>Called with the new value after each change.</summary>
    public SliderEvent OnValueChanged { get; private set; } = new();

    /// <summary>Called when a press that changed the value ends.</summary>
    public UiEvent OnRelease { get; private set; } = new();

    /// <summary>How far one left or right moves the value; the value lands on a whole number of steps.</summary>
    public float KeyStep { get; set; } = 0.1f;

    /// <summary>From 0 to 1; a value outside is clamped, NaN reads as 0.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the value and moves the fill and handle, without calling the listeners (showing a stored value).</summary>
    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        if (v == _value)
        {
            UpdateParts();
            return;
        }
        _value = v;
        UpdateParts();
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>The value a screen point (pixels, bottom-left origin) stands for on the track; null off a usable track.</summary>
    public float? ValueAt(Vector2 screen)
    {
        RectTransform? rt = TrackRect;
        if (rt is null) return null;
        rt.SyncChain();
        Rect r = rt.Rect;
        if (r.Width <= 0f || !UiGeometry.ToLocal(rt.ComputeWorld(), screen, out Vector2 local)) return null;
        return Math.Clamp((local.X - r.XMin) / r.Width, 0f, 1f);
    }

    private RectTransform? TrackRect => Track.Alive() ? Track : IsAlive ? SceneObject.GetComponent<RectTransform>() : null;

    public override void OnPointerDown(PointerData e)
    {
        base.OnPointerDown(e);
        if (e.Button != 0 || !IsInteractable()) return;
        _changedThisPress = false;
        Follow(e.Position);
    }

    public void OnBeginDrag(PointerData e) => Follow(e.Position);

    public void OnDrag(PointerData e) => Follow(e.Position);

    public override void OnPointerUp(PointerData e)
    {
        base.OnPointerUp(e);
        if (e.Button != 0 || !_changedThisPress) return;
        _changedThisPress = false;
        OnRelease.Invoke();
    }

    /// <summary>Left and right step the value; up and down leave the focus free to go on.</summary>
    public bool OnNavigate(NavDirection direction)
    {
        if (direction is not (NavDirection.Left or NavDirection.Right)) return false;
        if (!IsInteractable()) return true;
        float step = KeyStep > 0f ? KeyStep : 0.1f;
        float steps = _value / step;
        // From between two steps, the first press goes to the next whole one that way.
        steps = direction == NavDirection.Right ? MathF.Floor(steps + 1e-3f) + 1f : MathF.Ceiling(steps - 1e-3f) - 1f;
        float before = _value;
        Value = MathF.Round(steps * step, 4);
        if (_value != before) OnRelease.Invoke();
        return true;
    }

    private void Follow(Vector2 screen)
    {
        if (!IsInteractable() || ValueAt(screen) is not { } v) return;
        float before = _value;
        Value = v;
        if (_value != before) _changedThisPress = true;
    }

    private void UpdateParts()
    {
        if (FillRect.Alive())
        {
            FillRect!.AnchorMin = new Vector2(0f, FillRect.AnchorMin.Y);
            FillRect.AnchorMax = new Vector2(_value, FillRect.AnchorMax.Y);
        }
        if (HandleRect.Alive())
        {
            HandleRect!.AnchorMin = new Vector2(_value, HandleRect.AnchorMin.Y);
            HandleRect.AnchorMax = new Vector2(_value, HandleRect.AnchorMax.Y);
        }
    }

    protected internal override void OnActivate()
    {
        base.OnActivate();
        UpdateParts();
    }

    protected internal override void OnDeactivate()
    {
        base.OnDeactivate();
        _changedThisPress = false;
    }

    internal override void OnCloned()
    {
        base.OnCloned();
        _changedThisPress = false;
    }
}

/// <summary>Listeners of a value, called in the order they were added; changes made during a call count from the next.</summary>
public sealed class SliderEvent : ICopiedOnClone
{
    private readonly List<Action<float>> _listeners = new();
    private Action<float>[] _snapshot = Array.Empty<Action<float>>();
    private bool _invoking;

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<float> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners.Add(listener);
    }

    public void RemoveListener(Action<float> listener)
    {
        int i = _listeners.LastIndexOf(listener);
        if (i >= 0) _listeners.RemoveAt(i);
    }

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(float v)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // A drag calls this every frame: the listeners are copied into a kept buffer, a nested call gets its own copy.
        Action<float>[] calls;
        if (_invoking) calls = _listeners.ToArray();
        else
        {
            Snapshot.Take(_listeners, ref _snapshot);
            calls = _snapshot;
        }
        bool outer = !_invoking;
        _invoking = true;
        try
        {
            for (int i = 0; i < n; i++) calls[i](v);
        }
        finally
        {
            if (outer)
            {
                _invoking = false;
                Array.Clear(_snapshot, 0, n);
            }
        }
    }

    object ICopiedOnClone.CopyForClone(Func<object, object?> remap)
    {
        var copy = new SliderEvent();
        foreach (Action<float> a in _listeners) copy._listeners.Add((Action<float>)(remap(a) ?? a));
        return copy;
    }
}
