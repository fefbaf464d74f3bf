using System.Runtime.InteropServices;

namespace Lantern.App;

/// <summary>Linux's open(2) flags, as the processors this app runs on number them.</summary>
internal static class OpenFlags
{
    public const int ReadOnly = 0, ReadWrite = 2, Create = 0x40, NoCtty = 0x100, NonBlock = 0x800, CloseOnExec = 0x80000;

    /// <summary>A handle to the entry itself, opened for no I/O.</summary>
    public const int PathOnly = 0x200000;

    /// <summary>The one that differs between them: Arm and PowerPC have their own.</summary>
    public static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 or Architecture.Ppc64le ? 0x8000 : 0x20000;
}
