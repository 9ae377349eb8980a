using System.Collections;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrik.Engine;

/// <summary>Cost of one frame of a steady scene, and of placement queries with and without a change above.</summary>
[MemoryDiagnoser]
[MedianColumn]
public class EngineLoopBench
{
    private EngineLoop m_loop = null!;
    private SceneObject m_root = null!;
    private RectTransform m_leaf = null!;
    private bool m_flip;

    [Params(100, 1000)]
    public int Objects { get; set; }

    private sealed class Ticker : Component
    {
        private static readonly WaitSeconds s_wait = new(0.1f);
        public int Calls;

        protected override void Start() => StartRoutine(Run());

        protected override void Update() => Calls++;

        protected override void LateUpdate() => Calls++;

        private IEnumerator Run()
        {
            while (true)
            {
                yield return null;
                yield return s_wait;
            }
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        m_loop = new EngineLoop(new EngineLoopOptions { Clock = new ManualClock(), DataPath = Path.GetTempPath() });
        m_root = new SceneObject("Root");
        m_root.Transform.SizeDelta = new Vector2(1280, 720);

        // Rows of ten objects under the root, as a UI list would be; every object ticks.
        for (int r = 0; r < Objects / 10; r++)
        {
            SceneObject row = Add("Row" + r, m_root);
            for (int c = 0; c < 9; c++)
            {
                Add("Cell" + c, row);
            }
        }

        // A chain ten deep, for the placement queries.
        SceneObject deep = m_root;
        for (int d = 0; d < 10; d++)
        {
            deep = Add("Deep" + d, deep);
        }

        m_leaf = deep.Transform;
        for (int i = 0; i < 10; i++)
        {
            m_loop.StepFor(16);
        }
    }

    private static SceneObject Add(string name, SceneObject parent)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, keepWorldPlacement: false);
        o.Transform.AnchorMin = Vector2.Zero;
        o.Transform.AnchorMax = Vector2.One;
        o.Transform.SizeDelta = new Vector2(-4, -4);
        o.AddComponent<Ticker>();
        return o;
    }

    [GlobalCleanup]
    public void Cleanup() => m_loop.Dispose();

    [Benchmark(Description = "Step(): steady scene, Update + LateUpdate + a routine per object")]
    public void SteadyFrame() => m_loop.StepFor(16);

    [Benchmark(Description = "GetWorldRect of a deep leaf, nothing changed")]
    public Rect CachedWorldRect() => m_leaf.GetWorldRect();

    [Benchmark(Description = "GetWorldRect of a deep leaf after the root moved")]
    public Rect WorldRectAfterRootMove()
    {
        // Two positions in turn: a float counter would stop changing after 2^24 calls and measure the cache.
        m_flip = !m_flip;
        m_root.Transform.AnchoredPosition = new Vector2(m_flip ? 1f : 0f, 0f);
        return m_leaf.GetWorldRect();
    }
}
