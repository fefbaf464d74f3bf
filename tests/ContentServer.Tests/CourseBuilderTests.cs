using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Lantern.App;
using Lantern.ContentBuilder;
using Microsoft.Data.Sqlite;

namespace Lantern.ContentServer.Tests;

/// <summary>The repository's own course, built once from content/ into a throw-away folder.</summary>
public sealed class BuiltCourse : IDisposable
{
    internal TempFolder Temp { get; } = new();

    public string Output => Temp["course"];

    public BuildReport Report { get; }

    public BuiltCourse()
    {
        Report = CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = Output });
    }

    public string Pack(string name) => Path.Combine(Output, "packs", name + ".zip");

    public void Dispose() => Temp.Dispose();
}

public sealed class CourseBuilderTests(BuiltCourse course) : IClassFixture<BuiltCourse>
{
    private const string Kinds = "exercise key lesson video writeword";

    /// <summary>Every pack name of the six volumes: the base packs and kind + volume digit + lesson character.</summary>
    private static IEnumerable<string> AllPackNames()
    {
        for (int v = 0; v < 6; v++)
        {
            yield return "test" + (v + 1);
            foreach (char l in "123456789a")
                foreach (string kind in Kinds.Split(' '))
                    yield return kind + v + l;
        }
    }

    /// <summary>The folder a lesson pack extracts into: its tenth lesson is written volume + 1 followed by "0".</summary>
    private static string FolderOf(string pack)
    {
        char v = pack[^2], l = pack[^1];
        string kind = pack[..^2];
        return kind + (l == 'a' ? (char)(v + 1) + "0" : v.ToString() + l) + "/";
    }

    [Fact]
    public void Every_pack_of_the_six_volumes_is_built_and_listed_with_its_md5_size_volume_and_lesson()
    {
        var expected = AllPackNames().ToList();
        Assert.Equal(306, expected.Count);
        Assert.Equal(expected.Order(StringComparer.Ordinal), Directory.GetFiles(Path.Combine(course.Output, "packs")).Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal));

        JsonData list = JsonData.Parse(File.ReadAllText(Path.Combine(course.Output, "packs.json")))["packs"];
        Assert.Equal(expected, Enumerable.Range(0, list.Count).Select(i => list[i]["name"].ToString()));
        for (int i = 0; i < list.Count; i++)
        {
            JsonData p = list[i];
            string name = p["name"].ToString();
            string file = Path.Combine(course.Output, p["file"].ToString());
            Assert.Equal("packs/" + name + ".zip", p["file"].ToString());
            Assert.Equal(Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))), p["md5"].ToString());
            Assert.Equal(new FileInfo(file).Length, (long)p["size"]);
            Assert.Equal(1.0, (double)p["version"]);
            Assert.Equal(name.StartsWith("test", StringComparison.Ordinal) ? name[^1] - '1' : name[^2] - '0', (int)p["volume"]);
            int lesson = name.StartsWith("test", StringComparison.Ordinal) ? -1 : name[^1] == 'a' ? 10 : name[^1] - '0';
            Assert.Equal(lesson, (int)p["lesson"]);
        }
    }

    /// <summary>The lessons whose exercise pack holds games and a homework.</summary>
    private const int LessonsWithGames = 60;

    private static string Text(System.IO.Compression.ZipArchive zip, string entry)
    {
        using var reader = new StreamReader(zip.GetEntry(entry)!.Open(), System.Text.Encoding.UTF8);
        return reader.ReadToEnd();
    }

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
        var listening = new HashSet<int>();
        var reading = new HashSet<int>();
        for (int lesson = 1; lesson <= LessonsWithGames; lesson++)
        {
            string nn = lesson.ToString("00", System.Globalization.CultureInfo.InvariantCulture), folder = "exercise" + nn + "/";
            using var zip = System.IO.Compression.ZipFile.OpenRead(course.Pack("exercise" + (lesson - 1) / 10 + "123456789a"[(lesson - 1) % 10]));
            var names = zip.Entries.Select(e => e.FullName).ToHashSet(StringComparer.Ordinal);
            json.Init();
            json.JieXiJson(Text(zip, folder + "exercise" + nn + ".json"));
            Assert.Null(ExerciseLimits.Check());
            foreach (var q in json.Tingli) Assert.Contains(folder + q.topicsound[0].topicSound + ".mp3", names);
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
        Assert.Equal(Enumerable.Range(1, 7), listening.Order());
        Assert.Equal(Enumerable.Range(1, 7), reading.Order());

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
            Assert.Equal(names.Order(StringComparer.Ordinal), names);
            for (int i = 0; i < names.Count; i++)
            {
                int slash = names[i].TrimEnd('/').LastIndexOf('/');
                if (slash >= 0) Assert.Contains(names[i][..(slash + 1)], names.Take(i));
                if (!name.StartsWith("test", StringComparison.Ordinal)) Assert.StartsWith(FolderOf(name), names[i], StringComparison.Ordinal);
            }
            // 2000-01-01 00:00:00 in DOS form.
            Assert.All(entries, e => Assert.Equal(((ushort)0, (ushort)((20 << 9) | (1 << 5) | 1), true), (e.Time, e.Date, e.Utf8Flag)));
        }
        var tenth = ZipDirectory.Read(course.Pack("lesson0a")).Select(e => e.Name).ToList();
        Assert.Equal("lesson10/", tenth[0]);
        Assert.Contains("lesson10/lesson10.json", tenth);
        Assert.All(tenth, n => Assert.StartsWith("lesson10/", n, StringComparison.Ordinal));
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
        using var other = new TempFolder();
        CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = other.Path, Clean = true });
        var files = Outputs(course.Output);
        Assert.Equal(files.Keys, Outputs(other.Path).Keys);
        foreach (var (relative, path) in files)
            Assert.True(File.ReadAllBytes(path).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(other.Path, relative))), relative + " differs");

        var times = files.ToDictionary(f => f.Key, f => File.GetLastWriteTimeUtc(f.Value));
        BuildReport again = CourseBuilder.Build(new BuildOptions { ContentFolder = Path.Combine(Repo.Root, "content"), OutputFolder = course.Output });

        Assert.Equal((0, 306, 0, false, false), (again.PacksBuilt, again.PacksReused, again.VideosEncrypted, again.SeedWritten, again.MailWritten));
        Assert.All(times, t => Assert.Equal(t.Value, File.GetLastWriteTimeUtc(files[t.Key])));
    }

    [Fact]
    public void The_seed_database_holds_the_apps_tables_and_the_first_pack_installed_and_test_zip_is_that_pack()
    {
        string seed = Path.Combine(course.Output, "package", "location.db3");
        using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = seed, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        db.Open();
        using (var tables = db.CreateCommand())
        {
            tables.CommandText = "select sql from sqlite_master where type = 'table' order by rowid";
            using var rows = tables.ExecuteReader();
            var sql = new List<string>();
            while (rows.Read()) sql.Add(rows.GetString(0));
            Assert.Equal(DateBaseSchema.CreateTables, sql);
        }
        using var verList = db.CreateCommand();
        verList.CommandText = "select * from VerList";
        using var row = verList.ExecuteReader();
        Assert.True(row.Read());
        VerInfo info = VerInfo.FromRow(row);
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
        string previous = KX_LoadingScript.appDBPath;
        try
        {
            KX_LoadingScript.appDBPath = data["uid.db3"];
            File.Copy(Path.Combine(course.Output, "package", "location.db3"), KX_LoadingScript.appDBPath);
            File.Copy(Path.Combine(course.Output, "package", "test.zip"), data["testUnzip.zip"]);

            UnZipFloClass.unZipFile(data["testUnzip.zip"], data.Path, "test1", 0);
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (UnZipFloClass.bRun && clock.Elapsed < TimeSpan.FromSeconds(120)) Thread.Sleep(10);

            Assert.Equal("", UnZipFloClass.m_strException);
            Assert.True(File.Exists(data["test1/wordT1.json"]));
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
        using var temp = new TempFolder();
        System.IO.Compression.ZipFile.ExtractToDirectory(course.Pack("video23"), temp.Path);
        string encrypted = temp["video23/read23.mp4"];
        byte[] source = File.ReadAllBytes(Path.Combine(Repo.Root, "content", "media", "video23", "read23.mp4"));
        Assert.Equal((source.Length / 16 + 1) * 16, new FileInfo(encrypted).Length);
        Assert.NotEqual(source, File.ReadAllBytes(encrypted)[..source.Length]);

        FileEncrypt.DecryptFile(encrypted, FileEncrypt.ContentPassword, temp["plain.mp4"], static (_, _) => { });

        Assert.Equal(source, File.ReadAllBytes(temp["plain.mp4"]));
    }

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
        Lantern.Engine.Settings.Set("dataPath", data.Path);
        try
        {
            KX_LessonMenuScript.m_nSelectIndex = 0;
            KX_LessonMenuScript.m_nLessonIdx = lesson;
            jiexi.JieXi();
            var named = NamedLessonMedia();

            Assert.Equal(2, jiexi.Scene.Count);
            Assert.All(jiexi.Scene, s => Assert.InRange(s.Content.Count, 3, 8));
            Assert.InRange(jiexi.Key.Count, 3, 4);
            Assert.InRange(jiexi.Listen.Count, 1, 2);
            Assert.Equal(4, jiexi.Geci.Count);
            Assert.DoesNotContain(null, named);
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
            FileEncrypt.DecryptFile(PlayMovie.SourcePath, FileEncrypt.ContentPassword, cartoon, static (_, _) => { });
            Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Root, "content", "media", "video" + nn, "read" + nn + ".mp4")), File.ReadAllBytes(cartoon));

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
        var named = new List<string?> { LessonMedia.TitlePicture(false), LessonMedia.TitlePicture(true) };
        for (int i = 0; i < jiexi.Scene.Count; i++)
        {
            var scene = jiexi.Scene[i];
            named.Add(LessonMedia.Background(i, scene.scene[0].Scene));
            var cast = scene.Roles[0];
            named.AddRange(new[] { cast.names1, cast.names2, cast.names3, cast.names4, cast.names5, cast.names6, cast.names7, cast.names8 }
                .Take(cast.num).Select(LessonMedia.Role));
            foreach (var line in scene.Content)
            {
                named.Add(LessonMedia.Clip(line.effect.Length > 0 ? line.effect : line.Sound));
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
                using var data = new TempFolder();
                foreach (string pack in new[] { "test1", "test" + (v + 1), "lesson" + id, "key" + id, "video" + id, "writeword" + id })
                    System.IO.Compression.ZipFile.ExtractToDirectory(course.Pack(pack), data.Path, overwriteFiles: true);
                Lantern.Engine.Settings.Set("dataPath", data.Path);
                try
                {
                    KX_LessonMenuScript.m_nSelectIndex = v;
                    KX_LessonMenuScript.m_nLessonIdx = l;
                    jiexi.JieXi();
                    var named = NamedLessonMedia();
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
                        Assert.Contains("word" + nn + "," + item, volumeItems);
                        Assert.True(WritingFiles.TryParseItem(item, out string character, out int frames, out _), item);
                        string folder = WritingFiles.CharacterFolder("writeword" + nn, character)!;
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
        Assert.Equal(items.Count, count);
        Assert.InRange(items.Count, 3, 10);
        var volume = WritingFiles.ReadVolumeList(File.ReadAllText(WritingFiles.VolumeListPath(0)), 0);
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
            Assert.True(lines != null, $"{id}: the writing screen refuses its stroke file");
        }
    }

    private static Dictionary<string, string> Outputs(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(folder, f).StartsWith(".build", StringComparison.Ordinal))
            .ToDictionary(f => Path.GetRelativePath(folder, f), f => f);
}

/// <summary>Builds from small source folders made by each test.</summary>
public sealed class CourseSourceTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string Content => temp["content"];

    private string Output => temp["out"];

    private BuildReport Build() => CourseBuilder.Build(new BuildOptions { ContentFolder = Content, OutputFolder = Output });

    private static string Entry(string pack, string path, string output)
    {
        using var zip = System.IO.Compression.ZipFile.OpenRead(Path.Combine(output, "packs", pack + ".zip"));
        using var reader = new StreamReader(zip.GetEntry(path)!.Open());
        return reader.ReadToEnd();
    }

    [Fact]
    public void Json_files_keep_one_blank_after_each_colon_so_the_lesson_readers_count_their_scenes()
    {
        temp.Write("content/course.json", """{ "kinds": { "lesson": { "files": { "lesson{NN}/layout.json": { "Scene0": "bg.png", "Roles0": [ { "num": 1 } ], "Roles1": [], "content0": [] } } } } }""");

        Build();
        string text = Entry("lesson23", "lesson23/layout.json", Output);

        Assert.Equal(2, Regex.Count(text, "\"Roles\\d+\":\\s\\["));
        Assert.Equal("bg.png", JsonData.Parse(text)["Scene0"].ToString());
    }

    [Fact]
    public void A_lesson_source_replaces_and_removes_default_files_and_sets_versions_and_utf8_names()
    {
        temp.Write("content/course.json", """
            { "packVersion": 2.5,
              "kinds": { "writeword": { "version": 3, "files": { "writeword{NN}/word{NN}.json": { "ZitiNum": 0, "key": [] }, "writeword{NN}/old.txt": "x" } } } }
            """);
        temp.Write("content/volume1/lesson02.json", """
            { "version": 4, "writeword": { "files": { "writeword02/old.txt": null, "writeword02/字/说明.txt": "新" } } }
            """);

        Build();

        Assert.Equal(["writeword02/", "writeword02/word02.json", "writeword02/字/", "writeword02/字/说明.txt"], ZipDirectory.Read(Path.Combine(Output, "packs", "writeword02.zip")).Select(e => e.Name));
        Assert.Equal("新", Entry("writeword02", "writeword02/字/说明.txt", Output));
        JsonData list = JsonData.Parse(File.ReadAllText(Path.Combine(Output, "packs.json")))["packs"];
        var versions = Enumerable.Range(0, list.Count).ToDictionary(i => list[i]["name"].ToString(), i => (double)list[i]["version"]);
        // The lesson's own version outranks the kind default, which outranks the course's.
        Assert.Equal((4.0, 4.0, 3.0, 2.5), (versions["writeword02"], versions["lesson02"], versions["writeword03"], versions["test1"]));
    }

    [Fact]
    public void Changing_one_lesson_rebuilds_only_its_packs_and_warns_when_its_version_stayed()
    {
        temp.Write("content/course.json", """{ "kinds": { "lesson": { "files": { "lesson{NN}/notes.json": "{}" } } } }""");
        Build();
        byte[] untouched = File.ReadAllBytes(Path.Combine(Output, "packs", "lesson13.zip"));

        temp.Write("content/volume2/lesson12.json", """{ "lesson": { "files": { "lesson12/notes.json": "{\"changed\":1}" } } }""");
        BuildReport report = Build();

        Assert.Equal((1, 305), (report.PacksBuilt, report.PacksReused));
        Assert.Equal("{\"changed\":1}", Entry("lesson12", "lesson12/notes.json", Output));
        Assert.Equal(untouched, File.ReadAllBytes(Path.Combine(Output, "packs", "lesson13.zip")));
        Assert.Contains(report.Warnings, w => w.Contains("lesson12", StringComparison.Ordinal));
    }

    [Fact]
    public void Mails_are_written_as_the_reply_with_text_dates_counted_from_1970_01_01_08_00()
    {
        temp.Write("content/course.json", "{}");
        temp.Write("content/mail.json", """{ "mails": [ { "id": 3, "title": "Hi", "date": "1970-01-02 08:00:01", "top": 1, "content": "x" }, { "id": 4, "title": "B", "date": 99, "content": "y" } ] }""");

        Build();

        Assert.Equal("{\"code\":0,\"bbs\":[{\"id\":3,\"title\":\"Hi\",\"date\":86401,\"top\":1,\"content\":\"x\"},{\"id\":4,\"title\":\"B\",\"date\":99,\"top\":0,\"content\":\"y\"}]}",
            File.ReadAllText(Path.Combine(Output, "mail.json")));
    }

    /// <summary>Every lesson's exercise file: listening L1.., reading R1.., matching M1.., each naming its own picture.</summary>
    private static string ExerciseCourse(int listening, string readGames, params string[] withoutMedia)
    {
        var content = new List<string>();
        var media = new List<string>();
        void Picture(string name)
        {
            if (!withoutMedia.Contains(name)) media.Add($"\"exercise{{NN}}/{name}\": \"p.png\"");
        }
        for (int i = 1; i <= listening; i++)
        {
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
        string exercise = $$"""{"content": [{{string.Join(", ", content)}}], "tingli": {"num": {{listening}}, "game": "5 2"}, "yuedu": {"num": 6, "game": "{{readGames}}"}, "lianxian": {"num": 3, "game": "8"} }""";
        return "{ \"kinds\": { \"exercise\": { \"files\": { \"exercise{NN}/exercise{NN}.json\": " + exercise + " }, \"media\": { " + string.Join(", ", media) + " } } } }";
    }

    [Fact]
    public void An_exercise_file_is_read_by_the_apps_parser_and_refused_when_it_cannot_start_a_session_or_lacks_its_files()
    {
        temp.Write("content/mail.json", """{ "mails": [] }""");
        temp.Write("content/p.png", "x");
        temp.Write("content/course.json", ExerciseCourse(6, "5 3 4"));
        Build();
        Assert.Contains("\"tureA\": \"R6\"", Entry("exercise01", "exercise01/exercise01.json", Output), StringComparison.Ordinal);

        foreach (var (course, reason) in (ValueTuple<string, string>[])[
            (ExerciseCourse(5, "5 3 4"), "listening stage has 5 questions"),
            (ExerciseCourse(6, "5 2 3"), "fewer than two other games"),
            (ExerciseCourse(6, "5 3 4", "R2.png", "L4.mp3"), "does not hold: L4.mp3, R2.png"),
            ("""{ "kinds": { "exercise": { "files": { "exercise{NN}/exercise{NN}.json": { "content": [] } } } } }""", "cannot read it")])
        {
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
    public void A_lesson_module_the_app_would_refuse_or_find_empty_fails_the_build_naming_the_fault(string file, string find, string replace, string reason)
    {
        temp.Write("content/x", "x");
        temp.Write("content/course.json", """{ "kinds": { "video": { "media": { "video{NN}/read{NN}.mp4": "x" } } } }""");
        // The role pictures are shared: volume 1's base pack holds them.
        temp.Write("content/volume1/volume.json", """{ "media": { "TK/role/a.png": "x", "TK/role/b.png": "x" } }""");
        string lesson = file == "lesson" && find.Length > 0 ? GoodLesson.Replace(find, replace, StringComparison.Ordinal) : GoodLesson;
        Assert.True(file != "lesson" || find.Length == 0 || lesson != GoodLesson, "the case changes nothing: " + find);
        temp.Write("content/volume2/lesson11.json", lesson);
        if (file == "volume") temp.Write("content/volume2/volume.json", "{ \"files\": { \"test{V}/wordT{V}.json\": " + replace + " } }");

        if (reason.Length == 0)
        {
            Build();
            return;
        }
        var e = Assert.Throws<CourseSourceException>(() => Build());
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.EndsWith(file == "volume" ? "volume.json" : "lesson11.json", e.File, StringComparison.Ordinal);
    }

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
        if (width > 0) File.WriteAllBytes(temp["content/p.png"], png);
        else temp.Write("content/p.png", "not a picture");
        string lesson = GoodLesson.Replace("\"picture\": \"\" } ],", "\"picture\": \"p.png\" } ],", StringComparison.Ordinal);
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

    [Theory]
    [InlineData("""{"tingli": [], "yuedu": [], "shuxie": [], "content": []}""", "the app cannot use this exam paper")]
    [InlineData("""{"tingli": [{"num1": "0", "num2": "2", "type": "01", "score": "1"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}], "yuedu": [{"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}], "shuxie": [{"num1": "0", "num2": "0", "type": "", "score": "0"}, {"num1": "0", "num2": "0", "type": "", "score": "0"}], "content": []}""", "first reading part is absent")]
    public void A_paper_the_apps_loader_refuses_fails_the_build(string paper, string reason)
    {
        temp.Write("content/volume3/lesson21.json", "{ \"exercise\": { \"files\": { \"exercise21/work21.json\": " + System.Text.Json.JsonSerializer.Serialize(paper) + " } } }");
        temp.Write("content/course.json", "{}");

        var e = Assert.Throws<CourseSourceException>(() => Build());

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.Contains("exercise21/work21.json", e.Message, StringComparison.Ordinal);
    }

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
        temp.Write("outside.mp4", "x");
        if (file != "course.json") temp.Write("content/course.json", "{}");
        temp.Write("content/" + file, text);

        var e = Assert.Throws<CourseSourceException>(() => Build());

        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
        Assert.EndsWith(file, e.File, StringComparison.Ordinal);
    }
}
