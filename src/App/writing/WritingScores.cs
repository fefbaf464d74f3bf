namespace Lantern.App;

/// <summary>The rating shown after a test character, from its score.</summary>
public enum WritingRating
{
    /// <summary>A score below 0: no rating object, sound, list entry or thumbnail.</summary>
    None,
    /// <summary>0 to below 0.01.</summary>
    Miss,
    /// <summary>0.01 to below 0.6.</summary>
    Bad,
    /// <summary>0.6 to below 0.85.</summary>
    Good,
    /// <summary>0.85 to below 1.</summary>
    Great,
    /// <summary>1 (and above, which no trace reaches).</summary>
    Perfect,
}

/// <summary>The writing test's numbers: character scores, shares of the total, ratings, level letters and comments.</summary>
public static class WritingScores
{
    /// <summary>More stroke errors than this score a character 0.</summary>
    public const int MaxErrors = 2;

    /// <summary>
    /// Score of one test character of <paramref name="strokeNum"/> strokes: 0 with more than two stroke errors,
    /// else 1 - 0.3 x errors, less 0.02 per second beyond the allowance 2 x strokes + 5 s. Single precision, not
    /// clamped (it may fall below 0).
    /// </summary>
    public static float SingleZiTiScore(int strokeNum, int mistakeNum, float spendTime)
    {
        if (mistakeNum > MaxErrors) return 0f;
        float excess = spendTime - (2 * strokeNum + 5);
        return excess <= 0f ? 1f - 0.3f * mistakeNum : 1f - (0.3f * mistakeNum + 0.02f * excess);
    }

    /// <summary>
    /// A character's share of the total in a test of <paramref name="tiles"/> characters: 0 with more than two
    /// stroke errors, else floor(score x (100 div tiles)) with the division in whole numbers (3 tiles give 33).
    /// </summary>
    public static float UnitZiTiScore(int tiles, int strokeNum, int mistakeNum, float spendTime)
    {
        if (mistakeNum > MaxErrors || tiles <= 0) return 0f;
        float excess = spendTime - (2 * strokeNum + 5);
        float score = 1f - 0.3f * mistakeNum - (excess > 0f ? 0.02f * excess : 0f);
        return MathF.Floor(score * (100 / tiles));
    }

    /// <summary>The rating of a character score.</summary>
    public static WritingRating Rate(float score) => score switch
    {
        < 0f => WritingRating.None,
        < 0.01f => WritingRating.Miss,
        < 0.6f => WritingRating.Bad,
        < 0.85f => WritingRating.Good,
        < 1f => WritingRating.Great,
        _ => WritingRating.Perfect,
    };

    /// <summary>The level letter of a test total ("d" below 50, "c", "b", "a", "s" at 100); null below 0 (the letter stays).</summary>
    public static string? Level(float total) => total switch
    {
        < 0f => null,
        < 50f => "d",
        < 70f => "c",
        < 85f => "b",
        < 100f => "a",
        100f => "s",
        _ => null,
    };

    /// <summary>The statistics screen's comment on a session score.</summary>
    public static string Comment(float score) => score switch
    {
        >= 0f and < 50f => "What a pity.Please try again.",
        >= 50f and < 70f => "Not bad,I believe you can do it better.",
        >= 70f and < 85f => "Great.Please keep it up!",
        >= 85f and < 100f => "So wonderful!Your Chinese is very good.",
        100f => "Perfect!You have a genius for learning Chinese.",
        _ => "Well Done!",
    };

    /// <summary>
    /// The record's list text: entries joined by ",", each entry other than the last left out when the text so
    /// far already holds it followed by ",", the last left out when the text already holds it at all.
    /// </summary>
    public static string JoinList(IReadOnlyList<string> entries)
    {
        var text = new System.Text.StringBuilder();
        for (int i = 0; i < entries.Count; i++)
        {
            string so = text.ToString();
            if (i < entries.Count - 1)
            {
                if (!so.Contains(entries[i] + ",", StringComparison.Ordinal)) text.Append(entries[i]).Append(',');
            }
            else if (!so.Contains(entries[i], StringComparison.Ordinal))
            {
                text.Append(entries[i]);
            }
        }
        return text.ToString();
    }

    /// <summary>mid: the character id followed by the frame count in two digits (id X123 with 5 frames: X12305).</summary>
    public static string Mid(string id, int frames) => id + frames.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The writing module's score records, built in their keys' order.</summary>
public static class ZQ_XieZiTiJson
{
    /// <summary>
    /// The writing form of "exampleinfo": "type", "mid", "ScrorTime", "type0" "write", "beginTime", "endTime",
    /// "isComplete", "errorNum", "UID", "IP", "sid", as compact JSON.
    /// </summary>
    public static string CreateXieZiTiJson(string mid, string ScrorTime, string beginTime, string endTime, int isComplete, int errorNum, string UID, string IP, int SID)
    {
        var record = JsonData.NewObject();
        record["type"] = "exampleinfo";
        record["mid"] = mid;
        record["ScrorTime"] = ScrorTime;
        record["type0"] = "write";
        record["beginTime"] = beginTime;
        record["endTime"] = endTime;
        record["isComplete"] = isComplete;
        record["errorNum"] = errorNum;
        return ScoreRecords.WithLearner(record, UID, IP, SID);
    }

    /// <summary>
    /// "writeScroe": "type", "termIdx", "lessonIdx", "beginTime", "endTime", "cList", "eList", "level", "score"
    /// (from <paramref name="scroe"/>), "UID", "IP", "sid", as compact JSON.
    /// </summary>
    public static string CreateXieZiTongJiMuJson(int termIdx, int lessonIdx, string beginTime, string endTime, string cList, string eList, string level, int scroe, string UID, string IP, int SID)
    {
        return ScoreRecords.Tally("writeScroe", termIdx, lessonIdx, beginTime, endTime, cList, eList, level, scroe, UID, IP, SID);
    }
}
