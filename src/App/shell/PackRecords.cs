using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// The database side of the content-pack flow: the pending list of a volume, the install and uninstall marks in
/// VerList, the files a delete run removes, and the delete run itself. Every statement opens and closes its own
/// connection; names and paths are bound parameters. Safe on any thread.
/// </summary>
public static class PackRecords
{
    /// <summary>The name pattern of the six base packs "test1" to "test6".</summary>
    public const string BasePackPattern = "test%";

    private static DateBase Open() => new(DateBase.UriPrefix + KX_LoadingScript.appDBPath);

    // The reads the menus make on the frame thread: a database held elsewhere reads as no rows at once.
    private static DateBase OpenForReading() => DateBase.OpenForReading(DateBase.UriPrefix + KX_LoadingScript.appDBPath);

    /// <summary>
    /// Appends to the three lists the packs of volume <paramref name="term"/> still to download: rows whose
    /// download state is 0 or 2 and whose address is not empty, in the order the database returns them. The app
    /// package's row (<see cref="IsAppPackage"/>) is no content pack and is never unpacked into the data folder.
    /// A database failure is logged and leaves what was read.
    /// </summary>
    public static void BuildPending(int term, List<string> names, List<string> addresses, List<string> md5s)
    {
        using var db = OpenForReading();
        try
        {
            var rows = db.ExecuteQuery("select * from VerList where term = ? and (download = 0 or download = 2)", term);
            while (rows.Read())
            {
                string address = Text(rows, 2);
                if (address.Length == 0 || IsAppPackage(Text(rows, 0))) continue;
                names.Add(Text(rows, 0));
                addresses.Add(address);
                md5s.Add(Text(rows, 5));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("pending packs of volume " + term + ": " + e.Message);
        }
    }

    /// <summary>
    /// Sets download = 1 on the VerList row of <paramref name="pack"/> (that row only); a failure is logged.
    /// The pack flows call it on the main thread, so a locked database keeps the mark for later rather than wait.
    /// </summary>
    public static void MarkInstalled(string pack)
    {
        try
        {
            DateBaseWrites.WriteOrKeep(KX_LoadingScript.appDBPath, "update VerList set download = 1 where name = ?", pack);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("cannot mark pack " + pack + " installed: " + e.Message);
        }
    }

    /// <summary>
    /// Sets download = 0 on the VerList row of <paramref name="pack"/>, so its menu offers it again; a failure is
    /// logged. Called on the main thread, so a locked database keeps the mark for later rather than wait.
    /// </summary>
    public static void MarkNotInstalled(string pack)
    {
        try
        {
            DateBaseWrites.WriteOrKeep(KX_LoadingScript.appDBPath, "update VerList set download = 0 where name = ?", pack);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("cannot mark pack " + pack + " not installed: " + e.Message);
        }
    }

    /// <summary>
    /// The installed state of the six base packs: entry k is whether "test" + (k + 1) has download state 1, null
    /// for a volume without such a row. A database failure is logged and reads as no rows.
    /// </summary>
    public static bool?[] BasePacksInstalled()
    {
        var open = new bool?[6];
        using var db = OpenForReading();
        try
        {
            var rows = db.ExecuteQuery("select * from VerList where name like ?", BasePackPattern);
            while (rows.Read())
            {
                int k = BasePackVolume(Text(rows, 0));
                if (k >= 0) open[k] = Text(rows, 3) == "1";
            }
            return open;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("base packs: " + e.Message);
            return open;
        }
    }

    /// <summary>
    /// The name of the base pack of volume <paramref name="term"/> (0..5): "test" + (term + 1). The base pack is
    /// known by this name only: other rows share its lesson column -1 (the app package), and a row stored again
    /// moves behind them, so neither place nor lesson column tells it apart.
    /// </summary>
    public static string BasePackName(int term) => "test" + (term + 1);

    /// <summary>Whether a pack-list row is the app package (its name contains "software"), not a content pack.</summary>
    public static bool IsAppPackage(string name) => name.Contains("software", StringComparison.Ordinal);

    /// <summary>The volume 0..5 of a base pack named "test1" to "test6", else -1.</summary>
    public static int BasePackVolume(string name)
    {
        for (int v = 0; v < 6; v++)
        {
            if (name == BasePackName(v)) return v;
        }
        return -1;
    }

    /// <summary>
    /// The delete list of volume <paramref name="term"/>, appended in the order the database returns it: each
    /// fileList path with the pack that put it there. Base-pack files are left out unless
    /// <paramref name="withBasePacks"/>. Which of these files may really go is decided by
    /// <see cref="FilesAllowedToDelete"/> when the run starts.
    /// </summary>
    public static void SelectFilesToDelete(int term, bool withBasePacks, List<string> paths, List<string> packs)
    {
        using var db = OpenForReading();
        try
        {
            var rows = withBasePacks
                ? db.ExecuteQuery("select * from fileList where term = ?", term)
                : db.ExecuteQuery("select * from fileList where term = ? and zipName not like ?", term, BasePackPattern);
            while (rows.Read())
            {
                paths.Add(Text(rows, 1));
                packs.Add(Text(rows, 2));
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("files of volume " + term + ": " + e.Message);
        }
    }

    /// <summary>
    /// The one place that decides which files of a delete run's packs may be removed: those that no installed
    /// pack outside <paramref name="packs"/> still lists (the dialogue pictures under "TK/" are shared).
    /// </summary>
    public static HashSet<string> FilesAllowedToDelete(IEnumerable<string> packs)
    {
        using (var db = Open())
        {
            return new HashSet<string>(PackFiles.FilesToDelete(db, packs), StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// The delete thread's body of every screen: deletes the listed files of volume <paramref name="term"/> and
    /// their records, marks every pack of the volume not installed (its base pack only when
    /// <paramref name="withBasePack"/>), logs a failure, and calls <paramref name="finished"/> whatever happens,
    /// so a screen never stays in its delete overlay.
    /// </summary>
    public static void RunDelete(int term, bool withBasePack, IReadOnlyList<string> paths, IReadOnlyList<string> packs, Action<int> progress, Action finished)
    {
        try
        {
            progress(0);
            int failed = DeleteFiles(paths, packs, progress, UnmarkedWithTheRun(term, withBasePack));
            if (failed > 0) Debug.LogError("delete run of volume " + (term + 1) + ": " + failed + " of " + paths.Count + " files not deleted; they and their records stay for a later run");
        }
        catch (Exception e)
        {
            Debug.LogError("PerformDelete = " + e);
        }
        finally
        {
            finished();
        }
    }

    /// <summary>
    /// The body of a delete run (run on its own thread). First it asks which of the listed files may go
    /// (<see cref="FilesAllowedToDelete"/>); then for each entry in order <paramref name="progress"/> gets its
    /// index, and an allowed entry that is a file of this data folder loses its file (if it exists) and then its
    /// fileList row (<see cref="MovedDataFolder.Folders.Delete"/>: a file it leaves, its folder unreadable or not this
    /// folder's own at that moment or the delete failed, keeps its row and counts as failed); a path that names no
    /// file of this folder is logged and its file left alone, its row deleted all the same; the first time a pack is
    /// met its VerList row is set to not installed.
    /// Folders stay. Then the packs of <paramref name="alsoUnmark"/> not met in the list (packs that put no file of
    /// their own there) are set to not installed as well. Last,
    /// the packs' shared-file records are dropped. A failing entry is logged and the run goes on with the next,
    /// so the run always ends; the count of failed entries is returned. A failure to decide what may go deletes
    /// nothing. A record or mark the database cannot take now (held elsewhere, a full disk) waits in memory
    /// and is stored in order as soon as it can (<see cref="DateBaseWrites"/>): it is not counted as failed.
    /// </summary>
    public static int DeleteFiles(IReadOnlyList<string> paths, IReadOnlyList<string> packs, Action<int> progress, IReadOnlyList<string>? alsoUnmark = null)
    {
        HashSet<string> allowed;
        try
        {
            allowed = FilesAllowedToDelete(packs);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("delete run: cannot tell which files may go, none deleted: " + e.Message);
            return paths.Count;
        }
        var reset = new HashSet<string>(StringComparer.Ordinal);
        var folders = MovedDataFolder.FoldersOfDataFolder();
        int failed = 0;
        for (int k = 0; k < paths.Count; k++)
        {
            progress(k);
            try
            {
                if (allowed.Contains(paths[k]))
                {
                    // The file of this data folder the row names: a row recorded in the folder this one was copied
                    // or moved from is read here. The file goes first, then its row: a file left keeps its row, so a
                    // later run finds it again.
                    switch (folders.Delete(paths[k], out string? here, out string why))
                    {
                        case Removal.Deleted or Removal.NotThere:
                            // Both forms: the row may be re-rooted before or after this write is stored.
                            WriteOrKeep("delete from fileList where filePath = ? or filePath = ?", paths[k], here);
                            break;
                        case Removal.NotOurs:
                            // A path that leads elsewhere keeps its file and loses its row, which no later run could do more with.
                            Debug.LogWarning("delete run: " + paths[k] + " is not a file of the data folder " + KX_StandScript.GetApplicationDataPath() + "; left alone" + (why.Length > 0 ? " (" + why + ")" : ""));
                            WriteOrKeep("delete from fileList where filePath = ?", paths[k]);
                            break;
                        default:
                            failed++;
                            Debug.LogError("delete of " + paths[k] + " failed: " + why + "; the file and its record stay");
                            break;
                    }
                }
                if (reset.Add(packs[k])) WriteOrKeep("update VerList set download = 0 where name = ?", packs[k]);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException or IOException or UnauthorizedAccessException)
            {
                failed++;
                Debug.LogError("delete of " + paths[k] + " failed: " + e.Message);
            }
        }
        foreach (string pack in alsoUnmark ?? [])
        {
            if (!reset.Add(pack)) continue;
            try
            {
                WriteOrKeep("update VerList set download = 0 where name = ?", pack);
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                failed++;
                Debug.LogError("delete run: pack " + pack + " stays marked installed: " + e.Message);
            }
        }
        try
        {
            var forget = PackFiles.ForgetStatements(reset);
            if (forget.Count > 0)
                DateBaseWrites.WriteOrKeep(KX_LoadingScript.appDBPath, [(DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreatePackFileList), []), .. forget]);
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("delete run: shared-file records of " + string.Join(", ", reset) + " kept: " + e.Message);
        }
        return failed;
    }

    /// <summary>
    /// The packs a delete run of volume <paramref name="term"/> leaves not installed: every lesson pack of the
    /// volume and, when <paramref name="withBasePack"/>, its base pack; never the app package. A database failure
    /// is logged and reads as none, so the run still unmarks the packs it deleted files of.
    /// </summary>
    public static List<string> UnmarkedWithTheRun(int term, bool withBasePack)
    {
        var names = new List<string>();
        using var db = Open();
        try
        {
            var rows = db.ExecuteQuery("select name from VerList where term = ? and (lesson <> -1 or name = ?)",
                term, withBasePack ? BasePackName(term) : "");
            while (rows.Read()) names.Add(Text(rows, 0));
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("packs of volume " + term + ": " + e.Message);
        }
        return names;
    }

    // A delete run's writes: one the database cannot take now (held by another process, a full disk) is kept
    // and stored later in order, never dropped, so the records follow the files deleted.
    private static void WriteOrKeep(string statement, params object?[] values) =>
        DateBaseWrites.WriteOrKeep(KX_LoadingScript.appDBPath, statement, values);

    private static string Text(SqliteDataReader row, int column) => row.IsDBNull(column) ? "" : row.GetString(column);
}
