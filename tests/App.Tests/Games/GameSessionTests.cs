/*
 * Plays sessions of the game scene from the first question to the statistics screen and checks the
 * records they leave. A session is four halves of three questions, Index 0 to 11, followed by a
 * matching stage that brings Index to 15. The tests play the halves through GameFixture.PlayHalf,
 * link the matching pairs, tap the clock and wait until the stage is judged. Three tests run in a
 * ShellFixture; the last starts at the lesson menu with a local server and follows the records
 * through the upload queue.
 */
using Lantern.App.Tests.Support;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>Whole sessions of the game scene: play through, records, statistics and "Again".</summary>
[Collection("AppStatics")]
public sealed class GameSessionTests
{
    /// <summary>
    /// Passes on the fixture's host, because the GameFixture methods take a host so that the
    /// journey test, which has no ShellFixture, can call them too.
    /// </summary>
    internal static void Link(ShellFixture f, Mailbox stage, int item, int box) => GameFixture.Link(f.Host, stage, item, box);

    internal static Mailbox MatchingReady(ShellFixture f, Game game) => GameFixture.MatchingReady(f.Host, game);

    [Fact]
    public void A_session_played_right_runs_to_the_statistics_screen_with_fifteen_answer_records_and_its_score()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        for (int half = 0; half < 4; half++) GameFixture.PlayHalf(f, game);
        var stage = MatchingReady(f, game);
        // imagesuiji[k] is the box that belongs to item k, so the three links are right and the
        // session ends without a miss.
        for (int k = 0; k < 3; k++) Link(f, stage, k, stage.imagesuiji[k]);
        f.Host.Tap("VJ-MailMsgger/clock");
        // Both conditions are needed: Index tells that the last question is behind, and isruning
        // that the scene has finished its work on it.
        f.Host.StepUntil(() => game.Index == 15 && !game.isruning, 1500, "the stage is judged");

        var answers = GameFixture.Records(f, "exampleinfo");
        Assert.Equal(15, answers.Count);
        Assert.All(answers, r => Assert.Equal(1, (int)r["CW"]));
        var score = Assert.Single(GameFixture.Records(f, "gameScroe"));
        // The playing time depends on the steps taken, so the expected score is worked out from
        // the session's own Gametime with 0 misses.
        Assert.Equal(Game.Score(game.Gametime, 0), (int)score["score"]);
        // Fourteen commas separate fifteen fields, one for each question.
        Assert.Equal(14, ((string?)score["cList"])!.Count(c => c == ','));
        Assert.NotNull(f.Host.Object("统计幕/Again"));
    }

    [Fact]
    public void Sessions_played_again_and_again_meet_every_game_number_and_record_every_answer()
    {
        using var f = new ShellFixture();
        // A session meets four different picture games, so the seven numbers in these lists need
        // at least two sessions; the matching game adds number 8 to each.
        GameFixture.Lesson(f, GameFixture.Exercise(listening: 8, reading: 8, listenGames: "1 2 6 7", readGames: "3 4 5 6 7"));
        var game = GameFixture.Open(f, seed: 2);
        var played = new HashSet<int>();
        int sessions = 0;
        while (played.Count < 8)
        {
            // Bounds the loop: if six sessions have not met the eight games, the test fails and
            // lists those it did meet instead of running on.
            Assert.True(sessions < 6, "games still not met after " + sessions + " sessions: " + string.Join(" ", played.Order()));
            if (sessions > 0)
            {
                f.Host.Tap("统计幕/Again");
                f.Host.StepUntil(() => game.Index == 0, 100, "the next session starts");
            }
            // Records of earlier sessions stay in the store, so each session is judged by the
            // increase, which must be 15.
            int before = GameFixture.Records(f, "exampleinfo").Count;
            var halves = new List<int>();
            for (int half = 0; half < 4; half++)
            {
                // PlayHalf can return while the next half is still being set up, so gameindex is
                // read only once isruning has dropped, and before the half is played.
                f.Host.StepUntil(() => !game.isruning, 400, "the half's game sets up");
                halves.Add(game.gameindex);
                GameFixture.PlayHalf(f, game);
            }
            Assert.Equal(4, halves.Distinct().Count());
            var stage = MatchingReady(f, game);
            for (int k = 0; k < 3; k++) Link(f, stage, k, stage.imagesuiji[k]);
            f.Host.Tap("VJ-MailMsgger/clock");
            f.Host.StepUntil(() => game.Index == 15 && !game.isruning, 1500, "the stage is judged");
            Assert.Equal(15, GameFixture.Records(f, "exampleinfo").Count - before);
            played.UnionWith(halves);
            played.Add(8);
            sessions++;
        }
        Assert.Equal(Enumerable.Range(1, 8), played.Order());
        Assert.Equal(sessions, GameFixture.Records(f, "gameScroe").Count);
    }

    [Fact]
    public void A_session_plays_the_claw_machine_the_elephant_race_and_the_volcano_lids_each_once_and_records_every_answer()
    {
        using var f = new ShellFixture();
        // Each list has just two games, so the seed can change only their order within a pair, and
        // each game is played once.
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
        // TingLi and YueDu hold question numbers counted from 1, hence the - 1 for the list
        // position. The records must follow the order of play: six listening questions, then six
        // reading ones.
        Assert.Equal(Enumerable.Range(0, 6).Select(i => json.Tingli[game.TingLi[i] - 1].Content[0].id)
            .Concat(Enumerable.Range(0, 6).Select(i => json.Yuedu[game.YueDu[i] - 1].Content[0].id)), answers.Select(r => (string?)r["mid"]));
        Assert.All(answers, r => Assert.Equal(1, (int)r["CW"]));
        // The halves are over, so none of the three games' root objects may be left in the scene
        // when the matching stage begins.
        Assert.Null(GameObject.Find("VJ-Msgger"));
        Assert.Null(GameObject.Find("VJ-EpGameMsgger"));
        Assert.Null(GameObject.Find("VJ-VcMsgger"));
        MatchingReady(f, game);
    }

    [Fact]
    public void From_the_lesson_menu_the_games_of_lesson_one_play_to_the_statistics_and_their_records_reach_the_server()
    {
        string data = Directory.CreateTempSubdirectory("lantern-games-journey-").FullName;
        try
        {
            using var server = new LocalContentServer();
            using var app = Journey.ToLessonOne(server, data);
            var host = app.Host;

            host.Tap("Canvas/gamebutton");
            app.RunUntil(() => app.SceneName == Game.SceneName, "the game scene opens");
            host.Step();
            var game = host.Object("Main Camera").GetComponent<Game>()!;
            Assert.Null(game.refusal);
            // The clips are checked only after Index has reached 0, the point at which the session
            // is ready to play.
            app.RunUntil(() => game.Index == 0, "the six sounds of lesson 1 load");
            Assert.All(game.Gamesound, clip => Assert.NotNull(clip));
            for (int half = 0; half < 4; half++) GameFixture.PlayHalf(host, game);
            var stage = GameFixture.MatchingReady(host, game);
            for (int k = 0; k < 3; k++) GameFixture.Link(host, stage, k, stage.imagesuiji[k]);
            host.Tap("VJ-MailMsgger/clock");
            app.RunUntil(() => game.Index == 15 && !game.isruning, "the matching stage is judged");
            Assert.NotNull(host.Object("统计幕/Again"));

            var queue = app.UploadThreadStarts.Single().Queue;
            // The screens' records are stored by the queue's writer thread.
            Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)), "the queued records are stored");
            // The passes are run here on the test's own thread, so their work is finished when the
            // loop ends and the server can be read without waiting.
            for (int pass = 0; pass < 4; pass++) queue.RunOnePass();
            var types = server.Records.Records(100).Select(r => r.Type).ToList();
            Assert.Contains("gameStart", types);
            Assert.Equal(15, types.Count(t => t == "exampleinfo"));
            Assert.Single(types, "gameScroe");
            // An empty queue shows that the records were not only received by the server but also
            // cleared on this side.
            Assert.Empty(app.QueuedRecords());
        }
        finally
        {
            // Pooled SQLite connections keep the database file open, and on Windows an open file
            // would make the deletion of the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
