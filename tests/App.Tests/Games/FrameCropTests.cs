using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Games;

/// <summary>The cut at the 16:9 frame's height always shows the picture the renderer was last given.</summary>
[Collection("AppStatics")]
public sealed class FrameCropTests
{
    [Fact]
    public void A_picture_changed_at_the_same_rows_is_cut_from_the_new_picture_not_shown_as_the_old_cut()
    {
        GameObject go = null!;
        // The camera shows y -3.6 to 3.6; a 200 px tall picture at y 3 spans 2 to 4, so its top 40 rows are cut.
        using var host = Scenes.WithCamera(_ => go = Scenes.Picture("cut", new Vector3(0, 3, 0)));
        var r = go.GetComponent<SpriteRenderer>()!;
        var first = Sprite.Create(new Texture2D("first", 100, 200));
        var second = Sprite.Create(new Texture2D("second", 100, 200));
        r.sprite = first;
        var crop = go.AddComponent<FrameCrop>();
        crop.Apply();
        Assert.Equal(("first", 160f), (r.sprite!.texture.name, r.sprite.rect.height));

        r.sprite = second;
        host.Step();
        Assert.Equal(("second", 160f), (r.sprite!.texture.name, r.sprite.rect.height));
        var cut = r.sprite;
        host.Step();
        Assert.Same(cut, r.sprite);

        // Given the first picture again, at the same rows still.
        r.sprite = first;
        crop.Apply();
        Assert.Equal(("first", 160f), (r.sprite!.texture.name, r.sprite.rect.height));
    }
}
