/*
 * Checks that a settled scene of fifty boxes, each with a ticking script, runs its frames without
 * managed allocation, by comparing the thread's allocation counter before and after 500 frames.
 */
namespace Lantern.Engine.Tests;

public class AllocationTests
{
    private sealed class Idle : Script
    {
        public int frames, ticks;
        protected internal override void Start() => InvokeRepeating(nameof(Tick), 0.5f, 0.5f);
        protected internal override void Update() { frames++; _ = Input.GetMouseButtonUp(0); _ = Camera.main; }
        protected internal override void LateUpdate() { }
        private void Tick() => ticks++;
    }

    [Fact]
    public void An_idle_scene_with_scripts_timers_and_colliders_allocates_nothing_per_frame()
    {
        using var host = Hosts.WithCamera(_ =>
        {
            for (int i = 0; i < 50; i++)
            {
                var go = Hosts.Box("b" + i, new Vector3(i % 5, i / 5, 0));
                go.AddComponent<Idle>();
            }
        });
        host.Host.Step(200); // warm up: starts, first timer runs, JIT
        // The counter covers the calling thread alone, so it measures what Step does on this
        // thread.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Host.Step(500);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Without this, zero bytes could also mean that the timers had never run.
        Assert.True(EngineObject.FindObjectOfType<Idle>()!.ticks >= 19);
    }
}
