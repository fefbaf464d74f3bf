using System.Reflection;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The calls the app makes into its host activity (on a phone, the app's Android side). The host answers a
/// permission request later, by name, through <see cref="HostActivity.SendPermissionAnswer"/>.
/// </summary>
public interface IHostActivity
{
    /// <summary>1 when the app may write to storage.</summary>
    int checkWriteState();

    /// <summary>Asks the user for storage permission and returns at once; the answer comes later ("1" = granted).</summary>
    void EnableWrite();

    /// <summary>Starts the installation of the downloaded app package at <paramref name="path"/>.</summary>
    void callmyInstall(string path);
}

/// <summary>
/// The host the app talks to (<see cref="Current"/>) and the way the host's permission answer reaches the
/// active scene's controller: by method name, "SetCallback" where the controller has it (the loading
/// scene) and "GetPermissionState" everywhere else.
/// </summary>
public static class HostActivity
{
    /// <summary>Receiver of the permission answer in the menus.</summary>
    public const string PermissionReceiver = "GetPermissionState";

    /// <summary>Receiver of the permission answer in the loading scene.</summary>
    public const string LoadingReceiver = "SetCallback";

    /// <summary>The host of this process; the desktop stand-in unless a platform build or a test sets another.</summary>
    public static IHostActivity Current = new DesktopHostActivity();

    /// <summary>
    /// Hands the host's answer to a permission request to the active scene's controller. Safe from any
    /// thread: the answer is delivered on the main thread at the start of the next frame, never inside the
    /// frame that asked.
    /// </summary>
    public static void SendPermissionAnswer(string answer) => MainThread.Post(() => DeliverPermissionAnswer(answer));

    /// <summary>
    /// Calls "SetCallback(answer)" on the active scripts of the current scene that have it, or when none has
    /// it "GetPermissionState(answer)". An answer no controller takes is logged. Main thread only.
    /// </summary>
    internal static void DeliverPermissionAnswer(string answer)
    {
        var scene = Scene.Current;
        if (scene == null)
        {
            Debug.LogWarning("host permission answer \"" + answer + "\" with no scene running");
            return;
        }
        var scripts = EngineObject.FindObjectsOfType<Script>();
        foreach (string receiver in (ReadOnlySpan<string>)[LoadingReceiver, PermissionReceiver])
        {
            // SendMessage reaches every script of an object, so each object is sent the answer once.
            var objects = new List<GameObject>();
            foreach (var script in scripts)
            {
                if (script.isActiveAndEnabled && Receives(script, receiver) && !objects.Contains(script.gameObject)) objects.Add(script.gameObject);
            }
            foreach (var go in objects) go.SendMessage(receiver, answer);
            if (objects.Count > 0) return;
        }
        Debug.LogWarning("host permission answer \"" + answer + "\": no controller of scene " + scene.name + " has " + PermissionReceiver);
    }

    private static bool Receives(Script script, string method) =>
        script.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(string)]) != null;
}

/// <summary>
/// The host on the desktop, where nothing guards storage: writing is always allowed, a permission request
/// is granted ("1") on the next frame, and an app package is recorded and logged, never run.
/// </summary>
public sealed class DesktopHostActivity : IHostActivity
{
    private readonly List<string> installed = new();

    /// <summary>Package paths passed to <see cref="callmyInstall"/>, oldest first.</summary>
    public IReadOnlyList<string> InstalledPackages
    {
        get
        {
            lock (installed) return installed.ToArray();
        }
    }

    /// <inheritdoc/>
    public int checkWriteState() => 1;

    /// <inheritdoc/>
    public void EnableWrite() => HostActivity.SendPermissionAnswer("1");

    /// <inheritdoc/>
    public void callmyInstall(string path)
    {
        lock (installed) installed.Add(path);
        // A downloaded package is never started here: installing is the phone's business.
        Debug.Log("callmyInstall " + path + " (not run on this platform)");
    }
}
