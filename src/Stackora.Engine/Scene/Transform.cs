/*
 * Stores a node's local position, rotation and scale together with its links to parent and
 * children, and derives world values from them. Nothing in world space is cached: each read climbs
 * the parent chain, and each world setter converts back into the parent's space before storing.
 * SetParent is the checked way to relink a node, and it ends in SceneObject.OnParentChanged, which
 * updates scene membership and activation. SetParentRaw and DetachForDestroy change the links
 * without that call. A child's Parent and its parent's child list describe the same link, so both
 * must change together.
 */
using System.Numerics;

namespace Stackora.Engine;

/// <summary>Position, rotation and scale of a scene object, local to its parent.</summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> Children => _children;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Kept at unit length because the matrix built from it in LocalToWorld would otherwise
        // bring in unwanted scaling.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local to world, for row vectors (System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            // With row vectors the leftmost factor applies first: scale, then rotation, then
            // translation. With scale 2 and position (5,0,0), the local point (1,0,0) becomes
            // (2,0,0) and then (7,0,0).
            Matrix4x4 m = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
            return Parent is null ? m : m * Parent.LocalToWorld;
        }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            Matrix4x4.Invert(LocalToWorld, out Matrix4x4 inv);
            return inv;
        }
    }

    public Vector3 Position
    {
        // The local position is already expressed in the parent's space, so it goes through the
        // parent's matrix, not this node's own.
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set
        {
            if (Parent is null) { _localPosition = value; return; }
            _localPosition = Vector3.Transform(value, Parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        // A quaternion product applies its right factor first, so the local turn comes before the
        // parent's. The setter solves the same equation for the local part.
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set
        {
            if (Parent is null) { LocalRotation = value; return; }
            LocalRotation = Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    /// <summary>The world scale, ignoring any skew from rotated, unevenly scaled parents.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : _localScale * Parent.LossyScale;

    /// <summary>Euler angles in degrees (x pitch, y yaw, z roll), each from 0 to 360.</summary>
    public Vector3 EulerAngles
    {
        get => ToEuler(Rotation);
        set => Rotation = Turning.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 LocalEulerAngles
    {
        get => ToEuler(_localRotation);
        set => LocalRotation = Turning.Euler(value.X, value.Y, value.Z);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocal);

    /// <summary>Turns position and orientation about the world line through <paramref name="point"/> along <paramref name="axis"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        // An axis this short has no usable direction, so the call changes nothing.
        if (axis.LengthSquared() < 1e-24f || degrees == 0f) return;
        Position = Turning.TurnPoint(Position, point, axis, degrees);
        Rotation = Quaternion.Normalize(Turning.Rotation(axis, degrees) * Rotation);
    }

    /// <summary>Turns in place about a world axis.</summary>
    public void Rotate(Vector3 worldAxis, float degrees)
    {
        if (worldAxis.LengthSquared() < 1e-24f) return;
        // The new turn is the left factor, so it acts after the current rotation and about the
        // world axis, not the node's own.
        Rotation = Quaternion.Normalize(Turning.Rotation(worldAxis, degrees) * Rotation);
    }

    public void Translate(Vector3 worldOffset) => Position += worldOffset;

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        Vector3 f = target - Position;
        if (f.LengthSquared() < 1e-12f) return;
        f = Vector3.Normalize(f);
        Vector3 r = Vector3.Cross(worldUp, f);
        // Looking along worldUp makes the cross product vanish, and normalising it would give NaN.
        // World X then serves as the right vector: facing (0,1,0) with that same up gives an up of
        // (0,0,-1).
        if (r.LengthSquared() < 1e-12f) r = Vector3.UnitX;
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        // The rows are the images of the X, Y and Z axes, so Forward ends up along f.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        Rotation = Quaternion.CreateFromRotationMatrix(m);
    }

    /// <summary>Makes this a child of <paramref name="parent"/> (null for a root), at the end of its child list.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        // A loop would make every walk up the parents endless. The check runs before anything
        // changes, so a throw leaves the hierarchy as it was.
        for (Transform? p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{SceneObject.Name}' cannot become a child of its own descendant.");

        // These are all computed through Parent, so they must be read before the links change.
        Vector3 wp = Position;
        Quaternion wr = Rotation;
        Vector3 ws = LossyScale;
        bool wasActive = SceneObject.ActiveInHierarchy;
        Scene? formerScene = SceneObject.Scene;

        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);

        if (worldPositionStays)
        {
            Position = wp;
            Rotation = wr;
            Vector3 ps = parent?.LossyScale ?? Vector3.One;
            // Divides out the new parent's scale per axis: a world scale of 6 under a parent of 2
            // gives a local 3.
            LocalScale = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
        }

        // Hooks last, so a behaviour woken by the move already stands where it belongs.
        SceneObject.OnParentChanged(wasActive, formerScene);
    }

    public void SetAsLastSibling()
    {
        // A root has no parent list; its order is kept in the scene's list of roots.
        if (Parent is null) { SceneObject.Scene?.MoveRootToEnd(SceneObject); return; }
        Parent._children.Remove(this);
        Parent._children.Add(this);
    }

    public void SetAsFirstSibling()
    {
        if (Parent is null) return;
        Parent._children.Remove(this);
        Parent._children.Insert(0, this);
    }

    public int GetSiblingIndex() => Parent is null ? 0 : Parent._children.IndexOf(this);

    /// <summary>
    /// Looks at direct children only and returns the first exact name match, or null.
    /// </summary>
    public Transform? Find(string childName)
    {
        foreach (Transform c in _children)
            if (c.SceneObject.Name == childName) return c;
        return null;
    }

    /// <summary>Links a freshly copied child without any hooks; the copy is not in a scene yet.</summary>
    internal void SetParentRaw(Transform parent)
    {
        // No former parent is unlinked here, so the child must not have one.
        Parent = parent;
        parent._children.Add(this);
    }

    internal void DetachForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }

    /// <summary>
    /// A divisor near zero returns the dividend unchanged, which keeps infinities out of the local
    /// scale.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>
    /// Asin limits pitch to -90 to 90 degrees, so angles may read back in another equivalent form:
    /// a pitch of 100 alone returns as pitch 80 with yaw and roll 180.
    /// </summary>
    private static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of Y * X * Z.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(q);
        // Row-vector matrices: the rotated basis vectors are the rows.
        float sx = -m.M32;
        // Rounding can push the value just past 1, where Asin gives NaN.
        sx = Math.Clamp(sx, -1f, 1f);
        float x = MathF.Asin(sx);
        float y, z;
        if (MathF.Abs(sx) < 0.99999f)
        {
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Near straight up or down, yaw and roll turn about the same line, so roll is set to 0
            // and yaw carries both.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0f;
        }
        return new Vector3(Wrap(Turning.Deg(x)), Wrap(Turning.Deg(y)), Wrap(Turning.Deg(z)));
    }

    private static float Wrap(float deg)
    {
        deg %= 360f;
        if (deg < 0) deg += 360f;
        // A tiny negative angle such as -0.00001 would otherwise come out just under 360 instead
        // of 0.
        if (deg >= 359.9999f) deg = 0f;
        return deg;
    }
}
