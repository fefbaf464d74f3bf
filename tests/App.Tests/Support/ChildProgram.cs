namespace Lantern.App.Tests.Support;

/// <summary>
/// The test assembly run as a child process of a test (dotnet Lantern.App.Tests.dll ...), for what only a real
/// process can show: being killed. The test host loads the assembly as a library and never calls this.
/// </summary>
public static class ChildProgram
{
    public static int Main(string[] args)
    {
        Lantern.Engine.Debug.ToConsole = false;
        return args is ["hand-over", var db, var run, var count] ? HandOver(db, run, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture)) : 2;
    }

    /// <summary>
    /// Starts as the app does (the writes an earlier run left first), then hands over <paramref name="count"/>
    /// records, writing each one's number on a line of its own the moment its hand-over returns; then lets the
    /// writer store them and ends.
    /// </summary>
    private static int HandOver(string db, string run, int count)
    {
        AppServices.DatabasePath = db;
        DateBaseWrites.Replay(db);
        var queue = new UpdataForServer();
        for (int i = 0; i < count; i++)
        {
            queue.AddNewJsonData(HandOverRecord(run, i));
            Console.Out.WriteLine(i);
            // Now and then a pause that lets the writer store and empty its journal (it looks every 50 ms), so that
            // kills fall before, while and after it stores.
            if (i % 7 == 6) Thread.Sleep(i % 21 == 20 ? 30 : 2);
        }
        return DateBaseWrites.Flush(TimeSpan.FromSeconds(30)) ? 0 : 1;
    }

    public static string HandOverRecord(string run, int i) =>
        "{\"type\":\"exampleinfo\",\"mid\":\"" + run + "-" + i + "\",\"UID\":\"kill\",\"IP\":\"\",\"sid\":0}";
}
