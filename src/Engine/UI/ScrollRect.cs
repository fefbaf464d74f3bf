namespace Lantern.Engine.UI;

public enum MovementType
{
    /// <summary>The content may be dragged and placed anywhere.</summary>
    Unrestricted,
    /// <summary>The content never leaves the scroll range: a drag stops at the ends, and content placed beyond them by code is brought back at the next UI pass.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: the <see cref="content"/> rectangle moves behind the <see cref="viewport"/> (this object's
/// rectangle unless set). Dragging with the UI pointer, started on any graphic inside the view, moves the content
/// along the enabled axes (<see cref="horizontal"/>, <see cref="vertical"/>); with an axis disabled the view leaves
/// the content's position on that axis alone, whatever code does with it. The content can be swapped at any time.
/// <para>
/// Normalised positions are 0 to 1 along each axis: vertically 1 shows the top of the content and 0 its bottom,
/// horizontally 0 the left and 1 the right. When the content is not larger than the view the position reads 1
/// (vertical) or 0 (horizontal) while the content's far edge is inside the view. A bound scroll bar gets the
/// position and the handle size (view / content) whenever the content or view moved or changed size since the
/// last update, and setting the bar's value scrolls the content at once.
/// </para>
/// <para>Add a <see cref="RectMask2D"/> to the viewport to clip what lies outside it.</para>
/// </summary>
public sealed class ScrollRect : Behaviour
{
    private RectTransform? _content;
    private Scrollbar? _vBar, _hBar;
    private (Vector2 vmin, Vector2 vmax, Vector2 cmin, Vector2 cmax, Vector3 pos, RectTransform? content) _prev;
    private bool _barsDirty = true;
    private Vector3 _dragStartContent;
    private Vector2 _dragStartPointer;
    private bool _dragging;

    /// <summary>The rectangle that scrolls; replacing it scrolls the new one as it stands and refreshes the bars.</summary>
    public RectTransform? content { get => _content; set { ClippedSubtreeCache.Set(ref _content, value); _barsDirty = true; } }

    /// <summary>The visible window; null means this object's rectangle.</summary>
    public RectTransform? viewport { get; set => ClippedSubtreeCache.Set(ref field, value); }

    // A view inside another view's content is kept in range by the walk under the outer mask: a change of what it
    // scrolls or how has that walk visit it again.
    public bool horizontal { get; set => ClippedSubtreeCache.Set(ref field, value); } = true;
    public bool vertical { get; set => ClippedSubtreeCache.Set(ref field, value); } = true;

    public MovementType movementType { get; set => ClippedSubtreeCache.Set(ref field, value); } = MovementType.Clamped;

    public Scrollbar? verticalScrollbar
    {
        get => _vBar;
        set
        {
            if (_vBar != null && _vBar.view == this) _vBar.view = null;
            ClippedSubtreeCache.Set(ref _vBar, value);
            if (_vBar != null) { _vBar.view = this; _vBar.viewAxis = 1; }
            _barsDirty = true;
        }
    }

    public Scrollbar? horizontalScrollbar
    {
        get => _hBar;
        set
        {
            if (_hBar != null && _hBar.view == this) _hBar.view = null;
            ClippedSubtreeCache.Set(ref _hBar, value);
            if (_hBar != null) { _hBar.view = this; _hBar.viewAxis = 0; }
            _barsDirty = true;
        }
    }

    public float verticalNormalizedPosition { get => GetNormalized(1); set => SetNormalized(1, value); }
    public float horizontalNormalizedPosition { get => GetNormalized(0); set => SetNormalized(0, value); }

    public Vector2 normalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set { SetNormalized(0, value.x); SetNormalized(1, value.y); }
    }

    internal override void OnAttached() => gameObject.UseRectTransform();

    private RectTransform View => viewport ?? (RectTransform)transform;

    /// <summary>View and content boxes in the view's local space.</summary>
    private bool Bounds(out Vector2 vmin, out Vector2 vmax, out Vector2 cmin, out Vector2 cmax)
    {
        var view = View;
        var vr = view.rect;
        vmin = new Vector2(vr.xMin, vr.yMin);
        vmax = new Vector2(vr.xMax, vr.yMax);
        cmin = cmax = default;
        if (_content == null) return false;
        var cr = _content.rect;
        cmin = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        cmax = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        for (int i = 0; i < 4; i++)
        {
            var local = new Vector3(i < 2 ? cr.xMin : cr.xMax, i % 2 == 0 ? cr.yMin : cr.yMax, 0);
            var p = view.InverseTransformPoint(_content.TransformPoint(local));
            cmin = new Vector2(MathF.Min(cmin.x, p.x), MathF.Min(cmin.y, p.y));
            cmax = new Vector2(MathF.Max(cmax.x, p.x), MathF.Max(cmax.y, p.y));
        }
        return true;
    }

    private float GetNormalized(int axis)
    {
        if (!Bounds(out var vmin, out var vmax, out var cmin, out var cmax)) return axis == 1 ? 1 : 0;
        float vlo = axis == 0 ? vmin.x : vmin.y, vhi = axis == 0 ? vmax.x : vmax.y;
        float clo = axis == 0 ? cmin.x : cmin.y, chi = axis == 0 ? cmax.x : cmax.y;
        float hidden = (chi - clo) - (vhi - vlo);
        if (hidden <= 0) return vlo > clo + 1e-4f ? 1 : 0;
        return (vlo - clo) / hidden;
    }

    internal void SetNormalized(int axis, float value)
    {
        if (!Bounds(out var vmin, out var vmax, out var cmin, out var cmax)) return;
        value = Mathf.Clamp01(value);
        float vlo = axis == 0 ? vmin.x : vmin.y, vhi = axis == 0 ? vmax.x : vmax.y;
        float clo = axis == 0 ? cmin.x : cmin.y, chi = axis == 0 ? cmax.x : cmax.y;
        float hidden = (chi - clo) - (vhi - vlo);
        float wantLo = vlo - value * hidden;
        MoveContent(axis == 0 ? new Vector2(wantLo - clo, 0) : new Vector2(0, wantLo - clo));
        _barsDirty = true;
    }

    /// <summary>Moves the content by a vector of the view's local space.</summary>
    private void MoveContent(Vector2 viewDelta)
    {
        if (_content == null || (viewDelta.x == 0 && viewDelta.y == 0)) return;
        var world = View.TransformVector(new Vector3(viewDelta.x, viewDelta.y, 0));
        var local = _content.parent != null ? _content.parent.InverseTransformVector(world) : world;
        _content.localPosition += new Vector3(local.x, local.y, 0);
    }

    /// <summary>The move that brings the content back inside the scroll range (zero when it is inside).</summary>
    private Vector2 ClampOffset(Vector2 vmin, Vector2 vmax, Vector2 cmin, Vector2 cmax)
    {
        var pivot = _content!.pivot;
        return new Vector2(
            horizontal ? Offset(vmin.x, vmax.x, cmin.x, cmax.x, pivot.x) : 0,
            vertical ? Offset(vmin.y, vmax.y, cmin.y, cmax.y, pivot.y) : 0);

        static float Offset(float vlo, float vhi, float clo, float chi, float pivot)
        {
            float excess = (vhi - vlo) - (chi - clo);
            if (excess > 0)
            {
                // Content smaller than the view: it sits where its pivot puts it (a top pivot keeps it at the top).
                clo -= excess * pivot;
                chi += excess * (1 - pivot);
            }
            if (clo > vlo + 1e-4f) return vlo - clo;
            if (chi < vhi - 1e-4f) return vhi - chi;
            return 0;
        }
    }

    /// <summary>The per-pass update: clamp, then refresh the bars when something moved.</summary>
    internal void UpdateScroll()
    {
        if (!enabledRaw || _content == null) return;
        if (!Bounds(out var vmin, out var vmax, out var cmin, out var cmax)) return;
        if (movementType == MovementType.Clamped)
        {
            var off = ClampOffset(vmin, vmax, cmin, cmax);
            if (off.x != 0 || off.y != 0)
            {
                MoveContent(off);
                Bounds(out vmin, out vmax, out cmin, out cmax);
            }
        }
        var now = (vmin, vmax, cmin, cmax, _content.localPosition, _content);
        if (!_barsDirty && now == _prev) return;
        _prev = now;
        _barsDirty = false;
        var vsize = new Vector2(vmax.x - vmin.x, vmax.y - vmin.y);
        var csize = new Vector2(cmax.x - cmin.x, cmax.y - cmin.y);
        if (_vBar != null)
        {
            _vBar.size = csize.y > 0 ? Mathf.Clamp01(vsize.y / csize.y) : 1;
            _vBar.SetValueWithoutNotify(GetNormalized(1));
        }
        if (_hBar != null)
        {
            _hBar.size = csize.x > 0 ? Mathf.Clamp01(vsize.x / csize.x) : 1;
            _hBar.SetValueWithoutNotify(GetNormalized(0));
        }
    }

    internal bool TakesDrag => enabledRaw && !destroyPending && gameObject.activeInHierarchy && _content != null && (horizontal || vertical);

    internal void BeginDrag(Vector2 screen)
    {
        _dragging = false;
        if (_content == null || !PointerInView(screen, out var p)) return;
        _dragStartPointer = p;
        _dragStartContent = _content.localPosition;
        _dragging = true;
    }

    internal void Drag(Vector2 screen)
    {
        if (!_dragging || _content == null || !PointerInView(screen, out var p)) return;
        var delta = new Vector2(horizontal ? p.x - _dragStartPointer.x : 0, vertical ? p.y - _dragStartPointer.y : 0);
        var world = View.TransformVector(new Vector3(delta.x, delta.y, 0));
        var local = _content.parent != null ? _content.parent.InverseTransformVector(world) : world;
        var target = _dragStartContent + new Vector3(local.x, local.y, 0);
        _content.localPosition = new Vector3(target.x, target.y, _content.localPosition.z);
        if (movementType == MovementType.Clamped && Bounds(out var vmin, out var vmax, out var cmin, out var cmax))
            MoveContent(ClampOffset(vmin, vmax, cmin, cmax));
        UpdateScroll();
    }

    internal void EndDrag() => _dragging = false;

    private bool PointerInView(Vector2 screen, out Vector2 local)
    {
        local = default;
        var cam = gameObject.GetComponentInParent<Canvas>()?.rootCanvas.EffectiveCamera;
        return cam != null && UiFrame.PointOnPlane(cam, View, screen, out local);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        // The bars' links to their view are remapped with the other fields.
        base.CopyFrom(source, map);
        _dragging = false;
        _barsDirty = true;
    }
}
