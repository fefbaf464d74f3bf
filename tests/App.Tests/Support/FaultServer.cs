using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Lantern.App.Tests.Support;

/// <summary>How the <see cref="FaultServer"/> answers a request for its file.</summary>
public enum FaultMode
{
    /// <summary>206 with Content-Range for a range request, 416 for a range past the end, else 200.</summary>
    Ranges,

    /// <summary>200 with the whole file, whatever the Range header says.</summary>
    IgnoreRanges,

    /// <summary>206 whose Content-Range always starts at byte 0, whatever was asked.</summary>
    WrongRangeStart,

    /// <summary>200 with the whole file and no Content-Length: the body ends when the connection closes.</summary>
    NoContentLength,

    /// <summary>The status in <see cref="FaultServer.Status"/> with a short text body.</summary>
    Status,
}

/// <summary>
/// A one-file HTTP/1.1 server on 127.0.0.1 (ephemeral port) for tests of clients that must survive bad
/// servers: it serves byte ranges or ignores them, answers an error status, drops the connection after a
/// number of body bytes, stalls after a number of body bytes until <see cref="ReleaseStall"/>, sends
/// slowly, or sends each piece when the test lets it (<see cref="Pace"/>). One request
/// per connection. Each request's Range header is recorded. Dispose stops it and closes every connection.
/// </summary>
public sealed class FaultServer : IDisposable
{
    private readonly TcpListener listener;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentDictionary<TcpClient, byte> open = new();
    private readonly ConcurrentQueue<string?> ranges = new();
    private readonly ManualResetEventSlim stallGate = new(false);
    private readonly Task acceptLoop;
    private long bodyBytesSent;

    public FaultServer(byte[] content)
    {
        Content = content;
        listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        acceptLoop = Task.Run(AcceptLoop);
    }

    /// <summary>The file served at every path.</summary>
    public byte[] Content { get; set; }

    public int Port { get; }

    /// <summary>The address of the file.</summary>
    public string Url => "http://127.0.0.1:" + Port + "/file.bin";

    public FaultMode Mode { get; set; } = FaultMode.Ranges;

    /// <summary>The status of <see cref="FaultMode.Status"/>.</summary>
    public int Status { get; set; } = 500;

    /// <summary>Body bytes after which the connection is closed mid-body; -1 for never.</summary>
    public long DropAfter { get; set; } = -1;

    /// <summary>Body bytes after which the server stops sending until <see cref="ReleaseStall"/>; -1 for never.</summary>
    public long StallAfter { get; set; } = -1;

    /// <summary>Largest piece written to the socket at a time.</summary>
    public int WriteSize { get; set; } = 65_536;

    /// <summary>Pause after each piece of the body, to make a slow server; 0 for none.</summary>
    public int WriteDelayMs { get; set; }

    /// <summary>When set, each piece of a body (at most <see cref="WriteSize"/> bytes) waits for one release of it: the test sends byte by byte as it likes.</summary>
    public SemaphoreSlim? Pace { get; set; }

    /// <summary>The Range header of each request so far (null when it had none), oldest first.</summary>
    public IReadOnlyCollection<string?> RangeHeaders => ranges;

    /// <summary>Body bytes written to sockets so far, over all requests.</summary>
    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>Lets stalled responses go on sending.</summary>
    public void ReleaseStall() => stallGate.Set();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        stallGate.Set();
        foreach (TcpClient client in open.Keys) client.Dispose();
        try
        {
            acceptLoop.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException) { }
        stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException)
            {
                return;
            }
            open[client] = 0;
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            client.NoDelay = true;
            NetworkStream net = client.GetStream();
            string? range = await ReadRangeHeader(net);
            ranges.Enqueue(range);
            await Answer(net, range);
        }
        catch (Exception) when (stop.IsCancellationRequested) { }
        catch (IOException) { }
        catch (SocketException) { }
        catch (ObjectDisposedException) { }
        finally
        {
            open.TryRemove(client, out _);
            client.Dispose();
        }
    }

    private async Task<string?> ReadRangeHeader(NetworkStream net)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await net.ReadAsync(one, stop.Token) == 0) throw new IOException("client closed before the end of the request");
            head.Append((char)one[0]);
        }
        foreach (string line in head.ToString().Split("\r\n"))
        {
            if (line.StartsWith("Range:", StringComparison.OrdinalIgnoreCase)) return line["Range:".Length..].Trim();
        }
        return null;
    }

    private async Task Answer(NetworkStream net, string? range)
    {
        byte[] content = Content;
        long length = content.Length;
        long from = ParseRangeStart(range);
        switch (Mode)
        {
            case FaultMode.Status:
                await WriteHead(net, Status, "Fault", ("Content-Length", "5"));
                await net.WriteAsync("fault"u8.ToArray(), stop.Token);
                return;
            case FaultMode.IgnoreRanges:
                await WriteHead(net, 200, "OK", ("Content-Length", Text(length)));
                await WriteBody(net, content, 0);
                return;
            case FaultMode.NoContentLength:
                await WriteHead(net, 200, "OK");
                await WriteBody(net, content, 0);
                return;
            case FaultMode.WrongRangeStart:
                await WriteHead(net, 206, "Partial Content", ("Content-Range", "bytes 0-" + Text(length - 1) + "/" + Text(length)), ("Content-Length", Text(length)));
                await WriteBody(net, content, 0);
                return;
        }
        if (from < 0)
        {
            await WriteHead(net, 200, "OK", ("Content-Length", Text(length)));
            await WriteBody(net, content, 0);
        }
        else if (from >= length)
        {
            await WriteHead(net, 416, "Range Not Satisfiable", ("Content-Range", "bytes */" + Text(length)), ("Content-Length", "0"));
        }
        else
        {
            await WriteHead(net, 206, "Partial Content", ("Content-Range", "bytes " + Text(from) + "-" + Text(length - 1) + "/" + Text(length)), ("Content-Length", Text(length - from)));
            await WriteBody(net, content, from);
        }
    }

    private static long ParseRangeStart(string? range)
    {
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal)) return -1;
        string byteRange = range["bytes=".Length..];
        int dash = byteRange.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(byteRange[..dash], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : -1;
    }

    private async Task WriteHead(NetworkStream net, int status, string reason, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder();
        head.Append("HTTP/1.1 ").Append(status.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(reason).Append("\r\n");
        foreach ((string name, string value) in headers) head.Append(name).Append(": ").Append(value).Append("\r\n");
        head.Append("Connection: close\r\n\r\n");
        await net.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), stop.Token);
    }

    private async Task WriteBody(NetworkStream net, byte[] content, long from)
    {
        long sent = 0;
        long pos = from;
        while (pos < content.Length)
        {
            long limit = content.Length - pos;
            if (DropAfter >= 0) limit = Math.Min(limit, DropAfter - sent);
            if (StallAfter >= 0 && sent < StallAfter) limit = Math.Min(limit, StallAfter - sent);
            if (StallAfter >= 0 && sent == StallAfter && !stallGate.IsSet)
            {
                await net.FlushAsync(stop.Token);
                await Task.Run(() => stallGate.Wait(stop.Token));
                continue;
            }
            if (DropAfter >= 0 && sent >= DropAfter) return; // Serve closes the connection
            int n = (int)Math.Min(limit, WriteSize);
            if (Pace is { } pace) await pace.WaitAsync(stop.Token);
            await net.WriteAsync(content.AsMemory((int)pos, n), stop.Token);
            pos += n;
            sent += n;
            Interlocked.Add(ref bodyBytesSent, n);
            if (WriteDelayMs > 0) await Task.Delay(WriteDelayMs, stop.Token);
        }
    }

    private static string Text(long n) => n.ToString(CultureInfo.InvariantCulture);
}
