using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The mail list logic of the mail screen, apart from its views: taking the server's reply, carrying the read
/// flags kept in table EmailList over by id, putting pinned mails first, and writing the mails back on leaving.
/// Mails are told apart by their id only: two mails may share a title.
/// </summary>
public static class MailBox
{
    /// <summary>The server path of the mail list, after <see cref="KX_WordSources.strAddr"/>.</summary>
    public const string MailPath = "app/bbs.php?type=getbbsbysys&sys=t_a";

    /// <summary>The mail list URL.</summary>
    public static string Url => KX_WordSources.strAddr + MailPath;

    /// <summary>
    /// Judges a poll result of the mail request: null while it is "WaitRequest"; false for a failure (any
    /// text with "error" in it, a "code" other than "0", no "bbs" array); true for a good reply, whose mails
    /// then each carry "isRead" "0" placed before their "date".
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
        for (int i = 0; i < bbs.Count; i++)
        {
            var mail = bbs[i];
            if (!mail.IsObject) return false;
            int at = mail.IndexOfKey("date");
            mail.Insert(at < 0 ? mail.Count : at, "isRead", "0");
        }
        return true;
    }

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
        DateBase? db = null;
        try
        {
            db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath);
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
        finally
        {
            db?.CloseSqlConnection();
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
