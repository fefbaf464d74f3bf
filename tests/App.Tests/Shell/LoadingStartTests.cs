using System.Diagnostics;
using System.Text;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The loading scene's start: leftover archives, identifier, database, first start, start request, offline path.</summary>
[Collection("AppStatics")]
public sealed class LoadingStartTests
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0);

    // 2026-03-01 12:00:00 local, counted from 1970-01-01 08:00:00.
    private const string NoonRecordTime = "1772337600";

    private static JsonData Record(string text) => JsonData.Parse(text);

    [Fact]
    public void Record_time_counts_whole_seconds_from_1970_01_01_08_00_local_without_time_zones()
    {
        WallClock.Set(() => Noon.AddMilliseconds(999));
        try
        {
            Assert.Equal(NoonRecordTime, KX_LoadingScript.GetRecordTime());
            WallClock.Set(() => new DateTime(1970, 1, 1, 8, 0, 1, DateTimeKind.Utc));
            Assert.Equal("1", KX_LoadingScript.GetRecordTime());
        }
        finally
        {
            WallClock.Set(null);
        }
    }

    [Fact]
    public void First_start_copies_the_seed_before_its_one_loading_record_extracts_the_first_pack_then_jumps()
    {
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        WallClock.Set(() => Noon);
        var loading = scene.Loading;

        scene.Host.Step();
        Assert.Equal(0, loading.nCase);
        Assert.False(File.Exists(scene.DbPath));
        Assert.True(scene.Shown("New Text"));
        Assert.False(scene.Shown("notice"));
        Assert.False(scene.Shown("notice_upsoft_ok"));

        scene.Host.StepUntil(() => loading.nCase == -14, 10, "the seed database is read and written");
        Assert.True(File.Exists(scene.DbPath));
        var record = Record(Assert.Single(scene.QueuedRecords()));
        Assert.Equal(["type", "isFirst", "startTime", "UID", "SID", "IP"], record.Keys);
        Assert.Equal("{\"type\":\"loading\",\"isFirst\":1,\"startTime\":\"" + NoonRecordTime + "\",\"UID\":\"" + LoadingScene.DeviceId + "\",\"SID\":0,\"IP\":\"\"}", record.ToJson());

        scene.Host.StepUntil(() => loading.nCase == 1, 10, "the first pack is read and its extraction started");
        string copy = scene.Data + "/testUnzip.zip";
        Assert.True(File.Exists(copy));
        Assert.Equal([copy], KX_LoadingScript.alDeleteFileList);
        var spinner = UnZipFloClass.goWaitting;
        Assert.NotNull(spinner);

        // The spinner turns while the thread runs, and no request goes out before the extraction ends.
        scene.Host.Step(5);
        Assert.Equal(1, loading.nCase);
        Assert.Null(loading.www);
        Assert.NotEqual(0f, spinner.transform.eulerAngles.z);

        scene.RunToJump();
        Assert.Null(GameObject.Find("goWaitting"));
        Assert.Equal("KX_StartMenu", scene.SceneName);
        // The start menu is part of the build now, so the jump finds it.
        Assert.DoesNotContain(scene.Host.Log, l => l.Contains("\"KX_StartMenu\" is not in this build", StringComparison.Ordinal));
        string extracted = Path.Combine(scene.Data, "test1", "wordT1.json");
        Assert.True(File.Exists(extracted));
        Assert.Contains(scene.Rows("fileList"), r => (string)r[1]! == extracted && (string)r[2]! == "test1" && (long)r[0]! == 0);
        Assert.Equal("", UnZipFloClass.m_strException);
        Assert.Single(scene.QueuedRecords());
        var start = Assert.Single(scene.UploadThreadStarts);
        Assert.Same(KX_LoadingScript.ufs, start.Queue);

        // The copy of the first pack stays until the app quits (the quit clean-up of whichever scene runs then).
        Assert.True(File.Exists(copy));
        Assert.Equal([copy], KX_LoadingScript.alDeleteFileList);
    }

    [Fact]
    public void Every_object_the_controller_looks_up_is_in_the_layout()
    {
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        scene.SeedDatabase();

        scene.Host.Step(3);

        Assert.DoesNotContain(Lookups.All, m => m.Scene == "KX_Loading");
    }

    [Fact]
    public void Normal_start_queues_loading_with_isFirst_0_before_the_first_update_and_never_waits_for_an_extraction()
    {
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        scene.SeedDatabase();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        // An extraction said to be running elsewhere is no reason for a normal start to wait.
        UnZipFloClass.bRun = true;
        try
        {
            scene.Host.Step();
            var record = Record(Assert.Single(scene.QueuedRecords()));
            Assert.Equal("loading", record["type"].ToString());
            Assert.Equal(0, (int)record["isFirst"]);
            Assert.False(scene.Shown("New Text"));
            Assert.Equal(2, scene.Loading.nCase);
            Assert.NotNull(scene.Loading.www);
        }
        finally
        {
            UnZipFloClass.bRun = false;
        }

        scene.RunToJump();
        Assert.Equal("KX_StartMenu", scene.SceneName);
        var device = Assert.Single(server.Records.Devices(10));
        Assert.Equal(LoadingScene.DeviceId, device.Mac);
        Assert.Equal("2.23", device.Version);
        Assert.Single(scene.QueuedRecords());
    }

    [Fact]
    public void A_start_stores_the_writes_a_killed_run_left_on_disk_before_its_own()
    {
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        scene.SeedDatabase();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        const string left = "{\"type\":\"termClose\",\"termIdx\":0,\"closeTime\":\"1\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}";
        // What the run before handed over and was killed before storing: a record and an install mark.
        using (var journal = KeptJournal.TryHold(scene.DbPath, 1, create: true)!)
        {
            journal.Append([("insert into UpdataList (JsonData) values (?)", [left])]);
            journal.Append([("update VerList set download = 2 where name = ?", ["test1"])]);
        }

        scene.Host.Step();

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        var queued = scene.QueuedRecords();
        Assert.Equal(2, queued.Count);
        Assert.Equal(left, queued[0]);
        Assert.Equal("loading", Record(queued[1])["type"].ToString());
        Assert.Equal(2L, scene.Rows("VerList", "name = 'test1'").Single()[3]);
        Assert.Equal(0, new FileInfo(scene.DbPath + KeptJournal.Suffix).Length);
    }

    [Fact]
    public void A_named_pipe_at_the_journal_path_neither_stops_the_start_nor_loses_its_record()
    {
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        scene.SeedDatabase();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        string pipe = scene.DbPath + KeptJournal.Suffix;
        Tools.Run("mkfifo", pipe);

        scene.RunToJump();

        Assert.Equal("KX_StartMenu", scene.SceneName);
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal("loading", Record(Assert.Single(scene.QueuedRecords()))["type"].ToString());
        Assert.DoesNotContain(scene.Host.Log, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.StartsWith("fifo", Tools.Run("stat", "-c", "%F", pipe), StringComparison.Ordinal);
    }

    [Fact]
    public void A_database_held_by_another_process_neither_delays_the_first_frame_nor_loses_the_loading_record()
    {
        // The provider's own wait held the first frame for 30 s, then dropped the record.
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        scene.SeedDatabase();
        scene.Execute("select 1");
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + scene.DbPath + ";Pooling=False"))
        {
            holder.Open();
            using var hold = holder.CreateCommand();
            hold.CommandText = "begin immediate; insert into UpdataList values ('held')";
            hold.ExecuteNonQuery();

            var clock = System.Diagnostics.Stopwatch.StartNew();
            scene.Host.Step();
            // Half the provider's 30 s wait, which only a wait on the lock reaches, and more than a busy machine's first frame.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the first frame took " + clock.Elapsed.TotalMilliseconds + " ms");
            Assert.Equal(2, scene.Loading.nCase);
            // The loading record, and the note of the data folder the file rows were checked against.
            Assert.Equal(2, DateBaseWrites.WaitingCount);
            hold.CommandText = "rollback";
            hold.ExecuteNonQuery();
        }

        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        var record = Record(Assert.Single(scene.QueuedRecords()));
        Assert.Equal(("loading", 0), (record["type"].ToString(), (int)record["isFirst"]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void A_missing_or_empty_UUID_takes_the_device_identifier_and_stores_it(string? stored)
    {
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        if (stored != null) Prefs.SetString("UUID", stored);

        scene.Host.Step();

        Assert.Equal(LoadingScene.DeviceId, KX_LoadingScript.m_strUID);
        Assert.Equal(LoadingScene.DeviceId, Prefs.GetString("UUID"));
        Assert.Equal(scene.DbPath, KX_LoadingScript.appDBPath);
        Assert.NotNull(KX_LoadingScript.ufs);
    }

    [Fact]
    public void Preferences_that_cannot_be_written_keep_the_identifier_in_memory_and_the_start_goes_on()
    {
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        string blocked = Directory.CreateDirectory(Path.Combine(scene.Data, "prefs.json")).FullName;
        scene.Host.UsePreferences(new FilePreferenceStore(blocked));
        scene.SeedDatabase();

        scene.Host.Step();
        Assert.Equal(LoadingScene.DeviceId, KX_LoadingScript.m_strUID);
        Assert.Equal(LoadingScene.DeviceId, Prefs.GetString("UUID"));
        Assert.Equal(scene.DbPath, KX_LoadingScript.appDBPath);
        Assert.Single(scene.QueuedRecords());

        // No server answers: the offline notice after at most the request's 10 s, and OK leads on.
        scene.Host.StepUntil(() => scene.Loading.nCase == -1, 600, "the offline notice");
        scene.Host.Tap("notice/notice_ok");
        scene.Host.Step();
        Assert.Equal("KX_StartMenu", scene.SceneName);
        Assert.Single(scene.Host.Log, l => l.Contains("cannot be written", StringComparison.Ordinal));
    }

    [Fact]
    public void Leftover_pack_archives_and_a_decrypted_video_are_deleted_at_start_but_not_the_first_pack_copy_or_the_update_package()
    {
        using var scene = new LoadingScene("http://127.0.0.1:9/");
        var archives = KX_LoadingScript.LeftoverArchivePaths(scene.Data).ToList();
        Assert.Equal(306, archives.Distinct().Count());
        Assert.Contains(scene.Data + "/lesson23.zip", archives);
        Assert.Contains(scene.Data + "/writeword5a.zip", archives);
        foreach (string path in archives) File.WriteAllText(path, "partial");
        File.WriteAllText(scene.Data + "/testUnzip.zip", "first pack");
        Directory.CreateDirectory(scene.Data + "/download");
        File.WriteAllText(scene.Data + "/download/updata.apk", "update");
        Directory.CreateDirectory(scene.Data + "/MovieAssets");
        File.WriteAllText(scene.Data + "/MovieAssets/Move.mp4", "a video in the clear");

        scene.Start();
        scene.Host.Step();

        Assert.DoesNotContain(archives, File.Exists);
        Assert.False(File.Exists(scene.Data + "/MovieAssets/Move.mp4"));
        Assert.True(File.Exists(scene.Data + "/testUnzip.zip"));
        Assert.True(File.Exists(scene.Data + "/download/updata.apk"));
    }

    [Fact]
    public void Without_an_answer_the_start_request_fails_after_10_seconds_with_the_offline_notice_and_OK_opens_the_start_menu()
    {
        using var silent = new FaultServer("{}"u8.ToArray()) { StallAfter = 0 };
        using var scene = new LoadingScene("http://127.0.0.1:" + silent.Port + "/").Start();
        scene.SeedDatabase();
        scene.Host.Step(2);
        Assert.Equal(2, scene.Loading.nCase);

        scene.Host.StepSeconds(9.9);
        Assert.Equal(2, scene.Loading.nCase);
        scene.Host.StepSeconds(0.2);

        Assert.Equal(-1, scene.Loading.nCase);
        Assert.True(scene.Shown("notice"));
        Assert.True(scene.Shown("notice_ok"));
        Assert.False(scene.Shown("notice_ok_push"));
        Assert.False(scene.Shown("notice_upsoft"));
        Assert.Equal("No internet connection!\nPlease keep internet connection\nfor first use.", scene.Text("notice_text"));
        var storedBefore = scene.Rows("VerList");

        scene.Host.Tap("notice/notice_ok");
        scene.Host.Step();

        Assert.Equal("KX_StartMenu", scene.SceneName);
        Assert.Single(scene.UploadThreadStarts);
        Assert.Equal(storedBefore, scene.Rows("VerList"));
    }

    public static TheoryData<string, string?> FailedReplies => new()
    {
        // A refused connection, a reply holding "error" anywhere, an empty body, a body that is not JSON.
        { "refused", null },
        { "error in a value", "{\"version\":{\"android\":{\"scene\":\"KX_StartMenu\",\"ver\":2.23,\"is_force\":0,\"app_url\":\"http://x/\"}},\"resource\":[[\"lesson01\",1,\"http://x/error/lesson01.zip\",0,\"\"]]}" },
        { "empty", "" },
        { "not JSON", "<html>busy</html>" },
    };

    [Theory]
    [MemberData(nameof(FailedReplies))]
    public void A_failed_or_unreadable_start_reply_shows_the_offline_notice_and_leaves_the_pack_list(string what, string? reply)
    {
        using var server = new FaultServer(Encoding.UTF8.GetBytes(reply ?? ""));
        string address = reply == null ? "http://127.0.0.1:9/" : "http://127.0.0.1:" + server.Port + "/";
        using var scene = new LoadingScene(address).Start();
        scene.SeedDatabase();
        var storedBefore = scene.Rows("VerList");

        scene.Host.Step();
        long took = scene.RunUntil(() => scene.Loading.nCase is not (1 or 2), what + ": the start request ends");
        // The reply ended the request, not the request's time-out.
        Assert.True(took < MyWWW.TimeoutMs, "the request ended only by its time-out");

        Assert.Equal(-1, scene.Loading.nCase);
        Assert.Equal(KX_LoadingScript.strNoNetwork, scene.Text("notice_text"));
        Assert.Equal(storedBefore, scene.Rows("VerList"));
    }

    [Fact]
    public void A_first_pack_that_fails_its_crc_check_is_not_left_marked_installed()
    {
        // The seed lists the first pack as installed; a damaged copy in the app package must not keep it so.
        string package = Directory.CreateTempSubdirectory("lantern-w8-badpack-").FullName;
        try
        {
            File.Copy(Path.Combine(SampleCourse.Package, KX_LoadingScript.SeedDatabaseAsset), Path.Combine(package, KX_LoadingScript.SeedDatabaseAsset));
            string zip = Path.Combine(package, KX_LoadingScript.FirstPackAsset);
            using (var archive = System.IO.Compression.ZipFile.Open(zip, System.IO.Compression.ZipArchiveMode.Create))
            {
                archive.CreateEntry("test1/");
                using var entry = archive.CreateEntry("test1/wordT1.json", System.IO.Compression.CompressionLevel.NoCompression).Open();
                entry.Write(Encoding.UTF8.GetBytes("{\"words\":\"intact\"}"));
            }
            byte[] bytes = File.ReadAllBytes(zip);
            bytes[bytes.AsSpan().IndexOf("intact"u8)] ^= 0x20;
            File.WriteAllBytes(zip, bytes);
            using var server = new LocalContentServer();
            using var scene = new LoadingScene(server.Address, package: package).Start();

            scene.RunToJump();

            Assert.Equal("KX_StartMenu", scene.SceneName);
            Assert.Contains("CRC-32", UnZipFloClass.m_strException);
            Assert.False(File.Exists(Path.Combine(scene.Data, "test1", "wordT1.json")));
            Assert.Empty(scene.Rows("fileList"));
            Assert.Equal(0L, scene.Rows("VerList", "name = 'test1'").Single()[3]);
        }
        finally
        {
            Directory.Delete(package, recursive: true);
        }
    }

    [Fact]
    public void A_package_file_that_cannot_be_read_quits_the_app()
    {
        string empty = Directory.CreateTempSubdirectory("lantern-w8-nopackage-").FullName;
        try
        {
            using var scene = new LoadingScene("http://127.0.0.1:9/", package: empty).Start();
            scene.Host.Step(3);

            Assert.True(scene.Host.Runtime.HasQuit);
            Assert.False(File.Exists(scene.DbPath));
            Assert.Contains(scene.Host.Log, l => l.Contains("location.db3 cannot be used", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    private static string Queued(int n) => "{\"type\":\"mailClose\",\"mailTime\":\"" + (1_700_000_000 + n) + "\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}";

    /// <summary>Runs statements on <paramref name="path"/> outside the app (its own journal mode, no pool).</summary>
    private static void Write(string path, params string[] statements)
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False");
        connection.Open();
        foreach (string sql in statements)
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>A seeded database holding 300 queued records and 300 extracted files.</summary>
    private static void SeedWithRows(LoadingScene scene)
    {
        scene.SeedDatabase();
        var statements = new List<string> { "begin" };
        for (int i = 0; i < 300; i++)
        {
            statements.Add("insert into UpdataList values ('" + Queued(i) + "')");
            statements.Add("insert into fileList values (0, '" + scene.Data + "/lesson01/file" + i + ".json', 'lesson01')");
        }
        statements.Add("commit");
        Write(scene.DbPath, statements.ToArray());
    }

    /// <summary>Overwrites the first page of <paramref name="table"/>'s tree with garbage.</summary>
    private static void Scramble(string path, string table)
    {
        long root, pageSize;
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "select rootpage from sqlite_master where name = '" + table + "'";
            root = (long)command.ExecuteScalar()!;
            command.CommandText = "PRAGMA page_size";
            pageSize = (long)command.ExecuteScalar()!;
        }
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        file.Position = (root - 1) * pageSize;
        file.Write(Enumerable.Repeat((byte)0xA5, (int)pageSize).ToArray());
    }

    public static TheoryData<string, bool, string> DatabaseStates => new()
    {
        // What the file is, whether it is set aside, and the queued records the new database keeps: "all",
        // "none", or "some" (a leading run of them, in order).
        { "sound", false, "all" },
        { "empty", true, "none" },
        { "not a database", true, "none" },
        { "a database without the app's tables", true, "none" },
        { "cut short", true, "some" },
        { "one table damaged", true, "all" },
    };

    [Theory]
    [MemberData(nameof(DatabaseStates))]
    public void A_database_that_cannot_be_used_is_set_aside_a_fresh_one_is_seeded_and_what_can_be_read_is_kept(string state, bool setAside, string kept)
    {
        // A database that is empty, cut short or not a database locked every volume and dropped every record.
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        var records = Enumerable.Range(0, 300).Select(Queued).ToList();
        switch (state)
        {
            case "sound" or "cut short" or "one table damaged":
                SeedWithRows(scene);
                if (state == "cut short")
                {
                    using var file = new FileStream(scene.DbPath, FileMode.Open);
                    file.SetLength(file.Length * 6 / 10);
                }
                if (state == "one table damaged") Scramble(scene.DbPath, "fileList");
                break;
            case "empty":
                File.WriteAllBytes(scene.DbPath, []);
                break;
            case "not a database":
                File.WriteAllText(scene.DbPath, "not a database, but a text long enough to be taken for a page or two of one");
                break;
            default:
                Write(scene.DbPath, "create table other (x)");
                break;
        }
        byte[] damaged = File.ReadAllBytes(scene.DbPath);

        scene.Host.Step();

        var aside = Directory.GetFiles(scene.Data, LoadingScene.DeviceId + ".damaged-*.db3");
        if (!setAside)
        {
            Assert.Empty(aside);
            Assert.Equal(2, scene.Loading.nCase);
            Assert.Equal(records.Append("loading"), scene.QueuedRecords().Select(r => r.Contains("\"loading\"", StringComparison.Ordinal) ? "loading" : r));
            return;
        }
        // Kept as it was, for inspection; one notice; OK goes on with a first start.
        Assert.Equal(damaged, File.ReadAllBytes(Assert.Single(aside)));
        Assert.Equal(-2, scene.Loading.nCase);
        Assert.True(scene.Shown("notice"));
        Assert.Equal(KX_LoadingScript.strDamagedDatabase, scene.Text("notice_text"));
        scene.Host.Step(3);
        Assert.Equal(-2, scene.Loading.nCase);
        scene.Host.Tap("notice/notice_ok");
        scene.Host.StepUntil(() => scene.Loading.nCase == -14, 100, "the fresh database is seeded");
        Assert.False(scene.Shown("notice"));

        Assert.Null(DamagedDatabase.Damage(scene.DbPath));
        var queued = scene.QueuedRecords();
        var loading = Record(queued[^1]);
        Assert.Equal(("loading", 1), (loading["type"].ToString(), (int)loading["isFirst"]));
        var keptRecords = queued.Take(queued.Count - 1).ToList();
        switch (kept)
        {
            case "all":
                Assert.Equal(records, keptRecords);
                break;
            case "none":
                Assert.Empty(keptRecords);
                break;
            default:
                Assert.Equal(records.Take(keptRecords.Count), keptRecords);
                break;
        }
        Assert.Single(scene.Host.Log, l => l.Contains("cannot be used", StringComparison.Ordinal));
    }

    public static TheoryData<string> NoticeEnds => new()
    {
        // When the run ended at the notice of a damaged database (closed or killed): as the notice shows, before the
        // seed is read; while it waits for its tap; after the fresh database was moved into place and before the
        // copy set aside was marked read; after the database was moved aside and before its log was.
        "as the notice shows",
        "while the notice waits",
        "before the copy is marked read",
        "between moving the database and its log",
    };

    [Theory]
    [MemberData(nameof(NoticeEnds))]
    public void A_start_ended_at_the_damaged_database_notice_leaves_the_next_one_the_damaged_files_records_marks_and_file_rows_each_once(string when)
    {
        // The rows were kept only after the notice's OK: the next start found no database, seeded one and never read
        // the copy set aside.
        string data = Directory.CreateTempSubdirectory("lantern-w8-notice-").FullName;
        string[] packs = ["exercise11", "key11", "lesson11", "video11", "writeword11"];
        try
        {
            using (var first = new LoadingScene("http://127.0.0.1:9/", data: data).Start())
            {
                Prefs.SetString("UUID", LoadingScene.DeviceId);
                SeedWithRows(first);
                Write(first.DbPath, packs.Select(p => "insert or replace into VerList values ('" + p + "', 1, '', 1, 0, '', 1)").ToArray());
                bool logged = when == "between moving the database and its log";
                if (logged) Write(first.DbPath, "PRAGMA journal_mode = WAL");
                Scramble(first.DbPath, "EmailList");
                // A pack's mark and a table are in the database's log only, as the app leaves its writes between checkpoints.
                if (logged) LeaveInLog(first.DbPath, "create table loggedOnly (x); insert or replace into VerList values ('logged99', 1, '', 1, 0, '', 1)");
                first.Host.Step();
                Assert.Equal(-2, first.Loading.nCase);
                Assert.True(first.Shown("notice"));
                if (when is not ("as the notice shows" or "between moving the database and its log")) first.Host.Step(3);
                Assert.Equal(-2, first.Loading.nCase);
                string aside = Assert.Single(Directory.GetFiles(data, LoadingScene.DeviceId + ".damaged-*.db3"));
                if (when == "before the copy is marked read") File.WriteAllBytes(aside + DamagedDatabase.UnreadSuffix, []);
                // Cut off after the database was moved aside and before its log was: the log stays where the fresh
                // database goes.
                if (when == "between moving the database and its log") File.Move(aside + "-wal", first.DbPath + "-wal");
                // The run ends here: what it handed over is in the journal or stored, and nothing more is done.
                Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
                DateBaseWrites.LetGo(first.DbPath);
            }

            using var next = new LoadingScene("http://127.0.0.1:9/", data: data).Start();
            next.Host.Step();
            if (next.Loading.nCase == -2) next.Host.Tap("notice/notice_ok");
            next.Host.StepUntil(() => next.Loading.nCase is -14 or 2, 100, "the start goes on");

            Assert.Equal(Enumerable.Range(0, 300).Select(Queued), next.QueuedRecords().Where(r => !r.Contains("\"loading\"", StringComparison.Ordinal)));
            Assert.All(packs, p => Assert.Equal(1L, next.Rows("VerList", "name = '" + p + "'").Single()[3]));
            Assert.Equal(300, next.Rows("fileList", "filePath like '%/lesson01/file%'").Count);
            Assert.Empty(Directory.GetFiles(data, "*" + DamagedDatabase.UnreadSuffix));
            Assert.Single(Directory.GetFiles(data, LoadingScene.DeviceId + ".damaged-*.db3"));
            if (when == "between moving the database and its log")
            {
                // The damaged database's log went with it, and its rows with the rest; none of its pages went into
                // the fresh database.
                Assert.Equal(1L, next.Rows("VerList", "name = 'logged99'").Single()[3]);
                Assert.Empty(next.Rows("sqlite_master", "name = 'loggedOnly'"));
            }
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>Runs <paramref name="sql"/> on a database in WAL mode and leaves it in the log, not in the file, as a process killed before a checkpoint does.</summary>
    private static void LeaveInLog(string path, string sql)
    {
        byte[] before = File.ReadAllBytes(path);
        byte[] log;
        using (var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "PRAGMA wal_autocheckpoint = 0; " + sql;
            command.ExecuteNonQuery();
            log = File.ReadAllBytes(path + "-wal");
        }
        File.WriteAllBytes(path, before);
        File.WriteAllBytes(path + "-wal", log);
        File.Delete(path + "-shm");
    }

    [Fact]
    public void A_start_while_another_copy_of_the_app_keeps_a_damaged_databases_rows_leaves_them_to_it_and_keeps_them_once_when_it_ends_first()
    {
        // A copy that found no database salvaged the copy another one was salvaging too, into one file, or put its
        // database over that one's; a copy that had seen a database in place took the other one's mark away.
        string data = Directory.CreateTempSubdirectory("lantern-w8-copies-").FullName;
        string[] packs = ["exercise11", "key11", "lesson11", "video11", "writeword11"];
        Process? other = null;
        try
        {
            string db;
            using (var seeded = new LoadingScene("http://127.0.0.1:9/", data: data))
            {
                SeedWithRows(seeded);
                Write(seeded.DbPath, packs.Select(p => "insert or replace into VerList values ('" + p + "', 1, '', 1, 0, '', 1)").ToArray());
                Scramble(seeded.DbPath, "EmailList");
                db = seeded.DbPath;
            }
            // Another copy sets it aside and shows its notice.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lantern.App.Tests.dll"), "set-aside", db]) start.ArgumentList.Add(a);
            other = Process.Start(start)!;
            Assert.Equal("held", other.StandardOutput.ReadLine());
            // A copy that saw the damaged database in place before it was set aside.
            DamagedDatabase.ForgetUnread(db);

            using var next = new LoadingScene("http://127.0.0.1:9/", data: data).Start();
            next.Host.Step(3);
            Assert.Equal(-4, next.Loading.nCase);
            Assert.False(File.Exists(db));
            Assert.Single(Directory.GetFiles(data, "*" + DamagedDatabase.UnreadSuffix));
            // The other copy is killed at its notice: this start keeps the rows.
            other.Kill();
            other.WaitForExit();
            next.Host.StepUntil(() => next.Loading.nCase == -2, 100, "the notice of the damaged database");
            next.Host.Tap("notice/notice_ok");
            next.Host.StepUntil(() => next.Loading.nCase == -14, 100, "the fresh database is seeded");

            Assert.Equal(Enumerable.Range(0, 300).Select(Queued), next.QueuedRecords().Where(r => !r.Contains("\"loading\"", StringComparison.Ordinal)));
            Assert.All(packs, p => Assert.Equal(1L, next.Rows("VerList", "name = '" + p + "'").Single()[3]));
            Assert.Equal(300, next.Rows("fileList", "filePath like '%/lesson01/file%'").Count);
            Assert.Empty(Directory.GetFiles(data, "*" + DamagedDatabase.UnreadSuffix));
            Assert.Empty(Directory.GetFiles(data, "*.part"));
        }
        finally
        {
            if (other is { HasExited: false })
            {
                other.Kill();
                other.WaitForExit();
            }
            other?.Dispose();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Of_several_unread_copies_set_aside_the_one_set_aside_last_is_kept_first()
    {
        // Taken by the order of their names, where a number added to a name set aside in the same second sorts first.
        string data = Directory.CreateTempSubdirectory("lantern-w8-copies-").FullName;
        string db = Path.Combine(data, "u.db3");
        try
        {
            foreach (string stamp in (string[])["20261220-115959-3", "20261220-120000", "20261220-120000-2"])
            {
                File.WriteAllBytes(Path.Combine(data, "u.damaged-" + stamp + ".db3"), []);
                File.WriteAllBytes(Path.Combine(data, "u.damaged-" + stamp + ".db3" + DamagedDatabase.UnreadSuffix), []);
            }
            Assert.Equal(Path.Combine(data, "u.damaged-20261220-120000-2.db3"), DamagedDatabase.UnreadCopy(db, out _));
        }
        finally
        {
            DamagedDatabase.LetGoAll();
            Directory.Delete(data, recursive: true);
        }
    }

    public static TheoryData<string, int[]> DamagedPages => new()
    {
        // The table whose page is damaged, and the records the fresh database holds: with the queue's own page gone,
        // the note kept would pass over 300 and 301, which went with it; with the note of what was refused gone, it
        // would pass over 300, which the database had refused, so the journal stores all three again (301 twice
        // rather than 300 lost).
        { "fileList", [.. Enumerable.Range(0, 303)] },
        { "UpdataList", [300, 301, 302] },
        { "keptJournalRefused", [.. Enumerable.Range(0, 300), 301, 300, 301, 302] },
    };

    [Theory]
    [MemberData(nameof(DamagedPages))]
    public void A_damaged_database_set_aside_keeps_its_note_of_the_kept_writes_stored_unless_its_queue_cannot_be_read_so_the_journal_stores_each_once(string table, int[] expected)
    {
        using var scene = new LoadingScene("http://127.0.0.1:9/").Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        SeedWithRows(scene);
        // The run before stored records 300 and 301 from its journal, noting so, and was killed before it emptied
        // the journal, which also holds 302; then the database was damaged.
        using (var journal = KeptJournal.TryHold(scene.DbPath, 1, create: true)!)
        {
            for (int n = 300; n < 303; n++) journal.Append([("insert into UpdataList (JsonData) values (?)", [Queued(n)])]);
        }
        var entries = new List<KeptJournal.Entry>();
        KeptJournal.Parse(File.ReadAllBytes(scene.DbPath + KeptJournal.Suffix), entries, out long generation);
        if (table == "keptJournalRefused")
        {
            // Or the database refused 300 and stored 301, noting both.
            Write(scene.DbPath, "insert into UpdataList values ('" + Queued(301) + "')", DateBaseSchema.CreateKeptJournal,
                "insert into keptJournal values (1, " + generation + ", 2)", DateBaseSchema.CreateKeptJournalRefused,
                "insert into keptJournalRefused values (1, " + generation + ", 1, 1)");
        }
        else
        {
            Write(scene.DbPath, "insert into UpdataList values ('" + Queued(300) + "')", "insert into UpdataList values ('" + Queued(301) + "')",
                DateBaseSchema.CreateKeptJournal, "insert into keptJournal values (1, " + generation + ", 2)");
        }
        Scramble(scene.DbPath, table);

        scene.Host.Step();
        scene.Host.Tap("notice/notice_ok");
        scene.Host.StepUntil(() => scene.Loading.nCase == -14, 100, "the fresh database is seeded");

        var queued = scene.QueuedRecords();
        Assert.Equal(expected.Select(Queued), queued.Take(queued.Count - 1));
        Assert.Equal("loading", Record(queued[^1])["type"].ToString());
    }

    public static TheoryData<string, int> RefusingDatabases => new()
    {
        // What happens to the database while the app runs, after 50 records are stored, and the first of the 100
        // handed over that the database holds after the next start: the others went with the damaged page or file.
        { "a page of keptJournal overwritten", 0 },
        { "a page of UpdataList overwritten once its rows were sent", 50 },
        { "the database deleted", 50 },
        { "keptJournal of one column", 0 },
        { "keptJournal with a trigger refusing inserts", 0 },
    };

    [Theory]
    [MemberData(nameof(RefusingDatabases))]
    public void Records_a_running_app_hands_over_to_a_database_that_refuses_them_are_all_stored_once_by_the_next_start(string change, int first)
    {
        // The writer dropped every write the database refused ("cannot be stored and is dropped"), and with it the
        // journal's copy; a deleted database's writes were not even journaled.
        using var scene = new LoadingScene("http://127.0.0.1:9/");
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        scene.SeedDatabase();
        string db = scene.DbPath;
        KX_LoadingScript.appDBPath = db;
        if (change == "keptJournal of one column") Write(db, "create table keptJournal (id)", "insert into keptJournal values (1)");
        if (change.Contains("trigger", StringComparison.Ordinal))
            Write(db, DateBaseSchema.CreateKeptJournal, "create trigger refuse before insert on keptJournal begin select raise(abort, 'no notes here'); end");
        var queue = new UpdataForServer();
        for (int n = 0; n < 50; n++) queue.AddNewJsonData(Queued(n));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        // Out of the app's pool, so that no connection goes on with pages it read before.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        switch (change)
        {
            case "the database deleted":
                foreach (string file in (string[])[db, db + "-wal", db + "-shm"]) File.Delete(file);
                break;
            case "a page of keptJournal overwritten":
                Write(db, "PRAGMA wal_checkpoint(TRUNCATE)");
                Scramble(db, "keptJournal");
                break;
            case "a page of UpdataList overwritten once its rows were sent":
                Write(db, "delete from UpdataList", "PRAGMA wal_checkpoint(TRUNCATE)");
                Scramble(db, "UpdataList");
                break;
        }
        for (int n = 50; n < 100; n++) queue.AddNewJsonData(Queued(n));
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        bool refused = first > 0 || change.Contains("overwritten", StringComparison.Ordinal);
        if (refused)
        {
            Assert.Single(scene.Host.Log, l => l.Contains("the database refuses a write", StringComparison.Ordinal));
            Assert.Contains(KX_StandScript.QuitReport(true, DateBaseWrites.Counts, null), l => l.StartsWith("quit: 50 record and mark writes the database refused are kept on disk", StringComparison.Ordinal));
        }
        else Assert.Single(scene.Host.Log, l => l.Contains("keptJournal was not of the app's making", StringComparison.Ordinal));
        // The run ends.
        DateBaseWrites.LetGo(db);

        scene.Start();
        scene.Host.Step();
        if (scene.Loading.nCase == -2) scene.Host.Tap("notice/notice_ok");
        scene.Host.StepUntil(() => scene.Loading.nCase is -14 or 2, 100, "the start queues its loading record");

        var queued = scene.QueuedRecords();
        Assert.Equal(Enumerable.Range(first, 100 - first).Select(Queued), queued.Where(r => !r.Contains("\"loading\"", StringComparison.Ordinal)));
        Assert.Equal(refused ? 1 : 0, (int)Record(queued[^1])["isFirst"]);
    }
}
