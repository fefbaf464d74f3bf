using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// Finds the base packs that VerList marks installed but whose files are not on disk (a first start or an
/// install cut off before the pack was unpacked, files removed by hand) and marks them not installed, so that
/// the start menu offers their download again instead of opening a volume without its files.
/// </summary>
public static class BasePackCheck
{
    /// <summary>
    /// Marks not installed every base pack "test1" to "test6" whose VerList row says installed (1 or 2) while
    /// no file of it is recorded, or a recorded file is missing from this data folder; returns their names. Files are the pack's
    /// rows in packFileList, or in fileList for a pack packFileList has none of. A database failure is logged and unmarks nothing.
    /// </summary>
    public static List<string> UnmarkPacksWithMissingFiles()
    {
        var unmarked = new List<string>();
        using (var db = DateBase.OpenForReading(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
        {
            try
            {
                var installed = new List<string>();
                var rows = db.ExecuteQuery("select name from VerList where name like ? and download <> 0", PackRecords.BasePackPattern);
                while (rows.Read())
                    if (!rows.IsDBNull(0) && PackRecords.BasePackVolume(rows.GetString(0)) >= 0) installed.Add(rows.GetString(0));
                if (installed.Count == 0) return unmarked;
                rows = db.ExecuteQuery("select name from sqlite_master where name in ('packFileList', 'packFileListPack')");
                bool shared = false, indexed = false;
                while (rows.Read())
                {
                    if (rows.GetString(0) == "packFileList") shared = true;
                    else indexed = true;
                }
                var counts = installed.ToDictionary(p => p, _ => 0, StringComparer.Ordinal);
                var missing = new Dictionary<string, string>(StringComparer.Ordinal);
                var folders = MovedDataFolder.FoldersOfDataFolder();
                void Check(string table, IReadOnlyCollection<string> packs)
                {
                    // One read of the table for all the packs (through packFileList's index by pack): a read per pack
                    // reads the whole table again.
                    rows = db.ExecuteQuery("select filePath, zipName from " + table + " where zipName in (" + string.Join(", ", packs.Select(_ => "?")) + ")", [.. packs]);
                    while (rows.Read())
                    {
                        string pack = rows.IsDBNull(1) ? "" : rows.GetString(1);
                        if (!counts.TryGetValue(pack, out int count)) continue;
                        counts[pack] = count + 1;
                        if (missing.ContainsKey(pack)) continue;
                        string path = rows.IsDBNull(0) ? "" : rows.GetString(0);
                        // A file is there only in this data folder, also when the row was recorded where it was copied from.
                        if (MovedDataFolder.LocalFileThere(path, folders) == null) missing[pack] = path;
                    }
                }
                // The extraction lists every file of a pack in packFileList, so a pack listed there is checked by those
                // rows alone (its fileList rows name none it lacks); one extracted before packFileList existed has only
                // its fileList rows.
                if (shared) Check("packFileList", installed);
                // A table made before its index gets it once, off the frame: later starts read their rows through it.
                if (shared && !indexed) DateBaseWrites.WriteLater(KX_LoadingScript.appDBPath, DateBaseSchema.CreatePackFileListPack);
                var unlisted = installed.Where(p => counts[p] == 0).ToList();
                if (unlisted.Count > 0) Check("fileList", unlisted);
                foreach (string pack in installed)
                {
                    if (counts[pack] > 0 && !missing.ContainsKey(pack)) continue;
                    Debug.LogWarning("base pack " + pack + " is marked installed but " + (counts[pack] == 0 ? "none of its files is recorded" : missing[pack] + " is missing") + "; marked not installed");
                    unmarked.Add(pack);
                }
            }
            catch (Exception e) when (e is SqliteException or InvalidOperationException)
            {
                Debug.LogError("base pack check: " + e.Message);
                return [];
            }
        }
        foreach (string pack in unmarked) PackRecords.MarkNotInstalled(pack);
        return unmarked;
    }
}
