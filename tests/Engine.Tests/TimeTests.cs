/*
 * Checks that timed calls, coroutines and input edges land on exact frames. The host moves time by
 * 20 ms a step, so frame n is at n * 20 ms, and expected frame numbers follow by dividing the due
 * time by 20 and rounding up. Scripts start in the first step after they are added, which is why
 * their fields can still be set between AddComponent and host.Step. Each helper script writes
 * frame numbers or counts into its own fields, and the tests read these after stepping.
 */
using System.Collections;

namespace Lantern.Engine.Tests;

public class TimerTests
{
    private sealed class Ticker : Script
    {
        public readonly List<int> frames = new();
        /// <summary>
        /// A negative interval selects a single Invoke in Start; zero or more selects
        /// InvokeRepeating.
        /// </summary>
        public float delay, interval = -1;
        public int cancelAfter = int.MaxValue;
        protected internal override void Start()
        {
            if (interval < 0) Invoke(nameof(Tick), delay);
            else InvokeRepeating(nameof(Tick), delay, interval);
        }
        private void Tick()
        {
            frames.Add(Time.frameCount);
            // Cancels from inside the call being run, so the repeat has to stop without one more
            // tick.
            if (frames.Count >= cancelAfter) CancelInvoke(nameof(Tick));
        }
    }

    // Start runs in frame 1 at t = 20 ms; a call is due on the first frame whose time reaches its due time.
    [Theory]
    [InlineData(1f, 1f, new[] { 51, 101, 151, 201 })]
    [InlineData(0f, 0.5f, new[] { 1, 26, 51, 76 })]
    [InlineData(0.03f, 0.02f, new[] { 3, 4, 5, 6 })]      // 50, 70, 90 ms: phase kept, no drift
    [InlineData(0.1f, 0.03f, new[] { 6, 8, 9, 11 })]      // 120, 150, 180, 210 ms at a 20 ms step
    [InlineData(2f, -1f, new[] { 101 })]
    public void The_nth_call_falls_on_a_predictable_frame(float delay, float interval, int[] expected)
    {
        using var host = Hosts.WithCamera();
        var t = new GameObject("t").AddComponent<Ticker>();
        t.delay = delay; t.interval = interval;
        // Steps just up to the last expected frame, so a late call leaves the list short and
        // fails. With a delay of 1 s the first call is due at 20 + 1000 = 1020 ms, which is frame
        // 51.
        host.Step(expected[^1]);
        Assert.Equal(expected, t.frames.Take(expected.Length));
    }

    [Fact]
    public void A_tick_can_cancel_its_own_name_and_nothing_fires_after_an_unload()
    {
        using var host = Hosts.WithCamera();
        var t = new GameObject("t").AddComponent<Ticker>();
        // Due at 120 and 220 ms, so both ticks fall within the 0.5 s below and the second one
        // cancels the rest.
        t.delay = 0.1f; t.interval = 0.1f; t.cancelAfter = 2;
        var u = new GameObject("u").AddComponent<Ticker>();
        u.delay = 1f; u.interval = 1f;
        host.StepSeconds(0.5);
        Assert.Equal(2, t.frames.Count);
        Assert.False(t.IsInvoking("Tick"));
        Assert.True(u.IsInvoking("Tick"));
        host.Scenes.Add("empty", _ => { });
        // Unloading the scene takes u with it before its first call at 1020 ms. The 3 s that
        // follow run well past that time, so an empty list shows the pending call was dropped.
        SceneManager.LoadScene("empty");
        host.StepSeconds(3);
        Assert.Empty(u.frames);
    }

    private sealed class Many : Script
    {
        public int calls;
        private void Ping() => calls++;
        protected internal override void Start()
        {
            // Three entries wait under one name: a second Invoke adds to the first instead of
            // replacing it.
            Invoke(nameof(Ping), 0.1f);
            Invoke(nameof(Ping), 0.2f);
            InvokeRepeating(nameof(Ping), 1f, 1f);
        }
    }

    [Fact]
    public void Calls_of_one_name_coexist_and_cancel_by_name_ends_them_all()
    {
        using var host = Hosts.WithCamera();
        var m = new GameObject("m").AddComponent<Many>();
        // Start ran at 20 ms, so the single calls fall at 120 and 220 ms. The repeating one is not
        // due until 1020 ms, which is why IsInvoking is still true.
        host.StepSeconds(0.3);
        Assert.Equal(2, m.calls);
        Assert.True(m.IsInvoking("Ping"));
        m.CancelInvoke("Ping");
        host.StepSeconds(2);
        Assert.Equal(2, m.calls);
        Assert.False(m.IsInvoking());
    }
}

public class CoroutineTests
{
    private sealed class Runner : Script
    {
        public readonly List<string> log = new();
        public IEnumerator Seconds()
        {
            log.Add("a" + Time.frameCount);
            yield return new WaitForSeconds(1f);
            log.Add("b" + Time.frameCount);
            yield return new WaitForFixedUpdate();
            log.Add("c" + Time.frameCount);
            // Yielding another enumerator waits until it has finished; the caller then goes on in
            // the same frame, as d57 and e57 show.
            yield return Child();
            log.Add("e" + Time.frameCount);
        }
        private IEnumerator Child()
        {
            yield return new WaitForSeconds(0.1f);
            log.Add("d" + Time.frameCount);
        }
        public IEnumerator Forever()
        {
            while (true) { log.Add("f" + Time.frameCount); yield return null; }
        }
    }

    [Fact]
    public void Waits_resume_on_the_frames_their_time_says()
    {
        using var host = Hosts.WithCamera();
        var r = new GameObject("r").AddComponent<Runner>();
        host.Step();
        r.StartCoroutine(r.Seconds());
        // The first step ran inside the call, in frame 1.
        Assert.Equal(["a1"], r.log);
        host.Step(60);
        // 1 s later (frame 51), after the next physics step (frame 52), a nested 0.1 s wait (frame 57), then the rest.
        Assert.Equal(["a1", "b51", "c52", "d57", "e57"], r.log);
    }

    [Fact]
    public void A_sequence_keeps_running_while_its_owner_is_disabled_and_ends_when_it_is_destroyed()
    {
        using var host = Hosts.WithCamera();
        var r = new GameObject("r").AddComponent<Runner>();
        // Started before any step, so the first pass runs at once and logs frame 0.
        r.StartCoroutine(r.Forever());
        host.Step(2);
        r.enabled = false;
        r.gameObject.SetActive(false);
        host.Step(2);
        Assert.Equal(["f0", "f1", "f2", "f3", "f4"], r.log);
        // The count stays at 5 although three more frames run, so the sequence is not resumed even
        // in the step right after Destroy.
        EngineObject.Destroy(r.gameObject);
        host.Step(3);
        Assert.Equal(5, r.log.Count);
    }

    [Fact]
    public void StopCoroutine_by_handle_and_by_name_end_it()
    {
        using var host = Hosts.WithCamera();
        var r = new GameObject("r").AddComponent<Runner>();
        var c = r.StartCoroutine(r.Forever());
        // A second, independent run of the same method. Each run logs frames 0 and 1, which makes
        // the 4 entries expected below.
        r.StartCoroutine("Forever");
        host.Step();
        r.StopCoroutine(c);
        r.StopCoroutine("Forever");
        host.Step(2);
        Assert.True(c.IsDone);
        Assert.Equal(4, r.log.Count);
    }
}

public class InputTests
{
    private sealed class Edges : Script
    {
        public readonly List<string> seen = new();
        protected internal override void Update()
        {
            // The order of these checks sets the order of entries within one frame: down, up,
            // held, then esc.
            if (Input.GetMouseButtonDown(0)) seen.Add("down" + Time.frameCount);
            if (Input.GetMouseButtonUp(0)) seen.Add("up" + Time.frameCount);
            if (Input.GetMouseButton(0)) seen.Add("held" + Time.frameCount);
            if (Input.GetKeyUp(KeyCode.Escape)) seen.Add("esc" + Time.frameCount);
        }
    }

    [Fact]
    public void Edges_hold_for_one_frame_and_a_press_and_release_can_share_one()
    {
        using var host = Hosts.WithCamera();
        var e = new GameObject("e").AddComponent<Edges>();
        host.Input.Press(new Vector2(10, 10));
        host.Step();            // 1: down, held
        host.Step();            // 2: held
        host.Input.Release();
        host.Step();            // 3: up
        host.Input.Press(new Vector2(5, 5));
        // Both edges are reported in the next frame, but there is no held4, because the button is
        // already up when Update reads it.
        host.Input.Release();
        host.Step();            // 4: down and up
        host.Key(KeyCode.Escape); // 5
        host.Step();
        Assert.Equal(["down1", "held1", "held2", "up3", "down4", "up4", "esc5"], e.seen);
        // The release gave no position, so the pointer stays where the last press put it.
        Assert.Equal(new Vector3(5, 5, 0), Input.mousePosition);
    }
}
