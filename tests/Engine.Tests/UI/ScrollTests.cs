using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class ScrollTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(float.NaN, 0f)]
    public void A_scroll_bar_keeps_its_value_between_0_and_1(float set, float expected)
    {
        using var a = new TestAssets();
        Scrollbar bar = null!;
        using var host = Ui.Host(a, c => bar = Ui.Add<Scrollbar>(Ui.Rect("Scrollbar", c, Vector2.zero, new Vector2(20, 200))));
        bar.value = set;
        Assert.Equal(expected, bar.value);
        bar.size = 3;
        Assert.Equal(1f, bar.size);
    }

    /// <summary>A 200 x 100 view clipping a 200 x 400 list anchored at its top, with a vertical bar whose handle sits in a sliding area.</summary>
    private sealed class View
    {
        public ScrollRect scroll = null!;
        public RectTransform list = null!, other = null!, handle = null!;
        public Scrollbar bar = null!;

        public View(RectTransform canvas)
        {
            var view = Ui.Rect("ScrollRect", canvas, Vector2.zero, new Vector2(200, 100));
            Ui.Add<Image>(view);
            Ui.Add<RectMask2D>(view);
            scroll = Ui.Add<ScrollRect>(view);
            list = Top(Ui.Rect("PanelTingLiList", view, Vector2.zero, new Vector2(200, 400)));
            other = Top(Ui.Rect("PanelYueDuList", view, Vector2.zero, new Vector2(200, 200)));
            other.gameObject.SetActive(false);
            scroll.content = list;
            scroll.horizontal = false;
            var barRt = Ui.Rect("Scrollbar", canvas, new Vector2(120, 0), new Vector2(20, 100));
            var area = Ui.Rect("Sliding Area", barRt, Vector2.zero, Vector2.zero);
            area.anchorMin = Vector2.zero;
            area.anchorMax = Vector2.one;
            handle = Ui.Rect("Handle", area, Vector2.zero, Vector2.zero);
            Ui.Add<Image>(handle);
            bar = Ui.Add<Scrollbar>(barRt);
            bar.handleRect = handle;
            bar.direction = Direction.BottomToTop;
            scroll.verticalScrollbar = bar;
        }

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
        host.Step();
        Assert.Equal(1f, v.bar.value);                 // at the top
        Assert.Equal(0.25f, v.bar.size, 4);            // 100 of 400 shown
        Assert.Equal(new Vector2(0, 0.75f), v.handle.anchorMin);

        v.bar.value = 0;                               // the bottom
        Assert.Equal(300f, v.list.anchoredPosition.y, 3);
        Assert.Equal(0f, v.scroll.verticalNormalizedPosition, 4);
        v.bar.value = 1.7f;                            // clamped: back to the top
        Assert.Equal(0f, v.list.anchoredPosition.y, 3);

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
        host.DragTo(Ui.Screen(0, 80));                 // 100 pixels up
        Assert.Equal(100f, v.list.anchoredPosition.y, 2);
        Assert.Equal(1 - 100f / 300f, v.bar.value, 3);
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
            var b = Ui.Rect("0Panel1", v.list, Vector2.zero, new Vector2(80, 40));
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 1);
            b.anchoredPosition = new Vector2(0, -30);   // 20 above the view's centre
            Ui.Add<Image>(b);
            Ui.Add<Button>(b).onClick.AddListener(() => clicks++);
        });
        host.Step();
        host.TapAt(Ui.Screen(0, 20));
        Assert.Equal(1, clicks);
        host.Press(Ui.Screen(0, 20));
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
        v.list.localPosition += new Vector3(0, -1, 0); // one unit above the top
        host.Step();
        Assert.Equal(0f, v.list.anchoredPosition.y, 4);
        Assert.Equal(1f, v.bar.value);                 // exactly 1 at the top

        v.scroll.vertical = false;                     // the writing test scrolls the list itself
        v.list.localPosition += new Vector3(0, 500, 0);
        host.Step();
        Assert.Equal(500f, v.list.anchoredPosition.y, 3);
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
        slider.onValueChanged.AddListener(seen.Add);
        slider.value = 12f / 51f;
        host.Step();
        Assert.Equal(new Vector2(12f / 51f, 1), fill.anchorMax);
        Assert.Equal(300 * 12f / 51f, fill.rect.width, 3);
        slider.enabled = false;             // an idle row: the bar keeps what it shows
        slider.value = 7;
        Assert.Equal(1f, slider.value);
        Assert.Equal(300f, fill.rect.width, 3);
        slider.value = -1;
        Assert.Equal(0f, fill.rect.width, 3);
        Assert.Equal([12f / 51f, 1f, 0f], seen);
    }
}
