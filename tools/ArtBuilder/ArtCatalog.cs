using System.Text.Json;
using System.Text.RegularExpressions;
using Lantern.Media;
using SkiaSharp;

namespace Lantern.ArtBuilder;

/// <summary>One picture to build: the resource path it is written to (no extension) and how to draw it.</summary>
internal sealed record ArtJob(string Output, string Source, Func<SKBitmap> Render);

/// <summary>One sprite sheet to build: its resource path and its sprites in sheet order.</summary>
internal sealed record SheetJob(string Output, string Source, IReadOnlyList<SheetJob.Frame> Frames, int Padding, int MaxWidth)
{
    internal sealed record Frame(string Name, Func<SKBitmap> Render, float PivotX, float PivotY);
}

/// <summary>
/// Finds the sources under assets/art and says what each builds:
/// <list type="bullet">
/// <item>"path/name.svg" builds the resource "path/name" (a PNG of the SVG's own size);</item>
/// <item>"path/name.tpl.svg" with "path/name.tpl.json" builds one picture per entry of the JSON's "outputs"
/// ([{"path": resource path, "vars": {...}}]), "{{var}}" in the SVG replaced by the entry's value, or the JSON's
/// "vars" default;</item>
/// <item>"path/name.sheet.json" builds the sheet "path/name" (PNG plus the engine's "name.sheet" metadata) from its
/// "sprites" in order, each drawn from an "svg" file beside it or from the sheet's "template" with "vars".</item>
/// </list>
/// Every source also gets the definitions of assets/art/_shared/defs.svg (gradients, shadows, outlines), so the
/// style lives in one place. Files and folders whose names start with "_" are not sources.
/// </summary>
internal sealed class ArtCatalog
{
    private static readonly Regex Placeholder = new(@"\{\{([A-Za-z0-9_]+)\}\}", RegexOptions.Compiled);
    private static readonly Regex RootStart = new(@"<svg\b[^>]*>", RegexOptions.Compiled);

    public List<ArtJob> Pictures { get; } = new();
    public List<SheetJob> Sheets { get; } = new();

    /// <summary>The definition files every picture is drawn with: a change to one changes every picture.</summary>
    public IReadOnlyList<string> Files { get; }

    private readonly string _root;
    private readonly string _sharedDefs;

    private ArtCatalog(string root, string? extraDefsFile = null)
    {
        _root = root;
        string defs = Path.Combine(root, "_shared", "defs.svg");
        var files = new List<string>();
        _sharedDefs = "";
        foreach (string? file in new[] { defs, extraDefsFile })
            if (file != null && File.Exists(file))
            {
                _sharedDefs += InnerDefs(File.ReadAllText(file));
                files.Add(file);
            }
        Files = files;
    }

    /// <summary>
    /// Only the shared definitions of <paramref name="artRoot"/>, plus those of <paramref name="moreDefsFile"/>
    /// (an SVG with one &lt;defs&gt; element), for pictures drawn elsewhere in the app's style; finds no sources.
    /// </summary>
    internal static ArtCatalog Definitions(string artRoot, string? moreDefsFile = null) => new(artRoot, moreDefsFile);

    /// <exception cref="InvalidDataException">A source is malformed, or two sources build the same path.</exception>
    public static ArtCatalog Discover(string artRoot)
    {
        var c = new ArtCatalog(artRoot);
        foreach (string file in Directory.EnumerateFiles(artRoot, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string rel = Path.GetRelativePath(artRoot, file).Replace('\\', '/');
            if (rel.Split('/').Any(part => part.StartsWith('_'))) continue;
            if (rel.EndsWith(".tpl.json", StringComparison.Ordinal)) c.AddTemplate(rel);
            else if (rel.EndsWith(".sheet.json", StringComparison.Ordinal)) c.AddSheet(rel);
            else if (rel.EndsWith(".svg", StringComparison.Ordinal) && !rel.EndsWith(".tpl.svg", StringComparison.Ordinal))
                c.Pictures.Add(new ArtJob(rel[..^4], rel, c.Renderer(rel, null)));
        }
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (output, source) in c.Pictures.Select(p => (p.Output, p.Source)).Concat(c.Sheets.Select(s => (s.Output, s.Source))))
            if (!seen.TryAdd(output, source)) throw new InvalidDataException($"\"{output}\" is built by both {seen[output]} and {source}");
        return c;
    }

    private void AddTemplate(string rel)
    {
        string svg = rel[..^".tpl.json".Length] + ".tpl.svg";
        if (!File.Exists(Path.Combine(_root, svg))) throw new InvalidDataException($"{rel}: no template {svg} beside it");
        using var doc = ReadJson(rel);
        var defaults = Vars(doc.RootElement, "vars");
        foreach (var o in doc.RootElement.GetProperty("outputs").EnumerateArray())
        {
            string output = o.GetProperty("path").GetString() ?? throw new InvalidDataException($"{rel}: an output without a path");
            CheckResourcePath(rel, output);
            var vars = new Dictionary<string, string>(defaults);
            foreach (var kv in Vars(o, "vars")) vars[kv.Key] = kv.Value;
            Pictures.Add(new ArtJob(output, rel, Renderer(svg, vars)));
        }
    }

    private void AddSheet(string rel)
    {
        string folder = Path.GetDirectoryName(rel)!.Replace('\\', '/');
        string Beside(string name) => folder.Length == 0 ? name : folder + "/" + name;
        using var doc = ReadJson(rel);
        var root = doc.RootElement;
        string? template = root.TryGetProperty("template", out var t) ? Beside(t.GetString()!) : null;
        var defaults = Vars(root, "vars");
        var frames = new List<SheetJob.Frame>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            string name = s.GetProperty("name").GetString()!;
            float px = 0.5f, py = 0.5f;
            if (s.TryGetProperty("pivot", out var p)) { px = p[0].GetSingle(); py = p[1].GetSingle(); }
            Func<SKBitmap> render;
            if (s.TryGetProperty("svg", out var file)) render = Renderer(Beside(file.GetString()!), null);
            else if (template != null)
            {
                var vars = new Dictionary<string, string>(defaults);
                foreach (var kv in Vars(s, "vars")) vars[kv.Key] = kv.Value;
                render = Renderer(template, vars);
            }
            else throw new InvalidDataException($"{rel}: sprite \"{name}\" has no \"svg\" and the sheet no \"template\"");
            frames.Add(new SheetJob.Frame(name, render, px, py));
        }
        int padding = root.TryGetProperty("padding", out var pad) ? pad.GetInt32() : 2;
        int maxWidth = root.TryGetProperty("maxWidth", out var mw) ? mw.GetInt32() : 2048;
        Sheets.Add(new SheetJob(rel[..^".sheet.json".Length], rel, frames, padding, maxWidth));
    }

    private Func<SKBitmap> Renderer(string svgRel, IReadOnlyDictionary<string, string>? vars)
    {
        string path = Path.Combine(_root, svgRel);
        if (!File.Exists(path)) throw new InvalidDataException($"no source {svgRel}");
        return () => SvgRaster.Render(Prepare(File.ReadAllText(path), vars, svgRel), svgRel);
    }

    /// <summary>Fills the template's placeholders and adds the shared definitions after the root element's start.</summary>
    internal string Prepare(string svg, IReadOnlyDictionary<string, string>? vars, string source)
    {
        if (vars != null || Placeholder.IsMatch(svg))
            svg = Placeholder.Replace(svg, m => vars != null && vars.TryGetValue(m.Groups[1].Value, out var v) ? v
                : throw new InvalidDataException($"{source}: no value for {{{{{m.Groups[1].Value}}}}}"));
        if (_sharedDefs.Length == 0) return svg;
        var start = RootStart.Match(svg);
        if (!start.Success) throw new InvalidDataException($"{source}: no <svg> element");
        return svg.Insert(start.Index + start.Length, "<defs>" + _sharedDefs + "</defs>");
    }

    private static string InnerDefs(string defsFile)
    {
        int open = defsFile.IndexOf("<defs>", StringComparison.Ordinal), close = defsFile.LastIndexOf("</defs>", StringComparison.Ordinal);
        if (open < 0 || close < open) throw new InvalidDataException("a definitions file needs one <defs> element");
        return defsFile[(open + 6)..close];
    }

    private JsonDocument ReadJson(string rel)
    {
        try { return JsonDocument.Parse(File.ReadAllText(Path.Combine(_root, rel)), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException ex) { throw new InvalidDataException($"{rel}: {ex.Message}", ex); }
    }

    private static Dictionary<string, string> Vars(JsonElement e, string key)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        if (e.TryGetProperty(key, out var v))
            foreach (var p in v.EnumerateObject()) d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
        return d;
    }

    /// <summary>Outputs stay inside the resources folder: plain relative paths, no "..", no rooted names.</summary>
    private static void CheckResourcePath(string source, string output)
    {
        if (output.Length == 0 || Path.IsPathRooted(output) || output.Contains('\\') || output.Split('/').Any(s => s is "" or "." or ".."))
            throw new InvalidDataException($"{source}: \"{output}\" is not a plain resource path");
    }
}
