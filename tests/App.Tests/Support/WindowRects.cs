using Lantern.Engine;

namespace Lantern.App.Tests.Support;

/// <summary>Rectangles in window pixels, as the layout tests compare what a child sees and touches.</summary>
internal static class WindowRects
{
    /// <summary>A world box projected through the main camera.</summary>
    public static Rect OnScreen(Bounds b)
    {
        var cam = Camera.main!;
        Vector3 a = cam.WorldToScreenPoint(b.min), c = cam.WorldToScreenPoint(b.max);
        return new Rect(MathF.Min(a.x, c.x), MathF.Min(a.y, c.y), MathF.Abs(c.x - a.x), MathF.Abs(c.y - a.y));
    }

    /// <summary>Whether <paramref name="inner"/> lies inside <paramref name="outer"/>, give or take <paramref name="slack"/> pixels.</summary>
    public static bool Inside(Rect inner, Rect outer, float slack = 0) =>
        inner.xMin >= outer.xMin - slack && inner.xMax <= outer.xMax + slack && inner.yMin >= outer.yMin - slack && inner.yMax <= outer.yMax + slack;

    /// <summary>Whether the two share any area (touching edges do not count).</summary>
    public static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;
}
