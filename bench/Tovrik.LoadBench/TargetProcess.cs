using System.Diagnostics;
using System.Globalization;

namespace Tovrik.LoadBench;

/// <summary>
/// A <see cref="Target"/> in a process of its own (this program with "--serve"), as a real load
/// test has it: the bots' threads and collections do not compete with the server's inside one runtime.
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

    public static async Task<TargetProcess> StartAsync(string strWhat, string? strFolder)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Under "dotnet Tovrik.LoadBench.dll" the process is the host: the assembly goes first.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            psi.ArgumentList.Add(typeof(TargetProcess).Assembly.Location);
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
