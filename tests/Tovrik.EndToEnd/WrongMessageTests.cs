using HVX;
using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>
/// A server that sends the wrong thing to the real client in the lobby, logged in to the reference
/// server: a match's messages before any match, and level messages whose counts make no sense. The
/// wrong message is handed to the stage as the network would; the connection stays up, so what
/// the client asks next goes to the real server.
/// </summary>
[Collection("Game")]
public sealed class WrongMessageTests : IAsyncLifetime
{
    private GameWorld m_world = null!;
    private GameClient m_c = null!;
    private ScriptedPlayer m_p = null!;
    private readonly List<int> m_commands = [];

    public async Task InitializeAsync()
    {
        m_world = await GameWorld.StartAsync();
        m_c = m_world.StartClient();
        m_p = new ScriptedPlayer(m_world);
        m_p.WaitShown("Panel_BigLevel");
        m_world.Frames(5);
        m_c.Stage!.CommandSent += (cmd, _) => m_commands.Add(cmd);
    }

    public async Task DisposeAsync() => await m_world.DisposeAsync();

    /// <summary>The stage's objects that are drawn, by path (not the keyboard focus's outline, which goes with the focus, a dialog's button included).</summary>
    private string[] Drawn()
    {
        var canvas = SceneObject.FindActive("Canvas")!;
        return canvas.GetComponentsInChildren<RectTransform>().Where(r => r.SceneObject.ActiveInHierarchy && r.SceneObject.Name != FocusOutline.ObjectName)
            .Select(r => Path(r.SceneObject)).Order().ToArray();

        static string Path(SceneObject o) => o.Parent is { } p ? Path(p) + "/" + o.Name : o.Name;
    }

    public static TheoryData<string, int, int[], string[]> MatchMessages => new()
    {
        { "question", PKACT.SVCL_GameAction, [GACT.Question, 10], ["", "", "apple", "apple", "pear", "plum", "fig"] },
        { "verdict", PKACT.SVCL_GameAction, [GACT.MyAnswer, 18, 18, 0, 0], [] },
        { "opponent's answer", PKACT.SVCL_GameAction, [GACT.EnemyAnswer, 1, 18], [] },
        { "question's close", PKACT.SVCL_GameAction, [GACT.QAResult, 0, 0, 1], [] },
        { "finish", PKACT.SVCL_GameAction, [GACT.GameFinish, 50, 10, 3], [] },
        { "records", PKACT.SVCL_GameAction, [GACT.AnsRecords, 1, -1], ["苹果\tapple\n", "梨\tpear\n"] },
        { "result", PKACT.SVCL_GameAction, [GACT.GameResult, 50, 10, 3, 20], ["101002"] },
        { "game start", PKACT.SVCL_GameStart, [], [] },
    };

    [Theory]
    [MemberData(nameof(MatchMessages))]
    public void A_match_message_in_the_lobby_is_dropped_and_the_menu_goes_on(string strWhat, int iAction, int[] ints, string[] strs)
    {
        string[] before = Drawn();
        var sound = m_c.Stage!.sound!;
        (EPKGameState, int) heard = (m_c.Match.state, sound.m_iBGMIndex);
        m_c.Arrive(iAction, ints, strs);
        m_world.Frame();

        Assert.True(m_c.Traced("[StageGamePK] Out of turn, dropped: " + iAction), strWhat);
        // No sound of a match either: no effect, no change of music, no question under way.
        Assert.Equal(heard, (m_c.Match.state, sound.m_iBGMIndex));
        Assert.DoesNotContain(sound.m_aryList_snSE, se => se.isPlaying);
        m_world.Frames(4 * 1000 / GameWorld.FrameMs);
        Assert.Equal(before, Drawn());
        Assert.Empty(m_commands);
        Assert.Empty(m_c.Exceptions);
        // The menu still takes the player on.
        m_p.Press("Button_BigLevel_BTN_A1");
        m_p.WaitShown("Panel_GameLevel");
    }

    public static TheoryData<string, int, int[], string[]> BadLevelMessages => new()
    {
        { "a menu of -6", PKACT.SVCL_GameMenu, [1, 0, -6], [] },
        { "a menu counting rows it lacks", PKACT.SVCL_GameMenu, [1, 0, 6], ["1\t1\n"] },
        { "a level list of negative counts", PKACT.SVCL_GameList, [-5, -1, -3], [] },
        { "a page after the last", PKACT.SVCL_GameList, [12, 4, 0], [] },
    };

    [Theory]
    [MemberData(nameof(BadLevelMessages))]
    public void A_malformed_level_message_shows_nothing_of_it_and_its_dialog_retries_to_the_menu(string strWhat, int iAction, int[] ints, string[] strs)
    {
        string[] before = Drawn();
        int iMenus = m_c.Lines.Count(l => l == "Recv_SVCL_GameMenu");
        m_c.Arrive(iAction, ints, strs);
        m_world.Frames(3);

        var dialog = SceneObject.FindActive("Panel_Dialog_General");
        Assert.True(dialog is not null, strWhat);
        string[] texts = [.. dialog.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Content)];
        Assert.Contains(ClientTexts.Get(ClientText.ServerMessageBad), texts);
        Assert.Contains(ClientTexts.Get(ClientText.Retry), texts);
        Assert.Equal(before, Drawn());
        Assert.True(m_c.Traced("[StageGamePK] Malformed lobby message: "));

        m_c.Input.Click("Panel_Dialog_General/Panel_Help+/Panel_Button/Button_OK");
        m_world.Until(() => m_c.Lines.Count(l => l == "Recv_SVCL_GameMenu") > iMenus, "the menu asked for again");
        m_world.Frames(3);
        Assert.Null(SceneObject.FindActive("Panel_Dialog_General"));
        Assert.True(m_c.Shown("Panel_BigLevel"));
        Assert.Equal(before, Drawn());
        Assert.Empty(m_c.Exceptions);
    }
}
