/*
 * Checks the arithmetic behind image quads, text lines and rectangles with numbers that can be
 * worked out by hand. Most tests build objects that belong to no scene and read the result
 * straight from the component, with no frame run. The two that need lookups, prefabs or the UI
 * passes start a host and step it. The text tests replace the static TextMetrics.CharWidth, which
 * is shared state, and put it back in a finally block.
 */
using Lantern.Engine.UI;

namespace Lantern.Engine.Tests.UI;

public class ImageFillTests
{
    // The download bar: 13 x 7, its sprite the right half of a 64 x 32 picture, filled from the left.
    [Theory]
    [InlineData(ImageType.Filled, 0.25f, 3.25f, 0.125f)]
    [InlineData(ImageType.Filled, 1.5f, 13f, 0.5f)]     // clamped to 1
    [InlineData(ImageType.Simple, 0.25f, 13f, 0.5f)]    // a simple image ignores the fill
    public void A_filled_image_shows_the_left_part_of_its_rectangle_and_sprite(ImageType type, float fill, float width, float uvWidth)
    {
        // The sprite starts at 32 of 64 pixels, so its uv begins at 0.5 and is 0.5 wide. A fill of
        // 0.25 scales both widths: 13 x 0.25 = 3.25 and 0.5 x 0.25 = 0.125.
        var tex = new Texture2D("A2", 64, 32);
        var go = new GameObject("DownloadPercent", (Scene?)null);
        // Must come before the cast below, because adding a UI component is what turns the plain
        // transform into a RectTransform.
        var img = go.AddComponent<Image>();
        ((RectTransform)go.transform).sizeDelta = new Vector2(13, 7);
        img.sprite = new Sprite(tex, new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        img.imageType = type;
        img.fillAmount = fill;
        Assert.True(img.GetDrawQuad(out var local, out var uv));
        // The left edge is the same in all three cases, half of 13 left of the centre pivot,
        // because the fill trims from the right.
        Assert.Equal(-6.5f, local.x);
        Assert.Equal(width, local.width, 4);
        Assert.Equal(0.5f, uv.x);
        Assert.Equal(uvWidth, uv.width, 4);
    }

    [Fact]
    public void A_filled_image_at_zero_draws_nothing()
    {
        var img = new GameObject("bar", (Scene?)null).AddComponent<Image>();
        img.imageType = ImageType.Filled;
        // The setter clamps, so reading it back gives 0, and GetDrawQuad then returns false in
        // place of handing out a quad of no width.
        img.fillAmount = -3;
        Assert.Equal(0f, img.fillAmount);
        Assert.False(img.GetDrawQuad(out _, out _));
    }
}

public class TextLayoutTests
{
    // Measured with a fixed metric: wide characters as wide as the size, others half as wide.
    [Theory]
    [InlineData("你好世界朋友", 100f, 100f, new[] { "你好世界朋", "友" })]
    [InlineData("ab cd ef", 50f, 100f, new[] { "ab cd", "ef" })]
    [InlineData("abcdefgh", 30f, 100f, new[] { "abc", "def", "gh" })]   // no blank: breaks where it must
    [InlineData("Lesson 1\n你好", 500f, 100f, new[] { "Lesson 1", "你好" })]
    [InlineData("a\nb\nc", 500f, 45f, new[] { "a", "b" })]            // the third line does not fit in 45
    public void Text_breaks_at_line_feeds_and_the_width_and_drops_lines_past_the_height(string text, float width, float height, string[] lines)
    {
        // The metric is static and so shared by all text; without the finally block a failed
        // assert would leave the fake one in place for later tests.
        var old = TextMetrics.CharWidth;
        // At size 20 a code point from 0x2E80 up is 20 wide and any other is 10, so the expected
        // breaks do not depend on a real font.
        TextMetrics.CharWidth = (_, cp, size) => cp >= 0x2E80 ? size : size / 2f;
        try
        {
            var t = new GameObject("TitleText", (Scene?)null).AddComponent<Text>();
            ((RectTransform)t.transform).sizeDelta = new Vector2(width, height);
            t.fontSize = 20;
            t.text = text;
            // Five wide characters fill 100 exactly and still fit, so the sixth wraps. "ab cd" is
            // 50 wide and the blank at the break is dropped. In the last case each line is 20
            // high: two need 40, and a third would need 60 where there are 45.
            Assert.Equal(lines, t.GetLines().Select(l => l.text));
        }
        finally { TextMetrics.CharWidth = old; }
    }

    [Fact]
    public void Alignment_and_overflow_place_the_lines()
    {
        var old = TextMetrics.CharWidth;
        TextMetrics.CharWidth = (_, cp, size) => cp >= 0x2E80 ? size : size / 2f;
        try
        {
            var t = new GameObject("DateText", (Scene?)null).AddComponent<Text>();
            ((RectTransform)t.transform).sizeDelta = new Vector2(100, 100);
            t.fontSize = 20;
            t.text = "你好\nab";
            t.alignment = TextAnchor.MiddleCenter;
            var lines = t.GetLines();
            // The numbers are the left edge, the top and the width. The first line is 40 wide, so
            // it starts at -20, and the block of two 20 high lines has its top at 20.
            Assert.Equal(new TextLine("你好", -20, 20, 40), lines[0]);   // a block of 40 centred on the pivot
            Assert.Equal(new TextLine("ab", -10, 0, 20), lines[1]);
            t.alignment = TextAnchor.LowerRight;
            // The right edge is at 50 and the line is 20 wide, so it starts at 30. The bottom is
            // at -50, which puts the top of the last line at -30.
            Assert.Equal(new TextLine("ab", 30, -30, 20), t.GetLines()[1]);
            t.text = "▼Listen First Part";
            // The text has 18 characters of 10 each, the triangle included since it lies below
            // 0x2E80. That is 180 in a width of 100, so it would wrap without the overflow
            // setting.
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            Assert.Single(t.GetLines());
        }
        finally { TextMetrics.CharWidth = old; }
    }
}

public class RectTransformTests
{
    [Fact]
    public void Setting_offsetMax_moves_only_the_upper_right_corner()
    {
        // The third argument gives the object a RectTransform without a UI component, and the cast
        // relies on it.
        var parent = (RectTransform)new GameObject("ScrollRect", (Scene?)null, true).transform;
        parent.sizeDelta = new Vector2(400, 600);
        var panel = (RectTransform)new GameObject("PanelScroll", (Scene?)null, true).transform;
        panel.SetParent(parent, false);
        // With the anchors on opposite corners the size is the parent's plus offsetMax minus
        // offsetMin: 400 - 30 - 10 = 360 and 600 - 40 - 20 = 540.
        panel.anchorMin = Vector2.zero;
        panel.anchorMax = Vector2.one;
        panel.offsetMin = new Vector2(10, 20);
        panel.offsetMax = new Vector2(-30, -40);
        Assert.Equal(new Vector2(360, 540), panel.rect.Size());
        panel.offsetMax = new Vector2(0, 0);
        // The setter has to adjust both size and position to keep the lower left corner in place;
        // changing the size alone would spread the change around the pivot.
        Assert.Equal(new Vector2(10, 20), panel.offsetMin);
        Assert.Equal(new Vector2(390, 580), panel.rect.Size());
        // Passing the current x back leaves the width at 390, while the height becomes 600 - 100 -
        // 20 = 480.
        panel.offsetMax = new Vector2(panel.offsetMax.x, -100); // the writing section resets only y
        Assert.Equal(new Vector2(390, 480), panel.rect.Size());
    }

    [Fact]
    public void A_child_keeps_its_anchored_position_when_its_parent_is_resized()
    {
        var parent = (RectTransform)new GameObject("Row", (Scene?)null, true).transform;
        parent.sizeDelta = new Vector2(200, 100);
        var child = (RectTransform)new GameObject("Lantern", (Scene?)null, true).transform;
        child.SetParent(parent, false);
        // Anchored to the parent's top left corner, which is (-100, 50) from its centre, so an
        // offset of (10, -10) gives (-90, 40). After the resize the corner is at (-200, 150) and
        // the same offset gives (-190, 140).
        child.anchorMin = child.anchorMax = new Vector2(0, 1);
        child.anchoredPosition = new Vector2(10, -10);
        Assert.Equal(new Vector3(-90, 40, 0), child.localPosition);
        parent.sizeDelta = new Vector2(400, 300);
        Assert.Equal(new Vector2(10, -10), child.anchoredPosition);
        Assert.Equal(new Vector3(-190, 140, 0), child.localPosition);
        parent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 277);
        Assert.Equal(277f, parent.rect.width);
    }

    [Fact]
    public void Adding_a_ui_component_turns_the_transform_into_a_rect_transform_in_place()
    {
        using var a = new TestAssets();
        using var host = a.Host(_ =>
        {
            // "row" sits between two siblings and has a child of its own, so that losing its place
            // in the order or its children during the swap would show.
            var list = new GameObject("List");
            new GameObject("before").transform.SetParent(list.transform);
            var row = new GameObject("row");
            row.transform.SetParent(list.transform);
            new GameObject("after").transform.SetParent(list.transform);
            new GameObject("child").transform.SetParent(row.transform);
            row.transform.localPosition = new Vector3(1, 2, -2);
            row.transform.localScale = new Vector3(2, 2, 1);
        });
        var rowGo = GameObject.Find("row")!;
        // Kept so that the test can check what becomes of a reference taken before the swap.
        var old = rowGo.transform;
        rowGo.AddComponent<Image>();
        var rt = Assert.IsType<RectTransform>(rowGo.transform);
        // The variable still holds an object, so this goes through the engine's own equality,
        // which treats a destroyed object as null. Assert.Null would compare the bare reference
        // and fail.
        Assert.True(old == null);                   // the old transform is gone
        Assert.Equal(1, rt.GetSiblingIndex());
        Assert.Same(rt, rt.Find("child")!.parent);
        Assert.Equal("List", rt.parent!.name);
        Assert.Equal(new Vector3(1, 2, -2), rt.localPosition);
        Assert.Equal(new Vector3(2, 2, 1), rt.lossyScale);
        // A lookup by the base type must find the replacement and not the transform that was
        // removed.
        Assert.Same(rt, rowGo.GetComponent<Transform>());
        // Runs a frame over the swapped transform. The test then searches the host's log, where an
        // exception from a pass would appear.
        host.Step();
        Assert.DoesNotContain(host.Log, l => l.Contains("Exception"));
    }

    [Fact]
    public void A_layout_gives_rect_fields_and_a_copy_keeps_them_with_listeners_of_its_own()
    {
        using var a = new TestAssets().Text("UI/row.prefab", """
            {"name": "Row", "components": [
               {"type": "RectTransform", "anchorMin": [0, 1], "anchorMax": [0, 1], "pivot": [0, 1], "sizeDelta": [280, 50], "anchoredPosition": [5, -5]},
               {"type": "Image", "color": "#FF000080"},
               {"type": "Button"}],
             "children": [{"name": "TitleText", "components": [
               {"type": "RectTransform", "anchoredPosition": [8, 0], "sizeDelta": [220, 70]},
               {"type": "Text", "fontSize": 25, "alignment": "MiddleLeft"}]}]}
            """);
        using var host = a.Host(s => LayoutReader.ReadSceneText("""
            {"objects": [{"name": "Canvas", "components": [{"type": "RectTransform"}, {"type": "Canvas"}, {"type": "CanvasScaler"}],
              "children": [{"name": "Grid", "components": [{"type": "RectTransform", "sizeDelta": [300, 620]}]}]}]}
            """, s));
        var grid = (RectTransform)GameObject.Find("Canvas/Grid")!.transform;
        var template = Resources.Load<GameObject>("UI/row")!;
        // Two copies of one template, so that a listener added to the first would show up on the
        // second if they shared their click event.
        var one = EngineObject.Instantiate(template, grid);
        var two = EngineObject.Instantiate(template, grid);
        int clicks = 0;
        one.GetComponent<Button>()!.onClick.AddListener(() => clicks++);
        host.Step();
        var rt = (RectTransform)one.transform;
        Assert.Equal(new Vector2(5, -5), rt.anchoredPosition);
        // The grid is 300 x 620, so its top left corner is (-150, 310) from its centre, and (5,
        // -5) from there is (-145, 305). The row's pivot is its own top left corner, so
        // localPosition is that corner.
        Assert.Equal(new Vector3(-145, 305, 0), rt.localPosition);   // top-left corner 5 in from the grid's
        Assert.Equal(new Vector2(8, 0), ((RectTransform)rt.Find("TitleText")!).anchoredPosition);
        Assert.Equal(TextAnchor.MiddleLeft, rt.Find("TitleText")!.GetComponent<Text>()!.alignment);
        Assert.Equal(0, two.GetComponent<Button>()!.onClick.listenerCount);
        // The last two hex digits are the alpha: 0x80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), one.GetComponent<Image>()!.color);
        Assert.Equal(1280f, ((RectTransform)GameObject.Find("Canvas")!.transform).rect.width);
    }
}
