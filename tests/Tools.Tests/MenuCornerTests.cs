using SkiaSharp;

namespace Lantern.Tools.Tests;

/// <summary>
/// The menus' link button stands over the top left of the volume and lesson menus, drawn over their art: no part of
/// the volume logos (the ribbon and its lantern badge) nor the lesson background's sun may lie under it. Places are
/// those of the 1280 x 720 reference screen, one pixel a pixel of the pictures.
/// </summary>
public sealed class MenuCornerTests
{
    // The button's centre (local (-510, 207) on the canvas) and the logo's (world (-4.12, 2.68)), in screen pixels
    // from the top left.
    private const int ButtonX = 640 - 510, ButtonY = 360 - 207;
    private const int LogoX = 640 - 412, LogoY = 360 - 268;

    private static SKBitmap Picture(string path) => SKBitmap.Decode(Path.Combine(Machine.Repo, "assets", "resources", path + ".png"));

    /// <summary>Every screen pixel the button covers (its picture's visible pixels, with a small margin).</summary>
    private static List<(int x, int y)> UnderTheButton()
    {
        using var button = Picture("KX_Image/manager");
        var covered = new List<(int, int)>();
        const int margin = 4;
        for (int y = -margin; y < button.Height + margin; y++)
            for (int x = -margin; x < button.Width + margin; x++)
            {
                bool near = false;
                for (int dy = -margin; dy <= margin && !near; dy++)
                    for (int dx = -margin; dx <= margin && !near; dx++)
                    {
                        int px = x + dx, py = y + dy;
                        near = px >= 0 && py >= 0 && px < button.Width && py < button.Height && button.GetPixel(px, py).Alpha > 128;
                    }
                if (near) covered.Add((ButtonX - button.Width / 2 + x, ButtonY - button.Height / 2 + y));
            }
        return covered;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_link_button_leaves_the_volume_logo_clear(int volume)
    {
        using var logo = Picture("KX_Image/MainMenuLogo/logo" + volume);
        int left = LogoX - logo.Width / 2, top = LogoY - logo.Height / 2;
        var under = UnderTheButton()
            .Select(p => (x: p.x - left, y: p.y - top))
            .Where(p => p.x >= 0 && p.y >= 0 && p.x < logo.Width && p.y < logo.Height && logo.GetPixel(p.x, p.y).Alpha > 60)
            .ToList();
        Assert.True(under.Count == 0, $"{under.Count} pixels of logo{volume} under the link button, the first at {under.FirstOrDefault()} of the logo");
    }

    [Fact]
    public void The_link_button_leaves_the_lesson_menus_sun_clear()
    {
        using var background = Picture("Kit/Backgrounds/lesson");
        Assert.Equal((1280, 720), (background.Width, background.Height));
        // The sky is blue wherever the sun and its brightest glow are not.
        var sunny = UnderTheButton().Where(p => background.GetPixel(p.x, p.y) is var c && c.Blue < 170 && c.Red > 200).ToList();
        Assert.True(sunny.Count == 0, $"{sunny.Count} pixels of the sun under the link button, the first at {sunny.FirstOrDefault()}");
    }
}
