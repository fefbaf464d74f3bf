using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>
/// The listening player: the two plays of each track with their pauses, the counter, every button, the end
/// notice, the ways back to the hub, and tracks that never load.
/// </summary>
[Collection("AppStatics")]
public sealed class ListeningPlayerTests
{
    // Each track's length in frames of 24 ms (FakeMp3.Frames), read from the data as from any track: 50 frames =
    // 1.2 s, 100 frames = 2.4 s.
    private static readonly Dictionary<string, int> Lengths = new() { ["t1"] = 50, ["t2"] = 100, ["t3"] = 50 };

    /// <summary>Writes lesson 01 naming <paramref name="tracks"/> and a clip for each that <see cref="Lengths"/> knows, parses it as the hub does and opens the player.</summary>
    private static Listen Open(ShellFixture f, params string[] tracks)
    {
        string quoted = string.Join(", ", tracks.Select(t => "\"" + t + "\""));
        LessonHubTests.WriteLesson(f, "01", "{ \"Key\": [], \"listen\": { \"ogg\": " + (tracks.Length == 0 ? "\"\"" : "[" + quoted + "]")
                                            + " }, \"sing\": { \"ogg\": \"\", \"geci\": \"\" } }");
        foreach (string t in tracks)
            if (Lengths.TryGetValue(t, out int frames)) File.WriteAllBytes(Path.Combine(f.Folder, "lesson01", t + ".mp3"), FakeMp3.Frames(frames));
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        jiexi.JieXi();
        f.Host.Start("Listen");
        f.Host.Step();
        return f.Host.Object("Main Camera").GetComponent<Listen>()!;
    }

    private static string Counter(ShellFixture f) => f.Host.Object("Canvas/counter/num").GetComponent<SpriteRenderer>()!.sprite!.texture.name;

    private static bool Active(ShellFixture f, string path) => f.Host.Object("Canvas/" + path).activeSelf;

    private static string? Playing(Listen p) => p.ListenSound!.isPlaying ? p.ListenSound.clip!.name : null;

    [Theory]
    [InlineData(0)]     // 50 frames a second
    [InlineData(230)]   // 4 frames a second: the pauses are still counted in seconds
    public void Two_tracks_each_play_twice_with_pauses_of_1_5_and_3_seconds_then_the_counter_passes_the_end(int extraMsPerFrame)
    {
        using var f = new ShellFixture();
        var p = Open(f, "t1", "t2");
        int frameMs = 20 + extraMsPerFrame;

        // Every start of a play: (game time in ms, clip), and the counter when each track's turn is over.
        var starts = new List<(long at, string clip)>();
        var counters = new List<(long at, string picture)>();
        bool was = false;
        string counter = Counter(f);
        long t0 = Time.timeMs;
        while (Time.timeMs - t0 < 20_000 && !Active(f, "notice"))
        {
            f.Host.Host.Clock.AdvanceBy(extraMsPerFrame);
            f.Host.Step();
            bool now = p.ListenSound!.isPlaying;
            if (now && !was) starts.Add((Time.timeMs, p.ListenSound.clip!.name));
            was = now;
            if (Counter(f) != counter) counters.Add((Time.timeMs, counter = Counter(f)));
        }

        Assert.True(Active(f, "notice"), "the end notice after the last track");
        Assert.Equal(["t1", "t1", "t2", "t2"], starts.Select(s => s.clip));
        // The silence is counted in frame time from the first frame that finds the play over, so each gap is
        // the clip plus the pause to within a frame or two, whatever the frame rate.
        void Gap(long from, long to, double clipSeconds, double pause)
        {
            double gap = (to - from) / 1000.0, least = clipSeconds + pause, frame = frameMs / 1000.0;
            Assert.InRange(gap, least - frame - 0.001, least + 2 * frame + 0.001);
        }
        Gap(starts[0].at, starts[1].at, 1.2, 1.5);
        Gap(starts[1].at, counters[0].at, 1.2, 3);
        Gap(starts[2].at, starts[3].at, 2.4, 1.5);
        Gap(starts[3].at, counters[1].at, 2.4, 3);
        Assert.Equal(["2", "3"], counters.Select(c => c.picture));   // past the last track it shows count + 1
        Assert.InRange(starts[2].at - counters[0].at, 0, 3 * frameMs);  // the next track loads at once
        Assert.Equal((2, 0), (p.SoundNum, p.WWWnum));
        Assert.Contains("I 进入听吧", f.Host.Log);
        Assert.Contains("I SoundNum=1", f.Host.Log);
        Assert.Equal(4, f.Host.Log.Count(l => l == "I jiexi.Listen.Count=2"));
        Assert.Empty(f.Records());
    }

    public static TheoryData<int, string, int, string, bool, bool> Moves => new()
    {
        // from track, button, then track, counter, prev shown, end notice
        { 0, "Next", 1, "2", true, false },
        { 1, "Next", 2, "3", true, false },
        { 2, "Next", 2, "3", true, true },     // the last track: counter unchanged, sound stops, notice
        { 0, "Prev", 0, "1", false, false },   // the first track: prev only hides
        { 2, "Prev", 1, "2", true, false },
        { 1, "Prev", 0, "1", false, false },
        { 1, "repeat", 1, "2", true, false },  // the same track again
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void Next_Prev_and_repeat_choose_the_track_the_counter_and_the_buttons(int from, string button, int track, string counter, bool prevShown, bool notice)
    {
        using var f = new ShellFixture();
        var p = Open(f, "t1", "t2", "t3");
        for (int i = 0; i < from; i++) f.Host.Tap("Canvas/Next");
        if (from == 0) f.Host.Object("Canvas/Prev").SetActive(true);   // reachable on the first track too
        f.Host.StepSeconds(0.5);
        Assert.Equal("t" + (from + 1), Playing(p));
        var animator = f.Host.Object("Canvas/counter/num").GetComponent<Animator>()!;
        float animatedBefore = animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

        f.Host.Tap("Canvas/" + button);
        var counterState = animator.GetCurrentAnimatorStateInfo(0);
        f.Host.Step(2);

        Assert.Equal(track, p.SoundNum);
        Assert.Equal(counter, Counter(f));
        Assert.Equal(prevShown, Active(f, "Prev"));
        Assert.True(Active(f, "Next"));
        Assert.Equal(notice, Active(f, "notice"));
        bool moved = track != from || button == "repeat";
        if (moved)
        {
            // A new counter pops again, and the chosen track starts from its beginning.
            Assert.True(counterState.IsName(Listen.NumberAnimation));
            Assert.True(counterState.normalizedTime < 0.2f && (from == 0 || counterState.normalizedTime < animatedBefore));
            Assert.Equal("t" + (track + 1), Playing(p));
            Assert.InRange(p.ListenSound!.time, 0f, 0.05f);
            Assert.Equal(2, p.WWWnum);
        }
        else if (notice)
        {
            Assert.Null(Playing(p));
            Assert.Equal(-2, p.WWWnum);
            Assert.Contains("I 1", f.Host.Log);
        }
        else
        {
            Assert.Equal("t1", Playing(p));     // Prev on the first track leaves the play alone
            Assert.InRange(p.ListenSound!.time, 0.5f, 0.6f);
        }
    }

    [Theory]
    [InlineData(0.4, true)]    // during the first play: it goes on where it stopped
    [InlineData(1.7, false)]   // in the silence after it: the track starts again, the pause keeps its count
    public void Stop_halts_and_play_goes_on_in_the_state_it_saved(double after, bool sounding)
    {
        using var f = new ShellFixture();
        var p = Open(f, "t1", "t2");
        f.Host.StepSeconds(after);
        Assert.Equal(sounding, p.ListenSound!.isPlaying);
        float onceBefore = p.once;

        f.Host.Tap("Canvas/stop");
        Assert.False(Active(f, "stop"));
        Assert.True(Active(f, "play"));
        Assert.Equal((-2, 2), (p.WWWnum, p.linshinum));
        float heldAt = p.ListenSound.time;
        f.Host.StepSeconds(5);                         // a halt is not a pause: nothing moves on
        Assert.False(p.ListenSound.isPlaying);
        Assert.Equal(0, p.SoundNum);
        Assert.True(p.once - onceBefore < 0.1f);

        f.Host.Tap("Canvas/play");
        Assert.True(Active(f, "stop"));
        Assert.False(Active(f, "play"));
        Assert.Equal(2, p.WWWnum);
        Assert.True(p.ListenSound.isPlaying);
        if (sounding) Assert.InRange(p.ListenSound.time, heldAt, heldAt + 0.05f);
        else
        {
            Assert.InRange(p.ListenSound.time, 0f, 0.05f);
            Assert.True(p.once > 0.3f, "the pause timer keeps what it had counted");
        }
    }

    [Theory]
    [InlineData("repeat", 0)]
    [InlineData("Next", 1)]
    public void A_move_while_halted_leaves_the_halt(string button, int track)
    {
        using var f = new ShellFixture();
        var p = Open(f, "t1", "t2");
        f.Host.StepSeconds(0.3);
        f.Host.Tap("Canvas/stop");
        f.Host.Tap("Canvas/" + button);
        f.Host.Step(2);

        Assert.True(Active(f, "stop"));
        Assert.False(Active(f, "play"));
        Assert.Equal("t" + (track + 1), Playing(p));
        Assert.Equal(2, p.WWWnum);
    }

    [Fact]
    public void The_end_notice_starts_again_from_the_first_track_and_blocks_the_buttons_under_it()
    {
        using var f = new ShellFixture();
        var p = Open(f, "t1", "t2");
        f.Host.Tap("Canvas/Next");
        f.Host.Tap("Canvas/Next");
        Assert.True(Active(f, "notice"));

        // The player's own buttons lie under the notice and take no tap while it shows.
        f.Host.Tap("Canvas/Prev");
        Assert.Equal((1, -2), (p.SoundNum, p.WWWnum));

        f.Host.Tap("Canvas/notice/RepeatButton");
        f.Host.Step(2);
        Assert.False(Active(f, "notice"));
        Assert.False(Active(f, "Prev"));
        Assert.True(Active(f, "Next"));
        Assert.Equal("1", Counter(f));
        Assert.Equal((0, 2), (p.SoundNum, p.WWWnum));
        Assert.Equal("t1", Playing(p));
    }

    [Theory]
    [InlineData("back", false)]
    [InlineData("notice/ok", true)]
    [InlineData("Escape", false)]
    [InlineData("Escape", true)]
    public void Every_way_out_returns_to_the_hub_without_a_record(string how, bool atTheEnd)
    {
        using var f = new ShellFixture();
        Open(f, "t1");
        if (atTheEnd) f.Host.Tap("Canvas/Next");
        Assert.Equal(atTheEnd, Active(f, "notice"));

        if (how == "Escape") f.Host.Key(KeyCode.Escape);
        else f.Host.Tap("Canvas/" + how);
        f.Host.Step();

        Assert.Equal("Start", Scene.Current!.name);
        Assert.Equal(["t1"], jiexi.Listen.Select(t => t.ogg));   // the hub parsed the lesson again
        Assert.Empty(f.Records());
    }

    [Theory]
    [InlineData("gone")]        // no file
    [InlineData("noise")]       // a file that is no sound
    [InlineData("../t1")]       // a name that leaves the lesson folder
    public void A_track_that_never_loads_waits_silently_and_the_buttons_still_work(string bad)
    {
        using var f = new ShellFixture();
        File.WriteAllBytes(Path.Combine(Directory.CreateDirectory(Path.Combine(f.Folder, "lesson01")).FullName, "noise.mp3"), [1, 2, 3, 4, 5]);
        File.WriteAllBytes(Path.Combine(f.Folder, "t1.mp3"), FakeMp3.Frames(50));   // what "../t1" would reach
        var p = Open(f, "t1", bad, "t3");
        f.Host.Tap("Canvas/Next");
        f.Host.StepSeconds(3);
        Assert.Equal((1, -1), (p.SoundNum, p.WWWnum));
        Assert.Null(Playing(p));
        Assert.Equal("2", Counter(f));

        f.Host.Tap("Canvas/repeat");
        f.Host.StepSeconds(1);
        Assert.Equal((1, -1), (p.SoundNum, p.WWWnum));
        Assert.Null(Playing(p));

        f.Host.Tap("Canvas/Next");
        f.Host.Step(2);
        Assert.Equal("t3", Playing(p));
        f.Host.Tap("Canvas/Prev");
        f.Host.Tap("Canvas/Prev");
        f.Host.Step(2);
        Assert.Equal("t1", Playing(p));
        Assert.Equal(Path.Combine(f.Folder, "lesson01", "t1.mp3"), new Uri(p.www!.url).LocalPath);

        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal("Start", Scene.Current!.name);
    }

    [Fact]
    public void A_lesson_without_tracks_shows_the_end_notice_at_once_and_still_leaves()
    {
        using var f = new ShellFixture();
        var p = Open(f);
        f.Host.Step();
        Assert.True(Active(f, "notice"));
        Assert.Equal("1", Counter(f));
        Assert.Null(p.ListenSound!.clip);

        f.Host.Tap("Canvas/notice/RepeatButton");
        f.Host.Step();
        Assert.True(Active(f, "notice"));
        f.Host.Tap("Canvas/notice/ok");
        f.Host.Step();
        Assert.Equal("Start", Scene.Current!.name);
    }

    [Fact]
    public void The_hubs_listen_button_opens_the_player_on_the_hubs_tracks()
    {
        using var f = new ShellFixture();
        LessonHubTests.WriteLesson(f, "01", LessonHubTests.LessonText(tracks: true));
        File.WriteAllBytes(Path.Combine(f.Folder, "lesson01", "t1.mp3"), FakeMp3.Frames(50));
        f.Host.Start("Start");
        f.Host.Step(2);

        f.Host.Tap("Canvas/listen");
        f.Host.Step(3);

        Assert.Equal("Listen", Scene.Current!.name);
        Assert.Equal("t1", Playing(f.Host.Object("Main Camera").GetComponent<Listen>()!));
        Assert.Equal(2, f.Host.Log.Count(l => l == "I 进入听吧"));   // the hub's line and the player's
        Assert.Empty(f.Records());
    }

    [Fact]
    public void Quitting_deletes_the_listed_files_after_logging_them()
    {
        using var f = new ShellFixture();
        string leftover = Path.Combine(f.Folder, "left.zip");
        File.WriteAllText(leftover, "x");
        KX_LoadingScript.alDeleteFileList = [leftover];
        Open(f, "t1");

        Application.Quit();
        f.Host.Step();

        Assert.False(File.Exists(leftover));
        Assert.Contains("I " + leftover, f.Host.Log);
    }
}
