using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App.Tests.Support;

/// <summary>
/// What the window draws this frame and in which order, as the window's renderer sorts it: world renderers by z (the
/// smaller in front, then the higher sorting order), a root canvas's graphics as one layer at its plane in draw-list
/// order. Used to check that an open dialog is drawn, and hit by taps, in front of everything else of its screen.
/// </summary>
internal static class DrawOrder
{
    /// <summary>One thing drawn this frame, with the rectangle it covers in the world.</summary>
    public sealed record Drawn(Component What, float Depth, int Order, Canvas? Layer, int Sequence, (Vector2 min, Vector2 max) Rect)
    {
        public bool DrawsAfter(Drawn other) =>
            Layer != null && Layer == other.Layer ? Sequence > other.Sequence
            : Depth != other.Depth ? Depth < other.Depth
            : Order > other.Order;

        public override string ToString() => PathOf(What.transform) + " (z " + Depth + ")";
    }

    public static string PathOf(Transform t) => t.parent == null ? t.gameObject.name : PathOf(t.parent) + "/" + t.gameObject.name;

    public static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    public static bool Overlap((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.x < b.max.x && b.min.x < a.max.x && a.min.y < b.max.y && b.min.y < a.max.y;

    private static (Vector2, Vector2) Box(Transform t, Vector3 center, Vector3 size)
    {
        Vector3 a = t.TransformPoint(center - size / 2), b = t.TransformPoint(center + size / 2);
        return (new Vector2(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y)), new Vector2(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y)));
    }

    /// <summary>The world rectangle a sprite or text mesh covers.</summary>
    public static (Vector2 min, Vector2 max) RectOf(Renderer r) => Box(r.transform, r.LocalBounds.center, r.LocalBounds.size);

    /// <summary>The world rectangle a canvas graphic covers.</summary>
    public static (Vector2 min, Vector2 max) RectOf(Graphic g)
    {
        var c = new Vector3[4];
        g.rectTransform.GetWorldCorners(c);
        return (new Vector2(c.Min(p => p.x), c.Min(p => p.y)), new Vector2(c.Max(p => p.x), c.Max(p => p.y)));
    }

    /// <summary>The rectangle the main camera shows, in world units, with the bands of a window narrower than 16:9.</summary>
    public static (Vector2 min, Vector2 max) View()
    {
        var cam = Camera.main!;
        float h = cam.viewHalfHeight, w = h * Screen.width / Screen.height;
        var at = cam.transform.position;
        return (new Vector2(at.x - w, at.y - h), new Vector2(at.x + w, at.y + h));
    }

    /// <summary>Every sprite, text mesh and canvas graphic drawn this frame that lands on the screen.</summary>
    public static List<Drawn> Now()
    {
        var all = new List<Drawn>();
        foreach (var r in EngineObject.FindObjectsOfType<Renderer>())
        {
            if (!r.isActiveAndEnabled) continue;
            if (r is SpriteRenderer s && (s.sprite == null || s.color.a <= 0)) continue;
            if (r is TextMesh t && (t.text.Trim().Length == 0 || t.color.a <= 0)) continue;
            if (r is not SpriteRenderer and not TextMesh) continue;
            all.Add(new Drawn(r, r.transform.position.z + (r is TextMesh m ? m.offsetZ : 0), r.sortingOrder, null, 0, RectOf(r)));
        }
        var canvases = new List<Canvas>();
        Canvas.GetRootCanvases(Scene.Current!, canvases);
        foreach (var c in canvases)
        {
            var graphics = new List<Graphic>();
            c.GetDrawList(graphics);
            for (int i = 0; i < graphics.Count; i++)
            {
                var g = graphics[i];
                if (g is Text t && t.text.Trim().Length == 0) continue;
                if (g.color.a <= 0) continue;
                all.Add(new Drawn(g, c.transform.position.z, c.sortingOrder, c, i, RectOf(g)));
            }
        }
        var view = View();
        return [.. all.Where(d => Overlap(d.Rect, view))];
    }

    /// <summary>
    /// Faults of an open dialog (the objects under <paramref name="roots"/>): a piece of it that something else of
    /// the screen overlapping it is drawn over, and a button of it whose centre a tap would hit something else in
    /// front of (hidden buttons left aside). Empty when the dialog is wholly in front.
    /// </summary>
    public static List<string> Behind(params Transform[] roots)
    {
        bool Mine(Transform t) => roots.Any(r => Under(t, r));
        var drawn = Now();
        var mine = drawn.Where(d => Mine(d.What.transform)).ToList();
        if (mine.Count == 0) return ["nothing of " + string.Join(", ", roots.Select(r => r.gameObject.name)) + " is drawn"];
        var faults = (from d in mine
                      from o in drawn
                      where !Mine(o.What.transform) && Overlap(d.Rect, o.Rect) && !d.DrawsAfter(o)
                      select d + " is not drawn after " + o).ToList();

        var cam = Camera.main!;
        foreach (var button in roots.SelectMany(r => r.GetComponentsInChildren<Collider>()))
        {
            if (!button.enabled || !button.gameObject.activeInHierarchy || button.GetComponent<SpriteRenderer>() is { enabled: false }) continue;
            var at = cam.WorldToScreenPoint(button.bounds.center);
            // The nearest drawn button along the ray: a hidden one in front takes no tap from a drawn one, as every
            // dialog button's tap test looks at all hits along the ray.
            var first = Physics.RaycastAll(cam.ScreenPointToRay(at), float.PositiveInfinity)
                .Where(h => h.collider.GetComponent<SpriteRenderer>() is not { enabled: false })
                .OrderBy(h => h.distance).Select(h => h.collider).FirstOrDefault();
            if (first == null) faults.Add("a tap on " + PathOf(button.transform) + " hits nothing");
            else if (!Mine(first.transform)) faults.Add("a tap on " + PathOf(button.transform) + " hits " + PathOf(first.transform) + " first");
        }
        return faults;
    }
}
