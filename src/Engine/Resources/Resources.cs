namespace Lantern.Engine;

/// <summary>One file of the built-in resources.</summary>
public sealed record ResourceFile(string Key, string Extension, string FullPath)
{
    public string Name => Path.GetFileNameWithoutExtension(FullPath);
    public byte[] ReadAllBytes() => File.ReadAllBytes(FullPath);
}

/// <summary>
/// Built-in resources by path under one folder (assets/resources): "KX_Image/bg" names the file
/// KX_Image/bg.png (or .jpg, .wav, .prefab...), letter case ignored, without the extension. A typed load picks
/// the file whose kind fits the type, so a sprite and a prefab may share a path. Main thread only.
/// </summary>
public static class Resources
{
    private sealed record Loader(Type Type, string[] Extensions, Func<ResourceFile, object?> Load, Func<ResourceFile, IReadOnlyList<object>>? LoadAll);

    private static readonly List<Loader> Loaders = new();
    private static readonly Dictionary<string, List<ResourceFile>> Files = new(StringComparer.Ordinal);
    private static readonly Dictionary<(Type, string), object?> Cache = new();
    private static string? _root;

    static Resources() => RegisterDefaults();

    /// <summary>The folder resources come from (set by the host); null means none.</summary>
    public static string? Root => _root;

    /// <summary>Points resources at a folder and indexes it; drops everything cached.</summary>
    public static void SetRoot(string? folder)
    {
        _root = folder;
        Files.Clear();
        Cache.Clear();
        if (folder == null || !Directory.Exists(folder)) return;
        foreach (var full in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(folder, full).Replace('\\', '/');
            string ext = Path.GetExtension(rel).TrimStart('.').ToLowerInvariant();
            if (ext == "meta") continue;
            string key = Key(ext.Length == 0 ? rel : rel[..^(ext.Length + 1)]);
            if (!Files.TryGetValue(key, out var list)) Files[key] = list = new List<ResourceFile>(1);
            list.Add(new ResourceFile(key, ext, full));
        }
    }

    internal static string Key(string path) => path.Replace('\\', '/').Trim('/').ToLowerInvariant();

    /// <summary>
    /// Teaches resources a new kind: files with these extensions load as <typeparamref name="T"/>.
    /// <paramref name="loadAll"/>, when given, yields the sub-assets of one file (the sprites of a sheet) for LoadAll.
    /// </summary>
    public static void RegisterLoader<T>(string[] extensions, Func<ResourceFile, T?> load, Func<ResourceFile, IReadOnlyList<T>>? loadAll = null) where T : class
    {
        Loaders.RemoveAll(l => l.Type == typeof(T) && l.Extensions.SequenceEqual(extensions));
        Loaders.Insert(0, new Loader(typeof(T), extensions, f => load(f), loadAll == null ? null : f => loadAll(f).Cast<object>().ToList()));
        Cache.Clear();
    }

    private static void RegisterDefaults()
    {
        Loaders.Add(new Loader(typeof(Texture2D), ["png", "jpg", "jpeg"], f => Texture2D.FromFile(f.FullPath), null));
        Loaders.Add(new Loader(typeof(Sprite), ["png", "jpg", "jpeg"], f =>
        {
            var t = Load<Texture2D>(f.Key);
            return t == null ? null : Sprite.Create(t);
        }, null));
        Loaders.Add(new Loader(typeof(AudioClip), ["wav", "ogg", "mp3"], f => AudioClip.FromEncoded(f.Name, f.ReadAllBytes(), f.FullPath), null));
        Loaders.Add(new Loader(typeof(TextAsset), ["txt", "json", "bytes", "csv", "xml"], f => new TextAsset(f.Name, f.ReadAllBytes()), null));
        Loaders.Add(new Loader(typeof(Font), ["ttf", "otf", "ttc"], f => new Font(f.Name, f.FullPath), null));
        Loaders.Add(new Loader(typeof(GameObject), ["prefab"], f => LayoutReader.ReadPrefab(f.FullPath), null));
        SpriteSheets.RegisterLoaders();
    }

    /// <summary>The resource of that path and type, or null (recorded as a miss).</summary>
    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        string key = Key(path);
        if (Cache.TryGetValue((type, key), out var cached)) return cached;
        object? result = null;
        if (Files.TryGetValue(key, out var files))
        {
            foreach (var loader in Loaders)
            {
                if (!type.IsAssignableFrom(loader.Type)) continue;
                foreach (var f in files)
                {
                    if (!loader.Extensions.Contains(f.Extension)) continue;
                    try { result = loader.Load(f); }
                    catch (Exception ex) { Debug.LogError($"resource \"{path}\" ({f.Extension}) failed to load: {ex.Message}"); }
                    if (result != null) break;
                }
                if (result != null) break;
            }
        }
        if (result == null)
        {
            Lookups.RecordMiss("resource:" + path + " (" + type.Name + ")", "", 0);
            result = MissingResources.OnMiss(path, type);
        }
        Cache[(type, key)] = result;
        return result;
    }

    /// <summary>True when a file for that path and type exists (nothing is loaded).</summary>
    public static bool Exists(string path, Type type)
    {
        if (!Files.TryGetValue(Key(path), out var files)) return false;
        foreach (var loader in Loaders)
            if (type.IsAssignableFrom(loader.Type) && files.Any(f => loader.Extensions.Contains(f.Extension))) return true;
        return false;
    }

    /// <summary>
    /// Every resource of the type directly in a folder (and in its subfolders too, with
    /// <paramref name="withSubfolders"/>), by file name in ordinal order of their lower-case paths; a file with
    /// sub-assets (a sprite sheet) contributes them in its own order.
    /// </summary>
    public static T[] LoadAll<T>(string folder, bool withSubfolders = false) where T : class
    {
        // A path that names a file with sub-assets (a sprite sheet) gives those, in the file's order.
        if (Files.TryGetValue(Key(folder), out var own))
            foreach (var loader in Loaders)
            {
                if (loader.LoadAll == null || !typeof(T).IsAssignableFrom(loader.Type)) continue;
                var f = own.FirstOrDefault(x => loader.Extensions.Contains(x.Extension));
                if (f == null) continue;
                try { return loader.LoadAll(f).OfType<T>().ToArray(); }
                catch (Exception ex) { Debug.LogError($"resource \"{folder}\" ({f.Extension}) failed to load: {ex.Message}"); return []; }
            }
        string prefix = Key(folder);
        if (prefix.Length > 0) prefix += "/";
        var keys = Files.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal) && (withSubfolders || k.IndexOf('/', prefix.Length) < 0)).OrderBy(k => k, StringComparer.Ordinal);
        var result = new List<T>();
        foreach (var key in keys)
        {
            bool handled = false;
            foreach (var loader in Loaders)
            {
                if (loader.LoadAll == null || !typeof(T).IsAssignableFrom(loader.Type)) continue;
                var f = Files[key].FirstOrDefault(x => loader.Extensions.Contains(x.Extension));
                if (f == null) continue;
                foreach (var o in loader.LoadAll(f)) if (o is T t) result.Add(t);
                handled = true;
                break;
            }
            if (handled) continue;
            // Other kinds of file in the folder (a text file, a prefab) are not misses of this type.
            if (Exists(key, typeof(T)) && Load(key, typeof(T)) is T one) result.Add(one);
        }
        return result.ToArray();
    }

    /// <summary>
    /// Forgets cached resources that no live component of the current scene uses and frees their textures' copies.
    /// Returns at once (the work is small); callers need not wait.
    /// </summary>
    public static void UnloadUnusedAssets()
    {
        var used = new HashSet<object>(ReferenceEqualityComparer.Instance);
        var s = Scene.Current;
        if (s != null)
            foreach (var c in s.allComponents)
            {
                if (c.destroyed) continue;
                switch (c)
                {
                    case SpriteRenderer sr when sr.sprite != null: used.Add(sr.sprite); used.Add(sr.sprite.texture); break;
                    case AudioSource a when a.clip != null: used.Add(a.clip); break;
                    case TextMesh tm when tm.font != null: used.Add(tm.font); break;
                }
                if (c is IUsesAssets u) u.CollectAssets(used);
            }
        foreach (var key in Cache.Keys.ToList())
        {
            var v = Cache[key];
            if (v == null || used.Contains(v) || v is GameObject || v is Font) continue;
            Cache.Remove(key);
            if (v is Texture2D t) t.Release();
        }
    }

    internal static void ClearCache() => Cache.Clear();
}

/// <summary>A component that holds resources other than the common renderer and audio fields.</summary>
public interface IUsesAssets
{
    void CollectAssets(HashSet<object> into);
}
