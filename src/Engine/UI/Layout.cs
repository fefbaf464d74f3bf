namespace Lantern.Engine.UI;

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public struct RectOffset
{
    public float left, right, top, bottom;
    public RectOffset(float left, float right, float top, float bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }
    public readonly float horizontal => left + right;
    public readonly float vertical => top + bottom;
}

/// <summary>Settings of one child for the layout group of its parent.</summary>
public sealed class LayoutElement : Behaviour
{
    /// <summary>When true (and the element is enabled) the parent's layout group leaves this child where it is and gives it no slot.</summary>
    public bool ignoreLayout { get; set => ClippedSubtreeCache.Set(ref field, value); }

    /// <summary>Width a horizontal layout gives the child; below 0 (the default) the child keeps its own width.</summary>
    public float preferredWidth { get; set => ClippedSubtreeCache.Set(ref field, value); } = -1;

    /// <summary>Height a horizontal layout gives the child; below 0 (the default) the child keeps its own height.</summary>
    public float preferredHeight { get; set => ClippedSubtreeCache.Set(ref field, value); } = -1;

    internal override void OnAttached() => gameObject.UseRectTransform();
}

/// <summary>Clips the drawing and the UI pointer of everything below it to its rectangle (a scroll view's viewport).</summary>
public sealed class RectMask2D : Behaviour
{
    internal override void OnAttached() => gameObject.UseRectTransform();
}

/// <summary>
/// Places its children. A child takes part when it is active, has a rect transform and no enabled
/// <see cref="LayoutElement"/> with ignoreLayout; children whose pictures are merely hidden (renderers or graphics
/// switched off) keep their slots. Children go in sibling order. Layout groups run in the UI passes of the frame
/// (before Start and before drawing, parents before children), so code that adds children sees them placed in the
/// next pass; they set each child's anchors to the top left, its anchored position and its size, never its z,
/// scale or rotation.
/// </summary>
public abstract class LayoutGroup : Behaviour
{
    public RectOffset padding { get; set => ClippedSubtreeCache.Set(ref field, value); }

    /// <summary>Where the block of children sits when it is smaller than the rectangle.</summary>
    public TextAnchor childAlignment { get; set => ClippedSubtreeCache.Set(ref field, value); } = TextAnchor.UpperLeft;

    internal override void OnAttached() => gameObject.UseRectTransform();

    internal abstract void Arrange(RectTransform self, List<RectTransform> children);

    /// <summary>The children that take part, in sibling order.</summary>
    internal static void Collect(Transform self, List<RectTransform> into)
    {
        into.Clear();
        foreach (var c in self.children)
        {
            if (c is not RectTransform rt || !c.gameObject.activeSelf || c.gameObject.destroyPending) continue;
            var le = c.gameObject.GetComponent<LayoutElement>();
            if (le != null && le.enabledRaw && le.ignoreLayout) continue;
            into.Add(rt);
        }
    }

    internal static float AlignX(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
        TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
        _ => 1f,
    };

    internal static float AlignY(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => 0f,
        TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => 0.5f,
        _ => 1f,
    };

    /// <summary>Puts a child's top-left corner at (x, y) below and right of the parent's top-left corner, with that size.</summary>
    internal static void Place(RectTransform child, float x, float y, float width, float height)
    {
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Left, x, width);
        child.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, y, height);
    }
}

public enum GridConstraint
{
    /// <summary>As many columns as fit in the width.</summary>
    Flexible,
    /// <summary>Exactly <see cref="GridLayoutGroup.constraintCount"/> columns.</summary>
    FixedColumnCount,
    /// <summary>Exactly <see cref="GridLayoutGroup.constraintCount"/> rows; columns as many as needed.</summary>
    FixedRowCount,
}

/// <summary>
/// Places its children in rows from the top left, left to right: child i goes to column i mod columns and row
/// i / columns, each cell <see cref="cellSize"/> large with <see cref="spacing"/> between cells, inside the
/// <see cref="LayoutGroup.padding"/>. Every child is sized to the cell. The grid does not change its own size; code
/// that wants the rectangle to fit its rows sets the size itself.
/// </summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    public Vector2 cellSize { get; set => ClippedSubtreeCache.Set(ref field, value); } = new(100, 100);
    public Vector2 spacing { get; set => ClippedSubtreeCache.Set(ref field, value); }
    public GridConstraint constraint { get; set => ClippedSubtreeCache.Set(ref field, value); } = GridConstraint.Flexible;
    public int constraintCount { get; set => ClippedSubtreeCache.Set(ref field, value); } = 2;

    /// <summary>The number of columns for <paramref name="count"/> children in the current rectangle.</summary>
    public int ColumnsFor(int count)
    {
        if (count <= 0) return 1;
        switch (constraint)
        {
            case GridConstraint.FixedColumnCount: return Math.Max(1, constraintCount);
            case GridConstraint.FixedRowCount: return Math.Max(1, (count + Math.Max(1, constraintCount) - 1) / Math.Max(1, constraintCount));
            default:
                float w = ((RectTransform)transform).rect.width - padding.horizontal;
                int fit = cellSize.x + spacing.x <= 0 ? count : (int)MathF.Floor((w + spacing.x + 1e-3f) / (cellSize.x + spacing.x));
                return Math.Clamp(fit, 1, count);
        }
    }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        int cols = ColumnsFor(n);
        int rows = (n + cols - 1) / cols;
        int usedCols = Math.Min(cols, n);
        var r = self.rect;
        float needW = usedCols * cellSize.x + (usedCols - 1) * spacing.x + padding.horizontal;
        float needH = rows * cellSize.y + (rows - 1) * spacing.y + padding.vertical;
        float x0 = padding.left + (r.width - needW) * AlignX(childAlignment);
        float y0 = padding.top + (r.height - needH) * AlignY(childAlignment);
        for (int i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            Place(children[i], x0 + col * (cellSize.x + spacing.x), y0 + row * (cellSize.y + spacing.y), cellSize.x, cellSize.y);
        }
    }
}

/// <summary>
/// Places its children side by side from the left in sibling order, <see cref="spacing"/> apart, each keeping its
/// own size (or the preferred size of its <see cref="LayoutElement"/>), aligned vertically by
/// <see cref="LayoutGroup.childAlignment"/>. A child that is only hidden keeps its slot; one marked ignoreLayout
/// takes none and stays where it is.
/// </summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public float spacing { get; set => ClippedSubtreeCache.Set(ref field, value); }

    internal override void Arrange(RectTransform self, List<RectTransform> children)
    {
        int n = children.Count;
        if (n == 0) return;
        Span<float> widths = n <= 64 ? stackalloc float[n] : new float[n];
        Span<float> heights = n <= 64 ? stackalloc float[n] : new float[n];
        float total = padding.horizontal + (n - 1) * spacing;
        for (int i = 0; i < n; i++)
        {
            var le = children[i].gameObject.GetComponent<LayoutElement>();
            var size = children[i].rect;
            widths[i] = le != null && le.enabledRaw && le.preferredWidth >= 0 ? le.preferredWidth : size.width;
            heights[i] = le != null && le.enabledRaw && le.preferredHeight >= 0 ? le.preferredHeight : size.height;
            total += widths[i];
        }
        var r = self.rect;
        float x = padding.left + (r.width - total) * AlignX(childAlignment);
        float inner = r.height - padding.vertical;
        for (int i = 0; i < n; i++)
        {
            float y = padding.top + (inner - heights[i]) * AlignY(childAlignment);
            Place(children[i], x, y, widths[i], heights[i]);
            x += widths[i] + spacing;
        }
    }
}
