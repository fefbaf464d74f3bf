namespace Lantern.Engine;

/// <summary>A sound: its length comes from the file itself (WAV, OGG Vorbis or MP3), the same in every build.</summary>
public sealed class AudioClip
{
    public string name { get; set; }
    /// <summary>Length in seconds.</summary>
    public float length { get; }
    public int frequency { get; }
    public int channels { get; }
    public string? SourcePath { get; }
    public byte[]? SourceBytes { get; }
    /// <summary>Always true: clips are read whole before they are handed out.</summary>
    public bool loadState => true;
    public object? BackendHandle { get; set; }

    internal long LengthMs => (long)Math.Round(length * 1000.0);

    public AudioClip(string name, float length, int frequency = 44100, int channels = 1, string? sourcePath = null, byte[]? sourceBytes = null)
    {
        this.name = name;
        this.length = length;
        this.frequency = frequency;
        this.channels = channels;
        SourcePath = sourcePath;
        SourceBytes = sourceBytes;
    }

    /// <summary>Reads the length from encoded bytes; null when the format is not recognised.</summary>
    public static AudioClip? FromEncoded(string name, byte[] bytes, string? path = null)
    {
        if (!AudioHeader.TryRead(bytes, out float len, out int freq, out int ch)) return null;
        return new AudioClip(name, len, freq, ch, path, path == null ? bytes : null);
    }
}

/// <summary>
/// Plays a clip and keeps time by the frame clock: <see cref="isPlaying"/> is true from Play (a delayed start
/// counts) until the clip's length has passed, unless it loops; paused is not playing; assigning a clip stops.
/// The window build's audio device follows these states; without a device nothing else changes.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private float _volume = 1f;
    private bool _playing;
    private bool _paused;
    private long _startMs;      // game time at which the clip's time 0 plays (may lie ahead: delayed start)
    private long _pausedAtMs;

    public AudioClip? clip
    {
        get => _clip;
        set { if (_playing) Stop(); _clip = value; }
    }

    public bool loop { get; set; }
    public bool playOnAwake { get; set; }
    public bool mute { get; set; }
    public float pitch { get; set; } = 1f;

    public float volume
    {
        get => _volume;
        set { _volume = Mathf.Clamp01(value); Notify(); }
    }

    internal override void OnAttached() { }

    internal bool Paused => _paused;

    /// <summary>True while playing or waiting for a delayed start; false when paused, stopped or finished.</summary>
    public bool isPlaying
    {
        get
        {
            if (!_playing || _paused || _clip == null) return false;
            if (loop) return true;
            long now = Time.timeMs;
            if (now < _startMs) return true;
            return now - _startMs < _clip.LengthMs;
        }
    }

    /// <summary>Seconds into the clip (0 while a delayed start waits).</summary>
    public float time
    {
        get
        {
            if (!_playing || _clip == null) return 0;
            long at = (_paused ? _pausedAtMs : Time.timeMs) - _startMs;
            if (at <= 0) return 0;
            long len = Math.Max(1, _clip.LengthMs);
            if (loop) at %= len; else at = Math.Min(at, len);
            return at / 1000f;
        }
        set
        {
            if (_clip == null) return;
            long now = _paused ? _pausedAtMs : Time.timeMs;
            _startMs = now - (long)Math.Round(value * 1000.0);
            Notify();
        }
    }

    public void Play() => PlayDelayed(0);

    public void PlayDelayed(float delaySeconds)
    {
        _playing = true;
        _paused = false;
        _startMs = Time.timeMs + Timers.ToMs(delaySeconds);
        Notify();
    }

    public void PlayOneShot(AudioClip clip, float volumeScale = 1f)
    {
        Runtime.Current?.options.Audio?.SourceChanged(this);
        OneShot?.Invoke(this, clip, volumeScale);
    }

    /// <summary>The window build plays one-shots on a voice of its own.</summary>
    public static event Action<AudioSource, AudioClip, float>? OneShot;

    public void Pause()
    {
        if (!_playing || _paused) return;
        _paused = true;
        _pausedAtMs = Time.timeMs;
        Notify();
    }

    public void UnPause()
    {
        if (!_paused) return;
        _paused = false;
        _startMs += Time.timeMs - _pausedAtMs;
        Notify();
    }

    public void Stop()
    {
        _playing = false;
        _paused = false;
        Notify();
    }

    /// <summary>Milliseconds of game time at which the clip's start plays (for the audio device).</summary>
    public long StartMs => _startMs;

    private void Notify() => Runtime.Current?.options.Audio?.SourceChanged(this);

    internal override void OnRemoved() => Runtime.Current?.options.Audio?.SourceRemoved(this);

    internal override void CopyFrom(Component source, CloneMap map)
    {
        base.CopyFrom(source, map);
        var s = (AudioSource)source;
        _clip = s._clip; _volume = s._volume; loop = s.loop; playOnAwake = s.playOnAwake; mute = s.mute; pitch = s.pitch;
    }

    /// <summary>Starts the clip when the object wakes, if asked to.</summary>
    internal void WakeUp() { if (playOnAwake && _clip != null) Play(); }
}
