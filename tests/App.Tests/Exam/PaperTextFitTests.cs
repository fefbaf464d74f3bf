using Lantern.App.Tests.Support;
using Lantern.Engine;
using static Lantern.App.Tests.Support.DrawOrder;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// Whether the committed papers' texts fit the screen they are drawn on: every stem and option text of every
/// question, pinyin included, drawn whole, inside its card (the option's card, the listening sentence box, the
/// fill-in stem box) or else the question card, over no button, clear of the other texts and in front of whatever
/// it overlaps.
/// </summary>
public sealed partial class ExamScreenLayoutTests
{
    private const string QuestionCard = Panel + "右-题目框";
    private static readonly string[] PanelButtons = ["题目底框/上一题", "题目底框/下一题", "题目底框/标记", "题目底框/结束预览1", "题目底框/提交试卷1", QuestionLayout.ClearButton];

    /// <summary>The stem's own box, for the kinds that draw one around their stem; the others' stems stand on the question card.</summary>
    private static readonly IReadOnlyDictionary<int, string> StemBoxes = new Dictionary<int, string>
    {
        [5] = QuestionLayout.TingLiZiKuang + "/底",
        [22] = QuestionLayout.WenZiTianKong + "/底",
    };

    /// <summary>One text object of a question: what it must show, in characters and in pinyin tokens, and the box it must stay in.</summary>
    private sealed record TextObject(string Path, string Characters, int PinyinTokens, string Box);

    private static string[] Line(string json, int i)
    {
        var a = JsonData.Parse(json);
        return [i < a.Count ? a[i].ToString() : ""];
    }

    private static string[] Tokens(string pinyin) => pinyin.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// The text objects a question of its kind draws, with what each must show. A stem shows the lines its kind
    /// shows: kinds 5, 11 and 22 their first line, kind 12 its second only with pinyin, kind 14 its second unless
    /// its pinyin starts with a blank, kinds 13 and 18 both.
    /// </summary>
    private static List<TextObject> TextsOf(int kind, Data d)
    {
        var layout = QuestionLayout.ByKind[kind];
        var list = new List<TextObject>();
        string c0 = Line(d.questionC, 0)[0], c1 = Line(d.questionC, 1)[0], p0 = Line(d.questionP, 0)[0], p1 = Line(d.questionP, 1)[0];
        bool pinyin = p0.Length > 0 && !(kind == 22 && p0.StartsWith(' '));
        string? stem = layout.Cleared.FirstOrDefault(c => !layout.AnswerObjects.Any(a => c.StartsWith(a + "/", StringComparison.Ordinal)));
        // Kind 5 writes its plain stem on the sentence object itself and its pinyin blocks into its first child.
        if (kind == 5) stem = QuestionLayout.WenZiZhengWu;
        if (stem != null)
        {
            bool second = kind switch
            {
                5 or 11 or 22 => false,
                12 => pinyin && c1.Length > 0,
                14 => !pinyin || !p1.StartsWith(' ') && p1.Length > 0,
                _ => true,
            };
            if (c0.Length > 0 || second && c1.Length > 0)
                list.Add(new(stem, c0 + (second ? c1 : ""), pinyin ? Tokens(p0).Length + (second ? Tokens(p1).Length : 0) : 0,
                    StemBoxes.GetValueOrDefault(kind, QuestionCard)));
        }
        for (int o = 0; o < layout.AnswerObjects.Length; o++)
        {
            string option = layout.AnswerObjects[o], letter = option[^2..^1];
            string? text = kind == 22 ? layout.OptionName(d, o) : layout.Named == OptionField.Texts ? layout.OptionName(d, o) : null;
            if (string.IsNullOrEmpty(text)) continue;
            string p = kind == 22 ? "" : (string?)typeof(Data).GetField("answerP" + letter)!.GetValue(d) ?? "";
            list.Add(new(option + "/" + letter + "Text", text, Tokens(p).Length, option + "/框"));
        }
        return list;
    }

    /// <summary>The characters of a text as the screen shows them, blanks left out: the pinyin layout draws "，？！" as ",?!".</summary>
    private static string Shown(string text) =>
        new([.. text.Replace('，', ',').Replace('？', '?').Replace('！', '!').Where(ch => !char.IsWhiteSpace(ch))]);

    /// <summary>The drawn pieces of a text object: its plain text and each syllable's pinyin and characters.</summary>
    private static List<TextMesh> Pieces(Transform o) =>
        [.. o.GetComponentsInChildren<TextMesh>().Where(t => t.isActiveAndEnabled && t.text.Trim().Length > 0 && t.color.a > 0)];

    /// <summary>The characters a text object draws, in reading order: its plain text, then its pinyin blocks' characters.</summary>
    private static string DrawnCharacters(Transform o) =>
        Shown(string.Concat(Pieces(o).Where(t => !t.gameObject.name.StartsWith("PY", StringComparison.Ordinal)).Select(t => t.text)));

    /// <summary>
    /// The border and shadow of each picture a text may stand on, in its pixels (left, right, top, bottom), read off
    /// the pictures: a text stays on the face inside them.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, (int left, int right, int top, int bottom)> Borders = new Dictionary<string, (int, int, int, int)>
    {
        ["questionframe"] = (18, 18, 18, 22),
        ["文字选项框"] = (11, 11, 9, 15),
        ["图片选项框"] = (11, 11, 9, 15),
        ["句子框"] = (10, 10, 8, 15),
        ["大图框"] = (12, 12, 10, 16),
    };

    /// <summary>
    /// Where a text may stand on a card: across, the face between the card's drawn borders, at the size it is drawn;
    /// up and down, a little inside the picture (a text's box holds its font's line space above and below the
    /// characters). Null for a picture whose border is not listed.
    /// </summary>
    private static (Vector2 min, Vector2 max)? Face(SpriteRenderer card)
    {
        if (card.sprite is not { } sprite || !Borders.TryGetValue(sprite.name, out var b)) return null;
        var r = RectOf(card);
        float x = Math.Abs(card.transform.lossyScale.x) / sprite.pixelsPerUnit;
        return (new Vector2(r.min.x + b.left * x, r.min.y + 0.05f), new Vector2(r.max.x - b.right * x, r.max.y - 0.05f));
    }

    private static string Round((Vector2 min, Vector2 max) r) =>
        "(" + r.min.x.ToString("0.00") + ", " + r.min.y.ToString("0.00") + ")..(" + r.max.x.ToString("0.00") + ", " + r.max.y.ToString("0.00") + ")";

    /// <summary>
    /// What is wrong with the texts of the question shown now (empty when they fit): a text that draws other
    /// characters or fewer pinyin syllables than its record holds (cut, or lost on a row nobody sees), a piece of
    /// it outside its box, over a button, over another text, or under something drawn in front of it.
    /// </summary>
    private static List<string> TextFaults(ExamScene e, ZQTiMuClick b)
    {
        var faults = new List<string>();
        int kind = b.timuTemp!.type;
        if (!QuestionLayout.ByKind.ContainsKey(kind)) return faults;
        string q = b.dataTemp!.id + " (" + b.gameObject.name + ", kind " + kind + ")";
        var drawn = Now();
        var buttons = PanelButtons.Select(p => e.Host.Object(Panel + p)).Where(go => go.activeInHierarchy)
            .Select(go => go.GetComponent<SpriteRenderer>()).Where(r => r is { enabled: true, sprite: not null })
            .Concat(EngineObject.FindObjectsOfType<ZQDaAnClick>().Where(c => c.gameObject.activeInHierarchy).Select(c => c.GetComponent<SpriteRenderer>()).Where(r => r is { enabled: true }))
            .Select(r => (name: PathOf(r!.transform), rect: RectOf(r!))).ToList();
        var placed = new List<(string what, (Vector2 min, Vector2 max) rect)>();
        foreach (var t in TextsOf(kind, b.dataTemp))
        {
            var o = e.Host.Object(Panel + t.Path).transform;
            string what = q + " " + t.Path[(t.Path.LastIndexOf('/') + 1)..] + " \"" + t.Characters + "\"";
            if (!o.gameObject.activeInHierarchy) { faults.Add(what + " is hidden"); continue; }
            string chars = DrawnCharacters(o);
            if (chars != Shown(t.Characters)) faults.Add(what + " draws \"" + chars + "\"");
            // A mark's or a gap's pinyin box draws a blank, and counts all the same.
            int syllables = o.GetComponentsInChildren<TextMesh>().Count(p => p.isActiveAndEnabled && p.gameObject.name.StartsWith("PY", StringComparison.Ordinal));
            if (syllables != t.PinyinTokens) faults.Add(what + " draws " + syllables + " of its " + t.PinyinTokens + " pinyin syllables");

            // An option without a card of its own (kind 13) stands on the question card.
            string boxPath = e.Host.Object("考试/考试面板").transform.Find(t.Box) != null ? Panel + t.Box : QuestionCard;
            var boxRenderer = e.Host.Object(boxPath).GetComponent<SpriteRenderer>();
            bool boxShown = boxRenderer is { isActiveAndEnabled: true };
            var face = boxShown ? Face(boxRenderer!) : null;
            if (boxShown && face == null) faults.Add(what + ": the border of " + boxRenderer!.sprite?.name + " is not known");
            foreach (var piece in Pieces(o))
            {
                var r = RectOf(piece);
                string p = what + ": \"" + piece.text + "\" at " + Round(r);
                if (!boxShown) faults.Add(p + " stands on no card (" + boxPath + " is not shown)");
                else if (face is { } box && (r.min.x < box.min.x || r.max.x > box.max.x || r.min.y < box.min.y || r.max.y > box.max.y))
                    faults.Add(p + " lies outside " + boxPath[(boxPath.LastIndexOf('/') + 1)..] + " " + Round(box));
                foreach (var (name, rect) in buttons)
                    if (Overlap(r, rect)) faults.Add(p + " lies over the button " + name);
                foreach (var (other, rect) in placed)
                    if (Overlap(r, rect)) faults.Add(p + " runs into " + other);
                var self = drawn.FirstOrDefault(d => d.What == piece);
                if (self != null && drawn.FirstOrDefault(d => d.What is SpriteRenderer && Overlap(d.Rect, r) && d.DrawsAfter(self)) is { } cover)
                    faults.Add(p + " is drawn under " + cover);
            }
            placed.AddRange(Pieces(o).Select(piece => (what, RectOf(piece))));
        }
        return faults;
    }

    /// <summary>Every question of the paper checked as shown; the faults found, and how many texts were looked at.</summary>
    private static (List<string> faults, int texts) EveryTextFault(string paper, Func<string, string>? rewrite = null, Action<ZQTiMuClick>? shown = null)
    {
        using var e = OpenSample(paper, rewrite);
        var faults = new List<string>();
        int texts = 0;
        EveryList(e, paper, list =>
        {
            foreach (var b in Questions(e, list))
            {
                Enter(e, b);
                shown?.Invoke(b);
                if (QuestionLayout.ByKind.ContainsKey(b.timuTemp!.type)) texts += TextsOf(b.timuTemp.type, b.dataTemp!).Count;
                faults.AddRange(TextFaults(e, b));
            }
        });
        return (faults, texts);
    }

    public static TheoryData<string> CommittedPaperNames() =>
        [.. JsonData.Parse(File.ReadAllText(Path.Combine(CoursePapers.Content, "papers", "plan.json"))).Keys];

    /// <summary>
    /// Every question of every committed paper, at the reference screen: each stem and option text is drawn whole,
    /// pinyin included, inside its card (or the question card), over no button and no other text.
    /// </summary>
    [Theory]
    [MemberData(nameof(CommittedPaperNames))]
    public void Every_stem_and_option_text_of_the_paper_is_drawn_whole_inside_its_card_over_no_button(string paper)
    {
        var (faults, texts) = EveryTextFault(paper);
        Assert.True(texts > 0, paper + " has texts");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    /// <summary>The id of the paper's first scored question of <paramref name="kind"/> (two digits).</summary>
    private static string FirstOfKind(string text, string kind)
    {
        var content = JsonData.Parse(text)["content"];
        for (int i = 0; i < content.Count; i++)
            if (content[i]["type"].ToString().StartsWith(kind, StringComparison.Ordinal) && content[i]["liti"].ToString() == "0") return content[i]["id"].ToString();
        throw new InvalidOperationException("the paper has no scored question of kind " + kind);
    }

    private static string WithOption(string text, string id, char letter, string hanzi, string pinyin)
    {
        var paper = JsonData.Parse(text);
        var content = paper["content"];
        for (int i = 0; i < content.Count; i++)
            if (content[i]["id"].ToString() == id) (content[i]["answerC" + letter], content[i]["answerP" + letter]) = (hanzi, pinyin);
        return paper.ToJson();
    }

    private static string WithOptionB(string text, string id, string hanzi, string pinyin) => WithOption(text, id, 'B', hanzi, pinyin);

    /// <summary>The last character box of option B's text of the question shown, when it is <paramref name="id"/>.</summary>
    private static TextMesh? LastCharacterOfB(ZQTiMuClick b, string id) =>
        b.dataTemp!.id != id ? null
        : EngineObject.FindObjectsOfType<Transform>().Single(t => PathOf(t).EndsWith(QuestionLayout.WenZiTiSanWenZi + "/B1/BText", StringComparison.Ordinal))
            .GetComponentsInChildren<TextMesh>().Last(t => t.gameObject.name.StartsWith("HZ", StringComparison.Ordinal));

    public static TheoryData<string, string> MisfitTexts => new()
    {
        { "an option too long for its card", "lies outside 框" },
        { "an option's full stop cut from its text", "draws \"" },
        { "an option's full stop no longer drawn", "draws \"" },
    };

    /// <summary>
    /// The check finds a text that overflows its card, and a text cut short without a trace on screen (its last
    /// character's text emptied, or its box not drawn): the homework of lesson 1, its first kind-18 question changed so.
    /// </summary>
    [Theory]
    [MemberData(nameof(MisfitTexts))]
    public void The_fit_check_finds_a_text_that_overflows_its_card_or_is_cut_short(string misfit, string fault)
    {
        string source = File.ReadAllText(CoursePapers.Files("work01").Single(f => f.Key.EndsWith(".json", StringComparison.Ordinal)).Value);
        string id = FirstOfKind(source, "18");
        // Short enough for the card, so only the change made here can put it outside.
        const string fits = "我很好。", fitsPinyin = "wo3 hen3 hao3 。";
        Func<string, string> rewrite = misfit.Contains("too long", StringComparison.Ordinal)
            ? t => WithOptionB(t, id, "我和我的好朋友都很喜欢在家里画画。", "wo3 he2 wo3 de5 hao3 peng2you5 dou1 hen3 xi3huan5 zai4 jia1li3 hua4hua4 。")
            : t => WithOptionB(t, id, fits, fitsPinyin);
        Action<ZQTiMuClick> change = misfit switch
        {
            "an option's full stop cut from its text" => b => { if (LastCharacterOfB(b, id) is { } t) t.text = ""; },
            "an option's full stop no longer drawn" => b => { if (LastCharacterOfB(b, id) is { } t) t.enabled = false; },
            _ => _ => { },
        };
        var (faults, _) = EveryTextFault("work01", rewrite, change);
        var mine = faults.Where(f => f.StartsWith(id + " ", StringComparison.Ordinal)).ToList();
        Assert.True(mine.Any(f => f.Contains("BText", StringComparison.Ordinal) && f.Contains(fault, StringComparison.Ordinal)),
            misfit + ": " + (mine.Count == 0 ? "no fault found" : string.Join("\n", mine)));

        var (clean, _) = EveryTextFault("work01", t => WithOptionB(t, id, fits, fitsPinyin));
        Assert.DoesNotContain(clean, f => f.StartsWith(id + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// An option without a card of its own (a picture question's, kind 13) stands on the question card: a word
    /// running past the card's drawn border is found, though it stays inside the card's picture.
    /// </summary>
    [Fact]
    public void The_fit_check_finds_a_picture_questions_option_running_past_the_question_cards_border()
    {
        string id = FirstOfKind(File.ReadAllText(CoursePapers.Files("test4").Single(f => f.Key.EndsWith(".json", StringComparison.Ordinal)).Value), "13");
        var (faults, _) = EveryTextFault("test4", t => WithOption(t, id, 'C', "床上", "chuang2 shang4"));
        var mine = faults.Where(f => f.StartsWith(id + " ", StringComparison.Ordinal)).ToList();
        Assert.True(mine.Any(f => f.Contains("CText", StringComparison.Ordinal) && f.Contains("lies outside 右-题目框", StringComparison.Ordinal)),
            mine.Count == 0 ? "no fault found" : string.Join("\n", mine));
    }
}
