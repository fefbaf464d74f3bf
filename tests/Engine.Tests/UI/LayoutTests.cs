/*
 * Places children under grid and horizontal layout groups, runs a frame, and compares their
 * positions with sums written out from cell size, spacing and padding. The expected values are
 * measured from the parent's own rectangle, and localPosition is the centre of a child because the
 * pivots are central. The tests also separate three cases: inactive or ignored children take no
 * slot, while children that are merely not drawn keep theirs.
 */
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class GridLayoutTests
{
    // A 270-wide grid of three columns: cells 80 x 40, spacing 5 x 10, padding 10 left and 5 top.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    public void Children_fill_rows_of_three_from_the_top_left_in_child_order(int n)
    {
        using var a = new TestAssets();
        RectTransform grid = null!;
        using var host = Ui.Host(a, c =>
        {
            grid = Ui.Rect("PanelExerciseList", c, Vector2.zero, new Vector2(270, 400));
            var g = Ui.Add<GridLayoutGroup>(grid);
            g.cellSize = new Vector2(80, 40);
            g.spacing = new Vector2(5, 10);
            g.constraint = GridConstraint.FixedColumnCount;
            g.constraintCount = 3;
            g.padding = new RectOffset(10, 0, 5, 0);
            for (int i = 0; i < n; i++)
            {
                var cell = new GameObject("cell" + i);
                cell.transform.SetParent(grid, false);
                cell.AddComponent<Text>();
                // A depth set by hand, which the grid must keep while it writes x and y.
                cell.transform.localPosition = new Vector3(0, 0, -2);
            }
        });
        host.Step();
        var r = grid.rect;
        for (int i = 0; i < n; i++)
        {
            var cell = (RectTransform)grid.GetChild(i);
            // Integer division and remainder give the cell: child 4 is in column 1 of row 1.
            // Columns are 80 + 5 = 85 apart and rows 40 + 10 = 50, and half a cell leads to the
            // centre, so its x is xMin + 10 + 85 + 40 and its y is yMax - 5 - 50 - 20.
            int col = i % 3, row = i / 3;
            Assert.Equal(r.xMin + 10 + col * 85 + 40, cell.localPosition.x, 3);
            Assert.Equal(r.yMax - 5 - row * 50 - 20, cell.localPosition.y, 3);
            Assert.Equal(-2f, cell.localPosition.z);       // the grid leaves z alone
            Assert.Equal(new Vector2(80, 40), cell.rect.Size());
        }
    }

    [Fact]
    public void A_flexible_grid_fits_columns_to_its_width_and_skips_inactive_and_ignored_children()
    {
        using var a = new TestAssets();
        RectTransform grid = null!;
        using var host = Ui.Host(a, c =>
        {
            grid = Ui.Rect("Grid", c, Vector2.zero, new Vector2(100, 300));
            var g = Ui.Add<GridLayoutGroup>(grid);
            g.cellSize = new Vector2(40, 40);
            g.spacing = new Vector2(10, 0);
            // Created 1 x 1, so a correct position shows that the grid used its cell size and not
            // the child's.
            for (int i = 0; i < 5; i++) Ui.Add<Image>(Ui.Rect("c" + i, grid, Vector2.zero, Vector2.one));
        });
        // These changes come after the scene is built but before the frame that lays it out.
        // Children 0, 3 and 4 are left to fill the slots.
        grid.GetChild(1).gameObject.SetActive(false);
        var ignored = grid.GetChild(2).gameObject.AddComponent<LayoutElement>();
        ignored.ignoreLayout = true;
        ((RectTransform)grid.GetChild(2)).anchoredPosition = new Vector2(500, 500);
        grid.GetChild(3).GetComponent<Image>()!.enabled = false; // hidden, keeps its slot
        host.Step();
        // Two columns need 40 + 10 + 40 = 90 of the 100 available, and a third would need 140.
        Assert.Equal(2, grid.GetComponent<GridLayoutGroup>()!.ColumnsFor(3));
        var r = grid.rect;
        Assert.Equal(new Vector2(r.xMin + 20, r.yMax - 20), (Vector2)grid.GetChild(0).localPosition);
        // Child 3 takes the second slot although its image is off: 40 + 10 + 20 = 70 from the
        // left. Child 4 then starts the second row.
        Assert.Equal(new Vector2(r.xMin + 70, r.yMax - 20), (Vector2)grid.GetChild(3).localPosition);
        Assert.Equal(new Vector2(r.xMin + 20, r.yMax - 60), (Vector2)grid.GetChild(4).localPosition);
        Assert.Equal(new Vector2(500, 500), ((RectTransform)grid.GetChild(2)).anchoredPosition);
    }
}

public class HorizontalLayoutTests
{
    [Fact]
    public void Tiles_line_up_in_sibling_order_hidden_ones_keep_slots_and_an_ignored_one_stays_put()
    {
        using var a = new TestAssets();
        RectTransform box = null!;
        using var host = Ui.Host(a, c =>
        {
            box = Ui.Rect("排序字框", c, Vector2.zero, new Vector2(300, 60));
            Ui.Add<HorizontalLayoutGroup>(box).spacing = 5;
            foreach (var (name, w) in new[] { ("A", 30f), ("B", 50f), ("C", 40f) })
            {
                var tile = Ui.Rect(name, box, Vector2.zero, new Vector2(w, 30));
                tile.gameObject.AddComponent<SpriteRenderer>();
                tile.gameObject.AddComponent<LayoutElement>();
            }
        });
        // Distance from the box's left edge to the tile's left edge. Half the width is taken off
        // because localPosition is the tile's centre.
        float Left(string n) => box.Find(n)!.localPosition.x - ((RectTransform)box.Find(n)!).rect.width / 2 - box.rect.xMin;

        host.Step();
        // Each tile starts after the widths and gaps before it: 30 + 5 = 35, then 35 + 50 + 5 =
        // 90.
        Assert.Equal([0f, 35f, 90f], new[] { Left("A"), Left("B"), Left("C") });

        // Hide A the way the tiles do: renderer off and moved behind the others; it keeps a slot at the end.
        var tileA = box.Find("A")!;
        tileA.GetComponent<SpriteRenderer>()!.enabled = false;
        // Sibling order sets the slots, so B, C and A now start at 0, 50 + 5 = 55 and 55 + 40 + 5
        // = 100.
        tileA.SetAsLastSibling();
        var copy = Ui.Rect("copy", box, new Vector2(123, 4), new Vector2(30, 30));
        // Without this flag the copy would be given the slot after A and lose the position set
        // above.
        copy.gameObject.AddComponent<LayoutElement>().ignoreLayout = true;
        host.Step();
        Assert.Equal([0f, 55f, 100f], new[] { Left("B"), Left("C"), Left("A") });
        Assert.Equal(new Vector2(123, 4), copy.anchoredPosition);
        Assert.Equal(box.rect.yMax - 15, box.Find("B")!.localPosition.y, 3); // top aligned, 30 high
    }
}

internal static class RectExtensions
{
    /// <summary>
    /// Joins width and height in one vector, so that a test can compare a size in a single assert.
    /// </summary>
    public static Vector2 Size(this Rect r) => new(r.width, r.height);
}
