using System.Diagnostics;
using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.Headless;
using Lantern.Engine.Raylib;

namespace Lantern.App.Desktop;

/// <summary>
/// The scene benchmark (--bench-scenes with --script): the scripted visit runs twice in an uncapped window, every
/// frame timed and counted to the scene it ran in. The first visit gives the frame times as the app runs them;
/// in the second the renderer waits after each frame's quads until GL has filled it and that wait is the
/// rasteriser's time of the frame, timed apart. The stress scene follows, both ways, in the same run. The first
/// frames of each scene visit (the scene's load) are counted apart, and the game session's frames go to the
/// picture game being played (<see cref="BenchGames"/>). Prints one line a scene and the load average before
/// and after, then one line for each frame over 33 ms of either visit: where its time went, phase by phase
/// (<see cref="FrameProfile"/>), and what the main thread did meanwhile (<see cref="FrameUsage"/>).
/// </summary>
internal static class BenchScenes
{
    /// <summary>Frames of a scene visit counted as its load: the frame that builds it and the one that starts it.</summary>
    private const int LoadFrames = 2;

    private sealed class Times
    {
        public readonly List<double> Frame = new(), Raster = new(), Load = new();
        // The longest timed frame after the load frames, and what ran in it: the methods the main thread compiled,
        // the collections, the pictures decoded and uploaded (how many, in how many ms).
        public double MaxMs;
        public long MaxCompiled;
        public int MaxCollections, MaxUploads;
        public double MaxUploadMs;
        // Timed frames over a 30 Hz frame's 33 ms, and how many of them compiled, collected or uploaded pictures.
        public int Over33, Over33Busy;
        public double RasterMax;
        // The most time the frame thread was on a core in one timed frame: the frame's own work, waits left out.
        public double CpuMax;
    }

    /// <summary>A frame over 33 ms: its scene, which visit, its place in the scene visit and what went on in it.</summary>
    private sealed record Slow(string Scene, bool Raster, int Index, double Ms, double[] Phases, FrameUsage Usage, long Compiled, int Collections, string Uploads);

    private const double SlowMs = 33;
    // Enough to see a pattern; a run with more is a loaded machine's.
    private const int SlowKept = 60;

    public static int Run(string scriptPath, FolderSceneSource scenes, string first, IPreferenceStore prefs, double stressSeconds)
    {
        var opts = WindowOptions.FromSettings();
        var scripted = new ScriptedInput();
        WindowHost host;
        try { host = new WindowHost(new WindowOptions { Width = opts.Width, Height = opts.Height, TargetFps = 0, Sound = opts.Sound }, scenes, prefs, scripted); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("lantern: " + ex.Message);
            return 2;
        }
        var byScene = new SortedDictionary<string, Times>(StringComparer.Ordinal);
        var slow = new List<Slow>();
        FrameProfile.Enabled = true;
        string before = LoadAverage();
        using (host)
        {
            // A script opens the first scene itself when it is the stress scene; the app's journey starts at "first".
            host.Runtime.LoadSceneNow(first);
            for (int pass = 0; pass < 2; pass++)
            {
                var script = TapScript.Load(scriptPath, BenchGames.Commands);
                host.Renderer.TimeRaster = pass == 1;
                if (!Visit(host, scripted, script, byScene, slow, raster: pass == 1)) return 1;
            }
            scenes.Add(BenchScene.Name, BenchScene.Build);
            host.Runtime.LoadSceneNow(BenchScene.Name);
            Stress(host, byScene, stressSeconds);
        }
        string after = LoadAverage();

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"bench-scenes: load average before {before}, after {after}; frame and raster ms as median / p99");
        foreach (var (name, t) in byScene)
        {
            Console.WriteLine(string.Format(inv,
                "scene {0}: {1} frames, frame {2:F2} / {3:F2} ms, max {9:F1} ms ({10} methods compiled, {11} collections, {12} pictures uploaded in {13:F1} ms in it), {14} over 33 ms ({15} of them compiled, collected or uploaded); raster {4:F2} / {5:F2} ms ({6} frames); frame / raster median {7:F2}; load frames max {8:F1} ms",
                name, t.Frame.Count, Percentile(t.Frame, 0.5), Percentile(t.Frame, 0.99), Percentile(t.Raster, 0.5), Percentile(t.Raster, 0.99),
                t.Raster.Count, Percentile(t.Raster, 0.5) > 0 ? Percentile(t.Frame, 0.5) / Percentile(t.Raster, 0.5) : 0, t.Load.Count == 0 ? 0 : t.Load.Max(),
                t.MaxMs, t.MaxCompiled, t.MaxCollections, t.MaxUploads, t.MaxUploadMs, t.Over33, t.Over33Busy) + string.Format(inv, ", raster max {0:F1} ms; frame thread on a core at most {1:F1} ms in a frame", t.RasterMax, t.CpuMax));
        }
        foreach (var f in slow) Console.WriteLine(Describe(f));
        return 0;
    }

    private static bool Visit(WindowHost host, ScriptedInput input, TapScript script, SortedDictionary<string, Times> byScene, List<Slow> slow, bool raster)
    {
        var frame = new Stopwatch();
        Scene? last = null;
        Game? game = null;
        int inScene = 0, sessions = 0;
        try
        {
            // Screenshots are taken in the first visit only, so the rasteriser's times are not read back with them;
            // the frame that saves one is not timed either, as the picture's read-back and encoding are in it.
            bool shot = false;
            Action<string> capture = path => { shot = true; host.Renderer.CaptureNextFrame(path); };
            while (!host.Closing && script.BeforeFrame(input, raster ? null : capture))
            {
                if (script.QuitRequested) break;
                var scene = Scene.Current;
                if (!ReferenceEquals(scene, last))
                {
                    last = scene;
                    inScene = 0;
                    game = null;
                    // Before the session's first frame, whose start makes the draws.
                    if (scene?.name == Game.SceneName) BenchGames.SeedSession(sessions++);
                }
                string name = scene?.name ?? "(none)";
                // The game session's frames are counted to the picture game being played, when one is.
                if (name == Game.SceneName)
                {
                    game ??= GameObject.Find("Main Camera")?.GetComponent<Game>();
                    name = BenchGames.Playing(game) ?? name;
                }
                long compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
                int collections = GC.CollectionCount(0);
                var (uploads, uploadMs) = host.Renderer.Uploads;
                var usage = FrameUsage.Now();
                frame.Restart();
                host.Step();
                double ms = frame.Elapsed.TotalMilliseconds;
                usage = FrameUsage.Now() - usage;
                compiled = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - compiled;
                collections = GC.CollectionCount(0) - collections;
                uploads = host.Renderer.Uploads.Count - uploads;
                uploadMs = host.Renderer.Uploads.Ms - uploadMs;
                // A scene change during the frame: the frame belongs to the scene that ran it, as its last.
                if (!byScene.TryGetValue(name, out var t)) byScene[name] = t = new Times();
                if (shot)
                {
                    shot = false;
                    inScene++;
                    continue;
                }
                if (inScene++ < LoadFrames || !ReferenceEquals(Scene.Current, scene)) { t.Load.Add(ms); continue; }
                if (ms > SlowMs && slow.Count < SlowKept)
                {
                    var phases = new double[FrameProfile.Count];
                    FrameProfile.CopyTo(phases);
                    string pictures = string.Join(", ", host.Renderer.LastFrameUploads.Select(u =>
                        string.Format(CultureInfo.InvariantCulture, "{0} {1:F1} ms{2}", u.Name, u.Ms, u.Ahead ? " (decoded ahead)" : "")));
                    slow.Add(new Slow(name, raster, inScene - 1, ms, phases, usage, compiled, collections, pictures));
                }
                if (raster)
                {
                    t.Raster.Add(host.Renderer.LastRasterMs);
                    t.RasterMax = Math.Max(t.RasterMax, host.Renderer.LastRasterMs);
                }
                else
                {
                    t.Frame.Add(ms);
                    t.CpuMax = Math.Max(t.CpuMax, usage.ThreadCpuMs);
                    if (ms > SlowMs)
                    {
                        t.Over33++;
                        if (compiled > 0 || collections > 0 || uploads > 0) t.Over33Busy++;
                    }
                    if (ms > t.MaxMs) (t.MaxMs, t.MaxCompiled, t.MaxCollections, t.MaxUploads, t.MaxUploadMs) = (ms, compiled, collections, uploads, uploadMs);
                }
            }
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("lantern: " + ex.Message);
            return false;
        }
        return true;
    }

    private static void Stress(WindowHost host, SortedDictionary<string, Times> byScene, double seconds)
    {
        var t = byScene[BenchScene.Name] = new Times();
        host.Step(LoadFrames);
        var frame = new Stopwatch();
        for (int pass = 0; pass < 2; pass++)
        {
            host.Renderer.TimeRaster = pass == 1;
            var total = Stopwatch.StartNew();
            while (!host.Closing && total.Elapsed.TotalSeconds < seconds / 2)
            {
                frame.Restart();
                host.Step();
                double ms = frame.Elapsed.TotalMilliseconds;
                if (pass == 1) t.Raster.Add(host.Renderer.LastRasterMs);
                else
                {
                    t.Frame.Add(ms);
                    if (ms > 33) t.Over33++;
                    t.MaxMs = Math.Max(t.MaxMs, ms);
                }
            }
        }
        host.Renderer.TimeRaster = false;
    }

    /// <summary>One slow frame: its time, what the main thread did in it, and its phases of 1 ms or more, longest first.</summary>
    private static string Describe(Slow f)
    {
        var inv = CultureInfo.InvariantCulture;
        var phases = Enumerable.Range(0, FrameProfile.Count).Where(i => f.Phases[i] >= 1).OrderByDescending(i => f.Phases[i])
            .Select(i => string.Format(inv, "{0} {1:F1}", (FramePhase)i, f.Phases[i]));
        return string.Format(inv,
            "slow frame {0} ({1} visit, frame {2}): {3:F1} ms; frame thread on a core {4:F1} ms, {5} waits, {6} times preempted, {7} page faults ({8} read from disk); process on all cores {13:F0} ms; machine idle {14:F0} ms, stolen {15:F0} ms (all cores, 10 ms steps); {9} methods compiled, {10} collections; phases: {11}; pictures uploaded: {12}",
            f.Scene, f.Raster ? "raster" : "first", f.Index, f.Ms, f.Usage.ThreadCpuMs, f.Usage.Waits, f.Usage.Preempted, f.Usage.MinorFaults + f.Usage.MajorFaults,
            f.Usage.MajorFaults, f.Compiled, f.Collections, string.Join(", ", phases), f.Uploads.Length == 0 ? "none" : f.Uploads,
            f.Usage.ProcessCpuMs, f.Usage.MachineIdleMs, f.Usage.MachineStealMs);
    }

    private static double Percentile(List<double> values, double q)
    {
        if (values.Count == 0) return 0;
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)Math.Ceiling(q * sorted.Count) - 1)];
    }

    private static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
        catch (UnauthorizedAccessException) { return "?"; }
    }
}
