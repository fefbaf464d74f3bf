/*
 * Drives the volume menu scene through taps, keys and stepped frames, and checks what it draws,
 * records and installs. A test first stores pack rows through ShellFixture, then calls Open, which
 * reads those rows into a static list, so the rows must be there before it.
 * KX_MainMenuScript.nCase shows how far the menu has come: 0 idle, 1 download offered, 2
 * downloading, 5 writing refused, -3 end notice, -4 to -7 leaving. The scripts keep their state in
 * static fields, so the class sits in the AppStatics collection, whose tests xUnit runs one after
 * another.
 */
using System.Text.Json;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The volume menu: lesson marks from pack states, its buttons and records, the per-lesson download.</summary>
[Collection("AppStatics")]
public sealed class VolumeMenuTests
{
    /// <summary>Opens volume <paramref name="volume"/> the way the start menu does: its pack list read from VerList.</summary>
    internal static KX_MainMenuScript Open(ShellFixture f, int volume = 2)
    {
        // The raw index goes into the static even when it is out of range, while the pack list
        // falls back to volume 0. The menu itself has to correct m_nSelectIndex, and the
        // out-of-range test relies on that. Both statics must be set before the scene starts.
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_StartMenuScript.m_alVerList = KX_StartMenuScript.VolumePacks(volume is < 0 or > 5 ? 0 : volume);
        f.Host.Start("KX_MainMenu");
        f.Host.Step(2);
        return f.Host.Object("Main Camera").GetComponent<KX_MainMenuScript>()!;
    }

    /// <summary>
    /// Looks only at the renderer's enabled flag. The object must exist and carry a SpriteRenderer,
    /// otherwise the helper throws instead of returning false.
    /// </summary>
    private static bool Drawn(ShellFixture f, string name) => f.Host.Object(name).GetComponent<SpriteRenderer>()!.enabled;

    /// <summary>Every pack of every lesson of volume 3 installed and current, five per lesson, plus the base pack.</summary>
    private static void InstalledVolume(ShellFixture f, int except = -1)
    {
        // The volume argument is zero-based, so 2 is volume 3, while the lesson column counts from
        // 1 and holds -1 for the base pack. The last argument is the state: 0 not installed, 1
        // installed, 2 a newer version available.
        f.Pack("test3", 2, -1, 1);
        for (int lesson = 1; lesson <= 10; lesson++)
        {
            // except is a zero-based tile index: 6 leaves out lesson 7, which is the tile
            // "lesson6". The default -1 matches no lesson, since lesson - 1 runs from 0 to 9.
            if (lesson - 1 == except) continue;
            // Lesson 10 ends in "a" instead of its number, giving t3l10p0_a, while lesson 3 gives
            // t3l3p0_3.
            for (int k = 0; k < 5; k++) f.Pack($"t3l{lesson}p{k}_{(lesson == 10 ? "a" : lesson.ToString())}", 2, lesson, 1);
        }
    }

    /// <summary>
    /// Success and failure messages appear in this same text object, and both come with nCase -3,
    /// so tests compare the text to tell how a run ended.
    /// </summary>
    private static string Notice(ShellFixture f) => f.Host.Object("New TextfileError").GetComponent<TextMesh>()!.text;

    [Fact]
    public void Lesson_marks_follow_the_states_of_each_lessons_own_packs_found_by_their_lesson_column()
    {
        using var f = new ShellFixture();
        f.Pack("test3", 2, -1, 1);
        // Lesson 1: five installed. Lesson 2: one not installed. Lesson 3: one with a newer version.
        // Lesson 4: three packs only, installed. Lesson 5: seven packs, the last missing. Lesson 6: none listed.
        // Lessons 7 to 10: installed. A pack of another volume and one of lesson 0 must not count.
        var states = new Dictionary<int, int[]>
        {
            [1] = [1, 1, 1, 1, 1], [2] = [1, 0, 1, 1, 1], [3] = [1, 1, 2, 1, 1], [4] = [1, 1, 1],
            [5] = [1, 1, 1, 1, 1, 1, 0], [7] = [1], [8] = [1, 1], [9] = [1, 1, 1, 1, 1], [10] = [1, 1, 1, 1, 1],
        };
        foreach (var (lesson, list) in states)
        {
            // The names follow no pattern used by the other tests, so a lesson's packs can be
            // found only by the lesson column, not by the name.
            for (int k = 0; k < list.Length; k++) f.Pack($"v3l{lesson}k{k}", 2, lesson, list[k]);
        }
        // Lesson 6 of volume 2 is installed here while volume 3 lists nothing for lesson 6. If
        // volumes were mixed up, the download mark expected on tile 5 would be missing.
        f.Pack("v2l6k0", 1, 6, 1);
        // A missing pack in lesson 0 belongs to no tile. Its state 0 would put a wrong download
        // mark on a tile if the lesson column were read as zero-based.
        f.Pack("v3stray", 2, 0, 0);

        Open(f);

        // Index 0 is lesson 1. State 0 gives the download mark alone (lesson 2), state 2 gives
        // both marks (lesson 3), and a lesson without packs counts as missing (lesson 6). Lesson 5
        // shows that packs after the fifth count too, and lesson 4 that fewer than five are
        // enough.
        bool[] download = [false, true, true, false, true, true, false, false, false, false];
        bool[] fresh = [false, false, true, false, false, false, false, false, false, false];
        for (int j = 0; j < 10; j++)
        {
            Assert.True(download[j] == Drawn(f, "download" + j), "download mark of lesson " + (j + 1));
            Assert.True(fresh[j] == Drawn(f, "New!" + j), "New! mark of lesson " + (j + 1));
        }
        // The veil over the volume writing stays while a lesson is incomplete; here lessons 2, 3,
        // 5 and 6 are.
        Assert.True(Drawn(f, "mask02"));
        Assert.Equal(0, KX_MainMenuScript.nCase);
    }

    /// <summary>
    /// -1 and 6 lie just outside the valid range on either side and must end as volume 0; 4 shows
    /// that a valid index is left alone.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(6, 0)]
    [InlineData(4, 4)]
    public void The_volume_index_outside_0_to_5_shows_volume_0_with_its_logo_and_tiles(int index, int shown)
    {
        using var f = new ShellFixture();
        var menu = Open(f, index);
        Assert.Equal(shown, KX_StartMenuScript.m_nSelectIndex);
        Assert.Same(Resources.Load<Sprite>("KX_Image/MainMenuLogo/logo" + shown), f.Host.Object("termLogo").GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(10, menu.spLesson.Length);
        // Sprite 9 belongs on term009, the last of the ten tiles, so the check reaches the end of
        // the tile set.
        Assert.Same(Resources.Load<Sprite>($"KX_Image/Term0{shown}/9"), f.Host.Object("term009").GetComponent<SpriteRenderer>()!.sprite);
        Assert.False(Drawn(f, "loading"));
        Assert.False(Drawn(f, "notice"));
        Assert.False(Drawn(f, "diban"));
    }

    /// <summary>
    /// Packs are installed only for the rows that need them: an incomplete lesson would offer its
    /// download and the volume writing would be refused. The other ways out must work with no packs
    /// at all. The marker for "no lesson" is -2 because -1 is a real value of m_nLessonIdx, meaning
    /// the whole volume.
    /// </summary>
    public static TheoryData<string, bool, int, string, string, int> Leaving => new()
    {
        // button, every lesson installed, state, record type, time key, lesson index recorded (or -2: none)
        { "lesson4", true, -4, "lessonStart", "startTime", 4 },
        { "writeWord", true, -5, "writeAllStart", "writeAllTime", -2 },
        { "button_quit", false, -6, "termClose", "closeTime", -2 },
        { "Escape", false, -6, "termClose", "closeTime", -2 },
        { "yct", false, -7, "testStart", "testTime", -2 },
    };

    [Theory]
    [MemberData(nameof(Leaving))]
    public void Each_way_out_waits_for_the_click_then_records_and_opens_its_scene(string button, bool installed, int state, string type, string timeKey, int lesson)
    {
        using var f = new ShellFixture();
        if (installed) InstalledVolume(f);
        // 5 and 8 are values that no way out in the table writes, so a field still holding them
        // afterwards was not touched. Opening volume 2 must not change them either.
        KX_LessonMenuScript.m_nSelectIndex = 5;
        KX_LessonMenuScript.m_nLessonIdx = 8;
        var menu = Open(f);
        if (button == "Escape") f.Host.Key(KeyCode.Escape);
        else f.Host.Tap(button);
        // The state changes at the tap itself, but the record must wait for the click sound; an
        // empty record list here proves that it does.
        Assert.Equal(state, KX_MainMenuScript.nCase);
        Assert.True(menu.as00[1].isPlaying);
        Assert.Empty(f.Records());

        f.Host.StepUntil(() => f.Records().Count == 1, 100, "the record once the click has played");
        var root = JsonDocument.Parse(f.Records().Single()).RootElement;
        // EnumerateObject yields properties in document order, so the comparison fixes the order
        // of the keys as well as their names. A record without a lesson must leave lessonIdx out
        // entirely.
        string[] keys = lesson == -2 ? ["type", "termIdx", timeKey, "UID", "SID", "IP"] : ["type", "termIdx", "lessonIdx", timeKey, "UID", "SID", "IP"];
        Assert.Equal(keys, root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(type, root.GetProperty("type").GetString());
        Assert.Equal(2, root.GetProperty("termIdx").GetInt32());
        if (lesson != -2) Assert.Equal(lesson, root.GetProperty("lessonIdx").GetInt32());

        // Which lesson the modules see: the lesson for a lesson, -1 for the whole volume; the volume copy is not
        // made for the volume writing.
        (int volumeCopy, int lessonIdx) expected = button switch
        {
            "lesson4" => (2, 4),
            "writeWord" => (5, -1),
            "yct" => (2, -1),
            _ => (5, 8),
        };
        Assert.Equal(expected, (KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx));

        // The writing and the mock test draw the loading picture, seen at the end of the record's frame, and hold
        // it for 100 ms with frames going on; the others go at once.
        string scene = KX_MainMenuScript.Leaving(state).Scene;
        // -5 is the volume writing and -7 the mock test, the two exits that hold the loading
        // picture.
        bool held = state is -5 or -7;
        if (held) Assert.True(Drawn(f, "loading") && Scene.Current!.name == "KX_MainMenu");
        long recordedAt = Time.timeMs;
        // Two endings are possible: the scene changes, or the target scene does not exist and the
        // menu falls back to idle. Waiting for the scene change alone would time out in the second
        // case.
        f.Host.StepUntil(() => Scene.Current!.name != "KX_MainMenu" || KX_MainMenuScript.nCase == 0, 100, "the menu leaves");
        // The upper bound leaves 40 ms over the 100 ms hold, because leaving can only happen on a
        // frame boundary.
        if (held) Assert.InRange(Time.timeMs - recordedAt, 100, 140);
        else Assert.True(Time.timeMs - recordedAt <= 20, "no hold");
        if (SceneManager.Exists(scene))
        {
            Assert.Equal(scene, Scene.Current!.name);
            return;
        }
        // With no such scene the menu must log the quoted scene name, stay open, return to idle
        // and hide the loading picture, so that the user can go on.
        Assert.Contains(f.Host.Log, l => l.Contains('"' + scene + '"'));
        Assert.Equal("KX_MainMenu", Scene.Current!.name);
        Assert.Equal(0, KX_MainMenuScript.nCase);
        Assert.False(Drawn(f, "loading"));
    }

    [Fact]
    public void The_volume_writing_waits_for_every_lesson_and_Escape_works_only_when_idle()
    {
        using var f = new ShellFixture();
        // One missing lesson, lesson 7, is enough to refuse the volume writing.
        InstalledVolume(f, except: 6);
        Open(f);
        Assert.True(Drawn(f, "mask02"));
        f.Host.Tap("writeWord");
        Assert.Equal(5, KX_MainMenuScript.nCase);
        Assert.True(Drawn(f, "notice_write"));
        // While the notice is up, neither Escape nor a tile may act. A leaking Escape would give
        // -6, and a leaking tap on the installed lesson 3 would give -4.
        f.Host.Key(KeyCode.Escape);
        f.Host.Tap("lesson2");
        Assert.Equal(5, KX_MainMenuScript.nCase);
        f.Host.Tap("notice_write_ok");
        f.Host.Step();
        Assert.Equal(0, KX_MainMenuScript.nCase);
        Assert.False(Drawn(f, "notice_write"));
        Assert.Empty(f.Records());

        // A lesson still missing offers its download; Cancel goes back to idle, where Escape leaves.
        f.Host.Tap("lesson6");
        Assert.Equal(1, KX_MainMenuScript.nCase);
        Assert.True(Drawn(f, "notice"));
        f.Host.Key(KeyCode.Escape);
        Assert.Equal(1, KX_MainMenuScript.nCase);
        f.Host.Tap("notice_cancel");
        f.Host.Step();
        Assert.Equal(0, KX_MainMenuScript.nCase);
        Assert.False(Drawn(f, "notice"));
        // The same key that was ignored under both notices now leaves, which shows that the dialog
        // state blocked it.
        f.Host.Key(KeyCode.Escape);
        Assert.Equal(-6, KX_MainMenuScript.nCase);
    }

    [Fact]
    public void Downloading_a_lesson_of_two_missing_packs_counts_them_installs_both_and_lifts_the_writing_veil()
    {
        using var server = new PackServer();
        using var f = new ShellFixture();
        // Lesson 3 is left out and then stored by hand with the states 1, 0, 1, 2, 1. Two packs
        // therefore need fetching, one missing and one outdated, and the counter must end at 2
        // rather than 5.
        InstalledVolume(f, except: 2);
        byte[] first = Packs.Zip(("lesson3/dialog.json", "{\"d\":1}")), second = Packs.Zip(("lesson3/song.json", "{\"s\":2}"));
        f.Pack("t3l3p0_3", 2, 3, 1);
        f.Pack("t3l3p1_3", 2, 3, 0, server.Add("t3l3p1_3", first), Packs.Md5(first));
        f.Pack("t3l3p2_3", 2, 3, 1);
        f.Pack("t3l3p3_3", 2, 3, 2, server.Add("t3l3p3_3", second), Packs.Md5(second));
        f.Pack("t3l3p4_3", 2, 3, 1);
        var menu = Open(f);
        // The missing pack and the outdated one together give the lesson both marks.
        Assert.True(Drawn(f, "download2") && Drawn(f, "New!2") && Drawn(f, "mask02"));

        // An old partial archive of the first pack is not continued.
        File.WriteAllText(f.Folder + "/t3l3p1_3.zip", "stale bytes");
        f.Host.Tap("lesson2");
        Assert.Equal(1, KX_MainMenuScript.nCase);
        f.Host.Tap("notice_ok");
        Assert.Equal(2, KX_MainMenuScript.nCase);
        var counter = f.Host.Object("Download_Text").GetComponent<TextMesh>()!;
        // Starts with the text shown right after the tap; later texts are added only when they
        // differ from the last, so the list holds the sequence of changes however many frames each
        // one lasted.
        var seen = new List<string> { counter.text };
        (Vector3 ones, Vector3 hundreds, bool dimmed)? shown = null;
        bool wasDownloading = false;
        f.Host.WaitFor(() =>
        {
            if (seen[^1] != counter.text) seen.Add(counter.text);
            // The digits take their places at the start of a frame that begins downloading.
            if (shown == null && wasDownloading && KX_MainMenuScript.nCase == 2)
                shown = (f.Host.Object("DownloadGe").transform.position, f.Host.Object("DownloadBai").transform.position, Drawn(f, "diban_dim"));
            // Remembered for the next poll: positions are taken only when the previous poll
            // already saw state 2, so the digits have had a frame to be placed. If no such frame
            // came, shown stays null and reading its value below throws.
            wasDownloading = KX_MainMenuScript.nCase == 2;
            return KX_MainMenuScript.nCase == -3;
        }, "the run ends with its notice");

        Assert.Equal(["Download files : 1 / 2", "Download files : 2 / 2"], seen);
        // The percent is the pack's own: the counter stands on its row, right after the percent sign, so "100%"
        // reads with "1 / 2" as one pack done; a dim covers the menu behind, as under the other dialogs.
        var (ones, hundreds, dimmed) = shown!.Value;
        Vector3 sign = f.Host.Object("percent").transform.position, text = counter.transform.position;
        Assert.True(hundreds.x < ones.x && ones.x < sign.x && sign.x < text.x, $"digits {hundreds.x}..{ones.x}, sign {sign.x}, counter {text.x}");
        Assert.Equal((ones.y, ones.y), (sign.y, text.y));
        Assert.Equal(TextAnchor.MiddleLeft, counter.anchor);
        Assert.True(text.x - sign.x < 1f, "the counter is beside the percent sign");
        Assert.True(dimmed, "no dim behind the download display");
        Assert.Equal(KX_WordSources.strDownloadSuccess, Notice(f));
        Assert.Equal((1, 1), (f.State("t3l3p1_3"), f.State("t3l3p3_3")));
        // LessonPacks takes the zero-based index, so 2 is lesson 3. The menu's own list must be
        // updated along with the stored states, since the marks and the next tap depend on it
        // without the scene being reopened.
        Assert.All(KX_MainMenuScript.LessonPacks(2), p => Assert.Equal(1, p.bDownload));
        Assert.Equal("{\"d\":1}", File.ReadAllText(f.Folder + "/lesson3/dialog.json"));
        Assert.False(File.Exists(f.Folder + "/t3l3p1_3.zip") || File.Exists(f.Folder + "/t3l3p3_3.zip"));
        Assert.False(Drawn(f, "download2") || Drawn(f, "New!2"));
        Assert.False(Drawn(f, "DownloadGe"));

        f.Host.Tap("notice_fileErrorok");
        f.Host.Step();
        Assert.Equal(0, KX_MainMenuScript.nCase);
        Assert.False(Drawn(f, "mask02"));
        // The same tap that offered a download before now opens the lesson, using the updated
        // states.
        f.Host.Tap("lesson2");
        Assert.Equal(-4, KX_MainMenuScript.nCase);
        Assert.Equal(2, menu.nLessonIdx);
    }

    [Fact]
    public void A_missing_base_pack_is_downloaded_first_and_a_lesson_that_lists_no_pack_fails_without_a_download()
    {
        using var server = new PackServer();
        using var f = new ShellFixture();
        byte[] basePack = Packs.Zip(("test3/paper.json", "{}")), lessonPack = Packs.Zip(("lesson1/a.json", "{}"));
        // The outdated base pack adds to the lesson's own missing pack, which is why the counter
        // reads "1 / 2" for a lesson with a single pack.
        f.Pack("test3", 2, -1, 2, server.Add("test3", basePack));
        f.Pack("t3l1p0_1", 2, 1, 0, server.Add("t3l1p0_1", lessonPack));
        Open(f);
        f.Host.Tap("lesson0");
        f.Host.Tap("notice_ok");
        var counter = f.Host.Object("Download_Text").GetComponent<TextMesh>()!;
        Assert.Equal("Download files : 1 / 2", counter.text);
        f.Host.WaitFor(() => KX_MainMenuScript.nCase == -3, "the run ends");
        Assert.Equal(KX_WordSources.strDownloadSuccess, Notice(f));
        Assert.Equal((1, 1), (f.State("test3"), f.State("t3l1p0_1")));
        Assert.Equal(1, KX_MainMenuScript.BasePack()!.bDownload);

        f.Host.Tap("notice_fileErrorok");
        // Lesson 6 has no rows and the base pack is now current, so there is nothing to fetch. The
        // run ends with the error notice straight after the tap, with no waiting, and the tile
        // keeps its download mark.
        f.Host.Tap("lesson5");
        f.Host.Tap("notice_ok");
        Assert.Equal(-3, KX_MainMenuScript.nCase);
        Assert.Equal(KX_WordSources.strDownloadErroe, Notice(f));
        Assert.True(Drawn(f, "download5"));
    }

    [Fact]
    public void An_app_package_row_stored_before_the_base_pack_is_never_downloaded_as_the_base_pack()
    {
        using var server = new PackServer();
        using var f = new ShellFixture();
        byte[] app = Packs.Zip(("app/package.bin", "app")), basePack = Packs.Zip(("test3/paper.json", "{}")), lessonPack = Packs.Zip(("lesson1/a.json", "{}"));
        // The app package shares the base pack's lesson column; the base pack, stored again with a new version, sits behind it.
        f.Pack("software_android", 2, -1, 0, server.Add("software_android", app));
        f.Pack("test3", 2, -1, 2, server.Add("test3", basePack));
        f.Pack("t3l1p0_1", 2, 1, 0, server.Add("t3l1p0_1", lessonPack));
        Open(f);
        // The base pack must come first in the list although the app package's row was stored
        // before it.
        Assert.Equal("test3", KX_StartMenuScript.m_alVerList[0].strName);
        f.Host.Tap("lesson0");
        f.Host.Tap("notice_ok");
        // The app package has state 0 too, so counting it would give a total of 3.
        Assert.Equal("Download files : 1 / 2", f.Host.Object("Download_Text").GetComponent<TextMesh>()!.text);
        f.Host.WaitFor(() => KX_MainMenuScript.nCase == -3, "the run ends");

        Assert.Equal(KX_WordSources.strDownloadSuccess, Notice(f));
        Assert.Equal((1, 1, 0), (f.State("test3"), f.State("t3l1p0_1"), f.State("software_android")));
        Assert.True(File.Exists(f.Folder + "/test3/paper.json"));
        // Unpacking the app archive would create this folder, so its absence shows that the
        // archive was not installed.
        Assert.False(Directory.Exists(f.Folder + "/app"));
    }

    /// <summary>
    /// Picks where the download breaks: Status500 in the server's answer, FullDisk in the handler
    /// put behind the download. Each has its own notice text.
    /// </summary>
    public enum Fault { Status500, FullDisk }

    [Theory]
    [InlineData(Fault.Status500, KX_WordSources.strDownloadErroe)]
    [InlineData(Fault.FullDisk, KX_WordSources.strDownloadDiskFull)]
    public void A_download_that_keeps_failing_ends_after_its_retries_with_its_notice_and_the_lesson_keeps_its_marks(Fault fault, string message)
    {
        var content = new byte[80_000];
        using var server = new FaultServer(content) { Mode = FaultMode.Status };
        using var f = new ShellFixture();
        // NewAttempt is static and outlives the test, so it is saved here and put back in the
        // finally block; otherwise later downloads would run into the full-disk handler.
        var previous = PackFlow.NewAttempt;
        try
        {
            if (fault == Fault.FullDisk) PackFlow.NewAttempt = () => new DownLoad(new FullDiskHandler(content.Length), () => Environment.TickCount64);
            InstalledVolume(f, except: 0);
            f.Pack("t3l1p0_1", 2, 1, 0, server.Url);
            Open(f);
            f.Host.Tap("lesson0");
            f.Host.Tap("notice_ok");
            f.Host.WaitFor(() => KX_MainMenuScript.nCase == -3, "the failure notice");

            Assert.Equal(message, Notice(f));
            // A failed run must leave no partial archive and must not mark the pack as installed.
            Assert.False(File.Exists(f.Folder + "/t3l1p0_1.zip"));
            Assert.Equal(0, f.State("t3l1p0_1"));
            Assert.True(Drawn(f, "download0"));
            // One attempt and five restarts.
            if (fault == Fault.Status500) Assert.Equal(6, server.RangeHeaders.Count);
        }
        finally
        {
            PackFlow.NewAttempt = previous;
        }
    }

    [Fact]
    public void Cancelling_a_download_deletes_the_partial_archive_and_keeps_the_lessons_marks()
    {
        // The server stops after 50,000 of 200,000 bytes, which keeps the transfer unfinished for
        // as long as the test needs to cancel it.
        using var server = new FaultServer(new byte[200_000]) { StallAfter = 50_000 };
        using var f = new ShellFixture();
        InstalledVolume(f, except: 0);
        f.Pack("t3l1p0_1", 2, 1, 2, server.Url);
        var menu = Open(f);
        f.Host.Tap("lesson0");
        f.Host.Tap("notice_ok");
        // Waits for both a percentage and a file on disk; cancelling earlier could pass without
        // any partial archive to delete.
        f.Host.WaitFor(() => menu.Flow.nPercentCount > 0 && File.Exists(f.Folder + "/t3l1p0_1.zip"), "the first bytes arrive");
        Assert.True(Drawn(f, "DownloadGe"));
        f.Host.Tap("download_cancel");
        Assert.Equal(0, KX_MainMenuScript.nCase);
        // The menu is idle at once, but the file goes only when the transfer has stopped, so its
        // deletion is waited for rather than checked directly.
        f.Host.WaitFor(() => !File.Exists(f.Folder + "/t3l1p0_1.zip"), "the stopped transfer's archive is deleted");
        Assert.True(Drawn(f, "download0") && Drawn(f, "New!0"));
        Assert.False(Drawn(f, "DownloadGe"));
        Assert.False(Drawn(f, "diban"));
        // The state stays 2 because nothing was installed, and that is why both marks remain.
        Assert.Equal(2, f.State("t3l1p0_1"));
        // Lets the held response go before the server is disposed at the end of the test.
        server.ReleaseStall();
    }

    [Fact]
    public void A_press_on_the_link_button_released_over_a_tile_and_taps_under_its_dialog_do_not_reach_the_tiles()
    {
        using var f = new ShellFixture();
        InstalledVolume(f);
        Open(f);
        Assert.Equal("MainMenu", managerScript.strSenceName);
        // A press belongs to the object where it began: released over lesson 2's tile, it must not
        // open that lesson. The lessons are installed, so a leaking tap would show as -4.
        f.Host.Press(Scenes.ScreenOf(managerScript.goButtom!.transform.position));
        f.Host.DragTo("lesson1", 6);
        f.Host.Release();
        Assert.Equal(0, KX_MainMenuScript.nCase);

        f.Host.TapAt(Scenes.ScreenOf(managerScript.goButtom.transform.position));
        // The link button's dialog has its own state in managerScript.nCase, separate from the
        // menu's, which must stay 0 while taps land under the dialog.
        Assert.Equal(1, managerScript.nCase);
        f.Host.Tap("lesson3");
        f.Host.Tap("yct");
        Assert.Equal(0, KX_MainMenuScript.nCase);
        Assert.Empty(f.Records());
    }

    // The menu's own objects: the tiles and the logo stand in the scene, the buttons on the canvas.
    private static readonly string[] Placed = ["lesson0", "lesson4", "lesson5", "lesson9", "termLogo", "Canvas/yct", "Canvas/writeWord", "Canvas/button_quit"];

    /// <summary>Where each placed object is drawn, as a share of the background's drawn rectangle (left, bottom, right, top), and whether it is drawn in front of it.</summary>
    private static Dictionary<string, (float[] Rect, bool InFront, Vector2 Centre)> Layout(int width, int height)
    {
        using var f = new ShellFixture(width, height);
        InstalledVolume(f);
        Open(f);
        var cam = Camera.main!;
        var bg = f.Host.Object("Canvas/bg");
        var (bl, bb, br, bt) = DrawnRect(cam, bg);
        // The background must fit inside the window, with half a pixel allowed for rounding; the
        // shares below would mean little if part of it were cut off.
        Assert.True(bl >= -0.5f && bb >= -0.5f && br <= width + 0.5f && bt <= height + 0.5f, $"background drawn at {bl},{bb}..{br},{bt} in {width} x {height}");
        var layout = new Dictionary<string, (float[], bool, Vector2)>();
        foreach (string name in Placed)
        {
            var go = f.Host.Object(name);
            var (l, b, r, t) = DrawnRect(cam, go);
            // Dividing by the background's size removes the window's size and any margins: a left
            // edge at 320 on a background from 0 to 1280 gives 0.25.
            float[] share = [(l - bl) / (br - bl), (b - bb) / (bt - bb), (r - bl) / (br - bl), (t - bb) / (bt - bb)];
            // A smaller z counts as in front. The centre stays in window pixels because the tap
            // below needs it in that form.
            layout[name] = (share, go.transform.position.z < bg.transform.position.z, new Vector2((l + r) / 2, (b + t) / 2));
        }
        // A tap on the drawn centre of a tile reaches that tile: lesson 5 opens the lesson menu.
        f.Host.TapAt(layout["lesson4"].Item3);
        // The tap leaves the menu, so it comes after all the measuring. It gives -4 only because
        // the lessons were installed first; otherwise it would offer a download.
        Assert.Equal(-4, KX_MainMenuScript.nCase);
        Assert.Equal(4, KX_LessonMenuScript.m_nLessonIdx);
        return layout;
    }

    private static (float L, float B, float R, float T) DrawnRect(Camera cam, GameObject go)
    {
        // Projects two opposite corners of the sprite's local bounds to the screen, which
        // describes the rectangle fully only for a sprite that is not rotated. Min and Max keep
        // the edges in order when a negative scale swaps the corners.
        var (c, size) = go.GetComponent<SpriteRenderer>()!.LocalBounds;
        var lo = cam.WorldToScreenPoint(go.transform.TransformPoint(c - size / 2));
        var hi = cam.WorldToScreenPoint(go.transform.TransformPoint(c + size / 2));
        return (Math.Min(lo.x, hi.x), Math.Min(lo.y, hi.y), Math.Max(lo.x, hi.x), Math.Max(lo.y, hi.y));
    }

    /// <summary>
    /// Three sizes are narrower in shape than 16 by 9; 1920 x 1080 has the same shape and checks
    /// the change of size alone.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(1280, 800)]
    [InlineData(1280, 1024)]
    [InlineData(1920, 1080)]
    public void A_window_of_another_shape_shows_the_tiles_logo_and_buttons_where_a_16_by_9_window_does(int width, int height)
    {
        // Each Layout call disposes its fixture before returning, so the two menus never exist
        // side by side and share no static state at the same time.
        var wide = Layout(1280, 720);
        var other = Layout(width, height);
        foreach (string name in Placed)
        {
            Assert.True(wide[name].InFront, name + " in front of the background at 1280 x 720");
            Assert.True(other[name].InFront, name + " in front of the background at " + width + " x " + height);
            // The four edges are left, bottom, right and top. The tolerance of 0.002 is about 2.6
            // pixels on a background 1280 pixels wide.
            for (int k = 0; k < 4; k++)
                Assert.True(Math.Abs(wide[name].Rect[k] - other[name].Rect[k]) < 0.002f,
                    $"{name} edge {k}: {other[name].Rect[k]:0.000} of the background at {width} x {height}, {wide[name].Rect[k]:0.000} at 1280 x 720");
        }
    }
}
