using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// The data folder's own files among the paths of fileList and packFileList. Their rows hold each extracted file
/// by its full path, so a data folder that was copied, moved or restored elsewhere still names the folder it was
/// first filled in. At start <see cref="ReRoot"/> finds the folders the rows were recorded under and points their
/// rows at this folder (the same relative path under it); <see cref="Local"/> reads a recorded path the same way,
/// and is what every reader that touches the file goes through, so a delete run never reaches a file outside the
/// data folder, not through ".." nor through a link inside it.
/// </summary>
public static class MovedDataFolder
{
    /// <summary>The folders found at the last <see cref="ReRoot"/> (each without a trailing "/") and the data folder they map to.</summary>
    private sealed record Found(string DataFolder, IReadOnlyList<string> Roots);

    private static volatile Found found = new("", []);

    /// <summary>Most paths named one by one in the log when they cannot be mapped; the rest are counted.</summary>
    internal const int LoggedPaths = 10;

    /// <summary>
    /// Finds where the rows of the database at <paramref name="dbPath"/> were recorded when some of them name a file
    /// outside <paramref name="dataFolder"/>: a folder counts when files of this folder lie at the same relative paths
    /// as its rows, the one that matches most rows first, and so on while any matches. Every row under a folder found
    /// is then re-rooted, in one write that is kept and stored later when the database cannot take it now (a row
    /// whose file this folder already has a row of is dropped, since that row is the later record). Logs one line
    /// when the folder has moved, and one per path that cannot be mapped (left alone). Returns the folders found.
    /// A database that cannot be read is logged and changes nothing.
    /// </summary>
    public static IReadOnlyList<string> ReRoot(string dbPath, string dataFolder)
    {
        string root = Root(dataFolder);
        found = new Found(root, []);
        List<string> outside, stray;
        bool shared;
        try
        {
            (outside, stray, shared) = Outside(dbPath, root);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("data folder check: " + e.Message);
            return [];
        }
        if (outside.Count == 0 && stray.Count == 0) return [];

        var roots = new List<string>();
        var left = new List<string>(outside);
        // Rows under this folder whose folder is gone are mapped too, but are no news when they cannot be: a folder
        // removed by hand.
        var strayLeft = new List<string>(stray);
        while (left.Count + strayLeft.Count > 0 && Likeliest([.. left, .. strayLeft], root) is { } old)
        {
            roots.Add(old);
            left.RemoveAll(p => p.StartsWith(old + "/", StringComparison.Ordinal));
            strayLeft.RemoveAll(p => p.StartsWith(old + "/", StringComparison.Ordinal));
        }
        found = new Found(root, roots);
        if (roots.Count > 0)
        {
            int moved = outside.Count - left.Count + stray.Count - strayLeft.Count;
            Debug.Log("data folder moved: " + moved + " file paths recorded under " + string.Join(", ", roots) + " re-rooted to " + root);
            try
            {
                DateBaseWrites.WriteOrKeep(dbPath, Statements(roots, root, shared));
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Debug.LogError("data folder move: rows not re-rooted (their paths are still read as this folder's): " + e.Message);
            }
        }
        for (int i = 0; i < left.Count && i < LoggedPaths; i++)
            Debug.LogWarning("recorded file " + left[i] + " cannot be mapped into the data folder " + root + "; left alone");
        if (left.Count > LoggedPaths)
            Debug.LogWarning((left.Count - LoggedPaths) + " more recorded files cannot be mapped into the data folder " + root + "; left alone");
        return roots;
    }

    /// <summary>
    /// The file of this data folder that a recorded path names, or null when it names none: a path under a folder
    /// <see cref="ReRoot"/> found is read under this folder; a path that then does not lie inside the data folder
    /// (another folder, ".." steps that lead out, a link to a folder on the way) is not this folder's. A link
    /// itself is not a file of ours either, so a caller never deletes through or at one.
    /// </summary>
    public static string? Local(string recordedPath)
    {
        string root = Root(KX_StandScript.GetApplicationDataPath());
        string path = recordedPath;
        var f = found;
        if (f.DataFolder == root)
        {
            foreach (string old in f.Roots)
            {
                if (!path.StartsWith(old + "/", StringComparison.Ordinal)) continue;
                // A path already under this folder stays as it is when the folder it came from holds this one (a
                // folder's files moved into a folder of its own).
                if (Holds(old, root) && path.StartsWith(root + "/", StringComparison.Ordinal)) break;
                path = root + path[old.Length..];
                break;
            }
        }
        return Inside(root, path);
    }

    /// <summary>
    /// <paramref name="path"/> as a full path when it lies inside <paramref name="root"/> with no link on the way
    /// from the root to it (the path itself included), else null.
    /// </summary>
    internal static string? Inside(string root, string path)
    {
        string full;
        try
        {
            if (!Path.IsPathRooted(path)) return null;
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        if (!full.StartsWith(root + "/", StringComparison.Ordinal)) return null;
        string at = root;
        foreach (string part in full[(root.Length + 1)..].Split('/'))
        {
            at += "/" + part;
            try
            {
                if (new FileInfo(at).LinkTarget != null) return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
        return full;
    }

    /// <summary>Whether the folder <paramref name="folder"/> holds <paramref name="root"/> below it.</summary>
    private static bool Holds(string folder, string root) => root.StartsWith(folder + "/", StringComparison.Ordinal);

    private static string Root(string dataFolder) => Path.GetFullPath(dataFolder).TrimEnd('/');

    /// <summary>
    /// The distinct recorded paths not under <paramref name="root"/>; those under it whose top folder this folder does
    /// not have (the folder was moved into its own parent: rows of "new/lesson51/..." for files now at "lesson51/...");
    /// and whether packFileList exists.
    /// </summary>
    private static (List<string> Paths, List<string> Stray, bool Shared) Outside(string dbPath, string root)
    {
        var paths = new List<string>();
        var stray = new List<string>();
        using var db = DateBase.OpenForReading(DateBase.UriPrefix + dbPath);
        var rows = db.ExecuteQuery("select count(*) from sqlite_master where type = 'table' and name = 'packFileList'");
        bool shared = rows.Read() && rows.GetInt64(0) > 0;
        string Each(string select) => shared ? select + " union " + select.Replace(" from fileList ", " from packFileList ", StringComparison.Ordinal) : select;
        // A text starts with root + "/" exactly when it sorts from there to before root + "0" ('/' + 1), as SQLite
        // compares texts byte by byte; the keys' indexes serve the test, and only the rows outside are read.
        rows = db.ExecuteQuery(Each("select filePath from fileList where not (filePath >= ?1 and filePath < ?2)"), root + "/", root + "0");
        while (rows.Read())
            if (!rows.IsDBNull(0)) paths.Add(rows.GetString(0));
        // The top folders the rows under this folder name (SQLite's substr and instr count code points).
        long after = root.EnumerateRunes().Count() + 2;
        rows = db.ExecuteQuery(Each("select distinct substr(filePath, ?3, instr(substr(filePath, ?3), '/') - 1) from fileList where filePath >= ?1 and filePath < ?2 and instr(substr(filePath, ?3), '/') > 1"),
            root + "/", root + "0", after);
        var gone = new List<string>();
        while (rows.Read())
            if (!rows.IsDBNull(0) && rows.GetString(0) is var top && !Directory.Exists(root + "/" + top) && !File.Exists(root + "/" + top)) gone.Add(top);
        foreach (string top in gone)
        {
            rows = db.ExecuteQuery(Each("select filePath from fileList where filePath >= ?1 and filePath < ?2"), root + "/" + top + "/", root + "/" + top + "0");
            while (rows.Read())
                if (!rows.IsDBNull(0)) stray.Add(rows.GetString(0));
        }
        return (paths, stray, shared);
    }

    /// <summary>
    /// The folder most of <paramref name="paths"/> were recorded under: for each ancestor folder of a path, whether
    /// this data folder holds a file at the path's place below that ancestor; the ancestor that holds most of them
    /// (on a tie the first in ordinal order), or null when none holds any.
    /// </summary>
    private static string? Likeliest(List<string> paths, string root)
    {
        var votes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string p in paths)
        {
            for (int i = p.IndexOf('/', 1); i > 0 && i < p.Length - 1; i = p.IndexOf('/', i + 1))
            {
                string candidate = p[..i];
                if (candidate == root) continue;
                string here = root + p[i..];
                if (File.Exists(here) && Inside(root, here) != null)
                    votes[candidate] = votes.GetValueOrDefault(candidate) + 1;
            }
        }
        string? best = null;
        foreach (var (candidate, count) in votes)
        {
            if (best == null || count > votes[best] || (count == votes[best] && string.CompareOrdinal(candidate, best) < 0)) best = candidate;
        }
        return best;
    }

    /// <summary>One transaction: each table's rows under each old folder re-rooted, those this folder already has dropped.</summary>
    private static List<(string Sql, object?[] Values)> Statements(IReadOnlyList<string> roots, string root, bool shared)
    {
        var statements = new List<(string Sql, object?[] Values)>();
        foreach (string table in shared ? (string[])["fileList", "packFileList"] : ["fileList"])
        {
            foreach (string old in roots)
            {
                string prefix = old + "/";
                // SQLite's substr counts code points.
                long length = prefix.EnumerateRunes().Count();
                // When the old folder holds this one, the rows already under this folder are left out.
                string notHere = Holds(old, root) ? " and not (filePath >= ? and filePath < ?)" : "";
                object?[] here = Holds(old, root) ? [root + "/", root + "0"] : [];
                statements.Add(("update or ignore " + table + " set filePath = ? || substr(filePath, ?) where substr(filePath, 1, ?) = ?" + notHere,
                    [root + "/", length + 1, length, prefix, .. here]));
                statements.Add(("delete from " + table + " where substr(filePath, 1, ?) = ?" + notHere, [length, prefix, .. here]));
            }
        }
        return statements;
    }
}
