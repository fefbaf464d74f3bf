namespace Lantern.Engine;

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
