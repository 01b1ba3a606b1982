using Rallyline.Platform;
using Rallyline.Vehicle;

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

    /// <summary>Where the finish camera stands once the car is parked, in the car's frame: ahead, to the side and up; and its field of view.</summary>
    public Vec3 finishOffset = new(4.6f, 1.7f, 5.2f);
    public float finishFieldOfView = 50f;
    /// <summary>Seconds the camera takes to swing round to the finish view.</summary>
    public float finishSwing = 1.6f;

    private Vec3 smoothedBack = -Vec3.UnitZ;
    private float finishBlend;
    private float reach = -1f;
    private float fov = -1f;
    private bool placed;

    /// <summary>0 while the car races, rising to 1 as the camera swings round to frame the parked car.</summary>
    public float FinishBlend => finishBlend;

    public override void OnFrame()
    {
        var input = World.Input;
        if (input.ActionDown(GameAction.Camera) && !(car?.Parked ?? false)) Toggle();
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
        var look = target - smoothedBack * lookAhead;

        // Parked past the finish: swing round in front of the car and frame it, the finish gate behind it.
        if (car.Parked)
        {
            if (bonnet is { Enabled: true }) Toggle();
            finishBlend = MathF.Min(1f, finishBlend + dt / MathF.Max(finishSwing, 1e-3f));
        }
        else finishBlend = 0f;
        if (finishBlend > 0f)
        {
            var (finishEye, finishLook) = FinishView(fwd);
            float e = finishBlend * finishBlend * (3f - 2f * finishBlend);
            eye = Vec3.Lerp(eye, finishEye, e);
            look = Vec3.Lerp(look, finishLook, e);
        }
        var node = chase.Node;
        node.Position = eye;
        node.LookAt(look);

        // A little wider as the speed builds, so the road rushes by.
        float wantedFov = fieldOfView + widening * System.Math.Clamp(car.Speed / wideSpeed, 0f, 1f);
        if (finishBlend > 0f) wantedFov += (finishFieldOfView - wantedFov) * finishBlend;
        fov = fov < 0f ? wantedFov : fov + (wantedFov - fov) * (1f - MathF.Exp(-2f * dt));
        chase.FieldOfView = fov;
    }

    /// <summary>The finish view: an eye ahead of the parked car and to its side, short of anything solid and above the ground, looking at the car.</summary>
    private (Vec3 eye, Vec3 look) FinishView(Vec3 fwd)
    {
        var right = Vec3.Cross(fwd, Vec3.UnitY);
        var target = car!.Position + new Vec3(0, 0.7f, 0);
        var wanted = right * finishOffset.X + Vec3.UnitY * finishOffset.Y + fwd * finishOffset.Z;
        float full = wanted.Length();
        var dir = wanted / full;
        float free = full;
        if (World.Physics.Raycast(target, dir, full + clearance, out var hit, car.Node)) free = MathF.Max(2f, hit.Distance - clearance);
        var eye = target + dir * free;
        if (car.HeightAt(eye.X, eye.Z, out float ground) && eye.Y < ground + 1f) eye.Y = ground + 1f;
        return (eye, target);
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
