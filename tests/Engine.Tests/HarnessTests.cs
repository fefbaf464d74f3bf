/*
 * Checks the helpers with which tests wait, and the URL loader that finishes its work on the
 * host's frames. StepUntil is limited by a number of frames, WaitFor by real time, and both throw
 * a TimeoutException that says what was awaited. The loader test writes a picture, requests it and
 * a missing file, and steps until both are done.
 */
namespace Lantern.Engine.Tests;

public class HarnessTests
{
    private sealed class Counter : Script
    {
        public int nCase;
        /// <summary>
        /// Rises on each tenth frame, so nCase equals the frame number divided by 10, rounded down.
        /// </summary>
        protected internal override void Update() { if (Time.frameCount % 10 == 0) nCase++; }
    }

    [Fact]
    public void StepUntil_fails_with_the_watched_values_and_StepSeconds_is_exact()
    {
        using var host = Hosts.WithCamera();
        var c = new GameObject("c").AddComponent<Counter>();
        host.Watch("nCase", () => c.nCase);
        host.StepSeconds(1);
        Assert.Equal(50, host.Frame);
        Assert.Equal(1000, Time.timeMs);
        // Returns the number of frames it stepped: nCase becomes 6 at frame 60, 10 after the 50
        // already run.
        Assert.Equal(10, host.StepUntil(() => c.nCase == 6, 100, "six"));
        // 20 more frames end at 80 with nCase at 8. The message lists the watched value with its
        // frame in brackets.
        var ex = Assert.Throws<TimeoutException>(() => host.StepUntil(() => c.nCase == 100, 20, "nCase reaches 100"));
        Assert.Contains("nCase reaches 100", ex.Message);
        Assert.Contains("[60] nCase = 6", ex.Message);
        Assert.Contains("[80] nCase = 8", ex.Message);
    }

    [Fact]
    public void WaitFor_keeps_game_time_behind_the_wall_clock_and_fails_only_at_its_real_time_cap()
    {
        using var host = Hosts.WithCamera();
        using var done = new ManualResetEventSlim(false);
        // The worker sleeps in real time, so game frames alone cannot bring its end nearer.
        var worker = new Thread(() => { Thread.Sleep(300); done.Set(); }) { IsBackground = true };
        long gameStart = host.Host.Clock.NowMs;
        var real = System.Diagnostics.Stopwatch.StartNew();
        worker.Start();
        int frames = host.WaitFor(() => done.IsSet, "the worker ends");
        // Returns its frame count. Each frame adds one StepMs of game time, which may run ahead of
        // the wall clock by at most one step.
        long game = host.Host.Clock.NowMs - gameStart;
        // Unpaced, 300 ms of real time would be thousands of 20 ms frames.
        Assert.InRange(game, 20, real.ElapsedMilliseconds + host.Host.Clock.StepMs);
        Assert.Equal(game, frames * (long)host.Host.Clock.StepMs);

        var ex = Assert.Throws<TimeoutException>(() => host.WaitFor(() => false, "never", TimeSpan.FromMilliseconds(100)));
        Assert.Contains("never", ex.Message);
        Assert.Contains("frame ", ex.Message);
    }
}

public class UrlLoaderTests
{
    [Fact]
    public void A_file_url_loads_at_a_frame_edge_and_a_missing_one_still_finishes_with_an_error()
    {
        using var dir = new Fixtures.TempDir();
        string pic = dir.Write("TK/图 1.png", Fixtures.Png(40, 20));
        using var host = Hosts.WithCamera();
        // AbsolutePath percent-encodes the space and the Chinese character; the texture name "图 1"
        // below shows that the loader decodes them.
        var ok = WebRequest.Get("file://" + new Uri(pic).AbsolutePath);
        var missing = WebRequest.Get("file://" + new Uri(Path.Combine(dir.Path, "none.png")).AbsolutePath);
        Assert.False(ok.isDone);
        host.StepUntil(() => ok.isDone && missing.isDone, 200, "both loads finish");
        Assert.Null(ok.error);
        var tex = ok.texture!;
        Assert.Equal((40, 20, "图 1"), (tex.width, tex.height, tex.name));
        // A failed load counts as done too: error is set, bytes is empty but not null, and texture
        // is null.
        Assert.NotNull(missing.error);
        Assert.Empty(missing.bytes);
        Assert.Null(missing.texture);
    }
}
