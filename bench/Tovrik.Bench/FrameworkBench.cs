using System.Collections;
using BenchmarkDotNet.Attributes;
using Dovanth5;
using Tovrik.Engine;

namespace Tovrik.Bench;

/// <summary>
/// What the framework adds to a frame: one loop step with the main object's three sequences, a
/// current stage and the loading display following a timed step, against the same step without
/// them; and a trace line that is not shown (content delivery writes one per operation step).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FrameworkBench
{
    private EngineLoop m_loop = null!;
    private string m_strDir = null!;

    [Params(false, true)]
    public bool Framework { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_strDir = Path.Combine(Path.GetTempPath(), "tvk-bench-framework-" + Guid.NewGuid().ToString("N"));
        m_loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(16), DataPath = m_strDir, TargetFrameRate = 0 });
        if (!Framework)
            return;
        var main = new SceneObject("Main").AddComponent<CDVMain>();
        main.Init(new CDVMainInitData
        {
            strProjectName = "TVK",
            strDownloadPath = Path.Combine(m_strDir, "dl") + Path.DirectorySeparatorChar,
            strDLXmlFile = "Files.xml",
            ary_strDownloadSites = [],
            strDLWebPath = "v10000/android/",
        });
        var loader = new SceneObject("StageLoader").AddComponent<CDVStageLoader>();
        var stage = loader.CreateStage<CDVStage>()!;
        IEnumerator enter = main.EnterStage(stage, null);
        main.StartRoutine(enter);
        for (int i = 0; i < 4; i++)
            m_loop.Step();
        if (main.stageNow != stage)
            throw new InvalidOperationException("stage not entered");
        main.ShowLoading(true);
        main.SetLoading(0, null, 1, int.MaxValue);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_loop.Dispose();
        try { Directory.Delete(m_strDir, recursive: true); } catch (IOException) { }
    }

    [Benchmark]
    public void Frame() => m_loop.Step();

    [Benchmark]
    public void TraceNotShown() => DOVANTH.Trace("[CDVAsyncBatch] Step > 0", false);
}
