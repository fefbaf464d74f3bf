using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The test run: the list creeps up, the tile at the writing position is traced, rated and handed over; then the
// statistics screen counts the results up.
public sealed partial class ZQ_MainScript
{
    /// <summary>The test start has run for this test.</summary>
    public bool isTestInit;

    /// <summary>The first character of the test has not finished loading yet.</summary>
    public bool isFirstTestZi = true;

    /// <summary>The error count of the character being left has been settled.</summary>
    public bool isFirstIn;

    /// <summary>The list has scrolled past its last tile and the last rating animation has ended.</summary>
    public bool isTestGoingToEnd;

    /// <summary>Score of the character just left and the test total.</summary>
    public float singleZiScore, unitZiScore, spendTime;

    /// <summary>The rating animation of the character just left has ended.</summary>
    public bool isGoodOrBadAnimOver;

    /// <summary>The lantern of the character just left has been hung.</summary>
    public bool isDengLongDown;

    /// <summary>The animator of the rating being shown.</summary>
    public Animator? animatorGoodBadAnim;

    /// <summary>Entries of the characters rated at least Bad, and rated Miss.</summary>
    public List<string> cListTemp = [], eListTemp = [];

    /// <summary>The two lists joined for the record.</summary>
    public string? cList, eList;

    /// <summary>Level letter of the session; "d" until a test sets one (a total below 0 sets none).</summary>
    public string level = "d";

    /// <summary>The total as a whole number.</summary>
    public int scroe;

    /// <summary>Volume and lesson index of the session record.</summary>
    public int termIdx, lessonIdx;

    /// <summary>Thumbnails for the statistics screen.</summary>
    public List<Sprite> completeSps = [], missSps = [];

    /// <summary>The five stages of the statistics screen that are done.</summary>
    public bool isCompleteShow, isMissShow, isScoreShow, isLevelShow, isPingYuShow;

    /// <summary>Counter of the current statistics stage.</summary>
    public int tongjiShowSps;

    /// <summary>Clock seconds of the last step of the score count-up.</summary>
    public float lastTime;

    private float GridY => ziGrid?.anchoredPosition.y ?? 0;

    private void TestStart()
    {
        tongjimuBeginTime = ScrorTime = UsageRecords.Now();
        currentZi = null;
        unitZiScore = 0;
        ShowErrorMarks(0);
        foreach (var tile in Tiles()) if (!go.Contains(tile)) go.Add(tile);
        completeSps.Clear();
        missSps.Clear();
        k = 0;
        m = 0;
        misNum = 0;
        zitiSprite.Clear();
        DestroyCheckpoints();
        strokeInfo.Clear();
        strokeName.Clear();
        strokeOffSet.Clear();
        foreach (var tagged in GameObject.FindGameObjectsWithTag("GoodBadAnim"))
        {
            if (tagged.GetComponent<Animator>() is { } animator) animator.enabled = false;
            if (tagged.GetComponent<SpriteRenderer>() is { } renderer) renderer.enabled = false;
        }
        foreach (var tile in Tiles()) ResetTile(tile, restartAnimator: true);
        SetGridY(0);
        tongjimuPanel?.SetActive(false);
        cList = null;
        eList = null;
        cListTemp.Clear();
        eListTemp.Clear();
        zq_ziDetailTemp.Clear();
        zq_ziSp = -1;
        denglongGrid?.gameObject.SetActive(true);
        lianximianban?.SetActive(true);
        xiezilistPanel?.SetActive(true);
        isTestInit = true;
    }

    private void SetGridY(float y)
    {
        if (ziGrid == null) return;
        var p = ziGrid.anchoredPosition;
        ziGrid.anchoredPosition = new Vector2(p.x, y);
    }

    private void TestStep()
    {
        if (scrollbar != null && scrollbar.transform.childCount > 0) scrollbar.transform.GetChild(0).gameObject.SetActive(false);
        PlayMusic(xiezimuBGMClip);
        if (!isTestInit) TestStart();
        TestChangeHuangBan();
        TestErrorMarks();
        foreach (var tile in FrameTiles()) if (tile != currentZi) ResetTile(tile, restartAnimator: true);
        var yellow = GetHuangSeZi(go);
        if (yellow != currentZi) TestHandOver(yellow);
        SetScrolling(false);
        if (isFirstTestZi && currentZi != null)
        {
            XieZiInit(currentZi);
            if (isXieZiInit == 3) isFirstTestZi = false;
        }
        if (isGoodOrBadAnimOver && currentZi != null)
        {
            XieZiInit(currentZi);
            isDengLongDown = false;
            if (isXieZiInit == 3) isGoodOrBadAnimOver = false;
        }
        if (isZiShow)
        {
            isXieZi = true;
            if (misNum <= 2) Xieing();
            isFirstIn = false;
            isShanziAnimOver = false;
        }
        int tiles = TileCount();
        int row = (int)MathF.Floor(GridY / TileHeight);
        if (row > tiles - 1 && isGoodOrBadAnimOver) isTestGoingToEnd = true;
        if (isTestGoingToEnd && row > tiles - 1)
        {
            EndOfTest();
            return;
        }
        if (Input.GetKeyUp(KeyCode.Escape)) isQuitConfirmMianBan?.SetActive(true);
    }

    private void TestErrorMarks()
    {
        ShowErrorMarks(Math.Min(misNum, 3));
        if (misNum >= 3 && isXieZiDone == 0 && mis3DelayTime > 0 && Time.time >= mis3DelayTime + 1)
        {
            isXieZiDone = 2;
            mis3DelayTime = 0;
        }
    }

    private int ShownFrame()
    {
        var shown = ziGo?.GetComponent<SpriteRenderer>()?.sprite;
        return shown == null ? -1 : zitiSprite.IndexOf(shown);
    }

    private void TestHandOver(GameObject? yellow)
    {
        int frames = ziDetailsZiStroke;
        if (currentZi != null)
        {
            if (timeEnd == 0) timeEnd = Time.time;
            isXieZi = false;
            spendTime = timeEnd - timeStart;
            if (GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = false;
            if (!isFirstIn)
            {
                int shown = ShownFrame();
                if (shown >= 0) errorNum = misNum + (frames - 1 - shown);
                if (shown != frames - 1) misNum = 3;
                isFirstIn = true;
            }
            singleZiScore = WritingScores.SingleZiTiScore(frames - 1, misNum, spendTime);
            unitZiScore = Math.Min(100, unitZiScore + UnitZiTiScore(0, frames - 1, misNum, spendTime));
            isComplete = errorNum == 0 ? 1 : 0;
            endTime = UsageRecords.Now();
            ScrorTime = tongjimuBeginTime;
            QueueCharacterRecord(currentZi);
            GoodOrBadAnimPlay(singleZiScore);
            DengLongDown(singleZiScore, zitiSprite.Count > 0 ? zitiSprite[0] : null);
            misNum = 0;
        }
        if (ziGo?.GetComponent<SpriteRenderer>() is { } view) view.sprite = null;
        DestroyCheckpoints();

        currentZi = yellow;
        isComplete = 0;
        beginTime = UsageRecords.Now();
        isXieZiDone = 0;
        var tiles = Tiles();
        if (yellow != null && zq_currentZiShuText != null) zq_currentZiShuText.text = (tiles.IndexOf(yellow) + 1) + "/" + tiles.Count;
        ShowErrorMarks(0);
        if (yellow != null) OpenFan(yellow);
        isXieZiInit = 0;
        isClear = false;
        isZiShow = false;
        ToggleWindow();
        Play(lianximianbanAudiosource, fanyeClip);
    }

    /// <summary>The character's share of the test total (<paramref name="zitiNum"/> is not used; the test size is the grid's tiles).</summary>
    public float UnitZiTiScore(int zitiNum, int strokeNum, int mistakeNum, float spendTime) =>
        WritingScores.UnitZiTiScore(Tiles().Count, strokeNum, mistakeNum, spendTime);

    /// <summary>The score of one test character.</summary>
    public float SingleZiTiScore(int strokeNum, int mistakeNum, float spendTime) =>
        WritingScores.SingleZiTiScore(strokeNum, mistakeNum, spendTime);

    private void EndOfTest()
    {
        int shown = ShownFrame();
        if (shown >= 0) errorNum = misNum + (ziDetailsZiStroke - 1 - shown);
        isComplete = errorNum == 0 ? 1 : 0;
        var tiles = Tiles();
        if (errorNum != 0 && tiles.Count > 0)
        {
            endTime = UsageRecords.Now();
            ScrorTime = tongjimuBeginTime;
            QueueCharacterRecord(tiles[^1]);
        }
        termIdx = zq_xueqiIndex;
        lessonIdx = zq_lessonIndex;
        cList = WritingScores.JoinList(cListTemp);
        eList = WritingScores.JoinList(eListTemp);
        SelectLevel(unitZiScore);
        tongjimuEndTime = UsageRecords.Now();
        scroe = (int)unitZiScore;
        UsageRecords.Queue(ZQ_XieZiTiJson.CreateXieZiTongJiMuJson(termIdx, lessonIdx, tongjimuBeginTime, tongjimuEndTime,
            cList, eList, level, scroe, KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID));

        if (GetComponent<ScrollAuto>() is { } scroll) scroll.enabled = false;
        lianximianban?.SetActive(false);
        xiezilistPanel?.SetActive(false);
        tongjiShowSps = 0;
        isCompleteShow = isMissShow = isScoreShow = isLevelShow = isPingYuShow = false;
        foreach (var row in new[] { completeShowGo, missShowGo })
        {
            if (row == null) continue;
            for (int i = 0; i < row.transform.childCount; i++)
            {
                var slot = row.transform.GetChild(i);
                slot.localScale = new Vector3(0, 0, 1);
                slot.gameObject.SetActive(false);
            }
        }
        if (scoreShowGo != null)
            for (int i = 0; i < scoreShowGo.transform.childCount; i++) scoreShowGo.transform.GetChild(i).gameObject.SetActive(false);
        if (levelShowGo != null)
        {
            levelShowGo.transform.localScale = new Vector3(2, 2, 1);
            levelShowGo.SetActive(false);
        }
        isTest = false;
        cameraAudiosource?.Stop();
        tongjimuPanel?.SetActive(true);
        isTestGoingToEnd = false;
    }

    private void StatisticsStep()
    {
        ShowErrorMarks(0);
        PlayMusic(tongjimuBGMClip);
        if (!isCompleteShow && !ThumbnailStage(completeShowGo, completeSps, ref isCompleteShow)) { BackKeyOnStatistics(); return; }
        if (!isMissShow && !ThumbnailStage(missShowGo, missSps, ref isMissShow)) { BackKeyOnStatistics(); return; }
        if (!isScoreShow && !ScoreStage()) { BackKeyOnStatistics(); return; }
        if (!isLevelShow) LevelStage();
        if (isLevelShow && !isPingYuShow)
        {
            if (pingyuText != null) pingyuText.text = WritingScores.Comment(unitZiScore);
            Play(canvasAudiosource, pingjiayuClip);
            isPingYuShow = true;
        }
        BackKeyOnStatistics();
    }

    private void BackKeyOnStatistics()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) TestReturnHandle();
    }

    /// <summary>One frame of a thumbnail row; true when the row is done (the next stage runs in the same frame).</summary>
    private bool ThumbnailStage(GameObject? row, List<Sprite> sprites, ref bool done)
    {
        if (tongjiShowSps < sprites.Count && row != null && tongjiShowSps < row.transform.childCount)
        {
            var slot = row.transform.GetChild(tongjiShowSps);
            slot.gameObject.SetActive(true);
            if (slot.GetComponent<Image>() is { } image) image.sprite = sprites[tongjiShowSps];
            var s = slot.localScale;
            slot.localScale = new Vector3(s.x + 0.01f, s.y + 0.01f, 1);
            if (slot.localScale.x >= 0.2f - 1e-5f) tongjiShowSps++;
        }
        else if (tongjiShowSps < sprites.Count)
        {
            // A row with fewer slots than characters: the rest have nowhere to show.
            tongjiShowSps = sprites.Count;
        }
        if (tongjiShowSps < sprites.Count) return false;
        done = true;
        tongjiShowSps = 0;
        return true;
    }

    private void ShowDigit(int child, int digit)
    {
        if (scoreShowGo == null || child >= scoreShowGo.transform.childCount) return;
        var slot = scoreShowGo.transform.GetChild(child).gameObject;
        slot.SetActive(true);
        if (digit < scoreShuZiSps.Length && slot.GetComponent<Image>() is { } image) image.sprite = scoreShuZiSps[digit];
    }

    /// <summary>One frame of the score count-up; true when it has ended.</summary>
    private bool ScoreStage()
    {
        float total = unitZiScore;
        // A total below 0 has nothing to count: the stage ends at once, so the comment still comes.
        if (total < 0) return EndCheck(total);
        if (total >= tongjiShowSps)
        {
            if (canvasAudiosource != null)
            {
                if (canvasAudiosource.clip != scoreUpClip) canvasAudiosource.clip = scoreUpClip;
                canvasAudiosource.loop = true;
                if (!canvasAudiosource.isPlaying) canvasAudiosource.Play();
            }
            if (scoreShowGo != null)
                for (int i = 3; i < Math.Min(7, scoreShowGo.transform.childCount); i++) scoreShowGo.transform.GetChild(i).gameObject.SetActive(true);
            ShowDigit(2, tongjiShowSps % 10);
            if (Time.time - lastTime >= 0.02f)
            {
                lastTime = Time.time;
                tongjiShowSps++;
            }
            if (!EndCheck(total) && tongjiShowSps is >= 10 and <= 100)
            {
                ShowDigit(1, tongjiShowSps == 100 ? 0 : tongjiShowSps / 10);
                if (!EndCheck(total) && tongjiShowSps == 100)
                {
                    ShowDigit(0, 1);
                    EndCheck(total);
                }
            }
            if (!isScoreShow && total == 0) EndCheck(-1);
        }
        return isScoreShow;
    }

    private bool EndCheck(float total)
    {
        if (isScoreShow) return true;
        if (total >= tongjiShowSps) return false;
        isScoreShow = true;
        tongjiShowSps = 0;
        if (canvasAudiosource != null)
        {
            canvasAudiosource.loop = false;
            canvasAudiosource.Stop();
        }
        return true;
    }

    private void LevelStage()
    {
        levelShowGo?.SetActive(true);
        if (unitZiScore > 100) unitZiScore = 100;
        TestToLevel(unitZiScore);
        if (levelShowGo == null)
        {
            isLevelShow = true;
            return;
        }
        var s = levelShowGo.transform.localScale;
        levelShowGo.transform.localScale = new Vector3(s.x - 0.07f, s.y - 0.07f, 1);
        if (levelShowGo.transform.localScale.x <= 1f) isLevelShow = true;
    }
}
