/*
 * Drives cars by autopilot through whole simulated runs and judges the outcome: staying on the
 * road, exact replay, recovery after a reset, behaviour over a crest, and the order of the
 * garage's cars. Each run builds its own world with the car's fixed step time, so no state passes
 * from one to the next. The lap helper gives time, tilt and deviation for one car on one grip, and
 * the proving ground figures add acceleration, top speed and cornering. Car names and their order
 * in the fleet list are part of what is tested.
 */
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Surface;
using Rallyline.Game.Garage;
using Rallyline.Vehicle;
using Xunit.Abstractions;

namespace Game.Tests;

public class AutopilotTests(ITestOutputHelper output)
{
    private const float RoadHalfWidth = 4f;
    private const float Margin = 1.5f;

    /// <summary>
    /// Answers the same surface wherever it is asked. It is tarmac with only the grip replaced, so
    /// differences between runs come from grip alone.
    /// </summary>
    private sealed class FixedGrip(float grip) : ISurfaceProbe
    {
        private readonly SurfaceProperties surface = SurfaceTable.Tarmac with { Grip = grip };
        public SurfaceProperties SurfaceAt(Vec3 worldPosition) => surface;
    }

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.7f)]
    public void The_autopilot_drives_the_whole_course_on_the_road(float grip)
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var course = new TestCourse(world);
        // These two hold the course itself to a shape worth testing; on a short or flat one the
        // assertions after the drive would prove little.
        Assert.InRange(course.Length, 1900f, 2200f);
        Assert.True(course.HighestPoint - course.LowestPoint > 12f);

        var pilot = new Autopilot(course.Midline);
        var car = Car.Spawn(world, course.Midline[0], course.StartHeading, driver: pilot);
        car.Surface = new FixedGrip(grip);

        float worst = 0f, top = 0f, highest = float.MinValue;
        int frames = 0;
        // Runs until the car has nearly stopped after the finish, or for 400 simulated seconds at
        // 120 frames a second.
        while (!(pilot.Finished && car.Speed < 0.5f) && frames < 120 * 400)
        {
            world.Frame(1f / 120f);
            frames++;
            top = MathF.Max(top, car.Speed);
            highest = MathF.Max(highest, car.Position.Y);
            // The distance is taken on every sixth frame, 20 times a simulated second.
            if (frames % 6 == 0) worst = MathF.Max(worst, course.DistanceFromMidline(car.Position));
        }
        output.WriteLine($"grip {grip}: {frames / 120f:f1} s, worst {worst:f2} m, top {top * 3.6f:f0} km/h");

        Assert.True(pilot.Finished, $"stopped at {pilot.Progress:f0} of {pilot.Length:f0} m");
        Assert.True(Vec3.Distance(car.Position, course.Midline[^1]) < 10f);
        Assert.InRange(worst, 0f, RoadHalfWidth + Margin);
        Assert.True(highest > course.LowestPoint + 12f, "the car never climbed the hill");
        Assert.True(top > 20f, "too timid to be a test");
        Assert.True(car.Up.Y > 0.9f);
    }

    [Fact]
    public void A_recorded_run_replays_to_the_same_state()
    {
        // The ghost's own recorder and playback: the run is its inputs.
        RunRecorder? recorder = null;
        (Vec3, Quat, Vec3, int, long) Drive(Func<World, ICarDriver> driver, int steps, bool record)
        {
            // Every run gets a fresh world, and the driver is made from it by a callback, because
            // the playback is a component that must live on a node of that same world.
            var world = new World();
            world.Clock.FixedDeltaTime = Car.StepTime;
            var course = new TestCourse(world);
            var car = Car.Spawn(world, course.Midline[0], course.StartHeading, driver: driver(world));
            if (record) recorder = car.Node.AddComponent<RunRecorder>(r => r.car = car);
            for (int i = 0; i < steps; i++) world.Frame(1f / 120f);
            return (car.Position, car.Rotation, car.Velocity, car.Gear, car.Steps);
        }

        // Taken from a course in a throwaway world, as the driver needs the line before the run's
        // own course can be reached. This holds because the course comes out the same each time it
        // is built.
        var line = new TestCourse(new World()).Midline;
        var original = Drive(_ => new Autopilot(line), 120 * 30, record: true);
        GhostPlayback? playback = null;
        // The recorded steps are read only when this second run makes its driver, after the first
        // has filled the recorder. Recording must be off here, or the variable would be replaced
        // by a new recorder.
        var again = Drive(w => playback = w.CreateNode("Playback").AddComponent<GhostPlayback>(p => p.inputs = recorder!.Steps.ToArray()), 120 * 30, record: false);

        // One recorded input per physics step over the 30 s, whatever the number of frames.
        Assert.Equal(Car.StepRate * 30, recorder!.Steps.Count);
        Assert.True(playback!.Done);
        // Compared without tolerance: position, rotation, velocity, gear and step count must match
        // to the bit pattern's value. Anything in the simulation that depends on more than the
        // inputs breaks this.
        Assert.Equal(original, again);
    }

    [Fact]
    public void After_a_reset_part_way_the_autopilot_carries_on_from_there()
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var course = new TestCourse(world);
        var pilot = new Autopilot(course.Midline);
        var car = Car.Spawn(world, course.Midline[0], course.StartHeading, driver: pilot);
        for (int i = 0; i < 120 * 10; i++) world.Frame(1f / 120f);

        // Put the car back as the R key does, at a point of the line far ahead, facing along it.
        int at = course.Midline.Count * 3 / 4;
        var p = course.Midline[at];
        var next = course.Midline[at + 1];
        // Atan2 with X first gives the heading used here: 0 degrees along +Z, 90 along +X.
        car.Reset(p, MathF.Atan2(next.X - p.X, next.Z - p.Z) * 180f / MathF.PI);
        // The autopilot restarts from a distance in metres, not from a point's index, so the
        // lengths up to that point are summed, measured on the ground plane. Without the restart
        // its progress would still be where the car was before it was moved.
        float along = 0f;
        for (int i = 1; i <= at; i++) along += Vec2.Distance(new Vec2(course.Midline[i - 1].X, course.Midline[i - 1].Z), new Vec2(course.Midline[i].X, course.Midline[i].Z));
        pilot.Restart(along);

        for (int i = 0; i < 120 * 60 && !(pilot.Finished && car.Speed < 0.5f); i++) world.Frame(1f / 120f);
        Assert.True(pilot.Finished);
        Assert.True(Vec3.Distance(car.Position, course.Midline[^1]) < 10f);
    }

    /// <summary>
    /// The second case is the control: with the lightening limit at 100 the car must take off,
    /// which proves that the crest is sharp enough for the first case to mean something.
    /// </summary>
    [Theory]
    [InlineData(0.5f, false)]
    [InlineData(100f, true)]
    public void Over_a_sharp_crest_the_autopilot_eases_off_and_keeps_the_wheels_down(float lightening, bool airborne)
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var node = world.CreateNode("Terrain");
        node.Position = new Vec3(-100, 0, -20);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(200, 10, 800));
        const int res = 401;
        var h = new float[res * res];
        for (int z = 0; z < res; z++)
        {
            float wz = -20 + z * 2f;
            // A bell-shaped ridge 6 m high, centred 400 m down the line, with a spread of 14 m.
            // Its top curves with a radius of 14² / 6 = 32.7 m, so a point mass would leave the
            // ground above about sqrt(9.81 × 32.7) = 17.9 m/s. Heights are stored as fractions of
            // the tile's 10 m, hence the division below.
            float bump = 6f * MathF.Exp(-(wz - 400f) * (wz - 400f) / (2f * 14f * 14f));
            for (int x = 0; x < res; x++) h[z * res + x] = bump / 10f;
        }
        tile.SetHeights(res, h);
        // The line takes its heights from the finished tile, so that it lies on the ground the
        // wheels will meet.
        var line = Enumerable.Range(0, 376).Select(i => new Vec3(0, tile.SampleHeight(new Vec3(0, 0, i * 2f)), i * 2f)).ToList();
        var pilot = new Autopilot(line) { CrestLightening = lightening };
        var car = Car.Spawn(world, line[0], 0f, driver: pilot);

        int flying = 0;
        for (int i = 0; i < 120 * 60 && !(pilot.Finished && car.Speed < 0.5f); i++)
        {
            world.Frame(1f / 120f);
            // Counts frames, of 1/120 s each, with no wheel on the ground: more than 12 is over a
            // tenth of a second in the air, fewer than 6 is a brief hop at most.
            if (car.GroundedWheels == 0) flying++;
        }
        Assert.True(pilot.Finished);
        if (airborne) Assert.True(flying > 12, $"{flying} steps in the air");
        else Assert.True(flying < 6, $"{flying} steps in the air");
    }

    /// <summary>
    /// Times one run from a standing start to the moment the autopilot reports the finish, without
    /// waiting for the car to stop. An unfinished run fails here, so callers may trust the time.
    /// The flip figure counts frames in which the car leans more than 60 degrees (up vector below
    /// 0.5), not separate rolls.
    /// </summary>
    private static (float Time, int Flips, float Worst) Lap(CarSettings settings, float grip = 1f)
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var course = new TestCourse(world);
        var pilot = new Autopilot(course.Midline);
        var car = Car.Spawn(world, course.Midline[0], course.StartHeading, settings, pilot);
        car.Surface = new FixedGrip(grip);
        int frames = 0, flips = 0;
        float worst = 0f;
        while (!pilot.Finished && frames < 60 * 400)
        {
            world.Frame(1f / 60f);
            frames++;
            if (car.Up.Y < 0.5f) flips++;
            worst = MathF.Max(worst, course.DistanceFromMidline(car.Position));
        }
        Assert.True(pilot.Finished, $"{settings.Name} stopped at {pilot.Progress:f0} of {pilot.Length:f0} m");
        return (frames / 60f, flips, worst);
    }

    // The garage once sold a "heavy, slow" off-roader that was the quickest car to 100 and the fastest of all, and a
    // first car to buy that was weaker than the free one. Pace is a lap of the course on good and on loose grip.
    [Fact]
    public void Each_car_costs_more_than_the_one_before_for_more_pace_and_its_figures_follow_its_description()
    {
        var cars = GarageFleet.Cars;
        // Pace is the mean of a lap on full grip and one on 0.66, so a car cannot win its place on
        // good grip alone.
        var lap = cars.Select(c => 0.5f * (Lap(c.Settings(), 1f).Time + Lap(c.Settings(), 0.66f).Time)).ToArray();
        // Each car is compared with its neighbour in the list, strictly on both counts. A new car
        // must therefore be inserted where both its price and its pace fit.
        for (int i = 1; i < cars.Count; i++)
        {
            Assert.True(cars[i].Price > cars[i - 1].Price, $"{cars[i].Name} is not dearer than {cars[i - 1].Name}");
            Assert.True(lap[i] < lap[i - 1], $"{cars[i].Name} costs more than {cars[i - 1].Name} but laps in {lap[i]:f1} s against {lap[i - 1]:f1} s");
        }

        var figures = cars.ToDictionary(c => c.Name, c => Figures(c.Settings()));
        foreach (var (name, f) in figures) output.WriteLine($"{name}: 0-100 {f.Tarmac:f2} / {f.Gravel:f2} / grass {f.Grass:f2} s, top {f.Top * 3.6f:f0} km/h, gravel circle {f.GravelGrip:f2} g");
        // Keeps the fleet's order, on which the search for cheaper cars further down relies.
        var forCoins = cars.Where(c => !c.DoNotUnlockWithCoins).Select(c => c.Name).ToArray();
        var bison = figures["Bison"];
        // Heavy and tall: the lowest top speed, slower to 100 on tarmac than the coupe and the rally car, but on grass quicker than any two-wheel-drive car.
        Assert.All(figures.Where(p => p.Key != "Bison"), p => Assert.True(p.Value.Top > bison.Top, $"{p.Key} is slower than the Bison"));
        Assert.True(bison.Tarmac > figures["Kestrel GT"].Tarmac && bison.Tarmac > figures["Stormrunner"].Tarmac);
        foreach (var two in new[] { "Pipit", "Marten 72", "Kestrel GT" }) Assert.True(bison.Grass < figures[two].Grass, $"{two} is quicker on grass than the Bison");
        // The first car to buy is quicker than the free one, and tail-happy: less grip on gravel.
        Assert.True(figures["Marten 72"].Tarmac < figures["Pipit"].Tarmac && figures["Marten 72"].Top >= figures["Pipit"].Top);
        Assert.True(figures["Marten 72"].GravelGrip < figures["Pipit"].GravelGrip);
        // Quick on tarmac: the highest top speed of the cars coins buy, quicker to 100 than every cheaper car.
        Assert.All(forCoins.Where(n => n != "Kestrel GT"), n => Assert.True(figures["Kestrel GT"].Top > figures[n].Top, $"{n} is faster than the Kestrel GT"));
        // Takes the coin cars listed before the Kestrel GT; the price check above has shown that
        // those are the cheaper ones.
        Assert.All(forCoins.TakeWhile(n => n != "Kestrel GT"), n => Assert.True(figures["Kestrel GT"].Tarmac < figures[n].Tarmac));
        // The rally car: the best of the cars coins buy on gravel; the special beats it everywhere.
        Assert.All(forCoins.Where(n => n != "Stormrunner"), n => Assert.True(figures["Stormrunner"].Gravel < figures[n].Gravel && figures["Stormrunner"].GravelGrip > figures[n].GravelGrip, n));
        var comet = figures["Comet"];
        Assert.All(figures.Where(p => p.Key != "Comet"), p => Assert.True(comet.Tarmac < p.Value.Tarmac && comet.Gravel < p.Value.Gravel, p.Key));
    }

    /// <summary>
    /// Every figure comes from a new proving ground, so that no measurement starts from the speed
    /// or position another one left. Times are in seconds, lower being better; top speed is in m/s
    /// and is only turned into km/h for printing.
    /// </summary>
    private static (float Tarmac, float Gravel, float Grass, float Top, float GravelGrip) Figures(CarSettings s) =>
        (new ProvingGround(s).TimeTo(ProvingGround.Kmh100), new ProvingGround(s, "GRAVEL").TimeTo(ProvingGround.Kmh100),
         new ProvingGround(s, "GRASS").TimeTo(ProvingGround.Kmh100), new ProvingGround(s).TopSpeed(),
         new ProvingGround(s, "GRAVEL").SteadyCornering(50f, out _));

    [Theory]
    [InlineData(1.0f)]
    [InlineData(0.66f)]
    public void A_faster_car_is_driven_faster_and_every_car_stays_on_its_wheels(float grip)
    {
        var times = new Dictionary<string, float>();
        foreach (var preset in GarageFleet.Cars.Select(c => c.Settings()))
        {
            var (time, flips, worst) = Lap(preset, grip);
            output.WriteLine($"{preset.Name} on grip {grip}: {time:f1} s, {worst:f2} m off the line");
            Assert.Equal(0, flips);
            Assert.InRange(worst, 0f, RoadHalfWidth + Margin);
            times[preset.Name] = time;
        }
        // More power and more grip: the autopilot uses them.
        Assert.True(times["Stormrunner"] < times["Pipit"], $"rally {times["Stormrunner"]} s, hatch {times["Pipit"]} s");
        Assert.True(times["Comet"] < times["Pipit"], $"special {times["Comet"]} s, hatch {times["Pipit"]} s");
        // Starts from the first car of the fleet, which has to be the Pipit for the comparison
        // below to be fair, and gives it more torque and a tenth more tyre friction. Equal times
        // pass: the extra must not make it slower.
        var stronger = GarageFleet.Cars[0].Settings();
        stronger.Torque = new((1000f, 260f), (2500f, 380f), (4000f, 430f), (5500f, 440f), (6500f, 410f), (7200f, 350f));
        stronger.TyreFriction *= 1.1f;
        Assert.True(Lap(stronger, grip).Time <= times["Pipit"], "a stronger hatch was slower");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_path_needs_two_distinct_points(int count)
    {
        // The list has one point more than the count: 1 gives two identical points, 0 a single
        // one. Neither has a direction to drive in.
        var path = Enumerable.Repeat(new Vec3(1, 0, 1), count + 1).ToList();
        Assert.Throws<ArgumentException>(() => new Autopilot(path));
    }
}
