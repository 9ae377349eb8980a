using Microsoft.Extensions.Logging;
using Orleans.Runtime;

namespace Tovrik.Server.Cluster;

/// <summary>
/// Follows the cluster's membership for this node's connections: each node declared dead is
/// reported once, so a connection whose account, queue or match lived there can act at once
/// instead of waiting on grains that will never answer.
/// </summary>
internal sealed class SiloWatch : IAsyncDisposable
{
    private readonly IClusterMembershipService m_membership;
    private readonly ILogger m_log;
    private readonly HashSet<SiloAddress> m_dead = [];
    private readonly CancellationTokenSource m_stop = new();
    private Task m_loop = Task.CompletedTask;

    public SiloWatch(IClusterMembershipService membership, SiloAddress local, ILogger log)
    {
        m_membership = membership;
        LocalSilo = local;
        m_log = log;
    }

    /// <summary>Called on the watch's own thread, once per node, when the node is declared dead.</summary>
    public event Action<SiloAddress>? SiloDied;

    /// <summary>This node, as the other nodes see it.</summary>
    public SiloAddress LocalSilo { get; }

    public bool IsDead(SiloAddress? silo) => silo is not null && m_membership.CurrentSnapshot.GetSiloStatus(silo) == SiloStatus.Dead;

    public void Start() => m_loop = Task.Run(RunAsync);

    private async Task RunAsync()
    {
        try
        {
            // Nodes already dead when this one joined (earlier runs) concern no connection of it.
            foreach (ClusterMember member in m_membership.CurrentSnapshot.Members.Values)
            {
                if (member.Status == SiloStatus.Dead)
                    m_dead.Add(member.SiloAddress);
            }
            await foreach (ClusterMembershipSnapshot snapshot in m_membership.MembershipUpdates.WithCancellation(m_stop.Token))
            {
                foreach (ClusterMember member in snapshot.Members.Values)
                {
                    // This node's own end is its shutdown, not a loss to report.
                    if (member.Status != SiloStatus.Dead || member.SiloAddress.Equals(LocalSilo) || !m_dead.Add(member.SiloAddress))
                        continue;
                    m_log.LogWarning("Node {Silo} has left the cluster: what lived on it (connections, accounts, queues, matches) is gone", member.SiloAddress);
                    try
                    {
                        SiloDied?.Invoke(member.SiloAddress);
                    }
                    catch (Exception e)
                    {
                        m_log.LogWarning(e, "A connection failed to take the loss of node {Silo}", member.SiloAddress);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        m_stop.Cancel();
        await m_loop;
        m_stop.Dispose();
    }
}
