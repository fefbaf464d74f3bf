/*
 * Tests the tap queries, the hiding and showing of panels, and the clean-up at quit of
 * KX_StandScript. The tap and panel tests build a scene, feed input to the host and step it frame
 * by frame, since a press or release is seen only after a step. The quit tests set the
 * process-wide delete list, wait limit and injected database failure, run QuitCleanup directly or
 * through a script's quit callback, then read the captured log, the files and the database. The
 * last two give QuitReport made-up counts, so its wording is checked without a writer running.
 * Dispose puts the shared statics back after each test.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Services;

/// <summary>
/// The tests change static state that KeptJournalTests uses too. One collection keeps xUnit from
/// running the two classes at the same time.
/// </summary>
[Collection("AppStatics")]
public sealed class KX_StandScriptTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this takes the list as it stood before the test
    /// replaced it. It may be null.
    /// </summary>
    private readonly List<string>? _deleteList = KX_LoadingScript.alDeleteFileList;

    public void Dispose()
    {
        // The injected failure goes before the flush: with it still in place the writer could not
        // store what a test left waiting, and the flush would run to its limit.
        DateBaseWrites.InjectedFailure = null;
        KX_StandScript.QuitWait = TimeSpan.FromMilliseconds(KX_StandScript.QuitWaitMs);
        DateBaseWrites.Flush(TimeSpan.FromSeconds(30));
        KX_LoadingScript.alDeleteFileList = _deleteList!;
    }

    // What a quit may wait when it must store a write, or must not wait at all: longer than a busy machine takes
    // to store one, so only a quit that waits out its limit reaches it.
    private static readonly TimeSpan Eventually = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Two buttons named "ok" side by side, "back" with "cover" in front of it, and "far" whose face lies
    /// 30.9 units from the camera (its centre 31).
    /// </summary>
    private static SceneHost TapScene() => Scenes.WithCamera(_ =>
    {
        Scenes.Button("ok", new Vector3(-3, 0, 0));
        Scenes.Button("ok", new Vector3(3, 0, 0));
        Scenes.Button("back", new Vector3(0, -2, 0));
        Scenes.Button("cover", new Vector3(0, -2, -1));
        Scenes.Button("far", new Vector3(0, 2, 21));
    });

    private static GameObject[] Named(string name) => Scene.Current!.GetRootGameObjects().Where(g => g.name == name).ToArray();

    /// <summary>
    /// Columns: where the tap lands, its world x and y, the name asked about, then the answers of
    /// IsUpBtn and IsUpBtn_sm. The two differ in two rows. At (0, -2) "cover" lies in front of
    /// "back": IsUpBtn still finds "back" (2), IsUpBtn_sm stops at the front collider (1). For
    /// "far", IsUpBtn does not reach the face at 30.9 units (1), while IsUpBtn_sm does (2).
    /// </summary>
    public static TheoryData<string, float, float, string, int, int> Releases => new()
    {
        { "on the first of two buttons of one name", -3, 0, "ok", 2, 2 },
        { "on the second of two buttons of one name", 3, 0, "ok", 2, 2 },
        { "outside every collider", -5, 3, "ok", 1, 1 },
        { "on a button behind another collider", 0, -2, "back", 2, 1 },
        { "on the collider in front", 0, -2, "cover", 2, 2 },
        { "on a button 31 units away", 0, 2, "far", 1, 2 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_release_answers_2_for_a_hit_of_that_name_and_1_otherwise(string where, float x, float y, string button, int upBtn, int upBtnSm)
    {
        using var host = TapScene();
        host.Step();
        var screen = Scenes.ScreenOf(new Vector3(x, y, 0));

        host.Input.Press(screen);
        host.Step();
        // Both objects named "ok" are asked, whichever was tapped, and both must give the same
        // answer: the hit is matched by name, not by object.
        foreach (var obj in Named(button))
        {
            Assert.True(0 == KX_StandScript.IsUpBtn(obj), "no release in the press frame: " + where);
            Assert.Equal(0, KX_StandScript.IsUpBtn_sm(obj));
            // In the press frame IsDownBtn gives what IsUpBtn will give on release, so the
            // expected value serves for both: it too finds "back" behind "cover" and misses "far".
            Assert.Equal(upBtn, KX_StandScript.IsDownBtn(obj));
        }

        host.Input.Release(screen);
        host.Step();
        foreach (var obj in Named(button))
        {
            Assert.True(upBtn == KX_StandScript.IsUpBtn(obj), "IsUpBtn " + where);
            Assert.True(upBtnSm == KX_StandScript.IsUpBtn_sm(obj), "IsUpBtn_sm " + where);
            Assert.Equal(0, KX_StandScript.IsDownBtn(obj));
        }

        // The release lasts one frame. After another step without input the answer is 0 again, not
        // 1, which would mean a release elsewhere.
        host.Step();
        Assert.Equal(0, KX_StandScript.IsUpBtn(Named(button)[0]));
    }

    [Fact]
    public void Hiding_a_panel_reaches_every_descendant_and_showing_it_shows_a_pressed_image_hidden_on_its_own()
    {
        GameObject panel = null!, button = null!, pressed = null!, asleep = null!, group = null!;
        using var host = Scenes.WithCamera(_ =>
        {
            panel = Scenes.Picture("notice", Vector3.zero);
            // A child without a renderer of its own must not stop the walk down to its children.
            group = new GameObject("group");
            group.transform.SetParent(panel.transform, false);
            button = Scenes.Button("notice_ok", new Vector3(1, -1, -0.1f), group.transform);
            pressed = Scenes.Picture("notice_ok_push", Vector3.zero, button.transform);
            asleep = Scenes.Picture("notice_hint", new Vector3(-1, -1, 0), panel.transform);
            // An inactive child must be reached as well: its renderer is switched off and on with
            // the others, while the object itself stays inactive.
            asleep.SetActive(false);
        });
        host.Step();
        // Switched off before the panel is hidden, so the later check that it is on shows that
        // ShowObject switches on what it finds and does not restore an earlier state.
        pressed.GetComponent<SpriteRenderer>()!.enabled = false;
        SpriteRenderer[] all = [.. new[] { panel, button, pressed, asleep }.Select(g => g.GetComponent<SpriteRenderer>()!)];

        KX_StandScript.HideObject(panel);

        Assert.All(all, r => Assert.False(r.enabled));
        // Only renderers change. The collider stays enabled and the object active, which is what
        // lets the tap below hit a button nobody can see.
        Assert.True(button.GetComponent<BoxCollider>()!.enabled);
        Assert.True(button.activeInHierarchy);
        // A hidden button still answers the tap test: its collider is untouched.
        var at = Scenes.ScreenOf(button.transform.position);
        host.Input.Press(at);
        host.Step();
        host.Input.Release(at);
        host.Step();
        Assert.Equal(2, KX_StandScript.IsUpBtn(button));

        KX_StandScript.ShowObject(panel);

        Assert.All(all, r => Assert.True(r.enabled));
        Assert.False(asleep.activeSelf);
        // A null panel must be passed over without an exception.
        KX_StandScript.HideObject(null);
    }

    private static string TempFile(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, name);
        return path;
    }

    [Fact]
    public void Quit_clean_up_deletes_the_listed_files_that_exist_in_order_skips_missing_ones_and_keeps_the_list()
    {
        string folder = Directory.CreateTempSubdirectory("lantern-quit-").FullName;
        try
        {
            string archive = TempFile(folder, "testUnzip.zip");
            string other = TempFile(folder, "lesson23.zip");
            string kept = TempFile(folder, "kept.zip");
            string gone = Path.Combine(folder, "gone.zip");
            // The archive is listed twice: by its second turn it has been deleted, so it must be
            // skipped like the file that never existed.
            KX_LoadingScript.alDeleteFileList = [archive, gone, other, archive];
            Debug.ClearCaptured();
            Debug.Capture = true;
            try
            {
                KX_StandScript.QuitCleanup();
            }
            finally
            {
                Debug.Capture = false;
            }

            Assert.False(File.Exists(archive));
            Assert.False(File.Exists(other));
            Assert.True(File.Exists(kept));
            Assert.Equal([archive, gone, other, archive], KX_LoadingScript.alDeleteFileList);
            // One info line for each entry in list order, four in all, also for the missing file
            // and the repeated one. Filtering by the folder leaves out unrelated log lines.
            Assert.Equal(new[] { archive, gone, other, archive }.Select(p => "I " + p), Debug.Captured.Where(l => l.Contains(folder, StringComparison.Ordinal)).ToArray());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_clean_up_of_an_empty_or_missing_list_with_nothing_kept_ends_at_once(bool listMade)
    {
        // Every quit waited a fixed second, with nothing to store.
        KX_LoadingScript.alDeleteFileList = listMade ? [] : null!;
        // A write left by an earlier test would give the quit something to wait for and spoil the
        // timing.
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "writes left by earlier work are stored: " + DateBaseWrites.WaitingCount + " kept, " + DateBaseWrites.FailingBecause);

        // With the limit at 30 s, a quit that waits although nothing is kept takes at least that
        // long and fails the check below.
        KX_StandScript.QuitWait = Eventually;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        KX_StandScript.QuitCleanup();

        Assert.True(clock.Elapsed < Eventually, "the quit waited out its " + Eventually.TotalSeconds + " s");
    }

    private sealed class QuittingController : Script
    {
        protected internal override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_controller_runs_the_clean_up_from_its_quit_callback_and_the_writes_that_cannot_be_stored_are_counted(bool diskFull)
    {
        using var db = new TempDatabase();
        string folder = Directory.CreateTempSubdirectory("lantern-quit-").FullName;
        Debug.ClearCaptured();
        Debug.Capture = true;
        try
        {
            string archive = TempFile(folder, "testUnzip.zip");
            KX_LoadingScript.alDeleteFileList = [archive];
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "writes left by earlier work are stored: " + DateBaseWrites.FailingBecause);
            // These counts run on for the whole process, so earlier tests may have raised them,
            // and the quit would then report those writes too. They are read here so that such
            // lines can be left out below.
            int setAside = DateBaseWrites.SetAsideCount;
            int refused = DateBaseWrites.Counts.Refused;
            using var host = Scenes.WithCamera(_ => new GameObject("Main").AddComponent<QuittingController>());
            host.Step();
            // Set before the record is handed over, or the writer could store it first.
            // SQLITE_FULL is 13, the number in the expected line.
            if (diskFull) DateBaseWrites.InjectedFailure = () => SQLitePCL.raw.SQLITE_FULL;
            // The record must be stored by the quit: however busy the machine, its writer gets the time it needs.
            else KX_StandScript.QuitWait = Eventually;
            new UpdataForServer().AddNewJsonData("{\"type\":\"start\",\"closeTime\":\"1\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}");

            // The quit is only requested here; the step after it runs the callback, and with it
            // the clean-up.
            Application.Quit();
            host.Step();

            Assert.True(host.Runtime.HasQuit);
            Assert.False(File.Exists(archive));
            // A line about set-aside or refused writes is dropped only if its count was above 0
            // before the test. With a count of 0 such a line stays in and fails the test, since
            // this run must cause neither.
            var counted = Debug.Captured.Where(l => l.Contains("quit: ", StringComparison.Ordinal) && (setAside == 0 || !l.Contains("set aside", StringComparison.Ordinal))
                && (refused == 0 || !l.Contains("the database refused", StringComparison.Ordinal))).ToList();
            if (diskFull) Assert.Equal(["E quit: 1 record and mark writes not stored, the database cannot take them now (injected failure 13); they are kept for the next start"], counted);
            else Assert.Empty(counted);
            Assert.Equal(diskFull ? 0 : 1, db.Rows("UpdataList").Count);
            // The next start finds it on disk beside the database.
            var left = diskFull ? DateBaseWrites.ReadJournal(db.DbPath + KeptJournal.Suffix) : [];
            Assert.Equal(diskFull ? 1 : 0, left.Count);
        }
        finally
        {
            Debug.Capture = false;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_quit_while_the_writer_is_storing_counts_every_write_kept_on_disk_as_kept_and_none_as_lost()
    {
        using var db = new TempDatabase();
        Debug.ClearCaptured();
        Debug.Capture = true;
        try
        {
            var queue = new UpdataForServer();
            for (int n = 0; n < 3_000; n++) queue.AddNewJsonData(TempDatabase.LoadingRecord(n));
            // With no wait, each quit reports at once what is left at that moment, so many quits
            // can fall while the 3,000 records are being stored.
            KX_StandScript.QuitWait = TimeSpan.Zero;
            // Quits made while the writer stores them, each counting what is left: every one of them is on disk.
            while (DateBaseWrites.WaitingCount > 0) KX_StandScript.QuitCleanup();
            var lines = Debug.Captured.Where(l => l.Contains("quit: ", StringComparison.Ordinal) && l.Contains("not stored", StringComparison.Ordinal)).ToList();
            // If the writer had finished before the first quit there would be no lines, and the
            // check on all of them would pass on nothing.
            Assert.True(lines.Count > 0, "no quit fell while writes were kept: the test shows nothing");
            Assert.All(lines, l => Assert.EndsWith("; they are kept for the next start", l, StringComparison.Ordinal));
            // A clean-up does not stop the writer: after all those quits each record is stored,
            // and none twice.
            Assert.Equal(3_000, db.Rows("UpdataList").Count);
        }
        finally
        {
            Debug.Capture = false;
        }
    }

    /// <summary>
    /// No line is due when nothing waits and no earlier run's writes are left, even if the flush
    /// did not report all stored. Otherwise the failure text picks the reason: null gives "the
    /// writer is still storing", and "disk I/O error" with 2 waiting gives "cannot take them now
    /// (disk I/O error)".
    /// </summary>
    public static TheoryData<string, bool, int, bool, string?, string[]> QuitStates => new()
    {
        // What is left at the quit (all stored in time or not; waiting writes, all on disk; writes an earlier run
        // left; why the first waiting one fails), and the quit's lines.
        { "all stored", true, 0, false, null, [] },
        { "the writer between two writes, no earlier run's", false, 0, false, null, [] },
        { "busy with this run's writes", false, 3, false, null, ["quit: 3 record and mark writes not stored, the writer is still storing them; they are kept for the next start"] },
        { "busy with a replay", false, 0, true, null, ["quit: writes an earlier run left are not all stored, the writer is still storing what an earlier run left; they stay for the next start"] },
        { "a replay refused for now", false, 0, true, "database is locked", ["quit: writes an earlier run left are not all stored, the database cannot take them now (database is locked); they stay for the next start"] },
        { "this run's refused for now", false, 2, false, "disk I/O error", ["quit: 2 record and mark writes not stored, the database cannot take them now (disk I/O error); they are kept for the next start"] },
    };

    [Theory]
    [MemberData(nameof(QuitStates))]
    public void The_quit_line_names_an_earlier_runs_writes_only_when_there_are_some_and_why_they_wait(string state, bool stored, int waiting, bool earlier, string? failing, string[] lines)
    {
        // The waiting count is passed twice, as the writes waiting and as those of them on disk,
        // so no row here has a waiting write that would be lost.
        Assert.True(lines.SequenceEqual(KX_StandScript.QuitReport(stored, new DateBaseWrites.WriteCounts(0, waiting, waiting, 0, 0, earlier), failing)), state);
    }

    [Fact]
    public void The_quit_counts_writes_the_database_refused_as_kept_for_the_next_start_and_those_in_memory_only_as_lost()
    {
        // The 4 refused writes on disk and the 1 in memory only get a line each, the kept ones
        // first. Nothing waits and all else is stored, so no "not stored" line joins them, and the
        // 9 shows up in neither.
        Assert.Equal(["quit: 4 record and mark writes the database refused are kept on disk for the next start", "quit: 1 record and mark writes the database refused were in memory only and are lost"],
            KX_StandScript.QuitReport(true, new DateBaseWrites.WriteCounts(9, 0, 0, 0, 1, false, 4), null));
    }
}
