using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;
using Lantern.Engine.UI;
using static Lantern.App.Tests.Support.DrawOrder;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// How the exam screen is drawn, on the sample course's papers at the reference screen (1280 × 720, 100 px a unit):
/// which layer is in front, where the texts sit, how large the touch targets are, how the statistics card is filled.
/// </summary>
[Collection("AppStatics")]
public sealed partial class ExamScreenLayoutTests
{
    private const string Panel = "考试/考试面板/";
    private const string QuitDialog = "Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan";
    private const string HandInDialog = "Canvas/确定提交/提交面板";

    private static readonly string Content =
        Path.Combine(Path.GetDirectoryName(AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!)!, "content");

    /// <summary>A lesson's homework or a mock test paper, with its pictures, opened in the scene (its text first put through <paramref name="rewrite"/>).</summary>
    private static ExamScene OpenSample(string paper, Func<string, string>? rewrite = null)
    {
        var e = new ExamScene();
        bool homework = paper.StartsWith("work", StringComparison.Ordinal);
        CoursePapers.Install(e.F.Folder, paper, entry => !entry.EndsWith(".mp3", StringComparison.Ordinal));
        if (rewrite != null)
        {
            string json = Path.Combine(e.F.Folder, CoursePapers.Files(paper).Keys.Single(k => k.EndsWith(".json", StringComparison.Ordinal)));
            File.WriteAllText(json, rewrite(File.ReadAllText(json)));
        }
        if (homework)
        {
            int lesson = int.Parse(paper[4..], System.Globalization.CultureInfo.InvariantCulture) - 1;
            e.Open(lesson / 10, lesson % 10);
            e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion != null, 40, "the first question is entered");
        }
        else
        {
            e.OpenMockTest(paper[4] - '1');
        }
        return e;
    }

    /// <summary>Makes a question current as the exam controller does, and waits until it is shown.</summary>
    private static void Enter(ExamScene e, ZQTiMuClick b)
    {
        IntegrativingInit.currentTiMu = b.gameObject;
        b.isMouseDown = true;
        e.Host.StepUntil(() => b.isReadySelectDaAn && !b.isMouseDown, 60, b.gameObject.name + " is shown");
        e.Host.Step();
    }

    private static void HandIn(ExamScene e)
    {
        ToSubmit(e);
        e.Host.Tap(ExamScene.SubmitButton);
        e.Host.Tap(ExamScene.HandIn);
        e.Host.StepUntil(() => e.Shown("统计幕/统计面板"), 20, "the statistics screen opens");
    }

    /// <summary>A mock test shows its submit button from reading on, or from writing when it has a writing section.</summary>
    private static void ToSubmit(ExamScene e)
    {
        if (IntegrativingInit.kaoshiType == 1 || SubmitShown(e)) return;
        e.SkipToReading();
        if (ZQLoadTiMuList.isHaveShuXie)
        {
            e.Host.Tap(ExamScene.EndOfSection);
            e.Host.StepUntil(() => IntegrativingInit.isShuXie, 20, "writing starts");
        }
        e.Host.StepUntil(() => SubmitShown(e), 20, "the submit button shows and takes taps");
    }

    private static bool SubmitShown(ExamScene e) =>
        e.Host.Object(ExamScene.SubmitButton).GetComponent<SpriteRenderer>()!.isActiveAndEnabled && e.Host.Object(ExamScene.SubmitButton).GetComponent<Collider>()!.enabled;

    private static List<ZQTiMuClick> Questions(ExamScene e, string list)
    {
        var t = e.List(list);
        return [.. Enumerable.Range(0, t.childCount).Select(t.GetChild).Select(c => c.GetComponent<ZQTiMuClick>()).OfType<ZQTiMuClick>()];
    }

    // ---- what is drawn, in the renderer's order ----

    /// <summary>The dialog is drawn after everything of the screen it overlaps, and a tap on any of its buttons hits it first.</summary>
    private static void AssertInFront(ExamScene e, string dialog, string where)
    {
        e.Host.Step();
        var root = e.Host.Object(dialog).transform;
        Assert.True(root.gameObject.activeInHierarchy, dialog + " is open " + where);
        var behind = Behind(root).Take(5).ToList();
        Assert.True(behind.Count == 0, where + ": " + string.Join("; ", behind));
    }

    [Theory]
    [InlineData("work02", "PanelExerciseList", "8Panel1")]
    [InlineData("test2", "PanelTingLiList", "4Panel1")]
    public void Every_dialog_of_the_exam_draws_in_front_of_the_question_and_of_the_statistics_card(string paper, string list, string withPinyin)
    {
        using var e = OpenSample(paper);
        e.Host.Tap("Canvas/ScrollRect/" + list + "/" + withPinyin);
        e.Host.StepUntil(() => e.TiMu(list, withPinyin).isReadySelectDaAn, 60, withPinyin + " is shown");
        e.Host.Step();
        Assert.Contains(EngineObject.FindObjectsOfType<TextMesh>(), t => t.gameObject.name.StartsWith("PY", StringComparison.Ordinal));

        e.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        AssertInFront(e, QuitDialog, "the quit dialog over a question");
        e.Host.Tap(QuitDialog + "/ButtonOfCancel");

        ToSubmit(e);
        e.Host.Tap(ExamScene.SubmitButton);
        AssertInFront(e, HandInDialog, "the hand-in confirmation over " + (IntegrativingInit.kaoshiType == 1 ? "a question" : "the section's first question"));
        e.Host.Tap(ExamScene.HandIn);
        e.Host.StepUntil(() => e.Shown("统计幕/统计面板"), 20, "the statistics screen opens");

        e.Host.Key(KeyCode.Escape);
        AssertInFront(e, QuitDialog, "the quit dialog over the statistics");
    }

    [Fact]
    public void The_reviews_correct_answer_stands_beside_its_label_clear_of_the_question_card()
    {
        using var e = OpenSample("work02");
        HandIn(e);
        e.Host.Tap("统计幕/统计面板/统计框2/明细2");
        e.Host.Step(3);
        const string Label = Panel + "测试第X部分txt";
        Assert.Equal(("Correct Answer:", "√"), (e.Text(Label), e.Text(Label + "/Answer")));

        // It stands on the sky alone: not on the question card's top edge, not on its label.
        var drawn = Now();
        var answer = drawn.Single(d => d.What.transform == e.Host.Object(Label + "/Answer").transform);
        var touching = drawn.Where(d => d != answer && d.What.gameObject.name != "背景" && Overlap(d.Rect, answer.Rect)).Select(d => d.ToString()).ToList();
        Assert.True(touching.Count == 0, "the answer runs into " + string.Join("; ", touching));
    }

    // ---- the status line ----

    /// <summary>
    /// The status line above the question card, in the widest line each section writes, the listening countdown as
    /// it runs among them: every text stands on the screen between the back and the help button, 8 px or more clear
    /// of them and of its neighbours.
    /// </summary>
    [Fact]
    public void The_status_line_stands_between_the_back_and_help_buttons_its_texts_apart()
    {
        using var e = OpenSample("test1");
        var line = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        TextMesh Part(int i) => line.GetChild(i).GetComponent<TextMesh>()!;
        float px = PixelsPerUnit, gap = 8 / px;
        const string Top = "Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/";
        var buttons = new[] { ("the back button", RectOf(e.Host.Object(Top + "ReturnButton").GetComponent<Graphic>()!)), ("the help button", RectOf(e.Host.Object(Top + "HelpButton").GetComponent<Graphic>()!)) };
        var cam = Camera.main!;
        float halfWidth = cam.orthographicSize * Screen.width / Screen.height;
        var faults = new List<string>();
        void Check(string where)
        {
            var texts = Enumerable.Range(0, 5).Select(Part).Where(t => t.text.Length > 0).Select(t => (t.text, rect: RectOf(t))).ToList();
            foreach (var (text, r) in texts)
            {
                if (r.min.x < cam.transform.position.x - halfWidth || r.max.x > cam.transform.position.x + halfWidth) faults.Add(where + ": \"" + text + "\" runs off the screen");
                foreach (var (what, b) in buttons)
                    if (Overlap((r.min - new Vector2(gap, 0), r.max + new Vector2(gap, 0)), b)) faults.Add(where + ": \"" + text + "\" runs into " + what);
            }
            for (int i = 1; i < texts.Count; i++)
                if (texts[i].rect.min.x - texts[i - 1].rect.max.x < gap)
                    faults.Add(where + ": \"" + texts[i - 1].text + "\" and \"" + texts[i].text + "\" stand " + ((texts[i].rect.min.x - texts[i - 1].rect.max.x) * px).ToString("0") + " px apart");
        }

        e.Host.StepUntil(() => Part(1).text.Length > 0 && Part(3).text.Length > 0 && Part(4).text == "second", 50 * 60, "a listening question counts down");
        Check("the listening countdown");
        foreach (var (label, number, caption, value, unit) in new[]
        {
            ("Question", "eg.2", "remaining time :", "99", "second"),
            ("Question", "10", "remaining time :", "", "second"),
            ("Listening preview", "", "remaining time :", "01:00", ""),
            ("Listening review", "", "review time :", "02:59", ""),
            ("Listening review", "", "remaining time :", "02:59", ""),
            ("Reading test", "", "remaining time :", "25:00", ""),
            ("Writing test", "", "remaining time :", "15:00", ""),
        })
        {
            IntegrativingInit.Status("", label, number, caption, value, unit);
            Check(string.Join(" ", label, number, caption, value, unit));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    // ---- pinyin and option texts ----

    private static IEnumerable<(Transform py, Transform hz)> Syllables(Transform text) =>
        from block in Enumerable.Range(0, text.childCount).Select(text.GetChild).Where(c => c.gameObject.name == PinyinLayout.BlockName)
        from py in Enumerable.Range(0, block.childCount).Select(block.GetChild).Where(c => c.gameObject.name.StartsWith("PY", StringComparison.Ordinal))
        select (py, py.Find("HZ" + py.gameObject.name[2..])!);

    private static (Vector2 min, Vector2 max) TextRect(Transform t) => RectOf(t.GetComponent<TextMesh>()!);

    private static (Vector2 min, Vector2 max) Union(IEnumerable<(Vector2 min, Vector2 max)> rects)
    {
        var list = rects.ToList();
        return (new Vector2(list.Min(r => r.min.x), list.Min(r => r.min.y)), new Vector2(list.Max(r => r.max.x), list.Max(r => r.max.y)));
    }

    /// <summary>
    /// Every question of the sample papers whose texts carry pinyin: each syllable's characters sit below its
    /// pinyin without touching it, the mark button keeps clear of the question's text box, an option's text keeps 0.2 units of its card's left side free (the card's border
    /// and a margin) and ends inside it, and no option's text runs into another's.
    /// </summary>
    [Theory]
    [InlineData("work01")]
    [InlineData("work02")]
    [InlineData("test2")]
    [InlineData("test4")]
    [InlineData("test6")]
    [InlineData("work03")]
    [InlineData("work45")]
    public void Characters_sit_below_their_pinyin_and_option_texts_stay_inside_their_own_cards(string paper)
    {
        using var e = OpenSample(paper);
        int checkedOptions = 0;
        var faults = new List<string>();
        void CheckEach(List<ZQTiMuClick> questions)
        {
            foreach (var b in questions)
            {
                Enter(e, b);
                var layout = QuestionLayout.ByKind[b.timuTemp!.type];
                string q = paper + " " + b.gameObject.name + " (kind " + layout.Kind + ")";
                foreach (var text in EngineObject.FindObjectsOfType<Transform>().Where(x => Syllables(x).Any()))
                    foreach (var (py, hz) in Syllables(text))
                        if (TextRect(py).min.y < TextRect(hz).max.y)
                            faults.Add(q + ": " + py.GetComponent<TextMesh>()!.text + " runs into " + hz.GetComponent<TextMesh>()!.text);

                var mark = RectOf(e.Host.Object(ExamScene.Mark).GetComponent<SpriteRenderer>()!);
                foreach (var stemBox in EngineObject.FindObjectsOfType<SpriteRenderer>().Where(r => r.gameObject.name == "底" && r.isActiveAndEnabled))
                    if (Overlap(RectOf(stemBox), mark)) faults.Add(q + ": the mark button covers " + PathOf(stemBox.transform));

                var texts = new List<(string name, (Vector2 min, Vector2 max) rect)>();
                foreach (string option in layout.AnswerObjects)
                {
                    var o = e.Host.Object(Panel + option).transform;
                    var text = o.Find(o.gameObject.name[..1] + "Text");
                    if (text == null || !text.gameObject.activeInHierarchy || !Syllables(text).Any()) continue;
                    var rect = Union(Syllables(text).SelectMany(s => new[] { TextRect(s.py), TextRect(s.hz) }));
                    texts.Add((option, rect));
                    checkedOptions++;
                    if (o.Find("框")?.GetComponent<SpriteRenderer>() is { } card)
                    {
                        var c = RectOf(card);
                        if (rect.min.x < c.min.x + 0.2f || rect.max.x > c.max.x - 0.1f)
                            faults.Add(q + ": " + option + " spans x " + rect.min.x.ToString("0.00") + ".." + rect.max.x.ToString("0.00")
                                + " on its card " + c.min.x.ToString("0.00") + ".." + c.max.x.ToString("0.00"));
                    }
                }
                foreach (var (a, ra) in texts)
                    foreach (var (other, rb) in texts)
                        if (string.CompareOrdinal(a, other) < 0 && Overlap(ra, rb)) faults.Add(q + ": " + a + " runs into " + other);
            }
        }

        EveryList(e, paper, list => CheckEach(Questions(e, list)));
        Assert.True(checkedOptions > 0, "the papers have option texts with pinyin");
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct().Take(12)));
    }

    // ---- papers written with "" in every key their kinds do not use ----

    /// <summary>The keys each kind's screen reads: the format's, and the stem line that kinds 11 and 13 show when given, and kind 12's pinyin.</summary>
    private static readonly IReadOnlyDictionary<int, string[]> ShownKeys = ExamPaperTests.FormatKeys.ToDictionary(k => k.Key,
        k => k.Key is 11 or 12 or 13 ? [.. k.Value, "questionC", "questionP"] : k.Value);

    /// <summary>The paper with "" in every key of a question that its kind's screen does not read.</summary>
    private static string WithUnusedKeysEmpty(string text)
    {
        var paper = JsonData.Parse(text);
        var content = paper["content"];
        for (int i = 0; i < content.Count; i++)
        {
            var q = content[i];
            var kept = new HashSet<string>(["id", "type", "liti", "sound", "Ranswer", .. ShownKeys.GetValueOrDefault(ExamPaper.KindOf(q["type"].ToString()), [])]);
            foreach (string key in ExamPaper.QuestionKeys)
                if (!kept.Contains(key)) q[key] = "";
        }
        return paper.ToJson();
    }

    /// <summary>The committed papers, each with its folder's files, and for each the kinds of its questions.</summary>
    private static List<(string stem, string json, HashSet<int> kinds)> CommittedPapers() =>
        [.. JsonData.Parse(File.ReadAllText(Path.Combine(CoursePapers.Content, "papers", "plan.json"))).Keys.Select(stem =>
        {
            var (json, source) = CoursePapers.Files(stem).Single(f => f.Key.EndsWith(".json", StringComparison.Ordinal));
            var paper = ExamPaper.Parse(File.ReadAllText(source));
            return (stem, json, paper.zq_timudetail.Select(q => q.type).ToHashSet());
        })];

    /// <summary>
    /// Hands <paramref name="each"/> every question list of the paper while it is shown: a homework's one list, a mock
    /// test's after a hand-in at once (which builds every section's list), each in its section's review.
    /// </summary>
    private static void EveryList(ExamScene e, string paper, Action<string> each)
    {
        if (paper.StartsWith("work", StringComparison.Ordinal)) { each("PanelExerciseList"); return; }
        HandIn(e);
        foreach (var (box, list) in new[] { (1, "PanelTingLiList"), (2, "PanelYueDuList"), (3, "PanelShuXieList") })
        {
            if (!e.Shown("统计幕/统计面板/统计框" + box)) continue;
            e.Host.Tap("统计幕/统计面板/统计框" + box + "/明细2");
            e.Host.Step(3);
            each(list);
            e.Host.Tap(ExamScene.EndOfSection);
            e.Host.StepUntil(() => e.Shown("统计幕/统计面板"), 20, "back to the statistics");
        }
    }

    /// <summary>What the exam panel draws now: every shown text and picture, by its path.</summary>
    private static List<string> PanelNow(ExamScene e)
    {
        var panel = e.Host.Object("考试/考试面板").transform;
        return [.. EngineObject.FindObjectsOfType<Renderer>().Where(r => r.isActiveAndEnabled && Under(r.transform, panel))
            .Select(r => PathOf(r.transform) + " = " + (r is TextMesh t ? t.text : (r as SpriteRenderer)?.sprite?.name ?? "")).Order(StringComparer.Ordinal)];
    }

    /// <summary>Every question of the paper entered in turn (a mock test's after a hand-in, through each section's review), as drawn.</summary>
    private static List<string> EveryQuestionDrawn(string paper, Func<string, string>? rewrite = null)
    {
        using var e = OpenSample(paper, rewrite);
        var drawn = new List<string>();
        void Each(string list)
        {
            foreach (var b in Questions(e, list))
            {
                Enter(e, b);
                drawn.Add("-- " + b.gameObject.name);
                drawn.AddRange(PanelNow(e));
            }
        }
        EveryList(e, paper, Each);
        return drawn;
    }

    /// <summary>
    /// Every committed paper rewritten with "" in each key its kinds do not use keeps to the rules; and the papers
    /// that between them hold every kind of the course open with it and show each question as before.
    /// </summary>
    [Fact]
    public void The_course_papers_written_with_empty_unused_keys_open_and_show_as_before()
    {
        var covered = new HashSet<int>();
        int shown = 0;
        foreach (var (stem, json, kinds) in CommittedPapers())
        {
            var files = CoursePapers.Files(stem);
            string folder = json[..(json.IndexOf('/') + 1)];
            string rewritten = WithUnusedKeysEmpty(File.ReadAllText(files[json]));
            var problems = ExamPaperRules.Problems(ExamPaper.Parse(rewritten), stem.StartsWith("work", StringComparison.Ordinal), name => files.ContainsKey(folder + name));
            Assert.True(problems.Count == 0, stem + ": " + string.Join("; ", problems));
            if (kinds.IsSubsetOf(covered)) continue;
            covered.UnionWith(kinds);
            Assert.Equal(EveryQuestionDrawn(stem), EveryQuestionDrawn(stem, WithUnusedKeysEmpty));
            shown++;
        }
        Assert.True(shown > 0 && covered.Count > 5, "the papers hold the course's kinds");
    }

    // ---- touch targets ----

    private static readonly string[] ExamButtons = ["上一题", "下一题", "提交试卷1", "结束预览1", "标记", "清空", "明细2", "ButtonOfHandIn", "ButtonOfNotYet", "ButtonOfClose"];

    /// <summary>Screen pixels of the things a child can tap now, each with the smallest size it must have.</summary>
    private static IEnumerable<(string what, float w, float h, float need)> Targets()
    {
        float px = Screen.height / (2 * Camera.main!.orthographicSize);
        foreach (var c in EngineObject.FindObjectsOfType<Collider>())
        {
            if (!c.enabled) continue;
            var go = c.gameObject;
            bool option = go.GetComponent<ZQDaAnClick>() != null;
            if (!option && go.GetComponent<ZQTiMuClick>() == null && go.GetComponent<ZQWenZiPaiXuQian>() == null && go.GetComponent<ZQWenZiPaiXuHou>() == null
                && !ExamButtons.Contains(go.name)) continue;
            var b = c.bounds;
            yield return (PathOf(go.transform), b.size.x * px, b.size.y * px, option ? 96 : 48);
        }
        foreach (var button in EngineObject.FindObjectsOfType<Button>())
        {
            if (!button.isActiveAndEnabled) continue;
            var (min, max) = RectOf(button.GetComponent<Graphic>()!);
            yield return (PathOf(button.transform), (max.x - min.x) * px, (max.y - min.y) * px, 48);
        }
    }

    /// <summary>
    /// On every question of the sample homework, in its dialogs and on its statistics screen, each touch target is
    /// at least 96 × 48 px at the reference screen, and an answer option (letter, tick, cross) at least 96 × 96.
    /// </summary>
    [Theory]
    [InlineData("work01")]
    [InlineData("work02")]
    public void Every_touch_target_of_the_exam_is_finger_sized_and_answer_options_are_96_px_squares(string paper)
    {
        using var e = OpenSample(paper);
        var small = new List<string>();
        int seen = 0;
        void Check(string where)
        {
            foreach (var (what, w, h, need) in Targets())
            {
                seen++;
                bool ok = need >= 96 ? w >= 96 - 0.5f && h >= 96 - 0.5f : MathF.Max(w, h) >= 96 - 0.5f && MathF.Min(w, h) >= 48 - 0.5f;
                if (!ok) small.Add(where + ": " + what + " " + w.ToString("0") + " x " + h.ToString("0") + " px");
            }
        }
        foreach (var b in Questions(e, "PanelExerciseList"))
        {
            Enter(e, b);
            e.Host.Step(2);
            Check(b.gameObject.name + " (kind " + b.timuTemp!.type + ")");
        }
        e.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        Check("the quit dialog");
        e.Host.Tap(QuitDialog + "/ButtonOfCancel");
        e.Host.Tap(ExamScene.SubmitButton);
        Check("the hand-in confirmation");
        e.Host.Tap(ExamScene.HandIn);
        e.Host.StepUntil(() => e.Shown("统计幕/统计面板"), 20, "the statistics screen opens");
        e.Host.Step();
        Check("the statistics");
        Assert.True(seen > 50, "targets were found");
        Assert.True(small.Count == 0, string.Join("\n", small.Distinct().Take(15)));
    }

    // ---- the statistics card ----

    /// <summary>
    /// The card's face in its picture (Kit/Dialog/panel_large, 840 × 580 px): the rounded panel from x 20 to 820 and
    /// y 18 to 548 inside its 7 px border; the rest is shadow.
    /// </summary>
    private static (Vector2 min, Vector2 max) CardFace(SpriteRenderer card)
    {
        var s = card.transform.lossyScale;
        var p = card.transform.position;
        float l = (-420 + 24) / 100f, r = (420 - 24) / 100f, top = (290 - 22) / 100f, bottom = (290 - 552) / 100f;
        return (new Vector2(p.x + l * s.x, p.y + bottom * s.y), new Vector2(p.x + r * s.x, p.y + top * s.y));
    }

    private static bool Inside((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) b) =>
        a.min.x >= b.min.x && a.max.x <= b.max.x && a.min.y >= b.min.y && a.max.y <= b.max.y;

    private static float PixelsPerUnit => Screen.height / (2 * Camera.main!.orthographicSize);

    private static (Vector2 min, Vector2 max) Rect(ExamScene e, string path) =>
        e.Host.Object(path).GetComponent<Renderer>() is TextMesh t ? RectOf(t) : RectOf(e.Host.Object(path).GetComponent<SpriteRenderer>()!);

    /// <summary>
    /// With three boxes (the homework of lesson 2, the volume 4 mock test with writing) and with two (the volume 1
    /// mock test, no writing): the boxes stand on the card's face clear of the mascot, the score and each other and
    /// together fill it; each box's title and details button stand inside it; each shown row is drawn at least 24 px high, inside its box, clear of its box's title, its
    /// details button and the other rows, and the rows share the box's height. A row with two-digit counts and
    /// halves in its score fits as well.
    /// </summary>
    [Theory]
    [InlineData("work02", 3)]
    [InlineData("test6", 3)]
    [InlineData("test1", 2)]
    public void The_statistics_boxes_fill_the_card_clear_of_the_mascot_with_legible_rows_spread_over_them(string paper, int boxes)
    {
        using var e = OpenSample(paper);
        HandIn(e);
        e.Host.Step(2);
        const string Screen = "统计幕/统计面板/";
        var face = CardFace(e.Host.Object(Screen + "Card").GetComponent<SpriteRenderer>()!);
        var clear = new[] { ("the mascot", Rect(e, Screen + "Mascot")), ("the score's title", Rect(e, Screen + "分数榜/Title")), ("the score", Rect(e, Screen + "分数榜/分数")) };
        var shown = Enumerable.Range(1, 3).Where(b => e.Shown(Screen + "统计框" + b)).ToList();
        Assert.Equal(boxes, shown.Count);
        var faults = new List<string>();
        var rects = new List<(Vector2 min, Vector2 max)>();
        foreach (int b in shown)
        {
            string box = Screen + "统计框" + b;
            var rect = Rect(e, box);
            if (!Inside(rect, face)) faults.Add(box + " spans " + rect + " off the card's face " + face);
            foreach (var (what, r) in clear) if (Overlap(rect, r)) faults.Add(box + " covers " + what);
            foreach (var other in rects) if (Overlap(rect, other)) faults.Add(box + " runs into the box above it");
            rects.Add(rect);

            var title = Rect(e, box + "/Title");
            var button = Rect(e, box + "/明细2");
            if (!Inside(button, rect)) faults.Add(box + ": its details button spans " + button + " outside the box " + rect);
            if (!Inside(title, rect)) faults.Add(box + ": its title spans " + title + " outside the box " + rect);
            var rows = new[] { "第一部分", "第二部分", "第三部分", "第四部分" }.Where(r => e.Host.Object(box).transform.Find(r) is { } t && t.gameObject.activeInHierarchy)
                .Select(r => e.Host.Object(box + "/" + r + "/" + r + "明细").GetComponent<TextMesh>()!).ToList();
            Assert.NotEmpty(rows);
            void CheckRows(string how)
            {
                var placed = rows.Select(RectOf).ToList();
                foreach (var (r, i) in placed.Select((r, i) => (r, i)))
                {
                    string row = box + " row " + (i + 1) + how;
                    float px = (r.max.y - r.min.y) * PixelsPerUnit;
                    if (px < 24 - 0.5f) faults.Add(row + " is drawn " + px.ToString("0") + " px high");
                    if (!Inside(r, rect)) faults.Add(row + " spans " + r + " outside the box " + rect);
                    if (Overlap(r, title)) faults.Add(row + " runs into the title");
                    if (Overlap(r, button)) faults.Add(row + " runs into the details button");
                    for (int j = 0; j < i; j++) if (Overlap(r, placed[j])) faults.Add(row + " runs into row " + (j + 1));
                }
                if (placed.Count >= 2 && placed.Min(r => r.max.y) > (rect.min.y + rect.max.y) / 2)
                    faults.Add(box + ": its " + placed.Count + " rows all sit in its upper half" + how);
            }
            CheckRows("");
            foreach (var t in rows) t.text = IntegrativingInit.RowText(12, 10, 22.5f, 24.5f);
            CheckRows(" (two-digit counts)");
        }
        var all = Union(rects);
        if (all.max.x - all.min.x < 0.85f * (face.max.x - face.min.x) || all.max.y - all.min.y < 0.7f * (face.max.y - face.min.y))
            faults.Add("the boxes cover only " + all + " of the card's face " + face);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
