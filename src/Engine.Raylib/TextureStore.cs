using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>The GPU copy of an engine texture, kept in <see cref="Texture2D.BackendHandle"/>.</summary>
internal sealed class GpuTexture
{
    public RL.Texture2D Texture;
    /// <summary>The store that made it; a copy from an earlier window is made again.</summary>
    public TextureStore? Owner;
    /// <summary>The pixels could not be decoded: the texture draws nothing and is not tried again.</summary>
    public bool Failed;
    public bool Valid => Texture.Id != 0;
}

/// <summary>
/// Uploads engine textures when they are first drawn and frees the copy when the texture is released (or the
/// window closes). Pixels are stored with premultiplied alpha, so bilinear filtering leaves no dark fringes at
/// transparent edges. GL work happens on the main thread only; a release from another thread waits for the next frame.
/// </summary>
internal sealed class TextureStore : IDisposable
{
    private readonly List<GpuTexture> _live = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly System.Collections.Concurrent.ConcurrentQueue<GpuTexture> _releasedElsewhere = new();

    public TextureStore() => Texture2D.Released += OnReleased;

    /// <summary>Textures uploaded and not yet freed (tests).</summary>
    public int LiveCount => _live.Count;

    public GpuTexture Get(Texture2D t)
    {
        // A copy whose pixels failed to decode stays empty (not retried every frame); a freed one is made again.
        if (t.BackendHandle is GpuTexture g && g.Owner == this && (g.Valid || g.Failed)) return g;
        var tex = Upload(t);
        g = new GpuTexture { Texture = tex, Owner = this, Failed = tex.Id == 0 };
        t.BackendHandle = g;
        if (g.Valid) _live.Add(g);
        return g;
    }

    private static unsafe RL.Texture2D Upload(Texture2D t)
    {
        RL.Image img;
        if (t.Pixels != null)
        {
            img = RL.Raylib.GenImageColor(t.width, t.height, new RL.Color(0, 0, 0, 0));
            var dst = (byte*)img.Data;
            var px = t.Pixels;
            // Engine pixels run from the bottom row up; images run from the top row down.
            for (int y = 0; y < t.height; y++)
            {
                int src = (t.height - 1 - y) * t.width;
                for (int x = 0; x < t.width; x++)
                {
                    var c = px[src + x];
                    byte* d = dst + 4 * (y * t.width + x);
                    d[0] = ToByte(c.r); d[1] = ToByte(c.g); d[2] = ToByte(c.b); d[3] = ToByte(c.a);
                }
            }
        }
        else
        {
            byte[]? bytes = t.SourceBytes;
            if (bytes == null && t.SourcePath != null)
            {
                try { bytes = File.ReadAllBytes(t.SourcePath); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError($"texture {t.name}: {t.SourcePath} cannot be read: {ex.Message}");
                    return default;
                }
            }
            if (bytes == null || bytes.Length < 4) return default;
            string ext = bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png" : bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : "";
            if (ext.Length == 0)
            {
                Debug.LogError($"texture {t.name}: neither PNG nor JPEG");
                return default;
            }
            img = RL.Raylib.LoadImageFromMemory(ext, bytes);
            if (img.Data == null)
            {
                Debug.LogError($"texture {t.name}: the picture cannot be decoded");
                return default;
            }
        }
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        RL.Raylib.ImageAlphaPremultiply(ref img);
        var tex = RL.Raylib.LoadTextureFromImage(img);
        RL.Raylib.UnloadImage(img);
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(tex, RL.TextureWrap.Clamp);
        return tex;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void OnReleased(Texture2D t)
    {
        if (t.BackendHandle is not GpuTexture g || g.Owner != this || !g.Valid) return;
        if (Environment.CurrentManagedThreadId == _ownerThread) Free(g);
        else _releasedElsewhere.Enqueue(g);
    }

    /// <summary>Frees copies released from other threads (called once per frame on the main thread).</summary>
    public void FreeReleased()
    {
        while (_releasedElsewhere.TryDequeue(out var g)) Free(g);
    }

    private void Free(GpuTexture g)
    {
        if (!g.Valid) return;
        RL.Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
        _live.Remove(g);
    }

    public void Dispose()
    {
        Texture2D.Released -= OnReleased;
        FreeReleased();
        foreach (var g in _live.ToArray()) Free(g);
    }
}
