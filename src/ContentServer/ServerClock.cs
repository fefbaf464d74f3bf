namespace Lantern.ContentServer;

// The server's one place allowed to read the system clock.
#pragma warning disable RS0030

/// <summary>Local wall-clock time for the server's stamps (devices seen, batches stored), so tests can fix it. Safe from any thread.</summary>
public static class ServerClock
{
    private static volatile Func<DateTime> _now = static () => DateTime.Now;

    /// <summary>The local time now.</summary>
    public static DateTime Now => _now();

    /// <summary>Replaces the source of <see cref="Now"/> (tests); null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => _now = now ?? (static () => DateTime.Now);
}
