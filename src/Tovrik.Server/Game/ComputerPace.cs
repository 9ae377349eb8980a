using NUV_GamePK;

namespace Tovrik.Server.Game;

/// <summary>
/// How long the computer opponent takes over a question, counted from the reveal: a child's time
/// for the kind of question (a picture is seen at once, a written word is read, a spoken word is
/// heard first), somewhat quicker on each hard level up (a player who got that far answers faster),
/// spread as a person's answers are, and never past a share of the answer time, so a player who
/// has answered waits seconds, not the whole clock.
/// </summary>
/// <remarks>
/// think = base(kind) x (1 - 0.06 x (hard level - 1)) x spread, spread uniform in [0.7, 1.5];
/// base 2.4 s for a picture, 3.0 s for a written word, 3.4 s for a spoken word (3.0 s for a question
/// of no known kind); then at least <see cref="GameTimings.AiMinDelay"/> and at most
/// <see cref="MAX_SHARE_PERCENT"/> % of the answer time. Whether the answer is right is drawn apart
/// from its time, so the share of right answers stays <see cref="PKDEF.QA_AICorrectPercent"/> %.
/// </remarks>
public static class ComputerPace
{
    public const int PICTURE_MS = 2400;
    public const int TEXT_MS = 3000;
    public const int SOUND_MS = 3400;

    /// <summary>Taken off per hard level above the first, in percent.</summary>
    public const int QUICKER_PER_HARD_LEVEL_PERCENT = 6;

    public const int SPREAD_MIN_PERCENT = 70;
    public const int SPREAD_MAX_PERCENT = 150;

    /// <summary>Hard levels past this one are not quicker still (a menu has six).</summary>
    public const int FASTEST_HARD_LEVEL = 6;

    /// <summary>The latest answer, as a share of the answer time.</summary>
    public const int MAX_SHARE_PERCENT = 60;

    /// <summary>A child's time for a question of this kind before the hard level and the spread.</summary>
    public static int BaseMs(int iKind) => iKind switch
    {
        PKContentTables.KindPicture => PICTURE_MS,
        PKContentTables.KindSound => SOUND_MS,
        _ => TEXT_MS,
    };

    /// <summary>
    /// The computer's answer time in milliseconds after the reveal, for a question of
    /// <paramref name="iKind"/> on hard level <paramref name="iHardLevel"/> with
    /// <paramref name="iCountdown"/> seconds to answer; <paramref name="fSpread"/> in [0, 1) picks
    /// the place in the spread (a random number).
    /// </summary>
    public static int ThinkMs(int iKind, int iHardLevel, int iCountdown, double fSpread, int iMinMs)
    {
        int iHard = Math.Clamp(iHardLevel, 1, FASTEST_HARD_LEVEL);
        double fHard = 1.0 - QUICKER_PER_HARD_LEVEL_PERCENT / 100.0 * (iHard - 1);
        double fSpreadFactor = (SPREAD_MIN_PERCENT + (SPREAD_MAX_PERCENT - SPREAD_MIN_PERCENT) * Math.Clamp(fSpread, 0.0, 1.0)) / 100.0;
        int iThink = (int)(BaseMs(iKind) * fHard * fSpreadFactor);
        int iMax = Math.Max(iMinMs, iCountdown * PKDEF.TICK_PER_SEC * MAX_SHARE_PERCENT / 100);
        return Math.Clamp(iThink, iMinMs, iMax);
    }
}
