using System.Security.Cryptography;
using System.Text;

namespace Lantern.Engine;

public enum RuntimePlatform { Desktop, Android, IPhonePlayer }

/// <summary>Facts about the running app and its folders, mostly from settings so tests can choose them.</summary>
public static class Application
{
    private static readonly List<string> Opened = new();

    /// <summary>The platform the app believes it runs on: setting "platform" (android, ios, desktop), desktop by default.</summary>
    public static RuntimePlatform platform => Settings.Get("platform", "desktop").ToLowerInvariant() switch
    {
        "android" => RuntimePlatform.Android,
        "ios" or "iphoneplayer" => RuntimePlatform.IPhonePlayer,
        _ => RuntimePlatform.Desktop,
    };

    public static bool isMobilePlatform => platform != RuntimePlatform.Desktop;

    /// <summary>The data folder (setting "dataPath"; by default ~/.local/share/lantern), without a trailing slash.</summary>
    public static string persistentDataPath
    {
        get
        {
            string p = Settings.Get("dataPath");
            if (p.Length == 0)
            {
                string? share = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
                if (string.IsNullOrEmpty(share)) share = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
                p = Path.Combine(share, "lantern");
            }
            return p.TrimEnd('/');
        }
    }

    /// <summary>The application's own data folder; the same as <see cref="persistentDataPath"/> on the desktop.</summary>
    public static string dataPath => persistentDataPath;

    /// <summary>Files shipped with the app (the seed database, the first pack): setting "packagePath".</summary>
    public static string streamingAssetsPath => Settings.Get("packagePath", Path.Combine(AppContext.BaseDirectory, "package")).TrimEnd('/');

    public static string version => Settings.Get("appVersion", "2.23");

    public static int targetFrameRate { get; set; } = 60;

    public static bool isPlaying => Runtime.Current != null;

    /// <summary>Asks the frame loop to run every script's quit callback at the end of this frame and stop.</summary>
    public static void Quit() => Runtime.Current?.RequestQuit();

    /// <summary>Opens a web address in the user's browser (the host's handler); every address is also recorded.</summary>
    public static void OpenURL(string url)
    {
        lock (Opened) Opened.Add(url);
        Debug.Log("OpenURL " + url);
        try { UrlOpener?.Invoke(url); }
        catch (Exception ex) { Debug.LogError("OpenURL failed: " + ex.Message); }
    }

    /// <summary>The desktop host's way to open a browser; null records only.</summary>
    public static Action<string>? UrlOpener { get; set; }

    /// <summary>Addresses passed to <see cref="OpenURL"/>, oldest first.</summary>
    public static IReadOnlyList<string> OpenedUrls { get { lock (Opened) return Opened.ToArray(); } }

    internal static void ResetRecords() { lock (Opened) Opened.Clear(); }
}

/// <summary>Device facts.</summary>
public static class SystemInfo
{
    private static string? _id;

    /// <summary>Setting "deviceModel", "PC" by default (an iPad is recognised by its model name).</summary>
    public static string deviceModel => Settings.Get("deviceModel", "PC");

    /// <summary>
    /// 32 lower-case hex digits, stable per machine: setting "deviceId" if given, else an MD5 of /etc/machine-id
    /// (or of the host and user names where that file is missing).
    /// </summary>
    public static string deviceUniqueIdentifier
    {
        get
        {
            string set = Settings.Get("deviceId");
            if (set.Length > 0) return set;
            if (_id != null) return _id;
            string seed;
            try { seed = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : ""; }
            catch (IOException) { seed = ""; }
            if (seed.Length == 0) seed = Environment.MachineName + "/" + Environment.UserName;
            _id = Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes("lantern:" + seed)));
            return _id;
        }
    }
}
