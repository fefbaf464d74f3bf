namespace Lantern.Engine;

/// <summary>Scene loading by name. A load replaces the current scene at the end of the frame that asked.</summary>
public static class SceneManager
{
    /// <summary>Raised on the main thread right after a scene has been built (its objects are awake).</summary>
    public static event Action<Scene>? sceneLoaded;

    public static Scene GetActiveScene() => Scene.Current ?? throw new InvalidOperationException("no scene is running");

    /// <summary>Asks for the scene; it replaces the current one at the end of this frame. The last request of a frame wins.</summary>
    public static void LoadScene(string name)
    {
        var rt = Runtime.Current ?? throw new InvalidOperationException("no runtime");
        rt.RequestScene(name);
    }

    /// <summary>True when a layout of that name exists.</summary>
    public static bool Exists(string name) => Runtime.Current?.options.Scenes?.Exists(name) ?? false;

    internal static void RaiseLoaded(Scene s) => sceneLoaded?.Invoke(s);
}

/// <summary>Every find that returned nothing, with where it came from, so a test can list unresolved paths.</summary>
public static class Lookups
{
    public readonly record struct Miss(string Scene, string Path, string File, int Line);

    private static readonly List<Miss> Misses = new();

    public static IReadOnlyList<Miss> All { get { lock (Misses) return Misses.ToArray(); } }

    public static void Clear() { lock (Misses) Misses.Clear(); }

    internal static void RecordMiss(string path, string file, int line)
    {
        var m = new Miss(Scene.Current?.name ?? "", path, Path.GetFileName(file), line);
        lock (Misses) { if (Misses.Count < 10_000) Misses.Add(m); }
    }
}
