namespace Lantern.Media;

/// <summary>The shape of one oscillator cycle.</summary>
public enum Wave
{
    Sine,
    Triangle,
    /// <summary>A square built from its first odd harmonics: bright but without the harsh edge of a true square.</summary>
    SoftSquare,
    /// <summary>A saw built from its first harmonics.</summary>
    SoftSaw,
    /// <summary>Sine with a quieter octave and twelfth on top: a bell or music-box colour.</summary>
    Bell,
}

/// <summary>
/// Attack, decay, sustain level and release, in seconds (sustain 0..1). A note of duration d rises for
/// <see cref="Attack"/>, falls to <see cref="Sustain"/> over <see cref="Decay"/>, holds until d, then fades out over
/// <see cref="Release"/>, so it sounds for d + release seconds.
/// </summary>
public readonly record struct Envelope(double Attack, double Decay, double Sustain, double Release)
{
    /// <summary>A short pluck: instant attack, quick fall, no hold.</summary>
    public static readonly Envelope Pluck = new(0.004, 0.18, 0.0, 0.05);
    /// <summary>A soft pad for chords.</summary>
    public static readonly Envelope Pad = new(0.05, 0.2, 0.6, 0.25);
    /// <summary>An organ-like note that holds its level.</summary>
    public static readonly Envelope Hold = new(0.01, 0.05, 0.8, 0.08);

    public double Level(double t, double duration)
    {
        if (t < 0) return 0;
        double held;
        if (t < Attack) held = t / Attack;
        else if (t < Attack + Decay) held = 1 - (1 - Sustain) * ((t - Attack) / Decay);
        else held = Sustain;
        if (t <= duration) return held;
        // Release from the level reached at the end of the note.
        double atEnd = Level(duration, duration);
        double r = (t - duration) / Math.Max(Release, 1e-6);
        return r >= 1 ? 0 : atEnd * (1 - r);
    }
}

/// <summary>
/// A mono buffer that sounds are mixed into: tones, chords, slides, noise bursts and little scores of notes.
/// Everything is computed from the arguments alone (noise from a fixed seed), so a recipe always gives the same
/// samples. In a <see cref="Loop"/> buffer whatever rings past the end wraps to the start, so the file loops
/// without a click.
/// </summary>
public sealed class Mix
{
    public int SampleRate { get; }
    public float[] Samples { get; }
    /// <summary>When true, sound past the end is folded back onto the start (seamless looping music).</summary>
    public bool Loop { get; init; }

    public Mix(double seconds, int sampleRate = 22050)
    {
        if (seconds <= 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        SampleRate = sampleRate;
        Samples = new float[(int)Math.Round(seconds * sampleRate)];
    }

    public double Seconds => (double)Samples.Length / SampleRate;

    private void Put(long i, double v)
    {
        if (i < 0) return;
        if (i >= Samples.Length)
        {
            if (!Loop) return;
            i %= Samples.Length;
        }
        Samples[i] += (float)v;
    }

    /// <summary>
    /// One note at <paramref name="at"/> seconds. <paramref name="slideTo"/> (Hz, 0 = none) glides the pitch
    /// there over the note; <paramref name="vibrato"/> is a depth in semitones at 5.5 Hz.
    /// </summary>
    public Mix Tone(double at, double duration, double frequency, Wave wave = Wave.Sine, Envelope? envelope = null, double gain = 0.4, double slideTo = 0, double vibrato = 0)
    {
        var env = envelope ?? Envelope.Pluck;
        long start = (long)Math.Round(at * SampleRate);
        long count = (long)Math.Ceiling((duration + env.Release) * SampleRate);
        double phase = 0;
        for (long n = 0; n < count; n++)
        {
            double t = (double)n / SampleRate;
            double f = frequency;
            if (slideTo > 0) f = frequency * Math.Pow(slideTo / frequency, Math.Min(1, t / Math.Max(duration, 1e-6)));
            if (vibrato > 0) f *= Math.Pow(2, vibrato * Math.Sin(2 * Math.PI * 5.5 * t) / 12);
            phase += f / SampleRate;
            phase -= Math.Floor(phase);
            Put(start + n, gain * env.Level(t, duration) * Shape(wave, phase));
        }
        return this;
    }

    /// <summary>Several tones started together, their gain shared so the chord is as loud as one note.</summary>
    public Mix Chord(double at, double duration, IReadOnlyList<double> frequencies, Wave wave = Wave.Sine, Envelope? envelope = null, double gain = 0.4)
    {
        foreach (double f in frequencies) Tone(at, duration, f, wave, envelope, gain / Math.Sqrt(frequencies.Count));
        return this;
    }

    /// <summary>
    /// A burst of noise. <paramref name="brightness"/> 0..1 smooths it (0.05 a soft whoosh, 1 a hiss);
    /// <paramref name="seed"/> picks the noise, so two bursts can differ and each stays the same on every build.
    /// </summary>
    public Mix Noise(double at, double duration, Envelope envelope, double gain = 0.3, double brightness = 0.5, uint seed = 1)
    {
        long start = (long)Math.Round(at * SampleRate);
        long count = (long)Math.Ceiling((duration + envelope.Release) * SampleRate);
        uint x = seed == 0 ? 0x9E3779B9u : seed;
        double low = 0, a = Math.Clamp(brightness, 0.001, 1);
        for (long n = 0; n < count; n++)
        {
            x ^= x << 13; x ^= x >> 17; x ^= x << 5;
            double white = x / (double)uint.MaxValue * 2 - 1;
            low += a * (white - low);
            Put(start + n, gain * envelope.Level((double)n / SampleRate, duration) * low);
        }
        return this;
    }

    /// <summary>
    /// Plays a little score from <paramref name="at"/>: notes like "C5", "F#4", "Bb3" separated by blanks, each
    /// lasting one <paramref name="beat"/>; "C5*2" lasts two beats, "C5/2" half a beat; "-" is a rest ("-*2" a
    /// longer one); "|" bar lines are ignored; notes joined by "+" ("C4+E4+G4") sound as a chord.
    /// Returns the time after the last note.
    /// </summary>
    public double Score(double at, double beat, string score, Wave wave = Wave.Sine, Envelope? envelope = null, double gain = 0.4, double legato = 0.9)
    {
        double t = at;
        foreach (string token in score.Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (token == "|") continue;
            string body = token;
            double beats = 1;
            int mul = body.IndexOf('*'), div = body.IndexOf('/');
            if (mul > 0) { beats = double.Parse(body[(mul + 1)..], System.Globalization.CultureInfo.InvariantCulture); body = body[..mul]; }
            else if (div > 0) { beats = 1 / double.Parse(body[(div + 1)..], System.Globalization.CultureInfo.InvariantCulture); body = body[..div]; }
            double length = beats * beat;
            if (body != "-")
            {
                var notes = body.Split('+').Select(Note.Frequency).ToArray();
                if (notes.Length == 1) Tone(t, length * legato, notes[0], wave, envelope, gain);
                else Chord(t, length * legato, notes, wave, envelope, gain);
            }
            t += length;
        }
        return t;
    }

    /// <summary>A feedback echo: each repeat <paramref name="delay"/> seconds later and <paramref name="feedback"/> as loud.</summary>
    public Mix Echo(double delay, double feedback)
    {
        int d = (int)Math.Round(delay * SampleRate);
        if (d <= 0) return this;
        for (int i = 0; i < Samples.Length; i++)
        {
            int from = i - d;
            if (from < 0) { if (!Loop) continue; from += Samples.Length; }
            if (from < 0) continue;
            Samples[i] += (float)(Samples[from] * feedback);
        }
        return this;
    }

    /// <summary>Scales the whole buffer so its loudest sample is <paramref name="peak"/>; a silent buffer stays silent.</summary>
    public Mix Normalize(double peak = 0.85)
    {
        float max = 0;
        foreach (float s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0) return this;
        float k = (float)(peak / max);
        for (int i = 0; i < Samples.Length; i++) Samples[i] *= k;
        return this;
    }

    /// <summary>Fades the last <paramref name="seconds"/> to silence (one-shot sounds end without a click).</summary>
    public Mix FadeOut(double seconds)
    {
        int n = Math.Min(Samples.Length, (int)(seconds * SampleRate));
        for (int i = 0; i < n; i++) Samples[Samples.Length - 1 - i] *= (float)i / n;
        return this;
    }

    public byte[] ToWav() => Wav.Encode(Samples, SampleRate);

    private static double Shape(Wave wave, double phase)
    {
        double w = 2 * Math.PI * phase;
        switch (wave)
        {
            case Wave.Sine: return Math.Sin(w);
            case Wave.Triangle: return 1 - 4 * Math.Abs(phase - 0.5);
            case Wave.SoftSquare: return (Math.Sin(w) + Math.Sin(3 * w) / 3 + Math.Sin(5 * w) / 5 + Math.Sin(7 * w) / 7) * 0.9;
            case Wave.SoftSaw: return (Math.Sin(w) - Math.Sin(2 * w) / 2 + Math.Sin(3 * w) / 3 - Math.Sin(4 * w) / 4) * 0.6;
            case Wave.Bell: return Math.Sin(w) * 0.7 + Math.Sin(2 * w) * 0.2 + Math.Sin(3 * w) * 0.1;
            default: throw new ArgumentOutOfRangeException(nameof(wave));
        }
    }
}

/// <summary>Note names to frequencies, equal temperament with A4 = 440 Hz.</summary>
public static class Note
{
    /// <summary>"A4" is 440 Hz; "C4" middle C; sharps "#" and flats "b" after the letter.</summary>
    /// <exception cref="FormatException">Not a note name.</exception>
    public static double Frequency(string name)
    {
        if (name.Length < 2) throw new FormatException($"not a note: \"{name}\"");
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a note: \"{name}\""),
        };
        int i = 1;
        if (name[i] == '#') { semitone++; i++; }
        else if (name[i] == 'b') { semitone--; i++; }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"not a note: \"{name}\"");
        int midi = 12 * (octave + 1) + semitone;
        return 440.0 * Math.Pow(2, (midi - 69) / 12.0);
    }
}
