using System.Text.RegularExpressions;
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
        // The size comes from the root's own width and height: Svg.Skia would make one up for a source without.
        var root = RootStart.Match(svg);
        int width = root.Success ? Size(root.Value, "width") : 0, height = root.Success ? Size(root.Value, "height") : 0;
        if (width <= 0 || height <= 0) throw new InvalidDataException($"{sourceName}: the <svg> element needs a width and a height in pixels");
        using var doc = SKSvg.CreateFromSvg(svg);
        var picture = doc.Picture ?? throw new InvalidDataException($"{sourceName}: not a drawable SVG");
        var box = picture.CullRect;
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(SKColors.Transparent);
        canvas.Translate(-box.Left, -box.Top);
        canvas.DrawPicture(picture);
        canvas.Flush();
        return bitmap;
    }

    private static readonly Regex RootStart = new(@"<svg\b[^>]*>", RegexOptions.Compiled);

    private static int Size(string rootTag, string attribute)
    {
        var m = Regex.Match(rootTag, @"\s" + attribute + @"\s*=\s*[""']\s*(\d+(?:\.\d+)?)\s*(?:px)?\s*[""']");
        return m.Success ? (int)Math.Ceiling(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)) : 0;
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
