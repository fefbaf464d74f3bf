using Lantern.Engine;
using Lantern.App.Tests.Support;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Shell;

/// <summary>
/// The app headless from a fresh data folder against the real content server: the first start, a second start,
/// and a start with the server gone; the usage records reach the server through the upload queue.
/// </summary>
[Collection("AppStatics")]
public sealed class StartUpEndToEndTests
{
    [Fact]
    public void First_start_second_start_and_offline_start_with_the_loading_records_reaching_the_server()
    {
        string data = Directory.CreateTempSubdirectory("lantern-w8-e2e-").FullName;
        try
        {
            string address;
            using (var server = new LocalContentServer())
            {
                address = server.Address;

                // First start: the seed and the first pack out of the package, the sync, the jump.
                using (var first = new LoadingScene(address, data: data).Start())
                {
                    first.RunToJump();
                    Assert.Equal("KX_StartMenu", first.SceneName);
                    Assert.True(File.Exists(Path.Combine(data, "test1", "wordT1.json")));
                    Assert.Equal(306, first.Rows("VerList").Count);
                    // Nothing is uploaded before the jump starts the upload thread.
                    Assert.Empty(server.Records.Records(10));
                    var (queue, _) = Assert.Single(first.UploadThreadStarts);

                    // The screens' records are stored by the queue's writer thread.
                    Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
                    queue.RunOnePass();

                    var record = Assert.Single(server.Records.Records(10));
                    Assert.Equal(("loading", LoadingScene.DeviceId), (record.Type, record.Uid));
                    Assert.Equal(1, (int)JsonData.Parse(record.Json)["isFirst"]);
                    Assert.Empty(first.QueuedRecords());
                }

                // Second start: the database is there, so a normal start.
                using (var second = new LoadingScene(address, data: data).Start())
                {
                    second.Host.Step();
                    Assert.Equal(2, second.Loading.nCase);
                    second.RunToJump();
                    Assert.Equal("KX_StartMenu", second.SceneName);
                    Assert.Equal(0, second.Loading.nUpDataCount);
                    // The screens' records are stored by the queue's writer thread.
                    Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
                    second.UploadThreadStarts.Single().Queue.RunOnePass();

                    var records = server.Records.Records(10);
                    Assert.Equal([0, 1], records.Select(r => (int)JsonData.Parse(r.Json)["isFirst"]));
                    var device = Assert.Single(server.Records.Devices(10));
                    Assert.Equal(2, device.Starts);
                }
            }

            // The server is gone: the offline notice, then the stored pack list carries on.
            using var offline = new LoadingScene(address, data: data).Start();
            var stored = offline.Rows("VerList");
            offline.RunUntil(() => offline.Loading.nCase == -1, "the start request fails");
            Assert.Equal(KX_LoadingScript.strNoNetwork, offline.Text("notice_text"));
            offline.Host.Tap("notice/notice_ok");
            offline.Host.Step();
            Assert.Equal("KX_StartMenu", offline.SceneName);
            Assert.Equal(stored, offline.Rows("VerList"));
            Assert.Single(offline.QueuedRecords(), r => r.Contains("\"isFirst\":0", StringComparison.Ordinal));
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}

/// <summary>The app-wide fields across scenes, and the harness that puts them back between tests.</summary>
[Collection("AppStatics")]
public sealed class AppStateTests
{
    [Fact]
    public void Loading_another_scene_keeps_the_identifier_the_database_path_and_the_one_upload_queue()
    {
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        scene.SeedDatabase();
        scene.RunToJump();
        var (uid, db, queue, files) = (KX_LoadingScript.m_strUID, KX_LoadingScript.appDBPath, KX_LoadingScript.ufs, KX_LoadingScript.alDeleteFileList);

        SceneManager.LoadScene("KitPreview");
        scene.Host.Step(2);
        SceneManager.LoadScene("KX_MainMenu");
        scene.Host.Step(2);

        Assert.Equal((LoadingScene.DeviceId, scene.DbPath), (uid, db));
        Assert.Equal((uid, db), (KX_LoadingScript.m_strUID, KX_LoadingScript.appDBPath));
        Assert.Same(queue, KX_LoadingScript.ufs);
        Assert.Same(files, KX_LoadingScript.alDeleteFileList);
        Assert.Equal((0, ""), (KX_LoadingScript.m_nSID, KX_LoadingScript.m_strIP));
        Assert.Single(scene.UploadThreadStarts);
    }

    [Fact]
    public void The_harness_reset_puts_statics_back_to_the_values_their_initialisers_give_not_to_null()
    {
        Settings.Set("server", "http://127.0.0.1:7777");
        try
        {
            KX_LoadingScript.m_strUID = "left over";
            HostActivity.Current = null!;
            KX_LoadingScript.StartUploadThread = null!;

            using var host = new SceneHost(resetStatics: AppAssemblies.All);

            Assert.Equal("", KX_LoadingScript.m_strUID);
            Assert.IsType<DesktopHostActivity>(HostActivity.Current);
            Assert.NotNull(KX_LoadingScript.StartUploadThread);
            Assert.Equal("http://127.0.0.1:7777/app/start.php?type=getTeacherStart&rtype=m&role=teacher&mac=", KX_WordSources.strUpdataVer);
            Assert.Empty(KX_LoadingScript.alOldVerList);
        }
        finally
        {
            Settings.Remove("server");
        }
    }

    [Fact]
    public void A_mail_row_is_written_by_insert_or_replace_with_every_value_bound()
    {
        using var db = new Services.TempDatabase();

        KX_LoadingScript.UpdataEmailInfo(7, 0, "老师's note", "2026-03-01", 1, "第一课");
        KX_LoadingScript.UpdataEmailInfo(7, 1, "老师's note", "2026-03-01", 1, "第一课 again");

        var row = Assert.Single(db.Rows("EmailList"));
        Assert.Equal(new object?[] { 7L, 1L, "老师's note", "2026-03-01", 1L, "第一课 again" }, row);
    }
}
