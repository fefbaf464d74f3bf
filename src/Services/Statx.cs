using System.Globalization;
using System.Runtime.InteropServices;

namespace Lantern.App;

/// <summary>Linux's statx: what a file's own entry says of it, read the same way on every processor.</summary>
internal static class Statx
{
    public const int AtFdCwd = -100, AtSymlinkNoFollow = 0x100, AtEmptyPath = 0x1000;
    public const uint Type = 0x1, Nlink = 0x4, MTime = 0x40, CTime = 0x80, Ino = 0x100, MntIdUnique = 0x4000;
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

        /// <summary>With <see cref="MntIdUnique"/> asked and in <see cref="Mask"/>, the mount's id, never given to another mount in this boot (Linux 6.8 on).</summary>
        [FieldOffset(144)] public ulong MntId;
    }

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    public static extern int Call(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, out Buffer buffer);

    /// <summary>
    /// statfs, of which only the first field is read: f_type, a native long on 64-bit x86 and Arm (the rest of
    /// struct statfs is laid out differently by processor). <paramref name="buffer"/> must hold the whole struct.
    /// </summary>
    [DllImport("libc", EntryPoint = "statfs", SetLastError = true)]
    public static extern int StatFs([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] nint[] buffer);
}

/// <summary>
/// What a folder's own entry says of the names in it: which mount and folder it is (the mount's id, device and
/// inode) and when its entries last changed (the change time, which nothing can set back, and the write time). A file
/// made, removed, renamed or replaced in the folder gives it a new stamp; so does a folder put in its place, or a
/// link, and the same folder mounted again. Only on Linux; the mount only from Linux 6.8 on (else <see cref="Mount"/> is null).
/// </summary>
public readonly record struct FolderStamp(string Text, DateTime ChangedUtc, ulong? Mount)
{
    private const uint Asked = Statx.Type | Statx.Ino | Statx.CTime | Statx.MTime | Statx.MntIdUnique;
    private const uint Needed = Statx.Type | Statx.Ino | Statx.CTime | Statx.MTime;

    private static volatile bool unavailable = !OperatingSystem.IsLinux();
    private static volatile Func<string, uint?> typeAt = TypeAt;

    /// <summary>The id of this boot of the system, or null when it cannot be read: a mount's id names one mount within one boot only.</summary>
    public static string? Boot { get; } = ReadBoot();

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
            if (Statx.Call(Statx.AtFdCwd, path, followLink ? 0 : Statx.AtSymlinkNoFollow, Asked, out b) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
            return null;
        }
        if ((b.Mask & Needed) != Needed || (b.Mode & Statx.SIfMt) != Statx.SIfDir) return null;
        // An older kernel leaves the unique id out (or gives the plain one, which a later mount may get again).
        ulong? mount = (b.Mask & Statx.MntIdUnique) != 0 ? b.MntId : null;
        string text = string.Create(CultureInfo.InvariantCulture, $"{(mount is { } m ? m.ToString(CultureInfo.InvariantCulture) : "-")}:{b.DevMajor}:{b.DevMinor}:{b.Ino}:{b.CTimeSeconds}.{b.CTimeNanoseconds:D9}:{b.MTimeSeconds}.{b.MTimeNanoseconds:D9}");
        DateTime changed = Utc(b.CTimeSeconds, b.CTimeNanoseconds), written = Utc(b.MTimeSeconds, b.MTimeNanoseconds);
        return new FolderStamp(text, changed > written ? changed : written, mount);
    }

    /// <summary>
    /// Whether the file system at <paramref name="path"/> is one whose folders' stamps change with their listing for
    /// as long as it stays mounted: the local ones a desktop keeps its files on. Not overlay (a layer below can change
    /// under it), network or FUSE file systems (changed from elsewhere, or by a program's own rules), nor any other.
    /// </summary>
    public static bool ListingShowsIn(string path) => typeAt(path) is
        0xEF53 // ext2, ext3, ext4
        or 0x58465342 // xfs
        or 0x9123683E // btrfs
        or 0x01021994 // tmpfs
        or 0x858458F6 // ramfs
        or 0xF2F52010 // f2fs
        or 0xCA451A4E // bcachefs
        or 0x2FC12FC1 // zfs
        or 0x3153464A // jfs
        or 0x52654973 // reiserfs
        or 0x3434; // nilfs2

    /// <summary>Replaces how the type of a path's file system is read (tests); null restores statfs.</summary>
    internal static void SetFileSystemType(Func<string, uint?>? read) => typeAt = read ?? TypeAt;

    /// <summary>The magic number of the file system at <paramref name="path"/> (a link followed), or null when it cannot be told.</summary>
    private static uint? TypeAt(string path)
    {
        if (unavailable) return null;
        // Larger than struct statfs on any processor.
        var buffer = new nint[64];
        try
        {
            if (Statx.StatFs(path, buffer) != 0) return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        // The magic numbers are 32-bit, held in the field's low 32 bits on every processor.
        return unchecked((uint)buffer[0]);
    }

    private static string? ReadBoot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            string id = File.ReadAllText("/proc/sys/kernel/random/boot_id").Trim();
            return id.Length > 0 && !id.Contains('\n') ? id : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static DateTime Utc(long seconds, uint nanoseconds) =>
        seconds < -62_135_596_800L ? DateTime.MinValue
        : seconds > 253_402_300_799L ? DateTime.MaxValue
        : DateTime.UnixEpoch.AddSeconds(seconds).AddTicks(Math.Min(nanoseconds, 999_999_999u) / 100);
}
