using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The matching stage (game number 8): three question pictures hang from a rope, three mailboxes below show the
/// answer pictures in a dealt order. The child drags a line from a question to a mailbox (a plane flies there),
/// links all three, then presses the clock: a letter is posted and the links are judged one by one. All right:
/// three records and the session moves on; otherwise the answers are dealt anew and linked again.
/// </summary>
public sealed class Mailbox : Script
{
    internal const string Art = "连线游戏出图/";
    private const string Anim = "Animation/邮箱连线/";

    /// <summary>Depth of the clock's box: its front lies before the answer pictures' boxes (depth 1 around z -0.021).</summary>
    public const float ClockDepth = 1.2f;

    /// <summary>
    /// Depth of the band strips: in front of the backdrop, the rope, the mailboxes and the letter's mask, behind
    /// the pictures, planes, hint and reactions, which stay inside the frame.
    /// </summary>
    public const float BandsDepth = -0.015f;

    /// <summary>The session host.</summary>
    public Game? game;

    public GameObject? MailMsgger, Box, Mailbg, rope, clock, Pointer, click, post, mengban, flash;
    public GameObject?[] mailbox = new GameObject?[3], Mailimage = new GameObject?[3], mailtopic = new GameObject?[3], MailTrueimage = new GameObject?[3];
    public GameObject?[] plan = new GameObject?[3], flower = new GameObject?[3], fork = new GameObject?[3], angry = new GameObject?[3];
    public AudioSource? bjsound, Sound, buttonsound, clicksound;

    /// <summary>The line being dragged.</summary>
    public LineRenderer? one;

    /// <summary>Item being dragged or last dragged, -1 none.</summary>
    public int chose = -1;

    /// <summary>Mailbox linked to item 0, 1, 2; -1 not linked.</summary>
    public int num = -1, num1 = -1, num2 = -1;

    /// <summary>Sprite name of the answer picture linked to item 0, 1, 2.</summary>
    public string? answer, answer1, answer2;

    /// <summary>The linked names per item; they go into the records.</summary>
    public string?[] selAnswerId = new string?[3];

    /// <summary>The deal: item k's answer picture is on mailbox imagesuiji[k].</summary>
    public int[] imagesuiji = new int[3];

    public bool isbutton = true, islianxian, isstart = true, isclock, ischose, isbool;

    /// <summary>Seconds for which all three links have stood.</summary>
    public float isclick;

    /// <summary>Alarm state of the idle hint: 0 idle, 1 first play due, 2 second play due.</summary>
    public int ClickSoundPlay;

    /// <summary>Item being judged, 0 to 2; 3 when all are judged.</summary>
    public static int Indexnum;

    /// <summary>Judgements completed in this attempt.</summary>
    public int wanchengdu;

    public float[] Truenumber = new float[3], chacha = new float[3];
    public bool[] istrue = new bool[3], isfalse = new bool[3], answerquestion = new bool[3];

    /// <summary>Ids of items 0, 1, 2.</summary>
    public string? mid, mid1, mid2;

    public int[] CW = new int[3], isCW = new int[3], isComplete = new int[3];
    public string?[] clist = new string?[3], elist = new string?[3];

    protected override void Start() => Bind();

    private void Bind() => game ??= GameObject.Find("Main Camera")?.GetComponent<Game>();

    private json.json_Content Item(int k) => json.Lianxian[game!.LianXian[game.lianxianindex + k] - 1].Content[0];

    private int Link(int k) => k switch { 0 => num, 1 => num1, _ => num2 };

    private void SetLink(int k, int value)
    {
        if (k == 0) num = value;
        else if (k == 1) num1 = value;
        else num2 = value;
    }

    private string? Answer(int k) => k switch { 0 => answer, 1 => answer1, _ => answer2 };

    private void SetAnswer(int k, string? value)
    {
        if (k == 0) answer = value;
        else if (k == 1) answer1 = value;
        else answer2 = value;
    }

    // ---- set-up ----

    /// <summary>Set-up, once when the stage begins.</summary>
    public void MailboxInit()
    {
        Bind();
        for (int i = 0; i < 3; i++)
        {
            Truenumber[i] = chacha[i] = 0;
            istrue[i] = isfalse[i] = false;
            CW[i] = isCW[i] = isComplete[i] = 0;
            elist[i] = clist[i] = selAnswerId[i] = null;
            imagesuiji[i] = 0;
        }
        wanchengdu = 0;
        mid = mid1 = mid2 = null;
        Indexnum = 0;
        isbutton = isstart = true;
        isclick = 0;
        islianxian = ischose = isclock = isbool = false;
        ClickSoundPlay = 0;
        answer = answer1 = answer2 = null;
        num = num1 = num2 = chose = -1;
        mailbox = new GameObject?[3];
        mailtopic = new GameObject?[3];
        Mailimage = new GameObject?[3];
        MailTrueimage = new GameObject?[3];
        fork = new GameObject?[3];
        plan = new GameObject?[3];
        flower = new GameObject?[3];
        angry = new GameObject?[3];

        MailMsgger = new GameObject("VJ-MailMsgger");
        Box = Make("", null, new Vector3(0, 0, -0.021f), MailMsgger);
        Box.AddComponent<BoxCollider>().size = new Vector3(15, 10, 0.1f);
        bjsound = MailMsgger.AddComponent<AudioSource>();
        bjsound.clip = Resources.Load<AudioClip>("Song/bgm8");
        bjsound.loop = true;
        bjsound.Play();
        Mailbg = Make("VJ-Mailbg", Art + "bg", new Vector3(0, 0, 0.1f), MailMsgger);
        Mailbg.AddComponent<BoxCollider>();
        Sound = Mailbg.AddComponent<AudioSource>();
        float[] boxX = [-4f, -0.338f, 3.24f];
        for (int i = 0; i < 3; i++)
        {
            mailbox[i] = Make("VJ-mailbox" + i, Art + "邮筒/邮筒", new Vector3(boxX[i], -2.55f, -0.01f), MailMsgger);
            mailbox[i]!.AddComponent<Animator>().SetController(Anim + "邮筒开心");
        }
        rope = Make("VJ-rope", Art + "题目框/绳索", new Vector3(0.1f, 2.3f, -0.01f), MailMsgger);
        rope.AddComponent<Animator>().SetController(Anim + "题目出现");
        clock = Make("clock", Art + "clock", new Vector3(5.35f, -2.57f, -0.01f), MailMsgger);
        // The clock's picture carries its "寄" (send) tag at the lower left, over the edge of the third mailbox's
        // answer box: a deep box puts the whole picture, tag included, in front of that box, so a tap anywhere on
        // it sends.
        var send = clock.AddComponent<BoxCollider>();
        send.size = new Vector3(send.size.x, send.size.y, ClockDepth);
        Pointer = Make("Pointer", Art + "Pointer", new Vector3(5.74f, -2.5f, -0.012f), clock);
        buttonsound = rope.AddComponent<AudioSource>();

        game!.type = "game_lianxian";
        mid = Item(0).id;
        mid1 = Item(1).id;
        mid2 = Item(2).id;
        Game.beginTime = Game.Now();
        MailMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
        // The rope and its pegs come down from above the frame, and an angry mailbox sways its foot past the
        // frame's bottom: strips in front of them keep a 4:3 window's bands plain.
        FrameBands.Cover(MailMsgger, BandsDepth);
        StartCoroutine(Foundtopic());
    }

    /// <summary>A new object made at the world origin and attached keeping its world placement, then placed.</summary>
    private static GameObject Make(string name, string? sprite, Vector3 position, GameObject? parent)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        if (parent != null) go.transform.SetParent(parent.transform, true);
        if (sprite != null) go.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(sprite);
        return go;
    }

    private static GameObject Under(string name, GameObject parent, Vector3 local, Vector3 scale)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = local;
        go.transform.localScale = scale;
        return go;
    }

    private IEnumerator Foundtopic()
    {
        yield return new WaitForSeconds(1f);
        if (MailMsgger == null) yield break;
        if (rope!.GetComponent<Animator>() is { } entry) entry.enabled = false;
        rope.GetComponent<SpriteRenderer>()!.sprite = Resources.Load<Sprite>(Art + "题目框/绳索");
        rope.transform.position = new Vector3(0.1f, 3.2f, -0.01f);

        Vector3[] frameAt = [new(-4f, 2.38f, -0.011f), new(-0.25f, 2.38f, -0.011f), new(3.55f, 2.28f, -0.011f)];
        for (int i = 0; i < 3; i++)
        {
            var frame = Under("VJ-mailtopic" + i, MailMsgger, frameAt[i], Vector3.one);
            frame.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "题目框/题目框" + (i + 1));
            mailtopic[i] = frame;
            var answerPicture = Under("VJ-Mailimage" + i, mailbox[i]!, new Vector3(0, 0.8f, -0.011f), new Vector3(0.67f, 0.67f, 1));
            Mailimage[i] = answerPicture;
            var question = Under("VJ-TrueMailimage" + i, frame, new Vector3(0, -0.2f, -0.011f), new Vector3(0.54f, 0.54f, 1));
            MailTrueimage[i] = question;
            answerPicture.AddComponent<BoxCollider>().size = new Vector3(4, 5, 1);
            question.AddComponent<BoxCollider>().size = new Vector3(3.3f, 1.8f, 1);
            var line = question.AddComponent<LineRenderer>();
            line.positionCount = 2;
            line.startWidth = line.endWidth = 0.15f;
            line.material = Resources.Load<Material>("lianxian");
            line.SetPosition(0, Vector3.zero);
            line.SetPosition(1, Vector3.zero);
            for (int j = 0; j < 3; j++)
            {
                var plane = Under("plan" + i + j, frame, Vector3.zero, Vector3.one);
                plane.AddComponent<SpriteRenderer>();
                plane.AddComponent<Animator>();
                plan[j] = plane;
            }
        }
        Deal();
        for (int k = 0; k < 3; k++) MailTrueimage[k]!.AddComponent<SpriteRenderer>().sprite = game!.Picture(Item(k).topicImage);
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                var plane = mailtopic[i]!.transform.GetChild(j + 1);
                plane.localPosition = new Vector3(PlaneX(j - i), -2.12f, -0.02f);
                if (j < i) plane.localRotation = Quaternion.Euler(0, 180, 0);
            }
        }
    }

    private static float PlaneX(int offset) => offset switch { 0 => 0f, 1 => 1.84f, 2 => 3.69f, -1 => -1.84f, _ => -3.69f };

    private static string Flight(int offset) => Anim + (offset == 0 ? "直飞" : Math.Abs(offset) == 1 ? "斜飞短" : "斜飞长");

    /// <summary>Deals the answer pictures to the mailboxes in a new random order.</summary>
    private void Deal()
    {
        imagesuiji = Game.GetRandomArray(3, 0, 2);
        for (int k = 0; k < 3; k++)
        {
            var picture = Mailimage[imagesuiji[k]]!;
            var r = picture.GetComponent<SpriteRenderer>() ?? picture.AddComponent<SpriteRenderer>();
            r.sprite = game!.Picture(Item(k).tureA);
        }
    }

    // ---- the step ----

    /// <summary>The stage's step, once per frame while the host lets it run.</summary>
    public void MailUpdate()
    {
        if (flash != null) flash.transform.Rotate(0, 0, 60f * Time.deltaTime);
        if (isstart && !isclock) Lianxian();
        Chose();
        if (isclock) judge();
        IdleHint();
        if (ClickSoundPlay == 1 && clicksound != null && !clicksound.isPlaying)
        {
            clicksound.Play();
            ClickSoundPlay = 2;
        }
        else if (ClickSoundPlay == 2 && clicksound != null && !clicksound.isPlaying)
        {
            clicksound.Play();
            ClickSoundPlay = 0;
        }
    }

    private void IdleHint()
    {
        if (num == -1 || num1 == -1 || num2 == -1)
        {
            isclick = 0;
            if (click != null) Destroy(click);
            click = null;
            return;
        }
        isclick += Time.deltaTime;
        if (click == null && isclick >= 2f && clock != null)
        {
            click = Under("click", clock, new Vector3(0.08f, -0.7f, -0.02f), Vector3.one);
            click.AddComponent<SpriteRenderer>();
            click.AddComponent<Animator>().SetController(Anim + "click");
            clicksound = click.AddComponent<AudioSource>();
            clicksound.clip = Resources.Load<AudioClip>("Song/闹钟提示");
            ClickSoundPlay = 1;
        }
    }

    /// <summary>Linking input: press on a question picture, drag, release on a mailbox's picture; the clock submits.</summary>
    private void Lianxian()
    {
        if (Camera.main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit)) return;
        var target = hit.collider.gameObject;
        if (Input.GetMouseButtonDown(0))
        {
            for (int i = 0; i < 3; i++)
            {
                if (target.name != IndexedNames.Of("VJ-TrueMailimage", i) || !isbutton) continue;
                PlayOn(buttonsound, "Song/click");
                islianxian = true;
                one = MailTrueimage[i]!.GetComponent<LineRenderer>();
                var at = MailTrueimage[i]!.transform.position;
                one!.SetPosition(0, at);
                one.SetPosition(1, at);
                chose = i;
                isbutton = false;
            }
        }
        if (one != null && islianxian) one.SetPosition(1, hit.point);
        if (Input.GetMouseButtonUp(0) && chose is >= 0 and <= 2)
        {
            int c = chose;
            int k = Array.FindIndex(Mailimage, m => m != null && m == target);
            if (k >= 0 && islianxian) LinkTo(c, k);
            else
            {
                islianxian = false;
                isbutton = true;
                Hide(c);
            }
        }
        if (target.name == "clock" && Input.GetMouseButtonUp(0) && mailtopic[0] != null) Submit();
    }

    private void LinkTo(int c, int k)
    {
        if (Link(c) >= 0) Ground(c, Link(c));
        SetLink(c, k);
        string? name = Mailimage[k]!.GetComponent<SpriteRenderer>()?.sprite?.name;
        SetAnswer(c, name);
        selAnswerId[c] = name;
        Hide(c);
        var plane = mailtopic[c]!.transform.GetChild(k + 1).gameObject;
        plane.GetComponent<Animator>()!.SetController(Flight(k - c));
        for (int other = 0; other < 3; other++)
        {
            if (other == c || Link(other) != k) continue;
            Ground(other, k);
            SetLink(other, -1);
        }
        StartCoroutine(wait());
        islianxian = false;
        isbutton = true;
    }

    /// <summary>Item <paramref name="item"/>'s plane to mailbox <paramref name="box"/> loses its sprite and flight.</summary>
    private void Ground(int item, int box)
    {
        var plane = mailtopic[item]!.transform.GetChild(box + 1).gameObject;
        if (plane.GetComponent<SpriteRenderer>() is { } r) r.sprite = null;
        if (plane.GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = null;
    }

    private void Hide(int item)
    {
        if (MailTrueimage[item]?.GetComponent<LineRenderer>() is not { } line) return;
        line.SetPosition(0, Vector3.zero);
        line.SetPosition(1, Vector3.zero);
    }

    private void Submit()
    {
        for (int i = 0; i < 3; i++) Hide(i);
        if (num == -1 || num1 == -1 || num2 == -1) return;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (mailtopic[i]!.transform.GetChild(j + 1).GetComponent<SpriteRenderer>() is { } r) r.sprite = null;
            }
        }
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                if (mailtopic[i]!.transform.GetChild(j + 1).GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = null;
            }
        }
        isbool = ischose = isclock = true;
        if (click != null) Destroy(click);
        click = null;
        num = num1 = num2 = -1;
    }

    /// <summary>The plane flight: linking input and the clock pause for 2 s while the plane flies to its mailbox.</summary>
    private IEnumerator wait()
    {
        PlayOn(Sound, "Song/飞机");
        isstart = false;
        chose = -1;
        yield return new WaitForSeconds(2f);
        isstart = true;
    }

    /// <summary>Creates the letter when a submission asks for it.</summary>
    private void Chose()
    {
        if (!isbool || MailMsgger == null) return;
        post = new GameObject("Post");
        post.transform.position = new Vector3(-0.4f, 0, -0.2f);
        post.transform.SetParent(MailMsgger.transform, true);
        post.transform.localScale = Vector3.one;
        post.AddComponent<SpriteRenderer>();
        post.AddComponent<Animator>().SetController(Anim + "postletter");
        // The letter flies off through the frame's top: cut there, or a 4:3 window's top band shows it.
        post.AddComponent<FrameCrop>();
        mengban = new GameObject("mengban");
        mengban.transform.SetParent(post.transform, true);
        mengban.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "蒙板");
        StartCoroutine(isPost());
    }

    private IEnumerator isPost()
    {
        isbool = false;
        PlayOn(buttonsound, "Song/装信");
        yield return new WaitForSeconds(0.8f);
        if (post == null) yield break;
        flash = Under("flash", post, new Vector3(0, 0.65f, 0.01f), new Vector3(1.4f, 1.4f, 1));
        flash.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "flash");
        yield return new WaitForSeconds(2f);
        if (post == null) yield break;
        post.GetComponent<Animator>()?.SetBool("Exit", true);
        if (flash != null) Destroy(flash);
        if (mengban != null) Destroy(mengban);
        flash = mengban = null;
        PlayOn(buttonsound, "Song/飞球");
    }

    // ---- judging ----

    private static readonly IReadOnlyList<(float heart, float done)> RightTimes = [(4.5f, 5f), (2f, 3f), (2f, 4f)];
    private static readonly IReadOnlyList<(float cross, float smoke, float done)> WrongTimes = [(4.5f, 5.5f, 6f), (2f, 3.5f, 4f), (2f, 3.5f, 5f)];

    private void judge()
    {
        int q = Indexnum;
        if (q is >= 0 and <= 2)
        {
            int m = imagesuiji[q];
            if (Answer(q) == Item(q).tureA) True(m);
            else False(m);
        }
        if (wanchengdu == 3 && ischose) StartCoroutine(Last());
    }

    private void True(int number)
    {
        int q = Indexnum;
        Truenumber[number] += Time.deltaTime;
        var (heartAt, doneAt) = RightTimes[q];
        var box = mailbox[number]!;
        if (Truenumber[number] >= heartAt)
        {
            if (flower[number] == null)
            {
                PlayOn(buttonsound, "Song/congratulate");
                flower[number] = Under("flower" + number, box, new Vector3(0, 2, -0.001f), Vector3.one);
                flower[number]!.AddComponent<SpriteRenderer>();
                flower[number]!.AddComponent<Animator>().SetController(Anim + "心动画");
            }
            box.GetComponent<Animator>()?.SetBool("kaixin", true);
        }
        if (Truenumber[number] >= doneAt && !istrue[number])
        {
            if (isCW[q] == 0)
            {
                isCW[q] = 1;
                CW[q] = 1;
                clist[q] = Item(q).id;
            }
            wanchengdu++;
            Indexnum++;
            answerquestion[number] = true;
            istrue[number] = true;
        }
    }

    private void False(int number)
    {
        int q = Indexnum;
        chacha[number] += Time.deltaTime;
        var (crossAt, smokeAt, doneAt) = WrongTimes[q];
        var box = mailbox[number]!;
        if (chacha[number] >= crossAt)
        {
            box.GetComponent<Animator>()?.SetBool("shengqi", true);
            if (fork[number] == null)
            {
                PlayOn(buttonsound, "Song/wrong1");
                fork[number] = Under("fork" + number, box, new Vector3(0, 1, -0.2f), Vector3.one);
                fork[number]!.AddComponent<SpriteRenderer>();
                fork[number]!.AddComponent<Animator>().SetController(Anim + "叉叉");
            }
        }
        if (chacha[number] >= smokeAt)
        {
            if (angry[number] == null)
            {
                PlayOn(buttonsound, "Song/嘘声");
                angry[number] = Under("angry" + number, box, new Vector3(0, 3.3f, -0.02f), Vector3.one);
                angry[number]!.AddComponent<SpriteRenderer>();
                angry[number]!.AddComponent<Animator>().SetController(Anim + "烟");
            }
            if (box.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>(Art + "邮筒/邮筒3");
            box.GetComponent<Animator>()?.SetBool("box" + number, true);
        }
        if (chacha[number] >= doneAt && !isfalse[number])
        {
            if (isCW[q] == 0)
            {
                game!.Falsenum[12 + q] = 1;
                isCW[q] = 1;
                CW[q] = 0;
                elist[q] = Item(q).id;
            }
            wanchengdu++;
            answerquestion[number] = false;
            isfalse[number] = true;
            Indexnum++;
        }
    }

    /// <summary>End of an attempt: a new deal after a wrong link, else the records and the hand-back.</summary>
    private IEnumerator Last()
    {
        ischose = isclock = false;
        wanchengdu = 0;
        Indexnum = 0;
        for (int i = 0; i < 3; i++)
        {
            isComplete[i] = 1;
            Truenumber[i] = chacha[i] = 0;
        }
        chose = -1;
        if (answerquestion.Any(right => !right))
        {
            answer = answer1 = answer2 = null;
            for (int i = 0; i < 3; i++)
            {
                var box = mailbox[i]!;
                box.GetComponent<Animator>()?.SetBool("box" + i, false);
                if (box.GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = null;
                box.GetComponent<SpriteRenderer>()!.sprite = Resources.Load<Sprite>(Art + "邮筒/邮筒");
            }
            yield return new WaitForSeconds(0.1f);
            if (MailMsgger == null) yield break;
            for (int i = 0; i < 3; i++) mailbox[i]!.GetComponent<Animator>()?.SetController(Anim + "邮筒开心");
            Deal();
            for (int i = 0; i < 3; i++)
            {
                istrue[i] = isfalse[i] = false;
                foreach (var effects in (GameObject?[][])[flower, fork, angry])
                {
                    if (effects[i] != null) Destroy(effects[i]);
                    effects[i] = null;
                }
            }
            num = num1 = num2 = -1;
            if (post != null) Destroy(post);
            post = null;
            yield break;
        }
        var g = game!;
        Game.endTime = Game.Now();
        string?[] ids = [mid, mid1, mid2];
        for (int k = 0; k < 3; k++)
        {
            UsageRecords.QueueLater(Game.CreateJsonArray(ids[k], g.type, selAnswerId[k], CW[k], Game.beginTime, Game.endTime, isComplete[k],
                KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID, Game.GamebeginTime));
        }
        Destroy(MailMsgger);
        MailMsgger = null;
        Resources.UnloadUnusedAssets();
        g.Index += 3;
        g.isruning = true;
    }

    private static void PlayOn(AudioSource? source, string clip)
    {
        if (source == null) return;
        source.clip = Resources.Load<AudioClip>(clip);
        source.Play();
    }
}
