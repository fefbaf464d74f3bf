namespace Lantern.App;

/// <summary>The exam's "exampleinfo" answer records, keys in the order the server reads them.</summary>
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
        record["UID"] = uid;
        record["IP"] = ip;
        record["sid"] = sid;
        return record.ToJson();
    }
}
