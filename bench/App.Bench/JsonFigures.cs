using System.Diagnostics;
using System.Globalization;
using System.Net;
using BenchmarkDotNet.Attributes;
using Lantern.App.Tests;
using Lantern.ContentServer;
using Microsoft.AspNetCore.Builder;

namespace Lantern.App.Bench;

/// <summary>Texts of the JSON figures: one object of n keys, as a hostile paper, exercise file or record holds them.</summary>
internal static class WideJson
{
    public static string Object(int keys) =>
        "{" + string.Join(',', Enumerable.Range(0, keys).Select(i => "\"key" + i.ToString(CultureInfo.InvariantCulture) + "\":" + i.ToString(CultureInfo.InvariantCulture))) + "}";
}

/// <summary>Reading one object of 1,000, 10,000 and 100,000 keys (target: linear, 60,000 keys in at most 100 ms).</summary>
[MedianColumn]
[MemoryDiagnoser]
public class JsonReaderKeys
{
    private string text = "";

    [Params(1_000, 10_000, 100_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup() => text = WideJson.Object(Keys);

    [Benchmark]
    public JsonData Parse() => JsonData.Parse(text);
}

/// <summary>
/// Plain timed runs of the JSON figures (not BenchmarkDotNet jobs, so that they also run on a build whose reader
/// takes seconds): the reader on objects of n keys, wall time and the thread's own time; and the content server's
/// answer to normal batches while 20 clients send batches that each carry a record of 15,000 keys.
/// </summary>
internal static class JsonFigures
{
    public static void RunKeys(int[] sizes)
    {
        Console.WriteLine("load average before: " + BenchFigures.Load());
        JsonData.Parse(WideJson.Object(1_000));
        foreach (int keys in sizes)
        {
            string text = WideJson.Object(keys);
            var wall = new List<double>();
            var cpu = new List<double>();
            // Five runs, or one when a run takes over ten seconds.
            for (int run = 0; run < 5; run++)
            {
                var t = Stopwatch.StartNew();
                var c = ThreadCpu.Now();
                var parsed = JsonData.Parse(text);
                cpu.Add((ThreadCpu.Now() - c).TotalMilliseconds);
                wall.Add(t.Elapsed.TotalMilliseconds);
                if (parsed.Count != keys) throw new InvalidOperationException("read " + parsed.Count + " keys");
                if (wall[^1] > 10_000) break;
            }
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:N0} keys ({1:0.00} MB): wall {2}; thread time {3}",
                keys, text.Length / 1e6, BenchFigures.Runs(wall), BenchFigures.Runs(cpu)));
        }
        Console.WriteLine("load average after: " + BenchFigures.Load());
    }

    public static async Task RunFlood(int clients = 20, int normalBatches = 40)
    {
        Lantern.Engine.Debug.ToConsole = false;
        string folder = Directory.CreateTempSubdirectory("lantern-flood-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "course"));
            var app = ContentServerHost.Create(new ContentServerOptions { Port = 0, ContentFolder = Path.Combine(folder, "course"), DatabasePath = Path.Combine(folder, "records.db3") });
            await app.StartAsync();
            string upload = ContentServerHost.Bound(app) + "app/data.php?type=t&d=";
            // Four hex digits a key keep the batch within the server's 256 KB request line.
            string wide = "{" + string.Join(',', Enumerable.Range(0, 15_000).Select(i => "\"" + i.ToString("x4", CultureInfo.InvariantCulture) + "\":0")) + "}";
            string hostile = upload + Uri.EscapeDataString(UpdataForServer.BuildBatch([wide]));
            Console.WriteLine("load average before: " + BenchFigures.Load());
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(120) };
            var answers = new System.Collections.Concurrent.ConcurrentDictionary<HttpStatusCode, int>();
            var hostileTimes = new System.Collections.Concurrent.ConcurrentBag<double>();
            using var stop = new CancellationTokenSource();
            var flood = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var t = Stopwatch.StartNew();
                    try
                    {
                        using var reply = await http.GetAsync(hostile, stop.Token);
                        answers.AddOrUpdate(reply.StatusCode, 1, (_, n) => n + 1);
                        hostileTimes.Add(t.Elapsed.TotalMilliseconds);
                    }
                    catch (OperationCanceledException) { }
                }
            })).ToArray();
            await Task.Delay(2_000);
            var waits = new List<double>();
            for (int i = 0; i < normalBatches; i++)
            {
                string record = "{\"type\":\"loading\",\"isFirst\":0,\"startTime\":\"" + (1_700_000_000 + i) + "\",\"UID\":\"bench\",\"SID\":0,\"IP\":\"\"}";
                string url = upload + Uri.EscapeDataString(UpdataForServer.BuildBatch(Enumerable.Repeat(record, 1).ToList()));
                var t = Stopwatch.StartNew();
                string reply = await http.GetStringAsync(new Uri(url));
                waits.Add(t.Elapsed.TotalMilliseconds);
                if (!reply.StartsWith('0')) throw new InvalidOperationException("a normal batch was answered " + reply);
            }
            stop.Cancel();
            await Task.WhenAll(flood).WaitAsync(TimeSpan.FromSeconds(150));
            Console.WriteLine("normal batch of one record while " + clients + " clients send 15,000-key records, ms: " + BenchFigures.Spread(waits, "batches"));
            Console.WriteLine("the 15,000-key batches, ms: " + BenchFigures.Spread(hostileTimes.ToList(), "batches") + "; answers: "
                + string.Join(", ", answers.OrderBy(a => a.Key).Select(a => (int)a.Key + " x " + a.Value)));
            Console.WriteLine("load average after: " + BenchFigures.Load());
            await app.StopAsync();
            await app.DisposeAsync();
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(folder, recursive: true);
        }
    }
}
