using System.Buffers.Binary;
using System.Diagnostics;
using Lantern.Engine.Testing;

namespace Lantern.Engine.Raylib.Tests;

/// <summary>A scene controller that plays a video from its first Update, as the cartoon player does.</summary>
internal sealed class VideoCaller : Script
{
    public static string Path = "";
    public static VideoEnd? Result;
    public static double Seconds;
    public static float TimeBefore;
    public static int UpdatesAfter;

    protected internal override void Update()
    {
        if (Result != null) { UpdatesAfter++; return; }
        TimeBefore = Time.time;
        var sw = Stopwatch.StartNew();
        Result = FullScreenVideo.Play("file://" + Path);
        Seconds = sw.Elapsed.TotalSeconds;
    }

    public static void Reset(string path) { Path = path; Result = null; Seconds = 0; UpdatesAfter = 0; }
}

public sealed class VideoTests
{
    /// <summary>A minimal MP4: "ftyp", then "moov" holding an "mvhd" of the given version, time scale and duration.</summary>
    private static string FakeMp4(int version, uint scale, ulong duration)
    {
        var mvhd = new byte[version == 1 ? 120 : 108];
        BinaryPrimitives.WriteUInt32BigEndian(mvhd, (uint)mvhd.Length);
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        mvhd[8] = (byte)version;
        if (version == 1) { BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(28), scale); BinaryPrimitives.WriteUInt64BigEndian(mvhd.AsSpan(32), duration); }
        else { BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(20), scale); BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(24), (uint)duration); }
        var ftyp = new byte[16];
        BinaryPrimitives.WriteUInt32BigEndian(ftyp, 16);
        "ftypisom"u8.CopyTo(ftyp.AsSpan(4));
        var moov = new byte[8 + mvhd.Length];
        BinaryPrimitives.WriteUInt32BigEndian(moov, (uint)moov.Length);
        "moov"u8.CopyTo(moov.AsSpan(4));
        mvhd.CopyTo(moov, 8);
        string path = System.IO.Path.Combine(Directory.CreateTempSubdirectory("lantern-mp4").FullName, "Move.mp4");
        File.WriteAllBytes(path, [.. ftyp, .. moov]);
        return path;
    }

    [Theory]
    [InlineData(0, 1000u, 3500ul, 3.5)]
    [InlineData(1, 90000u, 900000ul, 10.0)]
    public void The_duration_is_read_from_the_movie_header(int version, uint scale, ulong duration, double seconds)
    {
        Assert.True(Mp4Info.TryReadDuration(FakeMp4(version, scale, duration), out double got));
        Assert.Equal(seconds, got, 6);
    }

    [Fact]
    public void Headless_playback_keeps_time_for_the_file_and_the_scene_goes_on()
    {
        string file = FakeMp4(0, 600, 1500); // 2.5 s
        VideoCaller.Reset(file);
        using var host = new SceneHost();
        host.Start("video", _ => new GameObject("player").AddComponent<VideoCaller>());
        host.Step(3);
        Assert.Equal(VideoEnd.Finished, VideoCaller.Result);
        Assert.Equal([file], FullScreenVideo.Played);
        // Three 20 ms steps and the 2.5 s the player kept.
        Assert.Equal(0.02f, VideoCaller.TimeBefore, 4);
        Assert.Equal(2560, host.Runtime.Options.Clock.NowMs);
        Assert.Equal(2, VideoCaller.UpdatesAfter);
    }

    [Fact]
    public void A_missing_file_fails_at_once_with_a_logged_error_and_no_time_passes()
    {
        VideoCaller.Reset("/nonexistent/MovieAssets/Move.mp4");
        using var host = new SceneHost();
        host.Start("video", _ => new GameObject("player").AddComponent<VideoCaller>());
        host.Step(2);
        Assert.Equal(VideoEnd.Failed, VideoCaller.Result);
        Assert.Equal(40, host.Runtime.Options.Clock.NowMs);
        Assert.Contains(host.Log, l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains("Move.mp4"));
    }

    [Fact]
    public void Without_ffmpeg_the_window_player_logs_why_and_returns()
    {
        string file = FakeMp4(0, 1000, 1000);
        string? path = Environment.GetEnvironmentVariable("PATH");
        Debug.Capture = true;
        Debug.ClearCaptured();
        try
        {
            Environment.SetEnvironmentVariable("PATH", Directory.CreateTempSubdirectory("lantern-nopath").FullName);
            Assert.Equal(VideoEnd.Failed, new FfmpegVideoPlayer(sound: false).Play(file, Color.black));
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
            Debug.Capture = false;
        }
        Assert.Contains(Debug.Captured, l => l.StartsWith("E ", StringComparison.Ordinal) && l.Contains("ffmpeg is not installed"));
    }

    [VideoFact]
    public void A_video_shows_the_frame_the_renderer_holds_before_drawing_over_it()
    {
        string file = Machine.MakeVideo("short.mp4", 0.4, 160, 120, 25, sound: false);
        using var host = Windows.Open();
        host.Runtime.LoadScene("held", _ => Windows.Camera());
        host.Step();
        Assert.True(FramePresenter.Pending);
        Assert.Equal(VideoEnd.Finished, host.Video.Play(file, Color.black));
        // Still held, the next frame would swap the video's leftover back buffer onto the screen.
        Assert.False(FramePresenter.Pending);
    }

    [VideoFact]
    public void A_generated_mp4_plays_through_ffmpeg_with_frames_arriving_and_the_call_returns_at_its_end()
    {
        string file = Machine.MakeVideo("two seconds 动画.mp4", 2, 320, 240, 25, sound: true); // a blank and Chinese in the name
        Assert.True(Mp4Info.TryReadDuration(file, out double duration));
        Assert.InRange(duration, 1.95, 2.1);
        VideoCaller.Reset(file);
        using var host = new WindowHost(new WindowOptions { Width = 640, Height = 360, Sound = true }, null);
        host.Runtime.LoadScene("video", _ =>
        {
            Windows.Camera();
            new GameObject("player").AddComponent<VideoCaller>();
        });
        host.Step(3);
        Assert.Equal(VideoEnd.Finished, VideoCaller.Result);
        // Paced by the clock: never shorter than the video; the upper bound only catches a call that never returns.
        Assert.InRange(VideoCaller.Seconds, 1.9, 60.0);
        var stats = host.Video.LastStats!;
        Assert.Equal((320, 240), (stats.Width, stats.Height));
        Assert.InRange(stats.FramesDecoded, 49, 51);
        // A frame whose time has passed while a newer one is due is dropped, so how many are shown depends on how
        // busy the machine is; what holds anywhere is that pictures reach the screen and every decoded frame is
        // either shown once or dropped. The real-time figure is measured by the benchmark, not here.
        Assert.InRange(stats.FramesShown, 1, stats.FramesDecoded);
        Assert.Equal(stats.FramesDecoded, stats.FramesShown + stats.FramesDropped);
        Assert.Equal(host.Audio.DeviceReady, stats.HadSound); // the sound pipe runs wherever a device is
        // The scene went on after the call, and the game clock counted the playback.
        Assert.Equal(2, VideoCaller.UpdatesAfter);
        Assert.True(Time.time - VideoCaller.TimeBefore >= 1.9f, $"game time moved only {Time.time - VideoCaller.TimeBefore} s");
    }

    /// <summary>Lesson 1's first knowledge-point video, the sample course's own 4.7-s card.</summary>
    private static string Card => System.IO.Path.Combine(Machine.RepositoryDir, "content", "media", "key01", "key01_1.mp4");

    /// <summary>Plays a video calling <paramref name="onFrame"/> after each frame it draws, and unhooks it however the play ends.</summary>
    private static VideoEnd PlayWatching(WindowHost host, string file, Action<VideoControls> onFrame)
    {
        host.Video.FrameDrawn = onFrame;
        try
        {
            return host.Video.Play(file, Color.black);
        }
        finally
        {
            host.Video.FrameDrawn = null;
        }
    }

    /// <summary>The average brightness (0..255) of a saved frame.</summary>
    private static double Brightness(string png)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            double sum = 0;
            int n = 0;
            for (int y = 0; y < img.Height; y += 16)
                for (int x = 0; x < img.Width; x += 16)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    sum += (c.R + c.G + c.B) / 3.0;
                    n++;
                }
            return sum / n;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(img);
        }
    }

    [VideoFact]
    public void A_card_video_opens_on_its_picture_and_its_controls_show_pause_and_hide_again()
    {
        string card = Card;
        string shots = Machine.OutDir(System.IO.Path.Combine("screenshots", "video"));
        using var host = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Sound = false }, null);
        host.Runtime.LoadScene("held", _ => Windows.Camera());
        host.Step();
        var escape = new VideoInput(default, Moved: false, Released: false, Escape: true);
        Assert.Equal(VideoEnd.Left, PlayWatching(host, card, c =>
        {
            Assert.True(FfmpegVideoPlayer.SaveFrame(System.IO.Path.Combine(shots, "first-frame.png")));
            c.Tick(escape);
        }));
        // The first frame drawn already holds the card's picture, not a black screen.
        Assert.True(Brightness(System.IO.Path.Combine(shots, "first-frame.png")) > 100);

        // The controls' round on a video long enough that their hiding, three seconds after the resume, comes well
        // before its end however late a busy machine draws the frames; the video is left once they have hidden.
        string longer = Machine.MakeVideo("twelve seconds.mp4", 12, 320, 240, 10, sound: false);
        var seen = new List<string>();
        double? pausedAt = null, pausedPosition = null;
        Assert.Equal(VideoEnd.Left, PlayWatching(host, longer, c =>
        {
            if (seen.Count == 0 && c.PlayTime >= 0.2)
            {
                seen.Add("show");
                c.Show();
            }
            else if (seen.Count == 1 && c.Visible)
            {
                seen.Add("shown");
                Assert.True(FfmpegVideoPlayer.SaveFrame(System.IO.Path.Combine(shots, "controls-shown.png")));
                c.SetPaused(true);
                // Both readings are the position the controls show, taken from the player's own clock at the
                // event: a play time read beside a clamped position differs once a late decoder lets the clock
                // run past the file's length.
                pausedAt = c.Position;
            }
            else if (seen.Count == 2 && c.Paused)
            {
                seen.Add("paused");
                Assert.True(FfmpegVideoPlayer.SaveFrame(System.IO.Path.Combine(shots, "controls-paused.png")));
                pausedPosition = c.Position;
                c.SetPaused(false);
            }
            else if (seen.Count == 3 && !c.Visible)
            {
                seen.Add("hidden");
                Assert.True(FfmpegVideoPlayer.SaveFrame(System.IO.Path.Combine(shots, "controls-hidden.png")));
                c.Tick(escape);
            }
        }));
        Assert.Equal(["show", "shown", "paused", "hidden"], seen);
        Assert.Equal(pausedAt!.Value, pausedPosition!.Value, 3);
    }

    [VideoFact]
    public void A_quick_tap_on_play_pause_pauses_as_a_slow_one_does()
    {
        string card = Card;
        using var host = Windows.Open(1280, 720);
        host.Runtime.LoadScene("held", _ => Windows.Camera());
        host.Step();
        using var pointer = FakePointer.Open();
        foreach (bool quick in new[] { true, false })
        {
            string step = "playing";
            bool paused = false;
            Assert.Equal(VideoEnd.Finished, PlayWatching(host, card, c =>
            {
                if (step == "playing" && c.PlayTime >= 0.2)
                {
                    var window = Raylib_cs.Raylib.GetWindowPosition();
                    var at = c.PlayButton.Centre;
                    c.Show();
                    pointer.MoveTo(window.X + at.x, window.Y + at.y);
                    // Quick: the press and the release reach the window together, between two of its polls.
                    if (quick) pointer.Tap();
                    else pointer.Button(down: true);
                    step = quick ? "released" : "pressed";
                }
                else if (step == "pressed")
                {
                    pointer.Button(down: false);
                    step = "released";
                }
                else if (step == "released" && c.Paused)
                {
                    paused = true;
                    c.SetPaused(false);
                    step = "resumed";
                }
            }));
            Assert.True(paused, (quick ? "the quick" : "the slow") + " tap on play/pause did not pause the video");
        }
    }

    [VideoFact]
    public void The_close_button_ends_the_playback_early_as_left()
    {
        string card = Card;
        using var host = Windows.Open(1280, 720);
        host.Runtime.LoadScene("held", _ => Windows.Camera());
        host.Step();
        double closedAt = -1;
        Assert.Equal(VideoEnd.Left, PlayWatching(host, card, c =>
        {
            if (closedAt >= 0 || c.PlayTime < 0.5) return;
            closedAt = c.PlayTime;
            c.Show();
            c.Tick(new VideoInput(c.CloseButton.Centre, Moved: false, Released: true, Escape: false));
        }));
        Assert.True(closedAt >= 0.5);
        // The card runs 4.7 s at 10 frames a second: 47 frames when played to its end.
        Assert.InRange(host.Video.LastStats!.FramesDecoded, 1, 30);
    }
}
