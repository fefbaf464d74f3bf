namespace Lantern.App;

/// <summary>The exam's score records: "exampleinfo" per question and "workScroe" per exam, keys in the order the server reads them.</summary>
public static class ZQ_IntegrativeJson
{
    /// <summary>The record of a one-answer question ("type0" "test_danxuan").</summary>
    public static string CreateIntegrativeSingleSelectTiJson(string? mid, int ScrorTime, string? selAnswerId, int CW, int beginTime,
        int endTime, int isComplete, string UID, string IP, int SID) =>
        Make("test_danxuan", mid, ScrorTime, selAnswerId, CW, beginTime, endTime, isComplete, UID, IP, SID);

    /// <summary>The record of a word-ordering question ("type0" "test_duoxuan").</summary>
    public static string CreateIntegrativeMultipeSelectTiJson(string? mid, int ScrorTime, string? selAnswerId, int CW, int beginTime,
        int endTime, int isComplete, string UID, string IP, int SID) =>
        Make("test_duoxuan", mid, ScrorTime, selAnswerId, CW, beginTime, endTime, isComplete, UID, IP, SID);

    /// <summary>
    /// Whether a question counts as complete: it has an answer, and a word-ordering question (kind 21) has every
    /// tile of its sentence placed. The one rule for the record of a question left and for the records at submit.
    /// </summary>
    public static bool IsComplete(int kind, Data question) =>
        !string.IsNullOrEmpty(question.SelectAnswer) && (kind != 21 || question.SelectAnswer.Length >= question.Ranswer.Length);

    /// <summary>The record of one exam ("workScroe"): the session, the ids answered right and wrong, the total score.</summary>
    public static string CreateIntegrativeTongJiMuJson(int termIdx, int lessonIdx, int beginTime, int endTime, string? cList, string? eList,
        string? level, float scroe, string UID, string IP, int SID)
    {
        static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return ScoreRecords.Tally("workScroe", termIdx, lessonIdx, Num(beginTime), Num(endTime), cList, eList, level, scroe,
            UID, IP, SID);
    }

    /// <summary>
    /// The ids joined with ",", each once. Ids are compared whole: "1" after "11" is kept, and the text never ends
    /// in a comma.
    /// </summary>
    public static string JoinIds(IEnumerable<string> ids)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var kept = new List<string>();
        foreach (string id in ids)
            if (seen.Add(id)) kept.Add(id);
        return string.Join(",", kept);
    }

    private static string Make(string type0, string? mid, int scrorTime, string? selAnswerId, int cw, int beginTime, int endTime,
        int isComplete, string uid, string ip, int sid)
    {
        static string Num(int n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var record = JsonData.NewObject();
        record["type"] = "exampleinfo";
        record["mid"] = mid;
        record["ScrorTime"] = Num(scrorTime);
        record["type0"] = type0;
        record["selAnswerId"] = selAnswerId;
        record["CW"] = cw;
        record["beginTime"] = Num(beginTime);
        record["endTime"] = Num(endTime);
        record["isComplete"] = isComplete;
        return ScoreRecords.WithLearner(record, uid, ip, sid);
    }
}
