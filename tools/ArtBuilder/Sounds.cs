using Lantern.Media;

namespace Lantern.ArtBuilder;

/// <summary>
/// The recipes of the built-in sounds, by the resource path the code plays them from. The sound style (docs/art.md):
/// soft and round (sines, bells, triangles, filtered noise, never raw squares), short for UI feedback, pleasant when
/// heard a hundred times, quieter than speech. Background tunes loop seamlessly.
/// </summary>
internal static class Sounds
{
    public sealed record Recipe(string Path, Func<Mix> Make);

    public static readonly IReadOnlyList<Recipe> All =
    [
        new("Song/click", Click),
        new("ZQ_Resources/Sound/点击音效", WoodClick),
        new("ZQResources/写字声音/点击音效", BubbleClick),
        new("ZQResources/写字声音/right", Right),
        new("Song/wrong1", Wrong),
        new("ZQResources/写字声音/翻页", PageTurn),
        new("Song/congratulate", Cheer),
        new("Song/闹钟提示", Alarm),
        new("Kit/Sound/countdown", Countdown),
        new("Song/uibgm1", MenuTune),
        new("Song/uibgm2", CardsTune),
        new("ZQResources/写字声音/goodgreat等弹出", () => Pop("G5", "D6", 0.5)),
        new("ZQResources/写字声音/bad弹出", () => Pop("C5", "E5", 0.4)),
        new("ZQResources/写字声音/miss弹出", () => Pop("A4", "F4", 0.35)),
        new("ZQResources/写字声音/perfect弹出", Perfect),
        new("ZQResources/写字声音/A", () => LevelChime("C5 E5 A5")),
        new("ZQResources/写字声音/B", () => LevelChime("C5 G5")),
        new("ZQResources/写字声音/C", () => LevelChime("C5 E5")),
        new("ZQResources/写字声音/D", () => LevelChime("C5")),
        new("ZQResources/写字声音/S", () => LevelChime("C5 E5 G5 C6")),
        new("ZQResources/写字声音/打开扇子", FanOpen),
        new("ZQResources/写字声音/笔画错误", StrokeWrong),
        new("ZQResources/写字声音/统计幕", ResultsTune),
        new("ZQResources/写字声音/背景音乐", WritingTune),
        new("ZQResources/写字声音/统计幕分数上涨音效", ScoreTick),
        new("ZQResources/写字声音/评价字出现", Sparkle),
        new("Song/统计幕分数上涨音效", ScoreTick),
        new("Song/lv0", () => LevelChime("C5 E5 G5 C6")),
        new("Song/lv1", () => LevelChime("C5 E5 A5")),
        new("Song/lv2", () => LevelChime("C5 G5")),
        new("Song/lv3", () => LevelChime("C5 E5")),
        new("Song/lv4", () => LevelChime("C5")),
        new("Song/bgm6", GhostTune),
        new("Song/bgm8", MailTune),
        new("Song/ghost", GhostWhoo),
        new("Song/flash", () => Pop("C6", "G6", 0.35)),
        new("Song/camera", Camera),
        new("Song/奸笑", Giggle),
        new("Song/飞机", PlaneWhoosh),
        new("Song/装信", LetterIn),
        new("Song/飞球", LetterAway),
        new("Song/嘘声", Boo),
        new("Song/listening", () => Jingle("G4 C5 E5*2")),
        new("Song/reading", () => Jingle("E5 C5 G5*2")),
        new("Song/step", Steps),
    ];

    /// <summary>The ghost game's tune: a tiptoeing minor-ish music box in A, 100 beats a minute, playful not spooky.</summary>
    private static Mix GhostTune()
    {
        double beat = 60.0 / 100;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "A4 C5 E5 C5 | D5 F5 E5 - | A4 C5 E5 A5 | G5*2 E5 - | F5 E5 D5 C5 | B4 D5 C5 A4 | B4 C5 D5 E5 | A4*3 -",
            Wave.Bell, Env(0.003, 0.3, 0.2, 0.25), 0.3, legato: 0.6);
        m.Score(0, beat, "A2 E3 A2 E3 | D3 A2 E3 B2 | A2 E3 A2 E3 | C3 G2 E3 B2 | F2 C3 F2 C3 | G2 D3 A2 E3 | E2 B2 E3 B2 | A2 E3 A2 -",
            Wave.Triangle, Env(0.01, 0.15, 0.3, 0.1), 0.2, legato: 0.4);
        return m.Echo(beat * 0.5, 0.15).Normalize(0.5);
    }

    /// <summary>The matching stage's tune: a sunny skipping melody in F, 120 beats a minute.</summary>
    private static Mix MailTune()
    {
        double beat = 60.0 / 120;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "F5 A5 C6 A5 | G5 Bb5 A5 F5 | G5 A5 Bb5 G5 | A5*2 F5 - | D5 F5 A5 F5 | C5 E5 G5 E5 | F5 G5 A5 G5 | F5*3 -",
            Wave.Bell, Env(0.003, 0.3, 0.25, 0.2), 0.3, legato: 0.75);
        m.Score(0, beat, "F2*2 C3*2 | Bb2*2 F2*2 | C3*2 G2*2 | F2*2 C3*2 | D3*2 A2*2 | C3*2 G2*2 | Bb2*2 C3*2 | F2*4",
            Wave.Sine, Env(0.01, 0.25, 0.5, 0.2), 0.28, legato: 0.85);
        return m.Echo(beat * 0.5, 0.12).Normalize(0.5);
    }

    /// <summary>Ghosts flying out: a soft wavering "whoo".</summary>
    private static Mix GhostWhoo()
    {
        var m = new Mix(1.2);
        m.Tone(0, 1.0, Note.Frequency("A4"), Wave.Sine, Env(0.2, 0.3, 0.6, 0.4), 0.4, slideTo: Note.Frequency("E5"), vibrato: 0.6);
        m.Noise(0, 0.9, Env(0.3, 0.2, 0.4, 0.3), 0.08, 0.2, seed: 71);
        return m.Normalize(0.6).FadeOut(0.2);
    }

    /// <summary>A camera shutter: a click and a short whirr.</summary>
    private static Mix Camera()
    {
        var m = new Mix(0.4);
        m.Noise(0, 0.02, Env(0.001, 0.02, 0, 0.01), 0.5, 0.6, seed: 81);
        m.Noise(0.08, 0.02, Env(0.001, 0.02, 0, 0.01), 0.4, 0.6, seed: 82);
        m.Tone(0.1, 0.2, 900, Wave.Triangle, Env(0.01, 0.05, 0.4, 0.05), 0.15, slideTo: 1300);
        return m.Normalize(0.65).FadeOut(0.05);
    }

    /// <summary>A cheeky "hee-hee" of a ghost that got away.</summary>
    private static Mix Giggle()
    {
        var m = new Mix(1.0);
        for (int i = 0; i < 4; i++)
            m.Tone(i * 0.16, 0.1, Note.Frequency(i % 2 == 0 ? "E6" : "C6"), Wave.Sine, Env(0.005, 0.06, 0.5, 0.05), 0.4, slideTo: Note.Frequency(i % 2 == 0 ? "C6" : "A5"), vibrato: 0.3);
        return m.Echo(0.12, 0.2).Normalize(0.6).FadeOut(0.1);
    }

    /// <summary>A paper plane gliding: a swish rising then falling.</summary>
    private static Mix PlaneWhoosh()
    {
        var m = new Mix(1.0);
        m.Noise(0, 0.9, Env(0.3, 0.2, 0.5, 0.3), 0.45, 0.25, seed: 91);
        m.Tone(0, 0.8, 600, Wave.Sine, Env(0.2, 0.2, 0.4, 0.3), 0.12, slideTo: 1100);
        return m.Normalize(0.55).FadeOut(0.15);
    }

    /// <summary>A letter slipping into an envelope: a paper slide and a soft pat.</summary>
    private static Mix LetterIn()
    {
        var m = new Mix(0.6);
        m.Noise(0, 0.3, Env(0.05, 0.1, 0.4, 0.1), 0.4, 0.15, seed: 95);
        m.Tone(0.32, 0.06, 220, Wave.Sine, Env(0.002, 0.08, 0, 0.05), 0.5);
        return m.Normalize(0.6).FadeOut(0.05);
    }

    /// <summary>The letter flying off: a bright upward whoosh.</summary>
    private static Mix LetterAway()
    {
        var m = new Mix(0.8);
        m.Noise(0, 0.6, Env(0.1, 0.2, 0.3, 0.2), 0.35, 0.45, seed: 97);
        m.Tone(0, 0.5, 500, Wave.Sine, Env(0.05, 0.2, 0.4, 0.2), 0.25, slideTo: 1600);
        return m.Normalize(0.6).FadeOut(0.1);
    }

    /// <summary>A gentle "boo" of a grumpy mailbox: low wobbling hums, more funny than sad.</summary>
    private static Mix Boo()
    {
        var m = new Mix(1.0);
        m.Tone(0, 0.8, Note.Frequency("D3"), Wave.Triangle, Env(0.05, 0.2, 0.6, 0.2), 0.4, slideTo: Note.Frequency("A2"), vibrato: 0.5);
        m.Tone(0.05, 0.7, Note.Frequency("F3"), Wave.Sine, Env(0.05, 0.2, 0.5, 0.2), 0.2, slideTo: Note.Frequency("C3"), vibrato: 0.5);
        return m.Normalize(0.55).FadeOut(0.15);
    }

    /// <summary>A short announcement jingle for the stage banner.</summary>
    private static Mix Jingle(string notes)
    {
        var m = new Mix(1.2);
        m.Score(0, 0.14, notes, Wave.Bell, Env(0.003, 0.25, 0.3, 0.25), 0.5);
        m.Score(0, 0.14, notes.Replace("5", "4", StringComparison.Ordinal), Wave.Triangle, Env(0.003, 0.2, 0.3, 0.2), 0.2);
        return m.Echo(0.1, 0.2).Normalize(0.7).FadeOut(0.15);
    }

    /// <summary>The mascot's footsteps: soft pats, two a second less than half a second apart.</summary>
    private static Mix Steps()
    {
        var m = new Mix(2.8);
        for (int i = 0; i < 8; i++)
        {
            m.Tone(i * 0.35, 0.05, i % 2 == 0 ? 180 : 200, Wave.Sine, Env(0.002, 0.06, 0, 0.04), 0.5);
            m.Noise(i * 0.35, 0.02, Env(0.001, 0.02, 0, 0.02), 0.15, 0.2, seed: (uint)(120 + i));
        }
        return m.Normalize(0.5).FadeOut(0.1);
    }

    /// <summary>A rating word popping in: a soft upward blip from one note to another.</summary>
    private static Mix Pop(string from, string to, double level)
    {
        var m = new Mix(0.45);
        m.Tone(0, 0.12, Note.Frequency(from), Wave.Bell, Env(0.002, 0.2, 0.2, 0.15), level, slideTo: Note.Frequency(to));
        m.Noise(0, 0.02, Env(0.001, 0.02, 0, 0.02), 0.1, 0.4, seed: 41);
        return m.Normalize(0.65).FadeOut(0.08);
    }

    /// <summary>"Perfect": a quick bell arpeggio with a sparkle on top.</summary>
    private static Mix Perfect()
    {
        var m = new Mix(1.0);
        m.Score(0, 0.08, "C6 E6 G6 C7*3", Wave.Bell, Env(0.002, 0.25, 0.3, 0.2), 0.45);
        return m.Echo(0.1, 0.2).Normalize(0.7).FadeOut(0.1);
    }

    /// <summary>The level's voice: a chime of more and higher notes for a better level.</summary>
    private static Mix LevelChime(string notes)
    {
        var m = new Mix(1.2);
        m.Score(0, 0.14, notes, Wave.Bell, Env(0.003, 0.35, 0.3, 0.3), 0.5);
        return m.Echo(0.12, 0.2).Normalize(0.7).FadeOut(0.15);
    }

    /// <summary>A fan opening: a rising paper swish.</summary>
    private static Mix FanOpen()
    {
        var m = new Mix(0.5);
        m.Noise(0, 0.3, Env(0.12, 0.1, 0.5, 0.1), 0.45, 0.15, seed: 61);
        m.Tone(0.05, 0.25, 500, Wave.Sine, Env(0.05, 0.1, 0.3, 0.1), 0.12, slideTo: 900);
        return m.Normalize(0.55).FadeOut(0.06);
    }

    /// <summary>A wrong stroke: a gentle low "boop-boop".</summary>
    private static Mix StrokeWrong()
    {
        var m = new Mix(0.5);
        m.Tone(0.00, 0.10, Note.Frequency("D4"), Wave.Triangle, Env(0.005, 0.08, 0.5, 0.05), 0.5);
        m.Tone(0.15, 0.16, Note.Frequency("A3"), Wave.Triangle, Env(0.005, 0.08, 0.5, 0.1), 0.5);
        return m.Normalize(0.65).FadeOut(0.05);
    }

    /// <summary>The score count-up's tick: a tiny wood knock, looped while the digits run.</summary>
    private static Mix ScoreTick()
    {
        var m = new Mix(0.08);
        m.Tone(0, 0.02, 1200, Wave.Sine, Env(0.001, 0.02, 0, 0.01), 0.5);
        return m.Normalize(0.5);
    }

    /// <summary>The comment appearing: a rising run of soft sparkles.</summary>
    private static Mix Sparkle()
    {
        var m = new Mix(0.9);
        string[] notes = ["G6", "C7", "E7", "G7"];
        for (int i = 0; i < notes.Length; i++)
            m.Tone(i * 0.07, 0.06, Note.Frequency(notes[i]), Wave.Sine, Env(0.002, 0.15, 0, 0.15), 0.2);
        return m.Echo(0.08, 0.25).Normalize(0.6).FadeOut(0.1);
    }

    /// <summary>Writing practice's background: a calm pentatonic music box in G, 84 beats a minute, eight bars that loop.</summary>
    private static Mix WritingTune()
    {
        double beat = 60.0 / 84;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "D5 E5 G5*2 | A5 G5 E5*2 | D5 E5 D5 B4 | A4*3 - | D5 E5 G5 A5 | B5*2 A5 G5 | E5 G5 E5 D5 | G4*3 -",
            Wave.Bell, Env(0.004, 0.4, 0.2, 0.35), 0.28, legato: 0.85);
        m.Score(0, beat, "G2*4 | E2*4 | C3*4 | D3*4 | G2*4 | E2*4 | C3*4 | D3*2 G2*2", Wave.Sine, Env(0.05, 0.3, 0.5, 0.3), 0.25, legato: 0.9);
        return m.Echo(beat * 0.5, 0.15).Normalize(0.5);
    }

    /// <summary>The statistics screen's background: a bright marching music box in C, 112 beats a minute, eight bars that loop.</summary>
    private static Mix ResultsTune()
    {
        double beat = 60.0 / 112;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat, "C5 E5 G5 E5 | F5 A5 G5 - | E5 G5 C6 G5 | A5*2 G5 - | F5 E5 D5 E5 | F5 G5 A5 - | G5 E5 D5 B4 | C5*3 -",
            Wave.Bell, Env(0.003, 0.3, 0.25, 0.25), 0.3, legato: 0.8);
        m.Score(0, beat, "C3 G3 C3 G3 | F2 C3 G2 D3 | C3 G3 C3 G3 | F2 C3 G2 D3 | F2 C3 F2 C3 | F2 C3 F2 C3 | G2 D3 G2 D3 | C3 G2 C3 -",
            Wave.Triangle, Env(0.01, 0.2, 0.4, 0.15), 0.2, legato: 0.7);
        return m.Echo(beat * 0.5, 0.12).Normalize(0.5);
    }

    private static Envelope Env(double a, double d, double s, double r) => new(a, d, s, r);

    /// <summary>A light, bright pop: the menus' button sound.</summary>
    private static Mix Click()
    {
        var m = new Mix(0.12);
        m.Tone(0, 0.03, 1500, Wave.Sine, Env(0.001, 0.035, 0, 0.02), 0.6, slideTo: 900);
        m.Tone(0, 0.015, 3100, Wave.Sine, Env(0.001, 0.015, 0, 0.01), 0.15);
        m.Noise(0, 0.004, Env(0.0005, 0.004, 0, 0.003), 0.25, 0.5, seed: 7);
        return m.Normalize(0.7).FadeOut(0.01);
    }

    /// <summary>A wood-block knock: the exam screens' button sound.</summary>
    private static Mix WoodClick()
    {
        var m = new Mix(0.14);
        m.Tone(0, 0.05, 820, Wave.Triangle, Env(0.001, 0.06, 0, 0.03), 0.6, slideTo: 640);
        m.Tone(0, 0.03, 1960, Wave.Sine, Env(0.001, 0.02, 0, 0.01), 0.2);
        m.Noise(0, 0.006, Env(0.0005, 0.006, 0, 0.004), 0.3, 0.3, seed: 11);
        return m.Normalize(0.7).FadeOut(0.01);
    }

    /// <summary>A rising bubble pop: the writing screens' button sound.</summary>
    private static Mix BubbleClick()
    {
        var m = new Mix(0.12);
        m.Tone(0, 0.06, 420, Wave.Sine, Env(0.002, 0.07, 0, 0.02), 0.7, slideTo: 980);
        return m.Normalize(0.7).FadeOut(0.01);
    }

    /// <summary>Two bell notes a fifth apart, rising: "that's right".</summary>
    private static Mix Right()
    {
        var m = new Mix(0.9);
        m.Tone(0.00, 0.14, Note.Frequency("E5"), Wave.Bell, Env(0.003, 0.3, 0.2, 0.25), 0.5);
        m.Tone(0.12, 0.30, Note.Frequency("B5"), Wave.Bell, Env(0.003, 0.4, 0.25, 0.35), 0.55);
        m.Tone(0.12, 0.30, Note.Frequency("B6"), Wave.Sine, Env(0.003, 0.2, 0.0, 0.2), 0.08);
        return m.Echo(0.11, 0.25).Normalize(0.75).FadeOut(0.1);
    }

    /// <summary>A soft falling "uh-oh": wrong without being scary.</summary>
    private static Mix Wrong()
    {
        var m = new Mix(0.75);
        m.Tone(0.00, 0.16, Note.Frequency("E4"), Wave.Triangle, Env(0.005, 0.1, 0.7, 0.06), 0.5, vibrato: 0.15);
        m.Tone(0.20, 0.34, Note.Frequency("C4"), Wave.Triangle, Env(0.005, 0.1, 0.7, 0.15), 0.5, slideTo: Note.Frequency("A3"), vibrato: 0.25);
        m.Tone(0.20, 0.34, Note.Frequency("C3"), Wave.Sine, Env(0.005, 0.1, 0.6, 0.15), 0.25, slideTo: Note.Frequency("A2"));
        return m.Normalize(0.7).FadeOut(0.05);
    }

    /// <summary>A paper swish: a soft noise sweep with a little flap at the end.</summary>
    private static Mix PageTurn()
    {
        var m = new Mix(0.45);
        m.Noise(0.00, 0.16, Env(0.09, 0.08, 0.6, 0.12), 0.5, 0.08, seed: 21);
        m.Noise(0.05, 0.12, Env(0.05, 0.05, 0.5, 0.08), 0.25, 0.35, seed: 22);
        m.Noise(0.24, 0.02, Env(0.002, 0.03, 0, 0.03), 0.35, 0.2, seed: 23);
        return m.Normalize(0.6).FadeOut(0.05);
    }

    /// <summary>A short fanfare with sparkles and a burst of clapping: a right answer in the games.</summary>
    private static Mix Cheer()
    {
        var m = new Mix(2.0);
        double beat = 0.11;
        m.Score(0, beat, "C5 E5 G5 C6*3", Wave.Bell, Env(0.003, 0.2, 0.4, 0.2), 0.45);
        m.Score(0, beat, "C4 E4 G4 C5*3", Wave.Triangle, Env(0.003, 0.2, 0.4, 0.2), 0.25);
        m.Chord(0.66, 0.7, [Note.Frequency("C5"), Note.Frequency("E5"), Note.Frequency("G5"), Note.Frequency("C6")], Wave.Bell, Env(0.01, 0.4, 0.5, 0.5), 0.5);
        string[] sparkle = ["E6", "G6", "C7", "G6", "E7", "C7"];
        for (int i = 0; i < sparkle.Length; i++)
            m.Tone(0.70 + i * 0.09, 0.05, Note.Frequency(sparkle[i]), Wave.Sine, Env(0.002, 0.1, 0, 0.1), 0.12);
        // Clapping: many short bright bursts, each from its own seed, thinning out.
        for (int i = 0; i < 26; i++)
        {
            double at = 0.55 + i * 0.045 + (i * 37 % 11) * 0.004;
            m.Noise(at, 0.01, Env(0.001, 0.03, 0, 0.02), 0.18 * (1 - i / 30.0), 0.7, seed: (uint)(100 + i));
        }
        return m.Echo(0.09, 0.2).Normalize(0.8).FadeOut(0.3);
    }

    /// <summary>A friendly alarm clock: two quick bell trills.</summary>
    private static Mix Alarm()
    {
        var m = new Mix(1.3);
        for (int burst = 0; burst < 2; burst++)
            for (int i = 0; i < 8; i++)
            {
                double at = burst * 0.6 + i * 0.05;
                m.Tone(at, 0.03, i % 2 == 0 ? 1568 : 1760, Wave.Bell, Env(0.002, 0.05, 0.2, 0.03), 0.45);
            }
        return m.Normalize(0.7).FadeOut(0.1);
    }

    /// <summary>Three ticks a second apart and a bright "go": for screens that count down aloud.</summary>
    private static Mix Countdown()
    {
        var m = new Mix(3.8);
        for (int i = 0; i < 3; i++)
            m.Tone(i, 0.08, Note.Frequency("A5"), Wave.Bell, Env(0.002, 0.12, 0.2, 0.1), 0.45);
        m.Chord(3, 0.4, [Note.Frequency("A5"), Note.Frequency("C#6"), Note.Frequency("E6")], Wave.Bell, Env(0.003, 0.3, 0.5, 0.3), 0.55);
        return m.Normalize(0.75).FadeOut(0.1);
    }

    /// <summary>
    /// The dialogue's background: a music box over soft pads in C major, 96 beats a minute, eight bars that loop.
    /// </summary>
    private static Mix MenuTune()
    {
        double beat = 60.0 / 96;
        var m = new Mix(32 * beat) { Loop = true };
        m.Score(0, beat,
            "E5 G5 A5 G5 | E5*2 C5 D5 | C5 D5 E5 G5 | D5*3 - | E5 G5 A5 C6 | A5*2 G5 E5 | D5 E5 G5 E5 | G5/2 E5/2 D5 C5 D5",
            Wave.Bell, Env(0.004, 0.35, 0.25, 0.3), 0.32, legato: 0.8);
        m.Score(0, beat,
            "C4+E4+G4*4 | A3+C4+E4*4 | F3+A3+C4*4 | G3+B3+D4*4 | C4+E4+G4*4 | A3+C4+E4*4 | D4+F4+A4*4 | G3+B3+D4*4",
            Wave.Triangle, Env(0.15, 0.4, 0.55, 0.5), 0.16, legato: 0.95);
        m.Score(0, beat,
            "C3*2 G2*2 | A2*2 E2*2 | F2*2 C3*2 | G2*2 D3*2 | C3*2 G2*2 | A2*2 E2*2 | D3*2 A2*2 | G2*2 B2*2",
            Wave.Sine, Env(0.01, 0.3, 0.5, 0.2), 0.28, legato: 0.85);
        for (int i = 0; i < 32; i++)
            m.Noise(i * beat + beat / 2, 0.02, Env(0.005, 0.04, 0, 0.03), 0.05, 0.55, seed: (uint)(300 + i));
        return m.Echo(beat * 0.75, 0.18).Normalize(0.55);
    }

    /// <summary>
    /// The knowledge cards' background: a marimba arpeggio in F major at 110 beats a minute with a bell tune in the
    /// second half; eight bars that loop.
    /// </summary>
    private static Mix CardsTune()
    {
        double beat = 60.0 / 110;
        var m = new Mix(32 * beat) { Loop = true };
        const string arpeggio =
            "A4/2 C5/2 F5/2 C5/2 A4/2 C5/2 F5/2 C5/2 | A4/2 D5/2 F5/2 D5/2 A4/2 D5/2 F5/2 D5/2 | " +
            "Bb4/2 D5/2 F5/2 D5/2 Bb4/2 D5/2 G5/2 F5/2 | C5/2 E5/2 G5/2 E5/2 C5/2 E5/2 G5/2 Bb5/2";
        double half = m.Score(0, beat, arpeggio, Wave.Triangle, Env(0.002, 0.18, 0.0, 0.08), 0.3);
        m.Score(half, beat, arpeggio, Wave.Triangle, Env(0.002, 0.18, 0.0, 0.08), 0.22);
        m.Score(half, beat, "A5*2 G5 F5 | D5*2 F5 A5 | G5 F5 D5 F5 | E5*2 C5 -", Wave.Bell, Env(0.004, 0.4, 0.3, 0.3), 0.3, legato: 0.85);
        m.Score(0, beat, "F2*2 C3*2 | D3*2 A2*2 | Bb2*2 F2*2 | C3*2 G2*2 | F2*2 C3*2 | D3*2 A2*2 | Bb2*2 F2*2 | C3*2 G2*2",
            Wave.Sine, Env(0.01, 0.25, 0.5, 0.2), 0.3, legato: 0.8);
        for (int i = 0; i < 16; i++)
            m.Noise(i * 2 * beat + beat, 0.015, Env(0.002, 0.05, 0, 0.04), 0.06, 0.4, seed: (uint)(500 + i));
        return m.Echo(beat / 2, 0.15).Normalize(0.55);
    }
}
