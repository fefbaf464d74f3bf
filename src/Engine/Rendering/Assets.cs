namespace Lantern.Engine;

/// <summary>
/// A picture: its size and where its pixels come from (a file or bytes). The window build uploads it when it is
/// first drawn; <see cref="Release"/> frees that copy.
/// </summary>
public sealed class Texture2D
{
    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>File the pixels come from, or null.</summary>
    public string? SourcePath { get; }
    /// <summary>Encoded image bytes (PNG or JPEG), or null when the pixels come from a file.</summary>
    public byte[]? SourceBytes { get; }
    /// <summary>Raw RGBA pixels made in code, or null.</summary>
    public Color[]? Pixels { get; private set; }
    /// <summary>Backend copy (a GPU texture); owned by the renderer.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Raised when a texture is released, so the renderer can free its copy (drawing it again uploads it again).</summary>
    public static event Action<Texture2D>? Released;
    /// <summary>
    /// Raised, on the calling thread, when a texture whose pixels are encoded (bytes or a file) is made (the flag
    /// false) or <see cref="Warm"/>ed (true: it is about to be drawn), so a renderer can decode it, and for a warmed
    /// one upload it, ahead of its draw instead of on the frame that shows it.
    /// </summary>
    public static event Action<Texture2D, bool>? Warming;

    public Texture2D(string name, int width, int height, string? sourcePath = null, byte[]? sourceBytes = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        SourcePath = sourcePath;
        SourceBytes = sourceBytes;
        RaiseWarming(soon: false);
    }

    /// <summary>
    /// Says the picture is about to be drawn (a game about to start, say), so a renderer that prepares pictures
    /// ahead has it decoded off the frame and on the GPU before its first draw. Does nothing for pixels made in
    /// code or a picture already on the GPU.
    /// </summary>
    public void Warm() => RaiseWarming(soon: true);

    private void RaiseWarming(bool soon)
    {
        if (SourcePath != null || SourceBytes != null) Warming?.Invoke(this, soon);
    }

    /// <summary>A texture of one colour made in code (placeholders, tests).</summary>
    public static Texture2D Solid(string name, int width, int height, Color color)
    {
        var t = new Texture2D(name, width, height) { Pixels = new Color[width * height] };
        Array.Fill(t.Pixels, color);
        return t;
    }

    /// <summary>Reads the size from PNG or JPEG bytes; null when they are neither.</summary>
    public static Texture2D? FromEncoded(string name, byte[] bytes, string? path = null)
    {
        if (!ImageHeader.TryReadSize(bytes, out int w, out int h)) return null;
        return new Texture2D(name, w, h, path, path == null ? bytes : null);
    }

    public static Texture2D? FromFile(string path)
    {
        byte[] head;
        using (var fs = File.OpenRead(path))
        {
            // Enough for a PNG header; JPEG size markers can sit further in, so read the whole file then.
            head = new byte[Math.Min(fs.Length, 64 * 1024)];
            fs.ReadExactly(head);
            if (!ImageHeader.TryReadSize(head, out _, out _) && fs.Length > head.Length) head = File.ReadAllBytes(path);
        }
        if (!ImageHeader.TryReadSize(head, out int w, out int h)) return null;
        return new Texture2D(Path.GetFileNameWithoutExtension(path), w, h, path);
    }

    /// <summary>Frees the renderer's copy; a later draw makes a new one, so a sprite still held stays usable.</summary>
    public void Release()
    {
        if (BackendHandle == null) return;
        Released?.Invoke(this);
        BackendHandle = null;
    }
}

/// <summary>A part of a texture drawn at a size of rect / pixelsPerUnit scene units, around its pivot.</summary>
public sealed class Sprite
{
    public string name { get; set; }
    public Texture2D texture { get; }
    /// <summary>The part of the texture in pixels, origin bottom left.</summary>
    public Rect rect { get; }
    /// <summary>The pivot as a fraction of the rect (0.5, 0.5 = centre).</summary>
    public Vector2 pivot { get; }
    public float pixelsPerUnit { get; }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        this.texture = texture;
        this.rect = rect;
        this.pivot = pivot;
        this.pixelsPerUnit = pixelsPerUnit;
        this.name = name ?? texture.name;
    }

    /// <summary>The whole texture, pivot at the centre, 100 pixels per unit, named after the texture.</summary>
    public static Sprite Create(Texture2D texture) => new(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f));

    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f) => new(texture, rect, pivot, pixelsPerUnit);

    /// <summary>Size in scene units.</summary>
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Centre of the sprite relative to its pivot, in scene units.</summary>
    public Vector2 center => new((0.5f - pivot.x) * rect.width / pixelsPerUnit, (0.5f - pivot.y) * rect.height / pixelsPerUnit);
}

/// <summary>A font file; text is laid out with its metrics (the same in the window and headless builds).</summary>
public sealed class Font
{
    public string name { get; }
    public string? path { get; }
    public int faceIndex { get; }
    public object? BackendHandle { get; set; }

    public Font(string name, string? path, int faceIndex = 0) { this.name = name; this.path = path; this.faceIndex = faceIndex; }
}

/// <summary>A text or binary file from resources.</summary>
public sealed class TextAsset
{
    public string name { get; }
    public byte[] bytes { get; }
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public string text => System.Text.Encoding.UTF8.GetString(bytes.AsSpan().StartsWith(new byte[] { 0xEF, 0xBB, 0xBF }) ? bytes.AsSpan(3) : bytes);
}

internal static class ImageHeader
{
    public static bool TryReadSize(ReadOnlySpan<byte> b, out int width, out int height)
    {
        width = height = 0;
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
        {
            width = (b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19];
            height = (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23];
            return width > 0 && height > 0;
        }
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            int i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                byte marker = b[i + 1];
                if (marker == 0xD8 || marker == 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                int len = (b[i + 2] << 8) | b[i + 3];
                bool sof = marker >= 0xC0 && marker <= 0xCF && marker != 0xC4 && marker != 0xC8 && marker != 0xCC;
                if (sof)
                {
                    height = (b[i + 5] << 8) | b[i + 6];
                    width = (b[i + 7] << 8) | b[i + 8];
                    return width > 0 && height > 0;
                }
                i += 2 + len;
            }
        }
        return false;
    }
}
