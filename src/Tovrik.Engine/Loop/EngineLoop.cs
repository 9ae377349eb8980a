/*
 * Drives component hooks, routines and subsystems in a set order each frame, on the thread that
 * made the loop. Step takes the time, polls input and pumps continuations, then starts queued
 * components and runs the fixed, update and late passes over lists that EnsureLists rebuilds when
 * the scene structure version changes. Starts and destroys wait in queues drained at set points of
 * the frame, so a hook can ask for either while a pass is under way. Exceptions from hooks, the
 * input source and the renderer go to ReportException and the frame goes on. Dispose must run
 * before another loop can be made.
 */
using System.Collections;
using System.Diagnostics;

namespace Tovrik.Engine;

/// <summary>
/// One running engine: clock, time, scenes, input, platform services, subsystems and the backend slots.
/// <see cref="Step"/> runs one frame in the order docs/engine.md lists; <see cref="Run"/> steps until
/// <see cref="Quit"/>. Only one loop exists at a time (<see cref="Current"/>); it belongs to the thread that made it.
/// </summary>
public sealed partial class EngineLoop : IDisposable
{
    /// <summary>
    /// Makes the check and the claim of s_current one step, so two threads constructing at once
    /// cannot both succeed.
    /// </summary>
    private static readonly Lock s_currentLock = new();
    /// <summary>
    /// Volatile because Current reads it without taking the lock.
    /// </summary>
    private static volatile EngineLoop? s_current;

    private readonly int m_threadId;
    private readonly MainThreadContext m_context;
    private readonly List<IEngineSubsystem> m_subsystems = new();
    private readonly List<Component> m_pendingStarts = new();
    private readonly List<object> m_pendingDestroys = new();
    private readonly List<Component> m_updateList = new();
    private readonly List<Component> m_fixedList = new();
    private readonly List<Component> m_lateList = new();
    /// <summary>
    /// Structure version the three hook lists were built from; -1 until the first build.
    /// </summary>
    private int m_listedVersion = -1;
    /// <summary>
    /// Frame time not yet consumed by fixed steps, in ticks; less than one step once RunFixedSteps
    /// returns normally.
    /// </summary>
    private long m_fixedAccumulator;
    /// <summary>
    /// Volatile because Quit may set it from another thread while Run polls it on the loop thread.
    /// </summary>
    private volatile bool m_quitRequested;
    private bool m_inStep;
    private bool m_disposed;

    public EngineLoop(EngineLoopOptions? options = null)
    {
        options ??= new EngineLoopOptions();
        // Checked before the slot is claimed, so a bad option leaves Current free for the next
        // attempt.
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MaxFixedStepsPerFrame, 1, nameof(options.MaxFixedStepsPerFrame));
        lock (s_currentLock)
        {
            if (s_current is not null)
            {
                throw new InvalidOperationException("EngineLoop::EngineLoop == another loop is running; dispose it first");
            }

            s_current = this;
        }

        m_threadId = Environment.CurrentManagedThreadId;
        Clock = options.Clock ?? new SystemClock();
        WallClock = options.WallClock ?? TimeProvider.System;
        Time = new EngineTime(Clock) { FixedDeltaTime = options.FixedDeltaTime };
        MaxFixedStepsPerFrame = options.MaxFixedStepsPerFrame;
        TargetFrameRate = options.TargetFrameRate;
        InputSource = options.InputSource;
        Renderer = options.Renderer;
        Mixer = options.Mixer;
        m_context = new MainThreadContext(this);
        Routines = new RoutineRunner(this);
        Input = new InputState();
        Scenes = new SceneManager(this, options.FirstSceneName);
        Platform = new PlatformServices(this, options);
    }

    /// <summary>The loop of this process, or null when none runs.</summary>
    public static EngineLoop? Current => s_current;

    public IClock Clock { get; }

    /// <summary>Real time for the time-outs of outside work (<see cref="EngineLoopOptions.WallClock"/>).</summary>
    public TimeProvider WallClock { get; }

    public EngineTime Time { get; }

    public SceneManager Scenes { get; }

    /// <summary>This frame's input, filled by <see cref="InputSource"/> at the start of the frame.</summary>
    public InputState Input { get; }

    public IInputSource? InputSource { get; set; }

    public IRenderer? Renderer { get; set; }

    public IMixer? Mixer { get; set; }

    public PlatformServices Platform { get; }

    /// <summary>The loop thread's context; current inside every frame and during <see cref="Run"/>.</summary>
    public MainThreadContext SynchronizationContext => m_context;

    public int MaxFixedStepsPerFrame { get; set; }

    /// <summary>
    /// Run reads this after each frame, so a change paces the frame in which it was made; 0 or less
    /// means no sleep.
    /// </summary>
    public int TargetFrameRate { get; set; }

    /// <summary>True once <see cref="Quit"/> was called; <see cref="Run"/> returns after the current frame.</summary>
    public bool QuitRequested => m_quitRequested;

    /// <summary>Raised for every exception caught in a hook, routine, continuation or subsystem, with where it came from.</summary>
    public event Action<Exception, string>? ExceptionReported;

    /// <summary>Also write reported exceptions to standard error (default on).</summary>
    public bool LogExceptionsToStandardError { get; set; } = true;

    public bool IsLoopThread => Environment.CurrentManagedThreadId == m_threadId;

    internal bool IsDisposed => m_disposed;

    internal RoutineRunner Routines { get; }

    /// <summary>Active routines, for diagnostics.</summary>
    public int RoutineCount => Routines.Count;

    public void AddSubsystem(IEngineSubsystem subsystem)
    {
        ArgumentNullException.ThrowIfNull(subsystem);
        // Adding the same subsystem twice has no effect, so its hooks run once per frame. The
        // order of adding is the order in which subsystems run.
        if (!m_subsystems.Contains(subsystem))
        {
            m_subsystems.Add(subsystem);
        }
    }

    public bool RemoveSubsystem(IEngineSubsystem subsystem) => m_subsystems.Remove(subsystem);

    /// <summary>
    /// Returns the earliest added subsystem that is a T, so asking for a shared base type or
    /// interface depends on the order of adding; null when none matches.
    /// </summary>
    public T? GetSubsystem<T>() where T : class, IEngineSubsystem
    {
        foreach (IEngineSubsystem s in m_subsystems)
        {
            if (s is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Starts a routine that belongs to the loop, not to a component; its first step runs at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        ThrowIfDisposed(nameof(StartRoutine));
        return Routines.Start(routine, null);
    }

    public void StopRoutine(Routine? routine) => routine?.Stop();

    /// <summary>Asks <see cref="Run"/> to end after the current frame; callable from any thread.</summary>
    public void Quit() => m_quitRequested = true;

    /// <summary>Hands an exception to <see cref="ExceptionReported"/> (and standard error); the loop goes on.</summary>
    public void ReportException(Exception exception, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        if (ExceptionReported is { } handlers)
        {
            // A throwing handler must not end the frame, so its failure goes to standard error and
            // the first exception is still logged below. Handlers subscribed after the one that
            // threw are not called for this exception.
            try
            {
                handlers(exception, context);
            }
            catch (Exception inner)
            {
                Console.Error.WriteLine("[EngineLoop] exception handler failed: " + inner);
            }
        }

        if (LogExceptionsToStandardError)
        {
            Console.Error.WriteLine("[EngineLoop] " + context + ": " + exception);
        }
    }

    /// <summary>
    /// For callers that may have no loop at hand; without one the exception goes straight to
    /// standard error, whatever the logging setting of a loop.
    /// </summary>
    internal static void Report(EngineLoop? loop, Exception exception, string context)
    {
        if (loop is not null)
        {
            loop.ReportException(exception, context);
        }
        else
        {
            Console.Error.WriteLine("[EngineLoop] " + context + ": " + exception);
        }
    }

    /// <summary>Advances a <see cref="ManualClock"/> by <paramref name="milliseconds"/>, then runs one frame.</summary>
    public void StepFor(double milliseconds)
    {
        if (Clock is not ManualClock manual)
        {
            throw new InvalidOperationException("EngineLoop::StepFor == the loop does not run on a ManualClock");
        }

        // This adds to the clock's own step, which BeginFrame applies as well: with
        // StepMilliseconds at 5, StepFor(16) gives a frame 21 ms long.
        manual.Advance(milliseconds);
        Step();
    }

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        ThrowIfDisposed(nameof(Step));
        if (!IsLoopThread)
        {
            throw new InvalidOperationException("EngineLoop::Step == called off the loop thread");
        }

        // Thrown before the try below, so a nested call leaves the outer frame's m_inStep and
        // synchronization context as they are; the finally would reset both.
        if (m_inStep)
        {
            throw new InvalidOperationException("EngineLoop::Step == called from inside a frame");
        }

        m_inStep = true;
        // The full name is needed because the property called SynchronizationContext hides the
        // type in expressions.
        SynchronizationContext? previous = System.Threading.SynchronizationContext.Current;
        System.Threading.SynchronizationContext.SetSynchronizationContext(m_context);
        try
        {
            // Time moves before anything else, so input, hooks and routines all see the new
            // frame's time.
            Time.BeginFrame(Clock.BeginFrame());
            PollInput();
            // Indexed with Count read on each round, so a subsystem may add another during the
            // pass; a foreach would throw when the list changes.
            for (int i = 0; i < m_subsystems.Count; i++)
            {
                IEngineSubsystem subsystem = m_subsystems[i];
                try
                {
                    subsystem.EarlyUpdate();
                }
                catch (Exception ex)
                {
                    ReportException(ex, subsystem.GetType().Name + ".EarlyUpdate");
                }
            }

            // Continuations run before the starts, so a component they queue is started in this
            // same frame.
            m_context.Pump();
            RunPendingStarts();
            RunFixedSteps();
            RunPass(m_updateList, Pass.Update);
            // Routines resume between the two passes: they see what Update did, and LateUpdate
            // sees what they did.
            Routines.ResumeAll();
            RunPass(m_lateList, Pass.LateUpdate);
            for (int i = 0; i < m_subsystems.Count; i++)
            {
                IEngineSubsystem subsystem = m_subsystems[i];
                try
                {
                    subsystem.PostLateUpdate();
                }
                catch (Exception ex)
                {
                    ReportException(ex, subsystem.GetType().Name + ".PostLateUpdate");
                }
            }

            // Destroys wait until the hooks are done, so objects destroyed during the frame still
            // exist for its later passes but are gone before the renderer draws. A destroy queued
            // while rendering waits for the next frame.
            RunPendingDestroys();
            Platform.SavePreferencesIfChanged();
            if (Renderer is { } renderer)
            {
                try
                {
                    renderer.Render(this);
                }
                catch (Exception ex)
                {
                    ReportException(ex, renderer.GetType().Name + ".Render");
                }
            }
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
            m_inStep = false;
        }
    }

    /// <summary>Steps frames until <see cref="Quit"/>; on a real clock paced to <see cref="TargetFrameRate"/>.</summary>
    public void Run()
    {
        ThrowIfDisposed(nameof(Run));
        while (!QuitRequested)
        {
            long frameStart = Stopwatch.GetTimestamp();
            Step();
            int fps = TargetFrameRate;
            // Only a SystemClock is paced, so tests on a ManualClock run at full speed. Asking
            // again about quitting avoids a needless sleep after the last frame.
            if (fps > 0 && Clock is SystemClock && !QuitRequested)
            {
                // At 60 frames per second the budget is about 16.7 ms, so a frame that took 4 ms
                // sleeps about 12.7 ms. A frame over budget gives a negative rest and the next
                // starts at once, with no time owed.
                TimeSpan remaining = TimeSpan.FromSeconds(1.0 / fps) - Stopwatch.GetElapsedTime(frameStart);
                if (remaining > TimeSpan.Zero)
                {
                    Thread.Sleep(remaining);
                }
            }
        }

        // Step saves before it renders, so this catches changes made while rendering the last
        // frame, and those made before Run when Quit came first and no frame ran.
        Platform.SavePreferencesIfChanged();
    }

    /// <summary>Destroys every object (hooks run), saves changed preferences and frees <see cref="Current"/>.</summary>
    public void Dispose()
    {
        if (m_disposed)
        {
            return;
        }

        SynchronizationContext? previous = System.Threading.SynchronizationContext.Current;
        // OnDestroy hooks run below, so they get the same context as inside a frame.
        System.Threading.SynchronizationContext.SetSynchronizationContext(m_context);
        try
        {
            // Routines stop before any object is destroyed, so none is left active on objects that
            // are going away.
            Routines.StopAll();
            DestroyAll(Scenes.KeepScene);
            for (int i = Scenes.SceneCount - 1; i >= 0; i--)
            {
                DestroyAll(Scenes.GetSceneAt(i));
            }

            Platform.SavePreferencesIfChanged();
        }
        finally
        {
            System.Threading.SynchronizationContext.SetSynchronizationContext(previous);
            // Set only after the hooks have run, so a hook that calls StartRoutine during the
            // teardown does not meet the disposed check. Being in the finally, it also happens,
            // and the slot is freed, when the teardown throws.
            m_disposed = true;
            m_context.Close();
            lock (s_currentLock)
            {
                if (s_current == this)
                {
                    s_current = null;
                }
            }
        }
    }

    private static void DestroyAll(Scene scene)
    {
        // Ends only because DestroyObjectNow takes the root out of m_roots. Count is read again
        // each time, so roots added by a destroy hook are destroyed too.
        while (scene.m_roots.Count > 0)
        {
            Lifecycle.DestroyObjectNow(scene.m_roots[^1]);
        }
    }

    internal void QueueStart(Component component) => m_pendingStarts.Add(component);

    /// <summary>
    /// Takes a SceneObject or a Component; RunPendingDestroys passes over anything else.
    /// </summary>
    internal void QueueDestroy(object target) => m_pendingDestroys.Add(target);

    private void PollInput()
    {
        // Runs even without an input source, so the input state still moves on to the new frame.
        // It must come before Poll, which fills that state.
        Input.BeginFrame();
        if (InputSource is { } source)
        {
            try
            {
                source.Poll(Input);
            }
            catch (Exception ex)
            {
                ReportException(ex, source.GetType().Name + ".Poll");
            }
        }
    }

    private void RunPendingStarts()
    {
        // A Start that enables more components appends to the list; they start in this same pass.
        for (int i = 0; i < m_pendingStarts.Count; i++)
        {
            Component c = m_pendingStarts[i];
            // Cleared before the checks, so a component skipped here because it is disabled can be
            // queued again later.
            c.m_startQueued = false;
            if (c.m_started || c.m_destroyed || !c.m_enabledLive)
            {
                continue;
            }

            // Set before the call, so a Start that throws is not run a second time and the
            // component still gets its updates.
            c.m_started = true;
            try
            {
                c.InvokeStart();
            }
            catch (Exception ex)
            {
                ReportException(ex, c.GetType().Name + ".Start");
            }
        }

        m_pendingStarts.Clear();
    }

    /// <summary>
    /// Turns uneven frame time into whole steps. With a 20 ms step and nothing left over, a 50 ms
    /// frame runs two rounds and keeps 10 ms for the next frame.
    /// </summary>
    private void RunFixedSteps()
    {
        long step = EngineTime.SecondsToTicks(Time.FixedDeltaTime);
        m_fixedAccumulator += Time.DeltaTicks;
        int rounds = 0;
        while (m_fixedAccumulator >= step)
        {
            // Reached only when a further step is due after the limit. With a limit of 8 and a 20
            // ms step, a 510 ms frame runs 160 ms of steps; of the 350 ms left, 17 whole steps are
            // dropped and 10 ms is kept.
            if (rounds == MaxFixedStepsPerFrame)
            {
                m_fixedAccumulator %= step;
                break;
            }

            m_fixedAccumulator -= step;
            rounds++;
            Time.InFixedStep = true;
            try
            {
                RunPass(m_fixedList, Pass.FixedUpdate);
            }
            finally
            {
                // In a finally so that an exception leaving the pass cannot leave the flag set for
                // the update passes that follow.
                Time.InFixedStep = false;
            }
        }
    }

    /// <summary>
    /// The names end up in reported exceptions as the hook name after the component's type, so
    /// renaming a value changes those messages.
    /// </summary>
    private enum Pass
    {
        Update,
        FixedUpdate,
        LateUpdate,
    }

    private void RunPass(List<Component> list, Pass pass)
    {
        // The lists are refreshed between passes and not during one. A component added in Update
        // can therefore get its LateUpdate this frame if it has already started, while the list
        // being walked stays unchanged.
        EnsureLists();
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            // The lists also hold disabled and unstarted components, and an earlier hook in this
            // pass may have disabled or destroyed this one, so the state is checked just before
            // each call.
            if (!c.m_enabledLive || !c.m_started || c.m_destroyed)
            {
                continue;
            }

            try
            {
                switch (pass)
                {
                    case Pass.Update:
                        c.InvokeUpdate();
                        break;
                    case Pass.FixedUpdate:
                        c.InvokeFixedUpdate();
                        break;
                    default:
                        c.InvokeLateUpdate();
                        break;
                }
            }
            catch (Exception ex)
            {
                ReportException(ex, c.GetType().Name + "." + pass);
            }
        }
    }

    /// <summary>Re-lists the components with per-frame hooks in hierarchy order, only after the hierarchy changed.</summary>
    private void EnsureLists()
    {
        if (m_listedVersion == Scenes.m_structureVersion)
        {
            return;
        }

        m_updateList.Clear();
        m_fixedList.Clear();
        m_lateList.Clear();
        // Objects in the keep scene come first, so their hooks run before those of the other
        // scenes.
        ListScene(Scenes.KeepScene);
        for (int i = 0; i < Scenes.SceneCount; i++)
        {
            ListScene(Scenes.GetSceneAt(i));
        }

        // Stored last, so a rebuild cut short by an exception is done again at the next pass.
        m_listedVersion = Scenes.m_structureVersion;
    }

    private void ListScene(Scene scene)
    {
        List<SceneObject> roots = scene.m_roots;
        for (int i = 0; i < roots.Count; i++)
        {
            ListObject(roots[i]);
        }
    }

    /// <summary>
    /// Lists an object's components before those of its children, depth first: root A with child B,
    /// followed by root C, gives A, B, C. A component with several hooks goes into several lists.
    /// </summary>
    private void ListObject(SceneObject obj)
    {
        List<Component> components = obj.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            ComponentHooks hooks = c.m_hooks;
            if (hooks.Update)
            {
                m_updateList.Add(c);
            }

            if (hooks.FixedUpdate)
            {
                m_fixedList.Add(c);
            }

            if (hooks.LateUpdate)
            {
                m_lateList.Add(c);
            }
        }

        List<SceneObject> children = obj.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            ListObject(children[i]);
        }
    }

    private void RunPendingDestroys()
    {
        // OnDestroy may destroy more; those are handled in this same pass.
        for (int i = 0; i < m_pendingDestroys.Count; i++)
        {
            switch (m_pendingDestroys[i])
            {
                case SceneObject obj:
                    Lifecycle.DestroyObjectNow(obj);
                    break;
                case Component c:
                    Lifecycle.DestroyComponentNow(c);
                    break;
            }
        }

        // Cleared only once the walk is over, since the index would no longer fit a list emptied
        // midway.
        m_pendingDestroys.Clear();
    }

    private void ThrowIfDisposed(string operation)
    {
        if (m_disposed)
        {
            throw new ObjectDisposedException(nameof(EngineLoop), "EngineLoop::" + operation + " == the loop is disposed");
        }
    }
}
