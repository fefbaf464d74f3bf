/*
 * Sends batches of usage records to a running server and checks both the answer and what its
 * database then holds. Some tests post a batch directly with server.Upload; others fill the app's
 * own queue, wait for its writer thread with Flush, and let RunOnePass do the sending. The first
 * line of a reply is its result code, and "0" acknowledges the batch. Store.Records lists the
 * newest record first, so expected lists run backwards. Every test has its own server, folder and
 * database, but the app's database path and upload address are static and must be put back
 * afterwards.
 */
using System.Net;
using Lantern.App;
using Lantern.App.Tests;

namespace Lantern.ContentServer.Tests;

public sealed class UploadTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        // The folder stays empty: these tests ask for no packs, but the server is still given a
        // content folder.
        Directory.CreateDirectory(temp["course"]);
        server = await RunningServer.Start(RunningServer.Options(temp["course"], temp.Path));
    }

    public async Task DisposeAsync()
    {
        // Stopped before the folder goes, since the server's database is inside it.
        await server.DisposeAsync();
        ServerClock.Set(null);
        temp.Dispose();
    }

    /// <summary>
    /// Text may follow the code, as in "1\nbatch refused: ...", which gives "1". A reply without a
    /// line break is returned whole.
    /// </summary>
    private static string FirstLine(string reply) => reply.Split('\n')[0];

    [Fact]
    public async Task An_accepted_batch_answers_0_and_stores_each_record_with_its_arrival_time_in_batch_order()
    {
        ServerClock.Set(() => new DateTime(2025, 5, 6, 7, 8, 9, DateTimeKind.Utc));
        // The doubled backslashes put the escapes themselves into the JSON, not the Chinese
        // characters. The stored text is compared exactly, so they must come back as escapes.
        string chinese = "{\"type\":\"exampleinfo\",\"mid\":\"\\u4F60\\u597D\",\"ScrorTime\":\"3\",\"UID\":\"u1\",\"IP\":\"\",\"sid\":0}";
        // An apostrophe ends a quoted SQL value, so this record shows that the UID and the JSON
        // are stored as plain data.
        string apostrophe = "{\"type\":\"mailClose\",\"mailTime\":\"1700000001\",\"UID\":\"it's\",\"SID\":0,\"IP\":\"\"}";

        string reply = await server.Upload(Batches.Of(Batches.Loading("u1", 1700000000, 1), chinese, apostrophe));

        Assert.Equal("0", FirstLine(reply));
        var stored = server.Store.Records(10);
        // Newest first: the last record of the batch arrived last.
        Assert.Equal([apostrophe, chinese, Batches.Loading("u1", 1700000000, 1)], stored.Select(r => r.Json));
        Assert.Equal(["mailClose", "exampleinfo", "loading"], stored.Select(r => r.Type));
        Assert.Equal(["it's", "u1", "u1"], stored.Select(r => r.Uid));
        // All three share one arrival time, so the order checked above cannot have come from that
        // time.
        Assert.All(stored, r => Assert.Equal("2025-05-06 07:08:09Z", r.Arrived));
    }

    /// <summary>
    /// Each row holds a label for the failure message and a batch. The count rows break the rule
    /// that codeNum is a number equal to the length of DataList. The row of 22 has a matching
    /// count, so its fault is being one record past the full batch of 21.
    /// </summary>
    public static TheoryData<string, string> Malformed => new()
    {
        { "not JSON", "{\"type\":\"t\",\"codeNum\":1,\"DataList\":[" },
        { "empty", "" },
        { "an array", "[1,2]" },
        { "wrong type", "{\"type\":\"x\",\"codeNum\":1,\"DataList\":[{\"a\":1}]}" },
        { "no type", "{\"codeNum\":1,\"DataList\":[{\"a\":1}]}" },
        { "count above the records", "{\"type\":\"t\",\"codeNum\":2,\"DataList\":[{\"a\":1}]}" },
        { "count below the records", "{\"type\":\"t\",\"codeNum\":1,\"DataList\":[{\"a\":1},{\"b\":2}]}" },
        { "count as text", "{\"type\":\"t\",\"codeNum\":\"1\",\"DataList\":[{\"a\":1}]}" },
        { "no records", "{\"type\":\"t\",\"codeNum\":0,\"DataList\":[]}" },
        { "22 records", "{\"type\":\"t\",\"codeNum\":22,\"DataList\":[" + string.Join(',', Enumerable.Range(0, 22).Select(i => "{\"n\":" + i + "}")) + "]}" },
        { "a record not an object", "{\"type\":\"t\",\"codeNum\":2,\"DataList\":[{\"a\":1},\"text\"]}" },
        { "DataList not an array", "{\"type\":\"t\",\"codeNum\":1,\"DataList\":{\"a\":1}}" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task A_malformed_batch_is_answered_with_neither_0_nor_2_and_nothing_is_stored(string why, string batch)
    {
        string reply = await server.Upload(batch);

        Assert.True(FirstLine(reply) is not ("0" or "2"), why + ": " + reply);
        Assert.Empty(server.Store.Records(10));
    }

    [Fact]
    public async Task A_resent_batch_is_acknowledged_again_and_stored_once()
    {
        // The two records differ in startTime, so a total of 2 after both sends means that the
        // second added nothing.
        string batch = Batches.Of(Batches.Loading("u1", 1), Batches.Loading("u1", 2));

        Assert.Equal("0", FirstLine(await server.Upload(batch)));
        Assert.Equal("0", FirstLine(await server.Upload(batch)));

        Assert.Equal(2, server.Store.Records(10).Count);
    }

    [Fact]
    public async Task Equal_records_within_one_batch_are_two_events_and_a_resend_adds_none()
    {
        string a = Batches.Loading("u1", 5);

        // The first send stores two rows, the second none, and the single record after it none
        // either, although that batch is not the same as the earlier ones. Equal records are thus
        // matched by how many are already stored, not by comparing whole batches.
        await server.Upload(Batches.Of(a, a));
        await server.Upload(Batches.Of(a, a));
        await server.Upload(Batches.Of(a));

        Assert.Equal([a, a], server.Store.Records(10).Select(r => r.Json));
    }

    [Fact]
    public async Task A_full_batch_of_21_long_records_fits_in_one_request()
    {
        // Chinese text travels as \u escapes, percent-encoded again: far past the usual 8 KB request line.
        string title = string.Concat(Enumerable.Repeat("\\u4F60\\u597D", 40));
        var records = Enumerable.Range(0, 21)
            .Select(i => "{\"type\":\"exampleinfo\",\"mid\":\"" + i + "\",\"selAnswerId\":\"" + title + "\",\"UID\":\"u1\",\"IP\":\"\",\"sid\":0}")
            .ToArray();
        string batch = Batches.Of(records);
        // Guards the test's premise. A title has 80 escapes, each 8 characters once the backslash
        // becomes %5C, so the 21 titles alone give 80 * 8 * 21 = 13,440, and the encoded quotes
        // and names add the rest.
        Assert.True(Uri.EscapeDataString(batch).Length > 16_000);

        Assert.Equal("0", FirstLine(await server.Upload(batch)));
        Assert.Equal(21, server.Store.Records(30).Count);
    }

    [Fact]
    public void The_apps_upload_pass_delivers_its_queue_and_deletes_the_acknowledged_rows()
    {
        WithAppQueue(queue =>
        {
            // 23 records are two more than a batch can hold, so they need a batch of 21 and one of
            // 2, hence the two passes below.
            for (int i = 0; i < 23; i++) queue.AddNewJsonData(Batches.Loading("dev", 1000 + i));
            // The records are stored by the queue's writer thread.
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

            queue.RunOnePass();
            queue.RunOnePass();

            Assert.Equal(23, server.Store.Records(50).Count);
            // Reads the app's queue table itself: a row left there after its acknowledgement would
            // be sent again.
            using var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath);
            var rows = db.ExecuteQuery("select count(*) from UpdataList");
            rows.Read();
            Assert.Equal(0, rows.GetInt32(0));
        });
    }

    /// <summary>Runs <paramref name="use"/> with the app's upload queue on a fresh database, sending to this server.</summary>
    private void WithAppQueue(Action<UpdataForServer> use)
    {
        // Both fields are static, so the old values are kept and restored in the finally block
        // even when an assertion inside the callback throws.
        string previousDb = KX_LoadingScript.appDBPath, previousUrl = KX_WordSources.strUpdataForServer;
        try
        {
            KX_LoadingScript.appDBPath = temp["app.db3"];
            DateBaseSchema.CreateSeed(KX_LoadingScript.appDBPath);
            // Ends at "d=", where the percent-encoded batch follows, as in RunningServer.Upload.
            KX_WordSources.strUpdataForServer = server.Address + "app/data.php?type=t&d=";
            use(new UpdataForServer());
        }
        finally
        {
            KX_LoadingScript.appDBPath = previousDb;
            KX_WordSources.strUpdataForServer = previousUrl;
        }
    }

    [Fact]
    public async Task Numbers_past_a_doubles_range_or_digits_are_stored_as_sent_by_the_server_and_by_the_apps_upload_pass()
    {
        // A 10,000-digit number was stored as null, and 1e-400 as 0.0.
        string Note(string uid, string number) =>
            "{\"type\":\"note\",\"n\":" + number + ",\"list\":[" + number + ",-1e400,1e-400,12345678901234567890123],\"UID\":\"" + uid + "\"}";
        // 10,000 digits. As doubles, this and -1e400 would overflow, 1e-400 would become 0, and
        // the 23-digit integer would lose its last digits, so an exact match needs the number's
        // text to be kept.
        string huge = "9" + new string('8', 9_999);
        string sent = Note("by hand", huge);

        Assert.Equal("0", FirstLine(await server.Upload(Batches.Of(sent))));
        Assert.Equal([sent], server.Store.Records(10).Select(r => r.Json));

        WithAppQueue(queue =>
        {
            // A negative number with an exponent this time, which must pass unchanged through the
            // app's queue and its batch building as well as the server.
            string queued = Note("app", "-" + huge + "e-5");
            queue.AddNewJsonData(queued);
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

            queue.RunOnePass();

            Assert.Equal([queued, sent], server.Store.Records(10).Select(r => r.Json));
        });
    }

    /// <summary>A record of <paramref name="values"/> values: "type", "UID" and a list of the rest.</summary>
    private static string RecordOf(int values) =>
        "{\"type\":\"note\",\"UID\":\"u1\",\"list\":[" + string.Join(',', Enumerable.Repeat("0", values - 3)) + "]}";

    /// <summary>A record of <paramref name="chars"/> characters of JSON text.</summary>
    private static string RecordOfChars(int chars) =>
        "{\"type\":\"note\",\"UID\":\"u1\",\"text\":\"" + new string('a', chars - 36) + "\"}";

    /// <summary>
    /// The limits are tested in pairs, at the maximum and one past it. RecordOf subtracts 3 because
    /// "type", "UID" and the list itself count as values, so RecordOf(5) lists two zeros.
    /// RecordOfChars subtracts 36, the length of the record with an empty text. The 15,000 keys are
    /// all different, being the index in four hex digits.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> Limits => new()
    {
        { "the most values", RecordOf(RecordLimits.MaxValues), HttpStatusCode.OK },
        { "one value more", RecordOf(RecordLimits.MaxValues + 1), HttpStatusCode.RequestEntityTooLarge },
        { "15,000 keys", "{" + string.Join(',', Enumerable.Range(0, 15_000).Select(i => "\"" + i.ToString("x4", System.Globalization.CultureInfo.InvariantCulture) + "\":0")) + "}", HttpStatusCode.RequestEntityTooLarge },
        { "the most characters", RecordOfChars(RecordLimits.MaxChars), HttpStatusCode.OK },
        { "one character more", RecordOfChars(RecordLimits.MaxChars + 1), HttpStatusCode.RequestEntityTooLarge },
        // Past the request line the server reads at all: refused before the batch is looked at.
        { "300,000 characters", RecordOfChars(300_000), HttpStatusCode.RequestUriTooLong },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public async Task A_batch_with_a_record_past_the_limits_is_refused_with_an_HTTP_error_and_nothing_stored(string why, string record, HttpStatusCode status)
    {
        // A small valid record goes first, so that finding nothing stored proves the whole batch
        // was refused and not just the large record.
        string batch = Batches.Of(Batches.Loading("u1", 1), record);
        // Checks the test data: a record that changed when parsed and written again might no
        // longer have the size its row claims.
        Assert.Equal(record, JsonData.Parse(record).ToJson());

        // Upload would throw on an error status, so the request is made here to keep the status
        // and the body readable.
        using var reply = await server.Http.GetAsync(server.Address + "app/data.php?type=t&d=" + Uri.EscapeDataString(batch));
        string body = await reply.Content.ReadAsStringAsync();

        Assert.True(status == reply.StatusCode, why + ": " + reply.StatusCode + " " + body);
        Assert.Equal(status == HttpStatusCode.OK ? 2 : 0, server.Store.Records(10).Count);
        // Records are counted from 0, so "record 1" is the large one, behind the small record.
        if (status == HttpStatusCode.RequestEntityTooLarge) Assert.StartsWith("1\nbatch refused: record 1 is a record of ", body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_batch_with_a_record_of_60000_keys_is_refused_in_linear_time()
    {
        // One record of 15,000 keys once held the server 1.75 s while other batches waited behind it.
        string record = "{" + string.Join(',', Enumerable.Range(0, 60_000).Select(i => "\"k" + i + "\":0")) + "}";
        string batch = Batches.Of(Batches.Loading("u1", 1), record);
        bool tooLarge = false;

        // Read is called directly, without a server, so the time measured leaves out HTTP and the
        // database.
        var took = ThreadCpu.Least(() => Assert.Null(UploadBatch.Read(batch, out _, out tooLarge)), enough: ThreadCpu.LinearJsonBound);

        // The null result alone does not tell why the batch was refused; this flag ties it to the
        // size.
        Assert.True(tooLarge);
        Assert.True(took < ThreadCpu.LinearJsonBound, "took " + took.TotalMilliseconds + " ms");
    }

    [Fact]
    public void The_apps_upload_pass_sets_aside_a_record_the_server_would_refuse_and_delivers_the_rest()
    {
        // A batch the server refuses stays queued and is sent again every pass: the records behind it would never go.
        string previousDb = KX_LoadingScript.appDBPath, previousUrl = KX_WordSources.strUpdataForServer;
        try
        {
            KX_LoadingScript.appDBPath = temp["app.db3"];
            DateBaseSchema.CreateSeed(KX_LoadingScript.appDBPath);
            KX_WordSources.strUpdataForServer = server.Address + "app/data.php?type=t&d=";
            var queue = new UpdataForServer();
            queue.AddNewJsonData(Batches.Loading("dev", 1));
            // One record is a value over the limit and the next a character over. Both sit between
            // two small records, so the last one arrives only if the pass gets beyond them.
            queue.AddNewJsonData(RecordOf(RecordLimits.MaxValues + 1));
            queue.AddNewJsonData(RecordOfChars(RecordLimits.MaxChars + 1));
            queue.AddNewJsonData(Batches.Loading("dev", 2));
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));

            // A single pass has to be enough, as the four records are well under a full batch.
            queue.RunOnePass();

            Assert.Equal([Batches.Loading("dev", 2), Batches.Loading("dev", 1)], server.Store.Records(10).Select(r => r.Json));
            using var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath);
            // One row with two counts: records still queued, then records set aside. The expected
            // (0, 2) shows that the oversized records were moved to the second table, not dropped.
            var rows = db.ExecuteQuery("select (select count(*) from UpdataList), (select count(*) from UpdataListBroken)");
            rows.Read();
            Assert.Equal((0, 2), (rows.GetInt32(0), rows.GetInt32(1)));
        }
        finally
        {
            KX_LoadingScript.appDBPath = previousDb;
            KX_WordSources.strUpdataForServer = previousUrl;
        }
    }
}
