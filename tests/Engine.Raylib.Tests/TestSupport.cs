using System.Diagnostics;
using System.Runtime.InteropServices;
using Lantern.Engine.Raylib;
using RL = Raylib_cs;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lantern.Engine.Raylib.Tests;

/// <summary>What this machine offers the window tests.</summary>
internal static class Machine
{
    /// <summary>A display a window can open on: DISPLAY set and, for a local X server, its socket there.</summary>
    public static bool HasDisplay
    {
        get
        {
            if (!WindowHost.DisplayAvailable) return false;
            // Available means DISPLAY is set: the window opens on an X server only.
            string d = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
            if (!d.StartsWith(':')) return true; // a remote X server: let the window try
            string n = d[1..].Split('.')[0];
            return File.Exists("/tmp/.X11-unix/X" + n);
        }
    }

    public static bool HasFfmpeg => FfmpegVideoPlayer.FindProgram("ffmpeg") != null && FfmpegVideoPlayer.FindProgram("ffprobe") != null;

    public static bool HasSystemFont => FontLibrary.Default != null;

    /// <summary>The repository's root folder.</summary>
    public static string RepositoryDir =>
        Path.GetDirectoryName(AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory) ?? throw new InvalidOperationException("assets folder not found"))!;

    /// <summary>The repository's out/ folder, where screenshots are kept for looking at.</summary>
    public static string OutDir(string sub)
    {
        string assets = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory) ?? Path.GetTempPath();
        string dir = Path.Combine(Path.GetDirectoryName(assets)!, "out", sub);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Runs ffmpeg with these arguments; fails the test when it fails.</summary>
    public static void Ffmpeg(params string[] args)
    {
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-y", "-nostdin", "-v", "error" }.Concat(args)) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, "ffmpeg failed: " + err);
    }

    /// <summary>A test MP4: a moving test picture and, if asked, a tone.</summary>
    public static string MakeVideo(string name, double seconds, int width, int height, int fps, bool sound)
    {
        string path = Path.Combine(OutDir("video"), name);
        var args = new List<string> { "-f", "lavfi", "-i", $"testsrc2=size={width}x{height}:rate={fps}:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}" };
        if (sound) args.AddRange(["-f", "lavfi", "-i", $"sine=frequency=440:sample_rate=44100:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}"]);
        args.AddRange(["-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p"]);
        if (sound) args.AddRange(["-c:a", "aac", "-shortest"]);
        args.Add(path);
        Ffmpeg(args.ToArray());
        return path;
    }
}

/// <summary>A test that opens a real window; skipped where no display (or Xvfb) is running.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = "no display: run under xvfb-run (./test does)";
        else if (!Machine.HasSystemFont) Skip = "the system font (fonts-noto-cjk) is not installed";
    }
}

/// <summary>A table of window tests; skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Machine.HasDisplay) Skip = "no display: run under xvfb-run (./test does)";
        else if (!Machine.HasSystemFont) Skip = "the system font (fonts-noto-cjk) is not installed";
    }
}

/// <summary>A window test that also needs ffmpeg.</summary>
public sealed class VideoFactAttribute : FactAttribute
{
    public VideoFactAttribute()
    {
        if (!Machine.HasDisplay) Skip = "no display: run under xvfb-run (./test does)";
        else if (!Machine.HasFfmpeg) Skip = "ffmpeg is not installed";
    }
}

/// <summary>A test that measures with the system font; skipped where fonts-noto-cjk is missing.</summary>
public sealed class SystemFontFactAttribute : FactAttribute
{
    public SystemFontFactAttribute()
    {
        if (!Machine.HasSystemFont) Skip = "the system font (fonts-noto-cjk) is not installed";
    }
}

internal static class Windows
{
    /// <summary>A small window without sound, not held to a frame rate, on code-built scenes.</summary>
    public static WindowHost Open(int width = 640, int height = 360, ISceneSource? scenes = null)
    {
        Debug.ToConsole = false;
        Debug.Capture = true;
        Debug.ClearCaptured();
        return new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false, TargetFps = 0, Sound = false }, scenes);
    }

    /// <summary>A main camera at z = -10 showing 2 × <paramref name="size"/> units of height.</summary>
    public static Camera Camera(float size = 1.8f, Color? background = null)
    {
        var go = new GameObject("Main Camera") { tag = "MainCamera" };
        go.transform.position = new Vector3(0, 0, -10);
        var c = go.AddComponent<Camera>();
        c.orthographicSize = size;
        c.backgroundColor = background ?? new Color(1, 1, 1, 1);
        return c;
    }

    public static SpriteRenderer Sprite(string name, Texture2D tex, Vector3 position, Color? tint = null)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Engine.Sprite.Create(tex);
        if (tint != null) sr.color = tint.Value;
        return sr;
    }
}

/// <summary>Pixels of a saved PNG, read back for checks (window pixel coordinates, origin top left).</summary>
internal sealed class Picture : IDisposable
{
    private RL.Image _img;

    public Picture(string path)
    {
        Assert.True(File.Exists(path), "no picture at " + path);
        _img = RL.Raylib.LoadImage(path);
        RL.Raylib.ImageFormat(ref _img, RL.PixelFormat.UncompressedR8G8B8A8);
    }

    public int Width => _img.Width;
    public int Height => _img.Height;

    public (int r, int g, int b) At(int x, int y)
    {
        var c = RL.Raylib.GetImageColor(_img, x, y);
        return (c.R, c.G, c.B);
    }

    /// <summary>True when the pixel is within <paramref name="tolerance"/> of the colour on every channel.</summary>
    public bool Is(int x, int y, int r, int g, int b, int tolerance = 6)
    {
        var (pr, pg, pb) = At(x, y);
        return Math.Abs(pr - r) <= tolerance && Math.Abs(pg - g) <= tolerance && Math.Abs(pb - b) <= tolerance;
    }

    /// <summary>Pixels in the rectangle darker than <paramref name="below"/> on every channel.</summary>
    public int DarkPixels(int x0, int y0, int x1, int y1, int below = 128)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var (r, g, b) = At(x, y);
                if (r < below && g < below && b < below) n++;
            }
        return n;
    }

    /// <summary>The leftmost and rightmost columns holding a dark pixel inside the band of rows, or null.</summary>
    public (int left, int right)? DarkSpan(int y0, int y1, int below = 128)
    {
        int left = int.MaxValue, right = -1;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = 0; x < Width; x++)
            {
                var (r, g, b) = At(x, y);
                if (r < below && g < below && b < below) { left = Math.Min(left, x); right = Math.Max(right, x); }
            }
        return right < 0 ? null : (left, right);
    }

    public void Dispose()
    {
        RL.Raylib.UnloadImage(_img);
        _img = default;
    }
}

/// <summary>Reads what the X server shows (the screen's pixels, not the GL back buffer), through a connection of its own.</summary>
internal sealed unsafe class ScreenReader : IDisposable
{
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nint XGetImage(nint display, nint drawable, int x, int y, uint width, uint height, nuint planes, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(nint data);

    private readonly nint _display;

    public ScreenReader()
    {
        _display = XOpenDisplay(0);
        Assert.True(_display != 0, "the X display could not be opened");
    }

    /// <summary>The pixel at a screen point as 0xRRGGBB.</summary>
    public uint Pixel(int x, int y)
    {
        const int zPixmap = 2;
        nint image = XGetImage(_display, XDefaultRootWindow(_display), x, y, 1, 1, nuint.MaxValue, zPixmap);
        Assert.True(image != 0, $"no image of the screen at ({x}, {y})");
        // XImage starts with width, height, xoffset and format (ints), then the data pointer; a 24-bit screen keeps
        // a pixel in 32 bits, blue in the lowest byte.
        nint data = *(nint*)(image + 16);
        uint pixel = *(uint*)data & 0xFFFFFF;
        XFree(data);
        XFree(image);
        return pixel;
    }

    public void Dispose() => XCloseDisplay(_display);
}

/// <summary>
/// The X server's test pointer (XTest), on a connection of its own: moves and button events as a real mouse makes
/// them, delivered to the window by the server. Each call is flushed before it returns.
/// </summary>
internal sealed class FakePointer : IDisposable
{
    private IntPtr _display;

    private FakePointer(IntPtr display) { _display = display; }

    public static FakePointer Open()
    {
        var d = XOpenDisplay(IntPtr.Zero);
        Assert.True(d != IntPtr.Zero, "no X display to send pointer events to");
        return new FakePointer(d);
    }

    /// <summary>Moves the pointer to a point of the screen (pixels from its top left).</summary>
    public void MoveTo(float x, float y)
    {
        XTestFakeMotionEvent(_display, -1, (int)MathF.Round(x), (int)MathF.Round(y), 0);
        XSync(_display, 0);
    }

    /// <summary>Presses or releases the left button; <see cref="Tap"/> sends both at once.</summary>
    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down ? 1 : 0, 0);
        XSync(_display, 0);
    }

    /// <summary>A press and its release sent together, so the window reads both in the same poll.</summary>
    public void Tap()
    {
        XTestFakeButtonEvent(_display, 1, 1, 0);
        XTestFakeButtonEvent(_display, 1, 0, 0);
        XSync(_display, 0);
    }

    public void Dispose()
    {
        if (_display == IntPtr.Zero) return;
        XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [System.Runtime.InteropServices.DllImport("libX11.so.6")] private static extern int XSync(IntPtr display, int discard);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, ulong delay);
    [System.Runtime.InteropServices.DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, ulong delay);
}
