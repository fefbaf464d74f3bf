namespace Lantern.Engine.UI;

/// <summary>
/// Something a canvas draws in its rect transform's rectangle. Graphics are not renderers: hiding an object's
/// renderers leaves them alone; switch <see cref="Behaviour.enabled"/> (or the object) to hide one. A graphic is
/// drawn and hit only under an enabled canvas, while it is enabled on an active object (see
/// <see cref="Canvas.GetDrawList"/>), clipped by every enabled <see cref="RectMask2D"/> above it.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Tint (multiplied with the sprite's pixels; an image without a sprite is a plain rectangle of this colour).</summary>
    public Color color { get; set; } = Color.white;

    /// <summary>When false the UI pointer passes through this graphic.</summary>
    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest canvas above (or on) this object, or null.</summary>
    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    /// <summary>The colour to draw with: <see cref="color"/>, dimmed by the disabled colour of a non-interactable selectable on this object that targets this graphic.</summary>
    public Color drawColor
    {
        get
        {
            var sel = gameObject.GetComponent<Selectable>();
            if (sel != null && !sel.IsInteractable() && sel.targetGraphic == this) return color * sel.disabledColor;
            return color;
        }
    }

    internal override void OnAttached() => gameObject.UseRectTransform();

    /// <summary>The four world corners of the rectangle: lower left, upper left, upper right, lower right.</summary>
    public void GetWorldCorners(Vector3[] corners) => rectTransform.GetWorldCorners(corners);

    /// <summary>
    /// The world-space box (x and y; z is ignored) that clips this graphic: the overlap of the rectangles of every
    /// enabled <see cref="RectMask2D"/> above it. False when nothing clips it; an empty overlap gives min above max.
    /// </summary>
    public bool TryGetClipRect(out Vector2 min, out Vector2 max)
    {
        min = new Vector2(float.NegativeInfinity, float.NegativeInfinity);
        max = new Vector2(float.PositiveInfinity, float.PositiveInfinity);
        bool any = false;
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var mask = t.gameObject.GetComponent<RectMask2D>();
            if (mask == null || !mask.enabled || t is not RectTransform rt) continue;
            rt.WorldBounds2D(out var a, out var b);
            min = new Vector2(MathF.Max(min.x, a.x), MathF.Max(min.y, a.y));
            max = new Vector2(MathF.Min(max.x, b.x), MathF.Min(max.y, b.y));
            any = true;
        }
        return any;
    }

    /// <summary>True when the ray meets this graphic's rectangle inside its clip box; <paramref name="distance"/> along the ray.</summary>
    internal bool Hit(in Ray ray, out float distance)
    {
        distance = 0;
        var t = transform;
        var n = t.forward;
        float denom = Vector3.Dot(ray.direction, n);
        if (MathF.Abs(denom) < 1e-6f) return false;
        float d = Vector3.Dot(t.position - ray.origin, n) / denom;
        if (d < 0) return false;
        var p = ray.GetPoint(d);
        if (!rectTransform.ContainsWorldPoint(p)) return false;
        if (TryGetClipRect(out var min, out var max) && (p.x < min.x || p.x > max.x || p.y < min.y || p.y > max.y)) return false;
        distance = d;
        return true;
    }
}

public enum ImageType
{
    /// <summary>The sprite stretched over the whole rectangle.</summary>
    Simple,
    /// <summary>Only the left <see cref="Image.fillAmount"/> of the rectangle and of the sprite are drawn.</summary>
    Filled,
}

/// <summary>
/// A sprite (or, without one, a plain rectangle) stretched over the rectangle and tinted by <see cref="Graphic.color"/>.
/// A filled image shows only its left part, <see cref="fillAmount"/> of the width (a progress bar).
/// </summary>
public sealed class Image : Graphic, IUsesAssets
{
    private float _fillAmount = 1f;

    public Sprite? sprite { get; set; }

    /// <summary>Simple or Filled (named so because "type" names the component in layouts).</summary>
    public ImageType imageType { get; set; } = ImageType.Simple;

    /// <summary>The part shown from the left when filled, 0 to 1 (clamped).</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>
    /// What to draw: the part of the rectangle in local space and the matching part of the texture in 0..1 texture
    /// coordinates (origin bottom left; the whole unit square when there is no sprite). False when nothing shows.
    /// </summary>
    public bool GetDrawQuad(out Rect local, out Rect uv)
    {
        local = rectTransform.rect;
        uv = new Rect(0, 0, 1, 1);
        if (sprite != null && sprite.texture.width > 0 && sprite.texture.height > 0)
        {
            var r = sprite.rect;
            float tw = sprite.texture.width, th = sprite.texture.height;
            uv = new Rect(r.x / tw, r.y / th, r.width / tw, r.height / th);
        }
        if (imageType == ImageType.Filled)
        {
            local.width *= _fillAmount;
            uv.width *= _fillAmount;
        }
        return local.width > 0 && local.height > 0;
    }

    public void CollectAssets(HashSet<object> into)
    {
        if (sprite == null) return;
        into.Add(sprite);
        into.Add(sprite.texture);
    }
}

public enum HorizontalWrapMode
{
    /// <summary>Lines break at the rectangle's width.</summary>
    Wrap,
    /// <summary>Lines run past the rectangle; they break only at "\n".</summary>
    Overflow,
}

public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit in the rectangle's height are left out.</summary>
    Truncate,
    /// <summary>Every line is kept, past the rectangle if need be.</summary>
    Overflow,
}

/// <summary>One laid-out line of a <see cref="Text"/>: its characters, and its left and top edges and width in the text's local space (canvas units).</summary>
public readonly record struct TextLine(string text, float x, float top, float width);

/// <summary>
/// Text in a rectangle: <see cref="fontSize"/> canvas units per line (times <see cref="lineSpacing"/> from line to
/// line), placed by <see cref="alignment"/>, broken at "\n" and, when wrapping, at the width (after a blank, or
/// between any two wide characters such as Chinese ones; a word longer than the width breaks where it must).
/// Measured by <see cref="TextMetrics"/>, the same in the window and headless builds. <see cref="GetLines"/> gives
/// what to draw.
/// </summary>
public sealed class Text : Graphic, IUsesAssets
{
    private string _text = "";
    private TextLine[] _lines = [];
    private (string text, Font? font, int size, float spacing, TextAnchor align, HorizontalWrapMode h, VerticalWrapMode v, float w, float h2, Vector2 pivot) _key;
    private bool _haveLines;

    public string text { get => _text; set => _text = value ?? ""; }

    /// <summary>The font; null draws with the renderer's default font.</summary>
    public Font? font { get; set; }

    public int fontSize { get; set; } = 14;

    public float lineSpacing { get; set; } = 1f;

    public TextAnchor alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode horizontalOverflow { get; set => ClippedSubtreeCache.Set(ref field, value); } = HorizontalWrapMode.Wrap;

    public VerticalWrapMode verticalOverflow { get; set => ClippedSubtreeCache.Set(ref field, value); } = VerticalWrapMode.Truncate;

    /// <summary>Width of the widest line with no wrapping, in canvas units.</summary>
    public float preferredWidth => TextMetrics.Measure(_text, font, Math.Max(1, fontSize), lineSpacing).width;

    /// <summary>Height of all lines as wrapped at the current width.</summary>
    public float preferredHeight
    {
        get
        {
            int n = Wrap(_text, horizontalOverflow == HorizontalWrapMode.Wrap ? rectTransform.rect.width : float.PositiveInfinity).Count;
            return n == 0 ? 0 : Math.Max(1, fontSize) * (1 + (n - 1) * lineSpacing);
        }
    }

    /// <summary>The lines to draw, laid out for the current text, font, size, alignment, modes and rectangle.</summary>
    public IReadOnlyList<TextLine> GetLines()
    {
        var r = rectTransform.rect;
        var key = (_text, font, fontSize, lineSpacing, alignment, horizontalOverflow, verticalOverflow, r.width, r.height, rectTransform.pivot);
        if (_haveLines && key == _key) return _lines;
        _key = key;
        _haveLines = true;
        _lines = Layout(r);
        return _lines;
    }

    private TextLine[] Layout(Rect r)
    {
        int size = Math.Max(1, fontSize);
        var raw = Wrap(_text, horizontalOverflow == HorizontalWrapMode.Wrap ? r.width : float.PositiveInfinity);
        int count = raw.Count;
        float step = size * lineSpacing;
        if (verticalOverflow == VerticalWrapMode.Truncate)
        {
            int fit = r.height < size ? 0 : 1 + (int)MathF.Floor((r.height - size) / MathF.Max(step, 1e-6f) + 1e-4f);
            count = Math.Min(count, fit);
        }
        if (count == 0) return [];
        float blockHeight = size + (count - 1) * step;
        float ax = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft => 0f,
            TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => 0.5f,
            _ => 1f,
        };
        float top = alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => r.yMax,
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + r.height / 2 + blockHeight / 2,
            _ => r.yMin + blockHeight,
        };
        var lines = new TextLine[count];
        for (int i = 0; i < count; i++)
        {
            var (s, w) = raw[i];
            lines[i] = new TextLine(s, r.x + (r.width - w) * ax, top - i * step, w);
        }
        return lines;
    }

    private List<(string text, float width)> Wrap(string s, float maxWidth)
    {
        var result = new List<(string, float)>();
        if (s.Length == 0) return result;
        int size = Math.Max(1, fontSize);
        foreach (var paragraph in s.Replace("\r\n", "\n").Split('\n'))
            WrapParagraph(paragraph, maxWidth, size, result);
        return result;
    }

    private void WrapParagraph(string p, float maxWidth, int size, List<(string, float)> into)
    {
        if (float.IsPositiveInfinity(maxWidth) || p.Length == 0)
        {
            into.Add((p, p.Length == 0 ? 0 : TextMetrics.Measure(p, font, size).width));
            return;
        }
        int start = 0;
        while (start < p.Length)
        {
            // Take characters while they fit (always at least one); remember the last place a line may end:
            // after a blank, before or after a wide character.
            float w = 0, breakWidth = 0;
            int i = start, breakAt = -1;
            while (i < p.Length)
            {
                int len = char.IsHighSurrogate(p[i]) && i + 1 < p.Length ? 2 : 1;
                int cp = len == 2 ? char.ConvertToUtf32(p[i], p[i + 1]) : p[i];
                float cw = TextMetrics.Width(font, cp, size);
                bool wide = cp >= 0x2E80;
                if (i > start && w + cw > maxWidth + 1e-3f)
                {
                    if (cp == ' ' || wide) { breakAt = i; breakWidth = w; }
                    break;
                }
                if (wide && i > start) { breakAt = i; breakWidth = w; }
                w += cw;
                i += len;
                if (cp == ' ' || wide) { breakAt = i; breakWidth = w; }
            }
            if (i >= p.Length) { into.Add((p[start..], w)); break; }
            int end = breakAt > start ? breakAt : i;
            float lineWidth = breakAt > start ? breakWidth : w;
            string line = p[start..end];
            string trimmed = line.TrimEnd(' ');
            if (trimmed.Length != line.Length) lineWidth = TextMetrics.Measure(trimmed, font, size).width;
            into.Add((trimmed, lineWidth));
            start = end;
            while (start < p.Length && p[start] == ' ') start++;
        }
    }

    public void CollectAssets(HashSet<object> into)
    {
        if (font != null) into.Add(font);
    }

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        _haveLines = false;
        _lines = [];
    }
}
