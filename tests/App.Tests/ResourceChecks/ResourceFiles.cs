using System.Text.RegularExpressions;
using Lantern.Engine;

namespace Lantern.App.Tests.ResourceChecks;

/// <summary>
/// The files under assets/resources indexed the way the engine finds them (key = path without extension, letter
/// case ignored), read from the disk alone so the checks never touch the engine's global resource state.
/// </summary>
internal sealed class ResourceFiles
{
    public static readonly string Repo = FindRepo();
    public static readonly string Root = Path.Combine(Repo, "assets", "resources");

    private readonly Dictionary<string, List<string>> _byKey = new(StringComparer.Ordinal);

    public ResourceFiles()
    {
        if (!Directory.Exists(Root)) return;
        foreach (string full in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(Root, full).Replace('\\', '/');
            string ext = Path.GetExtension(rel).TrimStart('.').ToLowerInvariant();
            string key = Key(ext.Length == 0 ? rel : rel[..^(ext.Length + 1)]);
            if (!_byKey.TryGetValue(key, out var list)) _byKey[key] = list = new List<string>();
            list.Add(ext);
        }
    }

    public static string Key(string path) => path.Replace('\\', '/').Trim('/').ToLowerInvariant();

    /// <summary>The extensions the engine's default loaders take for a type; null means any file will do.</summary>
    public static string[]? ExtensionsFor(Type type) =>
        type == typeof(Sprite) || type == typeof(Texture2D) ? ["png", "jpg", "jpeg"]
        : type == typeof(AudioClip) ? ["wav", "ogg", "mp3"]
        : type == typeof(TextAsset) ? ["txt", "json", "bytes", "csv", "xml"]
        : type == typeof(Font) ? ["ttf", "otf", "ttc"]
        : type == typeof(GameObject) ? ["prefab"]
        : null;

    public bool Has(string path, string[]? extensions) =>
        _byKey.TryGetValue(Key(path), out var exts) && (extensions == null || exts.Any(extensions.Contains));

    public bool Has(string path, Type type) => Has(path, ExtensionsFor(type));

    /// <summary>Keys of the files of a kind directly inside a folder.</summary>
    public IEnumerable<string> InFolder(string folder, string[]? extensions)
    {
        string prefix = Key(folder) + "/";
        return _byKey.Where(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Key.IndexOf('/', prefix.Length) < 0
                                  && (extensions == null || kv.Value.Any(extensions.Contains))).Select(kv => kv.Key);
    }

    /// <summary>A sprite sheet: the picture and its metadata file beside it.</summary>
    public bool HasSheet(string path) => Has(path, ["png"]) && Has(path, ["sheet"]);

    public static int SheetCount(string path)
    {
        string json = File.ReadAllText(Path.Combine(Root, path + ".sheet"));
        return Regex.Matches(json, "\"name\"\\s*:").Count;
    }

    private static string FindRepo()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Lantern.slnx"))) return d.FullName;
        throw new InvalidOperationException("the tests run inside the repository");
    }
}
