using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Grains;

/// <summary>One account, keyed by its lower-case login id: character, settings, progress and its one live connection.</summary>
public interface IPlayerGrain : IGrainWithStringKey
{
    /// <summary>Creates the account; false when the id is taken.</summary>
    Task<bool> CreateGuest(StoredUser user);

    /// <summary>The account, or null when the id is unknown.</summary>
    Task<StoredUser?> GetAccount();

    /// <summary>
    /// Makes <paramref name="session"/> the account's connection; an older one is told and closed.
    /// With <paramref name="bAgain"/> (the connection attaches again because the node of the
    /// account's grain was lost) a connection that is no longer the newest is refused instead.
    /// </summary>
    Task<AttachOutcome> Attach(Guid session, IGameObserver observer, bool bAgain);

    Task Detach(Guid session);

    Task<WireMsg> GetMenu();

    Task<WireMsg[]> GetList(int iHardLevel);

    Task<bool> CanPlay(int iLevelId);

    Task<string?> GetSettings();

    Task SaveSettings(string strSettings);

    Task AddExceptionReport(string strReport);

    /// <summary>
    /// Stores a match that earned stars (the level's row when it is the best yet, the reward added
    /// to the diamonds, the character level); the task completes once the write is committed and
    /// gives the <c>SVCL_CharInfo</c> the player is to see now.
    /// </summary>
    Task<WireMsg> RecordResult(StoredUserGame row);

    /// <summary><c>SVCL_CharInfo</c>: ints [avatar, character level, diamonds, stars], strings [nickname].</summary>
    Task<WireMsg> GetCharInfo();

    /// <summary>Takes a display name and avatar; <see cref="PKEXT.PROFILE_OK"/> or the refusal.</summary>
    Task<int> SetProfile(string strName, int iAvatar);
}
