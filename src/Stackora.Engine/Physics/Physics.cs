using System.Numerics;

namespace Stackora.Engine;

public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public struct RaycastHit
{
    public Vector3 Point;
    public float Distance;
    public Collider Collider;
    public SceneObject SceneObject => Collider.SceneObject;
}

/// <summary>A shape that rays hit. Disabled colliders and colliders of inactive objects are never hit.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }

    public bool IsHittable => Enabled && IsAlive && SceneObject.ActiveInHierarchy;

    /// <summary>Casts against this collider alone.</summary>
    public abstract bool Raycast(Ray ray, out RaycastHit hit, float maxDistance);
}

/// <summary>A box in its object's space, with a centre and a size; turns and scales with the object.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }
    public Vector3 Size { get; set; } = Vector3.One;

    public override bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        if (!IsHittable) return false;
        Matrix4x4 toWorld = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out Matrix4x4 toLocal)) return false;
        Vector3 o = Vector3.Transform(ray.Origin, toLocal);
        Vector3 d = Vector3.TransformNormal(ray.Direction, toLocal);
        Vector3 min = Center - Size * 0.5f, max = Center + Size * 0.5f;
        float tMin = 0f, tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = axis == 0 ? o.X : axis == 1 ? o.Y : o.Z;
            float da = axis == 0 ? d.X : axis == 1 ? d.Y : d.Z;
            float mn = axis == 0 ? min.X : axis == 1 ? min.Y : min.Z;
            float mx = axis == 0 ? max.X : axis == 1 ? max.Y : max.Z;
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < mn || oa > mx) return false;
                continue;
            }
            float t1 = (mn - oa) / da, t2 = (mx - oa) / da;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        Vector3 worldPoint = Vector3.Transform(o + d * tMin, toWorld);
        float dist = Vector3.Distance(ray.Origin, worldPoint);
        if (dist > maxDistance) return false;
        hit = new RaycastHit { Point = worldPoint, Distance = dist, Collider = this };
        return true;
    }
}

/// <summary>A body the physics does not move; kinematic bodies only mark what scripts move.</summary>
public sealed class Rigidbody : Component
{
    public bool IsKinematic { get; set; } = true;
    public bool UseGravity { get; set; }
    public Vector3 Velocity { get; set; }
}

/// <summary>Ray casts against the runtime's colliders.</summary>
public sealed class Physics
{
    private readonly Registry _registry;

    internal Physics(Registry registry) => _registry = registry;

    /// <summary>The nearest hit among all hittable colliders whose layer is in <paramref name="layerMask"/>.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        bool found = false;
        List<Collider> all = _registry.Colliders;
        for (int i = 0; i < all.Count; i++)
        {
            Collider c = all[i];
            if ((layerMask & (1 << c.SceneObject.Layer)) == 0) continue;
            if (c.Raycast(ray, out RaycastHit h, maxDistance) && (!found || h.Distance < hit.Distance))
            {
                hit = h;
                found = true;
            }
        }
        return found;
    }
}
