/*
 * Times single frames and single ray casts on two worlds that Setup builds once and brings to a
 * steady state. Both hold the same spinning node tree from BuildPlain; BuildPhysics adds terrain,
 * colliders, triggers and a moving car on top. The worlds are not reset between invocations, so
 * each measured frame carries on from the one before, and WheelRay queries the physics world
 * without stepping it.
 */
using BenchmarkDotNet.Attributes;
using Rallyline.Platform;

namespace Rallyline.Bench;

/// <summary>
/// One headless frame of a scene with 1,000 nodes (100 roots of 10) and 1,000 components, each doing a little work
/// every frame; a second scene adds physics: 1,000 static colliders, 20 triggers and a kinematic car driving through.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
[MedianColumn]
public class FrameBenchmarks
{
    /// <summary>
    /// Turns its node and then reads the node's position, so each frame both changes a transform
    /// and asks for one that depends on its parents. The sum gives the read a use.
    /// </summary>
    private sealed class Spinner : Component
    {
        public float rate;
        public float sum;
        public override void OnFrame()
        {
            var n = Node;
            n.LocalRotation = Quat.Normalize(n.LocalRotation * Quat.CreateFromAxisAngle(Vec3.UnitY, rate * World.Clock.DeltaTime));
            sum += n.Position.X;
        }
    }

    private sealed class Driver : Component
    {
        public float t;
        /// <summary>
        /// The position follows from the accumulated time alone and stays within 60 m of the origin
        /// on both axes, well inside the 200 m ground tile, however long the benchmark runs.
        /// </summary>
        public override void OnFixedStep(float dt)
        {
            t += dt;
            Node.Position = new Vec3(MathF.Sin(t * 0.5f) * 60f, 1f, MathF.Cos(t * 0.3f) * 60f);
        }
    }

    private World plain = null!, physics = null!;

    [GlobalSetup]
    public void Setup()
    {
        plain = BuildPlain();
        physics = BuildPhysics();
        // Reach steady state: first frames, list growth, caches.
        for (int i = 0; i < 600; i++) { plain.Frame(1f / 60f); physics.Frame(1f / 60f); }
    }

    private static World BuildPlain()
    {
        var world = new World();
        for (int r = 0; r < 100; r++)
        {
            var root = world.CreateNode("root" + r);
            root.Position = new Vec3(r, 0, 0);
            root.AddComponent<Spinner>(s => s.rate = 0.5f);
            for (int c = 0; c < 9; c++)
            {
                var child = world.CreateNode("child" + c, root);
                child.LocalPosition = new Vec3(0, 0, c);
                child.AddComponent<Spinner>(s => s.rate = c * 0.1f);
            }
        }
        return world;
    }

    private static World BuildPhysics()
    {
        var world = BuildPlain();
        TerrainTile.Build(world, "Ground", new Vec3(-100, 0, -100), new Vec3(200, 20, 200), 129, (x, z) => 2 + MathF.Sin(x * 0.05f) + MathF.Cos(z * 0.04f));
        for (int i = 0; i < 1000; i++)
        {
            var tree = world.CreateNode("tree" + i);
            // Lays the trees out 40 to a row, 25 rows deep: x runs from -100 to 95 and z from -100
            // to 92, so tree 999 stands at (95, 92).
            tree.Position = new Vec3((i % 40) * 5 - 100, 2, (i / 40) * 8 - 100);
            tree.AddComponent<SphereCollider>(s => s.Radius = 0.6f);
        }
        for (int i = 0; i < 20; i++)
        {
            var gate = world.CreateNode("gate" + i);
            gate.Position = new Vec3(MathF.Sin(i) * 60f, 1, MathF.Cos(i) * 60f);
            gate.AddComponent<BoxCollider>(b => { b.IsTrigger = true; b.Size = new Vec3(8, 4, 1); });
        }
        var car = world.CreateNode("car");
        car.AddComponent<PhysicsBody>(b => b.IsKinematic = true);
        car.AddComponent<BoxCollider>(b => b.Size = new Vec3(2, 1.4f, 4.2f));
        car.AddComponent<Driver>();
        return world;
    }

    [Benchmark(Baseline = true, Description = "frame, 1000 nodes + 1000 components")]
    public void Frame() => plain.Frame(1f / 60f);

    [Benchmark(Description = "frame with physics (1000 colliders, 20 triggers, 2 fixed steps)")]
    public void FrameWithPhysics() => physics.Frame(1f / 60f);

    private int ray;

    [Benchmark(Description = "one wheel ray (1000 colliders and terrain)")]
    public bool WheelRay()
    {
        // The mask cycles through 1024 origins, so successive casts land in different places. x
        // stays between -97 and about 97.4 and z between -66 and about 67, always above the tile.
        ray = (ray + 1) & 1023;
        var origin = new Vec3(ray * 0.19f - 97f, 6f, ray * 0.13f - 66f);
        return physics.Physics.Raycast(origin, -Vec3.UnitY, 8f, out _);
    }
}
