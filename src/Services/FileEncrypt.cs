using System.Security.Cryptography;
using Lantern.Engine;

namespace Lantern.App;

/// <summary>Progress of a file cipher run: the number of blocks and the number of blocks done.</summary>
public delegate void RefreshFileProgress(int max, int value);

/// <summary>
/// Block-encrypted content files: the plain file is cut into 10,000,000-byte blocks, each encrypted on its own
/// by <see cref="AES"/> (CBC starts afresh for every block) and the ciphertexts are concatenated with no
/// header. Both directions write a hidden temporary file beside the source and move it to the output only
/// once every block is done, so a failure leaves the previous output (or none) and no temporary file.
/// </summary>
public static class FileEncrypt
{
    /// <summary>The plain block size.</summary>
    public const int encryptSize = 10_000_000;

    /// <summary>The encrypted size of a full block (PKCS#7 adds a whole block, since 10,000,000 is a multiple of 16).</summary>
    public const int decryptSize = 10_000_016;

    /// <summary>Suffix of the temporary file written beside the source.</summary>
    public const string tempFileExt = ".eftemp";

    /// <summary>The password of the content files (setting "cipher.password"), which the video players pass to <see cref="DecryptFile(string, string, string, RefreshFileProgress)"/>.</summary>
    public static string ContentPassword => Settings.Get(AES.PasswordSetting, AES.TestPassword);

    /// <summary>
    /// Decrypts the block-encrypted file <paramref name="path"/> into <paramref name="outPath"/>, calling
    /// <paramref name="refreshFileProgress"/> after each block on the caller's thread. An empty source writes
    /// nothing. Errors (a wrong password shows as the cipher's padding error) reach the caller.
    /// </summary>
    public static void DecryptFile(string path, string pwd, string outPath, RefreshFileProgress refreshFileProgress) =>
        DecryptFile(path, pwd, outPath, refreshFileProgress, encryptSize);

    /// <summary>Encrypts the plain file <paramref name="path"/> into the block-encrypted <paramref name="outPath"/>; the inverse of <see cref="DecryptFile(string, string, string, RefreshFileProgress)"/>.</summary>
    public static void EncryptFile(string path, string pwd, string outPath, RefreshFileProgress refreshFileProgress) =>
        EncryptFile(path, pwd, outPath, refreshFileProgress, encryptSize);

    /// <summary>Decryption with another plain block size (a multiple of 16), so tests can cross block boundaries cheaply.</summary>
    internal static void DecryptFile(string path, string pwd, string outPath, RefreshFileProgress refreshFileProgress, int plainBlockSize) =>
        Transform(path, pwd, outPath, refreshFileProgress, plainBlockSize, decrypt: true);

    internal static void EncryptFile(string path, string pwd, string outPath, RefreshFileProgress refreshFileProgress, int plainBlockSize) =>
        Transform(path, pwd, outPath, refreshFileProgress, plainBlockSize, decrypt: false);

    private static void Transform(string path, string pwd, string outPath, RefreshFileProgress progress, int plainBlockSize, bool decrypt)
    {
        ArgumentNullException.ThrowIfNull(progress);
        if (plainBlockSize <= 0 || plainBlockSize % 16 != 0) throw new ArgumentOutOfRangeException(nameof(plainBlockSize));
        int cipherBlockSize = plainBlockSize + 16;
        int inBlockSize = decrypt ? cipherBlockSize : plainBlockSize;
        string temp = path + tempFileExt;
        try
        {
            if (File.Exists(temp)) File.Delete(temp);
            using (var source = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan))
            {
                long length = source.Length;
                if (length == 0) return;

                using var target = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1);
                MarkHidden(temp);
                using Aes aes = AES.CreateCipher(pwd);
                byte[] iv = AES.Iv();
                long last = (length - 1) / inBlockSize;
                int blocks = checked((int)(last + 1));
                // Both buffers live for the whole file: about two blocks of memory whatever the file's size.
                byte[] input = new byte[inBlockSize];
                byte[] output = new byte[cipherBlockSize];
                for (long i = 0; i <= last; i++)
                {
                    int n = i < last ? inBlockSize : (int)(length - inBlockSize * last);
                    source.ReadExactly(input, 0, n);
                    int written = decrypt
                        ? aes.DecryptCbc(input.AsSpan(0, n), iv, output, PaddingMode.PKCS7)
                        : aes.EncryptCbc(input.AsSpan(0, n), iv, output, PaddingMode.PKCS7);
                    target.Write(output, 0, written);
                    target.Flush();
                    progress(blocks, (int)(i + 1));
                }
            }

            FileAttributes attributes = File.GetAttributes(path);
            File.Move(temp, outPath, overwrite: true);
            // The output takes the source's attributes, so it is not hidden unless the source was.
            File.SetAttributes(outPath, attributes);
        }
        catch
        {
            try
            {
                if (File.Exists(temp)) File.Delete(temp);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    private static void MarkHidden(string file)
    {
        // Only Windows and the BSDs keep such a mark; elsewhere the name alone tells what the file is. The mark
        // is cosmetic, so failing to set it must not fail the decryption.
        if (!OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            File.SetAttributes(file, File.GetAttributes(file) | FileAttributes.Hidden);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
