using Lantern.App.Tests.Support;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The games of the sample course's own lessons, with the files their exercise packs carry.</summary>
[Collection("AppStatics")]
public sealed class CourseGamesTests
{
    /// <summary>
    /// Writes lesson <paramref name="lesson"/>'s exercise pack as the course sources give it: its game file and every
    /// file its section copies (the shared pictures and spoken words).
    /// </summary>
    private static void InstallExercisePack(ShellFixture f, int lesson)
    {
        string nn = lesson.ToString("00", System.Globalization.CultureInfo.InvariantCulture);
        string source = Path.Combine(CoursePapers.Content, "volume" + ((lesson - 1) / 10 + 1), "lesson" + nn + ".json");
        var section = JsonData.Parse(File.ReadAllText(source))["exercise"];
        string Entry(string key) => Path.Combine(f.Folder, key.Replace("{NN}", nn, StringComparison.Ordinal));
        foreach (string key in section["files"].Keys)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Entry(key))!);
            File.WriteAllText(Entry(key), section["files"][key].ToString());
        }
        foreach (string key in section["media"].Keys)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Entry(key))!);
            File.Copy(Path.Combine(CoursePapers.Content, (string)section["media"][key]!), Entry(key), overwrite: true);
        }
    }

    [Fact]
    public void A_session_of_lesson_four_meets_the_slimes_boss_as_the_last_question_of_its_second_listening_half_and_plays_to_its_statistics()
    {
        using var f = new ShellFixture();
        InstallExercisePack(f, 4);
        // Lesson 4 listens with the battle game (6) and the hero against the slimes (7): the seed makes the slimes second.
        Game? game = null;
        for (int seed = 1; game == null; seed++)
        {
            Assert.True(seed < 20, "no seed of the first twenty draws the battle game first");
            var opened = GameFixture.Open(f, seed, lesson: 3);
            if (opened.gameindex == 6) game = opened;
        }
        Assert.Equal("6 7", json.Atingli[0].game);
        GameFixture.PlayHalf(f, game);

        var slimes = PictureGameCase.Slimes;
        f.Host.StepUntil(() => !game.isruning, 400, "the second listening half sets up");
        Assert.Equal(7, game.gameindex);
        slimes.AnswerRight(f.Host, game);
        slimes.AnswerRight(f.Host, game);
        var brave = (Brave)slimes.Component(f.Host);
        f.Host.StepUntil(() => brave.enemy != null && game.Index == 5, 400, "the third enemy comes");
        Assert.Equal("enemy_boss", brave.enemy!.GetComponent<SpriteRenderer>()!.sprite!.name);
        // The boss asks the lesson's own word, with its own sound.
        var question = json.Tingli[game.TingLi[5] - 1].Content[0];
        Assert.Equal(question.tureA, game.Gamesound[5]!.name);
        slimes.AnswerRight(f.Host, game);

        GameFixture.PlayHalf(f, game);
        GameFixture.PlayHalf(f, game);
        var stage = GameFixture.MatchingReady(f.Host, game);
        for (int k = 0; k < 3; k++) GameFixture.Link(f.Host, stage, k, stage.imagesuiji[k]);
        f.Host.Tap("VJ-MailMsgger/clock");
        f.Host.StepUntil(() => game.Index == 15 && !game.isruning, 1500, "the matching stage is judged");
        var answers = GameFixture.Records(f, "exampleinfo");
        Assert.Equal(15, answers.Count);
        Assert.All(answers, r => Assert.StartsWith("04", (string?)r["mid"], StringComparison.Ordinal));
        Assert.Single(GameFixture.Records(f, "gameScroe"));
    }
}
