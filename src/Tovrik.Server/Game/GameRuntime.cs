namespace Tovrik.Server.Game;

/// <summary>
/// What the grains share in one process: the clock every game time comes from, the content, the
/// timing settings and a seed source. No player or match state lives here.
/// </summary>
public sealed class GameRuntime
{
    private readonly Random m_seeds;

    public GameRuntime(TimeProvider clock, GameCatalog catalog, GameTimings timings, int? iSeed)
    {
        Clock = clock;
        Catalog = catalog;
        Timings = timings;
        m_seeds = iSeed is int i ? new Random(i) : new Random();
    }

    public TimeProvider Clock { get; }
    public GameCatalog Catalog { get; }
    public GameTimings Timings { get; }

    /// <summary>A random source of its own for one grain; seeded in turn from the run's seed, so a test run repeats.</summary>
    public Random NewRandom()
    {
        lock (m_seeds)
            return new Random(m_seeds.Next());
    }
}

/// <summary>How long each phase a client does not time itself may last, in milliseconds.</summary>
public sealed class GameTimings
{
    /// <summary>Wait for a second player before the computer opponent comes in.</summary>
    public int AiWait { get; set; } = 3000;

    /// <summary>From <c>SVCL_EnterGame</c> until every player has loaded the assets.</summary>
    public int Loading { get; set; } = 60000;

    /// <summary>From <c>SVCL_GameStart</c> until every player's opening countdown said "GO!".</summary>
    public int Opening { get; set; } = 20000;

    /// <summary>The client reveals a question this long before its answer time starts.</summary>
    public int Reveal { get; set; } = 600;

    /// <summary>Room for a late answer after the answer time, before the question closes anyway.</summary>
    public int Grace { get; set; } = 1500;

    /// <summary>The computer opponent answers no sooner than this after the answer time starts.</summary>
    public int AiMinDelay { get; set; } = 1000;

    public int QAResult { get; set; } = NUV_GamePK.PKDEF.TIMEOUT_QAResult;
    public int GameFinish { get; set; } = NUV_GamePK.PKDEF.TIMEOUT_GameFinish;
    public int AnsRecords { get; set; } = NUV_GamePK.PKDEF.TIMEOUT_AnsRecords;
    public int GameResult { get; set; } = NUV_GamePK.PKDEF.TIMEOUT_GameResult;
}
