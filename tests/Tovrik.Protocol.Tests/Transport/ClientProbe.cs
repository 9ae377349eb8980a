/*
 * Wraps a CDVWSClient for transport tests and collects what it queues. Call Open, then wait with a
 * PumpContext: each wait drains the client's queue into Got before testing its condition. Id and
 * Messages read from Got, so they reflect only what has been drained so far.
 */
using System.Text.RegularExpressions;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Protocol.Tests.Transport;

/// <summary>A client with a recording log and tracer, and the items it has queued so far.</summary>
internal sealed class ClientProbe
{
    public readonly RecLog Log = new();
    public readonly CYLTracer Tracer = new(100_000);
    public readonly CDVWSClient Client;
    public readonly List<WireItem> Got = [];

    public ClientProbe() => Client = new CDVWSClient(Tracer, Log, 8192);

    public void Open(int iPort, string strKey) =>
        Assert.Equal(0, Client.Open("127.0.0.1", iPort, YLMSG_CT.Blowfish16, YLUTIL.GetKeyFromString(strKey)));

    public void Drain()
    {
        // PeekMsg has to remove the item it returns, since the loop ends only when it gives null.
        while (Client.PeekMsg() is { } item)
            Got.Add(WireItem.From(item));
    }

    public void WaitFor(PumpContext pump, Func<bool> done) => pump.RunUntil(() =>
    {
        Drain();
        return done();
    });

    public WireItem WaitForAct(PumpContext pump, int iAct)
    {
        WaitFor(pump, () => Got.Any(i => i.Act == iAct));
        // Got is never cleared, so an action that arrived earlier satisfies the wait at once and
        // its first item is returned.
        return Got.First(i => i.Act == iAct);
    }

    /// <summary>
    /// Throws until a connect item has been drained, and stays with the first connection if there
    /// are several.
    /// </summary>
    public uint Id => Got.First(i => i.Act == CWSConnManager.YLMQ_CONNECT).Id;

    public WireItem[] Messages => Got.Where(i => i.Act is not CWSConnManager.YLMQ_CONNECT and not CWSConnManager.YLMQ_DISCONNECT).ToArray();

    /// <summary>
    /// Matches whole lines only, so a longer line starting with the same text is not counted. The
    /// count covers the probe's entire life.
    /// </summary>
    public int Traced(string strLine) => Regex.Count(Tracer.GetLog(), "^" + Regex.Escape(strLine) + "$", RegexOptions.Multiline);

    /// <summary>Waits until both ways of ending the socket (its receive loop and its close routine) have run.</summary>
    public void WaitForBothClears(PumpContext pump) => WaitFor(pump, () => Traced("CYLWebSocket.Clear") >= 2);

    public int Send(int iAct, int[]? ints = null, string[]? strs = null, byte[]? chars = null, uint? uiID = null)
    {
        // Id is evaluated only when uiID is null, so passing an id allows sending before any
        // connect item has been seen.
        var mq = new TYLMQMessage { uiType = CWSConnManager.WSCONN_TYPE, uiID = uiID ?? Id };
        mq.Msg.New(iAct);
        foreach (int i in ints ?? [])
            mq.Msg.AddInt(i);
        foreach (string s in strs ?? [])
            mq.Msg.AddString(s);
        if (chars is not null)
            mq.Msg.MemToChar(chars, 0, chars.Length);
        return Client.SendMsg(mq, false);
    }
}
