using Lantern.Engine;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class UpdataForServerTests : IDisposable
{
    private readonly TempDatabase _db = new();
    private readonly TestHttpServer _server = new();
    private readonly string _previousUploadUrl = KX_WordSources.strUpdataForServer;
    private readonly UpdataForServer _queue = new();

    public UpdataForServerTests()
    {
        KX_WordSources.strUpdataForServer = _server.BaseUrl + "app/data.php?type=t&d=";
        Debug.Capture = true;
        Debug.ClearCaptured();
    }

    public void Dispose()
    {
        Debug.Capture = false;
        Debug.ClearCaptured();
        KX_WordSources.strUpdataForServer = _previousUploadUrl;
        _server.Dispose();
        _db.Dispose();
    }

    private static string Record(int n) =>
        "{\"type\":\"mailClose\",\"mailTime\":\"" + (1_700_000_000 + n) + "\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}";

    /// <summary>Queues a record and waits until its writer thread has stored it, as the passes below expect.</summary>
    private void QueueStored(string record)
    {
        _queue.AddNewJsonData(record);
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the record is stored");
    }

    private List<string> Queued() => _db.Rows("UpdataList").Select(r => (string)r[0]!).ToList();

    /// <summary>The records of each batch the server received, as the texts the writer makes of them.</summary>
    private List<List<string>> Batches() => _server.Requests.Select(r =>
    {
        var batch = JsonData.Parse(r.QueryD!);
        var list = batch["DataList"];
        Assert.Equal(list.Count, (int)batch["codeNum"]);
        return Enumerable.Range(0, list.Count).Select(i => list[i].ToJson()).ToList();
    }).ToList();

    [Fact]
    public void An_empty_queue_makes_no_request()
    {
        _queue.RunOnePass();
        Assert.Empty(_server.Requests);
        Assert.Equal(-1, _queue.nCase);
    }

    [Fact]
    public void Fifty_records_leave_in_batches_of_21_21_and_8_in_queue_order()
    {
        var records = Enumerable.Range(0, 50).Select(Record).ToList();
        records.ForEach(QueueStored);

        for (int pass = 0; pass < 4; pass++) _queue.RunOnePass();

        var batches = Batches();
        Assert.Equal([21, 21, 8], batches.Select(b => b.Count));
        Assert.Equal(records, batches.SelectMany(b => b));
        Assert.Empty(Queued());
    }

    [Theory]
    [InlineData("0", 200, true)]
    [InlineData("2", 200, true)]
    [InlineData("0\r\nstored 2 records", 200, true)]
    [InlineData("0 ", 200, false)]
    [InlineData("1", 200, false)]
    [InlineData("", 200, false)]
    [InlineData("\n0", 200, false)]
    [InlineData("02", 200, false)]
    [InlineData("0", 500, false)]
    public void Only_a_first_reply_line_of_exactly_0_or_2_deletes_the_sent_rows(string reply, int status, bool deleted)
    {
        _server.Reply = _ => new TestReply(reply, status);
        QueueStored(Record(1));
        QueueStored(Record(2));

        _queue.RunOnePass();

        Assert.Equal(deleted ? new List<string>() : [Record(1), Record(2)], Queued());
        if (deleted) return;
        // Kept rows go again, as the same batch, on the next pass.
        _server.Reply = _ => new TestReply("0");
        _queue.RunOnePass();
        var batches = Batches();
        Assert.Equal(2, batches.Count);
        Assert.Equal(batches[0], batches[1]);
        Assert.Empty(Queued());
    }

    // Without a network every pass logged the whole exception again, every five seconds.
    [Fact]
    public void A_network_failure_keeps_the_rows_and_is_logged_once_while_it_lasts()
    {
        string server = KX_WordSources.strUpdataForServer;
        KX_WordSources.strUpdataForServer = "http://127.0.0.1:" + TestHttpServer.FreePort() + "/app/data.php?type=t&d=";
        QueueStored(Record(1));

        for (int pass = 0; pass < 3; pass++) _queue.RunOnePass();

        Assert.Equal([Record(1)], Queued());
        Assert.Single(Debug.Captured, l => l.StartsWith("E UploadScore = sending 1 records failed, the rows stay queued: System.Net.Http.HttpRequestException", StringComparison.Ordinal));
        Assert.Equal(-1, _queue.nCase);

        // Once a pass gets through, the next failure is news again.
        KX_WordSources.strUpdataForServer = server;
        _queue.RunOnePass();
        Assert.Empty(Queued());
        KX_WordSources.strUpdataForServer = "http://127.0.0.1:" + TestHttpServer.FreePort() + "/app/data.php?type=t&d=";
        QueueStored(Record(2));
        _queue.RunOnePass();
        Assert.Equal(2, Debug.Captured.Count(l => l.StartsWith("E UploadScore = sending", StringComparison.Ordinal)));
    }

    // The failure's log line could not be written (a full disk under the log): the exception left the pass, and
    // the thread's own catch met the same full disk, which ended the upload thread and the process. The log drops
    // such a line now, and the pass's own catch keeps the rows.
    [Fact]
    public void A_pass_whose_failure_cannot_be_logged_ends_quietly_and_keeps_the_rows()
    {
        KX_WordSources.strUpdataForServer = "http://127.0.0.1:" + TestHttpServer.FreePort() + "/app/data.php?type=t&d=";
        QueueStored(Record(1));
        using var console = new Support.FullDiskConsole("UploadScore = ");

        _queue.RunOnePass();

        Assert.True(console.Refused.IsSet);
        Assert.Equal([Record(1)], Queued());
        Assert.Equal(-1, _queue.nCase);
    }

    [Fact]
    public void A_pass_that_dies_midway_leaves_the_rows_and_the_next_pass_sends_them()
    {
        int calls = 0;
        _server.Reply = _ => Interlocked.Increment(ref calls) == 1 ? new TestReply("", Abort: true) : new TestReply("0");
        QueueStored(Record(1));
        QueueStored(Record(2));

        _queue.RunOnePass();
        Assert.Equal([Record(1), Record(2)], Queued());

        // The connection the server dropped can make one more pass fail on a loaded machine; what matters is
        // that the rows stay until a pass is acknowledged and then go exactly once, as the same batch.
        for (int pass = 0; pass < 3 && Queued().Count > 0; pass++) _queue.RunOnePass();
        Assert.Empty(Queued());
        var batches = Batches();
        Assert.InRange(batches.Count, 2, 4);
        Assert.All(batches, b => Assert.Equal(batches[0], b));
    }

    [Fact]
    public void The_batch_travels_percent_encoded_and_decodes_to_the_writer_bytes()
    {
        string tricky = "{\"type\":\"exampleinfo\",\"mid\":\"it's 汉字 a+b&c=d%20/?#\",\"score\":85.0,\"selAnswerId\":null,\"sid\":0}";
        QueueStored(tricky);
        QueueStored(Record(7));

        _queue.RunOnePass();

        var seen = Assert.Single(_server.Requests);
        Assert.Equal("GET", seen.Method);
        Assert.Equal("application/x-www-form-urlencoded", seen.ContentType);
        const string prefix = "/app/data.php?type=t&d=";
        Assert.StartsWith(prefix, seen.RawUrl, StringComparison.Ordinal);
        string encoded = seen.RawUrl[prefix.Length..];
        Assert.Matches("^([A-Za-z0-9._~-]|%[0-9A-F]{2})+$", encoded);
        string expected = "{\"type\":\"t\",\"codeNum\":2,\"DataList\":[" +
                          "{\"type\":\"exampleinfo\",\"mid\":\"it's \\u6C49\\u5B57 a+b&c=d%20/?#\",\"score\":85.0,\"selAnswerId\":null,\"sid\":0}," +
                          Record(7) + "]}";
        Assert.Equal(expected, Uri.UnescapeDataString(encoded));
        Assert.Empty(Queued());
    }

    [Fact]
    public void Equal_records_queued_twice_are_both_sent_and_a_twin_queued_during_the_send_stays()
    {
        _server.Reply = _ =>
        {
            // Queued from "the main thread" while the batch is in flight.
            if (_server.Requests.Count == 1)
            {
                QueueStored(Record(1));
                QueueStored(Record(99));
            }
            return new TestReply("0");
        };
        QueueStored(Record(1));
        QueueStored(Record(1));

        _queue.RunOnePass();

        Assert.Equal([Record(1), Record(1)], Assert.Single(Batches()));
        Assert.Equal([Record(1), Record(99)], Queued());
        _queue.RunOnePass();
        Assert.Equal([Record(1), Record(99)], Batches()[1]);
        Assert.Empty(Queued());
    }

    private const string Broken = "{\"type\":\"broken\"";

    // One record too large for a batch of its own: 40,000 Chinese characters travel as 320,000 encoded bytes.
    private static readonly string Huge = "{\"type\":\"note\",\"text\":\"" + new string('汉', 40_000) + "\"}";

    // Records at and just past the limits the content server keeps: the most values, the most characters.
    private static readonly string MostValues = "{\"type\":\"note\",\"list\":[" + string.Join(',', Enumerable.Repeat("0", RecordLimits.MaxValues - 2)) + "]}";
    private static readonly string TooManyValues = MostValues.Replace("[0,", "[0,0,", StringComparison.Ordinal);
    private static readonly string MostChars = "{\"type\":\"note\",\"text\":\"" + new string('a', RecordLimits.MaxChars - 25) + "\"}";
    private static readonly string TooManyChars = MostChars.Replace("\"a", "\"aa", StringComparison.Ordinal);

    /// <summary>
    /// A queue written as tokens: a number n is Record(n), "B" a cut-off record, "E" the empty text, "N" a row
    /// without text, "A", "S", "L" and "D" JSON that is no object (an array, a string, null, a number), "H" a
    /// record too large for any batch, "V" and "C" records of the most values and characters the server keeps,
    /// "V+" and "C+" records one past them.
    /// </summary>
    private static string?[] Queue(string tokens) => tokens.Split(' ').Select(t => t switch
    {
        "B" => Broken,
        "E" => "",
        "N" => null,
        "A" => "[1,2]",
        "S" => "\"loading\"",
        "L" => "null",
        "D" => "3",
        "H" => Huge,
        "V" => MostValues,
        "V+" => TooManyValues,
        "C" => MostChars,
        "C+" => TooManyChars,
        _ => Record(int.Parse(t, System.Globalization.CultureInfo.InvariantCulture)),
    }).ToArray();

    [Theory]
    [InlineData("1 B 2", "1 2", "B", "", false)]
    [InlineData("B B 1 B", "1", "B B B", "", false)]
    [InlineData("N 1 E 2", "1 2", "N E", "", false)]
    [InlineData("1 2 3 4 5 6 7 8 9 10 B 11 12 13 14 15 16 17 18 19 20 21 22", "1 2 3 4 5 6 7 8 9 10 11 12 13 14 15 16 17 18 19 20 21", "B", "22", false)]
    [InlineData("1 B 2", "1 2", "B", "", true)]
    [InlineData("A 1 S L 2 D", "1 2", "A S L D", "", false)]
    [InlineData("1 1 A 1", "1 1 1", "A", "", false)]
    [InlineData("H 1 2", "1 2", "H", "", false)]
    [InlineData("V+ 1 C+ 2", "1 2", "V+ C+", "", false)]
    [InlineData("V C 1", "V C 1", "", "", false)]
    public void A_queued_row_that_cannot_be_sent_is_set_aside_not_deleted_and_the_other_rows_still_go(
        string queued, string sent, string setAside, string left, bool seededWithoutSideTable)
    {
        // Catches the row blocking every batch for good, and the row being deleted (a lost record). Set-aside
        // messages name the reason; a non-JSON row and a non-object are both "not a JSON object".
        if (seededWithoutSideTable) _db.Execute("drop table UpdataListBroken");
        foreach (string? text in Queue(queued)) _db.Execute("insert into UpdataList values (?)", text);

        _queue.RunOnePass();

        Assert.Equal(Queue(sent), Assert.Single(Batches()));
        Assert.Equal(left.Length == 0 ? [] : Queue(left), Queued());
        Assert.Equal(setAside.Length == 0 ? [] : Queue(setAside), _db.Rows("UpdataListBroken").Select(r => (string?)r[0]));
        Assert.Equal(setAside.Length > 0, Debug.Captured.Any(l => l.Contains("setting aside", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_set_aside_row_stays_aside_and_later_passes_send_without_it()
    {
        QueueStored(Broken);
        QueueStored(Record(1));
        _queue.RunOnePass();
        QueueStored(Record(2));

        _queue.RunOnePass();

        Assert.Equal([[Record(1)], [Record(2)]], Batches());
        Assert.Empty(Queued());
        Assert.Equal([Broken], _db.Rows("UpdataListBroken").Select(r => (string?)r[0]));
    }

    [Fact]
    public void Large_records_go_in_smaller_batches_that_the_content_server_accepts()
    {
        // 21 records of 2,000 Chinese characters make a 340 KB upload URL, past the server's request-line limit.
        using var server = new Shell.LocalContentServer();
        KX_WordSources.strUpdataForServer = server.Address + "app/data.php?type=t&d=";
        var records = Enumerable.Range(0, 21).Select(i =>
            "{\"type\":\"note\",\"n\":" + i + ",\"text\":\"" + new string('汉', 2_000) + "\",\"UID\":\"u\",\"SID\":0,\"IP\":\"\"}").ToList();
        records.ForEach(QueueStored);

        int passes = 0;
        while (Queued().Count > 0 && passes < 10)
        {
            int before = Queued().Count;
            _queue.RunOnePass();
            passes++;
            Assert.True(Queued().Count < before, "pass " + passes + " sent nothing");
        }

        Assert.Empty(Queued());
        Assert.InRange(passes, 2, 3);
        var stored = server.Records.Records(100).Select(r => (int)JsonData.Parse(r.Json)["n"]).Order();
        Assert.Equal(Enumerable.Range(0, 21), stored);
        Assert.DoesNotContain(Debug.Captured, l => l.StartsWith("E UploadScore = ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_upload_client_offers_no_credentials_and_times_out_after_10_seconds()
    {
        // Default credentials would hand the device user's login to any challenge at the upload address.
        using var handler = UpdataForServer.CreateHandler();
        Assert.Null(handler.Credentials);
        Assert.False(handler.PreAuthenticate);
        using var client = UpdataForServer.SetWebRequest();
        Assert.Equal(TimeSpan.FromSeconds(10), client.Timeout);
    }

    [Fact]
    public void A_record_queued_without_a_database_is_kept_on_disk_for_a_later_start_and_does_not_hold_up_the_next()
    {
        // The app never makes its database: a record for a file that is not there waits in its journal for a start
        // that seeds one.
        string db = KX_LoadingScript.appDBPath;
        string missing = Path.Combine(_db.Folder, "missing.db3");
        KX_LoadingScript.appDBPath = missing;
        _queue.AddNewJsonData(Record(1));
        KX_LoadingScript.appDBPath = db;
        QueueStored(Record(2));

        Assert.Equal([Record(2)], Queued());
        Assert.Contains(Debug.Captured, l => l.Contains("the database refuses a write (there is no database " + missing + "); it stays on disk", StringComparison.Ordinal));
        Assert.False(File.Exists(missing));
        Assert.Equal([Record(1)], DateBaseWrites.ReadJournal(KeptJournal.PathOf(missing, 1)).Select(e => (string)e.Statements[0].Values[0]!));
        DateBaseWrites.LetGo(missing);
    }
}
