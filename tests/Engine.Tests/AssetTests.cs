/*
 * Checks resource lookup, audio playback time and stored preferences. Resource tests write files
 * to a temporary folder, open a SceneHost on it and then call the static Resources, so the files
 * must exist before the lookups. Audio tests use clips that have only a name and a length, and
 * step a host so that playing time can be counted in 20 ms frames. Preference tests mostly work on
 * a FilePreferenceStore and its path, while the typed reads go through the static Prefs with a
 * host open.
 */
using Lantern.Engine.Testing;

namespace Lantern.Engine.Tests;

public class ResourceTests
{
    [Fact]
    public void Loads_ignore_letter_case_take_chinese_paths_and_pick_the_file_by_type()
    {
        using var dir = new Fixtures.TempDir();
        dir.Write("resources/KX_Image/Bg01.png", Fixtures.Png(64, 32));
        dir.Write("resources/大象游戏/大象.png", Fixtures.Png(8, 8));
        dir.Write("resources/Song/click.wav", Fixtures.Wav(0.25));
        // Shares the path Song/click with the sound above, so only the requested type can decide
        // which file is meant.
        dir.Write("resources/Song/click.prefab", """{ "name": "clicker" }""");
        using var host = new SceneHost(dir.Path);

        var sprite = Resources.Load<Sprite>("kx_image/BG01");
        Assert.NotNull(sprite);
        Assert.Equal("Bg01", sprite.name);
        // 64 x 32 pixels without a sheet come out as 0.64 x 0.32 units, which is 100 pixels per
        // unit.
        Assert.Equal(new Vector2(0.64f, 0.32f), sprite.size);
        // Another spelling of the path returns the same object, so the cache ignores letter case
        // too.
        Assert.Same(sprite, Resources.Load<Sprite>("KX_Image/Bg01"));
        Assert.NotNull(Resources.Load<Sprite>("大象游戏/大象"));
        Assert.Equal(0.25f, Resources.Load<AudioClip>("SONG/Click")!.length, 3);
        Assert.Equal("clicker", Resources.Load<GameObject>("Song/click")!.name);
        // Neither the sound nor the prefab at this path can be a Sprite, so the result is null,
        // and the miss is recorded in Lookups with the path as asked and the type.
        Assert.Null(Resources.Load<Sprite>("Song/click"));
        Assert.Contains(Lookups.All, m => m.Path.Contains("Song/click (Sprite)"));
    }

    [Fact]
    public void LoadAll_returns_a_folder_in_name_order_and_its_subfolders_only_when_asked()
    {
        using var dir = new Fixtures.TempDir();
        foreach (var n in new[] { "num_2", "num_10", "num_1", "Num_0" }) dir.Write($"resources/digits/{n}.png", Fixtures.Png(4, 4));
        dir.Write("resources/digits/sub/num_3.png", Fixtures.Png(4, 4));
        // Its folder name begins with "digits", so a plain prefix match on the path would wrongly
        // bring in num_4.
        dir.Write("resources/digitsmore/num_4.png", Fixtures.Png(4, 4));
        using var host = new SceneHost(dir.Path);
        // The order is by text and not by number: num_10 comes before num_2.
        Assert.Equal(["Num_0", "num_1", "num_10", "num_2"], Resources.LoadAll<Sprite>("Digits").Select(s => s.name).ToArray());
        Assert.Equal(["Num_0", "num_1", "num_10", "num_2", "num_3"], Resources.LoadAll<Sprite>("Digits", withSubfolders: true).Select(s => s.name).ToArray());
    }

    [Fact]
    public void Unused_resources_are_forgotten_and_used_ones_kept()
    {
        using var dir = new Fixtures.TempDir();
        dir.Write("resources/a.png", Fixtures.Png(4, 4));
        dir.Write("resources/b.png", Fixtures.Png(4, 4));
        using var host = new SceneHost(dir.Path);
        host.Start("s", _ => { });
        var a = Resources.Load<Sprite>("a")!;
        var b = Resources.Load<Sprite>("b")!;
        // A renderer in the scene is what makes this sprite count as used.
        new GameObject("shows a").AddComponent<SpriteRenderer>().sprite = a;
        // The local b still refers to its sprite here, yet the cache drops it: a reference from a
        // C# local does not count as use.
        Resources.UnloadUnusedAssets();
        Assert.Same(a, Resources.Load<Sprite>("a"));
        Assert.NotSame(b, Resources.Load<Sprite>("b"));
    }
}

public class AudioTests
{
    // A 1 s clip, played from frame 0 at a 20 ms step.
    [Theory]
    [InlineData("play", 49, true)]
    [InlineData("play", 50, false)]
    [InlineData("delayed", 60, true)]     // 0.5 s wait + 1 s clip: still playing after 1.2 s
    [InlineData("delayed", 76, false)]
    [InlineData("paused", 10, false)]
    [InlineData("loop", 500, true)]
    [InlineData("reassigned", 1, false)]
    public void IsPlaying_keeps_time_by_the_frame_clock(string how, int frames, bool playing)
    {
        using var host = Hosts.WithCamera();
        var src = new GameObject("a").AddComponent<AudioSource>();
        src.clip = new AudioClip("c", 1f);
        // "paused" and "reassigned" take the default branch, so the source is already playing when
        // the lines after the switch act on it.
        switch (how)
        {
            // 0.5 s of waiting plus the 1 s clip end at 1.5 s, frame 75, which lies between the
            // tested frames 60 and 76.
            case "delayed": src.PlayDelayed(0.5f); break;
            case "loop": src.loop = true; src.Play(); break;
            default: src.Play(); break;
        }
        if (how == "paused") src.Pause();
        // One frame is far too short for either clip to end, so the expected false can come only
        // from assigning a new clip.
        if (how == "reassigned") src.clip = new AudioClip("d", 1f);
        host.Step(frames);
        Assert.Equal(playing, src.isPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_unpause_goes_on_from_it()
    {
        using var host = Hosts.WithCamera();
        var src = new GameObject("a").AddComponent<AudioSource>();
        src.clip = new AudioClip("c", 1f);
        src.Play();
        host.Step(25);
        src.Pause();
        // These 2 s are twice the clip's length; time still reads 0.5 s afterwards, the 25 frames
        // played before the pause.
        host.Step(100);
        Assert.Equal(0.5f, src.time, 3);
        src.UnPause();
        // 25 + 24 = 49 played frames make 0.98 s; the next one reaches the full second and ends
        // the clip.
        host.Step(24);
        Assert.True(src.isPlaying);
        host.Step(1);
        Assert.False(src.isPlaying);
    }

    [Fact]
    public void Clip_lengths_come_from_the_file_headers()
    {
        Assert.Equal(1.5f, AudioClip.FromEncoded("w", Fixtures.Wav(1.5))!.length, 3);
        // Bytes that match no sound header give null and no exception.
        Assert.Null(AudioClip.FromEncoded("junk", [1, 2, 3, 4, 5]));
    }
}

public class PreferenceTests
{
    [Fact]
    public void Preferences_survive_a_restart_and_absent_keys_read_empty()
    {
        using var dir = new Fixtures.TempDir();
        // The cfg folder does not exist yet, so the store has to create it in order to write.
        string path = Path.Combine(dir.Path, "cfg", "prefs.json");
        var store = new FilePreferenceStore(path);
        Assert.False(store.TryGet("UUID", out _));
        store.Set("UUID", "0123456789abcdef0123456789abcdef");
        store.Set("bShowDialogSecret", "1");
        store.Set("名字", "小明");

        // A second store on the same path plays the part of the restart. Save is not called before
        // it, so Set alone must get the values into the file.
        var again = new FilePreferenceStore(path);
        Assert.True(again.TryGet("UUID", out var id));
        Assert.Equal("0123456789abcdef0123456789abcdef", id);
        Assert.True(again.TryGet("名字", out var n) && n == "小明");
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void Typed_reads_default_to_empty_and_zero()
    {
        using var host = Hosts.WithCamera();
        Assert.Equal("", Prefs.GetString("missing"));
        Assert.Equal(0, Prefs.GetInt("missing"));
        Prefs.SetInt("n", 3);
        Assert.Equal(3, Prefs.GetInt("n"));
        // A number is readable as its text, "3".
        Assert.Equal("3", Prefs.GetString("n"));
        Prefs.SetString("text", "x");
        // Text that is not a number reads as 0, the same as an absent key, so a caller cannot tell
        // the two apart with GetInt.
        Assert.Equal(0, Prefs.GetInt("text"));
    }

    /// <summary>
    /// Each case blocks the write at another place: a folder has the file's name, a file has the
    /// parent folder's name, or the folder takes no new files.
    /// </summary>
    public enum Unwritable { FolderInTheFilesPlace, FileInTheFoldersPlace, ReadOnlyFolder }

    [Theory]
    [InlineData(Unwritable.FolderInTheFilesPlace)]
    [InlineData(Unwritable.FileInTheFoldersPlace)]
    [InlineData(Unwritable.ReadOnlyFolder)]
    public void Preferences_that_cannot_be_written_stay_in_memory_and_are_logged_once(Unwritable kind)
    {
        using var dir = new Fixtures.TempDir();
        using var host = Hosts.WithCamera();
        string path = kind switch
        {
            Unwritable.FolderInTheFilesPlace => Directory.CreateDirectory(Path.Combine(dir.Path, "prefs.json")).FullName,
            Unwritable.FileInTheFoldersPlace => Path.Combine(dir.Write("cfg", "not a folder"), "prefs.json"),
            // Read-only even for root, unlike a folder without write permission.
            _ => "/proc/self/lantern-prefs.json",
        };
        var store = new FilePreferenceStore(path);

        // Two Sets and a Save give several occasions to fail, but the log may hold only one line
        // about it, and both values must stay readable.
        store.Set("UUID", "0123456789abcdef0123456789abcdef");
        store.Set("bShowDialogSecret", "1");
        store.Save();

        Assert.True(store.TryGet("UUID", out var id) && id == "0123456789abcdef0123456789abcdef");
        Assert.True(store.TryGet("bShowDialogSecret", out var consent) && consent == "1");
        Assert.Single(host.Log, l => l.Contains("cannot be written", StringComparison.Ordinal));
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_corrupt_file_starts_empty_instead_of_failing()
    {
        using var dir = new Fixtures.TempDir();
        string path = dir.Write("prefs.json", "{not json");
        // The constructor must not throw on the broken text; the store then behaves as if it had
        // no keys.
        var store = new FilePreferenceStore(path);
        Assert.False(store.TryGet("UUID", out _));
    }
}
