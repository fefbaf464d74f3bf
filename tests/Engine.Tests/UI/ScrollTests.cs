/*
 * Checks scroll views, scroll bars and sliders by building small canvases in code, stepping the
 * host and reading back positions, bar values and draw lists. A test makes its assets folder first
 * and the host on it second, and the build callback hands the new components out through captured
 * locals. View gives a window 100 high on a list 400 high, so the scroll range is 300 and expected
 * offsets are fractions of it. LongList gives a grid of many rows for the tests of layout and
 * drawing cost.
 */
using Lantern.Engine.Testing;
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class ScrollTests
{
    /// <summary>
    /// NaN needs its own row because it fails every ordered comparison, so a clamp made of plain
    /// less-than and greater-than tests would let it through.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void A_scroll_bar_keeps_its_value_between_0_and_1(float set, float expected)
    {
        using var a = new TestAssets();
        // The callback runs before Host returns, so bar is set by the time it is used; null! only
        // quiets the compiler.
        Scrollbar bar = null!;
        using var host = Ui.Host(a, c => bar = Ui.Add<Scrollbar>(Ui.Rect("Scrollbar", c, Vector2.zero, new Vector2(20, 200))));
        bar.value = set;
        Assert.Equal(expected, bar.value);
        // The size is held to the same range: 3 reads back as 1.
        bar.size = 3;
        Assert.Equal(1f, bar.size);
    }

    /// <summary>A 200 x 100 view clipping a 200 x 400 list anchored at its top, with a vertical bar whose handle sits in a sliding area.</summary>
    private sealed class View
    {
        public ScrollRect scroll = null!;
        /// <summary>
        /// list is the content at first; other starts inactive and waits for the test that swaps
        /// panels.
        /// </summary>
        public RectTransform list = null!, other = null!, handle = null!;
        public Scrollbar bar = null!;

        public View(RectTransform canvas)
        {
            var view = Ui.Rect("ScrollRect", canvas, Vector2.zero, new Vector2(200, 100));
            Ui.Add<Image>(view);
            Ui.Add<RectMask2D>(view);
            scroll = Ui.Add<ScrollRect>(view);
            // Rect places a child by the parent's centre, so Top has to re-anchor the panel
            // afterwards.
            list = Top(Ui.Rect("PanelTingLiList", view, Vector2.zero, new Vector2(200, 400)));
            other = Top(Ui.Rect("PanelYueDuList", view, Vector2.zero, new Vector2(200, 200)));
            other.gameObject.SetActive(false);
            scroll.content = list;
            scroll.horizontal = false;
            // The bar is a child of the canvas, not of the view. It spans x 110 to 130 while the
            // view ends at 100, so as a child it would be clipped away by the view's mask.
            var barRt = Ui.Rect("Scrollbar", canvas, new Vector2(120, 0), new Vector2(20, 100));
            var area = Ui.Rect("Sliding Area", barRt, Vector2.zero, Vector2.zero);
            // Anchors on the parent's corners with a zero size make the area fill the bar. The
            // handle has no size of its own either, so what it covers comes from the anchors the
            // bar gives it.
            area.anchorMin = Vector2.zero;
            area.anchorMax = Vector2.one;
            handle = Ui.Rect("Handle", area, Vector2.zero, Vector2.zero);
            Ui.Add<Image>(handle);
            bar = Ui.Add<Scrollbar>(barRt);
            bar.handleRect = handle;
            // With this direction value 1 is the top, which agrees with
            // verticalNormalizedPosition.
            bar.direction = Direction.BottomToTop;
            scroll.verticalScrollbar = bar;
        }

        /// <summary>
        /// Puts pivot and anchors on the parent's top edge, so anchoredPosition.y reads as the
        /// distance scrolled: 0 shows the top, and 400 - 100 = 300 shows the bottom of the long
        /// list.
        /// </summary>
        private static RectTransform Top(RectTransform rt)
        {
            rt.pivot = new Vector2(0.5f, 1);
            rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1);
            rt.anchoredPosition = Vector2.zero;
            Ui.Add<Image>(rt);
            return rt;
        }
    }

    [Fact]
    public void The_bar_follows_the_content_and_setting_it_scrolls_the_content()
    {
        using var a = new TestAssets();
        View v = null!;
        using var host = Ui.Host(a, c => v = new View(c));
        // The bar gets its value and size from the content during a step, so the first reading
        // comes after one.
        host.Step();
        Assert.Equal(1f, v.bar.value);                 // at the top
        Assert.Equal(0.25f, v.bar.size, 4);            // 100 of 400 shown
        // The handle covers a quarter of the area and stands at the top, so its lower edge is at 1
        // - 0.25 = 0.75.
        Assert.Equal(new Vector2(0, 0.75f), v.handle.anchorMin);

        // Setting the bar moves the content at once; no step lies between the assignment and the
        // check.
        v.bar.value = 0;                               // the bottom
        Assert.Equal(300f, v.list.anchoredPosition.y, 3);
        Assert.Equal(0f, v.scroll.verticalNormalizedPosition, 4);
        v.bar.value = 1.7f;                            // clamped: back to the top
        Assert.Equal(0f, v.list.anchoredPosition.y, 3);

        // The other direction: the view is set, and the bar is read after a step. Half of the 300
        // range is 150.
        v.scroll.verticalNormalizedPosition = 0.5f;
        host.Step();
        Assert.Equal(150f, v.list.anchoredPosition.y, 3);
        Assert.Equal(0.5f, v.bar.value, 4);
    }

    [Fact]
    public void Swapping_the_content_scrolls_the_new_panel_and_refreshes_the_bar()
    {
        using var a = new TestAssets();
        View v = null!;
        using var host = Ui.Host(a, c => v = new View(c));
        host.Step();
        // The second panel is 200 high, so the bar should show 100 / 200 = 0.5 and the scroll
        // range shrinks to 100.
        v.list.gameObject.SetActive(false);
        v.other.gameObject.SetActive(true);
        v.scroll.content = v.other;
        host.Step();
        Assert.Equal(0.5f, v.bar.size, 4);
        Assert.Equal(1f, v.bar.value);
        v.bar.value = 0;
        Assert.Equal(100f, v.other.anchoredPosition.y, 3);
        Assert.Equal(0f, v.list.anchoredPosition.y, 3); // the old content stays as it was
    }

    [Fact]
    public void Dragging_inside_the_view_scrolls_and_stops_at_the_ends()
    {
        using var a = new TestAssets();
        View v = null!;
        using var host = Ui.Host(a, c => v = new View(c));
        host.Step();
        host.Press(Ui.Screen(0, -20));
        // The view ends 50 above the centre, so this also shows that a drag goes on after the
        // pointer has left the view. One pixel is one canvas unit, hence an offset of exactly 100.
        host.DragTo(Ui.Screen(0, 80));                 // 100 pixels up
        Assert.Equal(100f, v.list.anchoredPosition.y, 2);
        Assert.Equal(1 - 100f / 300f, v.bar.value, 3);
        // Far more than the range. The offset is checked before the release, so the stop at 300
        // must hold during the drag itself.
        host.DragTo(Ui.Screen(0, 2000));
        Assert.Equal(300f, v.list.anchoredPosition.y, 2);
        host.Release();
        Assert.Equal(0f, v.bar.value);
    }

    [Fact]
    public void A_drag_that_starts_on_a_button_in_the_list_scrolls_instead_of_clicking()
    {
        using var a = new TestAssets();
        View v = null!;
        int clicks = 0;
        using var host = Ui.Host(a, c =>
        {
            v = new View(c);
            // The list's top is at y 50 on the canvas, so a centre 30 below it puts the button
            // over y 0 to 40.
            var b = Ui.Rect("0Panel1", v.list, Vector2.zero, new Vector2(80, 40));
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 1);
            b.anchoredPosition = new Vector2(0, -30);   // 20 above the view's centre
            Ui.Add<Image>(b);
            Ui.Add<Button>(b).onClick.AddListener(() => clicks++);
        });
        host.Step();
        // A plain tap must click first; otherwise the missing click after the drag would prove
        // nothing.
        host.TapAt(Ui.Screen(0, 20));
        Assert.Equal(1, clicks);
        host.Press(Ui.Screen(0, 20));
        // The list follows the pointer by 40, so the button is still under it at the release. Only
        // the drag can be what holds the click back.
        host.DragTo(Ui.Screen(0, 60), 2);
        host.Release();
        Assert.Equal(1, clicks);
        Assert.Equal(40f, v.list.anchoredPosition.y, 2);
        // A button scrolled out of the view is clipped away from the pointer.
        host.TapAt(Ui.Screen(0, 60));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Code_may_move_the_content_past_the_ends_only_on_an_axis_the_view_leaves_alone()
    {
        using var a = new TestAssets();
        View v = null!;
        using var host = Ui.Host(a, c => v = new View(c));
        host.Step();
        // The test writes the position directly, past the top end; the next step must bring it
        // back because the vertical axis is still on.
        v.list.localPosition += new Vector3(0, -1, 0); // one unit above the top
        host.Step();
        Assert.Equal(0f, v.list.anchoredPosition.y, 4);
        Assert.Equal(1f, v.bar.value);                 // exactly 1 at the top

        // With the axis off, 500 lies well beyond the range of 300 and still has to survive a
        // step.
        v.scroll.vertical = false;                     // the writing test scrolls the list itself
        v.list.localPosition += new Vector3(0, 500, 0);
        host.Step();
        Assert.Equal(500f, v.list.anchoredPosition.y, 3);
    }

    /// <summary>A row's own layout, counting the passes that arrange it.</summary>
    private sealed class CountingLayout : LayoutGroup
    {
        public int arranged;
        /// <summary>
        /// Only counts and moves no child, so a label stays where a test puts it.
        /// </summary>
        internal override void Arrange(RectTransform self, List<RectTransform> children) => arranged++;
    }

    /// <summary>The 200 x 100 view over a grid of rows 200 x 20, each with a picture, a counting layout and a label that may run past it.</summary>
    private static (SceneHost host, ScrollRect scroll, RectTransform grid) LongList(TestAssets a, int rows)
    {
        ScrollRect scroll = null!;
        RectTransform grid = null!;
        var host = Ui.Host(a, c =>
        {
            var view = Ui.Rect("ScrollRect", c, Vector2.zero, new Vector2(200, 100));
            Ui.Add<Image>(view);
            Ui.Add<RectMask2D>(view);
            scroll = Ui.Add<ScrollRect>(view);
            scroll.horizontal = false;
            // The grid is as high as its rows together: 10 rows make 200 and 1000 rows make 20000,
            // both more than the view's 100.
            grid = Ui.Rect("Grid", view, Vector2.zero, new Vector2(200, rows * 20));
            grid.pivot = new Vector2(0.5f, 1);
            grid.anchorMin = grid.anchorMax = new Vector2(0.5f, 1);
            grid.anchoredPosition = Vector2.zero;
            var layout = Ui.Add<GridLayoutGroup>(grid);
            // A cell as wide as the grid leaves room for one column, so row i starts i * 20 below
            // the top.
            layout.cellSize = new Vector2(200, 20);
            scroll.content = grid;
            for (int i = 0; i < rows; i++)
            {
                var row = Ui.Rect("row" + i, grid, Vector2.zero, new Vector2(200, 20));
                Ui.Add<Image>(row);
                Ui.Add<CountingLayout>(row);
                var label = Ui.Add<Text>(Ui.Rect("Label", row, new Vector2(60, 0), new Vector2(80, 20)));
                label.text = "row " + i;
                label.horizontalOverflow = HorizontalWrapMode.Overflow;
            }
        });
        // The host passes to the caller, who must dispose it; the tests do so through a using on
        // _h.
        return (host, scroll, grid);
    }

    /// <summary>
    /// Asks the canvas above the grid for its draw list and turns it into object paths in list
    /// order. An object with two graphics appears twice.
    /// </summary>
    private static List<string> Drawn(RectTransform grid)
    {
        var list = new List<Graphic>();
        grid.gameObject.GetComponentInParent<Canvas>()!.GetDrawList(list);
        return list.Select(g => g.transform.GetPath()).ToList();
    }

    /// <summary>
    /// Sums the passes over all rows, so a single row laid out again changes the result. Each child
    /// of the grid must carry a CountingLayout.
    /// </summary>
    private static int Arranged(RectTransform grid) =>
        Enumerable.Range(0, grid.childCount).Sum(i => grid.GetChild(i).gameObject.GetComponent<CountingLayout>()!.arranged);

    [Fact]
    public void An_idle_long_list_costs_its_visible_rows_only_it_lays_nothing_out_again_and_draws_the_rows_in_view()
    {
        var drawn = new List<List<string>>();
        // Both sizes run through the same steps, so equal draw lists show that the number of rows
        // does not matter.
        foreach (int rows in (int[])[10, 1000])
        {
            using var a = new TestAssets();
            var (host, _, grid) = LongList(a, rows);
            using var _h = host;
            // The first steps do the initial layout; the count is taken after them and must then
            // stand still for ten more.
            host.Step(3);
            int before = Arranged(grid);
            host.Step(10);
            Assert.Equal(before, Arranged(grid));
            drawn.Add(Drawn(grid));
        }
        Assert.Equal(drawn[0], drawn[1]);
        // The five rows in the view (and the sixth, touching its lower edge), with their labels.
        Assert.Contains("Canvas/ScrollRect/Grid/row4/Label", drawn[1]);
        // Row 7 starts 140 below the top, clear of the view's lower edge at 100.
        Assert.DoesNotContain("Canvas/ScrollRect/Grid/row7", drawn[1]);
    }

    [Fact]
    public void A_row_changed_while_scrolled_away_is_laid_out_and_drawn_as_changed_once_in_view()
    {
        using var a = new TestAssets();
        var (host, scroll, grid) = LongList(a, 1000);
        using var _h = host;
        host.Step(3);
        var row = (RectTransform)grid.GetChild(500);
        var layout = row.gameObject.GetComponent<CountingLayout>()!;
        int arranged = layout.arranged;
        var label = (RectTransform)row.Find("Label")!;
        // Two changes to a row 10000 below the top: the label moves from 60 to -60, and it gains a
        // second graphic that the draw list must show later.
        label.anchoredPosition = new Vector2(-60, 0);
        row.Find("Label")!.gameObject.AddComponent<Image>();
        host.Step();
        Assert.True(layout.arranged > arranged);
        Assert.DoesNotContain("Canvas/ScrollRect/Grid/row500", Drawn(grid));

        // Position 1 is the top, so the wanted offset is taken as a share of the range and
        // subtracted: 500 * 20 = 10000 out of 20000 - 100 = 19900 gives about 0.4975.
        scroll.verticalNormalizedPosition = 1 - 500 * 20f / (1000 * 20 - 100);
        host.Step();
        var drawn = Drawn(grid);
        // The row's picture comes first, then the label's path twice, for its text and the added
        // image. The row's path is 29 characters long, so the filter accepts it only when it ends
        // there or goes on to a child.
        Assert.Equal(["Canvas/ScrollRect/Grid/row500", "Canvas/ScrollRect/Grid/row500/Label", "Canvas/ScrollRect/Grid/row500/Label"],
            drawn.Where(p => p.StartsWith("Canvas/ScrollRect/Grid/row500", StringComparison.Ordinal) && (p.Length == 29 || p[29] == '/')));
        Assert.DoesNotContain("Canvas/ScrollRect/Grid/row0", drawn);
        Assert.Equal(-60f, label.anchoredPosition.x, 3);
        // The row sits at the view's top.
        row.WorldBounds2D(out _, out var rowTop);
        ((RectTransform)scroll.transform).WorldBounds2D(out _, out var viewTop);
        Assert.Equal(viewTop.y, rowTop.y, 3);
    }
}

public class SliderTests
{
    [Fact]
    public void A_progress_slider_clamps_its_value_and_stretches_its_fill_to_it()
    {
        using var a = new TestAssets();
        Slider slider = null!;
        RectTransform fill = null!;
        var seen = new List<float>();
        using var host = Ui.Host(a, c =>
        {
            var bar = Ui.Rect("DataManagerDLBarBG0", c, Vector2.zero, new Vector2(300, 20));
            fill = Ui.Rect("Fill", bar, Vector2.zero, Vector2.zero);
            Ui.Add<Image>(fill);
            slider = Ui.Add<Slider>(bar);
            slider.fillRect = fill;
        });
        // The listener joins after the build, so seen holds just the changes made below.
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 12f / 51f;
        host.Step();
        Assert.Equal(new Vector2(12f / 51f, 1), fill.anchorMax);
        // The fill has no size of its own; its width is the value's share of the bar, 300 * 12 /
        // 51, or about 70.6.
        Assert.Equal(300 * 12f / 51f, fill.rect.width, 3);
        slider.enabled = false;             // an idle row: the bar keeps what it shows
        // No step follows, so a disabled slider must move its fill in the setter.
        slider.value = 7;
        Assert.Equal(1f, slider.value);
        Assert.Equal(300f, fill.rect.width, 3);
        slider.value = -1;
        Assert.Equal(0f, fill.rect.width, 3);
        // Listeners get the clamped values: 1 for the 7 and 0 for the -1.
        Assert.Equal([12f / 51f, 1f, 0f], seen);
    }
}
