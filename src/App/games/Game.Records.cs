using System.Collections;
using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

// The session's statistics screen with its count-up, the score and level, and the records of the session.
public sealed partial class Game
{
    /// <summary>Questions with a wrong answer, counted when the statistics screen opens.</summary>
    public int missnum;

    private int Missnum, grade, gradenum, isgrade, islv;

    /// <summary>Bumped by <see cref="Again"/>: count-up steps of an earlier screen see it and stop.</summary>
    private int countUpSession;

    /// <summary>The statistics screen root "统计幕".</summary>
    public GameObject? tongjibg;

    /// <summary>Count-up, click and level sounds, on the screen root.</summary>
    public AudioSource? gradeSound;

    /// <summary>Playing-time digits and colon (slots 0-4).</summary>
    public GameObject?[] timeshijian = new GameObject?[5];

    /// <summary>Misses digits (units, tens).</summary>
    public GameObject?[] Miss = new GameObject?[2];

    /// <summary>Score digits (units, tens, hundreds), slash and the three digits of 100.</summary>
    public GameObject?[] Scroe = new GameObject?[7];

    /// <summary>The rank sprite, the level badge "LV", and the buttons "Again" and "Exit".</summary>
    public GameObject? pingfen, Lv, again, exit;

    /// <summary>The score shown, the level letter of the session.</summary>
    public int Grade => grade;

    /// <summary>The score shown by the count-up so far.</summary>
    public int GradeShown => gradenum;

    // ---- records ----

    /// <summary>
    /// The "exampleinfo" record of one mini-game question: "type", "ScrorTime", "mid", "type0", "selAnswerId",
    /// "CW", "beginTime", "endTime", "isComplete", "UID", "IP", "sid"; a null string is written as null.
    /// </summary>
    public static string CreateJsonArray(string? mid, string? type, string? selAnswerId, int CW, int beginTime, int endTime, int isComplete, string? UID, string? IP, int sid, int GamebeginTime)
    {
        var record = JsonData.NewObject();
        record["type"] = "exampleinfo";
        record["ScrorTime"] = Decimal(GamebeginTime);
        record["mid"] = mid;
        record["type0"] = type;
        record["selAnswerId"] = selAnswerId;
        record["CW"] = CW;
        record["beginTime"] = Decimal(beginTime);
        record["endTime"] = Decimal(endTime);
        record["isComplete"] = isComplete;
        return ScoreRecords.WithLearner(record, UID, IP, sid);
    }

    /// <summary>The session record "gameScroe".</summary>
    public static string CreateTingjiJsonArray(int termIdx, int lessonIdx, string cList, string eList, string level, int beginTime, int endTime, int score, string? UID, string? IP, int sid)
    {
        return ScoreRecords.Tally("gameScroe", termIdx, lessonIdx, Decimal(beginTime), Decimal(endTime), cList, eList, level, score,
            UID, IP, sid);
    }

    /// <summary>The "gameClose" record of a confirmed quit ("SID" upper case here).</summary>
    public static string CreateCloseJson() =>
        UsageRecords.Make("gameClose", "gameTime", KX_StartMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx);

    private static string Decimal(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Ids joined with ",": 15 fields, empty where no id was recorded.</summary>
    public static string JoinIds(string?[] ids)
    {
        var text = new System.Text.StringBuilder();
        for (int j = 0; j < ids.Length; j++)
        {
            if (ids[j] == "") continue;
            text.Append(ids[j]);
            if (j < ids.Length - 1) text.Append(',');
        }
        return text.ToString();
    }

    /// <summary>The session score from the seconds on the clock and the misses.</summary>
    public static int Score(int seconds, int misses)
    {
        int score = seconds <= 180 ? 100 : seconds <= 230 ? 98 - 2 * ((seconds - 180) / 10) : 90;
        return score - 6 * misses;
    }

    /// <summary>The level letter of a score.</summary>
    public static string Level(int score) => score switch
    {
        100 => "S",
        >= 90 and <= 99 => "A",
        >= 70 and <= 89 => "B",
        >= 50 and <= 69 => "C",
        _ => "D",
    };

    // Booked between two frames of play: the database write must not hold up the frame.
    private static void Queue(string record) => UsageRecords.QueueLater(record);

    /// <summary>Queues the records of a confirmed quit: the open question's (if one is open), then "gameClose".</summary>
    private void QuitRecords()
    {
        // Before play (the sound preload, also after "Again") and during a walk no question is open.
        if (Index >= 0 && !isruning)
        {
            if (Index <= 11)
            {
                Queue(CreateJsonArray(mid, type, selAnswerId, CW, beginTime, endTime, 0, KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID, GamebeginTime));
            }
            else if (mailbox != null)
            {
                string?[] ids = [mailbox.mid, mailbox.mid1, mailbox.mid2];
                for (int k = 0; k < 3; k++)
                {
                    Queue(CreateJsonArray(ids[k], type, mailbox.selAnswerId[k], mailbox.CW[k], beginTime, endTime, 0, KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID, GamebeginTime));
                }
            }
        }
        Queue(CreateCloseJson());
    }

    // ---- the statistics screen ----

    private const string Art = "统计幕_调整/";

    /// <summary>Opens the statistics screen and queues "gameScroe".</summary>
    public void Statistics()
    {
        GameendTime = Now();
        if (mailbox != null)
        {
            for (int k = 0; k < 3; k++)
            {
                cList[12 + k] = mailbox.clist[k];
                eList[12 + k] = mailbox.elist[k];
            }
        }
        string cText = JoinIds(cList), eText = JoinIds(eList);
        StopClock();
        if (GameMsgger != null) Destroy(GameMsgger);
        GameMsgger = null;

        Backdrop(false);
        tongjibg = new GameObject("统计幕");
        tongjibg.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "bg");
        gradeSound = tongjibg.AddComponent<AudioSource>();

        int[] clock = ClockDigits(Gametime);
        (int slot, float x, string sprite)[] time =
        [
            (3, -3.63f, Digit(clock[0])),
            (2, -2.79f, Digit(clock[1])),
            (4, -2.24f, Art + "bi"),
            (1, -1.68f, Digit(clock[2])),
            (0, -0.86f, Digit(clock[3])),
        ];
        foreach (var (slot, x, sprite) in time) timeshijian[slot] = Child("timeshijian" + slot, new Vector3(x, 0.8f, -0.01f), sprite);

        missnum += Falsenum.Count(f => f == 1);
        Miss[0] = Child("Miss0", new Vector3(4.75f, 0.8f, -0.01f), Art + "0");
        Miss[1] = Child("Miss1", new Vector3(3.93f, 0.8f, -0.01f), null);
        (int slot, float x, string? sprite)[] score =
        [
            (2, -5f, null), (1, -4.4f, null), (0, -3.54f, Art + "0"), (3, -2.79f, Art + "gang"),
            (4, -2.23f, Art + "1"), (5, -1.65f, Art + "0"), (6, -0.8f, Art + "0"),
        ];
        foreach (var (slot, x, sprite) in score) Scroe[slot] = Child("Scroe" + slot, new Vector3(x, -1.28f, -0.01f), sprite);

        again = Child("Again", new Vector3(-2.57f, -2.9f, -0.01f), Art + "again");
        again.AddComponent<BoxCollider>();
        exit = Child("Exit", new Vector3(2.65f, -2.9f, -0.01f), Art + "exit");
        exit.AddComponent<BoxCollider>();

        grade = Score(Gametime, missnum);
        gradeSound.clip = Resources.Load<AudioClip>("Song/统计幕分数上涨音效");
        gradeSound.loop = true;
        gradeSound.Play();

        string level = Level(grade);
        pingfen = Child("pingfen", Vector3.zero, Art + "rank_" + level.ToLowerInvariant());
        pingfen.transform.localPosition = new Vector3(0, 2.9f, -0.01f);

        string record = CreateTingjiJsonArray(KX_LessonMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx, cText, eText, level,
            GamebeginTime, GameendTime, grade, KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID);
        Queue(record);
        Debug.Log(record);
        tongjibg.transform.localScale = new Vector3(a, a, 1);
        // The rank's picture reaches a hair above the frame: cut there, where a 4:3 window's top band begins.
        pingfen.AddComponent<FrameCrop>().Apply();
    }

    private static string Digit(int d) => Art + d.ToString(CultureInfo.InvariantCulture);

    /// <summary>A child of the screen root at a world position (the root still unscaled), with a sprite or none.</summary>
    private GameObject Child(string name, Vector3 position, string? sprite)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.transform.SetParent(tongjibg!.transform, true);
        var r = go.AddComponent<SpriteRenderer>();
        if (sprite != null) r.sprite = Resources.Load<Sprite>(sprite);
        return go;
    }

    private static void Show(GameObject? slot, string sprite)
    {
        if (slot != null && slot.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>(sprite);
    }

    /// <summary>One frame of the count-up: misses, then score, then the level badge.</summary>
    private void CountUp()
    {
        if (timeshijian[0] == null) return;
        if (missnum == 0)
        {
            isgrade = 1;
        }
        else if (Missnum <= missnum)
        {
            ShowMisses(Missnum);
            StartCoroutine(MissStep(countUpSession));
        }
        if (isgrade == 1 && gradenum <= grade)
        {
            ShowScore(gradenum);
            StartCoroutine(GradeStep(countUpSession));
        }
        if (islv == 1 && GameObject.Find("LV") == null)
        {
            string level = Level(grade);
            Lv = Child("LV", Vector3.zero, Art + "level_" + level);
            Lv.transform.localPosition = new Vector3(3.03f, -1.47f, -0.01f);
            if (level == "S") Lv.transform.localScale = Vector3.one;
            if (gradeSound != null)
            {
                string voice = "Song/lv" + "SABCD".IndexOf(level, StringComparison.Ordinal).ToString(CultureInfo.InvariantCulture);
                gradeSound.clip = Resources.Load<AudioClip>(voice);
                gradeSound.Play();
            }
            islv = 0;
        }
    }

    private void ShowMisses(int value)
    {
        Show(Miss[0], Digit(value % 10));
        if (value >= 10) Show(Miss[1], Digit(value / 10));
    }

    private void ShowScore(int value)
    {
        Show(Scroe[0], Digit(value % 10));
        if (value >= 10) Show(Scroe[1], Digit(value / 10));
        if (value == 100)
        {
            Show(Scroe[1], Art + "0");
            Show(Scroe[2], Digit(1));
        }
    }

    // Two steps can end in one long frame and carry the value past its total before it was shown, so the step
    // that passes the total shows the total itself.
    private IEnumerator MissStep(int session)
    {
        yield return new WaitForSeconds(0.2f);
        if (session != countUpSession) yield break;
        Missnum++;
        if (Missnum > missnum)
        {
            if (isgrade == 0) ShowMisses(missnum);
            isgrade = 1;
        }
    }

    private IEnumerator GradeStep(int session)
    {
        yield return new WaitForSeconds(0.2f);
        if (session != countUpSession) yield break;
        gradenum++;
        if (gradenum > grade)
        {
            if (islv == 0 && GameObject.Find("LV") == null) ShowScore(grade);
            islv = 1;
            if (gradeSound != null) gradeSound.loop = false;
        }
    }

    /// <summary>Ends the count-up of the screen shown: its waiting steps no longer change anything.</summary>
    private void StopCountUp() => countUpSession++;
}
