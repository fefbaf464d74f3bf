using System.Diagnostics;
using System.IO.Compression;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// A first start cut off between writing the seed database and unpacking the first pack, or while it wrote its fresh
/// database; two copies writing one at once; and base packs marked installed without their files.
/// </summary>
[Collection("AppStatics")]
public sealed class FirstStartRecoveryTests
{
    /// <summary>
    /// A package like the sample course's, whose first pack also carries 6,000 small files: unpacking it takes
    /// long enough for a kill to land while it runs, however busy the machine.
    /// </summary>
    private static string SlowPackage(string folder, out int files)
    {
        Directory.CreateDirectory(folder);
        File.Copy(Path.Combine(SampleCourse.Package, KX_LoadingScript.SeedDatabaseAsset), Path.Combine(folder, KX_LoadingScript.SeedDatabaseAsset));
        using var source = ZipFile.OpenRead(Path.Combine(SampleCourse.Package, KX_LoadingScript.FirstPackAsset));
        using var pack = ZipFile.Open(Path.Combine(folder, KX_LoadingScript.FirstPackAsset), ZipArchiveMode.Create);
        foreach (var entry in source.Entries)
        {
            var copy = pack.CreateEntry(entry.FullName);
            if (entry.FullName.EndsWith('/')) continue;
            using var from = entry.Open();
            using var to = copy.Open();
            from.CopyTo(to);
        }
        files = source.Entries.Count(e => !e.FullName.EndsWith('/')) + 6_000;
        pack.CreateEntry("test1/extra/");
        for (int i = 0; i < 6_000; i++)
        {
            using var to = pack.CreateEntry("test1/extra/item" + i + ".json").Open();
            to.Write("{\"id\":1}"u8);
        }
        return folder;
    }

    private static string DesktopApp()
    {
        // The tests and the app are built by the same solution build, in the same configuration.
        string configuration = new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name;
        string dll = Path.Combine(Repo.Root, "src", "App.Desktop", "bin", configuration, "net10.0", "Lantern.App.Desktop.dll");
        Assert.True(File.Exists(dll), "build the solution first: " + dll + " is missing");
        return dll;
    }

    [Fact]
    public void A_first_start_killed_while_its_pack_is_unpacked_is_finished_by_the_next_start()
    {
        // The seed marks volume 1 installed, so a cut-off first start left it open with none of its files, for good.
        string root = Directory.CreateTempSubdirectory("lantern-firststart-").FullName;
        try
        {
            string data = Path.Combine(root, "data"), package = SlowPackage(Path.Combine(root, "package"), out int files);
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in (string[])[DesktopApp(), "--headless", "--frames", "100000000", "--scene", "KX_Loading", "--server", "http://127.0.0.1:9/",
                         "--dataPath", data, "--set", "packagePath=" + package, "--set", "deviceId=" + LoadingScene.DeviceId, "--set", "prefs=" + Path.Combine(root, "prefs.json")])
                start.ArgumentList.Add(a);
            using (var app = Process.Start(start)!)
            {
                app.OutputDataReceived += (_, _) => { };
                app.ErrorDataReceived += (_, _) => { };
                app.BeginOutputReadLine();
                app.BeginErrorReadLine();
                // The moment: the seed is written and the pack's first files are on disk.
                string extra = Path.Combine(data, "test1", "extra");
                var clock = Stopwatch.StartNew();
                while (!(Directory.Exists(extra) && Directory.EnumerateFiles(extra).Any()))
                {
                    Assert.False(app.HasExited, "the app ended before it unpacked anything");
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "the app never started unpacking");
                    Thread.Sleep(2);
                }
                app.Kill();
                app.WaitForExit();
            }

            using var server = new LocalContentServer();
            using var next = new LoadingScene(server.Address, package: package, data: data).Start();
            // The kill landed mid-way: the database exists, the pack is not all recorded.
            Assert.True(File.Exists(next.DbPath));
            Assert.True(next.Rows("fileList", "zipName = 'test1'").Count < files);

            next.RunToJump();

            Assert.Equal("KX_StartMenu", next.SceneName);
            var recorded = next.Rows("fileList", "zipName = 'test1'").Select(r => (string)r[1]!).ToList();
            Assert.Equal(files, recorded.Count);
            Assert.All(recorded, path => Assert.True(File.Exists(path), path));
            Assert.Equal(1L, next.Rows("VerList", "name = 'test1'").Single()[3]);
            Assert.False(File.Exists(KX_LoadingScript.FirstStartMarker));
            // Finished, not started over: the database the killed start wrote is the one in use, with its record.
            Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
            Assert.Equal([1, 0], next.QueuedRecords().Select(r => (int)JsonData.Parse(r)["isFirst"]));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(root, recursive: true);
        }
    }

    private static string Seed => Path.Combine(SampleCourse.Package, KX_LoadingScript.SeedDatabaseAsset);

    /// <summary>The test assembly as a child process in <paramref name="mode"/> (an unknown one ends it at once).</summary>
    private static Process Child(string mode)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lantern.App.Tests.dll"));
        start.ArgumentList.Add(mode);
        return Process.Start(start)!;
    }

    /// <summary>Runs <paramref name="sql"/> on the database at <paramref name="path"/> outside the app.</summary>
    private static void Write(string path, string sql)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Leaves a copy set aside as damaged and marked unread, as a start killed before its rows were kept does: the
    /// next start salvages it. Its one queued record is <paramref name="record"/>.
    /// </summary>
    private static void LeaveUnreadCopy(LoadingScene scene, string record)
    {
        string aside = scene.Data + "/" + LoadingScene.DeviceId + ".damaged-20261220-120000.db3";
        File.Copy(Seed, aside);
        Write(aside, "insert into UpdataList values ('" + record + "')");
        File.WriteAllBytes(aside + DamagedDatabase.UnreadSuffix, []);
    }

    /// <summary>Steps a start that found no database on to the read of the first pack, past the notice of a damaged one.</summary>
    private static void RunToFirstPack(LoadingScene scene, bool salvages)
    {
        if (salvages)
        {
            Assert.Equal(-2, scene.Loading.nCase);
            scene.Host.Tap("notice/notice_ok");
        }
        scene.Host.StepUntil(() => scene.Loading.nCase == -14, 100, "the fresh database is in place");
    }

    public static TheoryData<bool> Salvages => new() { true, false };

    [Theory]
    [MemberData(nameof(Salvages))]
    public void A_start_that_seeds_a_fresh_database_deletes_what_a_start_no_longer_running_left_of_its_own_and_keeps_a_running_ones(bool salvages)
    {
        // A start killed while it salvaged a damaged copy into its fresh database left that file and its logs beside
        // the database for good. A plain first start is the same writer of those files.
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        if (salvages) LeaveUnreadCopy(scene, "{\"type\":\"kept\"}");
        using var ended = Child("end");
        Assert.True(ended.WaitForExit(60_000), "the child did not end");
        using var running = Child("wait");
        try
        {
            string[] left = [.. ((string[])["", "-wal", "-shm", "-journal"]).Select(s => scene.DbPath + "." + ended.Id + ".part" + s)];
            // A running copy is writing its own; another database's are not this one's.
            string[] kept = [.. ((string[])["", "-wal", "-shm"]).Select(s => scene.DbPath + "." + running.Id + ".part" + s), scene.Data + "/other.db3." + ended.Id + ".part"];
            foreach (string file in left.Concat(kept)) File.WriteAllBytes(file, [1, 2, 3]);

            scene.Host.Step();
            RunToFirstPack(scene, salvages);

            Assert.All(left, file => Assert.False(File.Exists(file), file));
            Assert.All(kept, file => Assert.True(File.Exists(file), file));
            Assert.Single(scene.Host.Log, l => l.Contains("no longer running left", StringComparison.Ordinal) && l.Contains("." + ended.Id + ".part-shm", StringComparison.Ordinal));
            Assert.Null(DamagedDatabase.Damage(scene.DbPath));
            if (salvages) Assert.Contains("{\"type\":\"kept\"}", scene.QueuedRecords());
        }
        finally
        {
            running.Kill();
            running.WaitForExit(60_000);
        }
    }

    [Theory]
    [MemberData(nameof(Salvages))]
    public void A_start_that_finds_another_copys_fresh_database_put_in_place_since_it_found_none_uses_it_and_leaves_its_rows(bool salvages)
    {
        // Two copies found no database and each wrote a fresh one: the later move must not replace the one in place,
        // which the other copy already writes in.
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        if (salvages) LeaveUnreadCopy(scene, "{\"type\":\"salvaged\"}");
        scene.Host.Step();
        Assert.False(File.Exists(scene.DbPath));
        // The other copy's database lands before this start writes its own.
        File.Copy(Seed, scene.DbPath);
        Write(scene.DbPath, "insert into UpdataList values ('{\"type\":\"other\"}'); insert or replace into VerList values ('key11', 1, '', 1, 0, '', 1)");

        RunToFirstPack(scene, salvages);

        var queued = scene.QueuedRecords();
        Assert.Equal("{\"type\":\"other\"}", queued[0]);
        Assert.Equal(("loading", 1), (JsonData.Parse(queued[1])["type"].ToString(), (int)JsonData.Parse(queued[1])["isFirst"]));
        Assert.Equal(2, queued.Count);
        Assert.Equal(1L, scene.Rows("VerList", "name = 'key11'").Single()[3]);
        Assert.Empty(Directory.GetFiles(scene.Data, "*.part*"));
        Assert.Single(scene.Host.Log, l => l.Contains("put a database in place first", StringComparison.Ordinal));
    }

    [Fact]
    public void A_fresh_database_is_not_moved_over_one_another_copy_put_in_place_while_it_was_written()
    {
        // The moment between writing the fresh database and moving it, where a check made before it was written no
        // longer holds.
        string data = Directory.CreateTempSubdirectory("lantern-firststart-").FullName;
        string db = Path.Combine(data, "u.db3");
        try
        {
            bool placed = KX_LoadingScript.WriteWhole(db, File.ReadAllBytes(Seed), part =>
            {
                File.Copy(Seed, db);
                Write(db, "insert into UpdataList values ('{\"type\":\"other\"}')");
                Write(part, "insert into UpdataList values ('{\"type\":\"mine\"}')");
            });

            Assert.False(placed);
            using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "select group_concat(JsonData, ' ') from UpdataList";
            Assert.Equal("{\"type\":\"other\"}", command.ExecuteScalar());
            Assert.Equal([db], Directory.GetFiles(data));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void A_base_pack_marked_installed_whose_files_are_missing_is_unmarked_and_a_whole_one_stays()
    {
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        scene.SeedDatabase();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        string whole = Path.Combine(scene.Data, "test3", "word.json"), gone = Path.Combine(scene.Data, "test2", "gone.json");
        Directory.CreateDirectory(Path.GetDirectoryName(whole)!);
        File.WriteAllText(whole, "{}");
        // test1: installed in the seed, no file recorded; test2: a recorded file is missing; test3: whole.
        scene.Execute("delete from fileList where zipName = 'test1'");
        scene.Execute("insert or replace into VerList values ('test2', 1, '', 1, 1, '', -1)");
        scene.Execute("insert or replace into VerList values ('test3', 1, '', 2, 2, '', -1)");
        scene.Execute("insert into fileList values (1, ?, 'test2')", gone);
        scene.Execute("insert into fileList values (2, ?, 'test3')", whole);

        scene.Host.StepUntil(() => scene.Loading.nCase == 2, 10, "the start request is sent");

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        var marks = scene.Rows("VerList", "name like 'test%'").ToDictionary(r => (string)r[0]!, r => (long)r[3]!);
        Assert.Equal(0L, marks["test1"]);
        Assert.Equal(0L, marks["test2"]);
        Assert.Equal(2L, marks["test3"]);
    }
}
