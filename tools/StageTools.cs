using System.Diagnostics;
using System.Globalization;
using Rallyline.Game;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Tools;

/// <summary>What the autopilot did on a stage: its time (or why it did not finish), the road's length and the build time.</summary>
/// <summary>
/// After the finish the car is watched for <see cref="StageTools.AfterFinish"/> s more: how far past the gate it came to
/// rest, and whether it stood there parked.
/// </summary>
public sealed record ParResult(string Source, string Name, bool Finished, float Time, float Length, double BuildMs, string? Problem, int Resets = 0,
    int Rollovers = 0, float StoppedPast = 0f, bool StayedParked = true)
{
    /// <summary>Targets for three, two and one star from the autopilot's time, in whole seconds, fastest first.</summary>
    public float[] StarTimes => Stars(Time);

    public static float[] Stars(float time) =>
        [MathF.Ceiling(time * 1.03f), MathF.Ceiling(time * 1.15f), MathF.Ceiling(time * 1.35f)];
}

/// <summary>The work behind the commands, callable from tests: read and check a stage file, drive it, draw it.</summary>
public static class StageTools
{
    public const float Frame = 1f / 60f;
    public const float AfterFinish = 20f;

    /// <summary>Reads and checks a stage file against the catalogue; faults throw <see cref="StageDataException"/> naming file and field.</summary>
    public static StageFile Read(string path)
    {
        var source = Path.GetFileName(path);
        var info = new FileInfo(path);
        if (!info.Exists) throw new StageDataException($"{source}: file not found");
        if (info.Length > StageDataLoader.MaxBytes) throw new StageDataException($"{source}: {info.Length} bytes is larger than a stage may have");
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { throw new StageDataException($"{source}: cannot read: {ex.Message}", ex); }
        return StageFiles.Read(source, bytes);
    }

    /// <summary>
    /// Builds the stage and lets the autopilot drive it from the start to the finish at the fixed frame time, for at most
    /// <paramref name="minutes"/> of simulated time. Records go to a data folder of its own, never the player's.
    /// </summary>
    public static ParResult Drive(StageFile file, float minutes = 12f, Action<string>? progress = null, Action<string>? trace = null, float traceEvery = 5f)
    {
        var data = file.Data;
        var temp = Directory.CreateTempSubdirectory("rallyline-par");
        DataFolder.Override(temp.FullName);
        try
        {
            if (trace != null)
                foreach (var (at, g) in Grades(data).OrderByDescending(g => MathF.Abs(g.grade)).Take(8).OrderBy(g => g.at))
                    trace(string.Create(CultureInfo.InvariantCulture, $"  steep: {g * 100f,6:F1} % from {at:F0} m"));
            var clock = Stopwatch.StartNew();
            var assets = StageBuilder.Build(data, null, _ => { });
            double buildMs = clock.Elapsed.TotalMilliseconds;

            // The run's lines go to a book of its own, so the trace of one stage never picks up another's.
            using var log = Log.Capture();
            var (world, run) = Scene(data, assets);
            float length = StageGeometry.Length(run.Midline);
            long bound = (long)(minutes * 60f / Frame);
            var wall = Stopwatch.StartNew();
            long lastReport = 0;
            long traceFrames = System.Math.Max(1, (long)(traceEvery / Frame));
            if (trace != null)
            {
                log.Book.LineWritten += line => trace(string.Create(CultureInfo.InvariantCulture, $"  log: {line}"));
            }
            int rollovers = 0;
            bool over = false;
            for (long f = 0; f < bound && !run.Finished; f++)
            {
                world.Input.BeginFrame();
                world.Frame(Frame);
                if (run.Car.Up.Y < 0.3f && !over) rollovers++;
                over = run.Car.Up.Y < 0.3f;
                if (trace != null && f % traceFrames == 0) trace(TraceLine(run, f * Frame));
                if (progress != null && wall.ElapsedMilliseconds - lastReport >= 1000)
                {
                    lastReport = wall.ElapsedMilliseconds;
                    progress(string.Create(CultureInfo.InvariantCulture, $"{data.Name}: {f * Frame:F0} s driven"));
                }
            }
            if (!run.Finished)
                return new ParResult(file.Source, data.Name, false, 0f, length, buildMs,
                    string.Create(CultureInfo.InvariantCulture, $"the autopilot did not reach the finish within {minutes:F0} simulated minutes"));
            int resets = run.Progress.Resets;
            var gate = run.Car.Position;
            bool stayed = true;
            for (long f = 0; f < (long)(AfterFinish / Frame); f++)
            {
                world.Input.BeginFrame();
                world.Frame(Frame);
                if (f * Frame > AfterFinish * 0.5f) stayed &= run.Car.Parked && run.Car.Speed < 0.1f;
            }
            stayed &= run.Progress.Resets == resets;
            return new ParResult(file.Source, data.Name, true, run.Elapsed, length, buildMs, null, resets, rollovers, Vec3.Distance(gate, run.Car.Position), stayed);
        }
        finally
        {
            DataFolder.Override(null);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>The stage's scene in a world of its own, as the game builds it, with the autopilot at the wheel.</summary>
    private static (World world, StageRun run) Scene(StageData data, StageAssets assets)
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        var options = new StageOptions { Autopilot = true };
        world.Services.Set(options);
        GameScenes.RegisterAll(world.Scenes);
        var variant = data.IsChallenge ? StageVariant.Challenge : data.IsCustom ? StageVariant.Custom : StageVariant.Level;
        return (world, StageScene.Build(world, data, assets, options, data.Scene, variant));
    }

    /// <summary>The pace notes of a stage, from its built road. Nothing is written to the player's data folder.</summary>
    public static List<PaceNote> Notes(StageFile file)
    {
        var temp = Directory.CreateTempSubdirectory("rallyline-notes");
        DataFolder.Override(temp.FullName);
        try
        {
            _ = new World();
            var assets = StageBuilder.Build(file.Data, null, _ => { });
            var (_, run) = Scene(file.Data, assets);
            return StageNotes.For(run, assets.Trees);
        }
        finally
        {
            DataFolder.Override(null);
            try { temp.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The road's grade, rise over run, in windows of <paramref name="window"/> metres along it: (metres along at the
    /// window's start, grade), uphill positive in the direction of travel.
    /// </summary>
    public static List<(float at, float grade)> Grades(StageData data, float window = 20f)
    {
        var world = new World();
        // The markers stand on the natural ground, as in a build.
        var t = data.Terrain;
        StageBuilder.AddTile(world, null, t.Size, t.Resolution, StageTerrain.Normalise(StageTerrain.NaturalHeights(t, t.Resolution), t.Size.Y));
        var road = StageBuilder.AddRoad(world, null, data.Road);
        var profile = StageBuilder.Profile(road, data.Road.Width, data.Bumps, data.BumpAreas);
        var list = new List<(float, float)>();
        int j = 0;
        for (int i = 0; i < profile.Count; i++)
        {
            float s0 = profile.Distance[i];
            while (j < profile.Count - 1 && profile.Distance[j] < s0 + window) j++;
            float run = profile.Distance[j] - s0;
            if (run < window * 0.5f) break;
            list.Add((s0, (profile.Centre[j].Y - profile.Centre[i].Y) / run));
        }
        return list;
    }

    /// <summary>One line of where the car is: time, distance along the road, speed, how far off the line, grip, wheels down, uprightness.</summary>
    private static string TraceLine(StageRun run, float t)
    {
        var car = run.Car;
        var pilot = run.Autopilot;
        float grip = 0; int n = 0;
        foreach (ref readonly var w in car.Wheels) if (w.Grounded) { grip += w.Grip; n++; }
        float ground = car.HeightAt(car.Position.X, car.Position.Z, out float gh) ? gh : float.NaN;
        var (mid, _, _) = StageGeometry.Along(run.Midline, pilot?.Progress ?? 0);
        return string.Create(CultureInfo.InvariantCulture,
            $"  t {t,6:F1}  ground {ground,6:F1} line {mid.Y,6:F1}  at {pilot?.Progress ?? 0,7:F1} m  v {car.Speed * 3.6f,5:F1} km/h (target {(pilot?.TargetSpeed ?? 0) * 3.6f,5:F1})  off {pilot?.CrossTrackError ?? 0,5:F1} m  grip {(n > 0 ? grip / n : 0),4:F2}  wheels {car.GroundedWheels}  up {car.Up.Y,5:F2}  y {car.Position.Y,6:F1}  gear {car.Gear} rpm {car.EngineRpm,5:F0}  resets {run.Progress.Resets}");
    }

    /// <summary>The folder of the game's stage files: content/stages above the working folder or the tool itself.</summary>
    public static string? ContentStages()
    {
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content", "stages");
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        return null;
    }

    /// <summary>The stage road's length in metres, from its markers alone.</summary>
    public static float RoadLength(StageData data)
    {
        var road = StageBuilder.AddRoad(new World(), null, data.Road);
        return road.length;
    }

    /// <summary>The timed stage's length in metres, start line to finish line along the midline, as the game builds them.</summary>
    public static float StageLength(StageData data)
    {
        var road = StageBuilder.AddRoad(new World(), null, data.Road);
        var midline = new List<Vec3>();
        road.GetMidline(midline, 2f);
        var (start, finish) = StageGeometry.Lines(StageGeometry.Length(midline), data);
        return finish - start;
    }

    /// <summary>The surface kinds a stage's road and water use.</summary>
    public static IEnumerable<SurfaceType> Surfaces(StageData data)
    {
        var used = new HashSet<int>(data.Road.Controls.Select(c => c.Type));
        if (data.Road.Controls.Count == 0 || data.Road.Controls.All(c => c.Position > 0)) used.Add(0);
        // Types that follow others by their links show up too.
        foreach (var t in used.ToList()) used.Add(data.Road.Segments[t].Next);
        var kinds = used.Select(t => data.Road.Segments[t].SurfaceTypeTop).Distinct().ToList();
        if (data.Water.Count > 0) kinds.Add(StageBuilder.WaterSurface);
        return kinds.Distinct().OrderBy(k => (int)k);
    }

    public static string SurfaceName(SurfaceType t) => SurfaceKinds.Shipped.Label(t);
}
