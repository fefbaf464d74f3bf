/*
 * Times FileEncrypt.DecryptFile against an openssl process on the same 100,000,000 random bytes.
 * Setup writes two ciphertexts once, the block format through EncryptFile and a single CBC stream
 * through Aes, and keeps key and vector as hex for openssl's command line. Both benchmarks write
 * the same output path, so it is deleted before each iteration and neither starts on a finished
 * file.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Lantern.App.Bench;

/// <summary>
/// Decryption of a 100 MB block-encrypted video against openssl decrypting the same 100 MB, encrypted with
/// the same key and initialisation vector as one CBC stream, since openssl knows no blocks (target: 1.3 x).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 5)]
public class Decryption
{
    public const int PlainBytes = 100_000_000;
    private Workspace work = null!;
    private string blocks = "", stream = "", output = "";
    private string keyHex = "", ivHex = "";

    [GlobalSetup]
    public void Setup()
    {
        work = new Workspace();
        string plain = work.PathOf("k1.plain");
        blocks = work.PathOf("k1.mp4");
        stream = work.PathOf("k1.cbc");
        output = work.PathOf("Move.mp4");
        byte[] data = Workspace.RandomBytes(PlainBytes, 11);
        File.WriteAllBytes(plain, data);
        FileEncrypt.EncryptFile(plain, FileEncrypt.ContentPassword, blocks, (_, _) => { });
        using Aes aes = AES.CreateCipher(FileEncrypt.ContentPassword);
        byte[] iv = AES.Iv();
        // 100,000,000 is an exact multiple of 16, so PKCS7 adds a whole block of padding, which
        // openssl enc -d strips again by default.
        File.WriteAllBytes(stream, aes.EncryptCbc(data, iv, PaddingMode.PKCS7));
        keyHex = Convert.ToHexString(aes.Key);
        ivHex = Convert.ToHexString(iv);
        File.Delete(plain);
    }

    [IterationSetup]
    public void Fresh()
    {
        if (File.Exists(output)) File.Delete(output);
    }

    [Benchmark(Baseline = true)]
    public void Openssl() => Workspace.Run("openssl", "enc", "-d", "-aes-256-cbc", "-K", keyHex, "-iv", ivHex, "-in", stream, "-out", output);

    [Benchmark]
    public void DecryptFile()
    {
        FileEncrypt.DecryptFile(blocks, FileEncrypt.ContentPassword, output, (_, _) => { });
        // Compares the length only: a short output, or one with padding left on, fails the run
        // instead of passing as a fast one.
        if (new FileInfo(output).Length != PlainBytes) throw new InvalidOperationException("wrong output length");
    }

    [GlobalCleanup]
    public void Cleanup() => work.Dispose();
}
