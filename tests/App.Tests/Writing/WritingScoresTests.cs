/*
 * Checks the writing score rules, the text of two records and the canvas match factor by direct
 * calls, with no scene or fixture. SingleZiTiScore rates one character as a fraction, and
 * UnitZiTiScore turns that into whole points of a 100-point total. The sum of those points is what
 * Level and Comment judge, while Rate judges the fraction.
 */
namespace Lantern.App.Tests.Writing;

public class WritingScoresTests
{
    /// <summary>
    /// The rows fit 1 - 0.3 x errors - 0.02 x excess seconds: 4 strokes, 2 errors and 30 s give 0.4
    /// - 0.34 = 0.06. Three errors give 0 outright, not 0.1.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 13f, 1f)]          // within the allowance 2 x 4 + 5
    [InlineData(4, 1, 5f, 0.7f)]
    [InlineData(4, 2, 30f, 0.06f)]       // excess 17 s
    [InlineData(4, 2, 40f, -0.14f)]      // excess 27 s: below 0, not clamped
    [InlineData(4, 3, 1f, 0f)]           // three errors
    [InlineData(1, 0, 57f, 0f)]          // excess exactly 50 s
    public void Character_score_counts_errors_and_the_time_beyond_the_allowance(int strokes, int errors, float seconds, float expected) =>
        Assert.Equal(expected, WritingScores.SingleZiTiScore(strokes, errors, seconds), 4);

    /// <summary>
    /// Rounding goes down, not towards zero: -1.4 becomes -2. Results are whole numbers, so they
    /// are compared without a tolerance.
    /// </summary>
    [Theory]
    [InlineData(10, 4, 0, 13f, 10f)]
    [InlineData(3, 4, 0, 13f, 33f)]      // 100 div 3 in whole numbers
    [InlineData(10, 4, 2, 30f, 0f)]      // floor(0.6)
    [InlineData(10, 4, 2, 40f, -2f)]     // floor(-1.4)
    [InlineData(10, 4, 3, 1f, 0f)]
    public void Share_of_the_total_is_the_floored_score_times_the_whole_share(int tiles, int strokes, int errors, float seconds, float expected) =>
        Assert.Equal(expected, WritingScores.UnitZiTiScore(tiles, strokes, errors, seconds));

    /// <summary>
    /// Rows sit on the lower bound of a range or just under it; 0 is a rating of its own, apart
    /// from negative scores.
    /// </summary>
    [Theory]
    [InlineData(-0.14f, WritingRating.None)]
    [InlineData(0f, WritingRating.Miss)]
    [InlineData(0.01f, WritingRating.Bad)]
    [InlineData(0.59f, WritingRating.Bad)]
    [InlineData(0.6f, WritingRating.Good)]
    [InlineData(0.85f, WritingRating.Great)]
    [InlineData(1f, WritingRating.Perfect)]
    public void Ratings_follow_the_score_ranges(float score, WritingRating rating) =>
        Assert.Equal(rating, WritingScores.Rate(score));

    /// <summary>
    /// Takes the total in points, not the fraction. A negative total has no letter but still gets a
    /// comment.
    /// </summary>
    [Theory]
    [InlineData(-1f, null, "Well Done!")]
    [InlineData(0f, "d", "What a pity.Please try again.")]
    [InlineData(49f, "d", "What a pity.Please try again.")]
    [InlineData(50f, "c", "Not bad,I believe you can do it better.")]
    [InlineData(70f, "b", "Great.Please keep it up!")]
    [InlineData(85f, "a", "So wonderful!Your Chinese is very good.")]
    [InlineData(99f, "a", "So wonderful!Your Chinese is very good.")]
    [InlineData(100f, "s", "Perfect!You have a genius for learning Chinese.")]
    public void Level_letters_and_comments_follow_the_total(float total, string? level, string comment)
    {
        Assert.Equal(level, WritingScores.Level(total));
        Assert.Equal(comment, WritingScores.Comment(total));
    }

    /// <summary>
    /// The whole share of three characters is 33, so a flawless test of three stops at 99 and
    /// cannot reach level s.
    /// </summary>
    [Fact]
    public void Ten_perfect_characters_total_100_level_s_and_three_total_99_level_a()
    {
        float ten = Enumerable.Range(0, 10).Sum(_ => WritingScores.UnitZiTiScore(10, 2, 0, 3f));
        float three = Enumerable.Range(0, 3).Sum(_ => WritingScores.UnitZiTiScore(3, 2, 0, 3f));
        Assert.Equal(("s", "a"), (WritingScores.Level(ten), WritingScores.Level(three)));
        Assert.Equal((100f, 99f), (ten, three));
    }

    /// <summary>
    /// The comma depends on an entry's position, not on what follows: in the third row A00102 gets
    /// one before the repeated last entry is skipped.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "")]
    [InlineData(new[] { "X12305" }, "X12305")]
    [InlineData(new[] { "X12305", "A00102", "X12305" }, "X12305,A00102,")]  // a last entry already held is left out
    [InlineData(new[] { "X12305", "X12305", "A00102" }, "X12305,A00102")]
    public void Record_lists_join_entries_once(string[] entries, string joined) =>
        Assert.Equal(joined, WritingScores.JoinList(entries));

    /// <summary>
    /// Compares the exact text, so key order and quoting count: times are strings, counts are
    /// numbers. Mid pads the 5 to 05.
    /// </summary>
    [Fact]
    public void Records_keep_their_key_order_and_types()
    {
        Assert.Equal(
            """{"type":"exampleinfo","mid":"X12305","ScrorTime":"0","type0":"write","beginTime":"10","endTime":"20","isComplete":1,"errorNum":2,"UID":"u","IP":"","sid":0}""",
            ZQ_XieZiTiJson.CreateXieZiTiJson(WritingScores.Mid("X123", 5), "0", "10", "20", 1, 2, "u", "", 0));
        Assert.Equal(
            """{"type":"writeScroe","termIdx":1,"lessonIdx":-1,"beginTime":"10","endTime":"20","cList":"X12305","eList":"","level":"a","score":99,"UID":"u","IP":"","sid":0}""",
            ZQ_XieZiTiJson.CreateXieZiTongJiMuJson(1, -1, "10", "20", "X12305", "", "a", 99, "u", "", 0));
    }

    /// <summary>
    /// Width is divided by height in whole numbers, so 2000 / 1050 gives 1. A null result means no
    /// change.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, null)]   // quotient 1
    [InlineData(2000, 1050, null)]   // 1.9:1, quotient still 1
    [InlineData(2160, 1080, 0.35f)]  // quotient 2
    public void The_canvas_match_factor_changes_only_from_a_whole_quotient_of_two(int width, int height, float? match) =>
        Assert.Equal(match, ZQ_MainScript.MatchFor(width, height));
}
