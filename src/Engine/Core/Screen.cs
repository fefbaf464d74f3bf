namespace Lantern.Engine;

/// <summary>The window or screen size in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Set by the host when the window size changes.</summary>
    public static void Set(int w, int h) { width = w; height = h; }

    /// <summary>
    /// Whether the screen may dim and sleep while the app runs: <see cref="SleepTimeout.NeverSleep"/> or
    /// <see cref="SleepTimeout.SystemSetting"/> (the default). A platform host applies it; a desktop window never dims.
    /// </summary>
    public static int sleepTimeout { get; set; } = SleepTimeout.SystemSetting;
}

/// <summary>Values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen stays on while the app runs.</summary>
    public const int NeverSleep = -1;

    /// <summary>The device's own setting decides.</summary>
    public const int SystemSetting = -2;
}
