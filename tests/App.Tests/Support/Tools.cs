using System.Diagnostics;

namespace Lantern.App.Tests.Support;

/// <summary>The system's own programs (ln, mkfifo, stat, chattr), for what .NET cannot make or tell.</summary>
public static class Tools
{
    /// <summary>Runs <paramref name="tool"/> with <paramref name="args"/> and gives its output; a failure is raised with what it said.</summary>
    public static string Run(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var error = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(10_000) || p.ExitCode != 0) throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed: " + error.GetAwaiter().GetResult());
        return output;
    }
}
