/*
 * Exercises the scene graph, the scene catalog and component removal on a World built inside the
 * test. Nodes are created, moved, cloned and destroyed directly, but time passes only when a test
 * calls world.Frame, so deferred work such as first-frame hooks and queued scene loads is checked
 * by counting those calls. Probe components write the hooks they receive into a journal, and the
 * tests compare journals to prove what ran and in which order. Log is static and outlives a World,
 * so the tests that assert on it clear it first.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class SceneGraphTests
{
    /// <summary>
    /// Compares by distance, because rotating, scaling and converting back leaves float error that
    /// exact equality would reject. A NaN component makes the distance NaN, the comparison false,
    /// and so the assertion fails.
    /// </summary>
    private static void Near(Vec3 expected, Vec3 actual, float eps = 1e-4f) =>
        Assert.True(Vec3.Distance(expected, actual) <= eps, $"expected {expected}, got {actual}");

    [Fact]
    public void Sibling_index_orders_children_and_roots()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        var a = world.CreateNode("a", parent); var b = world.CreateNode("b", parent); var c = world.CreateNode("c", parent);
        Assert.Equal(new[] { 0, 1, 2 }, new[] { a.SiblingIndex, b.SiblingIndex, c.SiblingIndex });
        // Assigning the index moves the node and shifts the others: a,b,c becomes c,a,b without a
        // or b being touched.
        c.SiblingIndex = 0;
        Assert.Equal("c,a,b", string.Join(",", parent.Children.Select(n => n.Name)));
        a.SetAsLastSibling();
        Assert.Equal("c,b,a", string.Join(",", parent.Children.Select(n => n.Name)));
        // Detaching appends b to the world's roots. The node p is already root 0, so b lands at
        // index 1.
        b.SetParent(null);
        Assert.Equal(1, b.SiblingIndex);
        // Roots share one ordering just as children do, so putting b at 0 pushes p to 1.
        b.SetAsFirstSibling();
        Assert.Equal(0, b.SiblingIndex);
        Assert.Same(b, world.Roots[0]);
        Assert.Equal(1, parent.SiblingIndex);
    }

    [Fact]
    public void SetParent_keeps_world_placement_under_a_rotated_scaled_parent()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        parent.Position = new Vec3(5, 1, -3);
        parent.Rotation = Angles.FromEuler(new Vec3(10, 70, 0));
        // The scale is uniform on purpose of exactness: under a rotated parent, an uneven scale
        // would shear the child, which no per-axis local scale can undo.
        parent.LocalScale = new Vec3(2, 2, 2);
        var child = world.CreateNode("c");
        child.Position = new Vec3(1, 2, 3);
        child.Rotation = Angles.FromHeading(30);
        child.LocalScale = new Vec3(3, 3, 3);

        // By default the world placement is kept, so the local values are recomputed. The scale
        // shows it best: a world scale of 3 under a parent scale of 2 gives a local scale of 1.5.
        child.SetParent(parent);
        Near(new Vec3(1, 2, 3), child.Position);
        Near(Vec3.Transform(Vec3.UnitZ, Angles.FromHeading(30)), child.Forward);
        Near(new Vec3(3, 3, 3), child.LossyScale);
        Near(new Vec3(1.5f, 1.5f, 1.5f), child.LocalScale);

        // Leaving the parent runs the same conversion backwards: 1.5 times 2 gives a local scale
        // of 3 again, now with no parent to multiply it.
        child.SetParent(null);
        Near(new Vec3(1, 2, 3), child.Position);
        Near(new Vec3(3, 3, 3), child.LocalScale);
    }

    [Fact]
    public void SetParent_without_keeping_world_uses_the_local_values_and_refuses_cycles()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        parent.Position = new Vec3(10, 0, 0);
        var child = world.CreateNode("c");
        child.LocalPosition = new Vec3(0, 0, 1);
        // Passing false leaves the local values untouched, so the node jumps in the world: parent
        // (10,0,0) plus local (0,0,1) gives (10,0,1).
        child.SetParent(parent, false);
        Near(new Vec3(10, 0, 1), child.Position);
        // The child already hangs under the parent, so the reverse link would close a loop that no
        // walk up or down the tree could leave.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
    }

    [Fact]
    public void A_zero_scaled_parent_never_turns_child_positions_into_NaN()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        parent.Position = new Vec3(1, 0, 0);
        // A zero scale has no inverse, so turning a world position into a local one would divide
        // by zero.
        parent.LocalScale = Vec3.Zero;
        var child = world.CreateNode("c", parent);
        child.Position = new Vec3(3, 0, 0);
        // Finite is the whole promise here, which rules out infinity as well as NaN. Which finite
        // value results is not pinned down, because no local position can reach x = 3 under a zero
        // scale.
        Assert.True(float.IsFinite(child.LocalPosition.X));
        child.SetParent(null);
        Assert.True(float.IsFinite(child.Position.X));
    }

    [Fact]
    public void Moving_a_parent_raises_the_changed_flag_of_its_descendants()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        var child = world.CreateNode("c", parent);
        // Both flags are lowered by hand after the setup, so a raised flag below can come only
        // from the heading change.
        child.HasChanged = false;
        parent.HasChanged = false;
        parent.Heading = 45;
        Assert.True(child.HasChanged);
        Assert.Equal(45f, parent.Heading, 3);
    }

    [Fact]
    public void Deactivating_by_reparenting_under_an_inactive_node_sleeps_the_components()
    {
        var world = new World();
        var hidden = world.CreateNode("hidden");
        hidden.SetActive(false);
        var n = world.CreateNode("n");
        var p = n.AddComponent<Probe>();
        // The probe woke up while n was an active root. The move changes only the hierarchy state,
        // and that alone must deliver the disabled hook.
        n.SetParent(hidden);
        Assert.False(n.ActiveInHierarchy);
        Assert.Equal(new[] { "created", "enabled", "disabled" }, p.journal);
    }

    /// <summary>
    /// Holds one field for each case the cloner must tell apart: a node, a component, an array and
    /// a list pointing inside the copied tree, a node outside it, and a plain number.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneNode? target;
        public Probe? probe;
        public SceneNode[] stars = Array.Empty<SceneNode>();
        public List<SceneNode> items = new();
        public SceneNode? outside;
        public int count;
    }

    [Fact]
    public void Instantiate_clones_components_and_points_inner_references_at_the_clones()
    {
        var world = new World();
        var elsewhere = world.CreateNode("elsewhere");
        var template = world.CreateNode("Button");
        var star = world.CreateNode("Star", template);
        var label = world.CreateNode("Label", template);
        // The setup delegate runs before the created hook, which is why the first journal entry
        // already reads "t:created".
        var probe = label.AddComponent<Probe>(p => p.tag = "t");
        var linked = template.AddComponent<Linked>(l =>
        {
            l.target = label; l.probe = probe; l.stars = new[] { star, label }; l.items.Add(star); l.outside = elsewhere; l.count = 7;
        });
        var holder = world.CreateNode("Grid");

        var clone = world.Instantiate(template, holder);
        var cl = clone.GetComponent<Linked>()!;
        Assert.Equal("Button(Clone)", clone.Name);
        Assert.Same(holder, clone.Parent);
        Assert.NotSame(linked, cl);
        // A reference to a node inside the template must be redirected to its counterpart in the
        // clone. Left as it was, the copied button would drive the template's label.
        Assert.Same(clone.Find("Label"), cl.target);
        Assert.Same(clone.Find("Label")!.GetComponent<Probe>(), cl.probe);
        Assert.Equal(new[] { clone.Find("Star"), clone.Find("Label") }, cl.stars);
        // The array itself must be new as well as its elements redirected, otherwise writing a
        // slot on the clone would change the template.
        Assert.NotSame(linked.stars, cl.stars);
        Assert.Same(clone.Find("Star"), Assert.Single(cl.items));
        // The node elsewhere is not below the template and has no counterpart in the clone, so the
        // reference is carried over unchanged.
        Assert.Same(elsewhere, cl.outside);
        Assert.Equal(7, cl.count);
        Assert.Same(label, linked.target);
        Assert.NotSame(probe.journal, cl.probe!.journal);
        // The copy carries the template's entries, then its own.
        Assert.Equal(new[] { "t:created", "t:enabled", "t:created", "t:enabled" }, cl.probe.journal);
        Assert.Equal(new[] { "t:created", "t:enabled" }, probe.journal);
    }

    [Fact]
    public void Instantiate_of_an_inactive_template_gives_an_inactive_clone_that_wakes_when_activated()
    {
        var world = new World();
        var template = world.CreateNode("T");
        var p = template.AddComponent<Probe>();
        template.SetActive(false);
        var clone = world.Instantiate(template, new Vec3(1, 2, 3), Angles.FromHeading(90));
        var cp = clone.GetComponent<Probe>()!;
        Assert.False(clone.ActiveSelf);
        // No frame has run yet, so neither the template's copied entries nor the clone's own can
        // include the first-frame hook.
        Assert.DoesNotContain("first", cp.journal);
        world.Frame(0.1f);
        Assert.DoesNotContain("frame", cp.journal);
        // Activation makes the clone eligible for frames; the first-frame hook held back until now
        // arrives with the next Frame call.
        clone.SetActive(true);
        world.Frame(0.1f);
        Assert.Contains("first", cp.journal);
        Assert.Equal(new Vec3(1, 2, 3), clone.Position);
    }

    [Fact]
    public void Destroying_a_node_destroys_its_children_and_components()
    {
        var world = new World();
        var root = world.CreateNode("root");
        var child = world.CreateNode("child", root);
        var pc = child.AddComponent<Probe>();
        root.Destroy();
        // Checked with no frame in between: destruction marks the whole subtree at once instead of
        // waiting for the end of a frame.
        Assert.True(child.IsDestroyed);
        Assert.True(pc.IsDestroyed);
        Assert.Equal("destroyed", pc.journal.Last());
        Assert.Null(world.FindNode("child"));
        Assert.Throws<InvalidOperationException>(() => child.AddComponent<Probe>());
    }
}

/// <summary>
/// Covers the three ways to change scenes. Load queues the change for the end of a frame, LoadNow
/// builds before it returns, and LoadAsync hands back an operation that advances by one step per
/// frame.
/// </summary>
public class SceneCatalogTests
{
    /// <summary>
    /// Registering stores the builders without running them. The list records each run, so a test
    /// can detect a scene built twice, or never, as well as the nodes it leaves.
    /// </summary>
    private static World WithScenes(List<string> built)
    {
        var world = new World();
        world.Scenes.Register("Home", w => { built.Add("Home"); w.CreateNode("HomeRoot").AddComponent<Probe>(); });
        world.Scenes.Register("Lv1", w => { built.Add("Lv1"); w.CreateNode("StageRoot").AddComponent<Probe>(); });
        return world;
    }

    [Fact]
    public void Loading_replaces_the_scene_and_keeps_surviving_nodes()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        world.Scenes.LoadNow("Home");
        var keeper = world.CreateNode("Manager");
        var kp = keeper.AddComponent<Probe>();
        keeper.KeepAcrossSceneLoads();
        // Created by the test and not by the builder, yet it must vanish with HomeRoot because it
        // hangs below it.
        var child = world.CreateNode("child", world.FindNode("HomeRoot"));
        // The keeper is already a root, so this shows that a redundant detach does not cancel its
        // survival mark.
        keeper.SetParent(null);
        world.Frame(0.1f);

        Assert.True(world.Scenes.Load("Lv1"));
        // Load has only queued the change, so the old scene is intact until the frame completes.
        Assert.NotNull(world.FindNode("HomeRoot"));
        world.Frame(0.1f);
        Assert.Null(world.FindNode("HomeRoot"));
        Assert.True(child.IsDestroyed);
        Assert.NotNull(world.FindNode("StageRoot"));
        Assert.Same(keeper, world.FindNode("Manager"));
        Assert.DoesNotContain("destroyed", kp.journal);
        Assert.Equal("Lv1", world.Scenes.ActiveScene);
        Assert.Equal(new[] { "Home", "Lv1" }, built);
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end_and_the_new_scene_starts_next_frame()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        world.Scenes.LoadNow("Home");
        world.FindNode("HomeRoot")!.GetComponent<Probe>()!.onFrame = p => p.World.Scenes.Load("Lv1");
        world.Frame(0.1f);
        var stage = world.FindNode("StageRoot")!.GetComponent<Probe>()!;
        // The swap came after this frame's hooks had run, so the new probe has been created and
        // enabled but has seen no frame.
        Assert.Equal(new[] { "created", "enabled" }, stage.journal);
        world.Frame(0.1f);
        Assert.Equal("first", stage.journal[2]);
    }

    [Fact]
    public void Building_a_scene_at_once_from_inside_a_hook_leaves_the_running_pass_intact()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        world.Scenes.LoadNow("Home");
        // Gives the running pass five more probes besides HomeRoot's, so there are components in
        // it that the scene change destroys while it is under way.
        for (int i = 0; i < 5; i++) world.CreateNode("extra" + i).AddComponent<Probe>();
        world.FindNode("HomeRoot")!.GetComponent<Probe>()!.onFrame = p => p.World.Scenes.LoadNow("Lv1");
        Log.Clear();
        world.Frame(0.1f);
        world.Frame(0.1f);
        Assert.Empty(Log.Texts(LogLevel.Error));
        Assert.Null(world.FindNode("extra0"));
        // HomeRoot's probe and the five extras are gone, which leaves the one on StageRoot.
        Assert.Single(world.AllComponents);
        Assert.Contains("first", world.FindNode("StageRoot")!.GetComponent<Probe>()!.journal);
    }

    [Fact]
    public void Unknown_scene_is_logged_and_the_current_scene_stays()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        world.Scenes.LoadNow("Home");
        Log.Clear();
        Assert.False(world.Scenes.Load("Nowhere"));
        Assert.Null(world.Scenes.LoadAsync("Nowhere"));
        // A refused load must leave nothing queued, so a frame passes before the current scene is
        // checked.
        world.Frame(0.1f);
        Assert.True(Log.Contains(LogLevel.Error, "Nowhere"));
        Assert.NotNull(world.FindNode("HomeRoot"));
        Assert.Equal("Home", world.Scenes.ActiveScene);
    }

    [Fact]
    public void Asynchronous_load_climbs_to_0_9_then_activates()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        world.Scenes.LoadNow("Home");
        var op = world.Scenes.LoadAsync("Lv1", framesToLoad: 3)!;
        var seen = new List<float>();
        // Progress is read before each frame. With three loading frames each adds 0.9 / 3 = 0.3,
        // giving 0, 0.3, 0.6 and 0.9, and the fourth frame activates the scene. The limit of six
        // ends the loop if the load never finishes.
        for (int i = 0; i < 6 && !op.IsDone; i++) { seen.Add(op.Progress); world.Frame(0.1f); }
        Assert.Equal(new[] { 0f, 0.3f, 0.6f, 0.9f }, seen.Select(v => MathF.Round(v, 3)));
        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Null(world.FindNode("HomeRoot"));
        Assert.NotNull(world.FindNode("StageRoot"));
    }

    [Fact]
    public void Asynchronous_load_waits_at_0_9_until_activation_is_allowed()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        var op = world.Scenes.LoadAsync("Lv1", framesToLoad: 1)!;
        // Has to be set before the frames run. One loading frame reaches 0.9, and the other four
        // must leave it there.
        op.AllowActivation = false;
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.Equal(0.9f, op.Progress, 5);
        Assert.False(op.IsDone);
        op.AllowActivation = true;
        world.Frame(0.1f);
        Assert.True(op.IsDone);
        Assert.Equal(new[] { "Lv1" }, built);
    }

    private sealed class LoaderStep : Component
    {
        public readonly List<float> shown = new();
        public System.Collections.IEnumerator Load(string scene)
        {
            var op = World.Scenes.LoadAsync(scene, 2)!;
            while (!op.IsDone)
            {
                // Loading stops at 0.9 until activation, so dividing by 0.9 stretches that range
                // to a full bar: 0.45 shows as 0.5 and 0.9 as 1.
                shown.Add(System.Math.Clamp(op.Progress / 0.9f, 0f, 1f));
                yield return null;
            }
        }
        /// <summary>
        /// Yields the operation itself, so the runner decides when to resume. The -1 cannot be a
        /// progress value and marks that moment.
        /// </summary>
        public System.Collections.IEnumerator Await(SceneLoadOperation op) { yield return op; shown.Add(-1); }
    }

    [Fact]
    public void A_timed_step_polling_an_asynchronous_load_ends_with_its_scene()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        world.Scenes.LoadNow("Home");
        var loader = world.FindNode("HomeRoot")!.AddComponent<LoaderStep>();
        loader.StartTimedStep("Load", loader.Load("Lv1"));
        for (int i = 0; i < 6; i++) world.Frame(0.1f);
        // Two loading frames give progress 0, 0.45 and 0.9. Activation then destroys the loader
        // with its scene, so the step adds no fourth value even though six frames run.
        Assert.Equal(new[] { 0f, 0.5f, 1f }, loader.shown);
        Assert.True(loader.IsDestroyed);
        Assert.Equal(0, world.TimedSteps.Count);
    }

    [Fact]
    public void A_surviving_step_may_wait_on_the_load_operation_itself()
    {
        var built = new List<string>();
        var world = WithScenes(built);
        var keeper = world.CreateNode("Keeper");
        keeper.KeepAcrossSceneLoads();
        var loader = keeper.AddComponent<LoaderStep>();
        var op = world.Scenes.LoadAsync("Lv1", 3)!;
        loader.StartTimedStep("Await", loader.Await(op));
        // Three frames bring progress to 0.9 but do not activate the scene, so the waiting step
        // must still be suspended.
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.Empty(loader.shown);
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.Equal(new[] { -1f }, loader.shown);
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_the_loop_goes_on()
    {
        var world = new World();
        // Throws after creating a node, to show that a failed build is not rolled back: "half"
        // stays in the world.
        world.Scenes.Register("Broken", w => { w.CreateNode("half"); throw new InvalidOperationException("bad scene"); });
        Log.Clear();
        world.Scenes.Load("Broken");
        world.Frame(0.1f);
        Assert.True(Log.Contains(LogLevel.Error, "bad scene"));
        Assert.NotNull(world.FindNode("half"));
    }
}

public class ComponentRemovalTests
{
    [Fact]
    public void Removing_one_component_during_a_trigger_dispatch_does_not_skip_its_neighbours()
    {
        var world = new World();
        var journal = new List<string>();
        var gate = world.CreateNode("Gate");
        gate.AddComponent<BoxCollider>(b => b.IsTrigger = true);
        var first = gate.AddComponent<Probe>(p => { p.tag = "a"; p.journal = journal; });
        // Sits between the two probes on purpose. Removing it shifts "b" into its slot, and a
        // dispatch walking the live list by index would then step over "b".
        gate.AddComponent<SelfRemover>();
        gate.AddComponent<Probe>(p => { p.tag = "b"; p.journal = journal; });
        var car = world.CreateNode("Car");
        car.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        car.AddComponent<BoxCollider>();
        // Neither node was moved, so the two boxes overlap at their default place and a single
        // step is enough to report the entry.
        world.Frame(1f / 60f);
        Assert.Contains("a:enter:Car", journal);
        Assert.Contains("b:enter:Car", journal);
        Assert.Null(gate.GetComponent<SelfRemover>());
        // Four components were added and one removed itself: the collider and both probes remain.
        Assert.Equal(3, gate.Components.Count);
        Assert.Same(first, gate.GetComponent<Probe>());
    }

    private sealed class SelfRemover : Component
    {
        public override void OnTriggerEntered(Collider other) => Destroy();
    }
}
