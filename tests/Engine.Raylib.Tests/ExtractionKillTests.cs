/*
 * Runs the desktop app as a child process over a pack of 20,000 small files, kills it once its
 * database lists the first ones, and checks that each listed file is complete on disk. The test
 * builds the seed database and the zip in a temporary folder, then polls the child's database
 * through Rows until a path appears. Content serves both sides: it fills the zip entries and later
 * gives the text expected for each path.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Text;
using Lantern.App;
using Microsoft.Data.Sqlite;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>The app killed while it unpacks its first pack, as a child process.</summary>
public sealed class ExtractionKillTests : IDisposable
{
    /// <summary>
    /// Enough entries that the kill can land before the last row; the range check below relies on
    /// that.
    /// </summary>
    private const int Files = 20_000;
    private readonly string folder = Directory.CreateTempSubdirectory("lantern-kill-").FullName;

    public void Dispose()
    {
        // Pooled connections can keep database files open, and an open file can stop the folder
        // from being deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Depends on i alone, so the expected text can be rebuilt from a file's number: i = 27 gives
    /// 227 times the letter b. Length and letter both vary, so a cut or swapped file shows.
    /// </summary>
    private static string Content(int i) => "{\"id\":" + i + ",\"text\":\"" + new string((char)('a' + i % 26), 200 + i % 300) + "\"}";

    [Fact]
    public void A_kill_mid_extraction_leaves_rows_only_for_files_that_are_whole_on_disk()
    {
        string package = Path.Combine(folder, "package"), data = Path.Combine(folder, "data");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(data);
        DateBaseSchema.CreateSeed(Path.Combine(package, "location.db3"));
        using (var zip = ZipFile.Open(Path.Combine(package, "test.zip"), ZipArchiveMode.Create))
        {
            // 500 files to a folder makes 40 folders; file 1234 goes into test1/2/.
            for (int d = 0; d < Files / 500; d++) zip.CreateEntry("test1/" + d + "/");
            for (int i = 0; i < Files; i++)
            {
                using var s = zip.CreateEntry("test1/" + i / 500 + "/" + i + ".json", CompressionLevel.Fastest).Open();
                s.Write(Encoding.UTF8.GetBytes(Content(i)));
            }
        }
        string db = Path.Combine(data, "kill.db3");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lantern.App.Desktop.dll"), "--headless", "--scene", "KX_Loading",
            "--frames", "1000000", "--server", "http://127.0.0.1:9/", "--dataPath", data,
            "--set", "deviceId=kill", "--set", "packagePath=" + package, "--set", "prefs=" + Path.Combine(folder, "prefs.json")])
            psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        // The output is thrown away but must be read: a child that fills a redirected pipe blocks
        // on its next write.
        app.OutputDataReceived += (_, _) => { };
        app.ErrorDataReceived += (_, _) => { };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        int seen = 0;
        try
        {
            // Killed as soon as the first rows are in: the rest of the pack is still being written.
            var cap = Stopwatch.StartNew();
            while ((seen = Rows(db).Count) == 0)
            {
                Assert.False(app.HasExited, "the app ended before it recorded a file");
                Assert.True(cap.Elapsed < TimeSpan.FromSeconds(90), "no file recorded within 90 s");
                Thread.Sleep(5);
            }
        }
        finally
        {
            // Also runs when an assertion above fails, so no child outlives the test. The wait
            // that follows makes sure the process has ended before its files are read.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }

        var rows = Rows(db);
        // All 20,000 rows would mean the unpacking finished before the kill, and the test would
        // have shown nothing.
        Assert.InRange(rows.Count, 1, Files - 1);
        foreach (string path in rows)
        {
            int i = int.Parse(Path.GetFileNameWithoutExtension(path), System.Globalization.CultureInfo.InvariantCulture);
            Assert.Equal(Content(i), File.ReadAllText(path));
        }
    }

    /// <summary>The fileList paths, read without taking a lock the app would wait on; empty while there is no database.</summary>
    private static List<string> Rows(string db)
    {
        var paths = new List<string>();
        if (!File.Exists(db)) return paths;
        try
        {
            // Read-only mode does not create a missing database, and without pooling the
            // connection is really closed after each poll.
            using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = db, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            c.Open();
            using var q = c.CreateCommand();
            q.CommandText = "select filePath from fileList";
            using var r = q.ExecuteReader();
            while (r.Read()) paths.Add(r.GetString(0));
        }
        catch (SqliteException)
        {
            // The seed is being moved into place, or the log is being set up: look again.
        }
        return paths;
    }
}
