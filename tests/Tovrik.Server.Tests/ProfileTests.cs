/*
 * Exercises the message by which a player sets a name and avatar, from the client's side of a
 * running test server. The tests start their own World, bring guests to the lobby, send the
 * message and read the answers that come back. Got still holds the items that Expect has returned,
 * so a test can count what arrived over the whole connection. Whether a change was stored shows
 * only after a second login with the same id and password.
 */
using NUV_GamePK;

namespace Tovrik.Server.Tests;

/// <summary>Our profile message: a display name and avatar, checked on the server, seen by the opponent.</summary>
public sealed class ProfileTests
{
    private const int Level1 = 101001;

    /// <summary>
    /// Name cases carry an avatar that is accepted elsewhere, and avatar cases a plain name, so a
    /// single reason fits each row. The long name has 13 letters.
    /// </summary>
    [Theory]
    [InlineData("", PKDEF.AVATAR_Girl, PKEXT.ERR_NameEmpty)]
    [InlineData("   ", PKDEF.AVATAR_Girl, PKEXT.ERR_NameEmpty)]
    [InlineData("Abcdefghijklm", PKDEF.AVATAR_Girl, PKEXT.ERR_NameTooLong)]
    [InlineData("Tab\tRow", PKDEF.AVATAR_Girl, PKEXT.ERR_NameBadChar)]
    [InlineData("Row\nEnd", PKDEF.AVATAR_Girl, PKEXT.ERR_NameBadChar)]
    [InlineData("<color=red>Mia</color>", PKDEF.AVATAR_Girl, PKEXT.ERR_NameBadChar)]
    [InlineData("Mia\U0001F60A", PKDEF.AVATAR_Girl, PKEXT.ERR_NameBadChar)]
    [InlineData("Mia", PKDEF.AVATAR_AI, PKEXT.ERR_AvatarUnknown)]
    [InlineData("Mia", 30000, PKEXT.ERR_AvatarUnknown)]
    public async Task A_name_or_avatar_that_does_not_fit_is_refused_with_its_reason_and_changes_nothing(string strName, int iAvatar, int iResult)
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        Item before = p.Got.Single(i => i.Act == PKACT.SVCL_CharInfo);

        p.Send(PKEXT.CLSV_SetProfile, [iAvatar], [strName]);
        Assert.Equal([iResult], p.Expect(PKEXT.SVCL_SetProfileResult).Ints);
        // A refusal is an answer, not a fault: the connection stays, nothing changed.
        p.Send(PKLOBBY.CLDP_NetQuality, [1]);
        // The answer to this later message marks a point in the stream: character info sent
        // because of the refused profile would be in Got by now, so the count below can be trusted
        // to see it.
        p.Expect(PKLOBBY.DPCL_NetQualityReturn);
        Assert.Single(p.Got, i => i.Act == PKACT.SVCL_CharInfo);
        Assert.False(p.Disconnected);

        // Close runs inside Enter so that the continuations it starts come back to the test
        // thread's pump.
        w.Pump.Enter(() => p.Client!.Close());
        w.WaitFor(() => p.Disconnected, "the connection to end");
        TestPlayer again = w.NewPlayer();
        again.StartKnown(p.LoginId, p.Password);
        again.Expect(PKACT.SVCL_LobbyStart);
        // Compares the whole item as text, so a change in the level, diamonds or stars would show
        // as well as one in the name or avatar.
        Assert.Equal(before.ToString(), again.Got.Single(i => i.Act == PKACT.SVCL_CharInfo).ToString());
    }

    [Fact]
    public async Task A_taken_profile_is_shown_at_once_kept_and_seen_by_the_opponent()
    {
        await using World w = await World.StartAsync();
        TestPlayer a = w.NewGuestInLobby();
        TestPlayer b = w.NewGuestInLobby();
        // A player who never sends the message keeps the guest's name.
        Item infoB = b.Got.Single(i => i.Act == PKACT.SVCL_CharInfo);
        Assert.Matches("^" + PKDEF.HEAD_GuestName + "[0-9]{4}$", infoB.Strs[0]);

        a.Send(PKEXT.CLSV_SetProfile, [PKDEF.AVATAR_Girl], ["  Mia   Lee "]);
        Assert.Equal([PKEXT.PROFILE_OK], a.Expect(PKEXT.SVCL_SetProfileResult).Ints);
        Item info = a.Expect(PKACT.SVCL_CharInfo);
        // The outer spaces are cut and the run of three inside becomes one: "  Mia   Lee " gives
        // "Mia Lee". The last value is the level, still 1.
        Assert.Equal(("Mia Lee", PKDEF.AVATAR_Girl, 1), (info.Strs[0], info.Int(0), info.Int(1)));

        w.Join(a, Level1);
        w.Join(b, Level1);
        // Both join the same level to be matched with each other. Row 0 of the enter message
        // describes the opponent, with the name in column 0 and the avatar, as text, in column 1.
        Item seenByB = b.Expect(PKACT.SVCL_EnterGame);
        Assert.Equal(("Mia Lee", PKDEF.AVATAR_Girl.ToString()), (seenByB.Col(0, 0), seenByB.Col(0, 1)));
        Item seenByA = a.Expect(PKACT.SVCL_EnterGame);
        Assert.Equal((infoB.Strs[0], infoB.Int(0).ToString()), (seenByA.Col(0, 0), seenByA.Col(0, 1)));

        // Kept: a new login of a shows the name it picked.
        w.Pump.Enter(() => a.Client!.Close());
        w.WaitFor(() => a.Disconnected, "a's connection to end");
        TestPlayer again = w.NewPlayer();
        again.StartKnown(a.LoginId, a.Password);
        again.Expect(PKACT.SVCL_LobbyStart);
        Assert.Equal("Mia Lee", again.Got.Single(i => i.Act == PKACT.SVCL_CharInfo).Strs[0]);
    }

    [Fact]
    public async Task A_profile_message_without_its_fields_counts_as_a_bad_command()
    {
        await using World w = await World.StartAsync();
        TestPlayer p = w.NewGuestInLobby();
        // Past the error limit the server closes the connection: these count, and get no answer.
        for (int i = 0; i <= PKDEF.MAX_ERR_COUNT; i++)
            p.Send(PKEXT.CLSV_SetProfile, [PKDEF.AVATAR_Boy]);
        // The loop sent MAX_ERR_COUNT + 1 messages, with an avatar but no name.
        w.WaitFor(() => p.Disconnected, "the connection to be closed");
        Assert.DoesNotContain(p.Got, i => i.Act == PKEXT.SVCL_SetProfileResult);
    }
}
