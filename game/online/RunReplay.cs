using System.Security.Cryptography;
using Rallyline.Game.Garage;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Vehicle;

namespace Rallyline.Game.Online;

/// <summary>Why a run was refused; the names are what the service answers with.</summary>
public enum RunRefusal
{
    None,
    WrongStageHash,
    UnknownCar,
    WrongCar,
    DidNotFinish,
    TimeDiffers,
    TooLong,
    BadInputs,
    BadReset,
}

public static class RunRefusals
{
    public static string Code(RunRefusal r) => r switch
    {
        RunRefusal.WrongStageHash => "wrong-stage-hash",
        RunRefusal.UnknownCar => "unknown-car",
        RunRefusal.WrongCar => "wrong-car",
        RunRefusal.DidNotFinish => "did-not-finish",
        RunRefusal.TimeDiffers => "time-differs",
        RunRefusal.TooLong => "too-long",
        RunRefusal.BadInputs => "bad-inputs",
        RunRefusal.BadReset => "bad-reset",
        _ => "",
    };
}

/// <summary>What a replay found: the time it gives, or why the run does not stand.</summary>
public readonly record struct ReplayVerdict(RunRefusal Refusal, string Message, long TimeMs, int DrivenSteps, int Steps)
{
    /// <summary>Milliseconds spent building the stage's scene, and driving the steps.</summary>
    public double BuildMs { get; init; }
    public double DriveMs { get; init; }

    public bool Accepted => Refusal == RunRefusal.None;
}

/// <summary>A run as it is handed to the service: what it was driven on, every step's input and its claimed time.</summary>
public sealed class RunSubmission
{
    /// <summary>A carried stage's file name ("themeadows", "challenge3"), or "custom" for a stage file of the player's own.</summary>
    public string stage = "";
    /// <summary>SHA-256 of the stage file's bytes, hex.</summary>
    public string stageFileHash = "";
    /// <summary>The car's body inside the finish trigger, as the physics step after the car's would find it.</summary>
    private static bool Reached(World world, BoxCollider body, BoxCollider finish, Collider[] touching)
    {
        var node = body.Node;
        int n = world.Physics.OverlapBox(node.TransformPoint(body.Center), body.Size * node.LossyScale * 0.5f, node.Rotation, touching, includeTriggers: true);
        for (int i = 0; i < n; i++) if (touching[i] == finish) return true;
        return false;
    }

    /// <summary>The built stage's hash, as the best-run keeper gives it.</summary>
    public string stageHash = "";
    /// <summary>A custom stage's file, base64, when the service does not have it yet.</summary>
    public string? stageFile;
    /// <summary>The garage car's name and the hash of its handling.</summary>
    public string car = "";
    public string carHash = "";
    public float fixedStep;
    public string inputs = "";
    public GhostReset[] resets = [];
    /// <summary>The run's time in milliseconds: the steps driven after the hold up to the finish, at the step rate.</summary>
    public long timeMs;
}

/// <summary>
/// A run's time counted in physics steps, so it is the same on every machine whatever its frame rate: the steps the
/// car was driven (no longer held) up to and including the one that reached the finish.
/// </summary>
public static class RunTiming
{
    public static long Millis(int drivenSteps, float fixedStep) => (long)System.Math.Round(drivenSteps * (double)fixedStep * 1000.0);

    /// <summary>The time a recording claims: every step it holds was driven up to the finish, less the held ones.</summary>
    public static long Claim(IReadOnlyList<CarInput> steps, float fixedStep)
    {
        int driven = 0;
        for (int i = 0; i < steps.Count; i++) if (!steps[i].Hold) driven++;
        return Millis(driven, fixedStep);
    }

    public static string FileHash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes)).ToLowerInvariant();
}

/// <summary>
/// Drives a submitted run again, headless, in a world of its own: the stage is built as the game builds it, the
/// chosen car is put on it, and the recorded inputs and put-backs are fed step by step. Nothing static is touched,
/// so replays run side by side on any number of threads.
/// </summary>
public static class RunReplay
{
    /// <summary>Half an hour at 250 steps a second; a longer run is refused before it is driven.</summary>
    public const int DefaultMaxSteps = 30 * 60 * 250;

    /// <summary>
    /// What can be told of a run without driving it: a known car with its own settings, the step rate, the length bound,
    /// readable inputs and put-backs in order. Null when the run is fit to be replayed.
    /// </summary>
    public static ReplayVerdict? Precheck(RunSubmission run, int maxSteps, out CarInput[] inputs, out CarSettings settings)
    {
        inputs = [];
        settings = null!;
        int carIndex = GarageFleet.IndexOf(run.car);
        if (carIndex < 0) return Refuse(RunRefusal.UnknownCar, $"the garage has no car \"{Trim(run.car)}\"");
        settings = GarageFleet.Cars[carIndex].Settings();
        if (GhostIdentity.Car(settings) != run.carHash) return Refuse(RunRefusal.WrongCar, $"the car's settings are not those of the {GarageFleet.Cars[carIndex].Name}");
        if (run.fixedStep != Car.StepTime) return Refuse(RunRefusal.BadInputs, "the run was not stepped at the car's step rate");
        var ghost = new GhostRun { inputs = run.inputs ?? "" };
        // Base64 of 13 bytes a step: the bound holds before anything is decoded.
        if ((long)(run.inputs?.Length ?? 0) * 3 / 4 / GhostRun.StepBytes > maxSteps)
            return Refuse(RunRefusal.TooLong, $"the run is longer than {maxSteps} steps");
        if (!ghost.TryUnpack(out inputs, out var error)) return Refuse(RunRefusal.BadInputs, error ?? "the inputs cannot be read");
        if (inputs.Length == 0) return Refuse(RunRefusal.DidNotFinish, "the run has no steps");
        var resets = run.resets ?? [];
        if (resets.Length > maxSteps) return Refuse(RunRefusal.BadReset, "more put-backs than steps");
        long lastAfter = -1;
        foreach (var r in resets)
        {
            if (r is null || !float.IsFinite(r.x) || !float.IsFinite(r.y) || !float.IsFinite(r.z) || !float.IsFinite(r.heading) || r.afterSteps < 0 || r.afterSteps < lastAfter)
                return Refuse(RunRefusal.BadReset, "a put-back is not a place on the run");
            lastAfter = r.afterSteps;
        }

        if (!(run.timeMs > 0)) return Refuse(RunRefusal.TimeDiffers, "the claimed time is not a positive number of milliseconds");
        return null;
    }

    /// <summary>Replays <paramref name="run"/> on the stage of <paramref name="data"/> built from <paramref name="assets"/>.</summary>
    public static ReplayVerdict Verify(RunSubmission run, StageData data, StageAssets assets, int maxSteps = DefaultMaxSteps, CancellationToken cancel = default)
    {
        if (Precheck(run, maxSteps, out var inputs, out var settings) is { } refused) return refused;
        var resets = run.resets ?? [];
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var world = new World();
        // The run's car is the garage's choice, so the stage makes it as the player's game did: its handling, its
        // gearbox and brakes, its body box, all from the start.
        var prefs = new PrefStore();
        int carIndex = GarageFleet.IndexOf(run.car);
        prefs.SetInt(GarageFleet.SelectionKey, carIndex);
        prefs.SetInt(GarageFleet.Cars[carIndex].Name, 1);
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(new NoLeaderboards());
        world.Services.Set(new StageOptions());
        // Every piece the game puts on a stage, so the car meets the same stage the player drove.
        GameScenes.RegisterAll(world.Scenes);
        var stage = StageScene.Build(world, data, assets, new StageOptions(), data.Scene, StageVariant.Level);
        var car = stage.Car;
        if (GhostIdentity.Car(car.Settings) != run.carHash) return Refuse(RunRefusal.WrongCar, "the stage did not make the run's car");
        // Where the records took the start and what they named the stage, as the player's game did.
        var race = world.FindFirst<GhostRace>();
        var start = race?.start ?? car.LastReset;
        string hash = world.FindFirst<BestRunKeeper>()?.stageHash ?? StageHashOf(world, stage, data, assets, start);
        if (hash != run.stageHash) return Refuse(RunRefusal.WrongStageHash, "the run was driven on another build of the stage");

        // One frame of no time: every piece takes its first frame (the surface map loads), and no step is taken.
        world.Frame(0f);
        car.Reset(start.At, start.Heading, start.OnGround);
        // The recording holds the start itself; the countdown's hold would add its own frames' worth.
        car.Held = false;
        var driver = new InputsDriver(inputs);
        car.Driver = driver;
        var progress = stage.Progress;
        progress.Restart();
        progress.Enabled = false;
        var finishNode = world.FindNode("Finish");
        finishNode?.SetActive(true);
        var finish = finishNode?.GetComponent<BoxCollider>();
        var body = car.Node.GetComponent<BoxCollider>();
        if (finish == null || body == null) return Refuse(RunRefusal.DidNotFinish, "the stage has no finish to reach");
        var touching = new Collider[64];

        double buildMs = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        double DriveMs() => System.Diagnostics.Stopwatch.GetElapsedTime(t1).TotalMilliseconds;
        var midline = stage.Midline;
        var check = new PutBackCheck(midline);
        float dt = Car.StepTime;
        int next = 0, driven = 0;
        for (int i = 0; i < inputs.Length; i++)
        {
            if ((i & 1023) == 0) cancel.ThrowIfCancellationRequested();
            while (next < resets.Length && resets[next].afterSteps <= car.Steps)
            {
                var r = resets[next++];
                if (r.afterSteps != car.Steps) return Refuse(RunRefusal.BadReset, "a put-back falls between steps");
                // The chosen car is set on the stage before the first step, where the stage put it.
                bool atStart = r.afterSteps == 0 && r.onGround && r.x == start.At.X && r.z == start.At.Z && SameHeading(r.heading, start.Heading);
                if (!atStart && !check.Allowed(r, progress.LastPassed))
                    return Refuse(RunRefusal.BadReset, $"the put-back after step {r.afterSteps} is not where the stage puts a car back");
                car.Reset(new Vec3(r.x, r.y, r.z), r.heading, r.onGround);
            }
            if (!inputs[i].Hold) driven++;
            car.Step(dt);
            progress.Track();
            if (Reached(world, body, finish, touching))
            {
                long ms = RunTiming.Millis(driven, dt);
                if (ms != run.timeMs)
                    return new ReplayVerdict(RunRefusal.TimeDiffers, $"the run replays in {ms} ms, not the {run.timeMs} ms claimed", ms, driven, i + 1) { BuildMs = buildMs, DriveMs = DriveMs() };
                return new ReplayVerdict(RunRefusal.None, "", ms, driven, i + 1) { BuildMs = buildMs, DriveMs = DriveMs() };
            }
        }
        return Refuse(RunRefusal.DidNotFinish, $"the car does not reach the finish in the run's {inputs.Length} steps");
    }

    /// <summary>The car's body inside the finish trigger, as the physics step after the car's would find it.</summary>
    private static bool Reached(World world, BoxCollider body, BoxCollider finish, Collider[] touching)
    {
        var node = body.Node;
        int n = world.Physics.OverlapBox(node.TransformPoint(body.Center), body.Size * node.LossyScale * 0.5f, node.Rotation, touching, includeTriggers: true);
        for (int i = 0; i < n; i++) if (touching[i] == finish) return true;
        return false;
    }

    /// <summary>The built stage's hash as the best-run keeper takes it.</summary>
    private static string StageHashOf(World world, StageRun stage, StageData data, StageAssets assets, CarReset start)
    {
        var ctx = new StageSceneContext
        {
            World = world, Data = data, Assets = assets, Options = new StageOptions(), SceneName = data.Scene, Variant = StageVariant.Level,
            Row = StageRows.Of(data), Run = stage,
        };
        ctx.Midline = stage.Midline;
        return GhostIdentity.Stage(ctx, start, Car.StepTime);
    }

    /// <summary>The recorded inputs, a step each; after the last, the brakes on and the handbrake pulled.</summary>
    private sealed class InputsDriver(CarInput[] inputs) : ICarDriver
    {
        private static readonly CarInput Parked = new(0f, 0f, 0f, true);
        private int step;
        public CarInput Drive(Car car, float dt) => step < inputs.Length ? inputs[step++] : Parked;
    }

    // A heading read back from the car's rotation differs from the one it was set to in the last bits.
    private static bool SameHeading(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return MathF.Min(d, 360f - d) < 0.01f;
    }

    private static ReplayVerdict Refuse(RunRefusal r, string message) => new(r, message, 0, 0, 0);

    private static string Trim(string? s) => s is null ? "" : s.Length > 40 ? s[..40] : s;

    /// <summary>
    /// A put-back stands only where the stage's own recovery puts a car: on a midline point, facing along the road,
    /// no further on than the point passed, or a few car lengths past it when the car was stuck there again.
    /// </summary>
    private sealed class PutBackCheck(IReadOnlyList<Vec3> midline)
    {
        private int lastPassedAtPutBack = -1, inARow;

        public bool Allowed(GhostReset r, int lastPassed)
        {
            if (midline.Count < 2 || !r.onGround) return false;
            inARow = lastPassedAtPutBack >= 0 && lastPassed <= lastPassedAtPutBack ? inARow + 1 : 0;
            // Each further put-back at the same spot may go a little further: the stage's step past it, with room.
            int limit = Ahead(lastPassed, 13f * (inARow + 1));
            for (int i = 0; i <= System.Math.Min(limit, midline.Count - 2); i++)
            {
                var a = midline[i];
                if (a.X != r.x || a.Y != r.y || a.Z != r.z) continue;
                float heading = StageGeometry.HeadingOf(midline[i + 1] - a);
                if (!SameHeading(heading, r.heading)) continue;
                lastPassedAtPutBack = System.Math.Max(lastPassed, i);
                return true;
            }
            return false;
        }

        // Measured as the stage's own recovery measures it.
        private int Ahead(int i, float metres) => StageProgress.PointAhead(midline, i, metres);
    }
}
