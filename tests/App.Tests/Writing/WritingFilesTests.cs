/*
 * Checks how WritingFiles turns course texts into items to write, on short texts held in the tests
 * themselves. Lesson and volume lists give quoted item strings such as "X12305", TryParseItem
 * splits one into id, frame count and folder, ParseStrokeFile reads a character's checkpoints, and
 * TestSet picks the items of a test. The tests of the first class pass their input as arguments
 * and need no files. The path tests stand in a class of their own because they read the shared
 * dataPath setting, which must be set before a path is asked for.
 */
using Lantern.Engine;

namespace Lantern.App.Tests.Writing;

public class WritingFilesTests
{
    [Fact]
    public void Lesson_list_items_keep_their_quotes_in_file_order_and_bad_entries_are_left_out()
    {
        var (count, items) = WritingFiles.ReadLessonList(
            """{"ZitiNum": 4, "key": ["X12305", "A00102", "bad", "Y9..01", "Z1/205", "B22203"]}""");
        // The count is ZitiNum as written, not a tally of the items: the text has six keys, three
        // are kept, and the count is still 4.
        Assert.Equal(4, count);
        // "bad" is too short, "Y9..01" has frame count 1, "Z1/2" could leave its folder.
        Assert.Equal(["\"X12305\"", "\"A00102\"", "\"B22203\""], items);
    }

    /// <summary>
    /// Assert.Throws accepts exactly this type, not a derived one, so even the cut-off JSON of the
    /// last row must surface as FormatException and not as the parser's own error. A bad entry, by
    /// contrast, is only left out.
    /// </summary>
    [Theory]
    [InlineData("""{"key": ["X12305"]}""")]               // no ZitiNum
    [InlineData("""{"ZitiNum": "4", "key": ["X12305"]}""")] // not an integer
    [InlineData("""{"ZitiNum": 1, "key": "X12305"}""")]     // key not an array
    [InlineData("""["X12305"]""")]                          // not an object
    [InlineData("""{"ZitiNum": 1, "key": [""")]             // not JSON
    public void Malformed_lesson_lists_are_refused_with_a_format_error(string text) =>
        Assert.Throws<FormatException>(() => WritingFiles.ReadLessonList(text));

    [Fact]
    public void Volume_list_keeps_an_entry_once_with_its_first_lesson_and_elements_past_nine_are_lesson_ten()
    {
        // Thirteen elements, counted from 0; only 1, 4 and 12 hold entries. S00103 stands in both
        // 1 and 4, to show that the first one wins.
        var elements = Enumerable.Range(0, 13).Select(e => e switch
        {
            1 => """{"key": ["S00103"]}""",
            4 => """{"key": ["S00103", "T00102"]}""",
            12 => """{"key": ["U00104"]}""",
            _ => """{"key": []}""",
        });
        // The word number is volume * 10 + element + 1, with the element held at 9: element 1
        // gives 12, element 4 gives 15, and element 12 counts as 9 and gives 20.
        var items = WritingFiles.ReadVolumeList("[" + string.Join(",", elements) + "]", volume: 1);
        Assert.Equal(["word12,\"S00103\"", "word15,\"T00102\"", "word20,\"U00104\""], items);
    }

    /// <summary>
    /// An item is a four-character id and a two-digit frame count in quotes, so "X12305" reads as
    /// X123 with 5 frames. A word prefix in front names the folder, which comes back with "write"
    /// added; without a prefix the folder is null.
    /// </summary>
    [Theory]
    [InlineData("\"X12305\"", true, "X123", 5, null)]
    [InlineData("word05,\"X12399\"", true, "X123", 99, "writeword05")]
    [InlineData("\"X12301\"", false, "", 0, null)]       // one frame: no stroke
    [InlineData("\"X1230a\"", false, "", 0, null)]       // frame count not two digits
    [InlineData("\"X123056\"", false, "", 0, null)]      // seven characters
    [InlineData("\"....02\"", false, "", 0, null)]       // dots only: a folder of its own parent
    [InlineData("wordxx,\"X12305\"", false, "", 0, null)]
    [InlineData("word5,\"X12305\"", false, "", 0, null)]
    public void List_items_read_or_are_refused(string item, bool ok, string id, int frames, string? folder)
    {
        Assert.Equal(ok, WritingFiles.TryParseItem(item, out string gotId, out int gotFrames, out string? gotFolder));
        // The out values are compared on a refusal too: empty id, 0 frames and null folder, never
        // a half-read item.
        Assert.Equal((id, frames, folder), (gotId, gotFrames, gotFolder));
    }

    /// <summary>
    /// Three checkpoints in two strokes, A and B. The blank line at the end must add no checkpoint.
    /// </summary>
    private const string TwoStrokes = "A01,(1.5,-2,0),0\r\nA02,(2,-2,0),0\r\nB01,(0,1,0),1\r\n\r\n";

    [Fact]
    public void Stroke_file_lines_give_name_position_and_stroke_structure()
    {
        // The stroke count has to match the letters in the text, here A and B; otherwise the
        // result is null.
        var lines = WritingFiles.ParseStrokeFile(TwoStrokes, strokes: 2)!;
        Assert.Equal(["A01", "A02", "B01"], lines.Select(l => l.Name));
        Assert.Equal((1.5f, -2f, 0f), (lines[0].X, lines[0].Y, lines[0].Z));
        Assert.Equal([true, false, true], lines.Select(l => l.IsFirstPoint));
        Assert.Equal("A01", lines[1].StrokeStart);
    }

    /// <summary>
    /// Only the last row passes a stroke count, 2 against the single stroke A; the other rows pass
    /// null, so their refusal comes from the text.
    /// </summary>
    [Theory]
    [InlineData("A01,(1,2,0),0\nA02,(2,2,0),0\n", null)]          // bare LF: one line of too many pieces
    [InlineData("A01,(1,2),0\r\n", null)]                           // six pieces
    [InlineData("A01,(1,x,0),0\r\n", null)]                         // number does not read
    [InlineData("A01,(1,2,0),n\r\n", null)]                         // last piece not an integer
    [InlineData("A01,(1,2,0),0\r\nA10,(1,2,0),0\r\n", null)]       // point number ending in 0
    [InlineData("A01,(1,2,0),0\r\nA01,(1,2,0),0\r\n", null)]       // repeated name
    [InlineData("A02,(1,2,0),0\r\nA01,(1,2,0),0\r\n", null)]       // before its first point
    [InlineData("A01,(1,2,0),0\r\nB02,(1,2,0),0\r\n", null)]       // stroke without its first point
    [InlineData("\r\n\r\n", null)]                                   // no checkpoints
    [InlineData("A01,(1,2,0),0\r\n", 2)]                             // fewer strokes than the list says
    public void Stroke_files_outside_the_format_are_refused_whole(string text, int? strokes) =>
        Assert.Null(WritingFiles.ParseStrokeFile(text, strokes ?? (int?)null));

    [Fact]
    public void Lesson_test_of_ten_items_is_the_list_in_file_order_and_of_eleven_is_ten_distinct_drawn_items()
    {
        var ten = Enumerable.Range(0, 10).Select(i => "\"X" + i + "0002\"").ToList();
        Assert.Equal(ten, WritingFiles.TestSet(ten, volume: false, new Random(1), [], new int[10]));

        var eleven = Enumerable.Range(0, 11).Select(i => "\"Y" + i.ToString("00") + "02\"").ToList();
        // This list must be the same object in both calls. The second call has another seed and a
        // new array, so it is the one argument that can carry the first draw over.
        var drawn = new List<string>();
        var set = WritingFiles.TestSet(eleven, volume: false, new Random(7), drawn, new int[10]);
        Assert.Equal(10, set.Distinct().Count());
        Assert.All(set, item => Assert.Contains(item, eleven));
        // Asked again while the list builds, the same set comes back.
        Assert.Equal(set, WritingFiles.TestSet(eleven, volume: false, new Random(99), drawn, new int[10]));
    }

    [Theory]
    [InlineData(false, 12, 11, 10)] // repeats leave eleven distinct: ten drawn
    [InlineData(false, 12, 10, 10)] // repeats leave ten: all of them, in file order
    [InlineData(true, 14, 4, 4)]    // a volume list of four distinct characters: the four
    public void Repeated_entries_give_one_draw_over_the_distinct_items_that_stays_while_the_list_builds(bool volume, int count, int distinct, int expected)
    {
        // The remainder makes the repeats: 12 entries over 11 numbers repeat only R00, and 14 over
        // 4 run through the four three times and then add two more.
        var items = Enumerable.Range(0, count).Select(i => "\"R" + (i % distinct).ToString("00") + "02\"").ToList();
        var drawn = new List<string>();
        var set = WritingFiles.TestSet(items, volume, new Random(5), drawn, new int[10]);
        Assert.Equal(expected, set.Count);
        Assert.Equal(expected, set.Distinct().Count());
        // Order is checked only where the whole distinct list is taken; a draw from eleven has no
        // fixed order. A volume row with ten distinct items would not fit this check, since the
        // volume test of ten compares after sorting.
        if (expected < 10 || distinct == 10) Assert.Equal(items.Distinct().Take(expected), set);
        // Every later frame of the list building gets that same set, whatever the generator would draw next.
        for (int seed = 0; seed < 5; seed++) Assert.Equal(set, WritingFiles.TestSet(items, volume, new Random(seed), drawn, new int[10]));
    }

    [Fact]
    public void Volume_test_draws_ten_even_of_exactly_ten_and_takes_a_shorter_list_whole()
    {
        var nine = Enumerable.Range(0, 9).Select(i => "word01,\"Z00" + i + "02\"").ToList();
        Assert.Equal(nine, WritingFiles.TestSet(nine, volume: true, new Random(3), [], new int[10]));
        var ten = Enumerable.Range(0, 10).Select(i => "word01,\"Z00" + i + "02\"").ToList();
        var set = WritingFiles.TestSet(ten, volume: true, new Random(3), [], new int[10]);
        // Both sides are sorted because a draw of ten out of ten must hold each item once but may
        // come in another order.
        Assert.Equal(ten.Order(), set.Order());
    }
}

/// <summary>
/// xUnit builds a new instance for each test, so each gets its own temp folder. The collection
/// keeps these tests from running beside others that use the same static settings.
/// </summary>
[Collection("AppStatics")]
public class WritingPathTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lantern-wp-").FullName;

    public WritingPathTests() => Settings.Set("dataPath", folder);

    public void Dispose()
    {
        // The setting goes first, so later tests are not left pointing at a deleted folder, even
        // if the delete fails.
        Settings.Remove("dataPath");
        Directory.Delete(folder, true);
    }

    [Fact]
    public void List_and_character_paths_use_the_lesson_number_and_stay_inside_the_data_folder()
    {
        // Volume and lesson count from 0: 2 * 10 + 9 + 1 = 30. The volume list below likewise uses
        // 2 + 1 = 3.
        Assert.Equal(folder + "/writeword30/word30.json", WritingFiles.LessonListPath(2, 9));
        Assert.Equal(folder + "/test3/wordT3.json", WritingFiles.VolumeListPath(2));
        string dir = WritingFiles.CharacterFolder("writeword01", "X123")!;
        Assert.Equal(folder + "/writeword01/X123", dir);
        // The frame number is padded to two digits after the id, so frame 4 is X12304. The pinyin
        // picture puts P in place of the id's first character.
        Assert.Equal(dir + "/X12304.png", WritingFiles.FramePath(dir, "X123", 4));
        Assert.Equal(dir + "/P123.png", WritingFiles.PinyinPath(dir, "X123"));
        Assert.Equal(dir + "/X123.mp3", WritingFiles.SoundPath(dir, "X123"));
        Assert.Equal(dir + "/X123.txt", WritingFiles.StrokeFilePath(dir, "X123"));
        // A folder or id that would climb out of the data folder gives null, not an exception, so
        // a caller has to test for null before building file paths on it.
        Assert.Null(WritingFiles.CharacterFolder("..", "X123"));
        Assert.Null(WritingFiles.CharacterFolder("writeword01", "../a"));
    }
}
