namespace Lantern.Engine;

/// <summary>
/// What lets the UI passes leave out the parts of a scroll view's content that did not change: a subtree under a
/// <see cref="UI.RectMask2D"/> that was walked whole, with nothing in it moved since and no change to the UI's
/// shape anywhere (<see cref="ShapeChanged"/>), needs no re-anchoring and no layout, and when the box around its graphics
/// lies outside the mask's rectangle it has nothing to draw or hit. So an idle list costs its visible rows, not all
/// of them. Main thread only, like the transforms it watches.
/// </summary>
internal static class ClippedSubtreeCache
{
    // Bumped by anything that can move or resize UI below it without a local move: a rectangle's size, anchors or
    // pivot, a parent or sibling order, activation, a component added, removed, switched or destroyed, a layout
    // or text-overflow setting, what a scroll view, scroll bar or slider moves and how. Each bump makes every
    // recorded subtree stale. Every setter that can move or resize
    // UI calls in here; a test sets each public member of the UI components and transforms and checks it does.
    // Both count up for the life of the process, a long list re-walked every frame adding a stamp per row: as
    // longs they never wrap, where an int would after hours and then read a moved subtree as unchanged.
    private static long epoch = 1;
    private static long stamp = 1;

    /// <summary>A change of the UI's shape somewhere: every recorded subtree is walked whole again.</summary>
    public static void ShapeChanged() => epoch++;

    /// <summary>Sets a layout, text or widget setting, a change of shape when the value differs (a reference: when it is another object).</summary>
    public static void Set<T>(ref T field, T value)
    {
        // By reference for objects: an engine object equals null once destroyed, and a destroyed one is still replaced.
        if (typeof(T).IsValueType ? EqualityComparer<T>.Default.Equals(field, value) : ReferenceEquals(field, value)) return;
        field = value;
        epoch++;
    }

    /// <summary>
    /// <paramref name="t"/> moved, turned or scaled against its parent: the subtrees holding it are stale. Stops at
    /// the first one already stale; everything above that was marked when it went stale, or does not record.
    /// </summary>
    public static void Moved(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
        {
            if (!Unchanged(p)) return;
            p.uiChangedAt = ++stamp;
        }
    }

    /// <summary>True when the subtree was recorded whole and nothing in it or in the UI's shape changed since.</summary>
    public static bool Unchanged(Transform t) => t.uiSeenAt != 0 && t.uiSeenEpoch == epoch && t.uiChangedAt < t.uiSeenAt;

    /// <summary>Records a subtree just walked whole, with the world box around its graphics.</summary>
    public static void Seen(Transform t, in Box world)
    {
        t.uiSeenAt = ++stamp;
        t.uiSeenEpoch = epoch;
        t.uiOpenX = world.openX;
        t.uiOpenY = world.openY;
        t.uiEmpty = world.IsEmpty;
        if (t.uiEmpty) return;
        // Kept in the subtree's own space: a scroll moves the subtree, not what is inside it.
        var local = Box.Empty;
        local.AddCorners(t, world.min, world.max, inverse: true);
        t.uiMin = local.min;
        t.uiMax = local.max;
    }

    /// <summary>The world box of a recorded subtree, from its box in its own space and where it is now.</summary>
    public static Box Recorded(Transform t)
    {
        var b = Box.Empty;
        b.openX = t.uiOpenX;
        b.openY = t.uiOpenY;
        // An unbounded side is unbounded along the subtree's own axes: turned, it is unbounded both ways.
        if ((b.openX || b.openY) && t.rotation != Quaternion.identity) b.openX = b.openY = true;
        if (!t.uiEmpty) b.AddCorners(t, t.uiMin, t.uiMax, inverse: false);
        return b;
    }

    /// <summary>A box in the canvas plane (x and y of world space); a side may be unbounded (overflowing text).</summary>
    internal struct Box
    {
        public Vector2 min, max;
        public bool openX, openY;

        public static Box Empty => new() { min = new Vector2(float.PositiveInfinity, float.PositiveInfinity), max = new Vector2(float.NegativeInfinity, float.NegativeInfinity) };

        public static Box Everything => new() { min = new Vector2(float.NegativeInfinity, float.NegativeInfinity), max = new Vector2(float.PositiveInfinity, float.PositiveInfinity) };

        public readonly bool IsEmpty => !openX && !openY && (min.x > max.x || min.y > max.y);

        public void Add(in Box b)
        {
            openX |= b.openX;
            openY |= b.openY;
            if (b.min.x > b.max.x || b.min.y > b.max.y) return;
            min = new Vector2(MathF.Min(min.x, b.min.x), MathF.Min(min.y, b.min.y));
            max = new Vector2(MathF.Max(max.x, b.max.x), MathF.Max(max.y, b.max.y));
        }

        /// <summary>Adds the four corners of a box, taken into or out of <paramref name="t"/>'s space.</summary>
        public void AddCorners(Transform t, Vector2 a, Vector2 b, bool inverse)
        {
            for (int i = 0; i < 4; i++)
            {
                var c = new Vector3(i < 2 ? a.x : b.x, i % 2 == 0 ? a.y : b.y, 0);
                var p = inverse ? t.InverseTransformPoint(c) : t.TransformPoint(c);
                min = new Vector2(MathF.Min(min.x, p.x), MathF.Min(min.y, p.y));
                max = new Vector2(MathF.Max(max.x, p.x), MathF.Max(max.y, p.y));
            }
        }

        /// <summary>The overlap with a clip box (a clip box is never unbounded).</summary>
        public readonly Box Clip(Vector2 a, Vector2 b) => new()
        {
            min = new Vector2(MathF.Max(min.x, a.x), MathF.Max(min.y, a.y)),
            max = new Vector2(MathF.Min(max.x, b.x), MathF.Min(max.y, b.y)),
        };

        /// <summary>True when this box and a clip box share a point (an unbounded side always does).</summary>
        public readonly bool Meets(in Box clip)
        {
            if (IsEmpty || clip.min.x > clip.max.x || clip.min.y > clip.max.y) return false;
            bool x = openX || (min.x <= clip.max.x && max.x >= clip.min.x);
            bool y = openY || (min.y <= clip.max.y && max.y >= clip.min.y);
            return x && y;
        }
    }
}
