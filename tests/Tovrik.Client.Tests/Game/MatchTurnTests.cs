using NUV_GamePK;
using YLS_WebSocket;

namespace Tovrik.Client.Tests.Game;

/// <summary>Which of the server's messages are in turn where the player stands.</summary>
public class MatchTurnTests
{
    // One letter a step: the server's messages, and R for the level loaded (CLSV_GameReady sent).
    private static readonly Dictionary<char, (int Action, int GameAct)> s_steps = new()
    {
        ['L'] = (PKACT.SVCL_LobbyStart, -1),
        ['X'] = (CWSConnManager.YLMQ_DISCONNECT, -1),
        ['E'] = (PKACT.SVCL_EnterGame, -1),
        ['S'] = (PKACT.SVCL_GameStart, -1),
        ['Q'] = (PKACT.SVCL_GameAction, GACT.Question),
        ['P'] = (PKACT.SVCL_GameAction, GACT.Pause),
        ['M'] = (PKACT.SVCL_GameAction, GACT.MyAnswer),
        ['N'] = (PKACT.SVCL_GameAction, GACT.EnemyAnswer),
        ['A'] = (PKACT.SVCL_GameAction, GACT.QAResult),
        ['F'] = (PKACT.SVCL_GameAction, GACT.GameFinish),
        ['D'] = (PKACT.SVCL_GameAction, GACT.AnsRecords),
        ['G'] = (PKACT.SVCL_GameAction, GACT.GameResult),
        ['U'] = (PKACT.SVCL_GameAction, 1999),
        ['C'] = (PKACT.SVCL_GameMenu, -1),
    };

    /// <summary>The steps, and for each whether it is taken (+) or dropped (-); R is no message (.).</summary>
    public static TheoryData<string, string, EPKMatchPhase> Runs => new()
    {
        // A whole match, twice over (play again), then back to the lobby.
        { "ERSQNMAQMNAFDGERSQMAFDGL", "+.+++++++++++++.++++++++", EPKMatchPhase.Lobby },
        // Every match message in the lobby is dropped; the lobby's own are not.
        { "QMNAPFDGSUC", "----------+", EPKMatchPhase.Lobby },
        // While the level loads, and before the start, nothing of the match yet; no second level.
        { "EQSFER", "+----.", EPKMatchPhase.Ready },
        // A start once ready, once only; a verdict before the first question is out of turn.
        { "ERSSMANQ", "+.+----+", EPKMatchPhase.Playing },
        // The steps after the questions only go forward: none comes back, nor a question after the finish.
        { "ERSQFDFQGDG", "+.++++--+--", EPKMatchPhase.Result },
        // A step may be left out.
        { "ERSQAGE", "+.+++++", EPKMatchPhase.Loading },
        // A match of no question may still finish; unknown actions reach the layer in a match only.
        { "ERSUFUDG", "+.++++++", EPKMatchPhase.Result },
        // A lobby start or a lost connection ends any step; a new level comes once the questions are over.
        { "ERSQXQEL", "+.+++-++", EPKMatchPhase.Lobby },
        { "ERSQEFDGE", "+.++-++++", EPKMatchPhase.Loading },
        { "ERSQFE", "+.++++", EPKMatchPhase.Loading },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Each_message_is_taken_only_in_its_match_and_its_step(string strSteps, string strTaken, EPKMatchPhase eEnd)
    {
        var turn = new PKMatchTurn();
        var taken = new char[strSteps.Length];
        for (int i = 0; i < strSteps.Length; i++)
        {
            if (strSteps[i] == 'R')
            {
                turn.LevelReady();
                taken[i] = '.';
                continue;
            }
            var (iAction, iGameAct) = s_steps[strSteps[i]];
            taken[i] = turn.Take(iAction, iGameAct) ? '+' : '-';
        }
        Assert.Equal(strTaken, new string(taken));
        Assert.Equal(eEnd, turn.phase);
    }
}
