/*
 * Lays out built pictures on one bitmap for checking by eye. The sheet's size follows from the
 * item count, then one pass draws each cell from back to front: checkerboard, frame, picture, and
 * two lines of text below. A path too wide for its cell loses characters from its front until it
 * fits. The input bitmaps are only read, and the caller owns the returned sheet.
 */
using SkiaSharp;

namespace Lantern.ArtBuilder;

/// <summary>
/// A review page: every built picture in a grid cell over a light checkerboard (so transparency and soft shadows
/// show), scaled down when larger than the cell, with its resource path under it.
/// </summary>
internal static class ContactSheet
{
    private const int Cell = 232, Label = 34, Gap = 10, Columns = 8;

    public static SKBitmap Draw(IReadOnlyList<(string Path, SKBitmap Bitmap)> items, string title)
    {
        // Rounds up, so 9 items take (9 + 7) / 8 = 2 rows; an empty list still gets one blank row
        // under the title.
        int rows = Math.Max(1, (items.Count + Columns - 1) / Columns);
        int header = 48;
        int width = Gap + Columns * (Cell + Gap), height = header + rows * (Cell + Label + Gap) + Gap;
        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(0xFF, 0xF8, 0xEC));
        using var typeface = SKFontManager.Default.MatchFamily("Noto Sans CJK SC") ?? SKTypeface.Default;
        using var titleFont = new SKFont(typeface, 26);
        using var labelFont = new SKFont(typeface, 13);
        using var ink = new SKPaint { Color = new SKColor(0x4A, 0x3B, 0x5C), IsAntialias = true };
        using var light = new SKPaint { Color = new SKColor(0xFF, 0xFF, 0xFF) };
        using var dark = new SKPaint { Color = new SKColor(0xE6, 0xE1, 0xEA) };
        using var frame = new SKPaint { Color = new SKColor(0xD8, 0xCF, 0xE0), Style = SKPaintStyle.Stroke, StrokeWidth = 1 };
        using var sampling = new SKPaint { IsAntialias = true };
        canvas.DrawText(title, Gap, 34, SKTextAlign.Left, titleFont, ink);

        for (int i = 0; i < items.Count; i++)
        {
            var (path, bmp) = items[i];
            // Fills row by row: item 8 has column 0 and row 1, so it starts at x = 10, y = 48 +
            // 276 = 324.
            int cx = Gap + (i % Columns) * (Cell + Gap), cy = header + (i / Columns) * (Cell + Label + Gap);
            for (int y = 0; y < Cell; y += 16)
                for (int x = 0; x < Cell; x += 16)
                    canvas.DrawRect(cx + x, cy + y, Math.Min(16, Cell - x), Math.Min(16, Cell - y), ((x + y) / 16 % 2 == 0) ? light : dark);
            canvas.DrawRect(cx, cy, Cell, Cell, frame);
            // The 8 leaves at least 4 pixels free on each side, and the cap of 1 keeps small
            // pictures at their own size. A 448×224 picture gets 224 / 448 = 0.5 and is drawn at
            // 224×112.
            float scale = Math.Min(1f, Math.Min((Cell - 8f) / bmp.Width, (Cell - 8f) / bmp.Height));
            float w = bmp.Width * scale, h = bmp.Height * scale;
            var dest = SKRect.Create(cx + (Cell - w) / 2, cy + (Cell - h) / 2, w, h);
            using (var image = SKImage.FromBitmap(bmp))
                canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), sampling);
            string size = $"{bmp.Width}×{bmp.Height}";
            canvas.DrawText(Fit(path, labelFont, Cell), cx, cy + Cell + 15, SKTextAlign.Left, labelFont, ink);
            canvas.DrawText(size, cx, cy + Cell + 30, SKTextAlign.Left, labelFont, ink);
        }
        canvas.Flush();
        return sheet;
    }

    /// <summary>Keeps the end of a long path (the file name matters most), with "…" in front.</summary>
    private static string Fit(string text, SKFont font, float width)
    {
        if (font.MeasureText(text) <= width) return text;
        // Drops one more leading character each time, so the first text that fits keeps the
        // longest possible end.
        for (int cut = 1; cut < text.Length; cut++)
        {
            string t = "…" + text[cut..];
            if (font.MeasureText(t) <= width) return t;
        }
        // Reached when even "…" with the last character is too wide; the whole text then runs past
        // the cell.
        return text;
    }
}
