namespace Lantern.App;

/// <summary>
/// Turns one pinyin token of a content file ("hao3", "ni3？", "，") into its display form ("hǎo", "nǐ？", ",").
/// The layout classes differ only in which lone punctuation tokens they pass through, how those map, which
/// trailing marks may follow the tone digit and whether a leading "v" can take the mark; each holds one of
/// the instances below.
/// </summary>
internal sealed class ToneMarks
{
    // One table per markable letter, indexed by tone 1..5 (5 the neutral tone). The neutral a is the small
    // alpha U+0251; the marked capitals A, E and O sit at Private Use code points the pinyin font draws.
    internal static readonly IReadOnlyList<char> a = Table("\u0101\u00E1\u01CE\u00E0\u0251");
    internal static readonly IReadOnlyList<char> A = Table("\uF001\uF002\uF003\uF004A");
    internal static readonly IReadOnlyList<char> e = Table("\u0113\u00E9\u011B\u00E8e");
    internal static readonly IReadOnlyList<char> I = Table("\u012B\u00ED\u01D0\u00ECi");
    internal static readonly IReadOnlyList<char> o = Table("\u014D\u00F3\u01D2\u00F2o");
    internal static readonly IReadOnlyList<char> O = Table("\uF009\uF00A\uF00B\uF00CO");
    internal static readonly IReadOnlyList<char> u = Table("\u016B\u00FA\u01D4\u00F9u");
    internal static readonly IReadOnlyList<char> v = Table("\u01D6\u01D8\u01DA\u01DC\u00FC");
    internal static readonly IReadOnlyList<char> r = Table("rrrrr");
    internal static readonly IReadOnlyList<char> E = Table("\uF005\uF006\uF007\uF008E");

    private const string Trailing17 = ",。！？.!?-+*/;:<>=，";

    /// <summary>The question screens' and the knowledge cards' conversion.</summary>
    internal static readonly ToneMarks Talking = new(
        [",", "%", "，", "。", ".", "!", "?", "！", "？", "-", "+", "*", "/", ";", ":", "（", "）", "=", "A", "B"],
        [("，", ","), ("。", "."), ("！", "!"), ("？", "?"), ("（", "("), ("）", ")"), ("%", " ")],
        Trailing17,
        leadingV: false);

    /// <summary>The dialogue bubbles' conversion: "、" and half-width brackets pass, "A" and "B" do not; any "v" is marked.</summary>
    internal static readonly ToneMarks Dialogue = new(
        ["，", ",", "、", ".", "。", "!", "?", "！", "？", "-", "+", "*", "/", ";", ":", "(", ")", "=", "%"],
        [("，", ","), ("。", "."), ("！", "!"), ("？", "?"), ("%", " ")],
        Trailing17,
        leadingV: true);

    /// <summary>The lyrics' conversion: no "%" token, and "。" may not follow a tone digit; any "v" is marked.</summary>
    internal static readonly ToneMarks Sing = new(
        [",", "，", "。", ".", "！", "!", "？", "?", "-", "+", "*", "/", ";", ":", "（", "）", "=", "A", "B"],
        [("，", ","), ("。", "."), ("！", "!"), ("？", "?"), ("（", "("), ("）", ")")],
        ",.!?？！-+*/;:<>=，",
        leadingV: true);

    private readonly IReadOnlyDictionary<string, string> wholeTokens;
    private readonly string trailingMarks;
    private readonly bool leadingV;

    private ToneMarks(string[] passed, (string From, string To)[] mapped, string trailingMarks, bool leadingV)
    {
        var map = passed.ToDictionary(t => t, t => t, StringComparer.Ordinal);
        foreach (var (from, to) in mapped) map[from] = to;
        wholeTokens = map;
        this.trailingMarks = trailingMarks;
        this.leadingV = leadingV;
    }

    /// <summary>
    /// The display form of <paramref name="token"/>. A token whose tone position holds no digit 1 to 5 is not
    /// one the content files write; it is shown as written rather than guessed at (an unlisted one-character
    /// token still shows empty, as its body is empty).
    /// </summary>
    internal string YinBiao(string token)
    {
        if (string.IsNullOrEmpty(token)) return "";
        if (wholeTokens.TryGetValue(token, out string? mark)) return mark;
        if (token.Length == 1) return token[0] is >= '0' and <= '9' ? token : "";

        int tonePos = trailingMarks.Contains(token[^1], StringComparison.Ordinal) ? token.Length - 2 : token.Length - 1;
        char tone = token[tonePos];
        if (tone is < '1' or > '5') return token;
        string body = token.Remove(tonePos, 1);

        var (at, table) = PickLetter(body);
        if (at < 0) return body;
        return body[..at] + table![tone - '1'] + body[(at + 1)..];
    }

    private (int At, IReadOnlyList<char>? Table) PickLetter(string body)
    {
        foreach (var (letter, table) in (ReadOnlySpan<(char, IReadOnlyList<char>)>)[('A', A), ('O', O), ('E', E), ('a', a), ('e', e), ('o', o)])
        {
            int at = body.IndexOf(letter, StringComparison.Ordinal);
            if (at >= 0) return (at, table);
        }
        int i = body.IndexOf('i', StringComparison.Ordinal), uAt = body.IndexOf('u', StringComparison.Ordinal);
        if (i >= 0 && uAt >= 0) return i > uAt ? (i, I) : (uAt, u);
        if (i >= 0) return (i, I);
        if (uAt >= 0) return (uAt, u);
        int vAt = body.IndexOf('v', StringComparison.Ordinal);
        if (vAt > 0 || (vAt == 0 && leadingV)) return (vAt, v);
        // "r" is the last letter that can carry a tone, and its table is "r" for every tone.
        return (-1, null);
    }

    /// <summary>How many characters of <paramref name="theString"/> are decimal digits (of any script).</summary>
    internal static int NumberofDigits(string theString) => theString.Count(char.IsDigit);

    private static IReadOnlyList<char> Table(string tones) => Array.AsReadOnly(tones.ToCharArray());
}
