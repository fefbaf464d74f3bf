using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Lantern.App;

namespace Lantern.ContentBuilder;

/// <summary>What a build is given.</summary>
public sealed class BuildOptions
{
    /// <summary>The course sources (content/).</summary>
    public required string ContentFolder { get; init; }

    /// <summary>The output folder (out/course).</summary>
    public required string OutputFolder { get; init; }

    /// <summary>
    /// The content server's base address as the app sees it by default; the seed database's row of the first
    /// pack carries its download address under it.
    /// </summary>
    public string Server { get; init; } = KX_WordSources.DefaultServer;

    /// <summary>Removes every earlier output first, so nothing is reused.</summary>
    public bool Clean { get; init; }
}

/// <summary>What a build did.</summary>
public sealed record BuildReport(int PacksBuilt, int PacksReused, int VideosEncrypted, bool SeedWritten, bool MailWritten,
    IReadOnlyList<string> Warnings, TimeSpan Elapsed);

/// <summary>
/// Builds the sample course from its sources: every pack archive, the server's pack list and mail file,
/// and the app's package files (the seed database and the first pack). The same sources give the same
/// bytes. A pack whose inputs have not changed since the last build is kept as it is, so a rebuild without
/// changes only reads the sources.
/// </summary>
public static class CourseBuilder
{
    /// <summary>Folder of the pack archives, under the output folder; also their path on the server.</summary>
    public const string PacksFolder = "packs";

    /// <summary>The server's pack list, under the output folder.</summary>
    public const string PackListFile = "packs.json";

    /// <summary>The server's mail list reply, under the output folder.</summary>
    public const string MailFile = "mail.json";

    /// <summary>Folder of the files shipped inside the app package (its "packagePath"), under the output folder.</summary>
    public const string PackageFolder = "package";

    /// <summary>The seed database in the package folder.</summary>
    public const string SeedFile = "location.db3";

    /// <summary>The first volume's base pack in the package folder.</summary>
    public const string FirstPackFile = "test.zip";

    private const string StateFolder = ".build";
    private const string StampsFile = "stamps.json";
    private const string CacheFolder = "cache";
    private const int StampFormat = 1;

    /// <summary>Builds the course; throws <see cref="CourseSourceException"/> when a source cannot be used.</summary>
    public static BuildReport Build(BuildOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var clock = Stopwatch.StartNew();
        CourseSource source = CourseSource.Load(options.ContentFolder);
        string output = Path.GetFullPath(options.OutputFolder);
        string server = options.Server.EndsWith('/') ? options.Server : options.Server + "/";

        if (options.Clean)
        {
            foreach (string folder in new[] { PacksFolder, PackageFolder, StateFolder })
                if (Directory.Exists(Path.Combine(output, folder))) Directory.Delete(Path.Combine(output, folder), recursive: true);
            foreach (string file in new[] { PackListFile, MailFile })
                if (File.Exists(Path.Combine(output, file))) File.Delete(Path.Combine(output, file));
        }
        string packsFolder = Path.Combine(output, PacksFolder);
        string stateFolder = Path.Combine(output, StateFolder);
        string cacheFolder = Path.Combine(stateFolder, CacheFolder);
        Directory.CreateDirectory(packsFolder);
        Directory.CreateDirectory(Path.Combine(output, PackageFolder));
        Directory.CreateDirectory(cacheFolder);

        Stamps old = Stamps.Read(Path.Combine(stateFolder, StampsFile));
        string tool = ToolId();
        var cipher = new VideoCipher(cacheFolder);
        var results = new ConcurrentDictionary<string, Stamps.Pack>(StringComparer.Ordinal);
        int built = 0;

        Parallel.ForEach(source.Packs, pack =>
        {
            string fingerprint = Fingerprint(tool, pack, pack.Files.Any(f => f.Encrypt) ? cipher.Id : "");
            string archive = Path.Combine(packsFolder, pack.Name + ".zip");
            if (old.Packs.TryGetValue(pack.Name, out Stamps.Pack? previous) && previous.Fingerprint == fingerprint
                && File.Exists(archive) && new FileInfo(archive).Length == previous.Size)
            {
                results[pack.Name] = previous;
                return;
            }
            var items = pack.Files.Select(f => f.Content != null
                ? new ZipItem(f.Path, f.Content, null, DeterministicZip.ShouldCompress(f.Path))
                : new ZipItem(f.Path, null, f.Encrypt ? cipher.Encrypted(f.MediaPath!) : f.MediaPath, DeterministicZip.ShouldCompress(f.Path))).ToList();
            DeterministicZip.Write(archive, items);
            results[pack.Name] = new Stamps.Pack(fingerprint, Md5(archive), new FileInfo(archive).Length, pack.Version);
            Interlocked.Increment(ref built);
        });

        var warnings = new List<string>();
        foreach (PackPlan pack in source.Packs)
        {
            Stamps.Pack now = results[pack.Name];
            if (old.Packs.TryGetValue(pack.Name, out Stamps.Pack? before) && before.Md5 != now.Md5 && before.Version == now.Version)
                warnings.Add("pack " + pack.Name + " changed but kept its version " + Number(pack.Version) + ": installed copies will not be updated");
        }

        // Archives of packs the sources no longer have would stay downloadable by a stale address.
        var names = new HashSet<string>(source.Packs.Select(p => p.Name + ".zip"), StringComparer.Ordinal);
        foreach (string file in Directory.EnumerateFiles(packsFolder))
            if (!names.Contains(Path.GetFileName(file))) File.Delete(file);

        WriteIfChanged(Path.Combine(output, PackListFile), PackList(source, results));
        bool mailWritten = WriteIfChanged(Path.Combine(output, MailFile), MailList(source));

        PackPlan first = source.Packs[0];
        Stamps.Pack firstStamp = results[first.Name];
        string seedFingerprint = Sha256Hex(string.Join('\n', tool, first.Name, Number(first.Version), firstStamp.Md5, server));
        string seed = Path.Combine(output, PackageFolder, SeedFile);
        bool seedWritten = false;
        if (old.Seed != seedFingerprint || !File.Exists(seed))
        {
            SeedDatabase.Write(seed, first, firstStamp.Md5, server + PacksFolder + "/" + first.Name + ".zip");
            seedWritten = true;
        }
        string firstPack = Path.Combine(output, PackageFolder, FirstPackFile);
        if (!File.Exists(firstPack) || Md5(firstPack) != firstStamp.Md5)
            File.Copy(Path.Combine(packsFolder, first.Name + ".zip"), firstPack, overwrite: true);

        cipher.Clear();
        new Stamps(new Dictionary<string, Stamps.Pack>(results, StringComparer.Ordinal), seedFingerprint)
            .Write(Path.Combine(stateFolder, StampsFile));

        return new BuildReport(built, source.Packs.Count - built, cipher.EncryptedCount, seedWritten, mailWritten, warnings, clock.Elapsed);
    }

    /// <summary>
    /// The server's pack list: {"packs":[{"name", "version", "volume", "lesson", "file", "md5", "size"}]} in
    /// the order of the sources, with "file" relative to the output folder.
    /// </summary>
    private static string PackList(CourseSource source, ConcurrentDictionary<string, Stamps.Pack> results)
    {
        var list = JsonData.NewArray();
        foreach (PackPlan pack in source.Packs)
        {
            Stamps.Pack stamp = results[pack.Name];
            var entry = JsonData.NewObject();
            entry["name"] = pack.Name;
            entry["version"] = pack.Version;
            entry["volume"] = pack.Volume;
            entry["lesson"] = pack.Lesson;
            entry["file"] = PacksFolder + "/" + pack.Name + ".zip";
            entry["md5"] = stamp.Md5;
            entry["size"] = stamp.Size;
            list.Add(entry);
        }
        var root = JsonData.NewObject();
        root["packs"] = list;
        return JsonLayout.Write(root);
    }

    /// <summary>
    /// The mail list reply as the server sends it: {"code":0,"bbs":[{"id","title","date","top","content"}]}.
    /// The app takes any reply whose text holds "error" or "WaitRequest" for a failed or pending request, so a
    /// mail with those words would empty the mail box: it is refused here.
    /// </summary>
    private static string MailList(CourseSource source)
    {
        var bbs = JsonData.NewArray();
        foreach (MailSource mail in source.Mails)
        {
            var item = JsonData.NewObject();
            item["id"] = mail.Id;
            item["title"] = mail.Title;
            item["date"] = mail.Date;
            item["top"] = mail.Top;
            item["content"] = mail.Content;
            bbs.Add(item);
        }
        var reply = JsonData.NewObject();
        reply["code"] = 0;
        reply["bbs"] = bbs;
        string text = reply.ToJson();
        foreach (string word in ReplyWords.Failure)
            if (text.Contains(word, StringComparison.Ordinal))
                throw new CourseSourceException(Path.Combine(source.Folder, "mail.json"),
                    "a mail holds the word \"" + word + "\", which makes the app discard the whole mail list");
        return text;
    }

    private static bool WriteIfChanged(string path, string text)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return false;
        string temp = path + ".part";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }

    /// <summary>What a pack is made of: its description and its files, media by path, size and time (so no-change builds need not read them).</summary>
    private static string Fingerprint(string tool, PackPlan pack, string cipherId)
    {
        var sb = new StringBuilder();
        sb.Append(tool).Append('\n').Append(pack.Name).Append('\n').Append(Number(pack.Version)).Append('\n')
            .Append(pack.Volume).Append(' ').Append(pack.Lesson).Append('\n').Append(cipherId).Append('\n');
        foreach (PackFile file in pack.Files)
        {
            if (file.Content != null)
            {
                sb.Append("T ").Append(file.Path).Append(' ').Append(Convert.ToHexString(SHA256.HashData(file.Content))).Append('\n');
            }
            else
            {
                var info = new FileInfo(file.MediaPath!);
                sb.Append("M ").Append(file.Path).Append(' ').Append(file.MediaPath).Append(' ').Append(info.Length)
                    .Append(' ').Append(info.LastWriteTimeUtc.Ticks).Append(file.Encrypt ? " E" : "").Append('\n');
            }
        }
        return Sha256Hex(sb.ToString());
    }

    /// <summary>Changes whenever the builder or the app's writers change, so their new output replaces the old.</summary>
    private static string ToolId() =>
        StampFormat.ToString(CultureInfo.InvariantCulture) + " " + typeof(CourseBuilder).Assembly.ManifestModule.ModuleVersionId
        + " " + typeof(JsonData).Assembly.ManifestModule.ModuleVersionId;

    internal static string Md5(string path)
    {
        using var stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    private static string Sha256Hex(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    internal static string Number(double value) => value.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>
    /// Block-encrypts lesson videos for one build, once per source file, so that packs sharing a video share
    /// the work. The encrypted copies live in the build's cache folder only while the build runs: a pack is
    /// rebuilt only when its inputs change, and keeping them would double the course's size on disk.
    /// </summary>
    private sealed class VideoCipher
    {
        private readonly string _folder;
        private readonly ConcurrentDictionary<string, Lazy<string>> _done = new(StringComparer.Ordinal);
        private int _encrypted;

        public VideoCipher(string folder)
        {
            _folder = folder;
            Clear();
        }

        // A fingerprint of the cipher settings: one fixed block encrypted with them. The packs themselves are
        // encrypted with the same settings, so keeping this beside them discloses nothing more.
        public string Id { get; } = Convert.ToHexStringLower(SHA256.HashData(AES.AESEncrypt(new byte[16], FileEncrypt.ContentPassword)));

        public int EncryptedCount => Volatile.Read(ref _encrypted);

        public string Encrypted(string source) =>
            _done.GetOrAdd(source, s => new Lazy<string>(() => Encrypt(s))).Value;

        private string Encrypt(string source)
        {
            string name = Sha256Hex(source);
            string target = Path.Combine(_folder, name + ".enc");
            // The cipher writes its temporary file beside its input; a copy keeps it out of the sources.
            string plain = Path.Combine(_folder, name + ".plain");
            File.Copy(source, plain, overwrite: true);
            try
            {
                FileEncrypt.EncryptFile(plain, FileEncrypt.ContentPassword, target, static (_, _) => { });
            }
            finally
            {
                File.Delete(plain);
            }
            Interlocked.Increment(ref _encrypted);
            return target;
        }

        public void Clear()
        {
            foreach (string file in Directory.EnumerateFiles(_folder)) File.Delete(file);
        }
    }

    /// <summary>What the last build made: per pack its fingerprint, MD5, size and version, and the seed's fingerprint.</summary>
    private sealed record Stamps(Dictionary<string, Stamps.Pack> Packs, string Seed)
    {
        public sealed record Pack(string Fingerprint, string Md5, long Size, double Version);

        public static Stamps Read(string path)
        {
            var packs = new Dictionary<string, Pack>(StringComparer.Ordinal);
            try
            {
                if (!File.Exists(path)) return new Stamps(packs, "");
                JsonData root = JsonData.Parse(File.ReadAllText(path));
                JsonData list = root["packs"];
                foreach (string name in list.Keys)
                {
                    JsonData p = list[name];
                    packs[name] = new Pack((string)p["fingerprint"]!, (string)p["md5"]!, (long)p["size"], (double)p["version"]);
                }
                return new Stamps(packs, (string)root["seed"]!);
            }
            catch (Exception e) when (e is FormatException or KeyNotFoundException or InvalidOperationException)
            {
                // A damaged record of the last build only costs a full rebuild.
                return new Stamps(new Dictionary<string, Pack>(StringComparer.Ordinal), "");
            }
        }

        public void Write(string path)
        {
            var list = JsonData.NewObject();
            foreach (var (name, p) in Packs.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                var item = JsonData.NewObject();
                item["fingerprint"] = p.Fingerprint;
                item["md5"] = p.Md5;
                item["size"] = p.Size;
                item["version"] = p.Version;
                list[name] = item;
            }
            var root = JsonData.NewObject();
            root["packs"] = list;
            root["seed"] = Seed;
            WriteIfChanged(path, root.ToJson());
        }
    }
}

/// <summary>The words by which the app tells a failed or pending request from a reply.</summary>
public static class ReplyWords
{
    /// <summary>A reply whose JSON text holds one of these anywhere counts as failed ("error") or pending ("WaitRequest").</summary>
    public static readonly IReadOnlyList<string> Failure = ["error", "WaitRequest"];
}
