/*
 * Builds small exam papers as JSON text and checks three things: how ExamPaper.Parse reads or
 * refuses them, which problems ExamPaperRules reports on a parsed paper, and how
 * ZQTiMuClick.ScrolledValue moves the question grid. Question, Part and Paper assemble loose
 * papers for the parser tests, with Minimal as the smallest one that parses. Format writes one
 * question by the FormatKeys table, OnePart wraps such questions in a paper, and ProblemsOfOne
 * runs the rules on the result. Parsing comes first throughout, because the rules take a parsed
 * paper and report content problems as a list, while a broken structure throws. Tests share only
 * read-only tables, so they can run in any order.
 */
namespace Lantern.App.Tests.Exam;

/// <summary>The paper format as the loader reads it, the content rules the course builder adds, and the grid's scroll rule.</summary>
public sealed class ExamPaperTests
{
    /// <summary>
    /// Writes one question as JSON text, with optional arguments filling lettered fields from A on:
    /// tiles "我你" gives answerXuanA "我" and answerXuanB "你", while pictures go to answerTuA onwards
    /// and texts to answerCA onwards. No argument is checked, so a test can pass a wrong answer or
    /// path on purpose.
    /// </summary>
    internal static string Question(string id, string type, string liti = "0", string answer = "R", string picture = "", string sound = "", string tiles = "",
        string[]? pictures = null, string[]? texts = null)
    {
        var q = JsonData.NewObject();
        // Each known key must exist before the few used ones are set, because the parser refuses a
        // question that lacks one, even when its kind has no use for it.
        foreach (string key in ExamPaper.QuestionKeys) q[key] = "";
        q["id"] = id;
        q["type"] = type;
        q["liti"] = liti;
        q["Ranswer"] = answer;
        q["picture"] = picture;
        q["sound"] = sound;
        var stem = JsonData.NewArray();
        stem.Add("");
        q["questionC"] = stem;
        q["questionP"] = JsonData.Parse("[\"\"]");
        for (int i = 0; i < tiles.Length; i++) q["answerXuan" + (char)('A' + i)] = tiles[i].ToString();
        for (int i = 0; i < (pictures?.Length ?? 0); i++) q["answerTu" + (char)('A' + i)] = pictures![i];
        for (int i = 0; i < (texts?.Length ?? 0); i++) q["answerC" + (char)('A' + i)] = texts![i];
        return q.ToJson();
    }

    /// <summary>
    /// The numbers are written as quoted text, which is how a test can put "x" or a blank in num2.
    /// The spaces after the colons matter too: Broken finds the score key by this exact spelling.
    /// </summary>
    internal static string Part(string num1, string num2, string type, string score = "2") =>
        $$"""{"num1": "{{num1}}", "num2": "{{num2}}", "type": "{{type}}", "score": "{{score}}"}""";

    /// <summary>
    /// The num2 text "0" is what makes the part absent. Its empty type is then accepted, although a
    /// present part with a one-character type is refused.
    /// </summary>
    internal static string Absent => Part("0", "0", "");

    /// <summary>
    /// A parsable paper needs four listening, four reading and two writing entries, so unused
    /// places are filled with Absent. The extra key "other" shows in each test that parses
    /// successfully that unknown top-level keys are tolerated.
    /// </summary>
    internal static string Paper(string[] tingli, string[] yuedu, string[] shuxie, string[] content) =>
        $$"""{"tingli": [{{string.Join(",", tingli)}}], "yuedu": [{{string.Join(",", yuedu)}}], "shuxie": [{{string.Join(",", shuxie)}}], "content": [{{string.Join(",", content)}}], "other": 1}""";

    /// <summary>
    /// One listening and one reading question, each in the first part of its section. The two
    /// parameters let Broken spoil the listening kind or remove that part while the rest stays
    /// valid.
    /// </summary>
    private static string Minimal(string listeningKind = "01", string num2 = "1") => Paper(
        [Part("0", num2, listeningKind), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Absent, Absent],
        [Question("L1", listeningKind, sound: "s1"), Question("R1", "11")]);

    /// <summary>
    /// A blank beside the digit is tolerated, so " 1" and "1 " both give 1. A letter within the
    /// first two characters gives 0 instead of an error, while one after them is ignored: "21b" is
    /// 21.
    /// </summary>
    [Theory]
    [InlineData("01", 1)]
    [InlineData(" 1", 1)]
    [InlineData("1 ", 1)]
    [InlineData("1a", 0)]
    [InlineData("21b", 21)]
    [InlineData("", 0)]
    public void A_kind_is_the_first_two_characters_of_the_part_key(string type, int kind) => Assert.Equal(kind, ExamPaper.KindOf(type));

    /// <summary>
    /// Questions reach a part by their type, not by counting through the list. The third part has
    /// num2 "x", which reads as 0, yet it is present and receives D; the second part has num2 "0",
    /// so it stays empty although C carries its type.
    /// </summary>
    [Fact]
    public void Parts_read_their_numbers_and_a_part_is_absent_only_by_its_num2_text()
    {
        var paper = ExamPaper.Parse(Paper(
            [Part("1", "2", "01"), Part("5", "0", "02", "9"), Part("0", "x", "03"), Part("0", " ", "04")],
            [Part("0", "1", "11", "2.5"), Absent, Absent, Absent], [Absent, Absent],
            [Question("E", "01", "1"), Question("A", "01"), Question("B", "01"), Question("C", "02"), Question("D", "03"), Question("R", "11")]));
        Assert.Equal((1, 2, 1, 2f), (paper.tingli[0].num1, paper.tingli[0].num2, paper.tingli[0].type, paper.tingli[0].score));
        // Only the texts "0" and " " make a part absent here. "x" is no number either, but the
        // part still counts as present.
        Assert.Equal([true, false, true, false], Enumerable.Range(0, 4).Select(paper.PartPresent));
        Assert.Equal(0, paper.tingli[2].num2);
        Assert.Equal(["E", "A", "B"], paper.Parts[0].Select(q => q.id));
        Assert.Empty(paper.Parts[1]);
        Assert.Equal(["D"], paper.Parts[2].Select(q => q.id));
        Assert.Equal(2.5f, paper.yuedu[0].score);
        Assert.False(paper.HasWriting);
        // With both writing parts absent the writing list is empty, whereas the listening list
        // keeps its positions: index 2 above is still the third part.
        Assert.Empty(paper.shuxie);
        // The index is the place in the whole content list, so C keeps index 3 although no part
        // took it.
        Assert.Equal([0, 1, 2, 3, 4, 5], paper.zq_timudetail.Select(q => q.index));
    }

    [Fact]
    public void A_stem_keeps_its_json_text_and_numbers_read_as_text()
    {
        // The replaced texts have no space after the colon because ToJson writes the questions
        // that way, unlike the hand-written part template. If that spelling changed, Replace would
        // do nothing and the assertions below would fail.
        string paperText = Minimal().Replace("\"liti\":\"0\"", "\"liti\":1", StringComparison.Ordinal)
            .Replace("\"questionC\":[\"\"]", "\"questionC\":[\"你好！\"]", StringComparison.Ordinal);
        var q = ExamPaper.Parse(paperText).zq_timudetail[0];
        // The stem is held as JSON text with non-ASCII characters escaped, not as a decoded
        // string. Code that wants the words has to parse it again, as the next assertion does.
        Assert.Equal("[\"\\u4F60\\u597D\\uFF01\"]", q.questionC);
        Assert.Equal("你好！", (string?)JsonData.Parse(q.questionC)[0]);
        Assert.Equal(1, q.liti);
    }

    /// <summary>
    /// Each case spoils one thing in a paper that otherwise parses, so the refusal can be traced to
    /// it. The replacements rely on the exact spacing of the builders. The pair of absent parts
    /// directly after an opening bracket occurs only in the writing section, so only that one is
    /// shortened.
    /// </summary>
    public static TheoryData<string, string> Broken() => new()
    {
        { "not JSON", "{" },
        { "a section missing", Minimal().Replace("\"shuxie\"", "\"other2\"", StringComparison.Ordinal) },
        { "a section too short", Minimal().Replace($"[{Absent},{Absent}]", $"[{Absent}]", StringComparison.Ordinal) },
        { "a part key missing", Minimal().Replace("\"score\": \"2\"", "\"points\": \"2\"", StringComparison.Ordinal) },
        { "a question key missing", Minimal().Replace("\"answerXuanH\"", "\"answerXuanZ\"", StringComparison.Ordinal) },
        { "a null read as text", Minimal().Replace("\"sound\":\"s1\"", "\"sound\":null", StringComparison.Ordinal) },
        { "a one-character type", Minimal("1") },
        { "content not an array", Paper([Part("0", "1", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Absent, Absent, Absent], [Absent, Absent], []).Replace("\"content\": []", "\"content\": {}", StringComparison.Ordinal) },
        { "no first listening part", Minimal(num2: "0") },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_paper_that_breaks_the_structure_is_refused(string what, string text)
    {
        // Assert.Throws wants exactly this exception type, so even the plain JSON error from "{"
        // has to surface as an ExamPaperException and not as the reader's own exception.
        var e = Assert.Throws<ExamPaperException>(() => ExamPaper.Parse(text));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
    }

    /// <summary>
    /// A button's Data mixes what comes from the paper with its place in the grid and the child's
    /// answer. The source question has index 0 and no such values set, so 7, 4, 9 and "W" survive
    /// only if CopyData leaves those fields alone.
    /// </summary>
    [Fact]
    public void CopyData_takes_the_papers_fields_and_keeps_the_buttons_place_and_answer()
    {
        var from = ExamPaper.Parse(Minimal()).zq_timudetail[0];
        from.answerXuanH = "H";
        // The values differ from those of the parsed question, so an accidental copy of any of
        // these four fields would show.
        var to = new Data { SelectAnswer = "W", index = 7, kaoshiKind = 4, timuIndexOfZQLoadTiMuList = 9 };
        ZQTiMuInfo.CopyData(from, to);
        Assert.Equal(("L1", "01", 1, "s1", "H"), (to.id, to.bufenType, to.type, to.sound, to.answerXuanH));
        Assert.Equal(("W", 7, 4, 9), (to.SelectAnswer, to.index, to.kaoshiKind, to.timuIndexOfZQLoadTiMuList));
    }

    /// <summary>
    /// One paper holds seven separate mistakes. Assert.Collection checks their number and their
    /// order, so a new rule that fires on this paper, or a changed order of checks, fails the test.
    /// </summary>
    [Fact]
    public void The_builders_rules_name_counts_examples_answers_and_media_that_are_not_plain_files_of_the_paper()
    {
        string text = Paper(
            [Part("1", "2", "01"), Absent, Absent, Absent], [Part("0", "1", "11"), Part("0", "1", "19"), Absent, Absent], [Part("0", "1", "21"), Absent],
            [Question("E", "01", "1", sound: "s", picture: "p"), Question("A", "01", sound: "../s"), Question("R", "11", answer: "X", picture: "missing"),
             Question("N", "19"), Question("W", "21", answer: "CAB", tiles: "我你"), Question("Z", "31")]);
        var paper = ExamPaper.Parse(text);
        // The file check is asked for names with their extension, "s.mp3" and "p.png", while the
        // paper holds only "s" and "p". The authoring problems are appended, so the two about kind
        // 19 and the stray question Z come last.
        var problems = ExamPaperRules.Problems(paper, homework: true, name => name is "s.mp3" or "p.png").Concat(ExamPaperRules.AuthoringProblems(paper));
        // Traced: the first part promises 1 + 2 = 3 questions but only E and A have its type. The
        // answer "CAB" names a tile C, while "我你" makes only tiles A and B.
        Assert.Collection(problems,
            p => Assert.Contains("num1 + num2 is 3, the part has 2", p),
            p => Assert.Contains("sound \"../s\" is not a plain name", p),
            p => Assert.Contains("R: the answer must be R or W", p),
            p => Assert.Contains("picture \"missing\"", p),
            p => Assert.Contains("distinct letters of its tiles", p),
            p => Assert.Equal("reading part 2: kind 19 has no question screen", p),
            p => Assert.Contains("question Z belongs to no present part", p));
        // The counterpart: a correct paper gives no problem, and the empty picture of its reading
        // question is not looked up as a file.
        Assert.Empty(ExamPaperRules.Problems(ExamPaper.Parse(Minimal()), homework: true, name => name == "s1.mp3"));
    }

    /// <summary>The keys each kind uses as the paper format lists them; a paper written to it holds "" in all others.</summary>
    internal static readonly IReadOnlyDictionary<int, string[]> FormatKeys = new Dictionary<int, string[]>
    {
        [1] = ["picture"], [2] = ["answerTuA", "answerTuB", "answerTuC"], [3] = ["answerTuA", "answerTuB", "answerTuC", "answerTuD", "answerTuE", "answerTuF"],
        [4] = ["answerCA", "answerPA", "answerCB", "answerPB", "answerCC", "answerPC"], [5] = ["questionC", "questionP"], [6] = ["picture"],
        [11] = ["picture"], [12] = ["answerTuA", "answerTuB", "answerTuC", "answerTuD", "answerTuE", "answerTuF", "questionC"],
        [13] = ["picture", "answerCA", "answerPA", "answerCB", "answerPB", "answerCC", "answerPC", "answerCD", "answerPD", "answerCE", "answerPE", "answerCF", "answerPF"],
        [14] = ["questionC", "questionP", "answerCA", "answerPA", "answerCB", "answerPB", "answerCC", "answerPC", "answerCD", "answerPD", "answerCE", "answerPE", "answerCF", "answerPF"],
        [16] = ["picture", "answerCA", "answerPA", "answerCB", "answerPB", "answerCC", "answerPC"],
        [18] = ["questionC", "questionP", "answerCA", "answerPA", "answerCB", "answerPB", "answerCC", "answerPC"],
        [21] = ["answerXuanA", "answerXuanB", "answerXuanC", "answerXuanD", "answerXuanE", "answerXuanF", "answerXuanG", "answerXuanH"],
        [22] = ["questionC", "questionP", "answerXuanA", "answerXuanB", "answerXuanC", "answerXuanD", "answerXuanE", "answerXuanF", "answerXuanG", "answerXuanH"],
    };

    /// <summary>
    /// A question of <paramref name="type"/> written strictly to the format: every key its kind uses filled (stems
    /// as arrays of lines), every other key "", "questionC" and "questionP" included.
    /// </summary>
    internal static string Format(string id, string type, string liti = "0", string? answer = null)
    {
        // A kind without an entry in FormatKeys, such as 0, 8 or 19, gets no content keys below,
        // only the id, type, liti, sound and answer.
        int kind = ExamPaper.KindOf(type);
        var q = JsonData.NewObject();
        foreach (string key in ExamPaper.QuestionKeys) q[key] = "";
        (q["id"], q["type"], q["liti"], q["sound"]) = (id, type, liti, kind < 10 ? "s" : "");
        // The default answer must fit the kind or the rules would report it: R or W for kinds 1, 5
        // and 11, tile letters in order for 21, and one option letter otherwise. B is within the
        // options of each letter kind, as the smallest number is three.
        q["Ranswer"] = answer ?? (kind is 1 or 5 or 11 ? "W" : kind == 21 ? "BA" : "B");
        // Media names are made from the key's last letter, so answerTuA becomes "pa" and picture
        // becomes "pe". The stems must be arrays of strings, which is why they are parsed from
        // JSON and not assigned as text.
        foreach (string key in FormatKeys.GetValueOrDefault(kind, []))
            q[key] = key.StartsWith("question", StringComparison.Ordinal) ? JsonData.Parse(key == "questionC" ? "[\"我是兰兰。\"]" : "[\"wǒ shì Lánlán .\"]")
                : key.StartsWith("answerTu", StringComparison.Ordinal) || key == "picture" ? "p" + key[^1..].ToLowerInvariant()
                : key.StartsWith("answerP", StringComparison.Ordinal) ? "nǐ" : "你";
        return q.ToJson();
    }

    /// <summary>
    /// Works on a parsed copy and returns new text, so calls can be chained. The value is stored as
    /// a string, so passing "" for questionC replaces the array itself and not just the line in it.
    /// </summary>
    private static string With(string question, string key, string value)
    {
        var q = JsonData.Parse(question);
        q[key] = value;
        return q.ToJson();
    }

    /// <summary>
    /// Sets all eight tile fields and clears those beyond the given words; otherwise the tiles that
    /// Format filled would remain and make more letters valid.
    /// </summary>
    private static string Words(string question, params string[] words)
    {
        var q = JsonData.Parse(question);
        for (int i = 0; i < 8; i++) q["answerXuan" + (char)('A' + i)] = i < words.Length ? words[i] : "";
        return q.ToJson();
    }

    /// <summary>A paper whose one part (the first of its section) is <paramref name="type"/>, its other sections' first parts of kinds 1 and 11.</summary>
    private static string OnePart(string type, int section, string[] questions, string num1 = "0")
    {
        // num1 counts the examples and num2 the scored questions, and both together must equal the
        // number of questions. Two questions with num1 "1" therefore give num2 "1".
        string part = Part(num1, (questions.Length - int.Parse(num1, System.Globalization.CultureInfo.InvariantCulture)).ToString(System.Globalization.CultureInfo.InvariantCulture), type);
        // A paper without a first listening part is refused, so that section gets a filler part of
        // kind 01 when another section is under test, and reading gets one of kind 11 likewise.
        string[] L = section == 0 ? [part, Absent, Absent, Absent] : [Part("0", "1", "01"), Absent, Absent, Absent];
        string[] R = section == 1 ? [part, Absent, Absent, Absent] : [Part("0", "1", "11"), Absent, Absent, Absent];
        string[] W = section == 2 ? [part, Absent] : [Absent, Absent];
        // Fillers come before the tested questions, so a tested listening question stands after
        // the reading filler. That is accepted because parts find their questions by type.
        return Paper(L, R, W, [.. section == 0 ? [] : new[] { Format("L", "01") }, .. section == 1 ? [] : new[] { Format("R", "11") }, .. questions]);
    }

    public static TheoryData<string, string, bool, string?> KeptAndRefused()
    {
        var data = new TheoryData<string, string, bool, string?>();
        // Every kind written to the format, with its example: "" in every key it does not use.
        foreach (int kind in FormatKeys.Keys)
        {
            // Two digits are needed, as a one-character type is refused by the parser: kind 1
            // becomes "01".
            string type = kind.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            int section = kind < 10 ? 0 : kind < 20 ? 1 : 2;
            // The first question is marked as an example by liti "1" and counted by num1 "1".
            // Listening kinds run as homework and the others as a mock test.
            data.Add("kind " + kind + " with \"\" in each key it does not use", OnePart(type, section, [Format("E" + kind, type, "1"), Format("Q" + kind, type)], "1"), kind < 10, null);
        }
        // Kind 0 (the key's first two characters are no number): used, in any section, in either session.
        data.Add("a kind-0 listening part", OnePart("x1", 0, [Format("X1", "x1"), Format("X2", "x1")]), true, null);
        data.Add("a kind-0 reading part in a mock test", OnePart("?9", 1, [Format("X1", "?9")]), false, null);
        // A homework's kinds 8, 19 and 20 are counted in no part.
        data.Add("a homework part of kind 19", OnePart("19", 1, [Format("N1", "19"), Format("N2", "19")]), true, null);
        data.Add("a homework part of kind 8", OnePart("08", 0, [Format("N1", "08")]), true, null);
        // What is still refused: a stem its kind shows that is no lines of text, an answer the options cannot give.
        data.Add("a stem \"\" where its kind shows one", OnePart("14", 1, [With(Format("Q", "14"), "questionC", "")]), true, "questionC must be an array of strings");
        data.Add("pinyin \"\" where its kind shows it", OnePart("22", 2, [With(Format("Q", "22"), "questionP", "")]), false, "questionP must be an array of strings");
        // Option D is given a text first, so the refusal can come only from kind 4 showing three
        // options and not from an empty field.
        data.Add("an answer past the three options of kind 4", OnePart("04", 0, [With(Format("Q", "04", answer: "D"), "answerCD", "四")]), true, "the answer names an option its kind does not show");
        data.Add("a spoken option D of kind 6", OnePart("06", 0, [Format("Q", "06", answer: "D")]), false, "the answer names an option its kind does not show");
        // With four tiles "DA" would be valid. One word makes no tile, which leaves the letters A
        // to C, so D names nothing.
        data.Add("a word order naming a fourth tile when one of four words makes none", OnePart("21", 2,
            [Words(Format("Q", "21", answer: "DA"), "我", "图书馆", "是", "你")]), false, "the answer must be distinct letters of its tiles");
        data.Add("a reading kind in a listening part", OnePart("11", 0, [Format("Q", "11")]), true, "kind 11 does not belong to this section");
        return data;
    }

    [Theory]
    [MemberData(nameof(KeptAndRefused))]
    public void A_paper_written_to_the_format_is_kept_and_only_a_screen_it_would_show_wrong_is_refused(string what, string text, bool homework, string? problem)
    {
        // No file check is passed here, so media names such as "pa" need no files behind them.
        var problems = ExamPaperRules.Problems(ExamPaper.Parse(text), homework);
        // A paper to be kept must have no problem at all, while a refused one needs only the
        // expected text among its problems, since one mistake may break several rules.
        if (problem == null) Assert.True(problems.Count == 0, what + ": " + string.Join("; ", problems));
        else Assert.Contains(problems, p => p.Contains(problem, StringComparison.Ordinal));
    }

    // What each kind shows, written out here so that the rules and the layouts cannot drift apart unnoticed: the
    // options a letter answer may name, the record fields that name them, and the stems the kind reads.
    private static readonly Dictionary<int, (int Options, string? Named)> LetterKinds = new()
    {
        [2] = (3, "answerTu"), [3] = (6, "answerTu"), [4] = (3, "answerC"), [6] = (3, null), [12] = (6, "answerTu"),
        [13] = (6, "answerC"), [14] = (6, "answerC"), [16] = (3, "answerC"), [18] = (3, "answerC"), [22] = (8, "answerXuan"),
    };

    /// <summary>
    /// Kind 12 is the difference between the two lists: it shows a stem but no pinyin, so an empty
    /// questionP must not be reported for it.
    /// </summary>
    private static readonly int[] StemKinds = [5, 12, 14, 18, 22], PinyinStemKinds = [5, 14, 18, 22];

    /// <summary>
    /// Applies the change to a question that is valid for its kind, so whatever is reported stems
    /// from that change.
    /// </summary>
    private static List<string> ProblemsOfOne(int kind, Func<string, string> change)
    {
        string type = kind.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        int section = kind < 10 ? 0 : kind < 20 ? 1 : 2;
        return ExamPaperRules.Problems(ExamPaper.Parse(OnePart(type, section, [change(Format("Q", type))])), homework: kind < 10);
    }

    /// <summary>
    /// Tries the letters A to H on each letter kind in three steps: all fields filled, all fields
    /// of the letter empty, and only the fields the kind does not show empty. For kind 4 and letter
    /// B, the first and third must pass and the second must be refused.
    /// </summary>
    [Fact]
    public void A_letter_answer_names_one_of_the_options_its_kind_shows_and_not_an_empty_one()
    {
        foreach (var (kind, (options, named)) in LetterKinds)
            for (int o = 0; o < 8; o++)
            {
                char letter = (char)('A' + o);
                string Filled(string q)
                {
                    var d = JsonData.Parse(q);
                    for (int i = 0; i < 8; i++)
                    {
                        char c = (char)('A' + i);
                        // Pictures and texts exist only for A to F, while tiles run to H, hence
                        // the smaller limit.
                        if (i < 6) (d["answerTu" + c], d["answerC" + c]) = ("p" + c, "字");
                        d["answerXuan" + c] = "字";
                    }
                    d["Ranswer"] = letter.ToString();
                    return d.ToJson();
                }
                var problems = ProblemsOfOne(kind, Filled);
                Assert.True(problems.Any(p => p.Contains("an option its kind does not show", StringComparison.Ordinal)) == (o >= options),
                    "kind " + kind + ", answer " + letter + ": " + string.Join("; ", problems));
                // Exactly one problem is allowed past the last option, so a letter out of range is
                // not reported a second time as an empty option.
                Assert.True(problems.Count == (o >= options ? 1 : 0), "kind " + kind + ", answer " + letter + ": " + string.Join("; ", problems));
                if (o >= options) continue;
                string[] fields = letter < 'G' ? ["answerTu", "answerC", "answerXuan"] : ["answerXuan"];
                // Starts from the filled question and empties the letter's fields one after
                // another. Kind 6 has no named field, because its options are in no record field,
                // so nothing may be reported for it.
                var emptied = ProblemsOfOne(kind, q => fields.Aggregate(Filled(q), (d, f) => With(d, f + letter, "")));
                Assert.True(emptied.Any(p => p.Contains("names an empty option", StringComparison.Ordinal)) == (named != null),
                    "kind " + kind + ", answer " + letter + " with its options empty: " + string.Join("; ", emptied));
                if (named == null) continue;
                // Only the field the kind shows decides: the others empty, the answer stands.
                var others = ProblemsOfOne(kind, q => fields.Where(f => f != named)
                    .Aggregate(Filled(q), (d, f) => With(d, f + letter, "")));
                Assert.True(others.Count == 0, "kind " + kind + ", answer " + letter + " with the fields it does not show empty: " + string.Join("; ", others));
            }
    }

    [Fact]
    public void Only_a_kind_that_shows_a_stem_needs_it_as_lines_of_text()
    {
        foreach (int kind in QuestionLayout.ByKind.Keys)
            foreach (var (field, kinds) in new[] { ("questionC", StemKinds), ("questionP", PinyinStemKinds) })
            {
                // Matching on question Q matters because the filler questions have empty stems
                // too, which their kinds 1 and 11 do not show.
                var problems = ProblemsOfOne(kind, q => With(q, field, ""));
                Assert.True(problems.Any(p => p.EndsWith(", question Q: " + field + " must be an array of strings", StringComparison.Ordinal)) == kinds.Contains(kind),
                    "kind " + kind + ", " + field + " \"\": " + string.Join("; ", problems));
            }
    }

    /// <summary>
    /// The limit applies to each list the child sees. In a mock test 99 listening and 1 reading
    /// question make two lists, 99 and 1, and pass; as homework they make a single list of 100 and
    /// are refused.
    /// </summary>
    [Theory]
    [InlineData(99, 1, false, null)] // a mock test numbers each section's list from 1
    [InlineData(100, 1, false, "the listening list numbers 100 questions, more than 99")]
    [InlineData(1, 100, false, "the reading list numbers 100 questions, more than 99")]
    [InlineData(98, 1, true, null)] // a homework numbers all its parts in one list
    [InlineData(99, 1, true, "the homework's list numbers 100 questions, more than 99")]
    public void A_list_numbers_at_most_99_questions(int listening, int reading, bool homework, string? problem)
    {
        string[] Many(int n, string type) => [.. Enumerable.Range(0, n).Select(i => Question(type + "_" + i, type, sound: "s"))];
        var paper = ExamPaper.Parse(Paper(
            [Part("0", listening.ToString(System.Globalization.CultureInfo.InvariantCulture), "01"), Absent, Absent, Absent],
            [Part("0", reading.ToString(System.Globalization.CultureInfo.InvariantCulture), "11"), Absent, Absent, Absent], [Absent, Absent],
            [.. Many(listening, "01"), .. Many(reading, "11")]));
        // The comparison below takes the whole message and demands that it stands alone, so the
        // wording and the count in it are part of what is tested.
        var problems = ExamPaperRules.Problems(paper, homework);
        if (problem == null) Assert.Empty(problems);
        else Assert.Equal(problem, Assert.Single(problems));
    }

    /// <summary>
    /// A value v hides (1 - v) × 18 rows above the window. At 0.5 that is 9 rows, so 10 to 21 show;
    /// row 25 can become the last one only with 13 rows hidden, giving 1 - 13/18. The view moves
    /// just far enough, and not at all for a row already on screen.
    /// </summary>
    [Theory]
    // rows, window: R = 30, H = 12 (18 rows of travel); v 1 = top, 0 = bottom.
    [InlineData(13, 1f, 1f - 1f / 18)] // the row under the window becomes its last row
    [InlineData(5, 1f, 1f)] // already on screen at the top
    [InlineData(20, 0.5f, 0.5f)] // on screen in the middle (rows 10 to 21)
    [InlineData(25, 0.5f, 1f - 13f / 18)] // below the middle window
    [InlineData(9, 0.5f, 1f - 8f / 18)] // above the middle window: becomes the first row
    [InlineData(2, 0f, 1f - 1f / 18)] // stepping back at the bottom: row 2 first
    [InlineData(1, 0f, 1f)] // and row 1 reaches the top
    [InlineData(30, 0f, 0f)] // the last row at the bottom stays
    public void Scrolling_brings_the_row_on_screen_from_the_top_the_middle_and_the_bottom(int row, float from, float to) =>
        Assert.Equal(to, ZQTiMuClick.ScrolledValue(row, 30, 12, from), 4);

    /// <summary>
    /// With 12 rows in a window of 12 there is no travel to divide by, so the current value must
    /// come back unchanged, here exactly 0.3.
    /// </summary>
    [Fact]
    public void A_list_that_fits_one_screen_never_scrolls() => Assert.Equal(0.3f, ZQTiMuClick.ScrolledValue(12, 12, 12, 0.3f));

    [Fact]
    public void A_paper_of_60000_keys_is_read_in_linear_time()
    {
        // Keys the loader ignores, in a question and at the top: a 0.77 MB paper, well within the cap, once held
        // the frame for 8.6 s.
        var paper = JsonData.Parse(Minimal());
        // This is the node inside the paper, not a separate question: keys added to it have to
        // appear when the whole paper is written out below.
        var question = paper["content"][0];
        for (int i = 0; i < 30_000; i++)
        {
            question["unused" + i] = i;
            paper["unused" + i] = "";
        }
        string text = paper.ToJson();
        // Keeps the test honest about size: the time limit is meant for a paper that is within the
        // permitted length.
        Assert.InRange(text.Length, 0, ExamPaper.MaxBytes);

        // The timed work covers parsing and the rules together, and its result is checked too, so
        // ignored keys must cost little time and also raise no problem.
        var took = ThreadCpu.Least(() =>
            Assert.Empty(ExamPaperRules.Problems(ExamPaper.Parse(text), homework: true, name => name == "s1.mp3")),
            enough: ThreadCpu.LinearJsonBound);

        Assert.True(took < ThreadCpu.LinearJsonBound, "took " + took.TotalMilliseconds + " ms");
    }
}
