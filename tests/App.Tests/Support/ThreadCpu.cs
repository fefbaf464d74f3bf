using System.Runtime.InteropServices;

namespace Lantern.App.Tests;

/// <summary>
/// CPU time of the calling thread. A bound on it holds however busy the machine is, which a bound on the wall
/// clock does not: time spent waiting for a processor is not counted.
/// </summary>
internal static class ThreadCpu
{
    private const int ClockThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct Timespec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out Timespec time);

    /// <summary>
    /// Thread time within which about 1 MB of JSON is read, whatever its shape: some tens of milliseconds are
    /// linear cost, and any step quadratic in it takes seconds (60,000 keys once took 8 to 16 s).
    /// </summary>
    public static readonly TimeSpan LinearJsonBound = TimeSpan.FromSeconds(1);

    /// <summary>The calling thread's CPU time so far.</summary>
    public static TimeSpan Now()
    {
        if (ClockGetTime(ClockThreadCpuTime, out var t) != 0) throw new InvalidOperationException("no thread CPU clock");
        return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
    }

    /// <summary>
    /// The least CPU time <paramref name="work"/> took over <paramref name="runs"/> runs on this thread (the first
    /// run also compiles the code). A run above <paramref name="enough"/> ends the measure, so code far too slow
    /// is not run again.
    /// </summary>
    public static TimeSpan Least(Action work, TimeSpan enough, int runs = 3)
    {
        var least = TimeSpan.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            var start = Now();
            work();
            var took = Now() - start;
            if (took < least) least = took;
            if (took > enough) break;
        }
        return least;
    }
}
