/*
 * Drives the exam's question screens from a paper's JSON to the recorded answer. Q, Pictures and
 * Texts build question records, and Items writes a paper into the fixture's folder, starts the
 * exam scene and enters questions. A test must call Open, then Enter, and only then tap or drag,
 * because the questions are drawn on the same panel objects. Results are read from the question's
 * Data, the drawn objects, the statics of IntegrativingInit and the records the fixture collected.
 * Those statics are shared by the whole process, so the class sits in a collection whose tests do
 * not run beside each other.
 */
using Lantern.App.Tests.Support;
using System.Diagnostics;
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Lantern.Engine.Testing;
using Xunit.Abstractions;
using static Lantern.App.Tests.Exam.ExamPaperTests;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// The question screens on two homework papers that hold every question kind: what each kind shows, a tap on each
/// kind's option, word tiles dragged through the harness pointer, examples, and the faults the screens guard against.
/// </summary>
[Collection("AppStatics")]
public sealed class QuestionItemsTests(ITestOutputHelper output)
{
    /// <summary>
    /// Ends in a slash so a path can be appended directly. At, Shown, Blocks, Plain, Screen and
    /// Drag add it themselves and take paths relative to the panel, while Host.Tap needs it written
    /// in front.
    /// </summary>
    private const string Panel = "考试/考试面板/";

    /// <summary>
    /// Builds one question as JSON text. For example Q("Q1", "01", "R", fields: ("picture",
    /// "pic_cat")) gives liti "0", Ranswer "R", one blank line each in questionC and questionP, and
    /// picture "pic_cat". A liti of "1" makes the question an example.
    /// </summary>
    private static string Q(string id, string type, string answer, string liti = "0", string[]? stem = null, string[]? stemPinyin = null,
        params (string key, string value)[] fields)
    {
        var q = JsonData.NewObject();
        // Each known key is first set to an empty string, so a question carries the full set of
        // keys even when a test names only a few of them.
        foreach (string key in ExamPaper.QuestionKeys) q[key] = "";
        q["id"] = id;
        q["type"] = type;
        q["liti"] = liti;
        q["Ranswer"] = answer;
        var c = JsonData.NewArray();
        // Without a stem the array still gets one empty line, so index 0 exists. The pinyin array
        // below is filled the same way.
        foreach (var line in stem ?? [""]) c.Add(line);
        q["questionC"] = c;
        var p = JsonData.NewArray();
        foreach (var line in stemPinyin ?? [""]) p.Add(line);
        q["questionP"] = p;
        // Written last, so a field given by the caller replaces a value set above under the same
        // key.
        foreach (var (key, value) in fields) q[key] = value;
        return q.ToJson();
    }

    /// <summary>
    /// Letters the pictures by position: the prefix "answerTu" with "pic_sun", "pic_fish" gives
    /// answerTuA = pic_sun and answerTuB = pic_fish. The cast to char matters, since 'A' + i is an
    /// int and would otherwise be appended as the digits 65, 66 and so on.
    /// </summary>
    private static (string, string)[] Pictures(string prefix, params string[] names) =>
        [.. names.Select((n, i) => (prefix + (char)('A' + i), n))];

    /// <summary>
    /// Turns each option into two fields of the same letter, answerC for the characters and answerP
    /// for the pinyin. The first pair, ("你好", "ni3 hao3"), becomes answerCA and answerPA. An empty
    /// pinyin string makes a plain-text option.
    /// </summary>
    private static (string, string)[] Texts(params (string c, string p)[] options) =>
        [.. options.SelectMany((o, i) => new[] { ("answerC" + (char)('A' + i), o.c), ("answerP" + (char)('A' + i), o.p) })];

    /// <summary>
    /// Must stay above the papers that use it: static fields are initialised in the order they are
    /// written, so below them it would still be null when Q loops over its fields.
    /// </summary>
    private static readonly (string, string)[] Three = Texts(("你好", "ni3 hao3"), ("再见", "zai4 jian4"), ("谢谢", "xie4 xie5"));

    /// <summary>Homework of lesson 01: kinds 1 to 4, 11 to 14, 21 and 22, with an example of kind 2 and one of kind 21.</summary>
    private static readonly string PaperA = Paper(
        [Part("0", "1", "01"), Part("1", "1", "02"), Part("0", "1", "03"), Part("0", "1", "04")],
        [Part("0", "1", "11"), Part("0", "1", "12"), Part("0", "1", "13"), Part("0", "1", "14")],
        [Part("1", "1", "21"), Part("0", "1", "22")],
        [
            Q("Q1", "01", "R", fields: ("picture", "pic_cat")),
            Q("E2", "02", "B", "1", fields: Pictures("answerTu", "pic_sun", "pic_fish", "pic_tree")),
            Q("Q2", "02", "C", fields: Pictures("answerTu", "pic_ball", "pic_book", "pic_cat")),
            Q("Q3", "03", "E", fields: Pictures("answerTu", "pic_sun", "pic_apple", "pic_cat", "pic_ball", "pic_star", "pic_fish")),
            Q("Q4", "04", "B", fields: Three),
            Q("Q11", "11", "W", stem: ["太阳"], stemPinyin: ["tai4 yang2"], fields: ("picture", "pic_fish")),
            Q("Q12", "12", "D", stem: ["球"], stemPinyin: ["qiu2"], fields: Pictures("answerTu", "pic_sun", "pic_apple", "pic_cat", "pic_ball", "pic_star")),
            Q("Q13", "13", "A", fields: [("picture", "pic_tree"), .. Texts(("树", "shu4"), ("花", "hua1"), ("鱼", "yu2"))]),
            Q("Q14", "14", "F", stem: ["你几岁？"], stemPinyin: ["ni3 ji3 sui4 ？"],
                fields: Texts(("我八岁。", "wo3 ba1 sui4 。"), ("谢谢！", "xie4 xie5 ！"), ("是。", "shi4 。"), ("再见！", "zai4 jian4 ！"), ("我很好。", "wo3 hen3 hao3 。"), ("不客气。", "bu2 ke4 qi5 。"))),
            Q("E21", "21", "CAB", "1", fields: [("answerXuanA", "是"), ("answerXuanB", "你"), ("answerXuanC", "我")]),
            Q("Q21", "21", "ACB", fields: [("answerXuanA", "我"), ("answerXuanB", "老师"), ("answerXuanC", "是")]),
            Q("Q22", "22", "C", stem: ["一＿猫"], stemPinyin: ["yi1 % mao1"], fields: [("answerXuanA", "本"), ("answerXuanB", "个"), ("answerXuanC", "只")]),
        ]);

    /// <summary>Homework of lesson 02: kinds 5, 6, two kind-4 questions (plain, then with pinyin), 16 and 18.</summary>
    private static readonly string PaperB = Paper(
        [Part("0", "1", "05"), Part("0", "1", "06"), Part("0", "2", "04"), Absent],
        [Part("0", "1", "16"), Part("0", "1", "18"), Absent, Absent],
        [Absent, Absent],
        [
            Q("Q5", "05", "W", stem: ["我有一只猫。"], stemPinyin: ["wo3 you3 yi1 zhi1 mao1 。"]),
            Q("Q6", "06", "C", fields: [("sound", "s1"), ("picture", "pic_apple")]),
            Q("P4", "04", "A", fields: Texts(("一", ""), ("二", ""), ("三", ""))),
            Q("Y4", "04", "A", fields: Three),
            Q("Q16", "16", "B", fields: [("picture", "pic_star"), .. Texts(("太阳", "tai4 yang2"), ("星星", "xing1 xing5"), ("书", "shu1"))]),
            Q("Q18", "18", "A", stem: ["你好！", "我是兰兰。"], stemPinyin: ["ni3 hao3 ！", "wo3 shi4 Lan2 lan2 。"], fields: Three),
        ]);

    /// <summary>Homework of lesson 03: the kinds whose options run to six or eight, every option filled in.</summary>
    private static readonly string PaperC = Paper(
        [Part("0", "1", "03"), Absent, Absent, Absent],
        [Part("0", "1", "12"), Part("0", "1", "13"), Absent, Absent],
        [Part("0", "1", "22"), Absent],
        [
            Q("C3", "03", "A", fields: Pictures("answerTu", "pic_sun", "pic_apple", "pic_cat", "pic_ball", "pic_star", "pic_fish")),
            Q("C12", "12", "F", stem: ["球"], stemPinyin: ["qiu2"], fields: Pictures("answerTu", "pic_sun", "pic_apple", "pic_cat", "pic_ball", "pic_star", "pic_tree")),
            Q("C13", "13", "D", fields: [("picture", "pic_tree"), .. Texts(("树", "shu4"), ("花", "hua1"), ("鱼", "yu2"), ("猫", "mao1"), ("书", "shu1"), ("球", "qiu2"))]),
            Q("C22", "22", "H", stem: ["一＿猫"], stemPinyin: ["yi1 % mao1"],
                fields: [.. "本个只杯口张条件".Select((w, k) => ("answerXuan" + (char)('A' + k), w.ToString()))]),
        ]);

    /// <summary>
    /// One running app with one paper, owned by a single test. Create it with using, since
    /// disposing it disposes the fixture that holds the host, the folder and the records.
    /// </summary>
    private sealed class Items : IDisposable
    {
        /// <summary>
        /// Created together with Items, so F.Folder can be used before Open. The sample homework
        /// test relies on this to install its files first.
        /// </summary>
        public readonly ShellFixture F = new();

        public SceneHost Host => F.Host;

        public void Dispose() => F.Dispose();

        /// <summary>Writes paper <paramref name="paper"/> with the sample pictures as homework <paramref name="lesson"/> and opens it.</summary>
        public void Open(string paper, int lesson, params (string name, string file)[] extraPictures)
        {
            // The lesson counts from zero and the names from one: lesson 0 is
            // exercise01/work01.json. The zero in the name is fixed text, so this holds for
            // lessons 0 to 8.
            string folder = Path.Combine(F.Folder, "exercise0" + (lesson + 1));
            // Does nothing when the folder is already there, as it is after a sample paper has
            // been installed.
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "work0" + (lesson + 1) + ".json"), paper);
            // The fixtures' pictures are pictures of the shared set under the names the questions give them.
            string media = Path.Combine(CoursePapers.Content, "media", "words");
            // Overwriting is allowed because the folder may already hold files of an installed
            // paper; without it File.Copy throws on a name that exists.
            foreach (var (name, word) in FixturePictures) File.Copy(Path.Combine(media, "pic_" + word + ".png"), Path.Combine(folder, name + ".png"), overwrite: true);
            // Has to follow the loop above, since the source is one of the pictures just copied.
            // The copy lands in the fixture's own folder, one level above the paper's, where the
            // refused-picture test needs it.
            foreach (var (name, file) in extraPictures) File.Copy(Path.Combine(folder, file), Path.Combine(F.Folder, name));
            // The exam scene is started directly and not through the menus, so the menus' static
            // choices have to be in place before Host.Start.
            KX_StartMenuScript.m_nSelectIndex = 0;
            KX_LessonMenuScript.m_nSelectIndex = 0;
            KX_LessonMenuScript.m_nLessonIdx = lesson;
            Host.Start(IntegrativingInit.SceneName);
            // Both conditions are needed before a test may go on: the enter flag is up and a first
            // question is current.
            Host.StepUntil(() => ZQTiMuClick.enter == 1 && IntegrativingInit.currentTiMu != null, 30, "the homework opens on its first question");
        }

        /// <summary>
        /// Maps the names used in the questions to files of the shared set. The tests need a
        /// picture that loads, not a particular motif, so pic_star may come from pic_niao.png. A
        /// new picture name in a paper needs a row here, or its file will not be in the paper's
        /// folder.
        /// </summary>
        private static readonly (string Name, string Word)[] FixturePictures =
        [
            ("pic_apple", "pingguo"), ("pic_ball", "qiu"), ("pic_book", "shu"), ("pic_cat", "mao"), ("pic_fish", "yu"),
            ("pic_flower", "hua"), ("pic_house", "fangzi"), ("pic_star", "niao"), ("pic_sun", "taiyang"), ("pic_tree", "shu4"),
        ];

        /// <summary>
        /// The name starts with the question's position in the whole paper, from zero, and ends
        /// with its position in its part, from one. In PaperA the part of kind 2 holds an example
        /// and a question, so they are 1Panel1 and 2Panel2, and the next part starts at 3Panel1.
        /// </summary>
        public ZQTiMuClick Button(string name) => Host.Object("Canvas/ScrollRect/PanelExerciseList/" + name).GetComponent<ZQTiMuClick>()!;

        /// <summary>Makes a question current as the exam controller does, and waits until it is ready.</summary>
        public ZQTiMuClick Enter(string name)
        {
            // The question is made current before the mouse flag goes up. The wait asks for the
            // flag to be down again as well as for readiness: a question entered a second time may
            // still be marked ready, and the flag raised here keeps the wait from ending before
            // the new entry has been handled.
            var b = Button(name);
            IntegrativingInit.currentTiMu = b.gameObject;
            b.isMouseDown = true;
            Host.StepUntil(() => b.isReadySelectDaAn && !b.isMouseDown, 30, name + " is shown");
            Host.Step();
            return b;
        }

        public GameObject At(string path) => Host.Object(Panel + path);

        /// <summary>
        /// Asks for the whole chain of parents, so an object that is itself switched on but sits in
        /// a hidden section counts as hidden.
        /// </summary>
        public bool Shown(string path) => At(path).activeInHierarchy;

        /// <summary>
        /// Counts the pinyin blocks among the direct children of a text object. 0 means no pinyin
        /// is laid out there, 1 a single layout, and 2 for a one-line text that a new layout was
        /// stacked on the old one.
        /// </summary>
        public int Blocks(string path)
        {
            var t = At(path).transform;
            return Enumerable.Range(0, t.childCount).Count(i => t.GetChild(i).name == "VJ-linshiduihuakuang");
        }

        /// <summary>
        /// Reads the unbroken text, not the pinyin blocks: from the object itself with own,
        /// otherwise from its child named Text. An empty string is what an object drawing pinyin
        /// should give.
        /// </summary>
        public string Plain(string path, bool own = false) =>
            (own ? At(path).GetComponent<TextMesh>() : At(path).transform.Find("Text")!.GetComponent<TextMesh>())!.text;
    }

    /// <summary>
    /// One row a kind: the button, its section panel, the sub-panel shown, the sub-panels hidden, its text object and
    /// whether it shows pinyin there, its picture holders, the answer object tapped and the answer it gives.
    /// </summary>
    public static TheoryData<string, string, string, string, string[], string?, bool, string[], string, string> Kinds => new()
    {
        { "A", "0Panel1", "听力语音", "听力语音/图片对错", ["听力语音/三图", "听力语音/题目字框"], null, false, ["听力语音/图片对错/图片"], "听力语音/图片对错/图片/勾未选", "R" },
        { "A", "2Panel2", "听力语音", "听力语音/三图", ["听力语音/图片对错", "听力语音/多图"], null, false, ["听力语音/三图/A1/第一选项", "听力语音/三图/C1/第三选项"], "听力语音/三图/C1/第三选项", "C" },
        { "A", "3Panel1", "听力语音", "听力语音/多图", ["听力语音/三图", "听力语音/文字选项"], null, false, ["听力语音/多图/A1/第一选项", "听力语音/多图/F1/第六选项"], "听力语音/多图/E1", "E" },
        { "A", "4Panel1", "听力语音", "听力语音/文字选项", ["听力语音/多图", "听力语音/图片对错"], "听力语音/文字选项/B1/BText", true, [], "听力语音/文字选项/B1/BText", "B" },
        { "B", "0Panel1", "听力语音", "听力语音/题目字框/文字正误", ["听力语音/图片3语音选项", "听力语音/三图"], "听力语音/题目字框/文字正误/文字", true, [], "听力语音/题目字框/文字正误/×未选", "W" },
        { "B", "1Panel1", "听力语音", "听力语音/图片3语音选项", ["听力语音/题目字框", "听力语音/文字选项"], null, false, ["听力语音/图片3语音选项/图片"], "听力语音/图片3语音选项/C1", "C" },
        { "A", "5Panel1", "阅读", "阅读/图片", ["阅读/题目字框", "阅读/图片+6文字"], "阅读/图片/文字", true, ["阅读/图片"], "阅读/图片/×未选", "W" },
        { "A", "6Panel1", "阅读", "阅读/题目字框/多图文字", ["阅读/题目字框/文字题多文字", "阅读/图片", "阅读/题目字框/多图文字/F1"], "阅读/题目字框/多图文字/文字", true, ["阅读/题目字框/多图文字/A1/第一选项", "阅读/题目字框/多图文字/E1/第五选项"], "阅读/题目字框/多图文字/D1/第四选项", "D" },
        { "A", "7Panel1", "阅读", "阅读/图片+6文字", ["阅读/题目字框", "阅读/图片+6文字/D1"], "阅读/图片+6文字/A1/AText", true, ["阅读/图片+6文字/TuPian"], "阅读/图片+6文字/A1/AText", "A" },
        { "A", "8Panel1", "阅读", "阅读/题目字框/文字题多文字", ["阅读/图片", "阅读/题目字框/多图文字"], "阅读/题目字框/文字题多文字/文字", true, [], "阅读/题目字框/文字题多文字/F1/FText", "F" },
        { "B", "4Panel1", "阅读", "阅读/图片+3文字", ["阅读/题目字框", "阅读/图片"], "阅读/图片+3文字/B1/BText", true, ["阅读/图片+3文字/TuPian"], "阅读/图片+3文字/B1", "B" },
        { "B", "5Panel1", "阅读", "阅读/题目字框/文字题三文字", ["阅读/图片+3文字", "阅读/题目字框/文字题多文字"], "阅读/题目字框/文字题三文字/文字", true, [], "阅读/题目字框/文字题三文字/A1/AText", "A" },
        { "A", "11Panel1", "书写", "书写/文字填空选项", ["书写/文字排序"], "书写/文字填空选项/题目字框/题目文字", true, [], "书写/文字填空选项/题目字框/C1/CText", "C" },
    };

    /// <summary>
    /// Runs one row of Kinds in three stages: what the panel shows and hides, the tap and the
    /// values it leaves waiting in IntegrativingInit, and the look of the tapped option. Each row
    /// taps the right answer of its question, which is why CW is expected to be 1 throughout; a row
    /// tapping a wrong option would need a column for it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_kind_shows_its_screen_and_a_tap_on_its_option_writes_the_answer_and_the_pending_record(string paper, string button,
        string section, string shown, string[] hidden, string? text, bool pinyin, string[] holders, string tap, string answer)
    {
        using var e = new Items();
        if (paper == "A") e.Open(PaperA, 0); else e.Open(PaperB, 1);
        var b = e.Enter(button);

        // Checks all three sections, so a section left on from another question is caught as well
        // as one that is missing.
        foreach (string s in (string[])["听力语音", "阅读", "书写"]) Assert.Equal(s == section, e.Shown(s));
        Assert.True(e.Shown(shown), shown + " shown");
        foreach (string h in hidden) Assert.False(e.Shown(h), h + " hidden");
        // Only the presence of blocks is compared, not their number: one block and two both count
        // as 1.
        if (text != null) Assert.Equal(pinyin ? 1 : 0, e.Blocks(text) > 0 ? 1 : 0);
        foreach (string h in holders) Assert.NotNull(e.At(h).GetComponent<SpriteRenderer>()!.sprite);

        // The path may name the option or something inside it, such as its text or picture, and
        // the answer must be the same. That is why the option's ZQDaAnClick is looked up below on
        // the tapped object first and then on its parent.
        e.Host.Tap(Panel + tap);
        e.Host.Step();
        var d = b.dataTemp!;
        Assert.Equal(answer, d.SelectAnswer);
        // The tap alone fills these values; nothing has been sent yet. The record goes out when
        // the question is left.
        Assert.Equal((d.id, answer, 1, 1), (IntegrativingInit.mid, IntegrativingInit.selAnswerId, IntegrativingInit.CW, IntegrativingInit.isComplete));
        Assert.NotEqual(0, IntegrativingInit.endTime);
        // The chosen option shows its chosen look, the others their resting one.
        var options = e.At(tap).GetComponent<ZQDaAnClick>() ?? e.At(tap).transform.parent!.GetComponent<ZQDaAnClick>()!;
        // spOne is the number of the look in use: 3 is the chosen one, drawn with sprite3, and 1
        // the resting one.
        Assert.Equal(3, options.spOne);
        Assert.NotNull(options.sprite3);
        Assert.Equal(options.sprite3, options.GetComponent<SpriteRenderer>()!.sprite);
        // The letters come from the sheet by name, G and H too, and a lettered option wears its own three.
        string[] looks = [.. "ABCDEFGH".SelectMany(c => new[] { c + "1", c + "2", c + "3" })];
        // Asks for all eight letters on each row, whatever the question offers, so a sprite
        // missing from the sheet shows up even where no option uses it.
        Assert.Equal(looks, "ABCDEFGH".SelectMany(c => new[] { b.Letter(c, 1), b.Letter(c, 2), b.Letter(c, 3) }).Select(s => s?.name));
        // An option named A1 gives 'A' and is checked for the sprites A1, A2 and A3. The right and
        // wrong marks start with another character and skip the check.
        char letter = options.gameObject.name[0];
        if (letter is >= 'A' and <= 'H')
            Assert.Equal([letter + "1", letter + "2", letter + "3"], new[] { options.sprite1, options.sprite2, options.sprite3 }.Select(s => s?.name));
    }

    /// <summary>Each paper and the kinds it brings to the table of every option's own square.</summary>
    public static TheoryData<string, int[]> OptionSquares => new()
    {
        { "A", [1, 2, 4, 11, 14] },
        { "B", [5, 6, 16, 18] },
        { "C", [3, 12, 13, 22] },
    };

    /// <summary>
    /// Taps each option of each kind at three points of its collider and compares the answer with
    /// the option's position. Every option must be shown, so the kinds whose options run to six or
    /// eight take their questions from PaperC, where all are filled in.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionSquares))]
    public void A_tap_on_an_options_own_letter_square_answers_that_option_not_a_neighbour_whose_text_reaches_over_it(string paper, int[] kinds)
    {
        using var e = new Items();
        // The paper's letter doubles as the lesson: "A" is 0, "B" is 1 and "C" is 2.
        e.Open(paper switch { "A" => PaperA, "B" => PaperB, _ => PaperC }, paper[0] - 'A');
        var list = e.Host.Object("Canvas/ScrollRect/PanelExerciseList").transform;
        var wrong = new List<string>();
        foreach (int kind in kinds)
        {
            // Takes the first scored question of the kind. Examples are passed over because they
            // take no tap, and children without a ZQTiMuClick because they are no questions.
            var b = Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i).GetComponent<ZQTiMuClick>())
                .First(c => c != null && c.timuTemp!.type == kind && c.dataTemp!.liti == 0)!;
            e.Enter(b.name);
            var layout = QuestionLayout.ByKind[kind];
            for (int k = 0; k < layout.AnswerObjects.Length; k++)
            {
                string square = layout.AnswerObjects[k];
                // A hidden option could not be tapped, so a paper that fills too few options fails
                // here and not with a puzzling wrong answer.
                Assert.True(e.Shown(square), $"kind {kind}: {square} shown");
                // Right-or-wrong kinds have the right mark at index 0 and the wrong mark at index
                // 1. Elsewhere the index is the letter, so 3 expects "D".
                string expected = layout.RightWrong ? (k == 0 ? "R" : "W") : "ABCDEFGH"[k].ToString();
                // Its centre, and left and right of it where a finger on the letter's disc still lands.
                var bounds = e.At(square).GetComponent<BoxCollider>()!.bounds;
                // The offsets are shares of half the collider's width: with a half width of 0.5
                // the taps land at the centre and 0.3 to either side, still well inside the edges.
                foreach (float dx in (float[])[0f, -0.6f, 0.6f])
                {
                    var p = Camera.main!.WorldToScreenPoint(bounds.center + new Vector3(bounds.extents.x * dx, 0, 0));
                    // Cleared before each tap, since the same option is tapped three times and the
                    // answer of an earlier tap would hide a tap that did nothing.
                    b.dataTemp!.SelectAnswer = null;
                    e.Host.TapAt(new Vector2(p.x, p.y));
                    e.Host.Step();
                    // Misses are collected and not asserted one by one, so a single run lists all
                    // the points that went wrong.
                    if (b.dataTemp.SelectAnswer != expected) wrong.Add($"kind {kind}: {square} at {dx:+0.0;-0.0;0} gave {b.dataTemp.SelectAnswer ?? "nothing"}");
                }
            }
        }
        Assert.Empty(wrong);
    }

    /// <summary>
    /// P4 and Y4 are both kind 4 and draw on the same text objects, the first without pinyin and
    /// the second with it. Entering them in this order shows whether the old plain text is emptied
    /// when pinyin takes its place.
    /// </summary>
    [Fact]
    public void An_object_that_showed_plain_text_shows_only_its_pinyin_once_a_later_question_draws_pinyin_there()
    {
        using var e = new Items();
        e.Open(PaperB, 1);
        e.Enter("2Panel1");
        Assert.Equal("一", e.Plain("听力语音/文字选项/A1/AText"));
        Assert.Equal(0, e.Blocks("听力语音/文字选项/A1/AText"));

        e.Enter("3Panel2");
        // Were the plain text left in place, the object would show 一 behind the pinyin layout of
        // 你好.
        Assert.Equal("", e.Plain("听力语音/文字选项/A1/AText"));
        Assert.Equal(1, e.Blocks("听力语音/文字选项/A1/AText"));
        // Entered again, the text is laid out once, not stacked on the last layout.
        e.Enter("3Panel2");
        Assert.Equal(1, e.Blocks("听力语音/文字选项/A1/AText"));
    }

    /// <summary>
    /// Answers once while the exam is running, then ends it and taps two other options, one on its
    /// picture and one on the option itself, since the picture can take a tap of its own.
    /// </summary>
    [Fact]
    public void After_the_exam_has_ended_no_tap_changes_an_answer_not_even_on_an_options_picture()
    {
        using var e = new Items();
        e.Open(PaperA, 0);
        var b = e.Enter("2Panel2");
        e.Host.Tap(Panel + "听力语音/三图/A1");
        Assert.Equal("A", b.dataTemp!.SelectAnswer);

        IntegrativingInit.isKaoShiEnd = true;
        // Set to a known value so that a tap changing only the pending record, and not the
        // question's answer, is noticed too.
        IntegrativingInit.selAnswerId = "A";
        e.Host.Tap(Panel + "听力语音/三图/B1/第二选项");
        e.Host.Tap(Panel + "听力语音/三图/C1");
        e.Host.Step();
        Assert.Equal(("A", "A"), (b.dataTemp.SelectAnswer, IntegrativingInit.selAnswerId));
        Assert.Equal(3, e.At("听力语音/三图/A1").GetComponent<ZQDaAnClick>()!.spOne);
    }

    /// <summary>
    /// The point is in screen coordinates, the same units Drag takes as its target, so offsets such
    /// as new Vector2(300, 0) are screen distances and not world units.
    /// </summary>
    private static Vector2 Screen(Items e, string path) => e.Host.ScreenPointOf(Panel + path);

    /// <summary>
    /// Drags one tile in the steps the tiles need: a frame for the press to be taken before the
    /// pointer moves, the way to the target, then a small move of 2 there so that the tile spends
    /// further frames over the box before it is let go. The frames after the release let the drop
    /// be carried out before the caller looks.
    /// </summary>
    private static void Drag(Items e, string tile, Vector2 to)
    {
        e.Host.Press(Screen(e, tile));
        e.Host.Step();
        e.Host.DragTo(to, 6);
        e.Host.DragTo(to + new Vector2(2, 0), 3);
        e.Host.Release();
        e.Host.Step(2);
    }

    /// <summary>
    /// The texts in the ordering box, in child order. The box keeps its tile objects and switches
    /// their sprites on and off, so only an enabled sprite counts as a placed word; its text is on
    /// the first child.
    /// </summary>
    private static string[] Placed(Items e)
    {
        var box = e.At(QuestionLayout.OrderingBox).transform;
        return [.. Enumerable.Range(0, box.childCount).Select(box.GetChild)
            .Where(t => t.GetComponent<SpriteRenderer>()!.enabled).Select(t => t.GetChild(0).GetComponent<TextMesh>()!.text)];
    }

    /// <summary>
    /// One question taken through a whole life: two drops in the box, one outside it, one that
    /// leaves the box again before the release, then leaving, returning and clearing. The steps
    /// build on each other, so a step added in the middle changes what the later ones expect.
    /// </summary>
    [Fact]
    public void Word_tiles_dragged_into_the_box_make_the_answer_in_dropping_order_one_dropped_elsewhere_comes_back_and_clear_starts_over()
    {
        using var e = new Items();
        e.Open(PaperA, 0);
        var b = e.Enter("10Panel2");
        var d = b.dataTemp!;
        // The tile number follows the option letter: answerXuan1 is A (我), answerXuan2 is B (老师)
        // and answerXuan3 is C (是).
        Assert.Equal(["answerXuan1", "answerXuan2", "answerXuan3"], Enumerable.Range(0, 3).Select(i => e.At(QuestionLayout.SourceBox).transform.GetChild(i).name));
        var box = Screen(e, QuestionLayout.OrderingBox);

        // 是 (C) into the empty box, then 我 (A) dropped left of it: the answer keeps the dropping order.
        Drag(e, QuestionLayout.SourceBox + "/answerXuan3", box);
        Assert.Equal("C", d.SelectAnswer);
        Drag(e, QuestionLayout.SourceBox + "/answerXuan1", box - new Vector2(300, 0));
        Assert.Equal("CA", d.SelectAnswer);
        Assert.Equal(["是", "我"], Placed(e));
        Assert.Equal("是我", e.At(QuestionLayout.Sentence).GetComponent<TextMesh>()!.text);

        // 老师 (B) let go above the boxes: back in the source box, at its place among the visible tiles.
        Drag(e, QuestionLayout.SourceBox + "/answerXuan2", Screen(e, QuestionLayout.SourceBox) + new Vector2(0, 120));
        Assert.Equal("CA", d.SelectAnswer);
        // goTemp must be empty again after a drop that missed, or a tile would still count as
        // being dragged.
        Assert.Null(ZQWenZiPaiXuQian.goTemp);
        var source = e.At(QuestionLayout.SourceBox).transform.Find("answerXuan2")!;
        Assert.True(source.GetComponent<SpriteRenderer>()!.enabled);
        // Tiles 1 and 3 are in the box, so tile 2 is the first visible one and has index 0, not
        // the 1 it started with.
        Assert.Equal(0, source.GetSiblingIndex());

        // Dragged into the box and out again before the release: placed all the same, last.
        e.Host.Press(Screen(e, QuestionLayout.SourceBox + "/answerXuan2"));
        e.Host.DragTo(box, 6);
        e.Host.DragTo(box + new Vector2(0, 250), 6);
        e.Host.Release();
        e.Host.Step(2);
        Assert.Equal("CAB", d.SelectAnswer);
        Assert.Equal(["是", "我", "老师"], Placed(e));

        // Leaving sends the tiles' letters joined with commas.
        e.Enter("11Panel1");
        // The answer is kept as "CAB" while the question is open and only the record has the
        // commas. The record exists only once another question has been entered, hence the Enter
        // before it.
        Assert.Contains(e.F.Records(), r => r.Contains("\"mid\":\"Q21\"") && r.Contains("\"selAnswerId\":\"C,A,B\"") && r.Contains("\"type0\":\"test_duoxuan\""));

        // Back on the question the answer is replayed; the clear button needs a press and a release on it.
        e.Enter("10Panel2");
        // Replaying the answer takes some frames after the question is ready, so the box is read
        // only after these steps.
        e.Host.Step(2);
        Assert.Equal(["是", "我", "老师"], Placed(e));
        e.Host.Tap(Panel + QuestionLayout.ClearButton);
        e.Host.Step(2);
        // Clearing gives null, the state of a question never answered, and not an empty string.
        Assert.Null(d.SelectAnswer);
        Assert.Empty(Placed(e));
        Assert.Equal(3, Enumerable.Range(0, 3).Count(i => e.At(QuestionLayout.SourceBox).transform.GetChild(i).GetComponent<SpriteRenderer>()!.enabled));
        Assert.Equal("", e.At(QuestionLayout.Sentence).GetComponent<TextMesh>()!.text);
    }

    /// <summary>
    /// Eight two-character tiles, the most a question may have: the source box holds them all on the question card,
    /// clear of the ordering box, the question's number and the mark button; each, pressed on its lower half and
    /// dragged into the ordering box, is placed; the ordering box then shows all eight inside it and the sentence
    /// box the whole sentence.
    /// </summary>
    [Fact]
    public void Eight_two_character_tiles_stand_clear_of_the_ordering_box_and_all_go_into_it_as_one_sentence()
    {
        // The words take the letters A to H in this order. The right answer is HGFEDCBA, so the
        // words go into the box from last to first.
        string[] words = ["我们", "明天", "早上", "一起", "坐车", "去看", "爷爷", "奶奶"];
        // One short question each for listening and reading comes before the ordering question,
        // which makes it the third of the paper and its button 2Panel1.
        string paper = Paper([Part("0", "1", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Part("0", "1", "21"), Absent],
            [Q("Q1", "01", "R", fields: ("picture", "pic_cat")), Q("Q11", "11", "W", stem: ["太阳"], stemPinyin: ["tai4 yang2"], fields: ("picture", "pic_fish")), Q("Q21", "21", "HGFEDCBA", fields: [.. words.Select((w, i) => ("answerXuan" + (char)('A' + i), w))])]);
        using var e = new Items();
        e.Open(paper, 0);
        var b = e.Enter("2Panel1");
        e.Host.Step(2);
        var source = e.At(QuestionLayout.SourceBox).transform;
        var order = e.At(QuestionLayout.OrderingBox).transform;
        (Vector2 min, Vector2 max) Sprite(string path) => DrawOrder.RectOf(e.At(path).GetComponent<SpriteRenderer>()!);
        (Vector2 min, Vector2 max) Rect(Transform t) => DrawOrder.RectOf(t.GetComponent<SpriteRenderer>()!);
        // Touching the edge still counts as inside.
        static bool Inside((Vector2 min, Vector2 max) a, (Vector2 min, Vector2 max) box) =>
            a.min.x >= box.min.x && a.max.x <= box.max.x && a.min.y >= box.min.y && a.max.y <= box.max.y;
        // The ordering box is where a dragged tile registers: its trigger.
        var bounds = order.GetComponent<BoxCollider>()!.bounds;
        // Taken from the collider and not from a drawn picture, so the tiles are measured against
        // the area that reacts to them.
        var frame = (new Vector2(bounds.min.x, bounds.min.y), new Vector2(bounds.max.x, bounds.max.y));
        var card = Sprite("右-题目框");
        var clear = new[] { Sprite("题目底框/标记"), Sprite("右-题目框/右-题目号1") };
        // Lists the tiles whose sprite is on. It must be called anew after each drop, because the
        // drop changes which tiles are visible in both boxes.
        List<Transform> Shown(Transform box) => [.. Enumerable.Range(0, box.childCount).Select(box.GetChild).Where(t => t.GetComponent<SpriteRenderer>()!.enabled)];

        var tiles = Shown(source);
        Assert.Equal(8, tiles.Count);
        output.WriteLine($"eight two-character tiles drawn at {tiles[0].localScale.x:0.00} of full size");
        foreach (var t in tiles)
        {
            var r = Rect(t);
            string where = t.GetChild(0).GetComponent<TextMesh>()!.text + " at " + r;
            Assert.False(DrawOrder.Overlap(r, frame), where + " reaches the ordering box");
            Assert.True(Inside(r, card), where + " leaves the question card");
            Assert.All(clear, c => Assert.False(DrawOrder.Overlap(r, c), where + " covers " + c));
            Assert.All(tiles.Where(o => o != t), o => Assert.False(DrawOrder.Overlap(r, Rect(o)), where + " covers another tile"));
        }

        var cam = Camera.main!;
        foreach (char letter in b.dataTemp!.Ranswer)
        {
            // Found by its letter in xuanxiang, among the tiles still visible at this moment. Its
            // rectangle is measured afresh as well, since the tiles left may have moved up.
            var tile = Shown(source).First(t => t.GetComponent<ZQWenZiPaiXuQian>()!.xuanxiang == letter.ToString());
            var r = Rect(tile);
            // A fifth of the height up from the lower edge: a tile reaching from 1.0 to 1.5 is
            // pressed at 1.1.
            var lower = cam.WorldToScreenPoint(new Vector3((r.min.x + r.max.x) / 2, r.min.y + (r.max.y - r.min.y) / 5, 0));
            e.Host.Press(new Vector2(lower.x, lower.y));
            e.Host.Step();
            var to = Screen(e, QuestionLayout.OrderingBox);
            e.Host.DragTo(to, 6);
            e.Host.DragTo(to + new Vector2(2, 0), 3);
            e.Host.Release();
            e.Host.Step(2);
            // Checked after each tile, so a failure names the letter that was not taken. A null
            // answer fails too, as null == true is false.
            Assert.True(b.dataTemp.SelectAnswer?.EndsWith(letter) == true, letter + " pressed on its lower half and dropped in the box is placed: " + b.dataTemp.SelectAnswer);
        }
        // Compared as a whole once more, since checking only the last letter each time would miss
        // one that got lost earlier.
        Assert.Equal("HGFEDCBA", b.dataTemp.SelectAnswer);
        Assert.Equal(words.Reverse(), Placed(e));
        var placed = Shown(order);
        Assert.All(placed, t => Assert.True(Inside(Rect(t), frame), t.GetChild(0).GetComponent<TextMesh>()!.text + " at " + Rect(t) + " leaves the ordering box " + frame));
        Assert.All(placed, t => Assert.All(placed.Where(o => o != t), o => Assert.False(DrawOrder.Overlap(Rect(t), Rect(o)), "two placed tiles overlap")));
        var sentence = e.At(QuestionLayout.Sentence).GetComponent<TextMesh>()!;
        Assert.Equal(string.Concat(words.Reverse()), sentence.text);
        Assert.True(Inside(DrawOrder.RectOf(sentence), Sprite(QuestionLayout.WenZiPaiXu + "/显示字框")), "the sentence stays inside its box");
    }

    /// <summary>
    /// Two answered word-ordering questions, left and entered again by the previous and next buttons with 1 to 5
    /// frames between the taps: in every frame from the one a question is entered on, it shows its placed words in
    /// its order and its sentence, and it keeps its answer, which the record of each leaving carries.
    /// </summary>
    [Fact]
    public void An_answered_word_ordering_question_shows_what_was_placed_in_every_frame_of_its_return()
    {
        string paper = Paper([Part("0", "1", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Part("0", "2", "21"), Absent],
            [
                Q("Q1", "01", "R", fields: ("picture", "pic_cat")), Q("Q11", "11", "W", stem: ["太阳"], stemPinyin: ["tai4 yang2"], fields: ("picture", "pic_fish")),
                Q("W4", "21", "BADC", fields: [("answerXuanA", "跑得"), ("answerXuanB", "他"), ("answerXuanC", "快"), ("answerXuanD", "很")]),
                Q("W5", "21", "CEDBA", fields: [("answerXuanA", "旅游"), ("answerXuanB", "北京"), ("answerXuanC", "我"), ("answerXuanD", "去"), ("answerXuanE", "想")]),
            ]);
        using var e = new Items();
        e.Open(paper, 0);
        var list = e.Host.Object("Canvas/ScrollRect/PanelExerciseList").transform;
        // Looks a question up by its id, so the test does not depend on the positions that make up
        // the button names.
        ZQTiMuClick Of(string id) => Enumerable.Range(0, list.childCount).Select(list.GetChild).First(t => t.GetComponent<Data>()?.id == id).GetComponent<ZQTiMuClick>()!;
        var (w4, w5) = (Of("W4"), Of("W5"));
        var sentence = e.At(QuestionLayout.Sentence).GetComponent<TextMesh>()!;
        var box = Screen(e, QuestionLayout.OrderingBox);
        foreach (var q in new[] { w4, w5 })
        {
            e.Enter(q.gameObject.name);
            // The letter gives the tile's number: 'B' - 'A' + 1 is 2, so B is answerXuan2. Every
            // tile is let go at the same point, as the order of dropping alone decides the answer.
            foreach (char letter in q.dataTemp!.Ranswer) Drag(e, QuestionLayout.SourceBox + "/answerXuan" + (letter - 'A' + 1), box);
        }
        // W4's answer BADC reads 他 跑得 很 快 and W5's CEDBA reads 我 想 去 北京 旅游. The two share no word,
        // so a tile left over from the other question is recognised.
        var shows = new Dictionary<ZQTiMuClick, (string answer, string[] words)> { [w4] = ("BADC", ["他", "跑得", "很", "快"]), [w5] = ("CEDBA", ["我", "想", "去", "北京", "旅游"]) };
        Assert.Equal(shows[w5].words, Placed(e));

        // Checks the current question, its answer, its placed words and its sentence together, as
        // any of them could lag a frame behind the others.
        void Shows(ZQTiMuClick q, string when)
        {
            var (answer, words) = shows[q];
            Assert.True(IntegrativingInit.currentTiMu == q.gameObject, when + ": " + q.dataTemp!.id + " is current");
            Assert.Equal(answer, q.dataTemp!.SelectAnswer);
            Assert.True(words.SequenceEqual(Placed(e)), when + ": " + q.dataTemp.id + " shows [" + string.Join(" ", Placed(e)) + "], not [" + string.Join(" ", words) + "]");
            Assert.Equal(string.Concat(words), sentence.text);
        }
        // The gap is the number of frames spent on W4 before going forward again, so short gaps
        // leave it while its return may still be under way.
        for (int gap = 1; gap <= 5; gap++)
        {
            e.Host.Tap(ExamScene.Previous);
            for (int f = 0; f < gap; f++)
            {
                // Runs before the step, so frame 0 is the state straight after the tap, with no
                // frame in between.
                Shows(w4, $"back, frame {f}");
                e.Host.Step();
            }
            e.Host.Tap(ExamScene.Next);
            for (int f = 0; f <= 4; f++)
            {
                Shows(w5, $"forward {gap} frames after back, frame {f}");
                e.Host.Step();
            }
        }
        var sent = e.F.Records().Where(r => r.Contains("\"mid\":\"W5\"")).ToList();
        // W5 is current when the loop starts and is left once in each of the five rounds, which
        // gives five records.
        Assert.Equal(5, sent.Count);
        Assert.All(sent, r => Assert.Contains("\"selAnswerId\":\"C,E,D,B,A\"", r));
    }

    /// <summary>
    /// The sentence is one text of the exam panel: after an eight-tile question drew its long sentence smaller, a
    /// short sentence of the next question is drawn at the sentence's own size again.
    /// </summary>
    [Fact]
    public void A_short_sentence_after_an_eight_tile_one_is_drawn_at_the_sentences_own_size()
    {
        string[] words = ["我们", "明天", "早上", "一起", "坐车", "去看", "爷爷", "奶奶"];
        string paper = Paper([Part("0", "1", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Part("0", "2", "21"), Absent],
            [
                Q("Q1", "01", "R", fields: ("picture", "pic_cat")), Q("Q11", "11", "W", stem: ["太阳"], stemPinyin: ["tai4 yang2"], fields: ("picture", "pic_fish")),
                Q("L21", "21", "ABCDEFGH", fields: [.. words.Select((w, i) => ("answerXuan" + (char)('A' + i), w))]),
                Q("S21", "21", "AB", fields: [("answerXuanA", "我"), ("answerXuanB", "好")]),
            ]);
        using var e = new Items();
        e.Open(paper, 0);
        var sentence = e.At(QuestionLayout.Sentence).GetComponent<TextMesh>()!;
        // Read while the paper's first question is shown, before any ordering question could have
        // changed the size.
        float own = sentence.characterSize;

        // Back on the long question with its eight words placed: the whole sentence, drawn smaller to fit its box.
        var list = e.Host.Object("Canvas/ScrollRect/PanelExerciseList").transform;
        string Named(string id) => Enumerable.Range(0, list.childCount).Select(list.GetChild).First(t => t.GetComponent<Data>()?.id == id).name;
        // The answer is set directly and not dragged together, as entering an answered question
        // replays it into the boxes.
        e.Button(Named("L21")).dataTemp!.SelectAnswer = "ABCDEFGH";
        e.Enter(Named("L21"));
        e.Host.Step(2);
        Assert.Equal(string.Concat(words), sentence.text);
        Assert.True(sentence.characterSize < own, "eight two-character words are drawn smaller than " + own);

        e.Enter(Named("S21"));
        Drag(e, QuestionLayout.SourceBox + "/answerXuan1", Screen(e, QuestionLayout.OrderingBox));
        Assert.Equal("我", sentence.text);
        // Compared exactly: the size has to be the very value read at the start, not one worked
        // out again that comes close.
        Assert.Equal(own, sentence.characterSize);
    }

    /// <summary>
    /// Covers both example questions of PaperA, the three-picture one and the word-ordering one.
    /// Each is left for another question before the records are read, since a record is sent on
    /// leaving and could not show up earlier.
    /// </summary>
    [Fact]
    public void An_example_shows_its_right_answer_takes_no_tap_and_sends_no_record()
    {
        using var e = new Items();
        e.Open(PaperA, 0);
        var ex = e.Enter("1Panel1");
        int[] Looks() => [.. "ABC".Select(c => e.At("听力语音/三图/" + c + "1").GetComponent<ZQDaAnClick>()!.spOne)];
        // The right answer of E2 is B, so B has the chosen look 3 and its neighbours the resting
        // look 1. The same three numbers after the tap show that it changed nothing.
        Assert.Equal([1, 3, 1], Looks());
        Assert.Null(e.At("听力语音/三图/A1/第一选项").GetComponent<BoxCollider>());
        e.Host.Tap(Panel + "听力语音/三图/A1");
        e.Host.Step();
        Assert.Equal([1, 3, 1], Looks());
        Assert.Null(ex.dataTemp!.SelectAnswer);

        // The word-ordering example: its tiles in the right order in the box, the sentence, nothing draggable.
        var w = e.Enter("9Panel1");
        e.Host.Step(3);
        // E21 has 是, 你, 我 as A, B, C and the answer CAB, which reads 我 是 你.
        Assert.Equal(["我", "是", "你"], Placed(e));
        Assert.Equal("我是你", e.At(QuestionLayout.Sentence).GetComponent<TextMesh>()!.text);
        var source = e.At(QuestionLayout.SourceBox).transform;
        Assert.All(Enumerable.Range(0, source.childCount), i => Assert.False(source.GetChild(i).GetComponent<BoxCollider>()!.enabled));
        e.Enter("10Panel2");
        Assert.Null(w.dataTemp!.SelectAnswer);
        Assert.DoesNotContain(e.F.Records(), r => r.Contains("\"mid\":\"E2\"") || r.Contains("\"mid\":\"E21\""));
    }

    /// <summary>
    /// The name is changed after the paper has been loaded, so it is the question screen that has
    /// to refuse it and not the loader.
    /// </summary>
    [Fact]
    public void A_picture_name_that_leaves_the_papers_folder_is_refused_and_logged_and_the_question_still_works()
    {
        const string paper = """{"tingli": [%P, %A, %A, %A], "yuedu": [%R, %A, %A, %A], "shuxie": [%A, %A], "content": [%Q, %Q2, %Y]}""";
        // %Q2 has to be replaced before %Q: the other way round, %Q would match the start of %Q2
        // and leave a stray 2 behind the first question.
        string text = paper.Replace("%P", Part("0", "2", "02")).Replace("%A", Absent).Replace("%R", Part("0", "1", "11"))
            .Replace("%Q2", Q("Q2", "02", "B", fields: Pictures("answerTu", "pic_sun", "pic_fish", "pic_tree")))
            .Replace("%Q", Q("Q1", "02", "B", fields: Pictures("answerTu", "pic_sun", "pic_fish", "pic_tree")))
            .Replace("%Y", Q("Y", "11", "R", fields: ("picture", "pic_cat")));
        using var e = new Items();
        // Puts a real picture at the place "../secret" leads to. The empty sprite below then comes
        // from the refusal and not from a file that is not there.
        e.Open(text, 0, ("secret.png", "pic_sun.png"));
        // The loader refuses a paper with such a name; the question screen still refuses one on its own.
        var b = e.Button("1Panel2");
        b.dataTemp!.answerTuA = "../secret";
        IntegrativingInit.currentTiMu = b.gameObject;
        b.isMouseDown = true;
        e.Host.StepUntil(() => b.isReadySelectDaAn, 30, "the question is ready without its refused picture");
        e.Host.Step();
        Assert.Contains(e.Host.Log, l => l.Contains("refused", StringComparison.Ordinal) && l.Contains("../secret", StringComparison.Ordinal));
        Assert.Null(e.At("听力语音/三图/A1/第一选项").GetComponent<SpriteRenderer>()!.sprite);
        // Only the refused picture is missing; the one beside it loads as usual.
        Assert.NotNull(e.At("听力语音/三图/B1/第二选项").GetComponent<SpriteRenderer>()!.sprite);
        e.Host.Tap(Panel + "听力语音/三图/B1");
        Assert.Equal("B", b.dataTemp!.SelectAnswer);
    }

    /// <summary>
    /// Prints timings for a reader and sets no limit on them, so a slow machine does not fail it.
    /// What it asserts is that the three pictures are there and that the drag ends in an answer.
    /// </summary>
    [Fact]
    public void Figures_entering_a_three_picture_question_and_a_frame_of_dragging_a_tile()
    {
        using var e = new Items();
        e.Open(PaperA, 0);
        // Another question is entered first, so that the timed one is a change from one question
        // to the next.
        e.Enter("0Panel1");
        var b = e.Button("2Panel2");
        IntegrativingInit.currentTiMu = b.gameObject;
        b.isMouseDown = true;
        var clock = Stopwatch.StartNew();
        int frames = e.Host.StepUntil(() => b.isReadySelectDaAn, 50, "the pictures are in");
        clock.Stop();
        output.WriteLine($"three pictures shown after {frames} frames, {clock.Elapsed.TotalMilliseconds:F1} ms");
        Assert.All(new[] { "A1/第一选项", "B1/第二选项", "C1/第三选项" }, p => Assert.NotNull(e.At("听力语音/三图/" + p).GetComponent<SpriteRenderer>()!.sprite));

        e.Enter("10Panel2");
        e.Host.Press(Screen(e, QuestionLayout.SourceBox + "/answerXuan1"));
        e.Host.Step();
        var to = Screen(e, QuestionLayout.OrderingBox);
        var times = new List<double>();
        for (int k = 0; k < 40; k++)
        {
            clock.Restart();
            // The target moves on by one each time, so each measured frame has a real movement to
            // handle.
            e.Host.DragTo(to + new Vector2(k, 0), 1);
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        // With 40 sorted values, index 20 is the upper of the two middle ones and is taken as the
        // median; the last is the slowest.
        output.WriteLine($"drag frame: median {times[20]:F3} ms, slowest {times[^1]:F3} ms");
        e.Host.Release();
        e.Host.Step(2);
        Assert.Equal("A", e.Button("10Panel2").dataTemp!.SelectAnswer);
    }

    /// <summary>
    /// Plays a committed paper through: each question is entered, scored ones are answered right by
    /// tap or drag, and the records are compared with the scored questions in order.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void A_sample_homework_runs_from_its_first_question_to_its_last_by_taps_and_drags_and_every_answer_is_recorded_right(int lesson)
    {
        string nn = "0" + (lesson + 1);
        using var e = new Items();
        string folder = Path.Combine(e.F.Folder, "exercise" + nn);
        CoursePapers.Install(e.F.Folder, "work" + nn);
        // The paper is read before Open runs, so Open writes the same text back to the same file
        // while it adds its pictures and starts the scene.
        e.Open(File.ReadAllText(Path.Combine(folder, "work" + nn + ".json")), lesson);

        var list = e.Host.Object("Canvas/ScrollRect/PanelExerciseList").transform;
        var buttons = Enumerable.Range(0, list.childCount).Select(i => list.GetChild(i).GetComponent<ZQTiMuClick>()).OfType<ZQTiMuClick>().ToList();
        var kinds = new HashSet<int>();
        foreach (var b in buttons)
        {
            e.Enter(b.name);
            var d = b.dataTemp!;
            int kind = b.timuTemp!.type;
            kinds.Add(kind);
            // Examples are entered, so their kind is counted and their screen has to open, but
            // they are not answered.
            if (d.liti == 1) continue;
            var layout = QuestionLayout.ByKind[kind];
            if (kind == 21)
            {
                e.Host.Step(2);
                foreach (char letter in d.Ranswer)
                {
                    var source = e.At(QuestionLayout.SourceBox).transform;
                    // The source box is read again for each letter and searched by xuanxiang,
                    // since the order of its children changes as tiles leave it.
                    var tile = Enumerable.Range(0, source.childCount).Select(source.GetChild).First(t => t.GetComponent<ZQWenZiPaiXuQian>()!.xuanxiang == letter.ToString());
                    // Dropped to the right of the centre. The side makes no difference to the
                    // answer, which follows the order of dropping.
                    Drag(e, QuestionLayout.SourceBox + "/" + tile.name, Screen(e, QuestionLayout.OrderingBox) + new Vector2(320, 0));
                }
            }
            else
            {
                // A right-or-wrong question has index 0 for "R" and 1 for "W"; otherwise the
                // letter gives the index, so "D" is 3.
                int option = layout.RightWrong ? (d.Ranswer == "R" ? 0 : 1) : d.Ranswer[0] - 'A';
                e.Host.Tap(Panel + layout.AnswerObjects[option]);
            }
            Assert.Equal(d.Ranswer, d.SelectAnswer);
        }
        // The last question's record is sent only when it is left, so some other question has to
        // be entered before the records are read.
        e.Enter(buttons[0].name);

        // Keeps only the records of type exampleinfo, so that others the app sends do not upset
        // the comparison below.
        var records = e.F.Records().Select(r => JsonData.Parse(r)).Where(r => (string?)r["type"] == "exampleinfo").ToList();
        var scored = buttons.Where(b => b.dataTemp!.liti == 0).ToList();
        // The sequences must match in order and length, so a missing record, a double one and one
        // sent for an example all fail.
        Assert.Equal(scored.Select(b => b.dataTemp!.id), records.Select(r => (string?)r["mid"]));
        Assert.All(records, r => Assert.Equal((1, 1), ((int)r["CW"]!, (int)r["isComplete"]!)));
        output.WriteLine($"lesson {nn}: kinds {string.Join(" ", kinds.Order())}, {scored.Count} answers recorded");
    }
}
