using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Tovrik.Server.Tests;

/// <summary>
/// A server node in a process of its own (the server's own program, run from the test's output),
/// so that a test can kill it as a machine would lose it: SIGKILL, no shutdown of any kind.
/// It runs on the real clock.
/// </summary>
internal sealed partial class ChildNode : IAsyncDisposable
{
    private readonly Process m_process;
    private readonly List<string> m_output = [];

    private ChildNode(Process process) => m_process = process;

    /// <summary>The node's game port.</summary>
    public int Port { get; private set; }

    public string Output
    {
        get
        {
            lock (m_output)
                return string.Join('\n', m_output);
        }
    }

    public static async Task<ChildNode> StartAsync(TovrikServerOptions like)
    {
        string strDll = Path.Combine(AppContext.BaseDirectory, "Tovrik.Server.dll");
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            ArgumentList =
            {
                "exec", strDll, "--port", "0", "--site", like.SiteFolder!, "--data", like.DataFolder!,
                "--storage", like.Storage, "--cluster", like.Cluster, "--cluster-id", like.ClusterId,
                "--probe-timeout", ((int)like.ProbeTimeout.TotalMilliseconds).ToString(CultureInfo.InvariantCulture),
            },
        };
        // The connection string goes by the environment, as it would in production.
        psi.Environment["TOVRIK_POSTGRES"] = like.Postgres;
        var node = new ChildNode(Process.Start(psi)!);
        var bound = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnLine(string? strLine)
        {
            if (strLine is null)
            {
                bound.TrySetException(new InvalidOperationException("the node ended before it served:\n" + node.Output));
                return;
            }
            lock (node.m_output)
                node.m_output.Add(strLine);
            if (GamePort().Match(strLine) is { Success: true } m)
                bound.TrySetResult(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        node.m_process.OutputDataReceived += (_, e) => OnLine(e.Data);
        node.m_process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (node.m_output)
                    node.m_output.Add(e.Data);
            }
        };
        node.m_process.BeginOutputReadLine();
        node.m_process.BeginErrorReadLine();
        try
        {
            node.Port = await bound.Task.WaitAsync(Pump.Safety);
        }
        catch
        {
            await node.DisposeAsync();
            throw;
        }
        return node;
    }

    [GeneratedRegex(@"game ws://[^:]+:(\d+)")]
    private static partial Regex GamePort();

    /// <summary>SIGKILL: the process ends at once, its sockets reset, nothing is written anywhere.</summary>
    public void Kill()
    {
        m_process.Kill();
        m_process.WaitForExit();
    }

    public ValueTask DisposeAsync()
    {
        if (!m_process.HasExited)
            Kill();
        m_process.Dispose();
        return ValueTask.CompletedTask;
    }
}
