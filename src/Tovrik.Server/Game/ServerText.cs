namespace Tovrik.Server.Game;

/// <summary>The server's own texts that players see; <see cref="ServerTexts.Get"/> gives each in a language.</summary>
[GenerateSerializer]
public enum ServerText
{
    None = 0,
    LoginIdNotExist,
    DuplicateLogin,
    TooManyErrors,
    DatabaseError,
    ResultNotStored,
    MatchLost,
    Welcome,
}
