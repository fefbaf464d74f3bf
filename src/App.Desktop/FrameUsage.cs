using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Lantern.App.Desktop;

/// <summary>
/// What the frame thread, the whole process and the machine have had so far (Linux: getrusage and /proc/stat): the
/// frame thread's time on a core, the times it gave its core up to wait and was taken off a runnable one, its page
/// faults; the process's time on all cores (the rasteriser's threads among them); and the time the machine's cores
/// sat idle or were taken by the host of this virtual machine (steal). The difference of two readings around a
/// frame tells a frame that worked long from one that waited for threads that did not get a core. Zero elsewhere.
/// </summary>
internal readonly record struct FrameUsage(
    double ThreadCpuMs, long Waits, long Preempted, long MinorFaults, long MajorFaults, double ProcessCpuMs, double MachineIdleMs, double MachineStealMs)
{
    private const int RusageSelf = 0, RusageThread = 1;
    // /proc/stat counts in USER_HZ ticks, 100 a second on every Linux build that matters here.
    private const double TickMs = 10;

    [StructLayout(LayoutKind.Sequential)]
    private struct Rusage
    {
        public long UserSeconds, UserMicros, SystemSeconds, SystemMicros;
        public long MaxRss, SharedText, UnsharedData, UnsharedStack, MinorFaults, MajorFaults, Swaps, BlocksIn, BlocksOut;
        public long MessagesSent, MessagesReceived, Signals, VoluntarySwitches, InvoluntarySwitches;

        public readonly double CpuMs => (UserSeconds + SystemSeconds) * 1000.0 + (UserMicros + SystemMicros) / 1000.0;
    }

    [DllImport("libc", EntryPoint = "getrusage")]
    private static extern int GetRusage(int who, out Rusage usage);

    private static bool _unavailable = !OperatingSystem.IsLinux();
    private static SafeFileHandle? _stat;
    private static readonly byte[] StatBuffer = new byte[512];

    public static FrameUsage Now()
    {
        if (_unavailable) return default;
        try
        {
            if (GetRusage(RusageThread, out var t) != 0 || GetRusage(RusageSelf, out var p) != 0) return default;
            var (idle, steal) = MachineTicks();
            return new FrameUsage(t.CpuMs, t.VoluntarySwitches, t.InvoluntarySwitches, t.MinorFaults, t.MajorFaults, p.CpuMs, idle * TickMs, steal * TickMs);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or UnauthorizedAccessException)
        {
            _unavailable = true;
            return default;
        }
    }

    private static (long idle, long steal) MachineTicks()
    {
        _stat ??= File.OpenHandle("/proc/stat");
        int n = RandomAccess.Read(_stat, StatBuffer, 0);
        return IdleAndSteal(StatBuffer.AsSpan(0, n));
    }

    /// <summary>
    /// The idle and stolen ticks of /proc/stat's first line, "cpu  user nice system idle iowait irq softirq steal ...",
    /// summed over all cores; zero for a field the line does not have.
    /// </summary>
    internal static (long idle, long steal) IdleAndSteal(ReadOnlySpan<byte> stat)
    {
        var line = stat;
        int end = line.IndexOf((byte)'\n');
        if (end >= 0) line = line[..end];
        long idle = 0, steal = 0;
        int field = -1;
        foreach (var range in line.Split((byte)' '))
        {
            var word = line[range];
            if (word.Length == 0) continue;
            field++;
            if (field == 0) continue;
            long v = 0;
            foreach (byte b in word) v = v * 10 + (b - '0');
            if (field == 4) idle = v;
            else if (field == 8) steal = v;
        }
        return (idle, steal);
    }

    public static FrameUsage operator -(FrameUsage a, FrameUsage b) => new(
        a.ThreadCpuMs - b.ThreadCpuMs, a.Waits - b.Waits, a.Preempted - b.Preempted, a.MinorFaults - b.MinorFaults, a.MajorFaults - b.MajorFaults,
        a.ProcessCpuMs - b.ProcessCpuMs, a.MachineIdleMs - b.MachineIdleMs, a.MachineStealMs - b.MachineStealMs);
}
