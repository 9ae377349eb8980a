namespace Tovrik.Engine;

/// <summary>
/// Drives the loop's mixer once per frame, at the start of the frame with the time since the last
/// one: a clip started during a frame has sounded for exactly the time that passed since. A loop
/// without a mixer gets a <see cref="HeadlessMixer"/>.
/// </summary>
public sealed class AudioSubsystem : IEngineSubsystem
{
    private readonly EngineLoop _loop;

    private AudioSubsystem(EngineLoop loop)
    {
        _loop = loop;
        _lastTime = loop.Time.UnscaledTimeAsDouble;
    }

    /// <summary>The loop's audio subsystem, added (with a headless mixer when the loop has none) on first use.</summary>
    public static AudioSubsystem Of(EngineLoop loop)
    {
        ArgumentNullException.ThrowIfNull(loop);
        if (loop.GetSubsystem<AudioSubsystem>() is { } existing)
            return existing;
        loop.Mixer ??= new HeadlessMixer();
        var created = new AudioSubsystem(loop);
        loop.AddSubsystem(created);
        return created;
    }

    /// <summary>The mixer sources of this loop play through.</summary>
    public static IMixer MixerOf(EngineLoop loop) => Of(loop)._loop.Mixer ??= new HeadlessMixer();

    private double _lastTime;

    public void EarlyUpdate()
    {
        // Differences of the loop's double time, so that frame lengths add up to the clock's time.
        double now = _loop.Time.UnscaledTimeAsDouble;
        double delta = now - _lastTime;
        _lastTime = now;
        _loop.Mixer?.Update(delta);
    }

    public void PostLateUpdate()
    {
    }
}
