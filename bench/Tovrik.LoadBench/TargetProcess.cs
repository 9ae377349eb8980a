using System.Diagnostics;
using System.Globalization;

namespace Tovrik.LoadBench;

/// <summary>
/// A <see cref="Target"/> in a process of its own (this program with "--serve"), as a real load
/// test has it: the bots' threads and collections do not compete with the server's inside one runtime.
/// The echo and the server both run under the server program's runtime settings (its
/// runtimeconfig.json: GC mode and the like), so they are what the server ships with.
/// </summary>
internal sealed class TargetProcess : ILoadTarget
{
    private readonly Process m_proc;

    private TargetProcess(Process proc, int iPort)
    {
        m_proc = proc;
        Port = iPort;
    }

    public int Port { get; }

    /// <param name="env">Variables for the target only ("DOTNET_GCgen0size=..." to try a runtime setting on it).</param>
    public static async Task<TargetProcess> StartAsync(string strWhat, string? strFolder, IEnumerable<KeyValuePair<string, string>> env)
    {
        string strBench = typeof(TargetProcess).Assembly.Location;
        string strDir = Path.GetDirectoryName(strBench)!;
        var psi = new ProcessStartInfo(Muxer())
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add("--runtimeconfig");
        psi.ArgumentList.Add(Path.Combine(strDir, "Tovrik.Server.runtimeconfig.json"));
        psi.ArgumentList.Add("--depsfile");
        psi.ArgumentList.Add(Path.ChangeExtension(strBench, ".deps.json"));
        psi.ArgumentList.Add(strBench);
        foreach ((string strName, string strValue) in env)
            psi.Environment[strName] = strValue;
        psi.ArgumentList.Add("--serve");
        psi.ArgumentList.Add(strWhat);
        if (strFolder is not null)
        {
            psi.ArgumentList.Add("--data");
            psi.ArgumentList.Add(strFolder);
        }
        Process proc = Process.Start(psi) ?? throw new InvalidOperationException("the target process did not start");
        string? strLine = await proc.StandardOutput.ReadLineAsync();
        if (strLine is null || !strLine.StartsWith("port ", StringComparison.Ordinal))
        {
            proc.Kill(true);
            throw new InvalidOperationException("the target process did not report its port: " + strLine);
        }
        return new TargetProcess(proc, int.Parse(strLine.AsSpan(5), CultureInfo.InvariantCulture));
    }

    public int ProcessId => m_proc.Id;

    // The dotnet host this program runs under: it is the process itself, or three folders above the runtime.
    private static string Muxer()
    {
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            return Environment.ProcessPath!;
        string strRoot = Path.GetFullPath(Path.Combine(System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string strMuxer = Path.Combine(strRoot, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        return File.Exists(strMuxer) ? strMuxer : "dotnet";
    }

    /// <summary>The target's own figures: memory, collections, pauses, thread pool.</summary>
    public async Task<string> ReportAsync()
    {
        await m_proc.StandardInput.WriteLineAsync("report");
        await m_proc.StandardInput.FlushAsync();
        while (await m_proc.StandardOutput.ReadLineAsync() is { } strLine)
        {
            if (strLine.StartsWith("report ", StringComparison.Ordinal))
                return strLine[7..];
        }
        return "(no report)";
    }

    public async ValueTask DisposeAsync()
    {
        try
        {
            await m_proc.StandardInput.WriteLineAsync("stop");
            m_proc.StandardInput.Close();
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(20));
            await m_proc.WaitForExitAsync(cts.Token);
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            m_proc.Kill(true);
        }
        m_proc.Dispose();
    }
}
