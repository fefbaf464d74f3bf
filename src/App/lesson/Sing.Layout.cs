using Lantern.Engine;

namespace Lantern.App;

public partial class Sing
{
    private static readonly BubbleLayout.Style LyricStyle = new(
        "button/talking4", WordSplit.BeforeLetters, ToneMarks.Sing,
        PinyinSize: 0.15f, PinyinFontSize: 0, HanziSize: 0.2f, HanziFontSize: 0,
        BlankAfterSyllable: true, MapsMarks: false, WordAddsGap: false, FirstWordMayWrap: true, WordWrapSlack: 0f, Drop: 0f);

    /// <summary>
    /// Lays out one lyric line under <paramref name="talking"/> (the line object): pinyin <paramref name="pinyinarray"/>
    /// at font size <paramref name="ywdx"/> over the characters <paramref name="hanziarray"/> at <paramref name="hzdx"/>,
    /// <paramref name="Yzou"/> below, from row y <paramref name="Y"/>, wrapping at <paramref name="kuan"/> (narrower
    /// or wider as the lesson's first dialogue bubble is 4 or 3). The block sits at the line object's box height
    /// divided by <paramref name="juli"/>. <paramref name="zhongxin"/> and <paramref name="zitidaxiao"/> are not used.
    /// </summary>
    public void talk(string[] pinyinarray, string hanziarray, float kuan, int ywdx, int hzdx, float Y, GameObject talking,
        float juli, float Yzou, float zhongxin, float zitidaxiao)
    {
        // A lesson without dialogue lines has no bubble number: its lyrics wrap at the plain width.
        var scenes = jiexi.Scene;
        int bubble = scenes.Count > 0 && scenes[0].Content.Count > 0 ? scenes[0].Content[0].Dialogs : 0;
        var style = LyricStyle with { PinyinFontSize = ywdx, HanziFontSize = hzdx, Drop = Yzou };
        var line = BubbleLayout.Layout(pinyinarray, hanziarray, kuan, bubble, Y, style);
        PinyinLayout.Place(line.Block, talking, new Vector3(-line.Measure / 2, PinyinLayout.BoxHeight(talking) / juli, -1), unitScale: true);
    }
}
