/*
 * Measures how the car drives and checks it against physical expectations: slip against the grip
 * peak, stopping distance, cornering limit, flight time over a crest, engine speed and gears. Most
 * tests use a ProvingGround, which supplies a car on a chosen surface; the finish and crest tests
 * build their own terrain because they need a slope or a hump. A test sets the input or speed,
 * steps the car while tracking extremes such as the largest slip or longest flight, and asserts on
 * those afterwards. The last tests check that a step allocates no memory and how the surface table
 * handles missing names and bad numbers.
 */
using Rallyline.Platform;
using Rallyline.Game.Garage;
using Rallyline.Vehicle;

namespace Vehicle.Tests;

/// <summary>How the car drives on each surface: spin, lock, the finish stop, keyboard taps, the circle, a crest.</summary>
[Collection(AloneCollection.Name)]
public class VehicleDrivingTests
{
    private const float Dt = Car.StepTime;

    /// <summary>
    /// Leaves the car's input alone, so whatever was set before is held for the whole run.
    /// </summary>
    private static void Run(Car car, float seconds)
    {
        for (int i = 0, n = (int)(seconds * Car.StepRate); i < n; i++) car.Step(Dt);
    }

    /// <summary>
    /// frontDriven picks the axle whose slip is judged. A four-wheel-drive car has no free axle, so
    /// for it the flag only names the one to measure.
    /// </summary>
    [Theory]
    [InlineData("Pipit", true)]
    [InlineData("Kestrel GT", false)]
    [InlineData("Stormrunner", true)]
    public void Full_throttle_from_rest_on_gravel_spins_the_driven_wheels(string preset, bool frontDriven)
    {
        var ground = new ProvingGround(Preset(preset), "GRAVEL");
        var car = ground.Car;
        car.Input = new CarInput(0f, 1f, 0f, false);
        float frontSpin = 0f, rearSpin = 0f;
        for (int i = 0; i < 2 * Car.StepRate; i++)
        {
            car.Step(Dt);
            // Keeps the largest slip of one wheel per axle, as a wheel may spin only briefly
            // before the car catches up with it.
            frontSpin = MathF.Max(frontSpin, car.Wheels[0].SlipRatio);
            rearSpin = MathF.Max(rearSpin, car.Wheels[2].SlipRatio);
        }
        float driven = frontDriven ? frontSpin : rearSpin;
        // Past the slip where gravel's grip peaks; two driven wheels spin far past it.
        float peak = car.Settings.PeakSlipRatio * SurfaceTable.Shipped["GRAVEL"].SlipScale;
        // Four driven wheels share the torque, so there the slip has only to pass the peak instead
        // of twice the peak.
        Assert.True(driven > (car.Settings.Layout == DriveLayout.FourWheelDrive ? peak : 2f * peak), $"the driven wheels slipped at most {driven}");
        // A wheel that is not driven only rolls.
        if (car.Settings.Layout != DriveLayout.FourWheelDrive) Assert.True((frontDriven ? rearSpin : frontSpin) < 0.05f);

        // On tarmac the same car grips far better.
        var tarmac = new ProvingGround(Preset(preset));
        tarmac.Car.Input = new CarInput(0f, 1f, 0f, false);
        // The same two seconds as on gravel, so the end speeds can be compared directly.
        tarmac.Run(2f);
        Assert.True(tarmac.Car.ForwardSpeed > car.ForwardSpeed, $"tarmac {tarmac.Car.ForwardSpeed} m/s, gravel {car.ForwardSpeed} m/s");
    }

    [Theory]
    [InlineData("TARMAC")]
    [InlineData("GRAVEL")]
    public void Without_anti_lock_the_brakes_lock_the_wheels_and_with_it_they_turn(string surface)
    {
        (bool locked, float distance) Brake(bool antiLock)
        {
            var ground = new ProvingGround(null, surface);
            var car = ground.Car;
            car.AntiLock = antiLock;
            car.SetSpeed(25f);
            var from = car.Position;
            car.Input = new CarInput(0f, 0f, 1f, false);
            // Counts steps with both front wheels locked. More than half a second of them in total
            // makes the run a locked one, so the short locks of a working anti-lock system do not
            // count.
            int lockedSteps = 0;
            // Ends at 3 m/s, which keeps the last moments before standstill out of the count.
            for (int i = 0; i < 10 * Car.StepRate && car.ForwardSpeed > 3f; i++)
            {
                car.Step(Dt);
                if (car.Wheels[0].Locked && car.Wheels[1].Locked) lockedSteps++;
            }
            return (lockedSteps > Car.StepRate / 2, Vec3.Distance(from, car.Position));
        }

        var plain = Brake(false);
        var abs = Brake(true);
        Assert.True(plain.locked, "the front wheels never locked");
        Assert.False(abs.locked, "anti-lock let the front wheels stay locked");
        // The distance is compared on tarmac only; on gravel the test asks just for locked or
        // turning wheels.
        if (surface == "TARMAC") Assert.True(abs.distance < plain.distance, $"anti-lock {abs.distance} m, locked {plain.distance} m");
    }

    [Theory]
    [InlineData(12f, "TARMAC", 0f)]
    [InlineData(25f, "TARMAC", 0f)]
    [InlineData(40f, "TARMAC", 0f)]
    [InlineData(40f, "GRAVEL", 0f)]
    [InlineData(30f, "GRASS", 0f)]
    [InlineData(30f, "TARMAC", -0.08f)]
    [InlineData(20f, "GRAVEL", 0.1f)]
    [InlineData(42f, "GRAVEL", 0f, true)]
    [InlineData(30f, "TARMAC", -0.08f, true)]
    public void Parked_after_the_finish_the_car_stops_and_stays_without_reversing(float speed, string surface, float slope, bool putBack = false)
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var node = world.CreateNode("Ground");
        node.Position = new Vec3(-1500, 0, -1500);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(3000, 400, 3000));
        // A rise along +z (negative: downhill as the car drives on).
        var h = new float[9];
        // Three rows 1500 m apart are enough for an even slope. At -0.08 they lie at 320, 200 and
        // 80 m, divided by the tile's height of 400; the base of 200 keeps both directions within
        // the tile.
        for (int z = 0; z < 3; z++) for (int x = 0; x < 3; x++) h[z * 3 + x] = (200f + slope * (z * 1500f - 1500f)) / 400f;
        tile.SetHeights(3, h);
        var car = Car.Spawn(world, new Vec3(0, 0, -200), 0f);
        car.Surface = new UniformSurface(SurfaceTable.Shipped[surface]);
        // Lets the car settle on its springs before it is given its speed.
        Run(car, 0.5f);
        car.SetSpeed(speed);
        // The player keeps the throttle down across the line: it no longer counts.
        car.Input = new CarInput(-1f, 1f, 0f, false);
        car.Park();

        // NaN means the car has not stopped yet. Only the first step below 0.05 m/s is recorded,
        // and the loop runs for 30 s whatever happens, so a car that stops within the 20 s allowed
        // has to stay still for at least ten more.
        float stoppedAt = float.NaN, backwards = 0f;
        for (int i = 0; i < 30 * Car.StepRate; i++)
        {
            // Put back while still rolling, as a stranded car once was: it must stand there, still parked, not creep on.
            if (putBack && i == Car.StepRate)
            {
                // A car already at rest would make the put-back case prove nothing.
                Assert.True(car.Speed > 3f);
                car.Reset(car.Position + new Vec3(0f, 0f, -20f), 0f);
                Assert.True(car.Parked && car.Speed == 0f && car.Gear == 0);
            }
            car.Step(Dt);
            // Forward speed is negative in reverse, so this keeps the fastest backward roll.
            backwards = MathF.Max(backwards, -car.ForwardSpeed);
            if (float.IsNaN(stoppedAt) && car.Speed < 0.05f) stoppedAt = i * Dt;
        }
        Assert.False(float.IsNaN(stoppedAt), $"still moving at {car.Speed} m/s");
        Assert.True(stoppedAt < 20f, $"came to rest after {stoppedAt} s");
        Assert.True(backwards < 0.5f, $"rolled backwards at {backwards} m/s");
        // Read at the end of the 30 s, so it catches a car that stopped and then crept away.
        Assert.True(car.Speed < 0.05f, $"moving again at {car.Speed} m/s");
        Assert.Equal(0, car.Gear);
        Assert.True(car.Up.Y > 0.95f);
    }

    // Speed, tap length, the most the car may move sideways a second after the key is let go.
    [Theory]
    [InlineData(15f, 0.2f, 2.5f)]
    [InlineData(25f, 0.2f, 3f)]
    [InlineData(35f, 0.2f, 3f)]
    [InlineData(25f, 0.1f, 1.5f)]
    public void A_key_tap_at_speed_moves_the_car_a_little_and_never_spins_it(float speed, float tap, float most)
    {
        var ground = new ProvingGround();
        float offset = ground.TapOffset(speed, tap);
        // The lower bound makes sure that the tap steers at all; the upper one is the limit from
        // the row.
        Assert.InRange(offset, 0.05f, most);
        Assert.InRange(MathF.Abs(Angles.Wrap(ground.Car.Heading)), 0f, 15f);
        Assert.True(ground.Car.Speed > speed * 0.9f);
    }

    [Fact]
    public void Keys_turn_the_wheels_in_slower_at_speed_and_only_as_far_as_the_tyres_use()
    {
        // Each call uses a fresh ground, so no steering angle is carried over from the call
        // before.
        float After(float speed, float seconds)
        {
            var ground = new ProvingGround();
            ground.Car.SetSpeed(speed);
            ground.Car.Input = new CarInput(1f, 0.3f, 0f, false, DigitalSteer: true);
            ground.Run(seconds);
            return ground.Car.Wheels[0].SteerAngle;
        }
        var car = new ProvingGround().Car;
        // After a tenth of a second the wheels are still turning in, so this compares how fast
        // they turn.
        Assert.True(After(1f, 0.1f) > 2f * After(30f, 0.1f));
        // After two seconds the angle has settled, so this compares how far they turn with the
        // full lock at that speed.
        Assert.True(After(30f, 2f) < car.MaxSteerAngle(30f) * 0.6f, "at speed the keys reach the full lock");
    }

    [Theory]
    [InlineData("Pipit", "TARMAC")]
    [InlineData("Pipit", "GRAVEL")]
    [InlineData("Bison", "TARMAC")]
    [InlineData("Kestrel GT", "TARMAC")]
    public void At_and_past_the_limit_on_a_50_m_circle_the_car_slides_but_never_tips(string preset, string surface)
    {
        var ground = new ProvingGround(Preset(preset), surface);
        // Yields the sideways acceleration in g that the car can hold on the circle.
        float g = ground.SteadyCornering(50f, out bool tipped);
        Assert.False(tipped, $"on two wheels below {g} g");
        Assert.InRange(g, 0.5f, 1.6f);
        bool over = false;
        // Speed from v * v = a * r: 1 g on 50 m gives about 22.1 m/s. Going 15 % faster asks for
        // about 1.32 times the grip, which the tyres cannot give.
        float limit = MathF.Sqrt(g * 9.81f * 50f);
        Assert.False(ground.HoldsCircle(50f, limit * 1.15f, ref over), "held the circle well past the limit");
        Assert.False(over, "tipped when pushed past the limit");
        Assert.True(ground.Car.Up.Y > 0.9f);
    }

    /// <summary>
    /// The static stability factor is half the track width over the height of the centre of mass,
    /// which is roughly the sideways g at which a rigid car tips. If it is above the grip, the
    /// tyres let go first.
    /// </summary>
    [Fact]
    public void The_default_car_stands_wide_enough_to_slide_before_it_tips()
    {
        var hatch = GarageFleet.Cars[0].Settings();
        Assert.True(hatch.StaticStabilityFactor >= 1.4f, $"stability factor {hatch.StaticStabilityFactor}");
        Assert.True(hatch.StaticStabilityFactor > new ProvingGround().Car.GripOn(1f));
        foreach (var preset in GarageFleet.Cars.Select(c => c.Settings())) Assert.True(preset.StaticStabilityFactor >= 1.2f, $"{preset.Name}: {preset.StaticStabilityFactor}");
    }

    [Fact]
    public void Over_a_one_metre_crest_at_120_the_car_flies_about_as_far_as_a_thrown_stone_and_lands_cleanly()
    {
        const float speed = 120f / 3.6f, length = 36f, at = 300f;
        // A smooth hump one metre high and 36 m long from z = 300, with its top at 318 and level
        // ground on both sides.
        static double Profile(double z) => z < at || z > at + length ? 0 : 0.5 * (1 - Math.Cos(2 * Math.PI * (z - at) / length));

        var world = new World();

        world.Clock.FixedDeltaTime = Car.StepTime;
        var node = world.CreateNode("Ground");
        node.Position = new Vec3(-200, 0, 0);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(400, 10, 800));
        const int res = 1601;
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
        {
            // Rows are 0.5 m apart. The road lies at 2 m and is stored as 0.2 of the tile's 10 m;
            // row 636, at z = 318, holds the top at 3 m, or 0.3.
            float y = 2f + (float)Profile(z * 800.0 / (res - 1));
            for (int x = 0; x < res; x++) h[z * res + x] = y / 10f;
        }
        tile.SetHeights(res, h);
        var car = Car.Spawn(world, new Vec3(0, 0, 150), 0f);
        Run(car, 0.5f);
        car.SetSpeed(speed);

        // A stone sliding along the ground leaves it where the hump bends down faster than gravity pulls.
        float stone = Ballistic(speed, Profile, at, length);

        int air = 0, longest = 0;
        bool scraped = false;
        float lowestUp = 1f;
        // Six seconds at 33.3 m/s cover about 200 m, from z = 150 past the hump's end at 336, so
        // the landing is included.
        for (int i = 0; i < 6 * Car.StepRate; i++)
        {
            // Holds the speed with the throttle: half throttle on target, full at 0.5 m/s too
            // slow, none at 0.5 m/s too fast.
            float hold = speed - car.ForwardSpeed;
            car.Input = new CarInput(0f, System.Math.Clamp(0.5f + hold, 0f, 1f), 0f, false);
            car.Step(Dt);
            // A single touching wheel ends the flight, so only the longest unbroken run of
            // airborne steps counts, not the sum of small hops.
            if (car.GroundedWheels == 0) { air++; longest = System.Math.Max(longest, air); } else air = 0;
            scraped |= car.BodyTouching;
            lowestUp = MathF.Min(lowestUp, car.Up.Y);
        }
        float flight = longest * Dt;
        // If the hump threw nothing, the range below would shrink to zero and a car that never
        // left the ground would pass.
        Assert.True(stone > 0.2f, $"the test's hump throws a stone for only {stone} s");
        Assert.InRange(flight, stone * 0.8f, stone * 1.2f);
        Assert.False(scraped, "the body hit the ground on landing");
        Assert.True(lowestUp > 0.95f, $"tilted to {lowestUp}");
        Assert.InRange(car.Position.X, -1f, 1f);
        Assert.True(car.Speed > speed * 0.85f);
    }

    /// <summary>Seconds a point moving at <paramref name="speed"/> along the profile spends off it.</summary>
    private static float Ballistic(float speed, Func<double, double> profile, float from, float length)
    {
        const double dz = 0.01, g = 9.81;
        double P(double z) => profile(z);
        for (double z = from + dz; z < from + length; z += dz)
        {
            // The second derivative from three points 1 cm apart. Times the speed squared it is
            // the vertical acceleration needed to follow the ground; below -g gravity cannot
            // supply it. For this hump at 120 km/h that happens about 12.5 m in, before the top at
            // 18 m.
            double curvature = (P(z + dz) - 2 * P(z) + P(z - dz)) / (dz * dz);
            if (curvature * speed * speed >= -g) continue;
            // Take-off height and climb rate, the latter being the slope times the forward speed.
            double y0 = P(z), vy = (P(z + dz) - P(z - dz)) / (2 * dz) * speed, z0 = z;
            // Follows the parabola in half-millisecond steps until it meets the profile again.
            for (double t = 0.0005; t < 5; t += 0.0005)
                if (y0 + vy * t - 0.5 * g * t * t <= P(z0 + speed * t)) return (float)t;
            // Not down again within 5 s, so the search limit is returned as the flight time.
            return 5f;
        }
        // The ground never drops away fast enough for the point to leave it.
        return 0f;
    }

    [Fact]
    public void Manual_shifts_change_one_gear_each_and_the_automatic_follows_the_revs()
    {
        var ground = new ProvingGround();
        var car = ground.Car;
        car.Gearbox = GearboxMode.Manual;
        car.Input = new CarInput(0f, 1f, 0f, false);
        // Three seconds at full throttle would tempt an automatic to shift. In manual mode the car
        // must stay in first, with the revs held to within 3 % of the redline.
        ground.Run(3f);
        Assert.Equal(1, car.Gear);
        Assert.True(car.EngineRpm <= car.Settings.RedlineRpm * 1.03f);
        // The shift request stays set for the whole half second, yet only one gear may change.
        car.Input = new CarInput(0f, 1f, 0f, false, ShiftUp: true);
        ground.Run(0.5f);
        Assert.Equal(2, car.Gear);
        // Down to first once the road speed lets the engine take it.
        car.Input = new CarInput(0f, 0f, 1f, false);
        for (int i = 0; i < 10 * Car.StepRate && car.ForwardSpeed > 8f; i++) car.Step(Dt);
        car.Input = new CarInput(0f, 0f, 0f, false, ShiftDown: true);
        ground.Run(0.5f);
        Assert.Equal(1, car.Gear);

        // The gearbox mode is left as it comes, which is the automatic.
        var auto = new ProvingGround().Car;
        auto.Input = new CarInput(0f, 1f, 0f, false);
        var gears = new List<int> { auto.Gear };
        for (int i = 0; i < 20 * Car.StepRate; i++)
        {
            auto.Step(Dt);
            if (auto.Gear != gears[^1]) gears.Add(auto.Gear);
        }
        // The gears must come in order from first, with none skipped and no shift back.
        Assert.Equal(Enumerable.Range(1, gears.Count), gears);
        Assert.True(gears.Count >= 5, string.Join(",", gears));
    }

    [Fact]
    public void A_car_at_rest_in_gear_idles_without_stalling_and_pulls_away()
    {
        var ground = new ProvingGround();
        var car = ground.Car;
        ground.Run(2f);
        // The revs may swing around idle but not fall far below it, although the car stands in
        // gear.
        Assert.InRange(car.EngineRpm, car.Settings.IdleRpm * 0.85f, car.Settings.IdleRpm * 1.2f);
        Assert.True(car.Speed < 0.05f);
        car.Input = new CarInput(0f, 0.4f, 0f, false);
        ground.Run(2f);
        Assert.True(car.ForwardSpeed > 2f);
        car.Input = new CarInput(0f, 0f, 1f, false, ShiftDown: false);
        for (int i = 0; i < 5 * Car.StepRate && car.Speed > 0.05f; i++) car.Step(Dt);
        // Braking to a standstill must not drag the engine down below its idle band either.
        Assert.True(car.EngineRpm >= car.Settings.IdleRpm * 0.85f);
    }

    [Fact]
    public void A_step_allocates_nothing()
    {
        var ground = new ProvingGround(null, "GRAVEL");
        var car = ground.Car;
        car.Input = new CarInput(0.3f, 1f, 0f, false, DigitalSteer: true);
        // A second of driving first, so that one-time allocations of the first steps fall outside
        // the measurement.
        ground.Run(1f);
        // The counter belongs to this thread, so work on other threads does not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) car.Step(Dt);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_surface_table_has_a_row_for_every_kind_and_reads_bad_numbers_into_range()
    {
        var table = SurfaceTable.Shipped;
        foreach (var name in new[] { "TARMAC", "RACETARMAC", "GRAVEL", "DIRT", "MUD", "SNOW", "SAND", "GRASS" })
            Assert.True(table.TryGet(name, out _), name);
        Assert.True(table["RACETARMAC"].Grip > table["TARMAC"].Grip);
        Assert.True(table["MUD"].DragAt(25f) > 3f * table["TARMAC"].DragAt(25f));
        // A name with no row of its own falls back to the default row.
        Assert.Equal("DEFAULT", table["CUSTOM07"].Name);

        // Each number is outside its range and must go to the nearest end: grip -3 to 0.05, drag 9
        // to 0.5, slip 99 to 4. The table has no default row, so an unknown name gets its only
        // row.
        var odd = SurfaceTable.Parse("""{ "surfaces": [ { "name": "ICE", "grip": -3, "rollingDrag": 9, "slip": 99 } ] }""");
        Assert.Equal(0.05f, odd["ICE"].Grip);
        Assert.Equal(0.5f, odd["ICE"].RollingDrag);
        Assert.Equal(4f, odd["ICE"].SlipScale);
        Assert.Equal("ICE", odd["ANYTHING"].Name);
    }

    /// <summary>
    /// An unknown name throws here, so a misspelt row fails at once instead of testing another car.
    /// </summary>
    private static CarSettings Preset(string name) => GarageFleet.Cars.First(c => c.Name == name).Settings();
}
