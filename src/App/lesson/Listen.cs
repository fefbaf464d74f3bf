using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The listening player (scene "Listen", on "Main Camera"): plays the open lesson's tracks in file order, each
/// twice with 1.5 s of silence between the plays and 3 s before the next track, shows the current track's
/// number, and offers previous, next, repeat, stop and play. After the last track an end notice offers to start
/// again or to leave. Every way out returns to the lesson hub; the player writes no record.
/// </summary>
public sealed class Listen : Script
{
    /// <summary>Scene name of the player.</summary>
    public const string SceneName = "Listen";

    /// <summary>The only scene the player leaves to.</summary>
    public const string BackScene = "Start";

    /// <summary>Seconds of silence after the first play of a track.</summary>
    public const float FirstPause = 1.5f;

    /// <summary>Seconds of silence after the second play, before the next track.</summary>
    public const float SecondPause = 3f;

    /// <summary>Folder of the built-in number pictures: the counter shows this followed by the 1-based track number.</summary>
    public const string NumberPictures = "统计幕_调整/";

    /// <summary>The counter's animator state, played on every change of the counter.</summary>
    public const string NumberAnimation = "numplay";

    /// <summary>The scene object that carries the tracks' sound source.</summary>
    public GameObject? listenbg;

    /// <summary>The sound source the tracks play on (taken from <see cref="listenbg"/> at set-up).</summary>
    public AudioSource? ListenSound;

    /// <summary>The buttons; <see cref="stop"/> and <see cref="play"/> take turns (play shows while the child halted playback).</summary>
    public GameObject? back, repeat, stop, play, prev, next;

    /// <summary>The track counter: a sprite with an animator holding the state "numplay".</summary>
    public GameObject? num;

    /// <summary>The end notice, with the buttons "RepeatButton" and "ok".</summary>
    public GameObject? notice;

    /// <summary>Index of the current track, from 0.</summary>
    public int SoundNum;

    /// <summary>
    /// The playback state: 0 load the current track (past the last one: show the end notice), -1 waiting for
    /// the loaded track, 2 first play and its pause, 3 second play and its pause, -2 halted.
    /// </summary>
    public int WWWnum;

    /// <summary>The state saved by "stop", which "play" restores.</summary>
    public int linshinum;

    /// <summary>Seconds of silence counted after the first and after the second play.</summary>
    public float once, twice;

    /// <summary>The current track load; null when the track's name was refused.</summary>
    public WebRequest? www;

    private WebRequest? _taken;           // the load whose clip is already on the sound source
    private bool _pausedByStop;           // "stop" paused a sounding track, so "play" resumes it

    protected override void Start()
    {
        KX_LoadingScript.AutoFixWidthScreen();
        Debug.Log("进入听吧");
        ListenInit();
    }

    /// <summary>The set-up: end notice hidden, the sound source taken from <see cref="listenbg"/>, first track, state 0.</summary>
    public void ListenInit()
    {
        notice?.SetActive(false);
        ListenSound = listenbg?.GetComponent<AudioSource>();
        if (ListenSound == null) Debug.LogError("listening player: \"listenbg\" has no sound source");
        SoundNum = 0;
        WWWnum = 0;
    }

    protected override void Update()
    {
        StateStep();
        ListenChose();
    }

    private int TrackCount => jiexi.Listen.Count;

    private void StateStep()
    {
        switch (WWWnum)
        {
            case 0:
                Debug.Log("SoundNum=" + SoundNum);
                if (SoundNum >= 0 && SoundNum < TrackCount)
                {
                    StartLoad(jiexi.Listen[SoundNum].ogg);
                    WWWnum = -1;
                }
                else
                {
                    notice?.SetActive(true);
                }
                break;
            case -1:
                if (www == null || !www.isDone || ListenSound == null) break;
                if (_taken != www)
                {
                    // A missing or unreadable track never yields a clip: the player waits here without sound.
                    var clip = www.error == null ? www.GetAudioClip() : null;
                    if (clip == null) break;
                    ListenSound.clip = clip;
                    _taken = www;
                }
                if (!ListenSound.isPlaying && ListenSound.clip != null && ListenSound.clip.loadState)
                {
                    ListenSound.Play();
                    once = 0;
                    twice = 0;
                    WWWnum = 2;
                }
                break;
            case 2:
                if (ListenSound == null || ListenSound.isPlaying) break;
                once += Time.deltaTime;
                if (once >= FirstPause)
                {
                    ListenSound.Play();
                    Debug.Log("jiexi.Listen.Count=" + TrackCount);
                    WWWnum = 3;
                }
                break;
            case 3:
                if (ListenSound == null || ListenSound.isPlaying) break;
                twice += Time.deltaTime;
                if (twice >= SecondPause)
                {
                    Debug.Log("jiexi.Listen.Count=" + TrackCount);
                    SoundNum++;
                    ShowCounter();
                    WWWnum = 0;
                }
                break;
        }
    }

    private void StartLoad(string ogg)
    {
        // The previous track falls silent at once, also when this one turns out not to load.
        if (ListenSound != null) ListenSound.clip = null;
        _taken = null;
        _pausedByStop = false;
        string? path = LessonMedia.Clip(ogg);
        www = path == null ? null : WebRequest.Get(LessonMedia.Url(path));
    }

    /// <summary>
    /// The per-frame input step: a release on the nearest collider under the pointer acts by its name; last, a
    /// release of Escape returns to the hub.
    /// </summary>
    public void ListenChose()
    {
        var camera = Camera.main;
        if (camera != null && Input.GetMouseButtonUp(0)
            && Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit, float.PositiveInfinity))
        {
            if (Route(hit.collider.gameObject.name)) return;
        }
        if (Input.GetKeyUp(KeyCode.Escape)) Leave();
    }

    /// <summary>Acts on a release on the named collider; true when the player is leaving (the step ends).</summary>
    private bool Route(string name)
    {
        switch (name)
        {
            case "back":
            case "ok":
                Leave();
                return true;
            case "repeat":
                LeaveHalt();
                WWWnum = 0;
                ShowCounter();
                break;
            case "Next":
                Debug.Log("1");
                if (SoundNum < TrackCount - 1)
                {
                    LeaveHalt();
                    SoundNum++;
                    ShowCounter();
                    WWWnum = 0;
                }
                else
                {
                    ListenSound?.Stop();
                    WWWnum = -2;
                    notice?.SetActive(true);
                }
                if (SoundNum > 0) prev?.SetActive(true);
                break;
            case "Prev":
                if (SoundNum > 0)
                {
                    LeaveHalt();
                    SoundNum--;
                    ShowCounter();
                    WWWnum = 0;
                }
                if (SoundNum != 0) next?.SetActive(true);
                else prev?.SetActive(false);
                break;
            case "stop":
                stop?.SetActive(false);
                play?.SetActive(true);
                linshinum = WWWnum;
                WWWnum = -2;
                _pausedByStop = ListenSound != null && ListenSound.isPlaying;
                ListenSound?.Pause();
                break;
            case "play":
                stop?.SetActive(true);
                play?.SetActive(false);
                WWWnum = linshinum;
                if (ListenSound != null)
                {
                    // A paused track goes on where it stopped; one that was silent starts from its beginning.
                    if (_pausedByStop) ListenSound.UnPause();
                    else ListenSound.Play();
                }
                _pausedByStop = false;
                break;
            case "RepeatButton":
                next?.SetActive(true);
                prev?.SetActive(false);
                notice?.SetActive(false);
                SoundNum = 0;
                WWWnum = 0;
                ShowCounter();
                break;
        }
        return false;
    }

    /// <summary>Out of the halt: when "play" is showing, it gives way to "stop" again.</summary>
    private void LeaveHalt()
    {
        if (GameObject.Find("play") == null) return;
        play?.SetActive(false);
        stop?.SetActive(true);
    }

    /// <summary>The counter shows <see cref="SoundNum"/> + 1 and plays its animation.</summary>
    private void ShowCounter()
    {
        if (num == null) return;
        // A number without a picture keeps the last one shown (the missing path is logged by the loader).
        if (Resources.Load<Sprite>(NumberPictures + (SoundNum + 1)) is { } sprite && num.GetComponent<SpriteRenderer>() is { } renderer)
            renderer.sprite = sprite;
        num.GetComponent<Animator>()?.Play(NumberAnimation, 0, 0f);
    }

    private static void Leave() => SceneChange.LoadOrLog(BackScene, "listening player");

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
