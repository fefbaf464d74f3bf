/*
 * Drives the Knowledge scene on a test host and checks what a learner sees and hears, frame by
 * frame. Each test makes its own ShellFixture, and most call Open, which fills the static
 * jiexi.Key list and starts the scene. They then tap, step time and read the fields of the
 * Knowledge component. Sound and video files are written below the fixture's folder, where the
 * names given by Point lead to them. The card list and the menu indexes are static, so the class
 * sits in the "AppStatics" collection, whose tests xUnit does not run in parallel.
 */
using Key = Lantern.App.Lesson.Key;
using Lantern.App.Tests.Shell;
using Lantern.App.Tests.Support;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>The knowledge cards: the strip and its pages, the slides, a card's sound and video and their failures, the way back.</summary>
[Collection("AppStatics")]
public sealed class KnowledgeCardsTests
{
    /// <summary>
    /// Name of the object whose children are the cards. Sliding a page moves this one object, so
    /// the tests read its position, and paths to a card start with it.
    /// </summary>
    private const string Strip = "VJ-Msgger";

    /// <summary>
    /// Puts the index into the word and both media names, so a test can tell which card was built
    /// or played: card 1 shows "word1" and uses m1 and v1. The two syllables give the card the
    /// pinyin blocks PY0 and PY1 that other tests look up.
    /// </summary>
    private static Key Point(int i) => new()
    {
        Chinese1 = "ni3 hao3", Chinese2 = "你好", English = "word" + i, Mname = "m" + i, Vname = "v" + i,
    };

    /// <summary>
    /// Starts the scene with the given number of cards, without a lesson file. The static list is
    /// cleared first because it outlives a fixture and would otherwise still hold an earlier test's
    /// cards. The one step lets the scene set itself up before its component is read.
    /// </summary>
    private static Knowledge Open(ShellFixture f, int points)
    {
        // Index 0 in both menus selects lesson 01, so media belong in lesson01 (sounds) and key01
        // (videos).
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        jiexi.Key.Clear();
        for (int i = 0; i < points; i++) jiexi.Key.Add(Point(i));
        f.Host.Start("Knowledge");
        f.Host.Step();
        return f.Host.Object("Main Camera").GetComponent<Knowledge>()!;
    }

    private static string Write(ShellFixture f, string relative, byte[] bytes)
    {
        string path = Path.Combine(f.Folder, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A card video of lesson 01, block-encrypted with the app's cipher (or another password).</summary>
    private static void WriteVideo(ShellFixture f, string name, byte[] plain, string? password = null)
    {
        // The cipher works from file to file, so the plain bytes go to disk first and are deleted
        // after the encryption; only the encrypted file is left for the card to find.
        string plainPath = Write(f, "plain.bin", plain);
        string path = Path.Combine(f.Folder, "key01", name + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        FileEncrypt.EncryptFile(plainPath, password ?? FileEncrypt.ContentPassword, path, (_, _) => { });
        File.Delete(plainPath);
    }

    private static bool Exists(string name) => GameObject.Find(name) != null;

    /// <summary>
    /// The texture's name tells which picture is shown, and so whether a card is pressed or a dot
    /// is lit.
    /// </summary>
    private static string SpriteOf(ShellFixture f, string path) => f.Host.Object(path).GetComponent<SpriteRenderer>()!.sprite!.texture.name;

    private static bool LoadingShown(ShellFixture f) => f.Host.Object("Loadingimage").GetComponent<SpriteRenderer>()!.enabled;

    /// <summary>
    /// The page count is the number of cards divided by three, rounded up: 3 cards fill one page
    /// and a fourth opens page 2, while 7 need three pages.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(4, 2)]
    [InlineData(7, 3)]
    public void Cards_stand_three_to_a_page_with_one_dot_a_page_and_on_the_first_page_only_the_next_arrow(int points, int pages)
    {
        using var f = new ShellFixture();
        var cards = Open(f, points);
        // The strip's scale. Distances in strip units, such as the page width below, are
        // multiplied by it to get world units.
        float sk = cards.tmp * Knowledge.k;

        Assert.Equal(pages, cards.keynum);
        var strip = f.Host.Object(Strip).transform;
        Assert.Equal(new Vector3(sk, sk, 1), strip.localScale);
        Assert.Equal(points, strip.childCount);
        for (int i = 0; i < points; i++)
        {
            var card = strip.GetChild(i);
            Assert.Equal(("VJ-knowledge" + i, Knowledge.CardTag), (card.name, card.gameObject.tag));
            // Cards stand 4.155 apart, with 2.6525 more at each page break. Cards 0 to 2 are at
            // -4.155, 0 and 4.155; card 3 is at -4.155 + 12.465 + 2.6525 = 10.9625.
            Assert.Equal(-4.155f + 4.155f * i + 2.6525f * (i / 3), card.localPosition.x, 1e-3f);
            // The depth of 5 matters: it brings the box's front face before the card's texts, so a
            // tap on a text hits the card.
            Assert.Equal(new Vector3(2.77f, 3.8f, 5), card.GetComponent<BoxCollider>()!.size);
            Assert.Equal("word" + i, card.Find("VJ-English " + i)!.GetComponent<TextMesh>()!.text);
            Assert.NotNull(card.Find(PinyinLayout.BlockName + "/PY0/HZ0"));
        }
        if (points == 4) Assert.Equal(10.9625f, strip.GetChild(3).localPosition.x, 1e-3f); // the first card of page 1

        Assert.Equal(pages > 1, Exists("VJ-next"));
        Assert.False(Exists("VJ-pre"));
        var row = f.Host.Object("VJ-buttonMsgger").transform;
        // A single page has no dots at all, not one lit dot.
        Assert.Equal(pages > 1 ? pages : 0, row.childCount);
        for (int j = 0; j < row.childCount; j++)
            Assert.Equal(j == 0 ? "button2" : "button1", SpriteOf(f, "VJ-buttonMsgger/VJ-button" + j));
        if (pages > 1)
        {
            // The row is centred under the cards.
            float w = row.GetChild(0).GetComponent<BoxCollider>()!.size.x;
            // The row's origin is its first dot, so it lies half the row's span left of the
            // centre. With three pages that is one dot width, which puts the middle dot at 0.
            Assert.Equal(0, row.position.x + 0.5f * w * (pages - 1) * sk, 1e-3f);
            // One slide covers a whole page: three card steps and the page gap, 3 * 4.155 + 2.6525
            // = 15.1175, times the scale.
            Assert.Equal(15.1175f * sk, cards.movelinshi, 1e-3f);
        }

        Assert.True(cards.bgsound!.isPlaying && cards.bgsound.loop);
        Assert.Equal("uibgm2", cards.bgsound.clip!.name);
        // ismove is true while the scene takes input and false during a slide or a card's
        // playback; the other tests wait on it.
        Assert.True(cards.ismove);
        Assert.False(LoadingShown(f));
    }

    [Fact]
    public void Pages_slide_one_at_a_time_with_the_arrows_and_dots_of_the_page_and_no_input_during_a_slide()
    {
        using var f = new ShellFixture();
        var cards = Open(f, 7);
        var strip = f.Host.Object(Strip).transform;
        // Draws the dots as text, "o" for the lit one, so ".o." means the middle of three pages.
        string Dots() => string.Concat(Enumerable.Range(0, 3).Select(j => SpriteOf(f, "VJ-buttonMsgger/VJ-button" + j) == "button2" ? "o" : "."));
        // Taken before the tap, because the arrow is gone during the slide and could not be looked
        // up then.
        var nextAt = f.Host.ScreenPointOf("VJ-next");

        f.Host.Tap("VJ-next");
        // Page index and dots change at the tap itself, before the strip has moved; only the
        // arrows wait for the slide's end.
        Assert.Equal((1, ".o.", false, true), (cards.MoveIndex, Dots(), cards.ismove, cards.leftmove));
        Assert.False(Exists("VJ-next") || Exists("VJ-pre"));
        Assert.Equal(-cards.movelinshi, cards.moveDis, 1e-4f);

        // Neither a tap where the arrow was nor Escape is read while the strip slides.
        f.Host.TapAt(nextAt);
        f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal(("Knowledge", 1), (Scene.Current!.name, cards.MoveIndex));
        // The strip moves towards smaller x, so a position above the target means it has not
        // arrived.
        Assert.True(strip.position.x > cards.moveDis, "still sliding");

        f.Host.StepUntil(() => cards.ismove, 200, "the slide to the middle page ends");
        // A slide may stop up to 0.035 from its target, so the next target is reckoned from the
        // real position and not from a multiple of the page width.
        Assert.InRange(strip.position.x - cards.moveDis, -0.035f, 0.035f);
        Assert.True(Exists("VJ-next") && Exists("VJ-pre"), "the middle page has both arrows");

        // Each slide starts from where the strip is.
        float from = strip.position.x;
        f.Host.Tap("VJ-next");
        Assert.Equal(from - cards.movelinshi, cards.moveDis, 1e-4f);
        f.Host.StepUntil(() => cards.ismove, 200, "the slide to the last page ends");
        Assert.Equal((2, "..o"), (cards.MoveIndex, Dots()));
        Assert.True(Exists("VJ-pre") && !Exists("VJ-next"), "the last page has only the previous arrow");

        f.Host.Tap("VJ-pre");
        Assert.True(cards.rightmove);
        f.Host.StepUntil(() => cards.ismove, 200, "the slide back ends");
        Assert.Equal((1, ".o."), (cards.MoveIndex, Dots()));
        // Compared with the exact place of page 1 and not with moveDis, so the small errors of
        // three slides together must also stay within the tolerance.
        Assert.InRange(strip.position.x + cards.movelinshi, -0.035f, 0.035f);
        Assert.True(Exists("VJ-next") && Exists("VJ-pre"));
    }

    [Fact]
    public void A_card_tap_stops_the_music_plays_its_sound_then_a_second_later_its_decrypted_video_and_reopens_input_after_it()
    {
        using var f = new ShellFixture();
        var cards = Open(f, 2);
        Write(f, "lesson01/m1.mp3", FakeMp3.Seconds(2));
        byte[] plain = CartoonPlayerTests.Mp4(3, 7);
        WriteVideo(f, "v1", plain);
        // This player keeps the bytes of each film it is given. They have to be caught during
        // playback, since the decrypted file is deleted right after it.
        var player = CartoonPlayerTests.WatchingPlayer.Install();
        const string card = Strip + "/VJ-knowledge1";

        f.Host.Press(card);
        Assert.Equal("zkuang2", SpriteOf(f, card));
        f.Host.Release();
        Assert.Equal("zkuang1", SpriteOf(f, card));
        // Konwnum holds the index of the tapped card, while Knum is 0 for a request still waiting,
        // whichever card it was. The next step takes the request up and sets Knum to -1.
        Assert.Equal((0, 1, 1, false), (cards.Knum, cards.Konwnum, cards.playIndex, cards.ismove));
        Assert.False(cards.bgsound!.isPlaying);
        Assert.True(LoadingShown(f));

        f.Host.Step();
        Assert.Equal(-1, cards.Knum);
        Assert.True(cards.Sound!.isPlaying);
        Assert.Equal(2, cards.Sound.clip!.length, 1);
        // The list of played films is static and may hold entries from earlier, so only those
        // after this count belong to the tap.
        int played = FullScreenVideo.Played.Count;

        // Nothing may play at 0.9 s, and the film must have played at 1.0 s, which pins the
        // one-second wait from both sides.
        f.Host.StepSeconds(0.9);
        Assert.Equal(played, FullScreenVideo.Played.Count);
        f.Host.StepSeconds(0.1);
        Assert.Equal(Path.GetFullPath(LessonVideo.MoviePath), Path.GetFullPath(Assert.Single(FullScreenVideo.Played.Skip(played))));
        Assert.Equal(plain, player.Seen[^1]);
        Assert.False(File.Exists(LessonVideo.MoviePath), "the decrypted copy is gone after its playback");
        Assert.False(LoadingShown(f));

        // A tap that left the video is not taken for a card tap: input opens 0.8 s after it.
        f.Host.StepSeconds(0.7);
        // Still closed 0.7 s after the video and open at 0.9 s, which brackets the 0.8 s mark.
        Assert.False(cards.ismove);
        f.Host.StepSeconds(0.2);
        Assert.True(cards.ismove);
        Assert.False(cards.bgsound.isPlaying, "the music stays off for the rest of the visit");
        Assert.DoesNotContain(f.Host.Log, l => l.StartsWith("E knowledge cards", StringComparison.Ordinal));

        // Back at the hub and in again, the music plays anew.
        f.Host.Tap("VJ-back");
        f.Host.Step();
        Assert.Equal("Start", Scene.Current!.name);
        // Open fills the list and starts the scene directly, since this test wrote no lesson file
        // for the hub to read.
        cards = Open(f, 2);
        Assert.True(cards.bgsound!.isPlaying);
    }

    [Theory]
    [InlineData("cat", 1f)]
    [InlineData("goodbye", 1f)]
    [InlineData("summer holidays", 0.6f)]
    public void An_English_word_keeps_its_size_when_it_fits_on_its_band_and_a_longer_one_is_drawn_smaller_to_fit(string word, float atMost)
    {
        using var f = new ShellFixture();
        KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        jiexi.Key.Clear();
        var point = Point(0);
        point.English = word;
        jiexi.Key.Add(point);
        f.Host.Start("Knowledge");
        f.Host.Step();
        var english = f.Host.Object(Strip + "/VJ-knowledge0/VJ-English 0");
        var mesh = english.GetComponent<TextMesh>()!;
        // Character and font size stay the same for every word; a long word is made smaller only
        // through its object's scale, equally in x and y.
        Assert.Equal((0.15f, 35), (mesh.characterSize, mesh.fontSize));
        float scale = english.transform.localScale.x;
        Assert.Equal(scale, english.transform.localScale.y);
        // The drawn width is the unscaled text width times the scale. The lower limit of 0.5
        // catches a text that is empty or shrunk to almost nothing.
        Assert.InRange(mesh.LocalBounds.size.x * scale, 0.5f, Knowledge.EnglishWidth + 1e-4f);
        if (atMost == 1f) Assert.Equal(1f, scale);
        else Assert.InRange(scale, 0.3f, atMost);
    }

    [Theory]
    [InlineData(Strip + "/VJ-knowledge0/VJ-English 0")]
    [InlineData(Strip + "/VJ-knowledge0/" + PinyinLayout.BlockName + "/PY1")]
    [InlineData(Strip + "/VJ-knowledge0/" + PinyinLayout.BlockName + "/PY1/HZ1")]
    public void A_tap_on_a_cards_own_text_counts_as_a_tap_on_the_card_whose_deep_box_stands_in_front_of_it(string part)
    {
        using var f = new ShellFixture();
        var cards = Open(f, 3);
        f.Host.Tap(part);
        Assert.Equal((0, 0, false), (cards.Knum, cards.Konwnum, cards.ismove));
        Assert.False(cards.bgsound!.isPlaying);
    }

    /// <summary>
    /// "no video" has no case in the switch below: the sound is written and the video simply is not
    /// there.
    /// </summary>
    [Theory]
    [InlineData("no sound")]
    [InlineData("no video")]
    [InlineData("wrong password")]
    [InlineData("not a video")]
    [InlineData("name leaves its folder")]
    public void A_card_whose_sound_or_video_is_missing_or_broken_is_logged_hides_the_loading_picture_and_takes_taps_again(string kind)
    {
        using var f = new ShellFixture();
        var cards = Open(f, 1);
        // The last video watched is still in place; it must not be played for this card.
        Write(f, "MovieAssets/Move.mp4", CartoonPlayerTests.Mp4(5, 9));
        if (kind != "no sound") Write(f, "lesson01/m0.mp3", FakeMp3.Seconds(1));
        switch (kind)
        {
            case "no sound": WriteVideo(f, "v0", CartoonPlayerTests.Mp4(2, 1)); break;
            case "wrong password": WriteVideo(f, "v0", CartoonPlayerTests.Mp4(2, 1), "another password"); break;
            case "not a video": WriteVideo(f, "v0", "no movie here"u8.ToArray()); break;
            // Read from key01, this name climbs out into lesson01. It has to end as a logged error
            // with nothing played.
            case "name leaves its folder": jiexi.Key[0].Vname = "../lesson01/m0"; break;
        }
        int played = FullScreenVideo.Played.Count;

        f.Host.Tap(Strip + "/VJ-knowledge0");
        // Long enough to pass the one-second wait between sound and video, so a film that was
        // going to play has played by now.
        f.Host.StepSeconds(1.2);
        Assert.False(LoadingShown(f));
        var plays = FullScreenVideo.Played.Skip(played).ToList();
        if (kind == "no sound")
        {
            // A missing sound does not stop the card: its video still plays, and no error of the
            // cards is logged.
            Assert.Null(cards.Sound!.clip);
            Assert.Single(plays);
            Assert.DoesNotContain(f.Host.Log, l => l.StartsWith("E knowledge cards", StringComparison.Ordinal));
        }
        else
        {
            Assert.NotNull(cards.Sound!.clip);
            Assert.Contains(f.Host.Log, l => l.StartsWith("E knowledge cards", StringComparison.Ordinal));
            // Only a file that decrypted reaches the player, and never the old copy.
            Assert.Equal(kind == "not a video" ? 1 : 0, plays.Count);
        }

        // About 2.1 s after the tap, beyond the one-second wait and the 0.8 s pause that follows
        // it, so input must be open again.
        f.Host.StepSeconds(0.9);
        Assert.True(cards.ismove);
        f.Host.Tap(Strip + "/VJ-knowledge0");
        // Knum back at 0 shows that the second tap was accepted as a new request.
        Assert.Equal(0, cards.Knum);
    }

    [Theory]
    [InlineData("back")]
    [InlineData("Escape")]
    public void Back_and_Escape_return_to_the_hub(string how)
    {
        using var f = new ShellFixture();
        Open(f, 2);
        if (how == "back") f.Host.Tap("VJ-back");
        else f.Host.Key(KeyCode.Escape);
        f.Host.Step();
        Assert.Equal("Start", Scene.Current!.name);
        // Leaving the cards queues no record, by either way out.
        Assert.Empty(f.Records());
    }

    /// <summary>
    /// The one test here that takes the whole route: the hub parses a lesson file into the static
    /// list, and its button opens the cards from it. The word "hello" comes from that file, not
    /// from Point.
    /// </summary>
    [Fact]
    public void The_hubs_card_button_opens_the_cards_of_the_lesson_file()
    {
        using var f = new ShellFixture();
        KX_StartMenuScript.m_nSelectIndex = KX_LessonMenuScript.m_nSelectIndex = 0;
        KX_LessonMenuScript.m_nLessonIdx = 0;
        LessonHubTests.WriteLesson(f, "01", LessonHubTests.LessonText());
        f.Host.Start("Start");
        f.Host.Step(2);

        f.Host.Tap("Canvas/knowledge");
        f.Host.Step(2);
        Assert.Equal("Knowledge", Scene.Current!.name);
        Assert.Equal("hello", f.Host.Object(Strip + "/VJ-knowledge0/VJ-English 0").GetComponent<TextMesh>()!.text);
        Assert.Contains("I 进入卡片", f.Host.Log);
    }
}
