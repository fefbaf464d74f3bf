using Lantern.Media;

namespace Lantern.ArtBuilder;

/// <summary>
/// The sounds of the claw machine, the elephant race and the volcano lids, in the same soft style as the rest
/// (docs/art.md): their three loops, the claw's hum, the elephant's toot, the lid's rattle and the flames' whoosh.
/// </summary>
internal static class PictureGameSounds
{
    public static readonly IReadOnlyList<Sounds.Recipe> All =
    [
        new("Song/bgm1", ToyShopTune),
        new("Song/bgm3", IslandTune),
        new("Song/bgm4", RaceTune),
        new("Song/catch", ClawHum),
        new("Song/elephant", Toot),
        new("Song/shake", LidRattle),
        new("Song/fire", FlameWhoosh),
    ];

    private static Envelope Env(double a, double d, double s, double r) => new(a, d, s, r);

    /// <summary>The claw machine's tune (also the reading halves'): a bouncy music box in C, 116 beats a minute.</summary>
    private static Mix ToyShopTune()
    {
        double beat = 60.0 / 116;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "C5 E5 G5 E5 | F5 A5 G5 - | E5 G5 C6 G5 | A5*2 G5 - | F5 E5 D5 F5 | E5 D5 C5 E5 | D5 E5 F5 D5 | C5*3 -",
            Wave.Bell, Env(0.003, 0.3, 0.25, 0.2), 0.3, legato: 0.7);
        m.Score(0, beat, "C3 G3 C3 G3 | F2 C3 G2 D3 | C3 G3 C3 G3 | F2 C3 C3 G2 | D3 A2 G2 D3 | C3 G2 A2 E3 | G2 D3 G2 D3 | C3 G2 C3 -",
            Wave.Triangle, Env(0.01, 0.15, 0.35, 0.1), 0.22, legato: 0.5);
        return m.Echo(beat * 0.5, 0.12).Normalize(0.5);
    }

    /// <summary>The volcano island's tune: a lazy marimba in G, 96 beats a minute.</summary>
    private static Mix IslandTune()
    {
        double beat = 60.0 / 96;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "G4 B4 D5 B4 | C5 E5 D5 - | B4 D5 G5 D5 | E5*2 D5 - | C5 B4 A4 C5 | B4 A4 G4 B4 | A4 B4 C5 A4 | G4*3 -",
            Wave.Bell, Env(0.002, 0.25, 0.15, 0.2), 0.32, legato: 0.55);
        m.Score(0, beat, "G2*2 D3*2 | C3*2 G2*2 | G2*2 D3*2 | C3*2 D3*2 | A2*2 E3*2 | G2*2 D3*2 | D3*2 A2*2 | G2*4",
            Wave.Sine, Env(0.01, 0.25, 0.5, 0.2), 0.28, legato: 0.85);
        return m.Echo(beat * 0.5, 0.15).Normalize(0.5);
    }

    /// <summary>The elephant race's tune: a galloping march in D, 132 beats a minute.</summary>
    private static Mix RaceTune()
    {
        double beat = 60.0 / 132;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "D5 D5 F#5 A5 | G5 F#5 E5 - | E5 E5 G5 B5 | A5*2 F#5 - | D5 F#5 A5 D6 | B5 A5 G5 E5 | F#5 E5 D5 E5 | D5*3 -",
            Wave.Bell, Env(0.003, 0.2, 0.3, 0.15), 0.3, legato: 0.6);
        m.Score(0, beat, "D3 A2 D3 A2 | G2 D3 A2 E3 | E3 B2 E3 B2 | A2 E3 D3 A2 | D3 A2 D3 A2 | G2 D3 E3 B2 | A2 E3 A2 E3 | D3 A2 D3 -",
            Wave.Triangle, Env(0.005, 0.1, 0.3, 0.08), 0.24, legato: 0.4);
        return m.Echo(beat * 0.5, 0.1).Normalize(0.5);
    }

    /// <summary>The claw at work: a soft motor hum with a gentle wobble, looped while it moves.</summary>
    private static Mix ClawHum()
    {
        var m = new Mix(1.0) { Loop = true };
        m.Tone(0, 1.0, 180, Wave.Triangle, Env(0.0, 0.0, 1.0, 0.0), 0.3, vibrato: 0.4);
        m.Tone(0, 1.0, 360, Wave.Sine, Env(0.0, 0.0, 1.0, 0.0), 0.12, vibrato: 0.4);
        m.Noise(0, 1.0, Env(0.0, 0.0, 1.0, 0.0), 0.05, 0.2, seed: 211);
        return m.Normalize(0.4);
    }

    /// <summary>A happy elephant toot: a brassy glide up and back.</summary>
    private static Mix Toot()
    {
        var m = new Mix(0.9);
        m.Tone(0, 0.35, Note.Frequency("G4"), Wave.Triangle, Env(0.03, 0.1, 0.7, 0.1), 0.45, slideTo: Note.Frequency("D5"), vibrato: 0.5);
        m.Tone(0.35, 0.4, Note.Frequency("D5"), Wave.Triangle, Env(0.02, 0.15, 0.6, 0.2), 0.4, slideTo: Note.Frequency("B4"), vibrato: 0.7);
        m.Tone(0, 0.75, Note.Frequency("G3"), Wave.Sine, Env(0.03, 0.2, 0.5, 0.2), 0.2);
        return m.Normalize(0.6).FadeOut(0.1);
    }

    /// <summary>The lid on its way: a light wooden rattle, looped while it flies.</summary>
    private static Mix LidRattle()
    {
        var m = new Mix(0.4) { Loop = true };
        for (int i = 0; i < 4; i++)
        {
            m.Tone(i * 0.1, 0.04, i % 2 == 0 ? 520 : 600, Wave.Sine, Env(0.001, 0.04, 0, 0.02), 0.35);
            m.Noise(i * 0.1, 0.03, Env(0.001, 0.03, 0, 0.02), 0.15, 0.5, seed: (uint)(230 + i));
        }
        return m.Normalize(0.45);
    }

    /// <summary>Flames puffing up: a warm rushing whoosh with a low boom, never harsh.</summary>
    private static Mix FlameWhoosh()
    {
        var m = new Mix(1.6);
        m.Noise(0, 1.4, Env(0.15, 0.4, 0.5, 0.5), 0.45, 0.18, seed: 241);
        m.Tone(0, 0.6, 110, Wave.Sine, Env(0.01, 0.3, 0.3, 0.3), 0.4, slideTo: 70);
        m.Tone(0.1, 0.9, 300, Wave.Triangle, Env(0.1, 0.3, 0.3, 0.3), 0.1, slideTo: 180, vibrato: 0.5);
        return m.Normalize(0.6).FadeOut(0.3);
    }
}
