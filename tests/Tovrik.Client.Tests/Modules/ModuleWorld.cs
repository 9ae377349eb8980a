using System.Xml;
using Dovanth5;
using HVX;
using HVX.Module;
using Tovrik.Client.Tests.Content;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Modules;

/// <summary>Stands in for the global canvas's own component: the object that runs the panels' routines.</summary>
public sealed class CanvasHost : Component;

/// <summary>
/// A headless engine on a manual clock with a "GlobalCanvas" built from panel definitions, scripted
/// input and the facade's trace lines; the facade is reset before and after.
/// </summary>
internal sealed class ModuleWorld : IDisposable
{
    private readonly TempFolder m_dir = new();
    private readonly List<string> m_lines = [];

    public ModuleWorld(params UiNode[] panels)
    {
        DOVANTH.ResetForTests();
        DOVANTH.Traced += OnTraced;
        Loop = new EngineLoop(new EngineLoopOptions { Clock = Clock, DataPath = m_dir.Root, TargetFrameRate = 0, InputSource = Input });
        Loop.LogExceptionsToStandardError = false;
        Loop.ExceptionReported += (e, where) => Exceptions.Add(where + ": " + e);
        Canvas = new UiCanvas(ModuleCanvas.Name) { Children = { panels } }.Build();
        Host = Canvas.AddComponent<CanvasHost>();
        Step();
    }

    public ManualClock Clock { get; } = new();
    public EngineLoop Loop { get; }
    public ScriptedInput Input { get; } = new();
    public SceneObject Canvas { get; }
    public CanvasHost Host { get; }
    public List<string> Exceptions { get; } = [];

    public string[] Lines
    {
        get
        {
            lock (m_lines)
                return [.. m_lines];
        }
    }

    private void OnTraced(string strLine)
    {
        lock (m_lines)
            m_lines.Add(strLine);
    }

    public void Step(int iMs = 16) => Loop.StepFor(iMs);

    /// <summary>Steps 16 ms frames for <paramref name="fSeconds"/> seconds of clock time.</summary>
    public void Run(float fSeconds)
    {
        double end = Loop.Time.TimeAsDouble + fSeconds;
        while (Loop.Time.TimeAsDouble < end - 1e-6)
            Step();
    }

    /// <summary>Steps until the scripted input has played, plus one frame.</summary>
    public void Play()
    {
        for (int i = 0; i < 1000 && !Input.IsIdle; i++)
            Step();
        Step();
        Assert.Empty(Input.Failures);
    }

    /// <summary>
    /// An app main object (kept inactive, so it does not boot) holding one language with
    /// <paramref name="strPrefabs"/> as its template texts; the panels fill their texts from it.
    /// </summary>
    public HVXMain UseLanguage(string strPrefabs)
    {
        var goMain = new SceneObject("Main");
        goMain.SetActive(false);
        var main = goMain.AddComponent<HVXMain>();
        DOVANTH.main = main;
        var doc = new XmlDocument();
        doc.LoadXml("<LanguageType><Language Name=\"zh-CN\" Text=\"简体中文\" DefaultSelect=\"1\"><LanguageInPrefab>"
            + strPrefabs + "</LanguageInPrefab></Language></LanguageType>");
        Assert.True(main.ApplyMultilingualXML(doc));
        return main;
    }

    public SceneObject Object(string strPath) => Canvas.Find(strPath) ?? throw new InvalidOperationException(strPath + " not in the canvas");

    public void Dispose()
    {
        Loop.Dispose();
        DOVANTH.ResetForTests();
        m_dir.Dispose();
    }
}
