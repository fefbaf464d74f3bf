using System.IO.Compression;
using System.Text;

namespace Lantern.ContentBuilder;

/// <summary>One archive entry to write: its name and where its bytes come from.</summary>
public sealed record ZipItem(string Name, byte[]? Bytes, string? FilePath, bool Compress);

/// <summary>
/// Writes ZIP archives whose bytes depend only on their entries: every entry carries the same fixed time,
/// entries are sorted by name (ordinal), and each folder gets its own entry before anything inside it, since
/// the app's extraction creates no folder for a file whose folder entry has not come yet. Names are written
/// as UTF-8 with the archive's UTF-8 flag wherever they are not plain ASCII.
/// </summary>
public static class DeterministicZip
{
    /// <summary>The time stamp of every entry.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    // Media formats are compressed already; storing them keeps the build fast and the archive no larger.
    private static readonly HashSet<string> StoredExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        ".mp3", ".mp4", ".ogg", ".wav", ".png", ".jpg", ".jpeg", ".webp",
    };

    /// <summary>Whether a file of this name is deflated (text and data) rather than stored (media).</summary>
    public static bool ShouldCompress(string name) => !StoredExtensions.Contains(Path.GetExtension(name));

    /// <summary>
    /// The sorted entry names of an archive holding <paramref name="files"/>: each file and, before it, each
    /// folder above it (ending with "/").
    /// </summary>
    public static IReadOnlyList<string> EntryNames(IEnumerable<string> files)
    {
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (string file in files)
        {
            names.Add(file);
            for (int slash = file.IndexOf('/'); slash >= 0; slash = file.IndexOf('/', slash + 1))
                names.Add(file[..(slash + 1)]);
        }
        // Ordinal order puts "a/" before every "a/..." name, so each folder precedes its contents.
        return names.ToList();
    }

    /// <summary>
    /// Writes the archive of <paramref name="items"/> to <paramref name="path"/> through a temporary file, so a
    /// failed write never leaves a half archive under the pack's name.
    /// </summary>
    public static void Write(string path, IReadOnlyList<ZipItem> items)
    {
        var byName = items.ToDictionary(i => i.Name, StringComparer.Ordinal);
        string temp = path + ".part";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite, FileShare.None))
            using (var archive = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: false, Encoding.UTF8))
            {
                foreach (string name in EntryNames(byName.Keys))
                {
                    if (name.EndsWith('/'))
                    {
                        ZipArchiveEntry folder = archive.CreateEntry(name, CompressionLevel.NoCompression);
                        folder.LastWriteTime = EntryTime;
                        continue;
                    }
                    ZipItem item = byName[name];
                    ZipArchiveEntry entry = archive.CreateEntry(name, item.Compress ? CompressionLevel.Optimal : CompressionLevel.NoCompression);
                    entry.LastWriteTime = EntryTime;
                    using Stream target = entry.Open();
                    if (item.Bytes != null)
                    {
                        target.Write(item.Bytes);
                    }
                    else
                    {
                        using var source = new FileStream(item.FilePath!, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, FileOptions.SequentialScan);
                        source.CopyTo(target, 1 << 20);
                    }
                }
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            if (File.Exists(temp)) File.Delete(temp);
            throw;
        }
    }
}
