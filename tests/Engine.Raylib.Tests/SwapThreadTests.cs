namespace Lantern.Engine.Raylib.Tests;

/// <summary>
/// The swap thread's answers are waited for with a time-out: a thread that hangs in a GL step is given up (logged)
/// instead of hanging the main thread, and ends without an error whenever the step comes back.
/// </summary>
public sealed class SwapThreadTests
{
    /// <summary>The limit a row waits out: only the hanging step's answer is given it.</summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMilliseconds(50);

    // Long enough for any thread to be scheduled; only ever waited out when the code under test is wrong.
    private static readonly TimeSpan Eventually = TimeSpan.FromSeconds(30);

    [Theory]
    [InlineData("bind")]
    [InlineData("swap")]
    public void A_step_that_hangs_gives_the_thread_up_and_it_ends_when_the_step_comes_back(string hanging)
    {
        Debug.ToConsole = false;
        Debug.Capture = true;
        Debug.ClearCaptured();
        using var gate = new ManualResetEventSlim(false);
        using var unbound = new ManualResetEventSlim(false);
        int swaps = 0, destroyed = 0;
        var thread = new SwapThread(
            bind: () => hanging != "bind" || gate.Wait(Eventually),
            swap: () =>
            {
                swaps++;
                if (hanging == "swap") gate.Wait(Eventually);
            },
            unbind: unbound.Set,
            destroy: () => destroyed++,
            Limit,
            // A bind that must succeed is waited for as long as a busy machine may take to start the thread.
            bindLimit: hanging == "bind" ? Limit : Eventually);

        if (hanging == "swap")
        {
            Assert.True(thread.Usable);
            Assert.False(thread.Swap());
        }
        Assert.False(thread.Usable);
        Assert.False(thread.Swap());
        Assert.Contains(Debug.Captured, l => l.Contains("swap thread: no answer to " + (hanging == "bind" ? "binding its context" : "a swap"), StringComparison.Ordinal));
        thread.Dispose();

        gate.Set();
        // Back from its step, the thread sees the stop and lets its context go; the given-up thread's context is
        // never deleted, since it was current on a thread that might still have been using it.
        Assert.True(unbound.Wait(Eventually), "the thread did not end after its step came back");
        Assert.Equal(hanging == "swap" ? 1 : 0, swaps);
        Assert.Equal(0, destroyed);
    }

    [Fact]
    public void A_thread_that_answers_swaps_and_on_dispose_ends_and_deletes_its_context()
    {
        int swaps = 0, destroyed = 0;
        var thread = new SwapThread(() => true, () => swaps++, () => { }, () => destroyed++, Eventually);
        Assert.True(thread.Usable);
        Assert.True(thread.Swap());
        Assert.True(thread.Swap());
        thread.Dispose();
        Assert.Equal((2, 1), (swaps, destroyed));
    }
}
