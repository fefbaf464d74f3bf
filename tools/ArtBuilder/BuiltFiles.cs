using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lantern.ArtBuilder;

// What decided each built file, recorded beside the files (content/media/built.json for the course media,
// assets/resources/built.json for the built-in art): per file the hash of its recipe, the source files its maker
// read, and the hash of the bytes it made; for all of them the hash of the builder's code and of each source file
// read. The check compares that record with the sources and the committed files as they are now, so it needs no
// encoder, no fonts, and holds on a machine whose processor would draw or scale a picture a sub-pixel apart: what
// decides a file is text, and the bytes compared are the committed file's own. The build makes only the files the
// check finds out of date and rewrites the record.
internal static class BuiltFiles
{
    /// <summary>The record's file name, in the folder of the files it records.</summary>
    internal const string RecordFile = "built.json";

    /// <summary>
    /// One file to build: its path under the set's folder, the source it comes from (for messages), everything the
    /// plan hands its maker (the recipe), how to make its bytes, and how long that takes against the others. The
    /// files a maker reads itself are recorded as it reads them (<see cref="Reads.Note"/>).
    /// </summary>
    internal sealed record Job(string Output, string Source, string Recipe, Func<byte[]> Make, int Weight = 0);

    /// <summary>
    /// A set of built files with one record: what they are called in messages ("course media files"), their
    /// folder in the repository ("content/media"), the command that rebuilds them, and the code that decides what
    /// they hold besides every source file of tools/Lantern.Media (a change to any of it makes every file out of
    /// date).
    /// </summary>
    internal sealed record Set(string What, string Folder, string Command, IReadOnlyList<string> BuilderCode);

    /// <summary>One built file in the record: the hash of its recipe, the sources its maker read, the hash of its bytes.</summary>
    internal sealed record Entry(string Recipe, IReadOnlyList<string> Reads, string Bytes);

    /// <summary>The record: the builder's hash, the hash of every source read, and the entries by output path.</summary>
    internal sealed record Record(string Builder, IReadOnlyDictionary<string, string> Sources, IReadOnlyDictionary<string, Entry> Files);

    /// <summary>
    /// With <paramref name="check"/>, lists every planned file that is out of date and why, and writes nothing;
    /// otherwise makes those files (in parallel), writes the ones whose bytes changed and rewrites the record.
    /// With <paramref name="wanted"/>, only the files it picks are checked or made; the record keeps the others'
    /// entries while they are up to date and drops those that are not, so the check names them until they are built.
    /// </summary>
    public static BuildResult Run(string repo, Set set, IReadOnlyList<Job> plan, bool check, TextWriter log, Func<string, bool>? wanted = null)
    {
        wanted ??= _ => true;
        string folder = Path.Combine(repo, set.Folder);
        string recordPath = Path.Combine(folder, RecordFile);
        var record = ReadRecord(recordPath, set);
        string builder = BuilderVersion(repo, set.BuilderCode);
        var sourceHashes = new ConcurrentDictionary<string, string?>(StringComparer.Ordinal);
        string? Current(string rel) => sourceHashes.GetOrAdd(rel, r => File.Exists(Path.Combine(repo, r)) ? Hash(File.ReadAllBytes(Path.Combine(repo, r))) : null);

        var jobs = check ? plan.Where(j => wanted(j.Output)).ToList() : plan;
        var stale = jobs.Select(j => (Job: j, Why: Why(j, record, builder, Current, folder))).Where(s => s.Why != null).ToList();
        var planned = plan.Select(j => j.Output).ToHashSet(StringComparer.Ordinal);
        var dropped = record == null ? [] : record.Files.Keys.Where(o => !planned.Contains(o) && wanted(o)).Order(StringComparer.Ordinal).ToList();
        if (check)
        {
            foreach (var (job, why) in stale) log.WriteLine($"out of date: {set.Folder}/{job.Output}: {why}");
            foreach (string o in dropped) log.WriteLine($"out of date: {set.Folder}/{RecordFile} names {set.Folder}/{o}, which nothing builds now");
            int count = stale.Count + dropped.Count;
            log.WriteLine(count == 0 ? $"{jobs.Count} {set.What} are what their sources decide"
                : $"{count} of {jobs.Count} {set.What} are out of date: run {set.Command}");
            return new BuildResult(jobs.Count, 0, [.. stale.Select(s => s.Job.Output), .. dropped]);
        }

        var toMake = stale.Select(s => s.Job).Where(j => wanted(j.Output)).ToList();
        var built = new ConcurrentDictionary<string, (byte[] Bytes, IReadOnlyDictionary<string, string> Reads)>(StringComparer.Ordinal);
        // The slowest first, one job at a time per worker: the cartoons take most of the time, and started last
        // (in output order) they would leave the other workers idle at the end.
        var byWeight = Partitioner.Create(toMake.OrderByDescending(j => j.Weight), EnumerablePartitionerOptions.NoBuffering);
        // One job per core: a job mostly waits on its ffmpeg or espeak process, and left unbounded the pool keeps
        // adding workers while they wait, each holding a cartoon's frames, until the machine runs out of memory.
        var workers = new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount };
        Parallel.ForEach(byWeight, workers, job =>
        {
            try { built[job.Output] = Reads.During(job.Make); }
            catch (Exception ex) when (ex is not InvalidDataException) { throw new InvalidDataException($"{job.Output} (from {job.Source}): {ex.Message}", ex); }
        });

        var staleOutputs = stale.Select(s => s.Job.Output).ToHashSet(StringComparer.Ordinal);
        int written = 0;
        var entries = new SortedDictionary<string, Entry>(StringComparer.Ordinal);
        var sources = new SortedDictionary<string, string>(StringComparer.Ordinal);
        void Source(string rel, string hash)
        {
            if (sources.TryGetValue(rel, out var had) && had != hash) throw new InvalidDataException($"{rel} changed during the build: run it again");
            sources[rel] = hash;
        }
        foreach (var job in jobs)
        {
            if (!built.TryGetValue(job.Output, out var made))
            {
                // Out of date and not wanted this time: no entry, so the check names it until it is built.
                if (staleOutputs.Contains(job.Output)) continue;
                // Up to date: its entry stands, and the sources it read are as recorded.
                var kept = record!.Files[job.Output];
                entries[job.Output] = kept;
                foreach (string r in kept.Reads) Source(r, record.Sources[r]);
                continue;
            }
            var reads = made.Reads.Select(kv => (Rel: Path.GetRelativePath(repo, kv.Key).Replace('\\', '/'), Hash: kv.Value)).OrderBy(r => r.Rel, StringComparer.Ordinal).ToList();
            foreach (var (rel, hash) in reads) Source(rel, hash);
            entries[job.Output] = new Entry(Hash(job.Recipe), [.. reads.Select(r => r.Rel)], Hash(made.Bytes));
            string full = Path.Combine(folder, job.Output);
            if (File.Exists(full) && File.ReadAllBytes(full).AsSpan().SequenceEqual(made.Bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllBytes(full, made.Bytes);
            written++;
            log.WriteLine($"wrote {set.Folder}/{job.Output} ({made.Bytes.Length / 1024.0:0.0} KiB)");
        }
        string text = RecordText(new Record(builder, sources, entries));
        if (!File.Exists(recordPath) || File.ReadAllText(recordPath) != text)
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(recordPath, text);
            log.WriteLine($"wrote {set.Folder}/{RecordFile}");
        }
        log.WriteLine($"{jobs.Count} {set.What}: {built.Count} built, {written} written, {jobs.Count - built.Count} up to date or not wanted");
        return new BuildResult(jobs.Count, written, []);
    }

    /// <summary>Why a planned file is out of date, or null when the record says its sources and bytes are what built it.</summary>
    private static string? Why(Job job, Record? record, string builder, Func<string, string?> current, string folder)
    {
        if (record == null || !record.Files.TryGetValue(job.Output, out var e)) return $"not in {RecordFile}";
        if (record.Builder != builder) return "the builder's code changed";
        if (e.Recipe != Hash(job.Recipe)) return $"what {job.Source} asks of it changed";
        foreach (string r in e.Reads)
        {
            string? now = current(r);
            if (now == null) return $"{r} is gone";
            if (!record.Sources.TryGetValue(r, out var was) || was != now) return $"{r} changed";
        }
        string full = Path.Combine(folder, job.Output);
        if (!File.Exists(full)) return "the file is missing";
        if (Hash(File.ReadAllBytes(full)) != e.Bytes) return "its bytes are not those built (changed by hand?)";
        return null;
    }

    /// <summary>The hash of the builder: its code files by path and content, and the picture packages' versions.</summary>
    internal static string BuilderVersion(string repo, IReadOnlyList<string> code)
    {
        var files = code
            .Concat(Directory.GetFiles(Path.Combine(repo, "tools", "Lantern.Media"), "*.cs").Select(f => "tools/Lantern.Media/" + Path.GetFileName(f)))
            .Order(StringComparer.Ordinal);
        var b = new StringBuilder();
        foreach (string f in files) b.Append(f).Append(' ').Append(Hash(File.ReadAllBytes(Path.Combine(repo, f)))).Append('\n');
        // Another SkiaSharp or Svg.Skia may draw other pixels, so the versions the projects pin belong to the builder.
        string props = File.ReadAllText(Path.Combine(repo, "Directory.Packages.props"));
        foreach (string project in code.Where(c => c.EndsWith(".csproj", StringComparison.Ordinal)))
            foreach (Match m in Regex.Matches(File.ReadAllText(Path.Combine(repo, project)), "<PackageReference Include=\"([^\"]+)\""))
            {
                var version = Regex.Match(props, $"<PackageVersion Include=\"{Regex.Escape(m.Groups[1].Value)}\" Version=\"([^\"]+)\"");
                if (!version.Success) throw new InvalidDataException($"Directory.Packages.props: no version for {m.Groups[1].Value}");
                b.Append("package ").Append(m.Groups[1].Value).Append(' ').Append(version.Groups[1].Value).Append('\n');
            }
        return Hash(Encoding.UTF8.GetBytes(b.ToString()));
    }

    /// <summary>The first 128 bits of SHA-256, in hex: plenty to tell a changed file from the one recorded.</summary>
    internal static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes))[..32];

    private static string Hash(string text) => Hash(Encoding.UTF8.GetBytes(text));

    /// <summary>The record at <paramref name="path"/>, or null when there is none yet.</summary>
    /// <exception cref="InvalidDataException">The record is malformed.</exception>
    internal static Record? ReadRecord(string path, Set set)
    {
        if (!File.Exists(path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            var sources = root.GetProperty("sources").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!, StringComparer.Ordinal);
            var files = root.GetProperty("files").EnumerateObject().ToDictionary(p => p.Name, p => new Entry(
                p.Value.GetProperty("recipe").GetString()!,
                [.. p.Value.GetProperty("reads").EnumerateArray().Select(r => r.GetString()!)],
                p.Value.GetProperty("bytes").GetString()!), StringComparer.Ordinal);
            return new Record(root.GetProperty("builder").GetString()!, sources, files);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            throw new InvalidDataException($"{set.Folder}/{RecordFile} is malformed ({ex.Message}): take either side of a merge and run {set.Command}", ex);
        }
    }

    /// <summary>The record as JSON, one line per source and per file in path order, so a rebuild's change reads as a short diff.</summary>
    internal static string RecordText(Record record)
    {
        static string Q(string s) => JsonSerializer.Serialize(s);
        var b = new StringBuilder();
        b.Append("{\n  \"builder\": ").Append(Q(record.Builder)).Append(",\n  \"sources\": {");
        b.AppendJoin(",", record.Sources.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv => $"\n    {Q(kv.Key)}: {Q(kv.Value)}"));
        b.Append("\n  },\n  \"files\": {");
        b.AppendJoin(",", record.Files.OrderBy(kv => kv.Key, StringComparer.Ordinal).Select(kv =>
            $"\n    {Q(kv.Key)}: {{\"recipe\": {Q(kv.Value.Recipe)}, \"reads\": [{string.Join(", ", kv.Value.Reads.Select(Q))}], \"bytes\": {Q(kv.Value.Bytes)}}}"));
        b.Append("\n  }\n}\n");
        return b.ToString();
    }

    /// <summary>The source files a maker reads, noted while the build records them (a maker runs on one thread).</summary>
    internal static class Reads
    {
        [ThreadStatic] private static Dictionary<string, string>? _current;

        public static void Note(string path)
        {
            if (_current != null) _current[Path.GetFullPath(path)] = Hash(File.ReadAllBytes(path));
        }

        /// <summary>Notes reads made elsewhere, as <see cref="During"/> gave them: a file made once for two outputs.</summary>
        public static void Note(IReadOnlyDictionary<string, string> reads)
        {
            if (_current != null) foreach (var kv in reads) _current[kv.Key] = kv.Value;
        }

        public static (T Made, IReadOnlyDictionary<string, string> Reads) During<T>(Func<T> make)
        {
            var outer = _current;
            var reads = new Dictionary<string, string>(StringComparer.Ordinal);
            _current = reads;
            try { return (make(), reads); }
            finally { _current = outer; }
        }
    }
}
