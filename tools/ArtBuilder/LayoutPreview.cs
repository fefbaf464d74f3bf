/*
 * Flattens a scene's JSON object tree into one list of sprites in world coordinates, then paints
 * that list into a PNG under out/art. Write starts Walk at each root object, and Walk calls itself
 * for children, appending to the list Write created. Painting waits for the whole walk, since draw
 * order compares sprites from across the tree.
 */
using System.Text.Json;
using Lantern.Media;
using SkiaSharp;

namespace Lantern.ArtBuilder;

/// <summary>
/// A rough picture of a scene layout's sprites, for judging art in place before a window can show it: every
/// SpriteRenderer's sprite drawn at its object's position and scale (rotation ignored), far z first, through a
/// camera at the origin that shows 100 pixels per unit on a 1280 × 720 screen. Not the engine's renderer.
/// </summary>
internal static class LayoutPreview
{
    /// <summary>
    /// Position and scale are already combined with those of the parents; Index is the order in
    /// which Walk met the sprite.
    /// </summary>
    private sealed record Item(string Sprite, float X, float Y, float Z, float Sx, float Sy, int Order, int Index);

    public static string Write(string repo, string scene)
    {
        string file = Path.Combine(repo, "assets", "scenes", scene + ".scene");
        using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var items = new List<Item>();
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(o, 0, 0, 0, 1, 1, items);

        using var bmp = new SKBitmap(new SKImageInfo(1280, 720, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(new SKColor(0x30, 0x30, 0x30));
            using var paint = new SKPaint { IsAntialias = true };
            // Later draws cover earlier ones: z 5 goes down before z 0, then a lower sortingOrder,
            // then the sprite met first.
            foreach (var it in items.OrderByDescending(i => i.Z).ThenBy(i => i.Order).ThenBy(i => i.Index))
            {
                string png = Path.Combine(repo, "assets", "resources", it.Sprite + ".png");
                // One missing picture ends the run before the PNG is written, so an older preview
                // stays as it was.
                if (!File.Exists(png)) throw new InvalidDataException($"{scene}: no picture for \"{it.Sprite}\"");
                using var image = SKImage.FromEncodedData(png);
                float w = image.Width * it.Sx, h = image.Height * it.Sy;
                // Scene y points up and bitmap y down, hence the minus. A 200 × 100 sprite at (1,
                // 2) gets left 640 + 100 - 100 = 640 and top 360 - 200 - 50 = 110.
                var dest = SKRect.Create(640 + it.X * 100 - w / 2, 360 - it.Y * 100 - h / 2, w, h);
                canvas.DrawImage(image, dest, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear), paint);
            }
        }
        string outDir = Path.Combine(repo, "out", "art");
        Directory.CreateDirectory(outDir);
        string path = Path.Combine(outDir, "preview-" + scene + ".png");
        File.WriteAllBytes(path, SvgRaster.EncodePng(bmp));
        return path;
    }

    private static void Walk(JsonElement o, float px, float py, float pz, float psx, float psy, List<Item> into)
    {
        float[] pos = o.TryGetProperty("position", out var p) ? p.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [0, 0, 0];
        float[] scale = o.TryGetProperty("scale", out var s) ? s.EnumerateArray().Select(v => v.GetSingle()).ToArray() : [1, 1, 1];
        // The parent's scale stretches the child's x and y offset but not z: offset 2 under a
        // parent at 1 with scale 3 gives 7. Only z may be left out of the array.
        float x = px + pos[0] * psx, y = py + pos[1] * psy, z = pz + (pos.Length > 2 ? pos[2] : 0);
        float sx = psx * scale[0], sy = psy * scale[1];
        if (o.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == "SpriteRenderer" && c.TryGetProperty("sprite", out var sp) && sp.ValueKind == JsonValueKind.String)
                    into.Add(new Item(sp.GetString()!, x, y, z, sx, sy, c.TryGetProperty("sortingOrder", out var so) ? so.GetInt32() : 0, into.Count));
        // Children come after the object's own sprites, so on equal z and sortingOrder they are
        // drawn over their parent.
        if (o.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) Walk(k, x, y, z, sx, sy, into);
    }
}
