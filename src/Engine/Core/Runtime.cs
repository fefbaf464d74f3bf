namespace Lantern.Engine;

/// <summary>The pieces a host plugs into the frame loop.</summary>
public sealed class RuntimeOptions
{
    /// <summary>Game time in whole milliseconds; read once at the start of every frame.</summary>
    public required IClock Clock { get; init; }
    public required IInputSource Input { get; init; }
    public IPreferenceStore Preferences { get; init; } = new MemoryPreferenceStore();
    /// <summary>Draws the scene at the end of each frame; null draws nothing.</summary>
    public IRenderer? Renderer { get; init; }
    /// <summary>Plays sound; null keeps time only.</summary>
    public IAudioOut? Audio { get; init; }
    public int ScreenWidth { get; init; } = 1280;
    public int ScreenHeight { get; init; } = 720;
    /// <summary>Where scene layouts are read from.</summary>
    public ISceneSource? Scenes { get; init; }
    /// <summary>Length of one physics step.</summary>
    public int FixedStepMs { get; init; } = 20;
}

/// <summary>
/// The frame loop. One runtime is current at a time (<see cref="Current"/>); the static engine API (Time, Input,
/// Physics, SceneManager...) reads it. Every call happens on the thread that calls <see cref="RunFrame"/>, except
/// <see cref="MainThread.Post"/>.
/// </summary>
public sealed partial class Runtime
{
    /// <summary>The runtime whose frame loop is running.</summary>
    public static Runtime? Current { get; private set; }

    internal Scene? scene;
    internal readonly IClock clock;
    internal readonly IInputSource input;
    internal readonly RuntimeOptions options;
    private long _lastMs = -1;
    private long _fixedAccumulatorMs;
    private string? _pendingScene;
    private readonly List<EngineObject> _pendingDestroy = new();
    private readonly List<(EngineObject obj, long dueMs)> _delayedDestroy = new();
    private bool _quitRequested;
    private bool _quitDone;

    public RuntimeOptions Options => options;

    /// <summary>True once Application.Quit has run the quit callbacks; the host should stop calling RunFrame.</summary>
    public bool HasQuit => _quitDone;

    /// <summary>Name of the scene waiting to load at the end of this frame, or null.</summary>
    public string? PendingScene => _pendingScene;

    public Runtime(RuntimeOptions options)
    {
        this.options = options;
        clock = options.Clock;
        input = options.Input;
        Current = this;
        Time.Reset();
        Time.fixedDeltaTimeMs = options.FixedStepMs;
        Input.Reset();
        Prefs.Store = options.Preferences;
        Screen.Set(options.ScreenWidth, options.ScreenHeight);
        scene = new Scene("Untitled");
    }

    /// <summary>Makes this runtime current again (a host that owns several, one after the other).</summary>
    public void MakeCurrent() => Current = this;

    /// <summary>Ends this runtime: the scene is unloaded without callbacks beyond OnDestroy.</summary>
    public void Shutdown()
    {
        if (scene != null) UnloadScene(scene);
        scene = null;
        if (Current == this) Current = null;
    }

    /// <summary>
    /// Runs one frame in the documented order: clock, input edges, main-thread queue, UI layout, Start, UI pointer
    /// (button clicks, scroll drags), pointer callbacks, Update, physics steps (FixedUpdate, triggers, physics waits),
    /// timers, coroutines, animators, LateUpdate, deferred destroys, pending scene load, UI layout, draw.
    /// </summary>
    public void RunFrame()
    {
        Current = this;
        if (_quitDone) return;
        // 1. clock
        long now = clock.NowMs;
        long delta = _lastMs < 0 ? options.FixedStepMs : Math.Max(0, now - _lastMs);
        _lastMs = now;
        Time.timeMs = now;
        Time.deltaTimeMs = delta;
        Time.frameCount++;
        // 2. input edges
        Input.BeginFrame(input.Poll());
        // 3. work posted from other threads
        MainThread.Drain();
        FrameProfile.Mark(FramePhase.Input);
        var s = scene!;
        // canvases fitted and laid out, so Start and the pointer see this frame's UI placement
        UiFrame.Refresh(s);
        // 4. Start of scripts that became active since the last frame
        RunStarts(s);
        FrameProfile.Mark(FramePhase.Starts);
        // 5. UI pointer (button clicks, scroll drags), then pointer callbacks on colliders
        UiFrame.Pointer(s);
        PointerEvents.Dispatch(s);
        FrameProfile.Mark(FramePhase.Pointer);
        // 6. Update
        var ups = s.updaters;
        for (int i = 0, n = ups.Count; i < n && i < ups.Count; i++)
        {
            var u = ups[i];
            if (u.started && Live(u)) Lifecycle.Guard(u, static x => x.Update(), "Update");
        }
        FrameProfile.Mark(FramePhase.Update);
        // 7. physics steps
        _fixedAccumulatorMs += delta;
        int steps = 0;
        while (_fixedAccumulatorMs >= options.FixedStepMs && steps < 5)
        {
            _fixedAccumulatorMs -= options.FixedStepMs;
            steps++;
            var fx = s.fixedUpdaters;
            for (int i = 0, n = fx.Count; i < n && i < fx.Count; i++)
            {
                var u = fx[i];
                if (u.started && Live(u)) Lifecycle.Guard(u, static x => x.FixedUpdate(), "FixedUpdate");
            }
            Triggers.Step(s);
            s.coroutines.ResumeAfterPhysics();
        }
        if (steps == 5) _fixedAccumulatorMs = 0; // a long stall does not replay physics for seconds
        FrameProfile.Mark(FramePhase.Physics);
        // 8. timers, 9. coroutines
        s.timers.Run(now);
        s.coroutines.ResumeDue(now, Time.frameCount);
        FrameProfile.Mark(FramePhase.Timers);
        // 10. animators and their events
        var anims = s.animated;
        float dt = delta / 1000f;
        for (int i = 0, n = anims.Count; i < n && i < anims.Count; i++)
        {
            var a = anims[i];
            var c = (Component)a;
            if (c.destroyed || c.destroyPending || !c.gameObject.activeInHierarchy || c is Behaviour { enabledRaw: false }) continue;
            try { a.Animate(dt); }
            catch (Exception ex) { Lifecycle.LogException(ex, c, "Animate"); }
        }
        FrameProfile.Mark(FramePhase.Animation);
        // 11. LateUpdate
        var lates = s.lateUpdaters;
        for (int i = 0, n = lates.Count; i < n && i < lates.Count; i++)
        {
            var u = lates[i];
            if (u.started && Live(u)) Lifecycle.Guard(u, static x => x.LateUpdate(), "LateUpdate");
        }
        FrameProfile.Mark(FramePhase.LateUpdate);
        // 12. deferred destroys
        RunDestroys(now);
        s.Sweep();
        // 13. quit, then pending scene load
        if (_quitRequested) { RunQuit(); return; }
        if (_pendingScene != null)
        {
            string next = _pendingScene;
            _pendingScene = null;
            LoadSceneNow(next);
        }
        FrameProfile.Mark(FramePhase.Destroys);
        // 14. draw, after a last UI layout pass (headless too, so widget state is the same in both builds)
        UiFrame.Refresh(scene!);
        FrameProfile.Mark(FramePhase.Layout);
        options.Renderer?.Render(scene!);
    }

    private static bool Live(Script s) => !s.destroyPending && s.enabledRaw && s.gameObject.activeInHierarchy;

    private static void RunStarts(Scene s)
    {
        // Scripts woken by another's Start get their Start in the same phase.
        int guard = 0;
        while (s.pendingStart.Count > 0 && guard++ < 100)
        {
            s.startBuffer.Clear();
            s.startBuffer.AddRange(s.pendingStart);
            s.pendingStart.Clear();
            foreach (var sc in s.startBuffer)
            {
                if (sc.started || sc.destroyed || !Live(sc)) continue;
                sc.started = true;
                Lifecycle.Guard(sc, static x => x.Start(), "Start");
            }
        }
        s.startBuffer.Clear();
    }

    // ---- destroy ----

    internal static void DestroyDeferred(EngineObject? obj, float delaySeconds)
    {
        if (obj is null || obj.destroyed) return;
        var rt = Current;
        if (rt == null) { DestroyNow(obj); return; }
        if (delaySeconds > 0)
        {
            rt._delayedDestroy.Add((obj, Time.timeMs + (long)Math.Round(delaySeconds * 1000.0)));
            return;
        }
        if (obj.destroyPending) return;
        MarkPending(obj);
        rt._pendingDestroy.Add(obj);
    }

    private static void MarkPending(EngineObject obj)
    {
        ClippedSubtreeCache.ShapeChanged();
        obj.destroyPending = true;
        if (obj is GameObject go)
        {
            foreach (var c in go.components) c.destroyPending = true;
            foreach (var ch in go.transform.children) MarkPending(ch.gameObject);
        }
    }

    private void RunDestroys(long now)
    {
        for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
        {
            if (_delayedDestroy[i].dueMs > now) continue;
            var o = _delayedDestroy[i].obj;
            _delayedDestroy.RemoveAt(i);
            if (!o.destroyed && !o.destroyPending) { MarkPending(o); _pendingDestroy.Add(o); }
        }
        if (_pendingDestroy.Count == 0) return;
        // OnDestroy may destroy more; those go in the same phase.
        for (int i = 0; i < _pendingDestroy.Count; i++) DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    internal static void DestroyNow(EngineObject? obj)
    {
        if (obj is null || obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyObject(go, detach: true); break;
            case Transform t: DestroyObject(t.gameObject, detach: true); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    private static void DestroyObject(GameObject go, bool detach)
    {
        if (go.destroyed) return;
        if (go.activeInHierarchy)
        {
            // Deliver OnDisable down the tree before anything is torn down.
            DisableTree(go);
        }
        for (int i = 0; i < go.components.Count; i++) FinishComponent(go.components[i]);
        var children = go.transform.children;
        for (int i = children.Count - 1; i >= 0; i--) DestroyObject(children[i].gameObject, detach: false);
        go.destroyed = true;
        go.activeInHierarchyCache = false;
        if (detach)
        {
            var p = go.transform.parent;
            if (p != null) p.children.Remove(go.transform);
            else go.scene?.RemoveRoot(go);
        }
        if (go.scene != null) go.scene.needsSweep = true;
    }

    private static void DisableTree(GameObject go)
    {
        if (!go.activeInHierarchyCache) return;
        go.activeInHierarchyCache = false;
        Lifecycle.OnBecameInactive(go);
        foreach (var ch in go.transform.children) DisableTree(ch.gameObject);
    }

    private static void DestroyComponent(Component c)
    {
        if (c is Transform) { DestroyObject(c.gameObject, true); return; }
        if (c.enabledCalled)
        {
            c.enabledCalled = false;
            if (c is Script s) Lifecycle.Guard(s, static x => x.OnDisable(), "OnDisable");
        }
        FinishComponent(c);
        c.gameObject.DetachComponent(c);
    }

    private static void FinishComponent(Component c)
    {
        if (c.destroyed) return;
        if (c is Script s)
        {
            if (s.awoken) Lifecycle.Guard(s, static x => x.OnDestroy(), "OnDestroy");
            var sc = s.gameObject.scene;
            if (sc != null)
            {
                sc.timers.CancelAll(s);
                sc.coroutines.StopAll(s);
            }
        }
        c.destroyed = true;
        c.destroyPending = true;
        ClippedSubtreeCache.ShapeChanged();
        try { c.OnRemoved(); } catch (Exception ex) { Lifecycle.LogException(ex, c, "OnRemoved"); }
        if (c.gameObject.scene != null) c.gameObject.scene.needsSweep = true;
    }

    // ---- scenes ----

    /// <summary>Asks for a scene to replace the current one at the end of this frame.</summary>
    internal void RequestScene(string name) => _pendingScene = name;

    /// <summary>Replaces the current scene now (hosts call this for the first scene; scripts use SceneManager).</summary>
    public void LoadSceneNow(string name)
    {
        Current = this;
        if (scene != null) UnloadScene(scene);
        var source = options.Scenes ?? throw new InvalidOperationException("no scene source configured");
        var next = new Scene(name);
        scene = next;
        _pendingDestroy.Clear();
        _delayedDestroy.Clear();
        try
        {
            source.Build(name, next);
            Debug.Log($"scene \"{name}\" loaded");
        }
        catch (Exception ex)
        {
            Debug.LogError($"scene \"{name}\" failed to load: {ex.Message}\n{ex.StackTrace}");
        }
        SceneManager.RaiseLoaded(next);
    }

    /// <summary>Replaces the current scene by one built in code (tests).</summary>
    public Scene LoadScene(string name, Action<Scene> build)
    {
        Current = this;
        if (scene != null) UnloadScene(scene);
        var next = new Scene(name);
        scene = next;
        build(next);
        SceneManager.RaiseLoaded(next);
        return next;
    }

    private static void UnloadScene(Scene s)
    {
        s.timers.Clear();
        s.coroutines.Clear();
        var roots = s.roots.ToArray();
        foreach (var r in roots) DestroyObject(r, detach: false);
        s.roots.Clear();
        s.isUnloaded = true;
        s.needsSweep = true;
        s.Sweep();
    }

    // ---- quit ----

    internal void RequestQuit() => _quitRequested = true;

    /// <summary>Runs every script's OnApplicationQuit (now, outside a frame; the desktop window's close button).</summary>
    public void RunQuit()
    {
        if (_quitDone) return;
        _quitDone = true;
        var s = scene;
        if (s == null) return;
        foreach (var c in s.allComponents.ToArray())
            if (c is Script sc && sc.info.HasQuit && !sc.destroyed && sc.awoken)
                Lifecycle.Guard(sc, static x => x.OnApplicationQuit(), "OnApplicationQuit");
    }
}
