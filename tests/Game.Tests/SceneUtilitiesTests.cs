/*
 * Checks small scene helpers: the minimap marker, the walking controller, the tree fade and its
 * trigger, a panel that hides after a delay, and a flag that falls when touched. Each test builds
 * just the nodes it needs in a new World, sets the component's fields while adding it, and runs
 * frames of a fixed length so that times and distances can be worked out by hand. The Map, Walker
 * and Tree methods hold the shared setup.
 */
using Rallyline.Game.Scene;
using Rallyline.Platform;
using Rallyline.Platform.UI;

namespace Game.Tests;

public class SceneMinimapTests
{
    private static Minimap Map(World world, Vec2 min, Vec2 max, Vec2 size, SceneNode player)
    {
        var canvas = Canvas.Create(world);
        var node = world.CreateNode("Minimap", canvas.Node);
        node.AddComponent<RectTransform>().Place(new Vec2(0.5f, 0.5f), Vec2.Zero, size);
        var icon = world.CreateNode("Icon", node);
        // The icon starts hidden, so a visible one later proves that the minimap switched it on.
        icon.SetActive(false);
        var image = icon.AddComponent<Image>();
        return node.AddComponent<Minimap>(m => { m.minPos = min; m.maxPos = max; m.player = player; m.playerIcon = image; });
    }

    /// <summary>
    /// Each axis is scaled to a share of the area and measured from the middle: x = 250 gives (250
    /// + 500) / 1000 = 0.75, and (0.75 - 0.5) * 200 = 50. The player's height of 12 plays no part.
    /// </summary>
    [Theory]
    [InlineData(250f, -500f, 50f, -100f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-500f, 500f, -100f, 100f)]
    [InlineData(1000f, 0f, 200f, 0f)] // outside the area: nothing clamps it
    public void The_marker_maps_world_x_and_z_into_the_rectangle(float x, float z, float mx, float my)
    {
        var world = new World();
        var player = world.CreateNode("Player");
        player.Position = new Vec3(x, 12f, z);
        var map = Map(world, new Vec2(-500, -500), new Vec2(500, 500), new Vec2(200, 200), player);
        Assert.True(map.playerIcon!.Node.ActiveSelf);
        world.Frame(0.016f);
        var p = map.playerIcon.Rect.AnchoredPosition;
        Assert.Equal(mx, p.X, 3);
        Assert.Equal(my, p.Y, 3);
    }

    /// <summary>
    /// The area is neither square nor centred on the origin, so a mix-up of axes or a forgotten
    /// minimum would show. MarkerAt is called directly and needs no frame.
    /// </summary>
    [Fact]
    public void An_off_centre_area_maps_its_corners_to_the_rectangle_edges()
    {
        var world = new World();
        var player = world.CreateNode("Player");
        var map = Map(world, new Vec2(100, 300), new Vec2(500, 500), new Vec2(200, 100), player);
        Assert.Equal(new Vec2(-100, -50), map.MarkerAt(new Vec3(100, 0, 300)));
        Assert.Equal(new Vec2(100, 50), map.MarkerAt(new Vec3(500, 0, 500)));
    }
}

public class SceneWalkingTests
{
    /// <summary>
    /// The ground is flat at height 0 and reaches 50 m each way from the origin. The capsule's
    /// centre is at half its height, which puts the feet at the node's position, so the node's Y is
    /// the height above the ground.
    /// </summary>
    private static (World world, SceneNode player, MoveController move) Walker()
    {
        var world = new World();
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 33, (_, _) => 0f);
        var player = world.CreateNode("Player");
        player.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vec3(0, 0.9f, 0); });
        var move = player.AddComponent<MoveController>(m => { m.movementSpeed = 4f; m.jumpSpeed = 2f; m.runMultiplier = 4f; });
        return (world, player, move);
    }

    /// <summary>
    /// The value 2 in jumpSpeed acts as a height: the take-off speed is the square root of 2 * 2 *
    /// 9.81, about 6.26 m/s.
    /// </summary>
    [Fact]
    public void The_take_off_speed_of_a_two_metre_jump_is_the_root_of_2_2_g()
    {
        Assert.Equal(MathF.Sqrt(2f * 2f * 9.81f), MoveController.TakeOffSpeed(2f, -9.81f), 5);
        var (world, player, move) = Walker();
        // A few frames let the capsule settle on the ground before the jump key is pressed.
        for (int i = 0; i < 5; i++) world.Frame(1f / 60f);
        world.Input.BeginFrame();
        world.Input.SetKey(Key.Space, true);
        world.Frame(1f / 60f);
        Assert.Equal(MathF.Sqrt(2f * 2f * 9.81f), move.velocity.Y, 4);
        world.Input.BeginFrame();
        world.Input.SetKey(Key.Space, false);
        float top = 0;
        for (int i = 0; i < 90; i++) { world.Frame(1f / 60f); top = MathF.Max(top, player.Position.Y); }
        // Ninety frames cover the whole flight of about 1.3 s. The peak is given a range because
        // motion in steps does not meet the ideal two metres exactly.
        Assert.InRange(top, 1.8f, 2.1f);
    }

    /// <summary>
    /// On the ground the fall speed is set back to -2 and one frame of gravity is added, giving -2
    /// - 9.81 / 60, about -2.16. It does not build up over the 30 frames, and the capsule stays
    /// grounded.
    /// </summary>
    [Fact]
    public void Standing_still_keeps_the_fall_speed_pressed_down()
    {
        var (world, _, move) = Walker();
        for (int i = 0; i < 30; i++) world.Frame(1f / 60f);
        Assert.Equal(-2f - 9.81f / 60f, move.velocity.Y, 4);
        Assert.True(move.characterController!.IsGrounded);
    }

    /// <summary>
    /// The run value is added, not multiplied: with both numbers at 4, shift gives 4 + 4 = 8 m in a
    /// second, where a product would give 16. W stays held through the second part.
    /// </summary>
    [Fact]
    public void Forward_walks_at_the_movement_speed_and_shift_adds_the_run()
    {
        var (world, player, _) = Walker();
        world.Frame(1f / 60f);
        world.Input.BeginFrame(); world.Input.SetKey(Key.W, true);
        var start = player.Position;
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(4f, player.Position.Z - start.Z, 1);
        world.Input.BeginFrame(); world.Input.SetKey(Key.LeftShift, true);
        start = player.Position;
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(8f, player.Position.Z - start.Z, 1);
    }
}

public class SceneEffectsTests
{
    private static (World world, SceneNode tree, FadeTree fade, MeshRenderer renderer) Tree(bool enabled, float duration = 1f)
    {
        var world = new World();
        var tree = world.CreateNode("Tree");
        var renderer = Primitives.Attach(tree, Primitives.Box(Vec3.One), new Color(0.2f, 0.5f, 0.2f, 1f));
        var fade = tree.AddComponent<FadeTree>(f => { f.Enabled = enabled; f.fadeDuration = duration; });
        return (world, tree, fade, renderer);
    }

    /// <summary>
    /// Five frames of 0.1 s in a fade of 1 s leave alpha at 0.5. The red part is 1 by then although
    /// the tree began at 0.2, so the fade also replaces the tint.
    /// </summary>
    [Fact]
    public void A_fade_is_half_way_after_half_its_time_then_ends_clear_and_switches_off()
    {
        var (world, _, fade, renderer) = Tree(true);
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.Equal(0.5f, renderer.Material.Color.a, 4);
        Assert.Equal(1f, renderer.Material.Color.r);
        for (int i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.Equal(0f, renderer.Material.Color.a, 4);
        Assert.False(fade.Enabled);
        world.Frame(0.1f);
        Assert.Equal(0f, renderer.Material.Color.a, 4);
    }

    /// <summary>
    /// A zero duration must reach exactly 0 alpha on the first frame. A NaN from dividing by the
    /// duration would fail this check.
    /// </summary>
    [Fact]
    public void A_fade_of_no_length_ends_on_its_first_step()
    {
        var (world, _, fade, renderer) = Tree(true, 0f);
        world.Frame(0.1f);
        Assert.Equal(0f, renderer.Material.Color.a);
        Assert.False(fade.Enabled);
    }

    /// <summary>
    /// The limit is inclusive: at 10 m the fade starts, at 10.01 m it does not. In the second case
    /// the original colour must be wholly unchanged, not just opaque.
    /// </summary>
    [Theory]
    [InlineData(10f, true)]
    [InlineData(10.01f, false)]
    public void The_trigger_starts_the_fade_from_its_distance_inward(float distance, bool fades)
    {
        var (world, tree, fade, renderer) = Tree(false);
        var camera = world.CreateNode("Camera");
        camera.Position = new Vec3(0, 0, distance);
        camera.AddComponent<FadeTrigger>(f => f.treeObject = tree);
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.Equal(fades, renderer.Material.Color.a < 1f);
        Assert.Equal(new Color(0.2f, 0.5f, 0.2f, 1f) == renderer.Material.Color, !fades);
        _ = fade;
    }

    /// <summary>
    /// The panel is still there after 49 frames, or 4.9 s, and gone after 52, or 5.2 s. The margin
    /// allows for the timer starting on its first frame and for rounding in the sum of 0.1 s steps.
    /// </summary>
    [Fact]
    public void The_panel_goes_five_seconds_after_the_first_frame_and_stays_gone()
    {
        var world = new World();
        var panel = world.CreateNode("Hints");
        world.CreateNode("Timer").AddComponent<ECCRemoveAfterTime>(e => e.panel = panel);
        for (int i = 0; i < 49; i++) world.Frame(0.1f);
        Assert.True(panel.ActiveSelf);
        for (int i = 0; i < 3; i++) world.Frame(0.1f);
        Assert.False(panel.ActiveSelf);
        for (int i = 0; i < 100; i++) world.Frame(0.1f);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_body_entering_the_trigger_hands_the_flag_to_physics()
    {
        var world = new World();
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 33, (_, _) => 0f);
        var flag = world.CreateNode("Flag");
        // The centre of mass is high and off to one side, so the pole topples by itself once it is
        // no longer kinematic.
        var body = flag.AddComponent<PhysicsBody>(b => { b.IsKinematic = true; b.UseGravity = false; b.CenterOfMass = new Vec3(-0.35f, 2.3f, 0); });
        flag.AddComponent<BoxCollider>(b => { b.Size = new Vec3(0.1f, 3.2f, 0.1f); b.Center = new Vec3(0, 1.6f, 0); });
        // The trigger is a child of the flag and overlaps its pole, so the flag's own collider
        // must not count as a body entering.
        var trigger = world.CreateNode("Trigger", flag);
        trigger.LocalPosition = new Vec3(0, 1, 0);
        trigger.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(1.4f, 2f, 1.4f); });
        trigger.AddComponent<rigidbodyEnable>(r => r.flagObject = flag);
        var walker = world.CreateNode("Walker");
        walker.Position = new Vec3(0, 0, -6);
        walker.AddComponent<CharacterCapsule>(c => { c.Height = 1.8f; c.Radius = 0.35f; c.Center = new Vec3(0, 0.9f, 0); });
        // For one second the walker stands 6 m away, well outside the trigger's reach of 0.7 m,
        // and the flag has to stay kinematic.
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.True(body.IsKinematic, "the flag's own pole set off its trigger");
        walker.Position = new Vec3(0, 0, -0.6f);
        world.Frame(1f / 60f);
        Assert.False(body.IsKinematic);
        Assert.True(body.UseGravity);
        for (int i = 0; i < 300; i++) world.Frame(1f / 60f);
        // After five seconds of physics an up component below 0.4 means a lean of more than about
        // 66 degrees, so the flag has really fallen.
        Assert.True(flag.Up.Y < 0.4f, $"the flag still stands: up {flag.Up}");
    }
}
