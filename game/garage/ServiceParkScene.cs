namespace Rallyline.Game.Garage;

public static class ServiceParkScene
{
    public const string Name = "ServicePark";
    public static void Build(Rallyline.Platform.World world) { }
}
