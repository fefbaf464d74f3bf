/*
 * Reads the arguments into build options, runs CourseBuilder.Build once and prints its warnings
 * and a summary. Settings are stored while the arguments are being read, so all of them are in
 * place before the build starts. The exit code is 0 after a build, 1 for a caught content or build
 * error and 2 for an argument that can't be read.
 */
using System.Globalization;
using Lantern.ContentBuilder;
using Lantern.Engine;

// Command: Lantern.ContentBuilder [--content DIR] [--out DIR] [--server URL] [--clean] [setting=value ...]
// Settings given as setting=value (such as cipher.password) replace the app's defaults for this build.
string content = "content";
string output = Path.Combine("out", "course");
string? server = null;
bool clean = false;
for (int i = 0; i < args.Length; i++)
{
    string arg = args[i];
    switch (arg)
    {
        // A flag given last, with no value after it, fails this guard and falls to default, which
        // prints the usage.
        case "--content" when i + 1 < args.Length:
            content = args[++i];
            break;
        case "--out" when i + 1 < args.Length:
            output = args[++i];
            break;
        case "--server" when i + 1 < args.Length:
            server = args[++i];
            break;
        case "--clean":
            clean = true;
            break;
        default:
            // Only the first '=' splits, so "a=b=c" sets a to "b=c"; "=x" and "--out=x" are
            // refused.
            int eq = arg.IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && !arg.StartsWith('-'))
            {
                Settings.Set(arg[..eq], arg[(eq + 1)..]);
                break;
            }
            Console.Error.WriteLine("usage: Lantern.ContentBuilder [--content DIR] [--out DIR] [--server URL] [--clean] [setting=value ...]");
            return 2;
    }
}

try
{
    // Server is assigned only when given, so BuildOptions otherwise keeps its own initial value.
    var options = server == null
        ? new BuildOptions { ContentFolder = content, OutputFolder = output, Clean = clean }
        : new BuildOptions { ContentFolder = content, OutputFolder = output, Clean = clean, Server = server };
    BuildReport report = CourseBuilder.Build(options);
    foreach (string warning in report.Warnings) Console.WriteLine("warning: " + warning);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"course built in {report.Elapsed.TotalSeconds:0.00} s: {report.PacksBuilt} packs built, {report.PacksReused} unchanged, {report.VideosEncrypted} videos encrypted -> {Path.GetFullPath(output)}"));
    return 0;
}
catch (CourseSourceException e)
{
    Console.Error.WriteLine("content error: " + e.Message);
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or AggregateException)
{
    // Flatten unwraps nested aggregates, so each inner message is printed.
    Console.Error.WriteLine("build failed: " + (e is AggregateException a ? string.Join("; ", a.Flatten().InnerExceptions.Select(x => x.Message)) : e.Message));
    return 1;
}
