using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>Chase camera behind the car; the camera action switches to the bonnet camera and back.</summary>
public sealed class ChaseCamera : Component
{
    public Car? car;
    public Camera? chase;
    public Camera? bonnet;
    public float distance = 7.5f;
    public float height = 2.8f;
    public float lookAhead = 6f;
    public float stiffness = 6f;
    /// <summary>Field of view at rest, and how much wider it grows by <see cref="wideSpeed"/> m/s.</summary>
    public float fieldOfView = 62f;
    public float widening = 9f;
    public float wideSpeed = 45f;
    /// <summary>Room kept between the eye and anything solid, and how far to the side of the sight line trees count (their crowns).</summary>
    public float clearance = 0.6f;
    public float crownReach = 1.6f;

    private Vec3 smoothedBack = -Vec3.UnitZ;
    private float reach = -1f;
    private float fov = -1f;
    private bool placed;

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.ActionDown(GameAction.Camera)) Toggle();
    }

    public void Toggle()
    {
        if (chase == null || bonnet == null) return;
        bool toBonnet = !bonnet.Enabled;
        bonnet.Enabled = toBonnet;
        chase.Enabled = !toBonnet;
    }

    public override void OnLateFrame()
    {
        if (car == null || chase == null) return;
        var fwd = car.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) fwd = Vec3.UnitZ;
        fwd = Vec3.Normalize(fwd);
        float dt = MathF.Max(World.Clock.UnscaledDeltaTime, 0f);
        float k = placed ? 1f - MathF.Exp(-stiffness * dt) : 1f;
        smoothedBack = Vec3.Normalize(Vec3.Lerp(smoothedBack, -fwd, k));
        placed = true;
        var target = car.Position + new Vec3(0, 1.1f, 0);
        var wanted = smoothedBack * distance + new Vec3(0, height, 0);
        float full = wanted.Length();
        var dir = wanted / full;
        // Come in at once in front of a trunk, a crown or a bank; go back out smoothly once it is passed.
        float free = Free(target, dir, full);
        float kOut = 1f - MathF.Exp(-3f * dt);
        reach = reach < 0f || free < reach ? free : reach + (free - reach) * kOut;
        var eye = target + dir * reach;
        // Never look from under the ground.
        if (car.HeightAt(eye.X, eye.Z, out float ground) && eye.Y < ground + 1.2f) eye.Y = ground + 1.2f;
        var node = chase.Node;
        node.Position = eye;
        node.LookAt(target - smoothedBack * lookAhead);

        // A little wider as the speed builds, so the road rushes by.
        float wantedFov = fieldOfView + widening * System.Math.Clamp(car.Speed / wideSpeed, 0f, 1f);
        fov = fov < 0f ? wantedFov : fov + (wantedFov - fov) * (1f - MathF.Exp(-2f * dt));
        chase.FieldOfView = fov;
    }

    /// <summary>How far the eye may sit along <paramref name="dir"/> from <paramref name="from"/>: short of the ground and of
    /// any solid within a crown's reach of the sight line.</summary>
    private float Free(Vec3 from, Vec3 dir, float full)
    {
        var physics = World.Physics;
        var side = Vec3.Cross(Vec3.UnitY, dir);
        float sl = side.Length();
        side = sl > 1e-4f ? side / sl : Vec3.UnitX;
        float free = full;
        for (int k = -1; k <= 1; k++)
        {
            var origin = from + side * (k * crownReach);
            // Beside the sight line only trees and posts count; the ground there may rise above the car on a bank.
            if (physics.Raycast(origin, dir, full + clearance, out var hit, car!.Node) && (k == 0 || hit.Collider != null))
                free = MathF.Min(free, hit.Distance - clearance);
        }
        return MathF.Max(free, 2f);
    }
}
