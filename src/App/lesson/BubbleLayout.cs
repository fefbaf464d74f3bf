using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The row layout shared by the dialogue bubbles and the lyric lines: pinyin boxes packed by their measured widths,
/// narrow boxes for punctuation and the line's last syllable, and a line measure that the caller centres the block on.
/// </summary>
internal static class BubbleLayout
{
    /// <summary>What differs between the dialogue's and the lyrics' copy.</summary>
    internal sealed record Style(
        string Frame,
        WordSplit Split,
        ToneMarks Marks,
        float PinyinSize,
        int PinyinFontSize,
        float HanziSize,
        int HanziFontSize,
        bool BlankAfterSyllable,
        bool MapsMarks,
        bool WordAddsGap,
        bool FirstWordMayWrap,
        float WordWrapSlack,
        float Drop);

    /// <summary>The built block with its line measure, whether it took several rows, and the row y it ended on.</summary>
    internal readonly record struct Result(GameObject Block, float Measure, bool SeveralRows, float Y);

    private const float RowStep = 0.9f;
    private const float SyllableWrapSlack = 0.5f;
    private const float MarkWidth = 0.07f;
    private const float WordMinimum = 0.6f;

    /// <summary>
    /// Lays out one line from row y <paramref name="y"/>. The wrap width is <paramref name="kuan"/>, narrowed by 0.7 for
    /// bubble 4 and widened by 0.1 for bubble 3.
    /// </summary>
    internal static Result Layout(string[] tokens, string hanzi, float kuan, int bubble, float y, Style style)
    {
        float width = bubble switch { 4 => kuan - 0.7f, 3 => kuan + 0.1f, _ => kuan };
        var block = PinyinLayout.Block(style.Frame);
        Font? pinyinFont = PinyinLayout.FontOf(PinyinLayout.PinyinFontObject), hanziFont = PinyinLayout.FontOf(PinyinLayout.HanziFontObject);
        var characters = new LineCharacters(hanzi);
        var present = PinyinLayout.Present(tokens);
        var xs = new float[present.Length];
        var ws = new float[present.Length];
        var shown = new string[present.Length];
        float measure = 0, sum = 0;
        bool severalRows = false;

        for (int i = 0; i < present.Length; i++)
        {
            var syllables = PinyinLayout.Syllables(tokens, present[i], style.Split);
            bool word = syllables.Length > 1;
            string token = syllables[0];
            bool last = i == present.Length - 1;
            string text = word ? PinyinLayout.Joined(syllables, style.Marks) : style.Marks.YinBiao(token) + (style.BlankAfterSyllable ? " " : "");
            shown[i] = text.TrimEnd(' ');
            var box = PinyinLayout.Box("PY" + i, block.transform, text, style.PinyinSize, style.PinyinFontSize, TextAnchor.MiddleCenter, pinyinFont);
            float w = box.size.x;

            if (!word)
            {
                if (last || token is "," or ":" or "." or "?" or "!")
                {
                    w = MarkWidth;
                    PinyinLayout.Resize(box, MarkWidth, 0);
                    if (!last) sum += 0.25f;
                }
                else sum += w + 0.15f;
            }
            else
            {
                if (w < WordMinimum) { w = WordMinimum; PinyinLayout.Resize(box, WordMinimum, 0.45f); }
                sum += style.WordAddsGap ? w + 0.15f : w;
            }

            bool wrapped = false;
            bool tested = word ? i > 0 || style.FirstWordMayWrap : i > 0;
            if (tested && sum >= width - (word ? style.WordWrapSlack : SyllableWrapSlack))
            {
                // The measure is the previous row's end, not counting a mark that closed it; a line whose very
                // first word wraps has no earlier box and keeps 0.
                int end = i >= 1 && IsGapMark(shown[i - 1]) ? i - 2 : i - 1;
                measure = end >= 0 ? xs[end] : 0;
                y -= RowStep;
                sum = 0;
                severalRows = true;
                wrapped = true;
            }

            float gap = (!word && (last || IsGapMark(token))) || (i > 0 && IsGapMark(shown[i - 1])) ? 0.05f : 0.15f;
            float x = i == 0 ? 0 : wrapped ? -0.15f + gap : xs[i - 1] + ws[i - 1] / 2 + w / 2 + gap;
            box.transform.localPosition = new Vector3(x, y, 0);
            xs[i] = x;
            ws[i] = w;
            // On a dialogue line's first row the measure follows the row as it grows.
            if (!word && i > 0 && y == 0) measure = xs[i - 1];

            string hz = word ? characters.Take(syllables.Length) : characters.Take(1);
            if (!word && style.MapsMarks) hz = PinyinLayout.ShownMark(hz);
            var hanziBox = PinyinLayout.Box("HZ" + i, box.transform, hz, style.HanziSize, style.HanziFontSize, TextAnchor.MiddleCenter, hanziFont);
            hanziBox.transform.localPosition = new Vector3(0, -style.Drop, 0);
        }
        return new Result(block, measure, severalRows, y);
    }

    private static bool IsGapMark(string shown) => shown is "," or "." or ":" or "?" or "!" or "、";
}
