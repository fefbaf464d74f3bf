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
}
