using Rallyline.Vehicle;

namespace Rallyline.Game.Garage;

/// <summary>The handling of each garage car, as a fresh set of settings: the vehicle kit's presets.</summary>
public static class FleetHandling
{
    public static CarSettings Hatch() => CarPresets.Hatch;
    public static CarSettings Classic() => CarPresets.Classic;
    public static CarSettings OffRoader() => CarPresets.OffRoader;
    public static CarSettings Coupe() => CarPresets.Coupe;
    public static CarSettings Rally() => CarPresets.Rally;
    public static CarSettings Special() => CarPresets.Special;
}
