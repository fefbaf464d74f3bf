/*
 * Checks that a headless run is held to real time, first on the pacer alone and then on the whole
 * app. The pacer test uses a fake wall clock and sleep, so its waits can be compared exactly. The
 * app test serves HTTP from a background task, starts the desktop program through Run with a
 * script that quits at the start menu, and judges it by exit code, output and number of start
 * requests.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Lantern.App;
using Lantern.App.Desktop;
using Lantern.Engine.Headless;
using Microsoft.Data.Sqlite;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>Headless desktop runs keep real time, so the app's network waits hold against a real server.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lantern-headless-").FullName;

    public void Dispose()
    {
        // Lets go of pooled connections, which may still hold the seed database open when the
        // folder is deleted.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_pacer_waits_while_the_game_clock_is_ahead_of_the_wall_clock()
    {
        var clock = new FixedStepClock(20);
        long wall = 1000;
        var slept = new List<int>();
        // The fake sleep moves the fake wall clock on by the time asked for, so each wait counts
        // in the next comparison.
        var pacer = new RealTimePacer(clock, () => wall, ms => { slept.Add(ms); wall += ms; });

        clock.Advance();
        pacer.Wait();                 // a fast frame: held to its 20 ms
        clock.Advance();
        wall += 35;
        pacer.Wait();                 // a slow frame: 40 ms of game time after 55 ms, no wait
        // Game time is now 40 + 1000 = 1040 ms against 55 ms on the wall, so the wait is 985 ms:
        // the 15 ms lost on the slow frame are made up here.
        clock.AdvanceBy(1000);
        pacer.Wait();                 // a video kept its time: its length is waited out
        Assert.Equal([20, 985], slept);
    }

    [Fact]
    public void A_scripted_headless_run_waits_for_a_slow_start_reply_and_opens_the_start_menu()
    {
        // The reply comes after 1.5 s: unpaced, the loading scene's 10 s time-out ran out in well under that.
        using var listener = new HttpListener();
        int port = FreePort();
        string prefix = "http://127.0.0.1:" + port + "/";
        listener.Prefixes.Add(prefix);
        listener.Start();
        int startRequests = 0;
        // Answers one request at a time until listener.Stop makes the pending GetContextAsync
        // throw, which ends the task. Paths other than start.php get a plain 0 at once.
        var serving = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                string body = "0";
                if (context.Request.Url!.AbsolutePath.EndsWith("start.php", StringComparison.Ordinal))
                {
                    Interlocked.Increment(ref startRequests);
                    await Task.Delay(1500);
                    body = "{\"version\":{\"android\":{\"scene\":\"KX_StartMenu\",\"ver\":2.23,\"is_force\":0,\"app_url\":\"\"}},\"resource\":[]}";
                }
                byte[] bytes = Encoding.UTF8.GetBytes(body);
                context.Response.ContentType = "application/json";
                await context.Response.OutputStream.WriteAsync(bytes);
                context.Response.Close();
            }
        });
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        DateBaseSchema.CreateSeed(Path.Combine(data, "headless.db3"));
        string script = Path.Combine(folder, "journey.txt");
        // Until the start menu, not a count of frames: on a busy machine the reply can come after any such count.
        File.WriteAllText(script, "until KX_StartMenu\nquit\n");

        var (code, output) = Run(["--headless", "--scene", "KX_Loading", "--script", script, "--server", prefix, "--dataPath", data,
            "--set", "deviceId=headless", "--set", "prefs=" + Path.Combine(folder, "prefs.json")]);
        listener.Stop();

        Assert.True(code == 0, output);
        // A second request would mean that the app gave up on the slow reply and asked again.
        Assert.Equal(1, startRequests);
        Assert.DoesNotContain("No internet connection", output);
        Assert.Contains("scene \"KX_StartMenu\" loaded", output);
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port. It is released before returning, so that
    /// the HTTP listener can bind it.
    /// </summary>
    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static (int code, string output) Run(IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Lantern.App.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end;
        // reading them one after the other could block the child on a full pipe, and the test with
        // it.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        // Kill(true) ends the child's own processes too.
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException("the app did not exit"); }
        return (p.ExitCode, output + err.Result);
    }
}
