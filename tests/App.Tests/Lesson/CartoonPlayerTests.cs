/*
 * Checks a visit to the cartoon scene from start to return, once with playable cartoons and once
 * with files that fail. Each test builds a tiny movie in memory, puts it in the lesson's folder
 * (encrypted or deliberately spoiled), sets the menus' static selection and starts the scene on a
 * headless host. It then steps frames and looks at the current scene, the files on disk, the log
 * and the visit records. The selection and the installed player are static, so a fixture must
 * exist before the player is wrapped, and the wrapping must come before the visit.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Lantern.App.Tests.Shell;
using Lantern.Engine;

namespace Lantern.App.Tests.Lesson;

/// <summary>The cartoon player: decrypts the open lesson's cartoon, plays it, records the visit and returns; and its recovery.</summary>
[Collection("AppStatics")]
public sealed class CartoonPlayerTests
{
    /// <summary>The smallest MP4 the headless player accepts: a movie header of that many seconds, and a tag to tell copies apart.</summary>
    internal static byte[] Mp4(int seconds, byte tag)
    {
        // The 108 bytes include the box's own 8-byte header of length and type. In this all-zero
        // version 0 layout, the time scale lies at offset 20 and the duration at 24, both
        // big-endian. For 7 seconds they hold 1000 and 7000, and 7000 / 1000 gives 7 s.
        var mvhd = new byte[108];
        BinaryPrimitives.WriteUInt32BigEndian(mvhd, (uint)mvhd.Length);
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(20), 1000);                 // time scale
        BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(24), (uint)(seconds * 1000)); // duration
        // The last byte lies outside the length fields, so two movies of equal length can differ
        // in content without changing how long they play.
        mvhd[^1] = tag;
        // The outer box counts its own header too: 8 + 108 = 116 bytes.
        var moov = new byte[8 + mvhd.Length];
        BinaryPrimitives.WriteUInt32BigEndian(moov, (uint)moov.Length);
        "moov"u8.CopyTo(moov.AsSpan(4));
        mvhd.CopyTo(moov.AsSpan(8));
        return moov;
    }

    /// <summary>Writes the block-encrypted cartoon of lesson NN with the app's own cipher.</summary>
    private static string WriteCartoon(ShellFixture f, string nn, byte[] plain, string? password = null)
    {
        string folder = Path.Combine(f.Folder, "video" + nn);
        Directory.CreateDirectory(folder);
        string plainPath = Path.Combine(folder, "plain.bin");
        File.WriteAllBytes(plainPath, plain);
        string path = Path.Combine(folder, "read" + nn + ".mp4");
        // Without a password the app's content password is used; passing another one yields a file
        // that the app's own password does not match.
        FileEncrypt.EncryptFile(plainPath, password ?? FileEncrypt.ContentPassword, path, (_, _) => { });
        // Only the encrypted file stays in the lesson folder, so a playback cannot have picked up
        // the plain one.
        File.Delete(plainPath);
        return path;
    }

    private static string Movie(ShellFixture f) => Path.Combine(f.Folder, "MovieAssets", "Move.mp4");

    /// <summary>Keeps what each playback was given to play, then lets the host's player play it.</summary>
    internal sealed class WatchingPlayer(IVideoPlayer inner) : IVideoPlayer
    {
        public List<byte[]> Seen { get; } = [];

        public VideoEnd Play(string path, Color background)
        {
            // The bytes must be read before the inner player runs, because the copy is expected to
            // be gone after playback. A missing file adds an empty array, which keeps one entry
            // for each call.
            Seen.Add(File.Exists(path) ? File.ReadAllBytes(path) : []);
            return inner.Play(path, background);
        }

        /// <summary>Puts itself in front of the host's player.</summary>
        public static WatchingPlayer Install()
        {
            var player = new WatchingPlayer(FullScreenVideo.Player!);
            FullScreenVideo.Player = player;
            return player;
        }
    }

    /// <summary>
    /// Both menu indices get the same volume, and they are set before the scene starts. Indices
    /// count from 0 while folder numbers count from 1 across volumes of ten: volume 2, lesson 3 is
    /// 2 * 10 + 3 + 1 = "24".
    /// </summary>
    private static void Visit(ShellFixture f, int volume, int lesson)
    {
        KX_StartMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nSelectIndex = volume;
        KX_LessonMenuScript.m_nLessonIdx = lesson;
        f.Host.Start("DH_PlayMovie");
    }

    [Fact]
    public void Each_visit_decrypts_its_lessons_cartoon_plays_it_deletes_the_copy_and_records_one_cartoonClose_after_it()
    {
        using var f = new ShellFixture();
        var player = WatchingPlayer.Install();
        // Record time follows the host's clock, which the playback moves on by the cartoon's length, so it shows
        // whether the record was made after the playback returned.
        var clock = f.Host.Host.Clock;
        WallClock.Set(() => new DateTime(2026, 1, 1, 8, 0, 0).AddMilliseconds(clock.NowMs));
        (int Volume, int Lesson, string NN, int Seconds, byte Tag)[] visits = [(0, 9, "10", 7, 1), (2, 3, "24", 4, 2)];
        foreach (var (volume, lesson, nn, seconds, tag) in visits)
        {
            byte[] plain = Mp4(seconds, tag);
            WriteCartoon(f, nn, plain);
            // Records pile up over the visits of one fixture, so the count taken here lets the
            // later Skip leave just this visit's additions.
            int before = f.Records().Count;
            long start = long.Parse(KX_LoadingScript.GetRecordTime(), System.Globalization.CultureInfo.InvariantCulture);
            Visit(f, volume, lesson);
            f.Host.Step();
            f.Host.Step();

            Assert.Equal("KX_LessonMenu", Scene.Current!.name);
            Assert.Equal(Path.GetFullPath(Movie(f)), Path.GetFullPath(FullScreenVideo.Played[^1]));
            // Compares whole contents, so replaying the first visit's movie on the second visit
            // would fail.
            Assert.Equal(plain, player.Seen[^1]);
            Assert.False(File.Exists(Movie(f)), "the decrypted copy is gone after its playback");
            var added = f.Records().Skip(before).ToList();
            using var record = JsonDocument.Parse(Assert.Single(added));
            var root = record.RootElement;
            Assert.Equal(["type", "termIdx", "lessonIdx", "cartoonTime", "UID", "SID", "IP"], root.EnumerateObject().Select(p => p.Name).ToArray());
            Assert.Equal(("cartoonClose", volume, lesson), (root.GetProperty("type").GetString(), root.GetProperty("termIdx").GetInt32(), root.GetProperty("lessonIdx").GetInt32()));
            long recorded = long.Parse(root.GetProperty("cartoonTime").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // For the 7 s cartoon the record must be stamped at least 7 s after the start; one
            // written before playback would fall short.
            Assert.True(recorded - start >= seconds, $"recorded {recorded - start} s after the visit began; the cartoon lasts {seconds} s");
        }
        Assert.Equal(2, FullScreenVideo.Played.Count);
        Assert.DoesNotContain(f.Host.Log, l => l.StartsWith("E cartoon player", StringComparison.Ordinal));
        Assert.Equal(1f, f.Host.Object("Main Camera").transform.localScale.x);
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("not encrypted", false)]
    [InlineData("wrong password", false)]
    [InlineData("empty", false)]
    [InlineData("not a video", false)]
    [InlineData("not a video", true)]
    public void A_cartoon_that_cannot_play_shows_a_notice_then_returns_with_one_cartoonClose_and_never_the_old_copy(string kind, bool tap)
    {
        using var f = new ShellFixture();
        // The last cartoon watched is still in place.
        Directory.CreateDirectory(Path.GetDirectoryName(Movie(f))!);
        // Length 5 and tag 9 match no movie written below, so these bytes identify the old copy.
        byte[] old = Mp4(5, 9);
        File.WriteAllBytes(Movie(f), old);
        string source = Path.Combine(f.Folder, "video10", "read10.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        // "missing" has no case, so the folder exists without its file. "not a video" is encrypted
        // with the right password, so its trouble lies in the content and not in the decryption.
        switch (kind)
        {
            case "not encrypted": File.WriteAllBytes(source, Mp4(3, 1)); break;
            case "wrong password": WriteCartoon(f, "10", Mp4(3, 1), "another password"); break;
            case "empty": File.WriteAllBytes(source, []); break;
            case "not a video": WriteCartoon(f, "10", "no movie here"u8.ToArray()); break;
        }

        Visit(f, 0, 9);
        f.Host.Step(2);
        Assert.Equal("DH_PlayMovie", Scene.Current!.name);
        Assert.Contains(f.Host.Log, l => l.StartsWith("E cartoon player", StringComparison.Ordinal) && l.Contains("read10.mp4"));
        Assert.True(f.Host.Object("Canvas/notice/notice_box").GetComponent<SpriteRenderer>()!.enabled);
        Assert.True(f.Host.Object("Canvas/notice/notice_box/notice_text").GetComponent<TextMesh>()!.enabled);
        // Either outcome passes: the file is deleted, or it is overwritten with other bytes.
        Assert.True(!File.Exists(Movie(f)) || !File.ReadAllBytes(Movie(f)).SequenceEqual(old), "the old copy is gone");
        // While the notice is up nothing has been recorded; the single record appears only once
        // the scene has returned.
        Assert.Empty(f.Records());

        // The notice ends by a tap or by running out its time, and both ways must lead to the same
        // return and record.
        if (tap) f.Host.TapAt(new Vector2(640, 360));
        else f.Host.StepSeconds(PlayMovie.NoticeSeconds);
        f.Host.Step();
        Assert.Equal("KX_LessonMenu", Scene.Current!.name);
        Assert.Equal("cartoonClose", JsonDocument.Parse(f.Records().Single()).RootElement.GetProperty("type").GetString());
    }
}
