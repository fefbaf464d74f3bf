using Lantern.Engine;
using Lantern.Engine.UI;

namespace Lantern.App;

/// <summary>The notice of a paper the exam cannot use: shown in place of the exam, its OK goes back to the menu.</summary>
public sealed partial class IntegrativingInit
{
    /// <summary>Path of the notice under "Canvas".</summary>
    public const string PaperNoticePath = "PaperNotice";

    public const string HomeworkRefused = "This homework cannot be opened.";

    public const string TestRefused = "This test cannot be opened.";

    public const string PaperRefusedHelp = "Its question file is damaged or incomplete.\nPlease download it again.";

    private GameObject? paperNotice;

    private void BindPaperNotice()
    {
        paperNotice = canvas?.transform.Find(PaperNoticePath)?.gameObject;
        paperNotice?.SetActive(false);
        paperNotice?.transform.Find("ButtonOfOK")?.GetComponent<Button>()?.onClick.AddListener(PaperNoticeOKClick);
    }

    /// <summary>
    /// Stops the exam (nothing of it runs while the notice is up) and tells the reader that this homework or test
    /// cannot be opened. Without the notice in the layout the exam goes straight back.
    /// </summary>
    public void ShowPaperNotice()
    {
        ddd = false;
        if (paperNotice == null)
        {
            LeaveToMenu();
            return;
        }
        if (paperNotice.transform.Find("Title")?.GetComponent<Text>() is { } title) title.text = kaoshiType == 0 ? TestRefused : HomeworkRefused;
        if (paperNotice.transform.Find("Message")?.GetComponent<Text>() is { } message) message.text = PaperRefusedHelp;
        // The top layer holds the back and help buttons and a mock test's first tool-tip, already up by now.
        UIKaoShiMu?.SetActive(false);
        // A homework's first frame and list, which hide the end-of-section object and give the homework's backdrop,
        // never come now: behind the notice it shows neither the Finish preview nor the listening backdrop.
        if (kaoshiType == 1)
        {
            endYuLanBtn?.SetActive(false);
            SetSprite(tingliDiKuang, exerciseDiKuang);
        }
        paperNotice.SetActive(true);
    }

    /// <summary>OK of the notice (or Escape, the device's back key): back to the menu the exam came from.</summary>
    public void PaperNoticeOKClick()
    {
        if (leaving || paperNotice == null || !paperNotice.activeSelf) return;
        leaving = true;
        PlayExitClick();
        LeaveToMenu();
    }

    /// <summary>The notice's keys, on the frames the exam itself is stopped.</summary>
    private void PaperNoticeKeys()
    {
        if (paperNotice != null && paperNotice.activeSelf && Input.GetKeyUp(KeyCode.Escape)) PaperNoticeOKClick();
    }
}
