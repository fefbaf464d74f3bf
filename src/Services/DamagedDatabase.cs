using System.Globalization;
using Lantern.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lantern.App;

/// <summary>
/// Tells a database file that cannot be used (empty, cut short, not a database, or without the app's tables)
/// from one that is merely locked or busy, sets a damaged one aside under a new name for inspection, and copies
/// whatever rows can still be read out of it into the fresh database that replaces it.
/// </summary>
public static class DamagedDatabase
{
    /// <summary>The tables every database of the app holds (the seed's four main ones).</summary>
    private static readonly IReadOnlyList<string> MainTables = ["VerList", "fileList", "EmailList", "UpdataList"];

    /// <summary>
    /// The tables whose rows are worth keeping, in the order they are copied: the queued records first (they
    /// exist nowhere else) with the note of which kept writes they hold already (or the start's replay of the
    /// journal would store those again), then the mails' read marks, then what is installed.
    /// </summary>
    private static readonly IReadOnlyList<string> KeptTables = ["UpdataList", "UpdataListBroken", "keptJournalRefused", "keptJournal", "EmailList", "VerList", "fileList", "packFileList"];

    // The check reads the file on the main thread at start: a lock held elsewhere must not hold it up.
    private const int CheckBusyMs = 4;

    /// <summary>
    /// Why the database at <paramref name="path"/> cannot be used, or null when it can (or when that cannot be
    /// told: a locked, busy or unreadable file is left alone, since setting it aside would lose a sound one).
    /// </summary>
    public static string? Damage(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        if (info.Length == 0) return "the file is empty";
        var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(text.ToString());
        try
        {
            connection.Open();
        }
        catch (SqliteException e)
        {
            return IsDamage(e.SqliteErrorCode) ? e.Message : null;
        }
        var handle = connection.Handle!;
        raw.sqlite3_busy_timeout(handle, CheckBusyMs);
        var found = new List<string>();
        int rc = Rows(handle, "select name from sqlite_master where type = 'table'", found);
        if (rc != raw.SQLITE_DONE) return IsDamage(rc) ? Message(handle, rc) : null;
        foreach (string table in MainTables)
            if (!found.Contains(table, StringComparer.OrdinalIgnoreCase)) return "the table " + table + " is missing";
        var check = new List<string>();
        rc = Rows(handle, "PRAGMA quick_check", check);
        if (rc != raw.SQLITE_DONE) return IsDamage(rc) ? Message(handle, rc) : null;
        if (check.Count != 1 || check[0] != "ok") return "the check found: " + string.Join("; ", check.Take(3));
        return null;
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> is a database of the app (another data folder's, or a copy of
    /// one): a SQLite file with the app's main tables, a SQLite file whose tables cannot be read (a damaged one), or
    /// a copy the app set aside as damaged. Anything else is a plain file: an empty one, another program's SQLite
    /// file. Read as it is on disk, without a lock and without making anything beside it; a file that cannot be
    /// read at all cannot be told apart, so it counts.
    /// </summary>
    public static bool IsDatabaseOfTheApp(string path)
    {
        if (Path.GetFileName(path).Contains(AsideInfix, StringComparison.Ordinal)) return true;
        Span<byte> head = stackalloc byte[16];
        try
        {
            using var file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (RandomAccess.Read(file, head, 0) < head.Length || !head.SequenceEqual("SQLite format 3\0"u8)) return false;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        // Immutable: no lock taken and no log read or made, so another copy of the app writing it meanwhile is not
        // disturbed; the tables stand in the file itself once made.
        string uri = "file:" + string.Join('/', path.Split('/').Select(Uri.EscapeDataString)) + "?immutable=1";
        int rc = raw.sqlite3_open_v2(uri, out sqlite3 handle, raw.SQLITE_OPEN_READONLY | raw.SQLITE_OPEN_URI, null);
        using (handle)
        {
            if (rc != raw.SQLITE_OK) return true;
            var found = new List<string>();
            if (Rows(handle, "select name from sqlite_master where type = 'table'", found) != raw.SQLITE_DONE) return true;
            return MainTables.All(t => found.Contains(t, StringComparer.OrdinalIgnoreCase));
        }
    }

    // Not a database, a damaged one, or a file cut short (read as a damaged page or a short read).
    private static bool IsDamage(int rc) => (rc & 0xFF) is raw.SQLITE_NOTADB or raw.SQLITE_CORRUPT or raw.SQLITE_FORMAT
        || rc == raw.SQLITE_IOERR_SHORT_READ;

    /// <summary>Runs <paramref name="sql"/> on the native handle, adding its first column to <paramref name="into"/>; the last result code.</summary>
    private static int Rows(sqlite3 handle, string sql, List<string> into)
    {
        int rc = raw.sqlite3_prepare_v2(handle, sql, out sqlite3_stmt statement);
        if (rc != raw.SQLITE_OK) return raw.sqlite3_extended_errcode(handle);
        using (statement)
        {
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW) into.Add(raw.sqlite3_column_text(statement, 0).utf8_to_string() ?? "");
            return rc == raw.SQLITE_DONE ? rc : raw.sqlite3_extended_errcode(handle);
        }
    }

    private static string Message(sqlite3 handle, int rc) => raw.sqlite3_errmsg(handle).utf8_to_string() + " (" + rc.ToString(CultureInfo.InvariantCulture) + ")";

    /// <summary>
    /// Beside a set-aside copy whose rows are not yet in the fresh database: made before the copy is moved aside,
    /// deleted once the fresh database holding its rows is in place, so that a start that finds it (the one that
    /// set it aside having ended first) keeps them. The copy of the app keeping the rows holds it locked until
    /// then (<see cref="claims"/>): another copy starting meanwhile leaves the mark and the copy alone.
    /// </summary>
    public const string UnreadSuffix = ".unread";

    private const string AsideInfix = ".damaged-";

    /// <summary>The locked marks of the copies this process keeps the rows of, by copy (not read-only: a test harness's reset starts it afresh).</summary>
    private static Dictionary<string, Microsoft.Win32.SafeHandles.SafeFileHandle> claims = new(StringComparer.Ordinal);

    // Locks the mark of the copy aside (made when create); false when another copy of the app holds it or it cannot be had.
    private static bool Claim(string aside, bool create, out KeptJournal.Refusal refusal)
    {
        var handle = KeptJournal.HoldFile(aside + UnreadSuffix, create, out refusal);
        if (handle == null) return false;
        var held = claims;
        lock (held)
        {
            if (held.Remove(aside, out var before)) before.Dispose();
            held[aside] = handle;
        }
        return true;
    }

    /// <summary>Lets go of the lock of the mark of <paramref name="aside"/>, leaving the mark where it is.</summary>
    public static void LetGo(string aside)
    {
        var held = claims;
        lock (held)
        {
            if (held.Remove(aside, out var handle)) handle.Dispose();
        }
    }

    /// <summary>Lets go of every mark this process holds (as the end of the process does): for tests.</summary>
    internal static void LetGoAll()
    {
        var held = claims;
        lock (held)
        {
            foreach (var handle in held.Values) handle.Dispose();
            held.Clear();
        }
    }

    /// <summary>
    /// Moves any log files left at <paramref name="path"/>, with no database there, beside the set-aside copy
    /// <paramref name="aside"/> when it has none of its own (a start cut off between moving the database and its
    /// logs), else deletes them: beside the fresh database they would be replayed into it.
    /// </summary>
    public static void GiveLogs(string path, string aside)
    {
        if (File.Exists(path)) return;
        foreach (string suffix in (string[])["-wal", "-shm", "-journal"])
        {
            if (!File.Exists(path + suffix)) continue;
            try
            {
                if (File.Exists(aside + suffix)) File.Delete(path + suffix);
                else File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError("DateBase: cannot move " + path + suffix + " beside " + aside + " = " + e.Message);
            }
        }
    }

    /// <summary>
    /// Moves the database at <paramref name="path"/> and its log files to a new name beside it,
    /// "&lt;name&gt;.damaged-&lt;date-time&gt;.db3" (a number added when that exists), and returns the new path; null
    /// when it cannot be moved. The log files must go with it: left beside a fresh database they would be
    /// replayed into it. The copy is marked unread (<see cref="UnreadSuffix"/>) until <see cref="MarkRead"/>.
    /// </summary>
    public static string? SetAside(string path)
    {
        SqliteConnection.ClearAllPools();
        string stem = Path.Combine(Path.GetDirectoryName(path) ?? ".", Path.GetFileNameWithoutExtension(path));
        string stamp = WallClock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string aside = stem + AsideInfix + stamp + ".db3";
        for (int n = 2; File.Exists(aside); n++) aside = stem + AsideInfix + stamp + "-" + n.ToString(CultureInfo.InvariantCulture) + ".db3";
        // Locked before the database is moved: a copy that finds no database finds the mark held. A link or
        // anything else already there is never opened and counts as the mark.
        if (!Claim(aside, create: true, out var refusal) && refusal == KeptJournal.Refusal.HeldElsewhere)
        {
            Debug.LogError("DateBase: the damaged database " + path + " is being set aside by another copy of the app");
            return null;
        }
        if (!Path.Exists(aside + UnreadSuffix)) Debug.LogError("DateBase: " + aside + UnreadSuffix + " cannot be made; a start that ends before the rows of the damaged database are kept loses them");
        try
        {
            File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DateBase: the damaged database " + path + " cannot be set aside = " + e.Message);
            MarkRead(aside);
            return null;
        }
        foreach (string suffix in (string[])["-wal", "-shm", "-journal"])
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A log left behind would be replayed into the fresh database; better gone than that.
                Debug.LogError("DateBase: cannot move " + path + suffix + " = " + e.Message + "; deleting it");
                try { File.Delete(path + suffix); }
                catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { Debug.LogError("DateBase: cannot delete " + path + suffix + " = " + e2.Message); }
            }
        }
        return aside;
    }

    /// <summary>
    /// The copy of the database at <paramref name="path"/> that a start set aside and ended before the fresh
    /// database holding its rows was in place (the one set aside last, if several), its mark then locked by this
    /// process until <see cref="MarkRead"/> or <see cref="LetGo"/>; or null. A copy whose mark another running copy
    /// of the app holds is its to keep (<paramref name="heldElsewhere"/>). Only a regular file of this app's name is
    /// taken; a link there is not followed.
    /// </summary>
    public static string? UnreadCopy(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        foreach (string aside in Marked(path).OrderByDescending(a => SetAsideAt(a).Stamp, StringComparer.Ordinal).ThenByDescending(a => SetAsideAt(a).Number))
        {
            var info = new FileInfo(aside);
            if (!info.Exists || info.LinkTarget != null || info.Attributes.HasFlag(FileAttributes.ReparsePoint)) continue;
            if (Claim(aside, create: false, out var refusal))
            {
                if (!heldElsewhere) return aside;
                // A newer one is being kept: that copy's database is the one to wait for.
                LetGo(aside);
                return null;
            }
            heldElsewhere |= refusal == KeptJournal.Refusal.HeldElsewhere;
        }
        return null;
    }

    // The copies of the database at path with a mark beside them.
    private static IEnumerable<string> Marked(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        string prefix = Path.GetFileNameWithoutExtension(path) + AsideInfix;
        try
        {
            return Directory.GetFiles(folder, prefix + "*.db3" + UnreadSuffix).Select(mark => mark[..^UnreadSuffix.Length]).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DateBase: the marks of set-aside copies of " + path + " cannot be read = " + e.Message);
            return [];
        }
    }

    // When a copy was set aside, from its name: the time, then the number added to a name that was taken.
    private static (string Stamp, int Number) SetAsideAt(string aside)
    {
        string name = Path.GetFileNameWithoutExtension(aside);
        string stamp = name[(name.LastIndexOf(AsideInfix, StringComparison.Ordinal) + AsideInfix.Length)..];
        int dash = stamp.IndexOf('-', stamp.IndexOf('-') + 1);
        return dash > 0 && int.TryParse(stamp.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? (stamp[..dash], n) : (stamp, 1);
    }

    /// <summary>
    /// Takes the unread marks of the database at <paramref name="path"/> away: with the database in place, a copy set
    /// aside has its rows in it (it was moved into place holding them), or was never moved aside. A mark another
    /// running copy of the app holds stays: that copy is keeping the rows, and a start after it ends does if it cannot.
    /// </summary>
    public static void ForgetUnread(string path)
    {
        foreach (string aside in Marked(path))
        {
            if (!Claim(aside, create: false, out _)) continue;
            MarkRead(aside);
        }
    }

    /// <summary>Marks the set-aside copy <paramref name="aside"/> read: its rows are in the fresh database in place.</summary>
    public static void MarkRead(string aside)
    {
        // Where an open file cannot be deleted, let go of first.
        if (!OperatingSystem.IsLinux()) LetGo(aside);
        Forget(aside + UnreadSuffix);
        LetGo(aside);
    }

    private static void Forget(string mark)
    {
        try
        {
            File.Delete(mark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("DateBase: cannot delete " + mark + " = " + e.Message);
        }
    }

    /// <summary>
    /// Leaves the fresh database at <paramref name="path"/>, not yet in use, whole in its one file (its log folded
    /// in and gone), so that it can be moved into place by itself. False when its log stays.
    /// </summary>
    public static bool Settle(string path)
    {
        SqliteConnection.ClearAllPools();
        try
        {
            var text = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWrite, Pooling = false };
            using var connection = new SqliteConnection(text.ToString());
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA journal_mode = DELETE";
            command.ExecuteScalar();
        }
        catch (SqliteException e)
        {
            Debug.LogError("DateBase: the fresh database " + path + " cannot be made whole = " + e.Message);
        }
        return !File.Exists(path + "-wal");
    }

    /// <summary>
    /// Copies every row that can still be read from the tables of the damaged database <paramref name="aside"/>
    /// into the database at <paramref name="path"/> (by insert or replace, so its own rows of the same keys give
    /// way), table by table, each up to the first row that cannot be read. Returns the number of rows copied;
    /// nothing is raised. When the queued records, or the note of the kept writes the database refused, cannot all
    /// be read, the note of which kept writes are stored is left behind: the journals then store again what they
    /// still hold, a record twice rather than lost with the page that held it (or passed over as stored).
    /// </summary>
    public static int Salvage(string aside, string path)
    {
        int copied = 0;
        try
        {
            var from = new SqliteConnectionStringBuilder { DataSource = aside, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
            using var source = new SqliteConnection(from.ToString());
            source.Open();
            raw.sqlite3_busy_timeout(source.Handle, DateBase.BusyWaitMs);
            using (var db = new DateBase(DateBase.UriPrefix + path))
            {
                bool queueWhole = true, refusedWhole = true;
                foreach (string table in KeptTables)
                {
                    if (!queueWhole && table is "keptJournal" or "keptJournalRefused") continue;
                    // Without the whole list of what was refused, the note would pass over a refused write as stored.
                    if (!refusedWhole && table == "keptJournal") continue;
                    copied += CopyTable(source, db, table, out bool whole);
                    if (table == "UpdataList" && !whole)
                    {
                        queueWhole = false;
                        Debug.LogError("DateBase: the queued records of the damaged database cannot all be read; its note of the kept writes stored is left behind, and the journals store again all they hold");
                    }
                    if (table == "keptJournalRefused" && !whole)
                    {
                        refusedWhole = false;
                        Debug.LogError("DateBase: the damaged database's note of the kept writes it refused cannot all be read; its note of those stored is left behind, and the journals store again all they hold");
                    }
                }
            }
        }
        catch (Exception e)
        {
            Debug.LogError("DateBase: nothing more can be read from " + aside + " = " + e.Message);
        }
        return copied;
    }

    private static int CopyTable(SqliteConnection source, DateBase db, string table, out bool whole)
    {
        whole = true;
        var rows = new List<object?[]>();
        try
        {
            using var command = source.CreateCommand();
            // The tables made when first needed may never have been.
            command.CommandText = "select count(*) from sqlite_master where type = 'table' and name = $table";
            command.Parameters.AddWithValue("$table", table);
            if (table is "UpdataListBroken" or "keptJournal" or "keptJournalRefused" or "packFileList" && (long)command.ExecuteScalar()! == 0) return 0;
            command.Parameters.Clear();
            command.CommandText = "select * from " + table;
            using var reader = command.ExecuteReader();
            while (reader.Read())
            {
                var row = new object?[reader.FieldCount];
                for (int i = 0; i < row.Length; i++) row[i] = reader.IsDBNull(i) ? null : reader.GetValue(i);
                rows.Add(row);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            whole = false;
            Debug.LogError("DateBase: table " + table + " of the damaged database read up to row " + rows.Count + " = " + e.Message);
        }
        if (rows.Count == 0) return 0;
        try
        {
            if (table is "UpdataListBroken" or "packFileList" or "keptJournal" or "keptJournalRefused")
                DateBaseSchema.EnsureTable(db, table switch
                {
                    "packFileList" => DateBaseSchema.CreatePackFileList,
                    "keptJournal" => DateBaseSchema.CreateKeptJournal,
                    "keptJournalRefused" => DateBaseSchema.CreateKeptJournalRefused,
                    _ => DateBaseSchema.CreateUpdataListBroken,
                });
            // The queues have no key: their rows are added. The other tables replace the seed's rows of the same key.
            string verb = table is "UpdataList" or "UpdataListBroken" ? "insert" : "insert or replace";
            string sql = verb + " into " + table + " values (" + DateBase.Marks(rows[0].Length) + ")";
            db.InTransaction(() =>
            {
                foreach (var row in rows) db.ExecuteQuery(sql, row);
            });
            Debug.Log("DateBase: " + rows.Count + " rows of " + table + " kept from the damaged database");
            return rows.Count;
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            Debug.LogError("DateBase: the rows of " + table + " could not be kept = " + e.Message);
            return 0;
        }
    }
}
