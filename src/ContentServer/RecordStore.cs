using System.Globalization;

using Microsoft.Data.Sqlite;

namespace Lantern.ContentServer;

/// <summary>A device that asked for the start reply.</summary>
public sealed record DeviceRow(string Mac, string Version, string FirstSeen, string LastSeen, long Starts);

/// <summary>A record received in an upload batch, with the time it arrived (UTC).</summary>
public sealed record RecordRow(long Id, string Arrived, string Uid, string Type, string Json);

/// <summary>
/// The server's own SQLite database: the devices seen and every record received. The app delivers records at
/// least once and cannot tell a resent record from a new one with the same text, so the store keeps, for each
/// record text, as many copies as the largest number of them that one batch carried: a resent batch adds
/// nothing, while a batch holding two equal records (two events in the same second) keeps both.
/// Safe to use from any thread.
/// </summary>
public sealed class RecordStore
{
    private readonly string _connection;
    private readonly Lock _write = new();

    /// <summary>Opens (and creates when missing) the database at <paramref name="path"/>.</summary>
    public RecordStore(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        _connection = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, DefaultTimeout = 30 }.ToString();
        using var db = Open();
        Execute(db, "PRAGMA journal_mode=WAL");
        Execute(db, "CREATE TABLE IF NOT EXISTS devices (mac TEXT PRIMARY KEY, version TEXT NOT NULL, firstSeen TEXT NOT NULL, lastSeen TEXT NOT NULL, starts INTEGER NOT NULL)");
        Execute(db, "CREATE TABLE IF NOT EXISTS records (id INTEGER PRIMARY KEY AUTOINCREMENT, arrived TEXT NOT NULL, uid TEXT NOT NULL, type TEXT NOT NULL, json TEXT NOT NULL, copy INTEGER NOT NULL, UNIQUE (json, copy))");
    }

    /// <summary>Notes a start request of device <paramref name="mac"/> at <paramref name="time"/>.</summary>
    public void SeenDevice(string mac, string version, DateTime time)
    {
        string at = Stamp(time);
        lock (_write)
        {
            using var db = Open();
            using var command = db.CreateCommand();
            command.CommandText = "INSERT INTO devices (mac, version, firstSeen, lastSeen, starts) VALUES ($mac, $version, $at, $at, 1) "
                + "ON CONFLICT (mac) DO UPDATE SET version = $version, lastSeen = $at, starts = starts + 1";
            command.Parameters.AddWithValue("$mac", mac);
            command.Parameters.AddWithValue("$version", version);
            command.Parameters.AddWithValue("$at", at);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Stores the records of one batch (their JSON texts, each an object) arrived at <paramref name="time"/>,
    /// all or none; returns how many were new.
    /// </summary>
    public int StoreBatch(IReadOnlyList<string> records, DateTime time)
    {
        ArgumentNullException.ThrowIfNull(records);
        string at = Stamp(time);
        int added = 0;
        // Read before the lock, so that other batches wait only on the database.
        var keys = records.Select(json =>
        {
            JsonData record = JsonData.Parse(json);
            return (Uid: Member(record, "UID"), Type: Member(record, "type"));
        }).ToList();
        lock (_write)
        {
            using var db = Open();
            using var transaction = db.BeginTransaction();
            using var command = db.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "INSERT OR IGNORE INTO records (arrived, uid, type, json, copy) VALUES ($at, $uid, $type, $json, $copy)";
            var pAt = command.Parameters.Add("$at", SqliteType.Text);
            var pUid = command.Parameters.Add("$uid", SqliteType.Text);
            var pType = command.Parameters.Add("$type", SqliteType.Text);
            var pJson = command.Parameters.Add("$json", SqliteType.Text);
            var pCopy = command.Parameters.Add("$copy", SqliteType.Integer);
            var copies = new Dictionary<string, int>(StringComparer.Ordinal);
            // Records keep their batch order, so arrival order is the order the app queued them in.
            for (int i = 0; i < records.Count; i++)
            {
                string json = records[i];
                int copy = copies[json] = copies.GetValueOrDefault(json) + 1;
                pAt.Value = at;
                pUid.Value = keys[i].Uid;
                pType.Value = keys[i].Type;
                pJson.Value = json;
                pCopy.Value = copy;
                added += command.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        return added;
    }

    /// <summary>The devices seen, the most recently seen first.</summary>
    public IReadOnlyList<DeviceRow> Devices(int limit)
    {
        using var db = Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT mac, version, firstSeen, lastSeen, starts FROM devices ORDER BY lastSeen DESC, rowid DESC LIMIT $limit";
        command.Parameters.AddWithValue("$limit", limit);
        using var rows = command.ExecuteReader();
        var list = new List<DeviceRow>();
        while (rows.Read()) list.Add(new DeviceRow(rows.GetString(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetInt64(4)));
        return list;
    }

    /// <summary>The records received, the newest first.</summary>
    public IReadOnlyList<RecordRow> Records(int limit)
    {
        using var db = Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT id, arrived, uid, type, json FROM records ORDER BY id DESC LIMIT $limit";
        command.Parameters.AddWithValue("$limit", limit);
        using var rows = command.ExecuteReader();
        var list = new List<RecordRow>();
        while (rows.Read()) list.Add(new RecordRow(rows.GetInt64(0), rows.GetString(1), rows.GetString(2), rows.GetString(3), rows.GetString(4)));
        return list;
    }

    /// <summary>How many devices and records the store holds.</summary>
    public (long Devices, long Records) Counts()
    {
        using var db = Open();
        using var command = db.CreateCommand();
        command.CommandText = "SELECT (SELECT count(*) FROM devices), (SELECT count(*) FROM records)";
        using var rows = command.ExecuteReader();
        rows.Read();
        return (rows.GetInt64(0), rows.GetInt64(1));
    }

    private SqliteConnection Open()
    {
        var db = new SqliteConnection(_connection);
        db.Open();
        return db;
    }

    private static void Execute(SqliteConnection db, string sql)
    {
        using var command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Member(JsonData record, string key) =>
        record.IsObject && record.ContainsKey(key) && !record[key].IsNull && !record[key].IsObject && !record[key].IsArray ? record[key].ToString() : "";

    /// <summary>UTC time in a form that sorts as text.</summary>
    private static string Stamp(DateTime time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture);
}
