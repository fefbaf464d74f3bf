using System.Globalization;
using Lantern.Engine;

namespace Lantern.App.Desktop;

/// <summary>
/// What one start of the desktop app does, from the command line. Deployment settings given on the command
/// line (server, data folder, font, window size, platform, or any "key=value") go into <see cref="Settings"/>,
/// over those of the settings file beside the executable.
/// </summary>
public sealed class LaunchOptions
{
    /// <summary>The settings file read at start, beside the executable.</summary>
    public const string SettingsFileName = "lantern.settings";

    public string? Scene { get; private set; }
    /// <summary>Frames to run before exiting; -1 runs until the window closes.</summary>
    public int Frames { get; private set; } = -1;
    public string? Screenshot { get; private set; }
    public string? Script { get; private set; }
    /// <summary>Seconds of the stress benchmark; 0 when not benchmarking.</summary>
    public double BenchSeconds { get; private set; }
    /// <summary>Time every scene of the --script visit (and the stress scene); see <see cref="BenchScenes"/>.</summary>
    public bool BenchScenes { get; private set; }
    /// <summary>Run without a window even where a display exists.</summary>
    public bool Headless { get; private set; }
    public bool Help { get; private set; }
    /// <summary>Settings file given with --settings, else null (the one beside the executable).</summary>
    public string? SettingsFile { get; private set; }

    /// <summary>Settings from the command line, applied after the settings file.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> SettingValues => _settings;
    private readonly List<KeyValuePair<string, string>> _settings = new();

    public const string Usage = """
        Lantern, the desktop app.
          --scene NAME          open this scene first (default: setting "scene", else KX_Loading)
          --frames N            run N frames, then exit
          --screenshot FILE     save the last frame as a PNG, then exit (window only)
          --script FILE         scripted taps (wait, tap, press, drag, release, key, screenshot, quit)
          --bench [SECONDS]     draw the stress scene and print frame-time percentiles (default 10 s)
          --bench-scenes        with --script: time each scene of the scripted visit, frames and rasterising
                                apart, then the stress scene (--bench SECONDS sets its time, default 10 s)
          --headless            no window, even where a display exists; frames keep real time
          --server URL          content server base address (setting "server")
          --dataPath DIR        data folder (setting "dataPath")
          --font FILE|FAMILY    the Chinese font (setting "font")
          --width N --height N  window size (or --size WxH); --fullscreen
          --platform NAME       desktop, android or ios (setting "platform")
          --settings FILE       read settings from FILE instead of lantern.settings beside the executable
          --set KEY=VALUE       any other setting (KEY=VALUE alone works too)
        """;

    /// <summary>Reads the command line; throws <see cref="FormatException"/> with a message for the user on a bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string Value()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{a} needs a value");
                return args[++i];
            }
            int Number(int min)
            {
                string v = Value();
                if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < min) throw new FormatException($"{a} needs a whole number of at least {min}, not \"{v}\"");
                return n;
            }
            switch (a)
            {
                case "--scene": o.Scene = Value(); break;
                case "--frames": o.Frames = Number(1); break;
                case "--screenshot": o.Screenshot = Value(); break;
                case "--script": o.Script = Value(); break;
                case "--headless": o.Headless = true; break;
                case "--bench-scenes": o.BenchScenes = true; break;
                case "--help" or "-h": o.Help = true; break;
                case "--settings": o.SettingsFile = Value(); break;
                case "--bench":
                    o.BenchSeconds = 10;
                    if (i + 1 < args.Count && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out double s) && s > 0) { o.BenchSeconds = s; i++; }
                    break;
                case "--server": o.Set("server", Value()); break;
                case "--dataPath" or "--data": o.Set("dataPath", Value()); break;
                case "--font": o.Set("font", Value()); break;
                case "--platform": o.Set("platform", Value()); break;
                case "--width": o.Set("width", Number(160).ToString(CultureInfo.InvariantCulture)); break;
                case "--height": o.Set("height", Number(120).ToString(CultureInfo.InvariantCulture)); break;
                case "--fullscreen": o.Set("fullscreen", "true"); break;
                case "--size":
                {
                    string v = Value();
                    var parts = v.ToLowerInvariant().Split('x');
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int h) || w < 160 || h < 120)
                        throw new FormatException($"--size needs WIDTHxHEIGHT (at least 160x120), not \"{v}\"");
                    o.Set("width", parts[0]);
                    o.Set("height", parts[1]);
                    break;
                }
                case "--set": o.SetPair(Value()); break;
                default:
                    if (!a.StartsWith('-') && a.Contains('=')) { o.SetPair(a); break; }
                    throw new FormatException($"unknown option \"{a}\"");
            }
        }
        return o;
    }

    private void Set(string key, string value) => _settings.Add(new(key, value));

    private void SetPair(string pair)
    {
        int eq = pair.IndexOf('=');
        if (eq <= 0) throw new FormatException($"a setting is KEY=VALUE, not \"{pair}\"");
        Set(pair[..eq].Trim(), pair[(eq + 1)..].Trim());
    }

    /// <summary>Loads the settings file (beside the executable unless --settings names another), then the command line's.</summary>
    public void ApplySettings()
    {
        string file = SettingsFile ?? Path.Combine(AppContext.BaseDirectory, SettingsFileName);
        if (SettingsFile != null && !File.Exists(file)) throw new FormatException($"settings file {file} not found");
        Settings.LoadFile(file);
        foreach (var kv in _settings) Settings.Set(kv.Key, kv.Value);
    }
}
