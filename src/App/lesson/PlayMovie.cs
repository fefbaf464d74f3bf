using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The cartoon player (scene "DH_PlayMovie", on "Main Camera"): as the scene starts it decrypts the open
/// lesson's cartoon to "MovieAssets/Move.mp4" in the persistent folder, plays it full screen, queues
/// "cartoonClose" and returns to the lesson menu, all in one frame. A cartoon that is missing, cannot be
/// decrypted or cannot be played shows a short notice instead and then returns the same way.
/// </summary>
public sealed class PlayMovie : Script
{
    /// <summary>Scene name of the player.</summary>
    public const string SceneName = "DH_PlayMovie";

    /// <summary>The only scene the player leaves to.</summary>
    public const string BackScene = "KX_LessonMenu";

    /// <summary>How long the notice of a cartoon that cannot be played stays, in seconds, unless a tap or Escape ends it.</summary>
    public const float NoticeSeconds = 3f;

    /// <summary>The screen scale: 100 times the x scale of "Canvas".</summary>
    public float aa;

    /// <summary>The notice shown when the cartoon cannot be played (hidden otherwise).</summary>
    public GameObject? goNotice;

    private bool bLeaving;
    private float fNoticeUntil;

    /// <summary>The decrypted copy every playback writes: persistent folder + "/MovieAssets/Move.mp4".</summary>
    public static string MoviePath => LessonVideo.MoviePath;

    /// <summary>The open lesson's cartoon: data folder + "/video" + NN + "/read" + NN + ".mp4".</summary>
    public static string SourcePath
    {
        get
        {
            string nn = LessonMedia.OpenLessonNumber;
            return KX_StandScript.GetApplicationDataPath() + "/video" + nn + "/read" + nn + KX_WordSources.strVideoExe;
        }
    }

    protected override void Start()
    {
        aa = LessonScreen.ScaleCamera().Scale;
        KX_StandScript.HideObject(goNotice);
        LoadAssetsFromOutside();
    }

    /// <summary>Decryption, playback, record and return; on a failure the notice and a return a little later.</summary>
    public void LoadAssetsFromOutside()
    {
        string source = SourcePath;
        string? failure = LessonVideo.DecryptAndPlay(source, RefreshFileProgress);
        if (failure != null)
        {
            Fail("the cartoon " + source + " " + failure);
            return;
        }
        Leave();
    }

    /// <summary>The decryption's progress handler; the player shows no progress.</summary>
    public void RefreshFileProgress(int max, int value) { }

    private void Fail(string why)
    {
        Debug.LogError("cartoon player: " + why);
        KX_StandScript.ShowObject(goNotice);
        fNoticeUntil = Time.time + NoticeSeconds;
    }

    protected override void Update()
    {
        if (bLeaving || fNoticeUntil <= 0) return;
        if (Time.time >= fNoticeUntil || Input.GetMouseButtonUp(0) || Input.GetKeyUp(KeyCode.Escape)) Leave();
    }

    private void Leave()
    {
        if (bLeaving) return;
        bLeaving = true;
        // Also after a failure: the lesson menu queued "cartoonStart" for this visit, and every visit is
        // closed by exactly one "cartoonClose"; its short span shows that nothing was watched.
        UsageRecords.Queue(UsageRecords.Make("cartoonClose", "cartoonTime", KX_StartMenuScript.m_nSelectIndex, KX_LessonMenuScript.m_nLessonIdx));
        SceneChange.LoadOrLog(BackScene, "cartoon player");
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
