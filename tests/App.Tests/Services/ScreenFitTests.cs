using Lantern.App.Tests.Support;
using Lantern.Engine;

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

    /// <summary>A scaler with the member as a property, as a canvas scaler component has it.</summary>
    private sealed class PropertyScaler : Behaviour
    {
        public float matchWidthOrHeight { get; set; }
    }

    /// <summary>The same member as a plain field.</summary>
    private sealed class FieldScaler : Behaviour
    {
        public float matchWidthOrHeight;
    }

    private static float Match(Component scaler) => scaler switch
    {
        PropertyScaler p => p.matchWidthOrHeight,
        FieldScaler f => f.matchWidthOrHeight,
        _ => throw new ArgumentException(nameof(scaler)),
    };

    [Theory]
    [InlineData(2340, 1080, true, 1f)]
    [InlineData(2340, 1080, false, 1f)]
    [InlineData(1920, 1080, true, 0.5f)]
    [InlineData(2280, 1200, false, 0.5f)]
    public void The_canvas_scaler_of_a_wide_screen_is_set_to_match_the_height_and_others_keep_their_value(int width, int height, bool asProperty, float expected)
    {
        Component scaler = null!;
        using var host = Scenes.WithCamera(_ =>
        {
            var canvas = new GameObject("Canvas");
            canvas.AddComponent<SpriteRenderer>();
            scaler = asProperty ? canvas.AddComponent<PropertyScaler>() : canvas.AddComponent<FieldScaler>();
            if (scaler is PropertyScaler p) p.matchWidthOrHeight = 0.5f;
            else ((FieldScaler)scaler).matchWidthOrHeight = 0.5f;
        }, width: width, height: height);

        KX_LoadingScript.AutoFixWidthScreen();

        Assert.Equal(expected, Match(scaler));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_wide_screen_without_a_canvas_or_its_scaler_is_logged_and_left_alone(bool withCanvas)
    {
        using var host = Scenes.WithCamera(_ =>
        {
            if (withCanvas) new GameObject("Canvas").AddComponent<SpriteRenderer>();
        }, width: 2340, height: 1080);

        KX_LoadingScript.AutoFixWidthScreen();

        Assert.Contains(host.Log, l => l.StartsWith("W AutoFixWidthScreen", StringComparison.Ordinal));
    }
}
