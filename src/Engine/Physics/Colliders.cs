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

    private Vector3 _cachedMin, _cachedMax;
    private int _cachedVersion = -1;
    private Transform? _cachedTransform;

    /// <summary>Forgets the cached world box (the shape itself changed).</summary>
    internal void InvalidateBounds() => _cachedVersion = -1;

    /// <summary>
    /// Cheap first test of a ray against the world box, cached until the transform moves. Rays straight along z
    /// (every camera ray here) only compare x and y.
    /// </summary>
    internal bool MayHit(in Ray ray)
    {
        var t = _cachedTransform ??= transform;
        if (_cachedVersion != t.version || _cachedVersion < 0)
        {
            WorldBounds(out _cachedMin, out _cachedMax);
            _cachedVersion = t.version;
        }
        var d = ray.direction;
        var o = ray.origin;
        if (d.x == 0 && d.y == 0)
            return o.x >= _cachedMin.x && o.x <= _cachedMax.x && o.y >= _cachedMin.y && o.y <= _cachedMax.y && (d.z > 0 ? _cachedMax.z >= o.z : _cachedMin.z <= o.z);
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], lo = _cachedMin[i], hi = _cachedMax[i];
            if (MathF.Abs(di) < 1e-12f) { if (oi < lo || oi > hi) return false; continue; }
            float t1 = (lo - oi) / di, t2 = (hi - oi) / di;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tmin = MathF.Max(tmin, t1);
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax) return false;
        }
        return tmax >= 0;
    }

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

    public Vector3 center { get => _center; set { _center = value; _explicit = true; InvalidateBounds(); } }
    public Vector3 size { get => _size; set { _size = value; _explicit = true; InvalidateBounds(); } }

    internal override void OnAttached()
    {
        if (_explicit) return;
        var r = gameObject.GetComponent<Renderer>();
        if (r == null) return;
        var (c, s) = r.LocalBounds;
        if (s.x <= 0 && s.y <= 0) return;
        _center = c;
        _size = new Vector3(s.x, s.y, 0.2f);
        InvalidateBounds();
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
        InvalidateBounds();
    }
}

/// <summary>A sphere; its world radius is the radius times the largest absolute scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    public Vector3 center { get => _center; set { _center = value; InvalidateBounds(); } }
    public float radius { get => _radius; set { _radius = value; InvalidateBounds(); } }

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
