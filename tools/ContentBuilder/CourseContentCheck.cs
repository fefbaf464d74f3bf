using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lantern.ContentBuilder;

/// <summary>
/// What the app's loaders cannot see in a paper or a game and a teacher would mark: an ordering question with two
/// right orders, a part without its example, a question asked twice in one paper, and a word the lessons have not
/// taught yet or above the volume's level by the course's word table (<c>papers/words.json</c>).
/// </summary>
public static class CourseContentCheck
{
    /// <summary>The course's word table, written by <c>papers/make.py</c>.</summary>
    public const string WordTableFile = "papers/words.json";

    /// <summary>The words of the shared picture set (characters and YCT level by name), the YCT level of each volume, and the tiles that name a person or an animal.</summary>
    public sealed record WordTable(IReadOnlyDictionary<string, (string Hanzi, int Level)> Words, IReadOnlyList<int> VolumeLevels, IReadOnlySet<string> Animate);

    private static readonly Regex PaperPath = new(@"^(test[1-6])/\1\.json$|^exercise(\d\d)/work\2\.json$", RegexOptions.CultureInvariant);
    private static readonly Regex GamePath = new(@"^exercise(\d\d)/exercise\1\.json$", RegexOptions.CultureInvariant);
    private static readonly Regex LessonPath = new(@"^lesson(\d\d)/lesson\1\.json$", RegexOptions.CultureInvariant);

    /// <summary>Reads the word table at <paramref name="path"/>.</summary>
    public static WordTable ReadWords(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
        var words = new Dictionary<string, (string, int)>(StringComparer.Ordinal);
        foreach (var w in doc.RootElement.GetProperty("words").EnumerateObject())
            words[w.Name] = (w.Value.GetProperty("hanzi").GetString()!, w.Value.GetProperty("level").GetInt32());
        var levels = doc.RootElement.GetProperty("volumeLevels").EnumerateArray().Select(l => l.GetInt32()).ToList();
        var animate = doc.RootElement.GetProperty("animate").EnumerateArray().Select(a => a.GetString()!).ToHashSet(StringComparer.Ordinal);
        return new WordTable(words, levels, animate);
    }

    /// <summary>
    /// Throws <see cref="CourseSourceException"/> for the first paper or game that breaks a rule. Without the word
    /// table (a course that keeps none) the word rules are not checked.
    /// </summary>
    public static void Check(IReadOnlyList<PackPlan> packs, string root)
    {
        string table = Path.Combine(root, WordTableFile);
        WordTable? words = File.Exists(table) ? ReadWords(table) : null;
        var items = File.Exists(table) ? PaperItems.Table.Read(table) : PaperItems.Table.Empty;
        var mocks = new List<(string, IReadOnlyList<PaperItems.Part>)>();
        var all = new List<(string, IReadOnlyList<PaperItems.Part>)>();
        var wheres = new Dictionary<string, string>(StringComparer.Ordinal);
        var spoken = SpokenLines(Path.Combine(root, "media-src", "media.json"));
        string media = Path.Combine(root, "media") + Path.DirectorySeparatorChar;
        string Said(PackFile f) => f.MediaPath != null && f.MediaPath.StartsWith(media, StringComparison.Ordinal)
            && spoken.TryGetValue(f.MediaPath[media.Length..].Replace('\\', '/'), out var s) ? s : "";

        // What the lessons have taught, lesson by lesson in course order.
        var taught = new SortedDictionary<int, string>();
        foreach (var pack in packs)
            foreach (var file in pack.Files)
                if (LessonPath.Match(file.Path) is { Success: true } m && file.Content != null)
                    taught[int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture)] = LessonText(Encoding.UTF8.GetString(file.Content));

        foreach (var pack in packs)
        {
            var inPack = pack.Files.ToDictionary(f => f.Path, StringComparer.Ordinal);
            foreach (var file in pack.Files)
            {
                bool paper = PaperPath.IsMatch(file.Path), game = GamePath.IsMatch(file.Path);
                if (!paper && !game) continue;
                string where = file.MediaPath ?? pack.Name + ": " + file.Path;
                string text = file.Content != null ? Encoding.UTF8.GetString(file.Content) : File.ReadAllText(file.MediaPath!, Encoding.UTF8);
                string folder = file.Path[..(file.Path.IndexOf('/') + 1)];
                using var doc = JsonDocument.Parse(text);
                var problems = new List<string>();
                IEnumerable<string> used;
                if (paper)
                {
                    string SaidBy(string sound) => inPack.TryGetValue(folder + sound + ".mp3", out var f) ? Said(f) : "";
                    problems.AddRange(PaperProblems(doc.RootElement, words?.Animate ?? new HashSet<string>(), SaidBy, items));
                    var parts = PaperItems.Read(doc.RootElement, items, sound => SaidBy(sound).Split('\n'));
                    string name = file.Path[(file.Path.IndexOf('/') + 1)..^".json".Length];
                    wheres[name] = where;
                    all.Add((name, parts));
                    if (name.StartsWith("test", StringComparison.Ordinal)) mocks.Add((name, parts));
                    else if (name.StartsWith("work", StringComparison.Ordinal) && !PaperItems.TooFewPictures(parts))
                        problems.AddRange(PaperItems.SectionRepeats(parts, items));
                    used = words != null ? PaperWords(doc.RootElement, words) : [];
                }
                else
                {
                    used = GameWords(doc.RootElement);
                    problems.AddRange(PaperItems.GameProblems(doc.RootElement, items));
                }
                if (words != null)
                {
                    int lesson = pack.Lesson < 0 ? -1 : pack.Volume * 10 + pack.Lesson;
                    string before = lesson < 0 ? "" : string.Concat(taught.Where(t => t.Key <= lesson).Select(t => t.Value));
                    problems.AddRange(WordProblems(used, words, words.VolumeLevels[pack.Volume], lesson < 0 ? null : before));
                }
                if (problems.Count > 0) throw new CourseSourceException(where, string.Join("; ", problems));
            }
        }
        foreach (var group in PaperItems.Across(mocks).Concat(PaperItems.KeyOrders(all)).GroupBy(p => p.Paper))
            throw new CourseSourceException(wheres[group.Key], string.Join("; ", group.Select(p => p.Problem)));
    }

    /// <summary>
    /// A paper's problems: a present part without its example, a question asked twice (its text or spoken words and
    /// its picture), an ordering question with two tiles that name a person or an animal (they could trade places).
    /// <paramref name="said"/> gives the spoken words of a sound by its name.
    /// </summary>
    public static List<string> PaperProblems(JsonElement paper, IReadOnlySet<string> animate, Func<string, string> said, PaperItems.Table? items = null)
    {
        var problems = new List<string>();
        foreach (var (section, k, part) in PaperItems.PartEntries(paper))
        {
            if (Number(part, "num2") > 0 && Number(part, "num1") < 1)
                problems.Add($"{section} part {k} (kind {Text(part, "type")}) has no example");
        }
        foreach (var q in paper.GetProperty("content").EnumerateArray())
        {
            string id = Text(q, "id"), kind = Text(q, "type");
            string[] tiles = [.. "ABCDEFGH".Select(c => Text(q, "answerXuan" + c)).Where(t => t.Length > 0)];
            if (kind == "21")
            {
                var persons = tiles.Where(t => Animate(t, animate)).ToList();
                if (persons.Count > 1) problems.Add($"question {id}: the tiles {string.Join(" and ", persons)} could trade places, so its order is not the only one");
            }
        }
        var read = PaperItems.Read(paper, items ?? PaperItems.Table.Empty, sound => said(sound).Split('\n'));
        problems.AddRange(PaperItems.Problems(read));
        return problems;
    }

    /// <summary>
    /// Words used that the table does not know, are above <paramref name="level"/>, or (for a lesson's games and
    /// homework, <paramref name="taught"/> the text of that lesson and the ones before it) were never taught.
    /// </summary>
    public static List<string> WordProblems(IEnumerable<string> used, WordTable words, int level, string? taught)
    {
        var problems = new List<string>();
        foreach (string w in used.Distinct(StringComparer.Ordinal))
        {
            if (!words.Words.TryGetValue(w, out var entry)) { problems.Add($"the word \"{w}\" is not in the course's word table"); continue; }
            if (entry.Level > level) problems.Add($"{entry.Hanzi} ({w}) is a YCT {entry.Level} word, above this volume's YCT {level}");
            if (taught != null && !taught.Contains(entry.Hanzi, StringComparison.Ordinal)) problems.Add($"{entry.Hanzi} ({w}) is not taught in this lesson or one before it");
        }
        return problems;
    }

    /// <summary>The words a game asks for and offers: its answers and wrong answers.</summary>
    public static IEnumerable<string> GameWords(JsonElement game)
    {
        foreach (var q in game.GetProperty("content").EnumerateArray())
        {
            yield return Text(q, "tureA");
            if (q.TryGetProperty("falseA", out var wrong) && wrong.ValueKind == JsonValueKind.Array)
                foreach (var w in wrong.EnumerateArray()) yield return w.GetString() ?? "";
        }
    }

    /// <summary>The table's words a paper shows or says: its pictures, its spoken words and its written options.</summary>
    public static IEnumerable<string> PaperWords(JsonElement paper, WordTable words)
    {
        var byHanzi = words.Words.GroupBy(w => w.Value.Hanzi).ToDictionary(g => g.Key, g => g.First().Key, StringComparer.Ordinal);
        foreach (var q in paper.GetProperty("content").EnumerateArray())
        {
            foreach (string name in new[] { "picture" }.Concat("ABCDEF".Select(c => "answerTu" + c)))
                if (Text(q, name) is { Length: > 4 } pic && pic.StartsWith("pic_", StringComparison.Ordinal)) yield return pic[4..];
            if (words.Words.ContainsKey(Text(q, "sound"))) yield return Text(q, "sound");
            foreach (char c in "ABCDEF")
                if (byHanzi.TryGetValue(Text(q, "answerC" + c), out var w)) yield return w;
        }
    }

    /// <summary>The characters a lesson file teaches: its dialogue lines, knowledge points and song.</summary>
    public static string LessonText(string lessonFile)
    {
        using var doc = JsonDocument.Parse(lessonFile);
        var sb = new StringBuilder();
        foreach (var member in doc.RootElement.EnumerateObject())
        {
            if (Regex.IsMatch(member.Name, @"^content\d+$") && member.Value.ValueKind == JsonValueKind.Array)
                foreach (var line in member.Value.EnumerateArray()) sb.Append(Text(line, "Chinese2"));
            else if (member.Name == "Key" && member.Value.ValueKind == JsonValueKind.Array)
                foreach (var key in member.Value.EnumerateArray()) sb.Append(Text(key, "Chinese2"));
            else if (member.Name == "sing" && member.Value.TryGetProperty("geci", out var geci) && geci.ValueKind == JsonValueKind.Array)
                foreach (var g in geci.EnumerateArray()) sb.Append(Text(g, "Chinese1"));
        }
        return sb.ToString();
    }

    /// <summary>A tile names a person or an animal: the word itself, or a pronoun before one ("我哥哥").</summary>
    private static bool Animate(string tile, IReadOnlySet<string> animate) =>
        animate.Contains(tile) || animate.Any(p => p.Length < tile.Length && tile.StartsWith(p, StringComparison.Ordinal) && animate.Contains(tile[p.Length..]));

    // Spoken words of every clip the media manifest lists, by its path under media/.
    private static Dictionary<string, string> SpokenLines(string manifest)
    {
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(manifest)) return lines;
        using var doc = JsonDocument.Parse(File.ReadAllText(manifest, Encoding.UTF8));
        if (!doc.RootElement.TryGetProperty("sounds", out var sounds)) return lines;
        foreach (var s in sounds.EnumerateObject())
            if (s.Value.ValueKind == JsonValueKind.Array)
                lines[s.Name] = string.Join("\n", s.Value.EnumerateArray().Select(l => Text(l, "pinyin")));
        return lines;
    }

    private static string Plain(string words) => PaperItems.Plain(words);

    private static string Text(JsonElement e, string name) => PaperItems.Text(e, name);

    private static int Number(JsonElement e, string name) =>
        int.TryParse(Text(e, name), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
}
