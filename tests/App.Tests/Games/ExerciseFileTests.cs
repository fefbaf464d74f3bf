/*
 * Checks how the text of an exercise file becomes question lists and stage settings, and which
 * files are refused before a session draws from them. The json class keeps static lists that Init
 * resets and JieXiJson fills, while json.Parse and json.Load return a content of their own.
 * ExerciseLimits.Check judges either the static lists or a content passed to it, and returns null
 * or the reason for refusal. Because the lists are static, a test resets them before it parses
 * into them.
 */
namespace Lantern.App.Tests.Games;

/// <summary>The exercise file's parse into the lists, and the limits a session needs before it draws.</summary>
[Collection("AppStatics")]
public sealed class ExerciseFileTests
{
    /// <summary>
    /// System.Text.Json leaves out public fields by default; data held in fields would then be
    /// missing from both sides of a comparison, which would pass whatever it held.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Fields = new() { IncludeFields = true };

    private static void Parse(string text)
    {
        // The static lists outlive a test, so questions of an earlier parse have to go first.
        json.Init();
        json.JieXiJson(text);
    }

    [Fact]
    public void Questions_go_to_their_lists_in_file_order_with_text_forms_and_only_three_wrong_answers()
    {
        // Covers the loose forms the parser takes: ids as numbers, a type as text with spaces and
        // a sign, num as text and game as a number. The questions of type 0, 1, 10 and 11 end up
        // in no list, and their missing fields or null id do no harm.
        Parse("""
            {"content": [
              {"type": 0},
              {"id": 12, "type": " +13 ", "topicImage": "q1", "tureA": "a1", "falseA": ["w1", "w2", "w3", "w4", "w5"], "topicSound": []},
              {"type": "10", "id": null},
              {"id": "L1", "type": 2, "topicImage": "", "tureA": "cat", "falseA": ["x", "y", "z"], "topicSound": ["s1", "s2"]},
              {"id": "M1", "type": 20, "topicImage": "m", "tureA": "n"},
              {"id": 7.5, "type": 19, "topicImage": "q2", "tureA": "a2", "falseA": ["p", "q", "r"], "topicSound": ["s"]},
              {"type": 11}, {"type": 1}
            ],
             "tingli": {"num": "6", "game": "5 2"}, "yuedu": {"num": 7, "game": 3}, "lianxian": {"num": 3, "game": "8"}, "extra": true}
            """);
        Assert.Equal(["L1"], json.Tingli.Select(q => q.Content.Single().id));
        Assert.Equal(["s1", "s2"], json.Tingli[0].topicsound.Select(s => s.topicSound));
        Assert.Equal(["12", "7.5"], json.Yuedu.Select(q => q.Content.Single().id));
        Assert.Equal(13, json.Yuedu[0].Content[0].type);
        // Five wrong answers are given; the first three are kept in order.
        Assert.Equal(["w1", "w2", "w3"], json.Yuedu[0].falsea.Select(f => f.falseA1));
        Assert.Empty(json.Yuedu[0].topicsound);
        var item = Assert.Single(json.Lianxian);
        Assert.Equal(("M1", "m", "n"), (item.Content[0].id, item.Content[0].topicImage, item.Content[0].tureA));
        Assert.Empty(item.falsea);
        Assert.Equal((6, "5 2"), (json.Atingli.Single().num, json.Atingli[0].game));
        Assert.Equal((7, "3"), (json.Ayuedu.Single().num, json.Ayuedu[0].game));
        Assert.Equal((3, "8"), (json.Alianxian.Single().num, json.Alianxian[0].game));
    }

    /// <summary>
    /// Each text breaks one thing: too few wrong answers, a type that is a word or a fraction, a
    /// null picture, a missing answer, a stage without its game, a num that is no number, and text
    /// that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"content": [{"id": "A", "type": 2, "topicImage": "", "tureA": "a", "falseA": ["x", "y"], "topicSound": ["s"]}]}""")]
    [InlineData("""{"content": [{"id": "A", "type": "two", "topicImage": "", "tureA": "a"}]}""")]
    [InlineData("""{"content": [{"id": "A", "type": 2.5, "topicImage": "", "tureA": "a"}]}""")]
    [InlineData("""{"content": [{"id": "A", "type": 12, "topicImage": null, "tureA": "a", "falseA": ["x", "y", "z"], "topicSound": []}]}""")]
    [InlineData("""{"content": [{"id": "A", "type": 20, "topicImage": "q"}]}""")]
    [InlineData("""{"content": [], "tingli": {"num": 6}}""")]
    [InlineData("""{"content": [], "tingli": {"num": "six", "game": "5"}}""")]
    [InlineData("""not json""")]
    public void A_broken_file_throws_where_it_breaks(string text)
    {
        json.Init();
        Assert.ThrowsAny<Exception>(() => json.JieXiJson(text));
        // Holds for the broken stage settings too: a stage with a num but no game leaves no
        // half-filled entry.
        Assert.Empty(json.Atingli);
    }

    [Fact]
    public void Questions_before_the_break_stay_and_the_stage_settings_are_not_read()
    {
        json.Init();
        Assert.ThrowsAny<Exception>(() => json.JieXiJson("""
            {"content": [{"id": "A", "type": 3, "topicImage": "", "tureA": "a", "falseA": ["x", "y", "z"], "topicSound": ["s"]},
                         {"id": "B", "type": 3, "topicImage": "", "tureA": "b", "falseA": ["x"], "topicSound": ["s"]}],
             "tingli": {"num": 6, "game": "5 2"}, "yuedu": {"num": 6, "game": "3 4"}, "lianxian": {"num": 3, "game": "8"}}
            """));
        // Questions are added as they are read and nothing is rolled back: B breaks on its single
        // wrong answer when A is already in the list.
        Assert.Equal(["A"], json.Tingli.Select(q => q.Content[0].id));
        Assert.Empty(json.Atingli);
    }

    /// <summary>
    /// Ten lessons to a volume, both counted from 0: volume 2, lesson 9 is 2 * 10 + 9 + 1 = 30. The
    /// number has at least two digits, so the first lesson is 01.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "/exercise01/exercise01.json")]
    [InlineData(2, 9, "/exercise30/exercise30.json")]
    [InlineData(5, 3, "/exercise54/exercise54.json")]
    public void The_file_of_a_lesson_is_found_by_its_lesson_number(int volume, int lesson, string end)
    {
        Assert.EndsWith(end, json.FilePath(volume, lesson), StringComparison.Ordinal);
        Assert.Equal("/data" + end, json.FilePath("/data", volume, lesson));
    }

    [Fact]
    public void A_lesson_read_from_a_data_folder_of_its_own_is_its_file_parsed_and_a_missing_file_throws()
    {
        string data = Directory.CreateTempSubdirectory("lantern-exercise-").FullName;
        try
        {
            string text = GameFixture.Exercise();
            Directory.CreateDirectory(Path.Combine(data, "exercise30"));
            File.WriteAllText(Path.Combine(data, "exercise30", "exercise30.json"), text);
            Assert.Equal(System.Text.Json.JsonSerializer.Serialize(json.Parse(text), Fields),
                System.Text.Json.JsonSerializer.Serialize(json.Load(data, 2, 9), Fields));
            // Assert.Throws wants this exact type. The exercise01 folder is missing as well, and a
            // plain File read would then throw DirectoryNotFoundException, which does not pass.
            Assert.Throws<FileNotFoundException>(() => json.Load(data, 0, 0));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The rows edit the fixture's JSON by exact text. A Replace that no longer matches leaves a
    /// valid file, and its row then fails for want of a reason, so a change to the fixture's format
    /// has to be followed here. In the rows with fewer than two other games, listening can take
    /// games that reading also names: with 5 2 against 5 2 3, only game 3 is left.
    /// </summary>
    public static TheoryData<string, string?> Limits() => new()
    {
        { GameFixture.Exercise(), null },
        { GameFixture.Exercise(listening: 5), "listening stage has 5 questions" },
        { GameFixture.Exercise(reading: 5), "reading stage has 5 questions" },
        { GameFixture.Exercise(matching: 2), "matching stage has 2 questions" },
        { GameFixture.Exercise().Replace("\"num\":6,\"game\":\"5 2\"", "\"num\":5,\"game\":\"5 2\""), "listening stage draws 5 of 6" },
        { GameFixture.Exercise(listening: 7).Replace("\"num\":7", "\"num\":8"), "listening stage draws 8 of 7" },
        { GameFixture.Exercise().Replace("\"topicSound\":[\"L3\"]", "\"topicSound\":[]"), "L3 has no sound" },
        { GameFixture.Exercise().Replace("\"topicSound\":[\"L3\"]", "\"topicSound\":[\"../L3\"]"), "not a plain file name" },
        { GameFixture.Exercise().Replace("\"tureA\":\"R2\"", "\"tureA\":\"../../x\""), "not a plain file name" },
        { GameFixture.Exercise().Replace("\"topicImage\":\"M1q\"", "\"topicImage\":\"/etc/x\""), "not a plain file name" },
        { GameFixture.Exercise(listenGames: "5 5"), "two different games" },
        { GameFixture.Exercise(listenGames: "5  2"), "numbers from 1 to 7" },
        { GameFixture.Exercise(listenGames: "5 9"), "numbers from 1 to 7" },
        { GameFixture.Exercise(listenGames: "5 2 3", readGames: "3 4 5"), "fewer than two other games" },
        { GameFixture.Exercise(listenGames: "5 2", readGames: "5 2 3"), "fewer than two other games" },
        { GameFixture.Exercise(readGames: "3 x 4"), "numbers from 1 to 7" },
        { GameFixture.Exercise(matchGame: "5"), "must be game 8" },
        { GameFixture.Exercise(matchGame: ""), "must be game 8" },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void A_file_outside_the_limits_is_named_with_its_reason(string text, string? reason)
    {
        Parse(text);
        string? found = ExerciseLimits.Check();
        // A null result becomes "(none)", so the failure message shows that no reason was given.
        if (reason == null) Assert.Null(found);
        else Assert.Contains(reason, found ?? "(none)", StringComparison.Ordinal);
        // The same file parsed into a content of its own is judged the same, and the lists stay as they were.
        var lists = System.Text.Json.JsonSerializer.Serialize(json.Lists, Fields);
        // The lists were turned to text before this parse, so the last comparison notices any
        // change it makes to them.
        var own = json.Parse(text);
        Assert.Equal(found, ExerciseLimits.Check(own));
        Assert.Equal(lists, System.Text.Json.JsonSerializer.Serialize(own, Fields));
        Assert.Equal(lists, System.Text.Json.JsonSerializer.Serialize(json.Lists, Fields));
    }

    [Fact]
    public void A_file_whose_games_are_all_missing_from_the_build_cannot_start()
    {
        // The numbers are all valid, so the plain check passes. The predicate tells which games
        // exist, here only game 5, which listening lacks in the first file and reading in the
        // second.
        Parse(GameFixture.Exercise(listenGames: "1 2", readGames: "3 4 6"));
        Assert.Null(ExerciseLimits.Check());
        Assert.Contains("listening games", ExerciseLimits.Check(n => n == 5), StringComparison.Ordinal);
        Parse(GameFixture.Exercise(listenGames: "5 2", readGames: "3 4 6"));
        Assert.Contains("reading games", ExerciseLimits.Check(n => n == 5), StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_60000_keys_is_read_in_linear_time()
    {
        // Keys the parser ignores, in a question and at the top: a 0.65 MB file once held the frame for 21 s.
        var root = JsonData.Parse(GameFixture.Exercise());
        var question = root["content"][0];
        // The 30,000 names in each object are distinct; a parser that scanned the earlier keys for
        // each new one would need about 450 million comparisons per object.
        for (int i = 0; i < 30_000; i++)
        {
            question["unused" + i] = i;
            root["unused" + i] = "";
        }
        string text = root.ToJson();

        var took = ThreadCpu.Least(() =>
        {
            Parse(text);
            // Runs inside the timed action, so the limits check has to stay within the bound
            // together with the parse.
            Assert.Null(ExerciseLimits.Check());
        }, enough: ThreadCpu.LinearJsonBound);

        Assert.True(took < ThreadCpu.LinearJsonBound, "took " + took.TotalMilliseconds + " ms");
    }

    [Fact]
    public void A_file_over_the_cap_of_a_paper_is_refused_from_its_length()
    {
        string file = GameFixture.Exercise();
        // Trailing spaces keep the JSON valid, so only the length differs: exactly MaxBytes passes
        // and one more is refused. The padding counts characters, which equal bytes as long as the
        // fixture's text is ASCII.
        Parse(file + new string(' ', json.MaxBytes - file.Length));
        Assert.Null(ExerciseLimits.Check());

        json.Init();
        var e = Assert.Throws<FormatException>(() => json.JieXiJson(file + new string(' ', json.MaxBytes + 1 - file.Length)));
        Assert.Contains((json.MaxBytes + 1) + " bytes", e.Message, StringComparison.Ordinal);
        // The refusal comes before any question is stored, unlike a break in the middle of the
        // content.
        Assert.Empty(json.Tingli);
        // Ties the exercise cap to that of an exam paper, so changing one alone fails here.
        Assert.Equal(ExamPaper.MaxBytes, json.MaxBytes);
    }
}
