/*
 * Builds the repository's real course and checks what comes out: the packs and packs.json, the zip
 * entries, the seed database, the encrypted videos, and whether the app's own loaders accept the
 * result. The tests read one shared build from the BuiltCourse fixture and extract packs into
 * their own temporary folders. The loaders keep their state in statics (json, jiexi, the selected
 * volume and lesson, the dataPath setting, the database path), so a test sets these first, parses
 * next and asserts last. The dataPath setting and the database path are put back in finally
 * blocks, because a later test would otherwise look in a deleted folder.
 */
using System.Security.Cryptography;
using Lantern.App;
using Lantern.ContentBuilder;
using Microsoft.Data.Sqlite;

namespace Lantern.ContentServer.Tests;

/// <summary>
/// xUnit creates one BuiltCourse for the class, hands it to each test and disposes it after the
/// last one. The build therefore runs once, and a test must leave the output folder as it found it.
/// </summary>
public sealed class CourseBuilderTests(BuiltCourse course) : IClassFixture<BuiltCourse>
{
    /// <summary>
    /// The order counts: AllPackNames follows it, and packs.json is compared with that sequence
    /// unsorted.
    /// </summary>
    private const string Kinds = "exercise key lesson video writeword";

    /// <summary>Every pack name of the six volumes: the base packs and kind + volume digit + lesson character.</summary>
    private static IEnumerable<string> AllPackNames()
    {
        // v counts volumes from 0. Lesson packs carry v itself while base packs carry v + 1, so
        // the first volume gives "test1" but "lesson01".
        for (int v = 0; v < 6; v++)
        {
            yield return "test" + (v + 1);
            // The letter a stands for the tenth lesson, which keeps the lesson part of a name to
            // one character.
            foreach (char l in "123456789a")
                foreach (string kind in Kinds.Split(' '))
                    yield return kind + v + l;
        }
    }

    /// <summary>The folder a lesson pack extracts into: its tenth lesson is written volume + 1 followed by "0".</summary>
    private static string FolderOf(string pack)
    {
        // Reads the name from its end: "lesson0a" gives volume 0, lesson a and kind "lesson". A
        // base pack such as "test1" does not have this shape, so callers must not pass one.
        char v = pack[^2], l = pack[^1];
        string kind = pack[..^2];
        // "lesson0a" becomes "lesson10/" and "video23" becomes "video23/". The cast is needed
        // because a char plus 1 is an int, which would be written as 49 instead of "1"; ToString
        // likewise keeps two chars from being added as numbers.
        return kind + (l == 'a' ? (char)(v + 1) + "0" : v.ToString() + l) + "/";
    }

    [Fact]
    public void Every_pack_of_the_six_volumes_is_built_and_listed_with_its_md5_size_volume_and_lesson()
    {
        var expected = AllPackNames().ToList();
        // Six volumes, each with one base pack and ten lessons of five kinds: 6 × (1 + 10 × 5) =
        // 306.
        Assert.Equal(306, expected.Count);
        // Both sides are sorted because the order of a directory listing is not guaranteed.
        // Comparing whole lists makes a surplus file fail as well as a missing one.
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(course.Output, "packs")).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal));

        JsonData list = JsonData.Parse(File.ReadAllText(Path.Combine(course.Output, "packs.json")))["packs"];
        // Not sorted: the listing must keep volume order, with the base pack first and then lesson
        // by lesson.
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]["name"].ToString()));
        for (int i = 0; i < list.Count; i++)
        {
            JsonData p = list[i];
            string name = p["name"].ToString();
            string file = Path.Combine(course.Output, p["file"].ToString());
            Assert.Equal("packs/" + name + ".zip", p["file"].ToString());
            // The digest is compared as lower-case hex text, so upper-case digits in packs.json
            // would fail.
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), p["md5"].ToString());
            Assert.Equal(new FileInfo(file).Length, (long)p["size"]);
            Assert.Equal(1.0, (double)p["version"]);
            // Both branches give a volume counted from 0: "test1" gives '1' - '1' = 0, and
            // "video5a" gives '5' - '0' = 5.
            Assert.Equal(name.StartsWith("test", StringComparison.Ordinal) ? name[^1] - '1' : name[^2] - '0', (int)p["volume"]);
            // Lessons are counted from 1 here, unlike volumes: "key03" gives 3 and "key0a" gives
            // 10. A base pack belongs to no lesson and is listed with -1.
            int lesson = name.StartsWith("test", StringComparison.Ordinal) ? -1 : name[^1] == 'a' ? 10 : name[^1] - '0';
            Assert.Equal(lesson, (int)p["lesson"]);
        }
    }

    /// <summary>The lessons whose exercise pack holds games and a homework.</summary>
    private const int LessonsWithGames = 60;

    /// <summary>
    /// Reads one entry as UTF-8 text. A missing entry makes GetEntry return null, and the test then
    /// stops with a null reference exception.
    /// </summary>
    private static string Text(System.IO.Compression.ZipArchive zip, string entry)
    {
        using var reader = new StreamReader(zip.GetEntry(entry)!.Open(), System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// Parses the paper and expects both sets of rules to report nothing. The rules ask for files
    /// by their name inside the paper's folder, so the lookup puts the folder in front; it is
    /// case-sensitive.
    /// </summary>
    private static void AssertPaperOpens(System.IO.Compression.ZipArchive zip, string folder, string stem, bool homework)
    {
        var names = zip.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
        var paper = ExamPaper.Parse(Text(zip, folder + stem + ".json"));
        Assert.Empty(ExamPaperRules.Problems(paper, homework, n => names.Contains(folder + n)));
        Assert.Empty(ExamPaperRules.AuthoringProblems(paper));
    }

    /// <summary>
    /// What a child opens, read from the built packs with the app's own readers: every lesson's game file starts a
    /// session and finds every picture and sound it names in its pack, every lesson's homework and every mock test
    /// opens with every file it names; across volume 1 each of the seven picture games plays a listening and a
    /// reading half somewhere.
    /// </summary>
    [Fact]
    public void Every_lessons_games_and_homework_and_every_mock_test_are_accepted_by_the_apps_own_loaders()
    {
        // These two sets gather game numbers over the ten lessons of volume 1, so a single lesson
        // need not hold all seven games.
        var listening = new HashSet<int>();
        var reading = new HashSet<int>();
        for (int lesson = 1; lesson <= LessonsWithGames; lesson++)
        {
            string nn = lesson.ToString("00", System.Globalization.CultureInfo.InvariantCulture), folder = "exercise" + nn + "/";
            // Turns a lesson number counted from 1 into a pack name: lesson 10 gives 9 / 10 = 0
            // and index 9, so "exercise0a", while its folder is "exercise10/". Lesson 60 gives
            // "exercise5a".
            using var zip = System.IO.Compression.ZipFile.OpenRead(course.Pack("exercise" + (lesson - 1) / 10 + "123456789a"[(lesson - 1) % 10]));
            var names = zip.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
            // The parsed game lists are static members of json, so Init comes before each parse
            // and once more after the loop. Check takes no argument and judges the lists just
            // parsed; null means it found nothing to refuse.
            json.Init();
            json.JieXiJson(Text(zip, folder + "exercise" + nn + ".json"));
            Assert.Null(ExerciseLimits.Check());
            foreach (var q in json.Tingli) Assert.Contains(folder + q.topicsound[0].topicSound + ".mp3", names);
            // A question names its wrong answers, its right answer and its topic picture, and each
            // must be a png in the lesson's own folder of this pack.
            foreach (var q in json.Tingli.Concat(json.Yuedu).Concat(json.Lianxian))
                foreach (string picture in q.falsea.Select(w => w.falseA1).Append(q.Content[0].tureA).Append(q.Content[0].topicImage))
                    Assert.Contains(folder + picture + ".png", names);
            if (lesson <= 10)
            {
                listening.UnionWith(ExerciseLimits.Entries(json.Atingli[0].game).Select(ExerciseLimits.Number));
                reading.UnionWith(ExerciseLimits.Entries(json.Ayuedu[0].game).Select(ExerciseLimits.Number));
            }
            AssertPaperOpens(zip, folder, "work" + nn, homework: true);
        }
        json.Init();
        // Comparing the sorted set with 1 to 7 fails on a missing game and also on a number
        // outside that range.
        Assert.Equal(Enumerable.Range(1, 7), listening.Order());
        Assert.Equal(Enumerable.Range(1, 7), reading.Order());

        // Pairs each volume, counted from 0, with its mock paper, counted from 1. InstructionClip
        // takes the volume, while the pack, folder and paper share the other name.
        foreach (var (volume, paper) in new[] { (0, "test1"), (1, "test2"), (3, "test4"), (5, "test6") })
        {
            using var zip = System.IO.Compression.ZipFile.OpenRead(course.Pack(paper));
            AssertPaperOpens(zip, paper + "/", paper, homework: false);
            Assert.NotNull(zip.GetEntry(paper + "/" + IntegrativingInit.InstructionClip(volume) + ".mp3"));
        }
    }

    [Fact]
    public void Entries_are_sorted_utf8_flagged_time_fixed_with_each_folder_first_and_lesson_files_in_their_folder()
    {
        foreach (string name in AllPackNames())
        {
            List<RawEntry> entries = ZipDirectory.Read(course.Pack(name));
            var names = entries.Select(e => e.Name).ToList();
            // Ordinal order also places a folder before its contents, since "lesson10/" is a
            // prefix of "lesson10/lesson10.json".
            Assert.Equal(names.Order(StringComparer.Ordinal), names);
            for (int i = 0; i < names.Count; i++)
            {
                // Trimming the final slash makes a folder entry look for its parent and not
                // itself. "lesson10/" has no slash left and needs no parent;
                // "lesson10/lesson10.json" has one at index 8, so "lesson10/" must stand among the
                // earlier entries.
                int slash = names[i].TrimEnd('/').LastIndexOf('/');
                if (slash >= 0) Assert.Contains(names[i][..(slash + 1)], names.Take(i));
                // Base packs are left out because FolderOf can only split lesson pack names.
                if (!name.StartsWith("test", StringComparison.Ordinal)) Assert.StartsWith(FolderOf(name), names[i], StringComparison.Ordinal);
            }
            // 2000-01-01 00:00:00 in DOS form.
            Assert.All(entries, e => Assert.Equal(((ushort)0, (ushort)((20 << 9) | (1 << 5) | 1), true), (e.Time, e.Date, e.Utf8Flag)));
        }
        var tenth = ZipDirectory.Read(course.Pack("lesson0a")).Select(e => e.Name).ToList();
        Assert.Equal("lesson10/", tenth[0]);
        Assert.Contains("lesson10/lesson10.json", tenth);
        Assert.All(tenth, n => Assert.StartsWith("lesson10/", n, StringComparison.Ordinal));
        // Compares the whole list, so an extra entry in the video pack fails. Pack 5a is lesson 10
        // of the sixth volume, hence number 60.
        Assert.Equal(["video60/", "video60/read60.mp4"], ZipDirectory.Read(course.Pack("video5a")).Select(e => e.Name));
        // A base pack holds the volume's writing list and, for the volumes with a mock test, its paper with its media.
        Assert.Equal(["test3/", "test3/wordT3.json"], ZipDirectory.Read(course.Pack("test3")).Select(e => e.Name));
        Assert.Contains("test2/test2.json", ZipDirectory.Read(course.Pack("test2")).Select(e => e.Name));
        Assert.Contains("test2/MS200.mp3", ZipDirectory.Read(course.Pack("test2")).Select(e => e.Name));
        Assert.Contains("test1/wordT1.json", ZipDirectory.Read(course.Pack("test1")).Select(e => e.Name));
    }

    [Fact]
    public void A_clean_build_elsewhere_gives_the_same_bytes_and_a_rebuild_without_changes_rewrites_nothing()
    {
        // The second build goes to a different folder, so an output path that found its way into a
        // file would show up as a difference.
        using var other = new TempFolder();
        CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = other.Path, Clean = true });
        var files = Outputs(course.Output);
        Assert.Equal(files.Keys, Outputs(other.Path).Keys);
        // Compares the bytes as spans and reports the name of the differing file, which says more
        // than two long arrays would.
        foreach (var (relative, path) in files)
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other.Path, relative))), relative + " differs");

        // The times must be taken before the rebuild, which runs on the shared output folder and
        // without Clean.
        var times = files.ToDictionary(f => f.Key, f => File.GetLastWriteTimeUtc(f.Value));
        BuildReport again = CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = course.Output });

        // Nothing built, all 306 packs reused, no video encrypted, and neither the seed nor the
        // mail written.
        Assert.Equal((0, 306, 0, false, false), (again.PacksBuilt, again.PacksReused, again.VideosEncrypted, again.SeedWritten, again.MailWritten));
        // Checks the files themselves as well as the report: a file rewritten with equal bytes
        // would still get a new write time.
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(files[t.Key])));
    }

    [Fact]
    public void The_seed_database_holds_the_apps_tables_and_the_first_pack_installed_and_test_zip_is_that_pack()
    {
        string seed = Path.Combine(course.Output, "package", "location.db3");
        // Read-only mode protects the shared build and does not create a missing file. Without
        // pooling, disposing the connection releases the file, so the fixture can delete its
        // folder.
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = seed, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using (var tables = db.CreateCommand())
        {
            // Ordering by rowid makes the sequence of tables definite, and it is compared with
            // CreateTables statement by statement.
            tables.CommandText = "select sql from sqlite_master where type = 'table' order by rowid";
            using var rows = tables.ExecuteReader();
            var sql = new List<string>();
            while (rows.Read()) sql.Add(rows.GetString(0));
            Assert.Equal(DateBaseSchema.CreateTables, sql);
        }
        using var verList = db.CreateCommand();
        verList.CommandText = "select * from VerList";
        using var row = verList.ExecuteReader();
        // Together with the last Read below, which must return false, this requires exactly one
        // row in VerList.
        Assert.True(row.Read());
        VerInfo info = VerInfo.FromRow(row);
        // Computed from the built pack, so the seed must have been written from the same bytes
        // that the server offers.
        string md5 = Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(course.Pack("test1"))));
        Assert.Equal(("test1", 1.0f, KX_WordSources.DefaultServer + "packs/test1.zip", 1, 0, md5), (info.strName, info.fVer, info.strAddr, info.bDownload, info.nTerm, info.strMD5));
        Assert.Equal(-1L, row.GetInt64(6));
        Assert.False(row.Read());

        Assert.Equal(File.ReadAllBytes(course.Pack("test1")), File.ReadAllBytes(Path.Combine(course.Output, "package", "test.zip")));
    }

    [Fact]
    public void The_apps_first_start_extraction_installs_test_zip_into_the_seeded_database()
    {
        using var data = new TempFolder();
        // The database path is static and shared with other code, so it is kept here and restored
        // in the finally block.
        string previous = KX_LoadingScript.appDBPath;
        try
        {
            KX_LoadingScript.appDBPath = data["uid.db3"];
            // The extraction writes rows to the database, so it works on copies and leaves the
            // seed in the shared build untouched.
            File.Copy(Path.Combine(course.Output, "package", "location.db3"), KX_LoadingScript.appDBPath);
            File.Copy(Path.Combine(course.Output, "package", "test.zip"), data["testUnzip.zip"]);

            UnZipFloClass.unZipFile(data["testUnzip.zip"], data.Path, "test1", 0);
            // The extraction is still running when unZipFile returns, and bRun tells when it has
            // ended. The limit of 120 seconds keeps a stuck extraction from hanging the test run.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (UnZipFloClass.bRun && clock.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(10);

            // Problems during extraction are reported through this static text, so it must be
            // empty before the files are looked at.
            Assert.Equal("", UnZipFloClass.m_strException);
            Assert.True(File.Exists(data["test1/wordT1.json"]));
            // Folder entries end in a slash and are dropped, because fileList records files only.
            var files = ZipDirectory.Read(course.Pack("test1")).Select(e => e.Name).Where(n => !n.EndsWith('/')).ToList();
            using (var db = new DateBase(DateBase.UriPrefix + KX_LoadingScript.appDBPath))
            {
                // One row per file of the pack, each recorded under the pack's name.
                var rows = db.ExecuteQuery("select * from fileList");
                var recorded = new List<string>();
                while (rows.Read())
                {
                    Assert.Equal("test1", rows.GetString(2));
                    recorded.Add(rows.GetString(1));
                }
                // Zip names use forward slashes, while the recorded paths are full paths with the
                // platform's separator, so the expected names are converted first. Both lists are
                // sorted because the query sets no order.
                Assert.Equal(files.Select(f => Path.Combine(data.Path, f.Replace('/', Path.DirectorySeparatorChar))).Order(StringComparer.Ordinal), recorded.Order(StringComparer.Ordinal));
                Assert.Contains(Path.Combine(data.Path, "test1", "wordT1.json"), recorded);
            }
        }
        finally
        {
            KX_LoadingScript.appDBPath = previous;
        }
    }

    [Fact]
    public void Cartoon_videos_are_block_encrypted_and_decrypt_with_the_courses_cipher_to_the_source()
    {
        // Extracts to a folder of its own, since the decrypted copy is written next to the
        // encrypted file.
        using var temp = new TempFolder();
        System.IO.Compression.ZipFile.ExtractToDirectory(course.Pack("video23"), temp.Path);
        string encrypted = temp["video23/read23.mp4"];
        byte[] source = File.ReadAllBytes(Path.Combine(Repo.Root, "content", "media", "video23", "read23.mp4"));
        // Padding adds 1 to 16 bytes, so the length grows even when it is already a multiple of
        // 16: 100 bytes become 112, and 96 also become 112.
        Assert.Equal((source.Length / 16 + 1) * 16, new FileInfo(encrypted).Length);
        // Cutting the file to the source's length rules out a plain copy with padding added behind
        // it.
        Assert.NotEqual(source, File.ReadAllBytes(encrypted)[..source.Length]);

        FileEncrypt.DecryptFile(encrypted, FileEncrypt.ContentPassword, temp["plain.mp4"], static (_, _) => { });

        Assert.Equal(source, File.ReadAllBytes(temp["plain.mp4"]));
    }

    /// <summary>
    /// The argument is the lesson's index from 0, so 0 to 9 stand for lessons 1 to 10.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void Every_lesson_of_volume_1_has_packs_that_carry_every_picture_clip_and_video_its_lesson_file_names(int lesson)
    {
        // Installed as the app installs them: the lesson's own packs and the first volume's base pack (which
        // holds the shared backgrounds and role pictures), then the app's parser and media paths name the files.
        string nn = LessonMedia.LessonNumber(0, lesson);
        char l = "123456789a"[lesson];
        using var data = new TempFolder();
        foreach (string pack in new[] { "test1", "lesson0" + l, "key0" + l, "video0" + l, "writeword0" + l })
            System.IO.Compression.ZipFile.ExtractToDirectory(course.Pack(pack), data.Path);
        // The app's media paths start from this setting, so it must be set before anything is
        // parsed or named.
        Lantern.Engine.Settings.Set("dataPath", data.Path);
        try
        {
            // JieXi takes no argument; these two statics choose the lesson it opens, so they come
            // first.
            KX_LessonMenuScript.m_nSelectIndex = 0;
            KX_LessonMenuScript.m_nLessonIdx = lesson;
            jiexi.JieXi();
            var named = NamedLessonMedia();

            Assert.Equal(2, jiexi.Scene.Count);
            Assert.All(jiexi.Scene, s => Assert.InRange(s.Content.Count, 3, 8));
            Assert.InRange(jiexi.Key.Count, 3, 4);
            Assert.InRange(jiexi.Listen.Count, 1, 2);
            Assert.Equal(4, jiexi.Geci.Count);
            // A null is a name that LessonMedia refused. It is ruled out here, before the file
            // checks below use the paths.
            Assert.DoesNotContain(null, named);
            // Roles and backgrounds recur between lines, so repeats are dropped. An empty file
            // counts as missing.
            var missing = named.Distinct().Where(p => !File.Exists(p) || new FileInfo(p!).Length == 0).ToList();
            Assert.True(missing.Count == 0, "missing: " + string.Join(", ", missing));

            // The knowledge videos are stored encrypted and decrypt to the committed files.
            foreach (var key in jiexi.Key)
            {
                string plain = data["plain.mp4"];
                FileEncrypt.DecryptFile(LessonMedia.KeyVideo(key.Vname)!, FileEncrypt.ContentPassword, plain, static (_, _) => { });
                Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Root, "content", "media", "key" + nn, key.Vname + ".mp4")), File.ReadAllBytes(plain));
            }
            // So is the cartoon, which is the lesson's own (not the placeholder of the other volumes' lessons).
            string cartoon = data["cartoon.mp4"];
            // SourcePath also takes no argument, so it must be read while this lesson is selected
            // and dataPath is set.
            FileEncrypt.DecryptFile(PlayMovie.SourcePath, FileEncrypt.ContentPassword, cartoon, static (_, _) => { });
            Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Root, "content", "media", "video" + nn, "read" + nn + ".mp4")), File.ReadAllBytes(cartoon));

            // Stays inside the try because the writing paths depend on dataPath too.
            AssertWritingFiles(data.Path, lesson);
        }
        finally
        {
            Lantern.Engine.Settings.Remove("dataPath");
        }
    }

    /// <summary>Every file the open lesson's players name, through the app's parser and media paths (null for a refused name).</summary>
    private static List<string?> NamedLessonMedia()
    {
        // Needs a finished JieXi and the dataPath setting. Refused names stay in the list as null
        // so that the caller can fail on them.
        var named = new List<string?> { LessonMedia.TitlePicture(false), LessonMedia.TitlePicture(true) };
        for (int i = 0; i < jiexi.Scene.Count; i++)
        {
            var scene = jiexi.Scene[i];
            named.Add(LessonMedia.Background(i, scene.scene[0].Scene));
            var cast = scene.Roles[0];
            // The cast has eight name fields, of which only the first num are in use: with num 3,
            // names1 to names3 are looked up and the rest ignored.
            named.AddRange(new[] { cast.names1, cast.names2, cast.names3, cast.names4, cast.names5, cast.names6, cast.names7, cast.names8 }
                .Take(cast.num).Select(LessonMedia.Role));
            foreach (var line in scene.Content)
            {
                // A line plays its effect if it names one and its Sound otherwise, so only the
                // clip that would be played is required.
                named.Add(LessonMedia.Clip(line.effect.Length > 0 ? line.effect : line.Sound));
                // Role may hold several names parted by spaces. Removing empty parts means a line
                // without a role adds nothing.
                named.AddRange(line.Role.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(LessonMedia.Role));
                if (line.picture.Length > 0) named.Add(LessonMedia.TopPicture(line.picture));
            }
        }
        foreach (var key in jiexi.Key)
        {
            named.Add(LessonMedia.Clip(key.Mname));
            named.Add(LessonMedia.KeyVideo(key.Vname));
        }
        named.AddRange(jiexi.Listen.Select(t => LessonMedia.Clip(t.ogg)));
        named.Add(LessonMedia.Clip(jiexi.Sing[0].ogg));

        return named;
    }

    [Fact]
    public void Every_lesson_of_volumes_2_to_6_opens_every_module_with_the_apps_own_loaders()
    {
        byte[] placeholder = File.ReadAllBytes(Path.Combine(Repo.Root, "content", "media", "placeholder.mp4"));
        for (int v = 1; v < 6; v++)
            for (int l = 0; l < 10; l++)
            {
                string nn = LessonMedia.LessonNumber(v, l), id = v.ToString(System.Globalization.CultureInfo.InvariantCulture) + "123456789a"[l];
                // Each lesson gets a fresh folder, so a file left by one lesson cannot hide that
                // another lesson's packs lack it.
                using var data = new TempFolder();
                // The first volume's base pack is installed beside the volume's own because it
                // holds the shared backgrounds and roles. Overwriting is allowed since
                // ExtractToDirectory otherwise throws when two packs hold the same path.
                foreach (string pack in new[] { "test1", "test" + (v + 1), "lesson" + id, "key" + id, "video" + id, "writeword" + id })
                    System.IO.Compression.ZipFile.ExtractToDirectory(course.Pack(pack), data.Path, overwriteFiles: true);
                Lantern.Engine.Settings.Set("dataPath", data.Path);
                try
                {
                    KX_LessonMenuScript.m_nSelectIndex = v;
                    KX_LessonMenuScript.m_nLessonIdx = l;
                    jiexi.JieXi();
                    var named = NamedLessonMedia();
                    // Volume 1 is held to exact ranges; here a lesson only has to be non-empty in
                    // each module. The message names the lesson, as one test covers fifty.
                    Assert.True(jiexi.Scene.Count > 0 && jiexi.Scene.All(s => s.Roles.Count > 0 && s.Content.Count > 0), $"lesson {nn}: a scene without cast or lines");
                    Assert.True(jiexi.Key.Count > 0 && jiexi.Listen.Count > 0 && jiexi.Geci.Count > 0, $"lesson {nn}: no knowledge point, track or song");
                    Assert.DoesNotContain(null, named);
                    var missing = named.Distinct().Where(p => !File.Exists(p) || new FileInfo(p!).Length == 0).ToList();
                    Assert.True(missing.Count == 0, $"lesson {nn} misses: " + string.Join(", ", missing));

                    string cartoon = data["cartoon.mp4"];
                    FileEncrypt.DecryptFile(PlayMovie.SourcePath, FileEncrypt.ContentPassword, cartoon, static (_, _) => { });
                    Assert.NotEqual(placeholder, File.ReadAllBytes(cartoon));

                    var items = WritingFiles.ReadLessonList(File.ReadAllText(WritingFiles.LessonListPath(v, l))).Items;
                    Assert.NotEmpty(items);
                    var volumeItems = WritingFiles.ReadVolumeList(File.ReadAllText(WritingFiles.VolumeListPath(v)), v);
                    foreach (string item in items)
                    {
                        // The volume's list holds the lesson's entry with the lesson's word number
                        // and a comma in front.
                        Assert.Contains("word" + nn + "," + item, volumeItems);
                        Assert.True(WritingFiles.TryParseItem(item, out string character, out int frames, out _), item);
                        string folder = WritingFiles.CharacterFolder("writeword" + nn, character)!;
                        // Frame 0 comes before the first stroke, so an entry with 5 frames needs 4
                        // strokes. A null result means the reader refused the file.
                        Assert.NotNull(WritingFiles.ParseStrokeFile(File.ReadAllText(WritingFiles.StrokeFilePath(folder, character)), frames - 1));
                        var files = Enumerable.Range(0, frames).Select(f => WritingFiles.FramePath(folder, character, f))
                            .Append(WritingFiles.PinyinPath(folder, character)).Append(WritingFiles.SoundPath(folder, character));
                        Assert.All(files, f => Assert.True(File.Exists(f), $"lesson {nn}: {f}"));
                    }
                }
                finally
                {
                    Lantern.Engine.Settings.Remove("dataPath");
                }
            }
    }

    /// <summary>
    /// The writing list of the lesson and its entries in the volume's list, both as the writing screen reads them,
    /// and per entry the character's folder: a stroke file of "name,(x,y,z),n" lines with CR LF ends, one stroke
    /// per frame after the first, and every picture and sound.
    /// </summary>
    private static void AssertWritingFiles(string data, int lesson)
    {
        string nn = LessonMedia.LessonNumber(0, lesson);
        var (count, items) = WritingFiles.ReadLessonList(File.ReadAllText(WritingFiles.LessonListPath(0, lesson)));
        // The lesson list states its own count, which must agree with the entries that follow it.
        Assert.Equal(items.Count, count);
        Assert.InRange(items.Count, 3, 10);
        var volume = WritingFiles.ReadVolumeList(File.ReadAllText(WritingFiles.VolumeListPath(0)), 0);
        // Compared in sequence, so the volume's list must hold this lesson's entries in the same
        // order, with none added or left out.
        Assert.Equal(items.Select(i => "word" + nn + "," + i), volume.Where(i => i.StartsWith("word" + nn + ",", StringComparison.Ordinal)));

        foreach (string item in items)
        {
            Assert.True(WritingFiles.TryParseItem(item, out string id, out int frames, out _), item);
            string dir = WritingFiles.CharacterFolder("writeword" + nn, id)!;
            Assert.NotNull(dir);
            var files = new[] { WritingFiles.StrokeFilePath(dir, id), WritingFiles.SoundPath(dir, id), WritingFiles.PinyinPath(dir, id) }
                .Concat(Enumerable.Range(0, frames).Select(n => WritingFiles.FramePath(dir, id, n)));
            Assert.All(files, f => Assert.True(File.Exists(f) && new FileInfo(f).Length > 0, $"{id}: {f} is missing"));

            // One stroke per frame after the first, read whole by the screen's own reader.
            var lines = WritingFiles.ParseStrokeFile(File.ReadAllText(WritingFiles.StrokeFilePath(dir, id)), frames - 1);
            // Null stands for a file the reader refuses, for instance when the number of strokes
            // is not frames - 1.
            Assert.True(lines != null, $"{id}: the writing screen refuses its stroke file");
        }
    }

    /// <summary>
    /// Maps each path relative to the folder to its full path, so that two builds in different
    /// places can be compared by key. Paths beginning with .build are left out of the comparison.
    /// </summary>
    private static Dictionary<string, string> Outputs(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).StartsWith(".build", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => f);
}
