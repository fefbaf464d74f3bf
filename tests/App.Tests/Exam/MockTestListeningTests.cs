using System.Globalization;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Exam;

/// <summary>
/// The course's full-size mock tests: each paper's listening section runs from its level clip to its end in the
/// exam scene, with every clip the base pack ships for it. The clips are stand-ins of the shipped names (a few
/// milliseconds each), so the section runs on the harness clock in seconds of simulated time, not minutes.
/// </summary>
[Collection("AppStatics")]
public sealed class MockTestListeningTests
{
    [Theory]
    [InlineData("test1", 0)]
    [InlineData("test2", 1)]
    [InlineData("test4", 3)]
    [InlineData("test6", 5)]
    public void The_listening_section_plays_every_shipped_clip_and_no_missing_one_with_each_parts_introduction_and_count(string paper, int volume)
    {
        using var e = new ExamScene();
        var doc = InstallWithStandInClips(e, paper, out var shipped);
        e.OpenMockTest(volume);
        var plays = e.WatchPlays();
        int listening = Enumerable.Range(0, 4).Where(doc.PartPresent).Sum(p => doc.Parts[p].Count);
        e.Host.StepUntil(() => plays.Count > 0 && plays[^1] == "MS001", 40 * 1000 * listening / 20, "the listening questions are played");

        Assert.DoesNotContain(e.Host.Log, l => l.Contains("is missing", StringComparison.Ordinal) || l.Contains("no count clip", StringComparison.Ordinal));
        // Every instruction clip the pack ships plays (the level's own one in the preview), and nothing else.
        var clips = shipped.Select(f => Path.GetFileNameWithoutExtension(f)).Where(n => n.StartsWith("MS", StringComparison.Ordinal)).ToHashSet();
        Assert.Equal(clips.Order(StringComparer.Ordinal),
            plays.Where(n => n.StartsWith("MS", StringComparison.Ordinal)).Append(IntegrativingInit.InstructionClip(volume)!).Distinct().Order(StringComparer.Ordinal));

        // Each part: its introduction, the count of its 5 or 10 questions, its examples, the group clip, its questions, each twice.
        var expected = new List<string> { ZQTingLiKaoShi.LevelClip(volume)!, "MS000" };
        int before = 0;
        for (int p = 0; p < 4; p++)
        {
            if (!doc.PartPresent(p)) continue;
            var part = doc.Part(p)!;
            Assert.True(part.num2 is 5 or 10, paper + " listening part " + (p + 1) + " has " + part.num2 + " questions");
            expected.AddRange(["MS00" + (p + 2), part.num2 == 5 ? "MS006" : "MS007"]);
            var questions = doc.Parts[p];
            for (int i = 0; i < questions.Count; i++)
            {
                if (i == part.num1) expected.Add(ZQTingLiKaoShi.GroupClip(before, paper));
                expected.AddRange([questions[i].sound, questions[i].sound]);
            }
            before += part.num2;
        }
        expected.Add("MS001");
        Assert.Equal(expected, plays);
        Assert.Equal(paper switch { "test1" or "test2" => 20, "test4" => 35, _ => 40 }, before);
    }

    /// <summary>The paper's files in the data folder, each clip a stand-in of its name; the paper read; the entries shipped.</summary>
    private static ExamPaper InstallWithStandInClips(ExamScene e, string paper, out List<string> shipped)
    {
        shipped = CoursePapers.Files(paper).Keys.ToList();
        foreach (string entry in shipped)
        {
            if (entry.EndsWith(".mp3", StringComparison.Ordinal)) e.Clip(entry);
            else if (entry.EndsWith(".json", StringComparison.Ordinal)) e.Write(entry, File.ReadAllText(CoursePapers.Files(paper)[entry]));
        }
        return ExamPaper.Parse(File.ReadAllText(CoursePapers.Files(paper)[paper + "/" + paper + ".json"]));
    }

    [Theory]
    [InlineData("test1", 0)]
    [InlineData("test2", 1)]
    [InlineData("test4", 3)]
    [InlineData("test6", 5)]
    public void Each_listening_question_shows_its_number_and_the_time_its_countdown_starts_from_in_every_frame_before_its_clip(string paper, int volume)
    {
        // The first example of each part stays current through the part's instruction clips, the first scored
        // question through the group clip: seconds in which the line read "Question  remaining time :  second".
        using var e = new ExamScene();
        var doc = InstallWithStandInClips(e, paper, out _);
        var labels = new Dictionary<string, string>();
        int scored = 0;
        for (int p = 0; p < 4; p++)
        {
            if (!doc.PartPresent(p)) continue;
            var questions = doc.Parts[p];
            for (int i = 0; i < questions.Count; i++)
                labels[questions[i].sound] = i < doc.Part(p)!.num1 ? (i == 0 ? "eg.1" : "eg.2") : (++scored).ToString(CultureInfo.InvariantCulture);
        }
        e.OpenMockTest(volume);
        // The sequencer takes up the first question in the frame after the preview has ended.
        e.Host.Step();
        var source = e.Host.Object("Canvas").GetComponent<AudioSource>()!;
        var status = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        (string Number, string Seconds) Line() => (status.GetChild(1).GetComponent<TextMesh>()!.text, status.GetChild(3).GetComponent<TextMesh>()!.text);
        var before = labels.Keys.ToDictionary(k => k, _ => new List<(string, string)>());
        var atFirstPlay = new Dictionary<string, (string, string)>();
        e.Host.Watch("line", () =>
        {
            if (IntegrativingInit.currentTiMu?.GetComponent<Data>() is not { kaoshiKind: 1 } d || !labels.ContainsKey(d.sound)) return "";
            if (source.isPlaying && source.clip?.name == d.sound) atFirstPlay.TryAdd(d.sound, Line());
            else if (!atFirstPlay.ContainsKey(d.sound)) before[d.sound].Add(Line());
            return d.sound;
        });
        e.Host.StepUntil(() => atFirstPlay.Count == labels.Count, 40 * 1000 * labels.Count / 20, "every listening question's clip plays");

        foreach (var (sound, label) in labels)
        {
            Assert.Equal(label, atFirstPlay[sound].Item1);
            Assert.NotEmpty(before[sound]);
            Assert.All(before[sound], line => Assert.Equal(atFirstPlay[sound], line));
        }
    }

    [Fact]
    public void Each_mock_test_has_the_parts_of_its_yct_level_each_with_its_example()
    {
        // Listening, reading and writing part sizes of YCT levels 1 to 4, and the question kinds each paper holds.
        var levels = new Dictionary<string, (int[] Sizes, int[] Kinds)>
        {
            ["test1"] = ([5, 5, 5, 5, 5, 5, 5], [1, 2, 3, 6, 11, 12, 14]),
            ["test2"] = ([5, 5, 5, 5, 5, 5, 5, 5], [1, 2, 3, 4, 11, 12, 14, 18]),
            ["test4"] = ([10, 10, 10, 5, 5, 5, 5, 10], [1, 3, 4, 5, 11, 13, 14, 18]),
            ["test6"] = ([10, 10, 10, 10, 5, 10, 10, 5, 5, 5], [1, 4, 5, 6, 12, 13, 14, 16, 21, 22]),
        };
        foreach (var (paper, (sizes, kinds)) in levels)
        {
            var doc = ExamPaper.Parse(File.ReadAllText(CoursePapers.Files(paper)[paper + "/" + paper + ".json"]));
            var present = Enumerable.Range(0, 10).Where(doc.PartPresent).Select(p => doc.Part(p)!).ToList();
            Assert.Equal(sizes, present.Select(p => p.num2));
            Assert.Equal(kinds.Order(), present.Select(p => p.type).Order());
            Assert.All(present, p => Assert.True(p.num1 >= 1, paper + " part " + p.bufenType + " has no example"));
            // Right-or-wrong parts show one right and one wrong example.
            foreach (var p in present.Where(p => p.type is 1 or 5 or 11))
            {
                var examples = doc.zq_timudetail.Where(q => q.bufenType == p.bufenType).Take(2).Select(q => q.Ranswer);
                Assert.Equal(["R", "W"], examples);
            }
            Assert.Empty(ExamPaperRules.Problems(doc, homework: false, name => CoursePapers.Files(paper).ContainsKey(paper + "/" + name)));
            Assert.Empty(ExamPaperRules.AuthoringProblems(doc));
        }
    }
}
