/*
 * Compares the text of the ban list with what reflection finds in the running framework. Entries
 * reduces the list to bare ids, while Id, Definition and Name build the same kind of id from a
 * reflected member, so matching is plain ordinal string comparison. The tests work in both
 * directions: a listed id must exist, and a member that can block without limit must be listed. A
 * last test reads the project files as XML to see that the list is wired in.
 */
using System.Diagnostics;
using System.Reflection;
using System.Xml.Linq;

namespace Lantern.Tools.Tests;

/// <summary>
/// src/BannedSymbols.txt: every entry names a member that exists (the analyzer skips an entry it cannot resolve,
/// so a misspelt one bans nothing), every wait without a time-out on the blocking types is in it, and every project
/// under src reads it.
/// </summary>
public sealed class BannedSymbolsTests
{
    /// <summary>The blocking waits: each overload without an int or TimeSpan time-out must be banned.</summary>
    private static readonly (Type Type, string Method)[] Waits =
    [
        (typeof(Task), nameof(Task.Wait)), (typeof(Task), nameof(Task.WaitAll)), (typeof(Task), nameof(Task.WaitAny)),
        (typeof(Thread), nameof(Thread.Join)),
        (typeof(SemaphoreSlim), nameof(SemaphoreSlim.Wait)),
        (typeof(ManualResetEventSlim), nameof(ManualResetEventSlim.Wait)),
        (typeof(CountdownEvent), nameof(CountdownEvent.Wait)),
        (typeof(Barrier), nameof(Barrier.SignalAndWait)),
        (typeof(WaitHandle), nameof(WaitHandle.WaitOne)), (typeof(WaitHandle), nameof(WaitHandle.WaitAll)),
        (typeof(WaitHandle), nameof(WaitHandle.WaitAny)), (typeof(WaitHandle), nameof(WaitHandle.SignalAndWait)),
        (typeof(Monitor), nameof(Monitor.Wait)),
        (typeof(Process), nameof(Process.WaitForExit)),
    ];

    /// <summary>The ways to a task's result, each of which waits without a limit for a task that has not ended.</summary>
    private static readonly (Type Type, string Member)[] Results =
    [
        (typeof(Task<>), nameof(Task<int>.Result)),
        (typeof(System.Runtime.CompilerServices.TaskAwaiter), nameof(System.Runtime.CompilerServices.TaskAwaiter.GetResult)),
        (typeof(System.Runtime.CompilerServices.TaskAwaiter<>), nameof(System.Runtime.CompilerServices.TaskAwaiter<int>.GetResult)),
        (typeof(System.Runtime.CompilerServices.ConfiguredTaskAwaitable.ConfiguredTaskAwaiter), nameof(System.Runtime.CompilerServices.ConfiguredTaskAwaitable.ConfiguredTaskAwaiter.GetResult)),
        (typeof(System.Runtime.CompilerServices.ConfiguredTaskAwaitable<>.ConfiguredTaskAwaiter), nameof(System.Runtime.CompilerServices.ConfiguredTaskAwaitable<int>.ConfiguredTaskAwaiter.GetResult)),
    ];

    /// <summary>
    /// Keeps only the id of each line, cutting first at "//" and then at ";": "T:Some.Type;reason
    /// // note" gives "T:Some.Type". Blank and comment-only lines become empty and are dropped.
    /// </summary>
    private static string[] Entries() =>
        [.. File.ReadAllLines(Path.Combine(Machine.Repo, "src", "BannedSymbols.txt"))
            .Select(l => l.Split("//")[0].Split(';')[0].Trim()).Where(l => l.Length > 0)];

    [Fact]
    public void Every_entry_names_a_member_that_exists()
    {
        // Holds the ids of the types looked at and of their public methods and properties. An
        // entry for another type, or for a constructor, field or event, is reported as unknown
        // until its ids are added here.
        var known = new HashSet<string>(StringComparer.Ordinal);
        foreach (var type in (Type[])[typeof(DateTime), .. Waits.Select(w => w.Type).Distinct(), .. Results.Select(r => r.Type)])
        {
            known.Add("T:" + Definition(type));
            foreach (var m in type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)) known.Add(Id(m));
            foreach (var p in type.GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)) known.Add("P:" + Definition(type) + "." + p.Name);
        }
        var unknown = Entries().Where(e => !known.Contains(e)).ToList();
        Assert.True(unknown.Count == 0, "entries that name nothing (or a type this test does not look at):\n" + string.Join("\n", unknown));
    }

    [Fact]
    public void Every_wait_without_a_time_out_is_banned()
    {
        var banned = Entries().ToHashSet(StringComparer.Ordinal);
        // Overloads are found by method name, so one added by a newer framework is checked too. A
        // cancellation token is not a time-out: Task.Wait(CancellationToken) must be listed,
        // Task.Wait(int) need not be.
        var missing = Waits
            .SelectMany(w => w.Type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static).Where(m => m.Name == w.Method))
            .Where(m => !m.GetParameters().Any(p => p.ParameterType == typeof(int) || p.ParameterType == typeof(TimeSpan)))
            .Select(Id).Distinct().Where(id => !banned.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "untimed waits missing from src/BannedSymbols.txt:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_way_to_a_task_result_that_can_wait_is_banned()
    {
        var banned = Entries().ToHashSet(StringComparer.Ordinal);
        // A member that is not a property is taken as a method; the empty parameter list selects
        // the GetResult overload without arguments. Task<>.Result gives
        // "P:System.Threading.Tasks.Task`1.Result".
        var missing = Results
            .Select(r => r.Type.GetProperty(r.Member) is { } p ? "P:" + Definition(r.Type) + "." + p.Name : Id(r.Type.GetMethod(r.Member, Type.EmptyTypes)!))
            .Where(id => !banned.Contains(id)).ToList();
        Assert.True(missing.Count == 0, "untimed ways to a task's result missing from src/BannedSymbols.txt:\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_project_under_src_reads_the_list()
    {
        var problems = new List<string>();
        foreach (string file in Directory.EnumerateFiles(Path.Combine(Machine.Repo, "src"), "*.csproj", SearchOption.AllDirectories))
        {
            // Only the project file itself is read, so a reference that comes from an imported
            // props file does not count. The list is matched by file name alone, because its
            // relative path depends on the project's depth.
            var doc = XDocument.Load(file);
            bool analyzer = doc.Descendants("PackageReference").Any(r => (string?)r.Attribute("Include") == "Microsoft.CodeAnalysis.BannedApiAnalyzers");
            bool list = doc.Descendants("AdditionalFiles").Any(r => Path.GetFileName((string?)r.Attribute("Include")) == "BannedSymbols.txt");
            if (!analyzer || !list) problems.Add(Path.GetRelativePath(Machine.Repo, file));
        }
        Assert.True(problems.Count == 0, "without the banned-symbols analyzer and src/BannedSymbols.txt:\n" + string.Join("\n", problems));
    }

    /// <summary>The documentation-comment id of a method, as the analyzer reads the list.</summary>
    private static string Id(MethodInfo m)
    {
        // The declaring type is used, so an inherited method gets its base type's id. A method
        // without parameters has no brackets: "M:System.Threading.Thread.Join".
        var ps = m.GetParameters();
        return "M:" + Definition(m.DeclaringType!) + "." + m.Name + (ps.Length == 0 ? "" : "(" + string.Join(",", ps.Select(p => Name(p.ParameterType))) + ")");
    }

    /// <summary>A type as it names its own members in an id: "System.Threading.Tasks.Task`1", nested types after a point.</summary>
    private static string Definition(Type t) => (t.IsGenericType ? t.GetGenericTypeDefinition() : t).FullName!.Replace('+', '.');

    /// <summary>
    /// Writes a parameter's type, where a generic type shows its arguments in braces instead of the
    /// arity mark that Definition keeps: IEnumerable&lt;Task&gt; becomes
    /// "System.Collections.Generic.IEnumerable{System.Threading.Tasks.Task}".
    /// </summary>
    private static string Name(Type t)
    {
        // Must come first, since a type parameter has no FullName. One backtick marks a parameter
        // of the type, two a parameter of the method, followed by its position.
        if (t.IsGenericParameter) return (t.DeclaringMethod != null ? "``" : "`") + t.GenericParameterPosition;
        // Arrays and by-ref types are unwrapped before the generic test, which is false for them
        // even when their element type is generic.
        if (t.IsArray) return Name(t.GetElementType()!) + "[]";
        if (t.IsByRef) return Name(t.GetElementType()!) + "@";
        if (!t.IsGenericType) return t.FullName!.Replace('+', '.');
        string name = t.GetGenericTypeDefinition().FullName!;
        return name[..name.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(Name)) + "}";
    }
}
