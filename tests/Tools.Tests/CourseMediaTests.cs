/*
 * Checks the sample course's built media against the sources that decide them, and checks the
 * pictures, clips and videos themselves. The out-of-date tests make a temporary repository root,
 * confirm that a first check finds nothing stale, change one thing and compare what the next check
 * reports with an exact list. The committed set is derived twice: CourseMedia.Plan works it out
 * from the sources, while Expected() builds it from fixed counts and names in the course's JSON,
 * so a file added to the course has to appear on both sides. The other tests decode or probe
 * committed files for size, length and format, or call single steps of the cartoon and pinyin code
 * with small inputs of their own.
 */
using Lantern.ArtBuilder;
using Lantern.Engine;
using SkiaSharp;

namespace Lantern.Tools.Tests;

/// <summary>The sample course's media under content/media: what content/media-src builds, at sizes the players expect.</summary>
public sealed class CourseMediaTests
{
    private static string Media => Path.Combine(Machine.Repo, "content", "media");

    [Fact]
    public void The_committed_course_media_are_what_their_sources_decide()
    {
        // A changed lesson line, picture source, recipe or builder whose output was not rebuilt fails here, and so
        // does a built file changed by hand; nothing is rebuilt, so another processor's pixels do not matter.
        var log = new StringWriter();
        // With check true the run compares and reports but builds nothing, so it can be pointed at
        // the repository itself.
        var result = CourseMedia.Run(Machine.Repo, check: true, log);
        // The count catches a job the plan gained or lost even when nothing is stale; the names
        // are compared in
        // Every_planned_file_is_committed_and_every_lesson_clip_comes_from_the_lesson_file.
        Assert.Equal(Expected().Count(), result.Built);
        Assert.True(result.Stale.Count == 0, log.ToString());
    }

    /// <summary>
    /// Each row lists the whole set expected to go stale, so a file too many fails as well as one
    /// too few. The first line's pinyin decides its spoken clip and the cartoon, its characters the
    /// cartoon alone; the first knowledge point's English decides only that point's video.
    /// </summary>
    [Theory]
    [InlineData("pinyin", new[] { "lesson01/dialog01_1.mp3", "video01/read01.mp4" })]
    [InlineData("hanzi", new[] { "video01/read01.mp4" })]
    [InlineData("english", new[] { "key01/key01_1.mp4" })]
    [InlineData("title picture", new[] { "lesson01/lesson01_cn.png", "video01/read01.mp4" })]
    public void A_lesson_or_picture_changed_without_a_rebuild_makes_exactly_the_files_it_decides_out_of_date(string change, string[] stale)
    {
        // The committed course with one source changed: the media and the code are the repository's own.
        string repo = Directory.CreateTempSubdirectory("lantern-course-").FullName;
        // The finally below removes the temporary root even when an assertion throws. The
        // recursive delete removes the symbolic links themselves and does not follow them into the
        // repository.
        try
        {
            // The tools and assets folders are linked because no case here edits them; the content
            // sources are copied because the switch below writes to them.
            Directory.CreateSymbolicLink(Path.Combine(repo, "tools"), Path.Combine(Machine.Repo, "tools"));
            Directory.CreateSymbolicLink(Path.Combine(repo, "assets"), Path.Combine(Machine.Repo, "assets"));
            File.Copy(Path.Combine(Machine.Repo, "Directory.Packages.props"), Path.Combine(repo, "Directory.Packages.props"));
            string content = Path.Combine(Machine.Repo, "content");
            foreach (string file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
            {
                // The separator belongs to the test on the next line: "media/words/gou.png" is
                // skipped, while "media-src/media.json", which also starts with "media", is
                // copied.
                string rel = Path.GetRelativePath(content, file);
                if (rel.StartsWith("media" + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
                // File.Copy does not create folders, so the parent is made first; creating one
                // that exists already does nothing.
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(repo, "content", rel))!);
                File.Copy(file, Path.Combine(repo, "content", rel));
            }
            // This link leads to the committed files, so each run in this test has to pass check:
            // true: a build would write through it into the repository.
            Directory.CreateSymbolicLink(Path.Combine(repo, "content", "media"), Path.Combine(content, "media"));
            // The baseline: the untouched copy has nothing stale, so whatever the later check
            // reports comes from the one change made below.
            Assert.Empty(CourseMedia.Run(repo, check: true, TextWriter.Null).Stale);

            string lessonPath = Path.Combine(repo, "content", "volume1", "lesson01.json");
            var lessonFile = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(lessonPath))!;
            // The braces in "lesson{NN}/lesson{NN}.json" are literal characters of the JSON key,
            // not an interpolation.
            var lesson = lessonFile["lesson"]!["files"]!["lesson{NN}/lesson{NN}.json"]!;
            // There is no default case: a row with a misspelt change would leave the course as it
            // was and fail on an empty stale list.
            switch (change)
            {
                case "pinyin": lesson["content0"]![0]!["Chinese1"] = "ni3 hao3 ma5 ?"; break;
                case "hanzi": lesson["content0"]![0]!["Chinese2"] = "您好！"; break;
                case "english": lesson["Key"]![0]!["English"] = "hi"; break;
                case "title picture":
                    string title = Path.Combine(repo, "content", "media-src", "pictures", "title01_cn.svg");
                    // The small circle goes in just before the closing tag, so the file stays a
                    // valid SVG and differs only by that shape.
                    File.WriteAllText(title, File.ReadAllText(title).Replace("</svg>", "<circle cx=\"9\" cy=\"9\" r=\"4\"/></svg>", StringComparison.Ordinal));
                    break;
            }
            // The whole file is written back in another form, without indentation and with the
            // Chinese characters escaped. As only the listed files may go stale, this also proves
            // that staleness follows the values a file is built from and not the bytes of the
            // lesson file.
            File.WriteAllText(lessonPath, lessonFile.ToJsonString());

            var log = new StringWriter();
            var result = CourseMedia.Run(repo, check: true, log);
            // Both sides are sorted, so neither the order of a row nor the order of the report
            // matters, and the log becomes the failure message.
            Assert.True(stale.Order(StringComparer.Ordinal).SequenceEqual(result.Stale.Order(StringComparer.Ordinal)), log.ToString());
        }
        finally { Directory.Delete(repo, recursive: true); }
    }

    /// <summary>
    /// Both sets of built files that share the record: the course media and the built-in art, each with two pictures
    /// built from the same kind of sources, one plain and one a template with a value.
    /// </summary>
    [Theory]
    [InlineData("course media", "a source picture edited", new[] { "a/plain.png" })]
    [InlineData("course media", "a template's value changed", new[] { "a/card.png" })]
    [InlineData("course media", "the shared definitions edited", new[] { "a/card.png", "a/plain.png" })]
    [InlineData("course media", "the builder's code changed", new[] { "a/card.png", "a/plain.png" })]
    [InlineData("course media", "a built file edited by hand", new[] { "a/card.png" })]
    [InlineData("course media", "a built file deleted", new[] { "a/plain.png" })]
    [InlineData("course media", "a picture no longer planned", new[] { "a/plain.png" })]
    [InlineData("course media", "built on another machine", new string[0])]
    [InlineData("built-in art", "a source picture edited", new[] { "a/plain.png" })]
    [InlineData("built-in art", "a template's value changed", new[] { "a/card.png" })]
    [InlineData("built-in art", "the shared definitions edited", new[] { "a/card.png", "a/plain.png" })]
    [InlineData("built-in art", "the builder's code changed", new[] { "a/card.png", "a/plain.png" })]
    [InlineData("built-in art", "a sound recipe changed", new[] { "a/card.png", "a/plain.png" })]
    [InlineData("built-in art", "a built file edited by hand", new[] { "a/card.png" })]
    [InlineData("built-in art", "a built file deleted", new[] { "a/plain.png" })]
    [InlineData("built-in art", "a picture no longer planned", new[] { "a/plain.png" })]
    [InlineData("built-in art", "built on another machine", new string[0])]
    public void The_check_finds_what_changed_since_the_build_and_a_rebuild_makes_only_that_and_records_it(string set, string change, string[] stale)
    {
        string repo = Directory.CreateTempSubdirectory("lantern-media-").FullName;
        try
        {
            // The builder's code as it is, a course of two pictures and built-in art of two pictures alike.
            foreach (string dir in new[] { "tools/ArtBuilder", "tools/Lantern.Media" })
            {
                Directory.CreateDirectory(Path.Combine(repo, dir));
                // These sources are copied, not linked, because two of the cases append text to
                // them. GetFiles takes just the files directly in each folder.
                foreach (string f in Directory.GetFiles(Path.Combine(Machine.Repo, dir)))
                    File.Copy(f, Path.Combine(repo, dir, Path.GetFileName(f)));
            }
            File.Copy(Path.Combine(Machine.Repo, "Directory.Packages.props"), Path.Combine(repo, "Directory.Packages.props"));
            // Writes a text file at a path relative to the temporary root, making its folder
            // first. It overwrites, so it serves both to set up the sources and to edit them
            // later.
            void Write(string rel, string text)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(repo, rel))!);
                File.WriteAllText(Path.Combine(repo, rel), text);
            }
            // Selects which of the two sets a row exercises. Paths, sources and the call to the
            // builder follow from it, while the assertions are shared.
            bool course = set == "course media";
            string folder = course ? "content/media" : "assets/resources";
            string Built(string rel) => Path.Combine(repo, folder, rel);
            // A format string for an 8 by 8 picture: {0} takes the shapes.
            const string Svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\">{0}</svg>";
            // The gradient "g" is defined here alone, and plain.svg paints with url(#g), so
            // drawing it needs this file. The card never refers to the gradient, yet the rows
            // expect an edit here to make both pictures stale.
            Write("assets/art/_shared/defs.svg", string.Format(Svg, "<defs><linearGradient id=\"g\"><stop offset=\"0\" stop-color=\"#00F\"/></linearGradient></defs>"));
            string plain = course ? "content/media-src/pictures/plain.svg" : "assets/art/a/plain.svg";
            Write(plain, string.Format(Svg, "<rect width=\"8\" height=\"4\" fill=\"url(#g)\"/>"));
            // string.Format unescapes doubled braces in its format string but not in its
            // arguments, so {{colour}} reaches the file with both pairs of braces, as the
            // template's placeholder.
            Write(course ? "content/media-src/pictures/card.tpl.svg" : "assets/art/a/card.tpl.svg", string.Format(Svg, "<rect width=\"4\" height=\"8\" fill=\"{{colour}}\"/>"));
            // The svg paths are relative to content/media-src. Later cases edit this text by
            // literal replacement: "#F00" occurs once, and the plain entry comes first with a
            // comma and a space after it, so keep both if it is reworded.
            string manifest = """{"pictures": {"a/plain.png": {"svg": "pictures/plain.svg"}, "a/card.png": {"svg": "pictures/card.tpl.svg", "vars": {"colour": "#F00"}}}}""";
            // The art's counterpart names its output without an extension: "a/card" is built as
            // a/card.png.
            string values = """{"outputs": [{"path": "a/card", "vars": {"colour": "#F00"}}]}""";
            string valuesFile = course ? "content/media-src/media.json" : "assets/art/a/card.tpl.json";
            Write(valuesFile, course ? manifest : values);
            // The art builds its sounds too; they are code, not this fixture's, so only the pictures are asked for.
            BuildResult Run(bool check, TextWriter log) => course ? CourseMedia.Run(repo, check, log)
                : Builder.Run(new BuildOptions(repo, check, Only: "a/", Contact: false), log);
            var files = course ? CourseMedia.Files : BuiltInArt.Files;
            // Reads the record from disk on each call, so it reflects the latest build or edit.
            // The null-forgiving mark relies on a build having run first, which the lines below
            // see to.
            BuiltFiles.Record Record() => BuiltFiles.ReadRecord(Built(BuiltFiles.RecordFile), files)!;

            // The first run builds from nothing; the record it leaves is what the later checks
            // compare with.
            var built = Run(check: false, TextWriter.Null);
            Assert.Equal(2, built.Written);
            Assert.Equal(["a/card.png", "a/plain.png"], Record().Files.Keys.Order(StringComparer.Ordinal));
            // Reads lists the sources of one output, relative to the root and with forward
            // slashes. Their order is asserted too and is ordinal in both sets: "assets" comes
            // before "content", and "_shared" before "a".
            Assert.Equal(["assets/art/_shared/defs.svg", plain], Record().Files["a/plain.png"].Reads);
            Assert.Empty(Run(check: true, TextWriter.Null).Stale);
            // Kept to compare with the file after the rebuild at the end.
            byte[] card = File.ReadAllBytes(Built("a/card.png"));

            switch (change)
            {
                case "a source picture edited": Write(plain, string.Format(Svg, "<rect width=\"8\" height=\"5\" fill=\"url(#g)\"/>")); break;
                // Changes the value and leaves the template alone, so the card's staleness can
                // come only from the value passed in: #F00 becomes #0F0.
                case "a template's value changed": Write(valuesFile, (course ? manifest : values).Replace("#F00", "#0F0", StringComparison.Ordinal)); break;
                case "the shared definitions edited": Write("assets/art/_shared/defs.svg", File.ReadAllText(Path.Combine(repo, "assets/art/_shared/defs.svg")).Replace("#00F", "#0FF", StringComparison.Ordinal)); break;
                // The appended comment changes nothing the builder does, so both pictures going
                // stale shows that the source text of the code is what counts. The run itself
                // still uses the builder already loaded in the test process.
                case "the builder's code changed": File.AppendAllText(Path.Combine(repo, "tools/Lantern.Media/SvgRaster.cs"), "\n// a change\n"); break;
                // Only the built-in art has this row. Its pictures go stale with a sound recipe
                // although no sound is part of them, because an edit to this source file counts
                // for them as well.
                case "a sound recipe changed": File.AppendAllText(Path.Combine(repo, "tools/ArtBuilder/Sounds.cs"), "\n// a change\n"); break;
                // Flips the lowest bit of the last byte. The length stays the same, so a
                // comparison of sizes would miss it and only one of contents finds it.
                case "a built file edited by hand": File.WriteAllBytes(Built("a/card.png"), [.. card[..^1], (byte)(card[^1] ^ 1)]); break;
                case "a built file deleted": File.Delete(Built("a/plain.png")); break;
                case "a picture no longer planned":
                    // The course drops a picture by taking it out of the manifest, the art by
                    // deleting its source. Either way a/plain.png and its entry in the record
                    // remain, and that leftover is what the check has to report.
                    if (course) Write("content/media-src/media.json", manifest.Replace("\"a/plain.png\": {\"svg\": \"pictures/plain.svg\"}, ", "", StringComparison.Ordinal));
                    else File.Delete(Path.Combine(repo, plain));
                    break;
                case "built on another machine":
                    // Another processor drew the card with other bytes and recorded them: this machine, which would
                    // draw it otherwise, still finds it up to date, as nothing that decides it changed.
                    using (var bmp = SKBitmap.Decode(card))
                    using (var other = SKImage.FromBitmap(bmp).Encode(SKEncodedImageFormat.Png, 0))
                    {
                        byte[] bytes = other.ToArray();
                        // Guards the case itself: if the second encoding gave the same bytes,
                        // nothing would tell this machine's file from the other's and the test
                        // would prove nothing.
                        Assert.NotEqual(card, bytes);
                        File.WriteAllBytes(Built("a/card.png"), bytes);
                        var had = Record();
                        // A copy of the entries, in which only the card's hash of its bytes is
                        // replaced. What the record says of its sources stays as built, so the
                        // record looks like one written where those bytes were drawn.
                        var entries = had.Files.ToDictionary(kv => kv.Key, kv => kv.Value);
                        entries["a/card.png"] = entries["a/card.png"] with { Bytes = BuiltFiles.Hash(bytes) };
                        File.WriteAllText(Built(BuiltFiles.RecordFile), BuiltFiles.RecordText(had with { Files = entries }));
                        // From here the other machine's bytes are the ones expected, so the
                        // comparison after the rebuild fails if the builder redraws a file that is
                        // up to date.
                        card = bytes;
                    }
                    break;
            }
            var log = new StringWriter();
            var found = Run(check: true, log);
            // Only the found list is sorted here, so the rows must name their files in ordinal
            // order, a/card.png before a/plain.png.
            Assert.True(stale.SequenceEqual(found.Stale.Order(StringComparer.Ordinal)), log.ToString());

            // The tool that rebuilds also rewrites the record, so the check holds again.
            Run(check: false, TextWriter.Null);
            // A fresh log, so that a failure below shows this check's report and not that of the
            // earlier one.
            log = new StringWriter();
            Assert.True(Run(check: true, log).Stale.Count == 0, log.ToString());
            // One comparison with two meanings: after the edit by hand the rebuild must bring back
            // exactly the first build's bytes, and after the other machine's build it must leave
            // the file untouched.
            if (change is "a built file edited by hand" or "built on another machine") Assert.Equal(card, File.ReadAllBytes(Built("a/card.png")));
            // The rebuild must drop the entry as well; one left in the record would be reported
            // again by the next check.
            if (change == "a picture no longer planned") Assert.DoesNotContain("a/plain.png", Record().Files.Keys);
        }
        finally { Directory.Delete(repo, recursive: true); }
    }

    [Fact]
    public void Every_planned_file_is_committed_and_every_lesson_clip_comes_from_the_lesson_file()
    {
        // The plan is worked out from the sources without building anything; each job's Output is
        // a path relative to content/media.
        var jobs = CourseMedia.Plan(Machine.Repo);
        Assert.All(jobs, j => Assert.True(File.Exists(Path.Combine(Media, j.Output)), $"content/media/{j.Output} is not built"));
        var outputs = jobs.Select(j => j.Output).ToHashSet();
        // Expected() is compared as a list, not a set, so two of its parts must not yield the same
        // name. That is why PaperMedia leaves out the lessons' own clips and pictures.
        Assert.Equal(Expected().Order(StringComparer.Ordinal), outputs.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Every file content/media-src builds: the shared pictures (with those the dialogues hold up in a frame), volume 1's
    /// lessons, the games' and the papers' media.
    /// </summary>
    private static IEnumerable<string> Expected() =>
    [
        "TK/bg/classroom.png", "TK/bg/rain.png",
        .. new[] { "xiaoming", "lanlan", "teacher" }.SelectMany(r => new[] { $"TK/role/{r}.png", $"TK/role/{r}_talk.png" }),
        .. new[] { "baba", "erduo", "gege", "yanjing" }.Select(w => $"TK/toppicture/{w}.png"),
        .. Enumerable.Range(1, 10).SelectMany(LessonMedia),
        .. Writing.SelectMany(c =>
            new[] { $"{c.Id}.txt", $"P{c.Id[1..]}.png", $"{c.Id}.mp3" }
                .Concat(Enumerable.Range(0, c.Frames).Select(n => $"{c.Id}{n:00}.png"))
                .Select(f => $"writeword{c.Lesson:00}/{c.Id}/{f}")),
        .. new[] { ("exercise02", "yi er san si wu liu qi ba jiu shi") }
            .SelectMany(e => e.Item2.Split(' ').SelectMany(w => new[] { $"{e.Item1}/{w}.png", $"{e.Item1}/{w}_zi.png", $"{e.Item1}/{w}.mp3" })),
        .. PaperMedia(),
        .. ShortLessonMedia(),
    ];

    /// <summary>Volume 1's characters to write: lesson, id and frame count (one before the first stroke and one after each).</summary>
    private static readonly (int Lesson, string Id, int Frames)[] Writing =
    [
        (1, "Z101", 4), (1, "Z102", 5), (1, "Z103", 6), (1, "Z104", 7),
        (2, "Z105", 2), (2, "Z106", 3), (2, "Z107", 4), (2, "Z108", 3),
        (3, "Z109", 7), (3, "Z110", 8), (3, "Z111", 8),
        (4, "Z112", 6), (4, "Z113", 7), (4, "Z114", 7),
        (5, "Z115", 4), (5, "Z116", 6), (5, "Z117", 9),
        (6, "Z118", 5), (6, "Z119", 7), (6, "Z120", 7),
        (7, "Z121", 5), (7, "Z122", 6), (7, "Z123", 7),
        (8, "Z124", 5), (8, "Z125", 6), (8, "Z126", 5),
        (9, "Z127", 5), (9, "Z128", 5), (9, "Z129", 4),
        (10, "Z130", 5), (10, "Z131", 5), (10, "Z132", 5),
    ];

    /// <summary>
    /// A lesson's class module and cartoon: its title pictures and first background, seven dialogue lines, its
    /// knowledge points' clips and videos (three in lesson 1, four in the others), one listening track, the song.
    /// </summary>
    private static IEnumerable<string> LessonMedia(int lesson)
    {
        // Two digits, so lesson 1 gives "01" and lesson 10 gives "10".
        string nn = lesson.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        foreach (string s in new[] { "bg", "cn", "det" }) yield return $"lesson{nn}/lesson{nn}_{s}.png";
        for (int i = 1; i <= 7; i++) yield return $"lesson{nn}/dialog{nn}_{i}.mp3";
        // Each knowledge point adds a clip and a video. Lesson 1 thus comes to 19 files (3
        // pictures, 7 lines, 6 for its points, 3 others) and each of the other lessons to 21.
        for (int i = 1; i <= (lesson == 1 ? 3 : 4); i++)
        {
            yield return $"lesson{nn}/key{nn}_{i}.mp3";
            yield return $"key{nn}/key{nn}_{i}.mp4";
        }
        yield return $"lesson{nn}/listen{nn}_1.mp3";
        yield return $"lesson{nn}/song{nn}.mp3";
        yield return $"video{nn}/read{nn}.mp4";
    }

    /// <summary>
    /// What lessons 11 to 60 name (content/lessons/make.py): per lesson its two dialogue clips, knowledge clip and
    /// video, listening track, title, cartoon and its character's files; per volume the song in its first lesson's
    /// folder; the park and hub picture they share.
    /// </summary>
    private static IEnumerable<string> ShortLessonMedia()
    {
        yield return "lessons/park.png";
        yield return "lessons/lesson_det.png";
        for (int nn = 11; nn <= 60; nn++)
        {
            string n = nn.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
            foreach (string file in new[] { $"dialog{n}_1.mp3", $"dialog{n}_2.mp3", $"key{n}_1.mp3", $"listen{n}_1.mp3", $"lesson{n}_cn.png" })
                yield return $"lesson{n}/{file}";
            // True for 11, 21, 31, 41 and 51, the first lesson of each volume; 11 / 10 + 1 gives
            // volume 2 and 51 / 10 + 1 gives volume 6.
            if (nn % 10 == 1) yield return $"lesson{n}/song_v{nn / 10 + 1}.mp3";
            yield return $"key{n}/key{n}_1.mp4";
            yield return $"video{n}/read{n}.mp4";
            // One is subtracted before dividing so that a volume's tenth lesson stays in it: 20
            // gives 19 / 10 + 1 = 2, where 20 / 10 + 1 would give 3.
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Machine.Repo, "content", $"volume{(nn - 1) / 10 + 1}", $"lesson{n}.json")));
            // The file name is again a literal key, braces included. The entry is a four-character
            // id followed directly by the frame count: "Z1335" would mean id Z133 with five
            // frames, hence Z133.txt, P133.png, Z133.mp3 and Z13300.png to Z13304.png.
            string entry = doc.RootElement.GetProperty("writeword").GetProperty("files").GetProperty("writeword{NN}/word{NN}.json").GetProperty("key")[0].GetString()!;
            string id = entry[..4];
            foreach (string file in new[] { id + ".txt", "P" + id[1..] + ".png", id + ".mp3" }
                .Concat(Enumerable.Range(0, int.Parse(entry[4..], System.Globalization.CultureInfo.InvariantCulture)).Select(f => $"{id}{f:00}.png")))
                yield return $"writeword{n}/{id}/{file}";
        }
    }

    /// <summary>
    /// What the course sources copy into packs from the built media, apart from lesson 01's own files above: the
    /// shared picture set (media/words), the mock tests' scenes (media/scenes), the papers' instruction clips (media/papers)
    /// and their spoken questions.
    /// Built files no pack copies would be dead weight; copied files nobody builds would be missing.
    /// </summary>
    private static IEnumerable<string> PaperMedia()
    {
        // A set, because one picture may be named in several sources while Expected() must yield
        // it once.
        var files = new HashSet<string>(StringComparer.Ordinal);
        // Keeps JSON files whose own folder starts with "volume", and those whose path ends in
        // plan.json. The "is var dir" pattern matches whatever the folder is and only gives its
        // name a variable for the test after it.
        var sources = Directory.EnumerateFiles(Path.Combine(Machine.Repo, "content"), "*.json", SearchOption.AllDirectories)
            .Where(f => Path.GetFileName(Path.GetDirectoryName(f)!) is var dir && (dir.StartsWith("volume", StringComparison.Ordinal) || f.EndsWith("plan.json", StringComparison.Ordinal)));
        foreach (string source in sources)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(source));
            // Looks at the strings wherever they stand in the JSON, so no knowledge of its layout
            // is needed. The leading "media/" is cut off to match the plan's outputs:
            // "media/words/gou.png" becomes "words/gou.png".
            foreach (string value in Strings(doc.RootElement))
                if (value.StartsWith("media/", StringComparison.Ordinal) && (value.StartsWith("media/words/", StringComparison.Ordinal)
                    || value.StartsWith("media/scenes/", StringComparison.Ordinal) || value.StartsWith("media/papers/", StringComparison.Ordinal) || value.StartsWith("media/test", StringComparison.Ordinal)
                    || value.Contains("/s_work", StringComparison.Ordinal)))
                    files.Add(value["media/".Length..]);
        }
        return files;
    }

    /// <summary>
    /// Walks the element recursively and yields its string values; property names, numbers,
    /// booleans and nulls give nothing. Objects and arrays are walked lazily, so the result has to
    /// be consumed before the JsonDocument is disposed, as PaperMedia does inside its loop.
    /// </summary>
    private static IEnumerable<string> Strings(System.Text.Json.JsonElement e) => e.ValueKind switch
    {
        System.Text.Json.JsonValueKind.String => [e.GetString()!],
        System.Text.Json.JsonValueKind.Object => e.EnumerateObject().SelectMany(p => Strings(p.Value)),
        System.Text.Json.JsonValueKind.Array => e.EnumerateArray().SelectMany(Strings),
        _ => [],
    };

    [Theory]
    [InlineData("lesson01/lesson01_bg.png", 1280, 720)]
    [InlineData("TK/bg/classroom.png", 1280, 720)]
    [InlineData("lesson01/lesson01_cn.png", 560, 130)]
    [InlineData("lesson01/lesson01_det.png", 540, 420)]
    [InlineData("TK/role/xiaoming.png", 260, 420)]
    [InlineData("TK/role/lanlan_talk.png", 260, 420)]
    [InlineData("TK/role/teacher_talk.png", 260, 420)]
    [InlineData("writeword01/Z101/Z10100.png", 480, 480)]
    [InlineData("writeword01/Z104/Z10404.png", 480, 480)]
    [InlineData("writeword01/Z103/P103.png", 240, 100)]
    [InlineData("exercise02/yi.png", 180, 180)]
    [InlineData("exercise02/shi_zi.png", 180, 180)]
    [InlineData("words/gou.png", 180, 180)]
    [InlineData("words/hongse_zi.png", 180, 180)]
    [InlineData("words/pic_baba.png", 300, 240)]
    [InlineData("TK/toppicture/baba.png", 300, 160)]
    public void Pictures_have_the_size_their_screen_draws_them_at(string path, int width, int height)
    {
        // Decode returns null when the file is missing or is not a picture, so that is asserted
        // before the size is read.
        using var bmp = SKBitmap.Decode(Path.Combine(Media, path));
        Assert.NotNull(bmp);
        Assert.Equal((width, height), (bmp.Width, bmp.Height));
    }

    [Fact]
    public void A_role_stands_in_the_upper_part_of_its_picture_and_its_talking_picture_differs()
    {
        // The dialogue centres role pictures 2.07 units below the middle of a 7.2-unit view, so only the top
        // 363 rows of a 420-row picture are on screen: the feet must lie above that line.
        foreach (string role in new[] { "xiaoming", "lanlan", "teacher" })
        {
            using var rest = SKBitmap.Decode(Path.Combine(Media, "TK", "role", role + ".png"));
            using var talk = SKBitmap.Decode(Path.Combine(Media, "TK", "role", role + "_talk.png"));
            // The lowest row with at least one pixel more than half opaque; fainter edge pixels do
            // not count. A wholly transparent picture makes Last throw, which fails the test too.
            int lowest = Enumerable.Range(0, rest.Height).Last(y => Enumerable.Range(0, rest.Width).Any(x => rest.GetPixel(x, y).Alpha > 128));
            // At 100 pixels a unit the 420-row picture is 4.2 units high, so its top is at 2.1 -
            // 2.07 = 0.03 above the middle. The view ends 3.6 below the middle, which leaves 3.63
            // units or 363 rows in sight. The limit of 360 keeps the feet just inside that, and
            // 300 fails a figure that ends too high.
            Assert.InRange(lowest, 300, 360);
            Assert.NotEqual(rest.Bytes, talk.Bytes);
        }
    }

    [Fact]
    public void Clips_are_64_kbit_mp3s_that_last_as_long_as_what_they_say()
    {
        // Each clip has its own bounds in seconds, wide enough for the voice's pace but narrow
        // enough to catch an empty or cut-off recording.
        foreach (var (name, min, max) in new[]
        {
            ("lesson01/dialog01_1", 0.8, 3.0), ("lesson01/dialog01_2", 2.0, 6.0), ("lesson01/key01_1", 0.6, 3.0),
            ("lesson01/listen01_1", 10.0, 40.0), ("lesson01/song01", 15.0, 40.0), ("writeword01/Z104/Z104", 0.3, 2.0),
        })
        {
            byte[] mp3 = File.ReadAllBytes(Path.Combine(Media, name + ".mp3"));
            var clip = AudioClip.FromEncoded(name, mp3);
            Assert.NotNull(clip);
            Assert.InRange(clip.length, min, max);
            // 64 kbit/s is 8 000 bytes a second; a much larger file means another bit rate slipped in.
            Assert.InRange(mp3.Length / (double)clip.length, 6000, 10000);
        }
    }

    [Fact]
    public void Knowledge_videos_are_small_mp4s()
    {
        var videos = Enumerable.Range(1, 10).SelectMany(l => Directory.GetFiles(Path.Combine(Media, $"key{l:00}"), "*.mp4")).ToList();
        // Three for lesson 1 and four for each of the other nine: 3 + 9 * 4 = 39, the same counts
        // LessonMedia uses.
        Assert.Equal(39, videos.Count);
        foreach (string video in videos)
        {
            byte[] bytes = File.ReadAllBytes(video);
            Assert.InRange(bytes.Length, 5_000, 200_000);
            // An MP4 starts with a box whose first four bytes are its size and whose next four are
            // its type, "ftyp". The size check above guarantees that there are bytes to slice.
            Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
        }
    }

    [NeedsFact("ffmpeg")]
    public void Every_lesson_s_cartoon_is_a_half_minute_video_with_sound_at_the_screen_size()
    {
        foreach (int lesson in Enumerable.Range(1, 10))
        {
            var psi = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
            // The compact writer with p=0 and nk=1 drops section names and keys, which leaves one
            // line of values for each stream, such as "video|1280|720", and then the duration on a
            // line of its own.
            foreach (string a in new[] { "-v", "error", "-show_entries", "format=duration:stream=codec_type,width,height", "-of", "compact=p=0:nk=1",
                Path.Combine(Media, $"video{lesson:00}", $"read{lesson:00}.mp4") }) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // The output is read to its end before waiting for the exit; the other way round, a
            // full pipe could block ffprobe for ever.
            var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            p.WaitForExit();
            Assert.Contains("video|1280|720", lines);
            Assert.Contains(lines, l => l.StartsWith("audio", StringComparison.Ordinal));
            // The format section is printed after the streams, so the last line is the duration.
            // With no output at all, the assertions above fail before this index is reached.
            double seconds = double.Parse(lines[^1], System.Globalization.CultureInfo.InvariantCulture);
            Assert.InRange(seconds, 20, 45);
        }
    }

    [Fact]
    public void A_cartoon_line_that_holds_up_a_picture_shows_it_between_the_cast_until_its_answer_is_said()
    {
        // A question about "this" and its answer hold up one picture; the line after them holds up none.
        var held = new CourseMedia.CartoonPicture("p.svg", null);
        // The first argument lists who speaks, counted from 0 in the scene's cast of a and b. The
        // question and its answer share the same picture object, which also serves as the key into
        // the pictures given to DrawFrame.
        CourseMedia.CartoonLine[] said =
        [
            new([0], "zhe4 shi4 shen2 me5 ?", "这是什么？", held),
            new([1], "zhe4 shi4 yan3 jing5 .", "这是眼睛。", held),
            new([0], "zai4 jian4 !", "再见！"),
        ];
        var plan = new CourseMedia.CartoonPlan("t.svg", null, [new CourseMedia.CartoonScene("bg.svg", [("a", 50), ("b", 50)], said)], 12);
        // The lines are said from 4 to 5, 6 to 7 and 8 to 9 seconds, which leaves a gap of one
        // second after each of the first two. The beat without a line spans 3 to 10, around them
        // all.
        CourseMedia.Beat[] beats = [new(0, said[0], 4, 5, []), new(0, said[1], 6, 7, []), new(0, said[2], 8, 9, []), new(0, null, 3, 10, [])];
        SKBitmap Solid(int w, int h, SKColor c) { var b = new SKBitmap(w, h); b.Erase(c); return b; }
        // Makes eight figures, four for each of the cast, under keys such as "a rest talk". They
        // are transparent, as the bubbles are, so neither can hide the sampled pixel.
        var figures = new[] { "a", "b" }.SelectMany(w => new[] { "rest rest", "rest talk", "talk rest", "talk talk" }.Select(x => w + " " + x))
            .ToDictionary(k => k, _ => Solid(260, 420, SKColors.Transparent));
        var bubbles = beats.Where(b => b.Line != null).ToDictionary(b => b, _ => Solid(1280, 720, SKColors.Transparent));
        // Magenta appears nowhere else in the frame, so finding it can only mean that the held-up
        // picture was drawn.
        var pictures = new Dictionary<CourseMedia.CartoonPicture, SKBitmap> { [held] = Solid(300, 160, SKColors.Magenta) };
        using var background = Solid(1280, 720, SKColors.White);
        using var title = Solid(10, 10, SKColors.Black);
        using var frame = new SKBitmap(1280, 720);
        using var canvas = new SKCanvas(frame);

        // Draws the frame for time t and samples one pixel in the middle column (640 of 1280). The
        // comparison is exact, so a picture blended with the white background counts as not shown.
        // Flush makes pending drawing reach the bitmap before it is read.
        bool Shown(double t)
        {
            CourseMedia.DrawFrame(canvas, t, plan, beats, [background], figures, bubbles, pictures, title);
            canvas.Flush();
            return frame.GetPixel(640, 430) == SKColors.Magenta;
        }

        Assert.False(Shown(3.6), "before the question");
        Assert.True(Shown(4.5), "while the question is said");
        // 5.6 lies in the gap between the two lines: the picture must stay up because the next
        // line holds the same one. At 7.7, the gap before a line without a picture, it must be
        // gone.
        Assert.True(Shown(5.6), "between the question and its answer");
        Assert.True(Shown(6.5), "while the answer is said");
        Assert.False(Shown(7.7), "after the answer");
        Assert.False(Shown(8.5), "while a line without a picture is said");
    }

    [NeedsFact("fonts")]
    public void Every_lessons_longest_cartoon_line_stays_inside_its_bubble_and_on_screen()
    {
        // A bubble once had one width for every line: a ten-character line ran out of it and off the frame's edge.
        var failures = new List<string>();
        foreach (string file in Directory.GetFiles(Path.Combine(Machine.Repo, "content"), "lesson*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file));
            // Lesson files without a "lesson" section have no dialogue to measure and are passed
            // over.
            if (!doc.RootElement.TryGetProperty("lesson", out var section)) continue;
            var lesson = section.GetProperty("files").EnumerateObject().Single(f => f.Name.EndsWith(".json", StringComparison.Ordinal)).Value;
            var lines = new List<(CourseMedia.CartoonLine Line, int Cast)>();
            // Dialogues are numbered from content0, and the loop ends at the first number missing,
            // so they have to run without a gap.
            for (int i = 0; lesson.TryGetProperty("content" + i, out var content); i++)
            {
                int cast = lesson.GetProperty("Roles" + i)[0].GetProperty("num").GetInt32();
                foreach (var l in content.EnumerateArray())
                {
                    // The file counts roles from 1 and separates them with spaces, while
                    // CartoonLine counts from 0: "1 2" becomes 0 and 1.
                    var speakers = l.GetProperty("roleIdx").GetString()!.Split(' ').Select(k => int.Parse(k, System.Globalization.CultureInfo.InvariantCulture) - 1).ToList();
                    lines.Add((new CourseMedia.CartoonLine(speakers, l.GetProperty("Chinese1").GetString()!, l.GetProperty("Chinese2").GetString()!), cast));
                }
            }
            // MaxBy throws on an empty list of tuples, so a lesson without lines is skipped before
            // it.
            if (lines.Count == 0) continue;
            // Only the line with the most characters is drawn for each lesson, as it needs the
            // widest bubble; of equals the first is taken.
            var (line, castCount) = lines.MaxBy(l => l.Line.Hanzi.Length);
            var (x, half, _, _) = CourseMedia.BubbleLayout(line, castCount);
            using var bubble = SKBitmap.Decode(CourseMedia.BubblePng(Machine.Repo, line, castCount));
            // The characters are the picture's only red; they must lie inside the bubble's rim, which lies on screen.
            int first = int.MaxValue, last = -1;
            // The Pixels property copies the whole bitmap out, so it is read once here and then
            // indexed by row * width + column.
            var pixels = bubble.Pixels;
            for (int py = 150; py < 240; py++)
                for (int px = 0; px < bubble.Width; px++)
                {
                    var c = pixels[py * bubble.Width + px];
                    // Opaque, strongly red and weak in green and blue: that picks out the
                    // characters and leaves white or pale edges aside. first and last end up as
                    // their leftmost and rightmost columns.
                    if (c.Alpha > 128 && c.Red > 200 && c.Green < 140 && c.Blue < 140) { first = Math.Min(first, px); last = Math.Max(last, px); }
                }
            // Finding no red pixel is a failure too, so text drawn outside the scanned rows cannot
            // pass unseen. The 8 is a margin inside each edge: with x = 400 and half = 200 the
            // characters must lie within 209 to 591.
            if (last < 0 || first <= x - half + 8 || last >= x + half - 8 || x - half < 0 || x + half > bubble.Width)
                failures.Add($"{Path.GetFileName(file)} \"{line.Hanzi}\": characters {first}..{last}, bubble {x - half}..{x + half}");
        }
        // Failures are gathered and asserted at the end, so a single run names every lesson that
        // breaks the rule.
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// The rows cover the placing rules: a or e takes the mark before i, o or u (hǎo, xué), the
    /// second vowel takes it in iu and ui (liù, guì), v is written ü, tone 5 has no mark, and a
    /// capital stays one. Syllables written together stay together.
    /// </summary>
    [Theory]
    [InlineData("ni3 hao3", "nǐ hǎo")]
    [InlineData("lao3shi1", "lǎoshī")]
    [InlineData("zai4jian4", "zàijiàn")]
    [InlineData("tong2xue2men5", "tóngxuémen")]
    [InlineData("gou3 liu4 gui4", "gǒu liù guì")]
    [InlineData("lv4 nv3", "lǜ nǚ")]
    [InlineData("Ou1zhou1", "Ōuzhōu")]
    public void Tone_digits_become_marks_on_the_vowel_that_carries_them(string pinyin, string marked) =>
        Assert.Equal(marked, CourseMedia.ToneMarks(pinyin));

    /// <summary>
    /// The rows pin three changes to the text: a space after each tone digit inside a word,
    /// capitals made small (Lan2lan2 becomes lan2 lan2), and full-width punctuation turned into its
    /// ASCII form. Unlike ToneMarks, the digits stay.
    /// </summary>
    [Theory]
    [InlineData("ni3 hao3 ！ wo3 jiao4 Lan2lan2 。", "ni3 hao3 ! wo3 jiao4 lan2 lan2 .")]
    [InlineData("tong2xue2men5 ， zai4jian4 ！", "tong2 xue2 men5 , zai4 jian4 !")]
    [InlineData("ni3 hao3 ma5 ？", "ni3 hao3 ma5 ?")]
    public void Lesson_pinyin_is_spoken_one_syllable_a_word_with_ascii_punctuation(string pinyin, string spoken) =>
        Assert.Equal(spoken, CourseMedia.Speakable(pinyin));
}
