using BenchmarkDotNet.Attributes;
using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Bench;

/// <summary>One fixed step of the car, alone, under the autopilot, and inside a whole world frame.</summary>
[MemoryDiagnoser]
[MedianColumn]
[ShortRunJob]
public class VehicleBenchmarks
{
    private const float Dt = Car.StepTime;
    private World world = null!;
    private Car freeCar = null!;
    private Car pilotCar = null!;
    private Autopilot pilot = null!;
    private Vec3 start;

    [GlobalSetup]
    public void Setup()
    {
        world = new World();
        var node = world.CreateNode("Terrain");
        node.Position = new Vec3(-500, 0, -500);
        var tile = node.AddComponent<TerrainTile>(t => t.Size = new Vec3(1000, 30, 1000));
        const int res = 257;
        var heights = new float[res * res];
        for (int z = 0; z < res; z++)
            for (int x = 0; x < res; x++)
                heights[z * res + x] = 0.5f + 0.2f * MathF.Sin(x * 0.05f) * MathF.Cos(z * 0.04f);
        tile.SetHeights(res, heights);

        // Some trees beside the course, so the obstacle pass has work.
        for (int i = 0; i < 200; i++)
        {
            float a = i * 0.0314f;
            var tree = world.CreateNode("Tree");
            tree.Position = new Vec3(MathF.Sin(a) * 212f, 15f, MathF.Cos(a) * 212f);
            tree.AddComponent<SphereCollider>(c => c.Radius = 0.4f);
        }

        var path = new List<Vec3>();
        for (int i = 0; i <= 360; i++)
        {
            float a = i * MathF.PI / 180f;
            path.Add(new Vec3(MathF.Sin(a) * 200f, 0f, MathF.Cos(a) * 200f));
        }
        start = path[0];
        pilot = new Autopilot(path);
        pilotCar = Car.Spawn(world, start, 90f, driver: pilot, name: "Pilot");
        freeCar = Car.Spawn(world, FreeStart, 0f, name: "Free");
        freeCar.Input = new CarInput(0.3f, 0.5f, 0f, false);
        for (int i = 0; i < 600; i++) world.Frame(Dt);
    }

    private static readonly Vec3 FreeStart = new(0, 0, -300);

    /// <summary>The free car circles with a steady input; it is put back before it can leave the terrain.</summary>
    [Benchmark]
    public void CarStep()
    {
        KeepFreeCarOnTerrain();
        freeCar.Step(Dt);
    }

    private void KeepFreeCarOnTerrain()
    {
        var p = freeCar.Position;
        if (p.X * p.X + p.Z * p.Z > 450f * 450f || freeCar.GroundedWheels == 0 && p.Y < 0f) freeCar.Reset(FreeStart, 0f);
    }

    [Benchmark]
    public void CarStepWithAutopilot()
    {
        if (pilot.Finished) { pilotCar.Reset(start, 90f); pilot.Restart(); }
        pilotCar.Step(Dt);
    }

    /// <summary>A whole frame of one fixed step: both cars, trigger bookkeeping, frame hooks.</summary>
    [Benchmark]
    public void WorldFrame()
    {
        KeepFreeCarOnTerrain();
        if (pilot.Finished) { pilotCar.Reset(start, 90f); pilot.Restart(); }
        world.Frame(Dt);
    }
}
