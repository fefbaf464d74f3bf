/*
 * Checks the password-based cipher in AES and the block-wise file encryption in FileEncrypt that
 * is built on it. The first tests pin the key derivation and the cipher to values made elsewhere,
 * so a change that would make existing ciphertext unreadable fails here even if encrypting and
 * decrypting still agree with each other. The file tests then go from a plain file to an encrypted
 * one and on to an output path, and look at sizes, progress calls, leftover temporary files and
 * what happens to an earlier output. The last class changes process-wide cipher settings and has
 * to remove them again before other tests use the cipher.
 */
using System.Security.Cryptography;
using System.Text;

namespace Lantern.App.Tests.Services;

public sealed class FileEncryptTests : IDisposable
{
    // Small blocks so that many boundaries cost little; a multiple of 16 like the real 10,000,000.
    private const int Block = 64;

    /// <summary>
    /// xUnit creates a new instance for each case, so each one works in its own folder and may
    /// leave files of the same names behind.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("lantern-cipher-").FullName;
    private readonly string plain;
    private readonly string encrypted;
    private readonly string output;

    public FileEncryptTests()
    {
        plain = Path.Combine(dir, "plain.mp4");
        encrypted = Path.Combine(dir, "video.mp4");
        output = Path.Combine(dir, "MovieAssets", "Move.mp4");
        // The output folder is made up front, so the tests say nothing about DecryptFile creating
        // a missing one.
        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Theory]
    // Vectors computed outside .NET (Python's hashlib) from the derivation: 99 chained SHA-1 hashes, then
    // SHA-1 of that for bytes 0..19 and SHA-1 of "1" + that for bytes 20..31.
    [InlineData("LT12345678", "TGFudGVybi10ZXN0c2FsdA==", "bd7c303e1d8a30228d77019602c5f1043dbbb9a180ecfe5a0d97d183d51753c8")]
    [InlineData("AB00000001", "AAECAwQFBgcICQoLDA0ODw==", "5072b77ae85f311ee5e7707eb3ac2888f7f60ee4d3be212715ca37548740cc1b")]
    public void Key_derivation_matches_an_independently_computed_vector(string password, string salt, string keyHex)
    {
        Assert.Equal(keyHex, Convert.ToHexStringLower(AES.DeriveKey(password, Convert.FromBase64String(salt))));
    }

    /// <summary>
    /// The second password holds characters outside ASCII, which pins the password's conversion to
    /// bytes as UTF-8; any other encoding would give another key for it.
    /// </summary>
    [Theory]
    [InlineData("LT12345678")]
    [InlineData("密码zz00000000")]
    public void Key_derivation_matches_the_platforms_PBKDF1_with_its_extension_past_20_bytes(string password)
    {
        byte[] salt = Convert.FromBase64String(AES.TestSalt);
#pragma warning disable SYSLIB0041, CS0618 // the old derivation is the reference the content packs were made with
        using var reference = new PasswordDeriveBytes(Encoding.UTF8.GetBytes(password), salt, "SHA1", 100);
        // SHA-1 yields 20 bytes, so asking for 32 forces the platform class into its own extension
        // for the last 12, which is the part a standard PBKDF1 does not define.
        byte[] expected = reference.GetBytes(32);
#pragma warning restore SYSLIB0041, CS0618

        Assert.Equal(expected, AES.DeriveKey(password, salt));
    }

    [Fact]
    public void Cipher_is_AES_256_CBC_with_PKCS7_under_the_derived_key_and_iv()
    {
        // openssl enc -aes-256-cbc -K <key of LT12345678> -iv <"Lantern-test-iv!"> of "0123456789abcdef0123"
        byte[] text = "0123456789abcdef0123"u8.ToArray();
        // The 20 bytes of text fill one 16-byte cipher block and 4 bytes of the next; PKCS7 adds
        // 12 bytes of padding, hence 32 bytes here.
        byte[] expected = Convert.FromHexString("db883a96723c7f11d820768cb7cc0dd44fafb640b440f6939fa999ce19caf53a");

        Assert.Equal(expected, AES.AESEncrypt(text, AES.TestPassword));
        Assert.Equal(text, AES.AESDecrypt(expected, AES.TestPassword));
    }

    /// <summary>
    /// In each case just one argument is bad: the empty data comes with a usable password, and the
    /// missing passwords come with 16 bytes of data.
    /// </summary>
    [Theory]
    [InlineData(new byte[0], "LT12345678", "密文不得为空")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, "", "密钥不得为空")]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, null, "密钥不得为空")]
    public void Decrypting_nothing_or_without_a_password_raises_its_message(byte[] data, string? password, string message)
    {
        var error = Assert.ThrowsAny<ArgumentException>(() => AES.AESDecrypt(data, password!));
        // The comparison is exact, and ArgumentException appends the parameter's name to Message
        // when it is given one, so adding a parameter name to the throw would break this.
        Assert.Equal(message, error.Message);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(Block - 1)]
    [InlineData(Block)]
    [InlineData(Block + 1)]
    [InlineData(2 * Block)]
    [InlineData(3 * Block + 17)]
    public void Files_round_trip_across_block_boundaries_with_independent_blocks(int length)
    {
        byte[] data = Pattern(length);
        File.WriteAllBytes(plain, data);
        // Rounds up without an extra block on exact multiples: 64 bytes give 63 / 64 + 1 = 1
        // block, 65 give 2. The last block then holds 64 bytes and 1 byte respectively, never 0.
        int blocks = (length - 1) / Block + 1;
        int last = length - Block * (blocks - 1);
        var encryptCalls = new List<(int, int)>();
        var decryptCalls = new List<(int, int)>();

        FileEncrypt.EncryptFile(plain, AES.TestPassword, encrypted, (max, value) => encryptCalls.Add((max, value)), Block);
        FileEncrypt.DecryptFile(encrypted, AES.TestPassword, output, (max, value) => decryptCalls.Add((max, value)), Block);

        byte[] cipher = File.ReadAllBytes(encrypted);
        // A full block grows by 16 bytes because PKCS7 pads even when the length is a multiple of
        // 16. For 209 bytes there are three full blocks of 80 and a last one of 17 bytes stored as
        // 32, so 272 in all.
        Assert.Equal((blocks - 1) * (Block + 16) + (last / 16 + 1) * 16, cipher.Length);
        // Each block starts CBC afresh, so the last one decrypts on its own.
        Assert.Equal(data[(Block * (blocks - 1))..], AES.AESDecrypt(cipher[((blocks - 1) * (Block + 16))..], AES.TestPassword));
        Assert.Equal(data, File.ReadAllBytes(output));
        // Progress is counted from 1 and reported once per block with a constant total, so 209
        // bytes give (4, 1) to (4, 4) in both directions.
        var expectedCalls = Enumerable.Range(1, blocks).Select(i => (blocks, i)).ToList();
        Assert.Equal(expectedCalls, encryptCalls);
        Assert.Equal(expectedCalls, decryptCalls);
        // The temporary file is named after the source in each direction: after the plain file
        // when encrypting, after the encrypted one when decrypting.
        Assert.False(File.Exists(plain + FileEncrypt.tempFileExt));
        Assert.False(File.Exists(encrypted + FileEncrypt.tempFileExt));
    }

    [Fact]
    public void A_25_000_000_byte_file_is_stored_as_three_real_blocks_of_25_000_048_bytes()
    {
        byte[] data = Pattern(25_000_000);
        File.WriteAllBytes(plain, data);
        var calls = new List<(int, int)>();

        // No block size is passed, so this runs on the default. Blocks of 10,000,000, 10,000,000
        // and 5,000,000 bytes are all multiples of 16 and gain 16 bytes each, which makes the 48
        // extra.
        FileEncrypt.EncryptFile(plain, AES.TestPassword, encrypted, (_, _) => { });
        FileEncrypt.DecryptFile(encrypted, AES.TestPassword, output, (max, value) => calls.Add((max, value)));

        Assert.Equal(25_000_048, new FileInfo(encrypted).Length);
        Assert.Equal([(3, 1), (3, 2), (3, 3)], calls);
        Assert.True(data.AsSpan().SequenceEqual(File.ReadAllBytes(output)), "the decrypted file differs from the plain one");
    }

    [Fact]
    public void A_wrong_password_raises_and_leaves_no_temporary_file_and_the_old_output()
    {
        File.WriteAllBytes(plain, Pattern(3 * Block + 5));
        FileEncrypt.EncryptFile(plain, AES.TestPassword, encrypted, (_, _) => { }, Block);
        File.WriteAllText(output, "previous video");

        // A wrong key is noticed only through the padding, which random bytes can satisfy by
        // chance. The plain data is seeded and both passwords are constants, so the outcome does
        // not vary from run to run.
        Assert.ThrowsAny<CryptographicException>(() =>
            FileEncrypt.DecryptFile(encrypted, "XX99999999", output, (_, _) => { }, Block));

        Assert.False(File.Exists(encrypted + FileEncrypt.tempFileExt));
        Assert.Equal("previous video", File.ReadAllText(output));
    }

    [Fact]
    public void A_trailing_single_byte_block_fails_and_leaves_no_temporary_file()
    {
        // Ciphertext one byte longer than a full block: two blocks, the second of one byte.
        File.WriteAllBytes(plain, Pattern(Block));
        FileEncrypt.EncryptFile(plain, AES.TestPassword, encrypted, (_, _) => { }, Block);
        // The file grows from 80 to 81 bytes. Decryption cuts it into pieces of 80, and the single
        // byte left over cannot be a whole 16-byte cipher block.
        File.AppendAllText(encrypted, "x");
        var calls = new List<(int, int)>();

        Assert.ThrowsAny<CryptographicException>(() =>
            FileEncrypt.DecryptFile(encrypted, AES.TestPassword, output, (max, value) => calls.Add((max, value)), Block));

        // The first block is decrypted and reported before the second fails, yet no output
        // appears: the output path is filled only after the last block succeeds.
        Assert.Equal([(2, 1)], calls);
        Assert.False(File.Exists(encrypted + FileEncrypt.tempFileExt));
        Assert.False(File.Exists(output));
    }

    [Fact]
    public void An_empty_source_writes_nothing_and_removes_a_leftover_temporary_file()
    {
        File.WriteAllBytes(encrypted, []);
        File.WriteAllText(encrypted + FileEncrypt.tempFileExt, "left by a crash");
        File.WriteAllText(output, "previous video");

        // With no bytes there are no blocks, so the progress callback must not run at all. The
        // stale temporary file still has to go, and the earlier output must survive rather than be
        // replaced by an empty one.
        FileEncrypt.DecryptFile(encrypted, AES.TestPassword, output, (_, _) => Assert.Fail("no block to report"));

        Assert.False(File.Exists(encrypted + FileEncrypt.tempFileExt));
        Assert.Equal("previous video", File.ReadAllText(output));
    }

    /// <summary>
    /// The length is also the seed, so a given length gives the same bytes on each run and a
    /// failure can be repeated.
    /// </summary>
    private static byte[] Pattern(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}

// The cipher values are deployment settings, which are process-wide.
[Collection("AppStatics")]
public sealed class CipherSettingsTests
{
    [Fact]
    public void The_password_iv_and_salt_come_from_the_deployment_settings()
    {
        byte[] text = "settings decide the key"u8.ToArray();
        // Taken before any setting is changed, as the reference for the comparison after the
        // clean-up.
        byte[] withDefaults = AES.AESEncrypt(text, FileEncrypt.ContentPassword);
        try
        {
            Lantern.Engine.Settings.Set(AES.PasswordSetting, "QQ00000042");
            Assert.Equal("QQ00000042", FileEncrypt.ContentPassword);
            Lantern.Engine.Settings.Set(AES.IvSetting, Convert.ToBase64String(new byte[16]));
            Lantern.Engine.Settings.Set(AES.SaltSetting, Convert.ToBase64String(Enumerable.Range(1, 16).Select(i => (byte)i).ToArray()));

            // The password is passed in explicitly, so the round trip below runs under the
            // replaced IV and salt whatever ContentPassword returns.
            byte[] withSettings = AES.AESEncrypt(text, AES.TestPassword);
            Assert.NotEqual(withDefaults, withSettings);
            Assert.Equal(text, AES.AESDecrypt(withSettings, AES.TestPassword));

            Lantern.Engine.Settings.Set(AES.IvSetting, "dG9vIHNob3J0"); // 9 bytes
            var error = Assert.Throws<InvalidOperationException>(() => AES.AESEncrypt(text, AES.TestPassword));
            // The message has to name the setting, so that whoever deploys the app can tell which
            // value has the wrong length.
            Assert.Contains(AES.IvSetting, error.Message, StringComparison.Ordinal);
        }
        finally
        {
            Lantern.Engine.Settings.Remove(AES.PasswordSetting);
            Lantern.Engine.Settings.Remove(AES.IvSetting);
            Lantern.Engine.Settings.Remove(AES.SaltSetting);
        }
        // Getting the first ciphertext back shows that the removed settings no longer have any
        // effect, so a key or IV cached from them would fail here.
        Assert.Equal(withDefaults, AES.AESEncrypt(text, FileEncrypt.ContentPassword));
    }
}
