/*
 * Checks the static helpers of Game that write records, score a session, join ids and draw
 * numbers, and then how a session draws its questions and games. The first class calls the helpers
 * directly and compares exact text or numbers, so a change in key order or quoting fails it. The
 * second opens the game scene on a made-up exercise, seeds Game.random, calls Again and walks the
 * session through its stages with the Games helper. Both classes change static state such as the
 * clock, the menu choices and the random source, so they share the AppStatics collection, whose
 * tests do not run in parallel with one another.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The session's records byte for byte, the time-based score and its level, and the joined id lists.</summary>
[Collection("AppStatics")]
public sealed class GameRecordsTests
{
    /// <summary>
    /// ScrorTime comes from the last argument yet is written second. The three times are quoted as
    /// text, while CW, isComplete and sid stay bare numbers; the null answer becomes a JSON null,
    /// whereas the empty IP stays an empty string.
    /// </summary>
    [Fact]
    public void The_answer_record_has_its_keys_in_order_with_times_as_text_and_null_for_a_missing_name()
    {
        Assert.Equal(
            """{"type":"exampleinfo","ScrorTime":"1700000000","mid":"q7","type0":"game_danxuan","selAnswerId":null,"CW":1,"beginTime":"1700000005","endTime":"1700000009","isComplete":1,"UID":"u-1","IP":"","sid":0}""",
            Game.CreateJsonArray("q7", "game_danxuan", null, 1, 1700000005, 1700000009, 1, "u-1", "", 0, 1700000000));
    }

    [Fact]
    public void The_session_record_has_its_keys_in_order()
    {
        Assert.Equal(
            """{"type":"gameScroe","termIdx":0,"lessonIdx":1,"beginTime":"10","endTime":"200","cList":"a,,","eList":",b,","level":"B","score":86,"UID":"u","IP":"","sid":0}""",
            Game.CreateTingjiJsonArray(0, 1, "a,,", ",b,", "B", 10, 200, 86, "u", "", 0));
    }

    [Fact]
    public void The_close_record_takes_the_current_volume_the_lesson_and_the_time_with_SID_upper_case()
    {
        // The expected gameTime, 1709251210, is 00:00:10 UTC on that day, so the reading of
        // 08:00:10 is counted as eight hours ahead of UTC.
        WallClock.Set(() => new DateTime(2024, 3, 1, 8, 0, 10));
        try
        {
            KX_StartMenuScript.m_nSelectIndex = 2;
            // The selected index 1 differs from the lesson index 4 on purpose of the check:
            // lessonIdx must come out as 4, so reading the wrong field shows.
            KX_LessonMenuScript.m_nSelectIndex = 1;
            KX_LessonMenuScript.m_nLessonIdx = 4;
            KX_LoadingScript.m_strUID = "u";
            KX_LoadingScript.m_nSID = 0;
            KX_LoadingScript.m_strIP = "";
            Assert.Equal("""{"type":"gameClose","termIdx":2,"lessonIdx":4,"gameTime":"1709251210","UID":"u","SID":0,"IP":""}""", Game.CreateCloseJson());
        }
        finally
        {
            // The clock is static and outlives the test, so the fixed time is taken out even when
            // the assertion fails.
            WallClock.Set(null);
        }
    }

    /// <summary>
    /// Up to 180 seconds costs nothing. For 185 seconds and 2 misses the time leaves 98 and the
    /// misses take 12, which gives 86. The rows around 230 pin a step: 229 gives 90, 230 gives 88
    /// and 231 gives 90. The last row, 88 less 90, shows that a score may go below zero and still
    /// has level D.
    /// </summary>
    [Theory]
    [InlineData(150, 0, 100, "S")]
    [InlineData(180, 0, 100, "S")]
    [InlineData(181, 0, 98, "A")]
    [InlineData(185, 2, 86, "B")]
    [InlineData(229, 0, 90, "A")]
    [InlineData(230, 0, 88, "B")]
    [InlineData(231, 0, 90, "A")]
    [InlineData(100, 6, 64, "C")]
    [InlineData(100, 9, 46, "D")]
    [InlineData(230, 15, -2, "D")]
    public void The_score_falls_with_time_after_three_minutes_and_six_points_a_miss(int seconds, int misses, int score, string level)
    {
        Assert.Equal(score, Game.Score(seconds, misses));
        Assert.Equal(level, Game.Level(score));
    }

    [Fact]
    public void Joined_ids_keep_fifteen_fields_with_empty_ones_where_nothing_was_recorded()
    {
        var ids = new string?[15];
        ids[0] = "a";
        ids[7] = "h";
        Assert.Equal("a,,,,,,,h,,,,,,,", Game.JoinIds(ids));
        // An empty string is not handled like null: the expected text has one comma fewer between
        // a and h.
        ids[3] = "";
        Assert.Equal("a,,,,,,h,,,,,,,", Game.JoinIds(ids));
    }

    [Fact]
    public void Random_arrays_hold_distinct_numbers_of_the_range_and_an_impossible_count_is_refused()
    {
        Game.random = new Random(3);
        for (int round = 0; round < 20; round++)
        {
            // Both bounds belong to the range: six distinct numbers come from the seven of 1 to 7,
            // and four from 1 to 3 are refused.
            var drawn = Game.GetRandomArray(6, 1, 7);
            Assert.Equal(6, drawn.Distinct().Count());
            Assert.All(drawn, n => Assert.InRange(n, 1, 7));
        }
        Assert.Empty(Game.GetRandomArray(0, 1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Game.GetRandomArray(4, 1, 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => Game.GetRandomArray(-1, 1, 3));
    }
}

/// <summary>The session's draws of questions and games.</summary>
[Collection("AppStatics")]
public sealed class GameDrawTests
{
    /// <summary>The four picture games and the matching game of one session, choosing each half in turn.</summary>
    private static int[] Games(Game game)
    {
        var games = new List<int> { game.gameindex };
        // Index counts questions from 0 and each picture game lasts three of them, so 3, 6 and 9
        // start the later halves and 12 the matching game. Setting ischange before GameChoice asks
        // for a new choice without playing the questions.
        foreach (int index in (int[])[3, 6, 9, 12])
        {
            game.Index = index;
            game.ischange = true;
            game.GameChoice();
            games.Add(game.gameindex);
        }
        return [.. games];
    }

    [Fact]
    public void With_every_game_present_a_session_plays_four_different_games_and_distinct_questions()
    {
        using var f = new ShellFixture();
        // The listening list holds only 5 and 2, so those halves use up both. As no picture game
        // may repeat, the reading halves are left with 3 and 4 out of 5 2 3 4.
        GameFixture.Lesson(f, GameFixture.Exercise(listening: 8, reading: 7, matching: 4, listenGames: "5 2", readGames: "5 2 3 4"));
        var game = GameFixture.Open(f, untilPlay: false);
        var sprite = f.Host.Object("sprite");
        sprite.AddComponent<ElephantGame>();
        sprite.AddComponent<VolcanoGame>();
        sprite.AddComponent<BlackboardGame>();
        var seen = new HashSet<string>();
        for (int seed = 0; seed < 40; seed++)
        {
            Game.random = new Random(seed);
            game.Again();
            Assert.Equal(8, game.TingLi.Distinct().Count());
            Assert.Equal(7, game.YueDu.Distinct().Count());
            Assert.Equal(4, game.LianXian.Distinct().Count());
            var games = Games(game);
            Assert.Equal(8, games[4]);
            Assert.Equal(4, games[..4].Distinct().Count());
            Assert.Equal([2, 5], games[..2].Order());
            Assert.Equal([3, 4], games[2..4].Order());
            seen.Add(string.Join(" ", games));
        }
        // Two orders for listening times two for reading make four possible sessions; at least
        // three must turn up in forty seeds.
        Assert.True(seen.Count >= 3, "the draws vary with the seed: " + string.Join(" | ", seen));
    }

    [Fact]
    public void A_game_number_without_a_component_is_never_drawn()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f, GameFixture.Exercise(listenGames: "6 5 7", readGames: "4 5 6 7"));
        var game = GameFixture.Open(f, untilPlay: false);
        // A build whose "sprite" lacks these three games.
        var sprite = f.Host.Object("sprite");
        // The components go before the first seeded draw. Only 5 then remains in either list, so
        // it is repeated in the four halves instead of a missing game being chosen.
        foreach (var gone in new Script?[] { sprite.GetComponent<BlackboardGame>(), sprite.GetComponent<HeroesLegend>(), sprite.GetComponent<Brave>() }) EngineObject.DestroyImmediate(gone);
        for (int seed = 0; seed < 40; seed++)
        {
            Game.random = new Random(seed);
            game.Again();
            Assert.Equal([5, 5, 5, 5, 8], Games(game));
        }
    }
}
