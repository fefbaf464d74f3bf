using System.Text.Json;
using Lantern.ContentBuilder;

namespace Lantern.ContentServer.Tests;

/// <summary>
/// The builder's comparison of what papers show and say, each rule on questions copied from the course as it was
/// before the rule came in (the rebuilt course passes them all: the course build tests build it).
/// </summary>
public sealed class PaperItemsTests
{
    private static readonly PaperItems.Table Words = PaperItems.Table.Read(Path.Combine(Repo.Root, "content", CourseContentCheck.WordTableFile));

    // The spoken lines of the clips the questions below play, as the media manifest had them.
    private static readonly Dictionary<string, string[]> Said = new()
    {
        ["s_test1_05"] = ["zhe4 shi4 gou3 ."], ["s_test1_08"] = ["ni3 you3 shen2me5 ?", "wo3 you3 shu1 ."],
        ["s_test1_09"] = ["zhe4 shi4 shen2me5 ?", "zhe4 shi4 tai4yang2 ."], ["s_test1_18"] = ["zhe4 shi4 shen2me5 ?", "gou3", "tou2", "mi3fan4"],
        ["taiyang"] = ["tai4yang2"], ["mao"] = ["mao1"], ["xuesheng"] = ["xue2sheng5"], ["xuexiao"] = ["xue2xiao4"], ["tou"] = ["tou2"],
        ["zuiba"] = ["zui3ba5"], ["jintian"] = ["jin1tian1"], ["qi"] = ["qi1"], ["feiji"] = ["fei1ji1"], ["shu"] = ["shu1"], ["qiu"] = ["qiu2"], ["yifu"] = ["yi1fu5"],
        ["s_work01_03"] = ["zhe4 shi4 shen2me5 ?", "lao3shi1", "zai4jian4", "ni3hao3"],
        ["s_test2_20"] = ["ni3 jiao4 shen2me5 ming2zi5 ?"], ["s_test2_21"] = ["ni3 ji3 sui4 ?"],
        ["s_test2_12"] = ["ta1 shi4 shei2 ?", "ta1 shi4 wo3 ba4ba5 ."], ["s_test4_14"] = ["Xiao3 ming2 zai4 zuo4 shen2me5 ?", "ta1 zai4 kan4 dian4shi4 ."],
    };

    private const string Six = """
        "answerTuA": "pic_tou", "answerTuB": "pic_shu", "answerTuC": "pic_xuexiao", "answerTuD": "pic_xuesheng", "answerTuE": "pic_taiyang", "answerTuF": "pic_baba"
        """;

    private const string Answers = """
        "answerPA": "wo3 xi3huan5 mao1 。", "answerPB": "wo3 ba1 sui4 。", "answerPC": "bu2 ke4qi5 。", "answerPD": "wo3 jia1 you3 si4 kou3 ren2 。",
        "answerPE": "wo3 jiao4 Lan2 lan2 。", "answerPF": "zhe4 shi4 shu1 。"
        """;

    /// <summary>A paper of the given parts, each (section, part key, its questions), the first question of each its example.</summary>
    private static List<PaperItems.Part> Paper(params (string Section, string Type, string[] Questions)[] parts) => Paper(Words, parts);

    private static List<PaperItems.Part> Paper(PaperItems.Table words, params (string Section, string Type, string[] Questions)[] parts)
    {
        string Section(string name) => "[" + string.Join(", ", parts.Where(p => p.Section == name)
            .Select(p => $$"""{ "num1": "1", "num2": "{{p.Questions.Length - 1}}", "type": "{{p.Type}}", "score": "2" }""")) + "]";
        var content = parts.SelectMany(p => p.Questions.Select((q, i) => $$"""{ "type": "{{p.Type}}", "liti": "{{(i == 0 ? 1 : 0)}}", {{q}} }"""));
        using var doc = JsonDocument.Parse($$"""{ "tingli": {{Section("tingli")}}, "yuedu": {{Section("yuedu")}}, "shuxie": {{Section("shuxie")}}, "content": [ {{string.Join(", ", content)}} ] }""");
        return PaperItems.Read(doc.RootElement, words, sound => Said.TryGetValue(sound, out var lines) ? lines : []);
    }

    private static List<string> Problems(params (string, string, string[])[] parts) => PaperItems.Problems(Paper(parts));

    // Each part opens with its example, here one that asks nothing of the questions tested.
    private const string Example = """ "id": "EX", "sound": "", "picture": "pic_hua", "questionP": ["hua1"], "Ranswer": "R" """;
    private const string OtherExample = """ "id": "EX2", "sound": "", "picture": "pic_qiu", "questionP": ["qiu2"], "Ranswer": "R" """;

    [Theory]
    // test1's part 3 heard 我有书 of the book among six pictures; its part 12 read it.
    [InlineData("03", """ "id": "TEST1_14", "sound": "s_test1_08", "Ranswer": "B", """ + Six, "12", """ "id": "TEST1_34", "questionP": ["wo3 you3 shu1 。"], "Ranswer": "B", """ + Six, true)]
    // 这是狗 heard of the dog, then the dog's picture with 狗 among three spoken names.
    [InlineData("01", """ "id": "TEST1_05", "sound": "s_test1_05", "picture": "pic_gou", "Ranswer": "R" """, "06", """ "id": "TEST1_24", "sound": "s_test1_18", "picture": "pic_gou", "Ranswer": "A" """, true)]
    // Homework: hear 太阳 with the sun's picture, then hear 太阳 and pick the sun (the picture in an option field).
    [InlineData("01", """ "id": "WORK11_02", "sound": "taiyang", "picture": "pic_taiyang", "Ranswer": "R" """, "02", """ "id": "WORK11_08", "sound": "taiyang", "Ranswer": "A", "answerTuA": "pic_taiyang", "answerTuB": "pic_yanjing", "answerTuC": "pic_chi" """, true)]
    // Read 书 under the book, then the book with 书 among three written words.
    [InlineData("11", """ "id": "WORK57_13", "questionP": ["shu1"], "picture": "pic_shu", "Ranswer": "R" """, "16", """ "id": "WORK57_20", "questionP": ["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"], "picture": "pic_shu", "Ranswer": "C", "answerPA": "gou3", "answerPB": "san1", "answerPC": "shu1" """, true)]
    // 猫 under the horse is not 猫 asked of the cat; 书 is not said by 书包; one question asked of two pictures is two questions.
    [InlineData("11", """ "id": "TEST1_27", "questionP": ["mao1"], "picture": "pic_ma", "Ranswer": "W" """, "02", """ "id": "Q2", "sound": "mao", "Ranswer": "B", "answerTuA": "pic_gou", "answerTuB": "pic_mao", "answerTuC": "pic_yu" """, false)]
    [InlineData("11", """ "id": "Q1", "questionP": ["shu1"], "picture": "pic_shubao", "Ranswer": "W" """, "16", """ "id": "Q2", "questionP": ["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"], "picture": "pic_shubao", "Ranswer": "A", "answerPA": "shu1bao1", "answerPB": "mao1", "answerPC": "gou3" """, false)]
    [InlineData("16", """ "id": "Q1", "questionP": ["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"], "picture": "pic_mao", "Ranswer": "A", "answerPA": "mao1", "answerPB": "yu2", "answerPC": "gou3" """, "13", """ "id": "Q2", "questionP": ["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"], "picture": "pic_gou", "Ranswer": "C", "answerPA": "mao1", "answerPB": "yu2", "answerPC": "gou3" """, false)]
    public void A_question_that_asks_a_word_of_a_picture_an_earlier_one_asked_it_of_is_refused_whichever_fields_name_them(string firstType, string first, string laterType, string later, bool refused)
    {
        string id = JsonDocument.Parse("{" + later + "}").RootElement.GetProperty("id").GetString()!;
        string firstId = JsonDocument.Parse("{" + first + "}").RootElement.GetProperty("id").GetString()!;
        var problems = Problems(("tingli", firstType, [Example, first]), ("yuedu", laterType, [OtherExample, later]));
        var asked = problems.Where(p => p.Contains("asks what", StringComparison.Ordinal)).ToList();
        if (refused) Assert.Equal($"question {id} asks what question {firstId} asked", Assert.Single(asked));
        else Assert.Empty(asked);
    }

    [Fact]
    public void A_part_that_shows_another_parts_pictures_in_order_or_a_mock_tests_part_that_repeats_anothers_is_refused()
    {
        // test1's part 12 showed part 3's six pictures as A to F, in the same order.
        var test1 = Paper(("tingli", "03", [""" "id": "TEST1_14", "sound": "s_test1_08", "Ranswer": "B", """ + Six, """ "id": "TEST1_15", "sound": "s_test1_09", "Ranswer": "E", """ + Six]),
            ("yuedu", "12", [""" "id": "TEST1_33", "questionP": ["zhe4 shi4 tai4yang2 。"], "Ranswer": "E", """ + Six, """ "id": "TEST1_34", "questionP": ["wo3 you3 shu1 。"], "Ranswer": "B", """ + Six]),
            ("yuedu", "11", [""" "id": "TEST1_26", "questionP": ["niao3"], "picture": "pic_niao", "Ranswer": "R" """,
                             """ "id": "TEST1_27", "questionP": ["mao1"], "picture": "pic_ma", "Ranswer": "W" """,
                             """ "id": "TEST1_28", "questionP": ["tou2"], "picture": "pic_mifan", "Ranswer": "W" """]),
            ("yuedu", "14", [""" "id": "TEST1_39", "questionP": ["ni3 jiao4 shen2me5 ming2zi5 ？"], "Ranswer": "E", """ + Answers,
                             """ "id": "TEST1_40", "questionP": ["ni3 ji3 sui4 ？"], "Ranswer": "B", """ + Answers]));
        Assert.Equal(["question TEST1_33 asks what question TEST1_15 asked", "question TEST1_34 asks what question TEST1_14 asked",
                      "yuedu part 1 (kind 12) shows the pictures of tingli part 1 (kind 03) in the same order"], PaperItems.Problems(test1));

        // test2's part 4 heard test1's part 14 word for word; test4's part 11 showed test1's part 11's pictures (with other words).
        var test2 = Paper(("tingli", "04", [""" "id": "TEST2_20", "sound": "s_test2_20", "Ranswer": "A", "answerPA": "wo3 jiao4 Lan2 lan2 。" """,
                                            """ "id": "TEST2_21", "sound": "s_test2_21", "Ranswer": "B", "answerPB": "wo3 ba1 sui4 。" """]));
        var test4 = Paper(("yuedu", "11", [""" "id": "TEST4_42", "questionP": ["niao3"], "picture": "pic_niao", "Ranswer": "R" """,
                                           """ "id": "TEST4_43", "questionP": ["ma3"], "picture": "pic_ma", "Ranswer": "R" """,
                                           """ "id": "TEST4_44", "questionP": ["shui3"], "picture": "pic_mifan", "Ranswer": "W" """]));
        Assert.Equal([("test2", "test2's question TEST2_21 says word for word what test1's question TEST1_40 said"),
                      ("test2", "test2's tingli part 1 (kind 04) repeats test1's yuedu part 3 (kind 14): 2 of its 2 questions ask what that part asked"),
                      ("test4", "test4's yuedu part 1 (kind 11) shows the pictures of test1's yuedu part 2 (kind 11) in the same order")],
            PaperItems.Across([("test1", test1), ("test2", test2), ("test4", test4)]));
        // A word asked alone of its picture again in another mock test is no repeat: the course has one picture a word.
        var test6 = Paper(("yuedu", "11", [""" "id": "TEST6_01", "questionP": ["niao3"], "picture": "pic_niao", "Ranswer": "R" """,
                                           """ "id": "TEST6_02", "questionP": ["mao1"], "picture": "pic_ma", "Ranswer": "W" """]));
        Assert.Empty(PaperItems.Across([("test1", test1), ("test6", test6)]));
    }

    [Theory]
    // test4 asked of 小明 watching television (他在看电视。) after test2 had (小明在看电视。).
    [InlineData("11", """ "id": "TEST2_30", "questionP": ["Xiao3 ming2 zai4 kan4 dian4shi4 。"], "picture": "scene_boy_dianshi", "Ranswer": "R" """,
        "03", """ "id": "TEST4_14", "sound": "s_test4_14", "Ranswer": "B", "answerTuA": "scene_boy_miantiao", "answerTuB": "scene_boy_dianshi", "answerTuC": "scene_boy_huahua" """,
        "test4's question TEST4_14 asks of scene_boy_dianshi, which test2's question TEST2_30 asked of")]
    // Saying something else of it asks of the same picture again (a child who has seen it knows what it shows).
    [InlineData("11", """ "id": "TEST2_32", "questionP": ["Lan2 lan2 zai4 shui4jiao4 。"], "picture": "scene_girl_changge", "Ranswer": "W" """,
        "01", """ "id": "TEST4_03", "sound": "s_test4_14", "picture": "scene_girl_changge", "Ranswer": "R" """,
        "test4's question TEST4_03 asks of scene_girl_changge, which test2's question TEST2_32 asked of")]
    // test2 heard 他是我爸爸 of the father's picture, which test1 had written under it.
    [InlineData("12", """ "id": "TEST1_34", "questionP": ["ta1 shi4 wo3 ba4ba5 。"], "Ranswer": "F", "answerTuA": "pic_niao", "answerTuB": "pic_yanjing", "answerTuF": "pic_baba" """,
        "03", """ "id": "TEST2_12", "sound": "s_test2_12", "Ranswer": "F", "answerTuA": "pic_mama", "answerTuB": "pic_laoshi", "answerTuF": "pic_baba" """,
        "test2's question TEST2_12 says word for word what test1's question TEST1_34 said of pic_baba")]
    // The same sentence of another picture, a word's picture asked again by its word alone: no repeat.
    [InlineData("11", """ "id": "Q1", "questionP": ["ta1 zai4 kan4 dian4shi4 。"], "picture": "scene_girl_dianshi", "Ranswer": "R" """,
        "03", """ "id": "TEST4_14", "sound": "s_test4_14", "Ranswer": "B", "answerTuA": "scene_boy_miantiao", "answerTuB": "scene_boy_dianshi", "answerTuC": "scene_boy_huahua" """, null)]
    [InlineData("11", """ "id": "Q1", "questionP": ["niao3"], "picture": "pic_niao", "Ranswer": "R" """,
        "11", """ "id": "Q2", "questionP": ["niao3"], "picture": "pic_niao", "Ranswer": "R" """, null)]
    public void A_scored_question_that_asks_of_a_scene_an_earlier_mock_test_asked_of_or_says_what_it_said_of_a_picture_is_refused(
        string earlierType, string earlier, string laterType, string later, string? problem)
    {
        string first = earlierType == "12" ? "test1" : "test2", second = first == "test1" ? "test2" : "test4";
        var across = PaperItems.Across([(first, Paper(("tingli", earlierType, [Example, earlier]))), (second, Paper(("tingli", laterType, [OtherExample, later])))]);
        if (problem == null) Assert.Empty(across);
        else Assert.Equal((second, problem), Assert.Single(across));
        // Asked as the later test's example, it is shown answered: nothing to score twice.
        Assert.Empty(PaperItems.Across([(first, Paper(("tingli", earlierType, [Example, earlier]))), (second, Paper(("tingli", laterType, [later, OtherExample])))]));
    }

    // test6's reading part 1 as it was: three of one thing and one of another in each picture, the third thing absent.
    private static readonly PaperItems.Table Before = Words with
    {
        Holds = new Dictionary<string, IReadOnlyDictionary<string, int>>
        {
            ["scene_qiu_bi_pingguo"] = new Dictionary<string, int> { ["qiu"] = 3, ["pingguo"] = 1 }, ["scene_shu_bi_qiu"] = new Dictionary<string, int> { ["shu"] = 3, ["qiu"] = 1 },
            ["scene_pingguo_bi_shu"] = new Dictionary<string, int> { ["pingguo"] = 3, ["shu"] = 1 }, ["scene_qiu_bi_shu"] = new Dictionary<string, int> { ["qiu"] = 3, ["shu"] = 1 },
            ["scene_shu_bi_pingguo"] = new Dictionary<string, int> { ["shu"] = 3, ["pingguo"] = 1 }, ["scene_pingguo_bi_qiu"] = new Dictionary<string, int> { ["pingguo"] = 3, ["qiu"] = 1 },
        },
    };

    private const string BeforeSix = """
        "answerTuA": "scene_qiu_bi_pingguo", "answerTuB": "scene_shu_bi_qiu", "answerTuC": "scene_pingguo_bi_shu", "answerTuD": "scene_qiu_bi_shu", "answerTuE": "scene_shu_bi_pingguo", "answerTuF": "scene_pingguo_bi_qiu"
        """;

    private const string RebuiltSix = """
        "answerTuA": "scene_shu_bi_pingguo", "answerTuB": "scene_qiu_bi_hua", "answerTuC": "scene_gou_bi_mao", "answerTuD": "scene_pingguo_bi_shu", "answerTuE": "scene_hua_bi_qiu", "answerTuF": "scene_mao_bi_gou"
        """;

    [Theory]
    // TEST6_47: 苹果比书多 of C (three apples, a book), and of A and F too, which show apples and no book.
    [InlineData(false, """ "id": "TEST6_47", "questionP": ["ping2guo3 bi3 shu1 duo1 。"], "Ranswer": "C", """ + BeforeSix,
        "question TEST6_47 says \"ping2guo3 bi3 shu1 duo1 。\", which is true of scene_qiu_bi_pingguo, scene_pingguo_bi_shu, scene_pingguo_bi_qiu of its pictures, not of its key alone")]
    // The rebuilt part: three pairs, each in both directions; 少 turns the comparison round.
    [InlineData(true, """ "id": "TEST6_49", "questionP": ["qiu2 bi3 hua1 duo1 。"], "Ranswer": "B", """ + RebuiltSix, null)]
    [InlineData(true, """ "id": "Q1", "questionP": ["qiu2 bi3 hua1 shao3 。"], "Ranswer": "E", """ + RebuiltSix, null)]
    [InlineData(true, """ "id": "Q1", "questionP": ["qiu2 bi3 hua1 shao3 。"], "Ranswer": "B", """ + RebuiltSix,
        "question Q1 says \"qiu2 bi3 hua1 shao3 。\", which is true of scene_hua_bi_qiu of its pictures, not of its key alone")]
    // Said of one picture: right when it holds more of the one, wrong otherwise; a word's picture holds its word.
    [InlineData(true, """ "id": "Q1", "questionP": ["mao1 bi3 gou3 duo1 。"], "picture": "scene_gou_bi_mao", "Ranswer": "R" """,
        "question Q1 says \"mao1 bi3 gou3 duo1 。\" of scene_gou_bi_mao, which is false of it, and is keyed R")]
    [InlineData(true, """ "id": "Q1", "questionP": ["ping2guo3 bi3 shu1 duo1 。"], "picture": "pic_pingguo", "Ranswer": "R" """, null)]
    public void A_comparison_of_how_many_is_true_of_its_key_picture_alone(bool rebuilt, string item, string? problem)
    {
        bool one = !item.Contains("answerTuA", StringComparison.Ordinal);
        var problems = PaperItems.Problems(Paper(rebuilt ? Words : Before, ("yuedu", one ? "11" : "12", [one ? Example : OtherExample, item])))
            .Where(p => p.Contains("bi3", StringComparison.Ordinal));
        if (problem == null) Assert.Empty(problems);
        else Assert.Equal(problem, Assert.Single(problems));
    }

    [Fact]
    public void Two_pictures_that_show_one_thing_are_never_offered_together_nor_a_word_beside_its_look_alikes_picture()
    {
        var problems = Problems(("tingli", "01", [Example,
                // WORK16_05: 学生 heard under the picture of 朋友, 小明 in both: keyed W where lesson 8 taught R.
                """ "id": "WORK16_05", "sound": "xuesheng", "picture": "pic_pengyou", "Ranswer": "W" """,
                """ "id": "Q2", "sound": "mao", "picture": "pic_gou", "Ranswer": "W" """]),
            // An apple is what 吃 holds: said of the apple's picture with 苹果, it names the picture's own word.
            ("yuedu", "11", [Example, """ "id": "Q3", "questionP": ["wo3 xi3huan5 chi1 ping2guo3 。"], "picture": "pic_pingguo", "Ranswer": "R" """]),
            ("tingli", "06", [Example,
                // WORK01_08: two children waving, and 再见 spoken beside 你好.
                """ "id": "WORK01_08", "sound": "s_work01_03", "picture": "pic_nihao", "Ranswer": "C" """]),
            ("tingli", "02", [Example, """ "id": "Q5", "sound": "xuesheng", "Ranswer": "A", "answerTuA": "pic_xuesheng", "answerTuB": "pic_pengyou", "answerTuC": "pic_mao" """,
                // WORK09_08: 学生 heard, 兰兰 offered beside it (lesson 08: 我也是学生。).
                """ "id": "WORK09_08", "sound": "xuesheng", "Ranswer": "B", "answerTuA": "pic_lan_lan", "answerTuB": "pic_xuesheng", "answerTuC": "pic_meimei" """]));
        Assert.Equal(["question WORK16_05 names 学生 (xuesheng) beside the picture of 朋友 (pengyou), which looks like it",
                      "question WORK01_08 names 再见 (zaijian) beside the picture of 你好 (nihao), which looks like it",
                      "question Q5 shows 学生 (xuesheng) and 朋友 (pengyou), whose pictures a child takes for one another",
                      "question WORK09_08 shows 兰兰 (lan_lan) and 学生 (xuesheng), whose pictures a child takes for one another"],
            problems.Where(p => p.Contains("look", StringComparison.Ordinal) || p.Contains("takes", StringComparison.Ordinal)));

        // Game 08t03 heard 朋友 and offered 学生 beside it; 44t10 offered 喝 (兰兰 with a glass) beside 兰兰.
        using var game = JsonDocument.Parse("""
            { "content": [ { "id": "08t03", "type": 2, "tureA": "pengyou", "falseA": ["zuiba", "erduo", "xuesheng"] },
                           { "id": "44t10", "type": 2, "tureA": "lan_lan", "falseA": ["he", "mao", "gou"] },
                           { "id": "08t04", "type": 2, "tureA": "shu", "falseA": ["zuiba", "erduo", "mao"] },
                           { "id": "01t04", "type": 2, "tureA": "tongxue", "falseA": ["laoshi", "zaijian", "xiao_ming"] } ] }
            """);
        Assert.Equal(["game question 08t03 offers 朋友 (pengyou) and 学生 (xuesheng), whose pictures a child takes for one another",
                      "game question 44t10 offers 兰兰 (lan_lan) and 喝 (he), whose pictures a child takes for one another",
                      "game question 01t04 offers 同学 (tongxue) and 小明 (xiao_ming), whose pictures a child takes for one another"],
            PaperItems.GameProblems(game.RootElement, Words));
    }

    private static string Keyed(string id, string key) => $$""" "id": "{{id}}", "questionP": ["niao3"], "picture": "pic_{{id}}", "Ranswer": "{{key}}" """;

    [Fact]
    public void A_part_whose_keys_are_all_one_letter_is_refused_and_so_are_keys_in_one_order_through_the_course()
    {
        // TEST2_15..19: C every time. Two scored questions of one key are not yet a run.
        Assert.Contains("tingli part 1 (kind 02): every key is C, so a child who finds one has them all",
            Problems(("tingli", "02", [Keyed("a", "A"), Keyed("b", "C"), Keyed("c", "C"), Keyed("d", "C"), Keyed("e", "C")])));
        Assert.Empty(Problems(("tingli", "02", [Keyed("a", "C"), Keyed("b", "C"), Keyed("c", "C")])));

        // Kind 01's keys ran R W R W in the homework of every word lesson; shuffled, the orders differ from paper to paper.
        string[] shuffled = ["R W W R", "W R R W", "R R W W", "W W R R", "R W W R", "W R R W", "R R W W", "W W R R", "W R R W", "R W R W", "W R W R", "R R W W"];
        IReadOnlyList<PaperItems.Part> Homework(string keys) =>
            Paper(("tingli", "01", [Keyed("x", "R"), .. keys.Split(' ').Select((k, i) => Keyed("q" + i, k))]));
        var fixedOrder = Enumerable.Range(3, 12).Select(n => ($"work{n:00}", Homework("R W R W"))).ToList();
        Assert.Equal(("work03", "the keys of 12 of the 12 parts of kind 01 run R W R W: a child learns the order"), Assert.Single(PaperItems.KeyOrders(fixedOrder)));
        Assert.Empty(PaperItems.KeyOrders(shuffled.Select((k, n) => ($"work{n + 3:00}", Homework(k))).ToList()));
        Assert.Empty(PaperItems.KeyOrders(fixedOrder.Take(9).ToList()));
    }

    [Fact]
    public void A_homework_section_that_shows_one_picture_twice_or_asks_one_word_twice_is_refused()
    {
        static string Heard(string id, string word, string picture, string key) => $$""" "id": "{{id}}", "sound": "{{word}}", "picture": "pic_{{picture}}", "Ranswer": "{{key}}" """;
        static string Read(string id, string word, string picture, string key) => $$""" "id": "{{id}}", "questionP": ["{{word}}"], "picture": "pic_{{picture}}", "Ranswer": "{{key}}" """;
        static List<string> Repeats(params (string, string, string[])[] parts) => PaperItems.SectionRepeats(Paper(parts), Words);

        // WORK15_02, 03 and 05 showed the picture of 七 (02 and 03 with a wrong word, 05 with its own).
        string[] work15 = [Heard("WORK15_01", "xuexiao", "xuexiao", "R"), Heard("WORK15_02", "tou", "qi", "W"), Heard("WORK15_03", "zuiba", "qi", "W"),
            Heard("WORK15_04", "jintian", "jintian", "R"), Heard("WORK15_05", "qi", "qi", "R")];
        Assert.Equal(["tingli: question WORK15_03 shows the picture pic_qi that question WORK15_02 showed",
            "tingli: question WORK15_05 shows the picture pic_qi that question WORK15_02 showed"], Repeats(("tingli", "01", work15)));
        // WORK14_12, 13 and 15 wrote 嘴巴 under three pictures.
        Assert.Equal(["yuedu: question WORK14_13 asks 嘴巴 (zuiba) as question WORK14_12 did", "yuedu: question WORK14_15 asks 嘴巴 (zuiba) as question WORK14_12 did"],
            Repeats(("yuedu", "11", [Read("WORK14_11", "shou3", "shou", "R"), Read("WORK14_12", "zui3ba5", "erduo", "W"), Read("WORK14_13", "zui3ba5", "zuiba", "R"),
                Read("WORK14_14", "tou2", "tou", "R"), Read("WORK14_15", "zui3ba5", "yanjing", "W")])));
        // WORK42_05 heard 球 under the head, WORK42_07 heard it again among pictures; 07's option of the jacket, 06's key, is no repeat.
        Assert.Equal(["tingli: question WORK42_07 asks 球 (qiu) as question WORK42_05 did"], Repeats(
            ("tingli", "01", [Heard("WORK42_01", "xuexiao", "xuexiao", "R"), Heard("WORK42_05", "qiu", "tou", "W")]),
            ("tingli", "02", [""" "id": "WORK42_06", "sound": "yifu", "Ranswer": "A", "answerTuA": "pic_yifu", "answerTuB": "pic_shou", "answerTuC": "pic_zuiba" """,
                """ "id": "WORK42_07", "sound": "qiu", "Ranswer": "B", "answerTuA": "pic_taiyang", "answerTuB": "pic_qiu", "answerTuC": "pic_yifu" """])));

        // Each picture and word once a section; the reading section may ask again what the listening one asked.
        string[] mended = [work15[0], Heard("WORK15_02", "tou", "zuiba", "W"), work15[3], work15[4]];
        Assert.Empty(Repeats(("tingli", "01", mended), ("yuedu", "11", [Read("R1", "qi1", "qi", "R"), Read("R2", "tou2", "tou", "R")])));
    }

    [Fact]
    public void A_gap_question_offers_eight_different_words()
    {
        // TEST6_87 filled three of its eight boxes; the child could tap an empty one.
        string three = """ "id": "TEST6_87", "questionP": ["wo3 % qu4guo5 Bei3jing1 。"], "Ranswer": "A", "answerXuanA": "已经", "answerXuanB": "正在", "answerXuanC": "一边" """;
        string eight = three + """, "answerXuanD": "非常", "answerXuanE": "比", "answerXuanF": "把", "answerXuanG": "和", "answerXuanH": "得" """;
        string example = eight.Replace("TEST6_87", "TEST6_86", StringComparison.Ordinal).Replace("qu4guo5", "qu4guo5 Shang4hai3", StringComparison.Ordinal);
        Assert.Equal([.. "DEFGH".Select(c => $"question TEST6_87 leaves box {c} of its eight words empty")], Problems(("shuxie", "22", [example, three])));
        Assert.Empty(Problems(("shuxie", "22", [example, eight])));
        Assert.Equal(["question TEST6_87 offers 比 twice"],
            Problems(("shuxie", "22", [example, eight.Replace("\"得\"", "\"比\"", StringComparison.Ordinal)])));
    }

    [Theory]
    [InlineData("ni3 da3suan4 shu3jia4 qu4 na3r5 lv3you2 ？", null)]
    [InlineData("wo3 % qu4guo5 Bei3jing1 。", null)]
    [InlineData("Lan2 lan2 ， ni3 hao3 !", null)]
    [InlineData("liu4 、 qi1 、 ba1 ！", null)]
    [InlineData("hao3, ni3？ 3 A", null)]
    [InlineData("", null)]
    // TEST6_53 wrote 旅游 with ü: the screen, which marks "v", showed lüyóu without lǚ's tone.
    [InlineData("ni3 da3suan4 shu3jia4 qu4 na3r5 lü3you2 ？", "writes \"lü3you2\", not syllables of letters with a tone digit 1 to 5 (ü is written v)")]
    [InlineData("ni3hao", "writes \"ni3hao\"")]
    [InlineData("ma0", "writes \"ma0\"")]
    [InlineData("nǐ hǎo", "writes \"nǐ\"")]
    [InlineData("ni3  hao3", "is not one blank between its tokens")]
    [InlineData(" ni3", "is not one blank between its tokens")]
    public void Pinyin_is_syllables_of_letters_with_a_tone_digit_or_a_mark_or_the_gap(string line, string? problem)
    {
        if (problem == null) Assert.Null(Pinyin.Problem(line));
        else Assert.Contains(problem, Pinyin.Problem(line), StringComparison.Ordinal);
        if (problem != null)
            Assert.Contains($"question TEST6_53's pinyin \"{line}\" ", Assert.Single(Problems(("yuedu", "14", [Example, $$""" "id": "TEST6_53", "questionP": [{{JsonSerializer.Serialize(line)}}], "Ranswer": "A" """]))));
    }
}
