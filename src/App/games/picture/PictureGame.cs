using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// What the picture-choice games share: the host link, the current question, the speaker that plays a question
/// twice, the answer draw and the pictures of a layout, the question opening, the bookkeeping of right and wrong
/// answers with the answer record, and the end of a half. Each game builds its own scene under its root and
/// tells only how it differs.
/// </summary>
public abstract class PictureGame : Script
{
    /// <summary>The idle speaker, the same in every game.</summary>
    public const string SpeakerIdle = "夹娃娃机/laba1";

    /// <summary>The speaker's animation while the question sound plays.</summary>
    public const string SpeakerTalk = "Animation/laba";

    /// <summary>The session host.</summary>
    public Game? game;

    /// <summary>Speaker state: 0 idle, 1 start, 2 first play and pause, 3 replay.</summary>
    public int isPlaySound;

    /// <summary>Seconds counted in speaker state 2.</summary>
    public float palywait;

    /// <summary>The speaker may be tapped: false until a double play has completed, and after each tap until the next one has.</summary>
    public bool isplay;

    /// <summary>On the speaker: the question sound (listening only).</summary>
    public AudioSource? Sound;

    /// <summary>On the root: the half's music.</summary>
    public AudioSource? bjsound;

    /// <summary>Effect sounds of the outcome sequences.</summary>
    public AudioSource? sound;

    /// <summary>Click sounds of taps.</summary>
    public AudioSource? buttonsound;

    /// <summary>The half now played is a listening half.</summary>
    protected bool listening;

    /// <summary>The root that holds the half's scene.</summary>
    protected abstract GameObject? Root { get; }

    /// <summary>The speaker "laba".</summary>
    protected abstract GameObject? Speaker { get; }

    protected override void Start() => Bind();

    /// <summary>Finds the host on "Main Camera" (again only when it is not known yet).</summary>
    protected void Bind() => game ??= GameObject.Find("Main Camera")?.GetComponent<Game>();

    /// <summary>The question at the host's index, read again at every use.</summary>
    protected json.jiawawa Question =>
        listening ? json.Tingli[game!.TingLi[game.Index] - 1] : json.Yuedu[game!.YueDu[game.Index - 6] - 1];

    /// <summary>The current question's right picture name.</summary>
    protected string RightAnswer => Question.Content[0].tureA;

    // ---- building ----

    /// <summary>A new object under <paramref name="parent"/> at a local place and scale, with a sprite renderer when <paramref name="sprite"/> is given.</summary>
    protected static GameObject Make(string name, GameObject? parent, Vector3 position, Vector3 scale, string? sprite = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        go.transform.localPosition = position;
        go.transform.localScale = scale;
        if (sprite != null) go.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(sprite);
        return go;
    }

    /// <summary>The half's music on the root, looping.</summary>
    protected AudioSource Music(string clip)
    {
        var music = Root!.AddComponent<AudioSource>();
        music.clip = Resources.Load<AudioClip>(clip);
        music.loop = true;
        music.Play();
        return music;
    }

    /// <summary>Gives the object's sprite renderer a built-in sprite.</summary>
    protected static void Show(GameObject? go, string sprite)
    {
        if (go?.GetComponent<SpriteRenderer>() is { } r) r.sprite = Resources.Load<Sprite>(sprite);
    }

    /// <summary>Plays a built-in clip on a source, looping or not.</summary>
    protected static void PlayOn(AudioSource? source, string clip, bool loop = false)
    {
        if (source == null) return;
        source.loop = loop;
        source.clip = Resources.Load<AudioClip>(clip);
        source.Play();
    }

    /// <summary>The listening speaker: idle sprite, an animator without a controller and the question sound.</summary>
    protected void ListeningSpeaker(GameObject speaker, bool colliderFirst)
    {
        if (colliderFirst) speaker.AddComponent<BoxCollider>();
        speaker.AddComponent<SpriteRenderer>().sprite = Resources.Load<Sprite>(SpeakerIdle);
        if (!colliderFirst) speaker.AddComponent<BoxCollider>();
        speaker.AddComponent<Animator>();
        Sound = speaker.AddComponent<AudioSource>();
        Sound.clip = game!.Gamesound[game.Index];
    }

    /// <summary>The reading speaker: only the question picture.</summary>
    protected void ReadingSpeaker(GameObject speaker) =>
        speaker.AddComponent<SpriteRenderer>().sprite = Picture(Question.Content[0].topicImage);

    // ---- pictures ----

    /// <summary>A picture of the exercise folder, or the placeholder that keeps its name (<see cref="Game.Picture"/>).</summary>
    protected Sprite? Picture(string name) => game!.Picture(name);

    /// <summary><paramref name="Number"/> distinct integers from <paramref name="minNum"/> to <paramref name="maxNum"/>: the answer draw.</summary>
    protected static int[] GetRandomArray(int Number, int minNum, int maxNum) => Game.GetRandomArray(Number, minNum, maxNum);

    /// <summary>
    /// The answer draw and the question layout: the slot order and the two wrong answers shown, then the right
    /// picture in slot order[0] and the wrong ones in order[1] and order[2].
    /// </summary>
    protected void Deal(GameObject?[] pictures, out int[] order, out int[] falses)
    {
        order = GetRandomArray(3, 0, 2);
        falses = GetRandomArray(2, 0, 2);
        ShowDeal(pictures, order, falses);
    }

    /// <summary>The question layout of a drawn deal: the right picture in slot order[0], the wrong ones shown in order[1] and order[2].</summary>
    protected void ShowDeal(GameObject?[] pictures, int[] order, int[] falses)
    {
        var q = Question;
        SetPicture(pictures[order[0]], q.Content[0].tureA);
        SetPicture(pictures[order[1]], q.falsea[falses[0]].falseA1);
        SetPicture(pictures[order[2]], q.falsea[falses[1]].falseA1);
    }

    private void SetPicture(GameObject? slot, string name)
    {
        if (slot?.GetComponent<SpriteRenderer>() is { } r) r.sprite = Picture(name);
    }

    /// <summary>The name of the sprite an object shows (the picture name of an answer slot).</summary>
    protected static string? SpriteName(GameObject? go) => go?.GetComponent<SpriteRenderer>()?.sprite?.name;

    // ---- question opening ----

    /// <summary>The time stamp: whole seconds since the local 1970-01-01 08:00:00.</summary>
    protected static int TimeStamp() => Game.Now();

    /// <summary>Record fields of a newly shown question.</summary>
    protected void OpenQuestion()
    {
        game!.type = "game_danxuan";
        game.mid = Question.Content[0].id;
        Game.beginTime = TimeStamp();
    }

    /// <summary>The speaker of the next question: its sound and the double play (listening), or its picture (reading).</summary>
    protected void NextSpeaker()
    {
        if (listening)
        {
            if (Sound != null) Sound.clip = game!.Gamesound[game.Index];
            StartSpeaker();
        }
        else if (Speaker?.GetComponent<SpriteRenderer>() is { } r)
        {
            r.sprite = Picture(Question.Content[0].topicImage);
        }
    }

    /// <summary>Starts the double play from the beginning.</summary>
    protected void StartSpeaker()
    {
        isPlaySound = 1;
        palywait = 0;
    }

    /// <summary>The speaker stops moving (listening only).</summary>
    protected void StopSpeaker()
    {
        if (listening && Speaker?.GetComponent<Animator>() is { } animator) animator.runtimeAnimatorController = null;
    }

    // ---- the speaker ----

    /// <summary>
    /// One frame of the speaker: the question sound plays, the speaker keeps moving for 1 s after it and stands
    /// still for 1 s, the sound plays again, and after it the speaker is idle and may be tapped.
    /// </summary>
    public void PlaySound() =>
        SpeakerDoublePlay.Step(ref isPlaySound, ref palywait, ref isplay, Sound, Speaker, SpeakerTalk, SpeakerIdle);

    /// <summary>The collider under the pointer this frame, or null.</summary>
    protected static string? PointerHit(out RaycastHit hit)
    {
        hit = default;
        if (Camera.main is not { } cam || !Physics.Raycast(cam.ScreenPointToRay(Input.mousePosition), out hit)) return null;
        return hit.collider.gameObject.name;
    }

    /// <summary>A release on the speaker once its double play has completed plays it again from the start.</summary>
    protected void SpeakerTap(string? hitName)
    {
        if (hitName != "laba" || !isplay || !Input.GetMouseButtonUp(0)) return;
        PlayOn(buttonsound, "Song/click");
        isplay = false;
        StartSpeaker();
    }

    // ---- bookkeeping ----

    /// <summary>
    /// A right answer: right at the first try or not, the question's id on the right-first list, the end time,
    /// and the answer record queued. A record that cannot be stored is logged and play goes on.
    /// </summary>
    protected void RightBookkeeping()
    {
        var g = game!;
        int i = g.Index;
        g.CW = g.Falsenum[i] != 1 ? 1 : 0;
        g.isComplete = 1;
        if (g.Falsenum[i] != 1) g.cList[i] = Question.Content[0].id;
        Game.endTime = TimeStamp();
        UsageRecords.QueueLater(Game.CreateJsonArray(g.mid, g.type, g.selAnswerId, g.CW, Game.beginTime, Game.endTime, g.isComplete,
            KX_LoadingScript.m_strUID, KX_LoadingScript.m_strIP, KX_LoadingScript.m_nSID, Game.GamebeginTime));
    }

    /// <summary>The next question; true when that ends the half (listening at 3 or 6, reading at 9 or 12).</summary>
    protected bool NextIndex()
    {
        game!.Index++;
        return game.Index is 3 or 6 or 9 or 12;
    }

    /// <summary>A wrong answer: the miss of the question and its id on the wrong list; nothing else changes.</summary>
    protected void WrongBookkeeping()
    {
        var g = game!;
        g.Falsenum[g.Index] = 1;
        g.eList[g.Index] = Question.Content[0].id;
    }

    /// <summary>The half's end: its objects go, unused resources are let go, and the host takes over.</summary>
    protected void HalfEnd(params string[] outside)
    {
        if (Root != null) Destroy(Root);
        foreach (string name in outside)
        {
            if (GameObject.Find(name) is { } go) Destroy(go);
        }
        ClearRoot();
        Resources.UnloadUnusedAssets();
        game!.isruning = true;
        game.ischange = true;
    }

    /// <summary>Forgets the root (and whatever else the game keeps of the half) once it has been destroyed.</summary>
    protected abstract void ClearRoot();

    /// <summary>A motion toward a point at a speed, ending exactly on it; true once there.</summary>
    protected static bool MoveTo(Transform t, Vector3 target, float speed)
    {
        var next = Vector3.MoveTowards(t.position, target, speed * Time.deltaTime);
        t.position = next;
        return next.Equals(target);
    }
}
