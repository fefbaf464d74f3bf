using System.Text;

namespace Lantern.ContentServer;

/// <summary>
/// The mail list reply {"code":0,"bbs":[...]} from the content folder's "mail.json", which the course builder
/// writes in that form. The file is checked and written again by the app's JSON writer, and kept until it
/// changes. Safe to use from any thread.
/// </summary>
internal sealed class MailList(ContentServerOptions options)
{
    /// <summary>The mail file the course builder writes into the content folder.</summary>
    public const string MailFile = "mail.json";

    private static readonly byte[] Empty = Encoding.UTF8.GetBytes("{\"code\":0,\"bbs\":[]}");

    private readonly string _path = Path.Combine(Path.GetFullPath(options.ContentFolder), MailFile);
    private volatile Snapshot? _last;

    private sealed record Snapshot(DateTime Written, long Length, byte[] Reply);

    /// <summary>The reply's UTF-8 bytes; an empty list when there is no mail file.</summary>
    public byte[] Bytes()
    {
        var info = new FileInfo(_path);
        if (!info.Exists) return Empty;
        Snapshot? last = _last;
        if (last != null && last.Written == info.LastWriteTimeUtc && last.Length == info.Length) return last.Reply;
        var snapshot = new Snapshot(info.LastWriteTimeUtc, info.Length, Read());
        _last = snapshot;
        return snapshot.Reply;
    }

    private byte[] Read()
    {
        try
        {
            JsonData reply = JsonData.Parse(File.ReadAllText(_path, Encoding.UTF8));
            if (!reply.IsObject || !reply.ContainsKey("bbs") || !reply["bbs"].IsArray) throw new FormatException("no \"bbs\" array");
            if (!reply.ContainsKey("code")) reply.Insert(0, "code", 0);
            string text = reply.ToJson();
            if (ReplyWords.Holds(text)) ServerLog.LogError("ContentServer: the mail list holds a word the app reads as a failure; the mail screen will stay empty");
            return Encoding.UTF8.GetBytes(text);
        }
        catch (Exception e) when (e is FormatException or IOException)
        {
            // A broken file must not look like an empty mail box: a code other than 0 is a failed list to the app.
            ServerLog.LogError("ContentServer: cannot read the mail file " + _path + ": " + e.Message);
            return Encoding.UTF8.GetBytes("{\"code\":1,\"bbs\":[]}");
        }
    }
}
