/*
 * Checks how the loading display turns a step's start, range and source (a timer, an operation or
 * none) into overall and current progress. The display tests show it through the world's TestMain,
 * call a setter, step the manual clock, then read LastProgress and the show and hide counts. The
 * final test drives CDVProgress instead, whose counters outlive any one handle and so must be
 * reset before use.
 */
using System.Collections;
using Dovanth5;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Framework;

/// <summary>The main object's loading display and the shared progress counters, on the manual clock.</summary>
[Collection("Engine")]
public sealed class LoadingDisplayTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so every case starts with its
    /// own world and a display not yet shown.
    /// </summary>
    private readonly FrameworkWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    private TestMain Main => m_world.Main;

    [Theory]
    // timeout, time since the step began, overall shown, step's own progress shown
    [InlineData(1000, 0, 0.4f, 0f)]
    [InlineData(1000, 500, 0.5f, 0.5f)]
    [InlineData(1000, 999, 0.5998f, 0.999f)]
    [InlineData(1000, 1000, 0.6f, 1f)]
    [InlineData(1000, 4000, 0.6f, 1f)]
    [InlineData(0, 0, 0.6f, 1f)]      // no time to fill over: the whole range at once
    [InlineData(-5, 0, 0.6f, 1f)]
    public void Timed_step_fills_its_range_over_the_timeout(int iTimeout, int iElapsed, float fOverall, float fCurrent)
    {
        Main.ShowLoading(true);
        // Overall is start + range * min(elapsed / timeout, 1): at 999 of 1000 ms that is 0.4 +
        // 0.2 * 0.999 = 0.5998. A timeout of zero or less has to count as full instead of being
        // divided by.
        Main.SetLoading(0.4f, null, 0.2f, iTimeout);
        m_world.Loop.StepFor(iElapsed);

        var (overall, current) = Main.LastProgress!.Value;
        Assert.Equal(fOverall, overall, 4);
        Assert.Equal(fCurrent, current, 4);
    }

    /// <summary>
    /// Lets a test dictate the fraction an engine operation reports, with no real work behind it.
    /// </summary>
    private sealed class Progressing : EngineOperation
    {
        public void Set(float f) => SetProgress(f);
    }

    /// <summary>
    /// Pairs a setter's key with the line it must trace. The timed setter's line alone carries
    /// range and timeout, so the switch below passes 0.5 and 700 to match.
    /// </summary>
    public static TheoryData<string, string> HiddenSetters => new()
    {
        { "timed", "[CDVMain] SetLoading > 0.3 Range=0.5 Timeout=700" },
        { "dovanth", "[CDVMain] SetLoadingDovanth > 0.3" },
        { "engine", "[CDVMain] SetLoadingEngine > 0.3" },
        { "web", "[CDVMain] SetLoadingWeb > 0.3" },
    };

    [Theory]
    [MemberData(nameof(HiddenSetters))]
    public void Setters_while_hidden_only_trace_and_hand_back_their_argument(string strSetter, string strTrace)
    {
        IEnumerator routine = new[] { 1 }.GetEnumerator();
        var op = new CDVAsyncBatch(EDVAsyncProgressMode.AddCurrent);
        var engineOp = new Progressing();
        // Serves as an object to pass in and get back; the test itself never sends it.
        using var web = WebRequest.Get("http://127.0.0.1:9/none");
        object? returned = strSetter switch
        {
            "timed" => Main.SetLoading(0.3f, routine, 0.5f, 700),
            "dovanth" => Main.SetLoadingDovanth(0.3f, op, 0.5f),
            "engine" => Main.SetLoadingEngine(0.3f, engineOp, 0.5f),
            _ => Main.SetLoadingWeb(0.3f, web, 0.5f),
        };

        // Compares references, not values: callers can yield what a setter returns, so it must be
        // the very object passed in even when nothing is displayed.
        Assert.Same(strSetter switch { "timed" => routine, "dovanth" => op, "engine" => engineOp, _ => (object)web }, returned);
        Assert.Contains(strTrace, m_world.Lines);
        Assert.Equal((EDVAsyncType.None, 0f, 0f), (Main.AsyncType, Main.ProgressStart, Main.Range));
        // A frame has to pass before the null check means anything, since progress is reported as
        // the clock steps.
        m_world.Loop.StepFor(16);
        Assert.Null(Main.LastProgress);
        Assert.Equal(0, Main.ShowCalls);
    }

    [Fact]
    public void Showing_twice_neither_calls_the_app_again_nor_resets_the_progress()
    {
        Main.ShowLoading(true);
        Main.SetLoading(0.5f, null, 0.1f, 1000);
        // The second call comes while the display is up, so the start of 0.5 set in between must
        // survive it.
        Main.ShowLoading(false);

        Assert.Equal(1, Main.ShowCalls);
        Assert.Equal(0.5f, Main.ProgressStart);
        Assert.True(Main.isShowLoading);
    }

    [Fact]
    public void Display_follows_an_operation_then_a_null_one_continues_the_timed_clock_and_hiding_stops_it()
    {
        var op = new Progressing();
        Main.ShowLoading(false);
        Main.SetLoading(0.1f, null, 0.1f, 1000);
        m_world.Loop.StepFor(100);
        Main.SetLoadingEngine(0.2f, op, 0.4f);
        // A quarter of the operation's 0.4 range on top of its 0.2 start gives 0.2 + 0.4 * 0.25 =
        // 0.3 overall.
        op.Set(0.25f);
        m_world.Loop.StepFor(16);
        Assert.Equal(EDVAsyncType.EngineOperation, Main.AsyncType);
        Assert.Equal(0.3f, Main.LastProgress!.Value.Overall, 4);
        Assert.Equal(0.25f, Main.LastProgress!.Value.Current, 4);

        // The timed step began 116 ms ago; a setter without an operation keeps that clock.
        Main.SetLoadingDovanth(0.5f, null, 0.5f);
        // 116 + 384 = 500 ms of the 1000 ms timeout, so half of the new 0.5 range is filled and
        // the overall progress is 0.75.
        m_world.Loop.StepFor(384);
        Assert.Equal(EDVAsyncType.None, Main.AsyncType);
        Assert.Equal(0.5f + 0.5f * 0.5f, Main.LastProgress!.Value.Overall, 4);

        Main.HideLoading();
        // Cleared after hiding, so that a report made by the next frame would show up as a
        // non-null value.
        Main.LastProgress = null;
        m_world.Loop.StepFor(16);
        Assert.Equal(1, Main.HideCalls);
        Assert.Null(Main.LastProgress);
        Main.HideLoading();
        Assert.Equal(1, Main.HideCalls);
    }

    [Fact]
    public void Progress_ranges_share_one_bar_and_a_range_beyond_the_total_is_clamped()
    {
        var progress = new CDVProgress();
        // Sets the total to 10 units. CurrentProgressRange then returns the share a step takes of
        // the bar, and CurrentProgressDone adds that step to the finished units.
        progress.ResetProgress(10);

        Assert.Equal(0.4f, progress.CurrentProgressRange(4), 5);
        progress.CurrentProgressDone();
        Assert.Equal(0.4f, new CDVProgress().progress, 5);   // a new handle reads the same counters

        // Only 6 of the 10 units are left after the first 4, so a request for 8 is cut to 6 / 10 =
        // 0.6 and traced.
        Assert.Equal(0.6f, progress.CurrentProgressRange(8), 5);
        Assert.Contains("[CDVProgress] CurrentProgressRange too big: Loading=4 Range=8 Max=10", m_world.Lines);
        progress.CurrentProgressDone();
        Assert.Equal(1f, progress.progress);
        // With all 10 units used up, both the final range and a further request yield 0, which
        // keeps the bar from passing 1.
        Assert.Equal(0f, progress.FinalProgressRange());
        Assert.Equal(0f, progress.CurrentProgressRange(2));

        progress.ResetProgress(0);
        Assert.Equal(0f, progress.progress);
        Assert.Equal(0f, progress.CurrentProgressRange(1));  // an empty bar gives no share, not NaN
    }
}
