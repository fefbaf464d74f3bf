using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The menus' link button: a draggable button that opens a yes/no dialog offering the class-management web
/// site. One button and dialog per scene, reached only through these statics; each menu builds them first in
/// its set-up (<see cref="InitManager"/>), names itself in <see cref="strSenceName"/> and asks
/// <see cref="ReflashManager"/> once per frame before it handles any input. Main thread only.
/// </summary>
public static class managerScript
{
    /// <summary>How far (scene units) the button may move during a press and still count as a tap.</summary>
    public const float TapSlop = 0.6f;

    /// <summary>The dialog's question.</summary>
    public const string Question = "Would you like to go to \n the Tovanik Class \n Management System?";

    /// <summary>0 the button is idle or being dragged, 1 the dialog is open.</summary>
    public static int nCase;

    /// <summary>The button "goManagerButtom".</summary>
    public static GameObject? goButtom;

    /// <summary>A press began on the button and has not ended.</summary>
    public static bool bDown;

    /// <summary>The button's position when the press began, and when it ended.</summary>
    public static Vector2 v2Org, v2New;

    /// <summary>The dialog "goManagerNotice", its buttons "goManagerYes" and "goManagerNo", and its text "goManagerText".</summary>
    public static GameObject? goNotice, goYes, goNo, goText;

    /// <summary>The built-in pictures of the button, the dialog and its two buttons.</summary>
    public static Sprite? spButtom, spNotice, spYes, spNo;

    /// <summary>The menu showing: "StartMenu", "MainMenu" or "LessonMenu"; "" before any menu ran.</summary>
    public static string strSenceName = "";

    /// <summary>The time (seconds since start-up) the dialog last closed.</summary>
    public static float countedf;

    /// <summary>
    /// Builds the button and the hidden dialog under the scene object "Canvas", with s = 100 x the canvas's x
    /// scale; resets <see cref="nCase"/> and <see cref="bDown"/>.
    /// </summary>
    public static void InitManager()
    {
        var canvas = GameObject.Find("Canvas")?.transform;
        float s = canvas != null ? 100f * canvas.localScale.x : 1f;
        spButtom = Resources.Load<Sprite>("KX_Image/manager");
        spNotice = Resources.Load<Sprite>("KX_Image/notice");
        spYes = Resources.Load<Sprite>("KX_Image/notice_ok");
        spNo = Resources.Load<Sprite>("KX_Image/notice_cancel");

        goButtom = new GameObject("goManagerButtom");
        goButtom.AddComponent<SpriteRenderer>().sprite = spButtom;
        goButtom.transform.SetParent(canvas, false);
        goButtom.transform.localPosition = new Vector3(s * -510, s * 207, -470);
        goButtom.transform.localScale = new Vector3(100, 100, 1);
        goButtom.AddComponent<BoxCollider>();

        goNotice = new GameObject("goManagerNotice");
        goNotice.AddComponent<SpriteRenderer>().sprite = spNotice;
        goNotice.transform.position = new Vector3(0, 0, 0.5f);
        goNotice.transform.SetParent(canvas, true);
        goNotice.AddComponent<BoxCollider>();
        goNotice.transform.localScale = new Vector3(100, 100, 1);

        goYes = DialogButton("goManagerYes", spYes, new Vector3(-1.084286f, -1.23f, -0.8214111f));
        goNo = DialogButton("goManagerNo", spNo, new Vector3(1.03f, -1.23f, -0.8214111f));
        goText = new GameObject("goManagerText");
        goText.transform.SetParent(goNotice.transform, false);
        var text = goText.AddComponent<TextMesh>();
        text.text = Question;
        text.fontSize = 32;
        text.characterSize = 0.1f;
        text.alignment = TextAlignment.Center;
        text.anchor = TextAnchor.MiddleCenter;
        text.color = new Color(0.29f, 0.23f, 0.36f);
        goText.transform.localPosition = new Vector3(0, 0.1067857f, -0.8214111f);
        goText.SetActive(false);
        goNotice.SetActive(false);

        bDown = false;
        nCase = 0;
    }

    private static GameObject DialogButton(string name, Sprite? sprite, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.SetParent(goNotice!.transform, false);
        go.AddComponent<SpriteRenderer>().sprite = sprite;
        go.transform.localPosition = position;
        go.transform.localScale = Vector3.one;
        go.AddComponent<BoxCollider>();
        go.AddComponent<KX_BOnDownScal1Script>();
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Called once per frame by the menu showing, before it handles any input: 1 when the menu may handle this
    /// frame's input, 0 when it belongs to the link button (a press on it ended this frame) or its open dialog.
    /// While the menu is not idle the button takes no part and the answer is 1.
    /// </summary>
    public static int ReflashManager()
    {
        if (!MenuIdle()) return 1;
        return nCase == 0 ? ButtonStep() : DialogStep();
    }

    private static int ButtonStep()
    {
        var button = goButtom;
        var camera = Camera.main;
        if (button == null || camera == null) return 1;
        if (Input.GetMouseButtonDown(0))
        {
            var ray = camera.ScreenPointToRay(Input.mousePosition);
            foreach (var hit in Physics.RaycastAll(ray, KX_StandScript.TapDistance))
            {
                if (hit.collider.gameObject.name != button.name) continue;
                var at = button.transform.position;
                v2Org = new Vector2(at.x, at.y);
                button.transform.position = new Vector3(ray.origin.x, ray.origin.y, 1);
                bDown = true;
                break;
            }
        }
        if (bDown)
        {
            var world = camera.ScreenToWorldPoint(Input.mousePosition);
            button.transform.position = new Vector3(world.x, world.y, 1);
            button.transform.localScale = new Vector3(90, 90, 90);
        }
        else
        {
            button.transform.localScale = new Vector3(100, 100, 100);
        }
        if (Input.GetMouseButtonUp(0) && bDown)
        {
            var at = button.transform.position;
            v2New = new Vector2(at.x, at.y);
            bDown = false;
            if (Vector2.Distance(v2Org, v2New) < TapSlop) OpenDialog();
            return 0;
        }
        return 1;
    }

    private static int DialogStep()
    {
        var camera = Camera.main;
        if (Input.GetMouseButtonUp(0) && camera != null)
        {
            foreach (var hit in Physics.RaycastAll(camera.ScreenPointToRay(Input.mousePosition), KX_StandScript.TapDistance))
            {
                string name = hit.collider.gameObject.name;
                if (goYes != null && name == goYes.name)
                {
                    Application.OpenURL(KX_WordSources.strAddr);
                    CloseDialog();
                    break;
                }
                if (goNo != null && name == goNo.name)
                {
                    CloseDialog();
                    break;
                }
            }
        }
        return 0;
    }

    private static void OpenDialog()
    {
        foreach (var go in (ReadOnlySpan<GameObject?>)[goNotice, goYes, goNo, goText]) go?.SetActive(true);
        nCase = 1;
    }

    private static void CloseDialog()
    {
        foreach (var go in (ReadOnlySpan<GameObject?>)[goNotice, goYes, goNo, goText]) go?.SetActive(false);
        nCase = 0;
        bDown = false;
        countedf = Time.realtimeSinceStartup;
        KX_StartMenuScript.nMainCase = -1;
    }

    /// <summary>Whether the menu showing is idle, the only time the link button takes input.</summary>
    private static bool MenuIdle() => strSenceName switch
    {
        "StartMenu" => KX_StartMenuScript.nMainCase == 0 && KX_StartMenuScript.nCase == 1,
        "MainMenu" => KX_MainMenuScript.nCase == 0,
        "LessonMenu" => KX_LessonMenuScript.nCase == 0,
        _ => false,
    };
}
