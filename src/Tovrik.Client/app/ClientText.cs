namespace HVX;

/// <summary>
/// Texts the client must be able to say without the language file: the file itself may be what
/// failed to arrive. English and simplified Chinese, the two languages the game ships.
/// </summary>
public enum ClientText
{
    Notice,
    Retry,
    Quit,
    NewGuest,
    SiteUnreachable,
    SiteError,
    DownloadStalled,
    DownloadTooLarge,
    FileDamaged,
    DiskError,
    ConfigUnreadable,
    ContentUnusable,
    GuestUnknown,
    ServerMessageBad,
    // The loading panel's lines before the language file has come (or when it failed to).
    StatusStartingServer,
    StatusLoadingConfig,
    StatusGatewayFail,
    StatusConfigFail,
    StatusLanguageFail,
    StatusServerFailed,
    /// <summary>The loading panel's line under the game's name.</summary>
    Tagline,
}
