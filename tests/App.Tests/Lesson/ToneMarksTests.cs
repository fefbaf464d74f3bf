/*
 * Checks the pinyin conversion that Talking, DHTalking, Dialogue and Sing each carry as their own
 * static YinBiao, NumberofDigits and tone tables. Shared rules run against the four classes
 * through Copies, while the deliberate differences have one expected column per class. The tables
 * are read by reflection. A change to a shared rule in one class therefore fails here until the
 * other three follow.
 */
using System.Reflection;

namespace Lantern.App.Tests.Lesson;

/// <summary>Pinyin tokens of the content files become the tone-marked text every pinyin screen shows.</summary>
public class ToneMarksTests
{
    /// <summary>
    /// Delegates let one loop call the four static methods; the key names the class in the failure
    /// message.
    /// </summary>
    private static readonly Dictionary<string, Func<string, string>> Copies = new()
    {
        ["Talking"] = Talking.YinBiao,
        ["DHTalking"] = DHTalking.YinBiao,
        ["Dialogue"] = Dialogue.YinBiao,
        ["Sing"] = Sing.YinBiao,
    };

    /// <summary>
    /// The mark goes on a, o or e where present ("hao3", "xie4", "you3"), and on the second letter
    /// of "iu" and "ui". A full-width mark alone becomes ASCII, but one trailing a syllable stays:
    /// "ni3？" gives "nǐ？". Marked capitals are private-use characters, so they need a font that has
    /// them.
    /// </summary>
    public static TheoryData<string, string> SameInEveryCopy => new()
    {
        { "hao3", "h\u01CEo" },
        { "xie4", "xi\u00E8" },
        { "liu2", "li\u00FA" },
        { "gui4", "gu\u00EC" },
        { "lv4", "l\u01DC" },
        { "nv3", "n\u01DA" },
        { "ma5", "m\u0251" },
        { "ma1", "m\u0101" },
        { "hao3,", "h\u01CEo," },
        { "ni3？", "n\u01D0？" },
        { "you3", "y\u01D2u" },
        { "Ai4", "\uF004i" },
        { "Ou1", "\uF009u" },
        { "Er2", "\uF006r" },
        { "er2", "\u00E9r" },
        { "r5", "r" },
        { "hm5", "hm" },
        { "lu\u00FC4", "l\u00F9\u00FC" },
        { "，", "," },
        { "。", "." },
        { "？", "?" },
        { "！", "!" },
        { "3", "3" },
        { "0", "0" },
        { "", "" },
    };

    [Theory]
    [MemberData(nameof(SameInEveryCopy))]
    public void A_token_shows_its_tone_mark_on_the_right_letter_in_every_copy(string token, string shown)
    {
        foreach (var (copy, yinBiao) in Copies)
            Assert.True(yinBiao(token) == shown, $"{copy}: \"{token}\" showed \"{yinBiao(token)}\", not \"{shown}\"");
    }

    // Where the copies part ways: which lone marks pass, how they map, which marks may trail a tone digit,
    // and whether a leading v takes the mark.
    [Theory]
    [InlineData("%", " ", " ", " ", "")]
    [InlineData("（", "(", "(", "", "(")]
    [InlineData("(", "", "", "(", "")]
    [InlineData("、", "", "", "、", "")]
    [InlineData("A", "A", "A", "", "A")]
    [InlineData("B", "B", "B", "", "B")]
    [InlineData("vn2", "vn", "vn", "\u01D8n", "\u01D8n")]
    [InlineData("hao3。", "h\u01CEo。", "h\u01CEo。", "h\u01CEo。", "hao3。")]
    [InlineData("<", "", "", "", "")]
    public void The_copies_differ_only_where_their_own_rules_say(string token, string talking, string dhTalking, string dialogue, string sing)
    {
        // The columns follow this order of classes. Making the classes alike would fail here: for
        // "hao3。" only Sing keeps the token as written, digit included.
        Assert.Equal(talking, Talking.YinBiao(token));
        Assert.Equal(dhTalking, DHTalking.YinBiao(token));
        Assert.Equal(dialogue, Dialogue.YinBiao(token));
        Assert.Equal(sing, Sing.YinBiao(token));
    }

    // Content files always end a syllable with 1 to 5; anything else used to index past the tone table.
    [Theory]
    [InlineData("hao", "hao")]
    [InlineData("hao0", "hao0")]
    [InlineData("hao7,", "hao7,")]
    [InlineData("ni？", "ni？")]
    public void A_token_without_a_tone_digit_1_to_5_shows_as_written_instead_of_failing(string token, string shown)
    {
        // The whole token comes back, digit and trailing mark included: "hao7," keeps both its 7
        // and its comma.
        foreach (var (copy, yinBiao) in Copies)
            Assert.True(yinBiao(token) == shown, $"{copy}: \"{token}\" showed \"{yinBiao(token)}\"");
    }

    /// <summary>
    /// The last case holds two Arabic-Indic digits, which char.IsDigit accepts; a plain '0' to '9'
    /// comparison would count 0.
    /// </summary>
    [Theory]
    [InlineData("hao3", 1)]
    [InlineData("peng2you3", 2)]
    [InlineData("ni3hao3,", 2)]
    [InlineData("，", 0)]
    [InlineData("\u0663\u0664", 2)]
    public void Digits_are_counted_in_every_copy_including_other_scripts(string token, int digits)
    {
        Assert.Equal(digits, Talking.NumberofDigits(token));
        Assert.Equal(digits, DHTalking.NumberofDigits(token));
        Assert.Equal(digits, Dialogue.NumberofDigits(token));
        Assert.Equal(digits, Sing.NumberofDigits(token));
    }

    /// <summary>
    /// Each string lists tones 1 to 5 in order, so tone 3 of "a" is the third character, ǎ. Table
    /// "I" holds small letters despite its name, and "r" repeats itself because it takes no mark.
    /// </summary>
    [Theory]
    [InlineData("a", "\u0101\u00E1\u01CE\u00E0\u0251")]
    [InlineData("o", "\u014D\u00F3\u01D2\u00F2o")]
    [InlineData("e", "\u0113\u00E9\u011B\u00E8e")]
    [InlineData("I", "\u012B\u00ED\u01D0\u00ECi")]
    [InlineData("u", "\u016B\u00FA\u01D4\u00F9u")]
    [InlineData("v", "\u01D6\u01D8\u01DA\u01DC\u00FC")]
    [InlineData("A", "\uF001\uF002\uF003\uF004A")]
    [InlineData("E", "\uF005\uF006\uF007\uF008E")]
    [InlineData("O", "\uF009\uF00A\uF00B\uF00CO")]
    [InlineData("r", "rrrrr")]
    public void Every_layout_class_holds_the_same_tone_table_for_tones_1_to_5(string table, string tones)
    {
        foreach (var type in new[] { typeof(Talking), typeof(DHTalking), typeof(Dialogue), typeof(Sing) })
        {
            // The fields are found by name, so renaming one or making it non-public breaks this
            // test at run time, not at compile time.
            var field = type.GetField(table, BindingFlags.Public | BindingFlags.Static);
            Assert.True(field != null, $"{type.Name}.{table} is missing");
            // The cast accepts an array or a list of char, so the classes may store their tables
            // either way.
            Assert.Equal(tones, new string(((IReadOnlyList<char>)field.GetValue(null)!).ToArray()));
        }
    }
}
