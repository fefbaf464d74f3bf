using RL = Raylib_cs;

namespace Lantern.Engine.Raylib;

/// <summary>
/// Plays audio sources on the sound device. The sources keep their own time (play, delayed start, pause, stop,
/// loop, length); this follows them: each source gets a stream of its clip that starts when the source's start
/// time comes, pauses, resumes and stops with it, and takes its volume. Without a sound device every call does
/// nothing and the sources still keep time. Main thread only.
/// </summary>
public sealed class RaylibAudio : IAudioOut, IDisposable
{
    private sealed class Voice
    {
        public AudioClip? Clip;
        public RL.Music Music;
        public bool Loaded;
        public bool Playing;
        public bool Paused;
    }

    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, RL.Sound> _oneShotSounds = new(ReferenceEqualityComparer.Instance);
    private readonly List<(RL.Sound Alias, AudioClip Clip)> _aliases = new();
    private readonly List<AudioClip> _unused = new();
    private Scene? _scene;
    private readonly List<AudioSource> _gone = new();

    /// <summary>Streams playing now, one per sounding source (tests).</summary>
    internal int PlayingCount => _voices.Values.Count(v => v.Playing && !v.Paused);

    /// <summary>Decoded one-shot sounds held, and streams loaded (long-use checks).</summary>
    public (int OneShots, int Streams) Loaded => (_oneShotSounds.Count, _voices.Values.Count(v => v.Loaded));

    /// <summary>True when a sound device was opened.</summary>
    public bool DeviceReady { get; }

    public RaylibAudio(bool openDevice = true)
    {
        if (!openDevice) return;
        if (!SoundHardwareLikely())
        {
            Debug.Log("no sound device: sounds keep time but are silent");
            return;
        }
        RL.Raylib.InitAudioDevice();
        DeviceReady = RL.Raylib.IsAudioDeviceReady();
        if (DeviceReady) AudioSource.OneShot += PlayOneShot;
        else Debug.Log("the sound device could not be opened: sounds keep time but are silent");
    }

    /// <summary>
    /// Whether opening a device is worth trying: ALSA devices, an ALSA configuration of its own, or a sound server. Without them the audio library
    /// only prints pages of errors before it fails.
    /// </summary>
    private static bool SoundHardwareLikely()
    {
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFileSystemEntries("/dev/snd").Any()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH"))) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        string? run = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(run) && (File.Exists(Path.Combine(run, "pulse", "native")) || File.Exists(Path.Combine(run, "pipewire-0")));
    }

    public void SourceChanged(AudioSource source)
    {
        if (!DeviceReady) return;
        if (!_voices.TryGetValue(source, out var v)) _voices[source] = v = new Voice();
        Sync(source, v, explicitChange: true);
    }

    public void SourceRemoved(AudioSource source)
    {
        if (!_voices.Remove(source, out var v)) return;
        Unload(v);
    }

    /// <summary>Once per frame: starts delayed sources whose time has come, stops finished ones, feeds the streams.</summary>
    public void Update()
    {
        if (!DeviceReady) return;
        _gone.Clear();
        foreach (var (src, v) in _voices)
        {
            if (src.destroyed) { _gone.Add(src); continue; }
            Sync(src, v, explicitChange: false);
            if (v.Playing && !v.Paused) RL.Raylib.UpdateMusicStream(v.Music);
        }
        foreach (var s in _gone) SourceRemoved(s);
        for (int i = _aliases.Count - 1; i >= 0; i--)
        {
            if (RL.Raylib.IsSoundPlaying(_aliases[i].Alias)) continue;
            RL.Raylib.UnloadSoundAlias(_aliases[i].Alias);
            _aliases.RemoveAt(i);
        }
        if (!ReferenceEquals(Scene.Current, _scene))
        {
            _scene = Scene.Current;
            FreeSilentOneShots();
        }
    }

    /// <summary>
    /// At a scene change: the decoded one-shot sounds no alias is playing are freed. The clips of a lesson's
    /// files are made anew on every visit, so keeping their samples until the window closes would add a visit's
    /// sounds to memory each time; a sound played again is decoded again.
    /// </summary>
    private void FreeSilentOneShots()
    {
        _unused.Clear();
        foreach (var clip in _oneShotSounds.Keys)
        {
            bool playing = false;
            foreach (var (_, c) in _aliases) playing |= ReferenceEquals(c, clip);
            if (!playing) _unused.Add(clip);
        }
        foreach (var clip in _unused)
        {
            RL.Raylib.UnloadSound(_oneShotSounds[clip]);
            _oneShotSounds.Remove(clip);
        }
        _unused.Clear();
    }

    private void Sync(AudioSource src, Voice v, bool explicitChange)
    {
        var clip = src.clip;
        if (!ReferenceEquals(clip, v.Clip))
        {
            Unload(v);
            v.Clip = clip;
        }
        if (clip == null) return;
        bool wants = src.isPlaying && Time.timeMs >= src.StartMs;
        bool paused = src.Paused;
        if (!wants && !paused)
        {
            if (v.Playing) { RL.Raylib.StopMusicStream(v.Music); v.Playing = false; v.Paused = false; }
            return;
        }
        if (!v.Loaded && !Load(v, clip)) return;
        v.Music.Looping = src.loop;
        RL.Raylib.SetMusicVolume(v.Music, src.mute ? 0f : src.volume);
        if (paused)
        {
            if (v.Playing && !v.Paused) { RL.Raylib.PauseMusicStream(v.Music); v.Paused = true; }
            return;
        }
        if (!v.Playing)
        {
            RL.Raylib.PlayMusicStream(v.Music);
            v.Playing = true;
            v.Paused = false;
            Seek(v, src.time);
            return;
        }
        if (v.Paused) { RL.Raylib.ResumeMusicStream(v.Music); v.Paused = false; }
        // Follow a jump of the source's time (a set time, or a long stall of the frame loop).
        float drift = MathF.Abs(RL.Raylib.GetMusicTimePlayed(v.Music) - src.time);
        if (explicitChange ? drift > 0.05f : drift > 0.5f) Seek(v, src.time);
    }

    private static void Seek(Voice v, float seconds)
    {
        if (seconds > 0.01f) RL.Raylib.SeekMusicStream(v.Music, seconds);
    }

    private static bool Load(Voice v, AudioClip clip)
    {
        var bytes = BytesOf(clip);
        if (bytes == null) return false;
        v.Music = RL.Raylib.LoadMusicStreamFromMemory(ExtensionOf(bytes), bytes);
        v.Loaded = RL.Raylib.IsMusicValid(v.Music);
        if (!v.Loaded) Debug.LogError($"sound {clip.name} cannot be decoded");
        return v.Loaded;
    }

    private static void Unload(Voice v)
    {
        if (!v.Loaded) return;
        RL.Raylib.StopMusicStream(v.Music);
        RL.Raylib.UnloadMusicStream(v.Music);
        v.Loaded = false;
        v.Playing = false;
        v.Paused = false;
    }

    private static byte[]? BytesOf(AudioClip clip)
    {
        if (clip.SourceBytes != null) return clip.SourceBytes;
        if (clip.BackendHandle is byte[] cached) return cached;
        if (clip.SourcePath == null) return null;
        try
        {
            var b = File.ReadAllBytes(clip.SourcePath);
            clip.BackendHandle = b;
            return b;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"sound {clip.name}: {clip.SourcePath} cannot be read: {ex.Message}");
            return null;
        }
    }

    private static string ExtensionOf(byte[] b) =>
        b.Length >= 4 && b[0] == 'R' && b[1] == 'I' && b[2] == 'F' && b[3] == 'F' ? ".wav"
        : b.Length >= 4 && b[0] == 'O' && b[1] == 'g' && b[2] == 'g' && b[3] == 'S' ? ".ogg"
        : ".mp3";

    private void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale)
    {
        if (!_oneShotSounds.TryGetValue(clip, out var sound))
        {
            var bytes = BytesOf(clip);
            if (bytes == null) return;
            var wave = RL.Raylib.LoadWaveFromMemory(ExtensionOf(bytes), bytes);
            sound = RL.Raylib.LoadSoundFromWave(wave);
            RL.Raylib.UnloadWave(wave);
            _oneShotSounds[clip] = sound;
        }
        if (!RL.Raylib.IsSoundValid(sound)) return;
        // An alias shares the samples, so one-shots of a clip may overlap.
        var alias = RL.Raylib.LoadSoundAlias(sound);
        RL.Raylib.SetSoundVolume(alias, (source.mute ? 0f : source.volume) * volumeScale);
        RL.Raylib.PlaySound(alias);
        _aliases.Add((alias, clip));
    }

    public void Dispose()
    {
        if (!DeviceReady) return;
        AudioSource.OneShot -= PlayOneShot;
        foreach (var v in _voices.Values) Unload(v);
        _voices.Clear();
        foreach (var (a, _) in _aliases) RL.Raylib.UnloadSoundAlias(a);
        _aliases.Clear();
        foreach (var s in _oneShotSounds.Values) RL.Raylib.UnloadSound(s);
        _oneShotSounds.Clear();
        RL.Raylib.CloseAudioDevice();
    }
}
