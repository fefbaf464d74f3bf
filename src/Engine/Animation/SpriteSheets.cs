using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Lantern.Engine;

/// <summary>
/// Sprite sheets and the other asset kinds of this folder, taught to <see cref="Resources"/>: a sheet is a file
/// "PATH.sheet" beside the picture "PATH.png" (or naming its picture) that cuts it into ordered sprites.
/// <c>Resources.LoadAll&lt;Sprite&gt;("PATH")</c>, or LoadAll of the folder holding it, gives them in the sheet's order
/// and <c>Resources.Load&lt;Sprite&gt;("PATH")</c> the first; the same sprite objects every time while the picture
/// stays loaded.
/// </summary>
public static class SpriteSheets
{
    private sealed class SheetCache { public readonly Dictionary<string, Sprite[]> bySheet = new(StringComparer.Ordinal); }

    private static readonly ConditionalWeakTable<Texture2D, SheetCache> Cache = new();

    /// <summary>Registers the loaders of sheets, clips, controllers and materials (done once by Resources).</summary>
    internal static void RegisterLoaders()
    {
        Resources.RegisterLoader<AnimationClip>(["anim"], f => AnimationClip.Parse(File.ReadAllText(f.FullPath), f.Name, f.FullPath));
        Resources.RegisterLoader<RuntimeAnimatorController>(["controller"], f => RuntimeAnimatorController.Parse(File.ReadAllText(f.FullPath), f.Name, f.FullPath));
        Resources.RegisterLoader<Material>(["mat"], f => Material.Parse(File.ReadAllText(f.FullPath), f.Name, f.FullPath));
        Resources.RegisterLoader<Sprite>(["sheet"], f => Load(f).FirstOrDefault(), LoadAllLogged);
    }

    private static Sprite[] LoadAllLogged(ResourceFile f)
    {
        try { return Load(f); }
        catch (Exception ex) when (ex is InvalidDataException or JsonException or IOException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Debug.LogError($"sprite sheet \"{f.Key}\" failed to load: {ex.Message}");
            return [];
        }
    }

    private static Sprite[] Load(ResourceFile f)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(f.FullPath), AssetJson.Options); // ReadAllText drops a byte-order mark
        var root = doc.RootElement;
        string texturePath = root.TryGetProperty("texture", out var tp) && tp.GetString() is { Length: > 0 } p ? p : f.Key;
        var texture = Resources.Load<Texture2D>(texturePath) ?? throw new InvalidDataException($"{f.FullPath}: picture \"{texturePath}\" not found");
        var cache = Cache.GetValue(texture, static _ => new SheetCache());
        if (cache.bySheet.TryGetValue(f.FullPath, out var known)) return known;
        float ppu = root.TryGetProperty("pixelsPerUnit", out var pe) ? pe.GetSingle() : 100f;
        if (!(ppu > 0)) throw new InvalidDataException($"{f.FullPath}: pixelsPerUnit must be above 0");
        var list = new List<Sprite>();
        foreach (var s in root.GetProperty("sprites").EnumerateArray())
        {
            string name = s.TryGetProperty("name", out var ne) ? ne.GetString() ?? "" : f.Name + "_" + list.Count;
            var r = s.GetProperty("rect").EnumerateArray().Select(e => e.GetSingle()).ToArray();
            if (r.Length != 4 || r[2] <= 0 || r[3] <= 0 || r[0] < 0 || r[1] < 0 || r[0] + r[2] > texture.width || r[1] + r[3] > texture.height)
                throw new InvalidDataException($"{f.FullPath}: sprite \"{name}\" needs a rect [x, y, width, height] inside the {texture.width} x {texture.height} picture");
            var pivot = new Vector2(0.5f, 0.5f);
            if (s.TryGetProperty("pivot", out var pv))
            {
                var n = pv.EnumerateArray().Select(e => e.GetSingle()).ToArray();
                if (n.Length == 2) pivot = new Vector2(n[0], n[1]);
            }
            list.Add(new Sprite(texture, new Rect(r[0], r[1], r[2], r[3]), pivot, ppu, name));
        }
        var sprites = list.ToArray();
        cache.bySheet[f.FullPath] = sprites;
        return sprites;
    }
}
