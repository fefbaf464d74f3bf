using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Lantern.App.Tests.Shell;

/// <summary>Content packs made in a test.</summary>
internal static class Packs
{
    /// <summary>A ZIP archive of the given files (a folder entry before the files of each folder, as the content packs have).</summary>
    public static byte[] Zip(params (string path, string text)[] files) => Zip(files.Select(f => (f.path, Encoding.UTF8.GetBytes(f.text))).ToArray());

    public static byte[] Zip(params (string path, byte[] bytes)[] files)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            var folders = new HashSet<string>();
            foreach (var (path, bytes) in files)
            {
                int slash = path.LastIndexOf('/');
                if (slash > 0 && folders.Add(path[..(slash + 1)])) archive.CreateEntry(path[..(slash + 1)]);
                using var entry = archive.CreateEntry(path, CompressionLevel.Fastest).Open();
                entry.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
