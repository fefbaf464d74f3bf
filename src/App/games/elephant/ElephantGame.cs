using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The elephant race (game number 2). Three elephants stand at the start, each behind an answer frame; the
/// child taps a frame, the frames vanish and the elephants race. Right: the chosen elephant gets a banana or a
/// garland, sprints to the finish first and fireworks follow. Wrong: it is marked, falls, and the other two run on.
/// </summary>
public sealed class ElephantGame : PictureGame
{
    internal const string Art = "大象游戏/";
    private const string Poses = "大象游戏/大象状态/";

    /// <summary>Lane colours, top to bottom; the red elephant of lane 0 sets the pace.</summary>
    public static readonly IReadOnlyList<string> Colours = ["red", "green", "blue"];

    /// <summary>Start places under the root.</summary>
    public static readonly IReadOnlyList<Vector3> StartPlaces = [new(-5.55f, 0.78f, -0.1f), new(-5.7f, -0.88f, -0.2f), new(-5.55f, -2.4f, -0.3f)];

    /// <summary>Race targets, in world units before the factor a on x and y.</summary>
    public static readonly IReadOnlyList<Vector3> RaceTargets = [new(2.66f, 0.75f, -0.1f), new(2.66f, -0.88f, -0.2f), new(2.66f, -2.4f, -0.3f)];

    /// <summary>Places of the answer frames under the root.</summary>
    public static readonly IReadOnlyList<Vector3> FramePlaces = [new(-1.42f, 0.93f, -0.1f), new(-1.42f, -0.79f, -0.1f), new(-1.42f, -2.55f, -0.1f)];

    /// <summary>Race speed, sprint speed on top of it, finish line and thresholds of the pace elephant (before the factor a).</summary>
    public const float RaceSpeed = 2f, SprintSpeed = 3f, FinishX = 2.66f, MarkX = -4f, SprintX = -3.5f, FallX = -2.8f;

    /// <summary>Where the fireworks show first, in world units.</summary>
    public static readonly Vector3 FireworksPlace = new(3, 1, -0.4f);

    public GameObject? EpGameMsgger, EpGamepanduan, EpGameqingzhu, Eplaba, Epimage, button;
    public GameObject?[] EpGameEp = new GameObject?[3];
    public GameObject?[] EpGameTupiankuang = new GameObject?[3];
    public GameObject?[] EpGameTupian = new GameObject?[3];

    /// <summary>Race flags: the race runs; the mark, the reward and the wrong-answer sequence are still due; the celebration is to start; the chosen elephant still runs; a choice is awaited.</summary>
    public bool isrun, islose, iswin, isqingzhu, runing, isreset, isjuge = true;

    /// <summary>The chosen picture's name.</summary>
    public string? Trueanswer;

    /// <summary>Lane of the chosen elephant.</summary>
    public int num;

    /// <summary>Slot order of the answer draw (suiji[0] holds the right picture) and the two wrong answers shown.</summary>
    public int[] suiji = new int[3], suijishu = new int[2];

    /// <summary>1 once the chosen elephant's sprint has begun.</summary>
    public int xxx;

    /// <summary>The fireworks clip and the event added to it.</summary>
    public AnimationClip? Clip;
    public AnimationEvent? MEvent;

    protected override GameObject? Root => EpGameMsgger;
    protected override GameObject? Speaker => Eplaba;
    protected override void ClearRoot()
    {
        EpGameMsgger = null;
        EpGameqingzhu = null;
    }

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliElephantGameInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduElephantGameInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        xxx = 0;
        isPlaySound = 0;
        palywait = 0;
        runing = isreset = isrun = islose = iswin = isqingzhu = false;
        isjuge = true;

        EpGameMsgger = new GameObject("VJ-EpGameMsgger");
        if (listening)
        {
            bjsound = Music("Song/bgm4");
            Eplaba = Make("laba", EpGameMsgger, new Vector3(-2.8f, 2.1f, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(Eplaba, colliderFirst: true);
            Epimage = Make("Epimage", EpGameMsgger, new Vector3(-4.1f, 2.65f, -0.01f), new Vector3(0.7f, 0.7f, 1), "listen_");
        }
        else
        {
            Eplaba = Make("laba", EpGameMsgger, new Vector3(-4.1f, 2.65f, -0.01f), new Vector3(0.7f, 0.7f, 1));
            ReadingSpeaker(Eplaba);
            bjsound = Music("Song/bgm1");
        }
        button = Make("New Game Object", EpGameMsgger, Vector3.zero, Vector3.one);
        buttonsound = button.AddComponent<AudioSource>();
        if (listening) Eplaba.GetComponent<Animator>()?.SetBool("play", true);
        var background = Make("VJ-EpGamebeijingtu", EpGameMsgger, Vector3.zero, Vector3.one, Art + "bg");
        sound = background.AddComponent<AudioSource>();

        for (int i = 0; i < 3; i++)
        {
            var elephant = new GameObject();
            elephant.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Pose(i, "walk_02"));
            elephant.AddComponent<BoxCollider>();
            elephant.name = "VJ-EpGameEp" + i;
            elephant.AddComponent<Animator>().applyRootMotion = true;
            EpGameEp[i] = elephant;
            var frame = new GameObject("VJ-EpGameTupiankuang" + i);
            frame.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "answer_frame");
            frame.AddComponent<BoxCollider>();
            EpGameTupiankuang[i] = frame;
            var picture = Make("VJ-EpGameTupian" + i, frame, new Vector3(0.14f, 0, -0.02f), new Vector3(0.68f, 0.68f, 0));
            picture.AddComponent<SpriteRenderer>();
            EpGameTupian[i] = picture;
        }
        for (int i = 0; i < 3; i++) EpGameTupiankuang[i]!.transform.position = FramePlaces[i];
        Deal(EpGameTupian, out suiji, out suijishu);
        for (int i = 0; i < 3; i++)
        {
            EpGameEp[i]!.transform.position = StartPlaces[i];
            EpGameEp[i]!.transform.SetParent(EpGameMsgger.transform, true);
            EpGameEp[i]!.GetComponent<Animator>()!.SetController(WalkController(i));
            EpGameTupiankuang[i]!.transform.SetParent(EpGameMsgger.transform, true);
        }
        EpGamepanduan = Make("VJ-EpGamepanduan", EpGameMsgger, Vector3.zero, Vector3.one);
        var strip = EpGamepanduan.AddComponent<BoxCollider>();
        strip.size = new Vector3(0.1f, 5, 1);
        strip.isTrigger = true;

        EpGameqingzhu = new GameObject("VJ-EpGameqingzhu");
        EpGameqingzhu.AddComponent<SpriteRenderer>();
        var fireworks = EpGameqingzhu.AddComponent<Animator>();
        fireworks.SetController("Animation/qingzhu");
        fireworks.enabled = false;

        if (listening) StartSpeaker();
        OpenQuestion();
        game!.selAnswerId = null;
        AddEvent();
        EpGameqingzhu.AddComponent<HLSound>();
        EpGameMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
    }

    private static string Pose(int lane, string pose) => Poses + Colours[lane] + "_" + pose;

    private static string WalkController(int lane) => "Animation/" + Colours[lane] + "walk";

    /// <summary>The fireworks hop to their next place one second into each burst.</summary>
    public void AddEvent()
    {
        Clip = Resources.Load<AnimationClip>("Animation/yanhua");
        MEvent = new AnimationEvent("Eppic", 1f);
        Clip?.AddEvent(MEvent);
    }

    /// <summary>Back to the start between attempts and questions: elephants home, frames shown, a fresh deal.</summary>
    private void StartLine(bool dropMark)
    {
        for (int i = 0; i < 3; i++)
        {
            if (EpGameEp[i] is { } elephant) elephant.transform.localPosition = StartPlaces[i];
        }
        foreach (var frame in EpGameTupiankuang) frame?.SetActive(true);
        Standing();
        if (dropMark && GameObject.Find("VJ-gantanhao") is { } mark) Destroy(mark);
        Deal(EpGameTupian, out suiji, out suijishu);
    }

    private void Standing()
    {
        for (int i = 0; i < 3; i++) Show(EpGameEp[i], Pose(i, "walk_02"));
    }

    /// <summary>The race starts: walking animations back, frames hidden, the race motion on.</summary>
    public void Conceal()
    {
        for (int i = 0; i < 3; i++) EpGameEp[i]?.GetComponent<Animator>()?.SetController(WalkController(i));
        foreach (var frame in EpGameTupiankuang) frame?.SetActive(false);
        isrun = true;
        foreach (var elephant in EpGameEp) elephant?.GetComponent<Animator>()?.SetBool("run", true);
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the half runs.</summary>
    public void TingliHlchose() => Step();

    /// <summary>Reading step.</summary>
    public void YueduHlchose() => Step();

    private void Step()
    {
        if (isjuge)
        {
            if (listening) PlaySound();
            Judge();
        }
        if (isrun) Runing();
        if (EpGameEp[0] is not { } pace) return;
        float a = Game.a, x = pace.transform.position.x, line = FinishX * a;
        if (Trueanswer == RightAnswer)
        {
            if (x >= MarkX * a && iswin) win(num);
            if (x >= SprintX * a && EpGameEp[num] is { } chosen)
            {
                if (xxx == 0)
                {
                    chosen.GetComponent<Animator>()?.SetBool("run", false);
                    xxx = 1;
                }
                var p = chosen.transform.position;
                MoveTo(chosen.transform, new Vector3(line, p.y, p.z), SprintSpeed);
                if (AtFinish(chosen) && runing)
                {
                    StopAnimation(chosen);
                    Show(chosen, Pose(num, "happy"));
                    isqingzhu = true;
                    runing = false;
                }
            }
            for (int i = 0; i < 3; i++)
            {
                if (EpGameEp[i] is not { } elephant || !AtFinish(elephant)) continue;
                StopAnimation(elephant);
                if (i != num) Show(elephant, Pose(i, "walk_02"));
            }
        }
        else
        {
            if (x >= MarkX * a && islose) lose(num);
            if (x >= FallX * a)
            {
                isrun = false;
                for (int i = 0; i < 3; i++)
                {
                    if (EpGameEp[i] is not { } elephant) continue;
                    if (i == num)
                    {
                        StopAnimation(elephant);
                        Show(elephant, Pose(i, "shuai"));
                        continue;
                    }
                    MoveTo(elephant.transform, new Vector3(line, elephant.transform.position.y, -0.1f), RaceSpeed);
                    if (!AtFinish(elephant)) continue;
                    StopAnimation(elephant);
                    Show(elephant, Pose(i, "happy"));
                    if (isreset) StartCoroutine(listening ? TingliLosereset() : YueduLosereset());
                }
            }
        }
        if (isqingzhu) StartCoroutine(listening ? Tingliqingzhu() : Yueduqingzhu());
    }

    /// <summary>
    /// At the finish line: from the line to 0.1 past it. The line is reached by a motion that ends on it, but the
    /// elephants stand under the scaled root, so their world x is read back through the scale and may come out a
    /// hair short of the line; that hair must not keep an elephant from arriving.
    /// </summary>
    public static bool AtFinish(GameObject elephant)
    {
        float d = elephant.transform.position.x - FinishX * Game.a;
        return d > -1e-4f && d < 0.1f;
    }

    private static void StopAnimation(GameObject elephant)
    {
        if (elephant.GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = null;
    }

    /// <summary>Input while a choice is awaited: a press shows the elephant ready, a release on a frame starts the race.</summary>
    public void Judge()
    {
        string? name = PointerHit(out _);
        if (name != null)
        {
            for (int k = 0; k < 3; k++)
            {
                if (name != IndexedNames.Of("VJ-EpGameTupiankuang", k)) continue;
                if (Input.GetMouseButtonDown(0))
                {
                    PlayOn(buttonsound, "Song/click");
                    Show(EpGameEp[k], Pose(k, "select"));
                }
                if (Input.GetMouseButtonUp(0))
                {
                    game!.selAnswerId = SpriteName(EpGameTupian[k]);
                    Trueanswer = game.selAnswerId;
                    num = k;
                    Conceal();
                    islose = iswin = runing = isreset = true;
                    isjuge = false;
                }
            }
            SpeakerTap(name);
        }
        if (Input.GetMouseButtonUp(0)) Standing();
    }

    /// <summary>One frame of the race: every elephant toward the end of its lane.</summary>
    public void Runing()
    {
        float a = Game.a;
        for (int i = 0; i < 3; i++)
        {
            if (EpGameEp[i] is not { } elephant) continue;
            var t = RaceTargets[i];
            MoveTo(elephant.transform, new Vector3(t.x * a, t.y * a, t.z), RaceSpeed);
        }
    }

    /// <summary>The reward ahead of the rightly chosen elephant.</summary>
    public void win(int num)
    {
        string picture = Game.random.Next(2) == 0 ? "image_banana" : "image_meinvxiang";
        if (GameObject.Find("VJ-EpGameEp" + num) is { } elephant)
            Make("VJ-image", elephant, new Vector3(3.78f, 1, -0.1f), Vector3.one, Art + picture).transform.SetAsFirstSibling();
        PlayOn(buttonsound, "Song/elephant");
        iswin = false;
    }

    /// <summary>The mark over the wrongly chosen elephant, and the wrong sound.</summary>
    public void lose(int num)
    {
        if (GameObject.Find("VJ-EpGameEp" + num) is { } elephant)
            Make("VJ-gantanhao", elephant, new Vector3(3, 0.7f, -0.1f), Vector3.one, Art + "gantanhao");
        StartCoroutine(shibai());
    }

    /// <summary>The wrong sound, a moment after the mark.</summary>
    public IEnumerator shibai()
    {
        islose = false;
        yield return new WaitForSeconds(0.3f);
        PlayOn(buttonsound, "Song/wrong1");
    }

    // ---- outcomes ----

    /// <summary>Celebration of a listening question.</summary>
    public IEnumerator Tingliqingzhu() => Celebration();

    /// <summary>Celebration of a reading question.</summary>
    public IEnumerator Yueduqingzhu() => Celebration();

    private IEnumerator Celebration()
    {
        isqingzhu = false;
        PlayOn(sound, "Song/congratulate");
        StopSpeaker();
        RightBookkeeping();
        yield return new WaitForSeconds(0.5f);
        if (EpGameqingzhu != null)
        {
            Show(EpGameqingzhu, Art + "qingzhu");
            EpGameqingzhu.transform.position = FireworksPlace;
            if (EpGameqingzhu.GetComponent<Animator>() is { } fireworks) fireworks.enabled = true;
        }
        yield return new WaitForSeconds(3f);
        if (EpGameqingzhu != null)
        {
            if (EpGameqingzhu.GetComponent<Animator>() is { } fireworks) fireworks.enabled = false;
            if (EpGameqingzhu.GetComponent<SpriteRenderer>() is { } r) r.sprite = null;
        }
        isrun = false;
        if (listening) Eplaba?.GetComponent<Animator>()?.SetBool("play", false);
        if (NextIndex())
        {
            HalfEnd("VJ-EpGameqingzhu");
            yield break;
        }
        xxx = 0;
        if (EpGameEp[num] is { } winner && winner.transform.childCount > 0) Destroy(winner.transform.GetChild(0).gameObject);
        StartLine(dropMark: false);
        NextSpeaker();
        OpenQuestion();
        isjuge = true;
    }

    /// <summary>Wrong-answer sequence of a listening question.</summary>
    public IEnumerator TingliLosereset() => LoseReset();

    /// <summary>Wrong-answer sequence of a reading question.</summary>
    public IEnumerator YueduLosereset() => LoseReset();

    private IEnumerator LoseReset()
    {
        isreset = false;
        PlayOn(sound, "Song/嘘声");
        StopSpeaker();
        yield return new WaitForSeconds(2f);
        WrongBookkeeping();
        StartLine(dropMark: true);
        if (listening) StartSpeaker();
        isjuge = true;
    }
}
