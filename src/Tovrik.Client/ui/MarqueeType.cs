namespace HVX.Module;

/// <summary>The kind of an announcement, passed with it.</summary>
public enum MarqueeType
{
    None = 0,
    Player = 1,
    System = 2,
}
