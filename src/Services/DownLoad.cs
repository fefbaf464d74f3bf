using System.Net;
using System.Net.Http.Headers;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Fetches one file over HTTP into a local path on a background thread, resuming a partly written file with a
/// byte range. The caller polls <see cref="percent"/> (0..100, -1 after a failure) and
/// <see cref="m_strException"/> once per frame, pauses with <see cref="Puase"/>, continues with
/// <see cref="Continue"/> and stops by clearing <see cref="m_bRun"/>. The target path, the address and the
/// byte count are class-wide, so one transfer runs at a time. The callers own the 30-second stall rule: a
/// transfer is stalled when <see cref="lReceived"/> has not changed for that long on <see cref="StallClock"/>,
/// whatever its percent does, so a slow transfer or one without a length is never taken for a stalled one.
/// A failed transfer keeps its partial file for the next attempt to resume, unless the server refused the
/// range it asked for; the callers' MD5 check guards the whole file.
/// </summary>
public sealed class DownLoad
{
    /// <summary>Target file path; set by the caller before <see cref="OneThread"/>.</summary>
    public static volatile string StrFileName = "";

    /// <summary>Address of the file; set by the caller before <see cref="OneThread"/>.</summary>
    public static volatile string StrUrl = "";

    /// <summary>Bytes of the target file written so far, the resumed part included. Written by the transfer thread only.</summary>
    public static long a;

    /// <summary>The empty text, or the full text of the last transfer's error; published before <see cref="percent"/> becomes -1. Contains "full" when the storage is full.</summary>
    public static volatile string m_strException = "";

    /// <summary>Progress 0..100, or -1 after a failure; 100 on a new object until <see cref="Init"/>.</summary>
    public volatile int percent = 100;

    /// <summary>True while the transfer may go on; the caller clears it to stop the transfer.</summary>
    public volatile bool m_bRun = true;

    /// <summary>The length the target file had when the transfer started.</summary>
    public long lStartPos;

    /// <summary>Body bytes this object has received since <see cref="Init"/>; any change is progress for the callers' stall watch.</summary>
    public long lReceived => Volatile.Read(ref received);

    private long received;

    /// <summary>
    /// The clock (seconds) the callers' stall watches and their waits for a stopped transfer read: the frame
    /// clock, unless a test gives its own so that a stall is a matter of its clock rather than of the machine's speed.
    /// </summary>
    public static Func<double> StallClock = static () => Time.timeAsDouble;

    /// <summary>Size of the one read buffer of a transfer.</summary>
    internal const int BufferSize = 262_144;

    /// <summary>
    /// Time without a byte (paused time not counted) after which the transfer fails on its own. An HTTP body
    /// read has no time-out once the headers are in; this is longer than the callers' 30-second stall rule so
    /// that their stop-and-resume wins and this only ends transfers nobody watches any more.
    /// </summary>
    internal const long DefaultStallTimeoutMs = 60_000;

    // How often a waiting transfer looks at m_bRun and the stall clock.
    private const int WatchPollMs = 20;

    private static readonly Lazy<HttpClient> SharedHttp = new(CreateHttp);

    private readonly object locker = new();
    private int jubge = 1; // 1 running, 0 paused; only under locker
    private readonly HttpClient http;
    private readonly Func<long> clockMs;
    private readonly long stallTimeoutMs;

    /// <summary>The thread of the last <see cref="OneThread"/>, for tests that wait for its end.</summary>
    internal Thread? worker;

    /// <summary>Whether the thread of the last <see cref="OneThread"/> still runs (a flow waits for it before it takes over the archive).</summary>
    public bool IsWorking => worker is { IsAlive: true };

    /// <summary>True while the transfer holds a chunk it has read and waits for <see cref="Continue"/> (tests wait for the pause to take hold).</summary>
    internal volatile bool parked;

    /// <summary>A transfer object holding percent 100, running, with its own lock.</summary>
    public DownLoad() : this(SharedHttp.Value, static () => Environment.TickCount64, DefaultStallTimeoutMs) { }

    /// <summary>A transfer object over <paramref name="handler"/>, timed by <paramref name="clockMs"/> (milliseconds, any origin).</summary>
    internal DownLoad(HttpMessageHandler handler, Func<long> clockMs, long stallTimeoutMs = DefaultStallTimeoutMs)
        : this(new HttpClient(handler, disposeHandler: false) { Timeout = Timeout.InfiniteTimeSpan }, clockMs, stallTimeoutMs) { }

    private DownLoad(HttpClient http, Func<long> clockMs, long stallTimeoutMs)
    {
        this.http = http;
        this.clockMs = clockMs;
        this.stallTimeoutMs = stallTimeoutMs;
    }

    /// <summary>Resets the byte count and the percent to 0, running and not paused. Call before every start.</summary>
    public void Init()
    {
        Volatile.Write(ref a, 0);
        Volatile.Write(ref received, 0);
        percent = 0;
        lock (locker) jubge = 1;
        m_bRun = true;
    }

    /// <summary>Starts the transfer of <see cref="StrUrl"/> into <see cref="StrFileName"/> on a new background thread and returns at once.</summary>
    public void OneThread()
    {
        var thread = new Thread(RunThread) { Name = "DownLoad", IsBackground = true };
        worker = thread;
        thread.Start();
    }

    /// <summary>Pauses the transfer after the chunk in hand.</summary>
    public void Puase()
    {
        lock (locker) jubge = 0;
    }

    /// <summary>Resumes a paused transfer.</summary>
    public void Continue()
    {
        lock (locker)
        {
            jubge = 1;
            Monitor.PulseAll(locker);
        }
    }

    private void RunThread()
    {
        try
        {
            download();
        }
        catch (Exception e)
        {
            // What the transfer's own catches do not see fails this transfer as theirs do, instead of leaving its
            // percent where it was for the callers' stall rule to find 30 seconds later.
            Debug.LogError("download() thread = " + e);
            if (!m_bRun) return;
            m_strException = FailureText(e);
            percent = -1;
        }
    }

    /// <summary>The transfer itself, run on the calling thread; <see cref="OneThread"/> runs it on its own.</summary>
    internal void download()
    {
        // Read once: the caller may set the class-wide values for the next transfer while this one winds down.
        string path = StrFileName;
        string url = StrUrl;
        m_strException = "";

        FileStream file;
        try
        {
            // Shared so that the caller can delete the file, and a restarted transfer open it, while a stopped
            // one is still closing.
            file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, 1);
            lStartPos = file.Length;
            file.Seek(0, SeekOrigin.End);
        }
        catch (Exception e)
        {
            // No report: percent stays as Init left it and the caller's stall rule ends the attempt.
            Debug.LogError("download() cannot open " + path + " = " + e);
            return;
        }

        HttpResponseMessage? response = null;
        using var cancel = new CancellationTokenSource();
        var watch = new Watch(this, cancel);
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            request.Headers.Range = new RangeHeaderValue(lStartPos, null);
            response = watch.Wait(http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel.Token));
            watch.Progressed();

            long start = VerifiedStart(response, lStartPos);
            if (start != lStartPos)
            {
                Debug.Log("download() the server sent the whole file; restarting " + path + " from 0");
                file.SetLength(0);
            }
            long total = ExpectedTotal(response, start);
            Stream body = watch.Wait(response.Content.ReadAsStreamAsync(cancel.Token));

            long done = start;
            Volatile.Write(ref a, done);
            byte[] buffer = new byte[BufferSize];
            bool ended = false;
            while (true)
            {
                ValueTask<int> read = body.ReadAsync(buffer, cancel.Token);
                int n = read.IsCompletedSuccessfully ? read.Result : watch.Wait(read.AsTask());
                if (n <= 0)
                {
                    ended = true;
                    break;
                }
                if (!m_bRun || !WaitWhilePaused()) break;
                watch.Progressed();

                file.Write(buffer, 0, n);
                done += n;
                Volatile.Write(ref a, done);
                Interlocked.Add(ref received, n);
                if (total > 0) percent = Percent(done, total);
            }

            file.Dispose();
            response.Dispose();
            // Without a length the end of the body is the only sign of completeness.
            if (total >= 0 ? done == total : ended) percent = 100;
        }
        catch (Exception e) when (!m_bRun)
        {
            // Stopped while a request or a read was under way: a stop keeps the partial file and reports nothing.
            file.Dispose();
            response?.Dispose();
            Debug.Log("download() stopped: " + e.GetType().Name);
        }
        catch (Exception e)
        {
            file.Dispose();
            response?.Dispose();
            // What arrived is kept for the next attempt to resume; a refused range would only be refused again.
            if (e is RangeRefusedException)
            {
                try
                {
                    if (File.Exists(path)) File.Delete(path);
                }
                catch (Exception d)
                {
                    Debug.LogError("download() cannot delete " + path + " = " + d);
                }
            }
            Debug.LogError("download() Exception = " + e);
            m_strException = FailureText(e);
            percent = -1;
        }
    }

    /// <summary>Waits while paused; false when the transfer was stopped meanwhile.</summary>
    private bool WaitWhilePaused()
    {
        lock (locker)
        {
            // m_bRun is a plain field with no signal, so the wait wakes up to look at it.
            while (jubge == 0 && m_bRun)
            {
                parked = true;
                Monitor.Wait(locker, WatchPollMs);
            }
            parked = false;
        }
        return m_bRun;
    }

    /// <summary>
    /// Where the body starts in the file: the file's length for a partial response that continues it, 0 for a
    /// whole-file response. Any other answer raises, so no body is appended at the wrong place.
    /// </summary>
    internal static long VerifiedStart(HttpResponseMessage response, long fileLength)
    {
        if (response.StatusCode == HttpStatusCode.OK) return 0;
        if (response.StatusCode == HttpStatusCode.PartialContent)
        {
            ContentRangeHeaderValue? range = response.Content.Headers.ContentRange;
            if (range is { HasRange: true } && range.From == fileLength && string.Equals(range.Unit, "bytes", StringComparison.OrdinalIgnoreCase))
                return fileLength;
            throw new RangeRefusedException("Partial response \"" + range + "\" does not continue the file at byte " + fileLength + ".", response.StatusCode);
        }
        if (response.StatusCode == HttpStatusCode.RequestedRangeNotSatisfiable)
            throw new RangeRefusedException("Response status code does not indicate success: 416 (" + response.ReasonPhrase + ").", response.StatusCode);
        throw new HttpRequestException("Response status code does not indicate success: " + (int)response.StatusCode + " (" + response.ReasonPhrase + ").", null, response.StatusCode);
    }

    /// <summary>The server did not answer the asked range with it: the partial file is of no use for the next attempt.</summary>
    private sealed class RangeRefusedException(string message, HttpStatusCode status) : HttpRequestException(message, null, status);

    /// <summary>The file's expected length, or -1 when the response does not tell it.</summary>
    private static long ExpectedTotal(HttpResponseMessage response, long start)
    {
        HttpContentHeaders headers = response.Content.Headers;
        if (headers.ContentLength is long length) return start + length;
        if (response.StatusCode == HttpStatusCode.PartialContent && headers.ContentRange?.Length is long whole) return whole;
        return -1;
    }

    /// <summary>The integer part of done / total x 100 in single precision, held below 100 until the end.</summary>
    internal static int Percent(long done, long total)
    {
        int p = (int)((float)done / total * 100f);
        // Single precision can round a few missing bytes of a large file up to 100.
        return Math.Min(p, 99);
    }

    /// <summary>The failure text; it says "full" for a full disk, which the callers look for.</summary>
    internal static string FailureText(Exception e)
    {
        return IsDiskFull(e) ? "Disk full: " + e : e.ToString();
    }

    private static bool IsDiskFull(Exception e)
    {
        const int ENOSPC = 28;
        const int ERROR_HANDLE_DISK_FULL = unchecked((int)0x80070027);
        const int ERROR_DISK_FULL = unchecked((int)0x80070070);
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is IOException && (x.HResult is ENOSPC or ERROR_HANDLE_DISK_FULL or ERROR_DISK_FULL)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the downloaded file at <paramref name="path"/> may be extracted: true when the server lists no
    /// checksum for it (<paramref name="md5"/> empty or not 32 hexadecimal digits), else whether the file's MD5
    /// equals it (letter case ignored). A mismatch, or a missing file, counts as a failed download. Call it
    /// once <see cref="percent"/> is 100, before the extraction; any thread.
    /// </summary>
    public static bool MatchesListedMD5(string path, string? md5)
    {
        string listed = (md5 ?? "").Trim();
        if (!IsMD5Text(listed)) return true;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return string.Equals(Convert.ToHexString(System.Security.Cryptography.MD5.HashData(file)), listed, StringComparison.OrdinalIgnoreCase);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("MatchesListedMD5 " + path + " = " + e.Message);
            return false;
        }
    }

    /// <summary>Whether <paramref name="md5"/> is an MD5 as a listing gives it: 32 hexadecimal digits, blanks around them ignored.</summary>
    public static bool IsMD5Text(string? md5)
    {
        string listed = (md5 ?? "").Trim();
        return listed.Length == 32 && listed.All(char.IsAsciiHexDigit);
    }

    private static HttpClient CreateHttp()
    {
        // No automatic decompression: a byte range must count bytes of the file itself. No client time-out:
        // the transfer's own watch covers connecting, the headers and every read.
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        };
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Waits for the request and each read while watching <see cref="m_bRun"/> and the time since the last
    /// progress; cancels the operation on a stop or a stall, so a dead connection never holds the thread.
    /// </summary>
    private sealed class Watch(DownLoad owner, CancellationTokenSource cancel)
    {
        private long lastProgressMs = owner.clockMs();

        public void Progressed() => lastProgressMs = owner.clockMs();

        public T Wait<T>(Task<T> task)
        {
            while (!Completed(task))
            {
                if (!owner.m_bRun) Abandon(task, new OperationCanceledException("download() stopped"));
                if (owner.clockMs() - lastProgressMs > owner.stallTimeoutMs)
                    Abandon(task, new TimeoutException("download() stalled: no data for " + owner.stallTimeoutMs / 1000 + " s"));
            }
            return TaskResult.Of(task);
        }

        private static bool Completed(Task task)
        {
            try
            {
                return task.Wait(WatchPollMs);
            }
            catch (AggregateException)
            {
                return true; // faulted or cancelled: TaskResult.Of raises the error itself
            }
        }

        private void Abandon(Task task, Exception reason)
        {
            cancel.Cancel();
            // Whatever the cancelled operation ends with is of no interest any more.
            task.ContinueWith(static t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
            throw reason;
        }
    }
}
