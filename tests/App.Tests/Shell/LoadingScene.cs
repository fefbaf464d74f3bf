using Lantern.ContentBuilder;
using Lantern.ContentServer;
using Lantern.Engine;
using Lantern.App.Tests.Support;
using Lantern.Engine.Testing;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Shell;

/// <summary>The repository's sample course, built once per test run into a throw-away folder.</summary>
internal static class SampleCourse
{
    private static readonly Lazy<string> Built = new(Build);

    /// <summary>The built course folder (pack list, packs, package files).</summary>
    public static string Folder => Built.Value;

    /// <summary>The app package's files: the seed database "location.db3" and the first pack "test.zip".</summary>
    public static string Package => Path.Combine(Folder, CourseBuilder.PackageFolder);

    private static string Build()
    {
        string root = Directory.CreateTempSubdirectory("lantern-w8-course-").FullName;
        string output = Path.Combine(root, "course");
        CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = output });
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(root, recursive: true); }
            catch (IOException) { }
        };
        return output;
    }
}

internal static class Repo
{
    /// <summary>The repository's root folder (the one holding Lantern.slnx).</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Lantern.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Lantern.slnx not found above " + AppContext.BaseDirectory);
    }
}

/// <summary>The real content server in this process on a free loopback port, serving the sample course.</summary>
internal sealed class LocalContentServer : IDisposable
{
    private readonly WebApplication _app;

    public LocalContentServer(string version = "2.23", int force = 0, string scene = "KX_StartMenu", string? updateFile = null)
    {
        Data = Directory.CreateTempSubdirectory("lantern-w8-server-").FullName;
        Content = SampleCourse.Folder;
        var options = new ContentServerOptions
        {
            Port = 0,
            ContentFolder = Content,
            DatabasePath = Path.Combine(Data, "records.db3"),
            AppVersion = version,
            Force = force,
            Scene = scene,
            UpdateFile = updateFile ?? "lantern.apk",
        };
        _app = ContentServerHost.Create(options);
        _app.StartAsync().GetAwaiter().GetResult();
        Address = ContentServerHost.Bound(_app);
        Records = new RecordStore(options.DatabasePath);
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Address { get; }

    /// <summary>The built course the server serves.</summary>
    public string Content { get; }

    /// <summary>The server's own folder (its database).</summary>
    public string Data { get; }

    /// <summary>The server's database of devices and records.</summary>
    public RecordStore Records { get; }

    public void Dispose()
    {
        _app.StopAsync().GetAwaiter().GetResult();
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(Data, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>
/// The loading scene headless against a server address, with a throw-away data folder and the sample
/// course's package files. The device identifier is fixed, the upload thread is recorded instead of started
/// (an endless thread would outlive the test), and quitting does not wait. Only for the "AppStatics" collection.
/// </summary>
internal sealed class LoadingScene : IDisposable
{
    public const string DeviceId = "0123456789abcdef0123456789abcdef";

    private static readonly string[] SettingKeys = ["dataPath", "packagePath", "server", "deviceId", "platform"];

    private readonly IHostActivity _previousHost = HostActivity.Current;

    private readonly bool _ownsData;

    /// <summary>
    /// A loading scene talking to <paramref name="server"/> (a base address ending with "/"), on a new data folder
    /// or on <paramref name="data"/> (a later start of the same app, which the caller deletes).
    /// </summary>
    public LoadingScene(string server, string? package = null, string? data = null)
    {
        _ownsData = data == null;
        Data = data ?? Directory.CreateTempSubdirectory("lantern-w8-data-").FullName;
        Settings.Set("dataPath", Data);
        Settings.Set("packagePath", package ?? SampleCourse.Package);
        Settings.Set("server", server);
        Settings.Set("deviceId", DeviceId);
        Settings.Remove("platform");
        // The reset re-reads the server setting into the server addresses.
        Host = new SceneHost(resetStatics: AppAssemblies.All);
        ComponentTypes.Register(typeof(KX_LoadingScript).Assembly);
        KX_LoadingScript.StartUploadThread = queue => UploadThreadStarts.Add((queue, Host.Frame));
    }

    public SceneHost Host { get; }

    /// <summary>The data folder.</summary>
    public string Data { get; }

    /// <summary>The database of the fixed device.</summary>
    public string DbPath => Data + "/" + DeviceId + ".db3";

    /// <summary>Each start of the upload thread: the queue and the frame.</summary>
    public List<(UpdataForServer Queue, int Frame)> UploadThreadStarts { get; } = new();

    /// <summary>The controller, once <see cref="Start"/> has loaded the scene (kept after the jump).</summary>
    public KX_LoadingScript Loading { get; private set; } = null!;

    public string SceneName => Scene.Current?.name ?? "";

    /// <summary>The sync counter "percentShow" (kept after the jump).</summary>
    public TextMesh PercentShow { get; private set; } = null!;

    /// <summary>Loads the scene (no frame runs yet) and watches its state.</summary>
    public LoadingScene Start()
    {
        Host.Start("KX_Loading");
        var loading = Loading = Host.Object("Main Camera").GetComponent<KX_LoadingScript>()!;
        PercentShow = Host.Object("percentShow").GetComponent<TextMesh>()!;
        Host.Watch("nCase", () => loading.nCase);
        return this;
    }

    /// <summary>
    /// Leaves the data folder as a finished first start does: the seed database copied as the device's database,
    /// the first pack unpacked into the data folder and its files recorded. The next start is a normal one.
    /// </summary>
    public void SeedDatabase()
    {
        File.Copy(Path.Combine(SampleCourse.Package, KX_LoadingScript.SeedDatabaseAsset), DbPath);
        using var pack = System.IO.Compression.ZipFile.OpenRead(Path.Combine(SampleCourse.Package, KX_LoadingScript.FirstPackAsset));
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Pooling = false }.ToString());
        connection.Open();
        foreach (var entry in pack.Entries)
        {
            string path = Path.GetFullPath(Path.Combine(Data, entry.FullName));
            if (entry.FullName.EndsWith('/'))
            {
                Directory.CreateDirectory(path);
                continue;
            }
            System.IO.Compression.ZipFileExtensions.ExtractToFile(entry, path, overwrite: true);
            using var command = connection.CreateCommand();
            command.CommandText = "insert or replace into fileList (term, filePath, zipName) values (0, $path, 'test1')";
            command.Parameters.AddWithValue("$path", path);
            command.ExecuteNonQuery();
        }
    }

    /// <summary>Steps with frames paced by the wall clock until the scene has jumped (or quit).</summary>
    public void RunToJump() => Host.WaitFor(() => SceneName != "KX_Loading", "the loading scene jumps");

    /// <summary>
    /// The same for callers that still name a frame count: frames now keep pace with the wall clock, so a count of
    /// frames no longer bounds the wait; the real-time cap of <see cref="SceneHost.WaitFor"/> does.
    /// </summary>
    public long RunUntil(Func<bool> condition, string because, int maxFrames) => RunUntil(condition, because);

    /// <summary>Steps with frames paced by the wall clock until <paramref name="condition"/> holds; returns the game milliseconds it took.</summary>
    public long RunUntil(Func<bool> condition, string because)
    {
        long start = Host.Host.Clock.NowMs;
        Host.WaitFor(condition, because);
        return Host.Host.Clock.NowMs - start;
    }

    /// <summary>Every row of <paramref name="table"/> of the device's database, each column as the provider reads it.</summary>
    public List<object?[]> Rows(string table, string where = "")
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = DbPath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "select * from " + table + (where.Length > 0 ? " where " + where : "");
        using var reader = command.ExecuteReader();
        return TableRows.ReadAll(reader);
    }

    /// <summary>Runs one statement on the device's database.</summary>
    public void Execute(string statement, params object?[] values)
    {
        using var db = new DateBase(DateBase.UriPrefix + DbPath);
        db.ExecuteQuery(statement, values);
    }

    /// <summary>The record texts queued in UpdataList, oldest first.</summary>
    public List<string> QueuedRecords()
    {
        // Records booked during play are stored by a background thread; a reader of the queue waits for them.
        if (!DateBaseWrites.Flush(TimeSpan.FromSeconds(30))) throw new TimeoutException("kept writes not stored");
        return Rows("UpdataList").Select(r => (string)r[0]!).ToList();
    }

    /// <summary>Whether the scene object's renderer draws (objects are hidden by switching their renderers off).</summary>
    public bool Shown(string name) => Host.Object(name).GetComponent<Renderer>()!.enabled;

    public string Text(string name) => Host.Object(name).GetComponent<TextMesh>()!.text;

    public void Dispose()
    {
        // Background work of the scene must not write into the next test's folders.
        SpinWait.SpinUntil(() => !UnZipFloClass.bRun, SceneHost.WaitCap);
        var loading = Loading;
        if (loading?.suls?.dl is { } dl) dl.m_bRun = false;
        SpinWait.SpinUntil(() => loading == null || loading.nCase != 3, SceneHost.WaitCap);
        // The run ends: what it held is let go of, as at the end of its process.
        DamagedDatabase.LetGoAll();
        Host.Dispose();
        HostActivity.Current = _previousHost;
        foreach (string key in SettingKeys) Settings.Remove(key);
        SqliteConnection.ClearAllPools();
        SpinWait.SpinUntil(() => loading?.suls?.dl?.worker is not { IsAlive: true }, SceneHost.WaitCap);
        if (!_ownsData) return;
        try { Directory.Delete(Data, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
