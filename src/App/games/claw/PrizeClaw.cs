using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The claw machine (game number 1). Three prize boxes stand in the machine, each with an answer picture; the
/// child taps a box, the claw travels over it, grabs it and lifts it, and the lifted box is judged. Right: the
/// machine darkens and a prize toy shows in a turning light beam. Wrong: the claw shakes and the box falls back.
/// </summary>
public sealed class PrizeClaw : PictureGame
{
    internal const string Art = "夹娃娃机/";

    /// <summary>Local x of the three box slots; their local y is <see cref="RowY"/>.</summary>
    public static readonly IReadOnlyList<float> SlotX = [-1.73f, 1.12f, 3.99f];

    /// <summary>Local height of the boxes in their row, of a lifted box, of the claw at rest and at its grab.</summary>
    public const float RowY = -1.9f, LiftY = 0.35f, ClawY = 5f, GrabY = 2.75f;

    public GameObject? Msgger, Pclaba, Pcimage, jiazi, wawa, dingdian, black, texiao, wanju, Target;
    public GameObject?[] beijingtu = new GameObject?[2];
    public GameObject?[] hezi = new GameObject?[3];
    public GameObject?[] tupian = new GameObject?[3];

    /// <summary>Slot order of the answer draw (suiji[0] holds the right picture) and the two wrong answers shown.</summary>
    public int[] suiji = new int[3], suijishu = new int[2];

    /// <summary>Step state: -1 locked, 0 claw run, 1 input, 2 box falls back.</summary>
    public int PCnum = -1;

    /// <summary>Picture name of the box that was picked.</summary>
    public string? PcTrueanswer;

    /// <summary>The claw is on its way down; a pick waits for its judgement; the light beam turns.</summary>
    public bool daoda, istrue, texiaozhuandong;

    /// <summary>Prize toy of the last right answer, 0 to 2.</summary>
    public int num;

    protected override GameObject? Root => Msgger;
    protected override GameObject? Speaker => Pclaba;
    protected override void ClearRoot() => Msgger = null;

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        num = 0;
        isPlaySound = 0;
        palywait = 0;
        PCnum = -1;
        texiaozhuandong = false;
        istrue = false;

        Msgger = new GameObject("VJ-Msgger");
        bjsound = Music("Song/bgm1");
        if (listening)
        {
            Pclaba = Make("laba", Msgger, new Vector3(-2.9f, 1.4f, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(Pclaba, colliderFirst: false);
            Pcimage = Make("Pcimage", Msgger, new Vector3(-4.2f, 2, -0.01f), new Vector3(0.7f, 0.7f, 1), "listen_");
            StartSpeaker();
        }
        else
        {
            Pclaba = Make("laba", Msgger, new Vector3(-4.2f, 2, -0.01f), new Vector3(0.7f, 0.7f, 1));
            ReadingSpeaker(Pclaba);
        }
        beijingtu[0] = Make("VJ-beijingtu0", Msgger, Vector3.zero, Vector3.one, Art + "bg");
        sound = beijingtu[0]!.AddComponent<AudioSource>();
        beijingtu[1] = Make("VJ-beijingtu1", Msgger, new Vector3(0, 0, -0.01f), Vector3.one, Art + "fg");
        buttonsound = beijingtu[1]!.AddComponent<AudioSource>();

        jiazi = Make("VJ-jiazi", Msgger, new Vector3(0, ClawY, -0.1f), Vector3.one, Art + "jiazi_kai");
        // Its cable hangs from above the frame: cut at the frame's top, or a 4:3 window's top band shows it.
        var cable = jiazi.AddComponent<FrameCrop>();
        var claw = jiazi.AddComponent<BoxCollider>();
        claw.size = new Vector3(1.97f, 6.4f, 0.2f);
        claw.isTrigger = true;

        for (int i = 0; i < 3; i++)
        {
            var box = new GameObject("VJ-hezi" + i);
            box.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Art + "box_normal");
            box.AddComponent<BoxCollider>();
            hezi[i] = box;
            var picture = Make("VJ-tupian" + i, box, new Vector3(0, -0.45f, -0.01f), new Vector3(0.6f, 0.6f, 0));
            picture.AddComponent<SpriteRenderer>();
            tupian[i] = picture;
        }
        Deal(tupian, out suiji, out suijishu);
        for (int i = 0; i < 3; i++)
        {
            hezi[i]!.transform.position = new Vector3(SlotX[i], RowY, -0.1f);
            hezi[i]!.transform.SetParent(Msgger.transform, true);
        }
        wawa = Make("VJ-wawa", Msgger, new Vector3(-4.61f, -2.12f, -0.1f), Vector3.one, Art + "button_normal");
        dingdian = Make("VJ-dingdian", Msgger, new Vector3(1, 2.3f, 0), Vector3.one);
        var strip = dingdian.AddComponent<BoxCollider>();
        strip.size = new Vector3(7.5f, 1, 1);
        strip.isTrigger = true;

        OpenQuestion();
        game!.selAnswerId = null;
        PCnum = 1;
        Msgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
        cable.Apply();
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the half runs.</summary>
    public void TingliPc() => Step();

    /// <summary>Reading step.</summary>
    public void YueduPc() => Step();

    private void Step()
    {
        switch (PCnum)
        {
            case 2:
                FallBack();
                break;
            case 1:
                PlaySound();
                shexiangpanduan();
                break;
            case 0:
                JiaHeZi(Target, GrabY);
                break;
        }
        if (istrue)
        {
            for (int i = 0; i < 3; i++)
            {
                if (hezi[i] is { } box && MathF.Abs(box.transform.position.y - LiftY * Game.a) < 0.1f)
                {
                    Judge();
                    break;
                }
            }
        }
        if (texiaozhuandong && texiao != null) Texiao();
    }

    private void Judge()
    {
        if (PcTrueanswer == RightAnswer)
        {
            if (listening) TingliWin();
            else YueduWin();
        }
        else
        {
            StartCoroutine(Shake());
        }
    }

    /// <summary>The tap test: a press lights a box, a release on it picks it; the speaker replays after its double play.</summary>
    public void shexiangpanduan()
    {
        string? name = PointerHit(out _);
        if (name == null) return;
        for (int i = 0; i < 3; i++)
        {
            if (name != IndexedNames.Of("VJ-hezi", i)) continue;
            if (Input.GetMouseButtonDown(0))
            {
                PlayOn(buttonsound, "Song/click");
                Show(hezi[i], Art + "box_normal_fahuang");
            }
            if (Input.GetMouseButtonUp(0))
            {
                game!.selAnswerId = SpriteName(tupian[i]);
                PcTrueanswer = game.selAnswerId;
                daoda = true;
                istrue = true;
                Target = hezi[i];
                PlayOn(sound, "Song/catch", loop: true);
                PCnum = 0;
            }
        }
        SpeakerTap(name);
        if (Input.GetMouseButtonUp(0))
        {
            foreach (var box in hezi) Show(box, Art + "box_normal");
        }
    }

    /// <summary>One frame of the claw: over the box and down to <paramref name="y"/>, then up with the box.</summary>
    public void JiaHeZi(GameObject? target, float y)
    {
        if (target == null || jiazi == null) return;
        var claw = jiazi.transform;
        var box = target.transform;
        float a = Game.a;
        if (daoda)
        {
            if (MathF.Abs(claw.localPosition.x - box.localPosition.x) > 0.1f)
            {
                MoveTo(claw, new Vector3(box.position.x, claw.position.y, claw.position.z), 3.5f);
            }
            else
            {
                // Right over the box before it goes down, so the jaws close on its middle.
                if (claw.localPosition.x != box.localPosition.x) claw.localPosition = new Vector3(box.localPosition.x, claw.localPosition.y, claw.localPosition.z);
                MoveTo(claw, new Vector3(claw.position.x, y * a, claw.position.z), 3.5f);
            }
            if (MathF.Abs(claw.localPosition.y - y) < 0.1f) daoda = false;
        }
        else
        {
            Show(jiazi, Art + "jiazi_jia");
            Show(target, Art + "box_catch");
            MoveTo(claw, new Vector3(claw.position.x, ClawY * a, -0.1f), 2.5f);
            MoveTo(box, new Vector3(box.position.x, LiftY * a, -0.1f), 2.5f);
        }
    }

    /// <summary>The chosen box back down into its row; there the same question is dealt again.</summary>
    private void FallBack()
    {
        if (Target == null) return;
        var box = Target.transform;
        float row = RowY * Game.a;
        MoveTo(box, new Vector3(box.position.x, row, -0.1f), 5f);
        if (MathF.Abs(box.position.y - row) >= 0.1f) return;
        // The box sits in its own slot again, not just near it after the shake and the fall.
        int slot = Array.IndexOf(hezi, Target);
        box.localPosition = new Vector3(slot >= 0 ? SlotX[slot] : box.localPosition.x, RowY, -0.1f);
        Show(wawa, Art + "button_normal");
        Deal(tupian, out suiji, out suijishu);
        Target = null;
        PCnum = 1;
        if (listening) StartSpeaker();
    }

    /// <summary>Turns the light beam for one frame.</summary>
    public void Texiao() => texiao!.transform.Rotate(0, 0, 25f * Time.deltaTime);

    // ---- outcomes ----

    /// <summary>The prize display of a listening question, then its sequence.</summary>
    public void TingliWin() => Win(TingliDestroy());

    /// <summary>The prize display of a reading question, then its sequence.</summary>
    public void YueduWin() => Win(YueduDestroy());

    private void Win(IEnumerator sequence)
    {
        PlayOn(sound, "Song/congratulate");
        Show(wawa, Art + "button_happy");
        black = Make("VJ-black-toy", null, new Vector3(0, 0, -0.2f), new Vector3(1500, 1500, 1), Art + "black_toy");
        texiao = Make("VJ-texiao", null, new Vector3(0, 0, -0.3f), new Vector3(1.5f, 1.5f, 1), Art + "guangshu");
        // The beam turns, so it cannot be cut at the frame's edge: strips in front of it and behind the toy keep a
        // 4:3 window's bands plain (its rays reach past the frame's height).
        FrameBands.Cover(black, -0.35f);
        num = Game.random.Next(3);
        string toy = num switch { 0 => "toy_bear", 1 => "toy_elephant", _ => "toy_wuzei" };
        wanju = Make("VJ-wanju", null, new Vector3(0, 0, -0.4f), new Vector3(2, 2, 1), Art + toy);
        texiaozhuandong = true;
        StartCoroutine(sequence);
    }

    /// <summary>Right-answer sequence of a listening question.</summary>
    public IEnumerator TingliDestroy() => Prize();

    /// <summary>Right-answer sequence of a reading question.</summary>
    public IEnumerator YueduDestroy() => Prize();

    private IEnumerator Prize()
    {
        istrue = false;
        PCnum = -1;
        StopSpeaker();
        yield return new WaitForSeconds(2f);
        PCnum = 1;
        RightBookkeeping();
        if (NextIndex())
        {
            HalfEnd("VJ-texiao", "VJ-black-toy", "VJ-wanju");
            yield break;
        }
        DestroyDisplay();
        Resources.UnloadUnusedAssets();
        Show(wawa, Art + "button_normal");
        if (jiazi != null)
        {
            jiazi.transform.localPosition = new Vector3(0, ClawY, -0.1f);
            Show(jiazi, Art + "jiazi_kai");
        }
        for (int i = 0; i < 3; i++)
        {
            if (hezi[i] is not { } box) continue;
            box.transform.localPosition = new Vector3(SlotX[i], RowY, -0.1f);
            Show(box, Art + "box_normal");
        }
        Deal(tupian, out suiji, out suijishu);
        Target = null;
        NextSpeaker();
        OpenQuestion();
    }

    private void DestroyDisplay()
    {
        foreach (var go in new[] { texiao, black, wanju })
        {
            if (go != null) Destroy(go);
        }
        texiao = black = wanju = null;
    }

    /// <summary>Wrong-answer sequence: the claw and box jiggle, the machine frowns and the box falls back.</summary>
    public IEnumerator Shake()
    {
        istrue = false;
        PlayOn(sound, "Song/wrong1");
        Nudge(-0.2f);
        yield return new WaitForSeconds(0.05f);
        Nudge(0.2f);
        yield return new WaitForSeconds(0.05f);
        Nudge(0.2f);
        yield return new WaitForSeconds(0.05f);
        Nudge(-0.2f);
        Show(jiazi, Art + "jiazi_kai");
        Show(Target, Art + "box_normal");
        Show(wawa, Art + "button_sad");
        PCnum = 2;
        WrongBookkeeping();
        if (listening)
        {
            StopSpeaker();
            StartSpeaker();
        }
    }

    private void Nudge(float dx)
    {
        foreach (var go in new[] { jiazi, Target })
        {
            if (go != null) go.transform.position += new Vector3(dx, 0, 0);
        }
    }
}
