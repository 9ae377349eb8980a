/*
 * Fixes the order in which the engine runs component hooks, routines, subsystems and rendering,
 * and what happens on activation, destruction and failure. Most tests point one or more Recorders
 * at a single list, advance whole frames with Step, and compare the list with an exact sequence.
 * Small nested components provoke special cases, such as spawning or destroying during Update.
 * Where logs are compared, a fixed step of 1 s against 20 ms frames usually keeps FixedUpdate out
 * of them.
 */
using System.Collections;

namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class LifecycleTests
{
    /// <summary>
    /// Acts as subsystem and renderer at once, so both kinds of callback land in one list and their
    /// order relative to the component hooks can be read off.
    /// </summary>
    private sealed class Probe : IEngineSubsystem, IRenderer
    {
        public List<string> Log { get; } = new();

        public void EarlyUpdate() => Log.Add("EarlyUpdate");

        public void PostLateUpdate() => Log.Add("PostLateUpdate");

        public void Render(EngineLoop loop) => Log.Add("Render");
    }

    private sealed class RoutineRecorder : Recorder
    {
        protected override void Start()
        {
            base.Start();
            // StartRoutine runs the body up to its first yield straight away, which is why
            // "A.Routine" directly follows "A.Start" in the first frame, ahead of FixedUpdate.
            StartRoutine(Body());
        }

        private IEnumerator Body()
        {
            while (true)
            {
                Write("Routine");
                yield return null;
            }
        }
    }

    [Fact]
    public void Hooks_run_in_the_documented_frame_order()
    {
        // One 20 ms frame equals one fixed step, so FixedUpdate appears once per frame.
        using var engine = new TestEngine(fixedDeltaTime: 0.02f);
        var probe = new Probe();
        engine.Loop.AddSubsystem(probe);
        engine.Loop.Renderer = probe;
        var obj = new SceneObject("A");
        var recorder = obj.AddComponent<RoutineRecorder>();
        // Awake and OnEnable have already gone to the recorder's initial list, so they are missing
        // from the expected sequence.
        recorder.Log = probe.Log;
        probe.Log.Add("added");

        engine.Loop.SynchronizationContext.Post(_ => probe.Log.Add("Posted"), null);
        engine.Step(20);
        probe.Log.Add("|");
        // Called between frames, Destroy still lets the object live through the next frame's
        // updates; teardown comes after PostLateUpdate and before Render.
        SceneObject.Destroy(obj);
        engine.Step(20);

        Assert.Equal(
            new[]
            {
                "added",
                "EarlyUpdate", "Posted", "A.Start", "A.Routine", "A.FixedUpdate", "A.Update", "A.LateUpdate", "PostLateUpdate", "Render", "|",
                "EarlyUpdate", "A.FixedUpdate", "A.Update", "A.Routine", "A.LateUpdate", "PostLateUpdate", "A.OnDisable", "A.OnDestroy", "Render",
            },
            probe.Log);
        Assert.True(obj.IsDestroyed);
        Assert.Equal(0, engine.Loop.RoutineCount);
    }

    [Fact]
    public void A_component_added_during_Update_starts_next_frame_before_its_first_Update()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        var spawner = new SceneObject("S").AddComponent<Spawner>();
        spawner.Log = log;
        engine.Step();
        // "N.Awake" and "N.OnEnable" fall inside S's Update because attaching the spawned object
        // to a live parent runs them at once. Its Start, Update and LateUpdate wait for the next
        // frame.
        Assert.Equal(new[] { "S.Update", "N.Awake", "N.OnEnable", "S.LateUpdate" }, log);

        log.Clear();
        engine.Step();
        Assert.Equal(new[] { "N.Start", "S.Update", "N.Update", "S.LateUpdate", "N.LateUpdate" }, log);
    }

    private sealed class Spawner : Recorder
    {
        protected override void Update()
        {
            base.Update();
            // Limits the spawning to one object, since Update runs again in the second frame.
            if (SceneObject.Find("N") is null)
            {
                // Built detached so that the shared log is in place before Awake fires; on a live
                // object the first two hooks would go to another list.
                SceneObject spawned = SceneObject.CreateDetached("N");
                spawned.AddComponent<Recorder>().Log = Log;
                spawned.SetParent(SceneObject);
            }
        }

        /// <summary>
        /// Overridden without the base call to keep "S.Start" out of the expected log.
        /// </summary>
        protected override void Start()
        {
        }
    }

    [Fact]
    public void Update_follows_hierarchy_order_and_destroy_goes_children_first()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        // R2 is created first and also gets its recorder first, so an R1-first log can only come
        // from the sibling order set below, not from creation order.
        var second = new SceneObject("R2");
        var first = new SceneObject("R1");
        var child = new SceneObject("C");
        var grandchild = new SceneObject("G");
        child.SetParent(first);
        grandchild.SetParent(child);
        first.SetSiblingIndex(0);
        foreach (SceneObject o in new[] { second, first, child, grandchild })
        {
            o.AddComponent<Recorder>().Log = log;
        }

        // Uses up the Start hooks, so that the next frame logs updates alone.
        engine.Step();
        log.Clear();
        engine.Step();
        Assert.Equal(new[] { "R1.Update", "C.Update", "G.Update", "R2.Update", "R1.LateUpdate", "C.LateUpdate", "G.LateUpdate", "R2.LateUpdate" }, log);

        log.Clear();
        SceneObject.Destroy(first);
        engine.Step();
        // Updates go parent before child, teardown the other way round: G, then C, then R1, each
        // finishing OnDisable and OnDestroy before the next begins.
        Assert.Equal(
            new[]
            {
                "R1.Update", "C.Update", "G.Update", "R2.Update", "R1.LateUpdate", "C.LateUpdate", "G.LateUpdate", "R2.LateUpdate",
                "G.OnDisable", "G.OnDestroy", "C.OnDisable", "C.OnDestroy", "R1.OnDisable", "R1.OnDestroy",
            },
            log);
        Assert.All(new[] { first, child, grandchild }, o => Assert.True(o.IsDestroyed));
        Assert.Equal(new[] { second }, engine.Loop.Scenes.ActiveScene.GetRootObjects());
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        var victim = new SceneObject("Victim");
        victim.SetParent(root);
        var killer = root.AddComponent<DestroyInUpdate>();
        killer.Target = victim;
        engine.Step();

        Assert.True(killer.SeenAfterDestroyCall, "the object must stay findable for the rest of the frame");
        Assert.True(victim.IsDestroyed);
        Assert.Null(root.Find("Victim"));
        Assert.Equal(0, root.ChildCount);
        Assert.Null(victim.Scene);
        Assert.Throws<InvalidOperationException>(() => victim.SetActive(false));
    }

    private sealed class DestroyInUpdate : Component
    {
        public SceneObject? Target { get; set; }

        public bool SeenAfterDestroyCall { get; private set; }

        protected override void Update()
        {
            // The pattern is false for a null or already destroyed target, so later frames do not
            // call Destroy again.
            if (Target is { IsDestroyed: false } target)
            {
                SceneObject.Destroy(target);
                // Taken right after the Destroy call, this holds only if the target is still
                // attached and not yet marked destroyed.
                SeenAfterDestroyCall = base.SceneObject.Find("Victim") == target && !target.IsDestroyed;
            }
        }
    }

    [Fact]
    public void Deactivation_disables_the_subtree_stops_its_routines_and_reactivation_does_not_awake_or_start_again()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        var parent = new SceneObject("P");
        var child = new SceneObject("C");
        child.SetParent(parent);
        child.AddComponent<Recorder>().Log = log;
        // This second Recorder keeps its own log; it exists to own the routine, so its hooks do
        // not double the entries under test.
        var routineOwner = child.AddComponent<Recorder>();
        bool cleanedUp = false;
        Routine routine = routineOwner.StartRoutine(Forever(() => cleanedUp = true));
        engine.Step();
        log.Clear();

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        // Checked without another Step, as the routine must be stopped by the time SetActive
        // returns.
        Assert.True(routine.IsDone);
        Assert.True(cleanedUp, "stopping a routine disposes its iterator");
        engine.Step();
        parent.SetActive(true);
        engine.Step();

        // The frame spent inactive adds nothing, and coming back gives OnEnable and normal updates
        // with no second Awake or Start.
        Assert.Equal(new[] { "C.OnDisable", "C.OnEnable", "C.Update", "C.LateUpdate" }, log);
    }

    /// <summary>
    /// Never ends by itself, so the cleanup runs only when the iterator is disposed, and only if it
    /// had been advanced into the try block before that.
    /// </summary>
    private static IEnumerator Forever(Action cleanup)
    {
        try
        {
            while (true)
            {
                yield return null;
            }
        }
        finally
        {
            cleanup();
        }
    }

    [Fact]
    public void A_disabled_component_skips_Start_until_it_is_enabled_and_keeps_its_routines()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        r.Log = log;
        // The component was enabled when added, so this logs OnDisable at once, before any Start
        // has run.
        r.Enabled = false;
        Routine routine = r.StartRoutine(Forever(() => { }));
        engine.Steps(2);
        Assert.Equal(new[] { "A.OnDisable" }, log);
        // Unlike deactivating the object, disabling the component leaves its routine running.
        Assert.False(routine.IsDone);

        r.Enabled = true;
        engine.Step();
        Assert.Equal(new[] { "A.OnDisable", "A.OnEnable", "A.Start", "A.Update", "A.LateUpdate" }, log);
    }

    [Fact]
    public void A_detached_tree_is_dormant_until_it_enters_a_scene()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        SceneObject root = SceneObject.CreateDetached("T");
        SceneObject child = SceneObject.CreateDetached("U");
        child.SetParent(root);
        root.AddComponent<Recorder>().Log = log;
        child.AddComponent<Recorder>().Log = log;
        engine.Step();
        Assert.Empty(log);
        Assert.Null(root.Scene);

        engine.Loop.Scenes.MoveToScene(root, engine.Loop.Scenes.ActiveScene);
        // Entering a scene wakes the tree parent first, and each object gets both Awake and
        // OnEnable before its child gets either.
        Assert.Equal(new[] { "T.Awake", "T.OnEnable", "U.Awake", "U.OnEnable" }, log);
        Assert.Same(engine.Loop.Scenes.ActiveScene, child.Scene);
    }

    [Fact]
    public void A_hook_that_throws_is_reported_and_the_frame_goes_on()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        new SceneObject("Bad").AddComponent<Thrower>();
        new SceneObject("Good").AddComponent<Recorder>().Log = log;
        engine.Steps(3);

        Assert.Equal(3, log.Count(l => l == "Good.Update"));
        // A failed Start is not retried and does not block Update: three frames give one Start
        // report and three Update reports.
        Assert.Equal(new[] { "Thrower.Start", "Thrower.Update", "Thrower.Update", "Thrower.Update" }, engine.Reported.Select(r => r.Context));
        Assert.All(engine.Reported, r => Assert.IsType<InvalidOperationException>(r.Exception));
    }

    private sealed class Thrower : Component
    {
        protected override void Start() => throw new InvalidOperationException("start");

        protected override void Update() => throw new InvalidOperationException("update");
    }

    [Fact]
    public void Destroying_a_component_runs_its_OnDisable_and_OnDestroy_at_the_end_of_the_frame()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var log = new List<string>();
        var obj = new SceneObject("A");
        var r = obj.AddComponent<Recorder>();
        r.Log = log;
        engine.Step();
        log.Clear();

        Component.Destroy(r);
        // Destruction is deferred, so the component stays attached and still gets its updates in
        // the coming frame.
        Assert.Same(r, obj.GetComponent<Recorder>());
        engine.Step();
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, log);
        Assert.Null(obj.GetComponent<Recorder>());
        Assert.Throws<InvalidOperationException>(() => Component.Destroy(obj.Transform));
    }

    [Fact]
    public void A_component_being_destroyed_can_neither_re_enable_itself_nor_start_a_routine()
    {
        using var engine = new TestEngine(fixedDeltaTime: 1f);
        var obj = new SceneObject("A");
        var stubborn = obj.AddComponent<Stubborn>();
        stubborn.Log = new List<string>();
        engine.Step();
        SceneObject.Destroy(obj);
        engine.Step();
        engine.Step();

        // The first frame logs Start, Update and LateUpdate, which Skip(3) drops. The rest is the
        // destruction frame, with OnDisable once despite the toggling, and the third frame adds
        // nothing.
        Assert.Equal(new[] { "A.Update", "A.LateUpdate", "A.OnDisable", "A.OnDestroy" }, stubborn.Log.Skip(3));
        Assert.False(stubborn.IsActiveAndEnabled);
        Assert.Equal(0, engine.Loop.RoutineCount);
        // The only report comes from StartRoutine throwing in OnDestroy; the attempts to re-enable
        // in OnDisable raise no exception.
        Assert.Equal("Stubborn.OnDestroy", Assert.Single(engine.Reported).Context);
    }

    private sealed class Stubborn : Recorder
    {
        protected override void OnDisable()
        {
            // Logs before toggling, so a repeated OnDisable or an extra OnEnable would show up as
            // additional entries.
            base.OnDisable();
            Enabled = false;
            Enabled = true;
            SceneObject.SetActive(true);
        }

        protected override void OnDestroy()
        {
            base.OnDestroy();
            StartRoutine(Forever(() => { }));
        }
    }
}
