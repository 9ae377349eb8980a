namespace Yorlan3;

/// <summary>How a portal is picked; the login always picks at random.</summary>
public enum TPortalSelect
{
    Random = 0,
    Fastest = 1,
    Max = 2,
}
