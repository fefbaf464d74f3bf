/*
 * Checks how an exam ends: the texts of its score records and statistics rows, then the exam
 * played in a simulated scene. The first class calls the formatting methods directly. The second
 * writes a paper and its clips to an ExamScene, opens it, drives it with taps and stepped time,
 * and reads the result from screen texts, sent records and the exam's static fields. Those statics
 * are shared by the whole process, so the scene tests sit in the AppStatics collection, which
 * xUnit runs one after another. Files must be written before the exam is opened, and time passes
 * only when the host is stepped.
 */
using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using Lantern.Engine.Testing;
using static Lantern.App.Tests.Exam.ExamPaperTests;

namespace Lantern.App.Tests.Exam;

/// <summary>The exam's score records and the texts of the statistics screen.</summary>
public sealed class ExamRecordTextTests
{
    /// <summary>
    /// The two rows fix the number format of the score: a whole 85 is written as 85.0, so it still
    /// reads as a floating number, and 8.5 gets no padding.
    /// </summary>
    [Theory]
    [InlineData(85f, "85.0")]
    [InlineData(8.5f, "8.5")]
    public void The_session_record_keeps_its_key_order_and_writes_the_score_as_a_number(float score, string written)
    {
        // The expected text is compared whole, so key order counts as well as values. The times
        // 100 and 160 go in as numbers and come out as quoted text, while termIdx, lessonIdx,
        // score and sid stay bare numbers, and an empty eList is written as "" rather than left
        // out.
        Assert.Equal("{\"type\":\"workScroe\",\"termIdx\":2,\"lessonIdx\":-1,\"beginTime\":\"100\",\"endTime\":\"160\",\"cList\":\"A1,A2\","
            + "\"eList\":\"\",\"level\":\"none\",\"score\":" + written + ",\"UID\":\"u\",\"IP\":\"\",\"sid\":0}",
            ZQ_IntegrativeJson.CreateIntegrativeTongJiMuJson(2, -1, 100, 160, "A1,A2", "", "none", score, "u", "", 0));
    }

    /// <summary>
    /// The ids 11 and 1 catch a duplicate check that searches the joined text: it would find 1
    /// inside "11" and drop it, yet "11,1" is expected. In the third row the second 1 is dropped
    /// and the first keeps its place, which gives "1,11". No ids at all give an empty text.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "11", "1" }, "11,1")]
    [InlineData(new[] { "1", "11", "1" }, "1,11")]
    [InlineData(new[] { "Q2" }, "Q2")]
    public void Ids_are_joined_whole_each_once_without_a_trailing_comma(string[] ids, string joined) =>
        Assert.Equal(joined, ZQ_IntegrativeJson.JoinIds(ids));

    /// <summary>
    /// Unlike the session record, a row shows a whole score without a decimal, so 6 of 10 reads
    /// 6/10, while a half point is kept as 8.5/10. The run of six spaces between the three fields
    /// is part of the expected text.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 6f, 10f, "Question Number  5      Correct  3      Score  6/10")]
    [InlineData(20, 17, 17f, 20f, "Question Number  20      Correct  17      Score  17/20")]
    [InlineData(10, 8, 8.5f, 10f, "Question Number  10      Correct  8      Score  8.5/10")]
    public void A_part_row_shows_its_counts_and_scores_in_short_float_text(int count, int right, float score, float full, string text) =>
        Assert.Equal(text, IntegrativingInit.RowText(count, right, score, full));
}

/// <summary>
/// The end of an exam in the scene: hand-in, scoring with its marks, the statistics screen and the review, the
/// records; the buttons of the exam screen; the timers and the listening section on the harness clock.
/// </summary>
[Collection("AppStatics")]
public sealed class ExamEndTests
{
    /// <summary>
    /// Record time, in whole seconds, at which the scene's simulated clock starts; every expected
    /// time here is this value plus the seconds stepped since.
    /// </summary>
    private const int T0 = ExamScene.T0;

    /// <summary>Homework: listening 1 (an example, two questions, 2 points), listening 2 (one, 2.5), reading (two, 1.5), word ordering (one, 2).</summary>
    private static readonly string Homework = Paper(
        [Part("1", "2", "01"), Part("0", "1", "02", "2.5"), Absent, Absent], [Part("0", "2", "11", "1.5"), Absent, Absent, Absent], [Part("0", "1", "21"), Absent],
        [Question("E1", "01", "1", sound: "s"), Question("Q1", "01", sound: "s"), Question("Q2", "01", sound: "s"), Question("Q3", "02", answer: "A", sound: "s", pictures: ["pa", "pb", "pc"]),
         Question("R1", "11"), Question("R2", "11", answer: "W"), Question("W1", "21", answer: "CAB", tiles: "我是你")]);

    /// <summary>
    /// Expected text of one answer record. A null answer must appear as a bare JSON null, not as
    /// quoted text, so the quotes are added only when there is an answer. ScrorTime is T0 whatever
    /// the begin and end times are.
    /// </summary>
    private static string Answer(string mid, string? sel, int cw, int begin, int end, int complete) =>
        "{\"type\":\"exampleinfo\",\"mid\":\"" + mid + "\",\"ScrorTime\":\"" + T0 + "\",\"type0\":\"test_danxuan\",\"selAnswerId\":"
        + (sel == null ? "null" : "\"" + sel + "\"") + ",\"CW\":" + cw + ",\"beginTime\":\"" + begin + "\",\"endTime\":\"" + end
        + "\",\"isComplete\":" + complete + ",\"UID\":\"" + ShellFixture.Uid + "\",\"IP\":\"\",\"sid\":0}";

    /// <summary>
    /// The current record time: the harness clock's milliseconds cut down to whole seconds, so
    /// 5,900 ms gives T0 + 5. It moves only with the stepped clock, so read it at the moment whose
    /// time a record should carry.
    /// </summary>
    private static int Now(ExamScene e) => T0 + (int)(e.Host.Host.Clock.NowMs / 1000);

    /// <summary>
    /// Follows one homework from answers to review. Q1, Q3, R2 and W1 are right, R1 is wrong and Q2
    /// is left open and unanswered, so the score is 2 + 2.5 + 1.5 + 2 = 8 out of 4 + 2.5 + 3 + 2 =
    /// 11.5.
    /// </summary>
    [Fact]
    public void A_homework_hand_in_scores_each_part_marks_the_wrong_ones_sends_its_records_and_opens_the_review()
    {
        using var e = new ExamScene();
        e.Write("exercise02/work02.json", Homework);
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
        const string L = "PanelExerciseList";
        // A button's name is its place in the whole list from 0, then its place in its part from
        // 1, examples counted. So 1Panel2 is Q1, second in its part after the example, and 5Panel2
        // is R2. These four answers are written straight into the question data, without opening
        // the questions.
        foreach (var (name, answer) in new[] { ("1Panel2", "R"), ("4Panel1", "W"), ("5Panel2", "W"), ("6Panel1", "CAB") })
            e.Question(L, name).SelectAnswer = answer;
        // Q3 answered as the answer input does (its pending statics too), then left for the unanswered Q2.
        e.Host.Tap("Canvas/ScrollRect/" + L + "/3Panel1");
        e.Host.Step();
        e.Question(L, "3Panel1").SelectAnswer = IntegrativingInit.selAnswerId = "A";
        e.Host.StepSeconds(3);
        e.Host.Tap("Canvas/ScrollRect/" + L + "/2Panel3");
        e.Host.Step();
        // Q2's begin time is read from the static as soon as Q2 is entered, because the record
        // expected at hand-in must start here and not when the exam opened.
        int enteredQ2 = IntegrativingInit.beginTime;
        // Counted after Q3 has been left, since leaving a question sends its record. Everything
        // past this count therefore comes from the hand-in alone.
        int before = e.Records().Count;

        // Two seconds spent on Q2 keep its begin time apart from the hand-in time, so a record
        // that mixed them up would fail.
        e.Host.StepSeconds(2);
        e.Host.Tap(ExamScene.SubmitButton);
        Assert.True(e.Shown("Canvas/确定提交/提交面板"));
        // Read just before the hand-in tap: the session record and the open question's record must
        // both end at this second.
        int end = Now(e);
        e.Host.Tap(ExamScene.HandIn);
        e.Host.Step();

        Assert.True(IntegrativingInit.isKaoShiEnd);
        Assert.True(e.Shown("统计幕/统计面板"));
        Assert.False(e.Shown("考试/考试面板"));
        string Row(int box, string row) => e.Text("统计幕/统计面板/统计框" + box + "/" + row + "/" + row + "明细");
        // The example adds nothing to the row: of Q1 and Q2 only Q1 is right, so 1 x 2 points out
        // of 2 x 2.
        Assert.Equal("Question Number  2      Correct  1      Score  2/4", Row(1, "第一部分"));
        Assert.Equal("Question Number  1      Correct  1      Score  2.5/2.5", Row(1, "第二部分"));
        Assert.Equal("Question Number  2      Correct  1      Score  1.5/3", Row(2, "第一部分"));
        Assert.Equal("Question Number  1      Correct  1      Score  2/2", Row(3, "第一部分"));
        // One flag for each part row of the three boxes, four in the first two and two in the
        // last. Only the four parts that the paper contains may be visible; an absent part hides
        // its row instead of showing zeros.
        Assert.Equal([true, true, false, false, true, false, false, false, true, false],
            new[] { (1, 1), (1, 2), (1, 3), (1, 4), (2, 1), (2, 2), (2, 3), (2, 4), (3, 1), (3, 2) }
                .Select(b => e.Host.Object("统计幕/统计面板/统计框" + b.Item1 + "/" + new[] { "第一部分", "第二部分", "第三部分", "第四部分" }[b.Item2 - 1]).activeSelf));
        Assert.Equal("8/11.5", e.Text("统计幕/统计面板/分数榜/分数"));
        // Wrong or unanswered: the cross mark; examples and right answers: none.
        string[] buttons = ["0Panel1", "1Panel2", "2Panel3", "3Panel1", "4Panel1", "5Panel2", "6Panel1"];
        Assert.Equal(["2Panel3", "4Panel1"], buttons.Where(b => e.List(L).Find(b + "/×标示(Clone)") != null));

        // The session record first, then the open question's own record (unanswered: no answer, wrong, not complete).
        var sent = e.Records().Skip(before).ToList();
        Assert.Equal(2, sent.Count);
        // An unanswered question counts as wrong, so Q2 stands in eList beside the wrongly
        // answered R1. The example E1 appears in neither list.
        Assert.Equal("{\"type\":\"workScroe\",\"termIdx\":0,\"lessonIdx\":1,\"beginTime\":\"" + T0 + "\",\"endTime\":\"" + end
            + "\",\"cList\":\"Q1,Q3,R2,W1\",\"eList\":\"Q2,R1\",\"level\":\"none\",\"score\":8.0,\"UID\":\"" + ShellFixture.Uid + "\",\"IP\":\"\",\"sid\":0}", sent[0]);
        Assert.Equal(Answer("Q2", null, 0, enteredQ2, end, 0), sent[1]);

        // The reading review: the first reading question, its right answer, the options locked; then back.
        e.Host.Tap("统计幕/统计面板/统计框2/明细2");
        e.Host.Step(2);
        Assert.False(e.Shown("统计幕/统计面板"));
        Assert.True(e.Shown("考试/考试面板") && e.Shown("Canvas/ScrollRect/" + L));
        Assert.Equal("4Panel1", IntegrativingInit.currentTiMu!.name);
        Assert.Equal(("Correct Answer:", "√"), (e.Text("考试/考试面板/测试第X部分txt"), e.Text("考试/考试面板/测试第X部分txt/Answer")));
        // With the colliders off, a tap during the review cannot reach an answer option and change
        // what was handed in.
        Assert.All(EngineObject.FindObjectsOfType<ZQDaAnClick>(), o => Assert.False(o.GetComponent<Collider>()!.enabled));
        e.Host.Tap("Canvas/ScrollRect/" + L + "/6Panel1");
        e.Host.Step(2);
        // The answer is spelled in tile letters: the tiles are A 我, B 是 and C 你, so CAB reads 你我是.
        Assert.Equal("你我是", e.Text("考试/考试面板/测试第X部分txt/Answer"));
        Assert.Equal("Finish details01", e.Sprite(ExamScene.EndOfSection));
        e.Host.Tap(ExamScene.EndOfSection);
        Assert.True(e.Shown("统计幕/统计面板"));
        Assert.False(e.Shown("考试/考试面板"));
        // The writing review of a homework opens at its first writing question, with its sentence.
        e.Host.Tap("统计幕/统计面板/统计框3/明细2");
        e.Host.Step(2);
        Assert.Equal("6Panel1", IntegrativingInit.currentTiMu!.name);
        Assert.Equal("你我是", e.Text("考试/考试面板/测试第X部分txt/Answer"));
        // Opening and leaving questions during the review must send nothing: the count still
        // stands at the two records of the hand-in.
        Assert.Equal(before + 2, e.Records().Count);
    }

    /// <summary>
    /// Tile letters follow the tiles that are made, not the data keys. Read by its keys, CAB would
    /// take C 是, A 我 and B 图书馆; with the skipped word left out, the letters close up and give 你, 我,
    /// 是. The example's placed tiles, its sentence and the review answer of the scored question
    /// must all agree on that.
    /// </summary>
    [Fact]
    public void A_word_ordering_question_whose_three_character_word_makes_no_tile_shows_the_sentence_its_tiles_build_in_example_and_review()
    {
        // 图书馆 makes no tile, so the tiles are A 我, B 是, C 你 and the right answer CAB reads 你我是.
        static string Words(string id, string liti)
        {
            // Only answerXuanA keeps the value set from the tiles argument. The other three are
            // overwritten, so the word that makes no tile sits between words that do and shifts
            // the letters after it.
            var q = JsonData.Parse(Question(id, "21", liti, answer: "CAB", tiles: "我是你"));
            (q["answerXuanB"], q["answerXuanC"], q["answerXuanD"]) = ("图书馆", "是", "你");
            return q.ToJson();
        }
        using var e = new ExamScene();
        e.Write("exercise02/work02.json", Paper([Part("0", "1", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Part("1", "1", "21"), Absent],
            [Question("L1", "01"), Question("R1", "11"), Words("E21", "1"), Words("W21", "0")]));
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the first question is current");
        const string Sentence = "考试/考试面板/" + QuestionLayout.Sentence;
        // Words now in the ordering box, in child order. Children whose sprite is switched off are
        // skipped, because the box also holds places that show nothing; the word itself is the
        // text of a tile's first child.
        string[] Placed()
        {
            var box = e.Host.Object("考试/考试面板/" + QuestionLayout.OrderingBox).transform;
            return [.. Enumerable.Range(0, box.childCount).Select(box.GetChild)
                .Where(t => t.GetComponent<SpriteRenderer>()!.enabled).Select(t => t.GetChild(0).GetComponent<TextMesh>()!.text)];
        }

        // The list is L1, R1, the example E21 and the scored W21, so 2Panel1 is the example, which
        // shows its solution without being answered.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/2Panel1");
        e.Host.Step(4);
        Assert.Equal(["你", "我", "是"], Placed());
        Assert.Equal("你我是", e.Text(Sentence));

        e.Host.Tap(ExamScene.SubmitButton);
        e.Host.Tap(ExamScene.HandIn);
        e.Host.StepUntil(() => e.Shown("统计幕/统计面板"), 20, "the statistics show");
        e.Host.Tap("统计幕/统计面板/统计框3/明细2");
        e.Host.Step(2);
        // W21 was handed in unanswered. Tapping it explicitly makes the review show its own answer
        // and not that of the example before it.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/3Panel2");
        e.Host.StepUntil(() => IntegrativingInit.currentTiMu?.name == "3Panel2", 20, "the scored word-ordering question is reviewed");
        e.Host.Step(2);
        Assert.Equal(("Correct Answer:", "你我是"), (e.Text("考试/考试面板/测试第X部分txt"), e.Text("考试/考试面板/测试第X部分txt/Answer")));
    }

    /// <summary>
    /// The same letters mean other words in each question. The example has A 是, B 学生 and C 我, so
    /// CAB gives 我是学生; built by mistake from the tiles of the question just left, A 老师, B 我 and C
    /// 是, it would read 是老师我.
    /// </summary>
    [Fact]
    public void A_word_ordering_example_entered_from_another_word_ordering_question_builds_its_sentence_from_its_own_tiles()
    {
        // The question left has three tiles too, with other words under the same letters; they are destroyed only
        // at the end of the frame in which the example makes its own.
        static string Tiles(string id, string liti, string answer, params string[] words)
        {
            // The question is made without tiles and its words are then stored under answerXuanA,
            // answerXuanB and so on in argument order, which allows words of more than one
            // character.
            var q = JsonData.Parse(Question(id, "21", liti, answer: answer));
            for (int i = 0; i < words.Length; i++) q["answerXuan" + (char)('A' + i)] = words[i];
            return q.ToJson();
        }
        using var e = new ExamScene();
        e.Write("exercise02/work02.json", Paper([Part("0", "1", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Part("1", "1", "21"), Absent],
            [Question("L1", "01"), Question("R1", "11"), Tiles("E21", "1", "CAB", "是", "学生", "我"), Tiles("W21", "0", "BCA", "老师", "我", "是")]));
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the first question is current");
        // The scored question has to be open first so that its tiles exist when the example is
        // entered. Going straight to the example would not test the frame in which both sets are
        // present.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/3Panel2");
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "3Panel2", 20, "the word-ordering question is shown");
        e.Host.Step(2);
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/2Panel1");
        e.Host.Step(4);
        var box = e.Host.Object("考试/考试面板/" + QuestionLayout.OrderingBox).transform;
        Assert.Equal(["我", "是", "学生"], Enumerable.Range(0, box.childCount).Select(box.GetChild)
            .Where(t => t.GetComponent<SpriteRenderer>()!.enabled).Select(t => t.GetChild(0).GetComponent<TextMesh>()!.text));
        Assert.Equal("我是学生", e.Text("考试/考试面板/" + QuestionLayout.Sentence));
    }

    /// <summary>
    /// Such questions keep their buttons in the list but count nowhere else. Of the five questions
    /// only L1 and R1 are scored, at two points each, which gives 0/4 when all are unanswered.
    /// </summary>
    [Fact]
    public void Parts_of_kind_0_and_a_homeworks_kind_19_open_empty_and_are_neither_scored_marked_nor_listed()
    {
        const string L = "PanelExerciseList";
        // "x1": the key's first two characters are no number, so the part is of kind 0; kind 19 is counted in no part.
        using var e = new ExamScene();
        e.Write("exercise01/work01.json", Paper([Part("0", "1", "01"), Part("0", "1", "x1"), Absent, Absent], [Part("0", "1", "11"), Part("0", "2", "19"), Absent, Absent], [Absent, Absent],
            [Format("L1", "01"), Format("X1", "x1"), Format("R1", "11"), Format("N1", "19"), Format("N2", "19")]));
        e.Open(0, 0);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the paper opens at its first question");
        // All five questions get a button, including the kind 0 one and the two of kind 19;
        // children of the list without a ZQTiMuClick are not counted.
        Assert.Equal(5, Enumerable.Range(0, e.List(L).childCount).Count(i => e.List(L).GetChild(i).GetComponent<ZQTiMuClick>() != null));
        Assert.True(e.Shown("考试/考试面板/" + QuestionLayout.TuPianDuiCuo));
        // A question without a screen shows its frame and number only, not the last question's picture and ticks.
        foreach (var (button, from) in new[] { ("1Panel1", QuestionLayout.TuPianDuiCuo), ("3Panel1", QuestionLayout.YueDuTuPian) })
        {
            // Each round first opens a neighbour that does have a screen and checks that it shows.
            // Without that step, the later check that the screen is hidden could pass only because
            // it had never been shown.
            e.Host.Tap("Canvas/ScrollRect/" + L + "/" + (button == "1Panel1" ? "0Panel1" : "2Panel1"));
            e.Host.Step(3);
            Assert.True(e.Shown("考试/考试面板/" + from), from + " shows its own question");
            e.Host.Tap("Canvas/ScrollRect/" + L + "/" + button);
            e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == button, 20, button + " is entered");
            Assert.False(e.Shown("考试/考试面板/" + from), button + " leaves " + from + " of the question before it");
        }

        e.Host.Tap(ExamScene.SubmitButton);
        e.Host.Tap(ExamScene.HandIn);
        e.Host.StepUntil(() => e.Shown("统计幕/统计面板"), 20, "the statistics show");
        // The kind 0 part and the kind 19 part were both declared in the paper, yet their rows
        // stay hidden like those of absent parts.
        Assert.Equal([true, false, true, false], new[] { "统计框1/第一部分", "统计框1/第二部分", "统计框2/第一部分", "统计框2/第二部分" }
            .Select(row => e.Host.Object("统计幕/统计面板/" + row).activeSelf));
        Assert.Equal("0/4", e.Text("统计幕/统计面板/分数榜/分数"));
        Assert.Equal(["0Panel1", "2Panel1"], new[] { "0Panel1", "1Panel1", "2Panel1", "3Panel1", "4Panel2" }.Where(b => e.List(L).Find(b + "/×标示(Clone)") != null));
        Assert.Equal("L1,R1", (string?)JsonData.Parse(Assert.Single(e.Records("workScroe")))["eList"]);
    }

    /// <summary>How the exam ends, the question open then and the answer object tapped on it (none: tiles placed as the drag does).</summary>
    public static TheoryData<string, string, string?> OpenAtTheEnd => new()
    {
        { "hand in", "1Panel2", "听力语音/图片对错/图片/勾未选" },
        { "hand in", "3Panel1", "听力语音/三图/A1" },
        { "hand in", "5Panel2", "阅读/图片/×未选" },
        { "hand in", "6Panel1", null },
        { "time-out", "1Panel1", "阅读/图片/勾未选" },
    };

    /// <summary>
    /// The answer sets an end time, but the record sent at the end of the exam must carry the end
    /// of the exam instead. The rows cover picture judging, picture choice and word ordering at
    /// hand-in, and a reading question when the time runs out.
    /// </summary>
    [Theory]
    [MemberData(nameof(OpenAtTheEnd))]
    public void The_open_questions_record_at_the_end_of_the_exam_ends_at_that_moment_not_at_its_last_answer(string end, string button, string? option)
    {
        using var e = new ExamScene();
        string list;
        if (end == "hand in")
        {
            e.Write("exercise02/work02.json", Homework);
            e.Open(0, 1);
            e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
            list = "PanelExerciseList";
            e.Host.Tap("Canvas/ScrollRect/" + list + "/" + button);
        }
        else
        {
            // The time-out row uses a mock test, whose reading section has a countdown; the
            // homework rows end by the buttons only.
            e.Write("test1/test1.json", Listening([1], writing: false));
            e.OpenMockTest(0);
            e.SkipToReading();
            list = "PanelYueDuList";
            e.Host.StepUntil(() => e.List(list).Find(button) != null, 20, "the reading list is built");
        }
        var q = e.TiMu(list, button);
        // Being current is not enough: the question must also report that it is ready for a choice
        // before the option is tapped.
        e.Host.StepUntil(() => q.isReadySelectDaAn && IntegrativingInit.currentTiMu == q.gameObject, 30, button + " is open");
        e.Host.Step();
        if (option != null) e.Host.Tap("考试/考试面板/" + option);
        else
        {
            // Stands in for a drag by setting both things it leaves behind, the answer in tile
            // letters and the end time of answering.
            q.dataTemp!.SelectAnswer = "CAB";
            IntegrativingInit.endTime = ZQTiMuClick.RecordTime();
        }
        Assert.NotNull(q.dataTemp!.SelectAnswer);
        // The time of the answer, kept before the exam ends. The check against 0 makes sure that
        // answering really set it, since otherwise the comparison at the end would prove nothing.
        int answered = IntegrativingInit.endTime;
        Assert.NotEqual(0, answered);

        // Three seconds between the answer and the end separate the two times; ending at once
        // could give both the same second.
        e.Host.StepSeconds(3);
        if (end == "hand in")
        {
            e.Host.Tap(ExamScene.SubmitButton);
            e.Host.Tap(ExamScene.HandIn);
        }
        else ZQYueDuKaoShi.timerYueDuKaoShi = 1;
        e.Host.StepUntil(() => IntegrativingInit.isKaoShiEnd, 400, "the exam ends");

        var session = JsonData.Parse(Assert.Single(e.Records("workScroe")));
        // Questions left earlier may have sent records of their own, so the last answer record is
        // taken as that of the question open at the end.
        var record = JsonData.Parse(e.Records("exampleinfo").Last());
        Assert.Equal(q.dataTemp.id, (string?)record["mid"]);
        Assert.Equal((string?)session["endTime"], (string?)record["endTime"]);
        Assert.True(int.Parse((string)record["endTime"]!, CultureInfo.InvariantCulture) >= answered + 3, "ends at the end, after the answer");
    }

    /// <summary>
    /// Walks the seven questions forwards and back. At each end the button must change its sprite
    /// and also lose its collider, so a tap there leaves the index alone.
    /// </summary>
    [Fact]
    public void Previous_and_next_stop_at_both_ends_of_the_homework_and_switch_its_displays_by_sound()
    {
        using var e = new ExamScene();
        e.Write("exercise02/work02.json", Homework);
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
        e.Host.Step();
        bool Live(string path) => e.Host.Object(path).GetComponent<Collider>()!.enabled;
        Assert.Equal(("last01", false, "next02", true), (e.Sprite(ExamScene.Previous), Live(ExamScene.Previous), e.Sprite(ExamScene.Next), Live(ExamScene.Next)));
        e.Host.Tap(ExamScene.Previous);
        Assert.Equal(0, IntegrativingInit.timuIndex);

        // The whole list, examples counted: "next" stays live at the last reading question and goes on to the word ordering.
        string[] expected = ["1Panel2", "2Panel3", "3Panel1", "4Panel1", "5Panel2", "6Panel1"];
        // Starting at index 0, six taps reach index 6, the last question. The display is checked
        // where it changes: 4Panel1 is the first question without sound.
        foreach (string name in expected)
        {
            e.Host.Tap(ExamScene.Next);
            e.Host.Step(2);
            Assert.Equal(name, IntegrativingInit.currentTiMu!.name);
            if (name == "4Panel1") Assert.True(e.Shown("考试/考试面板/阅读") && !e.Shown("考试/考试面板/听力语音"), "a question without sound shows the reading display");
            if (name == "5Panel2") Assert.Equal(("next02", true), (e.Sprite(ExamScene.Next), Live(ExamScene.Next)));
        }
        Assert.True(e.Shown("考试/考试面板/书写") && !e.Shown("考试/考试面板/阅读"), "the word ordering shows the writing display");
        Assert.Equal(6, IntegrativingInit.timuIndex);
        Assert.Equal(("last02", true, "next01", false), (e.Sprite(ExamScene.Previous), Live(ExamScene.Previous), e.Sprite(ExamScene.Next), Live(ExamScene.Next)));
        e.Host.Tap(ExamScene.Next);
        e.Host.Step(2);
        Assert.Equal("6Panel1", IntegrativingInit.currentTiMu!.name);

        // Three taps without a step between them must each count: from 6 through 5 and 4 to 3,
        // which is Q3, the last question with sound.
        e.Host.Tap(ExamScene.Previous);
        e.Host.Tap(ExamScene.Previous);
        e.Host.Tap(ExamScene.Previous);
        e.Host.Step(2);
        Assert.Equal("3Panel1", IntegrativingInit.currentTiMu!.name);
        Assert.True(e.Shown("考试/考试面板/听力语音") && !e.Shown("考试/考试面板/阅读"), "a question with sound shows the listening display again");
    }

    /// <summary>Opens the homework with a 40-frame clip on its listening questions, at its example; returns the exam's player.</summary>
    private static AudioSource OpenHomeworkWithSound(ExamScene e)
    {
        // Paper and clip are both written before the exam is opened. The listening questions of
        // this paper share the one clip s, so a test must tell plays apart by their number or
        // time, not by name.
        e.Write("exercise02/work02.json", Homework);
        e.Clip("exercise02/s.mp3", frames: 40);
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
        return e.Host.Object("Canvas").GetComponent<AudioSource>()!;
    }

    // Next onto a question without sound stops the clip still heard (it played on over the reading question);
    // previous back onto the last listening question, whose two plays were over, plays it twice again.
    [Fact]
    public void Next_onto_reading_stops_the_clip_and_previous_back_onto_the_played_listening_question_plays_it_again()
    {
        using var e = new ExamScene();
        var audio = OpenHomeworkWithSound(e);
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/3Panel1");
        // Here twice == 1 marks the second play. Waiting until its position is past 0.2 seconds
        // ensures that sound is really running when Next is tapped, so the stop is a real one.
        e.Host.StepUntil(() => ZQTingLiKaoShi.twice == 1 && audio.isPlaying && audio.time > 0.2f, 400, "the last listening question's second play is heard");
        e.Host.Tap(ExamScene.Next);
        e.Host.StepUntil(() => IntegrativingInit.currentTiMu?.name == "4Panel1", 5, "the reading question is current");
        Assert.False(audio.isPlaying, "the clip stops on the reading question");
        // The watch starts only after the clip has stopped, so the two entries expected at the end
        // are both new plays of the question returned to.
        var plays = e.WatchPlays();
        e.Host.Tap(ExamScene.Previous);
        e.Host.StepSeconds(8);
        Assert.Equal("3Panel1", IntegrativingInit.currentTiMu!.name);
        Assert.Equal(["s", "s"], plays);
    }

    [Fact]
    public void A_press_on_confirm_stops_the_audio_and_not_yet_or_close_go_back_to_the_exam_without_handing_in()
    {
        using var e = new ExamScene();
        var audio = OpenHomeworkWithSound(e);
        // The second of its two plays (a stopped first play would only bring the second one on).
        e.Host.StepUntil(() => ZQTingLiKaoShi.twice == 1 && audio.time > 0.2f, 300, "the example's clip plays again");
        e.Host.Tap(ExamScene.SubmitButton);
        // The child presses "hand in", slides off it and lets go: the audio stays stopped, nothing is handed in.
        e.Host.Press(ExamScene.HandIn);
        // The press alone stops the sound, before any release; the hand-in itself needs the
        // release to happen on the button.
        Assert.False(audio.isPlaying);
        e.Host.DragTo("Canvas/确定提交/提交面板/Question");
        e.Host.Release();
        Assert.True(e.Shown("Canvas/确定提交/提交面板"));
        e.Host.Tap("Canvas/确定提交/提交面板/ButtonOfNotYet");
        Assert.False(e.Shown("Canvas/确定提交/提交面板"));
        Assert.False(audio.isPlaying);
        e.Host.Tap(ExamScene.SubmitButton);
        e.Host.Tap("Canvas/确定提交/提交面板/ButtonOfClose");
        Assert.False(e.Shown("Canvas/确定提交/提交面板"));
        Assert.False(IntegrativingInit.isKaoShiEnd);
        Assert.Empty(e.Records("workScroe"));
    }

    /// <summary>
    /// The mark is a child object added to the question's button, so the test checks both that
    /// child and the isBiaoJi flag. The two must change together, on the first tap and on the
    /// second.
    /// </summary>
    [Fact]
    public void The_mark_button_puts_a_mark_on_the_current_question_and_a_second_tap_takes_it_away()
    {
        using var e = new ExamScene();
        e.Write("exercise02/work02.json", Homework);
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2");
        e.Host.Step(2);
        var button = e.Button("PanelExerciseList", "1Panel2");
        e.Host.Tap(ExamScene.Mark);
        var mark = button.transform.Find("标示(Clone)");
        Assert.NotNull(mark);
        Assert.True(button.GetComponent<ZQTiMuClick>()!.isBiaoJi);
        Assert.Equal(IntegrativingInit.MarkTag, mark!.gameObject.tag);
        // Pins where the mark sits relative to its button, and its scale, as exact values; moving
        // the mark in the scene means changing them here too.
        Assert.Equal((29f, 8.3f, -9.2f, 0.6f), (mark.localPosition.x, mark.localPosition.y, mark.localPosition.z, mark.localScale.x));
        // The number still shows as one digit with the mark after it.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2");
        e.Host.Step(2);
        Assert.True(e.Host.Object("考试/考试面板/右-题目框/右-题目号1").GetComponent<SpriteRenderer>()!.enabled);
        e.Host.Tap(ExamScene.Mark);
        // A frame is stepped before looking for the mark again, because a destroyed object leaves
        // the scene only at the end of its frame.
        e.Host.Step();
        Assert.Null(button.transform.Find("标示(Clone)"));
        Assert.False(button.GetComponent<ZQTiMuClick>()!.isBiaoJi);
    }

    [Fact]
    public void The_homework_player_plays_each_entered_question_twice_and_again_when_it_is_tapped_again()
    {
        using var e = new ExamScene();
        e.Write("exercise02/work02.json", Homework);
        e.Clip("exercise02/s.mp3");
        e.Open(0, 1);
        var plays = e.WatchPlays();
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the example is current");
        e.Host.StepSeconds(6);
        Assert.Equal(["s", "s"], plays);
        // Tapping the question that is already current must start its two plays again, so the
        // total goes from 2 to 4.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/0Panel1");
        e.Host.StepSeconds(6);
        Assert.Equal(4, plays.Count);
        // A reading question has no sound: nothing plays, and nothing is logged as missing.
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/4Panel1");
        e.Host.StepSeconds(6);
        Assert.Equal(4, plays.Count);
        Assert.DoesNotContain(e.Host.Log, l => l.Contains("missing", StringComparison.Ordinal));
    }

    /// <summary>Homework of five listening questions, each with its own clip c0 to c4 of about a second, and one reading question.</summary>
    private static ExamScene FiveClips()
    {
        // The scene is returned open, so the caller must dispose it. Each question has its own
        // clip, which lets a test tell from the clip's name alone which question was heard.
        var e = new ExamScene();
        e.Write("exercise02/work02.json", Paper([Part("0", "5", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Absent, Absent],
            [.. Enumerable.Range(0, 5).Select(k => Question("Q" + k, "01", sound: "c" + k)), Question("R1", "11")]));
        for (int k = 0; k < 5; k++) e.Clip("exercise02/c" + k + ".mp3", frames: 40);
        e.Open(0, 1);
        e.Host.StepUntil(() => ZQTiMuClick.PendingQuestion?.name == "0Panel1", 20, "the first question is current");
        return e;
    }

    /// <summary>The clips that are heard, one entry each time a clip's sound starts (a delayed start counts when it begins).</summary>
    private static List<string> WatchHeard(ExamScene e)
    {
        var heard = new List<string>();
        var source = e.Host.Object("Canvas").GetComponent<AudioSource>()!;
        float before = 0;
        // A position of 0 means stopped or still waiting. An entry is added when the position
        // leaves 0 or falls back, which is a restart: readings of 0, 0.1, 0.5, 0.05 give two
        // entries, at 0.1 and at 0.05.
        e.Host.Watch("heard", () =>
        {
            float now = source.isPlaying ? source.time : 0;
            if (now > 0 && (before == 0 || now < before)) heard.Add(source.clip?.name ?? "?");
            before = now;
            return heard.Count;
        });
        return heard;
    }

    /// <summary>Move by a tap on the grid, the next or the previous button, while the first play or the repeat is still to start.</summary>
    public static TheoryData<string, int> Moves => new()
    {
        { "grid", 0 }, { "grid", 1 },
        { "next", 0 }, { "next", 1 },
        { "previous", 0 }, { "previous", 1 },
    };

    /// <summary>
    /// The number in each row is the value of twice while the clip waits: 0 before the first play
    /// and 1 before the repeat. A delayed start left over from the old question would be heard
    /// after the move, so both moments are tried with each way of moving.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public void A_move_to_another_question_while_a_clip_waits_to_start_cancels_it_and_the_new_question_plays_its_own_clip_twice(string how, int plays)
    {
        using var e = FiveClips();
        var audio = e.Host.Object("Canvas").GetComponent<AudioSource>()!;
        e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/1Panel2");
        // A delayed start shows as playing with a position still at 0. That is the only moment at
        // which a move can cancel the clip before it is heard.
        e.Host.StepUntil(() => ZQTingLiKaoShi.tempCase == 1 && ZQTingLiKaoShi.twice == plays && audio.isPlaying && audio.time == 0
            && audio.clip?.name == "c1", 400, "c1 waits to start");
        var heard = WatchHeard(e);
        // The moves all start from index 1: the grid goes to index 3, next to 2 and previous to 0,
        // so each must be followed by a different clip.
        var (tap, to) = how switch
        {
            "grid" => ("Canvas/ScrollRect/PanelExerciseList/3Panel4", "c3"),
            "next" => (ExamScene.Next, "c2"),
            _ => (ExamScene.Previous, "c0"),
        };
        e.Host.Tap(tap);
        e.Host.StepSeconds(8);
        Assert.Equal([to, to], heard);
    }

    [Fact]
    public void Fast_taps_over_five_questions_leave_only_the_last_ones_clip_heard_twice()
    {
        using var e = FiveClips();
        var heard = WatchHeard(e);
        // The order jumps about and ends on 4Panel5, with three frames between taps, too few for a
        // clip of about a second to be played out. The earlier four must leave no pending start
        // behind.
        foreach (string name in (string[])["1Panel2", "2Panel3", "3Panel4", "0Panel1", "4Panel5"])
        {
            e.Host.Tap("Canvas/ScrollRect/PanelExerciseList/" + name);
            e.Host.Step(3);
        }
        e.Host.StepSeconds(8);
        Assert.Equal(["c4", "c4"], heard);
    }

    /// <summary>Listening parts of one example and <paramref name="sizes"/> scored questions each, kinds 1 to 4, clips named after the ids.</summary>
    private static string Listening(int[] sizes, bool writing)
    {
        // Ids are built from part and place, and double as clip names: sizes [2, 1] with writing
        // give e1, p1q0, p1q1, e2, p2q0, Y1 and W1. Examples carry no score, so that paper has
        // five scored questions.
        var content = new List<string>();
        string[] parts = new string[4];
        for (int p = 0; p < 4; p++)
        {
            string type = "0" + (p + 1);
            if (p >= sizes.Length)
            {
                // Parts beyond the given sizes are marked absent and get no questions, so the part
                // list and the content stay in step.
                parts[p] = Absent;
                continue;
            }
            parts[p] = Part("1", sizes[p].ToString(CultureInfo.InvariantCulture), type);
            // Kinds 2 to 4 are answered with an option letter, kind 1 with right or wrong.
            string answer = p == 0 ? "R" : "A";
            string[]? pictures = p is 1 or 2 ? ["pa", "pb", "pc"] : null;
            string[]? texts = p == 3 ? ["一", "二", "三"] : null;
            content.Add(Question("e" + (p + 1), type, "1", answer, sound: "e" + (p + 1), pictures: pictures, texts: texts));
            for (int q = 0; q < sizes[p]; q++)
                content.Add(Question("p" + (p + 1) + "q" + q, type, answer: answer, sound: "p" + (p + 1) + "q" + q, pictures: pictures, texts: texts));
        }
        // One reading question is always added, so there is a reading section to go on to even in
        // a test about listening.
        content.Add(Question("Y1", "11"));
        if (writing) content.Add(Question("W1", "22", answer: "A", tiles: "我"));
        return Paper(parts, [Part("0", "1", "11"), Absent, Absent, Absent], [writing ? Part("0", "1", "22") : Absent, Absent], [.. content]);
    }

    [Theory]
    [InlineData("test1", "MS008 MS009 MS010 MS011")]
    [InlineData("test4", "MS008 MS009 MS012 MS013")]
    public void The_listening_section_plays_its_instruction_clips_and_each_question_twice_in_order(string paper, string groups)
    {
        using var e = new ExamScene();
        int volume = paper == "test1" ? 0 : 3;
        e.Write(paper + "/" + paper + ".json", Listening([5, 5, 5, 5], writing: false));
        string[] clips = ["MS101", "MS401", "MS000", "MS001", "MS002", "MS003", "MS004", "MS005", "MS006", .. groups.Split(' ')];
        foreach (string clip in clips) e.Clip(paper + "/" + clip + ".mp3");
        for (int p = 1; p <= 4; p++)
        {
            e.Clip(paper + "/e" + p + ".mp3");
            for (int q = 0; q < 5; q++) e.Clip(paper + "/p" + p + "q" + q + ".mp3");
        }
        e.OpenMockTest(volume);
        var plays = e.WatchPlays();
        var status = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        // The status lines by index, as the tests read them: 0 the section's title, 1 the question
        // number, 2 the caption and 3 the time left.
        string Line(int i) => status.GetChild(i).GetComponent<TextMesh>()!.text;
        var numbers = new List<string>();
        // Collects the number line each time it changes to another non-empty text, so a number
        // shown for many frames is listed once.
        e.Host.Watch("number", () =>
        {
            if (Line(1).Length > 0 && (numbers.Count == 0 || numbers[^1] != Line(1))) numbers.Add(Line(1));
            return Line(1);
        });
        e.Host.StepUntil(() => plays.Count > 0 && plays[^1] == "MS001", 20000, "the listening questions are played");

        var expected = new List<string> { volume == 0 ? "MS101" : "MS401", "MS000" };
        string[] group = groups.Split(' ');
        // Each part adds its own instruction clip, MS006, its example twice, its group clip and
        // then five questions twice each. That makes 15 plays a part and, with two clips before
        // and MS001 after, 63 in all.
        for (int p = 1; p <= 4; p++)
        {
            expected.AddRange(["MS00" + (p + 1), "MS006", "e" + p, "e" + p, group[p - 1]]);
            for (int q = 0; q < 5; q++) expected.AddRange(["p" + p + "q" + q, "p" + p + "q" + q]);
        }
        expected.Add("MS001");
        Assert.Equal(expected, plays);
        // Scored questions are numbered on through the parts while each example shows eg.1: after
        // 1 to 5 in the first part, the second part starts with eg.1 and then 6.
        Assert.Equal(["eg.1", .. Enumerable.Range(1, 5).Select(n => n.ToString(CultureInfo.InvariantCulture)), "eg.1", "6"], numbers.Take(8));

        // Three minutes of review after the tip; the review's button works on its own look.
        e.Host.StepUntil(() => ZQTingLiKaoShi.tempCase == 9, 400, "the review starts after the tip");
        Assert.Equal("Finish review01", e.Sprite(ExamScene.EndOfSection));
        e.Host.StepSeconds(0.5);
        Assert.Equal(("Listening review", "02:59"), (Line(0), Line(3)));
        e.Host.Tap(ExamScene.EndOfSection);
        e.Host.StepUntil(() => IntegrativingInit.isYueDu, 400, "reading starts after the review's button");
        // Ending the review only moves on to reading; the session record belongs to the end of the
        // whole exam, so none may exist yet.
        Assert.Empty(e.Records("workScroe"));
    }

    /// <summary>
    /// The press starts 250 units away from the button and is dragged onto it. The button must take
    /// its pressed look when the pointer arrives and act on the release, although the press did not
    /// begin on it.
    /// </summary>
    [Fact]
    public void A_press_that_slides_onto_finish_review_and_is_let_go_there_ends_the_review()
    {
        using var e = new ExamScene();
        e.Write("test1/test1.json", Listening([1], writing: false));
        e.OpenMockTest(0);
        e.Host.Tap(ExamScene.EndOfSection);
        e.Host.StepUntil(() => e.Init.tingliCase == 1, 300, "the review tip goes");
        Assert.Equal("Finish review01", e.Sprite(ExamScene.EndOfSection));
        var on = e.Host.ScreenPointOf(ExamScene.EndOfSection);
        e.Host.Press(on + new Vector2(0, 250));
        e.Host.DragTo(on, 4);
        Assert.Equal("Finish review02", e.Sprite(ExamScene.EndOfSection));
        e.Host.Release();
        Assert.Equal(1, IntegrativingInit.isFinishReviewBtnDown);
        e.Host.StepUntil(() => IntegrativingInit.isYueDu, 400, "reading starts after the review's button");
    }

    [Theory]
    [InlineData(true, "remaining time :")]
    [InlineData(false, "review time :")]
    public void The_one_listening_review_keeps_the_caption_and_the_tip_dismissal_of_the_way_listening_ended(bool afterLastQuestion, string caption)
    {
        // After the last question a press dismisses the tool-tip; after "Finish Listening" the release does.
        using var e = new ExamScene();
        e.Write("test1/test1.json", Listening([1], writing: false));
        e.OpenMockTest(0);
        if (afterLastQuestion) e.Host.StepUntil(() => ZQTingLiKaoShi.tempCase == 8, 3000, "the last question has had its time");
        else e.Host.Tap(ExamScene.EndOfSection);
        var tip = IntegrativingInit.tingliYuLan!;
        Assert.True(tip.activeSelf);
        // A point in the corner of the screen, away from the buttons, so that only the general
        // press and release handling can dismiss the tip.
        var nowhere = new Vector2(5, 5);
        e.Host.Press(nowhere);
        // After the last question the tip is already gone at the press; after the listening button
        // it is still there and goes only at the release.
        Assert.Equal(!afterLastQuestion, tip.activeSelf);
        e.Host.Release();
        Assert.False(tip.activeSelf);
        e.Host.StepSeconds(0.5);
        var status = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        string Line(int i) => status.GetChild(i).GetComponent<TextMesh>()!.text;
        Assert.Equal(("Listening review", caption, "02:59"), (Line(0), Line(2), Line(3)));
        // "Finish review": after the last question the count stops at once, after "Finish Listening" it runs on
        // while the reading tool-tip shows.
        e.Host.Tap(ExamScene.EndOfSection);
        // Two seconds tell the two cases apart: a stopped count still reads 02:59, a running one
        // 02:57.
        e.Host.StepSeconds(2);
        Assert.Equal(afterLastQuestion ? "02:59" : "02:57", Line(3));
        e.Host.StepUntil(() => IntegrativingInit.isYueDu, 400, "reading starts after the reading tool-tip");
    }

    [Fact]
    public void A_missing_clip_and_a_part_without_a_count_clip_are_skipped_and_the_section_goes_on()
    {
        using var e = new ExamScene();
        e.Write("test1/test1.json", Listening([4, 2], writing: false));
        // MS003, MS006 and p2q1 are deliberately not written. None may appear in the plays or hold
        // up what follows: the second part goes from its missing instruction straight to its
        // example, and the last missing question gives way to MS001.
        foreach (string clip in (string[])["MS101", "MS000", "MS002", "MS008", "MS001"]) e.Clip("test1/" + clip + ".mp3");
        foreach (string clip in (string[])["e1", "p1q0", "p1q1", "p1q2", "p1q3", "e2", "p2q0"]) e.Clip("test1/" + clip + ".mp3");
        e.OpenMockTest(0);
        var plays = e.WatchPlays();
        e.Host.StepUntil(() => plays.Count > 0 && plays[^1] == "MS001", 10000, "the section reaches its end");
        Assert.Equal(["MS101", "MS000", "MS002", "e1", "e1", "MS008", "p1q0", "p1q0", "p1q1", "p1q1", "p1q2", "p1q2", "p1q3", "p1q3",
            "e2", "e2", "MS008", "p2q0", "p2q0", "MS001"], plays);
        // A skipped clip must still be named in the log, both for an instruction and for a
        // question.
        Assert.Contains(e.Host.Log, l => l.Contains("MS003 is missing", StringComparison.Ordinal));
        Assert.Contains(e.Host.Log, l => l.Contains("p2q1 is missing", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("test1", 0, "15:00")]
    [InlineData("test4", 3, "25:00")]
    public void Reading_counts_down_its_papers_time_and_without_writing_the_time_out_opens_the_statistics(string paper, int volume, string first)
    {
        using var e = new ExamScene();
        e.Write(paper + "/" + paper + ".json", Listening([1], writing: false));
        e.OpenMockTest(volume);
        e.SkipToReading();
        var status = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        string Line(int i) => status.GetChild(i).GetComponent<TextMesh>()!.text;
        e.Host.StepSeconds(0.3);
        Assert.Equal(("Reading test", first), (Line(0), Line(3)));
        Assert.True(e.Host.Object(ExamScene.SubmitButton).GetComponent<SpriteRenderer>()!.enabled, "without writing the submit button shows in reading");
        // Setting the static counter skips most of the minutes; the running countdown goes on from
        // 2, so the tip and the end are reached in the ordinary way.
        ZQYueDuKaoShi.timerYueDuKaoShi = 2;
        e.Host.StepSeconds(2);
        Assert.Equal("00:01", Line(3));
        e.Host.StepSeconds(1);
        Assert.Equal(ZQYueDuKaoShi.OverTip, e.Host.Object("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ImageOfToolTip/Text").GetComponent<Lantern.Engine.UI.Text>()!.text);
        e.Host.StepUntil(() => IntegrativingInit.isKaoShiEnd, 400, "the time-out ends the exam");
        Assert.True(e.Shown("统计幕/统计面板"));
        Assert.Equal(0, IntegrativingInit.isGoToTongjimu);
        Assert.Single(e.Records("workScroe"));
        // Two scored questions are in this paper, one in listening and one in reading, at two
        // points each; neither was answered.
        Assert.Equal("0/4", e.Text("统计幕/统计面板/分数榜/分数"));
    }

    [Fact]
    public void With_writing_reading_hands_over_to_nine_hundred_seconds_of_writing_whose_time_out_ends_the_test()
    {
        using var e = new ExamScene();
        e.Write("test1/test1.json", Listening([1], writing: true));
        e.OpenMockTest(0);
        e.SkipToReading();
        Assert.False(e.Host.Object(ExamScene.SubmitButton).GetComponent<SpriteRenderer>()!.enabled, "with writing, reading ends by its own button");
        e.Host.StepSeconds(0.3);
        ZQYueDuKaoShi.timerYueDuKaoShi = 1;
        var tip = e.Host.Object("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ImageOfToolTip/Text").GetComponent<Lantern.Engine.UI.Text>()!;
        // The tip is awaited before the section change because it shows only in between; once
        // writing has started it would be too late to read it.
        e.Host.StepUntil(() => tip.text == ZQYueDuKaoShi.ToWritingTip, 200, "the closing tip names the writing test");
        e.Host.StepUntil(() => IntegrativingInit.isShuXie, 400, "writing starts when the reading time is up");
        e.Host.StepSeconds(0.3);
        var status = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        Assert.Equal(("Writing test", "15:00"), (status.GetChild(0).GetComponent<TextMesh>()!.text, status.GetChild(3).GetComponent<TextMesh>()!.text));
        // The name alone does not identify the question, because the reading list also has a
        // 1Panel1. The kind 3 on its Data component shows that the writing one has become current.
        e.Host.StepUntil(() => IntegrativingInit.currentTiMu?.name == "1Panel1" && IntegrativingInit.currentTiMu.GetComponent<Data>()!.kaoshiKind == 3, 20, "the first writing question is current");
        ZQShuXieKaoShi.timerShuXieKaoShi = 1;
        e.Host.StepUntil(() => IntegrativingInit.isKaoShiEnd && e.Shown("统计幕/统计面板"), 400, "the writing time-out ends the test");
        Assert.Single(e.Records("workScroe"));
        // Listening, reading and writing have one scored question each, so the full score is 3 x 2
        // = 6.
        Assert.Equal("0/6", e.Text("统计幕/统计面板/分数榜/分数"));
    }

    [Fact]
    public void Handing_in_during_reading_stops_its_countdown_without_a_tip_and_a_hand_in_in_listening_scores_the_whole_paper()
    {
        // Each case has its own block, so the first scene is disposed before the second opens;
        // both would otherwise work on the same static exam state.
        using (var e = new ExamScene())
        {
            e.Write("test1/test1.json", Listening([1], writing: false));
            e.OpenMockTest(0);
            e.SkipToReading();
            e.Host.StepSeconds(2.3);
            // The counter is saved before the hand-in and compared after three more seconds, in
            // which a countdown still running would have lost about three.
            int left = ZQYueDuKaoShi.timerYueDuKaoShi;
            e.Host.Tap(ExamScene.SubmitButton);
            e.Host.Tap(ExamScene.HandIn);
            e.Host.StepSeconds(3);
            Assert.Equal(left, ZQYueDuKaoShi.timerYueDuKaoShi);
            Assert.False(e.Shown("Canvas/ZQ-KaoShiMianBan/ZQ-KaoShiMu/ImageOfToolTip"));
            Assert.Single(e.Records("workScroe"));
        }
        using (var e = new ExamScene())
        {
            e.Write("test1/test1.json", Listening([2, 1], writing: true));
            e.OpenMockTest(0);
            // Confirms the starting point: during listening the reading list has no buttons yet,
            // so its questions can be scored only if the hand-in builds them.
            Assert.Equal(0, e.List("PanelYueDuList").childCount);
            e.Init.Submit();
            e.Host.Step();
            // The reading and writing lists are built before the scoring: every part has its row and the total covers them all.
            Assert.Equal("0/10", e.Text("统计幕/统计面板/分数榜/分数"));
            var record = JsonData.Parse(Assert.Single(e.Records("workScroe")));
            // The five scored questions stand in paper order, listening before reading before
            // writing, and the examples e1 and e2 are left out. At two points each they make the
            // 10 of the total.
            Assert.Equal("p1q0,p1q1,p2q0,Y1,W1", (string?)record["eList"]);
            Assert.Equal("Question Number  1      Correct  0      Score  0/2", e.Text("统计幕/统计面板/统计框3/第一部分/第一部分明细"));
            // The cross on the writing question's button shows that its list was built before the
            // marks were put on, not merely counted.
            Assert.NotNull(e.List("PanelShuXieList").Find("1Panel1/×标示(Clone)"));
        }
    }
}
