using System.Diagnostics;


namespace Lantern.App.Bench;

/// <summary>A scratch folder per benchmark process, with a seeded database the services point at.</summary>
internal sealed class Workspace : IDisposable
{
    public string Folder { get; } = Directory.CreateTempSubdirectory("lantern-bench-").FullName;

    public Workspace()
    {
        // The services log every step; the figures are what matters here.
        Lantern.Engine.Debug.ToConsole = false;
    }

    public string PathOf(string name) => System.IO.Path.Combine(Folder, name);

    /// <summary>Makes a fresh seeded database at <paramref name="name"/> and points the services at it.</summary>
    public string NewDatabase(string name)
    {
        string path = PathOf(name);
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (string suffix in (string[])["", "-wal", "-shm", "-journal"])
            if (File.Exists(path + suffix)) File.Delete(path + suffix);
        DateBaseSchema.CreateSeed(path);
        KX_LoadingScript.appDBPath = path;
        return path;
    }

    public static void DeleteFolder(string path)
    {
        if (Directory.Exists(path)) Directory.Delete(path, recursive: true);
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        DeleteFolder(Folder);
    }

    /// <summary>Runs a tool to its end; a tool that fails makes the benchmark fail rather than look fast.</summary>
    public static void Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException(tool + " did not start");
        process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException(tool + " exited " + process.ExitCode + ": " + errors);
    }

    /// <summary>Bytes that do not compress, as videos and pictures in a pack.</summary>
    public static byte[] RandomBytes(long count, int seed)
    {
        var bytes = new byte[count];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
