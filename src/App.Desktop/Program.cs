using System.Diagnostics;
using Debug = Lantern.Engine.Debug;
using Lantern.Engine;
using Lantern.Engine.Headless;
using Lantern.Engine.Raylib;

namespace Lantern.App.Desktop;

/// <summary>
/// The desktop entry point: reads the settings, finds the assets, and runs the first scene in a window when a
/// display exists, headless (for a number of frames or a script) when asked to or when there is none.
/// </summary>
public static class Program
{
    /// <summary>The scene opened when neither --scene nor the setting "scene" names one and the loading scene is missing.</summary>
    public const string DemoScene = "Demo";

    /// <summary>
    /// Writes <paramref name="text"/> to the standard output; false, said on the error output if that takes it,
    /// when the output cannot take it (a full disk under it): the platform's IOException would end the process.
    /// </summary>
    private static bool Print(string text)
    {
        try
        {
            Console.Out.WriteLine(text);
            Console.Out.Flush();
            return true;
        }
        catch (IOException e)
        {
            try
            {
                Console.Error.WriteLine("lantern: the output cannot be written (" + e.Message + ")");
            }
            catch (IOException)
            {
                // Nowhere left to say it.
            }
            return false;
        }
    }

    public static int Main(string[] args)
    {
        LaunchOptions o;
        try
        {
            o = LaunchOptions.Parse(args);
            if (o.Help) return Print(LaunchOptions.Usage) ? 0 : 1;
            o.ApplySettings();
        }
        catch (FormatException ex)
        {
            Console.Error.WriteLine("lantern: " + ex.Message);
            Console.Error.WriteLine(LaunchOptions.Usage);
            return 1;
        }
        Debug.ToConsole = true;
        ComponentTypes.Register(typeof(KX_LoadingScript).Assembly);
        Application.UrlOpener = OpenInBrowser;

        string? assets = FindAssets();
        if (assets == null)
        {
            Console.Error.WriteLine("lantern: no assets folder (set \"assets\", or put assets/ beside the executable)");
            return 1;
        }
        var scenes = AssetsFolder.Use(assets);
        UiDemo.Use(scenes);
        PinyinPreview.Use(scenes);
        string first;
        if (o.BenchSeconds > 0 && !o.BenchScenes)
        {
            scenes.Add(BenchScene.Name, BenchScene.Build);
            first = BenchScene.Name;
        }
        else if (o.Scene != null)
        {
            if (!scenes.Exists(o.Scene)) { Console.Error.WriteLine($"lantern: no scene \"{o.Scene}\" in {scenes.Folder}"); return 1; }
            first = o.Scene;
        }
        else
        {
            first = Settings.Get("scene", "KX_Loading");
            if (!scenes.Exists(first))
            {
                Debug.Log($"scene \"{first}\" does not exist yet: opening \"{DemoScene}\"");
                first = DemoScene;
            }
        }

        TapScript? script = null;
        if (o.Script != null)
        {
            // The scene benchmark's visit may also use its own commands (BenchGames).
            try { script = TapScript.Load(o.Script, o.BenchScenes ? BenchGames.Commands : null); }
            catch (Exception ex) when (ex is IOException or FormatException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("lantern: " + ex.Message);
                return 1;
            }
        }
        var prefs = new FilePreferenceStore(Settings.Get("prefs", FilePreferenceStore.DefaultPath()));

        if (o.Headless || !WindowHost.DisplayAvailable)
        {
            bool asked = o.Headless || o.Frames > 0 || script != null;
            if (o.Screenshot != null || o.BenchSeconds > 0 || o.BenchScenes || !asked)
            {
                Console.Error.WriteLine(WindowHost.DisplayProblem is { } problem
                    ? "lantern: no display (" + problem + "), so no window can open. Run it on a desktop or under xvfb-run, or without a window: --headless --frames N."
                    : "lantern: screenshots and the benchmark need a window; leave out --headless.");
                return 2;
            }
            return RunHeadless(o, scenes, first, script, prefs);
        }
        if (o.BenchScenes)
        {
            if (o.Script == null) { Console.Error.WriteLine("lantern: --bench-scenes needs --script FILE, the visit to time"); return 1; }
            return BenchScenes.Run(o.Script, scenes, o.Scene ?? Settings.Get("scene", "KX_Loading"), prefs, o.BenchSeconds > 0 ? o.BenchSeconds : 10);
        }
        return o.BenchSeconds > 0 ? BenchScene.Run(o.BenchSeconds, scenes) : RunWindow(o, scenes, first, script, prefs);
    }

    private static string? FindAssets()
    {
        string set = Settings.Get("assets");
        if (set.Length > 0) return Directory.Exists(set) ? set : null;
        string beside = Path.Combine(AppContext.BaseDirectory, "assets");
        if (Directory.Exists(beside)) return beside;
        var repo = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory);
        return repo != null && Directory.Exists(repo) ? repo : null;
    }

    private static int RunWindow(LaunchOptions o, FolderSceneSource scenes, string first, TapScript? script, IPreferenceStore prefs)
    {
        var scripted = script != null ? new ScriptedInput() : null;
        var input = scripted != null ? new SwitchableInput(scripted) : null;
        WindowHost host;
        try { host = new WindowHost(WindowOptions.FromSettings(), scenes, prefs, input); }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("lantern: " + ex.Message);
            return 2;
        }
        using (host)
        {
            TapScript.LogDetails = () => FormattableString.Invariant(
                $"textures {host.Renderer.LiveTextures} pages {host.Renderer.TexturePages} sounds {host.Audio.Loaded.OneShots} streams {host.Audio.Loaded.Streams} glyph atlases {host.Renderer.GlyphAtlases.Faces} of up to {host.Renderer.GlyphAtlases.LargestSide} px");
            host.Runtime.LoadSceneNow(first);
            int frames = o.Frames > 0 ? o.Frames : o.Screenshot != null && script == null ? 2 : -1;
            int frame = 0;
            bool captureAsked = false;
            while (!host.Closing)
            {
                bool scripting = false;
                if (script != null && !script.Done)
                {
                    if (!ScriptStep(() => scripting = script.BeforeFrame(scripted!, host.Renderer.CaptureNextFrame))) return 1;
                    if (script.QuitRequested) break;
                }
                if (script != null && script.Done && !scripting)
                {
                    // Script over: a screenshot of where it left off, else the window goes on with the real pointer.
                    if (o.Screenshot != null && frames < 0) frames = frame + 1;
                    else if (frames < 0) input!.UseWindow();
                }
                if (o.Screenshot != null && frames > 0 && frame == frames - 1)
                {
                    host.Renderer.CaptureNextFrame(o.Screenshot);
                    captureAsked = true;
                }
                host.Step();
                frame++;
                if (frame == 1) Debug.Log($"first frame drawn {SinceProcessStart().TotalMilliseconds:F0} ms after start");
                if (frames > 0 && frame >= frames) break;
            }
            if (o.Screenshot != null)
            {
                if (!captureAsked || !host.Renderer.CaptureDone)
                {
                    Console.Error.WriteLine($"lantern: the screenshot {o.Screenshot} was not saved");
                    return 1;
                }
                Debug.Log($"screenshot saved to {o.Screenshot}");
            }
        }
        return 0;
    }

    private static int RunHeadless(LaunchOptions o, FolderSceneSource scenes, string first, TapScript? script, IPreferenceStore prefs)
    {
        Debug.Log("running headless" + (WindowHost.DisplayAvailable ? "" : " (no display)"));
        var host = new HeadlessHost(scenes, 20, Settings.GetInt("width", 1280), Settings.GetInt("height", 720), prefs);
        host.Runtime.LoadSceneNow(first);
        int frame = 0;
        var pacer = new RealTimePacer(host.Clock);
        while (!host.Runtime.HasQuit)
        {
            if (script != null && !script.Done)
            {
                if (!ScriptStep(() => script.BeforeFrame(host.Input, null)))
                {
                    host.Runtime.Shutdown();
                    return 1;
                }
                if (script.QuitRequested) break;
            }
            else if (o.Frames <= 0) break;
            host.Step();
            frame++;
            if (o.Frames > 0 && frame >= o.Frames) break;
            pacer.Wait();
        }
        if (!host.Runtime.HasQuit) host.Runtime.RunQuit();
        host.Runtime.Shutdown();
        Debug.Log($"ran {frame} frames headless");
        return 0;
    }

    /// <summary>
    /// Runs one step of a script; a line that names an object the scene does not have ends the run with its
    /// message rather than an unhandled exception (which would take the window down with a core dump).
    /// </summary>
    private static bool ScriptStep(Action step)
    {
        try
        {
            step();
            return true;
        }
        catch (TapScriptException ex)
        {
            Console.Error.WriteLine("lantern: " + ex.Message);
            return false;
        }
    }

    internal static TimeSpan SinceProcessStart()
    {
        using var p = Process.GetCurrentProcess();
        return DateTime.UtcNow - p.StartTime.ToUniversalTime();
    }

    /// <summary>Opens a web address in the desktop's browser; only http and https addresses are handed over.</summary>
    private static void OpenInBrowser(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("OpenURL: not a web address, not opened: " + url);
            return;
        }
        var psi = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        Process.Start(psi)?.Dispose();
    }
}

/// <summary>Scripted input until the script is over, the window's pointer and keys after.</summary>
internal sealed class SwitchableInput : IInputSource
{
    private readonly ScriptedInput _script;
    private RaylibInput? _window;

    public SwitchableInput(ScriptedInput script) { _script = script; }

    public void UseWindow() => _window ??= new RaylibInput();

    public InputFrame Poll() => _window?.Poll() ?? _script.Poll();
}
