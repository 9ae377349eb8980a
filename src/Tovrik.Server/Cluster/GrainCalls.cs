using System.Diagnostics;
using Orleans.Runtime;

namespace Tovrik.Server.Cluster;

/// <summary>
/// Grain calls through a node's loss. Until the cluster has declared a dead node dead and rebuilt
/// its share of the grain directory, calls to grains it held, or whose directory entries it held,
/// fail: refused at once when its process is gone (seconds until it is declared dead), or timed
/// out when it hangs (up to a minute). Tried again they then reach the grain, on a living node.
/// </summary>
internal static class GrainCalls
{
    public static readonly TimeSpan RETRY_DELAY = TimeSpan.FromMilliseconds(250);

    /// <summary>Longer than a hung node takes to be declared dead with the default probe settings (about a minute).</summary>
    public static readonly TimeSpan RETRY_LIMIT = TimeSpan.FromSeconds(90);

    /// <summary>Refused without reaching the grain (so trying again does nothing twice).</summary>
    public static bool IsRefusedByLoss(Exception e) => e is OrleansMessageRejectionException or SiloUnavailableException;

    /// <param name="fnGoOn">False once trying again is pointless (the grain's node is known dead).</param>
    /// <param name="bIdempotent">A call that may run twice (a read, a wait, a start that checks its phase) is also tried again after a time-out.</param>
    public static async Task<T> RetryAsync<T>(Func<Task<T>> fnCall, Func<bool>? fnGoOn = null, bool bIdempotent = false)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return await fnCall();
            }
            catch (Exception e) when ((IsRefusedByLoss(e) || (bIdempotent && e is TimeoutException)) && watch.Elapsed < RETRY_LIMIT && (fnGoOn?.Invoke() ?? true))
            {
                await Task.Delay(RETRY_DELAY);
            }
        }
    }

    public static Task RetryAsync(Func<Task> fnCall, Func<bool>? fnGoOn = null, bool bIdempotent = false) =>
        RetryAsync(async () =>
        {
            await fnCall();
            return true;
        }, fnGoOn, bIdempotent);
}
