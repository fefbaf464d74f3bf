using System.Diagnostics;
using Lantern.Engine.Headless;

namespace Lantern.App.Desktop;

/// <summary>
/// Holds a headless run to real time: after each frame it waits until the wall clock has caught up with the
/// game clock. The app's waits count game time (request time-outs, the download stall clock, timers), and
/// unpaced fixed-step frames would run ten seconds of it in milliseconds, so a request to a real server timed
/// out before it could be answered. A run slower than real time is not waited on.
/// </summary>
internal sealed class RealTimePacer
{
    private readonly FixedStepClock clock;
    private readonly Func<long> wallMs;
    private readonly Action<int> sleep;
    private readonly long startGameMs, startWallMs;

    public RealTimePacer(FixedStepClock clock, Func<long>? wallMs = null, Action<int>? sleep = null)
    {
        this.clock = clock;
        if (wallMs == null)
        {
            var watch = Stopwatch.StartNew();
            wallMs = () => watch.ElapsedMilliseconds;
        }
        this.wallMs = wallMs;
        this.sleep = sleep ?? Thread.Sleep;
        startGameMs = clock.NowMs;
        startWallMs = wallMs();
    }

    /// <summary>Waits as long as the game clock is ahead of the wall clock since the run began.</summary>
    public void Wait()
    {
        long ahead = (clock.NowMs - startGameMs) - (wallMs() - startWallMs);
        if (ahead > 0) sleep((int)Math.Min(ahead, int.MaxValue));
    }
}
