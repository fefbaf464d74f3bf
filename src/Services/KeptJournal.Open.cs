using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lantern.App;

internal sealed partial class KeptJournal
{
    /// <summary>Why a journal path gave no file to hold.</summary>
    public enum Refusal
    {
        /// <summary>The file was had.</summary>
        None,

        /// <summary>Nothing is at the path (and nothing was to be made, or nothing can be made there).</summary>
        Missing,

        /// <summary>Another process (or another hold in this one) has the file locked.</summary>
        HeldElsewhere,

        /// <summary>What is at the path is not a file of this app's: a link, a pipe, a device, a folder, a file of several names.</summary>
        NotOurs,

        /// <summary>The file may not be opened at all, not even to be read.</summary>
        NoPermission,

        /// <summary>Any other failure to open or look at the file.</summary>
        Failed,
    }

    /// <summary>
    /// Tests put a failure here: given a journal path, an error number other than 0 fails each open of it with that
    /// error (root is never refused a file for its mode, so a test run as root has no other way to show it).
    /// </summary>
    internal static Func<string, int>? InjectedOpenError;

    /// <summary>
    /// Tests put a failure here: given a journal path, an error number other than 0 fails the lock of each open of it
    /// with that error (a file system that keeps no locks).
    /// </summary>
    internal static Func<string, int>? InjectedLockError;

    /// <summary>
    /// The file at <paramref name="path"/> opened and locked as a journal is (made when <paramref name="create"/>):
    /// for other files only one copy of the app may hold at a time. Null when it cannot be had, with why.
    /// </summary>
    internal static SafeFileHandle? HoldFile(string path, bool create, out Refusal refusal) => OpenOurs(path, create, out refusal, out _)?.Handle;

    /// <summary>
    /// Opens and locks the file at <paramref name="path"/> without following a link, and only when it is a regular
    /// file of one name: what the handle reached is checked, not the path, so nothing swapped in between is written.
    /// Every handle opened is closed on every failure; nothing is raised. Null with the refusal and, for a file that
    /// is there, what it is or what failed (<paramref name="why"/>). A file had whose lock failed for any reason but
    /// another hold (a file system that keeps no locks) is had without it, <paramref name="why"/> saying why.
    /// </summary>
    private static (SafeFileHandle Handle, bool Writable)? OpenOurs(string path, bool create, out Refusal refusal, out string why)
    {
        try
        {
            return OperatingSystem.IsLinux() ? OpenOnLinux(path, create, out refusal, out why) : OpenElsewhere(path, create, out refusal, out why);
        }
        catch (Exception e)
        {
            (refusal, why) = (Refusal.Failed, e.Message);
            return null;
        }
    }

    private static (SafeFileHandle, bool)? OpenOnLinux(string path, bool create, out Refusal refusal, out string why)
    {
        // Not blocking: a named pipe opened to be read waits for a writer.
        int flags = OpenFlags.NoFollow | OpenFlags.NonBlock | OpenFlags.CloseOnExec | OpenFlags.NoCtty;
        bool writable = true;
        int fd = Open(path, flags | OpenFlags.ReadWrite | (create ? OpenFlags.Create : 0));
        int error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        if (fd < 0 && error is EAcces or EPerm or ERoFs or ETxtBsy)
        {
            // Immutable or read-only: what it holds can still be read back.
            fd = Open(path, flags | OpenFlags.ReadOnly);
            error = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
            writable = false;
        }
        if (fd < 0)
        {
            (refusal, why) = error switch
            {
                ENoEnt => (Refusal.Missing, ""),
                ELoop => (Refusal.NotOurs, "a symbolic link"),
                EIsDir => (Refusal.NotOurs, "a folder"),
                EAcces or EPerm => (Refusal.NoPermission, "permission denied"),
                _ => (Refusal.Failed, Marshal.GetPInvokeErrorMessage(error)),
            };
            return null;
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (Statx.Call(fd, "", Statx.AtEmptyPath, Statx.Type | Statx.Nlink, out var status) != 0)
            {
                (refusal, why) = (Refusal.Failed, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
                handle.Dispose();
                return null;
            }
            string? kind = (status.Mode & Statx.SIfMt) switch
            {
                Statx.SIfReg => status.Nlink == 1 ? null : status.Nlink == 0 ? "a file removed as it was opened" : "a file of " + status.Nlink + " hard links",
                Statx.SIfDir => "a folder",
                Statx.SIfIfo => "a named pipe",
                Statx.SIfChr or Statx.SIfBlk => "a device",
                Statx.SIfSock => "a socket",
                _ => "not a regular file",
            };
            if (kind != null)
            {
                (refusal, why) = (Refusal.NotOurs, kind);
                handle.Dispose();
                return null;
            }
            // The lock .NET takes for FileShare.None, so that copies of earlier builds and this one exclude each other.
            string unlocked = "";
            if (Lock(fd, path) is not 0 and var lockError)
            {
                if (lockError == EWouldBlock)
                {
                    (refusal, why) = (Refusal.HeldElsewhere, "");
                    handle.Dispose();
                    return null;
                }
                // No lock to be had here (a file system without them): the file is used without one.
                unlocked = Marshal.GetPInvokeErrorMessage(lockError);
            }
            (refusal, why) = (Refusal.None, unlocked);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
        return (handle, writable);
    }

    /// <summary>Takes the file's exclusive lock without waiting: 0, or the error number.</summary>
    private static int Lock(int fd, string path)
    {
        if (InjectedLockError?.Invoke(path) is int injected and not 0) return injected;
        return FLock(fd, LockEx | LockNb) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    private static int Open(string path, int flags)
    {
        if (InjectedOpenError?.Invoke(path) is int injected and not 0)
        {
            Marshal.SetLastPInvokeError(injected);
            return -1;
        }
        return NativeOpen(path, flags, 0b110_110_110);
    }

    // Where the handle cannot be asked what it reached, the path is: a link or a folder there is never opened.
    private static (SafeFileHandle, bool)? OpenElsewhere(string path, bool create, out Refusal refusal, out string why)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null || info.Attributes != (FileAttributes)(-1) && info.Attributes.HasFlag(FileAttributes.ReparsePoint))
        {
            (refusal, why) = (Refusal.NotOurs, "a symbolic link");
            return null;
        }
        if (Directory.Exists(path))
        {
            (refusal, why) = (Refusal.NotOurs, "a folder");
            return null;
        }
        if (!create && !info.Exists)
        {
            (refusal, why) = (Refusal.Missing, "");
            return null;
        }
        try
        {
            // FileShare.None is an exclusive lock on the file (a share mode on Windows), held until the handle is closed.
            var handle = File.OpenHandle(path, create ? FileMode.OpenOrCreate : FileMode.Open, FileAccess.ReadWrite, FileShare.None);
            (refusal, why) = (Refusal.None, "");
            return (handle, true);
        }
        catch (UnauthorizedAccessException)
        {
            try
            {
                var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.None);
                (refusal, why) = (Refusal.None, "");
                return (handle, false);
            }
            catch (UnauthorizedAccessException e)
            {
                (refusal, why) = (Refusal.NoPermission, e.Message);
            }
            catch (FileNotFoundException)
            {
                (refusal, why) = (Refusal.Missing, "");
            }
            catch (IOException)
            {
                (refusal, why) = (Refusal.HeldElsewhere, "");
            }
        }
        catch (FileNotFoundException)
        {
            (refusal, why) = (Refusal.Missing, "");
        }
        catch (DirectoryNotFoundException)
        {
            (refusal, why) = (Refusal.Missing, "");
        }
        catch (IOException)
        {
            (refusal, why) = (Refusal.HeldElsewhere, "");
        }
        return null;
    }

    private const int EPerm = 1, ENoEnt = 2, EWouldBlock = 11, EAcces = 13, EIsDir = 21, ETxtBsy = 26, ERoFs = 30, ELoop = 40;
    private const int LockEx = 2, LockNb = 4;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int NativeOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
    private static extern int FLock(int fd, int operation);
}
