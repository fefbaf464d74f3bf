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
try
{
    await app.StartAsync();
}
catch (IOException e)
{
    // Most often the port is taken, by another server or an earlier run of this one.
    Console.Error.WriteLine("Lantern content server: cannot listen on " + options.Host + ":" + options.Port + ": " + e.Message);
    return 3;
}
Console.WriteLine("Lantern content server at " + ContentServerHost.Bound(app) + " serving " + Path.GetFullPath(options.ContentFolder));
await app.WaitForShutdownAsync();
return 0;
