using System.Globalization;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Scripted taps, for looking at a screen in a given state. One command a line, '#' starts a comment:
/// <code>
/// wait 50                  run 50 frames
/// tap 640 360              press, and release on the next frame, at a window pixel (from the top left)
/// tap Canvas/VJ-back       the same at the centre of that object's collider (or its position)
/// press X Y | PATH         press and hold
/// drag X Y | PATH [N]      move the held pointer there in N frames (5 by default)
/// release                  let go
/// key Escape               a key pressed and released (a KeyCode name)
/// screenshot FILE          save the next drawn frame (window builds)
/// until SCENE [SECONDS]    run frames until that scene is the current one (an error after 60 s by default)
/// log TEXT                 write TEXT to the log with the process's resident and managed memory
/// quit                     stop the run
/// </code>
/// Each command takes at least one frame. Objects are looked up when their command runs. A host may add commands
/// of its own (<see cref="ScriptCommand"/>); a line naming one is read as that command with any words after it.
/// </summary>
public sealed class TapScript
{
    private readonly List<(int line, string[] words)> _commands;
    private readonly IReadOnlyDictionary<string, ScriptCommand> _extra;
    private IEnumerator<bool>? _run;

    public string Source { get; }

    /// <summary>What the host adds to a "log" line (its textures and sounds in memory), or null.</summary>
    public static Func<string>? LogDetails { get; set; }

    /// <summary>How long "until" waits for its scene unless the line says.</summary>
    public const double DefaultUntilSeconds = 60;

    /// <summary>True once every command has run (or "quit" was reached).</summary>
    public bool Done { get; private set; }

    /// <summary>True when the script ended with "quit".</summary>
    public bool QuitRequested { get; private set; }

    private TapScript(string source, List<(int, string[])> commands, IReadOnlyDictionary<string, ScriptCommand> extra)
    {
        Source = source;
        _commands = commands;
        _extra = extra;
    }

    private static readonly IReadOnlyDictionary<string, ScriptCommand> NoCommands = new Dictionary<string, ScriptCommand>();

    /// <summary>
    /// Parses a script; a line it cannot read is an error naming the line. <paramref name="extra"/> holds the host's
    /// own commands by their lower-case names.
    /// </summary>
    public static TapScript Parse(string text, string source = "(script)", IReadOnlyDictionary<string, ScriptCommand>? extra = null)
    {
        extra ??= NoCommands;
        var list = new List<(int, string[])>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0) line = line[..hash];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;
            string cmd = words[0].ToLowerInvariant();
            bool ok = cmd switch
            {
                "wait" => words.Length == 2 && int.TryParse(words[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0,
                "tap" or "press" => words.Length >= 2,
                "drag" => words.Length is >= 2 and <= 4,
                "release" or "quit" => words.Length == 1,
                "key" => words.Length == 2 && Enum.TryParse<KeyCode>(words[1], true, out _),
                "screenshot" or "log" => words.Length >= 2,
                "until" => words.Length == 2 || (words.Length == 3 && double.TryParse(words[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double t) && t > 0),
                _ => extra.ContainsKey(cmd),
            };
            if (!ok) throw new FormatException($"{source}:{i + 1}: cannot read \"{lines[i].Trim()}\"");
            words[0] = cmd;
            list.Add((i + 1, words));
        }
        return new TapScript(source, list, extra);
    }

    public static TapScript Load(string path, IReadOnlyDictionary<string, ScriptCommand>? extra = null) => Parse(File.ReadAllText(path), path, extra);

    /// <summary>
    /// Sets the input for the coming frame. <paramref name="capture"/> is asked to save the next drawn frame.
    /// Returns false once the script is done.
    /// </summary>
    public bool BeforeFrame(ScriptedInput input, Action<string>? capture)
    {
        if (Done) return false;
        _run ??= Run(input, capture).GetEnumerator();
        if (_run.MoveNext()) return true;
        Done = true;
        return false;
    }

    private IEnumerable<bool> Run(ScriptedInput input, Action<string>? capture)
    {
        foreach (var (line, w) in _commands)
        {
            switch (w[0])
            {
                case "wait":
                    for (int i = int.Parse(w[1], CultureInfo.InvariantCulture); i > 0; i--) yield return true;
                    break;
                case "tap":
                {
                    var p = Point(w, line);
                    input.Press(p);
                    yield return true;
                    input.Release(p);
                    yield return true;
                    break;
                }
                case "press":
                    input.Press(Point(w, line));
                    yield return true;
                    break;
                case "drag":
                {
                    int frames = 5;
                    var words = w;
                    if (w.Length == 4 || (w.Length == 3 && !IsNumber(w[1])))
                    {
                        frames = Math.Max(1, int.Parse(w[^1], CultureInfo.InvariantCulture));
                        words = w[..^1];
                    }
                    var to = Point(words, line);
                    var from = input.Pointer;
                    for (int i = 1; i <= frames; i++)
                    {
                        input.MoveTo(from + (to - from) * (i / (float)frames));
                        yield return true;
                    }
                    break;
                }
                case "release":
                    input.Release();
                    yield return true;
                    break;
                case "key":
                    input.KeyTap(Enum.Parse<KeyCode>(w[1], true));
                    yield return true;
                    break;
                case "screenshot":
                    capture?.Invoke(string.Join(' ', w.Skip(1)));
                    yield return true;
                    break;
                case "until":
                {
                    double limit = w.Length == 3 ? double.Parse(w[2], CultureInfo.InvariantCulture) : DefaultUntilSeconds;
                    var waited = System.Diagnostics.Stopwatch.StartNew();
                    while (Scene.Current?.name != w[1])
                    {
                        if (waited.Elapsed.TotalSeconds > limit)
                            throw new TapScriptException($"{Source}:{line}: scene \"{w[1]}\" not reached within {limit} s (the scene is \"{Scene.Current?.name}\")");
                        yield return true;
                    }
                    yield return true;
                    break;
                }
                case "log":
                {
                    using var self = System.Diagnostics.Process.GetCurrentProcess();
                    Debug.Log(FormattableString.Invariant($"script: {string.Join(' ', w.Skip(1))} rss {self.WorkingSet64 / 1048576.0:F1} MB managed {GC.GetTotalMemory(false) / 1048576.0:F1} MB committed {GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} MB") + (LogDetails is { } details ? " " + details() : ""));
                    yield return true;
                    break;
                }
                case "quit":
                    QuitRequested = true;
                    yield break;
                default:
                    foreach (bool frame in _extra[w[0]](input, w, $"{Source}:{line}")) yield return frame;
                    yield return true;
                    break;
            }
        }
    }

    private static bool IsNumber(string s) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    /// <summary>A screen point (origin bottom left) from "X Y" window pixels (origin top left) or an object path.</summary>
    private Vector2 Point(string[] w, int line)
    {
        if (w.Length >= 3 && IsNumber(w[1]) && IsNumber(w[2]))
        {
            float x = float.Parse(w[1], CultureInfo.InvariantCulture), y = float.Parse(w[2], CultureInfo.InvariantCulture);
            return new Vector2(x, Screen.height - y);
        }
        string path = string.Join(' ', w.Skip(1));
        var go = Find(path) ?? throw new TapScriptException($"{Source}:{line}: no object at \"{path}\" in the scene \"{Scene.Current?.name}\"");
        return ScreenPoint(go) ?? throw new TapScriptException($"{Source}:{line}: the scene \"{Scene.Current?.name}\" has no main camera");
    }

    /// <summary>Where a tap on <paramref name="go"/> lands: the centre of its collider (or its position) on the screen; null without a main camera.</summary>
    public static Vector2? ScreenPoint(GameObject go)
    {
        if (Camera.main is not { } cam) return null;
        var col = go.GetComponent<Collider>();
        var sp = cam.WorldToScreenPoint(col != null ? col.bounds.center : go.transform.position);
        return new Vector2(sp.x, sp.y);
    }

    private static GameObject? Find(string path) => Scene.Current?.FindIncludingInactive(path);
}

/// <summary>
/// A host's own script command: it sets the input for a frame and yields once for each frame it runs, given the
/// line's words (the command's name first) and where the line stands ("FILE:LINE") for its error messages.
/// </summary>
public delegate IEnumerable<bool> ScriptCommand(ScriptedInput input, string[] words, string where);

/// <summary>A script line that cannot be carried out in the scene that is open (an object it names is not there).</summary>
public sealed class TapScriptException(string message) : InvalidOperationException(message);
