using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// The GPU copy of an engine texture, kept in <see cref="Texture2D.BackendHandle"/>: a texture of its own, or a
/// region of a shared page.
/// </summary>
internal sealed class GpuTexture
{
    public RL.Texture2D Texture;
    /// <summary>Where the picture sits in <see cref="Texture"/>, in texture pixels from the top left.</summary>
    public int X, Y, Width, Height;
    /// <summary>The page it shares, or null for a texture of its own.</summary>
    public TexturePage? Page;
    /// <summary>The store that made it; a copy from an earlier window is made again.</summary>
    public TextureStore? Owner;
    /// <summary>The pixels could not be decoded: the texture draws nothing and is not tried again.</summary>
    public bool Failed;
    /// <summary>The store's use count when it was last drawn.</summary>
    public int LastUse;
    public bool Valid => Texture.Id != 0;
}

/// <summary>
/// One shared texture holding many small pictures on shelves. Each picture is surrounded by a copy of its own
/// edge pixels, so filtering at its border sees what a texture of its own would show.
/// </summary>
internal sealed class TexturePage
{
    public const int Size = 2048;
    public const int Pad = 2;

    private sealed class Shelf { public int Y, Height, NextX; }

    private readonly List<Shelf> _shelves = new();
    private readonly List<(int x, int y, int w, int h)> _free = new();
    private int _nextY;

    public RL.Texture2D Texture { get; }
    public int Live { get; private set; }

    public TexturePage()
    {
        var blank = RL.Raylib.GenImageColor(Size, Size, new RL.Color(0, 0, 0, 0));
        Texture = RL.Raylib.LoadTextureFromImage(blank);
        RL.Raylib.UnloadImage(blank);
        RL.Raylib.SetTextureFilter(Texture, RL.TextureFilter.Bilinear);
        RL.Raylib.SetTextureWrap(Texture, RL.TextureWrap.Clamp);
    }

    /// <summary>Room for a padded picture of w x h, or false when the page is full.</summary>
    public bool TryPlace(int w, int h, out int x, out int y)
    {
        int pw = w + 2 * Pad, ph = h + 2 * Pad;
        // A freed slot of about the same height first, so shelves do not fill with holes.
        int best = -1;
        for (int i = 0; i < _free.Count; i++)
        {
            var f = _free[i];
            if (f.w >= pw && f.h >= ph && f.h <= ph + ph / 2 && (best < 0 || f.w * f.h < _free[best].w * _free[best].h)) best = i;
        }
        if (best >= 0)
        {
            (x, y) = (_free[best].x, _free[best].y);
            _free.RemoveAt(best);
            Live++;
            return true;
        }
        foreach (var s in _shelves)
        {
            if (s.Height < ph || s.Height > ph + ph / 3 + 4 || s.NextX + pw > Size) continue;
            (x, y) = (s.NextX, s.Y);
            s.NextX += pw;
            Live++;
            return true;
        }
        if (_nextY + ph <= Size)
        {
            var s = new Shelf { Y = _nextY, Height = ph, NextX = pw };
            _shelves.Add(s);
            _nextY += ph;
            (x, y) = (0, s.Y);
            Live++;
            return true;
        }
        x = y = 0;
        return false;
    }

    /// <summary>Gives a slot back (its padded top left and the picture's size).</summary>
    public void Free(int x, int y, int w, int h)
    {
        _free.Add((x, y, w + 2 * Pad, h + 2 * Pad));
        Live--;
        if (Live == 0) { _shelves.Clear(); _free.Clear(); _nextY = 0; }
    }

    public void Unload() => RL.Raylib.UnloadTexture(Texture);
}

/// <summary>
/// Uploads engine textures when they are first drawn and frees the copy when the texture is released (or the
/// window closes). Pictures up to <see cref="MaxShared"/> pixels a side share pages, so the frame needs few
/// texture changes (each costs a draw call, and software GL pays dearly for those); larger ones get a texture
/// of their own. Pixels are stored with premultiplied alpha, so bilinear filtering leaves no dark fringes at
/// transparent edges. GL work happens on the main thread only; a release from another thread waits for the next frame.
/// </summary>
internal sealed class TextureStore : IDisposable
{
    public const int MaxShared = 512;

    private readonly List<GpuTexture> _live = new();
    // Which engine texture each copy belongs to, held weakly: a texture nothing refers to any more (a picture
    // loaded at run time and dropped) is collected, and its copy freed at the next sweep.
    private readonly List<(WeakReference<Texture2D> owner, GpuTexture copy)> _owners = new();
    private readonly List<TexturePage> _pages = new();
    private readonly int _ownerThread = Environment.CurrentManagedThreadId;
    private readonly System.Collections.Concurrent.ConcurrentQueue<GpuTexture> _releasedElsewhere = new();

    public TextureStore() => Texture2D.Released += OnReleased;

    /// <summary>Textures uploaded and not yet freed (tests).</summary>
    public int LiveCount => _live.Count;

    /// <summary>Shared pages in use.</summary>
    public int PageCount => _pages.Count;

    /// <summary>Pictures decoded and uploaded since the store was made, and the time that took (benchmarks).</summary>
    public int Uploads { get; private set; }

    public double UploadMs { get; private set; }

    /// <summary>Counts up once a frame (<see cref="NextFrame"/>); each copy remembers the count it was last drawn at.</summary>
    public int Frame { get; private set; }

    public void NextFrame() => Frame++;

    public GpuTexture Get(Texture2D t)
    {
        // A copy whose pixels failed to decode stays empty (not retried every frame); a freed one is made again.
        if (t.BackendHandle is GpuTexture g && g.Owner == this && (g.Valid || g.Failed))
        {
            g.LastUse = Frame;
            return g;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        g = Upload(t);
        Uploads++;
        UploadMs += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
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

    private unsafe GpuTexture Upload(Texture2D t)
    {
        var g = new GpuTexture { Owner = this };
        if (!Decode(t, out var img)) { g.Failed = true; return g; }
        RL.Raylib.ImageFormat(ref img, RL.PixelFormat.UncompressedR8G8B8A8);
        RL.Raylib.ImageAlphaPremultiply(ref img);
        int w = img.Width, h = img.Height;
        (g.Width, g.Height) = (w, h);
        if (w <= MaxShared && h <= MaxShared && Place(w, h, out var page, out int px, out int py))
        {
            int pw = w + 2 * TexturePage.Pad, ph = h + 2 * TexturePage.Pad;
            var padded = new byte[pw * ph * 4];
            var src = (byte*)img.Data;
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
            fixed (byte* p = padded) RL.Raylib.UpdateTextureRec(page.Texture, new RL.Rectangle(px, py, pw, ph), p);
            g.Texture = page.Texture;
            g.Page = page;
            (g.X, g.Y) = (px + TexturePage.Pad, py + TexturePage.Pad);
        }
        else
        {
            g.Texture = RL.Raylib.LoadTextureFromImage(img);
            RL.Raylib.SetTextureFilter(g.Texture, RL.TextureFilter.Bilinear);
            RL.Raylib.SetTextureWrap(g.Texture, RL.TextureWrap.Clamp);
        }
        RL.Raylib.UnloadImage(img);
        return g;
    }

    private bool Place(int w, int h, out TexturePage page, out int x, out int y)
    {
        foreach (var p in _pages)
            if (p.TryPlace(w, h, out x, out y)) { page = p; return true; }
        page = new TexturePage();
        _pages.Add(page);
        return page.TryPlace(w, h, out x, out y);
    }

    private static unsafe bool Decode(Texture2D t, out RL.Image img)
    {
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
            return true;
        }
        img = default;
        byte[]? bytes = t.SourceBytes;
        if (bytes == null && t.SourcePath != null)
        {
            try { bytes = File.ReadAllBytes(t.SourcePath); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Debug.LogError($"texture {t.name}: {t.SourcePath} cannot be read: {ex.Message}");
                return false;
            }
        }
        if (bytes == null || bytes.Length < 4) return false;
        string ext = bytes[0] == 0x89 && bytes[1] == (byte)'P' ? ".png" : bytes[0] == 0xFF && bytes[1] == 0xD8 ? ".jpg" : "";
        if (ext.Length == 0)
        {
            Debug.LogError($"texture {t.name}: neither PNG nor JPEG");
            return false;
        }
        img = RL.Raylib.LoadImageFromMemory(ext, bytes);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0)
        {
            Debug.LogError($"texture {t.name}: the picture cannot be decoded");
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
