using System.Text.RegularExpressions;

namespace Lantern.ContentServer;

/// <summary>
/// The downloads: pack archives under "packs/" and the update package under "update/" of the content folder.
/// Byte ranges are honoured (206 with Content-Range, 416 for a range that starts at or past the end), which
/// the app's download relies on to resume a partial file.
/// </summary>
internal static partial class StaticFiles
{
    /// <summary>Route and folder of the pack archives.</summary>
    public const string PacksRoute = "packs";

    /// <summary>Route and folder of the update package.</summary>
    public const string UpdateRoute = "update";

    /// <summary>A file name with no folder part and nothing that could lead out of its folder.</summary>
    public static bool IsPlainName(string name) => PlainName().IsMatch(name) && !name.Contains("..", StringComparison.Ordinal);

    /// <summary>The full path of <paramref name="name"/> in <paramref name="folder"/>, or null when the name is not plain or the file does not exist.</summary>
    public static string? Find(string folder, string name)
    {
        if (!IsPlainName(name)) return null;
        string root = Path.GetFullPath(folder);
        string path = Path.GetFullPath(Path.Combine(root, name));
        if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        return File.Exists(path) ? path : null;
    }

    [GeneratedRegex("^[A-Za-z0-9][A-Za-z0-9._-]*$")]
    private static partial Regex PlainName();
}
