namespace Lantern.Engine;

/// <summary>A rectangle in window pixels (origin top left, y down).</summary>
public readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 p) => p.x >= X && p.x <= X + Width && p.y >= Y && p.y <= Y + Height;

    public Vector2 Centre => new(X + Width / 2, Y + Height / 2);
}

/// <summary>What the pointer and the keys did since the last tick of the full-screen player.</summary>
public readonly record struct VideoInput(Vector2 Pointer, bool Moved, bool Released, bool Escape);

/// <summary>
/// The full-screen player's controls, apart from any drawing: a bar along the bottom with play/pause, the elapsed
/// and the total time ("mm:ss") and a progress line, and a close button in the top right corner. A tap or a
/// pointer move shows them; they hide again <see cref="HideAfterSeconds"/> after the last one, unless the video is
/// paused. While they are shown a tap on play/pause pauses or resumes, a tap on close ends the video; Escape ends
/// it at any time. The playback position runs on the given clock from the first picture on and stands still while
/// paused, so the window player times its frames by it and tests drive it on a clock of their own.
/// </summary>
public sealed class VideoControls
{
    /// <summary>How long the controls stay after the last tap or move, in seconds.</summary>
    public const double HideAfterSeconds = 3;

    private readonly IClock _clock;
    private long _runningSinceMs = -1; // clock time the position last started running; -1 while it stands
    private double _positionBefore;    // position when it last stopped
    private long _shownAtMs;

    /// <param name="clock">The clock the position and the hiding run on.</param>
    /// <param name="durationSeconds">The file's length; 0 when unknown.</param>
    /// <param name="screenWidth">Width of the screen the controls are laid out on, in pixels.</param>
    /// <param name="screenHeight">Height of that screen, in pixels.</param>
    public VideoControls(IClock clock, double durationSeconds, int screenWidth, int screenHeight)
    {
        _clock = clock;
        Duration = Math.Max(0, durationSeconds);
        Layout(screenWidth, screenHeight);
    }

    public double Duration { get; }

    /// <summary>The first picture is on screen and the position runs (or stands while paused).</summary>
    public bool Started { get; private set; }

    public bool Visible { get; private set; }

    public bool Paused { get; private set; }

    /// <summary>The child ended the video (close button or Escape).</summary>
    public bool Closed { get; private set; }

    /// <summary>The seconds the video has run, pauses left out; the player times its frames by it.</summary>
    public double PlayTime => _positionBefore + (_runningSinceMs >= 0 ? (_clock.NowMs - _runningSinceMs) / 1000.0 : 0);

    /// <summary>The playback position shown, in seconds: <see cref="PlayTime"/>, at most <see cref="Duration"/> when that is known.</summary>
    public double Position => Duration > 0 ? Math.Min(PlayTime, Duration) : PlayTime;

    /// <summary>How far the position is through the file, 0 to 1.</summary>
    public float Fraction => Duration > 0 ? (float)Math.Clamp(Position / Duration, 0, 1) : 0f;

    public string ElapsedText => Clock(Position);

    public string TotalText => Clock(Duration);

    /// <summary>The bar across the bottom of the window.</summary>
    public PixelRect Bar { get; private set; }

    public PixelRect PlayButton { get; private set; }

    /// <summary>The progress line (its full length; the elapsed part is <see cref="Fraction"/> of it).</summary>
    public PixelRect ProgressLine { get; private set; }

    /// <summary>Where the elapsed time is written (left of the line) and the total time (right of it).</summary>
    public PixelRect ElapsedBox { get; private set; }

    public PixelRect TotalBox { get; private set; }

    public PixelRect CloseButton { get; private set; }

    /// <summary>
    /// Seconds to the nearest whole one as "mm:ss" (minutes go past 59 rather than wrap). The elapsed and the total
    /// time both go through it, so a 4.7-s clip reads 00:05 and the elapsed time reaches that at its end.
    /// </summary>
    public static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, Math.Round(seconds, MidpointRounding.AwayFromZero));
        return (s / 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture) + ":" +
            (s % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Places the controls for a window of that size; sizes follow the window's height.</summary>
    public void Layout(int screenWidth, int screenHeight)
    {
        float w = Math.Max(1, screenWidth), h = Math.Max(1, screenHeight);
        float unit = Math.Clamp(h / 720f, 0.5f, 3f);
        float barH = 84 * unit, pad = 24 * unit, button = 56 * unit, timeW = 110 * unit;
        Bar = new PixelRect(0, h - barH, w, barH);
        float midY = h - barH / 2;
        PlayButton = new PixelRect(pad, midY - button / 2, button, button);
        ElapsedBox = new PixelRect(PlayButton.X + button + pad, midY - button / 2, timeW, button);
        TotalBox = new PixelRect(w - pad - timeW, midY - button / 2, timeW, button);
        float lineX = ElapsedBox.X + timeW + pad / 2, lineEnd = TotalBox.X - pad / 2;
        ProgressLine = new PixelRect(lineX, midY - 4 * unit, Math.Max(0, lineEnd - lineX), 8 * unit);
        CloseButton = new PixelRect(w - pad - button, pad, button, button);
    }

    /// <summary>The first picture is shown: the position starts running from 0.</summary>
    public void Start()
    {
        if (Started) return;
        Started = true;
        if (!Paused) _runningSinceMs = _clock.NowMs;
    }

    /// <summary>One tick of the player's loop with the input since the last one.</summary>
    public void Tick(VideoInput input)
    {
        if (Closed) return;
        if (input.Escape)
        {
            Closed = true;
            return;
        }
        if (input.Released)
        {
            // A tap on hidden controls only brings them up: the child cannot aim at what is not there.
            if (Visible && CloseButton.Contains(input.Pointer))
            {
                Closed = true;
                return;
            }
            if (Visible && PlayButton.Contains(input.Pointer)) SetPaused(!Paused);
            Show();
        }
        else if (input.Moved)
        {
            Show();
        }
        if (Visible && !Paused && _clock.NowMs - _shownAtMs >= HideAfterSeconds * 1000) Visible = false;
    }

    /// <summary>Shows the controls and starts their three seconds again.</summary>
    public void Show()
    {
        Visible = true;
        _shownAtMs = _clock.NowMs;
    }

    public void SetPaused(bool paused)
    {
        if (paused == Paused) return;
        if (paused)
        {
            _positionBefore = PlayTime;
            _runningSinceMs = -1;
        }
        else if (Started)
        {
            _runningSinceMs = _clock.NowMs;
        }
        Paused = paused;
        // The three seconds count from the resume, not from the pause.
        if (!paused && Visible) _shownAtMs = _clock.NowMs;
    }
}
