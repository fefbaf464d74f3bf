namespace Lantern.App;

/// <summary>Which section panel of the exam panel a question kind is drawn on.</summary>
public enum ExamSection { Listening, Reading, Writing }

/// <summary>How a question kind is answered: right or wrong, one option letter, or the letters of its tiles in order.</summary>
public enum AnswerForm { RightWrong, Letter, TileOrder }

/// <summary>The stem a kind shows: none, "questionC" alone, or "questionC" with "questionP" over it.</summary>
public enum QuestionStem { None, Chinese, WithPinyin }

/// <summary>The record fields that name a kind's options (their letter after the prefix), or none when nothing names them (spoken options).</summary>
public enum OptionField { None, Pictures, Texts, Tiles }

/// <summary>One picture of a question: the record field naming it, the holder it goes on and how it is fitted there.</summary>
/// <param name="Field">The <see cref="Data"/> field with the picture's name.</param>
/// <param name="Holder">The holder's path under "考试面板".</param>
/// <param name="Scale">The holder's scale; a picture larger than <paramref name="FitW"/> × <paramref name="FitH"/> at it is shrunk to fit.</param>
/// <param name="Collider">The holder is made tappable (a box collider the size of its picture).</param>
/// <param name="Optional">The sixth picture of the five-or-six kinds: requested only when its name is not empty.</param>
public sealed record QuestionPicture(string Field, string Holder, float Scale, float FitW, float FitH, bool Collider = false, bool Optional = false)
{
    /// <summary>The picture's name in a question's record, or null when the record lacks the field.</summary>
    public string? NameIn(Data q) => Field switch
    {
        "picture" => q.picture,
        "answerTuA" => q.answerTuA, "answerTuB" => q.answerTuB, "answerTuC" => q.answerTuC,
        "answerTuD" => q.answerTuD, "answerTuE" => q.answerTuE, "answerTuF" => q.answerTuF,
        _ => null,
    };
}

/// <summary>
/// How one question kind is laid out and answered: its section, the sub-panels it shows and hides, the text objects
/// whose pinyin blocks it clears, its pictures, its option panel and tap range, and its answer objects in letter
/// order; and what its paper entries must hold: its answer form, its stem and the fields that name its options.
/// Paths are under "考试面板". The kind's texts are drawn by <see cref="ZQTiMuClick"/> per kind, since each
/// kind places them its own way.
/// </summary>
public sealed record QuestionLayout(
    int Kind,
    ExamSection Section,
    string[] Shown,
    string[] Hidden,
    string[] Cleared,
    QuestionPicture[] Pictures,
    string OptionPanel,
    int TapFrom,
    int TapToLastBut,
    bool HitChild,
    AnswerForm Answer,
    string[] AnswerObjects,
    QuestionStem Stem,
    OptionField Named)
{
    /// <summary>The kind is answered right or wrong: its two answer objects are "R" and "W".</summary>
    public bool RightWrong => Answer == AnswerForm.RightWrong;

    /// <summary>How many options a letter answer may name: one answer object each, A first.</summary>
    public int Options => AnswerObjects.Length;

    /// <summary>The record field that names option <paramref name="o"/> (0 for A), or null when no field names it.</summary>
    public string? OptionName(Data q, int o) => Named switch
    {
        OptionField.Pictures => new[] { q.answerTuA, q.answerTuB, q.answerTuC, q.answerTuD, q.answerTuE, q.answerTuF }[o],
        OptionField.Texts => new[] { q.answerCA, q.answerCB, q.answerCC, q.answerCD, q.answerCE, q.answerCF }[o],
        OptionField.Tiles => new[] { q.answerXuanA, q.answerXuanB, q.answerXuanC, q.answerXuanD, q.answerXuanE, q.answerXuanF, q.answerXuanG, q.answerXuanH }[o],
        _ => null,
    };

    private const string L = "听力语音/", R = "阅读/", W = "书写/";

    public const string TuPianDuiCuo = L + "图片对错", SanTu = L + "三图", DuoTu = L + "多图", WenZiXuanXiang = L + "文字选项",
        TingLiZiKuang = L + "题目字框", WenZiZhengWu = L + "题目字框/文字正误", TuPianSanYuYin = L + "图片3语音选项";

    public const string YueDuZiKuang = R + "题目字框", DuoXuanXiang = R + "题目字框/多选项交换顺序", YueDuTuPian = R + "图片",
        DuoTuWenZi = R + "题目字框/多图文字", TuPianLiuWenZi = R + "图片+6文字", WenZiTiDuoWenZi = R + "题目字框/文字题多文字",
        TuPianSanWenZi = R + "图片+3文字", WenZiTiSanWenZi = R + "题目字框/文字题三文字";

    public const string WenZiPaiXu = W + "文字排序", WenZiTianKong = W + "文字填空选项", TianKongZiKuang = W + "文字填空选项/题目字框";

    public const string SourceBox = WenZiPaiXu + "/题目字框", OrderingBox = WenZiPaiXu + "/排序字框",
        Sentence = WenZiPaiXu + "/显示字框/句子", ClearButton = WenZiPaiXu + "/清空";

    private static readonly IReadOnlyList<string> Ordinals = ["第一选项", "第二选项", "第三选项", "第四选项", "第五选项", "第六选项"];

    private static string[] Letters(string panel, int n, string suffix = "") =>
        [.. "ABCDEFGH"[..n].Select(c => panel + "/" + c + "1" + suffix.Replace("?", c.ToString()))];

    private static QuestionPicture[] OptionPictures(string panel, int n, float scale, float w, float h, bool sixthOptional) =>
        [.. Enumerable.Range(0, n).Select(i => new QuestionPicture("answerTu" + "ABCDEF"[i], panel + "/" + "ABCDEF"[i] + "1/" + Ordinals[i],
            scale, w, h, Collider: true, Optional: sixthOptional && i == 5))];

    /// <summary>The layouts of every kind that is drawn and answered, by kind.</summary>
    public static readonly IReadOnlyDictionary<int, QuestionLayout> ByKind = new QuestionLayout[]
    {
        new(1, ExamSection.Listening, [TuPianDuiCuo], [TingLiZiKuang, SanTu, DuoTu, WenZiXuanXiang, TuPianSanYuYin], [],
            [new("picture", TuPianDuiCuo + "/图片", 1f, 4.6f, 3.4f)],
            TuPianDuiCuo + "/图片", 0, 0, false, AnswerForm.RightWrong, [TuPianDuiCuo + "/图片/勾未选", TuPianDuiCuo + "/图片/×未选"], QuestionStem.None, OptionField.None),
        new(2, ExamSection.Listening, [SanTu], [TuPianSanYuYin, TuPianDuiCuo, TingLiZiKuang, DuoTu, WenZiXuanXiang, WenZiZhengWu], [],
            OptionPictures(SanTu, 3, 0.6f, 1.85f, 1.5f, false),
            SanTu, 0, 0, true, AnswerForm.Letter, Letters(SanTu, 3), QuestionStem.None, OptionField.Pictures),
        new(3, ExamSection.Listening, [DuoTu], [TuPianSanYuYin, TuPianDuiCuo, TingLiZiKuang, SanTu, WenZiXuanXiang, WenZiZhengWu], [],
            OptionPictures(DuoTu, 6, 0.6f, 1.55f, 1.25f, true),
            DuoTu, 0, 0, true, AnswerForm.Letter, Letters(DuoTu, 6), QuestionStem.None, OptionField.Pictures),
        new(4, ExamSection.Listening, [WenZiXuanXiang], [TuPianSanYuYin, TuPianDuiCuo, TingLiZiKuang, SanTu, DuoTu, WenZiZhengWu],
            Letters(WenZiXuanXiang, 3, "/?Text"), [],
            WenZiXuanXiang, 0, 0, true, AnswerForm.Letter, Letters(WenZiXuanXiang, 3), QuestionStem.None, OptionField.Texts),
        new(5, ExamSection.Listening, [TingLiZiKuang, WenZiZhengWu], [TuPianSanYuYin, TuPianDuiCuo, SanTu, DuoTu, WenZiXuanXiang],
            [WenZiZhengWu + "/文字"], [],
            WenZiZhengWu, 0, 0, false, AnswerForm.RightWrong, [WenZiZhengWu + "/勾未选", WenZiZhengWu + "/×未选"], QuestionStem.WithPinyin, OptionField.None),
        new(6, ExamSection.Listening, [TuPianSanYuYin], [TingLiZiKuang, SanTu, DuoTu, WenZiXuanXiang, TuPianDuiCuo], [],
            [new("picture", TuPianSanYuYin + "/图片", 1f, 4.6f, 2.9f)],
            TuPianSanYuYin, 1, 0, false, AnswerForm.Letter, Letters(TuPianSanYuYin, 3), QuestionStem.None, OptionField.None),
        new(11, ExamSection.Reading, [YueDuTuPian], [YueDuZiKuang, TuPianLiuWenZi, TuPianSanWenZi], [YueDuTuPian + "/文字"],
            [new("picture", YueDuTuPian, 1f, 4.6f, 3.0f)],
            YueDuTuPian, 1, 0, false, AnswerForm.RightWrong, [YueDuTuPian + "/勾未选", YueDuTuPian + "/×未选"], QuestionStem.None, OptionField.None),
        new(12, ExamSection.Reading, [YueDuZiKuang, DuoTuWenZi], [DuoXuanXiang, WenZiTiDuoWenZi, WenZiTiSanWenZi, YueDuTuPian, TuPianLiuWenZi, TuPianSanWenZi],
            [DuoTuWenZi + "/文字"], OptionPictures(DuoTuWenZi, 6, 0.6f, 1.55f, 1.25f, true),
            DuoTuWenZi, 1, 0, true, AnswerForm.Letter, Letters(DuoTuWenZi, 6), QuestionStem.Chinese, OptionField.Pictures),
        new(13, ExamSection.Reading, [TuPianLiuWenZi], [YueDuZiKuang, YueDuTuPian, TuPianSanWenZi],
            [TuPianLiuWenZi + "/TuPianLiuWenZiText", .. Letters(TuPianLiuWenZi, 6, "/?Text")],
            [new("picture", TuPianLiuWenZi + "/TuPian", 1f, 2.5f, 1.7f)],
            TuPianLiuWenZi, 2, 1, true, AnswerForm.Letter, Letters(TuPianLiuWenZi, 6), QuestionStem.None, OptionField.Texts),
        new(14, ExamSection.Reading, [YueDuZiKuang, WenZiTiDuoWenZi], [DuoXuanXiang, DuoTuWenZi, WenZiTiSanWenZi, YueDuTuPian, TuPianLiuWenZi, TuPianSanWenZi],
            [WenZiTiDuoWenZi + "/文字", .. Letters(WenZiTiDuoWenZi, 6, "/?Text")], [],
            WenZiTiDuoWenZi, 1, 0, true, AnswerForm.Letter, Letters(WenZiTiDuoWenZi, 6), QuestionStem.WithPinyin, OptionField.Texts),
        new(16, ExamSection.Reading, [TuPianSanWenZi], [YueDuZiKuang, YueDuTuPian, TuPianLiuWenZi],
            Letters(TuPianSanWenZi, 3, "/?Text"), [new("picture", TuPianSanWenZi + "/TuPian", 1f, 3.0f, 2.9f)],
            TuPianSanWenZi, 1, 1, true, AnswerForm.Letter, Letters(TuPianSanWenZi, 3), QuestionStem.None, OptionField.Texts),
        new(18, ExamSection.Reading, [YueDuZiKuang, WenZiTiSanWenZi], [DuoXuanXiang, DuoTuWenZi, WenZiTiDuoWenZi, YueDuTuPian, TuPianLiuWenZi, TuPianSanWenZi],
            [WenZiTiSanWenZi + "/文字", .. Letters(WenZiTiSanWenZi, 3, "/?Text")], [],
            WenZiTiSanWenZi, 1, 0, true, AnswerForm.Letter, Letters(WenZiTiSanWenZi, 3), QuestionStem.WithPinyin, OptionField.Texts),
        new(21, ExamSection.Writing, [WenZiPaiXu], [WenZiTianKong], [], [], "", 0, 0, false, AnswerForm.TileOrder, [], QuestionStem.None, OptionField.None),
        new(22, ExamSection.Writing, [WenZiTianKong], [WenZiPaiXu], [TianKongZiKuang + "/题目文字"], [],
            TianKongZiKuang, 1, 0, true, AnswerForm.Letter, Letters(TianKongZiKuang, 8), QuestionStem.WithPinyin, OptionField.Tiles),
    }.ToDictionary(l => l.Kind);

    /// <summary>The section panels under "考试面板".</summary>
    public static string SectionPanel(ExamSection s) => s switch
    {
        ExamSection.Listening => "听力语音",
        ExamSection.Reading => "阅读",
        _ => "书写",
    };

    /// <summary>The kinds whose picture slots are awaited: these become ready once their pictures are in.</summary>
    public bool HasPictures => Pictures.Length > 0;

    /// <summary>A kind of letter answers whose options no field names: they are heard, from the question's sound.</summary>
    public bool SpokenOptions => Answer == AnswerForm.Letter && Named == OptionField.None;

    /// <summary>
    /// A kind without pictures to await: its question is ready as soon as it is entered. The kinds without a
    /// layout are not among them.
    /// </summary>
    public static bool TextOnly(int kind) => ByKind.TryGetValue(kind, out var layout) && !layout.HasPictures;

    /// <summary>
    /// The record holds what the kind draws from, without which it draws nothing: its stem when it shows one, else
    /// its pictures (and the sound its options are heard in), else its option texts.
    /// </summary>
    public bool KeyPresent(Data q)
    {
        if (Stem != QuestionStem.None) return q.questionC != null;
        if (HasPictures) return Pictures.All(p => p.NameIn(q) != null) && (!SpokenOptions || q.sound != null);
        return Enumerable.Range(0, Options).All(o => OptionName(q, o) != null);
    }
}
