using System.Buffers.Binary;

namespace Lantern.Engine;

/// <summary>How a full-screen playback ended.</summary>
public enum VideoEnd
{
    /// <summary>The file played to its end.</summary>
    Finished,
    /// <summary>The child tapped or pressed Escape (the back key), or closed the window.</summary>
    Left,
    /// <summary>The file is missing or could not be played; the reason is in the log.</summary>
    Failed,
}

/// <summary>Plays a local video file over the whole window and returns when it is over.</summary>
public interface IVideoPlayer
{
    /// <summary>Blocks until the file has played, the child left it, or it failed.</summary>
    VideoEnd Play(string path, Color background);
}

/// <summary>
/// Full-screen playback of a local MP4 file: the call blocks the frame loop, as a platform's full-screen movie
/// player does, and returns when the video ends or the child leaves it, so the calling scene goes on afterwards.
/// The host installs the player (the window build decodes through ffmpeg); headless builds keep time for the
/// file's duration. Main thread only.
/// </summary>
public static class FullScreenVideo
{
    private static readonly List<string> PlayedPaths = new();

    /// <summary>The host's player; null plays nothing and returns <see cref="VideoEnd.Failed"/>.</summary>
    public static IVideoPlayer? Player { get; set; }

    /// <summary>Local paths passed to <see cref="Play"/>, oldest first (tests).</summary>
    public static IReadOnlyList<string> Played { get { lock (PlayedPaths) return PlayedPaths.ToArray(); } }

    /// <summary>Plays "file://" + path (or a plain path) on a background colour (black by default).</summary>
    public static VideoEnd Play(string url, Color? background = null)
    {
        string path = LocalPath(url);
        lock (PlayedPaths) PlayedPaths.Add(path);
        var player = Player;
        if (player == null)
        {
            Debug.LogError($"video {path}: no video player in this build");
            return VideoEnd.Failed;
        }
        try
        {
            return player.Play(path, background ?? Color.black);
        }
        catch (Exception ex)
        {
            Debug.LogError($"video {path} failed: {ex.Message}");
            return VideoEnd.Failed;
        }
    }

    /// <summary>The file behind a "file://" address ("file://" + "/abs/path" or "file:///abs/path"); other text is taken as a path.</summary>
    public static string LocalPath(string url)
    {
        if (!url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return url;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile) return uri.LocalPath;
        return "/" + url["file:".Length..].TrimStart('/');
    }

    internal static void ResetRecords() { lock (PlayedPaths) PlayedPaths.Clear(); }
}

/// <summary>
/// The headless player: nothing is shown, but the game clock moves on by the file's duration (read from the
/// MP4 header), as it does while a window build plays the file.
/// </summary>
public sealed class TimeKeepingVideoPlayer : IVideoPlayer
{
    private readonly Action<long> _advanceClockMs;

    /// <param name="advanceClockMs">Moves the host's clock on by that many milliseconds.</param>
    public TimeKeepingVideoPlayer(Action<long> advanceClockMs) { _advanceClockMs = advanceClockMs; }

    public VideoEnd Play(string path, Color background)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"video {path}: file not found");
            return VideoEnd.Failed;
        }
        if (!Mp4Info.TryReadDuration(path, out double seconds))
        {
            Debug.LogError($"video {path}: not an MP4 file with a duration");
            return VideoEnd.Failed;
        }
        _advanceClockMs((long)Math.Round(seconds * 1000.0));
        return VideoEnd.Finished;
    }
}

/// <summary>Reads facts from an MP4 (ISO base media) file without decoding it.</summary>
public static class Mp4Info
{
    /// <summary>The duration of the movie header ("moov"/"mvhd"), in seconds.</summary>
    public static bool TryReadDuration(string path, out double seconds)
    {
        seconds = 0;
        try
        {
            using var fs = File.OpenRead(path);
            return FindDuration(fs, 0, fs.Length, 0, out seconds);
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    private static bool FindDuration(FileStream fs, long start, long end, int depth, out double seconds)
    {
        seconds = 0;
        var header = new byte[16];
        long pos = start;
        while (pos + 8 <= end)
        {
            fs.Position = pos;
            if (fs.Read(header, 0, 8) < 8) return false;
            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            uint type = BinaryPrimitives.ReadUInt32BigEndian(header.AsSpan(4));
            int headerLen = 8;
            if (size == 1)
            {
                if (fs.Read(header, 8, 8) < 8) return false;
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header.AsSpan(8));
                headerLen = 16;
            }
            else if (size == 0) size = end - pos;
            if (size < headerLen || pos + size > end) return false;
            if (type == 0x6D6F6F76 && depth == 0) // "moov"
                return FindDuration(fs, pos + headerLen, pos + size, 1, out seconds);
            if (type == 0x6D766864 && depth == 1) // "mvhd"
            {
                var body = new byte[32];
                fs.Position = pos + headerLen;
                if (fs.Read(body, 0, body.Length) < 20) return false;
                int version = body[0];
                uint scale;
                ulong duration;
                if (version == 1) { scale = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(20)); duration = BinaryPrimitives.ReadUInt64BigEndian(body.AsSpan(24)); }
                else { scale = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(12)); duration = BinaryPrimitives.ReadUInt32BigEndian(body.AsSpan(16)); }
                if (scale == 0) return false;
                seconds = (double)duration / scale;
                return true;
            }
            pos += size;
        }
        return false;
    }
}
