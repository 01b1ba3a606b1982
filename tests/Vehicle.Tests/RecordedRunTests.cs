using Rallyline.Game.Garage;
using Rallyline.Game.Records;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Vehicle.Tests;

/// <summary>
/// Runs recorded once and kept as files (the best-run format: every step's input and every put-back) are driven
/// again and must cross the line at the same time to the bit, as a server replaying a submitted run on another
/// machine must. A change of the car's physics changes these times: record them again with
/// RALLYLINE_RECORD_RUNS=1 set, and say so in the change.
/// </summary>
public class RecordedRunTests
{
    private const int MaxSteps = 120 * Car.StepRate;

    /// <summary>What drives each run while it is recorded.</summary>
    public static TheoryData<string> Runs => new() { "pipit-autopilot", "kestrel-keys-handbrake", "bison-tree-and-reset" };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_recorded_run_crosses_the_line_at_the_same_time_to_the_bit(string name)
    {
        if (Environment.GetEnvironmentVariable("RALLYLINE_RECORD_RUNS") == "1") Record(name);
        string path = Path.Combine(AppContext.BaseDirectory, "Runs", name + ".json");
        Assert.True(JsonRecords.TryLoad(path, out GhostRun? run, out var error), error);
        Assert.Null(run!.Problem());
        Assert.True(run.TryUnpack(out var inputs, out var unpack), unpack);
        var settings = CarOf(run.stage);
        Assert.True(run.car == GhostIdentity.Car(settings), $"{name}: the {run.stage}'s build changed since the run was recorded; record it again");

        var course = new ReplayCourse();
        var car = Spawn(course, settings);
        int step = 0, nextReset = 0;
        car.Driver = new Inputs(() => step < inputs.Length ? inputs[step++] : default);
        float time = Drive(course, car, () =>
        {
            while (nextReset < run.resets.Length && run.resets[nextReset].afterSteps == car.Steps)
            {
                var r = run.resets[nextReset++];
                car.Reset(new Vec3(r.x, r.y, r.z), r.heading, r.onGround);
            }
        });
        Assert.True(BitConverter.SingleToInt32Bits(time) == BitConverter.SingleToInt32Bits(run.time),
            $"{name}: the line at {time:R} s, recorded {run.time:R} s");
    }

    private static CarSettings CarOf(string name) => GarageFleet.Cars.First(c => c.Name == name).Settings();

    private static Car Spawn(ReplayCourse course, CarSettings settings)
    {
        var car = Car.Spawn(course.World, course.Midline[0], course.StartHeading, settings);
        car.Surface = course.Surface;
        return car;
    }

    /// <summary>
    /// Steps the car until it crosses the line; the time is the steps before it plus the share of the last step
    /// the car took to reach it, so the last bit of the car's position counts.
    /// </summary>
    private static float Drive(ReplayCourse course, Car car, Action beforeStep)
    {
        float before = course.PastFinish(car.Position);
        for (int i = 0; i < MaxSteps; i++)
        {
            beforeStep();
            car.Step(Car.StepTime);
            float after = course.PastFinish(car.Position);
            if (before < 0f && after >= 0f) return (float)((i + (double)(-before / (after - before))) * Car.StepTime);
            before = after;
        }
        return float.NaN;
    }

    private sealed class Inputs(Func<CarInput> next) : ICarDriver
    {
        public CarInput Drive(Car car, float dt) => next();
    }

    private static void Record(string name)
    {
        var (carName, make) = name switch
        {
            "pipit-autopilot" => ("Pipit", (Func<ReplayCourse, Func<Car, CarInput>>)(c => PilotOf(c))),
            "kestrel-keys-handbrake" => ("Kestrel GT", c =>
            {
                var pilot = PilotOf(c);
                // Keys, not a stick: full lock or none, and the handbrake through the hairpin.
                return car =>
                {
                    var a = pilot(car);
                    float steer = MathF.Abs(a.Steer) < 0.12f ? 0f : MathF.Sign(a.Steer);
                    bool hairpin = car.Steps > 13 * Car.StepRate && car.Steps < 14 * Car.StepRate;
                    return a with { Steer = steer, DigitalSteer = true, Handbrake = a.Handbrake || hairpin };
                };
            }),
            _ => ("Bison", c =>
            {
                var pilot = PilotOf(c);
                // Off the road into the trees flat out, then the autopilot again after the put-back.
                return car => car.Steps is > 6 * Car.StepRate and < 9 * Car.StepRate ? new CarInput(1f, 1f, 0f, false) : pilot(car);
            }),
        };
        var course = new ReplayCourse();
        var settings = CarOf(carName);
        var car = Spawn(course, settings);
        var drive = make(course);
        var hits = car.Node.AddComponent<Hits>();
        var steps = new List<CarInput>();
        var resets = new List<GhostReset>();
        car.Driver = new Inputs(() => drive(car));
        float time = Drive(course, car, () =>
        {
            if (carName == "Bison" && car.Steps == 11 * Car.StepRate)
            {
                var at = course.Midline[60];
                var next = course.Midline[61];
                float heading = DetMath.Atan2(next.X - at.X, next.Z - at.Z) * (180f / MathF.PI);
                car.Reset(at, heading);
                var r = car.LastReset;
                resets.Add(new GhostReset { x = r.At.X, y = r.At.Y, z = r.At.Z, heading = r.Heading, onGround = r.OnGround, afterSteps = r.AfterSteps });
            }
            if (car.Steps > 0) steps.Add(car.Input);
        });
        steps.Add(car.Input);
        Assert.False(float.IsNaN(time), $"{name} did not reach the line while it was recorded");
        Console.WriteLine($"{name}: {time:R} s, {steps.Count} steps, {resets.Count} put-backs, {hits.Count} obstacle hits");
        var run = new GhostRun
        {
            stage = carName, stageHash = "replay course", car = GhostIdentity.Car(settings), fixedStep = Car.StepTime,
            time = time, inputs = GhostRun.Pack(steps), resets = resets.ToArray(),
        };
        var folder = SourceRuns();
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, name + ".json"), JsonRecords.ToJson(run, indent: true));
        Directory.CreateDirectory(Path.Combine(AppContext.BaseDirectory, "Runs"));
        File.Copy(Path.Combine(folder, name + ".json"), Path.Combine(AppContext.BaseDirectory, "Runs", name + ".json"), true);
    }

    private sealed class Hits : Component
    {
        public int Count;
        public override void OnCollision(Contact contact) => Count++;
    }

    private static Func<Car, CarInput> PilotOf(ReplayCourse course)
    {
        var pilot = new Autopilot(course.Midline);
        return car => pilot.Drive(car, Car.StepTime);
    }

    private static string SourceRuns()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "tests", "Vehicle.Tests", "Runs");
            if (Directory.Exists(Path.Combine(dir.FullName, "tests", "Vehicle.Tests"))) return candidate;
        }
        throw new DirectoryNotFoundException("tests/Vehicle.Tests above the test's folder");
    }
}
