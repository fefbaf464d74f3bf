/*
 * Each test drives one screen to the point where it waits for input, then asserts through
 * IdleBytes that 300 further frames allocate nothing on the calling thread. Setup, opening and
 * taps allocate freely, so they have to be finished before the measurement begins. Most tests then
 * check the screen's state after the measurement, so that a zero from a screen that closed, moved
 * on or never opened does not pass. The two exam screens behind a hand-in are reached through the
 * Homework helper, which installs a sample paper and starts the exam scene.
 */
using Lantern.App.Tests.Exam;
using Lantern.App.Tests.Games;
using Lantern.App.Tests.Lesson;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Writing;
using Lantern.Engine.Testing;
using static Lantern.App.Tests.Lesson.DialogueFixture;

namespace Lantern.App.Tests.FrameCost;

/// <summary>
/// Idle frames of the app's screens allocate nothing: a screen waiting for a tap builds no strings and no lists
/// each frame, so the collector never has to interrupt a frame of a screen left open.
/// </summary>
[Collection("AppStatics")]
public sealed class IdleFrameAllocationTests
{
    /// <summary>Bytes the main thread allocates over 300 idle frames, after 200 frames of warm-up (first frames, JIT, timers).</summary>
    private static long IdleBytes(SceneHost host)
    {
        host.Host.Step(200);
        // The runtime's counter only grows and a collection does not lower it, so the difference
        // is all that was allocated in between. It covers the calling thread alone; work on other
        // threads is not seen.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Host.Step(300);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void The_start_menu_waiting_for_a_volume()
    {
        using var f = new ShellFixture().Consented();
        f.Pack("test1", 0, -1, 1);
        StartMenuTests.Open(f);
        Assert.Equal(0, IdleBytes(f.Host));
        Assert.Equal("KX_StartMenu", Engine.Scene.Current!.name);
    }

    [Fact]
    public void The_dialogue_player_waiting_for_a_tap_after_its_line()
    {
        using var f = new DialogueFixture();
        f.Scene(1, ["a.png", "b.png"], Line("s0", english: "L0"), Line("s1", english: "L1", cx: 3));
        f.Sound("s0", 0.3);
        f.Sound("s1", 0.3);
        var d = f.Open();
        f.Settle();
        Assert.Equal(0, IdleBytes(f.Host));
        // The scene has two lines, so a player that moved on by itself during the 500 frames would
        // show index 1 here.
        Assert.Equal(0, d.Index);
    }

    [Fact]
    public void The_writing_practice_waiting_for_a_stroke()
    {
        using var f = new ShellFixture();
        var main = WritingSceneTests.Open(f);
        WritingSceneTests.Practice(f, main);
        Assert.Equal(0, IdleBytes(f.Host));
        Assert.True(main.isZiShow);
    }

    /// <summary>A homework on the largest sample paper, its first question ready.</summary>
    private static void Homework(ShellFixture f)
    {
        // Climbs from the test binaries to the folder that holds Lantern.slnx. With no such folder
        // GetDirectoryName ends in null and Path.Combine throws, so the loop cannot run forever.
        string repo = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(repo, "Lantern.slnx"))) repo = Path.GetDirectoryName(repo)!;
        Directory.CreateDirectory(Path.Combine(f.Folder, "exercise01"));
        // File.Copy without overwrite throws if work01.json exists, so this helper can run once
        // per fixture folder.
        File.Copy(Path.Combine(repo, "content", "papers", "test6.json"), Path.Combine(f.Folder, "exercise01", "work01.json"));
        // The indexes are static and could hold another test's choice; all zero, they go with the
        // exercise01 folder filled above.
        KX_StartMenuScript.m_nSelectIndex = KX_LessonMenuScript.m_nSelectIndex = KX_LessonMenuScript.m_nLessonIdx = 0;
        f.Host.Start(IntegrativingInit.SceneName);
        f.Host.StepUntil(() => ZQTiMuClick.PendingQuestion is { isReadySelectDaAn: true }, 200, "the first question is ready");
    }

    [Fact]
    public void A_homework_question_waiting_for_an_answer()
    {
        using var f = new ShellFixture();
        Homework(f);
        Assert.Equal(0, IdleBytes(f.Host));
    }

    [Fact]
    public void The_exam_statistics_screen_after_a_hand_in()
    {
        using var f = new ShellFixture();
        Homework(f);
        f.Host.Tap(ExamScene.SubmitButton);
        f.Host.Tap(ExamScene.HandIn);
        f.Host.Step();
        // Proves the hand-in took effect before measuring; otherwise the zero could belong to the
        // question screen.
        Assert.True(IntegrativingInit.isKaoShiEnd);
        Assert.Equal(0, IdleBytes(f.Host));
        Assert.True(f.Host.Object("统计幕/统计面板").activeInHierarchy);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void The_exam_review_of_a_section_after_a_hand_in(int section)
    {
        using var f = new ShellFixture();
        Homework(f);
        f.Host.Tap(ExamScene.SubmitButton);
        f.Host.Tap(ExamScene.HandIn);
        f.Host.Step();
        f.Host.Tap("统计幕/统计面板/统计框" + section + "/明细2");
        f.Host.Step(2);
        // The tap must have left the statistics panel, or the measurement would repeat the
        // statistics test.
        Assert.False(f.Host.Object("统计幕/统计面板").activeInHierarchy);
        Assert.Equal(0, IdleBytes(f.Host));
        Assert.True(f.Host.Object("考试/考试面板").activeInHierarchy);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    public void The_start_menu_with_its_pack_manager_open(int lessonPacks)
    {
        using var f = new ShellFixture().Consented();
        f.Pack("test1", 0, -1, 1);
        // The arguments cycle with i: pack 17 gets 5, 8 and 2. The combinations repeat after 30
        // packs, so 60 packs hold each one twice under different names.
        for (int i = 0; i < lessonPacks; i++) f.Pack("lesson" + i, i % 6, 1 + i % 10, i % 2 * 2);
        DataManagerPanelTests.OpenPanel(f);
        Assert.Equal(0, IdleBytes(f.Host));
        Assert.Equal(2, KX_StartMenuScript.nMainCase);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(60)]
    public void The_pack_manager_screen_waiting_for_a_volume(int lessonPacks)
    {
        using var f = new ShellFixture();
        f.Pack("test1", 0, -1, 1);
        for (int i = 0; i < lessonPacks; i++) f.Pack("lesson" + i, i % 6, 1 + i % 10, i % 2 * 2);
        var screen = DataManagerScreenTests.Open(f);
        Assert.Equal(0, IdleBytes(f.Host));
        Assert.Equal(0, screen.nCase);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    public void The_game_scene_with_a_picture_game_waiting_for_a_pick(int number)
    {
        using var f = new ShellFixture();
        GameFixture.Lesson(f);
        PictureGameCase.Of(number).Start(f, out var game);
        Assert.Equal(0, IdleBytes(f.Host));
        // Still the first question: the idle frames neither judged an answer nor moved the game
        // on.
        Assert.Equal(0, game.Index);
    }
}
