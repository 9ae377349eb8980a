/*
 * Steps an Animator through frames of known length and checks its states, triggers, clip events,
 * property tracks and the written form of its controller. The state and event tests take the
 * three-state controller from Controller(), add events to its clips where needed, and hand it to
 * NewAnimator, which puts an EventLog beside the Animator. Step and Steps take milliseconds, while
 * clip lengths, keys and event times are in seconds. Events find their handler by method name, so
 * the logged strings show which call arrived and where the animator stood at that moment.
 */
using System.Numerics;
using System.Text;

namespace Tovrik.Engine.Tests.Animation;

/// <summary>Records every event call it gets, with the animator's normalised time at that moment.</summary>
public sealed class EventLog : Component
{
    /// <summary>
    /// Kept in order of arrival, so comparing the whole list checks the order and number of calls
    /// too.
    /// </summary>
    public List<string> Calls { get; } = [];

    /// <summary>
    /// Reached through the string in AnimationEvent.FunctionName, so renaming this method breaks
    /// the tests without a compile error. The argument is the event's IntParameter.
    /// </summary>
    public void EventFunc(int number) => Calls.Add($"EventFunc({number})@{Time()}");

    /// <summary>
    /// Takes no argument: the event that names it sets no IntParameter.
    /// </summary>
    public void Ping() => Calls.Add($"Ping@{Time()}");

    /// <summary>
    /// Needs an Animator on the same object. The format drops trailing zeros, so times read
    /// "Show:0", "Show:0.6" or "Show:1", and the invariant culture keeps the decimal point on every
    /// machine.
    /// </summary>
    private string Time() => GetComponent<Animator>()!.GetCurrentStateInfo().Name + ":" + GetComponent<Animator>()!.GetNormalizedTime().ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters because the frame loop
/// is shared by the whole process.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests
{
    /// <summary>Idle (1 s loop) --"Show"--> Show (0.5 s, scale 0..1) --end--> Shown (no clip) --"Hide" from any--> Idle.</summary>
    private static AnimatorController Controller(out AnimationClip idle, out AnimationClip show)
    {
        // Idle has no tracks of its own, so it only passes time and carries the events or tracks a
        // test adds.
        idle = new AnimationClip("Idle", 1f, loop: true);
        // The empty target path means the animator's own object. At 100 ms a frame, each frame
        // covers 0.2 of this clip.
        show = new AnimationClip("Show", 0.5f)
            .AddTrack(new AnimationTrack("", AnimationProperty.Scale).Add(new(0, Vector3.Zero)).Add(new(0.5f, Vector3.One)));
        // The first state added is the one the animator starts in. Only Idle takes the "Show"
        // trigger, while the null source lets "Hide" be taken from any state. Shown has no clip,
        // so it leaves the scale where Show's last key put it.
        var layer = new AnimatorLayer("Base")
            .AddState(new AnimatorState("Idle", idle))
            .AddState(new AnimatorState("Show", show))
            .AddState(new AnimatorState("Shown", null))
            .AddTransition(new AnimatorTransition("Idle", "Show", trigger: "Show"))
            .AddTransition(new AnimatorTransition("Show", "Shown", onClipEnd: true))
            .AddTransition(new AnimatorTransition(null, "Idle", trigger: "Hide"));
        return new AnimatorController { Name = "Panel" }.AddLayer(layer);
    }

    /// <summary>
    /// The log goes on the same object as the animator, since its Time() looks the animator up
    /// there. Events and tracks are added to the clips before this call.
    /// </summary>
    private static (Animator Animator, EventLog Log) NewAnimator(AnimatorController controller)
    {
        var obj = new SceneObject("Panel");
        var log = obj.AddComponent<EventLog>();
        var animator = obj.AddComponent<Animator>();
        animator.Controller = controller;
        return (animator, log);
    }

    [Fact]
    public void Triggers_and_clip_ends_move_the_state_on_the_manual_clock()
    {
        using var engine = new TestEngine();
        var (animator, _) = NewAnimator(Controller(out _, out _));
        var states = new List<string>();

        // The starting state can be read before any frame has been stepped.
        Assert.Equal("Idle", animator.GetCurrentStateName(0));
        engine.Steps(3, 100);
        // Only records the trigger; the state changes in the next stepped frame.
        animator.SetTrigger("Show");
        for (int i = 0; i < 8; i++)
        {
            engine.Step(100);
            states.Add(animator.GetCurrentStateName(0) + "@" + animator.GetNormalizedTime().ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
        }

        // Entered in the first frame at time 0; the clip's 0.5 s pass over the next five frames.
        Assert.Equal(["Show@0.0", "Show@0.2", "Show@0.4", "Show@0.6", "Show@0.8", "Shown@1.0", "Shown@1.0", "Shown@1.0"], states);
        // Taking the transition used the trigger up; left set, it would fire again on the next
        // return to Idle.
        Assert.False(animator.IsTriggerSet("Show"));
        Assert.Equal(Vector3.One, animator.Transform.LocalScale);

        // Goes through the transition without a source state, as Shown has no way out of its own.
        animator.SetTrigger("Hide");
        engine.Step(100);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void A_trigger_waits_for_a_state_that_takes_it_and_reset_drops_it()
    {
        using var engine = new TestEngine();
        var (animator, _) = NewAnimator(Controller(out _, out _));
        // Play goes to a state directly, with no transition or trigger.
        animator.Play("Shown");
        animator.SetTrigger("Show");   // nothing leaves Shown on "Show"
        engine.Steps(3, 100);
        Assert.True(animator.IsInState("Shown"));
        Assert.True(animator.IsTriggerSet("Show"));

        // No new trigger is set here: the one left pending in Shown is taken as soon as Idle,
        // which has a transition for it, is current.
        animator.Play("Idle");
        engine.Step(100);
        Assert.True(animator.IsInState("Show"));

        animator.Play("Idle");
        animator.SetTrigger("Show");
        // The reset comes before the step, so no frame sees the trigger and Idle stays.
        animator.ResetTrigger("Show");
        engine.Step(100);
        Assert.True(animator.IsInState("Idle"));
    }

    [Fact]
    public void Clip_events_reach_the_named_method_at_their_fraction_of_the_clip()
    {
        using var engine = new TestEngine();
        // Events are put on the clip object itself, found by name through the controller, so the
        // animator made from that controller plays them.
        var controller = Controller(out _, out var show);
        // As a helper adds numbered callbacks: at a fraction of the named clip's length.
        foreach (var (fraction, number) in new[] { (0f, 1), (0.5f, 2), (1f, 3) })
            controller.FindClip("Show")!.AddEvent(new AnimationEvent { Time = show.Length * fraction, FunctionName = "EventFunc", IntParameter = number });
        var (animator, log) = NewAnimator(controller);

        animator.SetTrigger("Show");
        engine.Steps(8, 100);

        // The event at 0 fires in the frame that enters Show. The one at 0.25 s falls between the
        // frames at 0.2 s and 0.3 s, so it logs the later one, 0.3 / 0.5 = 0.6. The one at the
        // clip's end still logs Show, so it runs before the state moves on to Shown.
        Assert.Equal(["EventFunc(1)@Show:0", "EventFunc(2)@Show:0.6", "EventFunc(3)@Show:1"], log.Calls);
    }

    /// <summary>
    /// Each case adds up to 2.5 s, so the counts must not depend on how the time is cut. With 250
    /// ms frames an event lies exactly on a frame's edge: counted by both neighbouring frames it
    /// would give more than three calls, by neither fewer.
    /// </summary>
    [Theory]
    [InlineData(100, 25)]   // 2.5 s in 100 ms frames
    [InlineData(2500, 1)]   // 2.5 s in one frame: each pass over the loop still fires once
    [InlineData(250, 10)]   // frames ending exactly on the event and on the loop's end
    public void A_looping_clip_fires_its_events_once_per_cycle(double frameMs, int frames)
    {
        using var engine = new TestEngine();
        var controller = Controller(out var idle, out _);
        idle.AddEvent(new AnimationEvent { Time = 0, FunctionName = "Ping" });
        idle.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "EventFunc", IntParameter = 7 });
        var (_, log) = NewAnimator(controller);

        engine.Steps(frames, frameMs);

        // Cycles start at 0, 1 and 2 s; the event at 0.25 s of each has passed by 2.5 s.
        Assert.Equal(3, log.Calls.Count(c => c.StartsWith("Ping", StringComparison.Ordinal)));
        // Passed at 0.25, 1.25 and 2.25 s.
        Assert.Equal(3, log.Calls.Count(c => c.StartsWith("EventFunc(7)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tracks_drive_position_scale_rotation_alpha_and_sprite_frames_of_their_targets()
    {
        using var engine = new TestEngine();
        // The pixels don't matter; the two sprites are told apart by reference only.
        var texture = new Texture2D(4, 4);
        var f1 = new Sprite(texture, new Rect(0, 0, 2, 2), Vector2.Zero) { Name = "f1" };
        var f2 = new Sprite(texture, new Rect(2, 2, 2, 2), Vector2.Zero) { Name = "f2" };
        // An empty path drives the object that holds the animator, "Icon" its child of that name.
        // "Missing" matches no object, and its track must not stop the others from being applied.
        var clip = new AnimationClip("Move", 1f)
            .AddTrack(new AnimationTrack("", AnimationProperty.Position).Add(AnimationKey.Of(0, new Vector2(0, 0))).Add(AnimationKey.Of(1, new Vector2(100, -50))))
            .AddTrack(new AnimationTrack("", AnimationProperty.Rotation, AnimationCurve.EaseIn).Add(AnimationKey.Of(0, 0f)).Add(AnimationKey.Of(1, 90f)))
            .AddTrack(new AnimationTrack("", AnimationProperty.Alpha).Add(AnimationKey.Of(0, 1f)).Add(AnimationKey.Of(1, 0f)))
            .AddTrack(new AnimationTrack("Icon", AnimationProperty.Sprite).Add(AnimationKey.Of(0, f1)).Add(AnimationKey.Of(0.5f, f2)))
            .AddTrack(new AnimationTrack("Icon", AnimationProperty.Alpha).Add(AnimationKey.Of(0, 0f)).Add(AnimationKey.Of(1, 1f)))
            .AddTrack(new AnimationTrack("Missing", AnimationProperty.Scale).Add(new(0, Vector3.One)));
        var controller = new AnimatorController().AddLayer(new AnimatorLayer("Base").AddState(new AnimatorState("Move", clip)));
        var obj = new SceneObject("Mover");
        // Alpha has two receivers here: the CanvasGroup's Alpha on the root and the Image's colour
        // on the icon.
        var group = obj.AddComponent<CanvasGroup>();
        var icon = new SceneObject("Icon");
        icon.SetParent(obj, false);
        var image = icon.AddComponent<Image>();
        obj.AddComponent<Animator>().Controller = controller;

        engine.Steps(5, 50); // 0.25 s since the animator started

        // A quarter of the way, linear tracks give 100 * 0.25 = 25 and -50 * 0.25 = -12.5. The
        // EaseIn rotation squares the fraction: 90 * 0.0625 = 5.625.
        Assert.Equal(new Vector2(25, -12.5f), obj.Transform.AnchoredPosition);
        Assert.Equal(90f * 0.25f * 0.25f, obj.Transform.LocalRotation, 4);
        Assert.Equal(0.75f, group.Alpha, 4);
        Assert.Equal(0.25f, image.Color.A, 4);
        // Sprites can't be blended, so the key at 0 holds until the key at 0.5 s is reached, which
        // the next five frames do.
        Assert.Same(f1, image.Sprite);
        engine.Steps(5, 50);
        Assert.Same(f2, image.Sprite);
        engine.Steps(20, 50); // past the end: the last key holds
        Assert.Equal(new Vector2(100, -50), obj.Transform.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// EaseIn is t², EaseOut 1 - (1 - t)² and EaseInOut 3t² - 2t³, which at 0.25 gives 0.1875 -
    /// 0.03125 = 0.15625. Constant keeps the earlier key's value until the next key.
    /// </summary>
    [Theory]
    [InlineData(AnimationCurve.Linear, 0.25f, 0.25f)]
    [InlineData(AnimationCurve.EaseIn, 0.5f, 0.25f)]
    [InlineData(AnimationCurve.EaseOut, 0.5f, 0.75f)]
    [InlineData(AnimationCurve.EaseInOut, 0.25f, 0.15625f)]
    [InlineData(AnimationCurve.EaseInOut, 0.5f, 0.5f)]
    [InlineData(AnimationCurve.Constant, 0.99f, 0f)]
    public void Curves_shape_the_way_between_keys(AnimationCurve curve, float t, float value)
    {
        // The keys lie one second apart and start at 2, so t is both the seconds past the first
        // key and the fraction of the way. A curve fed the absolute time would fail.
        var track = new AnimationTrack("", AnimationProperty.Alpha, curve).Add(AnimationKey.Of(2, 0f)).Add(AnimationKey.Of(3, 1f));
        Assert.Equal(value, track.Evaluate(2 + t).X, 5);
        // Before the first key and after the last, the nearest key's value holds. A single number
        // is carried in X.
        Assert.Equal(0f, track.Evaluate(0).X);
        Assert.Equal(1f, track.Evaluate(9).X);
    }

    [Fact]
    public void Enabling_again_starts_over_and_clones_run_on_their_own()
    {
        using var engine = new TestEngine();
        var (animator, _) = NewAnimator(Controller(out _, out _));
        animator.SetTrigger("Show");
        engine.Steps(2, 100);
        Assert.True(animator.IsInState("Show"));

        // Cloned while the source is in Show, then triggered separately. If the two shared
        // triggers, the restarted source would leave Idle in the step below.
        var copy = animator.SceneObject.Clone().GetComponent<Animator>()!;
        animator.SceneObject.SetActive(false);
        animator.SceneObject.SetActive(true);
        copy.SetTrigger("Show");
        engine.Step(100);

        Assert.True(animator.IsInState("Idle"));
        Assert.False(animator.IsTriggerSet("Show"));
        Assert.True(copy.IsInState("Show"));
    }

    [Fact]
    public void A_throwing_handler_is_reported_and_the_animator_goes_on()
    {
        using var engine = new TestEngine();
        var controller = Controller(out _, out var show);
        // EventLog has no method named Boom; the Thrower added below receives it.
        show.AddEvent(new AnimationEvent { Time = 0.1f, FunctionName = "Boom" });
        var (animator, _) = NewAnimator(controller);
        animator.SceneObject.AddComponent<Thrower>();

        animator.SetTrigger("Show");
        engine.Steps(8, 100);

        // One report for the one time the event is passed; the clip still reaches its end and
        // moves to Shown.
        Assert.Single(engine.Reported);
        Assert.IsType<InvalidOperationException>(engine.Reported[0].Exception);
        Assert.True(animator.IsInState("Shown"));
    }

    public sealed class Thrower : Component
    {
        public void Boom() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void A_controller_file_round_trips_and_names_sprites_of_the_bundle()
    {
        var texture = new Texture2D(2, 2);
        var frame = new Sprite(texture, new Rect(0, 0, 1, 1), Vector2.Zero) { Name = "frame" };
        var sprites = new AssetRegistry();
        sprites.Add(frame);
        var controller = Controller(out var idle, out var show);
        // Idle had no tracks before, so this one is Tracks[0] in the check below.
        idle.AddTrack(new AnimationTrack("Icon", AnimationProperty.Sprite).Add(AnimationKey.Of(0, frame)));
        show.AddEvent(new AnimationEvent { Time = 0.25f, FunctionName = "EventFunc", IntParameter = 4 });

        var json = AnimatorControllerFormat.Write(controller);
        var back = AnimatorControllerFormat.Read(json, sprites, "Panel");

        // Comparing the second writing with the first covers every value the format writes;
        // anything it leaves out would go unnoticed here.
        Assert.Equal(Encoding.UTF8.GetString(json), Encoding.UTF8.GetString(AnimatorControllerFormat.Write(back)));
        // The file holds the sprite's name, and reading returns the very instance registered under
        // it.
        Assert.Same(frame, back.FindClip("Idle")!.Tracks[0].Keys[0].Sprite);
        Assert.Equal(["Idle", "Show", "Shown"], back.Layers[0].States.Select(s => s.Name));

        // With an empty registry the name can't be resolved, and the message must say which sprite
        // is missing.
        var noSprite = Assert.Throws<InvalidDataException>(() => AnimatorControllerFormat.Read(json, new AssetRegistry(), "Panel"));
        Assert.Contains("frame", noSprite.Message, StringComparison.Ordinal);
        // Relies on the writer's exact spacing after the colon. If that changed, Replace would
        // alter nothing, Read would succeed and the test would fail.
        var badState = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(json).Replace("\"to\": \"Shown\"", "\"to\": \"Gone\"", StringComparison.Ordinal));
        Assert.Contains("unknown state Gone", Assert.Throws<InvalidDataException>(() => AnimatorControllerFormat.Read(badState, sprites)).Message, StringComparison.Ordinal);
    }
}
