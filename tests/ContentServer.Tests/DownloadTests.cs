/*
 * Runs a real server over a small course folder and downloads from it, by plain HTTP requests and
 * through DownLoad. Setup writes a pack of 1000 known bytes, an update package of its first 100,
 * and files that must stay out of reach; the server then starts on that folder, and each test
 * compares status, headers or bytes with what was written.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using Lantern.App;

namespace Lantern.ContentServer.Tests;

public sealed class DownloadTests : IAsyncLifetime
{
    private const int Size = 1000;
    /// <summary>
    /// The cast keeps the low eight bits, so byte 37 is 259 - 256 = 3. Neighbouring bytes differ,
    /// so an answer that starts one byte off is noticed.
    /// </summary>
    private static readonly byte[] Pack = Enumerable.Range(0, Size).Select(i => (byte)(i * 7)).ToArray();

    private readonly TempFolder temp = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(temp["course/packs"]);
        Directory.CreateDirectory(temp["course/update"]);
        File.WriteAllBytes(temp["course/packs/lesson01.zip"], Pack);
        File.WriteAllBytes(temp["course/update/lantern.apk"], Pack[..100]);
        temp.Write("course/packs.json", "{\"packs\":[]}");
        // Lies beside the course folder, so a path that climbs out of it has a real file to find.
        temp.Write("secret.txt", "outside");
        server = await RunningServer.Start(RunningServer.Options(temp["course"], temp.Path));
    }

    public async Task DisposeAsync()
    {
        // The server stops first, because it serves from the folder that is removed next.
        await server.DisposeAsync();
        temp.Dispose();
    }

    /// <summary>
    /// Offset 999 is the last byte and gives a length of 1; 1000 is the first past the end, so it
    /// gets 416, the total size and an empty body.
    /// </summary>
    [Theory]
    [InlineData(null, 200, null, 0, Size)]
    [InlineData(0L, 206, "bytes 0-999/1000", 0, Size)]
    [InlineData(400L, 206, "bytes 400-999/1000", 400, Size - 400)]
    [InlineData(999L, 206, "bytes 999-999/1000", 999, 1)]
    [InlineData(1000L, 416, "bytes */1000", 0, 0)]
    [InlineData(5000L, 416, "bytes */1000", 0, 0)]
    public async Task Pack_downloads_honour_open_ranges_with_a_length_on_every_answer(long? from, int status, string? contentRange, int offset, int length)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Address + "packs/lesson01.zip");
        // With no end given the header reads "bytes=400-", meaning up to the end of the file.
        if (from is long start) request.Headers.Range = new RangeHeaderValue(start, null);

        using var response = await server.Http.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        Assert.Equal(contentRange, response.Content.Headers.ContentRange?.ToString());
        Assert.Equal(length, response.Content.Headers.ContentLength);
        Assert.Equal(Pack.AsSpan(offset, length).ToArray(), body);
    }

    /// <summary>
    /// %2F keeps the slash escaped, so the whole path arrives as one name. The three climbing paths
    /// lead to files that setup has written, so their 404 does not come from absence.
    /// </summary>
    [Theory]
    [InlineData("packs/..%2Fpacks.json")]
    [InlineData("packs/..%2F..%2Fsecret.txt")]
    [InlineData("packs/%2Etmp")]
    [InlineData("packs/missing.zip")]
    [InlineData("update/..%2Fpacks%2Flesson01.zip")]
    public async Task Names_that_are_not_a_plain_file_of_the_folder_are_not_served(string path)
    {
        using var response = await server.Http.GetAsync(server.Address + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task The_update_package_is_served_with_ranges_too()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, server.Address + "update/lantern.apk");
        request.Headers.Range = new RangeHeaderValue(60, null);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        // The package has 100 bytes, so a start at 60 leaves 40.
        Assert.Equal(Pack[60..100], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public void The_apps_download_resumes_a_partial_pack_from_the_server_to_the_whole_file()
    {
        string target = temp["data/lesson01.zip"];
        Directory.CreateDirectory(temp["data"]);
        // The first 400 bytes are correct, as after a broken download.
        File.WriteAllBytes(target, Pack[..400]);
        var dl = new DownLoad();
        // The target and address are static fields, set before Init and shared by all DownLoad
        // instances.
        DownLoad.StrFileName = target;
        DownLoad.StrUrl = server.Address + "packs/lesson01.zip";
        dl.Init();
        dl.OneThread();

        // The wait ends at 100, at a negative percent or after two minutes, so a stalled download
        // fails below and does not hang.
        var clock = Stopwatch.StartNew();
        while (dl.percent is >= 0 and < 100 && clock.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(10);

        Assert.Equal(100, dl.percent);
        // A download begun again from zero would give the same bytes; the start position shows
        // that it resumed.
        Assert.Equal(400, dl.lStartPos);
        Assert.Equal(Pack, File.ReadAllBytes(target));
    }
}
