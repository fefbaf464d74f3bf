using System.Runtime.CompilerServices;

namespace Lantern.Engine;

/// <summary>
/// What happens when code or a layout names a picture that resources do not have. The miss is always logged (once
/// per path and type, as loads are cached). With <see cref="ShowPlaceholders"/> on, a sprite or texture load then
/// returns a magenta placeholder instead of null, so the screen still runs and shows where art is missing; the
/// window renderer can ask <see cref="PathOf"/> for the path to write over it. Off by default: headless code and
/// tests see null, as the engine has always returned. Main thread only, like <see cref="Resources"/>.
/// </summary>
public static class MissingResources
{
    private static readonly ConditionalWeakTable<Texture2D, string> Paths = new();

    /// <summary>Turned on by the window host; a missing sprite or texture then loads as a placeholder.</summary>
    public static bool ShowPlaceholders { get; set; }

    /// <summary>The placeholder's size in pixels (1.28 units at 100 pixels per unit).</summary>
    public const int Size = 128;

    /// <summary>A magenta square with a dark border and cross, named after the path it stands for.</summary>
    public static Texture2D PlaceholderTexture(string path)
    {
        var t = Texture2D.Solid("missing: " + path, Size, Size, Color.magenta);
        var dark = new Color(0.35f, 0f, 0.35f, 1f);
        var pixels = t.Pixels!;
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                bool border = x < 4 || y < 4 || x >= Size - 4 || y >= Size - 4;
                bool cross = Math.Abs(x - y) < 2 || Math.Abs(x + y - (Size - 1)) < 2;
                if (border || cross) pixels[y * Size + x] = dark;
            }
        Paths.AddOrUpdate(t, path);
        return t;
    }

    /// <summary>A sprite of <see cref="PlaceholderTexture"/>, pivot at its centre, named after the path.</summary>
    public static Sprite PlaceholderSprite(string path)
    {
        var s = Sprite.Create(PlaceholderTexture(path));
        s.name = "missing: " + path;
        return s;
    }

    /// <summary>The resource path a placeholder texture stands for, or null for a real texture.</summary>
    public static string? PathOf(Texture2D texture) => Paths.TryGetValue(texture, out var p) ? p : null;

    /// <summary>Called by <see cref="Resources.Load(string, Type)"/> after a miss: logs it and makes the stand-in.</summary>
    internal static object? OnMiss(string path, Type type)
    {
        Debug.LogWarning($"missing resource \"{path}\" ({type.Name})");
        if (!ShowPlaceholders) return null;
        if (type == typeof(Sprite)) return PlaceholderSprite(path);
        if (type == typeof(Texture2D)) return PlaceholderTexture(path);
        return null;
    }
}
