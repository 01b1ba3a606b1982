/*
 * Checks collision and movement by building small scenes whose outcome can be computed from sizes
 * and positions. Trigger and body tests place nodes, run World.Frame so that physics steps happen,
 * and read the events that Probe components wrote to a journal. Query tests call Raycast and the
 * overlap methods directly, often with no frame at all, so a collider must be findable as soon as
 * it is added or moved. Capsule tests mostly drive Move by hand. Positions are compared with a
 * tolerance where simulation is involved.
 */
using Rallyline.Platform;

namespace Platform.Tests;

[Collection(AloneCollection.Name)]
public class TriggerTests
{
    /// <summary>
    /// One frame of this length holds about one fixed step, at the 120 steps a second that the
    /// lifecycle tests expect.
    /// </summary>
    private const float Step = 1f / 120f;

    private sealed class Fixture
    {
        public readonly World World = new();
        /// <summary>
        /// Shared by the three probes, so the order of entries is the order in which finish, shell
        /// and car were told.
        /// </summary>
        public readonly List<string> Journal = new();
        public SceneNode Finish = null!, Car = null!, Body = null!;

        /// <summary>A static trigger box at the origin and a car 10 m away: a body node with a box collider on a child.</summary>
        public Fixture(bool kinematic = true, Action<BoxCollider>? trigger = null)
        {
            Finish = World.CreateNode("Finish");
            // One metre deep along z. With the four-metre shell centred on the car, the two
            // overlap while the car's z lies within 0.5 + 2 = 2.5 of the origin.
            Finish.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(4, 4, 1); trigger?.Invoke(b); });
            Finish.AddComponent<Probe>(p => { p.tag = "finish"; p.journal = Journal; });
            Car = World.CreateNode("Car");
            Car.Position = new Vec3(0, 0, -10);
            Car.AddComponent<PhysicsBody>(b => { b.IsKinematic = kinematic; b.UseGravity = false; });
            Car.AddComponent<Probe>(p => { p.tag = "car"; p.journal = Journal; });
            Body = World.CreateNode("Shell", Car);
            Body.AddComponent<BoxCollider>(b => b.Size = new Vec3(2, 1, 4));
            Body.AddComponent<Probe>(p => { p.tag = "shell"; p.journal = Journal; });
            // Spends the first frame with no time passing, so later frames are ordinary ones.
            World.Frame(0);
        }

        /// <summary>
        /// Places the car directly instead of giving it a velocity, then runs a frame so that the
        /// overlap is evaluated at the new place.
        /// </summary>
        public void DriveTo(float z)
        {
            Car.Position = new Vec3(0, 0, z);
            World.Frame(Step);
        }

        /// <summary>
        /// Leaves out created, frame and the other lifecycle entries, which the same probes write
        /// to the same journal.
        /// </summary>
        public string[] Events => Journal.Where(j => j.Contains("enter:") || j.Contains("exit:") || j.Contains("hit:")).ToArray();
    }

    /// <summary>
    /// At z = -5 the shell ends at -3, clear of the trigger's face at -0.5. At 0, 0.5 and 1 they
    /// overlap, yet only the first raises enter. The moving side hears it twice, once on the node
    /// with the collider and once on the body's node, while the trigger hears it once and is given
    /// the shell. After an exit, coming back raises the set again.
    /// </summary>
    [Fact]
    public void A_kinematic_body_entering_a_trigger_raises_enter_once_on_both_sides_and_exit_when_it_leaves()
    {
        var f = new Fixture();
        f.DriveTo(-5);
        Assert.Empty(f.Events);
        f.DriveTo(0);
        f.DriveTo(0.5f);
        f.DriveTo(1);
        Assert.Equal(new[] { "finish:enter:Shell", "shell:enter:Finish", "car:enter:Finish" }, f.Events);
        f.Journal.Clear();
        f.DriveTo(10);
        Assert.Equal(new[] { "finish:exit:Shell", "shell:exit:Finish", "car:exit:Finish" }, f.Events);
        f.Journal.Clear();
        f.DriveTo(0);
        Assert.Equal(3, f.Events.Length);
    }

    /// <summary>
    /// Both sit at the origin, well inside each other, so only the lack of a body on either side
    /// explains the silence.
    /// </summary>
    [Fact]
    public void Colliders_without_a_body_never_trigger_each_other()
    {
        var world = new World();
        var journal = new List<string>();
        var t = world.CreateNode("T");
        t.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 5; });
        t.AddComponent<Probe>(p => p.journal = journal);
        var rock = world.CreateNode("Rock");
        rock.AddComponent<BoxCollider>();
        for (int i = 0; i < 5; i++) world.Frame(Step);
        Assert.DoesNotContain(journal, j => j.StartsWith("enter"));
    }

    /// <summary>
    /// The reverse of the fixture: here the trigger moves and the solid has no body. The magnet
    /// starts 50 m off. At x = 1 with radius 1 it reaches back to x = 0, inside the wall, whose
    /// face is at 0.5.
    /// </summary>
    [Fact]
    public void A_trigger_on_a_moving_body_fires_against_static_solids()
    {
        var world = new World();
        var journal = new List<string>();
        var pickup = world.CreateNode("Magnet");
        pickup.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        pickup.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1; });
        pickup.AddComponent<Probe>(p => p.journal = journal);
        pickup.Position = new Vec3(50, 0, 0);
        world.CreateNode("Wall").AddComponent<BoxCollider>(b => b.Size = new Vec3(1, 3, 3));
        world.Frame(Step);
        pickup.Position = new Vec3(1, 0, 0);
        world.Frame(Step);
        Assert.Equal(new[] { "enter:Wall" }, journal.Where(j => j.StartsWith("enter")));
    }

    /// <summary>
    /// Nothing moves, so the exits come from the disabled collider alone. The finish probe hears
    /// its exit as well, because the collider was disabled and not the node.
    /// </summary>
    [Fact]
    public void Disabling_the_trigger_ends_the_overlap_for_the_other_side()
    {
        var f = new Fixture();
        f.DriveTo(0);
        f.Journal.Clear();
        f.Finish.GetComponent<BoxCollider>()!.Enabled = false;
        f.World.Frame(Step);
        Assert.Equal(new[] { "finish:exit:Shell", "shell:exit:Finish", "car:exit:Finish" }, f.Events);
    }

    [Fact]
    public void A_rotated_trigger_uses_its_true_shape_not_its_bounds()
    {
        // A thin wall turned 45°: its bounds cover the corner point, the box does not.
        var f = new Fixture(trigger: b => b.Size = new Vec3(20, 4, 0.2f));
        f.Finish.Heading = 45;
        // Shrunk almost to a point, so the result depends on where the car stands and not on the
        // shell's length.
        f.Body.GetComponent<BoxCollider>()!.Size = new Vec3(0.2f, 0.2f, 0.2f);
        // The turned wall's bounds reach about 7.1 m along x and z, (10 + 0.1) × 0.707, so they
        // contain (4, 4). The wall itself runs along the other diagonal, about 5.7 m away from
        // that point.
        f.Car.Position = new Vec3(4, 0, 4);
        f.World.Frame(Step);
        Assert.Empty(f.Events);
        // On the wall's own diagonal, 5.7 m from its centre and so within its half length of 10.
        f.Car.Position = new Vec3(4, 0, -4);
        f.World.Frame(Step);
        Assert.Equal(3, f.Events.Length);
    }

    /// <summary>
    /// Exploder shares the finish node with a probe, and the car is the last of the three to be
    /// told, so its entry shows that the exception did not end the round of calls.
    /// </summary>
    [Fact]
    public void A_trigger_hook_that_throws_is_logged_and_the_other_side_still_hears()
    {
        var f = new Fixture();
        f.Finish.AddComponent<Exploder>();
        Log.Clear();
        f.DriveTo(0);
        Assert.True(Log.Contains(LogLevel.Error, "trigger entered"));
        Assert.Contains("car:enter:Finish", f.Events);
    }

    private sealed class Exploder : Component
    {
        public override void OnTriggerEntered(Collider other) => throw new InvalidOperationException("kaput");
    }

    /// <summary>
    /// Covers the busy paths as well as the idle ones: the car sweeps back and forth through the
    /// row of gates, entering and leaving triggers, while a dynamic ball is dropped from straight
    /// above Tree10, whose centre is (0, 1, 5).
    /// </summary>
    [Fact]
    public void Steady_state_steps_allocate_nothing()
    {
        var world = new World();
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 33, (_, _) => 0);
        for (int i = 0; i < 20; i++)
        {
            var gate = world.CreateNode("Gate" + i);
            gate.Position = new Vec3(i * 3 - 30, 1, 0);
            gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(2, 2, 2); });
            world.CreateNode("Tree" + i).AddComponent<SphereCollider>(s => s.Center = new Vec3(i * 3 - 30, 1, 5));
        }
        var car = world.CreateNode("Car");
        car.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        car.AddComponent<BoxCollider>();
        var ball = world.CreateNode("Ball");
        ball.Position = new Vec3(0, 5, 5);
        ball.AddComponent<PhysicsBody>();
        ball.AddComponent<SphereCollider>();
        // Kept outside Run, so the second call continues the sweep where the first one stopped
        // instead of jumping back to the start.
        int frame = 0;
        void Run(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                car.Position = new Vec3(MathF.Sin(frame * 0.05f) * 30, 1, 0);
                world.Frame(1f / 60f);
            }
        }
        // One sweep takes 2π / 0.05, about 126 frames, so 300 frames pass the gates more than
        // twice and the measured run meets nothing new.
        Run(300);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(300);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}

public class BodyTests
{
    /// <summary>
    /// A level tile spanning -50 to 50 in x and z. The callback returns the ground height itself,
    /// so a height of 2 puts the surface at y = 2.
    /// </summary>
    private static TerrainTile Flat(World world, float height = 2f) =>
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 33, (_, _) => height);

    /// <summary>
    /// Rest height is ground 2 plus radius 0.5. The four simulated seconds are ample for a fall of
    /// 7.5 m, which takes about 1.2 s. The ball then lies on the ground for the remaining time, but
    /// the hit is reported once, when contact begins, and not on each step.
    /// </summary>
    [Fact]
    public void A_dynamic_sphere_falls_and_comes_to_rest_on_the_terrain_with_one_contact()
    {
        var world = new World();
        Flat(world);
        var ball = world.CreateNode("Ball");
        ball.Position = new Vec3(0, 10, 0);
        var body = ball.AddComponent<PhysicsBody>();
        ball.AddComponent<SphereCollider>(s => s.Radius = 0.5f);
        var probe = ball.AddComponent<Probe>();
        for (int i = 0; i < 240; i++) world.Frame(1f / 60f);
        Assert.Equal(2.5f, ball.Position.Y, 2);
        Assert.True(body.Velocity.Length() < 0.2f);
        Assert.Single(probe.journal, j => j == "hit:Ground");
        // The terrain's collider serves as the other party in a contact, from which
        // Contact.Terrain gives the tile, but it is not listed among the ordinary colliders.
        var standIn = world.FindNode("Ground")!.GetComponent<TerrainCollider>()!;
        Assert.Same(world.Terrain.ActiveTiles[0], new Contact(ball.GetComponent<SphereCollider>()!, standIn, default, Vec3.UnitY, 0).Terrain);
        Assert.DoesNotContain(standIn, world.Physics.Colliders);
    }

    /// <summary>
    /// The table's top is at 0.5 and the crate's half height is 0.5, so the crate's centre rests at
    /// 1. The table has no body and is still told of the hit.
    /// </summary>
    [Fact]
    public void A_dynamic_box_lands_on_a_static_box_and_both_hear_the_contact()
    {
        var world = new World();
        var table = world.CreateNode("Table");
        table.AddComponent<BoxCollider>(b => b.Size = new Vec3(4, 1, 4));
        var tp = table.AddComponent<Probe>();
        var crate = world.CreateNode("Crate");
        crate.Position = new Vec3(0.3f, 5, 0);
        crate.AddComponent<PhysicsBody>();
        crate.AddComponent<BoxCollider>();
        var cp = crate.AddComponent<Probe>();
        for (int i = 0; i < 180; i++) world.Frame(1f / 60f);
        Assert.Equal(1f, crate.Position.Y, 2);
        Assert.Single(cp.journal, j => j == "hit:Table");
        Assert.Single(tp.journal, j => j == "hit:Crate");
    }

    /// <summary>
    /// Compared without a tolerance at first, because a kinematic body must not drift at all. Both
    /// flags have to change before it falls: gravity was off as well. Two seconds cover the 4.5 m
    /// drop, and the box comes to rest on its half height.
    /// </summary>
    [Fact]
    public void A_kinematic_body_stays_put_until_switched_to_dynamic()
    {
        var world = new World();
        Flat(world, 0);
        var flag = world.CreateNode("Flag");
        flag.Position = new Vec3(0, 5, 0);
        var body = flag.AddComponent<PhysicsBody>(b => { b.IsKinematic = true; b.UseGravity = false; });
        flag.AddComponent<BoxCollider>();
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(5f, flag.Position.Y);
        body.UseGravity = true;
        body.IsKinematic = false;
        for (int i = 0; i < 120; i++) world.Frame(1f / 60f);
        Assert.Equal(0.5f, flag.Position.Y, 2);
    }

    /// <summary>
    /// One metre a second for 60 frames of 1/60 s is one metre, so the velocity must not be damped
    /// by default.
    /// </summary>
    [Fact]
    public void Gravity_off_keeps_the_velocity()
    {
        var world = new World();
        var n = world.CreateNode("Drifter");
        n.AddComponent<PhysicsBody>(b => { b.UseGravity = false; b.Velocity = new Vec3(1, 0, 0); });
        world.Frame(0);
        for (int i = 0; i < 60; i++) world.Frame(1f / 60f);
        Assert.Equal(1f, n.Position.X, 2);
    }
}

public class QueryTests
{
    /// <summary>
    /// Ground height is 1 + 0.05x, giving 1 at the origin. The wall is turned 90°, so its 0.5 m
    /// thickness lies along x and its near face is at 9.75. The gate is a trigger, there to show
    /// what queries skip or include. No frame is run before the scene is handed out.
    /// </summary>
    private static World Scene()
    {
        var world = new World();
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 65, (x, _) => 1f + x * 0.05f);
        var tree = world.CreateNode("Tree");
        tree.Position = new Vec3(0, 3, 10);
        tree.AddComponent<SphereCollider>(s => s.Radius = 1);
        var wall = world.CreateNode("Wall");
        wall.Position = new Vec3(10, 3, 0);
        wall.Heading = 90;
        wall.AddComponent<BoxCollider>(b => b.Size = new Vec3(4, 6, 0.5f));
        var gate = world.CreateNode("Gate");
        gate.Position = new Vec3(0, 3, -10);
        gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(4, 4, 1); });
        return world;
    }

    /// <summary>
    /// Origin, direction, name of the node hit or null for a miss, and distance, where -1 means not
    /// compared. The tree's near side is at 10 - 1 = 9. The last direction is not of unit length,
    /// yet the distance is in metres: √(10² + 2²) = 10.198.
    /// </summary>
    public static TheoryData<Vec3, Vec3, string?, float> Rays => new()
    {
        { new Vec3(0, 3, 0), Vec3.UnitZ, "Tree", 9f },
        { new Vec3(0, 3, 0), Vec3.UnitX, "Wall", 9.75f },
        { new Vec3(0, 3, 0), -Vec3.UnitZ, null, -1f },          // the trigger gate is not hit
        { new Vec3(0, 5, 0), -Vec3.UnitY, "Ground", 4f },
        { new Vec3(20, 5, 0), -Vec3.UnitY, "Ground", 3f },      // ground at 1 + 20 × 0.05
        { new Vec3(0, 3, 0), Vec3.UnitY, null, -1f },
        { new Vec3(-10, 3, 0), new Vec3(1, -0.2f, 0), "Ground", 10.198f }, // meets the slope at x = 0
    };

    [Theory]
    [MemberData(nameof(Rays))]
    public void Raycast_finds_the_nearest_solid_collider_or_terrain(Vec3 origin, Vec3 dir, string? expected, float distance)
    {
        var world = Scene();
        bool hit = world.Physics.Raycast(origin, dir, 100f, out var h);
        Assert.Equal(expected != null, hit);
        // On a miss there is no node to look at, so the checks on the hit end here.
        if (!hit) return;
        Assert.Equal(expected, h.Node!.Name);
        if (distance >= 0) Assert.Equal(distance, h.Distance, 2);
        if (expected == "Ground")
        {
            Assert.NotNull(h.Terrain);
            // The hit point has to lie on the slope at its own x, which a right distance alone
            // would not show for the point.
            Assert.Equal(1f + h.Point.X * 0.05f, h.Point.Y, 2);
        }
    }

    /// <summary>
    /// The ray starts inside the car's own shell, so without the ignore argument the shell is what
    /// it finds. Passing the car skips its children too. Triggers have to be asked for, and a range
    /// of 5 falls short of the tree, which begins at 9.
    /// </summary>
    [Fact]
    public void Raycast_skips_the_ignored_subtree_and_can_include_triggers()
    {
        var world = Scene();
        var car = world.CreateNode("Car");
        car.Position = new Vec3(0, 3, 0);
        world.CreateNode("Shell", car).AddComponent<BoxCollider>(b => b.Size = new Vec3(2, 1, 4));
        Assert.Equal("Shell", world.Physics.Raycast(car.Position, Vec3.UnitZ, 100, out var h1) ? h1.Node!.Name : null);
        Assert.Equal("Tree", world.Physics.Raycast(car.Position, Vec3.UnitZ, 100, out var h2, ignore: car) ? h2.Node!.Name : null);
        Assert.Equal("Gate", world.Physics.Raycast(car.Position, -Vec3.UnitZ, 100, out var h3, car, includeTriggers: true) ? h3.Node!.Name : null);
        Assert.False(world.Physics.Raycast(car.Position, Vec3.UnitZ, 5, out _, car));
    }

    [Fact]
    public void Overlap_queries_return_what_touches_the_shape()
    {
        var world = Scene();
        // The sphere reaches z = 9.5 and the tree begins at 9. The ground, 2 m below, is out of
        // reach.
        var names = world.Physics.OverlapSphere(new Vec3(0, 3, 8.5f), 1f).Select(c => c.Node.Name);
        Assert.Equal(new[] { "Tree" }, names);
        // The caller owns the buffer and the call returns how many entries it filled. Overlap
        // queries include triggers unless told otherwise, the opposite of Raycast.
        var buffer = new Collider[1];
        Assert.Equal(1, world.Physics.OverlapBox(new Vec3(0, 3, -10), new Vec3(1, 1, 1), Quat.Identity, buffer));
        Assert.Equal("Gate", buffer[0].Node.Name);
        Assert.Equal(0, world.Physics.OverlapBox(new Vec3(0, 3, -10), new Vec3(1, 1, 1), Quat.Identity, buffer, includeTriggers: false));
        Assert.Empty(world.Physics.OverlapSphere(new Vec3(0, 30, 0), 2f));
    }
}

public class CharacterCapsuleTests
{
    /// <summary>
    /// Starts with its centre 3 m above the ground. Half of the height 2 lies below the node's
    /// position, so the feet begin 2 m up and a standing walker is at groundAt + 1.
    /// </summary>
    private static (World world, CharacterCapsule capsule) Walker(float groundAt = 0f)
    {
        var world = new World();
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 33, (_, _) => groundAt);
        var n = world.CreateNode("Walker");
        n.Position = new Vec3(0, groundAt + 3, 0);
        var c = n.AddComponent<CharacterCapsule>(k => { k.Radius = 0.5f; k.Height = 2f; });
        world.Frame(0);
        return (world, c);
    }

    /// <summary>
    /// The moves add up to 10 m for a gap of 2 m, so most of them push against the ground. Move
    /// works without a frame and updates IsGrounded itself, as one step upwards clears it at once.
    /// </summary>
    [Fact]
    public void Falling_onto_the_terrain_stops_at_half_height_and_reads_grounded()
    {
        var (_, c) = Walker(1f);
        Assert.False(c.IsGrounded);
        for (int i = 0; i < 50; i++) c.Move(new Vec3(0, -0.2f, 0));
        Assert.Equal(2f, c.Node.Position.Y, 2);
        Assert.True(c.IsGrounded);
        c.Move(new Vec3(0, 1f, 0));
        Assert.False(c.IsGrounded);
    }

    [Fact]
    public void A_walker_pressed_down_every_frame_stays_grounded_and_can_jump()
    {
        var (world, c) = Walker(1f);
        float vy = 0, dt = 1f / 60f, gravity = -9.81f;
        float peak = 0;
        for (int frame = 0; frame < 240; frame++)
        {
            // Keeps a small downward speed while standing, so the next Move still touches the
            // ground and IsGrounded holds. Without the reset, vy would grow with the whole time
            // spent standing.
            if (c.IsGrounded && vy < 0) vy = -2f;
            vy += gravity * dt;
            c.Move(new Vec3(0, vy * dt, 0));
            // √(2 × 2 × 9.81) is about 6.26 m/s, enough to rise 2 m. It is set after Move and
            // takes effect in the next frame, where the reset above leaves it alone because vy is
            // then positive.
            if (frame == 120 && c.IsGrounded) vy = MathF.Sqrt(2f * -2f * gravity);
            if (frame > 120) peak = MathF.Max(peak, c.Node.Position.Y);
            world.Frame(dt);
        }
        Assert.True(c.IsGrounded);
        Assert.Equal(2f, c.Node.Position.Y, 1);
        Assert.InRange(peak, 3.7f, 4.1f); // a 2 m jump from standing height 2
    }

    /// <summary>
    /// The wall's near face is at 1.5, so a capsule of radius 0.5 must stop at z = 1, although the
    /// moves ask for 4. Along x they ask for 20 × 0.1 = 2, and all of it has to arrive.
    /// </summary>
    [Fact]
    public void Walking_into_a_wall_slides_along_it()
    {
        var (world, c) = Walker();
        var wall = world.CreateNode("Wall");
        wall.Position = new Vec3(0, 1, 2);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vec3(20, 4, 1));
        c.Node.Position = new Vec3(0, 1, 0);
        var flags = CollisionFlags.None;
        // Collects the flags of all 20 moves, since the early ones end before the wall is reached.
        for (int i = 0; i < 20; i++) flags |= c.Move(new Vec3(0.1f, 0, 0.2f));
        Assert.True(c.Node.Position.Z <= 1f + 1e-3f, $"went into the wall: {c.Node.Position}");
        Assert.Equal(2f, c.Node.Position.X, 2);
        Assert.True((flags & CollisionFlags.Sides) != 0);
    }

    /// <summary>
    /// The walker has no PhysicsBody; the capsule alone must count as the moving side that lets a
    /// trigger fire.
    /// </summary>
    [Fact]
    public void The_capsule_fires_triggers_like_a_body()
    {
        var (world, c) = Walker();
        var journal = new List<string>();
        var zone = world.CreateNode("Zone");
        zone.Position = new Vec3(5, 1, 0);
        zone.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(2, 2, 2); });
        zone.AddComponent<Probe>(p => p.journal = journal);
        c.Node.Position = new Vec3(5, 1, 0);
        world.Frame(1f / 60f);
        Assert.Contains("enter:Walker", journal);
    }

    /// <summary>
    /// The zone gets its collider at the origin and is moved before any frame. The capsule stands
    /// at the origin, so a position remembered from the time of adding would raise a false enter in
    /// the first frame.
    /// </summary>
    [Fact]
    public void A_moved_trigger_node_is_seen_at_its_new_place()
    {
        var (world, c) = Walker();
        var journal = new List<string>();
        var zone = world.CreateNode("Zone");
        zone.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 1; });
        zone.AddComponent<Probe>(p => p.journal = journal);
        zone.Position = new Vec3(30, 0, 0);
        c.Node.Position = new Vec3(0, 1, 0);
        world.Frame(1f / 60f);
        Assert.DoesNotContain(journal, j => j.StartsWith("enter"));
        zone.Position = new Vec3(0, 1, 0);
        world.Frame(1f / 60f);
        Assert.Contains("enter:Walker", journal);
    }
}

public class BroadPhaseTests
{
    /// <summary>
    /// The seed is fixed, so a failure can be repeated. Spheres and turned boxes of mixed size are
    /// used, and four boxes may be up to about 300 m long, which puts single colliders across much
    /// of the scene.
    /// </summary>
    [Fact]
    public void Sphere_overlaps_agree_with_a_brute_force_check_over_a_random_scene()
    {
        var world = new World();
        var rng = new Random(7);
        var all = new List<Collider>();
        for (int i = 0; i < 300; i++)
        {
            var n = world.CreateNode("c" + i);
            n.Position = new Vec3(rng.NextSingle() * 200 - 100, rng.NextSingle() * 4, rng.NextSingle() * 200 - 100);
            n.Heading = rng.NextSingle() * 360;
            all.Add(i % 3 == 0
                ? n.AddComponent<SphereCollider>(s => s.Radius = 0.2f + rng.NextSingle() * 3)
                : n.AddComponent<BoxCollider>(b => b.Size = new Vec3(0.5f + rng.NextSingle() * (i % 50 == 1 ? 300 : 12), 1, 0.5f + rng.NextSingle() * 6)));
        }
        // Some move after being placed.
        for (int i = 0; i < 300; i += 7) all[i].Node.Position += new Vec3(40, 0, -25);
        for (int q = 0; q < 200; q++)
        {
            var center = new Vec3(rng.NextSingle() * 240 - 120, rng.NextSingle() * 4, rng.NextSingle() * 240 - 120);
            float r = 0.5f + rng.NextSingle() * 10;
            // Clearly inside must be found; clearly outside must not; a hair's breadth either way may go both ways.
            var inside = all.Where(c => Vec3.Distance(c.ClosestPoint(center), center) < r - 1e-3f).Select(c => c.Node.Name).ToHashSet();
            var near = all.Where(c => Vec3.Distance(c.ClosestPoint(center), center) <= r + 1e-3f).Select(c => c.Node.Name).ToHashSet();
            var got = world.Physics.OverlapSphere(center, r).Select(c => c.Node.Name).ToList();
            // A large collider may be met in several places during the search but must be returned
            // once.
            Assert.Equal(got.Count, got.Distinct().Count());
            // Subset takes the larger set first: this line says that whatever is clearly inside
            // was found, and the next that whatever was found is at least nearly touching.
            Assert.Subset(got.ToHashSet(), inside);
            Assert.Subset(near, got.ToHashSet());
        }
    }

    /// <summary>
    /// No frame is run between the changes. The post's near face at its new place is 499.5, 4.5 m
    /// from the ray's start; widening it to 5 brings the face to 497.5, so a change of size has to
    /// be picked up as well as a move.
    /// </summary>
    [Fact]
    public void A_static_collider_moved_between_frames_is_found_at_its_new_place_at_once()
    {
        var world = new World();
        var post = world.CreateNode("Post");
        post.AddComponent<BoxCollider>(b => b.Size = new Vec3(1, 10, 1));
        Assert.True(world.Physics.Raycast(new Vec3(-5, 1, 0), Vec3.UnitX, 10, out _));
        post.Position = new Vec3(500, 0, 500);
        Assert.False(world.Physics.Raycast(new Vec3(-5, 1, 0), Vec3.UnitX, 10, out _));
        Assert.True(world.Physics.Raycast(new Vec3(495, 1, 500), Vec3.UnitX, 10, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        post.GetComponent<BoxCollider>()!.Size = new Vec3(5, 10, 1);
        Assert.True(world.Physics.Raycast(new Vec3(495, 1, 500), Vec3.UnitX, 10, out hit));
        Assert.Equal(2.5f, hit.Distance, 3);
    }

    [Fact]
    public void Long_rays_cross_many_cells_and_a_collider_that_gains_a_body_starts_to_trigger()
    {
        var world = new World();
        var far = world.CreateNode("Far");
        far.Position = new Vec3(700, 0, 300);
        far.AddComponent<SphereCollider>(s => s.Radius = 2);
        // The target's position serves as the direction, since the ray starts at zero. Its length
        // is about 762 m, within the limit of 2000.
        Assert.True(world.Physics.Raycast(Vec3.Zero, far.Position, 2000, out var hit));
        Assert.Equal("Far", hit.Node!.Name);

        // Gate and crate overlap at the origin from the start. Nothing moves between the two
        // frames, so the body added to the crate is the only reason for the enter.
        var journal = new List<string>();
        var gate = world.CreateNode("Gate");
        gate.AddComponent<SphereCollider>(s => { s.IsTrigger = true; s.Radius = 3; });
        gate.AddComponent<Probe>(p => p.journal = journal);
        var crate = world.CreateNode("Crate");
        crate.AddComponent<BoxCollider>();
        world.Frame(1f / 60f);
        Assert.DoesNotContain("enter:Crate", journal);
        crate.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        world.Frame(1f / 60f);
        Assert.Contains("enter:Crate", journal);
    }
}

public class TurningBodyTests
{
    private static TerrainTile Flat(World world) =>
        TerrainTile.Build(world, "Ground", new Vec3(-50, 0, -50), new Vec3(100, 10, 100), 33, (_, _) => 0f);

    /// <summary>
    /// The box is centred 1.5 m up on a 3 m pole, so the node's position is the foot. The centre of
    /// mass is given relative to the node and need not lie inside the box.
    /// </summary>
    private static (SceneNode node, PhysicsBody body) Pole(World world, Vec3 centreOfMass, bool freeze = false)
    {
        var node = world.CreateNode("Flag");
        var body = node.AddComponent<PhysicsBody>(b => { b.CenterOfMass = centreOfMass; b.FreezeRotation = freeze; });
        node.AddComponent<BoxCollider>(b => { b.Size = new Vec3(0.1f, 3f, 0.1f); b.Center = new Vec3(0, 1.5f, 0); });
        return (node, body);
    }

    /// <summary>
    /// The mass lies 0.4 m to the side of a foot only 0.05 m in half width, so the pole cannot
    /// balance. Ten seconds are allowed for falling and settling, and the speeds are held to small
    /// limits instead of exact zero.
    /// </summary>
    [Fact]
    public void A_pole_with_its_mass_beside_its_foot_topples_towards_the_mass_and_comes_to_rest()
    {
        var world = new World();
        Flat(world);
        var (node, body) = Pole(world, new Vec3(0.4f, 2.2f, 0));
        for (int i = 0; i < 600; i++) world.Frame(1f / 60f);
        // Lying down: its up axis is about level, leaning to +x where the mass was.
        Assert.True(node.Up.Y < 0.3f, $"still standing: up {node.Up}");
        Assert.True(node.Up.X > 0.7f, $"fell the wrong way: up {node.Up}");
        Assert.True(body.Velocity.Length() < 0.2f && body.AngularVelocity.Length() < 0.3f, $"still moving: {body.Velocity} {body.AngularVelocity}");
        Assert.InRange(node.Position.Y, -0.2f, 0.3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pole_balanced_over_its_foot_or_frozen_stays_upright(bool freeze)
    {
        var world = new World();
        Flat(world);
        // The frozen case keeps the toppling mass of the test above, so only the freeze can hold
        // the pole up. The other has its mass straight above the foot and must stand without help.
        var (node, _) = Pole(world, freeze ? new Vec3(0.4f, 2.2f, 0) : new Vec3(0, 1.5f, 0), freeze);
        // Dropped from half a metre, so staying upright includes the landing.
        node.Position = new Vec3(0, 0.5f, 0);
        for (int i = 0; i < 300; i++) world.Frame(1f / 60f);
        Assert.True(node.Up.Y > 0.999f, $"tipped: up {node.Up}");
        Assert.InRange(node.Position.Y, -0.02f, 0.05f);
    }

    /// <summary>
    /// The crate lands off centre but wholly on the table, whose half width is 2. Its contact
    /// forces therefore have to balance, or the uneven push would tip it.
    /// </summary>
    [Fact]
    public void A_box_landing_flat_on_a_table_stays_flat()
    {
        var world = new World();
        world.CreateNode("Table").AddComponent<BoxCollider>(b => b.Size = new Vec3(4, 1, 4));
        var crate = world.CreateNode("Crate");
        crate.Position = new Vec3(0.3f, 4, 0.2f);
        crate.AddComponent<PhysicsBody>();
        crate.AddComponent<BoxCollider>();
        for (int i = 0; i < 240; i++) world.Frame(1f / 60f);
        Assert.True(crate.Up.Y > 0.999f, $"tipped: up {crate.Up}");
        Assert.Equal(1f, crate.Position.Y, 1);
    }
}
