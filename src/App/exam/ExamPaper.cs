using System.Globalization;

namespace Lantern.App;

/// <summary>A paper that cannot be used: its structure is broken, so no question list may be built from it.</summary>
public sealed class ExamPaperException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// One parsed exam paper: the part records of the three sections, the question records in file order and the
/// questions of each of the ten parts (listening 1-4, reading 1-4, writing 1-2). Read by the scene's loader and by
/// the course builder's check, so a paper the builder accepts is one the app can use.
/// </summary>
public sealed class ExamPaper
{
    /// <summary>The keys every question entry holds, in the order they are read.</summary>
    public static readonly IReadOnlyList<string> QuestionKeys =
    [
        "id", "type", "liti", "sound", "questionC", "questionP", "picture", "Ranswer",
        "answerTuA", "answerTuB", "answerTuC", "answerTuD", "answerTuE", "answerTuF",
        "answerCA", "answerPA", "answerCB", "answerPB", "answerCC", "answerPC",
        "answerCD", "answerPD", "answerCE", "answerPE", "answerCF", "answerPF",
        "answerXuanA", "answerXuanB", "answerXuanC", "answerXuanD", "answerXuanE", "answerXuanF", "answerXuanG", "answerXuanH",
    ];

    /// <summary>The keys of a part entry.</summary>
    public static readonly IReadOnlyList<string> PartKeys = ["num1", "num2", "type", "score"];

    /// <summary>
    /// Most questions a paper may hold: a list numbers at most 99 questions, so a mock test's three lists with their
    /// examples stay below this, and the largest paper of the course holds 30. A paper above it is refused before
    /// any of its questions is read.
    /// </summary>
    public const int MaxQuestions = 500;

    /// <summary>
    /// Most bytes a paper file may take: 8 KB a question at the cap. An entry holds all of its 34 keys, so it takes
    /// some 470 bytes even empty, and a file this large would hold thousands of questions: the loader refuses it
    /// from its length alone, before it reads it.
    /// </summary>
    public const int MaxBytes = 4 << 20;

    /// <summary>The refusal of a paper file of <paramref name="bytes"/> bytes, or null when it may be read.</summary>
    public static ExamPaperException? TooLarge(long bytes) => bytes > MaxBytes
        ? new ExamPaperException("the paper takes " + bytes + " bytes, more than the " + MaxBytes + " a paper of at most " + MaxQuestions + " questions may take")
        : null;

    /// <summary>Most numbered (scored) questions of one list: a button's number is one or two digit pictures.</summary>
    public const int MaxNumbered = 99;

    /// <summary>The section arrays and how many part entries each must hold.</summary>
    public static readonly IReadOnlyList<(string Key, int Parts)> Sections = [("tingli", 4), ("yuedu", 4), ("shuxie", 2)];

    /// <summary>Parsed part entries of the listening section (empty when its first part is absent, which breaks the paper).</summary>
    public List<TiMu> tingli = [];

    /// <summary>Parsed part entries of the reading section.</summary>
    public List<TiMu> yuedu = [];

    /// <summary>Parsed part entries of the writing section (empty when the paper has no writing).</summary>
    public List<TiMu> shuxie = [];

    /// <summary>Parsed question entries, in file order.</summary>
    public List<Data> zq_timudetail = [];

    /// <summary>
    /// The questions of each part in the order listening 1-4, reading 1-4, writing 1-2; an absent part (or a
    /// section not read) has an empty list.
    /// </summary>
    public List<Data>[] Parts { get; } = Enumerable.Range(0, 10).Select(_ => new List<Data>()).ToArray();

    /// <summary>The section of part <paramref name="p"/> (0-9 as in <see cref="Parts"/>) and its place there (0 first).</summary>
    public static (ExamSection Section, int Index) PlaceOf(int p) =>
        p < 4 ? (ExamSection.Listening, p) : p < 8 ? (ExamSection.Reading, p - 4) : (ExamSection.Writing, p - 8);

    /// <summary>The part record of part <paramref name="p"/> (0-9 as in <see cref="Parts"/>), or null when its section was not read.</summary>
    public TiMu? Part(int p)
    {
        var (section, i) = PlaceOf(p);
        var list = section switch { ExamSection.Listening => tingli, ExamSection.Reading => yuedu, _ => shuxie };
        return i < list.Count ? list[i] : null;
    }

    /// <summary>The paper has writing: its first writing part is present.</summary>
    public bool HasWriting { get; private set; }

    /// <summary>A part is present unless its "num2" text is "", "0" or " ".</summary>
    public static bool IsPresent(string num2Text) => num2Text is not ("" or "0" or " ");

    /// <summary>A number read from text; 0 when the text is not an integer.</summary>
    public static int ReadInt(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out int n) ? n : 0;

    /// <summary>
    /// The question kind of a part key: its first two characters as a decimal number (blanks around and a leading
    /// zero allowed: " 1", "1 " and "01" are 1), 0 when they are not one ("1a") or the key is empty. A key of one
    /// character breaks the paper.
    /// </summary>
    public static int KindOf(string type)
    {
        if (type.Length == 0) return 0;
        if (type.Length < 2) throw new ExamPaperException("a \"type\" of one character: \"" + type + "\"");
        return int.TryParse(type.AsSpan(0, 2), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
            CultureInfo.InvariantCulture, out int kind) ? kind : 0;
    }

    /// <summary>Parses a paper's text; throws <see cref="ExamPaperException"/> naming the first rule it breaks.</summary>
    public static ExamPaper Parse(string text)
    {
        // Each character takes at least a byte.
        if (TooLarge(text.Length) is { } tooLarge) throw tooLarge;
        JsonData jd;
        try
        {
            jd = JsonData.Parse(text);
        }
        catch (Exception e) when (e is not ExamPaperException)
        {
            throw new ExamPaperException("not JSON: " + e.Message, e);
        }
        if (!jd.IsObject) throw new ExamPaperException("the paper is not a JSON object");
        if (jd.ContainsKey("content") && jd["content"] is { IsArray: true, Count: > MaxQuestions } all)
            throw new ExamPaperException("the paper holds " + all.Count + " questions, more than the " + MaxQuestions + " a paper may hold");

        var paper = new ExamPaper();
        foreach (var (key, parts) in Sections)
        {
            var section = Member(jd, key, "the paper");
            if (!section.IsArray) throw new ExamPaperException("\"" + key + "\" is not an array");
            if (section.Count < parts) throw new ExamPaperException("\"" + key + "\" holds " + section.Count + " parts, not " + parts);
        }
        bool listening = IsPresent(Text(Member(jd["tingli"][0], "num2", "tingli part 1"), "tingli part 1 num2"));
        bool reading = IsPresent(Text(Member(jd["yuedu"][0], "num2", "yuedu part 1"), "yuedu part 1 num2"));
        if (!listening) throw new ExamPaperException("the first listening part is absent");
        if (!reading) throw new ExamPaperException("the first reading part is absent");
        paper.HasWriting = IsPresent(Text(Member(jd["shuxie"][0], "num2", "shuxie part 1"), "shuxie part 1 num2"));

        ZQLoadTiMuList.JieXiTiMuLei(jd["tingli"], paper.tingli);
        ZQLoadTiMuList.JieXiTiMuLei(jd["yuedu"], paper.yuedu);
        if (paper.HasWriting) ZQLoadTiMuList.JieXiTiMuLei(jd["shuxie"], paper.shuxie);

        var content = Member(jd, "content", "the paper");
        if (!content.IsArray) throw new ExamPaperException("\"content\" is not an array");
        ZQLoadTiMuList.JieXiData(content, paper.zq_timudetail);

        for (int p = 0; p < 10; p++)
        {
            var part = paper.Part(p);
            if (part == null) continue;
            var (section, i) = PlaceOf(p);
            paper.present[p] = IsPresent(jd[Sections[(int)section].Key][i]["num2"].ToString());
            if (!paper.present[p]) continue;
            foreach (var q in paper.zq_timudetail)
                if (q.bufenType == part.bufenType) paper.Parts[p].Add(q);
        }
        return paper;
    }

    private readonly bool[] present = new bool[10];

    /// <summary>Part <paramref name="p"/> (0-9) was read and its "num2" text makes it present.</summary>
    public bool PartPresent(int p) => present[p];

    /// <summary>Reads one part entry into a new record (the "num2" text also decides whether the part is present).</summary>
    internal static TiMu ReadPart(JsonData entry, string where, out bool isPresent)
    {
        if (!entry.IsObject) throw new ExamPaperException(where + " is not an object");
        string num2 = Text(Member(entry, "num2", where), where + " num2");
        isPresent = IsPresent(num2);
        var part = new TiMu
        {
            num1 = ReadInt(Text(Member(entry, "num1", where), where + " num1")),
            num2 = ReadInt(num2),
            bufenType = Text(Member(entry, "type", where), where + " type"),
        };
        part.type = KindOf(part.bufenType);
        string score = Text(Member(entry, "score", where), where + " score");
        part.score = float.TryParse(score, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : 0f;
        return part;
    }

    /// <summary>Reads one question entry into a new record, in the order of <see cref="QuestionKeys"/>.</summary>
    internal static Data ReadQuestion(JsonData entry, int position)
    {
        string where = "question " + (position + 1);
        if (!entry.IsObject) throw new ExamPaperException(where + " is not an object");
        string T(string key) => Text(Member(entry, key, where), where + " " + key);
        string J(string key)
        {
            var v = Member(entry, key, where);
            if (v.IsNull) throw new ExamPaperException(where + " " + key + " is null");
            return v.ToJson();
        }
        var d = new Data { index = position, id = T("id"), bufenType = T("type") };
        d.type = KindOf(d.bufenType);
        d.liti = ReadInt(T("liti"));
        d.sound = T("sound");
        d.questionC = J("questionC");
        d.questionP = J("questionP");
        d.picture = T("picture");
        d.Ranswer = T("Ranswer");
        d.answerTuA = T("answerTuA"); d.answerTuB = T("answerTuB"); d.answerTuC = T("answerTuC");
        d.answerTuD = T("answerTuD"); d.answerTuE = T("answerTuE"); d.answerTuF = T("answerTuF");
        d.answerCA = T("answerCA"); d.answerPA = T("answerPA"); d.answerCB = T("answerCB"); d.answerPB = T("answerPB");
        d.answerCC = T("answerCC"); d.answerPC = T("answerPC"); d.answerCD = T("answerCD"); d.answerPD = T("answerPD");
        d.answerCE = T("answerCE"); d.answerPE = T("answerPE"); d.answerCF = T("answerCF"); d.answerPF = T("answerPF");
        d.answerXuanA = T("answerXuanA"); d.answerXuanB = T("answerXuanB"); d.answerXuanC = T("answerXuanC");
        d.answerXuanD = T("answerXuanD"); d.answerXuanE = T("answerXuanE"); d.answerXuanF = T("answerXuanF");
        d.answerXuanG = T("answerXuanG"); d.answerXuanH = T("answerXuanH");
        return d;
    }

    private static JsonData Member(JsonData o, string key, string where)
    {
        if (!o.IsObject || !o.ContainsKey(key)) throw new ExamPaperException(where + " has no \"" + key + "\"");
        return o[key];
    }

    private static string Text(JsonData v, string where)
    {
        if (v.IsNull) throw new ExamPaperException(where + " is null");
        return v.ToString();
    }
}

/// <summary>
/// The content rules a paper must also keep to be shown as meant. The exam refuses a paper that breaks one as it
/// loads it; the course builder refuses it too, and adds its own authoring rules.
/// </summary>
public static class ExamPaperRules
{
    private static readonly IReadOnlyList<string> SectionNames = ["listening", "reading", "writing"];

    /// <summary>How a problem names part <paramref name="p"/>: "reading part 2".</summary>
    private static string PartName(int p)
    {
        var (section, i) = ExamPaper.PlaceOf(p);
        return SectionNames[(int)section] + " part " + (i + 1);
    }

    /// <summary>
    /// The section a question kind is drawn in, or null for a kind without a question screen (a kind the format
    /// does not list, or 0 when the part key's first two characters are not a number): its questions are listed and
    /// shown empty, in any section, and scored nowhere, since they cannot be answered.
    /// </summary>
    public static int? SectionOf(int kind) => QuestionLayout.ByKind.TryGetValue(kind, out var layout) ? (int)layout.Section : null;

    /// <summary>
    /// What is wrong with a parsed paper (empty when nothing): counts and examples of each part, the question kinds
    /// of each section, how many numbered questions each list gets (a homework's one list, or a mock test's list
    /// per section), answers in their kind's form, stems as arrays of lines, and media names that are plain names;
    /// with <paramref name="hasFile"/> (the builder, which knows the pack) also files of the paper's folder.
    /// </summary>
    public static List<string> Problems(ExamPaper paper, bool homework, Func<string, bool>? hasFile = null)
    {
        var problems = new List<string>();
        var keys = new HashSet<string>(StringComparer.Ordinal);
        var numbered = new int[3];
        for (int p = 0; p < 10; p++)
        {
            if (!paper.PartPresent(p)) continue;
            var part = paper.Part(p)!;
            string where = PartName(p);
            int partSection = (int)ExamPaper.PlaceOf(p).Section;
            if (!keys.Add(part.bufenType)) problems.Add(where + ": the part key \"" + part.bufenType + "\" is used twice");
            if (SectionOf(part.type) is { } section && section != partSection)
                problems.Add(where + ": kind " + part.type + " does not belong to this section");
            var questions = paper.Parts[p];
            numbered[partSection] += part.num2;
            if (part.num1 is < 0 or > 2) problems.Add(where + ": " + part.num1 + " examples (0 to 2)");
            if (part.num1 + part.num2 != questions.Count) problems.Add(where + ": num1 + num2 is " + (part.num1 + part.num2) + ", the part has " + questions.Count + " questions");
            for (int i = 0; i < questions.Count; i++)
            {
                var q = questions[i];
                string at = where + ", question " + q.id;
                if (q.liti != (i < part.num1 ? 1 : 0)) problems.Add(at + ": \"liti\" must be " + (i < part.num1 ? 1 : 0));
                problems.AddRange(QuestionProblems(q, part.type, hasFile).Select(m => at + ": " + m));
            }
        }
        if (homework && numbered.Sum() > ExamPaper.MaxNumbered)
            problems.Add("the homework's list numbers " + numbered.Sum() + " questions, more than " + ExamPaper.MaxNumbered);
        for (int section = 0; !homework && section < 3; section++)
            if (numbered[section] > ExamPaper.MaxNumbered)
                problems.Add("the " + SectionNames[section] + " list numbers " + numbered[section] + " questions, more than " + ExamPaper.MaxNumbered);
        return problems;
    }

    /// <summary>
    /// What the course adds to those rules: every question belongs to a present part, every listening question
    /// has its sound, and every part is of a kind with a screen. The exam opens such a paper (it lists a stray
    /// question nowhere, plays no sound for a question without one, and shows a kind without a screen empty), so
    /// these are only mistakes of the paper's author.
    /// </summary>
    public static List<string> AuthoringProblems(ExamPaper paper)
    {
        var problems = new List<string>();
        for (int p = 0; p < 10; p++)
            if (paper.PartPresent(p) && SectionOf(paper.Part(p)!.type) == null)
                problems.Add(PartName(p) + ": kind " + paper.Part(p)!.type + " has no question screen");
        for (int p = 0; p < 4; p++)
            foreach (var q in paper.Parts[p])
                if (q.sound.Length == 0) problems.Add("listening part " + (p + 1) + ", question " + q.id + ": a listening question needs its sound");
        var placed = new HashSet<Data>(paper.Parts.SelectMany(part => part));
        problems.AddRange(paper.zq_timudetail.Where(q => !placed.Contains(q)).Select(q => "question " + q.id + " belongs to no present part"));
        return problems;
    }

    private static IEnumerable<string> QuestionProblems(Data q, int kind, Func<string, bool>? hasFile)
    {
        // A kind without a screen shows and marks nothing, so neither its answer nor its stem is read.
        if (QuestionLayout.ByKind.TryGetValue(kind, out var layout))
            foreach (string problem in ShownProblems(q, layout)) yield return problem;
        if (q.sound.Length > 0 && !Plain(q.sound, ".mp3", hasFile)) yield return "sound \"" + q.sound + "\" is not a plain name" + (hasFile == null ? "" : " of a file of the paper");
        foreach (string name in new[] { q.answerTuA, q.answerTuB, q.answerTuC, q.answerTuD, q.answerTuE, q.answerTuF, q.picture })
            if (name.Length > 0 && !Plain(name, ".png", hasFile)) yield return "picture \"" + name + "\" is not a plain name" + (hasFile == null ? "" : " of a file of the paper");
    }

    /// <summary>
    /// An answer its options cannot give, and a stem its kind shows that is not lines of text. A stem the kind does
    /// not show is left unread: a paper may hold "" there, as it does in any key its kind does not use.
    /// </summary>
    private static IEnumerable<string> ShownProblems(Data q, QuestionLayout layout)
    {
        switch (layout.Answer)
        {
            case AnswerForm.RightWrong:
                if (q.Ranswer is not ("R" or "W")) yield return "the answer must be R or W";
                break;
            case AnswerForm.TileOrder:
                // The letters name the tiles, and a word that makes no tile moves the letters of the words after it.
                int made = ZQTiMuClick.TileWords(q).Count;
                if (q.Ranswer.Length == 0 || q.Ranswer.Distinct().Count() != q.Ranswer.Length || q.Ranswer.Any(c => c < 'A' || c - 'A' >= made))
                    yield return "the answer must be distinct letters of its tiles";
                break;
            default:
                if (q.Ranswer.Length != 1 || q.Ranswer[0] is < 'A' or > 'H')
                    yield return "the answer must be one option letter";
                else if (q.Ranswer[0] - 'A' >= layout.Options)
                    yield return "the answer names an option its kind does not show";
                else if (layout.OptionName(q, q.Ranswer[0] - 'A') is { Length: 0 })
                    yield return "the answer names an empty option";
                break;
        }
        foreach (var (field, text, read) in new[] { ("questionC", q.questionC, layout.Stem != QuestionStem.None), ("questionP", q.questionP, layout.Stem == QuestionStem.WithPinyin) })
        {
            if (!read) continue;
            var lines = JsonData.Parse(text);
            if (!lines.IsArray || Enumerable.Range(0, lines.Count).Any(i => !lines[i].IsString)) yield return field + " must be an array of strings";
        }
    }

    private static bool Plain(string name, string extension, Func<string, bool>? hasFile) =>
        name.IndexOfAny(['/', '\\', ':']) < 0 && name is not ("." or "..") && (hasFile == null || hasFile(name + extension));
}
