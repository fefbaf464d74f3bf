/*
 * Feeds CourseContentCheck small JSON papers, games and lessons, and compares the messages it
 * returns word for word. Most cases go through the Problems helper or call WordProblems and
 * PaperWords directly, and all share one word table read from the repository's content. The last
 * two tests look at committed files instead: the start cards in a scene file against the mock
 * papers, and the characters each lesson writes against the text it teaches.
 */
using System.Text.Json;
using Lantern.ContentBuilder;

namespace Lantern.ContentServer.Tests;

/// <summary>
/// The builder's checks of what a teacher would mark, each on a question or game as the course held it before they
/// came in, and the course's word table as it stands.
/// </summary>
public sealed class CourseContentCheckTests
{
    /// <summary>
    /// Read once for the class from the course's real table, so changing a word's level or its
    /// place there can change the results expected below.
    /// </summary>
    private static readonly CourseContentCheck.WordTable Words =
        CourseContentCheck.ReadWords(Path.Combine(Repo.Root, "content", CourseContentCheck.WordTableFile));

    /// <summary>
    /// Three empty parts without surrounding braces, to be placed inside a paper whose test
    /// concerns only its content.
    /// </summary>
    private const string NoParts = """
        "tingli": [], "yuedu": [], "shuxie": []
        """;

    /// <summary>
    /// The said function gives the words spoken in a named clip; without one, every clip counts as
    /// having no known words. The document may be disposed on return because the result is plain
    /// strings.
    /// </summary>
    private static List<string> Problems(string paper, Func<string, string>? said = null)
    {
        using var doc = JsonDocument.Parse(paper);
        return CourseContentCheck.PaperProblems(doc.RootElement, Words.Animate, said ?? (_ => ""));
    }

    /// <summary>
    /// Each letter of the key picks a tile by position: with A 是, B 他, C 哥哥 and D 我, "BADC" reads
    /// 他是我哥哥. A null in the last place means the paper must pass, as with 妹妹, the only person or
    /// animal among its tiles.
    /// </summary>
    [Theory]
    // test6's 他是我哥哥 (我是他哥哥 is as right) and 我喜欢猫 (猫喜欢我 is a sentence too)
    [InlineData("""["是", "他", "哥哥", "我"]""", "BADC", "他 and 哥哥 and 我")]
    [InlineData("""["我", "猫", "喜欢"]""", "ACB", "我 and 猫")]
    [InlineData("""["我哥哥", "比", "我", "高"]""", "ABCD", "我哥哥 and 我")]
    [InlineData("""["妹妹", "在", "弹", "钢琴"]""", "ABCD", null)]
    public void An_ordering_question_whose_person_or_animal_tiles_could_trade_places_is_refused(string tiles, string key, string? named)
    {
        var t = JsonSerializer.Deserialize<string[]>(tiles)!;
        // Names the tiles by position, so the first becomes answerXuanA and the second
        // answerXuanB; the letters allow for eight tiles.
        string xuan = string.Join(", ", t.Select((w, i) => $"\"answerXuan{"ABCDEFGH"[i]}\": \"{w}\""));
        var problems = Problems($$"""{ {{NoParts}}, "content": [ { "id": "T_85", "type": "21", "Ranswer": "{{key}}", {{xuan}} } ] }""");
        // Assert.Single also fails when a second problem is reported, so the message must be the
        // only one.
        if (named == null) Assert.Empty(problems);
        else Assert.Equal($"question T_85: the tiles {named} could trade places, so its order is not the only one", Assert.Single(problems));
    }

    [Fact]
    public void A_part_without_its_example_is_refused_and_an_absent_part_needs_none()
    {
        // work01's part 06 as it was: two questions and no example; the empty parts after it are not present.
        var problems = Problems("""
            { "tingli": [ { "num1": "1", "num2": "3", "type": "01", "score": "2" }, { "num1": "0", "num2": "2", "type": "06", "score": "2" },
                          { "num1": "0", "num2": "0", "type": "", "score": "0" } ],
              "yuedu": [ { "num1": "0", "num2": "0", "type": "", "score": "0" } ], "shuxie": [], "content": [] }
            """);
        // Parts are numbered from 1 in the message. The first part has num1 "1" and passes, the
        // second has "0" with two questions and is refused, and those with num2 "0" count as
        // absent.
        Assert.Equal("tingli part 2 (kind 06) has no example", Assert.Single(problems));
    }

    [Fact]
    public void A_question_asked_twice_in_a_paper_is_refused_whether_heard_or_read_and_one_picture_may_be_asked_of_twice_in_other_words()
    {
        // test4 asked 你吃什么？ in its listening part (a spoken clip) and again in its reading part. (Only a present part's
        // questions are shown, so only theirs are compared; these parts open without an example.)
        var problems = Problems($$"""
            { "tingli": [ { "num1": "0", "num2": "1", "type": "04", "score": "2" } ],
              "yuedu": [ { "num1": "0", "num2": "1", "type": "18", "score": "2" }, { "num1": "0", "num2": "2", "type": "16", "score": "2" },
                         { "num1": "0", "num2": "1", "type": "11", "score": "2" } ], "shuxie": [], "content": [
              { "id": "TEST4_29", "type": "04", "sound": "s_test4_29", "questionP": [""], "picture": "" },
              { "id": "TEST4_60", "type": "18", "sound": "", "questionP": ["ni3 chi1 shen2me5 ？"], "picture": "" },
              { "id": "TEST4_70", "type": "16", "questionP": ["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"], "picture": "pic_mao" },
              { "id": "TEST4_71", "type": "16", "questionP": ["kan4 tu2 。", "zhe4 shi4 shen2me5 ？"], "picture": "pic_gou" },
              { "id": "TEST4_72", "type": "11", "questionP": ["mao1"], "picture": "pic_mao" } ] }
            """, sound => sound == "s_test4_29" ? "ni3 chi1 shen2me5 ?" : "");
        // Question 29 is known only by its clip and 60 by its text, and they match although the
        // question marks differ in form. Questions 70 and 71 share words but not a picture, 70 and
        // 72 a picture but not words, so neither pair is reported. The filter drops the messages
        // about missing examples, which these parts cause by having num1 "0".
        Assert.Equal("question TEST4_60 asks what question TEST4_29 asked", Assert.Single(problems, p => !p.EndsWith("has no example", StringComparison.Ordinal)));
    }

    [Fact]
    public void Game_and_homework_words_not_yet_taught_or_above_the_volumes_level_are_refused()
    {
        // Lesson 01's games as they were: 猫 球 鱼 书 苹果 花 星星 beside its own 老师, in a lesson that teaches greetings.
        string lesson01 = """
            { "content0": [ { "Chinese2": "你好！我叫兰兰。" }, { "Chinese2": "老师好！" }, { "Chinese2": "同学们，再见！" } ], "Key": [ { "Chinese2": "老师" } ],
              "sing": { "geci": [ { "Chinese1": "你好，你好！" } ] } }
            """;
        string game = """
            { "content": [ { "tureA": "laoshi", "falseA": ["mao", "qiu", "yu"] }, { "tureA": "xingxing", "falseA": ["shu", "pingguo", "hua"] } ] }
            """;
        using var doc = JsonDocument.Parse(game);
        // The level passed is that of the first volume, and the taught words come only from the
        // lesson text above.
        var problems = CourseContentCheck.WordProblems(CourseContentCheck.GameWords(doc.RootElement), Words, Words.VolumeLevels[0],
            CourseContentCheck.LessonText(lesson01));
        // One word can earn two messages: 星星 and 球 are above the level and also not taught yet.
        Assert.Contains("星星 (xingxing) is a YCT 4 word, above this volume's YCT 1", problems);
        Assert.Contains("球 (qiu) is a YCT 2 word, above this volume's YCT 1", problems);
        foreach (string w in new[] { "猫 (mao)", "球 (qiu)", "鱼 (yu)", "星星 (xingxing)", "书 (shu)", "苹果 (pingguo)", "花 (hua)" })
            Assert.Contains(w + " is not taught in this lesson or one before it", problems);
        // 老师 is a right answer in the game, but the lesson teaches it, so it must not be reported.
        Assert.DoesNotContain(problems, p => p.StartsWith("老师", StringComparison.Ordinal));
        // Nine messages are named above, so the total leaves room for exactly one more.
        Assert.Equal(10, problems.Count);
    }

    [Fact]
    public void A_paper_shows_its_words_by_their_pictures_spoken_words_and_written_options()
    {
        using var doc = JsonDocument.Parse("""
            { "content": [ { "picture": "pic_mao", "answerTuA": "pic_gou", "sound": "yu", "answerCA": "苹果", "answerCB": "我喝水。" },
                           { "picture": "", "sound": "s_work03_02", "answerTuB": "tu" } ] }
            """);
        // The pic_ prefix is dropped, a plain sound name counts as a word, and the option 苹果 is
        // turned into its table name. The sentence, the empty picture, s_work03_02 and "tu" yield
        // nothing.
        Assert.Equal(["mao", "gou", "yu", "pingguo"], CourseContentCheck.PaperWords(doc.RootElement, Words).ToArray());
    }

    [Theory]
    [InlineData("YCT1TEXT", "test1")]
    [InlineData("YCT2TEXT", "test2")]
    [InlineData("YCT3TEXT", "test4")]
    [InlineData("YCT4TEXT", "test6")]
    public void Each_levels_start_card_names_the_sections_its_mock_test_has(string card, string paper)
    {
        // The card a child reads before the paper: "书写 writing" on YCT 3's promised a part test4 does not have.
        using var scene = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "assets", "scenes", "IntegrativingScene.scene")));
        // Single requires exactly one object with the card's name and one child called Paper, so a
        // renamed or doubled card fails here.
        string text = Descendants(scene.RootElement).Single(o => o.TryGetProperty("name", out var n) && n.GetString() == card)
            .GetProperty("children").EnumerateArray().Single(c => c.GetProperty("name").GetString() == "Paper")
            .GetProperty("components")[0].GetProperty("text").GetString()!;
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "content", "papers", paper + ".json")));
        // A section counts as present if any of its parts has a num2 other than empty or "0". The
        // fixed order of the three pairs is also the order the card must use.
        var named = new[] { ("tingli", "听力 listening"), ("yuedu", "阅读 reading"), ("shuxie", "书写 writing") }
            .Where(s => doc.RootElement.GetProperty(s.Item1).EnumerateArray().Any(part => part.GetProperty("num2").GetString() is not ("" or "0")))
            .Select(s => s.Item2);
        Assert.Equal(string.Join(", ", named) + "\nTap OK to start.", text);
    }

    /// <summary>
    /// Walks the JSON depth first and returns each object before the objects inside it; arrays are
    /// entered but not returned, and plain values give nothing. The walk is lazy, so the document
    /// must stay open while it is read.
    /// </summary>
    private static IEnumerable<JsonElement> Descendants(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
        {
            yield return e;
            foreach (var p in e.EnumerateObject())
                foreach (var d in Descendants(p.Value)) yield return d;
        }
        else if (e.ValueKind == JsonValueKind.Array)
            foreach (var item in e.EnumerateArray())
                foreach (var d in Descendants(item)) yield return d;
    }

    [Fact]
    public void Every_character_a_lesson_writes_is_one_its_lesson_says()
    {
        // Lesson 01 wrote 人 大 口 中, none of them in its greetings.
        var strange = new List<string>();
        // Lessons run through the volumes without a break: lesson 10 gives 9 / 10 + 1 = volume 1,
        // and lesson 11 gives volume 2.
        for (int n = 1; n <= 60; n++)
        {
            string nn = n.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            using var lesson = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "content", $"volume{(n - 1) / 10 + 1}", $"lesson{nn}.json")));
            // The braces belong to the property's name in the lesson file; this is not an
            // interpolated string, so {NN} must stay as it is.
            string said = CourseContentCheck.LessonText(lesson.RootElement.GetProperty("lesson").GetProperty("files").GetProperty("lesson{NN}/lesson{NN}.json").GetRawText());
            using var writing = JsonDocument.Parse(File.ReadAllText(Path.Combine(Repo.Root, "content", "media-src", "writing", $"lesson{nn}.json")));
            foreach (var c in writing.RootElement.GetProperty("characters").EnumerateObject())
                if (!said.Contains(c.Value.GetProperty("hanzi").GetString()!, StringComparison.Ordinal)) strange.Add($"lesson {nn} writes {c.Value.GetProperty("hanzi").GetString()}");
        }
        // Mismatches are gathered over all sixty lessons, so one failure shows the whole list.
        Assert.Empty(strange);
    }
}
