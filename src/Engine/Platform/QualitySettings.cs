namespace Lantern.Engine;

/// <summary>
/// The graphics quality preset the app asks for (0 lowest). Recorded for the host's renderer to honour; the
/// headless build draws nothing and the desktop window draws every preset alike.
/// </summary>
public static class QualitySettings
{
    private static volatile int _level = 2;

    /// <summary>The preset asked for last (2 until one is set).</summary>
    public static int GetQualityLevel() => _level;

    /// <summary>Asks for preset <paramref name="index"/>; negative values count as 0.</summary>
    public static void SetQualityLevel(int index) => _level = Math.Max(0, index);
}
