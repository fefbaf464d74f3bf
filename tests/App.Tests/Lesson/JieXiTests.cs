/*
 * Checks how a lesson file on disk becomes the static lists of jiexi, and how LessonMedia turns
 * media names into paths. JieXi finds its file from the dataPath setting and the two menu indices,
 * so a case writes a file into a temporary folder, sets the indices and then parses. Load takes
 * root and indices as arguments and returns a separate result. Failures are expected as
 * InvalidDataException, with the lists emptied before reading. Setting, indices and lists are
 * static and outlive a test, so Dispose resets them and both classes share one collection.
 */
using Lantern.App.Lesson;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>The lesson file becomes the lesson lists the players read; a broken file fails the parse and says so.</summary>
[Collection("AppStatics")]
public sealed class JieXiTests : IDisposable
{
    // Two scenes (the first cast object with the 8 required members and a null, the second with "names7" and
    // "names8"), numbers written both as numbers and as strings, a member no reader knows, and a byte-order mark.
    private const string Fixture = """
        {
          "title": "not read",
          "Scene0": "park.png",
          "Roles0": [
            { "num": 2, "names1": "boy.png", "names2": "girl.png", "names3": null, "names4": "", "names5": "", "names6": "", "type": "1" }
          ],
          "content0": [
            { "effect": "", "Sound": "s0", "roleIdx": "1", "Dialogs": 3, "Role": "boy_smile.png", "Chinese1": "ni3 hao3", "Chinese2": "你好", "CX": -2.5, "CY": "1.25", "CZ": 0, "English": "Hello", "picture": "" },
            { "effect": "bell", "Sound": "s1", "roleIdx": "1 2", "Dialogs": "4", "Role": "", "Chinese1": "lao3shi1 hao3", "Chinese2": "老师好", "CX": 3, "CY": 0.5, "CZ": 1, "English": "Hello, teacher", "picture": "school.png" }
          ],
          "Scene1": 7,
          "Roles1": [
            { "num": 3, "names1": "a.png", "names2": "b.png", "names3": "c.png", "names4": null, "names5": null, "names6": null, "type": 2, "names7": "g.png", "names8": "h.png" }
          ],
          "content1": [],
          "Key": [
            { "Chinese1": "ni3 hao3", "Chinese2": "你好", "English": "hello", "Mname": "k1", "Vname": "v1" },
            { "Chinese1": "zai4 jian4", "Chinese2": "再见", "English": "", "Mname": "k2", "Vname": "v2" }
          ],
          "listen": { "ogg": [ "t1", "t2" ] },
          "sing": { "ogg": "song", "geci": [ { "Chinese1": "你好", "Chinese2": "ni3 hao3" }, { "Chinese1": "再见", "Chinese2": "zai4 jian4" } ] }
        }
        """;

    /// <summary>
    /// xUnit makes a new instance for each case, so each has its own empty folder and cannot find
    /// another case's lesson.
    /// </summary>
    private readonly string data = Directory.CreateTempSubdirectory("lantern-lesson-").FullName;

    public JieXiTests()
    {
        Settings.Set("dataPath", data);
        // Indices 0 and 0 mean lesson01, the folder WriteLesson uses by default.
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
    }

    public void Dispose()
    {
        Settings.Remove("dataPath");
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        jiexi.Json = "";
        // The lists are emptied and not replaced, as the parser itself does, so whoever holds a
        // reference still sees the current content.
        jiexi.Scene.Clear();
        jiexi.Key.Clear();
        jiexi.Listen.Clear();
        jiexi.Sing.Clear();
        jiexi.Geci.Clear();
        Directory.Delete(data, recursive: true);
    }

    /// <summary>
    /// nn must agree with the menu indices, or JieXi looks in another folder. The encoding writes a
    /// byte-order mark only when bom is true.
    /// </summary>
    private void WriteLesson(string text, string nn = "01", bool bom = false)
    {
        Directory.CreateDirectory(Path.Combine(data, "lesson" + nn));
        File.WriteAllText(Path.Combine(data, "lesson" + nn, "lesson" + nn + ".json"), text, new System.Text.UTF8Encoding(bom));
    }

    [Fact]
    public void Every_member_of_the_file_lands_in_its_record_field()
    {
        WriteLesson(Fixture, bom: true);
        jiexi.JieXi();

        Assert.Equal(2, jiexi.Scene.Count);
        var s0 = jiexi.Scene[0];
        Assert.Equal("park.png", Assert.Single(s0.scene).Scene);
        var cast = Assert.Single(s0.Roles);
        // A null name and the absent names7 and names8 all become empty text, so readers need no
        // null check. The type was written as the string "1" and is read as a number.
        Assert.Equal((2, "boy.png", "girl.png", "", "", "", "", "", "", 1),
            (cast.num, cast.names1, cast.names2, cast.names3, cast.names4, cast.names5, cast.names6, cast.names7, cast.names8, cast.type));
        Assert.Equal(2, s0.Content.Count);
        var l0 = s0.Content[0];
        // CY is the string "1.25" in the file and CX the bare number -2.5; both forms must give
        // the same kind of float.
        Assert.Equal(("", "s0", "1", 3, "boy_smile.png", "ni3 hao3", "你好", "Hello", -2.5f, 1.25f, 0f, ""),
            (l0.effect, l0.Sound, l0.roleIdx, l0.Dialogs, l0.Role, l0.Chinese1, l0.Chinese2, l0.English, l0.CX, l0.CY, l0.CZ, l0.picture));
        var l1 = s0.Content[1];
        Assert.Equal(("bell", "s1", "1 2", 4, "", "老师好", 3f, 0.5f, 1f, "school.png"),
            (l1.effect, l1.Sound, l1.roleIdx, l1.Dialogs, l1.Role, l1.Chinese2, l1.CX, l1.CY, l1.CZ, l1.picture));

        var s1 = jiexi.Scene[1];
        // The reverse case: a bare number where text is expected is kept as its text.
        Assert.Equal("7", s1.scene[0].Scene);
        var cast1 = Assert.Single(s1.Roles);
        // names7 and names8 are optional and follow the eight required members; here both are
        // present and must not shift the type.
        Assert.Equal((3, "c.png", "", "g.png", "h.png", 2), (cast1.num, cast1.names3, cast1.names4, cast1.names7, cast1.names8, cast1.type));
        Assert.Empty(s1.Content);

        Assert.Equal([("ni3 hao3", "你好", "hello", "k1", "v1"), ("zai4 jian4", "再见", "", "k2", "v2")],
            jiexi.Key.Select(k => (k.Chinese1, k.Chinese2, k.English, k.Mname, k.Vname)));
        Assert.Equal(["t1", "t2"], jiexi.Listen.Select(t => t.ogg));
        Assert.Equal("song", Assert.Single(jiexi.Sing).ogg);
        Assert.Equal([("你好", "ni3 hao3"), ("再见", "zai4 jian4")], jiexi.Geci.Select(g => (g.Chinese1, g.Chinese2)));
        // The raw text is kept without the byte-order mark the file began with.
        Assert.StartsWith("{", jiexi.Json);
    }

    // Scenes are counted on the raw text by the form "Roles<i>": [ with exactly one whitespace character.
    [Theory]
    [InlineData("no blank", "\"Roles0\": [", "\"Roles0\":[", 1)]
    [InlineData("two blanks", "\"Roles1\": [", "\"Roles1\":  [", 1)]
    [InlineData("line break and indent", "\"Roles1\": [", "\"Roles1\":\n    [", 1)]
    [InlineData("a tab", "\"Roles1\": [", "\"Roles1\":\t[", 2)]
    public void Only_cast_keys_written_with_one_blank_count_as_scenes_and_the_rest_is_still_read(string why, string from, string to, int scenes)
    {
        // The count decides how many scenes are read, starting from 0. With one key written
        // differently only one scene is counted, and a single tab is enough to count because it is
        // one whitespace character.
        WriteLesson(Fixture.Replace(from, to, StringComparison.Ordinal));
        jiexi.JieXi();
        // Assert.Equal takes no message, so the comparison is written out to show which spelling
        // failed.
        Assert.True(scenes == jiexi.Scene.Count, why);
        Assert.Equal(2, jiexi.Key.Count);
        Assert.Equal(2, jiexi.Listen.Count);
        Assert.Single(jiexi.Sing);
        Assert.Equal(2, jiexi.Geci.Count);
    }

    [Fact]
    public void Empty_listening_and_song_texts_give_no_tracks_no_lyrics_and_still_one_song_record()
    {
        // Empty text may stand in for the track list and the lyrics. The song record is still
        // made, with an empty ogg, so a count of one does not mean that there is a song.
        WriteLesson("""{ "Key": [], "listen": { "ogg": "" }, "sing": { "ogg": "", "geci": "" } }""");
        jiexi.JieXi();
        Assert.Empty(jiexi.Scene);
        Assert.Empty(jiexi.Key);
        Assert.Empty(jiexi.Listen);
        Assert.Equal("", Assert.Single(jiexi.Sing).ogg);
        Assert.Empty(jiexi.Geci);
    }

    /// <summary>
    /// Each row gives the reason, the text to find in the fixture and its damaged form. The rows
    /// mark the limits of what is forgiven: a name may be null but a number may not, and empty text
    /// is accepted for lyrics but not for a scene's lines. 3000000000 is above the int limit of
    /// 2147483647.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "a cast key skipped: Roles2 counts a second scene, Roles1 is missing", "\"Roles1\": [", "\"Roles2\": [" },
        { "a ninth cast member not named names7", "\"names7\": \"g.png\", \"names8\": \"h.png\"", "\"extra\": 1" },
        { "a required cast key missing", "\"names3\": null, \"names4\": \"\"", "\"names4\": \"\"" },
        { "an integer that does not parse", "\"type\": \"1\"", "\"type\": \"one\"" },
        { "an integer beyond 32 bits", "\"Dialogs\": 3", "\"Dialogs\": 3000000000" },
        { "a number that is null", "\"CY\": \"1.25\"", "\"CY\": null" },
        { "a line key missing", "\"picture\": \"school.png\"", "\"pictures\": \"school.png\"" },
        { "a string where the lines' array belongs", "\"content1\": []", "\"content1\": \"\"" },
        { "an object where the lines' array belongs", "\"content1\": []", "\"content1\": {}" },
        { "a knowledge point without English", ", \"English\": \"\", \"Mname\": \"k2\"", ", \"Mname\": \"k2\"" },
        { "a listening list that is a number", "\"ogg\": [ \"t1\", \"t2\" ]", "\"ogg\": 5" },
        { "a song without lyrics key", ", \"geci\": [", ", \"lyrics\": [" },
        { "text that is not JSON", "\"Key\": [", "\"Key\" [" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_lesson_file_fails_the_parse_with_one_kind_of_failure(string why, string from, string to)
    {
        string text = Fixture.Replace(from, to, StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing. Without this check, a
        // reformatted fixture would leave the case testing a valid file.
        Assert.True(text != Fixture, "the case does not change the fixture: " + why);
        WriteLesson(text);
        // Callers can catch one type for missing keys, bad numbers and bad JSON alike. The message
        // names the file and the inner exception keeps the actual cause.
        var failure = Assert.Throws<InvalidDataException>(jiexi.JieXi);
        Assert.Contains("lesson01.json", failure.Message, StringComparison.Ordinal);
        Assert.NotNull(failure.InnerException);
    }

    [Fact]
    public void A_missing_lesson_file_fails_the_parse_and_leaves_the_lists_of_the_last_lesson_empty()
    {
        WriteLesson(Fixture);
        jiexi.JieXi();
        // Lesson index 1 points to lesson02, which was not written. The lists must be emptied
        // before the file is opened, or the previous lesson would remain on view under the new
        // number.
        KX_LessonMenuScript.m_nLessonIdx = 1;
        Assert.Throws<InvalidDataException>(jiexi.JieXi);
        Assert.Equal("", jiexi.Json);
        Assert.Empty(jiexi.Scene);
        Assert.Empty(jiexi.Key);
        Assert.Empty(jiexi.Listen);
        Assert.Empty(jiexi.Sing);
        Assert.Empty(jiexi.Geci);
    }

    [Fact]
    public void A_parse_that_fails_midway_keeps_only_what_it_read_before_the_fault()
    {
        // The fault sits in the second knowledge point. Scenes are read earlier and stay; the
        // first point stays, the half-read second is not added, and tracks and song come later and
        // are not reached.
        WriteLesson(Fixture.Replace("\"Vname\": \"v2\"", "\"Vname\": null", StringComparison.Ordinal));
        Assert.Throws<InvalidDataException>(jiexi.JieXi);
        Assert.Equal(2, jiexi.Scene.Count);
        Assert.Equal("k1", Assert.Single(jiexi.Key).Mname);
        Assert.Empty(jiexi.Listen);
        Assert.Empty(jiexi.Sing);
    }

    [Fact]
    public void Parsing_a_second_lesson_leaves_nothing_of_the_first_and_keeps_the_same_lists()
    {
        WriteLesson(Fixture);
        jiexi.JieXi();
        // These are references to the lists, taken before the second parse so that their identity
        // can be compared afterwards.
        var lists = (jiexi.Scene, jiexi.Key, jiexi.Listen, jiexi.Sing, jiexi.Geci);
        WriteLesson("""{ "Scene0": "x.png", "Roles0": [], "content0": [], "Key": [], "listen": { "ogg": [ "only" ] }, "sing": { "ogg": "", "geci": "" } }""", "30");
        // Volume 2 and lesson 9 give 2 * 10 + 9 + 1 = 30, the folder just written.
        KX_LessonMenuScript.m_nSelectIndex = 2;
        KX_LessonMenuScript.m_nLessonIdx = 9;
        jiexi.JieXi();

        Assert.Equal("x.png", Assert.Single(jiexi.Scene).scene[0].Scene);
        Assert.Empty(jiexi.Scene[0].Roles);
        Assert.Empty(jiexi.Key);
        Assert.Equal("only", Assert.Single(jiexi.Listen).ogg);
        Assert.Equal("", Assert.Single(jiexi.Sing).ogg);
        Assert.Empty(jiexi.Geci);
        Assert.Contains("x.png", jiexi.Json, StringComparison.Ordinal);
        // Tuple equality compares element by element, and List has no equality of its own, so this
        // is true only if all five are the same objects.
        Assert.True(lists == (jiexi.Scene, jiexi.Key, jiexi.Listen, jiexi.Sing, jiexi.Geci), "a list was replaced, not refilled");
    }

    /// <summary>
    /// Turns a whole lesson into one string so that two can be compared by content. IncludeFields
    /// is needed because System.Text.Json leaves out public fields by default, and differences in
    /// them would go unseen.
    /// </summary>
    private static string Shown(List<Lantern.App.Lesson.Scene> scene, List<Lantern.App.Lesson.Key> key, List<listen> listen, List<sing> sing, List<geci> geci, string json) =>
        System.Text.Json.JsonSerializer.Serialize(new object[] { scene, key, listen, sing, geci, json }, new System.Text.Json.JsonSerializerOptions { IncludeFields = true });

    [Fact]
    public void A_lesson_read_by_its_place_is_what_the_open_lesson_reads_and_leaves_the_open_lesson_alone()
    {
        WriteLesson(Fixture, bom: true);
        jiexi.JieXi();
        string open = Shown(jiexi.Scene, jiexi.Key, jiexi.Listen, jiexi.Sing, jiexi.Geci, jiexi.Json);
        // A root other than dataPath shows that Load uses its own argument; the indices 2 and 9
        // likewise differ from the menu's 0 and 0.
        string other = Directory.CreateDirectory(Path.Combine(data, "other")).FullName;
        Directory.CreateDirectory(Path.Combine(other, "lesson30"));
        File.WriteAllText(Path.Combine(other, "lesson30", "lesson30.json"), Fixture, new System.Text.UTF8Encoding(true));

        var read = jiexi.Load(other, 2, 9);

        Assert.Equal(open, Shown(read.Scene, read.Key, read.Listen, read.Sing, read.Geci, read.Json));
        // Equal content is not enough: a shared list would let the next JieXi change a result that
        // someone still holds.
        Assert.NotSame(jiexi.Scene, read.Scene);
        Assert.Equal(open, Shown(jiexi.Scene, jiexi.Key, jiexi.Listen, jiexi.Sing, jiexi.Geci, jiexi.Json));
        // There is no lesson01 under this root. Unlike a failed JieXi, a failed Load must leave
        // the open lesson's lists filled.
        var failure = Assert.Throws<InvalidDataException>(() => jiexi.Load(other, 0, 0));
        Assert.Contains(other + "/lesson01/lesson01.json", failure.Message, StringComparison.Ordinal);
        Assert.Equal(open, Shown(jiexi.Scene, jiexi.Key, jiexi.Listen, jiexi.Sing, jiexi.Geci, jiexi.Json));
    }

    [Theory]
    [InlineData(0, 0, "01")]
    [InlineData(0, 8, "09")]
    [InlineData(0, 9, "10")]
    [InlineData(1, 0, "11")]
    [InlineData(2, 9, "30")]
    [InlineData(5, 9, "60")]
    public void The_lesson_file_is_read_from_the_folder_of_its_lesson_number(int volume, int lesson, string nn)
    {
        // The number is volume * 10 + lesson + 1 with at least two digits: (0, 8) gives "09" and
        // (1, 0) gives "11".
        Assert.Equal(nn, LessonMedia.LessonNumber(volume, lesson));
        Assert.Equal(data + "/lesson" + nn + "/lesson" + nn + ".json", LessonMedia.LessonFilePath(volume, lesson));
    }

    [Fact]
    public void Media_names_are_found_in_their_own_folders()
    {
        KX_LessonMenuScript.m_nSelectIndex = 1;
        KX_LessonMenuScript.m_nLessonIdx = 2;
        Assert.Equal(Path.Combine(data, "lesson13", "s0.mp3"), LessonMedia.Clip("s0"));
        // The first argument is the scene index: scene 0 takes its background from the lesson's
        // folder, scene 1 from the shared TK/bg.
        Assert.Equal(Path.Combine(data, "lesson13", "park.png"), LessonMedia.Background(0, "park.png"));
        Assert.Equal(Path.Combine(data, "TK", "bg", "park.png"), LessonMedia.Background(1, "park.png"));
        Assert.Equal(Path.Combine(data, "TK", "role", "boy.png"), LessonMedia.Role("boy.png"));
        Assert.Equal(Path.Combine(data, "TK", "toppicture", "school.png"), LessonMedia.TopPicture("school.png"));
        Assert.Equal(Path.Combine(data, "key13", "v1.mp4"), LessonMedia.KeyVideo("v1"));
        Assert.Equal(data + "/lesson13/lesson13_det.png", LessonMedia.TitlePicture(details: true));
        // A blank or "#" in a name must survive the trip through the URL loader's file address.
        string odd = Path.Combine(data, "TK", "role", "a b#.png");
        // In a URL an unescaped "#" starts the fragment and would cut the path short. Reading the
        // address back through Uri shows that the name was escaped.
        Assert.Equal(odd, new Uri(LessonMedia.Url(odd)).LocalPath);
    }

    // Names come from downloaded packs; one that leaves its folder must not reach a file elsewhere.
    [Theory]
    [InlineData("../../x.png")]
    [InlineData("../bg/x.png")]
    [InlineData("/etc/passwd")]
    [InlineData("a/../../b.png")]
    [InlineData("..")]
    [InlineData("")]
    [InlineData("x\0.png")]
    public void A_media_name_that_would_leave_its_folder_gives_no_path(string name)
    {
        // Null means no path at all, so callers must check for it. Staying under the data folder
        // is not enough: "../bg/x.png" would still lie in TK but has left the role folder.
        // "a/../../b.png" goes down first and then climbs out, so looking only at the start of a
        // name would miss it.
        Assert.Null(LessonMedia.Role(name));
        Assert.Null(LessonMedia.Background(0, name));
        Assert.Null(LessonMedia.TopPicture(name));
    }
}

/// <summary>The sample course's lesson file, as the builder writes it into its pack, reads completely.</summary>
[Collection("AppStatics")]
public sealed class SampleLessonTests : IDisposable
{
    private readonly string data = Directory.CreateTempSubdirectory("lantern-sample-").FullName;

    public SampleLessonTests() => Settings.Set("dataPath", data);

    public void Dispose()
    {
        Settings.Remove("dataPath");
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        Directory.Delete(data, recursive: true);
    }

    [Fact]
    public void The_first_lesson_of_the_sample_course_parses_with_its_scenes_and_every_kind_of_content()
    {
        // Single fails if the pack is missing or present twice, so renaming lesson01 in the course
        // shows up here.
        var pack = Lantern.ContentBuilder.CourseSource.Load(Path.Combine(Shell.Repo.Root, "content")).Packs.Single(p => p.Name == "lesson01");
        var file = pack.Files.Single(f => f.Path == "lesson01/lesson01.json");
        Directory.CreateDirectory(Path.Combine(data, "lesson01"));
        // The builder's bytes are written unchanged, so the parser meets the same encoding and
        // spacing as in the pack. The spacing counts, since scenes are found by the exact form of
        // their cast keys.
        File.WriteAllBytes(Path.Combine(data, "lesson01", "lesson01.json"), file.Content!);
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;

        jiexi.JieXi();

        // If the builder wrote the cast keys with other spacing, the parse would still succeed but
        // find fewer scenes; the exact number catches that.
        Assert.Equal(2, jiexi.Scene.Count);
        Assert.All(jiexi.Scene, s => Assert.NotEmpty(s.Roles));
        Assert.All(jiexi.Scene, s => Assert.NotEmpty(s.Content));
        Assert.NotEmpty(jiexi.Key);
        Assert.NotEmpty(jiexi.Listen);
        // A song record exists even for a lesson without a song, so the name must be checked as
        // well as the count.
        Assert.NotEqual("", Assert.Single(jiexi.Sing).ogg);
        Assert.NotEmpty(jiexi.Geci);
    }
}
