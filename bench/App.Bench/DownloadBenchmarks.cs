/*
 * Compares DownLoad with a curl process, both fetching from one local server kept for all
 * iterations. The fresh and resume categories each have their own curl baseline and iteration
 * setup, which deletes the shared target or writes its first half. The cleanup after each
 * iteration checks the target's length, whichever side wrote it. DownLoad reads its address and
 * file name from static fields, so Fetch sets them before Init and download.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using Lantern.App.Tests.Support;

namespace Lantern.App.Bench;

/// <summary>
/// Download of 1 GiB over loopback from the tests' local server, fresh and as the resume of its second
/// half, each against curl fetching the same file from the same server (target: 1.2 x).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class Download
{
    public const int FileBytes = 1 << 30;
    private Workspace work = null!;
    private FaultServer server = null!;
    private string target = "";

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        target = work.PathOf("video11.zip");
        server = new FaultServer(Workspace.RandomBytes(FileBytes, 3)) { WriteSize = 1 << 20 };
    }

    [IterationSetup(Targets = [nameof(CurlFresh), nameof(DownLoadFresh)])]
    public void Fresh()
    {
        if (File.Exists(target)) File.Delete(target);
    }

    [IterationSetup(Targets = [nameof(CurlResume), nameof(DownLoadResume)])]
    public void FirstHalf()
    {
        // FileMode.Create cuts the complete file of the last iteration to nothing, so the resume
        // starts at exactly 536,870,912 bytes. They come from the server's own content, so the
        // half on disk fits the half still to come.
        using var file = new FileStream(target, FileMode.Create, FileAccess.Write);
        file.Write(server.Content, 0, FileBytes / 2);
    }

    [BenchmarkCategory("fresh"), Benchmark(Baseline = true)]
    public void CurlFresh() => Workspace.Run("curl", "-s", "-f", "-o", target, server.Url);

    [BenchmarkCategory("fresh"), Benchmark]
    public void DownLoadFresh() => Fetch();

    [BenchmarkCategory("resume"), Benchmark(Baseline = true)]
    public void CurlResume() => Workspace.Run("curl", "-s", "-f", "-C", "-", "-o", target, server.Url);

    [BenchmarkCategory("resume"), Benchmark]
    public void DownLoadResume() => Fetch();

    private void Fetch()
    {
        DownLoad.StrFileName = target;
        DownLoad.StrUrl = server.Url;
        var load = new DownLoad();
        load.Init();
        load.download();
        if (load.percent != 100) throw new InvalidOperationException("download ended at " + load.percent + ": " + DownLoad.m_strException);
    }

    [IterationCleanup]
    public void Check()
    {
        // Covers curl as well as DownLoad; a missing file also fails here, since Length throws.
        if (new FileInfo(target).Length != FileBytes) throw new InvalidOperationException("incomplete file");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        work.Dispose();
    }
}
