using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Uploads engine textures when they are first drawn and frees the copy when the texture is released (or the
/// window closes). Pictures up to <see cref="MaxShared"/> pixels a side share pages, so the frame needs few
/// texture changes (each costs a draw call, and software GL pays dearly for those); larger ones get a texture
/// of their own. Pixels are stored with premultiplied alpha, so bilinear filtering leaves no dark fringes at
/// transparent edges. GL work happens on the main thread only; a release from another thread waits for the next frame.
/// A picture with encoded pixels made (or warmed, <see cref="Texture2D.Warm"/>) while the store is open is decoded at
/// once on a few worker threads, so the frame that first shows it only copies the pixels to the GPU: pictures loaded
/// on the frame that shows them decode side by side instead of one after another, and warmed ones not on it at all.
/// </summary>
internal sealed partial class TextureStore : IDisposable
{
    public const int MaxShared = 512;

    /// <summary>
    /// Largest side of a picture the store takes, far above any picture of the course and within what every GPU
    /// holds in one texture. A larger one is refused from its header, before anything is decoded: its pixels could
    /// take more memory than there is, and w x h x 4 bytes would overflow the decoders' 32-bit sizes.
    /// </summary>
    public const int MaxSide = 8192;

    private readonly List<GpuTexture> _live = new();
    // Which engine texture each copy belongs to, held weakly: a texture nothing refers to any more (a picture
    // loaded at run time and dropped) is collected, and its copy freed at the next sweep.
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture copy)> _owners = new();
    private readonly List<TexturePage> _pages = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly System.Collections.Concurrent.ConcurrentQueue<GpuTexture> _releasedElsewhere = new();

    public TextureStore()
    {
        Texture2D.Released += OnReleased;
        Texture2D.Warming += OnWarming;
    }

    /// <summary>Textures uploaded and not yet freed (tests).</summary>
    public int LiveCount => _live.Count;

    /// <summary>Shared pages in use.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Pictures decoded and uploaded since the store was made, and the time that took (benchmarks).</summary>
    public int Uploads { get; private set; }

    public double UploadMs { get; private set; }

    /// <summary>The pictures uploaded since this frame began: name, milliseconds, whether a worker had decoded it (benchmarks).</summary>
    public List<(string Name, double Ms, bool Ahead)> FrameUploads { get; } = new();

    /// <summary>Counts up once a frame (<see cref="NextFrame"/>); each copy remembers the count it was last drawn at.</summary>
    public int Frame { get; private set; }

    public void NextFrame()
    {
        Frame++;
        _uploadMsAtFrameStart = UploadMs;
        FrameUploads.Clear();
    }

    public GpuTexture Get(Texture2D t)
    {
        // A copy whose pixels failed to decode stays empty (not retried every frame); a freed one is made again.
        if (t.BackendHandle is GpuTexture g && g.Owner == this && (g.Valid || g.Failed))
        {
            g.LastUse = Frame;
            return g;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var ahead = TakeAhead(t);
        g = Upload(ahead ?? PrepareOrFail(t.name, t.SourcePath, t.SourceBytes, t.Pixels, t.width, t.height));
        Uploads++;
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        UploadMs += ms;
        FrameUploads.Add((t.name, ms, ahead != null));
        g.LastUse = Frame;
        t.BackendHandle = g;
        if (g.Valid)
        {
            _live.Add(g);
            _owners.Add((new WeakReference<Texture2D>(t), g));
        }
        return g;
    }

    /// <summary>
    /// Frees every copy not drawn since frame <paramref name="since"/>, whether its texture is still referenced
    /// or not (a texture drawn again is uploaded again from its source); returns how many. Called a few frames
    /// after a scene change: what the last scene loaded is freed then, without waiting for the collector, which
    /// sees only the small managed side of a picture and may leave its pixels in memory for many scenes.
    /// </summary>
    public int FreeUnusedSince(int since)
    {
        // Pictures decoded ahead and still not drawn go too, unless the new scene loaded them (on the frame before
        // it first drew): one shown later is decoded when it is drawn.
        DropAheadBefore(since - 1);
        int freed = 0;
        for (int i = _live.Count - 1; i >= 0; i--)
        {
            var g = _live[i];
            if (g.LastUse >= since) continue;
            Free(g);
            freed++;
        }
        // Pages whose pictures are all gone go too, but one empty page stays for the next scene: a 16 MB page
        // made and freed at every scene change would leave the process's heap more fragmented each time.
        bool keptOne = false;
        for (int i = _pages.Count - 1; i >= 0; i--)
        {
            if (_pages[i].Live > 0) continue;
            if (!keptOne) { keptOne = true; continue; }
            _pages[i].Unload();
            _pages.RemoveAt(i);
        }
        return freed;
    }

    /// <summary>Frees the copies of textures that have been garbage-collected; returns how many.</summary>
    public int SweepCollected()
    {
        int freed = 0;
        for (int i = _owners.Count - 1; i >= 0; i--)
        {
            var (owner, copy) = _owners[i];
            if (!copy.Valid) { _owners.RemoveAt(i); continue; }
            if (owner.TryGetTarget(out _)) continue;
            Free(copy);
            _owners.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    private unsafe GpuTexture Upload(PreparedPicture p)
    {
        var g = new GpuTexture { Owner = this };
        try
        {
            if (p.Pixels == null)
            {
                if (p.Error != null) Debug.LogError(p.Error);
                g.Failed = true;
                return g;
            }
            int w = p.Width, h = p.Height;
            (g.Width, g.Height) = (w, h);
            int pad = p.Padded ? TexturePage.Pad : 0;
            fixed (byte* data = p.Pixels)
            {
                if (p.Padded && Place(w, h, out var page, out int px, out int py))
                {
                    RL.Raylib.UpdateTextureRec(page.Texture, new RL.Rectangle(px, py, w + 2 * pad, h + 2 * pad), data);
                    g.Texture = page.Texture;
                    g.Page = page;
                    (g.X, g.Y) = (px + pad, py + pad);
                }
                else
                {
                    var img = new RL.Image { Data = data, Width = w + 2 * pad, Height = h + 2 * pad, Mipmaps = 1, Format = RL.PixelFormat.UncompressedR8G8B8A8 };
                    g.Texture = RL.Raylib.LoadTextureFromImage(img);
                    RL.Raylib.SetTextureFilter(g.Texture, RL.TextureFilter.Bilinear);
                    RL.Raylib.SetTextureWrap(g.Texture, RL.TextureWrap.Clamp);
                    (g.X, g.Y) = (pad, pad);
                }
            }
            return g;
        }
        finally { p.Drop(); }
    }

    private bool Place(int w, int h, out TexturePage page, out int x, out int y)
    {
        foreach (var p in _pages)
            if (p.TryPlace(w, h, out x, out y)) { page = p; return true; }
        page = new TexturePage();
        _pages.Add(page);
        return page.TryPlace(w, h, out x, out y);
    }

    /// <summary>
    /// <see cref="Prepare"/>, or a failed picture (logged once, here) when decoding it throws: a picture too large
    /// for the memory left, or whatever else a decoder or a file may throw. On a decode worker an exception would
    /// end the process.
    /// </summary>
    private static PreparedPicture PrepareOrFail(string name, string? path, byte[]? bytes, Color[]? pixels, int width, int height)
    {
        try
        {
            return Prepare(name, path, bytes, pixels, width, height);
        }
        catch (Exception e)
        {
            LogFailure(name, e);
            return new PreparedPicture();
        }
    }

    private static void LogFailure(string name, Exception e)
    {
        try
        {
            Debug.LogError($"texture {name}: decoding it failed, so it draws as nothing = {e}");
        }
        catch (Exception)
        {
            // The log itself fails (a full disk under it): on a decode worker that would end the process.
        }
    }

    /// <summary>"texture name: w x h pixels, ..." when a side is larger than <see cref="MaxSide"/>, else null.</summary>
    private static string? TooLarge(string name, int width, int height) =>
        width > MaxSide || height > MaxSide
            ? $"texture {name}: {width} x {height} pixels, larger than a picture may be ({MaxSide} a side), so it draws as nothing"
            : null;

    /// <summary>
    /// Decodes a picture into what the GPU takes: premultiplied RGBA rows from the top, with a border of copied
    /// edge pixels when it is small enough for a shared page. Touches no GL, so it runs on any thread.
    /// </summary>
    private static unsafe PreparedPicture Prepare(string name, string? path, byte[]? bytes, Color[]? pixels, int width, int height)
    {
        if (!Decode(name, path, bytes, pixels, width, height, out var img, out string? error)) return new PreparedPicture { Error = error };
        try
        {
            // Decode checked the header's size already; this is the size the decoder made. Within it, the RGBA
            // copy's w * h * 4 bytes stay within an int.
            if (TooLarge(name, img.Width, img.Height) is { } tooLarge) return new PreparedPicture { Error = tooLarge };
            RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
            RL.Raylib.ImageAlphaPremultiply(ref img);
            int w = img.Width, h = img.Height;
            var src = (byte*)img.Data;
            var p = new PreparedPicture { Width = w, Height = h, Padded = w <= MaxShared && h <= MaxShared };
            if (!p.Padded)
            {
                p.Pixels = GC.AllocateUninitializedArray<byte>(w * h * 4);
                new ReadOnlySpan<byte>(src, w * h * 4).CopyTo(p.Pixels);
                return p;
            }
            int pw = w + 2 * TexturePage.Pad, ph = h + 2 * TexturePage.Pad;
            var padded = p.Pixels = GC.AllocateUninitializedArray<byte>(pw * ph * 4);
            for (int y = 0; y < ph; y++)
            {
                int sy = Math.Clamp(y - TexturePage.Pad, 0, h - 1);
                for (int x = 0; x < pw; x++)
                {
                    int sx = Math.Clamp(x - TexturePage.Pad, 0, w - 1);
                    byte* s = src + 4 * (sy * w + sx);
                    int d = 4 * (y * pw + x);
                    padded[d] = s[0]; padded[d + 1] = s[1]; padded[d + 2] = s[2]; padded[d + 3] = s[3];
                }
            }
            return p;
        }
        finally { RL.Raylib.UnloadImage(img); }
    }

    private static unsafe bool Decode(string name, string? path, byte[]? bytes, Color[]? pixels, int width, int height, out RL.Image img, out string? error)
    {
        error = null;
        if (pixels != null)
        {
            img = default;
            if ((error = TooLarge(name, width, height)) != null) return false;
            img = RL.Raylib.GenImageColor(width, height, new RL.Color(0, 0, 0, 0));
            var dst = (byte*)img.Data;
            // Engine pixels run from the bottom row up; images run from the top row down.
            for (int y = 0; y < height; y++)
            {
                int src = (height - 1 - y) * width;
                for (int x = 0; x < width; x++)
                {
                    var c = pixels[src + x];
                    byte* d = dst + 4 * (y * width + x);
                    d[0] = ToByte(c.r); d[1] = ToByte(c.g); d[2] = ToByte(c.b); d[3] = ToByte(c.a);
                }
            }
            return true;
        }
        img = default;
        if (bytes == null && path != null)
        {
            try { bytes = File.ReadAllBytes(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                error = $"texture {name}: {path} cannot be read: {ex.Message}";
                return false;
            }
        }
        if (bytes == null || bytes.Length < 4) return false;
        string ext = bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png" : bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : "";
        if (ext.Length == 0)
        {
            error = $"texture {name}: neither PNG nor JPEG";
            return false;
        }
        // The header's size, before the decoder allocates what it claims.
        if (ImageHeader.TryReadSize(bytes, out int claimedWidth, out int claimedHeight) && (error = TooLarge(name, claimedWidth, claimedHeight)) != null)
            return false;
        img = RL.Raylib.LoadImageFromMemory(ext, bytes);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            if (img.Data != null) RL.Raylib.UnloadImage(img);
            img = default;
            error = $"texture {name}: the picture cannot be decoded";
            return false;
        }
        return true;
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
        if (g.Page != null)
        {
            g.Page.Free(g.X - TexturePage.Pad, g.Y - TexturePage.Pad, g.Width, g.Height);
            // One empty page stays for what comes next; more go.
            if (g.Page.Live == 0 && _pages.Count(p => p.Live == 0) > 1) { g.Page.Unload(); _pages.Remove(g.Page); }
        }
        else RL.Raylib.UnloadTexture(g.Texture);
        g.Texture = default;
        g.Page = null;
        _live.Remove(g);
    }

    public void Dispose()
    {
        Texture2D.Released -= OnReleased;
        Texture2D.Warming -= OnWarming;
        DropAheadBefore(int.MaxValue);
        _soon.Clear();
        _soonQueue.Clear();
        FreeReleased();
        foreach (var g in _live)
        {
            if (g.Page == null) RL.Raylib.UnloadTexture(g.Texture);
            g.Texture = default;
            g.Page = null;
        }
        _live.Clear();
        _owners.Clear();
        foreach (var p in _pages) p.Unload();
        _pages.Clear();
    }
}
