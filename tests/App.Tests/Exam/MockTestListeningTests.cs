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
    public void The_question_line_is_blank_through_the_instruction_and_group_clips_and_counts_each_question_down_a_second_a_step_to_0(string paper, int volume)
    {
        // A line written before its countdown runs shows seconds that stand still through the clips before it.
        using var e = new ExamScene();
        var doc = InstallWithStandInClips(e, paper, out _);
        // Each listening button in list order: its clip, its label, the first value its countdown shows. The first
        // scored question of a part has a clip of 10.2 s (26 seconds to answer: 25 down to 0), the rest stand-ins of
        // 48 ms (6 seconds: 5 down to 0).
        var buttons = new List<(string Sound, string Label, int First)>();
        int scored = 0;
        for (int p = 0; p < 4; p++)
        {
            if (!doc.PartPresent(p)) continue;
            var questions = doc.Parts[p];
            int examples = doc.Part(p)!.num1;
            for (int i = 0; i < questions.Count; i++)
            {
                bool longClip = i == examples;
                if (longClip) File.WriteAllBytes(Path.Combine(e.F.Folder, paper, questions[i].sound + ".mp3"), FakeMp3.Seconds(10.2));
                string label = i < examples ? (i == 0 ? "eg.1" : "eg.2") : (++scored).ToString(CultureInfo.InvariantCulture);
                buttons.Add((questions[i].sound, label, longClip ? 25 : 5));
            }
        }
        e.OpenMockTest(volume);
        var source = e.Host.Object("Canvas").GetComponent<AudioSource>()!;
        var status = IntegrativingInit.XXceshiLeftTime!.transform.GetChild(0);
        string Child(int i) => status.GetChild(i).GetComponent<TextMesh>()!.text;
        // One row a frame: the line's five children and the clip heard.
        var frames = new List<(string Label, string Number, string Caption, string Value, string Unit, string Playing)>();
        e.Host.Watch("line", () =>
        {
            frames.Add((Child(0), Child(1), Child(2), Child(3), Child(4), source.isPlaying && source.time > 0 ? source.clip?.name ?? "?" : ""));
            return Child(1) + " " + Child(3);
        });
        e.Host.StepUntil(() => frames.Count > 0 && frames[^1].Playing == "MS001", 60 * 1000 * buttons.Count / 20, "the listening questions are played");

        Assert.All(frames, f => Assert.Equal(("Question", "remaining time :", "second"), (f.Label, f.Caption, f.Unit)));
        // Number and value are blank together, and blank whenever an instruction or group clip is heard.
        Assert.All(frames, f => Assert.Equal(f.Number.Length == 0, f.Value.Length == 0));
        Assert.All(frames.Where(f => f.Playing.StartsWith("MS", StringComparison.Ordinal)), f => Assert.Equal(("", ""), (f.Number, f.Value)));
        // The shown stretches: one per button in list order, each heard only inside its own.
        var shown = new List<(int From, int To)>();
        for (int i = 0; i < frames.Count; i++)
        {
            if (frames[i].Number.Length == 0) continue;
            if (shown.Count > 0 && shown[^1].To == i - 1) shown[^1] = (shown[^1].From, i);
            else shown.Add((i, i));
        }
        Assert.Equal(buttons.Count, shown.Count);
        for (int b = 0; b < buttons.Count; b++)
        {
            var (sound, label, first) = buttons[b];
            var (from, to) = shown[b];
            var stretch = frames.Skip(from).Take(to - from + 1).ToList();
            Assert.All(stretch, f => Assert.Equal(label, f.Number));
            Assert.Contains(stretch, f => f.Playing == sound);
            Assert.DoesNotContain(frames.Where((_, i) => i < from || i > to), f => f.Playing == sound);
            // From its first showing, one second a step: each value from the first to 1 for 50 frames, then 0.
            var expected = Enumerable.Range(1, first).Reverse().SelectMany(v => Enumerable.Repeat(v.ToString(CultureInfo.InvariantCulture), 50)).ToList();
            Assert.Equal(expected, stretch.Take(expected.Count).Select(f => f.Value));
            Assert.InRange(stretch.Count - expected.Count, 1, 50);
            Assert.All(stretch.Skip(expected.Count), f => Assert.Equal("0", f.Value));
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
