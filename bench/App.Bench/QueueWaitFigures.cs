using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.IO.Compression;
using Lantern.App.Tests.Services;
using Debug = Lantern.Engine.Debug;

namespace Lantern.App.Bench;

/// <summary>
/// What queueing a record costs the main thread while background work holds the database: the time of each
/// <c>AddNewJsonData</c> call, one call every 2 ms, during the extraction with recording of a 5,000-file pack and
/// during upload passes over a queue of 100,000 rows (target: p99 at most 1 ms; the call hands the record to the
/// writer thread after writing it to the journal beside the database, and every record must be stored by the end);
/// the time from a hand-over to its record stored; and the time of one upload pass
/// with 10 and with 100,000 queued rows (target: the second at most twice the first). A plain timed run, not a
/// BenchmarkDotNet job: the figures are percentiles of calls made while another thread works.
/// </summary>
internal static class QueueWaitFigures
{
    private const int CallEveryMs = 2;
    private const int LongQueue = 100_000;

    public static void Run()
    {
        Debug.ToConsole = false;
        using var work = new Workspace();
        using var server = new TestHttpServer();
        KX_WordSources.strUpdataForServer = server.BaseUrl + "app/data.php?type=t&d=";
        // The passes first, alone in the process: a round of each size to warm up (its times are dropped, or the
        // size measured first would carry the start-up's compiling), then each size twice in turn.
        var shortPass = new List<double>();
        var fullPass = new List<double>();
        var longPass = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            var s = PassTimes(work, 10);
            var f = PassTimes(work, UpdataForServer.BatchSize);
            var l = PassTimes(work, LongQueue);
            if (round == 0) continue;
            shortPass.AddRange(s);
            fullPass.AddRange(f);
            longPass.AddRange(l);
        }
        Console.WriteLine("upload pass with 10 queued rows, ms: " + BenchFigures.Spread(shortPass, "calls"));
        Console.WriteLine("upload pass with 21 queued rows (a full batch, as below), ms: " + BenchFigures.Spread(fullPass, "calls"));
        Console.WriteLine("upload pass with " + LongQueue.ToString("N0", CultureInfo.InvariantCulture) + " queued rows, ms: " + BenchFigures.Spread(longPass, "calls"));
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "ratio of the medians: {0:0.00}", Median(longPass) / Median(shortPass)));

        // The same calls with nothing else running in the process: what the machine's load alone costs them.
        var alone = new List<double>();
        work.NewDatabase("alone.db3");
        var quiet = Stopwatch.StartNew();
        Calls(() => quiet.Elapsed < TimeSpan.FromSeconds(2), alone);
        Console.WriteLine("AddNewJsonData with no other work, ms: " + BenchFigures.Spread(alone, "calls"));
        Console.WriteLine("  " + Slow.Tell());
        var duringExtraction = new List<double>();
        string zip = MakeSmallPack(work);
        for (int run = 0; run < 3; run++) DuringExtraction(work, zip, duringExtraction);
        Console.WriteLine("AddNewJsonData during a 5,000-file extraction, ms: " + BenchFigures.Spread(duringExtraction, "calls") + ", every record stored");
        Console.WriteLine("  " + Slow.Tell());

        var duringUpload = new List<double>();
        DuringUploadPasses(work, duringUpload);
        Console.WriteLine("AddNewJsonData during upload passes over " + LongQueue.ToString("N0", CultureInfo.InvariantCulture) + " rows, ms: " + BenchFigures.Spread(duringUpload, "calls") + ", every record stored");
        Console.WriteLine("  " + Slow.Tell());

        var stored = new List<double>();
        HandOverToStored(work, stored);
        Console.WriteLine("AddNewJsonData returned to the record stored, ms: " + BenchFigures.Spread(stored, "records"));

    }

    private static string MakeSmallPack(Workspace work)
    {
        string zip = work.PathOf("lesson11.zip");
        using var archive = ZipFile.Open(zip, ZipArchiveMode.Create);
        for (int folder = 0; folder < 50; folder++)
        {
            string dir = "lesson" + folder.ToString("00", CultureInfo.InvariantCulture) + "/";
            archive.CreateEntry(dir);
            for (int i = 0; i < 100; i++)
            {
                using var stream = archive.CreateEntry(dir + "item" + i + ".json").Open();
                stream.Write(System.Text.Encoding.UTF8.GetBytes("{\"id\":" + i + ",\"text\":\"" + new string('x', 300) + "\"}"));
            }
        }
        return zip;
    }

    /// <summary>Calls AddNewJsonData while the pack is extracted on another thread.</summary>
    private static void DuringExtraction(Workspace work, string zip, List<double> times)
    {
        Workspace.DeleteFolder(work.PathOf("data"));
        work.NewDatabase("extract.db3");
        UnZipFloClass.m_strTargetFile = zip;
        UnZipFloClass.m_fileDir = work.PathOf("data");
        UnZipFloClass.m_strFileName = "lesson11";
        UnZipFloClass.m_nTermIdx = 1;
        var extraction = new Thread(UnZipFloClass.UnZip1) { IsBackground = true };
        extraction.Start();
        int calls = Calls(() => extraction.IsAlive, times);
        if (UnZipFloClass.m_strException.Length > 0) throw new InvalidOperationException(UnZipFloClass.m_strException);
        if (Count() != calls) throw new InvalidOperationException(calls + " records queued, " + Count() + " stored");
    }

    /// <summary>Calls AddNewJsonData while another thread runs 600 upload passes over a queue of 100,000 rows.</summary>
    private static void DuringUploadPasses(Workspace work, List<double> times)
    {
        work.NewDatabase("upload.db3");
        Fill(LongQueue);
        var queue = new UpdataForServer();
        var passes = new Thread(() =>
        {
            for (int i = 0; i < 600; i++) queue.RunOnePass();
        }) { IsBackground = true };
        passes.Start();
        Calls(() => passes.IsAlive, times);
    }

    /// <summary>
    /// From the return of a hand-over to the record stored (the writer's commit done and the record out of the line),
    /// one record at a time, 300 of them, each after a pause of 0 to 99 ms so that they fall anywhere in the idle
    /// writer's 50 ms look-out.
    /// </summary>
    private static void HandOverToStored(Workspace work, List<double> times)
    {
        work.NewDatabase("stored.db3");
        var queue = new UpdataForServer();
        var random = new Random(38);
        var clock = new Stopwatch();
        for (int i = 0; i < 300; i++)
        {
            Thread.Sleep(random.Next(100));
            queue.AddNewJsonData(Records.Usage(i));
            clock.Restart();
            while (DateBaseWrites.WaitingCount > 0)
            {
                if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new InvalidOperationException("a record was not stored within 30 s");
                Thread.Sleep(0);
            }
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        if (Count() != 300) throw new InvalidOperationException("300 records queued, " + Count() + " stored");
    }

    /// <summary>Queues a record every 2 ms while <paramref name="running"/> holds, timing each call; then waits until all are stored. The number of calls.</summary>
    private static int Calls(Func<bool> running, List<double> times)
    {
        var queue = new UpdataForServer();
        int n = 0;
        var clock = new Stopwatch();
        while (running())
        {
            var before = Slow.Now();
            clock.Restart();
            queue.AddNewJsonData(Records.Usage(n++));
            double ms = clock.Elapsed.TotalMilliseconds;
            times.Add(ms);
            if (ms > Slow.OverMs) Slow.Add(ms, before, Slow.Now());
            Thread.Sleep(CallEveryMs);
        }
        if (!DateBaseWrites.Flush(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("queued records were not stored");
        return n;
    }

    /// <summary>Pause before each timed pass, as the upload thread pauses between passes (for longer).</summary>
    private const int PauseMs = 20;

    /// <summary>
    /// The time of 40 upload passes, each over a queue topped up to <paramref name="rows"/> rows beforehand and
    /// after the same pause: without it the pass right after a quick top-up of a short queue finds the server's
    /// thread still awake and its request answered sooner than after a long one's, which is no cost of the pass.
    /// </summary>
    private static List<double> PassTimes(Workspace work, int rows)
    {
        work.NewDatabase("pass" + rows + "-" + Guid.NewGuid().ToString("N") + ".db3");
        Fill(rows);
        var queue = new UpdataForServer();
        var times = new List<double>();
        for (int i = 0; i < 45; i++)
        {
            Thread.Sleep(PauseMs);
            var clock = Stopwatch.StartNew();
            queue.RunOnePass();
            if (i >= 5) times.Add(clock.Elapsed.TotalMilliseconds);
            Fill(rows - Count());
        }
        return times;
    }

    private static void Fill(int rows)
    {
        using (var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
        {
            db.InTransaction(() =>
            {
                for (int i = 0; i < rows; i++) db.ExecuteQuery("insert into UpdataList (JsonData) values (?)", Records.Usage(i));
            });
            // A queue of 100,000 rows built over months sits in the file, not in a 30 MB log that the first
            // measured commits would have to copy back.
            if (rows > 1_000) db.ExecuteQuery("PRAGMA wal_checkpoint(TRUNCATE)").Read();
        }
    }

    private static int Count()
    {
        using (var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
        {
            var r = db.ExecuteQuery("select count(*) from UpdataList");
            r.Read();
            return (int)r.GetInt64(0);
        }
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

    /// <summary>
    /// What the calls over 1 ms did meanwhile, from the calling thread's own counts (getrusage): switched out by the
    /// scheduler only (another thread had its core), waited (a lock or the disk: the thread gave up its core), or
    /// neither (the time went in the call itself, the kernel's included); with the process's contended locks.
    /// </summary>
    private static class Slow
    {
        public const double OverMs = 1.0;

        private static readonly List<(double Ms, Usage Before, Usage After)> calls = [];

        public readonly record struct Usage(double CpuMs, long Waits, long Preempted, long Contended, double GcPauseMs);

        public static Usage Now()
        {
            double pause = GC.GetTotalPauseDuration().TotalMilliseconds;
            if (!OperatingSystem.IsLinux() || GetRUsage(1, out var u) != 0) return new Usage(0, 0, 0, Monitor.LockContentionCount, pause);
            return new Usage((u.UserSec + u.SysSec) * 1e3 + (u.UserUsec + u.SysUsec) / 1e3, u.Voluntary, u.Involuntary, Monitor.LockContentionCount, pause);
        }

        public static void Add(double ms, Usage before, Usage after) => calls.Add((ms, before, after));

        /// <summary>The calls over 1 ms since the last time told, split by what they did; then forgets them.</summary>
        public static string Tell()
        {
            int waited = 0, preempted = 0, neither = 0, contended = 0, collected = 0;
            var cpu = new List<double>();
            foreach (var (_, b, a) in calls)
            {
                if (a.Waits > b.Waits) waited++;
                else if (a.Preempted > b.Preempted) preempted++;
                else neither++;
                if (a.Contended > b.Contended) contended++;
                if (a.GcPauseMs > b.GcPauseMs) collected++;
                cpu.Add(a.CpuMs - b.CpuMs);
            }
            string told = calls.Count + " calls over " + OverMs.ToString(CultureInfo.InvariantCulture) + " ms: " + waited + " waited (a lock or the disk), "
                + preempted + " only switched out by the scheduler, " + neither + " neither; " + contended + " met a contended lock in the process, " + collected + " a collection's pause"
                + (cpu.Count > 0 ? string.Format(CultureInfo.InvariantCulture, "; their own CPU time median {0:0.000} ms, longest {1:0.000} ms; longest calls {2}", Median(cpu), cpu.Max(),
                    string.Join(", ", calls.OrderByDescending(c => c.Ms).Take(3).Select(c => string.Format(CultureInfo.InvariantCulture, "{0:0.00} ms ({1} waits, {2} switches, cpu {3:0.000} ms, collection pause {4:0.00} ms, {5} contended locks)", c.Ms, c.After.Waits - c.Before.Waits, c.After.Preempted - c.Before.Preempted, c.After.CpuMs - c.Before.CpuMs, c.After.GcPauseMs - c.Before.GcPauseMs, c.After.Contended - c.Before.Contended)))) : "");
            calls.Clear();
            return told;
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct RUsage
        {
            public long UserSec, UserUsec, SysSec, SysUsec;
            public long MaxRss, IxRss, IdRss, IsRss, MinFlt, MajFlt, NSwap, InBlock, OuBlock, MsgSnd, MsgRcv, NSignals;
            public long Voluntary, Involuntary;
        }

        [DllImport("libc", EntryPoint = "getrusage", SetLastError = true)]
        private static extern int GetRUsage(int who, out RUsage usage);
    }
}
