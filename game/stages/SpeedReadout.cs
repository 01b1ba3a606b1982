/*
 * Shows a car's speed and gear on a label, setting its text only when the rounded speed or the
 * gear has changed. OnFrame formats into a stack buffer through TryFormatSpeed, and takes the
 * string from SpeedText when that returns false. Both pick the gear's name through GearIndex and
 * must give the same text.
 */
using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Platform.Vehicle;
using Rallyline.Road;
using Rallyline.Surface;

namespace Rallyline.Game.Stages;

/// <summary>The speed and gear readout.</summary>
public sealed class SpeedReadout : Component
{
    public Car? car;
    public Label? label;
    /// <summary>
    /// Neither start value can equal a real reading's speed, which is never negative, so the first
    /// reading is written.
    /// </summary>
    private int shownSpeed = -1, shownGear = int.MinValue;

    public override void OnFrame()
    {
        if (car == null || label == null) return;
        // Reversing shows as a positive speed: -10 m/s gives 36.
        int speed = (int)MathF.Round(MathF.Abs(car.ForwardSpeed) * 3.6f);
        if (speed == shownSpeed && car.Gear == shownGear) return;
        shownSpeed = speed; shownGear = car.Gear;
        Span<char> buffer = stackalloc char[32];
        if (TryFormatSpeed(speed, car.Gear, buffer, out int written)) label.SetText(buffer[..written]);
        else label.Text = SpeedText(speed, car.Gear);
    }

    /// <summary>The text of <see cref="SpeedText"/> written into <paramref name="destination"/>, without allocating.</summary>
    public static bool TryFormatSpeed(int kmh, int gear, Span<char> destination, out int written)
    {
        // By parts: the interpolated form was seen to allocate in the running stage.
        written = 0;
        const string unit = " km/h   ";
        var g = Gears[GearIndex(gear)];
        // On false, written stays 0 though digits may already be in the destination. 87 in third
        // needs 2 + 8 + 1 = 11 characters.
        if (!kmh.TryFormat(destination, out int n, default, null) || destination.Length - n < unit.Length + g.Length) return false;
        unit.CopyTo(destination[n..]);
        g.CopyTo(destination[(n + unit.Length)..]);
        written = n + unit.Length + g.Length;
        return true;
    }

    /// <summary>
    /// Gear -1 maps to "R", 0 to "N"; gears above 8 read "8".
    /// </summary>
    private static int GearIndex(int gear) => System.Math.Clamp(gear + 1, 0, Gears.Length - 1);

    private static readonly string[] Gears = { "R", "N", "1", "2", "3", "4", "5", "6", "7", "8" };
    /// <summary>
    /// Indexed like Gears, so it needs one dictionary per entry there.
    /// </summary>
    private static readonly Dictionary<int, string>[] cache = { new(), new(), new(), new(), new(), new(), new(), new(), new(), new() };

    /// <summary>Texts are kept once made, so a steady readout allocates nothing.</summary>
    public static string SpeedText(int kmh, int gear)
    {
        int g = GearIndex(gear);
        if (!cache[g].TryGetValue(kmh, out var s)) cache[g][kmh] = s = $"{kmh} km/h   {Gears[g]}";
        return s;
    }
}
