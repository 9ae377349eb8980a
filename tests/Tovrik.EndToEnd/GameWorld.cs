using System.Diagnostics;
using Dovanth5;
using HVX;
using Microsoft.Extensions.Time.Testing;
using NUV_GamePK;
using Tovrik.Engine;
using Tovrik.Server;

namespace Tovrik.EndToEnd;

/// <summary>The engine loop is process-wide: these tests run one after another.</summary>
[CollectionDefinition("Game", DisableParallelization = true)]
public sealed class GameCollection;

/// <summary>
/// The reference server (Kestrel on 127.0.0.1 port 0 with its silo, SQLite in a temporary folder,
/// the site the content builder made) on a fake clock, and the real client booting against it in
/// a headless engine whose manual clock moves with the server's: every frame is 16 ms of both.
/// A client's data folder outlives it, so a second start finds the first one's settings.
/// </summary>
internal sealed class GameWorld : IAsyncDisposable
{
    public const int FrameMs = 16;

    private readonly string m_strRoot;

    private GameWorld(string strRoot, FakeTimeProvider clock, TovrikServerHost server)
    {
        m_strRoot = strRoot;
        ServerClock = clock;
        Server = server;
    }

    public FakeTimeProvider ServerClock { get; }

    /// <summary>
    /// The client's real-time clock (the stall and speed limits of its downloads): it moves only when
    /// a test moves it, so no download is given up on a busy machine unless the test means it to be.
    /// </summary>
    public FakeTimeProvider WallClock { get; } = new(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
    public TovrikServerHost Server { get; }
    public GameClient? Client { get; private set; }

    /// <summary>The level and question tables the server plays from.</summary>
    public PKContentTables Tables { get; } = PKContentTables.Load(Path.Combine(AppContext.BaseDirectory, "site", PKContentTables.FOLDER));

    /// <summary>The world; with <paramref name="strPortals"/> its site sends the clients to those game servers instead.</summary>
    /// <param name="front">A site the server's files name as the update site, passing on to the server's own.</param>
    public static async Task<GameWorld> StartAsync(int iSeed = 7, string? strPortals = null, FaultySite? front = null)
    {
        string root = Directory.CreateTempSubdirectory("tovrik-e2e-").FullName;
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 3, 1, 9, 0, 0, TimeSpan.Zero));
        var server = await TovrikServer.StartAsync(new TovrikServerOptions
        {
            Port = 0,
            DataFolder = Path.Combine(root, "server"),
            TimeProvider = clock,
            RandomSeed = iSeed,
            Portals = strPortals,
            PublicSiteUrl = front?.Url,
        });
        if (front is not null)
            front.Upstream = server.LocalSiteUrl;
        return new GameWorld(root, clock, server);
    }

    /// <summary>The data folder of the client of that name (made by its first start).</summary>
    public string DataFolder(string strDataName = "player") => Path.Combine(m_strRoot, strDataName);

    /// <summary>Starts the client (a new one, or the same player again with <paramref name="strDataName"/> reused).</summary>
    public GameClient StartClient(string strDataName = "player", string? strGateway = null) =>
        StartClientIn(Path.Combine(m_strRoot, strDataName), strGateway);

    /// <summary>Starts the client on a data folder of its own choosing (one another world's client left behind).</summary>
    public GameClient StartClientIn(string strDataPath, string? strGateway = null)
    {
        StopClient();
        Client = new GameClient(this, strDataPath, strGateway ?? Server.SiteUrl);
        return Client;
    }

    /// <summary>Closes the client's connection as quitting does, lets both sides see it, and ends the client.</summary>
    public void StopClient()
    {
        if (Client is not { } c)
            return;
        c.Main.network?.Disconnect();
        Frames(10);
        c.Dispose();
        Client = null;
    }

    /// <summary>One frame: 16 ms on both clocks, then a moment for the sockets.</summary>
    public void Frame(Action? extra = null)
    {
        ServerClock.Advance(TimeSpan.FromMilliseconds(FrameMs));
        Client?.Loop.StepFor(FrameMs);
        extra?.Invoke();
        Thread.Sleep(0);
    }

    /// <summary>
    /// Frames until <paramref name="done"/>; the real-time limit only keeps a broken run from
    /// hanging, the game's own times are all on the two fake clocks.
    /// </summary>
    public void Until(Func<bool> done, string strWhat, int iMaxFrames = 20_000, Action? extra = null)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; !done(); i++)
        {
            if (i >= iMaxFrames || watch.Elapsed > TimeSpan.FromSeconds(120))
                throw new TimeoutException("waited in vain for " + strWhat + "; exceptions:\n" + string.Join("\n", Client?.Exceptions ?? [])
                    + "\nlast lines:\n" + string.Join("\n", Client?.Lines.TakeLast(40) ?? []));
            Frame(extra);
            // Downloads and socket reads finish on other threads; give them a real moment now and then.
            if (i % 8 == 7)
                Thread.Sleep(1);
        }
    }

    public void Frames(int n, Action? extra = null)
    {
        for (int i = 0; i < n; i++)
            Frame(extra);
    }

    /// <summary>The English answer of a question, from what it shows: its picture, its sound or its text.</summary>
    public string AnswerOf(PKQuestion q)
    {
        foreach (var row in Tables.Questions)
        {
            if ((q.strImg.Length > 0 && row[PKDB_QASelection.Img] == q.strImg)
                || (q.strImg.Length == 0 && q.strSound.Length > 0 && row[PKDB_QASelection.Sound] == q.strSound)
                || (q.strImg.Length == 0 && q.strSound.Length == 0 && row[PKDB_QASelection.Text] == q.strText))
                return row[PKDB_QASelection.Answer];
        }
        throw new InvalidOperationException("no question shows [" + q.strImg + "] [" + q.strSound + "] [" + q.strText + "]");
    }

    public async ValueTask DisposeAsync()
    {
        StopClient();
        // The server's shutdown waits out its sessions on its own clock: keep that clock moving.
        using var cts = new CancellationTokenSource();
        var ticking = Task.Run(async () =>
        {
            while (!cts.IsCancellationRequested)
            {
                ServerClock.Advance(TimeSpan.FromMilliseconds(100));
                await Task.Delay(5);
            }
        });
        await Server.DisposeAsync();
        await cts.CancelAsync();
        await ticking;
        try
        {
            Directory.Delete(m_strRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>The real client: the first scene with its boot, entering the game stage, with a scripted player's input.</summary>
internal sealed class GameClient : IDisposable
{
    private readonly List<string> m_lines = [];

    public GameClient(GameWorld world, string strDataPath, string strGateway)
    {
        World = world;
        DataPath = strDataPath;
        Reset();
        DOVANTH.Traced += OnTraced;
        CONFIG.ApplySettings(new Dictionary<string, string> { [CONFIG.SETTING_GATEWAY_SITE] = strGateway });
        Input = new ScriptedInput();
        Loop = new EngineLoop(new EngineLoopOptions
        {
            Clock = new ManualClock(),
            WallClock = world.WallClock,
            DataPath = strDataPath,
            TargetFrameRate = 0,
            InputSource = Input,
            // The game starts in the language file's default, whatever this machine's language.
            SystemLanguage = "",
        });
        Loop.LogExceptionsToStandardError = false;
        Loop.ExceptionReported += (ex, strWhere) => Exceptions.Add(strWhere + ": " + ex);
        Main = FirstScene.Build(new FirstScene.Options { GameStage = typeof(StageGamePK), ShowTraceLog = true });
    }

    public GameWorld World { get; }
    public string DataPath { get; }

    /// <summary>The client's real time (<see cref="GameWorld.WallClock"/>): it stands still unless a test moves it.</summary>
    public FakeTimeProvider WallClock => World.WallClock;

    public EngineLoop Loop { get; }
    public ScriptedInput Input { get; }
    public HVXMain Main { get; }
    public List<string> Exceptions { get; } = [];

    public StageGamePK? Stage => Main.stageNow as StageGamePK;
    public LayerGameLevel Levels => Stage?.layerGameLevel ?? throw new InvalidOperationException("the game stage is not up");
    public LayerGameMain Match => Stage?.layerGameMain ?? throw new InvalidOperationException("the game stage is not up");

    public string[] Lines
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }

    public bool Traced(string strLine) => Lines.Any(l => l.Contains(strLine, StringComparison.Ordinal));

    private void OnTraced(string strLine)
    {
        lock (m_lines)
            m_lines.Add(strLine);
    }

    /// <summary>An object of the stage's scene by name, whether shown or not.</summary>
    public SceneObject Obj(string strName)
    {
        foreach (var root in Loop.Scenes.ActiveScene.GetRootObjects())
        {
            if (root.Name == strName)
                return root;
            if (root.FindDescendant(strName) is { } found)
                return found;
        }
        throw new InvalidOperationException("no object " + strName + " in the scene");
    }

    public bool Shown(string strName) => Obj(strName).ActiveInHierarchy;

    public string TextOf(string strName)
    {
        var obj = Obj(strName);
        return (obj.GetComponent<Text>() ?? obj.GetComponentInChildren<Text>(includeInactive: true))?.Content ?? "";
    }

    /// <summary>Hands the stage a message as the network would, whatever the connection.</summary>
    public void Arrive(int iAction, int[] ints, params string[] strs)
    {
        var mq = new Yorlan3.TYLMQMessage();
        mq.Msg.New(iAction);
        foreach (int i in ints)
            mq.Msg.AddInt(i);
        foreach (string s in strs)
            mq.Msg.AddString(s);
        Stage!.DispatchRead(mq);
    }

    /// <summary>Clicks a shown object as a pointer would, at the centre of where it is drawn.</summary>
    public void Click(string strName)
    {
        var obj = Obj(strName);
        if (!obj.ActiveInHierarchy)
            throw new InvalidOperationException(strName + " is not shown");
        Input.ClickAt(obj.Transform.GetWorldRect().Center);
    }

    public void Dispose()
    {
        DOVANTH.Traced -= OnTraced;
        Loop.Dispose();
        Reset();
    }

    private static void Reset()
    {
        DOVANTH.ResetForTests();
        LANGUAGE.ResetForTests();
        CONFIG.Reset();
        GLOBAL.ResetForTests();
        CDVProgress.ResetCounters();
    }
}
