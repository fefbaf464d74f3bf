using System.Runtime.InteropServices;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Gives the C heap's free memory back to the system (glibc's malloc_trim). Pictures, sounds and GL textures are
/// made and freed in the C heap scene after scene; glibc keeps freed blocks in its arenas, so without a trim the
/// resident memory creeps up by what fragmentation holds. Does nothing where the C library has no such call.
/// </summary>
internal static partial class NativeHeap
{
    private static bool _unavailable = !OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);

    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    /// <summary>
    /// Has blocks of at least <paramref name="bytes"/> mapped on their own and unmapped when freed. By default
    /// glibc raises that bound to the size of the largest block freed, so decoded pictures (4 MB a full-screen
    /// one) then come from the arenas, and the arenas of other threads keep their freed tops: the decode workers'
    /// arenas held some 40 MB that no trim gave back.
    /// </summary>
    public static void MapBlocksFrom(int bytes)
    {
        if (_unavailable) return;
        try { MallOpt(MmapThreshold, bytes); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
    }

    public static void Trim()
    {
        if (_unavailable) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): nothing to trim with.
            _unavailable = true;
        }
    }
}
