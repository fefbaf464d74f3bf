using System.Net;
using System.Text;

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Lantern.ContentServer;

/// <summary>
/// The local content server: the start reply, the record upload, the mail list, the pack and update
/// downloads, and a status page at the base address listing the devices seen and the records received.
/// </summary>
public static class ContentServerHost
{
    private const string TextType = "text/plain; charset=utf-8";
    private const string JsonType = "application/json; charset=utf-8";

    // A batch of 21 records travels percent-encoded in the query; Kestrel's 8 KB default line would refuse
    // it. Both limits stay under the default 1 MB request buffer, which Kestrel requires.
    private const int MaxRequestLine = 256 * 1024;

    /// <summary>Makes the server (not yet started): run it with <c>Run</c> or <c>StartAsync</c>.</summary>
    public static WebApplication Create(ContentServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(o => o.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        // A failed start (a port in use) is reported by the caller in one line, not as a logged stack trace.
        builder.Logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.None);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestLineSize = MaxRequestLine;
            kestrel.Limits.MaxRequestHeadersTotalSize = 2 * MaxRequestLine;
            kestrel.Listen(IPAddress.Parse(options.Host), options.Port);
        });

        var app = builder.Build();
        var store = new RecordStore(options.Database);
        string content = Path.GetFullPath(options.ContentFolder);
        string? boundAddress = null;
        string BaseAddress()
        {
            if (options.BaseAddress != null) return options.BaseAddress.EndsWith('/') ? options.BaseAddress : options.BaseAddress + "/";
            return boundAddress ??= Bound(app);
        }
        var start = new StartReply(options, BaseAddress);
        var mail = new MailList(options);

        app.MapGet("/app/start.php", (HttpRequest request) =>
        {
            // A failure on purpose: the app reads any reply holding "error" as a failed request.
            if (request.Query["type"] != "getTeacherStart") return Results.Text("{\"code\":1,\"msg\":\"error: unknown request type\"}", JsonType);
            string mac = request.Query["mac"].ToString();
            try
            {
                if (mac.Length > 0) store.SeenDevice(mac, request.Query["version"].ToString(), ServerClock.Now);
            }
            catch (SqliteException e)
            {
                // The list of devices is for people to look at; the app's start must not fail for it.
                ServerLog.LogError("ContentServer: cannot record device " + mac + ": " + e.Message);
            }
            return Results.Bytes(start.Bytes(request.Query["version"].ToString()), JsonType);
        });

        app.MapGet("/app/data.php", (HttpRequest request) =>
        {
            // Only the first line counts for the app: "0" acknowledges; anything else keeps the rows queued.
            if (request.Query["type"] != "t") return Results.Text("1\nunknown request type", TextType);
            IReadOnlyList<string>? records = UploadBatch.Read(request.Query["d"].ToString(), out string refusal, out bool tooLarge);
            if (records == null)
            {
                ServerLog.Log("ContentServer: batch refused: " + refusal);
                // A record past the limits is refused with an HTTP error; the app never sends one (it sets such a
                // record aside), so only a client of another kind meets it.
                return Results.Text("1\nbatch refused: " + refusal, TextType, statusCode: tooLarge ? StatusCodes.Status413PayloadTooLarge : null);
            }
            int added = store.StoreBatch(records, ServerClock.Now);
            ServerLog.Log("ContentServer: batch of " + records.Count + " records, " + added + " new");
            return Results.Text("0\n" + added + " of " + records.Count + " records new", TextType);
        });

        app.MapGet("/app/bbs.php", (HttpRequest request) =>
            request.Query["type"] == "getbbsbysys"
                ? Results.Bytes(mail.Bytes(), JsonType)
                : Results.Text("{\"code\":1,\"bbs\":[]}", JsonType));

        app.MapGet("/" + StaticFiles.PacksRoute + "/{name}", (string name) =>
            Download(Path.Combine(content, StaticFiles.PacksRoute), name, "application/zip"));

        app.MapGet("/" + StaticFiles.UpdateRoute + "/{name}", (string name) =>
            Download(Path.Combine(content, StaticFiles.UpdateRoute), name, "application/octet-stream"));

        app.MapGet("/", () => Results.Content(StatusPage.Render(store), "text/html; charset=utf-8", Encoding.UTF8));

        return app;
    }

    /// <summary>The address the running server listens on, such as "http://127.0.0.1:8080/".</summary>
    public static string Bound(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses;
        string address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server is not listening yet.");
        var uri = new Uri(address);
        // A server bound to every interface is still reached over loopback from this machine.
        string host = uri.Host is "0.0.0.0" or "[::]" ? "127.0.0.1" : uri.Host;
        return uri.Scheme + "://" + host + ":" + uri.Port + "/";
    }

    private static IResult Download(string folder, string name, string type)
    {
        string? path = StaticFiles.Find(folder, name);
        return path == null ? Results.NotFound() : Results.File(path, type, enableRangeProcessing: true);
    }
}
