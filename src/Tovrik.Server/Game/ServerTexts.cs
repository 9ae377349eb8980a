using NUV_GamePK;

namespace Tovrik.Server.Game;

/// <summary>
/// The texts the server shows players, in English and simplified Chinese as the client's language
/// file has them, and both together for a client that never said which it shows.
/// </summary>
public static class ServerTexts
{
    public const string ComputerName = "Robo";

    private static readonly (ServerText Id, string En, string Zh)[] s_ary_texts =
    [
        (ServerText.LoginIdNotExist, "This player is unknown to the server.", "服务器上没有这个玩家。"),
        (ServerText.DuplicateLogin, "This player has logged in somewhere else.", "这个玩家已在别处登录。"),
        (ServerText.TooManyErrors, "Too many bad requests.", "错误的请求太多。"),
        (ServerText.DatabaseError, "The server could not store the new player.", "服务器无法保存新玩家。"),
        (ServerText.ResultNotStored, "The server could not store this match's result; your earlier progress is kept.", "服务器无法保存本场比赛的结果；先前的进度都已保存。"),
        (ServerText.MatchLost, "The match was lost with a server that stopped; your earlier progress is kept.", "比赛所在的服务器已停止，本场比赛中止；先前的进度都已保存。"),
        (ServerText.Welcome, "Welcome to Tovrik!", "欢迎来到 Tovrik！"),
    ];

    // By language, then by text; made once, so a text sent costs no allocation.
    private static readonly string[][] s_ary_byLanguage = Tables();

    private static string[][] Tables()
    {
        int iCount = Enum.GetValues<ServerText>().Length;
        string[][] tables = [new string[iCount], new string[iCount], new string[iCount]];
        foreach (string[] table in tables)
            Array.Fill(table, "");
        foreach (var (id, strEn, strZh) in s_ary_texts)
        {
            tables[(int)ServerLanguage.Both][(int)id] = strEn + " " + strZh;
            tables[(int)ServerLanguage.English][(int)id] = strEn;
            tables[(int)ServerLanguage.ChineseSimplified][(int)id] = strZh;
        }
        return tables;
    }

    /// <summary>The text in <paramref name="eLanguage"/>; "" for <see cref="ServerText.None"/>.</summary>
    public static string Get(ServerText id, ServerLanguage eLanguage) => s_ary_byLanguage[(int)eLanguage][(int)id];

    /// <summary>The language a client named (<see cref="PKEXT.CLSV_SetLanguage"/>): simplified Chinese by its name, English for any other.</summary>
    public static ServerLanguage LanguageNamed(string strName) =>
        string.Equals(strName, PKEXT.LANGUAGE_ChineseSimplified, StringComparison.OrdinalIgnoreCase) ? ServerLanguage.ChineseSimplified : ServerLanguage.English;
}
