using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

public sealed partial class IntegrativingInit
{
    /// <summary>The instruction clip of the mock test of volume <paramref name="volume"/>, or null for a volume without one.</summary>
    public static string? InstructionClip(int volume) => volume switch
    {
        0 => "MS100",
        1 => "MS200",
        2 or 3 => "MS400",
        4 or 5 => "MS600",
        _ => null,
    };

    /// <summary>The status line: its own text and the five texts under its child 0 (null leaves a text as it is).</summary>
    internal static void Status(string own, string? label, string? number, string? caption, string? value, string? unit)
    {
        if (XXceshiLeftTime == null) return;
        XXceshiLeftTime.text = own;
        if (XXceshiLeftTime.transform.childCount == 0) return;
        var line = XXceshiLeftTime.transform.GetChild(0);
        // A span, not an array: the writing review sets the line every frame.
        ReadOnlySpan<string?> texts = [label, number, caption, value, unit];
        for (int i = 0; i < 5 && i < line.childCount; i++)
            if (texts[i] != null && line.GetChild(i).GetComponent<TextMesh>() is { } t) t.text = texts[i]!;
    }

    /// <summary>Whole minutes and seconds as "{0:00}:{1:00}".</summary>
    public static string Clock(int seconds) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:00}:{1:00}", seconds / 60, seconds % 60);

    internal static void ShowTip(string message, Vector3? at = null, Vector3? scale = null)
    {
        if (tingliYuLan == null) return;
        tingliYuLan.SetActive(true);
        if (at is { } p) tingliYuLan.transform.localPosition = p;
        if (scale is { } s) tingliYuLan.transform.localScale = s;
        if (tingliYuLan.transform.childCount > 0) tingliYuLan.transform.GetChild(0).gameObject.SetActive(true);
        if (tingliYuLan.transform.childCount > 1 && tingliYuLan.transform.GetChild(1).GetComponent<Text>() is { } text) text.text = message;
    }

    internal static void HideTip()
    {
        if (tingliYuLan == null) return;
        if (tingliYuLan.transform.childCount > 0) tingliYuLan.transform.GetChild(0).gameObject.SetActive(false);
        if (tingliYuLan.transform.childCount > 1 && tingliYuLan.transform.GetChild(1).GetComponent<Text>() is { } text) text.text = "";
        tingliYuLan.SetActive(false);
    }

    /// <summary>Puts the tool-tip onto its rest position, shrunk to nothing (the move ends in one step).</summary>
    internal static void ShrinkTip()
    {
        if (tingliYuLan == null) return;
        if (endyulanBtnTemp != null) tingliYuLan.transform.position = endyulanBtnTemp.transform.position;
        tingliYuLan.transform.localScale = new Vector3(0, 0, 1);
    }

    internal static bool TipGone => tingliYuLan == null || tingliYuLan.transform.localScale.x < 0.01f;

    private void PreviewStep()
    {
        switch (reviewCase)
        {
            case -2:
                tongjimuBeginTime = ZQTiMuClick.RecordTime();
                ScrorTime = tongjimuBeginTime;
                reviewCase = -1;
                break;
            case -1:
                UIKaoShiMu?.SetActive(true);
                ShowTip(PreviewTip, scale: Vector3.one);
                endYuLanBtn?.SetActive(true);
                KX_StandScript.ShowObject(endYuLanBtn);
                // The level is chosen, so the paper is known: the one request to read it this visit.
                ZQLoadTiMuList.isEnterKaoShi = true;
                timerDialog = 4;
                if (!IsInvoking(nameof(ChangetimerDialog))) InvokeRepeating(nameof(ChangetimerDialog), 0.2f, 1f);
                reviewCase = 0;
                break;
            case 0:
                if (timerDialog == 0 && !TipGone)
                {
                    ShrinkTip();
                    CancelInvoke(nameof(ChangetimerDialog));
                }
                if (timerDialog == 0 && TipGone)
                {
                    HideTip();
                    timerTingLiYuLan = 60;
                    isDialogueEnd = 1;
                    isTingLiYuLan = true;
                    isKaoShiEnd = false;
                    timuIndex = 0;
                    if (!IsInvoking(nameof(ChangetimerTingLiYuLan))) InvokeRepeating(nameof(ChangetimerTingLiYuLan), 0.2f, 1f);
                    reviewCase = 1;
                }
                break;
            case 1:
                isKaoShiEnter = false;
                break;
        }
    }

    /// <summary>Each second of the first tool-tip.</summary>
    public void ChangetimerDialog()
    {
        if (timerDialog <= 0) return;
        isDialogueEnd = 0;
        timerDialog--;
    }

    /// <summary>Each second of the 60-second preview: the instruction clip (three times), then the count.</summary>
    public void ChangetimerTingLiYuLan()
    {
        InstructionClipStep();
        if (isJieShuYuLanDown)
        {
            isTingLiYuLan = false;
            isYuLanEnd = true;
            Status("", "Question", "", "remaining time :", "", "second");
            isEnterTingLi = true;
            isJieShuYuLanDown = false;
            tingliTest?.SetActive(true);
            if (canvasaudioSource != null && canvasaudioSource.isPlaying) canvasaudioSource.Stop();
        }
        else if (isTingLiYuLan && timerTingLiYuLan > 0)
        {
            tingliTest?.SetActive(true);
            Status("", "Listening preview", "", "remaining time :", Clock(timerTingLiYuLan), "");
            timerTingLiYuLan--;
            return;
        }
        else if (isTingLiYuLan)
        {
            isTingLiYuLan = false;
            Status("", "Question", "", "remaining time :", "", "second");
            isEnterTingLi = true;
            isYuLanEnd = true;
            isTingLi = true;
            tingliTest?.SetActive(true);
        }
        else return;
        SetSprite(endYuLanBtn, endTingLi1);
        CancelInvoke(nameof(ChangetimerTingLiYuLan));
    }

    private void InstructionClipStep()
    {
        switch (tempcase)
        {
            case 0:
                if (InstructionClip(KX_StartMenuScript.m_nSelectIndex) is not { } clip || testX == null) return;
                string path = KX_StandScript.GetApplicationDataPath() + "/" + testX + "/" + clip + KX_WordSources.strAudioExe;
                clipRequest = WebRequest.Get(LessonMedia.Url(path));
                tempcase = -1;
                break;
            case -1:
                if (clipRequest is not { isDone: true }) return;
                if (instructionClip == null)
                {
                    instructionClip = clipRequest.error == null ? clipRequest.GetAudioClip() : null;
                    // A clip that does not load leaves the preview silent; the count still runs.
                    if (instructionClip == null)
                    {
                        tempcase = 2;
                        return;
                    }
                    instructionClip.name = "MSX00";
                    if (canvasaudioSource != null) canvasaudioSource.clip = instructionClip;
                }
                if (canvasaudioSource != null && !canvasaudioSource.isPlaying && instructionClip.loadState)
                {
                    canvasaudioSource.Play();
                    tempcase = 1;
                }
                break;
            case 1:
                if (third > 1)
                {
                    tempcase = 2;
                    third = 0;
                }
                else if (canvasaudioSource != null && !canvasaudioSource.isPlaying)
                {
                    canvasaudioSource.PlayDelayed(1.5f);
                    third++;
                }
                break;
        }
    }

    /// <summary>Where and how large the review's tool-tips stand.</summary>
    private static readonly Vector3 ReviewTipAt = new(94, 0, 0), ReviewTipScale = new(0.5f, 0.5f, 1);

    /// <summary>The running review follows the last listening question (else a tap on "Finish Listening").</summary>
    private bool reviewAfterLastQuestion;

    /// <summary>
    /// Starts the listening review, the one for both ways listening ends: its tool-tip, three minutes to check
    /// the answers (or until "Finish review"), the reading tool-tip, then reading. After the last question (the
    /// listening section starts it) a press dismisses either tool-tip, "Finish review" stops the count at once and
    /// the count reads "remaining time :"; after "Finish Listening" a release dismisses the first tool-tip, the
    /// count runs on until reading starts and reads "review time :".
    /// </summary>
    internal void StartListeningReview(bool afterLastQuestion)
    {
        reviewAfterLastQuestion = afterLastQuestion;
        ShowTip(ReviewTip, ReviewTipAt, ReviewTipScale);
        tingliCase = 0;
    }

    /// <summary>The listening review's steps; "Finish Listening" starts it here, the listening section after its last question.</summary>
    private void ListeningReviewTips()
    {
        switch (tingliCase)
        {
            case -1:
                if (isFinishListeningBtnDown != 1 && isFinishReviewBtnDown != 1) return;
                SetSprite(endYuLanBtn, finishreviewSp1);
                if (canvasaudioSource != null && canvasaudioSource.isPlaying) canvasaudioSource.Stop();
                StartListeningReview(afterLastQuestion: false);
                break;
            case 0:
                if (reviewAfterLastQuestion ? Input.GetMouseButtonDown(0) : Input.GetMouseButtonUp(0)) HideTingLiReviewToolTip();
                // One pending hide is enough: asking again every frame would only pile up equal calls.
                if (!IsInvoking(nameof(HideTingLiReviewToolTip))) Invoke(nameof(HideTingLiReviewToolTip), 4f);
                if (TipGone)
                {
                    CancelInvoke(nameof(HideTingLiReviewToolTip));
                    HideTip();
                    timerTingLiReview = 180;
                    if (!IsInvoking(nameof(TingLiReviewTimer))) InvokeRepeating(nameof(TingLiReviewTimer), 0.2f, 1f);
                    tingliCase = 1;
                }
                break;
            case 1:
                if (timerTingLiReview > 0 && isFinishReviewBtnDown != 1) return;
                if (reviewAfterLastQuestion) CancelInvoke(nameof(TingLiReviewTimer));
                ShowTip(ReadingTip, ReviewTipAt, ReviewTipScale);
                tingliCase = 2;
                break;
            case 2:
                if (reviewAfterLastQuestion && Input.GetMouseButtonDown(0)) HideTingLiReviewToolTip();
                if (!IsInvoking(nameof(HideTingLiReviewToolTip))) Invoke(nameof(HideTingLiReviewToolTip), 4f);
                if (TipGone)
                {
                    CancelInvoke(nameof(HideTingLiReviewToolTip));
                    CancelInvoke(nameof(TingLiReviewTimer));
                    HideTip();
                    isTingLi = false;
                    isYueDu = true;
                    isShuXie = false;
                    tingliCase = 4;
                }
                break;
        }
    }

    /// <summary>Hides the review tool-tip at once: onto its rest position, shrunk to nothing.</summary>
    public void HideTingLiReviewToolTip() => ShrinkTip();

    /// <summary>Each second of the listening review.</summary>
    public void TingLiReviewTimer()
    {
        if (timerTingLiReview > 0) timerTingLiReview--;
        Status("", "Listening review", "", reviewAfterLastQuestion ? "remaining time :" : "review time :", Clock((int)timerTingLiReview), "");
    }
}
