namespace Tovrik.Engine;

/// <summary>Yielded by a routine: resume on the first frame whose scaled time reaches the wait's end.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}

/// <summary>Yielded by a routine: resume on the first frame whose unscaled time reaches the wait's end.</summary>
public sealed class WaitSecondsRealtime
{
    public WaitSecondsRealtime(float seconds)
    {
        Seconds = seconds;
    }

    public float Seconds { get; }
}
