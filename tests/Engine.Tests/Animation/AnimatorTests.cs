/*
 * Pins down how the animator plays clips and moves between controller states, using small JSON
 * assets built in memory and a scene stepped frame by frame. Most tests build a TestAssets, pass
 * it to Play, step the returned host and then read the Receiver's calls or the animator's state.
 * Expected numbers rest on a frame of 20 ms, so frame n of a clip at speed 1 stands at n × 0.02 s.
 * Both the assets and the host are disposed by the test that made them.
 */
using System.Globalization;
using Lantern.Engine.Testing;

namespace Lantern.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>Records animation events with the frame they arrive in.</summary>
    private sealed class Receiver : Script
    {
        /// <summary>
        /// Entries read "frame:function", so a single list comparison checks the frame, the order
        /// and the number of calls together.
        /// </summary>
        public readonly List<string> calls = new();
        public void Ping() => calls.Add($"{Time.frameCount}:Ping");
        public void Pong() => calls.Add($"{Time.frameCount}:Pong");
        public void End() => calls.Add($"{Time.frameCount}:End");
    }

    /// <summary>
    /// The invariant culture keeps the decimal point; under a culture with a decimal comma, 0.5
    /// would become "0,5" and break the JSON.
    /// </summary>
    private static string F(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives the comma-separated objects without the surrounding brackets, which OneClip adds. The
    /// order of the arguments is kept, so a test can write events out of time order.
    /// </summary>
    private static string Events(params (string fn, float t)[] events) =>
        string.Join(",", events.Select(e => $$"""{"function":"{{e.fn}}","time":{{F(e.t)}}}"""));

    /// <summary>A one-state controller "Anim/one" playing clip "Anim/clip".</summary>
    private static TestAssets OneClip(float length, bool loop, string events = "", string curves = "")
    {
        var a = new TestAssets();
        a.Text("Anim/clip.anim", $$"""{"length": {{F(length)}}, "loop": {{(loop ? "true" : "false")}}, "events": [{{events}}], "curves": [{{curves}}]}""");
        // The byte order mark makes every test that goes through OneClip also depend on the loader
        // accepting one.
        a.Text("Anim/one.controller", """{"states": [{"name": "only", "clip": "Anim/clip"}]}""", byteOrderMark: true);
        return a;
    }

    /// <summary>
    /// Builds a scene with one animated object and hands back the host undisposed, so the caller
    /// must dispose it. The two null! locals are filled by the scene callback, which has to run
    /// before a.Host returns. The Receiver sits on the same object as the Animator, where the
    /// events find its methods by name.
    /// </summary>
    private static (SceneHost host, Animator anim, Receiver rx) Play(TestAssets a, string controller = "Anim/one")
    {
        Animator anim = null!;
        Receiver rx = null!;
        var host = a.Host(_ =>
        {
            var go = new GameObject("Fighter");
            go.AddComponent<SpriteRenderer>();
            rx = go.AddComponent<Receiver>();
            anim = go.AddComponent<Animator>();
            anim.SetController(controller);
        });
        return (host, anim, rx);
    }

    // The state starts at time 0 when the controller is assigned; each 20 ms frame advances it by 0.02 s.
    [Theory]
    [InlineData(1f, false, 0f, 60, new[] { 1 })]            // at the start: the first frame, once
    [InlineData(1f, false, 0.5f, 60, new[] { 25 })]         // in the middle
    [InlineData(1f, false, 1f, 120, new[] { 50 })]          // at the end of a one-shot clip: once, never again
    [InlineData(1f, true, 0f, 150, new[] { 1, 50, 100, 150 })]   // three loops: again at every pass start
    [InlineData(1f, true, 0.5f, 150, new[] { 25, 75, 125 })]
    [InlineData(1f, true, 1f, 150, new[] { 50, 100, 150 })]      // end of each pass
    [InlineData(0.05f, false, 0.05f, 10, new[] { 3 })]      // 0.06 s overshoots the end: still exactly once
    public void An_event_fires_on_the_frames_its_time_is_passed(float length, bool loop, float at, int frames, int[] expected)
    {
        using var a = OneClip(length, loop, Events(("Ping", at)));
        var (host, _, rx) = Play(a);
        // A deconstructed tuple can't be declared with using, so this second name takes over the
        // disposal. Locals are disposed in reverse order, so the host goes before the assets it
        // plays.
        using var _h = host;
        host.Step(frames);
        // The whole list is compared, so an extra call fails as surely as a missing one.
        Assert.Equal(expected.Select(f => $"{f}:Ping"), rx.calls);
    }

    /// <summary>
    /// The events are written with End first, so the expected order can only come from their times.
    /// All three fall in frame 1, because its 20 ms cover the whole 10 ms clip, including the
    /// events at its very start and end.
    /// </summary>
    [Fact]
    public void A_frame_longer_than_a_one_shot_clip_fires_each_event_once_in_time_order()
    {
        // 10 ms of clip against 20 ms frames.
        using var a = OneClip(0.01f, false, Events(("End", 0.01f), ("Ping", 0f), ("Pong", 0.005f)));
        var (host, _, rx) = Play(a);
        using var _h = host;
        host.Step(5);
        Assert.Equal(["1:Ping", "1:Pong", "1:End"], rx.calls);
    }

    [Fact]
    public void A_frame_spanning_three_loops_fires_the_event_three_times()
    {
        using var a = OneClip(0.1f, true, Events(("Ping", 0.05f)));
        var (host, _, rx) = Play(a);
        using var _h = host;
        host.Step();                       // t = 0.02
        host.Host.Clock.AdvanceBy(300);    // t = 0.32: passes 0.05, 0.15, 0.25
        // Advancing the clock by hand and running one frame gives a single 300 ms step, where
        // host.Step would use 20 ms. The event's next time is 0.35, beyond 0.32, so three calls
        // are exact.
        host.Runtime.RunFrame();
        Assert.Equal(["2:Ping", "2:Ping", "2:Ping"], rx.calls);
    }

    [Fact]
    public void An_event_added_at_run_time_to_the_loaded_clip_fires_once_per_pass_even_if_added_twice()
    {
        using var a = OneClip(0.5f, true);
        var (host, _, rx) = Play(a);
        using var _h = host;
        // The animator is already playing when the clip is loaded here, so the test needs
        // Resources.Load to give the same clip object the animator uses.
        var clip = Resources.Load<AnimationClip>("Anim/clip")!;
        clip.AddEvent(new AnimationEvent("Ping", 0.1f));
        clip.AddEvent(new AnimationEvent { functionName = "Ping", time = 0.1f }); // a second set-up of the same game
        host.Step(60);
        // 0.1 s is frame 5 and a pass of 0.5 s is 25 frames, hence 30 and 55. The second event
        // equals the first in function and time and must add no calls.
        Assert.Equal(["5:Ping", "30:Ping", "55:Ping"], rx.calls);
    }

    /// <summary>
    /// Covers the kinds of transition the tests need: "*" leaves from any state, run and idle
    /// switch on a bool, and hit returns by exit time alone, with no condition. An exitTime of 1
    /// means one full pass of the clip.
    /// </summary>
    private const string Walker = """
        {
          "parameters": [{"name": "run", "type": "bool"}, {"name": "hit", "type": "trigger"}],
          "defaultState": "idle",
          "states": [
            {"name": "idle", "clip": "Anim/idle"},
            {"name": "run", "clip": "Anim/run", "speed": 2},
            {"name": "hit", "clip": "Anim/hit"}
          ],
          "transitions": [
            {"from": "*", "to": "hit", "conditions": [{"parameter": "hit"}]},
            {"from": "idle", "to": "run", "conditions": [{"parameter": "run", "value": true}]},
            {"from": "run", "to": "idle", "conditions": [{"parameter": "run", "value": false}]},
            {"from": "hit", "to": "idle", "exitTime": 1}
          ]
        }
        """;

    /// <summary>
    /// Each clip leaves its own mark: idle moves along y, run along x, and hit changes only the
    /// scale. The pose therefore shows which clip has been applied.
    /// </summary>
    private static TestAssets WalkerAssets() => new TestAssets()
        .Text("Anim/walker.controller", Walker)
        .Text("Anim/idle.anim", """{"length": 1, "loop": true, "curves": [{"property": "position", "keys": [{"time": 0, "value": [0, 0]}, {"time": 1, "value": [0, 1]}]}]}""")
        .Text("Anim/run.anim", """{"length": 2, "loop": true, "curves": [{"property": "position", "keys": [{"time": 0, "value": [0, 0]}, {"time": 2, "value": [4, 0]}]}]}""")
        .Text("Anim/hit.anim", """{"length": 0.2, "curves": [{"property": "scale", "keys": [{"time": 0, "value": [2, 2]}, {"time": 0.2, "value": [1, 1]}]}]}""");

    [Fact]
    public void Bool_parameters_switch_states_and_normalized_time_counts_the_state_at_its_speed()
    {
        using var a = WalkerAssets();
        var (host, anim, _) = Play(a, "Anim/walker");
        using var _h = host;
        host.Step(25);
        var idle = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(idle.IsName("idle"));
        Assert.Equal(0.5f, idle.normalizedTime, 3);
        Assert.Equal(0.5f, anim.transform.localPosition.y, 3);

        anim.SetBool("run", true);
        Assert.True(anim.GetBool("run"));
        host.Step(25);                      // 0.5 s at speed 2 = 1 s of a 2 s clip
        var run = anim.GetCurrentAnimatorStateInfo(0);
        Assert.True(run.IsName("run"));
        // The switch must come before the frame's time is added. If the first frame still counted
        // for idle, run would have 24 × 0.04 = 0.96 s of 2 s, giving 0.48 and not 0.5.
        Assert.Equal(0.5f, run.normalizedTime, 3);
        Assert.Equal(2f, anim.transform.localPosition.x, 3);
        host.Step(50);                      // a full pass more: normalized time keeps counting
        Assert.Equal(1.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        anim.SetBool("run", false);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
    }

    [Fact]
    public void A_trigger_is_consumed_by_its_transition_and_the_exit_time_leads_back()
    {
        using var a = WalkerAssets();
        var (host, anim, _) = Play(a, "Anim/walker");
        using var _h = host;
        host.Step(3);
        anim.SetTrigger("hit");
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("hit"));
        host.Step(10);                      // 0.2 s: the one-shot clip reached its end, held at scale 1
        // The keys fall from 2 to 1, so 1 is the value of the last key. They give only x and y,
        // and z keeps its 1.
        Assert.Equal(new Vector3(1, 1, 1), anim.transform.localScale);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        // A trigger still set would send the state back to hit through the "*" transition.
        host.Step(20);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle")); // not re-entered: the trigger was used up
    }

    [Fact]
    public void Unknown_parameters_and_a_missing_controller_are_silent_no_ops()
    {
        using var a = WalkerAssets();
        var (host, anim, _) = Play(a, "Anim/walker");
        using var _h = host;
        anim.SetBool("nothing", true);
        anim.SetBool("hit", true);          // a trigger, not a bool
        Assert.False(anim.GetBool("nothing"));
        anim.runtimeAnimatorController = null;
        anim.SetBool("run", true);
        anim.SetTrigger("hit");
        anim.Play("run");
        // "run" is a real bool of the removed controller, so false shows that the SetBool made
        // without a controller was not stored.
        Assert.False(anim.GetBool("run"));
        Assert.Equal("", anim.GetCurrentAnimatorStateInfo(0).name);
        // Frames are run as well, since the animator's own update must also cope with having no
        // controller.
        host.Step(3);
        Assert.DoesNotContain(host.Log, l => l.Contains("Exception"));
    }

    /// <summary>
    /// Writes its sprite in each Update and reads the renderer back in LateUpdate. The animated
    /// sprite is seen there only if the animator writes between the two.
    /// </summary>
    private sealed class SpriteSetter : Script
    {
        public Sprite? codeSprite;
        public Sprite? seenInLateUpdate;
        protected internal override void Update() => GetComponent<SpriteRenderer>()!.sprite = codeSprite;
        protected internal override void LateUpdate() => seenInLateUpdate = GetComponent<SpriteRenderer>()!.sprite;
    }

    /// <summary>
    /// The sprite changes at 0.2 s without blending, while the position has a single key and is
    /// held at (1, 2, 3) throughout. That constant makes it easy to see whether the clip is still
    /// writing.
    /// </summary>
    private static TestAssets FrameAssets() => new TestAssets()
        .Png("Art/a.png", 8, 8).Png("Art/b.png", 8, 8).Png("Art/code.png", 8, 8)
        .Text("Anim/frames.anim", """
            {"length": 0.4, "loop": true, "curves": [
              {"property": "sprite", "keys": [{"time": 0, "value": "Art/a"}, {"time": 0.2, "value": "Art/b"}]},
              {"property": "position", "keys": [{"time": 0, "value": [1, 2, 3]}]}
            ]}
            """)
        .Text("Anim/frames.controller", """{"states": [{"name": "loop", "clip": "Anim/frames"}]}""");

    [Fact]
    public void An_animated_sprite_overrides_the_sprite_code_set_in_the_same_frame()
    {
        using var a = FrameAssets();
        SpriteSetter s = null!;
        using var host = a.Host(_ =>
        {
            var go = new GameObject("Speaker");
            go.AddComponent<SpriteRenderer>();
            s = go.AddComponent<SpriteSetter>();
            s.codeSprite = Resources.Load<Sprite>("Art/code");
            go.AddComponent<Animator>().SetController("Anim/frames");
        });
        host.Step();
        // Same compares references, so this relies on Resources.Load returning one shared object
        // per path.
        Assert.Same(Resources.Load<Sprite>("Art/a"), s.seenInLateUpdate);
        host.Step(10);                      // 0.22 s: the second frame
        Assert.Same(Resources.Load<Sprite>("Art/b"), s.seenInLateUpdate);
    }

    [Fact]
    public void Clearing_the_controller_stops_the_animation_and_leaves_the_last_values()
    {
        using var a = FrameAssets();
        GameObject go = null!;
        using var host = a.Host(_ =>
        {
            go = new GameObject("Speaker");
            go.AddComponent<SpriteRenderer>();
            go.AddComponent<Animator>().SetController("Anim/frames");
        });
        host.Step(11);
        var sr = go.GetComponent<SpriteRenderer>()!;
        Assert.Same(Resources.Load<Sprite>("Art/b"), sr.sprite);
        var anim = go.GetComponent<Animator>()!;
        anim.runtimeAnimatorController = null;
        var idle = Resources.Load<Sprite>("Art/code");
        sr.sprite = idle;                   // the speaker shows its idle picture again
        // The clip would put the object at (1, 2, 3) again, so a position still at zero later
        // proves that nothing is written any more.
        go.transform.localPosition = Vector3.zero;
        // 30 frames are 0.6 s, longer than the 0.4 s loop, so both sprite keys would have come
        // round had the clip kept playing.
        host.Step(30);
        Assert.Same(idle, sr.sprite);
        Assert.Equal(Vector3.zero, go.transform.localPosition);
        anim.SetController("Anim/frames");  // given back: starts afresh
        host.Step();
        // Picture a is proof of a fresh start: going on from 0.22 s would give 0.24 s, which still
        // shows b.
        Assert.Same(Resources.Load<Sprite>("Art/a"), sr.sprite);
    }

    [Fact]
    public void Re_enabling_restarts_the_default_state_and_speed_zero_holds_the_pose()
    {
        using var a = WalkerAssets();
        var (host, anim, _) = Play(a, "Anim/walker");
        using var _h = host;
        anim.SetBool("run", true);
        host.Step();
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("run"));
        anim.enabled = false;
        anim.enabled = true;
        // No frame is run between enabling and this check, so the restart has to happen in the
        // enabling itself.
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("idle"));
        Assert.True(anim.GetBool("run"));   // parameters are kept
        // The kept "run" value would lead straight back to the run state on the next frame, so it
        // is cleared before idle is timed.
        anim.SetBool("run", false);
        host.Step(10);
        Assert.Equal(0.2f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.speed = 0;
        var y = anim.transform.localPosition.y;
        host.Step(10);
        Assert.Equal(0.2f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        // Compared without a tolerance: at speed 0 the pose must not drift at all.
        Assert.Equal(y, anim.transform.localPosition.y);
    }

    /// <summary>
    /// The two files differ only in extension, so the requested type has to pick between them. The
    /// controller's own clip reference uses the shared path too, and must resolve to the clip for
    /// Ping to arrive at frame 5.
    /// </summary>
    [Fact]
    public void A_clip_and_a_controller_may_share_a_path()
    {
        using var a = new TestAssets()
            .Text("Animation/yanhua.anim", """{"length": 1, "events": [{"function": "Ping", "time": 0.1}]}""")
            .Text("Animation/yanhua.controller", """{"states": [{"name": "fire", "clip": "Animation/yanhua"}]}""");
        var (host, _, rx) = Play(a, "Animation/yanhua");
        using var _h = host;
        Assert.NotNull(Resources.Load<AnimationClip>("Animation/yanhua"));
        Assert.NotNull(Resources.Load<RuntimeAnimatorController>("Animation/yanhua"));
        host.Step(10);
        Assert.Equal(["5:Ping"], rx.calls);
    }

    /// <summary>
    /// Each JSON text breaks a different rule, and the expected fragment ties the failure to that
    /// rule, so a refusal for another reason does not pass. Parse is called directly, with no
    /// assets or scene.
    /// </summary>
    [Theory]
    [InlineData("""{"states": []}""", "at least one state")]
    [InlineData("""{"states": [{"name": "a"}], "transitions": [{"from": "a", "to": "b", "exitTime": 1}]}""", "unknown state")]
    [InlineData("""{"states": [{"name": "a"}], "transitions": [{"from": "a", "to": "a", "conditions": [{"parameter": "x", "value": true}]}]}""", "unknown parameter")]
    [InlineData("""{"parameters": [{"name": "x", "type": "float"}], "states": [{"name": "a"}]}""", "unknown type")]
    public void A_broken_controller_file_is_refused_with_its_reason(string json, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => RuntimeAnimatorController.Parse(json, "c"));
        Assert.Contains(reason, ex.Message);
    }
}
