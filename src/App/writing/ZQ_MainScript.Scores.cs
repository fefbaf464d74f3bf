/*
 * Turns a score into a rating, a lantern and a level, and tears the screens down when the user
 * leaves or starts again. GoodOrBadAnimPlay and DengLongDown each have a flag, isGoodOrBadAnimOver
 * and isDengLongDown, that makes further calls do nothing until it is lowered. OKQuitBtnClick
 * handles both the statistics and the writing screen, choosing by which panel is visible, and uses
 * the small reset helpers below for tiles, lanterns and view. Records must be queued before those
 * resets, since they read the state being cleared.
 */
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// Ratings, lanterns, levels, and the ways out of practice, a test and the statistics screen.
public sealed partial class ZQ_MainScript
{
    /// <summary>Where the lantern row rests, and its size at rest.</summary>
    public const float LanternRowX = -138f;

    /// <summary>Starts the rating of the character just left: its animation, sound, list entry and thumbnail.</summary>
    public void GoodOrBadAnimPlay(float score)
    {
        // InitBool lowers this flag; while it is up, no rating is started or listed.
        if (isGoodOrBadAnimOver) return;
        var rating = WritingScores.Rate(score);
        if (rating == WritingRating.None)
        {
            // No rating animation will end, so nothing would ever load the next character or end the test.
            isGoodOrBadAnimOver = true;
            return;
        }
        // None has already returned, so the default arm stands for Perfect. Good and Great share
        // one sound.
        var (target, flag, clip) = rating switch
        {
            WritingRating.Miss => (missAnim, "isMISS", missClip),
            WritingRating.Bad => (badAnim, "isBAD", badClip),
            WritingRating.Good => (goodAnim, "isGOOD", goodgreatClip),
            WritingRating.Great => (greatAnim, "isGREAT", goodgreatClip),
            _ => (perfectAnim, "isPERFECT", perfectClip),
        };
        foreach (var other in goodbadAnims)
        {
            if (other == target) continue;
            if (other.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = null;
        }
        foreach (var each in goodbadAnims)
        {
            if (each.GetComponent<Animator>() is not { } animator) continue;
            // Lowers every flag except the chosen one on the chosen object. For Good, goodAnim has
            // its other four flags lowered, while badAnim has all five lowered, "isGOOD" included.
            foreach (string f in RatingFlags) if (f != flag || each != target) animator.SetBool(f, false);
        }
        var chosen = target?.GetComponent<Animator>();
        if (chosen != null)
        {
            chosen.enabled = true;
            if (target!.GetComponent<SpriteRenderer>() is { } shown) shown.enabled = true;
            chosen.SetBool("isIN", true);
            chosen.SetBool(flag, true);
            // Kept so that the running animation can be found later; OKQuitBtnClick and InitBool
            // set it back to null.
            animatorGoodBadAnim = chosen;
        }
        else
        {
            // Without an animator no animation can end, so the rating counts as over at once, as
            // it does for None.
            isGoodOrBadAnimOver = true;
        }
        Play(lianximuAudiosource, clip);
        string mid = currentZi == null ? "" : WritingScores.Mid(TileId(currentZi), ziDetailsZiStroke);
        // A miss goes to the error lists with the character's last sprite; any other rating goes
        // to the completed lists with its first. With no sprites loaded only the id is added, so
        // the id and sprite lists can differ in length.
        if (rating == WritingRating.Miss)
        {
            eListTemp.Add(mid);
            if (zitiSprite.Count > 0) missSps.Add(zitiSprite[^1]);
        }
        else
        {
            cListTemp.Add(mid);
            if (zitiSprite.Count > 0) completeSps.Add(zitiSprite[0]);
        }
    }

    /// <summary>Hangs the character's lantern on the row: black for a score of 0 or less, else red.</summary>
    public void DengLongDown(float score, Sprite? currentziSp)
    {
        if (isDengLongDown || denglongGrid == null) return;
        var template = score <= 0 ? blackLantern : redLantern;
        // Returning here leaves isDengLongDown false, so a later call may still hang the lantern.
        if (template == null) return;
        var lantern = Instantiate(template, Vector3.zero, Quaternion.identity);
        lantern.transform.SetParent(denglongGrid, false);
        var p = lantern.transform.localPosition;
        // Only z is forced to 0; x and y stay as they came from the template.
        lantern.transform.localPosition = new Vector3(p.x, p.y, 0);
        lantern.transform.localScale = new Vector3(0.4f, 0.4f, 1);
        if (lantern.transform.childCount > 0 && lantern.transform.GetChild(0).GetComponent<Image>() is { } image) image.sprite = currentziSp;
        isDengLongDown = true;
    }

    /// <summary>Sets <see cref="level"/> from a total (unchanged below 0).</summary>
    public void SelectLevel(float unitScore)
    {
        if (WritingScores.Level(unitScore) is string letter) level = letter;
    }

    /// <summary>Sets the level, shows its picture and plays its voice.</summary>
    public void TestToLevel(float unitScore)
    {
        // With no letter for the total, the level, picture and voice all stay as they were.
        if (WritingScores.Level(unitScore) is not string letter) return;
        level = letter;
        var (picture, voice) = letter switch
        {
            "d" => (_DLevelSp, levelDClip),
            "c" => (_CLevelSp, levelCClip),
            "b" => (_BLevelSp, levelBClip),
            "a" => (_ALevelSp, levelAClip),
            _ => (_SLevelSp, levelSClip),
        };
        if (levelShowGo?.GetComponent<Image>() is { } image) image.sprite = picture;
        Play(lightAudiosource, voice);
    }

    private void ResetLanternRow()
    {
        if (denglongGrid == null) return;
        // Runs from the last child to the first, because detaching a lantern shrinks the row and
        // would shift the indexes still to come.
        for (int i = denglongGrid.childCount - 1; i >= 0; i--)
        {
            var lantern = denglongGrid.GetChild(i).gameObject;
            // Detached before being destroyed, so the row's child count drops at once, whenever
            // the destruction takes effect.
            lantern.transform.SetParent(null, true);
            Destroy(lantern);
        }
        var p = denglongGrid.anchoredPosition;
        // Only x goes back to rest; the row keeps its current y.
        denglongGrid.anchoredPosition = new Vector2(LanternRowX, p.y);
        denglongGrid.sizeDelta = new Vector2(277, 50);
        ZQ_DengLongMove.childsumTemp = 6;
    }

    private void DestroyTiles()
    {
        foreach (var tile in Tiles())
        {
            tile.transform.SetParent(null, true);
            Destroy(tile);
        }
        // Both lists are emptied with the tiles, so that later steps, such as the yellow-tile
        // search over go, do not meet destroyed objects.
        go.Clear();
        clickBound.Clear();
    }

    /// <summary>The statistics screen's again button: a new test with a new test set.</summary>
    public void TestAgainBtnClick()
    {
        imageOfLoading?.SetActive(true);
        Play(lightAudiosource, clickClip);
        ToggleWindow();
        if (pingyuText != null) pingyuText.text = "";
        ResetLanternRow();
        DestroyTiles();
        InitBool();
        // Must follow InitBool, which clears isTest along with the other mode flags.
        isTest = true;
    }

    /// <summary>The statistics screen's back button: the quit dialog.</summary>
    public void TestBackBtnClick()
    {
        Play(lightAudiosource, clickClip);
        // The results are dropped before the dialog is answered, not when it is confirmed.
        cList = null;
        eList = null;
        cListTemp.Clear();
        eListTemp.Clear();
        TestReturnHandle();
    }

    /// <summary>
    /// The quit dialog's OK: from a lesson's statistics screen back to the lesson menu; otherwise the screen's
    /// records are queued and the scene goes back to its option screen.
    /// </summary>
    public void OKQuitBtnClick()
    {
        Play(lightAudiosource, exitClickClip);
        if (Visible(tongjimuPanel))
        {
            // A lesson leaves by loading another scene, so the resets below and the closing of the
            // dialog are skipped.
            if (zq_lessonIndex >= 0)
            {
                QueueWriteClose();
                quit = false;
                SceneChange.LoadOrLog(LessonMenuScene, "writing module");
                return;
            }
            tongjimuPanel!.SetActive(false);
            xuanxiangmianban?.SetActive(true);
            xuanxiangmuPanel?.SetActive(true);
            currentZi = null;
            k = 0;
            m = 0;
            SetGridY(0);
            ClearView();
            DestroyCheckpoints();
            DestroyTiles();
            ResetLanternRow();
            zq_ziSp = -1;
            zq_ziDetailTemp.Clear();
            if (pingyuText != null) pingyuText.text = "";
            isTestInit = false;
            isFirstTestZi = true;
            isPractice = false;
            isTest = false;
            isXieZiInit = 0;
            isClear = false;
            isZiShow = false;
            isCreateXieZiList = false;
            cameraAudiosource?.Stop();
        }
        // Tested separately from the statistics panel rather than as an else, so both blocks run
        // if both panels are visible.
        if (Visible(lianximianban))
        {
            if (currentZi != null)
            {
                int shown = ShownFrame();
                // Strokes not yet written count as errors. With 5 strokes, frame 2 shown and 1
                // mistake, the result is 1 + (5 - 1 - 2) = 3; with frame 4 shown and no mistakes
                // it is 0, which makes the character complete. A negative frame leaves errorNum
                // unchanged.
                if (shown >= 0) errorNum = misNum + (ziDetailsZiStroke - 1 - shown);
                isComplete = errorNum == 0 ? 1 : 0;
                endTime = UsageRecords.Now();
                // Read here because isPractice is cleared further down; practice records carry "0"
                // as their time.
                ScrorTime = isPractice ? "0" : tongjimuBeginTime;
                QueueCharacterRecord(currentZi);
            }
            // Here a lesson queues its close record too, but stays in the scene and returns to the
            // option screen.
            if (zq_lessonIndex >= 0) QueueWriteClose();
            xuanxiangmianban?.SetActive(true);
            xuanxiangmuPanel?.SetActive(true);
            lianximianban?.SetActive(false);
            xiezilistPanel?.SetActive(false);
            currentZi = null;
            ClearView();
            DestroyCheckpoints();
            zitiSprite.Clear();
            DestroyTiles();
            ResetLanternRow();
            // Raised so that GoodOrBadAnimPlay does nothing until InitBool or other code lowers
            // it.
            isGoodOrBadAnimOver = true;
            ClearRatings(isIn: false);
            animatorGoodBadAnim = null;
            zq_ziSp = -1;
            zq_ziDetailTemp.Clear();
            SetGridY(0);
            isXieZiInit = 0;
            isClear = false;
            isFirstTestZi = true;
            isZiShow = false;
            isShanziAnimOver = false;
            isPractice = false;
            isTest = false;
            isCreateXieZiList = false;
            if (GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = false;
            cameraAudiosource?.Stop();
        }
        isQuitConfirmMianBan?.SetActive(false);
    }

    private void ClearView()
    {
        if (ziGo?.GetComponent<SpriteRenderer>() is { } view) view.sprite = null;
    }

    /// <summary>
    /// The term and lesson come from static fields of the menu scripts, not from zq_lessonIndex.
    /// </summary>
    private static void QueueWriteClose() =>
        UsageRecords.Queue(UsageRecords.Make("writeClose", "writeTime", termIdx: KX_StartMenuScript.m_nSelectIndex, lessonIdx: KX_LessonMenuScript.m_nLessonIdx));
}
