using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The battle game (game number 6). The hero xiaoya stands on a street that scrolls from right to left while the
/// enemy badun walks in; when he has arrived, three answer frames appear in a column and the question starts.
/// Right: the hero strikes, the enemy takes the hit and a house's flag is lowered and raised with the other
/// picture. Wrong: the enemy strikes the hero and the frames come back with a new arrangement.
/// </summary>
public sealed class HeroesLegend : PictureGame
{
    internal const string Art = "三国争霸/";
    private const string Anim = "Animation/三国争霸/";

    /// <summary>World x (times the screen scale) where the enemy stops, and where a later enemy starts.</summary>
    public const float ArriveX = 1.65f, EnemyStartX = 14f;

    /// <summary>Where the enemy stops, in the root's units.</summary>
    public static readonly Vector3 EnemyMark = new(ArriveX, -1.4f, -0.04f);

    /// <summary>Scroll length of the two background tiles, and the houses' wrap points.</summary>
    public const float TileWidth = 12.6f, HouseLeftX = -8f, HouseWrapX = 16f;

    /// <summary>Depth of the street tiles in their container.</summary>
    public const float StreetZ = 0.02f;

    /// <summary>Local height of a raised flag on its house.</summary>
    public const float FlagHeight = 1.2f;

    /// <summary>Walk, scroll and flag speeds, units per second.</summary>
    public const float Speed = 2f;

    public GameObject? HlMsgger, xiaoya, badun, Hlhit, Hllaba, HLimage, kuang, beijingmsgger;
    public GameObject?[] Hlbeijingtu = new GameObject?[2];
    public GameObject?[] Hlhouse = new GameObject?[2];
    public GameObject?[] Hlflag = new GameObject?[2];
    public GameObject?[] Hlkuang = new GameObject?[3];
    public GameObject?[] Hlimage = new GameObject?[3];

    /// <summary>On the enemy: his footsteps while he walks in.</summary>
    public AudioSource? badunsound;

    /// <summary>The enemy walks in and the question is not laid out yet.</summary>
    public bool isstart = true;

    /// <summary>A pick waits for judging.</summary>
    public bool istrue;

    /// <summary>A flag change runs; its phase (true: the flag goes down).</summary>
    public bool isflag, isup = true;

    /// <summary>Picture name of the picked answer.</summary>
    public string? HlTrueanswer;

    /// <summary>The hero's attack of the last right answer, 1 to 3; 0 after a set-up.</summary>
    public int Hlnum;

    /// <summary>Flag changes completed in this half; its parity chooses the house.</summary>
    public int Truenum;

    /// <summary>Slot order of the layout (Hlsuiji[0] holds the right answer) and the two wrong answers shown.</summary>
    public int[] Hlsuiji = new int[3], suijishu = new int[2];

    /// <summary>The clips that carry the fighters' sound events.</summary>
    public AnimationClip? Clip, Clip1, Clip2, Clip3, Clip4, Clip5;

    /// <summary>The last events attached to those clips.</summary>
    public AnimationEvent? MEvent, MEvent1, MEvent2, MEvent3;

    protected override GameObject? Root => HlMsgger;
    protected override GameObject? Speaker => Hllaba;
    protected override void ClearRoot() => HlMsgger = null;

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        Hlnum = 0;
        Truenum = 0;
        isPlaySound = 0;
        palywait = 0;
        isstart = true;
        istrue = false;
        isflag = false;
        isup = true;

        HlMsgger = new GameObject("VJ-HlMssger");
        kuang = Make("VJ-kuang", HlMsgger, new Vector3(-4, 2.7f, -0.01f), Vector3.one, Art + "quest_frame");
        bjsound = Music("Song/bgm2");
        beijingmsgger = Make("beijingmsgger", HlMsgger, Vector3.zero, Vector3.one);
        if (listening)
        {
            // The speaker waits for the enemy's arrival before it plays.
            Hllaba = Make("laba", HlMsgger, new Vector3(-2.65f, 2, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(Hllaba, colliderFirst: true);
            HLimage = Make("HLimage", HlMsgger, new Vector3(-4, 2.7f, -0.011f), new Vector3(0.7f, 0.7f, 1), "listen_");
        }
        else
        {
            Hllaba = Make("laba", HlMsgger, new Vector3(-4, 2.7f, -0.011f), new Vector3(0.7f, 0.7f, 1));
            ReadingSpeaker(Hllaba);
            HLimage = null;
        }
        for (int i = 0; i < 2; i++)
        {
            // The tiles lie a little behind the container's z 0, so the flags (0.01 behind their houses, at z 0)
            // stay in front of the street instead of tying with it.
            Hlbeijingtu[i] = Make("VJ-Hlbeijingtu" + i, beijingmsgger, new Vector3(i * TileWidth, 0, StreetZ), Vector3.one, Art + "bg");
            Hlhouse[i] = Make("VJ-Hlhouse", HlMsgger, new Vector3(i == 0 ? 8 : 22, 0.6f, -0.01f), Vector3.one, Art + "building");
            Hlflag[i] = Make("VJ-Hlflag", Hlhouse[i], new Vector3(0.5f, FlagHeight, 0.01f), Vector3.one, Art + "flag0002");
        }
        sound = Hlbeijingtu[0]!.AddComponent<AudioSource>();

        xiaoya = Make("VJ-xiaoya", HlMsgger, new Vector3(-3.6f, -1, -0.03f), Vector3.one, Art + "小牙状态/待机/normal_01");
        xiaoya.AddComponent<Animator>().SetController(Anim + "xiaoyaWalk");
        badun = Make("VJ-badun", HlMsgger, new Vector3(8, -1.4f, -0.04f), Vector3.one, Art + "巴顿/待机/normal_01");
        badun.AddComponent<Animator>().SetController(Anim + "badunWalk");
        buttonsound = xiaoya.AddComponent<AudioSource>();
        badunsound = badun.AddComponent<AudioSource>();
        PlayOn(badunsound, "Song/step", loop: true);

        OpenQuestion();
        game!.selAnswerId = null;

        AddEvent();
        AddEvent1();
        AddEvent2();
        AddEvent3();
        AddEvent4();
        AddEvent5();
        xiaoya.AddComponent<HLSound>();
        badun.AddComponent<HLSound>();
        HlMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
    }

    /// <summary>The hero's first attack sounds its swing half a second in.</summary>
    public void AddEvent() => MEvent = Attach(out Clip, "xiaoyaAttack1", "WinSound", 0.5f);

    /// <summary>The hero's second attack sounds its swing.</summary>
    public void AddEvent1() => MEvent = Attach(out Clip1, "xiaoyaAttack2", "WinSound", 0.1f);

    /// <summary>The enemy's strike sounds.</summary>
    public void AddEvent2() => MEvent1 = Attach(out Clip2, "badunAttack", "FlaseSound", 0.1f);

    /// <summary>The hero's third attack sounds its swing.</summary>
    public void AddEvent3() => MEvent = Attach(out Clip3, "xiaoyaAttack3", "WinSound", 0.1f);

    /// <summary>The enemy's hit sounds.</summary>
    public void AddEvent4() => MEvent2 = Attach(out Clip4, "badunHit", "badunHit", 0.1f);

    /// <summary>The hero's hit sounds.</summary>
    public void AddEvent5() => MEvent3 = Attach(out Clip5, "xiaoyaHit", "xiaoyaHit", 0.1f);

    private static AnimationEvent Attach(out AnimationClip? clip, string name, string function, float time)
    {
        clip = Resources.Load<AnimationClip>(Anim + name);
        var e = new AnimationEvent(function, time);
        clip?.AddEvent(e);
        return e;
    }

    /// <summary>The three answer frames of a question in a column in the middle, with the question dealt on them.</summary>
    public void TingliHlchose() => Chose();

    /// <summary>The same for a reading question.</summary>
    public void YueduHlchose() => Chose();

    private void Chose()
    {
        float[] rows = [1.8f, -0.3f, -2.4f];
        for (int i = 0; i < 3; i++)
        {
            var frame = Make("VJ-Hlkuang" + i, HlMsgger, Vector3.zero, Vector3.one, Art + "optin");
            var picture = Make("VJ-Hliamge" + i, frame, new Vector3(0, 0, -0.01f), new Vector3(0.78f, 0.85f, 1));
            picture.AddComponent<SpriteRenderer>();
            picture.AddComponent<BoxCollider>().size = new Vector3(4, 2, 1);
            Hlkuang[i] = frame;
            Hlimage[i] = picture;
        }
        for (int i = 0; i < 3; i++) Hlkuang[i]!.transform.position = new Vector3(0, rows[i] * Game.a, -0.02f);
        Deal(Hlimage, out Hlsuiji, out suijishu);
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the half runs.</summary>
    public void TingliHl() => Step();

    /// <summary>Reading step.</summary>
    public void YueduHl() => Step();

    private void Step()
    {
        if (badun == null) return;
        float a = Game.a;
        var enemy = badun.transform;
        // Moved in the root's own units (the root sits at the origin, scaled by a), so that he lands exactly on
        // his mark, where the speaker tap looks for him.
        enemy.localPosition = Vector3.MoveTowards(enemy.localPosition, EnemyMark, Speed / a * Time.deltaTime);
        bool arrived = MathF.Abs(enemy.position.x - ArriveX * a) <= 0.1f;
        if (!arrived) Scroll(a);

        if (arrived || !isstart)
        {
            if (isstart)
            {
                badun.GetComponent<Animator>()?.SetController(Anim + "badunIdie");
                xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaIdie");
                badunsound?.Stop();
                if (listening)
                {
                    Hllaba?.GetComponent<Animator>()?.SetBool("play", true);
                    isPlaySound = 1;
                    TingliHlchose();
                }
                else
                {
                    YueduHlchose();
                }
                isstart = false;
            }
            if (listening) PlaySound();
            Hlshexian();
        }

        if (istrue)
        {
            if (HlTrueanswer == RightAnswer)
            {
                StartCoroutine(listening ? TingliIstrue() : YueduIstrue());
            }
            else
            {
                badun.GetComponent<Animator>()?.SetController(Anim + "badunAttack");
                StartCoroutine(listening ? TingliIsfalse() : YueduIsfalse());
            }
        }

        if (isflag) FlagChange();
    }

    private void Scroll(float a)
    {
        if (beijingmsgger != null)
        {
            var street = beijingmsgger.transform;
            MoveTo(street, new Vector3(-TileWidth * a, 0, 0), Speed);
            if (MathF.Abs(street.position.x + TileWidth * a) <= 0.1f) street.position = Vector3.zero;
        }
        foreach (var house in Hlhouse)
        {
            if (house != null) MoveTo(house.transform, new Vector3(HouseLeftX * a, 0.6f * a, -0.01f), Speed);
        }
        for (int i = 0; i < 2; i++)
        {
            if (Hlhouse[i] is not { } house || MathF.Abs(house.transform.position.x - HouseLeftX * a) > 0.1f) continue;
            house.transform.position = new Vector3(HouseWrapX * a, 0.6f * a, -0.01f);
            Show(Hlflag[i], Art + "flag0002");
        }
    }

    /// <summary>
    /// One frame of the flag change: down to the house's origin, the other picture, and up again to its set-up
    /// height. The flag's height is local to its house, which the scaled root already scales, so the target is
    /// the plain set-up height, not one scaled a second time.
    /// </summary>
    private void FlagChange()
    {
        if (Hlflag[Truenum % 2] is not { } flag) return;
        var t = flag.transform;
        var local = t.localPosition;
        if (isup)
        {
            t.localPosition = Vector3.MoveTowards(local, new Vector3(local.x, 0, local.z), Speed * Time.deltaTime);
            if (MathF.Abs(t.localPosition.y) <= 0.01f)
            {
                Show(flag, Art + "flag0001");
                isup = false;
            }
            local = t.localPosition;
        }
        if (!isup)
        {
            t.localPosition = Vector3.MoveTowards(local, new Vector3(local.x, FlagHeight, local.z), Speed * Time.deltaTime);
            if (MathF.Abs(t.localPosition.y - FlagHeight) <= (listening ? 0.01f : 0.1f))
            {
                // The reading half stops a little early; the flag still ends on its own height.
                t.localPosition = new Vector3(local.x, FlagHeight, local.z);
                isflag = false;
                isup = true;
                Truenum++;
            }
        }
    }

    /// <summary>The tap test: a press on a picture clicks, a release picks it and hides the frames; the speaker replays once the enemy stands.</summary>
    public void Hlshexian()
    {
        string? name = PointerHit(out _);
        if (name == null) return;
        for (int i = 0; i < 3; i++)
        {
            if (name != IndexedNames.Of("VJ-Hliamge", i)) continue;
            if (Input.GetMouseButtonDown(0)) PlayOn(buttonsound, "Song/click");
            if (Input.GetMouseButtonUp(0))
            {
                game!.selAnswerId = SpriteName(Hlimage[i]);
                HlTrueanswer = SpriteName(GameObject.Find("VJ-Hliamge" + i));
                foreach (var frame in Hlkuang) frame?.SetActive(false);
                istrue = true;
            }
        }
        if (badun != null && badun.transform.localPosition == EnemyMark) SpeakerTap(name);
    }

    // ---- outcomes ----

    /// <summary>Right-answer sequence of a listening question.</summary>
    public IEnumerator TingliIstrue() => Strike(0.5f, 0.8f, 1.5f);

    /// <summary>Right-answer sequence of a reading question.</summary>
    public IEnumerator YueduIstrue() => Strike(1.0f, 0f, 1.5f);

    private IEnumerator Strike(float toSpeakerStop, float toHit, float toNext)
    {
        istrue = false;
        yield return new WaitForSeconds(0.2f);
        Hlnum = Game.random.Next(1, 4);
        xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaAttack" + Hlnum);
        yield return new WaitForSeconds(toSpeakerStop);
        if (listening)
        {
            StopSpeaker();
            yield return new WaitForSeconds(toHit);
        }
        if (Hlhit == null && badun != null)
        {
            badun.GetComponent<Animator>()?.SetController(Anim + "badunHit");
            Hlhit = Make("VJ-Hlhit", badun, new Vector3(2, 0, -0.01f), Vector3.one);
            Hlhit.AddComponent<SpriteRenderer>();
            Hlhit.AddComponent<Animator>().SetController(Anim + "hit");
        }
        xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaIdie");
        RightBookkeeping();
        yield return new WaitForSeconds(toNext);

        isflag = true;
        PlayOn(sound, "Song/换旗");
        xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaWalk");
        if (NextIndex())
        {
            HalfEnd();
            yield break;
        }
        foreach (var frame in Hlkuang)
        {
            if (frame != null) Destroy(frame);
        }
        if (Hlhit != null) Destroy(Hlhit);
        Hlhit = null;
        if (badun != null)
        {
            float a = Game.a;
            badun.transform.position = new Vector3(EnemyStartX * a, -1.4f * a, -0.04f);
            badunsound?.Play();
            if (badun.GetComponent<SpriteRenderer>() is { } r) r.color = Color.white;
            badun.GetComponent<Animator>()?.SetController(Anim + "badunWalk");
        }
        isstart = true;
        if (listening)
        {
            // The double play waits for the arrival, which starts it.
            if (Sound != null) Sound.clip = game!.Gamesound[game.Index];
            StartSpeaker();
        }
        else
        {
            NextSpeaker();
        }
        OpenQuestion();
    }

    /// <summary>Wrong-answer sequence of a listening question: the enemy strikes, the hero is hit and the question is dealt again.</summary>
    public IEnumerator TingliIsfalse()
    {
        istrue = false;
        WrongBookkeeping();
        StopSpeaker();
        yield return new WaitForSeconds(0.2f);
        xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaHit");
        yield return new WaitForSeconds(0.5f);
        Retry();
        StartSpeaker();
    }

    /// <summary>Wrong-answer sequence of a reading question.</summary>
    public IEnumerator YueduIsfalse()
    {
        istrue = false;
        WrongBookkeeping();
        yield return new WaitForSeconds(0.2f);
        xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaHit");
        yield return new WaitForSeconds(0.5f);
        badun?.GetComponent<Animator>()?.SetController(Anim + "badunAttack");
        yield return new WaitForSeconds(0.5f);
        Retry();
    }

    private void Retry()
    {
        foreach (var frame in Hlkuang) frame?.SetActive(true);
        Deal(Hlimage, out Hlsuiji, out suijishu);
        xiaoya?.GetComponent<Animator>()?.SetController(Anim + "xiaoyaIdie");
        badun?.GetComponent<Animator>()?.SetController(Anim + "badunIdie");
    }
}
