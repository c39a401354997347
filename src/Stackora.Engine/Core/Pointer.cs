using System.Numerics;

namespace Stackora.Engine;

/// <summary>A layer that sees the pointer before the 3D scene (the UI). It answers whether it took the pointer.</summary>
public interface IPointerLayer
{
    /// <summary>Called once a frame, before colliders are asked. True: the 3D scene gets no press this frame.</summary>
    bool Process(Runtime runtime);
}

/// <summary>
/// Delivers the primary button to colliders: a press to the nearest collider under the pointer, then drags
/// every later frame while held, then the release to the same object wherever the pointer is.
/// </summary>
public sealed class PointerRouter
{
    private readonly Runtime _rt;
    private readonly List<Behaviour> _targets = new();
    private SceneObject? _pressed;

    internal PointerRouter(Runtime rt) => _rt = rt;

    public IPointerLayer? UiLayer { get; set; }

    /// <summary>The object the current press began on, if any.</summary>
    public SceneObject? Pressed => _pressed.Alive() ? _pressed : null;

    public float MaxDistance { get; set; } = float.PositiveInfinity;

    internal void Run()
    {
        Input input = _rt.Input;
        bool uiTook = UiLayer is not null && UiLayer.Process(_rt);

        if (_pressed is not null)
        {
            if (!_pressed.IsAlive || !_pressed.ActiveInHierarchy)
            {
                _pressed = null;
            }
            else if (input.GetMouseButton(0))
            {
                Send(_pressed, PointerEvent.Drag);
            }
            else
            {
                SceneObject o = _pressed;
                _pressed = null;
                Send(o, PointerEvent.Release);
            }
        }

        if (!uiTook && _pressed is null && input.GetMouseButtonDown(0))
        {
            Camera? cam = _rt.MainCamera;
            if (cam is null) return;
            Ray ray = cam.ScreenPointToRay(input.MousePosition);
            if (_rt.Physics.Raycast(ray, out RaycastHit hit, MaxDistance, cam.CullingMask))
            {
                _pressed = hit.Collider.SceneObject;
                Send(_pressed, PointerEvent.Press);
                // A click shorter than a frame: the release arrives with the press.
                if (_pressed is not null && !input.GetMouseButton(0))
                {
                    SceneObject o = _pressed;
                    _pressed = null;
                    Send(o, PointerEvent.Release);
                }
            }
        }
    }

    /// <summary>Forgets the current press without telling anyone (scene change, focus lost).</summary>
    public void Cancel() => _pressed = null;

    private enum PointerEvent { Press, Drag, Release }

    private void Send(SceneObject o, PointerEvent e)
    {
        o.GetComponents(_targets);
        for (int i = 0; i < _targets.Count; i++)
        {
            Behaviour b = _targets[i];
            if (!b.IsActiveAndEnabled) continue;
            switch (e)
            {
                case PointerEvent.Press: b.OnPointerPress(); break;
                case PointerEvent.Drag: b.OnPointerDrag(); break;
                default: b.OnPointerRelease(); break;
            }
        }
        _targets.Clear();
    }

    internal static Vector2 Zero => Vector2.Zero;
}
