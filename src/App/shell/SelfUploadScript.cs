using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The app-update progress panel of the loading scene and the download of the new app package behind it. A
/// plain object owned by the loading scene; the loading scene's download step polls <see cref="dl"/> once per
/// frame, shows <see cref="nPercentCount"/> and keeps the stall watch (time of the last bytes) in <see cref="fPercent"/>. Main thread only.
/// </summary>
public class SelfUploadScript
{
    /// <summary>The built-in layout of the panel's picture.</summary>
    public const string PanelPrefab = "KX_Image/SelfUpload/UploadImg";

    /// <summary>The bar's track.</summary>
    public const string TrackSprite = "KX_Image/SelfUpload/A1";

    /// <summary>The bar's fill.</summary>
    public const string FillSprite = "KX_Image/SelfUpload/A2";

    /// <summary>The download of the package; null until <see cref="InitSelfUpload"/>.</summary>
    public DownLoad? dl;

    /// <summary>The highest percent seen.</summary>
    public int nPercentCount;

    /// <summary>Time (seconds on <see cref="DownLoad.StallClock"/>) the download last received bytes, or started.</summary>
    public float fPercent;

    // The download's byte count at fPercent.
    private long lBytesSeen;

    /// <summary>The bar's fill, "DownloadPercent".</summary>
    public GameObject? goDownloadPercent;

    /// <summary>The percent text, "DownloadText".</summary>
    public GameObject? goDownloadText;

    /// <summary>The panel's picture, "cubePreb".</summary>
    public GameObject? goCube;

    /// <summary>
    /// Builds the panel under the scene object "Canvas" and starts the download of <paramref name="strUrl"/>
    /// into <paramref name="strFilePath"/> on the download thread, deleting an existing file there first; then
    /// notes the time and the percent as the start of the stall watch.
    /// </summary>
    public void InitSelfUpload(string strUrl, string strFilePath)
    {
        BuildPanel();
        if (File.Exists(strFilePath)) File.Delete(strFilePath);
        dl = new DownLoad();
        DownLoad.StrUrl = strUrl;
        DownLoad.StrFileName = strFilePath;
        dl.Init();
        // Taken before the thread starts: read after, a fast transfer's 100 would count as the start and the
        // bar would never fill.
        nPercentCount = dl.percent;
        fPercent = (float)DownLoad.StallClock();
        lBytesSeen = dl.lReceived;
        dl.OneThread();
    }

    /// <summary>True when the download received bytes since the last look; the stall watch then starts again.</summary>
    public bool Progressed()
    {
        long bytes = dl?.lReceived ?? 0;
        if (bytes == lBytesSeen) return false;
        lBytesSeen = bytes;
        fPercent = (float)DownLoad.StallClock();
        return true;
    }

    /// <summary>Shows <paramref name="fill"/> (0 to 1) of the bar.</summary>
    public void SetFill(float fill)
    {
        var image = goDownloadPercent?.GetComponent<Image>();
        if (image != null) image.fillAmount = fill;
    }

    /// <summary>Sets the percent text.</summary>
    public void SetText(string text)
    {
        var mesh = goDownloadText?.GetComponent<TextMesh>();
        if (mesh != null) mesh.text = text;
    }

    /// <summary>Moves the panel's picture out of view, where the camera does not reach.</summary>
    public void HideAnimation()
    {
        if (goCube != null) goCube.transform.position = new Vector3(300, 300, 1000);
    }

    private void BuildPanel()
    {
        var canvas = GameObject.Find("Canvas");
        if (canvas == null)
        {
            Debug.LogError("SelfUploadScript: no \"Canvas\" to put the progress panel under");
            return;
        }
        var hundred = new Vector3(100, 100, 100);

        var prefab = Resources.Load<GameObject>(PanelPrefab);
        if (prefab != null)
        {
            goCube = EngineObject.Instantiate(prefab, canvas.transform);
            goCube.name = "cubePreb";
            goCube.transform.localScale = hundred;
            goCube.transform.localPosition = new Vector3(0, -10, -157);
        }

        // The track and the fill are both canvas images, so the fill is drawn over the track by hierarchy
        // order whatever the renderer does with depth; the fill sits a hair in front as well.
        var front = new GameObject("DownloadFrontBG", typeof(RectTransform));
        front.transform.SetParent(canvas.transform, false);
        front.transform.localScale = hundred;
        front.transform.localPosition = new Vector3(0, -10, -122);
        var track = front.AddComponent<Image>();
        track.sprite = Resources.Load<Sprite>(TrackSprite);
        track.raycastTarget = false;
        ((RectTransform)front.transform).sizeDelta = SizeOf(track.sprite, new Vector2(4.4f, 0.64f));

        var fillObject = new GameObject("DownloadPercent", typeof(RectTransform));
        fillObject.transform.SetParent(front.transform, false);
        fillObject.transform.localScale = Vector3.one;
        // Centred on the track's pill, which sits 2 pixels above the middle of its picture (the shadow is below).
        fillObject.transform.localPosition = new Vector3(0, 0.02f, -0.01f);
        var fill = fillObject.AddComponent<Image>();
        fill.sprite = Resources.Load<Sprite>(FillSprite);
        fill.imageType = ImageType.Filled;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        ((RectTransform)fillObject.transform).sizeDelta = SizeOf(fill.sprite, new Vector2(4.08f, 0.32f));
        goDownloadPercent = fillObject;

        var textObject = new GameObject("DownloadText");
        textObject.transform.SetParent(front.transform, false);
        textObject.transform.localPosition = new Vector3(0, -1.73f, -0.34f);
        var text = textObject.AddComponent<TextMesh>();
        text.text = "0%";
        text.fontSize = 26;
        text.characterSize = 0.1f;
        text.anchor = TextAnchor.MiddleCenter;
        text.alignment = TextAlignment.Center;
        text.color = new Color(0.29f, 0.23f, 0.36f, 1f);
        goDownloadText = textObject;
    }

    /// <summary>A sprite's size in scene units, or <paramref name="fallback"/> without one.</summary>
    private static Vector2 SizeOf(Sprite? sprite, Vector2 fallback) =>
        sprite == null ? fallback : sprite.size;
}
