using System.Diagnostics;
using Lantern.Engine;
using Microsoft.Data.Sqlite;

namespace Lantern.App.Tests.Shell;

/// <summary>A start while another program holds the database: no frame waits on it, one notice, nothing lost.</summary>
[Collection("AppStatics")]
public sealed class LockedStartTests
{
    // Half the 30 s each read waited out, which only a wait on the lock reaches: a frame of a machine at any load
    // stays below it, as a second did not at load 130.
    private static readonly TimeSpan LongestFrame = TimeSpan.FromSeconds(15);

    /// <summary>
    /// Another process's hold: a write in exclusive locking mode, which keeps the lock until the connection
    /// closes; or a write transaction left open, which holds the write lock.
    /// </summary>
    private static SqliteConnection Hold(string path, bool exclusive)
    {
        // The program took the database before this one opened it: none of this process's connections is open.
        SqliteConnection.ClearAllPools();
        var holder = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        holder.Open();
        using var command = holder.CreateCommand();
        command.CommandText = exclusive
            ? "PRAGMA locking_mode = EXCLUSIVE; begin exclusive; update VerList set MD5 = MD5; commit"
            : "begin immediate; update VerList set MD5 = MD5";
        command.ExecuteNonQuery();
        return holder;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_database_held_by_another_program_holds_up_no_frame_of_the_start_and_loses_no_record(bool exclusive)
    {
        // The start's reads waited out SQLite's 30 s on the frame thread: the first frame came after 47-50 s.
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        scene.SeedDatabase();
        // A stored pack list the server's differs from, so that the start has pack rows to write.
        scene.Execute("update VerList set version = 0.5 where name = 'test1'");
        var stored = scene.Rows("VerList");
        var loading = scene.Loading;
        var longest = TimeSpan.Zero;
        var lap = Stopwatch.StartNew();
        int notices = 0, last = 0;
        scene.Host.Watch("frame", () =>
        {
            if (lap.Elapsed > longest) longest = lap.Elapsed;
            if (loading.nCase == -3 && last != -3) notices++;
            last = loading.nCase;
            lap.Restart();
            return null;
        });

        var holder = Hold(scene.DbPath, exclusive);
        try
        {
            lap.Restart();
            scene.Host.Step();
            if (exclusive)
            {
                Assert.True(loading.nCase == -3, string.Join("\n", scene.Host.Log));
                Assert.True(scene.Shown("notice"));
                Assert.Equal(KX_LoadingScript.strSavedDataUnreachable, scene.Text("notice_text"));
                scene.Host.Tap("notice/notice_ok");
            }
            scene.RunToJump();
            Assert.Equal("KX_StartMenu", scene.SceneName);
            // The start menu reads the pack list on its first frames.
            scene.Host.Step(10);

            Assert.True(longest < LongestFrame, "the longest frame took " + longest.TotalMilliseconds + " ms");
            Assert.Equal(exclusive ? 1 : 0, notices);
        }
        finally
        {
            holder.Dispose();
        }

        // Once the database is free the records of the start are stored; the pack rows too, when the list could be read.
        var loadingRecord = JsonData.Parse(Assert.Single(scene.QueuedRecords()));
        Assert.Equal(("loading", 0), (loadingRecord["type"].ToString(), (int)loadingRecord["isFirst"]));
        var after = scene.Rows("VerList");
        if (exclusive) Assert.Equal(stored, after);
        else Assert.NotEqual(0.5, after.Single(r => (string)r[0]! == "test1")[1]);
    }

    [Fact]
    public void After_a_start_under_a_hold_the_start_menu_says_the_saved_data_cannot_be_opened_and_opens_the_volume_once_the_hold_ends()
    {
        // The menu read the volume marks once: after the hold every installed volume stayed shut and said "not ready
        // yet" until a restart.
        using var server = new LocalContentServer();
        using var scene = new LoadingScene(server.Address).Start();
        Prefs.SetString("UUID", LoadingScene.DeviceId);
        Prefs.SetInt(KX_StartMenuScript.ConsentPref, 1);
        scene.SeedDatabase();
        var holder = Hold(scene.DbPath, exclusive: true);
        try
        {
            scene.Host.Step();
            scene.Host.Tap("notice/notice_ok");
            scene.RunToJump();
            Assert.Equal("KX_StartMenu", scene.SceneName);
            scene.Host.Step(2);
            var menu = scene.Host.Object("Main Camera").GetComponent<KX_StartMenuScript>()!;
            Assert.False(menu.bStatesRead);

            // Still held a while later: the volume answers truly, and stays shut.
            scene.Host.StepSeconds(3);
            scene.Host.Tap("Canvas/chin0");
            Assert.Equal(-3, KX_StartMenuScript.nCase);
            Assert.True(scene.Shown("Canvas/notice_fileError"));
            Assert.Equal(KX_WordSources.strSavedDataUnread, scene.Text("New TextfileError"));
            Assert.False(scene.Shown("Canvas/notice_no_res"));
            scene.Host.Tap("Canvas/notice_fileError/notice_fileErrorok");
            Assert.Equal(1, KX_StartMenuScript.nCase);
        }
        finally
        {
            holder.Dispose();
        }

        scene.Host.StepUntil(() => scene.Host.Object("Main Camera").GetComponent<KX_StartMenuScript>()!.bStatesRead,
            (int)(3 * KX_StartMenuScript.StatesRetrySeconds * 1000 / scene.Host.Host.Clock.StepMs), "the marks are read once the hold ends");
        Assert.True(KX_StartMenuScript.m_bOpenTerm[0]);
        scene.Host.Tap("Canvas/chin0");
        Assert.Equal(-7, KX_StartMenuScript.nCase);
        scene.Host.StepUntil(() => scene.SceneName == KX_StartMenuScript.MainMenuScene, 200, "the volume opens");
    }

    [Fact]
    public void A_volume_opened_while_the_saved_data_is_held_says_so_for_its_lessons_and_marks_them_once_the_hold_ends()
    {
        using var f = new ShellFixture().Consented();
        f.Pack("test1", 0, -1, 1);
        for (int k = 0; k < 5; k++) f.Pack("lesson1" + k, 0, 1, 1);
        f.Pack("lesson2", 0, 2, 0);
        f.Host.Start("KX_StartMenu");
        f.Host.Step(2);
        var holder = Hold(f.DbPath, exclusive: true);
        KX_MainMenuScript menu;
        try
        {
            f.Host.Tap("Canvas/chin0");
            f.Host.StepUntil(() => Scene.Current!.name == KX_StartMenuScript.MainMenuScene, 200, "the volume menu opens");
            f.Host.Step(2);
            Assert.True(KX_StartMenuScript.m_bVerListUnread);
            menu = f.Host.Object("Main Camera").GetComponent<KX_MainMenuScript>()!;

            // An installed lesson neither opens nor offers a download it does not need.
            f.Host.Tap("lesson0");
            Assert.Equal(-3, KX_MainMenuScript.nCase);
            Assert.Equal(KX_WordSources.strSavedDataUnread, f.Host.Object("New TextfileError").GetComponent<TextMesh>()!.text);
            f.Host.Tap("notice_fileErrorok");
            Assert.Equal(0, KX_MainMenuScript.nCase);
        }
        finally
        {
            holder.Dispose();
        }

        f.Host.StepUntil(() => !KX_StartMenuScript.m_bVerListUnread, (int)(3 * KX_StartMenuScript.StatesRetrySeconds * 1000 / f.Host.Host.Clock.StepMs), "the packs are read once the hold ends");
        Assert.False(menu.LessonMissing(0));
        Assert.True(menu.LessonMissing(1));
        f.Host.Tap("lesson0");
        Assert.Equal(-4, KX_MainMenuScript.nCase);
    }
}
