using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The buttons: the option screen's, the list panel's, the quit dialog's cancel, previous and next.
public sealed partial class ZQ_MainScript
{
    /// <summary>Shows the quit dialog.</summary>
    public void TestReturnHandle() => isQuitConfirmMianBan?.SetActive(true);

    /// <summary>The option screen's practice button.</summary>
    public void PracClick()
    {
        tongjimuBeginTime = ScrorTime = UsageRecords.Now();
        imageOfLoading?.SetActive(true);
        zitiSprite.Clear();
        ClearPinyin();
        if (zq_currentKeShuText != null) zq_currentKeShuText.text = "Lesson " + (zq_lessonIndex + 1);
        if (zq_currentZiShuText != null) zq_currentZiShuText.text = "1/" + Tiles().Count;
        isPractice = true;
        isTest = false;
        isXieZiInit = 0;
        isClear = false;
        lastZiBtn?.gameObject.SetActive(true);
        nextZiBtn?.gameObject.SetActive(true);
    }

    /// <summary>The option screen's test button.</summary>
    public void TestClick()
    {
        imageOfLoading?.SetActive(true);
        zitiSprite.Clear();
        if (scrollbar != null && scrollbar.transform.childCount > 0) scrollbar.transform.GetChild(0).gameObject.SetActive(false);
        ClearPinyin();
        if (zq_currentZiShuText != null) zq_currentZiShuText.text = "1/" + Tiles().Count;
        isTestInit = false;
        isPractice = false;
        isTest = true;
        isTestGoingToEnd = false;
        lastZiBtn?.gameObject.SetActive(false);
        nextZiBtn?.gameObject.SetActive(false);
    }

    private void ClearPinyin()
    {
        if (zq_pinyinGo?.GetComponent<Image>() is { } plate) plate.sprite = null;
    }

    /// <summary>The option screen's back button (and the back key there): leaves the scene with a "writeAllClose" record.</summary>
    public void XieZiBack()
    {
        Play(lightAudiosource, exitClickClip);
        if (!Visible(xuanxiangmianban) || !quit) return;
        isCreateXieZiList = false;
        UsageRecords.Queue(UsageRecords.Make("writeAllClose", "writeAllTime", termIdx: KX_StartMenuScript.m_nSelectIndex));
        quit = false;
        SceneChange.LoadOrLog(KX_LessonMenuScript.m_nLessonIdx == -1 ? VolumeMenuScene : LessonMenuScene, "writing module");
    }

    /// <summary>The list panel's back button: the quit dialog.</summary>
    public void PracticeBackBtnClick()
    {
        Play(lightAudiosource, exitClickClip);
        isQuitConfirmMianBan?.SetActive(true);
    }

    /// <summary>The quit dialog's cancel button.</summary>
    public void CancelQuitBtnClick()
    {
        Play(lightAudiosource, exitClickClip);
        isQuitConfirmMianBan?.SetActive(false);
    }

    /// <summary>The previous button: the tile before the current one.</summary>
    public void LastZiBtnClick() => MoveTo(-1);

    /// <summary>The next button: the tile after the current one.</summary>
    public void NextZiBtnClick() => MoveTo(1);

    private void MoveTo(int step)
    {
        var tiles = Tiles();
        int index = currentZi == null ? -1 : tiles.IndexOf(currentZi);
        // The buttons are off on the ends; a click that still arrives there has no tile to go to.
        if (index < 0 || index + step < 0 || index + step >= tiles.Count) return;
        isXieZiInit = 0;
        isClear = false;
        isZiShow = false;
        zq_practiceMoveGrid = 1;
        if (step < 0) lastZiBtnDown = 1;
        else nextZiBtnDown = 1;
        OnItemClick(tiles[index + step]);
    }
}
