/*
 * Checks how a wide screen makes the canvas scaler follow the height. The first test covers the
 * bare width-by-height decision. The scene tests then build a host of a given size, call
 * AutoFixWidthScreen once, and read either the scaler's value or the host's log.
 */
using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class ScreenFitTests
{
    [Theory]
    [InlineData(2340, 1080, true)]  // quotient 2
    [InlineData(2160, 1080, true)]  // exactly twice as wide
    [InlineData(2280, 1200, false)] // ratio 1.9 but quotient 1
    [InlineData(1920, 1080, false)]
    [InlineData(2159, 1080, false)]
    [InlineData(1080, 2340, false)] // portrait
    [InlineData(1280, 0, false)]    // no height: quotient 0, not a division by zero
    public void Only_screens_at_least_twice_as_wide_as_high_follow_the_height(int width, int height, bool followsHeight) =>
        Assert.Equal(followsHeight, KX_LoadingScript.FollowsHeight(width, height));

    [Theory]
    [InlineData(2340, 1080, 1f)]
    [InlineData(1920, 1080, 0.5f)]
    [InlineData(2280, 1200, 0.5f)]
    public void The_canvas_scaler_of_a_wide_screen_is_set_to_match_the_height_and_others_keep_their_value(int width, int height, float expected)
    {
        // Filled in by the scene callback below, which has to run before the test reads it.
        CanvasScaler scaler = null!;
        using var host = Scenes.WithCamera(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<Canvas>();
            scaler = canvas.AddComponent<CanvasScaler>();
            // Starts at 0.5 so both outcomes show: a wide screen must change it to 1, and any
            // other must leave 0.5.
            scaler.matchWidthOrHeight = 0.5f;
        }, width: width, height: height);

        KX_LoadingScript.AutoFixWidthScreen();

        Assert.Equal(expected, scaler.matchWidthOrHeight);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wide_screen_without_a_canvas_or_its_scaler_is_logged_and_left_alone(bool withCanvas)
    {
        using var host = Scenes.WithCamera(_ =>
        {
            // With true, an object named Canvas exists but carries no scaler; with false, there is
            // no such object.
            if (withCanvas) new GameObject("Canvas").AddComponent<SpriteRenderer>();
        }, width: 2340, height: 1080);

        KX_LoadingScript.AutoFixWidthScreen();

        Assert.Contains(host.Log, l => l.StartsWith("W AutoFixWidthScreen", StringComparison.Ordinal));
    }
}
