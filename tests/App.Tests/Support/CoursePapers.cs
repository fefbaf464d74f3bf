using Lantern.Engine;

namespace Lantern.App.Tests.Support;

/// <summary>
/// The sample course's exam papers with the files their packs carry: content/papers/plan.json names, per paper,
/// every entry of its folder and the source it is copied from.
/// </summary>
internal static class CoursePapers
{
    public static readonly string Content =
        Path.Combine(Path.GetDirectoryName(AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!)!, "content");

    /// <summary>Entry path in the data folder ("test1/pic_mao.png") to its source file, for paper <paramref name="stem"/>.</summary>
    public static IReadOnlyDictionary<string, string> Files(string stem)
    {
        var plan = JsonData.Parse(File.ReadAllText(Path.Combine(Content, "papers", "plan.json")));
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var entries = plan[stem];
        foreach (string key in entries.Keys) files[key] = Path.Combine(Content, (string)entries[key]!);
        return files;
    }

    /// <summary>Copies the paper's files whose entry passes <paramref name="which"/> (all by default) into <paramref name="data"/>.</summary>
    public static void Install(string data, string stem, Func<string, bool>? which = null)
    {
        foreach (var (entry, source) in Files(stem))
        {
            if (which != null && !which(entry)) continue;
            string target = Path.Combine(data, entry);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target, overwrite: true);
        }
    }
}
