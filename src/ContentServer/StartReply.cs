using System.Text;

namespace Lantern.ContentServer;

/// <summary>
/// The start reply: {"version":{"android":{"scene","ver","is_force","app_url"}},"resource":[[name, version,
/// address, volume, md5], ...]}, with the packs of the built course's pack list ("packs.json") and their
/// addresses under the server's base address. The reply is made once per change of the pack list and kept
/// as bytes, so a start request costs one look at the file's time. Safe to use from any thread.
/// </summary>
internal sealed class StartReply(ContentServerOptions options, Func<string> baseAddress)
{
    /// <summary>The pack list the course builder writes into the content folder.</summary>
    public const string PackListFile = "packs.json";

    private readonly string _packList = Path.Combine(Path.GetFullPath(options.ContentFolder), PackListFile);
    private volatile Snapshot? _last;

    private sealed record Snapshot(DateTime Written, long Length, byte[] Reply);

    /// <summary>
    /// The reply's UTF-8 bytes for the current pack list and an app of <paramref name="clientVersion"/>. An app
    /// older than the announced version, which is offered the update and does not sync the list, also finds
    /// the package's MD5 there as the entry "software" (when the server serves the package itself): the app
    /// installs no package whose MD5 the reply does not list.
    /// </summary>
    public byte[] Bytes(string clientVersion)
    {
        byte[] plain = Bytes();
        if (options.AppUrl != null || !Offered(clientVersion)) return plain;
        var package = new FileInfo(Path.Combine(Path.GetFullPath(options.ContentFolder), StaticFiles.UpdateRoute, options.UpdateFile));
        if (!package.Exists) return plain;
        Offer? last = _offer;
        if (last != null && ReferenceEquals(last.Plain, plain) && last.Written == package.LastWriteTimeUtc && last.Length == package.Length) return last.Reply;
        string md5;
        try
        {
            using var file = package.OpenRead();
            md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(file));
        }
        catch (IOException e)
        {
            ServerLog.LogError("ContentServer: cannot read the update package " + package.FullName + ": " + e.Message);
            return plain;
        }
        JsonData reply = JsonData.Parse(Encoding.UTF8.GetString(plain));
        var entry = JsonData.NewArray();
        entry.Add("software");
        entry.Add(options.Version);
        entry.Add(reply["version"][TargetPlatform]["app_url"].ToString());
        entry.Add(0);
        entry.Add(md5);
        reply["resource"].Add(entry);
        var offer = new Offer(plain, package.LastWriteTimeUtc, package.Length, Encoding.UTF8.GetBytes(reply.ToJson()));
        _offer = offer;
        return offer.Reply;
    }

    private volatile Offer? _offer;

    private sealed record Offer(byte[] Plain, DateTime Written, long Length, byte[] Reply);

    // Compared in single precision, as the app compares them; an app that sends no version is offered nothing.
    private bool Offered(string clientVersion) =>
        float.TryParse(clientVersion, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float client)
        && (float)options.Version > client;

    /// <summary>The reply's UTF-8 bytes for the current pack list.</summary>
    public byte[] Bytes()
    {
        var info = new FileInfo(_packList);
        DateTime written = info.Exists ? info.LastWriteTimeUtc : DateTime.MinValue;
        long length = info.Exists ? info.Length : -1;
        Snapshot? last = _last;
        if (last != null && last.Written == written && last.Length == length) return last.Reply;

        JsonData? packs = ReadPackList(info.Exists);
        // A pack list that cannot be read keeps the last good reply; the course is being rebuilt or is broken.
        if (packs == null && last != null) return last.Reply;
        var snapshot = new Snapshot(written, length, Encoding.UTF8.GetBytes(Build(packs)));
        _last = snapshot;
        return snapshot.Reply;
    }

    private JsonData? ReadPackList(bool exists)
    {
        if (!exists)
        {
            ServerLog.LogError("ContentServer: no pack list at " + _packList + "; the start reply lists no packs");
            return JsonData.NewArray();
        }
        try
        {
            JsonData list = JsonData.Parse(File.ReadAllText(_packList, Encoding.UTF8))["packs"];
            if (!list.IsArray) throw new FormatException("\"packs\" is not an array");
            return list;
        }
        catch (Exception e) when (e is FormatException or KeyNotFoundException or IOException or InvalidOperationException)
        {
            ServerLog.LogError("ContentServer: cannot read the pack list " + _packList + ": " + e.Message);
            return null;
        }
    }

    /// <summary>The platform key the app reads its version entry under (its own constant of the same value).</summary>
    public const string TargetPlatform = "android";

    private string Build(JsonData? packs)
    {
        string root = baseAddress();
        var android = JsonData.NewObject();
        android["scene"] = options.Scene;
        android["ver"] = options.Version;
        android["is_force"] = options.Force;
        android["app_url"] = options.AppUrl ?? root + StaticFiles.UpdateRoute + "/" + options.UpdateFile;
        var version = JsonData.NewObject();
        version[TargetPlatform] = android;

        var resource = JsonData.NewArray();
        for (int i = 0; packs != null && i < packs.Count; i++)
        {
            JsonData pack = packs[i];
            try
            {
                var entry = JsonData.NewArray();
                entry.Add(pack["name"].ToString());
                entry.Add((double)pack["version"]);
                entry.Add(pack["file"].IsNull ? null : root + pack["file"].ToString());
                entry.Add((int)pack["volume"]);
                entry.Add(pack["md5"].ToString());
                resource.Add(entry);
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException)
            {
                ServerLog.LogError("ContentServer: pack list entry " + i + " is incomplete and left out: " + e.Message);
            }
        }

        var reply = JsonData.NewObject();
        reply["version"] = version;
        reply["resource"] = resource;
        string text = reply.ToJson();
        if (ReplyWords.Holds(text)) ServerLog.LogError("ContentServer: the start reply holds a word the app reads as a failure: " + text);
        return text;
    }
}
