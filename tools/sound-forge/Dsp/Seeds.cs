using System.Text;

namespace Tovrik.SoundForge.Dsp;

/// <summary>Seeds from names (FNV-1a): stable across runs, unlike string.GetHashCode.</summary>
public static class Seeds
{
    public static uint Of(string name)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(name))
            h = (h ^ b) * 16777619;
        return h;
    }
}
