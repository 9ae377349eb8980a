using System.Numerics;
using Tovrik.Engine;

namespace HVX.Module;

/// <summary>
/// The small animations of the shared panels, as named controllers so that scene files can refer to
/// them: a card that pops in whenever its panel is shown, a turning spinner, and the float window's
/// pop in and fade out.
/// </summary>
public static class ModuleAnimations
{
    /// <summary>State of the float window between two notices (the panel's layer 0).</summary>
    public const string FloatWindowInit = "Panel_FloatWindow_Init";

    /// <summary>The card "Panel_Help+" of the animator's object scales and fades in; the animator restarts it on every show.</summary>
    public static readonly AnimatorController CardPop = CardPopController();

    /// <summary>The animator's own object turns once a second.</summary>
    public static readonly AnimatorController Spin = SpinController();

    /// <summary>"show" grows and fades the notice in, holds it and fades it out; "reset" takes it back to <see cref="FloatWindowInit"/>.</summary>
    public static readonly AnimatorController FloatWindow = FloatWindowController();

    public static IEnumerable<Asset> All => [CardPop, Spin, FloatWindow];

    private static AnimatorController CardPopController()
    {
        var pop = new AnimationClip("Pop", 0.18f)
            .AddTrack(new AnimationTrack("Panel_Help+", AnimationProperty.Scale, AnimationCurve.EaseOut)
                .Add(new AnimationKey(0f, new Vector3(0.92f, 0.92f, 1f))).Add(new AnimationKey(0.18f, Vector3.One)))
            .AddTrack(new AnimationTrack("Panel_Help+", AnimationProperty.Alpha, AnimationCurve.EaseOut)
                .Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(0.18f, 1f)));
        var layer = new AnimatorLayer("Base") { DefaultState = "Pop" };
        layer.AddState(new AnimatorState("Pop", pop)).AddState(new AnimatorState("Shown", null));
        layer.AddTransition(new AnimatorTransition("Pop", "Shown", onClipEnd: true));
        return new AnimatorController { Name = "ui_anim_pop" }.AddLayer(layer);
    }

    private static AnimatorController SpinController()
    {
        var spin = new AnimationClip("Spin", 1f, loop: true)
            .AddTrack(new AnimationTrack("", AnimationProperty.Rotation).Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(1f, -360f)));
        var layer = new AnimatorLayer("Base") { DefaultState = "Spin" };
        layer.AddState(new AnimatorState("Spin", spin));
        return new AnimatorController { Name = "ui_anim_spin" }.AddLayer(layer);
    }

    private static AnimatorController FloatWindowController()
    {
        var hidden = new AnimationClip("Hidden", 0f)
            .AddTrack(new AnimationTrack("", AnimationProperty.Alpha).Add(AnimationKey.Of(0f, 0f)));
        var show = new AnimationClip("Show", 3f)
            .AddTrack(new AnimationTrack("", AnimationProperty.Alpha)
                .Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(0.3f, 1f)).Add(AnimationKey.Of(2.5f, 1f)).Add(AnimationKey.Of(3f, 0f)))
            .AddTrack(new AnimationTrack("", AnimationProperty.Scale, AnimationCurve.EaseOut)
                .Add(new AnimationKey(0f, new Vector3(0.85f, 0.85f, 1f))).Add(new AnimationKey(0.3f, Vector3.One)));
        var layer = new AnimatorLayer("Base") { DefaultState = FloatWindowInit };
        layer.AddState(new AnimatorState(FloatWindowInit, hidden)).AddState(new AnimatorState("Panel_FloatWindow_Show", show));
        layer.AddTransition(new AnimatorTransition(null, FloatWindowInit, trigger: "reset"));
        layer.AddTransition(new AnimatorTransition(FloatWindowInit, "Panel_FloatWindow_Show", trigger: "show"));
        layer.AddTransition(new AnimatorTransition("Panel_FloatWindow_Show", FloatWindowInit, onClipEnd: true));
        return new AnimatorController { Name = "ui_anim_float" }.AddLayer(layer);
    }
}
