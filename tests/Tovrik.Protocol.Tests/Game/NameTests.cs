/*
 * Table-driven checks of the two rules for a player's profile: PKName.Check tidies and judges a
 * typed name, and PKEXT.IsPlayerAvatar accepts or rejects an avatar number. Each row gives an
 * input and its exact result, so the tables serve as the specification of both.
 */
using NUV_GamePK;

namespace Tovrik.Protocol.Tests.Game;

public class NameTests
{
    /// <summary>
    /// Outer spaces go and inner runs shrink to one, so "  Mia   Lee " becomes "Mia Lee". Twelve
    /// characters pass and thirteen fail, Chinese ones counting one each. A name of punctuation
    /// alone counts as empty. Every error row expects an empty tidy name.
    /// </summary>
    [Theory]
    [InlineData("Mia", PKEXT.PROFILE_OK, "Mia")]
    [InlineData("  Mia   Lee ", PKEXT.PROFILE_OK, "Mia Lee")]
    [InlineData("小明", PKEXT.PROFILE_OK, "小明")]
    [InlineData("安娜·王", PKEXT.PROFILE_OK, "安娜·王")]
    [InlineData("Mary-Jane O'Neil", PKEXT.ERR_NameTooLong, "")]
    [InlineData("O'Neil 2", PKEXT.PROFILE_OK, "O'Neil 2")]
    [InlineData("Zoë", PKEXT.PROFILE_OK, "Zoë")]
    // "e" and a combining diaeresis compose to one character.
    [InlineData("Zoe\u0308", PKEXT.PROFILE_OK, "Zoë")]
    [InlineData("abcdefghijkl", PKEXT.PROFILE_OK, "abcdefghijkl")]
    [InlineData("abcdefghijklm", PKEXT.ERR_NameTooLong, "")]
    [InlineData("我的名字有十三个字那么长的呀", PKEXT.ERR_NameTooLong, "")]
    [InlineData("", PKEXT.ERR_NameEmpty, "")]
    [InlineData("    ", PKEXT.ERR_NameEmpty, "")]
    [InlineData("-.-", PKEXT.ERR_NameEmpty, "")]
    [InlineData(null, PKEXT.ERR_NameEmpty, "")]
    [InlineData("Tab\tName", PKEXT.ERR_NameBadChar, "")]
    [InlineData("Line\nFeed", PKEXT.ERR_NameBadChar, "")]
    [InlineData("Bell\u0007", PKEXT.ERR_NameBadChar, "")]
    [InlineData("Star★", PKEXT.ERR_NameBadChar, "")]
    [InlineData("Cat\U0001F431", PKEXT.ERR_NameBadChar, "")]
    [InlineData("Lone\uD83D", PKEXT.ERR_NameBadChar, "")]
    [InlineData("<b>Bold</b>", PKEXT.ERR_NameBadChar, "")]
    [InlineData("\u0308Mark", PKEXT.ERR_NameBadChar, "")]
    [InlineData("Zero\u200BWidth", PKEXT.ERR_NameBadChar, "")]
    public void A_name_is_tidied_and_checked(string? strTyped, int iResult, string strName)
    {
        Assert.Equal(iResult, PKName.Check(strTyped, out string strTidy));
        Assert.Equal(strName, strTidy);
    }

    /// <summary>
    /// The AI avatar is a defined constant and is still refused, so being a known number is not
    /// enough.
    /// </summary>
    [Theory]
    [InlineData(PKDEF.AVATAR_Boy, true)]
    [InlineData(PKDEF.AVATAR_Girl, true)]
    [InlineData(PKDEF.AVATAR_AI, false)]
    [InlineData(30000, false)]
    [InlineData(-1, false)]
    public void Only_the_boy_and_the_girl_are_a_players_avatars(int iAvatar, bool bPlayer) =>
        Assert.Equal(bPlayer, PKEXT.IsPlayerAvatar(iAvatar));
}
