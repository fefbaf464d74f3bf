/*
 * Fixes the order in which a frame runs posted work, script callbacks, timers, coroutines and
 * animation, and when destruction and scene loads take effect. Several tests give one list to
 * Recorder scripts, whose entries start with the frame number, then step the host and compare the
 * list. Other tests check that an exception stays inside its script and that FrameProfile credits
 * time to the right phase. Recorder.Next and FrameProfile.Enabled are static, so a test that sets
 * them must reset them.
 */
using System.Collections;

namespace Lantern.Engine.Tests;

public class FrameOrderTests
{
    private sealed class Animated : Behaviour, IFrameAnimated
    {
        /// <summary>
        /// Stays null until the test assigns it after AddComponent, hence the null check in
        /// Animate.
        /// </summary>
        public List<string>? log;
        public void Animate(float dt) => log?.Add($"{Time.frameCount}:anim");
    }

    private sealed class Sequencer : Recorder
    {
        protected internal override void Start()
        {
            base.Start();
            // Even with a delay of 0, Tick does not run here. It waits for the timer phase of the
            // same frame, so it is logged after FixedUpdate, although it was asked for before
            // co.first.
            Invoke(nameof(Tick), 0);
            // Runs the routine at once up to its first yield, so co.first falls between Start and
            // Update; the rest resumes in the next frame, after FixedUpdate.
            StartCoroutine(Routine());
        }

        private IEnumerator Routine()
        {
            log!.Add($"{Time.frameCount}:co.first");
            yield return null;
            log!.Add($"{Time.frameCount}:co.second");
        }
    }

    [Fact]
    public void One_frame_runs_its_phases_in_the_documented_order()
    {
        var log = new List<string>();
        using var host = Hosts.WithCamera(_ =>
        {
            var go = new GameObject("a");
            go.AddComponent<Animated>().log = log;
            // Set before AddComponent so that Awake and OnEnable already have a log to write to,
            // and cleared below so that no later Recorder picks up this list.
            Recorder.Next = log;
            go.AddComponent<Sequencer>();
            Recorder.Next = null;
        });
        MainThread.Post(() => log.Add($"{Time.frameCount}:posted"));
        // The second frame shows what happens only once: Start, Tick and the posted action do not
        // come back.
        host.Step(2);
        var a = GameObject.Find("a")!;
        // Only requests the destruction. OnDisable and OnDestroy follow in frame 3, where the
        // object gets no Update any more.
        EngineObject.Destroy(a);
        log.Add("destroy asked");
        host.Step();

        Assert.Equal(new[]
        {
            "0:r.Awake", "0:r.OnEnable",
            "1:posted", "1:r.Start", "1:co.first", "1:r.Update", "1:r.FixedUpdate", "1:r.Tick", "1:anim", "1:r.LateUpdate",
            "2:r.Update", "2:r.FixedUpdate", "2:co.second", "2:anim", "2:r.LateUpdate",
            "destroy asked", "3:r.OnDisable", "3:r.OnDestroy",
        }, log);
        // The local still holds the object; == treats a destroyed one as null. Assert.Null would
        // look at the reference itself and fail.
        Assert.True(a == null);
    }

    [Fact]
    public void Scripts_run_in_creation_order_unless_an_execution_order_says_otherwise()
    {
        var log = new List<string>();
        using var host = Hosts.WithCamera(s =>
        {
            // The key is the type's short name. Recorder has no entry, so z runs before x and y
            // although it was created last.
            s.executionOrder["Late"] = 10;
            foreach (var n in new[] { "x", "y" })
            {
                var r = new GameObject(n).AddComponent<Late>();
                r.log = log; r.tagName = n;
            }
            var e = new GameObject("z").AddComponent<Recorder>();
            e.log = log; e.tagName = "z";
        });
        host.Step();
        // FixedUpdate and LateUpdate end in "Update" as well, so they are filtered out by name.
        Assert.Equal(new[] { "1:z.Update", "1:x.Update", "1:y.Update" }, log.Where(l => l.EndsWith("Update") && !l.Contains("Fixed") && !l.Contains("Late")).ToArray());
    }

    /// <summary>
    /// Adds no behaviour; it exists to have a type name of its own for the execution order.
    /// </summary>
    private sealed class Late : Recorder;

    private sealed class Thrower : Script
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_exception_in_one_script_is_logged_with_its_path_and_the_others_still_run()
    {
        var log = new List<string>();
        using var host = Hosts.WithCamera(_ =>
        {
            var parent = new GameObject("Canvas");
            var child = new GameObject("按钮 1");
            child.transform.SetParent(parent.transform);
            child.AddComponent<Thrower>();
            // Created after the thrower, so its Update would be lost if the exception broke out of
            // the loop over the scripts.
            var r = new GameObject("after").AddComponent<Recorder>();
            r.log = log;
        });
        host.Step(2);
        Assert.Contains("2:r.Update", log);
        Assert.Contains(host.Log, l => l.Contains("InvalidOperationException") && l.Contains("Thrower.Update") && l.Contains("\"Canvas/按钮 1\""));
    }

    [Fact]
    public void Disabled_and_inactive_scripts_get_no_update_and_start_waits_until_enabled()
    {
        var log = new List<string>();
        Recorder r = null!;
        using var host = Hosts.WithCamera(_ =>
        {
            var go = new GameObject("a");
            // The object is inactive before the component is added, which holds back Awake and
            // OnEnable.
            go.SetActive(false);
            r = go.AddComponent<Recorder>();
            r.log = log;
        });
        host.Step(2);
        Assert.Empty(log);
        r.gameObject.SetActive(true);
        // Activating ran Awake and OnEnable at once, and this runs OnDisable, all before the next
        // step. That is why the entries carry frame 2 and no Start is among them.
        r.enabled = false;
        host.Step();
        Assert.Equal(new[] { "2:r.Awake", "2:r.OnEnable", "2:r.OnDisable" }, log);
        r.enabled = true;
        host.Step();
        // Entries 0 to 2 are those checked above and entry 3 comes from enabling the script again,
        // so Start is entry 4, in the first frame that finds the script enabled.
        Assert.Equal("4:r.Start", log[4]);
        Assert.Contains("4:r.Update", log);
    }

    [Fact]
    public void A_scene_load_happens_at_the_frame_edge_and_statics_survive_it()
    {
        var log = new List<string>();
        using var host = Hosts.WithCamera(_ => new GameObject("old").AddComponent<Recorder>().log = log);
        host.Scenes.Add("next", _ => new GameObject("new"));
        host.Step();
        SceneManager.LoadScene("next");
        // LoadScene only makes a request; the old scene stays in place until the next step swaps
        // it.
        Assert.NotNull(GameObject.Find("old"));
        host.Step();
        Assert.Equal("next", Scene.Current!.name);
        Assert.Null(GameObject.Find("old"));
        Assert.NotNull(GameObject.Find("new"));
        Assert.Equal("2:r.OnDestroy", log[^1]);
    }

    /// <summary>Works the given milliseconds in each of three phases, by the clock, so the time spent is known from below.</summary>
    private sealed class Busy : Script
    {
        private static void Spin(double ms)
        {
            var t = System.Diagnostics.Stopwatch.StartNew();
            while (t.Elapsed.TotalMilliseconds < ms) { }
        }

        protected internal override void Start() => StartCoroutine(Routine());
        protected internal override void Update() => Spin(4);
        protected internal override void LateUpdate() => Spin(2);

        private IEnumerator Routine()
        {
            while (true)
            {
                Spin(3);
                yield return null;
            }
        }
    }

    [Fact]
    public void A_profiled_frame_gives_each_phase_its_own_time_and_marks_while_off_change_nothing()
    {
        using var host = Hosts.WithCamera(_ => new GameObject("busy").AddComponent<Busy>());
        // A warm-up frame. The coroutine's first pass runs inside Start, and only from the second
        // frame on does its 3 ms fall into the Timers phase measured below.
        host.Step();
        // Enabled is static, so the finally block switches it off even when a check fails, or
        // later tests would run profiled.
        try
        {
            FrameProfile.Enabled = true;
            FrameProfile.Begin();
            host.Step();
            Assert.True(FrameProfile.Of(FramePhase.Update) >= 4, $"Update {FrameProfile.Of(FramePhase.Update)} ms");
            Assert.True(FrameProfile.Of(FramePhase.Timers) >= 3, $"Timers {FrameProfile.Of(FramePhase.Timers)} ms");
            Assert.True(FrameProfile.Of(FramePhase.LateUpdate) >= 2, $"LateUpdate {FrameProfile.Of(FramePhase.LateUpdate)} ms");
            FrameProfile.Enabled = false;
            // While profiling is off, Begin must not clear the figures: a reset Update time would
            // read 0 and fail the check below.
            FrameProfile.Begin();
            host.Step();
            Assert.True(FrameProfile.Of(FramePhase.Update) >= 4, "a mark while off changed the last profiled frame");
        }
        finally { FrameProfile.Enabled = false; }
    }
}
