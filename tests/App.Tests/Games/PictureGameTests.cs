/*
 * Runs the picture-choice games through the cases described by PictureGameCase, which supplies
 * each game's tap targets, slot order and its tests for taking input and having judged a pick. A
 * typical test opens a lesson, starts one game, picks a slot and counts frames until the session's
 * index, lists or stored records change. Records are written on another thread, so they are
 * awaited or flushed before they are read. The games share static state, such as Game.beginTime
 * and Game.a, which is why the class belongs to the AppStatics collection and its tests do not
 * overlap with others there.
 */
using System.Globalization;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>
/// The picture-choice games on the harness clock: right and wrong outcomes with their bookkeeping and timings,
/// the speaker's double play, a missing picture and a lost record, and the fireworks' animation events.
/// </summary>
[Collection("AppStatics")]
public sealed class PictureGameTests
{
    /// <summary>
    /// Seconds per harness frame; frame counts are multiplied by it to compare them with times in
    /// seconds.
    /// </summary>
    private const double Frame = 0.02;

    /// <summary>
    /// Both times count from the judgement and not from the tap, because Pick returns only once the
    /// game has judged.
    /// </summary>
    public static TheoryData<int, double, double> RightTimings => new()
    {
        // game number, seconds from the judgement to the record, to the next question's index
        { 1, 2, 2 },
        { 2, 0, 3.5 },
        { 3, 2, 4 },
        { 4, 3, 3 },
        { 6, 1.5, 3 },
        { 7, 2.5, 3.5 },
    };

    /// <summary>
    /// The session's TingLi holds question numbers that start at 1, so the table is read at the
    /// number less one.
    /// </summary>
    private static json.jiawawa Listening(Game game, int index) => json.Tingli[game.TingLi[index] - 1];

    [Theory]
    [MemberData(nameof(RightTimings))]
    public void A_right_pick_records_the_question_then_opens_the_next_on_its_schedule(int number, double recordAt, double indexAt)
    {
        var g = PictureGameCase.Of(number);
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        // At this screen scale an elephant on the finish line reads back a hair short of it through the scaled
        // root; it must still count as arrived, or the race never ends.
        var component = g.Start(f, out var game, scale: 1.25f);
        var question = Listening(game, 0);
        // selAnswerId must be null before the first pick, or a leftover answer could pass for this
        // one.
        Assert.Equal((question.Content[0].id, "game_danxuan", (string?)null), (game.mid, game.type, game.selAnswerId));

        // The booking frame must not wait on the database: an insert there cost a child-visible hitch.
        int callerWrites = DateBaseWrites.CallerWrites;
        // The first entry of Order is the slot with the right picture; the later entries are slots
        // with wrong ones.
        g.Pick(f.Host, component, g.Order(component)[0]);
        int record = f.Host.StepUntil(() => GameFixture.Records(f, "exampleinfo").Count > 0, 300, "the record");
        // The second wait begins where the first ended, so the two are added. For game 7 that is
        // about 125 frames to the record and 50 more to the next index, 175 in all or 3.5 s.
        int index = record + f.Host.StepUntil(() => game.Index == 1, 300, "the next question");
        // One frame of slack each way, since a time can only be met on a whole frame.
        Assert.InRange(record * Frame, recordAt - Frame, recordAt + Frame);
        Assert.InRange(index * Frame, indexAt - Frame, indexAt + Frame);

        var r = Assert.Single(GameFixture.Records(f, "exampleinfo"));
        Assert.Equal((question.Content[0].id, question.Content[0].tureA, 1, 1), ((string?)r["mid"], (string?)r["selAnswerId"], (int)r["CW"], (int)r["isComplete"]));
        // A question right at the first try has its id in cList, null in eList and no misses, all
        // at its own index.
        Assert.Equal((question.Content[0].id, (string?)null, 0), (game.cList[0], game.eList[0], game.Falsenum[0]));
        f.Host.StepUntil(() => g.Ready(component), 600, "the next question takes input");
        // An unchanged counter shows that no write ran on the game's thread from the pick until
        // the next question takes input.
        Assert.Equal(callerWrites, DateBaseWrites.CallerWrites);
        Assert.Equal(Listening(game, 1).Content[0].id, game.mid);
        Assert.Same(game.Gamesound[1], ((PictureGame)component).Sound!.clip);
    }

    /// <summary>
    /// Zero means that the miss is booked by the time the judgement is seen, or within one frame of
    /// it.
    /// </summary>
    public static TheoryData<int, double> WrongTimings => new()
    {
        // game number, seconds from the judgement to the miss being booked
        { 1, 0.18 }, // three jiggles of 0.05 s, each ending on the next 20 ms frame
        { 2, 2 },
        { 3, 0 },
        { 6, 0 },
        { 7, 0 },
    };

    [Theory]
    [MemberData(nameof(WrongTimings))]
    public void A_wrong_pick_books_the_miss_deals_again_and_the_right_one_then_sends_this_exact_record(int number, double missAt)
    {
        var g = PictureGameCase.Of(number);
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var component = g.Start(f, out var game);
        var question = Listening(game, 0);
        // The start time of the first showing. It must outlive the retry, so that the record
        // covers the time spent on both tries.
        int shown = Game.beginTime;

        g.Pick(f.Host, component, g.Order(component)[1]);
        int miss = f.Host.StepUntil(() => game.Falsenum[0] == 1, 300, "the miss");
        Assert.InRange(miss * Frame, missAt - Frame, missAt + Frame);
        f.Host.StepUntil(() => g.Ready(component), 400, "the retry takes input");
        // A miss keeps the session on the same question and puts its id in eList; cList stays
        // empty for it.
        Assert.Equal((0, question.Content[0].id, (string?)null), (game.Index, game.eList[0], game.cList[0]));
        Assert.Equal((question.Content[0].id, "game_danxuan", shown), (game.mid, game.type, Game.beginTime));
        // A wrong pick alone stores nothing; the record comes with the right pick that ends the
        // question.
        Assert.Empty(GameFixture.Records(f, "exampleinfo"));
        Assert.Equal(1, ((PictureGame)component).isPlaySound);

        g.Pick(f.Host, component, g.Order(component)[0]);
        f.Host.StepUntil(() => game.Index == 1, 400, "the next question");
        string id = question.Content[0].id, right = question.Content[0].tureA;
        string S(int n) => n.ToString(CultureInfo.InvariantCulture);
        // The whole text is compared, so the order of the keys and the kind of each value are
        // fixed too: times are quoted strings, while CW, isComplete and sid are bare numbers. CW
        // is 0 because of the earlier miss, although selAnswerId names the right picture.
        Assert.Equal(
            "{\"type\":\"exampleinfo\",\"ScrorTime\":\"" + S(Game.GamebeginTime) + "\",\"mid\":\"" + id + "\",\"type0\":\"game_danxuan\",\"selAnswerId\":\"" + right +
            "\",\"CW\":0,\"beginTime\":\"" + S(shown) + "\",\"endTime\":\"" + S(Game.endTime) + "\",\"isComplete\":1,\"UID\":\"" + ShellFixture.Uid + "\",\"IP\":\"\",\"sid\":0}",
            Assert.Single(f.Records(), r => r.Contains("exampleinfo", StringComparison.Ordinal)));
        // The miss lasts: the right second pick neither clears Falsenum nor adds the question to
        // cList.
        Assert.Equal((0, 1, (string?)null), (game.CW, game.Falsenum[0], game.cList[0]));
    }

    public static TheoryData<int, string> PressedLooks => new()
    {
        // game number, the pressed look of slot 0's object
        { 1, "box_normal_fahuang" },
        { 2, "red_select" },
        { 3, "volcano_select" },
    };

    /// <summary>
    /// The object of slot 0 whose sprite changes under a press. The last arm takes every number but
    /// 1 and 2 as the volcano game, so a new row in PressedLooks needs an arm of its own here.
    /// </summary>
    private static GameObject PressedObject(int number, Script component) => number switch
    {
        1 => ((PrizeClaw)component).hezi[0]!,
        2 => ((ElephantGame)component).EpGameEp[0]!,
        _ => ((VolcanoGame)component).Vc[0]!,
    };

    [Theory]
    [MemberData(nameof(PressedLooks))]
    public void A_press_shows_its_look_and_the_release_decides_the_pick_wherever_the_press_began(int number, string pressed)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var g = PictureGameCase.Of(number);
        var component = g.Start(f, out var game);
        // Looks the sprite up afresh at each call, because the games change it between the checks.
        string Look() => PressedObject(number, component).GetComponent<SpriteRenderer>()!.sprite!.name;
        string normal = Look();

        f.Host.Press(g.TargetOf(0));
        Assert.Equal(pressed, Look());
        // Let go over the speaker, a collider off every target: no pick, the pressed look undone.
        f.Host.Input.Release(f.Host.ScreenPointOf(g.Root + "/laba"));
        f.Host.Step();
        Assert.Equal(normal, Look());
        // Still ready for input and with no answer set, so the press alone has not counted as a
        // pick.
        Assert.True(g.Ready(component));
        Assert.Null(game.selAnswerId);

        f.Host.Press(g.TargetOf(0));
        // Releases straight at slot 2 without dragging there, so that only the place of the
        // release can decide the pick.
        f.Host.Input.Release(f.Host.ScreenPointOf(g.TargetOf(2)));
        f.Host.Step();
        Assert.NotEqual(pressed, Look());
        Assert.False(g.Ready(component));
        // The answer is the name of the picture in slot 2, where the release fell, and not of slot
        // 0, where the press began. It need not be the right picture for this check.
        Assert.Equal(SpriteNameOf(g.Pictures(component)[2]), game.selAnswerId);
    }

    /// <summary>
    /// Gives null when the object, its renderer or its sprite is missing, so that a comparison
    /// fails instead of the lookup throwing.
    /// </summary>
    private static string? SpriteNameOf(GameObject? go) => go?.GetComponent<SpriteRenderer>()?.sprite?.name;

    [Fact]
    public void The_claw_box_that_fell_back_sits_exactly_in_its_slot_and_the_claw_waits_above_it()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var claw = (PrizeClaw)PictureGameCase.Claw.Start(f, out _, scale: 1.25f);
        // The second entry of suiji is a slot with a wrong picture, which makes the claw drop its
        // box.
        int slot = claw.suiji[1];
        PictureGameCase.Claw.Pick(f.Host, claw, slot);
        f.Host.StepUntil(() => claw.PCnum == 1, 300, "the box falls back");
        // Compared exactly and in local coordinates, which the 1.25 scale of the root does not
        // enter. Any drift left over from the fall would show here.
        Assert.Equal(new Vector3(PrizeClaw.SlotX[slot], PrizeClaw.RowY, -0.1f), claw.hezi[slot]!.transform.localPosition);
        // The part after the slash is the sprite's name, button_normal; the part before it is the
        // folder.
        Assert.Equal("夹娃娃机/button_normal".Split('/')[1], claw.wawa!.GetComponent<SpriteRenderer>()!.sprite!.name);
        Assert.True(claw.jiazi!.transform.localPosition.y > PrizeClaw.GrabY);
    }

    /// <summary>The claw parked at the top after a wrong pick and after a right one shows its open jaws, not the closed ones it lifted with.</summary>
    [Fact]
    public void The_claw_parked_after_a_pick_shows_its_open_jaws()
    {
        using var f = new ShellFixture(1024, 768);
        GameFixture.Lesson(f);
        var claw = (PrizeClaw)PictureGameCase.Claw.Start(f, out var game);
        // Reads the name of the texture and not of the sprite, as the jaws are told apart by their
        // image.
        string Jaws() => claw.jiazi!.GetComponent<SpriteRenderer>()!.sprite!.texture.name;
        PictureGameCase.Claw.Pick(f.Host, claw, claw.suiji[1]);
        f.Host.StepUntil(() => claw.PCnum == 1, 300, "the box falls back");
        // One more frame, so that the parked claw is seen and not the frame in which the box
        // lands.
        f.Host.Step();
        Assert.Equal("jiazi_kai", Jaws());

        PictureGameCase.Claw.AnswerRight(f.Host, game);
        f.Host.Step();
        // After a right answer the claw must also be back in the middle, at its resting height.
        Assert.Equal(new Vector3(0, PrizeClaw.ClawY, -0.1f), claw.jiazi!.transform.localPosition);
        Assert.Equal("jiazi_kai", Jaws());
    }

    [Fact]
    public void The_speaker_plays_twice_two_seconds_apart_and_only_then_can_be_tapped_again()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var volcano = (VolcanoGame)PictureGameCase.Volcano.Start(f, out _);
        var speaker = f.Host.Object("VJ-VcMsgger/laba");
        var animator = speaker.GetComponent<Animator>()!;
        // After this frame the first play is running: isPlaySound stands at 2 and the speaker is
        // animated.
        f.Host.Step();
        Assert.Equal(2, volcano.isPlaySound);
        Assert.NotNull(animator.runtimeAnimatorController);

        f.Host.Tap("VJ-VcMsgger/laba");
        // isplay is false while the double play runs, and the tap on the speaker must not change
        // that.
        Assert.False(volcano.isplay);
        f.Host.StepUntil(() => !volcano.Sound!.isPlaying, 200, "the first play ends");
        f.Host.StepSeconds(0.5);
        // The animation outlasts the sound: it still runs 0.5 s after the first play ends and has
        // stopped by 1.5 s.
        Assert.NotNull(animator.runtimeAnimatorController);
        f.Host.StepSeconds(1);
        Assert.Null(animator.runtimeAnimatorController);
        int gap = f.Host.StepUntil(() => volcano.isPlaySound == 3, 100, "the second play");
        // The 1.5 s already stepped count towards the pause, so a gap of 25 frames gives exactly 2
        // s. The upper limit has two frames of slack.
        Assert.InRange(1.5 + gap * Frame, 2 - Frame, 2 + 2 * Frame);
        Assert.True(volcano.Sound!.isPlaying);

        // The counter falls back to 0 after the second play, and only then does isplay allow a
        // tap.
        f.Host.StepUntil(() => volcano.isPlaySound == 0, 200, "the second play ends");
        Assert.True(volcano.isplay);
        Assert.Equal("laba1", speaker.GetComponent<SpriteRenderer>()!.sprite!.name);
        f.Host.Tap("VJ-VcMsgger/laba");
        Assert.False(volcano.isplay);
        // The accepted tap starts a new double play, with the counter at 2 as in the first one.
        Assert.Equal(2, volcano.isPlaySound);
    }

    /// <summary>
    /// Numbers 1 to 7 are the cases in PictureGameCase.All; 8 stands for the matching stage, which
    /// has no case there and takes its own path.
    /// </summary>
    public static TheoryData<int> EveryGame => [1, 2, 3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(EveryGame))]
    public void A_missing_right_picture_shows_a_placeholder_that_still_answers_and_a_lost_record_does_not_stop_the_game(int number)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        // Every right picture of the game's questions is gone, and the queue's table with them, so no record can be stored.
        string stem = number == 8 ? "M" : "L";
        // Removes nine files by the stem of the game's kind, such as L1.png to L9.png, so the
        // first question lacks its picture whichever one is drawn.
        for (int i = 1; i <= 9; i++) File.Delete(Path.Combine(f.Folder, "exercise01", stem + i + ".png"));
        f.Execute("drop table UpdataList");

        string right = number == 8 ? RightOfMatching(f) : RightOfPictureGame(f, PictureGameCase.Of(number));

        Assert.Contains(f.Host.Log, l => l.Contains("game picture not shown: " + right, StringComparison.Ordinal));
        // The record is stored off the frame; the thread that tried logs the refusal, and keeps it on disk.
        Assert.True(DateBaseWrites.Flush(TimeSpan.FromSeconds(30)));
        Assert.Contains(f.Host.Log, l => l.Contains("the database refuses a write (no such table: UpdataList); it stays on disk", StringComparison.Ordinal));
    }

    /// <summary>Answers the first listening question right on its placeholder; returns the right picture's name.</summary>
    private static string RightOfPictureGame(ShellFixture f, PictureGameCase g)
    {
        var component = g.Start(f, out var game);
        var question = Listening(game, 0).Content[0];
        var shown = g.Pictures(component)[g.Order(component)[0]]!.GetComponent<SpriteRenderer>()!.sprite!;
        // The sprite keeps the name of the right picture and only its texture is the placeholder.
        // Answers are kept by sprite name, so the slot can still be picked as the right one.
        Assert.Equal((question.tureA, "missing_picture"), (shown.name, shown.texture.name));
        Assert.Equal((question.id, "game_danxuan"), (game.mid, game.type));
        g.Pick(f.Host, component, g.Order(component)[0]);
        f.Host.StepUntil(() => game.Index == 1, 400, "the half goes on");
        // The question still counts as right in the session, although its record could not be
        // stored.
        Assert.Equal(question.id, game.cList[0]);
        return question.tureA;
    }

    /// <summary>Links the three matching items right on their placeholders and sends them; returns item 0's right picture's name.</summary>
    private static string RightOfMatching(ShellFixture f)
    {
        var (game, stage) = GameFixture.MatchingStage(f);
        var item = json.Lianxian[game.LianXian[0] - 1].Content[0];
        var shown = f.Host.Object("VJ-MailMsgger/VJ-mailbox" + stage.imagesuiji[0] + "/VJ-Mailimage" + stage.imagesuiji[0]).GetComponent<SpriteRenderer>()!.sprite!;
        // The mailbox, too, shows the placeholder texture under the right answer's name.
        Assert.Equal((item.tureA, "missing_picture"), (shown.name, shown.texture.name));
        for (int k = 0; k < 3; k++) GameSessionTests.Link(f, stage, k, stage.imagesuiji[k]);
        f.Host.Tap("VJ-MailMsgger/clock");
        f.Host.StepUntil(() => game.Index == 15, 900, "the three links are judged right and the session goes on");
        Assert.Equal(item.id, stage.clist[0]);
        return item.tureA;
    }

    [Fact]
    public void A_reading_half_shows_the_question_picture_on_a_speaker_that_cannot_be_tapped_and_hands_back_after_three()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var g = PictureGameCase.Elephant;
        var elephant = (ElephantGame)g.Start(f, out var game, reading: true);
        var laba = f.Host.Object("VJ-EpGameMsgger/laba");
        Assert.Equal(json.Yuedu[game.YueDu[0] - 1].Content[0].topicImage, laba.GetComponent<SpriteRenderer>()!.sprite!.name);
        // Without a collider the pointer cannot hit the speaker, which here only carries the
        // question picture.
        Assert.Null(laba.GetComponent<Collider>());
        Assert.Equal(0, elephant.isPlaySound);
        for (int q = 0; q < 3; q++) g.AnswerRight(f.Host, game);
        // The reading half starts at index 6, so three right answers end it at 9, with isruning
        // set to hand control back to the session.
        Assert.Equal((9, true, true), (game.Index, game.isruning, game.ischange));
        // The screen and its fireworks are gone one frame after the hand-over, not in the same
        // frame.
        f.Host.Step();
        Assert.Null(GameObject.Find("VJ-EpGameMsgger"));
        Assert.Null(GameObject.Find("VJ-EpGameqingzhu"));
    }

    [Fact]
    public void The_fireworks_hop_through_their_three_places_once_per_pass_even_when_a_later_set_up_adds_the_event_again()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var elephant = (ElephantGame)PictureGameCase.Elephant.Start(f, out _);
        elephant.AddEvent(); // as the set-up of a later half does
        var fireworks = f.Host.Object("VJ-EpGameqingzhu");
        var places = new List<Vector3>();
        f.Host.Watch("fireworks", () => fireworks.transform.position);
        fireworks.GetComponent<Animator>()!.enabled = true;
        for (int i = 0; i < 175; i++)
        {
            var before = fireworks.GetComponent<HLSound>()!.isweiyi;
            f.Host.Step();
            // Notes a place only in frames where the event has moved isweiyi. An event that fired
            // twice in a pass would advance the counter twice and spoil the list.
            if (fireworks.GetComponent<HLSound>()!.isweiyi != before) places.Add(fireworks.transform.position);
        }
        // 3.5 s of a one-second burst: the event passes at 1, 2 and 3 s, each once.
        Assert.Equal(HLSound.FireworkPlaces, places);
        // The counter is back at 0 after the third place.
        Assert.Equal(0, fireworks.GetComponent<HLSound>()!.isweiyi);
    }
}
