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

    /// <summary>Stores a passed level; the task completes once the write is committed.</summary>
    Task RecordPassed(StoredUserGame row);
}
