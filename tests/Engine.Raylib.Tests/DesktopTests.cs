/*
 * Tests the desktop app at three levels: its option, settings and script parsers called directly,
 * tap scripts stepped frame by frame in an in-process scene host, and the built app or the
 * repository's shell scripts started as child processes. The in-process script tests loop on
 * BeforeFrame and Step until the script is finished, then compare the events and often the frame
 * count. The process tests go through small runners that collect the exit code and output, which
 * shared assertion helpers then check. State outlives a test in the static tap list, the global
 * settings and a preferences file in the temp folder, so the list is cleared before use and the
 * settings after.
 */
using System.Diagnostics;
using Lantern.App.Desktop;
using Lantern.Engine.Testing;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>
/// Sits on both tappable boxes of the tap test and writes what reaches them into one shared list,
/// so the order of events across objects can be compared.
/// </summary>
internal sealed class TapCounter : Script
{
    /// <summary>
    /// Static because the scene host's objects are created inside a callback and the test has no
    /// reference to them. It keeps its entries between runs, so a test must clear it first.
    /// </summary>
    public static List<string> Seen = new();
    protected internal override void OnMouseUpAsButton() => Seen.Add("tap " + gameObject.name);
    /// <summary>
    /// Each of the two boxes runs this Update, so without the name check one key press would be
    /// recorded twice.
    /// </summary>
    protected internal override void Update() { if (gameObject.name == "Left" && Input.GetKeyDown(KeyCode.Escape)) Seen.Add("escape"); }
}

public sealed class DesktopTests
{
    /// <summary>
    /// The second string is scene, frames, screenshot and script joined by bars: no frame count
    /// reads as -1 and an absent text as empty. --size 800x600 becomes the two settings width and
    /// height, and one --set takes several key=value words.
    /// </summary>
    [Theory]
    [InlineData("--scene Start --frames 5 --screenshot a.png", "Start|5|a.png|", "")]
    [InlineData("--server http://127.0.0.1:8080/ --dataPath /tmp/d --font Noto --platform android --size 800x600",
        "|-1||", "server=http://127.0.0.1:8080/;dataPath=/tmp/d;font=Noto;platform=android;width=800;height=600")]
    [InlineData("--width 1024 --height 768 --fullscreen --set appVersion=2.23 prefs=/tmp/p.json", "|-1||", "width=1024;height=768;fullscreen=true;appVersion=2.23;prefs=/tmp/p.json")]
    public void The_command_line_gives_the_run_and_the_settings(string line, string run, string settings)
    {
        // Splitting on single spaces means that no argument in the test data may itself contain a
        // space.
        var o = LaunchOptions.Parse(line.Split(' '));
        Assert.Equal(run, $"{o.Scene}|{o.Frames}|{o.Screenshot}|{o.Script}");
        // The pairs are compared as one string, so their order counts too: they must come out in
        // the order the options were given.
        Assert.Equal(settings, string.Join(';', o.SettingValues.Select(kv => kv.Key + "=" + kv.Value)));
    }

    /// <summary>
    /// Covers an option without its value, a zero and a non-numeric count, a size without a height,
    /// a size that is too small, an unknown option, and a --set word without an equals sign.
    /// </summary>
    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames 0")]
    [InlineData("--frames ten")]
    [InlineData("--size 800")]
    [InlineData("--size 10x10")]
    [InlineData("--bogus")]
    [InlineData("--set novalue")]
    public void A_bad_command_line_is_a_message_not_a_crash(string line)
    {
        // Assert.Throws accepts this exact type only, so an IndexOutOfRangeException from a
        // missing value, or even a subclass of FormatException, fails the test.
        var ex = Assert.Throws<FormatException>(() => LaunchOptions.Parse(line.Split(' ')));
        Assert.False(string.IsNullOrWhiteSpace(ex.Message));
    }

    [Fact]
    public void The_bench_option_takes_an_optional_length()
    {
        // With nothing after it, --bench means 10 seconds. In the next case 3.5 is taken as its
        // length, and the option that follows is still read as an option.
        Assert.Equal(10, LaunchOptions.Parse(["--bench"]).BenchSeconds);
        Assert.Equal(3.5, LaunchOptions.Parse(["--bench", "3.5", "--frames", "2"]).BenchSeconds);
    }

    /// <summary>
    /// The text has the layout of Linux's /proc/stat: after "cpu" come user, nice, system, idle,
    /// iowait, irq, softirq and steal. Idle is the fourth number and steal the eighth, so iowait
    /// (104399) is not added to idle. The cpu0 line must be ignored, and a line with seven numbers
    /// gives a steal of 0.
    /// </summary>
    [Theory]
    [InlineData("cpu  9182235 1 930158 8460578 104399 0 56671 490650 0 0\ncpu0 617911 0 67780 545609 11227 0 12923 37799 0 0\n", 8460578, 490650)]
    [InlineData("cpu 5 0 7 12 0 0 0\n", 12, 0)]
    public void The_scene_benchmark_reads_the_machines_idle_and_stolen_time_from_the_all_cores_line(string stat, long idle, long steal)
    {
        Assert.Equal((idle, steal), FrameUsage.IdleAndSteal(System.Text.Encoding.ASCII.GetBytes(stat)));
    }

    [Fact]
    public void Command_line_settings_win_over_the_settings_file()
    {
        // A fresh temp directory for each run, so the ".missing" path used below cannot exist.
        string file = Path.Combine(Directory.CreateTempSubdirectory("lantern-settings").FullName, "lantern.settings");
        File.WriteAllText(file, "# deployment\nserver = http://files.example/\nwidth = 900\n");
        // ApplySettings writes to the global settings, so they are cleared even when an assertion
        // fails; otherwise the server and width would leak into later tests.
        try
        {
            LaunchOptions.Parse(["--settings", file, "--width", "700"]).ApplySettings();
            // The server comes from the file alone. The width is in both places, 900 in the file
            // and 700 on the command line, and 700 must win.
            Assert.Equal(("http://files.example/", 700), (Settings.Get("server"), Settings.GetInt("width", 0)));
            Assert.Throws<FormatException>(() => LaunchOptions.Parse(["--settings", file + ".missing"]).ApplySettings());
        }
        finally { Settings.Clear(); }
    }

    [Theory]
    [InlineData("wait", 1)]
    [InlineData("wait -3", 1)]
    [InlineData("tap", 1)]
    [InlineData("# fine\nkey NoSuchKey", 2)]
    [InlineData("wait 1\n\ndance", 3)]
    [InlineData("until", 1)]
    [InlineData("until Menu -1", 1)]
    [InlineData("log", 1)]
    public void A_script_line_that_cannot_be_read_is_reported_with_its_number(string text, int line)
    {
        // The error must come from Parse itself, before a frame has run, so a typing mistake late
        // in a script does not surface halfway through.
        var ex = Assert.Throws<FormatException>(() => TapScript.Parse(text, "s.txt"));
        Assert.StartsWith($"s.txt:{line}:", ex.Message);
    }

    [Fact]
    public void A_script_taps_objects_by_path_and_by_pixel_and_presses_keys()
    {
        TapCounter.Seen.Clear();
        using var host = new SceneHost(width: 640, height: 360);
        host.Start("taps", _ =>
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" };
            cam.transform.position = new Vector3(0, 0, -10);
            // The orthographic size is half the view's height: 3.6 units over 360 pixels gives 100
            // pixels a unit. Changing it or the host's size moves the pixel that the script taps.
            cam.AddComponent<Camera>().orthographicSize = 1.8f;
            var panel = new GameObject("Panel");
            foreach (var (name, x) in new[] { ("Left", -2f), ("Right", 2f) })
            {
                var b = new GameObject(name);
                b.transform.SetParent(panel.transform, false);
                b.transform.localPosition = new Vector3(x, 0, 0);
                // One unit wide is 100 pixels, so "Right" covers x from 470 to 570 and "Left" from
                // 70 to 170. The script's last tap, at (320, 20), falls between them and hits
                // neither.
                b.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
                b.AddComponent<TapCounter>();
            }
        });
        // "Right" is at window pixel (520, 180): two units right of the centre at 100 pixels a unit.
        var script = TapScript.Parse("wait 2\ntap Panel/Left\ntap 520 180\nkey Escape\ntap 320 20  # nothing there\n");
        // BeforeFrame feeds the script's input for the coming frame and returns false once the
        // script has ended, so it must be called before each Step and the count equals the frames
        // the script used.
        int frames = 0;
        while (script.BeforeFrame(host.Input, null)) { host.Step(); frames++; }
        Assert.Equal(["tap Left", "tap Right", "escape"], TapCounter.Seen);
        // In script order: wait 2, two frames for each tap, one for the key, and two for the last
        // tap. A tap by pixel that hits nothing still takes its frames and is no error, unlike a
        // path that names no object.
        Assert.Equal(2 + 2 + 2 + 1 + 2, frames);
    }

    [Fact]
    public void A_host_command_runs_its_frames_with_its_words_and_other_scripts_do_not_know_it()
    {
        using var host = new SceneHost();
        host.Start("s", _ => new GameObject("Main Camera").AddComponent<Camera>());
        var seen = new List<string>();
        // As an iterator its body starts only when the script first advances it, so the words are
        // recorded once however many frames follow. Each yield asks for one more frame.
        IEnumerable<bool> Twice(ScriptedInput input, string[] words, string where)
        {
            seen.Add(where + " " + string.Join(' ', words));
            yield return true;
            yield return true;
        }
        // The script writes "Twice" and the command is registered as "twice". The command name is
        // matched in lower case, and the words handed over start with that lower-case name.
        var script = TapScript.Parse("wait 1\nTwice a b\n", "s.txt", new Dictionary<string, ScriptCommand> { ["twice"] = Twice });
        int frames = 0;
        while (script.BeforeFrame(host.Input, null)) { host.Step(); frames++; }
        Assert.Equal(["s.txt:2 twice a b"], seen);
        // Four frames: one for the wait, two for the yields, and one more before the script
        // reports its end.
        Assert.Equal(1 + 2 + 1, frames);
        Assert.StartsWith("s.txt:1:", Assert.Throws<FormatException>(() => TapScript.Parse("twice a b", "s.txt")).Message);
    }

    /// <summary>
    /// Changes scene from inside the game while the script is waiting, as a loading scene would.
    /// </summary>
    private sealed class LoadsNext : Script
    {
        protected internal override void Update()
        {
            // Waiting until frame 3 lets the script's "until" meet the first scene before the
            // change, so it really has to wait.
            if (Time.frameCount == 3) SceneManager.LoadScene("next");
        }
    }

    [Fact]
    public void Until_waits_for_its_scene_and_reports_its_line_when_the_scene_never_comes()
    {
        using var host = new SceneHost();
        // Registered before the first scene starts, because LoadScene finds the scene by this
        // name.
        host.Scenes.Add("next", _ => new GameObject("Main Camera").AddComponent<Camera>());
        host.Start("first", _ => new GameObject("loader").AddComponent<LoadsNext>());
        var script = TapScript.Parse("until next\nlog reached\n", "s.txt");
        while (script.BeforeFrame(host.Input, null)) host.Step();
        Assert.Equal("next", Scene.Current!.name);
        // The log command appends the process's memory use after its text, so only the fixed part
        // of the line is compared.
        Assert.Contains(host.Log, l => l.Contains("script: reached rss ", StringComparison.Ordinal));

        // The number after the scene name is a limit in seconds. The host stays in "next", so 0.05
        // s runs out quickly.
        var never = TapScript.Parse("wait 1\nuntil nowhere 0.05\n", "s.txt");
        // This line is well formed, so Parse accepts it; the failure comes while frames run and
        // has its own exception type, still with the script's name and line.
        var ex = Assert.Throws<TapScriptException>(() => { while (never.BeforeFrame(host.Input, null)) host.Step(); });
        Assert.StartsWith("s.txt:2:", ex.Message);
    }

    // ---- the executable ----

    private static (int code, string output) RunApp(IEnumerable<string> args, Dictionary<string, string?>? env = null)
    {
        // The app's assembly is expected beside the test assembly, in the test's output directory.
        string dll = Path.Combine(AppContext.BaseDirectory, "Lantern.App.Desktop.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Added after the caller's arguments, so these runs keep their preferences in a temp file
        // and not in the user's own.
        psi.ArgumentList.Add("--set");
        psi.ArgumentList.Add("prefs=" + Path.Combine(Path.GetTempPath(), "lantern-test-prefs.json"));
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read here. Reading
        // them one after the other could deadlock: a child that fills the second pipe blocks and
        // never closes the first.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the app did not exit"); }
        return (p.ExitCode, output + err.Result);
    }

    // Output on a full disk: the usage's write, and the run's last log line, ended the process with an unhandled
    // IOException (exit 134).
    [Fact]
    public void Output_on_a_full_disk_ends_the_help_with_1_and_a_headless_run_with_0_instead_of_crashing()
    {
        // The device exists on Linux and fails each write as a full disk does. Elsewhere the test
        // returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        (int code, string stderr) Run(params string[] args)
        {
            var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, UseShellExecute = false };
            // The "-" after the command text becomes $0, so "$@" begins with the app's dll. exec
            // replaces bash with dotnet, so the exit code and a Kill apply to the app itself.
            foreach (string a in (string[])["-c", "exec dotnet \"$@\" > /dev/full", "-", Path.Combine(AppContext.BaseDirectory, "Lantern.App.Desktop.dll"), .. args])
                psi.ArgumentList.Add(a);
            // An empty DISPLAY keeps the scene run headless, whatever desktop the tests are
            // started from.
            psi.Environment["DISPLAY"] = "";
            psi.Environment["WAYLAND_DISPLAY"] = "";
            using var p = Process.Start(psi)!;
            string err = p.StandardError.ReadToEnd();
            if (!p.WaitForExit(60_000)) { p.Kill(true); throw new TimeoutException("the app did not exit"); }
            return (p.ExitCode, err);
        }
        var (code, stderr) = Run("--help");
        Assert.True(code == 1, stderr);
        Assert.Contains("lantern: the output cannot be written", stderr);
        (code, stderr) = Run("--scene", "Demo", "--frames", "5", "--set", "prefs=" + Path.Combine(Path.GetTempPath(), "lantern-test-prefs.json"));
        Assert.True(code == 0, stderr);
    }

    /// <summary>
    /// Code 2 marks a missing display, apart from the 1 of other failures. Comparing the whole list
    /// of lines also rejects extra output, such as warnings from the window library.
    /// </summary>
    private static void AssertNoDisplayLine(string said, int code, string output)
    {
        Assert.True(code == 2, output);
        Assert.Equal(["lantern: no display (" + said + "), so no window can open. Run it on a desktop or under xvfb-run, or without a window: --headless --frames N."],
            output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    // DISPLAY unset, set to a display no X server answers (it ended in a segmentation fault after two warnings of
    // the window library), and unset on a Wayland desktop (a segmentation fault in the window library, exit 139).
    [Theory]
    [InlineData("", "", "DISPLAY is not set")]
    [InlineData(":65000", "", "DISPLAY is \":65000\", which cannot be opened")]
    [InlineData("", "wayland-0", "DISPLAY is not set, and the window opens on an X server only: on Wayland it needs Xwayland")]
    public void Without_a_display_the_app_says_so_instead_of_crashing_and_runs_headless_when_asked(string display, string wayland, string said)
    {
        // Both variables are set in each case, since a child otherwise inherits the desktop of the
        // test run. An empty value counts as not set.
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var (code, output) = RunApp(["--scene", "Demo"], noDisplay);
        AssertNoDisplayLine(said, code, output);
        (code, output) = RunApp(["--scene", "Demo", "--frames", "5"], noDisplay);
        // A frame count gives the run an end, so it can go on without a window. Without one, as in
        // the call before, the app stops with code 2.
        Assert.True(code == 0, output);
        Assert.Contains("ran 5 frames headless", output);
        (code, output) = RunApp(["--scene", "NoSuchScene", "--frames", "5"], noDisplay);
        // An unknown scene ends with 1: being headless must not hide other failures or turn them
        // into the display error.
        Assert.True(code == 1, output);
    }

    // An X server that takes the connection and never answers held the app, silent, for good.
    [Fact]
    public async Task An_x_server_that_never_answers_is_given_a_time_limit_and_then_said_like_one_that_cannot_be_opened()
    {
        // Port 0 lets the system choose a free port, so parallel runs do not collide.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Filled by the accepting task and read by the test, hence a concurrent queue. Holding the
        // sockets also keeps them from being finalized, which would close the connection and end
        // the silence being tested.
        var held = new System.Collections.Concurrent.ConcurrentQueue<System.Net.Sockets.Socket>();
        using var stop = new CancellationTokenSource();
        // Connections are taken and kept open, and nothing is ever written to them.
        var taking = Task.Run(async () =>
        {
            try { while (true) held.Enqueue(await silent.AcceptSocketAsync(stop.Token)); }
            catch (OperationCanceledException) { }
        });
        int port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        // The display number is the port minus 6000 and must be positive: port 40123 gives display
        // 34123.
        Assert.True(port > 6000, "port " + port);
        // Display n of a host is its TCP port 6000 + n.
        string display = "127.0.0.1:" + (port - 6000);
        try
        {
            var started = Stopwatch.StartNew();
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "Lantern.App.Desktop.dll"), "--scene", "Demo", "--set", "prefs=" + Path.Combine(Path.GetTempPath(), "lantern-test-prefs.json")])
                psi.ArgumentList.Add(a);
            psi.Environment["DISPLAY"] = display;
            psi.Environment["WAYLAND_DISPLAY"] = "";
            using var p = Process.Start(psi)!;
            // Both streams are read in the background, so this method stays free to enforce its
            // own time limit on the process.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Far past the limit: the app's own start under a loaded machine comes on top of it.
            using (var limit = new CancellationTokenSource(TimeSpan.FromSeconds(90)))
            {
                try { await p.WaitForExitAsync(limit.Token); }
                catch (OperationCanceledException)
                {
                    p.Kill(true);
                    Assert.Fail("the app was still running after 90 s with an X server that never answers");
                }
            }
            int code = p.ExitCode;
            string output = await stdout + await stderr;
            AssertNoDisplayLine("DISPLAY is \"" + display + "\", which does not answer within 10 s", code, output);
            // Together with the check below, this shows that the app connected here and waited out
            // its limit: a refused connection would have ended sooner and left the queue empty.
            Assert.True(started.Elapsed >= TimeSpan.FromSeconds(10), "exited after " + started.Elapsed);
            Assert.NotEmpty(held);
        }
        finally
        {
            // The accepting task must stop before the sockets are disposed, or it could add one
            // after the loop. The wait is capped at 10 s so cleanup cannot hang.
            stop.Cancel();
            await Task.WhenAny(taking, Task.Delay(10_000));
            foreach (var s in held) s.Dispose();
        }
    }

    // A line the open scene cannot carry out: one line naming it, a failure code, and no crash (exit 134 with a trace).
    public static TheoryData<string, string> LinesThatCannotRun => new()
    {
        { "wait 2\ntap Canvas/NoSuchButton\nquit\n", ":2: no object at \"Canvas/NoSuchButton\" in the scene \"Demo\"" },
        { "wait 2\nuntil KX_NotThere 0.3\nquit\n", ":2: scene \"KX_NotThere\" not reached within 0.3 s (the scene is \"Demo\")" },
    };

    /// <summary>
    /// The message must appear once only, as the script's path directly followed by ":2: ..." from
    /// the test data.
    /// </summary>
    private static void AssertStoppedOnItsLine(string script, string said, int code, string output)
    {
        Assert.True(code == 1, output);
        Assert.Single(output.Split('\n'), l => l.StartsWith("lantern: ", StringComparison.Ordinal));
        Assert.Contains("lantern: " + script + said, output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Theory]
    [MemberData(nameof(LinesThatCannotRun))]
    public void A_script_line_that_cannot_run_stops_the_headless_run_with_its_line_and_a_failure_code(string text, string said)
    {
        string script = Path.Combine(Directory.CreateTempSubdirectory("lantern-script").FullName, "taps.txt");
        File.WriteAllText(script, text);
        var noDisplay = new Dictionary<string, string?> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
        // No --frames is given: a script is enough to make the run headless, since it has an end
        // of its own. Otherwise the missing display would give code 2 and not 1.
        var (code, output) = RunApp(["--scene", "Demo", "--script", script], noDisplay);
        AssertStoppedOnItsLine(script, said, code, output);
    }

    [WindowTheory]
    [MemberData(nameof(LinesThatCannotRun))]
    public void A_script_line_that_cannot_run_closes_the_window_with_a_failure_code(string text, string said)
    {
        string script = Path.Combine(Directory.CreateTempSubdirectory("lantern-script").FullName, "taps.txt");
        File.WriteAllText(script, text);
        // Passes no environment, so the app opens on the display of the test run, and the same
        // failures must come out of the windowed loop.
        var (code, output) = RunApp(["--size", "640x360", "--scene", "Demo", "--script", script]);
        AssertStoppedOnItsLine(script, said, code, output);
    }

    [WindowFact]
    public void A_screenshot_line_saves_its_picture_in_the_scene_benchmark_too()
    {
        string dir = Directory.CreateTempSubdirectory("lantern-bench-shot").FullName;
        string png = Path.Combine(dir, "demo.png"), script = Path.Combine(dir, "visit.txt");
        File.WriteAllText(script, $"wait 2\nscreenshot {png}\nwait 1\n");
        var (code, output) = RunApp(["--size", "640x360", "--scene", "Demo", "--bench-scenes", "--bench", "0.2", "--script", script]);
        Assert.True(code == 0, output);
        Assert.Contains("scene Demo: ", output);
        using var pic = new Picture(png);
        // The picture has the size of the window asked for, so the benchmark run draws at that
        // size too.
        Assert.Equal((640, 360), (pic.Width, pic.Height));
    }

    // ---- the scripts ----

    [Fact]
    public void Run_with_nothing_changed_says_up_to_date_in_one_line_instead_of_a_build_summary()
    {
        // One start description serves both runs, so the second differs only in what the first
        // left built.
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Machine.RepositoryDir, "run"));
        psi.ArgumentList.Add("--help");
        (int code, string output) Run()
        {
            using var p = Process.Start(psi)!;
            var err = p.StandardError.ReadToEndAsync();
            string output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException("./run --help did not exit"); }
            return (p.ExitCode, output + err.Result);
        }
        // The first start may build (a checkout ./run has not built yet); the second has nothing to do.
        var (code, output) = Run();
        Assert.True(code == 0, output);
        (code, output) = Run();
        Assert.True(code == 0, output);
        var lines = output.Split('\n');
        // Standard output comes before standard error in the joined text, so the first two lines
        // are what the script printed first, whatever went to the error stream.
        Assert.Equal("up to date", lines[0]);
        Assert.Equal("Lantern, the desktop app.", lines[1]);
        Assert.DoesNotContain("Build succeeded", output);
        Assert.DoesNotContain("Time Elapsed", output);
    }

    /// <summary>
    /// Like RunApp, but for a script of the repository: the streams stay apart, and the limit is
    /// ten minutes because a script may have to build first.
    /// </summary>
    private static (int code, string stdout, string stderr) RunScript(string script, string[] args, Dictionary<string, string?>? env = null)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Machine.RepositoryDir, script));
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(600_000)) { p.Kill(true); throw new TimeoutException(script + " did not exit"); }
        // The read ends only when each process that inherited the pipe has closed it, and one
        // started by the script may live on. After 10 s the error text is given up as empty rather
        // than blocking the test.
        return (p.ExitCode, output, err.Wait(10_000) ? TaskResult.Of(err) : "");
    }

    // With the server's port taken, ./run told the app it works offline and passed no package folder, so a first
    // start quit at once ("the package file location.db3 cannot be used").
    [Fact]
    public void A_first_start_through_run_with_the_server_port_taken_reaches_the_start_menu_and_the_package_folder_is_handed_on_without_a_server()
    {
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        // The listener stays open for the whole test, so this port is really occupied when the
        // script tries it.
        string port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string data = Directory.CreateTempSubdirectory("lantern-run-port").FullName;
        try
        {
            // Headless (no display): the loading scene's first start, its start request and the jump.
            string script = Path.Combine(data, "start.txt");
            File.WriteAllText(script, "until KX_StartMenu 300\nquit\n");
            // This folder does not exist yet, which makes the run a first start.
            string appData = Path.Combine(data, "app");
            var (code, output, errors) = RunScript("run",
                ["--scene", "KX_Loading", "--script", script, "--dataPath", appData, "--set", "deviceId=porttaken", "--set", "prefs=" + Path.Combine(data, "prefs.json")],
                new() { ["LANTERN_PORT"] = port, ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" });
            Assert.True(code == 0, output + errors);
            // Single also fails when the line is missing or printed twice. The address must then
            // have a port other than the one asked for through LANTERN_PORT.
            string server = output.Split('\n').Single(l => l.StartsWith("content server at ", StringComparison.Ordinal));
            Assert.DoesNotContain(":" + port + "/", server);
            Assert.Contains("KX_Loading: LoadScene KX_StartMenu", output);
            // The database in the data folder is named after the deviceId setting passed above.
            Assert.True(File.Exists(Path.Combine(appData, "porttaken.db3")), output + errors);

            // No address of this machine to listen on: no port helps, and the app still gets its package folder.
            (code, output, errors) = RunScript("tools/serve.sh", ["--host", "192.0.2.1"]);
            Assert.True(code == 1, output + errors);
            Assert.DoesNotContain("server=", output);
            // Takes the rest of the one packagePath line as the folder. It must be printed even
            // though the script fails with 1 and names no server.
            string package = output.Split('\n').Single(l => l.StartsWith("packagePath=", StringComparison.Ordinal))["packagePath=".Length..];
            Assert.True(File.Exists(Path.Combine(package, "location.db3")), output + errors);
        }
        finally
        {
            // The server started through the script outlives it, so it is stopped here, before its
            // data folder is deleted.
            RunScript("tools/stop-server.sh", []);
            Directory.Delete(data, recursive: true);
        }
    }

    [WindowFact]
    public void The_app_opens_the_demo_scene_at_the_size_asked_and_saves_a_screenshot()
    {
        string png = Path.Combine(Machine.OutDir("screenshots"), "app-demo.png");
        // Removes the picture of an earlier run, which would otherwise pass the checks below if
        // this run saved none. Deleting a file that is not there is no error.
        File.Delete(png);
        // A first scene that does not exist falls back to the demo (the loading scene exists now).
        var (code, output) = RunApp(["--size", "640x360", "--frames", "3", "--screenshot", png, "--set", "scene=KX_NotBuilt"]);
        Assert.True(code == 0, output);
        Assert.Contains("opening \"Demo\"", output);
        Assert.Contains("first frame drawn", output);
        using var pic = new Picture(png);
        Assert.Equal((640, 360), (pic.Width, pic.Height));
        // A point near the corner shows the plain background, and the count of dark pixels over
        // the whole picture shows that text was drawn on it. An empty or single-coloured window
        // fails one of the two.
        Assert.True(pic.Is(4, 4, 0xF4, 0xEE, 0xDC), $"the demo's background, not {pic.At(4, 4)}");
        Assert.True(pic.DarkPixels(0, 0, 640, 360, 80) > 500, "the demo's text is missing");
    }
}
