/*
 * Checks the speed plan of the autopilot against what the car can do, on a line built to provoke
 * late braking. The first test drives the line on flat terrain and measures, frame by frame, how
 * steeply the target speed falls and how far the car strays. The second never steps the world: it
 * reads the planned speeds point by point and holds each one to the braking and cornering limits.
 * Both take their line from the same builder.
 */
using Rallyline.Platform;
using Rallyline.Game.Garage;
using Rallyline.Vehicle;
using Xunit.Abstractions;

namespace Game.Tests;

public class AutopilotPlanTests(ITestOutputHelper output)
{
    // A long straight, a fast bend, a short straight and a right-angle junction, on flat ground: the shape that
    // once met the junction 30 km/h too fast.
    private static List<Vec3> StraightBendJunction()
    {
        var line = new List<Vec3>();
        var p = new Vec2(0, 0);
        float heading = 0f;
        // Adds a piece of constant curvature in steps of at most 2 m. Half of each step's turn
        // comes before the move and half after, so the chord points along the middle of its arc.
        // Heading 0 runs along +Z and a positive turn bends towards +X. The junction, 23.6 m
        // through 90 degrees, becomes 12 steps of 1.96 m and 7.5 degrees each.
        void Run(float metres, float turnDegrees)
        {
            int steps = (int)MathF.Ceiling(metres / 2f);
            float turn = turnDegrees * MathF.PI / 180f / steps;
            float step = metres / steps;
            for (int i = 0; i < steps; i++)
            {
                heading += turn * 0.5f;
                p += new Vec2(MathF.Sin(heading), MathF.Cos(heading)) * step;
                heading += turn * 0.5f;
                line.Add(new Vec3(p.X, 0f, p.Y));
            }
        }
        line.Add(new Vec3(0, 0, 0));
        Run(900f, 0f);
        // Arc length is radius times angle: 120 m through 25 degrees is about 52 m. The junction
        // below has a radius of 15 m.
        Run(120f * 25f * MathF.PI / 180f, 25f);
        Run(60f, 0f);
        Run(15f * MathF.PI / 2f, 90f);
        Run(150f, 0f);
        return line;
    }

    private static float DistanceToLine(IReadOnlyList<Vec3> line, Vec3 at)
    {
        float best = float.MaxValue;
        var q = new Vec2(at.X, at.Z);
        for (int i = 0; i + 1 < line.Count; i++)
        {
            var a = new Vec2(line[i].X, line[i].Z); var ab = new Vec2(line[i + 1].X, line[i + 1].Z) - a;
            // The clamp keeps the nearest point on the segment, not on its endless extension; the
            // floor avoids dividing by zero where two points coincide. Height is ignored
            // throughout.
            float t = System.Math.Clamp(Vec2.Dot(q - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            best = MathF.Min(best, Vec2.Distance(q, a + ab * t));
        }
        return best;
    }

    [Theory]
    [InlineData("Pipit")]
    [InlineData("Comet")]
    public void A_sharp_corner_after_a_long_straight_is_met_at_its_speed(string preset)
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var node = world.CreateNode("Terrain");
        node.Position = new Vec3(-300, 0, -50);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(600, 10, 1400));
        const int res = 257;
        tile.SetHeights(res, new float[res * res]);
        var line = StraightBendJunction();
        var pilot = new Autopilot(line);
        var settings = GarageFleet.Cars.First(c => c.Name == preset).Settings();
        var car = Car.Spawn(world, line[0], 0f, settings, pilot);

        const float dt = 1f / 120f;
        float top = 0f, worst = 0f, worstDrop = 0f, last = -1f, lastAt = 0f;
        float brakes = car.BrakingLimit(1f);
        // At most 120 s of simulated time; a car that never arrives ends the loop and fails on the
        // assertion below.
        for (int i = 0; i < 120 * 120 && !(pilot.Finished && car.Speed < 0.5f); i++)
        {
            world.Frame(dt);
            top = MathF.Max(top, car.Speed);
            if (i % 6 == 0) worst = MathF.Max(worst, DistanceToLine(line, car.Position));
            // The plan never asks for more than the brakes can lose: a target that falls off a cliff is a corner seen too late.
            float gone = pilot.Progress - lastAt;
            if (last >= 0f && !pilot.Finished && gone > 0.05f)
            {
                // From v² = 2as, the deceleration needed to follow the target between two samples:
                // a fall from 30 to 29 m/s over 3 m asks for 59 / 6 = 9.8 m/s². Samples must lie
                // over 5 cm apart, or the division would blow up small changes. Setting the old
                // sample to -1 makes the line after this block start a new pair in the same frame.
                worstDrop = MathF.Max(worstDrop, (last * last - pilot.TargetSpeed * pilot.TargetSpeed) / (2f * gone));
                last = -1f;
            }
            if (last < 0f) { last = pilot.TargetSpeed; lastAt = pilot.Progress; }
        }
        output.WriteLine($"{preset}: top {top * 3.6f:f0} km/h, worst {worst:f2} m off the line, steepest fall of the target {worstDrop:f1} m/s² a metre (brakes {brakes:f1})");
        Assert.True(pilot.Finished, $"stopped at {pilot.Progress:f0} of {pilot.Length:f0} m");
        Assert.True(top > 40f, "never fast enough to be a test");
        Assert.InRange(worst, 0f, 4f);
        Assert.InRange(worstDrop, 0f, brakes * 1.2f);
    }

    [Fact]
    public void The_plan_brakes_no_harder_than_the_car_with_the_bend_taken_out()
    {
        var world = new World();
        world.Clock.FixedDeltaTime = Car.StepTime;
        var line = StraightBendJunction();
        var pilot = new Autopilot(line);
        var car = Car.Spawn(world, line[0], 0f, driver: pilot);
        for (int i = 0; i + 1 < pilot.Count; i++)
        {
            float v = pilot.PlannedSpeedAt(car, i), next = pilot.PlannedSpeedAt(car, i + 1);
            float ds = pilot.DistanceAt(i + 1) - pilot.DistanceAt(i);
            // The speed at a point may exceed the next one only by what braking sheds between
            // them. With 10 m/s next, 8 m/s² of braking and 2 m between, v² may reach 132, so 11.5
            // m/s.
            Assert.True(v * v <= next * next + 2f * pilot.BrakingAt(car, i) * ds + 1e-2f, $"at {pilot.DistanceAt(i):f0} m: {v:f1} m/s before {next:f1} m/s");
            // Cornering limit v = sqrt(a / curvature); the curvature floor keeps a straight from
            // dividing by zero.
            Assert.True(v <= MathF.Sqrt(pilot.CorneringAt(car, i) / MathF.Max(pilot.CurvatureAt(i), 1e-4f)) + 0.05f);
        }
        Assert.Equal(0f, pilot.PlannedSpeedAt(car, pilot.Count - 1));
    }
}
