using System.Text;
using System.Text.Json;
using SkiaSharp;

namespace Lantern.Media;

/// <summary>One sprite of a sheet: its name, where it sits in the sheet (pixels, origin top left) and its pivot.</summary>
public sealed record SheetSprite(string Name, int X, int Y, int W, int H, float PivotX = 0.5f, float PivotY = 0.5f);

/// <summary>
/// Packs pictures into one sheet in the order given (the order is the sheet's meaning: code takes sprite i by
/// index), left to right in rows that wrap at <c>maxWidth</c>, with transparent padding between them so filtering
/// never bleeds a neighbour in. Writes the metadata file the engine's sheet loader reads ("PATH.sheet" beside
/// "PATH.png"): {"sprites":[{"name":..,"rect":[x,y,w,h],"pivot":[px,py]}]} in sheet order, the rects in pixels from
/// the picture's bottom left as the engine measures them (Pack places from the top left, as it draws).
/// </summary>
public static class SpriteSheet
{
    public sealed record Input(string Name, SKBitmap Bitmap, float PivotX = 0.5f, float PivotY = 0.5f);

    /// <summary>Lays the inputs out and draws the sheet; the caller owns the returned bitmap.</summary>
    public static (SKBitmap Sheet, IReadOnlyList<SheetSprite> Sprites) Pack(IReadOnlyList<Input> inputs, int padding = 2, int maxWidth = 2048)
    {
        if (inputs.Count == 0) throw new ArgumentException("a sheet needs at least one sprite", nameof(inputs));
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var i in inputs)
            if (!names.Add(i.Name)) throw new ArgumentException($"two sprites of one sheet are named \"{i.Name}\"", nameof(inputs));

        var placed = new List<SheetSprite>(inputs.Count);
        int x = padding, y = padding, rowHeight = 0, width = 0;
        foreach (var i in inputs)
        {
            int w = i.Bitmap.Width, h = i.Bitmap.Height;
            if (x > padding && x + w + padding > maxWidth)
            {
                x = padding;
                y += rowHeight + padding;
                rowHeight = 0;
            }
            placed.Add(new SheetSprite(i.Name, x, y, w, h, i.PivotX, i.PivotY));
            x += w + padding;
            rowHeight = Math.Max(rowHeight, h);
            width = Math.Max(width, x);
        }
        int height = y + rowHeight + padding;
        var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(sheet))
        {
            canvas.Clear(SKColors.Transparent);
            for (int k = 0; k < inputs.Count; k++)
            {
                using var image = SKImage.FromBitmap(inputs[k].Bitmap);
                canvas.DrawImage(image, placed[k].X, placed[k].Y, new SKSamplingOptions(SKFilterMode.Nearest), null);
            }
            canvas.Flush();
        }
        return (sheet, placed);
    }

    /// <summary>
    /// The metadata text of a sheet <paramref name="sheetHeight"/> pixels high, one sprite per line, so a diff shows
    /// which sprite moved.
    /// </summary>
    public static string MetadataJson(IReadOnlyList<SheetSprite> sprites, int sheetHeight)
    {
        var sb = new StringBuilder();
        sb.Append("{\"sprites\":[\n");
        for (int i = 0; i < sprites.Count; i++)
        {
            var s = sprites[i];
            sb.Append("  {\"name\":").Append(JsonSerializer.Serialize(s.Name))
              .Append(",\"rect\":[").Append(s.X).Append(',').Append(sheetHeight - s.Y - s.H).Append(',').Append(s.W).Append(',').Append(s.H)
              .Append("],\"pivot\":[").Append(Num(s.PivotX)).Append(',').Append(Num(s.PivotY)).Append("]}")
              .Append(i + 1 < sprites.Count ? ",\n" : "\n");
        }
        sb.Append("]}\n");
        return sb.ToString();
    }

    /// <summary>Reads a metadata file of a sheet <paramref name="sheetHeight"/> pixels high back, rects from the top left (tools and tests).</summary>
    /// <exception cref="InvalidDataException">The text is not sheet metadata.</exception>
    public static IReadOnlyList<SheetSprite> ReadMetadata(string json, int sheetHeight)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var list = new List<SheetSprite>();
            foreach (var e in doc.RootElement.GetProperty("sprites").EnumerateArray())
            {
                var pivot = e.TryGetProperty("pivot", out var p) ? p.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [0.5f, 0.5f];
                var r = e.GetProperty("rect").EnumerateArray().Select(v => v.GetInt32()).ToArray();
                if (r.Length != 4) throw new InvalidOperationException("a rect is [x, y, width, height]");
                list.Add(new SheetSprite(e.GetProperty("name").GetString()!, r[0], sheetHeight - r[1] - r[3], r[2], r[3], pivot[0], pivot[1]));
            }
            return list;
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException or IndexOutOfRangeException or FormatException)
        {
            throw new InvalidDataException("not sprite sheet metadata: " + ex.Message, ex);
        }
    }

    private static string Num(float v) => v.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
