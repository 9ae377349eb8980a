/*
 * Checks the frame loop: fixed steps, time, routines, operations, allocation and quitting. Most
 * tests drive a TestEngine by hand, giving the frame length in milliseconds, so results follow
 * from counted frames and not from the real clock. Small iterators and components defined between
 * the tests record when the loop calls them. Routines run up to their first yield as soon as they
 * are started, and several expected counts rely on that.
 */
using System.Collections;

namespace Tovrik.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another. That matters here because creating a
/// second EngineLoop throws while one exists.
/// </summary>
[Collection("Engine")]
public sealed class LoopTests
{
    private sealed class FixedCounter : Component
    {
        public int Count;

        protected override void FixedUpdate() => Count++;
    }

    /// <summary>
    /// Time not used up by whole steps carries over. With 50 ms frames the first runs two steps and
    /// keeps 10 ms; the second has 60 ms and runs three, which makes five.
    /// </summary>
    [Theory]
    [InlineData(16, 10, 8)] // 160 ms of 20 ms steps
    [InlineData(20, 5, 5)]
    [InlineData(100, 3, 15)]
    [InlineData(1000, 1, 8)] // a stall: capped at 8, the rest dropped
    [InlineData(50, 2, 5)] // 100 ms: the half step left after the first frame completes in the second
    public void Fixed_steps_follow_the_scaled_time_with_a_capped_catch_up(double frameMs, int frames, int expected)
    {
        using var engine = new TestEngine(fixedDeltaTime: 0.02f, maxFixedSteps: 8);
        var counter = new SceneObject("F").AddComponent<FixedCounter>();
        engine.Steps(frames, frameMs);
        Assert.Equal(expected, counter.Count);
    }

    [Fact]
    public void After_a_capped_stall_the_next_frames_run_one_step_per_fixed_delta()
    {
        using var engine = new TestEngine(fixedDeltaTime: 0.02f, maxFixedSteps: 8);
        var counter = new SceneObject("F").AddComponent<FixedCounter>();
        engine.Step(1000);
        counter.Count = 0;
        engine.Steps(3, 20);
        // The stall was worth 50 steps, of which 8 ran. Had the other 42 been kept, these three
        // frames would have run 8 steps each, 24 in place of 3.
        Assert.Equal(3, counter.Count);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(16)]
    [InlineData(33)]
    public void A_15_second_wait_ends_on_the_frame_that_reaches_15_seconds(double frameMs)
    {
        using var engine = new TestEngine();
        double resumedAt = -1;
        engine.Loop.StartRoutine(Wait(new WaitSeconds(15f), () => resumedAt = engine.Loop.Time.TimeAsDouble));
        double previous = 0;
        // The limit of 20 seconds ends the test with a failed assertion instead of an endless loop
        // if the wait never resumes.
        while (resumedAt < 0 && engine.Loop.Time.TimeAsDouble < 20)
        {
            previous = engine.Loop.Time.TimeAsDouble;
            engine.Step(frameMs);
        }

        Assert.True(resumedAt >= 15.0, $"resumed at {resumedAt}");
        // Together the two assertions pin the exact frame. At 16 ms per frame, frame 937 stands at
        // 14.992 s and frame 938 at 15.008 s, so the wait must end on 938.
        Assert.True(previous < 15.0, $"the frame before was already at {previous}");
    }

    /// <summary>
    /// Yields whatever it is given, be it a timed wait or another routine, and calls the action
    /// only if the loop resumes it afterwards.
    /// </summary>
    private static IEnumerator Wait(object wait, Action after)
    {
        yield return wait;
        after();
    }

    [Theory]
    [InlineData(0.5f, false, 20)]
    [InlineData(0.5f, true, 10)]
    [InlineData(2f, false, 5)]
    [InlineData(0f, true, 10)]
    public void Scaled_waits_follow_the_time_scale_and_realtime_waits_do_not(float scale, bool realtime, int expectedSeconds)
    {
        using var engine = new TestEngine();
        engine.Loop.Time.TimeScale = scale;
        int frames = 0;
        bool done = false;
        engine.Loop.StartRoutine(Wait(realtime ? new WaitSecondsRealtime(10f) : new WaitSeconds(10f), () => done = true));
        while (!done && frames < 10_000)
        {
            engine.Step(100);
            frames++;
        }

        // Frames are 100 ms long, so ten make a real second. At scale 0.5 a scaled wait of 10
        // seconds takes 20 real seconds, or 200 frames.
        Assert.Equal(expectedSeconds * 10, frames);
    }

    [Fact]
    public void A_throwing_routine_is_reported_its_waiters_end_and_the_rest_go_on()
    {
        using var engine = new TestEngine();
        int ticks = 0;
        bool waiterResumed = false;
        var owner = new SceneObject("Owner").AddComponent<Recorder>();
        Routine failing = owner.StartRoutine(FailOnThirdStep());
        // Waits on the failing routine, so it ends with the same exception and its action does not
        // run.
        Routine waiter = engine.Loop.StartRoutine(Wait(failing, () => waiterResumed = true));
        engine.Loop.StartRoutine(Count(() => ticks++));
        engine.Steps(5);

        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Exception);
        Assert.True(waiter.IsDone);
        Assert.Same(failing.Exception, waiter.Exception);
        Assert.False(waiterResumed);
        // One tick comes from starting the routine and five from the frames, which shows that the
        // failure did not stop it.
        Assert.Equal(6, ticks);
        // The waiter shares the exception but adds no second report.
        var report = Assert.Single(engine.Reported);
        Assert.Same(failing.Exception, report.Exception);
        Assert.Equal("Routine of Recorder", report.Context);
    }

    /// <summary>
    /// The first part runs on start, the second in frame one, and the throw comes in frame two.
    /// </summary>
    private static IEnumerator FailOnThirdStep()
    {
        yield return null;
        yield return null;
        throw new InvalidOperationException("third step");
    }

    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    [Fact]
    public void Nested_iterators_run_to_their_end_first_and_waits_resume_in_order()
    {
        using var engine = new TestEngine();
        var log = new List<string>();
        var operation = new TestOperation();
        engine.Loop.StartRoutine(Outer(log, operation));
        Assert.Equal(new[] { "outer 1", "inner 1" }, log);

        engine.Step();
        // The inner iterator finishes and the outer one goes on within the same frame; no extra
        // frame is spent on the return.
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2" }, log);

        engine.Steps(3);
        // An unfinished operation holds the routine back for any number of frames, and finishing
        // it has no effect on the routine until the next step.
        Assert.Equal(4, log.Count);
        operation.Finish();
        engine.Step();
        Assert.Equal(new[] { "outer 1", "inner 1", "inner 2", "outer 2", "outer 3" }, log);
    }

    private static IEnumerator Outer(List<string> log, IEngineOperation operation)
    {
        log.Add("outer 1");
        yield return Inner(log);
        log.Add("outer 2");
        yield return operation;
        log.Add("outer 3");
    }

    private static IEnumerator Inner(List<string> log)
    {
        log.Add("inner 1");
        yield return null;
        log.Add("inner 2");
    }

    /// <summary>
    /// Gives the tests control over the moment an operation completes, with or without an error.
    /// </summary>
    private sealed class TestOperation : EngineOperation
    {
        public void Finish(string? error = null) => Complete(error);
    }

    [Fact]
    public void An_awaited_operation_resumes_on_the_loop_thread_inside_a_frame()
    {
        using var engine = new TestEngine();
        var operation = new TestOperation();
        int frameSeen = -1;
        // Posting makes the lambda start inside a frame, so the await captures the loop's context
        // and its continuation returns there.
        engine.Loop.SynchronizationContext.Post(async _ =>
        {
            await operation;
            frameSeen = engine.Loop.Time.FrameCount;
        }, null);
        engine.Steps(2);
        operation.Finish();
        // Finish does not run the continuation in place; it waits for the third step, hence frame
        // count 3.
        Assert.Equal(-1, frameSeen);

        engine.Step();
        Assert.Equal(3, frameSeen);
        Assert.True(operation.IsDone);
        Assert.Equal(1f, operation.Progress);
    }

    /// <summary>
    /// Runs 50 components with update hooks and endless routines plus a subsystem, and expects no
    /// managed allocation on this thread.
    /// </summary>
    [Fact]
    public void A_steady_frame_allocates_nothing()
    {
        using var engine = new TestEngine();
        var root = new SceneObject("Root");
        for (int i = 0; i < 50; i++)
        {
            var o = new SceneObject("O" + i);
            o.SetParent(root);
            o.AddComponent<Busy>();
        }

        engine.Loop.AddSubsystem(new IdleSubsystem());
        // Warm-up frames: one-off allocations such as starting components and growing lists should
        // be over before measuring.
        engine.Steps(10, 16);
        long before = GC.GetAllocatedBytesForCurrentThread();
        engine.Steps(200, 16);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }

    private sealed class Busy : Component
    {
        /// <summary>
        /// One shared instance serves the routines of all 50 components, because creating a wait on
        /// each pass would itself allocate.
        /// </summary>
        private static readonly WaitSeconds s_wait = new(0.05f);
        public int Calls;

        protected override void Start() => StartRoutine(Loop());

        protected override void Update() => Calls++;

        protected override void FixedUpdate() => Calls++;

        protected override void LateUpdate() => Calls++;

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return s_wait;
            }
        }
    }

    /// <summary>
    /// Its empty methods allocate nothing, so it adds just the loop's own cost of calling a
    /// subsystem.
    /// </summary>
    private sealed class IdleSubsystem : IEngineSubsystem
    {
        public void EarlyUpdate()
        {
        }

        public void PostLateUpdate()
        {
        }
    }

    [Fact]
    public void Time_advances_from_the_clock_and_only_one_loop_exists_at_a_time()
    {
        using var engine = new TestEngine();
        engine.Step(250);
        engine.Step(250);
        EngineTime t = engine.Loop.Time;
        // Two frames of 250 ms: DeltaTime is the last frame's 0.25 s, Time their sum, and
        // TickCount the same sum in milliseconds.
        Assert.Equal((2, 0.25f, 0.5f, 500), (t.FrameCount, t.DeltaTime, t.Time, t.TickCount));

        Assert.Throws<InvalidOperationException>(() => new EngineLoop());
        Assert.Same(engine.Loop, EngineLoop.Current);
    }

    /// <summary>
    /// Ends Run from inside a frame; without it the loop in the test below would not return.
    /// </summary>
    private sealed class QuitAt : Component
    {
        public int Frame;

        protected override void Update()
        {
            if (EngineLoop.Current!.Time.FrameCount == Frame)
            {
                EngineLoop.Current.Platform.Quit();
            }
        }
    }

    [Fact]
    public void Run_steps_a_self_advancing_manual_clock_until_quit()
    {
        // The clock moves on by itself, so Run needs no real waiting: five frames of 16 ms make 80
        // ms.
        var clock = new ManualClock(stepMilliseconds: 16);
        using var loop = new EngineLoop(new EngineLoopOptions { Clock = clock, DataPath = Path.GetTempPath() });
        new SceneObject("Q").AddComponent<QuitAt>().Frame = 5;
        loop.Run();

        Assert.True(loop.QuitRequested);
        Assert.Equal((5, 80.0), (loop.Time.FrameCount, System.Math.Round(loop.Time.TimeAsDouble * 1000, 6)));
    }

    [Fact]
    public void Completed_handlers_each_run_once_even_when_one_throws_or_comes_late()
    {
        using var engine = new TestEngine();
        var operation = new TestOperation();
        var calls = new List<string>();
        operation.Completed += _ => calls.Add("first");
        operation.Completed += _ => throw new InvalidOperationException("handler");
        operation.Completed += op => calls.Add("third " + op.Error);
        operation.Finish("broken");
        // A second completion is ignored: no handler runs again and the error stays "broken".
        operation.Finish("again");
        // Subscribing after completion calls the handler at once, with no frame stepped in
        // between.
        operation.Completed += op => calls.Add("late " + op.Error);

        Assert.Equal(new[] { "first", "third broken", "late broken" }, calls);
        // The throwing handler is reported under the operation's type name and does not keep the
        // third one from running.
        Assert.Equal("TestOperation.Completed", Assert.Single(engine.Reported).Context);
    }
}
