using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lantern.Tools.Tests;

/// <summary>The papers, games and word table content/papers/make.py writes, against what is committed.</summary>
public sealed class CoursePapersTests
{
    /// <summary>Runs make.py --check with <paramref name="root"/> as the repository root: its exit code and output.</summary>
    private static (int Code, string Output) Check(string root)
    {
        var psi = new ProcessStartInfo("python3") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Machine.Repo, "content", "papers", "make.py"));
        psi.ArgumentList.Add("--check");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + stderr.Result;
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>A temporary repository root holding a copy of the course's sources (its .json files outside media/).</summary>
    private static string CopyOfSources()
    {
        string temp = Directory.CreateTempSubdirectory("lantern-papers-").FullName;
        string content = Path.Combine(Machine.Repo, "content");
        foreach (string file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
                     .Where(f => !f.StartsWith(Path.Combine(content, "media") + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
        {
            string to = Path.Combine(temp, Path.GetRelativePath(Machine.Repo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return temp;
    }

    /// <summary>
    /// test2 as committed has under a quarter of its forty scored questions on YCT 1 words, counted by what a child needs to answer
    /// each: a question and its answer on YCT 1 words (TEST2_43 你有几本书？ 我有三本。), a wrong sentence of YCT 1 words
    /// under a picture of the level's (这是手。 of the milk), a scene's sentence on YCT 1 words (兰兰在看书。). Edited so,
    /// the committed paper is past the quarter and the check refuses it by name.
    /// </summary>
    [NeedsTheory("python3")]
    [InlineData("questions and answers")]
    [InlineData("wrong sentences")]
    public void A_mock_test_with_more_than_a_quarter_of_its_scored_questions_on_YCT_1_words_is_refused(string edit)
    {
        string temp = CopyOfSources();
        try
        {
            string paperPath = Path.Combine(temp, "content", "papers", "test2.json"), mediaPath = Path.Combine(temp, "content", "media-src", "media.json");
            var paper = JsonNode.Parse(File.ReadAllText(paperPath))!;
            var media = JsonNode.Parse(File.ReadAllText(mediaPath))!;
            foreach (var q in paper["content"]!.AsArray().Select(q => q!).Where(q => (string?)q["liti"] == "0"))
            {
                string type = (string)q["type"]!, key = (string)q["Ranswer"]!;
                if (edit == "questions and answers" && type is "14" or "18")
                {
                    q["questionP"] = new JsonArray("ni3 you3 ji3 ben3 shu1 ？");
                    q["answerP" + key] = "wo3 you3 san1 ben3 。";
                }
                else if (edit == "wrong sentences" && type is "01" or "11")
                {
                    // Every scored right-or-wrong question made wrong, by a sentence of YCT 1 words.
                    q["Ranswer"] = "W";
                    if (type == "01") media["sounds"]![$"test2/{q["sound"]}.mp3"] = JsonNode.Parse("""[{ "voice": "teacher.png", "pinyin": "zhe4 shi4 shou3 ." }]""");
                    else q["questionP"] = new JsonArray("Lan2 lan2 zai4 kan4 shu1 。");
                }
            }
            File.WriteAllText(paperPath, paper.ToJsonString());
            File.WriteAllText(mediaPath, media.ToJsonString());
            var (code, output) = Check(temp);
            Assert.Equal(1, code);
            // The count itself follows the paper as generated; past ten of forty is what is refused.
            var refused = System.Text.RegularExpressions.Regex.Match(output, @"content/papers/test2\.json: (\d+) of 40 scored questions on YCT 1 words, more than a quarter");
            Assert.True(refused.Success, output);
            Assert.InRange(int.Parse(refused.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 11, 40);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Sets fields of the entries of <paramref name="file"/> (under the root <paramref name="root"/>) named by their
    /// "id", anywhere in it: <paramref name="edits"/> is "ID.field=value" joined by "|", a value starting with "[" a JSON
    /// array, any other a string.
    /// </summary>
    private static void Edit(string root, string file, string edits)
    {
        string path = Path.Combine(root, file);
        var doc = JsonNode.Parse(File.ReadAllText(path))!;
        var byId = new Dictionary<string, JsonObject>();
        void Walk(JsonNode? node)
        {
            if (node is JsonObject o)
            {
                if (o["id"] is JsonValue id && id.TryGetValue(out string? s)) byId[s] = o;
                foreach (var (_, child) in o) Walk(child);
            }
            else if (node is JsonArray a)
                foreach (var child in a) Walk(child);
        }
        Walk(doc);
        foreach (string edit in edits.Split('|'))
        {
            string target = edit[..edit.IndexOf('=')], value = edit[(edit.IndexOf('=') + 1)..];
            string id = target[..target.LastIndexOf('.')], field = target[(target.LastIndexOf('.') + 1)..];
            Assert.True(byId.ContainsKey(id), $"{file} has no entry {id}");
            byId[id][field] = value.StartsWith('[') ? JsonNode.Parse(value) : JsonValue.Create(value);
        }
        File.WriteAllText(path, doc.ToJsonString());
    }

    /// <summary>
    /// What the checks refuse of the committed course, each rule on items as the course had them before it came in
    /// (edited into a copy of today's sources), beside items the paper format allows that it lets through (refused
    /// null). The check names the file and the question, and still lists the file as differing.
    /// </summary>
    [NeedsTheory("python3")]
    // Keys a child can follow: test1's part 02 in pairs, a right-or-wrong part by turns, work02's part 14 in the
    // options' order; pairs or turns that do not run through the part, and a short part in pairs, are let through.
    [InlineData("content/papers/test1.json", "TEST1_08.Ranswer=B|TEST1_09.Ranswer=B|TEST1_10.Ranswer=A|TEST1_11.Ranswer=A|TEST1_12.Ranswer=C|TEST1_13.Ranswer=C",
                "content/papers/test1.json: part 02: its keys B B A A C C go in pairs")]
    [InlineData("content/papers/work03.json", "WORK03_02.Ranswer=W|WORK03_03.Ranswer=R|WORK03_04.Ranswer=W|WORK03_05.Ranswer=R",
                "content/papers/work03.json: part 01: its keys R W R W R take turns")]
    [InlineData("content/papers/work02.json", "WORK02_13.Ranswer=A|WORK02_14.Ranswer=B|WORK02_15.Ranswer=C|WORK02_16.Ranswer=D|WORK02_17.Ranswer=F",
                "content/papers/work02.json: part 14: its keys A B C D F follow the options' order")]
    [InlineData("content/papers/test1.json", "TEST1_08.Ranswer=A|TEST1_09.Ranswer=A|TEST1_10.Ranswer=B|TEST1_11.Ranswer=B|TEST1_12.Ranswer=C|TEST1_13.Ranswer=A", null)]
    [InlineData("content/papers/work03.json", "WORK03_02.Ranswer=R|WORK03_03.Ranswer=W|WORK03_04.Ranswer=W|WORK03_05.Ranswer=R", null)]
    // An example that gives a later answer away: TEST1_26 showed 头 under the head, TEST1_30 wrote 头 under the sun;
    // TEST1_27 wrote 学校 under the book, TEST1_28 under the school. A word heard in the listening example and read
    // later is another skill, let through.
    [InlineData("content/papers/test1.json", """TEST1_30.questionC=["头"]|TEST1_30.questionP=["tou2"]""",
                "content/papers/test1.json: question TEST1_30 asks what the example TEST1_26 showed (头)")]
    [InlineData("content/papers/test1.json", """TEST1_27.questionC=["学校"]|TEST1_27.questionP=["xue2xiao4"]|TEST1_28.questionC=["学校"]|TEST1_28.questionP=["xue2xiao4"]|TEST1_28.Ranswer=R""",
                "content/papers/test1.json: question TEST1_28 asks what the example TEST1_27 showed (学校)")]
    [InlineData("content/papers/test1.json", """TEST1_31.picture=pic_laoshi|TEST1_31.Ranswer=R""", null)]
    // One drawing asked of twice in a paper, under two scene names (兰兰 putting the book on the table, and a book on
    // the table) or one.
    [InlineData("content/papers/test6.json", "TEST6_74.picture=scene_shu_zhuo_shang",
                "content/papers/test6.json: question TEST6_74 asks of the picture question TEST6_08 asked of (scene_book_on_table, scene_shu_zhuo_shang)")]
    [InlineData("content/papers/test6.json", "TEST6_74.picture=scene_book_on_table",
                "content/papers/test6.json: question TEST6_74 asks of the picture question TEST6_08 asked of (scene_book_on_table, scene_book_on_table)")]
    // A picture the course no longer has (a paper left from an older course): named, not a crash of the check.
    [InlineData("content/papers/test6.json", "TEST6_74.picture=scene_teacher_dianhua",
                "content/papers/test6.json: question TEST6_74 names scene_teacher_dianhua, a picture the course does not have")]
    // A scene part whose subject picks the picture, as test4 part 03 had it with its only teacher (TEST4_17 老师在做什么？):
    // a teacher in place of a girl there, and test2 part 12 with a boy in place of one of its two girls.
    [InlineData("content/papers/test4.json", "TEST4_13.answerTuF=scene_teacher_zuofan|TEST4_14.answerTuF=scene_teacher_zuofan|TEST4_15.answerTuF=scene_teacher_zuofan|TEST4_16.answerTuF=scene_teacher_zuofan|TEST4_17.answerTuF=scene_teacher_zuofan|TEST4_18.answerTuF=scene_teacher_zuofan",
                "content/papers/test4.json: question TEST4_18: teacher is in one of its pictures alone, so the subject picks it")]
    [InlineData("content/papers/test2.json", "TEST2_33.answerTuA=scene_boy_dianhua|TEST2_34.answerTuA=scene_boy_dianhua|TEST2_35.answerTuA=scene_boy_dianhua|TEST2_36.answerTuA=scene_boy_dianhua|TEST2_37.answerTuA=scene_boy_dianhua|TEST2_38.answerTuA=scene_boy_dianhua",
                "content/papers/test2.json: question TEST2_38: girl is in one of its pictures alone, so the subject picks it")]
    // WORK02_19 ordered 我七岁, which WORK02_05 prints; TEST6_38 wrote 妈妈在做饭, the sentence of TEST6_16's picture
    // then, as TEST6_37 writing 老师在照相 does of TEST6_01's now.
    [InlineData("content/papers/work02.json", "WORK02_19.answerXuanA=岁|WORK02_19.answerXuanB=我|WORK02_19.answerXuanC=七",
                "content/papers/work02.json: question WORK02_19 orders 我七岁, which question WORK02_05 prints whole")]
    [InlineData("content/papers/test6.json", """TEST6_37.questionC=["老师在照相。"]""",
                "content/papers/test6.json: question TEST6_37 writes 老师在照相, the sentence of question TEST6_01's picture")]
    // Lesson 10's matching items: three calendars among 今天 明天 几点 月 日.
    [InlineData("content/volume1/lesson10.json", "10l01.tureA=jintian|10l02.tureA=mingtian|10l03.tureA=jidian|10l04.tureA=yue|10l05.tureA=ri",
                "lesson 10: its matching items 今天 and 明天 look alike")]
    // TEST6_21 (兰兰到家了吗？, 她还在学校里 among its answers) drew 兰兰 at the house of 房子, the school without its flag
    // and round window: that house under the question. The school itself beside 学校 is about it, let through.
    [InlineData("content/papers/test6.json", "TEST6_21.picture=pic_fangzi",
                "content/papers/test6.json: question TEST6_21 names 学校 beside the picture of 房子, which looks like it")]
    [InlineData("content/papers/test6.json", "TEST6_21.picture=pic_xuexiao", null)]
    // TEST6_80 (小明把书放在哪儿了？ 书包里) draws the book in the bag that TEST4_11 asked of as scene_shu_shubao_li: two
    // names, one drawing. A drawing asked again by an example (TEST6_75's book in the box), which scores nothing, is let through.
    [InlineData("content/papers/test4.json", "TEST4_11.picture=scene_shu_shubao_li",
                "content/papers/test6.json: question TEST6_80 asks of the drawing test4's question TEST4_11 asked of (scene_shu_shubao_li, scene_boy_put_shu_shubao_li)")]
    [InlineData("content/papers/test4.json", "TEST4_11.picture=scene_shu_xiang_li", null)]
    public void A_committed_item_that_breaks_a_rule_of_the_course_is_refused_by_name(string file, string edits, string? refused)
    {
        string temp = CopyOfSources();
        try
        {
            Edit(temp, file, edits);
            var (code, output) = Check(temp);
            Assert.Equal(1, code);
            Assert.Contains("differs from what papers/make.py writes: " + file, output);
            var lines = output.Split('\n').Where(l => l.StartsWith("refused: ", StringComparison.Ordinal)).ToList();
            if (refused == null) Assert.Empty(lines);
            else Assert.Contains("refused: " + refused, lines);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    /// <summary>
    /// Runs python3 in the repository with the builder's modules on its path (with -O when <paramref name="optimized"/>):
    /// its exit code, or null when it had not ended after two minutes (it was killed), and its output.
    /// </summary>
    private static (int? Code, string Output) Python(bool optimized, string code)
    {
        var psi = new ProcessStartInfo("python3") { WorkingDirectory = Machine.Repo, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (optimized) psi.ArgumentList.Add("-O");
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(code);
        psi.Environment["PYTHONPATH"] = Path.Combine(Machine.Repo, "content", "papers");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return (null, stdout.Result + stderr.Result);
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// The builder's rules as a run with python3 -O meets them too (an assert would be gone there): each stops the run
    /// and names the file and the item. A shuffle given no deal that passes stops with its part named, where it kept
    /// its last deal; an ordering sentence that cannot be put out of order is refused, where it was shuffled for ever.
    /// </summary>
    [NeedsTheory("python3")]
    // One scene in two parts of a paper; a mock test's keys that run through the letters.
    [InlineData("""import scenes, checks; from paper import Paper; s = scenes.S["boy_tiqiu"]; scenes.PAPERS["test4"] = {"01": [(s, None)], "11": [(s, None)]}; checks.scenes_once(Paper("test4", "test4"), 3)""",
                "content/papers/test4.json part 11: the scene boy_tiqiu is in part 01 too")]
    [InlineData("""import checks; from paper import Paper, question; p = Paper("test1", "test1"); p.content = [question("TEST1_%02d" % i, "02", Ranswer=k) for i, k in enumerate("ABC")]; checks.keys_do_not_run(p)""",
                "content/papers/test1.json part 02: its keys A B C run through the letters")]
    // A part of five keyed by one letter (400 shuffles), six questions of one answer sharing six options (200 deals).
    [InlineData("""import random, draw; from paper import Paper; draw.deal(random.Random("test2"), 5, "A", steady=True, part=Paper("test2", "test2").where("04"))""",
                "content/papers/test2.json part 04: none of 400 deals of its keys is free of an order a child could learn (the last: A A A A A are one key throughout)")]
    [InlineData("""import mock; from paper import Paper; from draw import Draw; p, d = Paper("test2", "test2"), Draw("test2", [], 2); d.mock = True; mock.six_answers_read(p, d, "14", [(("你好吗？", "ni3 hao3 ma5 ？"), ("我很好。", "wo3 hen3 hao3 。"), ())] * 6, 1)""",
                "content/papers/test2.json part 14: none of 200 deals of its keys is free of an order a child could learn (the last: A A A A A A are one key throughout)")]
    // Word tiles: one tile, two alike.
    [InlineData("""import mock; from paper import Paper; from draw import Draw; mock.tiles_in_order(Paper("test6", "test6"), Draw("test6", [], 4), "21", [["好"]], 1)""",
                "content/papers/test6.json part 21: the tiles 好 cannot be put out of order: there is one")]
    [InlineData("""import mock; from paper import Paper; from draw import Draw; mock.tiles_in_order(Paper("test6", "test6"), Draw("test6", [], 4), "21", [["谢谢", "谢谢"]], 1)""",
                "content/papers/test6.json part 21: the tiles 谢谢 谢谢 cannot be put out of order: two of them are alike")]
    public void A_rule_of_the_builder_refuses_by_name_under_python3_O_as_in_a_plain_run(string code, string refused)
    {
        foreach (bool optimized in new[] { false, true })
        {
            var (exit, output) = Python(optimized, code);
            Assert.True(exit == 1, $"python3{(optimized ? " -O" : "")}: exit {exit?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "none (killed after two minutes)"}\n{output}");
            Assert.Contains(refused, output);
        }
    }

    /// <summary>No rule of the builder is an assert, which python3 -O drops: every module under content/papers.</summary>
    [NeedsFact("python3")]
    public void No_module_of_the_builder_holds_an_assert()
    {
        var (exit, output) = Python(false, """
            import ast, glob
            for f in sorted(glob.glob("content/papers/*.py")):
                for n in ast.walk(ast.parse(open(f, encoding="utf-8").read())):
                    if isinstance(n, ast.Assert):
                        print("%s:%d" % (f, n.lineno))
            """);
        Assert.Equal(0, exit);
        Assert.Equal("", output.Trim());
    }

    [NeedsFact("python3")]
    public void The_committed_papers_games_and_word_table_are_what_make_py_writes_and_a_changed_one_is_named()
    {
        var (code, output) = Check(Machine.Repo);
        Assert.True(code == 0, output);
        Assert.Matches(@"^\d+ files written by papers/make\.py, 0 differ", output.Trim().Split('\n')[^1]);

        // The same sources with one paper edited by hand: the check names it and fails, and writes nothing.
        string temp = CopyOfSources();
        try
        {
            string paper = Path.Combine(temp, "content", "papers", "test6.json");
            string edited = File.ReadAllText(paper).Replace("\"Ranswer\": \"A\"", "\"Ranswer\": \"B\"");
            File.WriteAllText(paper, edited);
            (code, output) = Check(temp);
            Assert.Equal(1, code);
            Assert.Contains("differs from what papers/make.py writes: content/papers/test6.json", output);
            Assert.Contains(", 1 differ", output);
            Assert.Equal(edited, File.ReadAllText(paper));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
