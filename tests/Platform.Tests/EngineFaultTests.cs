/*
 * Plays short scene-building scenarios through the public engine calls and checks cloning, scroll
 * view clipping, scene reloads and component creation. The small private components act as probes:
 * they store what they see in OnCreated, or act from inside it, so the tests can tell what was
 * already true when that hook ran. OnlyOne also keeps a static reference that outlives a world,
 * and the scene reload test depends on how it treats that reference.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using static Platform.Tests.UITestKit;

namespace Platform.Tests;

/// <summary>Faults found driving the engine as a scene author would; each stays fixed.</summary>
public class EngineFaultTests
{
    [Fact]
    public void Each_clone_of_a_template_has_its_own_click_and_change_events()
    {
        var (world, canvas) = NewCanvas();
        var template = Widget<Button>(canvas.Node, "Level", 0, 0, 100, 40);
        var slider = template.Node.AddComponent<Slider>();
        var log = new List<string>();
        // Added before cloning, so both clones should carry it; the listeners added below belong
        // to one clone each.
        template.OnClick.AddListener(() => log.Add("sound"));
        var one = world.Instantiate(template.Node, canvas.Node);
        var two = world.Instantiate(template.Node, canvas.Node);
        one.GetComponent<Button>()!.OnClick.AddListener(() => log.Add("Level1"));
        two.GetComponent<Button>()!.OnClick.AddListener(() => log.Add("Level2"));
        // A slider value of 0.5 would overwrite this, so -1 afterwards means the listener was not
        // called.
        float changed = -1;
        two.GetComponent<Slider>()!.OnValueChanged.AddListener(v => changed = v);

        one.GetComponent<Button>()!.Press();
        // Pressing one clone runs the copied listener and its own, but not "Level2", which a
        // shared event would also have run.
        Assert.Equal(new[] { "sound", "Level1" }, log);
        slider.Value = 0.5f;
        Assert.Equal(-1, changed);
        // Still only "sound": listeners added to the clones did not flow back to the template.
        Assert.Equal(1, template.OnClick.ListenerCount);
    }

    private sealed class PoseAtCreation : Component
    {
        public Vec3 at;
        public Quat turned;
        /// <summary>
        /// Copies the pose at hook time. Reading the node after Instantiate returns would give the
        /// right pose even if it had been set too late.
        /// </summary>
        public override void OnCreated() { at = Node.Position; turned = Node.Rotation; }
    }

    [Fact]
    public void A_clone_is_placed_before_its_created_hook_runs()
    {
        var world = new World();
        var template = world.CreateNode("Coin");
        template.SetActive(false);
        template.AddComponent<PoseAtCreation>();
        template.SetActive(true);
        var where = new Vec3(10, 2, -4);
        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 1f);
        var clone = world.Instantiate(template, where, turn).GetComponent<PoseAtCreation>()!;
        Assert.Equal(where, clone.at);
        Assert.Equal(turn, clone.turned);
    }

    [Fact]
    public void A_scroll_view_hides_and_blocks_what_lies_outside_its_view_and_scrolls_a_key_selection_into_sight()
    {
        var (world, canvas) = NewCanvas();
        var view = Widget<ScrollView>(canvas.Node, "view", 0, 0, 400, 100);
        view.Horizontal = false;
        view.MovementType = ScrollMovement.Unrestricted;
        var content = world.CreateNode("content", view.Node).AddComponent<RectTransform>();
        // The content is 300 high in a view of 100, so "shown" fills the view and "below", placed
        // 100 further down, starts just where the view ends.
        content.Place(new Vec2(0, 1), Vec2.Zero, new Vec2(400, 300));
        view.Content = content;
        var shown = Widget<Button>(content.Node, "shown", 0, 0, 400, 100);
        var below = Widget<Button>(content.Node, "below", 0, 100, 400, 100);
        var log = new List<string>();
        below.OnClick.AddListener(() => log.Add("below"));

        Assert.True(ScrollView.ClipOf(below.Rect, out var clip));
        // The rect still has its place on the canvas; only the clip keeps it from being seen or
        // clicked.
        Assert.False(clip.Contains(below.Rect.CanvasRect.Center));
        Click(world, new Vec2(200, 150)); // where "below" would be, outside the view
        Assert.Empty(log);

        EventSystem.For(world).Select(shown);
        // Moving the selection by key must also scroll, otherwise the selected button would stay
        // out of sight. The last assertion checks that its centre is now inside the viewport.
        Frame(world, i => i.SetKey(Key.Down, true));
        Assert.Same(below, EventSystem.For(world).Selected);
        Assert.True(view.Viewport.CanvasRect.Contains(below.Rect.CanvasRect.Center));
    }

    private sealed class OnlyOne : Component
    {
        /// <summary>
        /// Static, so it is still set when another world is built later in the same process.
        /// </summary>
        public static OnlyOne? first;
        public override void OnCreated()
        {
            // Only a live instance of the same world makes this one a duplicate. Without the two
            // checks, a reference left by an earlier world would make the first instance here
            // destroy itself.
            if (first is { IsDestroyed: false } f && f.World == World) { Node.Destroy(); return; }
            first = this;
            Node.KeepAcrossSceneLoads();
        }
    }

    private sealed class Extra : Component { }

    [Fact]
    public void A_single_instance_destroying_its_node_during_a_build_leaves_the_rest_of_the_scene_standing()
    {
        Log.Clear();
        var world = new World();
        world.Scenes.Register("Stage", w =>
        {
            var node = w.CreateNode("Leaderboard");
            node.AddComponent<OnlyOne>();
            // On the second load OnlyOne has already destroyed the node by this point, so this
            // adds to a destroyed node. It must not log an error or stop the build before "Finish"
            // is created.
            node.AddComponent<Extra>();
            w.CreateNode("Finish");
        });
        world.Scenes.LoadNow("Stage");
        // The first load's Leaderboard is kept across loads, so this build makes a second one,
        // which removes itself.
        world.Scenes.LoadNow("Stage");
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.NotNull(world.FindNode("Finish"));
        Assert.Single(world.FindAll<OnlyOne>());
        Assert.Single(world.Roots, r => r.Name == "Leaderboard");
    }

    private sealed class NeedsNode : Component
    {
        private bool flag;
        /// <summary>
        /// The setter goes through Node, so it works only once the component is attached to its
        /// node.
        /// </summary>
        public bool Flag { get => flag; set { flag = value; Node.HasChanged = true; } }
        public bool flagAtCreation;
        public override void OnCreated() => flagAtCreation = flag;
    }

    [Fact]
    public void Properties_that_reach_the_node_can_be_set_in_the_init_before_the_created_hook()
    {
        var world = new World();
        // The init has to run after the node is attached, or the setter would fail, and before
        // OnCreated, or flagAtCreation would be false.
        var c = world.CreateNode("n").AddComponent<NeedsNode>(n => n.Flag = true);
        Assert.True(c.flagAtCreation);
        var d = (NeedsNode)world.CreateNode("m").AddComponent(typeof(NeedsNode), n => ((NeedsNode)n).Flag = true);
        Assert.True(d.flagAtCreation);
        // An exception in the init reaches the caller, and the half-made component must not stay
        // on the node.
        Assert.Throws<InvalidOperationException>(() => world.CreateNode("bad").AddComponent<NeedsNode>(_ => throw new InvalidOperationException()));
        Assert.Empty(world.FindNode("bad")!.Components);
    }
}
