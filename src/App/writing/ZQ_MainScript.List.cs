using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

// The character list: reading the writing lists, building one tile per loaded icon, the highlight.
public sealed partial class ZQ_MainScript
{
    /// <summary>The list items in tile order (each keeps the quotes of its JSON string).</summary>
    public List<string> ziDetail = [];

    /// <summary>Index of the next tile to build; -1 before the list is built.</summary>
    public int zq_ziIndex = -1;

    /// <summary>List build state: -1 start, 0 load an icon, 1 wait for it, 2 show the screen, 3 done.</summary>
    public int zq_ziSp = -1;

    /// <summary>"ZitiNum" of the lesson list.</summary>
    public int unitZiSum;

    /// <summary>The test set in draw order; kept while the list builds, emptied at every test start.</summary>
    public List<string> zq_ziDetailTemp = [];

    /// <summary>Indexes drawn for the test set.</summary>
    public int[] randTiMuShuArray = new int[WritingFiles.TestSize];

    /// <summary>The icon being loaded.</summary>
    public WebRequest? www;

    /// <summary>Last result of <see cref="GetHuangSeZi"/>.</summary>
    public GameObject? goTemp;

    /// <summary>The character view: the object tagged "ZiTiView" on which the current character's frames show.</summary>
    public GameObject? ziGo;

    private readonly HashSet<GameObject> clickBound = [];

    /// <summary>Width in pixels of a frame picture that the character view draws at its design scale.</summary>
    public const float ViewPixels = 100f;

    /// <summary>The tiles of the grid in grid order (live ones only).</summary>
    private List<GameObject> Tiles()
    {
        var tiles = new List<GameObject>();
        if (ziGrid == null) return tiles;
        for (int i = 0; i < ziGrid.childCount; i++)
        {
            var tile = ziGrid.GetChild(i).gameObject;
            if (tile != null) tiles.Add(tile);
        }
        return tiles;
    }

    private readonly List<GameObject> frameTiles = new();

    /// <summary>
    /// The tiles as <see cref="Tiles"/> gives them, in one list refilled at each call: for the steps that run every
    /// frame, which neither keep it nor call this again while they walk it.
    /// </summary>
    private List<GameObject> FrameTiles()
    {
        frameTiles.Clear();
        if (ziGrid == null) return frameTiles;
        for (int i = 0; i < ziGrid.childCount; i++)
        {
            var tile = ziGrid.GetChild(i).gameObject;
            if (tile != null) frameTiles.Add(tile);
        }
        return frameTiles;
    }

    /// <summary>How many tiles the list holds, as <see cref="Tiles"/> counts them, without building the list (asked every fixed step).</summary>
    private int TileCount()
    {
        int count = 0;
        if (ziGrid == null) return 0;
        for (int i = 0; i < ziGrid.childCount; i++)
            if (ziGrid.GetChild(i).gameObject != null) count++;
        return count;
    }

    /// <summary>The place of <paramref name="tile"/> in <see cref="Tiles"/>, or -1, without building the list.</summary>
    private int TileIndex(GameObject tile)
    {
        int index = 0;
        if (ziGrid == null) return -1;
        for (int i = 0; i < ziGrid.childCount; i++)
        {
            var t = ziGrid.GetChild(i).gameObject;
            if (t == null) continue;
            if (t == tile) return index;
            index++;
        }
        return -1;
    }

    /// <summary>The character id of a tile: the name of its child 0.</summary>
    private static string TileId(GameObject tile) => tile.transform.childCount > 0 ? tile.transform.GetChild(0).name : "";

    private static void SetBoard(GameObject tile, Sprite? board)
    {
        if (tile.GetComponent<Image>() is { } image) image.sprite = board;
    }

    /// <summary>A tile at rest: closed fan and character shown, the fan at its first frame and stopped, the opened character hidden.</summary>
    private void ResetTile(GameObject tile, bool restartAnimator)
    {
        if (tile.transform.childCount < 4) return;
        tile.transform.GetChild(0).gameObject.SetActive(true);
        tile.transform.GetChild(1).gameObject.SetActive(true);
        var fan = tile.transform.GetChild(2).gameObject;
        if (fan.GetComponent<Image>() is { } image) image.sprite = shanzi0001;
        if (restartAnimator && fan.GetComponent<Animator>() is { } animator)
        {
            animator.enabled = false;
            animator.enabled = true;
        }
        if (fan.GetComponent<ImageCanvasAnimator>() is { } fanAnimator) fanAnimator.enabled = false;
        tile.transform.GetChild(3).gameObject.SetActive(false);
    }

    /// <summary>One step of list building; returns at once when the list is complete.</summary>
    public void CreateXieZiList()
    {
        if (isCreateXieZiList) return;
        if (!ReadList()) return;
        switch (zq_ziSp)
        {
            case -1:
                zq_ziIndex = 0;
                zq_ziSp = ziDetail.Count > 0 ? 0 : 2;
                break;
            case 0:
                www = IconPath(ziDetail[zq_ziIndex]) is string path ? WebRequest.Get(LessonMedia.Url(path)) : null;
                zq_ziSp = 1;
                break;
            case 1:
                if (www != null && !www.isDone) break;
                var sprite = www?.texture is { } tex ? Sprite.Create(tex) : null;
                WritingFiles.TryParseItem(ziDetail[zq_ziIndex], out string id, out _, out _);
                if (sprite != null) sprite.name = id;
                www?.Dispose();
                www = null;
                CreateButton(hongsedibanSp, shanziClose, sprite, id);
                zq_ziIndex++;
                zq_ziSp = zq_ziIndex < ziDetail.Count ? 0 : 2;
                Resources.UnloadUnusedAssets();
                break;
            case 2:
                imageOfLoading?.SetActive(false);
                xuanxiangmianban?.SetActive(false);
                xuanxiangmuPanel?.SetActive(false);
                tongjimuPanel?.SetActive(false);
                lianximianban?.SetActive(true);
                xiezilistPanel?.SetActive(true);
                practiceBackBtn?.SetActive(true);
                isCreateXieZiList = true;
                zq_ziSp = 3;
                break;
        }
    }

    /// <summary>Reads the list for this frame into <see cref="ziDetail"/>; false (logged) when the list file is missing or malformed.</summary>
    private bool ReadList()
    {
        try
        {
            List<string> items;
            if (zq_lessonIndex >= 0)
            {
                (unitZiSum, items) = WritingFiles.ReadLessonList(LoadString(WritingFiles.LessonListPath(zq_xueqiIndex, zq_lessonIndex)));
            }
            else
            {
                items = WritingFiles.ReadVolumeList(LoadString(WritingFiles.VolumeListPath(zq_xueqiIndex)), zq_xueqiIndex);
            }
            ziDetail = isTest ? WritingFiles.TestSet(items, zq_lessonIndex < 0, rand, zq_ziDetailTemp, randTiMuShuArray) : items;
            return true;
        }
        catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
        {
            // The loading picture stays up; the back key and the back button still leave the scene.
            if (zq_ziSp != -2) Debug.LogError("writing list unreadable: " + e.Message);
            zq_ziSp = -2;
            return false;
        }
    }

    /// <summary>The character folder of a list item: the lesson's "writeword" folder, or the item's own in volume mode.</summary>
    private string? FolderOf(string item, out string id, out int frames)
    {
        if (!WritingFiles.TryParseItem(item, out id, out frames, out string? lessonFolder)) return null;
        lessonFolder ??= "writeword" + WritingFiles.LessonNumber(zq_xueqiIndex, zq_lessonIndex);
        return WritingFiles.CharacterFolder(lessonFolder, id);
    }

    private string? IconPath(string item) =>
        FolderOf(item, out string id, out int frames) is string folder ? WritingFiles.FramePath(folder, id, frames - 1) : null;

    /// <summary>Adds one character tile to the grid: the board, the character's icon, the closed fan and the fan animation.</summary>
    public void CreateButton(Sprite? banzi, Sprite? shanziclose, Sprite? hongsezi) => CreateButton(banzi, shanziclose, hongsezi, hongsezi?.name ?? "");

    private void CreateButton(Sprite? banzi, Sprite? shanziclose, Sprite? icon, string id)
    {
        int ui = LayerMask.NameToLayer("UI");
        var tile = new GameObject("Button" + (zq_ziIndex + 1)) { layer = ui };
        var image = tile.AddComponent<Image>();
        image.sprite = banzi;
        var rect = (RectTransform)tile.transform;
        rect.SetParent(ziGrid, false);
        rect.localPosition = new Vector3(rect.localPosition.x, rect.localPosition.y, 0);
        rect.localScale = Vector3.one;
        tile.AddComponent<Button>().enabled = false;
        var box = tile.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 35, 15);
        box.isTrigger = true;
        // Within the 100 x 40 pill: the icon (30 x 30) in its middle window, the closed fan (12 x 31) at its right
        // end, and the opened fan (79 x 38) over the middle with the character on it, all inside the pill so the
        // top tile's fan stays on the screen.
        Child(tile, id, icon, new Vector3(0, 0, 0), new Vector2(300, 300), new Vector3(0.1f, 0.1f, 1), true);
        Child(tile, "", shanziclose, new Vector3(36, 0, 0), new Vector2(48, 124), new Vector3(0.25f, 0.25f, 1), true);
        var fan = Child(tile, "", shanziclose, new Vector3(0, -1, 0), new Vector2(197, 123), new Vector3(0.4f, 0.31f, 1), false);
        fan.AddComponent<ImageCanvasAnimator>().enabled = false;
        Child(tile, "", icon, new Vector3(0, 1, -1), new Vector2(300, 300), new Vector3(0.08f, 0.08f, 1), false);
    }

    private static GameObject Child(GameObject tile, string name, Sprite? sprite, Vector3 position, Vector2 size, Vector3 scale, bool active)
    {
        var child = new GameObject(name) { layer = tile.layer };
        child.AddComponent<Image>().sprite = sprite;
        var rect = (RectTransform)child.transform;
        rect.SetParent(tile.transform, false);
        rect.sizeDelta = size;
        rect.localPosition = position;
        rect.localScale = scale;
        child.SetActive(active);
        return child;
    }

    /// <summary>Puts frame 00 of the current character on the character view, once it is ready.</summary>
    public void ZiShow(GameObject? currentzi)
    {
        if (isZiShow || isXieZiInit != 3 || currentzi == null || ziGo == null) return;
        ziGo.transform.SetParent(canvas?.transform, true);
        ziGo.name = TileId(currentzi);
        ziGo.tag = "ZiTiView";
        var renderer = ziGo.GetComponent<SpriteRenderer>() ?? ziGo.AddComponent<SpriteRenderer>();
        ziGo.transform.position = new Vector3(CheckpointOrigin.x, CheckpointOrigin.y, 7.8f);
        renderer.sprite = zitiSprite.Count > 0 ? zitiSprite[0] : null;
        // The checkpoints sit at fixed world places, so a frame picture of any pixel size is drawn over the same
        // area: 85 canvas units for a picture of 100 pixels, enlarged with the tracing grid.
        float pixels = renderer.sprite?.rect.width ?? ViewPixels;
        float factor = pixels > 0 ? ViewPixels / pixels * TracingScale : TracingScale;
        ziGo.transform.localScale = new Vector3(85 * factor, 85 * factor, 1);
        isZiShow = true;
    }

    /// <summary>The first tile of <paramref name="list"/> showing the yellow board, or null (also kept in <see cref="goTemp"/>).</summary>
    public GameObject? GetHuangSeZi(List<GameObject> list)
    {
        list.RemoveAll(t => t == null);
        if (list.Count == 0) list.AddRange(Tiles());
        if (list.Count == 0) return goTemp;
        goTemp = null;
        if (huangsedibanSp == null) return null;
        foreach (var t in list)
        {
            if (t.GetComponent<Image>()?.sprite != huangsedibanSp) continue;
            goTemp = t;
            break;
        }
        return goTemp;
    }

    /// <summary>Gives every tile its practice click action, once.</summary>
    public void PracticeChangeHuangBan()
    {
        foreach (var tile in Tiles())
        {
            if (!clickBound.Add(tile)) continue;
            var target = tile;
            tile.GetComponent<Button>()?.onClick.AddListener(() => OnItemClick(target));
        }
    }

    /// <summary>During a test: the tile at floor(grid y / 40) gets the yellow board, every other the red one.</summary>
    public void TestChangeHuangBan()
    {
        if (ziGrid == null) return;
        int index = (int)MathF.Floor(ziGrid.anchoredPosition.y / TileHeight);
        var tiles = FrameTiles();
        for (int i = 0; i < tiles.Count; i++) SetBoard(tiles[i], i == index ? huangsedibanSp : hongsedibanSp);
    }

    /// <summary>The click action of a tile in practice: it becomes the highlighted tile, or, when it is current, the window toggles and its fan restarts.</summary>
    public void OnItemClick(GameObject target)
    {
        Play(lightAudiosource, clickClip);
        foreach (var tile in Tiles())
            if (tile.name != target.name) SetBoard(tile, hongsedibanSp);
        ResetCharacter();
        Play(lianximianbanAudiosource, fanyeClip);
        if (target != currentZi)
        {
            SetBoard(target, huangsedibanSp);
            return;
        }
        clickSameZi = 1;
        ToggleWindow();
        if (target.transform.childCount < 4) return;
        target.transform.GetChild(0).gameObject.SetActive(true);
        var fan = target.transform.GetChild(2);
        if (fan.GetComponent<Image>() is { } image) image.sprite = shanzi0001;
        if (fan.GetComponent<ImageCanvasAnimator>() is { } animator)
        {
            animator.enabled = false;
            animator.enabled = true;
        }
        target.transform.GetChild(3).gameObject.SetActive(false);
        target.transform.GetChild(1).gameObject.SetActive(false);
    }

    private void ResetCharacter()
    {
        isXieZiInit = 0;
        isClear = false;
        isZiShow = false;
        isShanziAnimOver = false;
        if (ziGo?.GetComponent<SpriteRenderer>() is { } view) view.sprite = null;
    }

    /// <summary>Reads a text file whole.</summary>
    public static string LoadString(string filePath) => File.ReadAllText(filePath);
}
