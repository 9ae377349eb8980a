/*
 * Covers three small components in a ModuleWorld: SelfKiller, SceneObjectKeeper and
 * AddAnimatorEventFunc. Objects are created without being handed the world, yet its steps drive
 * them, so the world field must exist first and is disposed after each test. The event tests
 * follow a fixed order: Init, then a callback under a number, then a point on a named clip that
 * refers to that number.
 */
using Dovanth5;
using Tovrik.Client.Tests.Modules;
using Tovrik.Engine;

namespace Tovrik.Client.Tests.Helpers;

/// <summary>Self-destroying and kept objects, and numbered animation event points.</summary>
[Collection("Engine")]
public sealed class DisplayHelperTests : IDisposable
{
    private readonly ModuleWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The object must outlive iFrames - 1 steps and go on the next one. With a lifetime of 0 the
    /// loop runs no step, so the first check shows that Init alone does not destroy the object.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(0.5f, 32)]
    public void A_self_killer_destroys_its_object_once_its_lifetime_has_passed(float fLife, int iFrames)
    {
        var go = new SceneObject("Spark");
        go.AddComponent<SelfKiller>().Init(fLife);

        for (int i = 1; i < iFrames; i++)
            m_world.Step();
        Assert.False(go.IsDestroyed);
        m_world.Step();
        Assert.True(go.IsDestroyed);
    }

    [Fact]
    public void A_kept_object_survives_the_next_scene_load()
    {
        var go = new SceneObject("Keeper");
        go.AddComponent<SceneObjectKeeper>();
        m_world.Step();

        Assert.Same(m_world.Loop.Scenes.KeepScene, go.Scene);
    }

    /// <summary>
    /// The clip lasts one second, so a share of the clip equals a time in seconds. Show is the
    /// default state and starts without a trigger.
    /// </summary>
    private static Animator Animated(string strName)
    {
        var clip = new AnimationClip("Show", 1f);
        var layer = new AnimatorLayer("Base") { DefaultState = "Show" };
        layer.AddState(new AnimatorState("Show", clip));
        var animator = new SceneObject(strName).AddComponent<Animator>();
        animator.Controller = new AnimatorController { Name = "anim_" + strName }.AddLayer(layer);
        return animator;
    }

    [Fact]
    public void A_numbered_event_point_calls_its_callback_at_its_share_of_the_clip()
    {
        var animator = Animated("Star");
        var events = animator.SceneObject.AddComponent<AddAnimatorEventFunc>();
        events.Init();
        var at = new List<double>();
        events.SetEventFunc(7, () => at.Add(m_world.Loop.Time.TimeAsDouble));
        double start = m_world.Loop.Time.TimeAsDouble;

        // Number 8 has no callback, and its point must pass quietly. Hide has no clip, so it is
        // only logged.
        events.AddAnimatorEvent("Show", 0.5f, 7);
        events.AddAnimatorEvent("Show", 0.9f, 8);
        events.AddAnimatorEvent("Hide", 0.5f, 9);
        m_world.Run(1.2f);

        Assert.Single(at);
        // The callback comes on the first frame at or past the point, hence a range rather than an
        // exact time.
        Assert.InRange(at[0] - start, 0.5, 0.55);
        Assert.Contains("[AddAnimatorEventFunc] AddAnimatorEvent sClipName: Show AddAnimationTime: 0.5 iEventNumber: 7", m_world.Lines);
        Assert.Contains("[AddAnimatorEventFunc] AddAnimatorEvent -> 未找到对应的 Clip   sClipName: Hide", m_world.Lines);
    }

    [Fact]
    public void Event_points_need_an_animator_and_an_initialisation()
    {
        var plain = new SceneObject("Plain").AddComponent<AddAnimatorEventFunc>();
        plain.Init();
        plain.AddAnimatorEvent("Show", 0.5f, 1);

        Assert.False(plain.m_bInit);
        Assert.Contains("[AddAnimatorEventFunc] Init -> 初始化失败", m_world.Lines);
        Assert.Contains("[AddAnimatorEventFunc] AddAnimatorEvent -> 尚未初始化 m_bInit: False", m_world.Lines);
    }
}
