using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The listening section of the exam scene. In a mock test it runs the section like a recorded exam: the level and
/// section instruction clips, then each listening question in list order, made current, its clip played twice with
/// an answer countdown, then the session controller's listening review (the one that also follows "Finish
/// Listening"), which hands over to reading. In a homework it plays the clip of whichever question the child has
/// entered, twice. It also points the scroll view at the list it plays.
/// <para>
/// A clip that does not load (a missing file, a question without sound) is logged and skipped, and a part whose
/// size has no count clip goes on without one, so the section never waits for ever.
/// </para>
/// </summary>
public sealed partial class ZQTingLiKaoShi : Script
{
    /// <summary>The question whose audio the homework player started last; none makes it start the current question's again.</summary>
    public static GameObject? currentTiMuTemp;

    /// <summary>State of the mock test's sequencer (-9 at start) or of the homework player (0 at start).</summary>
    public static int tempCase;

    /// <summary>Seconds left of the answer countdown of the current question.</summary>
    public static int timerTingLiKaoShi;

    /// <summary>Completed plays of the current homework clip.</summary>
    public static int twice;

    /// <summary>1: the details review opened the listening list, so its first question is made current here.</summary>
    public static int tingliMingXi1Ti = -1;

    public GameObject? canvas, panelScroll, panelTingLi, panelExercise;

    /// <summary>The canvas's audio source: every clip of the section.</summary>
    public AudioSource? audioSource;

    /// <summary>The question buttons of the listening list, in list order.</summary>
    public List<GameObject> tlTiMu = [];

    /// <summary>Position in <see cref="tlTiMu"/> of the question being played.</summary>
    public int index;

    public GameObject? nowTimu;

    public Sprite? finishreviewSp1, finishreviewSp2;

    /// <summary>Seconds added to twice the clip length for the answer countdown.</summary>
    public float twoTimuIntervalTime = 5f;

    /// <summary>Seconds left of the listening review, which the session controller runs for both ways listening ends.</summary>
    public int timerTingLiReview => session == null ? 0 : (int)session.timerTingLiReview;

    /// <summary>The session controller on the same object: it runs the review after the last question.</summary>
    private IntegrativingInit? session;

    /// <summary>The review's step (the controller's <see cref="IntegrativingInit.tingliCase"/>): 0 first tool-tip, 1 count, 2 reading tool-tip, 4 over.</summary>
    private int ReviewStep => session?.tingliCase ?? -1;

    /// <summary>The current part's introduction / the current question group's clip has been played.</summary>
    public bool isPlayNowIsWhichPart, isPlayNowIsWhichTimu;

    /// <summary>Address of the clip being loaded.</summary>
    public string filePath = "";

    public AudioClip? clip;

    private WebRequest? www;

    /// <summary>The clip being loaded could not be (no file named, or the load failed).</summary>
    private bool loadFailed;

    /// <summary>The homework question whose clip the player loaded last.</summary>
    private GameObject? clipOf;

    protected override void Start()
    {
        finishreviewSp1 = Resources.Load<Sprite>("ZQ_Resources/Texture/考试界面按钮/Finish review01");
        finishreviewSp2 = Resources.Load<Sprite>("ZQ_Resources/Texture/考试界面按钮/Finish review02");
        tingliMingXi1Ti = -1;
        canvas = GameObject.Find("Canvas");
        var c = canvas?.transform;
        panelScroll = c?.Find("ScrollRect/PanelScroll")?.gameObject;
        panelTingLi = c?.Find("ScrollRect/PanelTingLiList")?.gameObject;
        panelExercise = c?.Find("ScrollRect/PanelExerciseList")?.gameObject;
        audioSource = canvas?.GetComponent<AudioSource>();
        session = GetComponent<IntegrativingInit>();
        tlTiMu = [];
        index = 0;
        tempCase = IntegrativingInit.kaoshiType == 0 ? -9 : 0;
        twice = 0;
        currentTiMuTemp = new GameObject("CurrentTiMuTemp");
        IntegrativingInit.Status("", "", "", "", "", "");
    }

    protected override void Update()
    {
        if (!IntegrativingInit.ddd) return;
        if (IntegrativingInit.isFinishListeningBtnDown == 1) CancelInvoke(nameof(TingLiTiTimer));
        if (tingliMingXi1Ti == 1)
        {
            foreach (var list in (GameObject?[])[panelTingLi, panelExercise])
            {
                if (list == null || list.transform.childCount <= 3) continue;
                var first = list.transform.GetChild(3).gameObject;
                if (first.GetComponent<ZQTiMuClick>() is { } button) button.isMouseDown = true;
                IntegrativingInit.currentTiMu = first;
                tingliMingXi1Ti = 0;
            }
        }
        bool listening = panelTingLi != null && panelTingLi.transform.childCount > 3;
        if (IntegrativingInit.isEnterTingLi && !IntegrativingInit.isKaoShiEnd && listening) Init();
        // "Finish review" stops the review's count: the session controller runs the review and does that.
        if (IntegrativingInit.kaoshiType == 0 && IntegrativingInit.isTingLi && listening && IntegrativingInit.isFinishListeningBtnDown != 1) PlaySound();
        if (IntegrativingInit.kaoshiType == 1 && panelExercise != null && panelExercise.transform.childCount > 3) PlayExerciseSound();
        if (ZQLoadTiMuList.isLoadTingli || ZQLoadTiMuList.isLoadExercise)
        {
            FitList();
            ZQLoadTiMuList.isLoadTingli = ZQLoadTiMuList.isLoadExercise = false;
        }
        if (IntegrativingInit.isTingliMXBtnDown)
        {
            FitList();
            IntegrativingInit.isTingliMXBtnDown = false;
        }
    }

    /// <summary>Collects the listening buttons (mock test) and names the section.</summary>
    public void Init()
    {
        if (IntegrativingInit.kaoshiType == 0 && panelTingLi != null)
        {
            var t = panelTingLi.transform;
            for (int i = 0; i < t.childCount; i++)
            {
                var child = t.GetChild(i).gameObject;
                if (child.GetComponent<ZQTiMuClick>() != null && !tlTiMu.Contains(child)) tlTiMu.Add(child);
            }
        }
        IntegrativingInit.timuIndex = 0;
        if (IntegrativingInit.XXbufen != null) IntegrativingInit.XXbufen.text = "听力第一部分";
        if (tlTiMu.Count >= ZQLoadTiMuList.ListeningSum)
            IntegrativingInit.isEnterTingLi = false;
    }

    /// <summary>Points the scroll view at the list of this section and scrolls it to the top; the loader sized it to its rows.</summary>
    public void FitList()
    {
        var list = IntegrativingInit.kaoshiType == 0 ? panelTingLi : panelExercise;
        if (list == null) return;
        if (IntegrativingInit.scrollRect?.GetComponent<ScrollRect>() is { } view) view.content = list.GetComponent<RectTransform>();
        foreach (var l in (GameObject?[])[panelTingLi, panelExercise])
            if (l != null) l.transform.localPosition = new Vector3(l.transform.localPosition.x, 0, l.transform.localPosition.z);
    }

    // ---- clips ----

    private bool Idle => audioSource == null || !audioSource.isPlaying;

    /// <summary>Starts loading a clip of the paper's folder by its name (no extension); a name that gives no file fails.</summary>
    private void Load(string? name)
    {
        clip = null;
        www = null;
        loadFailed = false;
        string? path = string.IsNullOrEmpty(name) ? null : ExamMedia.Sound(name);
        filePath = path == null ? "" : LessonMedia.Url(path);
        if (path == null || !File.Exists(path))
        {
            loadFailed = true;
            // A question without sound (reading in a homework) is no fault; a named clip that is not there is.
            if (string.IsNullOrEmpty(name)) return;
            Debug.LogWarning("listening clip " + name + " is missing; skipped");
            return;
        }
        www = WebRequest.Get(filePath);
        clipName = name!;
    }

    private string clipName = "";

    /// <summary>1 when the clip is in, set on the source and the source idle; 0 while waiting; -1 when it cannot be played.</summary>
    private int ClipReady()
    {
        if (loadFailed) return -1;
        if (www is not { isDone: true }) return 0;
        if (clip == null)
        {
            clip = www.error == null ? www.GetAudioClip() : null;
            if (clip == null)
            {
                Debug.LogWarning("listening clip " + filePath + " does not load (" + (www.error ?? "no audio") + "); skipped");
                loadFailed = true;
                return -1;
            }
            clip.name = clipName;
        }
        if (!Idle || !clip.loadState) return 0;
        if (audioSource != null && audioSource.clip != clip) audioSource.clip = clip;
        return 1;
    }

    private void PlayAfter(float seconds) => audioSource?.PlayDelayed(seconds);

    /// <summary>The level clip of a master volume: MS101, MS201, MS401 (volumes 2 and 3) or MS601 (4 and 5).</summary>
    public static string? LevelClip(int volume) => volume switch
    {
        0 => "MS101",
        1 => "MS201",
        2 or 3 => "MS401",
        4 or 5 => "MS601",
        _ => null,
    };

    /// <summary>The clip before the group of scored questions that starts with number <paramref name="n"/> (from 0).</summary>
    public static string GroupClip(int n, string? paper)
    {
        int k = n < 10 ? n / 5 + 8 : n < 20 ? n / 5 + (paper == "test4" ? 10 : 8) : n / 5 + 10;
        return "MS" + k.ToString("000", System.Globalization.CultureInfo.InvariantCulture);
    }

    private static Data? DataOf(GameObject? button) => button?.GetComponent<Data>();

    private void MakeCurrent()
    {
        nowTimu = tlTiMu[index];
        IntegrativingInit.timuIndex = index;
        if (nowTimu.GetComponent<ZQTiMuClick>() is { } button) button.isMouseDown = true;
    }

    /// <summary>One step of the mock test's sequencer.</summary>
    public void PlaySound()
    {
        if (index >= tlTiMu.Count) return;
        int ready;
        switch (tempCase)
        {
            case -9:
                MakeCurrent();
                Load(LevelClip(KX_StartMenuScript.m_nSelectIndex));
                tempCase = -8;
                break;
            case -8:
                if ((ready = ClipReady()) == 1) PlayAfter(3f);
                if (ready != 0) tempCase = -7;
                break;
            case -7:
                if (!Idle) break;
                Load("MS000");
                tempCase = -6;
                break;
            case -6:
                if ((ready = ClipReady()) == 1) PlayAfter(1f);
                if (ready != 0) tempCase = -5;
                break;
            case -5:
                if (!Idle) break;
                // The part of the question being entered: the current question of the scene follows it a frame later.
                Load("MS00" + (1 + (DataOf(nowTimu)?.bufenIndex ?? 1)));
                tempCase = -4;
                break;
            case -4:
                if ((ready = ClipReady()) == 1) PlayAfter(2f);
                if (ready == 0) break;
                isPlayNowIsWhichPart = true;
                tempCase = -3;
                break;
            case -3:
                int scored = IntegrativingInit.ScoredCount((DataOf(nowTimu)?.bufenIndex ?? 1) - 1);
                string? count = scored == 5 ? "MS006" : scored == 10 ? "MS007" : null;
                if (count == null)
                {
                    Debug.Log("listening part of " + scored + " questions has no count clip; going on");
                    tempCase = 0;
                    break;
                }
                if (!Idle) break;
                Load(count);
                tempCase = -2;
                break;
            case -2:
                if ((ready = ClipReady()) == 1) PlayAfter(1f);
                if (ready != 0) tempCase = 0;
                break;
            case 0:
                QuestionStep();
                break;
            case 4:
                if ((ready = ClipReady()) == 1) PlayAfter(2f);
                if (ready == 0) break;
                isPlayNowIsWhichTimu = true;
                tempCase = 0;
                break;
            case 13:
                if (!Idle) break;
                bool last = index == tlTiMu.Count - 1;
                if (!last && DataOf(nowTimu)?.liti == 0 && DataOf(tlTiMu[index + 1])?.liti == 1) isPlayNowIsWhichPart = false;
                Load(DataOf(nowTimu)?.sound);
                tempCase = -1;
                break;
            case -1:
                ready = ClipReady();
                if (ready == 0) break;
                float length = ready == 1 ? clip!.length : 0f;
                timerTingLiKaoShi = (int)Math.Ceiling(2 * length + twoTimuIntervalTime);
                InvokeRepeating(nameof(TingLiTiTimer), 0f, 1f);
                if (ready == 1)
                {
                    PlayAfter(1f);
                    tempCase = 1;
                }
                else tempCase = 2; // no clip: the child still has the answer time
                break;
            case 1:
                if (!Idle) break;
                PlayAfter(2f);
                tempCase = 2;
                break;
            case 2:
                if (!Idle || timerTingLiKaoShi != 0) break;
                IntegrativingInit.Status("", "Question", "", "remaining time :", "", "second");
                CancelInvoke(nameof(TingLiTiTimer));
                if (index == tlTiMu.Count - 1)
                {
                    tempCase = 5;
                    break;
                }
                index++;
                isPlayNowIsWhichTimu = false;
                tempCase = 0;
                break;
            case 5:
                Load("MS001");
                tempCase = 6;
                break;
            case 6:
                if ((ready = ClipReady()) == 1) PlayAfter(2f);
                if (ready != 0) tempCase = 7;
                break;
            // The review and the hand-over to reading are the session controller's, as after "Finish Listening";
            // these states follow its steps. Its hand-over ends listening, so the step out of 10 seldom comes.
            case 7:
                session?.StartListeningReview(afterLastQuestion: true);
                tempCase = 8;
                break;
            case 8:
                if (ReviewStep < 1) break;
                // The button becomes "Finish review" once the tool-tip has gone and the count runs.
                if (IntegrativingInit.endYuLanBtn?.GetComponent<SpriteRenderer>() is { } look) look.sprite = finishreviewSp1;
                tempCase = 9;
                break;
            case 9:
                if (ReviewStep < 2) break;
                tempCase = 10;
                break;
            case 10:
                if (ReviewStep < 4) break;
                tempCase = 12;
                break;
        }
    }

    /// <summary>The question step: the next question made current and kept in view, then its group or part clips, or its own clip.</summary>
    private void QuestionStep()
    {
        filePath = "";
        MakeCurrent();
        if (DataOf(nowTimu) is { kaoshiKind: 1 }) nowTimu!.GetComponent<ZQTiMuClick>()?.ScrollIntoView();
        var now = DataOf(nowTimu);
        var before = index > 0 ? DataOf(tlTiMu[index - 1]) : null;
        if (before != null && now != null && before.liti == 1 && now.liti == 0 && !isPlayNowIsWhichTimu)
        {
            Load(GroupClip(now.indexWithoutLiTi, IntegrativingInit.testX));
            tempCase = 4;
        }
        else if (before != null && now != null && before.liti == 0 && now.liti == 1 && !isPlayNowIsWhichPart) tempCase = -5;
        else tempCase = 13;
    }

    /// <summary>Each second of a question's answer countdown: the status line, then one second less.</summary>
    public void TingLiTiTimer()
    {
        string number = "";
        if (DataOf(nowTimu) is { } d)
        {
            if (d.liti == 0) number = (d.indexWithoutLiTi + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            else number = index > 0 && DataOf(tlTiMu[index - 1])?.liti == 1 ? "eg.2" : "eg.1";
        }
        IntegrativingInit.Status("", "Question", number, "remaining time :",
            (timerTingLiKaoShi - 1).ToString(System.Globalization.CultureInfo.InvariantCulture), "second");
        if (timerTingLiKaoShi > 0) timerTingLiKaoShi--;
    }

    /// <summary>One step of the homework player: the entered question's clip, twice.</summary>
    public void PlayExerciseSound()
    {
        var current = IntegrativingInit.currentTiMu;
        // A play starts a second or so after it is asked for; a question left in that wait must not be heard on
        // the next one. A play already under way ends on its own.
        if (clipOf != null && current != clipOf && audioSource != null && audioSource.isPlaying && audioSource.StartMs > Time.timeMs)
            audioSource.Stop();
        switch (tempCase)
        {
            case 0:
                filePath = "";
                if (current?.GetComponent<Data>() is not { } d) break;
                currentTiMuTemp = clipOf = current;
                Load(d.sound);
                tempCase = -1;
                break;
            case -1:
                // Left while its clip was still loading: nothing of it is played, the new question starts over.
                if (current != currentTiMuTemp)
                {
                    tempCase = 0;
                    break;
                }
                int ready = ClipReady();
                if (ready == 1) PlayAfter(1f);
                // A question without its clip plays nothing and waits for the next question.
                if (ready != 0) tempCase = ready == 1 ? 1 : 2;
                break;
            case 1:
                if (current != currentTiMuTemp)
                {
                    twice = 0;
                    tempCase = 0;
                    break;
                }
                if (!Idle) break;
                twice++;
                if (twice > 1) tempCase = 2;
                else PlayAfter(1.5f);
                break;
            case 2:
                twice = 0;
                if (current != currentTiMuTemp) tempCase = 0;
                break;
        }
    }
}
