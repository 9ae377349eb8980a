namespace Tovrik.Server.Game;

/// <summary>
/// The character level (LV) from the stars earned: the stars of each level's best result, summed,
/// so that playing a level again raises it only by beating the old best. Going from LV n to n + 1
/// takes n more stars: LV 2 at 1 star, LV 3 at 3, LV 4 at 6, LV 5 at 10, LV 6 at 15 ...
/// </summary>
public static class CharLevel
{
    public static int FromStars(int iStars)
    {
        int iLevel = 1;
        // The stars LV n needs: 1 + 2 + ... + (n - 1).
        for (int iNeed = 1; iStars >= iNeed; iNeed += iLevel)
            iLevel++;
        return iLevel;
    }

    /// <summary>The stars LV <paramref name="iLevel"/> needs.</summary>
    public static int StarsFor(int iLevel) => iLevel <= 1 ? 0 : (iLevel - 1) * iLevel / 2;
}
