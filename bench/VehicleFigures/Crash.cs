/*
 * Puts each garage car through fixed trials on the proving ground and prints one line per
 * combination of car and conditions. The three trials share no state and can be called in any
 * order; each only reports, with no pass or fail.
 */
using System.Globalization;
using Rallyline.Game.Garage;

namespace Rallyline.VehicleFigures;

/// <summary>Short steep crests, a tree hit head on, and catching a slide with the keys: what each car does.</summary>
public static class Crash
{
    /// <summary>
    /// Taking a FormattableString delays the formatting until the invariant culture is applied, so
    /// decimals print with a point whatever the machine's locale.
    /// </summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Four crest lengths at two speeds give eight lines per car, all over a crest 1 m high.
    /// </summary>
    public static void Crests()
    {
        foreach (var fleet in GarageFleet.Cars)
            foreach (float length in new[] { 5f, 7f, 10f, 14f })
                foreach (float kmh in new[] { 120f, 150f })
                {
                    var r = ProvingGround.OverCrest(fleet.Settings(), 1f, length, kmh);
                    Console.WriteLine(F($"{fleet.Name,-12} 1 m over {length,2:F0} m at {kmh:F0} km/h: lowest up {r.LowestUp:F2}, {r.Flight:F2} s in the air{(r.Roof ? ", ON ITS ROOF" : "")}"));
                }
    }

    public static void Tree()
    {
        foreach (var fleet in GarageFleet.Cars)
            foreach (float kmh in new[] { 50f, 100f, 150f })
            {
                var r = new ProvingGround(fleet.Settings()).IntoTree(kmh);
                Console.WriteLine(F($"{fleet.Name,-12} dead centre at {kmh:F0} km/h: peak {r.PeakG:F0} g over {r.Steps} steps, back at {r.BackKmh:F1} km/h"));
            }
    }

    public static void Countersteer()
    {
        foreach (var fleet in GarageFleet.Cars)
            foreach (var surface in new[] { "TARMAC", "GRAVEL" })
            {
                var g = new ProvingGround(fleet.Settings(), surface);
                // The speed goes in as metres per second (100 / 3.6 is about 27.8) and the angle
                // comes back in radians, hence the conversion to degrees.
                float lockAt100 = g.Car.KeyboardSteerAngle(100f / 3.6f) * 180f / MathF.PI;
                var r = g.CatchSlide();
                Console.WriteLine(F($"{fleet.Name,-12} {surface,-7} key lock at 100 km/h {lockAt100:F1}°, widest slide {r.WorstDegrees:F0}°, after 6 s {r.EndDegrees:F0}° at {r.EndKmh:F0} km/h"));
            }
    }
}
