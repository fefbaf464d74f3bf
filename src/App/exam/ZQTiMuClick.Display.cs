using System.Text.Json;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The question display: one table of layouts (<see cref="QuestionLayout"/>) drives the section and sub-panels, the
/// clearing of old pinyin blocks, the picture requests and their completion for every kind; the texts are drawn per
/// kind through <see cref="Talking.talk"/>. An example question is the same layout in its example profile: the
/// right answer marked, pictures not tappable, a few texts wrapped at their own widths.
/// </summary>
public sealed partial class ZQTiMuClick
{
    /// <summary>Sprites made from slots 0 to 5 by the last picture completion of this button.</summary>
    public Sprite?[] sp = new Sprite?[6];

    /// <summary>The address of each picture request an example started (slots 0 to 5).</summary>
    public string?[] filePath = new string?[6];

    /// <summary>Number given to the next word tile.</summary>
    public int i;

    public GameObject? sxPaiXuSinglePre, sxPaiXuDoublePre;

    /// <summary>The picture requests of this entering are out, so the next calls only wait for them.</summary>
    private bool picturesRequested;

    /// <summary>Slots whose picture name was refused: they count as loaded, with no picture.</summary>
    private readonly bool[] refused = new bool[6];

    private readonly Dictionary<string, GameObject?> paths = [];

    /// <summary>The kind whose picture holders were left when other kinds' were last emptied.</summary>
    private static int freedFor = -1;

    private const float StemOffset = 0.68f + 0.12f;

    /// <summary>The object at <paramref name="path"/> under "考试面板" (hidden ones too), remembered per binding.</summary>
    public GameObject? Panel(string path)
    {
        if (paths.TryGetValue(path, out var go) && go != null) return go;
        go = kaoshiMianBan?.transform.Find(path)?.gameObject;
        paths[path] = go;
        return go;
    }

    private partial void BindQuestionScreens()
    {
        paths.Clear();
        sxPaiXuSinglePre ??= Resources.Load<GameObject>("ZQ_Resources/Prefabs/一个字");
        sxPaiXuDoublePre ??= Resources.Load<GameObject>("ZQ_Resources/Prefabs/两个字");
        // The answer objects take their three looks from the letter sheet and the tick and cross pictures.
        foreach (var layout in QuestionLayout.ByKind.Values)
            foreach (var path in layout.AnswerObjects)
            {
                if (Panel(path)?.GetComponent<ZQDaAnClick>() is not { } option || option.sprite1 != null) continue;
                char c = option.gameObject.name[0];
                (option.sprite1, option.sprite2, option.sprite3) = c switch
                {
                    '勾' => (rWeiXuan, rYiXuan, rYiXuan),
                    '×' => (wWeiXuan, wYiXuan, wYiXuan),
                    _ => (Letter(c, 1), Letter(c, 2), Letter(c, 3)),
                };
            }
    }

    private QuestionLayout? Layout => timuTemp != null && QuestionLayout.ByKind.TryGetValue(timuTemp.type, out var l) ? l : null;

    private partial void ShowTiMu() => Show(example: false);

    private partial void LitiView() => Show(example: true);

    private void Show(bool example)
    {
        if (dataTemp == null) return;
        if (Layout is not { } layout)
        {
            NoScreen();
            return;
        }
        if (!layout.HasPictures)
        {
            Panels(layout);
            if (layout.Kind == 21) { if (example) Write21Example(); else Write21(); }
            else if (layout.KeyPresent(dataTemp)) { DrawTexts(layout.Kind, dataTemp, example); Marks(layout, example); }
            return;
        }
        if (!picturesRequested)
        {
            Panels(layout);
            if (!layout.KeyPresent(dataTemp)) return;
            bool any = RequestPictures(layout, example);
            picturesRequested = true;
            // The one-picture kind waits a frame for its picture, as it always has; nothing to wait for completes now.
            if (layout.Kind == 1 && any) return;
        }
        if (!AwaitedFinished(layout)) return;
        CompletePictures(layout, example);
        picturesRequested = false;
    }

    /// <summary>
    /// A question of a kind without a screen: its frame and number on an empty panel, not the options of the
    /// question shown before it under the new number.
    /// </summary>
    private void NoScreen()
    {
        foreach (var layout in QuestionLayout.ByKind.Values)
            foreach (var path in layout.Shown) Panel(path)?.SetActive(false);
    }

    /// <summary>Section panel, sub-panels, and once per entering the old pinyin blocks of the layout's text objects.</summary>
    private void Panels(QuestionLayout layout)
    {
        // An example shows its section too, so one reached by a tap from another section is not drawn under a hidden panel.
        foreach (var s in (ExamSection[])[ExamSection.Listening, ExamSection.Reading, ExamSection.Writing])
            Panel(QuestionLayout.SectionPanel(s))?.SetActive(s == layout.Section);
        foreach (var path in layout.Hidden) Panel(path)?.SetActive(false);
        Panel(QuestionLayout.DuoXuanXiang)?.SetActive(false);
        foreach (var path in layout.Shown) Panel(path)?.SetActive(true);
        if (isClear) return;
        foreach (var path in layout.Cleared) timuHZPYview(Panel(path));
        isClear = true;
    }

    /// <summary>Removes the pinyin blocks of <paramref name="obj"/>: every direct child except its plain-text child "Text".</summary>
    public static void timuHZPYview(GameObject? obj)
    {
        if (obj == null) return;
        var t = obj.transform;
        for (int k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k).gameObject;
            if (child.name == PinyinLayout.BlockName) Destroy(child);
        }
    }

    // ---- pictures ----

    private string? PictureName(QuestionPicture p) => p.NameIn(dataTemp!);

    private bool Awaited(QuestionPicture p) => !p.Optional || !string.IsNullOrEmpty(PictureName(p));

    private bool RequestPictures(QuestionLayout layout, bool example)
    {
        bool any = false;
        for (int slot = 0; slot < layout.Pictures.Length; slot++)
        {
            refused[slot] = false;
            var p = layout.Pictures[slot];
            if (!Awaited(p)) continue;
            string? path = PictureFile(PictureName(p) ?? "");
            if (path == null)
            {
                refused[slot] = true;
                continue;
            }
            string url = LessonMedia.Url(path);
            if (example) filePath[slot] = url;
            www6[slot] = WebRequest.Get(url);
            any = true;
        }
        return any;
    }

    /// <summary>
    /// The file of a picture named by the paper: only a single plain name, inside the paper's folder. Anything else
    /// (a folder part, "..", a rooted path) is refused and logged; the question then shows no picture there.
    /// </summary>
    public static string? PictureFile(string name)
    {
        if (name.Length == 0) return ExamMedia.Picture(name);
        if (name.IndexOfAny(['/', '\\', ':']) >= 0 || name is "." or "..")
        {
            Debug.LogError("exam picture name refused: " + name);
            return null;
        }
        return ExamMedia.Picture(name);
    }

    private bool AwaitedFinished(QuestionLayout layout)
    {
        for (int slot = 0; slot < layout.Pictures.Length; slot++)
            if (Awaited(layout.Pictures[slot]) && !refused[slot] && www6[slot] is { isDone: false }) return false;
        return true;
    }

    private void CompletePictures(QuestionLayout layout, bool example)
    {
        for (int k = 0; k < sp.Length; k++) sp[k] = null;
        Resources.UnloadUnusedAssets();
        for (int slot = 0; slot < layout.Pictures.Length; slot++)
        {
            var p = layout.Pictures[slot];
            var holder = Panel(p.Holder);
            if (!Awaited(p))
            {
                // The sixth option of a five-picture question.
                holder?.transform.parent?.gameObject.SetActive(false);
                continue;
            }
            if (www6[slot]?.texture is { } texture)
                sp[slot] = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
            if (holder == null) continue;
            if (p.Optional) holder.transform.parent?.gameObject.SetActive(true);
            float scale = p.Scale;
            if (layout.Kind == 13 && IntegrativingInit.kaoshiType != 0) scale = 0.5f;
            if (sp[slot] is { } sprite)
                scale = Math.Min(scale, Math.Min(p.FitW / sprite.size.x, p.FitH / sprite.size.y));
            if (holder.GetComponent<SpriteRenderer>() is { } r) r.sprite = sp[slot];
            // Holders with option children keep their scale, so their ticks and crosses keep theirs.
            if (holder.transform.childCount == 0) holder.transform.localScale = new Vector3(scale, scale, 1);
            if (p.Collider && !example && holder.GetComponent<BoxCollider>() == null) holder.AddComponent<BoxCollider>();
        }
        DrawTexts(layout.Kind, dataTemp!, example);
        Marks(layout, example);
        for (int slot = 0; slot < www6.Length; slot++)
        {
            www6[slot]?.Dispose();
            www6[slot] = null;
        }
    }

    /// <summary>The option looks: resting letters, tick and cross for a question; the right answer chosen for an example.</summary>
    private void Marks(QuestionLayout layout, bool example)
    {
        var objects = layout.AnswerObjects;
        if (example)
        {
            string right = dataTemp!.Ranswer;
            int match = Array.FindIndex(objects, path => AnswerOf(Panel(path), layout.RightWrong) == right);
            if (match < 0) return;
            for (int k = 0; k < objects.Length; k++)
                if (Panel(objects[k])?.GetComponent<ZQDaAnClick>() is { } o) o.spOne = k == match ? 3 : 1;
            return;
        }
        foreach (var path in objects)
        {
            if (Panel(path) is not { } go || go.GetComponent<SpriteRenderer>() is not { } r) continue;
            char c = go.name[0];
            r.sprite = c == '勾' ? rWeiXuan : c == '×' ? wWeiXuan : Letter(c, 1);
        }
    }

    /// <summary>The answer an option object stands for: "R" or "W" for the tick and the cross, else its letter.</summary>
    public static string? AnswerOf(GameObject? option, bool rightWrong) =>
        option == null ? null : rightWrong ? option.name.StartsWith('勾') ? "R" : "W" : option.name[..1];

    private partial void FreePictures()
    {
        if (IntegrativingInit.currentTiMu != gameObject || Layout is not { } current || freedFor == current.Kind) return;
        freedFor = current.Kind;
        foreach (var layout in QuestionLayout.ByKind.Values)
        {
            if (layout.Kind == current.Kind) continue;
            foreach (var p in layout.Pictures)
                if (Panel(p.Holder)?.GetComponent<SpriteRenderer>() is { } r) r.sprite = null;
        }
    }

    // ---- texts ----

    private static string[] Lines(string json)
    {
        if (string.IsNullOrEmpty(json)) return [];
        try
        {
            return JsonSerializer.Deserialize<string?[]>(json)?.Select(s => s ?? "").ToArray() ?? [];
        }
        catch (JsonException)
        {
            return [];
        }
    }

    private static string At(string[] a, int k) => k < a.Length ? a[k] : "";

    private static bool FirstSyllableEmpty(string pinyin) => pinyin.Split(' ')[0].Length == 0;

    /// <summary>The text of <paramref name="obj"/>'s plain-text child "Text" (or, with <paramref name="own"/>, its own).</summary>
    private static void SetPlain(GameObject? obj, string text, bool own = false)
    {
        if (obj == null) return;
        var mesh = own ? obj.GetComponent<TextMesh>() : obj.transform.Find("Text")?.GetComponent<TextMesh>();
        if (mesh != null) mesh.text = text;
    }

    /// <summary>
    /// How far the characters sit below their pinyin. With 0.3 the pinyin's descenders and tone marks ran into the
    /// characters; 0.38 leaves a gap and still keeps a wrapped row and the second line of a stem clear of the first.
    /// </summary>
    internal const float CharacterDrop = 0.38f;

    /// <summary>Lays pinyin over hanzi into <paramref name="obj"/>; the block takes no taps, so the option under it does.</summary>
    private static void Talk(string pinyin, string hanzi, float kuan, GameObject? obj, float juli, int mode)
    {
        if (obj == null || pinyin.Trim().Length == 0) return;
        Talking.talk(pinyin.Split(' '), hanzi, kuan, 15, 15, 0, obj, juli, CharacterDrop, 3, 0.415f, mode);
        var t = obj.transform;
        for (int k = t.childCount - 1; k >= 0; k--)
        {
            var child = t.GetChild(k).gameObject;
            if (child.name != PinyinLayout.BlockName) continue;
            SetLayer(child, 2);
            break;
        }
    }

    private static void SetLayer(GameObject go, int layer)
    {
        go.layer = layer;
        for (int k = 0; k < go.transform.childCount; k++) SetLayer(go.transform.GetChild(k).gameObject, layer);
    }

    /// <summary>
    /// One text: plain when it has no pinyin, else pinyin over hanzi. The plain text is emptied on the pinyin path, so
    /// an earlier question's plain text never stays under the new pinyin.
    /// </summary>
    private static void Text(GameObject? obj, string hanzi, string pinyin, float kuan, int mode, bool plainWhen)
    {
        if (plainWhen)
        {
            SetPlain(obj, hanzi);
            return;
        }
        SetPlain(obj, "");
        Talk(pinyin, hanzi, kuan, obj, zq_juliA, mode);
    }

    /// <summary>A stem of one or two lines: line 1 at the current two-line offset, line 2 below it, each wrapped at <paramref name="kuan"/>.</summary>
    private static void TwoLines(GameObject? obj, string c0, string p0, string c1, string p1, float kuan)
    {
        SetPlain(obj, "");
        Talk(p0, c0, kuan, obj, zq_juliAB, 0);
        float second = zq_juliAB - StemOffset;
        // A paper that gives a second line without its pinyin: the line has nothing to lay out under.
        if (p1.Trim().Length > 0) Talk(p1, c1, kuan, obj, second, 1);
        else zq_juliAB = 0.68f;
    }

    private static (string c, string p) Option(Data d, char letter) => letter switch
    {
        'A' => (d.answerCA, d.answerPA), 'B' => (d.answerCB, d.answerPB), 'C' => (d.answerCC, d.answerPC),
        'D' => (d.answerCD, d.answerPD), 'E' => (d.answerCE, d.answerPE), _ => (d.answerCF, d.answerPF),
    };

    private static string Xuan(Data d, int k) => k switch
    {
        0 => d.answerXuanA, 1 => d.answerXuanB, 2 => d.answerXuanC, 3 => d.answerXuanD,
        4 => d.answerXuanE, 5 => d.answerXuanF, 6 => d.answerXuanG, _ => d.answerXuanH,
    };

    /// <summary>The texts of a kind, with the wrap widths of a question or, where they differ, of an example.</summary>
    private void DrawTexts(int kind, Data d, bool example)
    {
        string[] c = Lines(d.questionC), p = Lines(d.questionP);
        string c0 = At(c, 0), c1 = At(c, 1), p0 = At(p, 0), p1 = At(p, 1);
        const string L4 = QuestionLayout.WenZiXuanXiang, L13 = QuestionLayout.TuPianLiuWenZi, L14 = QuestionLayout.WenZiTiDuoWenZi,
            L16 = QuestionLayout.TuPianSanWenZi, L18 = QuestionLayout.WenZiTiSanWenZi, L22 = QuestionLayout.TianKongZiKuang;
        void Options(string panel, string letters, float kuan, int mode)
        {
            foreach (char l in letters)
            {
                var (h, py) = Option(d, l);
                Text(Panel(panel + "/" + l + "1/" + l + "Text"), h, py, kuan, mode, py.Length == 0);
            }
        }
        switch (kind)
        {
            case 4:
                Options(L4, "ABC", 5f, 0);
                break;
            case 5:
            {
                var stem = Panel(QuestionLayout.WenZiZhengWu);
                if (p0.Length == 0) SetPlain(stem, c0, own: true);
                else
                {
                    SetPlain(stem, "", own: true);
                    Talk(p0, c0, 0, stem?.transform.Find("文字")?.gameObject, zq_juliA, 2);
                }
                break;
            }
            case 11:
            {
                var stem = Panel(QuestionLayout.YueDuTuPian + "/文字");
                Text(stem, c0, p0, 0, 2, p0.Length == 0);
                break;
            }
            case 12:
            {
                var stem = Panel(QuestionLayout.DuoTuWenZi + "/文字");
                if (p0.Length == 0) SetPlain(stem, c0);
                else if (c1.Length == 0) Text(stem, c0, p0, 10f, 0, false);
                else TwoLines(stem, c0, p0, c1, p1, 10f);
                break;
            }
            case 13:
            {
                var stem = Panel(L13 + "/TuPianLiuWenZiText");
                if (p0.Length == 0) SetPlain(stem, c1.Length == 0 ? c0 : c0 + "\n" + c1);
                else TwoLines(stem, c0, p0, c1, p1, 6.8f);
                float y = d.answerCD.Length == 0 ? -4.73f : -3.79f;
                foreach (char l in "ABC")
                    if (Panel(L13 + "/" + l + "1") is { } row)
                        row.transform.localPosition = new Vector3(row.transform.localPosition.x, y, row.transform.localPosition.z);
                float kuan = example ? 2.27f : 3f;
                Options(L13, "ABC", kuan, 3);
                foreach (char l in "DEF")
                {
                    var (h, py) = Option(d, l);
                    var option = Panel(L13 + "/" + l + "1");
                    if (h.Length == 0 && py.Length == 0) { option?.SetActive(false); continue; }
                    option?.SetActive(true);
                    Panel(L13 + "/" + l + "1/" + l + "Text")?.SetActive(true);
                    Text(Panel(L13 + "/" + l + "1/" + l + "Text"), h, py, kuan, 3, py.Length == 0);
                }
                break;
            }
            case 14:
            {
                var stem = Panel(L14 + "/文字");
                float kuan = example ? 10f : 17.5f;
                if (p0.Length == 0) SetPlain(stem, c1.Length == 0 ? c0 : c0 + "\n" + c1);
                else if (FirstSyllableEmpty(p1)) Text(stem, c0, p0, kuan, 0, false);
                else TwoLines(stem, c0, p0, c1, p1, kuan);
                Options(L14, "ABCDE", 11f, 0);
                var f = Panel(L14 + "/F1");
                if (d.answerPF.Length == 0)
                {
                    f?.SetActive(d.answerCF.Length > 0);
                    if (d.answerCF.Length > 0) SetPlain(Panel(L14 + "/F1/FText"), d.answerCF);
                }
                else if (!FirstSyllableEmpty(d.answerPF))
                {
                    f?.SetActive(true);
                    Text(Panel(L14 + "/F1/FText"), d.answerCF, d.answerPF, 11f, 0, false);
                }
                else f?.SetActive(false);
                break;
            }
            case 16:
                Options(L16, "ABC", example ? 6.5f : 6.97f, 0);
                break;
            case 18:
            {
                var stem = Panel(L18 + "/文字");
                SetPlain(stem, "");
                if (p0.Length == 0) SetPlain(stem, c1.Length == 0 ? c0 : c0 + "\n" + c1);
                else TwoLines(stem, c0, p0, c1, p1, example ? 13.7f : 10f);
                Options(L18, "ABC", 5f, 0);
                break;
            }
            case 22:
            {
                var stem = Panel(L22 + "/题目文字");
                Text(stem, c0, p0, 17.5f, 0, FirstSyllableEmpty(p0));
                for (int k = 0; k < 8; k++)
                {
                    char l = "ABCDEFGH"[k];
                    SetPlain(Panel(L22 + "/" + l + "1/" + l + "Text"), Xuan(d, k), own: true);
                }
                break;
            }
        }
    }
}
