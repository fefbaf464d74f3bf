using System.Collections;
using System.Globalization;
using Lantern.Engine;

namespace Lantern.App;

// The HUD (question counter, clock, quit and help), the stage banner, taps and dialogs, and the line tutorial.
public sealed partial class Game : IUsesAssets
{
    /// <summary>HUD root "VJ-GameMsgger"; carries <see cref="Sound"/>.</summary>
    public GameObject? GameMsgger;

    /// <summary>HUD sounds: clicks, banner sounds, the tutorial's alarm.</summary>
    public AudioSource? Sound;

    /// <summary>The stage banner "Timu".</summary>
    public GameObject? timu;

    /// <summary>Clock plate and counter plate.</summary>
    public GameObject? GameTime, GameTimu;

    /// <summary>Clock digits (four used).</summary>
    public GameObject?[] Gameyouxishijian = new GameObject?[5];

    /// <summary>Counter digits and slash.</summary>
    public GameObject?[] Gametimushuliang = new GameObject?[5];

    /// <summary>Quit and help buttons.</summary>
    public GameObject?[] Gamebutton = new GameObject?[2];

    /// <summary>Tutorial finished; the matching stage may start.</summary>
    public bool islianxian, islianxianstart;

    /// <summary>Tutorial objects not yet set up.</summary>
    public bool isskip = true;

    private bool isclick = true, istime;
    private float time;

    /// <summary>The tutorial line and hand.</summary>
    public LineRenderer? one;

    /// <summary>The tutorial hand "click".</summary>
    public GameObject? click;

    /// <summary>The open quit dialog "VJ-Quit" or help panel "VJ-help"; at most one at a time.</summary>
    public GameObject? dialog;

    private bool clockWasRunning;

    private const string Hud = "夹娃娃机/";

    // ---- the clock ----

    /// <summary>Whether the session clock ticks.</summary>
    public bool ClockRunning => IsInvoking(nameof(gameTime));

    private void StartClock(float firstDelay)
    {
        if (!ClockRunning) InvokeRepeating(nameof(gameTime), firstDelay, 1f);
    }

    /// <summary>
    /// Stops the clock. A stop made by the session (a game choice, the statistics) while a dialog is open also
    /// drops the dialog's resume: the clock then waits for the next game's start, not for the dialog to close.
    /// </summary>
    private void StopClock()
    {
        CancelInvoke(nameof(gameTime));
        clockWasRunning = false;
    }

    /// <summary>The most the four clock digits can show: 99:59.</summary>
    public const int ClockMaxSeconds = 99 * 60 + 59;

    /// <summary>
    /// The four clock digits of <paramref name="seconds"/>: tens of minutes, minutes, tens of seconds, seconds.
    /// From 100 minutes on the clock stays at 99:59, as there is no digit picture for ten tens of minutes.
    /// </summary>
    public static int[] ClockDigits(int seconds)
    {
        int shown = Math.Clamp(seconds, 0, ClockMaxSeconds);
        return [shown / 600, shown / 60 % 10, shown % 60 / 10, shown % 10];
    }

    /// <summary>The clock's tick: one second more, shown as four digits mm:ss.</summary>
    public void gameTime()
    {
        Gametime++;
        int shown = Math.Clamp(Gametime, 0, ClockMaxSeconds);
        ClockDigit(0, shown / 600);
        ClockDigit(1, shown / 60 % 10);
        ClockDigit(2, shown % 60 / 10);
        ClockDigit(3, shown % 10);
    }

    // The ten digit pictures, loaded with the HUD: the tick, once a second, looks nothing up.
    private readonly Sprite?[] clockSprites = new Sprite?[10];

    private void ClockDigit(int place, int digit)
    {
        if (Gameyouxishijian[place]?.GetComponent<SpriteRenderer>() is { } r && r.sprite != clockSprites[digit]) r.sprite = clockSprites[digit];
    }

    // ---- the HUD ----

    /// <summary>Builds the HUD when the sounds have loaded and starts the listening banner.</summary>
    public void GameInit()
    {
        GameMsgger = new GameObject("VJ-GameMsgger");
        Sound = GameMsgger.AddComponent<AudioSource>();
        if (timu != null) Destroy(timu);
        timu = new GameObject("Timu");
        timu.AddComponent<SpriteRenderer>();
        // It slides in from above the frame: cut at the frame's top, or a 4:3 window's top band shows it coming.
        timu.AddComponent<FrameCrop>();

        GameTime = Part("VJ-GameTime", "大象游戏/time", new Vector3(-1.03f, 3.14f, -0.3f), GameMsgger);
        float[] clockX = [-1.034f, -0.695f, -0.2f, 0.128f];
        for (int i = 0; i < 4; i++)
        {
            Gameyouxishijian[i] = Part("VJ-youxishijian" + i, "大象游戏/时间数字/0", new Vector3(clockX[i], 3.14f, -0.311f), GameTime);
            Gameyouxishijian[i]!.transform.localScale = new Vector3(0.9f, 1, 1);
        }
        for (int d = 0; d < 10; d++) clockSprites[d] = Resources.Load<Sprite>(Hud + "时间数字/" + d.ToString(CultureInfo.InvariantCulture));
        GameTimu = Part("VJ-GameTimu", "大象游戏/timushuliang", new Vector3(1.42f, 3.14f, -0.1f), GameMsgger);
        float[] counterX = [0.861f, 1.178f, 1.69f, 1.991f, 1.476f];
        string?[] counter = [null, null, Hud + "题数数字/题目番号/quest_num_01", Hud + "题数数字/题目番号/quest_num_05", Hud + "题数数字/题目番号/quest_num_fenhao"];
        for (int i = 0; i < 5; i++) Gametimushuliang[i] = Part("VJ-Gametimushiliang" + i, counter[i], new Vector3(counterX[i], 3.1f, -0.2f), GameTimu);
        counterShown = -1;
        Gamebutton[0] = Part("VJ-Gamebutton0", Hud + "quit1", new Vector3(5.25f, 3f, -0.1f), GameMsgger);
        Gamebutton[0]!.AddComponent<SphereCollider>();
        Gamebutton[1] = Part("VJ-Gamebutton1", Hud + "help_button", new Vector3(5.25f, 1.88f, -0.1f), GameMsgger);
        Gamebutton[1]!.AddComponent<SphereCollider>();
        GameMsgger.transform.localScale = new Vector3(a, a, 1);
        StartCoroutine(Listening());
    }

    private static GameObject Part(string name, string? sprite, Vector3 position, GameObject? parent)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        var r = go.AddComponent<SpriteRenderer>();
        if (sprite != null) r.sprite = Resources.Load<Sprite>(sprite);
        if (parent != null) go.transform.SetParent(parent.transform, true);
        return go;
    }

    private static void SetSprite(GameObject? go, string? sprite)
    {
        if (go != null && go.GetComponent<SpriteRenderer>() is { } r) r.sprite = sprite == null ? null : Resources.Load<Sprite>(sprite);
    }

    // The question whose number the counter shows (-1: none since the HUD was built).
    private int counterShown = -1;

    /// <summary>The question counter: 1 to 12, then 15 through the matching stage.</summary>
    public void Timuxianshi()
    {
        // Called every frame: the digits change only with the question.
        if (Index == counterShown) return;
        counterShown = Index;
        const string digits = Hud + "题数数字/题目番号/quest_num_0";
        if (Index <= 8)
        {
            SetSprite(Gametimushuliang[1], digits + (Index + 1).ToString(CultureInfo.InvariantCulture));
        }
        else if (Index <= 11)
        {
            SetSprite(Gametimushuliang[0], digits + "1");
            SetSprite(Gametimushuliang[1], digits + (Index - 9).ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            SetSprite(Gametimushuliang[0], digits + "1");
            SetSprite(Gametimushuliang[1], digits + "5");
        }
    }

    /// <summary>Listening banner: 3 s after the HUD, "Timu" plays its animation and the listening sound.</summary>
    private IEnumerator Listening()
    {
        yield return new WaitForSeconds(3f);
        if (timu == null) yield break;
        timu.AddComponent<Animator>().SetController("Animation/Game/Listen");
        PlayOn(Sound, "Song/listening");
    }

    /// <summary>Reading banner, started by the first reading-game choice.</summary>
    private IEnumerator reading()
    {
        ischange = false;
        yield return new WaitForSeconds(3f);
        if (timu != null && timu.GetComponent<Animator>() is { } animator) animator.SetBool("reading", true);
        PlayOn(Sound, "Song/reading");
    }

    private static void PlayOn(AudioSource? source, string clip)
    {
        if (source == null) return;
        source.clip = Resources.Load<AudioClip>(clip);
        source.Play();
    }

    // ---- taps and dialogs ----

    /// <summary>Taps on the HUD, the dialogs, the statistics screen and "skip"; the back key opens the quit dialog.</summary>
    public void GameSheXian()
    {
        bool down = Input.GetMouseButtonDown(0), up = Input.GetMouseButtonUp(0);
        if ((down || up) && Camera.main is { } cam && Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out var hit))
        {
            string name = hit.collider.gameObject.name;
            var button = hit.collider.gameObject;
            if (down) Pressed(name, button);
            if (up)
            {
                RestoreButtons();
                if (Released(name)) return;
            }
        }
        if (Input.GetKeyUp(KeyCode.Escape)) QuitGame();
    }

    private void Pressed(string name, GameObject button)
    {
        string? pushed = name switch
        {
            "VJ-Gamebutton0" => Hud + "quit1_push",
            "VJ-Gamebutton1" => Hud + "help_button_push",
            "VJ-notice_ok" => Hud + "notice_ok_push",
            "VJ-notice_cancel" => Hud + "notice_cancel_push",
            "VJ-help_quit" => Hud + "help_quit+notice_push",
            "Again" => Art + "again_push",
            "Exit" => Art + "exit_push",
            _ => null,
        };
        if (pushed == null) return;
        SetSprite(button, pushed);
        PlayOn(name is "Again" or "Exit" ? gradeSound : Sound, "Song/click");
    }

    /// <summary>The action of a release; true when the scene is being left and nothing more is handled.</summary>
    private bool Released(string name)
    {
        switch (name)
        {
            case "VJ-Gamebutton0":
                QuitGame();
                break;
            case "VJ-Gamebutton1":
                Help();
                break;
            case "VJ-notice_ok":
                QuitRecords();
                SceneChange.LoadOrLog(LessonMenuScene, "game scene");
                gamechose = -1;
                return true;
            case "VJ-notice_cancel":
                SetSprite(GameObject.Find("VJ-notice_cancel"), Hud + "notice_cancel_ok");
                CloseDialog();
                break;
            case "VJ-help_quit":
                CloseDialog();
                break;
            case "Again":
                ParkMascot();
                if (tongjibg != null) Destroy(tongjibg);
                tongjibg = null;
                timeshijian = new GameObject?[5];
                Again();
                break;
            case "Exit":
                SceneChange.LoadOrLog(LessonMenuScene, "game scene");
                gamechose = -1;
                return true;
            case "skip":
                istime = false;
                islianxian = true;
                Tutorial(false);
                islianxianstart = true;
                break;
        }
        return false;
    }

    private void RestoreButtons()
    {
        (string name, string sprite)[] normal =
        [
            ("VJ-help_quit", Hud + "help_quit+notice"), ("VJ-notice_cancel", Hud + "notice_cancel"), ("VJ-notice_ok", Hud + "notice_ok"),
            ("VJ-Gamebutton0", Hud + "quit1"), ("VJ-Gamebutton1", Hud + "help_button"), ("Exit", Art + "exit"), ("Again", Art + "again"),
        ];
        foreach (var (name, sprite) in normal) SetSprite(GameObject.Find(name), sprite);
    }

    // The dialogs' pictures, held for the whole session (see CollectAssets).
    private readonly List<Texture2D> dialogPictures = new();

    /// <summary>
    /// Warms the quit dialog's and help panel's pictures when the session opens: a dialog opens on the frame of
    /// its key or tap, and its panel decoded then made that frame one of the session's longest.
    /// </summary>
    private void WarmDialogs()
    {
        foreach (string path in (ReadOnlySpan<string>)[Hud + "notice_quit", Hud + "notice_ok", Hud + "notice_cancel", Hud + "help_frame", Hud + "help_quit+notice", "Kit/Dialog/dim"])
            if (Resources.Load<Texture2D>(path) is { } picture)
            {
                picture.Warm();
                dialogPictures.Add(picture);
            }
    }

    /// <summary>
    /// The dialogs' pictures count as in use while the session runs: each picture game lets go of the resources
    /// nothing shows when its half ends, and without this the warmed panels went with them, to be decoded again on
    /// the frame of the key.
    /// </summary>
    public void CollectAssets(HashSet<object> into)
    {
        foreach (var picture in dialogPictures) into.Add(picture);
    }

    /// <summary>Opens the quit dialog, unless a dialog is open already.</summary>
    public void QuitGame()
    {
        if (!OpenDialog()) return;
        dialog = new GameObject("VJ-Quit");
        dialog.transform.position = new Vector3(0, 0, -0.5f);
        dialog.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Hud + "notice_quit");
        DialogButton("VJ-notice_ok", Hud + "notice_ok", new Vector3(-1f, -1.25f, -0.3f)).AddComponent<BoxCollider>().size = new Vector3(1.72f, 0.49f, 1);
        DialogButton("VJ-notice_cancel", Hud + "notice_cancel", new Vector3(1f, -1.25f, -0.3f)).AddComponent<BoxCollider>().size = new Vector3(1.72f, 0.49f, 1);
        Shield();
        Dim();
    }

    /// <summary>The app's shared dim behind a dialog (quit or help), over the game and the HUD, as under every other dialog.</summary>
    private void Dim()
    {
        var dim = new GameObject("VJ-dim");
        dim.transform.SetParent(dialog!.transform, false);
        dim.transform.localPosition = new Vector3(0, 0, 0.01f);
        // The 64-pixel sprite stretched well past the screen's edges, whatever its shape.
        dim.transform.localScale = new Vector3(40, 24, 1);
        dim.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("Kit/Dialog/dim");
    }

    /// <summary>Opens the help panel, unless a dialog is open already.</summary>
    public void Help()
    {
        if (!OpenDialog()) return;
        dialog = new GameObject("VJ-help");
        dialog.transform.position = new Vector3(0, 0, -0.5f);
        dialog.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(Hud + "help_frame");
        if (GameMsgger != null) dialog.transform.SetParent(GameMsgger.transform, true);
        dialog.transform.localScale = Vector3.one;
        DialogButton("VJ-help_quit", Hud + "help_quit+notice", new Vector3(3.31f, 2.07f, -0.1f)).AddComponent<SphereCollider>();
        Shield();
        Dim();
    }

    /// <summary>Stops play and the clock for a new dialog; false when one is open already.</summary>
    private bool OpenDialog()
    {
        if (dialog != null) return false;
        isGameruning = false;
        bool running = ClockRunning;
        StopClock();
        clockWasRunning = running;
        return true;
    }

    private GameObject DialogButton(string name, string sprite, Vector3 local)
    {
        var go = new GameObject(name);
        go.transform.SetParent(dialog!.transform, false);
        go.transform.localPosition = local;
        go.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(sprite);
        return go;
    }

    /// <summary>The transparent layer that catches taps meant for what lies behind the dialog.</summary>
    private void Shield()
    {
        var shield = new GameObject("VJ-zedang");
        shield.transform.SetParent(dialog!.transform, false);
        var r = shield.AddComponent<SpriteRenderer>();
        r.sprite = Resources.Load<Sprite>(Hud + "bg");
        r.color = new Color(1, 1, 1, 0);
        shield.AddComponent<BoxCollider>().size = new Vector3(12.8f, 7.2f, 1.2f);
    }

    private void CloseDialog()
    {
        if (dialog != null) Destroy(dialog);
        dialog = null;
        if (clockWasRunning) InvokeRepeating(nameof(gameTime), 0.01f, 1f);
        clockWasRunning = false;
        isGameruning = true;
    }

    // ---- the line tutorial ----

    private GameObject? TutorialRoot()
    {
        var lianxian = GameObject.Find("lianxian");
        return lianxian != null && lianxian.transform.childCount > 0 ? lianxian.transform.GetChild(0).gameObject : null;
    }

    private void Tutorial(bool shown) => TutorialRoot()?.SetActive(shown);

    /// <summary>One frame of the line tutorial before the matching stage.</summary>
    private void TutorialFrame()
    {
        if (Loading != null && Loading.GetComponent<Animator>() is { } walker) walker.runtimeAnimatorController = null;
        if (isskip)
        {
            Tutorial(true);
            one = GameObject.Find("line")?.GetComponent<LineRenderer>();
            if (one != null) one.material = Resources.Load<Material>("lianxian");
            click = GameObject.Find("click");
            isskip = false;
            Line(new Vector3(3.44f * a, 2f * a, -0.01f), new Vector3(3.44f * a, 2f * a, -0.01f));
        }
        if (click == null)
        {
            // Without the tutorial objects the stage starts at once.
            islianxian = islianxianstart = true;
            return;
        }
        var target = new Vector3(-0.34f, -1.69f, -0.02f);
        if (click.transform.position.x != -0.34f && isclick)
        {
            click.transform.position = Vector3.MoveTowards(click.transform.position, target, 2.5f * Time.deltaTime);
            one?.SetPosition(1, click.transform.position);
        }
        if (click.transform.position.x == -0.34f) istime = true;
        else if (!istime) return;

        Line(Vector3.zero, Vector3.zero);
        if (GameObject.Find("plane")?.GetComponent<Animator>() is { } flight)
        {
            // The reset for a new session switched the plane's animator off; the tutorial shows the flight again.
            flight.enabled = true;
            flight.SetController("Animation/邮箱连线/斜飞短");
        }
        time += Time.deltaTime;
        if (time >= 2f && isclick)
        {
            PlayOn(Sound, "Song/闹钟提示");
            isclick = false;
            click.transform.localPosition = new Vector3(5.5f, -3.31f, -0.02f);
            click.GetComponent<Animator>()?.SetController("Animation/邮箱连线/click");
        }
        if (time >= 4f)
        {
            if (click.GetComponent<Animator>() is { } hand) hand.runtimeAnimatorController = null;
            if (GameObject.Find("plane")?.GetComponent<Animator>() is { } plane) plane.runtimeAnimatorController = null;
            Tutorial(false);
            islianxian = islianxianstart = true;
            istime = false;
        }
    }

    private void Line(Vector3 p0, Vector3 p1)
    {
        if (one == null) return;
        one.SetPosition(0, p0);
        one.SetPosition(1, p1);
    }

    /// <summary>Puts the tutorial back to its start for a new session.</summary>
    private void TutorialReset()
    {
        if (TutorialRoot() is { } root)
        {
            if (root.transform.childCount > 3) root.transform.GetChild(3).localPosition = new Vector3(3.61f, 2f, -0.02f);
            if (root.transform.GetChild(0).GetComponent<LineRenderer>() is { } line) line.SetPosition(0, new Vector3(3.61f, 2f, -0.01f));
            if (root.transform.childCount > 2)
            {
                var plane = root.transform.GetChild(2).gameObject;
                if (plane.GetComponent<SpriteRenderer>() is { } r) r.sprite = null;
                if (plane.GetComponent<Animator>() is { } animator) animator.enabled = false;
            }
        }
        istime = false;
        time = 0;
        isskip = isclick = true;
        islianxian = islianxianstart = false;
    }
}
