using Lantern.App.Lesson;
using Lantern.Engine;

namespace Lantern.App;

public partial class Dialogue
{
    private const string BubbleFrame = "DH_button/talking4";

    private static readonly BubbleLayout.Style BubbleStyle = new(
        BubbleFrame, WordSplit.AfterDigits, ToneMarks.Dialogue,
        PinyinSize: 0.05f, PinyinFontSize: 51, HanziSize: 0.04f, HanziFontSize: 75,
        BlankAfterSyllable: false, MapsMarks: true, WordAddsGap: true, FirstWordMayWrap: false, WordWrapSlack: 0.5f, Drop: 0.4f);

    /// <summary>Current dialogue scene, an index into <see cref="jiexi.Scene"/>.</summary>
    public int CjIndex;

    /// <summary>Current line, an index into the current scene's lines.</summary>
    public int Index;

    /// <summary>The bubble pool of the current scene: entry i is the bubble of line i.</summary>
    public GameObject?[] talking0 = new GameObject?[20];

    /// <summary>The single bubble of scenes with role pictures.</summary>
    public GameObject? talking;

    /// <summary>Row position of the bubble text; the layouts lower it for every row they add.</summary>
    public float Y;

    /// <summary>
    /// Lays out the current line's pinyin <paramref name="pinyinarray"/> over its characters <paramref name="hanziarray"/>
    /// in the line's bubble, wrapping at the bubble width <paramref name="kuan"/> (narrower in bubble 4, wider in
    /// bubble 3), from row <see cref="Y"/>, which it lowers. A word written without blanks must end with its tone digit.
    /// </summary>
    public void Talking(string[] pinyinarray, string hanziarray, float kuan)
    {
        int bubble = CurrentLine()?.Dialogs ?? 0;
        var line = BubbleLayout.Layout(pinyinarray, hanziarray, kuan, bubble, Y, BubbleStyle);
        Y = line.Y;
        var parent = CurrentBubble();
        float h = PinyinLayout.BoxHeight(parent);
        var at = bubble == 4
            ? new Vector3(-2.75f, CjIndex == 0 ? h / 4 : 1, -1)
            : new Vector3(-line.Measure / 2, line.SeveralRows ? h / 4 : h / 5, -1);
        PinyinLayout.Place(line.Block, parent, at, unitScale: true);
    }

    /// <summary>
    /// Lays out the characters <paramref name="hanziarry"/> alone (the later volumes show no pinyin) in the current
    /// bubble, a new row whenever the widths reach <paramref name="kuan"/> − 0.58, from row <see cref="Y"/>, which it lowers.
    /// </summary>
    public void Talking56(char[] hanziarry, float kuan)
    {
        var block = PinyinLayout.Block(BubbleFrame);
        Font? font = PinyinLayout.FontOf(PinyinLayout.HanziFontObject);
        float x = 0, sum = 0, rowEnd = 0;
        for (int i = 0; i < hanziarry.Length; i++)
        {
            char c = hanziarry[i];
            var box = PinyinLayout.Box("HZ" + i, block.transform, c.ToString(), 0.04f, 75, TextAnchor.MiddleCenter, font);
            // The last character stands at the end of the row and adds no width.
            if (i < hanziarry.Length - 1)
            {
                float w = box.size.x;
                if (c is >= '0' and <= '9') { w = 0.3f; PinyinLayout.Resize(box, w, 0.3f); }
                sum += w;
                if (sum >= kuan - 0.58f) { Y -= 0.71f; rowEnd = x; x = 0; sum = 0; }
                box.transform.localPosition = new Vector3(x, Y, 0);
                x += w;
            }
            else box.transform.localPosition = new Vector3(x, Y, 0);
        }

        Vector3 at;
        if (rowEnd == 0) at = new Vector3(-x / 2.15f, 0.15f, -1);
        else if (CjIndex == 0 && Y == -1.42f) at = new Vector3(-rowEnd / 2.15f, 0.6f, -1); // three rows from 0
        else at = new Vector3(-rowEnd / 2.15f, 0.3f, -1);
        PinyinLayout.Place(block, CurrentBubble(), at, unitScale: true);
    }

    private Content? CurrentLine() =>
        CjIndex >= 0 && CjIndex < jiexi.Scene.Count && Index >= 0 && Index < jiexi.Scene[CjIndex].Content.Count ? jiexi.Scene[CjIndex].Content[Index] : null;

    // Scene 0 and the scenes without role pictures give every line its own bubble; the others share one.
    private GameObject? CurrentBubble()
    {
        int layout = CjIndex >= 0 && CjIndex < jiexi.Scene.Count && jiexi.Scene[CjIndex].Roles.Count > 0 ? jiexi.Scene[CjIndex].Roles[0].type : 0;
        if (CjIndex != 0 && layout != 0) return talking;
        return Index >= 0 && Index < talking0.Length ? talking0[Index] : null;
    }
}
