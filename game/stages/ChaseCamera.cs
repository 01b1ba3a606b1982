using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Platform.Vehicle;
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

    private Vec3 smoothedBack = -Vec3.UnitZ;
    private bool placed;

    public bool BonnetView => bonnet is { Enabled: true };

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
        var eye = car.Position + smoothedBack * distance + new Vec3(0, height, 0);
        // Never look from under the ground.
        if (car.HeightAt(eye.X, eye.Z, out float ground) && eye.Y < ground + 1.2f) eye.Y = ground + 1.2f;
        var node = chase.Node;
        node.Position = eye;
        node.LookAt(target - smoothedBack * lookAhead);
    }
}
