using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The end of an exam: scoring with the wrong-answer marks, the statistics rows and total, the hand-in and the
/// time-out with their "workScroe" and last "exampleinfo" records.
/// </summary>
public sealed partial class IntegrativingInit
{
    /// <summary>Names of the part rows in a statistics box; each row's text mesh child adds "明细".</summary>
    private static readonly IReadOnlyList<string> RowNames = ["第一部分", "第二部分", "第三部分", "第四部分"];

    /// <summary>Score and right count of the ten parts: listening 1-4, reading 1-4, writing 1-2.</summary>
    private readonly float[] partScores = new float[10];

    private readonly int[] partRightSums = new int[10];

    /// <summary>Ids answered right and wrong (or not at all), each once, in list order.</summary>
    public List<string> cListTemp = [], eListTemp = [];

    public float tlFirstScore => partScores[0];
    public float tlSecondScore => partScores[1];
    public float tlThirdScore => partScores[2];
    public float tlFourthScore => partScores[3];
    public float ydFirstScore => partScores[4];
    public float ydSecondScore => partScores[5];
    public float ydThirdScore => partScores[6];
    public float ydFourthScore => partScores[7];
    public float sxFirstScore => partScores[8];
    public float sxSecondScore => partScores[9];
    public int tlFirstRightSum => partRightSums[0];
    public int tlSecondRightSum => partRightSums[1];
    public int tlThirdRightSum => partRightSums[2];
    public int tlFourthRightSum => partRightSums[3];
    public int ydFirstRightSum => partRightSums[4];
    public int ydSecondRightSum => partRightSums[5];
    public int ydThirdRightSum => partRightSums[6];
    public int ydFourthRightSum => partRightSums[7];
    public int sxFirstRightSum => partRightSums[8];
    public int sxSecondRightSum => partRightSums[9];

    /// <summary>Scored questions of part <paramref name="p"/> (0-9).</summary>
    public static int ScoredCount(int p) => p switch
    {
        0 => tlFirstTiMuSum, 1 => tlSecondTiMuSum, 2 => tlThirdTiMuSum, 3 => tlFourthTiMuSum,
        4 => ydFirstTiMuSum, 5 => ydSecondTiMuSum, 6 => ydThirdTiMuSum, 7 => ydFourthTiMuSum,
        8 => sxFirstTiMuSum, 9 => sxSecondTiMuSum, _ => 0,
    };

    /// <summary>Full score of part <paramref name="p"/> (0-9).</summary>
    public static float FullPartScore(int p) => p switch
    {
        0 => tlFirstSumScore, 1 => tlSecondSumScore, 2 => tlThirdSumScore, 3 => tlFourthSumScore,
        4 => ydFirstSumScore, 5 => ydSecondSumScore, 6 => ydThirdSumScore, 7 => ydFourthSumScore,
        8 => sxFirstSumScore, 9 => sxSecondSumScore, _ => 0f,
    };

    /// <summary>A float as the statistics screen shows it: at most seven significant digits (10 as 10, 8.5 as 8.5).</summary>
    public static string FloatText(float value) => value.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The row text of a part.</summary>
    public static string RowText(int count, int right, float partScore, float full) =>
        string.Format(CultureInfo.InvariantCulture, "Question Number  {0}      Correct  {1}      Score  {2}/{3}", count, right, FloatText(partScore), FloatText(full));

    private GameObject? Row(int p)
    {
        int box = p < 4 ? 1 : p < 8 ? 2 : 3;
        int row = p < 8 ? p % 4 : p - 8;
        return tongjiMianBan?.transform.Find("统计框" + box + "/" + RowNames[row])?.gameObject;
    }

    /// <summary>
    /// Scores every scored question of the lists: right ones add their points, wrong or unanswered ones get the
    /// wrong mark; fills the part rows and the total.
    /// </summary>
    public void ComputeScore()
    {
        Array.Clear(partScores);
        Array.Clear(partRightSums);
        fullScore = 0;
        cListTemp.Clear();
        eListTemp.Clear();
        for (int p = 0; p < 10; p++) Row(p)?.SetActive(true);
        if (kaoshiType == 0)
        {
            ScoreSection(tlPanelList, 0, 4);
            ScoreSection(ydPanelList, 4, 4);
            ScoreSection(sxPanelList, 8, 2);
        }
        else if (exercisePanelList != null)
        {
            var t = exercisePanelList.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var button = t.GetChild(i).gameObject;
                if (button.GetComponent<ZQTiMuClick>() == null || button.GetComponent<Data>() is not { } d) continue;
                // Kinds 8, 19 and 20 belong to no section.
                int first = d.type <= 7 ? 0 : d.type is >= 9 and <= 18 ? 4 : d.type >= 21 ? 8 : -1;
                int parts = first == 8 ? 2 : 4;
                if (first < 0 || d.bufenIndex < 1 || d.bufenIndex > parts || !Answerable(d)) continue;
                int p = first + d.bufenIndex - 1;
                if (ScoredCount(p) > 0 && d.liti == 0) ScoreOne(button, d, p);
            }
            FillRows(0, 10);
        }
        score = partScores.Sum();
        if (tongjiMianBan?.transform.Find("分数榜/分数")?.GetComponent<TextMesh>() is { } total)
            total.text = FloatText(score) + "/" + FloatText(fullScore);
    }

    private void ScoreSection(GameObject? list, int first, int parts)
    {
        if (list != null)
        {
            var t = list.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var button = t.GetChild(i).gameObject;
                if (button.GetComponent<ZQTiMuClick>() == null || button.GetComponent<Data>() is not { } d) continue;
                int k = d.bufenIndex;
                if (k >= 1 && k <= parts && ScoredCount(first + k - 1) > 0 && d.liti == 0 && Answerable(d)) ScoreOne(button, d, first + k - 1);
            }
        }
        FillRows(first, parts);
    }

    private void ScoreOne(GameObject button, Data d, int p)
    {
        float points = button.GetComponent<TiMu>()?.score ?? 0f;
        if (d.SelectAnswer != null && d.SelectAnswer == d.Ranswer)
        {
            partRightSums[p]++;
            partScores[p] += points;
            if (!cListTemp.Contains(d.id)) cListTemp.Add(d.id);
        }
        else
        {
            if (!eListTemp.Contains(d.id)) eListTemp.Add(d.id);
            PutMark(wrongBiaoShi, button, -29f);
        }
        fullScore += points;
    }

    /// <summary>
    /// A question of a kind without a screen cannot be answered: it is scored nowhere, gets no wrong mark and is
    /// listed in neither result list, as a homework's questions of kinds 8, 19 and 20.
    /// </summary>
    private static bool Answerable(Data d) => ExamPaperRules.SectionOf(d.type) != null;

    private void FillRows(int first, int parts)
    {
        var paper = GetComponent<ZQLoadTiMuList>()?.paper;
        for (int p = first; p < first + parts; p++)
        {
            var row = Row(p);
            if (row == null) continue;
            // A part of such a kind has no row: it would count questions that were never scored.
            if (ScoredCount(p) < 1 || (paper?.Part(p) is { } part && ExamPaperRules.SectionOf(part.type) == null))
            {
                row.SetActive(false);
                continue;
            }
            row.SetActive(true);
            if (row.transform.Find(RowNames[p < 8 ? p % 4 : p - 8] + "明细")?.GetComponent<TextMesh>() is { } text)
                text.text = RowText(ScoredCount(p), partRightSums[p], partScores[p], FullPartScore(p));
        }
        for (int p = first; p < first + parts; p += p < 8 ? 4 : 2) SpreadRows(p < 4 ? 0 : p < 8 ? 4 : 8, p < 8 ? 4 : 2);
    }

    /// <summary>
    /// Puts the shown rows of one box at even steps over its height (less its border and shadow), so that two rows
    /// do not leave half the box empty. The height is the box picture's: a taller box spreads its rows wider.
    /// </summary>
    private void SpreadRows(int first, int parts)
    {
        var box = Row(first)?.transform.parent;
        if (box?.GetComponent<SpriteRenderer>()?.sprite is not { } picture) return;
        // Clear of the card's border: 0.16 units below the picture's top, 0.24 above its bottom (its shadow).
        float top = picture.size.y / 2 - 0.16f, bottom = -picture.size.y / 2 + 0.24f;
        var shown = Enumerable.Range(first, parts).Select(Row).Where(r => r != null && r.activeSelf).ToList();
        float step = (top - bottom) / Math.Max(1, shown.Count);
        for (int i = 0; i < shown.Count; i++)
        {
            var t = shown[i]!.transform;
            var at = t.localPosition;
            t.localPosition = new Vector3(at.x, top - (i + 0.5f) * step, at.z);
        }
    }

    /// <summary>A clone of a mark template on a question button's corner (<paramref name="dx"/> to the side).</summary>
    private static GameObject? PutMark(GameObject? template, GameObject button, float dx)
    {
        if (template == null) return null;
        var mark = Instantiate(template, button.transform.position, Quaternion.identity);
        mark.SetActive(true);
        mark.transform.SetParent(button.transform, false);
        mark.transform.localPosition = Vector3.zero;
        mark.transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        if (mark.GetComponent<RectTransform>() is { } rect) rect.sizeDelta = new Vector2(32, 33);
        var at = mark.transform.localPosition;
        mark.transform.localPosition = new Vector3(at.x + dx, at.y + 8.3f, -9.2f);
        return mark;
    }

    /// <summary>Queues the record of the question open at the end: its own answer, never another question's.</summary>
    private static void CurrentQuestionRecord()
    {
        if (currentTiMu?.GetComponent<ZQTiMuClick>() is not { } current || current.dataTemp is not { liti: 0 }) return;
        ZQTiMuClick.SendPendingRecord(current, examEnd: true);
    }

    /// <summary>Steps shared by the hand-in and the time-out: the missing lists, the score, both records.</summary>
    private void EndExam()
    {
        // Lists first, so that a hand-in during listening still scores and lists every question of the paper.
        GetComponent<ZQLoadTiMuList>()?.BuildMissingLists();
        ComputeScore();
        termIdx = xueqi;
        lessonIdx = dijike;
        tongjimuEndTime = ZQTiMuClick.RecordTime();
        level = "none";
        scroe = score;
        cList = ZQ_IntegrativeJson.JoinIds(cListTemp);
        eList = ZQ_IntegrativeJson.JoinIds(eListTemp);
        UsageRecords.Queue(ZQ_IntegrativeJson.CreateIntegrativeTongJiMuJson(termIdx, lessonIdx, tongjimuBeginTime, tongjimuEndTime,
            cList, eList, level, scroe, KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID));
        CurrentQuestionRecord();
        tijiaoshijuanLoadTiMu = 1;
    }

    /// <summary>After either end: sections off, status line empty, the exam panel away and the statistics screen up.</summary>
    private void ShowStatistics()
    {
        isTingLi = isYueDu = false;
        if (ZQLoadTiMuList.isHaveShuXie) isShuXie = false;
        Status("", "", "", "", "", "");
        kaoshiMianBan?.SetActive(false);
        querenMianBan?.SetActive(false);
        foreach (var list in (GameObject?[])[tlPanelList, ydPanelList, sxPanelList, exercisePanelList, scrollBar]) list?.SetActive(false);
        KX_StandScript.HideObject(biaojiBtn);
        isKaoShiEnd = true;
        tongjimu?.SetActive(true);
        KX_StandScript.HideObject(submitShiJuanBtn);
    }

    /// <summary>The hand-in, run by the confirm button of the submit confirmation.</summary>
    public void Submit()
    {
        EndExam();
        SetImage(tijiaoBtn, tijiao1);
        ShowStatistics();
        tijiaoBtnIsClickDown = 0;
    }

    /// <summary>The time-out: a section timer ran out. As the hand-in, without the click.</summary>
    public void GoToTongjimu()
    {
        EndExam();
        ShowStatistics();
        isGoToTongjimu = 0;
    }

    private partial void TimeOut() => GoToTongjimu();
}
