using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed class WindowOptions
{
    public string Title { get; init; } = "Lantern";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool Fullscreen { get; init; }
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second the loop is held to; 0 runs as fast as it can (benchmarks).</summary>
    public int TargetFps { get; init; } = 60;
    /// <summary>Whether to open the sound device.</summary>
    public bool Sound { get; init; } = true;

    /// <summary>Size and full screen from the settings "width", "height" and "fullscreen".</summary>
    public static WindowOptions FromSettings() => new()
    {
        Width = Math.Max(160, Settings.GetInt("width", 1280)),
        Height = Math.Max(120, Settings.GetInt("height", 720)),
        Fullscreen = Settings.Get("fullscreen", "false").Trim().ToLowerInvariant() is "1" or "true" or "yes",
    };
}

/// <summary>
/// The engine in a desktop window: the frame loop on the wall clock, the window's pointer and keys, drawing,
/// the sound device and full-screen video. One window per process at a time. The window library is never
/// touched without a display (<see cref="DisplayAvailable"/>), so a machine without one cannot crash in it.
/// </summary>
public sealed class WindowHost : IDisposable
{
    private bool _disposed;
    private int _fps;

    public Runtime Runtime { get; }
    private Scene? _scene;
    public RaylibRenderer Renderer { get; }
    public RaylibAudio Audio { get; }
    public FfmpegVideoPlayer Video { get; }
    public WindowOptions Options { get; }

    /// <summary>True when an X server is there to open a window on (<see cref="DisplayProblem"/> is null).</summary>
    public static bool DisplayAvailable => DisplayProblem == null;

    private static (string? display, string? problem)? _probed;

    /// <summary>How long the X server DISPLAY names is given to answer a connection; a local one answers within milliseconds.</summary>
    public static readonly TimeSpan DisplayAnswerLimit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Why no window can open, or null when one can: DISPLAY is not set (the window library opens its windows on an
    /// X server only, so a Wayland desktop needs Xwayland), or the X server DISPLAY names does not answer within
    /// <see cref="DisplayAnswerLimit"/>. The window library is not asked: when it cannot reach the display it only
    /// warns, and the window calls after it end the process with a segmentation fault. Asked once per DISPLAY value.
    /// </summary>
    public static string? DisplayProblem
    {
        get
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
                return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                    ? "DISPLAY is not set"
                    : "DISPLAY is not set, and the window opens on an X server only: on Wayland it needs Xwayland";
            if (_probed is { } p && p.display == display) return p.problem;
            string? problem = X11RawButtons.CanOpenDisplay(DisplayAnswerLimit, out string why) ? null : "DISPLAY is \"" + display + "\", which " + why;
            _probed = (display, problem);
            return problem;
        }
    }

    /// <summary>Opens the window. <paramref name="input"/> replaces the window's own pointer and keys (scripted runs).</summary>
    public WindowHost(WindowOptions options, ISceneSource? scenes, IPreferenceStore? preferences = null, IInputSource? input = null)
    {
        if (DisplayProblem is { } problem) throw new InvalidOperationException("no display: " + problem + ", so no window can be opened");
        Options = options;
        // The font lookup and the copy of the face out of its collection run while the window comes up.
        FaceRaster.Prefetch();
        FontLibrary.InstallMetrics();
        RL.Raylib.SetTraceLogLevel(RL.TraceLogLevel.Warning);
        NativeHeap.MapBlocksFrom(1024 * 1024);
        // No multisampling: it multiplies the fill cost of software GL, and sprites carry their own soft edges.
        if (options.Resizable) RL.Raylib.SetConfigFlags(RL.ConfigFlags.ResizableWindow);
        RL.Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!RL.Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened");
        // Escape is the app's back key, not a way out of the window.
        RL.Raylib.SetExitKey(RL.KeyboardKey.Null);
        RL.Raylib.SetWindowMinSize(320, 180);
        if (options.Fullscreen) RL.Raylib.ToggleFullscreen();
        RL.Raylib.SetTargetFPS(options.TargetFps);
        Application.targetFrameRate = _fps = options.TargetFps;

        Renderer = new RaylibRenderer { HoldFrames = options.TargetFps <= 0 };
        Audio = new RaylibAudio(options.Sound);
        Video = new FfmpegVideoPlayer(Audio.DeviceReady);
        FullScreenVideo.Player = Video;
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = new SystemClock(),
            Input = input ?? new RaylibInput(),
            Renderer = Renderer,
            Audio = Audio,
            Scenes = scenes,
            Preferences = preferences ?? new MemoryPreferenceStore(),
            ScreenWidth = RL.Raylib.GetScreenWidth(),
            ScreenHeight = RL.Raylib.GetScreenHeight(),
        });
    }

    /// <summary>Frames run so far.</summary>
    public int Frames { get; private set; }

    /// <summary>True once the window's close button was pressed or the app quit.</summary>
    public bool Closing => Runtime.HasQuit || RL.Raylib.WindowShouldClose();

    /// <summary>Runs one frame and draws it (the loop holds it to the target frame rate).</summary>
    public void Step()
    {
        Runtime.MakeCurrent();
        FrameProfile.Begin();
        if (RL.Raylib.IsWindowResized() || Screen.width != RL.Raylib.GetScreenWidth() || Screen.height != RL.Raylib.GetScreenHeight())
            Screen.Set(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        // A script may ask for another frame rate; zero or less keeps the window's own.
        if (Application.targetFrameRate != _fps)
        {
            _fps = Application.targetFrameRate;
            RL.Raylib.SetTargetFPS(_fps > 0 ? _fps : Options.TargetFps);
            // A paced loop has time to spare after each frame, and holding a frame there would only delay it.
            Renderer.HoldFrames = (_fps > 0 ? _fps : Options.TargetFps) <= 0;
        }
        Audio.Update();
        FrameProfile.Mark(FramePhase.Audio);
        Runtime.RunFrame();
        Frames++;
        if (!ReferenceEquals(Scene.Current, _scene))
        {
            _scene = Scene.Current;
            CollectAfterSceneChange();
        }
        FrameProfile.Mark(FramePhase.SceneCollect);
    }

    /// <summary>
    /// Once per scene change, right after the frame that loaded the new scene (a wait the child sees anyway): a full
    /// collection, with the large-object heap compacted. What the last scene read (pictures, sounds, lesson
    /// files, most of them large arrays) is garbage now; left to the collector's own pace, the heap's committed
    /// memory climbed by a journey's worth of files over many scenes before a full collection came.
    /// </summary>
    private static void CollectAfterSceneChange()
    {
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect();
        NativeHeap.Trim();
    }

    public void Step(int frames) { for (int i = 0; i < frames && !Closing; i++) Step(); }

    /// <summary>Runs frames until the window closes, the app quits or <paramref name="stop"/> says so.</summary>
    public void Run(Func<bool>? stop = null)
    {
        while (!Closing && !(stop?.Invoke() ?? false)) Step();
    }

    /// <summary>Draws one more frame and saves it as a PNG; false (logged) when it could not be written.</summary>
    public bool Screenshot(string path)
    {
        Renderer.CaptureNextFrame(path);
        var s = Scene.Current;
        if (s == null) return false;
        // Draw the current state without running another frame of the game.
        Renderer.Render(s);
        return Renderer.CaptureDone;
    }

    /// <summary>Runs the quit callbacks (unless the app already quit), unloads the scene and closes the window.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Runtime.MakeCurrent();
        if (!Runtime.HasQuit) Runtime.RunQuit();
        Runtime.Shutdown();
        if (ReferenceEquals(FullScreenVideo.Player, Video)) FullScreenVideo.Player = null;
        FramePresenter.Drop();
        Renderer.Dispose();
        Audio.Dispose();
        RL.Raylib.CloseWindow();
    }
}
