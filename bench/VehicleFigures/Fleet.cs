/*
 * Prints driving figures as Markdown tables and plain lines, measured by running cars on the
 * proving ground. Nearly every figure comes from a ProvingGround built for that one run, so no
 * measurement starts from the speed or gear another left behind. Numbers are formatted with the
 * invariant culture, so the output doesn't vary with the locale.
 */
using System.Globalization;
using Rallyline.Game.Garage;
using Rallyline.Vehicle;

namespace Rallyline.VehicleFigures;

/// <summary>The figures of every garage car side by side, and the brakes with and without anti-lock on every surface.</summary>
public static class Fleet
{
    public static void Print()
    {
        Console.WriteLine("| car | price | 0–100 tarmac | gravel | grass | top speed | 50 m circle tarmac | gravel | 100–0 tarmac |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|");
        foreach (var car in GarageFleet.Cars)
        {
            var s = car.Settings();
            // Builds a new ground at each call; the three calls happen while the row below is
            // being formatted.
            float T(string surface) => new ProvingGround(s, surface).TimeTo(ProvingGround.Kmh100);
            bool tipped = false;
            float top = new ProvingGround(s).TopSpeed() * 3.6f;
            float cornerT = new ProvingGround(s).SteadyCornering(50f, out tipped);
            float cornerG = new ProvingGround(s, "GRAVEL").SteadyCornering(50f, out tipped);
            // Brakes with the car's own anti-lock setting, whereas Brakes() forces it on and off
            // in turn.
            float brake = new ProvingGround(s).StoppingDistance(ProvingGround.Kmh100, s.AntiLock);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {car.Name} | {car.Price:F0} | {T("TARMAC"):F2} s | {T("GRAVEL"):F2} s | {T("GRASS"):F2} s | {top:F0} km/h | {cornerT:F2} g | {cornerG:F2} g | {brake:F1} m |"));
        }
    }

    public static void Brakes()
    {
        Console.WriteLine("| surface | anti-lock | locked |");
        Console.WriteLine("|---|---|---|");
        foreach (var row in SurfaceTable.Shipped.Rows)
        {
            // Only the first garage car is used, so the rows differ by surface alone; the fleet
            // must not be empty.
            var s = GarageFleet.Cars[0].Settings();
            float abs = new ProvingGround(s, row.Name).StoppingDistance(ProvingGround.Kmh100, true);
            float locked = new ProvingGround(s, row.Name).StoppingDistance(ProvingGround.Kmh100, false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {row.Name} | {abs:F1} m | {locked:F1} m |"));
        }
    }

    /// <summary>Flat out against half throttle from rest on grass: spinning wheels must never make the car slower.</summary>
    public static void Grass()
    {
        foreach (var car in GarageFleet.Cars)
        {
            var s = car.Settings();
            var full = new ProvingGround(s, "GRASS");
            float tf = full.TimeTo(ProvingGround.Kmh100, 60f, null, 1f);
            // The gear is read from the car that has just done the run, which is why this ground
            // is kept in a variable and the half-throttle one isn't.
            int gear = full.Car.Gear;
            float th = new ProvingGround(s, "GRASS").TimeTo(ProvingGround.Kmh100, 60f, null, 0.5f);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{car.Name}: 0–100 on grass flat out {tf:F2} s (gear {gear} at 100), half throttle {th:F2} s"));
        }
    }
}
