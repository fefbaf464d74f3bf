using System.Diagnostics;
using System.Text.Json.Nodes;

namespace Lantern.Tools.Tests;

/// <summary>The papers, games and word table content/papers/make.py writes, against what is committed.</summary>
public sealed class CoursePapersTests
{
    /// <summary>Runs make.py --check with <paramref name="root"/> as the repository root: its exit code and output.</summary>
    private static (int Code, string Output) Check(string root)
    {
        var psi = new ProcessStartInfo("python3") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Machine.Repo, "content", "papers", "make.py"));
        psi.ArgumentList.Add("--check");
        using var p = Process.Start(psi)!;
        var stderr = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd() + stderr.Result;
        p.WaitForExit();
        return (p.ExitCode, output);
    }

    /// <summary>A temporary repository root holding a copy of the course's sources (its .json files outside media/).</summary>
    private static string CopyOfSources()
    {
        string temp = Directory.CreateTempSubdirectory("lantern-papers-").FullName;
        string content = Path.Combine(Machine.Repo, "content");
        foreach (string file in Directory.EnumerateFiles(content, "*.json", SearchOption.AllDirectories)
                     .Where(f => !f.StartsWith(Path.Combine(content, "media") + Path.DirectorySeparatorChar, StringComparison.Ordinal)))
        {
            string to = Path.Combine(temp, Path.GetRelativePath(Machine.Repo, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        return temp;
    }

    /// <summary>
    /// test2 as committed has under a quarter of its forty scored questions on YCT 1 words, counted by what a child needs to answer
    /// each: a question and its answer on YCT 1 words (TEST2_43 你有几本书？ 我有三本。), a wrong sentence of YCT 1 words
    /// under a picture of the level's (这是手。 of the milk), a scene's sentence on YCT 1 words (兰兰在看书。). Edited so,
    /// the committed paper is past the quarter and the check refuses it by name.
    /// </summary>
    [NeedsTheory("python3")]
    [InlineData("questions and answers")]
    [InlineData("wrong sentences")]
    public void A_mock_test_with_more_than_a_quarter_of_its_scored_questions_on_YCT_1_words_is_refused(string edit)
    {
        string temp = CopyOfSources();
        try
        {
            string paperPath = Path.Combine(temp, "content", "papers", "test2.json"), mediaPath = Path.Combine(temp, "content", "media-src", "media.json");
            var paper = JsonNode.Parse(File.ReadAllText(paperPath))!;
            var media = JsonNode.Parse(File.ReadAllText(mediaPath))!;
            foreach (var q in paper["content"]!.AsArray().Select(q => q!).Where(q => (string?)q["liti"] == "0"))
            {
                string type = (string)q["type"]!, key = (string)q["Ranswer"]!;
                if (edit == "questions and answers" && type is "14" or "18")
                {
                    q["questionP"] = new JsonArray("ni3 you3 ji3 ben3 shu1 ？");
                    q["answerP" + key] = "wo3 you3 san1 ben3 。";
                }
                else if (edit == "wrong sentences" && type is "01" or "11")
                {
                    // Every scored right-or-wrong question made wrong, by a sentence of YCT 1 words.
                    q["Ranswer"] = "W";
                    if (type == "01") media["sounds"]![$"test2/{q["sound"]}.mp3"] = JsonNode.Parse("""[{ "voice": "teacher.png", "pinyin": "zhe4 shi4 shou3 ." }]""");
                    else q["questionP"] = new JsonArray("Lan2 lan2 zai4 kan4 shu1 。");
                }
            }
            File.WriteAllText(paperPath, paper.ToJsonString());
            File.WriteAllText(mediaPath, media.ToJsonString());
            var (code, output) = Check(temp);
            Assert.Equal(1, code);
            // The count itself follows the paper as generated; past ten of forty is what is refused.
            var refused = System.Text.RegularExpressions.Regex.Match(output, @"content/papers/test2\.json: (\d+) of 40 scored questions on YCT 1 words, more than a quarter");
            Assert.True(refused.Success, output);
            Assert.InRange(int.Parse(refused.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 11, 40);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [NeedsFact("python3")]
    public void The_committed_papers_games_and_word_table_are_what_make_py_writes_and_a_changed_one_is_named()
    {
        var (code, output) = Check(Machine.Repo);
        Assert.True(code == 0, output);
        Assert.Matches(@"^\d+ files written by papers/make\.py, 0 differ", output.Trim().Split('\n')[^1]);

        // The same sources with one paper edited by hand: the check names it and fails, and writes nothing.
        string temp = CopyOfSources();
        try
        {
            string paper = Path.Combine(temp, "content", "papers", "test6.json");
            string edited = File.ReadAllText(paper).Replace("\"Ranswer\": \"A\"", "\"Ranswer\": \"B\"");
            File.WriteAllText(paper, edited);
            (code, output) = Check(temp);
            Assert.Equal(1, code);
            Assert.Contains("differs from what papers/make.py writes: content/papers/test6.json", output);
            Assert.Contains(", 1 differ", output);
            Assert.Equal(edited, File.ReadAllText(paper));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }
}
