using Lantern.Engine;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Lantern.App;

/// <summary>
/// Writes the main thread makes (queued records, install and read marks) without ever waiting long on the
/// database, and without losing one while the app runs. A write is either handed straight to a background thread
/// (<see cref="WriteLater"/>) or tried at once with SQLite's busy wait cut to <see cref="FrameBudgetMs"/>
/// (<see cref="WriteOrKeep(string, string, object?[])"/>). A write the database cannot take now (another
/// connection holds it, the disk is full, the folder is read-only) is kept in memory, in order, and the
/// background thread tries it again until it is stored. While anything is kept, later writes join the end of the
/// line, so the stored order is the order of the calls. The line holds at most <see cref="MaxKept"/> writes.
/// Every kept write is also on disk before the call that hands it over returns (<see cref="KeptJournal"/>, a file
/// beside the database): a process killed or stopped before the write is stored leaves it there, and the next
/// process stores it (<see cref="Replay"/>) before any write of its own, once and in order.
/// </summary>
public static class DateBaseWrites
{
    /// <summary>
    /// Longest the caller waits for a lock: well inside one 60 Hz frame, leaving the frame its work. SQLite's
    /// wait retries once, after 1 ms; a background writer's commit takes well under that.
    /// </summary>
    public const int FrameBudgetMs = 1;

    // How long the background thread waits before trying again a write that failed, at first and at most: a short
    // lock is over within the first, a full disk or a read-only folder is tried about once a second.
    private const int FirstRetryMs = 20;
    private const int LongestRetryMs = 1_000;

    /// <summary>
    /// Most writes kept at once: several hours of a child's records. Past it the writes kept first stay, since
    /// their order is what the later ones build on, and newer ones are set aside (counted, one log line).
    /// </summary>
    public const int MaxKept = 10_000;

    /// <summary>
    /// Tests put a failure here: called before every try, a result other than 0 fails the try with that SQLite
    /// result code (a full disk, a read-only folder) before the database is touched.
    /// </summary>
    internal static Func<int>? InjectedFailure;

    /// <summary>
    /// One write: statements run in order as one transaction on the database at <see cref="Path"/>; with the
    /// generation and number it has in that database's journal, or a generation of 0 when it is not on disk.
    /// </summary>
    private sealed record Write(string Path, IReadOnlyList<(string Sql, object?[] Values)> Statements, long Generation = 0, long Seq = 0);

    /// <summary>The kept writes of this process and the state of the thread that stores them.</summary>
    private sealed class Line
    {
        public readonly object Gate = new();
        public readonly Queue<Write> Kept = new();

        /// <summary>Signalled whenever nothing is kept.</summary>
        public readonly ManualResetEventSlim Empty = new(true);

        /// <summary>Cuts short the writer's wait before its next try.</summary>
        public readonly AutoResetEvent Retry = new(false);

        /// <summary>Wakes the idle writer when a write is kept.</summary>
        public readonly AutoResetEvent Work = new(false);

        /// <summary>Whether the writer thread runs, and whether it waits for work.</summary>
        public bool WriterStarted;
        public bool WriterIdle;

        /// <summary>Writes set aside because the line was full, and whether that has been logged since it last had room.</summary>
        public int SetAside;
        public bool SetAsideLogged;

        /// <summary>Why the first kept write failed last, while it is failing.</summary>
        public volatile string? Failing;

        /// <summary>The journal of each database this line has kept writes for, by full path (none for a path that is not one).</summary>
        public readonly Dictionary<string, KeptJournal?> Journals = new(StringComparer.Ordinal);
    }

    // Not read-only: a test harness that resets the statics starts a new line; a thread keeps the one it began on.
    private static Line line = new();

    private static int callerWrites;

    /// <summary>Number of writes this process has tried on the caller's thread (a screen's frame, when a screen made them).</summary>
    internal static int CallerWrites => Volatile.Read(ref callerWrites);

    /// <summary>Number of writes kept in memory, waiting to be stored.</summary>
    public static int KeptCount
    {
        get
        {
            var l = line;
            lock (l.Gate) return l.Kept.Count;
        }
    }

    /// <summary>Number of the kept writes that are also on disk, for the next start to store if this process does not.</summary>
    public static int KeptOnDiskCount
    {
        get
        {
            var l = line;
            lock (l.Gate) return l.Kept.Count(w => w.Generation != 0);
        }
    }

    /// <summary>Number of writes set aside (not stored) because <see cref="MaxKept"/> were kept already.</summary>
    public static int SetAsideCount
    {
        get
        {
            var l = line;
            lock (l.Gate) return l.SetAside;
        }
    }

    /// <summary>Why the first kept write could not be stored at its last try, or null when it is not failing.</summary>
    public static string? FailingBecause => line.Failing;

    /// <summary>Makes the background thread try its first kept write now instead of after its wait.</summary>
    internal static void RetryNow() => line.Retry.Set();

    /// <summary>
    /// Runs <paramref name="sql"/> (outside values as "?" placeholders, bound in order) on the database at
    /// <paramref name="dbPath"/>, or keeps it for later when the database cannot take it now (locked, a full
    /// disk, a read-only folder, the file not to be opened). True when it is stored now; false when it is kept.
    /// An error no retry can mend (no such table, a broken statement) goes to the caller, and nothing is kept.
    /// </summary>
    public static bool WriteOrKeep(string dbPath, string sql, params object?[] values) =>
        WriteOrKeep(dbPath, [(sql, values)]);

    /// <summary>As the other overload, with several statements stored together or not at all.</summary>
    public static bool WriteOrKeep(string dbPath, IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        var write = new Write(dbPath, statements);
        var l = line;
        lock (l.Gate)
        {
            // Writes an earlier process left are stored first.
            JournalFor(l, dbPath, out _);
            // Behind kept writes a new one waits its turn; trying it now could store it before them.
            if (l.Kept.Count > 0)
            {
                Keep(l, write);
                return false;
            }
        }
        Interlocked.Increment(ref callerWrites);
        try
        {
            if (TryNow(write, FrameBudgetMs)) return true;
            Debug.LogWarning("DateBase: the database is locked; a write is kept in memory until it is free");
        }
        catch (Exception e) when (MayPass(e))
        {
            Debug.LogWarning("DateBase: a write cannot be stored now (" + e.Message + "); it is kept in memory and tried again");
            DateBase.ReopenAfter(e, dbPath);
        }
        lock (l.Gate) Keep(l, write);
        return false;
    }

    /// <summary>
    /// Hands <paramref name="sql"/> to the background thread without touching the database on the caller's
    /// thread: for writes made in the middle of play, where even an unlocked insert (a connection taken from the
    /// pool, the log file made or grown, a commit under a busy disk) can cost a whole frame or more. Stored in
    /// call order with every other kept write; a write made later by <see cref="WriteOrKeep(string, string, object?[])"/>
    /// waits behind it. A write that cannot be stored is logged by that thread.
    /// </summary>
    public static void WriteLater(string dbPath, string sql, params object?[] values) => WriteLater(dbPath, [(sql, values)]);

    /// <summary>As the other overload, with several statements stored together or not at all.</summary>
    public static void WriteLater(string dbPath, IReadOnlyList<(string Sql, object?[] Values)> statements)
    {
        var l = line;
        lock (l.Gate) Keep(l, new Write(dbPath, statements), wake: false);
    }

    /// <summary>
    /// Puts the writes that an earlier process handed over for the database at <paramref name="dbPath"/> and did
    /// not store (it was killed, or the database could not take them before it quit) at the head of the line, in
    /// their order, and has the background thread store them; the number put back. Each is stored once, even if
    /// that process stored it and was stopped before it could note so in the journal. The loading scene calls this
    /// before any write of its own; a first write for a database does it anyway.
    /// </summary>
    public static int Replay(string dbPath)
    {
        var l = line;
        lock (l.Gate) return JournalFor(l, dbPath, out _);
    }

    // The line's gate held. The journal of the database at dbPath (none for a path that is not one); the first time
    // this line meets it, it is opened and the writes left in it are queued. The number queued.
    private static int JournalFor(Line l, string dbPath, out KeptJournal? journal)
    {
        string key = JournalKey(dbPath);
        if (l.Journals.TryGetValue(key, out journal)) return 0;
        if (key.Length == 0)
        {
            l.Journals.Add(key, null);
            return 0;
        }
        journal = KeptJournal.Open(dbPath, out var left);
        l.Journals.Add(key, journal);
        if (left.Count == 0) return 0;
        Debug.Log("DateBase: " + left.Count + " writes kept by an earlier run are stored first");
        foreach (var entry in left) Enqueue(l, new Write(dbPath, entry.Statements, journal.Generation, entry.Seq), wake: true);
        return left.Count;
    }

    private static string JournalKey(string dbPath)
    {
        try
        {
            return dbPath.Length == 0 ? "" : System.IO.Path.GetFullPath(dbPath);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return "";
        }
    }

    /// <summary>
    /// Waits up to <paramref name="timeout"/> for every kept write to be stored (at quit, and for readers that
    /// must see them). True when nothing is kept any more.
    /// </summary>
    public static bool Flush(TimeSpan timeout)
    {
        var l = line;
        // A writer waiting before its next try, or idle until its next look, tries at once.
        if (!l.Empty.IsSet)
        {
            l.Retry.Set();
            l.Work.Set();
        }
        return l.Empty.Wait(timeout);
    }

    // The line's gate held. A write handed over from a frame does not wake the writer: waking a thread can give
    // it the caller's core, and on a busy machine the caller then waits a scheduler slice or more. The idle writer
    // looks for work every IdlePollMs instead.
    private static void Keep(Line l, Write write, bool wake = true)
    {
        JournalFor(l, write.Path, out var journal);
        if (l.Kept.Count >= MaxKept)
        {
            l.SetAside++;
            if (!l.SetAsideLogged)
            {
                l.SetAsideLogged = true;
                Debug.LogError("DateBase: " + MaxKept + " writes are waiting to be stored; newer ones are set aside until there is room (the first: " + write.Statements[0].Sql + ")");
            }
            return;
        }
        l.SetAsideLogged = false;
        // On disk before the call returns; the journal's failure keeps it in memory only.
        // A write for a database that is not there is never stored (see TryNow): nothing to keep on disk.
        var (generation, seq) = journal != null && File.Exists(write.Path) ? journal.Append(write.Statements) : (0, 0);
        Enqueue(l, write with { Generation = generation, Seq = seq }, wake);
    }

    // The line's gate held.
    private static void Enqueue(Line l, Write write, bool wake)
    {
        l.Kept.Enqueue(write);
        l.Empty.Reset();
        if (l.WriterIdle && wake)
        {
            l.WriterIdle = false;
            l.Work.Set();
        }
        if (l.WriterStarted) return;
        // One thread for the life of the process: starting a thread per write cost the caller a millisecond or more.
        l.WriterStarted = true;
        new Thread(() => StoreKeptWhateverHappens(l)) { Name = "DateBaseWrites", IsBackground = true }.Start();
    }

    /// <summary>
    /// <see cref="StoreKept"/> again after anything its own catch does not see (a log line that cannot be written
    /// on a full disk, say): the one thread that stores the kept writes must not end with writes in line. The
    /// first kept write stays first and is tried again after a wait; a failure is logged once until another comes.
    /// </summary>
    private static void StoreKeptWhateverHappens(Line l)
    {
        string? unexpected = null;
        while (true)
        {
            try
            {
                StoreKept(l);
                return;
            }
            catch (Exception e)
            {
                if (e.Message != unexpected)
                {
                    unexpected = e.Message;
                    try
                    {
                        Debug.LogError("DateBase: the writer of the kept writes failed between two writes and goes on = " + e);
                    }
                    catch (Exception)
                    {
                        // The log itself fails: there is nothing more to tell it.
                    }
                }
                l.Retry.WaitOne(LongestRetryMs);
            }
        }
    }

    // How often an idle writer looks for writes it was not woken for, and whether its line is still the process's
    // (a test harness's reset replaces it).
    private const int IdlePollMs = 50;

    /// <summary>
    /// The background thread: stores the kept writes in order and waits for more when none is left. A write the database
    /// cannot take now (a lock, a full disk, a read-only folder) stays first in line and is tried again after a
    /// wait that grows to a second, logged once until it is stored; one that no retry can mend (a missing table, a
    /// broken statement) is logged and dropped so that it does not hold up the ones behind it.
    /// </summary>
    private static void StoreKept(Line l)
    {
        int waitMs = FirstRetryMs;
        string? failing = null;
        while (true)
        {
            Write? write = null;
            lock (l.Gate)
            {
                if (l.Kept.Count == 0)
                {
                    // Everything in the journals is stored: they start afresh.
                    foreach (var journal in l.Journals.Values) journal?.Clear();
                    l.WriterIdle = true;
                    l.Empty.Set();
                }
                else
                {
                    write = l.Kept.Peek();
                }
            }
            if (write == null)
            {
                if (l.Work.WaitOne(IdlePollMs) || ReferenceEquals(l, line)) continue;
                lock (l.Gate)
                {
                    if (l.Kept.Count > 0) continue;
                    l.WriterStarted = false;
                    l.WriterIdle = false;
                    return;
                }
            }
            try
            {
                if (!TryNow(write, DateBase.BusyWaitMs))
                {
                    failing = WaitToRetry(l, failing, "the database stays locked", ref waitMs);
                    continue;
                }
            }
            catch (Exception e) when (MayPass(e))
            {
                DateBase.ReopenAfter(e, write.Path);
                failing = WaitToRetry(l, failing, e.Message, ref waitMs);
                continue;
            }
            catch (Exception e)
            {
                Debug.LogError("DateBase: a kept write cannot be stored and is dropped = " + e.Message + " (" + write.Statements[0].Sql + ")");
            }
            if (failing != null) Debug.Log("DateBase: the kept writes are being stored again");
            failing = null;
            l.Failing = null;
            waitMs = FirstRetryMs;
            lock (l.Gate) l.Kept.Dequeue();
        }
    }

    /// <summary>Logs a failure that a retry may mend (once, until a write is stored), waits before the next try, and doubles the wait.</summary>
    private static string WaitToRetry(Line l, string? failing, string why, ref int waitMs)
    {
        if (failing == null)
        {
            int kept;
            lock (l.Gate) kept = l.Kept.Count;
            Debug.LogWarning("DateBase: " + kept + " kept writes cannot be stored now (" + why + "); they are tried again until they are");
        }
        l.Failing = why;
        l.Retry.WaitOne(waitMs);
        waitMs = Math.Min(waitMs * 2, LongestRetryMs);
        return why;
    }

    /// <summary>
    /// Whether a failed write may pass on a later try: the database locked or busy, the disk full, the file or
    /// folder read-only or not to be opened, an input or output error, no memory. Anything else (a missing table,
    /// a broken statement, a constraint) fails the same way every time.
    /// </summary>
    internal static bool MayPass(Exception e) => e is SqliteException s && (s.SqliteErrorCode & 0xFF) is raw.SQLITE_BUSY
        or raw.SQLITE_LOCKED or raw.SQLITE_FULL or raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_IOERR
        or raw.SQLITE_NOMEM or raw.SQLITE_PERM or raw.SQLITE_PROTOCOL;

    /// <summary>
    /// One try with SQLite's busy wait set to <paramref name="busyMs"/>: true when stored, false when the
    /// database stayed locked (nothing stored). Other errors are raised. The statements run on the native
    /// handle: the provider's own retry on a lock sleeps in steps of 150 ms for at least a second.
    /// </summary>
    private static bool TryNow(Write write, int busyMs)
    {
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
            if (several && !Step(handle, "begin immediate", [])) return false;
            try
            {
                if (journaled)
                {
                    // The journal's note of what is stored changes with the write, in one transaction: read back
                    // after a kill, a write stored already is not stored again.
                    if (!Step(handle, CreateKeptJournal, []) || StoredSeq(handle, write.Generation) is not { } stored)
                    {
                        Step(handle, "rollback", []);
                        return false;
                    }
                    if (stored >= write.Seq)
                    {
                        Step(handle, "rollback", []);
                        return true;
                    }
                }
                foreach (var (sql, values) in write.Statements)
                    if (!Step(handle, sql, values))
                    {
                        if (several) Step(handle, "rollback", []);
                        return false;
                    }
                if (journaled && !Step(handle, "insert or replace into keptJournal (id, generation, seq) values (1, ?, ?)", [write.Generation, write.Seq]))
                {
                    Step(handle, "rollback", []);
                    return false;
                }
                if (several && !Step(handle, "commit", []))
                {
                    Step(handle, "rollback", []);
                    return false;
                }
            }
            catch
            {
                if (several && raw.sqlite3_get_autocommit(handle) == 0) Step(handle, "rollback", []);
                throw;
            }
            return true;
        }
        finally
        {
            // Pooled connections keep the setting; give the next user SQLite's default.
            if (busyMs == FrameBudgetMs && db.dbConnection?.Handle is { } h) raw.sqlite3_wal_autocheckpoint(h, 1000);
        }
    }

    private static readonly string CreateKeptJournal = DateBaseSchema.CreateIfNotExists(DateBaseSchema.CreateKeptJournal);

    /// <summary>
    /// The number of the last write of journal generation <paramref name="generation"/> stored in the database
    /// (0 when the last one stored is of another generation), or null when the database is locked.
    /// </summary>
    private static long? StoredSeq(sqlite3 handle, long generation)
    {
        int rc = raw.sqlite3_prepare_v2(handle, "select generation, seq from keptJournal where id = 1", out sqlite3_stmt statement);
        if (IsLocked(rc)) return null;
        Check(handle, rc);
        using (statement)
        {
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
