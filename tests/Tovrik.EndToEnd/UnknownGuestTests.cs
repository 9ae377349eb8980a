/*
 * Checks when a client holding a stored guest offers to replace it with a new one. Both tests
 * first play against a throwaway server to produce a data folder, then start a client in a copy of
 * that folder against a second server, either one that refuses the login or one that accepts the
 * websocket and sends nothing. Dialog texts, trace lines and the stored name and password show how
 * far the login got. The folder is passed to the test body as a callback and deleted when that
 * body ends, pass or fail.
 */
using System.Net.WebSockets;
using HVX;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Tovrik.Engine;

namespace Tovrik.EndToEnd;

/// <summary>
/// A player whose stored guest the game server does not know (its database was reset or replaced):
/// the real client, with the data folder a first server's player left, against a second server.
/// </summary>
[Collection("Game")]
public sealed class UnknownGuestTests
{
    private const string DialogPath = "Panel_Dialog_General/Panel_Help+/Panel_Button/";

    /// <summary>The data folder of a player who got a guest from another server and reached its menu.</summary>
    private static async Task<string> PlayedElsewhere()
    {
        string strData = Directory.CreateTempSubdirectory("tovrik-kept-").FullName;
        await using var first = await GameWorld.StartAsync();
        var c = first.StartClient();
        new ScriptedPlayer(first).WaitShown("Panel_BigLevel");
        // The client is stopped before its files are copied, so the copy is not taken from under a
        // running client.
        first.StopClient();
        foreach (string strFile in Directory.GetFiles(c.DataPath, "*", SearchOption.AllDirectories))
        {
            // Subfolders are kept: a/b.xml under the client's data path lands at a/b.xml under the
            // new folder. File.Copy throws on an existing target, which a freshly created folder
            // cannot have.
            string strTo = Path.Combine(strData, Path.GetRelativePath(c.DataPath, strFile));
            Directory.CreateDirectory(Path.GetDirectoryName(strTo)!);
            File.Copy(strFile, strTo);
        }
        return strData;
    }

    private static async Task WithPlayedElsewhere(Func<string, Task> fnRun)
    {
        string strData = await PlayedElsewhere();
        try
        {
            await fnRun(strData);
        }
        finally
        {
            Directory.Delete(strData, recursive: true);
        }
    }

    /// <summary>
    /// Gives an empty array when no dialog is active, so a length above zero doubles as the test
    /// for a dialog being up. Texts on hidden parts of the dialog are left out.
    /// </summary>
    private static string[] DialogTexts() =>
        SceneObject.FindActive("Panel_Dialog_General") is { } dialog
            ? [.. dialog.GetComponentsInChildren<Text>().Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.Content)]
            : [];

    // The waiting panel holds the pointer until a moment after it went down.
    private static void Answer(GameWorld world, string strButton)
    {
        world.Until(() => SceneObject.FindActive("Panel_Help_Loading") is null, "the waiting panel to let the pointer go");
        // Frames run on both sides of the click, the later ones so that the client has handled it
        // before the caller checks the dialog again.
        world.Frames(3);
        world.Client!.Input.Click(DialogPath + strButton);
        world.Frames(3);
    }

    private static bool Offered() => DialogTexts().Contains(ClientTexts.Get(ClientText.GuestUnknown));

    /// <summary>
    /// Name and password are compared as a pair, so a change to either one counts as a replaced
    /// guest.
    /// </summary>
    private static (string, string) Stored() =>
        (GLOBAL_FUNC.GetLocalSetting("GENERAL_USERNAME"), GLOBAL_FUNC.GetLocalSetting("GENERAL_PASSWORD"));

    [Fact]
    public async Task A_server_that_refuses_the_stored_guest_twice_gets_the_offer_and_a_new_guest_only_when_the_player_takes_it()
    {
        await WithPlayedElsewhere(Refused);
    }

    private static async Task Refused(string strData)
    {
        await using var world = await GameWorld.StartAsync();
        var c = world.StartClientIn(strData);
        world.Frame();
        var old = Stored();
        // Without a stored name the later comparisons would say nothing about a guest being kept.
        Assert.NotEqual("", old.Item1);

        // The first refusal: the usual dialog, whose button logs in again.
        world.Until(() => DialogTexts().Length > 0 && c.Traced("StageGamePK.Recv_YLMQ_DISCONNECT"), "the first failure's dialog");
        Assert.False(Offered());
        Answer(world, "Button_OK");

        // The second: the offer, which stays up after the connection's end; nothing is replaced yet.
        world.Until(Offered, "the new-guest offer");
        world.Frames(30);
        Assert.True(Offered());
        // Filtering keeps the order and any repeats, so this demands exactly one of each label,
        // new guest first.
        Assert.Equal([ClientTexts.Get(ClientText.NewGuest), ClientTexts.Get(ClientText.Retry)],
            DialogTexts().Where(t => t == ClientTexts.Get(ClientText.NewGuest) || t == ClientTexts.Get(ClientText.Retry)));
        Assert.Equal(old, Stored());

        // Retry tries the stored guest once more and offers again.
        Answer(world, "Button_Cancel");
        // The trace line is needed beside Offered, which alone could be satisfied by the offer
        // just answered. Two refusals came before, so this retry is number 3.
        world.Until(() => c.Traced("Stored guest unanswered 3") && Offered(), "the offer again");
        Assert.Equal(old, Stored());

        // Button_OK takes the new guest here, while in the first dialog the same button only
        // logged in again.
        Answer(world, "Button_OK");
        new ScriptedPlayer(world).WaitShown("Panel_BigLevel");
        var now = Stored();
        Assert.NotEqual(old.Item1, now.Item1);
        Assert.NotEqual(old.Item2, now.Item2);
        Assert.Null(SceneObject.FindActive("Panel_Dialog_General"));
        Assert.Empty(c.Exceptions);
    }

    [Fact]
    public async Task A_server_that_stays_silent_about_the_stored_guest_gets_the_offer_after_the_second_time_out()
    {
        await WithPlayedElsewhere(Silent);
    }

    private static async Task Silent(string strData)
    {
        await using var silent = await SilentServer.StartAsync();
        // The silent server has to start first, because its port is known only then. Disposal runs
        // in reverse, so the world goes before the server its client talks to.
        await using var world = await GameWorld.StartAsync(strPortals: "127.0.0.1:" + silent.Port);
        var c = world.StartClientIn(strData);
        world.Frame();
        var old = Stored();

        world.Until(() => c.Traced("LoginTimeout") && DialogTexts().Length > 0, "the first time-out");
        Assert.False(Offered());
        Assert.Contains(LANGUAGE.GetString(StringList.Login_LoginGame_TimeOut), DialogTexts());
        Answer(world, "Button_OK");

        world.Until(Offered, "the new-guest offer");
        // An exact count shows that the offer came with the second time-out and not a later one.
        Assert.Equal(2, c.Lines.Count(l => l == "LoginTimeout"));
        Assert.Equal(old, Stored());
        // Each timed-out login closed its connection: the silent server holds none.
        world.Until(() => silent.Accepted == 2 && silent.Open == 0, "both connections closed");
    }

    /// <summary>A game server that takes websockets and never says a word.</summary>
    private sealed class SilentServer : IAsyncDisposable
    {
        private readonly WebApplication m_app;
        /// <summary>
        /// Request handlers change both counters while the test thread polls them, hence
        /// Interlocked for writes and Volatile for reads. This one only grows; m_iOpen falls again
        /// as connections end.
        /// </summary>
        private int m_iAccepted;
        private int m_iOpen;

        private SilentServer(WebApplication app) => m_app = app;

        public int Port { get; private set; }

        public int Accepted => Volatile.Read(ref m_iAccepted);

        public int Open => Volatile.Read(ref m_iOpen);

        public static async Task<SilentServer> StartAsync()
        {
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            builder.WebHost.UseUrls("http://127.0.0.1:0");
            WebApplication app = builder.Build();
            var server = new SilentServer(app);
            // Must come before the handler, or no request would be recognised as a websocket.
            app.UseWebSockets();
            app.Run(async ctx =>
            {
                if (!ctx.WebSockets.IsWebSocketRequest)
                {
                    ctx.Response.StatusCode = StatusCodes.Status400BadRequest;
                    return;
                }
                using WebSocket ws = await ctx.WebSockets.AcceptWebSocketAsync();
                Interlocked.Increment(ref server.m_iAccepted);
                Interlocked.Increment(ref server.m_iOpen);
                var buf = new byte[65536];
                try
                {
                    while (true)
                    {
                        // Whatever the client sends is read and overwritten unanswered; the loop
                        // ends only on a close message or an exception.
                        var r = await ws.ReceiveAsync(buf, ctx.RequestAborted);
                        if (r.MessageType == WebSocketMessageType.Close)
                        {
                            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", ctx.RequestAborted);
                            break;
                        }
                    }
                }
                catch (Exception e) when (e is WebSocketException or OperationCanceledException)
                {
                }
                finally
                {
                    // Runs after a clean close and after a dropped connection alike, so Open
                    // returns to zero either way.
                    Interlocked.Decrement(ref server.m_iOpen);
                }
            });
            await app.StartAsync();
            server.Port = new Uri(app.Urls.First()).Port;
            return server;
        }

        public async ValueTask DisposeAsync()
        {
            await m_app.StopAsync();
            await m_app.DisposeAsync();
        }
    }
}
