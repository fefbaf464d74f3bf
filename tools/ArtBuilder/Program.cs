using Lantern.Media;
using SkiaSharp;

namespace Lantern.ArtBuilder;

/// <summary>
/// Builds the app's built-in pictures and sounds from the sources under assets/art and the sound recipes, into
/// assets/resources (committed) with a record of what decided each (assets/resources/built.json), and a contact
/// sheet for review under out/art (ignored).
/// <code>
/// ArtBuilder                 build the out-of-date files, write those whose bytes changed, rewrite the record
/// ArtBuilder --check         list every committed file that is out of date (from the record, drawing nothing; exit 1)
/// ArtBuilder --only PREFIX   build only resource paths starting with PREFIX
/// ArtBuilder speak PINYIN OUT.mp3   try the speech helper
/// ArtBuilder preview SCENE   draw the sprites of assets/scenes/SCENE.scene into out/art/preview-SCENE.png
/// ArtBuilder media [--check] build the sample course's out-of-date media, content/media-src -> content/media,
///                            and their record; --check lists them (from the record, building nothing)
/// </code>
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (args.Length > 0 && args[0] == "speak")
            {
                if (args.Length != 3) { Console.Error.WriteLine("usage: ArtBuilder speak \"ni3 hao3\" out.mp3"); return 2; }
                Speech.ToMp3(args[1], args[2]);
                Console.WriteLine($"wrote {args[2]}");
                return 0;
            }
            if (args.Length > 0 && args[0] == "preview")
            {
                if (args.Length != 2) { Console.Error.WriteLine("usage: ArtBuilder preview SCENE"); return 2; }
                string repo = BuildOptions.Parse([]).Repo;
                Console.WriteLine("wrote " + Path.GetRelativePath(repo, LayoutPreview.Write(repo, args[1])));
                return 0;
            }
            if (args.Length > 0 && args[0] == "media")
            {
                bool check = args.Length == 2 && args[1] == "--check";
                if (args.Length > 2 || (args.Length == 2 && !check)) { Console.Error.WriteLine("usage: ArtBuilder media [--check]"); return 2; }
                var media = CourseMedia.Run(BuildOptions.Parse([]).Repo, check, Console.Out);
                return media.Stale.Count > 0 ? 1 : 0;
            }
            var options = BuildOptions.Parse(args);
            var result = Builder.Run(options, Console.Out);
            return result.Stale.Count > 0 ? 1 : 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or InvalidOperationException or ArgumentException or IOException)
        {
            Console.Error.WriteLine("ArtBuilder: " + ex.Message);
            return 2;
        }
    }
}

internal sealed record BuildOptions(string Repo, bool Check, string? Only, bool Contact)
{
    public static BuildOptions Parse(string[] args)
    {
        string? repo = null, only = null;
        bool check = false, contact = true;
        string Value(ref int i) => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--repo": repo = Value(ref i); break;
                case "--check": check = true; break;
                case "--only": only = Value(ref i); break;
                case "--no-contact": contact = false; break;
                default: throw new ArgumentException($"unknown argument \"{args[i]}\"");
            }
        }
        repo ??= FindRepo(Environment.CurrentDirectory) ?? FindRepo(AppContext.BaseDirectory)
            ?? throw new ArgumentException("run inside the repository or pass --repo");
        return new BuildOptions(repo, check, only, contact && !check);
    }

    private static string? FindRepo(string start)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lantern.slnx"))) return d.FullName;
        return null;
    }
}

internal sealed record BuildResult(int Built, int Written, IReadOnlyList<string> Stale);

internal static class Builder
{
    /// <summary>
    /// Checks or builds the built-in art from its record (<see cref="BuiltInArt"/>); after a build, draws the
    /// contact sheets from the files as they now are on disk, so they show every picture, built this time or not.
    /// </summary>
    public static BuildResult Run(BuildOptions o, TextWriter log)
    {
        bool Wanted(string output) => o.Only == null || output.StartsWith(o.Only, StringComparison.OrdinalIgnoreCase);
        var jobs = BuiltInArt.Plan(o.Repo);
        var result = BuiltFiles.Run(o.Repo, BuiltInArt.Files, jobs, o.Check, log, Wanted);
        if (o.Contact)
        {
            string resources = Path.Combine(o.Repo, BuiltInArt.Files.Folder);
            var review = new List<(string Path, SKBitmap Bitmap)>();
            foreach (var job in jobs.Where(j => Wanted(j.Output) && j.Output.EndsWith(".png", StringComparison.Ordinal)))
            {
                string png = Path.Combine(resources, job.Output);
                string meta = Path.ChangeExtension(png, ".sheet");
                if (!File.Exists(png)) continue;
                var bmp = SKBitmap.Decode(png);
                string label = job.Output[..^4];
                if (File.Exists(meta)) label += $" (sheet of {SpriteSheet.ReadMetadata(File.ReadAllText(meta), bmp.Height).Count})";
                review.Add((label, bmp));
            }
            if (review.Count > 0) WriteContactSheets(o.Repo, review, o.Only == null, log);
            foreach (var r in review) r.Bitmap.Dispose();
        }
        return result;
    }

    private static void WriteContactSheets(string repo, List<(string Path, SKBitmap Bitmap)> items, bool everything, TextWriter log)
    {
        string outDir = Path.Combine(repo, "out", "art");
        Directory.CreateDirectory(outDir);
        // A full build drops the pages of folders that no longer exist; a partial one only replaces its own.
        if (everything)
            foreach (string old in Directory.EnumerateFiles(outDir, "contact-*.png")) File.Delete(old);
        Save(ContactSheet.Draw(items, $"Lantern art: {items.Count} pictures"), Path.Combine(outDir, "contact-sheet.png"));
        // One page per top folder as well, small enough to read at a glance.
        foreach (var group in items.GroupBy(i => Group(i.Path)))
            Save(ContactSheet.Draw(group.ToList(), group.Key), Path.Combine(outDir, "contact-" + group.Key.Replace('/', '_') + ".png"));
        log.WriteLine($"contact sheets in {Path.GetRelativePath(repo, outDir)}/");
    }

    private static string Group(string path)
    {
        var parts = path.Split('/');
        return parts.Length > 2 ? parts[0] + "/" + parts[1] : parts[0];
    }

    private static void Save(SKBitmap bmp, string path)
    {
        File.WriteAllBytes(path, SvgRaster.EncodePng(bmp));
        bmp.Dispose();
    }
}
