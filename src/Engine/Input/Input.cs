namespace Lantern.Engine;

/// <summary>Keys the app listens for. Escape is also the Android back key.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0 = 323,
}

/// <summary>
/// What the input device did since the previous frame. Screen positions are pixels with the origin at the
/// bottom left and y up. Presses and releases are counted, so a press and its release may fall in one frame.
/// </summary>
public struct InputFrame
{
    public Vector2 pointer;
    public bool held;
    public int presses;
    public int releases;
    /// <summary>Keys that went down since the last frame (null: none).</summary>
    public IReadOnlyCollection<KeyCode>? keysDown;
    /// <summary>Keys that went up since the last frame (null: none).</summary>
    public IReadOnlyCollection<KeyCode>? keysUp;
    /// <summary>Keys held at the end of the interval (null: none).</summary>
    public IReadOnlyCollection<KeyCode>? keysHeld;
}

/// <summary>Source of input, polled once at the start of every frame.</summary>
public interface IInputSource
{
    InputFrame Poll();
}

/// <summary>
/// The pointer and keys as of the start of this frame. Readable from any callback of the frame (timers too);
/// the edges (down, up) hold for exactly one frame.
/// </summary>
public static class Input
{
    private static InputFrame _frame;
    private static readonly HashSet<KeyCode> Down = new(), Up = new(), Held = new();

    internal static void Reset()
    {
        _frame = default;
        Down.Clear(); Up.Clear(); Held.Clear();
    }

    internal static void BeginFrame(InputFrame f)
    {
        _frame = f;
        Down.Clear(); Up.Clear(); Held.Clear();
        if (f.keysDown != null) foreach (var k in f.keysDown) Down.Add(k);
        if (f.keysUp != null) foreach (var k in f.keysUp) Up.Add(k);
        if (f.keysHeld != null) foreach (var k in f.keysHeld) Held.Add(k);
    }

    /// <summary>Pointer position in screen pixels, origin bottom left.</summary>
    public static Vector3 mousePosition => new(_frame.pointer.x, _frame.pointer.y, 0);

    /// <summary>True in the frame in which the primary button (the touch) went down.</summary>
    public static bool GetMouseButtonDown(int button) => button == 0 && _frame.presses > 0;

    /// <summary>True in the frame in which the primary button (the touch) went up.</summary>
    public static bool GetMouseButtonUp(int button) => button == 0 && _frame.releases > 0;

    /// <summary>True while the primary button is held.</summary>
    public static bool GetMouseButton(int button) => button == 0 && _frame.held;

    public static bool GetKeyDown(KeyCode key) => Down.Contains(key);
    public static bool GetKeyUp(KeyCode key) => Up.Contains(key);
    public static bool GetKey(KeyCode key) => Held.Contains(key);

    public static bool anyKeyDown => Down.Count > 0 || _frame.presses > 0;

    /// <summary>Number of touches: 1 while the pointer is held, else 0.</summary>
    public static int touchCount => _frame.held ? 1 : 0;
}
