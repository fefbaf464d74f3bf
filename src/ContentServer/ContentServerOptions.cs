using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Lantern.ContentServer;

/// <summary>
/// The server's settings, given on the command line as --key value or key=value: host, port, content (the
/// built course folder), database, version, force, scene, appUrl, updateFile and baseAddress.
/// </summary>
public sealed class ContentServerOptions
{
    /// <summary>Address to listen on; loopback unless told otherwise.</summary>
    public string Host { get; init; } = "127.0.0.1";

    /// <summary>Port to listen on; 0 picks a free one (tests). The app's default server address uses 8080.</summary>
    public int Port { get; init; } = 8080;

    /// <summary>The built course: the pack list, the mail file and the packs folder (out/course).</summary>
    public string ContentFolder { get; init; } = Path.Combine("out", "course");

    /// <summary>The server's own database of devices and records; by default "server/records.db3" beside the content folder.</summary>
    public string? DatabasePath { get; init; }

    /// <summary>The newest app version the start reply announces, as text ("2.23" means no update for the current app).</summary>
    public string AppVersion { get; init; } = "2.23";

    /// <summary>1 makes the announced update forced.</summary>
    public int Force { get; init; }

    /// <summary>The scene the app opens after start-up.</summary>
    public string Scene { get; init; } = "KX_StartMenu";

    /// <summary>File name of the update package in the content folder's "update" folder.</summary>
    public string UpdateFile { get; init; } = "lantern.apk";

    /// <summary>The update package's address; by default the server's own "update/" + <see cref="UpdateFile"/>.</summary>
    public string? AppUrl { get; init; }

    /// <summary>The address clients reach the server by, ending with "/"; by default http://host:port/ of the bound socket.</summary>
    public string? BaseAddress { get; init; }

    /// <summary>Reads the settings from <paramref name="configuration"/>; throws <see cref="ArgumentException"/> on a value that cannot serve.</summary>
    public static ContentServerOptions From(IConfiguration configuration)
    {
        ArgumentNullException.ThrowIfNull(configuration);
        var defaults = new ContentServerOptions();
        var options = new ContentServerOptions
        {
            Host = configuration["host"] ?? defaults.Host,
            Port = Integer(configuration, "port", defaults.Port),
            ContentFolder = configuration["content"] ?? defaults.ContentFolder,
            DatabasePath = configuration["database"],
            AppVersion = configuration["version"] ?? defaults.AppVersion,
            Force = Integer(configuration, "force", defaults.Force),
            Scene = configuration["scene"] ?? defaults.Scene,
            UpdateFile = configuration["updateFile"] ?? defaults.UpdateFile,
            AppUrl = configuration["appUrl"],
            BaseAddress = configuration["baseAddress"],
        };
        options.Validate();
        return options;
    }

    /// <summary>The newest app version as a number.</summary>
    internal double Version => double.Parse(AppVersion, NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>The database file: <see cref="DatabasePath"/> or its default.</summary>
    internal string Database
    {
        get
        {
            if (!string.IsNullOrEmpty(DatabasePath)) return Path.GetFullPath(DatabasePath);
            string content = Path.GetFullPath(ContentFolder).TrimEnd(Path.DirectorySeparatorChar);
            return Path.Combine(Path.GetDirectoryName(content) ?? content, "server", "records.db3");
        }
    }

    /// <summary>Refuses settings that would make every start reply fail in the app.</summary>
    public void Validate()
    {
        if (!System.Net.IPAddress.TryParse(Host, out _)) throw new ArgumentException("host must be an IP address such as 127.0.0.1");
        if (Port is < 0 or > 65535) throw new ArgumentException("port must be 0 to 65535");
        if (!double.TryParse(AppVersion, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw new ArgumentException("version must be a number such as 2.23");
        if (string.IsNullOrWhiteSpace(Scene)) throw new ArgumentException("scene must name a scene");
        if (BaseAddress != null && !Uri.TryCreate(BaseAddress, UriKind.Absolute, out _)) throw new ArgumentException("baseAddress must be an absolute address");
        if (UpdateFile.Length == 0 || !StaticFiles.IsPlainName(UpdateFile)) throw new ArgumentException("updateFile must be a plain file name");
        // The app takes a start reply holding these words for a failure, so they must not sit in any value.
        foreach (var (name, value) in new[] { ("scene", Scene), ("appUrl", AppUrl), ("baseAddress", BaseAddress), ("updateFile", UpdateFile) })
            foreach (string word in ReplyWords.Failure)
                if (value != null && value.Contains(word, StringComparison.Ordinal))
                    throw new ArgumentException(name + " must not contain \"" + word + "\": the app would treat every start reply as failed");
    }

    private static int Integer(IConfiguration configuration, string key, int fallback)
    {
        string? text = configuration[key];
        if (text == null) return fallback;
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : throw new ArgumentException(key + " must be an integer");
    }
}

/// <summary>The words by which the app tells a failed or pending request from a reply.</summary>
internal static class ReplyWords
{
    /// <summary>A reply whose text holds one of these anywhere counts as failed ("error") or pending ("WaitRequest").</summary>
    public static readonly string[] Failure = ["error", "WaitRequest"];

    public static bool Holds(string text) => Failure.Any(w => text.Contains(w, StringComparison.Ordinal));
}
