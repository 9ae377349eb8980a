using NUV_GamePK;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Tests;

/// <summary>The server's own texts in the language the client named (our extension), and in both languages for a client that never did.</summary>
public sealed class LanguageTests
{
    private const int Level1 = 101001;

    // Today's texts, word for word: what a client that never names its language goes on getting.
    private const string WelcomeBoth = "Welcome to Tovrik! 欢迎来到 Tovrik！";
    private const string TooManyErrorsBoth = "Too many bad requests. 错误的请求太多。";
    private const string DuplicateLoginBoth = "This player has logged in somewhere else. 这个玩家已在别处登录。";
    private const string ResultNotStoredBoth = "The server could not store this match's result; your earlier progress is kept. 服务器无法保存本场比赛的结果；先前的进度都已保存。";

    private static void Name(TestPlayer p, params string[] languages)
    {
        foreach (string strLanguage in languages)
            p.Send(PKEXT.CLSV_SetLanguage, strs: [strLanguage]);
    }

    // Eleven commands out of turn, past the error limit: the refusal, and the connection closes.
    private static string TooManyErrors(World w, TestPlayer p)
    {
        for (int i = 0; i <= PKDEF.MAX_ERR_COUNT; i++)
            p.Command(GCMD.Answer, 9);
        w.WaitFor(() => p.Disconnected, "the erring connection to close");
        Item refusal = p.Got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR);
        Assert.Equal(PKDEF.ERR_TooManyErrors, refusal.Int(0));
        return refusal.Strs[0];
    }

    [Theory]
    [InlineData(null, WelcomeBoth, TooManyErrorsBoth)]
    [InlineData("zh-CN", "欢迎来到 Tovrik！", "错误的请求太多。")]
    [InlineData("ZH-cn", "欢迎来到 Tovrik！", "错误的请求太多。")]
    [InlineData("en", "Welcome to Tovrik!", "Too many bad requests.")]
    // A language the server has no texts of, or none at all, gets English.
    [InlineData("zh-TW", "Welcome to Tovrik!", "Too many bad requests.")]
    [InlineData("", "Welcome to Tovrik!", "Too many bad requests.")]
    // The longest name taken (PKEXT.MAX_LANGUAGE_LENGTH).
    [InlineData("xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx", "Welcome to Tovrik!", "Too many bad requests.")]
    public async Task The_welcome_and_a_refusal_come_in_the_language_named_and_in_both_without_one(string? strLanguage, string strWelcome, string strRefusal)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        if (strLanguage is not null)
            Name(p, strLanguage);
        p.Send(PKACT.CLSV_LobbyStartOK);

        Item marquee = p.Expect(PKLOBBY.LBCL_Marquee);
        Assert.Equal([0, 1], marquee.Ints);
        Assert.Equal([strWelcome], marquee.Strs);
        Assert.Equal(strRefusal, TooManyErrors(w, p));
    }

    [Theory]
    [InlineData(new string[0], DuplicateLoginBoth)]
    [InlineData(new[] { "zh-CN" }, "这个玩家已在别处登录。")]
    // Switched: the next text comes in the language named last.
    [InlineData(new[] { "zh-CN", "en" }, "This player has logged in somewhere else.")]
    [InlineData(new[] { "en", "zh-CN" }, "这个玩家已在别处登录。")]
    public async Task A_newer_login_tells_the_older_connection_why_in_its_language(string[] languages, string strText)
    {
        await using World w = await World.StartAsync();
        TestPlayer first = w.NewGuestInLobby();
        Name(first, languages);
        // Answered after the language: the session has taken it before the newer login comes.
        first.Send(PKLOBBY.CLDP_NetQuality, [1]);
        first.Expect(PKLOBBY.DPCL_NetQualityReturn);

        TestPlayer second = w.NewPlayer();
        second.StartKnown(first.LoginId, first.Password);
        second.Expect(PKACT.SVCL_LobbyStart);
        w.WaitFor(() => first.Disconnected, "the older connection to close");

        Assert.Equal(strText, first.Got.Single(i => i.Act == PKLOBBY.SVCL_ShowSYSMSG).Strs[0]);
        Item refusal = first.Got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR);
        Assert.Equal(PKDEF.ERR_DuplicateLogin, refusal.Int(0));
        Assert.Equal(strText, refusal.Strs[0]);
    }

    [Theory]
    [InlineData(null, ResultNotStoredBoth)]
    [InlineData("zh-CN", "服务器无法保存本场比赛的结果；先前的进度都已保存。")]
    public async Task A_result_that_cannot_be_stored_is_told_in_the_players_language(string? strLanguage, string strText)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        if (strLanguage is not null)
            Name(p, strLanguage);
        w.Join(p, Level1);
        p.ExpectAfterTime(PKACT.SVCL_EnterGame);
        Item q = Matches.Begin(p);
        RobustnessTests.RenameTable(w, "user_games", "user_games_away");
        Matches.AnswerRight(p, q, BuiltInVocabulary.QUESTIONS_PER_LEVEL);

        p.ExpectAfterTime(PKACT.SVCL_LobbyStart);
        Assert.Equal([strText], p.Expect(PKLOBBY.SVCL_ShowSYSMSG).Strs);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_language_too_long_or_missing_is_a_bad_command_and_changes_nothing(bool bTooLong)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        Name(p, "zh-CN");
        string[] strs = bTooLong ? [new string('x', PKEXT.MAX_LANGUAGE_LENGTH + 1)] : [];
        // Ten of them are borne; the eleventh closes the connection with the refusal, still in Chinese.
        for (int i = 0; i <= PKDEF.MAX_ERR_COUNT; i++)
            p.Send(PKEXT.CLSV_SetLanguage, strs: strs);
        w.WaitFor(() => p.Disconnected, "the erring connection to close");
        Assert.Equal("错误的请求太多。", p.Got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR).Strs[0]);
    }
}
