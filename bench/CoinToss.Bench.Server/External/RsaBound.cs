using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;

namespace CoinToss.Bench.Server.External;

/// <summary>
/// What RSA alone allows on this machine: PKCS#1 v1.5 private decrypts of one 1024-bit block, one
/// thread per core, each with its own key object (importing a key costs far more than using it).
/// Measured with nothing else of ours running, before any server starts. Given cores, each thread is
/// pinned to one of them, so the bound is what those cores alone can decrypt.
/// </summary>
internal static class RsaBound
{
    /// <param name="cores">One thread pinned to each of these; null: <paramref name="unpinnedThreads"/> unpinned threads.</param>
    /// <param name="unpinnedThreads">Without cores: how many threads; 0 means one per core of the machine.</param>
    public static double DecryptsPerSecond(string privateKeyXml, string publicKeyXml, IReadOnlyList<int>? cores, TimeSpan time, int unpinnedThreads = 0)
    {
        var threadCount = cores?.Count ?? (unpinnedThreads > 0 ? unpinnedThreads : Environment.ProcessorCount);
        using var encryptor = RSA.Create();
        encryptor.FromXmlString(publicKeyXml);
        var block = encryptor.Encrypt(Encoding.ASCII.GetBytes(new string('A', 100)), RSAEncryptionPadding.Pkcs1);
        var counts = new long[threadCount];
        using var ready = new CountdownEvent(threadCount);
        using var go = new ManualResetEventSlim();
        var watch = new Stopwatch();
        var threads = Enumerable.Range(0, threadCount).Select(t => new Thread(() =>
        {
            if (cores is not null)
            {
                CoreList.PinCurrentThread(cores[t]);
            }

            using var rsa = RSA.Create();
            rsa.FromXmlString(privateKeyXml);
            var output = new byte[128];
            rsa.TryDecrypt(block, output, RSAEncryptionPadding.Pkcs1, out _);
            ready.Signal();
            go.Wait();
            var n = 0L;
            while (watch.Elapsed < time)
            {
                rsa.TryDecrypt(block, output, RSAEncryptionPadding.Pkcs1, out _);
                n++;
            }

            counts[t] = n;
        })).ToList();
        threads.ForEach(t => t.Start());
        ready.Wait();
        watch.Start();
        go.Set();
        threads.ForEach(t => t.Join());
        return counts.Sum() / watch.Elapsed.TotalSeconds;
    }
}
