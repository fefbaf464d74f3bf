
/*
 * Checks the two answers the server makes itself: the mail list, built from the course's
 * mail.json, and the status page, built from the device starts and record uploads it has received.
 * Each test has its own server and folder, but ServerClock is static, so a test that sets it
 * depends on the cleanup to put it back.
 */
namespace Lantern.ContentServer.Tests;

public sealed class MailAndPageTests : IAsyncLifetime
{
    private const string MailPath = "app/bbs.php?type=getbbsbysys&sys=t_a";

    private readonly TempFolder temp = new();
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(temp["course"]);
        server = await RunningServer.Start(RunningServer.Options(temp["course"], temp.Path));
    }

    public async Task DisposeAsync()
    {
        await server.DisposeAsync();
        // Undoes a test's fixed time, which would otherwise carry over into later tests.
        ServerClock.Set(null);
        temp.Dispose();
    }

    [Fact]
    public async Task The_mail_list_is_the_mail_file_written_by_the_apps_writer()
    {
        temp.Write("course/mail.json", "{\"code\": 0, \"bbs\": [{\"id\": 7, \"title\": \"你好\", \"date\": 1756688400, \"top\": 1, \"content\": \"a\\nb\"}]}");

        string text = await server.Get(MailPath);

        Assert.Equal("{\"code\":0,\"bbs\":[{\"id\":7,\"title\":\"\\u4F60\\u597D\",\"date\":1756688400,\"top\":1,\"content\":\"a\\nb\"}]}", text);
    }

    /// <summary>
    /// No file gives code 0 with an empty list; cut-off JSON and a missing "bbs" both give code 1.
    /// </summary>
    [Theory]
    [InlineData(null, "{\"code\":0,\"bbs\":[]}")]
    [InlineData("{\"bbs\": [", "{\"code\":1,\"bbs\":[]}")]
    [InlineData("{\"code\": 0}", "{\"code\":1,\"bbs\":[]}")]
    public async Task A_missing_mail_file_is_an_empty_box_and_a_broken_one_a_failed_list(string? file, string expected)
    {
        if (file != null) temp.Write("course/mail.json", file);

        Assert.Equal(expected, await server.Get(MailPath));
    }

    [Fact]
    public async Task The_status_page_lists_devices_and_records_newest_first_with_outside_text_escaped()
    {
        // The two rounds are one second apart, so newest first has a definite order.
        ServerClock.Set(() => new DateTime(2025, 1, 1, 9, 0, 0, DateTimeKind.Utc));
        // Escaping carries the angle brackets through the query string, so the page receives the
        // tag itself.
        await server.Get("app/start.php?type=getTeacherStart&mac=" + Uri.EscapeDataString("<b>old</b>") + "&version=2.23");
        await server.Upload(Batches.Of("{\"type\":\"first\",\"UID\":\"<script>alert(1)</script>\"}"));
        ServerClock.Set(() => new DateTime(2025, 1, 1, 9, 0, 1, DateTimeKind.Utc));
        await server.Get("app/start.php?type=getTeacherStart&mac=newdev&version=2.23");
        await server.Upload(Batches.Of("{\"type\":\"second\",\"UID\":\"newdev\"}"));

        string page = await server.Get("");

        Assert.DoesNotContain("<script>", page, StringComparison.Ordinal);
        Assert.DoesNotContain("<b>old", page, StringComparison.Ordinal);
        Assert.Contains("&lt;script&gt;alert(1)&lt;/script&gt;", page, StringComparison.Ordinal);
        Assert.True(page.IndexOf("newdev", StringComparison.Ordinal) < page.IndexOf("&lt;b&gt;old&lt;/b&gt;", StringComparison.Ordinal), "devices newest first");
        Assert.True(page.IndexOf(">second<", StringComparison.Ordinal) < page.IndexOf(">first<", StringComparison.Ordinal), "records newest first");
        // Only the two starts count as devices; the upload with the script text as its UID adds a
        // record but no third device.
        Assert.Contains("Devices seen: 2", page, StringComparison.Ordinal);
        Assert.Contains("Records received: 2", page, StringComparison.Ordinal);
    }
}
