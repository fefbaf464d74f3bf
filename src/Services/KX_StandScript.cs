using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// Static helpers every scene uses: the data folder, the tap tests on release and press, hiding and showing
/// an object with everything below it, and the clean-up each scene controller runs when the app quits.
/// Main thread only.
/// </summary>
public static class KX_StandScript
{
    /// <summary>How far along the ray <see cref="IsUpBtn"/> and <see cref="IsDownBtn"/> look for colliders, in scene units.</summary>
    public const float TapDistance = 30f;

    /// <summary>Longest the quit clean-up waits for the writes still waiting in memory to be stored, in milliseconds.</summary>
    public const int QuitWaitMs = 1000;

    /// <summary>
    /// What the quit clean-up waits for at most: <see cref="QuitWaitMs"/>. Tests that need the writes stored give
    /// a busy machine longer.
    /// </summary>
    internal static TimeSpan QuitWait = TimeSpan.FromMilliseconds(QuitWaitMs);

    /// <summary>
    /// The data folder, without a trailing "/": the platform's persistent data folder on Android and iOS,
    /// the application's own data folder elsewhere. Every content, archive and database path is this
    /// folder + "/" + a relative path. Never fails.
    /// </summary>
    public static string GetApplicationDataPath() =>
        Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer
            ? Application.persistentDataPath
            : Application.dataPath;

    /// <summary>
    /// The tap test on release: 0 when the primary pointer button was not released this frame; else 2 when
    /// any collider along the ray from the main camera through the pointer, up to 30 units away, belongs to
    /// an object named like <paramref name="obj"/> (a collider in front of it does not matter), else 1.
    /// Objects are matched by name, so every object of that name counts.
    /// </summary>
    public static int IsUpBtn(GameObject? obj) => Input.GetMouseButtonUp(0) ? AnyHitNamed(obj) : 0;

    /// <summary>The same test as <see cref="IsUpBtn"/> on the press: 0 when the button did not go down this frame.</summary>
    public static int IsDownBtn(GameObject? obj) => Input.GetMouseButtonDown(0) ? AnyHitNamed(obj) : 0;

    /// <summary>
    /// The tap test on release against the nearest hit only, at any distance: 0 without a release this
    /// frame, 2 when the nearest collider's object is named like <paramref name="obj"/>, else 1.
    /// </summary>
    public static int IsUpBtn_sm(GameObject? obj)
    {
        if (!Input.GetMouseButtonUp(0)) return 0;
        var camera = Camera.main;
        if (camera == null || obj == null) return 1;
        if (!Physics.Raycast(camera.ScreenPointToRay(Input.mousePosition), out var hit)) return 1;
        return hit.collider.gameObject.name == obj.name ? 2 : 1;
    }

    private static int AnyHitNamed(GameObject? obj)
    {
        // Without a camera or a button nothing can be hit: a release that hit nothing.
        var camera = Camera.main;
        if (camera == null || obj == null) return 1;
        string name = obj.name;
        foreach (var hit in Physics.RaycastAll(camera.ScreenPointToRay(Input.mousePosition), TapDistance))
        {
            if (hit.collider.gameObject.name == name) return 2;
        }
        return 1;
    }

    /// <summary>
    /// Switches off the renderers of <paramref name="obj"/> and of all its descendants, inactive ones
    /// included. Nothing else changes: colliders and scripts keep working, so a hidden button still
    /// answers the tap tests. A missing object is nothing to hide.
    /// </summary>
    public static void HideObject(GameObject? obj) => SetRenderers(obj, false);

    /// <summary>
    /// Switches on the renderers of <paramref name="obj"/> and of all its descendants, also those hidden on
    /// their own before (a pressed-state picture must be hidden again after its panel is shown).
    /// </summary>
    public static void ShowObject(GameObject? obj) => SetRenderers(obj, true);

    // Reused by every call (the menus hide their panels every frame, and only the main thread calls this): the
    // list is filled and walked before the children are visited.
    private static List<Renderer> s_renderers = new();

    private static void SetRenderers(GameObject? obj, bool on)
    {
        if (obj == null) return;
        obj.GetComponents(s_renderers);
        foreach (var renderer in s_renderers) renderer.enabled = on;
        s_renderers.Clear();
        var transform = obj.transform;
        for (int i = 0; i < transform.childCount; i++) SetRenderers(transform.GetChild(i).gameObject, on);
    }

    /// <summary>
    /// What every scene controller does when the app quits: each path of
    /// <see cref="AppServices.DeleteAtQuit"/>, in list order, is written to the debug log and the
    /// file deleted if it exists; then the main thread waits for the record and mark writes still waiting in memory
    /// to be stored, at most one second, and logs how many were not (those are on disk, and the next start stores
    /// them) and how many the database refused (kept on disk for the next start too). With nothing waiting it ends
    /// at once: a fixed
    /// second made every quit that long. The list is not cleared. A file that cannot be deleted is logged and the
    /// others are still deleted.
    /// </summary>
    public static void QuitCleanup()
    {
        var list = AppServices.DeleteAtQuit;
        if (list != null)
        {
            foreach (string path in list)
            {
                Debug.Log(path);
                try
                {
                    if (File.Exists(path)) File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Debug.LogError("quit clean-up cannot delete " + path + " = " + e.Message);
                }
            }
        }
        bool stored = DateBaseWrites.Flush(QuitWait);
        // Every count from one moment: two read apart, with the writer storing between them, told of writes lost
        // that were not.
        foreach (string line in QuitReport(stored, DateBaseWrites.Counts, DateBaseWrites.FailingBecause)) Debug.LogError(line);
    }

    /// <summary>
    /// The quit's lines on the writes handed over: <paramref name="stored"/> whether every waiting write was stored
    /// in time, <paramref name="counts"/> taken at one moment, <paramref name="failing"/> why the first waiting write
    /// last failed (null when the writer is only busy). Writes an earlier run left are named only when there are some.
    /// </summary>
    internal static List<string> QuitReport(bool stored, DateBaseWrites.WriteCounts counts, string? failing)
    {
        var lines = new List<string>();
        if (!stored && (counts.Waiting > 0 || counts.EarlierLeft))
        {
            string why = failing != null ? "the database cannot take them now (" + failing + ")"
                : "the writer is still storing " + (counts.EarlierLeft ? "what an earlier run left" : "them");
            string earlier = counts.EarlierLeft ? "the writes an earlier run left and that are not stored yet stay for the next start" : "";
            int lost = counts.Waiting - counts.KeptOnDisk;
            if (counts.Waiting == 0) lines.Add("quit: writes an earlier run left are not all stored, " + why + "; they stay for the next start");
            else
            {
                lines.Add("quit: " + counts.Waiting + " record and mark writes not stored, " + why + "; "
                    + (lost == 0 ? "they are kept for the next start" : counts.KeptOnDisk + " kept for the next start, " + lost + " lost")
                    + (earlier.Length > 0 ? "; " + earlier : ""));
            }
        }
        if (counts.Refused > 0) lines.Add("quit: " + counts.Refused + " record and mark writes the database refused are kept on disk for the next start");
        if (counts.Dropped > 0) lines.Add("quit: " + counts.Dropped + " record and mark writes the database refused were in memory only and are lost");
        if (counts.SetAside > 0) lines.Add("quit: " + counts.SetAside + " record and mark writes were set aside, too many were waiting");
        return lines;
    }
}
