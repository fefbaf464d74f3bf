namespace Lantern.App.Tests.Support;

/// <summary>
/// Makes a file read-only for this process in a way that also holds for root, whom file modes do not stop: the
/// immutable flag (chattr +i) as root, the file mode otherwise.
/// </summary>
public static class ReadOnlyFile
{
    private static bool IsRoot => Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root";

    public static void Make(string path, bool readOnly)
    {
        if (IsRoot)
        {
            Tools.Run("chattr", readOnly ? "+i" : "-i", path);
            return;
        }
        if (OperatingSystem.IsWindows()) throw new InvalidOperationException("no file modes to set on Windows");
        // A folder keeps its search right, so what is in it can still be opened.
        var search = Directory.Exists(path) ? UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute : UnixFileMode.None;
        File.SetUnixFileMode(path, search | (readOnly ? UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead
            : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead));
    }

    /// <summary>Why a file cannot be made read-only here, or null when it can (tried on a file of its own).</summary>
    public static readonly Lazy<string?> Unavailable = new(() =>
    {
        string folder = Directory.CreateTempSubdirectory("lantern-ro-").FullName;
        string probe = Path.Combine(folder, "probe");
        File.WriteAllText(probe, "x");
        try
        {
            Make(probe, true);
            try
            {
                using (File.OpenWrite(probe)) return IsRoot ? "chattr +i does not stop root writing here" : "a read-only file mode does not stop writing here";
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            catch (IOException)
            {
                return null;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException)
        {
            return "a file cannot be made read-only here: " + e.Message;
        }
        finally
        {
            try { Make(probe, false); } catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException) { }
            Directory.Delete(folder, true);
        }
    });
}

/// <summary>A test that needs a file made read-only (<see cref="ReadOnlyFile"/>); skipped, with the reason, where none can be.</summary>
public sealed class ReadOnlyFileFactAttribute : FactAttribute
{
    public ReadOnlyFileFactAttribute()
    {
        if (ReadOnlyFile.Unavailable.Value is { } why) Skip = why;
    }
}
