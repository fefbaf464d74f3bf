/*
 * Installs base packs by tapping through the start menu of a hosted scene and reads the outcome
 * from the screen, the database and the disk. Rows seeds four packs of which test3 has a download
 * address, Install taps it and accepts the prompt, and each test then waits for
 * KX_StartMenuScript.nCase to reach the state it expects: -2 is the prompt, 3 a running download,
 * -3 the closing notice and 1 the menu at rest. Failures come from the server, from the stored
 * checksum, from a link to a full device, or from FullDiskHandler, which replaces the network. The
 * menu's state is static, so each test opens the menu anew before it taps.
 */
using System.Net;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The start menu's base-pack install, against the real content server and the fault server.</summary>
[Collection("AppStatics")]
public sealed class BasePackInstallTests
{
    /// <summary>
    /// One file lies in the pack's folder and one in the shared TK folder; both must end up listed
    /// under test3.
    /// </summary>
    private static readonly byte[] Volume3 = Packs.Zip(("test3/paper.json", "{\"a\":1}"), ("TK/tk1.png", "png"));

    /// <summary>
    /// The second argument is the volume's index and the fourth the state that f.State reads back:
    /// test1 is installed (1), test2 has a newer version waiting (2), test3 and test4 are not
    /// installed (0).
    /// </summary>
    private static void Rows(ShellFixture f, string address, string md5 = "")
    {
        f.Pack("test1", 0, -1, 1);
        f.Pack("test2", 1, -1, 2);
        f.Pack("test3", 2, -1, 0, address, md5);
        f.Pack("test4", 3, -1, 0);
    }

    private static string Notice(ShellFixture f) => f.Host.Object("Canvas/notice_fileError/New TextfileError").GetComponent<TextMesh>()!.text;

    private static string Archive(ShellFixture f) => f.Folder + "/test3.zip";

    /// <summary>Taps volume 3 (index 2) and OK on the prompt; the download starts.</summary>
    private static void Install(ShellFixture f)
    {
        f.Host.Tap("Canvas/chin2");
        Assert.Equal(-2, KX_StartMenuScript.nCase);
        f.Host.Tap("Canvas/notice_download/notice_download_ok");
        // A transfer that fails at once (a full disk) may already have ended the run in the same frame.
        Assert.Contains(KX_StartMenuScript.nCase, (int[])[3, -3]);
    }

    [Fact]
    public void Installing_a_base_pack_end_to_end_opens_that_volume_only_and_marks_only_its_own_pack()
    {
        // Declared before the fixture and therefore disposed after it, so the server outlives the
        // app that talks to it.
        using var server = new PackServer();
        using var f = new ShellFixture().Consented();
        Rows(f, server.Add("test3", Volume3), Packs.Md5(Volume3));
        StartMenuTests.Open(f);
        Install(f);
        f.Host.WaitFor(() => KX_StartMenuScript.nCase == -3, "the install ends with its notice");

        Assert.Equal(KX_WordSources.strDownloadSuccess, Notice(f));
        Assert.True(StartMenuTests.Drawn(f, "Canvas/notice_fileError"));
        // The other base packs keep their rows: the newer "test2" is still not installed.
        Assert.Equal(1, f.State("test3"));
        Assert.Equal(1, f.State("test1"));
        Assert.Equal(2, f.State("test2"));
        Assert.Equal(0, f.State("test4"));
        // Six volumes, open where the state is 1: indexes 0 and 2. Index 1 stays closed in state
        // 2, index 3 in state 0, and the last two have no row.
        Assert.Equal([true, false, true, false, false, false], KX_StartMenuScript.m_bOpenTerm);
        Assert.False(StartMenuTests.Drawn(f, "Canvas/chin2/New!2"));
        Assert.True(StartMenuTests.Drawn(f, "Canvas/chin1/New!1"));
        Assert.True(StartMenuTests.Drawn(f, "Canvas/chin2/tick2"));
        Assert.Equal(-1, KX_StartMenuScript.m_nSelectIndex);
        Assert.False(File.Exists(Archive(f)));
        // SQLite compares text by bytes by default, so the upper-case "/TK" sorts before "/test3".
        var files = f.Rows("select term, filePath, zipName from fileList order by filePath");
        Assert.Equal([f.Folder + "/TK/tk1.png", f.Folder + "/test3/paper.json"], files.Select(r => (string)r[1]!));
        Assert.All(files, r => Assert.Equal((2L, "test3"), ((long)r[0]!, (string)r[2]!)));
        Assert.Equal("{\"a\":1}", File.ReadAllText(f.Folder + "/test3/paper.json"));

        f.Host.Tap("Canvas/notice_fileError/notice_fileErrorok");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        // The same tap that led to the download prompt (-2) before the install now leads to -7.
        f.Host.Tap("Canvas/chin2");
        Assert.Equal(-7, KX_StartMenuScript.nCase);

        // At the next visit only the installed volumes open.
        StartMenuTests.Open(f);
        Assert.Equal([true, false, true, false, false, false], KX_StartMenuScript.m_bOpenTerm);
        Assert.True(StartMenuTests.Drawn(f, "Canvas/chin1/New!1"));
    }

    /// <summary>
    /// Status500, Drop and Stall are made by the server, Md5Mismatch by the checksum in the pack's
    /// row, and FullDisk by the client's own handler.
    /// </summary>
    public enum Fault { Status500, Drop, Md5Mismatch, Stall, FullDisk }

    [Theory]
    [InlineData(Fault.Status500, KX_WordSources.strDownloadErroe)]
    [InlineData(Fault.Drop, KX_WordSources.strDownloadErroe)]
    [InlineData(Fault.Md5Mismatch, KX_WordSources.strDownloadErroe)]
    [InlineData(Fault.Stall, KX_WordSources.strDownloadErroe)]
    [InlineData(Fault.FullDisk, KX_WordSources.strDownloadDiskFull)]
    public void A_failed_base_pack_download_is_not_retried_and_ends_with_its_notice_leaving_the_volume_closed(Fault fault, string message)
    {
        // The padding takes the body past the 20,000 bytes at which Drop and Stall cut in, which
        // the tiny zip alone would not reach. It also makes the checksum differ from that of
        // Volume3.
        var content = Volume3.Concat(new byte[60_000]).ToArray();
        using var server = new FaultServer(content);
        using var f = new ShellFixture().Consented();
        // A static factory shared with other tests, so it is kept here and put back in the finally
        // block.
        var previous = PackFlow.NewAttempt;
        try
        {
            switch (fault)
            {
                case Fault.Status500: server.Mode = FaultMode.Status; break;
                case Fault.Drop: server.DropAfter = 20_000; break;
                case Fault.Stall: server.StallAfter = 20_000; break;
                // The length matches the real content, but the request never reaches the server,
                // which is why the request count below leaves this case out.
                case Fault.FullDisk: PackFlow.NewAttempt = () => new DownLoad(new FullDiskHandler(content.Length), () => Environment.TickCount64); break;
            }
            Rows(f, server.Url, fault == Fault.Md5Mismatch ? Packs.Md5(Volume3) : "");
            var menu = StartMenuTests.Open(f);
            Install(f);
            if (fault == Fault.Stall)
            {
                // The bytes before the stall arrive in real time; the thirty seconds of silence are game time.
                f.Host.WaitFor(() => menu.nPercentCount > 0, "the bytes before the stall arrive");
                f.Host.StepUntil(() => KX_StartMenuScript.nCase == -3, 2000, "the failure notice");
            }
            else
            {
                f.Host.WaitFor(() => KX_StartMenuScript.nCase == -3, "the failure notice");
            }

            Assert.Equal(message, Notice(f));
            // A failed download leaves no archive and drops the selection, unlike a failed
            // unpacking, which keeps both.
            Assert.False(File.Exists(Archive(f)));
            Assert.Equal(-1, KX_StartMenuScript.m_nSelectIndex);
            Assert.Equal(0, f.State("test3"));
            Assert.False(KX_StartMenuScript.m_bOpenTerm[2]);
            Assert.Empty(f.Rows("select * from fileList"));
            // A single entry means a single request arrived, so the failure was not retried.
            if (fault != Fault.FullDisk) Assert.Single(server.RangeHeaders);

            f.Host.Tap("Canvas/notice_fileError/notice_fileErrorok");
            Assert.Equal(1, KX_StartMenuScript.nCase);
        }
        finally
        {
            PackFlow.NewAttempt = previous;
            // Lets a held-back answer go before the server is disposed, also when an assertion has
            // failed.
            server.ReleaseStall();
        }
    }

    [Fact]
    public void A_stall_waits_thirty_seconds_of_rising_silence_before_it_fails()
    {
        using var server = new FaultServer(new byte[200_000]) { StallAfter = 50_000 };
        using var f = new ShellFixture().Consented();
        Rows(f, server.Url);
        var menu = StartMenuTests.Open(f);
        Install(f);
        // 50,000 of 200,000 bytes is 25 percent, so the count stands at its last value before the
        // silence.
        f.Host.WaitFor(() => menu.nPercentCount == 25, "the bytes before the stall arrive");
        // Despite its name, this is used as a time: the moment the percentage last rose, on the
        // clock of realtimeSinceStartup.
        float rose = menu.fPercent;
        f.Host.StepUntil(() => Time.realtimeSinceStartup - rose >= 29.9f, 2000, "almost thirty seconds pass");
        Assert.Equal(3, KX_StartMenuScript.nCase);
        // Past thirty seconds the attempt is stopped, and 100 ms later the run fails.
        f.Host.StepSeconds(0.3);
        Assert.Equal(-3, KX_StartMenuScript.nCase);
        server.ReleaseStall();
    }

    [Fact]
    public void Cancelling_the_download_deletes_its_archive_and_keeps_the_selection()
    {
        using var server = new FaultServer(new byte[200_000]) { StallAfter = 50_000 };
        using var f = new ShellFixture().Consented();
        Rows(f, server.Url);
        var menu = StartMenuTests.Open(f);
        Install(f);
        // Waiting for the file as well matters: if it did not exist yet, the check for its
        // deletion would pass at once.
        f.Host.WaitFor(() => menu.nPercentCount > 0 && File.Exists(Archive(f)), "the first bytes arrive");
        f.Host.Tap("Canvas/diban/download_cancel");
        Assert.Equal(1, KX_StartMenuScript.nCase);
        // The menu is back at once, but the archive goes only when the transfer has stopped, so
        // its deletion is waited for.
        f.Host.WaitFor(() => !File.Exists(Archive(f)), "the stopped transfer's archive is deleted");
        Assert.Equal(2, KX_StartMenuScript.m_nSelectIndex);
        Assert.False(StartMenuTests.Drawn(f, "DownloadGe"));
        server.ReleaseStall();
    }

    [Fact]
    public void A_full_disk_while_unpacking_says_so_and_keeps_the_archive_and_the_selection()
    {
        // Without this device there is no way here to make a write fail, so the test ends without
        // checking anything.
        if (!File.Exists("/dev/full")) return;
        using var server = new PackServer();
        using var f = new ShellFixture().Consented();
        Rows(f, server.Add("test3", Volume3));
        // The unpacking writes each file beside its place first: that temporary file leads to a full device.
        Directory.CreateDirectory(f.Folder + "/test3");
        // Writes to /dev/full fail for lack of space. The link's name must equal the temporary
        // name the unpacking uses for paper.json, or the install would simply succeed.
        File.CreateSymbolicLink(f.Folder + "/test3/.paper.json.unzip", "/dev/full");
        StartMenuTests.Open(f);
        Install(f);
        f.Host.WaitFor(() => KX_StartMenuScript.nCase == -3, "the failure notice");

        Assert.Equal(KX_WordSources.strDownloadDiskFull, Notice(f));
        // The download itself was complete, so the archive and the selection stay; compare the
        // failed download, which loses both.
        Assert.True(File.Exists(Archive(f)));
        Assert.Equal(2, KX_StartMenuScript.m_nSelectIndex);
        Assert.Equal(0, f.State("test3"));
        Assert.False(KX_StartMenuScript.m_bOpenTerm[2]);
    }

    [Fact]
    public void The_percent_digits_show_the_tens_only_when_needed_and_the_hundreds_only_at_100()
    {
        using var f = new ShellFixture().Consented();
        var menu = StartMenuTests.Open(f);
        // One digit, two digits at a round and at the highest value, and 100, where all three are
        // drawn.
        foreach (var (percent, ones, tens, hundreds) in new[] { (7, true, false, false), (40, true, true, false), (99, true, true, false), (100, true, true, true) })
        {
            menu.ReflashDownloadPercent(percent);
            Assert.Equal((ones, tens, hundreds), (StartMenuTests.Drawn(f, "DownloadGe"), StartMenuTests.Drawn(f, "DownloadShi"), StartMenuTests.Drawn(f, "DownloadBai")));
            // The ones digit is the remainder by ten: 7 gives sprite 7, 40 and 100 give sprite 0.
            Assert.Equal(menu.spNum[percent % 10], f.Host.Object("DownloadGe").GetComponent<SpriteRenderer>()!.sprite);
        }
        // The loop ended on 100, so the tens show 0 and the hundreds 1.
        Assert.Equal(menu.spNum[0], f.Host.Object("DownloadShi").GetComponent<SpriteRenderer>()!.sprite);
        Assert.Equal(menu.spNum[1], f.Host.Object("DownloadBai").GetComponent<SpriteRenderer>()!.sprite);
    }
}

/// <summary>A server answer whose body cannot be stored: every read fails as a full disk does.</summary>
internal sealed class FullDiskHandler(long length) : HttpMessageHandler
{
    /// <summary>
    /// Answers at once with status 200, so the download starts normally and fails only when the
    /// body is first read.
    /// </summary>
    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var content = new StreamContent(new FullStream());
        // Set by hand because the stream cannot seek and so offers no length to compute.
        content.Headers.ContentLength = length;
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
    }

    private sealed class FullStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        /// <summary>
        /// The base Stream sends asynchronous and span reads through this overload, so one override
        /// fails them all. The 28 becomes the exception's HResult and is the Linux error number for
        /// a full device, in line with the message.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => throw new IOException("No space left on device", 28);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
