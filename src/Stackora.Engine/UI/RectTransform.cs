using System.Numerics;

namespace Stackora.Engine.UI;

public enum RectAxis { Horizontal, Vertical }

/// <summary>
/// The rectangle of a UI element, relative to its parent's rectangle: anchors are fractions of the parent
/// (0,0 bottom-left), the pivot a fraction of this rectangle, <see cref="AnchoredPosition"/> the pivot's offset
/// from the anchor point, <see cref="SizeDelta"/> the size beyond the anchors' span. Units are canvas units.
/// <para>
/// The object's <see cref="Engine.Transform"/> stays the truth for placement, as game code expects: its
/// localPosition is the pivot in the parent's space (kept in step with the anchored position, so moving the
/// transform moves the element and a resize keeps anchored positions), localScale scales around the pivot
/// and localRotation turns around it. Under a root canvas a world position is a screen pixel (bottom-left).
/// </para>
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);

    // What was last written into Transform.localPosition, the anchor point it was measured from and the parent
    // it belonged to: a differing localPosition means game code moved the transform.
    private bool _synced;
    private Vector2 _written;
    private Vector2 _ref;
    private Transform? _syncedParent;

    private Transform? _parentKey;
    private RectTransform? _parentRect;

    // Filled by the UI system's passes.
    internal Matrix4x4 World = Matrix4x4.Identity;
    internal Vector2 PassSize;

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin != value) { Absorb(); _anchorMin = value; WriteLocal(); } }
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax != value) { Absorb(); _anchorMax = value; WriteLocal(); } }
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot != value) { Absorb(); _pivot = value; WriteLocal(); } }
    }

    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => _sizeDelta = value;
    }

    /// <summary>The pivot's offset from the anchor point, in the parent's canvas units.</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            Absorb();
            return _anchoredPosition;
        }
        set
        {
            Absorb();
            _anchoredPosition = value;
            WriteLocal();
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get
        {
            Vector2 a = AnchoredPosition;
            return a - _sizeDelta * _pivot;
        }
        set
        {
            Vector2 shift = value - OffsetMin;
            _sizeDelta -= shift;
            AnchoredPosition = _anchoredPosition + shift * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get
        {
            Vector2 a = AnchoredPosition;
            return a + _sizeDelta * (Vector2.One - _pivot);
        }
        set
        {
            Vector2 shift = value - OffsetMax;
            _sizeDelta += shift;
            AnchoredPosition = _anchoredPosition + shift * _pivot;
        }
    }

    /// <summary>This rectangle in its own space (canvas units, the pivot at the origin).</summary>
    public Rect Rect
    {
        get
        {
            Vector2 s = ComputeSize();
            return new Rect(-_pivot.X * s.X, -_pivot.Y * s.Y, s.X, s.Y);
        }
    }

    /// <summary>The pivot's screen point in pixels (bottom-left origin), ready for Camera.ScreenToWorldPoint.</summary>
    public Vector3 Position
    {
        get
        {
            SyncChain();
            Vector2 p = UiGeometry.ToScreen(ComputeWorld(), 0f, 0f);
            return new Vector3(p.X, p.Y, 0f);
        }
        set
        {
            SyncChain();
            Transform.Position = new Vector3(value.X, value.Y, Transform.Position.Z);
            Absorb();
        }
    }

    /// <summary>The four corners in screen pixels (bottom-left origin): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("GetWorldCorners needs room for four corners.", nameof(corners));
        SyncChain();
        Matrix4x4 m = ComputeWorld();
        Rect r = Rect;
        corners[0] = Flat(UiGeometry.ToScreen(m, r.XMin, r.YMin));
        corners[1] = Flat(UiGeometry.ToScreen(m, r.XMin, r.YMax));
        corners[2] = Flat(UiGeometry.ToScreen(m, r.XMax, r.YMax));
        corners[3] = Flat(UiGeometry.ToScreen(m, r.XMax, r.YMin));
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>The screen-aligned box around this element in pixels (bottom-left origin).</summary>
    public Rect GetScreenRect()
    {
        Span<Vector3> c = stackalloc Vector3[4];
        GetWorldCorners(c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The same box in the root canvas' units, measured from the canvas' bottom-left corner.</summary>
    public Rect GetCanvasRect()
    {
        Rect px = GetScreenRect();
        Canvas? c = RootCanvas;
        float s = c is null ? 1f : c.ScaleFactor;
        return new Rect(px.X / s, px.Y / s, px.Width / s, px.Height / s);
    }

    /// <summary>True when the screen point (pixels, bottom-left) lies on this element, turns and scales included.</summary>
    public bool ContainsScreenPoint(Vector2 screen)
    {
        SyncChain();
        return UiGeometry.ContainsScreenPoint(ComputeWorld(), Rect, screen);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size beyond them is adjusted).</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 parent = ParentSize();
        if (axis == RectAxis.Horizontal) _sizeDelta.X = size - parent.X * (_anchorMax.X - _anchorMin.X);
        else _sizeDelta.Y = size - parent.Y * (_anchorMax.Y - _anchorMin.Y);
    }

    /// <summary>Fills the parent: anchors at its corners, no offsets.</summary>
    public void Stretch()
    {
        Absorb();
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _anchoredPosition = Vector2.Zero;
        WriteLocal();
    }

    /// <summary>The parent's rectangle, or null for a root canvas or an element outside any canvas.</summary>
    public RectTransform? ParentRect
    {
        get
        {
            Transform? p = Transform.Parent;
            if (!ReferenceEquals(p, _parentKey) || (_parentRect is not null && _parentRect.IsDestroyed))
            {
                _parentKey = p;
                _parentRect = p?.SceneObject.GetComponent<RectTransform>();
            }
            return _parentRect;
        }
    }

    /// <summary>The root canvas this element is drawn on, if any.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            RectTransform r = this;
            while (r.ParentRect is { } up) r = up;
            return r.SceneObject.GetComponent<Canvas>();
        }
    }

    // ---- sizes ----

    internal Vector2 ComputeSize()
    {
        RectTransform? p = ParentRect;
        if (p is null)
        {
            Canvas? c = SceneObject.GetComponent<Canvas>();
            return c is null ? _sizeDelta : c.Size;
        }
        return p.ComputeSize() * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    private Vector2 ParentSize() => ParentRect?.ComputeSize() ?? Vector2.Zero;

    internal Vector2 AnchorPoint(Vector2 parentSize, Vector2 parentPivot)
    {
        Vector2 anchor = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
        return -parentPivot * parentSize + parentSize * anchor;
    }

    private Vector2 FreshAnchorPoint()
    {
        RectTransform? p = ParentRect;
        return p is null ? Vector2.Zero : AnchorPoint(p.ComputeSize(), p._pivot);
    }

    // ---- keeping Transform.localPosition and the anchored position in step ----

    /// <summary>Takes in a move of the transform made by game code since the last write.</summary>
    internal void Absorb()
    {
        if (!IsAlive) return;
        Transform t = Transform;
        Vector3 lp = t.LocalPosition;
        if (!_synced)
        {
            // First look: the element stays where its transform already is.
            Vector2 r0 = FreshAnchorPoint();
            _anchoredPosition = new Vector2(lp.X, lp.Y) - r0;
            _ref = r0;
            _written = new Vector2(lp.X, lp.Y);
            _syncedParent = t.Parent;
            _synced = true;
            return;
        }
        if (!ReferenceEquals(t.Parent, _syncedParent))
        {
            // Reparented: a kept local position keeps the anchored one; a moved one is measured afresh.
            Vector2 r = FreshAnchorPoint();
            if (lp.X != _written.X || lp.Y != _written.Y) _anchoredPosition = new Vector2(lp.X, lp.Y) - r;
            _ref = r;
            _syncedParent = t.Parent;
            _written = new Vector2(lp.X, lp.Y);
            return;
        }
        if (lp.X != _written.X || lp.Y != _written.Y)
        {
            _anchoredPosition = new Vector2(lp.X, lp.Y) - _ref;
            _written = new Vector2(lp.X, lp.Y);
        }
    }

    private void WriteLocal() => Place(FreshAnchorPoint());

    /// <summary>Puts the pivot at anchor point + anchored position in the parent's space.</summary>
    internal void Place(Vector2 anchorPoint)
    {
        if (!IsAlive) return;
        Transform t = Transform;
        Vector3 lp = t.LocalPosition;
        Vector2 want = anchorPoint + _anchoredPosition;
        if (want.X != lp.X || want.Y != lp.Y) t.LocalPosition = new Vector3(want.X, want.Y, lp.Z);
        _written = want;
        _ref = anchorPoint;
        _syncedParent = t.Parent;
        _synced = true;
    }

    /// <summary>Brings this element and its ancestors up to date, so Transform's world maths reads screen pixels.</summary>
    internal void SyncChain()
    {
        RectTransform? p = ParentRect;
        if (p is null)
        {
            Canvas? c = SceneObject.GetComponent<Canvas>();
            if (c is not null) c.PlaceRoot(this);
            else
            {
                Absorb();
                Place(Vector2.Zero);
            }
            return;
        }
        p.SyncChain();
        Absorb();
        Place(AnchorPoint(p.ComputeSize(), p._pivot));
    }

    /// <summary>A layout group's placement: anchors at the parent's top-left, a fixed size and position.</summary>
    internal void SetDriven(Vector2 anchor, Vector2 size, Vector2 anchored)
    {
        Absorb();
        _anchorMin = anchor;
        _anchorMax = anchor;
        _sizeDelta = size;
        _anchoredPosition = anchored;
    }

    /// <summary>Set by the root canvas: its rectangle is the whole screen.</summary>
    internal void SetRootValues(Vector2 size)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.Zero;
        _sizeDelta = size;
        _anchoredPosition = size * _pivot;
        Vector3 lp = Transform.LocalPosition;
        _written = new Vector2(lp.X, lp.Y);
        _ref = _written - _anchoredPosition;
        _syncedParent = Transform.Parent;
        _synced = true;
    }

    /// <summary>For an object that had no rectangle: fill the parent, staying where the transform is.</summary>
    internal void InitStretch()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        _synced = false;
        Absorb();
    }

    private static Vector3 Flat(Vector2 v) => new(v.X, v.Y, 0f);

    /// <summary>Local space to screen pixels, the same maths the UI system draws and hits with.</summary>
    internal Matrix4x4 ComputeWorld()
    {
        RectTransform? p = ParentRect;
        if (p is not null) return UiGeometry.Local(Transform) * p.ComputeWorld();
        Canvas? c = SceneObject.GetComponent<Canvas>();
        if (c is not null) return c.RootMatrix();
        Transform? up = Transform.Parent;
        Matrix4x4 local = UiGeometry.Local(Transform);
        return up is null ? local : local * up.LocalToWorld;
    }

    internal override void OnCloned()
    {
        _parentKey = null;
        _parentRect = null;
    }
}

internal static class UiGeometry
{
    /// <summary>Screen point to the element's local space through the 2D part of its world matrix.</summary>
    public static bool ToLocal(in Matrix4x4 m, Vector2 screen, out Vector2 local)
    {
        float det = m.M11 * m.M22 - m.M12 * m.M21;
        if (MathF.Abs(det) < 1e-12f)
        {
            local = default;
            return false;
        }
        float dx = screen.X - m.M41, dy = screen.Y - m.M42;
        local = new Vector2((dx * m.M22 - dy * m.M21) / det, (dy * m.M11 - dx * m.M12) / det);
        return true;
    }

    public static bool ContainsScreenPoint(in Matrix4x4 m, Rect r, Vector2 screen) =>
        r.Width > 0 && r.Height > 0 && ToLocal(m, screen, out Vector2 p) &&
        p.X >= r.XMin && p.X <= r.XMax && p.Y >= r.YMin && p.Y <= r.YMax;

    public static Vector2 ToScreen(in Matrix4x4 m, float x, float y) =>
        new(x * m.M11 + y * m.M21 + m.M41, x * m.M12 + y * m.M22 + m.M42);

    /// <summary>The local matrix of a transform with the depth dropped (UI lives in the screen plane).</summary>
    public static Matrix4x4 Local(Transform t)
    {
        Vector3 p = t.LocalPosition;
        Vector3 s = t.LocalScale;
        Quaternion q = t.LocalRotation;
        Matrix4x4 m = q.IsIdentity
            ? Matrix4x4.CreateScale(s)
            : Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q);
        m.M41 = p.X;
        m.M42 = p.Y;
        m.M43 = 0f;
        return m;
    }
}
