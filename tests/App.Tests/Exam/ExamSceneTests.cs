/*
 * Drives the exam scene frame by frame through ExamScene: a test writes a paper into the fixture's
 * folder, opens a lesson or a mock test, taps or sets the scene's static fields, and checks the
 * lists, texts, log and records that follow. A raised button or a tap takes effect on later
 * frames, so checks come after Step or StepUntil. The scene keeps its state in statics that
 * outlive a scene, and for that reason both classes sit in the AppStatics collection, which xUnit
 * does not run in parallel within itself. ExamMediaTests needs no scene and sets those statics
 * directly.
 */
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;
using Lantern.Engine.UI;
using static Lantern.App.Tests.Exam.ExamPaperTests;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// The exam scene on small papers: a homework of two listening parts (kind 1 with an example, kind 2), a reading
/// part and a word-ordering part, and a mock test of one listening and one reading part.
/// </summary>
[Collection("AppStatics")]
public sealed class ExamSceneTests
{
    /// <summary>
    /// Must stay the same instant as T0: 20454 days after 1970, times 86400 seconds, is 1767225600.
    /// Tests pin the wall clock here, so the times in the expected records are exact.
    /// </summary>
    private static readonly DateTime Start = new(2026, 1, 1, 8, 0, 0);

    /// <summary>Record time of <see cref="Start"/> (seconds since 1970-01-01 08:00).</summary>
    private const int T0 = 1767225600;

    /// <summary>
    /// The arrays are four listening, four reading and two writing slots. Part takes the number of
    /// examples, the number of scored questions and the key that its questions carry, so the first
    /// part claims E1, Q1 and Q2. The third argument "1" marks E1 as an example. Button names, list
    /// positions and totals asserted below depend on this order.
    /// </summary>
    private static readonly string HomeworkPaper = Paper(
        [Part("1", "2", "01"), Part("0", "1", "02"), Absent, Absent], [Part("0", "2", "11"), Absent, Absent, Absent], [Part("0", "1", "21"), Absent],
        [Question("E1", "01", "1", sound: "s"), Question("Q1", "01", sound: "s"), Question("Q2", "01", sound: "s"), Question("Q3", "02", answer: "A", sound: "s", pictures: ["pa", "pb", "pc"]),
         Question("R1", "11"), Question("R2", "11"), Question("W1", "21", answer: "CAB", tiles: "我是你")]);

    /// <summary>
    /// T1 is the only scored listening question, because T0 is an example (here "T0" is a question
    /// id, not the time constant). A test that expects a listening record must therefore enter T1,
    /// the second button.
    /// </summary>
    private static readonly string MockPaper = Paper(
        [Part("1", "1", "01"), Absent, Absent, Absent], [Part("0", "2", "11"), Absent, Absent, Absent], [Absent, Absent],
        [Question("T0", "01", "1", sound: "s"), Question("T1", "01", sound: "s"), Question("Y1", "11"), Question("Y2", "11")]);

    /// <summary>
    /// Records are compared as whole strings, so key order and quoting count: times are quoted, CW
    /// and isComplete are bare numbers, and a question left without a choice has a bare null for
    /// selAnswerId. ScrorTime is fixed at T0 whatever the begin and end times are.
    /// </summary>
    private static string Answer(string mid, string type0, string? sel, int cw, int begin, int end, int complete) =>
        "{\"type\":\"exampleinfo\",\"mid\":\"" + mid + "\",\"ScrorTime\":\"" + T0 + "\",\"type0\":\"" + type0 + "\",\"selAnswerId\":"
        + (sel == null ? "null" : "\"" + sel + "\"") + ",\"CW\":" + cw + ",\"beginTime\":\"" + begin + "\",\"endTime\":\"" + end
        + "\",\"isComplete\":" + complete + ",\"UID\":\"" + ShellFixture.Uid + "\",\"IP\":\"\",\"sid\":0}";

    /// <summary>
    /// Checks the flat grid the homework is built into, three cells to a row. A part that does not
    /// fill its last row is padded with blanks, so the next header starts a row.
    /// </summary>
    [Fact]
    public void A_homework_list_has_a_header_row_per_part_numbered_buttons_across_parts_and_example_marks()
    {
        using var e = new ExamScene { Now = Start };
        e.Write("exercise02/work02.json", HomeworkPaper);
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQLoadTiMuList.come == 1, 10, "the homework list is built");
        var list = e.List("PanelExerciseList");
        string Cell(int i) => list.GetChild(i).name;
        // Part 1: header (3), E1 Q1 Q2; part 2: header at a fresh row, Q3, two blanks; part 3: header, R1 R2, one blank; part 4: header, W1.
        Assert.Equal(["Header", "Header", "Header", "0Panel1", "1Panel2", "2Panel3", "Header", "Header", "Header", "3Panel1",
            "Blank", "Blank", "Header", "Header", "Header", "4Panel1", "5Panel2", "Blank", "Header", "Header", "Header", "6Panel1"],
            Enumerable.Range(0, list.childCount).Select(Cell));
        // A header takes three cells but its text is on the first, hence the children 0, 6, 12 and
        // 18.
        Assert.Equal(["▼Listen First Part", "▼Listen Second Part", "▼Read First Part", "▼Write First Part"],
            new[] { 0, 6, 12, 18 }.Select(i => list.GetChild(i).GetComponent<Text>()!.text));
        // The number a child sees is the sprite on the button's first child, and is separate from
        // the button's name. The example has its own label, so 1Panel2 shows 1 and the last
        // button, 6Panel1, shows 6.
        Sprite? Label(string name) => list.Find(name)!.GetChild(0).GetComponent<Image>()!.sprite;
        Assert.Equal(["例1", "1", "2", "3", "4", "5", "6"], new[] { "0Panel1", "1Panel2", "2Panel3", "3Panel1", "4Panel1", "5Panel2", "6Panel1" }.Select(n => Label(n)!.name));
        var q3 = list.Find("3Panel1")!.GetComponent<Data>()!;
        // Q3 is counted in several ways: index 3 counts from zero with the example (E1, Q1, Q2
        // come before it), indexWithoutLiTi 2 leaves the example out, and 10 is its cell counted
        // from one, child 9 of the list.
        Assert.Equal((4, 2, 3, 2, 10), (q3.kaoshiKind, q3.bufenIndex, q3.index, q3.indexWithoutLiTi, q3.timuIndexOfZQLoadTiMuList));
        // These sums leave the example out, so the first part counts 2 and the second 1. The
        // similarly named tlFirstTimuSum of the loader, checked next, counts the example too and
        // is 3.
        Assert.Equal((2, 1, 2f * 1), (IntegrativingInit.tlFirstTiMuSum, IntegrativingInit.tlSecondTiMuSum, IntegrativingInit.tlSecondSumScore));
        Assert.Equal(3, ZQLoadTiMuList.tlFirstTimuSum);
        Assert.True(ZQLoadTiMuList.isHaveShuXie);

        // The first question (the example) becomes current by itself; a second request to read the paper reads nothing.
        e.Host.StepUntil(() => IntegrativingInit.currentTiMu?.name == "0Panel1" && e.TiMu("PanelExerciseList", "0Panel1").isReadySelectDaAn, 10, "the first question is entered");
        var loader = e.Host.Object("Main Camera").GetComponent<ZQLoadTiMuList>()!;
        // Asks again for the paper to be read. Reading it twice would double the seven questions
        // and the 22 cells, which the next lines rule out.
        ZQLoadTiMuList.isEnterKaoShi = true;
        e.Host.Step(3);
        Assert.Equal(7, loader.zq_timudetail.Count);
        Assert.Equal(22, list.childCount);
        Assert.Empty(e.Records("exampleinfo"));
    }

    /// <summary>
    /// Walks one homework through ten moments and checks after each that the question being left
    /// sends one record, or none. A record's begin time is the moment its question was entered, so
    /// each expected value depends on the steps before it.
    /// </summary>
    [Fact]
    public void Each_change_of_question_sends_the_left_questions_own_answer_and_times_and_a_repeated_raise_sends_nothing()
    {
        using var e = new ExamScene { Now = Start };
        e.Write("exercise02/work02.json", HomeworkPaper);
        e.Open(0, 1);
        // PendingQuestion, not just currentTiMu, shows that the example has really been entered.
        // Without this wait the first tap could come before there is a question to leave.
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
        ZQTiMuClick B(string name) => e.TiMu("PanelExerciseList", name);

        // Each step: the clock, what the child (or the controller) does, the record that must arrive (null: none).
        (int At, Action Act, string? Record)[] steps =
        [
            (5, () => e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2"), null), // leaving an example sends nothing
            (9, () => { B("1Panel2").dataTemp!.SelectAnswer = "R"; IntegrativingInit.endTime = T0 + 8; }, null), // answered at 8 s
            (12, () => { IntegrativingInit.nextTimuBtnDown = 1; B("2Panel3").isMouseDown = true; }, Answer("Q1", "test_danxuan", "R", 1, T0 + 5, T0 + 8, 1)),
            (15, () => B("2Panel3").isMouseDown = true, null), // the controller raising the ready current question again
            (20, () => e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/2Panel3"), Answer("Q2", "test_danxuan", null, 0, T0 + 12, T0 + 20, 0)), // the child's own tap
            (24, () => { IntegrativingInit.currentTiMu = B("6Panel1").gameObject; B("6Panel1").isMouseDown = true; }, Answer("Q2", "test_danxuan", null, 0, T0 + 20, T0 + 24, 0)),
            (30, () => { B("6Panel1").dataTemp!.SelectAnswer = "CA"; B("3Panel1").isMouseDown = true; }, Answer("W1", "test_duoxuan", "C,A", 0, T0 + 24, T0 + 30, 0)),
            (33, () => B("3Panel1").dataTemp!.SelectAnswer = "B", null),
            (40, () => e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/6Panel1"), Answer("Q3", "test_danxuan", "B", 0, T0 + 30, T0 + 40, 1)),
            (45, () => { B("6Panel1").dataTemp!.SelectAnswer = "CAB"; B("4Panel1").isMouseDown = true; }, Answer("W1", "test_duoxuan", "C,A,B", 1, T0 + 40, T0 + 45, 1)),
        ];
        foreach (var (at, act, record) in steps)
        {
            // Records pile up over the visit, so the count taken before the action separates what
            // this step sent from what earlier steps sent.
            int before = e.Records("exampleinfo").Count;
            e.Now = Start.AddSeconds(at);
            act();
            // The clock is moved before the action and the frames run after it, so the raised flag
            // is handled at this step's time.
            e.Host.Step(2);
            var sent = e.Records("exampleinfo").Skip(before).ToList();
            if (record == null) Assert.True(sent.Count == 0, "at " + at + " s nothing is sent, got " + string.Join(" ", sent));
            else Assert.Equal(record, Assert.Single(sent));
        }
        Assert.Equal("4Panel1", IntegrativingInit.currentTiMu!.name);
        // Counted from zero over the paper's questions with the example: E1 is 0, so R1 is 4.
        Assert.Equal(4, IntegrativingInit.timuIndex);
        Assert.True(B("4Panel1").isReadySelectDaAn);
        // Entering a question must take readiness away from the one left; otherwise two buttons
        // could accept an answer at once.
        Assert.Single(EngineObject.FindObjectsOfType<ZQTiMuClick>(), b => b.isReadySelectDaAn);
        Assert.Equal(T0, IntegrativingInit.ScrorTime);
    }

    /// <summary>
    /// The default reading part, with a single question to match the R1 that Homework adds.
    /// </summary>
    private static readonly string Reading = Part("0", "1", "11");

    /// <summary>
    /// Pads listening to its four slots and appends R1 for the reading part, so a broken paper
    /// normally has just the one fault it is meant to show. The added R1 also counts towards the
    /// limits: 99 listening questions make 100 in the list, and 501 make 502 in the paper.
    /// </summary>
    private static string Homework(string[] tingli, string[] content, string? yuedu = null) =>
        Paper([.. tingli, .. Enumerable.Repeat(Absent, 4 - tingli.Length)], [yuedu ?? Reading, Absent, Absent, Absent], [Absent, Absent],
            [.. content, Question("R1", "11")]);

    /// <summary>
    /// Makes questions M0 to M(n-1) for a single part, to pass the limits on list numbers and paper
    /// size.
    /// </summary>
    private static string[] Many(int n, string type, string answer = "R") =>
        [.. Enumerable.Range(0, n).Select(i => Question("M" + i, type, answer: answer, sound: "s"))];

    /// <summary>Papers that break one rule each, the fault the error must name, and the lesson (-1: the mock test "test1").</summary>
    public static TheoryData<string, string, string, int> BrokenPapers() => new()
    {
        { "a part lists questions it does not hold", Homework([Part("0", "3", "01")], [Question("Q1", "01", sound: "s")]), "num1 + num2 is 3, the part has 1", 0 },
        { "a part holds more than it lists", Homework([Part("0", "1", "01")], [Question("Q1", "01", sound: "s"), Question("Q2", "01", sound: "s")]), "num1 + num2 is 1, the part has 2", 0 },
        { "its example is not marked", Homework([Part("1", "1", "01")], [Question("E1", "01", sound: "s"), Question("Q1", "01", sound: "s")]), "E1: \"liti\" must be 1", 0 },
        { "three examples", Homework([Part("3", "1", "01")], [.. Enumerable.Range(0, 3).Select(i => Question("E" + i, "01", "1", sound: "s")), Question("Q1", "01", sound: "s")]), "3 examples (0 to 2)", 0 },
        { "a right-or-wrong answer that is neither", Homework([Part("0", "1", "01")], [Question("Q1", "01", answer: "Y", sound: "s")]), "Q1: the answer must be R or W", 0 },
        { "an answer letter past H", Homework([Part("0", "1", "02")], [Question("Q1", "02", answer: "Z", sound: "s", pictures: ["pa", "pb", "pc"])]), "Q1: the answer must be one option letter", 0 },
        { "an answer naming an empty option", Homework([Part("0", "1", "02")], [Question("Q1", "02", answer: "C", sound: "s", pictures: ["pa", "pb"])]), "Q1: the answer names an empty option", 0 },
        { "a word order with a tile twice", Homework([Part("0", "1", "01")], [Question("Q1", "01", sound: "s"), Question("W1", "21", answer: "AAB", tiles: "我你")]).Replace("[" + Absent + "," + Absent + "]", "[" + Part("0", "1", "21") + "," + Absent + "]", StringComparison.Ordinal), "W1: the answer must be distinct letters of its tiles", 0 },
        { "a picture outside the paper's folder", Homework([Part("0", "1", "01")], [Question("Q1", "01", picture: "../../x", sound: "s")]), "picture \"../../x\" is not a plain name", 0 },
        { "a sound in a sub-folder", Homework([Part("0", "1", "01")], [Question("Q1", "01", sound: "a/s")]), "sound \"a/s\" is not a plain name", 0 },
        { "one part key for two parts", Homework([Part("0", "1", "01"), Part("0", "1", "01")], [Question("Q1", "01", sound: "s")]), "the part key \"01\" is used twice", 0 },
        { "a listening kind in reading", Homework([Part("0", "1", "01")], [Question("Q1", "01", sound: "s"), Question("Y5", "05", sound: "s")], yuedu: Part("0", "1", "05")), "kind 5 does not belong to this section", 0 },
        { "a stem that is not lines of text", Homework([Part("0", "1", "05")], [Question("Q1", "05", sound: "s").Replace("\"questionC\":[\"\"]", "\"questionC\":[1]", StringComparison.Ordinal)]), "questionC must be an array of strings", 0 },
        { "a hundred numbered questions in the homework's list", Homework([Part("0", "99", "01")], Many(99, "01")), "the homework's list numbers 100 questions, more than 99", 0 },
        { "more questions than a paper may hold", Homework([Part("0", "501", "01")], Many(501, "01")), "holds 502 questions, more than the 500", 0 },
        { "a file larger than a paper may take", Homework([Part("0", "1", "01")], [Question("Q1", "01", sound: "s")]).Replace("\"other\": 1", "\"other\": \"" + new string('x', ExamPaper.MaxBytes) + "\"", StringComparison.Ordinal), "more than the 4194304 a paper", 0 },
        { "no question array", Homework([Part("0", "1", "01")], [Question("Q1", "01", sound: "s")]).Replace("\"content\"", "\"contents\"", StringComparison.Ordinal), "has no \"content\"", 0 },
        { "a mock test whose part lists questions it does not hold", Homework([Part("1", "2", "01")], [Question("T0", "01", "1", sound: "s"), Question("T1", "01", sound: "s")]), "num1 + num2 is 3, the part has 2", -1 },
    };

    /// <summary>
    /// Runs the same course for a homework and a mock test: the fault is logged once, a notice
    /// blocks the scene, and OK leads to the menu the child came from. The first argument only
    /// labels a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenPapers))]
    public void A_paper_that_breaks_a_rule_is_one_error_a_notice_and_the_way_back_to_its_menu(string what, string paper, string fault, int lesson)
    {
        using var e = new ExamScene { Now = Start };
        bool mock = lesson == -1;
        e.Write(mock ? "test1/test1.json" : "exercise01/work01.json", paper);
        e.Open(0, lesson);
        // A mock test is not read until its level choice is confirmed, so the notice can't appear
        // before this tap. A homework is read on opening.
        if (mock) e.Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
        e.Host.StepUntil(() => e.Shown("Canvas/PaperNotice"), 20, what + ": the notice shows");
        // Exactly one line may report the paper. A loader that tried again each frame would log it
        // again, and this would fail.
        var error = Assert.Single(e.Host.Log, l => l.Contains("cannot be used", StringComparison.Ordinal));
        Assert.Contains(fault, error, StringComparison.Ordinal);
        Assert.Contains(mock ? "test1.json" : "work01.json", error, StringComparison.Ordinal);
        Assert.Equal(mock ? IntegrativingInit.TestRefused : IntegrativingInit.HomeworkRefused, e.Host.Object("Canvas/PaperNotice/Title").GetComponent<Text>()!.text);
        Assert.Equal(IntegrativingInit.PaperRefusedHelp, e.Host.Object("Canvas/PaperNotice/Message").GetComponent<Text>()!.text);
        // Nothing of the paper is built, and the notice stays until it is answered; behind it a homework shows its
        // own backdrop and no end-of-section object ("Finish preview"), which it never has.
        Assert.Equal(0, e.List(mock ? "PanelTingLiList" : "PanelExerciseList").childCount);
        if (!mock) Assert.Equal((false, "homework"), (e.Shown(ExamScene.EndOfSection), e.Sprite("考试/考试面板/听力底框")));
        // A hundred frames without input show that the notice does not close or change the scene
        // by itself.
        e.Host.Step(100);
        Assert.Equal(IntegrativingInit.SceneName, Scene.Current!.name);
        e.Host.Tap("Canvas/PaperNotice/ButtonOfOK");
        string menu = mock ? IntegrativingInit.VolumeMenuScene : IntegrativingInit.LessonMenuScene;
        e.Host.StepUntil(() => Scene.Current!.name == menu, 20, "OK goes back to " + menu);
        // Checked again after leaving, since the way out must not read the refused paper a second
        // time.
        Assert.Single(e.Host.Log, l => l.Contains("cannot be used", StringComparison.Ordinal));
        // A refused paper was never worked on, so going back from it writes no close record,
        // unlike quitting an open homework or test.
        Assert.Empty(e.Records(mock ? "testClose" : "workClose"));
    }

    /// <summary>
    /// Uses a paper refused for its count (three listed, one held) and answers with Escape in place
    /// of OK. The key is held down for one frame so that the scene sees the press.
    /// </summary>
    [Fact]
    public void The_back_key_answers_the_notice_too()
    {
        using var e = new ExamScene { Now = Start };
        e.Write("exercise01/work01.json", Homework([Part("0", "3", "01")], [Question("Q1", "01", sound: "s")]));
        e.Open(0, 0);
        e.Host.StepUntil(() => e.Shown("Canvas/PaperNotice"), 20, "the notice shows");
        e.Host.Input.KeyDown(KeyCode.Escape);
        e.Host.Step();
        e.Host.Input.KeyUp(KeyCode.Escape);
        e.Host.StepUntil(() => Scene.Current!.name == IntegrativingInit.LessonMenuScene, 20, "Escape goes back to the lesson menu");
    }

    /// <summary>
    /// Covers both answers to the quit question, the record of leaving, and a second visit in the
    /// same process, where statics left by the first could leak in.
    /// </summary>
    [Fact]
    public void Quitting_a_homework_records_workClose_and_returns_to_the_lesson_menu()
    {
        using var e = new ExamScene { Now = Start };
        // Lesson indices count from zero while folders count from one, so index 9 opens
        // exercise10.
        e.Write("exercise10/work10.json", HomeworkPaper);
        e.Open(0, 9);
        e.Host.StepUntil(() => ZQLoadTiMuList.come == 1, 10, "the tenth lesson's homework (folder 10) is read");
        Assert.False(e.Shown("Canvas/KaiShiMu/KaiShiMianBan"));
        e.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        Assert.True(e.Shown("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan"));
        e.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfCancel");
        Assert.False(e.Shown("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan"));
        // A scored question is open (its record pending) when the child leaves.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2");
        e.Host.Step();
        Assert.Equal("1Panel2", ZQTiMuClick.PendingQuestion?.name);
        e.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        e.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        e.Host.StepUntil(() => Scene.Current!.name == IntegrativingInit.LessonMenuScene, 10, "OK leaves for the lesson menu");
        var close = JsonData.Parse(Assert.Single(e.Records("workClose")));
        // The order of the keys is part of the check. The lesson index is sent as it is, from
        // zero, so the tenth lesson reports 9.
        Assert.Equal(["type", "termIdx", "lessonIdx", "workTime", "UID", "SID", "IP"], close.Keys);
        Assert.Equal((0, 9, T0.ToString(System.Globalization.CultureInfo.InvariantCulture)), ((int)close["termIdx"], (int)close["lessonIdx"], (string?)close["workTime"]));
        Assert.False(IntegrativingInit.ddd);

        // A second visit starts afresh: its own first question, and nothing sent for the last visit's question.
        e.Host.Start(IntegrativingInit.SceneName);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1" && ZQTiMuClick.PendingQuestion.isReadySelectDaAn, 20, "the second visit enters its first question");
        Assert.Equal((1, true, false), (IntegrativingInit.kaoshiType, IntegrativingInit.ddd, IntegrativingInit.isKaoShiEnd));
        Assert.Equal(22, e.List("PanelExerciseList").childCount);
        // Neither quitting nor starting again sends 1Panel2, which was still pending when the
        // first visit ended.
        Assert.Empty(e.Records("exampleinfo"));
    }

    /// <summary>
    /// Two volumes may share a level text and differ in which of its two children is shown: 4 and 5
    /// both use YCT4TEXT, with child 1 and child 0. Volume 5 opens test6, the index plus one; a
    /// null paper means that none is written for the volume.
    /// </summary>
    [Theory]
    [InlineData(2, "YCT3TEXT", 1, null)]
    [InlineData(4, "YCT4TEXT", 1, null)]
    [InlineData(5, "YCT4TEXT", 0, "test6")]
    public void The_level_choice_shows_the_volumes_level_and_ok_opens_its_paper_or_goes_back(int volume, string text, int child, string? paper)
    {
        using var e = new ExamScene { Now = Start };
        if (paper != null) e.Write(paper + "/" + paper + ".json", MockPaper);
        // Together with the valid test1 paper written next, this stale name is a trap: if the
        // scene read it before the choice, come would no longer be 0 after the five frames below.
        IntegrativingInit.testX = "test1"; // from an earlier visit: never read before this visit's choice
        e.Write("test1/test1.json", MockPaper);
        e.Open(volume, -1);
        e.Host.Step(5);
        Assert.Equal(0, ZQLoadTiMuList.come);
        string root = "开始幕/开始面板/";
        Assert.Equal([text], new[] { "YCT1TEXT", "YCT2TEXT", "YCT3TEXT", "YCT4TEXT" }.Where(t => e.Shown(root + t)));
        Assert.True(e.Shown(root + text + "/" + e.Host.Object(root + text).transform.GetChild(child).name));
        Assert.False(e.Shown(root + text + "/" + e.Host.Object(root + text).transform.GetChild(1 - child).name));
        e.Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
        if (paper == null)
        {
            e.Host.StepUntil(() => Scene.Current!.name == IntegrativingInit.VolumeMenuScene, 10, "a volume without a paper goes back");
            Assert.Empty(e.F.Records());
            return;
        }
        e.Host.StepUntil(() => ZQLoadTiMuList.come == 1, 10, "the chosen paper is read");
        Assert.Equal(paper, IntegrativingInit.testX);
        // The mock list prefixes both buttons with 1, where the homework list would name them
        // 0Panel1 and 1Panel2. The example T0 is the first of them.
        Assert.Equal(["Header", "Header", "Header", "1Panel1", "1Panel2"], Enumerable.Range(0, e.List("PanelTingLiList").childCount).Select(i => e.List("PanelTingLiList").GetChild(i).name));
        // The reading list stays empty at this point; it is filled when reading starts.
        Assert.Equal(0, e.List("PanelYueDuList").childCount);
    }

    /// <summary>
    /// Follows the start of a mock test from the tip through the sixty-second preview to the first
    /// frames of listening, checking the clock line at each change.
    /// </summary>
    [Fact]
    public void The_preview_shows_its_tip_for_four_counts_then_counts_sixty_seconds_with_the_clip_and_hands_over_to_listening()
    {
        using var e = new ExamScene { Now = Start };
        e.Write("test1/test1.json", MockPaper);
        File.WriteAllBytes(Path.Combine(e.F.Folder, "test1", "MS100.mp3"), FakeMp3.Frames());
        var clock = e.Host.Host.Clock;
        // Replaces the fixed Now with a clock that moves with the frames. The later check that
        // beginTime did not change needs this, because with a fixed clock entering the question
        // twice would give the same time.
        WallClock.Set(() => Start.AddMilliseconds(clock.NowMs));
        e.Open(0, -1);
        var init = e.Host.Object("Main Camera").GetComponent<IntegrativingInit>()!;
        e.Host.Watch("reviewCase", () => init.reviewCase);
        e.Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
        e.Host.StepUntil(() => init.timerDialog == 4, 5, "the tool-tip starts");
        string tipPath = "Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ImageOfToolTip";
        Assert.Equal(IntegrativingInit.PreviewTip, e.Host.Object(tipPath + "/Text").GetComponent<Text>()!.text);
        long shownAt = clock.NowMs;

        e.Host.StepUntil(() => IntegrativingInit.currentTiMu?.name == "1Panel1" && ZQTiMuClick.PendingQuestion != null, 10, "the first listening question is entered");
        // Kept to compare after the tip has gone. More than three seconds pass in between, so a
        // second entry would show as a later time.
        int entered = IntegrativingInit.beginTime;
        // The back button does nothing while the tip counts.
        e.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        Assert.False(e.Shown("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan"));

        e.Host.StepUntil(() => !e.Shown(tipPath), 300, "the tip goes");
        // The tip lasts 3.2 s; the 40 ms above that leave room for the change falling between
        // frames.
        Assert.InRange(clock.NowMs - shownAt, 3200, 3240);
        Assert.True(IntegrativingInit.isTingLiYuLan);
        // The controller raised the first question every frame of the tip: it was entered once.
        Assert.Equal(entered, IntegrativingInit.beginTime);
        Assert.Empty(e.Records("exampleinfo"));

        // Reads one piece of the clock line by its child position: 0 is the title, 2 the label and
        // 3 the time.
        TextMesh Line(int i) => IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0).GetChild(i).GetComponent<TextMesh>()!;
        // A short step brings the first count on screen at 01:00. From there 59 seconds lead to
        // 00:01, and one more ends the preview, so these three steps have to be kept in
        // proportion.
        e.Host.StepSeconds(0.22);
        Assert.Equal(("Listening preview", "remaining time :", "01:00"), (Line(0).text, Line(2).text, Line(3).text));
        e.Host.StepSeconds(59);
        Assert.Equal("00:01", Line(3).text);
        // The clip goes by the name MSX00, not by the name of the file written above.
        Assert.Equal("MSX00", e.Host.Object("Canvas").GetComponent<AudioSource>()!.clip?.name);
        Assert.False(IntegrativingInit.isTingLi);
        e.Host.StepSeconds(1);
        // The question line with no number and no time: listening's first countdown has not begun.
        Assert.Equal(("Question", "", "remaining time :", "", "second"), (Line(0).text, Line(1).text, Line(2).text, Line(3).text, Line(4).text));
        Assert.True(IntegrativingInit.isTingLi && IntegrativingInit.isYuLanEnd);
        // The listening section took the request to initialise: it collected its buttons and named its part.
        e.Host.Step();
        Assert.False(IntegrativingInit.isEnterTingLi);
        Assert.Equal("听力第一部分", IntegrativingInit.XXbufen!.text);
        Assert.Equal("Finish Listening01", IntegrativingInit.endYuLanBtn!.GetComponent<SpriteRenderer>()!.sprite!.name);
    }

    /// <summary>
    /// Taps the same end-of-section object three times with three effects: it ends the preview,
    /// then finishes listening, then finishes the review. Each tap has to wait for the state the
    /// last one leads to.
    /// </summary>
    [Fact]
    public void Reading_starts_its_list_after_the_listening_review_and_the_last_listening_question_is_sent()
    {
        using var e = new ExamScene { Now = Start };
        e.Write("test1/test1.json", MockPaper);
        e.Open(0, -1);
        var init = e.Host.Object("Main Camera").GetComponent<IntegrativingInit>()!;
        e.Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/OKButton");
        e.Host.StepUntil(() => IntegrativingInit.isTingLiYuLan, 400, "the preview runs");
        e.Host.Tap("考试/考试面板/题目底框/结束预览1");
        Assert.True(IntegrativingInit.isTingLi);
        // The tap sets isTingLi at once, but the repeating preview timer stops only at its next
        // tick. The test waits for that before it goes on.
        e.Host.StepUntil(() => init.IsInvoking("ChangetimerTingLiYuLan") == false, 80, "the preview ends at the next second");
        // T1 is entered at 70 s and left at 90 s, the two times in the record. The example left by
        // this tap sends nothing.
        e.Now = Start.AddSeconds(70);
        e.Host.Tap("Canvas/ScrollRect/PanelTingLiList/1Panel2");
        e.Host.Step();
        e.Host.Tap("考试/考试面板/题目底框/结束预览1");
        Assert.Equal(1, IntegrativingInit.isFinishListeningBtnDown);
        e.Host.StepUntil(() => init.tingliCase == 1, 300, "the review tip goes after four seconds");
        e.Host.Tap("考试/考试面板/题目底框/结束预览1");
        e.Host.StepUntil(() => IntegrativingInit.isYueDu, 300, "reading starts");
        e.Host.StepUntil(() => e.List("PanelYueDuList").childCount == 5, 5, "the reading list is built");
        Assert.False(e.List("PanelTingLiList").gameObject.activeSelf);
        e.Now = Start.AddSeconds(90);
        // Both lists hold a button named 1Panel1, so the list must be given. Entering this reading
        // question is what sends T1, which stayed open through the review.
        e.TiMu("PanelYueDuList", "1Panel1").isMouseDown = true;
        e.Host.Step(2);
        Assert.Equal(Answer("T1", "test_danxuan", null, 0, T0 + 70, T0 + 90, 0), Assert.Single(e.Records("exampleinfo")));

        e.Host.Tap("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ReturnButton");
        e.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        e.Host.StepUntil(() => Scene.Current!.name == IntegrativingInit.VolumeMenuScene, 10, "OK leaves for the volume menu");
        var close = JsonData.Parse(Assert.Single(e.Records("testClose")));
        // A mock test reports testTime and, unlike a homework, has no lessonIdx.
        Assert.Equal(["type", "termIdx", "testTime", "UID", "SID", "IP"], close.Keys);
    }

    /// <summary>
    /// No paper is written here, as none is read before the level is confirmed. Leaving at this
    /// point writes no record at all, not even the testClose of a test that was opened.
    /// </summary>
    [Fact]
    public void Quitting_at_the_level_choice_sends_no_record()
    {
        using var e = new ExamScene { Now = Start };
        e.Open(0, -1);
        e.Host.Tap("Canvas/KaiShiMu/KaiShiMianBan/ReturnButton");
        Assert.True(e.Shown("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan"));
        e.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        e.Host.StepUntil(() => Scene.Current!.name == IntegrativingInit.VolumeMenuScene, 10, "back to the volume menu");
        Assert.Empty(e.F.Records());
    }
}

/// <summary>Media names from a paper are files of the paper's folder or nothing.</summary>
[Collection("AppStatics")]
public sealed class ExamMediaTests
{
    /// <summary>
    /// Mode 0 takes the folder from the test name; mode 1 works it out from the two indices, where
    /// 2 and 4 give exercise25, in keeping with ten lessons a volume (2 × 10 + 4 + 1). A name that
    /// climbs out, is rooted or is empty gives null, and so does a plain name when the test folder
    /// itself climbs out.
    /// </summary>
    [Theory]
    [InlineData(0, "test4", -1, "pic_cat", "test4/pic_cat.png")]
    [InlineData(1, null, 4, "pic_cat", "exercise25/pic_cat.png")]
    [InlineData(1, null, 4, "../../secret", null)]
    [InlineData(1, null, 4, "/etc/passwd", null)]
    [InlineData(1, null, 4, "", null)]
    [InlineData(0, "../x", -1, "pic_cat", null)]
    public void A_picture_is_a_file_of_the_papers_folder_or_none(int mode, string? paper, int lesson, string name, string? relative)
    {
        using var f = new ShellFixture();
        IntegrativingInit.kaoshiType = mode;
        IntegrativingInit.testX = paper;
        IntegrativingInit.xueqi = 2;
        IntegrativingInit.dijike = lesson;
        // The expected path is made absolute and normalised because it is compared as a string.
        // The test creates no picture or sound, so the result is judged by the path alone.
        string? expected = relative == null ? null : Path.GetFullPath(Path.Combine(f.Folder, relative));
        Assert.Equal(expected, ExamMedia.Picture(name));
        // Sound must choose the same folder and base name as Picture, differing only in the
        // extension.
        if (relative != null) Assert.Equal(Path.ChangeExtension(expected, ".mp3"), ExamMedia.Sound(name));
    }
}
