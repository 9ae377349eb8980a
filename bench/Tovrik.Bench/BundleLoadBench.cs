/*
 * Measures how long an enciphered bundle takes from file to usable assets. Setup writes the file
 * once into a folder of its own; each LoadEnciphered call then loads it through a new CDVAssets,
 * with DownloadVsCurl.RunToEnd stepping the shared loop until the load has ended. Cleanup disposes
 * the loop before deleting the folder that holds its data path.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dovanth5;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// A 5 MiB content bundle from disk, enciphered as a whole: read, decipher (Blowfish, 32 rounds,
/// CBC), open as a bundle, load and index its contents, as a stage's cache does.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25)]
public class BundleLoadBench
{
    public const int BundleBytes = 5 << 20;
    private const string FileName = "big.bundle";
    private static readonly byte[] Key = "bundle-bench-key"u8.ToArray();
    private static readonly byte[] IVec = "QW7ZP3XK"u8.ToArray();

    private string m_strRoot = "";
    private EngineLoop m_loop = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_strRoot = Path.Combine(Path.GetTempPath(), "tvk-bundlebench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_strRoot);
        m_loop = new EngineLoop(new EngineLoopOptions { TargetFrameRate = 0, DataPath = Path.Combine(m_strRoot, "engine") });

        // Twenty 256 KiB payloads that do not compress, so the file is the full 5 MiB.
        var writer = new BundleWriter();
        var random = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            var payload = new byte[BundleBytes / 20];
            random.NextBytes(payload);
            writer.AddAsset("blob" + i, BundleAssetTypes.TextAsset, "blob" + i + ".bin", payload);
        }
        byte[] plain = writer.ToArray();
        // Blowfish works on blocks of 8 bytes, so the end is filled up with zeros: 13 bytes get 3
        // more, and a multiple of 8 gets none.
        byte[] buf = [.. plain, .. new byte[(8 - plain.Length % 8) % 8]];
        var bf = new Yorlan3.CYLBlowfish();
        // Rounds, key and vector must agree with what LoadEnciphered passes, CipherBF32 included.
        bf.SetRound(32);
        bf.SetKey(Key);
        byte[] iv = IVec;
        bf.CBC_Encipher(ref buf, ref iv, 0, buf.Length);
        File.WriteAllBytes(Path.Combine(m_strRoot, FileName), buf);
    }

    [Benchmark]
    public int LoadEnciphered()
    {
        var assets = new CDVAssets(m_strRoot + Path.DirectorySeparatorChar);
        var op = assets.LoadBundle(FileName, CDVLoadFile.FLAG_LoadAssets, EDVBundleType.CipherBF32, Key, IVec);
        DownloadVsCurl.RunToEnd(m_loop, op);
        // RunToEnd throws only when the routine itself threw; a load that ended without success
        // shows here.
        if (!op.isDone)
            throw new InvalidOperationException("bundle load failed: " + op.error);
        // Looks up the last blob added and returns 1 only if it has bytes.
        int n = assets.GetAsset(BundleAssetTypes.TextAsset, "blob19") is TextAsset { Bytes.Length: > 0 } ? 1 : 0;
        assets.Clear();
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_loop.Dispose();
        // A file still in use leaves the folder behind rather than failing the run.
        try { Directory.Delete(m_strRoot, recursive: true); } catch (IOException) { }
    }
}
