namespace Lantern.Engine;

/// <summary>The window or screen size in pixels.</summary>
public static class Screen
{
    public static int width { get; private set; } = 1280;
    public static int height { get; private set; } = 720;

    /// <summary>Set by the host when the window size changes.</summary>
    public static void Set(int w, int h) { width = w; height = h; }
}
