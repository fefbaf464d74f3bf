namespace Lantern.ContentServer;

/// <summary>
/// The server's log: one line per event on standard output, "I " or "E " and the text, the form the app's log
/// uses (tools/serve.sh sends it to out/server.log). Safe to call from any thread.
/// </summary>
internal static class ServerLog
{
    public static void Log(string message) => Console.Out.WriteLine("I " + message);

    public static void LogError(string message) => Console.Out.WriteLine("E " + message);
}
