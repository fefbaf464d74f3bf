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

    public unsafe TexturePage()
    {
        // Storage only: filling it with a blank picture first made opening a page take 25-50 ms of a frame instead
        // of about 17, and no pixel outside a picture's padded slot is ever sampled.
        Texture = new RL.Texture2D
        {
            Id = RL.Rlgl.LoadTexture(null, Size, Size, RL.PixelFormat.UncompressedR8G8B8A8, 1),
            Width = Size,
            Height = Size,
            Mipmaps = 1,
            Format = RL.PixelFormat.UncompressedR8G8B8A8,
        };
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

/// <summary>A picture decoded for the GPU.</summary>
internal sealed class PreparedPicture
{
    /// <summary>Premultiplied RGBA rows from the top (with the page border when <see cref="Padded"/>), or null when the picture failed.</summary>
    public byte[]? Pixels;
    /// <summary>The picture's own size, without the border.</summary>
    public int Width, Height;
    /// <summary>Surrounded by <see cref="TexturePage.Pad"/> copied edge pixels, ready for a shared page.</summary>
    public bool Padded;
    /// <summary>Why the picture cannot be shown, logged when it is first drawn.</summary>
    public string? Error;

    /// <summary>Lets the pixels go once they are on the GPU (or no longer wanted).</summary>
    public void Drop() => Pixels = null;
}
