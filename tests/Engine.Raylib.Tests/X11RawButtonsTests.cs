namespace Lantern.Engine.Raylib.Tests;

public sealed class X11RawButtonsTests
{
    // Under Xlib's own error handler the server's answer to a set-up it refuses ended the whole process.
    [WindowFact]
    public void A_set_up_the_X_server_refuses_gives_no_raw_buttons_and_the_process_goes_on()
    {
        Debug.Capture = true;
        Debug.ClearCaptured();
        // No window has this id: selecting events on it is answered with a BadWindow error.
        Assert.Null(X11RawButtons.TryOpen(window: 0x1FFFFFFF));
        Assert.Contains(Debug.Captured, l => l.Contains("the X server refused the set-up", StringComparison.Ordinal));
        using var raw = X11RawButtons.TryOpen();
        Assert.NotNull(raw);
        Assert.Equal(0, raw.TakeReleases());
    }
}
