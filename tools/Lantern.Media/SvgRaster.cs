using SkiaSharp;
using Svg.Skia;

namespace Lantern.Media;

/// <summary>
/// Turns SVG text into pixels with Svg.Skia. One SVG user unit is one pixel, so a source written with
/// width="200" height="80" gives a 200 × 80 picture (2 × 0.8 scene units at 100 pixels per unit).
/// The same text on the same machine always gives the same bytes.
/// </summary>
public static class SvgRaster
{
    /// <summary>Renders <paramref name="svg"/> into a bitmap of its own size (the root's width and height).</summary>
    /// <exception cref="InvalidDataException">The text is not an SVG Svg.Skia can draw, or it has no size.</exception>
    public static SKBitmap Render(string svg, string sourceName = "(svg)")
    {
        using var doc = SKSvg.CreateFromSvg(svg);
        var picture = doc.Picture ?? throw new InvalidDataException($"{sourceName}: not a drawable SVG");
        var box = picture.CullRect;
        int width = (int)Math.Ceiling(box.Width), height = (int)Math.Ceiling(box.Height);
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{sourceName}: the SVG has no width and height");
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(-box.Left, -box.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    /// <summary>PNG bytes of a bitmap (lossless, fixed settings, so the bytes are stable).</summary>
    public static byte[] EncodePng(SKBitmap bitmap)
    {
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>Renders and encodes in one go.</summary>
    public static byte[] RenderPng(string svg, string sourceName = "(svg)")
    {
        using var bitmap = Render(svg, sourceName);
        return EncodePng(bitmap);
    }
}
