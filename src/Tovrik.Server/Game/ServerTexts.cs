namespace Tovrik.Server.Game;

/// <summary>The texts the server shows players.</summary>
public static class ServerTexts
{
    public const string LoginIdNotExist = "This player is unknown to the server. 伺服器上沒有這個玩家。";
    public const string DuplicateLogin = "This player has logged in somewhere else. 此玩家已在別處登入。";
    public const string TooManyErrors = "Too many bad requests. 錯誤的請求太多。";
    public const string DatabaseError = "The server could not store the new player. 伺服器無法保存新玩家。";
    public const string Welcome = "Welcome to Tovrik! 歡迎來到 Tovrik！";
    public const string ComputerName = "Robo";
}
