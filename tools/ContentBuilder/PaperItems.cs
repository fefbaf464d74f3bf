using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Lantern.ContentBuilder;

/// <summary>
/// A paper's questions as a child meets them, not field by field: the pictures it shows (the question's and the
/// options' alike), the words it says or writes about them, and its key. On that the builder refuses what hands a
/// child the answer: a question asked twice in any two forms, a part that shows another part's pictures in the same
/// order, a mock test's part that repeats a part of another mock test, keys in an order a child learns, two pictures
/// that show one thing offered together, a gap question with an empty box, and pinyin off the format.
/// </summary>
public static class PaperItems
{
    /// <summary>
    /// The words of the shared picture set with their pinyin, and the pairs of them whose pictures a child could take
    /// for one another (<c>"lookAlike"</c> in the course's word table). <see cref="Holds"/>: what a picture holds, by
    /// word and how many (<c>"holds"</c>: the comparison pictures); a word's own picture holds one of its word.
    /// </summary>
    public sealed record Table(IReadOnlyDictionary<string, (string Hanzi, string[] Syllables)> Words, IReadOnlyList<(string A, string B)> LookAlike)
    {
        public IReadOnlyDictionary<string, IReadOnlyDictionary<string, int>> Holds { get; init; } = new Dictionary<string, IReadOnlyDictionary<string, int>>();

        /// <summary>No words: a course without a word table is compared by its sentences alone.</summary>
        public static readonly Table Empty = new(new Dictionary<string, (string, string[])>(), []);

        /// <summary>Reads the word table at <paramref name="path"/> (members it lacks give an empty part).</summary>
        public static Table Read(string path)
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path, Encoding.UTF8));
            var words = new Dictionary<string, (string, string[])>(StringComparer.Ordinal);
            foreach (var w in doc.RootElement.GetProperty("words").EnumerateObject())
                words[w.Name] = (Text(w.Value, "hanzi"), Syllables(Text(w.Value, "pinyin")));
            var pairs = new List<(string, string)>();
            if (doc.RootElement.TryGetProperty("lookAlike", out var look))
                foreach (var pair in look.EnumerateArray())
                    pairs.Add((pair[0].GetString()!, pair[1].GetString()!));
            var holds = new Dictionary<string, IReadOnlyDictionary<string, int>>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("holds", out var held))
                foreach (var picture in held.EnumerateObject())
                    holds[picture.Name] = picture.Value.EnumerateObject().ToDictionary(w => w.Name, w => w.Value.GetInt32(), StringComparer.Ordinal);
            return new Table(words, pairs) { Holds = holds };
        }

        /// <summary>How many of <paramref name="word"/> the picture holds: as the table says, one in the word's own picture, else none.</summary>
        public int Count(string picture, string word) =>
            Holds.TryGetValue(picture, out var held) ? held.GetValueOrDefault(word) : Word(picture) == word ? 1 : 0;

        /// <summary>
        /// A comparison of how many a line says (<c>"qiu2 bi3 shu1 duo1"</c>, 球比书多, or 少): the word there are more
        /// of, the other, and whether it says more; null when the line compares no two words of the table so.
        /// </summary>
        public (string More, string Than, bool Says)? Comparison(string line)
        {
            var syllables = line.Split(' ', StringSplitOptions.RemoveEmptyEntries).SelectMany(Syllables).ToList();
            int at = syllables.IndexOf("bi3");
            if (at <= 0) return null;
            string? Ending(int end) => Words.Where(w => w.Value.Syllables.Length > 0 && w.Value.Syllables.Length <= end
                    && w.Value.Syllables.AsSpan().SequenceEqual(syllables.GetRange(end - w.Value.Syllables.Length, w.Value.Syllables.Length).ToArray()))
                .OrderByDescending(w => w.Value.Syllables.Length).Select(w => w.Key).FirstOrDefault();
            string? first = Ending(at);
            foreach (var (key, (_, word)) in Words.OrderByDescending(w => w.Value.Syllables.Length))
            {
                int end = at + 1 + word.Length;
                if (first == null || word.Length == 0 || end >= syllables.Count
                    || !word.AsSpan().SequenceEqual(syllables.GetRange(at + 1, word.Length).ToArray())) continue;
                return syllables[end] switch
                {
                    "duo1" => (first, key, true),
                    "shao3" => (key, first, true),
                    _ => null,
                };
            }
            return null;
        }


        /// <summary>The table's words a line of pinyin says, each a whole word (书 is not said by 书包, "shu1bao1").</summary>
        public IReadOnlySet<string> In(string line)
        {
            var found = new HashSet<string>(StringComparer.Ordinal);
            var syllables = new List<string>();
            var starts = new HashSet<int>();
            var ends = new HashSet<int>();
            foreach (string token in line.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var s = Syllables(token);
                if (s.Length == 0) continue;
                starts.Add(syllables.Count);
                syllables.AddRange(s);
                ends.Add(syllables.Count);
            }
            foreach (var (key, (_, word)) in Words)
                if (word.Length > 0)
                    foreach (int at in starts)
                        if (ends.Contains(at + word.Length) && at + word.Length <= syllables.Count
                            && word.AsSpan().SequenceEqual(syllables.GetRange(at, word.Length).ToArray()))
                            found.Add(key);
            return found;
        }

        /// <summary>Whether the pictures of <paramref name="a"/> and <paramref name="b"/> are a look-alike pair.</summary>
        public bool Alike(string a, string b) => a != b && LookAlike.Any(p => (p.A == a && p.B == b) || (p.A == b && p.B == a));

        public string Name(string word) => Words.TryGetValue(word, out var w) && w.Hanzi.Length > 0 ? $"{w.Hanzi} ({word})" : word;
    }

    /// <summary>
    /// One thing a question asks: which picture goes with the words said or written about it (<see cref="Picture"/>
    /// its file name), or, for a question without a picture to find, the question itself (<see cref="Picture"/> empty).
    /// </summary>
    public sealed record Ask(string Picture, IReadOnlySet<string> Words, IReadOnlySet<string> Lines, IReadOnlySet<string> Sentences)
    {
        /// <summary>The same picture with the same words said or written of it, or the same question without a picture.</summary>
        public bool Same(Ask other) => Picture == other.Picture && (Lines.Overlaps(other.Lines) || (Picture.Length > 0 && Words.Overlaps(other.Words)));

        /// <summary>The same picture with the same sentence (more than a word) said or written of it, or the same question.</summary>
        public bool SameSentence(Ask other) => Picture == other.Picture && Sentences.Overlaps(other.Sentences);
    }

    /// <summary>One question: its part key, whether it is an example, its key, the pictures it shows in order and what it asks.</summary>
    public sealed record Question(string Id, string Type, bool Example, string Key, IReadOnlyList<string> Pictures, Ask? Asks, IReadOnlyList<string> Problems);

    /// <summary>One present part of a paper with its questions in order.</summary>
    public sealed record Part(string Name, string Type, IReadOnlyList<Question> Questions)
    {
        /// <summary>The pictures the part shows, each once, in the order they are first shown.</summary>
        public IReadOnlyList<string> Pictures => Questions.SelectMany(q => q.Pictures).Distinct(StringComparer.Ordinal).ToList();
    }

    private const string Letters = "ABCDEFGH";
    private static readonly string[] Sections = ["tingli", "yuedu", "shuxie"];

    /// <summary>Every part entry of <paramref name="paper"/>, section by section, with its number (from 1) in its section.</summary>
    public static IEnumerable<(string Section, int Number, JsonElement Entry)> PartEntries(JsonElement paper)
    {
        foreach (string section in Sections)
        {
            if (!paper.TryGetProperty(section, out var entries)) continue;
            int k = 0;
            foreach (var entry in entries.EnumerateArray()) yield return (section, ++k, entry);
        }
    }

    /// <summary>
    /// The present parts of <paramref name="paper"/>, their questions read with <paramref name="said"/> (the spoken
    /// lines of a sound by its name).
    /// </summary>
    public static List<Part> Read(JsonElement paper, Table table, Func<string, IReadOnlyList<string>> said)
    {
        var questions = paper.GetProperty("content").EnumerateArray().Select(q => ReadQuestion(q, table, said)).ToList();
        var parts = new List<Part>();
        foreach (var (section, k, entry) in PartEntries(paper))
        {
            string type = Text(entry, "type");
            if (Text(entry, "num2") is "" or "0" or " " || type.Length == 0) continue;
            parts.Add(new Part($"{section} part {k} (kind {type})", type, questions.Where(q => q.Type == type).ToList()));
        }
        return parts;
    }

    private static Question ReadQuestion(JsonElement q, Table table, Func<string, IReadOnlyList<string>> said)
    {
        string id = Text(q, "id"), type = Text(q, "type"), key = Text(q, "Ranswer"), sound = Text(q, "sound");
        int kind = type.Length >= 2 && int.TryParse(type[..2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : 0;
        var problems = new List<string>();
        IReadOnlyList<string> heard = sound.Length > 0 ? said(sound) : [];
        var written = q.TryGetProperty("questionP", out var qp) && qp.ValueKind == JsonValueKind.Array
            ? qp.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : "").Where(x => x.Length > 0).ToList() : [];
        if (written.Count == 0 && q.TryGetProperty("questionC", out var qc) && qc.ValueKind == JsonValueKind.Array)
            written = qc.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString()! : "").Where(x => x.Length > 0).ToList();
        string[] pictures = [.. "ABCDEF".Select(c => Text(q, "answerTu" + c))];
        string[] options = [.. "ABCDEF".Select(c => Text(q, "answerP" + c) is { Length: > 0 } p ? p : Text(q, "answerC" + c))];
        string[] boxes = [.. Letters.Select(c => Text(q, "answerXuan" + c))];
        int keyAt = key.Length == 1 ? Letters.IndexOf(key[0], StringComparison.Ordinal) : -1;
        string picture = Text(q, "picture");
        string Option(string[] from) => keyAt >= 0 && keyAt < from.Length ? from[keyAt] : "";

        // The words that say which picture is meant: the statements heard or read (a question such as "这是什么？" asks of
        // every picture alike), the key option's text, the spoken option of the key.
        IReadOnlyList<string> Statements(IEnumerable<string> lines) => [.. lines.Where(l => !l.TrimEnd().EndsWith('?') && !l.TrimEnd().EndsWith('？'))];
        (string Picture, IReadOnlyList<string> Lines)? about = kind switch
        {
            1 => (picture, Statements(heard)),
            11 => (picture, Statements(written)),
            2 or 3 => (Option(pictures), Statements(heard)),
            12 => (Option(pictures), Statements(written)),
            6 => (picture, keyAt >= 0 && heard.Count >= 3 && heard.Count - 3 + keyAt < heard.Count ? [heard[heard.Count - 3 + keyAt]] : Statements(heard)),
            13 or 16 => (picture, [Option(options)]),
            _ => null,
        };
        Ask? ask;
        if (about is { } a)
        {
            var lines = a.Lines.Select(Plain).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal);
            if (lines.Count == 0 && sound.Length > 0) lines.Add("sound " + sound);
            var sentences = a.Lines.Where(l => l.Split(' ').Count(t => Syllables(t).Length > 0) > 1).Select(Plain).ToHashSet(StringComparer.Ordinal);
            ask = a.Picture.Length == 0 || lines.Count == 0 ? null
                : new Ask(a.Picture, a.Lines.SelectMany(table.In).ToHashSet(StringComparer.Ordinal), lines, sentences);
        }
        else
        {
            // A question without a picture to find is asked again when its question is: heard or read, its answers aside.
            string words = kind == 21 ? string.Join(" ", boxes.Where(t => t.Length > 0).Order(StringComparer.Ordinal))
                : heard.Count > 0 ? string.Join(" ", heard) : string.Join(" ", written);
            if (words.Length == 0 && sound.Length > 0) words = "sound " + sound;
            var question = new HashSet<string>(StringComparer.Ordinal) { Plain(words) };
            ask = question.First().Length > 0 || picture.Length > 0 ? new Ask(picture, new HashSet<string>(), question, question) : null;
        }

        // Pictures that show one thing are never offered together, nor a word beside the picture of its look-alike.
        var shown = new[] { picture }.Concat(pictures).Where(p => p.Length > 0).ToList();
        var words0 = shown.Select(Word).ToList();
        for (int i = 0; i < words0.Count; i++)
            for (int j = i + 1; j < words0.Count; j++)
                if (table.Alike(words0[i], words0[j]))
                    problems.Add($"question {id} shows {table.Name(words0[i])} and {table.Name(words0[j])}, whose pictures a child takes for one another");
        if (shown.Count == 1)
        {
            string lone = words0[0];
            // Each thing said or written beside the one picture, the statements and each option apart: one that names the
            // picture's own word is about it; another that names its look-alike offers the child two right answers.
            var units = kind == 6 ? [.. heard.Skip(Math.Max(0, heard.Count - 3))] : new List<string>(Statements(kind == 11 ? written : heard));
            units.AddRange(options.Where(o => o.Length > 0));
            foreach (string unit in units)
            {
                var named = table.In(unit);
                if (named.Contains(lone)) continue;
                foreach (string other in named.Where(o => table.Alike(o, lone)))
                    problems.Add($"question {id} names {table.Name(other)} beside the picture of {table.Name(lone)}, which looks like it");
            }
        }

        // A comparison of how many is true of the key picture alone (a picture to find) or as the verdict says (right or wrong).
        foreach (string line in Statements(kind is 1 or 2 or 3 ? heard : written))
        {
            if (table.Comparison(line) is not { } c) continue;
            bool True(string p) => table.Count(p, c.More) > table.Count(p, c.Than);
            if (kind is 2 or 3 or 12)
            {
                var fit = pictures.Where(p => p.Length > 0 && True(p)).ToList();
                if (fit.Count != 1 || fit[0] != Option(pictures))
                    problems.Add($"question {id} says \"{line}\", which is true of {(fit.Count == 0 ? "none" : string.Join(", ", fit))} of its pictures, not of its key alone");
            }
            else if (kind is 1 or 11 && picture.Length > 0 && True(picture) != (key == "R"))
                problems.Add($"question {id} says \"{line}\" of {picture}, which is {(True(picture) ? "true" : "false")} of it, and is keyed {key}");
        }

        if (kind == 22)
        {
            for (int i = 0; i < boxes.Length; i++)
                if (boxes[i].Length == 0) problems.Add($"question {id} leaves box {Letters[i]} of its eight words empty");
            foreach (var twice in boxes.Where(b => b.Length > 0).GroupBy(b => b, StringComparer.Ordinal).Where(g => g.Count() > 1))
                problems.Add($"question {id} offers {twice.Key} twice");
        }

        var pinyin = q.TryGetProperty("questionP", out var stem) && stem.ValueKind == JsonValueKind.Array
            ? stem.EnumerateArray().Where(l => l.ValueKind == JsonValueKind.String).Select(l => l.GetString()!).ToList() : [];
        foreach (string line in pinyin.Concat("ABCDEF".Select(c => Text(q, "answerP" + c))))
            if (Pinyin.Problem(line) is { } bad) problems.Add($"question {id}'s pinyin {bad}");
        foreach (string line in heard)
            if (Pinyin.Problem(line) is { } bad) problems.Add($"question {id}'s sound {sound} says {bad}");

        return new Question(id, type, Text(q, "liti") == "1", key, shown, ask, problems);
    }

    /// <summary>
    /// A paper's own problems: each question's (look-alike pictures, an empty gap box, pinyin off the format), a
    /// question that asks what an earlier one asked, a part that shows another part's pictures in the same order, and
    /// a part whose scored keys are all one letter or verdict.
    /// </summary>
    public static List<string> Problems(IReadOnlyList<Part> parts)
    {
        var problems = new List<string>();
        var all = parts.SelectMany(p => p.Questions).ToList();
        problems.AddRange(all.SelectMany(q => q.Problems));
        for (int j = 0; j < all.Count; j++)
            if (all[j].Asks is { } ask && all.Take(j).FirstOrDefault(e => e.Asks is { } earlier && earlier.Same(ask)) is { } first)
                problems.Add($"question {all[j].Id} asks what question {first.Id} asked");
        for (int j = 0; j < parts.Count; j++)
            foreach (var earlier in parts.Take(j))
                if (SamePictures(parts[j], earlier)) problems.Add($"{parts[j].Name} shows the pictures of {earlier.Name} in the same order");
        foreach (var part in parts)
        {
            var keys = ScoredKeys(part);
            if (keys.Count >= 3 && keys.Distinct(StringComparer.Ordinal).Count() == 1)
                problems.Add($"{part.Name}: every key is {keys[0]}, so a child who finds one has them all");
        }
        return problems;
    }

    /// <summary>
    /// A homework's repeats within a section (listening, reading): two questions that show one picture or ask one word,
    /// as what they ask (the picture asked about, the words heard or written of it; the options beside it aside).
    /// </summary>
    public static List<string> SectionRepeats(IReadOnlyList<Part> parts, Table table)
    {
        var problems = new List<string>();
        foreach (var section in parts.GroupBy(p => p.Name[..p.Name.IndexOf(' ', StringComparison.Ordinal)], StringComparer.Ordinal))
        {
            var asks = section.SelectMany(p => p.Questions).Where(q => q.Asks is { Picture.Length: > 0 }).ToList();
            var pictures = new Dictionary<string, string>(StringComparer.Ordinal);
            var words = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var q in asks)
            {
                if (pictures.TryGetValue(q.Asks!.Picture, out string? first))
                    problems.Add($"{section.Key}: question {q.Id} shows the picture {q.Asks.Picture} that question {first} showed");
                else pictures[q.Asks.Picture] = q.Id;
                foreach (string w in q.Asks.Words.Order(StringComparer.Ordinal))
                    if (words.TryGetValue(w, out string? earlier))
                        problems.Add($"{section.Key}: question {q.Id} asks {table.Name(w)} as question {earlier} did");
                    else words[w] = q.Id;
            }
        }
        return problems;
    }

    /// <summary>
    /// What a child who sits the course's mock tests one after another would find again: a part of one that shows
    /// the pictures of a part of another in the same order, or asks, in at least half of its questions, what that part
    /// asked word for word (a word alone asked of its picture again is no repeat: the course has one picture a word);
    /// a scored question that asks of a scene an earlier mock test asked of (whatever it says of it), or says what an
    /// earlier one said of the same picture, word for word. <paramref name="papers"/> are the mock tests by name, in
    /// the order a child meets them.
    /// </summary>
    public static List<(string Paper, string Problem)> Across(IReadOnlyList<(string Name, IReadOnlyList<Part> Parts)> papers)
    {
        var problems = new List<(string, string)>();
        for (int y = 0; y < papers.Count; y++)
        {
            foreach (var q in papers[y].Parts.SelectMany(p => p.Questions).Where(q => !q.Example && q.Asks != null))
            {
                var earlier = papers.Take(y).SelectMany(p => p.Parts.SelectMany(part => part.Questions).Select(o => (p.Name, o)))
                    .FirstOrDefault(e => e.o.Asks is { } b && (Scene(q.Asks!.Picture) && q.Asks.Picture == b.Picture || b.SameSentence(q.Asks)));
                if (earlier.o is not { } o) continue;
                string where = $"{papers[y].Name}'s question {q.Id}";
                problems.Add((papers[y].Name, q.Asks!.Picture == o.Asks!.Picture && Scene(q.Asks.Picture)
                    ? $"{where} asks of {q.Asks.Picture}, which {earlier.Name}'s question {o.Id} asked of"
                    : $"{where} says word for word what {earlier.Name}'s question {o.Id} said{(q.Asks.Picture.Length > 0 ? " of " + q.Asks.Picture : "")}"));
            }
            for (int x = 0; x < y; x++)
                foreach (var part in papers[y].Parts)
                    foreach (var other in papers[x].Parts)
                    {
                        string where = $"{papers[y].Name}'s {part.Name}";
                        if (SamePictures(part, other))
                            problems.Add((papers[y].Name, $"{where} shows the pictures of {papers[x].Name}'s {other.Name} in the same order"));
                        int again = part.Questions.Count(q => q.Asks is { } a && other.Questions.Any(o => o.Asks is { } b && b.SameSentence(a)));
                        if (again >= 2 && 2 * again >= part.Questions.Count)
                            problems.Add((papers[y].Name, $"{where} repeats {papers[x].Name}'s {other.Name}: {again} of its {part.Questions.Count} questions ask what that part asked"));
                    }
        }
        return problems;
    }

    // A picture other than a word's own: a scene, which a mock test asks of once in the course.
    private static bool Scene(string picture) => picture.Length > 0 && !picture.StartsWith("pic_", StringComparison.Ordinal);

    /// <summary>
    /// Keys that run in one order through the course: the parts of one kind (with four scored questions or more) of at
    /// least ten papers whose keys, more than half of them, come in the same order. A shuffle never does that.
    /// </summary>
    public static List<(string Paper, string Problem)> KeyOrders(IReadOnlyList<(string Name, IReadOnlyList<Part> Parts)> papers)
    {
        var problems = new List<(string, string)>();
        var byType = papers.SelectMany(p => p.Parts.Select(part => (p.Name, Part: part, Keys: ScoredKeys(part))))
            .Where(x => x.Keys.Count >= 4 && !x.Part.Type.StartsWith("21", StringComparison.Ordinal))
            .GroupBy(x => x.Part.Type, StringComparer.Ordinal);
        foreach (var group in byType)
        {
            var parts = group.ToList();
            if (parts.Count < 10) continue;
            var common = parts.GroupBy(x => string.Join(" ", x.Keys), StringComparer.Ordinal).MaxBy(g => g.Count())!;
            if (2 * common.Count() > parts.Count)
                problems.Add((common.First().Name, $"the keys of {common.Count()} of the {parts.Count} parts of kind {group.Key} run {common.Key}: a child learns the order"));
        }
        return problems;
    }

    /// <summary>A game's questions that offer two pictures a child takes for one another (the right one and a wrong one, or two wrong ones).</summary>
    public static List<string> GameProblems(JsonElement game, Table table)
    {
        var problems = new List<string>();
        foreach (var q in game.GetProperty("content").EnumerateArray())
        {
            var offered = new List<string> { Text(q, "tureA") };
            if (q.TryGetProperty("falseA", out var wrong) && wrong.ValueKind == JsonValueKind.Array)
                offered.AddRange(wrong.EnumerateArray().Take(3).Select(w => w.GetString() ?? ""));
            for (int i = 0; i < offered.Count; i++)
                for (int j = i + 1; j < offered.Count; j++)
                    if (table.Alike(offered[i], offered[j]))
                        problems.Add($"game question {Text(q, "id")} offers {table.Name(offered[i])} and {table.Name(offered[j])}, whose pictures a child takes for one another");
        }
        return problems;
    }

    /// <summary>
    /// Whether a section of the paper asks of more pictures than the paper shows in all (lesson 01's homework: eight
    /// listening questions on six words), so that it cannot help showing one twice.
    /// </summary>
    public static bool TooFewPictures(IReadOnlyList<Part> parts)
    {
        int shown = parts.SelectMany(p => p.Pictures).Distinct(StringComparer.Ordinal).Count();
        return parts.GroupBy(p => p.Name[..p.Name.IndexOf(' ', StringComparison.Ordinal)], StringComparer.Ordinal)
            .Any(s => s.SelectMany(p => p.Questions).Count(q => q.Asks is { Picture.Length: > 0 }) > shown);
    }

    private static List<string> ScoredKeys(Part part) => [.. part.Questions.Where(q => !q.Example).Select(q => q.Key)];

    private static bool SamePictures(Part a, Part b)
    {
        var pa = a.Pictures;
        return pa.Count >= 3 && pa.SequenceEqual(b.Pictures, StringComparer.Ordinal);
    }

    // A paper picture "pic_<word>" shows the word.
    private static string Word(string picture) => picture.StartsWith("pic_", StringComparison.Ordinal) ? picture[4..] : picture;

    private static readonly Regex Syllable = new(@"[A-Za-z]+[1-5]", RegexOptions.CultureInvariant);

    private static string[] Syllables(string token) => [.. Syllable.Matches(token).Select(m => m.Value.ToLowerInvariant())];

    // The words of a line without blanks, marks or case, so that a spoken line and a written one compare.
    internal static string Plain(string words) => new([.. words.Where(char.IsLetterOrDigit).Select(char.ToLowerInvariant)]);

    /// <summary>A member's text, or a number's as written; "" when there is none.</summary>
    internal static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v.ValueKind switch
        {
            JsonValueKind.String => v.GetString() ?? "",
            JsonValueKind.Number => v.GetRawText(),
            _ => "",
        } : "";
}

/// <summary>
/// The pinyin of the course's texts: tokens separated by single blanks, each one or more syllables of letters with a
/// tone digit 1 to 5 (ü written "v"), possibly followed by one mark, or a lone mark, digit or the gap "%". The players
/// show any other token wrongly or not at all (a "ü" gets no tone mark).
/// </summary>
public static class Pinyin
{
    // The marks the players pass as tokens of their own, and those that may follow a tone digit.
    private const string Marks = "，。！？、,.!?;:；：-+*/=（）()<>", Trailing = ",。！？.!?-+*/;:<>=，";
    private static readonly Regex Token = new(@"^(?:(?:[A-Za-z]+[1-5])+" + Class(Trailing) + "?|" + Class(Marks) + "|[0-9]|%|A|B)$", RegexOptions.CultureInvariant);

    private static string Class(string chars) => "[" + string.Concat(chars.Select(c => @"\-^[]".Contains(c) ? "\\" + c : c.ToString())) + "]";

    /// <summary>Null when <paramref name="line"/> keeps the format (an empty line, shown without pinyin, does), else what is off.</summary>
    public static string? Problem(string line)
    {
        if (line.Length == 0) return null;
        if (line != line.Trim(' ') || line.Contains("  ", StringComparison.Ordinal)) return $"\"{line}\" is not one blank between its tokens";
        foreach (string token in line.Split(' '))
            if (!Token.IsMatch(token))
                return $"\"{line}\" writes \"{token}\", not syllables of letters with a tone digit 1 to 5" + (token.Contains('ü') ? " (ü is written v)" : "");
        return null;
    }
}
