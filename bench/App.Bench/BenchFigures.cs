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
        if (values.Count == 0) return "no " + what;
        var v = values.Order().ToList();
        double P(double q) => v[Math.Min(v.Count - 1, Math.Max(0, (int)Math.Ceiling(q * v.Count) - 1))];
        return string.Format(CultureInfo.InvariantCulture, "median {0:0.000}, p99 {1:0.000}, max {2:0.000} ({3} {4})", P(0.5), P(0.99), v[^1], v.Count, what);
    }

    /// <summary>The machine's load averages over 1, 5 and 15 minutes, as /proc/loadavg gives them.</summary>
    public static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";

    /// <summary>"median m, min a, max b (n runs)": a few repeated runs.</summary>
    public static string Runs(List<double> values)
    {
        var v = values.Order().ToList();
        return string.Format(CultureInfo.InvariantCulture, "median {0:0.000}, min {1:0.000}, max {2:0.000} ({3} runs)", v[v.Count / 2], v[0], v[^1], v.Count);
    }

    /// <summary>
    /// Times frames of a scene and, in the same loop right after each, a reference frame: a fixed piece of managed
    /// work with no allocation, sized like a quiet headless frame (a few hundredths of a millisecond). One runtime
    /// serves the whole process (its clock, input and current scene are shared), so the reference cannot be a
    /// second scene's frame; what it shows is the same: how long the machine takes over a frame's worth of
    /// steady work at that moment. Each frame of the scene over <see cref="SlowMs"/> is kept with the collections
    /// that ran during it and the methods compiled on the main thread during it.
    /// </summary>
    internal sealed class FrameProbe
    {
        public const double SlowMs = 1.0;
        private static readonly float[] Work = Enumerable.Range(1, 4096).Select(i => (float)i).ToArray();
        public readonly List<double> Reference = new();
        private readonly List<(double Ms, int Collections, long Compiled)> slow = new();
        private int frames;
        private static float sink;

        /// <summary>One frame of the scene, then the reference; returns the scene frame's work in ms and sleeps as <see cref="TimedStep"/>.</summary>
        public double Step(ShellFixture f, int frameMs)
        {
            int gc = Collections();
            long jit = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
            var t = Stopwatch.StartNew();
            f.Host.Step();
            double ms = t.Elapsed.TotalMilliseconds;
            int collections = Collections() - gc;
            long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - jit;
            t.Restart();
            ReferenceFrame();
            Reference.Add(t.Elapsed.TotalMilliseconds);
            frames++;
            if (ms > SlowMs) slow.Add((ms, collections, compiled));
            Thread.Sleep(frameMs);
            return ms;
        }

        private static int Collections() => GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);

        private static void ReferenceFrame()
        {
            float acc = 0;
            for (int pass = 0; pass < 8; pass++)
                for (int i = 0; i < Work.Length; i++) acc += MathF.Sqrt(Work[i] * (pass + 1));
            sink = acc;
        }

        /// <summary>The slow frames and what ran in them, and the reference frame's spread over the same loop.</summary>
        public string Summary()
        {
            int withGc = slow.Count(s => s.Collections > 0), withJit = slow.Count(s => s.Compiled > 0);
            int neither = slow.Count(s => s.Collections == 0 && s.Compiled == 0);
            string list = string.Join("; ", slow.OrderByDescending(s => s.Ms).Take(8).Select(s =>
                string.Format(CultureInfo.InvariantCulture, "{0:0.00} ms {1} gc {2} jit", s.Ms, s.Collections, s.Compiled)));
            return string.Format(CultureInfo.InvariantCulture,
                "  frames over {0} ms: {1} of {2}; with a collection {3}, with methods compiled {4}, with neither {5}{6}\n  reference frame in the same loop, ms: {7}",
                SlowMs, slow.Count, frames, withGc, withJit, neither, slow.Count > 0 ? " (longest: " + list + ")" : "", Spread(Reference));
        }
    }
}
