using Lantern.Engine.Testing;

namespace Lantern.Engine.Tests;

public sealed class MissingResourceTests
{
    private const string Missing = "Kit/no such picture";

    [Fact]
    public void A_missing_sprite_is_logged_and_stays_null_unless_placeholders_are_on()
    {
        using var host = new SceneHost();
        Assert.Null(Resources.Load<Sprite>(Missing));
        Assert.Contains(host.Log, l => l.Contains($"missing resource \"{Missing}\" (Sprite)"));
        Assert.Contains(Lookups.All, m => m.Path.Contains(Missing));
    }

    [Fact]
    public void With_placeholders_on_a_missing_picture_is_a_magenta_square_that_names_its_path()
    {
        using var host = new SceneHost();
        MissingResources.ShowPlaceholders = true;
        var sprite = Resources.Load<Sprite>(Missing);
        Assert.NotNull(sprite);
        Assert.Equal(MissingResources.Size, sprite.texture.width);
        Assert.Equal(Missing, MissingResources.PathOf(sprite.texture));
        var px = sprite.texture.Pixels!;
        // Pixels are indexed row by row, so this is column 40 of row 10, which needs Size to be
        // above 40. Pixel 0, a corner, must differ, so a plain magenta fill would fail.
        Assert.Equal(Color.magenta, px[10 * MissingResources.Size + 40]);
        Assert.NotEqual(Color.magenta, px[0]);
        Assert.Equal(Missing, MissingResources.PathOf(Resources.Load<Texture2D>(Missing)!));

        // Only pictures get a stand-in; a real picture is not taken for one.
        Assert.Null(Resources.Load<AudioClip>(Missing));
        var real = Resources.Load<Sprite>("Kit/Buttons/ok01");
        Assert.NotNull(real);
        Assert.Null(MissingResources.PathOf(real.texture));
    }

    [Fact]
    public void A_layout_naming_a_missing_sprite_fails_headless_and_loads_with_a_placeholder_in_the_window_build()
    {
        const string prefab = "{\"name\": \"tile\", \"components\": [{\"type\": \"SpriteRenderer\", \"sprite\": \"" + Missing + "\"}]}";
        using var host = new SceneHost();
        Assert.Throws<InvalidDataException>(() => LayoutReader.ReadPrefabText(prefab));

        MissingResources.ShowPlaceholders = true;
        Resources.SetRoot(Resources.Root); // forget the cached miss
        var go = LayoutReader.ReadPrefabText(prefab);
        Assert.Equal(Missing, MissingResources.PathOf(go.GetComponent<SpriteRenderer>()!.sprite!.texture));
    }

    [Fact]
    public void Listing_a_folder_skips_files_of_other_kinds_instead_of_counting_them_missing()
    {
        string dir = Directory.CreateTempSubdirectory("lantern-res-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "Digits"));
            string assets = AssetsFolder.FindRepositoryAssets(AppContext.BaseDirectory)!;
            File.Copy(Path.Combine(assets, "resources", "KX_Image", "LessonNum", "0.png"), Path.Combine(dir, "Digits", "0.png"));
            // Shares the stem "0" with the picture, so a listing that ignored extensions would
            // count that name twice.
            File.WriteAllText(Path.Combine(dir, "Digits", "0.sheet.json"), "{\"sprites\": []}");
            File.WriteAllText(Path.Combine(dir, "Digits", "notes.txt"), "not a picture");
            // Declared inside the try, so the host is disposed before the finally block deletes
            // the folder.
            using var host = new SceneHost();
            Resources.SetRoot(dir);
            MissingResources.ShowPlaceholders = true;
            var sprites = Resources.LoadAll<Sprite>("Digits");
            var one = Assert.Single(sprites);
            Assert.Null(MissingResources.PathOf(one.texture));
            Assert.DoesNotContain(host.Log, l => l.Contains("missing resource"));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }
}
