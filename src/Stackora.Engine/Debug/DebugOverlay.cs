using System.Numerics;

namespace Stackora.Engine;

/// <summary>A component that draws on the debug overlay: called once a frame, while the overlay is on.</summary>
public interface IDebugGui
{
    /// <summary>Issue <see cref="DebugOverlay.Box"/> and <see cref="DebugOverlay.Button"/> calls here; they are valid only during this call.</summary>
    void OnDebugGui(DebugOverlay overlay);
}

public enum DebugOverlayItemKind { Box, Button }

/// <summary>
/// One thing for the host to draw on the overlay. <see cref="Rect"/> is in screen pixels from the top-left corner,
/// y down (unlike the engine's other rectangles), exactly as the caller gave it.
/// </summary>
public readonly record struct DebugOverlayItem(DebugOverlayItemKind Kind, Rect Rect, string Text, bool Hovered, bool Held);

/// <summary>
/// An immediate-mode overlay for debugging: components that implement <see cref="IDebugGui"/> are asked every
/// frame, after the late ticks, to lay out boxes and buttons in screen pixels (top-left origin, y down); the calls
/// fill a draw list that the host draws last, over the UI. A button reports a click in the frame the primary
/// button is let go over it after going down over it. The overlay does not hold the pointer back from the UI or
/// the 3D scene. While <see cref="Enabled"/> is clear (the default; a host turns it on for a debug run) nobody is
/// asked and the list stays empty. Its lists are kept and reused, so a frame allocates nothing.
/// </summary>
public sealed class DebugOverlay : IEngineSystem, IRegistryListener
{
    private readonly Runtime _rt;
    private readonly List<Component> _handlers = new();
    private Component[] _handlerBuffer = new Component[8];
    private DebugOverlayItem[] _items = new DebugOverlayItem[16];
    private int _itemCount;
    private bool _building;

    // This frame's pointer in overlay pixels, and the button a press went down on.
    private Vector2 _pointer;
    private bool _down, _up, _held;
    private Rect _pressed;
    private bool _hasPressed;

    private DebugOverlay(Runtime runtime) => _rt = runtime;

    /// <summary>The runtime's overlay, added to it (once) as a system that also finds every <see cref="IDebugGui"/>.</summary>
    public static DebugOverlay Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        DebugOverlay? existing = runtime.GetSystem<DebugOverlay>();
        if (existing is not null) return existing;
        var overlay = new DebugOverlay(runtime);
        runtime.AddSystem(overlay);
        runtime.Registry.AddListener(overlay);
        var found = new List<IDebugGui>();
        runtime.FindObjectsOfType(found, includeInactive: true);
        foreach (IDebugGui g in found)
            if (g is Component c) overlay.Track(c);
        return overlay;
    }

    /// <summary>True when the runtime has an overlay and it is switched on (a debug run).</summary>
    public static bool IsEnabled(Runtime runtime) => runtime.GetSystem<DebugOverlay>()?.Enabled == true;

    /// <summary>Whether handlers are asked and anything is drawn. The host sets it for a debug run.</summary>
    public bool Enabled { get; set; }

    /// <summary>What to draw this frame, in call order (later items on top).</summary>
    public ReadOnlySpan<DebugOverlayItem> Items => _items.AsSpan(0, _itemCount);

    /// <summary>Components that may draw on the overlay.</summary>
    public int HandlerCount => _handlers.Count;

    /// <summary>The pointer was over an item laid out this frame.</summary>
    public bool IsPointerOver { get; private set; }

    /// <summary>A frame with a title, drawn behind what follows it.</summary>
    public void Box(Rect rect, string text)
    {
        if (!_building) return;
        bool over = Over(rect);
        Add(new DebugOverlayItem(DebugOverlayItemKind.Box, rect, text ?? "", over, false));
    }

    /// <summary>A button; true in the frame it is clicked. Buttons are told apart by their rectangles.</summary>
    public bool Button(Rect rect, string text)
    {
        if (!_building) return false;
        bool over = Over(rect);
        if (_down && over)
        {
            _pressed = rect;
            _hasPressed = true;
        }
        bool mine = _hasPressed && _pressed == rect;
        Add(new DebugOverlayItem(DebugOverlayItemKind.Button, rect, text ?? "", over, mine && _held));
        return mine && _up && over;
    }

    void IEngineSystem.LateUpdate(Runtime runtime)
    {
        Array.Clear(_items, 0, _itemCount);
        _itemCount = 0;
        IsPointerOver = false;
        if (!Enabled)
        {
            _hasPressed = false;
            return;
        }

        Input input = runtime.Input;
        Vector2 p = input.MousePosition;
        _pointer = new Vector2(p.X, runtime.Screen.Height - p.Y);
        _down = input.GetMouseButtonDown(0);
        _up = input.GetMouseButtonUp(0);
        _held = input.GetMouseButton(0);
        if (_down) _hasPressed = false;

        // Only the handlers there when the pass began; ones added by a handler wait for the next frame.
        int n = Snapshot.Take(_handlers, ref _handlerBuffer);
        _building = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                Component c = _handlerBuffer[i];
                _handlerBuffer[i] = null!;
                if (!c.IsActiveAndEnabled || (c is Behaviour b && !b.Started)) continue;
                ((IDebugGui)c).OnDebugGui(this);
            }
        }
        finally
        {
            _building = false;
            Array.Clear(_handlerBuffer, 0, n);
        }
        if (!_held) _hasPressed = false;
    }

    private bool Over(Rect rect)
    {
        bool over = rect.Contains(_pointer.X, _pointer.Y);
        if (over) IsPointerOver = true;
        return over;
    }

    private void Add(in DebugOverlayItem item)
    {
        if (_itemCount == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount++] = item;
    }

    private void Track(Component c)
    {
        if (!_handlers.Contains(c)) _handlers.Add(c);
    }

    void IRegistryListener.Added(Component c)
    {
        if (c is IDebugGui) Track(c);
    }

    void IRegistryListener.Removed(Component c)
    {
        if (c is IDebugGui) _handlers.Remove(c);
    }
}
