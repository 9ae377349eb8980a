/*
 * Runs PKAutoPlayer in the real client against the reference server and checks how a run ends:
 * exit code, match count and summary after two matches, or the stuck code when the gateway can't
 * be reached. AddBot puts the bot beside a client that is already started, since it needs that
 * client's input, and world.Until then steps frames until exitCode is no longer negative. Census
 * counts what is alive, so that the two result screens can be compared.
 */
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
        var atResult = new List<(int Objects, int Components, int Routines, int Listeners)>();
        bot.ScreenEntered += s =>
        {
            // The "@" ends the name, so the prefix counts below match whole screen names; the
            // frame number shows in a timeout's message where the run stopped moving on.
            screens.Add(s + "@" + c.Loop.Time.FrameCount);
            if (s == "Result")
                atResult.Add(Census(c));
        };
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
        // A match leaves nothing behind: the second result finds the scene as the first left it.
        Assert.Equal(atResult[0], atResult[1]);
        Assert.Empty(c.Exceptions);
    }

    /// <summary>Scene objects, components, running routines and click listeners; the short-lived sound-effect objects aside.</summary>
    private static (int, int, int, int) Census(GameClient c)
    {
        var all = new List<SceneObject>();
        void Walk(SceneObject o)
        {
            // Returning here leaves out the object's children too, so a sound still playing at one
            // result doesn't make the counts differ.
            if (o.Name == "effect")
                return;
            all.Add(o);
            foreach (var child in o.Children)
                Walk(child);
        }
        foreach (var scene in c.Loop.Scenes.Scenes.Append(c.Loop.Scenes.KeepScene))
        {
            foreach (var root in scene.GetRootObjects())
                Walk(root);
        }
        return (all.Count, all.Sum(o => o.Components.Count), c.Loop.RoutineCount,
            all.Sum(o => o.GetComponent<Button>()?.OnClick.ListenerCount ?? 0));
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_ends_the_run_as_stuck_naming_the_screen()
    {
        await using var world = await GameWorld.StartAsync();
        // A loopback port nobody listens on.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Port 0 lets the system pick a free port. It can be read only while the listener is up,
        // and stopping the listener leaves nobody to accept a connection there.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var c = world.StartClient(strGateway: "http://127.0.0.1:" + port + "/$web/");
        var bot = AddBot(c, 1);
        var error = new StringWriter();
        var before = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts it back even when
        // Until throws.
        Console.SetError(error);
        try
        {
            // At 16 ms a frame, 60 s take 3,750 frames; 40,000 frames are 640 s, which leaves room
            // for the boot before the bot gets stuck.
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
