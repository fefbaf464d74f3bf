using System.Security.Cryptography;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// The one road of a lesson video to the screen, shared by the cartoon and the knowledge cards: the
/// block-encrypted file is decrypted to "MovieAssets/Move.mp4" in the persistent folder, played full screen on
/// black, and the decrypted copy is deleted again, so the course's videos never lie on disk in the clear
/// longer than one playback. Main thread only; the steps block the frame loop.
/// </summary>
public static class LessonVideo
{
    /// <summary>The decrypted copy every playback writes: persistent folder + "/MovieAssets/Move.mp4".</summary>
    public static string MoviePath => Application.persistentDataPath + "/MovieAssets/Move.mp4";

    /// <summary>
    /// Decrypts <paramref name="source"/> to the copy and plays it, then deletes the copy; returns null when it
    /// played (to its end or left early by the child), else why not ("cannot be decrypted: ..." or "cannot be
    /// played"). Nothing is played when the decryption fails.
    /// </summary>
    public static string? DecryptAndPlay(string source, RefreshFileProgress progress)
    {
        string movie = MoviePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(movie)!);
            // An empty source decrypts to nothing and leaves an old copy, which would play the last video
            // watched; without the old copy such a source fails like any other.
            if (File.Exists(movie)) File.Delete(movie);
            FileEncrypt.DecryptFile(source, FileEncrypt.ContentPassword, movie, progress);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or ArgumentException)
        {
            DeleteCopy();
            return "cannot be decrypted: " + e.Message;
        }

        try
        {
            return FullScreenVideo.Play("file://" + movie, Color.black) == VideoEnd.Failed ? "cannot be played" : null;
        }
        finally
        {
            DeleteCopy();
        }
    }

    /// <summary>
    /// Deletes the decrypted copy when it is there (after each playback, and at start-up for one an ended run
    /// left behind). A copy that cannot go now is listed for deletion at quit.
    /// </summary>
    public static void DeleteCopy()
    {
        string movie = MoviePath;
        try
        {
            if (File.Exists(movie)) File.Delete(movie);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("cannot delete the decrypted video " + movie + ": " + e.Message);
            if (KX_LoadingScript.alDeleteFileList is { } atQuit && !atQuit.Contains(movie)) atQuit.Add(movie);
        }
    }
}
