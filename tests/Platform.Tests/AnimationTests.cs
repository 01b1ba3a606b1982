/*
 * Checks float curves by themselves, then the animator that plays clips and switches states. Most
 * animator tests start from Panel, which builds a small state machine for a sliding panel and
 * hands back the world, the animator and the node it moves. They set triggers or bools, step time
 * with world.Frame, and read the current state and the panel's position. A parameter is acted on
 * in a later frame, so the order of set, frame and check matters.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class FloatCurveTests
{
    /// <summary>
    /// Arguments are time, value, slope in and slope out. The curve leaves 0 with slope 2 and lies
    /// flat at both later keys.
    /// </summary>
    private static readonly FloatCurve Bump = new(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0), new Keyframe(3, -1, 0, 0));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, 1f)]
    [InlineData(3f, -1f)]
    [InlineData(-5f, 0f)]   // before the range: first value
    [InlineData(10f, -1f)]  // after the range: last value
    [InlineData(2f, 0f)]    // symmetric Hermite with flat ends: the middle value
    public void Passes_through_its_keys_and_holds_outside(float t, float expected) =>
        Assert.Equal(expected, Bump.Evaluate(t), 4);

    /// <summary>
    /// At 0.25 the Hermite form gives 0.15625 × 1 + 0.140625 × 2 = 0.4375, well above the chord's
    /// 0.25.
    /// </summary>
    [Fact]
    public void Is_smooth_between_keys_and_follows_the_tangents()
    {
        // A start slope of 2 against a linear slope of 1: the curve starts above the chord.
        Assert.True(Bump.Evaluate(0.25f) > 0.25f);
        float step = 1e-3f;
        // The slope is measured over 0.001 on either side of the key at 1; near 0 on both sides
        // means there is no kink.
        float left = (Bump.Evaluate(1) - Bump.Evaluate(1 - step)) / step;
        float right = (Bump.Evaluate(1 + step) - Bump.Evaluate(1)) / step;
        Assert.Equal(0f, left, 1);
        Assert.Equal(0f, right, 1);
        float start = (Bump.Evaluate(step) - Bump.Evaluate(0)) / step;
        Assert.Equal(2f, start, 1);
    }

    /// <summary>
    /// Values run from 10 at time 0 to 20 at time 1, so a quarter of the way is 10 + 0.25 × 10 =
    /// 12.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 15f)]
    [InlineData(0.25f, 12.5f)]
    public void Linear_curves_are_straight(float t, float expected) =>
        Assert.Equal(expected, FloatCurve.Linear(0, 10, 1, 20).Evaluate(t), 4);

    [Fact]
    public void Keys_are_kept_sorted_and_a_step_tangent_holds_the_value()
    {
        var c = new FloatCurve();
        c.AddKey(2, 4);
        c.AddKey(0, 0);
        c.AddKey(1, 1);
        Assert.Equal(new[] { 0f, 1f, 2f }, c.Keys.Select(k => k.Time));
        // For the middle key this is (4 − 0) / (2 − 0) = 2.
        Assert.Equal(2f, c.Keys[1].InTangent, 4); // smooth: slope between its neighbours
        // An infinite slope out holds 5 right up to the next key, and 9 takes over at exactly time
        // 1.
        var stepped = new FloatCurve(new Keyframe(0, 5, 0, float.PositiveInfinity), new Keyframe(1, 9));
        Assert.Equal(5f, stepped.Evaluate(0.99f));
        Assert.Equal(9f, stepped.Evaluate(1f));
        // A curve without keys gives 0, and a lone key gives its value even before its own time.
        Assert.Equal(0f, new FloatCurve().Evaluate(1));
        Assert.Equal(7f, new FloatCurve(new Keyframe(3, 7)).Evaluate(-1));
    }
}

public class AnimatorTests
{
    /// <summary>A panel controller: triggers "Open" and "Close", bool "Closed"; opening slides the panel in over 0.5 s.</summary>
    private static (World, Animator, SceneNode panel) Panel()
    {
        var world = new World();
        // Closed starts out true, so a test that leaves it alone lets the panel return to Idle.
        var c = new AnimatorController().AddTrigger("Open").AddTrigger("Close").AddBool("Closed", true);
        var idle = c.AddState("Idle");
        var opening = c.AddState("Opening", new AnimationClip("Open", 0.5f).Move("Panel", new Vec3(0, -100, 0), Vec3.Zero));
        var shown = c.AddState("Shown");
        var closing = c.AddState("Closing", new AnimationClip("Close", 0.5f).Move("Panel", Vec3.Zero, new Vec3(0, -100, 0)));
        // The null source ties this transition to no single state.
        c.AddTransition(null, opening, AnimatorCondition.When("Open"));
        // With no condition, ExitTime 1 alone moves it on once the clip has run its full length.
        // Closing to Idle needs both the end of the clip and Closed.
        c.AddTransition(new AnimatorTransition { From = opening, To = shown, ExitTime = 1f });
        c.AddTransition(shown, closing, AnimatorCondition.When("Close"));
        c.AddTransition(new AnimatorTransition { From = closing, To = idle, ExitTime = 1f, Conditions = new[] { AnimatorCondition.When("Closed") } });
        var root = world.CreateNode("Screen");
        var panel = world.CreateNode("Panel", root);
        var animator = root.AddComponent<Animator>(a => a.Controller = c);
        // A frame of no length lets the animator enter Idle, its first state, before a test sets
        // anything.
        world.Frame(0);
        return (world, animator, panel);
    }

    [Fact]
    public void A_trigger_switches_state_and_the_clip_tweens_the_node()
    {
        var (world, a, panel) = Panel();
        Assert.Equal("Idle", a.CurrentState!.Name);
        a.SetTrigger("Open");
        Assert.True(a.IsTriggerSet("Open"));
        // This one frame takes the trigger, enters Opening and runs the clip for 0.25 of its 0.5
        // s, so the panel is at −50. Taking the transition uses the trigger up.
        world.Frame(0.25f);
        Assert.Equal("Opening", a.CurrentState!.Name);
        Assert.False(a.IsTriggerSet("Open"));
        Assert.Equal(-50f, panel.LocalPosition.Y, 2); // half way, eased symmetrically
        world.Frame(0.25f);
        Assert.Equal(0f, panel.LocalPosition.Y, 3);
        world.Frame(0.1f);
        Assert.Equal("Shown", a.CurrentState!.Name);
    }

    [Fact]
    public void Bool_conditions_gate_transitions()
    {
        var (world, a, panel) = Panel();
        a.SetTrigger("Open");
        // Four frames make 1 s, enough for the 0.5 s clip and the step on to Shown, the state that
        // has the Close transition.
        for (int i = 0; i < 4; i++) world.Frame(0.25f);
        // With Closed false the animator waits in Closing after its clip has ended, and the panel
        // rests at −100.
        a.SetBool("Closed", false);
        a.SetTrigger("Close");
        for (int i = 0; i < 4; i++) world.Frame(0.25f);
        Assert.Equal("Closing", a.CurrentState!.Name);
        Assert.Equal(-100f, panel.LocalPosition.Y, 3);
        a.SetBool("Closed", true);
        world.Frame(0.1f);
        Assert.Equal("Idle", a.CurrentState!.Name);
        // Unlike a trigger, a bool keeps its value after a transition has used it.
        Assert.True(a.GetBool("Closed"));
    }

    [Fact]
    public void Unknown_parameters_are_warned_about_and_ignored()
    {
        var (_, a, _) = Panel();
        Log.Clear();
        // Both calls must warn: the first name is missing, the second belongs to a bool, which
        // keeps its value. Reading an unknown bool gives false.
        a.SetTrigger("Nope");
        a.SetTrigger("Closed"); // a bool, not a trigger
        Assert.Equal(2, Log.Texts(LogLevel.Warning).Count(t => t.Contains("does not exist")));
        Assert.True(a.GetBool("Closed"));
        Assert.False(a.GetBool("Nope"));
    }

    [Fact]
    public void An_unused_trigger_stays_set_and_observers_hear_every_set()
    {
        var (world, a, _) = Panel();
        var heard = new List<string>();
        a.TriggerSet += heard.Add;
        a.SetTrigger("Close"); // Idle has no Close transition
        world.Frame(0.1f);
        Assert.True(a.IsTriggerSet("Close"));
        // Until this call the trigger would go on waiting for a state that uses it. TriggerSet
        // reports the set but not the reset, so heard holds one entry.
        a.ResetTrigger("Close");
        Assert.False(a.IsTriggerSet("Close"));
        Assert.Equal(new[] { "Close" }, heard);
    }

    [Fact]
    public void Paused_time_holds_the_tween_unless_the_animator_runs_unscaled()
    {
        var (world, a, panel) = Panel();
        world.Clock.TimeScale = 0;
        a.SetTrigger("Open");
        // The switch to Opening needs no time to pass: the panel takes the clip's first pose,
        // −100, and stays there.
        world.Frame(0.25f);
        Assert.Equal(-100f, panel.LocalPosition.Y, 3);
        a.UseUnscaledTime = true;
        // Half the clip runs in this frame. The paused frame must have added nothing, or the panel
        // would already be at 0.
        world.Frame(0.25f);
        Assert.Equal(-50f, panel.LocalPosition.Y, 2);
    }

    [Fact]
    public void Callback_tracks_get_progress_and_clones_animate_on_their_own()
    {
        var world = new World();
        var seen = new List<float>();
        var c = new AnimatorController();
        c.AddState("Fade", new AnimationClip("Fade", 1f).Callback(seen.Add));
        var template = world.CreateNode("T");
        template.AddComponent<Animator>(x => x.Controller = c);
        // Switched off before any frame, the template's animator enters no state, which the null
        // at the end confirms. The clone has to be switched on to run, and keeps a state of its
        // own.
        template.SetActive(false);
        var clone = world.Instantiate(template);
        clone.SetActive(true);
        world.Frame(0.5f);
        world.Frame(0.5f);
        world.Frame(0.5f);
        // Progress is held at 1 once the clip is over, but the callback is still called.
        Assert.Equal(new[] { 0.5f, 1f, 1f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.Null(template.GetComponent<Animator>()!.CurrentState);
    }
}
