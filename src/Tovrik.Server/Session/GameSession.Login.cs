/*
 * Takes a connection from its first request to the lobby. NewGuest creates an account and sends
 * the client its login id and key. LoginGuest looks an account up, switches the connection to the
 * key derived from it and sends a random challenge. CheckKey verifies the answer, attaches the
 * connection to the player's grain and opens the lobby. The order matters: CheckKey relies on the
 * player and the challenge that LoginGuest has stored.
 */
using System.Security.Cryptography;
using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Grains;
using Tovrik.Server.Storage;
using YLS_WebSocket;

namespace Tovrik.Server.Session;

/// <summary>The login: a new guest's account, a known guest's key, the connect challenge.</summary>
internal sealed partial class GameSession
{
    private async Task NewGuest()
    {
        m_bNewGuest = true;
        // Another round follows when the store reports that the account was not created, each time
        // with a newly drawn id. An exception ends the loop at once, and both ways of failing lead
        // to the error message below.
        for (int i = 0; i < NEW_GUEST_TRIES; i++)
        {
            string strLoginId = GuestNames.NewLoginId();
            var user = new StoredUser
            {
                UserId = GuestNames.Normalize(strLoginId),
                GuestKey = GuestNames.NewPassword(),
                Avatar = GuestNames.NewAvatar(),
                Nickname = GuestNames.NewNickname(),
                CharLevel = 1,
            };
            bool bCreated;
            try
            {
                bCreated = await Call(() => m_grains.GetGrain<IPlayerGrain>(user.UserId).CreateGuest(user));
            }
            catch (Exception e)
            {
                m_hub.Log.LogError(e, "Connection {Socket}: a new guest could not be stored", m_iSocketId);
                break;
            }
            if (bCreated)
            {
                m_hub.Log.LogInformation("Connection {Socket}: new guest {User}", m_iSocketId, user.UserId);
                // The client gets the id as drawn, while the account is stored under its
                // normalized form; LoginGuest normalizes again and so finds the same account.
                Send(PKACT.SVCL_NewGuest, strs: [strLoginId, user.GuestKey]);
                return;
            }
        }
        // Still under the dispatch key: the client's login is waiting for its new id and reads this.
        Send(PKLOBBY.YLMQ_SOCKETERROR, [PKDEF.ERR_DBException], [Text(ServerText.DatabaseError)]);
        Close();
    }

    private async Task LoginGuest(string strLoginId)
    {
        StoredUser? user = null;
        string strUserId = GuestNames.Normalize(strLoginId);
        // An empty or overlong id skips the lookup and is treated like an unknown one.
        if (strLoginId.Length is > 0 and <= MAX_LOGIN_ID_LENGTH)
            user = await Call(() => m_grains.GetGrain<IPlayerGrain>(strUserId).GetAccount(), bIdempotent: true);
        if (user is null)
        {
            m_hub.Log.LogInformation("Connection {Socket}: unknown login id", m_iSocketId);
            // Only the dispatch key is known for an unknown id; a client already on its own key cannot read this.
            Send(PKLOBBY.YLMQ_SOCKETERROR, [PKDEF.ERR_LoginIDNotExist], [Text(ServerText.LoginIdNotExist)]);
            Close();
            return;
        }
        m_strUserId = strUserId;
        m_player = m_grains.GetGrain<IPlayerGrain>(strUserId);
        // The client switched its receive key before its request and its send key right after it.
        byte[] baKey = YLUTIL.GetKeyFromString(user.GuestKey);
        // Sent ahead of the challenge, so the client has the account's key when ConnectOK arrives.
        SendCommand(YLMSG.YLMQ_SETKEY, baKey);
        // Drawn anew for each login and kept for CheckKey, so an answer to an earlier challenge
        // does not fit.
        m_baChallenge = RandomNumberGenerator.GetBytes(CHALLENGE_LENGTH);
        Send(PKLOBBY.DPCL_ConnectOK, chars: m_baChallenge);
        m_state = State.Challenge;
    }

    private async Task CheckKey(byte[] baAnswer)
    {
        if (!CYLConnectChallenge.Check(m_baChallenge, m_settings.CheckKeyMask, baAnswer))
        {
            m_hub.Log.LogInformation("Connection {Socket}: wrong answer to the connect challenge", m_iSocketId);
            Refuse("wrong challenge answer");
            return;
        }
        m_selfRef = m_grains.CreateObjectReference<IGameObserver>(this);
        // The false makes this a first attach: an older connection of the same account is kicked.
        // Repeating the call with the same session stores the same values again, so it can be
        // marked idempotent.
        AttachOutcome attached = await Call(() => m_player!.Attach(m_session, m_selfRef, false), bIdempotent: true);
        m_playerSilo = attached.Silo;
        // Fetched before the state changes and the login timer stops; if the call fails, the
        // connection is not yet in the lobby and its login time still runs.
        WireMsg charInfo = await Call(m_player!.GetCharInfo, bIdempotent: true);
        m_state = State.Lobby;
        m_loginTimer?.Dispose();
        // The character goes out before the lobby opens, so the client has its data when
        // LobbyStart arrives.
        Send(charInfo);
        Send(PKACT.SVCL_LobbyStart);
    }
}
