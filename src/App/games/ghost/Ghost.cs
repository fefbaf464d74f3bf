using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The ghost-photo game (game number 5). Three ghosts fly out over three picture frames; the child hears a word
/// (listening) or sees a question picture (reading) and photographs the frame with the matching picture. Right:
/// a photo, the record and the next question; wrong: a cheeky laugh and the same question reshuffled.
/// </summary>
public sealed class Ghost : Script
{
    private const string Art = "幽灵/";

    public GameObject? GhostMsgger, Ghostbeijingtu, aim, kuang, kuang1, tupian, laba, image;
    public GameObject?[] Ghostkuang = new GameObject?[3];
    public GameObject?[] Ghostimage = new GameObject?[3];
    public GameObject?[] ghost = new GameObject?[3];

    /// <summary>The session host.</summary>
    public Game? game;

    public AudioSource? Sound, bjsound, sound, buttonsound;

    /// <summary>Armed by a selection; the judge starts the right (wrong) sequence only while set.</summary>
    public bool istrue, isfalse;

    /// <summary>The speaker may be tapped to replay.</summary>
    public bool isplay;

    /// <summary>Name of the chosen picture.</summary>
    public string? Trueanswer;

    /// <summary>Index of the chosen frame; colour of the ghosts (0 blue, 1 green, 2 yellow).</summary>
    public int Ghnum, suiji;

    /// <summary>Frame order: frame ghostsuiji[0] shows the right picture.</summary>
    public int[] ghostsuiji = new int[3];

    /// <summary>Which two of the three wrong-answer names are shown.</summary>
    public int[] suijishu = new int[2];

    /// <summary>Speaker state 0-3.</summary>
    public int isPlaySound;

    /// <summary>Seconds of silence counted in speaker state 2.</summary>
    public float palywait;

    /// <summary>Step state: 0 ghosts spread, 1 speaker and input, 2 judge, -1 busy.</summary>
    public int Ghostnum;

    private bool listening;

    protected override void Start() => Bind();

    private void Bind() => game ??= GameObject.Find("Main Camera")?.GetComponent<Game>();

    /// <summary>The question at the host's index.</summary>
    private json.jiawawa Question =>
        listening ? json.Tingli[game!.TingLi[game.Index] - 1] : json.Yuedu[game!.YueDu[game.Index - 6] - 1];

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
        float a = Game.a;

        GhostMsgger = new GameObject("VJ-GhostMsgger");
        if (listening)
        {
            bjsound = Music();
            laba = Make("laba", "夹娃娃机/laba1", new Vector3(-3, 1.9f, -0.011f), new Vector3(0.8f, 0.8f, 1));
            laba.AddComponent<Animator>();
            laba.AddComponent<BoxCollider>();
            Sound = laba.AddComponent<AudioSource>();
            Sound.clip = game!.Gamesound[game.Index];
            image = Make("image", "listen_", new Vector3(-4.55f, 2.3f, -0.011f), new Vector3(0.7f, 0.7f, 1));
            Ghostbeijingtu = Make("VJ-Ghostbeijingtu", Art + "bg", Vector3.zero, Vector3.one);
            sound = Ghostbeijingtu.AddComponent<AudioSource>();
            kuang1 = Make("VJ-kuang1", Art + "guide_board", new Vector3(-4.3f, 2.5f, -0.001f), Vector3.one);
            buttonsound = kuang1.AddComponent<AudioSource>();
        }
        else
        {
            Ghostbeijingtu = Make("VJ-Ghostbeijingtu", Art + "bg", Vector3.zero, Vector3.one);
            bjsound = Music();
            sound = Ghostbeijingtu.AddComponent<AudioSource>();
            laba = Make("laba", null, new Vector3(-4.55f, 2.3f, -0.011f), new Vector3(0.7f, 0.7f, 1));
            laba.GetComponent<SpriteRenderer>()!.sprite = game!.Load(Question.Content[0].topicImage + ".png");
            kuang1 = Make("VJ-kuang1", Art + "guide_board", new Vector3(-4.3f, 2.5f, -0.001f), Vector3.one);
            buttonsound = kuang1.AddComponent<AudioSource>();
        }
        float[] frameX = [-3.83f, 0.12f, 4.04f];
        for (int i = 0; i < 3; i++)
        {
            Ghostkuang[i] = Make("VJ-Ghostkuang" + i, Art + "answer", new Vector3(frameX[i], -1.31f, -0.2f), new Vector3(1.1f, 1.1f, 1));
            Ghostkuang[i]!.AddComponent<BoxCollider>();
        }
        for (int i = 0; i < 3; i++)
        {
            var picture = new GameObject("VJ-Ghostimage" + i);
            picture.transform.SetParent(Ghostkuang[i]!.transform, false);
            picture.transform.localPosition = new Vector3(0.14f, -1.4f, -0.1f);
            picture.transform.localScale = new Vector3(0.7f, 0.74f, 1);
            picture.AddComponent<SpriteRenderer>();
            Ghostimage[i] = picture;
        }
        for (int i = 0; i < 3; i++) ghost[i] = Make("VJ-ghost", Art + "ghost_blue", new Vector3(0.4f, -0.3f, -0.01f), Vector3.one);
        if (listening) isPlaySound = 1;

        Layout();
        OpenQuestion();
        game.selAnswerId = null;
        GhostMsgger.transform.localScale = new Vector3(a, a, 1);
        StartCoroutine(ghostMove());
    }

    private AudioSource Music()
    {
        var music = GhostMsgger!.AddComponent<AudioSource>();
        music.clip = Resources.Load<AudioClip>("Song/bgm6");
        music.loop = true;
        music.Play();
        return music;
    }

    private GameObject Make(string name, string? sprite, Vector3 position, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(GhostMsgger!.transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        var r = go.AddComponent<SpriteRenderer>();
        if (sprite != null) r.sprite = Resources.Load<Sprite>(sprite);
        return go;
    }

    /// <summary>Deals the right picture and two of the three wrong ones to the frames.</summary>
    private void Layout()
    {
        var q = Question;
        suijishu = Game.GetRandomArray(2, 0, 2);
        ghostsuiji = Game.GetRandomArray(3, 0, 2);
        Picture(ghostsuiji[0], q.Content[0].tureA);
        Picture(ghostsuiji[1], q.falsea[suijishu[0]].falseA1);
        Picture(ghostsuiji[2], q.falsea[suijishu[1]].falseA1);
    }

    private void Picture(int frame, string name)
    {
        if (Ghostimage[frame]?.GetComponent<SpriteRenderer>() is { } r) r.sprite = game!.Load(name + ".png");
    }

    private void OpenQuestion()
    {
        game!.type = "game_danxuan";
        game.mid = Question.Content[0].id;
        Game.beginTime = Game.Now();
    }

    private IEnumerator ghostMove()
    {
        PlayOn(sound, "Song/ghost");
        yield return new WaitForSeconds(0.5f);
        PlayOn(sound, "Song/flash");
    }

    private static void PlayOn(AudioSource? source, string clip)
    {
        if (source == null) return;
        source.clip = Resources.Load<AudioClip>(clip);
        source.Play();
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
                string right = Question.Content[0].tureA;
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

    /// <summary>The speaker: the question's sound plays twice, the second time 2 s after the first ends.</summary>
    public void PlaySound()
    {
        var speaker = laba?.GetComponent<Animator>();
        switch (isPlaySound)
        {
            case 1:
                speaker?.SetController("Animation/laba");
                Sound?.Play();
                isPlaySound = 2;
                break;
            case 2:
                if (Sound != null && Sound.isPlaying) break;
                palywait += Time.deltaTime;
                if (palywait >= 1f && palywait < 2f && speaker != null) speaker.runtimeAnimatorController = null;
                if (palywait >= 2f)
                {
                    Sound?.Play();
                    speaker?.SetController("Animation/laba");
                    palywait = 0;
                    isPlaySound = 3;
                }
                break;
            case 3:
                if (Sound != null && Sound.isPlaying) break;
                if (speaker != null) speaker.runtimeAnimatorController = null;
                if (laba?.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>("夹娃娃机/laba1");
                palywait = 0;
                isplay = true;
                isPlaySound = 0;
                break;
        }
    }

    /// <summary>Input: a release on a frame takes its photo; a release on the speaker replays the sound.</summary>
    public void Ghostshexian()
    {
        if (Camera.main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) return;
        string name = hit.collider.gameObject.name;
        for (int i = 0; i < 3; i++)
        {
            if (name != "VJ-Ghostkuang" + i) continue;
            if (Input.GetMouseButtonDown(0)) PlayOn(buttonsound, "Song/click");
            if (Input.GetMouseButtonUp(0))
            {
                game!.selAnswerId = Ghostimage[i]?.GetComponent<SpriteRenderer>()?.sprite?.name;
                PlayOn(sound, "Song/camera");
                Trueanswer = GameObject.Find("VJ-Ghostimage" + i)?.GetComponent<SpriteRenderer>()?.sprite?.name;
                Ghnum = i;
                istrue = isfalse = true;
                GhostChose();
                Ghostnum = 2;
            }
        }
        if (name == "laba" && isplay && Input.GetMouseButtonUp(0))
        {
            PlayOn(buttonsound, "Song/click");
            isplay = false;
            isPlaySound = 1;
        }
    }

    /// <summary>The aim marker on the chosen frame, then the camera flash.</summary>
    public void GhostChose()
    {
        aim = new GameObject("VJ-aim");
        aim.transform.SetParent(Ghostkuang[Ghnum]!.transform, false);
        aim.transform.localPosition = new Vector3(0, 1.5f, -0.1f);
        aim.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "aim");
        aim.AddComponent<Animator>().SetController("Animation/幽灵/aim");
        StartCoroutine(White());
    }

    private IEnumerator White()
    {
        yield return new WaitForSeconds(1f);
        if (GhostMsgger == null) yield break;
        var white = new GameObject("VJ-white");
        white.transform.SetParent(GhostMsgger.transform, false);
        white.transform.localPosition = new Vector3(0, 0, -0.1f);
        white.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "white");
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
        var g = game!;
        PlayOn(sound, "Song/congratulate");
        StopSpeaker();
        int i = g.Index;
        g.CW = g.Falsenum[i] != 1 ? 1 : 0;
        g.isComplete = 1;
        if (g.Falsenum[i] != 1) g.cList[i] = Question.Content[0].id;
        Game.endTime = Game.Now();
        UsageRecords.QueueLater(Game.CreateJsonArray(g.mid, g.type, g.selAnswerId, g.CW, Game.beginTime, Game.endTime, g.isComplete,
            KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID, Game.GamebeginTime));
        kuang = Make("VJ-kuang", Art + "gallery_succeed", new Vector3(0, 0, -0.3f), Vector3.one);
        tupian = new GameObject("VJ-tupian");
        tupian.transform.SetParent(kuang.transform, false);
        tupian.transform.localPosition = new Vector3(0, 0, -0.01f);
        string? ghostName = ghost[0]?.GetComponent<SpriteRenderer>()?.sprite?.name;
        tupian.AddComponent<SpriteRenderer>().sprite = ghostName == null ? null : Resources.Load<Sprite>(Art + ghostName);
        yield return new WaitForSeconds(2f);

        g.Index++;
        if (g.Index == 3 || g.Index == 6 || g.Index == 9 || g.Index == 12)
        {
            Destroy(GhostMsgger);
            GhostMsgger = null;
            Resources.UnloadUnusedAssets();
            g.isruning = true;
            g.ischange = true;
            yield break;
        }
        if (Exists(kuang)) Destroy(kuang);
        if (Exists(aim)) Destroy(aim);
        Regroup();
        Layout();
        if (listening)
        {
            if (Sound != null) Sound.clip = g.Gamesound[g.Index];
            isPlaySound = 1;
            palywait = 0;
        }
        else if (laba?.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sprite = g.Load(Question.Content[0].topicImage + ".png");
        }
        Ghostnum = 0;
        OpenQuestion();
    }

    private IEnumerator Wrong()
    {
        isfalse = false;
        yield return new WaitForSeconds(1f);
        var g = game!;
        PlayOn(sound, "Song/奸笑");
        StopSpeaker();
        g.Falsenum[g.Index] = 1;
        g.eList[g.Index] = Question.Content[0].id;
        kuang = Make("VJ-kuang", Art + "gallery_failure", new Vector3(0, 0, -0.3f), Vector3.one);
        yield return new WaitForSeconds(1f);
        if (Exists(kuang)) Destroy(kuang);
        Regroup();
        if (Exists(aim)) Destroy(aim);
        Layout();
        Ghostnum = 0;
        if (listening)
        {
            isPlaySound = 1;
            palywait = 0;
        }
    }

    private static bool Exists(GameObject? go) => go != null;

    private void StopSpeaker()
    {
        if (listening && laba?.GetComponent<Animator>() is { } speaker) speaker.runtimeAnimatorController = null;
    }

    /// <summary>Ghosts 0 and 2 back at ghost 1, all three in a newly drawn colour.</summary>
    private void Regroup()
    {
        if (ghost[1] is not { } middle) return;
        if (ghost[0] is { } g0) g0.transform.position = middle.transform.position;
        if (ghost[2] is { } g2) g2.transform.position = middle.transform.position;
        suiji = Game.random.Next(3);
        string colour = suiji switch { 0 => "ghost_blue", 1 => "ghost_green", _ => "ghost_yellow" };
        foreach (var g in ghost)
        {
            if (g?.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>(Art + colour);
        }
    }
}
