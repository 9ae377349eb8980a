/*
 * Drives the main object frame by frame on a manual clock, with a stage that throws on demand in
 * one of its three tick methods. Current brings such a stage in through the normal entry routine;
 * the tests then compare TestMain's hook counts and recorded exceptions before and after stepping.
 */
using System.Collections;
using Dovanth5;

namespace Tovrik.Client.Tests.Framework;

/// <summary>The main object's three frame sequences and their exception guards.</summary>
[Collection("Engine")]
public sealed class FrameLoopTests : IDisposable
{
    private readonly FrameworkWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    public sealed class ThrowingStage : CDVStage
    {
        public string? Throwing;

        private void MaybeThrow(string strHook)
        {
            if (Throwing == strHook)
                throw new InvalidOperationException("stage broke in " + strHook);
        }

        public override void UpdateByMain() => MaybeThrow("Update");
        public override void FixUpdateByMain() => MaybeThrow("FixUpdate");
        public override void LateUpdateByMain() => MaybeThrow("LateUpdate");
    }

    private ThrowingStage Current()
    {
        var stage = (ThrowingStage)m_world.Loader.CreateStage<ThrowingStage>()!;
        m_world.Main.StartRoutine(m_world.Main.EnterStage(stage, null));
        // Entry runs as a routine, so the stage becomes current only after some frames have been
        // stepped.
        m_world.StepUntil(() => m_world.Main.stageNow == stage);
        return stage;
    }

    [Theory]
    [InlineData("Update")]
    [InlineData("FixUpdate")]
    [InlineData("LateUpdate")]
    public void A_throwing_stage_is_reported_with_the_location_and_the_loop_goes_on(string strHook)
    {
        var main = m_world.Main;
        var stage = Current();
        // Frames already ran while the stage was entering, so the counts are compared with these
        // starting values and not with zero.
        int iBefore = main.Runs(strHook + "Before"), iAfter = main.Runs(strHook + "After");

        stage.Throwing = strHook;
        for (int i = 0; i < 3; i++)
            m_world.Loop.StepFor(20);   // one fixed step per frame

        Assert.Equal(iBefore + 3, main.Runs(strHook + "Before"));
        // The exception leaves the sequence at the stage, so the hook before it runs in all three
        // frames and the hook after it in none.
        Assert.Equal(iAfter, main.Runs(strHook + "After"));
        Assert.Equal(3, main.Exceptions.Count);
        Assert.All(main.Exceptions, text =>
        {
            Assert.StartsWith("[CDVMain] " + strHook + " catch {InvalidOperationException}\n", text);
            Assert.Contains("stage broke in " + strHook, text);
        });
        Assert.Contains(main.Exceptions[0], m_world.Lines);

        stage.Throwing = null;
        m_world.Loop.StepFor(20);
        Assert.Equal(iAfter + 1, main.Runs(strHook + "After"));
        Assert.Equal(3, main.Exceptions.Count);
    }

    [Fact]
    public void Entering_while_a_stage_is_current_is_refused_and_leaving_stops_its_ticks_at_once()
    {
        var main = m_world.Main;
        var stage = Current();
        var other = new Tovrik.Engine.SceneObject("Other").AddComponent<StageB>();

        IEnumerator refused = main.EnterStage(other, null);
        // Runs the refused entry to its end by hand, without the engine loop. The other stage must
        // not even receive Init.
        while (refused.MoveNext()) { }
        Assert.Contains("CDVMain.EnterStage() == ThrowingStage not leaving", m_world.Lines);
        Assert.Same(stage, main.stageNow);
        Assert.Empty(other.Calls);

        // Armed just before leaving, so that any tick still reaching the stage would show up as a
        // recorded exception.
        stage.Throwing = "Update";
        // The returned routine is not run, yet the stage must already be detached when the call
        // returns.
        main.LeaveStage();
        Assert.Null(main.stageNow);
        m_world.Loop.StepFor(20);
        Assert.Empty(main.Exceptions);
        Assert.Null(main.LeaveStage());
    }
}
