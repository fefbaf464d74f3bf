/*
 * Checks the lesson hub, the "Start" scene, which reads a lesson's JSON file, shows or greys its
 * buttons and leads to the players or back to the lesson menu. A test usually writes a lesson file
 * with WriteLesson, calls Open to select the lesson and start the scene, then taps buttons and
 * reads the scene, the log and the queued records. The menu indexes and the parsed jiexi lists are
 * static, so Open sets the indexes before each start, and the "AppStatics" collection keeps these
 * tests from running in parallel with others that share them.
 */
using System.Text.Json;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>The lesson hub: its set-up from the lesson file, its routes and records, and a lesson file it cannot read.</summary>
[Collection("AppStatics")]
public sealed class LessonHubTests
{
    /// <summary>
    /// A constant, so that an InlineData attribute below can build it into a broken lesson text.
    /// </summary>
    private const string Point = """{ "Chinese1": "ni3 hao3", "Chinese2": "你好", "English": "hello", "Mname": "k1", "Vname": "v1" }""";
    /// <summary>
    /// The two Chinese fields are the other way round than in a knowledge point: here Chinese1 has
    /// the characters and Chinese2 the pinyin.
    /// </summary>
    private const string Lyric = """{ "Chinese1": "你好", "Chinese2": "ni3 hao3" }""";

    // A 1 x 1 PNG.
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==");

    /// <summary>A lesson file without dialogue scenes (none is needed here), with or without each kind of content.</summary>
    internal static string LessonText(bool tracks = true, bool points = true, bool lyrics = true) =>
        "{ \"Key\": [" + (points ? Point : "") + "], "
        + "\"listen\": { \"ogg\": " + (tracks ? "[\"t1\"]" : "\"\"") + " }, "
        + "\"sing\": { \"ogg\": \"song\", \"geci\": " + (lyrics ? "[" + Lyric + "]" : "\"\"") + " } }";

    /// <summary>
    /// The number names both the folder and the file, as in lesson01/lesson01.json. A second call
    /// replaces the text, which the re-reading test relies on.
    /// </summary>
    internal static void WriteLesson(ShellFixture f, string nn, string text)
    {
        Directory.CreateDirectory(Path.Combine(f.Folder, "lesson" + nn));
        File.WriteAllText(Path.Combine(f.Folder, "lesson" + nn, "lesson" + nn + ".json"), text);
    }

    /// <summary>
    /// Both menus keep their own volume index, so both are set before the start. The call can be
    /// repeated within one fixture to enter the hub again.
    /// </summary>
    private static StartGame Open(ShellFixture f, int volume = 0, int lesson = 0)
    {
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        f.Host.Start("Start");
        f.Host.Step(2);
        return f.Host.Object("Main Camera").GetComponent<StartGame>()!;
    }

    private static bool Active(ShellFixture f, string name) => f.Host.Object("Canvas/" + name).activeSelf;

    private static bool LoadingShown(ShellFixture f) => f.Host.Object("Canvas/Loadingimage").GetComponent<SpriteRenderer>()!.enabled;

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, false)]   // the song record is there, but without lyric lines the song button is greyed
    [InlineData(false, false, false)]
    public void Each_optional_button_or_its_greyed_picture_follows_its_lesson_list(bool tracks, bool points, bool lyrics)
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText(tracks, points, lyrics));
        var hub = Open(f);

        Assert.True(hub.bLessonRead);
        Assert.Single(jiexi.Sing);
        // The e-book button has no list of its own in the lesson file, so it must be on in every
        // row, even with all three lists empty.
        foreach (var (name, on) in new[] { ("listen", tracks), ("knowledge", points), ("sing", lyrics), ("ebook", true) })
        {
            // Button and greyed picture are checked separately, since exactly one of the two may
            // be active; the name is passed along so that a failure tells which one was wrong.
            Assert.True(on == Active(f, name), name);
            Assert.True(on != Active(f, name + "_grey"), name + "_grey");
        }
        Assert.True(hub.ischange);
        Assert.False(LoadingShown(f));
    }

    /// <summary>
    /// The lesson number runs through all volumes: volume * 10 + lesson + 1, in two digits. Volume
    /// 2, lesson 4 gives 25, and volume 5, lesson 9 gives 60.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "01")]
    [InlineData(0, 9, "10")]
    [InlineData(5, 9, "60")]
    [InlineData(2, 4, "25")]
    public void The_title_pictures_come_from_the_lessons_own_folder_and_move_under_the_canvas(int volume, int lesson, string nn)
    {
        using var f = new ShellFixture();
        WriteLesson(f, nn, LessonText());
        File.WriteAllBytes(Path.Combine(f.Folder, "lesson" + nn, "lesson" + nn + "_cn.png"), Png);
        File.WriteAllBytes(Path.Combine(f.Folder, "lesson" + nn, "lesson" + nn + "_det.png"), Png);
        var hub = Open(f, volume, lesson);

        Assert.True(hub.bLessonRead);
        var canvas = f.Host.Object("Canvas").transform;
        // The blank at the end of "VJ-lesson_det " is part of the object's name, and the
        // comparison below is exact.
        foreach (var (obj, name, file) in new[] { (hub.lesson_cn!, "VJ-lesson_cn", "_cn"), (hub.lesson_det!, "VJ-lesson_det ", "_det") })
        {
            Assert.Equal(name, obj.name);
            Assert.Same(canvas, obj.transform.parent);
            var sprite = obj.GetComponent<SpriteRenderer>()!.sprite!;
            Assert.Equal("lesson" + nn + file, sprite.texture.name);
            // The sprite covers the whole 1 x 1 picture, with its pivot in the middle and 100
            // pixels to a unit.
            Assert.Equal((1f, 1f, 0.5f, 0.5f, 100f), (sprite.rect.width, sprite.rect.height, sprite.pivot.x, sprite.pivot.y, sprite.pixelsPerUnit));
        }
    }

    [Fact]
    public void Title_pictures_load_from_a_data_folder_whose_name_has_a_blank_and_a_hash()
    {
        using var f = new ShellFixture();
        // In a URL a bare # starts the fragment, so a path used there without escaping would end
        // at "my ".
        string data = Path.Combine(f.Folder, "my #1 data");
        string lesson = Path.Combine(data, "lesson01");
        Directory.CreateDirectory(lesson);
        File.WriteAllText(Path.Combine(lesson, "lesson01.json"), LessonText());
        File.WriteAllBytes(Path.Combine(lesson, "lesson01_cn.png"), Png);
        // Has to come before Open, because the hub reads its lesson file and pictures while it
        // starts.
        Settings.Set("dataPath", data);
        var hub = Open(f);

        Assert.True(hub.bLessonRead);
        Assert.Equal("lesson01_cn", hub.lesson_cn!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
    }

    [Fact]
    public void A_missing_title_picture_keeps_the_layouts_picture_in_its_place()
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText());
        var hub = Open(f);
        // The texture's name tells the two sources apart: a loaded picture is called after its
        // file, such as lesson01_cn, and the layout's own is title_cn.
        Assert.Equal("title_cn", hub.lesson_cn!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
        Assert.Equal("title_det", hub.lesson_det!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
    }

    [Theory]
    [InlineData("ebook", "进入蝴蝶页", "Ebook")]
    [InlineData("sing", "进入唱吧", "Sing")]
    [InlineData("listen", "进入听吧", "Listen")]
    [InlineData("knowledge", "进入卡片", "Knowledge")]
    public void A_player_this_build_lacks_is_logged_and_the_hub_takes_taps_again(string button, string log, string scene)
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText());
        var hub = Open(f);
        // Hidden only after the hub is open, so the hub sets itself up as usual and the failure
        // comes at the tap.
        f.Host.Scenes.Hide(scene);

        f.Host.Tap("Canvas/" + button);
        Assert.Contains("I " + log, f.Host.Log);
        // Two separate log entries are expected, the second with a 1 at its end; each assertion
        // compares a whole entry.
        Assert.Contains("I " + log + "1", f.Host.Log);
        Assert.Contains(f.Host.Log, l => l.Contains('"' + scene + '"'));
        // After the failed change of scene the hub must undo what the tap began: input open,
        // loading picture hidden, button back at scale 100.
        Assert.True(hub.ischange);
        Assert.False(LoadingShown(f));
        Assert.Equal(100f, f.Host.Object("Canvas/" + button).transform.localScale.x);
        Assert.Empty(f.Records());

        // Still usable: the back button leaves with its record.
        f.Host.Tap("Canvas/back");
        f.Host.Step();
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Single(f.Records());
    }

    [Theory]
    [InlineData("back", 1)]
    [InlineData("Escape", 0)]
    public void Back_queues_one_textClose_and_Escape_leaves_without_a_record(string how, int records)
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText());
        Open(f, volume: 3, lesson: 6);
        KX_StartMenuScript.m_nSelectIndex = 4; // the record names the start menu's volume

        // Both ways lead to the lesson menu, but only the button queues a record and logs the
        // exit.
        if (how == "Escape") f.Host.Key(KeyCode.Escape);
        else f.Host.Tap("Canvas/back");
        f.Host.Step();

        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        var queued = f.Records();
        Assert.Equal(records, queued.Count);
        Assert.Equal(records == 1, f.Host.Log.Contains("I 退出课文"));
        if (records == 0) return;
        using var record = JsonDocument.Parse(queued[0]);
        var root = record.RootElement;
        // Properties are listed in the order they stand in the text, so this pins the order of the
        // fields as well as their names.
        Assert.Equal(["type", "termIdx", "lessonIdx", "textTime", "UID", "SID", "IP"], root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal("textClose", root.GetProperty("type").GetString());
        Assert.Equal(4, root.GetProperty("termIdx").GetInt32());
        // The lesson goes into the record as its index counted from 0, so 6 here is the seventh
        // lesson of its volume.
        Assert.Equal(6, root.GetProperty("lessonIdx").GetInt32());
        // Only the length is compared, because the clock may have moved on since the record was
        // written.
        Assert.Equal(KX_LoadingScript.GetRecordTime().Length, root.GetProperty("textTime").GetString()!.Length);
        Assert.Equal((ShellFixture.Uid, 0, ""), (root.GetProperty("UID").GetString(), root.GetProperty("SID").GetInt32(), root.GetProperty("IP").GetString()));
    }

    [Fact]
    public void A_press_routes_by_the_button_under_the_pointer_at_the_release()
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText());
        Open(f);

        // The press alone shrinks the button from 100 to 80; no route is taken until the release.
        f.Host.Press("Canvas/sing");
        Assert.Equal(new Vector3(80, 80, 80), f.Host.Object("Canvas/sing").transform.localScale);
        f.Host.DragTo("Canvas/back");
        f.Host.Release();
        // The button pressed first must leave no trace: the release over the back button alone
        // decides, with its scene change and its single textClose record.
        Assert.DoesNotContain("I 进入唱吧", f.Host.Log);
        f.Host.Step();
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Equal("textClose", JsonDocument.Parse(f.Records().Single()).RootElement.GetProperty("type").GetString());
    }

    [Fact]
    public void A_release_over_no_button_clicks_and_springs_back_but_does_not_route_and_Escape_still_returns()
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText());
        var hub = Open(f);
        var click = f.Host.Object("Main Camera").GetComponent<AudioSource>()!;
        var back = f.Host.Object("Canvas/back").transform;

        f.Host.Press("Canvas/back");
        Assert.Equal(new Vector3(80, 80, 80), back.localScale);
        Assert.False(click.isPlaying);
        // The middle of the window, where no button stands.
        f.Host.DragTo(new Vector2(640, 360));
        f.Host.Release();
        Assert.Equal(new Vector3(100, 100, 100), back.localScale);
        // The click belongs to the release, not to the press, and sounds even when no button is
        // hit.
        Assert.True(click.isPlaying);
        // Two steps give a wrongly started change of scene time to show before the scene is
        // checked.
        f.Host.Step(2);
        Assert.Equal("Start", Scene.Current!.name);
        Assert.True(hub.ischange);

        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Empty(f.Records());
    }

    [Theory]
    [InlineData("")]                                                          // no file at all
    [InlineData("{ not json")]
    [InlineData("{ \"Key\": [" + Point + "], \"listen\": { \"ogg\": \"t1\" } }")] // fails after the points were read
    public void A_lesson_file_it_cannot_read_is_logged_every_player_greyed_and_back_still_works(string text)
    {
        using var f = new ShellFixture();
        // The empty text stands for a missing file, so nothing is written for it.
        if (text.Length > 0) WriteLesson(f, "01", text);
        var hub = Open(f);

        Assert.False(hub.bLessonRead);
        Assert.Contains(f.Host.Log, l => l.Contains("lesson01.json"));
        // The e-book is greyed here too, though it needs no list. In the third case the points had
        // already been read, yet the cards must not open.
        foreach (string name in (string[])["ebook", "sing", "listen", "knowledge"])
        {
            Assert.False(Active(f, name), name);
            Assert.True(Active(f, name + "_grey"), name + "_grey");
        }

        // A greyed picture carries no route.
        f.Host.Tap("Canvas/knowledge_grey");
        Assert.DoesNotContain("I 进入卡片", f.Host.Log);
        Assert.True(hub.ischange);

        f.Host.Tap("Canvas/back");
        f.Host.Step();
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Single(f.Records());
    }

    /// <summary>
    /// Swaps the file between two visits within one fixture. The second visit must grey the listen
    /// button and empty the static list, so neither the first visit's result nor its tracks may
    /// carry over.
    /// </summary>
    [Fact]
    public void Every_return_to_the_hub_parses_the_lesson_file_again()
    {
        using var f = new ShellFixture();
        WriteLesson(f, "01", LessonText(tracks: true));
        Open(f);
        Assert.True(Active(f, "listen"));

        WriteLesson(f, "01", LessonText(tracks: false));
        Open(f);
        Assert.False(Active(f, "listen"));
        Assert.Empty(jiexi.Listen);
    }
}
