using Lantern.ContentServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.Configuration;

// Settings: --port 8080 --content out/course [--host, --database, --version, --force, --scene, --appUrl,
// --updateFile, --baseAddress], also written key=value.
ContentServerOptions options;
try
{
    options = ContentServerOptions.From(new ConfigurationBuilder().AddCommandLine(args).Build());
}
catch (Exception e) when (e is ArgumentException or FormatException)
{
    Console.Error.WriteLine("Lantern content server: " + e.Message);
    return 2;
}

var app = ContentServerHost.Create(options);
await app.StartAsync();
Console.WriteLine("Lantern content server at " + ContentServerHost.Bound(app) + " serving " + Path.GetFullPath(options.ContentFolder));
await app.WaitForShutdownAsync();
return 0;
