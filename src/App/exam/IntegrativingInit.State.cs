using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The exam scene's shared state: the statics that the controller, the paper loader, the section scripts, scoring
/// and the question buttons read and write every frame. They outlive the scene; the controller's set-up resets
/// the ones it writes, every other one keeps the value of an earlier visit until one of its writers sets it
/// (the paper name <see cref="testX"/> until a level is chosen, the pending answer record, the part counts).
/// </summary>
public sealed partial class IntegrativingInit
{
    /// <summary>Volume 0-5 of the session, copied at set-up.</summary>
    public static int xueqi;

    /// <summary>Lesson 0-9, or -1 when the scene was opened for the whole volume (mock test); copied at set-up.</summary>
    public static int dijike;

    /// <summary>Mode: 0 mock test, 1 homework.</summary>
    public static int kaoshiType;

    /// <summary>Folder and file stem of the mock test's paper; named by the level choice.</summary>
    public static string? testX;

    /// <summary>The scene is ready; nothing of the exam runs per frame while it is false.</summary>
    public static bool ddd;

    /// <summary>The preview steps may run (mock test, after the level choice); true from the start in homework.</summary>
    public static bool isKaoShiEnter;

    public static bool isTingLiYuLan, isJieShuYuLanDown, isYuLanEnd;

    /// <summary>Section flags: listening (in homework true throughout), reading, writing.</summary>
    public static bool isTingLi, isYueDu, isShuXie;

    /// <summary>The listening section is to initialise.</summary>
    public static bool isEnterTingLi;

    /// <summary>The exam is over (submitted or timed out); answers are locked.</summary>
    public static bool isKaoShiEnd;

    /// <summary>1: a section timer ran out and the time-out procedure is due. -1 until set-up.</summary>
    public static int isGoToTongjimu = -1;

    /// <summary>1: the child tapped "Finish Listening" / "Finish review". -1 until set-up.</summary>
    public static int isFinishListeningBtnDown = -1, isFinishReviewBtnDown = -1;

    /// <summary>1: the exam ended, so the loader builds the lists still missing, then sets -1.</summary>
    public static int tijiaoshijuanLoadTiMu = -1;

    public static bool isTingliMXBtnDown, isYueduMXBtnDown, isShuxieMXBtnDown;

    /// <summary>Correct-answer sentence of the details review: -1 set-up, 1 a text-only question was entered, 0 rebuild, 2 built.</summary>
    public static int isShuxiePaixuMX = -1;

    /// <summary>The question button shown now; at set-up a fresh empty placeholder object.</summary>
    public static GameObject? currentTiMu;

    /// <summary>Index of the current question among the question buttons of its list; -1 at set-up.</summary>
    public static int timuIndex = -1;

    /// <summary>1: the current question was reached with the next / previous button, so its list scrolls to it.</summary>
    public static int nextTimuBtnDown = -1, lastTimuBtnDown = -1;

    /// <summary>Rows of question cells one screen of a list shows.</summary>
    public static int juanpingHangShu = 12;

    // The pending answer record of the current question; beginTime 0 = none.
    public static string? mid, selAnswerId;
    public static int CW, beginTime, endTime, isComplete;

    /// <summary>Record time at which the session started; sent in every answer record.</summary>
    public static int ScrorTime;

    /// <summary>The same start time, sent as "beginTime" of the session result.</summary>
    public static int tongjimuBeginTime;

    // The values of the session result record (scoring).
    public static int tongjimuEndTime, termIdx, lessonIdx;
    public static string? cList, eList, level;
    public static float scroe;

    // Scored questions of each part.
    public static int tlFirstTiMuSum, tlSecondTiMuSum, tlThirdTiMuSum, tlFourthTiMuSum,
        ydFirstTiMuSum, ydSecondTiMuSum, ydThirdTiMuSum, ydFourthTiMuSum, sxFirstTiMuSum, sxSecondTiMuSum;

    // Full score of each part.
    public static float tlFirstSumScore, tlSecondSumScore, tlThirdSumScore, tlFourthSumScore,
        ydFirstSumScore, ydSecondSumScore, ydThirdSumScore, ydFourthSumScore, sxFirstSumScore, sxSecondSumScore;

    /// <summary>The listening, reading, writing and homework question lists.</summary>
    public static GameObject? tlPanelList, ydPanelList, sxPanelList, exercisePanelList;

    /// <summary>The scroll view of the lists, its content panel and its scroll bar (value 1 = top).</summary>
    public static GameObject? scrollRect, panelScroll, scrollBar;

    /// <summary>The current part's name.</summary>
    public static TextMesh? XXbufen;

    /// <summary>The status line: its own text and the five texts under its child 0 (label, number, caption, value, unit).</summary>
    public static TextMesh? XXceshiLeftTime;

    /// <summary>The tool-tip (child 0 shown with it, child 1 a UI text with the message) and its rest position.</summary>
    public static GameObject? tingliYuLan, endyulanBtnTemp;

    /// <summary>The end-of-section object (sprite renderer and collider).</summary>
    public static GameObject? endYuLanBtn;

    /// <summary>The quit confirmation and its two buttons.</summary>
    public static GameObject? isQuitConfirmMianBan, okQuitBtn, cancelQuitBtn;

    /// <summary>Click sound of the quit buttons, built-in "Song/click".</summary>
    public static AudioClip? exitClickClip;

    /// <summary>Scored counts and full scores of the ten parts, in the order listening 1-4, reading 1-4, writing 1-2.</summary>
    internal static void SetPartSums(int part, int scored, float full)
    {
        switch (part)
        {
            case 0: tlFirstTiMuSum = scored; tlFirstSumScore = full; break;
            case 1: tlSecondTiMuSum = scored; tlSecondSumScore = full; break;
            case 2: tlThirdTiMuSum = scored; tlThirdSumScore = full; break;
            case 3: tlFourthTiMuSum = scored; tlFourthSumScore = full; break;
            case 4: ydFirstTiMuSum = scored; ydFirstSumScore = full; break;
            case 5: ydSecondTiMuSum = scored; ydSecondSumScore = full; break;
            case 6: ydThirdTiMuSum = scored; ydThirdSumScore = full; break;
            case 7: ydFourthTiMuSum = scored; ydFourthSumScore = full; break;
            case 8: sxFirstTiMuSum = scored; sxFirstSumScore = full; break;
            case 9: sxSecondTiMuSum = scored; sxSecondSumScore = full; break;
        }
    }
}
