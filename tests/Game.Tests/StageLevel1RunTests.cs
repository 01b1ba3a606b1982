/*
 * Drives the real Meadows with the autopilot and checks the finish, timing, stored records, HUD,
 * reset and surface grip. MeadowsOnDisk builds the stage into a temporary folder once, and the
 * test class points the data folder there before it creates its world. Load brings up the scene
 * and hands back its StageRun, and Drive steps frames until the car finishes. Preferences and
 * boards belong to the test instance, not to the scene, so they outlive a second Load within one
 * test.
 */
using Rallyline.Game.Records;
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;

namespace Game.Tests;

/// <summary>The real Meadows, built once into a temporary data folder for the run tests.</summary>
public sealed class MeadowsOnDisk : IDisposable
{
    public MeadowsOnDisk()
    {
        Folder = Directory.CreateTempSubdirectory("stage-run");
        DataFolder.Override(Folder.FullName);
        var (data, bytes) = StageContent.Load(StageContent.Meadows);
        // Building through the cache leaves the result in the overridden folder, where a later
        // load with the same data folder can find it.
        StageCache.GetOrBuild(data, bytes, StageBuildOptions.Default, _ => { });
        DataFolder.Override(null);
    }

    public DirectoryInfo Folder { get; }

    /// <summary>A data folder of a test's own holding the built stage, so what the test keeps stays its own.</summary>
    public DirectoryInfo Copy(string name)
    {
        var copy = Directory.CreateTempSubdirectory(name);
        // Copies the subfolders with their contents; a file lying directly in the fixture's folder
        // is not taken along.
        foreach (var dir in Directory.GetDirectories(Folder.FullName)) CopyTree(dir, Path.Combine(copy.FullName, Path.GetFileName(dir)));
        return copy;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose() => Folder.Delete(true);
}

public class StageLevel1RunTests : IClassFixture<MeadowsOnDisk>, IDisposable
{
    private const float Frame = 1f / 60f;
    private readonly World world;
    private readonly PrefStore prefs = new();
    private readonly LocalLeaderboards boards = new();

    /// <summary>
    /// The order matters: the data folder comes first, then the services, then the scene
    /// registration, so that a later Load finds them in place. The gauges are added to the piece
    /// list before it is registered, since the HUD test looks for the dial.
    /// </summary>
    public StageLevel1RunTests(MeadowsOnDisk disk)
    {
        DataFolder.Override(disk.Folder.FullName);
        Log.Clear();
        world = new World();
        world.Services.Set(prefs);
        world.Services.Set<ILeaderboards>(boards);
        world.Services.Set(new StageOptions { Autopilot = true });
        var pieces = StageScene.Pieces();
        Rallyline.Game.Scene.StageGauges.AddPieces(pieces);
        StageScene.Register(world.Scenes, pieces);
    }

    public void Dispose() => DataFolder.Override(null);

    private StageRun Load()
    {
        Assert.True(world.Scenes.LoadNow(StageScene.Level1));
        return world.FindFirst<StageRun>()!;
    }

    /// <summary>Frames until the finish (or the bound); the largest distance of the car from the midline.</summary>
    private float Drive(StageRun run, float minutes = 5f)
    {
        float worst = 0f;
        // Five minutes are 5 * 3600 = 18000 frames. Reaching the bound ends the loop without an
        // error, so callers have to check Finished themselves.
        for (int f = 0; f < minutes * 3600 && !run.Finished; f++)
        {
            world.Frame(Frame);
            worst = MathF.Max(worst, MathF.Abs(run.Autopilot!.CrossTrackError));
        }
        return worst;
    }

    [Fact]
    public void Past_the_finish_the_parked_car_stops_on_the_run_out_not_on_bare_ground()
    {
        var run = Load();
        Drive(run);
        Assert.True(run.Finished);
        // Twenty more seconds for the car to roll out and come to rest.
        for (int f = 0; f < 20 * 60; f++) world.Frame(Frame);
        var car = run.Car;
        Assert.True(car.Parked);
        Assert.True(car.Speed < 0.2f, $"still rolling at {car.Speed} m/s");
        var mid = run.Midline;
        var end = mid[^1];
        // The road's direction at its end, taken from the fourth-last midline point to the last. Y
        // is left out so that a slope doesn't tilt the line followed beyond the end.
        var dir = Vec3.Normalize(new Vec3(end.X - mid[^4].X, 0, end.Z - mid[^4].Z));
        Assert.True(run.Surface.GetSurfaceType(car.Position) == Rallyline.Road.SurfaceType.TARMAC,
            $"the car stopped on {run.Surface.GetSurfaceType(car.Position)}, {Vec3.Dot(car.Position - end, dir):F1} m past the road's end, {DebugAlong(run, end, dir)}");
        // The road runs on past its end: tarmac on the surface map, level ground to drive on and no tree in the way.
        var tile = world.FindFirst<TerrainTile>()!;
        float endHeight = tile.SampleHeight(end);
        foreach (float metres in new[] { 10f, 30f, 50f })
        {
            var at = end + dir * metres;
            Assert.True(run.Surface.GetSurfaceType(at) == Rallyline.Road.SurfaceType.TARMAC, $"{metres} m out: {DebugAlong(run, end, dir)}");
            // The allowed height difference grows with distance: 1.2 m at 10 m out and 4.8 m at 50
            // m.
            Assert.InRange(tile.SampleHeight(at) - endHeight, -0.09f * metres - 0.3f, 0.09f * metres + 0.3f);
            // The ray runs 1 m above the end point's line, from 5 m before the spot to 5 m beyond
            // it, so the three spots cover 5 to 15, 25 to 35 and 45 to 55 m.
            Assert.False(world.Physics.Raycast(at + new Vec3(0, 1f, 0) - dir * 5f, dir, 10f, out var hit, car.Node) && hit.Collider != null,
                $"something solid stands on the run-out {metres} m out");
        }
    }

    /// <summary>
    /// Lists the surface at 5 m steps from 50 m before the road's end to 95 m past it, for use in
    /// failure messages.
    /// </summary>
    private static string DebugAlong(StageRun run, Vec3 end, Vec3 dir) =>
        string.Join(" ", Enumerable.Range(-10, 30).Select(m => $"{m * 5}:{run.Surface.GetSurfaceType(end + dir * (m * 5f))}"));

    [Fact]
    public void The_autopilot_runs_the_stage_and_only_the_faster_run_is_stored_and_submitted()
    {
        var run = Load();
        Assert.Equal(0, run.Progress.Resets);
        // With a countdown in the scene the timer starts at its GO, else on the first frame.
        var countdown = world.FindFirst<Rallyline.Game.Scene.Countdown>();
        // The pattern doesn't match null, so a scene without a countdown skips the wait; with one,
        // the wait ends after 600 frames (10 s) at the latest.
        for (int f = 0; f < 600 && countdown is { Started: false }; f++) world.Frame(Frame);
        world.Frame(Frame);
        Assert.Equal(world.Clock.Time, run.Timer.startTime);

        float worst = Drive(run);
        Assert.True(run.Finished, $"no finish; the car was {run.Autopilot!.Progress} m along");
        Assert.True(worst < 4f, $"the car strayed {worst} m from the midline");
        Assert.Equal(0, run.Progress.Resets);
        float first = run.Elapsed;
        Assert.InRange(first, 50f, 150f);
        Assert.Equal(first, prefs.GetFloat("FastestTime", -1f));
        boards.Flush();
        var scores = boards.Scores("themeadows");
        Assert.Single(scores);
        // The board holds whole seconds with the fraction cut off: 83.7 s gives 60 * 1 + 23 = 83.
        Assert.Equal(60 * (int)(first / 60f) + (int)(first % 60f), scores[0].Score);

        // The same stage again, slower: nothing is stored or submitted.
        run = Load();
        // The lower top speed makes this run the slower one, which the assertion on Elapsed
        // confirms; without that, the unchanged record below would prove nothing.
        run.Autopilot!.MaxSpeed = 22f;
        Drive(run);
        Assert.True(run.Finished);
        Assert.True(run.Elapsed > first, $"the second run took {run.Elapsed} s, the first {first} s");
        Assert.Equal(first, prefs.GetFloat("FastestTime", -1f));
        boards.Flush();
        Assert.Single(boards.Scores("themeadows"));
        // Loading the stage twice must leave one submitter, not one from each load.
        Assert.Single(world.FindAll<leaderboard1>());
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_run_takes_the_same_time_to_the_millisecond_after_1000_hours_of_idling()
    {
        // The idling is one huge frame. At 3,600,000 s neighbouring float values lie 0.25 s apart,
        // so a run time taken from the difference of two such clock readings would miss the 0.001
        // s tolerance by far.
        float Run(float idleSeconds)
        {
            if (idleSeconds > 0) world.Frame(idleSeconds);
            var run = Load();
            Drive(run);
            Assert.True(run.Finished, $"no finish after {idleSeconds} s idle");
            Assert.Equal(run.Elapsed, prefs.GetFloat("FastestTime", -1f));
            // Clears the stored time, or a later run that was no faster would be compared with the
            // earlier run's record.
            prefs.DeleteAll();
            return run.Elapsed;
        }
        float fresh = Run(0f);
        float later = Run(3_600_000f);
        Assert.InRange(fresh, 50f, 150f);
        Assert.Equal(fresh, later, 0.001f);
    }

    [Fact]
    public void Two_runs_with_the_same_driving_are_identical()
    {
        (Vec3, Quat, float) Sample()
        {
            var run = Load();
            // Compares position, rotation and speed after 1500 frames (25 s) without any
            // tolerance, so a small difference in the simulation between two loads in one world
            // fails the test.
            for (int f = 0; f < 1500; f++) world.Frame(Frame);
            return (run.Car.Position, run.Car.Rotation, run.Car.Speed);
        }
        var first = Sample();
        var second = Sample();
        Assert.Equal(first, second);
    }

    [Fact]
    public void The_hud_shows_the_running_time_and_the_surface_under_the_car()
    {
        var run = Load();
        // The clock runs from the countdown's GO, when there is one.
        var countdown = world.FindFirst<Rallyline.Game.Scene.Countdown>();
        for (int f = 0; f < 600 && countdown is { Released: false }; f++) world.Frame(Frame);
        // Another 1.5 s of driving gets the car moving, so the dial has a speed above zero to
        // show.
        for (int f = 0; f < 90; f++) world.Frame(Frame);
        Assert.Equal(StageTimer<leaderboard1>.FormatRunning(run.Timer.Elapsed), run.Timer.timerText!.Text);
        var indicator = world.FindFirst<Rallyline.Surface.IndicateGripfield>()!;
        Assert.Equal("TARMAC", indicator.outText!.Text);

        // On a 1280 × 720 screen: the time top centre, the surface top right, the speed bottom right.
        var screen = Rallyline.Platform.UI.UIScreen.For(world);
        screen.Width = 1280; screen.Height = 720;
        var time = run.Timer.timerText.Rect.ScreenRect.Center;
        var surface = indicator.outText.Rect.ScreenRect.Center;
        var dial = world.FindFirst<Rallyline.Game.Scene.RevCounter>()!;
        var speed = dial.speed!.Rect.ScreenRect.Center;
        Assert.True(time.Y < 120 && MathF.Abs(time.X - 640) < 20, $"time at {time}");
        Assert.True(surface.Y < 120 && surface.X > 1000, $"surface at {surface}");
        Assert.True(speed.Y > 540 && speed.X > 1000, $"speed at {speed}");

        // The dial reads the car's speed and gear, and it is the only place on the HUD that shows them.
        int kmh = (int)MathF.Round(MathF.Abs(run.Car.ForwardSpeed) * 3.6f);
        Assert.True(kmh > 0);
        Assert.Equal(Rallyline.Game.Scene.RevCounter.SpeedText(kmh), dial.speed.Text);
        Assert.Equal(Rallyline.Game.Scene.RevCounter.GearText(run.Car.Gear), dial.gear!.Text);
        // Collects the visible labels with "km/h" in their text; the dial's own must be the one
        // found.
        var speedLabels = world.FindAll<Rallyline.Platform.UI.Label>().Where(l => l.Node.ActiveInHierarchy && l.Text.Contains("km/h")).ToList();
        Assert.Equal(new[] { dial.speed }, speedLabels);
    }

    [Fact]
    public void R_puts_the_car_back_on_the_road_at_the_last_point_passed()
    {
        var run = Load();
        for (int f = 0; f < 600; f++) world.Frame(Frame);
        // Read before the car is moved, since the point it should return to is worked out from
        // this value.
        int passed = run.Progress.LastPassed;
        Assert.True(passed > 50);
        // Off into the meadow, as if it had slid wide.
        var p = run.Car.Position;
        // An offset of 25 m along both axes is about 35 m in all, and the car is also turned by 90
        // degrees.
        run.Car.Reset(p + new Vec3(25, 0, 25), run.Car.Heading + 90f);
        // BeginFrame comes before each key change, so the press belongs to the one frame stepped
        // here and the release to the next.
        world.Input.BeginFrame();
        world.Input.SetKey(Key.R, true);
        world.Frame(Frame);
        world.Input.BeginFrame();
        world.Input.SetKey(Key.R, false);
        Assert.Equal(1, run.Progress.Resets);
        // The car returns to a point resetBack places before the last one passed, held at index 0
        // near the start.
        var back = run.Midline[System.Math.Max(0, passed - run.Progress.resetBack)];
        // Height is left out, as the car's position needn't lie at the midline's own level.
        Assert.True(new Vec2(run.Car.Position.X - back.X, run.Car.Position.Z - back.Z).Length() < 1.5f);
        Assert.InRange(run.Car.Speed, 0f, 1f);
    }

    /// <summary>
    /// Tarmac must beat gravel and dirt must beat grass outright, while gravel may equal dirt and
    /// grass may equal mud.
    /// </summary>
    [Fact]
    public void Grip_follows_the_surface_kind()
    {
        Assert.True(GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.TARMAC) > GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.GRAVEL));
        Assert.True(GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.GRAVEL) >= GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.DIRT));
        Assert.True(GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.DIRT) > GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.GRASS));
        Assert.True(GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.GRASS) >= GripfieldProbe.GripOf(Rallyline.Road.SurfaceType.MUD));
    }
}
