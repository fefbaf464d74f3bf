using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The lesson menu (scene "KX_LessonMenu", on "Main Camera"): the lesson's number, five module buttons and a
/// back button. A hit waits for the click sound, queues its usage record and loads the module's scene.
/// </summary>
public sealed class KX_LessonMenuScript : Script
{
    /// <summary>Scene name of this menu.</summary>
    public const string SceneName = "KX_LessonMenu";

    /// <summary>The screen's state: 0 idle, -1 to -6 leaving (see <see cref="Leaving(int)"/>).</summary>
    public static int nCase;

    /// <summary>The volume the volume menu opened this lesson from.</summary>
    public static int m_nSelectIndex;

    /// <summary>The lesson 0..9.</summary>
    public static int m_nLessonIdx;

    /// <summary>The digit sprites 0..9.</summary>
    public Sprite?[] spNum = new Sprite?[10];

    /// <summary>The audio sources of "Main Camera"; index 1 is the click.</summary>
    public AudioSource[] as00 = [];

    /// <summary>For a leaving state -1..-6: the record's type, its time key and the scene loaded.</summary>
    public static (string Type, string TimeKey, string Scene) Leaving(int state) => state switch
    {
        -1 => ("writeStart", "writeTime", "XieZiTest"),
        -2 => ("lessonClose", "closeTime", "KX_MainMenu"),
        -3 => ("textStart", "textTime", "Start"),
        -4 => ("gameStart", "gameTime", "Game"),
        -5 => ("cartoonStart", "cartoonTime", "DH_PlayMovie"),
        -6 => ("workStart", "workTime", "IntegrativingScene"),
        _ => throw new ArgumentOutOfRangeException(nameof(state)),
    };


    private readonly SceneObjects objects = new("KX_LessonMenu");

    protected override void Start()
    {
        managerScript.InitManager();
        managerScript.strSenceName = "LessonMenu";
        objects.Collect();
        as00 = gameObject.GetComponents<AudioSource>();
        spNum = PercentDigits.Load();

        int n = m_nLessonIdx + 1;
        SetDigit("LessonNumGe", n % 10);
        SetDigit("LessonNumShi", n / 10);

        SetDrawn(Sprite("loading"), false);
        nCase = 0;
        KX_LoadingScript.AutoFixWidthScreen();
    }

    private void SetDigit(string name, int digit)
    {
        if (Sprite(name) is not { } r) return;
        if (digit >= 0 && digit < spNum.Length) r.sprite = spNum[digit];
        r.enabled = true;
    }

    /// <summary>The scene object of that name, or null (logged once per name).</summary>
    internal GameObject? Go(string name) => objects.Get(name);

    private SpriteRenderer? Sprite(string name) => Go(name)?.GetComponent<SpriteRenderer>();

    private static void SetDrawn(Renderer? r, bool drawn)
    {
        if (r != null) r.enabled = drawn;
    }

    protected override void Update()
    {
        if (managerScript.ReflashManager() == 0)
        {
            UndoPressFeedback();
            return;
        }
        if (nCase == 0)
        {
            Perform();
            return;
        }
        if (nCase is >= -6 and <= -1) Leave();
    }

    private void UndoPressFeedback()
    {
        var full = new Vector3(100, 100, 100);
        foreach (string name in (ReadOnlySpan<string>)["classbutton", "cartoonbutton", "writebutton", "homeworkbutton", "gamebutton"])
        {
            if (Go(name) is { } button) button.transform.localScale = full;
        }
        SetDrawn(Sprite("button_quit_push"), false);
        SetDrawn(Sprite("button_quit"), true);
    }

    private void Perform()
    {
        // Every button is tested; a later hit in the same frame wins.
        if (Hit("writebutton")) nCase = -1;
        if (KX_StandScript.IsUpBtn(Go("button_quit")) == 2 || Input.GetKeyUp(KeyCode.Escape))
        {
            Click();
            nCase = -2;
        }
        if (Hit("classbutton")) nCase = -3;
        if (Hit("gamebutton")) nCase = -4;
        if (Hit("cartoonbutton")) nCase = -5;
        if (Hit("homeworkbutton")) nCase = -6;
    }

    private bool Hit(string name)
    {
        if (KX_StandScript.IsUpBtn(Go(name)) != 2) return false;
        Click();
        return true;
    }

    private void Click()
    {
        if (as00.Length > 1) as00[1].Play();
    }

    // Engine time (ms) at which the leaving state loads its scene; -1 before its record is queued.
    private long leaveAtMs = -1;

    /// <summary>
    /// Leaving: once the click has stopped, the usage record is queued and the loading picture drawn; it is held
    /// for <see cref="SceneChange.LoadingHoldMs"/> of engine time, frames going on so that it is seen, and then
    /// the next scene is loaded.
    /// </summary>
    private void Leave()
    {
        var (type, timeKey, scene) = Leaving(nCase);
        if (leaveAtMs < 0)
        {
            if (as00.Length > 1 && as00[1].isPlaying) return;
            UsageRecords.Queue(UsageRecords.Make(type, timeKey, KX_StartMenuScript.m_nSelectIndex, m_nLessonIdx));
            SetDrawn(Sprite("loading"), true);
            leaveAtMs = Time.timeMs + SceneChange.LoadingHoldMs;
        }
        if (Time.timeMs < leaveAtMs) return;
        leaveAtMs = -1;
        if (SceneChange.LoadOrLog(scene, "lesson menu")) return;
        // A module this build does not have yet: the menu stays usable.
        SetDrawn(Sprite("loading"), false);
        nCase = 0;
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
