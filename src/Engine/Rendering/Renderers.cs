namespace Lantern.Engine;

/// <summary>
/// Anything drawn. Hiding an object switches its renderers off; its colliders and scripts keep working.
/// Drawing order: back to front by world z (the smaller z in front), then by <see cref="sortingOrder"/>, then by
/// creation order.
/// </summary>
public abstract class Renderer : Behaviour
{
    /// <summary>Ties between renderers at one z are broken by this (higher drawn later, in front).</summary>
    public int sortingOrder { get; set; }

    /// <summary>The box this renderer covers in its object's local space (centre and size), for fitted colliders.</summary>
    public abstract (Vector3 center, Vector3 size) LocalBounds { get; }
}

/// <summary>Draws a sprite at its object's placement, tinted by a colour.</summary>
public sealed class SpriteRenderer : Renderer
{
    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }

    public override (Vector3 center, Vector3 size) LocalBounds =>
        sprite == null ? (Vector3.zero, Vector3.zero) : ((Vector3)sprite.center, new Vector3(sprite.size.x, sprite.size.y, 0));
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text in the scene: a line is <see cref="fontSize"/> pixels high and each pixel is <see cref="characterSize"/> × 0.1
/// scene units (so characterSize 1 and fontSize 10 make one-unit-high lines), placed by its anchor.
/// </summary>
public sealed class TextMesh : Renderer
{
    public string text { get; set; } = "";
    public Font? font { get; set; }
    public int fontSize { get; set; } = 0;
    public float characterSize { get; set; } = 1f;
    public float lineSpacing { get; set; } = 1f;
    public TextAnchor anchor { get; set; } = TextAnchor.UpperLeft;
    public TextAlignment alignment { get; set; } = TextAlignment.Left;
    public Color color { get; set; } = Color.white;
    public float offsetZ { get; set; }

    /// <summary>Pixels of a line at the effective font size (0 means the default of 13).</summary>
    public int EffectiveFontSize => fontSize <= 0 ? 13 : fontSize;

    /// <summary>Scene units per pixel of the font.</summary>
    public float UnitsPerPixel => characterSize * 0.1f;

    public override (Vector3 center, Vector3 size) LocalBounds
    {
        get
        {
            var (w, h) = TextMetrics.Measure(text, font, EffectiveFontSize, lineSpacing);
            float uw = w * UnitsPerPixel, uh = h * UnitsPerPixel;
            float cx = anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => uw / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => -uw / 2,
                _ => 0,
            };
            float cy = anchor switch
            {
                TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => -uh / 2,
                TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => uh / 2,
                _ => 0,
            };
            return (new Vector3(cx, cy, 0), new Vector3(uw, uh, 0));
        }
    }
}

/// <summary>
/// Text measurement shared by every build. The window build installs the real font metrics here, and the
/// headless build uses the same ones when the font file is present, so layout code wraps identically.
/// </summary>
public static class TextMetrics
{
    /// <summary>Width of one character in pixels at a font size; null uses the built-in estimate.</summary>
    public static Func<Font?, int, int, float>? CharWidth { get; set; }

    /// <summary>Width and height in pixels of a text (lines split at '\n').</summary>
    public static (float width, float height) Measure(string text, Font? font, int fontSize, float lineSpacing = 1f)
    {
        if (string.IsNullOrEmpty(text)) return (0, 0);
        float maxW = 0, w = 0;
        int lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { maxW = MathF.Max(maxW, w); w = 0; lines++; continue; }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length) { cp = char.ConvertToUtf32(ch, text[i + 1]); i++; }
            w += Width(font, cp, fontSize);
        }
        maxW = MathF.Max(maxW, w);
        return (maxW, fontSize * (1 + (lines - 1) * lineSpacing));
    }

    public static float Width(Font? font, int codePoint, int fontSize)
    {
        var f = CharWidth;
        if (f != null) return f(font, codePoint, fontSize);
        return EstimateWidth(codePoint, fontSize);
    }

    /// <summary>The built-in estimate, used where no font file is at hand.</summary>
    public static float EstimateWidth(int codePoint, int fontSize)
    {
        // Estimate: CJK and full-width forms are square, Latin letters about half as wide.
        bool wide = codePoint >= 0x2E80 || (codePoint >= 0xF000 && codePoint <= 0xF8FF);
        return wide && !(codePoint >= 0xF000 && codePoint <= 0xF8FF) ? fontSize : fontSize * 0.55f;
    }
}
