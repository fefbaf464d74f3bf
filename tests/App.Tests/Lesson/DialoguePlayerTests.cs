/*
 * Runs the dialogue scene in a simulated host and checks what a user would see and hear. A case
 * fills a DialogueFixture with scenes, sounds and pictures, calls Open, then taps and steps the
 * clock, reading the live Dialogue object in between. CjIndex is the current scene and Index the
 * current line; an accepted advance tap changes them at once, while sound and bubble follow half a
 * second later. Event is the gate for taps and Event1 the one for replay, so cases call Settle
 * before the next tap. The parsed lesson lives in static lists, hence the shared xUnit collection.
 */
using Lantern.App.Tests.Shell;
using Lantern.Engine;
using static Lantern.App.Tests.Lesson.DialogueFixture;

namespace Lantern.App.Tests.Lesson;

/// <summary>
/// The dialogue player: lines sound, then show their bubble and English; taps advance, go back one line, replay
/// and skip; scenes change and the dialogue ends on the knowledge cards or the hub.
/// </summary>
[Collection("AppStatics")]
public sealed class DialoguePlayerTests
{
    private static readonly string[] TwoRoles = ["a.png", "b.png"];

    /// <summary>Scene 0 with three spoken lines of 0.3 s, scene 1 (two roles, layout 1) with two.</summary>
    private static DialogueFixture TwoScenes(bool points = false)
    {
        var f = new DialogueFixture();
        // The order of the Scene calls gives the scene index. Scene 0 is played in its own way,
        // with bubbles that pile up, even though it names roles and layout 1 here.
        f.Scene(1, TwoRoles, Line("s0", english: "L0"), Line("s1", english: "L1", cx: 3), Line("s2", english: "L2"));
        f.Scene(1, TwoRoles, Line("t0", english: "M0", cx: 2, cy: 1.5f), Line("t1", english: "M1", speakers: "2"));
        foreach (string s in (string[])["s0", "s1", "s2", "t0", "t1"]) f.Sound(s, 0.3);
        // One knowledge point in the static list is enough to make the dialogue end on the cards
        // instead of the hub.
        if (points) jiexi.Key.Add(new Lantern.App.Lesson.Key());
        return f;
    }

    private static string English(Dialogue d) => d.english!.GetComponent<TextMesh>()!.text;

    /// <summary>
    /// Visibility is the renderer's enabled flag alone. The collider is separate, so a button that
    /// is not shown can still receive a tap.
    /// </summary>
    private static bool Shown(GameObject? o) => o != null && o.GetComponent<SpriteRenderer>()!.enabled;

    [Fact]
    public void Scene_0_sounds_each_line_then_shows_its_bubble_and_the_bubbles_fly_to_their_places()
    {
        using var f = TwoScenes();
        var d = f.Open();

        Assert.Equal("s0", d.Sound!.clip!.name);
        Assert.True(d.Sound.isPlaying);
        // The bubble is already there while the clip still plays: it follows the start of the
        // sound, not its end.
        var first = d.talking0[0]!;
        Assert.Equal("VJ-talking0", first.name);
        Assert.Equal("1", first.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
        Assert.Equal(new Vector3(0, Dialogue.NewBubbleY, -1), first.transform.position);
        Assert.Equal(new Vector3(Dialogue.BubbleScale, Dialogue.BubbleScale, 1), first.transform.localScale);
        Assert.Equal("L0", English(d));
        Assert.False(Shown(d.rep), "nothing to go back to on line 0");

        f.TapPicture();
        Assert.Equal(1, d.Index);
        // Event goes false with the accepted tap and stays so until the line timer ends; taps that
        // arrive meanwhile are dropped, not queued.
        Assert.False(d.Event);
        f.TapPicture();                              // within a second of the accepted tap: ignored
        Assert.Equal(1, d.Index);
        f.Settle();
        Assert.Equal("s1", d.Sound.clip!.name);
        Assert.Equal("L1", English(d));
        Assert.NotNull(d.talking0[1]);
        Assert.True(first.transform.localScale.x < 0.3f, "the finished bubble shrank");
        // A bubble is born in the middle at NewBubbleY and flies to its line's CX and CY times
        // 0.72 once the next line begins. With -3 and 2 that is (-2.16, 1.44).
        Assert.Equal(new Vector3(-3 * 0.72f, 2 * 0.72f, 0), first.transform.position);
        Assert.False(Shown(d.rep), "an advance tap keeps the button's visibility");

        f.TapPicture();
        f.Settle();
        Assert.Equal("L2", English(d));
        f.TapPicture();                               // past the last line: the full page, no new bubble
        f.Settle();
        // Index 3 equals the number of lines, so no line is current: scene 0 rests here with its
        // three bubbles on view, and the last clip stays in place because nothing new is loaded.
        Assert.Equal((0, 3), (d.CjIndex, d.Index));
        Assert.All(d.talking0.Take(3), b => Assert.NotNull(b));
        Assert.Null(d.talking0[3]);
        Assert.Equal("s2", d.Sound.clip!.name);
    }

    [Fact]
    public void The_tap_that_ends_scene_0_plays_the_first_line_of_scene_1_half_a_second_later_and_only_once()
    {
        using var f = TwoScenes();
        var d = f.Open();
        for (int i = 0; i < 3; i++) { f.TapPicture(); f.Settle(); }

        f.TapPicture();
        Assert.Equal((1, 0), (d.CjIndex, d.Index));
        Assert.Equal("s2", d.Sound!.clip!.name);
        // The checks at 0.4 s and 0.6 s bracket the half-second delay: the indices have moved on,
        // but the old clip must still be loaded at the first check and replaced at the second.
        f.Host.StepSeconds(0.4);
        Assert.Equal("s2", d.Sound.clip!.name);
        f.Host.StepSeconds(0.2);
        Assert.Equal("t0", d.Sound.clip!.name);
        long started = d.Sound.StartMs;
        f.Settle();
        f.Host.StepSeconds(0.5);
        Assert.Equal(started, d.Sound.StartMs);

        Assert.Null(GameObject.Find("VJ-skip"));
        Assert.All(d.talking0, b => Assert.Null(b));
        // Later scenes keep one bubble in talking, not one per line in talking0. It appears
        // directly at its place, here (2 * 0.72, 1.5 * 0.72), with z -2.
        var bubble = d.talking!;
        Assert.Equal("VJ-talking", bubble.name);
        Assert.Equal(new Vector3(2 * 0.72f, 1.5f * 0.72f, -2), bubble.transform.position);
        Assert.Equal("M0", English(d));
    }

    [Theory]
    [InlineData(false, "Start")]
    [InlineData(true, "Knowledge")]
    public void After_the_last_line_of_the_last_scene_the_dialogue_opens_the_cards_when_there_are_points_else_the_hub(bool points, string next)
    {
        using var f = TwoScenes(points);
        var d = f.Open();
        for (int i = 0; i < 4; i++) { f.TapPicture(); f.Settle(); }
        Assert.Equal(1, d.CjIndex);

        // Scene 1 has no full page: with two lines, this tap shows the second and the following
        // one already ends the dialogue.
        f.TapPicture();
        f.Settle();
        Assert.Equal(1, d.Index);
        Assert.Equal("M1", English(d));
        Assert.Equal(Dialogue.SceneName, f.SceneName);
        f.TapPicture();                              // the tap past the last line of a later scene ends it
        Assert.Equal(next, f.SceneName);
    }

    [Theory]
    [InlineData(false, "Start")]
    [InlineData(true, "Knowledge")]
    public void A_one_scene_lesson_greys_skip_and_ends_one_tap_after_the_full_page(bool points, string next)
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("s0"));
        if (points) jiexi.Key.Add(new Lantern.App.Lesson.Key());
        var d = f.Open();

        // With a single scene there is nothing to skip to, so the button changes its picture and
        // loses its collider.
        Assert.Equal("skip_grey", d.skip!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
        Assert.False(d.skip.GetComponent<BoxCollider>()!.enabled);
        f.Tap("VJ-skip");                             // lands on the pad under the greyed button: no advance
        Assert.Equal(0, d.Index);

        // One line means Index 1 is the full page. The dialogue must still be open there and end
        // only with the tap after it.
        f.TapPicture();
        f.Settle();
        Assert.Equal(1, d.Index);
        Assert.Equal(Dialogue.SceneName, f.SceneName);
        f.TapPicture();
        Assert.Equal(next, f.SceneName);
    }

    [Theory]
    [InlineData("VJ-back")]
    [InlineData("Escape")]
    public void Back_and_Escape_return_to_the_hub_at_any_time_even_during_the_line_timer(string how)
    {
        using var f = TwoScenes();
        var d = f.Open();
        f.TapPicture();
        // The line timer is running and the tap gate is closed. Leaving must not depend on that
        // gate, or the user would be stuck until the line ends.
        Assert.False(d.Event);

        if (how == "Escape") f.Host.Key(KeyCode.Escape);
        else f.Tap(how);
        Assert.Equal("Start", f.SceneName);
        Assert.Empty(f.Shell.Records());
    }

    [Fact]
    public void Back_one_line_in_scene_0_removes_the_two_latest_bubbles_and_plays_the_earlier_line_again_in_the_middle()
    {
        using var f = TwoScenes();
        var d = f.Open();
        f.Tap("VJ-next");
        // VJ-next and a tap on the picture both advance, but only VJ-next makes the go-back button
        // visible; the picture tap leaves it as it was.
        Assert.True(Shown(d.rep), "VJ-next shows the button");
        f.Settle();
        f.Tap("VJ-next");
        f.Settle();
        Assert.Equal(2, d.Index);
        // Keep hold of the old bubbles now: slot 1 is filled again after going back, so only these
        // references can show that the old objects were destroyed.
        var (one, two) = (d.talking0[1]!, d.talking0[2]!);

        f.Tap("VJ-rep");
        Assert.Contains("I VJ-talking2", f.Host.Log);
        Assert.Contains("I VJ-talking1", f.Host.Log);
        f.Settle();
        Assert.Equal(1, d.Index);
        Assert.True(one.IsDestroyed && two.IsDestroyed);
        Assert.Equal(new Vector3(0, Dialogue.NewBubbleY, -1), d.talking0[1]!.transform.position);
        Assert.Equal("s1", d.Sound!.clip!.name);
        Assert.Equal("L1", English(d));
        Assert.True(Shown(d.rep));

        f.Tap("VJ-rep");
        f.Settle();
        Assert.Equal(0, d.Index);
        Assert.False(Shown(d.rep), "back on line 0 hides the button");
    }

    [Fact]
    public void In_a_scene_with_role_pictures_next_and_back_one_line_replace_the_single_bubble_and_change_the_speakers_expression()
    {
        using var f = new DialogueFixture();
        // A plain scene 0 has to come first, because the single bubble and the role pictures
        // belong to later scenes. It also gives VJ-skip a scene to go to.
        f.Scene(0, [], Line("s0"));
        f.Scene(1, TwoRoles, Line("t0", english: "M0", speakers: "1", role: "a_talk.png", cx: -2),
            Line("t1", english: "M1", speakers: "2", role: "b_talk.png", cx: 3, cy: 1));
        foreach (string r in (string[])["a.png", "b.png", "a_talk.png", "b_talk.png"]) f.Picture("TK/role/" + r);
        f.Sound("t0", 0.2);
        f.Sound("t1", 0.2);
        var d = f.Open();
        f.Tap("VJ-skip");
        f.Settle();
        var first = d.talking!;
        Assert.False(Shown(d.rep));

        f.Tap("VJ-next");
        Assert.True(Shown(d.rep));
        // The expression changes on the tap itself, before the line sounds, whereas the bubble is
        // replaced only later. Speakers count from 1 and VJScenePerson from 0, so speaker 2 is
        // element 1.
        Assert.Equal("b_talk", d.VJScenePerson[1]!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
        f.Settle();
        Assert.True(first.IsDestroyed);
        Assert.Equal(new Vector3(3 * 0.72f, 0.72f, -2), d.talking!.transform.position);
        Assert.Equal(("t1", "M1"), (d.Sound!.clip!.name, English(d)));

        f.Tap("VJ-rep");
        Assert.False(Shown(d.rep));
        Assert.Equal("a_talk", d.VJScenePerson[0]!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
        f.Settle();
        Assert.Equal(new Vector3(-2 * 0.72f, 2 * 0.72f, -2), d.talking!.transform.position);
        Assert.Equal(("t0", "M0"), (d.Sound.clip!.name, English(d)));
    }

    [Fact]
    public void The_hidden_back_one_line_button_on_line_0_does_nothing()
    {
        // Its collider stays while it is hidden; going below line 0 would lose the first bubble and break the flight.
        using var f = TwoScenes();
        var d = f.Open();
        var first = d.talking0[0];
        f.Tap("VJ-rep");
        // Longer than the one-second line timer, so a replay or removal started by the tap would
        // have shown itself by now.
        f.Host.StepSeconds(1.2);
        Assert.Equal(0, d.Index);
        Assert.True(d.Event);
        Assert.Same(first, d.talking0[0]);
        Assert.False(first!.IsDestroyed);
    }

    [Fact]
    public void Replay_sounds_the_line_again_then_shows_a_new_bubble_and_takes_no_second_replay_while_the_line_sounds()
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("long"), Line("s1"));
        f.Scene(0, [], Line("s1"));
        // The clip outlasts the line timer on purpose: this separates the end of the timer from
        // the end of the sound.
        f.Sound("long", 2.0);
        var d = f.Open();
        var before = d.talking0[0]!;
        Assert.True(d.Sound!.isPlaying);

        f.Tap("VJ-replay");
        // Replay has its own gate, Event1, which closes on the tap and keeps a second replay from
        // restarting the line.
        Assert.False(d.Event1);
        Assert.Contains("I 第二场景", f.Host.Log);
        Assert.Contains("I 第3场景", f.Host.Log);
        // Past the half-second delay: the old bubble is gone, the clip has started again and the
        // new bubble stands in the same slot.
        f.Host.StepSeconds(0.6);
        Assert.True(before.IsDestroyed);
        var again = d.talking0[0]!;
        Assert.NotNull(again);
        Assert.True(d.Sound.isPlaying);
        long started = d.Sound.StartMs;

        f.Tap("VJ-replay");
        f.Host.StepSeconds(0.6);
        Assert.Equal(started, d.Sound.StartMs);
        Assert.Same(again, d.talking0[0]);
        // 1.2 s after the first replay the gate is open although the 2 s clip, started at about
        // 0.5 s, still has more than a second to run.
        Assert.True(d.Event1, "open again when the line timer ends");
        Assert.Equal(0, d.Index);
    }

    [Fact]
    public void Skip_leaves_scene_0_at_once_and_scene_1_starts_its_first_line_half_a_second_later()
    {
        using var f = TwoScenes();
        var d = f.Open();
        f.Tap("VJ-skip");
        Assert.Equal((1, 0), (d.CjIndex, d.Index));
        f.Host.StepSeconds(0.6);
        Assert.Equal("t0", d.Sound!.clip!.name);
        Assert.Null(GameObject.Find("VJ-skip"));
    }

    [Fact]
    public void A_line_with_an_effect_plays_only_the_effect_and_later_bubbles_wait_for_the_latest_effect_clip()
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("s0", effect: "bang"), Line("s1"), Line("s2"));
        f.Scene(0, [], Line("s1"));
        f.Sound("s0", 0.3);
        f.Sound("s1", 0.3);
        f.Sound("s2", 0.3);
        f.Sound("bang", 1.0);
        var d = f.Open();

        // Before the first effect clip has loaded a bubble waits one frame.
        Assert.NotNull(d.talking0[0]);
        Assert.Equal("bang", d.Effect!.clip!.name);
        Assert.True(d.Effect.isPlaying);
        // The line's own sound s0 exists but is not loaded: an effect takes the place of the
        // spoken line.
        Assert.Null(d.Sound!.clip);

        f.Host.StepSeconds(1.2);
        f.TapPicture();
        f.Host.StepSeconds(0.5);                      // the line sound starts loading now
        // Once its sound starts, a bubble waits as long as the latest effect clip, here 1.0 s, not
        // the 0.3 s of s1. At 0.9 s it is still missing; at 1.1 s it is there.
        f.Host.StepSeconds(0.9);
        Assert.Equal("s1", d.Sound.clip!.name);
        Assert.Null(d.talking0[1]);
        f.Host.StepSeconds(0.2);
        Assert.NotNull(d.talking0[1]);
    }

    [Fact]
    public void A_missing_sound_leaves_the_line_silent_and_the_dialogue_goes_on()
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("nothing", english: "L0"), Line("s1", english: "L1"));
        f.Scene(0, [], Line("s1"));
        f.Sound("s1", 0.3);
        var d = f.Open();

        Assert.Null(d.Sound!.clip);
        // Without a file there is no clip and isSound reads 0. The bubble and the English must not
        // wait for a sound that never comes, and the next tap must still be taken.
        Assert.Equal(0, d.isSound);
        Assert.NotNull(d.talking0[0]);
        Assert.Equal("L0", English(d));
        f.TapPicture();
        f.Settle();
        Assert.Equal("s1", d.Sound.clip!.name);
        Assert.Equal("L1", English(d));
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    public void Bubbles_show_pinyin_over_the_characters_up_to_volume_4_and_characters_only_after(int volume, bool pinyin)
    {
        using var f = new DialogueFixture(volume);
        f.Scene(0, [], Line("s0"));
        var d = f.Open();
        // Pinyin and characters are separate text objects under the bubble, and the pinyin carries
        // a tone mark instead of a digit. Volumes count from 0, so 3 is the last with pinyin.
        var texts = d.talking0[0]!.GetComponentsInChildren<TextMesh>().Select(t => t.text).ToList();
        Assert.Equal(pinyin, texts.Contains("nǐ"));
        Assert.Contains("你", texts);
    }

    [Fact]
    public void In_a_scene_with_role_pictures_a_line_shows_its_framed_picture_and_a_line_without_one_removes_it()
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("s0"));
        f.Scene(1, TwoRoles, Line("s0", picture: "apple.png"), Line("s0"));
        f.Sound("s0", 0.3);
        f.Picture("TK/toppicture/apple.png");
        var d = f.Open();
        f.Tap("VJ-skip");
        f.Host.StepSeconds(0.6);

        var picture = d.picture1!.GetComponent<SpriteRenderer>()!;
        var frame = d.kuang_wai!.GetComponent<SpriteRenderer>()!;
        Assert.Equal("apple", picture.sprite!.texture.name);
        Assert.Equal("kuang_wai", frame.sprite!.texture.name);
        Assert.Equal(new Vector3(0, 3.36f * 0.72f, -0.06f), d.picture1.transform.position);

        f.Settle();
        f.TapPicture();
        // The picture and its frame go on the tap, before the next line sounds. Only their sprites
        // are cleared; the renderers fetched above stay usable.
        Assert.Null(picture.sprite);
        Assert.Null(frame.sprite);
    }

    [Fact]
    public void The_tap_that_ends_a_later_scene_leaves_taps_open_so_the_next_scene_takes_one_at_once()
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("s0"));
        f.Scene(1, TwoRoles, Line("s0"));
        f.Scene(2, TwoRoles, Line("s0"), Line("s0"));
        f.Sound("s0", 0.1);
        var d = f.Open();
        f.Tap("VJ-skip");
        f.Settle();

        f.TapPicture();
        Assert.Equal((2, 0), (d.CjIndex, d.Index));
        Assert.True(d.Event);
        f.TapPicture();
        Assert.Equal(1, d.Index);
    }

    [Fact]
    public void A_lesson_with_more_than_five_scenes_ends_after_the_fifth()
    {
        using var f = new DialogueFixture();
        f.Scene(0, [], Line("s0"));
        for (int i = 1; i < 7; i++) f.Scene(1, TwoRoles, Line("s0"));
        f.Sound("s0", 0.1);
        var d = f.Open();
        f.Tap("VJ-skip");
        // Seven scenes exist, 0 to 6. Skip enters scene 1, then four taps end scenes 1 to 4, and
        // CjIndex 5 closes the dialogue although scenes 5 and 6 remain. The name check stops the
        // loop if it ends sooner, which the CjIndex check then reports.
        for (int i = 1; i < 5 && f.SceneName == Dialogue.SceneName; i++)
        {
            f.Settle();
            f.TapPicture();
        }
        Assert.Equal("Start", f.SceneName);
        Assert.Equal(5, d.CjIndex);
    }

    [Fact]
    public void A_lesson_without_dialogue_scenes_returns_to_the_hub()
    {
        using var f = new DialogueFixture();
        f.Open();
        // There is no line to show, so opening alone leads back to the hub, with a log entry to
        // say why.
        Assert.Equal("Start", f.SceneName);
        Assert.Contains(f.Host.Log, l => l.Contains("no dialogue scene"));
    }

    [Fact]
    public void The_hubs_dialogue_button_opens_the_dialogue_on_the_parsed_lesson()
    {
        using var f = new DialogueFixture();
        const string line = """{ "effect": "", "Sound": "s0", "roleIdx": "1", "Dialogs": 2, "Role": "", "Chinese1": "ni3", "Chinese2": "你", "CX": 1, "CY": 1, "CZ": 0, "English": "You", "picture": "" }""";
        const string cast = """{ "num": 0, "names1": "", "names2": "", "names3": "", "names4": "", "names5": "", "names6": "", "type": 0 }""";
        // The new members are put in front of the standard lesson text, whose opening brace is cut
        // off by [1..] so that both form one object. The single blank in "Roles0": [ matters, as
        // the parser counts scenes by that form.
        LessonHubTests.WriteLesson(f.Shell, "01", "{ \"Scene0\": \"bg.png\", \"Roles0\": [" + cast + "], \"content0\": [" + line + "], "
            + LessonHubTests.LessonText()[1..]);
        f.Sound("s0", 0.2);
        f.Host.Start("Start");
        f.Host.Step(2);
        f.Host.Tap("Canvas/ebook");
        f.Host.Step(3);

        Assert.Equal(Dialogue.SceneName, f.SceneName);
        var d = f.Player();
        Assert.Equal("You", English(d));
        // The Dialogs number picks the bubble picture by name: 2 in the file gives the texture
        // "2".
        Assert.Equal("2", d.talking0[0]!.GetComponent<SpriteRenderer>()!.sprite!.texture.name);
    }

    [Fact]
    public void Quitting_deletes_the_listed_files()
    {
        using var f = TwoScenes();
        string leftover = Path.Combine(f.Folder, "leftover.tmp");
        File.WriteAllText(leftover, "x");
        // The list is static and is worked through on quitting, so the path is entered before the
        // dialogue opens and the file is checked only after Quit and one more step.
        KX_LoadingScript.alDeleteFileList.Add(leftover);
        f.Open();

        Application.Quit();
        f.Host.Step();
        Assert.False(File.Exists(leftover));
    }
}
