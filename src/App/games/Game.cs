using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The controller of scene "Game", on "Main Camera": one session of fifteen questions drawn from the lesson's
/// exercise file. Questions 0-5 are listening questions in two picture games of three, 6-11 reading questions in
/// two more, 12-14 the matching stage, then the statistics screen. The mini-games live on "sprite"; the host
/// calls their set-up and step methods by game number, and they report back only through the public fields.
/// </summary>
public sealed partial class Game : Script
{
    /// <summary>Scene name of the session.</summary>
    public const string SceneName = "Game";

    /// <summary>Where the session returns.</summary>
    public const string LessonMenuScene = "KX_LessonMenu";

    /// <summary>How long the mascot walks before a game starts, in seconds.</summary>
    public const float WalkSeconds = 2.8f;

    /// <summary>
    /// One game number of the exercise file: the component type on "sprite" and how its entry points are bound to
    /// a component of that type, and the folder of its built-in pictures. The rows name the methods themselves, so a
    /// renamed game or entry point does not build instead of dropping out of the session.
    /// </summary>
    public sealed record MiniGame(int Number, Type Class, string Art, Func<Script, EntryPoints> Bind);

    /// <summary>The set-up and step methods of one game (game 8 has no reading pair).</summary>
    public sealed record EntryPoints(Action ListenInit, Action? ReadInit, Action ListenStep, Action? ReadStep);

    private static MiniGame Row<T>(int number, string art, Func<T, EntryPoints> bind) where T : Script => new(number, typeof(T), art, s => bind((T)s));

    /// <summary>The game numbers, their classes and entry points.</summary>
    public static readonly IReadOnlyList<MiniGame> GameTable =
    [
        Row<PrizeClaw>(1, PrizeClaw.Art, g => new(g.TingliInit, g.YueduInit, g.TingliPc, g.YueduPc)),
        Row<ElephantGame>(2, ElephantGame.Art, g => new(g.TingliElephantGameInit, g.YueduElephantGameInit, g.TingliHlchose, g.YueduHlchose)),
        Row<VolcanoGame>(3, VolcanoGame.Art, g => new(g.TingliVolcaneoInit, g.YueduVolcaneoInit, g.TingliVc, g.YueduVc)),
        Row<BlackboardGame>(4, BlackboardGame.Art, g => new(g.TingliBbGameInit, g.YueduBbGameInit, g.TingliBbGame, g.YueduBbGame)),
        Row<Ghost>(5, Ghost.Art, g => new(g.TingliGhsotInit, g.YueduGhsotInit, g.TingliGhost, g.YueduGhost)),
        Row<HeroesLegend>(6, HeroesLegend.Art, g => new(g.TingliInit, g.YueduInit, g.TingliHl, g.YueduHl)),
        Row<Brave>(7, Brave.Art, g => new(g.TingliBraveInit, g.YueduBraveInit, g.TingliBrave, g.YueduBrave)),
        Row<Mailbox>(8, Mailbox.Art, g => new(g.MailboxInit, null, g.MailUpdate, null)),
    ];

    /// <summary>The random source of every draw of the session (tests seed it).</summary>
    public static Random random = new();

    // ---- session state ----

    /// <summary>Current question: -1 preloading, 0-5 listening, 6-11 reading, 12-14 matching, 15+ statistics.</summary>
    public int Index = -1;

    /// <summary>Listening sounds loaded so far during the preload.</summary>
    public int num;

    /// <summary>Drawn question numbers, 1-based, in play order.</summary>
    public int[] TingLi = [], YueDu = [], LianXian = [];

    /// <summary>Offset into <see cref="LianXian"/> of the matching stage; always 0.</summary>
    public int lianxianindex;

    /// <summary>Positions in the "tingli" game list of the first and second listening game.</summary>
    public int ListenIndex, AlistenIndex;

    /// <summary>Positions in the "yuedu" game list of the first and second reading game.</summary>
    public int yueduIndex, AyueduIndex;

    /// <summary>Game number of the game being set up or played.</summary>
    public int gameindex;

    /// <summary>Listening sounds in question order.</summary>
    public AudioClip?[] Gamesound = new AudioClip?[6];

    /// <summary>1 at a question where a wrong answer was given.</summary>
    public int[] Falsenum = new int[15];

    /// <summary>Per question: its id when right at the first try (<see cref="cList"/>), once answered wrong (<see cref="eList"/>).</summary>
    public string?[] cList = new string?[15], eList = new string?[15];

    /// <summary>Record fields of the current question.</summary>
    public string? mid, type, selAnswerId;

    /// <summary>Record fields: right at the first try, answered.</summary>
    public int CW, isComplete;

    /// <summary>Record times of the current question's display and right answer.</summary>
    public static int beginTime, endTime;

    /// <summary>Record times of the start of play and of the statistics screen.</summary>
    public static int GamebeginTime, GameendTime;

    /// <summary>Scale factor: 100 x the local x scale of "Canvas".</summary>
    public static float a = 1f;

    /// <summary>The next game (or the statistics screen) is to be started.</summary>
    public bool isruning = true;

    /// <summary>The game of the coming stage part is to be chosen.</summary>
    public bool ischange = true;

    /// <summary>The running game's step is called; false while a dialog is open.</summary>
    public bool isGameruning = true;

    /// <summary>Seconds the current mascot walk has lasted.</summary>
    private float Timenum;

    /// <summary>Seconds on the session clock.</summary>
    public int Gametime;

    /// <summary>0; -1 once a scene change was requested (taps are no longer handled).</summary>
    private int gamechose;

    /// <summary>The sound load in progress.</summary>
    private WebRequest? www;

    /// <summary>The exercise file could not start a session; the scene shows why and returns to the lesson menu.</summary>
    public string? refusal;

    // ---- references ----

    /// <summary>The mascot "诺诺走路".</summary>
    public GameObject? Loading;

    /// <summary>The walk's backdrop "VJ-Gamebg"; not drawn while a game's own background covers the screen.</summary>
    private SpriteRenderer? backdrop;

    /// <summary>The claw machine (the game components of "sprite" are null where this build has no such game).</summary>
    public PrizeClaw? Pcgame;

    /// <summary>The elephant race.</summary>
    public ElephantGame? Elgame;

    /// <summary>The volcano lids.</summary>
    public VolcanoGame? Vlgame;

    /// <summary>The blackboard game.</summary>
    public BlackboardGame? Bbgame;

    /// <summary>The battle game.</summary>
    public HeroesLegend? Hlgame;

    /// <summary>Hero against slimes.</summary>
    public Brave? bravegame;

    /// <summary>The ghost-photo game.</summary>
    public Ghost? Ghgame;

    /// <summary>The matching stage.</summary>
    public Mailbox? mailbox;

    private readonly Dictionary<int, EntryPoints> entryPoints = [];

    // ---- scene start and session set-up ----

    protected override void Start()
    {
        var canvas = GameObject.Find("Canvas");
        a = canvas != null ? canvas.transform.localScale.x * 100f : 1f;
        transform.localScale = new Vector3(a, a, 1);
        if (GetComponent<Camera>() is { } cam)
        {
            bool ipad = Application.platform == RuntimePlatform.IPhonePlayer && SystemInfo.deviceModel.ToLowerInvariant().Trim().StartsWith("ipad", StringComparison.Ordinal);
            cam.orthographicSize = ipad ? 4.8f : 3.6f;
        }
        GameStartInit();
    }

    /// <summary>Binds the scene, parses the exercise file, checks it and makes the session's draws.</summary>
    public void GameStartInit()
    {
        Gamesound = new AudioClip?[6];
        Gametimushuliang = new GameObject?[5];
        Gameyouxishijian = new GameObject?[5];
        timeshijian = new GameObject?[5];
        Gamebutton = new GameObject?[2];
        Miss = new GameObject?[2];
        Scroe = new GameObject?[7];
        Falsenum = new int[15];
        Loading = GameObject.Find("诺诺走路");
        backdrop = GameObject.Find("VJ-Gamebg")?.GetComponent<SpriteRenderer>();
        BindGames();

        json.Init();
        string? problem;
        try
        {
            json.JieXiJson();
            problem = ExerciseLimits.Check(HasGame);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or KeyNotFoundException or InvalidOperationException or ArgumentException)
        {
            problem = "the exercise file cannot be read (" + e.Message + ")";
        }
        if (problem != null)
        {
            Refuse(problem);
            return;
        }
        WarmDialogs();
        Draw();
        StartSoundLoad(0);
    }

    /// <summary>Finds the game components on "sprite" and their entry points.</summary>
    private void BindGames()
    {
        entryPoints.Clear();
        var sprite = GameObject.Find("sprite");
        Pcgame = sprite?.GetComponent<PrizeClaw>();
        Elgame = sprite?.GetComponent<ElephantGame>();
        Vlgame = sprite?.GetComponent<VolcanoGame>();
        Bbgame = sprite?.GetComponent<BlackboardGame>();
        Ghgame = sprite?.GetComponent<Ghost>();
        Hlgame = sprite?.GetComponent<HeroesLegend>();
        bravegame = sprite?.GetComponent<Brave>();
        mailbox = sprite?.GetComponent<Mailbox>();
        foreach (var g in GameTable)
            if (sprite?.GetComponent(g.Class) is Script component) entryPoints[g.Number] = g.Bind(component);
    }

    /// <summary>Whether this build's "sprite" carries the game of that number.</summary>
    public bool HasGame(int number) => entryPoints.ContainsKey(number);

    /// <summary>The session's draws: questions of each stage and the first listening and reading game positions.</summary>
    private void Draw()
    {
        var listening = ExerciseLimits.Entries(json.Atingli[0].game);
        var reading = ExerciseLimits.Entries(json.Ayuedu[0].game);
        ListenIndex = DrawPosition(listening, random.Next(listening.Length), []);
        yueduIndex = random.Next(reading.Length);
        TingLi = GetRandomArray(json.Atingli[0].num, 1, json.Tingli.Count);
        YueDu = GetRandomArray(json.Ayuedu[0].num, 1, json.Yuedu.Count);
        LianXian = GetRandomArray(json.Alianxian[0].num, 1, json.Lianxian.Count);
        gameindex = ExerciseLimits.Number(listening[ListenIndex]);
    }

    /// <summary>
    /// A position of <paramref name="list"/>, starting from <paramref name="first"/> and drawn again while its
    /// game equals one of <paramref name="excluded"/> or has no component in this build. When the games this
    /// build has cannot avoid the excluded ones (only while games are missing), a game that exists is repeated.
    /// </summary>
    public int DrawPosition(string[] list, int first, int[] excluded)
    {
        bool Playable(int p) => HasGame(ExerciseLimits.Number(list[p]));
        bool Fits(int p) => Playable(p) && Array.IndexOf(excluded, ExerciseLimits.Number(list[p])) < 0;
        Func<int, bool> ok = Enumerable.Range(0, list.Length).Any(Fits) ? Fits : Playable;
        int position = first;
        while (!ok(position)) position = random.Next(list.Length);
        return position;
    }

    /// <summary>
    /// <paramref name="Number"/> distinct integers from <paramref name="minNum"/> to <paramref name="maxNum"/>
    /// inclusive, a repeat drawn again. More than the range holds cannot be drawn and is refused.
    /// </summary>
    public static int[] GetRandomArray(int Number, int minNum, int maxNum)
    {
        if (Number < 0) throw new ArgumentOutOfRangeException(nameof(Number));
        if (Number > maxNum - minNum + 1) throw new ArgumentOutOfRangeException(nameof(Number), Number + " distinct numbers from " + minNum + " to " + maxNum);
        var result = new int[Number];
        for (int i = 0; i < Number; i++)
        {
            int r;
            do r = random.Next(minNum, maxNum + 1);
            while (Array.IndexOf(result, r, 0, i) >= 0);
            result[i] = r;
        }
        return result;
    }

    /// <summary>Starts loading the sound of listening question <paramref name="i"/>.</summary>
    private void StartSoundLoad(int i)
    {
        string name = json.Tingli[TingLi[i] - 1].topicsound[0].topicSound;
        string? path = ExerciseFile(name + KX_WordSources.strAudioExe);
        www = WebRequest.Get(path != null ? LessonMedia.Url(path) : "file:///nonexistent");
    }

    /// <summary>The exercise folder of the open lesson ("exercise" + NN).</summary>
    public static string ExerciseFolder => "exercise" + LessonMedia.OpenLessonNumber;

    /// <summary>A file of the open lesson's exercise folder, or null when the name is not a plain file name there.</summary>
    public static string? ExerciseFile(string name) =>
        ExerciseLimits.PlainName(name) ? LessonMedia.Inside(ExerciseFolder, name) : null;

    /// <summary>
    /// A picture of the lesson's exercise folder as a sprite with its pivot at the centre, named as the file up to
    /// its first "."; a name that is not a plain file of that folder, or a missing file, throws.
    /// </summary>
    public Sprite Load(string filePath)
    {
        string path = ExerciseFile(filePath) ?? throw new ArgumentException("not a picture of the exercise folder: " + filePath);
        byte[] bytes = File.ReadAllBytes(path);
        int dot = filePath.IndexOf('.');
        string name = dot >= 0 ? filePath[..dot] : filePath;
        var texture = Texture2D.FromEncoded(name, bytes, path) ?? throw new InvalidDataException("not a picture: " + filePath);
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
        sprite.name = name;
        return sprite;
    }

    /// <summary>Shown in place of a lesson picture that cannot be loaded.</summary>
    public const string MissingPicture = "Game/missing_picture";

    /// <summary>
    /// A picture of the exercise folder by its name (without ".png"). A picture that is not there or cannot be read
    /// is logged and shown as a placeholder that keeps the picture's name, so the question can still be answered
    /// and judged; null only when the placeholder itself is missing.
    /// </summary>
    public Sprite? Picture(string name)
    {
        try
        {
            return Load(name + ".png");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidDataException)
        {
            Debug.LogError("game picture not shown: " + name + ".png (" + e.Message + ")");
            var stand = Resources.Load<Sprite>(MissingPicture);
            if (stand == null) return null;
            var sprite = Sprite.Create(stand.texture, stand.rect, new Vector2(0.5f, 0.5f), stand.pixelsPerUnit);
            sprite.name = name;
            return sprite;
        }
    }

    /// <summary>The record time now, in whole seconds, 0 when it does not fit (<see cref="RecordClock.Number"/>).</summary>
    public static int Now() => RecordClock.NowNumber();

    // ---- the per-frame step ----

    protected override void Update()
    {
        if (refusal != null) return;
        if (Index >= 0 && Index <= 14) Timuxianshi();
        if (gamechose == 0) GameSheXian();
        if (ischange) GameChoice();
        if (Index == -1) Preload();
        if (Index >= 0 && Index <= 5) PicturePart(true);
        if (Index >= 6 && Index <= 11) PicturePart(false);
        if (Index >= 12 && Index <= 14 && gameindex == 8) MatchingPart();
        if (Index >= 15)
        {
            if (isruning)
            {
                StopClock();
                Statistics();
                isruning = false;
            }
            CountUp();
        }
    }

    private void Preload()
    {
        if (www == null || !www.isDone || num > 5) return;
        Gamesound[num] = www.error == null ? www.GetAudioClip() : null;
        if (Gamesound[num] == null) Debug.LogError("listening sound not loaded: " + www.url + " " + www.error);
        www = null;
        num++;
        if (num == 6)
        {
            GamebeginTime = Now();
            GameInit();
            Index = 0;
        }
        else
        {
            StartSoundLoad(num);
        }
    }

    internal void GameChoice()
    {
        // The first three games come from the session's draw; until the fourth nothing is chosen here.
        if (Index is < 3 or > 15) return;
        var listening = ExerciseLimits.Entries(json.Atingli[0].game);
        var readList = ExerciseLimits.Entries(json.Ayuedu[0].game);
        if (Index >= 3 && Index <= 5)
        {
            AlistenIndex = DrawPosition(listening, random.Next(listening.Length), [ExerciseLimits.Number(listening[ListenIndex])]);
            gameindex = ExerciseLimits.Number(listening[AlistenIndex]);
            StopClock();
            ischange = false;
        }
        else if (Index >= 6 && Index <= 8)
        {
            if (timu != null) timu.transform.position = new Vector3(0, -0.5f, -0.5f);
            yueduIndex = DrawPosition(readList, yueduIndex, [ExerciseLimits.Number(listening[ListenIndex]), ExerciseLimits.Number(listening[AlistenIndex])]);
            gameindex = ExerciseLimits.Number(readList[yueduIndex]);
            StopClock();
            StartCoroutine(reading());
        }
        else if (Index >= 9 && Index <= 11)
        {
            AyueduIndex = DrawPosition(readList, random.Next(readList.Length),
                [ExerciseLimits.Number(readList[yueduIndex]), ExerciseLimits.Number(listening[ListenIndex]), ExerciseLimits.Number(listening[AlistenIndex])]);
            gameindex = ExerciseLimits.Number(readList[AyueduIndex]);
            StopClock();
            ischange = false;
        }
        else if (Index >= 12 && Index <= 15)
        {
            string text = json.Alianxian[0].game;
            gameindex = text.Length > 0 && char.IsAsciiDigit(text[0]) ? text[0] - '0' : -1;
            StopClock();
            ischange = false;
        }
    }

    private void PicturePart(bool listening)
    {
        if (gameindex is < 1 or > 7 || !entryPoints.TryGetValue(gameindex, out var entry)) return;
        if (isruning)
        {
            // No game starts under an open dialog: the walk waits for it to close.
            if (!isGameruning) return;
            if (Timenum < WalkSeconds) waitTime();
            if (Timenum >= WalkSeconds) StartPictureGame(listening ? entry.ListenInit : entry.ReadInit);
        }
        else if (isGameruning)
        {
            (listening ? entry.ListenStep : entry.ReadStep)?.Invoke();
        }
    }

    /// <summary>One frame of the mascot's walk between games.</summary>
    private void waitTime()
    {
        if (Loading != null && Loading.GetComponent<Animator>() is { } animator && animator.runtimeAnimatorController == null)
        {
            animator.SetController("Animation/诺诺走路/诺诺走路");
            Loading.GetComponent<AudioSource>()?.Play();
        }
        if (Timenum == 0) WarmArt(gameindex);
        Timenum += Time.deltaTime;
        if (GameMsgger != null) GameMsgger.transform.position = new Vector3(0, 0, 2);
        Backdrop(true);
    }

    /// <summary>
    /// Has the built-in pictures of the game about to start decoded during the walk, so the frame the game opens on
    /// only uploads them instead of decoding a full-screen background and the rest one after another.
    /// </summary>
    private static void WarmArt(int number)
    {
        var row = GameTable.FirstOrDefault(g => g.Number == number);
        if (row == null) return;
        foreach (var picture in Resources.LoadAll<Texture2D>(row.Art, withSubfolders: true)) picture.Warm();
    }

    private void StartPictureGame(Action? setUp)
    {
        isruning = false;
        Timenum = 0;
        ParkMascot();
        if (GameMsgger != null) GameMsgger.transform.position = Vector3.zero;
        StartClock(Time.deltaTime);
        Backdrop(false);
        setUp?.Invoke();
    }

    // A full-screen picture under another costs a whole screen of drawing for nothing.
    private void Backdrop(bool drawn)
    {
        if (backdrop != null) backdrop.enabled = drawn;
    }

    /// <summary>The mascot back at its place on the left, standing.</summary>
    private void ParkMascot()
    {
        if (Loading == null) return;
        if (Loading.GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = null;
        Loading.transform.localPosition = new Vector3(-5.57f, -2.1f, -0.01f);
        if (Loading.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>("诺诺走路/诺诺走路0002");
    }

    private void MatchingPart()
    {
        if (isruning)
        {
            if (!isGameruning) return;
            if (Timenum < WalkSeconds) waitTime();
            if (Timenum < WalkSeconds) return;
            if (!islianxian) TutorialFrame();
            if (islianxianstart)
            {
                isruning = false;
                Timenum = 0;
                if (GameMsgger != null) GameMsgger.transform.position = Vector3.zero;
                StartClock(Time.deltaTime);
                Backdrop(false);
                mailbox?.MailboxInit();
            }
        }
        else if (isGameruning)
        {
            mailbox?.MailUpdate();
        }
    }

    /// <summary>A new session in the same scene, from the statistics screen's "Again".</summary>
    public void Again()
    {
        TutorialReset();
        // Count-up steps still waiting belong to the session just shown; they must not touch the new one.
        StopCountUp();
        Index = -1;
        num = 0;
        Gametime = 0;
        lianxianindex = 0;
        ListenIndex = yueduIndex = AlistenIndex = AyueduIndex = 0;
        missnum = Missnum = grade = gradenum = isgrade = islv = 0;
        for (int i = 0; i < 15; i++)
        {
            Falsenum[i] = 0;
            cList[i] = null;
            eList[i] = null;
        }
        isruning = isGameruning = ischange = true;
        Backdrop(true);
        BindGames();
        Draw();
        StartSoundLoad(0);
    }

    /// <summary>Shows why the exercise file cannot start a session and returns to the lesson menu.</summary>
    private void Refuse(string problem)
    {
        refusal = problem;
        Debug.LogError("game session refused: " + problem);
        var notice = new GameObject("VJ-refused");
        notice.transform.position = new Vector3(0, 0, -0.5f);
        notice.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>("KX_Image/notice");
        var text = new GameObject("VJ-refused_text");
        text.transform.SetParent(notice.transform, false);
        text.transform.localPosition = new Vector3(0, 0.3f, -0.1f);
        var mesh = text.AddComponent<TextMesh>();
        mesh.text = RefusalMessage;
        mesh.anchor = TextAnchor.MiddleCenter;
        mesh.alignment = TextAlignment.Center;
        mesh.characterSize = 0.05f;
        mesh.fontSize = 60;
        mesh.color = new Color(0.29f, 0.23f, 0.36f, 1f);
        Invoke(nameof(LeaveRefused), RefusalSeconds);
    }

    /// <summary>The message shown when a lesson's games cannot start.</summary>
    public const string RefusalMessage = "The games of this lesson\ncannot start.";

    /// <summary>How long the refusal stays before the scene returns to the lesson menu.</summary>
    public const float RefusalSeconds = 3f;

    private void LeaveRefused()
    {
        gamechose = -1;
        SceneChange.LoadOrLog(LessonMenuScene, "game scene");
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
