/*
 * Checks how work queued from async code and other threads gets back to the engine loop's thread
 * through the loop's synchronization context. Each test builds its own engine on the test thread,
 * which thereby acts as the loop thread, queues work, and then drives frames with Step or
 * LoopPump.Until. Callbacks record the thread or frame they ran in, or set a flag, and the
 * assertions read that afterwards. The engine's Reported list shows which exceptions reached the
 * loop rather than the caller.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Tovrik.Engine.Tests;

[Collection("Engine")]
public sealed class MainThreadContextTests
{
    private static readonly HttpClient s_http = new();

    [Fact]
    public void Continuations_of_a_real_await_resume_on_the_loop_thread_inside_a_frame()
    {
        using TestHttpServer server = TestHttpServer.Start(app => app.MapGet("/hello", () => "hello"));
        using var engine = new TestEngine();
        int loopThread = Environment.CurrentManagedThreadId;
        var seen = new List<(int Thread, bool InFrameContext, string Body)>();
        // Work is assigned after AddComponent, so this relies on Start waiting for a later frame;
        // if it ran inside AddComponent, Work would still be null there.
        var caller = new SceneObject("Caller").AddComponent<AsyncCaller>();
        caller.Work = async () =>
        {
            string body = await s_http.GetStringAsync(server.BaseUrl + "/hello");
            seen.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current == engine.Loop.SynchronizationContext, body));
            // The second request starts from a continuation that already resumed in a frame, which
            // shows that the context is captured again and not just on the first await.
            body = await s_http.GetStringAsync(server.BaseUrl + "/hello");
            seen.Add((Environment.CurrentManagedThreadId, SynchronizationContext.Current == engine.Loop.SynchronizationContext, body));
        };

        LoopPump.Until(engine.Loop, () => seen.Count == 2);

        Assert.All(seen, s => Assert.Equal((loopThread, true, "hello"), s));
        Assert.Empty(engine.Reported);
    }

    private sealed class AsyncCaller : Component
    {
        public Func<Task>? Work { get; set; }

        protected override async void Start() => await Work!();
    }

    [Fact]
    public void Posts_from_other_threads_run_on_the_loop_thread_at_the_next_frame_and_posts_made_then_wait_one_more()
    {
        using var engine = new TestEngine();
        MainThreadContext context = engine.Loop.SynchronizationContext;
        int loopThread = Environment.CurrentManagedThreadId;
        var ran = new System.Collections.Concurrent.ConcurrentBag<(int Thread, int Frame)>();
        int chainedFrame = 0;
        // Parallel.For may also use the calling thread, so some posts can come from the loop
        // thread itself. The empty bag checked below shows that those are queued too and not run
        // inline.
        Parallel.For(0, 64, _ => context.Post(_ => ran.Add((Environment.CurrentManagedThreadId, engine.Loop.Time.FrameCount)), null));
        // The outer callback runs in frame 1 and queues the inner one while that frame is
        // draining. The inner one therefore runs in frame 2, and chainedFrame is still 0 after the
        // first Step.
        context.Post(_ => context.Post(_ => chainedFrame = engine.Loop.Time.FrameCount, null), null);
        Assert.Empty(ran);

        engine.Step();
        Assert.Equal(64, ran.Count);
        Assert.All(ran, r => Assert.Equal((loopThread, 1), r));
        Assert.Equal(0, chainedFrame);
        engine.Step();
        Assert.Equal(2, chainedFrame);
    }

    [Fact]
    public void Send_runs_inline_on_the_loop_thread_and_waits_for_the_loop_from_another_thread()
    {
        using var engine = new TestEngine();
        MainThreadContext context = engine.Loop.SynchronizationContext;
        int inline = 0;
        context.Send(_ => inline++, null);
        Assert.Equal(1, inline);

        int ranOn = 0;
        // Both sends block their pool threads until a frame runs the callback, so this thread has
        // to keep pumping. Waiting on the tasks here without pumping would hang.
        Task sender = Task.Run(() => context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null));
        Task failing = Task.Run(() => context.Send(_ => throw new InvalidOperationException("inside"), null));
        LoopPump.Until(engine.Loop, () => sender.IsCompleted && failing.IsCompleted);

        Assert.Equal(Environment.CurrentManagedThreadId, ranOn);
        // Task.Wait wraps the failure in an AggregateException. The inner exception is the one
        // thrown by the callback, so Send hands it back to the sender, and Reported stays empty.
        var error = Assert.Throws<AggregateException>(() => failing.Wait());
        Assert.Equal("inside", Assert.IsType<InvalidOperationException>(error.InnerException).Message);
        Assert.Empty(engine.Reported);
    }

    [Fact]
    public void A_send_from_another_thread_fails_when_the_loop_is_disposed_instead_of_waiting_for_ever()
    {
        // There is no using here because disposing the engine midway is the step under test.
        var engine = new TestEngine();
        MainThreadContext context = engine.Loop.SynchronizationContext;
        bool ran = false;
        Task queued = Task.Run(() => context.Send(_ => ran = true, null));
        // Disposal must not start before the first send is in the queue; otherwise both sends
        // would be late ones and the case of a waiting sender would go untested.
        Assert.True(SpinWait.SpinUntil(() => context.PendingCount == 1, TimeSpan.FromSeconds(10)));

        engine.Dispose();
        Task late = Task.Run(() => context.Send(_ => ran = true, null));

        foreach (Task sender in new[] { queued, late })
        {
            // A sender left waiting returns false here instead of throwing.
            var error = Assert.Throws<AggregateException>(() => sender.Wait(TimeSpan.FromSeconds(10)));
            Assert.IsType<ObjectDisposedException>(error.InnerException);
        }
        Assert.False(ran);
    }

    [Fact]
    public void A_posted_callback_that_throws_is_reported_and_the_others_still_run()
    {
        using var engine = new TestEngine();
        bool after = false;
        // The throwing callback is posted first, so the second one runs only if the loop carries
        // on after a failure.
        engine.Loop.SynchronizationContext.Post(_ => throw new InvalidOperationException("posted"), null);
        engine.Loop.SynchronizationContext.Post(_ => after = true, null);
        engine.Step();

        Assert.True(after);
        Assert.Equal("MainThreadContext.Post", Assert.Single(engine.Reported).Context);
    }
}
