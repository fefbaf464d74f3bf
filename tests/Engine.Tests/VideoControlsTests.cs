/*
 * Checks the video controls against a clock that moves only when a test advances it, so each time
 * limit can be met to the step. Playing makes a started pair of controls and clock, Tick feeds one
 * frame of input without moving time, and Idle moves time frame by frame with the pointer at rest.
 * A test therefore acts with Tick and waits with Idle. Where only the time matters, the clock
 * jumps with AdvanceBy and the values are read with no tick between.
 */
using Lantern.Engine.Headless;

namespace Lantern.Engine.Tests;

/// <summary>The full-screen player's controls on a clock the test moves: showing, hiding, pause and the ways out.</summary>
public sealed class VideoControlsTests
{
    /// <summary>
    /// Where the pointer rests during idle frames; moved stays false there, so resting does not
    /// bring the controls up.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 300);

    private static (VideoControls controls, FixedStepClock clock) Playing(double duration = 95)
    {
        var clock = new FixedStepClock();
        var controls = new VideoControls(clock, duration, 1280, 720);
        controls.Start();
        return (controls, clock);
    }

    private static void Tick(VideoControls c, Vector2 pointer, bool moved = false, bool released = false, bool escape = false) =>
        c.Tick(new VideoInput(pointer, moved, released, escape));

    /// <summary>
    /// Goes in whole clock steps, so an ms that is no multiple of StepMs runs on to the next step.
    /// The clock moves before the tick, so each tick sees the new time.
    /// </summary>
    private static void Idle(VideoControls c, FixedStepClock clock, long ms)
    {
        for (long t = 0; t < ms; t += clock.StepMs)
        {
            clock.Advance();
            Tick(c, Middle);
        }
    }

    [Fact]
    public void A_move_or_a_tap_shows_the_controls_and_they_hide_three_seconds_after_the_last_one()
    {
        var (c, clock) = Playing();
        Idle(c, clock, 1000);
        Assert.False(c.Visible);

        Tick(c, Middle, moved: true);
        Assert.True(c.Visible);
        Idle(c, clock, 2000);
        Tick(c, Middle + new Vector2(5, 0), moved: true); // a later move starts the three seconds again
        // 2980 ms is just short of the limit and the 20 ms below complete it, so the controls must
        // hide at 3000 and not a step earlier.
        Idle(c, clock, 2980);
        Assert.True(c.Visible);
        Idle(c, clock, 20);
        Assert.False(c.Visible);

        // A tap on hidden controls only brings them up, even where the close button sits.
        Tick(c, c.CloseButton.Centre, released: true);
        Assert.True(c.Visible);
        Assert.False(c.Closed);
    }

    [Fact]
    public void Play_pause_stops_the_position_and_keeps_the_controls_until_the_resume()
    {
        var (c, clock) = Playing();
        Idle(c, clock, 65_400);
        Assert.Equal(("01:05", "01:35"), (c.ElapsedText, c.TotalText));
        // The controls have to be up first, since a tap on hidden ones only shows them and would
        // not pause.
        Tick(c, Middle, moved: true);
        Tick(c, c.PlayButton.Centre, released: true);
        Assert.True(c.Paused);

        // Ten seconds is well past the hiding time, and the position must still read 65.4
        // afterwards.
        Idle(c, clock, 10_000);
        Assert.Equal(65.4, c.Position, 3);
        Assert.True(c.Visible, "paused, the controls stay");

        Tick(c, c.PlayButton.Centre, released: true);
        Assert.False(c.Paused);
        Idle(c, clock, 1000);
        Assert.Equal(66.4, c.Position, 3);
        Assert.Equal(66.4 / 95, c.Fraction, 3);
        // With the second above this makes 3000 ms since the resume tap, so the countdown starts
        // at that tap.
        Idle(c, clock, 2000);
        Assert.False(c.Visible);
    }

    [Fact]
    public void The_close_button_and_Escape_end_the_video_and_the_position_stops_at_the_files_end()
    {
        var (c, clock) = Playing(duration: 4);
        Tick(c, Middle, moved: true);
        Tick(c, c.CloseButton.Centre, released: true);
        Assert.True(c.Closed);

        (c, clock) = Playing(duration: 4);
        Tick(c, Middle, escape: true); // controls hidden: Escape ends it all the same
        Assert.True(c.Closed);

        (c, clock) = Playing(duration: 4);
        // One second more than the clip lasts: position, text and fraction stop at the end.
        Idle(c, clock, 5000);
        Assert.Equal(("00:04", 1f), (c.ElapsedText, c.Fraction));
        Assert.Equal(5.0, c.PlayTime, 3); // the player's own time runs on to let the last frame have its turn
    }

    // Both times round the same way: a clip a little short of five seconds reads 00:05, not 00:04, and its
    // elapsed time gets there before the end.
    [Theory]
    [InlineData(4.7, 4600, "00:05", "00:05")]
    [InlineData(4.7, 2400, "00:02", "00:05")]
    [InlineData(5.1, 6000, "00:05", "00:05")]
    [InlineData(0.4, 1000, "00:00", "00:00")]
    [InlineData(59.6, 59_600, "01:00", "01:00")]
    public void The_elapsed_and_the_total_time_round_alike_and_meet_at_the_end(double duration, long playedMs, string elapsed, string total)
    {
        var (c, clock) = Playing(duration);
        // 4.6 s rounds to 5 and 2.4 s to 2. 6 s is first held to the 5.1 s length and then reads
        // 5, and 59.6 s rounds to 60, which has to carry into the minutes as 01:00.
        clock.AdvanceBy(playedMs);
        Assert.Equal((elapsed, total), (c.ElapsedText, c.TotalText));
    }

    [Fact]
    public void Before_the_first_picture_the_position_stands_at_zero()
    {
        var clock = new FixedStepClock();
        var c = new VideoControls(clock, 10, 1280, 720);
        // The 700 ms before Start must not count: after Start and 500 ms more the time is 0.5, not
        // 1.2.
        clock.AdvanceBy(700);
        Assert.Equal(0, c.PlayTime);
        c.Start();
        clock.AdvanceBy(500);
        Assert.Equal(0.5, c.PlayTime, 3);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1920, 1080)]
    public void The_controls_sit_inside_the_window_and_apart_from_each_other(int width, int height)
    {
        var c = new VideoControls(new FixedStepClock(), 10, width, height);
        // Listed from left to right, because the loop below compares each part with the one before
        // it. The close button stays out, as it sits above the bar.
        PixelRect[] parts = [c.PlayButton, c.ElapsedBox, c.ProgressLine, c.TotalBox];
        foreach (var r in parts.Append(c.CloseButton))
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width && r.Y + r.Height <= height, r.ToString());
        for (int i = 1; i < parts.Length; i++) Assert.True(parts[i - 1].X + parts[i - 1].Width <= parts[i].X, "in a row: " + parts[i]);
        Assert.All(parts, r => Assert.True(r.Y >= c.Bar.Y, "on the bar"));
        Assert.True(c.ProgressLine.Width > width / 3f);
        Assert.True(c.CloseButton.Y + c.CloseButton.Height < c.Bar.Y);
    }
}
