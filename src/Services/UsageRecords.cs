using Lantern.Engine;

namespace Lantern.App;

/// <summary>The usage records of the menus: built in the records' key order and queued on the upload queue.</summary>
public static class UsageRecords
{
    /// <summary>The record time now as decimal text (<see cref="RecordClock"/>).</summary>
    public static string Now() => RecordClock.NowText();

    /// <summary>A usage record: "type", "termIdx" and "lessonIdx" when given, the time key, then "UID", "SID" and "IP".</summary>
    public static string Make(string type, string timeKey, int? termIdx = null, int? lessonIdx = null)
    {
        var record = JsonData.NewObject();
        record["type"] = type;
        if (termIdx is int term) record["termIdx"] = term;
        if (lessonIdx is int lesson) record["lessonIdx"] = lesson;
        record[timeKey] = Now();
        record["UID"] = AppServices.Uid;
        record["SID"] = AppServices.Sid;
        record["IP"] = AppServices.Ip;
        return record.ToJson();
    }

    /// <summary>
    /// Queues a record on <see cref="AppServices.Queue"/>: stored by a background thread in call order, so the
    /// frame that books it never waits on the database, and kept in memory while the database cannot take it.
    /// </summary>
    public static void Queue(string record) => Book(record);

    /// <summary>The same as <see cref="Queue(string)"/> (a game's answers, booked between two frames of play).</summary>
    public static void QueueLater(string record) => Book(record);

    private static void Book(string record)
    {
        var queue = AppServices.Queue;
        if (queue == null)
        {
            Debug.LogError("no upload queue; record lost: " + record);
            return;
        }
        try
        {
            queue.AddNewJsonData(record);
        }
        catch (Exception e)
        {
            Debug.LogError("record lost: " + record + " = " + e.Message);
        }
    }
}
