/*
 * Plays the ghost-photo game in the real scene and checks its judging, its sound, its handover and
 * its layout. GhostReady brings the scene to a question that can be answered; a tap on one of the
 * three frames then aims, and about a second later the photo is judged. A right photo writes the
 * answer record and leads to the next question, while a wrong one counts a miss and shuffles the
 * same question again. The state lies partly in Ghost, with its frame order and sound phase, and
 * partly in Game, with Index, the id lists and the miss counts.
 */
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The ghost-photo game: a right photo, a wrong one and then the right one, the speaker, the half's end.</summary>
[Collection("AppStatics")]
public sealed class GhostGameTests
{
    /// <summary>
    /// ghostsuiji is the shuffled order of the frames, in which entry 0 is the frame with the right
    /// picture, so entry 1 is a wrong one. The order changes after a miss and must then be read
    /// afresh.
    /// </summary>
    private static int WrongFrame(Ghost ghost) => ghost.ghostsuiji[1];

    [Fact]
    public void A_right_photo_at_the_first_try_records_the_question_once_and_opens_the_next()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        var ghost = GameFixture.GhostReady(f, game);
        // TingLi counts questions from 1, so the number is lowered by one to find the question in
        // the list.
        string id = json.Tingli[game.TingLi[0] - 1].Content[0].id;
        Assert.Equal((id, "game_danxuan"), (game.mid, game.type));

        f.Host.Tap("VJ-GhostMsgger/VJ-Ghostkuang" + ghost.ghostsuiji[0]);
        Assert.NotNull(ghost.aim);
        // Long enough for the photo to be judged, yet short of the move to the next question, so
        // Index 0 and its picture can still be examined.
        f.Host.StepSeconds(1.1);
        Assert.Equal("gallery_succeed", f.Host.Object("VJ-GhostMsgger/VJ-kuang").GetComponent<SpriteRenderer>()!.sprite?.name);
        var record = Assert.Single(GameFixture.Records(f, "exampleinfo"));
        Assert.Equal((id, 1, 1, json.Tingli[game.TingLi[0] - 1].Content[0].tureA), ((string?)record["mid"], (int)record["CW"], (int)record["isComplete"], (string?)record["selAnswerId"]));
        // A first-try success puts the id in cList alone; eList stays null and the miss count 0.
        Assert.Equal((id, null, 0), (game.cList[0], game.eList[0], game.Falsenum[0]));

        f.Host.StepSeconds(2);
        Assert.Equal(1, game.Index);
        Assert.Equal(json.Tingli[game.TingLi[1] - 1].Content[0].id, game.mid);
        // Gamesound is ordered by the position in the session, not by the question number, so the
        // second question uses clip 1.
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
        // Kept before the miss: the record written after the second try must still carry this
        // time, so the reshuffle may not restart the question's clock.
        int shown = Game.beginTime;

        f.Host.Tap("VJ-GhostMsgger/VJ-Ghostkuang" + WrongFrame(ghost));
        f.Host.StepSeconds(1.1);
        Assert.Equal("gallery_failure", f.Host.Object("VJ-GhostMsgger/VJ-kuang").GetComponent<SpriteRenderer>()!.sprite?.name);
        // A miss goes into Falsenum and eList at once, but the answer record waits until the
        // question is solved.
        Assert.Equal((1, question.Content[0].id, null), (game.Falsenum[0], game.eList[0], game.cList[0]));
        Assert.Empty(GameFixture.Records(f, "exampleinfo"));

        ghost = GameFixture.GhostReady(f, game);
        Assert.Equal(0, game.Index);
        var pictures = Enumerable.Range(0, 3).Select(i => f.Host.Object("VJ-GhostMsgger/VJ-Ghostkuang" + i + "/VJ-Ghostimage" + i).GetComponent<SpriteRenderer>()!.sprite!.name).ToList();
        Assert.Contains(question.Content[0].tureA, pictures);
        // The other two pictures must come from the question's own wrong answers, named by
        // falseA1.
        Assert.All(pictures.Where(p => p != question.Content[0].tureA), p => Assert.Contains(p, question.falsea.Select(w => w.falseA1)));

        GameFixture.Photograph(f, game, ghost.ghostsuiji[0]);
        var record = Assert.Single(GameFixture.Records(f, "exampleinfo"));
        // CW stays 0 although the last photo was right, because it tells whether the first try
        // succeeded; for the same reason the id never enters cList.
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
        // isPlaySound is the phase of the sound: 2 in the first automatic play, 3 in the second, 0
        // at rest and 1 for a replay by the speaker.
        Assert.Equal(2, ghost.isPlaySound);
        f.Host.Tap("VJ-GhostMsgger/laba");
        Assert.False(ghost.isplay);
        // The early tap must have no effect; a replay would have set the phase to 1.
        Assert.NotEqual(1, ghost.isPlaySound);
        f.Host.StepUntil(() => ghost.isPlaySound == 3, 300, "the second play starts 2 s after the first");
        // Waiting for 3 before 0 proves that the second play really happened, which a wait for the
        // end alone would not show.
        f.Host.StepUntil(() => ghost.isPlaySound == 0 && ghost.isplay, 300, "the double play ends");
        f.Host.Tap("VJ-GhostMsgger/laba");
        Assert.Equal((1, false), (ghost.isPlaySound, ghost.isplay));
    }

    [Fact]
    public void The_reading_half_shows_the_question_picture_without_a_speaker_and_its_third_right_photo_hands_back()
    {
        using var f = new ShellFixture();
        // The two listening halves use up games 1 and 2, so the ghost game is met in the reading
        // part, which begins at Index 6.
        GameFixture.Lesson(f, GameFixture.Exercise(listenGames: "1 2", readGames: "5 4"));
        var game = GameFixture.Open(f);
        GameFixture.PlayHalf(f, game);
        GameFixture.PlayHalf(f, game);
        Assert.Equal(6, game.Index);
        var ghost = GameFixture.GhostReady(f, game);
        var laba = f.Host.Object("VJ-GhostMsgger/laba");
        // In a reading question the speaker's object carries the question picture instead. Without
        // a collider it cannot be tapped, and the sound phase stays 0.
        Assert.Equal(json.Yuedu[game.YueDu[0] - 1].Content[0].topicImage, laba.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.Null(laba.GetComponent<Collider>());
        Assert.Equal(0, ghost.isPlaySound);
        GameFixture.PlayHalf(f, game);
        Assert.Equal(9, game.Index);
        // The third answer moves Index from 6 to 9, and isruning shows that the next half is
        // already being set up; the ghost objects are looked for one step later.
        Assert.True(game.isruning);
        f.Host.Step();
        Assert.Null(GameObject.Find("VJ-GhostMsgger"));
    }
    /// <summary>
    /// The game as the course draws it (its pictures 180 px square) at three window shapes: nothing of the game, its
    /// HUD or its banner lies outside the 16:9 frame, neither the frames and their picture cards at the bottom nor the
    /// listening banner once it has left (on a 4:3 window the bands above and below the frame show what lies there).
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void Everything_drawn_stays_inside_the_16_9_frame(int width, int height)
    {
        using var f = new ShellFixture(width, height);
        GameFixture.Lesson(f);
        byte[] picture = File.ReadAllBytes(Path.Combine(CoursePapers.Content, "media", "words", "mao.png"));
        // The pictures are replaced before the scene opens, so that it loads them at the course's
        // size and the cards are measured as they would appear.
        foreach (string file in Directory.GetFiles(Path.Combine(f.Folder, "exercise01"), "*.png")) File.WriteAllBytes(file, picture);
        var game = GameFixture.Open(f);
        var ghost = GameFixture.GhostReady(f, game);
        var faults = new List<string>();
        // Steps one frame so that the latest change is drawn, then compares the drawn rectangles
        // with the frame. Faults are collected, not thrown, so one run reports several moments
        // together.
        void Check(string when)
        {
            f.Host.Step();
            var cam = Camera.main!;
            // The half width follows from the half height and not from the window: a half height
            // of 9 would give 16, whatever the window's shape.
            float h = cam.orthographicSize, w = h * 16 / 9;
            var frame = (new Vector2(cam.transform.position.x - w, cam.transform.position.y - h), new Vector2(cam.transform.position.x + w, cam.transform.position.y + h));
            const float slack = 0.01f;
            // Only things under these three roots are measured, picked by the first part of their
            // path; the rest of the scene may reach beyond the frame.
            foreach (var d in DrawOrder.Now().Where(d => DrawOrder.PathOf(d.What.transform).Split('/')[0] is "VJ-GhostMsgger" or "VJ-GameMsgger" or "Timu"))
            {
                if (d.Rect.min.x < frame.Item1.x - slack || d.Rect.min.y < frame.Item1.y - slack || d.Rect.max.x > frame.Item2.x + slack || d.Rect.max.y > frame.Item2.y + slack)
                    faults.Add(when + ": " + d + " spans " + d.Rect.min + " to " + d.Rect.max);
            }
        }

        Check("the ghosts spread");
        // A normalizedTime of 1 means that the animation has run through once. While there is no
        // Animator the condition is false and the wait goes on.
        f.Host.StepUntil(() => game.timu!.GetComponent<Animator>() is { } a && a.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1, 600, "the listening banner has left");
        Check("the banner has left");
        f.Host.Tap("VJ-GhostMsgger/VJ-Ghostkuang" + ghost.ghostsuiji[0]);
        Check("the aim on the chosen frame");
        f.Host.StepSeconds(1.1);
        Check("the photo");
        // The message is limited to twelve faults, as one misplaced parent can push many children
        // out of the frame.
        Assert.True(faults.Count == 0, string.Join("\n", faults.Take(12)));
    }
}
