/*
 * Checks the audio tools: WAV encoding, note frequencies, mixing of tones and scores, built-in
 * sounds and speech. The mixing tests measure loudness in chosen windows of a buffer, so sample
 * indexes stand for times: at 10,000 samples a second, index 2000 is 0.2 s. Encoded WAV and MP3
 * bytes also go through the engine's AudioClip, which ties the tools' output to what the engine
 * can load.
 */
using Lantern.Engine;
using Lantern.Media;

namespace Lantern.Tools.Tests;

public sealed class AudioTests
{
    [Fact]
    public void A_written_wav_has_the_length_the_engine_reads_and_decodes_back_within_one_step()
    {
        // Eight samples at 8000 a second last 0.001 s; 2 and -3 lie outside the -1..1 range to
        // exercise clipping.
        var samples = new float[] { 0f, 0.5f, -0.5f, 1f, -1f, 2f, -3f, 0.25f };
        var wav = Wav.Encode(samples, 8000);
        var clip = AudioClip.FromEncoded("t", wav);
        Assert.NotNull(clip);
        Assert.Equal(samples.Length / 8000f, clip.length, 6);

        var (back, rate, channels) = Wav.Decode(wav);
        Assert.Equal((8000, 1), (rate, channels));
        // Out-of-range samples are clipped, not wrapped round to the other sign.
        float[] expected = [0f, 0.5f, -0.5f, 1f, -1f, 1f, -1f, 0.25f];
        for (int i = 0; i < expected.Length; i++) Assert.Equal(expected[i], back[i], 3);
    }

    /// <summary>
    /// The expected values are 440 * 2^(n/12), n being semitones from A4: C4 is nine below, so 440
    /// * 2^(-9/12) = 261.626.
    /// </summary>
    [Theory]
    [InlineData("A4", 440.0)]
    [InlineData("C4", 261.626)]
    [InlineData("F#4", 369.994)]
    [InlineData("Bb3", 233.082)]
    [InlineData("C6", 1046.502)]
    public void Note_names_give_equal_tempered_frequencies(string name, double hz) => Assert.Equal(hz, Note.Frequency(name), 2);

    [Theory]
    [InlineData("H4")]
    [InlineData("C")]
    [InlineData("C#x")]
    public void A_bad_note_name_is_refused(string name) => Assert.Throws<FormatException>(() => Note.Frequency(name));

    [Fact]
    public void A_note_sounds_for_its_length_plus_release_then_is_silent()
    {
        var env = new Envelope(0.01, 0.05, 0.5, 0.1);
        // The tone is held from index 2000 to 5000 and its release ends at 6000, so the last
        // window starts 100 samples after that and runs to the buffer's end.
        var m = new Mix(1.0, 10_000).Tone(0.2, 0.3, 440, Wave.Sine, env, gain: 0.5);
        Assert.Equal(0f, Machine.Rms(m.Samples.AsSpan(0, 2000)));         // before it starts
        Assert.True(Machine.Rms(m.Samples.AsSpan(2500, 2000)) > 0.1f);    // while it holds
        Assert.Equal(0f, Machine.Rms(m.Samples.AsSpan(6100, 3900)));      // after 0.2 + 0.3 + 0.1 s
    }

    [Fact]
    public void A_looping_buffer_folds_a_tail_that_rings_past_its_end_back_onto_its_start()
    {
        // The tone would end at 1.2 s in a 1 s buffer. Without Loop the last 0.2 s is dropped;
        // with it, that tail lands on indexes 0 to 2000, and the part from 0.9 s on stays
        // identical.
        var once = new Mix(1.0, 10_000).Tone(0.9, 0.3, 440, Wave.Sine, Envelope.Hold, 0.5);
        var loop = new Mix(1.0, 10_000) { Loop = true }.Tone(0.9, 0.3, 440, Wave.Sine, Envelope.Hold, 0.5);
        Assert.Equal(0f, Machine.Rms(once.Samples.AsSpan(0, 1000)));
        Assert.True(Machine.Rms(loop.Samples.AsSpan(0, 1000)) > 0.1f);
        Assert.Equal(once.Samples.AsSpan(9000).ToArray(), loop.Samples.AsSpan(9000).ToArray());
    }

    [Fact]
    public void A_score_plays_its_notes_one_after_another_and_returns_where_it_ended()
    {
        var m = new Mix(2.0, 10_000);
        // The step is 0.25 s and the tokens add up to 5.5 steps, so the end is 0.1 + 1.375 = 1.475
        // s. The bar line takes no time, and a chord counts as one step.
        double end = m.Score(0.1, 0.25, "C5 - E5*2 G5/2 | C5+E5+G5", Wave.Sine, Envelope.Hold, 0.4, legato: 0.8);
        Assert.Equal(0.1 + 0.25 * (1 + 1 + 2 + 0.5 + 1), end, 9);
        Assert.True(Machine.Rms(m.Samples.AsSpan(1000, 1500)) > 0.05f);   // C5
        Assert.True(Machine.Rms(m.Samples.AsSpan(4000, 400)) < 0.01f);    // the rest, after C5's release
    }

    [Fact]
    public void Every_built_in_sound_is_the_same_on_every_build_and_fits_a_clip()
    {
        foreach (var r in Lantern.ArtBuilder.Sounds.All)
        {
            var a = r.Make().ToWav();
            Assert.Equal(a, r.Make().ToWav());
            var (samples, _, _) = Wav.Decode(a);
            float peak = samples.Max(Math.Abs);
            Assert.True(peak is > 0.2f and < 0.95f, $"{r.Path}: peak {peak}");
        }
    }

    [NeedsFact("espeak-ng")]
    public void Speech_writes_an_mp3_of_the_spoken_pinyin()
    {
        Assert.True(Speech.IsAvailable, "ffmpeg is needed beside espeak-ng");
        string mp3 = Path.Combine(Path.GetTempPath(), "lantern-speech-test-" + Guid.NewGuid().ToString("N") + ".mp3");
        try
        {
            Speech.ToMp3("ni3 hao3, lao3 shi1", mp3);
            var bytes = File.ReadAllBytes(mp3);
            var clip = AudioClip.FromEncoded("speech", bytes);
            Assert.NotNull(clip);
            Assert.InRange(clip.length, 0.5f, 5f);
            // The same text gives the same file: nothing of the moment is written into it.
            string again = mp3 + ".2.mp3";
            Speech.ToMp3("ni3 hao3, lao3 shi1", again);
            Assert.Equal(bytes, File.ReadAllBytes(again));
            File.Delete(again);
        }
        finally { File.Delete(mp3); }
    }

    [Fact]
    public void A_missing_program_is_a_clear_error_not_a_crash()
    {
        // The full name is needed: inside this namespace a bare Tools means the namespace
        // Lantern.Tools. Assert.Throws accepts only this exact exception type, not a derived one.
        var ex = Assert.Throws<InvalidOperationException>(() => Lantern.Media.Tools.Run("lantern-no-such-program", []));
        Assert.Contains("not installed", ex.Message);
    }
}
