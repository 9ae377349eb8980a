using HVX;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>One language at a time: a game in Chinese shows no English but the English it teaches.</summary>
[Collection("Game")]
public sealed class OneLanguageTests
{
    /// <summary>
    /// Where English stands on purpose: the answers and the English words of the records and the
    /// review, the computer's name, the language button (it names the other language) and the
    /// server's announcements.
    /// </summary>
    private static readonly string[] s_ary_strEnglishOnPurpose =
    [
        "Panel_MainBTN_4", "Panel_Answer_Slide", "Text_Review_En", "Text_Main_RName", "VS_R_NameBar_Text", "Text_PageI_RName",
        "Panel_Language", HVX.Module.ModuleMarqueeCtrl.PanelName,
    ];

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

    /// <summary>Every text shown now, of the stage's scene and the global canvas, that has an ASCII letter where it should not.</summary>
    private static IEnumerable<string> English(GameClient c, string strWhere)
    {
        var texts = new List<Text>();
        foreach (var scene in c.Loop.Scenes.Scenes.Prepend(c.Loop.Scenes.KeepScene))
        {
            foreach (var root in scene.GetRootObjects())
                texts.AddRange(root.GetComponentsInChildren<Text>());
        }
        return texts.Where(t => t.SceneObject.ActiveInHierarchy && HasLatin(t.Content) && !OnPurpose(t.SceneObject))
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
}
