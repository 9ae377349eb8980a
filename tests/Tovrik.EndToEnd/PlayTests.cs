using Dovanth5;
using HVX;
using NUV_GamePK;

namespace Tovrik.EndToEnd;

[Collection("Game")]
public sealed class PlayTests
{
    [Fact]
    public async Task First_start_makes_a_guest_and_shows_the_hard_level_menu()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        world.Until(() => c.Stage is not null && c.Shown("Panel_BigLevel"), "the hard-level menu");

        Assert.NotEmpty(GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"));
        Assert.Equal(16, GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD").Length);
        Assert.False(c.Shown("Panel_Loading_B"));
        Assert.Equal(EBGLState.LevelNow, c.Levels.m_ary_ButtonBigLevels[0].state);
        Assert.Equal(EBGLState.Locked, c.Levels.m_ary_ButtonBigLevels[1].state);
        Assert.Empty(c.Exceptions);
    }

    [Fact]
    public async Task A_match_against_the_computer_through_to_the_result_passes_the_level_with_its_stars()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var p = new ScriptedPlayer(world);
        p.OpenLevel(0, 0);
        var level = c.Levels.m_ary_ButtonLevels[0].gl;
        Assert.Equal(level.strLevelName, c.TextOf("Text_PageC_PlayLevel"));
        Assert.Equal(level.iQsCount.ToString(), c.TextOf("Text_PageC_Round"));
        Assert.Equal(level.iCountdown.ToString(), c.TextOf("Text_PageC_Time"));

        var seen = p.PlayToResult(_ => true);
        Assert.Empty(seen.Notes);
        Assert.Equal(level.iQsCount, seen.Questions);
        Assert.Equal(EMatchOutcome.Win, seen.Outcome);
        Assert.InRange(seen.Stars, 1, 3);
        // The records list every question, all right.
        for (int i = 0; i < 10; i++)
        {
            char row = (char)('A' + i);
            Assert.Equal(i < seen.Questions, c.Shown("Answer_Bar_" + row));
            if (i < seen.Questions)
                Assert.True(c.Shown("Answer_Bar_" + row + "_o") && !c.Shown("Answer_Bar_" + row + "_x"));
        }
        p.ConfirmRecords();
        Assert.True(c.Shown("Panel_PageI_Border"));
        Assert.True(c.Shown("Panel_Crown_L"));
        Assert.Equal(seen.ScoreUser.ToString(), c.TextOf("Text_PageI_Total"));
        Assert.Equal(seen.Stars, new[] { "Image_PageI_Border_Star_A", "Image_PageI_Border_Star_B", "Image_PageI_Border_Star_C" }.Count(c.Shown));

        p.Press("BTN_PageI_BackRound");
        p.WaitShown("Panel_GameLevel");
        world.Frames(5);
        var passed = c.Levels.m_ary_ButtonLevels[0];
        Assert.Equal(EBGLState.Passed, passed.state);
        Assert.Equal(seen.Stars, passed.gl.iStars);
        Assert.Equal(seen.Stars, Enumerable.Range(1, 3).Count(s => c.Shown(passed.goButtonPass!.FindDescendant("Star_" + s + "_On")!.Name) && passed.goButtonPass.FindDescendant("Star_" + s + "_On")!.ActiveInHierarchy));
        Assert.Equal(EBGLState.LevelNow, c.Levels.m_ary_ButtonLevels[1].state);
        Assert.Empty(c.Exceptions);

        // A second start logs in as the same guest.
        string strName = GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME");
        c = world.StartClient();
        p.WaitShown("Panel_BigLevel");
        Assert.True(c.Traced("Login Guest: ID " + strName));
        Assert.Equal("GU+" + strName.ToLowerInvariant(), GLOBAL.LOGINNAME);
    }
}
