using NUV_GamePK;
using Yorlan3;
using YLS_WebSocket;

namespace Tovrik.Server.Tests;

/// <summary>A received message, copied out of the client's queue item.</summary>
internal sealed record Item(int Act, int[] Ints, string[] Strs, byte[] Chars)
{
    public static Item From(CYLMessage m) => new(
        m.Action,
        Enumerable.Range(0, m.IntCount).Select(m.GetInt).ToArray(),
        Enumerable.Range(0, m.StrCount).Select(m.GetString).ToArray(),
        m.CharArray.AsSpan(0, m.CharCount).ToArray());

    public int Int(int i) => Ints[i];

    /// <summary>Column <paramref name="c"/> of text row <paramref name="s"/>.</summary>
    public string Col(int s, int c) => Strs[s].TrimEnd('\n').Split('\t')[c];

    public override string ToString() => Act + " [" + string.Join(",", Ints) + "] [" + string.Join("|", Strs) + "]";
}

/// <summary>
/// One player's client as the game builds it: the real guest login over <see cref="CDVWSClient"/>,
/// and the facade's answer to the connect challenge. Pumped by its <see cref="World"/>.
/// </summary>
internal sealed class TestPlayer
{
    private readonly World m_world;
    private int m_iCursor;

    public TestPlayer(World world, string strDispatchKey, int iPort)
    {
        m_world = world;
        Login = new CYLWSLogin(null, null, 10000, TPortalSelect.Random, "portal-key", strDispatchKey);
        Login.AddPortal("127.0.0.1", iPort);
        Port = iPort;
    }

    /// <summary>The game port this player logs in through.</summary>
    public int Port { get; }

    public CYLWSLogin Login { get; }
    public CDVWSClient? Client { get; private set; }
    public uint Type { get; private set; }
    public uint Id { get; private set; }
    public string LoginId { get; private set; } = "";
    public string Password { get; private set; } = "";
    public List<Item> Got { get; } = [];
    public List<(int Result, string Msg)> Results { get; } = [];
    public bool Disconnected => Got.Any(i => i.Act == CWSConnManager.YLMQ_DISCONNECT);
    public byte Mask { get; set; } = CYLConnectChallenge.DEFAULT_MASK;
    public bool AnswerChallenge { get; set; } = true;

    /// <summary>Messages only, without the transport's connect and disconnect notices.</summary>
    public IEnumerable<Item> Messages => Got.Where(i => i.Act is not CWSConnManager.YLMQ_CONNECT and not CWSConnManager.YLMQ_DISCONNECT);

    public void StartNew() => m_world.Pump.Enter(() =>
        Login.LoginNewGuest("TestDevice", "GU", (r, m) => Results.Add((r, m)), (c, t, id) =>
        {
            OnComplete(c, t, id);
            LoginId = Login.LoginID;
            Password = Login.Password;
        }));

    public void StartKnown(string strId, string strPw)
    {
        LoginId = strId;
        Password = strPw;
        m_world.Pump.Enter(() => Login.LoginGuest(strId, strPw, (r, m) => Results.Add((r, m)), OnComplete));
    }

    private void OnComplete(CDVWSClient client, uint uiType, uint uiID)
    {
        Client = client;
        Type = uiType;
        Id = uiID;
    }

    /// <summary>One frame: the login's step, then the client's queue, answering the challenge as the facade does.</summary>
    public void Frame()
    {
        Login.OnTimer();
        if (Client is null)
            return;
        while (Client.PeekMsg() is { } mq)
        {
            Item item = Item.From(mq.Msg);
            Got.Add(item);
            if (item.Act == PKLOBBY.DPCL_ConnectOK && AnswerChallenge)
            {
                var answer = new byte[item.Chars.Length];
                CYLConnectChallenge.Answer(item.Chars, Mask, answer);
                Send(PKLOBBY.CLDP_CheckKey, chars: answer);
            }
        }
    }

    public int Send(int iAct, int[]? ints = null, string[]? strs = null, byte[]? chars = null)
    {
        var mq = new TYLMQMessage { uiType = Type, uiID = Id };
        mq.Msg.New(iAct);
        foreach (int i in ints ?? [])
            mq.Msg.AddInt(i);
        foreach (string s in strs ?? [])
            mq.Msg.AddString(s);
        if (chars is not null)
            mq.Msg.MemToChar(chars, 0, chars.Length);
        int iResult = 0;
        m_world.Pump.Enter(() => iResult = Client!.SendMsg(mq, false));
        return iResult;
    }

    public void Command(int iCmd, params int[] args) => Send(PKACT.CLSV_GameCommand, [iCmd, .. args]);

    /// <summary>The next unread message with that action, waiting (without moving game time) until it is there.</summary>
    public Item Expect(int iAct, int iGact = -1)
    {
        m_world.WaitFor(() => Find(iAct, iGact) >= 0, "action " + iAct + (iGact >= 0 ? "/" + iGact : "") + " at " + LoginId);
        return Take(iAct, iGact);
    }

    /// <summary>Like <see cref="Expect"/>, moving game time on in steps until it is there.</summary>
    public Item ExpectAfterTime(int iAct, int iGact = -1, int iStepMs = 200)
    {
        m_world.AdvanceUntil(() => Find(iAct, iGact) >= 0, iStepMs, "action " + iAct + (iGact >= 0 ? "/" + iGact : "") + " at " + LoginId);
        return Take(iAct, iGact);
    }

    public Item Action(int iGact) => Expect(PKACT.SVCL_GameAction, iGact);

    public bool Has(int iAct, int iGact = -1) => Find(iAct, iGact) >= 0;

    private Item Take(int iAct, int iGact)
    {
        int i = Find(iAct, iGact);
        m_iCursor = i + 1;
        return Got[i];
    }

    private int Find(int iAct, int iGact)
    {
        for (int i = m_iCursor; i < Got.Count; i++)
        {
            if (Got[i].Act == iAct && (iGact < 0 || (Got[i].Ints.Length > 0 && Got[i].Ints[0] == iGact)))
                return i;
        }
        return -1;
    }

    /// <summary>Messages after the last one taken.</summary>
    public IEnumerable<Item> Unread => Got.Skip(m_iCursor);
}
