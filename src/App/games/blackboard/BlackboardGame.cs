using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The blackboard game (game number 4). Three boards stand on the blackboard, each a base, a top frame, a
/// sliding board with an answer picture and a rat hidden behind it. The tapped board slides aside and a ball is
/// thrown from below or a gun rises beside it. Right: the rat is hit (fainted or singed) and NuoNuo is happy.
/// Wrong: the board opens only part of the way, the rat laughs, NuoNuo is sad and the question is dealt again.
/// </summary>
public sealed class BlackboardGame : PictureGame
{
    internal const string Art = "黑板游戏/";

    /// <summary>Local x and z of the three bases; their local y is <see cref="BaseY"/>.</summary>
    public static readonly IReadOnlyList<float> BaseX = [-1.213f, 1.687f, 4.59f], BaseZ = [0.2f, 0.3f, 0.4f];

    public const float BaseY = 0.543f;

    /// <summary>The sliding board's rest place under its top frame, and how far it slides for a right and a wrong answer.</summary>
    public static readonly Vector3 BoardRest = new(0, 0, 0.09f);

    public const float RightSlideX = -2.1f, WrongSlideX = -1.6f;

    /// <summary>Heights of the ball's rise and flight and of the gun's rise; the ball's size at the hit.</summary>
    public const float BallRiseY = -3f, BallFlightY = 0.4f, GunRiseY = -2.7f, BallHitScale = 0.4f;

    public GameObject? BbMsgger, Bbgeijingtu, NuoNuo, baseball, gun, fire, Bblaba, Bbimage;
    public GameObject?[] BbGamequest_xia = new GameObject?[3];
    public GameObject?[] BbGamequest_shang = new GameObject?[3];
    public GameObject?[] BbGamequest_zhong = new GameObject?[3];
    public GameObject?[] BbGamequest_image = new GameObject?[3];
    public GameObject?[] BbGamequest_rat = new GameObject?[3];

    /// <summary>On board base 0: the rats' sounds.</summary>
    public AudioSource? mousesound;

    /// <summary>Board tapped last, 1 to 3; 0 after a set-up.</summary>
    public int Bbnum;

    /// <summary>0: the tap is answered with a ball, 1: with a gun.</summary>
    public int suijishu;

    /// <summary>Board order of the layout (num[0] holds the right answer) and the two wrong answers shown.</summary>
    public int[] num = new int[3], suiji = new int[2];

    /// <summary>Input lock: the speaker and the taps run only while the game waits for a board.</summary>
    public bool isBbruning = true;

    /// <summary>The ball or gun rises; the tapped board is played out.</summary>
    public bool ismove, ischongzhi;

    /// <summary>One-shot guards of the throw, shot and hit sounds.</summary>
    public bool isball = true, isfire = true, isball2 = true;

    /// <summary>Picture name on the tapped board.</summary>
    public string? BbTrueanswer;

    protected override GameObject? Root => BbMsgger;
    protected override GameObject? Speaker => Bblaba;
    protected override void ClearRoot() => BbMsgger = null;

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliBbGameInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduBbGameInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        isPlaySound = 0;
        palywait = 0;
        Bbnum = 0;
        suijishu = 0;
        isBbruning = true;
        ismove = false;
        ischongzhi = false;
        isball = isfire = isball2 = true;

        BbMsgger = new GameObject("VJ-BbMsgger");
        if (listening)
        {
            bjsound = Music("Song/bgm5");
            Bblaba = Make("laba", BbMsgger, new Vector3(-4.5f, 0.9f, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(Bblaba, colliderFirst: true);
            StartSpeaker();
            Bbimage = Make("Bbimage", BbMsgger, new Vector3(-4.6f, 2.1f, -0.011f), new Vector3(0.75f, 0.75f, 1), "listen_");
        }
        else
        {
            Bblaba = Make("laba", BbMsgger, new Vector3(-4.6f, 2.1f, -0.011f), new Vector3(0.75f, 0.75f, 1));
            ReadingSpeaker(Bblaba);
            Bbimage = null;
        }
        Bbgeijingtu = Make("VJ-Bbbeijingtu", BbMsgger, Vector3.zero, Vector3.one, Art + "bg1");
        if (!listening) bjsound = Music("Song/bgm1");
        sound = Bbgeijingtu.AddComponent<AudioSource>();

        for (int i = 0; i < 3; i++)
        {
            var xia = Make("VJ-BbGamequest_xia" + i, BbMsgger, Vector3.zero, new Vector3(1.03f, 1.03f, 1), Art + "quest_xia_normal");
            var shang = Make("VJ-BbGamequest_shang" + i, xia, new Vector3(0, 0, -0.1f), Vector3.one, Art + "quest_shang");
            var rat = Make("VJ- BbGamequest_rat" + i, shang, Vector3.zero, Vector3.one, Art + "rat_normal");
            var laugh = rat.AddComponent<Animator>();
            laugh.SetController("Animation/rat_happy");
            laugh.enabled = false;
            var board = Make("VJ-BbGamequest_zhong" + i, shang, Vector3.zero, Vector3.one, Art + "quest_zhong");
            board.AddComponent<BoxCollider>().size = new Vector3(2, 1, 0.2f);
            var picture = Make("VJ-BbGamequest_image" + i, board, new Vector3(-0.04f, 0.03f, -0.01f), new Vector3(0.6f, 0.6f, 1));
            picture.AddComponent<SpriteRenderer>();
            BbGamequest_xia[i] = xia;
            BbGamequest_shang[i] = shang;
            BbGamequest_rat[i] = rat;
            BbGamequest_zhong[i] = board;
            BbGamequest_image[i] = picture;
        }
        NuoNuo = Make("VJ-NuoNuo", BbMsgger, new Vector3(-4, -2.2f, -0.2f), Vector3.one, Art + "NuoNuo_normal");
        buttonsound = NuoNuo.AddComponent<AudioSource>();
        mousesound = BbGamequest_xia[0]!.AddComponent<AudioSource>();
        for (int i = 0; i < 3; i++) BbGamequest_xia[i]!.transform.localPosition = new Vector3(BaseX[i], BaseY, BaseZ[i]);
        for (int i = 0; i < 3; i++) BbGamequest_zhong[i]!.transform.localPosition = BoardRest;
        for (int i = 0; i < 3; i++) BbGamequest_rat[i]!.transform.localPosition = new Vector3(0, -0.2f, 0.095f);

        Deal(BbGamequest_image, out num, out suiji);
        OpenQuestion();
        game!.selAnswerId = null;
        BbMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the half runs.</summary>
    public void TingliBbGame()
    {
        if (isBbruning)
        {
            PlaySound();
            TingliBbGameshexianButton();
        }
        PlayOut();
    }

    /// <summary>Reading step.</summary>
    public void YueduBbGame()
    {
        if (isBbruning) YueduBbGameshexianButton();
        PlayOut();
    }

    /// <summary>One frame of the tapped board: its slide, then the ball's throw or the gun's rise, and the outcome when they are done.</summary>
    private void PlayOut()
    {
        if (Bbnum is < 1 or > 3 || !ischongzhi) return;
        int b = Bbnum - 1;
        bool right = BbTrueanswer == RightAnswer;
        var board = BbGamequest_zhong[b]!.transform;
        float slide = right ? RightSlideX : WrongSlideX;
        var at = board.localPosition;
        board.localPosition = Vector3.MoveTowards(at, new Vector3(slide, at.y, at.z), 3 * Time.deltaTime);
        if (!right && BbGamequest_rat[b]?.GetComponent<Animator>() is { } laugh) laugh.enabled = true;
        bool open = board.localPosition.x == slide;

        if (suijishu == 0 && baseball != null)
        {
            var ball = baseball.transform;
            if (open && ismove) ball.localPosition = Rise(ball.localPosition, BallRiseY);
            if (ball.localPosition.y < BallRiseY) return;
            ismove = false;
            ball.localPosition = Vector3.MoveTowards(ball.localPosition, new Vector3(ball.localPosition.x, BallFlightY, ball.localPosition.z), 10 * Time.deltaTime);
            if (isball)
            {
                PlayOn(sound, "Song/飞球");
                isball = false;
            }
            if (ball.localPosition.y > BallFlightY || ball.localScale.x <= BallHitScale) return;
            float shrink = 1.8f * Time.deltaTime;
            ball.localScale = new Vector3(ball.localScale.x - shrink, ball.localScale.y - shrink, ball.localScale.z);
            if (ball.localScale.x > BallHitScale) return;
            Show(baseball, Art + "baseball_02");
            if (right)
            {
                Show(BbGamequest_rat[b], Art + "rat_faint");
                if (isball2)
                {
                    PlayOn(sound, "Song/打中");
                    isball2 = false;
                }
                StartCoroutine(listening ? TingliTrue() : YueduTrue());
            }
            else
            {
                StartCoroutine(listening ? Tinglichongzhi1() : Yueduchongzhi1());
            }
        }
        else if (suijishu == 1 && gun != null)
        {
            var g = gun.transform;
            if (open && ismove) g.localPosition = Rise(g.localPosition, GunRiseY);
            if (g.localPosition.y < GunRiseY) return;
            if (fire?.GetComponent<Animator>() is { } flame) flame.enabled = true;
            if (right)
            {
                if (isfire)
                {
                    PlayOn(sound, "Song/fire");
                    isfire = false;
                }
                StartCoroutine(Rat_fire(Bbnum));
                StartCoroutine(listening ? TingliTrue() : YueduTrue());
            }
            else
            {
                StartCoroutine(listening ? Tinglichongzhi() : Yueduchongzhi());
            }
        }
    }

    private static Vector3 Rise(Vector3 at, float y) => Vector3.MoveTowards(at, new Vector3(at.x, y, at.z), 2 * Time.deltaTime);

    /// <summary>Listening tap test.</summary>
    public void TingliBbGameshexianButton() => Taps();

    /// <summary>Reading tap test (the reading speaker has no collider, so it cannot be tapped).</summary>
    public void YueduBbGameshexianButton() => Taps();

    private void Taps()
    {
        string? hitName = PointerHit(out _);
        if (hitName != null)
        {
            for (int k = 0; k < 3; k++)
            {
                if (hitName != "VJ-BbGamequest_zhong" + k) continue;
                if (Input.GetMouseButtonDown(0))
                {
                    PlayOn(buttonsound, "Song/click");
                    var at = BbGamequest_xia[k]!.transform.localPosition;
                    BbGamequest_xia[k]!.transform.localPosition = new Vector3(at.x, at.y, -0.2f);
                    Show(BbGamequest_xia[k], Art + "quest_xia_click");
                }
                if (Input.GetMouseButtonUp(0))
                {
                    game!.selAnswerId = SpriteName(GameObject.Find("VJ-BbGamequest_image" + k));
                    isBbruning = false;
                    ismove = true;
                    ischongzhi = true;
                    suijishu = Game.random.Next(2);
                    BbTrueanswer = game.selAnswerId;
                    ChoseBb(k + 1);
                    Bbnum = k + 1;
                }
            }
            if (listening) SpeakerTap(hitName);
        }
        if (Input.GetMouseButtonUp(0))
        {
            for (int i = 0; i < 3; i++)
            {
                if (BbGamequest_xia[i] is not { } xia) continue;
                Show(xia, Art + "quest_xia_normal");
                var at = xia.transform.localPosition;
                xia.transform.localPosition = new Vector3(at.x, at.y, BaseZ[i]);
            }
        }
    }

    /// <summary>The ball below board <paramref name="which"/> (1 to 3), or the gun beside it with its muzzle fire.</summary>
    public void ChoseBb(int which)
    {
        var frame = BbGamequest_shang[which - 1];
        if (suijishu == 0)
        {
            baseball = Make("VJ-baseball", frame, new Vector3(0, -4.2f, -0.5f), Vector3.one, Art + "baseball_01");
            // Ball and gun rise from below the frame: cut at its bottom, or a 4:3 window's bottom band shows them.
            baseball.AddComponent<FrameCrop>().Apply();
            return;
        }
        gun = Make("VJ-gun", frame, new Vector3(which == 3 ? -2.1f : 1.9f, -5.86f, -0.5f), Vector3.one, Art + "gun");
        if (which == 3) gun.transform.localEulerAngles = new Vector3(0, 180, 0);
        gun.AddComponent<FrameCrop>().Apply();
        fire = new GameObject("VJ-fire");
        fire.transform.SetParent(gun.transform, true);
        fire.AddComponent<SpriteRenderer>();
        var flame = fire.AddComponent<Animator>();
        bool right = BbTrueanswer == RightAnswer;
        flame.SetController(!right ? "Animation/gun_firelose" : which == 3 ? "Animation/gunfire" : "Animation/gun_fire");
        flame.enabled = false;
    }

    // ---- outcomes ----

    /// <summary>The boards snap back over the rats, which look normal again.</summary>
    private void ResetBoards()
    {
        for (int i = 0; i < 3; i++)
        {
            if (BbGamequest_rat[i]?.GetComponent<Animator>() is { } laugh) laugh.enabled = false;
            Show(BbGamequest_rat[i], Art + "rat_normal");
            if (BbGamequest_zhong[i] is { } board) board.transform.localPosition = BoardRest;
        }
    }

    /// <summary>The ball or the gun goes, each followed by a request to let go of unused resources where asked.</summary>
    private void RemoveProps(bool unload)
    {
        if (baseball != null)
        {
            Destroy(baseball);
            baseball = null;
            if (unload) Resources.UnloadUnusedAssets();
        }
        if (gun != null)
        {
            Destroy(gun);
            gun = null;
            fire = null;
            if (unload) Resources.UnloadUnusedAssets();
        }
    }

    /// <summary>Right-answer sequence of a listening question.</summary>
    public IEnumerator TingliTrue()
    {
        Hit();
        StopSpeaker();
        yield return new WaitForSeconds(2f);
        Escape(unload: true);
        yield return new WaitForSeconds(1f);
        RightBookkeeping();
        if (NextIndex())
        {
            HalfEnd();
            yield break;
        }
        Deal(BbGamequest_image, out num, out suiji);
        yield return new WaitForSeconds(1f);
        if (Sound != null) Sound.clip = game!.Gamesound[game.Index];
        StartSpeaker();
        OpenQuestion();
        Rearm();
    }

    /// <summary>Right-answer sequence of a reading question.</summary>
    public IEnumerator YueduTrue()
    {
        Hit();
        yield return new WaitForSeconds(2f);
        Escape(unload: false);
        yield return new WaitForSeconds(1f);
        RightBookkeeping();
        if (NextIndex())
        {
            HalfEnd();
            yield break;
        }
        Deal(BbGamequest_image, out num, out suiji);
        NextSpeaker();
        OpenQuestion();
        Rearm();
    }

    private void Hit()
    {
        ischongzhi = false;
        if (baseball != null) PlayOn(sound, "Song/打中");
        if (gun != null) PlayOn(sound, "Song/fire");
        Show(NuoNuo, Art + "NuoNuo_happy");
    }

    private void Escape(bool unload)
    {
        Show(NuoNuo, Art + "NuoNuo_normal");
        ResetBoards();
        PlayOn(sound, "Song/逃走");
        RemoveProps(unload);
    }

    private void Rearm()
    {
        isball = isfire = isball2 = true;
        isBbruning = true;
    }

    /// <summary>The rat of board <paramref name="board"/> (1 to 3) is singed 0.8 s after a right shot.</summary>
    public IEnumerator Rat_fire(int board)
    {
        yield return new WaitForSeconds(0.8f);
        Show(BbGamequest_rat[board - 1], Art + "rat_shaojiao");
        PlayOn(mousesound, "Song/被烧");
    }

    /// <summary>Wrong-answer sequence of a listening question after the ball.</summary>
    public IEnumerator Tinglichongzhi1() => WrongAnswer(listeningQuestion: true, ball: true, unload: false);

    /// <summary>Wrong-answer sequence of a listening question after the gun.</summary>
    public IEnumerator Tinglichongzhi() => WrongAnswer(listeningQuestion: true, ball: false, unload: false);

    /// <summary>Wrong-answer sequence of a reading question after the ball.</summary>
    public IEnumerator Yueduchongzhi1() => WrongAnswer(listeningQuestion: false, ball: true, unload: true);

    /// <summary>Wrong-answer sequence of a reading question after the gun.</summary>
    public IEnumerator Yueduchongzhi() => WrongAnswer(listeningQuestion: false, ball: false, unload: false);

    /// <summary>
    /// A wrong answer: the miss, 1 s, the sneer, 1 s after the ball or 1.5 s after the gun, the boards dealt
    /// again; a listening question stops its speaker meanwhile and plays again 1 s after the deal.
    /// </summary>
    private IEnumerator WrongAnswer(bool listeningQuestion, bool ball, bool unload)
    {
        Miss();
        if (listeningQuestion) StopSpeaker();
        yield return new WaitForSeconds(1f);
        Sneer(ball);
        yield return new WaitForSeconds(ball ? 1f : 1.5f);
        Retry(unload);
        if (listeningQuestion)
        {
            yield return new WaitForSeconds(1f);
            StartSpeaker();
        }
        WrongBookkeeping();
        if (ball) isball = true;
        else isfire = true;
    }

    private void Miss()
    {
        ischongzhi = false;
        PlayOn(sound, "Song/wrong1");
    }

    /// <summary>The rat sneers once per throw or shot; NuoNuo is sad.</summary>
    private void Sneer(bool ball)
    {
        if (ball && !isball)
        {
            PlayOn(mousesound, "Song/奸笑");
            isball = true;
        }
        else if (!ball && isfire)
        {
            PlayOn(mousesound, "Song/奸笑");
            isfire = false;
        }
        Show(NuoNuo, Art + "NuoNuo_sad");
    }

    private void Retry(bool unload)
    {
        Show(NuoNuo, Art + "NuoNuo_normal");
        ResetBoards();
        RemoveProps(unload);
        Deal(BbGamequest_image, out num, out suiji);
        isBbruning = true;
    }
}
