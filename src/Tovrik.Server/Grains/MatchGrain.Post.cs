using NUV_GamePK;
using Tovrik.Server.Cluster;
using Tovrik.Server.Game;
using Tovrik.Server.Storage;

namespace Tovrik.Server.Grains;

/// <summary>
/// After the last question: the results stored, then each player's own steps (finish, records,
/// result), each bounded by its time-out.
/// </summary>
public sealed partial class MatchGrain
{
    // The scores are final: each player's result is stored before that player is shown it. Both
    // writes go at once (they share a commit), each player is shown its result as soon as its own is
    // stored, and all of it outside the turn that ended the match: an account out of reach (its node
    // being lost) holds up only its own player, never the other one or the match's next turns.
    private Task Finish()
    {
        m_phase = Phase.Post;
        StopPhaseTimer();
        for (int i = 0; i < 2; i++)
        {
            Seat s = m_seats[i];
            if (!s.Active)
                continue;
            s.Stars = Scoring.Stars(s.Score, m_seats[1 - i].Score, m_iScoreMax);
            s.Reward = Scoring.Reward(m_level, s.Stars);
            s.Step = PostStep.Storing;
        }
        foreach (Seat s in m_seats)
        {
            if (s.Active)
                _ = FinishSeat(s);
        }
        EndIfEmpty();
        return Task.CompletedTask;
    }

    private async Task FinishSeat(Seat s)
    {
        Seat enemy = Other(s);
        IPlayerGrain player = GrainFactory.GetGrain<IPlayerGrain>(s.Human!.UserId);
        WireMsg? charInfo = null;
        try
        {
            // Tried again through a node's loss while the player is still here (an account whose
            // directory entry was on the lost node is out of reach for a few seconds).
            if (s.Stars > 0)
                charInfo = await GrainCalls.RetryAsync(() => player.RecordResult(ResultRow(s, enemy)), () => s.Active);
            if (m_level.NextLevelId > 0 && await GrainCalls.RetryAsync(() => player.CanPlay(m_level.NextLevelId), () => s.Active))
                s.NextLevel = I(m_level.NextLevelId);
        }
        catch (Exception e)
        {
            // Not stored: the player is not shown a result that could be lost, but told so and sent
            // to the lobby (the lobby first: it closes any dialog, and the notice then stays up).
            m_log.LogWarning(e, "Match {Match}: the result of {User} could not be stored", m_id, s.Human.UserId);
            Push(s, [WireMsg.Of(PKACT.SVCL_LobbyStart), WireMsg.Notice(ServerText.ResultNotStored)], bEnded: true);
            DropSeat(s);
        }
        if (s.Active)
        {
            s.Step = PostStep.Finish;
            // The new totals first, so the menu and the next match show them.
            WireMsg finish = WireMsg.Of(PKACT.SVCL_GameAction, [GACT.GameFinish, s.Score, enemy.Score, s.Stars]);
            Push(s, charInfo is null ? [finish] : [charInfo, finish], false);
            SetStepTimer(s, T.GameFinish);
        }
        EndIfEmpty();
    }

    private StoredUserGame ResultRow(Seat s, Seat enemy)
    {
        var results = new int[PKDB_UserGame.QuestionSlots];
        var items = Enumerable.Repeat("", PKDB_UserGame.QuestionSlots).ToArray();
        for (int q = 0; q < m_questions.Count && q < results.Length; q++)
        {
            results[q] = s.Results[q];
            items[q] = I(m_questions[q].Question.QuestionId);
        }
        return new StoredUserGame
        {
            UserId = s.Human!.UserId,
            LevelId = m_level.LevelId,
            Score = s.Score,
            Stars = s.Stars,
            Reward = s.Reward,
            ScoreEnemy = enemy.Score,
            Results = results,
            Info = enemy.IsAi ? "AI" : enemy.Human!.UserId,
            Items = items,
        };
    }

    private CommandOutcome PostCommand(Seat s, int iCommand)
    {
        switch (s.Step)
        {
            case PostStep.Finish when iCommand == GCMD.Next:
                ToRecords(s);
                return CommandOutcome.OK;
            case PostStep.Records when iCommand == GCMD.Next:
                ToResult(s);
                return CommandOutcome.OK;
            case PostStep.Result when iCommand == GCMD.PlayAgain:
                Done(s, null);
                return new CommandOutcome { Kind = CommandOutcome.ToQueue, LevelId = m_level.LevelId };
            case PostStep.Result when iCommand == GCMD.Next && s.NextLevel.Length > 0:
                Done(s, null);
                return new CommandOutcome { Kind = CommandOutcome.ToQueue, LevelId = m_level.NextLevelId };
            case PostStep.Result when iCommand is GCMD.Abort or GCMD.Next:
                Done(s, null);
                return CommandOutcome.Lobby;
            default:
                return CommandOutcome.No;
        }
    }

    private void ToRecords(Seat s)
    {
        if (s.Step != PostStep.Finish)
            return;
        s.Step = PostStep.Records;
        var ints = new int[m_questions.Count + 1];
        var strs = new string[m_questions.Count];
        ints[0] = GACT.AnsRecords;
        for (int q = 0; q < m_questions.Count; q++)
        {
            ints[q + 1] = s.Results[q];
            strs[q] = m_questions[q].Question.AnswerZh + "\t" + m_questions[q].Question.Answer + "\n";
        }
        Push(s, WireMsg.Of(PKACT.SVCL_GameAction, ints, strs));
        SetStepTimer(s, T.AnsRecords);
    }

    private void ToResult(Seat s)
    {
        if (s.Step != PostStep.Records)
            return;
        s.Step = PostStep.Result;
        Push(s, WireMsg.Of(PKACT.SVCL_GameAction, [GACT.GameResult, s.Score, Other(s).Score, s.Stars, s.Reward], [s.NextLevel]));
        SetStepTimer(s, T.GameResult);
    }

    // The player's part is over; with a message, it is pushed as the last one (a time-out sends the player to the lobby).
    private void Done(Seat s, WireMsg? last)
    {
        s.Step = PostStep.Done;
        s.StepTimer?.Dispose();
        s.StepTimer = null;
        Push(s, last, bEnded: true);
        s.Gone = true;
        EndIfEmpty();
    }

    private void SetStepTimer(Seat s, int iMs)
    {
        s.StepTimer?.Dispose();
        PostStep step = s.Step;
        s.StepTimer = this.RegisterGrainTimer(_ =>
        {
            if (s.Gone || s.Step != step)
                return Task.CompletedTask;
            switch (step)
            {
                case PostStep.Finish:
                    ToRecords(s);
                    break;
                case PostStep.Records:
                    ToResult(s);
                    break;
                case PostStep.Result:
                    Done(s, WireMsg.Of(PKACT.SVCL_LobbyStart));
                    break;
            }
            return Task.CompletedTask;
        }, new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(iMs), Timeout.InfiniteTimeSpan));
    }
}
