using Rallyline.Platform;
using Rallyline.Platform.Vehicle;

namespace Rallyline.Game.Stages;

/// <summary>At the finish line the controls are taken away and the car brakes to a stop.</summary>
public sealed class FinishBrake : Component, ICarDriver
{
    public Car? car;
    public override void OnTriggerEntered(Collider other)
    {
        if (car != null && other.Node == car.Node && car.Driver != this) car.Driver = this;
    }
    public CarInput Drive(Car c, float dt) => new(0f, 0f, 1f, false);
}
