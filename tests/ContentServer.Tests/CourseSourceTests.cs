/*
 * Each test writes a small content folder, runs the builder on it and checks either what came out
 * or why the build stopped. Successful builds are read back from the pack zips, packs.json,
 * mail.json and the returned report; refused ones must throw a CourseSourceException whose message
 * holds the expected reason, and usually whose File is the source at fault. Content and Output
 * both lie in the test's own temp folder, so a test that builds twice works on the output of its
 * first build. The longer cases start from one complete exercise course or one complete lesson and
 * spoil a single thing in it.
 */
using System.Text.RegularExpressions;
using Lantern.ContentBuilder;

namespace Lantern.ContentServer.Tests;

/// <summary>Builds from small source folders made by each test.</summary>
public sealed class CourseSourceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no case sees another's
    /// sources or packs.
    /// </summary>
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Content => temp["content"];

    private string Output => temp["out"];

    /// <summary>
    /// The output folder is the same at each call and is not cleared here, which the rebuild test
    /// relies on for its second build to find packs to reuse.
    /// </summary>
    private BuildReport Build() => CourseBuilder.Build(new BuildOptions { ContentFolder = Content, OutputFolder = Output });

    /// <summary>
    /// Takes the pack's name without its extension and the entry's full path inside the zip, folder
    /// included. A missing entry makes GetEntry return null, and the test then stops with a
    /// NullReferenceException. Both readers are closed before the method returns, so a later build
    /// can write the same zip again.
    /// </summary>
    private static string Entry(string pack, string path, string output)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(output, "packs", pack + ".zip"));
        using var reader = new StreamReader(zip.GetEntry(path)!.Open());
        return reader.ReadToEnd();
    }

    [Fact]
    public void Json_files_keep_one_blank_after_each_colon_so_the_lesson_readers_count_their_scenes()
    {
        // The default is given once for the kind, with {NN} standing for the lesson number;
        // reading it back from lesson23 shows that the number is filled in both in the folder and
        // for a lesson without a source of its own.
        temp.Write("content/course.json", """{ "kinds": { "lesson": { "files": { "lesson{NN}/layout.json": { "Scene0": "bg.png", "Roles0": [ { "num": 1 } ], "Roles1": [], "content0": [] } } } } }""");

        Build();
        string text = Entry("lesson23", "lesson23/layout.json", Output);

        // The pattern wants exactly one whitespace character between the colon and the bracket, so
        // a compact or an indented-by-two form would count 0. Roles0 and Roles1 match, filled or
        // empty, and content0 does not, which gives 2.
        Assert.Equal(2, Regex.Count(text, "\"Roles\\d+\":\\s\\["));
        Assert.Equal("bg.png", JsonData.Parse(text)["Scene0"].ToString());
    }

    [Fact]
    public void A_lesson_source_replaces_and_removes_default_files_and_sets_versions_and_utf8_names()
    {
        // Two versions are set here, 2.5 for the course and 3 for the writeword kind, so that the
        // lesson's 4 below has both to outrank.
        temp.Write("content/course.json", """
            { "packVersion": 2.5,
              "kinds": { "writeword": { "version": 3, "files": { "writeword{NN}/word{NN}.json": { "ZitiNum": 0, "key": [] }, "writeword{NN}/old.txt": "x" } } } }
            """);
        // A null value takes a default file away and a new path adds one; word02.json is not
        // mentioned and so must still come from the defaults.
        temp.Write("content/volume1/lesson02.json", """
            { "version": 4, "writeword": { "files": { "writeword02/old.txt": null, "writeword02/字/说明.txt": "新" } } }
            """);

        Build();

        // The whole list is compared in order: each folder has an entry of its own, ending in a
        // slash, ahead of what it holds, and old.txt is gone. The Chinese names show that entry
        // names survive as UTF-8.
        Assert.Equal(["writeword02/", "writeword02/word02.json", "writeword02/字/", "writeword02/字/说明.txt"], ZipDirectory.Read(Path.Combine(Output, "packs", "writeword02.zip")).Select(e => e.Name));
        Assert.Equal("新", Entry("writeword02", "writeword02/字/说明.txt", Output));
        JsonData list = JsonData.Parse(File.ReadAllText(Path.Combine(Output, "packs.json")))["packs"];
        // ToDictionary throws on a repeated key, so this also fails if packs.json lists one pack
        // name twice.
        var versions = Enumerable.Range(0, list.Count).ToDictionary(i => list[i]["name"].ToString(), i => (double)list[i]["version"]);
        // The lesson's own version outranks the kind default, which outranks the course's.
        Assert.Equal((4.0, 4.0, 3.0, 2.5), (versions["writeword02"], versions["lesson02"], versions["writeword03"], versions["test1"]));
    }

    /// <summary>
    /// Builds twice into one output folder with a single lesson source added in between, then
    /// compares the report, the changed pack and an untouched one.
    /// </summary>
    [Fact]
    public void Changing_one_lesson_rebuilds_only_its_packs_and_warns_when_its_version_stayed()
    {
        temp.Write("content/course.json", """{ "kinds": { "lesson": { "files": { "lesson{NN}/notes.json": "{}" } } } }""");
        Build();
        // Taken before the second build, because that build writes to the same folder.
        byte[] untouched = File.ReadAllBytes(Path.Combine(Output, "packs", "lesson13.zip"));

        // The path is the one the kind's default fills for lesson 12, so the contents change while
        // no version is given; that combination is what the warning is about.
        temp.Write("content/volume2/lesson12.json", """{ "lesson": { "files": { "lesson12/notes.json": "{\"changed\":1}" } } }""");
        BuildReport report = Build();

        // The course comes to 306 packs: lesson12 is built again and the other 305 are reused.
        Assert.Equal((1, 305), (report.PacksBuilt, report.PacksReused));
        Assert.Equal("{\"changed\":1}", Entry("lesson12", "lesson12/notes.json", Output));
        // Comparing the zip's raw bytes is stricter than comparing its entries, since a pack
        // written anew with other timestamps would differ too.
        Assert.Equal(untouched, File.ReadAllBytes(Path.Combine(Output, "packs", "lesson13.zip")));
        Assert.Contains(report.Warnings, w => w.Contains("lesson12", StringComparison.Ordinal));
    }

    [Fact]
    public void Mails_are_written_as_the_reply_with_text_dates_counted_from_1970_01_01_08_00()
    {
        temp.Write("content/course.json", "{}");
        // The first date is one day and one second after 1970-01-01 08:00:00, so it becomes 86400
        // + 1 = 86401. The second is already a number and passes through as 99, and its missing
        // "top" is written as 0.
        temp.Write("content/mail.json", """{ "mails": [ { "id": 3, "title": "Hi", "date": "1970-01-02 08:00:01", "top": 1, "content": "x" }, { "id": 4, "title": "B", "date": 99, "content": "y" } ] }""");

        Build();

        Assert.Equal("{\"code\":0,\"bbs\":[{\"id\":3,\"title\":\"Hi\",\"date\":86401,\"top\":1,\"content\":\"x\"},{\"id\":4,\"title\":\"B\",\"date\":99,\"top\":0,\"content\":\"y\"}]}",
            File.ReadAllText(Path.Combine(Output, "mail.json")));
    }

    /// <summary>Every lesson's exercise file: listening L1.., reading R1.., matching M1.., each naming its own picture.</summary>
    private static string ExerciseCourse(int listening, string readGames, params string[] withoutMedia)
    {
        // Questions and media are gathered side by side, so that each picture or sound a question
        // names gets a media entry unless the caller holds it back.
        var content = new List<string>();
        var media = new List<string>();
        // A name in withoutMedia keeps its question but loses its media entry, which is how a test
        // gets an exercise that names a file its pack lacks. The doubled braces come out as a
        // literal {NN} for the builder to fill.
        void Picture(string name)
        {
            if (!withoutMedia.Contains(name)) media.Add($"\"exercise{{NN}}/{name}\": \"p.png\"");
        }
        // The number of listening questions is the caller's, and each needs both a picture and a
        // sound; reading and matching below have fixed counts of 6 and 3 and need pictures only.
        for (int i = 1; i <= listening; i++)
        {
            // With two dollar signs only doubled braces are filled in, so the single ones stay as
            // JSON.
            content.Add($$"""{"id": "L{{i}}", "type": 2, "topicImage": "", "tureA": "L{{i}}", "falseA": ["L{{i}}", "L{{i}}", "L{{i}}"], "topicSound": ["L{{i}}"]}""");
            Picture($"L{i}.png");
            Picture($"L{i}.mp3");
        }
        for (int i = 1; i <= 6; i++)
        {
            content.Add($$"""{"id": "R{{i}}", "type": 12, "topicImage": "R{{i}}", "tureA": "R{{i}}", "falseA": ["R{{i}}", "R{{i}}", "R{{i}}"], "topicSound": []}""");
            Picture($"R{i}.png");
        }
        for (int i = 1; i <= 3; i++)
        {
            content.Add($$"""{"id": "M{{i}}", "type": 20, "topicImage": "M{{i}}", "tureA": "M{{i}}"}""");
            Picture($"M{i}.png");
        }
        // The listening "num" follows the parameter, so a course of 5 questions says 5 and is
        // refused for being short, not for a count that disagrees with its list.
        string exercise = $$"""{"content": [{{string.Join(", ", content)}}], "tingli": {"num": {{listening}}, "game": "5 2"}, "yuedu": {"num": 6, "game": "{{readGames}}"}, "lianxian": {"num": 3, "game": "8"} }""";
        return "{ \"kinds\": { \"exercise\": { \"files\": { \"exercise{NN}/exercise{NN}.json\": " + exercise + " }, \"media\": { " + string.Join(", ", media) + " } } } }";
    }

    /// <summary>
    /// The sound course must build first; each refusal after it then comes from the one thing that
    /// case changes.
    /// </summary>
    [Fact]
    public void An_exercise_file_is_read_by_the_apps_parser_and_refused_when_it_cannot_start_a_session_or_lacks_its_files()
    {
        temp.Write("content/mail.json", """{ "mails": [] }""");
        // All the media entries of the exercise course point to this one file, so it has to exist
        // or the build would stop for another reason.
        temp.Write("content/p.png", "x");
        temp.Write("content/course.json", ExerciseCourse(6, "5 3 4"));
        Build();
        Assert.Contains("\"tureA\": \"R6\"", Entry("exercise01", "exercise01/exercise01.json", Output), StringComparison.Ordinal);

        // In turn: one listening question too few, a reading game list of "5 2 3" in place of "5 3
        // 4", two files held back, and an exercise with no sections. The held-back names are
        // passed as R2.png, L4.mp3 but must be reported with L4.mp3 first.
        foreach (var (course, reason) in (ValueTuple<string, string>[])[
            (ExerciseCourse(5, "5 3 4"), "listening stage has 5 questions"),
            (ExerciseCourse(6, "5 2 3"), "fewer than two other games"),
            (ExerciseCourse(6, "5 3 4", "R2.png", "L4.mp3"), "does not hold: L4.mp3, R2.png"),
            ("""{ "kinds": { "exercise": { "files": { "exercise{NN}/exercise{NN}.json": { "content": [] } } } } }""", "cannot read it")])
        {
            // Overwrites the course source on each pass while p.png, the mail file and the first
            // build's output stay in place.
            temp.Write("content/course.json", course);
            var e = Assert.Throws<CourseSourceException>(() => Build());
            Assert.Contains(reason, e.Message, StringComparison.Ordinal);
            Assert.EndsWith("course.json", e.File, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Lesson 11 with every module of its own: one scene of two roles and two lines, a knowledge point with its
    /// clip and video, a track, a song, its cartoon and one character of two strokes to write.
    /// </summary>
    private const string GoodLesson = """
        { "lesson": { "files": { "lesson{NN}/lesson{NN}.json": {
              "Scene0": "bg.png", "Roles0": [ { "num": 2, "names1": "a.png", "names2": "b.png", "names3": "", "names4": "", "names5": "", "names6": "", "type": 1 } ],
              "content0": [ { "effect": "", "Sound": "d1", "roleIdx": "1", "Dialogs": 1, "Role": "a.png", "Chinese1": "ni3 hao3", "Chinese2": "你好", "CX": 0, "CY": 0, "CZ": 0, "English": "", "picture": "" },
                            { "effect": "", "Sound": "d2", "roleIdx": "2", "Dialogs": 2, "Role": "b.png", "Chinese1": "ni3 hao3", "Chinese2": "你好！", "CX": 0, "CY": 0, "CZ": 0, "English": "", "picture": "" } ],
              "Key": [ { "Chinese1": "ni3 hao3", "Chinese2": "你好", "English": "hello", "Mname": "k1", "Vname": "k1" } ],
              "listen": { "ogg": [ "t1" ] }, "sing": { "ogg": "s1", "geci": [ { "Chinese1": "你好", "Chinese2": "ni3 hao3" } ] } } },
            "media": { "lesson{NN}/bg.png": "x", "lesson{NN}/lesson11_cn.png": "x", "lesson{NN}/lesson11_det.png": "x", "lesson{NN}/d1.mp3": "x",
              "lesson{NN}/d2.mp3": "x", "lesson{NN}/k1.mp3": "x", "lesson{NN}/t1.mp3": "x", "lesson{NN}/s1.mp3": "x" } },
          "key": { "media": { "key{NN}/k1.mp4": "x" } },
          "video": { "media": { "video{NN}/read{NN}.mp4": "x" } },
          "writeword": { "files": { "writeword{NN}/word{NN}.json": { "ZitiNum": 1, "key": [ "W11103" ] },
              "writeword{NN}/W111/W111.txt": "s101,(1.0,2.0,0.0),0\r\ns102,(2.0,2.0,0.0),0\r\nt101,(1.0,3.0,0.0),0\r\n" },
            "media": { "writeword{NN}/W111/P111.png": "x", "writeword{NN}/W111/W111.mp3": "x", "writeword{NN}/W111/W11100.png": "x",
              "writeword{NN}/W111/W11101.png": "x", "writeword{NN}/W111/W11102.png": "x" } } }
        """;

    /// <summary>
    /// Each row names the source to spoil, a text to find in the good lesson, its replacement and
    /// the reason expected; an empty reason means the build must succeed, which proves the
    /// unspoiled lesson. Most rows break one reference, for example sound d2 renamed to d9, so the
    /// message must name lesson11/d9.mp3. The lyric row changes Chinese2, since a lyric holds its
    /// pinyin there, while dialogue lines and knowledge points hold it in Chinese1.
    /// </summary>
    [Theory]
    [InlineData("lesson", "", "", "")]
    [InlineData("lesson", "\"Sound\": \"d2\"", "\"Sound\": \"d9\"", "line \"你好！\"'s sound names lesson11/d9.mp3, which no pack holds")]
    [InlineData("lesson", "\"names2\": \"b.png\"", "\"names2\": \"c.png\"", "role 2 names TK/role/c.png, which no pack holds")]
    [InlineData("lesson", "{ \"num\": 2, ", "{ ", "the app cannot read its lesson file")]
    [InlineData("lesson", "\"roleIdx\": \"2\"", "\"roleIdx\": \"3\"", "names the role \"3\", not one of the 2 of its cast")]
    [InlineData("lesson", "\"key{NN}/k1.mp4\": \"x\"", "\"key{NN}/k2.mp4\": \"x\"", "knowledge point \"你好\"'s video names key11/k1.mp4")]
    [InlineData("lesson", "\"Key\": [ {", "\"Key\": [], \"NoKey\": [ {", "its lesson file has no knowledge point")]
    [InlineData("lesson", "\"Roles0\"", "\"Cast0\"", "its lesson file has no dialogue scene")]
    [InlineData("lesson", "\"listen\": { \"ogg\": [ \"t1\" ] }", "\"listen\": { \"ogg\": \"\" }", "no listening track")]
    [InlineData("lesson", "\"video\": { \"media\": { \"video{NN}/read{NN}.mp4\": \"x\" } },", "", "the placeholder of the course's defaults")]
    [InlineData("lesson", "\"writeword{NN}/W111/W11102.png\": \"x\"", "\"writeword{NN}/W111/W11109.png\": \"x\"", "writing W111 lacks writeword11/W111/W11102.png")]
    [InlineData("lesson", "t101,(1.0,3.0,0.0),0\\r\\n", "", "refuses writing W111's stroke file (it must hold 2 strokes")]
    [InlineData("lesson", "\"key\": [ \"W11103\" ]", "\"key\": [ \"W111003\" ]", "entries the app leaves out")]
    [InlineData("lesson", "\"ZitiNum\": 1, \"key\": [ \"W11103\" ]", "\"ZitiNum\": 0, \"key\": []", "its writing list names no character")]
    [InlineData("volume", "", "[ { \"key\": [ \"W11903\" ] } ]", "test2/wordT2.json: writing W119 lacks")]
    // Pinyin off the format, as TEST6_53 wrote 旅游 (lü3you2): a dialogue line's, a knowledge point's, a lyric's.
    [InlineData("lesson", "\"Chinese1\": \"ni3 hao3\", \"Chinese2\": \"你好！\"", "\"Chinese1\": \"lü3 hao3\", \"Chinese2\": \"你好！\"", "line \"你好！\"'s pinyin \"lü3 hao3\" writes \"lü3\"")]
    [InlineData("lesson", "\"Chinese1\": \"ni3 hao3\", \"Chinese2\": \"你好\", \"English\": \"hello\"", "\"Chinese1\": \"ni3hao\", \"Chinese2\": \"你好\", \"English\": \"hello\"", "knowledge point \"你好\"'s pinyin \"ni3hao\" writes")]
    [InlineData("lesson", "\"Chinese2\": \"ni3 hao3\" }", "\"Chinese2\": \"ni3  hao3\" }", "the lyric \"你好\"'s pinyin \"ni3  hao3\" is not one blank")]
    public void A_lesson_module_the_app_would_refuse_or_find_empty_fails_the_build_naming_the_fault(string file, string find, string replace, string reason)
    {
        // The value of each media entry is a path under the content folder, and "x" is the file
        // that all of them share.
        temp.Write("content/x", "x");
        // The kind default supplies a video for every lesson. The row that cuts the lesson's own
        // video therefore falls back to this one and is refused as a placeholder, not as a missing
        // file.
        temp.Write("content/course.json", """{ "kinds": { "video": { "media": { "video{NN}/read{NN}.mp4": "x" } } } }""");
        // The role pictures are shared: volume 1's base pack holds them.
        temp.Write("content/volume1/volume.json", """{ "media": { "TK/role/a.png": "x", "TK/role/b.png": "x" } }""");
        // Replace changes every occurrence of the text, so a row's find string must be long enough
        // to hit just the place it means; the row for the second dialogue line includes its "你好！"
        // for that reason.
        string lesson = file == "lesson" && find.Length > 0 ? GoodLesson.Replace(find, replace, StringComparison.Ordinal) : GoodLesson;
        // Replace returns the text unchanged when nothing matches, so after an edit to the good
        // lesson a row could test nothing; this stops it with the row's find string.
        Assert.True(file != "lesson" || find.Length == 0 || lesson != GoodLesson, "the case changes nothing: " + find);
        temp.Write("content/volume2/lesson11.json", lesson);
        // The volume row leaves the lesson whole and uses its replace text as the contents of a
        // volume file. {V} becomes the volume number, hence test2/wordT2.json in the expected
        // reason.
        if (file == "volume") temp.Write("content/volume2/volume.json", "{ \"files\": { \"test{V}/wordT{V}.json\": " + replace + " } }");

        if (reason.Length == 0)
        {
            Build();
            return;
        }
        var e = Assert.Throws<CourseSourceException>(() => Build());
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The error must point at the source that holds the fault, so the volume row expects
        // volume.json although a good lesson11.json was read as well.
        Assert.EndsWith(file == "volume" ? "volume.json" : "lesson11.json", e.File, StringComparison.Ordinal);
    }

    /// <summary>
    /// The opening is 300 x 164 and its edge counts as inside, so a picture of exactly that size
    /// builds. 300 x 240 is only too high and 320 x 150 only too wide, so each dimension is checked
    /// by itself. 0 x 0 stands for a file that is no picture.
    /// </summary>
    [Theory]
    [InlineData(300, 164, "")]
    [InlineData(300, 240, "line \"你好！\"'s framed picture TK/toppicture/p.png is 300 x 240, larger than the frame's opening of 300 x 164")]
    [InlineData(320, 150, "TK/toppicture/p.png is 320 x 150, larger than")]
    [InlineData(0, 0, "line \"你好！\"'s framed picture TK/toppicture/p.png is not a PNG or JPEG picture")]
    public void A_framed_picture_the_app_cannot_read_or_that_overflows_the_frame_s_opening_fails_the_build(int width, int height, string reason)
    {
        temp.Write("content/x", "x");
        temp.Write("content/course.json", """{ "kinds": { "video": { "media": { "video{NN}/read{NN}.mp4": "x" } } } }""");
        temp.Write("content/volume1/volume.json", """{ "media": { "TK/role/a.png": "x", "TK/role/b.png": "x", "TK/toppicture/p.png": "p.png" } }""");
        // The size is all the app reads before it draws: a PNG signature and its header chunk.
        byte[] png = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
            0, 0, (byte)(width >> 8), (byte)width, 0, 0, (byte)(height >> 8), (byte)height, 8, 6, 0, 0, 0, 0, 0, 0, 0];
        // The header stores each size with its high byte first: 300 goes in as 1 and 44, since 1 *
        // 256 + 44 = 300. Only the two low bytes are filled, which limits a row to 65535.
        if (width > 0) File.WriteAllBytes(temp["content/p.png"], png);
        else temp.Write("content/p.png", "not a picture");
        // The closing bracket in the search text occurs after the last dialogue line only, so the
        // picture goes to "你好！", the line the reasons name.
        string lesson = GoodLesson.Replace("\"picture\": \"\" } ],", "\"picture\": \"p.png\" } ],", StringComparison.Ordinal);
        // Guards against a search text that no longer matches the lesson, which would leave the
        // picture out and let the fitting case pass for nothing.
        Assert.NotEqual(GoodLesson, lesson);
        temp.Write("content/volume2/lesson11.json", lesson);

        if (reason.Length == 0)
        {
            Build();
            return;
        }
        var e = Assert.Throws<CourseSourceException>(() => Build());
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.EndsWith("lesson11.json", e.File, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first paper is well-formed JSON with empty sections; the second has all its parts, but
    /// only the first listening part claims any questions, so the reading section opens with an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("""{"tingli": [], "yuedu": [], "shuxie": [], "content": []}""", "the app cannot use this exam paper")]
    [InlineData("""{"tingli": [{"num1": "0", "num2": "2", "type": "01", "score": "1"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}], "yuedu": [{"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}], "shuxie": [{"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}], "content": []}""", "first reading part is absent")]
    public void A_paper_the_apps_loader_refuses_fails_the_build(string paper, string reason)
    {
        // Serializing the paper turns it into a JSON string, so the builder receives the file's
        // contents as text, not as a nested object.
        temp.Write("content/volume3/lesson21.json", "{ \"exercise\": { \"files\": { \"exercise21/work21.json\": " + System.Text.Json.JsonSerializer.Serialize(paper) + " } } }");
        temp.Write("content/course.json", "{}");

        var e = Assert.Throws<CourseSourceException>(() => Build());

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        // The message has to name the packed file, since one lesson source can supply several.
        Assert.Contains("exercise21/work21.json", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row puts one fault into one source file. The paths cover leaving the pack, using
    /// another kind's folder, pointing outside the content folder and naming nothing; a misspelt
    /// key is refused, not skipped; and "a" beside "a/b" would need one name to be both file and
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("course.json", """{ "kinds": { "lesson": { "files": { "../x.json": "" } } } }""", "relative file path")]
    [InlineData("course.json", """{ "kinds": { "lesson": { "files": { "key{NN}/x.json": "" } } } }""", "pack's folder")]
    [InlineData("course.json", """{ "kinds": { "video": { "media": { "video{NN}/a.mp4": "../outside.mp4" } } } }""", "outside the content folder")]
    [InlineData("course.json", """{ "kinds": { "video": { "media": { "video{NN}/a.mp4": "missing.mp4" } } } }""", "does not exist")]
    [InlineData("course.json", """{ "kinds": { "cartoon": {} } }""", "unknown pack kind")]
    [InlineData("course.json", """{ "packVersoin": 1 }""", "unknown key")]
    [InlineData("course.json", """{ "base": { "files": { "a": "1", "a/b": "2" } } }""", "both as a file and as a folder")]
    [InlineData("mail.json", """{ "mails": [ { "id": 1, "title": "An error occurred", "date": 1, "content": "" } ] }""", "\"error\"")]
    [InlineData("mail.json", """{ "mails": [ { "id": 1, "title": "a", "date": 1, "content": "" }, { "id": 1, "title": "b", "date": 1, "content": "" } ] }""", "two mails")]
    [InlineData("mail.json", """{ "mails": [ { "id": 1, "title": "a", "date": "1 May", "content": "" } ] }""", "yyyy-MM-dd")]
    public void Sources_that_would_give_a_broken_course_are_refused_with_the_file_and_the_reason(string file, string text, string reason)
    {
        // This file really exists next to the content folder, so the "../outside.mp4" row is
        // refused for where the file lies and not for being absent.
        temp.Write("outside.mp4", "x");
        // The mail rows need a valid, empty course so that the mail file is the only thing at
        // fault; the course rows write their own below.
        if (file != "course.json") temp.Write("content/course.json", "{}");
        temp.Write("content/" + file, text);

        var e = Assert.Throws<CourseSourceException>(() => Build());

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.EndsWith(file, e.File, StringComparison.Ordinal);
    }
}
