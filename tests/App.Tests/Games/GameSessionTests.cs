using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>Whole sessions of the game scene: play through, records, statistics and "Again".</summary>
[Collection("AppStatics")]
public sealed class GameSessionTests
{
    internal static void Link(ShellFixture f, Mailbox stage, int item, int box)
    {
        f.Host.Press("VJ-MailMsgger/VJ-mailtopic" + item + "/VJ-TrueMailimage" + item);
        f.Host.DragTo("VJ-MailMsgger/VJ-mailbox" + box + "/VJ-Mailimage" + box);
        f.Host.Release();
        f.Host.StepUntil(() => stage.isstart, 150, "the plane lands");
    }

    internal static Mailbox MatchingReady(ShellFixture f, Game game)
    {
        var stage = f.Host.Object("sprite").GetComponent<Mailbox>()!;
        f.Host.StepUntil(() => game.Index == 12 && !game.isruning && stage.mailtopic[2] != null && stage.MailTrueimage[2]!.GetComponent<SpriteRenderer>() != null, 1500, "the matching stage lays out");
        return stage;
    }

    [Fact]
    public void A_session_played_right_runs_to_the_statistics_screen_with_fifteen_answer_records_and_its_score()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        for (int half = 0; half < 4; half++) GameFixture.PlayHalf(f, game);
        var stage = MatchingReady(f, game);
        for (int k = 0; k < 3; k++) Link(f, stage, k, stage.imagesuiji[k]);
        f.Host.Tap("VJ-MailMsgger/clock");
        f.Host.StepUntil(() => game.Index == 15 && !game.isruning, 1500, "the stage is judged");

        var answers = GameFixture.Records(f, "exampleinfo");
        Assert.Equal(15, answers.Count);
        Assert.All(answers, r => Assert.Equal(1, (int)r["CW"]));
        var score = Assert.Single(GameFixture.Records(f, "gameScroe"));
        Assert.Equal(Game.Score(game.Gametime, 0), (int)score["score"]);
        Assert.Equal(14, ((string?)score["cList"])!.Count(c => c == ','));
        Assert.NotNull(f.Host.Object("统计幕/Again"));
    }

    [Fact]
    public void A_session_plays_the_claw_machine_the_elephant_race_and_the_volcano_lids_each_once_and_records_every_answer()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f, GameFixture.Exercise(listenGames: "1 2", readGames: "3 5"));
        var game = GameFixture.Open(f, seed: 4);
        var played = new List<int>();
        for (int half = 0; half < 4; half++)
        {
            f.Host.StepUntil(() => !game.isruning, 400, "the half's game sets up");
            played.Add(game.gameindex);
            GameFixture.PlayHalf(f, game);
        }
        Assert.Equal([1, 2], played[..2].Order());
        Assert.Equal([3, 5], played[2..].Order());
        var answers = GameFixture.Records(f, "exampleinfo");
        Assert.Equal(12, answers.Count);
        Assert.Equal(Enumerable.Range(0, 6).Select(i => json.Tingli[game.TingLi[i] - 1].Content[0].id)
            .Concat(Enumerable.Range(0, 6).Select(i => json.Yuedu[game.YueDu[i] - 1].Content[0].id)), answers.Select(r => (string?)r["mid"]));
        Assert.All(answers, r => Assert.Equal(1, (int)r["CW"]));
        Assert.Null(GameObject.Find("VJ-Msgger"));
        Assert.Null(GameObject.Find("VJ-EpGameMsgger"));
        Assert.Null(GameObject.Find("VJ-VcMsgger"));
        MatchingReady(f, game);
    }
}
