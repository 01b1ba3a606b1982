/*
 * Puts a simulated car on generated terrain, steps it with scripted input and asserts on the state
 * it ends in: pose, gear, wheel slip, contacts and triggers. Ground builds the world, Car.Spawn
 * adds the car, and tests either step the car alone, through Run or their own loops, or advance
 * the world in frames. The input stays on the car between steps, so a test sets it once per phase
 * and then steps. Small nested types stand in for the surface, the driver and the listeners on
 * obstacles, and the last tests check input mapping and clamping without a car.
 */
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Vehicle.Tests;

public class VehicleCarTests
{
    /// <summary>
    /// The step length of the simulation itself, so Car.StepRate calls of Step make one second.
    /// </summary>
    private const float Dt = Car.StepTime;

    /// <summary>A world with one square tile centred on the origin; <paramref name="height"/> gives the ground in metres.</summary>
    private static World Ground(Func<float, float, float>? height = null, float size = 1200f, int res = 241, float maxHeight = 40f)
    {
        // The node sits at minus half the size, so the tile's corner is there and its centre falls
        // on the origin. Heights are stored as fractions of maxHeight, so the ground function must
        // stay within it. With the defaults a sample lies every 1200 / 240 = 5 m, and features
        // much smaller than that are lost.
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var node = world.CreateNode("Terrain");
        node.Position = new Vec3(-size / 2, 0, -size / 2);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(size, maxHeight, size));
        var h = new float[res * res];
        // Without a height function the array keeps its zeros, which gives flat ground at y = 0.
        if (height != null)
            for (int z = 0; z < res; z++)
                for (int x = 0; x < res; x++)
                    h[z * res + x] = height(-size / 2 + x * size / (res - 1), -size / 2 + z * size / (res - 1)) / maxHeight;
        tile.SetHeights(res, h);
        return world;
    }

    private static void Run(Car car, float seconds, CarInput input)
    {
        // The input stays on the car after the run, so a later bare Step goes on with it. The step
        // count is cut down to a whole number.
        car.Input = input;
        for (int i = 0, n = (int)(seconds * Car.StepRate); i < n; i++) car.Step(Dt);
    }

    private static readonly CarInput Full = new(0, 1, 0, false);
    private static readonly CarInput Idle = new(0, 0, 0, false);
    private static readonly CarInput Brake = new(0, 0, 1, false);

    /// <summary>
    /// Answers the same surface for any position, and Value can be changed in mid-run: the next
    /// lookup sees the new grip without the car being given another probe.
    /// </summary>
    private sealed class Grip(float grip) : ISurfaceProbe
    {
        public float Value = grip;
        public SurfaceProperties SurfaceAt(Vec3 worldPosition) => SurfaceTable.Tarmac with { Grip = Value };
    }

    /// <summary>
    /// The spawn height of 50 m must not matter. A fall from there would take about 3.2 s, longer
    /// than the 3 s run, so the car can only be at rest in time if Spawn sets it down near the
    /// ground. The ground is at y = 0, so the height of the car equals its ride height.
    /// </summary>
    [Fact]
    public void A_spawned_car_stands_still_at_ride_height_with_a_solid_body_box()
    {
        var world = Ground();
        var car = Car.Spawn(world, new Vec3(3, 50, 4), 30f);
        Run(car, 3f, Idle);

        Assert.Equal(4, car.GroundedWheels);
        Assert.True(car.Speed < 0.01f, $"creeping at {car.Speed} m/s");
        Assert.Equal(car.RideHeight, car.Position.Y, 0.01f);
        Assert.True(Vec2.Distance(new Vec2(3, 4), new Vec2(car.Position.X, car.Position.Z)) < 0.01f);
        Assert.Equal(30f, car.Heading, 0.1f);
        Assert.True(car.Up.Y > 0.9999f);
        Assert.Equal(car.Position, car.Node.Position);
        var box = Assert.IsType<BoxCollider>(car.Node.GetComponent<Collider>());
        Assert.False(box.IsTrigger);
        Assert.Equal(car.Settings.BodySize, box.Size);
    }

    // Inputs that exercise every part of the model: launch, shifts, steering both ways, braking, handbrake, reverse.
    private static CarInput Script(int step)
    {
        // The input depends on the step number alone, so a replay gets the same values. The sine
        // has a period of about 4.8 s and so steers both ways within the first six seconds.
        float t = step * Dt;
        if (t < 6f) return new CarInput(0.6f * MathF.Sin(t * 1.3f), 1f, 0f, false);
        if (t < 7f) return new CarInput(0.8f, 0.2f, 0f, true);
        if (t < 9f) return new CarInput(-0.5f, 0f, 1f, false);
        if (t < 11f) return new CarInput(0.3f, 0f, 1f, false);
        return new CarInput(-1f, 0.7f, 0f, false);
    }

    /// <summary>
    /// Counts its own calls to know which step to play, so each run needs a fresh driver to start
    /// again from step 0.
    /// </summary>
    private sealed class ScriptDriver(Func<int, CarInput> script) : ICarDriver
    {
        private int step;
        public CarInput Drive(Car car, float dt) => script(step++);
    }

    private static (Vec3, Quat, Vec3, Vec3, int, float) DriveScript(Func<int, CarInput> script)
    {
        var world = Ground((x, z) => 2f + 1.5f * MathF.Sin(x / 9f) * MathF.Cos(z / 13f) + 0.02f * z);
        var tree = world.CreateNode("Tree");
        tree.Position = new Vec3(6, 3, 60);
        tree.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        var car = Car.Spawn(world, new Vec3(0, 0, 0), 0f, driver: new ScriptDriver(script));
        // Frames of the display's length; the car steps at its own rate inside them.
        for (int i = 0; i < 60 * 14; i++) world.Frame(1f / 60f);
        // The frames add up to 14 s. Two steps either way are allowed for where the last frame
        // falls between steps.
        Assert.InRange(car.Steps, Car.StepRate * 14 - 2, Car.StepRate * 14 + 2);
        return (car.Position, car.Rotation, car.Velocity, car.AngularVelocity, car.Gear, car.EngineRpm);
    }

    /// <summary>
    /// Both runs build their own world and driver, and the tuples are compared exactly, with no
    /// tolerance, so a difference in the last bit of a returned value fails the test.
    /// </summary>
    [Fact]
    public void The_same_inputs_give_a_bit_identical_run()
    {
        var a = DriveScript(Script);
        var b = DriveScript(Script);
        Assert.Equal(a, b);

        // One changed step must show, or the comparison proves nothing.
        var c = DriveScript(i => i == 600 ? new CarInput(1f, 1f, 0f, false) : Script(i));
        Assert.NotEqual(a.Item1, c.Item1);
    }

    [Fact]
    public void Full_throttle_shifts_up_through_the_gears_and_braking_shifts_down()
    {
        // Starts 20 m inside the near edge of the tile, which leaves about 1180 m of ground ahead
        // for 16 s at full throttle.
        var car = Car.Spawn(Ground(), new Vec3(0, 0, -580), 0f);
        var gears = new List<int> { car.Gear };
        car.Input = Full;
        for (int i = 0; i < Car.StepRate * 16; i++)
        {
            car.Step(Dt);
            // Only changes are recorded, so the list must read 1, 2, 3 and so on. A skipped gear
            // or a shift back, such as 1, 2, 1, breaks the comparison with the plain range below.
            if (car.Gear != gears[^1]) gears.Add(car.Gear);
        }
        Assert.True(car.SpeedKmh > 140f, $"only {car.SpeedKmh} km/h");
        Assert.True(car.EngineRpm <= car.Settings.RedlineRpm);
        Assert.Equal(Enumerable.Range(1, gears.Count), gears);
        Assert.True(gears.Count >= 4);

        car.Input = Brake;
        int lowest = car.Gear;
        // Stops just short of standstill, because a brake held at rest engages reverse.
        for (int i = 0; i < Car.StepRate * 8 && car.ForwardSpeed > 0.3f; i++)
        {
            car.Step(Dt);
            // Gears of zero and below are passed over, so that lowest is the lowest forward gear.
            if (car.Gear > 0) lowest = System.Math.Min(lowest, car.Gear);
        }
        Assert.True(car.ForwardSpeed <= 0.3f);
        Assert.InRange(lowest, 1, 2);
    }

    [Fact]
    public void Braking_distance_grows_as_the_surface_grips_less()
    {
        // Speeds up on full grip every time and changes the grip only at 25 m/s, so the distances
        // differ by the braking alone.
        float Stop(float grip)
        {
            var surface = new Grip(1f);
            var car = Car.Spawn(Ground(), Vec3.Zero, 0f);
            car.Surface = surface;
            car.Input = Full;
            while (car.Speed < 25f) car.Step(Dt);
            surface.Value = grip;
            var from = car.Position;
            car.Input = Brake;
            // The time limit ends the loop even if the car does not slow down.
            for (int i = 0; i < Car.StepRate * 20 && car.ForwardSpeed > 0.2f; i++) car.Step(Dt);
            return Vec3.Distance(from, car.Position);
        }

        float high = Stop(1f), mid = Stop(0.6f), low = Stop(0.3f);
        Assert.True(high < mid && mid < low, $"{high} {mid} {low}");
        // 25 m/s on full grip: the tyres' friction alone would stop the car in about 28 m.
        Assert.InRange(high, 25f, 50f);
        // Friction alone makes the distance go as one over the grip, about 3.3 times as far at
        // 0.3. Twice leaves room for drag and the other forces.
        Assert.True(low > 2f * high);
    }

    [Fact]
    public void The_handbrake_lets_the_rear_slide_and_turns_the_car_faster()
    {
        // Returns the degrees turned in 190 steps, from 60 km/h with the throttle released. Both
        // rear wheels must slide in the same step for rearSlid to be set.
        float Turn(bool handbrake, out bool rearSlid)
        {
            var car = Car.Spawn(Ground(), Vec3.Zero, 0f);
            while (car.SpeedKmh < 60f) { car.Input = Full; car.Step(Dt); }
            float start = car.Heading;
            rearSlid = false;
            car.Input = new CarInput(0.6f, 0f, 0f, handbrake);
            for (int i = 0; i < 190; i++)
            {
                car.Step(Dt);
                rearSlid |= car.Wheels[2].Sliding && car.Wheels[3].Sliding;
            }
            // Headings wrap round, so the plain difference could be off by a full turn.
            return Angles.Wrap(car.Heading - start);
        }

        float plain = Turn(false, out bool slidPlain);
        float pulled = Turn(true, out bool slidPulled);
        Assert.True(pulled > plain * 1.3f, $"{pulled} vs {plain}");
        Assert.True(slidPulled);
        Assert.False(slidPlain);
    }

    [Fact]
    public void The_wheels_turn_less_at_speed()
    {
        var car = Car.Spawn(Ground(), Vec3.Zero, 0f);
        // One second is enough for the wheels to reach their lock, so the angle read next is the
        // end of the ramp and not a point on it.
        Run(car, 1f, new CarInput(1f, 0f, 0f, false));
        float atRest = car.Wheels[0].SteerAngle;
        Run(car, 12f, new CarInput(0.0f, 1f, 0f, false));
        Run(car, 1f, new CarInput(1f, 1f, 0f, false));
        float atSpeed = car.Wheels[0].SteerAngle;

        // The setting is in degrees and the wheel's angle in radians. The 2 is the number of
        // decimals compared.
        Assert.Equal(car.Settings.MaxSteerLow * Angles.Deg2Rad, atRest, 2);
        Assert.True(atSpeed < atRest * 0.5f, $"{atSpeed} at {car.Speed} m/s");
        Assert.Equal(0f, car.Wheels[2].SteerAngle);
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_throttle_drives_on()
    {
        var car = Car.Spawn(Ground(), Vec3.Zero, 0f);
        Run(car, 3f, Brake);
        Assert.Equal(-1, car.Gear);
        Assert.True(car.ForwardSpeed < -1f);

        Run(car, 3f, Full);
        // Passes for any gear that is not a reverse one, as the car may have shifted up by now;
        // -99 only forces a mismatch.
        Assert.Equal(1, car.Gear < 0 ? -99 : 1);
        Assert.True(car.ForwardSpeed > 1f);

        // With the handbrake held the car stays put instead of reversing.
        var other = Car.Spawn(Ground(), Vec3.Zero, 0f);
        Run(other, 3f, new CarInput(0, 0, 1, true));
        Assert.Equal(1, other.Gear);
        Assert.True(other.Speed < 0.05f);
    }

    /// <summary>
    /// The ramp climbs from 0 to 0.12 * 1200 = 144 m, so the tile's height limit is raised from 40
    /// to 150.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_slope_the_brake_holds_and_a_free_car_rolls_down(bool braked)
    {
        // 12 % rising towards +z.
        var world = Ground((x, z) => 0.12f * (z + 600f), maxHeight: 150f);
        var car = Car.Spawn(world, Vec3.Zero, 0f);
        var from = car.Position;
        // The car is held by the handbrake, since the foot brake at a standstill would put it into
        // reverse.
        Run(car, 4f, braked ? new CarInput(0, 0, 0, true) : Idle);
        float moved = car.Position.Z - from.Z;
        if (braked) Assert.InRange(moved, -0.1f, 0.1f);
        else Assert.True(moved < -1f, $"moved {moved}");
    }

    /// <summary>
    /// The state is read before any further step, so Reset itself must clear the motion, pick first
    /// gear and move the node. The target's y of 0 lies below the ground, so the height has to come
    /// from the terrain.
    /// </summary>
    [Fact]
    public void Reset_puts_the_car_back_upright_and_at_rest_on_the_ground()
    {
        var world = Ground((x, z) => 5f + 0.05f * x);
        var car = Car.Spawn(world, Vec3.Zero, 0f);
        Run(car, 4f, new CarInput(0.7f, 1f, 0f, false));

        car.Reset(new Vec3(20, 0, -10), 90f);
        Assert.Equal(Vec3.Zero, car.Velocity);
        Assert.Equal(Vec3.Zero, car.AngularVelocity);
        Assert.Equal(1, car.Gear);
        Assert.Equal(90f, car.Heading, 0.01f);
        Assert.Equal(car.Node.Position, car.Position);
        // Heading 90 points the car up the slope, and the handbrake keeps it from rolling back
        // while it settles.
        Run(car, 2f, new CarInput(0, 0, 0, true));
        // The ground at x = 20 is 5 + 0.05 * 20 = 6 m high.
        Assert.True(Vec3.Distance(car.Position, new Vec3(20, 5f + 1f + car.RideHeight, -10)) < 0.1f, $"{car.Position}");
    }

    /// <summary>
    /// A mass of zero drives the step to non-finite numbers. The node must keep its last good pose,
    /// and the error must be logged exactly once although the run takes many steps.
    /// </summary>
    [Fact]
    public void A_step_that_breaks_down_never_hands_a_broken_pose_to_the_scene()
    {
        // The log is shared, so messages left by another test would spoil the count.
        Log.Clear();
        var world = Ground();
        var settings = new CarSettings { Mass = 0f };
        var car = Car.Spawn(world, new Vec3(1, 0, 2), 0f, settings);
        var start = car.Position;
        Run(car, 0.5f, Full);
        Assert.Equal(start, car.Node.Position);
        Assert.Equal(Vec3.Zero, car.Velocity);
        Assert.Single(Log.Texts(LogLevel.Error), t => t.Contains("non-finite"));
    }

    /// <summary>
    /// The node may be moved from outside, and the next Step must take that place over instead of
    /// writing the car's old one back.
    /// </summary>
    [Fact]
    public void Moving_the_node_moves_the_car()
    {
        var car = Car.Spawn(Ground(), Vec3.Zero, 0f);
        Run(car, 1f, Idle);
        car.Node.Position = new Vec3(40, car.Position.Y, 40);
        car.Step(Dt);
        Assert.True(Vec2.Distance(new Vec2(car.Position.X, car.Position.Z), new Vec2(40, 40)) < 0.01f);
    }

    /// <summary>
    /// Sits on the obstacle and keeps contacts in the order they arrive, so the first entry is the
    /// first impact.
    /// </summary>
    private sealed class Hits : Component
    {
        public readonly List<Contact> contacts = new();
        public override void OnCollision(Contact contact) => contacts.Add(contact);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tree_stops_the_car_and_hears_the_impact(bool round)
    {
        var world = Ground();
        var tree = world.CreateNode("Tree");
        // The box is 8 m high and reaches from the ground up, but the sphere spans only 3.7 to 4.3
        // m. The round case passes only if the car meets it as a trunk that goes down to the road.
        tree.Position = new Vec3(0f, 4f, 40f);
        if (round) tree.AddComponent<SphereCollider>(c => c.Radius = 0.3f);
        else tree.AddComponent<BoxCollider>(c => c.Size = new Vec3(0.6f, 8f, 0.6f));
        var hits = tree.AddComponent<Hits>();
        var car = Car.Spawn(world, Vec3.Zero, 0f);

        float closest = float.MaxValue;
        car.Input = Full;
        for (int i = 0; i < Car.StepRate * 8; i++)
        {
            car.Step(Dt);
            // Measures from the car's position to the trunk's centre, and only while the car is
            // still in front of it. Once it has slid 0.9 m aside the sample is MaxValue and cannot
            // lower the minimum.
            closest = MathF.Min(closest, MathF.Abs(car.Position.X) < 0.9f ? 40f - car.Position.Z : float.MaxValue);
        }
        // Pressing on into the trunk raises a contact per bounce, not one per step.
        Assert.InRange(hits.contacts.Count, 1, 10);
        Assert.True(hits.contacts[0].RelativeSpeed > 5f);
        Assert.Same(car.Node, hits.contacts[0].Other!.Node);
        // The nose never reaches into the trunk.
        Assert.True(closest > car.Settings.BodySize.Z / 2 + car.Settings.BodyCenter.Z - 0.05f, $"closest {closest}, car at {car.Position}, {hits.contacts.Count} hits");
        Assert.True(car.Position.Z < 40f);
    }

    /// <summary>
    /// Keeps each collider reported as entering the trigger it is attached to.
    /// </summary>
    private sealed class Gate : Component
    {
        public readonly List<Collider> entered = new();
        public override void OnTriggerEntered(Collider other) => entered.Add(other);
    }

    /// <summary>
    /// The half length of 20 m turned by 45 degrees gives bounds of about 14.3 m each way from the
    /// centre: z from 15.7 to 44.3. The point (12, 24) is inside them, yet 6 / sqrt(2), about 4.2
    /// m, past the wall.
    /// </summary>
    [Fact]
    public void A_turned_wall_is_met_at_its_true_face_not_its_bounds()
    {
        // A long thin wall turned 45 degrees along the line x + z = 30: its bounds reach far past it on both sides.
        static World WithWall()
        {
            var world = Ground();
            var wall = world.CreateNode("Wall");
            wall.Position = new Vec3(0, 1, 30);
            wall.Heading = 45f;
            wall.AddComponent<BoxCollider>(c => c.Size = new Vec3(40, 2, 0.5f));
            return world;
        }

        // Beyond the wall but inside its bounds the road is clear.
        var clear = Car.Spawn(WithWall(), new Vec3(12, 0, 24), 0f);
        Run(clear, 4f, Full);
        Assert.True(clear.Position.Z > 50f, $"stopped at {clear.Position}");
        Assert.InRange(clear.Position.X, 11.7f, 12.3f);

        // Head on, the car is turned aside along the face and never crosses it.
        var blocked = Car.Spawn(WithWall(), Vec3.Zero, 0f);
        float nearest = float.MinValue;
        blocked.Input = Full;
        for (int i = 0; i < Car.StepRate * 4; i++)
        {
            blocked.Step(Dt);
            // The signed distance to the wall's middle line, negative on the side the car starts
            // from: the origin gives about -21.2, and (0, 27) about -2.1. The range checked below
            // asks that the car both gets near the wall and stays on its side.
            if (MathF.Abs(blocked.Position.X - blocked.Position.Z) < 28f)
                nearest = MathF.Max(nearest, (blocked.Position.X + blocked.Position.Z - 30f) / MathF.Sqrt(2f));
        }
        Assert.InRange(nearest, -3f, -0.8f);
    }

    [Fact]
    public void The_car_sets_off_triggers_which_do_not_block_it_nor_do_its_own_colliders()
    {
        var world = Ground();
        var finish = world.CreateNode("Finish");
        finish.Position = new Vec3(0, 1, 30);
        finish.AddComponent<BoxCollider>(c => { c.Size = new Vec3(12, 4, 1); c.IsTrigger = true; });
        var gate = finish.AddComponent<Gate>();
        var car = Car.Spawn(world, Vec3.Zero, 0f);
        // This box overlaps the car's own body, so the car could not drive off if it collided with
        // its own child nodes.
        world.CreateNode("Bumper", car.Node).AddComponent<BoxCollider>(c => c.Size = new Vec3(2, 1, 1));
        car.Input = Full;
        for (int i = 0; i < Car.StepRate * 6; i++) world.Frame(Dt);

        Assert.True(car.Position.Z > 60f);
        Assert.True(MathF.Abs(car.Position.X) < 0.5f);
        Assert.NotEmpty(gate.entered);
        // Either the body box or the bumper may be reported, so the check is that the collider
        // belongs to the car.
        Assert.All(gate.entered, c => Assert.True(c.Node.IsChildOf(car.Node)));
        Assert.True(car.Node.GetComponent<PhysicsBody>()!.IsKinematic);
    }

    /// <summary>
    /// Each row sets one axis or one key. Stick up is negative and means throttle. Only a deflected
    /// steering stick turns the digital flag off; the other pad controls leave it on.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftY, -1f, null, 0f, 1f, 0f, false, true)]
    [InlineData(PadAxis.LeftY, 1f, null, 0f, 0f, 1f, false, true)]
    [InlineData(PadAxis.RightTrigger, 0.5f, null, 0f, 0.5f, 0f, false, true)]
    [InlineData(PadAxis.LeftTrigger, 0.25f, null, 0f, 0f, 0.25f, false, true)]
    [InlineData(PadAxis.LeftX, -0.4f, null, -0.4f, 0f, 0f, false, false)]
    [InlineData(null, 0f, Key.Right, 1f, 0f, 0f, false, true)]
    [InlineData(null, 0f, Key.W, 0f, 1f, 0f, false, true)]
    [InlineData(null, 0f, Key.S, 0f, 0f, 1f, false, true)]
    [InlineData(null, 0f, Key.Space, 0f, 0f, 0f, true, true)]
    public void Player_controls_map_to_car_input(PadAxis? axis, float value, Key? key, float steer, float throttle, float brake, bool handbrake, bool digital)
    {
        var input = new InputState();
        if (axis != null) input.SetPadAxis(axis.Value, value);
        if (key != null) input.SetKey(key.Value, true);
        // Keys steer digitally, ramped by the car; the pad's stick steers directly.
        Assert.Equal(new CarInput(steer, throttle, brake, handbrake, digital), CarInput.FromInput(input));
    }

    [Fact]
    public void The_shift_actions_change_gear_once_per_press()
    {
        var input = new InputState();
        input.SetKey(Key.E, true);
        Assert.True(CarInput.FromInput(input).ShiftUp);
        // A new frame ends the press but the key is still down, so a held key must not shift
        // again.
        input.BeginFrame();
        Assert.False(CarInput.FromInput(input).ShiftUp);
        input.SetKey(Key.E, false);
        input.BeginFrame();
        input.SetKey(Key.Q, true);
        Assert.True(CarInput.FromInput(input).ShiftDown);
    }

    [Fact]
    public void Out_of_range_input_is_brought_into_range()
    {
        // NaN has no nearest bound and must become 0, while -3 and 7 go to the ends of their
        // ranges.
        Assert.Equal(new CarInput(-1f, 0f, 1f, true), new CarInput(-3f, float.NaN, 7f, true).Clamped());
        var table = SurfaceTable.Shipped;
        // The kind is an index into two rows: 0 and 1 find them, while 2 and -1 fall outside and
        // must give the default.
        var probe = new KindSurfaceProbe(p => (int)p.X, [table["TARMAC"], table["GRAVEL"]], table.Default);
        Assert.Equal(("TARMAC", "GRAVEL", "DEFAULT", "DEFAULT"), (probe.SurfaceAt(Vec3.Zero).Name, probe.SurfaceAt(Vec3.UnitX).Name, probe.SurfaceAt(new Vec3(2, 0, 0)).Name, probe.SurfaceAt(new Vec3(-1, 0, 0)).Name));
    }
}
