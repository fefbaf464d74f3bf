/*
 * Drives the session host, Game, through the running game scene: input goes in by object paths,
 * and the results are read from sprite names, Game's fields and the records sent. A test makes its
 * own ShellFixture, writes a lesson with GameFixture.Lesson and only then calls GameFixture.Open,
 * which starts the scene and normally returns once the sounds have loaded, with the first walk
 * still running. Later states are either played up to or reached by setting Index, isruning and
 * sometimes ischange by hand and stepping. Open and the warming test touch static state, so the
 * class belongs to the AppStatics collection.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The session host around the games: clock, counter, dialogs, quitting, a refused file, "Again".</summary>
[Collection("AppStatics")]
public sealed class GameHostTests
{
    /// <summary>
    /// Returns null when the renderer has no sprite, which the counter test relies on for an empty
    /// digit slot. A path without a SpriteRenderer fails with an exception instead, so a mistyped
    /// path cannot pass for an empty slot.
    /// </summary>
    private static string? SpriteOf(ShellFixture f, string path) => f.Host.Object(path).GetComponent<SpriteRenderer>()!.sprite?.name;

    [Fact]
    public void Every_game_number_binds_the_component_of_its_class_on_sprite_and_that_components_entry_points()
    {
        // The scene file names the components by class name: a class renamed in the code alone must show here.
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // The order matters as well as the set: a game's row is looked up elsewhere as
        // GameTable[gameindex - 1], so number 1 must stand first.
        Assert.Equal(Enumerable.Range(1, 8), Game.GameTable.Select(g => g.Number));
        var scripts = f.Host.Object("sprite").GetComponents<Script>();
        foreach (var row in Game.GameTable)
        {
            Assert.True(game.HasGame(row.Number), "game " + row.Number + " (" + row.Class.Name + ") is not bound");
            var component = Assert.Single(scripts, s => s.GetType() == row.Class);
            var entry = row.Bind(component);
            Action?[] methods = [entry.ListenInit, entry.ReadInit, entry.ListenStep, entry.ReadStep];
            // A delegate's Target is the object it will run on, so this proves that the entry
            // points act on the component found in the scene and not on another instance. OfType
            // drops the entry points a game does not have.
            Assert.All(methods.OfType<Action>(), m => Assert.Same(component, m.Target));
            // Game 8, the matching stage, binds two of the four entry points; games 1 to 7 bind
            // all four.
            Assert.Equal(row.Number == 8 ? 2 : 4, methods.Count(m => m != null));
        }
        // Listed in game number order, so that comparing types one by one against the table shows
        // a field holding another game's component.
        Script?[] fields = [game.Pcgame, game.Elgame, game.Vlgame, game.Bbgame, game.Ghgame, game.Hlgame, game.bravegame, game.mailbox];
        Assert.Equal(Game.GameTable.Select(g => g.Class), fields.Select(c => c?.GetType()));
    }

    [Fact]
    public void The_walk_before_each_game_warms_that_games_built_in_pictures_before_the_game_opens()
    {
        using var f = new ShellFixture();
        // Games whose pictures lie in subfolders too.
        GameFixture.Lesson(f, GameFixture.Exercise(listenGames: "7 2", readGames: "6 1"));
        var warmedInWalk = new List<string>();
        void OnWarming(Texture2D t, bool soon)
        {
            // The first walk begins on the frame the sounds have loaded, inside Open.
            var host = GameObject.Find("Main Camera")?.GetComponent<Game>();
            // Counts a picture only if it was asked for soon and while isruning is set, which
            // means during a walk. Paths are made relative with forward slashes so they compare
            // equal to the folder listing below on any platform.
            if (soon && host != null && host.isruning && t.SourcePath != null) warmedInWalk.Add(Path.GetRelativePath(Resources.Root!, t.SourcePath).Replace('\\', '/'));
        }
        // The event is static and would outlive this test, so the finally block must remove the
        // handler even when an assertion fails.
        Texture2D.Warming += OnWarming;
        try
        {
            var game = GameFixture.Open(f);
            foreach (int half in new[] { 0, 1 })
            {
                f.Host.StepUntil(() => !game.isruning, 400, "the game sets up");
                string art = Game.GameTable[game.gameindex - 1].Art;
                var pictures = Directory.GetFiles(Path.Combine(Resources.Root!, art), "*.png", SearchOption.AllDirectories)
                    .Select(p => Path.GetRelativePath(Resources.Root!, p).Replace('\\', '/')).ToHashSet();
                Assert.NotEmpty(pictures);
                // The first argument is the allowed superset: each picture in the game's art
                // folder must have been warmed, while extra warmed pictures, such as those of
                // other screens, do no harm.
                Assert.Subset(warmedInWalk.ToHashSet(), pictures);
                // Cleared before the half is played, because the next walk starts when that half
                // ends and its warmings must be counted alone.
                warmedInWalk.Clear();
                if (half == 0) GameFixture.PlayHalf(f, game);
            }
        }
        finally { Texture2D.Warming -= OnWarming; }
    }

    [Fact]
    public void The_dialogs_pictures_warmed_when_the_session_opens_are_still_the_ones_it_shows_after_a_games_half()
    {
        // A half's end lets go of what nothing shows; the dialogs' panels must not go with it, or the dialog
        // decodes them again on the frame of its key.
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // Keeps a reference to the texture loaded at the session's start. The Same check at the
        // end compares identity, so a picture that was released and decoded again would fail even
        // though it looks alike.
        var warmed = Resources.Load<Texture2D>("夹娃娃机/notice_quit");
        Assert.NotNull(warmed);
        f.Host.StepUntil(() => !game.isruning, 400, "the game sets up");
        GameFixture.PlayHalf(f, game);
        f.Host.Key(KeyCode.Escape);
        Assert.Equal("VJ-Quit", game.dialog!.name);
        Assert.Same(warmed, game.dialog.GetComponent<SpriteRenderer>()!.sprite!.texture);
    }

    [Fact]
    public void The_clock_shows_minutes_and_seconds_in_four_digits_and_the_counter_the_question_number()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // gameTime counts one second on before it draws: 753 becomes 754, which is 12 minutes and
        // 34 seconds, so the slots read 1, 2, 3, 4 from left to right.
        game.Gametime = 753;
        game.gameTime();
        string[] digits = [.. Enumerable.Range(0, 4).Select(i => SpriteOf(f, "VJ-GameMsgger/VJ-GameTime/VJ-youxishijian" + i)!)];
        Assert.Equal(["1", "2", "3", "4"], digits);

        string? Counter(int slot) => SpriteOf(f, "VJ-GameMsgger/VJ-GameTimu/VJ-Gametimushiliang" + slot);
        // Index counts from zero, so 8 shows 09 and 9 shows 10. Below ten the tens slot stays
        // empty. Index 13 lies in the matching stage, whose three questions are on screen
        // together, and shows 15, not 14.
        foreach (var (index, tens, units) in (ValueTuple<int, string?, string>[])[(0, null, "quest_num_01"), (8, null, "quest_num_09"), (9, "quest_num_01", "quest_num_00"), (11, "quest_num_01", "quest_num_02"), (13, "quest_num_01", "quest_num_05")])
        {
            game.Index = index;
            game.Timuxianshi();
            Assert.Equal((tens, units), (Counter(0), Counter(1)));
        }
    }

    /// <summary>
    /// 99:59 is 5999 seconds. The cases step onto that limit, one past it, to 6600 (110:00) and to
    /// 36000 (600:00), the last two needing a third minute digit that the clock does not have.
    /// </summary>
    [Theory]
    [InlineData(5998)]
    [InlineData(5999)]
    [InlineData(6599)]
    [InlineData(35999)]
    public void From_99_59_on_the_clock_and_the_playing_time_stay_at_99_59(int before)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        game.Gametime = before;
        game.gameTime();
        Assert.Equal(["9", "9", "5", "9"], Enumerable.Range(0, 4).Select(i => SpriteOf(f, "VJ-GameMsgger/VJ-GameTime/VJ-youxishijian" + i)));
        game.Statistics();
        // The statistics screen numbers its slots from the right: slot 3 holds the tens of minutes
        // and slot 0 the units of seconds, the reverse of the HUD clock.
        Assert.Equal(["9", "9", "5", "9"], new[] { 3, 2, 1, 0 }.Select(slot => game.timeshijian[slot]!.GetComponent<SpriteRenderer>()!.sprite?.name));
    }

    [Fact]
    public void Only_one_dialog_opens_at_a_time_and_the_clock_stands_still_under_it()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // This wait succeeds only if the first half drew game 5, so the test depends on the
        // fixture's default game list and seed.
        GameFixture.GhostReady(f, game);
        Assert.True(game.ClockRunning);

        f.Host.Tap("VJ-GameMsgger/VJ-Gamebutton1");
        Assert.NotNull(game.dialog);
        Assert.Equal("VJ-help", game.dialog!.name);
        // With the help open, neither Escape nor the quit button may add the quit dialog, and
        // neither may close the help or restart the clock.
        f.Host.Key(KeyCode.Escape);
        f.Host.Tap("VJ-GameMsgger/VJ-Gamebutton0");
        Assert.Null(GameObject.Find("VJ-Quit"));
        Assert.False(game.isGameruning);
        int seconds = game.Gametime;
        f.Host.StepSeconds(3);
        Assert.Equal(seconds, game.Gametime);

        f.Host.Tap("VJ-GameMsgger/VJ-help/VJ-help_quit");
        Assert.True(game.isGameruning);
        // Slightly more than two seconds, so that two whole ticks fit in whatever part of a second
        // was left when the dialog opened.
        f.Host.StepSeconds(2.1);
        Assert.True(game.Gametime >= seconds + 2);

        f.Host.Key(KeyCode.Escape);
        Assert.Equal("VJ-Quit", game.dialog!.name);
        f.Host.Key(KeyCode.Escape);
        Assert.Single(EngineObject.FindObjectsOfType<SpriteRenderer>(), r => r.gameObject.name == "VJ-Quit");
        f.Host.Tap("VJ-Quit/VJ-notice_cancel");
        Assert.Null(game.dialog);
        Assert.True(game.isGameruning);
    }

    [Fact]
    public void A_dialog_opened_during_the_walk_holds_the_next_game_and_its_clock_until_it_closes()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // Open returns while the walk is still on, so the dialog appears before the first game has
        // built anything. That is why GhostMsgger is still null after the wait.
        f.Host.Key(KeyCode.Escape);
        f.Host.StepSeconds(4);
        Assert.True(game.isruning);
        Assert.Null(f.Host.Object("sprite").GetComponent<Ghost>()!.GhostMsgger);
        Assert.False(game.ClockRunning);
        Assert.Equal(0, game.Gametime);

        f.Host.Tap("VJ-Quit/VJ-notice_cancel");
        f.Host.StepUntil(() => !game.isruning, 200, "the walk ends and the game starts");
        Assert.True(game.ClockRunning);
    }

    public static TheoryData<string, string> Dialogs => new()
    {
        // the button that opens the dialog, the button that closes it
        { "VJ-GameMsgger/VJ-Gamebutton0", "VJ-Quit/VJ-notice_cancel" },
        { "VJ-GameMsgger/VJ-Gamebutton1", "VJ-GameMsgger/VJ-help/VJ-help_quit" },
    };

    [Theory]
    [MemberData(nameof(Dialogs))]
    public void A_half_that_ends_under_a_dialog_leaves_the_clock_stopped_through_the_walk_once_the_dialog_closes(string open, string close)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        f.Host.StepUntil(() => !game.isruning, 400, "the first game sets up");
        var g = PictureGameCase.Of(game.gameindex);
        g.AnswerRight(f.Host, game);
        g.AnswerRight(f.Host, game);
        var component = g.Component(f.Host);
        f.Host.StepUntil(() => g.Ready(component), 600, "the third question takes input");
        // Only picks the right answer and does not wait for its outcome, so the dialog can open
        // while that sequence is still running.
        g.Pick(f.Host, component, g.Order(component)[0]);
        f.Host.Tap(open);
        Assert.NotNull(game.dialog);
        // The right answer's sequence runs on under the dialog, ends the half and the next game is chosen.
        f.Host.StepUntil(() => game.Index == 3 && !game.ischange, 600, "the half ends under the dialog");
        // Read once the half is over. The same value must still stand when the next game starts,
        // so closing the dialog mid-walk may not let a single second count.
        int seconds = game.Gametime;

        f.Host.Tap(close);
        Assert.False(game.ClockRunning);
        f.Host.StepUntil(() => !game.isruning, 300, "the walk ends and the next game starts");
        Assert.Equal(seconds, game.Gametime);
        Assert.True(game.ClockRunning);
    }

    public static TheoryData<string, string, string> HudButtons => new()
    {
        // button, its pressed look, the dialog its release opens
        { "VJ-GameMsgger/VJ-Gamebutton0", "quit1_push", "VJ-Quit" },
        { "VJ-GameMsgger/VJ-Gamebutton1", "help_button_push", "VJ-help" },
    };

    [Theory]
    [MemberData(nameof(HudButtons))]
    public void During_the_walk_a_HUD_button_opens_its_dialog_and_a_release_over_nothing_keeps_its_pressed_look(string button, string pushed, string dialog)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        Assert.True(game.isruning);
        f.Host.Press(button);
        Assert.Equal(pushed, SpriteOf(f, button));
        // The clock plate has no collider: the release there hits nothing.
        f.Host.DragTo("VJ-GameMsgger/VJ-GameTime");
        f.Host.Release();
        Assert.Equal(pushed, SpriteOf(f, button));
        Assert.Null(game.dialog);

        f.Host.Tap(button);
        Assert.Equal(dialog, game.dialog?.name);
        Assert.True(game.isruning);
    }

    [Fact]
    public void Quitting_during_the_sound_preload_sends_only_the_close_record()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f, untilPlay: false);
        // Index stays at -1 until the sounds have loaded. No question is open then, so the quit
        // has no exampleinfo record to send.
        Assert.Equal(-1, game.Index);
        f.Host.Key(KeyCode.Escape);
        f.Host.Tap("VJ-Quit/VJ-notice_ok");
        f.Host.StepUntil(() => Scene.Current!.name == "KX_LessonMenu", 20, "the quit returns to the lesson menu");
        Assert.Equal(["gameClose"], f.Records().Select(r => (string?)JsonData.Parse(r)["type"]));
    }

    [Fact]
    public void Quitting_an_open_question_records_it_unanswered_before_the_close_record()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        var ghost = GameFixture.GhostReady(f, game);
        f.Host.Tap("VJ-GameMsgger/VJ-Gamebutton0");
        f.Host.Tap("VJ-Quit/VJ-notice_ok");
        f.Host.Step();
        var records = f.Records().Select(JsonData.Parse).ToList();
        Assert.Equal(["exampleinfo", "gameClose"], records.Select(r => (string?)r["type"]));
        Assert.Equal((game.mid, 0, "game_danxuan"), ((string?)records[0]["mid"], (int)records[0]["isComplete"], (string?)records[0]["type0"]));
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
    }

    [Theory]
    [InlineData("{\"content\": [")]
    [InlineData(null)]
    [InlineData("over the cap")]
    public void A_file_that_cannot_start_a_session_is_refused_before_any_draw_and_the_scene_goes_back(string? text)
    {
        using var f = new ShellFixture();
        // The null case is well-formed JSON that differs from the playable default only in its
        // reading games, 5 2 3 instead of 5 3 4. In the oversized case trailing spaces keep the
        // JSON valid, and as its text is plain ASCII, characters equal bytes and the file is
        // exactly MaxBytes + 1 long.
        GameFixture.Lesson(f, text switch
        {
            null => GameFixture.Exercise(listenGames: "5 2", readGames: "5 2 3"),
            // A playable file made one byte too large: refused like a paper over its cap, with the same notice.
            "over the cap" => GameFixture.Exercise() + new string(' ', json.MaxBytes + 1 - GameFixture.Exercise().Length),
            _ => text,
        });
        // Must not wait for play: a refused session never reaches index 0, and the wait would time
        // out.
        var game = GameFixture.Open(f, untilPlay: false);
        Assert.NotNull(game.refusal);
        Assert.Empty(game.TingLi);
        Assert.Equal(Game.RefusalMessage, f.Host.Object("VJ-refused/VJ-refused_text").GetComponent<TextMesh>()!.text);
        f.Host.StepUntil(() => Scene.Current!.name == "KX_LessonMenu", 200, "the refusal returns to the lesson menu");
        Assert.Empty(f.Records());
    }

    [Fact]
    public void Again_cancels_the_count_up_still_waiting_so_the_new_session_starts_clean()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // Straight to the statistics screen of a session with misses.
        game.Falsenum[1] = game.Falsenum[4] = 1;
        game.Gametime = 100;
        game.Index = 15;
        game.isruning = true;
        f.Host.Step(5);
        // Grade holds the final score at once, while missnum and GradeShown are the running values
        // that timed steps raise towards it. Five frames leave such steps pending for "Again" to
        // cancel.
        Assert.Equal(Game.Score(100, 2), game.Grade);
        f.Host.Tap("统计幕/Again");
        Assert.Equal(-1, game.Index);
        // Gives any step left over from the old count-up time to fire; it would show as a non-zero
        // missnum or GradeShown.
        f.Host.StepSeconds(1);
        Assert.Equal((0, 0), (game.missnum, game.GradeShown));
        Assert.All(game.Falsenum, n => Assert.Equal(0, n));
        f.Host.StepUntil(() => game.Index == 0, 50, "the new session's sounds load");
        Assert.Equal(0, game.Gametime);
        Assert.Single(GameFixture.Records(f, "gameScroe"));
    }

    [Fact]
    public void The_count_up_shows_the_misses_then_the_score_then_the_badge_and_a_quit_there_sends_the_matching_records()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        game.Falsenum[2] = 1;
        game.Gametime = 150;
        game.Index = 15;
        game.isruning = true;
        f.Host.Step();
        Assert.Equal("0", SpriteOf(f, "统计幕/Miss0"));
        // The time and the rank picture are complete on the first frame, with only the misses and
        // score still to count. 150 seconds is 02:30, read from slot 3 down to slot 0.
        Assert.Equal(("rank_a", "0", "0"), (SpriteOf(f, "统计幕/pingfen"), SpriteOf(f, "统计幕/timeshijian3"), SpriteOf(f, "统计幕/timeshijian0")));
        Assert.Equal(("2", "3"), (SpriteOf(f, "统计幕/timeshijian2"), SpriteOf(f, "统计幕/timeshijian1")));
        f.Host.StepUntil(() => SpriteOf(f, "统计幕/Miss0") == "1", 30, "the misses count up");
        f.Host.StepUntil(() => GameObject.Find("LV") != null, 200, "the score counts up to 94 and the badge shows");
        Assert.Equal(("4", "9", "level_A"), (SpriteOf(f, "统计幕/Scroe0"), SpriteOf(f, "统计幕/Scroe1"), SpriteOf(f, "统计幕/LV")));
        var record = Assert.Single(GameFixture.Records(f, "gameScroe"));
        Assert.Equal((94, "A"), ((int)record["score"], (string?)record["level"]));

        f.Host.Key(KeyCode.Escape);
        f.Host.Tap("VJ-Quit/VJ-notice_ok");
        f.Host.Step();
        // Skips the gameScroe record, which comes first because no question was answered. What
        // remains is one incomplete record for each of the three matching questions, then the
        // close.
        var quit = f.Records().Select(JsonData.Parse).Skip(1).ToList();
        Assert.Equal(["exampleinfo", "exampleinfo", "exampleinfo", "gameClose"], quit.Select(r => (string?)r["type"]));
        Assert.All(quit.Take(3), r => Assert.Equal(0, (int)r["isComplete"]));
    }

    [Fact]
    public void The_line_tutorial_moves_the_hand_flies_the_plane_and_hands_over_to_the_stage_also_in_a_second_session()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // The second round proves that "Again" puts the tutorial back: its hand must return to the
        // start position and travel to the mailbox once more.
        for (int session = 0; session < 2; session++)
        {
            game.Index = 12;
            game.ischange = game.isruning = true;
            var tutorial = f.Host.Object("lianxian").transform.GetChild(0).gameObject;
            f.Host.StepUntil(() => tutorial.activeSelf, 300, "the walk ends and the tutorial shows");
            var plane = f.Host.Object("lianxian/连线/plane").GetComponent<Animator>()!;
            f.Host.StepUntil(() => plane.runtimeAnimatorController != null, 300, "the hand reaches the mailbox and the plane flies");
            Assert.True(plane.enabled);
            Assert.Equal(-0.34f, f.Host.Object("lianxian/连线/click").transform.position.x);
            f.Host.StepUntil(() => game.islianxianstart, 300, "the tutorial ends 4 s after the hand arrived");
            Assert.False(tutorial.activeSelf);
            Assert.NotNull(f.Host.Object("sprite").GetComponent<Mailbox>()!.MailMsgger);
            // Straight to the statistics screen and "Again" for the second round.
            game.Index = 15;
            game.isruning = true;
            f.Host.Step(2);
            f.Host.Tap("统计幕/Again");
            Assert.Equal(new Vector3(3.61f, 2, -0.02f), f.Host.Object("lianxian/连线/click").transform.localPosition);
            f.Host.StepUntil(() => game.Index == 0, 50, "the new session's sounds load");
            // The jump to index 15 left the matching stage unplayed, so the test removes the
            // stage's objects itself before the next round.
            EngineObject.Destroy(GameObject.Find("VJ-MailMsgger"));
        }
    }

    [Theory]
    [InlineData("../exercise01/L1.png")]
    [InlineData("/etc/hostname")]
    [InlineData("sub/L1.png")]
    [InlineData("")]
    public void Pictures_load_only_as_plain_names_of_the_lessons_exercise_folder(string name)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f, untilPlay: false);
        // Shows that the lesson's pictures do load, so the exception below comes from the form of
        // the name. The first case even points at this same existing file.
        Assert.Equal("L1", game.Load("L1.png").name);
        Assert.Throws<ArgumentException>(() => game.Load(name));
    }

    [Fact]
    public void A_long_frame_at_the_end_of_the_count_up_still_leaves_the_score_itself_on_the_screen()
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        var game = GameFixture.Open(f);
        // 100 seconds without a miss scores the full 100, so the count-up has to end on three
        // digits.
        game.Gametime = 100;
        game.Index = 15;
        game.isruning = true;
        f.Host.Step();
        f.Host.StepUntil(() => game.GradeShown >= 96, 400, "the score counts up");
        // One long frame: the steps started in the short frames before it all end in it.
        f.Host.Host.Clock.AdvanceBy(300);
        f.Host.Step();
        f.Host.StepUntil(() => GameObject.Find("LV") != null, 50, "the badge shows");
        Assert.Equal(("1", "0", "0"), (SpriteOf(f, "统计幕/Scroe2"), SpriteOf(f, "统计幕/Scroe1"), SpriteOf(f, "统计幕/Scroe0")));
    }
}
