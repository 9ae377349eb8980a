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
}
