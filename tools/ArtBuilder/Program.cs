using System.Collections.Concurrent;
using Lantern.Media;
using SkiaSharp;

namespace Lantern.ArtBuilder;

/// <summary>
/// Builds the app's built-in pictures and sounds from the sources under assets/art and the sound recipes, into
/// assets/resources (committed), and a contact sheet for review under out/art (ignored).
/// <code>
/// ArtBuilder                 build everything, write only files whose bytes changed
/// ArtBuilder --check         build in memory and list every committed file that differs from its source (exit 1)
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
    public static BuildResult Run(BuildOptions o, TextWriter log)
    {
        string art = Path.Combine(o.Repo, "assets", "art");
        string resources = Path.Combine(o.Repo, "assets", "resources");
        var catalog = ArtCatalog.Discover(art);
        bool Wanted(string output) => o.Only == null || output.StartsWith(o.Only, StringComparison.OrdinalIgnoreCase);

        // Every output is made in memory first (in parallel), then compared with and written to disk in path order.
        var files = new ConcurrentBag<(string Rel, byte[] Bytes)>();
        var review = new ConcurrentBag<(string Path, SKBitmap Bitmap)>();
        Parallel.ForEach(catalog.Pictures.Where(p => Wanted(p.Output)), job =>
        {
            var bmp = Render(job.Render, job.Source);
            files.Add((job.Output + ".png", SvgRaster.EncodePng(bmp)));
            review.Add((job.Output, bmp));
        });
        foreach (var sheet in catalog.Sheets.Where(s => Wanted(s.Output)))
        {
            var inputs = sheet.Frames.AsParallel().AsOrdered()
                .Select(f => new SpriteSheet.Input(f.Name, Render(f.Render, sheet.Source + " sprite " + f.Name), f.PivotX, f.PivotY)).ToList();
            var (bmp, sprites) = SpriteSheet.Pack(inputs, sheet.Padding, sheet.MaxWidth);
            foreach (var i in inputs) i.Bitmap.Dispose();
            files.Add((sheet.Output + ".png", SvgRaster.EncodePng(bmp)));
            files.Add((sheet.Output + ".sheet", System.Text.Encoding.UTF8.GetBytes(SpriteSheet.MetadataJson(sprites, bmp.Height))));
            review.Add((sheet.Output + " (sheet of " + sprites.Count + ")", bmp));
        }
        Parallel.ForEach(Sounds.All.Concat(PictureGameSounds.All).Concat(MoreGameSounds.All).Where(s => Wanted(s.Path)), s => files.Add((s.Path + ".wav", s.Make().ToWav())));

        int written = 0;
        var stale = new List<string>();
        foreach (var (rel, bytes) in files.OrderBy(f => f.Rel, StringComparer.Ordinal))
        {
            string full = Path.Combine(resources, rel);
            bool same = File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(bytes);
            if (same) continue;
            if (o.Check) { stale.Add(rel); continue; }
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, bytes);
            written++;
        }

        if (o.Contact && !review.IsEmpty) WriteContactSheets(o.Repo, review.OrderBy(r => r.Path, StringComparer.Ordinal).ToList(), o.Only == null, log);
        foreach (var r in review) r.Bitmap.Dispose();

        if (o.Check)
        {
            foreach (string s in stale) log.WriteLine($"out of date: assets/resources/{s}");
            log.WriteLine(stale.Count == 0 ? $"{files.Count} files match their sources" : $"{stale.Count} of {files.Count} files differ from their sources: run tools/ArtBuilder/build.sh");
        }
        else log.WriteLine($"{files.Count} files built, {written} written, {files.Count - written} unchanged");
        return new BuildResult(files.Count, written, stale);
    }

    private static SKBitmap Render(Func<SKBitmap> render, string source)
    {
        try { return render(); }
        catch (Exception ex) when (ex is not InvalidDataException) { throw new InvalidDataException($"{source}: {ex.Message}", ex); }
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
