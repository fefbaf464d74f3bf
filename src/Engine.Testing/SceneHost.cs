using System.Reflection;
using System.Text;
using Lantern.Engine.Headless;

namespace Lantern.Engine.Testing;

/// <summary>
/// Drives scenes headless, frame by frame, for tests: Start a scene, Step, StepSeconds, StepUntil (game time),
/// WaitFor (work on other threads, frames paced by the wall clock), Tap an
/// object by path (through the same ray casts the app uses), Press / DragTo / Release, Watch values and read the
/// captured log. One host at a time: the engine's statics belong to it until Dispose.
/// </summary>
public sealed class SceneHost : IDisposable
{
    private readonly List<(string label, Func<object?> read, object? last)> _watches = new();
    private readonly List<string> _trace = new();

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ScriptedInput Input => Host.Input;
    public FolderSceneSource Scenes { get; }

    /// <summary>
    /// A fresh engine on the repository's assets (or <paramref name="assets"/>), with the statics of
    /// <paramref name="resetStatics"/> put back to their start values and the log captured.
    /// </summary>
    public SceneHost(string? assets = null, int width = 1280, int height = 720, params Assembly[] resetStatics)
    {
        foreach (var a in resetStatics) StaticState.Reset(a);
        Lookups.Clear();
        MainThread.Clear();
        PointerEvents.Reset();
        Application.ResetRecords();
        MissingResources.ShowPlaceholders = false;
        FullScreenVideo.ResetRecords();
        Debug.ClearCaptured();
        Debug.Capture = true;
        Debug.ToConsole = false;
        assets ??= AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory) ?? throw new InvalidOperationException("assets folder not found");
        Scenes = AssetsFolder.Use(assets);
        Host = new HeadlessHost(Scenes, 20, width, height);
    }

    /// <summary>Puts <paramref name="store"/> behind <see cref="Prefs"/> (in place of the in-memory one) for this host's scenes.</summary>
    public SceneHost UsePreferences(IPreferenceStore store)
    {
        Prefs.Store = store;
        return this;
    }

    /// <summary>Frames run so far.</summary>
    public int Frame => Time.frameCount;

    /// <summary>Log lines captured since the host started.</summary>
    public IReadOnlyCollection<string> Log => Debug.Captured;

    /// <summary>Loads a scene layout by name (no frame runs yet).</summary>
    public SceneHost Start(string scene)
    {
        Runtime.LoadSceneNow(scene);
        return this;
    }

    /// <summary>
    /// Loads a code-built scene named "test" holding "Main Camera" (tagged, at z = -10, orthographic size
    /// <paramref name="cameraSize"/>, looking along +z); <paramref name="build"/> adds the rest. No frame runs yet.
    /// </summary>
    public SceneHost StartWithCamera(Action<Scene>? build = null, float cameraSize = 3.6f)
    {
        return Start("test", s =>
        {
            var camera = new GameObject("Main Camera") { tag = "MainCamera" };
            camera.transform.position = new Vector3(0, 0, -10);
            camera.AddComponent<Camera>().orthographicSize = cameraSize;
            build?.Invoke(s);
        });
    }

    /// <summary>Loads a scene built in code (no frame runs yet).</summary>
    public SceneHost Start(string name, Action<Scene> build)
    {
        Runtime.LoadScene(name, build);
        return this;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Host.Step();
            CheckWatches();
        }
    }

    /// <summary>Runs frames for that much game time (exact at the 20 ms step: 1 s = 50 frames).</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds * 1000.0 / Host.Clock.StepMs));

    /// <summary>Steps until the condition holds; fails with the trace after <paramref name="maxFrames"/>. Returns the frames run.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string because)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"after {maxFrames} frames still waiting: {because}\n{Trace()}");
    }

    /// <summary>Real time a <see cref="WaitFor"/> allows: far beyond any wait on an idle or a busy machine, so only a hang reaches it.</summary>
    public static readonly TimeSpan WaitCap = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Steps until the condition holds, for work on other threads, sockets or processes. The frames keep pace with
    /// the wall clock (a frame waits until real time has caught up with the game time run so far), so a time-out
    /// the scene counts in game time sees as much real time as it would in the app however slowly the workers
    /// run. Fails with the trace only after <paramref name="cap"/> (default <see cref="WaitCap"/>) of real time.
    /// Returns the frames run.
    /// </summary>
    public int WaitFor(Func<bool> condition, string because, TimeSpan? cap = null)
    {
        var limit = cap ?? WaitCap;
        var real = System.Diagnostics.Stopwatch.StartNew();
        long gameStart = Host.Clock.NowMs;
        int frames = 0;
        while (!condition())
        {
            if (real.Elapsed > limit)
                throw new TimeoutException($"after {limit.TotalSeconds:0} s ({frames} frames) still waiting: {because}\n{Trace()}");
            long ahead = Host.Clock.NowMs - gameStart - real.ElapsedMilliseconds;
            if (ahead > 0) Thread.Sleep((int)Math.Min(ahead, Host.Clock.StepMs));
            else
            {
                Step();
                frames++;
            }
        }
        return frames;
    }

    /// <summary>
    /// Steps until a condition that waits on other threads or sockets holds, however many frames that takes;
    /// fails with the trace once <paramref name="cap"/> of real time has passed, a cap only a hang should reach.
    /// Returns the frames run.
    /// </summary>
    public int StepUntilWithin(Func<bool> condition, TimeSpan cap, string because)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        while (!condition())
        {
            if (watch.Elapsed > cap) throw new TimeoutException($"after {cap.TotalSeconds:0} s ({frames} frames) still waiting: {because}\n{Trace()}");
            // Gives the threads being waited for the processor; the frames need no pace of their own.
            Thread.Sleep(1);
            Step();
            frames++;
        }
        return frames;
    }

    /// <summary>Records the value each frame it changes, for the failure trace and for assertions.</summary>
    public void Watch(string label, Func<object?> read)
    {
        object? v = SafeRead(read);
        _watches.Add((label, read, v));
        _trace.Add($"[{Frame}] {label} = {v}");
    }

    /// <summary>The recorded changes ("[frame] label = value"), oldest first.</summary>
    public IReadOnlyList<string> WatchTrace => _trace;

    private void CheckWatches()
    {
        for (int i = 0; i < _watches.Count; i++)
        {
            var (label, read, last) = _watches[i];
            var v = SafeRead(read);
            if (!Equals(v, last))
            {
                _watches[i] = (label, read, v);
                _trace.Add($"[{Frame}] {label} = {v}");
            }
        }
    }

    private static object? SafeRead(Func<object?> read)
    {
        try { return read(); } catch (Exception ex) { return "<" + ex.GetType().Name + ">"; }
    }

    public string Trace()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"frame {Frame}, scene {Scene.Current?.name}");
        foreach (var t in _trace.TakeLast(40)) sb.AppendLine("  " + t);
        foreach (var l in Log.TakeLast(30)) sb.AppendLine("  log " + l);
        return sb.ToString();
    }

    // ---- pointer ----

    /// <summary>The object at a path (first segment a root or any object; inactive ones too), or an exception.</summary>
    public GameObject Object(string path)
    {
        var s = Scene.Current ?? throw new InvalidOperationException("no scene");
        return s.FindIncludingInactive(path) ?? throw new InvalidOperationException($"no object at \"{path}\"\n{Trace()}");
    }

    /// <summary>Screen pixel of the centre of the object's collider (or its position), through the main camera.</summary>
    public Vector2 ScreenPointOf(string path)
    {
        var go = Object(path);
        var cam = Camera.main ?? throw new InvalidOperationException("no main camera");
        var col = go.GetComponent<Collider>();
        var world = col != null ? col.bounds.center : go.transform.position;
        var sp = cam.WorldToScreenPoint(world);
        return new Vector2(sp.x, sp.y);
    }

    /// <summary>Press on this frame at the object's collider centre, release on the next; two frames run.</summary>
    public void Tap(string path) => TapAt(ScreenPointOf(path));

    public void TapAt(Vector2 screen)
    {
        Input.Press(screen);
        Step();
        Input.Release(screen);
        Step();
    }

    /// <summary>Press at the object (one frame runs).</summary>
    public void Press(string path) => Press(ScreenPointOf(path));

    public void Press(Vector2 screen) { Input.Press(screen); Step(); }

    /// <summary>Moves the held pointer to a point in <paramref name="frames"/> even steps, one frame each.</summary>
    public void DragTo(Vector2 screen, int frames = 5)
    {
        var from = Input.Pointer;
        for (int i = 1; i <= frames; i++)
        {
            Input.MoveTo(from + (screen - from) * (i / (float)frames));
            Step();
        }
    }

    public void DragTo(string path, int frames = 5) => DragTo(ScreenPointOf(path), frames);

    /// <summary>Release where the pointer is (one frame runs).</summary>
    public void Release() { Input.Release(); Step(); }

    /// <summary>A key tap (Escape is the back key), seen in the next frame; one frame runs.</summary>
    public void Key(KeyCode key) { Input.KeyTap(key); Step(); }

    public void Dispose()
    {
        Runtime.Shutdown();
        Debug.Capture = false;
        WallClock.Set(null);
        MainThread.Clear();
    }
}
