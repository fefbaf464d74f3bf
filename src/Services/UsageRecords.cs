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
    /// Queues a record on <see cref="AppServices.Queue"/>. A record that cannot be stored is lost with a log
    /// line; the screen goes on.
    /// </summary>
    public static void Queue(string record) => Queue(record, later: false);

    /// <summary>
    /// Queues a record as <see cref="Queue(string)"/>, stored by a background thread so the frame that books it
    /// does not wait on the database (a game's answers, booked between two frames of play).
    /// </summary>
    public static void QueueLater(string record) => Queue(record, later: true);

    private static void Queue(string record, bool later)
    {
        var queue = AppServices.Queue;
        if (queue == null)
        {
            Debug.LogError("no upload queue; record lost: " + record);
            return;
        }
        try
        {
            if (later) queue.AddNewJsonDataLater(record);
            else queue.AddNewJsonData(record);
        }
        catch (Exception e)
        {
            Debug.LogError("record lost: " + record + " = " + e.Message);
        }
    }
}
