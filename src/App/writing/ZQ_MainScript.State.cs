using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The controller's state: the statics the scene's other components read, the flow flags, the scene objects
// bound at start and the sounds and sprites loaded then.
public sealed partial class ZQ_MainScript
{
    // ---- class-wide state shared with the scene's other components ----

    /// <summary>Practice is chosen.</summary>
    public static bool isPractice;

    /// <summary>A test is chosen or running; cleared when the statistics screen opens.</summary>
    public static bool isTest;

    /// <summary>The fan-opening animation of the current tile has reached its end.</summary>
    public static bool isShanziAnimOver;

    /// <summary>State of the current character: 0 being written, 1 finished, 2 failed in a test.</summary>
    public static int isXieZiDone;

    /// <summary>Stroke count of the current character.</summary>
    public static int strokeNum;

    /// <summary>1 when the current tile was tapped again, 2 after the fan restarted, 0 after list building.</summary>
    public static int clickSameZi;

    /// <summary>The exit click, built-in sound "Song/click".</summary>
    public static AudioClip? exitClickClip;

    // ---- flow ----

    /// <summary>True from construction; false once another scene is requested (the step then does no screen work).</summary>
    public bool quit = true;

    /// <summary>The character list for the chosen practice or test is built.</summary>
    public bool isCreateXieZiList;

    /// <summary>Copy of the lesson index at scene start (-1 = volume mode).</summary>
    public int zq_lessonIndex;

    /// <summary>Copy of the volume index at scene start.</summary>
    public int zq_xueqiIndex;

    /// <summary>The tile being practised or tested; null before the first.</summary>
    public GameObject? currentZi;

    /// <summary>The character tiles in grid order.</summary>
    public List<GameObject> go = [];

    /// <summary>Loading state of the current character, 0 to 3 (3 = ready).</summary>
    public int isXieZiInit;

    /// <summary>The current character is on the character view.</summary>
    public bool isZiShow;

    /// <summary>Tracing is allowed this frame.</summary>
    public bool isXieZi;

    /// <summary>Stroke errors of the current character.</summary>
    public int misNum;

    /// <summary>"errorNum" and "isComplete" of the next character record.</summary>
    public int errorNum, isComplete;

    /// <summary>Record times of the next records.</summary>
    public string beginTime = "", endTime = "", ScrorTime = "", tongjimuBeginTime = "", tongjimuEndTime = "";

    /// <summary>1 while the previous/next button moves the list, 2 after the move, -1 after list building.</summary>
    public int zq_practiceMoveGrid = -1;

    /// <summary>Physics steps left in the current list move; 40 at rest.</summary>
    public int zq_40 = 40;

    /// <summary>1 after the previous (next) button was pressed, 0 once the new tile's fan opened, -1 after list building.</summary>
    public int lastZiBtnDown = -1, nextZiBtnDown = -1;

    /// <summary>Seconds until the fan-opening sound plays.</summary>
    public float shanziAnimTimer;

    /// <summary>1 while the fan-opening sound is still due.</summary>
    public int oneTime = -1;

    /// <summary>The list has been scrolled to its top once since list building.</summary>
    public bool isNo1;

    // ---- scene objects (bound at start by name and path) ----

    /// <summary>Roots and panels of the screens.</summary>
    public GameObject? xuanxiangmu, xuanxiangmianban, canvas, xuanxiangmuPanel, lianximu, lianximianban, xiezilistPanel, tongjimuPanel, isQuitConfirmMianBan;

    /// <summary>Buttons and widgets.</summary>
    public GameObject? practiceBtn, testBtn, imageOfLoading, okQuitBtn, cancelQuitBtn, scrollrect, scrollbar, chuangziAnimGo, zq_pinyinGo, practiceBackBtn, bihuacuowuSp, testAgainBtn, testBackBtn;

    /// <summary>The grid of character tiles and the lantern row.</summary>
    public RectTransform? ziGrid, denglongGrid;

    /// <summary>The labels: lesson (on the scroll bar's handle) and position ("n/N").</summary>
    public Text? zq_currentKeShuText, zq_currentZiShuText;

    /// <summary>The option screen's back button and the list's previous / next buttons.</summary>
    public Button? zq_xieziBackBtn, lastZiBtn, nextZiBtn;

    /// <summary>The rating objects; <see cref="goodbadAnims"/> holds them in the order bad, good, miss, great, perfect.</summary>
    public GameObject? badAnim, goodAnim, missAnim, greatAnim, perfectAnim;

    /// <summary>The five rating objects in the order bad, good, miss, great, perfect.</summary>
    public List<GameObject> goodbadAnims = [];

    /// <summary>The statistics screen's rows, level picture and comment.</summary>
    public GameObject? completeShowGo, missShowGo, scoreShowGo, levelShowGo;

    /// <summary>The statistics screen's comment.</summary>
    public Text? pingyuText;

    /// <summary>The audio sources: music, canvas (fan, count-up, comment), light (clicks, level voice), ratings, page turn, pinyin.</summary>
    public AudioSource? cameraAudiosource, canvasAudiosource, lightAudiosource, lianximuAudiosource, lianximianbanAudiosource, zq_pinyinAudioSource;

    // ---- built-in resources ----

    /// <summary>Sounds loaded at scene start.</summary>
    public AudioClip? goodgreatClip, badClip, missClip, perfectClip, levelAClip, levelBClip, levelCClip, levelDClip, levelSClip,
        shanziOpenClip, clickClip, bihuaWrongClip, tongjimuBGMClip, xiezimuBGMClip, scoreUpClip, pingjiayuClip, fanyeClip, rightClip;

    /// <summary>Sprites loaded at scene start.</summary>
    public Sprite? practiceSP1, practiceSP2, testSP1, testSP2, huangsedibanSp, hongsedibanSp, shanziClose, shanzi0001,
        _ALevelSp, _BLevelSp, _CLevelSp, _DLevelSp, _SLevelSp, noticeOkSp;

    /// <summary>The checkpoint sprites (points 1 to 9) and the score digits 0 to 9.</summary>
    public Sprite[] strokeSprite = [], scoreShuZiSps = [];

    /// <summary>The red and the black lantern templates.</summary>
    public GameObject? redLantern, blackLantern;

    private Random rand = new();
}
