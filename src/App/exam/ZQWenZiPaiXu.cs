using System.Collections;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>What the three word-tile components share: the boxes they live in, their letter, hide and show.</summary>
public static class ZQWenZiPaiXu
{
    private const string Root = "考试面板/书写/文字排序/";

    /// <summary>The box children of the word-ordering panel under "考试": source box, ordering box, sentence area.</summary>
    public static (GameObject? kaoshi, GameObject? mianBan, GameObject? timu, GameObject? paixu, GameObject? xianshi) Boxes()
    {
        var kaoshi = GameObject.Find("考试");
        var k = kaoshi?.transform;
        return (kaoshi, k?.Find("考试面板")?.gameObject, k?.Find(Root + "题目字框")?.gameObject, k?.Find(Root + "排序字框")?.gameObject,
            k?.Find(Root + "显示字框")?.gameObject);
    }

    /// <summary>The letter of the tile at <paramref name="sibling"/>: "A" to "H", none from the ninth place on.</summary>
    public static string? LetterAt(int sibling) => sibling is >= 0 and < 8 ? ((char)('A' + sibling)).ToString() : null;

    /// <summary>Hides a tile: last place of its box, no picture, no collider (unless told to keep it), no label.</summary>
    public static void Hide(Transform tile, bool collider = true)
    {
        tile.SetAsLastSibling();
        if (tile.GetComponent<SpriteRenderer>() is { } r) r.enabled = false;
        if (collider && tile.GetComponent<BoxCollider>() is { } c) c.enabled = false;
        if (tile.childCount > 0) tile.GetChild(0).gameObject.SetActive(false);
    }

    /// <summary>Shows a tile (the caller places it).</summary>
    public static void Show(Transform tile, bool collider = true)
    {
        if (tile.GetComponent<SpriteRenderer>() is { } r) r.enabled = true;
        if (collider && tile.GetComponent<BoxCollider>() is { } c) c.enabled = true;
        if (tile.childCount > 0) tile.GetChild(0).gameObject.SetActive(true);
    }

    /// <summary>The nearest collider of <paramref name="mask"/> straight under the pointer, within 500 units.</summary>
    public static GameObject? Under(int mask)
    {
        if (Camera.main is not { } camera) return null;
        var origin = camera.ScreenToWorldPoint(new Vector3(Input.mousePosition.x, Input.mousePosition.y, 0));
        return Physics.Raycast(new Ray(origin, Vector3.forward), out var hit, 500f, mask) ? hit.collider.gameObject : null;
    }
}

/// <summary>A word tile in the source box: a press hides it and makes the drag copy; a copy dropped elsewhere brings it back.</summary>
public sealed class ZQWenZiPaiXuQian : Script
{
    public string? xuanxiang;
    public bool isMouseDown, isSetAnswer;
    public int beforeSibling;
    public int wenziPaiXu;
    public AudioSource? audioSource;
    public AudioClip? clickClip;
    public GameObject? kaoshi, kaoshiMianBan, timuZiKuang, paixuZiKuang, xianshiZiKuang;

    /// <summary>The drag copy now in existence; at most one.</summary>
    public static GameObject? goTemp;

    protected override void Start()
    {
        // A letter the layout gave the tile stays: the stored answer may already have been laid out by it.
        isSetAnswer = xuanxiang != null;
        isMouseDown = false;
        (kaoshi, kaoshiMianBan, timuZiKuang, paixuZiKuang, xianshiZiKuang) = ZQWenZiPaiXu.Boxes();
        beforeSibling = transform.GetSiblingIndex();
        audioSource = Camera.main?.GetComponent<AudioSource>();
        clickClip = Resources.Load<AudioClip>("ZQ_Resources/Sound/点击音效");
    }

    protected override void Update()
    {
        if (!isSetAnswer && ZQWenZiPaiXu.LetterAt(transform.GetSiblingIndex()) is { } letter)
        {
            xuanxiang = letter;
            isSetAnswer = true;
        }
        if (IntegrativingInit.isKaoShiEnd) return;

        if (ZQWenZiPaiXu.Under(wenziPaiXu) is { } hit && hit.name == gameObject.name)
        {
            ZQWenZiPaiXuTemp.recover = false;
            // A press while the last copy is still being removed makes no copy, so the tile is not hidden either.
            if (Input.GetMouseButtonDown(0) && goTemp == null)
            {
                if (audioSource != null && clickClip != null && !audioSource.isPlaying)
                {
                    audioSource.clip = clickClip;
                    audioSource.Play();
                }
                // A little nearer than the tiles: the next tile slides into the hidden one's slot, and the pointer
                // must keep finding the copy there.
                var copy = Instantiate(gameObject, transform.position + new Vector3(0, 0, -0.1f), Quaternion.identity);
                copy.AddComponent<ZQWenZiPaiXuTemp>().xuanxiang = xuanxiang;
                var s = copy.transform.localScale;
                copy.transform.localScale = new Vector3(s.x + 0.26f, s.y, s.z);
                if (copy.GetComponent<ZQWenZiPaiXuQian>() is { } own) Destroy(own);
                goTemp = copy;
                isMouseDown = true;
                ZQWenZiPaiXu.Hide(transform);
            }
        }
        if (isMouseDown && ZQWenZiPaiXuTemp.isCrashKuang)
        {
            ZQWenZiPaiXu.Hide(transform);
            isMouseDown = false;
        }

        if (timuZiKuang != null)
        {
            var box = timuZiKuang.transform;
            for (int k = 0, visible = 0; k < box.childCount; k++)
            {
                var child = box.GetChild(k);
                if (child.GetComponent<SpriteRenderer>() is not { enabled: true }) continue;
                if (child.gameObject == gameObject) { beforeSibling = visible; break; }
                visible++;
            }
        }

        if (goTemp != null && !ZQWenZiPaiXuTemp.isCrashKuang && timuZiKuang != null)
        {
            string? letter2 = goTemp.GetComponent<ZQWenZiPaiXuTemp>()?.xuanxiang;
            var box = timuZiKuang.transform;
            for (int k = 0; k < box.childCount; k++)
            {
                var child = box.GetChild(k);
                if (child.GetComponent<ZQWenZiPaiXuQian>() is not { } q || q.xuanxiang != letter2) continue;
                ZQWenZiPaiXu.Show(child);
                child.SetSiblingIndex(q.beforeSibling);
                break;
            }
            ZQWenZiPaiXuTemp.recover = true;
        }
    }
}

/// <summary>A word tile's twin in the ordering box, hidden until its word is dropped there.</summary>
public sealed class ZQWenZiPaiXuHou : Script
{
    public string? xuanxiang;
    public bool isSetAnswer, isInit;
    public int wenziPaiXu;
    public GameObject? kaoshi, kaoshiMianBan, timuZiKuang, paixuZiKuang, xianshiZiKuang;

    protected override void Start()
    {
        isSetAnswer = xuanxiang != null;
        isInit = false;
        // Hidden until placed (the layout makes it without its picture); a twin the stored answer placed before it
        // started keeps showing its word.
        if (GetComponent<SpriteRenderer>() is not { enabled: true } && transform.childCount > 0) transform.GetChild(0).gameObject.SetActive(false);
        (kaoshi, kaoshiMianBan, timuZiKuang, paixuZiKuang, xianshiZiKuang) = ZQWenZiPaiXu.Boxes();
        isInit = true;
    }

    protected override void Update()
    {
        if (isSetAnswer || ZQWenZiPaiXu.LetterAt(transform.GetSiblingIndex()) is not { } letter) return;
        xuanxiang = letter;
        isSetAnswer = true;
    }
}

/// <summary>
/// The copy of a pressed word tile that follows the pointer. Released after it has touched the ordering box, it
/// shows its twin there at the place its horizontal position gives; released elsewhere, the source tile comes back.
/// </summary>
public sealed class ZQWenZiPaiXuTemp : Script
{
    public string? xuanxiang;
    public bool isCrashPaiXuKuang;
    public int oneTime = -1;
    public readonly List<GameObject> visibleObj = [];
    public Vector3 _vec3TargetScreenSpace, _vec3MouseScreenSpace, _vec3Offset, _vec3TargetWorldSpace;
    public Transform? _trans;
    public GameObject? kaoshi, kaoshiMianBan, timuZiKuang, paixuZiKuang, xianshiZiKuang;

    /// <summary>True while a copy runs and after a drop into the ordering box; false after a release outside it.</summary>
    public static bool isCrashKuang;

    /// <summary>A source tile has been brought back; the copy goes.</summary>
    public static bool recover;

    private bool dragging;

    protected override void Awake() => _trans = transform;

    protected override void Start()
    {
        isCrashPaiXuKuang = false;
        oneTime = -1;
        isCrashKuang = true;
        recover = false;
        (kaoshi, kaoshiMianBan, timuZiKuang, paixuZiKuang, xianshiZiKuang) = ZQWenZiPaiXu.Boxes();
    }

    protected override void Update()
    {
        var box = paixuZiKuang?.transform;
        if (isCrashPaiXuKuang && box != null && transform.parent != box) transform.SetParent(box, true);
        if (oneTime == -1 && box != null)
        {
            visibleObj.Clear();
            for (int k = 0; k < box.childCount - 1; k++)
            {
                var child = box.GetChild(k);
                if (child.GetComponent<SpriteRenderer>() is { enabled: true } && child.GetComponent<ZQWenZiPaiXuHou>() != null) visibleObj.Add(child.gameObject);
            }
            oneTime = 1;
        }
        if (Input.GetMouseButtonUp(0))
        {
            if (!isCrashPaiXuKuang) isCrashKuang = false;
            else if (ZQWenZiPaiXuQian.goTemp != null && box != null)
            {
                isCrashKuang = true;
                Transform? twin = null;
                for (int k = 0; k < box.childCount; k++)
                {
                    var child = box.GetChild(k);
                    if (child == transform) continue;
                    if (child.GetComponent<ZQWenZiPaiXuHou>() is { } h && h.xuanxiang == xuanxiang) { twin = child; break; }
                }
                if (twin != null)
                {
                    ZQWenZiPaiXu.Show(twin);
                    twin.SetSiblingIndex(DropIndex());
                }
                Destroy(gameObject);
                ZQWenZiPaiXuQian.goTemp = null;
                return;
            }
        }
        if (recover)
        {
            Destroy(gameObject);
            ZQWenZiPaiXuQian.goTemp = null;
        }
    }

    /// <summary>Where the dropped word goes among the words visible when the drag began, by screen x.</summary>
    private int DropIndex()
    {
        if (visibleObj.Count == 0 || Camera.main is not { } camera) return 0;
        float x = camera.WorldToScreenPoint(transform.position).x;
        float X(GameObject go) => camera.WorldToScreenPoint(go.transform.position).x;
        if (x <= X(visibleObj[0])) return 0;
        if (x >= X(visibleObj[^1])) return visibleObj.Count;
        for (int j = 0; j < visibleObj.Count; j++)
            if (x <= X(visibleObj[j])) return j;
        return visibleObj.Count;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.gameObject.CompareTag("PaiXuZiKuang")) isCrashPaiXuKuang = true;
    }

    protected override void OnMouseOver()
    {
        // One routine follows the pointer for as long as the button is held; a new one is started only when it ends.
        if (!dragging && Input.GetMouseButton(0)) StartCoroutine(Drag());
    }

    private IEnumerator Drag()
    {
        dragging = true;
        var camera = Camera.main;
        if (camera == null) { dragging = false; yield break; }
        _vec3TargetScreenSpace = camera.WorldToScreenPoint(transform.position);
        _vec3MouseScreenSpace = new Vector3(Input.mousePosition.x, Input.mousePosition.y, _vec3TargetScreenSpace.z);
        _vec3Offset = transform.position - camera.ScreenToWorldPoint(_vec3MouseScreenSpace);
        while (Input.GetMouseButton(0))
        {
            _vec3MouseScreenSpace = new Vector3(Input.mousePosition.x, Input.mousePosition.y, _vec3TargetScreenSpace.z);
            _vec3TargetWorldSpace = camera.ScreenToWorldPoint(_vec3MouseScreenSpace) + _vec3Offset;
            transform.position = _vec3TargetWorldSpace;
            yield return new WaitForFixedUpdate();
        }
        dragging = false;
    }
}

/// <summary>
/// Lays the word tiles of a box out left to right in sibling order, in rows inside the box's own room, so a
/// tile's place in the box is its place on screen. The drag copy is left where the pointer holds it. The room is
/// <see cref="height"/> high, its rows <see cref="width"/> wide; when the tiles take more than one row, the first
/// row may be narrower (<see cref="firstRowWidth"/> from <see cref="firstRowLeft"/>: the source box's top row keeps
/// clear of the question's number and the mark button). The rows stand on the room's bottom
/// (<see cref="fromBottom"/>, at <see cref="bottom"/>) or are centred in it.
/// </summary>
public sealed class TileRow : Script
{
    public float width = 6.6f;
    public float firstRowWidth;
    public float firstRowLeft = float.NaN;
    public float height = 1f;
    public bool fromBottom;
    public float bottom = -0.5f;
    /// <summary>Between two tiles of a row and between two rows, at full size (tiles drawn smaller come closer).</summary>
    public float gap = 0.14f;
    public float rowGap = 0.1f;

    /// <summary>Tiles are never drawn smaller than this; the two boxes hold eight two-character tiles well above it.</summary>
    public const float MinScale = 0.6f;

    private float FirstWidth(int rows) => rows > 1 && firstRowWidth > 0 ? firstRowWidth : width;

    private float Left(int row, int rows) => row == 0 && rows > 1 && firstRowWidth > 0 && !float.IsNaN(firstRowLeft) ? firstRowLeft : -width / 2;

    /// <summary>Puts the row of each tile of these widths into <paramref name="at"/>, in at most <paramref name="rows"/> rows; false when they need more.</summary>
    private bool Wrap(List<float> widths, float gapNow, int rows, List<int> at)
    {
        at.Clear();
        int row = 0;
        float x = 0;
        for (int k = 0; k < widths.Count; k++)
        {
            float room = row == 0 ? FirstWidth(rows) : width;
            if (x > 0 && x + widths[k] > room)
            {
                row++;
                x = 0;
                if (row >= rows) return false;
            }
            at.Add(row);
            x += widths[k] + gapNow;
        }
        return true;
    }

    /// <summary>Puts the rows that tiles of these widths and height take, fewest first, into <paramref name="at"/>; false when the room cannot hold them.</summary>
    private bool Rows(List<float> widths, float tileHeight, float scale, List<int> at)
    {
        for (int rows = 1; rows <= Math.Max(1, widths.Count) && rows * tileHeight + (rows - 1) * rowGap * scale <= height + 1e-4f; rows++)
            if (Wrap(widths, gap * scale, rows, at)) return true;
        return false;
    }

    /// <summary>Whether tiles of these full-size widths and height fit this box's room at <paramref name="scale"/>.</summary>
    public bool Holds(IReadOnlyList<float> widths, float tileHeight, float scale) =>
        widths.Count == 0 || Rows([.. widths.Select(w => w * scale)], tileHeight * scale, scale, []);

    /// <summary>
    /// The size to draw a question's tiles at (1 is full size): the largest, in steps of 1/100, at which every box
    /// holds all of them; <see cref="MinScale"/> when none does.
    /// </summary>
    public static float Scale(IReadOnlyList<float> widths, float tileHeight, params TileRow?[] boxes)
    {
        for (int k = 100; k > MinScale * 100; k--)
            if (boxes.All(b => b == null || b.Holds(widths, tileHeight, k / 100f))) return k / 100f;
        return MinScale;
    }

    // Kept between frames: laying out the tiles of a still screen allocates nothing.
    private readonly List<Transform> _tiles = [];
    private readonly List<float> _widths = [];
    private readonly List<int> _at = [];

    protected override void LateUpdate()
    {
        var t = transform;
        _tiles.Clear();
        _widths.Clear();
        float h = 0, scale = 0;
        for (int k = 0; k < t.childCount; k++)
        {
            var child = t.GetChild(k);
            if (child.GetComponent<ZQWenZiPaiXuTemp>() != null || child.GetComponent<SpriteRenderer>() is not { enabled: true, sprite: { } sprite }) continue;
            _tiles.Add(child);
            _widths.Add(sprite.size.x * child.localScale.x);
            h = MathF.Max(h, sprite.size.y * child.localScale.y);
            scale = MathF.Max(scale, child.localScale.y);
        }
        if (_tiles.Count == 0) return;
        if (!Rows(_widths, h, scale, _at))
        {
            // Tiles that overfill the room (never the words a paper may give) keep to one row past its end.
            _at.Clear();
            for (int k = 0; k < _tiles.Count; k++) _at.Add(0);
        }
        int rows = _at[^1] + 1;
        float step = h + rowGap * scale, total = rows * h + (rows - 1) * rowGap * scale;
        float top = fromBottom ? bottom + total : total / 2;
        float x = 0;
        for (int k = 0; k < _tiles.Count; k++)
        {
            if (k == 0 || _at[k] != _at[k - 1]) x = Left(_at[k], rows);
            var tile = _tiles[k];
            tile.localPosition = new Vector3(x + _widths[k] / 2, top - _at[k] * step - h / 2, tile.localPosition.z);
            x += _widths[k] + gap * scale;
        }
    }
}
