using System.Net.Http.Headers;
using System.Text;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The upload queue: records are stored as rows of table UpdataList and a background thread sends them in
/// batches of up to 21 every five seconds, deleting exactly the sent rows once the server acknowledges
/// them. Records therefore survive restarts and reach the server at least once. One object per process
/// (<see cref="AppServices.Queue"/>); uploads go to <see cref="KX_WordSources.strUpdataForServer"/>.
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
    /// Queues one record text as a new row of UpdataList and returns at once: the row is stored by a background
    /// thread, in call order with the other queued writes (<see cref="DateBaseWrites"/>). The screens call this on
    /// the frame thread, which must never wait on the database: even an unlocked insert (a connection taken
    /// from the pool, the log file grown, a commit under a busy disk) can cost a whole frame. A record the
    /// database cannot take now (held by another program, a full disk, a read-only folder) stays queued in
    /// memory and is stored as soon as it can be.
    /// </summary>
    public void AddNewJsonData(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        DateBaseWrites.WriteLater(AppServices.DatabasePath, "insert into UpdataList (JsonData) values (?)", str);
    }

    /// <summary>The same as <see cref="AddNewJsonData"/>, kept for the callers that book records in the middle of play.</summary>
    public void AddNewJsonDataLater(string str) => AddNewJsonData(str);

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
                Log("UploadScore = " + e);
            }
        }
    }

    /// <summary>
    /// Longest upload URL a batch may make. The content server refuses a request line over 256 KiB; the
    /// margin leaves room for the method and protocol words of the line, which this length does not count.
    /// </summary>
    public const int MaxUrlLength = 256 * 1024 - 64;

    /// <summary>One queued row: its row id, which alone tells two equal records apart, and its text.</summary>
    internal readonly record struct QueuedRow(long Id, string Json);

    /// <summary>
    /// One pass of the upload thread without its sleep: send up to 21 queued records in one batch and
    /// delete them when the server's first reply line is "0" or "2". Any failure is logged and leaves the
    /// rows queued for the next pass.
    /// </summary>
    internal void RunOnePass()
    {
        string doing = "reading the queue";
        int records = 0;
        try
        {
            nCase = 0;
            List<QueuedRow> rows = CollectBatch(KX_WordSources.strUpdataForServer.Length);
            if (rows.Count == 0)
            {
                lastFailure = null;
                return;
            }
            (doing, records) = ("sending", rows.Count);
            string batch = BuildBatch(rows);
            string reply = Send(batch);
            nCase = 1;
            using var lines = new StringReader(reply);
            string? first = lines.ReadLine();
            if (first is "0" or "2")
            {
                doing = "deleting the sent";
                DeleteSent(rows);
            }
            else
            {
                // Not acknowledged: the rows stay for the next pass.
                Debug.Log("UploadScore reply = " + first);
                while (lines.ReadLine() is { } line) Debug.Log(line);
            }
            lastFailure = null;
        }
        catch (Exception e)
        {
            // A failure that comes back pass after pass (no network for a whole lesson) is logged once, until
            // a pass gets through or another failure comes.
            string failure = doing + " " + e.GetType().FullName + ": " + e.Message;
            if (failure != lastFailure)
            {
                lastFailure = failure;
                Log("UploadScore = " + doing + (records > 0 ? " " + records + " records" : "") + " failed, the rows stay queued: " + e);
            }
            DateBase.ReopenAfter(e, AppServices.DatabasePath);
        }
        finally
        {
            nCase = -1;
        }
    }

    // What the passes last logged as failing; upload thread only.
    private string? lastFailure;

    /// <summary>An error line for the log (which drops a line it cannot write, so a full disk under it does not end the upload thread).</summary>
    private static void Log(string line) => Debug.LogError(line);

    /// <summary>
    /// The first rows that can be sent, in table order: at most 21, and no more than keep the upload URL
    /// (which starts with <paramref name="urlPrefixLength"/> characters) within <see cref="MaxUrlLength"/>.
    /// A row that is not a JSON object could never go into a batch, nor a record too large for a batch of
    /// its own, nor one past <see cref="RecordLimits"/> (the server refuses a batch carrying it), and each
    /// would block the queue's head for good: such a row is logged and set aside in table UpdataListBroken,
    /// and the rows read after it still make up the batch.
    /// </summary>
    internal static List<QueuedRow> CollectBatch(int urlPrefixLength)
    {
        var rows = new List<QueuedRow>(BatchSize);
        var broken = new List<(long Id, string Why)>();
        // The batch's own text around its records: {"type":"t","codeNum":21,"DataList":[ ... ]}.
        int length = urlPrefixLength + EscapedLength("{\"type\":\"t\",\"codeNum\":21,\"DataList\":[]}");
        int room = MaxUrlLength - length;
        using (var db = OpenDatabase())
        {
            var reader = db.ExecuteQuery("select rowid, * from UpdataList");
            while (rows.Count < BatchSize && reader.Read())
            {
                long id = reader.GetInt64(0);
                string? text = reader.IsDBNull(1) ? null : reader.GetString(1);
                JsonData? record = ParseObject(text);
                if (record == null)
                {
                    broken.Add((id, "not a JSON object: " + (text ?? "(no text)")));
                    continue;
                }
                // Written again by the app's writer, as the batch carries it.
                string json = record.ToJson();
                if (RecordLimits.Refusal(record, json) is { } refused)
                {
                    broken.Add((id, refused + ", which the content server refuses"));
                    continue;
                }
                int size = EscapedLength(json) + (rows.Count == 0 ? 0 : EscapedLength(","));
                if (size > room)
                {
                    if (rows.Count > 0) break;
                    broken.Add((id, "a record of " + size + " encoded bytes, too large for any batch"));
                    continue;
                }
                room -= size;
                rows.Add(new QueuedRow(id, json));
            }
            if (broken.Count > 0) SetAside(db, broken);
        }
        return rows;
    }

    /// <summary>
    /// Moves the rows <paramref name="broken"/> from UpdataList to UpdataListBroken by their row ids, in
    /// one transaction so that a crash can neither lose nor double a row. A failure is logged and leaves
    /// the rows queued; the batch goes without them anyway.
    /// </summary>
    private static void SetAside(DateBase db, List<(long Id, string Why)> broken)
    {
        foreach (var (_, why) in broken) Debug.LogError("UploadScore = setting aside a queued record that cannot be sent, " + why);
        try
        {
            DateBaseSchema.EnsureTable(db, DateBaseSchema.CreateUpdataListBroken);
            db.InTransaction(() =>
            {
                foreach (var (id, _) in broken)
                {
                    db.ExecuteQuery("insert into UpdataListBroken (JsonData) select JsonData from UpdataList where rowid = ?", id);
                    db.ExecuteQuery("delete from UpdataList where rowid = ?", id);
                }
            });
        }
        catch (Exception e)
        {
            Debug.LogError("UploadScore = " + e);
        }
    }

    /// <summary>The record <paramref name="text"/> holds, or null when it is not JSON or not a JSON object.</summary>
    private static JsonData? ParseObject(string? text)
    {
        if (text == null) return null;
        try
        {
            var record = JsonData.Parse(text);
            return record.IsObject ? record : null;
        }
        catch (FormatException)
        {
            return null;
        }
    }

    /// <summary>Length of <paramref name="ascii"/> percent-encoded as a query value (letters, digits and "-._~" stay).</summary>
    internal static int EscapedLength(string ascii)
    {
        int n = 0;
        // A character outside ASCII (which the JSON writer never leaves) is counted at its most, 3 bytes.
        foreach (char c in ascii) n += char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~' ? 1 : c < 0x80 ? 3 : 9;
        return n;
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

    /// <summary>
    /// The same batch from records already written by the JSON writer: the writer puts an array's items
    /// one after another with commas, so joining their texts gives its bytes without writing them twice.
    /// </summary>
    private static string BuildBatch(List<QueuedRow> rows)
    {
        var text = new StringBuilder("{\"type\":\"t\",\"codeNum\":").Append(rows.Count).Append(",\"DataList\":[");
        for (int i = 0; i < rows.Count; i++) text.Append(i == 0 ? "" : ",").Append(rows[i].Json);
        return text.Append("]}").ToString();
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

    /// <summary>
    /// Deletes the sent rows by their row ids: a record queued meanwhile, even one equal to a sent record,
    /// stays, and the key lookup costs the same however long the queue is.
    /// </summary>
    private static void DeleteSent(List<QueuedRow> rows)
    {
        var sql = new StringBuilder("delete from UpdataList where rowid in (");
        for (int i = 0; i < rows.Count; i++) sql.Append(i == 0 ? "?" : ",?");
        sql.Append(')');
        using (var db = OpenDatabase())
        {
            db.ExecuteQuery(sql.ToString(), rows.Select(r => (object?)r.Id).ToArray());
        }
    }

    private static DateBase OpenDatabase() => new(DateBase.UriPrefix + AppServices.DatabasePath);
}
