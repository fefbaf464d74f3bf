using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The statistics screen after the end of an exam: its layout, the details buttons of the three sections, and the
/// review of details, which walks a section's questions with the right answer shown.
/// </summary>
public sealed partial class IntegrativingInit
{
    /// <summary>Tags of the details buttons of the listening, reading and writing boxes.</summary>
    public static readonly IReadOnlyList<string> DetailTags = ["TLMXBtn", "YDMXBtn", "SXMXBtn"];

    /// <summary>Press flags of the three details buttons (-1 until the first press).</summary>
    public int tlMingXiBtnIsClickDown = -1, ydMingXiBtnIsClickDown = -1, sxMingXiBtnIsClickDown = -1;

    /// <summary>The text before the right answer in the review.</summary>
    public const string CorrectAnswer = "Correct Answer:";

    // Built once: the statistics step looks the boxes up every frame.
    private static readonly IReadOnlyList<string> BoxNames = ["统计框1", "统计框2", "统计框3"];
    private static readonly IReadOnlyList<string> DetailsButtonNames = ["统计框1/明细2", "统计框2/明细2", "统计框3/明细2"];

    private GameObject? Box(int section) => tongjiMianBan?.transform.Find(BoxNames[section])?.gameObject;

    private GameObject? DetailsButton(int section) => tongjiMianBan?.transform.Find(DetailsButtonNames[section])?.gameObject;

    private partial void StatisticsScreen()
    {
        BoxesLayout();
        if (!isKaoShiEnd) return;
        DetailsButtons();
        EndOfReview();
        if (isGoMingXi) DetailsText();
    }

    private void BoxesLayout()
    {
        if (ZQLoadTiMuList.isHaveShuXie)
        {
            Box(2)?.SetActive(true);
            return;
        }
        if (ZQLoadTiMuList.come != 1 || isGoCenter) return;
        Box(2)?.SetActive(false);
        ShareTheWritingBand();
        isGoCenter = true;
    }

    /// <summary>
    /// Without a writing section the listening and reading bands take the room of all three: from the top of the
    /// first to the bottom of the last, each in the taller picture, with their rows spread over it.
    /// </summary>
    private void ShareTheWritingBand()
    {
        if (Box(0) is not { } first || Box(2) is not { } last || Resources.Load<Sprite>(TallBox) is not { } tall) return;
        float top = first.transform.position.y + BoxHeight(first) / 2, bottom = last.transform.position.y - BoxHeight(last) / 2;
        float half = tall.size.y * first.transform.lossyScale.y / 2;
        foreach (var (b, y) in ((int, float)[])[(0, top - half), (1, bottom + half)])
        {
            if (Box(b) is not { } box) continue;
            if (box.GetComponent<SpriteRenderer>() is { } picture) picture.sprite = tall;
            var at = box.transform.position;
            box.transform.position = new Vector3(at.x, y, at.z);
            SpreadRows(4 * b, 4);
        }
    }

    private const string TallBox = "ZQ_Resources/Texture/统计幕/box_tall";

    private static float BoxHeight(GameObject box) => (box.GetComponent<SpriteRenderer>()?.sprite?.size.y ?? 0) * box.transform.lossyScale.y;

    private void DetailsButtons()
    {
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        for (int section = 0; section < 3; section++)
        {
            var button = DetailsButton(section);
            if (button == null) continue;
            ref int armed = ref section == 0 ? ref tlMingXiBtnIsClickDown : ref section == 1 ? ref ydMingXiBtnIsClickDown : ref sxMingXiBtnIsClickDown;
            if (rayHit == null || !rayHit.CompareTag(DetailTags[section]))
            {
                SetSprite(button, mingxi2);
                continue;
            }
            if (down)
            {
                SetSprite(button, mingxi1);
                armed = 1;
            }
            else if (up && armed == 1)
            {
                OpenDetails(section);
                SetSprite(button, mingxi2);
                armed = 0;
            }
        }
    }

    /// <summary>Opens the review of one section (0 listening, 1 reading, 2 writing) at its first question.</summary>
    private void OpenDetails(int section)
    {
        if (section == 0) isTingliMXBtnDown = true;
        else if (section == 1) isYueduMXBtnDown = true;
        else isShuxieMXBtnDown = true;
        if (audiosource != null && clickClip != null) audiosource.PlayOneShot(clickClip);
        isGoMingXi = true;
        tongjimu?.SetActive(false);
        kaoshiMianBan?.SetActive(true);
        UIKaoShiMu?.SetActive(true);

        var panels = (GameObject?[])[tingliTest, yueduTest, shuxieTest];
        var lists = (GameObject?[])[tlPanelList, ydPanelList, sxPanelList];
        for (int s = 0; s < 3; s++)
        {
            panels[s]?.SetActive(s == section);
            if (s != section || kaoshiType == 1) lists[s]?.SetActive(false);
        }
        if (kaoshiType == 0)
        {
            lists[section]?.SetActive(true);
            exercisePanelList?.SetActive(false);
        }
        else exercisePanelList?.SetActive(true);
        KX_StandScript.ShowObject(endYuLanBtn);
        endYuLanBtn?.SetActive(true);
        scrollBar?.SetActive(true);

        if (section == 0) ZQTingLiKaoShi.tingliMingXi1Ti = 1;
        else if (section == 1)
        {
            if (ydPanelList != null && ydPanelList.transform.childCount > 4) EnterQuestion(ydPanelList.transform.GetChild(3).gameObject);
            if (kaoshiType == 1)
            {
                int firstReading = ZQLoadTiMuList.ListeningSum;
                var work = Questions(exercisePanelList);
                if (exercisePanelList != null && exercisePanelList.transform.childCount > 4 && firstReading < work.Count) EnterQuestion(work[firstReading].gameObject);
            }
        }
        else
        {
            if (sxPanelList != null && sxPanelList.transform.childCount > 4) EnterQuestion(sxPanelList.transform.GetChild(3).gameObject);
            // A homework's writing questions follow its listening and reading ones in its one list: the first of
            // them, as for reading, so the writing display does not show a question of another section.
            if (kaoshiType == 1)
            {
                int firstWriting = ZQLoadTiMuList.ListeningSum + ZQLoadTiMuList.ReadingSum;
                var work = Questions(exercisePanelList);
                if (firstWriting < work.Count) EnterQuestion(work[firstWriting].gameObject);
            }
        }

        if (tingliDiKuang != null)
        {
            bool writing = ZQLoadTiMuList.isHaveShuXie;
            SetSprite(tingliDiKuang, kaoshiType == 1 ? exerciseDiKuang
                : section == 0 ? (writing ? tlDiKuang : tlDiKuang2)
                : section == 1 ? (writing ? ydDiKuang : ydDiKuang2)
                : sxDiKuang);
        }
    }

    private static void EnterQuestion(GameObject button)
    {
        if (button.GetComponent<ZQTiMuClick>() is not { } question) return;
        question.isMouseDown = true;
        currentTiMu = button;
    }

    /// <summary>The end-of-section object in the review, "Finish details": back to the statistics screen.</summary>
    private void EndOfReview()
    {
        if (endYuLanBtn == null) return;
        var p = endYuLanBtn.transform.localPosition;
        if (p.x != 1.75f) endYuLanBtn.transform.localPosition = new Vector3(1.75f, p.y, p.z);
        if (!Hit(endYuLanBtn))
        {
            SetSprite(endYuLanBtn, endMingXi1);
            return;
        }
        bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
        if (down) endYuLanBtnIsClickDown = 1;
        if (down && held) SetSprite(endYuLanBtn, endMingXi2);
        else if (up && endYuLanBtnIsClickDown == 1)
        {
            if (audiosource != null && clickClip != null) audiosource.PlayOneShot(clickClip);
            SetSprite(endYuLanBtn, endMingXi1);
            isGoMingXi = false;
            foreach (var go in (GameObject?[])[tingliTest, yueduTest, shuxieTest, tlPanelList, ydPanelList, sxPanelList, exercisePanelList, kaoshiMianBan, scrollBar])
                go?.SetActive(false);
            tongjimu?.SetActive(true);
            endYuLanBtnIsClickDown = 0;
        }
    }

    /// <summary>The review's answer line: "Correct Answer:" and the right answer of the current question.</summary>
    private void DetailsText()
    {
        // A span, not an array: this runs every frame of the review.
        foreach (var button in (ReadOnlySpan<GameObject?>)[shangYiTiBtn, xiaYiTiBtn])
        {
            KX_StandScript.HideObject(button);
            SetCollider(button, false);
        }
        if (XXbufen == null) return;
        if (!XXbufen.gameObject.activeSelf) XXbufen.gameObject.SetActive(true);
        XXbufen.text = CorrectAnswer;
        if (XXbufen.transform.childCount == 0 || XXbufen.transform.GetChild(0).GetComponent<TextMesh>() is not { } answer) return;
        if (currentTiMu?.GetComponent<Data>() is not { } d) return;
        string right = d.Ranswer;
        if (right is "R" or "r") answer.text = "√";
        else if (right is "W" or "w") answer.text = "×";
        else if (currentTiMu.GetComponent<TiMu>()?.type == 21)
        {
            Status("", "", "", "", "", "");
            if (isShuxiePaixuMX is -1 or 1)
            {
                answer.text = "";
                isShuxiePaixuMX = 0;
            }
            if (isShuxiePaixuMX == 0)
            {
                answer.text = SentenceOf(d);
                isShuxiePaixuMX = 2;
            }
        }
        else answer.text = right;
    }

    /// <summary>
    /// The sentence of a word-ordering question: its tiles' words in the order of the right answer's letters, each
    /// word once. The letters are the tiles' own, so a word too long for a tile is skipped and moves the rest.
    /// </summary>
    public static string SentenceOf(Data d)
    {
        var tiles = ZQTiMuClick.TileWords(d);
        string sentence = "";
        foreach (char letter in d.Ranswer)
        {
            if (letter is < 'A' or > 'H' || letter - 'A' >= tiles.Count) continue;
            string tile = tiles[letter - 'A'];
            if (!sentence.Contains(tile, StringComparison.Ordinal)) sentence += tile;
        }
        return sentence;
    }
}
