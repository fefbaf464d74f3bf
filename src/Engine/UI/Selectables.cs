namespace Lantern.Engine.UI;

/// <summary>
/// A list of callbacks. Adding a callback that is already there (the same method on the same target) does nothing,
/// so a screen that binds its handlers again does not get two calls per click. Callbacks run in the order they
/// were added; one that throws is logged and the others still run; callbacks added or removed during a call take
/// effect from the next call.
/// </summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!_listeners.Contains(call)) _listeners.Add(call);
    }

    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(); }
            catch (Exception ex) { Debug.LogError($"{ex.GetType().Name} in a UI listener {l.Method.Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}

/// <summary>A <see cref="UiEvent"/> whose callbacks take a value (a slider's or scroll bar's new value).</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        if (!_listeners.Contains(call)) _listeners.Add(call);
    }

    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var l in _listeners.ToArray())
        {
            try { l(value); }
            catch (Exception ex) { Debug.LogError($"{ex.GetType().Name} in a UI listener {l.Method.Name}: {ex.Message}\n{ex.StackTrace}"); }
        }
    }
}

/// <summary>
/// A widget the UI pointer acts on. It takes the pointer only while it is enabled on an active object and
/// <see cref="interactable"/>; a non-interactable one draws its <see cref="targetGraphic"/> with
/// <see cref="disabledColor"/> multiplied in (see <see cref="Graphic.drawColor"/>).
/// </summary>
public abstract class Selectable : Behaviour
{
    private Graphic? _targetGraphic;

    public bool interactable { get; set; } = true;

    /// <summary>The graphic that shows the widget's state; by default the graphic on the same object.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic != null ? _targetGraphic : gameObject.GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public Color disabledColor { get; set; } = new(0.784f, 0.784f, 0.784f, 0.502f);

    public bool IsInteractable() => interactable;

    internal bool TakesPointer => interactable && enabledRaw && !destroyPending && gameObject.activeInHierarchy;

    internal override void OnAttached() => gameObject.UseRectTransform();
}

/// <summary>
/// A button: a press and a release over it (over any graphic of its object or of its children) through the UI
/// pointer calls <see cref="onClick"/> once, when the button is interactable and enabled at the release. A press
/// that turns into a drag of an enclosing scroll view is no click. Physics ray casts never click a button.
/// </summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; private set; } = new();

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        onClick = new UiEvent();
    }
}

/// <summary>Which way a slider or scroll bar grows: its value 1 lies at the end named second.</summary>
public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar showing a value between <see cref="minValue"/> and <see cref="maxValue"/> (0 to 1 by default; set
/// values are clamped). It stretches <see cref="fillRect"/> from the start to the value's place and puts
/// <see cref="handleRect"/> there, by setting their anchors; the renderer just draws their images. It takes
/// no pointer input: the app's sliders are progress bars. Switching it off keeps what it shows.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1, _value;

    // The walk under a mask places these; a change has it walk the slider's subtree again.
    public RectTransform? fillRect { get; set => ClippedSubtreeCache.Set(ref field, value); }
    public RectTransform? handleRect { get; set => ClippedSubtreeCache.Set(ref field, value); }
    public Direction direction { get; set => ClippedSubtreeCache.Set(ref field, value); } = Direction.LeftToRight;

    public float minValue { get => _min; set { _min = value; Set(_value, false); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, false); } }

    /// <summary>The value, clamped to the range; a change calls <see cref="onValueChanged"/>.</summary>
    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        get => _max - _min == 0 ? 0 : Mathf.Clamp01((_value - _min) / (_max - _min));
        set => this.value = _min + (_max - _min) * Mathf.Clamp01(value);
    }

    public UiEvent<float> onValueChanged { get; private set; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = float.IsNaN(v) ? lo : Mathf.Clamp(v, lo, hi);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        float n = normalizedValue;
        if (fillRect != null) Bars.Place(fillRect, direction, 0, n);
        if (handleRect != null) Bars.Place(handleRect, direction, n, n);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        onValueChanged = new UiEvent<float>();
    }
}

/// <summary>
/// A scroll bar: <see cref="value"/> 0 to 1 (clamped; with <see cref="Direction.BottomToTop"/>, the usual vertical
/// bar, 1 is the top) and a handle <see cref="size"/> 0 to 1, the part of the track the handle covers. It places
/// <see cref="handleRect"/> inside its parent (the sliding area) by its anchors. Dragging it with the UI pointer
/// moves the value; a scroll view bound to it scrolls along and sets it while its content moves.
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float _value, _size = 0.2f;
    // The scroll view this bar drives (set by the view when the bar is bound to it).
    internal ScrollRect? view;
    internal int viewAxis;

    // The walk under a mask places the handle; a change has it walk the bar's subtree again.
    public RectTransform? handleRect { get; set => ClippedSubtreeCache.Set(ref field, value); }
    public Direction direction { get; set => ClippedSubtreeCache.Set(ref field, value); } = Direction.LeftToRight;

    /// <summary>The position, 0 to 1 (clamped); a change calls <see cref="onValueChanged"/>.</summary>
    public float value { get => _value; set => Set(value, true); }

    /// <summary>The handle's share of the track, 0 to 1 (clamped).</summary>
    public float size
    {
        get => _size;
        set { _size = float.IsNaN(value) ? 0 : Mathf.Clamp01(value); UpdateVisuals(); }
    }

    public UiEvent<float> onValueChanged { get; private set; } = new();

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0 : Mathf.Clamp01(v);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (!changed || !notify) return;
        if (view != null && (viewAxis == 1 ? view.verticalScrollbar : view.horizontalScrollbar) == this) view.SetNormalized(viewAxis, v);
        onValueChanged.Invoke(v);
    }

    internal void UpdateVisuals()
    {
        if (handleRect == null) return;
        float start = _value * (1 - _size);
        Bars.Place(handleRect, direction, start, start + _size);
    }

    private float _grab;

    internal void BeginDrag(Vector2 screen)
    {
        _grab = 0;
        if (handleRect != null && TrackFraction(screen, out float f))
        {
            float start = _value * (1 - _size);
            // Grabbed on the handle: keep the offset; on the track: the handle's middle jumps to the pointer.
            if (f >= start && f <= start + _size) _grab = f - (start + _size / 2);
        }
        Drag(screen);
    }

    internal void Drag(Vector2 screen)
    {
        if (!TrackFraction(screen, out float f)) return;
        float centre = f - _grab;
        value = _size >= 1 ? 0 : (centre - _size / 2) / (1 - _size);
    }

    /// <summary>Where along the track (0 at the value-0 end) the pointer lies.</summary>
    private bool TrackFraction(Vector2 screen, out float f)
    {
        f = 0;
        var track = handleRect?.parent as RectTransform ?? transform as RectTransform;
        var cam = gameObject.GetComponentInParent<Canvas>()?.rootCanvas.EffectiveCamera;
        if (track == null || cam == null) return false;
        if (!UiFrame.PointOnPlane(cam, track, screen, out var local)) return false;
        var r = track.rect;
        f = direction switch
        {
            Direction.LeftToRight => (local.x - r.xMin) / r.width,
            Direction.RightToLeft => (r.xMax - local.x) / r.width,
            Direction.BottomToTop => (local.y - r.yMin) / r.height,
            _ => (r.yMax - local.y) / r.height,
        };
        return !float.IsNaN(f) && !float.IsInfinity(f);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        onValueChanged = new UiEvent<float>();
    }
}

internal static class Bars
{
    /// <summary>Stretches a bar part between two fractions of its parent along the direction's axis, across the whole other axis.</summary>
    public static void Place(RectTransform rt, Direction d, float from, float to)
    {
        Vector2 min, max;
        switch (d)
        {
            case Direction.LeftToRight: min = new(from, 0); max = new(to, 1); break;
            case Direction.RightToLeft: min = new(1 - to, 0); max = new(1 - from, 1); break;
            case Direction.BottomToTop: min = new(0, from); max = new(1, to); break;
            default: min = new(0, 1 - to); max = new(1, 1 - from); break;
        }
        if (rt.anchorMin != min) rt.anchorMin = min;
        if (rt.anchorMax != max) rt.anchorMax = max;
    }
}
