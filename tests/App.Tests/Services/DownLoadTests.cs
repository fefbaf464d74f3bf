/*
 * Runs real DownLoad transfers against a FaultServer that serves a million patterned bytes and can
 * stall, drop the connection or answer wrongly. Start sets the class-wide target and address and
 * launches the worker thread; Finish joins it before a test reads the outcome, and WaitFor polls
 * for a state in mid-transfer. The outcome is read from percent, where 100 means complete and -1
 * failed, from the static byte count and failure text, from the ranges the server was asked for,
 * and from the file on disk. FakeClock stands in for real time in tests of the stall limit.
 */
using System.Diagnostics;
using Lantern.App.Tests.Support;

namespace Lantern.App.Tests.Services;

// DownLoad's target, address and byte count are class-wide.
[Collection("AppStatics")]
public sealed class DownLoadTests : IDisposable
{
    /// <summary>
    /// The fixed seed gives the same bytes on each run. Varied bytes reveal a block that is
    /// repeated or misplaced, which a constant fill would hide.
    /// </summary>
    private static readonly byte[] Million = Pattern(1_000_000, 42);

    private readonly string dir = Directory.CreateTempSubdirectory("lantern-download-").FullName;
    private readonly string target;
    private readonly FaultServer server = new(Million);

    public DownLoadTests()
    {
        // Set here because a field initialiser cannot read another instance field such as dir.
        target = Path.Combine(dir, "pack.zip");
    }

    public void Dispose()
    {
        server.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Fresh_download_ends_at_100_with_the_whole_file_asked_from_byte_0()
    {
        DownLoad dl = Start(new DownLoad());
        Finish(dl);

        Assert.Equal(100, dl.percent);
        Assert.Equal(1_000_000, DownLoad.a);
        Assert.Equal("", DownLoad.m_strException);
        // A fresh download also sends a Range header, starting at 0.
        Assert.Equal(["bytes=0-"], server.RangeHeaders);
        Assert.Equal(Million, File.ReadAllBytes(target));
    }

    [Fact]
    public void Resume_asks_for_the_rest_from_the_file_length_and_appends_it()
    {
        File.WriteAllBytes(target, Million[..400_000]);

        DownLoad dl = Start(new DownLoad());
        Finish(dl);

        Assert.Equal(["bytes=400000-"], server.RangeHeaders);
        Assert.Equal(400_000, dl.lStartPos);
        Assert.Equal(100, dl.percent);
        // The count covers the whole file: the 400,000 bytes already on disk plus the 600,000
        // fetched.
        Assert.Equal(1_000_000, DownLoad.a);
        Assert.Equal(Million, File.ReadAllBytes(target));
    }

    [Theory]
    [InlineData(FaultMode.IgnoreRanges)]
    [InlineData(FaultMode.NoContentLength)]
    public void A_whole_file_answer_to_a_range_request_replaces_the_partial_file_instead_of_appending(FaultMode mode)
    {
        // 0xEE differs from the served pattern, so leftovers would show. Appending the whole
        // answer would give 1,400,000 bytes where 1,000,000 are expected.
        File.WriteAllBytes(target, Enumerable.Repeat((byte)0xEE, 400_000).ToArray());
        server.Mode = mode;

        DownLoad dl = Start(new DownLoad());
        Finish(dl);

        Assert.Equal(["bytes=400000-"], server.RangeHeaders);
        Assert.Equal(100, dl.percent);
        Assert.Equal(1_000_000, DownLoad.a);
        Assert.Equal(Million, File.ReadAllBytes(target));
    }

    /// <summary>
    /// Bytes kept are those on disk plus those that arrived: 400,000 and a drop after 100,000 more
    /// leave 500,000. The file is deleted when the server refuses the range or answers from another
    /// offset, because a retry would ask for the same range again.
    /// </summary>
    public static TheoryData<string, FaultMode, int, int, string, int> Failures => new()
    {
        // case, server mode, bytes already on disk, drop after, a fragment of the failure text, bytes kept (-1: file deleted)
        { "error status", FaultMode.Status, 400_000, -1, "500", 400_000 },
        { "partial answer from the wrong place", FaultMode.WrongRangeStart, 400_000, -1, "does not continue", -1 },
        { "range past the end of a complete file", FaultMode.Ranges, 1_000_000, -1, "416", -1 },
        { "connection dropped mid-body", FaultMode.Ranges, 0, 300_000, "Exception", 300_000 },
        { "connection dropped mid-body of a resumed file", FaultMode.Ranges, 400_000, 100_000, "Exception", 500_000 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_transfer_publishes_the_text_sets_minus_1_and_keeps_what_arrived_unless_its_range_was_refused(string @case, FaultMode mode, int onDisk, int dropAfter, string fragment, int kept)
    {
        // With 0 bytes on disk no file is made at all, so the transfer starts from nothing and not
        // from an empty file.
        if (onDisk > 0) File.WriteAllBytes(target, Million[..onDisk]);
        server.Mode = mode;
        server.DropAfter = dropAfter;

        DownLoad dl = Start(new DownLoad());
        Finish(dl);

        Assert.True(dl.percent == -1, @case);
        Assert.Contains(fragment, DownLoad.m_strException, StringComparison.Ordinal);
        if (kept < 0) Assert.False(File.Exists(target), @case + ": the refused partial file was kept");
        else Assert.Equal(Million[..kept], File.ReadAllBytes(target));
    }

    [Fact]
    public void After_a_dropped_connection_the_next_attempt_resumes_where_it_broke_off()
    {
        server.DropAfter = 300_000;
        DownLoad dl = Start(new DownLoad());
        Finish(dl);
        Assert.Equal(-1, dl.percent);

        // -1 switches the drop off for the second attempt.
        server.DropAfter = -1;
        // The same object is used again, and Init must come before OneThread as in Start. By the
        // end, neither the -1 nor the failure text of the first attempt may remain.
        dl.Init();
        dl.OneThread();
        Finish(dl);

        Assert.Equal(["bytes=0-", "bytes=300000-"], server.RangeHeaders);
        Assert.Equal(100, dl.percent);
        Assert.Equal("", DownLoad.m_strException);
        Assert.Equal(Million, File.ReadAllBytes(target));
    }

    [Fact]
    public void Pause_holds_the_chunk_in_hand_unwritten_until_Continue()
    {
        // The stall gives the test a fixed point: exactly 100,000 bytes have arrived and the
        // worker is waiting for more.
        server.StallAfter = 100_000;
        DownLoad dl = Start(new DownLoad());
        WaitFor(() => Volatile.Read(ref DownLoad.a) == 100_000, "the first 100,000 bytes never arrived");

        // Paused while the server still holds back data, so the pause is in force before the next
        // chunk can be read.
        dl.Puase();
        server.ReleaseStall();
        // Once parked is true the worker holds a chunk it has not written. Without this wait, the
        // unchanged count below might only mean that nothing had arrived yet.
        WaitFor(() => dl.parked, "the paused transfer never read its next chunk");
        Assert.Equal(100_000, DownLoad.a);
        Assert.Equal(100_000, new FileInfo(target).Length);
        Assert.Equal(10, dl.percent);

        dl.Continue();
        Finish(dl);
        Assert.Equal(100, dl.percent);
        Assert.Equal(Million, File.ReadAllBytes(target));
    }

    [Fact]
    public void Stop_while_paused_ends_without_Continue_and_keeps_the_partial_file()
    {
        server.StallAfter = 100_000;
        DownLoad dl = Start(new DownLoad());
        WaitFor(() => Volatile.Read(ref DownLoad.a) == 100_000, "the first 100,000 bytes never arrived");
        dl.Puase();
        server.ReleaseStall();
        WaitFor(() => dl.parked, "the paused transfer never read its next chunk");

        // Clearing the flag has to wake a worker that waits for Continue; if it did not, Finish
        // would run into its time limit.
        dl.m_bRun = false;
        Finish(dl);

        // A stop is not a failure: percent stays at 10 and not -1, the text stays empty, and the
        // chunk in hand is dropped unwritten.
        Assert.Equal(10, dl.percent);
        Assert.Equal("", DownLoad.m_strException);
        Assert.Equal(Million[..100_000], File.ReadAllBytes(target));
    }

    [Fact]
    public void Stop_during_a_stalled_read_ends_the_thread_at_once_and_keeps_the_partial_file()
    {
        server.StallAfter = 100_000; // never released
        DownLoad dl = Start(new DownLoad());
        WaitFor(() => Volatile.Read(ref DownLoad.a) == 100_000, "the first 100,000 bytes never arrived");

        dl.m_bRun = false;

        // Without its own watch the thread would wait for the server until the 60-second stall time-out; a
        // loaded machine ends it within a few polls of 20 ms, so half of that time-out is a margin only a hang reaches.
        Assert.True(dl.worker!.Join(TimeSpan.FromMilliseconds(DownLoad.DefaultStallTimeoutMs / 2)), "a stop did not end a read that had no data");
        Assert.Equal(10, dl.percent);
        Assert.Equal("", DownLoad.m_strException);
        Assert.Equal(Million[..100_000], File.ReadAllBytes(target));
    }

    [Fact]
    public void A_read_without_data_for_longer_than_the_stall_time_fails_the_transfer()
    {
        var clock = new FakeClock();
        server.StallAfter = 100_000; // never released
        DownLoad dl = Start(new DownLoad(new SocketsHttpHandler(), clock.Now));
        WaitFor(() => Volatile.Read(ref DownLoad.a) == 100_000, "the first 100,000 bytes never arrived");

        // One second short of the limit, so the transfer must still be alive.
        clock.Advance(DownLoad.DefaultStallTimeoutMs - 1_000);
        // The watch has looked at the clock twice since, and let the read go on waiting.
        long reads = clock.Reads;
        // By the second reading the watch has already acted on the first, so a time-out that came
        // too early would show in the next assertions.
        WaitFor(() => clock.Reads >= reads + 2, "the watch never looked at the clock");
        Assert.True(dl.worker!.IsAlive);
        Assert.Equal(10, dl.percent);

        // Brings the silence to one second past the limit.
        clock.Advance(2_000);
        Finish(dl);
        Assert.Equal(-1, dl.percent);
        Assert.Contains("stalled", DownLoad.m_strException, StringComparison.Ordinal);
        Assert.Equal(Million[..100_000], File.ReadAllBytes(target));
    }

    [Fact]
    public void Time_spent_paused_does_not_count_as_a_stall()
    {
        var clock = new FakeClock();
        server.StallAfter = 100_000;
        server.WriteDelayMs = 30; // after the pause every read waits for the server
        DownLoad dl = Start(new DownLoad(new SocketsHttpHandler(), clock.Now));
        WaitFor(() => Volatile.Read(ref DownLoad.a) == 100_000, "the first 100,000 bytes never arrived");
        dl.Puase();
        server.ReleaseStall();
        WaitFor(() => dl.parked, "the next chunk never arrived to wait for Continue");

        // Twice the limit passes while the worker is parked. If that time counted as waiting for
        // the server, the transfer would end at -1.
        clock.Advance(2 * DownLoad.DefaultStallTimeoutMs);
        dl.Continue();
        Finish(dl);

        Assert.Equal(100, dl.percent);
        Assert.Equal(Million, File.ReadAllBytes(target));
    }

    /// <summary>
    /// Fractions are cut off, not rounded: 662,144 of 1,000,000 is 66.2 and gives 66. In the last
    /// two cases the quotient is 1.0f in single precision, which would give 100, so the result has
    /// to be held at 99.
    /// </summary>
    [Theory]
    [InlineData(662_144, 1_000_000, 66)] // a resumed 400,000 bytes plus one full buffer
    [InlineData(500_000, 1_000_000, 50)]
    [InlineData(999_999, 1_000_000, 99)]
    [InlineData(99_999_999, 100_000_000, 99)] // rounds to 1.0f in single precision
    [InlineData(1_000_000, 1_000_000, 99)] // 100 only once the body has ended
    public void Percent_is_the_single_precision_integer_part_and_never_100_mid_transfer(long done, long total, int expected)
    {
        Assert.Equal(expected, DownLoad.Percent(done, total));
    }

    [Fact]
    public void A_target_that_cannot_be_opened_ends_the_thread_without_a_report()
    {
        // The parent folder does not exist, so opening the target fails.
        DownLoad.StrFileName = Path.Combine(dir, "missing-folder", "pack.zip");
        DownLoad.StrUrl = server.Url;
        var dl = new DownLoad();
        dl.Init();

        // Called directly on the test's thread, so an exception that escaped would fail the test.
        // No range was requested, which shows that the file is opened before the server is
        // contacted.
        dl.download();

        Assert.Equal(0, dl.percent);
        Assert.Equal("", DownLoad.m_strException);
        Assert.Empty(server.RangeHeaders);
    }

    // A failure outside the transfer's own catches was logged and left the percent where it was, so the screen
    // waited out its 30-second stall rule.
    [Fact]
    public void Whatever_fails_outside_the_transfer_fails_that_transfer_with_its_text()
    {
        // The clock is a delegate that the transfer calls, so throwing from it raises an error
        // that comes from neither the network nor the file.
        DownLoad dl = Start(new DownLoad(new SocketsHttpHandler(), () => throw new InvalidOperationException("the clock broke")));
        Finish(dl);

        Assert.Equal(-1, dl.percent);
        Assert.Contains("the clock broke", DownLoad.m_strException, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_gives_a_failure_text_with_the_word_full()
    {
        IOException full;
        if (File.Exists("/dev/full"))
        {
            // The platform's own error for a write to a full device.
            using var device = new FileStream("/dev/full", FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
            // 4,096 bytes exceed the one-byte buffer, so the write reaches the device at once and
            // fails here, not later when the stream is flushed.
            full = Assert.ThrowsAny<IOException>(() => device.Write(new byte[4096]));
        }
        else
        {
            // This message does not contain the word "full", so FailureText has to recognise the
            // error by its code. unchecked is needed because the constant is larger than
            // int.MaxValue.
            full = new IOException("There is not enough space on the disk.", unchecked((int)0x80070070));
        }

        Assert.Contains("full", DownLoad.FailureText(full), StringComparison.Ordinal);
        // Other I/O errors must not be described as a full disk.
        Assert.DoesNotContain("full", DownLoad.FailureText(new IOException("The response ended prematurely.")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Target and address are static and must be set before the worker starts. Server faults have
    /// to be chosen before this call as well, since the request may go out at once.
    /// </summary>
    private DownLoad Start(DownLoad dl)
    {
        DownLoad.StrFileName = target;
        DownLoad.StrUrl = server.Url;
        dl.Init();
        dl.OneThread();
        return dl;
    }

    /// <summary>
    /// Joining also makes the worker's last writes visible here, so tests can read percent and the
    /// static fields plainly afterwards.
    /// </summary>
    private static void Finish(DownLoad dl) =>
        Assert.True(dl.worker!.Join(Lantern.Engine.Testing.SceneHost.WaitCap), "the transfer thread did not end");

    /// <summary>
    /// Polls every 2 ms up to the shared wait limit, then fails with the given reason, so a broken
    /// transfer cannot hang the test run.
    /// </summary>
    private static void WaitFor(Func<bool> condition, string because)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > Lantern.Engine.Testing.SceneHost.WaitCap) Assert.Fail(because);
            Thread.Sleep(2);
        }
    }

    private static byte[] Pattern(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// A clock that moves only when a test advances it. The test's thread and the transfer's both
    /// use it, hence the Interlocked access.
    /// </summary>
    private sealed class FakeClock
    {
        private long ms = 1_000;
        private long reads;

        /// <summary>How often the clock has been read.</summary>
        public long Reads => Interlocked.Read(ref reads);

        public long Now()
        {
            // Counted before the time is read, so a reading counted after Advance has returned
            // sees the new time.
            Interlocked.Increment(ref reads);
            return Interlocked.Read(ref ms);
        }

        public void Advance(long delta) => Interlocked.Add(ref ms, delta);
    }
}
