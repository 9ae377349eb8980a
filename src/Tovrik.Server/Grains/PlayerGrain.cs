/*
 * Keeps one account in memory, addressed by the user id that is the grain's key, together with the
 * one connection that currently holds it. The account and the progress are read from the store
 * when a call first needs them and stay in fields afterwards. Changes go to the store before the
 * fields, so a write that throws leaves memory as it was. Attach and Detach share the session id
 * and the observer, which decide who is kicked when another login arrives. Settings and exception
 * reports go straight to the store and are not kept here.
 */
using Microsoft.Extensions.Logging;
using NUV_GamePK;
using Orleans.Runtime;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Grains;

/// <summary>An account and its progress, loaded from the store on first use; every change is written through.</summary>
/// <remarks>
/// Placed on the node of the connection that first uses it, so a node that dies takes only the
/// accounts of its own players with it (and those reload from the store on their next login).
/// </remarks>
[Orleans.Placement.PreferLocalPlacement]
public sealed class PlayerGrain : Grain, IPlayerGrain
{
    /// <summary>Character level: one more for every this many levels passed.</summary>
    public const int LEVELS_PER_CHAR_LEVEL = 3;

    private readonly IGameStore m_store;
    private readonly SiloAddress m_node;
    private readonly GameRuntime m_runtime;
    private readonly ILogger<PlayerGrain> m_log;
    /// <summary>
    /// Null until loaded; when the store knows no such user it stays null, so the next GetAccount
    /// asks the store again.
    /// </summary>
    private StoredUser? m_user;
    private Progress? m_progress;
    private Guid m_session;
    private IGameObserver? m_observer;

    public PlayerGrain(IGameStore store, GameRuntime runtime, ILocalSiloDetails local, ILogger<PlayerGrain> log)
    {
        m_store = store;
        m_node = local.SiloAddress;
        m_runtime = runtime;
        m_log = log;
    }

    private string UserId => this.GetPrimaryKeyString();

    /// <summary>
    /// Returns false when the store does not create the row, and then leaves the cached fields
    /// alone. A new guest has passed nothing, so the progress starts from an empty list without a
    /// read.
    /// </summary>
    public async Task<bool> CreateGuest(StoredUser user)
    {
        if (!await m_store.CreateUserAsync(user))
            return false;
        m_user = user;
        m_progress = new Progress(m_runtime.Catalog, []);
        return true;
    }

    public async Task<StoredUser?> GetAccount()
    {
        m_user ??= await m_store.GetUserAsync(UserId);
        return m_user;
    }

    private async Task<Progress> LoadProgress()
    {
        m_progress ??= new Progress(m_runtime.Catalog, await m_store.GetUserGamesAsync(UserId));
        return m_progress;
    }

    /// <summary>
    /// The same session may attach repeatedly: it skips the check and only stores its observer
    /// again. For a different session bAgain decides: false is a new login and kicks the holder,
    /// true is a reconnect after a lost node and yields to it.
    /// </summary>
    public Task<AttachOutcome> Attach(Guid session, IGameObserver observer, bool bAgain)
    {
        if (m_observer is not null && m_session != session)
        {
            if (bAgain)
                return Task.FromResult(new AttachOutcome { Accepted = false, Silo = m_node });
            m_log.LogInformation("{User}: a newer login replaces connection {Session}", UserId, m_session);
            m_observer.Kick(PKDEF.ERR_DuplicateLogin, ServerTexts.DuplicateLogin);
        }
        m_session = session;
        m_observer = observer;
        return Task.FromResult(new AttachOutcome { Accepted = true, Silo = m_node });
    }

    public Task Detach(Guid session)
    {
        // A replaced connection may detach after its successor has attached; comparing the session
        // keeps it from clearing the newer one.
        if (m_session == session)
        {
            m_session = Guid.Empty;
            m_observer = null;
        }
        return Task.CompletedTask;
    }

    public async Task<WireMsg> GetMenu() => (await LoadProgress()).Menu();

    public async Task<WireMsg[]> GetList(int iHardLevel) => (await LoadProgress()).List(iHardLevel);

    public async Task<bool> CanPlay(int iLevelId) => (await LoadProgress()).CanPlay(iLevelId);

    public Task<string?> GetSettings() => m_store.GetUserSettingsAsync(UserId);

    public Task SaveSettings(string strSettings) => m_store.SaveUserSettingsAsync(UserId, strSettings);

    public Task AddExceptionReport(string strReport) => m_store.AddExceptionReportAsync(UserId, strReport, m_runtime.Clock.GetUtcNow());

    public async Task RecordPassed(StoredUserGame row)
    {
        Progress progress = await LoadProgress();
        // A result that does not beat the recorded one changes nothing, neither the store nor the
        // level.
        if (!row.IsBetterThan(progress.Passed(row.LevelId)))
            return;
        await m_store.SaveUserGameAsync(row);
        progress.Record(row);
        StoredUser? user = await GetAccount();
        // Integer division: 2 passed levels give 1 + 0 = 1, 3 give 2, and 7 give 3.
        int iLevel = 1 + progress.PassedCount / LEVELS_PER_CHAR_LEVEL;
        if (user is not null && iLevel != user.CharLevel)
        {
            await m_store.UpdateCharLevelAsync(UserId, iLevel);
            m_user = new StoredUser { UserId = user.UserId, GuestKey = user.GuestKey, Avatar = user.Avatar, Nickname = user.Nickname, CharLevel = iLevel };
        }
    }
}
