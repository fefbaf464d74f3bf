using Lantern.Engine;

namespace Lantern.App;

public static partial class Talking
{
    private const string QuestionFrame = "ZQ_Resources/Texture/右-题目内容/题目字框";
    private const string OptionFrame = "ZQ_Resources/Texture/左-题目内容/书写底框-top";
    private const float RowStep = 0.86f;
    private const float Gap = 0.15f;
    private const float WrappedRowX = -2.66f + Gap;

    private readonly record struct Mode(string Frame, float StartX, bool Wraps, bool ResetBefore, bool ResetAfter);

    private static Mode ModeOf(float linshix) => linshix switch
    {
        0f => new Mode(QuestionFrame, -3.55f, Wraps: true, ResetBefore: true, ResetAfter: false),
        1f => new Mode(QuestionFrame, -3.55f, Wraps: true, ResetBefore: false, ResetAfter: true),
        2f => new Mode(QuestionFrame, 0f, Wraps: false, ResetBefore: false, ResetAfter: false),
        3f => new Mode(OptionFrame, -1.5f, Wraps: true, ResetBefore: false, ResetAfter: true),
        _ => throw new ArgumentOutOfRangeException(nameof(linshix), linshix, "the question text layout has modes 0, 1, 2 and 3"),
    };

    /// <summary>
    /// Lays out a question text under <paramref name="talking"/>: one pinyin box "PY" + i per token of
    /// <paramref name="pinyinarray"/> (a word written without blanks is one box, and its token is rewritten in place
    /// with "&amp;" between its syllables), its characters "HZ" + i below it, consumed from the front of
    /// <paramref name="hanziarray"/>. Rows wrap when the box widths reach <paramref name="kuan"/>, except in mode 2,
    /// which centres one row. <paramref name="linshix"/> is the mode 0 to 3: 0 a text of several rows (alone or first
    /// of two), 1 the second of two, 2 one centred row, 3 short option texts; modes 0, 1 and 3 move
    /// <see cref="ZQTiMuClick.zq_juliAB"/>. <paramref name="ywdx"/>, <paramref name="hzdx"/>, <paramref name="zhongxin"/>
    /// and <paramref name="zitidaxiao"/> are not used.
    /// </summary>
    public static void talk(string[] pinyinarray, string hanziarray, float kuan, int ywdx, int hzdx, float Y, GameObject talking,
        float juli, float Yzou, float zhongxin, float zitidaxiao, float linshix)
    {
        var mode = ModeOf(linshix);
        if (mode.ResetBefore) ZQTiMuClick.zq_juliAB = 0.68f;

        var block = PinyinLayout.Block(mode.Frame);
        Font? pinyinFont = PinyinLayout.FontOf(PinyinLayout.PinyinFontObject), hanziFont = PinyinLayout.FontOf(PinyinLayout.HanziFontObject);
        var characters = new LineCharacters(hanziarray);
        float startX = mode.StartX, sum = 0, x = 0, w = 0, x0 = 0, w0 = 0;
        bool wrapped = false;

        var present = PinyinLayout.Present(pinyinarray);
        for (int i = 0; i < present.Length; i++)
        {
            var syllables = PinyinLayout.Syllables(pinyinarray, present[i], WordSplit.BeforeLetters);
            bool word = syllables.Length > 1;
            // The first box hangs from its upper left corner, so the rows start at a fixed left edge.
            var anchor = i == 0 ? TextAnchor.UpperLeft : TextAnchor.MiddleCenter;
            string text = word ? PinyinLayout.Joined(syllables, ToneMarks.Talking) : YinBiao(syllables[0]);
            var box = PinyinLayout.Box("PY" + i, block.transform, text, 0.05f, 65, anchor, pinyinFont);

            float prevX = x, prevW = w;
            w = box.size.x;
            if (word && w < 0.8f) { w = 0.8f; PinyinLayout.Resize(box, w, 0.45f); }
            else if (!word && w < 0.2f) { w = 0.25f; PinyinLayout.Resize(box, w, 0.45f); }

            sum += w + Gap;
            if (sum >= kuan && mode.Wraps)
            {
                ZQTiMuClick.zq_juliAB -= 0.68f;
                Y -= RowStep;
                startX = -2.4f;
                wrapped = true;
                // The box that wrapped opens the new row; its width is not carried into the new row's sum.
                sum = 0;
            }

            float y = Y;
            if (i == 0)
            {
                x = startX;
                y = Y + 0.152f;
                // The first box uses the wrap itself; left set, it would put the second box on top of it.
                wrapped = false;
                x0 = x;
                w0 = w;
            }
            else if (wrapped) { x = WrappedRowX; wrapped = false; }
            else if (i == 1) x = x0 + w0 + w / 2 + Gap;
            else x = prevX + prevW / 2 + w / 2 + Gap;
            box.transform.localPosition = new Vector3(x, y, 0);

            string hz = word ? characters.Take(syllables.Length) : PinyinLayout.ShownMark(characters.Take(1));
            var hanziBox = PinyinLayout.Box("HZ" + i, box.transform, hz, 0.05f, 80, anchor, hanziFont);
            hanziBox.transform.localPosition = i > 0 ? new Vector3(0, -0.04f - Yzou, 0) : FirstCharacterOffset(hanziBox.size.x, w, word, Yzou);
        }

        block.AddComponent<BoxCollider>();
        float blockX = 0;
        if (!mode.Wraps && present.Length == 1) blockX = -w / 2;
        else if (!mode.Wraps && present.Length > 1) blockX = -(x + w / 2) / 2;
        PinyinLayout.Place(block, talking, new Vector3(blockX, juli, -1), unitScale: true);

        if (mode.ResetAfter) ZQTiMuClick.zq_juliAB = 0.68f;
    }

    // Both boxes of the first token hang from their left edges: a character row narrower than its pinyin is centred
    // under it, a wider one starts a little to the left.
    private static Vector3 FirstCharacterOffset(float hanziWidth, float pinyinWidth, bool word, float Yzou)
    {
        float y = (word ? 0.04f : 0.01f) - Yzou;
        if (hanziWidth > pinyinWidth) return new Vector3(word ? 0 : -0.05f, y, 0);
        return new Vector3((pinyinWidth - hanziWidth) / 2, y, 0);
    }
}
