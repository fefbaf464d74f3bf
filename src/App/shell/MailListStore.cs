using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The mail list logic of the mail screen, apart from its views: taking the server's reply, carrying the read
/// flags kept in table EmailList over by id, putting pinned mails first, and writing the mails back on leaving.
/// Mails are told apart by their id only: two mails may share a title.
/// </summary>
public static class MailListStore
{
    /// <summary>The server path of the mail list, after <see cref="KX_WordSources.strAddr"/>.</summary>
    public const string MailPath = "app/bbs.php?type=getbbsbysys&sys=t_a";

    /// <summary>The mail list URL.</summary>
    public static string Url => KX_WordSources.strAddr + MailPath;

    /// <summary>
    /// Judges a poll result of the mail request: null while it is "WaitRequest"; false for a failure (any
    /// text with "error" in it, a "code" other than "0", no "bbs" array); true for a good reply, whose mails
    /// then each carry "isRead" "0" placed before their "date". An element of "bbs" that is not a mail object
    /// is left out; a mail whose title, date, content or id cannot be read is kept and shown with that field
    /// blank. Either is logged here, once for the reply, so no frame logs it again.
    /// </summary>
    public static bool? TakeReply(JsonData poll)
    {
        string text = poll.ToJson();
        if (text.Contains("WaitRequest", StringComparison.Ordinal)) return null;
        if (text.Contains("error", StringComparison.Ordinal)) return false;
        if (!poll.IsObject || !poll.ContainsKey("code") || poll["code"].IsNull || poll["code"].ToString() != "0") return false;
        // A good reply without a mail array is read as a failure rather than crashing the screen.
        if (!poll.ContainsKey("bbs") || !poll["bbs"].IsArray) return false;
        var bbs = poll["bbs"];
        var mails = JsonData.NewArray();
        var faults = new List<string>();
        for (int i = 0; i < bbs.Count; i++)
        {
            var mail = bbs[i];
            if (!mail.IsObject)
            {
                faults.Add("#" + i + " left out: not a mail");
                continue;
            }
            if (Fault(mail) is { } fault) faults.Add("#" + i + " (id " + Id(mail) + ") shown with a blank " + fault);
            int at = mail.IndexOfKey("date");
            mail.Insert(at < 0 ? mail.Count : at, "isRead", "0");
            mails.Add(mail);
        }
        if (faults.Count > 0)
        {
            poll["bbs"] = mails;
            Debug.LogError("mail list: " + faults.Count + " mails not as sent: " + string.Join("; ", faults.Take(10)));
        }
        return true;
    }

    /// <summary>The fields of a mail that cannot be shown or stored as they are ("title, date"), or null.</summary>
    public static string? Fault(JsonData mail)
    {
        var bad = new List<string>(4);
        if (!IsText(mail, "title")) bad.Add("title");
        if (!TryDate(mail, out _)) bad.Add("date");
        if (!IsText(mail, "content")) bad.Add("content");
        if (!int.TryParse(Id(mail), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _)) bad.Add("id (not stored)");
        return bad.Count == 0 ? null : string.Join(", ", bad);
    }

    /// <summary>A mail's title, or "" when it has no title text.</summary>
    public static string Title(JsonData mail) => IsText(mail, "title") ? mail["title"].ToString() : "";

    /// <summary>A mail's content, or "" when it has no content text.</summary>
    public static string Content(JsonData mail) => IsText(mail, "content") ? mail["content"].ToString() : "";

    /// <summary>The date text of a mail (<see cref="ZQ_EmailScript.SqlTimeConvert"/>), or "" when its date is missing, not whole seconds or past the calendar.</summary>
    public static string DateText(JsonData mail)
    {
        if (!TryDate(mail, out long seconds)) return "";
        return ZQ_EmailScript.SqlTimeConvert(seconds);
    }

    /// <summary>The mail's "date" as whole seconds (an integer or decimal text) that the date text can show.</summary>
    private static bool TryDate(JsonData mail, out long seconds)
    {
        seconds = 0;
        if (!mail.ContainsKey("date")) return false;
        var date = mail["date"];
        if (date.IsLong) seconds = (long)date;
        else if (!date.IsString || !long.TryParse(date.ToString(), System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out seconds)) return false;
        // From 2 January of year 1 to 29 December 9999 around 1970: what a calendar date holds, with room for the time zone.
        return seconds is >= -62_135_000_000 and <= 253_402_000_000;
    }

    private static bool IsText(JsonData mail, string key) => mail.ContainsKey(key) && mail[key].IsString;

    /// <summary>A mail's id as decimal text, the key mails are compared by.</summary>
    public static string Id(JsonData mail) => mail.ContainsKey("id") && !mail["id"].IsNull ? mail["id"].ToString() : "";

    /// <summary>Whether a mail is read (its "isRead" is 1 or "1").</summary>
    public static bool IsRead(JsonData mail) => mail.ContainsKey("isRead") && !mail["isRead"].IsNull && mail["isRead"].ToString() == "1";

    /// <summary>Whether a mail is pinned ("top" 1).</summary>
    public static bool IsPinned(JsonData mail) => mail.ContainsKey("top") && !mail["top"].IsNull && mail["top"].ToString() == "1";

    /// <summary>The stored mails of EmailList as (id, isRead) pairs, a row identical to an earlier one skipped; the table is left as it is.</summary>
    public static List<(string Id, int IsRead)> ReadStored()
    {
        var stored = new List<(string, int)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            using var db = DateBase.OpenForReading(DateBase.UriPrefix + KX_LoadingScript.appDBPath);
            var reader = db.ExecuteQuery("select * from EmailList");
            while (reader.Read())
            {
                var row = new string[6];
                for (int i = 0; i < 6; i++) row[i] = reader.IsDBNull(i) ? "" : Convert.ToString(reader.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "";
                if (!seen.Add(string.Join("\u0001", row))) continue;
                stored.Add((row[0], row[1] == "1" ? 1 : 0));
            }
        }
        catch (Exception e)
        {
            Debug.LogError("EmailList not read: " + e.Message);
        }
        return stored;
    }

    /// <summary>Each reply mail with the id of a stored mail takes its read flag; the others stay unread.</summary>
    public static void TakeOverReadFlags(JsonData bbs, IEnumerable<(string Id, int IsRead)> stored)
    {
        foreach (var (id, isRead) in stored)
        {
            for (int i = 0; i < bbs.Count; i++)
            {
                if (Id(bbs[i]) == id) bbs[i]["isRead"] = isRead;
            }
        }
    }

    /// <summary>
    /// The list order: the reply order with each pinned mail moved to the front (so the later pinned mail
    /// comes first); pinned mails are set read.
    /// </summary>
    public static List<JsonData> Order(JsonData bbs)
    {
        var list = new List<JsonData>();
        for (int i = 0; i < bbs.Count; i++)
        {
            var mail = bbs[i];
            if (IsPinned(mail))
            {
                mail["isRead"] = 1;
                list.Insert(0, mail);
            }
            else
            {
                list.Add(mail);
            }
        }
        return list;
    }

    /// <summary>The reply mail with that id, or null.</summary>
    public static JsonData? Find(JsonData bbs, string id)
    {
        for (int i = 0; i < bbs.Count; i++)
        {
            if (Id(bbs[i]) == id) return bbs[i];
        }
        return null;
    }

    /// <summary>
    /// Rewrites EmailList to hold exactly the reply's mails with their read flags, in reply order, all at once or
    /// not at all (a half-done rewrite lost the read marks). The screen calls it on the main thread as it leaves,
    /// so a locked database keeps the rewrite for later rather than wait. A database error is logged; the screen
    /// goes on.
    /// </summary>
    public static void WriteBack(JsonData bbs)
    {
        var statements = new List<(string Sql, object?[] Values)> { ("delete from EmailList", []) };
        for (int i = 0; i < bbs.Count; i++)
        {
            var mail = bbs[i];
            if (!int.TryParse(Id(mail), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            {
                Debug.LogError("mail " + Id(mail) + " not stored: its id is not a number");
                continue;
            }
            statements.Add(("insert or replace into EmailList (id, isRead, title, date, top, content) values (?, ?, ?, ?, ?, ?)",
                [id, IsRead(mail) ? 1 : 0, Text(mail, "title"), Text(mail, "date"), IsPinned(mail) ? 1 : 0, Text(mail, "content")]));
        }
        try
        {
            DateBaseWrites.WriteOrKeep(KX_LoadingScript.appDBPath, statements);
        }
        catch (Exception e)
        {
            Debug.LogError("EmailList not written: " + e.Message);
        }
    }

    /// <summary>The "mailClose" record: "type", "mailTime", "UID", "SID", "IP".</summary>
    public static string CloseRecord() => UsageRecords.Make("mailClose", "mailTime");

    private static string Text(JsonData mail, string key) => mail.ContainsKey(key) && !mail[key].IsNull ? mail[key].ToString() : "";
}
