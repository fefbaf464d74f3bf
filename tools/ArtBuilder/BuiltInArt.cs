using System.Text.Json;
using Lantern.Media;
using SkiaSharp;

namespace Lantern.ArtBuilder;

/// <summary>
/// The app's built-in pictures and sounds as one set of built files, assets/resources with its record
/// assets/resources/built.json (see <see cref="BuiltFiles"/>): the check compares what decides each file with the
/// record instead of drawing the pictures again, as another processor may draw an edge a sub-pixel apart.
/// </summary>
internal static class BuiltInArt
{
    /// <summary>
    /// The code that decides what the files hold, besides every source file of tools/Lantern.Media; the other
    /// files of the tool only compare, record, preview or review, so they are not among them.
    /// </summary>
    internal static readonly BuiltFiles.Set Files = new("built-in pictures and sounds", "assets/resources", "tools/ArtBuilder/build.sh",
    [
        "tools/ArtBuilder/ArtBuilder.csproj", "tools/ArtBuilder/ArtCatalog.cs", "tools/ArtBuilder/BuiltInArt.cs",
        "tools/ArtBuilder/Sounds.cs", "tools/ArtBuilder/PictureGameSounds.cs", "tools/ArtBuilder/MoreGameSounds.cs",
        "tools/Lantern.Media/Lantern.Media.csproj",
    ]);

    /// <summary>Every file assets/art and the sound recipes build, by path under assets/resources.</summary>
    /// <exception cref="InvalidDataException">A source is malformed, or two sources build the same path.</exception>
    public static List<BuiltFiles.Job> Plan(string repo)
    {
        string art = Path.Combine(repo, "assets", "art");
        var catalog = ArtCatalog.Discover(art);
        var jobs = new List<BuiltFiles.Job>();

        // What a picture reads: the shared definitions, its SVG, and for a template the file of its values.
        foreach (var p in catalog.Pictures)
        {
            string[] reads = p.Source.EndsWith(".tpl.json", StringComparison.Ordinal) ? [p.Source, p.Source[..^".tpl.json".Length] + ".tpl.svg"] : [p.Source];
            jobs.Add(new BuiltFiles.Job(p.Output + ".png", p.Source, "picture " + p.Source, () =>
            {
                Note(catalog, art, reads);
                using var bmp = p.Render();
                return SvgRaster.EncodePng(bmp);
            }));
        }

        // A sheet's picture and its sprites' places come from one packing, made once for both files.
        foreach (var sheet in catalog.Sheets)
        {
            var packed = new Lazy<((byte[] Png, byte[] Meta) Files, IReadOnlyDictionary<string, string> Reads)>(() => BuiltFiles.Reads.During(() =>
            {
                Note(catalog, art, [sheet.Source, .. SheetFiles(art, sheet.Source)]);
                var inputs = sheet.Frames.Select(f => new SpriteSheet.Input(f.Name, f.Render(), f.PivotX, f.PivotY)).ToList();
                var (bmp, sprites) = SpriteSheet.Pack(inputs, sheet.Padding, sheet.MaxWidth);
                foreach (var i in inputs) i.Bitmap.Dispose();
                using (bmp) return (SvgRaster.EncodePng(bmp), System.Text.Encoding.UTF8.GetBytes(SpriteSheet.MetadataJson(sprites, bmp.Height)));
            }));
            string recipe = "sheet " + sheet.Source;
            jobs.Add(new BuiltFiles.Job(sheet.Output + ".png", sheet.Source, recipe, () => { BuiltFiles.Reads.Note(packed.Value.Reads); return packed.Value.Files.Png; }, Weight: 1));
            jobs.Add(new BuiltFiles.Job(sheet.Output + ".sheet", sheet.Source, recipe, () => { BuiltFiles.Reads.Note(packed.Value.Reads); return packed.Value.Files.Meta; }, Weight: 1));
        }

        // A sound's recipe is code (Sounds.cs and the games' sound files), so it reads no source of its own.
        foreach (var s in Sounds.All.Concat(PictureGameSounds.All).Concat(MoreGameSounds.All))
            jobs.Add(new BuiltFiles.Job(s.Path + ".wav", "the sound recipes", "sound " + s.Path, () => s.Make().ToWav()));

        return [.. jobs.OrderBy(j => j.Output, StringComparer.Ordinal)];
    }

    private static void Note(ArtCatalog catalog, string art, IEnumerable<string> sources)
    {
        foreach (string defs in catalog.Files) BuiltFiles.Reads.Note(defs);
        foreach (string rel in sources) BuiltFiles.Reads.Note(Path.Combine(art, rel));
    }

    /// <summary>The SVG files a sheet draws its sprites from: its template and each sprite's own file, beside it.</summary>
    private static IEnumerable<string> SheetFiles(string art, string sheetRel)
    {
        string folder = Path.GetDirectoryName(sheetRel)!.Replace('\\', '/');
        string Beside(string name) => folder.Length == 0 ? name : folder + "/" + name;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(art, sheetRel)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var files = new SortedSet<string>(StringComparer.Ordinal);
        if (doc.RootElement.TryGetProperty("template", out var t)) files.Add(Beside(t.GetString()!));
        foreach (var s in doc.RootElement.GetProperty("sprites").EnumerateArray())
            if (s.TryGetProperty("svg", out var svg)) files.Add(Beside(svg.GetString()!));
        return files;
    }
}
