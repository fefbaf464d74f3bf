using Lantern.Engine;

namespace Lantern.App;

public static partial class DHTalking
{
    private const string Frame = "button/talking4";
    private const float RowStep = 0.7f;

    /// <summary>
    /// Lays out a knowledge card's text under <paramref name="talking"/> (the card): pinyin boxes "PY" + i at the
    /// fixed pitch <paramref name="zitidaxiao"/> from x 0 and row y <paramref name="Y"/>, font sizes
    /// <paramref name="ywdx"/> (pinyin) and <paramref name="hzdx"/> (characters), the characters
    /// <paramref name="Yzou"/> below their pinyin, a new row when the pitches reach <paramref name="kuan"/>. The block
    /// keeps its world scale and sits at the card's box height divided by <paramref name="juli"/>.
    /// <paramref name="zhongxin"/> is not used.
    /// </summary>
    public static void talk(string[] pinyinarray, string hanziarray, float kuan, int ywdx, int hzdx, float Y, GameObject talking,
        float juli, float Yzou, float zhongxin, float zitidaxiao)
    {
        var block = PinyinLayout.Block(Frame);
        Font? pinyinFont = PinyinLayout.FontOf(PinyinLayout.PinyinFontObject), hanziFont = PinyinLayout.FontOf(PinyinLayout.HanziFontObject);
        var characters = new LineCharacters(hanziarray);
        float x = 0, y = Y, sum = 0, lastX = 0, lastWidth = 0;
        bool wordLate = false;

        var present = PinyinLayout.Present(pinyinarray);
        for (int i = 0; i < present.Length; i++)
        {
            var syllables = PinyinLayout.Syllables(pinyinarray, present[i], WordSplit.BeforeLetters);
            bool word = syllables.Length > 1;
            string token = syllables[0];
            string text = word ? PinyinLayout.Joined(syllables, ToneMarks.Talking) : YinBiao(token) + " ";
            var box = PinyinLayout.Box("PY" + i, block.transform, text, 0.15f, ywdx, TextAnchor.MiddleCenter, pinyinFont);
            PinyinLayout.Resize(box, zitidaxiao, 0.35f);

            // A long syllable and a blank take a little more room; both shifts carry on along the row.
            if (!word && token.Length >= 8) x += zitidaxiao / 2.5f;
            sum += zitidaxiao;
            if (!word && token == "%") x += 0.2f;
            if (sum >= kuan) { y -= RowStep; x = 0; sum = 0; }
            box.transform.localPosition = new Vector3(x, y, 0);

            var hanziBox = PinyinLayout.Box("HZ" + i, box.transform, characters.Take(syllables.Length), 0.2f, hzdx, TextAnchor.MiddleCenter, hanziFont);
            hanziBox.transform.localPosition = new Vector3(0, -Yzou, 0);

            if (word && i >= 2) wordLate = true;
            lastX = x;
            lastWidth = MathF.Max(box.size.x, hanziBox.size.x);
            x += zitidaxiao;
        }

        float b = wordLate ? -(lastX - lastWidth / 2) / 2 : 0;
        PinyinLayout.Place(block, talking, new Vector3(b, PinyinLayout.BoxHeight(talking) / juli, -1), unitScale: false);
    }
}
