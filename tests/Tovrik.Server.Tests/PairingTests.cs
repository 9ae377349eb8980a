using System.Collections.Concurrent;
using System.Net.WebSockets;
using Microsoft.Extensions.DependencyInjection;
using NUV_GamePK;
using Orleans.Runtime;
using Tovrik.Server.Game;
using Tovrik.Server.Grains;

namespace Tovrik.Server.Tests;

/// <summary>
/// A connection that ends between its pairing and its match's start, and one that never logs in:
/// neither may leave anybody (or a session) waiting on it.
/// </summary>
public sealed class PairingTests
{
    private const int Level1 = 101001;

    /// <summary>A connection as grains see it, recording what they send it.</summary>
    private sealed class Recorder : IGameObserver
    {
        public readonly ConcurrentQueue<GamePush> Pushes = new();
        public readonly ConcurrentQueue<Guid> Paired = new();

        public void Push(GamePush push) => Pushes.Enqueue(push);

        public void Matched(Guid match, SiloAddress silo) => Paired.Enqueue(match);

        public void Kick(int iCode, ServerText text)
        {
        }
    }

    private sealed class Grains(World w)
    {
        public readonly IGrainFactory Factory = w.Host.Services.GetRequiredService<IGrainFactory>();
        private readonly SiloAddress m_silo = w.Host.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress;

        public (MatchTicket Ticket, Recorder Seen) Player(string strUser)
        {
            var seen = new Recorder();
            return (new MatchTicket
            {
                UserId = strUser,
                SessionId = Guid.NewGuid(),
                Nickname = strUser.ToUpperInvariant(),
                Observer = Factory.CreateObjectReference<IGameObserver>(seen),
                Silo = m_silo,
            }, seen);
        }

        // Off the test's loop, like every grain call of a test.
        public static T Call<T>(Func<Task<T>> fnCall) => Task.Run(fnCall).WaitAsync(Pump.Safety).GetAwaiter().GetResult();

        public static void Call(Func<Task> fnCall) => Task.Run(fnCall).WaitAsync(Pump.Safety).GetAwaiter().GetResult();
    }

    [Theory]
    [InlineData(new[] { "a" }, "b")]
    [InlineData(new[] { "b" }, "a")]
    [InlineData(new[] { "a", "b" }, null)]
    public async Task A_player_who_left_before_the_start_is_left_out_and_the_other_gets_the_computer(string[] left, string? strStays)
    {
        await using World w = await World.StartAsync();
        var g = new Grains(w);
        var (a, seenA) = g.Player("a");
        var (b, seenB) = g.Player("b");
        IMatchGrain match = g.Factory.GetGrain<IMatchGrain>(Guid.NewGuid());
        foreach (string strUser in left)
            Grains.Call(() => match.Leave(strUser));
        Grains.Call(() => match.Start(Level1, [a, b]));

        Recorder? stays = strStays switch { "a" => seenA, "b" => seenB, _ => null };
        if (stays is not null)
        {
            w.WaitFor(() => !stays.Pushes.IsEmpty, strStays + "'s first push");
            WireMsg enter = stays.Pushes.Single().Msgs.Single(m => m.Act == PKACT.SVCL_EnterGame);
            Assert.StartsWith(ServerTexts.ComputerName + "\t", enter.Strs[0]);

            // Ready at once: the opening comes without waiting for the loading time of a seat nobody loads.
            Assert.True(Grains.Call(() => match.Ready(strStays!)));
            w.WaitFor(() => stays.Pushes.Count == 2, strStays + "'s game start");
            Assert.Contains(stays.Pushes.Last().Msgs, m => m.Act == PKACT.SVCL_GameStart);
        }
        w.Settle();
        foreach (string strUser in left)
            Assert.Empty((strUser == "a" ? seenA : seenB).Pushes);
    }

    [Fact]
    public async Task A_waiter_paired_before_its_cancel_arrived_is_given_its_match_once()
    {
        await using World w = await World.StartAsync();
        var g = new Grains(w);
        var (a, seenA) = g.Player("a");
        var (b, _) = g.Player("b");
        var (c, _) = g.Player("c");
        ILevelQueueGrain queue = g.Factory.GetGrain<ILevelQueueGrain>(Level1);

        Assert.Equal(Guid.Empty, Grains.Call(() => queue.Wait(a)).Match);
        Guid match = Grains.Call(() => queue.Wait(b)).Match;
        Assert.NotEqual(Guid.Empty, match);
        Assert.Equal(match, Grains.Call(() => queue.Cancel("a", a.SessionId)));
        Assert.Equal(Guid.Empty, Grains.Call(() => queue.Cancel("a", a.SessionId)));

        // Still waiting: nothing to leave. A lone waiter paired with the computer is remembered too.
        Assert.Equal(Guid.Empty, Grains.Call(() => queue.Wait(c)).Match);
        Assert.Equal(Guid.Empty, Grains.Call(() => queue.Cancel("c", Guid.NewGuid())));
        Assert.Equal(Guid.Empty, Grains.Call(() => queue.Cancel("c", c.SessionId)));
        var (d, seenD) = g.Player("d");
        Grains.Call(() => queue.Wait(d));
        w.AdvanceUntil(() => !seenD.Paired.IsEmpty, 500, "d's pairing with the computer");
        Assert.Equal(seenD.Paired.Single(), Grains.Call(() => queue.Cancel("d", d.SessionId)));
        Assert.Single(seenA.Paired);
    }

    [Fact]
    public async Task A_player_whose_partner_drops_at_the_pairing_starts_without_the_loading_time()
    {
        // A loading time far beyond anything a busy machine makes of the steps below in game time.
        const int LOADING = 600000;
        await using World w = await World.StartAsync(o => o.Timings.Loading = LOADING);
        TestPlayer a = w.NewGuestInLobby();
        TestPlayer b = w.NewGuestInLobby();
        w.Join(a, Level1);
        w.WaitQueued(Level1, a);
        w.Join(b, Level1);
        // Gone as the pairing is made: whether it hears of the match first or not, b must not wait for it.
        w.Pump.Enter(() => a.Client!.Close());
        long lStart = w.Clock.GetTimestamp();
        b.ExpectAfterTime(PKACT.SVCL_EnterGame, -1, 500);
        b.Send(PKACT.CLSV_GameReady);
        b.ExpectAfterTime(PKACT.SVCL_GameStart, -1, 500);
        Assert.True(w.Clock.GetElapsedTime(lStart) < TimeSpan.FromMilliseconds(LOADING / 2),
            "b waited " + w.Clock.GetElapsedTime(lStart) + " of game time");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_connection_that_does_not_log_in_is_closed_when_the_login_time_is_up(bool bStopsAtTheChallenge)
    {
        await using World w = await World.StartAsync(o => o.LoginTimeout = TimeSpan.FromSeconds(30));
        TestPlayer inLobby = w.NewGuestInLobby();
        Func<bool> isClosed;
        using var raw = new ClientWebSocket();
        if (bStopsAtTheChallenge)
        {
            TestPlayer stalled = w.NewPlayer();
            stalled.AnswerChallenge = false;
            stalled.StartNew();
            stalled.Expect(PKLOBBY.DPCL_ConnectOK);
            isClosed = () => stalled.Disconnected;
        }
        else
        {
            // Connected and silent: not even a login id.
            await raw.ConnectAsync(new Uri("ws://127.0.0.1:" + w.Host.Port + "/"), CancellationToken.None);
            Task<WebSocketReceiveResult> closing = ReceiveUntilClosed(raw);
            isClosed = () => closing.IsCompleted;
        }
        // The login time counts from the server's own connect notice, which can come after the
        // client's connect returns: game time moves only once the server holds both connections.
        w.WaitFor(() => w.Host.Connections == 2, "the server to hold both connections");

        w.Clock.Advance(TimeSpan.FromSeconds(29));
        w.Settle(300);
        Assert.False(isClosed(), "closed before the login time was up");
        w.Clock.Advance(TimeSpan.FromSeconds(2));
        w.WaitFor(isClosed, "the connection to be closed");
        // A player who logged in is not timed.
        Assert.False(inLobby.Disconnected);
    }

    private static async Task<WebSocketReceiveResult> ReceiveUntilClosed(ClientWebSocket ws)
    {
        var buf = new byte[4096];
        while (true)
        {
            try
            {
                WebSocketReceiveResult r = await ws.ReceiveAsync(buf, CancellationToken.None);
                if (r.MessageType == WebSocketMessageType.Close)
                    return r;
            }
            catch (WebSocketException)
            {
                return null!;
            }
        }
    }
}
