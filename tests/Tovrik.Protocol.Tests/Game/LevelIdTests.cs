/*
 * Tests the PKDEF helpers that split and build level identifiers, and the check applied to a
 * connect key before it replaces the current one.
 */
using NUV_GamePK;

namespace Tovrik.Protocol.Tests.Game;

public class LevelIdTests
{
    /// <summary>
    /// An identifier is game * 100000 + hard level * 1000 + lesson, so 102015 splits into 1, 02 and
    /// 015. The hard level has two digits and the lesson three.
    /// </summary>
    [Theory]
    [InlineData(102015, 1, 2, 15)]
    [InlineData(100999, 1, 0, 999)]
    [InlineData(0, 0, 0, 0)]
    [InlineData(199999, 1, 99, 999)]
    public void Fields_of_a_level_identifier(int iLevelID, int iGameNo, int iHardLevel, int iLesson)
    {
        Assert.Equal(iGameNo, PKDEF.LevelID_GetGameNo(iLevelID));
        Assert.Equal(iHardLevel, PKDEF.LevelID_GetHardLevel(iLevelID));
        Assert.Equal(iLesson, PKDEF.LevelID_GetLesson(iLevelID));
        Assert.Equal(iLevelID, PKDEF.LevelID_Make(iGameNo, iHardLevel, iLesson));
    }

    [Theory]
    [InlineData("short", false)]
    [InlineData("Wombat gliders drift over 9 quiet fjords!", true)]
    [InlineData("tab\tinside key", false)]
    [InlineData("nön-ascii key", false)]
    public void Connect_keys_are_checked_before_they_are_taken(string strKey, bool bValid)
    {
        Assert.Equal(bValid, PKDEF.IsValidKey(strKey));
        if (!bValid)
            Assert.Throws<ArgumentException>(() => PKDEF.SetConnectKey(strKey));
        // A refused key must leave the shared value unchanged. The valid key is only checked, not
        // set, as setting it would change what other tests see.
        Assert.Equal(PKDEF.DEFAULT_CONNECT_KEY, PKDEF.CONNECT_KEY);
    }
}
