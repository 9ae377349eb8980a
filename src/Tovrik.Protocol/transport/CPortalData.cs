/*
 * Holds a portal's host and port beside its mutable state and socket id.
 */
using System.Net;

namespace YLS_WebSocket;

/// <summary>One configured portal address.</summary>
public sealed class CPortalData
{
    public int iPort;
    public int iState = CYLWSLogin.PORTAL_None;
    public uint uiSocketID;
    public string strHost = "";
    /// <summary>
    /// Null until assigned.
    /// </summary>
    public IPAddress? ip;
}
