namespace Lantern.Engine;

public struct Ray
{
    public Vector3 origin;
    public Vector3 direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = direction.normalized; }
    public readonly Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>One hit of a ray cast: the collider, its object, the point and the distance along the ray.</summary>
public struct RaycastHit
{
    public Collider collider;
    public Vector3 point;
    public float distance;
    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>A shape that ray casts and trigger checks see. Hits include triggers.</summary>
public abstract class Collider : Behaviour
{
    public bool isTrigger { get; set; }

    /// <summary>Nearest entry distance of the ray into this shape, or false.</summary>
    internal abstract bool Intersect(in Ray ray, out float distance);

    /// <summary>World-space box around the shape.</summary>
    internal abstract void WorldBounds(out Vector3 min, out Vector3 max);

    internal bool Queryable => !destroyPending && enabledRaw && gameObject.activeInHierarchy;

    public Bounds bounds { get { WorldBounds(out var a, out var b); return new Bounds((a + b) / 2, b - a); } }
}

public struct Bounds
{
    public Vector3 center, size;
    public Bounds(Vector3 center, Vector3 size) { this.center = center; this.size = size; }
    public readonly Vector3 min => center - size / 2;
    public readonly Vector3 max => center + size / 2;
    public readonly Vector3 extents => size / 2;
    public readonly bool Contains(Vector3 p) => p.x >= min.x && p.x <= max.x && p.y >= min.y && p.y <= max.y && p.z >= min.z && p.z <= max.z;
}

/// <summary>
/// A box in its object's local space. Added to an object that shows a sprite or a text, it fits that picture
/// (depth 0.2); added before there is anything to fit, it is a unit box.
/// </summary>
public sealed class BoxCollider : Collider
{
    private bool _explicit;
    private Vector3 _center;
    private Vector3 _size = Vector3.one;

    public Vector3 center { get => _center; set { _center = value; _explicit = true; } }
    public Vector3 size { get => _size; set { _size = value; _explicit = true; } }

    internal override void OnAttached()
    {
        if (_explicit) return;
        var r = gameObject.GetComponent<Renderer>();
        if (r == null) return;
        var (c, s) = r.LocalBounds;
        if (s.x <= 0 && s.y <= 0) return;
        _center = c;
        _size = new Vector3(s.x, s.y, 0.2f);
    }

    internal override bool Intersect(in Ray ray, out float distance)
    {
        ref readonly var inv = ref transform.WorldToLocal;
        var o = inv.MultiplyPoint(ray.origin);
        var d = inv.MultiplyVector(ray.direction);
        var half = _size * 0.5f;
        var min = _center - new Vector3(MathF.Abs(half.x), MathF.Abs(half.y), MathF.Abs(half.z));
        var max = _center + new Vector3(MathF.Abs(half.x), MathF.Abs(half.y), MathF.Abs(half.z));
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        distance = 0;
        if (!Slab(o.x, d.x, min.x, max.x, ref tmin, ref tmax)) return false;
        if (!Slab(o.y, d.y, min.y, max.y, ref tmin, ref tmax)) return false;
        if (!Slab(o.z, d.z, min.z, max.z, ref tmin, ref tmax)) return false;
        if (tmax < 0 || tmin < 0) return false; // behind the ray, or the ray starts inside
        // Local t is not world distance when the object is scaled: measure in world space.
        var worldHit = transform.LocalToWorld.MultiplyPoint(o + d * tmin);
        distance = Vector3.Dot(worldHit - ray.origin, ray.direction);
        return true;
    }

    private static bool Slab(float o, float d, float min, float max, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= min && o <= max;
        float t1 = (min - o) / d, t2 = (max - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        ref readonly var m = ref transform.LocalToWorld;
        var h = _size * 0.5f;
        var c = m.MultiplyPoint(_center);
        // Extent of a transformed box: sum of the absolute columns times the half sizes.
        float ex = MathF.Abs(m.m00 * h.x) + MathF.Abs(m.m01 * h.y) + MathF.Abs(m.m02 * h.z);
        float ey = MathF.Abs(m.m10 * h.x) + MathF.Abs(m.m11 * h.y) + MathF.Abs(m.m12 * h.z);
        float ez = MathF.Abs(m.m20 * h.x) + MathF.Abs(m.m21 * h.y) + MathF.Abs(m.m22 * h.z);
        min = new Vector3(c.x - ex, c.y - ey, c.z - ez);
        max = new Vector3(c.x + ex, c.y + ey, c.z + ez);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (BoxCollider)source;
        _center = s._center; _size = s._size; _explicit = true;
        isTrigger = s.isTrigger;
    }
}

/// <summary>A sphere; its world radius is the radius times the largest absolute scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center { get; set; }
    public float radius { get; set; } = 0.5f;

    private float WorldRadius()
    {
        var s = transform.lossyScale;
        return radius * MathF.Max(MathF.Abs(s.x), MathF.Max(MathF.Abs(s.y), MathF.Abs(s.z)));
    }

    internal override bool Intersect(in Ray ray, out float distance)
    {
        var c = transform.TransformPoint(center);
        float r = WorldRadius();
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction);
        float cc = oc.sqrMagnitude - r * r;
        float disc = b * b - cc;
        distance = 0;
        if (disc < 0 || cc < 0) return false; // missed, or the ray starts inside
        distance = -b - MathF.Sqrt(disc);
        return distance >= 0;
    }

    internal override void WorldBounds(out Vector3 min, out Vector3 max)
    {
        var c = transform.TransformPoint(center);
        float r = WorldRadius();
        min = c - new Vector3(r, r, r);
        max = c + new Vector3(r, r, r);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (SphereCollider)source;
        center = s.center; radius = s.radius; isTrigger = s.isTrigger;
    }
}
