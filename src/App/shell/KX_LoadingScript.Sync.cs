using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

// The pack-list sync: the start reply's resource list compared with table VerList on the main thread, the
// changed packs written by a background thread while the scene shows "n / total". Also the mail-row writer.
public partial class KX_LoadingScript
{
    /// <summary>The packs still to be written to VerList during the sync; only the writer thread removes entries. Guarded by its own lock.</summary>
    public static List<VerInfo> alOldVerList = new();

    /// <summary>The connection the sync reads VerList through.</summary>
    public static DateBase? m_db;

    // Guards alOldVerList: the writer takes entries off while the main thread reads the length for the display.
    private static readonly object PendingLock = new();

    /// <summary>
    /// Whether a pack name from the server may be used: a plain file name (letters, digits, ".", "_", "-",
    /// starting with a letter or digit, no ".."). Pack names become archive paths in the data folder.
    /// </summary>
    public static bool IsPlainPackName(string name)
    {
        if (name.Length == 0 || !char.IsAsciiLetterOrDigit(name[0]) || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>
    /// The server's list from the reply's "resource": per entry name, version, address (empty for null),
    /// volume and MD5, download state 0. An entry that is malformed (not an array of five, a name that is not
    /// a plain name, a version or volume that is not a number, a volume outside 0 to 5, an address or MD5 that
    /// is not text) is logged and left out; the others are still synced. A "resource" that is not an array
    /// makes the whole reply unreadable.
    /// </summary>
    internal static List<VerInfo> ReadResourceList(JsonData reply)
    {
        JsonData list = reply["resource"];
        if (!list.IsArray) throw new FormatException("\"resource\" is not an array");
        var packs = new List<VerInfo>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            JsonData entry = list[i];
            string? fault = ReadResourceEntry(entry, out var info);
            if (fault != null)
            {
                Debug.LogError("KX_Loading: the start reply lists a malformed pack (" + fault + "); left out: " + entry.ToJson());
                continue;
            }
            packs.Add(info!);
        }
        return packs;
    }

    /// <summary>One entry of the resource list, or what is wrong with it.</summary>
    private static string? ReadResourceEntry(JsonData entry, out VerInfo? info)
    {
        info = null;
        if (!entry.IsArray || entry.Count < 5) return "not an array of five";
        if (!entry[0].IsString || !IsPlainPackName(entry[0].ToString())) return "name not a plain name";
        if (!TryReadNumber(entry[1], out float ver)) return "version not a number";
        if (!entry[2].IsString && !entry[2].IsNull) return "address not text";
        if (!TryReadNumber(entry[3], out float term) || term != MathF.Floor(term) || term is < 0 or > 5) return "volume not 0 to 5";
        if (!entry[4].IsString) return "MD5 not text";
        info = new VerInfo
        {
            strName = entry[0].ToString(),
            fVer = ver,
            strAddr = entry[2].IsNull ? "" : entry[2].ToString(),
            bDownload = 0,
            nTerm = (int)term,
            strMD5 = entry[4].ToString(),
        };
        return null;
    }

    /// <summary>A finite number, or text holding one.</summary>
    private static bool TryReadNumber(JsonData value, out float number)
    {
        number = 0;
        return (value.IsLong || value.IsDouble || value.IsString)
            && float.TryParse(value.ToString(), NumberStyles.Float, CultureInfo.InvariantCulture, out number)
            && float.IsFinite(number);
    }

    /// <summary>
    /// The packs to write, in the server's order: a pack whose first stored row of the same name has another
    /// version (download 2 when that row is installed, 1 or 2, else 0); a pack of the same version whose
    /// address or MD5 changed (its stored download state kept), so later downloads go to the new address and
    /// are checked against the new sum; and a pack with no stored row (download 0). Stored rows the server no
    /// longer lists are not touched.
    /// </summary>
    internal static List<VerInfo> PendingPacks(IReadOnlyList<VerInfo> server, IReadOnlyList<VerInfo> stored)
    {
        var first = new Dictionary<string, VerInfo>(StringComparer.Ordinal);
        foreach (var row in stored) first.TryAdd(row.strName, row);
        var pending = new List<VerInfo>();
        foreach (var pack in server)
        {
            int download;
            if (first.TryGetValue(pack.strName, out var row))
            {
                if (pack.fVer == row.fVer)
                {
                    if (StoredAddress(pack.strAddr) == row.strAddr && pack.strMD5 == row.strMD5) continue;
                    download = row.bDownload;
                }
                else
                {
                    download = row.bDownload is 1 or 2 ? 2 : 0;
                }
            }
            else
            {
                download = 0;
            }
            pending.Add(new VerInfo { strName = pack.strName, fVer = pack.fVer, strAddr = pack.strAddr, bDownload = download, nTerm = pack.nTerm, strMD5 = pack.strMD5 });
        }
        return pending;
    }

    /// <summary>The address column a server address is written as.</summary>
    private static string StoredAddress(string address) => address.Length == 0 ? "" : KX_WordSources.strDownloadAddr + address;

    /// <summary>Reads the stored list and the server's list, works out the pending list, then starts its writer (state 3).</summary>
    private void SyncPackList(JsonData reply)
    {
        alVerList = ReadResourceList(reply);
        var stored = new List<VerInfo>();
        m_db = DateBase.OpenForReading(DateBase.UriPrefix + appDBPath);
        try
        {
            var rows = m_db.ExecuteQuery("select * from VerList");
            while (rows.Read()) stored.Add(VerInfo.FromRow(rows));
        }
        catch (Microsoft.Data.Sqlite.SqliteException e) when (DateBase.IsLockCode(e.SqliteErrorCode))
        {
            // Without the stored list every pack would be written as new and not installed: the sync waits
            // for a later start, and this one goes on with what it has.
            Debug.LogError("KX_Loading: the pack list cannot be read, the database is held elsewhere; no sync at this start");
            nCase = 4;
            return;
        }
        finally
        {
            m_db.CloseSqlConnection();
        }
        var pending = PendingPacks(alVerList, stored);
        lock (PendingLock) alOldVerList = pending;
        nUpDataCount = pending.Count;
        nCase = 3;
        if (txtPercentShow != null) txtPercentShow.text = nUpDataCount == 0 ? "" : "0 / " + nUpDataCount;
        var writer = new Thread(InsertOrRePlaceVerList) { Name = "InsertOrRePlaceVerList", IsBackground = true };
        writer.Start();
    }

    /// <summary>State 3: how many of the pending packs are written.</summary>
    private void ShowSyncProgress()
    {
        if (txtPercentShow == null) return;
        int left;
        lock (PendingLock) left = alOldVerList.Count;
        txtPercentShow.text = nUpDataCount == 0 ? "" : (nUpDataCount - left) + " / " + nUpDataCount;
    }

    /// <summary>The writer thread: one pass per pending pack, then the jump. It always reaches the jump.</summary>
    private void InsertOrRePlaceVerList()
    {
        while (true)
        {
            try
            {
                if (!RunOnePass()) break;
            }
            catch (Exception e)
            {
                // RunOnePass catches its own failures; this keeps the loop going whatever happens.
                Debug.LogError("InsertOrRePlaceVerList = " + e);
            }
        }
        nCase = 4;
    }

    /// <summary>
    /// Takes the first pending pack off the list and writes its VerList row by insert or replace. A row the
    /// database cannot take now (held by another connection, a full disk) waits in memory and is stored in order
    /// as soon as it can be (<see cref="DateBaseWrites"/>), so the sync never waits out a lock; a row that can
    /// never be written is logged and skipped. False when nothing was pending.
    /// </summary>
    internal static bool RunOnePass()
    {
        VerInfo pack;
        lock (PendingLock)
        {
            if (alOldVerList.Count == 0) return false;
            pack = alOldVerList[0];
            alOldVerList.RemoveAt(0);
        }
        try
        {
            WriteVerListRow(pack);
        }
        catch (Exception e)
        {
            Debug.LogError("InsertOrRePlaceVerList: the row of " + pack.strName + " was not written = " + e.Message);
        }
        return true;
    }

    private static void WriteVerListRow(VerInfo pack)
    {
        string address = StoredAddress(pack.strAddr);
        DateBaseWrites.WriteOrKeep(appDBPath, "insert or replace into VerList (name, version, address, download, term, MD5, lesson) values (?, ?, ?, ?, ?, ?, ?)",
            pack.strName, pack.fVer, address, pack.bDownload, pack.nTerm, pack.strMD5, LessonOf(pack.strName));
    }

    /// <summary>
    /// The lesson column of a pack: -1 for the base packs and the app package (names containing "test" or
    /// "software"), 10 for a name ending in "a", the digit for one ending in a digit. Any other name (the naming
    /// scheme never makes one) gets 0, a lesson no menu lists, so it cannot pass for a base pack.
    /// </summary>
    public static int LessonOf(string name)
    {
        if (name.Contains("test", StringComparison.Ordinal) || PackRecords.IsAppPackage(name)) return -1;
        char last = name.Length == 0 ? ' ' : name[^1];
        if (last == 'a') return 10;
        if (char.IsAsciiDigit(last)) return last - '0';
        return 0;
    }

    /// <summary>
    /// Writes one mail row of table EmailList by insert or replace, on a connection of its own that is closed
    /// again. Used by the mail screen; database errors go to the caller.
    /// </summary>
    public static void UpdataEmailInfo(int id, int isRead, string title, string date, int top, string content)
    {
        using (var db = new DateBase(DateBase.UriPrefix + appDBPath))
        {
            db.ExecuteQuery("insert or replace into EmailList (id, isRead, title, date, top, content) values (?, ?, ?, ?, ?, ?)", id, isRead, title, date, top, content);
        }
    }
}
