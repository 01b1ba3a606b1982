/*
 * Drives the first level under autopilot with a fixed step and prints the frames in which the
 * calling thread allocates managed memory, then the total. The world gets its services and scene
 * pieces, loads the level, and can have the car's sounds, dust or both disabled, so that runs can
 * be compared to see what each contributes.
 */
using Rallyline.Game.Stages;
using Rallyline.Platform;
using Rallyline.Platform.Services;
using Rallyline.Vehicle;

namespace Rallyline.VehicleFigures;

public static class AllocHunt
{
    public static void Run(string off)
    {
        var world = new World();
        world.Services.Set(new PrefStore());
        world.Services.Set<ILeaderboards>(new LocalLeaderboards());
        world.Services.Set(new StageOptions { Autopilot = true });
        var pieces = StageScene.Pieces();
        Rallyline.Game.Scene.Countdown.AddPieces(pieces);
        Rallyline.Game.Scene.CarFeedback.AddPieces(pieces);
        StageScene.Register(world.Scenes, pieces);
        world.Scenes.LoadNow(StageScene.Level1);
        var car = world.FindFirst<StageRun>()!.Car;
        if (off == "sounds") car.Node.GetComponent<CarSounds>()!.Enabled = false;
        if (off == "dust") car.Node.GetComponent<WheelDust>()!.Enabled = false;
        if (off == "both") { car.Node.GetComponent<WheelDust>()!.Enabled = false; car.Node.GetComponent<CarSounds>()!.Enabled = false; }
        // Ten simulated seconds (600 / 60) pass uncounted, which keeps what they allocate out of
        // the total.
        for (int f = 0; f < 600; f++) world.Frame(1f / 60f);
        long total = 0;
        var run = world.FindFirst<StageRun>()!;
        for (int f = 0; f < 4000 && !run.Finished; f++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            world.Frame(1f / 60f);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Printing falls outside the measured span, so its own allocations aren't counted. The
            // finishing frame isn't printed but still enters the total.
            if (used > 0 && !run.Finished) Console.WriteLine($"frame {f}: {used} B, dust {car.Node.GetComponent<WheelDust>()!.Alive} surface {car.Wheels[0].Surface.Name}");
            total += used;
        }
        Console.WriteLine($"off={off}: {total} B");
    }
}
