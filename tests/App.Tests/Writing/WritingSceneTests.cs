/*
 * Drives the writing scene from outside, by taps, drags, keys and frame steps through the
 * fixture's host, and checks the main script's state, the scene's objects and the records sent.
 * Lesson files and the static menu choices are put in place first, then the scene starts, then
 * practice or a test is chosen, and only once isZiShow is set can checkpoints be found and traced.
 * Open and Practice carry out that order; the course test writes real files and starts the scene
 * itself. Scene choices and results sit in static fields, so the class belongs to the AppStatics
 * collection, whose tests do not run side by side.
 */
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Writing;

/// <summary>
/// The writing scene on a lesson of two characters: A001 (a stroke of two points, then a one-point stroke, F = 3)
/// and B001 (one stroke of two points, F = 2), with their frames, pinyin pictures and sounds.
/// </summary>
[Collection("AppStatics")]
public sealed class WritingSceneTests
{
    /// <summary>
    /// The same bytes serve as frame and pinyin picture alike, so the tests tell characters apart
    /// by object, clip and file names, not by what a picture shows.
    /// </summary>
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>
    /// Writes one character's folder under writeword01. Frames are numbered from 00: A001 with 3
    /// frames gives A00100.png, A00101.png and A00102.png, beside A001.txt and A001.mp3.
    /// </summary>
    private static void Character(ShellFixture f, string id, string strokes, int frames)
    {
        string dir = Path.Combine(f.Folder, "writeword01", id);
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, id + ".txt"), strokes);
        for (int i = 0; i < frames; i++) File.WriteAllBytes(Path.Combine(dir, id + i.ToString("00") + ".png"), Png);
        // The pinyin picture drops the leading letter, so A001 and B001 both get a P001.png; the
        // separate folders keep them from overwriting each other.
        File.WriteAllBytes(Path.Combine(dir, "P" + id[1..] + ".png"), Png);
        File.WriteAllBytes(Path.Combine(dir, id + ".mp3"), FakeMp3.Frames());
    }

    /// <summary>
    /// Writes the two-character lesson, starts the scene and returns its main script, still on the
    /// options screen. Call it once per fixture and before Practice. A lesson of 0 opens the first
    /// lesson, and -1 opens practice over the whole volume.
    /// </summary>
    internal static ZQ_MainScript Open(ShellFixture f, int lesson = 0)
    {
        Directory.CreateDirectory(Path.Combine(f.Folder, "writeword01"));
        // A key is the four-character id followed by a two-digit frame count: A00103 is A001 with
        // 3 frames. The count has to agree with the last argument given to Character below.
        File.WriteAllText(Path.Combine(f.Folder, "writeword01", "word01.json"), """{"ZitiNum": 2, "key": ["A00103", "B00102"]}""");
        Directory.CreateDirectory(Path.Combine(f.Folder, "test1"));
        // Here the two characters stand in separate entries, one for each lesson, whereas
        // word01.json holds both in lesson 1. The volume test counts on B00102 being in the second
        // entry, hence its label "Lesson 2".
        File.WriteAllText(Path.Combine(f.Folder, "test1", "wordT1.json"), """[{"key": ["A00103"]}, {"key": ["B00102"]}]""");
        // A point's name is its stroke's letter and a two-digit number within the stroke, so A01
        // and A02 form one stroke and B01 another. Frames number one more than strokes: 2 strokes
        // and 3 frames here, 1 stroke and 2 frames for B001.
        Character(f, "A001", "A01,(-0.8,0.6,0),0\r\nA02,(0.8,0.6,0),0\r\nB01,(0,-0.6,0),0\r\n", 3);
        Character(f, "B001", "A01,(-0.8,0,0),0\r\nA02,(0.8,0,0),0\r\n", 2);
        // Static fields outlive a test, so all three are set before the scene starts; a value left
        // by an earlier test could otherwise open another lesson.
        KX_StartMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        f.Host.Start(ZQ_MainScript.SceneName);
        f.Host.Step();
        var main = f.Host.Object("Main Camera").GetComponent<ZQ_MainScript>()!;
        f.Host.Watch("k", () => main.k);
        f.Host.Watch("misNum", () => main.misNum);
        f.Host.Watch("isXieZiInit", () => main.isXieZiInit);
        return main;
    }

    /// <summary>
    /// Needs the options screen that Open leaves. The list is built over several frames after the
    /// tap, so this steps until the first character shows and fails if 300 steps are not enough.
    /// </summary>
    internal static void Practice(ShellFixture f, ZQ_MainScript main)
    {
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonPractice");
        f.Host.StepUntil(() => main.isZiShow, 300, "practice shows the first character");
    }

    /// <summary>
    /// Filters by type without reordering, so an index from the end, as in the quitting test, picks
    /// the latest record of that type.
    /// </summary>
    private static List<JsonData> Records(ShellFixture f, string type) =>
        f.Records().Select(JsonData.Parse).Where(r => (string?)r["type"] == type).ToList();

    /// <summary>
    /// Checkpoints hang directly under Canvas by their bare names. Both characters have an A01, so
    /// ask only after the wanted character is current, or the position may belong to the one
    /// before.
    /// </summary>
    private static Vector2 Point(ShellFixture f, string name) => f.Host.ScreenPointOf("Canvas/" + name);

    /// <summary>
    /// Traces A001 completely: a drag covers its two-point stroke, and a single tap is enough for
    /// the one-point stroke, because a tap is a press and a release on the same spot.
    /// </summary>
    [Fact]
    public void Practice_lists_the_lesson_and_tracing_every_stroke_finishes_with_one_record()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        Practice(f, main);
        var grid = f.Host.Object("Canvas/ZQ_XieZiListPanel/ScrollRect/Grid").transform;
        Assert.Equal(["Button1", "Button2"], Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).name));
        Assert.Equal(["A001", "B001"], Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).GetChild(0).name));
        Assert.Equal("A001", main.currentZi!.transform.GetChild(0).name);
        Assert.Equal("Lesson 1", f.Host.Object("Canvas/ZQ_XieZiListPanel/Scrollbar/Sliding Area/Handle/Text").GetComponent<Lantern.Engine.UI.Text>()!.text);

        f.Host.Press(Point(f, "A01"));
        f.Host.DragTo(Point(f, "A02"));
        f.Host.Release();
        Assert.Equal((2, 1, 0), (main.k, main.m, main.misNum));
        f.Host.Tap("Canvas/B01");

        Assert.Equal(1, ZQ_MainScript.isXieZiDone);
        var record = Assert.Single(Records(f, "exampleinfo"));
        // The comparison goes element by element, so a key that is added, dropped or moved fails
        // here even when the values are right.
        Assert.Equal(["type", "mid", "ScrorTime", "type0", "beginTime", "endTime", "isComplete", "errorNum", "UID", "IP", "sid"], record.Keys);
        Assert.Equal(("A00103", "0", 1, 0), ((string?)record["mid"], (string?)record["ScrorTime"], (int)record["isComplete"], (int)record["errorNum"]));
    }

    /// <summary>Answers every request with <paramref name="body"/> once <paramref name="gate"/> opens.</summary>
    private sealed class HeldHandler(Task gate, byte[] body) : HttpMessageHandler
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // Waits without blocking a thread, and a cancelled request ends the wait instead of
            // hanging. Once the gate has opened it stays open, so later requests pass straight
            // through.
            await gate.WaitAsync(cancellationToken);
            // A fresh response for each request, since a caller may dispose the one it received
            // together with its content.
            return new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new ByteArrayContent(body) };
        }
    }

    /// <summary>
    /// Holds back only B001's sound while its pictures load as usual, which separates waiting for
    /// the sound from waiting for the frames. A001's clip is checked first, so finding null later
    /// proves that it was cleared and not merely never loaded.
    /// </summary>
    [Fact]
    public void A_slow_sound_holds_the_next_character_and_the_previous_characters_picture_and_sound_are_cleared_first()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        Practice(f, main);
        Assert.Equal("A001", main.zq_pinyinClip!.name);
        var gate = new TaskCompletionSource();
        // The handler is static: it is kept here and put back in the finally block, so that a
        // failed assertion cannot leave later tests with held requests.
        var previous = WebRequest.TestHandler;
        try
        {
            WebRequest.TestHandler = new HeldHandler(gate.Task, FakeMp3.Frames());
            // The loader is copied to a local before it is replaced. Calling
            // main.LoadCharacterFile inside the new delegate would call that delegate again
            // without end.
            var load = main.LoadCharacterFile;
            main.LoadCharacterFile = path => path.EndsWith(".mp3", StringComparison.Ordinal)
                ? WebRequest.Get("http://loader.test/" + Path.GetFileName(path)) : load(path);
            f.Host.Tap("Canvas/ZQ_XieZiListPanel/NextZiButton");
            f.Host.StepUntil(() => main.ziDetailsZi == "B001" && main.nIdxLoadImage > 2, 300, "B001's frames are in");
            // Thirty further steps give the scene ample chance to show the character too early;
            // the checks that follow would mean little straight after the frames arrive.
            f.Host.Step(30);
            Assert.Equal(1, main.isXieZiInit);
            Assert.False(main.isZiShow);
            Assert.Null(main.zq_pinyinClip);
            Assert.Null(main.zq_pinyinSp);

            // Opened only after the checks on the held state. From here the character can show,
            // and the clip and picture must be B001's own.
            gate.SetResult();
            f.Host.WaitFor(() => main.isZiShow, "B001 shows once its sound is in");
            Assert.Equal("B001", main.zq_pinyinClip!.name);
            Assert.NotNull(main.zq_pinyinSp);
        }
        finally
        {
            WebRequest.TestHandler = previous;
        }
    }

    /// <summary>
    /// With only two tiles, one step takes the list from its first tile to its last, so both
    /// buttons swap state in a single move.
    /// </summary>
    [Fact]
    public void Previous_is_off_on_the_first_tile_and_next_on_the_last_and_next_moves_the_list_one_tile()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        Practice(f, main);
        Lantern.Engine.UI.Button Btn(string name) => f.Host.Object("Canvas/ZQ_XieZiListPanel/" + name).GetComponent<Lantern.Engine.UI.Button>()!;
        Assert.Equal((false, true), (Btn("LastZiButton").interactable, Btn("NextZiButton").interactable));
        f.Host.Tap("Canvas/ZQ_XieZiListPanel/NextZiButton");
        // The buttons are read only when zq_practiceMoveGrid reaches 2, the end of the move; the
        // tap merely starts it.
        f.Host.StepUntil(() => main.zq_practiceMoveGrid == 2, 100, "the move ends");
        Assert.Equal((true, false), (Btn("LastZiButton").interactable, Btn("NextZiButton").interactable));
        Assert.Equal("B001", main.currentZi!.transform.GetChild(0).name);
    }

    [Fact]
    public void Dragging_off_the_stroke_onto_the_backdrop_is_a_stroke_error_and_restarts_the_stroke()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        Practice(f, main);
        f.Host.Press(Point(f, "A01"));
        // Starts on a checkpoint but ends 60 pixels away from B01, so the release lands on the
        // backdrop and not on a point.
        f.Host.DragTo(f.Host.ScreenPointOf("Canvas/B01") + new Vector2(0, -60));
        f.Host.Release();
        Assert.Equal((0, 0, 1), (main.k, main.m, main.misNum));
        // One error leaves the character unfinished and still on screen, so nothing has been
        // handed over yet.
        Assert.Empty(Records(f, "exampleinfo"));
    }

    /// <summary>
    /// Covers the two ways of leaving a character unfinished, Next and quitting. Either one must
    /// hand over its record with isComplete 0.
    /// </summary>
    [Fact]
    public void Next_hands_over_with_the_left_characters_record_and_quitting_practice_records_and_returns_to_the_options()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        Practice(f, main);
        f.Host.Tap("Canvas/ZQ_XieZiListPanel/NextZiButton");
        f.Host.StepUntil(() => main.isZiShow && main.currentZi!.transform.GetChild(0).name == "B001", 300, "next shows B001");
        // Checked before quitting, while A001's record is still the only one; the quit adds
        // B001's.
        var left = Assert.Single(Records(f, "exampleinfo"));
        Assert.Equal(("A00103", 0), ((string?)left["mid"], (int)left["isComplete"]));
        Assert.Equal("2/2", f.Host.Object("Canvas/ZQ_XieZiListPanel/CurrentZiShuKuang/Text").GetComponent<Lantern.Engine.UI.Text>()!.text);

        // The back button only opens the confirmation. Practice ends, and its records are written,
        // after OK is tapped.
        f.Host.Tap("Canvas/ZQ_XieZiListPanel/BackButton");
        Assert.True(f.Host.Object("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan").activeSelf);
        f.Host.Tap("Canvas/IsQuitConfirmMu/IsQuitConfirmMianBan/ButtonOfOK");
        f.Host.Step(2);

        // B001 was left untraced: its two frames missing count as errors.
        var quitRecord = Records(f, "exampleinfo")[^1];
        // The expected errorNum of 1 equals B001's single untraced stroke plus no stroke errors.
        // A001, failed by three errors in the test further down, gives 3 + 2 = 5 in the same way.
        Assert.Equal(("B00102", 0, 1), ((string?)quitRecord["mid"], (int)quitRecord["isComplete"], (int)quitRecord["errorNum"]));
        var close = Assert.Single(Records(f, "writeClose"));
        Assert.Equal(["type", "termIdx", "lessonIdx", "writeTime", "UID", "SID", "IP"], close.Keys);
        // Quitting practice stays in the same scene: the options return, the list panel is hidden
        // and its tiles are gone, so a new choice starts from an empty grid.
        Assert.True(f.Host.Object("ZQ_XuanXiangMu/XuanXiangMianBan").activeInHierarchy);
        Assert.False(f.Host.Object("Canvas/ZQ_XieZiListPanel").activeSelf);
        Assert.Equal(0, f.Host.Object("Canvas/ZQ_XieZiListPanel/ScrollRect/Grid").transform.childCount);
        Assert.Equal(ZQ_MainScript.SceneName, Scene.Current!.name);
    }

    [Fact]
    public void Volume_practice_reads_each_character_from_its_own_lesson_folder_and_labels_its_lesson()
    {
        using var f = new ShellFixture();
        // Directory.Move does not create the parent of its target, so writeword02 has to exist
        // beforehand.
        Directory.CreateDirectory(Path.Combine(f.Folder, "writeword02"));
        var main = Open(f, lesson: -1);
        // Moved after Open, which writes B001 under writeword01, and before Practice, which loads
        // it. With the old folder gone, a read from lesson 1's folder would find nothing.
        Directory.Move(Path.Combine(f.Folder, "writeword01", "B001"), Path.Combine(f.Folder, "writeword02", "B001"));
        Practice(f, main);
        var label = f.Host.Object("Canvas/ZQ_XieZiListPanel/Scrollbar/Sliding Area/Handle/Text").GetComponent<Lantern.Engine.UI.Text>()!;
        Assert.Equal("Lesson 1", label.text);
        f.Host.Tap("Canvas/ZQ_XieZiListPanel/NextZiButton");
        f.Host.StepUntil(() => main.isZiShow && main.currentZi!.transform.GetChild(0).name == "B001", 300, "next shows B001");
        Assert.Equal("Lesson 2", label.text);
        // B001 has two points and A001 three, so a count of 2 shows that the checkpoints were
        // rebuilt from the moved stroke file.
        Assert.Equal(2, main.strokeGo.Count);
    }

    /// <summary>
    /// The lesson choice decides where back leads: a single lesson returns to the lesson menu, the
    /// whole volume to the main menu. No practice was begun, so there is a writeAllClose record but
    /// no writeClose.
    /// </summary>
    [Theory]
    [InlineData(0, "KX_LessonMenu")]
    [InlineData(-1, "KX_MainMenu")]
    public void The_option_screens_back_button_leaves_with_one_writeAllClose(int lesson, string scene)
    {
        using var f = new ShellFixture();
        Open(f, lesson);
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonBack");
        f.Host.Step(2);
        Assert.Equal(scene, Scene.Current!.name);
        var record = Assert.Single(Records(f, "writeAllClose"));
        Assert.Equal(["type", "termIdx", "writeAllTime", "UID", "SID", "IP"], record.Keys);
        Assert.Empty(Records(f, "writeClose"));
    }

    [Fact]
    public void The_back_key_while_the_list_loads_leaves_with_one_writeAllClose()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonPractice");
        // Guards the premise: the list must still be under construction when the key arrives.
        // After it is built, the same key opens the quit dialog instead of leaving.
        Assert.False(main.isCreateXieZiList);
        f.Host.Key(KeyCode.Escape);
        f.Host.Step(3);
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Single(Records(f, "writeAllClose"));
    }

    /// <summary>
    /// Traces both characters without an error. Each is worth 100 / 2 = 50 points, so the total
    /// reaches 100, which gives level s and an empty error list.
    /// </summary>
    [Fact]
    public void A_test_of_two_characters_traced_in_time_scores_100_level_s_and_lights_two_red_lanterns()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonTest");
        f.Host.StepUntil(() => main.isZiShow, 300, "the test shows its first character");
        string first = main.currentZi!.transform.GetChild(0).name;
        // Accepts either starting character and derives the second from it, so the test does not
        // depend on the order in which the scene presents them.
        foreach (string id in first == "A001" ? new[] { "A001", "B001" } : ["B001", "A001"])
        {
            // The current tile can be null between two characters, hence the null check before its
            // name is read. Waiting for the name also keeps the drag from using the previous
            // character's points.
            f.Host.StepUntil(() => main.isZiShow && main.currentZi != null && main.currentZi.transform.GetChild(0).name == id, 600, id + " is current");
            f.Host.Press(Point(f, "A01"));
            f.Host.DragTo(Point(f, "A02"));
            f.Host.Release();
            if (id == "A001") f.Host.Tap("Canvas/B01");
            Assert.Equal(1, ZQ_MainScript.isXieZiDone);
        }
        f.Host.StepUntil(() => f.Host.Object("Canvas/ZQ_TongJiMuPanel").activeSelf, 1200, "the statistics screen opens");
        var score = Assert.Single(Records(f, "writeScroe"));
        Assert.Equal(["type", "termIdx", "lessonIdx", "beginTime", "endTime", "cList", "eList", "level", "score", "UID", "IP", "sid"], score.Keys);
        Assert.Equal((100, "s", ""), ((int)score["score"], (string?)score["level"], (string?)score["eList"]));
        Assert.Equal(2, f.Host.Object("Canvas/ZQ_XieZiListPanel/DengLongGridMu/DengLongGrid").transform.childCount);
        // The comment text is read only after isPingYuShow, because the statistics screen opens
        // before its count-up and level have run.
        f.Host.StepUntil(() => main.isPingYuShow, 600, "the count-up, level and comment run");
        Assert.Equal("Perfect!You have a genius for learning Chinese.", main.pingyuText!.text);
    }

    [Fact]
    public void A_test_character_failed_by_three_stroke_errors_is_a_miss_with_a_black_lantern_and_the_next_is_still_scored()
    {
        using var f = new ShellFixture();
        var main = Open(f);
        f.Host.Tap("Canvas/ZQ_XuanXiangMuPanel/ZQ_ButtonTest");
        f.Host.StepUntil(() => main.isZiShow, 300, "the test shows its first character");
        // The steps below rely on A001 coming first: it is the character failed, and its lantern
        // is looked up as child 0.
        Assert.Equal("A001", main.currentZi!.transform.GetChild(0).name);
        // A tap on the first point starts the drag; the release falls on the backdrop: an error each time.
        for (int i = 0; i < 3; i++) f.Host.Tap("Canvas/A01");
        Assert.Equal(3, main.misNum);
        f.Host.Step();   // the marks follow the errors on the next frame
        var marks = f.Host.Object("Canvas/ZQ_XieZiListPanel/BiHuaCuoWuSp").transform;
        Assert.All(Enumerable.Range(0, 3), i => Assert.True(marks.GetChild(i).gameObject.activeSelf));
        f.Host.Tap("Canvas/A01");
        Assert.Equal(3, main.misNum);   // tracing stops after the third error
        // isXieZiDone tells the outcomes apart: 1 after a character is traced to its end, 2 after
        // it fails. The failure comes with a delay, so it is waited for and not read at once.
        f.Host.StepUntil(() => ZQ_MainScript.isXieZiDone == 2, 100, "one second after the third error the character fails");

        f.Host.StepUntil(() => main.isZiShow && main.currentZi != null && main.currentZi.transform.GetChild(0).name == "B001", 600, "B001 is current");
        var failed = Records(f, "exampleinfo").Single(r => (string?)r["mid"] == "A00103");
        Assert.Equal((0, 5), ((int)failed["isComplete"], (int)failed["errorNum"]));   // three errors and two strokes not traced
        var lanterns = f.Host.Object("Canvas/ZQ_XieZiListPanel/DengLongGridMu/DengLongGrid").transform;
        // Lanterns are added in the order the characters end, so child 0 belongs to the failed
        // A001 and child 1, checked at the end, to B001.
        Assert.Equal("灯笼02(Clone)", lanterns.GetChild(0).name);

        f.Host.Press(Point(f, "A01"));
        f.Host.DragTo(Point(f, "A02"));
        f.Host.Release();
        f.Host.StepUntil(() => f.Host.Object("Canvas/ZQ_TongJiMuPanel").activeSelf, 1200, "the statistics screen opens");
        var score = Assert.Single(Records(f, "writeScroe"));
        // One of two characters earns its full share of 50 and the other nothing, and a total of
        // 50 is the lowest that gives level c. The traced entry goes to cList, the failed one to
        // eList.
        Assert.Equal((50, "c", "B00102", "A00103"), ((int)score["score"], (string?)score["level"], (string?)score["cList"], (string?)score["eList"]));
        Assert.Equal("灯笼01(Clone)", lanterns.GetChild(1).name);
    }

    [Fact]
    public void Each_course_character_of_lesson_01_traced_stroke_by_stroke_at_a_finger_s_pace_finishes_without_a_stroke_error()
    {
        // The course's own files (content/media/writeword01, converted from the stroke data), not a fixture: points
        // too far apart or off the backdrop, or a stroke file out of step with its frames, would stop a child here.
        using var f = new ShellFixture();
        string lessonFile = File.ReadAllText(Path.Combine(Repo.Root, "content", "volume1", "lesson01.json"));
        // The braces are part of the literal key in the lesson file, not a pattern to fill in. The
        // node found there has the form of word01.json and is written out as such below.
        var list = JsonData.Parse(lessonFile)["writeword"]["files"]["writeword{NN}/word{NN}.json"];
        var entries = Enumerable.Range(0, list["key"].Count).Select(i => (string)list["key"][i]!).ToList();
        var folder = Path.Combine(f.Folder, "writeword01");
        foreach (string entry in entries)
        {
            string id = entry[..4], from = Path.Combine(Repo.Root, "content", "media", "writeword01", id);
            Directory.CreateDirectory(Path.Combine(folder, id));
            foreach (string file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(folder, id, Path.GetFileName(file)));
        }
        File.WriteAllText(Path.Combine(folder, "word01.json"), list.ToJson());
        Directory.CreateDirectory(Path.Combine(f.Folder, "test1"));
        File.WriteAllText(Path.Combine(f.Folder, "test1", "wordT1.json"), "[{\"key\": [" + string.Join(", ", entries.Select(e => $"\"{e}\"")) + "]}]");
        // Sets the statics and starts the scene directly because Open would overwrite word01.json
        // with the two-character lesson.
        KX_StartMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        f.Host.Start(ZQ_MainScript.SceneName);
        f.Host.Step();
        var main = f.Host.Object("Main Camera").GetComponent<ZQ_MainScript>()!;
        Practice(f, main);

        foreach (string entry in entries)
        {
            string id = entry[..4];
            int frames = int.Parse(entry[4..], System.Globalization.CultureInfo.InvariantCulture);
            // Waits for the id as well as the ready state 3, since the character before may still
            // be showing just after Next is tapped.
            f.Host.StepUntil(() => main.isZiShow && main.ziDetailsZi == id && main.isXieZiInit == 3, 600, id + " is ready");
            var names = main.strokeName.ToList();
            // Each stroke has exactly one point ending in 01, so counting those counts strokes,
            // which must be one fewer than the frames: an entry ending in 03 needs two.
            Assert.Equal(frames - 1, names.Count(n => n.EndsWith("01", StringComparison.Ordinal)));
            // Cutting the two-digit number leaves the stroke's letter, so A01 and A02 group under
            // A. Groups and their points keep the file's order, which is the order of tracing.
            foreach (var stroke in names.GroupBy(n => n[..^2]))
            {
                var points = stroke.Select(n => Point(f, n)).ToList();
                // A one-point stroke has nothing to drag and becomes a press and release.
                // Otherwise a gap of 30 pixels takes ceil(30 / 12) = 3 frames, and the lower limit
                // of 1 covers points that coincide.
                f.Host.Press(points[0]);
                // About 12 pixels a frame, 600 a second: an unhurried finger.
                foreach (var p in points.Skip(1)) f.Host.DragTo(p, Math.Max(1, (int)MathF.Ceiling(Vector2.Distance(f.Host.Input.Pointer, p) / 12)));
                f.Host.Release();
                // Checked after each stroke so that a failure names the stroke at fault; at the
                // end of the character only the count would be known.
                Assert.True(main.misNum == 0, $"{id} stroke {stroke.Key}: {main.misNum} stroke errors");
            }
            Assert.Equal((1, frames - 1, 0), (ZQ_MainScript.isXieZiDone, main.m, main.misNum));
            // The last tile has no successor and its Next button is off, so it is not tapped
            // there.
            if (entry != entries[^1]) f.Host.Tap("Canvas/ZQ_XieZiListPanel/NextZiButton");
        }
        // Next hands the finished character's record over once more.
        Assert.Equal(entries, Records(f, "exampleinfo").Where(r => (int)r["isComplete"] == 1).Select(r => (string)r["mid"]!).Distinct());
    }
}
