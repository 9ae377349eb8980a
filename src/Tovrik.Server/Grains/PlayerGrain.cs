/*
 * Keeps one account, its progress and its current connection in memory in front of the store. The
 * account and the progress are loaded separately, each on first need, and the methods that change
 * them write to the store first and update the fields afterwards, so a failed write leaves the old
 * values in memory. Attach and Detach decide which connection owns the account, identified by its
 * session id.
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
    private readonly IGameStore m_store;
    private readonly SiloAddress m_node;
    private readonly GameRuntime m_runtime;
    private readonly ILogger<PlayerGrain> m_log;
    private StoredUser? m_user;
    private Progress? m_progress;
    /// <summary>
    /// Goes together with m_observer: Attach sets both and Detach clears both.
    /// </summary>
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

    public async Task<bool> CreateGuest(StoredUser user)
    {
        // False from the store leaves the fields untouched, and the caller can try again under
        // another id.
        if (!await m_store.CreateUserAsync(user))
            return false;
        m_user = user;
        // A new account has no results yet, so empty progress is set directly and LoadProgress has
        // nothing to fetch.
        m_progress = new Progress(m_runtime.Catalog, []);
        return true;
    }

    public async Task<StoredUser?> GetAccount()
    {
        // A missing account is not remembered: the field stays null and the next call asks the
        // store again.
        m_user ??= await m_store.GetUserAsync(UserId);
        return m_user;
    }

    /// <summary>
    /// Loads the results once and then raises the cached CharLevel to what the stars give. That
    /// correction stays in memory until RecordResult stores the level.
    /// </summary>
    private async Task<Progress> LoadProgress()
    {
        if (m_progress is not null)
            return m_progress;
        m_progress = new Progress(m_runtime.Catalog, await m_store.GetUserGamesAsync(UserId));
        // The account's level as the stars give it from now on, in the matches' tickets too.
        if (await GetAccount() is { } user)
            m_user = user with { CharLevel = LevelOf(user, m_progress.StarCount) };
        return m_progress;
    }

    // The level the stars give; a stored level above it (an older server's rule) is kept: LV never falls.
    private static int LevelOf(StoredUser user, int iStars) => Math.Max(user.CharLevel, CharLevel.FromStars(iStars));

    private static WireMsg CharInfoOf(StoredUser user, Progress progress) =>
        WireMsg.Of(PKACT.SVCL_CharInfo, [user.Avatar, LevelOf(user, progress.StarCount), user.Diamonds, progress.StarCount], [user.Nickname]);

    /// <summary>
    /// Makes the session the owner of the account. If another session holds it, a first attach
    /// (bAgain false) kicks that one and takes over, while a repeated attach is refused, so a
    /// replaced connection cannot push out its successor. The same session may attach again and
    /// just renews its observer.
    /// </summary>
    public Task<AttachOutcome> Attach(Guid session, IGameObserver observer, bool bAgain)
    {
        if (m_observer is not null && m_session != session)
        {
            if (bAgain)
                return Task.FromResult(new AttachOutcome { Accepted = false, Silo = m_node });
            m_log.LogInformation("{User}: a newer login replaces connection {Session}", UserId, m_session);
            m_observer.Kick(PKDEF.ERR_DuplicateLogin, ServerText.DuplicateLogin);
        }
        m_session = session;
        m_observer = observer;
        return Task.FromResult(new AttachOutcome { Accepted = true, Silo = m_node });
    }

    public Task Detach(Guid session)
    {
        // A replaced connection may detach after its successor has attached; without the
        // comparison it would remove the new observer.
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

    public async Task<WireMsg> GetCharInfo()
    {
        StoredUser user = await GetAccount() ?? throw new InvalidOperationException("PlayerGrain::GetCharInfo == no account " + UserId);
        return CharInfoOf(user, await LoadProgress());
    }

    public async Task<WireMsg> RecordResult(StoredUserGame row)
    {
        Progress progress = await LoadProgress();
        // Read after LoadProgress, which may replace m_user with a raised level.
        StoredUser user = await GetAccount() ?? throw new InvalidOperationException("PlayerGrain::RecordResult == no account " + UserId);
        StoredUserGame? old = progress.Passed(row.LevelId);
        StoredUserGame? best = row.IsBetterThan(old) ? row : null;
        // Counts just the gain over the earlier result. With 10 stars in all and a level improved
        // from 1 to 3, the total becomes 12; a result that is no better adds nothing.
        int iStars = progress.StarCount + (best is null ? 0 : best.Stars - (old?.Stars ?? 0));
        int iLevel = LevelOf(user, iStars);
        // The reward is paid for each result, also when best is null and the stored result stays
        // as it was.
        await m_store.SaveResultAsync(UserId, best, row.Reward, iLevel);
        if (best is not null)
            progress.Record(best);
        m_user = user with { CharLevel = iLevel, Diamonds = user.Diamonds + row.Reward };
        return CharInfoOf(m_user, progress);
    }

    /// <summary>
    /// Returns a result code and does not throw for a bad name or avatar. Both checks come before
    /// the first store access, and it is the tidied name that is stored, not the one typed.
    /// </summary>
    public async Task<int> SetProfile(string strName, int iAvatar)
    {
        int iResult = PKName.Check(strName, out string strTidy);
        if (iResult == PKEXT.PROFILE_OK && !PKEXT.IsPlayerAvatar(iAvatar))
            iResult = PKEXT.ERR_AvatarUnknown;
        if (iResult != PKEXT.PROFILE_OK)
            return iResult;
        StoredUser user = await GetAccount() ?? throw new InvalidOperationException("PlayerGrain::SetProfile == no account " + UserId);
        await m_store.SetProfileAsync(UserId, strTidy, iAvatar);
        m_user = user with { Nickname = strTidy, Avatar = iAvatar };
        return PKEXT.PROFILE_OK;
    }
}
