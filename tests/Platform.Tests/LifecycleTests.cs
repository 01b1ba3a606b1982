/*
 * Exercises the runtime side of the platform library: component hooks, the frame clock, timed
 * steps, allocation in a warm frame, and the log. The tests build their own World, attach small
 * recording components through AddComponent, advance time by calling Frame with a chosen number of
 * seconds, and then compare what was recorded. Since nothing moves between calls to Frame, the
 * expected times can be worked out by hand. Probe, the journal-keeping component, is also used by
 * the physics tests. Log is static and outlives a World, so tests that look for logged errors
 * clear it first.
 */
using System.Collections;
using Rallyline.Platform;

namespace Platform.Tests;

/// <summary>Writes every hook it receives into a shared journal, tagged with its name.</summary>
internal class Probe : Component
{
    public string tag = "";
    /// <summary>
    /// Starts as a private list; tests that need one ordering across several probes replace it in
    /// the AddComponent callback, before the first hook can write to it.
    /// </summary>
    public List<string> journal = new();
    /// <summary>
    /// These run after the hook has been noted, so the journal already holds the entry when a
    /// callback changes the world or throws.
    /// </summary>
    public Action<Probe>? onFrame, onFirst = null, onCreated;

    /// <summary>
    /// With tag "x" the entry is "x:created"; with an empty tag it is plain "created", so
    /// single-probe tests can compare bare hook names.
    /// </summary>
    private void Note(string what) => journal.Add(tag.Length == 0 ? what : tag + ":" + what);
    public override void OnCreated() { Note("created"); onCreated?.Invoke(this); }
    public override void OnEnabled() => Note("enabled");
    public override void OnDisabled() => Note("disabled");
    public override void OnFirstFrame() { Note("first"); onFirst?.Invoke(this); }
    public override void OnFrame() { Note("frame"); onFrame?.Invoke(this); }
    public override void OnLateFrame() => Note("late");
    public override void OnDestroyed() => Note("destroyed");
    public override void OnApplicationPause(bool paused) => Note("pause:" + paused);
    /// <summary>
    /// Records the node that owns the other collider, which for a compound object is the child
    /// holding the shape and not the body's node.
    /// </summary>
    public override void OnTriggerEntered(Collider other) => Note("enter:" + other.Node.Name);
    public override void OnTriggerExited(Collider other) => Note("exit:" + other.Node.Name);
    public override void OnCollision(Contact contact) => Note("hit:" + contact.Other.Node.Name);
}

public class LifecycleTests
{
    private const float Dt = 1f / 60f;

    /// <summary>
    /// Two frames give "first" once but "frame" and "late" twice. Destroy is followed by no further
    /// frame, so "disabled" and "destroyed" have to be raised within the call, in that order.
    /// </summary>
    [Fact]
    public void Hooks_run_in_order_and_first_frame_precedes_the_first_frame_hook()
    {
        var world = new World();
        var p = world.CreateNode("a").AddComponent<Probe>();
        world.Frame(Dt);
        world.Frame(Dt);
        p.Node.Destroy();
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "late", "frame", "late", "disabled", "destroyed" }, p.journal);
    }

    /// <summary>
    /// The callback's settings must be in place before OnCreated: the tag is already visible there,
    /// and a component disabled in it gets "created" but neither "enabled" nor "first". Those two
    /// come only after Enabled is set, so the first-frame hook waits for the first frame in which
    /// the component takes part.
    /// </summary>
    [Fact]
    public void Init_runs_before_created_and_may_disable_the_component()
    {
        var world = new World();
        bool sawField = false;
        var p = world.CreateNode("a").AddComponent<Probe>(c => { c.tag = "x"; c.Enabled = false; c.onCreated = me => sawField = me.tag == "x"; });
        world.Frame(Dt);
        Assert.True(sawField);
        Assert.Equal(new[] { "x:created" }, p.journal);
        p.Enabled = true;
        world.Frame(Dt);
        Assert.Equal(new[] { "x:created", "x:enabled", "x:first", "x:frame", "x:late" }, p.journal);
    }

    /// <summary>
    /// On an inactive node even OnCreated is held back, hence the empty journal after a whole
    /// frame. Later off-and-on switching repeats "disabled" and "enabled" only; "created" and
    /// "first" stay one-time events.
    /// </summary>
    [Fact]
    public void Inactive_node_defers_creation_until_first_activation_and_reactivation_does_not_restart()
    {
        var world = new World();
        var node = world.CreateNode("a");
        node.SetActive(false);
        var p = node.AddComponent<Probe>();
        world.Frame(Dt);
        Assert.Empty(p.journal);
        node.SetActive(true);
        world.Frame(Dt);
        node.SetActive(false);
        node.SetActive(true);
        world.Frame(Dt);
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "late", "disabled", "enabled", "frame", "late" }, p.journal);
    }

    /// <summary>
    /// ActiveSelf is the node's own flag and ActiveInHierarchy also depends on its ancestors.
    /// Turning root off and on leaves "off" inactive because its own flag is false, so its probe is
    /// not even created. The grandchild hears the change although two levels lie between it and
    /// root's flag.
    /// </summary>
    [Fact]
    public void Deactivating_a_parent_cascades_to_children_but_keeps_their_own_flags()
    {
        var world = new World();
        var root = world.CreateNode("root");
        var child = world.CreateNode("child", root);
        var grandchild = world.CreateNode("grand", child);
        var off = world.CreateNode("off", root);
        off.SetActive(false);
        var pg = grandchild.AddComponent<Probe>();
        var po = off.AddComponent<Probe>();
        world.Frame(Dt);
        root.SetActive(false);
        Assert.False(grandchild.ActiveInHierarchy);
        Assert.True(grandchild.ActiveSelf);
        root.SetActive(true);
        Assert.True(grandchild.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "late", "disabled", "enabled" }, pg.journal);
        Assert.Empty(po.journal);
    }

    [Fact]
    public void Component_added_during_a_frame_starts_on_the_next_frame()
    {
        var world = new World();
        var node = world.CreateNode("a");
        Probe? added = null;
        // The ??= matters because onFrame fires in both frames: without it the second frame would
        // add another probe and replace the one being checked.
        node.AddComponent<Probe>(p => p.onFrame = me => added ??= me.Node.AddComponent<Probe>(q => q.tag = "new"));
        world.Frame(Dt);
        // Created and enabled run inside AddComponent, while first, frame and late wait, even
        // though the late pass of this same frame was still to come.
        Assert.Equal(new[] { "new:created", "new:enabled" }, added!.journal);
        world.Frame(Dt);
        Assert.Equal(new[] { "new:created", "new:enabled", "new:first", "new:frame", "new:late" }, added.journal);
    }

    /// <summary>
    /// Covers removal on both sides of the running position. p1 destroys n2, which has not run yet
    /// and must be skipped, and n0, which has run already. Dropping n0 must not shift the pass so
    /// that p3 is missed. Five nodes less two leaves three roots and three components.
    /// </summary>
    [Fact]
    public void Destroying_other_nodes_during_the_frame_pass_skips_them_and_keeps_the_rest_running()
    {
        var world = new World();
        var journal = new List<string>();
        var nodes = Enumerable.Range(0, 5).Select(i => world.CreateNode("n" + i)).ToArray();
        var probes = nodes.Select((n, i) => n.AddComponent<Probe>(p => { p.tag = "p" + i; p.journal = journal; })).ToArray();
        // Uses up the one-time hooks, so that after the Clear the journal covers a single ordinary
        // frame.
        world.Frame(Dt);
        journal.Clear();
        probes[1].onFrame = _ => { nodes[2].Destroy(); nodes[0].Destroy(); };
        world.Frame(Dt);
        var frames = journal.Where(j => j.EndsWith(":frame")).ToArray();
        Assert.Equal(new[] { "p0:frame", "p1:frame", "p3:frame", "p4:frame" }, frames);
        Assert.Equal(3, world.Roots.Count);
        Assert.Equal(3, world.AllComponents.Count);
        Assert.Null(world.FindNode("n2"));
    }

    /// <summary>
    /// Destroy(1) is asked for at game time 0.5, so it falls due at 1.5. The next frame reaches
    /// 1.0, the five seconds at scale zero add nothing, and the last half second lands exactly on
    /// 1.5, which already counts as due.
    /// </summary>
    [Fact]
    public void Delayed_destruction_follows_scaled_time()
    {
        var world = new World();
        var node = world.CreateNode("panel");
        var p = node.AddComponent<Probe>();
        world.Frame(0.5f);
        node.Destroy(1f);
        world.Frame(0.5f);
        world.Clock.TimeScale = 0;
        world.Frame(5f);
        Assert.False(node.IsDestroyed);
        world.Clock.TimeScale = 1;
        world.Frame(0.5f);
        Assert.True(node.IsDestroyed);
        Assert.Contains("destroyed", p.journal);
    }

    /// <summary>
    /// Order of creation decides: a is found first, then b once a is inactive, then c once b is
    /// destroyed. A type that no component has gives null.
    /// </summary>
    [Fact]
    public void FindFirst_returns_the_earliest_live_active_component_of_a_type()
    {
        var world = new World();
        var a = world.CreateNode("a"); var b = world.CreateNode("b"); var c = world.CreateNode("c");
        var pa = a.AddComponent<Probe>(); var pb = b.AddComponent<Probe>(); c.AddComponent<Probe>();
        Assert.Same(pa, world.FindFirst<Probe>());
        a.SetActive(false);
        Assert.Same(pb, world.FindFirst<Probe>());
        b.Destroy();
        Assert.Same(c.GetComponent<Probe>(), world.FindFirst<Probe>());
        Assert.Null(world.FindFirst<BoxCollider>());
    }

    /// <summary>
    /// No Frame is called, so the pause hook must also reach a component that has not had its first
    /// frame; the journal has no "first".
    /// </summary>
    [Fact]
    public void Application_pause_reaches_live_components()
    {
        var world = new World();
        var p = world.CreateNode("a").AddComponent<Probe>();
        world.ApplicationPause(true);
        world.ApplicationPause(false);
        Assert.Equal(new[] { "created", "enabled", "pause:True", "pause:False" }, p.journal);
    }

    private sealed class Thrower : Component
    {
        /// <summary>
        /// Names the one hook that throws. It is set in the AddComponent callback, as OnCreated
        /// already reads it.
        /// </summary>
        public string failIn = "";
        public override void OnCreated() { if (failIn == "created") throw new InvalidOperationException("boom in created"); }
        public override void OnFirstFrame() { if (failIn == "first") throw new InvalidOperationException("boom in first"); }
        public override void OnFrame() { if (failIn == "frame") throw new InvalidOperationException("boom in frame"); }
        public override void OnFixedStep(float dt) { if (failIn == "fixed") throw new InvalidOperationException("boom in fixed"); }
    }

    /// <summary>
    /// The thrower sits between two healthy probes in creation order, so an exception that broke
    /// off a pass would cost "after" its frames. The "fixed" case needs no extra time: at the rate
    /// expected by the fixed-step test below, two frames of 1/60 s hold about four steps.
    /// </summary>
    [Theory]
    [InlineData("created")]
    [InlineData("first")]
    [InlineData("frame")]
    [InlineData("fixed")]
    public void A_throwing_hook_is_logged_with_component_and_message_and_others_go_on(string hook)
    {
        var world = new World();
        Log.Clear();
        var before = world.CreateNode("before").AddComponent<Probe>();
        world.CreateNode("bad node").AddComponent<Thrower>(t => t.failIn = hook);
        var after = world.CreateNode("after").AddComponent<Probe>();
        world.Frame(Dt);
        world.Frame(Dt);
        Assert.True(Log.Contains(LogLevel.Error, "Thrower on \"bad node\""));
        Assert.True(Log.Contains(LogLevel.Error, "boom in " + hook));
        Assert.Equal(2, before.journal.Count(j => j == "frame"));
        Assert.Equal(2, after.journal.Count(j => j == "frame"));
    }

    /// <summary>
    /// Game time is 0.25 × 1 + 0.25 × 0.5 + 0.25 × 0 = 0.375, while unscaled time is 3 × 0.25 =
    /// 0.75. A scale of zero is accepted and still counts frames; a negative one throws.
    /// </summary>
    [Fact]
    public void Frame_clock_scales_game_time_but_not_unscaled_time()
    {
        var world = new World();
        world.Frame(0.25f);
        world.Clock.TimeScale = 0.5f;
        world.Frame(0.25f);
        world.Clock.TimeScale = 0;
        world.Frame(0.25f);
        Assert.Equal(0.375f, world.Clock.Time, 5);
        Assert.Equal(0f, world.Clock.DeltaTime);
        Assert.Equal(0.75f, world.Clock.UnscaledTime, 5);
        Assert.Equal(3, world.Clock.FrameCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Clock.TimeScale = -1);
    }

    /// <summary>
    /// The bad value must not reach either running total, since one NaN added to a sum would stay
    /// there for good. The frame itself still runs and is counted.
    /// </summary>
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void A_broken_frame_time_counts_as_zero(float dt)
    {
        var world = new World();
        world.Frame(0.5f);
        world.Frame(dt);
        Assert.Equal(0.5f, world.Clock.Time);
        Assert.Equal(0.5f, world.Clock.UnscaledTime);
        Assert.Equal(2, world.Clock.FrameCount);
    }

    [Fact]
    public void Quit_is_asked_for_once()
    {
        var world = new World();
        int heard = 0;
        world.Quitting += () => heard++;
        world.Quit();
        world.Quit();
        Assert.True(world.QuitRequested);
        Assert.Equal(1, heard);
    }

    private sealed class FixedCounter : Component
    {
        public int steps;
        public override void OnFixedStep(float dt) => steps++;
    }

    /// <summary>
    /// The expected counts mean 120 steps a second: 10 / 60 s gives 20 and 8 / 240 s gives 4. Two
    /// seconds would need 240 steps, but one frame stops at 40. One step fewer is accepted because
    /// rounding in the summed frame times can leave the last step just short.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 10, 20)]
    [InlineData(1f / 240f, 8, 4)]
    [InlineData(2f, 1, 40)] // a stall runs at most the per-frame cap
    public void Fixed_steps_run_at_the_fixed_rate(float frame, int frames, int expected)
    {
        var world = new World();
        var f = world.CreateNode("f").AddComponent<FixedCounter>();
        world.Frame(0); // first frame
        for (int i = 0; i < frames; i++) world.Frame(frame);
        Assert.InRange(f.steps, expected - 1, expected);
    }

    [Fact]
    public void Fixed_steps_stop_while_paused()
    {
        var world = new World();
        var f = world.CreateNode("f").AddComponent<FixedCounter>();
        world.Clock.TimeScale = 0;
        for (int i = 0; i < 10; i++) world.Frame(Dt);
        Assert.Equal(0, f.steps);
    }
}

public class TimedStepTests
{
    private sealed class Waiter : Component
    {
        public readonly List<string> log = new();
        public float seconds = 2f;
        public bool real;
        /// <summary>
        /// Both entries use scaled time, also when the wait itself is in real seconds.
        /// </summary>
        public IEnumerator Run()
        {
            log.Add("start@" + World.Clock.Time);
            yield return real ? Wait.RealSeconds(seconds) : Wait.Seconds(seconds);
            log.Add("done@" + World.Clock.Time);
        }
    }

    [Fact]
    public void Scaled_wait_stands_still_at_time_scale_zero_and_resumes_later()
    {
        var world = new World();
        var w = world.CreateNode("w").AddComponent<Waiter>();
        world.Frame(0.5f);
        w.StartTimedStep("WaitForSec", w.Run());
        world.Frame(0.5f);
        world.Clock.TimeScale = 0;
        for (int i = 0; i < 10; i++) world.Frame(0.5f);
        Assert.Single(w.log);
        world.Clock.TimeScale = 1;
        world.Frame(0.5f);
        world.Frame(0.5f);
        Assert.Single(w.log);
        world.Frame(0.5f);
        Assert.Equal(new[] { "start@0.5", "done@2.5" }, w.log);
    }

    /// <summary>
    /// Started with the scale already at zero, so only unscaled time can finish it: two frames of
    /// 0.5 s make up the one second.
    /// </summary>
    [Fact]
    public void Real_wait_runs_while_paused()
    {
        var world = new World();
        var w = world.CreateNode("w").AddComponent<Waiter>(x => { x.real = true; x.seconds = 1f; });
        world.Frame(0.5f);
        world.Clock.TimeScale = 0;
        w.StartTimedStep("menu", w.Run());
        world.Frame(0.5f);
        world.Frame(0.5f);
        Assert.Equal(2, w.log.Count);
    }

    [Theory]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop by name")]
    [InlineData("scene change")]
    public void A_pending_step_is_dropped_when_its_node_goes_or_it_is_stopped(string how)
    {
        var world = new World();
        world.Scenes.Register("Other", _ => { });
        var w = world.CreateNode("w").AddComponent<Waiter>();
        world.Frame(0.5f);
        w.StartTimedStep("WaitForSec", w.Run());
        world.Frame(0.5f);
        switch (how)
        {
            case "deactivate": w.Node.SetActive(false); break;
            case "destroy": w.Node.Destroy(); break;
            case "stop by name": w.StopTimedStep("WaitForSec"); break;
            case "scene change": world.Scenes.Load("Other"); break;
        }
        // Reactivating must not revive the dropped step, and the call must also be harmless on a
        // node that was destroyed.
        w.Node.SetActive(true);
        // Five seconds, well past the two-second wait, so a step that was still pending would have
        // logged its second entry.
        for (int i = 0; i < 10; i++) world.Frame(0.5f);
        Assert.Single(w.log);
        Assert.Equal(0, world.TimedSteps.Count);
    }

    /// <summary>
    /// The name is a label for stopping and not a unique key: a second start under the same name
    /// neither replaces nor restarts the first. Started at 0.5 and 1, they finish two seconds later
    /// each, at 2.5 and 3.
    /// </summary>
    [Fact]
    public void Each_start_runs_its_own_step()
    {
        var world = new World();
        var w = world.CreateNode("w").AddComponent<Waiter>();
        world.Frame(0.5f);
        w.StartTimedStep("WaitForSec", w.Run());
        world.Frame(0.5f);
        w.StartTimedStep("WaitForSec", w.Run());
        for (int i = 0; i < 5; i++) world.Frame(0.5f);
        Assert.Equal(new[] { "start@0.5", "start@1", "done@2.5", "done@3" }, w.log);
    }

    /// <summary>
    /// Refusal means that not even the part before the first yield runs. The caller still gets a
    /// step object back, which reads as not running, and the error carries the step's name.
    /// </summary>
    [Fact]
    public void Starting_on_an_inactive_node_is_refused_with_an_error()
    {
        var world = new World();
        Log.Clear();
        var w = world.CreateNode("w").AddComponent<Waiter>();
        w.Node.SetActive(false);
        var step = w.StartTimedStep("WaitForSec", w.Run());
        Assert.False(step.IsRunning);
        Assert.Empty(w.log);
        Assert.True(Log.Contains(LogLevel.Error, "WaitForSec"));
    }

    private sealed class Chain : Component
    {
        public readonly List<string> log = new();
        public IEnumerator Outer()
        {
            log.Add("outer");
            yield return Inner();
            log.Add("after inner");
            yield return null;
            log.Add("end");
        }
        private IEnumerator Inner() { log.Add("inner"); yield return Wait.Seconds(1); log.Add("inner done"); }
        /// <summary>
        /// Yields once before throwing, so the exception comes out of a later frame and not out of
        /// StartTimedStep.
        /// </summary>
        public IEnumerator Throws() { yield return null; throw new InvalidOperationException("step broke"); }
    }

    /// <summary>
    /// Yielding Inner's iterator holds Outer until Inner ends. Both start at time 0, Inner's wait
    /// ends in the second frame at 1.0, and the bare null then puts "end" one frame later. A step
    /// that throws is taken off the list like a finished one, so the count returns to zero.
    /// </summary>
    [Fact]
    public void Nested_iterators_run_inside_their_parent_and_a_throwing_step_is_logged()
    {
        var world = new World();
        Log.Clear();
        var c = world.CreateNode("c").AddComponent<Chain>();
        c.StartTimedStep("outer", c.Outer());
        c.StartTimedStep("bad", c.Throws());
        for (int i = 0; i < 6; i++) world.Frame(0.5f);
        Assert.Equal(new[] { "outer", "inner", "inner done", "after inner", "end" }, c.log);
        Assert.True(Log.Contains(LogLevel.Error, "step broke"));
        Assert.Equal(0, world.TimedSteps.Count);
    }
}

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other; TriggerTests, which
/// also measures allocation, is in the same one.
/// </summary>
[Collection(AloneCollection.Name)]
public class SteadyStateTests
{
    private sealed class Busy : Component
    {
        public float acc;
        public override void OnFrame() { acc += Node.Position.X * World.Clock.DeltaTime; Node.Heading += 1f; }
        public override void OnFixedStep(float dt) => acc += dt;
        /// <summary>
        /// Endless on purpose, so that 200 timed steps are resumed in each measured frame and none
        /// of them finishes.
        /// </summary>
        public System.Collections.IEnumerator Ticker()
        {
            while (true) { acc += 1; yield return null; }
        }
    }

    [Fact]
    public void A_busy_frame_allocates_nothing_once_warm()
    {
        var world = new World();
        var controller = new AnimatorController().AddTrigger("Go").AddBool("On");
        var idle = controller.AddState("Idle", new AnimationClip("Bob", 1f) { Loop = true }.Move("", Vec3.Zero, Vec3.UnitY));
        var other = controller.AddState("Other");
        controller.AddTransition(idle, other, AnimatorCondition.When("Go"));
        controller.AddTransition(other, idle, AnimatorCondition.When("On"));
        for (int i = 0; i < 200; i++)
        {
            var n = world.CreateNode("n" + i);
            var busy = n.AddComponent<Busy>();
            busy.StartTimedStep("tick", busy.Ticker());
            // Ten of the 200 nodes, those with i divisible by 20, also carry an animator and a
            // looping sound.
            if (i % 20 == 0)
            {
                n.AddComponent<Animator>(a => a.Controller = controller);
                n.AddComponent<AudioSource>(s => { s.Clip = "engine"; s.Loop = true; s.PlayOnCreated = true; });
            }
        }
        world.Guides.Line(Vec3.Zero, Vec3.One, Color.Red, 1000f);
        // Lets buffers grow to their working size and one-time hooks run before counting starts.
        // The counter below covers the current thread only, so allocations on other threads do not
        // show up in the difference.
        for (int i = 0; i < 100; i++) world.Frame(1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 300; i++) world.Frame(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class LogTests
{
    /// <summary>
    /// Bad subscribes first, so its exception would keep Good from being called if the event were
    /// raised as one plain multicast call. The note about the failure is kept in the log but is not
    /// sent to Good, whose list holds "careful" alone.
    /// </summary>
    [Fact]
    public void A_failing_sink_is_noted_and_the_others_still_hear()
    {
        Log.Clear();
        var heard = new List<string>();
        void Bad(LogLine _) => throw new IOException("disk full");
        void Good(LogLine l) => heard.Add(l.Text);
        Log.LineWritten += Bad;
        Log.LineWritten += Good;
        try
        {
            Log.Warning("careful");
            Assert.Equal(new[] { "careful" }, heard);
            Assert.True(Log.Contains(LogLevel.Warning, "careful"));
            Assert.True(Log.Contains(LogLevel.Error, "disk full"));
        }
        finally
        {
            // The event is static, so handlers left on it would go on throwing and listening in
            // later tests.
            Log.LineWritten -= Bad;
            Log.LineWritten -= Good;
        }
    }
}
