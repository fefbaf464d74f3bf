using System.Globalization;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Stored preferences: strings and integers by key. An absent key reads as "" or 0 (or the given default).
/// Writes go to the store at once; main thread only.
/// </summary>
public static class Prefs
{
    internal static IPreferenceStore Store { get; set; } = new MemoryPreferenceStore();

    public static string GetString(string key, string defaultValue = "") => Store.TryGet(key, out var v) ? v : defaultValue;

    public static void SetString(string key, string value) => Store.Set(key, value ?? "");

    public static int GetInt(string key, int defaultValue = 0) =>
        Store.TryGet(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : defaultValue;

    public static void SetInt(string key, int value) => Store.Set(key, value.ToString(CultureInfo.InvariantCulture));

    public static float GetFloat(string key, float defaultValue = 0) =>
        Store.TryGet(key, out var v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float f) ? f : defaultValue;

    public static void SetFloat(string key, float value) => Store.Set(key, value.ToString("R", CultureInfo.InvariantCulture));

    public static bool HasKey(string key) => Store.TryGet(key, out _);

    public static void DeleteKey(string key) => Store.Delete(key);

    public static void Save() => Store.Save();

    /// <summary>The file the preferences are stored in, or null when they are kept elsewhere (in memory).</summary>
    public static string? FilePath => (Store as FilePreferenceStore)?.FilePath;
}

public sealed class MemoryPreferenceStore : IPreferenceStore
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    public bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);
    public void Set(string key, string value) => _values[key] = value;
    public void Delete(string key) => _values.Remove(key);
    public void Save() { }
}

/// <summary>Preferences in a JSON file, rewritten through a temporary file on every change so a crash keeps the old or the new file.</summary>
public sealed class FilePreferenceStore : IPreferenceStore
{
    private readonly string _path;
    private readonly Dictionary<string, string> _values;
    private bool _failing;

    public FilePreferenceStore(string path)
    {
        _path = path;
        _values = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            if (File.Exists(path))
            {
                var loaded = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(path));
                if (loaded != null) foreach (var kv in loaded) _values[kv.Key] = kv.Value;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"preferences at {path} could not be read, starting empty: {ex.Message}");
        }
    }

    /// <summary>The per-user default: $XDG_CONFIG_HOME (or ~/.config)/lantern/prefs.json.</summary>
    public static string DefaultPath()
    {
        string? cfg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(cfg)) cfg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(cfg, "lantern", "prefs.json");
    }

    /// <summary>The file, as given.</summary>
    public string FilePath => _path;

    public bool TryGet(string key, out string value) => _values.TryGetValue(key, out value!);
    public void Set(string key, string value) { _values[key] = value; Save(); }
    public void Delete(string key) { if (_values.Remove(key)) Save(); }

    /// <summary>
    /// Writes the file. A file that cannot be written (a read-only folder, a folder in its place, a full disk)
    /// leaves the values in memory for the rest of the run: the failure is logged once, not thrown, so no
    /// caller stops over a preference. A later save that works logs again on its next failure.
    /// </summary>
    public void Save()
    {
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
            File.WriteAllText(tmp, JsonSerializer.Serialize(_values));
            File.Move(tmp, _path, overwrite: true);
            _failing = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            try
            {
                if (File.Exists(tmp)) File.Delete(tmp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (_failing) return;
            _failing = true;
            Debug.LogError($"preferences at {_path} cannot be written, kept in memory only: {ex.Message}");
        }
    }
}
