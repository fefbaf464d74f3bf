using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The one controller of scene "XieZiTest", the character-writing module, on "Main Camera". It opens on an
/// option screen (practice or test), builds the character list of the lesson (or of the whole volume when
/// <see cref="KX_LessonMenuScript.m_nLessonIdx"/> is -1), lets the child trace the current character and runs
/// the test with its statistics screen. The state is kept in flags tested in a fixed order every frame.
/// </summary>
public sealed partial class ZQ_MainScript : Script
{
    /// <summary>Scene name of the module.</summary>
    public const string SceneName = "XieZiTest";

    /// <summary>Where the module returns when opened for a lesson.</summary>
    public const string LessonMenuScene = "KX_LessonMenu";

    /// <summary>Where the module returns when opened for a whole volume.</summary>
    public const string VolumeMenuScene = "KX_MainMenu";

    /// <summary>Maximum ray length of the scene's taps.</summary>
    public const float RayLength = 1000f;

    /// <summary>Height of one tile in the list, in canvas units: the list moves this far per character.</summary>
    public const float TileHeight = 40f;

    protected override void Start()
    {
        isXieZiInit = 0;
        Init();
        zq_40 = 40;
        InitBool();
        zq_xueqiIndex = KX_StartMenuScript.m_nSelectIndex;
        FitCanvas(Screen.width, Screen.height);
        zq_lessonIndex = KX_LessonMenuScript.m_nLessonIdx;
        InitLoadSprite();
        BindButtons();
    }

    private static bool Visible(GameObject? o) => o != null && o.activeInHierarchy;

    private static Ray? PointerRay() => Camera.main is { } camera ? camera.ScreenPointToRay(Input.mousePosition) : null;

    private static GameObject? RayHit(float length = RayLength)
    {
        if (PointerRay() is not Ray ray) return null;
        return Physics.Raycast(ray, out var hit, length) ? hit.collider.gameObject : null;
    }

    private static void Play(AudioSource? source, AudioClip? clip)
    {
        if (source == null || clip == null) return;
        source.clip = clip;
        source.Play();
    }

    protected override void Update()
    {
        if (!Visible(okQuitBtn) && okQuitBtn?.GetComponent<Image>() is { } ok) ok.sprite = noticeOkSp;
        if (quit) ScreenStep();
        SetGridHeight(1);
    }

    private void ScreenStep()
    {
        OptionScreenInput();
        if (!quit) return;
        if ((isPractice || isTest) && !isCreateXieZiList)
        {
            zq_practiceMoveGrid = -1;
            oneTime = -1;
            lastZiBtnDown = -1;
            nextZiBtnDown = -1;
            clickSameZi = 0;
            isNo1 = false;
            if (canvasAudiosource != null) canvasAudiosource.loop = false;
            CreateXieZiList();
            return;
        }
        FanEnd();
        if (isPractice) PracticeStep();
        else if (isTest) TestStep();
        if (Visible(tongjimuPanel) && !isTest) StatisticsStep();
    }

    private void OptionScreenInput()
    {
        if (Visible(xuanxiangmianban) && Input.GetKeyUp(KeyCode.Escape))
        {
            XieZiBack();
            if (!quit) return;
        }
        OptionButton(practiceBtn, practiceSP1, practiceSP2, practiceClick ??= PracClick);
        OptionButton(testBtn, testSP1, testSP2, testClick ??= TestClick);
    }

    // Made once: a method group passed on makes a new delegate at every call, and the buttons are looked at every frame.
    private Action? practiceClick, testClick;

    private void OptionButton(GameObject? button, Sprite? rest, Sprite? pressed, Action click)
    {
        if (button == null || !Visible(button)) return;
        var image = button.GetComponent<Image>();
        var hit = RayHit();
        if (hit != null && hit.name == button.name)
        {
            if (Input.GetMouseButtonDown(0)) Play(lightAudiosource, clickClip);
            if (Input.GetMouseButtonDown(0) || Input.GetMouseButton(0))
            {
                if (image != null) image.sprite = pressed;
            }
            if (Input.GetMouseButtonUp(0))
            {
                if (image != null) image.sprite = rest;
                click();
            }
        }
        else if (image != null)
        {
            image.sprite = rest;
        }
    }

    protected override void FixedUpdate()
    {
        int count = TileCount();
        if (isPractice && currentZi != null && count > 0)
        {
            int index = TileIndex(currentZi);
            if (lastZiBtn != null) lastZiBtn.interactable = index > 0;
            if (nextZiBtn != null) nextZiBtn.interactable = index >= 0 && index < count - 1;
        }
        if (zq_practiceMoveGrid == 1 && ziGrid != null)
        {
            var bar = scrollbar?.GetComponent<Scrollbar>();
            var p = ziGrid.anchoredPosition;
            if (lastZiBtnDown == 1)
            {
                p.y -= 1;
                zq_40--;
                if (bar != null && bar.value == 1f) { p.y += 1; zq_40 = 0; }
            }
            else if (nextZiBtnDown == 1)
            {
                p.y += 1;
                zq_40--;
                if (bar != null && bar.value == 0f) { p.y -= 1; zq_40 = 0; }
            }
            ziGrid.anchoredPosition = p;
            if (zq_40 <= 0)
            {
                zq_practiceMoveGrid = 2;
                zq_40 = 40;
            }
        }
        if (animatorGoodBadAnim != null)
        {
            float t = animatorGoodBadAnim.GetCurrentAnimatorStateInfo(0).normalizedTime;
            if (t - MathF.Floor(t) >= 0.9f)
            {
                isGoodOrBadAnimOver = true;
                ClearRatings(isIn: false);
                animatorGoodBadAnim = null;
            }
        }
        if (shanziAnimTimer > 0 && shanziAnimTimer <= 1) shanziAnimTimer -= Time.fixedDeltaTime;
        if (shanziAnimTimer <= 0 && oneTime == 1)
        {
            canvasAudiosource?.Play();
            oneTime = 0;
        }
    }

    /// <summary>Sizes the list for <paramref name="row"/> tiles per row; the first time after each list building it scrolls to the top.</summary>
    public void SetGridHeight(int row)
    {
        if (ziGrid == null || scrollrect?.transform is not RectTransform view) return;
        var layout = ziGrid.GetComponent<GridLayoutGroup>();
        float cell = layout?.cellSize.y ?? TileHeight, spacing = layout?.spacing.y ?? 0;
        int n = ziGrid.childCount;
        float rows = (row + n - 1) / (float)row;
        float height = rows * cell + 3 + (rows - 1) * spacing;
        if (height > 240) view.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        ziGrid.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 2 * view.rect.height - 200);
        if (!isNo1)
        {
            var p = ziGrid.anchoredPosition;
            ziGrid.anchoredPosition = new Vector2(p.x, 0);
            isNo1 = true;
        }
    }

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}
