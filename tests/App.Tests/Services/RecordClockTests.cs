using Lantern.Engine;

namespace Lantern.App.Tests.Services;

/// <summary>
/// One record time for every screen: the text form always carries the seconds, the integer form carries them
/// when they fit an int and 0 otherwise. The game once threw on a clock past 2038 while the exam wrote 0.
/// </summary>
[Collection("AppStatics")]
public sealed class RecordClockTests : IDisposable
{
    public void Dispose() => WallClock.Set(null);

    // The local clock, the record time as text, as an integer field.
    public static TheoryData<DateTime, string, int> Clocks => new()
    {
        { new DateTime(1970, 1, 1, 8, 0, 0), "0", 0 },
        { new DateTime(2024, 3, 1, 8, 0, 10), "1709251210", 1709251210 },
        { new DateTime(2024, 3, 1, 8, 0, 10, 999), "1709251210", 1709251210 },
        // Truncated toward zero: half a second before the origin is 0, not -1.
        { new DateTime(1970, 1, 1, 7, 59, 59, 500), "0", 0 },
        { new DateTime(1970, 1, 1, 7, 59, 59), "-1", -1 },
        { new DateTime(2038, 1, 19, 11, 14, 7), "2147483647", int.MaxValue },
        { new DateTime(2038, 1, 19, 11, 14, 8), "2147483648", 0 },
        { new DateTime(1901, 12, 14, 4, 45, 52), "-2147483648", int.MinValue },
        { new DateTime(1901, 12, 14, 4, 45, 51), "-2147483649", 0 },
        { new DateTime(9999, 12, 31, 23, 59, 59), "253402271999", 0 },
        { DateTime.MinValue, "-62135625600", 0 },
        // The clock's kind is ignored: the local date-time is taken as it reads.
        { new DateTime(2024, 3, 1, 8, 0, 10, DateTimeKind.Utc), "1709251210", 1709251210 },
    };

    [Theory]
    [MemberData(nameof(Clocks))]
    public void Every_record_time_helper_follows_the_one_rule(DateTime clock, string text, int number)
    {
        WallClock.Set(() => clock);
        Assert.Equal(text, KX_LoadingScript.GetRecordTime());
        Assert.Equal(text, UsageRecords.Now());
        Assert.Equal(number, ZQTiMuClick.RecordTime());
        Assert.Equal(number, Game.Now());
    }
}
