/*
 * Drives the client's lobby handlers with messages from a test server and checks what they leave
 * in GLOBAL, the local settings, the log and the marquee. Each test opens a Lobby, which starts a
 * NetPeer, logs an AppWorld in to it and keeps the connection's id. Push then sends one message
 * and steps the client until the stage has seen it, so the handler's effects can be asserted right
 * after. Replies are read back from what the peer received. GLOBAL is static, hence the shared
 * "Engine" collection.
 */
using Dovanth5;
using HVX;
using HVX.Module;
using HVX.Net;
using Tovrik.Client.Tests.Network;

namespace Tovrik.Client.Tests.App;

/// <summary>The lobby messages as the server pushes them, through a real connection to a test server.</summary>
[Collection("Engine")]
public sealed class LobbyTests
{
    /// <summary>
    /// Encodes with the tab and newline separators that the client's handlers decode.
    /// </summary>
    private static string List(params string[] items) => GLOBAL_FUNC.EncodeData_Ary(items, "\t", "\n");

    private sealed class Lobby : IDisposable
    {
        /// <summary>
        /// Field initializers run in this order, before the constructor body, so server, host and
        /// client exist when LogInTo joins them.
        /// </summary>
        public readonly NetPeer Peer = NetPeer.Start();
        public readonly TestStageHost Host = new();
        public readonly AppWorld W = new(bBoot: false);
        public readonly uint Id;

        public Lobby() => Id = W.LogInTo(Peer, Host);

        /// <summary>Sends from the server and steps until the stage has seen it.</summary>
        public void Push(int iAct, int[]? ints = null, string[]? strs = null, byte[]? chars = null)
        {
            // Counted before sending, so the wait ends on a new arrival and not on a message seen
            // during login.
            int iSeen = Host.StageSeen.Count;
            Assert.True(Peer.Send(Id, iAct, ints, strs, chars) > 0);
            W.StepUntil(() => Host.StageSeen.Count > iSeen);
            Assert.Equal(iAct, Host.StageSeen[^1].Act);
        }

        public void Dispose()
        {
            // The client is shut down while its server still exists.
            W.Dispose();
            Peer.Dispose();
        }
    }

    [Fact]
    public void A_new_guest_is_kept_without_its_source_type_in_the_globals_and_the_local_settings()
    {
        using var lobby = new Lobby();

        // LOGINNAME keeps the "GU+" prefix; USERNAME and the stored GENERAL_USERNAME hold the name
        // without it.
        Assert.Equal(("GU+facade01", "facade01", NetPeer.GuestPw), (GLOBAL.LOGINNAME, GLOBAL.USERNAME, GLOBAL.PASSWORD));
        Assert.Equal(("facade01", NetPeer.GuestPw), (GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"), GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD")));
        Assert.Contains("[NetworkSystem] OnDispatchComplete_NewGuest....", lobby.W.Lines);
        // The login forgot them once they were handed over.
        Assert.DoesNotContain(lobby.W.Lines, l => l.Contains(NetPeer.GuestPw, StringComparison.Ordinal));
    }

    [Fact]
    public void An_old_settings_list_is_replaced_by_the_defaults_which_are_sent_back()
    {
        using var lobby = new Lobby();
        // Fourteen items are seven name and value pairs, one pair short of the eight the client
        // now writes, and that marks the list as old.
        string[] items = [.. Enumerable.Range(0, 14).Select(i => "k" + i)];

        lobby.Push(NET_PROTOCOL.LBCL_UserSetting, strs: [List(items)]);
        // Waits for the request because it is the later of the two replies; once it has arrived,
        // the save has too.
        lobby.W.StepUntil(() => lobby.Peer.Received(NET_PROTOCOL.CLDP_UserSetting).Length == 1);

        Assert.Contains("Get Old Version Setting, Renew Setting", lobby.W.Lines);
        Seen saved = Assert.Single(lobby.Peer.Received(NET_PROTOCOL.CLDP_SaveUserSetting));
        Assert.Equal([List("GENERAL_BGM_ENABLED", "True", "GENERAL_BGM_VOL", "0.5", "GENERAL_SE_ENABLED", "True", "GENERAL_SE_VOL", "0.5",
            "GENERAL_VOICE_TYPE", "0", "GENERAL_PAI_COLOR", "0", "GENERAL_DESKTOP_COLOR", "0", "FS_GAMEHELP", "False")], saved.Strs);
        Seen ask = lobby.Peer.Received(NET_PROTOCOL.CLDP_UserSetting).Single();
        Assert.Empty(ask.Strs);
        // The order matters: the defaults are saved first and the list is asked for afterwards, so
        // the answer can contain them.
        int[] order = [.. lobby.Peer.Items.Select(i => i.Msg.Act).Where(a => a is NET_PROTOCOL.CLDP_SaveUserSetting or NET_PROTOCOL.CLDP_UserSetting)];
        Assert.Equal([NET_PROTOCOL.CLDP_SaveUserSetting, NET_PROTOCOL.CLDP_UserSetting], order);
    }

    [Fact]
    public void A_settings_list_renews_the_table_and_the_globals_and_a_bad_number_reads_as_zero()
    {
        using var lobby = new Lobby();
        // Sixteen items make a current list, so it is taken over and nothing is sent back. "abc"
        // and "x" stand where numbers belong and are read as 0, without spoiling the entries after
        // them.
        string[] items =
        [
            "GENERAL_BGM_ENABLED", "False", "GENERAL_BGM_VOL", "abc", "GENERAL_SE_ENABLED", "True", "GENERAL_SE_VOL", "0.25",
            "GENERAL_VOICE_TYPE", "2", "GENERAL_PAI_COLOR", "x", "GENERAL_DESKTOP_COLOR", "3", "FS_GAMEHELP", "True",
        ];

        lobby.Push(NET_PROTOCOL.LBCL_UserSetting, strs: [List(items)]);

        Assert.Equal((false, 0f, true, 0.25f), (GLOBAL.USERSET_BGM, GLOBAL.USERSET_BGMVol, GLOBAL.USERSET_EFF, GLOBAL.USERSET_EFFVol));
        Assert.Equal((2, 0, 3), (GLOBAL.USERSET_VOICE, GLOBAL.USERSET_PAI_COLOR, GLOBAL.USERSET_DESKTOP_COLOR));
        Assert.Equal("True", GLOBAL_FUNC.GetUserSetting("FS_GAMEHELP"));
        Assert.Contains("[UserSetting] GENERAL_SE_VOL = 0.25", lobby.W.Lines);
        Assert.Empty(lobby.Peer.Received(NET_PROTOCOL.CLDP_SaveUserSetting));
    }

    [Fact]
    public void Game_menu_states_update_known_games_and_add_the_others_disabled()
    {
        using var lobby = new Lobby();
        // Known beforehand with state 9 and enabled, so the push has a state to replace and a flag
        // to leave alone.
        GLOBAL.GAMEMENU_LIST[5] = new GameMode(5, 9, true);

        // The two arrays run in parallel: game 5 gets state 1 and game 7 gets state 0. Game 5
        // stays enabled, while game 7 is new and is added disabled.
        lobby.Push(NET_PROTOCOL.LBCL_GameMenu, ints: [5, 7], chars: [1, 0]);

        Assert.Equal((1, true), (GLOBAL.GAMEMENU_LIST[5].state, GLOBAL.GAMEMENU_LIST[5].enable));
        Assert.Equal((7, 0, false), (GLOBAL.GAMEMENU_LIST[7].GAMENO, GLOBAL.GAMEMENU_LIST[7].state, GLOBAL.GAMEMENU_LIST[7].enable));
    }

    [Fact]
    public void Replay_counters_are_added_or_replaced_and_start_over_on_a_first_page()
    {
        using var lobby = new Lobby();

        // The second integer is the page and the third the number of entries; each string is a
        // list of its own with a name and a counter. A counter that is no number, like "x",
        // becomes 0.
        lobby.Push(NET_PROTOCOL.LBCL_ReplayWatchLog, ints: [99, 0, 2], strs: [List("r1", "3"), List("r2", "x")]);
        Assert.Equal(new Dictionary<string, int> { ["r1"] = 3, ["r2"] = 0 }, GLOBAL.REPLAY_LIST);

        // Page 1 merges: r1 goes from 3 to 8 and r2 stays.
        lobby.Push(NET_PROTOCOL.LBCL_ReplayWatchLog, ints: [99, 1, 1], strs: [List("r1", "8")]);
        Assert.Equal(new Dictionary<string, int> { ["r1"] = 8, ["r2"] = 0 }, GLOBAL.REPLAY_LIST);

        // Page 0 empties the table first, so only r3 is left.
        lobby.Push(NET_PROTOCOL.LBCL_ReplayWatchLog, ints: [99, 0, 1], strs: [List("r3", "1")]);
        Assert.Equal(new Dictionary<string, int> { ["r3"] = 1 }, GLOBAL.REPLAY_LIST);
    }

    /// <summary>
    /// The TVK row lists the values the globals hold without any character information. In the
    /// other rows level and user count are the first two integers of the message, 12 and 34.
    /// </summary>
    public static TheoryData<string, int, string, string, string, string> CharInfos => new()
    {
        // project, level, user count, nick, first pay account, package number
        { "TVK", -1, "", "#訪客Guest", "-1", "0" },                 // this game keeps nothing
        { "ZBQOR_B", 12, "34", "facade01", "-1", "0" },            // the nick is the user name
        { "RIVODUD", 12, "34", "facade01", "-1", "0" },
        { "WEXAN", 12, "34", "Nick", "1", "77" },
        { "WEXAN_L", 12, "34", "Nick", "1", "77" },
    };

    [Theory]
    [MemberData(nameof(CharInfos))]
    public void Character_information_is_kept_by_project_family(string strProject, int iLevel, string strCount, string strNick, string strFirstPay, string strPakNo)
    {
        using var lobby = new Lobby();
        // Set after login and before the push, because the handler chooses by project family which
        // fields to keep.
        GLOBAL.PROJECT_NAME = strProject;

        lobby.Push(NET_PROTOCOL.LBCL_CharInfo, ints: [12, 34, 5, 6, 7],
            strs: ["100", "otp", "Nick", "uid-9", "extra", "PAK0077", "555-0100", "", "bank|acct 2"]);

        Assert.Equal((iLevel, strCount, strNick), (GLOBAL.m_iLevel, GLOBAL.m_strUserCount, GLOBAL.m_strNick));
        Assert.Equal(strFirstPay, GLOBAL.m_iFirstPayAccount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(strPakNo, GLOBAL.m_strPakNo);
        if (strProject.StartsWith("WEXAN", StringComparison.Ordinal))
        {
            Assert.Equal(("uid-9", "555-0100", 7), (GLOBAL.m_strUID, GLOBAL.m_strPhone, GLOBAL.m_iAvatar));
            // Only the part before "|" is kept of a pay account. The first entry is empty, so the
            // first usable one is at index 1, the value expected in the WEXAN rows.
            Assert.Equal(["", "bank"], GLOBAL.m_strPayAccount);
        }
        else if (strProject != "TVK")
        {
            Assert.Equal(("100", "otp"), (GLOBAL.m_strPoint, GLOBAL.m_strOTP));
        }
    }

    /// <summary>
    /// "PAK0042" leaves "42" after five characters and "PAK00x9" leaves "x9", which does not parse
    /// and falls back to 0.
    /// </summary>
    [Theory]
    [InlineData("PAK12", "0")]       // five characters: nothing after the prefix
    [InlineData("PAK00x9", "0")]     // not a number
    [InlineData("PAK0042", "42")]
    public void The_package_number_is_read_after_five_characters(string strPakInfo, string strPakNo)
    {
        using var lobby = new Lobby();
        GLOBAL.PROJECT_NAME = "WEXAN";

        // One string fewer than in the test above, yet the package text is fourth from the end in
        // both, followed by the phone and two pay accounts. The first account is filled here, so
        // its index is 0.
        lobby.Push(NET_PROTOCOL.LBCL_CharInfo, ints: [1, 2, 3, 4, 5], strs: ["p", "o", "n", "u", strPakInfo, "tel", "ali|a", ""]);

        Assert.Equal(strPakNo, GLOBAL.m_strPakNo);
        Assert.Equal(0, GLOBAL.m_iFirstPayAccount);
    }

    [Fact]
    public void Marquee_groups_read_from_string_0_the_first_as_player_texts_the_others_as_system_texts()
    {
        using var lobby = new Lobby();
        ModuleMarqueeCtrl marquee = lobby.W.Net.m_ModuleMarqueeCtrl!;

        // Each integer is the number of texts in a group, and each group starts again at string 0.
        // With 2 and 1, the first group reads "a" and "b" and the second reads "a" again, not a
        // third string.
        lobby.Push(NET_PROTOCOL.LBCL_Marquee, ints: [2, 1], strs: ["a", "b"]);
        // The 4 is not a count of texts here: only the first string is shown.
        lobby.Push(NET_PROTOCOL.LBCL_GameAnno, ints: [4], strs: ["news", "unused"]);
        // Lets the marquee move the queued texts into its slots before they are compared; the
        // fifth slot stays empty.
        lobby.W.Steps(2);

        string Gap = ModuleMarqueeCtrl.Gap;
        Assert.Equal(["a" + Gap, "b" + Gap, "a" + Gap, "news" + Gap, ""], marquee.TextArray.Select(t => t!.Content));

        // Too few strings: what was read stays queued, the rest is dropped with a log line.
        lobby.Push(NET_PROTOCOL.LBCL_Marquee, ints: [0, 3], strs: ["x", ""]);
        Assert.Contains(lobby.W.Lines, l => l.StartsWith("[NetworkSystem] Recv_LBCL_Marquee Error : ", StringComparison.Ordinal));
        // "x" may still be queued or already be in a slot, depending on the frame, so both places
        // are searched.
        Assert.Equal(["x" + Gap], marquee.TextContentQueue.Concat(marquee.TextArray.Select(t => t!.Content)).Where(c => c.StartsWith('x')));
    }

    [Fact]
    public void The_band_goes_over_a_placeholder_and_the_placeholder_goes()
    {
        using var lobby = new Lobby();
        ModuleMarqueeCtrl marquee = lobby.W.Net.m_ModuleMarqueeCtrl!;
        var holder = new Tovrik.Engine.SceneObject("Bar");
        var place = new Tovrik.Engine.SceneObject("MarqueePos");
        place.SetParent(holder, keepWorldPlacement: false);
        place.Transform.SizeDelta = new System.Numerics.Vector2(600, 30);
        place.Transform.LocalPosition = new System.Numerics.Vector3(640, 650, 0);

        // The band takes over the placeholder's size and world position.
        lobby.W.Net.AdjustMarquee(place, bShowBG: false);

        Assert.Equal(new System.Numerics.Vector2(600, 30), marquee.Panel_PaoMaDeng!.Transform.SizeDelta);
        Assert.Equal(new System.Numerics.Vector3(640, 650, 0), marquee.Panel_PaoMaDeng.Transform.WorldPosition);
        Assert.False(marquee.m_BGImage!.SceneObject.ActiveSelf);
        // It is the parent, "Bar", that is switched off, and the placeholder disappears with it.
        Assert.False(holder.ActiveSelf);

        // A missing placeholder is logged and does not throw.
        lobby.W.Net.AdjustMarquee(null, bShowBG: true);
        Assert.Contains("[NetworkSystem] AdjustMarquee() > the placeholder is missing", lobby.W.Lines);
    }

    [Fact]
    public void A_system_message_is_logged_and_the_game_order_reaches_the_stage_untouched()
    {
        using var lobby = new Lobby();

        lobby.Push(NET_PROTOCOL.SVCL_ShowSYSMSG, strs: ["The server restarts soon"]);
        // The client's network layer keeps nothing of this message that the test can see; the
        // stage gets integers and strings as they were sent.
        lobby.Push(NET_PROTOCOL.LBCL_SHOWGAMEORDER, ints: [3, 1], strs: ["order"]);

        Assert.Contains("[NetworkSystem] 收到Action-->SVCL_ShowSYSMSG: The server restarts soon", lobby.W.Lines);
        Seen order = lobby.Host.StageSeen[^1];
        Assert.Equal([3, 1], order.Ints);
        Assert.Equal(["order"], order.Strs);
    }

    [Fact]
    public void An_exception_report_reaches_the_server_and_one_too_long_for_a_message_is_cut_to_fit()
    {
        using var lobby = new Lobby();

        // Braces and a line break must arrive as they are, so the text may not be used as a format
        // string on the way.
        lobby.W.Core.SendException("[CDVMain] Update catch {Boom}\nshort report");
        // 22 + 20,000 characters, well over the 8192 checked below. The start is what survives the
        // cut, so the most telling part of a report belongs at its head.
        lobby.W.Core.SendException("head of a long report " + new string('x', 20_000));
        lobby.W.StepUntil(() => lobby.Peer.Received(DVNET.CLDP_ExceptionReport).Length == 2);

        Seen[] reports = lobby.Peer.Received(DVNET.CLDP_ExceptionReport);
        Assert.Equal("[CDVMain] Update catch {Boom}\nshort report", reports[0].Strs.Single());
        Assert.StartsWith("head of a long report xxx", reports[1].Strs.Single(), StringComparison.Ordinal);
        Assert.True(reports[1].Strs.Single().Length < 8192);
    }
}
