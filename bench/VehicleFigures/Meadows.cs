/*
 * Runs the Level1 stage without a window in a fresh world, with the autopilot driving at a fixed
 * 60 frames per simulated second, and sums up the run in a Result. The autopilot option and the
 * scene pieces are registered before the scene is loaded, and the car is reached through the
 * StageRun found afterwards. That StageRun is handed back too, so PathDump can list the path the
 * autopilot follows.
 */
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.VehicleFigures;

/// <summary>The autopilot on The Meadows, headless, as the desktop's autopilot run drives it.</summary>
public static class Meadows
{
    public sealed record Result(bool Finished, float Time, int Resets, int Flips, float WorstOffset, StageRun Run);

    public static Result Drive(CarSettings? settings = null, bool trace = false, float minutes = 6f)
    {
        var world = new World();
        world.Services.Set(new StageOptions { Autopilot = true });
        var pieces = StageScene.Pieces();
        Rallyline.Game.Scene.Countdown.AddPieces(pieces);
        StageScene.Register(world.Scenes, pieces);
        if (!world.Scenes.LoadNow(StageScene.Level1)) throw new InvalidOperationException("The Meadows did not load");
        var run = world.FindFirst<StageRun>()!;
        // The car is there only after loading, so the settings go in now, as a clone apart from
        // the caller's object, followed by a reset on the spot.
        if (settings != null) { run.Car.Settings = settings.Clone(); run.Car.Reset(run.Car.Position, run.Car.Heading); }
        const float frame = 1f / 60f;
        int flips = 0; float worst = 0f; bool upright = true;
        // A minute is 3600 frames, so the default 6 stops at 21,600 and 0.01 runs just 36.
        for (int f = 0; f < minutes * 3600 && !run.Finished; f++)
        {
            world.Frame(frame);
            var car = run.Car;
            // Counts once per tip, on the frame the car first leans past about 73 degrees (up
            // below 0.3), and again only after it has righted itself.
            if (car.Up.Y < 0.3f && upright) flips++;
            upright = car.Up.Y >= 0.3f;
            worst = MathF.Max(worst, run.Autopilot!.CrossTrackError);
            if (trace && (f % 30 == 0 || (f > 2100 && f < 2320 && f % 6 == 0)))
                Console.WriteLine($"{f / 60f,6:F1} s {run.Autopilot.Progress,7:F0} m  {car.SpeedKmh,5:F0} km/h target {run.Autopilot.TargetSpeed * 3.6f,5:F0}  gear {car.Gear} rpm {car.EngineRpm,5:F0} thr {car.Input.Throttle:F2} brk {car.Input.Brake:F2} off {run.Autopilot.CrossTrackError,5:F2} up {car.Up.Y:F2} wheels {car.GroundedWheels} {car.Wheels[0].Surface.Name} steer {car.Input.Steer:F2} aF {car.Wheels[0].SlipAngle * 57.3f:F1} aR {car.Wheels[2].SlipAngle * 57.3f:F1} lat {Vec3.Dot(car.Velocity, car.Right) * 0:F1} yawk {car.AngularVelocity.Y / MathF.Max(car.Speed, 1f):F4}");
        }
        return new Result(run.Finished, run.Elapsed, run.Progress.Resets, flips, worst, run);
    }
}

public static class PathDump
{
    public static void Print(StageRun run, float from, float to)
    {
        var ap = run.Autopilot!;
        for (int i = 0; i < ap.Count; i++)
        {
            float d = ap.DistanceAt(i);
            if (d < from || d > to) continue;
            var p = ap.PathPoint(i);
            // The 1e-4 floor avoids dividing by zero on a straight and caps the radius shown at
            // 10,000 m.
            Console.WriteLine($"{d,7:F0} k {ap.CurvatureAt(i):F4} R {1f / MathF.Max(ap.CurvatureAt(i), 1e-4f),6:F0} grade {ap.GradeAt(i),6:F3} bend {ap.BendAt(i),7:F4} grip {run.Car.Surface!.SurfaceAt(p).Name}");
        }
    }
}
