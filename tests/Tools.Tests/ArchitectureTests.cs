/*
 * Compares the project references on disk with the table in docs/architecture.md, and checks how
 * far the services project reaches. Listed parses the table and Actual reads the project files;
 * both give a map from folder to referenced folders, written relative to the repository with
 * forward slashes so that they compare as plain strings. The first test reports differences in
 * both directions. The second follows the references through Reached and then looks into the built
 * assembly as well.
 */
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Lantern.Tools.Tests;

/// <summary>The project references are the ones docs/architecture.md lists, no more and no fewer.</summary>
public sealed partial class ArchitectureTests
{
    /// <summary>
    /// Group 1 is the text without its backquotes.
    /// </summary>
    [GeneratedRegex(@"`([^`]+)`")]
    private static partial Regex Quoted();

    /// <summary>The table of docs/architecture.md: project folder to the folders it references.</summary>
    internal static Dictionary<string, SortedSet<string>> Listed(string markdown)
    {
        var listed = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        bool inTable = false;
        foreach (string raw in markdown.Split('\n'))
        {
            string line = raw.Trim();
            // Every second-level heading turns the table on or off, so tables in other sections
            // are passed over. A "### " heading does not match and leaves the state alone.
            if (line.StartsWith("## ", StringComparison.Ordinal)) inTable = line == "## Project references";
            // The table's heading and ruler rows have no backquote after the bar and drop out
            // here.
            if (!inTable || !line.StartsWith("| `", StringComparison.Ordinal)) continue;
            // A row begins with a bar, so cells[0] is empty, the project is in cells[1] and its
            // references are in cells[2]. A references cell with nothing in backquotes gives an
            // empty set.
            string[] cells = line.Split('|');
            string project = Quoted().Match(cells[1]).Groups[1].Value;
            var refs = new SortedSet<string>(Quoted().Matches(cells[2]).Select(m => m.Groups[1].Value), StringComparer.Ordinal);
            Assert.True(listed.TryAdd(project, refs), project + " is listed twice");
        }
        return listed;
    }

    /// <summary>Every project file under src, tests, tools and bench: its folder to the folders it references.</summary>
    private static Dictionary<string, SortedSet<string>> Actual(string repo)
    {
        var actual = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        foreach (string top in (string[])["src", "tests", "tools", "bench"])
        {
            // All four top folders must exist; enumerating a missing one throws.
            foreach (string file in Directory.EnumerateFiles(Path.Combine(repo, top), "*.csproj", SearchOption.AllDirectories))
            {
                string dir = Path.GetDirectoryName(file)!;
                // Skips project files below build output folders, which are no projects of the
                // repository.
                if (Path.GetRelativePath(repo, dir).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj")) continue;
                // An Include is relative to the project's own folder: from src/App,
                // ../Json/Json.csproj resolves to src/Json. The query runs only when the set below
                // is built from it.
                var refs = XDocument.Load(file).Descendants("ProjectReference")
                    .Select(r => Rel(repo, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(dir, (string)r.Attribute("Include")!)))!));
                actual[Rel(repo, dir)] = new SortedSet<string>(refs, StringComparer.Ordinal);
            }
        }
        return actual;
    }

    private static string Rel(string repo, string path) => Path.GetRelativePath(repo, path).Replace(Path.DirectorySeparatorChar, '/');

    [Fact]
    public void Every_project_references_exactly_what_the_architecture_page_lists()
    {
        string repo = Machine.Repo;
        var listed = Listed(File.ReadAllText(Path.Combine(repo, "docs", "architecture.md")));
        var actual = Actual(repo);

        // Problems are gathered and not asserted one by one, so one run shows every difference.
        var problems = new List<string>();
        foreach (var (project, refs) in actual)
        {
            if (!listed.TryGetValue(project, out var allowed))
            {
                problems.Add(project + " is not in the table");
                continue;
            }
            foreach (string r in refs.Except(allowed)) problems.Add(project + " references " + r + ", which the table does not list");
            foreach (string r in allowed.Except(refs)) problems.Add(project + " is listed with " + r + ", which it does not reference");
        }
        foreach (string project in listed.Keys.Except(actual.Keys)) problems.Add(project + " is listed but has no project file");
        Assert.True(problems.Count == 0, "docs/architecture.md, Project references:\n" + string.Join("\n", problems));
        // These two hold whatever the table says: adding such a reference to both the project and
        // the page still fails.
        Assert.DoesNotContain("src/App", actual["src/ContentServer"]);
        Assert.DoesNotContain("src/Engine.Headless", actual["src/Engine.Raylib"]);
    }

    /// <summary>Every project <paramref name="project"/> reaches through its references, itself excluded.</summary>
    private static SortedSet<string> Reached(Dictionary<string, SortedSet<string>> actual, string project)
    {
        // Walks the references with a stack. Add returns false for a folder already seen, so each
        // is expanded once and a cycle comes to an end. A folder missing from the map is still
        // reported but leads no further. The starting project must be in the map.
        var reached = new SortedSet<string>(StringComparer.Ordinal);
        var open = new Stack<string>(actual[project]);
        while (open.TryPop(out string? next))
            if (reached.Add(next) && actual.TryGetValue(next, out var refs)) foreach (string r in refs) open.Push(r);
        return reached;
    }

    // The services run under every screen and on background threads; a service that reached back into a screen
    // would tie the record path to whichever scene happens to be loaded.
    [Fact]
    public void The_services_reference_neither_the_app_nor_a_screen()
    {
        var reached = Reached(Actual(Machine.Repo), "src/Services");
        // A subset check: reaching fewer projects passes, anything beyond these two fails.
        Assert.True(reached.IsSubsetOf(["src/Engine", "src/Json"]), "src/Services reaches " + string.Join(", ", reached));

        // The type serves only as a handle on the assembly that holds it.
        var services = typeof(Lantern.App.AppServices).Assembly;
        string[] app = services.GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Lantern.", StringComparison.Ordinal)).ToArray();
        Assert.True(app.All(n => n is "Lantern.Engine" or "Lantern.Json"), "Lantern.Services uses " + string.Join(", ", app));
        // IsSubclassOf also finds types that derive from Script through other classes.
        string[] screens = services.GetTypes().Where(t => t.IsSubclassOf(typeof(Lantern.Engine.Script))).Select(t => t.FullName!).ToArray();
        Assert.True(screens.Length == 0, "screens in Lantern.Services: " + string.Join(", ", screens));
    }
}
