using System.Text.RegularExpressions;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>How a token with two or more tone digits is cut into the syllables of one word.</summary>
internal enum WordSplit
{
    /// <summary>Never cut (the characters-only bubbles have no pinyin).</summary>
    None,

    /// <summary>A separator between a digit and the letter or mark after it: "ni3hao3," gives "ni3", "hao3", ",".</summary>
    BeforeLetters,

    /// <summary>
    /// A separator after every digit, the one after the final tone digit then dropped: "ni3hao3" gives "ni3", "hao3".
    /// </summary>
    AfterDigits,
}

/// <summary>
/// The pieces every pinyin-over-characters layout is made of: the invisible text block, the text boxes and their
/// measured sizes, the borrowed fonts, the cutting of words into syllables and the characters consumed in step
/// with them. Positions are given while the block sits at the scene origin with scale 1, so they are in the
/// block's own units.
/// </summary>
internal static class PinyinLayout
{
    internal const string BlockName = "VJ-linshiduihuakuang";

    /// <summary>The scene object whose UI text carries the pinyin font (it draws the tone-marked letters).</summary>
    internal const string PinyinFontObject = "VJ-ziticaizhi";

    /// <summary>The scene object whose UI text carries the character font.</summary>
    internal const string HanziFontObject = "VJ-heiti";

    private const char Separator = '&';

    private static readonly Regex BetweenDigitAndLetter = new(@"(?<=\d+)(?=\D)", RegexOptions.Compiled | RegexOptions.CultureInvariant);
    private static readonly Regex AfterEveryDigit = new(@"(?<=\d+)", RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>
    /// The syllables of token <paramref name="i"/>. A token with two or more digits is rewritten with "&amp;" separators,
    /// and the rewritten token replaces the caller's element. One syllable means a simple token. A missing token counts
    /// as empty.
    /// </summary>
    internal static string[] Syllables(string[] tokens, int i, WordSplit split)
    {
        string token = tokens[i] ?? "";
        if (split != WordSplit.None && ToneMarks.NumberofDigits(token) >= 2)
        {
            if (split == WordSplit.BeforeLetters) token = BetweenDigitAndLetter.Replace(token, "&");
            else
            {
                token = AfterEveryDigit.Replace(token, "&");
                // Only the separator that followed a final tone digit goes: a word that ends in a mark keeps the mark.
                if (token.EndsWith(Separator)) token = token[..^1];
            }
            tokens[i] = token;
        }
        return token.Contains(Separator) ? token.Split(Separator) : [token];
    }

    /// <summary>
    /// The indexes of the tokens that get boxes: all but the empty ones that two blanks in a row leave, which would
    /// otherwise take a character each and shift every later character under the wrong pinyin.
    /// </summary>
    internal static int[] Present(string[] tokens) => Enumerable.Range(0, tokens.Length).Where(i => !string.IsNullOrEmpty(tokens[i])).ToArray();

    /// <summary>The tone-marked text of a word's syllables, joined without a separator.</summary>
    internal static string Joined(string[] syllables, ToneMarks marks) => string.Concat(syllables.Select(marks.YinBiao));

    /// <summary>A full-width mark as the question screens and the dialogue show it under its pinyin; other characters unchanged.</summary>
    internal static string ShownMark(string character) => character switch
    {
        "，" => ",",
        "？" => "?",
        "！" => "!",
        "。" => " 。",
        _ => character,
    };

    /// <summary>A new, invisible text block at the scene origin showing <paramref name="frameSprite"/>.</summary>
    internal static GameObject Block(string frameSprite)
    {
        var block = new GameObject(BlockName);
        var frame = block.AddComponent<SpriteRenderer>();
        frame.sprite = Resources.Load<Sprite>(frameSprite);
        frame.color = new Color(1, 1, 1, 0);
        return block;
    }

    /// <summary>
    /// The font of the UI text on the scene object <paramref name="objectName"/>; null (the default face, which also
    /// draws pinyin and characters) when the scene has no such object or it carries no text.
    /// </summary>
    internal static Font? FontOf(string objectName) => GameObject.Find(objectName)?.GetComponent<Text>()?.font;

    /// <summary>
    /// A black, centre-aligned 3D text under <paramref name="parent"/> with a box collider fitted to its text; the
    /// collider's size is the box's measured size.
    /// </summary>
    internal static BoxCollider Box(string name, Transform parent, string text, float characterSize, int fontSize, TextAnchor anchor, Font? font)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var mesh = go.AddComponent<TextMesh>();
        mesh.text = text;
        mesh.font = font;
        mesh.fontSize = fontSize;
        mesh.characterSize = characterSize;
        mesh.anchor = anchor;
        mesh.alignment = TextAlignment.Center;
        mesh.color = Color.black;
        var box = go.AddComponent<BoxCollider>();
        // A collider with nothing to fit keeps the unit box; an empty text measures nothing.
        if (text.Length == 0) box.size = new Vector3(0, 0, 0.2f);
        return box;
    }

    /// <summary>Overwrites a box's measured size.</summary>
    internal static void Resize(BoxCollider box, float width, float height) => box.size = new Vector3(width, height, box.size.z);

    /// <summary>The height of an object's box collider, 0 when it has none.</summary>
    internal static float BoxHeight(GameObject? target)
    {
        if (target == null) return 0;
        var box = target.GetComponent<BoxCollider>();
        return box == null ? 0 : box.size.y;
    }

    /// <summary>
    /// Makes the block a child of <paramref name="parent"/> (a root when there is none), keeping its world placement,
    /// then sets its local position and, with <paramref name="unitScale"/>, a local scale of 1.
    /// </summary>
    internal static void Place(GameObject block, GameObject? parent, Vector3 localPosition, bool unitScale)
    {
        block.transform.SetParent(parent == null ? null : parent.transform, true);
        block.transform.localPosition = localPosition;
        if (unitScale) block.transform.localScale = Vector3.one;
    }
}

/// <summary>
/// The characters of a line, consumed from the front in step with its tokens. A line whose tokens want more
/// characters than it has gives what is left, then nothing, rather than failing.
/// </summary>
internal sealed class LineCharacters
{
    private string _rest;

    internal LineCharacters(string? text) => _rest = text ?? "";

    /// <summary>The next <paramref name="count"/> characters (a character outside the basic plane counts as one), or fewer.</summary>
    internal string Take(int count)
    {
        int end = 0;
        for (int taken = 0; taken < count && end < _rest.Length; taken++)
            end += char.IsHighSurrogate(_rest[end]) && end + 1 < _rest.Length && char.IsLowSurrogate(_rest[end + 1]) ? 2 : 1;
        string head = _rest[..end];
        _rest = _rest[end..];
        return head;
    }
}
