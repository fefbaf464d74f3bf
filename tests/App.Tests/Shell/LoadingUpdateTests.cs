/*
 * Drives the loading scene through an app update against local test servers and checks the state
 * it reaches, read from nCase. StartOffered runs the scene until the server's reply has been
 * judged, a tap on the OK of notice_upsoft starts the download, and the tests then wait for nCase
 * to leave -15. The states met here are -11 with the offer on screen, -20 while write permission
 * is awaited, -15 while downloading, -17 while the cancel question is open and -16 once the
 * download has ended, well or badly. UpdateServer offers the package from a folder on disk, while
 * OfferFrom and FaultServer let a test choose the reply and how the package arrives. Host
 * activity, settings and the delete list are static, so the class shares the AppStatics
 * collection, whose tests run one after another.
 */
using System.Security.Cryptography;
using System.Text;
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;
using Lantern.Engine.UI;

namespace Lantern.App.Tests.Shell;

/// <summary>The app-update path of the loading scene: offer, permission, download, stall, pause, failure, install.</summary>
[Collection("AppStatics")]
public sealed class LoadingUpdateTests
{
    private const string UpdateFile = "lantern-w8-test.apk";

    private static readonly byte[] Package = MakePackage();

    private static byte[] MakePackage()
    {
        // The size has to outlast the partial transfers: the stalling server stops at 60,000
        // bytes, which is 10 percent, and the paced test takes 40 pieces of 10,000, which is
        // 400,000. The fixed seed yields the same bytes in each run.
        var bytes = new byte[600_000];
        new Random(8).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The real server announcing version 2.24, with a package in its update folder.</summary>
    private static LocalContentServer UpdateServer(int force)
    {
        string folder = Path.Combine(SampleCourse.Folder, "update");
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, UpdateFile);
        // A package left by an earlier test or run can stay, because the seeded bytes are the same
        // each time.
        if (!File.Exists(file)) File.WriteAllBytes(file, Package);
        return new LocalContentServer(version: "2.24", force: force, updateFile: UpdateFile);
    }

    /// <summary>
    /// Static fields are initialised in textual order, so this one must stay below Package; above
    /// it, the hash would be taken of null. The result is 32 lower-case hex digits.
    /// </summary>
    private static readonly string PackageMd5 = Convert.ToHexStringLower(MD5.HashData(Package));

    /// <summary>The resource list naming the app package at <paramref name="appUrl"/> with its MD5.</summary>
    private static string Listing(string appUrl, string md5) => "[[\"software\", 2.24, \"" + appUrl + "\", 0, \"" + md5 + "\"]]";

    /// <summary>A start reply offering version 2.24 from <paramref name="appUrl"/>, listing <paramref name="resource"/> (by default the package with its MD5).</summary>
    private static FaultServer OfferFrom(string appUrl, string? resource = null, string force = "0") =>
        new(Encoding.UTF8.GetBytes(LoadingSyncTests.Reply(resource ?? Listing(appUrl, PackageMd5), ver: "2.24", force: force, appUrl: appUrl)));

    /// <summary>
    /// Starts the scene, seeds the database before the first frame and steps until nCase has left 1
    /// and 2. It does not check that an offer came, so callers assert -11 themselves, and they own
    /// the returned scene. Tests that need a fake host repeat these steps by hand, because the fake
    /// has to be set between Start and the first frame.
    /// </summary>
    private static LoadingScene StartOffered(string address)
    {
        var scene = new LoadingScene(address).Start();
        scene.SeedDatabase();
        scene.Host.Step();
        scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), "the reply arrives");
        return scene;
    }

    /// <summary>
    /// The local name is fixed, whatever file name the offered address ends in.
    /// </summary>
    private static string PackagePath(LoadingScene scene) => scene.Data + "/download/updata.apk";

    /// <summary>
    /// Walks the whole path on the desktop host: offer, OK, progress bar, finished package, notice,
    /// quit. The layout numbers pin the objects the scene creates under Canvas once the download
    /// starts.
    /// </summary>
    [Fact]
    public void An_optional_update_is_offered_downloaded_with_its_bar_and_handed_to_the_desktop_host_which_only_records_it()
    {
        using var server = UpdateServer(force: 0);
        using var scene = StartOffered(server.Address);
        var loading = scene.Loading;
        var maoMao = scene.Host.Object("MaoMao");
        // Kept to show at the end that an app update leaves the stored pack list as it was.
        var storedBefore = scene.Rows("VerList");

        Assert.Equal(-11, loading.nCase);
        Assert.True(scene.Shown("notice_upsoft"));
        Assert.True(scene.Shown("notice_upsoft_cancel"));
        Assert.False(scene.Shown("notice_upsoft_ok_push"));
        Assert.False(scene.Shown("notice_upsoft_cancel_push"));
        Assert.False(maoMao.activeSelf);
        // The offered address is the server's own address, which already ends in a slash, plus the
        // update folder and the file name.
        Assert.Equal(server.Address + "update/" + UpdateFile, loading.strAppUrl);

        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
        Assert.Equal(-15, loading.nCase);
        Assert.False(scene.Shown("notice_upsoft"));
        var canvas = scene.Host.Object("Canvas").transform;
        var cube = scene.Host.Object("Canvas/cubePreb");
        Assert.Equal((new Vector3(0, -10, -157), new Vector3(100, 100, 100)), (cube.transform.localPosition, cube.transform.localScale));
        Assert.Same(canvas, cube.transform.parent);
        var front = scene.Host.Object("Canvas/DownloadFrontBG");
        Assert.Equal(new Vector3(0, -10, -122), front.transform.localPosition);
        var fill = scene.Host.Object("Canvas/DownloadFrontBG/DownloadPercent").GetComponent<Image>()!;
        Assert.Equal(ImageType.Filled, fill.imageType);
        var text = scene.Host.Object("Canvas/DownloadFrontBG/DownloadText").GetComponent<TextMesh>()!;
        Assert.Equal((26, 0.1f, TextAnchor.MiddleCenter), (text.fontSize, text.characterSize, text.anchor));

        // Waiting for nCase to leave -15, and not for -16 itself, lets a wrong end state show up
        // in the next assertion instead of as a timeout.
        scene.RunUntil(() => loading.nCase != -15, "the package downloads");

        Assert.Equal(-16, loading.nCase);
        Assert.Equal(Package, File.ReadAllBytes(PackagePath(scene)));
        Assert.Equal(1f, fill.fillAmount);
        Assert.True(maoMao.activeSelf);
        // This is the world position, where the check above read the local one: the cube has been
        // moved away from its place in front of the canvas.
        Assert.Equal(new Vector3(300, 300, 1000), cube.transform.position);
        Assert.True(scene.Shown("notice"));
        Assert.Equal("Please restart the application\nafter updated!", scene.Text("notice_text"));
        var desktop = Assert.IsType<DesktopHostActivity>(HostActivity.Current);
        // The host holds exactly one path, so the package was handed over once and from the place
        // it was downloaded to.
        Assert.Equal([PackagePath(scene)], desktop.InstalledPackages);
        Assert.Equal(storedBefore, scene.Rows("VerList"));

        scene.Host.Tap("notice/notice_ok");
        Assert.True(scene.Host.Runtime.HasQuit);
    }

    /// <summary>
    /// With force 1 the offer leaves no way round the update: Cancel is hidden and moved off, and
    /// OK and its pressed image both go to x = 0.
    /// </summary>
    [Fact]
    public void A_forced_update_puts_OK_alone_in_the_middle_and_takes_Cancel_out_of_reach()
    {
        using var server = UpdateServer(force: 1);
        using var scene = StartOffered(server.Address);
        var cancel = scene.Host.Object("notice_upsoft/notice_upsoft_cancel");
        // A screen point at the height and depth of the OK button but 1.05 along x, worked out so
        // that the tap below goes by place and not by object name.
        var cancelWhere = Scenes.ScreenOf(new Vector3(1.05f, -0.762f, 0.9f));

        Assert.Equal(-11, scene.Loading.nCase);
        Assert.False(scene.Shown("notice_upsoft/notice_upsoft_cancel"));
        Assert.Equal(new Vector3(100, 100, 100), cancel.transform.position);
        Assert.Equal(new Vector3(0, -0.762f, 0.9f), scene.Host.Object("notice_upsoft/notice_upsoft_ok").transform.position);
        Assert.Equal(new Vector3(0, -0.762f, 0.9f), scene.Host.Object("notice_upsoft/notice_upsoft_ok_push").transform.position);

        // The tap must change nothing; nCase staying at -11 shows that no live Cancel is left at
        // that point.
        scene.Host.TapAt(cancelWhere);
        Assert.Equal(-11, scene.Loading.nCase);
        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
        Assert.Equal(-15, scene.Loading.nCase);
    }

    [Fact]
    public void Cancel_on_an_optional_offer_skips_the_update_and_jumps_without_a_sync()
    {
        // The listed MD5 has 32 hex digits, so the offer is made, and nothing has to serve the
        // package because Cancel comes before any fetch. The list also names lesson01 so that a
        // sync, if one ran, would have something to record.
        using var offer = OfferFrom("http://127.0.0.1:9/x.apk", """[["lesson01", 1, "http://h/1.zip", 0, "a"], ["software", 2.24, "http://127.0.0.1:9/x.apk", 0, "0123456789abcdef0123456789abcdef"]]""");
        using var scene = StartOffered("http://127.0.0.1:" + offer.Port + "/");
        var storedBefore = scene.Rows("VerList");

        Assert.Equal(-11, scene.Loading.nCase);
        scene.Host.Tap("notice_upsoft/notice_upsoft_cancel");
        scene.Host.Step();

        Assert.Equal("KX_StartMenu", scene.SceneName);
        // Unchanged rows show that the jump came without a sync, although the reply did list
        // packs.
        Assert.Equal(storedBefore, scene.Rows("VerList"));
        Assert.False(File.Exists(PackagePath(scene)));
    }

    /// <summary>
    /// "yes" stands beside "0" to show that the answer must be exactly "1"; other text counts as a
    /// refusal and leads on to the start menu.
    /// </summary>
    [Theory]
    [InlineData("0", "KX_StartMenu")]
    [InlineData("yes", "KX_StartMenu")]
    [InlineData("1", "KX_Loading")]
    public void Without_write_permission_the_host_is_asked_and_only_its_answer_1_leads_to_the_offer(string answer, string sceneAfter)
    {
        using var offer = OfferFrom("http://127.0.0.1:9/x.apk", """[["lesson01", 1, "http://h/1.zip", 0, "a"], ["software", 2.24, "http://127.0.0.1:9/x.apk", 0, "0123456789abcdef0123456789abcdef"]]""");
        // WriteState 0 makes the scene ask the host and wait in -20; the tests that set it to 1 go
        // straight to the offer.
        var fake = new FakeHostActivity { WriteState = 0 };
        using var scene = new LoadingScene("http://127.0.0.1:" + offer.Port + "/").Start();
        // Set after Start but before the first frame, so that the scene meets the fake when it
        // judges the reply.
        HostActivity.Current = fake;
        scene.SeedDatabase();
        scene.Host.Step();
        scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), "the reply arrives");

        Assert.Equal(-20, scene.Loading.nCase);
        Assert.Equal(1, fake.EnableWriteCalls);
        // The answer comes late, from another thread, by name.
        scene.Host.Step(30);
        // Thirty frames without an answer leave the scene waiting; it neither gives up nor goes on
        // by itself.
        Assert.Equal(-20, scene.Loading.nCase);
        var host = new Thread(() => fake.Reply(answer)) { Name = "host", IsBackground = true };
        host.Start();
        // Joining makes sure the reply has been delivered before the next frames run, so the three
        // steps below are enough to act on it.
        host.Join();
        scene.Host.Step(3);

        Assert.Equal(sceneAfter, scene.SceneName);
        if (sceneAfter == "KX_Loading") Assert.Equal(-11, scene.Loading.nCase);
        // A refusal skips the update and brings no sync in this start.
        else Assert.Empty(scene.Rows("VerList", "name = 'lesson01'"));
    }

    /// <summary>A package server that sends the first 60,000 bytes and then nothing more.</summary>
    private static FaultServer StallingPackageServer() => new(Package) { StallAfter = 60_000 };

    /// <summary>
    /// Accepts the offer and returns once the percent is above zero. That needs a package server
    /// that sends a length, and it also works with the stalling one, whose 60,000 of 600,000 bytes
    /// come to 10 percent.
    /// </summary>
    private static LoadingScene DownloadingFrom(FaultServer offer)
    {
        var scene = StartOffered("http://127.0.0.1:" + offer.Port + "/");
        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
        scene.RunUntil(() => scene.Loading.suls!.nPercentCount > 0, "the first bytes arrive");
        return scene;
    }

    [Fact]
    public void A_download_whose_percent_does_not_rise_for_30_seconds_stops_with_the_notice_deletes_the_package_and_OK_quits()
    {
        using var package = StallingPackageServer();
        using var offer = OfferFrom(package.Url);
        using var scene = DownloadingFrom(offer);
        // A file of the test's own, put on the delete list to show that quitting through the
        // notice removes what is listed there.
        string listed = scene.Data + "/listed-for-quit.tmp";
        File.WriteAllText(listed, "x");
        KX_LoadingScript.alDeleteFileList.Add(listed);

        // The two steps straddle the limit: after 29.9 s the download is still on, and at 30.1 s
        // it has been stopped.
        scene.Host.StepSeconds(29.9);
        Assert.Equal(-15, scene.Loading.nCase);
        scene.Host.StepSeconds(0.2);

        Assert.Equal(-16, scene.Loading.nCase);
        Assert.False(scene.Loading.suls!.dl!.m_bRun);
        Assert.Equal(KX_WordSources.strDownloadErroe, scene.Text("notice_text"));
        Assert.True(scene.Shown("notice"));
        Assert.False(scene.Shown("notice_ok_push"));
        Assert.False(File.Exists(PackagePath(scene)));
        // With its collider off, the OK of the offer can't take a tap meant for the notice that
        // now shows.
        Assert.False(scene.Host.Object("notice_upsoft/notice_upsoft_ok").GetComponent<Collider>()!.enabled);

        scene.Host.Tap("notice/notice_ok");
        Assert.True(scene.Host.Runtime.HasQuit);
        Assert.False(File.Exists(listed));
    }

    [Fact]
    public void An_update_download_without_a_length_is_no_stall_while_bytes_come_but_thirty_seconds_without_one_are()
    {
        // Each release of Pace lets one piece of 10,000 bytes through, so the test decides when
        // bytes arrive.
        using var package = new FaultServer(Package) { Mode = FaultMode.NoContentLength, WriteSize = 10_000, Pace = new SemaphoreSlim(0) };
        using var offer = OfferFrom(package.Url);
        using var scene = StartOffered("http://127.0.0.1:" + offer.Port + "/");
        // The stall time moves only through Advance, so the real time spent waiting for the pieces
        // doesn't count towards the 30 seconds.
        using var clock = new ManualStallClock();
        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
        var dl = scene.Loading.suls!.dl!;
        var cap = TimeSpan.FromSeconds(60);
        // Forty seconds is longer than the limit of 30, so a stall judged by the percent alone
        // would stop this download on the way.
        for (int second = 1; second <= 40; second++)
        {
            package.Pace!.Release();
            // A change of state also ends the wait, so a wrong stop is reported by the assertion
            // below and not by a timeout.
            scene.Host.StepUntilWithin(() => dl.lReceived == second * 10_000L || scene.Loading.nCase != -15, cap, "10 kB more arrive");
            // One frame lets the scene see the new bytes before the clock moves; the frame after
            // Advance then judges the second that passed.
            scene.Host.Step();
            clock.Advance(1);
            scene.Host.Step();
            Assert.True(scene.Loading.nCase == -15, "stopped as stalled after " + second + " s of bytes");
        }
        // Without a length no percent can be worked out, so it is still 0 after 400,000 bytes.
        Assert.Equal(0, dl.percent);

        // No piece is released this time, so 30.1 s pass without a byte and the download ends as
        // stalled.
        clock.Advance(30.1);
        scene.Host.Step();
        Assert.Equal(-16, scene.Loading.nCase);
        Assert.Equal(KX_WordSources.strDownloadErroe, scene.Text("notice_text"));
    }

    /// <summary>
    /// The stalling server sends nothing after the pause either, so only a restarted clock can keep
    /// the download alive for the first 29 s after resuming.
    /// </summary>
    [Fact]
    public void Resuming_after_a_long_cancel_question_restarts_the_stall_clock_instead_of_failing_at_once()
    {
        using var package = StallingPackageServer();
        using var offer = OfferFrom(package.Url);
        using var scene = DownloadingFrom(offer);

        scene.Host.Key(KeyCode.Escape);
        Assert.Equal(-17, scene.Loading.nCase);
        Assert.True(scene.Shown("notice_upsoft"));
        Assert.Equal("Are you sure to cancel upgrading?", scene.Text("notice_upsoft/New Text_upsoft"));
        // Longer than the 30 s limit: the time the question stays open must not count as a stall.
        scene.Host.StepSeconds(40);
        Assert.Equal(-17, scene.Loading.nCase);

        // The buttons now answer the question about cancelling, so Cancel means going on with the
        // download.
        scene.Host.Tap("notice_upsoft/notice_upsoft_cancel");
        Assert.Equal(-15, scene.Loading.nCase);
        Assert.False(scene.Shown("notice_upsoft"));
        scene.Host.StepSeconds(29);
        Assert.Equal(-15, scene.Loading.nCase);
        // 29 and 1.5 make 30.5 s since resuming, so the stall limit applies again in full.
        scene.Host.StepSeconds(1.5);
        Assert.Equal(-16, scene.Loading.nCase);
    }

    [Fact]
    public void The_back_key_pauses_the_download_and_OK_on_the_question_quits()
    {
        // 600,000 bytes in pieces of 8,192 take 74 writes with a delay of 5 ms, so the transfer is
        // still under way when the back key comes.
        using var package = new FaultServer(Package) { WriteSize = 8_192, WriteDelayMs = 5 };
        using var offer = OfferFrom(package.Url);
        using var scene = DownloadingFrom(offer);

        scene.Host.Key(KeyCode.Escape);
        Assert.Equal(-17, scene.Loading.nCase);
        long before = DownLoad.a;
        // A chunk already in hand may still be written; the next one read is held until the transfer goes on.
        var dl = scene.Loading.suls!.dl!;
        // SpinUntil only returns false when its time runs out, so the assertion after it is what
        // fails the test.
        SpinWait.SpinUntil(() => dl.parked, SceneHost.WaitCap);
        Assert.True(dl.parked, "the paused transfer never held its next chunk");
        Assert.True(DownLoad.a - before <= DownLoad.BufferSize);

        // The same button that started the download now confirms cancelling it, and that quits the
        // app.
        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
        Assert.True(scene.Host.Runtime.HasQuit);
    }

    [Theory]
    [InlineData(false, "Downloading Files is wrong. \nPlease try again.")]
    [InlineData(true, "Disk full !")]
    public void A_failed_download_shows_its_notice_full_disks_their_own_and_deletes_the_package(bool diskFull, string notice)
    {
        // For a full disk the server stalls, so the transfer can't finish before the test plants
        // the failure; otherwise the server answers with status 500.
        using var package = diskFull ? StallingPackageServer() : new FaultServer(Package) { Mode = FaultMode.Status, Status = 500 };
        using var offer = OfferFrom(package.Url);
        using var scene = StartOffered("http://127.0.0.1:" + offer.Port + "/");
        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
        if (diskFull)
        {
            // The transfer thread's own report of a full disk: the text first, then the percent.
            scene.RunUntil(() => scene.Loading.suls!.nPercentCount > 0, "the first bytes arrive");
            DownLoad.m_strException = "Disk full: System.IO.IOException: No space left on device";
            scene.Loading.suls!.dl!.percent = -1;
        }

        scene.RunUntil(() => scene.Loading.nCase != -15, "the download fails");

        Assert.Equal(-16, scene.Loading.nCase);
        // The user sees the fixed notice, not the exception text planted above.
        Assert.Equal(notice, scene.Text("notice_text"));
        Assert.False(File.Exists(PackagePath(scene)));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_package_is_installed_only_when_it_matches_the_checksum_the_reply_lists_for_it(bool matches)
    {
        using var package = new FaultServer(Package);
        // Thirty-two zeros have the form of an MD5, so the offer is still made and the mismatch
        // shows only after the download.
        string md5 = matches ? PackageMd5 : new string('0', 32);
        using var offer = OfferFrom(package.Url, Listing(package.Url, md5));
        var fake = new FakeHostActivity { WriteState = 1 };
        using var scene = new LoadingScene("http://127.0.0.1:" + offer.Port + "/").Start();
        HostActivity.Current = fake;
        scene.SeedDatabase();
        scene.Host.Step();
        scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), "the reply arrives");
        scene.Host.Tap("notice_upsoft/notice_upsoft_ok");

        scene.RunUntil(() => scene.Loading.nCase != -15, "the package downloads");

        Assert.Equal(-16, scene.Loading.nCase);
        Assert.Equal(matches ? [PackagePath(scene)] : [], fake.Installs);
        Assert.Equal(matches ? "Please restart the application\nafter updated!" : KX_WordSources.strDownloadErroe, scene.Text("notice_text"));
        // A package that fails the check is deleted; one that matches has to stay for the
        // installer.
        Assert.Equal(matches, File.Exists(PackagePath(scene)));
    }

    /// <summary>
    /// The first two cases spoil the listed MD5 and keep the address good. The other three list the
    /// real MD5, so there the address alone decides.
    /// </summary>
    public enum Source { NoMd5Listed, Md5NotHex, OtherHost, OtherHostTheSettingAllows, NotHttp }

    [Theory]
    [InlineData(Source.NoMd5Listed, false)]
    [InlineData(Source.Md5NotHex, false)]
    [InlineData(Source.OtherHost, false)]
    [InlineData(Source.OtherHostTheSettingAllows, true)]
    [InlineData(Source.NotHttp, false)]
    public void An_update_is_offered_only_with_a_listed_MD5_from_the_content_servers_host_or_one_a_setting_allows(Source source, bool installed)
    {
        using var package = new FaultServer(Package);
        // The same server by another name: "localhost" is not the host the app was given, 127.0.0.1.
        string url = source switch
        {
            Source.OtherHost or Source.OtherHostTheSettingAllows => "http://localhost:" + package.Port + "/file.bin",
            Source.NotHttp => "file:///tmp/lantern.apk",
            _ => package.Url,
        };
        string resource = source switch
        {
            Source.NoMd5Listed => "[]",
            Source.Md5NotHex => Listing(url, "not-an-md5"),
            _ => Listing(url, PackageMd5),
        };
        using var offer = OfferFrom(url, resource);
        var fake = new FakeHostActivity { WriteState = 1 };
        using var scene = new LoadingScene("http://127.0.0.1:" + offer.Port + "/").Start();
        // Upper case and the blank after the comma are deliberate: the entry still has to match
        // "localhost".
        if (source == Source.OtherHostTheSettingAllows) Settings.Set(KX_LoadingScript.UpdateHostsSetting, "example.org, LOCALHOST");
        try
        {
            HostActivity.Current = fake;
            scene.SeedDatabase();
            var storedBefore = scene.Rows("VerList");
            scene.Host.Step();
            scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), "the reply arrives");

            if (!installed)
            {
                // Skipped as after Cancel: no dialog, nothing fetched, the jump without a sync.
                Assert.False(scene.Shown("notice_upsoft"));
                // A refused offer goes on to the start menu without any tap.
                scene.RunToJump();
                Assert.Equal("KX_StartMenu", scene.SceneName);
                Assert.Empty(package.RangeHeaders);
                Assert.Empty(fake.Installs);
                // The refusal leaves exactly one line in the log, the only trace of it, since no
                // dialog is shown.
                Assert.Single(scene.Host.Log, l => l.Contains("is not offered", StringComparison.Ordinal));
                Assert.Equal(storedBefore, scene.Rows("VerList"));
                return;
            }
            scene.Host.Tap("notice_upsoft/notice_upsoft_ok");
            scene.RunUntil(() => scene.Loading.nCase != -15, "the package downloads");
            Assert.Equal([PackagePath(scene)], fake.Installs);
        }
        finally
        {
            // The setting outlives the scene, so it is removed even when an assertion fails;
            // otherwise later tests would accept localhost too.
            Settings.Remove(KX_LoadingScript.UpdateHostsSetting);
        }
    }
}
