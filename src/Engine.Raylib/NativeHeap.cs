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
