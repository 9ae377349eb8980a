/*
 * Checks how a connection becomes a logged-in player, and how the server ends the ones it refuses.
 * Most tests use a TestPlayer, which logs in with StartNew or StartKnown and collects what
 * arrives; one drives a bare CDVWSClient, because the refusal can be read just by a client that
 * has not switched its key. Where a connection must end, the test waits for the disconnect first
 * and then looks through the collected messages. Where one must survive, it sends a further
 * request and waits for the reply.
 */
using NUV_GamePK;
using YLS_WebSocket;

namespace Tovrik.Server.Tests;

public sealed class LoginTests
{
    [Fact]
    public async Task A_new_guest_gets_an_id_and_password_then_the_challenge_character_and_lobby()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewPlayer();
        p.StartNew();
        Item lobby = p.Expect(PKACT.SVCL_LobbyStart);

        Assert.Matches("^GU\\+[a-z0-9]{10}$", p.LoginId);
        Assert.Equal(PKDEF.LEN_GUEST_PW, p.Password.Length);
        // The whole sequence is compared, so an additional message or another order fails the test
        // too.
        Assert.Equal([PKLOBBY.DPCL_ConnectOK, PKACT.SVCL_CharInfo, PKACT.SVCL_LobbyStart], p.Messages.Select(m => m.Act).ToArray());
        Item info = p.Messages.Single(m => m.Act == PKACT.SVCL_CharInfo);
        // Either avatar is accepted, as the test does not fix which one a new guest is given.
        Assert.Contains(info.Int(0), new[] { PKDEF.AVATAR_Boy, PKDEF.AVATAR_Girl });
        Assert.Equal(1, info.Int(1));
        Assert.StartsWith(PKDEF.HEAD_GuestName, info.Strs[0]);
        Assert.Empty(lobby.Ints);
        Assert.Empty(p.Results);
    }

    [Fact]
    public async Task A_known_guest_logs_in_again_with_the_id_in_any_case_and_a_new_guest_is_someone_else()
    {
        await using World w = await World.StartAsync();
        TestPlayer first = w.NewGuestInLobby();
        // Kept as text before the connection closes, so that the character sent at the second
        // login can be compared in full.
        string strInfo = first.Messages.Single(m => m.Act == PKACT.SVCL_CharInfo).ToString();
        w.Pump.Enter(() => first.Client!.Close());
        // Waiting for the end here keeps this test apart from the duplicate login, where the older
        // connection is still open.
        w.WaitFor(() => first.Disconnected, "first connection closed");

        TestPlayer again = w.NewPlayer();
        // The id was issued with lower-case letters after GU+, so this login succeeds just if the
        // server ignores case.
        again.StartKnown(first.LoginId.ToUpperInvariant(), first.Password);
        again.Expect(PKACT.SVCL_LobbyStart);
        Assert.Equal(strInfo, again.Messages.Single(m => m.Act == PKACT.SVCL_CharInfo).ToString());

        TestPlayer other = w.NewGuestInLobby();
        Assert.NotEqual(first.LoginId, other.LoginId);
    }

    [Fact]
    public async Task A_wrong_password_never_gets_past_the_key_switch()
    {
        await using World w = await World.StartAsync();
        TestPlayer owner = w.NewGuestInLobby();
        TestPlayer intruder = w.NewPlayer();
        intruder.StartKnown(owner.LoginId, "not-the-password");
        // The absence check comes after the disconnect, when nothing more can arrive; made
        // earlier, it could pass too soon.
        w.WaitFor(() => intruder.Disconnected, "the intruder's connection to end");
        Assert.DoesNotContain(intruder.Got, i => i.Act is PKACT.SVCL_CharInfo or PKACT.SVCL_LobbyStart);

        // The owner was not thrown out by the attempt.
        owner.Send(PKACT.CLSV_SelectGame, [1, 0]);
        // The reply proves that the server still serves the owner. The Disconnected flag alone
        // could be false because a close had not arrived yet.
        owner.Expect(PKACT.SVCL_GameMenu);
        Assert.False(owner.Disconnected);
    }

    [Fact]
    public async Task An_unknown_id_is_refused_with_the_code_and_the_servers_text_under_the_dispatch_key()
    {
        await using World w = await World.StartAsync();
        // A client that stays on the dispatch key can read the refusal.
        var client = new CDVWSClient(null, null, 8192);
        w.Pump.Enter(() => client.Open("127.0.0.1", w.Host.Port, Yorlan3.YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(PKDEF.DEFAULT_CONNECT_KEY)));
        var got = new List<Item>();
        // Zero means that the connect event has not been seen. The id it brings is needed to
        // address the request sent below.
        uint uiId = 0;
        w.WaitFor(() =>
        {
            // The condition empties the client's queue itself, and puts every message in got so
            // that none is lost to the later checks.
            while (client.PeekMsg() is { } mq)
            {
                if (mq.Msg.Action == CWSConnManager.YLMQ_CONNECT)
                    uiId = mq.uiID;
                got.Add(Item.From(mq.Msg));
            }
            return uiId != 0;
        }, "connect");
        // The login request is put together by hand, since TestPlayer's own login would switch the
        // receive key before the refusal came.
        var req = new Yorlan3.TYLMQMessage { uiType = 1, uiID = uiId };
        req.Msg.New(PKACT.CLSV_ConnectGuest);
        req.Msg.AddInt(10000);
        req.Msg.AddString("GU+nobody");
        w.Pump.Enter(() => client.SendMsg(req, false));
        w.WaitFor(() =>
        {
            while (client.PeekMsg() is { } mq)
                got.Add(Item.From(mq.Msg));
            // The wait is for the disconnect, not for the refusal, so the test covers both: the
            // refusal must already be in got when the connection is gone.
            return got.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT);
        }, "the refusal and the close");

        Item refusal = got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR);
        Assert.Equal(PKDEF.ERR_LoginIDNotExist, refusal.Int(0));
        Assert.False(string.IsNullOrWhiteSpace(refusal.Strs[0]));

        // The real login has switched its receive key already: it sees the connection end.
        TestPlayer p = w.NewPlayer();
        p.StartKnown("GU+nobody", "whatever-password");
        w.WaitFor(() => p.Disconnected, "the login's connection to end");
        // This client cannot read the reason, so what is left to check is that the connection
        // ended without a ConnectOK.
        Assert.DoesNotContain(p.Got, i => i.Act == PKLOBBY.DPCL_ConnectOK);
    }

    [Fact]
    public async Task A_second_login_of_one_account_closes_the_older_connection_with_the_duplicate_code()
    {
        await using World w = await World.StartAsync();
        TestPlayer first = w.NewGuestInLobby();
        TestPlayer second = w.NewPlayer();
        second.StartKnown(first.LoginId, first.Password);
        second.Expect(PKACT.SVCL_LobbyStart);
        w.WaitFor(() => first.Disconnected, "the older connection to close");

        Assert.Contains(first.Got, i => i.Act == PKLOBBY.SVCL_ShowSYSMSG && i.Strs[0].Length > 0);
        // Single also makes sure that the code was reported once and not repeated.
        Assert.Equal(PKDEF.ERR_DuplicateLogin, first.Got.Single(i => i.Act == PKLOBBY.YLMQ_SOCKETERROR).Int(0));
        second.Send(PKACT.CLSV_SelectGame, [1, 0]);
        second.Expect(PKACT.SVCL_GameMenu);
        Assert.False(second.Disconnected);
    }

    /// <summary>
    /// The default mask is 0x5C. The refused case flips its lowest bit, giving 0x5D, so a mask that
    /// is off by one bit is already a wrong answer.
    /// </summary>
    [Theory]
    [InlineData(0x5C ^ 0x01, false)]
    [InlineData(0x5C, true)]
    public async Task The_connect_challenge_is_checked_and_a_wrong_answer_closes(int iMask, bool bAccepted)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewPlayer();
        // Set before StartNew, so that it is in place when the challenge has to be answered.
        p.Mask = (byte)iMask;
        p.StartNew();
        if (bAccepted)
        {
            p.Expect(PKACT.SVCL_LobbyStart);
            // An accepted connection stays open, so the wait for a disconnect below would run into
            // its time limit.
            return;
        }
        w.WaitFor(() => p.Disconnected, "the connection to close");
        Assert.Contains(p.Got, i => i.Act == PKLOBBY.YLMQ_BADMESSAGE);
        Assert.DoesNotContain(p.Got, i => i.Act == PKACT.SVCL_CharInfo);
    }

    [Fact]
    public async Task A_configured_mask_and_connect_key_are_the_ones_checked()
    {
        // Both options differ from the defaults, so the login gets through just if the server uses
        // the configured values. The client needs the same pair: the key when it is created, the
        // mask before it starts.
        await using World w = await World.StartAsync(o =>
        {
            o.CheckKeyMask = 0x21;
            o.ConnectKey = "Another dispatch key for this test";
        });
        TestPlayer p = w.NewPlayer("Another dispatch key for this test");
        p.Mask = 0x21;
        p.StartNew();
        p.Expect(PKACT.SVCL_LobbyStart);
    }
}
