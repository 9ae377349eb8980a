using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Dovanth5;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// Fifty 200 KiB files from a local Kestrel update site into an empty download folder: through
/// <see cref="CDVDownloader"/> (one batch, run by a headless engine loop stepping as fast as it
/// can, Files.xml written) against one curl process fetching the same fifty URLs one after another
/// over one connection. The two sides alternate round by round (A B B A ...), so that a machine
/// getting busier or quieter weighs on both alike; BenchmarkDotNet would run all of one side first.
/// </summary>
/// <remarks>
/// curl's figure includes its process start; its own sum of the fifty transfer times is printed
/// beside it. Ours reuses the pooled connection of the round before; curl opens one per round,
/// which it reports, and the run fails if it opened more.
/// </remarks>
internal sealed class DownloadVsCurl : IDisposable
{
    public const int FileCount = 50;
    public const int FileSize = 200 << 10;
    private const string WebPath = "v10000/android/";
    private const int WarmUpRounds = 3;

    private readonly WebApplication m_site;
    private readonly string m_strSiteUrl;
    private readonly string m_strRoot;
    private readonly string m_strCurlConfig;
    private readonly EngineLoop m_loop;
    private readonly CDVLoadFile[] m_files;

    private DownloadVsCurl()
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
        Directory.CreateDirectory(m_strRoot);
        m_loop = new EngineLoop(new EngineLoopOptions { TargetFrameRate = 0, DataPath = Path.Combine(m_strRoot, "engine") });
        m_files = Enumerable.Range(0, FileCount).Select(i => new CDVLoadFile(FileName(i), 1, 0)).ToArray();

        // One process, the URLs in turn: curl keeps the connection to the same host open between them.
        var config = new List<string> { "silent", "show-error", "fail", "write-out = \"%{num_connects} %{time_total}\\n\"" };
        for (int i = 0; i < FileCount; i++)
        {
            config.Add("url = \"" + m_strSiteUrl + WebPath + FileName(i) + "\"");
            config.Add("output = \"" + Path.Combine(m_strRoot, "curl", FileName(i)) + "\"");
        }
        m_strCurlConfig = Path.Combine(m_strRoot, "curl.config");
        File.WriteAllLines(m_strCurlConfig, config);
    }

    private static string FileName(int i) => "file" + i.ToString("00", CultureInfo.InvariantCulture) + ".bin";

    /// <summary>Runs <paramref name="iRounds"/> measured rounds after a warm-up and prints the figures.</summary>
    public static int Run(int iRounds)
    {
        using var bench = new DownloadVsCurl();
        var ours = new List<double>();
        var curl = new List<double>();
        var curlTransfers = new List<double>();
        int iConnects = 0;
        for (int r = -WarmUpRounds; r < iRounds; r++)
        {
            bool bOursFirst = (r & 1) == 0;
            for (int side = 0; side < 2; side++)
            {
                bench.EmptyFolders();
                if ((side == 0) == bOursFirst)
                {
                    double ms = bench.Downloader();
                    if (r >= 0)
                        ours.Add(ms);
                }
                else
                {
                    var (ms, transfersMs, connects) = bench.Curl();
                    if (connects != 1)
                        throw new InvalidOperationException("curl opened " + connects + " connections for one round, not 1");
                    if (r >= 0)
                    {
                        curl.Add(ms);
                        curlTransfers.Add(transfersMs);
                        iConnects += connects;
                    }
                }
            }
        }

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{FileCount} x {FileSize >> 10} KiB, {iRounds} rounds, sides alternating; median [lowest .. highest round]"));
        Console.WriteLine(Line("CDVDownloader (batch, Files.xml)", ours));
        Console.WriteLine(Line("curl, one process", curl));
        Console.WriteLine(Line("curl's own transfer times", curlTransfers));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"curl connections: {iConnects} in {iRounds} rounds"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"ours / curl: {Median(ours) / Median(curl):F2}   ours / curl's transfers: {Median(ours) / Median(curlTransfers):F2}"));
        return 0;
    }

    private static string Line(string strName, List<double> ms) => string.Create(CultureInfo.InvariantCulture,
        $"{strName,-36} {Median(ms),8:F1} ms [{ms.Min():F1} .. {ms.Max():F1}]");

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        int n = sorted.Length;
        return n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    private void EmptyFolders()
    {
        foreach (string dir in new[] { "dl", "curl" })
        {
            string path = Path.Combine(m_strRoot, dir);
            if (Directory.Exists(path))
                Directory.Delete(path, recursive: true);
            Directory.CreateDirectory(path);
        }
    }

    private double Downloader()
    {
        long start = Stopwatch.GetTimestamp();
        var downloader = new CDVDownloader(Path.Combine(m_strRoot, "dl") + Path.DirectorySeparatorChar, "Files.xml", WebPath);
        downloader.AddDownloadSite(m_strSiteUrl);
        var batch = downloader.DownloadBatch(m_files, null)!;
        RunToEnd(m_loop, batch);
        if (!batch.isDone)
            throw new InvalidOperationException("batch failed: " + batch.error);
        // The list's last write belongs to the work measured.
        if (!downloader.WaitFileListSaved(TimeSpan.FromSeconds(10)))
            throw new InvalidOperationException("file list not saved");
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        if (downloader.localFiles.Count != FileCount)
            throw new InvalidOperationException("downloaded " + downloader.localFiles.Count + " files");
        return ms;
    }

    private (double Ms, double TransfersMs, int Connects) Curl()
    {
        var start = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardOutput = true };
        start.ArgumentList.Add("--config");
        start.ArgumentList.Add(m_strCurlConfig);
        long t0 = Stopwatch.GetTimestamp();
        using var curl = Process.Start(start)!;
        string output = curl.StandardOutput.ReadToEnd();
        curl.WaitForExit();
        double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        if (curl.ExitCode != 0)
            throw new InvalidOperationException("curl failed: " + curl.ExitCode);
        // One "connects seconds" line per transfer.
        double transfers = 0;
        int connects = 0, lines = 0;
        foreach (string line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = line.Split(' ');
            connects += int.Parse(parts[0], CultureInfo.InvariantCulture);
            transfers += double.Parse(parts[1], CultureInfo.InvariantCulture) * 1000;
            lines++;
        }
        if (lines != FileCount)
            throw new InvalidOperationException("curl reported " + lines + " transfers");
        return (ms, transfers, connects);
    }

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

    public void Dispose()
    {
        m_loop.Dispose();
        m_site.StopAsync().GetAwaiter().GetResult();
        try { Directory.Delete(m_strRoot, recursive: true); } catch (IOException) { }
    }
}
