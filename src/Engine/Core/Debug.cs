using System.Collections.Concurrent;
using System.Text;

namespace Lantern.Engine;

/// <summary>
/// The debug log. Lines go to the console and, once <see cref="OpenFile"/> has been called, to a rotating
/// file. Safe to call from any thread, and never throws: a line the console or the file cannot take (a full
/// disk under either) is dropped and counted in <see cref="Dropped"/>, since a log line must not end the frame
/// thread or a worker loop. Tests read <see cref="Captured"/> through the scene harness.
/// </summary>
public static class Debug
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private static long _fileBytes;
    private static readonly ConcurrentQueue<string> CapturedLines = new();
    private static long _dropped;

    /// <summary>Lines the console or the file could not take (counted once for each), and failed rotations, since the process began.</summary>
    public static long Dropped => Interlocked.Read(ref _dropped);

    /// <summary>Bytes after which the log file is rotated to "&lt;name&gt;.1".</summary>
    public const long RotateBytes = 4 * 1024 * 1024;

    /// <summary>Whether lines are also written to the console (the desktop build turns this on).</summary>
    public static bool ToConsole { get; set; } = true;

    /// <summary>When true every line is also kept in memory for tests.</summary>
    public static bool Capture { get; set; }

    /// <summary>Lines kept while <see cref="Capture"/> is on, oldest first.</summary>
    public static IReadOnlyCollection<string> Captured => CapturedLines;

    public static void ClearCaptured() => CapturedLines.Clear();

    /// <summary>Starts writing the log to <paramref name="path"/> (appending); rotates at <see cref="RotateBytes"/>.</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            CloseFileLocked();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            _filePath = path;
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
            _fileBytes = new FileInfo(path).Length;
        }
    }

    public static void CloseFile()
    {
        lock (Gate) CloseFileLocked();
    }

    private static void CloseFileLocked()
    {
        var file = _file;
        _file = null;
        _filePath = null;
        try
        {
            // Disposing flushes, and a full disk refuses what is left in the buffer.
            file?.Dispose();
        }
        catch (IOException)
        {
            Interlocked.Increment(ref _dropped);
        }
    }

    public static void Log(object? message) => Write("I", message);
    public static void LogWarning(object? message) => Write("W", message);
    public static void LogError(object? message) => Write("E", message);

    private static void Write(string level, object? message)
    {
        string text;
        try
        {
            text = message?.ToString() ?? "null";
        }
        catch (Exception e)
        {
            // A message whose description throws is still a line worth having.
            text = "(" + message!.GetType().FullName + ": its text cannot be made, " + e.GetType().Name + ")";
        }
        string line = level + " " + text;
        if (Capture) CapturedLines.Enqueue(line);
        if (ToConsole)
        {
            try
            {
                Console.Out.WriteLine(line);
            }
            catch (Exception)
            {
                Interlocked.Increment(ref _dropped);
            }
        }
        lock (Gate)
        {
            if (_file == null) return;
            try
            {
                _file.WriteLine(line);
                _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
                if (_fileBytes > RotateBytes && _filePath != null) RotateLocked();
            }
            catch (Exception)
            {
                Interlocked.Increment(ref _dropped);
            }
        }
    }

    // The gate held. A rotation that fails half way leaves the log closed rather than a disposed writer in place.
    private static void RotateLocked()
    {
        string path = _filePath!;
        var full = _file!;
        _file = null;
        full.Dispose();
        File.Move(path, path + ".1", overwrite: true);
        _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
        _fileBytes = 0;
    }
}
