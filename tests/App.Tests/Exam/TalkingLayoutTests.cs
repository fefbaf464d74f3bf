using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// Question texts: pinyin boxes over their characters, in order, wrapped into rows by their measured widths, and the
/// shared offset the question displays place a second text by.
/// </summary>
[Collection("AppStatics")]
public sealed class TalkingLayoutTests
{
    private const float Yzou = 0.3f;

    // The tokens as the layout left them: a word's syllables separated by "&".
    private static string[] Talk(PinyinBoxes scene, string pinyin, string hanzi, float kuan, float mode, float juli = 0)
    {
        var tokens = pinyin.Split(' ');
        Talking.talk(tokens, hanzi, kuan, 15, 15, 0, scene.Parent, juli, Yzou, 3, 0.415f, mode);
        return tokens;
    }

    // Each line as (pinyin box, character box, row) in order; wide enough for one row unless the row says otherwise.
    public static TheoryData<string, string, float, string[]> Lines => new()
    {
        { "ni3 hao3", "你好", 7.1f, ["nǐ|你|0", "hǎo|好|0"] },
        { "peng2you3", "朋友", 7.1f, ["péngyǒu|朋友|0"] },
        // A word with its mark takes all three characters; a lone full-width mark shows with a blank before it.
        { "ni3hao3, wo3 hen3 hao3 。", "你好，我很好。", 7.1f, ["nǐhǎo,|你好，|0", "wǒ|我|0", "hěn|很|0", "hǎo|好|0", ".| 。|0"] },
        // A syllable with its mark is one syllable: it takes one character, and the mark's character goes to the next.
        { "hao3, ni3", "好，你", 7.1f, ["hǎo,|好|0", "nǐ|,|0"] },
        { "wo3 % ni3", "我_你", 7.1f, ["wǒ|我|0", " |_|0", "nǐ|你|0"] },
        // More syllables than characters: the last boxes show no characters instead of failing.
        { "wo3 ai4 ni3 men5", "我爱", 7.1f, ["wǒ|我|0", "ài|爱|0", "nǐ||0", "men||0"] },
        { "ni3men5hao3", "你们", 7.1f, ["nǐmenhǎo|你们|0"] },
        // Two blanks in a row leave an empty token: it takes no box and no character.
        { "ni3  hao3", "你好", 7.1f, ["nǐ|你|0", "hǎo|好|0"] },
        // Fewer syllables than characters: the rest is not shown.
        { "ni3", "你好", 7.1f, ["nǐ|你|0"] },
        { "wo3 shi4 xue2sheng5 ni3 ne5 ？", "我是学生你呢？", 3f, ["wǒ|我|0", "shì|是|0", "xuésheng|学生|0", "nǐ|你|1", "ne|呢|1", "?|?|1"] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_token_gets_its_pinyin_and_characters_in_order_on_its_row(string pinyin, string hanzi, float kuan, string[] expected)
    {
        using var scene = new PinyinBoxes();
        var tokens = Talk(scene, pinyin, hanzi, kuan, mode: 0);
        var boxes = scene.Boxes();
        Assert.Equal(expected, boxes.Select((b, i) => $"{b.Pinyin.text}|{b.Hanzi.text}|{Row(scene, i)}").ToArray());
        AssertRowsFollowMeasuredWidths(boxes, tokens.Where(t => t.Length > 0).ToArray(), kuan, startX: -3.55f);
    }

    private static int Row(PinyinBoxes scene, int i)
    {
        float y = PinyinBoxes.At(scene.Boxes()[i].Pinyin).y - (i == 0 ? 0.152f : 0);
        return (int)MathF.Round(-y / 0.86f);
    }

    // The geometry of a question text, recomputed from the engine's text measurement: the first box hangs from its
    // upper left corner at the start, each next box sits 0.15 after the one before, a box that brings the row to the
    // wrap width opens the next row 0.86 lower, and narrow boxes get their minimum widths.
    private static void AssertRowsFollowMeasuredWidths(List<(TextMesh Pinyin, TextMesh Hanzi)> boxes, string[] tokens, float kuan, float startX)
    {
        float sum = 0, y = 0, prevX = 0, prevW = 0;
        for (int i = 0; i < boxes.Count; i++)
        {
            var (py, hz) = boxes[i];
            bool word = tokens[i].Contains('&');
            float measured = PinyinBoxes.Measured(py.text, 0.05f, 65);
            float w = word && measured < 0.8f ? 0.8f : !word && measured < 0.2f ? 0.25f : measured;
            Assert.Equal(w, PinyinBoxes.Width(py), 3);
            sum += w + 0.15f;
            bool wrap = sum >= kuan;
            if (wrap) { y -= 0.86f; sum = 0; }
            float x = i == 0 ? (wrap ? -2.4f : startX) : wrap ? -2.51f : i == 1 ? prevX + prevW + w / 2 + 0.15f : prevX + prevW / 2 + w / 2 + 0.15f;
            var at = PinyinBoxes.At(py);
            Assert.True(MathF.Abs(at.x - x) < 1e-3 && MathF.Abs(at.y - (i == 0 ? y + 0.152f : y)) < 1e-3, $"box {i} \"{py.text}\" at {at}, not ({x}, {y})");
            Assert.Equal(i == 0 ? TextAnchor.UpperLeft : TextAnchor.MiddleCenter, py.anchor);
            if (i > 0) PinyinBoxes.Near(new Vector3(0, -0.04f - Yzou, 0), PinyinBoxes.At(hz));
            prevX = x;
            prevW = w;
        }
    }

    [Theory]
    [InlineData("peng2you3", "朋友")]      // characters wider than their pinyin
    [InlineData("zhuang4", "壮")]          // characters narrower than their pinyin: centred under it
    [InlineData(",", "，")]                // a narrow mark takes the minimum box
    public void The_first_characters_hang_under_the_first_pinyin_by_their_measured_widths(string pinyin, string hanzi)
    {
        using var scene = new PinyinBoxes();
        Talk(scene, pinyin, hanzi, 7.1f, mode: 0);
        var (py, hz) = scene.Boxes()[0];
        bool word = pinyin.Count(char.IsDigit) >= 2;
        float wP = PinyinBoxes.Width(py), wH = PinyinBoxes.Measured(hz.text, 0.05f, 80);
        float dy = (word ? 0.04f : 0.01f) - Yzou;
        var expected = wH > wP ? new Vector3(word ? 0 : -0.05f, dy, 0) : new Vector3((wP - wH) / 2, dy, 0);
        PinyinBoxes.Near(expected, PinyinBoxes.At(hz));
        Assert.Equal(TextAnchor.UpperLeft, hz.anchor);
    }

    [Fact]
    public void A_first_box_that_wraps_alone_is_followed_on_its_row_by_a_box_that_fits()
    {
        using var scene = new PinyinBoxes();
        Talk(scene, "zhuang4zhuang4zhuang4 ni3", "壮壮壮你", PinyinBoxes.Measured("zhuàngzhuàngzhuàng", 0.05f, 65) + 0.1f, mode: 0);
        var boxes = scene.Boxes();
        var first = PinyinBoxes.At(boxes[0].Pinyin);
        float w0 = PinyinBoxes.Width(boxes[0].Pinyin), w1 = PinyinBoxes.Width(boxes[1].Pinyin);
        PinyinBoxes.Near(new Vector3(-2.4f, -0.86f + 0.152f, 0), first);
        // Left with the first box's wrap, the second would be put on top of it at the start of a wrapped row.
        PinyinBoxes.Near(new Vector3(-2.4f + w0 + w1 / 2 + 0.15f, -0.86f, 0), PinyinBoxes.At(boxes[1].Pinyin));
        Assert.Equal(0.68f - 0.68f, ZQTiMuClick.zq_juliAB, 4);
    }

    [Fact]
    public void The_offset_of_a_second_text_drops_by_each_wrapped_row_of_a_first_text_and_returns_after_the_second()
    {
        using var scene = new PinyinBoxes();
        ZQTiMuClick.zq_juliAB = 5;
        Talk(scene, "a1 a1 a1 a1 a1 a1", "啊啊啊啊啊啊", 0.9f, mode: 0);
        Assert.Equal(3, scene.Boxes().Select((_, i) => Row(scene, i)).Distinct().Count());
        Assert.Equal(0.68f - 2 * 0.68f, ZQTiMuClick.zq_juliAB, 4); // set to 0.68 first, then two wraps

        Talk(scene, "a1 a1 a1", "啊啊啊", 0.9f, mode: 1);
        Assert.Equal(0.68f, ZQTiMuClick.zq_juliAB);
        ZQTiMuClick.zq_juliAB = 0;
        Talk(scene, "a1 a1 a1", "啊啊啊", 0.9f, mode: 3);
        Assert.Equal(0.68f, ZQTiMuClick.zq_juliAB);
        Assert.Equal(-1.5f, PinyinBoxes.At(scene.Boxes()[0].Pinyin).x);
        ZQTiMuClick.zq_juliAB = 0;
        Talk(scene, "a1 a1 a1 a1 a1 a1", "啊啊啊啊啊啊", 0.9f, mode: 2);
        Assert.Equal(0, ZQTiMuClick.zq_juliAB);
    }

    [Theory]
    [InlineData("hao3")]
    [InlineData("ni3 hao3 ma5 wo3 hen3 hao3 xie4xie5 ni3 ni3 ne5")]
    public void Mode_2_keeps_one_row_centred_on_the_parent(string pinyin)
    {
        using var scene = new PinyinBoxes();
        Talk(scene, pinyin, "你好吗我很好谢谢你你呢", 1f, mode: 2, juli: 0.4f);
        var boxes = scene.Boxes();
        Assert.Single(boxes.Skip(1).Select(b => PinyinBoxes.At(b.Pinyin).y).Append(0f).Distinct());
        var last = boxes[^1].Pinyin;
        float w = PinyinBoxes.Width(last);
        // The row runs from the first box's left edge at 0 to the last box's right edge.
        float right = boxes.Count == 1 ? w : PinyinBoxes.At(last).x + w / 2;
        PinyinBoxes.Near(new Vector3(-right / 2, 0.4f, -1), scene.Block().localPosition);
    }

    [Fact]
    public void The_block_is_an_invisible_framed_child_of_the_parent_at_its_offset_and_words_are_rewritten_for_the_caller()
    {
        using var scene = new PinyinBoxes(parentScale: 2);
        var tokens = new[] { "ni3hao3,", "peng2you3" };
        Talking.talk(tokens, "你好，朋友", 7.1f, 15, 15, 0, scene.Parent, 0.68f, Yzou, 3, 0.415f, 0);
        var block = scene.Block();
        Assert.Equal("VJ-linshiduihuakuang", block.gameObject.name);
        Assert.Equal(new Vector3(0, 0.68f, -1), block.localPosition);
        Assert.Equal(Vector3.one, block.localScale);
        var frame = block.GetComponent<SpriteRenderer>()!;
        Assert.NotNull(frame.sprite);
        Assert.Equal(0, frame.color.a);
        Assert.Equal(new Vector3(frame.sprite!.size.x, frame.sprite.size.y, 0.2f), block.GetComponent<BoxCollider>()!.size);
        Assert.Equal(["ni3&hao3&,", "peng2&you3"], tokens);
    }

    [Fact]
    public void Boxes_take_the_fonts_of_the_scenes_font_objects_and_the_default_face_without_them()
    {
        using var scene = new PinyinBoxes();
        Talk(scene, "ni3", "你", 7.1f, mode: 0);
        Assert.Null(scene.Boxes()[0].Pinyin.font);

        var pinyinFont = new Font("pinyin", null);
        var hanziFont = new Font("hanzi", null);
        new GameObject("VJ-ziticaizhi").AddComponent<Text>().font = pinyinFont;
        new GameObject("VJ-heiti").AddComponent<Text>().font = hanziFont;
        Talk(scene, "ni3", "你", 7.1f, mode: 0);
        var (py, hz) = scene.Boxes()[0];
        Assert.Same(pinyinFont, py.font);
        Assert.Same(hanziFont, hz.font);
    }

    [Fact]
    public void A_mode_outside_0_to_3_is_refused()
    {
        using var scene = new PinyinBoxes();
        Assert.Throws<ArgumentOutOfRangeException>(() => Talk(scene, "ni3", "你", 7.1f, mode: 0.5f));
    }
}
