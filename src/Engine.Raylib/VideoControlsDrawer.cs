using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>Draws the full-screen player's controls where <see cref="VideoControls"/> places them.</summary>
internal static class VideoControlsDrawer
{
    private static readonly RL.Color BarColour = new(0, 0, 0, 190);
    private static readonly RL.Color ButtonColour = new(255, 255, 255, 235);
    private static readonly RL.Color LineBack = new(255, 255, 255, 90);
    private static readonly RL.Color LineDone = new(255, 196, 0, 255);
    private static readonly RL.Color CloseBack = new(0, 0, 0, 150);

    public static void Draw(VideoControls c)
    {
        var bar = c.Bar;
        // The bar lies over the picture's bottom edge: a shade fading in above it, so the picture is never cut at a
        // hard line, and a bar dark enough for white times over any picture.
        int barTop = (int)MathF.Round(bar.Y), fadeTop = (int)MathF.Round(bar.Y - bar.Height * 0.75f);
        RL.Raylib.DrawRectangleGradientV((int)bar.X, fadeTop, (int)MathF.Ceiling(bar.Width), barTop - fadeTop, new RL.Color(0, 0, 0, 0), BarColour);
        RL.Raylib.DrawRectangle((int)bar.X, barTop, (int)MathF.Ceiling(bar.Width), (int)MathF.Ceiling(bar.Y + bar.Height) - barTop, BarColour);
        DrawPlayPause(c.PlayButton, c.Paused);
        DrawTime(c.ElapsedBox, c.ElapsedText);
        DrawTime(c.TotalBox, c.TotalText);
        DrawProgress(c.ProgressLine, c.Fraction);
        DrawClose(c.CloseButton);
    }

    private static RL.Rectangle Rect(PixelRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static System.Numerics.Vector2 V(float x, float y) => new(x, y);

    private static void DrawPlayPause(PixelRect r, bool paused)
    {
        var c = r.Centre;
        float u = r.Height;
        if (paused)
        {
            // The play triangle: what a tap does now.
            RL.Raylib.DrawTriangle(V(c.x - u * 0.26f, c.y - u * 0.32f), V(c.x - u * 0.26f, c.y + u * 0.32f), V(c.x + u * 0.34f, c.y), ButtonColour);
        }
        else
        {
            float bw = u * 0.18f, bh = u * 0.62f, gap = u * 0.14f;
            RL.Raylib.DrawRectangleRounded(new RL.Rectangle(c.x - gap / 2 - bw, c.y - bh / 2, bw, bh), 0.3f, 4, ButtonColour);
            RL.Raylib.DrawRectangleRounded(new RL.Rectangle(c.x + gap / 2, c.y - bh / 2, bw, bh), 0.3f, 4, ButtonColour);
        }
    }

    private static void DrawTime(PixelRect r, string text)
    {
        int px = Math.Max(10, (int)MathF.Round(r.Height * 0.64f));
        var font = TimeFont(px);
        float size = px, spacing = 1;
        if (font is not { } f)
        {
            // No system face: the built-in pixel font at a whole multiple of its 10 px size stays sharp.
            f = RL.Raylib.GetFontDefault();
            size = MathF.Max(10, MathF.Round(px / 10f) * 10f);
            spacing = size / 10f;
        }
        var measured = RL.Raylib.MeasureTextEx(f, text, size, spacing);
        var at = V(MathF.Round(r.X + (r.Width - measured.X) / 2), MathF.Round(r.Y + (r.Height - measured.Y) / 2));
        RL.Raylib.DrawTextEx(f, text, at, size, spacing, ButtonColour);
    }

    private static RL.Font? _timeFont;
    private static int _timeFontPx;
    private static bool _noFace;
    private static bool _waitedForFace;

    /// <summary>The digits and the colon of the system face at <paramref name="px"/> pixels, made once per size; null without a face.</summary>
    private static RL.Font? TimeFont(int px)
    {
        if (_timeFont is { } made && _timeFontPx == px) return made;
        if (_noFace) return null;
        var face = FontLibrary.Default;
        byte[]? file = null;
        if (face != null)
        {
            file = FaceRaster.Ready(FaceRaster.FileOf(face), ref _waitedForFace, out bool ready);
            // Not made yet: this frame's time is in the built-in font.
            if (!ready) return null;
        }
        if (file == null)
        {
            _noFace = true;
            return null;
        }
        if (_timeFont is { } old) RL.Raylib.UnloadFont(old);
        int[] glyphs = "0123456789:".Select(c => (int)c).ToArray();
        var font = RL.Raylib.LoadFontFromMemory(".otf", file, px, glyphs, glyphs.Length);
        if (font.Texture.Id == 0)
        {
            _noFace = true;
            _timeFont = null;
            return null;
        }
        RL.Raylib.SetTextureFilter(font.Texture, RL.TextureFilter.Bilinear);
        _timeFont = font;
        _timeFontPx = px;
        return font;
    }

    private static void DrawProgress(PixelRect r, float fraction)
    {
        if (r.Width <= 0) return;
        float radius = r.Height / 2;
        RL.Raylib.DrawRectangleRounded(Rect(r), 1f, 6, LineBack);
        float done = r.Width * fraction;
        if (done > 0) RL.Raylib.DrawRectangleRounded(new RL.Rectangle(r.X, r.Y, MathF.Max(done, r.Height), r.Height), 1f, 6, LineDone);
        RL.Raylib.DrawCircleV(V(r.X + done, r.Y + radius), radius * 2.2f, ButtonColour);
    }

    private static void DrawClose(PixelRect r)
    {
        var c = r.Centre;
        float radius = r.Width / 2;
        RL.Raylib.DrawCircleV(V(c.x, c.y), radius, CloseBack);
        RL.Raylib.DrawCircleLinesV(V(c.x, c.y), radius, ButtonColour);
        float arm = radius * 0.42f, thick = MathF.Max(2, radius * 0.16f);
        RL.Raylib.DrawLineEx(V(c.x - arm, c.y - arm), V(c.x + arm, c.y + arm), thick, ButtonColour);
        RL.Raylib.DrawLineEx(V(c.x - arm, c.y + arm), V(c.x + arm, c.y - arm), thick, ButtonColour);
    }
}
