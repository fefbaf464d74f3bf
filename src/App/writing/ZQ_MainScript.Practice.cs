/*
 * Runs practice writing and moves it from one character to the next. PracticeStep is the driver:
 * it sets up the screen, marks the first tile yellow when none is current, and gives a newly
 * yellow tile to PracticeHandOver, which queues the record of the tile being left and opens the
 * fan on the new one. FanEnd then swaps the fan for the opened character, and PracticeStep calls
 * Xieing once isZiShow is set. The methods pass control through shared fields, chiefly currentZi,
 * isXieZiInit, isZiShow and isShanziAnimOver, so the order of the steps matters.
 */
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The practice run, and what the test shares with it: the fan that opens a character, the ratings cleared, the
// music, the list's scrolling and the stroke-error marks.
public sealed partial class ZQ_MainScript
{
    private void FanEnd()
    {
        // All three conditions must hold: the fan animation is over, isXieZiInit has reached 3 and
        // a tile is current.
        if (!isShanziAnimOver || isXieZiInit != 3 || currentZi == null) return;
        var fan = currentZi.transform.childCount > 2 ? currentZi.transform.GetChild(2) : null;
        if (fan?.GetComponent<ImageCanvasAnimator>() is { } animator) animator.enabled = false;
        // Child 3 is the opened character that OpenFan hid; a tile with fewer than four children
        // is left as it is.
        if (currentZi.transform.childCount > 3)
        {
            currentZi.transform.GetChild(0).gameObject.SetActive(false);
            currentZi.transform.GetChild(3).gameObject.SetActive(true);
        }
        ClearRatings(isIn: true);
        ZiShow(currentZi);
        if (isTest && GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = true;
        // While the source is still playing, neither branch runs and isShanziAnimOver stays true,
        // so a later call passes the guard again and retries. With no source at all the flag is
        // lowered at once, as there is no sound to wait for.
        if (zq_pinyinAudioSource != null && !zq_pinyinAudioSource.isPlaying)
        {
            if (zq_pinyinGo?.GetComponent<Image>() is { } plate) plate.sprite = zq_pinyinSp;
            Play(zq_pinyinAudioSource, zq_pinyinClip);
            isShanziAnimOver = false;
        }
        else if (zq_pinyinAudioSource == null)
        {
            isShanziAnimOver = false;
        }
        lastZiBtnDown = 0;
        nextZiBtnDown = 0;
    }

    /// <summary>Every rating object's sprite cleared, "isIN" set to <paramref name="isIn"/>, the five rating flags cleared.</summary>
    private void ClearRatings(bool isIn)
    {
        // The sprite is cleared even on an object without an Animator; only the flags need one.
        foreach (var rating in goodbadAnims)
        {
            if (rating.GetComponent<SpriteRenderer>() is { } renderer) renderer.sprite = null;
            if (rating.GetComponent<Animator>() is not { } animator) continue;
            animator.SetBool("isIN", isIn);
            foreach (string flag in RatingFlags) animator.SetBool(flag, false);
        }
    }

    /// <summary>
    /// Animator parameter names, shared with GoodOrBadAnimPlay, whose flag strings must match these
    /// or a raised flag would not be lowered again.
    /// </summary>
    private static string[] RatingFlags = ["isBAD", "isMISS", "isGOOD", "isGREAT", "isPERFECT"];

    private void PracticeStep()
    {
        if (scrollbar != null && scrollbar.transform.childCount > 0) scrollbar.transform.GetChild(0).gameObject.SetActive(true);
        PlayMusic(xiezimuBGMClip);
        denglongGrid?.gameObject.SetActive(false);
        SetScrolling(true);
        ShowErrorMarks(0);
        var tiles = FrameTiles();
        // No current tile means the run is just starting: the first board turns yellow, the rest
        // red, and the page sound plays.
        if (currentZi == null && tiles.Count > 0)
        {
            for (int i = 0; i < tiles.Count; i++) SetBoard(tiles[i], i == 0 ? huangsedibanSp : hongsedibanSp);
            Play(lianximianbanAudiosource, fanyeClip);
        }
        // Done before the hand-over, so the tile that OpenFan is about to open is not reset after
        // it in the same step; from the next step on it is currentZi and is skipped.
        foreach (var tile in tiles)
            if (tile != currentZi) ResetTile(tile, restartAnimator: false);
        var yellow = GetHuangSeZi(go);
        if (yellow != null && yellow != currentZi) PracticeHandOver(yellow);
        if (Input.GetMouseButtonDown(0)) PracticeChangeHuangBan();
        // Called on each step until isXieZiInit is 3, the value FanEnd also waits for.
        if (currentZi != null && isXieZiInit != 3) XieZiInit(currentZi);
        if (isZiShow)
        {
            isXieZi = true;
            Xieing();
        }
        if (Input.GetKeyUp(KeyCode.Escape)) isQuitConfirmMianBan?.SetActive(true);
    }

    /// <summary>
    /// The old tile's record must be queued before currentZi, isComplete and beginTime are
    /// overwritten, because the record is built from them.
    /// </summary>
    private void PracticeHandOver(GameObject yellow)
    {
        if (currentZi != null)
        {
            endTime = UsageRecords.Now();
            errorNum = misNum;
            ScrorTime = "0";
            // With isZiShow false, isComplete keeps the value it already had.
            if (isZiShow) isComplete = ViewShowsLastFrame() ? 1 : 0;
            QueueCharacterRecord(currentZi);
        }
        currentZi = yellow;
        isComplete = 0;
        beginTime = UsageRecords.Now();
        ToggleWindow();
        OpenFan(yellow);
        lessonLabel();
        var tiles = Tiles();
        // The position is shown from 1: the first of 12 tiles gives "1/12".
        if (zq_currentZiShuText != null) zq_currentZiShuText.text = (tiles.IndexOf(yellow) + 1) + "/" + tiles.Count;
    }

    private void lessonLabel()
    {
        if (zq_currentKeShuText == null || currentZi == null) return;
        // A known lesson index counts from 0, so index 0 is shown as "Lesson 1" and ziDetail is
        // not searched.
        if (zq_lessonIndex >= 0)
        {
            zq_currentKeShuText.text = "Lesson " + (zq_lessonIndex + 1);
            return;
        }
        string id = TileId(currentZi);
        foreach (string item in ziDetail)
        {
            int comma = item.IndexOf(',', StringComparison.Ordinal);
            // Keeps both cuts inside the string: the lesson takes characters 4 and 5, before the
            // comma, and the id takes four characters from two past it. A comma at 6 thus needs at
            // least 12 characters. An item without a comma gives -1 and is skipped.
            if (comma < 6 || item.Length < comma + 6) continue;
            if (item.Substring(comma + 2, 4) == id && int.TryParse(item.AsSpan(4, 2), out int lesson))
                zq_currentKeShuText.text = "Lesson " + lesson;
        }
    }

    private void ToggleWindow()
    {
        // Flips the flag instead of setting it, so successive calls alternate between its two
        // states.
        if (chuangziAnimGo?.GetComponent<Animator>() is { } window) window.SetBool("isChuangZiAnim", !window.GetBool("isChuangZiAnim"));
    }

    /// <summary>The tile's closed fan and opened character hidden, the fan animation started; its sound one second later.</summary>
    private void OpenFan(GameObject tile)
    {
        if (tile.transform.childCount > 3)
        {
            tile.transform.GetChild(3).gameObject.SetActive(false);
            tile.transform.GetChild(1).gameObject.SetActive(false);
            var fan = tile.transform.GetChild(2).gameObject;
            fan.SetActive(true);
            if (fan.GetComponent<Image>() is { } image) image.sprite = shanzi0001;
            if (fan.GetComponent<ImageCanvasAnimator>() is { } animator) animator.enabled = true;
        }
        // The clip is only assigned here, not played; the timer set below carries the delay.
        if (canvasAudiosource != null) canvasAudiosource.clip = shanziOpenClip;
        shanziAnimTimer = 1;
        oneTime = 1;
    }

    private void QueueCharacterRecord(GameObject tile)
    {
        string mid = WritingScores.Mid(TileId(tile), ziDetailsZiStroke);
        UsageRecords.Queue(ZQ_XieZiTiJson.CreateXieZiTiJson(mid, ScrorTime, beginTime, endTime, isComplete, errorNum,
            KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID));
    }

    private bool ViewShowsLastFrame()
    {
        var shown = ziGo?.GetComponent<SpriteRenderer>()?.sprite;
        // The count is tested first because taking the last item of an empty list would throw.
        return shown != null && zitiSprite.Count > 0 && shown == zitiSprite[^1];
    }

    private void PlayMusic(AudioClip? clip)
    {
        if (cameraAudiosource == null) return;
        // PracticeStep calls this on every step, so the clip is assigned only when it differs and
        // started only when silent; otherwise the music would keep restarting.
        if (cameraAudiosource.clip != clip) cameraAudiosource.clip = clip;
        if (!cameraAudiosource.isPlaying) cameraAudiosource.Play();
    }

    private void SetScrolling(bool on)
    {
        if (xiezilistPanel != null && xiezilistPanel.transform.childCount > 1
            && xiezilistPanel.transform.GetChild(1).GetComponent<ScrollRect>() is { } view) view.vertical = on;
        if (scrollbar?.GetComponent<Scrollbar>() is { } bar) bar.interactable = on;
        // The tiles' buttons follow the scrolling, so switching it off also stops the tiles from
        // being clicked.
        foreach (var tile in FrameTiles())
            if (tile.GetComponent<Button>() is { } button) button.enabled = on;
    }

    /// <summary>Shows the first <paramref name="count"/> (at most three) stroke-error marks and hides the others.</summary>
    private void ShowErrorMarks(int count)
    {
        // With a count of 2, marks 0 and 1 are shown and mark 2 is hidden; 0 hides them all.
        if (bihuacuowuSp == null) return;
        for (int i = 0; i < bihuacuowuSp.transform.childCount; i++)
            bihuacuowuSp.transform.GetChild(i).gameObject.SetActive(i < count);
    }
}
