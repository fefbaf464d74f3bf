using System.Globalization;
using System.Text.Json;
using Lantern.ArtBuilder;
using SkiaSharp;

namespace Lantern.Tools.Tests;

/// <summary>The writing characters of the sample course: frames and checkpoints drawn from one strokes source agree.</summary>
public sealed class CharacterWritingTests
{
    private static string Writing => Path.Combine(Machine.Repo, "content", "media", "writeword01");

    private static bool IsDark(SKColor c) => c.Red < 120 && c.Green < 110 && c.Blue < 140;

    [Fact]
    public void Each_stroke_s_checkpoints_lie_on_ink_that_frame_s_draws_dark_and_frame_s_minus_1_not_yet()
    {
        // Frames off by one, strokes in another order than the stroke file, or a checkpoint mapping that misses
        // the picture (flipped y, wrong scale) all put a checkpoint off the stroke the child has just finished.
        foreach (string dir in Directory.GetDirectories(Writing))
        {
            string id = Path.GetFileName(dir);
            var strokes = File.ReadAllText(Path.Combine(dir, id + ".txt")).Split("\r\n", StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split(',', '(', ')'))
                .GroupBy(p => p[0][..^2])
                .Select(g => g.Select(p => CharacterWriting.CheckpointToPixel(
                    double.Parse(p[2], CultureInfo.InvariantCulture), double.Parse(p[3], CultureInfo.InvariantCulture))).ToList())
                .ToList();
            var frames = Enumerable.Range(0, strokes.Count + 1)
                .Select(n => SKBitmap.Decode(Path.Combine(dir, $"{id}{n:00}.png"))).ToList();
            try
            {
                for (int s = 1; s <= strokes.Count; s++)
                {
                    var points = strokes[s - 1];
                    Assert.All(points, p => Assert.True(IsDark(frames[s].GetPixel((int)p.X, (int)p.Y)), $"{id} stroke {s}: ({p.X:0}, {p.Y:0}) is not dark in frame {s}"));
                    // Where a stroke crosses, starts or ends on an earlier one its point is already dark, never all of them.
                    int early = points.Count(p => IsDark(frames[s - 1].GetPixel((int)p.X, (int)p.Y)));
                    Assert.True(early < points.Count, $"{id} stroke {s}: all {points.Count} points already dark in frame {s - 1}");
                }
            }
            finally
            {
                foreach (var f in frames) f.Dispose();
            }
        }
    }

    [Theory]
    [InlineData("\"Z10\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [{ \"points\": [[1, 1], [2, 2]] }] }", "four characters")]
    [InlineData("\"Z1,1\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [{ \"points\": [[1, 1], [2, 2]] }] }", "without commas")]
    [InlineData("\"Z101\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [] }", "0 strokes")]
    [InlineData("\"Z101\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [{ \"points\": [[1,1],[2,2],[3,3],[4,4],[5,5],[6,6],[7,7],[8,8],[9,9],[10,10]] }] }", "10 points")]
    [InlineData("\"Z101\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [{ \"points\": [[1, 1], [2, 120]] }] }", "outside the 0..100 box")]
    [InlineData("\"Z101\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [{ \"points\": [[1, 1], [2, 2]], \"corners\": [1] }] }", "not an inner point")]
    [InlineData("\"Z101\": { \"hanzi\": \"人\", \"pinyin\": \"\", \"strokes\": [{ \"points\": [[1, 1], [2, 2]] }] }", "needs \"hanzi\" and \"pinyin\"")]
    [InlineData("\"Z101\": { \"hanzi\": \"人\", \"pinyin\": \"ren2\", \"strokes\": [{ \"points\": [[1, 1]] }] }, \"Y101\": { \"hanzi\": \"大\", \"pinyin\": \"da4\", \"strokes\": [{ \"points\": [[1, 1]] }] }", "share a pinyin picture")]
    public void A_strokes_source_the_writing_screen_could_not_read_is_refused(string characters, string message)
    {
        // Each of these would give a stroke file or list entry outside the screen's format (or two characters one
        // pinyin picture), so the build stops instead of committing it.
        string file = Path.Combine(Path.GetTempPath(), "lantern-strokes-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"characters\": { " + characters + " } }");
        try
        {
            var ex = Assert.Throws<InvalidDataException>(() => CharacterWriting.Read(file));
            Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("\"Z10104\", \"Z10205\", \"Z10306\"", 3, "names [Z10104, Z10205, Z10306]")]
    [InlineData("\"Z10104\", \"Z10204\", \"Z10306\", \"Z10407\"", 4, "names [Z10104, Z10204")]
    [InlineData("\"Z10104\", \"Z10205\", \"Z10306\", \"Z10407\"", 5, "\"ZitiNum\" is not 4")]
    public void A_lesson_writing_list_that_disagrees_with_the_strokes_source_stops_the_plan(string key, int count, string message)
    {
        // The screen finds a character's files only through its list entry: a missing character or a wrong frame
        // count would load frames that do not exist.
        string repo = Path.Combine(Path.GetTempPath(), "lantern-repo-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The manifest plans every lesson, so all lesson files and strokes sources come along.
            var sources = Directory.GetFiles(Path.Combine(Machine.Repo, "content"), "lesson*.json", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(Machine.Repo, f)).Where(f => f.StartsWith("content/volume", StringComparison.Ordinal) || f.StartsWith("content/media-src/writing", StringComparison.Ordinal));
            foreach (string rel in sources.Append("content/media-src/media.json"))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(repo, rel))!);
                File.Copy(Path.Combine(Machine.Repo, rel), Path.Combine(repo, rel));
            }
            string lesson = Path.Combine(repo, "content/volume1/lesson01.json");
            string text = File.ReadAllText(lesson);
            string listed = "{ \"ZitiNum\": 4, \"key\": [\"Z10104\", \"Z10205\", \"Z10306\", \"Z10407\"] }";
            Assert.Contains(listed, text, StringComparison.Ordinal);
            File.WriteAllText(lesson, text.Replace(listed, $"{{ \"ZitiNum\": {count}, \"key\": [{key}] }}", StringComparison.Ordinal));

            var ex = Assert.Throws<InvalidDataException>(() => CourseMedia.Plan(repo));
            Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        }
        finally { Directory.Delete(repo, recursive: true); }
    }

    private static string Sources => Path.Combine(Machine.Repo, "content", "media-src");

    /// <summary>Every strokes source a lesson of the course writes from (media.json's "writing"), read as the builder reads it.</summary>
    private static List<CharacterWriting.Character> CourseCharacters()
    {
        using var media = JsonDocument.Parse(File.ReadAllText(Path.Combine(Sources, "media.json")));
        return media.RootElement.GetProperty("lessons").EnumerateObject()
            .Where(l => l.Value.TryGetProperty("writing", out _))
            .SelectMany(l => CharacterWriting.Read(Path.Combine(Sources, l.Value.GetProperty("writing").GetString()!)))
            .ToList();
    }

    /// <summary>
    /// Where the characters' strokes disagree with the extract of hanzi-writer-data that tools/strokes/strokes.mjs
    /// writes beside them: the stroke count, and each stroke's first and last point against the package's stroke of
    /// the same number (1024-unit box, y up, top edge 900), so a stroke out of order or written backwards shows.
    /// </summary>
    private static List<string> Disagreements(IEnumerable<CharacterWriting.Character> characters)
    {
        using var extract = JsonDocument.Parse(File.ReadAllText(Path.Combine(Sources, "writing", "hanzi-writer-data.json")));
        var package = extract.RootElement.GetProperty("characters");
        static (double X, double Y) Box(JsonElement p) => (p[0].GetDouble() / 1024 * 100, (900 - p[1].GetDouble()) / 1024 * 100);
        // The sources round to a tenth of a unit; a neighbouring stroke's ends lie several units away.
        static bool Near((double X, double Y) a, (double X, double Y) b) => Math.Abs(a.X - b.X) <= 1 && Math.Abs(a.Y - b.Y) <= 1;
        var faults = new List<string>();
        foreach (var c in characters)
        {
            if (!package.TryGetProperty(c.Hanzi, out var strokes)) { faults.Add($"{c.Id} {c.Hanzi}: not in the extract"); continue; }
            if (strokes.GetArrayLength() != c.Strokes.Count) { faults.Add($"{c.Id} {c.Hanzi}: {c.Strokes.Count} strokes, the package {strokes.GetArrayLength()}"); continue; }
            for (int s = 0; s < c.Strokes.Count; s++)
            {
                var points = c.Strokes[s].Points;
                var (start, end) = (Box(strokes[s][0]), Box(strokes[s][1]));
                if (!Near(points[0], start) || !Near(points[^1], end))
                    faults.Add($"{c.Id} {c.Hanzi} stroke {s + 1}: ({points[0].X}, {points[0].Y}) to ({points[^1].X}, {points[^1].Y}), the package ({start.X:0.0}, {start.Y:0.0}) to ({end.X:0.0}, {end.Y:0.0})");
            }
        }
        return faults;
    }

    [Fact]
    public void Every_written_character_has_the_stroke_count_order_and_direction_of_the_package_data()
    {
        var characters = CourseCharacters();
        Assert.Contains(characters, c => c.Hanzi == "兰");
        var faults = Disagreements(characters);
        Assert.True(faults.Count == 0, "run node tools/strokes/strokes.mjs, then tools/ArtBuilder/build.sh media:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void Two_strokes_swapped_or_one_written_backwards_disagree_with_the_package_data()
    {
        // Strokes that share a start (the first two of 日) or run along each other still tell apart.
        var ri = CourseCharacters().Single(c => c.Id == "Z130");
        var swapped = ri with { Strokes = [ri.Strokes[1], ri.Strokes[0], ri.Strokes[2], ri.Strokes[3]] };
        var backwards = ri with { Strokes = [ri.Strokes[0], ri.Strokes[1], ri.Strokes[2] with { Points = ri.Strokes[2].Points.Reverse().ToList() }, ri.Strokes[3]] };
        Assert.Empty(Disagreements([ri]));
        Assert.Equal(["Z130 日 stroke 1", "Z130 日 stroke 2"], Disagreements([swapped]).Select(f => f[..f.IndexOf(':')]));
        Assert.Equal(["Z130 日 stroke 3"], Disagreements([backwards]).Select(f => f[..f.IndexOf(':')]));
    }
}
