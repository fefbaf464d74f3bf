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
    /// rows in fileList and packFileList. A database failure is logged and unmarks nothing.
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
                rows = db.ExecuteQuery("select count(*) from sqlite_master where type = 'table' and name = 'packFileList'");
                bool shared = rows.Read() && rows.GetInt64(0) > 0;
                string files = "select filePath from fileList where zipName = ?" + (shared ? " union select filePath from packFileList where zipName = ?" : "");
                foreach (string pack in installed)
                {
                    rows = shared ? db.ExecuteQuery(files, pack, pack) : db.ExecuteQuery(files, pack);
                    int count = 0;
                    string? missing = null;
                    while (rows.Read())
                    {
                        count++;
                        string path = rows.IsDBNull(0) ? "" : rows.GetString(0);
                        // A file is there only in this data folder, also when the row was recorded where it was copied from.
                        if (MovedDataFolder.Local(path) is not { } here || !File.Exists(here))
                        {
                            missing = path;
                            break;
                        }
                    }
                    if (count > 0 && missing == null) continue;
                    Debug.LogWarning("base pack " + pack + " is marked installed but " + (count == 0 ? "none of its files is recorded" : missing + " is missing") + "; marked not installed");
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
