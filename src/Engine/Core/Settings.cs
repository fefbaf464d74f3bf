using System.Collections.Concurrent;

namespace Lantern.Engine;

/// <summary>
/// Deployment settings (server address, data folder, font, window size, cipher values...), read from a
/// file beside the executable and from the command line by the desktop entry point. Keys ignore case.
/// Safe to read from any thread.
/// </summary>
public static class Settings
{
    private static readonly ConcurrentDictionary<string, string> Values = new(StringComparer.OrdinalIgnoreCase);

    public static string Get(string key, string fallback = "") => Values.TryGetValue(key, out var v) ? v : fallback;

    public static int GetInt(string key, int fallback) =>
        Values.TryGetValue(key, out var v) && int.TryParse(v, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : fallback;

    public static bool Has(string key) => Values.ContainsKey(key);

    public static void Set(string key, string value) => Values[key] = value;

    public static void Remove(string key) => Values.TryRemove(key, out _);

    public static void Clear() => Values.Clear();

    /// <summary>Reads "key = value" lines; blank lines and lines starting with '#' are skipped.</summary>
    public static void LoadFile(string path)
    {
        if (!File.Exists(path)) return;
        foreach (string raw in File.ReadAllLines(path))
        {
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            int eq = line.IndexOf('=');
            if (eq <= 0) continue;
            Set(line[..eq].Trim(), line[(eq + 1)..].Trim());
        }
    }
}
