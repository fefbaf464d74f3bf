using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The ghost-photo game (game number 5). Three ghosts fly out over three picture frames; the child hears a word
/// (listening) or sees a question picture (reading) and photographs the frame with the matching picture. Right:
/// a photo, the record and the next question; wrong: a cheeky laugh and the same question reshuffled.
/// </summary>
public sealed class Ghost : PictureGame
{
    internal const string Art = "幽灵/";

    public GameObject? GhostMsgger, Ghostbeijingtu, aim, kuang, kuang1, tupian, laba, image;
    public GameObject?[] Ghostkuang = new GameObject?[3];
    public GameObject?[] Ghostimage = new GameObject?[3];
    public GameObject?[] ghost = new GameObject?[3];

    /// <summary>Armed by a selection; the judge starts the right (wrong) sequence only while set.</summary>
    public bool istrue, isfalse;

    /// <summary>Name of the chosen picture.</summary>
    public string? Trueanswer;

    /// <summary>Index of the chosen frame; colour of the ghosts (0 blue, 1 green, 2 yellow).</summary>
    public int Ghnum, suiji;

    /// <summary>Frame order: frame ghostsuiji[0] shows the right picture.</summary>
    public int[] ghostsuiji = new int[3];

    /// <summary>Which two of the three wrong-answer names are shown.</summary>
    public int[] suijishu = new int[2];

    /// <summary>Step state: 0 ghosts spread, 1 speaker and input, 2 judge, -1 busy.</summary>
    public int Ghostnum;

    protected override GameObject? Root => GhostMsgger;
    protected override GameObject? Speaker => laba;
    protected override void ClearRoot() => GhostMsgger = null;

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliGhsotInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduGhsotInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        Ghostnum = 0;
        isPlaySound = 0;
        palywait = 0;
        Ghnum = 0;
        suiji = 0;
        istrue = isfalse = false;

        GhostMsgger = new GameObject("VJ-GhostMsgger");
        if (listening)
        {
            bjsound = Music("Song/bgm6");
            laba = Make("laba", GhostMsgger, new Vector3(-3, 1.9f, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(laba, colliderFirst: false);
            image = Make("image", GhostMsgger, new Vector3(-4.55f, 2.3f, -0.011f), new Vector3(0.7f, 0.7f, 1), "listen_");
            Ghostbeijingtu = Make("VJ-Ghostbeijingtu", GhostMsgger, Vector3.zero, Vector3.one, Art + "bg");
            sound = Ghostbeijingtu.AddComponent<AudioSource>();
        }
        else
        {
            Ghostbeijingtu = Make("VJ-Ghostbeijingtu", GhostMsgger, Vector3.zero, Vector3.one, Art + "bg");
            bjsound = Music("Song/bgm6");
            sound = Ghostbeijingtu.AddComponent<AudioSource>();
            laba = Make("laba", GhostMsgger, new Vector3(-4.55f, 2.3f, -0.011f), new Vector3(0.7f, 0.7f, 1));
            ReadingSpeaker(laba);
        }
        kuang1 = Make("VJ-kuang1", GhostMsgger, new Vector3(-4.3f, 2.5f, -0.001f), Vector3.one, Art + "guide_board");
        buttonsound = kuang1.AddComponent<AudioSource>();
        float[] frameX = [-3.83f, 0.12f, 4.04f];
        for (int i = 0; i < 3; i++)
        {
            Ghostkuang[i] = Make("VJ-Ghostkuang" + i, GhostMsgger, new Vector3(frameX[i], -1.31f, -0.2f), new Vector3(1.1f, 1.1f, 1), Art + "answer");
            Ghostkuang[i]!.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 3; i++)
        {
            // On the frame's mat, 1.04 below the frame's centre rather than 1.4: that low, a card of the course's
            // pictures (180 px) would end at the screen's bottom edge, and a frame around it below the edge.
            Ghostimage[i] = Make("VJ-Ghostimage" + i, Ghostkuang[i], new Vector3(0.14f, -1.04f, -0.1f), new Vector3(0.7f, 0.74f, 1));
            Ghostimage[i]!.AddComponent<SpriteRenderer>();
        }
        for (int i = 0; i < 3; i++) ghost[i] = Make("VJ-ghost", GhostMsgger, new Vector3(0.4f, -0.3f, -0.01f), Vector3.one, Art + "ghost_blue");
        if (listening) isPlaySound = 1;

        Layout();
        OpenQuestion();
        game!.selAnswerId = null;
        GhostMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
        StartCoroutine(ghostMove());
    }

    /// <summary>Deals the right picture and two of the three wrong ones to the frames (the wrong ones drawn first).</summary>
    private void Layout()
    {
        suijishu = GetRandomArray(2, 0, 2);
        ghostsuiji = GetRandomArray(3, 0, 2);
        ShowDeal(Ghostimage, ghostsuiji, suijishu);
    }

    private IEnumerator ghostMove()
    {
        PlayOn(sound, "Song/ghost");
        yield return new WaitForSeconds(0.5f);
        PlayOn(sound, "Song/flash");
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the host lets the game run.</summary>
    public void TingliGhost() => Step();

    /// <summary>Reading step.</summary>
    public void YueduGhost() => Step();

    private void Step()
    {
        switch (Ghostnum)
        {
            case 0:
                Spread();
                break;
            case 1:
                PlaySound();
                Ghostshexian();
                break;
            case 2:
                string right = RightAnswer;
                if (Trueanswer == right && istrue)
                {
                    Ghostnum = -1;
                    StartCoroutine(listening ? TingliIstrue() : YueduIstrue());
                }
                else if (Trueanswer != right && istrue && isfalse)
                {
                    Ghostnum = -1;
                    StartCoroutine(listening ? TingliIsfalse() : YueduIsfalse());
                }
                break;
        }
    }

    private void Spread()
    {
        float a = Game.a, step = 4f * Time.deltaTime;
        if (ghost[0] is { } g0) g0.transform.position = Vector3.MoveTowards(g0.transform.position, new Vector3(-3.6f * a, g0.transform.position.y, g0.transform.position.z), step);
        if (ghost[2] is { } g2)
        {
            g2.transform.position = Vector3.MoveTowards(g2.transform.position, new Vector3(4.2f * a, g2.transform.position.y, g2.transform.position.z), step);
            if (MathF.Abs(g2.transform.position.x - 4.2f * a) < 0.1f) Ghostnum = 1;
        }
    }

    /// <summary>Input: a release on a frame takes its photo; a release on the speaker replays the sound.</summary>
    public void Ghostshexian()
    {
        string? name = PointerHit(out _);
        if (name == null) return;
        for (int i = 0; i < 3; i++)
        {
            if (name != IndexedNames.Of("VJ-Ghostkuang", i)) continue;
            if (Input.GetMouseButtonDown(0)) PlayOn(buttonsound, "Song/click");
            if (Input.GetMouseButtonUp(0))
            {
                game!.selAnswerId = SpriteName(Ghostimage[i]);
                PlayOn(sound, "Song/camera");
                Trueanswer = SpriteName(GameObject.Find("VJ-Ghostimage" + i));
                Ghnum = i;
                istrue = isfalse = true;
                GhostChose();
                Ghostnum = 2;
            }
        }
        SpeakerTap(name);
    }

    /// <summary>The aim marker on the chosen frame, then the camera flash.</summary>
    public void GhostChose()
    {
        aim = Make("VJ-aim", Ghostkuang[Ghnum], new Vector3(0, 1.5f, -0.1f), Vector3.one, Art + "aim");
        aim.AddComponent<Animator>().SetController("Animation/幽灵/aim");
        StartCoroutine(White());
    }

    private IEnumerator White()
    {
        yield return new WaitForSeconds(1f);
        if (GhostMsgger == null) yield break;
        var white = Make("VJ-white", GhostMsgger, new Vector3(0, 0, -0.1f), Vector3.one, Art + "white");
        white.AddComponent<Animator>().SetController("Animation/幽灵/white");
    }

    // ---- outcome sequences ----

    public IEnumerator TingliIstrue() => Right();
    public IEnumerator YueduIstrue() => Right();
    public IEnumerator TingliIsfalse() => Wrong();
    public IEnumerator YueduIsfalse() => Wrong();

    private IEnumerator Right()
    {
        istrue = false;
        yield return new WaitForSeconds(1f);
        PlayOn(sound, "Song/congratulate");
        StopSpeaker();
        RightBookkeeping();
        kuang = Make("VJ-kuang", GhostMsgger, new Vector3(0, 0, -0.3f), Vector3.one, Art + "gallery_succeed");
        string? ghostName = SpriteName(ghost[0]);
        tupian = Make("VJ-tupian", kuang, new Vector3(0, 0, -0.01f), Vector3.one, ghostName == null ? null : Art + ghostName);
        yield return new WaitForSeconds(2f);

        if (NextIndex())
        {
            HalfEnd();
            yield break;
        }
        if (kuang != null) Destroy(kuang);
        if (aim != null) Destroy(aim);
        Regroup();
        Layout();
        NextSpeaker();
        Ghostnum = 0;
        OpenQuestion();
    }

    private IEnumerator Wrong()
    {
        isfalse = false;
        yield return new WaitForSeconds(1f);
        PlayOn(sound, "Song/奸笑");
        StopSpeaker();
        WrongBookkeeping();
        kuang = Make("VJ-kuang", GhostMsgger, new Vector3(0, 0, -0.3f), Vector3.one, Art + "gallery_failure");
        yield return new WaitForSeconds(1f);
        if (kuang != null) Destroy(kuang);
        Regroup();
        if (aim != null) Destroy(aim);
        Layout();
        Ghostnum = 0;
        if (listening) StartSpeaker();
    }

    /// <summary>Ghosts 0 and 2 back at ghost 1, all three in a newly drawn colour.</summary>
    private void Regroup()
    {
        if (ghost[1] is not { } middle) return;
        if (ghost[0] is { } g0) g0.transform.position = middle.transform.position;
        if (ghost[2] is { } g2) g2.transform.position = middle.transform.position;
        suiji = Game.random.Next(3);
        string colour = suiji switch { 0 => "ghost_blue", 1 => "ghost_green", _ => "ghost_yellow" };
        foreach (var g in ghost) Show(g, Art + colour);
    }
}
