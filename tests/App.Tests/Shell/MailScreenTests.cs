using Lantern.App.Tests.Services;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App.Tests.Shell;

/// <summary>The mail screen run headless against a test server giving the mail reply.</summary>
[Collection("AppStatics")]
public sealed class MailScreenTests
{
    private const string Grid = "Canvas/ZQ_EmailMu/ZQ_EmailMianBan/ScrollRect/Grid";

    private const string Reply =
        "{\"code\":0,\"bbs\":[" +
        "{\"id\":1,\"title\":\"Hello\",\"date\":1700000000,\"top\":0,\"content\":\"first\"}," +
        "{\"id\":2,\"title\":\"Hello\",\"date\":1700000100,\"top\":0,\"content\":\"second\"}," +
        "{\"id\":3,\"title\":\"Pinned\",\"date\":1700000200,\"top\":1,\"content\":\"third\"}]}";

    private static ZQ_EmailScript Open(ShellFixture f, TestHttpServer server)
    {
        KX_WordSources.strAddr = server.BaseUrl;
        f.Host.Start(ZQ_EmailScript.SceneName);
        var mail = f.Host.Object("Main Camera").GetComponent<ZQ_EmailScript>()!;
        // Real time must pass for the local server's answer; the frame clock runs ahead of it.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (mail.nCase == 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            f.Host.Step();
        }
        f.Host.Step();
        return mail;
    }

    private static string Panel(ShellFixture f, string name) =>
        f.Host.Object("Canvas/ZQ_EmailMu/ZQ_EmailMianBan/" + name).GetComponent<Text>()!.text;

    [Fact]
    public void Two_mails_with_one_title_open_and_store_separately_pinned_first_and_leaving_writes_the_flags()
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        using var server = new TestHttpServer { Reply = _ => new TestReply(Reply) };
        try
        {
            var mail = Open(f, server);
            Assert.Equal(2, mail.nCase);
            Assert.Equal(2, mail.zq_procedure);
            var grid = f.Host.Object(Grid).transform;
            Assert.Equal(["Pinned", "Hello", "Hello"], Enumerable.Range(0, grid.childCount).Select(i => grid.GetChild(i).gameObject.name));
            Assert.Equal("third", Panel(f, "ContentText"));
            // The unpinned rows are unread with their badges.
            Assert.True(grid.GetChild(1).Find("MailImage/NewImage")!.gameObject.activeSelf);

            // Tapping the second "Hello" row opens mail 2, not mail 1.
            mail.EmailButtonClick("Hello", grid.GetChild(2).gameObject);
            Assert.Equal("second", Panel(f, "ContentText"));
            Assert.False(grid.GetChild(2).Find("MailImage/NewImage")!.gameObject.activeSelf);
            Assert.True(grid.GetChild(1).Find("MailImage/NewImage")!.gameObject.activeSelf);

            mail.BackButtonClick();
            var rows = f.Rows("select id, isRead from EmailList order by id").Select(r => ((long)r[0]!, (long)r[1]!));
            Assert.Equal([(1L, 0L), (2L, 1L), (3L, 1L)], rows);
            Assert.Contains("\"mailClose\"", Assert.Single(f.Records()));
            f.Host.Step(2);
            Assert.Equal("KX_StartMenu", Scene.Current!.name);
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }

    [Theory]
    [InlineData("{\"code\":1,\"bbs\":[]}")]
    [InlineData("not json")]
    public void Leaving_after_a_failed_reply_keeps_the_table_and_queues_no_mailClose(string body)
    {
        string previous = KX_WordSources.strAddr;
        using var f = new ShellFixture();
        KX_LoadingScript.UpdataEmailInfo(5, 1, "Kept", "1600000000", 0, "old");
        using var server = new TestHttpServer { Reply = _ => new TestReply(body) };
        try
        {
            var mail = Open(f, server);
            Assert.Equal(1, mail.nCase);
            Assert.Equal(0, f.Host.Object(Grid).transform.childCount);
            // Escape leaves as the back button does, click included.
            var click = f.Host.Object("Main Camera").GetComponents<AudioSource>()[1];
            Assert.False(click.isPlaying);
            f.Host.Key(KeyCode.Escape);
            Assert.True(click.isPlaying);
            Assert.Equal([(5L, 1L)], f.Rows("select id, isRead from EmailList").Select(r => ((long)r[0]!, (long)r[1]!)));
            Assert.Empty(f.Records());
        }
        finally
        {
            KX_WordSources.strAddr = previous;
        }
    }
}
