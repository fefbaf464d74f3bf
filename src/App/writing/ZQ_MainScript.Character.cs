using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// Loading the current character (stroke file, frames, pinyin picture, sound) and tracing it.
public sealed partial class ZQ_MainScript
{
    /// <summary>
    /// The middle of the tracing grid: checkpoints stand at this plus <see cref="TracingScale"/> times their offset
    /// (0.914 x, 0.914 y), the character view and the grid picture are centred on it.
    /// </summary>
    public static readonly Vector3 CheckpointOrigin = new(1.02f, 0.72f, 8f);

    /// <summary>
    /// How much larger than the stroke files' own units a character is traced: the grid takes the room between the
    /// list and the counters, 4.59 units square (the backdrop's 2.7 times this) on the 7.2-unit-high view.
    /// </summary>
    public const float TracingScale = 1.7f;

    /// <summary>World scale of a checkpoint: its collider (2 x 2, the last 2.6 x 2.6) covers a finger's width on the writing area.</summary>
    public const float CheckpointScale = 0.35f * TracingScale;

    /// <summary>The previous character's data has been cleared.</summary>
    public bool isClear;

    /// <summary>The checkpoints of the current character have been built.</summary>
    public bool isWWWLoadSp;

    /// <summary>Number of the next frame picture to request.</summary>
    public int nIdxLoadImage;

    /// <summary>Text of the stroke file.</summary>
    public string zidataTemp = "";

    /// <summary>The lines of the stroke file and the checkpoint names, file order.</summary>
    public List<string> strokeInfo = [], strokeName = [];

    /// <summary>(0.914 x, 0.914 y, z) per line.</summary>
    public List<Vector3> strokeOffSet = [];

    /// <summary>The checkpoint objects, file order.</summary>
    public List<GameObject> strokeGo = [];

    /// <summary>The trailing integer of the last line read (not used further).</summary>
    public int unit;

    /// <summary>Character id and frame count F of the current character.</summary>
    public string ziDetailsZi = "";

    /// <summary>Frame count F of the current character.</summary>
    public int ziDetailsZiStroke;

    /// <summary>Frames 00 to F-1 of the current character.</summary>
    public List<Sprite> zitiSprite = [];

    /// <summary>Loaders of the pinyin picture and of the sound.</summary>
    public WebRequest? wwwPinYinSp, wwwPinYinSound;

    /// <summary>The pinyin picture and the sound of the current character.</summary>
    public Sprite? zq_pinyinSp;

    /// <summary>The current character's sound.</summary>
    public AudioClip? zq_pinyinClip;

    /// <summary>Index of the current checkpoint and of the frame on the character view.</summary>
    public int k, m;

    /// <summary>1 while a drag through a stroke is in progress, 0 when not, -1 before any.</summary>
    public int clickStrokeCollider = -1;

    /// <summary>Engine time of the first tracing frame and of the finish; 0 = not yet.</summary>
    public float timeStart, timeEnd;

    /// <summary>Engine time of the latest stroke error from the third on.</summary>
    public float mis3DelayTime;

    private List<StrokeLine> strokeLines = [];
    private StrokeTracer? tracer;
    private string? characterFolder;

    /// <summary>One step of loading the character of <paramref name="currentZi"/>.</summary>
    public void XieZiInit(GameObject? currentZi)
    {
        if (currentZi == null) return;
        switch (isXieZiInit)
        {
            case 0:
                if (!isClear) ClearCharacter();
                string id = TileId(currentZi);
                ziDetailsZi = id;
                ziDetailsZiStroke = 0;
                characterFolder = null;
                foreach (string item in ziDetail)
                {
                    // When several items carry the id, the last one wins.
                    if (FolderOf(item, out string itemId, out int frames) is string folder && itemId == id)
                    {
                        characterFolder = folder;
                        ziDetailsZiStroke = frames;
                    }
                }
                strokeNum = Math.Max(0, ziDetailsZiStroke - 1);
                strokeLines = LoadStrokes();
                foreach (var line in strokeLines)
                {
                    strokeName.Add(line.Name);
                    strokeOffSet.Add(new Vector3(0.914f * line.X, 0.914f * line.Y, line.Z));
                    unit = line.N;
                }
                www = Load(characterFolder == null ? null : WritingFiles.FramePath(characterFolder, id, 0));
                wwwPinYinSp = Load(characterFolder == null ? null : WritingFiles.PinyinPath(characterFolder, id));
                wwwPinYinSound = Load(characterFolder == null ? null : WritingFiles.SoundPath(characterFolder, id));
                nIdxLoadImage = 1;
                isXieZiInit = 1;
                break;
            case 1:
                if (nIdxLoadImage <= ziDetailsZiStroke)
                {
                    if (www != null && !www.isDone) return;
                    if (www?.texture is { } tex) zitiSprite.Add(Sprite.Create(tex));
                    else zitiSprite.Add(Sprite.Create(Texture2D.Solid("missing", 1, 1, new Color(0, 0, 0, 0))));
                    www?.Dispose();
                    Resources.UnloadUnusedAssets();
                    www = nIdxLoadImage < ziDetailsZiStroke && characterFolder != null
                        ? Load(WritingFiles.FramePath(characterFolder, ziDetailsZi, nIdxLoadImage)) : null;
                    nIdxLoadImage++;
                    if (nIdxLoadImage <= ziDetailsZiStroke) return;
                }
                // The character goes on only with its pinyin picture and sound in (a failed load counts as in,
                // with nothing to show), so a slow load cannot leave it with none or with the previous one's.
                if (wwwPinYinSp is { isDone: false } || wwwPinYinSound is { isDone: false }) return;
                zq_pinyinSp = wwwPinYinSp?.texture is { } pt ? Sprite.Create(pt) : null;
                zq_pinyinClip = wwwPinYinSound?.GetAudioClip(KX_WordSources.atForXXX);
                if (zq_pinyinAudioSource != null)
                {
                    zq_pinyinAudioSource.playOnAwake = false;
                    zq_pinyinAudioSource.loop = false;
                }
                isXieZiInit = 2;
                break;
            case 2:
                isWWWLoadSp = true;
                for (int i = 0; i < strokeLines.Count; i++) strokeGo.Add(MakeCheckpoint(strokeLines[i], strokeOffSet[i], i == strokeLines.Count - 1));
                tracer = new StrokeTracer(strokeLines, ziDetailsZiStroke) { Dragging = clickStrokeCollider };
                isXieZiInit = 3;
                break;
        }
    }

    /// <summary>Starts the load of one file of the character's folder (tests put in a slower one).</summary>
    public Func<string, WebRequest> LoadCharacterFile = path => WebRequest.Get(LessonMedia.Url(path));

    private WebRequest? Load(string? path) => path == null ? null : LoadCharacterFile(path);

    private List<StrokeLine> LoadStrokes()
    {
        zidataTemp = "";
        if (characterFolder == null) return [];
        try
        {
            zidataTemp = LoadString(WritingFiles.StrokeFilePath(characterFolder, ziDetailsZi));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("stroke file unreadable: " + e.Message);
            return [];
        }
        foreach (string line in zidataTemp.Split("\r\n")) if (line.Length > 0) strokeInfo.Add(line);
        // A refused file leaves the character without checkpoints: it shows, and cannot be traced.
        return WritingFiles.ParseStrokeFile(zidataTemp, strokeNum) ?? [];
    }

    private GameObject MakeCheckpoint(StrokeLine line, Vector3 offset, bool last)
    {
        var point = new GameObject(line.Name) { tag = "stroke" };
        var renderer = point.AddComponent<SpriteRenderer>();
        int digit = line.Name[^1] - '0';
        renderer.sprite = digit >= 1 && digit <= strokeSprite.Length ? strokeSprite[digit - 1] : null;
        var box = point.AddComponent<BoxCollider>();
        box.size = last ? new Vector3(2.6f, 2.6f, 0.2f) : new Vector3(2f, 2f, 0.2f);
        point.transform.position = new Vector3(TracingScale * offset.x, TracingScale * offset.y, offset.z) + CheckpointOrigin;
        point.transform.localScale = new Vector3(CheckpointScale, CheckpointScale, 1);
        point.transform.SetParent(canvas?.transform, true);
        renderer.enabled = false;
        box.enabled = false;
        return point;
    }

    private void ClearCharacter()
    {
        nIdxLoadImage = 0;
        zidataTemp = "";
        timeStart = 0;
        timeEnd = 0;
        k = 0;
        m = 0;
        misNum = 0;
        wwwPinYinSp?.Dispose();
        wwwPinYinSound?.Dispose();
        wwwPinYinSp = null;
        wwwPinYinSound = null;
        zq_pinyinSp = null;
        zq_pinyinClip = null;
        isWWWLoadSp = false;
        ClearPinyin();
        strokeInfo.Clear();
        strokeName.Clear();
        strokeOffSet.Clear();
        zitiSprite.Clear();
        DestroyCheckpoints();
        Resources.UnloadUnusedAssets();
        isClear = true;
    }

    private void DestroyCheckpoints()
    {
        foreach (var point in strokeGo) if (point != null) Destroy(point);
        strokeGo.Clear();
        if (tracer != null) clickStrokeCollider = tracer.Dragging;
        tracer = null;
    }

    /// <summary>One tracing step for the pointer state of this frame.</summary>
    public void Xieing()
    {
        if (!isXieZi || isXieZiInit != 3 || tracer == null) return;
        var hitObject = RayHit();
        if (timeStart == 0) timeStart = Time.time;
        var hit = hitObject == null ? TraceHit.Other
            : k < strokeGo.Count && hitObject == strokeGo[k] ? TraceHit.Checkpoint
            : hitObject.CompareTag("XieZiBack") ? TraceHit.Backdrop : TraceHit.Other;
        var pointer = Input.GetMouseButtonDown(0) ? TracePointer.Pressed
            : Input.GetMouseButtonUp(0) ? TracePointer.Released
            : Input.GetMouseButton(0) ? TracePointer.Held : TracePointer.Idle;
        bool wasDone = tracer.Done;
        var events = tracer.Step(hit, pointer);
        k = tracer.K;
        m = tracer.M;
        misNum = tracer.Errors;
        clickStrokeCollider = tracer.Dragging;
        if ((events & TraceEvents.StrokeDone) != 0)
        {
            Play(lianximianbanAudiosource, rightClip);
            if (ziGo?.GetComponent<SpriteRenderer>() is { } view && m < zitiSprite.Count) view.sprite = zitiSprite[m];
        }
        if ((events & TraceEvents.StrokeError) != 0)
        {
            if (misNum >= 3) mis3DelayTime = Time.time;
            Play(canvasAudiosource, bihuaWrongClip);
        }
        for (int i = 0; i < strokeGo.Count; i++) ShowCheckpoint(i, !tracer.Done && i == k);
        if ((events & TraceEvents.Finished) != 0 && !wasDone) Finish();
    }

    private void ShowCheckpoint(int index, bool on)
    {
        var point = strokeGo[index];
        if (point == null) return;
        if (point.GetComponent<SpriteRenderer>() is { } renderer) renderer.enabled = on;
        if (point.GetComponent<BoxCollider>() is { } box) box.enabled = on;
    }

    private void Finish()
    {
        if (timeEnd == 0) timeEnd = Time.time;
        if (zq_pinyinAudioSource != null && zq_pinyinClip != null) Play(zq_pinyinAudioSource, zq_pinyinClip);
        isXieZiDone = 1;
        isComplete = 1;
        endTime = UsageRecords.Now();
        errorNum = misNum;
        ScrorTime = isPractice ? "0" : tongjimuBeginTime;
        if (currentZi != null) QueueCharacterRecord(currentZi);
    }
}
