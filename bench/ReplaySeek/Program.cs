using System.Diagnostics;
using System.Globalization;
using Rallyline.Game;
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

// Replay seek times: the autopilot drives a stage (the longest unless one is named), its run is opened as a replay,
// and the replay seeks to random points of it. Prints the opening's time and the seeks' p50 / p95.
var stage = args.Length > 0 ? args[0] : "thesanguine";
int seeks = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 50;
var temp = Directory.CreateTempSubdirectory("rallyline-seek");
DataFolder.Override(temp.FullName);
try
{
    var (data, bytes) = StageContent.Load(stage);
    var assets = StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default, _ => { });
    var world = new World();
    world.Services.Set(new PrefStore());
    world.Services.Set<ILeaderboards>(new LocalLeaderboards());
    var options = new StageOptions { Autopilot = true };
    world.Services.Set(options);
    GameScenes.RegisterAll(world.Scenes);
    var run = StageScene.Build(world, data, assets, options, data.Scene, StageVariant.Stage);
    var start = run.Car.LastReset;
    var recorder = world.FindFirst<RunRecorder>() ?? throw new InvalidOperationException("the stage keeps no run");
    var path = run.Car.Node.AddComponent<Trace>(t => t.car = run.Car);
    for (long f = 0; f < 20 * 60 * 60 && !run.Finished; f++) { world.Input.BeginFrame(); world.Frame(GameLoop.FixedFrameTime); }
    if (!run.Finished) { Console.Error.WriteLine($"{data.Name}: the autopilot did not finish"); return 1; }
    world.Frame(GameLoop.FixedFrameTime);

    var clock = Stopwatch.StartNew();
    var player = ReplayPlayer.Attach(world, run.Car.Settings, run.Car.Surface, start, recorder.Steps.ToArray(), recorder.Resets.ToArray());
    player.Prepare();
    double prepareMs = clock.Elapsed.TotalMilliseconds;

    var rng = new Random(7);
    var times = new List<double>();
    int same = 0;
    for (int i = 0; i < seeks; i++)
    {
        long to = (long)(rng.NextDouble() * player.Length);
        long t0 = Stopwatch.GetTimestamp();
        player.Seek(to);
        times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        // The run's own car after as many steps stood exactly there.
        if (path.At.TryGetValue(to, out var was) && was == player.car!.Position) same++;
    }
    times.Sort();
    double P(double q) => times[(int)System.Math.Min(times.Count - 1, System.Math.Floor(q * times.Count))];
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{data.Name}: a run of {player.LengthSeconds:F1} s ({player.Length} steps), opened in {prepareMs:F0} ms; {seeks} random seeks: p50 {P(0.5):F2} ms, p95 {P(0.95):F2} ms, slowest {times[^1]:F2} ms; {same} of {seeks} seeks put the car exactly where the run had it"));
    return 0;
}
finally
{
    DataFolder.Override(null);
    try { temp.Delete(true); } catch (IOException) { }
}

/// <summary>Where the run's car stood after each of its steps.</summary>
internal sealed class Trace : Component
{
    public Rallyline.Vehicle.Car? car;
    public readonly Dictionary<long, Vec3> At = new();
    public override void OnFixedStep(float dt) { if (car != null) At[car.Steps] = car.Position; }
}
