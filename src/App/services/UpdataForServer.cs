using System.Net.Http.Headers;
using System.Text;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The upload queue: records are stored as rows of table UpdataList and a background thread sends them in
/// batches of up to 21 every five seconds, deleting exactly the sent rows once the server acknowledges
/// them. Records therefore survive restarts and reach the server at least once. One object per process
/// (<see cref="KX_LoadingScript.ufs"/>); uploads go to <see cref="KX_WordSources.strUpdataForServer"/>.
/// </summary>
public class UpdataForServer
{
    /// <summary>Most records in one upload batch.</summary>
    public const int BatchSize = 21;

    /// <summary>Sleep of the upload thread between two passes.</summary>
    public const int SleepMs = 5_000;

    /// <summary>Time-out of one upload request.</summary>
    public const int RequestTimeoutMs = 10_000;

    private static readonly Lazy<HttpClient> Client = new(SetWebRequest);

    /// <summary>State of the upload thread: -1 sleeping, 0 sending, 1 reading the reply.</summary>
    public volatile int nCase = -1;

    /// <summary>
    /// Stores one record text as a new row of UpdataList on the caller's thread and returns once it is
    /// stored. Database errors go to the caller (the record is then not queued).
    /// </summary>
    public void AddNewJsonData(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        var db = OpenDatabase();
        try
        {
            db.ExecuteQuery("insert into UpdataList (JsonData) values (?)", str);
        }
        finally
        {
            db.CloseSqlConnection();
        }
    }

    /// <summary>Starts the upload thread (a background thread, never joined) and returns.</summary>
    public void OneThread()
    {
        var thread = new Thread(UploadScore) { Name = "UploadScore", IsBackground = true };
        thread.Start();
    }

    /// <summary>
    /// Makes the HTTP client of the uploads: a time-out of 10,000 milliseconds for each request (the client,
    /// not the request, carries it here) and no credentials, so no authentication challenge of whatever
    /// answers at the upload address is ever met with the device user's login.
    /// </summary>
    public static HttpClient SetWebRequest() =>
        new(CreateHandler()) { Timeout = TimeSpan.FromMilliseconds(RequestTimeoutMs) };

    internal static SocketsHttpHandler CreateHandler() => new() { Credentials = null, PreAuthenticate = false };

    private void UploadScore()
    {
        while (true)
        {
            try
            {
                nCase = -1;
                Thread.Sleep(SleepMs);
                RunOnePass();
            }
            catch (Exception e)
            {
                // RunOnePass catches its own failures; this keeps the thread alive whatever happens.
                Debug.LogError("UploadScore = " + e);
            }
        }
    }

    /// <summary>
    /// One pass of the upload thread without its sleep: send up to 21 queued records in one batch and
    /// delete them when the server's first reply line is "0" or "2". Any failure is logged and leaves the
    /// rows queued for the next pass.
    /// </summary>
    internal void RunOnePass()
    {
        try
        {
            nCase = 0;
            List<string> texts = CollectBatch();
            if (texts.Count == 0) return;
            string batch = BuildBatch(texts);
            string reply = Send(batch);
            nCase = 1;
            using var lines = new StringReader(reply);
            string? first = lines.ReadLine();
            if (first is "0" or "2")
            {
                DeleteSent(texts);
            }
            else
            {
                // Not acknowledged: the rows stay for the next pass.
                Debug.Log("UploadScore reply = " + first);
                while (lines.ReadLine() is { } line) Debug.Log(line);
            }
        }
        catch (Exception e)
        {
            Debug.LogError("UploadScore = " + e);
        }
        finally
        {
            nCase = -1;
        }
    }

    /// <summary>
    /// The first 21 rows that can be sent, in table order. A row that is not JSON could never go into a
    /// batch and would block the queue's head for good, so it is logged and set aside in table
    /// UpdataListBroken; the rows read after it still make up the batch.
    /// </summary>
    private static List<string> CollectBatch()
    {
        var texts = new List<string>(BatchSize);
        // Broken rows as their text, null standing for a row without text; each text once.
        var broken = new List<string?>();
        var db = OpenDatabase();
        try
        {
            var rows = db.ExecuteQuery("select * from UpdataList");
            while (texts.Count < BatchSize && rows.Read())
            {
                string? text = rows.IsDBNull(0) ? null : rows.GetString(0);
                if (text != null && IsJson(text)) texts.Add(text);
                else if (!broken.Contains(text)) broken.Add(text);
            }
            foreach (string? text in broken) SetAside(db, text);
        }
        finally
        {
            db.CloseSqlConnection();
        }
        return texts;
    }

    /// <summary>
    /// Moves every UpdataList row whose text is <paramref name="text"/> (null: the rows without text) to
    /// UpdataListBroken, in one transaction so that a crash or a record queued meanwhile can neither lose
    /// nor double a row. A failure is logged and leaves the rows queued; the batch goes without them anyway.
    /// </summary>
    private static void SetAside(DateBase db, string? text)
    {
        Debug.LogError("UploadScore = setting aside a queued record that is not JSON: " + (text ?? "(no text)"));
        try
        {
            DateBaseSchema.EnsureTable(db, DateBaseSchema.CreateUpdataListBroken);
            db.InTransaction(() =>
            {
                // "is" matches a bound NULL as well as a text.
                db.ExecuteQuery("insert into UpdataListBroken (JsonData) select JsonData from UpdataList where JsonData is ?", text);
                db.ExecuteQuery("delete from UpdataList where JsonData is ?", text);
            });
        }
        catch (Exception e)
        {
            Debug.LogError("UploadScore = " + e);
        }
    }

    private static bool IsJson(string text)
    {
        try
        {
            JsonData.Parse(text);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// The upload batch {"type":"t","codeNum":n,"DataList":[...]}: each record is parsed and written again,
    /// so its keys keep their order and its values their JSON types.
    /// </summary>
    internal static string BuildBatch(IReadOnlyList<string> texts)
    {
        var list = JsonData.NewArray();
        foreach (string text in texts) list.Add(JsonData.Parse(text));
        var batch = JsonData.NewObject();
        batch["type"] = "t";
        batch["codeNum"] = texts.Count;
        batch["DataList"] = list;
        return batch.ToJson();
    }

    private string Send(string batch)
    {
        // Uri.EscapeDataString leaves exactly letters, digits and "-._~" unescaped, as the server expects.
        string url = KX_WordSources.strUpdataForServer + Uri.EscapeDataString(batch);
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        // The server expects a form content type even on a GET, and only content carries that header.
        request.Content = new ByteArrayContent([]);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var response = Client.Value.Send(request);
        response.EnsureSuccessStatusCode();
        using var stream = response.Content.ReadAsStream();
        using var reader = new StreamReader(stream, Encoding.UTF8);
        return reader.ReadToEnd();
    }

    private static void DeleteSent(List<string> texts)
    {
        var sql = new StringBuilder("delete from UpdataList where JsonData in (");
        for (int i = 0; i < texts.Count; i++) sql.Append(i == 0 ? "?" : ",?");
        sql.Append(')');
        var db = OpenDatabase();
        try
        {
            db.ExecuteQuery(sql.ToString(), texts.Cast<object?>().ToArray());
        }
        finally
        {
            db.CloseSqlConnection();
        }
    }

    private static DateBase OpenDatabase() => new(DateBase.UriPrefix + KX_LoadingScript.appDBPath);
}
