using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Lantern.ContentBuilder;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Bench;

/// <summary>
/// The data-folder checks of a start (the moved-folder check, then the base-pack check; target: at most 2 ms
/// together at a normal start) with the whole sample course installed: every file of its 306 packs on disk (empty)
/// and recorded as the extraction records it, every pack marked installed. Cases: the folder in place after a start
/// there; a copy of it started for the first time; volume 6's folders removed by hand, at the first start after
/// that and at the one after. The warm-up runs the checks often enough to have them compiled optimised, as the
/// published app's ahead-of-time code is; a start runs them once.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 40, iterationCount: 20)]
[MedianColumn]
public class DataFolderChecks
{
    [Params("in place", "copied", "folders removed", "folders removed, next start")]
    public string Case { get; set; } = "";

    private Workspace work = null!;
    private string data = "", snapshot = "";

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        // A normal start comes long after the packs were unpacked: the check trusts the stamps of folders settled by then.
        DateTime later = WallClock.Now.AddMinutes(10);
        WallClock.Set(() => later);
        var course = CourseSource.Load(Path.Combine(BenchFigures.Repo(), "content"));
        string first = work.PathOf("A");
        Install(course, first);
        data = first;
        Start(first);
        if (Case == "copied")
        {
            data = work.PathOf("B");
            Copy(first, data);
        }
        else if (Case.StartsWith("folders removed", StringComparison.Ordinal))
        {
            // Every folder volume 6's packs put files in, but the dialogue pictures the volumes share.
            foreach (string folder in course.Packs.Where(p => p.Volume == 5).SelectMany(p => p.Files).Select(f => f.Path.Split('/')[0]).Distinct())
                if (folder != "TK" && Directory.Exists(Path.Combine(first, folder))) Directory.Delete(Path.Combine(first, folder), recursive: true);
            if (Case.EndsWith("next start", StringComparison.Ordinal)) Start(first);
        }
        snapshot = work.PathOf("snapshot.db3");
        SqliteConnection.ClearAllPools();
        File.Copy(Db(data), snapshot);
    }

    /// <summary>The database as the start before left it (the measured start may write to it).</summary>
    [IterationSetup]
    public void Fresh()
    {
        // The last run's notes are stored off the frame: not while the file is put back.
        if (!DateBaseWrites.Flush(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the last run's writes were not stored");
        SqliteConnection.ClearAllPools();
        foreach (string suffix in (string[])["-wal", "-shm"])
            if (File.Exists(Db(data) + suffix)) File.Delete(Db(data) + suffix);
        File.Copy(snapshot, Db(data), overwrite: true);
        Settings.Set("dataPath", data);
        KX_LoadingScript.appDBPath = Db(data);
        // The loading scene has read the database once before it comes to the checks.
        if (!DateBase.CanReadNow(Db(data))) throw new InvalidOperationException("the database cannot be read");
    }

    [Benchmark]
    public int Checks()
    {
        int roots = MovedDataFolder.ReRoot(KX_LoadingScript.appDBPath, data).Count;
        return roots + BasePackCheck.UnmarkPacksWithMissingFiles().Count;
    }

    /// <summary>The moved-folder check alone (the rest of <see cref="Checks"/> is the base-pack check).</summary>
    [Benchmark]
    public int MovedFolderCheck() => MovedDataFolder.ReRoot(KX_LoadingScript.appDBPath, data).Count;

    [GlobalCleanup]
    public void Cleanup()
    {
        // Not while the last run's notes are being stored into the folder.
        DateBaseWrites.Flush(TimeSpan.FromSeconds(30));
        WallClock.Set(null);
        work.Dispose();
    }

    private static string Db(string folder) => Path.Combine(folder, "bench.db3");

    /// <summary>The checks as a start in <paramref name="folder"/> runs them, their writes stored.</summary>
    private static void Start(string folder)
    {
        Settings.Set("dataPath", folder);
        KX_LoadingScript.appDBPath = Db(folder);
        MovedDataFolder.ReRoot(KX_LoadingScript.appDBPath, folder);
        BasePackCheck.UnmarkPacksWithMissingFiles();
        if (!DateBaseWrites.Flush(TimeSpan.FromSeconds(30))) throw new InvalidOperationException("the start's writes were not stored");
    }

    /// <summary>
    /// Every pack of the course installed in <paramref name="folder"/>: its files, the fileList rows (the pack that
    /// wrote a file last keeps it) and packFileList rows the extraction writes, and its VerList row marked installed.
    /// </summary>
    private static void Install(CourseSource course, string folder)
    {
        Directory.CreateDirectory(folder);
        DateBaseSchema.CreateSeed(Db(folder));
        using var connection = new SqliteConnection("Data Source=" + Db(folder) + ";Pooling=False");
        connection.Open();
        using var transaction = connection.BeginTransaction();
        void Run(string sql, params object[] values)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            for (int i = 0; i < values.Length; i++) command.Parameters.AddWithValue("$" + i, values[i]);
            command.ExecuteNonQuery();
        }
        foreach (PackPlan pack in course.Packs)
        {
            Run("insert into VerList values ($0, $1, $2, 1, $3, '', $4)", pack.Name, pack.Version, "http://127.0.0.1:9/packs/" + pack.Name + ".zip", pack.Volume, pack.Lesson);
            foreach (PackFile file in pack.Files)
            {
                string path = folder + "/" + file.Path;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, []);
                Run("insert or replace into fileList (term, filePath, zipName) values ($0, $1, $2)", pack.Volume, path, pack.Name);
                Run("insert or replace into packFileList (term, filePath, zipName) values ($0, $1, $2)", pack.Volume, path, pack.Name);
            }
        }
        transaction.Commit();
        using var count = connection.CreateCommand();
        count.CommandText = "select count(*) from fileList";
        Console.WriteLine("// course installed: " + count.ExecuteScalar() + " fileList rows");
    }

    private static void Copy(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        // The journal of writes this process holds open; a closed app's holds none once they are stored.
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories).Where(f => !f.EndsWith(".kept", StringComparison.Ordinal)))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
