using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Answer input of the current question: taps on options, ticks and crosses write the kind's answer value and the
/// pending record; word-ordering questions read their answer from the tiles in the ordering box and offer the clear
/// button. Once the exam has ended the input changes no answer, whatever the pointer hits.
/// </summary>
public sealed partial class ZQTiMuClick
{
    private static bool Pressed => Input.GetMouseButtonDown(0);

    private static bool Released => Input.GetMouseButtonUp(0) && !Input.GetMouseButtonDown(0) && !Input.GetMouseButton(0);

    /// <summary>The object the pointer ray hits first this frame (within 500 units), shared with the button tap test.</summary>
    private GameObject? PointerHit()
    {
        IsClicked(true);
        return hitObject;
    }

    private partial void DaAnClick()
    {
        if (Layout is not { } layout || dataTemp == null) return;
        if (layout.Kind == 21)
        {
            WordOrderInput();
            return;
        }
        var panel = Panel(layout.OptionPanel);
        if (panel == null) return;
        var t = panel.transform;
        var d = dataTemp;

        if (isFirstEnter && d.SelectAnswer == null)
        {
            SetAll(t, 0, 1);
            isFirstEnter = false;
        }
        else if (isLaterEnter)
        {
            if (d.SelectAnswer != null)
            {
                SetAll(t, 0, 1);
                if (selectAnswer >= 0 && selectAnswer < t.childCount && t.GetChild(selectAnswer).GetComponent<ZQDaAnClick>() is { } chosen) chosen.spOne = 3;
                isLaterEnter = false;
            }
            else SetAll(t, 0, 1);
        }

        // After the end the options only show the answer given; no tap rewrites it during the review.
        if (IntegrativingInit.isKaoShiEnd) return;

        var hit = PointerHit();
        int last = t.childCount - 1 - layout.TapToLastBut;
        for (int k = layout.TapFrom; k <= last; k++)
        {
            var child = t.GetChild(k);
            if (child.GetComponent<ZQDaAnClick>() is not { } option) continue;
            bool isHit = hit != null && (hit.name == child.name || (layout.HitChild && child.childCount > 0 && hit.name == child.GetChild(0).name));
            if (isHit)
            {
                if (Pressed && option.spOne != 3) option.spOne = 2;
                else if (Released)
                {
                    if (audioSource != null && clickClip != null && !audioSource.isPlaying)
                    {
                        audioSource.clip = clickClip;
                        audioSource.Play();
                    }
                    IntegrativingInit.isComplete = 1;
                    IntegrativingInit.mid = d.id;
                    IntegrativingInit.endTime = RecordTime();
                    SetAll(t, layout.TapFrom, 1);
                    option.spOne = 3;
                    selectAnswer = k;
                    d.SelectAnswer = AnswerOf(child.gameObject, layout.RightWrong);
                    IntegrativingInit.selAnswerId = d.SelectAnswer;
                    IntegrativingInit.CW = d.SelectAnswer == d.Ranswer ? 1 : 0;
                }
            }
            else if (d.SelectAnswer == null || option.spOne != 3) option.spOne = 1;
        }
    }

    private static void SetAll(Transform panel, int from, int state)
    {
        for (int k = from; k < panel.childCount; k++)
            if (panel.GetChild(k).GetComponent<ZQDaAnClick>() is { } o) o.spOne = state;
    }

    // ---- word ordering ----

    private Transform? SourceBox => Panel(QuestionLayout.SourceBox)?.transform;

    private Transform? OrderingBox => Panel(QuestionLayout.OrderingBox)?.transform;

    private TextMesh? SentenceText => Panel(QuestionLayout.Sentence)?.GetComponent<TextMesh>();

    private static string Label(Transform tile) => tile.childCount > 0 ? tile.GetChild(0).GetComponent<TextMesh>()?.text ?? "" : "";

    private void Append(string text)
    {
        if (SentenceText is not { } s || s.text.Contains(text, StringComparison.Ordinal)) return;
        s.text += text;
        // Eight two-character words are wider than the sentence box at the sentence's size: such a sentence is drawn smaller.
        if (sentenceOf != s)
        {
            sentenceOf = s;
            sentenceSize = s.characterSize;
        }
        float width = TextMetrics.Measure(s.text, s.font, s.EffectiveFontSize).width * sentenceSize * 0.1f;
        s.characterSize = width > SentenceWidth ? sentenceSize * SentenceWidth / width : sentenceSize;
    }

    /// <summary>The width a sentence may take inside its box.</summary>
    private const float SentenceWidth = 6.2f;

    /// <summary>
    /// The sentence text and its size as the scene gives it, taken before any sentence was drawn in it. Every
    /// word-ordering question draws into that one text, so each sizes its sentence from this, not from what the
    /// last sentence left.
    /// </summary>
    private static TextMesh? sentenceOf;

    private static float sentenceSize;

    private void WordOrderInput()
    {
        var d = dataTemp!;
        Transform? source = SourceBox, order = OrderingBox;
        if (source == null || order == null) return;
        bool ended = IntegrativingInit.isKaoShiEnd;

        ReplayAnswer(source, order);

        for (int k = 0; k < order.childCount; k++)
        {
            var twin = order.GetChild(k);
            if (twin.GetComponent<ZQWenZiPaiXuHou>() is not { } h || string.IsNullOrEmpty(h.xuanxiang)) continue;
            if (twin.GetComponent<SpriteRenderer>() is not { enabled: true }) continue;
            string letter = h.xuanxiang[^1..];
            if (d.SelectAnswer == null)
            {
                d.SelectAnswer = letter;
                Append(Label(twin));
            }
            else if (!d.SelectAnswer.Contains(letter, StringComparison.Ordinal))
            {
                d.SelectAnswer += letter;
                Append(Label(twin));
            }
        }

        var button = Panel(QuestionLayout.ClearButton);
        var r = button?.GetComponent<SpriteRenderer>();
        if (button != null && PointerHit() == button)
        {
            if (Pressed)
            {
                if (audioSource != null && clickClip != null)
                {
                    audioSource.clip = clickClip;
                    audioSource.Play();
                }
                if (r != null) r.sprite = sxQingKongBtnSp2;
                isRestoreClickDown = true;
            }
            else if (Released)
            {
                if (r != null) r.sprite = sxQingKongBtnSp1;
                if (isRestoreClickDown && !ended)
                {
                    d.SelectAnswer = null;
                    isFirstEnter = true;
                    isLaterEnter = true;
                    Write21();
                }
                isRestoreClickDown = false;
            }
        }
        else if (r != null && r.sprite == sxQingKongBtnSp2) r.sprite = sxQingKongBtnSp1;
    }

    /// <summary>
    /// Puts the stored answer's words into the ordering box in its order, and the sentence with them, unless a word
    /// is being dragged. Every frame, so a word dropped in front of earlier ones moves behind them.
    /// </summary>
    private void ReplayAnswer(Transform source, Transform order)
    {
        var d = dataTemp!;
        if (ZQWenZiPaiXuQian.goTemp != null || string.IsNullOrEmpty(d.SelectAnswer)) return;
        bool ended = IntegrativingInit.isKaoShiEnd;
        int place = 0;
        foreach (char letter in d.SelectAnswer)
        {
            string l = letter.ToString();
            for (int k = source.childCount - 1; k >= 0; k--)
            {
                var tile = source.GetChild(k);
                if (tile.GetComponent<ZQWenZiPaiXuQian>() is not { } q || q.xuanxiang != l) continue;
                ZQWenZiPaiXu.Hide(tile, collider: !ended);
            }
            for (int k = 0; k < order.childCount; k++)
            {
                var twin = order.GetChild(k);
                if (twin.GetComponent<ZQWenZiPaiXuHou>() is not { } h || h.xuanxiang != l) continue;
                ZQWenZiPaiXu.Show(twin, collider: !ended);
                twin.SetSiblingIndex(place++);
                Append(Label(twin));
            }
        }
    }

    /// <summary>
    /// The word-ordering layout: section, sub-panels, an empty sentence and, on each entering, the tiles anew, with
    /// an answered question's words already in the ordering box: the question never shows a frame without them.
    /// </summary>
    public void Write21()
    {
        Panels(QuestionLayout.ByKind[21]);
        if (SentenceText is { } s) s.text = "";
        var d = dataTemp!;
        if (d.answerXuanA == null) return;
        i = 1;
        if (isFirstEnter) isFirstEnter = false;
        else if (isLaterEnter) isLaterEnter = false;
        else return;
        ClearTiles();
        tileScale = TileScale(d);
        for (int k = 0; k < 8; k++) ShuXiePaiXuShow(Xuan(d, k));
        if (SourceBox is { } source && OrderingBox is { } order) ReplayAnswer(source, order);
    }

    private void Write21Example()
    {
        is21 = true;
        var d = dataTemp!;
        if (d.answerXuanA == null) return;
        i = 1;
        if (isFirstEnter)
        {
            ClearTiles();
            isFirstEnter = false;
            tileScale = TileScale(d);
            for (int k = 0; k < 8; k++) ShuXiePaiXuShow(Xuan(d, k));
        }
        if (SentenceText is { } s) s.text = "";
        if (!IntegrativingInit.isKaoShiEnd && SourceBox is { } source)
            for (int k = 0; k < source.childCount; k++)
                if (source.GetChild(k).GetComponent<BoxCollider>() is { } c) c.enabled = false;
    }

    /// <summary>
    /// Empties both boxes. The tiles leave their box at once, since they are destroyed only at the end of the
    /// frame and the new tiles made now must be the only ones found there (an example builds its sentence from
    /// the ordering box in the same frame).
    /// </summary>
    private void ClearTiles()
    {
        foreach (var box in (Transform?[])[SourceBox, OrderingBox])
        {
            if (box == null) continue;
            for (int k = box.childCount - 1; k >= 0; k--)
            {
                var tile = box.GetChild(k);
                tile.SetParent(null, true);
                Destroy(tile.gameObject);
            }
        }
    }

    /// <summary>Only words of one or two characters fit a tile; a longer or empty one gets none.</summary>
    public static bool MakesTile(string? word) => word is { Length: 1 or 2 };

    /// <summary>
    /// The words of a word-ordering question that get tiles, in option order: the tiles' letters A, B, ... index
    /// this list, so a word without a tile moves the letters of the words after it.
    /// </summary>
    public static List<string> TileWords(Data d) => [.. Enumerable.Range(0, 8).Select(k => Xuan(d, k)).Where(MakesTile)];

    /// <summary>The size the tiles of the question being built are drawn at (1 is full size).</summary>
    private float tileScale = 1f;

    /// <summary>
    /// The size a question's tiles are drawn at: full size when both boxes hold them so, else as large as lets the
    /// source box hold them all clear of the ordering box and the ordering box take them all in a sentence.
    /// </summary>
    private float TileScale(Data d)
    {
        var words = TileWords(d);
        var widths = new List<float>();
        float height = 0;
        foreach (string w in words)
        {
            var template = w.Length == 2 ? sxPaiXuDoublePre : sxPaiXuSinglePre;
            if (template?.GetComponent<SpriteRenderer>()?.sprite is not { } sprite) return 1f;
            var scale = template.transform.localScale;
            widths.Add(sprite.size.x * scale.x);
            height = MathF.Max(height, sprite.size.y * scale.y);
        }
        return TileRow.Scale(widths, height, SourceBox?.GetComponent<TileRow>(), OrderingBox?.GetComponent<TileRow>());
    }

    /// <summary>One pair of word tiles: a source tile in the source box and its hidden twin in the ordering box.</summary>
    public void ShuXiePaiXuShow(string answerXuanXiang)
    {
        if (!MakesTile(answerXuanXiang)) return;
        var template = answerXuanXiang.Length == 2 ? sxPaiXuDoublePre : sxPaiXuSinglePre;
        if (template == null || SourceBox is not { } source || OrderingBox is not { } order) return;
        bool ended = IntegrativingInit.isKaoShiEnd;
        string name = "answerXuan" + i;

        var tile = Instantiate(template);
        tile.transform.SetParent(source, true);
        tile.transform.localScale *= tileScale;
        tile.name = name;
        SetText(tile, answerXuanXiang);
        tile.layer = 8;
        // Each tile takes its letter from its place in the box it is made in: given now rather than on the tile's
        // first frame, the stored answer can be laid out in the frame the question is entered.
        var own = tile.AddComponent<ZQWenZiPaiXuQian>();
        own.wenziPaiXu = LayerMask.GetMask("WenZiPaiXu");
        own.xuanxiang = ZQWenZiPaiXu.LetterAt(tile.transform.GetSiblingIndex());
        own.isSetAnswer = own.xuanxiang != null;
        if (!ended) tile.AddComponent<BoxCollider>().isTrigger = true;
        var p = tile.transform.localPosition;
        tile.transform.localPosition = new Vector3(p.x, p.y, -0.7f);

        var twin = Instantiate(template);
        twin.transform.SetParent(order, true);
        twin.transform.localScale *= tileScale;
        twin.name = name;
        SetText(twin, answerXuanXiang);
        twin.layer = 9;
        var pair = twin.AddComponent<ZQWenZiPaiXuHou>();
        pair.wenziPaiXu = LayerMask.GetMask("PaiXu");
        pair.xuanxiang = ZQWenZiPaiXu.LetterAt(twin.transform.GetSiblingIndex());
        pair.isSetAnswer = pair.xuanxiang != null;
        if (!ended)
        {
            var c = twin.AddComponent<BoxCollider>();
            c.isTrigger = true;
            c.enabled = false;
        }
        p = twin.transform.localPosition;
        twin.transform.localPosition = new Vector3(p.x, p.y, -0.7f);
        if (twin.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
        i++;
    }

    private static void SetText(GameObject tile, string text)
    {
        if (tile.transform.childCount > 0 && tile.transform.GetChild(0).GetComponent<TextMesh>() is { } mesh) mesh.text = text;
    }

    private partial void WordOrderExample()
    {
        if (!isReadySelectDaAn || timuTemp?.type != 21 || dataTemp?.liti != 1 || !is21 || OrderingBox is not { } order) return;
        var d = dataTemp;
        for (int p = 0; p < d.Ranswer.Length; p++)
        {
            string letter = d.Ranswer[p].ToString();
            if (letter[0] is < 'A' or > 'H') continue;
            for (int k = 0; k < order.childCount; k++)
            {
                var twin = order.GetChild(k);
                if (twin.GetComponent<ZQWenZiPaiXuHou>() is not { isInit: true } h || h.xuanxiang != letter) continue;
                twin.SetSiblingIndex(p);
                if (twin.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
                if (twin.childCount > 0) twin.GetChild(0).gameObject.SetActive(true);
                Append(Label(twin));
                break;
            }
        }
        if (order.childCount > 0 && order.GetChild(order.childCount - 1).GetComponent<SpriteRenderer>() is { enabled: true }) is21 = false;
    }
}
