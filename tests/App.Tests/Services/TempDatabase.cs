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

    public void Dispose()
    {
        KX_LoadingScript.appDBPath = _previousPath;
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
