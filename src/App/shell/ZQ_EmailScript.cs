using System.Globalization;
using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>
/// The mail screen (scene "ZQ_EmailScene", on "Main Camera"): the server's mail list with pinned mails first,
/// read flags carried over from table EmailList by mail id, a mail panel and the back button to the start menu.
/// </summary>
public sealed class ZQ_EmailScript : Script
{
    /// <summary>Scene name of this screen.</summary>
    public const string SceneName = "ZQ_EmailScene";

    private const string Panel = "Canvas/ZQ_EmailMu/ZQ_EmailMianBan/";

    /// <summary>Row background, mail icons and badge.</summary>
    public const string RowSprite = "ZQ_Email/title", MailSprite = "ZQ_Email/mail", MailOpenSprite = "ZQ_Email/mail_open", NewSprite = "ZQ_Email/New!";

    /// <summary>The text put where a row's title is cut short.</summary>
    public const string Ellipsis = "\u2026";

    /// <summary>Request state: 0 waiting for the reply, 1 failed, 2 list loaded.</summary>
    public int nCase;

    /// <summary>List-building step while <see cref="nCase"/> is 2: -1 read flags, 0 rows, 1 first mail, 2 done.</summary>
    public int zq_procedure;

    /// <summary>The good reply; read flags are updated in its "bbs" list.</summary>
    public JsonData? zq_emailJD;

    /// <summary>The stored mails of EmailList at entry, as (id, isRead).</summary>
    public List<(string Id, int IsRead)> zq_emailJDFromSql = [];

    /// <summary>1 once the mails were written back in this visit.</summary>
    public int oneTime;

    /// <summary>The mail list request.</summary>
    public MyWWW wwwAdd = new();

    private GameObject? arrow, confirm;
    private RectTransform? grid;
    private GridLayoutGroup? gridLayout;
    private Text? titleText, dateText, contentText;
    private AudioSource? click;
    private Sprite? spTitle, spMail, spMailOpen, spNew;

    protected override void Start()
    {
        arrow = GameObject.Find("缓冲箭头");
        arrow?.SetActive(false);
        var canvas = GameObject.Find("Canvas")?.transform;
        Transform? At(string path) => canvas?.Find(path.Substring("Canvas/".Length));
        confirm = At(Panel + "ImageOfConfirmQuit")?.gameObject;
        confirm?.SetActive(false);
        foreach (string b in (ReadOnlySpan<string>)["ButtonOfOK", "ButtonOfCancel"])
        {
            At(Panel + "ImageOfConfirmQuit/" + b)?.GetComponent<Button>()?.onClick.AddListener(() =>
            {
                Click();
                confirm?.SetActive(false);
            });
        }
        grid = At(Panel + "ScrollRect/Grid") as RectTransform;
        gridLayout = grid?.GetComponent<GridLayoutGroup>();
        titleText = At(Panel + "TitleText")?.GetComponent<Text>();
        dateText = At(Panel + "DateText")?.GetComponent<Text>();
        contentText = At(Panel + "ContentText")?.GetComponent<Text>();
        var sources = gameObject.GetComponents<AudioSource>();
        click = sources.Length > 1 ? sources[1] : null;
        spTitle = Resources.Load<Sprite>(RowSprite);
        spMail = Resources.Load<Sprite>(MailSprite);
        spMailOpen = Resources.Load<Sprite>(MailOpenSprite);
        spNew = Resources.Load<Sprite>(NewSprite);

        wwwAdd.InitWWW(MailListStore.Url);
        zq_emailJDFromSql = MailListStore.ReadStored();

        At(Panel + "BackButton")?.GetComponent<Button>()?.onClick.AddListener(BackButtonClick);
        nCase = 0;
        zq_procedure = -1;
        oneTime = 0;
    }

    protected override void Update()
    {
        if (Input.GetKeyUp(KeyCode.Escape)) BackButtonClick();
        if (nCase == 0) GetEmailInfo();
        if (nCase != 2 || zq_emailJD == null) return;
        var bbs = zq_emailJD["bbs"];
        FitGrid(bbs.Count);
        // Each step moves on before it runs: whatever happens inside it, no frame runs it a second time.
        if (zq_procedure == -1)
        {
            zq_procedure = 0;
            MailListStore.TakeOverReadFlags(bbs, zq_emailJDFromSql);
        }
        if (zq_procedure == 0)
        {
            zq_procedure = 1;
            CreateEmailListButton(bbs);
        }
        if (zq_procedure == 1)
        {
            zq_procedure = 2;
            if (grid != null && grid.childCount > 0) OpenRow(grid.GetChild(0).gameObject, keepBadge: true);
        }
    }

    private void GetEmailInfo()
    {
        var poll = wwwAdd.WaitRequest();
        bool? good = MailListStore.TakeReply(poll);
        if (good == null) return;
        if (good == false)
        {
            nCase = 1;
            return;
        }
        zq_emailJD = poll;
        nCase = 2;
    }

    private void FitGrid(int rows)
    {
        if (grid == null || gridLayout == null || rows == 0) return;
        float height = rows * gridLayout.cellSize.y + (rows - 1) * gridLayout.spacing.y + 20;
        if (height > 620) grid.sizeDelta = new Vector2(grid.sizeDelta.x, height);
    }

    private void CreateEmailListButton(JsonData bbs)
    {
        if (grid == null) return;
        foreach (var mail in MailListStore.Order(bbs))
        {
            string title = MailListStore.Title(mail);
            var row = new GameObject(title, typeof(RectTransform));
            row.transform.SetParent(grid, false);
            // The row's own graphic only catches taps: its card is "Email_BG".
            row.AddComponent<Image>().color = Color.clear;
            // The row keeps its mail's id: titles may repeat.
            row.AddComponent<MailRow>().id = MailListStore.Id(mail);
            var button = row.AddComponent<Button>();
            var self = row;
            button.onClick.AddListener(() => EmailButtonClick(self.name, self));
            Child(row, "Email_BG", new Vector2(44, 0), new Vector2(280, 50), new Vector3(1.1f, 1, 1)).AddComponent<Image>().sprite = spTitle;
            // The title runs the card's whole inner width (the card spans -110 to 198).
            var titleLabel = Label(Child(row, "TitleText", new Vector2(44, 0), new Vector2(292, 70), Vector3.one), title, 25, TextAnchor.MiddleLeft);
            // A long title would wrap into the date's line: it keeps one line, cut to its rectangle's width.
            titleLabel.text = FitLine(title, titleLabel.font, titleLabel.fontSize, ((RectTransform)titleLabel.transform).sizeDelta.x);
            var icon = Child(row, "MailImage", new Vector2(-154, 8), new Vector2(68, 66), Vector3.one);
            icon.AddComponent<Image>().sprite = MailListStore.IsRead(mail) ? spMailOpen : spMail;
            var badge = Child(icon, "NewImage", new Vector2(-50, 16), new Vector2(64, 64), new Vector3(0.5f, 0.5f, 1));
            badge.AddComponent<Image>().sprite = spNew;
            badge.SetActive(!MailListStore.IsRead(mail));
            string date = MailListStore.DateText(mail);
            int blank = date.IndexOf(' ');
            // The date sits on the card's upper edge, above the title's line, so the title may use its whole width.
            // A date a little wider than its box (some cultures' forms) stays whole on its one line.
            Label(Child(row, "DateText", new Vector2(155, 30), new Vector2(87, 22), Vector3.one), blank < 0 ? date : date[..blank], 16, TextAnchor.MiddleCenter)
                .horizontalOverflow = HorizontalWrapMode.Overflow;
        }
        var p = grid.localPosition;
        grid.localPosition = new Vector3(p.x, 0, p.z);
    }

    private static GameObject Child(GameObject parent, string name, Vector2 position, Vector2 size, Vector3 scale)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent.transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        rt.localScale = scale;
        return go;
    }

    private static Text Label(GameObject go, string text, int size, TextAnchor alignment)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = Color.black;
        t.alignment = alignment;
        return t;
    }

    /// <summary>
    /// The first line of <paramref name="text"/> as it fits in <paramref name="width"/> canvas units at that font
    /// and size (measured by <see cref="TextMetrics"/>, as drawn); cut short, it ends with <see cref="Ellipsis"/>
    /// after the longest start that fits with it, trailing blanks dropped. Widths add up character by character,
    /// so one pass finds the cut: a title of any length costs at most one look at each of its characters.
    /// </summary>
    public static string FitLine(string text, Font? font, int fontSize, float width)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        string line = end < 0 ? text : text[..end];
        if (end < 0 && TextMetrics.Measure(line, font, fontSize).width <= width) return line;
        float room = width - TextMetrics.Measure(Ellipsis, font, fontSize).width;
        float used = 0;
        int kept = 0;
        for (int i = 0; i < line.Length; i++)
        {
            // Whole characters only: a surrogate pair goes together.
            int cp = line[i];
            int next = i + 1;
            if (char.IsHighSurrogate(line[i]) && next < line.Length) cp = char.ConvertToUtf32(line[i], line[next++]);
            used += TextMetrics.Width(font, cp, fontSize);
            if (!char.IsWhiteSpace(line[i]))
            {
                if (used > room) break;
                kept = next;
            }
            i = next - 1;
        }
        return line[..kept] + Ellipsis;
    }

    /// <summary>A row's click: shows its mail, sets it read, swaps the icon and hides the badge.</summary>
    public void EmailButtonClick(string name, GameObject row) => OpenRow(row, keepBadge: false);

    private void OpenRow(GameObject row, bool keepBadge)
    {
        if (zq_emailJD == null) return;
        string? id = row.GetComponent<MailRow>()?.id;
        if (id == null || MailListStore.Find(zq_emailJD["bbs"], id) is not { } mail) return;
        if (titleText != null) titleText.text = MailListStore.Title(mail);
        if (dateText != null) dateText.text = MailListStore.DateText(mail);
        if (contentText != null) contentText.text = MailListStore.Content(mail);
        mail["isRead"] = 1;
        var icon = row.transform.Find("MailImage");
        if (icon?.GetComponent<Image>() is { } image) image.sprite = spMailOpen;
        if (!keepBadge) icon?.Find("NewImage")?.gameObject.SetActive(false);
    }

    /// <summary>The date text of a mail time in seconds, in the device's zone and short-date-long-time form.</summary>
    public static string SqlTimeConvert(long n) =>
        new DateTime(1970, 1, 1, 8, 0, 0, DateTimeKind.Utc).ToLocalTime().AddSeconds(n).ToString("G", CultureInfo.CurrentCulture);

    /// <summary>Leaving: click, waiting arrow, write-back after a good reply, then the start menu.</summary>
    public void BackButtonClick()
    {
        Click();
        arrow?.SetActive(true);
        if (nCase == 2) ExitDealWith();
        SceneManager.LoadScene("KX_StartMenu");
    }

    private void ExitDealWith()
    {
        if (oneTime == 0 && zq_emailJD != null)
        {
            MailListStore.WriteBack(zq_emailJD["bbs"]);
            oneTime = 1;
        }
        UsageRecords.Queue(MailListStore.CloseRecord());
    }

    private void Click() => click?.Play();

    protected override void OnApplicationQuit() => KX_StandScript.QuitCleanup();
}

/// <summary>The id of the mail a list row shows.</summary>
public sealed class MailRow : Component
{
    /// <summary>The mail's id as decimal text.</summary>
    public string id = "";
}
