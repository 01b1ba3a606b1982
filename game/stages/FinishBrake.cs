using Rallyline.Platform;
using Rallyline.Vehicle;

namespace Rallyline.Game.Stages;

/// <summary>At the finish line the car is parked: it brakes to a standstill in neutral and stays there.</summary>
public sealed class FinishBrake : Component
{
    public Car? car;
    public override void OnTriggerEntered(Collider other)
    {
        if (car != null && other.Node == car.Node && !car.Parked) car.Park();
    }
}
