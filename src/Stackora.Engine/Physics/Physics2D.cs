using System.Numerics;

namespace Stackora.Engine;

/// <summary>A behaviour told when another 2D collider starts or stops overlapping a collider of its own object.</summary>
public interface ITrigger2DHandler
{
    /// <summary><paramref name="other"/> began to overlap a collider of this object, one of the two being a trigger.</summary>
    void OnTriggerEnter2D(Collider2D other);

    /// <summary>The overlap ended: the two parted, or <paramref name="other"/> was switched off or destroyed.</summary>
    void OnTriggerExit2D(Collider2D other);
}

/// <summary>
/// A flat shape in the world's x-y plane (z is ignored), placed, turned and scaled with its object. Shapes never
/// push each other; when two overlap and at least one is a trigger, <see cref="Physics2D"/> tells the
/// <see cref="ITrigger2DHandler"/> behaviours of both objects when the overlap begins and ends. Colliders of the
/// same object, or under the same <see cref="Rigidbody2D"/>, are never a pair.
/// </summary>
public abstract class Collider2D : Behaviour
{

    /// <summary>A trigger reports overlaps instead of standing in the way.</summary>
    public bool IsTrigger;

    /// <summary>Centre of the shape in the object's space (x, y).</summary>
    public Vector2 Offset;

    /// <summary>The body that moves this collider: the nearest <see cref="Rigidbody2D"/> on the object or above it.</summary>
    public Rigidbody2D? AttachedRigidbody
    {
        get
        {
            for (Transform? t = Transform; t is not null; t = t.Parent)
            {
                Rigidbody2D? b = t.SceneObject.GetComponent<Rigidbody2D>();
                if (b is not null) return b;
            }
            return null;
        }
    }

    /// <summary>The shape's centre in the world plane.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            Vector3 c = Transform.TransformPoint(new Vector3(Offset, 0f));
            return new Vector2(c.X, c.Y);
        }
    }

    /// <summary>True when the point of the world plane lies inside the shape.</summary>
    public abstract bool OverlapPoint(Vector2 point);

    /// <summary>True when the two shapes overlap now (touching edges do not count). Ignores whether either is switched on.</summary>
    public bool Overlaps(Collider2D other) => Physics2D.ShapesOverlap(this, other);

    protected internal override void OnCreate() => Physics2D.Install(Runtime).Track(this);

    protected internal override void OnDestroyed() => Runtime.GetSystem<Physics2D>()?.Untrack(this);

    internal override void OnCloned()
    {
        base.OnCloned();
    }
}

/// <summary>A rectangle of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, in the object's space.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 Size = Vector2.One;

    /// <summary>The world centre and the two half-edge vectors of the box (a parallelogram once skewed by a parent).</summary>
    public void GetWorldBox(out Vector2 center, out Vector2 halfX, out Vector2 halfY)
    {
        Matrix4x4 m = Transform.LocalToWorld;
        Vector3 c = Vector3.Transform(new Vector3(Offset, 0f), m);
        Vector3 ax = Vector3.TransformNormal(new Vector3(Size.X * 0.5f, 0f, 0f), m);
        Vector3 ay = Vector3.TransformNormal(new Vector3(0f, Size.Y * 0.5f, 0f), m);
        center = new Vector2(c.X, c.Y);
        halfX = new Vector2(ax.X, ax.Y);
        halfY = new Vector2(ay.X, ay.Y);
    }

    public override bool OverlapPoint(Vector2 point)
    {
        GetWorldBox(out Vector2 c, out Vector2 hx, out Vector2 hy);
        return Physics2D.PointInBox(point, c, hx, hy);
    }
}

/// <summary>A disc of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>, scaled by the larger of the object's x and y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float Radius = 0.5f;

    public float WorldRadius
    {
        get
        {
            Vector3 s = Transform.LossyScale;
            return Radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        }
    }

    public override bool OverlapPoint(Vector2 point)
    {
        float r = WorldRadius;
        return Vector2.DistanceSquared(point, WorldCenter) < r * r;
    }
}

/// <summary>
/// Finds the 2D overlaps that involve a trigger once a frame, after the late ticks and after the 2D bodies have
/// moved, and tells both objects when one begins or ends. Within a frame every end is told before any
/// beginning, so a collider that moved from one trigger into another ends up inside. A collider that is switched
/// off, deactivated or destroyed ends its overlaps in the next pass. Installed by the first collider created.
/// </summary>
public sealed class Physics2D : IEngineSystem
{
    private readonly TrackedList<Collider2D> _colliders = new();
    private Collider2D[] _active = new Collider2D[16];
    private readonly List<Contact> _contacts = new();
    private Event[] _events = new Event[16];
    private int _eventCount;
    private int _stamp;

    private struct Contact
    {
        public Collider2D A, B;
        public int Seen;
        public bool New;
    }

    private readonly record struct Event(Collider2D Self, Collider2D Other, bool Enter);

    private Physics2D()
    {
    }

    /// <summary>The runtime's 2D contact system, added after the 2D body simulation so it sees where bodies moved to.</summary>
    public static Physics2D Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // The body simulation is installed with the contacts, so it is there already whenever they are.
        Rigidbody2DSimulation.Install(runtime);
        return runtime.GetOrAddSystem(static () => new Physics2D());
    }

    /// <summary>Colliders known to the system, on or off.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>Overlapping pairs as of the last pass.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>True when the last pass found <paramref name="a"/> and <paramref name="b"/> overlapping.</summary>
    public bool AreTouching(Collider2D a, Collider2D b) => FindContact(a, b) >= 0;

    internal void Track(Collider2D c)
    {
        _colliders.Add(c);
    }

    internal void Untrack(Collider2D c)
    {
        _colliders.Remove(c);
    }

    void IEngineSystem.LateUpdate(Runtime runtime) => Step();

    /// <summary>One pass: finds this frame's overlaps and tells the handlers what changed.</summary>
    public void Step()
    {
        _stamp++;
        int n = 0;
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider2D c = _colliders[i];
            if (!c.IsActiveAndEnabled) continue;
            if (n == _active.Length) Array.Resize(ref _active, n * 2);
            _active[n++] = c;
        }

        for (int i = 0; i < n; i++)
        {
            Collider2D a = _active[i];
            Rigidbody2D? bodyA = a.AttachedRigidbody;
            for (int j = i + 1; j < n; j++)
            {
                Collider2D b = _active[j];
                if (!a.IsTrigger && !b.IsTrigger) continue;
                if (ReferenceEquals(a.SceneObject, b.SceneObject)) continue;
                if (bodyA is not null && ReferenceEquals(bodyA, b.AttachedRigidbody)) continue;
                if (!ShapesOverlap(a, b)) continue;
                int k = FindContact(a, b);
                if (k >= 0)
                {
                    Contact found = _contacts[k];
                    found.Seen = _stamp;
                    _contacts[k] = found;
                    continue;
                }
                _contacts.Add(new Contact { A = a, B = b, Seen = _stamp, New = true });
            }
        }
        Array.Clear(_active, 0, n);

        // Ends first, then beginnings, so a collider that moved from one trigger into another ends up inside.
        _eventCount = 0;
        for (int k = _contacts.Count - 1; k >= 0; k--)
        {
            Contact c = _contacts[k];
            if (c.Seen == _stamp) continue;
            AddEvent(new Event(c.A, c.B, false));
            AddEvent(new Event(c.B, c.A, false));
            _contacts.RemoveAt(k);
        }
        for (int k = 0; k < _contacts.Count; k++)
        {
            Contact c = _contacts[k];
            if (!c.New) continue;
            c.New = false;
            _contacts[k] = c;
            AddEvent(new Event(c.A, c.B, true));
            AddEvent(new Event(c.B, c.A, true));
        }
        Deliver();
    }

    private void Deliver()
    {
        for (int e = 0; e < _eventCount; e++)
        {
            Event ev = _events[e];
            _events[e] = default;
            SceneObject o = ev.Self.SceneObject;
            if (!o.IsAlive) continue;
            for (int i = 0; i < o.ComponentCount; i++)
            {
                if (o.GetComponentAt(i) is not ITrigger2DHandler h) continue;
                var b = (Component)h;
                if (!b.IsActiveAndEnabled) continue;
                if (ev.Enter) h.OnTriggerEnter2D(ev.Other);
                else h.OnTriggerExit2D(ev.Other);
            }
        }
        _eventCount = 0;
    }

    private void AddEvent(in Event e)
    {
        if (_eventCount == _events.Length) Array.Resize(ref _events, _events.Length * 2);
        _events[_eventCount++] = e;
    }

    private int FindContact(Collider2D a, Collider2D b)
    {
        for (int k = 0; k < _contacts.Count; k++)
        {
            Contact c = _contacts[k];
            if ((ReferenceEquals(c.A, a) && ReferenceEquals(c.B, b)) || (ReferenceEquals(c.A, b) && ReferenceEquals(c.B, a))) return k;
        }
        return -1;
    }

    // ---- shapes ----

    internal static bool ShapesOverlap(Collider2D a, Collider2D b)
    {
        switch (a, b)
        {
            case (CircleCollider2D ca, CircleCollider2D cb):
            {
                float r = ca.WorldRadius + cb.WorldRadius;
                return Vector2.DistanceSquared(ca.WorldCenter, cb.WorldCenter) < r * r;
            }
            case (BoxCollider2D ba, BoxCollider2D bb):
            {
                ba.GetWorldBox(out Vector2 c1, out Vector2 x1, out Vector2 y1);
                bb.GetWorldBox(out Vector2 c2, out Vector2 x2, out Vector2 y2);
                return BoxesOverlap(c1, x1, y1, c2, x2, y2);
            }
            case (BoxCollider2D box, CircleCollider2D circle):
                return BoxCircle(box, circle);
            case (CircleCollider2D circle, BoxCollider2D box):
                return BoxCircle(box, circle);
            default:
                return false;
        }
    }

    internal static bool PointInBox(Vector2 p, Vector2 c, Vector2 hx, Vector2 hy)
    {
        // Coordinates of p along the two edges, in half-edges; inside when both are below 1.
        float det = Cross(hx, hy);
        if (MathF.Abs(det) < 1e-12f) return false;
        Vector2 d = p - c;
        float u = Cross(d, hy) / det, v = Cross(hx, d) / det;
        return MathF.Abs(u) < 1f && MathF.Abs(v) < 1f;
    }

    private static bool BoxesOverlap(Vector2 c1, Vector2 x1, Vector2 y1, Vector2 c2, Vector2 x2, Vector2 y2)
    {
        // Separating axes: the normals of the four edge directions.
        return !Separated(Perp(x1), c1, x1, y1, c2, x2, y2) && !Separated(Perp(y1), c1, x1, y1, c2, x2, y2) &&
               !Separated(Perp(x2), c1, x1, y1, c2, x2, y2) && !Separated(Perp(y2), c1, x1, y1, c2, x2, y2);
    }

    private static bool Separated(Vector2 axis, Vector2 c1, Vector2 x1, Vector2 y1, Vector2 c2, Vector2 x2, Vector2 y2)
    {
        if (axis.LengthSquared() < 1e-24f) return false;
        float r1 = MathF.Abs(Vector2.Dot(x1, axis)) + MathF.Abs(Vector2.Dot(y1, axis));
        float r2 = MathF.Abs(Vector2.Dot(x2, axis)) + MathF.Abs(Vector2.Dot(y2, axis));
        return MathF.Abs(Vector2.Dot(c2 - c1, axis)) >= r1 + r2;
    }

    private static bool BoxCircle(BoxCollider2D box, CircleCollider2D circle)
    {
        box.GetWorldBox(out Vector2 c, out Vector2 hx, out Vector2 hy);
        Vector2 p = circle.WorldCenter;
        float r = circle.WorldRadius;
        if (PointInBox(p, c, hx, hy)) return true;
        // Otherwise the disc must reach one of the four edges.
        Vector2 c00 = c - hx - hy, c10 = c + hx - hy, c11 = c + hx + hy, c01 = c - hx + hy;
        float r2 = r * r;
        return SegmentDistanceSquared(p, c00, c10) < r2 || SegmentDistanceSquared(p, c10, c11) < r2 ||
               SegmentDistanceSquared(p, c11, c01) < r2 || SegmentDistanceSquared(p, c01, c00) < r2;
    }

    private static float SegmentDistanceSquared(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 < 1e-24f ? 0f : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.DistanceSquared(p, a + ab * t);
    }

    private static Vector2 Perp(Vector2 v) => new(-v.Y, v.X);

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;
}
