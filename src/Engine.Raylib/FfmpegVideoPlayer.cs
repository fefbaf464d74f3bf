using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>Figures of the last playback (benchmarks, tests).</summary>
public sealed record VideoStats(int Width, int Height, double FramesPerSecond, double DurationSeconds,
    int FramesDecoded, int FramesShown, int FramesDropped, double WallSeconds, bool HadSound);

/// <summary>
/// Full-screen playback through ffmpeg child processes: one decodes the picture to raw RGBA frames on its standard
/// output, the other the sound to 16-bit stereo PCM. The window shows each frame when its time comes on the
/// playback position of the <see cref="VideoControls"/> (late frames are dropped, never shown late) while the
/// sound streams at the same pace. Until the first picture is decoded the window keeps what it showed, so no black
/// screen comes between the scene and the video. A tap or a pointer move brings up the controls (play/pause, the
/// times, the progress line, close), drawn over the picture; a tap counts however quickly it is made. Playback
/// ends at the end of the file, on Escape or the close button (on the release, so the scene after it does not see
/// half a tap), or when the window is closed. Runs on the main thread and blocks it, as the call must.
/// </summary>
public sealed class FfmpegVideoPlayer : IVideoPlayer
{
    private const int SampleRate = 44100;
    private const int AudioChunkFrames = 4096;

    private readonly bool _sound;

    /// <param name="sound">Whether to play the file's sound (false without a sound device).</param>
    public FfmpegVideoPlayer(bool sound) { _sound = sound; }

    /// <summary>Figures of the last playback, or null before the first.</summary>
    public VideoStats? LastStats { get; private set; }

    /// <summary>
    /// Called once per drawn frame with the playback's controls, after the controls are drawn and before the frame
    /// is shown (tests and screenshots: <see cref="SaveFrame"/> saves what is drawn).
    /// </summary>
    public Action<VideoControls>? FrameDrawn { get; set; }

    /// <summary>Saves the frame being drawn as a PNG (from <see cref="FrameDrawn"/>); false (logged) on failure.</summary>
    public static bool SaveFrame(string path)
    {
        RL.Rlgl.DrawRenderBatchActive();
        return RaylibRenderer.SaveBackBuffer(path);
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    public VideoEnd Play(string path, Color background)
    {
        if (!File.Exists(path))
        {
            Debug.LogError($"video {path}: file not found");
            return VideoEnd.Failed;
        }
        string? ffmpeg = FindProgram("ffmpeg"), ffprobe = FindProgram("ffprobe");
        if (ffmpeg == null || ffprobe == null)
        {
            Debug.LogError($"video {path} not played: ffmpeg is not installed (Debian package \"ffmpeg\")");
            return VideoEnd.Failed;
        }
        var info = Probe(ffprobe, path);
        if (info == null) return VideoEnd.Failed;
        var (srcW, srcH, fps, duration, hasAudio) = info.Value;
        // The video draws into the back buffer itself: a frame the renderer still holds goes to the screen first.
        FramePresenter.ShowPending();

        // Decode no larger than the window: fewer bytes through the pipe, and the GPU only scales up.
        int winW = Math.Max(1, RL.Raylib.GetScreenWidth()), winH = Math.Max(1, RL.Raylib.GetScreenHeight());
        float fit = MathF.Min(1f, MathF.Min(winW / (float)srcW, winH / (float)srcH));
        int w = Math.Max(2, (int)(srcW * fit) & ~1), h = Math.Max(2, (int)(srcH * fit) & ~1);
        bool playSound = _sound && hasAudio;

        using var session = new Session(ffmpeg, path, w, h, playSound);
        if (!session.Start()) return VideoEnd.Failed;
        try
        {
            return Run(session, path, w, h, fps, duration, playSound, background);
        }
        finally
        {
            session.Stop();
            RaylibInput.DiscardEdges();
        }
    }

    private unsafe VideoEnd Run(Session s, string path, int w, int h, double fps, double duration, bool playSound, Color background)
    {
        var blank = RL.Raylib.GenImageColor(w, h, RL.Color.Black);
        var tex = RL.Raylib.LoadTextureFromImage(blank);
        RL.Raylib.UnloadImage(blank);
        RL.Raylib.SetTextureFilter(tex, RL.TextureFilter.Bilinear);
        RL.AudioStream stream = default;
        if (playSound)
        {
            RL.Raylib.SetAudioStreamBufferSizeDefault(AudioChunkFrames);
            stream = RL.Raylib.LoadAudioStream(SampleRate, 16, 2);
            RL.Raylib.SetAudioStreamBufferSizeDefault(0);
        }
        var chunk = new byte[AudioChunkFrames * 4];
        RL.Raylib.PollInputEvents(); // the tap that started the video is over; only new input counts
        var bg = RaylibRenderer.ToRl(background);
        int decoded = 0, shown = 0, dropped = 0;
        long nextIndex = 0; // index of the next frame the decoder hands over
        var wall = Stopwatch.StartNew();
        var controls = new VideoControls(new StopwatchClock(wall), duration, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
        var mouse = RL.Raylib.GetMousePosition();
        // A child's quick tap often falls between two polls of the window, which then sees no edge: the X server's
        // raw events count it all the same.
        using var rawButtons = X11RawButtons.TryOpen();
        bool soundPaused = false, soundStarted = false;
        VideoEnd end = VideoEnd.Finished;
        try
        {
            while (true)
            {
                if (RL.Raylib.WindowShouldClose())
                {
                    end = VideoEnd.Left;
                    break;
                }
                var now = RL.Raylib.GetMousePosition();
                bool moved = now != mouse;
                mouse = now;
                controls.Layout(RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
                controls.Tick(new VideoInput(new Vector2(now.X, now.Y), moved, Released(rawButtons), RL.Raylib.IsKeyReleased(RL.KeyboardKey.Escape)));
                if (controls.Closed)
                {
                    end = VideoEnd.Left;
                    break;
                }
                // The position starts with the first frame, so the decoder's start-up is not counted as lateness.
                if (!controls.Started && s.Frames.Count > 0)
                {
                    controls.Start();
                    if (playSound && !controls.Paused) { RL.Raylib.PlayAudioStream(stream); soundStarted = true; }
                }
                if (controls.Started && playSound)
                {
                    if (controls.Paused != soundPaused)
                    {
                        soundPaused = controls.Paused;
                        if (soundPaused) RL.Raylib.PauseAudioStream(stream);
                        else if (soundStarted) RL.Raylib.ResumeAudioStream(stream);
                        else { RL.Raylib.PlayAudioStream(stream); soundStarted = true; }
                    }
                    while (!soundPaused && RL.Raylib.IsAudioStreamProcessed(stream))
                    {
                        s.ReadAudio(chunk);
                        fixed (byte* c = chunk) RL.Raylib.UpdateAudioStream(stream, c, AudioChunkFrames);
                    }
                }
                byte[]? frame = null;
                double t = controls.PlayTime;
                if (controls.Started)
                {
                    // Take every frame whose time has come; all but the newest of them are dropped.
                    while (nextIndex / fps <= t && s.Frames.TryTake(out var f))
                    {
                        nextIndex++;
                        decoded++;
                        if (frame != null) { dropped++; s.Return(frame); }
                        frame = f;
                    }
                }
                if (frame != null)
                {
                    fixed (byte* px = frame) RL.Raylib.UpdateTexture(tex, px);
                    s.Return(frame);
                    shown++;
                }
                // Over once the decoder is done and the last frame has had its time on screen.
                if (s.VideoEnded && s.Frames.Count == 0 && (!controls.Started || t >= nextIndex / fps))
                {
                    if (decoded == 0)
                    {
                        Debug.LogError($"video {path}: no picture could be decoded: {s.Errors}");
                        end = VideoEnd.Failed;
                    }
                    break;
                }
                if (!controls.Started)
                {
                    // Nothing to show yet: the screen keeps the scene's last frame instead of going black.
                    Thread.Sleep(2);
                    RL.Raylib.PollInputEvents();
                    continue;
                }
                RL.Raylib.BeginDrawing();
                RL.Raylib.ClearBackground(bg);
                float scale = MathF.Min(RL.Raylib.GetScreenWidth() / (float)w, RL.Raylib.GetScreenHeight() / (float)h);
                float dw = w * scale, dh = h * scale;
                RL.Raylib.DrawTexturePro(tex, new RL.Rectangle(0, 0, w, h),
                    new RL.Rectangle((RL.Raylib.GetScreenWidth() - dw) / 2, (RL.Raylib.GetScreenHeight() - dh) / 2, dw, dh),
                    new System.Numerics.Vector2(0, 0), 0, RL.Color.White);
                if (controls.Visible) VideoControlsDrawer.Draw(controls);
                FrameDrawn?.Invoke(controls);
                RL.Raylib.EndDrawing();
            }
        }
        finally
        {
            if (playSound) { RL.Raylib.StopAudioStream(stream); RL.Raylib.UnloadAudioStream(stream); }
            RL.Raylib.UnloadTexture(tex);
        }
        LastStats = new VideoStats(w, h, fps, duration, decoded, shown, dropped, wall.Elapsed.TotalSeconds, playSound);
        Debug.Log($"video {Path.GetFileName(path)} {end}: {shown} frames shown, {dropped} dropped of {decoded}, {wall.Elapsed.TotalSeconds:F2} s");
        return end;
    }

    /// <summary>Whether the left button was released since the last tick, over the window.</summary>
    private static bool Released(X11RawButtons? raw)
    {
        if (raw == null) return RL.Raylib.IsMouseButtonReleased(RL.MouseButton.Left);
        if (raw.TakeReleases() == 0) return false;
        var at = RL.Raylib.GetWindowPosition();
        return raw.PointerWithin((int)at.X, (int)at.Y, RL.Raylib.GetScreenWidth(), RL.Raylib.GetScreenHeight());
    }

    /// <summary>The wall clock of one playback, as the controls read it.</summary>
    private sealed class StopwatchClock(Stopwatch watch) : IClock
    {
        public long NowMs => watch.ElapsedMilliseconds;
    }

    /// <summary>Size, frame rate, duration and whether there is sound, from ffprobe; null (logged) when the file has no picture.</summary>
    internal static (int w, int h, double fps, double duration, bool audio)? Probe(string ffprobe, string path)
    {
        var psi = new ProcessStartInfo(ffprobe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate:format=duration", "-of", "default=noprint_wrappers=1", FileInput(path) })
            psi.ArgumentList.Add(a);
        string output, errors;
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            output = p.StandardOutput.ReadToEnd();
            // ffprobe has closed its output by now, so it is ending: this wait only collects its exit.
#pragma warning disable RS0030
            p.WaitForExit();
#pragma warning restore RS0030
            // Its error output closed with it; a read still under way after that is not waited for.
            errors = err.Wait(5_000) ? TaskResult.Of(err).Trim() : "";
        }
        int w = 0, h = 0;
        double fps = 0, duration = 0;
        bool audio = false;
        string type = "";
        foreach (var raw in output.Split('\n'))
        {
            int eq = raw.IndexOf('=');
            if (eq < 0) continue;
            string k = raw[..eq].Trim(), v = raw[(eq + 1)..].Trim();
            switch (k)
            {
                case "codec_type": type = v; if (v == "audio") audio = true; break;
                case "width" when type == "video" && w == 0: int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out w); break;
                case "height" when type == "video" && h == 0: int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out h); break;
                case "avg_frame_rate" when type == "video" && fps == 0: fps = Rate(v); break;
                case "r_frame_rate" when type == "video" && fps == 0: fps = Rate(v); break;
                case "duration": double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out duration); break;
            }
        }
        if (w <= 0 || h <= 0)
        {
            Debug.LogError($"video {path}: no picture stream{(errors.Length > 0 ? ": " + errors : "")}");
            return null;
        }
        if (fps <= 0 || fps > 240) fps = 25;
        return (w, h, fps, duration, audio);
    }

    /// <summary>The path as a plain file input: never read as an option, a protocol or a playlist.</summary>
    private static string FileInput(string path) => "file:" + Path.GetFullPath(path);

    private static double Rate(string v)
    {
        var parts = v.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out double n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d > 0) return n / d;
        return double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double x) ? x : 0;
    }

    /// <summary>The two decoder processes and the threads that read their pipes.</summary>
    private sealed class Session : IDisposable
    {
        private readonly string _ffmpeg, _path;
        private readonly int _w, _h;
        private readonly bool _sound;
        private Process? _video, _audio;
        private Thread? _videoThread, _audioThread;
        private readonly ConcurrentBag<byte[]> _free = new();
        private readonly ConcurrentQueue<byte[]> _pcm = new();
        private byte[]? _pcmHead;
        private int _pcmHeadAt;
        private int _pcmQueued;
        private volatile bool _stopping;
        private volatile bool _videoEnded;
        private readonly System.Text.StringBuilder _errors = new();

        /// <summary>Decoded frames waiting to be shown; few, so the decoder runs only a little ahead.</summary>
        public BlockingCollection<byte[]> Frames { get; } = new(new ConcurrentQueue<byte[]>(), 4);

        public bool VideoEnded => _videoEnded;

        public string Errors { get { lock (_errors) return _errors.ToString().Trim(); } }

        public Session(string ffmpeg, string path, int w, int h, bool sound)
        {
            _ffmpeg = ffmpeg; _path = path; _w = w; _h = h; _sound = sound;
        }

        public bool Start()
        {
            try
            {
                _video = Launch(["-an", "-sn", "-vf", $"scale={_w}:{_h}", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
                if (_sound) _audio = Launch(["-vn", "-sn", "-f", "s16le", "-acodec", "pcm_s16le", "-ac", "2", "-ar", SampleRate.ToString(CultureInfo.InvariantCulture), "pipe:1"]);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
            {
                Debug.LogError($"video {_path}: ffmpeg could not be started: {ex.Message}");
                Stop();
                return false;
            }
            _videoThread = new Thread(ReadVideo) { Name = "video frames", IsBackground = true };
            _videoThread.Start();
            if (_audio != null)
            {
                _audioThread = new Thread(ReadAudioPipe) { Name = "video sound", IsBackground = true };
                _audioThread.Start();
            }
            return true;
        }

        private Process Launch(string[] output)
        {
            var psi = new ProcessStartInfo(_ffmpeg) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = false, UseShellExecute = false };
            foreach (var a in new[] { "-nostdin", "-v", "error", "-i", FileInput(_path) }) psi.ArgumentList.Add(a);
            foreach (var a in output) psi.ArgumentList.Add(a);
            var p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_errors) { if (_errors.Length < 4000) _errors.AppendLine(e.Data); } };
            p.BeginErrorReadLine();
            return p;
        }

        private void ReadVideo()
        {
            try
            {
                var stdout = _video!.StandardOutput.BaseStream;
                int size = _w * _h * 4;
                while (!_stopping)
                {
                    if (!_free.TryTake(out var buf) || buf.Length != size) buf = new byte[size];
                    int got = stdout.ReadAtLeast(buf, size, throwOnEndOfStream: false);
                    if (got < size) break;
                    Frames.Add(buf);
                }
            }
            catch (Exception ex) when (_stopping || ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
                // The pipe closed under us: playback is being stopped.
            }
            catch (Exception ex)
            {
                lock (_errors) _errors.AppendLine(ex.Message);
            }
            finally
            {
                _videoEnded = true;
            }
        }

        private void ReadAudioPipe()
        {
            try
            {
                var stdout = _audio!.StandardOutput.BaseStream;
                while (!_stopping)
                {
                    // Two seconds ahead at most.
                    if (Volatile.Read(ref _pcmQueued) > SampleRate * 4 * 2) { Thread.Sleep(10); continue; }
                    var buf = new byte[16384];
                    int got = stdout.Read(buf, 0, buf.Length);
                    if (got <= 0) break;
                    if (got < buf.Length) Array.Resize(ref buf, got);
                    _pcm.Enqueue(buf);
                    Interlocked.Add(ref _pcmQueued, got);
                }
            }
            catch (Exception ex) when (_stopping || ex is IOException or ObjectDisposedException or InvalidOperationException)
            {
            }
            catch (Exception ex)
            {
                lock (_errors) _errors.AppendLine(ex.Message);
            }
        }

        /// <summary>Fills a chunk with decoded sound, silence where the decoder is behind or done.</summary>
        public void ReadAudio(byte[] chunk)
        {
            int at = 0;
            while (at < chunk.Length)
            {
                if (_pcmHead == null || _pcmHeadAt >= _pcmHead.Length)
                {
                    if (!_pcm.TryDequeue(out _pcmHead)) break;
                    _pcmHeadAt = 0;
                }
                int n = Math.Min(chunk.Length - at, _pcmHead.Length - _pcmHeadAt);
                Buffer.BlockCopy(_pcmHead, _pcmHeadAt, chunk, at, n);
                _pcmHeadAt += n;
                at += n;
                Interlocked.Add(ref _pcmQueued, -n);
            }
            if (at < chunk.Length) Array.Clear(chunk, at, chunk.Length - at);
        }

        public void Return(byte[] frame) => _free.Add(frame);

        public void Stop()
        {
            _stopping = true;
            Kill(_video);
            Kill(_audio);
            // Unblock a reader waiting to add a frame.
            while (Frames.TryTake(out _)) { }
            _videoThread?.Join(2000);
            while (Frames.TryTake(out _)) { }
            _audioThread?.Join(2000);
        }

        private static void Kill(Process? p)
        {
            if (p == null) return;
            try { if (!p.HasExited) p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            catch (System.ComponentModel.Win32Exception) { }
        }

        public void Dispose()
        {
            Stop();
            _video?.Dispose();
            _audio?.Dispose();
            Frames.Dispose();
        }
    }
}
