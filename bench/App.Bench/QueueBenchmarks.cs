using System.Net.Http.Headers;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.App.Tests.Services;

namespace Lantern.App.Bench;

/// <summary>Records as the screens queue them.</summary>
internal static class Records
{
    public static string Usage(int i) =>
        "{\"type\":\"exampleinfo\",\"mid\":\"" + i + "\",\"ScrorTime\":\"3\",\"type0\":\"听力\u9898\",\"selAnswerId\":\"A\",\"CW\":1,\"beginTime\":\"1700000000\",\"endTime\":\"1700000003\",\"isComplete\":1,\"UID\":\"3f2a9c\",\"IP\":\"\",\"sid\":0}";
}

/// <summary>Queueing one record (target: 0.5 ms at the median).</summary>
[MedianColumn]
public class QueueRecord
{
    private Workspace work = null!;
    private UpdataForServer queue = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        work.NewDatabase("queue.db3");
        queue = new UpdataForServer();
    }

    [Benchmark]
    public void AddNewJsonData() => queue.AddNewJsonData(Records.Usage(n++));

    [GlobalCleanup]
    public void Cleanup() => work.Dispose();
}

/// <summary>
/// One upload pass of 21 records against a local server that acknowledges at once, beside the bare request
/// of such a batch to the same server (target: the pass at most 20 ms more than the request).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 5, iterationCount: 40)]
[MedianColumn]
public class UploadPass
{
    private Workspace work = null!;
    private TestHttpServer server = null!;
    private UpdataForServer queue = null!;
    private string batchUrl = "";
    private readonly HttpClient client = UpdataForServer.SetWebRequest();

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        work.NewDatabase("queue.db3");
        server = new TestHttpServer();
        KX_WordSources.strUpdataForServer = server.BaseUrl + "app/data.php?type=t&d=";
        queue = new UpdataForServer();
        var texts = Enumerable.Range(0, UpdataForServer.BatchSize).Select(Records.Usage).ToList();
        batchUrl = KX_WordSources.strUpdataForServer + Uri.EscapeDataString(UpdataForServer.BuildBatch(texts));
    }

    [IterationSetup(Target = nameof(RunOnePass))]
    public void Queue21()
    {
        for (int i = 0; i < UpdataForServer.BatchSize; i++) queue.AddNewJsonData(Records.Usage(i));
    }

    // Gives the request the same one-call iterations as the pass, so the two are measured alike.
    [IterationSetup(Target = nameof(Request))]
    public void NothingToQueue()
    {
    }

    [Benchmark(Baseline = true)]
    public string Request()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, batchUrl);
        request.Content = new ByteArrayContent([]);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = client.Send(request);
        return response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
    }

    [Benchmark]
    public void RunOnePass() => queue.RunOnePass();

    [IterationCleanup(Target = nameof(RunOnePass))]
    public void Check()
    {
        using (var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
        {
            var r = db.ExecuteQuery("select count(*) from UpdataList");
            r.Read();
            if (r.GetInt64(0) != 0) throw new InvalidOperationException("the pass left " + r.GetInt64(0) + " rows");
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        work.Dispose();
    }
}
