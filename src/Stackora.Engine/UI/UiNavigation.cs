using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>A way the focus can move on the screen.</summary>
public enum NavDirection { Up, Down, Left, Right }

/// <summary>A selectable that takes a move of the focus for itself (a slider changes its value) instead of letting the focus leave.</summary>
public interface INavigationHandler
{
    /// <summary>True when the move was used here and the focus stays.</summary>
    bool OnNavigate(NavDirection direction);
}

/// <summary>
/// The UI without a pointer: a focus on one of the screen's selectables, moved by direction (to the nearest one
/// that way) or in reading order (rows from the top, each from the left, as Tab goes), and pressed as a click presses
/// it. The focus is the UI system's selected element; it is only shown (<see cref="FocusShown"/>, drawn by
/// <see cref="FocusRing"/>) once the keys or a pad have asked for it, and a mouse that moves or presses hides it again.
/// A selectable counts when it is active, interactable, not faded out, on the screen and not covered by another
/// element where its middle is. One per runtime: <see cref="Get"/>.
/// </summary>
public sealed class UiNavigation : IEngineSystem
{
    private readonly Runtime _rt;
    private readonly UiSystem _ui;
    private readonly List<Selectable> _found = new();
    private readonly List<Selectable> _order = new();
    private readonly List<Rect> _rects = new();
    private readonly PointerData _click = new();
    private bool _shown;
    private Vector2 _lastPointer;
    private bool _hasPointer;

    private UiNavigation(Runtime runtime)
    {
        _rt = runtime;
        _ui = UiSystem.Get(runtime);
    }

    /// <summary>The runtime's navigation, added on first use.</summary>
    public static UiNavigation Get(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return runtime.GetOrAddSystem(static rt => new UiNavigation(rt));
    }

    /// <summary>Narrows what the focus may land on (the game leaves out what its own keys drive); null takes every selectable.</summary>
    public Func<Selectable, bool>? Accepts { get; set; }

    /// <summary>The focused element, when it still counts as one the focus can be on.</summary>
    public SceneObject? Focused
    {
        get
        {
            SceneObject? o = _ui.CurrentSelected;
            return o is not null && SelectableOf(o) is { } s && Counts(s) ? o : null;
        }
    }

    /// <summary>True while the focus is to be seen: the keys or a pad moved it, and the mouse has not been used since.</summary>
    public bool FocusShown => _shown && Focused is not null;

    /// <summary>
    /// True while the keys or a pad are in use, though the focused element may just have gone (its page fading out):
    /// a page that comes up next shows its focus at once.
    /// </summary>
    public bool FocusWanted => _shown;

    /// <summary>Puts the focus on an element (null clears it) and shows it, or leaves it hidden when asked.</summary>
    public void Focus(SceneObject? target, bool show = true)
    {
        _ui.SetSelected(target);
        _shown = show && target is not null;
    }

    /// <summary>Stops showing the focus; it stays where it is.</summary>
    public void HideFocus() => _shown = false;

    /// <summary>
    /// Shows the focus, putting it on <paramref name="preferred"/> (or else the first element in reading order) when
    /// none is there. False when the screen has nothing to focus.
    /// </summary>
    public bool ShowFocus(SceneObject? preferred = null)
    {
        if (Focused is null)
        {
            SceneObject? first = preferred is not null && SelectableOf(preferred) is { } p && Counts(p) ? preferred : null;
            if (first is null && Collect() > 0) first = _order[0].SceneObject;
            if (first is null) return false;
            _ui.SetSelected(first);
        }
        _shown = true;
        return true;
    }

    /// <summary>
    /// Moves the focus to the nearest element that way. Not shown yet, the focus is only shown. The focused element
    /// may take the move for itself (<see cref="INavigationHandler"/>). False when nothing lies that way.
    /// </summary>
    public bool Move(NavDirection direction, SceneObject? preferred = null)
    {
        if (!FocusShown) return ShowFocus(preferred);
        SceneObject from = Focused!;
        if (SelectableOf(from) is INavigationHandler h && h.OnNavigate(direction)) return true;
        int n = Collect();
        Rect at = ScreenRect(from);
        Vector2 centre = Centre(at);
        Vector2 way = direction switch
        {
            NavDirection.Up => Vector2.UnitY,
            NavDirection.Down => -Vector2.UnitY,
            NavDirection.Left => -Vector2.UnitX,
            _ => Vector2.UnitX,
        };
        int best = -1;
        float bestScore = float.PositiveInfinity;
        for (int i = 0; i < n; i++)
        {
            if (ReferenceEquals(_order[i].SceneObject, from)) continue;
            Vector2 d = Centre(_rects[i]) - centre;
            float along = Vector2.Dot(d, way);
            // Only what lies clearly that way; an element beside the focus is not "above" it.
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * way.Y - d.Y * way.X);
            if (across > along * 2.5f + Overlap(at, _rects[i], way)) continue;
            float score = along + 2f * across;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        if (best < 0) return false;
        _ui.SetSelected(_order[best].SceneObject);
        return true;
    }

    /// <summary>The next element in reading order (or the one before for a negative step), round the screen. Not shown yet, only shows it.</summary>
    public bool Step(int step, SceneObject? preferred = null)
    {
        if (!FocusShown) return ShowFocus(preferred);
        int n = Collect();
        if (n == 0) return false;
        int at = -1;
        for (int i = 0; i < n; i++)
            if (ReferenceEquals(_order[i].SceneObject, Focused)) at = i;
        int next = at < 0 ? 0 : ((at + Math.Sign(step)) % n + n) % n;
        _ui.SetSelected(_order[next].SceneObject);
        return true;
    }

    /// <summary>Presses the focused element as a click on it does. False when nothing is focused or it takes no click.</summary>
    public bool Submit()
    {
        SceneObject? o = Focused;
        if (o is null) return false;
        Rect r = ScreenRect(o);
        _click.Position = _click.PressPosition = Centre(r);
        _click.Delta = Vector2.Zero;
        _click.Button = 0;
        _click.PointerEnter = _click.PointerPress = o;
        bool pressed = false;
        for (int i = 0; i < o.ComponentCount; i++)
        {
            Component c = o.GetComponentAt(i);
            if (!c.IsActiveAndEnabled || c is not IPointerClickHandler h) continue;
            h.OnPointerClick(_click);
            pressed = true;
        }
        _click.PointerEnter = _click.PointerPress = null;
        return pressed;
    }

    /// <summary>The elements the focus can be on now, in reading order.</summary>
    public void GetFocusable(List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        int n = Collect();
        for (int i = 0; i < n; i++) into.Add(_order[i].SceneObject);
    }

    void IEngineSystem.LateUpdate(Runtime runtime)
    {
        // The mouse in use takes the focus out of sight; the keys bring it back where it was.
        Input input = runtime.Input;
        Vector2 p = input.MousePosition;
        if (_hasPointer && (p != _lastPointer || input.GetMouseButtonDown(0))) _shown = false;
        _lastPointer = p;
        _hasPointer = true;
    }

    // ---- what counts ----

    private static Selectable? SelectableOf(SceneObject o)
    {
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is Selectable s && !s.IsDestroyed) return s;
        return null;
    }

    private bool Counts(Selectable s)
    {
        if (!s.IsActiveAndEnabled || !s.IsInteractable()) return false;
        if (Accepts is { } accepts && !accepts(s)) return false;
        if (Alpha(s.SceneObject) < 0.05f) return false;
        Rect r = ScreenRect(s.SceneObject);
        Screen screen = _rt.Screen;
        if (r.Width <= 0f || r.Height <= 0f || r.XMax <= 0f || r.YMax <= 0f || r.X >= screen.Width || r.Y >= screen.Height) return false;
        // Under a veil or another page's card, it cannot be pressed: the focus skips it.
        Graphic? top = _ui.Raycast(Centre(r));
        return top is not null && IsSelfOrBelow(top.SceneObject, s.SceneObject);
    }

    private static bool IsSelfOrBelow(SceneObject o, SceneObject root)
    {
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
            if (ReferenceEquals(t.SceneObject, root)) return true;
        return false;
    }

    /// <summary>The alpha the element is drawn with: every canvas group above it, as the UI draws it.</summary>
    internal static float Alpha(SceneObject o)
    {
        float alpha = 1f;
        for (Transform? t = o.Transform; t is not null; t = t.Parent)
        {
            SceneObject so = t.SceneObject;
            bool stop = false;
            for (int i = 0; i < so.ComponentCount; i++)
            {
                if (so.GetComponentAt(i) is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                alpha *= g.Alpha;
                if (g.IgnoreParentGroups) stop = true;
            }
            if (stop) break;
        }
        return alpha;
    }

    private static Vector2 Centre(Rect r) => new(r.X + r.Width * 0.5f, r.Y + r.Height * 0.5f);

    private static Rect ScreenRect(SceneObject o) => o.GetComponent<RectTransform>()?.GetScreenRect() ?? default;

    // How far two boxes overlap across the way the focus moves: a wide row of buttons lies "below" a narrow one above it.
    private static float Overlap(Rect a, Rect b, Vector2 way)
    {
        bool vertical = way.X == 0f;
        float lo = vertical ? MathF.Max(a.XMin, b.XMin) : MathF.Max(a.YMin, b.YMin);
        float hi = vertical ? MathF.Min(a.XMax, b.XMax) : MathF.Min(a.YMax, b.YMax);
        return MathF.Max(0f, hi - lo);
    }

    /// <summary>Every element that counts, in reading order: rows from the top of the screen, each row from the left.</summary>
    private int Collect()
    {
        _found.Clear();
        IReadOnlyList<Canvas> canvases = _ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsAlive && c.Enabled && c.SceneObject.ActiveInHierarchy) Gather(c.SceneObject);
        }
        _order.Clear();
        _rects.Clear();
        for (int i = 0; i < _found.Count; i++)
        {
            if (!Counts(_found[i])) continue;
            _order.Add(_found[i]);
            _rects.Add(ScreenRect(_found[i].SceneObject));
        }
        SortReadingOrder();
        return _order.Count;
    }

    private void Gather(SceneObject o)
    {
        for (int i = 0; i < o.ComponentCount; i++)
            if (o.GetComponentAt(i) is Selectable s && !s.IsDestroyed) _found.Add(s);
        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.IsAlive) Gather(child);
        }
    }

    // By the middle's height, top first; elements whose middles lie within half the smaller one's height of each
    // other share a row, ordered left to right.
    private void SortReadingOrder()
    {
        int n = _order.Count;
        for (int i = 1; i < n; i++)
        {
            Selectable s = _order[i];
            Rect r = _rects[i];
            int j = i - 1;
            while (j >= 0 && Before(r, _rects[j]))
            {
                _order[j + 1] = _order[j];
                _rects[j + 1] = _rects[j];
                j--;
            }
            _order[j + 1] = s;
            _rects[j + 1] = r;
        }
    }

    private static bool Before(Rect a, Rect b)
    {
        float tolerance = 0.5f * MathF.Min(a.Height, b.Height);
        float dy = Centre(a).Y - Centre(b).Y;
        if (MathF.Abs(dy) > tolerance) return dy > 0f;
        return Centre(a).X < Centre(b).X;
    }
}
