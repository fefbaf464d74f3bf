using System.Text;
using Lantern.App;
using Microsoft.AspNetCore.Builder;

// The app's services keep class-wide state (database path, server addresses, download and extraction
// fields, the wall clock), so these tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Lantern.ContentServer.Tests;

/// <summary>A throw-away folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("lantern-w7-").FullName;

    public string this[string relative] => System.IO.Path.Combine(Path, relative);

    /// <summary>Writes a text file (UTF-8), creating its folders.</summary>
    public string Write(string relative, string text)
    {
        string file = this[relative];
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text, new UTF8Encoding(false));
        return file;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>The content server running in this process on a free loopback port, with its own database.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly WebApplication _app;

    private RunningServer(WebApplication app, string address, string database)
    {
        _app = app;
        Address = address;
        Store = new RecordStore(database);
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Address { get; }

    /// <summary>The server's database, opened a second time for the test to read.</summary>
    public RecordStore Store { get; }

    public HttpClient Http { get; } = new();

    public static async Task<RunningServer> Start(ContentServerOptions options)
    {
        var app = ContentServerHost.Create(options);
        await app.StartAsync();
        return new RunningServer(app, ContentServerHost.Bound(app), options.Database);
    }

    /// <summary>Options for a server on a free port serving <paramref name="content"/>, its database in <paramref name="data"/>.</summary>
    public static ContentServerOptions Options(string content, string data) =>
        new() { Port = 0, ContentFolder = content, DatabasePath = System.IO.Path.Combine(data, "records.db3") };

    public Task<string> Get(string path) => Http.GetStringAsync(Address + path);

    /// <summary>Sends an upload batch as the app does (percent-encoded into "d") and returns the reply.</summary>
    public Task<string> Upload(string batch) => Get("app/data.php?type=t&d=" + Uri.EscapeDataString(batch));

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

internal static class Repo
{
    /// <summary>The repository's root folder (the one holding Lantern.slnx).</summary>
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(System.IO.Path.Combine(dir.FullName, "Lantern.slnx"))) return dir.FullName;
        throw new InvalidOperationException("Lantern.slnx not found above " + AppContext.BaseDirectory);
    }
}

internal static class Batches
{
    /// <summary>An upload batch of the given record texts, written as the app writes it.</summary>
    public static string Of(params string[] records) => UpdataForServer.BuildBatch(records);

    /// <summary>A "loading" usage record of device <paramref name="uid"/> at <paramref name="time"/>.</summary>
    public static string Loading(string uid, long time, int isFirst = 0) =>
        "{\"type\":\"loading\",\"isFirst\":" + isFirst + ",\"startTime\":\"" + time + "\",\"UID\":\"" + uid + "\",\"SID\":0,\"IP\":\"\"}";
}
