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
            Walk(c.transform, st);
            foreach (var sr in st.scrolls) sr.UpdateScroll();
            foreach (var b in st.bars)
            {
                if (b is Scrollbar bar) bar.UpdateVisuals();
                else if (b is Slider sl) sl.UpdateVisuals();
            }
        }
    }

    private static void Walk(Transform t, PointerState st)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy || go.destroyPending) return;
        if (t is RectTransform rt) rt.SyncAnchor();
        LayoutGroup? group = null;
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case LayoutGroup g when g.enabledRaw && !g.destroyPending: group = g; break;
                case ScrollRect sr when !sr.destroyPending: st.scrolls.Add(sr); break;
                case Scrollbar b when !b.destroyPending: st.bars.Add(b); break;
                case Slider sl when !sl.destroyPending: st.bars.Add(sl); break;
            }
        }
        if (group != null && t is RectTransform self)
        {
            LayoutGroup.Collect(t, st.children);
            group.Arrange(self, st.children);
        }
        var ch = t.children;
        for (int i = 0; i < ch.Count; i++) Walk(ch[i], st);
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
