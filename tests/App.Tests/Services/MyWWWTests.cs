/*
 * Drives MyWWW the way a scene does: InitWWW starts a request, then WaitRequest is called again
 * and again until it stops returning the text "WaitRequest". The tests pass in the clock as a
 * delegate giving milliseconds, so frame time moves only when a test changes it, while real time
 * merely caps how long a test may wait. Replies come from a local HTTP server, or from a handler
 * that never answers.
 */
using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Services;

public class MyWWWTests
{
    /// <summary>Polls as a scene would, on a frame clock that stands still, until the request is no longer pending.</summary>
    private static JsonData PollUntilAnswered(MyWWW www)
    {
        // This cap runs on real time, because a test's frame clock may stand still and then
        // MyWWW's own time-out would never end the loop.
        var deadline = DateTime.UtcNow + SceneHost.WaitCap;
        while (DateTime.UtcNow < deadline)
        {
            var result = www.WaitRequest();
            // Only a string can be the pending marker, so an object or array ends the loop at
            // once; error texts are strings too and are returned as answers.
            if (!result.IsString || result.ToString() != "WaitRequest") return result;
            Thread.Sleep(5);
        }
        throw new TimeoutException("the request never completed");
    }

    /// <summary>
    /// ToJson puts quotes round a string, hence the escaped quotes in the error cases. The 500
    /// reply with a JSON body comes back as that JSON, while a 200 with "not json" gives an error
    /// text.
    /// </summary>
    [Theory]
    [InlineData("{\"code\":\"0\",\"bbs\":[{\"id\":1,\"title\":\"\\u4F60\\u597D\"}]}", 200, "{\"code\":\"0\",\"bbs\":[{\"id\":1,\"title\":\"\\u4F60\\u597D\"}]}")]
    [InlineData("{\"error\":\"no such user\"}", 500, "{\"error\":\"no such user\"}")]
    [InlineData("<html><body>502 Bad Gateway</body></html>", 502, "\"error text can't trans to JsonData \"")]
    [InlineData("not json", 200, "\"error text can't trans to JsonData \"")]
    [InlineData("", 200, "\"error text is empty\"")]
    [InlineData("", 404, "\"error text is empty\"")]
    public void A_completed_request_is_judged_by_its_body_alone(string body, int status, string expectedJson)
    {
        using var server = new TestHttpServer { Reply = _ => new TestReply(body, status) };
        var www = new MyWWW(() => 0, null);
        www.InitWWW(server.BaseUrl + "app/bbs.php?type=getbbsbysys&sys=t_a");

        Assert.Equal(expectedJson, PollUntilAnswered(www).ToJson());
        Assert.Equal("/app/bbs.php?type=getbbsbysys&sys=t_a", Assert.Single(server.Requests).RawUrl);
    }

    [Fact]
    public void A_request_that_fails_at_the_network_level_has_an_empty_body()
    {
        var www = new MyWWW(() => 0, null);
        // Nothing should be listening on a port just found free, so the connection fails without
        // any reply.
        www.InitWWW("http://127.0.0.1:" + TestHttpServer.FreePort() + "/app/start.php");
        Assert.Equal("\"error text is empty\"", PollUntilAnswered(www).ToJson());
    }

    [Fact]
    public void The_time_out_falls_after_more_than_ten_seconds_of_frame_time_not_at_ten()
    {
        long now = 5_000;
        using var handler = new NeverAnswers();
        var www = new MyWWW(() => now, handler);
        www.InitWWW("http://unused.invalid/");
        Assert.Equal(5f, www.fWWWDelayCount);

        // The request starts at 5,000 ms, so 15,000 is exactly 10 seconds later and still pending;
        // 15,020 makes it 10.02 and times out.
        foreach (long frame in new long[] { 5_000, 9_980, 14_980, 15_000 })
        {
            now = frame;
            Assert.Equal("WaitRequest", www.WaitRequest().ToString());
        }
        now = 15_020;
        Assert.Equal("error timeout", www.WaitRequest().ToString());
        // Nothing is cached: the next frame works the answer out again and gives the same.
        now = 60_000;
        Assert.Equal("error timeout", www.WaitRequest().ToString());
    }

    [Fact]
    public void An_answer_that_arrives_before_the_time_out_wins_even_when_polled_late()
    {
        long now = 0;
        using var server = new TestHttpServer { Reply = _ => new TestReply("[1]") };
        var www = new MyWWW(() => now, null);
        www.InitWWW(server.BaseUrl);
        // Waits for completion without calling WaitRequest, so the first poll happens at 10.02
        // seconds, already past the limit.
        Assert.True(SpinWait.SpinUntil(() => www.www!.Current.Done, SceneHost.WaitCap));
        now = 10_020;
        Assert.Equal("[1]", PollUntilAnswered(www).ToJson());
    }

    private sealed class NeverAnswers : HttpMessageHandler
    {
        /// <summary>
        /// The task never completes and ignores the cancellation token, which leaves the frame
        /// clock alone to end the wait.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            new TaskCompletionSource<HttpResponseMessage>().Task;
    }
}

/// <summary>
/// Debug.Capture and the captured lines are static, so this class shares a collection with the
/// others that use them; xUnit runs those one after another.
/// </summary>
[Collection("AppStatics")]
public class MyWWWLogTests
{
    [Fact]
    public void A_reply_that_is_not_JSON_is_logged_with_its_URL()
    {
        using var server = new TestHttpServer { Reply = _ => new TestReply("<b>Fatal</b>") };
        Debug.Capture = true;
        Debug.ClearCaptured();
        try
        {
            var www = new MyWWW(() => 0, null);
            string url = server.BaseUrl + "app/start.php?mac=x";
            www.InitWWW(url);
            JsonData result;
            var deadline = DateTime.UtcNow + SceneHost.WaitCap;
            // If the deadline passes first, result still holds "WaitRequest" and the next
            // assertion fails.
            do result = www.WaitRequest();
            while (result.ToString() == "WaitRequest" && DateTime.UtcNow < deadline);

            Assert.Equal("error text can't trans to JsonData ", result.ToString());
            Assert.Contains(Debug.Captured, l => l.Contains(url, StringComparison.Ordinal) && l.Contains("<b>Fatal</b>", StringComparison.Ordinal));
        }
        finally
        {
            Debug.Capture = false;
            Debug.ClearCaptured();
        }
    }
}
