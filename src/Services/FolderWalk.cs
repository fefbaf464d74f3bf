using System.Runtime.InteropServices;

namespace Lantern.App;

/// <summary>What became of a file a delete run was to remove.</summary>
public enum Removal
{
    /// <summary>Deleted.</summary>
    Deleted,

    /// <summary>Nothing was there (nor its folder, maybe): nothing to delete.</summary>
    NotThere,

    /// <summary>The path names no file of this data folder (outside it, through a link, a link itself, another data folder): left alone.</summary>
    NotOurs,

    /// <summary>A file of this data folder that could not be deleted now (its folder unreadable or not its own at that moment, the delete failed).</summary>
    Left,
}

/// <summary>
/// Deletes a file of the data folder from the data folder down, folder by folder, each opened without following a
/// link and checked to be the folder looked at: a folder swapped for a link at any moment is never gone through,
/// since what is deleted is a name in the folder that was opened, not a path the system resolves again. Linux only.
/// </summary>
internal static class FolderWalk
{
    private const int ENOENT = 2, ENOTDIR = 20;
    private const int SIfLnk = 0xA000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "openat", SetLastError = true)]
    private static extern int OpenAt(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "unlinkat", SetLastError = true)]
    private static extern int UnlinkAt(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int Close(int fd);

    /// <summary>Whether the walk can be made here.</summary>
    public static bool Available => OperatingSystem.IsLinux();

    /// <summary>
    /// Deletes <paramref name="full"/>, a path under <paramref name="root"/> (the data folder, followed when it is a
    /// link: it is this folder's own whatever it is). <paramref name="why"/> says why a file was left or not ours.
    /// </summary>
    public static Removal Delete(string root, string full, out string why)
    {
        why = "";
        int fd = Open(root, OpenFlags.PathOnly | OpenFlags.CloseOnExec);
        if (fd < 0) return Failed(Marshal.GetLastPInvokeError(), "the data folder cannot be opened", out why);
        try
        {
            if (!Stat(fd, "", Statx.AtEmptyPath, out var folder) || (folder.Mode & Statx.SIfMt) != Statx.SIfDir)
            {
                why = "the data folder is not a folder";
                return Removal.Left;
            }
            string[] names = full[(root.Length + 1)..].Split('/');
            for (int i = 0; i < names.Length - 1; i++)
            {
                string name = names[i];
                if (!Stat(fd, name, Statx.AtSymlinkNoFollow, out var entry))
                    return Failed(Marshal.GetLastPInvokeError(), "its folder " + name + " cannot be looked into", out why);
                int type = entry.Mode & Statx.SIfMt;
                if (type == SIfLnk)
                {
                    why = "its folder " + name + " is a link";
                    return Removal.Left;
                }
                // A file where the folder was: nothing of ours lies beyond it.
                if (type != Statx.SIfDir) return Removal.NotThere;
                int child = OpenAt(fd, name, OpenFlags.PathOnly | OpenFlags.NoFollow | OpenFlags.CloseOnExec);
                if (child < 0) return Failed(Marshal.GetLastPInvokeError(), "its folder " + name + " cannot be opened", out why);
                Close(fd);
                fd = child;
                // What was opened is the folder looked at, not what a swap put under its name since.
                if (!Stat(fd, "", Statx.AtEmptyPath, out var opened) || (opened.Mode & Statx.SIfMt) != Statx.SIfDir
                    || opened.Ino != entry.Ino || opened.DevMajor != entry.DevMajor || opened.DevMinor != entry.DevMinor)
                {
                    why = "its folder " + name + " was replaced while it was opened";
                    return Removal.Left;
                }
            }
            string file = names[^1];
            if (!Stat(fd, file, Statx.AtSymlinkNoFollow, out var it)) return Failed(Marshal.GetLastPInvokeError(), "it cannot be looked at", out why);
            switch (it.Mode & Statx.SIfMt)
            {
                case Statx.SIfReg:
                    break;
                case Statx.SIfDir:
                    why = "a folder is there";
                    return Removal.Left;
                default:
                    why = "a link or another kind of entry is there";
                    return Removal.NotOurs;
            }
            // A name in the folder opened: a link put there since is removed itself, never followed.
            if (UnlinkAt(fd, file, 0) == 0) return Removal.Deleted;
            return Failed(Marshal.GetLastPInvokeError(), "the delete failed", out why);
        }
        finally
        {
            Close(fd);
        }
    }

    private static bool Stat(int dirfd, string name, int flags, out Statx.Buffer b) =>
        Statx.Call(dirfd, name, flags, Statx.Type | Statx.Ino, out b) == 0 && (b.Mask & (Statx.Type | Statx.Ino)) == (Statx.Type | Statx.Ino);

    private static Removal Failed(int errno, string what, out string why)
    {
        why = what + " (" + Marshal.GetPInvokeErrorMessage(errno) + ")";
        return errno is ENOENT or ENOTDIR ? Removal.NotThere : Removal.Left;
    }
}
