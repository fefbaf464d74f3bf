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
