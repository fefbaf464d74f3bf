/*
 * Drives the start menu's data-manager panel by tapping named scene objects and stepping frames,
 * then checks what is drawn, the pack states in the database and the files in the data folder.
 * Tests write their pack rows through the fixture before OpenPanel, so the panel opens on them.
 * Transfers run on worker threads, so waits end on a state that both sides reach.
 * KX_StartMenuScript.nDataManagerCase tells where a run stands: 0 idle, 1 downloading, 3 asking
 * before a delete, -1 showing the end notice. Such static state is shared, and xUnit does not run
 * tests of one collection in parallel.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The start menu's data-manager panel: rows, download runs with their retries, pause and resume, failed unpacking, delete runs.</summary>
[Collection("AppStatics")]
public sealed class DataManagerPanelTests
{
    /// <summary>
    /// Needs the pack rows in place beforehand. The tap alone is not enough: nMainCase becomes 2
    /// some frames later, and a tap on a row before that would reach a panel that is not open yet.
    /// </summary>
    internal static KX_StartMenuScript OpenPanel(ShellFixture f)
    {
        var menu = StartMenuTests.Open(f);
        f.Host.Tap("Canvas/data");
        f.Host.StepUntil(() => KX_StartMenuScript.nMainCase == 2, 100, "the panel opens after the click");
        return menu;
    }

    private static string Text(ShellFixture f, string name) => f.Host.Object(name).GetComponent<TextMesh>()!.text;

    private static string PercentText(ShellFixture f, int row) => Text(f, "DataManagerPercentText" + row);

    private static bool Drawn(ShellFixture f, string name) => f.Host.Object(name).GetComponent<SpriteRenderer>()!.enabled;

    /// <summary>
    /// A pack's archive lies directly in the data folder under the pack's own name, so lesson100
    /// gives lesson100.zip there, next to the folders that unpacking fills.
    /// </summary>
    private static string Archive(ShellFixture f, string pack) => f.Folder + "/" + pack + ".zip";

    /// <summary>Volume 0: its base pack installed, <paramref name="pending"/> lesson packs to download from <paramref name="address"/>.</summary>
    private static List<string> Pending(ShellFixture f, int pending, Func<string, string> address)
    {
        // State 1 marks the base pack as installed, so the lesson packs alone are missing and the
        // percentages in the tests follow from their number.
        f.Pack("test1", 0, -1, 1);
        var names = new List<string>();
        for (int i = 0; i < pending; i++)
        {
            // Two digits keep the names in the order of i: 0 gives lesson100 and 12 gives
            // lesson112. The tests count on the first name being the first pack fetched. The third
            // argument of Pack runs from 1 to 10 and starts again, so 12 gives 3.
            string name = "lesson1" + i.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            f.Pack(name, 0, 1 + i % 10, 0, address(name));
            names.Add(name);
        }
        return names;
    }

    /// <summary>
    /// The percentages fit 51 packs to a volume, rounded down: three missing leave 48 / 51 = 94.1,
    /// shown as 94%, and 51 missing leave 0%. In volume 3 lesson41 has state 2 but an empty
    /// address, so it does not count as missing and the row reaches 100%.
    /// </summary>
    [Fact]
    public void Rows_offer_download_while_packs_are_missing_and_delete_when_none_are()
    {
        using var f = new ShellFixture().Consented();
        Pending(f, 3, _ => "http://127.0.0.1:9/x.zip");
        for (int i = 0; i < 51; i++) f.Pack("p2_" + i, 2, 1, 0);
        f.Pack("test4", 3, -1, 1);
        f.Pack("lesson41", 3, 1, 2, address: "");
        OpenPanel(f);

        Assert.Equal("94%", PercentText(f, 0));
        Assert.Equal("0%", PercentText(f, 2));
        Assert.Equal("100%", PercentText(f, 3));
        Assert.Equal(1.0f, f.Host.Object("DataManagerDLBarBG3").GetComponent<Lantern.Engine.UI.Slider>()!.value);
        Assert.True(Drawn(f, "DataManagerDLButton0"));
        Assert.False(Drawn(f, "DataManagerDelButton0"));
        Assert.False(Drawn(f, "DataManagerDLButton3"));
        Assert.True(Drawn(f, "DataManagerDelButton3"));
        // A button that is not drawn must lose its collider too, or a tap on the empty place would
        // still start a download.
        Assert.False(f.Host.Object("DataManagerDLButton3").GetComponent<Collider>()!.enabled);
        Assert.False(Drawn(f, "DataManagerPuaseButton0"));
    }

    [Fact]
    public void A_run_installs_every_missing_pack_of_the_volume_and_then_offers_delete()
    {
        using var server = new PackServer();
        using var f = new ShellFixture().Consented();
        // The app package's row is no content pack: never downloaded, never unpacked into the data folder.
        f.Pack("software_android", 0, -1, 0, server.Add("software_android", Packs.Zip(("app/package.bin", "app"))));
        // The run has to fetch three packs here: state 0 and state 2 both count as missing when
        // there is an address. key11 is already at state 1, and lesson21 belongs to volume 1,
        // which this run must leave alone.
        f.Pack("test1", 0, -1, 0, server.Add("test1", Packs.Zip(("test1/t.json", "t"))));
        f.Pack("lesson11", 0, 1, 0, server.Add("lesson11", Packs.Zip(("lesson11/a.json", "a"))));
        f.Pack("exercise11", 0, 1, 2, server.Add("exercise11", Packs.Zip(("exercise11/b.json", "b"))));
        f.Pack("key11", 0, 1, 1, server.Url("key11"));
        f.Pack("lesson21", 1, 1, 0, server.Url("lesson21"));
        OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        Assert.Equal(1, KX_StartMenuScript.nDataManagerCase);
        Assert.True(Drawn(f, "DataManagerPuaseButton0"));
        // While one row downloads the others are locked. Volume 1 has a pack to fetch, yet its
        // button is hidden, its grey background shows and its title turns grey; the button has to
        // be back once the run has ended.
        Assert.False(Drawn(f, "DataManagerDLButton1"));
        Assert.True(Drawn(f, "DataManagerUnClickBG1"));
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), f.Host.Object("DataManagerTitle1").GetComponent<TextMesh>()!.color);
        Assert.Equal(1f, f.Host.Object("downloadWait00").GetComponent<Animator>()!.speed);
        f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == -1, "the run ends with its notice");

        Assert.Equal(KX_WordSources.strDownloadSuccess, Text(f, "New Textnotice"));
        Assert.Equal(1, f.State("test1"));
        Assert.Equal(1, f.State("lesson11"));
        Assert.Equal(1, f.State("exercise11"));
        Assert.Equal(0, f.State("lesson21"));
        Assert.Equal(0, f.State("software_android"));
        Assert.False(Directory.Exists(f.Folder + "/app"));
        // With its base pack installed the volume counts as open, and the start menu's tick for it
        // appears at once, without the menu being loaded again.
        Assert.True(KX_StartMenuScript.m_bOpenTerm[0]);
        Assert.True(StartMenuTests.Drawn(f, "Canvas/chin0/tick0"));
        // One file each from test1, lesson11 and exercise11. A fourth row would mean that the app
        // package had been unpacked as content.
        Assert.Equal(3, f.Rows("select * from fileList where term = 0").Count);
        Assert.False(File.Exists(Archive(f, "lesson11")));
        Assert.True(Drawn(f, "DataManagerDelButton0"));
        Assert.False(Drawn(f, "DataManagerPuaseButton0"));
        Assert.Equal("100%", PercentText(f, 0));
        Assert.True(Drawn(f, "DataManagerDLButton1"));
        Assert.Equal(0f, f.Host.Object("downloadWait00").GetComponent<Animator>()!.speed);

        // After a success the panel stays open on the row.
        f.Host.Tap("Canvas/notice/notice_ok");
        Assert.Equal(0, KX_StartMenuScript.nDataManagerCase);
        Assert.Equal(2, KX_StartMenuScript.nMainCase);
        Assert.True(Drawn(f, "Imageper1"));
    }

    /// <summary>
    /// Half of the first pack counts as half a pack: with three pending, (48 + 0.5) / 51 = 95.1
    /// gives 95%, and the pause takes the half away again, back to 94%. With 51 pending, 0.5 / 51
    /// is just under 1% and shows as 0%, while after the pause the text is empty, not 0%.
    /// </summary>
    [Theory]
    [InlineData(3, "95%", "94%")]
    [InlineData(51, "0%", "")]
    public void A_pause_keeps_the_partial_archive_for_the_next_run_which_continues_it(int pending, string halfway, string paused)
    {
        // The server sends 100,000 of 200,000 bytes and then holds the connection open, so the
        // transfer rests at exactly 50 percent until the pause comes.
        using var server = new FaultServer(new byte[200_000]) { StallAfter = 100_000 };
        using var f = new ShellFixture().Consented();
        var names = Pending(f, pending, _ => server.Url);
        var menu = OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        f.Host.WaitFor(() => menu.PanelFlow.nPercentCount == 50, "half the first pack arrives");
        // The percent count changes before the row is redrawn, so one more frame is run before the
        // text is read.
        f.Host.Step();
        Assert.Equal(halfway, PercentText(f, 0));

        f.Host.Tap("DataManagerPuaseButton0");
        Assert.Equal(0, KX_StartMenuScript.nDataManagerCase);
        Assert.Equal(paused, PercentText(f, 0));
        Assert.True(Drawn(f, "DataManagerDLButton0"));
        Assert.False(Drawn(f, "DataManagerPuaseButton0"));
        Assert.True(Drawn(f, "DataManagerCloseButton0"));
        string archive = Archive(f, names[0]);
        // The partial archive is on the loading script's delete list although the file itself is
        // still there, and the next run has to find it.
        Assert.Contains(archive, KX_LoadingScript.alDeleteFileList);
        // The pause returns before the worker thread has ended. Measuring the file earlier could
        // catch a write still under way, so the length is read once the thread is dead.
        f.Host.WaitFor(() => menu.PanelFlow.dl!.worker is { IsAlive: false }, "the paused transfer ends");
        Assert.Equal(100_000, new FileInfo(archive).Length);

        f.Host.Tap("DataManagerDLButton0");
        f.Host.WaitFor(() => server.RangeHeaders.Count == 2, "the new run asks for the rest");
        // The new run takes the length of the kept file as its starting point: 100,000 bytes on
        // disk are offsets 0 to 99,999, so it asks from 100000 on.
        Assert.Equal("bytes=100000-", server.RangeHeaders.Last());
        server.ReleaseStall();
    }

    // Waits on other threads end by their events; only a hang takes this long.
    private static readonly TimeSpan Cap = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_stalled_attempt_is_fenced_off_before_its_restart_continues_the_same_archive()
    {
        // Random bytes hardly compress, so the archive stays at about 150,000 bytes and the stall
        // at 50,000 falls well inside it. The fixed seed makes the content the same in each run.
        var noise = new byte[150_000];
        new Random(3).NextBytes(noise);
        var content = Packs.Zip(("lesson100/a.mp3", noise));
        using var server = new FaultServer(content) { StallAfter = 50_000 };
        using var f = new ShellFixture().Consented();
        using var clock = new ManualStallClock();
        Pending(f, 1, _ => server.Url);
        var menu = OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        var first = menu.PanelFlow.dl!;
        // Both counts have to agree: the bytes must have been received and also be in the file,
        // because the restart takes its range from the file's length.
        f.Host.StepUntilWithin(() => first.lReceived == 50_000 && new FileInfo(Archive(f, "lesson100")).Length == 50_000, Cap, "the bytes before the stall");
        f.Host.Step();

        // Every frame after the stall: once the restart's transfer has started, the stalled one must be over.
        bool overlapped = false;
        // Two transfers writing one archive would corrupt it. The watch therefore looks for a new
        // attempt whose worker exists while the first worker is still alive. An assert at the end
        // alone would miss an overlap that lasted a few frames.
        f.Host.Watch("restart", () =>
        {
            var now = menu.PanelFlow.dl;
            if (now != first && now?.worker != null && first.worker!.IsAlive) overlapped = true;
            return now == first;
        });
        // The limit is thirty seconds without a byte. At 29.9 s the same attempt must still be in
        // place; another 0.2 s makes 30.1 s and brings the restart. The clock is moved by hand, so
        // the test does not wait for real time.
        clock.Advance(29.9);
        f.Host.Step(3);
        Assert.Same(first, menu.PanelFlow.dl);
        clock.Advance(0.2);
        f.Host.StepUntilWithin(() => server.RangeHeaders.Count == 2, Cap, "the stalled pack is restarted");
        Assert.False(overlapped, "the restart began while the stalled transfer could still write the archive");
        Assert.Equal("bytes=50000-", server.RangeHeaders.Last());
        Assert.Equal(1, menu.nReDownloadNum);

        // Later answers no longer stall and the held ones are let go, so the restarted transfer
        // can bring in the rest. Comparing the unpacked file with the noise then proves that the
        // two pieces were joined without a gap or a repeated byte.
        server.StallAfter = -1;
        server.ReleaseStall();
        f.Host.StepUntilWithin(() => KX_StartMenuScript.nDataManagerCase == -1, Cap, "the run ends");
        Assert.Equal(KX_WordSources.strDownloadSuccess, Text(f, "New Textnotice"));
        Assert.Equal(noise, File.ReadAllBytes(f.Folder + "/lesson100/a.mp3"));
    }

    [Theory]
    [InlineData(FaultMode.Ranges)]
    [InlineData(FaultMode.NoContentLength)]
    public void Bytes_that_keep_coming_are_no_stall_however_slowly_the_percent_moves_but_thirty_seconds_without_one_are(FaultMode mode)
    {
        // 10 kB a second of a 50 MB pack: its percent stays 0 for the 40 s watched (1 % is 500 kB), and without a
        // length there is no percent at all.
        using var server = new FaultServer(new byte[50_000_000]) { Mode = mode, WriteSize = 10_000, Pace = new SemaphoreSlim(0) };
        using var f = new ShellFixture().Consented();
        using var clock = new ManualStallClock();
        Pending(f, 1, _ => server.Url);
        var menu = OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        var attempt = menu.PanelFlow.dl!;
        for (int second = 1; second <= 40; second++)
        {
            server.Pace!.Release();
            // A second request also ends this wait. A wrong restart is then reported by the assert
            // below with the second in which it came, and not as a timeout after the cap.
            f.Host.StepUntilWithin(() => attempt.lReceived == second * 10_000L || server.RangeHeaders.Count > 1, Cap, "10 kB more arrive");
            f.Host.Step();
            clock.Advance(1);
            f.Host.Step();
            Assert.True(server.RangeHeaders.Count == 1, "restarted as stalled after " + second + " s of bytes");
        }
        // 400,000 of 50,000,000 bytes are 0.8 percent, which is still 0 as a whole number. A stall
        // check that watched the percent would have restarted the pack within these 40 s.
        Assert.Equal(0, menu.PanelFlow.nPercentCount);
        Assert.Single(server.RangeHeaders);
        Assert.Equal(0, menu.nReDownloadNum);
        Assert.Same(attempt, menu.PanelFlow.dl);

        // Then nothing for just over 30 s: a stall, and the restart asks for the rest of the kept archive.
        clock.Advance(30.1);
        f.Host.StepUntilWithin(() => server.RangeHeaders.Count == 2, Cap, "the stalled attempt is restarted");
        // Forty blocks of 10,000 bytes are on disk, so the restart asks from 400000 on, in both
        // server modes.
        Assert.Equal("bytes=400000-", server.RangeHeaders.Last());
        Assert.Equal(1, menu.nReDownloadNum);
    }

    [Fact]
    public void Each_dropped_connection_is_resumed_by_range_and_the_whole_pack_still_has_to_match_its_MD5()
    {
        var noise = new byte[150_000];
        new Random(5).NextBytes(noise);
        var content = Packs.Zip(("lesson100/a.mp3", noise));
        // Every answer breaks off after 50,000 bytes: only resuming gets the pack in, within the retry budget.
        using var server = new FaultServer(content) { DropAfter = 50_000 };
        using var f = new ShellFixture().Consented();
        f.Pack("test1", 0, -1, 1);
        // The checksum is taken over the whole archive, so it matches only if the pieces from the
        // separate answers were put together in the right order.
        f.Pack("lesson100", 0, 1, 0, server.Url, Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(content)));
        OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        f.Host.StepUntilWithin(() => KX_StartMenuScript.nDataManagerCase == -1, Cap, "the run ends");

        Assert.Equal(KX_WordSources.strDownloadSuccess, Text(f, "New Textnotice"));
        // Rounds up to whole answers: an archive of 150,200 bytes gives 200,199 / 50,000 = 4, with
        // requests at 0, 50000, 100000 and 150000. The first request carries a range as well,
        // bytes=0-.
        int answers = (content.Length + 49_999) / 50_000;
        Assert.Equal(Enumerable.Range(0, answers).Select(i => "bytes=" + i * 50_000 + "-"), server.RangeHeaders);
        Assert.Equal(noise, File.ReadAllBytes(f.Folder + "/lesson100/a.mp3"));
        Assert.Equal(1, f.State("lesson100"));
    }

    /// <summary>
    /// The ways in which an attempt is made to fail here: no byte arrives until the stall limit
    /// passes, the server's answer is a failure, or the transfer meets a full disk.
    /// </summary>
    public enum Budget { Stalls, FailedAttempts, FullDisk }

    /// <summary>
    /// A failed attempt is repeated five times, which makes 6 attempts in all; stalls get one more
    /// restart, which makes 7. Two packs are pending, but these are the attempts of one pack: when
    /// the budget is used up the run ends and does not go on to the second.
    /// </summary>
    [Theory]
    [InlineData(Budget.Stalls, 7)]
    [InlineData(Budget.FailedAttempts, 6)]
    [InlineData(Budget.FullDisk, 6)]
    public void The_retry_budget_ends_the_run_with_the_general_message_and_the_notice_closes_the_panel(Budget kind, int attempts)
    {
        using var server = new FaultServer(new byte[100_000]);
        using var f = new ShellFixture().Consented();
        // The factory is static, so the previous one is kept and put back in the finally block.
        // Otherwise later tests would create their transfers through this test's counter.
        var previous = PackFlow.NewAttempt;
        int made = 0;
        try
        {
            if (kind == Budget.Stalls) server.StallAfter = 0;
            if (kind == Budget.FailedAttempts) server.Mode = FaultMode.Status;
            PackFlow.NewAttempt = () =>
            {
                made++;
                return kind == Budget.FullDisk ? new DownLoad(new FullDiskHandler(100_000), () => Environment.TickCount64) : new DownLoad();
            };
            Pending(f, 2, _ => server.Url);
            var menu = OpenPanel(f);
            f.Host.Tap("DataManagerDLButton0");
            // Seven thirty-second stalls of game time, each maybe followed by the wait for a stopped transfer that
            // is slow to let go; the failed attempts end in real time.
            if (kind == Budget.Stalls) f.Host.StepUntil(() => KX_StartMenuScript.nDataManagerCase == -1, 30_000, "the run fails");
            else f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == -1, "the run fails");

            Assert.Equal(attempts, made);
            Assert.Equal(KX_WordSources.strDownloadErroe, Text(f, "New Textnotice"));
            // When the budget is used up the partial archive is removed, unlike after a pause or a
            // failed unpacking, where it stays.
            Assert.False(File.Exists(Archive(f, "lesson100")));
            Assert.True(Drawn(f, "DataManagerDLButton0"));
            Assert.False(Drawn(f, "DataManagerPuaseButton0"));
            Assert.Equal(0, f.State("lesson100"));

            f.Host.Tap("Canvas/notice/notice_ok");
            Assert.Equal(1, KX_StartMenuScript.nCase);
            Assert.Equal(0, KX_StartMenuScript.nMainCase);
            Assert.False(f.Host.Object("Canvas/DataManagerMenu").activeSelf);
        }
        finally
        {
            PackFlow.NewAttempt = previous;
            server.ReleaseStall();
        }
    }

    [Fact]
    public void A_failed_unpacking_keeps_the_pack_pending_and_its_archive_on_disk()
    {
        using var server = new PackServer();
        using var f = new ShellFixture().Consented();
        // The transfer itself succeeds, but 5,000 equal bytes are no zip archive, and no MD5 is
        // given that could reject them earlier. The failure therefore comes in the unpacking step.
        var broken = Enumerable.Repeat((byte)7, 5000).ToArray();
        Pending(f, 1, name => server.Add(name, broken));
        OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == -1, "the run ends");

        Assert.Equal(KX_WordSources.strDownloadErroe, Text(f, "New Textnotice"));
        Assert.Equal(0, f.State("lesson100"));
        Assert.Equal(broken, File.ReadAllBytes(Archive(f, "lesson100")));
        Assert.True(UnZipFloClass.goWaitting == null, "the spinner is gone");
        f.Host.Tap("Canvas/notice/notice_ok");
        Assert.Equal(0, KX_StartMenuScript.nMainCase);
    }

    [Fact]
    public void An_archive_missing_after_its_download_is_a_failed_download_not_an_installed_pack()
    {
        using var server = new FaultServer(new byte[30_000]);
        using var f = new ShellFixture().Consented();
        Pending(f, 1, _ => server.Url);
        var menu = OpenPanel(f);
        f.Host.Tap("DataManagerDLButton0");
        string archive = Archive(f, "lesson100");
        // Whenever a transfer has finished, its archive vanishes before the check.
        f.Host.Watch("archive", () =>
        {
            // The phase is Checking after the transfer and before the archive is used. Deleting
            // the file there in each attempt makes all of them fail, so the six requests are the
            // first one and its five retries.
            if (menu.PanelFlow.phase == PackFlowPhase.Checking && File.Exists(archive)) File.Delete(archive);
            return menu.PanelFlow.phase;
        });
        f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == -1, "the run ends");

        Assert.Equal(KX_WordSources.strDownloadErroe, Text(f, "New Textnotice"));
        Assert.Equal(0, f.State("lesson100"));
        Assert.Equal(6, server.RangeHeaders.Count);
    }

    [Fact]
    public void The_download_buttons_do_nothing_on_iOS()
    {
        using var f = new ShellFixture().Consented();
        // The setting is static and has to be in place before the tap. It is removed in the
        // finally block, or later tests would run as iOS too.
        Settings.Set("platform", "ios");
        try
        {
            Pending(f, 1, _ => "http://127.0.0.1:9/x.zip");
            var menu = OpenPanel(f);
            f.Host.Tap("DataManagerDLButton0");
            f.Host.Step(3);
            Assert.Equal(0, KX_StartMenuScript.nDataManagerCase);
            Assert.Null(menu.PanelFlow.dl);
        }
        finally
        {
            Settings.Remove("platform");
        }
    }

    /// <summary>Volume 3 fully installed with files of its base pack and two lesson packs (one file already gone), and a shared picture another volume's pack also lists.</summary>
    private static (string basePack, string[] lesson, string shared) InstalledVolume3(ShellFixture f)
    {
        f.Pack("test4", 3, -1, 1);
        f.Pack("lesson41", 3, 1, 1);
        f.Pack("exercise41", 3, 1, 1);
        f.Pack("lesson11", 0, 1, 1);
        string basePack = f.File(3, "test4/paper.json", "test4");
        // The third file has a database row but does not exist on disk, so a delete run must cope
        // with a file that is already gone and still clear its row.
        string[] lesson = [f.File(3, "lesson41/a.json", "lesson41"), f.File(3, "exercise41/b.json", "exercise41"), f.File(3, "lesson41/gone.mp3", "lesson41", create: false)];
        string shared = f.File(3, "TK/shared.png", "lesson41");
        // fileList names one owner for a file, here lesson41, while packFileList can name several
        // packs for it. These two rows make lesson11 of volume 0 a second user of the picture.
        f.Execute("insert into packFileList (term, filePath, zipName) values (?, ?, ?)", 0, shared, "lesson11");
        f.Execute("insert into packFileList (term, filePath, zipName) values (?, ?, ?)", 3, shared, "lesson41");
        return (basePack, lesson, shared);
    }

    [Fact]
    public void A_delete_run_removes_the_volumes_lesson_files_but_keeps_its_base_pack_and_files_other_packs_list()
    {
        using var f = new ShellFixture().Consented();
        var (basePack, lesson, shared) = InstalledVolume3(f);
        // Gives volume 0 a missing pack and so an active download button. Without it the collider
        // checks during and after the delete run would say nothing about the lock.
        f.Pack("lesson11a", 0, 1, 0, "http://127.0.0.1:9/x.zip");
        OpenPanel(f);
        Assert.True(Drawn(f, "DataManagerDelButton3"));
        var shown = new List<string>();
        f.Host.Watch("deleteper", () =>
        {
            string t = Text(f, "deleteper");
            if (t.Length > 0) shown.Add(t);
            return t;
        });

        f.Host.Tap("DataManagerDelButton3");
        Assert.Equal(3, KX_StartMenuScript.nDataManagerCase);
        Assert.Equal(KX_WordSources.strDataManagerDelete, Text(f, "New Text_download"));
        Assert.False(f.Host.Object("DataManagerDLButton0").GetComponent<Collider>()!.enabled);
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        // The delete question borrows the text of the base-pack prompt, so the usual wording has
        // to be back as soon as the question is answered.
        Assert.Equal(KX_StartMenuScript.BasePackPrompt, Text(f, "New Text_download"));
        f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == 0, "the delete run ends");

        // Four database rows are worked through: the two existing lesson files, the missing one
        // and the shared picture, which is counted although it stays on disk. The base pack's file
        // is not counted.
        Assert.Equal(4, KX_StartMenuScript.nDeleteTotal);
        Assert.All(shown, t => Assert.Matches("^[0-3] / 4$", t));
        Assert.All(lesson, p => Assert.False(File.Exists(p)));
        Assert.True(File.Exists(basePack));
        Assert.True(File.Exists(shared), "a picture another installed pack lists stays");
        Assert.Equal([basePack], f.Rows("select filePath from fileList where term = 3").Select(r => (string)r[0]!));
        // The kept picture now belongs to the pack that still lists it.
        Assert.Equal((0L, "lesson11"), f.Rows("select term, zipName from fileList where filePath = ?", shared).Select(r => ((long)r[0]!, (string)r[1]!)).Single());
        Assert.Equal((0, 0, 1), (f.State("lesson41"), f.State("exercise41"), f.State("test4")));
        Assert.True(Drawn(f, "DataManagerDLButton3"));
        Assert.False(Drawn(f, "DataManagerDelButton3"));
        Assert.Equal("96%", PercentText(f, 3)); // the two lesson packs are missing again
        Assert.False(Drawn(f, "DeleteDialog"));
        Assert.True(f.Host.Object("DataManagerDLButton0").GetComponent<Collider>()!.enabled);

        // The volume still opens from the start menu.
        f.Host.Tap("DataManagerCloseButton0");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        Assert.True(KX_StartMenuScript.m_bOpenTerm[3]);
    }

    /// <summary>
    /// Pack states cannot be derived from the deleted files alone: video41 and key4a have no file
    /// row in the volume and must still go back to 0, or they would never be offered for download
    /// again.
    /// </summary>
    [Fact]
    public void A_delete_run_unmarks_every_lesson_pack_of_the_volume_also_those_that_put_no_file_there()
    {
        using var f = new ShellFixture().Consented();
        InstalledVolume3(f);
        f.Pack("video41", 3, 1, 1);
        f.Pack("key4a", 3, 10, 1);
        f.Pack("software_android", 3, -1, 1);
        OpenPanel(f);
        f.Host.Tap("DataManagerDelButton3");
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        f.Host.WaitFor(() => KX_StartMenuScript.nDataManagerCase == 0, "the delete run ends");

        Assert.Equal((0, 0, 0, 0), (f.State("lesson41"), f.State("exercise41"), f.State("video41"), f.State("key4a")));
        // The base pack, the app package and the other volume's pack are no part of it.
        Assert.Equal((1, 1, 1), (f.State("test4"), f.State("software_android"), f.State("lesson11")));
        Assert.Equal("92%", PercentText(f, 3)); // four packs of 51 to download again
    }

    [Fact]
    public void Cancelling_the_delete_prompt_deletes_nothing_and_puts_the_base_pack_text_back()
    {
        using var f = new ShellFixture().Consented();
        var (_, lesson, _) = InstalledVolume3(f);
        OpenPanel(f);
        f.Host.Tap("DataManagerDelButton3");
        f.Host.Tap("Canvas/notice_download/notice_download_cancel");
        Assert.Equal(0, KX_StartMenuScript.nDataManagerCase);
        Assert.Equal(KX_StartMenuScript.BasePackPrompt, Text(f, "New Text_download"));
        Assert.True(File.Exists(lesson[0]));
        Assert.True(f.Host.Object("DataManagerDelButton3").GetComponent<Collider>()!.enabled);
        // Volume 3 has nothing missing, so its download button stays off. Cancelling must restore
        // each button to what its row allows, not switch them all on.
        Assert.False(f.Host.Object("DataManagerDLButton3").GetComponent<Collider>()!.enabled);
    }
}
