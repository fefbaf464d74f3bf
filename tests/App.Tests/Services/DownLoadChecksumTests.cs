/*
 * Checks that DownLoad.MatchesListedMD5 lets an archive through when its MD5 is the listed one,
 * and refuses a file that differs or is absent. Each case writes the same small archive to a
 * temporary folder and varies only the listed text.
 */
using System.Security.Cryptography;

namespace Lantern.App.Tests.Services;

public sealed class DownLoadChecksumTests : IDisposable
{
    private static readonly byte[] Archive = "PK\u0003\u0004 a pack"u8.ToArray();
    /// <summary>
    /// Has to stay below Archive, because static fields are initialised in the order they are
    /// written and the hash would otherwise be taken before the bytes exist.
    /// </summary>
    private static readonly string Md5 = Convert.ToHexStringLower(MD5.HashData(Archive));

    private readonly string dir = Directory.CreateTempSubdirectory("lantern-md5-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    /// <summary>
    /// Only a text in the form of an MD5 can block an archive: null, empty and "unknown" let it
    /// pass. Letter case and outer blanks do not count.
    /// </summary>
    public static TheoryData<string, string?, bool> Listed => new()
    {
        { "the listed MD5", Md5, true },
        { "the listed MD5 in capitals with blanks around", " " + Md5.ToUpperInvariant() + " ", true },
        { "another file's MD5", Convert.ToHexStringLower(MD5.HashData("other"u8)), false },
        { "no checksum listed", "", true },
        { "no checksum at all", null, true },
        { "a text that is no MD5", "unknown", true },
    };

    [Theory]
    [MemberData(nameof(Listed))]
    public void A_downloaded_archive_is_extracted_only_when_it_matches_the_MD5_the_server_lists(string what, string? md5, bool extract)
    {
        string path = Path.Combine(dir, "lesson11.zip");
        File.WriteAllBytes(path, Archive);

        Assert.True(extract == DownLoad.MatchesListedMD5(path, md5), what);
    }

    [Fact]
    public void A_missing_archive_with_a_listed_MD5_is_a_failed_download() =>
        Assert.False(DownLoad.MatchesListedMD5(Path.Combine(dir, "gone.zip"), Md5));
}
