namespace Tovrik.Engine;

/// <summary>The opening of a bundle from bytes.</summary>
public sealed class AssetBundleLoadOperation : EngineOperation
{
    /// <summary>The bundle once done; null when it failed (see <see cref="EngineOperation.Error"/>).</summary>
    public AssetBundle? AssetBundle { get; private set; }

    internal void Finish(AssetBundle? bundle, string? error)
    {
        AssetBundle = bundle;
        Complete(error);
    }
}

/// <summary>The decoding of a bundle's assets.</summary>
public sealed class AssetLoadOperation : EngineOperation
{
    /// <summary>The assets once done, in index order; empty when it failed.</summary>
    public IReadOnlyList<Asset> AllAssets { get; private set; } = [];

    internal void Finish(IReadOnlyList<Asset> assets, string? error)
    {
        AllAssets = assets;
        Complete(error);
    }
}

/// <summary>Work that an operation does on the loop thread at the start of the next frame.</summary>
internal sealed class EngineSteps : IEngineSubsystem
{
    private readonly EngineLoop _loop;
    private readonly List<Action> _queued = [];
    private readonly List<Action> _running = [];

    private EngineSteps(EngineLoop loop) => _loop = loop;

    /// <summary>Runs <paramref name="step"/> in the running loop's next frame, or now when no loop runs (tools).</summary>
    public static void Next(Action step)
    {
        var loop = EngineLoop.Current;
        if (loop is null)
        {
            step();
            return;
        }
        var steps = loop.GetSubsystem<EngineSteps>();
        if (steps is null)
        {
            steps = new EngineSteps(loop);
            loop.AddSubsystem(steps);
        }
        lock (steps._queued)
            steps._queued.Add(step);
    }

    public void EarlyUpdate()
    {
        lock (_queued)
        {
            _running.AddRange(_queued);
            _queued.Clear();
        }
        try
        {
            foreach (var step in _running)
            {
                try
                {
                    step();
                }
                catch (Exception ex)
                {
                    _loop.ReportException(ex, nameof(EngineSteps));
                }
            }
        }
        finally
        {
            _running.Clear();
        }
    }

    public void PostLateUpdate()
    {
    }
}
