using HVX;
using HVX.Module;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>One language at a time: a game in Chinese shows no English but the English it teaches, the server's texts included.</summary>
[Collection("Game")]
public sealed class OneLanguageTests
{
    /// <summary>
    /// Where English stands on purpose: the answers and the English words of the records and the
    /// review, the computer's name and the language button (it names the other language).
    /// </summary>
    private static readonly string[] s_ary_strEnglishOnPurpose =
    [
        "Panel_MainBTN_4", "Panel_Answer_Slide", "Text_Review_En", "Text_Main_RName", "VS_R_NameBar_Text", "Text_PageI_RName",
        "Panel_Language",
    ];

    /// <summary>The game's name, in Latin letters in every language: the server's Chinese welcome is "欢迎来到 Tovrik！".</summary>
    private const string GameName = "Tovrik";

    private static bool OnPurpose(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (Array.IndexOf(s_ary_strEnglishOnPurpose, o.Name) >= 0 || o.Name.StartsWith("Text_Answer_", StringComparison.Ordinal) && o.Name.EndsWith("_En", StringComparison.Ordinal))
                return true;
        }
        return false;
    }

    private static bool HasLatin(string str) => str.Any(char.IsAsciiLetter);

    private static bool OnBand(SceneObject obj)
    {
        for (var o = obj; o is not null; o = o.Parent)
        {
            if (o.Name == ModuleMarqueeCtrl.PanelName)
                return true;
        }
        return false;
    }

    // A text of the band names the game; no other English may stand there.
    private static bool HasEnglish(Text t) => HasLatin(OnBand(t.SceneObject) ? t.Content.Replace(GameName, "", StringComparison.Ordinal) : t.Content);

    /// <summary>The announcements on the band now, without the gap after each.</summary>
    private static string[] Band(GameClient c) =>
        [.. c.Main.network!.m_ModuleMarqueeCtrl!.TextArray.Select(t => t?.Content.TrimEnd('\t') ?? "").Where(s => s.Length > 0)];

    /// <summary>Every text shown now, of the stage's scene and the global canvas, that has an ASCII letter where it should not.</summary>
    private static IEnumerable<string> English(GameClient c, string strWhere)
    {
        var texts = new List<Text>();
        foreach (var scene in c.Loop.Scenes.Scenes.Prepend(c.Loop.Scenes.KeepScene))
        {
            foreach (var root in scene.GetRootObjects())
                texts.AddRange(root.GetComponentsInChildren<Text>());
        }
        return texts.Where(t => t.SceneObject.ActiveInHierarchy && HasEnglish(t) && !OnPurpose(t.SceneObject))
            .Select(t => strWhere + ": " + t.SceneObject.Name + " \"" + t.Content + "\"");
    }

    [Fact]
    public async Task A_game_in_Chinese_shows_no_English_but_the_words_it_teaches()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        var found = new List<string>();

        p.WaitShown("Panel_BigLevel");
        world.Frames(60);
        Assert.Equal("zh-CN", GLOBAL.CurrLanguage);
        // The server's welcome scrolls along the band, in Chinese only.
        Assert.Equal(["欢迎来到 Tovrik！"], Band(c));
        found.AddRange(English(c, "menu"));
        p.OpenLevel(0, 0);
        found.AddRange(English(c, "start dialog"));
        p.PlayToResult(_ => true, i => found.AddRange(English(c, "question " + (i + 1))));
        found.AddRange(English(c, "records"));
        p.ConfirmRecords();
        found.AddRange(English(c, "result"));
        // Shown before the first question and on the versus screen, gone by now.
        foreach (string strName in (string[])["Text_Banner", "VS_L_LVBar_Text", "VS_R_LVBar_Text", "Text_Level_L", "Text_Level_R"])
        {
            if (HasLatin(c.TextOf(strName)))
                found.Add(strName + " \"" + c.TextOf(strName) + "\"");
        }

        Assert.True(found.Count == 0, string.Join("\n", found));
        Assert.Empty(c.Exceptions);
    }

    [Fact]
    public async Task A_game_in_English_is_welcomed_in_English_and_after_a_switch_the_servers_next_text_is_Chinese()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient("kid");
        var p = new ScriptedPlayer(world);
        p.WaitShown("Panel_BigLevel");
        Assert.True(c.Main.SetLanguage("en"));
        // The next start is in English from its beginning, and so is the lobby's welcome.
        world.StopClient();
        c = world.StartClient("kid");
        p.WaitShown("Panel_BigLevel");
        world.Frames(60);
        Assert.Equal("en", GLOBAL.CurrLanguage);
        Assert.Equal(["Welcome to Tovrik!"], Band(c));

        // Switched with the key: the welcome under way stays as it is, the server's next text is in Chinese.
        c.Input.PressKey(LanguageSwitch.SWITCH_KEY);
        world.Frames(3);
        Assert.Equal("zh-CN", GLOBAL.CurrLanguage);
        StopStoringResults(world);
        p.OpenLevel(0, 0);
        p.Press("Button_PageC_Start");
        p.WaitShown("Panel_GameMain");
        p.AnswerEach((_, correct) =>
        {
            c.Click("Button_MainBTN_4_" + (char)('A' + correct));
            return correct;
        });
        var dialog = c.Main.globalCanvas!.moduleDialog!;
        world.Until(() => dialog.Showing, "the notice");
        Assert.Equal("服务器无法保存本场比赛的结果；先前的进度都已保存。", dialog.m_TxtMessage_General!.Content);
        Assert.Empty(c.Exceptions);
    }

    // The results' table out of reach: the match's result cannot be stored, and the server says so.
    private static void StopStoringResults(GameWorld world)
    {
        using var conn = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + world.Server.DatabasePath + ";Pooling=False");
        conn.Open();
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "ALTER TABLE user_games RENAME TO user_games_away";
        cmd.ExecuteNonQuery();
    }
}
