namespace Lantern.Engine;

/// <summary>
/// The transform of a UI element: a rectangle of <see cref="rect"/> size placed by anchors in its parent's rectangle.
/// <para>
/// The anchors (<see cref="anchorMin"/>, <see cref="anchorMax"/>, fractions of the parent's rectangle) give the
/// anchor reference point <c>lerp(anchorMin, anchorMax, pivot)</c> in the parent; <see cref="anchoredPosition"/> is
/// the pivot's offset from that point, and the size is the parent's size times <c>anchorMax - anchorMin</c> plus
/// <see cref="sizeDelta"/>. A parent that is not a rect transform counts as a zero-sized rectangle at its origin, so
/// there the anchored position equals the local position and the size equals <see cref="sizeDelta"/>.
/// </para>
/// <para>
/// The local position stays the transform's truth (physics and drawing read it). When the parent's rectangle
/// changes, the local position follows so that the anchored position is kept; that re-anchoring happens when the
/// anchored position is read and in the UI layout passes of the frame (before Start, and before drawing).
/// Re-parenting with <c>worldPositionStays</c> keeps the world placement; without it the anchored position is kept.
/// In layouts, give "anchoredPosition" (or "position", whose x and y then mean the anchored position) and the
/// other fields in a component entry {"type": "RectTransform", ...}.
/// </para>
/// </summary>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left, Right, Top, Bottom }

    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100);
    // The anchor reference point the local position was last placed against, and under which parent.
    private Vector2 _refPoint;
    private Transform? _refParent;

    /// <summary>Lower-left anchor as a fraction of the parent's rectangle; changing it keeps the anchored position.</summary>
    public Vector2 anchorMin { get => _anchorMin; set { if (value != _anchorMin) ClippedSubtreeCache.ShapeChanged(); var ap = anchoredPosition; _anchorMin = value; anchoredPosition = ap; } }

    /// <summary>Upper-right anchor as a fraction of the parent's rectangle; changing it keeps the anchored position.</summary>
    public Vector2 anchorMax { get => _anchorMax; set { if (value != _anchorMax) ClippedSubtreeCache.ShapeChanged(); var ap = anchoredPosition; _anchorMax = value; anchoredPosition = ap; } }

    /// <summary>The point the rectangle is placed and rotated by, as a fraction of its own size; changing it keeps the anchored position.</summary>
    public Vector2 pivot { get => _pivot; set { if (value != _pivot) ClippedSubtreeCache.ShapeChanged(); var ap = anchoredPosition; _pivot = value; anchoredPosition = ap; } }

    /// <summary>The size beyond what the anchors give (the whole size when both anchors are equal).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { if (value != _sizeDelta) ClippedSubtreeCache.ShapeChanged(); _sizeDelta = value; } }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vector2 anchoredPosition
    {
        get { SyncAnchor(); var lp = localPosition; return new Vector2(lp.x - _refPoint.x, lp.y - _refPoint.y); }
        set
        {
            SyncAnchor();
            var lp = localPosition;
            var next = new Vector3(_refPoint.x + value.x, _refPoint.y + value.y, lp.z);
            if (!next.Equals(lp)) localPosition = next;
        }
    }

    /// <summary>The anchored position with the local z.</summary>
    public Vector3 anchoredPosition3D
    {
        get { var a = anchoredPosition; return new Vector3(a.x, a.y, localPosition.z); }
        set { anchoredPosition = new Vector2(value.x, value.y); var lp = localPosition; localPosition = new Vector3(lp.x, lp.y, value.z); }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { var ap = anchoredPosition; return new Vector2(ap.x - _sizeDelta.x * _pivot.x, ap.y - _sizeDelta.y * _pivot.y); }
        set
        {
            var o = offsetMin;
            var d = new Vector2(value.x - o.x, value.y - o.y);
            ClippedSubtreeCache.ShapeChanged();
            _sizeDelta = new Vector2(_sizeDelta.x - d.x, _sizeDelta.y - d.y);
            var ap = anchoredPosition;
            anchoredPosition = new Vector2(ap.x + d.x * (1 - _pivot.x), ap.y + d.y * (1 - _pivot.y));
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor (setting it moves that corner only).</summary>
    public Vector2 offsetMax
    {
        get { var ap = anchoredPosition; return new Vector2(ap.x + _sizeDelta.x * (1 - _pivot.x), ap.y + _sizeDelta.y * (1 - _pivot.y)); }
        set
        {
            var o = offsetMax;
            var d = new Vector2(value.x - o.x, value.y - o.y);
            ClippedSubtreeCache.ShapeChanged();
            _sizeDelta = new Vector2(_sizeDelta.x + d.x, _sizeDelta.y + d.y);
            var ap = anchoredPosition;
            anchoredPosition = new Vector2(ap.x + d.x * _pivot.x, ap.y + d.y * _pivot.y);
        }
    }

    /// <summary>The rectangle in local space: x and y are the lower-left corner relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var s = Size();
            return new Rect(-_pivot.x * s.x, -_pivot.y * s.y, s.x, s.y);
        }
    }

    internal Vector2 Size()
    {
        var ps = parent is RectTransform p ? p.Size() : Vector2.zero;
        return new Vector2(ps.x * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x, ps.y * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var ps = parent is RectTransform p ? p.Size() : Vector2.zero;
        var before = _sizeDelta;
        if (axis == Axis.Horizontal) _sizeDelta.x = size - ps.x * (_anchorMax.x - _anchorMin.x);
        else _sizeDelta.y = size - ps.y * (_anchorMax.y - _anchorMin.y);
        if (_sizeDelta != before) ClippedSubtreeCache.ShapeChanged();
    }

    /// <summary>Anchors the rectangle to one edge of its parent, <paramref name="inset"/> in from it, <paramref name="size"/> long along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool vertical = edge is Edge.Top or Edge.Bottom;
        bool end = edge is Edge.Top or Edge.Right;
        float a = end ? 1 : 0;
        var ap = anchoredPosition;
        var (min, max, sd) = (_anchorMin, _anchorMax, _sizeDelta);
        if (vertical)
        {
            _anchorMin.y = a; _anchorMax.y = a; _sizeDelta.y = size;
            ap.y = end ? -inset - size * (1 - _pivot.y) : inset + size * _pivot.y;
        }
        else
        {
            _anchorMin.x = a; _anchorMax.x = a; _sizeDelta.x = size;
            ap.x = end ? -inset - size * (1 - _pivot.x) : inset + size * _pivot.x;
        }
        // A layout places its children every pass: only a real change is one.
        if (min != _anchorMin || max != _anchorMax || sd != _sizeDelta) ClippedSubtreeCache.ShapeChanged();
        anchoredPosition = ap;
    }

    /// <summary>The four corners in local space: lower left, upper left, upper right, lower right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        var r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>The four corners in world space: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = TransformPoint(corners[i]);
    }

    /// <summary>The world box around the rectangle in x and y (the canvas plane; z is left out).</summary>
    internal void WorldBounds2D(out Vector2 min, out Vector2 max)
    {
        var r = rect;
        var a = TransformPoint(new Vector3(r.xMin, r.yMin, 0));
        var b = TransformPoint(new Vector3(r.xMin, r.yMax, 0));
        var c = TransformPoint(new Vector3(r.xMax, r.yMax, 0));
        var d = TransformPoint(new Vector3(r.xMax, r.yMin, 0));
        min = new Vector2(MathF.Min(MathF.Min(a.x, b.x), MathF.Min(c.x, d.x)), MathF.Min(MathF.Min(a.y, b.y), MathF.Min(c.y, d.y)));
        max = new Vector2(MathF.Max(MathF.Max(a.x, b.x), MathF.Max(c.x, d.x)), MathF.Max(MathF.Max(a.y, b.y), MathF.Max(c.y, d.y)));
    }

    /// <summary>True when a world point, projected along this rectangle's normal, falls inside it.</summary>
    internal bool ContainsWorldPoint(Vector3 world)
    {
        var l = InverseTransformPoint(world);
        var r = rect;
        return l.x >= r.xMin && l.x <= r.xMax && l.y >= r.yMin && l.y <= r.yMax;
    }

    private Vector2 ReferencePoint()
    {
        if (parent is not RectTransform p) return Vector2.zero;
        var pr = p.rect;
        float ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
        float ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
        return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
    }

    /// <summary>Moves the local position along when the anchor reference point moved (the parent was resized), so the anchored position is kept.</summary>
    internal void SyncAnchor()
    {
        var par = parent;
        if (par is not RectTransform || !ReferenceEquals(par, _refParent))
        {
            // Under a plain parent, or moved without the hook (a tree placed into a scene): nothing to keep.
            _refParent = par;
            _refPoint = ReferencePoint();
            return;
        }
        var r = ReferencePoint();
        if (r == _refPoint) return;
        var lp = localPosition;
        localPosition = new Vector3(lp.x + r.x - _refPoint.x, lp.y + r.y - _refPoint.y, lp.z);
        _refPoint = r;
    }

    private void RebaseAnchor()
    {
        _refParent = parent;
        _refPoint = ReferencePoint();
    }

    internal override void OnParentChanged(bool keptWorld)
    {
        if (!keptWorld)
        {
            // Keep the anchored position against the new parent.
            var r = ReferencePoint();
            var lp = localPosition;
            localPosition = new Vector3(lp.x + r.x - _refPoint.x, lp.y + r.y - _refPoint.y, lp.z);
        }
        RebaseAnchor();
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        if (source is not RectTransform s) return;
        ClippedSubtreeCache.ShapeChanged();
        _anchorMin = s._anchorMin;
        _anchorMax = s._anchorMax;
        _pivot = s._pivot;
        _sizeDelta = s._sizeDelta;
        _refPoint = s._refPoint;
        _refParent = parent;
    }
}
