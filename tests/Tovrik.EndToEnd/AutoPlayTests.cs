using NUV_GamePK;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

[Collection("Game")]
public sealed class AutoPlayTests
{
    private static PKAutoPlayer AddBot(GameClient c, int iMatches)
    {
        var go = new SceneObject("AutoPlayer");
        go.KeepAcrossSceneLoads();
        var bot = go.AddComponent<PKAutoPlayer>();
        bot.input = c.Input;
        bot.iMatches = iMatches;
        bot.iSeed = 5;
        return bot;
    }

    [Fact]
    public async Task The_bot_plays_two_matches_in_a_row_and_ends_with_its_summary()
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClient();
        var bot = AddBot(c, 2);
        var screens = new List<string>();
        bot.ScreenEntered += s => screens.Add(s + "@" + c.Loop.Time.FrameCount);
        try
        {
            world.Until(() => bot.exitCode >= 0, "the bot's two matches", iMaxFrames: 60_000);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException(string.Join(" ", screens), e);
        }

        Assert.Equal(0, bot.exitCode);
        Assert.Equal(2, bot.played);
        Assert.Matches(@"^autoplay: matches=2 wins=\d draws=\d losses=\d average_score=\d+\.\d$", bot.summary);
        Assert.True(c.Loop.QuitRequested);
        // It went on to the next level after the first match.
        Assert.Equal(2, screens.Count(s => s.StartsWith("Versus@", StringComparison.Ordinal)));
        Assert.Equal(2, screens.Count(s => s.StartsWith("Result@", StringComparison.Ordinal)));
        Assert.Empty(c.Exceptions);
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_ends_the_run_as_stuck_naming_the_screen()
    {
        await using var world = await GameWorld.StartAsync();
        // A loopback port nobody listens on.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var c = world.StartClient(strGateway: "http://127.0.0.1:" + port + "/$web/");
        var bot = AddBot(c, 1);
        var error = new StringWriter();
        var before = Console.Error;
        Console.SetError(error);
        try
        {
            world.Until(() => bot.exitCode >= 0, "the bot to give up", iMaxFrames: 40_000);
        }
        finally
        {
            Console.SetError(before);
        }
        Assert.Equal(PKAutoPlayer.EXIT_STUCK, bot.exitCode);
        Assert.Contains("autoplay: stuck on " + bot.screen + " for 60 s", error.ToString());
        Assert.NotEqual("Result", bot.screen);
    }
}
