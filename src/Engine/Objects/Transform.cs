using System.Text;

namespace Lantern.Engine;

public enum Space { World, Self }

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, and the ordered children.
/// World values are cached and recomputed only after a change above or at this transform.
/// </summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.identity;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    internal readonly List<Transform> children = new(0);

    private bool _dirty = true;
    private bool _inverseDirty = true;
    private Affine _localToWorld;
    private Affine _worldToLocal;
    private Quaternion _worldRotation = Quaternion.identity;
    private Vector3 _lossyScale = Vector3.one;

    /// <summary>Bumped on every change of this transform's world placement; lets caches tell when to refresh.</summary>
    internal int version;

    // What the UI passes recorded of this subtree (see ClippedSubtreeCache).
    internal long uiSeenAt, uiSeenEpoch, uiChangedAt;
    internal Vector2 uiMin, uiMax;
    internal bool uiOpenX, uiOpenY, uiEmpty;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public int childCount => children.Count;

    public Transform GetChild(int index) => children[index];

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); ClippedSubtreeCache.Moved(this); } }
    public Quaternion localRotation { get => _localRotation; set { _localRotation = value; MarkDirty(); ClippedSubtreeCache.Moved(this); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); ClippedSubtreeCache.Moved(this); } }

    public Vector3 localEulerAngles { get => _localRotation.eulerAngles; set => localRotation = Quaternion.Euler(value); }

    public Vector3 position
    {
        get { Refresh(); return new Vector3(_localToWorld.tx, _localToWorld.ty, _localToWorld.tz); }
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get { Refresh(); return _worldRotation; }
        set => localRotation = _parent == null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles { get => rotation.eulerAngles; set => rotation = Quaternion.Euler(value); }

    /// <summary>The product of the scales up the hierarchy (rotation between them is ignored).</summary>
    public Vector3 lossyScale { get { Refresh(); return _lossyScale; } }

    public Vector3 right => rotation * Vector3.right;
    public Vector3 up => rotation * Vector3.up;
    public Vector3 forward => rotation * Vector3.forward;

    internal ref readonly Affine LocalToWorld { get { Refresh(); return ref _localToWorld; } }

    internal ref readonly Affine WorldToLocal
    {
        get
        {
            Refresh();
            if (_inverseDirty) { _worldToLocal = _localToWorld.Inverse(); _inverseDirty = false; }
            return ref _worldToLocal;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => LocalToWorld.MultiplyPoint(p);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 TransformVector(Vector3 v) => LocalToWorld.MultiplyVector(v);
    public Vector3 InverseTransformPoint(Vector3 p) => WorldToLocal.MultiplyPoint(p);
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 InverseTransformVector(Vector3 v) => WorldToLocal.MultiplyVector(v);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.World) position += translation;
        else position += TransformDirection(translation);
    }

    public void Translate(float x, float y, float z, Space relativeTo = Space.Self) => Translate(new Vector3(x, y, z), relativeTo);

    /// <summary>Rotates by Euler angles in degrees, about the local axes unless <paramref name="relativeTo"/> is World.</summary>
    public void Rotate(Vector3 euler, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(euler);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float angle, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(angle, axis);
        if (relativeTo == Space.Self) localRotation = _localRotation * q;
        else rotation = q * rotation;
    }

    // ---- hierarchy ----

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a root of its scene), as the last child.
    /// With <paramref name="worldPositionStays"/> the world placement is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object under its own descendant");
        Vector3 wp = default, ws = default;
        Quaternion wr = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }
        var go = gameObject;
        if (_parent != null) _parent.children.Remove(this);
        else go.scene?.RemoveRoot(go);
        ClippedSubtreeCache.ShapeChanged();
        _parent = newParent;
        if (newParent != null)
        {
            newParent.children.Add(this);
            // An object parented into another scene's tree (or from a template into a scene) moves with it.
            if (go.scene != newParent.gameObject.scene) Scene.MoveTree(go, newParent.gameObject.scene);
        }
        else go.scene?.AddRoot(go);
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent == null ? Vector3.one : newParent.lossyScale;
            localScale = new Vector3(Div(ws.x, ps.x), Div(ws.y, ps.y), Div(ws.z, ps.z));
        }
        OnParentChanged(worldPositionStays);
        go.RefreshActive();
    }

    /// <summary>After the parent changed: <paramref name="keptWorld"/> tells whether the world placement was kept (rect transforms re-anchor).</summary>
    internal virtual void OnParentChanged(bool keptWorld) { }

    /// <summary>
    /// Hands this transform's place over to <paramref name="next"/> (an object's transform becoming a rect
    /// transform): local placement, parent slot and children move; this one is left detached.
    /// </summary>
    internal void MoveStateTo(Transform next)
    {
        next._localPosition = _localPosition;
        next._localRotation = _localRotation;
        next._localScale = _localScale;
        next._parent = _parent;
        if (_parent != null) _parent.children[_parent.children.IndexOf(this)] = next;
        ClippedSubtreeCache.ShapeChanged();
        next.children.AddRange(children);
        foreach (var c in children) c._parent = next;
        children.Clear();
        _parent = null;
        next.MarkDirty();
        for (int i = 0; i < next.children.Count; i++) next.children[i].MarkDirty();
    }

    /// <summary>Links a child under a parent while building a template: no placement or activation work.</summary>
    internal void SetParentSilently(Transform newParent)
    {
        _parent = newParent;
        newParent.children.Add(this);
        ClippedSubtreeCache.ShapeChanged();
        MarkDirty();
        OnParentChanged(false);
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent.children.IndexOf(this);
        return gameObject.scene?.RootIndexOf(gameObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.children : null;
        if (list == null) { gameObject.scene?.SetRootIndex(gameObject, index); return; }
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        ClippedSubtreeCache.ShapeChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        for (int i = children.Count - 1; i >= 0; i--) children[i].SetParent(null, true);
    }

    /// <summary>
    /// The descendant at a slash-separated path of child names ("Panel/按钮 1/Image"), inactive ones included,
    /// or null. A segment matches the first child with exactly that name; names may hold any character but '/'.
    /// </summary>
    public Transform? Find(string path)
    {
        var t = FindPath(path.AsSpan());
        if (t == null) Lookups.RecordMiss(GetPath() + "/" + path, "", 0);
        return t;
    }

    internal Transform? FindPath(ReadOnlySpan<char> path)
    {
        var current = this;
        while (true)
        {
            int slash = path.IndexOf('/');
            var seg = slash < 0 ? path : path[..slash];
            Transform? next = null;
            var ch = current.children;
            for (int i = 0; i < ch.Count; i++)
                if (seg.SequenceEqual(ch[i].gameObject.name.AsSpan())) { next = ch[i]; break; }
            if (next == null) return null;
            if (slash < 0) return next;
            current = next;
            path = path[(slash + 1)..];
        }
    }

    /// <summary>The object's path from its root, for logs ("Canvas/Panel/Button").</summary>
    public string GetPath()
    {
        if (_parent == null) return gameObject.name;
        var sb = new StringBuilder();
        Append(sb, this);
        return sb.ToString();

        static void Append(StringBuilder sb, Transform t)
        {
            if (t._parent != null) { Append(sb, t._parent); sb.Append('/'); }
            sb.Append(t.gameObject.name);
        }
    }

    // ---- caching ----

    private void MarkDirty()
    {
        version++;
        if (_dirty) return; // a dirty transform already has dirty descendants
        _dirty = true;
        _inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Affine.FromTrs(_localPosition, _localRotation, _localScale);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            _localToWorld = Affine.Multiply(_parent.LocalToWorld, local);
            _worldRotation = _parent._worldRotation * _localRotation;
            _lossyScale = Vector3.Scale(_parent._lossyScale, _localScale);
        }
        _dirty = false;
        _inverseDirty = true;
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        var s = (Transform)source;
        _localPosition = s._localPosition;
        _localRotation = s._localRotation;
        _localScale = s._localScale;
        ClippedSubtreeCache.ShapeChanged();
        MarkDirty();
    }
}
