/*
 * Runs the lesson menu scene headless and checks its state number KX_LessonMenuScript.nCase, the
 * records it queues and the scene it asks for. Each test gets its own ShellFixture and calls Open,
 * which sets the static volume and lesson indexes before the scene starts. In state 0 the menu
 * takes taps; a button moves it to a negative state of its own, after which the record is queued,
 * the loading picture drawn and the next scene asked for. The state lives in statics, so the class
 * belongs to the "AppStatics" collection, whose tests do not run in parallel.
 */
using System.Text.Json;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Shell;

/// <summary>The lesson menu: its number, the module buttons and their records, the link dialog's gating.</summary>
[Collection("AppStatics")]
public sealed class LessonMenuTests
{
    /// <summary>
    /// Starts the menu for a zero-based lesson index. The caller owns the fixture and keeps it
    /// alive for as long as it uses the returned script.
    /// </summary>
    internal static KX_LessonMenuScript Open(ShellFixture f, int volume = 2, int lesson = 3)
    {
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        f.Host.Start("KX_LessonMenu");
        f.Host.Step(2);
        return f.Host.Object("Main Camera").GetComponent<KX_LessonMenuScript>()!;
    }

    /// <summary>
    /// The number shown is the index plus one: index 4 reads "05", and index 9 reads "10", the one
    /// row with a tens digit of 1.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(4, 0, 5)]
    [InlineData(9, 1, 0)]
    public void The_lesson_number_reads_with_two_digits_01_to_10(int lesson, int tens, int ones)
    {
        using var f = new ShellFixture();
        var menu = Open(f, lesson: lesson);
        var shi = f.Host.Object("Canvas/LessonNumShi").GetComponent<SpriteRenderer>()!;
        var ge = f.Host.Object("Canvas/LessonNumGe").GetComponent<SpriteRenderer>()!;
        // Two nulls would satisfy Assert.Same, so the tens picture is first shown to exist.
        Assert.NotNull(menu.spNum[tens]);
        Assert.Same(menu.spNum[tens], shi.sprite);
        Assert.Same(menu.spNum[ones], ge.sprite);
        Assert.True(shi.enabled && ge.enabled);
        Assert.False(f.Host.Object("Canvas/loading").GetComponent<SpriteRenderer>()!.enabled);
        Assert.Equal(0, KX_LessonMenuScript.nCase);
    }

    /// <summary>
    /// Escape and button_quit share state -2 and the same record, so the two rows differ only in
    /// the input.
    /// </summary>
    [Theory]
    [InlineData("Canvas/writebutton", -1, "writeStart", "writeTime", "XieZiTest")]
    [InlineData("Canvas/button_quit", -2, "lessonClose", "closeTime", "KX_MainMenu")]
    [InlineData("Escape", -2, "lessonClose", "closeTime", "KX_MainMenu")]
    [InlineData("Canvas/classbutton", -3, "textStart", "textTime", "Start")]
    [InlineData("Canvas/gamebutton", -4, "gameStart", "gameTime", "Game")]
    [InlineData("Canvas/cartoonbutton", -5, "cartoonStart", "cartoonTime", "DH_PlayMovie")]
    [InlineData("Canvas/homeworkbutton", -6, "workStart", "workTime", "IntegrativingScene")]
    public void Each_button_waits_for_the_click_then_records_volume_and_lesson_and_asks_for_its_scene(string button, int state, string type, string timeKey, string scene)
    {
        using var f = new ShellFixture();
        // 4 and 7 differ from each other and from Open's defaults, so swapped or left-over indexes
        // would fail below.
        var menu = Open(f, volume: 4, lesson: 7);
        if (button == "Escape") f.Host.Key(KeyCode.Escape);
        else f.Host.Tap(button);
        Assert.Equal(state, KX_LessonMenuScript.nCase);
        Assert.True(menu.as00[1].isPlaying);
        // The state changes with the tap, but the record waits until the click sound has played.
        Assert.Empty(f.Records());

        f.Host.StepUntil(() => f.Records().Count == 1, 100, "the record is queued once the click has played");
        using var record = JsonDocument.Parse(f.Records().Single());
        var root = record.RootElement;
        // The names are compared as a sequence, so an added, missing or reordered field fails.
        Assert.Equal(["type", "termIdx", "lessonIdx", timeKey, "UID", "SID", "IP"], root.EnumerateObject().Select(p => p.Name).ToArray());
        Assert.Equal(type, root.GetProperty("type").GetString());
        Assert.Equal(4, root.GetProperty("termIdx").GetInt32());
        // The record holds the zero-based index, 7, where the screen shows 08.
        Assert.Equal(7, root.GetProperty("lessonIdx").GetInt32());
        // The clock has moved on since the record was made, so only the length of the time text is
        // compared.
        Assert.Equal(KX_LoadingScript.GetRecordTime().Length, root.GetProperty(timeKey).GetString()!.Length);
        Assert.Equal(ShellFixture.Uid, root.GetProperty("UID").GetString());
        Assert.Equal(0, root.GetProperty("SID").GetInt32());

        // The loading picture is drawn at the end of the record's frame; frames go on while it is held for 100 ms.
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.True(f.Host.Object("Canvas/loading").GetComponent<SpriteRenderer>()!.enabled);
        long shownAt = Time.timeMs;
        // Either outcome ends the wait: another scene is current, or the menu is back in state 0
        // because the scene does not exist.
        f.Host.StepUntil(() => Scene.Current!.name != "KX_LessonMenu" || KX_LessonMenuScript.nCase == 0, 100, "the menu leaves after the hold");
        // The hold can only end on a frame, so up to 40 ms beyond the 100 are accepted.
        Assert.InRange(Time.timeMs - shownAt, 100, 140);
        if (SceneManager.Exists(scene))
        {
            Assert.Equal(scene, Scene.Current!.name);
            return;
        }
        // A module not built yet is logged and the menu takes taps again.
        Assert.Contains(f.Host.Log, l => l.Contains('"' + scene + '"'));
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Equal(0, KX_LessonMenuScript.nCase);
        Assert.False(f.Host.Object("Canvas/loading").GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void While_the_click_plays_no_other_button_is_handled_and_only_one_record_is_queued()
    {
        using var f = new ShellFixture();
        Open(f);
        f.Host.Tap("Canvas/gamebutton");
        f.Host.Tap("Canvas/classbutton");
        f.Host.Key(KeyCode.Escape);
        // The later inputs would have set -3 and -2; the state is still the game button's.
        Assert.Equal(-4, KX_LessonMenuScript.nCase);
        f.Host.StepUntil(() => f.Records().Count == 1, 100, "the game record is queued");
        // Three more frames give a second record time to appear, which Single would then reject.
        f.Host.Step(3);
        Assert.Equal("gameStart", JsonDocument.Parse(f.Records().Single()).RootElement.GetProperty("type").GetString());
    }

    [Fact]
    public void While_the_link_dialog_is_open_module_taps_do_nothing_and_their_scale_is_held_at_100()
    {
        using var f = new ShellFixture();
        Open(f);
        Assert.Equal("LessonMenu", managerScript.strSenceName);
        f.Host.TapAt(Scenes.ScreenOf(managerScript.goButtom!.transform.position));
        Assert.Equal(1, managerScript.nCase);

        // The button is kept pressed over several frames, because a press scale would show only
        // before the release.
        f.Host.Press("Canvas/classbutton");
        f.Host.Step(3);
        Assert.Equal(100f, f.Host.Object("Canvas/classbutton").transform.localScale.x);
        f.Host.Release();
        f.Host.Tap("Canvas/writebutton");
        f.Host.Step(5);
        Assert.Equal(0, KX_LessonMenuScript.nCase);
        Assert.Empty(f.Records());
        Assert.True(f.Host.Object("Canvas/button_quit").GetComponent<SpriteRenderer>()!.enabled);
    }

    [Fact]
    public void Every_object_the_screen_looks_up_is_in_its_layout()
    {
        using var f = new ShellFixture();
        Open(f);
        // Leaving through a button also runs the lookups made after the idle state, which opening
        // the menu alone would not reach.
        f.Host.Tap("Canvas/classbutton");
        f.Host.StepUntil(() => f.Records().Count == 1, 100, "the class record is queued");
        f.Host.Step(2);
        Assert.DoesNotContain(f.Host.Log, l => l.Contains("KX_LessonMenu has no object"));
    }
}
