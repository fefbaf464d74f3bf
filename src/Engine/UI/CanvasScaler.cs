namespace Lantern.Engine.UI;

public enum ScaleMode
{
    /// <summary>One canvas unit is <see cref="CanvasScaler.scaleFactor"/> screen pixels.</summary>
    ConstantPixelSize,
    /// <summary>The canvas keeps the reference resolution along the axis that <see cref="CanvasScaler.matchWidthOrHeight"/> picks.</summary>
    ScaleWithScreenSize,
}

/// <summary>
/// Sets how many screen pixels one canvas unit takes, on the canvas of its object. With
/// <see cref="ScaleMode.ScaleWithScreenSize"/> the factor is 2^lerp(log2(screen width / reference width),
/// log2(screen height / reference height), matchWidthOrHeight): 0 follows the width, 1 the height. The canvas is
/// then screen / factor units large.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    /// <summary>The design resolution in canvas units.</summary>
    public Vector2 referenceResolution { get; set; } = new(1280, 720);

    /// <summary>0 matches the width, 1 the height, in between a logarithmic blend.</summary>
    public float matchWidthOrHeight { get; set; }

    /// <summary>The factor used with <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor { get; set; } = 1f;

    /// <summary>Sprite pixels that make one canvas unit (kept for layouts that state it).</summary>
    public float referencePixelsPerUnit { get; set; } = 100f;

    internal float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var r = referenceResolution;
        if (r.x <= 0 || r.y <= 0) return 1f;
        float lw = MathF.Log2(screenWidth / r.x), lh = MathF.Log2(screenHeight / r.y);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}
