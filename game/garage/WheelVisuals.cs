using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>
/// Puts the wheel nodes where the car's wheels are after each step: on their springs, steered and turning.
/// Without a car above it (a display model) the wheels stand at rest, the front ones turned by <see cref="restSteer"/>.
/// </summary>
public sealed class WheelVisuals : Component
{
    /// <summary>Front left, front right, rear left, rear right, as the car numbers its wheels.</summary>
    public SceneNode[] wheels = Array.Empty<SceneNode>();
    /// <summary>Degrees the front wheels are turned on a display model.</summary>
    public float restSteer;
    /// <summary>Metres the wheels are drawn outboard of their hubs, so they stand proud of the body's sides.</summary>
    public float outset;

    private Car? car;
    private bool looked;

    public override void OnFirstFrame()
    {
        if (car == null) { car = Node.GetComponentInParent<Car>(); looked = true; }
        if (car == null) Pose();
    }

    public override void OnLateFrame()
    {
        if (!looked) { car = Node.GetComponentInParent<Car>(); looked = true; }
        if (car == null) return;
        var w = car.Wheels;
        for (int i = 0; i < wheels.Length && i < w.Length; i++)
        {
            var node = wheels[i];
            if (node == null || node.IsDestroyed) continue;
            var c = w[i].LocalCenter;
            node.LocalPosition = new Vec3(c.X + (w[i].IsLeft ? -outset : outset), c.Y, c.Z);
            node.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, w[i].SteerAngle) * Quat.CreateFromAxisAngle(Vec3.UnitX, w[i].SpinAngle);
        }
    }

    private void Pose()
    {
        for (int i = 0; i < wheels.Length; i++)
            if (wheels[i] is { IsDestroyed: false } w)
            {
                var p = w.LocalPosition;
                w.LocalPosition = new Vec3(p.X + ((i & 1) == 0 ? -outset : outset), p.Y, p.Z);
            }
        for (int i = 0; i < wheels.Length && i < 2; i++)
            if (wheels[i] is { IsDestroyed: false } node)
                node.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, restSteer * Angles.Deg2Rad);
    }
}
