using System.Text;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App;

/// <summary>
/// One connection to the local SQLite database, for one unit of work: make it, run statements with
/// <see cref="ExecuteQuery"/>, read each reader before the next statement, then
/// <see cref="CloseSqlConnection"/> (or dispose it: a unit of work is a using block). One thread at a time per object; any number of objects may be open
/// on different threads at once (the database file's lock serialises them).
/// </summary>
public class DateBase : IDisposable
{
    /// <summary>Prefix of the connection text every user builds: "URI=file:" + database path.</summary>
    public const string UriPrefix = "URI=file:";

    /// <summary><paramref name="count"/> parameter marks ("?, ?, ?") for a list of values in a statement.</summary>
    public static string Marks(int count) => string.Join(", ", Enumerable.Repeat("?", count));

    // How long a statement waits for another connection's lock before it fails.
    private const int BusyWaitSeconds = 30;

    /// <summary>
    /// SQLite's own wait for a lock, set on every connection: it retries within a millisecond or two of the
    /// lock coming free. Without it the provider retries a locked statement every 150 ms, which froze the
    /// main thread for 150 to 450 ms behind a background writer's short commits.
    /// </summary>
    public const int BusyWaitMs = BusyWaitSeconds * 1000;

    /// <summary>The open connection, or null when it failed to open or was closed.</summary>
    public SqliteConnection? dbConnection;

    /// <summary>The statement run last, or null.</summary>
    public SqliteCommand? dbCommand;

    /// <summary>The rows of the statement run last, or null.</summary>
    public SqliteDataReader? reader;

    /// <summary>
    /// Longest a read made on the frame thread waits for a lock (<see cref="OpenForReading"/>): a background
    /// writer's commit is over well within it; another process that holds the database is not waited out.
    /// </summary>
    public const int FrameReadBusyMs = 4;

    // Set by OpenForReading: the read snapshot taken, or why none could be.
    private bool readSnapshot;
    private SqliteException? readFailure;

    private static volatile bool savedDataUnreachable;

    /// <summary>
    /// True once a read by <see cref="OpenForReading"/> found the database held by another connection for longer
    /// than <see cref="FrameReadBusyMs"/>: what is saved could not be read, and the screens went on without it.
    /// </summary>
    public static bool SavedDataUnreachable
    {
        get => savedDataUnreachable;
        internal set => savedDataUnreachable = value;
    }

    /// <summary>The failure to open the connection, when it did not open.</summary>
    internal Exception? OpenError { get; private set; }

    /// <summary>
    /// Opens a connection. <paramref name="connectionString"/> is "URI=file:" followed by the database
    /// path. The file must exist (the app never creates the database itself); a failure to open is
    /// logged and swallowed, and the first statement then fails.
    /// </summary>
    public DateBase(string connectionString) : this(connectionString, BusyWaitMs)
    {
    }

    /// <summary>
    /// As <see cref="DateBase(string)"/>, with SQLite's wait for a lock set to <paramref name="busyWaitMs"/>
    /// (the main thread's writes wait a few milliseconds only; see <see cref="DateBaseWrites"/>).
    /// </summary>
    internal DateBase(string connectionString, int busyWaitMs, bool logOpenFailure = true)
    {
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(ToSqliteConnectionString(connectionString));
            connection.Open();
            SQLitePCL.raw.sqlite3_busy_timeout(connection.Handle, busyWaitMs);
            dbConnection = connection;
        }
        catch (Exception e)
        {
            connection?.Dispose();
            OpenError = e;
            if (logOpenFailure) Debug.LogError(e.Message);
            return;
        }
        UseWriteAheadLog(connection);
    }

    /// <summary>
    /// A connection for reading on the frame thread: its reads see one snapshot of the database, taken at once
    /// with a wait of at most <see cref="FrameReadBusyMs"/> for a lock, so no statement on it waits again. The
    /// provider's own retry on a lock sleeps 150 ms at a time for the connection's whole time-out (30 s); a
    /// database held by another process (its exclusive locking mode, a long write in the rollback journal) held
    /// the start that long for each read. When no snapshot can be taken every statement fails at once with the
    /// lock's error, <see cref="SavedDataUnreachable"/> is set, and the caller goes on as with any failed read.
    /// Close it with <see cref="CloseSqlConnection"/>, which ends the snapshot. For reads only: a write on it
    /// could meet a lock again.
    /// </summary>
    public static DateBase OpenForReading(string connectionString)
    {
        var db = new DateBase(connectionString, FrameReadBusyMs);
        db.BeginSnapshot();
        return db;
    }

    /// <summary>
    /// Whether the database at <paramref name="path"/> can be read now, waiting no longer than a frame read does:
    /// false when it cannot be opened, another connection holds it, or its read fails otherwise (a full disk, an
    /// input/output error), since every screen's read would fail the same way.
    /// </summary>
    public static bool CanReadNow(string path)
    {
        var db = OpenForReading(UriPrefix + path);
        try
        {
            return db.dbConnection != null && db.readFailure == null;
        }
        finally
        {
            db.CloseSqlConnection();
        }
    }

    private void BeginSnapshot()
    {
        if (dbConnection?.Handle is not { } handle) return;
        // A transaction a pooled connection still carries would make "begin" fail.
        if (SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0) SQLitePCL.raw.sqlite3_exec(handle, "rollback");
        int rc = SQLitePCL.raw.sqlite3_exec(handle, "begin; select count(*) from sqlite_master", null, null, out string? error);
        if (rc == SQLitePCL.raw.SQLITE_OK)
        {
            readSnapshot = true;
            snapshotFailure.Passed();
            return;
        }
        if (SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0) SQLitePCL.raw.sqlite3_exec(handle, "rollback");
        readFailure = new SqliteException(error ?? "database is locked", rc);
        if (!IsLockCode(rc)) snapshotFailure.Failed(readFailure.Message);
        else
        {
            if (!SavedDataUnreachable) Debug.LogError("DateBase: the database is held by another connection; the read goes without it");
            SavedDataUnreachable = true;
        }
    }

    /// <summary>
    /// After a failure that may have spoilt the database's pooled connections, lets go of them, so the next try opens
    /// the file afresh. SQLite opens a file it cannot write read-only, and the pool keeps that handle: once the file
    /// is writable again every write on it still failed, for the rest of the process. A read-only, cannot-open or
    /// input/output failure does this; any other failure (a lock, a full disk) leaves the pool alone.
    /// </summary>
    public static void ReopenAfter(Exception failure, string path)
    {
        if (failure is not SqliteException { SqliteErrorCode: var rc } || (rc & 0xFF) is not (SQLitePCL.raw.SQLITE_READONLY or SQLitePCL.raw.SQLITE_CANTOPEN or SQLitePCL.raw.SQLITE_IOERR)) return;
        using var connection = new SqliteConnection(ToSqliteConnectionString(UriPrefix + path));
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>Whether a result code is a lock held elsewhere (busy, or locked within this process).</summary>
    public static bool IsLockCode(int rc) => (rc & 0xFF) is SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED;

    /// <summary>
    /// Puts the database file in write-ahead-log mode (kept in the file, so only the first open switches it)
    /// and this connection on normal syncing. The extraction and the pack-list sync commit one row per
    /// connection, thousands in a row; with the rollback journal and full syncing each commit costs several
    /// disk syncs, with the log and normal syncing none (5,000 rows: 12.5 s against 1.8 s here). Every
    /// commit stays atomic and the file sound after a crash; a power cut may undo the last commits before
    /// it. In the log, readers never wait for a writer. Run on the native handle, so a lock held elsewhere
    /// costs this connection's own busy wait and no more; a failure leaves the connection usable as it is.
    /// </summary>
    private static void UseWriteAheadLog(SqliteConnection connection)
    {
        int rc = SQLitePCL.raw.sqlite3_exec(connection.Handle, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL", null, null, out string? error);
        // A lock held elsewhere is the statements' to meet and report.
        if (rc == SQLitePCL.raw.SQLITE_OK) journalModeFailure.Passed();
        else if (!IsLockCode(rc)) journalModeFailure.Failed(error ?? rc.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Every connection sets the journal mode and every frame read takes a snapshot: a full disk fails them all.
    // Not read-only: a test harness that resets the statics starts them afresh.
    private static RepeatedFailure journalModeFailure = new("DateBase journal mode: ", "DateBase journal mode: set again");
    private static RepeatedFailure snapshotFailure = new("DateBase: no read snapshot = ", "DateBase: read snapshots are taken again");

    /// <summary>
    /// Runs one statement of any kind and returns its rows (also kept in <see cref="reader"/>). Outside
    /// values are never pasted into <paramref name="statement"/>: each is marked with a "?" placeholder
    /// and passed in <paramref name="values"/>, bound in order (a null value binds SQL NULL). The
    /// previous reader and statement of this object are released first. Database errors are raised.
    /// </summary>
    public SqliteDataReader ExecuteQuery(string statement, params object?[] values)
    {
        // ExecuteQuery(sql, null) hands over a null array, meaning one NULL value.
        values ??= [null];
        ReleaseStatement();
        if (dbConnection == null) throw new InvalidOperationException("The database connection is not open.");
        if (readFailure != null) throw new SqliteException(readFailure.Message, readFailure.SqliteErrorCode);
        var command = dbConnection.CreateCommand();
        dbCommand = command;
        command.CommandText = NumberPlaceholders(statement);
        for (int i = 0; i < values.Length; i++)
            command.Parameters.AddWithValue("?" + (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), values[i] ?? DBNull.Value);
        reader = command.ExecuteReader();
        return reader;
    }

    /// <summary>
    /// Runs <paramref name="work"/>, statements on this object, as one transaction: all of it is stored or
    /// none. A failure rolls back and is raised. Pooled connections carry an open transaction on to their
    /// next user, so a connection whose transaction could not be ended never goes back to the pool.
    /// </summary>
    internal void InTransaction(Action work)
    {
        ExecuteQuery("begin immediate");
        try
        {
            work();
            ExecuteQuery("commit");
        }
        catch
        {
            // A "begin" that met a lock opened no transaction: nothing to roll back.
            if (dbConnection?.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) != 0) throw;
            try
            {
                ExecuteQuery("rollback");
            }
            catch (Exception e)
            {
                // Most often the failed statement has ended the transaction already; to be safe, drop the connection.
                Debug.LogError("DateBase rollback: " + e.Message);
                if (dbConnection != null) SqliteConnection.ClearPool(dbConnection);
            }
            throw;
        }
    }

    /// <summary>Releases the kept reader, statement and connection, each if present. Safe to call twice.</summary>
    public void CloseSqlConnection()
    {
        ReleaseStatement();
        if (readSnapshot && dbConnection?.Handle is { } handle && SQLitePCL.raw.sqlite3_get_autocommit(handle) == 0)
        {
            // Ends the read snapshot: a pooled connection would carry it on to its next user.
            if (SQLitePCL.raw.sqlite3_exec(handle, "commit") != SQLitePCL.raw.SQLITE_OK) SqliteConnection.ClearPool(dbConnection);
        }
        readSnapshot = false;
        dbConnection?.Dispose();
        dbConnection = null;
    }

    /// <summary>The same as <see cref="CloseSqlConnection"/>.</summary>
    public void Dispose()
    {
        CloseSqlConnection();
        GC.SuppressFinalize(this);
    }

    private void ReleaseStatement()
    {
        reader?.Dispose();
        reader = null;
        dbCommand?.Dispose();
        dbCommand = null;
    }

    private static string ToSqliteConnectionString(string connectionString)
    {
        if (!connectionString.StartsWith(UriPrefix, StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException("Expected \"" + UriPrefix + "\" followed by the database path.", nameof(connectionString));
        return new SqliteConnectionStringBuilder
        {
            DataSource = connectionString[UriPrefix.Length..],
            // ReadWrite, not ReadWriteCreate: an empty file made by a stray open would pass for a seeded
            // database on the next start.
            Mode = SqliteOpenMode.ReadWrite,
            DefaultTimeout = BusyWaitSeconds,
        }.ToString();
    }

    /// <summary>
    /// Turns each bare "?" into "?1", "?2"... in order, since the provider binds parameters by name only.
    /// Text inside quotes, brackets and comments is left alone.
    /// </summary>
    internal static string NumberPlaceholders(string statement)
    {
        if (statement.IndexOf('?') < 0) return statement;
        var sb = new StringBuilder(statement.Length + 8);
        int n = 0;
        for (int i = 0; i < statement.Length; i++)
        {
            char c = statement[i];
            char close = c switch { '\'' => '\'', '"' => '"', '`' => '`', '[' => ']', _ => '\0' };
            if (close != '\0')
            {
                int end = statement.IndexOf(close, i + 1);
                if (end < 0) end = statement.Length - 1;
                sb.Append(statement, i, end - i + 1);
                i = end;
            }
            else if (c == '-' && i + 1 < statement.Length && statement[i + 1] == '-')
            {
                int end = statement.IndexOf('\n', i);
                if (end < 0) end = statement.Length - 1;
                sb.Append(statement, i, end - i + 1);
                i = end;
            }
            else if (c == '/' && i + 1 < statement.Length && statement[i + 1] == '*')
            {
                int end = statement.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? statement.Length - 1 : end + 1;
                sb.Append(statement, i, end - i + 1);
                i = end;
            }
            else if (c == '?' && (i + 1 >= statement.Length || !char.IsAsciiDigit(statement[i + 1])))
            {
                sb.Append('?').Append(++n);
            }
            else
            {
                sb.Append(c);
            }
        }
        return sb.ToString();
    }
}
