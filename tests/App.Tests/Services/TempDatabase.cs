using Lantern.App.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Services;

/// <summary>
/// A throw-away folder with a freshly seeded database that KX_LoadingScript.appDBPath points at while the
/// object lives. Only for tests in the "AppStatics" collection.
/// </summary>
internal sealed class TempDatabase : IDisposable
{
    private readonly string _previousPath;

    public string Folder { get; }
    public string DbPath { get; }
    public string Connection => DateBase.UriPrefix + DbPath;

    public TempDatabase()
    {
        Folder = Directory.CreateTempSubdirectory("lantern-s1-").FullName;
        DbPath = Path.Combine(Folder, "test-uid.db3");
        DateBaseSchema.CreateSeed(DbPath);
        _previousPath = KX_LoadingScript.appDBPath;
        KX_LoadingScript.appDBPath = DbPath;
    }

    /// <summary>Every row of <paramref name="table"/> in storage order, each column as the provider reads it.</summary>
    public List<object?[]> Rows(string table)
    {
        using (var db = new DateBase(Connection))
        {
            return TableRows.ReadAll(db.ExecuteQuery("select * from " + table));
        }
    }

    public void Execute(string statement, params object?[] values)
    {
        using (var db = new DateBase(Connection))
        {
            db.ExecuteQuery(statement, values);
        }
    }

    /// <summary>A connection of its own, not pooled, holding the write lock until disposed.</summary>
    public SqliteConnection HoldWriteLock()
    {
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        holder.Open();
        using var command = holder.CreateCommand();
        command.CommandText = "begin immediate; insert into VerList (name) values ('held')";
        command.ExecuteNonQuery();
        return holder;
    }

    /// <summary>A start record whose start time is <paramref name="n"/>, so each one can be told apart.</summary>
    public static string LoadingRecord(int n) => "{\"type\":\"loading\",\"isFirst\":0,\"startTime\":\"" + n + "\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}";

    public void Dispose()
    {
        KX_LoadingScript.appDBPath = _previousPath;
        // The journal file this process holds for the database, so that a run of many tests holds no file of each.
        DateBaseWrites.LetGo(DbPath);
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
