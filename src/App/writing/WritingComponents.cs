using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The test's auto-scroll, on "Main Camera": while a character is written the list creeps up by one tile over
/// at least 3 x strokes + 5 seconds; a finished character leaves at 0.5 units a frame, a failed one at 2.
/// </summary>
public sealed class ScrollAuto : Script
{
    /// <summary>The grid of character tiles (the object tagged "Grid").</summary>
    public RectTransform? rectTrans;

    /// <summary>Clock seconds at which the current creep interval started.</summary>
    public float timeStart;

    /// <summary>-1 no creep interval running, 1 running.</summary>
    public int jishi = -1;

    /// <summary>Working copy of the grid's anchored position.</summary>
    public Vector3 tempVec3;

    protected override void Start()
    {
        rectTrans = GameObject.FindWithTag("Grid")?.transform as RectTransform;
        timeStart = 0;
        jishi = -1;
    }

    protected override void Update()
    {
        if (rectTrans == null || !ZQ_MainScript.isTest) return;
        if (rectTrans.anchoredPosition.y > rectTrans.rect.height + 200) return;
        tempVec3 = rectTrans.anchoredPosition3D;
        switch (ZQ_MainScript.isXieZiDone)
        {
            case 0:
                if (jishi == -1)
                {
                    timeStart = Time.time;
                    jishi = 1;
                }
                if (Time.time - timeStart >= 0.05f)
                {
                    tempVec3.y += ZQ_MainScript.TileHeight / (ZQ_MainScript.strokeNum * 60 + 100);
                    jishi = -1;
                }
                break;
            case 1:
                tempVec3.y += 0.5f;
                break;
            case 2:
                tempVec3.y += 2f;
                break;
        }
        rectTrans.anchoredPosition3D = tempVec3;
    }
}

/// <summary>
/// The fan of a character tile: an animator plays the fan clip on a hidden sprite renderer of the same object,
/// and each frame its sprite is copied into the UI image; the end of the clip marks the fan as open.
/// </summary>
public sealed class ImageCanvasAnimator : Script
{
    /// <summary>The fan animation.</summary>
    public const string ControllerPath = "ZQResources/游戏幕/界面-左/扇子动画/扇子0001";

    /// <summary>The UI image the frames are copied into.</summary>
    public Image? imageCanvas;

    /// <summary>The hidden renderer the animation drives.</summary>
    public SpriteRenderer? fakeRenderer;

    /// <summary>The first fan frame.</summary>
    public Sprite? zq_shanzi0001Sp;

    /// <summary>The animator that plays the fan.</summary>
    public Animator? animator;

    protected override void OnEnable() => SetUp();

    private void SetUp()
    {
        zq_shanzi0001Sp = Resources.Load<Sprite>("ZQResources/游戏幕/界面-左/扇子动画/扇子0002");
        imageCanvas = GetComponent<Image>();
        fakeRenderer = GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        fakeRenderer.sprite = zq_shanzi0001Sp;
        fakeRenderer.enabled = false;
        animator = GetComponent<Animator>() ?? gameObject.AddComponent<Animator>();
        animator.runtimeAnimatorController = null;
        animator.SetController(ControllerPath);
    }

    protected override void OnDisable()
    {
        if (GetComponent<Animator>() is { } a) DestroyImmediate(a);
        if (GetComponent<SpriteRenderer>() is { } r) DestroyImmediate(r);
        animator = null;
        fakeRenderer = null;
    }

    protected override void Update()
    {
        if (ZQ_MainScript.clickSameZi == 1)
        {
            SetUp();
            ZQ_MainScript.clickSameZi = 2;
        }
        if (animator?.runtimeAnimatorController != null && fakeRenderer?.sprite != null && imageCanvas != null)
            imageCanvas.sprite = fakeRenderer.sprite;
        if (animator != null && animator.runtimeAnimatorController != null && animator.GetCurrentAnimatorStateInfo(0).normalizedTime >= 1f)
            ZQ_MainScript.isShanziAnimOver = true;
    }
}

/// <summary>The lantern row: the first six lanterns fill it in place; each further one shifts it 40 units left.</summary>
public sealed class ZQ_DengLongMove : Script
{
    /// <summary>Number of lanterns this frame.</summary>
    public int childsum;

    /// <summary>Lantern count up to which the row has been shifted; 6 at rest.</summary>
    public static int childsumTemp = 6;

    protected override void Start() => childsumTemp = 6;

    protected override void Update()
    {
        if (transform is not RectTransform row) return;
        childsum = row.childCount;
        if (childsum > 6 && childsum > childsumTemp)
        {
            var p = row.anchoredPosition;
            row.anchoredPosition = new Vector2(p.x - 40, p.y);
            childsumTemp = childsum;
        }
        var layout = GetComponent<GridLayoutGroup>();
        float cell = layout?.cellSize.x ?? 40, spacing = layout?.spacing.x ?? 0;
        float width = childsum * cell + 3 + (childsum - 1) * spacing;
        if (width > 300) row.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }
}

/// <summary>The effect under the finger on the writing plane: made on a press, moved while held, gone on release or off the plane.</summary>
public sealed class XieZiParticle : Script
{
    /// <summary>The layers the effect's ray is cast against.</summary>
    public int xieziPlane;

    /// <summary>The effect being shown, or null.</summary>
    public GameObject? effect;

    private GameObject? template;

    protected override void Start()
    {
        effect = null;
        template = Resources.Load<GameObject>("ZQResources/Prefabs/XieZiParticle");
    }

    protected override void Update()
    {
        if (Camera.main is not { } camera) return;
        var ray = camera.ScreenPointToRay(Input.mousePosition);
        if (!Physics.Raycast(ray, out var hit, 800f, xieziPlane))
        {
            Remove();
            return;
        }
        if (Input.GetMouseButtonDown(0) && effect == null && template != null)
            effect = Instantiate(template, hit.point, Quaternion.identity);
        else if (Input.GetMouseButton(0) && effect != null)
            effect.transform.position = hit.point;
        if (Input.GetMouseButtonUp(0)) Remove();
    }

    private void Remove()
    {
        if (effect != null) Destroy(effect);
        effect = null;
    }
}
