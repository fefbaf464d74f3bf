/*
 * Runs the Sing scene through the fixture's host, with a lesson and a generated song written to
 * its data folder, then checks the Sing component's fields, the sprites and the log. Open prepares
 * the files, parses the lesson and starts the scene; Playing goes on from there until the song
 * sounds. The tests read isinit as the player's state: 2 while no song can be loaded, 3 once it
 * has started, even when paused, and -1 after its end. The chosen and parsed lesson lives in
 * statics, so the class joins the AppStatics collection, whose tests do not run in parallel with
 * one another.
 */
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>The song player: lyric pages and arrows, one play with its end notice, pause, repeat, a song it cannot load, and the ways back.</summary>
[Collection("AppStatics")]
public sealed class SongPlayerTests
{
    /// <summary>
    /// The length asked of FakeMp3. Exact checks compare with FakeMp3.Length(SongSeconds) instead,
    /// and the waits of 150 frames at 0.02 s (3 s) must stay longer than the song.
    /// </summary>
    private const float SongSeconds = 2f;

    /// <summary>
    /// Builds the lesson JSON by hand. The sing entry names "song", which pairs with the song.mp3
    /// that the tests write beside the lesson.
    /// </summary>
    private static string LessonText(int lines)
    {
        // Line i carries the pinyin "ni3 hao3 i": three tokens, so the layout test can expect
        // three text boxes and tell the lines apart by the last one.
        var lyrics = Enumerable.Range(0, lines).Select(i => "{ \"Chinese1\": \"你好" + i + "\", \"Chinese2\": \"ni3 hao3 " + i + "\" }");
        return "{ \"Key\": [], \"listen\": { \"ogg\": \"\" }, \"sing\": { \"ogg\": \"song\", \"geci\": ["
            + string.Join(", ", lyrics) + "] } }";
    }

    /// <summary>Lesson 01 with <paramref name="lines"/> lyric lines, parsed as the hub would; <paramref name="song"/> is the song file's content (null: none).</summary>
    private static Sing Open(ShellFixture f, int lines, byte[]? song)
    {
        // The files must be on disk before the parse and before the scene starts, since both work
        // from what the folder holds by then.
        LessonHubTests.WriteLesson(f, "01", LessonText(lines));
        if (song != null) File.WriteAllBytes(Path.Combine(f.Folder, "lesson01", "song.mp3"), song);
        // JieXi takes no arguments: the lesson is picked through these statics, so they are set
        // first. Zero and zero stand for lesson 01 here.
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        jiexi.JieXi();
        f.Host.Start("Sing");
        f.Host.Step();
        return f.Host.Object("Main Camera").GetComponent<Sing>()!;
    }

    /// <summary>
    /// Returns with isinit at 3, so a test can pause, repeat or leave a song that is under way. The
    /// single default line keeps the arrows out of the scene.
    /// </summary>
    private static Sing Playing(ShellFixture f, int lines = 1)
    {
        var sing = Open(f, lines, FakeMp3.Seconds(SongSeconds));
        f.Host.StepUntil(() => sing.isinit == 3, 10, "the song starts");
        return sing;
    }

    /// <summary>
    /// The texture's name tells the pushed picture of a button from the released one.
    /// </summary>
    private static string SpriteOf(GameObject go) => go.GetComponent<SpriteRenderer>()!.sprite!.texture.name;

    /// <summary>
    /// Reads the renderer's flag, not whether the object is active: a hidden button stays in the
    /// scene and can still be looked up by its path.
    /// </summary>
    private static bool Shown(GameObject go) => go.GetComponent<SpriteRenderer>()!.enabled;

    private static bool NoticeShown(ShellFixture f) => Shown(f.Host.Object("Canvas/notice"));

    /// <summary>
    /// One line, a full page of five, and the first count that needs a second page.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(6)]
    public void Each_lyric_line_is_laid_out_under_the_lyric_block_and_arrows_come_only_with_a_second_page(int lines)
    {
        using var f = new ShellFixture();
        var sing = Open(f, lines, FakeMp3.Seconds(SongSeconds));

        Assert.Equal(1f, sing.tmp);
        Assert.Equal(lines, sing.SingTalking.Count);
        for (int i = 0; i < lines; i++)
        {
            var line = sing.SingTalking[i].transform;
            Assert.Equal("SingTalking" + i, line.gameObject.name);
            Assert.Same(sing.singUp!.transform, line.parent);
            Assert.NotNull(line.GetComponent<BoxCollider>());
            var block = line.GetChild(0);
            Assert.Equal(["nǐ ", "hǎo ", i + " "], Enumerable.Range(0, block.childCount).Select(k => block.GetChild(k).GetComponent<TextMesh>()!.text).ToArray());
            // Centred: the line moved left by half the x its last box had before the move.
            float lastBox = block.GetChild(block.childCount - 1).position.x - line.position.x;
            // The box is measured relative to its line, so the move does not change it: a last box
            // 3 units along puts the line at x = -1.5.
            Assert.Equal(-0.5f * lastBox, line.position.x, 3);
            // Five lines at 1.4 apart make the 7 units of one page scroll: the sixth line starts
            // at 1.5 - 7 = -5.5 and reaches 1.5 on the second page.
            Assert.Equal(1.5f - 1.4f * i, line.position.y, 4);
            Assert.Equal(-0.01f, line.position.z, 4);
        }

        bool arrows = lines > 5;
        Assert.Equal(arrows, GameObject.Find("up") != null);
        Assert.Equal(arrows, GameObject.Find("down") != null);
        if (!arrows)
        {
            // Without arrows the fields stay null, and the second of frames below shows that the
            // player runs on without them and leaves the block in place.
            Assert.Null(sing.up);
            f.Host.StepSeconds(1);
            Assert.Equal(Vector3.zero, sing.singUp!.transform.position);
            return;
        }
        // Both arrows use one picture, turned by 90 or 270 degrees; only height, red and turn
        // differ between them.
        foreach (var (arrow, y, red, turn) in new[] { (sing.up!, 1.57f, 115, 90f), (sing.down!, -0.38f, 155, 270f) })
        {
            Assert.Equal(new Vector3(-5.4f, y, -0.01f), arrow.transform.position);
            Assert.Equal(turn, arrow.transform.eulerAngles.z, 3);
            var r = arrow.GetComponent<SpriteRenderer>()!;
            Assert.Equal(("jiantouyou", red / 255f, 1f, 30 / 255f), (r.sprite!.texture.name, r.color.r, r.color.g, r.color.b));
            Assert.NotNull(arrow.GetComponent<BoxCollider>());
        }
    }

    /// <summary>
    /// The last page is the whole-number quotient: 9 / 5 = 1, 10 / 5 = 2, 15 / 5 = 3.
    /// </summary>
    [Theory]
    [InlineData(6, 1)]
    [InlineData(9, 1)]
    [InlineData(10, 2)]    // the third page is empty
    [InlineData(15, 3)]
    public void The_down_arrow_pages_until_lines_divided_by_five_and_the_up_arrow_pages_back(int lines, int lastPage)
    {
        using var f = new ShellFixture();
        var sing = Open(f, lines, FakeMp3.Seconds(SongSeconds));
        var block = sing.singUp!.transform;

        // Taps once more than there are pages; the extra tap must leave both the count and the
        // block where they are, hence the Math.Min below.
        for (int page = 1; page <= lastPage + 1; page++)
        {
            f.Host.Tap("down");
            // One page is 7 units at 3 units a second, about 2.3 s or 117 frames, well inside the
            // limit of 200.
            f.Host.StepUntil(() => !sing.isup, 200, "the page scroll ends");
            int expected = Math.Min(page, lastPage);
            Assert.Equal(expected, sing.iscount);
            Assert.Equal(7f * expected, block.position.y, 1);
        }
        Assert.Equal(0f, block.position.x);

        f.Host.Tap("up");
        // The flags name the way the block travels, not the arrow: the down arrow sets isup, the
        // up arrow sets isdown.
        Assert.True(sing.isdown);
        f.Host.StepUntil(() => !sing.isdown, 200, "the scroll back ends");
        Assert.Equal(lastPage - 1, sing.iscount);
        Assert.Equal(7f * (lastPage - 1), block.position.y, 1);
    }

    [Fact]
    public void During_a_down_scroll_down_may_add_a_page_but_up_is_refused_and_during_an_up_scroll_down_is_refused()
    {
        using var f = new ShellFixture();
        var sing = Open(f, 10, FakeMp3.Seconds(SongSeconds));
        var block = sing.singUp!.transform;

        f.Host.Tap("down");
        f.Host.Tap("down");
        f.Host.Tap("up");
        // Two accepted down taps make the count 2; an accepted up tap would have brought it back
        // to 1 and set isdown.
        Assert.Equal((2, true, false), (sing.iscount, sing.isup, sing.isdown));
        // The block travels at three units a second toward the new target.
        float y = block.position.y;
        f.Host.StepSeconds(1);
        Assert.Equal(y + 3f, block.position.y, 2);
        // Two pages are 14 units, about 4.7 s or 234 frames, so this wait needs a higher limit
        // than a single page.
        f.Host.StepUntil(() => !sing.isup, 300, "the two-page scroll ends");
        Assert.Equal(14f, block.position.y, 1);

        f.Host.Tap("up");
        f.Host.Tap("down");
        // The up tap takes the count from 2 to 1; the down tap, if accepted, would have made it 2
        // again.
        Assert.Equal((1, false, true), (sing.iscount, sing.isup, sing.isdown));
        f.Host.StepUntil(() => !sing.isdown, 200, "the scroll back ends");
        Assert.Equal(7f, block.position.y, 1);
    }

    [Fact]
    public void The_song_plays_once_then_the_end_notice_shows_and_its_repeat_plays_it_again_from_the_start()
    {
        using var f = new ShellFixture();
        var sing = Playing(f);
        var sound = sing.SingSound!;
        Assert.Equal(FakeMp3.Length(SongSeconds), sound.clip!.length, 3);
        Assert.True(sound.isPlaying);
        Assert.False(sing.isplay);
        Assert.False(NoticeShown(f));

        f.Host.StepUntil(() => sing.isinit == -1, 150, "the song ends");
        Assert.True(NoticeShown(f));
        Assert.True(f.Host.Object("Canvas/notice/ok").GetComponent<SpriteRenderer>()!.enabled);
        f.Host.StepSeconds(3);
        Assert.False(sound.isPlaying);   // played once, not looped

        f.Host.Tap("Canvas/notice/RepeatButton");
        Assert.False(NoticeShown(f));
        f.Host.StepUntil(() => sing.isinit == 3, 10, "the song starts again");
        Assert.True(sound.isPlaying);
        // Not compared with zero, because a few frames of the song may already have played when
        // the wait returns.
        Assert.True(sound.time < 0.1f);
    }

    [Fact]
    public void A_paused_song_raises_no_end_notice_and_after_play_resumes_where_it_stopped()
    {
        using var f = new ShellFixture();
        var sing = Playing(f);
        var sound = sing.SingSound!;
        f.Host.StepSeconds(1);

        f.Host.Tap("Canvas/pause");
        float at = sound.time;
        Assert.Equal(1, sing.isstop);
        Assert.False(Shown(sing.pause!));
        Assert.True(Shown(sing.play!));
        // Waits longer than the whole song. If silence alone counted as the end, the notice would
        // show here.
        f.Host.StepSeconds(SongSeconds + 1);
        Assert.Equal((3, false), (sing.isinit, NoticeShown(f)));
        Assert.Equal(at, sound.time, 3);

        f.Host.Tap("Canvas/play");
        Assert.Equal(0, sing.isstop);
        Assert.True(Shown(sing.pause!));
        Assert.False(Shown(sing.play!));
        Assert.True(sound.isPlaying);
        Assert.True(sound.time - at < 0.05f);
        int frames = f.Host.StepUntil(() => sing.isinit == -1, 150, "the resumed song ends");
        // Frames of 0.02 s are turned into seconds and compared with what was left at the pause:
        // with about 1 s played of 2, about 50 frames remain, give or take five.
        Assert.InRange(frames * 0.02f, FakeMp3.Length(SongSeconds) - at - 0.1f, FakeMp3.Length(SongSeconds) - at + 0.1f);
        Assert.True(NoticeShown(f));
    }

    [Fact]
    public void Repeat_during_playback_or_pause_loads_the_song_again_and_plays_it_from_the_start_with_pause_offered()
    {
        using var f = new ShellFixture();
        var sing = Playing(f);
        var sound = sing.SingSound!;
        f.Host.StepSeconds(1);

        f.Host.Press("Canvas/repeat");
        Assert.Equal("repeat_push", SpriteOf(sing.repeat!));
        // Taken while the button is still held, because the release starts the new load; a
        // different object afterwards proves the song was loaded again.
        var firstLoad = sing.www;
        f.Host.Release();
        Assert.Equal("repeat", SpriteOf(sing.repeat!));
        f.Host.StepUntil(() => sing.isinit == 3, 10, "the song starts again");
        Assert.NotSame(firstLoad, sing.www);
        Assert.True(sound.time < 0.1f);

        f.Host.StepSeconds(0.5);
        f.Host.Tap("Canvas/pause");
        f.Host.Tap("Canvas/repeat");
        f.Host.StepUntil(() => sing.isinit == 3, 10, "the paused song starts again");
        Assert.Equal(0, sing.isstop);
        Assert.True(sound.isPlaying);
        Assert.True(sound.time < 0.1f);
        Assert.True(Shown(sing.pause!));
        Assert.False(Shown(sing.play!));
    }

    /// <summary>
    /// With null, Open writes no file; with the page, the file exists but holds no audio. Both must
    /// end in the same state.
    /// </summary>
    public static TheoryData<string, byte[]?> Unplayable => new()
    {
        { "no song file", null },
        { "an error page saved under the song's name", "<html>404</html>"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_song_it_cannot_load_leaves_the_player_waiting_silent_with_every_button_working(string what, byte[]? song)
    {
        using var f = new ShellFixture();
        // Six lines bring the arrows, so paging can be tried without a song.
        var sing = Open(f, 6, song);
        f.Host.StepSeconds(SongSeconds + 1);

        Assert.True(sing.isinit == 2, what);
        Assert.False(sing.SingSound!.isPlaying);
        Assert.False(NoticeShown(f));
        // Exactly one entry after three seconds of frames: the failure is logged once, not on each
        // frame.
        Assert.Single(f.Host.Log, l => l.StartsWith("E song player: no song", StringComparison.Ordinal));

        f.Host.Tap("down");
        Assert.Equal(1, sing.iscount);
        f.Host.Tap("Canvas/repeat");
        f.Host.StepSeconds(1);
        // Repeat tries the load again, fails again and returns to the waiting state.
        Assert.Equal(2, sing.isinit);
        Assert.False(NoticeShown(f));

        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal("Start", Scene.Current!.name);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("ok")]
    [InlineData("Escape")]
    public void Every_way_out_returns_to_the_lesson_hub_without_a_record(string how)
    {
        using var f = new ShellFixture();
        var sing = Playing(f);
        // The notice's button answers only while the notice shows, so this way out needs the song
        // to end first.
        if (how == "ok") f.Host.StepUntil(() => NoticeShown(f), 150, "the end notice");

        if (how == "Escape") f.Host.Key(KeyCode.Escape);
        else f.Host.Tap(how == "ok" ? "Canvas/notice/ok" : "Canvas/back");
        f.Host.Step();

        Assert.Equal("Start", Scene.Current!.name);
        Assert.Empty(f.Records());
    }

    [Fact]
    public void A_hidden_notice_button_and_a_press_with_release_on_one_frame_on_back_do_not_leave()
    {
        using var f = new ShellFixture();
        var sing = Playing(f);

        // The end notice is hidden while the song plays: its "ok" must not answer.
        f.Host.Tap("Canvas/notice/ok");
        f.Host.Step();
        Assert.Equal("Sing", Scene.Current!.name);

        // Press and release both arrive before the next frame, so no frame sees the button held,
        // and the click must not count.
        var back = f.Host.ScreenPointOf("Canvas/back");
        f.Host.Input.Press(back);
        f.Host.Input.Release(back);
        f.Host.Step(2);
        Assert.Equal("Sing", Scene.Current!.name);
        Assert.Equal(3, sing.isinit);
    }

    [Fact]
    public void Quitting_in_the_player_deletes_the_listed_files()
    {
        using var f = new ShellFixture();
        Playing(f);
        string leftover = Path.Combine(f.Folder, "left.zip");
        File.WriteAllText(leftover, "x");
        // The list is static and outlives a scene, so the test can add to it directly while the
        // player is open.
        KX_LoadingScript.alDeleteFileList.Add(leftover);

        Application.Quit();
        f.Host.Step();

        Assert.True(f.Host.Runtime.HasQuit);
        Assert.False(File.Exists(leftover));
        Assert.Contains("I " + leftover, f.Host.Log);
    }

    [Fact]
    public void The_hubs_song_button_opens_the_player_on_the_lesson_the_hub_parsed()
    {
        using var f = new ShellFixture();
        // No JieXi call here, unlike in Open: the hub does the parsing, and the seven lines found
        // later show that the player uses its result.
        LessonHubTests.WriteLesson(f, "01", LessonText(7));
        File.WriteAllBytes(Path.Combine(f.Folder, "lesson01", "song.mp3"), FakeMp3.Seconds(SongSeconds));
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        f.Host.Start("Start");
        f.Host.Step(2);

        f.Host.Tap("Canvas/sing");
        f.Host.Step();
        Assert.Equal("Sing", Scene.Current!.name);
        var sing = f.Host.Object("Main Camera").GetComponent<Sing>()!;
        Assert.Equal(7, sing.SingTalking.Count);
        // The hub's two lines, then the player's on creation and before its set-up.
        Assert.Equal(["I 进入唱吧", "I 进入唱吧1", "I 进入唱吧", "I 进入唱吧"], f.Host.Log.Where(l => l.StartsWith("I 进入唱吧", StringComparison.Ordinal)).ToArray());
        f.Host.StepUntil(() => sing.isinit == 3, 10, "the song starts");
    }
}
