using System.Globalization;
using System.Runtime.InteropServices;

namespace Lantern.App;

/// <summary>Linux's statx: what a file's own entry says of it, read the same way on every processor.</summary>
internal static class Statx
{
    public const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    public const uint Type = 0x1, Nlink = 0x4, MTime = 0x40, CTime = 0x80, Ino = 0x100;
    public const int SIfMt = 0xF000, SIfSock = 0xC000, SIfReg = 0x8000, SIfBlk = 0x6000, SIfDir = 0x4000, SIfChr = 0x2000, SIfIfo = 0x1000;

    /// <summary>struct statx, which is the same on every processor; the kernel fills 256 bytes.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    public struct Buffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(16)] public uint Nlink;
        [FieldOffset(28)] public ushort Mode;
        [FieldOffset(32)] public ulong Ino;
        [FieldOffset(96)] public long CTimeSeconds;
        [FieldOffset(104)] public uint CTimeNanoseconds;
        [FieldOffset(112)] public long MTimeSeconds;
        [FieldOffset(120)] public uint MTimeNanoseconds;
        [FieldOffset(136)] public uint DevMajor;
        [FieldOffset(140)] public uint DevMinor;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int Call(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out Buffer buffer);
}

/// <summary>
/// What a folder's own entry says of the names in it: which folder it is (device and inode) and when its entries
/// last changed (the change time, which nothing can set back, and the write time). A file made, removed, renamed or
/// replaced in the folder gives it a new stamp; so does a folder put in its place, or a link. Only on Linux.
/// </summary>
public readonly record struct FolderStamp(string Text, DateTime ChangedUtc)
{
    private static volatile bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// The stamp of the folder at <paramref name="path"/>, or null when no folder is there or it cannot be told. A
    /// link is not followed (no folder) unless <paramref name="followLink"/>, which stamps the folder it leads to.
    /// </summary>
    public static FolderStamp? Of(string path, bool followLink = false)
    {
        if (unavailable) return null;
        Statx.Buffer b;
        try
        {
            if (Statx.Call(Statx.AtFdCwd, path, followLink ? 0 : Statx.AtSymlinkNoFollow, Statx.Type | Statx.Ino | Statx.CTime | Statx.MTime, out b) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
        const uint needed = Statx.Type | Statx.Ino | Statx.CTime | Statx.MTime;
        if ((b.Mask & needed) != needed || (b.Mode & Statx.SIfMt) != Statx.SIfDir) return null;
        string text = string.Create(CultureInfo.InvariantCulture, $"{b.DevMajor}:{b.DevMinor}:{b.Ino}:{b.CTimeSeconds}.{b.CTimeNanoseconds:D9}:{b.MTimeSeconds}.{b.MTimeNanoseconds:D9}");
        DateTime changed = Utc(b.CTimeSeconds, b.CTimeNanoseconds), written = Utc(b.MTimeSeconds, b.MTimeNanoseconds);
        return new FolderStamp(text, changed > written ? changed : written);
    }

    private static DateTime Utc(long seconds, uint nanoseconds) =>
        seconds < -62_135_596_800L ? DateTime.MinValue
        : seconds > 253_402_300_799L ? DateTime.MaxValue
        : DateTime.UnixEpoch.AddSeconds(seconds).AddTicks(Math.Min(nanoseconds, 999_999_999u) / 100);
}
