using System.Security.Cryptography;
using System.Text;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>
/// AES-256 in CBC mode with PKCS#7 padding under a key derived from a password, the cipher of the
/// block-encrypted content files. The initialisation vector and the salt are deployment settings
/// ("cipher.iv", "cipher.salt", Base64 of 16 bytes each) shared by every content file. Thread-safe.
/// </summary>
public static class AES
{
    /// <summary>Setting that holds the content password.</summary>
    public const string PasswordSetting = "cipher.password";

    /// <summary>Setting that holds the initialisation vector (Base64 of 16 bytes).</summary>
    public const string IvSetting = "cipher.iv";

    /// <summary>Setting that holds the key-derivation salt (Base64 of 16 bytes).</summary>
    public const string SaltSetting = "cipher.salt";

    // Test values of the sample course only. A deployment whose packs were encrypted with other values sets
    // the three settings; nothing secret may be relied on here.
    internal const string TestPassword = "LT12345678";
    internal const string TestIv = "TGFudGVybi10ZXN0LWl2IQ=="; // "Lantern-test-iv!"
    internal const string TestSalt = "TGFudGVybi10ZXN0c2FsdA=="; // "Lantern-testsalt"

    private const int KeyDerivationIterations = 100;

    /// <summary>
    /// Decrypts one ciphertext (whole 16-byte blocks) with the key derived from <paramref name="DecryptKey"/> and
    /// returns the plain bytes without padding. A wrong password or damaged data raises the cipher's error.
    /// </summary>
    public static byte[] AESDecrypt(byte[] DecryptByte, string DecryptKey)
    {
        if (DecryptByte == null || DecryptByte.Length == 0) throw new ArgumentException("密文不得为空");
        using Aes aes = CreateCipher(DecryptKey);
        return aes.DecryptCbc(DecryptByte, Iv(), PaddingMode.PKCS7);
    }

    /// <summary>Encrypts <paramref name="EncryptByte"/> with the key derived from <paramref name="EncryptKey"/>; the inverse of <see cref="AESDecrypt"/>.</summary>
    public static byte[] AESEncrypt(byte[] EncryptByte, string EncryptKey)
    {
        ArgumentNullException.ThrowIfNull(EncryptByte);
        using Aes aes = CreateCipher(EncryptKey);
        return aes.EncryptCbc(EncryptByte, Iv(), PaddingMode.PKCS7);
    }

    /// <summary>An AES object keyed for <paramref name="password"/>; the caller disposes it.</summary>
    internal static Aes CreateCipher(string password)
    {
        if (string.IsNullOrEmpty(password)) throw new ArgumentException("密钥不得为空");
        Aes aes = Aes.Create();
        aes.Key = DeriveKey(password, Salt());
        return aes;
    }

    /// <summary>The initialisation vector from its setting.</summary>
    internal static byte[] Iv() => SixteenBytes(IvSetting, TestIv);

    /// <summary>
    /// The 32-byte key: PBKDF1 with SHA-1 and 100 iterations gives the first 20 bytes; the next 12 come from
    /// SHA-1 of the digit "1" followed by the 99th hash, the extension that the content packs were built with
    /// (it is what the old PasswordDeriveBytes produced past 20 bytes).
    /// </summary>
    internal static byte[] DeriveKey(string password, ReadOnlySpan<byte> salt)
    {
        byte[] p = Encoding.UTF8.GetBytes(password);
        byte[] seed = new byte[p.Length + salt.Length];
        p.CopyTo(seed, 0);
        salt.CopyTo(seed.AsSpan(p.Length));

        Span<byte> b = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(seed, b);
        for (int i = 1; i < KeyDerivationIterations - 1; i++) SHA1.HashData(b, b);

        Span<byte> prefixed = stackalloc byte[1 + SHA1.HashSizeInBytes];
        prefixed[0] = (byte)'1';
        b.CopyTo(prefixed[1..]);

        byte[] key = new byte[32];
        SHA1.HashData(b, key.AsSpan(0, SHA1.HashSizeInBytes));
        Span<byte> k2 = stackalloc byte[SHA1.HashSizeInBytes];
        SHA1.HashData(prefixed, k2);
        k2[..12].CopyTo(key.AsSpan(SHA1.HashSizeInBytes));
        return key;
    }

    private static byte[] Salt() => SixteenBytes(SaltSetting, TestSalt);

    private static byte[] SixteenBytes(string setting, string fallback)
    {
        byte[]? bytes = null;
        try { bytes = Convert.FromBase64String(Settings.Get(setting, fallback)); }
        catch (FormatException) { }
        // The value itself stays out of the message: it is part of the content key.
        if (bytes is not { Length: 16 }) throw new InvalidOperationException("Setting \"" + setting + "\" must be Base64 text of 16 bytes.");
        return bytes;
    }
}
