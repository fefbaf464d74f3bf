namespace Lantern.Engine;

/// <summary>
/// Frame time, read on the main thread. Everything derives from the host clock's whole milliseconds, so
/// a fixed 20 ms step gives exactly 50 frames per second of game time with no drift.
/// </summary>
public static class Time
{
    /// <summary>Milliseconds of game time at the start of the current frame.</summary>
    public static long timeMs { get; internal set; }

    /// <summary>Milliseconds between the previous frame and this one.</summary>
    public static long deltaTimeMs { get; internal set; }

    /// <summary>Seconds of game time at the start of the current frame.</summary>
    public static float time => timeMs / 1000f;

    /// <summary>Seconds since the previous frame.</summary>
    public static float deltaTime => deltaTimeMs / 1000f;

    /// <summary>Game time as a double, for comparisons over long runs.</summary>
    public static double timeAsDouble => timeMs / 1000.0;

    /// <summary>Frames run so far; 1 during the first frame.</summary>
    public static int frameCount { get; internal set; }

    /// <summary>Length of one physics step in milliseconds (20 by default).</summary>
    public static int fixedDeltaTimeMs { get; internal set; } = 20;

    /// <summary>Length of one physics step in seconds.</summary>
    public static float fixedDeltaTime => fixedDeltaTimeMs / 1000f;

    /// <summary>Seconds since start-up; the same as <see cref="time"/>, kept for callers that ask for it by this name.</summary>
    public static float realtimeSinceStartup => timeMs / 1000f;

    internal static void Reset()
    {
        timeMs = 0;
        deltaTimeMs = 0;
        frameCount = 0;
        fixedDeltaTimeMs = 20;
    }
}
