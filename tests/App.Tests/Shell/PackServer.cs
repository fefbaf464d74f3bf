using Lantern.ContentServer;
using Microsoft.AspNetCore.Builder;

namespace Lantern.App.Tests.Shell;

/// <summary>The real content server on a free loopback port, serving the pack archives a test puts in its folder.</summary>
internal sealed class PackServer : IDisposable
{
    private readonly WebApplication app;
    private readonly string folder = Directory.CreateTempSubdirectory("lantern-w9-server-").FullName;

    public PackServer()
    {
        Directory.CreateDirectory(Path.Combine(folder, "packs"));
        var options = new ContentServerOptions { Port = 0, ContentFolder = folder, DatabasePath = Path.Combine(folder, "records.db3") };
        app = ContentServerHost.Create(options);
        app.StartAsync().GetAwaiter().GetResult();
        Address = ContentServerHost.Bound(app);
    }

    /// <summary>The base address, ending with "/".</summary>
    public string Address { get; }

    /// <summary>Puts a pack archive on the server; returns its address.</summary>
    public string Add(string pack, byte[] zip)
    {
        File.WriteAllBytes(Path.Combine(folder, "packs", pack + ".zip"), zip);
        return Url(pack);
    }

    public string Url(string pack) => Address + "packs/" + pack + ".zip";

    public void Dispose()
    {
        app.StopAsync().GetAwaiter().GetResult();
        ((IDisposable)app).Dispose();
        try { Directory.Delete(folder, recursive: true); }
        catch (IOException) { }
    }
}
