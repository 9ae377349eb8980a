using System.Globalization;
using System.Text;
using Tovrik.Engine;
using Yorlan3;
using YLS_WebSocket;

namespace Dovanth5;

/// <summary>Where the facade's login stands.</summary>
public enum EDVNetworkConnect
{
    None = 0,
    /// <summary>A login is under way.</summary>
    Connect = 1,
    /// <summary>Logged in; the server's connect challenge is not answered yet.</summary>
    DispatchComplete = 2,
    /// <summary>Not used.</summary>
    ConnectFail = 3,
    Max = 4,
}

public delegate void FN_LOGIN_RESULT(int iResult, string strMsg);

public delegate void FN_LOGIN_FREE_OK(string strLoginID, string strPW);

public delegate void FN_DISPATCH_READ(TYLMQMessage cDispatchMsg);

/// <summary>
/// The one object through which the app and its stages use the network: login, message building
/// and sending, the per-frame pump with per-action handler chains, the round-trip probe and the
/// answer to the server's connect challenge.
/// </summary>
/// <remarks>
/// Main thread only. The send item is shared by every sender, the probe and the challenge answer
/// included: a message is built and sent within one uninterrupted run of main-thread code.
/// </remarks>
public class CDVNetwork : Component
{
    public const int NQ_TEST_INTERVAL = 5000;
    public const int NQ_LIST_COUNT = 6;
    public const int NQ_TIMEOUT = 7000;

    /// <summary>Login result: the connection dropped while a login was under way.</summary>
    public const int ERR_LostInLogin = -531;

    /// <summary>Login result: the connection dropped after the login, before the challenge was answered.</summary>
    public const int ERR_LostBeforeCheckKey = -1152;

    // Received messages whose strings carry a password: never written out in full.
    private const int SVCL_NewGuest = CYLWSLogin.SVCL_NewGuest;

    /// <summary>Trace every received message in full (a scene setting).</summary>
    public bool m_bShowDispatchMsg;

    /// <summary>Run the round-trip probe (a scene setting).</summary>
    public bool bTestNetQuality;

    protected TYLMQMessage m_sendMsg = new();
    protected CYLWSLogin? m_YLLogin;
    protected CDVWSClient? m_DispatchClient;
    protected FN_LOGIN_RESULT? m_fnLoginResult;
    protected FN_LOGIN_FREE_OK? m_fnLoginFreeOk;
    protected int m_iLastNQSendTick;
    protected int m_iLastNQRecvTick;
    protected int m_iLastMsgRecvTick;
    protected int[] m_ary_iPing = new int[NQ_LIST_COUNT];
    protected int m_iPingIndex;
    protected int m_iFrame;
    protected int m_iLastFrame;
    protected int m_iPingMax;
    protected int m_iPingAvg;
    // One multicast delegate per action: appended in order, removed from the end, and immutable,
    // so a handler may add or remove handlers while its chain runs.
    protected Dictionary<int, FN_DISPATCH_READ> m_dic_fnDispatchRead = new();
    protected FN_DISPATCH_READ? m_fnDefaultDispatchRead;
    protected EDVNetworkConnect m_eConnect;

    private byte m_byCheckKeyMask = CYLConnectChallenge.DEFAULT_MASK;
    private readonly StringBuilder m_sbDump = new();
    internal IDVStageHost m_stageHost = DVFrameworkStageHost.Instance;

    private static readonly FN_DISPATCH_READ s_fnNothing = static _ => { };

    public CYLMessage msgSend => m_sendMsg.Msg;

    public int ping => m_ary_iPing[m_iPingIndex];

    public int pingMax => m_iPingMax;

    public int pingAvg => m_iPingAvg;

    public EDVNetworkConnect connectState => m_eConnect;

    public bool isConnected => m_DispatchClient is not null;

    /// <summary>Mask of the connect-challenge answer; must be the server's (a deployment setting, never logged).</summary>
    public byte checkKeyMask
    {
        get => m_byCheckKeyMask;
        set => m_byCheckKeyMask = value;
    }

    // ---- setting up ----

    public virtual void Init(int iClentVer, string strPortalKey, string strDispatchKey, int iProtocolVer, int iConnectProtocol,
        TPortalSelect ePortalSelect, int iCodePage, bool bLoginCipher)
    {
        IYLLog? log = DOVANTH.main is { m_bShowTraceLog: true } ? DOVANTH.log : null;
        m_YLLogin = new CYLWSLogin(null, log, iClentVer, TPortalSelect.Random, strPortalKey, strDispatchKey)
        {
            ProtocolVer = iProtocolVer,
        };
        m_sendMsg = new TYLMQMessage();
        m_fnDefaultDispatchRead = DispatchReadStage_Default;
    }

    public void AddPortal(string strIP, int iPort) => Login.AddPortal(strIP, iPort);

    public void SetLoginResultFunc(FN_LOGIN_RESULT? fn)
    {
        if (fn is not null)
            m_fnLoginResult = fn;
    }

    public void SetLoginFreeOkFunc(FN_LOGIN_FREE_OK? fn)
    {
        if (fn is not null)
            m_fnLoginFreeOk = fn;
    }

    private CYLWSLogin Login => m_YLLogin ?? throw new InvalidOperationException("CDVNetwork::Login == Init has not run");

    // The socket's continuations resume on the context the connect starts on: it must be the loop's,
    // so that queue items, connection events and the login all change on the main thread.
    private CYLWSLogin BeginLogin(string strCall)
    {
        if (EngineLoop.Current is { } loop && SynchronizationContext.Current != loop.SynchronizationContext)
            throw new InvalidOperationException("CDVNetwork::" + strCall + " == call it on the game loop");
        CYLWSLogin login = Login;
        DOVANTH.Trace("[CDVNetwork] " + strCall, true);
        m_eConnect = EDVNetworkConnect.Connect;
        return login;
    }

    // ---- logging in and out ----

    public virtual void Connect(string strLoginID, string strPW) =>
        BeginLogin("Connect").Login(strLoginID, strPW, OnLoginError, OnDispatchComplete);

    public virtual void ConnectFree(string strDeviceInfo, string strSourceType) =>
        BeginLogin("ConnectFree").LoginFree(strDeviceInfo, strSourceType, OnLoginError, OnDispatchComplete_Free);

    public virtual void ConnectNewGuest(string strDeviceInfo, string strSourceType) =>
        BeginLogin("ConnectNewGuest").LoginNewGuest(strDeviceInfo, strSourceType, OnLoginError, OnDispatchComplete_NewGuest);

    public virtual void ConnectGuest(string strLoginID, string strPW) =>
        BeginLogin("ConnectGuest").LoginGuest(strLoginID, strPW, OnLoginError, OnDispatchComplete);

    public void StopLogin()
    {
        // A connection handed over but never challenged is a login still under way: it goes with the
        // login, or it would stay open beside the next one (read, but for nothing).
        if (m_eConnect == EDVNetworkConnect.DispatchComplete && m_DispatchClient is { } client)
        {
            m_DispatchClient = null;
            client.Close();
        }
        m_eConnect = EDVNetworkConnect.None;
        Login.StopLogin();
    }

    /// <summary>Closes the connection; its <c>YLMQ_DISCONNECT</c> item follows through the queue.</summary>
    public void Disconnect()
    {
        if (m_DispatchClient is null)
            return;
        // The client's own choice (quitting, or a refused message its caller reports): nothing is wrong.
        DOVANTH.Trace("[CDVNetwork] Disconnect by Client", true);
        m_DispatchClient.Close();
    }

    private void OnLoginError(int iResult, string strMsg)
    {
        string strText = "[CDVNetwork] OnLoginError:" + iResult.ToString(CultureInfo.InvariantCulture) + ", ErrorMsg:" + strMsg;
        DOVANTH.WriteLog(strText, true);
        DVDebug.Error(strText);
        m_fnLoginResult?.Invoke(iResult, strMsg);
    }

    public virtual void OnDispatchComplete(CDVWSClient DispatchClient, uint uiDispatchType, uint uiDispatchID)
    {
        DOVANTH.Trace("[CDVNetwork] DispatchComplete....", true);
        TakeConnection(DispatchClient, uiDispatchType, uiDispatchID);
    }

    public virtual void OnDispatchComplete_Free(CDVWSClient DispatchClient, uint uiDispatchType, uint uiDispatchID)
    {
        DOVANTH.Trace("[CDVNetwork] DispatchComplete_Free....", true);
        TakeConnection(DispatchClient, uiDispatchType, uiDispatchID);
        m_fnLoginFreeOk?.Invoke(Login.LoginID, Login.Password);
    }

    public virtual void OnDispatchComplete_NewGuest(CDVWSClient DispatchClient, uint uiDispatchType, uint uiDispatchID)
    {
        DOVANTH.Trace("[CDVNetwork] OnDispatchComplete_NewGuest....", true);
        TakeConnection(DispatchClient, uiDispatchType, uiDispatchID);
        m_fnLoginFreeOk?.Invoke(Login.LoginID, Login.Password);
    }

    private void TakeConnection(CDVWSClient client, uint uiType, uint uiID)
    {
        // A login over a live connection replaces it: the old one would stay open, read by no one.
        if (m_DispatchClient is not null && m_DispatchClient != client)
            m_DispatchClient.Close();
        m_DispatchClient = client;
        m_sendMsg.uiType = uiType;
        m_sendMsg.uiID = uiID;
        m_eConnect = EDVNetworkConnect.DispatchComplete;
    }

    // ---- sending ----

    public void NewMsg(int iAction) => m_sendMsg.Msg.New(iAction);

    public void AddInt(int iPara) => m_sendMsg.Msg.AddInt(iPara);

    public void AddString(string strPara) => m_sendMsg.Msg.AddString(strPara);

    public void AddChar(byte byPara) => m_sendMsg.Msg.AddChar(byPara);

    /// <summary>Sends the built message on the connection; without one it is dropped.</summary>
    public void SendMsg(bool bCopySN) => m_DispatchClient?.SendMsg(m_sendMsg, bCopySN);

    // ---- receiving ----

    /// <summary>Appends a handler to the action's chain; a new chain starts with a do-nothing handler.</summary>
    public void AddMessageHandler(int iAction, FN_DISPATCH_READ fnCallback)
    {
        ArgumentNullException.ThrowIfNull(fnCallback);
        FN_DISPATCH_READ chain = m_dic_fnDispatchRead.TryGetValue(iAction, out FN_DISPATCH_READ? old) ? old : s_fnNothing;
        m_dic_fnDispatchRead[iAction] = chain + fnCallback;
    }

    /// <summary>Removes the last occurrence of the handler; the chain stays, so the action never reaches the default handler again.</summary>
    public void RemoveMessageHandler(int iAction, FN_DISPATCH_READ fnCallback)
    {
        if (fnCallback is null || !m_dic_fnDispatchRead.TryGetValue(iAction, out FN_DISPATCH_READ? chain))
            return;
        m_dic_fnDispatchRead[iAction] = (chain - fnCallback) ?? s_fnNothing;
    }

    public void SetDefaultMessageHandler(FN_DISPATCH_READ? fnCallback) => m_fnDefaultDispatchRead = fnCallback;

    public virtual void DispatchReadStage(TYLMQMessage cDispatchMsg)
    {
        if (m_dic_fnDispatchRead.TryGetValue(cDispatchMsg.Msg.Action, out FN_DISPATCH_READ? chain))
        {
            chain(cDispatchMsg);
            return;
        }
        if (m_fnDefaultDispatchRead is not null)
        {
            m_fnDefaultDispatchRead(cDispatchMsg);
            return;
        }
        string strText = "[CDVNetwork] DispatchReadStage > Unhandled action " + cDispatchMsg.Msg.Action.ToString(CultureInfo.InvariantCulture);
        DOVANTH.WriteLog(strText, true);
        DVDebug.Error(strText);
    }

    public void DispatchReadStage_Default(TYLMQMessage cDispatchMsg) => m_stageHost.DispatchRead(cDispatchMsg);

    /// <summary>Non-zero: the message is consumed here and goes no further.</summary>
    public virtual int DispatchReadBeforeStage(TYLMQMessage cDispatchMsg) => cDispatchMsg.Msg.Action switch
    {
        CWSConnManager.YLMQ_DISCONNECT => Recv_YLMQ_DISCONNECT(cDispatchMsg),
        CWSConnManager.YLMQ_BADMESSAGE => Recv_YLMQ_BADMESSAGE(cDispatchMsg),
        DVNET.DPCL_ConnectOK => Recv_DPCL_ConnectOK(cDispatchMsg),
        DVNET.SVCL_CheckConnection => 1,
        DVNET.DPCL_NetQualityReturn => Recv_DPCL_NetQualityReturn(cDispatchMsg),
        _ => 0,
    };

    public virtual void DispatchReadAfterStage(TYLMQMessage cDispatchMsg)
    {
        if (cDispatchMsg.Msg.Action == DVNET.DPCL_ConnectOK)
            ResetNQTest();
    }

    // ---- the pump ----

    /// <summary>
    /// Once per frame, before the stage's own update: the login's step, then every queued message
    /// in order, unless there is no connection or stage, or a stage is being loaded.
    /// </summary>
    public virtual void UpdateByMain()
    {
        m_iFrame++;
        m_YLLogin?.OnTimer();

        IDVStageHost host = m_stageHost;
        if (m_DispatchClient is null || !host.hasStage || host.isStageLoading)
        {
            ResetNQTest();
            return;
        }

        TYLMQMessage? item = m_DispatchClient.PeekMsg();
        while (item is not null)
        {
            if (m_bShowDispatchMsg)
                TraceDispatchMsg(item);
            if (DispatchReadBeforeStage(item) == 0)
            {
                DispatchReadStage(item);
                DispatchReadAfterStage(item);
            }

            if (m_DispatchClient is null)
            {
                DOVANTH.Trace("[CDVNetwork] UpdateByMain > m_DispatchClient == null, socket is closed", true);
                ResetNQTest();
                return;
            }
            if (host.isStageLoading)
            {
                // The rest waits for the first frame after the load.
                DOVANTH.Trace("[CDVNetwork] UpdateByMain > " + host.stageLoading + " loading now, exit MsgLoop", true);
                ResetNQTest();
                return;
            }
            item = m_DispatchClient.PeekMsg();
        }
        TestNetQuality();
    }

    private void TraceDispatchMsg(TYLMQMessage item)
    {
        CYLMessage msg = item.Msg;
        StringBuilder sb = m_sbDump;
        DOVANTH.Trace("========== Read Dispatch Message: Action=" + msg.Action.ToString(CultureInfo.InvariantCulture), false);

        // Invariant digits: a culture's own minus sign must not change the trace.
        sb.Clear().Append("Int: ");
        for (int i = 0; i < msg.IntCount; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{msg.GetInt(i)}, ");
        DOVANTH.Trace(sb.ToString(), false);

        sb.Clear().Append("Char: ");
        for (int i = 0; i < msg.CharCount; i++)
            sb.Append(CultureInfo.InvariantCulture, $"{msg.GetChar(i)}, ");
        DOVANTH.Trace(sb.ToString(), false);

        bool bMask = msg.Action == SVCL_NewGuest;
        for (int i = 0; i < msg.StrCount; i++)
        {
            sb.Clear().Append("Str[").Append(i).Append("]: ");
            if (bMask)
                sb.Append(CultureInfo.InvariantCulture, $"*** ({msg.GetString(i).Length} chars)");
            else
                sb.Append(msg.GetString(i));
            DOVANTH.Trace(sb.ToString(), false);
        }
    }

    // ---- round-trip probe ----

    private static int Now => DOVANTH.TickCount();

    protected void ResetNQTest()
    {
        int iNow = Now;
        m_iLastNQSendTick = iNow;
        m_iLastNQRecvTick = iNow;
        m_iLastMsgRecvTick = iNow;
        m_iLastFrame = m_iFrame;
    }

    protected void TestNetQuality()
    {
        if (bTestNetQuality && unchecked(Now - m_iLastNQSendTick) > NQ_TEST_INTERVAL)
            Send_CLDP_NetQuality();
    }

    protected void Send_CLDP_NetQuality()
    {
        m_iLastNQSendTick = Now;
        m_iLastFrame = m_iFrame;
        NewMsg(DVNET.CLDP_NetQuality);
        AddInt(m_iLastNQSendTick);
        SendMsg(false);
    }

    /// <summary>A probe answer: a sample when it answers the newest probe; an old one is ignored.</summary>
    public virtual int Recv_DPCL_NetQualityReturn(TYLMQMessage cDispatchMsg)
    {
        CYLMessage msg = cDispatchMsg.Msg;
        if (msg.IntCount < 1)
        {
            // The probe is background work: a malformed answer is no reason to end the session.
            DOVANTH.WriteLog("[CDVNetwork] DPCL_NetQualityReturn without a tick, ignored", true);
            return 1;
        }
        int iTick = msg.GetInt(0);
        if (iTick != m_iLastNQSendTick)
            return 1;

        m_iLastNQRecvTick = iTick;
        m_iPingIndex = (m_iPingIndex + 1) % NQ_LIST_COUNT;
        m_ary_iPing[m_iPingIndex] = unchecked(Now - iTick);

        int iMax = 0;
        long lSum = 0;
        int iCount = 0;
        foreach (int iPing in m_ary_iPing)
        {
            if (iPing <= 0)
                continue;
            if (iPing > iMax)
                iMax = iPing;
            lSum += iPing;
            iCount++;
        }
        m_iPingMax = iMax;
        m_iPingAvg = iCount == 0 ? 0 : (int)(lSum / iCount);
        return 1;
    }

    // ---- connection events and the challenge ----

    /// <summary>Answers the connect challenge; the stage sees the challenge too.</summary>
    public virtual int Recv_DPCL_ConnectOK(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[CDVNetwork] 收到Action-->DPCL_ConnectOK", true);
        CYLMessage received = cDispatchMsg.Msg;
        NewMsg(DVNET.CLDP_CheckKey);
        CYLMessage answer = m_sendMsg.Msg;
        int iCount = received.CharCount;
        // The answer is built in place: chars are added first, then overwritten with the answer.
        answer.MemToChar(received.CharArray, 0, iCount);
        CYLConnectChallenge.Answer(received.CharArray.AsSpan(0, iCount), m_byCheckKeyMask, answer.CharArray.AsSpan(0, iCount));
        SendMsg(false);
        m_eConnect = EDVNetworkConnect.None;
        return 0;
    }

    /// <summary>The server refused a message: drop the connection.</summary>
    public virtual int Recv_YLMQ_BADMESSAGE(TYLMQMessage cDispatchMsg)
    {
        const string Text = "[CDVNetwork] 收到Action-->YLMQ_BADMESSAGE";
        DOVANTH.WriteLog(Text, true);
        DVDebug.Error(Text);
        Disconnect();
        return 1;
    }

    /// <summary>The connection is gone: a login still under way hears of it; the stage sees it too.</summary>
    public virtual int Recv_YLMQ_DISCONNECT(TYLMQMessage cDispatchMsg)
    {
        DOVANTH.Trace("[CDVNetwork] 收到Action-->YLMQ_DISCONNECT", true);
        m_DispatchClient = null;
        EDVNetworkConnect eWas = m_eConnect;
        if (eWas == EDVNetworkConnect.None)
            return 0;
        m_fnLoginResult?.Invoke(eWas == EDVNetworkConnect.DispatchComplete ? ERR_LostBeforeCheckKey : ERR_LostInLogin, "");
        m_eConnect = EDVNetworkConnect.None;
        return 0;
    }
}

/// <summary>What the pump asks of the framework: whether a stage runs or loads, and the stage's reader.</summary>
internal interface IDVStageHost
{
    bool hasStage { get; }

    bool isStageLoading { get; }

    string? stageLoading { get; }

    void DispatchRead(TYLMQMessage cDispatchMsg);
}

/// <summary>The framework's own stage state: the main object's current stage and the stage entry.</summary>
internal sealed class DVFrameworkStageHost : IDVStageHost
{
    public static readonly DVFrameworkStageHost Instance = new();

    public bool hasStage => DOVANTH.main?.stageNow is not null;

    public bool isStageLoading => DOVANTH.isStageLoading;

    public string? stageLoading => DOVANTH.stageLoading;

    public void DispatchRead(TYLMQMessage cDispatchMsg) => DOVANTH.main?.stageNow?.DispatchRead(cDispatchMsg);
}
