using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The mock test's start panel: shows the YCT level of the chosen volume and, on OK, names the paper and reveals
/// the exam panel; the two volumes without a paper go back to the volume menu instead.
/// </summary>
public sealed class ZQSelectYCT : Script
{
    public GameObject? zq_canvas, UIKaiShiMianBan, zq_OKButton, kaishimuReturnBtn, kaishi, kaishiMianBan, kaoshi, kaoshiMianBan;

    /// <summary>The level texts YCT1 to YCT4 (each with two children: the paper's note and the no-paper note).</summary>
    public GameObject? zq_yct1Text, zq_yct2Text, zq_yct3Text, zq_yct4Text;

    public AudioSource? audioSource;

    public AudioClip? audioClip;

    /// <summary>The mock-test paper of each volume 0 to 5; null where the volume has none.</summary>
    private static readonly IReadOnlyList<string?> Papers = ["test1", "test2", null, "test4", null, "test6"];

    /// <summary>The paper of each volume; null where the volume has none.</summary>
    public static string? PaperOf(int volume) => volume >= 0 && volume < Papers.Count ? Papers[volume] : null;

    /// <summary>Whether <paramref name="name"/> is one of the mock-test papers (a folder name the exam may open).</summary>
    public static bool IsPaper(string? name) => name != null && Papers.Contains(name);

    /// <summary>The level text (0-3 for YCT1-4) and its child shown for a volume.</summary>
    public static (int Text, int Child) LevelShown(int volume) => volume switch
    {
        0 => (0, 0),
        1 => (1, 0),
        2 => (2, 1),
        3 => (2, 0),
        4 => (3, 1),
        _ => (3, 0),
    };

    private GameObject?[] Texts => texts ??= [zq_yct1Text, zq_yct2Text, zq_yct3Text, zq_yct4Text];

    private GameObject?[]? texts;

    protected override void Start()
    {
        zq_canvas = GameObject.Find("Canvas");
        UIKaiShiMianBan = zq_canvas?.transform.Find("KaiShiMu/KaiShiMianBan")?.gameObject;
        zq_OKButton = zq_canvas?.transform.Find("KaiShiMu/KaiShiMianBan/OKButton")?.gameObject;
        kaishimuReturnBtn = zq_canvas?.transform.Find("KaiShiMu/KaiShiMianBan/ReturnButton")?.gameObject;
        kaishi = GameObject.Find("开始幕");
        kaishiMianBan = kaishi?.transform.Find("开始面板")?.gameObject;
        zq_yct1Text = kaishi?.transform.Find("开始面板/YCT1TEXT")?.gameObject;
        zq_yct2Text = kaishi?.transform.Find("开始面板/YCT2TEXT")?.gameObject;
        zq_yct3Text = kaishi?.transform.Find("开始面板/YCT3TEXT")?.gameObject;
        zq_yct4Text = kaishi?.transform.Find("开始面板/YCT4TEXT")?.gameObject;
        texts = null;
        kaoshi = GameObject.Find("考试");
        kaoshiMianBan = kaoshi?.transform.Find("考试面板")?.gameObject;
        bool homework = KX_LessonMenuScript.m_nLessonIdx != -1;
        // The start panel belongs to the mock test; a homework opens on its questions.
        UIKaiShiMianBan?.SetActive(!homework);
        kaishimuReturnBtn?.SetActive(!homework);
        foreach (var t in Texts) Shown(t, false);
        audioSource = Camera.main?.GetComponent<AudioSource>();
        audioClip = Resources.Load<AudioClip>("ZQ_Resources/Sound/点击音效");
        zq_OKButton?.SetActive(!homework);
        if (!homework) zq_OKButton?.GetComponent<Button>()?.onClick.AddListener(ZQOKButtonClick);
        kaishimuReturnBtn?.GetComponent<Button>()?.onClick.AddListener(ZQKaiShiReturnBtnClick);
    }

    protected override void Update()
    {
        if (kaishiMianBan == null || !kaishiMianBan.activeSelf) return;
        var (text, child) = LevelShown(KX_StartMenuScript.m_nSelectIndex);
        var texts = Texts;
        for (int i = 0; i < 4; i++)
        {
            var t = texts[i];
            if (t == null) continue;
            if (t.activeSelf != (i == text)) t.SetActive(i == text);
            for (int c = 0; c < t.transform.childCount; c++)
            {
                var go = t.transform.GetChild(c).gameObject;
                bool on = i == text && c == child;
                if (go.activeSelf != on) go.SetActive(on);
            }
        }
    }

    private static void Shown(GameObject? go, bool on)
    {
        if (go == null) return;
        go.SetActive(on);
        for (int c = 0; c < go.transform.childCount; c++) go.transform.GetChild(c).gameObject.SetActive(on);
    }

    /// <summary>OK: names the volume's paper and opens the exam, or, for a volume without one, goes back to the volume menu.</summary>
    public void ZQOKButtonClick()
    {
        if (audioSource != null && audioClip != null) audioSource.PlayOneShot(audioClip);
        if (IntegrativingInit.panelScroll?.GetComponent<RectTransform>() is { } scroll) scroll.offsetMax = Vector2.zero;
        zq_OKButton?.SetActive(false);
        if (PaperOf(KX_StartMenuScript.m_nSelectIndex) is not { } paper)
        {
            SceneChange.LoadOrLog(IntegrativingInit.VolumeMenuScene, "exam");
            return;
        }
        IntegrativingInit.testX = paper;
        kaishiMianBan?.SetActive(false);
        UIKaiShiMianBan?.SetActive(false);
        kaoshiMianBan?.SetActive(true);
        IntegrativingInit.isKaoShiEnter = true;
    }

    /// <summary>Return: asks whether to quit.</summary>
    public void ZQKaiShiReturnBtnClick()
    {
        if (audioSource != null && IntegrativingInit.exitClickClip != null) audioSource.PlayOneShot(IntegrativingInit.exitClickClip);
        IntegrativingInit.isQuitConfirmMianBan?.SetActive(true);
    }
}
