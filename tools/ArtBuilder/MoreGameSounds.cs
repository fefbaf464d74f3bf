using Lantern.Media;

namespace Lantern.ArtBuilder;

/// <summary>
/// The sounds of the battle street, the slime fight and the blackboard, in the same soft style as the rest
/// (docs/art.md): three loops, cartoon swings and bonks that never sound like real weapons, a flag flutter, the
/// slimes' squeak and pop, a level-up jingle, and the rats' squeaks.
/// </summary>
internal static class MoreGameSounds
{
    public static readonly IReadOnlyList<Sounds.Recipe> All =
    [
        new("Song/bgm2", StreetTune),
        new("Song/bgm5", ClassroomTune),
        new("Song/bgm7", QuestTune),
        new("Song/换旗", FlagFlutter),
        new("Song/挥刀", Swish),
        new("Song/weapon4", Bonk),
        new("Song/挨刀", Boing),
        new("Song/挨箭", Ouch),
        new("Song/monster", SlimeSqueak),
        new("Song/dqweapon", Swish),
        new("Song/lighting", Zap),
        new("Song/item", Sparkle),
        new("Song/小怪消失", Pop),
        new("Song/升级", LevelUp),
        new("Song/打中", Bonk),
        new("Song/逃走", Scurry),
        new("Song/被烧", Fizz),
    ];

    private static Envelope Env(double a, double d, double s, double r) => new(a, d, s, r);

    /// <summary>The battle street's tune: a brave little march in F, 120 beats a minute.</summary>
    private static Mix StreetTune()
    {
        double beat = 60.0 / 120;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "F4 A4 C5 A4 | Bb4 D5 C5 - | A4 C5 F5 C5 | D5*2 C5 - | Bb4 A4 G4 Bb4 | A4 G4 F4 A4 | G4 A4 Bb4 G4 | F4*3 -",
            Wave.Triangle, Env(0.004, 0.15, 0.35, 0.12), 0.3, legato: 0.6);
        m.Score(0, beat, "F2 C3 F2 C3 | Bb2 F3 C3 G2 | F2 C3 F2 C3 | Bb2 F2 C3 C3 | G2 D3 C3 G2 | F2 C3 D3 A2 | C3 G2 C3 G2 | F2 C3 F2 -",
            Wave.Sine, Env(0.01, 0.15, 0.4, 0.1), 0.3, legato: 0.5);
        return m.Echo(beat * 0.5, 0.1).Normalize(0.5);
    }

    /// <summary>The blackboard's tune: a tip-toe pizzicato in A minor, 108 beats a minute.</summary>
    private static Mix ClassroomTune()
    {
        double beat = 60.0 / 108;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "A4 C5 E5 C5 | D5 F5 E5 - | C5 E5 A5 E5 | G5*2 E5 - | F5 E5 D5 F5 | E5 D5 C5 E5 | D5 C5 B4 D5 | A4*3 -",
            Wave.Bell, Env(0.002, 0.18, 0.1, 0.1), 0.3, legato: 0.45);
        m.Score(0, beat, "A2 E3 A2 E3 | D3 A2 E3 B2 | A2 E3 A2 E3 | G2 D3 E3 B2 | F2 C3 G2 D3 | C3 G2 A2 E3 | E3 B2 E3 B2 | A2 E3 A2 -",
            Wave.Triangle, Env(0.005, 0.12, 0.2, 0.08), 0.24, legato: 0.4);
        return m.Echo(beat * 0.5, 0.12).Normalize(0.5);
    }

    /// <summary>The slime fight's tune: a cheerful adventure theme in C, 138 beats a minute.</summary>
    private static Mix QuestTune()
    {
        double beat = 60.0 / 138;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "C5 G4 C5 E5 | D5 G4 D5 F5 | E5 C5 E5 G5 | F5*2 D5 - | A4 C5 F5 A5 | G5 E5 C5 E5 | D5 F5 E5 D5 | C5*3 -",
            Wave.SoftSquare, Env(0.004, 0.1, 0.35, 0.08), 0.16, legato: 0.55);
        m.Score(0, beat, "C3 C3 G2 G2 | B2 B2 G2 G2 | C3 C3 E3 E3 | F3 F3 G3 G3 | F2 F2 A2 A2 | C3 C3 E3 E3 | G2 G2 B2 B2 | C3 G2 C3 -",
            Wave.Triangle, Env(0.005, 0.1, 0.4, 0.06), 0.28, legato: 0.45);
        return m.Echo(beat * 0.5, 0.08).Normalize(0.5);
    }

    /// <summary>A flag changing: a cloth flutter and a bright two-note call.</summary>
    private static Mix FlagFlutter()
    {
        var m = new Mix(1.0);
        for (int i = 0; i < 5; i++) m.Noise(i * 0.08, 0.07, Env(0.005, 0.05, 0, 0.02), 0.25, 0.35, seed: (uint)(300 + i));
        m.Tone(0.45, 0.15, Note.Frequency("C5"), Wave.Triangle, Env(0.005, 0.1, 0.5, 0.05), 0.4);
        m.Tone(0.6, 0.3, Note.Frequency("F5"), Wave.Triangle, Env(0.005, 0.15, 0.5, 0.1), 0.4);
        return m.Normalize(0.55).FadeOut(0.1);
    }

    /// <summary>A toy-sword swing: a quick airy swish.</summary>
    private static Mix Swish()
    {
        var m = new Mix(0.35);
        m.Noise(0, 0.3, Env(0.05, 0.15, 0.2, 0.1), 0.5, 0.6, seed: 311);
        m.Tone(0, 0.25, 900, Wave.Sine, Env(0.02, 0.15, 0.1, 0.05), 0.12, slideTo: 400);
        return m.Normalize(0.5);
    }

    /// <summary>A soft foam bonk.</summary>
    private static Mix Bonk()
    {
        var m = new Mix(0.4);
        m.Tone(0, 0.3, 260, Wave.Sine, Env(0.002, 0.12, 0.1, 0.1), 0.6, slideTo: 140);
        m.Noise(0, 0.06, Env(0.001, 0.05, 0, 0.01), 0.25, 0.3, seed: 313);
        return m.Normalize(0.6);
    }

    /// <summary>The enemy is hit: a springy cartoon boing.</summary>
    private static Mix Boing()
    {
        var m = new Mix(0.6);
        m.Tone(0, 0.55, 220, Wave.Triangle, Env(0.005, 0.2, 0.3, 0.2), 0.5, slideTo: 440, vibrato: 6);
        return m.Normalize(0.55).FadeOut(0.1);
    }

    /// <summary>The hero is hit: a little falling "oof".</summary>
    private static Mix Ouch()
    {
        var m = new Mix(0.5);
        m.Tone(0, 0.4, 520, Wave.Triangle, Env(0.01, 0.2, 0.3, 0.15), 0.45, slideTo: 300);
        m.Noise(0, 0.05, Env(0.001, 0.04, 0, 0.01), 0.2, 0.3, seed: 317);
        return m.Normalize(0.5);
    }

    /// <summary>A slime appears: a wobbly squeak.</summary>
    private static Mix SlimeSqueak()
    {
        var m = new Mix(0.7);
        m.Tone(0, 0.25, 600, Wave.Sine, Env(0.01, 0.1, 0.5, 0.05), 0.45, slideTo: 900, vibrato: 12);
        m.Tone(0.3, 0.3, 700, Wave.Sine, Env(0.01, 0.1, 0.5, 0.1), 0.4, slideTo: 500, vibrato: 12);
        return m.Normalize(0.5);
    }

    /// <summary>A lightning spell: a bright crackling zap, kept soft.</summary>
    private static Mix Zap()
    {
        var m = new Mix(0.8);
        m.Noise(0, 0.6, Env(0.005, 0.3, 0.2, 0.2), 0.4, 0.8, seed: 331);
        m.Tone(0, 0.5, 1400, Wave.SoftSquare, Env(0.002, 0.2, 0.1, 0.1), 0.08, slideTo: 300);
        return m.Normalize(0.5).FadeOut(0.15);
    }

    /// <summary>A magic item: rising sparkles.</summary>
    private static Mix Sparkle()
    {
        var m = new Mix(0.9);
        string[] notes = ["C6", "E6", "G6", "C7", "E7"];
        for (int i = 0; i < notes.Length; i++) m.Tone(i * 0.1, 0.3, Note.Frequency(notes[i]), Wave.Bell, Env(0.002, 0.2, 0, 0.1), 0.3);
        return m.Normalize(0.45);
    }

    /// <summary>A slime vanishing: a bubbly pop.</summary>
    private static Mix Pop()
    {
        var m = new Mix(0.4);
        m.Tone(0, 0.12, 300, Wave.Sine, Env(0.001, 0.08, 0.2, 0.03), 0.6, slideTo: 1200);
        m.Tone(0.12, 0.2, 1000, Wave.Bell, Env(0.001, 0.15, 0, 0.05), 0.3);
        return m.Normalize(0.55);
    }

    /// <summary>Level up: a short fanfare.</summary>
    private static Mix LevelUp()
    {
        var m = new Mix(1.2);
        m.Score(0, 0.12, "C5 E5 G5 C6*4", Wave.SoftSquare, Env(0.004, 0.1, 0.5, 0.1), 0.2, legato: 0.9);
        m.Chord(0.48, 0.6, [Note.Frequency("C5"), Note.Frequency("E5"), Note.Frequency("G5")], Wave.Triangle, Env(0.01, 0.3, 0.4, 0.2), 0.25);
        return m.Normalize(0.55).FadeOut(0.2);
    }

    /// <summary>The rats run off: quick squeaks over patter.</summary>
    private static Mix Scurry()
    {
        var m = new Mix(0.8);
        for (int i = 0; i < 8; i++) m.Noise(i * 0.08, 0.03, Env(0.001, 0.02, 0, 0.01), 0.2, 0.5, seed: (uint)(340 + i));
        m.Tone(0.05, 0.12, 1500, Wave.Sine, Env(0.005, 0.05, 0.4, 0.03), 0.35, slideTo: 1900);
        m.Tone(0.3, 0.12, 1600, Wave.Sine, Env(0.005, 0.05, 0.4, 0.03), 0.35, slideTo: 2000);
        return m.Normalize(0.45);
    }

    /// <summary>A singed rat: a fizz and a squeak, comic and short.</summary>
    private static Mix Fizz()
    {
        var m = new Mix(0.8);
        m.Noise(0, 0.5, Env(0.01, 0.3, 0.3, 0.15), 0.35, 0.7, seed: 351);
        m.Tone(0.35, 0.3, 1300, Wave.Sine, Env(0.005, 0.1, 0.4, 0.1), 0.35, slideTo: 900, vibrato: 10);
        return m.Normalize(0.45);
    }
}
