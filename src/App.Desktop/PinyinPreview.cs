using Lantern.App.Lesson;
using Lantern.Engine;
using Scene = Lantern.Engine.Scene;

namespace Lantern.App.Desktop;

/// <summary>
/// The pinyin preview scene ("PinyinPreview"), a tool for looking at the pinyin-over-characters layouts, not an app
/// screen: its layout, assets/scenes/PinyinPreview.scene, holds the frames the texts go into; the script added here
/// lays out one sample line with each copy when the scene starts.
/// </summary>
internal static class PinyinPreview
{
    public const string Name = "PinyinPreview";

    /// <summary>Makes the scene load with its script, when its layout is there.</summary>
    public static void Use(FolderSceneSource scenes)
    {
        string path = scenes.PathOf(Name);
        if (File.Exists(path)) scenes.Add(Name, s => Build(path, s));
    }

    private static void Build(string layout, Scene s)
    {
        LayoutReader.ReadScene(layout, s);
        new GameObject("Pinyin Preview").AddComponent<PinyinPreviewDriver>();
    }
}

/// <summary>Pinyin preview only: one sample line per layout copy, laid out on the first frame.</summary>
public sealed class PinyinPreviewDriver : Script
{
    protected override void Start()
    {
        var question = Object("Question");
        Talking.talk("wo3 shi4 xue2sheng5 , ni3 ne5 ？ wo3men5 dou1 xi3huan5 xue2xi2 Han4yu3 。".Split(' '), "我是学生，你呢？我们都喜欢学习汉语。",
            7.1f, 15, 15, 0, question, 0.3f, 0.3f, 3, 0.415f, 0);
        Talking.talk("peng2you3 men5 ， ni3men5 hao3 ！".Split(' '), "朋友们，你们好！", 7.1f, 15, 15, 0, Object("Centred"), 0.15f, 0.3f, 3, 0.415f, 2);
        DHTalking.talk("wo3 ai4 ni3".Split(' '), "我爱你", 2.77f, 30, 35, 0.5f, Object("Card"), 12, 1, 4.5f, 0.81f);

        // The dialogue reads its line's bubble number from the lesson lists.
        jiexi.Scene.Clear();
        jiexi.Scene.Add(new Lesson.Scene { Roles = [new Roles()], Content = [new Content { Dialogs = 1 }] });
        var dialogue = new Dialogue();
        dialogue.talking0[0] = Object("Bubble");
        dialogue.Talking("lao3shi1 ， ni3 hao3 ！ wo3 jiao4 Xiao3ming2 ， wo3 shi4 Zhong1guo2ren2 。".Split(' '), "老师，你好！我叫小明，我是中国人。",
            Object("Bubble").GetComponent<BoxCollider>()!.size.x);
        dialogue.Y = 0;
        dialogue.talking0[0] = Object("Characters");
        dialogue.Talking56("老师，你好！我叫小明，我今年8岁。".ToCharArray(), Object("Characters").GetComponent<BoxCollider>()!.size.x);

        new Sing().talk("liang3 zhi1 lao3hu3 , pao3 de5 kuai4 。".Split(' '), "两只老虎，跑得快。", 4.5f, 15, 15, 1, Object("Lyric"), 2, 0.5f, 0, 0);
    }

    private static GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"the pinyin preview has no \"{name}\"");
}
