using Lantern.Engine.UI;

namespace Lantern.Engine.Raylib;

/// <summary>The root canvases of the scene, in their drawing order (<see cref="Canvas.GetRootCanvases"/>).</summary>
public sealed class CanvasSource : IOrderedDrawSource
{
    private readonly List<Canvas> _canvases = new();

    public void Collect(Scene scene, List<Component> into)
    {
        Canvas.GetRootCanvases(scene, _canvases);
        foreach (var c in _canvases) into.Add(c);
        _canvases.Clear();
    }
}

/// <summary>
/// A root canvas as one layer at its plane: its graphics back to front in hierarchy order (images with their fill,
/// texts line by line), each cut to the rectangles of the <see cref="RectMask2D"/>s above it.
/// </summary>
public sealed class CanvasDrawer : RendererDrawer<Canvas>
{
    private readonly List<Graphic> _graphics = new();
    private readonly Vector3[] _corners = new Vector3[4];

    protected override int SortOrder(Canvas c) => c.sortingOrder;

    protected override void Prepare(Canvas canvas, DrawContext ctx)
    {
        canvas.GetDrawList(_graphics);
        foreach (var g in _graphics)
        {
            if (g is not Text t || t.drawColor.a <= 0) continue;
            var p = ctx.PlacementOf(t.transform);
            foreach (var line in t.GetLines())
                ctx.PrepareText(At(p, line.x, line.top), line.text, t.font, t.fontSize, 1f);
        }
        _graphics.Clear();
    }

    protected override void Draw(Canvas canvas, DrawContext ctx)
    {
        canvas.GetDrawList(_graphics);
        foreach (var g in _graphics)
        {
            bool clipped = false;
            try
            {
                if (g.TryGetClipRect(out var min, out var max))
                {
                    if (min.x >= max.x || min.y >= max.y) continue;
                    PushClip(ctx, min, max, g.transform.position.z);
                    clipped = true;
                }
                switch (g)
                {
                    case Image image: DrawImage(image, ctx); break;
                    case Text text: DrawText(text, ctx); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogError($"{ex.GetType().Name} drawing {g.GetType().Name} of \"{g.gameObject.name}\": {ex.Message}");
            }
            finally
            {
                if (clipped) ctx.PopClip();
            }
            // Each graphic is its own item, so it can share a draw call with the graphics of its texture.
            ctx.NextItem();
        }
        _graphics.Clear();
    }

    private void PushClip(DrawContext ctx, Vector2 min, Vector2 max, float z)
    {
        float left = float.MaxValue, top = float.MaxValue, right = float.MinValue, bottom = float.MinValue;
        _corners[0] = new Vector3(min.x, min.y, z);
        _corners[1] = new Vector3(min.x, max.y, z);
        _corners[2] = new Vector3(max.x, max.y, z);
        _corners[3] = new Vector3(max.x, min.y, z);
        foreach (var w in _corners)
        {
            var (x, y) = ctx.WorldToWindow(w);
            left = MathF.Min(left, x); right = MathF.Max(right, x);
            top = MathF.Min(top, y); bottom = MathF.Max(bottom, y);
        }
        ctx.PushClip(left, top, right, bottom);
    }

    private static void DrawImage(Image image, DrawContext ctx)
    {
        if (!image.GetDrawQuad(out var local, out var uv)) return;
        var color = image.drawColor;
        if (color.a <= 0) return;
        var p = ctx.PlacementOf(image.transform);
        var sprite = image.sprite;
        if (sprite == null)
        {
            ctx.DrawTexture(BuiltinTextures.White, BuiltinTextures.WhiteInside, p, local.xMin, local.yMin, local.xMax, local.yMax, color);
            return;
        }
        var tex = sprite.texture;
        var pixels = new Rect(uv.x * tex.width, uv.y * tex.height, uv.width * tex.width, uv.height * tex.height);
        ctx.DrawTexture(tex, pixels, p, local.xMin, local.yMin, local.xMax, local.yMax, color);
    }

    private static void DrawText(Text text, DrawContext ctx)
    {
        var color = text.drawColor;
        if (color.a <= 0) return;
        var p = ctx.PlacementOf(text.transform);
        // One canvas unit per font pixel: the lines come laid out in canvas units.
        foreach (var line in text.GetLines())
            ctx.DrawText(At(p, line.x, line.top), line.text, text.font, text.fontSize, 1f, TextAnchor.UpperLeft, TextAlignment.Left, 1f, color);
    }

    /// <summary>The same plane with its origin moved to a local point.</summary>
    private static ScreenPlacement At(in ScreenPlacement p, float x, float y)
    {
        var (ox, oy) = p.Map(x, y);
        return new ScreenPlacement(ox, oy, p.XX, p.XY, p.YX, p.YY);
    }
}

/// <summary>Pictures the drawers make themselves: a white square (plain colours) and a soft round dot (particles).</summary>
internal static class BuiltinTextures
{
    private static Texture2D? _white, _dot;

    public static Texture2D White => _white ??= Texture2D.Solid("(white)", 4, 4, Color.white);

    /// <summary>The middle of <see cref="White"/>, away from its edges, so filtering sees only white.</summary>
    public static Rect WhiteInside => new(1, 1, 2, 2);

    public const int DotSize = 64;

    /// <summary>A white disc filling its square, its edge smoothed over about a pixel and a half.</summary>
    public static Texture2D Dot
    {
        get
        {
            if (_dot != null) return _dot;
            var t = Texture2D.Solid("(dot)", DotSize, DotSize, Color.clear);
            float c = DotSize / 2f, r = DotSize / 2f - 1f;
            for (int y = 0; y < DotSize; y++)
                for (int x = 0; x < DotSize; x++)
                {
                    float dx = x + 0.5f - c, dy = y + 0.5f - c;
                    float a = Math.Clamp((r - MathF.Sqrt(dx * dx + dy * dy)) / 1.5f + 0.5f, 0, 1);
                    t.Pixels![y * DotSize + x] = new Color(1, 1, 1, a);
                }
            return _dot = t;
        }
    }
}
