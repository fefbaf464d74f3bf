using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>The window's mouse (or touch, which the window reports as the mouse) and keyboard, read once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (KeyCode engine, RL.KeyboardKey window)[] Keys = BuildKeys();
    private readonly List<KeyCode> _down = new(), _up = new(), _held = new();

    public InputFrame Poll()
    {
        _down.Clear(); _up.Clear(); _held.Clear();
        foreach (var (k, rk) in Keys)
        {
            if (RL.Raylib.IsKeyPressed(rk)) _down.Add(k);
            if (RL.Raylib.IsKeyReleased(rk)) _up.Add(k);
            if (RL.Raylib.IsKeyDown(rk)) _held.Add(k);
        }
        var m = RL.Raylib.GetMousePosition();
        bool pressed = RL.Raylib.IsMouseButtonPressed(RL.MouseButton.Left);
        bool released = RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left);
        if (pressed) _down.Add(KeyCode.Mouse0);
        if (released) _up.Add(KeyCode.Mouse0);
        bool held = RL.Raylib.IsMouseButtonDown(RL.MouseButton.Left);
        if (held) _held.Add(KeyCode.Mouse0);
        return new InputFrame
        {
            // Window pixels run down from the top; the engine's screen runs up from the bottom.
            pointer = new Vector2(m.X, RL.Raylib.GetScreenHeight() - m.Y),
            held = held,
            presses = pressed ? 1 : 0,
            releases = released ? 1 : 0,
            keysDown = _down.Count == 0 ? null : _down.ToArray(),
            keysUp = _up.Count == 0 ? null : _up.ToArray(),
            keysHeld = _held.Count == 0 ? null : _held.ToArray(),
        };
    }

    /// <summary>Forgets the edges of the current poll (after a blocking video, so its ending tap does not reach the scene).</summary>
    public static void DiscardEdges()
    {
        RL.Raylib.PollInputEvents();
        while (RL.Raylib.GetKeyPressed() != 0) { }
        while (RL.Raylib.GetCharPressed() != 0) { }
    }

    private static (KeyCode, RL.KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, RL.KeyboardKey)>
        {
            (KeyCode.Backspace, RL.KeyboardKey.Backspace), (KeyCode.Tab, RL.KeyboardKey.Tab), (KeyCode.Return, RL.KeyboardKey.Enter),
            (KeyCode.Escape, RL.KeyboardKey.Escape), (KeyCode.Space, RL.KeyboardKey.Space), (KeyCode.Delete, RL.KeyboardKey.Delete),
            (KeyCode.UpArrow, RL.KeyboardKey.Up), (KeyCode.DownArrow, RL.KeyboardKey.Down),
            (KeyCode.RightArrow, RL.KeyboardKey.Right), (KeyCode.LeftArrow, RL.KeyboardKey.Left),
        };
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, RL.KeyboardKey.Zero + i));
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, RL.KeyboardKey.A + i));
        for (int i = 0; i < 12; i++) list.Add((KeyCode.F1 + i, RL.KeyboardKey.F1 + i));
        return list.ToArray();
    }
}

/// <summary>Game time from the system's monotonic clock, in whole milliseconds since the host started.</summary>
public sealed class SystemClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _watch = System.Diagnostics.Stopwatch.StartNew();
    public long NowMs => _watch.ElapsedMilliseconds;
}
