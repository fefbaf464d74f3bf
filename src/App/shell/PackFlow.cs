using Lantern.Engine;

namespace Lantern.App;

/// <summary>Where a download run stands.</summary>
public enum PackFlowPhase
{
    /// <summary>No run, or the run is over (its end was reported).</summary>
    Idle,
    /// <summary>An attempt of the first pending pack is (about to be) transferred.</summary>
    Downloading,
    /// <summary>The transfer reached 100 %; the archive is being checked on a background thread.</summary>
    Checking,
    /// <summary>The archive is being unpacked on the unpack thread.</summary>
    Unpacking,
    /// <summary>The unpacking has ended; the pack is being recorded and its archive removed.</summary>
    Installing,
}

/// <summary>
/// The content-pack flow every screen that installs packs runs: a download run over a pending list, one pack
/// at a time (download on the download thread, check, unpack on the unpack thread, record, delete the
/// archive), with the 30-second stall clock (no bytes for that long, on <see cref="DownLoad.StallClock"/>) and
/// one retry budget for the whole run. A screen drives it by
/// calling <see cref="Step"/> once per frame and shows its progress through <see cref="IPackFlowScreen"/>;
/// how its copy differs is its <see cref="PackFlowPolicy"/>. Main thread only.
/// </summary>
public sealed class PackFlow
{
    /// <summary>Seconds without a byte after which an attempt counts as stalled.</summary>
    public const float StallSeconds = 30.0f;

    // How long a new attempt waits for a stopped one to end before it takes the archive over anyway.
    private const double FenceTimeoutSeconds = 10.0;

    // The attempt started last by any flow. The transfer's inputs are class-wide, and a stopped attempt may still
    // be closing the archive a new one opens, so every start waits for this one's thread to end.
    private static DownLoad? s_lastAttempt;

    /// <summary>Makes the transfer object of each attempt; tests put in one over their own HTTP handler.</summary>
    internal static Func<DownLoad>? NewAttempt;

    private readonly IPackFlowScreen screen;
    private readonly List<Deferred> queue = new();
    private volatile int checkResult; // 0 pending, 1 good, 2 bad

    /// <summary>The differences of this screen's copy.</summary>
    public readonly PackFlowPolicy policy;

    /// <summary>The volume of the run: the unpacked files are recorded under it.</summary>
    public int nTerm;

    /// <summary>The run's pending list (the screen's own lists): names, addresses, MD5 texts; the first entry is the pack in work.</summary>
    public List<string> alNameList = new(), alDownLoadList = new(), alMD5List = new();

    /// <summary>Number (from 1) of the pack now downloading, and the number of packs the run started with.</summary>
    public int nDownloadNum, nDownloadSum;

    /// <summary>Restarts so far in this run (the retry budget's count), over all its packs.</summary>
    public int nReDownloadNum;

    /// <summary>Stall clock: the time (seconds on <see cref="DownLoad.StallClock"/>) the attempt last received bytes, or started.</summary>
    public float fPercent;

    /// <summary>The highest percent the attempt has shown.</summary>
    public int nPercentCount;

    // Stall clock: the attempt's byte count at fPercent.
    private long lBytesSeen;

    /// <summary>The current attempt, or null before the first run.</summary>
    public DownLoad? dl;

    /// <summary>Where the run stands.</summary>
    public PackFlowPhase phase { get; private set; }

    /// <summary>The last run ended in a failed unpacking (its archive kept), rather than a failed download.</summary>
    public bool FailedInUnpacking { get; private set; }

    /// <summary>A flow for one screen.</summary>
    public PackFlow(PackFlowPolicy policy, IPackFlowScreen screen)
    {
        this.policy = policy;
        this.screen = screen;
    }

    /// <summary>True while a run has not ended.</summary>
    public bool Running => phase != PackFlowPhase.Idle;

    /// <summary>True while the flow still has a held step or a hand-over to finish, even after its run ended.</summary>
    public bool Busy => queue.Count > 0;

    /// <summary>The archive of the pack in work, or "" when the pending list is empty.</summary>
    public string CurrentArchive => alNameList.Count > 0 ? ArchivePath(alNameList[0]) : "";

    /// <summary>Where a pack is downloaded to and unpacked from: data folder + "/" + name + ".zip".</summary>
    public static string ArchivePath(string pack) => KX_StandScript.GetApplicationDataPath() + "/" + pack + ".zip";

    /// <summary>
    /// A pack name that may become a file name in the data folder: letters, digits, '.', '_' and '-', starting
    /// with a letter or digit, without "..". Names come from the server's pack list.
    /// </summary>
    public static bool IsPlainPackName(string? name)
    {
        if (string.IsNullOrEmpty(name) || !char.IsAsciiLetterOrDigit(name[0]) || name.Contains("..", StringComparison.Ordinal)) return false;
        foreach (char c in name)
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('.' or '_' or '-')) return false;
        }
        return true;
    }

    /// <summary>
    /// Starts a download run of volume <paramref name="term"/> over the given pending list, which the flow
    /// works through and empties as packs are installed. Packs whose names could leave the data folder are
    /// dropped with a log line. An empty list ends the run at once as a success.
    /// </summary>
    public void StartRun(int term, List<string> names, List<string> addresses, List<string> md5s)
    {
        nTerm = term;
        alNameList = names;
        alDownLoadList = addresses;
        alMD5List = md5s;
        for (int i = alNameList.Count - 1; i >= 0; i--)
        {
            if (IsPlainPackName(alNameList[i])) continue;
            Debug.LogError("pack \"" + alNameList[i] + "\" is not a plain file name; it is not downloaded");
            alNameList.RemoveAt(i);
            alDownLoadList.RemoveAt(i);
            alMD5List.RemoveAt(i);
        }
        nDownloadNum = 1;
        nDownloadSum = alNameList.Count;
        nReDownloadNum = 0;
        if (alNameList.Count == 0)
        {
            End(true, KX_WordSources.strDownloadSuccess);
            return;
        }
        dl = NewAttempt?.Invoke() ?? new DownLoad();
        phase = PackFlowPhase.Downloading;
        StartAttempt(deleteFirst: !policy.ContinuesArchiveAtStart);
    }

    /// <summary>
    /// The per-frame step: finishes held steps first, then watches the download, the archive check,
    /// the unpacking and the install. Returns true when this frame's download watch went on to
    /// its end, so the screen may then test its stop button; false otherwise.
    /// </summary>
    public bool Step()
    {
        if (!RunQueue()) return false;
        switch (phase)
        {
            case PackFlowPhase.Downloading: return Watch();
            case PackFlowPhase.Checking: PollCheck(); return false;
            case PackFlowPhase.Unpacking: PollUnpack(); return false;
            default: return false;
        }
    }

    /// <summary>
    /// Stops the run (the pause or cancel button): the attempt is told to stop and the run is over. Depending
    /// on the policy the partial archive is kept for the next run (and listed for deletion at quit), or deleted
    /// once the stopped attempt has let go of it. Nothing is reported to the screen.
    /// </summary>
    public void Stop()
    {
        if (phase is not (PackFlowPhase.Downloading or PackFlowPhase.Checking)) return;
        queue.Clear();
        if (dl != null) dl.m_bRun = false;
        phase = PackFlowPhase.Idle;
        string path = CurrentArchive;
        if (path.Length == 0) return;
        if (policy.StopKeepsArchive)
        {
            if (File.Exists(path)) KX_LoadingScript.alDeleteFileList?.Add(path);
        }
        else
        {
            AfterLastAttempt(() => DeleteIfExists(path));
        }
    }

    private bool Watch()
    {
        var attempt = dl!;
        int p = attempt.percent;
        if (p >= 0) screen.ShowProgress(this, p);
        if (p > nPercentCount) nPercentCount = p;
        // A stall is time without bytes: a slow transfer, or one whose length is unknown, keeps its percent for long.
        float now = (float)DownLoad.StallClock();
        long bytes = attempt.lReceived;
        if (bytes != lBytesSeen)
        {
            lBytesSeen = bytes;
            fPercent = now;
        }
        else if (now - fPercent > StallSeconds)
        {
            Stalled(attempt);
            return false;
        }
        if (p == -1) return FailedAttempt(DownLoad.m_strException);
        if (p == 100)
        {
            BeginCheck();
            return false;
        }
        return true;
    }

    private void Stalled(DownLoad attempt)
    {
        attempt.m_bRun = false;
        Debug.Log("download of " + CurrentArchive + " stalled at " + attempt.lReceived + " bytes of this attempt (" + nPercentCount + " %)");
        if (policy.Restarts && nReDownloadNum <= PackFlowPolicy.RetryBudget)
        {
            nReDownloadNum++;
            Then(policy.StallRestartHoldMs, Restart);
        }
        else
        {
            Then(policy.StallFailureHoldMs, () => Fail(KX_WordSources.strDownloadErroe));
        }
    }

    /// <summary>A failed attempt: restarted within the budget (true: the watch goes on), else the run ends (false).</summary>
    private bool FailedAttempt(string? failure)
    {
        if (!policy.Restarts || nReDownloadNum >= PackFlowPolicy.RetryBudget)
        {
            Fail(FailureMessage(failure));
            return false;
        }
        nReDownloadNum++;
        Restart();
        return true;
    }

    private void Restart()
    {
        dl = NewAttempt?.Invoke() ?? new DownLoad();
        phase = PackFlowPhase.Downloading;
        StartAttempt(deleteFirst: false);
        screen.Restarted(this);
    }

    /// <summary>
    /// Starts an attempt of the first pending pack with <see cref="dl"/>, once the last attempt has let go of its
    /// file; the stall clock starts with it. A restart continues the partial archive (the transfer resumes from
    /// the file's length); <paramref name="deleteFirst"/> removes any file there first.
    /// </summary>
    private void StartAttempt(bool deleteFirst)
    {
        var attempt = dl!;
        string path = CurrentArchive;
        string url = alDownLoadList[0];
        AfterLastAttempt(() =>
        {
            if (deleteFirst) DeleteIfExists(path);
            DownLoad.StrFileName = path;
            DownLoad.StrUrl = url;
            attempt.Init();
            fPercent = (float)DownLoad.StallClock();
            nPercentCount = attempt.percent;
            lBytesSeen = attempt.lReceived;
            attempt.OneThread();
            s_lastAttempt = attempt;
        });
    }

    private void BeginCheck()
    {
        phase = PackFlowPhase.Checking;
        string path = CurrentArchive;
        string md5 = alMD5List[0];
        checkResult = 0;
        // An archive missing after the transfer would unpack as a pack with no files, so it is a failed download.
        var thread = new Thread(() =>
        {
            try
            {
                checkResult = File.Exists(path) && DownLoad.MatchesListedMD5(path, md5) ? 1 : 2;
            }
            catch (Exception e)
            {
                Debug.LogError("pack check of " + path + " = " + e);
                checkResult = 2;
            }
        })
        { Name = "PackCheck", IsBackground = true };
        thread.Start();
    }

    private void PollCheck()
    {
        int result = checkResult;
        if (result == 0) return;
        // Looked at again here: the unpacking would take a vanished archive for a pack with no files.
        if (result == 1 && File.Exists(CurrentArchive))
        {
            screen.Downloaded(this);
            UnZipFloClass.unZipFile(CurrentArchive, KX_StandScript.GetApplicationDataPath(), alNameList[0], nTerm);
            phase = PackFlowPhase.Unpacking;
            return;
        }
        Debug.LogError("downloaded archive " + CurrentArchive + " is missing or does not match its MD5 " + alMD5List[0]);
        DeleteIfExists(CurrentArchive);
        phase = PackFlowPhase.Downloading;
        FailedAttempt("");
    }

    private void PollUnpack()
    {
        if (UnZipFloClass.bRun)
        {
            // Turned clockwise at 120 degrees a second while the unpack thread works.
            UnZipFloClass.goWaitting?.transform.Rotate(0, 0, -6f * 20f * Time.deltaTime);
            return;
        }
        phase = PackFlowPhase.Installing;
        screen.Unpacked(this);
        Then(policy.UnpackedHoldMs, () =>
        {
            if (UnZipFloClass.goWaitting != null) GameObject.Destroy(UnZipFloClass.goWaitting);
            string failure = UnZipFloClass.m_strException ?? "";
            if (failure.Length > 0)
            {
                // The archive stays on disk and the pack stays first: the next run takes the file up again.
                if (policy.ClearsUnpackFailure) UnZipFloClass.m_strException = "";
                End(false, FailureMessage(failure));
                return;
            }
            Install();
        });
    }

    private void Install()
    {
        string pack = alNameList[0];
        string path = CurrentArchive;
        PackRecords.MarkInstalled(pack);
        screen.Installed(this, pack);
        Then(policy.InstalledHoldMs, () =>
        {
            try
            {
                if (File.Exists(path)) File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogError(policy.ArchiveDeleteLog + e);
                KX_LoadingScript.alDeleteFileList?.Add(path);
            }
            alNameList.RemoveAt(0);
            alDownLoadList.RemoveAt(0);
            alMD5List.RemoveAt(0);
            if (alNameList.Count > 0) NextPack();
            else End(true, KX_WordSources.strDownloadSuccess);
        });
    }

    private void NextPack()
    {
        nDownloadNum++;
        phase = PackFlowPhase.Downloading;
        // The same transfer object again, its thread over; any file at the new path is an old leftover.
        StartAttempt(deleteFirst: true);
        screen.NextPack(this);
    }

    private void Fail(string message)
    {
        string path = CurrentArchive;
        if (path.Length > 0) DeleteIfExists(path);
        End(false, message);
    }

    private void End(bool success, string message)
    {
        FailedInUnpacking = !success && phase is PackFlowPhase.Unpacking or PackFlowPhase.Installing;
        phase = PackFlowPhase.Idle;
        screen.RunEnded(this, success, message);
    }

    private string FailureMessage(string? failure) =>
        policy.NamesFullDisk && failure != null && failure.Contains("full", StringComparison.Ordinal) ? KX_WordSources.strDownloadDiskFull : KX_WordSources.strDownloadErroe;

    private static void DeleteIfExists(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("cannot delete " + path + " = " + e.Message);
        }
    }

    // ---- held steps ----

    private sealed record Deferred(Func<bool> Ready, Action Then);

    /// <summary>Runs held steps whose time has come, in order; true when none is left waiting.</summary>
    private bool RunQueue()
    {
        while (queue.Count > 0)
        {
            if (!queue[0].Ready()) return false;
            var next = queue[0];
            queue.RemoveAt(0);
            next.Then();
        }
        return true;
    }

    /// <summary>Runs <paramref name="then"/> after <paramref name="holdMs"/> of game time (at once for 0 when nothing else is held).</summary>
    private void Then(int holdMs, Action then)
    {
        if (holdMs <= 0 && queue.Count == 0)
        {
            then();
            return;
        }
        double? until = null;
        queue.Add(new Deferred(() =>
        {
            until ??= Time.timeAsDouble + holdMs / 1000.0;
            return Time.timeAsDouble >= until;
        }, then));
    }

    /// <summary>Runs <paramref name="then"/> once the thread of the last attempt started by any flow has ended.</summary>
    private void AfterLastAttempt(Action then)
    {
        double? since = null;
        var last = s_lastAttempt;
        bool Ended()
        {
            if (last?.IsWorking != true) return true;
            double now = DownLoad.StallClock();
            since ??= now;
            if (now - since < FenceTimeoutSeconds) return false;
            Debug.LogError("a stopped download did not end within " + FenceTimeoutSeconds + " s; its archive is taken over");
            return true;
        }
        if (queue.Count == 0 && Ended())
        {
            then();
            return;
        }
        queue.Add(new Deferred(Ended, then));
    }
}
