/*
 * Lets tests drive an engine loop by hand, frame by frame, with its own clock and its own folder
 * on disk. A test makes a TestEngine, steps it, reads the exceptions gathered in Reported, and
 * disposes it to close the loop and remove the folder. Recorder components add the order of
 * lifecycle hooks to a list that several of them can share.
 */
namespace Tovrik.Engine.Tests;

/// <summary>Tests that create an <see cref="EngineLoop"/> (there is one <see cref="EngineLoop.Current"/> at a time) run in this collection, one after another.</summary>
[CollectionDefinition("Engine", DisableParallelization = true)]
public sealed class EngineCollection
{
}

/// <summary>A loop on a manual clock with a private data folder, collecting reported exceptions.</summary>
internal sealed class TestEngine : IDisposable
{
    private readonly string m_dataPath;

    public TestEngine(float fixedDeltaTime = 0.02f, int maxFixedSteps = 8, TimeProvider? wallClock = null)
    {
        // A new GUID for each instance keeps data saved by one test out of the next.
        m_dataPath = Path.Combine(Path.GetTempPath(), "tovrik-engine-tests", Guid.NewGuid().ToString("N"));
        Clock = new ManualClock();
        Loop = new EngineLoop(new EngineLoopOptions
        {
            Clock = Clock,
            WallClock = wallClock,
            DataPath = m_dataPath,
            FixedDeltaTime = fixedDeltaTime,
            MaxFixedStepsPerFrame = maxFixedSteps,
            UrlOpener = _ => throw new InvalidOperationException("tests never open a browser"),
        });
        Loop.LogExceptionsToStandardError = false;
        Loop.ExceptionReported += (ex, context) => Reported.Add((ex, context));
    }

    public ManualClock Clock { get; }

    public EngineLoop Loop { get; }

    public List<(Exception Exception, string Context)> Reported { get; } = new();

    public string DataPath => m_dataPath;

    /// <summary>
    /// The default 20 ms equals the constructor's default fixed step of 0.02 s.
    /// </summary>
    public void Step(double milliseconds = 20) => Loop.StepFor(milliseconds);

    public void Steps(int count, double milliseconds = 20)
    {
        for (int i = 0; i < count; i++)
        {
            Loop.StepFor(milliseconds);
        }
    }

    public void Dispose()
    {
        Loop.Dispose();
        try
        {
            // The folder is not created here, so a missing one only means that nothing was stored.
            Directory.Delete(m_dataPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

/// <summary>Writes "name.Hook" to a shared log for every lifecycle hook.</summary>
public class Recorder : Component
{
    public List<string> Log { get; set; } = new();

    /// <summary>
    /// The name is read when the hook runs, so a renamed object logs under its new name.
    /// </summary>
    protected void Write(string hook) => Log.Add(SceneObject.Name + "." + hook);

    protected override void Awake() => Write("Awake");

    protected override void OnEnable() => Write("OnEnable");

    protected override void Start() => Write("Start");

    protected override void FixedUpdate() => Write("FixedUpdate");

    protected override void Update() => Write("Update");

    protected override void LateUpdate() => Write("LateUpdate");

    protected override void OnDisable() => Write("OnDisable");

    protected override void OnDestroy() => Write("OnDestroy");
}
