namespace Lantern.App.Tests.Support;

/// <summary>
/// The clock of the download stall watches, moved only by the test, for as long as this object lives: a stall is
/// then a matter of the test's seconds, never of how fast the machine runs the frames or the transfer thread.
/// </summary>
internal sealed class ManualStallClock : IDisposable
{
    private readonly Func<double> previous = DownLoad.StallClock;
    private long microseconds = 1_000_000_000;

    public ManualStallClock() => DownLoad.StallClock = () => Interlocked.Read(ref microseconds) / 1e6;

    public void Advance(double seconds) => Interlocked.Add(ref microseconds, (long)Math.Round(seconds * 1e6));

    public void Dispose() => DownLoad.StallClock = previous;
}
