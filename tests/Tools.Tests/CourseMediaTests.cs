using Lantern.ArtBuilder;
using Lantern.Engine;
using SkiaSharp;

namespace Lantern.Tools.Tests;

/// <summary>The sample course's media under content/media: what content/media-src builds, at sizes the players expect.</summary>
public sealed class CourseMediaTests
{
    private static string Media => Path.Combine(Machine.Repo, "content", "media");

    [NeedsFact("fonts", "espeak-ng", "ffmpeg")]
    public void The_committed_course_media_are_exactly_what_their_sources_build()
    {
        // A changed lesson line, picture source or recipe whose output was not rebuilt fails here.
        var log = new StringWriter();
        var result = CourseMedia.Run(Machine.Repo, check: true, log);
        Assert.Equal(114 + PaperMedia().Count() + ShortLessonMedia().Count(), result.Built);
        Assert.True(result.Stale.Count == 0, log.ToString());
    }

    [Fact]
    public void Every_planned_file_is_committed_and_every_lesson_clip_comes_from_the_lesson_file()
    {
        var jobs = CourseMedia.Plan(Machine.Repo);
        Assert.All(jobs, j => Assert.True(File.Exists(Path.Combine(Media, j.Output)), $"content/media/{j.Output} is not built"));
        var outputs = jobs.Select(j => j.Output).ToHashSet();
        string[] expected =
        [
            "lesson01/lesson01_bg.png", "lesson01/lesson01_cn.png", "lesson01/lesson01_det.png", "TK/bg/classroom.png",
            .. new[] { "xiaoming", "lanlan", "teacher" }.SelectMany(r => new[] { $"TK/role/{r}.png", $"TK/role/{r}_talk.png" }),
            .. Enumerable.Range(1, 7).Select(i => $"lesson01/dialog01_{i}.mp3"),
            .. Enumerable.Range(1, 3).SelectMany(i => new[] { $"lesson01/key01_{i}.mp3", $"key01/key01_{i}.mp4" }),
            "lesson01/listen01_1.mp3", "lesson01/song01.mp3", "video01/read01.mp4",
            .. new[] { ("Z101", 3), ("Z102", 4), ("Z103", 4), ("Z104", 5) }.SelectMany(c =>
                new[] { $"{c.Item1}.txt", $"P{c.Item1[1..]}.png", $"{c.Item1}.mp3" }
                    .Concat(Enumerable.Range(0, c.Item2).Select(n => $"{c.Item1}{n:00}.png"))
                    .Select(f => $"writeword01/{c.Item1}/{f}")),
            .. new[] { ("exercise01", "laoshi xiaoming lanlan shu pingguo mao hua yu qiu xingxing"), ("exercise02", "yi er san si wu liu qi ba jiu shi") }
                .SelectMany(e => e.Item2.Split(' ').SelectMany(w => new[] { $"{e.Item1}/{w}.png", $"{e.Item1}/{w}_zi.png", $"{e.Item1}/{w}.mp3" })),
            .. PaperMedia(),
            .. ShortLessonMedia(),
        ];
        Assert.Equal(expected.Order(StringComparer.Ordinal), outputs.Order(StringComparer.Ordinal));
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
            if (nn % 10 == 1) yield return $"lesson{n}/song_v{nn / 10 + 1}.mp3";
            yield return $"key{n}/key{n}_1.mp4";
            yield return $"video{n}/read{n}.mp4";
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Machine.Repo, "content", $"volume{(nn - 1) / 10 + 1}", $"lesson{n}.json")));
            string entry = doc.RootElement.GetProperty("writeword").GetProperty("files").GetProperty("writeword{NN}/word{NN}.json").GetProperty("key")[0].GetString()!;
            string id = entry[..4];
            foreach (string file in new[] { id + ".txt", "P" + id[1..] + ".png", id + ".mp3" }
                .Concat(Enumerable.Range(0, int.Parse(entry[4..], System.Globalization.CultureInfo.InvariantCulture)).Select(f => $"{id}{f:00}.png")))
                yield return $"writeword{n}/{id}/{file}";
        }
    }

    /// <summary>
    /// What the sample exam papers name: each question's pictures and sound in its paper's folder (a mock test's
    /// testK, a homework's exerciseNN), and each mock test's instruction clip.
    /// </summary>
    private static IEnumerable<string> PaperMedia()
    {
        var papers = new[] { ("test1", "test1", "MS100"), ("test2", "test2", "MS200"), ("test4", "test4", "MS400"), ("test6", "test6", "MS600"),
            ("work01", "exercise01", null), ("work02", "exercise02", null) };
        var files = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (stem, folder, clip) in papers)
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(Machine.Repo, "content", "papers", stem + ".json")));
            foreach (var q in doc.RootElement.GetProperty("content").EnumerateArray())
            {
                foreach (string key in new[] { "picture", "answerTuA", "answerTuB", "answerTuC", "answerTuD", "answerTuE", "answerTuF" })
                    if (q.GetProperty(key).GetString() is { Length: > 0 } name) files.Add($"{folder}/{name}.png");
                if (q.GetProperty("sound").GetString() is { Length: > 0 } sound) files.Add($"{folder}/{sound}.mp3");
            }
            if (clip != null) files.Add($"{folder}/{clip}.mp3");
            if (clip != null) foreach (string section in ListeningClips(stem, doc.RootElement.GetProperty("tingli"))) files.Add($"{folder}/{section}.mp3");
        }
        return files;
    }

    /// <summary>
    /// The listening section's clips of a mock test: its level's, the start and the end, each present part's
    /// introduction, the count of a part of 5 or 10, and the clip before the scored questions of a part with examples.
    /// </summary>
    private static IEnumerable<string> ListeningClips(string stem, System.Text.Json.JsonElement parts)
    {
        yield return stem switch { "test1" => "MS101", "test2" => "MS201", "test4" => "MS401", _ => "MS601" };
        yield return "MS000";
        yield return "MS001";
        int before = 0, k = 0;
        foreach (var part in parts.EnumerateArray())
        {
            int num1 = int.Parse(part.GetProperty("num1").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            int num2 = int.Parse(part.GetProperty("num2").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            k++;
            if (num2 == 0) continue;
            yield return "MS00" + (k + 1);
            if (num2 is 5 or 10) yield return num2 == 5 ? "MS006" : "MS007";
            if (num1 > 0)
            {
                int g = before < 10 ? before / 5 + 8 : before < 20 ? before / 5 + (stem == "test4" ? 10 : 8) : before / 5 + 10;
                yield return "MS" + g.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
            }
            before += num2;
        }
    }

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
    [InlineData("exercise01/laoshi.png", 180, 180)]
    [InlineData("exercise02/shi_zi.png", 180, 180)]
    public void Pictures_have_the_size_their_screen_draws_them_at(string path, int width, int height)
    {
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
            int lowest = Enumerable.Range(0, rest.Height).Last(y => Enumerable.Range(0, rest.Width).Any(x => rest.GetPixel(x, y).Alpha > 128));
            Assert.InRange(lowest, 300, 360);
            Assert.NotEqual(rest.Bytes, talk.Bytes);
        }
    }

    [Fact]
    public void Clips_are_64_kbit_mp3s_that_last_as_long_as_what_they_say()
    {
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
        foreach (string video in Directory.GetFiles(Path.Combine(Media, "key01"), "*.mp4"))
        {
            byte[] bytes = File.ReadAllBytes(video);
            Assert.InRange(bytes.Length, 5_000, 200_000);
            Assert.Equal("ftyp"u8.ToArray(), bytes[4..8]);
        }
    }

    [NeedsFact("ffmpeg")]
    public void The_cartoon_is_a_half_minute_video_with_sound_at_the_screen_size()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-v", "error", "-show_entries", "format=duration:stream=codec_type,width,height", "-of", "compact=p=0:nk=1",
            Path.Combine(Media, "video01", "read01.mp4") }) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        var lines = p.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        p.WaitForExit();
        Assert.Contains("video|1280|720", lines);
        Assert.Contains(lines, l => l.StartsWith("audio", StringComparison.Ordinal));
        double seconds = double.Parse(lines[^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(seconds, 20, 40);
    }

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

    [Theory]
    [InlineData("ni3 hao3 ！ wo3 jiao4 Lan2lan2 。", "ni3 hao3 ! wo3 jiao4 lan2 lan2 .")]
    [InlineData("tong2xue2men5 ， zai4jian4 ！", "tong2 xue2 men5 , zai4 jian4 !")]
    [InlineData("ni3 hao3 ma5 ？", "ni3 hao3 ma5 ?")]
    public void Lesson_pinyin_is_spoken_one_syllable_a_word_with_ascii_punctuation(string pinyin, string spoken) =>
        Assert.Equal(spoken, CourseMedia.Speakable(pinyin));
}
