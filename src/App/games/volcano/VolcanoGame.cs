using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The volcano lids (game number 3). Three volcanoes stand in a row, each behind a picture frame; the child
/// taps a frame and a lid flies onto that volcano. Right: the lid smiles and the other two volcanoes puff.
/// Wrong: all three burn, the lid breaks, and the same question is dealt again.
/// </summary>
public sealed class VolcanoGame : PictureGame
{
    internal const string Art = "火山加盖/";

    /// <summary>Places of the volcanoes and of their frames under the root.</summary>
    public static readonly IReadOnlyList<Vector3> VolcanoPlaces = [new(-4.45f, -0.79f, -0.1f), new(0.13f, -0.79f, -0.1f), new(4.45f, -0.79f, -0.1f)];
    public static readonly IReadOnlyList<Vector3> FramePlaces = [new(-4.41f, -0.85f, -0.11f), new(0.16f, -0.85f, -0.11f), new(4.5f, -0.85f, -0.11f)];

    /// <summary>Lid speed and start height (before the factor a); puff speed and the height where puffs vanish.</summary>
    public const float LidSpeed = 20f, LidStartY = 5.3f, PuffSpeed = 0.5f, PuffTopY = 0.75f;

    public GameObject?[] Vc = new GameObject?[3];
    public GameObject?[] Vcsmoke = new GameObject?[3];
    public GameObject?[] Vckuang = new GameObject?[3];
    public GameObject?[] Vctupian = new GameObject?[3];
    public GameObject?[] Vcfire = new GameObject?[3];
    public GameObject?[] Vcput_out = new GameObject?[2];
    public GameObject? VcMsgger, Vcbeijingtu, cover, Vclaba, kuang, Vcimage;

    /// <summary>The puffs of a right answer may rise.</summary>
    public bool ismove;

    /// <summary>Slot of the chosen volcano.</summary>
    public int Vcindex;

    /// <summary>Slot order of the answer draw (suiji[0] holds the right picture) and the two wrong answers shown.</summary>
    public int[] suiji = new int[3], suijishu = new int[2];

    /// <summary>The chosen picture's name.</summary>
    public string? Trueanswer;

    /// <summary>Step state: 0 waiting for a choice, 1 lid in flight, -1 locked.</summary>
    public int VCnum;

    protected override GameObject? Root => VcMsgger;
    protected override GameObject? Speaker => Vclaba;
    protected override void ClearRoot()
    {
        VcMsgger = null;
        cover = null;
    }

    // ---- set-up ----

    /// <summary>Listening set-up, once per listening half.</summary>
    public void TingliVolcaneoInit() => SetUp(true);

    /// <summary>Reading set-up, once per reading half.</summary>
    public void YueduVolcaneoInit() => SetUp(false);

    private void SetUp(bool listeningHalf)
    {
        Bind();
        listening = listeningHalf;
        VCnum = 0;
        isPlaySound = 0;
        palywait = 0;
        ismove = false;

        VcMsgger = new GameObject("VJ-VcMsgger");
        kuang = Make("VJ-kuang", VcMsgger, new Vector3(-4.3f, 2.5f, -0.001f), Vector3.one, Art + "quest_kuang");
        bjsound = Music(listening ? "Song/bgm3" : "Song/bgm1");
        Vcbeijingtu = Make("VJ-Vcbeijingtu", VcMsgger, Vector3.zero, Vector3.one, Art + "bg");
        sound = Vcbeijingtu.AddComponent<AudioSource>();
        if (listening)
        {
            Vclaba = Make("laba", VcMsgger, new Vector3(-3, 2.15f, -0.011f), new Vector3(0.8f, 0.8f, 1));
            ListeningSpeaker(Vclaba, colliderFirst: true);
            Vcimage = Make("Vcimage", VcMsgger, new Vector3(-4.3f, 2.75f, -0.011f), new Vector3(0.7f, 0.7f, 1), "listen_");
            StartSpeaker();
        }
        else
        {
            Vclaba = Make("laba", VcMsgger, new Vector3(-4.3f, 2.75f, -0.011f), new Vector3(0.67f, 0.67f, 1));
            ReadingSpeaker(Vclaba);
        }
        for (int i = 0; i < 3; i++)
        {
            Vc[i] = Make("VJ-Vc" + i, VcMsgger, Vector3.zero, Vector3.one, Art + "volcano_normal");
            var volcano = Vc[i]!.AddComponent<Animator>();
            volcano.SetController("Animation/Vc");
            volcano.enabled = false;
            Vckuang[i] = Make("VJ-Vckuang" + i, VcMsgger, Vector3.zero, new Vector3(1.176f, 1.176f, 1), Art + "option_kuang");
            var tap = Vckuang[i]!.AddComponent<BoxCollider>();
            tap.center = new Vector3(-0.06f, -0.16f, 0);
            tap.size = new Vector3(2.5f, 2.7f, 1);
            Vcsmoke[i] = Make("VJ-Vcsmoke" + i, Vc[i], Vector3.zero, Vector3.one, Art + "smoke");
            Vcsmoke[i]!.AddComponent<Animator>().SetController("Animation/smoke");
            Vctupian[i] = Make("VJ-Vctupian" + i, Vckuang[i], new Vector3(-0.05f, -0.885f, -0.1f), new Vector3(0.68f, 0.69f, 1));
            Vctupian[i]!.AddComponent<SpriteRenderer>();
        }
        Deal(Vctupian, out suiji, out suijishu);
        for (int i = 0; i < 3; i++)
        {
            Vc[i]!.transform.localPosition = VolcanoPlaces[i];
            Vckuang[i]!.transform.localPosition = FramePlaces[i];
        }
        buttonsound = Vc[0]!.AddComponent<AudioSource>();
        OpenQuestion();
        game!.selAnswerId = null;
        VcMsgger.transform.localScale = new Vector3(Game.a, Game.a, 1);
    }

    // ---- the step ----

    /// <summary>Listening step, once per frame while the half runs.</summary>
    public void TingliVc() => Step();

    /// <summary>Reading step.</summary>
    public void YueduVc() => Step();

    private void Step()
    {
        if (VCnum == 0)
        {
            Vcshexian();
            if (listening) PlaySound();
        }
        else if (VCnum == 1)
        {
            if (listening) Tinglijiagai();
            else Yuedujiagai();
        }
        PuffRise();
    }

    /// <summary>The tap input: a press lights a volcano, a release on a frame sends the lid.</summary>
    public void Vcshexian()
    {
        string? name = PointerHit(out _);
        if (name != null)
        {
            for (int i = 0; i < 3; i++)
            {
                if (name != IndexedNames.Of("VJ-Vckuang", i)) continue;
                if (Input.GetMouseButtonDown(0))
                {
                    PlayOn(buttonsound, "Song/click");
                    Show(Vc[i], Art + "volcano_select");
                }
                if (Input.GetMouseButtonUp(0))
                {
                    game!.selAnswerId = SpriteName(Vctupian[i]);
                    Trueanswer = game.selAnswerId;
                    Vcindex = i;
                    VCnum = 1;
                }
            }
            SpeakerTap(name);
        }
        if (Input.GetMouseButtonUp(0))
        {
            foreach (var volcano in Vc) Show(volcano, Art + "volcano_normal");
        }
    }

    /// <summary>One frame of the lid's flight in a listening half.</summary>
    public void Tinglijiagai() => LidFlight();

    /// <summary>One frame of the lid's flight in a reading half.</summary>
    public void Yuedujiagai() => LidFlight();

    private void LidFlight()
    {
        if (Vc[Vcindex] is not { } volcano) return;
        float a = Game.a;
        var target = volcano.transform.position;
        if (cover == null)
        {
            PlayOn(sound, "Song/shake", loop: true);
            cover = Make("VJ-cover", null, new Vector3(target.x, LidStartY * a, -0.3f), new Vector3(a, a, 1), Art + "cover_burning");
            // It drops in from above the frame: cut at the frame's top, or a 4:3 window's top band shows it.
            cover.AddComponent<FrameCrop>().Apply();
        }
        if (!MoveTo(cover.transform, new Vector3(target.x, target.y, -0.3f), LidSpeed)) return;

        Vckuang[Vcindex]?.SetActive(false);
        Smoke(Vcindex, false);
        if (volcano.GetComponent<Animator>() is { } shake) shake.enabled = true;
        cover.transform.SetParent(volcano.transform, true);
        cover.AddComponent<Animator>().SetController("Animation/cover");
        StartCoroutine(Trueanswer == RightAnswer ? (listening ? TingliVcWin() : YueduVcWin()) : (listening ? TingliVcLose() : YueduVcLose()));
    }

    /// <summary>The volcano stops rumbling, back at its own size: the puffs and the lid on it are placed by that size.</summary>
    private void StopRumble(int slot)
    {
        if (Vc[slot] is not { } volcano) return;
        if (volcano.GetComponent<Animator>() is { } rumble) rumble.enabled = false;
        volcano.transform.localScale = Vector3.one;
    }

    private void Smoke(int slot, bool on)
    {
        if (Vcsmoke[slot] is not { } smoke) return;
        if (smoke.GetComponent<SpriteRenderer>() is { } r) r.sprite = on ? Resources.Load<Sprite>(Art + "smoke") : null;
        if (smoke.GetComponent<Animator>() is { } animator) animator.enabled = on;
    }

    /// <summary>The puffs rise over the two volcanoes that were not chosen and vanish at their height.</summary>
    private void PuffRise()
    {
        if (!ismove || Vcput_out[0] == null) return;
        float top = PuffTopY * Game.a;
        foreach (var puff in Vcput_out)
        {
            if (puff != null) MoveTo(puff.transform, new Vector3(puff.transform.position.x, top, puff.transform.position.z), PuffSpeed);
        }
        if (MathF.Abs(Vcput_out[0]!.transform.localPosition.y - 1.54f) < 0.1f)
        {
            foreach (var puff in Vcput_out)
            {
                if (puff != null) Destroy(puff);
            }
            Vcput_out[0] = Vcput_out[1] = null;
        }
    }

    // ---- outcomes ----

    /// <summary>Right-answer sequence of a listening question.</summary>
    public IEnumerator TingliVcWin() => Win();

    /// <summary>Right-answer sequence of a reading question.</summary>
    public IEnumerator YueduVcWin() => Win();

    private IEnumerator Win()
    {
        VCnum = -1;
        StopSpeaker();
        yield return new WaitForSeconds(2f);

        RightBookkeeping();
        if (sound != null) sound.loop = false;
        if (cover?.GetComponent<Animator>() is { } lid) lid.enabled = false;
        StopRumble(Vcindex);
        Show(Vc[Vcindex], Art + "volcano_normal");
        Show(cover, Art + "cover_normal=happy");
        int n = 0;
        float z = Vcindex == 2 ? -0.3f : -0.2f;
        for (int i = 0; i < 3; i++)
        {
            if (i == Vcindex) continue;
            Vcput_out[n++] = Make("VJ-put_out", Vc[i], new Vector3(0.28f, 1.24f, z), Vector3.one, Art + "put_out");
            Smoke(i, false);
        }
        ismove = true;
        PlayOn(sound, "Song/congratulate");
        yield return new WaitForSeconds(2f);

        if (cover != null) Destroy(cover);
        cover = null;
        foreach (var frame in Vckuang) frame?.SetActive(true);
        for (int i = 0; i < 3; i++) Smoke(i, true);
        if (NextIndex())
        {
            HalfEnd();
            yield break;
        }
        VCnum = 0;
        Deal(Vctupian, out suiji, out suijishu);
        NextSpeaker();
        OpenQuestion();
    }

    /// <summary>Wrong-answer sequence of a listening question.</summary>
    public IEnumerator TingliVcLose() => Lose();

    /// <summary>Wrong-answer sequence of a reading question.</summary>
    public IEnumerator YueduVcLose() => Lose();

    private IEnumerator Lose()
    {
        VCnum = -1;
        WrongBookkeeping();
        StopSpeaker();
        yield return new WaitForSeconds(2f);

        PlayOn(sound, "Song/fire");
        if (cover?.GetComponent<Animator>() is { } lid) lid.enabled = false;
        for (int i = 0; i < 3; i++)
        {
            StopRumble(i);
            Show(Vc[i], Art + "volcano_burning");
            Smoke(i, false);
        }
        Show(cover, Art + "cover_broken");
        for (int i = 0; i < 3; i++)
        {
            var fire = Make("VJ-Vcfire", null, Vector3.zero, Vector3.one, Art + "fire_01");
            if (Vc[i] is { } volcano) fire.transform.SetParent(volcano.transform, true);
            fire.AddComponent<Animator>().SetController("Animation/fire");
            Vcfire[i] = fire;
        }
        yield return new WaitForSeconds(2f);

        Vckuang[Vcindex]?.SetActive(true);
        for (int i = 0; i < 3; i++)
        {
            if (Vcsmoke[i]?.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>(Art + "smoke");
            Show(Vc[i], Art + "volcano_normal");
        }
        if (cover != null) Destroy(cover);
        cover = null;
        Deal(Vctupian, out suiji, out suijishu);
        for (int i = 0; i < 3; i++)
        {
            if (Vcfire[i] != null) Destroy(Vcfire[i]);
            Vcfire[i] = null;
            if (Vcsmoke[i]?.GetComponent<Animator>() is { } smoke) smoke.enabled = true;
        }
        VCnum = 0;
        if (listening) StartSpeaker();
    }
}
