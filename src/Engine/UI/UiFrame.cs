using System.Runtime.CompilerServices;
using Lantern.Engine.UI;

namespace Lantern.Engine;

/// <summary>
/// The UI's part of the frame. <see cref="Refresh"/> fits every root canvas to its camera, re-anchors rect
/// transforms, runs layout groups (parents first), keeps scroll views in range and updates scroll bars and sliders;
/// it runs before Start and again before drawing. <see cref="Pointer"/> is the UI pointer, separate from the physics
/// pointer callbacks that follow it: a press picks the topmost graphic under the pointer (highest canvas sorting
/// order, then the last drawn), a release over the same button clicks it, and a press inside a scroll view that
/// moves 10 pixels or more drags the view instead (a scroll bar drags at once).
/// </summary>
internal static class UiFrame
{
    /// <summary>Pointer travel in screen pixels after which a press inside a scroll view becomes a drag.</summary>
    public const float DragThreshold = 10f;

    private static readonly ConditionalWeakTable<Scene, PointerState> States = new();

    private sealed class PointerState
    {
        public Button? press;
        public Component? drag;
        public bool dragging;
        public Vector2 downAt;
        public readonly List<Graphic> buffer = new();
        public readonly List<RectTransform> children = new();
        public readonly List<ScrollRect> scrolls = new();
        public readonly List<Component> bars = new();
    }

    private static PointerState For(Scene s) => States.GetValue(s, static _ => new PointerState());

    public static void Refresh(Scene s)
    {
        if (s.canvases.Count == 0) return;
        var st = For(s);
        for (int i = 0; i < s.canvases.Count; i++)
        {
            var c = s.canvases[i];
            if (c.destroyed || c.destroyPending || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            c.Fit();
            st.scrolls.Clear();
            st.bars.Clear();
            Walk(c.transform, st, clipped: false, default);
            foreach (var sr in st.scrolls) sr.UpdateScroll();
            foreach (var b in st.bars)
            {
                if (b is Scrollbar bar) bar.UpdateVisuals();
                else if (b is Slider sl) sl.UpdateVisuals();
            }
        }
    }

    /// <summary>
    /// Re-anchors and lays out a subtree. Under a mask, a subtree in which nothing changed since it was last walked
    /// whole is left out (the walk would change nothing there), and a subtree walked whole records the box around
    /// its graphics for the drawing pass. Returns that box (world space) when <paramref name="clipped"/>.
    /// </summary>
    private static ClippedSubtreeCache.Box Walk(Transform t, PointerState st, bool clipped, in ClippedSubtreeCache.Box clip)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.destroyPending) return ClippedSubtreeCache.Box.Empty;
        if (t is RectTransform rt) rt.SyncAnchor();
        if (clipped && ClippedSubtreeCache.Unchanged(t)) return ClippedSubtreeCache.Recorded(t);
        LayoutGroup? group = null;
        bool masks = false;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case LayoutGroup g when g.enabledRaw && !g.destroyPending: group = g; break;
                case ScrollRect sr when !sr.destroyPending: st.scrolls.Add(sr); break;
                case Scrollbar b when !b.destroyPending: st.bars.Add(b); break;
                case Slider sl when !sl.destroyPending: st.bars.Add(sl); break;
                case RectMask2D m when m.enabledRaw && !m.destroyPending: masks = true; break;
            }
        }
        if (group != null && t is RectTransform self)
        {
            LayoutGroup.Collect(t, st.children);
            group.Arrange(self, st.children);
        }
        var inner = clip;
        if (masks && t is RectTransform mr)
        {
            mr.WorldBounds2D(out var a, out var b);
            inner = clipped ? clip.Clip(a, b) : new ClippedSubtreeCache.Box { min = a, max = b };
        }
        var box = clipped ? OwnGraphics(t) : ClippedSubtreeCache.Box.Empty;
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++)
        {
            var sub = Walk(ch[i], st, clipped || masks, inner);
            if (clipped) box.Add(sub);
        }
        if (clipped) ClippedSubtreeCache.Seen(t, box);
        return box;
    }

    /// <summary>The world box of the graphics on one object; overflowing text is unbounded along its overflow.</summary>
    internal static ClippedSubtreeCache.Box OwnGraphics(Transform t)
    {
        var box = ClippedSubtreeCache.Box.Empty;
        if (t is not RectTransform rt) return box;
        var list = t.gameObject.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Graphic g || !g.enabledRaw || g.destroyPending) continue;
            rt.WorldBounds2D(out var a, out var b);
            box.Add(new ClippedSubtreeCache.Box { min = a, max = b });
            if (g is Text text)
            {
                bool x = text.horizontalOverflow == HorizontalWrapMode.Overflow, y = text.verticalOverflow == VerticalWrapMode.Overflow;
                if ((x || y) && t.rotation != Quaternion.identity) x = y = true;
                box.openX |= x;
                box.openY |= y;
            }
        }
        return box;
    }

    public static void Pointer(Scene s)
    {
        if (s.canvases.Count == 0) return;
        var st = For(s);
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0), held = Input.GetMouseButton(0);
        if (!down && !up && st.press is null && st.drag is null) return;
        var pointer = (Vector2)Input.mousePosition;
        if (down)
        {
            st.press = null;
            st.drag = null;
            st.dragging = false;
            st.downAt = pointer;
            var hit = Raycast(s, pointer);
            if (hit != null) FindHandlers(hit.transform, st);
            if (st.drag is Scrollbar bar)
            {
                st.dragging = true;
                bar.BeginDrag(pointer);
            }
        }
        if (st.drag != null && (held || up))
        {
            if (!st.drag || !TakesDrag(st.drag)) { st.drag = null; st.dragging = false; }
            else if (!st.dragging && Vector2.Distance(pointer, st.downAt) >= DragThreshold && st.drag is ScrollRect view)
            {
                st.dragging = true;
                st.press = null; // a drag is no click
                view.BeginDrag(st.downAt);
                view.Drag(pointer);
            }
            else if (st.dragging)
            {
                if (st.drag is ScrollRect v) v.Drag(pointer);
                else if (st.drag is Scrollbar b) b.Drag(pointer);
            }
        }
        if (up)
        {
            if (st.dragging && st.drag is ScrollRect v) v.EndDrag();
            else if (!st.dragging && st.press is { } button && button && button.TakesPointer)
            {
                var hit = Raycast(s, pointer);
                if (hit != null && hit.transform.IsChildOf(button.transform)) button.onClick.Invoke();
            }
            st.press = null;
            st.drag = null;
            st.dragging = false;
        }
        else if (!held)
        {
            // The release was missed (the pointer went up between frames without an edge): forget the press.
            st.press = null;
            st.drag = null;
            st.dragging = false;
        }
    }

    private static bool TakesDrag(Component c) => c switch
    {
        ScrollRect sr => sr.TakesDrag,
        Scrollbar b => b.TakesPointer,
        _ => false,
    };

    /// <summary>From the hit object up: the first button is the press target, the first scroll view or scroll bar the drag target.</summary>
    private static void FindHandlers(Transform from, PointerState st)
    {
        for (var t = from; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
            {
                var c = list[i];
                if (c.destroyed || c.destroyPending) continue;
                if (st.press is null && c is Button b) st.press = b;
                if (st.drag is null && ((c is ScrollRect sr && sr.TakesDrag) || (c is Scrollbar bar && bar.TakesPointer))) st.drag = c;
            }
            // A scroll bar is its own press target: nothing above it clicks.
            if (st.drag is Scrollbar) { st.press = null; return; }
        }
    }

    /// <summary>The topmost graphic that takes the pointer at a screen point, or null.</summary>
    internal static Graphic? Raycast(Scene s, Vector2 screen)
    {
        var st = For(s);
        Graphic? best = null;
        int bestOrder = int.MinValue;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < s.canvases.Count; i++)
        {
            var c = s.canvases[i];
            if (c.destroyed || c.destroyPending || !c.isActiveAndEnabled || !c.isRootCanvas) continue;
            var cam = c.EffectiveCamera;
            if (cam == null) continue;
            var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0));
            c.GetDrawList(st.buffer);
            for (int k = st.buffer.Count - 1; k >= 0; k--)
            {
                var g = st.buffer[k];
                if (!g.raycastTarget || !g.Hit(ray, out float d)) continue;
                if (c.sortingOrder > bestOrder || (c.sortingOrder == bestOrder && d < bestDistance))
                {
                    best = g;
                    bestOrder = c.sortingOrder;
                    bestDistance = d;
                }
                break;
            }
        }
        st.buffer.Clear();
        return best;
    }

    /// <summary>Where the ray through a screen point meets a rectangle's plane, in the rectangle's local space.</summary>
    internal static bool PointOnPlane(Camera cam, RectTransform rt, Vector2 screen, out Vector2 local)
    {
        local = default;
        var ray = cam.ScreenPointToRay(new Vector3(screen.x, screen.y, 0));
        var n = rt.forward;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float d = Vector3.Dot(rt.position - ray.origin, n) / denom;
        var p = rt.InverseTransformPoint(ray.GetPoint(d));
        local = new Vector2(p.x, p.y);
        return true;
    }
}
