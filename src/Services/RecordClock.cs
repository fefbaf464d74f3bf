using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The record time, the one stamp every record carries: whole seconds from 1970-01-01 08:00:00 to a local
/// wall-clock time, both taken as plain date-times, truncated toward zero (the Unix time on a device in UTC+8).
/// As text it is always that number. The exam's and the games' integer time fields hold it when it fits an
/// int and 0 otherwise (a clock before 1901-12-14 04:45:52 or after 2038-01-19 11:14:07): 0 is what those
/// fields already mean by "no time", so a wrong clock leaves a time out instead of stopping the screen.
/// </summary>
public static class RecordClock
{
    private static DateTime Origin => new(1970, 1, 1, 8, 0, 0, DateTimeKind.Unspecified);

    /// <summary>The record time of <paramref name="local"/> in seconds; any date-time has one.</summary>
    public static long Seconds(DateTime local) =>
        (long)(DateTime.SpecifyKind(local, DateTimeKind.Unspecified) - Origin).TotalSeconds;

    /// <summary>The record time of <paramref name="local"/> as decimal text.</summary>
    public static string Text(DateTime local) => Seconds(local).ToString(CultureInfo.InvariantCulture);

    /// <summary>The record time of <paramref name="local"/> as an integer field: the seconds, or 0 when they do not fit an int.</summary>
    public static int Number(DateTime local)
    {
        long seconds = Seconds(local);
        return seconds is >= int.MinValue and <= int.MaxValue ? (int)seconds : 0;
    }

    /// <summary>The record time now (<see cref="WallClock.Now"/>) as decimal text.</summary>
    public static string NowText() => Text(WallClock.Now);

    /// <summary>The record time now as an integer field (<see cref="Number"/>).</summary>
    public static int NowNumber() => Number(WallClock.Now);
}
