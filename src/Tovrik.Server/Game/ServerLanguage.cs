namespace Tovrik.Server.Game;

/// <summary>The language a connection's own texts are sent in.</summary>
public enum ServerLanguage
{
    /// <summary>English and simplified Chinese together: the client never named its language.</summary>
    Both = 0,
    English,
    ChineseSimplified,
}
