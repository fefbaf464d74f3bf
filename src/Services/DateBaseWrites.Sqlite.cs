using Lantern.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lantern.App;

// One try of a write on SQLite's native handle, and what the errors it meets mean.
public static partial class DateBaseWrites
{
    /// <summary>
    /// Whether a failed write may pass on a later try: the database locked or busy, the disk full, the file or
    /// folder read-only or not to be opened, an input or output error, no memory. Anything else (a missing table,
    /// a broken statement, a constraint) fails the same way every time.
    /// </summary>
    internal static bool MayPass(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY
        or raw.SQLITE_LOCKED or raw.SQLITE_FULL or raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR
        or raw.SQLITE_NOMEM or raw.SQLITE_PERM or raw.SQLITE_PROTOCOL;

    /// <summary>What a try did: nothing (the database stayed locked), stored the write, found it stored already, or dropped it.</summary>
    private enum Outcome
    {
        Locked,
        Stored,
        StoredBefore,
        Dropped,
    }

    /// <summary>
    /// One try with SQLite's busy wait set to <paramref name="busyMs"/>. A write read back from a file an earlier
    /// run left is first looked up in the database's note of that file (<paramref name="noted"/>: the number the
    /// note gives as stored last) and not stored again when the note has it. Errors other than a lock are raised.
    /// The statements run on the native handle: the provider's own retry on a lock sleeps in steps of 150 ms for at
    /// least a second.
    /// </summary>
    private static Outcome TryNow(Write write, int busyMs, out long noted)
    {
        noted = 0;
        if (InjectedFailure?.Invoke() is int injected and not 0) throw new SqliteException("injected failure " + injected, injected);
        // The app never makes its database (the seed is copied into place): a write for a file that is not there
        // can never be stored, and must not hold up the writes behind it.
        if (!File.Exists(write.Path)) throw new SqliteException("there is no database " + write.Path, raw.SQLITE_NOTFOUND);
        // Its failure is the caller's to log: a write tried again every second must not log every second.
        using var db = new DateBase(DateBase.UriPrefix + write.Path, busyMs, logOpenFailure: false);
        try
        {
            var connection = db.dbConnection ?? throw new SqliteException("The database " + write.Path + " cannot be opened: " + db.OpenError?.Message,
                db.OpenError is SqliteException open ? open.SqliteErrorCode : raw.SQLITE_CANTOPEN);
            var handle = connection.Handle!;
            // A commit that fills the log past its limit copies the log into the file (a checkpoint, with its disk
            // syncs: up to hundreds of milliseconds). The caller's thread must not pay for that; the background
            // writers' next commit does it.
            if (busyMs == FrameBudgetMs) raw.sqlite3_wal_autocheckpoint(handle, 0);
            bool journaled = write.Generation != 0;
            bool several = write.Statements.Count > 1 || journaled;
            if (several && !Step(handle, "begin immediate", [])) return Outcome.Locked;
            try
            {
                if (journaled)
                {
                    // The journal's note of what is stored changes with the write, in one transaction: read back
                    // after a kill, a write stored already is not stored again.
                    if (!Step(handle, CreateKeptJournal, []))
                    {
                        Step(handle, "rollback", []);
                        return Outcome.Locked;
                    }
                    if (write.ReadBack)
                    {
                        if (StoredSeq(handle, write.Slot, write.Generation) is not { } stored)
                        {
                            Step(handle, "rollback", []);
                            return Outcome.Locked;
                        }
                        noted = stored;
                        if (stored >= write.Seq)
                        {
                            Step(handle, "rollback", []);
                            return Outcome.StoredBefore;
                        }
                    }
                }
                foreach (var (sql, values) in write.Statements)
                    if (!Step(handle, sql, values))
                    {
                        if (several) Step(handle, "rollback", []);
                        return Outcome.Locked;
                    }
                if (journaled && !Step(handle, "insert or replace into keptJournal (id, generation, seq) values (?, ?, ?)", [write.Slot, write.Generation, write.Seq]))
                {
                    Step(handle, "rollback", []);
                    return Outcome.Locked;
                }
                if (several && !Step(handle, "commit", []))
                {
                    Step(handle, "rollback", []);
                    return Outcome.Locked;
                }
            }
            catch
            {
                if (several && raw.sqlite3_get_autocommit(handle) == 0) Step(handle, "rollback", []);
                throw;
            }
            return Outcome.Stored;
        }
        finally
        {
            // Pooled connections keep the setting; give the next user SQLite's default.
            if (busyMs == FrameBudgetMs && db.dbConnection?.Handle is { } h) raw.sqlite3_wal_autocheckpoint(h, 1000);
        }
    }

    private static readonly string CreateKeptJournal = DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreateKeptJournal);

    /// <summary>
    /// The number of the last write of journal file <paramref name="slot"/> in generation <paramref name="generation"/>
    /// stored in the database (0 when the last one stored from that file is of another generation), or null when the
    /// database is locked.
    /// </summary>
    private static long? StoredSeq(sqlite3 handle, int slot, long generation)
    {
        int rc = raw.sqlite3_prepare_v2(handle, "select generation, seq from keptJournal where id = ?", out sqlite3_stmt statement);
        if (IsLocked(rc)) return null;
        Check(handle, rc);
        using (statement)
        {
            Check(handle, raw.sqlite3_bind_int64(statement, 1, slot));
            rc = raw.sqlite3_step(statement);
            if (IsLocked(rc)) return null;
            if (rc == raw.SQLITE_DONE) return 0;
            if (rc != raw.SQLITE_ROW) Check(handle, rc);
            return raw.sqlite3_column_int64(statement, 0) == generation ? raw.sqlite3_column_int64(statement, 1) : 0;
        }
    }

    /// <summary>Runs one statement to its end; false when the database is locked, an error raised otherwise.</summary>
    private static bool Step(sqlite3 handle, string sql, object?[] values)
    {
        int rc = raw.sqlite3_prepare_v2(handle, sql, out sqlite3_stmt statement);
        if (IsLocked(rc)) return false;
        Check(handle, rc);
        using (statement)
        {
            for (int i = 0; i < values.Length; i++) Check(handle, Bind(statement, i + 1, values[i]));
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW)
            {
            }
            if (IsLocked(rc)) return false;
            if (rc != raw.SQLITE_DONE) Check(handle, rc);
        }
        return true;
    }

    private static int Bind(sqlite3_stmt statement, int index, object? value) => value switch
    {
        null or DBNull => raw.sqlite3_bind_null(statement, index),
        string s => raw.sqlite3_bind_text(statement, index, s),
        bool b => raw.sqlite3_bind_int(statement, index, b ? 1 : 0),
        int or long or short or byte => raw.sqlite3_bind_int64(statement, index, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture)),
        float or double => raw.sqlite3_bind_double(statement, index, Convert.ToDouble(value, System.Globalization.CultureInfo.InvariantCulture)),
        byte[] bytes => raw.sqlite3_bind_blob(statement, index, bytes),
        _ => raw.sqlite3_bind_text(statement, index, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? ""),
    };

    private static bool IsLocked(int rc) => (rc & 0xFF) is raw.SQLITE_BUSY or raw.SQLITE_LOCKED;

    private static void Check(sqlite3 handle, int rc)
    {
        if (rc is raw.SQLITE_OK or raw.SQLITE_DONE or raw.SQLITE_ROW) return;
        throw new SqliteException(raw.sqlite3_errmsg(handle).utf8_to_string(), rc, raw.sqlite3_extended_errcode(handle));
    }
}
