
namespace Lantern.ContentServer;

/// <summary>
/// Reads an upload batch {"type":"t","codeNum":n,"DataList":[n records]} as the app sends it: n from 1 to 21,
/// equal to the number of records, each record a JSON object.
/// </summary>
internal static class UploadBatch
{
    /// <summary>Most records the app puts into one batch.</summary>
    public const int MaxRecords = 21;

    /// <summary>
    /// The record texts of the batch <paramref name="text"/> (each written again by the app's JSON writer, as
    /// the app writes them), or null with the reason it is refused. <paramref name="tooLarge"/> tells a batch
    /// refused for a record past <see cref="RecordLimits"/> from one that is malformed.
    /// </summary>
    public static IReadOnlyList<string>? Read(string? text, out string refusal, out bool tooLarge)
    {
        refusal = "";
        tooLarge = false;
        if (string.IsNullOrEmpty(text)) return Refuse("no batch", out refusal);
        JsonData batch;
        try
        {
            batch = JsonData.Parse(text);
        }
        catch (FormatException e)
        {
            return Refuse("not JSON: " + e.Message, out refusal);
        }
        if (!batch.IsObject) return Refuse("not a JSON object", out refusal);
        if (!batch.ContainsKey("type") || !batch["type"].IsString || (string?)batch["type"] != "t") return Refuse("\"type\" is not \"t\"", out refusal);
        if (!batch.ContainsKey("codeNum") || !batch["codeNum"].IsInt) return Refuse("\"codeNum\" is not an integer", out refusal);
        if (!batch.ContainsKey("DataList") || !batch["DataList"].IsArray) return Refuse("\"DataList\" is not an array", out refusal);
        int count = (int)batch["codeNum"];
        JsonData list = batch["DataList"];
        if (count != list.Count) return Refuse("\"codeNum\" " + count + " but " + list.Count + " records", out refusal);
        if (count is < 1 or > MaxRecords) return Refuse(count + " records; a batch holds 1 to " + MaxRecords, out refusal);
        var records = new List<string>(count);
        for (int i = 0; i < count; i++)
        {
            if (!list[i].IsObject) return Refuse("record " + i + " is not a JSON object", out refusal);
            string record = list[i].ToJson();
            if (RecordLimits.Refusal(list[i], record) is { } why)
            {
                tooLarge = true;
                return Refuse("record " + i + " is " + why, out refusal);
            }
            records.Add(record);
        }
        return records;
    }

    private static IReadOnlyList<string>? Refuse(string reason, out string refusal)
    {
        refusal = reason;
        return null;
    }
}
