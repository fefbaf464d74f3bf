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

    /// <summary>
    /// What a try did: nothing (the database stayed locked), stored the write, found it stored already, or stored
    /// again a mark stored before (<see cref="Write.MarksAgain"/>).
    /// </summary>
    private enum Outcome
    {
        Locked,
        Stored,
        StoredBefore,
        StoredAgain,
    }

    /// <summary>
    /// What the database's note says of one journal file and generation: the number of the last write stored, and
    /// the runs of numbers below it that were refused and not stored (empty when none).
    /// </summary>
    private readonly record struct Note(long Stored, IReadOnlyList<(long First, long Last)> Refused)
    {
        public static Note None => new(0, []);

        /// <summary>Whether the write numbered <paramref name="seq"/> is stored by what the note says.</summary>
        public bool Has(long seq) => seq <= Stored && !Refused.Any(r => seq >= r.First && seq <= r.Last);
    }

    /// <summary>
    /// One try with SQLite's busy wait set to <paramref name="busyMs"/>. A write read back from a file an earlier
    /// run left is first looked up in the database's note of that file (<paramref name="noted"/>) and not stored
    /// again when the note has it. <paramref name="refusedBefore"/>: writes of the same file and generation the
    /// database refused since the last one stored, noted with this one. <paramref name="checkNote"/> looks at the
    /// note's table first and makes it right when it is not the app's. Errors other than a lock are raised (a
    /// read-back write's note, once read, is in <paramref name="noted"/> even then). The statements run on the
    /// native handle: the provider's own retry on a lock sleeps in steps of 150 ms for at least a second.
    /// </summary>
    private static Outcome TryNow(Write write, int busyMs, out Note noted, IReadOnlyList<(long First, long Last)>? refusedBefore = null, bool checkNote = false)
    {
        noted = Note.None;
        if (InjectedFailure?.Invoke() is int injected and not 0) throw new SqliteException("injected failure " + injected, injected);
        // The app never makes its database (the seed is copied into place): a write for a file that is not there
        // cannot be stored now; a later start that seeds the database stores it from the journal.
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
            bool again = false;
            try
            {
                bool retried = false, mark = write.ReadBack && IsMark(write.Statements);
                if (journaled)
                {
                    // The journal's note of what is stored changes with the write, in one transaction: read back
                    // after a kill, a write stored already is not stored again.
                    if (!Step(handle, CreateKeptJournal, []) || checkNote && !MendNote(handle) || refusedBefore is { Count: > 0 } && !Step(handle, CreateKeptJournalRefused, []))
                        return RolledBack(handle);
                    if (write.ReadBack)
                    {
                        if (!Step(handle, CreateKeptJournalRefused, []) || ReadNote(handle, write.Slot, write.Generation) is not { } note) return RolledBack(handle);
                        noted = note;
                        if (note.Has(write.Seq))
                        {
                            if (!(write.MarksAgain && mark))
                            {
                                Step(handle, "rollback", []);
                                return Outcome.StoredBefore;
                            }
                            again = true;
                        }
                        retried = write.Seq <= note.Stored;
                    }
                }
                foreach (var (sql, values) in write.Statements)
                    if (!Step(handle, sql, values))
                    {
                        if (several) Step(handle, "rollback", []);
                        return Outcome.Locked;
                    }
                if (journaled && !NoteStored(handle, write, retried, mark)) return RolledBack(handle);
                if (journaled && refusedBefore != null)
                {
                    // Runs of other generations belong to files emptied since.
                    if (refusedBefore.Count > 0 && !Step(handle, "delete from keptJournalRefused where id = ? and generation <> ?", [write.Slot, write.Generation])) return RolledBack(handle);
                    foreach (var (first, last) in refusedBefore)
                        if (!Step(handle, "insert into keptJournalRefused (id, generation, firstSeq, lastSeq) values (?, ?, ?, ?)", [write.Slot, write.Generation, first, last]))
                            return RolledBack(handle);
                }
                if (several && !Step(handle, "commit", [])) return RolledBack(handle);
            }
            catch
            {
                if (several && raw.sqlite3_get_autocommit(handle) == 0) Step(handle, "rollback", []);
                throw;
            }
            return again ? Outcome.StoredAgain : Outcome.Stored;
        }
        finally
        {
            // Pooled connections keep the setting; give the next user SQLite's default.
            if (busyMs == FrameBudgetMs && db.dbConnection?.Handle is { } h) raw.sqlite3_wal_autocheckpoint(h, 1000);
        }
    }

    private static Outcome RolledBack(sqlite3 handle)
    {
        Step(handle, "rollback", []);
        return Outcome.Locked;
    }

    private static readonly string CreateKeptJournal = DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreateKeptJournal);
    private static readonly string CreateKeptJournalRefused = DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreateKeptJournalRefused);

    /// <summary>
    /// The note of journal file <paramref name="slot"/> in generation <paramref name="generation"/> (nothing stored
    /// when the last one stored from that file is of another generation), or null when the database is locked.
    /// </summary>
    private static Note? ReadNote(sqlite3 handle, int slot, long generation)
    {
        var stored = new List<(long, long)>();
        if (!Rows(handle, "select generation, seq from keptJournal where id = ?", [slot], stored)) return null;
        if (stored.Count == 0 || stored[0].Item1 != generation) return Note.None;
        var refused = new List<(long, long)>();
        if (!Rows(handle, "select firstSeq, lastSeq from keptJournalRefused where id = ? and generation = ?", [slot, generation], refused)) return null;
        return new Note(stored[0].Item2, refused);
    }

    /// <summary>
    /// Notes a journaled write just stored, in its transaction; false when locked. A write stored in its turn
    /// raises the note's number; a record the note had as refused is taken out of the refused runs. A mark read back
    /// stays (or, when files of the database follow it in the replay, is put) among the refused runs until the
    /// replay is over (<see cref="Write.FilesFollow"/>): a start cut short stores it again, and the newer marks
    /// after it. A mark stored again changes nothing of the note.
    /// </summary>
    private static bool NoteStored(sqlite3 handle, Write write, bool retried, bool mark)
    {
        if (retried) return mark || Unrefuse(handle, write.Slot, write.Generation, write.Seq);
        return Step(handle, "insert or replace into keptJournal (id, generation, seq) values (?, ?, ?)", [write.Slot, write.Generation, write.Seq])
            && !(mark && write.FilesFollow && !Step(handle, "insert into keptJournalRefused (id, generation, firstSeq, lastSeq) values (?, ?, ?, ?)", [write.Slot, write.Generation, write.Seq, write.Seq]));
    }

    /// <summary>
    /// Notes stored the marks of a left file that stays after its replay (refused again, or not to be emptied),
    /// which the replay stored and left among the refused runs: a later start then passes over them instead of
    /// storing them over what this run writes after. Raised when the database cannot take it.
    /// </summary>
    private static void NoteMarksStored(string path, int slot, long generation, IReadOnlyList<long> seqs)
    {
        using var db = new DateBase(DateBase.UriPrefix + path, DateBase.BusyWaitMs, logOpenFailure: false);
        var handle = db.dbConnection?.Handle ?? throw new SqliteException("The database " + path + " cannot be opened: " + db.OpenError?.Message, raw.SQLITE_CANTOPEN);
        bool done = false;
        try
        {
            done = Step(handle, "begin immediate", []) && seqs.All(seq => Unrefuse(handle, slot, generation, seq)) && Step(handle, "commit", []);
        }
        finally
        {
            if (raw.sqlite3_get_autocommit(handle) == 0) Step(handle, "rollback", []);
        }
        if (!done) throw new SqliteException("the database stays locked", raw.SQLITE_BUSY);
    }

    /// <summary>Takes a write stored after all out of the refused runs of its file's note; false when locked.</summary>
    private static bool Unrefuse(sqlite3 handle, int slot, long generation, long seq)
    {
        var runs = new List<(long First, long Last)>();
        object?[] key = [slot, generation, seq];
        if (!Rows(handle, "select firstSeq, lastSeq from keptJournalRefused where id = ? and generation = ? and ? between firstSeq and lastSeq", key, runs)
            || !Step(handle, "delete from keptJournalRefused where id = ? and generation = ? and ? between firstSeq and lastSeq", key)) return false;
        foreach (var (first, last) in runs)
        {
            if (first < seq && !Step(handle, "insert into keptJournalRefused (id, generation, firstSeq, lastSeq) values (?, ?, ?, ?)", [slot, generation, first, seq - 1])) return false;
            if (seq < last && !Step(handle, "insert into keptJournalRefused (id, generation, firstSeq, lastSeq) values (?, ?, ?, ?)", [slot, generation, seq + 1, last])) return false;
        }
        return true;
    }

    /// <summary>
    /// Makes table keptJournal the app's own again when it is not (other columns, a trigger on it: every write's
    /// note would fail, or be silently left out): made anew, the notes it holds kept when it has their columns.
    /// False when the database is locked.
    /// </summary>
    private static bool MendNote(sqlite3 handle)
    {
        var found = new List<(long Right, long Notes)>();
        const string columns = "(select count(*) from pragma_table_info('keptJournal') where name in ('id', 'generation', 'seq'))";
        if (!Rows(handle, "select (select count(*) from pragma_table_info('keptJournal')) = 3 and " + columns + " = 3"
                + " and exists (select 1 from pragma_table_info('keptJournal') where name = 'id' and pk = 1 and type = 'INTEGER' collate nocase)"
                + " and not exists (select 1 from sqlite_master where type = 'trigger' and tbl_name = 'keptJournal' collate nocase), " + columns + " = 3", [], found)) return false;
        if (found[0].Right == 1) return true;
        bool notes = found[0].Notes == 1;
        bool done = Step(handle, "drop table if exists keptJournalMended", [])
            && Step(handle, DateBaseSchema.CreateKeptJournal.Replace("keptJournal", "keptJournalMended", StringComparison.Ordinal), [])
            && (!notes || Step(handle, "insert or replace into keptJournalMended (id, generation, seq) select id, generation, seq from keptJournal where typeof(id) = 'integer'", []))
            && Step(handle, "drop table keptJournal", [])
            && Step(handle, "alter table keptJournalMended rename to keptJournal", []);
        if (done) Debug.LogWarning("DateBase: the table keptJournal was not of the app's making (other columns or a trigger); it is made again" + (notes ? " with the notes it held" : ""));
        return done;
    }

    /// <summary>Runs a query of two integer columns, adding its rows to <paramref name="into"/>; false when the database is locked.</summary>
    private static bool Rows(sqlite3 handle, string sql, object?[] values, List<(long, long)> into)
    {
        int rc = raw.sqlite3_prepare_v2(handle, sql, out sqlite3_stmt statement);
        if (IsLocked(rc)) return false;
        Check(handle, rc);
        using (statement)
        {
            for (int i = 0; i < values.Length; i++) Check(handle, Bind(statement, i + 1, values[i]));
            while ((rc = raw.sqlite3_step(statement)) == raw.SQLITE_ROW) into.Add((raw.sqlite3_column_int64(statement, 0), raw.sqlite3_column_int64(statement, 1)));
            if (IsLocked(rc)) return false;
            if (rc != raw.SQLITE_DONE) Check(handle, rc);
        }
        return true;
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
