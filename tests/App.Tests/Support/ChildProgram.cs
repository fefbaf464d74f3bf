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
        Lantern.Engine.Debug.Capture = true;
        return args switch
        {
            ["hand-over", var db, var run, var count] => HandOver(db, run, int.Parse(count, System.Globalization.CultureInfo.InvariantCulture)),
            ["start", var db] => Start(db),
            ["start-cut", var db, var tries] => StartCut(db, int.Parse(tries, System.Globalization.CultureInfo.InvariantCulture)),
            ["set-aside", var db] => SetAside(db),
            ["wait"] => Wait(),
            _ => 2,
        };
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
        if (DateBaseWrites.Flush(TimeSpan.FromSeconds(30))) return 0;
        // What the writer logged tells why it did not store them in time.
        foreach (string line in Lantern.Engine.Debug.Captured) Console.Error.WriteLine(line);
        return 1;
    }

    /// <summary>
    /// Starts as the app does and lets the writer store what an earlier run left; then writes "read" and the bytes
    /// the starting thread read while the journals were looked for, and "peak" and the process's peak resident
    /// memory in kB.
    /// </summary>
    private static int Start(string db)
    {
        AppServices.DatabasePath = db;
        long before = ThreadReadBytes();
        DateBaseWrites.Replay(db);
        long read = ThreadReadBytes() - before;
        bool stored = DateBaseWrites.Flush(TimeSpan.FromSeconds(60));
        Console.Out.WriteLine("read " + read);
        Console.Out.WriteLine("peak " + Field("/proc/self/status", "VmHWM:"));
        return stored ? 0 : 1;
    }

    /// <summary>
    /// Starts as the app does, letting the writer make <paramref name="tries"/> tries at storing what an earlier run
    /// left; every try after that finds the database locked, and the child writes "cut" and waits to be killed. It
    /// writes "stored" when the writer stored everything within those tries.
    /// </summary>
    private static int StartCut(string db, int tries)
    {
        AppServices.DatabasePath = db;
        int tried = 0;
        var cut = new ManualResetEventSlim();
        DateBaseWrites.InjectedFailure = () =>
        {
            if (Interlocked.Increment(ref tried) <= tries) return 0;
            cut.Set();
            return SQLitePCL.raw.SQLITE_BUSY;
        };
        DateBaseWrites.Replay(db);
        var stored = Task.Run(() => DateBaseWrites.Flush(TimeSpan.FromSeconds(60)));
        WaitHandle.WaitAny([cut.WaitHandle, ((IAsyncResult)stored).AsyncWaitHandle]);
        Console.Out.WriteLine(cut.IsSet ? "cut" : "stored");
        Console.Out.Flush();
        if (cut.IsSet) Thread.Sleep(Timeout.Infinite);
        return stored.Result ? 0 : 1;
    }

    /// <summary>
    /// Sets the damaged database aside as a start does, writes "held" once its copy is marked unread, and waits to be
    /// killed: a copy of the app at the notice, before it has kept the copy's rows.
    /// </summary>
    private static int SetAside(string db)
    {
        if (DamagedDatabase.SetAside(db) == null) return 1;
        Console.Out.WriteLine("held");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>Runs until its input is closed: a process that is running, for what only its id tells.</summary>
    private static int Wait()
    {
        Console.In.ReadToEnd();
        return 0;
    }

    private static long ThreadReadBytes() => Field("/proc/thread-self/io", "rchar:");

    private static long Field(string file, string name) =>
        long.Parse(File.ReadLines(file).First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

    public static string HandOverRecord(string run, int i) =>
        "{\"type\":\"exampleinfo\",\"mid\":\"" + run + "-" + i + "\",\"UID\":\"kill\",\"IP\":\"\",\"sid\":0}";
}
