using Rallyline.Game.Stages;
using Rallyline.Vehicle;

namespace Rallyline.Game.Scene;

/// <summary>What the player hears and sees of the car's work: engine and tyre sounds, dust behind the wheels.</summary>
public static class CarFeedback
{
    public static void AddPieces(StageComposition pieces) => pieces.Add("car feedback", ctx =>
    {
        ctx.Car.Node.AddComponent<CarSounds>(s => s.car = ctx.Car);
        ctx.Car.Node.AddComponent<WheelDust>(d => d.car = ctx.Car);
    }, after: [StageScene.CarPiece]);
}
