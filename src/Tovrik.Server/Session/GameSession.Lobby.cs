/*
 * Answers the messages of a connection that has finished its login. Lobby dispatches on the
 * message's act: account matters go to the player's grain through Call, and match matters to the
 * queue or the match grain. Joining takes two messages, since JoinGame checks the level and
 * remembers it in m_iJoinedLevel, and the later WaitGame uses it up to enter the queue. Grain
 * calls that just read are marked idempotent, while those that write are not.
 */
using NUV_GamePK;
using Tovrik.Server.Game;
using Tovrik.Server.Grains;

namespace Tovrik.Server.Session;

/// <summary>The lobby's messages: settings, the menu and lists, joining a level.</summary>
internal sealed partial class GameSession
{
    private async Task Lobby(WireMsg msg)
    {
        // Set by LoginGuest, which precedes the Lobby state.
        IPlayerGrain player = m_player!;
        switch (msg.Act)
        {
            case PKACT.CLSV_LobbyStartOK:
                // The client may report the lobby more than once; the welcome is sent the first
                // time.
                if (!m_bWelcomed)
                {
                    m_bWelcomed = true;
                    // One system marquee: no player texts, one system text.
                    Send(PKLOBBY.LBCL_Marquee, [0, 1], [Text(ServerText.Welcome)]);
                }
                break;
            case PKLOBBY.CLDP_UserSetting:
                // A player who has saved nothing gets the default settings.
                Send(PKLOBBY.LBCL_UserSetting, strs: [await Call(player.GetSettings, bIdempotent: true) ?? TextList.Encode(TextList.DefaultSettings)]);
                break;
            case PKLOBBY.CLDP_SaveUserSetting:
                string[]? items = TextList.Decode(msg.Strs[0]);
                // Text that does not decode, or does not have the form of settings, is refused
                // before it reaches the store. What is saved is the list encoded anew, not the
                // client's own text.
                if (items is null || !TextList.IsSettings(items))
                {
                    Error();
                    break;
                }
                await Call(() => player.SaveSettings(TextList.Encode(items)));
                break;
            case PKLOBBY.CLDP_NetQuality:
                Send(PKLOBBY.DPCL_NetQualityReturn, [msg.Ints[0]]);
                break;
            case PKLOBBY.CLDP_ExceptionReport:
                string strReport = msg.Strs[0];
                // A longer report is cut and its beginning kept, which bounds what one message can
                // add to the store.
                await Call(() => player.AddExceptionReport(strReport.Length > MAX_REPORT_LENGTH ? strReport[..MAX_REPORT_LENGTH] : strReport));
                break;
            case PKLOBBY.CLDP_Logout:
                Close();
                break;
            case PKACT.CLSV_SelectGame:
                await SelectGame(player, msg.Ints[0], msg.Ints[1]);
                break;
            case PKACT.CLSV_JoinGame:
                await JoinGame(player, msg.Ints[0], msg.Ints[1]);
                break;
            case PKACT.CLSV_WaitGame:
                // Waiting needs an accepted JoinGame before it, and neither a running match nor a
                // place in the queue.
                if (m_iJoinedLevel <= 0 || InMatch || m_iWaitLevel > 0)
                {
                    Error();
                    break;
                }
                int iLevel = m_iJoinedLevel;
                // Cleared before queuing, so one accepted join allows one wait; another needs a
                // new JoinGame.
                m_iJoinedLevel = 0;
                await Queue(iLevel);
                break;
            case PKACT.CLSV_GameReady:
                // Ready returns false for a repeated report or one after loading, and both count
                // as errors here.
                if (!InMatch || !await MatchCall(m => m.Ready(m_strUserId)))
                    Error();
                break;
            case PKEXT.CLSV_SetProfile:
                await SetProfile(player, msg.Ints[0], msg.Strs[0]);
                break;
            case PKEXT.CLSV_SetLanguage:
                SetLanguage(msg.Strs[0]);
                break;
            case PKACT.CLSV_GameCommand:
                // A command without an argument passes -1, which lies outside the range MatchGrain
                // accepts as an answer.
                await GameCommand(msg.Ints[0], msg.Ints.Length > 1 ? msg.Ints[1] : -1);
                break;
            default:
                Error();
                break;
        }
    }

    private async Task SelectGame(IPlayerGrain player, int iGameNo, int iHardLevel)
    {
        // Zero is allowed because it asks for the menu; 1 to MAX_HARD_LEVELS ask for the list of
        // that difficulty, which may come as several messages.
        if (iGameNo != (int)EGameNo.Tovrik || iHardLevel is < 0 or > GameCatalog.MAX_HARD_LEVELS)
        {
            Error();
            return;
        }
        if (iHardLevel == 0)
        {
            Send(await Call(player.GetMenu, bIdempotent: true));
            return;
        }
        foreach (WireMsg page in await Call(() => player.GetList(iHardLevel), bIdempotent: true))
            Send(page);
    }

    // Our extension: a refusal is answered, not counted as an error; a taken profile is shown at once.
    private async Task SetProfile(IPlayerGrain player, int iAvatar, string strName)
    {
        int iResult;
        try
        {
            iResult = await Call(() => player.SetProfile(strName, iAvatar));
        }
        catch (Exception e)
        {
            m_hub.Log.LogWarning("Connection {Socket}: the profile could not be stored: {Error}", m_iSocketId, e.Message);
            // A failure of the store becomes a result code, so the client gets its answer and the
            // connection goes on.
            iResult = PKDEF.ERR_DBException;
        }
        Send(PKEXT.SVCL_SetProfileResult, [iResult]);
        // Read back from the grain after the change, so the client sees the name as it was tidied.
        if (iResult == PKEXT.PROFILE_OK)
            Send(await Call(player.GetCharInfo, bIdempotent: true));
    }

    // Our extension: the connection's own texts in the player's language from now on; kept for the
    // connection only, since the player may switch at any time and another device may show another.
    private void SetLanguage(string strName)
    {
        // A name that is too long is an error and leaves the language as it was.
        if (strName.Length > PKEXT.MAX_LANGUAGE_LENGTH)
        {
            Error();
            return;
        }
        m_eLanguage = ServerTexts.LanguageNamed(strName);
    }

    private async Task JoinGame(IPlayerGrain player, int iGameNo, int iLevelId)
    {
        // The local checks come first, so the grain is asked about the level just when everything
        // else allows the join. A refusal is sent as a result and not counted as an error.
        if (InMatch || m_iWaitLevel > 0 || iGameNo != (int)EGameNo.Tovrik || !await Call(() => player.CanPlay(iLevelId), bIdempotent: true))
        {
            Send(PKACT.SVCL_JoinGameResult, [PKDEF.ERR_InvalidCommand]);
            return;
        }
        m_iJoinedLevel = iLevelId;
        Send(PKACT.SVCL_JoinGameResult, [0]);
    }
}
