using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

[Collection("Game")]
public sealed class LevelNameTests
{
    [Fact]
    public async Task Level_names_are_shown_in_the_current_language_on_every_screen_and_switch_with_it()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        // The language file's default is Chinese; the server names levels in English only.
        p.OpenLevel(0, 0);
        var level = c.Levels.m_ary_ButtonLevels[0].gl;
        string en = level.strLevelName;
        string zh = world.Tables.Levels.Single(r => r[PKDB_GLWordSelect.LevelID] == level.iLevelID.ToString())[PKContentTables.LevelNameZh];
        Assert.NotEqual(en, zh);
        string Subtitle() => c.Obj("Button_BigLevel_BTN_A1").FindDescendant("Text_Sub")!.GetComponent<Text>()!.Content;
        string ButtonText() => c.Obj("BTN_PageB_Main_A1").GetComponentInChildren<Text>()!.Content;
        string Card() => c.Obj("Button_BigLevel_BTN_A1").GetComponentInChildren<Text>(includeInactive: true)!.Content;
        Assert.Equal((zh, PKLevelNames.TileLabel(zh)), (c.TextOf("Text_PageC_PlayLevel"), ButtonText()));
        // One language at a time: the hard level is "第1级" on its card and over its map, with no English beside it.
        Assert.Equal(("第1级", "第1级", ""), (c.TextOf("Text_PageB_Title"), Card(), Subtitle()));

        // A switch relabels what is up at once: the start dialog, the map and its title, the menu.
        c.Main.SetLanguage("en");
        Assert.Equal((en, PKLevelNames.TileLabel(en)), (c.TextOf("Text_PageC_PlayLevel"), ButtonText()));
        Assert.Equal(("Level 1", "Level 1", ""), (c.TextOf("Text_PageB_Title"), Card(), Subtitle()));
        c.Main.SetLanguage("zh-CN");

        var headers = new List<string>();
        p.PlayToResult(_ => true, _ => headers.Add(c.TextOf("Text_Countdown")));
        Assert.All(headers, h => Assert.Equal(zh, h));
        p.ConfirmRecords();
        Text Result() => c.Obj("Panel_PageI_Border").FindDescendant("Text_PageI_LV")!.GetComponent<Text>()!;
        Assert.Equal(zh, Result().Content);
        c.Main.SetLanguage("en");
        Assert.Equal((en, en), (Result().Content, c.TextOf("Text_Countdown")));
        Assert.Empty(c.Exceptions);
    }
}
