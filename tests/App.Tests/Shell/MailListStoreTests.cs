/*
 * Checks how MailListStore turns the server's reply into the mail list and its table, using a
 * ShellFixture database and a local HTTP server. Fetch sends a body through MyWWW and lets
 * TakeReply judge it. The tests then run the steps of a visit on the reply's bbs array:
 * TakeOverReadFlags copies the flags found by ReadStored, Order sorts, and WriteBack stores. The
 * flags must be taken over before the write-back, because afterwards the table holds just the
 * mails of the reply.
 */
using System.Text.Json;
using Lantern.Engine.Testing;
using Lantern.App.Tests.Services;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The mail list: the server's reply, read flags carried over by id, pinned order, the write-back.</summary>
[Collection("AppStatics")]
public sealed class MailListStoreTests
{
    /// <summary>
    /// Mail 2 gives its id, date and top as strings and the others give numbers, so both forms have
    /// to be read. Mails 1 and 2 share a title, so only the id can tell them apart.
    /// </summary>
    private const string ThreeMails =
        "{\"code\":0,\"bbs\":[" +
        "{\"id\":1,\"title\":\"Hello\",\"date\":1700000000,\"top\":0,\"content\":\"first\"}," +
        "{\"id\":\"2\",\"title\":\"Hello\",\"date\":\"1700000100\",\"top\":\"0\",\"content\":\"second\"}," +
        "{\"id\":3,\"title\":\"Term\",\"date\":1700000200,\"top\":0,\"content\":\"third\"}]}";

    /// <summary>Fetches the reply from a test server through the request the screen uses and judges it.</summary>
    private static (bool? Good, JsonData Poll) Fetch(string body)
    {
        using var server = new TestHttpServer { Reply = _ => new TestReply(body) };
        var www = new MyWWW(() => 0, null);
        www.InitWWW(server.BaseUrl + MailListStore.MailPath);
        // The request's frame clock stands still, so only the answer ends the wait.
        JsonData poll = www.WaitRequest();
        // The condition stores each answer in poll, so after the wait poll holds the first one
        // that is no longer pending.
        Assert.True(SpinWait.SpinUntil(() => !(poll = www.WaitRequest()).ToJson().Contains("WaitRequest"), SceneHost.WaitCap), "the mail request never completed");
        Assert.Equal("/" + MailListStore.MailPath, Assert.Single(server.Requests).RawUrl);
        // Good is null for a pending poll, true for a usable reply and false for a failed one.
        return (MailListStore.TakeReply(poll), poll);
    }

    /// <summary>
    /// Reads the table in id order, so that the expected rows can be written as a fixed list.
    /// SQLite hands integers back as long.
    /// </summary>
    private static List<(long Id, long IsRead, string Title)> Table(ShellFixture f) =>
        f.Rows("select id, isRead, title from EmailList order by id").Select(r => ((long)r[0]!, (long)r[1]!, (string)r[2]!)).ToList();

    [Fact]
    public void First_visit_three_unread_mails_and_leaving_writes_exactly_three_rows()
    {
        using var f = new ShellFixture();
        var (good, poll) = Fetch(ThreeMails);
        Assert.True(good);
        // The body has no isRead, so the key was added before Fetch returned: id, title and date
        // become id, title, isRead and date, with isRead at 2 and date at 3.
        var bbs = poll["bbs"];
        // isRead "0" sits right before "date" in every mail.
        for (int i = 0; i < 3; i++) Assert.Equal(bbs[i].IndexOfKey("date") - 1, bbs[i].IndexOfKey("isRead"));
        // The table is still empty on a first visit, so no flag is carried over and the three
        // mails stay unread.
        MailListStore.TakeOverReadFlags(bbs, MailListStore.ReadStored());
        var list = MailListStore.Order(bbs);
        Assert.All(list, m => Assert.False(MailListStore.IsRead(m)));
        MailListStore.WriteBack(bbs);
        Assert.Equal([(1L, 0L, "Hello"), (2L, 0L, "Hello"), (3L, 0L, "Term")], Table(f));
    }

    [Fact]
    public void Two_mails_with_one_title_are_two_mails_reading_one_leaves_the_other_unread()
    {
        using var f = new ShellFixture();
        var (_, poll) = Fetch(ThreeMails);
        var bbs = poll["bbs"];
        // Marks the mail as read the way a visit would, in the reply itself; WriteBack then
        // carries the mark to the table.
        MailListStore.Find(bbs, "2")!["isRead"] = 1;
        MailListStore.WriteBack(bbs);

        // Next visit: the flag comes back on mail 2 only, not on mail 1 that shares its title.
        var (_, next) = Fetch(ThreeMails);
        MailListStore.TakeOverReadFlags(next["bbs"], MailListStore.ReadStored());
        Assert.False(MailListStore.IsRead(MailListStore.Find(next["bbs"], "1")!));
        Assert.True(MailListStore.IsRead(MailListStore.Find(next["bbs"], "2")!));
        Assert.Equal("second", MailListStore.Find(next["bbs"], "2")!["content"].ToString());
    }

    [Fact]
    public void A_mail_the_server_no_longer_lists_is_dropped_from_the_table_and_a_new_one_is_unread()
    {
        using var f = new ShellFixture();
        // Mail 9 is missing from the reply and has to go; mail 3 is in it and has to keep its read
        // mark.
        KX_LoadingScript.UpdataEmailInfo(9, 1, "Old", "1600000000", 0, "gone");
        KX_LoadingScript.UpdataEmailInfo(3, 1, "Term", "1700000200", 0, "third");
        var (_, poll) = Fetch(ThreeMails);
        MailListStore.TakeOverReadFlags(poll["bbs"], MailListStore.ReadStored());
        MailListStore.WriteBack(poll["bbs"]);
        Assert.Equal([(1L, 0L, "Hello"), (2L, 0L, "Hello"), (3L, 1L, "Term")], Table(f));
    }

    [Fact]
    public void Leaving_while_another_connection_holds_the_database_returns_at_once_and_the_mails_are_written_when_it_is_free()
    {
        using var f = new ShellFixture();
        KX_LoadingScript.UpdataEmailInfo(3, 1, "Term", "1700000200", 0, "third");
        var (_, poll) = Fetch(ThreeMails);
        MailListStore.TakeOverReadFlags(poll["bbs"], MailListStore.ReadStored());
        // An unpooled connection of its own, so that disposing it really closes it and lets go of
        // the database.
        using (var holder = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + KX_LoadingScript.appDBPath + ";Pooling=False"))
        {
            holder.Open();
            using var hold = holder.CreateCommand();
            // This takes the write lock and leaves the transaction open: other connections can
            // still read but can't write.
            hold.CommandText = "begin immediate; delete from VerList";
            hold.ExecuteNonQuery();

            var clock = System.Diagnostics.Stopwatch.StartNew();
            MailListStore.WriteBack(poll["bbs"]);
            // Half the provider's 30 s wait, which only a wait on the lock reaches, and more than a busy machine takes.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "leaving took " + clock.Elapsed.TotalMilliseconds + " ms");
            // Nothing half-written: the old row and its read mark are still there.
            Assert.Equal([(3L, 1L, "Term")], Table(f));
            // Rolling back frees the lock and undoes the delete, so the waiting mails can be
            // written.
            hold.CommandText = "rollback";
            hold.ExecuteNonQuery();
        }

        // WriteBack returned before its rows were stored, so the queue has to be emptied before
        // the table is read.
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Equal([(1L, 0L, "Hello"), (2L, 0L, "Hello"), (3L, 1L, "Term")], Table(f));
    }

    [Fact]
    public void Pinned_mails_come_first_the_later_one_before_the_earlier_and_both_read()
    {
        // Top is a number in mail 2 and a string in mail 4, and both count as pinned. The pinned
        // ones come out last first, 4 then 2, and the rest keep their order, 1 then 3.
        var bbs = JsonData.Parse("[{\"id\":1,\"top\":0},{\"id\":2,\"top\":1},{\"id\":3,\"top\":0},{\"id\":4,\"top\":\"1\"}]");
        var list = MailListStore.Order(bbs);
        Assert.Equal(["4", "2", "1", "3"], list.Select(MailListStore.Id));
        // The input has no isRead, so the read state comes from the pin alone.
        Assert.True(MailListStore.IsRead(list[0]) && MailListStore.IsRead(list[1]));
    }

    [Theory]
    [InlineData("{\"code\":1,\"bbs\":[]}")]
    [InlineData("{\"code\":\"0\",\"bbs\":[{\"id\":1,\"title\":\"an error today\",\"date\":1,\"top\":0,\"content\":\"x\"}]}")]
    [InlineData("{\"code\":0}")]
    [InlineData("not json")]
    [InlineData("")]
    public void A_failed_or_bad_reply_is_a_failure(string body)
    {
        using var f = new ShellFixture();
        // Good must be false itself; null, the result for a pending poll, would fail this
        // assertion too.
        Assert.False(Fetch(body).Good);
    }

    [Fact]
    public void Pending_poll_is_neither_good_nor_failed()
    {
        Assert.Null(MailListStore.TakeReply("WaitRequest"));
    }

    [Fact]
    public void The_close_record_has_its_keys_in_order()
    {
        using var f = new ShellFixture();
        // The session number is static, so it is set here to a known value that the record has to
        // repeat.
        KX_LoadingScript.m_nSID = 7;
        using var doc = JsonDocument.Parse(MailListStore.CloseRecord());
        // The names are compared as a sequence, so a key that is moved, added or left out fails
        // the test.
        Assert.Equal(["type", "mailTime", "UID", "SID", "IP"], doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal("mailClose", doc.RootElement.GetProperty("type").GetString());
        Assert.Equal(7, doc.RootElement.GetProperty("SID").GetInt32());
    }
}
