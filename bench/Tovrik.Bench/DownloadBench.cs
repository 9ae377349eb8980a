using System.Collections;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Dovanth5;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// Fifty 200 KiB files from a local Kestrel update site into an empty download folder: through
/// <see cref="CDVDownloader"/> (one batch, run by a headless engine loop stepping as fast as it
/// can), against one curl run fetching the same fifty URLs. One invocation is one whole batch.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 25)]
public class DownloadBench
{
    public const int FileCount = 50;
    public const int FileSize = 200 << 10;
    private const string WebPath = "v10000/android/";

    private WebApplication m_site = null!;
    private string m_strSiteUrl = "";
    private string m_strRoot = "";
    private EngineLoop m_loop = null!;
    private CDVLoadFile[] m_files = [];
    private string[] m_curlArgs = [];

    [GlobalSetup]
    public void Setup()
    {
        var bodies = new Dictionary<string, byte[]>();
        var random = new Random(5);
        for (int i = 0; i < FileCount; i++)
        {
            var body = new byte[FileSize];
            random.NextBytes(body);
            bodies["/" + WebPath + FileName(i)] = body;
        }
        m_site = StartSite(bodies, out m_strSiteUrl);

        m_strRoot = Path.Combine(Path.GetTempPath(), "tvk-dlbench-" + Environment.ProcessId);
        m_loop = new EngineLoop(new EngineLoopOptions { TargetFrameRate = 0, DataPath = Path.Combine(m_strRoot, "engine") });
        m_files = Enumerable.Range(0, FileCount).Select(i => new CDVLoadFile(FileName(i), 1, 0)).ToArray();

        var args = new List<string> { "--silent", "--show-error", "--fail" };
        for (int i = 0; i < FileCount; i++)
            args.AddRange(["-o", Path.Combine(m_strRoot, "curl", FileName(i)), m_strSiteUrl + WebPath + FileName(i)]);
        m_curlArgs = [.. args];
    }

    private static string FileName(int i) => "file" + i.ToString("00") + ".bin";

    internal static WebApplication StartSite(IReadOnlyDictionary<string, byte[]> bodies, out string strUrl)
    {
        WebApplication app = LoopbackSites.Start(site => site.Run(async ctx =>
        {
            if (!bodies.TryGetValue(ctx.Request.Path.Value ?? "", out var body))
            {
                ctx.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            ctx.Response.ContentType = "application/octet-stream";
            ctx.Response.ContentLength = body.Length;
            await ctx.Response.Body.WriteAsync(body);
        }), out int iPort);
        strUrl = "http://127.0.0.1:" + iPort + "/";
        return app;
    }

    [IterationSetup]
    public void EmptyFolders()
    {
        foreach (string dir in new[] { "dl", "curl" })
        {
            string path = Path.Combine(m_strRoot, dir);
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
            Directory.CreateDirectory(path);
        }
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", m_curlArgs) { UseShellExecute = false })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + curl.ExitCode);
        return curl.ExitCode;
    }

    [Benchmark]
    public int Downloader()
    {
        var downloader = new CDVDownloader(Path.Combine(m_strRoot, "dl") + Path.DirectorySeparatorChar, "Files.xml", WebPath);
        downloader.AddDownloadSite(m_strSiteUrl);
        var batch = downloader.DownloadBatch(m_files, null)!;
        RunToEnd(m_loop, batch);
        if (!batch.isDone)
            throw new InvalidOperationException("batch failed: " + batch.error);
        // The list's last write belongs to the work measured.
        if (!downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("file list not saved");
        return downloader.localFiles.Count;
    }

    /// <summary>
    /// Steps the loop back to back until the routine has ended, giving the processor up between
    /// frames so that the I/O threads the routine waits on are not starved by the spinning loop.
    /// </summary>
    internal static void RunToEnd(EngineLoop loop, IEnumerator routine)
    {
        var started = loop.StartRoutine(routine);
        while (!started.IsDone)
        {
            loop.Step();
            Thread.Yield();
        }
        if (started.Exception is not null)
            throw new InvalidOperationException("routine failed", started.Exception);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_loop.Dispose();
        m_site.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(m_strRoot, recursive: true); } catch (IOException) { }
    }
}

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
        byte[] buf = [.. plain, .. new byte[(8 - plain.Length % 8) % 8]];
        var bf = new Yorlan3.CYLBlowfish();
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
        DownloadBench.RunToEnd(m_loop, op);
        if (!op.isDone)
            throw new InvalidOperationException("bundle load failed: " + op.error);
        int n = assets.GetAsset(BundleAssetTypes.TextAsset, "blob19") is TextAsset { Bytes.Length: > 0 } ? 1 : 0;
        assets.Clear();
        return n;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_loop.Dispose();
        try { Directory.Delete(m_strRoot, recursive: true); } catch (IOException) { }
    }
}
