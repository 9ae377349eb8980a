using System.Globalization;
using Yorlan3;

namespace YLS_WebSocket;

public delegate void FN_LoginResult(int iResult, string strMsg);

public delegate void FN_DispatchComplete(CDVWSClient DispatchClient, uint uiDispatchType, uint uiDispatchID);

/// <summary>
/// Brings the client from no connection to an enciphered dispatch connection on which the player is
/// identified as a guest, moving both directions from the dispatch key to the key of the password.
/// Driven by <see cref="OnTimer"/> once per frame; everything runs on the game loop.
/// </summary>
public class CYLWSLogin : CYLUnit
{
    public const int STATE_None = 100;
    public const int STATE_Connect = 10;
    public const int STATE_NewKey = 20;
    public const int STATE_Redirect = 30;
    public const int STATE_DispatchComplete = 40;

    public const int PORTAL_None = 0;
    public const int PORTAL_Open = 1;
    public const int PORTAL_Connect = 2;

    public const int CLSV_ConnectNewGuest = 30001;
    public const int CLSV_ConnectGuest = 30002;
    public const int SVCL_NewGuest = 30100;

    public const int ERR_NoPortal = -1150;
    public const int DEFAULT_PROTOCOL_VER = 30100;
    public const int MAX_MSG_SIZE = 8192;

    // Above this protocol version the connect request carries the client version.
    private const int PROTOCOL_VER_WITH_CLIENT_VER = 30099;

    internal int m_iState;
    private string m_strLoginID = "";
    private string m_strPW = "";
    private readonly int m_iVer;
    private readonly TPortalSelect m_ePortalSelect;
    // Kept for the portal connection, which is never opened.
    internal readonly byte[] m_baPortalKey;
    private readonly byte[] m_baDispatchKey;
    private byte[]? m_baNewKey;
    private TPortalLoginType m_eLoginType;
    private string m_strDeviceInfo = "";
    private string m_strSourceType = "";
    private int m_iProtocolVer;
    private readonly CDVWSClient m_PortalClient;
    internal CDVWSClient? m_DispatchClient;
    internal readonly Dictionary<int, CPortalData> m_dic_Portals_I = new();
    internal readonly Dictionary<string, CPortalData> m_dic_Portals_S = new();
    private int[] m_ary_iParams = [];
    private string[] m_ary_strParams = [];
    private FN_LoginResult? m_fnResult;
    private FN_DispatchComplete? m_fnComplete;
    private readonly Random m_Ran;
    private readonly TYLMQMessage m_SendMsg = new();
    internal CPortalData? m_PortalSelected;
    private int m_iConnectProtocol;
    internal readonly List<CDVWSClient> m_ary_Abandoned = [];

    // A connect that fails leaves no item behind, so its client would wait here for ever: past this
    // many the oldest is let go, long after its connect has had time to end either way.
    internal const int MAX_ABANDONED = 8;

    public CYLWSLogin(CYLTracer? tracer, IYLLog? log, int iVer, TPortalSelect ePortalSelect, string strPortalKey, string strDispatchKey)
        : base(tracer, log)
    {
        WriteLog("CYLWSLogin iVer:" + iVer, true);
        m_iVer = iVer;
        m_iProtocolVer = DEFAULT_PROTOCOL_VER;
        m_iState = STATE_None;
        // Whatever is asked, the pick is random: no speed of a portal is measured.
        m_ePortalSelect = TPortalSelect.Random;
        m_baPortalKey = YLUTIL.GetKeyFromString(strPortalKey);
        m_baDispatchKey = YLUTIL.GetKeyFromString(strDispatchKey);
        m_PortalClient = new CDVWSClient(tracer, log, MAX_MSG_SIZE);
        m_Ran = new Random(Environment.TickCount);
    }

    public int ProtocolVer
    {
        get => m_iProtocolVer;
        set => m_iProtocolVer = value;
    }

    public string LoginID => m_strLoginID;

    public string Password => m_strPW;

    public string DeviceInfo => m_strDeviceInfo;

    public int State => m_iState;

    public TPortalSelect PortalSelect => m_ePortalSelect;

    public TPortalLoginType LoginType => m_eLoginType;

    public string SourceType => m_strSourceType;

    public int PortalCount => m_dic_Portals_I.Count;

    public void ClearIDPW()
    {
        m_strLoginID = "";
        m_strPW = "";
    }

    public void AddPortal(string strHost, int iPort)
    {
        if (iPort < 0 || iPort > 65535)
        {
            WriteLog("CYLLogin.AddPortal == Invalid Port: " + iPort.ToString(CultureInfo.InvariantCulture), true);
            return;
        }
        var portal = new CPortalData { strHost = strHost, iPort = iPort };
        // The text map refuses a second entry for the same address before anything is added.
        m_dic_Portals_S.Add(strHost + ":" + iPort, portal);
        m_dic_Portals_I.Add(m_dic_Portals_I.Count, portal);
        WriteLog("CYLLogin.AddPortal == Host:" + strHost + " Port:" + iPort, true);
    }

    public void SetDispatchLoginParams(int[]? ary_iParams, string[]? ary_strParams)
    {
        m_ary_iParams = ary_iParams is null ? [] : (int[])ary_iParams.Clone();
        m_ary_strParams = ary_strParams is null ? [] : (string[])ary_strParams.Clone();
    }

    public void LoginNewGuest(string strDeviceInfo, string strSourceType, FN_LoginResult? fnResult, FN_DispatchComplete? fnComplete) =>
        StartNewGuest("LoginNewGuest", strDeviceInfo, strDeviceInfo, strSourceType, fnResult, fnComplete);

    public void LoginGuest(string strUserID, string strPW, FN_LoginResult? fnResult, FN_DispatchComplete? fnComplete) =>
        StartKnownGuest("LoginGuest", strUserID, strPW, fnResult, fnComplete);

    /// <summary>A login with an id and password: the known-guest sequence under that password's key.</summary>
    public void Login(string strUserID, string strPW, FN_LoginResult? fnResult, FN_DispatchComplete? fnComplete) =>
        StartKnownGuest("Login", strUserID, strPW, fnResult, fnComplete);

    /// <summary>A login without an account: the new-guest sequence with the device text.</summary>
    public void LoginFree(string strDeviceInfo, string strSourceType, FN_LoginResult? fnResult, FN_DispatchComplete? fnComplete) =>
        StartNewGuest("LoginFree", "", strDeviceInfo, strSourceType, fnResult, fnComplete);

    private void StartNewGuest(string strCall, string strLoginID, string strDeviceInfo, string strSourceType,
        FN_LoginResult? fnResult, FN_DispatchComplete? fnComplete)
    {
        WriteLog("CYLWSLogin::" + strCall + " DeviceInfo:" + strDeviceInfo, true);
        if (!CanStartLogin())
            return;
        m_strLoginID = strLoginID;
        m_strPW = "";
        m_eLoginType = TPortalLoginType.Free;
        m_strDeviceInfo = strDeviceInfo;
        m_strSourceType = strSourceType;
        m_fnResult = fnResult;
        m_fnComplete = fnComplete;
        m_iConnectProtocol = CLSV_ConnectNewGuest;
        LoginBase();
        WriteLog("CYLWSLogin::" + strCall + " === end of function", true);
    }

    private void StartKnownGuest(string strCall, string strUserID, string strPW, FN_LoginResult? fnResult, FN_DispatchComplete? fnComplete)
    {
        WriteLog("CYLWSLogin::" + strCall + " ID:" + strUserID, true);
        if (!CanStartLogin())
            return;
        m_eLoginType = TPortalLoginType.Normal;
        m_strLoginID = strUserID;
        m_strPW = strPW;
        m_fnResult = fnResult;
        m_fnComplete = fnComplete;
        m_iConnectProtocol = CLSV_ConnectGuest;
        m_baNewKey = YLUTIL.GetKeyFromString(strPW);
        LoginBase();
        WriteLog("CYLWSLogin::" + strCall + " === end of function", true);
    }

    public void StopLogin()
    {
        WriteLog("StopLogin", true);
        if (m_iState == STATE_DispatchComplete)
            return;
        m_iState = STATE_None;
        Abandon();
    }

    /// <summary>The per-frame step: reads the dispatch client's queue until the login completes.</summary>
    public void OnTimer()
    {
        CloseAbandoned();
        if (m_iState == STATE_DispatchComplete)
            return;
        CDVWSClient? client = m_DispatchClient;
        if (client is null)
            return;

        while (client.PeekMsg() is { } item)
        {
            int iAct = item.Msg.Action;
            switch (iAct)
            {
                case CWSConnManager.YLMQ_CONNECT:
                    DispatchConnect(item);
                    break;
                case CWSConnManager.YLMQ_BADMESSAGE:
                    WriteLog("Dispatch收到Action-->YLMQ_BADMESSAGE", true);
                    break;
                case CWSConnManager.YLMQ_SOCKETERROR:
                    Trace("DispatchSocketError");
                    m_fnResult?.Invoke(item.Msg.GetInt(0), item.Msg.GetString(0));
                    m_iState = STATE_None;
                    break;
                case SVCL_NewGuest:
                    Recv_SVCL_NewGuest(item);
                    break;
                default:
                    WriteLog("Dispatch Unknow Action:" + iAct, true);
                    break;
            }

            // Once handed over (or replaced by a login started from a callback) the queue is not ours.
            if (m_iState == STATE_DispatchComplete || m_DispatchClient != client)
                return;
        }
    }

    // A connection given up before it was handed over is read by no one any more: close it, and
    // since a close does nothing while the connect is still under way, close it again once it connects.
    private void Abandon()
    {
        if (m_DispatchClient is null)
            return;
        m_DispatchClient.Close();
        if (m_ary_Abandoned.Count == MAX_ABANDONED)
            m_ary_Abandoned.RemoveAt(0);
        m_ary_Abandoned.Add(m_DispatchClient);
        m_DispatchClient = null;
    }

    private void CloseAbandoned()
    {
        for (int i = m_ary_Abandoned.Count - 1; i >= 0; i--)
        {
            CDVWSClient client = m_ary_Abandoned[i];
            while (client.PeekMsg() is { } item)
            {
                if (item.Msg.Action == CWSConnManager.YLMQ_CONNECT)
                    client.Close();
                else if (item.Msg.Action == CWSConnManager.YLMQ_DISCONNECT)
                    m_ary_Abandoned.RemoveAt(i);
            }
        }
    }

    private bool CanStartLogin() => m_iState is STATE_None or STATE_DispatchComplete;

    private void LoginBase()
    {
        if (m_dic_Portals_I.Count == 0)
        {
            m_fnResult?.Invoke(ERR_NoPortal, "");
            return;
        }
        int iIndex = m_Ran.Next() % m_dic_Portals_I.Count;
        OpenPortal(m_dic_Portals_I[iIndex]);
        WriteLog("Login Start!", true);
        m_iState = STATE_Connect;
    }

    private void OpenPortal(CPortalData portal)
    {
        WriteLog("CYLLogin::OpenPortal " + portal.strHost + ":" + portal.iPort, true);
        OpenDispatch(portal.strHost, portal.iPort);
    }

    private void OpenDispatch(string strHost, int iPort)
    {
        WriteLog("OpenDispatch " + strHost + ":" + iPort, true);
        Abandon();
        m_DispatchClient = new CDVWSClient(GetTracer, GetLogFile, MAX_MSG_SIZE);
        m_DispatchClient.Open(strHost, iPort, YLMSG_CT.Blowfish16, m_baDispatchKey);
        WriteLog("## 連接Dispatch", true);
        m_iState = STATE_Redirect;
    }

    private void DispatchConnect(TYLMQMessage item)
    {
        Trace("DispatchConnect");
        WriteLog("## DispatchConnect " + item.Msg.GetString(0) + " " + item.Msg.GetInt(0), true);
        m_iState = STATE_None;
        m_SendMsg.uiType = item.uiType;
        m_SendMsg.uiID = item.uiID;
        if (m_iConnectProtocol == CLSV_ConnectNewGuest)
        {
            CYLMessage msg = m_SendMsg.Msg;
            msg.New(CLSV_ConnectNewGuest);
            msg.AddInt(m_iVer);
            msg.AddString(m_strDeviceInfo);
            m_DispatchClient!.SendMsg(m_SendMsg, false);
        }
        else
        {
            Send_ConnectProtocol(m_iConnectProtocol);
        }
    }

    private void Recv_SVCL_NewGuest(TYLMQMessage item)
    {
        Trace("Recv_SVCL_NewGuest");
        WriteLog("Recv_SVCL_NewGuest", true);
        if (item.Msg.StrCount < 2)
        {
            // Without an account there is no key to move to: a server that sends none is given up
            // like a dropped connection, and the caller's time-out takes over.
            WriteLog("Recv_SVCL_NewGuest without id and password", true);
            m_iState = STATE_None;
            Abandon();
            return;
        }
        m_strLoginID = item.Msg.GetString(0);
        m_strPW = item.Msg.GetString(1);
        m_baNewKey = YLUTIL.GetKeyFromString(m_strPW);
        Send_ConnectProtocol(CLSV_ConnectGuest);
    }

    // The receive key switches before the request and the send key after it: the request goes out
    // under the dispatch key, and the reply to it already comes under the new one.
    private int Send_ConnectProtocol(int iAct)
    {
        Trace("Send_ConnectProtocol");
        WriteLog("Send_ConnectProtocol", true);
        CDVWSClient client = m_DispatchClient!;
        byte[] baKey = m_baNewKey ?? YLUTIL.GetKeyFromString(m_strPW);
        CYLMessage msg = m_SendMsg.Msg;

        msg.New(YLMSG.YLMQ_SETKEY_RECV);
        msg.MemToChar(baKey, 0, baKey.Length);
        client.SendMsg(m_SendMsg, false);

        msg.New(iAct);
        if (m_iProtocolVer > PROTOCOL_VER_WITH_CLIENT_VER)
            msg.AddInt(m_iVer);
        msg.AddString(m_strLoginID);
        foreach (int iParam in m_ary_iParams)
            msg.AddInt(iParam);
        foreach (string strParam in m_ary_strParams)
            msg.AddString(strParam);
        int iResult = client.SendMsg(m_SendMsg, false);

        msg.New(YLMSG.YLMQ_SETKEY_SEND);
        msg.MemToChar(baKey, 0, baKey.Length);
        client.SendMsg(m_SendMsg, false);

        m_iState = STATE_DispatchComplete;
        m_DispatchClient = null;
        m_fnComplete?.Invoke(client, m_SendMsg.uiType, m_SendMsg.uiID);
        return iResult;
    }

    internal CDVWSClient PortalClient => m_PortalClient;
}
