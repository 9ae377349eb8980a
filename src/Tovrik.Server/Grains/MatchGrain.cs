/*
 * Runs one match as a state machine held in m_phase, with two seats in m_seats, one of which may
 * be the computer's. Start fills the seats and enters Loading; BeginGame, AskQuestion and
 * CloseQuestion then move the match on, called either by the players' own actions or by the phase
 * timer, whichever comes first. Every move replaces that timer, so a step taken early cancels its
 * time-out. Messages leave through Push, which numbers them per seat and either collects them for
 * the answer to the current command or hands them to the player's observer.
 */
using System.Globalization;
using NUV_GamePK;
using Tovrik.Server.Game;

namespace Tovrik.Server.Grains;

/// <summary>
/// One match from <c>SVCL_EnterGame</c> to each player's result. The shared phases (loading, the
/// opening countdown, each question and its result) end when every player present has acted or
/// their time is up; after the last question each player goes through finish, records and result
/// at their own pace, each step bounded by its time-out. A player who leaves never holds up the other.
/// A player whose node is declared dead has left.
/// </summary>
public sealed partial class MatchGrain : Grain, IMatchGrain
{
    private enum Phase { None, Loading, Opening, Question, QAResult, Post, Over }

    private enum PostStep { Storing, Finish, Records, Result, Done }

    private sealed class Seat
    {
        /// <summary>
        /// Null marks the computer's seat. A player who leaves keeps the ticket and gets Gone
        /// instead, so SeatOf still finds the seat.
        /// </summary>
        public MatchTicket? Human;
        public string Name = "";
        public int Avatar;
        public int CharLevel;
        public bool Gone;
        public bool Ready;
        public bool Go;
        public int Score;
        /// <summary>
        /// The answer index for the current question, or -1 while there is none. CloseQuestion
        /// turns -1 into a time-out result, also when Answered is set.
        /// </summary>
        public int Pick = -1;
        public bool Answered;
        public int[] Results = [];
        /// <summary>
        /// The number of the next push to this seat. Both routes in Push draw on it, so the numbers
        /// follow the order of creation and not the route taken.
        /// </summary>
        public int Seq;
        public PostStep Step;
        public IGrainTimer? StepTimer;
        public int Stars;
        public int Reward;
        public string NextLevel = "";

        /// <summary>
        /// Stays false for a player who has left, which lets AskQuestion tell an empty seat (marked
        /// as answered) from the computer (which will still answer).
        /// </summary>
        public bool IsAi => Human is null;
        public bool Active => Human is not null && !Gone;
    }

    private readonly GameRuntime m_runtime;
    private readonly IClusterMembershipService m_membership;
    private readonly SiloAddress m_node;
    private readonly ILogger<MatchGrain> m_log;
    private readonly CancellationTokenSource m_watch = new();
    private readonly Random m_rng;
    private Guid m_id;
    /// <summary>
    /// Assigned in Start before the phase becomes Loading; the code that reads it runs in later
    /// phases.
    /// </summary>
    private LevelInfo m_level = null!;
    private List<MatchQuestion> m_questions = [];
    private Seat[] m_seats = [];
    private int m_iScoreMax;
    private Phase m_phase;
    private int m_iQuestion;
    /// <summary>
    /// A timestamp of the game clock, not milliseconds; it has to go through ElapsedMs before it is
    /// compared with the timings.
    /// </summary>
    private long m_lQuestionStart;
    private IGrainTimer? m_phaseTimer;
    private IGrainTimer? m_aiTimer;
    // The seat whose command is being served: what it is pushed meanwhile goes back with the answer,
    // one grain call instead of a call and an observer call.
    private Seat? m_caller;
    /// <summary>
    /// Filled by Push while m_caller is set and emptied before Command returns or throws; anything
    /// left behind would be delivered to the next caller.
    /// </summary>
    private readonly List<GamePush> m_reply = [];
    // Players whose connection ended between their pairing and the start (the start comes outside
    // the queue's turn, so their leave can come first).
    private HashSet<string>? m_hs_LeftEarly;

    public MatchGrain(GameRuntime runtime, IClusterMembershipService membership, ILocalSiloDetails local, ILogger<MatchGrain> log)
    {
        m_runtime = runtime;
        m_node = local.SiloAddress;
        m_membership = membership;
        m_log = log;
        m_rng = runtime.NewRandom();
    }

    private GameTimings T => m_runtime.Timings;

    private long Now => m_runtime.Clock.GetTimestamp();

    private long ElapsedMs(long lSince) => (long)m_runtime.Clock.GetElapsedTime(lSince).TotalMilliseconds;

    public Task Start(int iLevelId, MatchTicket[] players)
    {
        // A match starts once: a second Start finds the phase changed and does nothing. An unknown
        // level also returns quietly and leaves the phase at None.
        if (m_phase != Phase.None || players.Length is < 1 or > 2)
            return Task.CompletedTask;
        LevelInfo? level = m_runtime.Catalog.Level(iLevelId);
        if (level is null)
            return Task.CompletedTask;
        if (m_hs_LeftEarly is { } left)
        {
            // A player gone before the start leaves the other one to the computer, not to a wait for
            // a seat nobody loads; with both gone there is no match.
            players = players.Where(p => !left.Contains(p.UserId)).ToArray();
            if (players.Length == 0)
            {
                m_phase = Phase.Over;
                DeactivateOnIdle();
                return Task.CompletedTask;
            }
        }
        m_level = level;
        m_id = this.GetPrimaryKey();
        m_questions = MatchQuestion.Pick(m_runtime.Catalog, level, m_rng);
        m_iScoreMax = Scoring.MaxScore(level, m_questions.Count);
        // The seat order follows the ticket order. The rest of the class addresses the opponent as
        // seat 1 - i, so the array has to hold exactly two seats from here on.
        m_seats = players.Select(p => new Seat { Human = p, Name = p.Nickname, Avatar = p.Avatar, CharLevel = p.CharLevel }).ToArray();
        // The computer takes the remaining player's level, and starts with Ready and Go set since
        // it never sends either command. The array players is already filtered here, so index 0 is
        // the player who stayed.
        if (m_seats.Length == 1)
            m_seats = [m_seats[0], new Seat { Name = ServerTexts.ComputerName, Avatar = PKDEF.AVATAR_AI, CharLevel = players[0].CharLevel, Ready = true, Go = true }];
        // One result slot per picked question, indexed by m_iQuestion.
        foreach (Seat s in m_seats)
            s.Results = new int[m_questions.Count];

        // Set before the timer is armed, because SetPhaseTimer remembers the phase it finds and
        // its callback does nothing in another one.
        m_phase = Phase.Loading;
        for (int i = 0; i < 2; i++)
        {
            if (m_seats[i].Human is not null)
                Push(m_seats[i], EnterGame(m_seats[1 - i]));
        }
        SetPhaseTimer(T.Loading, OnLoadingOver);
        // Not awaited: the loop lasts as long as the match and ends when m_watch is cancelled, by
        // EndIfEmpty or on deactivation.
        _ = WatchNodes(m_watch.Token);
        return Task.CompletedTask;
    }

    // Runs on the match's own scheduler: each snapshot (the current one first) is one turn of the grain.
    private async Task WatchNodes(CancellationToken ct)
    {
        try
        {
            await foreach (ClusterMembershipSnapshot snapshot in m_membership.MembershipUpdates.WithCancellation(ct))
            {
                foreach (Seat s in m_seats)
                {
                    // The seats are checked against the whole snapshot and not against what
                    // changed, so a node that was already dead when the match started is noticed
                    // too. Leave sets Gone, so the next snapshot skips that seat.
                    if (s.Active && snapshot.GetSiloStatus(s.Human!.Silo) == SiloStatus.Dead)
                    {
                        m_log.LogInformation("Match {Match}: the node of {User} is dead, the player has left", this.GetPrimaryKey(), s.Human.UserId);
                        await Leave(s.Human.UserId);
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken ct)
    {
        m_watch.Cancel();
        return Task.CompletedTask;
    }

    // SVCL_EnterGame: a row about the opponent and the level, then one asset per int/string pair.
    private WireMsg EnterGame(Seat enemy)
    {
        // The leading 0 pairs with the text row, which keeps both lists the same length. A first
        // question with a picture and a sound gives ints 0, 2, 3 beside the row, the picture and
        // the sound.
        var ints = new List<int> { 0 };
        var strs = new List<string>
        {
            string.Join('\t', enemy.Name, I(enemy.Avatar), I(enemy.CharLevel), m_level.Name, I(m_iScoreMax), I(m_questions.Count), I(m_level.LevelId)) + "\n",
        };
        // An asset shared by several questions is listed once. The prefix keeps a picture and a
        // sound of the same name apart.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (MatchQuestion q in m_questions)
        {
            if (q.Question.Img.Length > 0 && seen.Add("2:" + q.Question.Img))
            {
                ints.Add(2);
                strs.Add(q.Question.Img);
            }
            if (q.Question.Sound.Length > 0 && seen.Add("3:" + q.Question.Sound))
            {
                ints.Add(3);
                strs.Add(q.Question.Sound);
            }
        }
        return WireMsg.Of(PKACT.SVCL_EnterGame, ints.ToArray(), strs.ToArray());
    }

    public Task<bool> Ready(string strUserId)
    {
        Seat? seat = SeatOf(strUserId);
        // False tells the caller that the report was out of place: no such player, loading already
        // over, or a repeated report.
        if (seat is null || m_phase != Phase.Loading || seat.Ready)
            return Task.FromResult(false);
        seat.Ready = true;
        // A seat that is not active does not hold up the start, so against the computer one report
        // is enough.
        if (m_seats.All(s => !s.Active || s.Ready))
            BeginGame();
        return Task.FromResult(true);
    }

    // A player still loading is sent to the lobby: its client waits for nothing else, and its
    // connection could join no other match while this one held it.
    private Task OnLoadingOver()
    {
        foreach (Seat s in m_seats)
        {
            if (s.Active && !s.Ready)
            {
                // Pushed before DropSeat, since Push ignores a seat that is gone.
                Push(s, WireMsg.Of(PKACT.SVCL_LobbyStart), bEnded: true);
                DropSeat(s);
            }
        }
        if (m_phase == Phase.Loading)
            BeginGame();
        return Task.CompletedTask;
    }

    private void BeginGame()
    {
        if (EndIfEmpty())
            return;
        m_phase = Phase.Opening;
        foreach (Seat s in m_seats)
        {
            if (s.Active)
                Push(s, WireMsg.Of(PKACT.SVCL_GameStart));
        }
        // The callback is used if somebody has not sent Next in time; when all have, Serve asks
        // the first question at once and that call replaces this timer.
        SetPhaseTimer(T.Opening, () => AskQuestion(0));
    }

    public Task<CommandOutcome> Command(string strUserId, int iCommand, int iArg)
    {
        Seat? seat = SeatOf(strUserId);
        if (seat is null || seat.Gone)
            return Task.FromResult(CommandOutcome.No);
        CommandOutcome outcome;
        // From here until the finally block, pushes to this seat collect in m_reply while the
        // opponent's go to the observer. Serve has no await, so no other turn of the grain can run
        // in between and see m_caller set.
        m_caller = seat;
        try
        {
            outcome = Serve(seat, iCommand, iArg);
        }
        catch
        {
            // The call fails, so what it had pushed goes the observer's way: the caller's numbering has no gap.
            foreach (GamePush push in m_reply)
                seat.Human!.Observer.Push(push);
            m_reply.Clear();
            throw;
        }
        finally
        {
            m_caller = null;
        }
        if (m_reply.Count == 0)
            return Task.FromResult(outcome);
        // A new outcome with a copy of the list, because m_reply is cleared on the next line and
        // reused by later commands.
        var withPushes = new CommandOutcome { Kind = outcome.Kind, LevelId = outcome.LevelId, Pushes = [.. m_reply] };
        m_reply.Clear();
        return Task.FromResult(withPushes);
    }

    /// <summary>
    /// Accepts a command just in the phase it belongs to; a late, repeated or out-of-range one
    /// changes nothing and is answered with No. The guards on Go and Answered make the second of
    /// two equal commands fall through to that default.
    /// </summary>
    private CommandOutcome Serve(Seat seat, int iCommand, int iArg)
    {
        switch (m_phase)
        {
            case Phase.Opening when iCommand == GCMD.Next && !seat.Go:
                seat.Go = true;
                if (m_seats.All(s => !s.Active || s.Go))
                    AskQuestion(0);
                return CommandOutcome.OK;
            case Phase.Question when iCommand == GCMD.Answer && !seat.Answered && iArg is >= 0 and < PKDEF.QA_AnswerCount:
                Answer(seat, iArg);
                return CommandOutcome.OK;
            case Phase.Question when iCommand == GCMD.Next && !seat.Answered:
                // The player's answer time ran out on its own clock.
                seat.Answered = true;
                CloseIfAllAnswered();
                return CommandOutcome.OK;
            case Phase.Post:
                return PostCommand(seat, iCommand);
            default:
                return CommandOutcome.No;
        }
    }

    /// <summary>
    /// Opens question iIndex, or passes on to Finish once the index reaches the number of
    /// questions. With no player left it ends the match instead.
    /// </summary>
    private Task AskQuestion(int iIndex)
    {
        if (EndIfEmpty())
            return Task.CompletedTask;
        if (iIndex >= m_questions.Count)
            return Finish();
        m_phase = Phase.Question;
        m_iQuestion = iIndex;
        m_lQuestionStart = Now;
        MatchQuestion q = m_questions[iIndex];
        // The message carries the four answers but not the index of the correct one, which goes
        // out with MyAnswer and QAResult.
        var msg = WireMsg.Of(PKACT.SVCL_GameAction, [GACT.Question, m_level.Countdown],
            [q.Question.Img, q.Question.Sound, q.Question.Text, q.Answers[0], q.Answers[1], q.Answers[2], q.Answers[3]]);
        foreach (Seat s in m_seats)
        {
            s.Answered = false;
            s.Pick = -1;
            if (s.Active)
                Push(s, msg);
            else if (!s.IsAi)
                s.Answered = true;
        }
        Seat? ai = m_seats.FirstOrDefault(s => s.IsAi);
        if (ai is not null)
        {
            // The computer's thinking time is counted from the end of the reveal, as a player's is
            // in Answer.
            int iDelay = T.Reveal + ComputerPace.ThinkMs(q.Question.Kind, m_level.HardLevel, m_level.Countdown, m_rng.NextDouble(), T.AiMinDelay);
            m_aiTimer?.Dispose();
            m_aiTimer = this.RegisterGrainTimer(AiAnswer, iIndex, new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(iDelay), Timeout.InfiniteTimeSpan));
        }
        // The limit covers the reveal and the countdown plus a margin, so an answer sent in the
        // last moment can still arrive before CloseQuestion.
        SetPhaseTimer(m_level.Countdown * PKDEF.TICK_PER_SEC + T.Reveal + T.Grace, CloseQuestion);
        return Task.CompletedTask;
    }

    private Task AiAnswer(int iIndex, CancellationToken ct)
    {
        Seat? ai = m_seats.FirstOrDefault(s => s.IsAi);
        // The index passed at registration is compared with the current question, so a tick that
        // belongs to an earlier question is dropped.
        if (ai is null || m_phase != Phase.Question || m_iQuestion != iIndex || ai.Answered)
            return Task.CompletedTask;
        int iCorrect = m_questions[iIndex].Correct;
        int iPick = iCorrect;
        if (m_rng.Next(100) >= PKDEF.QA_AICorrectPercent)
            iPick = (iCorrect + 1 + m_rng.Next(PKDEF.QA_AnswerCount - 1)) % PKDEF.QA_AnswerCount;
        Answer(ai, iPick);
        return Task.CompletedTask;
    }

    /// <summary>
    /// Scores a pick for a player or the computer and tells both sides. Callers check first that
    /// the question is open and the seat has not answered; a second call would add points again.
    /// </summary>
    private void Answer(Seat seat, int iPick)
    {
        MatchQuestion q = m_questions[m_iQuestion];
        long lSinceStart = Math.Max(0, ElapsedMs(m_lQuestionStart) - T.Reveal);
        // Whole seconds left: a started second still counts in the player's favour. With a
        // countdown of 10 and two and a half seconds gone since the reveal, the division gives 2
        // and 8 remain. An answer during the reveal counts as zero elapsed, one in the grace time
        // as zero left.
        int iLeft = Math.Max(0, m_level.Countdown - (int)(lSinceStart / PKDEF.TICK_PER_SEC));
        bool bRight = iPick == q.Correct;
        int iPoints = bRight ? Scoring.Points(m_level, iLeft) : 0;
        seat.Answered = true;
        seat.Pick = iPick;
        seat.Score += iPoints;
        seat.Results[m_iQuestion] = bRight ? PKDEF.QA_ResultCorrect : PKDEF.QA_ResultWrong;
        if (seat.Active)
            Push(seat, WireMsg.Of(PKACT.SVCL_GameAction, [GACT.MyAnswer, iPoints, seat.Score, iPick, q.Correct]));
        Seat other = Other(seat);
        // The opponent learns the result and the score, but not which answer was picked; that
        // follows in QAResult.
        if (other.Active)
            Push(other, WireMsg.Of(PKACT.SVCL_GameAction, [GACT.EnemyAnswer, seat.Results[m_iQuestion], seat.Score]));
        // Comes last, so both players get the messages about this answer before the QAResult that
        // may follow at once.
        CloseIfAllAnswered();
    }

    private void CloseIfAllAnswered()
    {
        if (m_phase == Phase.Question && m_seats.All(s => s.Answered))
            CloseQuestion();
    }

    private Task CloseQuestion()
    {
        // The last answer and the timer can both lead here; the first one changes the phase and
        // the second finds nothing to do.
        if (m_phase != Phase.Question)
            return Task.CompletedTask;
        m_phase = Phase.QAResult;
        m_aiTimer?.Dispose();
        m_aiTimer = null;
        int iCorrect = m_questions[m_iQuestion].Correct;
        for (int i = 0; i < 2; i++)
        {
            Seat s = m_seats[i];
            // Covers a player who let the time run out, one who had left, and a computer that had
            // not answered. An answer given before leaving keeps its result.
            if (!s.Answered || s.Pick < 0)
                s.Results[m_iQuestion] = PKDEF.QA_ResultTimeout;
            if (s.Active)
                Push(s, WireMsg.Of(PKACT.SVCL_GameAction, [GACT.QAResult, s.Pick, iCorrect, m_seats[1 - i].Pick]));
        }
        // Copied to a local so that the callback holds a fixed number and does not read
        // m_iQuestion when it fires.
        int iNext = m_iQuestion + 1;
        SetPhaseTimer(T.QAResult, () => AskQuestion(iNext));
        return Task.CompletedTask;
    }

    /// <summary>
    /// Takes a player out in any phase; repeated calls and unknown players are ignored. The seat
    /// stays in the array, and the phase moves on if this player was the last one it waited for.
    /// </summary>
    public Task Leave(string strUserId)
    {
        if (m_phase == Phase.None)
        {
            (m_hs_LeftEarly ??= new HashSet<string>(StringComparer.Ordinal)).Add(strUserId);
            return Task.CompletedTask;
        }
        Seat? seat = SeatOf(strUserId);
        if (seat is null || seat.Gone)
            return Task.CompletedTask;
        DropSeat(seat);
        switch (m_phase)
        {
            case Phase.Loading when m_seats.All(s => !s.Active || s.Ready):
                BeginGame();
                break;
            case Phase.Opening when m_seats.All(s => !s.Active || s.Go):
                AskQuestion(0);
                break;
            case Phase.Question:
                // DropSeat has made the seat inactive, but closing a question looks at Answered,
                // so that has to be set as well.
                seat.Answered = true;
                CloseIfAllAnswered();
                break;
        }
        // Needed for the phases without a case above, and for a question where the computer has
        // yet to answer: nobody is left to play for.
        EndIfEmpty();
        return Task.CompletedTask;
    }

    private void DropSeat(Seat s)
    {
        s.Gone = true;
        s.StepTimer?.Dispose();
        s.StepTimer = null;
    }

    // With no player left, the match stops its timers and lets its activation go.
    private bool EndIfEmpty()
    {
        // The computer's seat is not active, so a match with nobody but the computer counts as
        // empty.
        if (m_seats.Any(s => s.Active))
            return false;
        m_phase = Phase.Over;
        m_watch.Cancel();
        StopPhaseTimer();
        m_aiTimer?.Dispose();
        m_aiTimer = null;
        DeactivateOnIdle();
        return true;
    }

    private Seat? SeatOf(string strUserId)
    {
        foreach (Seat s in m_seats)
        {
            if (s.Human?.UserId == strUserId)
                return s;
        }
        return null;
    }

    private Seat Other(Seat s) => ReferenceEquals(m_seats[0], s) ? m_seats[1] : m_seats[0];

    private void Push(Seat s, WireMsg? msg, bool bEnded = false) => Push(s, msg is null ? [] : [msg], bEnded);

    private void Push(Seat s, WireMsg[] msgs, bool bEnded)
    {
        if (s.Human is null || s.Gone)
            return;
        // The number is taken even when the push is merely collected, which is why Command has to
        // deliver the collected ones when it fails.
        var push = new GamePush { MatchId = m_id, Seq = s.Seq++, Msgs = msgs, Ended = bEnded, Silo = m_node };
        if (ReferenceEquals(s, m_caller))
            m_reply.Add(push);
        else
            s.Human.Observer.Push(push);
    }

    /// <summary>
    /// Arms the single timer of the shared phases to fire once. Call it after m_phase and
    /// m_iQuestion have their new values: they are captured here, and a tick that finds either
    /// changed does nothing.
    /// </summary>
    private void SetPhaseTimer(int iMs, Func<Task> fnOnDue)
    {
        StopPhaseTimer();
        Phase phase = m_phase;
        int iQuestion = m_iQuestion;
        m_phaseTimer = this.RegisterGrainTimer(_ => m_phase == phase && m_iQuestion == iQuestion ? fnOnDue() : Task.CompletedTask,
            new GrainTimerCreationOptions(TimeSpan.FromMilliseconds(iMs), Timeout.InfiniteTimeSpan));
    }

    private void StopPhaseTimer()
    {
        m_phaseTimer?.Dispose();
        m_phaseTimer = null;
    }

    private static string I(int i) => i.ToString(CultureInfo.InvariantCulture);
}
