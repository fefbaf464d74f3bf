using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>The usage records of the menus: built in the records' key order and queued on the upload queue.</summary>
public static class UsageRecords
{
    /// <summary>
    /// The record time: whole seconds from 1970-01-01 08:00:00 to the local wall-clock time now, both as plain
    /// local date-times, truncated toward zero, as decimal text.
    /// </summary>
    public static string Now() => ((long)(WallClock.Now - new DateTime(1970, 1, 1, 8, 0, 0)).TotalSeconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>A usage record: "type", "termIdx" when given, the time key, then "UID", "SID" and "IP".</summary>
    public static string Make(string type, string timeKey, int? termIdx = null)
    {
        var record = JsonData.NewObject();
        record["type"] = type;
        if (termIdx is int term) record["termIdx"] = term;
        record[timeKey] = Now();
        record["UID"] = KX_LoadingScript.m_strUID;
        record["SID"] = KX_LoadingScript.m_nSID;
        record["IP"] = KX_LoadingScript.m_strIP;
        return record.ToJson();
    }

    /// <summary>
    /// Queues a record on <see cref="KX_LoadingScript.ufs"/>. A record that cannot be stored is lost with a log
    /// line; the screen goes on.
    /// </summary>
    public static void Queue(string record)
    {
        var queue = KX_LoadingScript.ufs;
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
