using System.Numerics;
using Tovrik.Engine;

namespace Tovrik.Content;

/// <summary>
/// The motion of the game's screens as named animator controllers. An animator starts its default
/// state whenever its object is shown, so each of these plays when its panel or mark appears:
/// cards pop, stars land one after another, bars flash, the hourglass shakes, stars rain.
/// Position tracks set the anchored position, so they move children placed at the origin.
/// </summary>
public static class GameAnimations
{
    public static readonly AnimatorController Pop = Once("anim_pop", Clip("Pop", 0.22f,
        Track("", AnimationProperty.Scale, AnimationCurve.EaseOut, (0f, V(0.86f)), (0.22f, V(1f))),
        Track("", AnimationProperty.Alpha, AnimationCurve.EaseOut, (0f, S(0f)), (0.16f, S(1f)))));

    /// <summary>A star drops in large and settles, after <c>i</c> x 0.18 s, so three land one by one.</summary>
    public static readonly AnimatorController[] StarLand = [StarLandAfter(0, 0f), StarLandAfter(1, 0.18f), StarLandAfter(2, 0.36f)];

    public static readonly AnimatorController Pulse = Loop("anim_pulse", Clip("Pulse", 1.2f,
        Track("", AnimationProperty.Scale, AnimationCurve.EaseInOut, (0f, V(1f)), (0.6f, V(1.08f)), (1.2f, V(1f)))));

    /// <summary>The child "Bob" hops gently: the player's figure on the current level.</summary>
    public static readonly AnimatorController Bob = Loop("anim_bob", Clip("Bob", 1f,
        Track("Bob", AnimationProperty.Position, AnimationCurve.EaseInOut, (0f, P(0, 0)), (0.5f, P(0, 10)), (1f, P(0, 0)))));

    public static readonly AnimatorController Flash = Once("anim_flash", Clip("Flash", 0.7f,
        Track("", AnimationProperty.Alpha, AnimationCurve.EaseOut, (0f, S(1f)), (0.7f, S(0f))),
        Track("", AnimationProperty.Scale, AnimationCurve.EaseOut, (0f, V(1f)), (0.7f, V(1.5f)))));

    public static readonly AnimatorController Shake = Loop("anim_shake", Clip("Shake", 0.5f,
        Track("", AnimationProperty.Rotation, AnimationCurve.EaseInOut, (0f, S(-14f)), (0.25f, S(14f)), (0.5f, S(-14f))),
        Track("", AnimationProperty.Scale, AnimationCurve.EaseInOut, (0f, V(1f)), (0.25f, V(1.12f)), (0.5f, V(1f)))));

    public static readonly AnimatorController Spin = Loop("anim_spin", Clip("Spin", 1f,
        Track("", AnimationProperty.Rotation, AnimationCurve.Linear, (0f, S(0f)), (1f, S(-360f)))));

    /// <summary>The versus screen: the two sides slide in ("Slide_L", "Slide_R") and the badge "VS_Badge" slams down.</summary>
    public static readonly AnimatorController Versus = Once("anim_versus", Clip("Versus", 0.7f,
        Track("Slide_L", AnimationProperty.Position, AnimationCurve.EaseOut, (0f, P(-700, 0)), (0.45f, P(0, 0))),
        Track("Slide_R", AnimationProperty.Position, AnimationCurve.EaseOut, (0f, P(700, 0)), (0.45f, P(0, 0))),
        Track("VS_Badge", AnimationProperty.Scale, AnimationCurve.EaseOut, (0f, V(0f)), (0.45f, V(0f)), (0.7f, V(1f)))));

    /// <summary>The four answer faces "Ghost_0" .. "Ghost_3" grow in one after another.</summary>
    public static readonly AnimatorController AnswersIn = Once("anim_answers_in", Clip("AnswersIn", 0.5f,
        [.. Enumerable.Range(0, 4).Select(i => Track("Ghost_" + i, AnimationProperty.Scale, AnimationCurve.EaseOut,
            (0f, V(0.2f)), (i * 0.08f, V(0.2f)), (0.26f + i * 0.08f, V(1f))))]));

    /// <summary>The banner "Ready" / "GO!" drops from above and bounces.</summary>
    public static readonly AnimatorController BannerDrop = Once("anim_banner", Clip("Banner", 0.4f,
        Track("Drop", AnimationProperty.Position, AnimationCurve.EaseOut, (0f, P(0, 260)), (0.3f, P(0, -12)), (0.4f, P(0, 0)))));

    /// <summary>
    /// A wrong pick shakes its head: still until the game plays "Wobble" (the button is shown at
    /// every question, so the shake cannot be its default state).
    /// </summary>
    public static readonly AnimatorController Wobble = OnCall("anim_wobble",
        Clip("Still", 0.01f, Track("", AnimationProperty.Rotation, AnimationCurve.Linear, (0f, S(0f)), (0.01f, S(0f)))),
        Clip("Wobble", 0.5f, Track("", AnimationProperty.Rotation, AnimationCurve.EaseInOut,
            (0f, S(0f)), (0.07f, S(-4f)), (0.17f, S(4f)), (0.27f, S(-3f)), (0.37f, S(2f)), (0.5f, S(0f)))));

    /// <summary>The child "Rise" (the points just earned) pops up over the score, floats up and fades.</summary>
    public static readonly AnimatorController Rise = Once("anim_rise", Clip("Rise", 1.2f,
        Track("Rise", AnimationProperty.Position, AnimationCurve.EaseOut, (0f, P(0, 0)), (0.9f, P(0, 96))),
        Track("Rise", AnimationProperty.Scale, AnimationCurve.EaseOut, (0f, V(0.6f)), (0.18f, V(1.15f)), (0.3f, V(1f))),
        Track("Rise", AnimationProperty.Alpha, AnimationCurve.Linear, (0f, S(1f)), (0.75f, S(1f)), (1.2f, S(0f)))));

    /// <summary>Three dots "Dot_0" .. "Dot_2" swell one after another: someone is still thinking.</summary>
    public static readonly AnimatorController Dots = Loop("anim_dots", Clip("Dots", 1.2f,
        [.. Enumerable.Range(0, 3).Select(i => Track("Dot_" + i, AnimationProperty.Scale, AnimationCurve.EaseInOut,
            (0f, V(0.6f)), (0.2f + i * 0.2f, V(1.25f)), (0.4f + i * 0.2f, V(0.6f)), (1.2f, V(0.6f))))]));

    public const int RainDrops = 14;

    /// <summary>Stars "Drop_0" .. fall over the screen and turn, each on its own column and phase.</summary>
    public static readonly AnimatorController StarRain = Loop("anim_star_rain", Clip("Rain", 2.4f,
        [.. Enumerable.Range(0, RainDrops).SelectMany(RainTracks)]));

    public static IEnumerable<AnimatorController> All =>
        [Pop, .. StarLand, Pulse, Bob, Flash, Shake, Spin, Versus, AnswersIn, BannerDrop, StarRain, Wobble, Rise, Dots];

    private static AnimatorController StarLandAfter(int i, float delay) => Once("anim_star_land_" + i, Clip("Land", delay + 0.35f,
        Track("", AnimationProperty.Scale, AnimationCurve.EaseOut, (0f, V(0f)), (delay, V(2.2f)), (delay + 0.35f, V(1f))),
        Track("", AnimationProperty.Rotation, AnimationCurve.EaseOut, (0f, S(-40f)), (delay, S(-40f)), (delay + 0.35f, S(0f))),
        Track("", AnimationProperty.Alpha, AnimationCurve.Linear, (0f, S(0f)), (delay, S(0f)), (delay + 0.12f, S(1f)))));

    private static IEnumerable<AnimationTrack> RainTracks(int i)
    {
        // Spread over the screen's width; each drop starts at its own moment of the loop.
        float x = -600 + i * (1200f / (RainDrops - 1)) + (i % 3 - 1) * 25;
        float phase = i * 0.37f % 2.4f;
        var fall = new AnimationTrack("Drop_" + i, AnimationProperty.Position);
        var turn = new AnimationTrack("Drop_" + i, AnimationProperty.Rotation);
        // Top at the phase, bottom 2.4 s later; wrapped into the loop with one break at its end.
        float yTop = 420, yBottom = -420;
        float yAtZero = yTop + (yBottom - yTop) * ((2.4f - phase) % 2.4f / 2.4f);
        fall.Add(AnimationKey.Of(0f, new Vector2(x, yAtZero)));
        if (phase > 0f)
        {
            fall.Add(AnimationKey.Of(phase - 0.001f, new Vector2(x, yBottom)));
            fall.Add(AnimationKey.Of(phase, new Vector2(x, yTop)));
        }
        fall.Add(AnimationKey.Of(2.4f, new Vector2(x, phase > 0f ? yAtZero : yBottom)));
        turn.Add(AnimationKey.Of(0f, 0f)).Add(AnimationKey.Of(2.4f, i % 2 == 0 ? 360f : -360f));
        return [fall, turn];
    }

    private static AnimationClip Clip(string name, float length, params AnimationTrack[] tracks)
    {
        var clip = new AnimationClip(name, length);
        foreach (var t in tracks)
            clip.AddTrack(t);
        return clip;
    }

    private static AnimationTrack Track(string path, AnimationProperty property, AnimationCurve curve, params (float Time, Vector3 Value)[] keys)
    {
        var track = new AnimationTrack(path, property, curve);
        foreach (var (time, value) in keys)
            track.Add(new AnimationKey(time, value));
        return track;
    }

    private static AnimatorController Once(string name, AnimationClip clip)
    {
        var layer = new AnimatorLayer("Base") { DefaultState = clip.Name };
        layer.AddState(new AnimatorState(clip.Name, clip)).AddState(new AnimatorState("Done", null));
        layer.AddTransition(new AnimatorTransition(clip.Name, "Done", onClipEnd: true));
        return new AnimatorController { Name = name }.AddLayer(layer);
    }

    // At rest in its first state until the game plays the second, which returns to rest when it ends.
    private static AnimatorController OnCall(string name, AnimationClip rest, AnimationClip clip)
    {
        var layer = new AnimatorLayer("Base") { DefaultState = rest.Name };
        layer.AddState(new AnimatorState(rest.Name, rest)).AddState(new AnimatorState(clip.Name, clip));
        layer.AddTransition(new AnimatorTransition(clip.Name, rest.Name, onClipEnd: true));
        return new AnimatorController { Name = name }.AddLayer(layer);
    }

    private static AnimatorController Loop(string name, AnimationClip clip)
    {
        var looped = new AnimationClip(clip.Name, clip.Length, loop: true);
        foreach (var t in clip.Tracks)
            looped.AddTrack(t);
        var layer = new AnimatorLayer("Base") { DefaultState = looped.Name };
        layer.AddState(new AnimatorState(looped.Name, looped));
        return new AnimatorController { Name = name }.AddLayer(layer);
    }

    private static Vector3 V(float s) => new(s, s, 1f);

    private static Vector3 S(float v) => new(v, 0, 0);

    private static Vector3 P(float x, float y) => new(x, y, 0);
}
