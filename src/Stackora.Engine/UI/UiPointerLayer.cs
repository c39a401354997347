using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// Gives the primary button to the UI before the 3D scene. Each frame: the topmost raycast target under the
/// pointer is found; enter and exit go to the elements the pointer moved onto and off; a press on a target
/// goes to the nearest object (the target or an ancestor) with a down handler, and the 3D scene gets no press;
/// the release goes to that object, and a click follows when the release lands on the same click handler.
/// While a UI press is held, the 3D scene gets no new press.
/// </summary>
public sealed class UiPointerLayer : IPointerLayer
{
    private enum Ev { Down, Up, Click, Enter, Exit, BeginDrag, Drag, EndDrag, Select }

    private readonly UiSystem _ui;
    private readonly PointerData _data = new();
    private SceneObject? _enter;
    private bool _pressActive;
    private Vector2 _last;
    private bool _hasLast;

    internal UiPointerLayer(UiSystem ui) => _ui = ui;

    /// <summary>Pixels a press must move before it counts as a drag.</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>True while a press that began on the UI is held.</summary>
    public bool IsPressing => _pressActive;

    /// <summary>The object under the pointer at the last pass (the raycast target's object).</summary>
    public SceneObject? Hovered => _enter.Alive() ? _enter : null;

    public bool Process(Runtime runtime)
    {
        Input input = runtime.Input;
        Vector2 pos = input.MousePosition;
        _data.Delta = _hasLast ? pos - _last : Vector2.Zero;
        _last = pos;
        _hasLast = true;
        _data.Position = pos;
        _data.Button = 0;

        Graphic? hit = input.MousePresent ? _ui.Raycast(pos) : null;
        SceneObject? over = hit?.SceneObject;
        _data.PointerCurrentRaycast = hit;
        _ui.IsPointerOverUi = over is not null;
        UpdateHover(over);

        bool took = _pressActive;
        if (!_pressActive && input.GetMouseButtonDown(0))
        {
            if (over is not null)
            {
                BeginPress(over, pos);
                took = true;
                // A click shorter than a frame is still held in this one; its release comes with the next.
            }
            else
            {
                _ui.SetSelected(null);
            }
        }
        else if (_pressActive)
        {
            if (input.GetMouseButton(0)) ContinuePress(pos);
            else EndPress(over);
        }
        return took;
    }

    /// <summary>Drops the current press and hover without telling anyone (a scene change, focus lost).</summary>
    public void Cancel()
    {
        _pressActive = false;
        _enter = null;
        _data.PointerPress = _data.PointerDrag = null;
        _data.Dragging = false;
    }

    private void BeginPress(SceneObject over, Vector2 pos)
    {
        _data.PressPosition = pos;
        _data.Dragging = false;
        SceneObject? selectable = FindHandler(over, Ev.Select);
        if (!ReferenceEquals(selectable, _ui.CurrentSelected)) _ui.SetSelected(null);

        SceneObject? press = FindHandler(over, Ev.Down);
        _data.PointerPress = press ?? FindHandler(over, Ev.Click);
        _data.PointerDrag = FindHandler(over, Ev.Drag);
        _pressActive = true;
        if (press is not null) Send(press, Ev.Down);
    }

    private void ContinuePress(Vector2 pos)
    {
        SceneObject? drag = _data.PointerDrag;
        if (!drag.Alive()) return;
        if (!_data.Dragging && Vector2.Distance(pos, _data.PressPosition) >= DragThreshold)
        {
            _data.Dragging = true;
            Send(drag!, Ev.BeginDrag);
            // Dragging something other than what took the press ends that press without a click.
            SceneObject? press = _data.PointerPress;
            if (press is not null && !ReferenceEquals(press, drag))
            {
                _data.PointerPress = null;
                if (press.IsAlive) Send(press, Ev.Up);
            }
        }
        if (_data.Dragging && _data.Delta != Vector2.Zero) Send(drag!, Ev.Drag);
    }

    private void EndPress(SceneObject? over)
    {
        _pressActive = false;
        SceneObject? press = _data.PointerPress;
        if (press.Alive())
        {
            Send(press!, Ev.Up);
            SceneObject? click = over is null ? null : FindHandler(over, Ev.Click);
            if (ReferenceEquals(click, press) && press!.ActiveInHierarchy) Send(press, Ev.Click);
        }
        if (_data.Dragging && _data.PointerDrag.Alive()) Send(_data.PointerDrag!, Ev.EndDrag);
        _data.PointerPress = null;
        _data.PointerDrag = null;
        _data.Dragging = false;
    }

    private void UpdateHover(SceneObject? over)
    {
        SceneObject? old = _enter.Alive() ? _enter : null;
        if (ReferenceEquals(old, over)) return;
        // Exit and enter stop at the deepest object both chains share: moving between two children of a
        // button does not make the button flicker.
        SceneObject? common = null;
        if (old is not null && over is not null)
        {
            for (SceneObject? a = old; a is not null; a = Up(a))
                if (IsAncestorOrSelf(a, over)) { common = a; break; }
        }
        _enter = over;
        _data.PointerEnter = over;
        for (SceneObject? a = old; a is not null && !ReferenceEquals(a, common); a = Up(a)) Send(a, Ev.Exit);
        for (SceneObject? a = over; a is not null && !ReferenceEquals(a, common); a = Up(a)) Send(a, Ev.Enter);
    }

    private static bool IsAncestorOrSelf(SceneObject a, SceneObject o)
    {
        for (SceneObject? x = o; x is not null; x = Up(x))
            if (ReferenceEquals(x, a)) return true;
        return false;
    }

    /// <summary>The parent within the UI (an object with a rectangle), or null above the canvas.</summary>
    private static SceneObject? Up(SceneObject o)
    {
        Transform? p = o.Transform.Parent;
        if (p is null || !p.SceneObject.IsAlive || p.SceneObject.GetComponent<RectTransform>() is null) return null;
        return p.SceneObject;
    }

    private static SceneObject? FindHandler(SceneObject start, Ev ev)
    {
        for (SceneObject? o = start; o is not null; o = Up(o))
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                Component c = o.GetComponentAt(i);
                if (c.IsActiveAndEnabled && Handles(c, ev)) return o;
            }
        }
        return null;
    }

    private static bool Handles(Component c, Ev ev) => ev switch
    {
        Ev.Down => c is IPointerDownHandler,
        Ev.Up => c is IPointerUpHandler,
        Ev.Click => c is IPointerClickHandler,
        Ev.Enter => c is IPointerEnterHandler,
        Ev.Exit => c is IPointerExitHandler,
        Ev.BeginDrag => c is IBeginDragHandler,
        Ev.Drag => c is IDragHandler,
        Ev.EndDrag => c is IEndDragHandler,
        _ => c is ISelectHandler,
    };

    private void Send(SceneObject o, Ev ev)
    {
        for (int i = 0; i < o.ComponentCount; i++)
        {
            Component c = o.GetComponentAt(i);
            if (!c.IsActiveAndEnabled) continue;
            switch (ev)
            {
                case Ev.Down when c is IPointerDownHandler h: h.OnPointerDown(_data); break;
                case Ev.Up when c is IPointerUpHandler h: h.OnPointerUp(_data); break;
                case Ev.Click when c is IPointerClickHandler h: h.OnPointerClick(_data); break;
                case Ev.Enter when c is IPointerEnterHandler h: h.OnPointerEnter(_data); break;
                case Ev.Exit when c is IPointerExitHandler h: h.OnPointerExit(_data); break;
                case Ev.BeginDrag when c is IBeginDragHandler h: h.OnBeginDrag(_data); break;
                case Ev.Drag when c is IDragHandler h: h.OnDrag(_data); break;
                case Ev.EndDrag when c is IEndDragHandler h: h.OnEndDrag(_data); break;
            }
        }
    }
}
