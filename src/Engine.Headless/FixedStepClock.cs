using Lantern.Engine;

namespace Lantern.Engine.Headless;

/// <summary>A clock that moves only when told: one fixed step per frame (20 ms by default, 50 frames = 1 s exactly).</summary>
public sealed class FixedStepClock : IClock
{
    public int StepMs { get; }
    public long NowMs { get; private set; }

    public FixedStepClock(int stepMs = 20) { StepMs = stepMs; }

    public void Advance() => NowMs += StepMs;
    public void AdvanceBy(long ms) => NowMs += ms;
}

/// <summary>
/// Pointer and keys driven by a test or a script. Presses and releases queued between two frames all show in the
/// next frame, so a press and its release can fall in one frame.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private Vector2 _pointer;
    private bool _held;
    private int _presses, _releases;
    private readonly List<KeyCode> _down = new(), _up = new();
    private readonly HashSet<KeyCode> _keysHeld = new();

    public Vector2 Pointer => _pointer;
    public bool Held => _held;

    public void MoveTo(Vector2 screen) => _pointer = screen;

    public void Press(Vector2 screen) { _pointer = screen; if (!_held) { _held = true; _presses++; } }

    public void Release() { if (_held) { _held = false; _releases++; } }

    public void Release(Vector2 screen) { _pointer = screen; Release(); }

    public void KeyDown(KeyCode k) { if (_keysHeld.Add(k)) _down.Add(k); }

    public void KeyUp(KeyCode k) { if (_keysHeld.Remove(k)) _up.Add(k); }

    /// <summary>A key pressed and released before the next frame.</summary>
    public void KeyTap(KeyCode k) { KeyDown(k); KeyUp(k); }

    public InputFrame Poll()
    {
        var f = new InputFrame
        {
            pointer = _pointer,
            held = _held,
            presses = _presses,
            releases = _releases,
            keysDown = _down.Count == 0 ? null : _down.ToArray(),
            keysUp = _up.Count == 0 ? null : _up.ToArray(),
            keysHeld = _keysHeld.Count == 0 ? null : _keysHeld.ToArray(),
        };
        _presses = _releases = 0;
        _down.Clear();
        _up.Clear();
        return f;
    }
}

/// <summary>
/// The engine with nothing drawn and no device: a fixed-step clock, scripted input, in-memory preferences.
/// Audio sources keep time on their own; no window is ever opened.
/// </summary>
public sealed class HeadlessHost
{
    public Runtime Runtime { get; }
    public FixedStepClock Clock { get; }
    public ScriptedInput Input { get; }

    public HeadlessHost(ISceneSource? scenes = null, int stepMs = 20, int width = 1280, int height = 720, IPreferenceStore? prefs = null)
    {
        Clock = new FixedStepClock(stepMs);
        Input = new ScriptedInput();
        Runtime = new Runtime(new RuntimeOptions
        {
            Clock = Clock,
            Input = Input,
            Scenes = scenes,
            ScreenWidth = width,
            ScreenHeight = height,
            FixedStepMs = 20,
            Preferences = prefs ?? new MemoryPreferenceStore(),
        });
        // Measure text with the same font files as the window build, and let videos take their time.
        FontLibrary.InstallMetrics();
        FullScreenVideo.Player = new TimeKeepingVideoPlayer(Clock.AdvanceBy);
    }

    /// <summary>Advances the clock one step and runs one frame.</summary>
    public void Step()
    {
        Clock.Advance();
        Runtime.RunFrame();
    }

    public void Step(int frames) { for (int i = 0; i < frames; i++) Step(); }
}
