/*
 * Checks resource names from three sources against the files in the repository: the rows of
 * docs/resources.md, literal paths found by regular expression in the app's source, and names in
 * scene and prefab JSON. Table() parses the document for the table tests and for the check that
 * loads in code are listed; LiteralLoads() feeds the two tests on code. Layouts are walked node by
 * node in CheckNode, which finds field types by reflection, so ComponentTypes.Register has to run
 * before the walk. File lookups go through one shared ResourceFiles instance. The source and
 * layout checks gather their misses in a list first, so a single failure names them together.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.RegularExpressions;
using Lantern.Engine;
using Xunit.Abstractions;

namespace Lantern.App.Tests.ResourceChecks;

/// <summary>
/// Catches art and sounds that the app names but the repository lacks: the table of docs/resources.md, literal
/// paths in resource loads under src/, and every resource a scene layout or prefab names.
/// </summary>
public sealed class ResourcePathTests
{
    /// <summary>
    /// Static because xUnit builds a new test class instance for each case, and the theory below
    /// has one case per made row.
    /// </summary>
    private static readonly ResourceFiles Files = new();
    /// <summary>
    /// Has to agree with the switch in A_resource_the_table_calls_made_has_its_file: a kind added
    /// here without a case there fails its made rows in the default branch.
    /// </summary>
    private static readonly string[] Kinds = ["sprite", "sprites", "sheet", "clip", "prefab", "controller", "animation", "material"];
    private readonly ITestOutputHelper _out;

    public ResourcePathTests(ITestOutputHelper output) => _out = output;

    public sealed record Row(string Path, string Kind, int Count, string State, int Line);

    /// <summary>The rows of the table in docs/resources.md: "| `path` | kind | used by | built with | state |".</summary>
    public static IReadOnlyList<Row> Table()
    {
        var rows = new List<Row>();
        var lines = File.ReadAllLines(Path.Combine(ResourceFiles.Repo, "docs", "resources.md"));
        for (int i = 0; i < lines.Length; i++)
        {
            // The kind may carry a count after ×, and the state is the last cell; the greedy .*
            // skips the columns between. A kind cell of sprites×12 gives Kind "sprites" and Count
            // 12, while a plain clip gives Count 1.
            var m = Regex.Match(lines[i], @"^\|\s*`([^`]+)`\s*\|\s*([a-z]+)(?:×(\d+))?\s*\|.*\|\s*([a-z ]+?)\s*\|\s*$");
            // Headings, separators and prose do not match and are skipped without notice. The
            // floor on the row count in the first test is what reveals a table that the pattern no
            // longer reads.
            if (!m.Success) continue;
            // i + 1 turns the array index into the line number an editor shows, for use in failure
            // messages.
            rows.Add(new Row(m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Success ? int.Parse(m.Groups[3].Value) : 1, m.Groups[4].Value, i + 1));
        }
        return rows;
    }

    public static TheoryData<string, string, int> MadeRows()
    {
        var data = new TheoryData<string, string, int>();
        // Rows in the state "to make" are left out, so a planned resource may be listed before its
        // file exists.
        foreach (var r in Table().Where(r => r.State == "made")) data.Add(r.Path, r.Kind, r.Count);
        return data;
    }

    [Fact]
    public void The_table_is_well_formed_each_path_once_with_a_known_kind_and_state()
    {
        var rows = Table();
        // With few or no rows parsed, the duplicate and kind checks below would pass for want of
        // anything to look at.
        Assert.True(rows.Count > 100, $"docs/resources.md lists only {rows.Count} paths: was its table reformatted?");
        // Groups by ResourceFiles.Key and not by the raw text, so two spellings that give the same
        // key count as one path listed twice.
        var dupes = rows.GroupBy(r => ResourceFiles.Key(r.Path)).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(dupes.Count == 0, "listed twice: " + string.Join(", ", dupes));
        // The parentheses make "not" cover both states. Without them the pattern would read as
        // (not "made") or "to make" and flag each row still to be made.
        var bad = rows.Where(r => !Kinds.Contains(r.Kind) || r.State is not ("made" or "to make")).Select(r => $"line {r.Line}: {r.Kind} / {r.State}").ToList();
        Assert.True(bad.Count == 0, "unknown kind or state: " + string.Join("; ", bad));
        _out.WriteLine($"{rows.Count(r => r.State == "made")} of {rows.Count} listed resources are made");
    }

    [Theory]
    [MemberData(nameof(MadeRows))]
    public void A_resource_the_table_calls_made_has_its_file(string path, string kind, int count)
    {
        switch (kind)
        {
            case "sprite": Assert.True(Files.Has(path, typeof(Sprite)), $"no picture for \"{path}\""); break;
            case "clip": Assert.True(Files.Has(path, typeof(AudioClip)), $"no sound for \"{path}\""); break;
            case "prefab": Assert.True(Files.Has(path, typeof(GameObject)), $"no prefab for \"{path}\""); break;
            case "controller": Assert.True(Files.Has(path, ["controller"]), $"no controller for \"{path}\""); break;
            case "animation": Assert.True(Files.Has(path, ["anim"]), $"no animation clip for \"{path}\""); break;
            case "material": Assert.True(Files.Has(path, ["mat"]), $"no material for \"{path}\""); break;
            case "sprites":
                // The count is a minimum for a folder: sprites×12 passes with 12 or 15 pictures
                // and fails with 11.
                int n = Files.InFolder(path, ResourceFiles.ExtensionsFor(typeof(Sprite))).Count();
                Assert.True(n >= count, $"\"{path}\" holds {n} pictures, {count} needed");
                break;
            case "sheet":
                // Presence is asserted first, so a missing sheet fails with its path and not
                // somewhere inside the count. The count must then match exactly, unlike the
                // minimum for a folder.
                Assert.True(Files.HasSheet(path), $"no sheet \"{path}\" (.png and .sheet)");
                Assert.Equal(count, ResourceFiles.SheetCount(path));
                break;
            default: Assert.Fail($"unknown kind {kind}"); break;
        }
    }

    /// <summary>Each literal path in a resource load of the app's code (src/ outside the engine): file, path, type, LoadAll.</summary>
    private static List<(string Where, string Path, Type? Type, bool All)> LiteralLoads()
    {
        // Matches only when a plain quoted string opens the argument list, so a variable or an
        // interpolated string is not seen. \s* also spans line breaks, which finds calls wrapped
        // over several lines.
        var typed = new Regex(@"Resources\.(Load|LoadAll)\s*<\s*([\w.]+)\s*>\s*\(\s*""([^""]+)""", RegexOptions.Compiled);
        // The path is group 1 and the type group 2 here, the other way round from the typed
        // pattern. LoadAll is not matched in this form, hence the constant false where the matches
        // are added.
        var untyped = new Regex(@"Resources\.Load\s*\(\s*""([^""]+)""\s*,\s*typeof\(\s*([\w.]+)\s*\)", RegexOptions.Compiled);
        var loads = new List<(string, string, Type?, bool)>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(ResourceFiles.Repo, "src"), "*.cs", SearchOption.AllDirectories))
        {
            // Windows returns backslashes; with them the prefix test below would not match and the
            // engine's sources would be scanned too.
            string where = Path.GetRelativePath(ResourceFiles.Repo, file).Replace('\\', '/');
            // The engine's own sources talk about resources in general, not about the app's files.
            if (where.StartsWith("src/Engine", StringComparison.Ordinal)) continue;
            string text = File.ReadAllText(file);
            foreach (Match m in typed.Matches(text)) loads.Add((where, m.Groups[3].Value, TypeByName(m.Groups[2].Value), m.Groups[1].Value == "LoadAll"));
            foreach (Match m in untyped.Matches(text)) loads.Add((where, m.Groups[1].Value, TypeByName(m.Groups[2].Value), false));
        }
        return loads;
    }

    [Fact]
    public void Every_literal_path_in_a_resource_load_under_src_has_a_file()
    {
        var loads = LiteralLoads();
        // A type name that TypeByName does not know arrives as null and is passed on to Found, so
        // the load is still looked up.
        var missing = loads.Where(l => !Found(l.Path, l.Type, l.All)).Select(l => $"{l.Where}: \"{l.Path}\"").ToList();
        _out.WriteLine($"{loads.Count} literal resource paths in the code");
        Assert.True(missing.Count == 0, "named in code, no file:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_literal_path_in_a_resource_load_under_src_is_in_the_table()
    {
        // The set compares ordinally because both sides pass through ResourceFiles.Key first;
        // comparing raw paths on one side would report listed resources as missing.
        var listed = Table().Select(r => ResourceFiles.Key(r.Path)).ToHashSet(StringComparer.Ordinal);
        // Distinct folds repeated loads of one path in one file into a single line of the message.
        var unlisted = LiteralLoads().Where(l => !listed.Contains(ResourceFiles.Key(l.Path))).Select(l => $"{l.Where}: \"{l.Path}\"").Distinct().ToList();
        Assert.True(unlisted.Count == 0, "loaded by the code, not in docs/resources.md:\n" + string.Join("\n", unlisted));
    }

    [Fact]
    public void Every_resource_a_scene_layout_or_prefab_names_has_a_file()
    {
        // CheckNode resolves component names through ComponentTypes. Without this registration the
        // app's own components could come back as unknown and be reported as problems.
        ComponentTypes.Register(Assembly.Load("Lantern.App"));
        var layouts = new List<string>();
        string scenes = Path.Combine(ResourceFiles.Repo, "assets", "scenes");
        // EnumerateFiles throws for a folder that does not exist, so both folders are tested
        // first; an absent one adds no layouts.
        if (Directory.Exists(scenes)) layouts.AddRange(Directory.EnumerateFiles(scenes, "*.scene", SearchOption.AllDirectories));
        if (Directory.Exists(ResourceFiles.Root)) layouts.AddRange(Directory.EnumerateFiles(ResourceFiles.Root, "*.prefab", SearchOption.AllDirectories));
        var problems = new List<string>();
        int seen = 0;
        foreach (string file in layouts)
        {
            string where = Path.GetRelativePath(ResourceFiles.Repo, file);
            // By default JsonDocument rejects comments and trailing commas, which these options
            // let through. The elements are valid only until the document is disposed, so the walk
            // has to finish inside this loop and keep nothing but strings.
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // A layout with an "objects" array has several top nodes; without one, the root itself
            // is the only node.
            var nodes = root.TryGetProperty("objects", out var objects) ? objects.EnumerateArray().ToList() : [root];
            foreach (var node in nodes) CheckNode(node, where, problems, ref seen);
        }
        _out.WriteLine($"{layouts.Count} layouts name {seen} resources");
        Assert.True(problems.Count == 0, "named in a layout, no file:\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_checks_see_a_missing_file_and_accept_a_present_one()
    {
        // Guards the checks themselves: a typo in a path must not pass for a file.
        Assert.True(Found("Song/click", typeof(AudioClip), all: false));
        // The same file in other letter case has to be found as well.
        Assert.True(Found("song/CLICK", typeof(AudioClip), all: false));
        // The path exists, but only as a sound: the requested type decides which extensions count.
        Assert.False(Found("Song/click", typeof(Sprite), all: false));
        Assert.False(Found("Song/no such sound", typeof(AudioClip), all: false));
        Assert.True(Found("KX_Image/LessonNum", typeof(Sprite), all: true));
        Assert.True(Found("ZQ_Resources/Texture/右-题目内容/题目字母", typeof(Sprite), all: true));
        Assert.False(Found("KX_Image/NoFolder", typeof(Sprite), all: true));
    }

    /// <summary>
    /// For LoadAll, either a folder with a file of a fitting extension or a sheet at that path is
    /// enough; the sheet test does not look at the type. A null type hands on null in place of an
    /// extension list.
    /// </summary>
    private static bool Found(string path, Type? type, bool all)
    {
        var exts = type == null ? null : ResourceFiles.ExtensionsFor(type);
        if (!all) return Files.Has(path, exts);
        return Files.InFolder(path, exts).Any() || Files.HasSheet(path);
    }

    private static Type? TypeByName(string name)
    {
        // Drops any namespace: "Lantern.Engine.Sprite" gives "Sprite". For a name without a dot
        // LastIndexOf returns -1, so the slice starts at 0 and keeps it whole.
        string shortName = name[(name.LastIndexOf('.') + 1)..];
        // Searches just the public types of the assembly that defines Sprite; a name from
        // elsewhere gives null.
        return typeof(Sprite).Assembly.GetTypes().FirstOrDefault(t => t.IsPublic && t.Name == shortName);
    }

    /// <summary>
    /// Handles one node and then recurses into its children. It adds to the caller's list and
    /// counter and does not assert, so one bad name does not hide the next.
    /// </summary>
    private static void CheckNode(JsonElement node, string where, List<string> problems, ref int seen)
    {
        string name = node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";
        if (node.TryGetProperty("prefab", out var prefab))
        {
            seen++;
            if (!Files.Has(prefab.GetString()!, typeof(GameObject))) problems.Add($"{where}: \"{name}\" prefab \"{prefab.GetString()}\"");
        }
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                string typeName = c.GetProperty("type").GetString()!;
                var type = ComponentTypes.Resolve(typeName);
                // Without a type there are no fields to look up, so the component's values are
                // skipped once it has been reported.
                if (type == null) { problems.Add($"{where}: \"{name}\" has the unknown component {typeName}"); continue; }
                foreach (var p in c.EnumerateObject())
                {
                    if (p.Name == "type") continue;
                    var member = MemberType(type, p.Name);
                    if (member == null) continue; // the layout reader reports unknown fields itself
                    foreach (string path in ResourcePaths(member, p.Value))
                    {
                        seen++;
                        // Reduces a collection to what it holds, matching the unwrapping in
                        // ResourcePaths: Sprite[] and List<Sprite> both give Sprite, and a plain
                        // Sprite field stays as it is.
                        var elementType = member.IsArray ? member.GetElementType()! : member.IsGenericType ? member.GetGenericArguments()[0] : member;
                        if (!Files.Has(path, elementType)) problems.Add($"{where}: \"{name}\" {typeName}.{p.Name} \"{path}\" ({elementType.Name})");
                    }
                }
            }
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray()) CheckNode(k, where, problems, ref seen);
    }

    /// <summary>The strings of a field value that the layout reader loads as resources (its rule: a string given
    /// for a field whose type is neither text, a colour, an enum nor a component).</summary>
    private static IEnumerable<string> ResourcePaths(Type type, JsonElement value)
    {
        // Unpacks a JSON array only for a field that is an array or a generic list. For another
        // field type an array yields nothing, since the last test wants a string.
        if (value.ValueKind == JsonValueKind.Array && (type.IsArray || (type.IsGenericType && typeof(IList).IsAssignableFrom(type))))
        {
            var et = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            foreach (var e in value.EnumerateArray())
                if (e.ValueKind == JsonValueKind.String && IsResourceType(et)) yield return e.GetString()!;
            yield break;
        }
        if (value.ValueKind == JsonValueKind.String && IsResourceType(type)) yield return value.GetString()!;
    }

    /// <summary>
    /// IsPrimitive also rules out numbers and bool. Keep this in step with the layout reader, or
    /// strings that it does not load would be looked up as files.
    /// </summary>
    private static bool IsResourceType(Type t) =>
        t != typeof(string) && t != typeof(Color) && !t.IsEnum && !t.IsPrimitive && !typeof(Component).IsAssignableFrom(t);

    /// <summary>
    /// Climbs from the component's type towards EngineObject, which is itself not searched.
    /// Reflection does not return a base class's private fields through a derived type, so each
    /// level is asked for its own members; the most derived match wins.
    /// </summary>
    private static Type? MemberType(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(EngineObject); t = t.BaseType)
        {
            var f = t.GetField(name, flags);
            // A field counts when it is not readonly and is either public or marked with
            // SerializeFieldAttribute. A private field without the attribute falls through to the
            // property test.
            if (f != null && !f.IsInitOnly && (f.IsPublic || f.IsDefined(typeof(SerializeFieldAttribute)))) return f.FieldType;
            var p = t.GetProperty(name, flags);
            if (p != null && p.SetMethod != null && p.SetMethod.IsPublic) return p.PropertyType;
        }
        return null;
    }
}
