namespace Lantern.App;

/// <summary>Pinyin syllables over their characters on the question screens: the tone marks of a token.</summary>
public static partial class Talking
{
    /// <summary>
    /// The tone tables, one per markable letter (<c>I</c> holds the small i), indexed by tone 1..5 from 0; shared by
    /// every layout class and never changed.
    /// </summary>
    public static readonly IReadOnlyList<char> a = ToneMarks.a, A = ToneMarks.A, e = ToneMarks.e, I = ToneMarks.I,
        o = ToneMarks.o, O = ToneMarks.O, u = ToneMarks.u, v = ToneMarks.v, r = ToneMarks.r, E = ToneMarks.E;

    /// <summary>
    /// The display form of one pinyin token as the content file writes it ("hao3" gives "hǎo", "ni3？" gives
    /// "nǐ？", "%" gives a blank); an empty form is the empty string.
    /// </summary>
    public static string YinBiao(string Yinbiao) => ToneMarks.Talking.YinBiao(Yinbiao);

    /// <summary>How many characters of <paramref name="theString"/> are decimal digits; two or more mean a word of several syllables.</summary>
    public static int NumberofDigits(string theString) => ToneMarks.NumberofDigits(theString);
}
