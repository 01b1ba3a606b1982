using System.Globalization;
using Rallyline.Platform.Vehicle;

CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
string[] surfaces = { "TARMAC", "GRAVEL", "GRASS", "MUD" };
foreach (var name in surfaces)
{
    var g = new ProvingGround(CarPresetsOrDefault(), name);
    float t = g.TimeTo(ProvingGround.Kmh100);
    float brake = new ProvingGround(CarPresetsOrDefault(), name).StoppingDistance(ProvingGround.Kmh100);
    float brakeNoAbs = new ProvingGround(CarPresetsOrDefault(), name).StoppingDistance(ProvingGround.Kmh100, false);
    float corner = new ProvingGround(CarPresetsOrDefault(), name).SteadyCornering(50f, out bool tipped);
    float coast = new ProvingGround(CarPresetsOrDefault(), name).CoastingDeceleration(ProvingGround.Kmh100);
    Console.WriteLine($"{name,-8} 0-100 {t,6:F2} s  brake {brake,6:F1} m (no abs {brakeNoAbs,6:F1})  corner {corner,5:F2} g{(tipped ? " TIPPED" : "")}  coast {coast,5:F3} g");
}
var tapGround = new ProvingGround(CarPresetsOrDefault());
Console.WriteLine($"tap at 90: {tapGround.TapOffset(25f):F2} m; SSF {new CarSettings().StaticStabilityFactor:F2}");

static CarSettings CarPresetsOrDefault() => new();
