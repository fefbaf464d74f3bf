using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The exam screen's buttons: previous and next question, the review mark, submit with its confirmation (confirm,
/// cancel, close), and the lock of the answer options once the exam is over.
/// </summary>
public sealed partial class IntegrativingInit
{
    /// <summary>The buttons the scene layout assigns: previous, next, mark; confirm, cancel and close of the submit confirmation.</summary>
    public GameObject? shangYiTiBtn, xiaYiTiBtn, biaojiBtn, tijiaoBtn, quxiaoBtn, guanbiBtn;

    /// <summary>Press flags, one per button: 1 armed by a press on it, 0 disarmed, -1 never pressed.</summary>
    public int submitShiJuanBtnIsClickDown = -1, biaojiBtnIsClickDown = -1, xiayitiBtnIsClickDown = -1, shangyitiBtnIsClickDown = -1,
        tijiaoBtnIsClickDown = -1, quxiaoBtnIsClickDown = -1, guanbiBtnIsClickDown = -1;

    /// <summary>The current question is the last of its list.</summary>
    public bool isZuiHouYiTi;

    /// <summary>Tag of the answer options that the lock switches off.</summary>
    public const string OptionTag = "XuanXiang";

    /// <summary>Tag of the review mark (the template "标示" carries it).</summary>
    public const string MarkTag = "BiaoJi";

    private bool ButtonsLive => isDialogueEnd == 1 || kaoshiType == 1;

    private static void SetImage(GameObject? go, Sprite? sprite)
    {
        if (go?.GetComponent<Image>() is { } image && image.sprite != sprite) image.sprite = sprite;
    }

    private static void SetCollider(GameObject? go, bool on)
    {
        if (go?.GetComponent<Collider>() is { } c && c.enabled != on) c.enabled = on;
    }

    /// <summary>The question buttons of a list, in child order (header and blank cells carry none).</summary>
    public static List<ZQTiMuClick> Questions(GameObject? list)
    {
        var questions = new List<ZQTiMuClick>();
        if (list == null) return questions;
        var t = list.transform;
        for (int i = 0; i < t.childCount; i++)
            if (t.GetChild(i).GetComponent<ZQTiMuClick>() is { } q) questions.Add(q);
        return questions;
    }

    private readonly List<GameObject> lockedOptions = [];
    private readonly List<ZQDaAnClick> lockedAnswers = [];

    private partial void LockAnswers()
    {
        if (!isKaoShiEnd) return;
        // Searched every frame after the end (a review screen may show new options): the lists are kept.
        GameObject.FindGameObjectsWithTag(OptionTag, lockedOptions);
        foreach (var option in lockedOptions) SetCollider(option, false);
        // The options of this layout are the answer buttons of the question screens.
        FindObjectsOfType(lockedAnswers);
        foreach (var option in lockedAnswers) SetCollider(option.gameObject, false);
    }

    private partial void SubmitButton()
    {
        if (submitShiJuanBtn == null || !(isYuLanEnd || kaoshiType == 1)) return;
        // A hidden submit button takes no taps (the listening section hides it).
        bool shown = submitShiJuanBtn.activeInHierarchy && submitShiJuanBtn.GetComponent<SpriteRenderer>() is { enabled: true };
        SetCollider(submitShiJuanBtn, shown);
        if (shown && Released(submitShiJuanBtn, ref submitShiJuanBtnIsClickDown, submit1, submit2)) querenMianBan?.SetActive(true);
    }

    private partial void MarkButton()
    {
        if (!ButtonsLive || isKaoShiEnd || !Released(biaojiBtn, ref biaojiBtnIsClickDown, biaoji1, biaoji2)) return;
        if (currentTiMu?.GetComponent<ZQTiMuClick>() is { } question)
        {
            question.isBiaoJi = !question.isBiaoJi;
            if (question.isBiaoJi) PutMark(warnBiaoShi, question.gameObject, 29f);
            else
            {
                var t = question.transform;
                for (int i = t.childCount - 1; i >= 0; i--)
                    if (t.GetChild(i).CompareTag(MarkTag)) Destroy(t.GetChild(i).gameObject);
            }
        }
    }

    /// <summary>
    /// Questions of the current list (examples counted): the section running, or in homework the whole list. The
    /// homework's writing questions count too: they are in the same list, and "next" greyed before them left a
    /// child at the last reading question with no way on but the grid.
    /// </summary>
    private static int CurrentListSize()
    {
        if (kaoshiType == 1)
            return ZQLoadTiMuList.ListeningSum + ZQLoadTiMuList.ReadingSum + (ZQLoadTiMuList.isHaveShuXie ? ZQLoadTiMuList.WritingSum : 0);
        if (isTingLiYuLan || isTingLi)
            return ZQLoadTiMuList.ListeningSum;
        if (isYueDu)
            return ZQLoadTiMuList.ReadingSum;
        if (isShuXie) return ZQLoadTiMuList.WritingSum;
        return -1;
    }

    private partial void PreviousAndNext()
    {
        // After the end the two buttons are away: on the statistics screen with the exam panel, hidden in the review.
        if (isKaoShiEnd) return;
        int n = CurrentListSize();
        if (n >= 0)
        {
            if (timuIndex < 1)
            {
                SetSprite(shangYiTiBtn, shangyiti3);
                SetCollider(shangYiTiBtn, false);
                SetSprite(xiaYiTiBtn, xiayiti1);
                SetCollider(xiaYiTiBtn, true);
            }
            else if (timuIndex >= n - 1)
            {
                isZuiHouYiTi = true;
                SetSprite(shangYiTiBtn, shangyiti1);
                SetCollider(shangYiTiBtn, true);
                SetSprite(xiaYiTiBtn, xiayiti3);
                SetCollider(xiaYiTiBtn, false);
            }
            else
            {
                isZuiHouYiTi = false;
                if (shangYiTiBtn?.GetComponent<Collider>() is { enabled: false })
                {
                    SetSprite(shangYiTiBtn, shangyiti1);
                    SetCollider(shangYiTiBtn, true);
                }
                if (xiaYiTiBtn?.GetComponent<Collider>() is { enabled: false })
                {
                    SetSprite(xiaYiTiBtn, xiayiti1);
                    SetCollider(xiaYiTiBtn, true);
                }
            }
        }
        if (!ButtonsLive) return;
        NextButton();
        PreviousButton();
    }

    private void NextButton()
    {
        // The last question's greyed look stays while the pointer is elsewhere.
        if (!Released(xiaYiTiBtn, ref xiayitiBtnIsClickDown, xiayiti1, xiayiti2, restOnMiss: !isZuiHouYiTi, armWhileHeld: true)) return;
        nextTimuBtnDown = 1;
        MoveTo(timuIndex + 1);
    }

    private void PreviousButton()
    {
        // The first question's greyed look stays while the pointer is elsewhere.
        if (!Released(shangYiTiBtn, ref shangyitiBtnIsClickDown, shangyiti1, shangyiti2, restOnMiss: timuIndex > 0, armWhileHeld: true)) return;
        lastTimuBtnDown = 1;
        MoveTo(timuIndex - 1);
    }

    /// <summary>
    /// Makes question <paramref name="index"/> of the list the current one (an index outside the list enters
    /// nothing). A homework shows its listening player for a question with sound and starts the player over, and
    /// for one without sound stops the clip still heard and shows the reading display.
    /// </summary>
    private void MoveTo(int index)
    {
        timuIndex = index;
        if (kaoshiType == 0)
        {
            if (isTingLiYuLan || isTingLi) Enter(Questions(tlPanelList));
            if (isYueDu) Enter(Questions(ydPanelList));
            if (isShuXie) Enter(Questions(sxPanelList));
            return;
        }
        var work = Questions(exercisePanelList);
        if (index < 0 || index >= work.Count) return;
        if (string.IsNullOrEmpty(work[index].dataTemp?.sound ?? work[index].GetComponent<Data>()?.sound))
        {
            if (canvasaudioSource != null && canvasaudioSource.isPlaying) canvasaudioSource.Stop();
            tingliTest?.SetActive(false);
            yueduTest?.SetActive(true);
        }
        else
        {
            tingliTest?.SetActive(true);
            yueduTest?.SetActive(false);
            ZQTingLiKaoShi.tempCase = 0;
            ZQTingLiKaoShi.twice = 0;
        }
        work[index].isMouseDown = true;
    }

    /// <summary>Asks the question at <see cref="timuIndex"/> of a list to enter (an index outside the list enters nothing).</summary>
    private static void Enter(List<ZQTiMuClick> questions)
    {
        if (timuIndex >= 0 && timuIndex < questions.Count) questions[timuIndex].isMouseDown = true;
    }

    private partial void SubmitConfirmation()
    {
        if (querenMianBan == null || !querenMianBan.activeInHierarchy || !ButtonsLive) return;
        // A press on confirm stops the section audio, even when the child then slides off and cancels.
        if (Input.GetMouseButtonDown(0) && Hit(tijiaoBtn)) canvasaudioSource?.Stop();
        if (Released(tijiaoBtn, ref tijiaoBtnIsClickDown, tijiao1, tijiao2, ui: true, holdShowsPressed: false))
        {
            Submit();
            return;
        }
        if (Released(quxiaoBtn, ref quxiaoBtnIsClickDown, quxiao1, quxiao2, ui: true)) CloseConfirmation();
        else if (Released(guanbiBtn, ref guanbiBtnIsClickDown, guanbi1, guanbi2, ui: true)) CloseConfirmation();
    }

    /// <summary>
    /// One button of the exam screen: the pressed look while the pointer is held on it (with
    /// <paramref name="holdShowsPressed"/> false only on the frame of the press), the rest look when the pointer is
    /// elsewhere (unless <paramref name="restOnMiss"/> is false), and true with a click sound on a release over it
    /// after a press on it. A press is taken when it starts on the button, or with <paramref name="armWhileHeld"/>
    /// also when the held pointer moves onto it. <paramref name="ui"/>: the button is a canvas image, not a sprite.
    /// </summary>
    private bool Released(GameObject? button, ref int armed, Sprite? rest, Sprite? pressed, bool ui = false, bool restOnMiss = true,
        bool armWhileHeld = false, bool holdShowsPressed = true)
    {
        if (button == null) return false;
        if (!Hit(button))
        {
            if (restOnMiss) Look(button, rest, ui);
            return false;
        }
        bool down = Input.GetMouseButtonDown(0), held = Input.GetMouseButton(0), up = Input.GetMouseButtonUp(0);
        if (down || (held && armWhileHeld)) armed = 1;
        if (down || (held && holdShowsPressed))
        {
            Look(button, pressed, ui);
            return false;
        }
        if (!up || armed != 1) return false;
        Click();
        Look(button, rest, ui);
        armed = 0;
        return true;
    }

    private void Look(GameObject button, Sprite? sprite, bool ui)
    {
        if (ui) SetImage(button, sprite);
        else SetSprite(button, sprite);
    }

    private void CloseConfirmation()
    {
        // Audio stopped by a press on confirm stays stopped; a paused one goes on.
        canvasaudioSource?.UnPause();
        querenMianBan?.SetActive(false);
    }
}
