using Lantern.Engine;
using Lantern.App.Tests.Support;
using Lantern.Engine.Testing;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// A menu scene run headless without the loading scene: a throw-away data folder (setting "dataPath") with a
/// seeded database, and the app-wide statics the loading scene would set (UID, database path, upload queue,
/// delete-at-quit list). Only for tests in the "AppStatics" collection.
/// </summary>
internal sealed class ShellFixture : IDisposable
{
    public const string Uid = "test-uid";

    private readonly IHostActivity previousHost = HostActivity.Current;

    public SceneHost Host { get; }
    public string Folder { get; }
    public string DbPath { get; }

    /// <param name="parent">Where the data folder is made; the temp folder when null.</param>
    public ShellFixture(int width = 1280, int height = 720, string? parent = null)
    {
        Host = new SceneHost(null, width, height, AppAssemblies.All);
        ComponentTypes.Register(typeof(KX_LoadingScript).Assembly);
        Folder = parent == null ? Directory.CreateTempSubdirectory("lantern-w9-").FullName
            : Directory.CreateDirectory(Path.Combine(parent, "lantern-w9-" + Path.GetRandomFileName())).FullName;
        Settings.Set("dataPath", Folder);
        DbPath = Path.Combine(Folder, Uid + ".db3");
        DateBaseSchema.CreateSeed(DbPath);
        KX_LoadingScript.m_strUID = Uid;
        KX_LoadingScript.m_nSID = 0;
        KX_LoadingScript.m_strIP = "";
        KX_LoadingScript.appDBPath = DbPath;
        KX_LoadingScript.ufs = new UpdataForServer();
        KX_LoadingScript.alDeleteFileList = new List<string>();
    }

    /// <summary>Marks the privacy consent as given, so the menu starts idle.</summary>
    public ShellFixture Consented()
    {
        Prefs.SetInt(KX_StartMenuScript.ConsentPref, 1);
        return this;
    }

    /// <summary>A VerList row.</summary>
    public void Pack(string name, int term, int lesson, int download, string address = "http://127.0.0.1:9/none.zip", string md5 = "", float version = 1f) =>
        Execute("insert into VerList (name, version, address, download, term, MD5, lesson) values (?, ?, ?, ?, ?, ?, ?)", name, version, address, download, term, md5, lesson);

    /// <summary>A fileList row (and the file itself when <paramref name="create"/>), path under the data folder.</summary>
    public string File(int term, string relative, string pack, bool create = true)
    {
        string path = Folder + "/" + relative;
        if (create)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            System.IO.File.WriteAllText(path, relative);
        }
        Execute("insert into fileList (term, filePath, zipName) values (?, ?, ?)", term, path, pack);
        return path;
    }

    public void Execute(string statement, params object?[] values)
    {
        using (var db = new DateBase(DateBase.UriPrefix + DbPath))
        {
            db.ExecuteQuery(statement, values);
        }
    }

    /// <summary>Rows of a query, each column as the provider reads it.</summary>
    public List<object?[]> Rows(string statement, params object?[] values)
    {
        using (var db = new DateBase(DateBase.UriPrefix + DbPath))
        {
            return TableRows.ReadAll(db.ExecuteQuery(statement, values));
        }
    }

    /// <summary>The download state of a pack's VerList row.</summary>
    public int State(string pack) => (int)(long)Rows("select download from VerList where name = ?", pack).Single()[0]!;

    /// <summary>The queued record texts, oldest first.</summary>
    public List<string> Records()
    {
        // Records booked during play are stored by a background thread; a reader of the queue waits for them.
        if (!DateBaseWrites.Flush(TimeSpan.FromSeconds(30))) throw new TimeoutException("kept writes not stored");
        return Rows("select JsonData from UpdataList").Select(r => (string)r[0]!).ToList();
    }

    public void Dispose()
    {
        HostActivity.Current = previousHost;
        Host.Dispose();
        Settings.Remove("dataPath");
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
