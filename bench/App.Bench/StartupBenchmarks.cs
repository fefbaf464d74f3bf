using System.Diagnostics;
using System.Globalization;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.Engine;
using Lantern.Engine.Headless;

namespace Lantern.App.Bench;

/// <summary>
/// The pack-list sync of the loading scene on a start reply of all 306 packs against a seed holding the first
/// pack (target: at most 300 ms): the reply read, VerList read and compared, and the 305 changed rows written,
/// one connection each, as the writer thread does.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20)]
[MedianColumn]
public class PackListMerge
{
    private Workspace work = null!;
    private string reply = "";

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        reply = StartReplies.AllPacks("http://127.0.0.1:8080/");
    }

    [IterationSetup]
    public void FreshSeed()
    {
        string path = work.NewDatabase("sync.db3");
        using (var db = new DateBase(DateBase.UriPrefix + path))
        {
            db.ExecuteQuery("insert into VerList (name, version, address, download, term, MD5, lesson) values ('test1', 1.0, 'http://127.0.0.1:8080/packs/test1.zip', 1, 0, 'm', -1)");
        }
    }

    [Benchmark]
    public int Merge()
    {
        var server = KX_LoadingScript.ReadResourceList(JsonData.Parse(reply));
        var stored = new List<VerInfo>();
        using (var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
        {
            var rows = db.ExecuteQuery("select * from VerList");
            while (rows.Read()) stored.Add(VerInfo.FromRow(rows));
        }
        KX_LoadingScript.alOldVerList = KX_LoadingScript.PendingPacks(server, stored);
        int written = 0;
        while (KX_LoadingScript.RunOnePass()) written++;
        if (written != 305) throw new InvalidOperationException("wrote " + written + " rows");
        return written;
    }

    [GlobalCleanup]
    public void Cleanup() => work.Dispose();
}

/// <summary>Start replies as the content server makes them.</summary>
internal static class StartReplies
{
    /// <summary>A reply naming every pack of the six volumes, version 1.0, under <paramref name="server"/>.</summary>
    public static string AllPacks(string server)
    {
        var sb = new StringBuilder("{\"version\":{\"android\":{\"scene\":\"KX_StartMenu\",\"ver\":2.23,\"is_force\":0,\"app_url\":\"" + server + "update/lantern.apk\"}},\"resource\":[");
        bool first = true;
        foreach (string path in KX_LoadingScript.LeftoverArchivePaths(""))
        {
            string name = path[1..^4];
            int volume = name.StartsWith("test", StringComparison.Ordinal) ? name[^1] - '1' : name[^2] - '0';
            if (!first) sb.Append(',');
            first = false;
            sb.Append("[\"").Append(name).Append("\",1.0,\"").Append(server).Append("packs/").Append(name).Append(".zip\",")
              .Append(volume.ToString(CultureInfo.InvariantCulture)).Append(",\"0123456789abcdef0123456789abcdef\"]");
        }
        return sb.Append("]}").ToString();
    }
}

/// <summary>
/// A scripted run, not a benchmark: the loading scene headless from a fresh data folder (the first start) and
/// then again (a normal start) against a running content server, one frame every 16 ms of real time as in the
/// window, timing every frame. Run: <c>dotnet run -c Release --project bench/App.Bench -- startup SERVER PACKAGE</c>
/// with the server= and packagePath= that tools/serve.sh prints.
/// </summary>
internal static class StartupRun
{
    public static int Run(string server, string package)
    {
        string data = Directory.CreateTempSubdirectory("lantern-startup-").FullName;
        try
        {
            Settings.Set("server", server);
            Settings.Set("dataPath", data);
            Settings.Set("packagePath", package);
            KX_WordSources.strAddr = server.EndsWith('/') ? server : server + "/";
            KX_WordSources.strUpdataVer = KX_WordSources.strAddr + "app/start.php?type=getTeacherStart&rtype=m&role=teacher&mac=";
            KX_WordSources.strUpdataForServer = KX_WordSources.strAddr + "app/data.php?type=t&d=";
            // The upload thread would outlive the run; it is not what is measured.
            KX_LoadingScript.StartUploadThread = static _ => { };
            ComponentTypes.Register(typeof(KX_LoadingScript).Assembly);
            string assets = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory) ?? throw new InvalidOperationException("no assets folder");
            Lantern.Engine.Debug.ToConsole = false;
            foreach (string kind in (string[])["first start", "normal start", "normal start"])
            {
                var scenes = AssetsFolder.Use(assets);
                var host = new HeadlessHost(scenes, 16);
                var times = new List<(double Ms, int State)>();
                var watch = Stopwatch.StartNew();
                host.Runtime.LoadSceneNow("KX_Loading");
                var loading = EngineObject.FindObjectOfType<KX_LoadingScript>()!;
                double load = watch.Elapsed.TotalMilliseconds;
                while (Scene.Current?.name == "KX_Loading" && times.Count < 2000)
                {
                    long before = Stopwatch.GetTimestamp();
                    int state = loading.nCase;
                    host.Step();
                    times.Add((Stopwatch.GetElapsedTime(before).TotalMilliseconds, state));
                    Thread.Sleep(16);
                }
                double total = watch.Elapsed.TotalMilliseconds;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind}: layout {load:F1} ms, {times.Count} frames to the jump in {total:F0} ms, frames over 50 ms: {times.Count(t => t.Ms > 50)}"));
                // Per state the frame began in: 0 seed write, -14 first-pack copy, 1 extraction running, 2 request in flight, 3 writer thread running.
                foreach (var group in times.Skip(1).GroupBy(t => t.State))
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"  state {group.Key,3}: {group.Count(),4} frames, max {group.Max(t => t.Ms):F2} ms, median {Median(group.Select(t => t.Ms)):F3} ms"));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  first frame (Start): {times[0].Ms:F1} ms"));
                host.Runtime.Shutdown();
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            }
            return 0;
        }
        finally
        {
            Workspace.DeleteFolder(data);
        }
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted[sorted.Count / 2];
    }
}
