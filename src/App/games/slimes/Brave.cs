using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Hero against slimes (game number 7): a small battle screen with the hero's status panel, one slime per
/// question and a command row of three framed answer pictures. Right: the hero attacks with the effect of the
/// tapped slot, the slime vanishes and the hero gains a level. Wrong: the screen flashes red, the hero is down
/// for a second and the same question is dealt again.
/// </summary>
public sealed class Brave : PictureGame
{
    internal const string Art = "勇者/";

    /// <summary>The hero's name on the panel.</summary>
    public const string HeroName = "Maliao";

    /// <summary>Local x of the three command slots; their local y is <see cref="RowY"/>.</summary>
    public static readonly IReadOnlyList<float> SlotX = [-1.08f, 1.66f, 4.4f];

    public const float RowY = -2.57f;

    /// <summary>World place of every slime, not scaled by the screen factor.</summary>
    public static readonly Vector3 EnemyPlace = new(0, 0.58f, -0.01f);

    /// <summary>The three slimes a question may bring, and the boss of a half's last question.</summary>
    public static readonly IReadOnlyList<string> Slimes = [Art + "enemy_kingslime", Art + "enemy_liquid_slime", Art + "enemy_slime"];

    public const string Boss = Art + "enemy_boss";

    public GameObject? BrMsgger, Brbeijingtu, avatar, info, Lv, HP, Mp, info_Hp, info_Mp, enemy, battle_info, battle_info_text, red, laba, kuang, image;
    /// <summary>The panel's name text (the component's own name stays reachable through <see cref="Component.name"/> on the base).</summary>
    public new GameObject? name;

    public GameObject?[] option_frame = new GameObject?[3];
    public GameObject?[] option_log = new GameObject?[3];
    public GameObject?[] Brimage = new GameObject?[3];

    /// <summary>The hero's level; 1 at each half's start.</summary>
    public int Lvnum = 1;

    /// <summary>Attack effect of the last pick: 1 or 2 (slot 0), 3 (slot 1), 4 (slot 2).</summary>
    public int texiaonum;

    /// <summary>Picture name of the picked answer.</summary>
    public string? BrTrueanswer;

    /// <summary>A pick waits to be judged; the child may tap.</summary>
    public bool isanswer, ischose;

    /// <summary>Slot order of the layout (suiji[0] holds the right answer) and the two wrong answers shown.</summary>
    public int[] suiji = new int[3], suijishu = new int[2];

    protected override GameObject? Root => BrMsgger;
    protected override GameObject? Speaker => laba;
    protected override void ClearRoot() => BrMsgger = null;

    /// <summary>The panel's HP and MP text for a level: 100/100 at level 1, 400/400 at level 4.</summary>
    public static string Points(int level) => level + "00/" + level + "00";

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliBraveInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduBraveInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        Lvnum = 1;
        isPlaySound = 0;
        palywait = 0;
        ischose = false;
        isanswer = false;

        BrMsgger = new GameObject("VJ-BrMssger");
        kuang = Make("VJ-kuang", BrMsgger, new Vector3(listening ? -4.48f : -4.63f, 2.7f, -0.001f), Vector3.one, Art + "guide(quest)");
        Brbeijingtu = Make("VJ-Brbeijingtu", BrMsgger, Vector3.zero, Vector3.one, Art + "勇士BG/bg0001");
        Brbeijingtu.AddComponent<BoxCollider>();
        var backdrop = Brbeijingtu.AddComponent<Animator>();
        backdrop.SetController("Animation/勇者/BG");
        backdrop.SetBool("play", true);
        bjsound = Music("Song/bgm7");
        if (listening)
        {
            laba = Make("laba", BrMsgger, new Vector3(-3.25f, 2, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(laba, colliderFirst: true);
            Sound!.clip = null;
        }
        else
        {
            laba = Make("laba", BrMsgger, new Vector3(-4.63f, 2.7f, -0.011f), new Vector3(0.7f, 0.7f, 1));
            ReadingSpeaker(laba);
        }
        sound = Brbeijingtu.AddComponent<AudioSource>();
        image = listening ? Make("image", BrMsgger, new Vector3(-4.48f, 2.7f, -0.011f), new Vector3(0.7f, 0.7f, 1), "listen_") : null;

        var big = new Vector3(1.146f, 1.146f, 1);
        avatar = Make("VJ-character", BrMsgger, listening ? new Vector3(-4.89f, -2.14f, -0.01f) : new Vector3(-5.27f, -1.95f, -0.01f),
            listening ? Vector3.one : big, Art + "avatar");
        buttonsound = avatar.AddComponent<AudioSource>();
        PlayOn(buttonsound, "Song/step");
        info = Make("VJ-info", BrMsgger, listening ? new Vector3(-3.25f, -2.59f, -0.01f) : new Vector3(-3.35f, -2.47f, -0.01f),
            listening ? Vector3.one : big, Art + "info");
        name = Text("VJ-name", info, new Vector3(-0.65f, 0.9f, -0.001f), 45, HeroName);
        Lv = Text("VJ-Lv", info, new Vector3(0, 0.4f, -0.001f), 45, "1", Gold);
        HP = Text("VJ-HP ", info, new Vector3(-0.145f, -0.06f, -0.001f), 23, Points(1));
        Mp = Text("VJ-Mp", info, new Vector3(-0.145f, -0.46f, -0.001f), 23, Points(1));
        info_Hp = Make("VJ-info_Hp", info, new Vector3(0.26f, -0.32f, -0.001f), Vector3.one, Art + "info_Hp");
        info_Mp = Make("VJ-info_Mp", info, new Vector3(0.26f, -0.757f, -0.001f), Vector3.one, Art + "info_Mp");
        battle_info = Make("VJ-battle_info", BrMsgger, listening ? new Vector3(1.62f, -2.58f, -0.01f) : new Vector3(1.93f, -2.46f, -0.01f),
            listening ? Vector3.one : new Vector3(1.077f, 1.146f, 1), Art + "battle_info");
        battle_info_text = Text("VJ-battle_info_text", battle_info, new Vector3(-3.85f, 0.9f, -0.01f), 45, "The enemy draws near!");
        battle_info.SetActive(false);

        OpenQuestion();
        if (listening)
        {
            BrMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
            game!.selAnswerId = null;
        }
        else
        {
            game!.selAnswerId = null;
            BrMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
        }
        // The panel's foot reaches a hair below the frame: cut there, where a 4:3 window's bottom band begins.
        info.AddComponent<FrameCrop>().Apply();
        StartCoroutine(listening ? Tingliwite() : Yueduwite());
    }

    /// <summary>Panel and message texts are light on the dark panels; the level stands out in gold.</summary>
    private static readonly Color Light = new(1f, 1f, 1f, 1f), Gold = new(1f, 0.89f, 0.48f, 1f);

    private static GameObject Text(string objectName, GameObject parent, Vector3 position, int size, string text, Color? colour = null)
    {
        var go = Make(objectName, parent, position, Vector3.one);
        var mesh = go.AddComponent<TextMesh>();
        mesh.characterSize = 0.1f;
        mesh.fontSize = size;
        mesh.text = text;
        mesh.color = colour ?? Light;
        return go;
    }

    /// <summary>The command row: three frames with their slot logos and answer pictures, the question dealt on them.</summary>
    private void CommandRow()
    {
        for (int i = 0; i < 3; i++)
        {
            option_frame[i] = Make("VJ-option_frame" + i, BrMsgger, Vector3.zero, Vector3.one, Art + "option_frame");
            option_log[i] = Make("VJ-option_log" + i, option_frame[i], new Vector3(0.15f, 0.7f, -0.001f), Vector3.one);
        }
        for (int i = 0; i < 3; i++) option_frame[i]!.transform.localPosition = new Vector3(SlotX[i], RowY, -0.01f);
        for (int i = 0; i < 3; i++) option_log[i]!.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "option_logo000" + (3 - i));
        for (int i = 0; i < 3; i++)
        {
            var picture = Make("VJ-Brimage" + i, option_frame[i], new Vector3(0, -0.285f, -0.001f), new Vector3(0.7f, 0.7f, 1));
            picture.AddComponent<SpriteRenderer>();
            picture.AddComponent<BoxCollider>().size = new Vector3(3.5f, 2, 1);
            Brimage[i] = picture;
        }
        Deal(Brimage, out suiji, out suijishu);
    }

    /// <summary>A new slime (the boss at the half's last question of a second half), entering at its place.</summary>
    private void NewEnemy()
    {
        enemy = Make("VJ-enemy", BrMsgger, Vector3.zero, Vector3.one);
        int pick = Game.random.Next(3);
        string picture = game!.Index is 5 or 11 ? Boss : Slimes[pick];
        enemy.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(picture);
        enemy.transform.position = EnemyPlace;
        enemy.AddComponent<Animator>().SetController("Animation/勇者/appear");
    }

    // ---- intro ----

    /// <summary>Listening intro: the first slime arrives, and 2.3 s after the set-up the question plays and input opens.</summary>
    public IEnumerator Tingliwite()
    {
        Arrive();
        yield return new WaitForSeconds(1f);
        yield return new WaitForSeconds(0.1f);
        if (Sound != null) Sound.clip = game!.Gamesound[game.Index];
        isPlaySound = 1;
        yield return new WaitForSeconds(1.2f);
        ischose = true;
    }

    /// <summary>Reading intro: input opens 1.2 s after the set-up.</summary>
    public IEnumerator Yueduwite()
    {
        Arrive();
        yield return new WaitForSeconds(1.2f);
        ischose = true;
    }

    private void Arrive()
    {
        Show(Brbeijingtu, Art + "勇士BG/bg0001");
        PlayOn(sound, "Song/monster");
        battle_info?.SetActive(false);
        CommandRow();
        NewEnemy();
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the half runs.</summary>
    public void TingliBrave()
    {
        if (ischose)
        {
            Brshexian();
            PlaySound();
        }
        Judge();
    }

    /// <summary>Reading step.</summary>
    public void YueduBrave()
    {
        if (ischose) Brshexian();
        Judge();
    }

    private void Judge()
    {
        if (!isanswer) return;
        bool right = BrTrueanswer == RightAnswer;
        StartCoroutine(right ? (listening ? TingliAnswerTrue() : YueduAnswerTrue()) : (listening ? TingliAnswerFalse() : YueduAnswerFalse()));
    }

    /// <summary>The tap test: a press lights a frame, a release on a picture picks its slot; the speaker replays after its double play.</summary>
    public void Brshexian()
    {
        string? hitName = PointerHit(out _);
        if (hitName == null) return;
        for (int i = 0; i < 3; i++)
        {
            if (hitName != IndexedNames.Of("VJ-Brimage", i)) continue;
            if (Input.GetMouseButtonDown(0))
            {
                PlayOn(buttonsound, "Song/click");
                Show(option_frame[i], Art + "option_frame_click");
            }
            if (Input.GetMouseButtonUp(0))
            {
                game!.selAnswerId = SpriteName(Brimage[i]);
                BrTrueanswer = game.selAnswerId;
                isanswer = true;
                texiaonum = i == 0 ? Game.random.Next(1, 3) : i + 2;
                ischose = false;
            }
        }
        if (Brimage[1] != null) SpeakerTap(hitName);
        if (Input.GetMouseButtonUp(0))
        {
            foreach (var frame in option_frame) Show(frame, Art + "option_frame");
        }
    }

    /// <summary>The attack sound of an effect number.</summary>
    public static string AttackSound(int effect) => effect switch { 3 => "Song/lighting", 4 => "Song/item", _ => "Song/dqweapon" };

    // ---- outcomes ----

    /// <summary>Right-answer sequence of a listening question.</summary>
    public IEnumerator TingliAnswerTrue() => Attack();

    /// <summary>Right-answer sequence of a reading question.</summary>
    public IEnumerator YueduAnswerTrue() => Attack();

    private IEnumerator Attack()
    {
        isanswer = false;
        StopSpeaker();
        var effect = Make("VJ-texiao", BrMsgger, Vector3.zero, Vector3.one);
        effect.AddComponent<SpriteRenderer>();
        effect.transform.position = new Vector3(0, 0, -0.02f);
        var animator = effect.AddComponent<Animator>();
        animator.SetController("Animation/勇者/Attack");
        animator.SetBool("attack" + texiaonum, true);
        yield return new WaitForSeconds(0.5f);

        PlayOn(buttonsound, AttackSound(texiaonum));
        yield return new WaitForSeconds(2f);

        enemy?.GetComponent<Animator>()?.SetBool("disappear", true);
        PlayOn(buttonsound, "Song/小怪消失");
        foreach (var frame in option_frame) frame?.SetActive(false);
        battle_info?.SetActive(true);
        if (battle_info_text?.GetComponent<TextMesh>() is { } message) message.text = "LV Up!";
        if (enemy != null) Destroy(enemy);
        enemy = null;
        Brbeijingtu?.GetComponent<Animator>()?.SetBool("play", false);
        PlayOn(sound, "Song/升级");
        Lvnum++;
        SetText(Lv, Lvnum.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(HP, Points(Lvnum));
        SetText(Mp, Points(Lvnum));
        Destroy(effect);
        RightBookkeeping();
        yield return new WaitForSeconds(1f);

        if (NextIndex())
        {
            HalfEnd();
            yield break;
        }
        Brbeijingtu?.GetComponent<Animator>()?.SetBool("play", true);
        PlayOn(buttonsound, "Song/step");
        yield return new WaitForSeconds(1.2f);

        battle_info?.SetActive(false);
        foreach (var frame in option_frame) frame?.SetActive(true);
        Deal(Brimage, out suiji, out suijishu);
        PlayOn(sound, "Song/monster");
        NewEnemy();
        if (!listening)
        {
            NextSpeaker();
            ischose = true;
            OpenQuestion();
            yield break;
        }
        yield return new WaitForSeconds(1f);

        if (Sound != null) Sound.clip = game!.Gamesound[game.Index];
        StartSpeaker();
        OpenQuestion();
        ischose = true;
    }

    private static void SetText(GameObject? go, string text)
    {
        if (go?.GetComponent<TextMesh>() is { } mesh) mesh.text = text;
    }

    /// <summary>Wrong-answer sequence of a listening question: the red flash, the hero down for a second, the question dealt again.</summary>
    public IEnumerator TingliAnswerFalse() => Hurt();

    /// <summary>Wrong-answer sequence of a reading question, with the buzzer after the flash.</summary>
    public IEnumerator YueduAnswerFalse() => Hurt();

    private IEnumerator Hurt()
    {
        isanswer = false;
        WrongBookkeeping();
        StopSpeaker();
        yield return new WaitForSeconds(Time.deltaTime);

        PlayOn(buttonsound, "Song/挨箭");
        red = Make("", null, Vector3.zero, new Vector3(400, 400, 1), Art + "red");
        red.transform.position = new Vector3(0, 0, -0.03f);
        // The flash reaches far past the window: cut at the frame's height, or it tints a 4:3 window's bands too.
        red.AddComponent<FrameCrop>().Apply();
        yield return new WaitForSeconds(5 * Time.deltaTime);
        red.transform.position = new Vector3(0, 0, 0.01f);
        yield return new WaitForSeconds(5 * Time.deltaTime);
        red.transform.position = new Vector3(0, 0, -0.03f);
        yield return new WaitForSeconds(5 * Time.deltaTime);
        red.transform.position = new Vector3(0, 0, 0.01f);
        Destroy(red);
        red = null;
        if (!listening) PlayOn(sound, "Song/wrong1");
        Show(info_Hp, Art + "info_HP+MP_empty");
        Show(info_Mp, Art + "info_HP+MP_empty");
        Show(avatar, Art + "avatar_die");
        yield return new WaitForSeconds(1f);

        Show(info_Hp, Art + "info_Hp");
        Show(info_Mp, Art + "info_Mp");
        Show(avatar, Art + "avatar");
        Deal(Brimage, out suiji, out suijishu);
        if (!listening)
        {
            ischose = true;
            yield break;
        }
        yield return new WaitForSeconds(1f);
        StartSpeaker();
        ischose = true;
    }
}
