using System.Numerics;

namespace Stackora.Engine.UI;

/// <summary>
/// The runtime's UI: keeps the canvases, lays them out (after the late ticks, on a resize, and before the
/// pointer and drawing passes), finds what the pointer is over, keeps the selected element, and builds the
/// frame's draw list for the host. One per runtime: <see cref="Get"/> installs it on first use.
/// </summary>
public sealed class UiSystem : IEngineSystem, IRegistryListener
{
    private enum Pass { Layout, Draw, Hit }

    private readonly Runtime _rt;
    private readonly List<Canvas> _canvases = new();
    private Canvas[] _order = new Canvas[8];
    private int _orderCount;
    private SceneObject? _selected;
    private bool _selecting;

    // State of the pass under way.
    private UiDrawList? _list;
    private Vector2 _hitPoint;
    private Graphic? _hit;

    private UiSystem(Runtime runtime)
    {
        _rt = runtime;
        PointerLayer = new UiPointerLayer(this);
        WhiteTexture = new Texture("UI White", 1, 1, [255, 255, 255, 255]);
    }

    /// <summary>Adds the UI system to the runtime (once): a late-update system, a registry listener and the pointer's UI layer.</summary>
    public static UiSystem Install(Runtime runtime)
    {
        UiSystem? existing = runtime.GetSystem<UiSystem>();
        if (existing is not null) return existing;
        var ui = new UiSystem(runtime);
        runtime.AddSystem(ui);
        runtime.Registry.AddListener(ui);
        runtime.Pointer.UiLayer = ui.PointerLayer;
        runtime.Screen.Resized += ui.OnScreenResized;
        var found = new List<Canvas>();
        runtime.FindObjectsOfType(found, includeInactive: true);
        foreach (Canvas c in found) ui.Track(c);
        return ui;
    }

    /// <summary>The runtime's UI system, installed if it was not yet.</summary>
    public static UiSystem Get(Runtime runtime) => runtime.GetSystem<UiSystem>() ?? Install(runtime);

    public Runtime Runtime => _rt;

    public UiPointerLayer PointerLayer { get; }

    /// <summary>Font metrics for laying out texts; the host puts in its own, the default estimates.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>A 1 x 1 white picture, for graphics that want a texture object where plain colour is meant.</summary>
    public Texture WhiteTexture { get; }

    public IReadOnlyList<Canvas> Canvases => _canvases;

    /// <summary>True when the pointer was over a raycast target at the last pointer pass.</summary>
    public bool IsPointerOverUi { get; internal set; }

    // ---- selection ----

    /// <summary>The selected UI element, or null (also once it is destroyed).</summary>
    public SceneObject? CurrentSelected => _selected.Alive() ? _selected : null;

    /// <summary>Selects an element (null clears): the old one gets OnDeselect, the new one OnSelect.</summary>
    public void SetSelected(SceneObject? selected)
    {
        if (_selecting) return;
        SceneObject? old = CurrentSelected;
        if (ReferenceEquals(old, selected) && (selected is null || selected.IsAlive)) return;
        _selecting = true;
        try
        {
            _selected = selected;
            if (old is not null)
            {
                for (int i = 0; i < old.ComponentCount; i++)
                    if (old.GetComponentAt(i) is IDeselectHandler h && !old.GetComponentAt(i).IsDestroyed) h.OnDeselect();
            }
            if (selected.Alive())
            {
                for (int i = 0; i < selected!.ComponentCount; i++)
                    if (selected.GetComponentAt(i) is ISelectHandler h && !selected.GetComponentAt(i).IsDestroyed) h.OnSelect();
            }
        }
        finally
        {
            _selecting = false;
        }
    }

    // ---- passes ----

    void IEngineSystem.LateUpdate(Runtime runtime) => UpdateLayout();

    /// <summary>Lays out every canvas now: root sizes, layout groups, transforms and selectable tints.</summary>
    public void UpdateLayout() => Run(Pass.Layout);

    /// <summary>The topmost raycast target under a screen point (pixels, bottom-left), after laying out.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        _hitPoint = screenPoint;
        _hit = null;
        Run(Pass.Hit);
        Graphic? hit = _hit;
        _hit = null;
        return hit;
    }

    /// <summary>Fills <paramref name="list"/> with the UI of this frame, in draw order, in top-left-origin pixels.</summary>
    public void BuildDrawList(UiDrawList list)
    {
        list.Begin(_rt.Screen.Width, _rt.Screen.Height);
        _list = list;
        try
        {
            Run(Pass.Draw);
        }
        finally
        {
            _list = null;
        }
    }

    private void OnScreenResized(int width, int height) => UpdateLayout();

    private void Run(Pass pass)
    {
        SortCanvases();
        for (int i = 0; i < _orderCount; i++)
        {
            Canvas c = _order[i];
            _order[i] = null!;
            if (!c.IsAlive || !c.Enabled || !c.SceneObject.ActiveInHierarchy) continue;
            RectTransform rt = Ui.RectOf(c.SceneObject);
            if (rt.ParentRect is not null) continue;
            c.PlaceRoot(rt);
            Matrix4x4 world = c.RootMatrix();
            Vector2 size = c.Size;
            rt.World = world;
            rt.PassSize = size;
            Visit(c.SceneObject, rt, world, size, 1f, true, true, pass);
        }
        _orderCount = 0;
    }

    private void SortCanvases()
    {
        int n = Snapshot.Take(_canvases, ref _order);
        // Insertion sort: stable, so equal orders keep the order the canvases appeared in.
        for (int i = 1; i < n; i++)
        {
            Canvas c = _order[i];
            int j = i - 1;
            while (j >= 0 && _order[j].SortingOrder > c.SortingOrder)
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = c;
        }
        _orderCount = n;
    }

    private void Visit(SceneObject o, RectTransform rt, in Matrix4x4 world, Vector2 size, float alpha, bool blocks,
        bool interact, Pass pass)
    {
        int count = o.ComponentCount;
        for (int i = 0; i < count; i++)
        {
            Component comp = o.GetComponentAt(i);
            if (comp is CanvasGroup g && g.Enabled && !g.IsDestroyed)
            {
                if (g.IgnoreParentGroups)
                {
                    alpha = g.Alpha;
                    blocks = g.BlocksRaycasts;
                    interact = g.Interactable;
                }
                else
                {
                    alpha *= g.Alpha;
                    blocks &= g.BlocksRaycasts;
                    interact &= g.Interactable;
                }
            }
        }
        for (int i = 0; i < count; i++)
        {
            Component comp = o.GetComponentAt(i);
            if (comp.IsDestroyed || !comp.Enabled) continue;
            if (comp is LayoutGroup lg) lg.Arrange(rt, size);
            else if (comp is Selectable s) s.UpdateVisual(interact);
        }

        Vector2 pivot = rt.Pivot;
        var rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        if (pass != Pass.Layout)
        {
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is not Graphic gr || gr.IsDestroyed || !gr.Enabled) continue;
                if (pass == Pass.Draw)
                {
                    Color tint = gr.StateTint;
                    gr.Emit(_list!, world, rect, new Color(tint.R, tint.G, tint.B, tint.A * alpha), this);
                }
                else if (blocks && gr.RaycastTarget && UiGeometry.ContainsScreenPoint(world, rect, _hitPoint) &&
                         UiGeometry.ToLocal(world, _hitPoint, out Vector2 local) && gr.IsRaycastLocationValid(local))
                {
                    _hit = gr;
                }
            }
        }

        Transform t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            SceneObject child = t.GetChild(i).SceneObject;
            if (!child.ActiveSelf || !child.IsAlive) continue;
            RectTransform crt = Ui.RectOf(child);
            crt.Absorb();
            crt.Place(crt.AnchorPoint(size, pivot));
            Vector2 csize = size * (crt.AnchorMax - crt.AnchorMin) + crt.SizeDelta;
            Matrix4x4 cworld = UiGeometry.Local(child.Transform) * world;
            crt.World = cworld;
            crt.PassSize = csize;
            Visit(child, crt, cworld, csize, alpha, blocks, interact, pass);
        }
    }

    // ---- registry ----

    private void Track(Canvas c)
    {
        if (!_canvases.Contains(c)) _canvases.Add(c);
    }

    void IRegistryListener.Added(Component c)
    {
        if (c is Canvas canvas) Track(canvas);
    }

    void IRegistryListener.Removed(Component c)
    {
        if (c is Canvas canvas) _canvases.Remove(canvas);
    }
}
