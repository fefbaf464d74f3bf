/*
 * Serves canned HTTP replies to tests over loopback. The constructor binds a listener and starts
 * one background loop, which takes requests one at a time, records each in Requests, asks Reply
 * for the answer and sends it. Tests set Reply and read Requests while that loop runs, and Dispose
 * ends it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lantern.App.Tests.Services;

/// <summary>A reply of <see cref="TestHttpServer"/>; <c>Abort</c> drops the connection without any answer.</summary>
internal sealed record TestReply(string Body, int Status = 200, bool Abort = false);

/// <summary>One request as the server saw it.</summary>
internal sealed record SeenRequest(string Method, string RawUrl, string? ContentType, string? QueryD);

/// <summary>A tiny HTTP server on 127.0.0.1 with an ephemeral port; replies come from <see cref="Reply"/>.</summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public string BaseUrl { get; }
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();
    public Func<SeenRequest, TestReply> Reply { get; set; } = _ => new TestReply("0");

    public TestHttpServer()
    {
        // FreePort gives its port up before the listener binds it, so another socket can take it
        // in between. Each retry picks a new port; the sixth failure leaves the constructor as an
        // exception.
        for (int attempt = 0; ; attempt++)
        {
            string url = "http://127.0.0.1:" + FreePort() + "/";
            try
            {
                _listener.Prefixes.Clear();
                _listener.Prefixes.Add(url);
                _listener.Start();
                BaseUrl = url;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _ = Task.Run(Serve);
    }

    /// <summary>A loopback port nobody listens on (for network failures).</summary>
    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port, which is read back after Start.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                // Closing the listener makes the pending wait throw; with the stop flag set, that
                // is the normal end of the loop.
                return;
            }
            var request = context.Request;
            var seen = new SeenRequest(request.HttpMethod, request.RawUrl ?? "", request.ContentType, request.QueryString["d"]);
            // Recorded before Reply runs, so a request counts even when its reply throws or is an
            // abort.
            Requests.Enqueue(seen);
            TestReply reply;
            try
            {
                reply = Reply(seen);
            }
            catch (Exception e)
            {
                // A throwing Reply becomes a 500 with the message as its body, so the loop goes
                // on.
                reply = new TestReply("test server: " + e.Message, 500);
            }
            try
            {
                if (reply.Abort)
                {
                    context.Response.Abort();
                    continue;
                }
                byte[] body = Encoding.UTF8.GetBytes(reply.Body);
                context.Response.StatusCode = reply.Status;
                // Counts bytes, not characters: one 汉 is three bytes in UTF-8.
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body);
                context.Response.Close();
            }
            catch (Exception)
            {
                // The client may have gone away; the next request is served all the same.
            }
        }
    }

    public void Dispose()
    {
        // Cancelled before Close, because the loop checks this flag when its wait throws.
        _stop.Cancel();
        _listener.Close();
    }
}
