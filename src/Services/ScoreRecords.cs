namespace Lantern.App;

/// <summary>
/// What the score records of the exam, the games and the writing share, in the key order the server reads:
/// the learner's tail, and the one shape of a session's tally.
/// </summary>
public static class ScoreRecords
{
    /// <summary>Ends a record with "UID", "IP" and "sid" and writes it as compact JSON.</summary>
    public static string WithLearner(JsonData record, string? uid, string? ip, int sid)
    {
        record["UID"] = uid;
        record["IP"] = ip;
        record["sid"] = sid;
        return record.ToJson();
    }

    /// <summary>
    /// A session's tally: "type", "termIdx", "lessonIdx", "beginTime", "endTime", "cList", "eList", "level",
    /// "score", "UID", "IP", "sid". The score keeps the number kind its module counts in.
    /// </summary>
    public static string Tally(string type, int termIdx, int lessonIdx, string beginTime, string endTime, string? cList,
        string? eList, string? level, JsonData score, string? uid, string? ip, int sid)
    {
        var record = JsonData.NewObject();
        record["type"] = type;
        record["termIdx"] = termIdx;
        record["lessonIdx"] = lessonIdx;
        record["beginTime"] = beginTime;
        record["endTime"] = endTime;
        record["cList"] = cList;
        record["eList"] = eList;
        record["level"] = level;
        record["score"] = score;
        return WithLearner(record, uid, ip, sid);
    }
}
