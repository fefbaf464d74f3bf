using Lantern.App.Tests.Support;
using Lantern.Engine;
using Lantern.Engine.Testing;

namespace Lantern.App.Tests.Services;

[Collection("AppStatics")]
public sealed class ExtractionSpinnerTests : IDisposable
{
    // A 1 x 1 PNG standing in for the spinner's picture.
    private const string OnePixelPng = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mNk+M9QDwADhgGAWjR9awAAAABJRU5ErkJggg==";

    private readonly string _assets = Directory.CreateTempSubdirectory("lantern-assets-").FullName;

    public void Dispose()
    {
        SpinWait.SpinUntil(() => !UnZipFloClass.bRun, SceneHost.WaitCap);
        UnZipFloClass.goWaitting = null;
        UnZipFloClass.m_strTargetFile = UnZipFloClass.m_fileDir = UnZipFloClass.m_strFileName = "";
        Directory.Delete(_assets, true);
    }

    [Fact]
    public void UnZipFile_shows_the_spinner_as_a_scene_object_the_caller_turns_and_destroys_once_the_extraction_ends()
    {
        string folder = Path.Combine(_assets, "resources", "KX_Image");
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "waitting.png"), Convert.FromBase64String(OnePixelPng));
        using var host = Scenes.WithCamera(assets: _assets);
        host.Step();

        // A missing archive is a quick success, which is all the spinner needs.
        UnZipFloClass.unZipFile(Path.Combine(_assets, "missing.zip"), Path.Combine(_assets, "data"), "test1", 0);

        var spinner = UnZipFloClass.goWaitting;
        Assert.NotNull(spinner);
        Assert.Equal("goWaitting", spinner.name);
        Assert.Same(spinner, GameObject.Find("goWaitting"));
        Assert.Equal(new Vector3(0, 0, 1), spinner.transform.position);
        Assert.Equal("waitting", spinner.GetComponent<SpriteRenderer>()!.sprite!.texture.name);

        // What the callers do each frame: turn it by -120 degrees a second while the thread runs, then destroy it.
        // The thread waits half a real second first; the frames keep pace with the wall clock meanwhile.
        int turned = host.Frame;
        host.WaitFor(() =>
        {
            if (!UnZipFloClass.bRun) return true;
            if (host.Frame != turned) spinner.transform.Rotate(0, 0, Time.deltaTime * -6 * 20);
            turned = host.Frame;
            return false;
        }, "the extraction thread ends");
        Assert.NotEqual(0f, spinner.transform.eulerAngles.z);
        EngineObject.Destroy(UnZipFloClass.goWaitting);
        host.Step();

        Assert.Null(GameObject.Find("goWaitting"));
        Assert.Equal("", UnZipFloClass.m_strException);
    }
}
