namespace Tovrik.Server.Game;

/// <summary>The texts the server shows players, in English and simplified Chinese as the client's language file has them.</summary>
public static class ServerTexts
{
    public const string LoginIdNotExist = "This player is unknown to the server. 服务器上没有这个玩家。";
    public const string DuplicateLogin = "This player has logged in somewhere else. 这个玩家已在别处登录。";
    public const string TooManyErrors = "Too many bad requests. 错误的请求太多。";
    public const string DatabaseError = "The server could not store the new player. 服务器无法保存新玩家。";
    public const string ResultNotStored = "The server could not store this match's result; your earlier progress is kept. 服务器无法保存本场比赛的结果；先前的进度都已保存。";
    public const string MatchLost = "The match was lost with a server that stopped; your earlier progress is kept. 比赛所在的服务器已停止，本场比赛中止；先前的进度都已保存。";
    public const string Welcome = "Welcome to Tovrik! 欢迎来到 Tovrik！";
    public const string ComputerName = "Robo";
}
