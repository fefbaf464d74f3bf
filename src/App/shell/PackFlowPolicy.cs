namespace Lantern.App;

/// <summary>
/// Where one screen's copy of the content-pack flow differs from the others: retries, what happens to an
/// archive already on disk, the full-disk message, and the pauses the screens make between steps. Every
/// pause is held by the flow without blocking the frame (the screen keeps drawing and ignores nothing).
/// </summary>
public sealed class PackFlowPolicy
{
    /// <summary>Retry budget of a run: a stall restarts while the count is at most this, a failed attempt while it is below it.</summary>
    public const int RetryBudget = 5;

    /// <summary>Stalled and failed attempts are restarted within the run's retry budget; false ends the run at the first.</summary>
    public bool Restarts { get; init; } = true;

    /// <summary>An archive already lying at the first pack's path when a run starts is continued (true) or deleted first.</summary>
    public bool ContinuesArchiveAtStart { get; init; }

    /// <summary>A failure whose text contains "full" ends with "Disk full !" rather than the general message.</summary>
    public bool NamesFullDisk { get; init; }

    /// <summary>Milliseconds held before a stalled attempt is restarted.</summary>
    public int StallRestartHoldMs { get; init; }

    /// <summary>Milliseconds held before a stall that is past the budget ends the run.</summary>
    public int StallFailureHoldMs { get; init; }

    /// <summary>Milliseconds held after an unpacking ended, before its spinner goes.</summary>
    public int UnpackedHoldMs { get; init; }

    /// <summary>Milliseconds held after a pack is recorded installed, before its archive is deleted.</summary>
    public int InstalledHoldMs { get; init; }

    /// <summary>A stopped run keeps its partial archive (listed for deletion at quit) for the next run to continue; else it is deleted.</summary>
    public bool StopKeepsArchive { get; init; }

    /// <summary>A failed unpacking's text is cleared once the run has ended, so nothing of it reaches the next run.</summary>
    public bool ClearsUnpackFailure { get; init; }

    /// <summary>Log prefix when an installed pack's archive cannot be deleted.</summary>
    public string ArchiveDeleteLog { get; init; } = "UnzipRes Exception = ";

    /// <summary>The start menu's data-manager panel: restarts at once, continues a paused archive, one message for every failure.</summary>
    public static PackFlowPolicy Panel => new()
    {
        ContinuesArchiveAtStart = true,
        StopKeepsArchive = true,
    };

    /// <summary>The start menu's base-pack install: one pack, no restarts, the full-disk message, short pauses around the install.</summary>
    public static PackFlowPolicy BasePack => new()
    {
        Restarts = false,
        NamesFullDisk = true,
        StallFailureHoldMs = 100,
        UnpackedHoldMs = 500,
        InstalledHoldMs = 500,
        ArchiveDeleteLog = "delete erroe is : ",
    };

    /// <summary>The stand-alone data-manager screen.</summary>
    public static PackFlowPolicy DataManagerScreen => new()
    {
        NamesFullDisk = true,
        StallRestartHoldMs = 500,
        StallFailureHoldMs = 100,
        InstalledHoldMs = 500,
        ArchiveDeleteLog = "delete erroe is : ",
    };

    /// <summary>The volume menu's per-lesson download.</summary>
    public static PackFlowPolicy VolumeMenu => new()
    {
        NamesFullDisk = true,
        StallRestartHoldMs = 500,
        StallFailureHoldMs = 100,
        UnpackedHoldMs = 500,
        InstalledHoldMs = 500,
        ClearsUnpackFailure = true,
    };
}

/// <summary>What a screen shows while its copy of the pack flow runs. All calls come on the main thread from <see cref="PackFlow.Step"/>.</summary>
public interface IPackFlowScreen
{
    /// <summary>The current attempt's percent, 0 to 100, on each frame the download watch runs.</summary>
    void ShowProgress(PackFlow flow, int percent);

    /// <summary>An attempt was restarted (the count is <see cref="PackFlow.nReDownloadNum"/>).</summary>
    void Restarted(PackFlow flow);

    /// <summary>The pack is downloaded and checked; its unpacking starts now.</summary>
    void Downloaded(PackFlow flow);

    /// <summary>The unpacking has ended, well or not, before the flow's pause and the spinner's removal.</summary>
    void Unpacked(PackFlow flow);

    /// <summary>The pack's VerList row now says installed; its archive is deleted next.</summary>
    void Installed(PackFlow flow, string pack);

    /// <summary>The next pack of the run has started (<see cref="PackFlow.nDownloadNum"/> counts it).</summary>
    void NextPack(PackFlow flow);

    /// <summary>The run is over: every pack installed (<paramref name="success"/>), or failed with <paramref name="message"/>.</summary>
    void RunEnded(PackFlow flow, bool success, string message);
}
