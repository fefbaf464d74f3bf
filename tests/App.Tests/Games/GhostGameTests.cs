using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The ghost-photo game: a right photo, a wrong one and then the right one, the speaker, the half's end.</summary>
[Collection("AppStatics")]
public sealed class GhostGameTests
{
    private static int WrongFrame(Ghost ghost) => ghost.ghostsuiji[1];

    [Fact]
    public void A_right_photo_at_the_first_try_records_the_question_once_and_opens_the_next()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        var ghost = GameFixture.GhostReady(f, game);
        string id = json.Tingli[game.TingLi[0] - 1].Content[0].id;
        Assert.Equal((id, "game_danxuan"), (game.mid, game.type));

        f.Host.Tap("VJ-GhostMsgger/VJ-Ghostkuang" + ghost.ghostsuiji[0]);
        Assert.NotNull(ghost.aim);
        f.Host.StepSeconds(1.1);
        Assert.Equal("gallery_succeed", f.Host.Object("VJ-GhostMsgger/VJ-kuang").GetComponent<SpriteRenderer>()!.sprite?.name);
        var record = Assert.Single(GameFixture.Records(f, "exampleinfo"));
        Assert.Equal((id, 1, 1, json.Tingli[game.TingLi[0] - 1].Content[0].tureA), ((string?)record["mid"], (int)record["CW"], (int)record["isComplete"], (string?)record["selAnswerId"]));
        Assert.Equal((id, null, 0), (game.cList[0], game.eList[0], game.Falsenum[0]));

        f.Host.StepSeconds(2);
        Assert.Equal(1, game.Index);
        Assert.Equal(json.Tingli[game.TingLi[1] - 1].Content[0].id, game.mid);
        Assert.Same(game.Gamesound[1], ghost.Sound!.clip);
    }

    [Fact]
    public void A_wrong_photo_marks_the_miss_reshuffles_the_same_question_and_the_right_one_records_it_with_CW_0()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        var ghost = GameFixture.GhostReady(f, game);
        var question = json.Tingli[game.TingLi[0] - 1];
        int shown = Game.beginTime;

        f.Host.Tap("VJ-GhostMsgger/VJ-Ghostkuang" + WrongFrame(ghost));
        f.Host.StepSeconds(1.1);
        Assert.Equal("gallery_failure", f.Host.Object("VJ-GhostMsgger/VJ-kuang").GetComponent<SpriteRenderer>()!.sprite?.name);
        Assert.Equal((1, question.Content[0].id, null), (game.Falsenum[0], game.eList[0], game.cList[0]));
        Assert.Empty(GameFixture.Records(f, "exampleinfo"));

        ghost = GameFixture.GhostReady(f, game);
        Assert.Equal(0, game.Index);
        var pictures = Enumerable.Range(0, 3).Select(i => f.Host.Object("VJ-GhostMsgger/VJ-Ghostkuang" + i + "/VJ-Ghostimage" + i).GetComponent<SpriteRenderer>()!.sprite!.name).ToList();
        Assert.Contains(question.Content[0].tureA, pictures);
        Assert.All(pictures.Where(p => p != question.Content[0].tureA), p => Assert.Contains(p, question.falsea.Select(w => w.falseA1)));

        GameFixture.Photograph(f, game, ghost.ghostsuiji[0]);
        var record = Assert.Single(GameFixture.Records(f, "exampleinfo"));
        Assert.Equal((0, shown.ToString(System.Globalization.CultureInfo.InvariantCulture)), ((int)record["CW"], (string?)record["beginTime"]));
        Assert.Null(game.cList[0]);
    }

    [Fact]
    public void The_sound_plays_twice_by_itself_and_the_speaker_replays_it_only_afterwards()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        var ghost = GameFixture.GhostReady(f, game);
        f.Host.Step();
        Assert.Equal(2, ghost.isPlaySound);
        f.Host.Tap("VJ-GhostMsgger/laba");
        Assert.False(ghost.isplay);
        Assert.NotEqual(1, ghost.isPlaySound);
        f.Host.StepUntil(() => ghost.isPlaySound == 3, 300, "the second play starts 2 s after the first");
        f.Host.StepUntil(() => ghost.isPlaySound == 0 && ghost.isplay, 300, "the double play ends");
        f.Host.Tap("VJ-GhostMsgger/laba");
        Assert.Equal((1, false), (ghost.isPlaySound, ghost.isplay));
    }

    [Fact]
    public void The_reading_half_shows_the_question_picture_without_a_speaker_and_its_third_right_photo_hands_back()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f, GameFixture.Exercise(listenGames: "1 2", readGames: "5 4"));
        var game = GameFixture.Open(f);
        GameFixture.PlayHalf(f, game);
        GameFixture.PlayHalf(f, game);
        Assert.Equal(6, game.Index);
        var ghost = GameFixture.GhostReady(f, game);
        var laba = f.Host.Object("VJ-GhostMsgger/laba");
        Assert.Equal(json.Yuedu[game.YueDu[0] - 1].Content[0].topicImage, laba.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Null(laba.GetComponent<Collider>());
        Assert.Equal(0, ghost.isPlaySound);
        GameFixture.PlayHalf(f, game);
        Assert.Equal(9, game.Index);
        Assert.True(game.isruning);
        f.Host.Step();
        Assert.Null(GameObject.Find("VJ-GhostMsgger"));
    }
}
