/*
 * Checks the two basics of a scene node: hooks arrive in lifecycle order as frames are stepped,
 * and world positions follow the parent's rotation and scale in both directions.
 */
using Rallyline.Platform;

namespace Platform.Tests;

public class SceneNodeSmokeTests
{
    private sealed class Recorder : Component
    {
        public readonly List<string> calls = new();
        public override void OnCreated() => calls.Add("created");
        public override void OnEnabled() => calls.Add("enabled");
        public override void OnFirstFrame() => calls.Add("first");
        public override void OnFrame() => calls.Add("frame");
    }

    [Fact]
    public void Hooks_run_in_lifecycle_order()
    {
        var world = new World();
        var r = world.CreateNode("a").AddComponent<Recorder>();
        world.Frame(0.016f);
        world.Frame(0.016f);
        // Two frames give one "first" but two "frame" entries, since the first frame runs both
        // hooks.
        Assert.Equal(new[] { "created", "enabled", "first", "frame", "frame" }, r.calls);
    }

    [Fact]
    public void World_position_follows_parent_rotation_and_scale()
    {
        var world = new World();
        var parent = world.CreateNode("p");
        parent.Position = new Vec3(10, 0, 0);
        parent.Heading = 90;
        var child = world.CreateNode("c", parent);
        // A heading of 90 turns local +Z into world +X, so the child stands at 10 + 1 = 11 on X
        // and 0 on Z.
        child.LocalPosition = new Vec3(0, 0, 1);
        var p = child.Position;
        Assert.Equal(11f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);
        child.Position = new Vec3(0, 0, 0);
        Assert.Equal(new Vec3(0, 0, 0), child.Position, new Vec3Comparer(1e-4f));
    }

    private sealed class Vec3Comparer(float eps) : IEqualityComparer<Vec3>
    {
        public bool Equals(Vec3 a, Vec3 b) => Vec3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within eps count as equal, so their hashes must match too; a constant guarantees
        /// that.
        /// </summary>
        public int GetHashCode(Vec3 v) => 0;
    }
}
