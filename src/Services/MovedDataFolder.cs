using System.IO.Enumeration;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// The data folder's own files among the paths of fileList and packFileList. Their rows hold each extracted file
/// by its full path, so a data folder that was copied, moved or restored elsewhere still names the folder it was
/// first filled in. At start <see cref="ReRoot"/> finds the folders the rows were recorded under and points their
/// rows at this folder (the same relative path under it); <see cref="Local(string)"/> reads a recorded path the same
/// way, and is what every reader that touches the file goes through, so a delete run never reaches a file outside the
/// data folder, not through ".." nor through a link inside it, nor into a folder of it that holds a database of the
/// app (another data folder, such as the one this folder was copied out of into its parent).
/// </summary>
public static class MovedDataFolder
{
    /// <summary>
    /// The data folder the file rows were last checked against (one row, id 1), written with the rows it re-rooted,
    /// in one transaction. A start in the folder it names has nothing to look for: the rows were pointed here then,
    /// and rows written since are of files extracted here. Made when first needed.
    /// </summary>
    public const string CreateCheckedFolder = "CREATE TABLE checkedDataFolder (id INTEGER PRIMARY KEY, path TEXT)";

    /// <summary>
    /// The folders found at the last <see cref="ReRoot"/> (each without a trailing "/"), the single paths it pointed
    /// here (those under a folder of this one that no longer holds their files while others do), and the data
    /// folder they map to.
    /// </summary>
    private sealed record Found(string DataFolder, IReadOnlyList<string> Roots, IReadOnlyDictionary<string, string> Paths);

    private static volatile Found found = new("", [], new Dictionary<string, string>());

    /// <summary>
    /// Whether the last <see cref="ReRoot"/> found rows recorded elsewhere that this data folder reads as its own: its
    /// rows do not name its files as they are until the re-rooting is stored.
    /// </summary>
    public static bool Remaps
    {
        get
        {
            var f = found;
            return f.Roots.Count > 0 || f.Paths.Count > 0;
        }
    }

    /// <summary>Most paths named one by one in the log when they cannot be mapped; the rest are counted.</summary>
    internal const int LoggedPaths = 10;

    /// <summary>
    /// Finds where the rows of the database at <paramref name="dbPath"/> were recorded when they were last checked
    /// against another folder than <paramref name="dataFolder"/> (or never): rows naming a file outside it or inside
    /// another data folder within it, and rows under it whose file is not there. A folder counts when files of this
    /// folder lie at the same relative paths as its rows, the one that matches most rows first, and so on while any
    /// matches. Every row under a folder found is then re-rooted (of a folder of this one, only the rows whose file it
    /// no longer holds), in one write with the note of this folder that is kept and stored later when the database
    /// cannot take it now (a row whose file this folder already has a row of is dropped, since that row is the later
    /// record). Logs one line when the folder has moved, and one per path that cannot be mapped (left alone). Returns
    /// the folders found. A database that cannot be read is logged and changes nothing.
    /// </summary>
    public static IReadOnlyList<string> ReRoot(string dbPath, string dataFolder)
    {
        string root = Root(dataFolder);
        found = new Found(root, [], new Dictionary<string, string>());
        List<string>? paths;
        bool shared;
        try
        {
            (paths, shared) = Unchecked(dbPath, root);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("data folder check: " + e.Message);
            return [];
        }
        if (paths == null) return [];

        var folders = new Folders(root);
        var outside = new List<string>();
        // Rows under this folder whose file is not there are mapped too, but are no news when they cannot be: files
        // removed by hand.
        var stray = new List<string>();
        var here = new List<string>();
        foreach (string p in paths)
        {
            switch (folders.Place(p))
            {
                case Placed.Elsewhere:
                    outside.Add(p);
                    break;
                case Placed.Missing:
                    stray.Add(p);
                    break;
                case Placed.Here:
                    here.Add(p);
                    break;
            }
        }

        var chosen = new List<string>();
        var roots = new List<string>();
        var single = new Dictionary<string, string>(StringComparer.Ordinal);
        var left = new List<string>(outside);
        var strayLeft = new List<string>(stray);
        while (left.Count + strayLeft.Count > 0 && Likeliest([.. left, .. strayLeft], root, folders) is { } old)
        {
            string prefix = old + "/";
            bool Under(string p) => p.StartsWith(prefix, StringComparison.Ordinal);
            chosen.Add(old);
            // A folder of this one that still holds some of the files under it keeps their rows: only those it no
            // longer holds are pointed here.
            if (Holds(root, old) && here.Any(Under))
            {
                foreach (string p in strayLeft.Where(Under)) single[p] = root + p[old.Length..];
            }
            else roots.Add(old);
            left.RemoveAll(Under);
            strayLeft.RemoveAll(Under);
        }
        found = new Found(root, roots, single);
        var statements = new List<(string Sql, object?[] Values)>();
        if (chosen.Count > 0)
        {
            int moved = outside.Count - left.Count + stray.Count - strayLeft.Count;
            Debug.Log("data folder moved: " + moved + " file paths recorded under " + string.Join(", ", chosen) + " re-rooted to " + root);
            statements.AddRange(Statements(roots, single, root, shared));
        }
        // Noted with the rows re-rooted, or not at all: a start here then has nothing to look for.
        statements.Add((DateBaseSchema.CreateIfNotExists(CreateCheckedFolder), []));
        statements.Add(("insert or replace into checkedDataFolder (id, path) values (1, ?)", [root]));
        try
        {
            DateBaseWrites.WriteOrKeep(dbPath, statements);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("data folder move: rows not re-rooted (their paths are still read as this folder's): " + e.Message);
        }
        for (int i = 0; i < left.Count && i < LoggedPaths; i++)
            Debug.LogWarning("recorded file " + left[i] + " cannot be mapped into the data folder " + root + "; left alone");
        if (left.Count > LoggedPaths)
            Debug.LogWarning((left.Count - LoggedPaths) + " more recorded files cannot be mapped into the data folder " + root + "; left alone");
        return chosen;
    }

    /// <summary>
    /// The file of this data folder that a recorded path names, or null when it names none: a path under a folder
    /// <see cref="ReRoot"/> found is read under this folder; a path that then does not lie inside the data folder
    /// (another folder, ".." steps that lead out, a link to a folder on the way, a folder on the way that holds a
    /// database of the app) is not this folder's. A link itself is not a file of ours either, so a caller never
    /// deletes through or at one.
    /// </summary>
    public static string? Local(string recordedPath) => Local(recordedPath, new Folders(Root(KX_StandScript.GetApplicationDataPath())));

    /// <summary>
    /// As <see cref="Local(string)"/>, with the answers about folders of <paramref name="folders"/>, which a caller
    /// going through many paths keeps for all of them (made by <see cref="FoldersOfDataFolder"/>).
    /// </summary>
    public static string? Local(string recordedPath, Folders folders) => Resolve(recordedPath, folders, out _);

    /// <summary>The file of this data folder that a recorded path names (<see cref="Local(string, Folders)"/>), when it is there; else null.</summary>
    public static string? LocalFileThere(string recordedPath, Folders folders) =>
        Resolve(recordedPath, folders, out bool file) is { } here && file ? here : null;

    /// <summary>
    /// The full path in this data folder that a recorded path names, read as <see cref="Local(string, Folders)"/>
    /// reads it but without asking the disk: null when it leads out of the folder; what lies on the way (a link,
    /// another data folder) is not looked at.
    /// </summary>
    public static string? MappedPath(string recordedPath, Folders folders) => folders.Under(Map(recordedPath, folders.Root));

    private static string? Resolve(string recordedPath, Folders folders, out bool file) => folders.Inside(Map(recordedPath, folders.Root), out file);

    /// <summary>A recorded path read under this folder when it lies under a folder <see cref="ReRoot"/> found.</summary>
    private static string Map(string recordedPath, string root)
    {
        var f = found;
        if (f.DataFolder != root) return recordedPath;
        if (f.Paths.TryGetValue(recordedPath, out string? here)) return here;
        foreach (string old in f.Roots)
        {
            if (!recordedPath.StartsWith(old + "/", StringComparison.Ordinal)) continue;
            // A path already under this folder stays as it is when the folder it came from holds this one (a
            // folder's files moved into a folder of its own).
            if (Holds(old, root) && recordedPath.StartsWith(root + "/", StringComparison.Ordinal)) return recordedPath;
            return root + recordedPath[old.Length..];
        }
        return recordedPath;
    }

    /// <summary>A fresh set of answers about the folders of the data folder the app uses now.</summary>
    public static Folders FoldersOfDataFolder() => new(Root(KX_StandScript.GetApplicationDataPath()));

    /// <summary>Whether the folder <paramref name="folder"/> holds <paramref name="root"/> below it.</summary>
    private static bool Holds(string folder, string root) => root.StartsWith(folder + "/", StringComparison.Ordinal);

    private static string Root(string dataFolder) => Path.GetFullPath(dataFolder).TrimEnd('/');

    /// <summary>What a folder on the way from the data folder to a file is.</summary>
    internal enum Answer
    {
        /// <summary>A folder of this data folder's own.</summary>
        Own,

        /// <summary>Nothing is there (or a file).</summary>
        Missing,

        /// <summary>A link: what lies beyond it is not this folder's.</summary>
        Link,

        /// <summary>A folder that holds a database of the app (another data folder, none of whose files are this one's).</summary>
        DataFolder,

        /// <summary>A folder that cannot be looked into now (its mode, a failing disk): whose files it holds cannot be told.</summary>
        Unreadable,
    }

    /// <summary>Where a recorded path leads, for <see cref="ReRoot"/>.</summary>
    internal enum Placed
    {
        /// <summary>To a file of this folder that is there.</summary>
        Here,

        /// <summary>To a file of this folder that is not there (nor its folder, maybe).</summary>
        Missing,

        /// <summary>Outside this folder, or into another data folder inside it: to be mapped here.</summary>
        Elsewhere,

        /// <summary>Out by ".." or through a link: never this folder's, and not mapped; or in a folder that cannot be looked into, left as it is.</summary>
        Refused,
    }

    /// <summary>
    /// Answers about the folders under one data folder, each found once (is it there, is it a link, does it hold a
    /// database of the app, which files it holds): a caller that goes through many paths asks the disk once per
    /// folder, not per file. Answers are kept for the caller's one pass; what is made or removed later is not seen.
    /// Not thread-safe.
    /// </summary>
    public sealed class Folders
    {
        /// <summary>
        /// The answer of the way down to a folder (the first answer other than Own from the root down, itself
        /// included) and, for a folder of this data folder's own, the names of the plain files in it (no link, no folder).
        /// </summary>
        private sealed record Listing(Answer Way, HashSet<string>? Files);

        // Read from the folder's entries alone: telling a link or a folder apart needs no look at each file.
        private readonly EnumerationOptions plainFiles = new()
        {
            AttributesToSkip = FileAttributes.Directory | FileAttributes.ReparsePoint,
            RecurseSubdirectories = false,
            IgnoreInaccessible = false,
        };

        private readonly Dictionary<string, Listing> listings = new(StringComparer.Ordinal);
        private readonly string rootSlash;

        // The folder asked about last: rows come folder by folder, as their packs were extracted.
        private string lastFolder = "";
        private Listing? lastListing;

        internal Folders(string root)
        {
            Root = root;
            rootSlash = root + "/";
        }

        /// <summary>The data folder, as a full path without a trailing "/".</summary>
        public string Root { get; }

        /// <summary><paramref name="folder"/> (the root or a folder under it, a full path), asked of the disk the first time only.</summary>
        private Listing Look(string folder)
        {
            if (listings.TryGetValue(folder, out Listing? listing)) return listing;
            Answer way = folder.Length > Root.Length ? Look(folder[..folder.LastIndexOf('/')]).Way : Answer.Own;
            listing = way != Answer.Own ? new(way, null) : Own(folder);
            listings[folder] = listing;
            return listing;
        }

        private Listing Own(string folder)
        {
            bool root = folder == Root;
            FileAttributes attributes;
            try
            {
                attributes = new FileInfo(folder).Attributes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new(Answer.Unreadable, null);
            }
            if ((int)attributes == -1) return new(Answer.Missing, null);
            // The data folder itself is this folder's own whatever it is (a link to a folder kept elsewhere too);
            // only a link inside it leads elsewhere.
            if (attributes.HasFlag(FileAttributes.ReparsePoint) && !root) return new(Answer.Link, null);
            if (!attributes.HasFlag(FileAttributes.Directory)) return new(Answer.Missing, null);
            HashSet<string> files;
            try
            {
                files = new HashSet<string>(new FileSystemEnumerable<string>(folder, static (ref FileSystemEntry e) => e.FileName.ToString(), plainFiles), StringComparer.Ordinal);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new(Answer.Unreadable, null);
            }
            // The root holds this folder's own database. Elsewhere a name tells nothing (a pack may ship a .db3 of
            // its own), so a folder holding one reads what it is.
            if (!root)
            {
                foreach (string name in files)
                    if (name.EndsWith(".db3", StringComparison.Ordinal) && DamagedDatabase.IsDatabaseOfTheApp(folder + "/" + name)) return new(Answer.DataFolder, null);
            }
            return new(Answer.Own, files);
        }

        /// <summary>What a full path under the root leads to, as the folders' listings answer it.</summary>
        private enum Spot
        {
            /// <summary>A plain file of this folder.</summary>
            File,

            /// <summary>Nothing of this folder there (nor its folder, maybe), or a folder.</summary>
            Absent,

            /// <summary>Through a link, into another data folder, or a link itself: not this folder's.</summary>
            Elsewhere,

            /// <summary>In a folder that cannot be looked into now.</summary>
            Unreadable,
        }

        private Spot Find(string full)
        {
            int slash = full.LastIndexOf('/');
            if (lastListing == null || !full.AsSpan(0, slash).SequenceEqual(lastFolder))
            {
                lastFolder = full[..slash];
                lastListing = Look(lastFolder);
            }
            switch (lastListing.Way)
            {
                case Answer.Link or Answer.DataFolder:
                    return Spot.Elsewhere;
                case Answer.Unreadable:
                    return Spot.Unreadable;
                case Answer.Missing:
                    return Spot.Absent;
            }
            if (lastListing.Files!.Contains(full[(slash + 1)..])) return Spot.File;
            // Not a plain file at the listing: nothing there, a folder, a link, or a file made since.
            FileAttributes attributes;
            try
            {
                attributes = new FileInfo(full).Attributes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return Spot.Unreadable;
            }
            if ((int)attributes == -1) return Spot.Absent;
            if (attributes.HasFlag(FileAttributes.ReparsePoint)) return Spot.Elsewhere;
            return attributes.HasFlag(FileAttributes.Directory) ? Spot.Absent : Spot.File;
        }

        /// <summary>
        /// <paramref name="path"/> as a full path when it lies inside <see cref="Root"/> with no link on the way (the
        /// path itself included), no folder on the way that holds a database of the app and none that cannot be
        /// looked into, else null; <paramref name="file"/> says whether a file is there.
        /// </summary>
        internal string? Inside(string path, out bool file)
        {
            file = false;
            if (Under(path) is not { } full) return null;
            switch (Find(full))
            {
                case Spot.File:
                    file = true;
                    return full;
                case Spot.Absent:
                    return full;
                default:
                    return null;
            }
        }

        /// <summary>
        /// Deletes the file of this data folder that the recorded <paramref name="recordedPath"/> names, if it is
        /// there. <paramref name="here"/> is that file's path (null when the path names none of this folder's),
        /// <paramref name="why"/> why a file was left or is not ours. The folders on the way are opened again as the
        /// file is deleted, so one made a link since the answers were found is not gone through.
        /// </summary>
        public Removal Delete(string recordedPath, out string? here, out string why)
        {
            why = "";
            here = Under(Map(recordedPath, Root));
            if (here == null) return Removal.NotOurs;
            switch (Find(here))
            {
                case Spot.Elsewhere:
                    here = null;
                    return Removal.NotOurs;
                case Spot.Unreadable:
                    why = "its folder cannot be looked into";
                    return Removal.Left;
            }
            if (FolderWalk.Available) return FolderWalk.Delete(Root, here, out why);
            try
            {
                if (!WayStillOwn(here))
                {
                    why = "a folder on its way is no longer this folder's own";
                    return Removal.Left;
                }
                if (!File.Exists(here)) return Removal.NotThere;
                File.Delete(here);
                return Removal.Deleted;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                why = e.Message;
                return Removal.Left;
            }
        }

        /// <summary><paramref name="path"/> as a full path when it lies inside <see cref="Root"/> (the disk not asked), else null.</summary>
        internal string? Under(string path) => Full(path) is { } full && full.StartsWith(rootSlash, StringComparison.Ordinal) ? full : null;

        /// <summary><paramref name="path"/> with its "." and ".." steps taken, or null when it is not a full path.</summary>
        private static string? Full(string path)
        {
            if (!Path.IsPathRooted(path)) return null;
            // Most recorded paths have no step to take; normalising each costs more than the rest of its check.
            if (!path.Contains("/.", StringComparison.Ordinal) && !path.Contains("//", StringComparison.Ordinal) && !path.Contains('\0', StringComparison.Ordinal) && !path.EndsWith('/')) return path;
            try
            {
                return Path.GetFullPath(path);
            }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                return null;
            }
        }

        /// <summary>Where the recorded <paramref name="path"/> leads.</summary>
        internal Placed Place(string path)
        {
            if (!path.StartsWith(rootSlash, StringComparison.Ordinal)) return Placed.Elsewhere;
            if (Under(path) is not { } full) return Placed.Refused;
            switch (Look(full[..full.LastIndexOf('/')]).Way)
            {
                case Answer.DataFolder:
                    return Placed.Elsewhere;
                case Answer.Link or Answer.Unreadable:
                    return Placed.Refused;
                case Answer.Missing:
                    return Placed.Missing;
            }
            return Inside(full, out bool file) == null ? Placed.Refused : file ? Placed.Here : Placed.Missing;
        }

        /// <summary>Whether a file of this folder is at <paramref name="path"/>.</summary>
        internal bool FileThere(string path) => Inside(path, out bool file) != null && file;

        /// <summary>
        /// Whether no folder from the data folder down to the one <paramref name="path"/> (a full path inside it) lies
        /// in has become a link or a file, asked of the disk now: the answers above were found when the
        /// pass began, and a caller about to delete must not reach through a folder swapped for a link since.
        /// </summary>
        private bool WayStillOwn(string path)
        {
            for (int slash = path.IndexOf('/', rootSlash.Length); slash > 0; slash = path.IndexOf('/', slash + 1))
            {
                FileAttributes attributes;
                try
                {
                    attributes = new FileInfo(path[..slash]).Attributes;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    return false;
                }
                // Nothing there: no file beyond it to reach.
                if ((int)attributes == -1) return true;
                if (!attributes.HasFlag(FileAttributes.Directory) || attributes.HasFlag(FileAttributes.ReparsePoint)) return false;
            }
            return true;
        }
    }

    /// <summary>
    /// The distinct recorded paths of fileList and packFileList, and whether packFileList exists; no paths when the
    /// rows were last checked against <paramref name="root"/>.
    /// </summary>
    private static (List<string>? Paths, bool Shared) Unchecked(string dbPath, string root)
    {
        using var db = DateBase.OpenForReading(DateBase.UriPrefix + dbPath);
        var rows = db.ExecuteQuery("select name from sqlite_master where type = 'table' and name in ('packFileList', 'checkedDataFolder')");
        bool shared = false, noted = false;
        while (rows.Read())
        {
            if (rows.GetString(0) == "packFileList") shared = true;
            else noted = true;
        }
        if (noted)
        {
            rows = db.ExecuteQuery("select path from checkedDataFolder where id = 1");
            if (rows.Read() && !rows.IsDBNull(0) && rows.GetString(0) == root) return (null, shared);
        }
        var paths = new List<string>();
        rows = db.ExecuteQuery("select filePath from fileList" + (shared ? " union select filePath from packFileList" : ""));
        while (rows.Read())
            if (!rows.IsDBNull(0)) paths.Add(rows.GetString(0));
        return (paths, shared);
    }

    /// <summary>
    /// The folder most of <paramref name="paths"/> were recorded under: for each ancestor folder of a path, whether
    /// this data folder holds a file at the path's place below that ancestor; the ancestor that holds most of them
    /// (on a tie the first in ordinal order), or null when none holds any.
    /// </summary>
    private static string? Likeliest(List<string> paths, string root, Folders folders)
    {
        var votes = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (string p in paths)
        {
            for (int i = p.IndexOf('/', 1); i > 0 && i < p.Length - 1; i = p.IndexOf('/', i + 1))
            {
                string candidate = p[..i];
                if (candidate == root) continue;
                if (folders.FileThere(root + p[i..]))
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

    /// <summary>
    /// One transaction: each table's rows under each old folder re-rooted, and each single path pointed here, those
    /// this folder already has dropped.
    /// </summary>
    private static List<(string Sql, object?[] Values)> Statements(IReadOnlyList<string> roots, IReadOnlyDictionary<string, string> single, string root, bool shared)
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
            foreach (var (from, to) in single)
            {
                statements.Add(("update or ignore " + table + " set filePath = ? where filePath = ?", [to, from]));
                statements.Add(("delete from " + table + " where filePath = ?", [from]));
            }
        }
        return statements;
    }
}
