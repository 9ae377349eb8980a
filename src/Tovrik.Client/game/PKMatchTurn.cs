using YLS_WebSocket;

namespace NUV_GamePK;

/// <summary>Where the player stands between the lobby and a match's result.</summary>
public enum EPKMatchPhase
{
    /// <summary>No match: the hard-level menu, the level map, a join or a wait.</summary>
    Lobby = 0,
    /// <summary><c>SVCL_EnterGame</c> taken; the level's assets are loading.</summary>
    Loading = 1,
    /// <summary><c>CLSV_GameReady</c> sent; the server's start is due.</summary>
    Ready = 2,
    /// <summary>From <c>SVCL_GameStart</c>: the versus screen and the questions.</summary>
    Playing = 3,
    /// <summary>The win, draw or lose panel.</summary>
    Finish = 4,
    /// <summary>The answer records.</summary>
    Records = 5,
    /// <summary>The result; the player's way on is the next command.</summary>
    Result = 6,
}

/// <summary>
/// Which of the server's messages belong to where the player stands. A match's message that comes
/// outside its match or after its step (a question in the lobby, the records after the result)
/// would draw the match over the lobby or run a step again; the stage drops it instead. Every
/// change of phase is made here.
/// </summary>
public sealed class PKMatchTurn
{
    private EPKMatchPhase m_ePhase;
    private int m_iQuestions;

    public EPKMatchPhase phase => m_ePhase;

    /// <summary>Questions received in the current match.</summary>
    public int questions => m_iQuestions;

    /// <summary>
    /// True when the message is in turn, and then the phase has moved on with it; false for a
    /// message of a match or a step the player is not in. <paramref name="iGameAct"/> is int 0 of
    /// a <c>SVCL_GameAction</c>.
    /// </summary>
    public bool Take(int iAction, int iGameAct)
    {
        switch (iAction)
        {
            case PKACT.SVCL_LobbyStart:
            case CWSConnManager.YLMQ_DISCONNECT:
                m_ePhase = EPKMatchPhase.Lobby;
                return true;
            case PKACT.SVCL_EnterGame:
                // A new level in the lobby, or once a match's questions are over; never in one under way.
                if (m_ePhase is EPKMatchPhase.Loading or EPKMatchPhase.Ready or EPKMatchPhase.Playing)
                    return false;
                m_ePhase = EPKMatchPhase.Loading;
                m_iQuestions = 0;
                return true;
            case PKACT.SVCL_GameStart:
                if (m_ePhase != EPKMatchPhase.Ready)
                    return false;
                m_ePhase = EPKMatchPhase.Playing;
                return true;
            case PKACT.SVCL_GameAction:
                return TakeGameAction(iGameAct);
            default:
                return true;
        }
    }

    private bool TakeGameAction(int iGameAct)
    {
        switch (iGameAct)
        {
            case GACT.Question:
                if (m_ePhase != EPKMatchPhase.Playing)
                    return false;
                m_iQuestions++;
                return true;
            case GACT.Pause:
            case GACT.MyAnswer:
            case GACT.EnemyAnswer:
            case GACT.QAResult:
                return m_ePhase == EPKMatchPhase.Playing && m_iQuestions > 0;
            case GACT.GameFinish:
                return StepTo(EPKMatchPhase.Finish);
            case GACT.AnsRecords:
                return StepTo(EPKMatchPhase.Records);
            case GACT.GameResult:
                return StepTo(EPKMatchPhase.Result);
            default:
                // Unknown actions are the match layer's to warn of, in a match only.
                return m_ePhase is EPKMatchPhase.Playing or EPKMatchPhase.Finish or EPKMatchPhase.Records;
        }
    }

    // The steps after the questions only go forward: one may be left out, none comes back.
    private bool StepTo(EPKMatchPhase eTo)
    {
        if (m_ePhase < EPKMatchPhase.Playing || m_ePhase >= eTo)
            return false;
        m_ePhase = eTo;
        return true;
    }

    /// <summary>The level's assets are in and <c>CLSV_GameReady</c> has gone out.</summary>
    public void LevelReady()
    {
        if (m_ePhase == EPKMatchPhase.Loading)
            m_ePhase = EPKMatchPhase.Ready;
    }
}
