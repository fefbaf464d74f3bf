using Lantern.App.Lesson;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using LessonScene = Lantern.App.Lesson.Scene;

namespace Lantern.App.Tests.Lesson;

/// <summary>
/// The lesson players' pinyin layouts: the knowledge cards' fixed pitch, the dialogue bubbles (with and without
/// pinyin) and the lyric lines, each with its own widths, wraps and placement of the block.
/// </summary>
[Collection("AppStatics")]
public sealed class PinyinCopiesTests
{
    private const float CardWidth = 2.77f, CardHeight = 3.8f, Pitch = 0.81f;

    private static PinyinBoxes Card() => new(CardWidth, CardHeight, parentScale: 1.5f);

    private static void CardText(PinyinBoxes scene, string pinyin, string hanzi) =>
        DHTalking.talk(pinyin.Split(' '), hanzi, CardWidth, 30, 35, 0.5f, scene.Parent, 12, 1, 4.5f, Pitch);

    // Box positions as "x,y" (two decimals), left to right.
    public static TheoryData<string, string, string[]> CardLines => new()
    {
        { "wo3 ai4 ni3", "我爱你", ["0.00,0.50", "0.81,0.50", "1.62,0.50"] },
        // The fourth pitch reaches the card width: a new row 0.7 lower, from x 0.
        { "wo3 ai4 ni3 hao3", "我爱你好", ["0.00,0.50", "0.81,0.50", "1.62,0.50", "0.00,-0.20"] },
        // A blank moves itself and what follows by 0.2; a syllable of eight or more letters by a 2.5th of the pitch.
        { "wo3 % ni3", "我 你", ["0.00,0.50", "1.01,0.50", "1.82,0.50"] },
        { "wo3 zhuang4,", "我壮，", ["0.00,0.50", "1.13,0.50"] },
        // Two blanks in a row: the empty token between them takes no pitch and no character.
        { "wo3  ai4", "我爱", ["0.00,0.50", "0.81,0.50"] },
    };

    [Theory]
    [MemberData(nameof(CardLines))]
    public void Card_boxes_stand_at_the_fixed_pitch_and_wrap_at_the_card_width(string pinyin, string hanzi, string[] positions)
    {
        using var scene = Card();
        CardText(scene, pinyin, hanzi);
        var boxes = scene.Boxes();
        Assert.Equal(positions, boxes.Select(b => $"{PinyinBoxes.At(b.Pinyin).x:0.00},{PinyinBoxes.At(b.Pinyin).y:0.00}").ToArray());
        Assert.All(boxes, b => Assert.Equal(new Vector3(Pitch, 0.35f, 0.2f), b.Pinyin.GetComponent<BoxCollider>()!.size));
        Assert.All(boxes, b => PinyinBoxes.Near(new Vector3(0, -1, 0), PinyinBoxes.At(b.Hanzi)));
    }

    [Fact]
    public void A_card_text_keeps_its_world_size_on_the_scaled_card_and_sits_at_a_twelfth_of_its_height()
    {
        using var scene = Card();
        CardText(scene, "wo3 ai4 ni3 。", "我爱你。");
        var block = scene.Block();
        PinyinBoxes.Near(new Vector3(0, CardHeight / 12, -1), block.localPosition);
        PinyinBoxes.Near(Vector3.one, block.lossyScale, "world scale");
        var boxes = scene.Boxes();
        // The pinyin carries a blank; the characters, marks included, are shown as written.
        Assert.Equal(["wǒ |我", "ài |爱", "nǐ |你", ". |。"], boxes.Select(b => $"{b.Pinyin.text}|{b.Hanzi.text}").ToArray());
        Assert.Equal(30, boxes[0].Pinyin.fontSize);
        Assert.Equal(35, boxes[0].Hanzi.fontSize);
    }

    [Fact]
    public void A_word_late_in_a_card_text_moves_the_block_left_by_its_last_box()
    {
        using var scene = Card();
        CardText(scene, "wo3 ai4 peng2you3", "我爱朋友");
        var last = scene.Boxes()[^1];
        Assert.Equal(["péngyǒu", "朋友"], new[] { last.Pinyin.text, last.Hanzi.text });
        float w = MathF.Max(Pitch, PinyinBoxes.Measured("朋友", 0.2f, 35));
        PinyinBoxes.Near(new Vector3(-(2 * Pitch - w / 2) / 2, CardHeight / 12, -1), scene.Block().localPosition);
    }

    // ---- dialogue ----

    private const float BubbleWidth = 4f, BubbleHeight = 2f;

    /// <summary>A dialogue on scene <paramref name="sceneIndex"/> whose scenes all have role layout <paramref name="roleLayout"/> and one line of bubble <paramref name="bubble"/>.</summary>
    private static Dialogue DialogueOn(PinyinBoxes scene, int sceneIndex = 0, int roleLayout = 0, int bubble = 1)
    {
        for (int s = 0; s <= sceneIndex; s++)
            jiexi.Scene.Add(new LessonScene { Roles = [new Roles { type = roleLayout }], Content = [new Content { Dialogs = bubble }] });
        var dialogue = new GameObject("Main Camera").AddComponent<Dialogue>();
        dialogue.CjIndex = sceneIndex;
        dialogue.Index = 0;
        dialogue.talking = Bubble("VJ-talking");
        dialogue.talking0[0] = scene.Parent;
        return dialogue;
    }

    private static GameObject Bubble(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider>().size = new Vector3(BubbleWidth, BubbleHeight, 1);
        return go;
    }

    private static float W51(string text) => PinyinBoxes.Measured(text, 0.05f, 51);

    [Fact]
    public void A_one_row_dialogue_line_packs_marks_narrow_and_is_centred_on_its_first_row()
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        var dialogue = DialogueOn(scene);
        dialogue.Talking("ni3 hao3 , wo3 。".Split(' '), "你好，我。", BubbleWidth);
        var boxes = scene.Boxes();
        Assert.Equal(["nǐ|你", "hǎo|好", ",|,", "wǒ|我", ".| 。"], boxes.Select(b => $"{b.Pinyin.text}|{b.Hanzi.text}").ToArray());
        float w0 = W51("nǐ"), w1 = W51("hǎo"), w3 = W51("wǒ");
        float x1 = w0 / 2 + w1 / 2 + 0.15f;
        float x2 = x1 + w1 / 2 + 0.035f + 0.05f;   // a mark: a narrow box, a small gap
        float x3 = x2 + 0.035f + w3 / 2 + 0.05f;   // after a mark: a small gap
        float x4 = x3 + w3 / 2 + 0.035f + 0.05f;   // the last box: narrow, a small gap
        float[] xs = [0, x1, x2, x3, x4];
        for (int i = 0; i < xs.Length; i++) PinyinBoxes.Near(new Vector3(xs[i], 0, 0), PinyinBoxes.At(boxes[i].Pinyin), $"box {i}");
        Assert.All(boxes, b => PinyinBoxes.Near(new Vector3(0, -0.4f, 0), PinyinBoxes.At(b.Hanzi)));
        Assert.Equal(0.07f, PinyinBoxes.Width(boxes[2].Pinyin));
        Assert.Equal(0.07f, PinyinBoxes.Width(boxes[4].Pinyin));
        // The line measure followed the first row to the box before the last.
        PinyinBoxes.Near(new Vector3(-x3 / 2, BubbleHeight / 5, -1), scene.Block().localPosition);
        Assert.Equal(0, dialogue.Y);
    }

    public static TheoryData<string, string, string[]> DialogueWords => new()
    {
        { "ni3hao3 peng2you3", "你好朋友", ["nǐhǎo|你好", "péngyǒu|朋友"] },
        // A word that ends in a mark keeps the mark and its character.
        { "peng2you3!", "朋友！", ["péngyǒu!|朋友！"] },
        { "ni3hao3", "你", ["nǐhǎo|你"] },
        { "ni3hao3  peng2you3", "你好朋友", ["nǐhǎo|你好", "péngyǒu|朋友"] },
    };

    [Theory]
    [MemberData(nameof(DialogueWords))]
    public void Words_written_together_are_one_box_and_a_line_of_words_only_is_not_moved_sideways(string pinyin, string hanzi, string[] expected)
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        DialogueOn(scene).Talking(pinyin.Split(' '), hanzi, BubbleWidth);
        Assert.Equal(expected, scene.Boxes().Select(b => $"{b.Pinyin.text}|{b.Hanzi.text}").ToArray());
        PinyinBoxes.Near(new Vector3(0, BubbleHeight / 5, -1), scene.Block().localPosition);
    }

    [Theory]
    [InlineData(1, 0)]      // the plain width
    [InlineData(3, 0.1f)]   // wider
    [InlineData(4, -0.7f)]  // narrower
    public void A_dialogue_line_wraps_where_its_bubble_number_sets_the_width_and_lowers_the_row_position(int bubble, float widthChange)
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        var dialogue = DialogueOn(scene, bubble: bubble);
        // The third box brings the sum to just past the wrap width: it opens the second row.
        float reach = W51("nǐ") + W51("hǎo") + W51("wǒ") + 3 * 0.15f;
        float kuan = reach + 0.5f - widthChange - 0.01f;
        dialogue.Y = 0;
        dialogue.Talking("ni3 hao3 wo3 ne5".Split(' '), "你好我呢", kuan);
        var boxes = scene.Boxes();
        Assert.Equal([0f, 0f, -0.9f, -0.9f], boxes.Select(b => PinyinBoxes.At(b.Pinyin).y).ToArray());
        // The box that wrapped opens the row at 0 (−0.15 plus its gap); the last box follows it narrow, a small gap on.
        PinyinBoxes.Near(new Vector3(0, -0.9f, 0), PinyinBoxes.At(boxes[2].Pinyin));
        PinyinBoxes.Near(new Vector3(W51("wǒ") / 2 + 0.035f + 0.05f, -0.9f, 0), PinyinBoxes.At(boxes[3].Pinyin));
        Assert.Equal(-0.9f, dialogue.Y);
        float x1 = W51("nǐ") / 2 + W51("hǎo") / 2 + 0.15f;
        var expected = bubble == 4 ? new Vector3(-2.75f, BubbleHeight / 4, -1) : new Vector3(-x1 / 2, BubbleHeight / 4, -1);
        PinyinBoxes.Near(expected, scene.Block().localPosition);

        // A hair wider and the line stays on one row.
        using var wide = new PinyinBoxes(BubbleWidth, BubbleHeight);
        var again = DialogueOn(wide, bubble: bubble);
        again.Talking("ni3 hao3 wo3 ne5".Split(' '), "你好我呢", kuan + 0.02f);
        Assert.All(wide.Boxes(), b => Assert.Equal(0, PinyinBoxes.At(b.Pinyin).y));
    }

    [Theory]
    [InlineData(0, 0, "line")]
    [InlineData(1, 0, "line")]
    [InlineData(1, 2, "single")]
    public void A_line_goes_into_its_own_bubble_except_in_later_scenes_with_role_pictures(int sceneIndex, int roleLayout, string bubble)
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        var dialogue = DialogueOn(scene, sceneIndex, roleLayout);
        dialogue.Talking(["ni3"], "你", BubbleWidth);
        var parent = bubble == "line" ? scene.Parent : dialogue.talking!;
        Assert.Equal(PinyinLayout.BlockName, PinyinBoxes.Block(parent).gameObject.name);
        Assert.Equal(Vector3.one, PinyinBoxes.Block(parent).localScale);
    }

    [Fact]
    public void A_bubble_4_line_of_a_later_scene_sits_at_a_fixed_height_and_a_line_without_a_bubble_stays_at_the_origin()
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        var dialogue = DialogueOn(scene, sceneIndex: 1, bubble: 4);
        dialogue.Talking(["ni3", "hao3"], "你好", BubbleWidth);
        PinyinBoxes.Near(new Vector3(-2.75f, 1, -1), scene.Block().localPosition);

        dialogue.Index = 5; // no bubble made for this line
        dialogue.Talking(["ni3"], "你", BubbleWidth);
        Assert.Contains(Lantern.Engine.Scene.Current!.GetRootGameObjects(), o => o.name == PinyinLayout.BlockName);
    }

    // Each character is 0.3 wide at this size; a new row when the widths reach the bubble width less 0.58.
    [Theory]
    [InlineData(0, "你好", 0f, 0.3f / 2.15f, 0.15f)]
    [InlineData(0, "你好你好你好", -0.71f, 0.9f / 2.15f, 0.3f)]
    [InlineData(0, "你好你好你好你好你好", -1.42f, 1.2f / 2.15f, 0.6f)]
    [InlineData(1, "你好你好你好你好你好", -1.42f, 1.2f / 2.15f, 0.3f)]
    public void Characters_only_bubbles_wrap_by_width_and_sit_higher_for_more_rows(int sceneIndex, string hanzi, float y, float left, float height)
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        var dialogue = DialogueOn(scene, sceneIndex);
        dialogue.Talking56(hanzi.ToCharArray(), 1.5f);
        Assert.Equal(y, dialogue.Y, 4);
        var block = scene.Block();
        Assert.Equal(hanzi, string.Concat(Enumerable.Range(0, block.childCount).Select(i => block.GetChild(i).GetComponent<TextMesh>()!.text)));
        PinyinBoxes.Near(new Vector3(-left, height, -1), block.localPosition);
        PinyinBoxes.Near(new Vector3(hanzi.Length == 2 ? 0.3f : 0.6f, y, 0), block.GetChild(block.childCount - 1).localPosition, "last character");
    }

    [Fact]
    public void Digits_in_a_characters_only_bubble_take_a_fixed_width()
    {
        using var scene = new PinyinBoxes(BubbleWidth, BubbleHeight);
        DialogueOn(scene).Talking56("12个".ToCharArray(), 4);
        var block = scene.Block();
        Assert.Equal(new Vector3(0.3f, 0.3f, 0.2f), block.GetChild(0).GetComponent<BoxCollider>()!.size);
        PinyinBoxes.Near(new Vector3(0.6f, 0, 0), block.GetChild(2).localPosition);
        Assert.DoesNotContain(Lantern.Engine.Scene.Current!.GetRootGameObjects(), o => o.name == PinyinLayout.BlockName);
    }

    // ---- lyrics ----

    private static float W15(string text) => PinyinBoxes.Measured(text, 0.15f, 15);

    // The lyric layout is a method of the song player, a scene component.
    private static Sing Singer() => new GameObject("Sing").AddComponent<Sing>();

    [Theory]
    [InlineData(null, false)]   // a lesson without dialogue: the plain width
    [InlineData(1, false)]
    [InlineData(3, false)]      // wider
    [InlineData(4, true)]       // narrower
    public void A_lyric_line_wraps_at_a_width_set_by_the_lessons_first_bubble(int? bubble, bool wraps)
    {
        using var scene = new PinyinBoxes(10, 1);
        if (bubble is int b) jiexi.Scene.Add(new LessonScene { Content = [new Content { Dialogs = b }] });
        // The third box brings the sum 0.3 short of the plain wrap width, so only the narrower bubble wraps it.
        float kuan = W15("nǐ ") + W15("hǎo ") + W15("wǒ ") + 3 * 0.15f + 0.5f + 0.3f;
        Singer().talk("ni3 hao3 wo3 ne5".Split(' '), "你好我呢", kuan, 15, 15, 1, scene.Parent, 2, 0.5f, 0, 0);
        var boxes = scene.Boxes();
        Assert.Equal(["nǐ |你", "hǎo |好", "wǒ |我", "ne |呢"], boxes.Select(x => $"{x.Pinyin.text}|{x.Hanzi.text}").ToArray());
        Assert.Equal(wraps ? [1f, 1f, 0.1f, 0.1f] : [1f, 1f, 1f, 1f], boxes.Select(x => MathF.Round(PinyinBoxes.At(x.Pinyin).y, 4)).ToArray());
        Assert.All(boxes, x => PinyinBoxes.Near(new Vector3(0, -0.5f, 0), PinyinBoxes.At(x.Hanzi)));
        // The measure is the first row's end when it wraps; rows from y 1 never follow it along the first row.
        float m = wraps ? PinyinBoxes.At(boxes[1].Pinyin).x : 0;
        PinyinBoxes.Near(new Vector3(-m / 2, 1f / 2, -1), scene.Block().localPosition);
    }

    [Fact]
    public void A_lyric_line_whose_first_word_alone_reaches_the_width_starts_one_row_down_unmoved()
    {
        using var scene = new PinyinBoxes(10, 1);
        Singer().talk(["peng2you3", "hao3"], "朋友好", 0.5f, 15, 15, 1, scene.Parent, 2, 0.5f, 0, 0);
        var boxes = scene.Boxes();
        Assert.Equal(["péngyǒu", "朋友"], new[] { boxes[0].Pinyin.text, boxes[0].Hanzi.text });
        PinyinBoxes.Near(new Vector3(0, 0.1f, 0), PinyinBoxes.At(boxes[0].Pinyin));
        PinyinBoxes.Near(new Vector3(0, 0.5f, -1), scene.Block().localPosition);
    }
}
