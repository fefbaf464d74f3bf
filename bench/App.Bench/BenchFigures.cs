using System.Diagnostics;
using System.Globalization;
using Lantern.App.Tests.Shell;

namespace Lantern.App.Bench;

/// <summary>What the figure tools share: the repository root, one timed headless frame and the summaries they print.</summary>
internal static class BenchFigures
{
    /// <summary>The folder holding Lantern.slnx, found upwards from the tool's own folder.</summary>
    public static string Repo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lantern.slnx"))) return d.FullName;
        throw new InvalidOperationException("Lantern.slnx not found");
    }

    /// <summary>
    /// Steps one frame and returns its work in ms, then sleeps <paramref name="frameMs"/> so the next frame starts
    /// about as far apart as in the window (background work gets the time it has there).
    /// </summary>
    public static double TimedStep(ShellFixture f, int frameMs)
    {
        var t = Stopwatch.StartNew();
        f.Host.Step();
        double ms = t.Elapsed.TotalMilliseconds;
        Thread.Sleep(frameMs);
        return ms;
    }

    /// <summary>"median m, p99 p, max x (n frames)": nearest-rank percentiles of many samples.</summary>
    public static string Spread(List<double> values, string what = "frames")
    {
        var v = values.Order().ToList();
        double P(double q) => v[Math.Min(v.Count - 1, Math.Max(0, (int)Math.Ceiling(q * v.Count) - 1))];
        return string.Format(CultureInfo.InvariantCulture, "median {0:0.000}, p99 {1:0.000}, max {2:0.000} ({3} {4})", P(0.5), P(0.99), v[^1], v.Count, what);
    }

    /// <summary>"median m, min a, max b (n runs)": a few repeated runs.</summary>
    public static string Runs(List<double> values)
    {
        var v = values.Order().ToList();
        return string.Format(CultureInfo.InvariantCulture, "median {0:0.000}, min {1:0.000}, max {2:0.000} ({3} runs)", v[v.Count / 2], v[0], v[^1], v.Count);
    }
}
