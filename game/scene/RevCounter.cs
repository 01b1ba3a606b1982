using Rallyline.Platform;
using Rallyline.Platform.UI;
using Rallyline.Vehicle;

namespace Rallyline.Game.Scene;

/// <summary>
/// A rev counter: an arc of lamps lit up to the engine's speed, amber then red toward the redline, with the gear
/// large in the middle and the speed under it. Writes only what changed, and allocates nothing while it runs.
/// </summary>
public sealed class RevCounter : Component
{
    public Car? car;
    public Image[] lamps = Array.Empty<Image>();
    public Label? gear;
    public Label? speed;

    public static readonly Color Off = new(1f, 1f, 1f, 0.16f);
    public static readonly Color Lit = new(0.95f, 0.97f, 1f, 1f);
    public static readonly Color Warm = new(1f, 0.75f, 0.2f, 1f);
    public static readonly Color Hot = new(1f, 0.22f, 0.15f, 1f);

    private int shownLit = -1, shownGear = int.MinValue, shownSpeed = -1;

    /// <summary>How many of <paramref name="count"/> lamps the engine speed lights, from idle (none) to the redline (all).</summary>
    public static int LampsLit(float rpm, float idle, float redline, int count)
    {
        if (!float.IsFinite(rpm) || redline <= idle) return 0;
        float share = (rpm - idle) / (redline - idle);
        return System.Math.Clamp((int)MathF.Round(share * count), 0, count);
    }

    public override void OnFrame()
    {
        if (car == null) return;
        var s = car.Settings;
        int lit = LampsLit(car.EngineRpm, s.IdleRpm * 0.8f, s.RedlineRpm, lamps.Length);
        if (lit != shownLit)
        {
            shownLit = lit;
            for (int i = 0; i < lamps.Length; i++)
            {
                float at = (i + 1) / (float)lamps.Length;
                lamps[i].Color = i >= lit ? Off : at > 0.86f ? Hot : at > 0.7f ? Warm : Lit;
            }
        }
        Span<char> buffer = stackalloc char[16];
        if (gear != null && car.Gear != shownGear)
        {
            shownGear = car.Gear;
            gear.SetText(GearText(car.Gear));
        }
        int kmh = (int)MathF.Round(MathF.Abs(car.ForwardSpeed) * 3.6f);
        if (speed != null && kmh != shownSpeed && TryFormatSpeed(kmh, buffer, out int n))
        {
            shownSpeed = kmh;
            speed.SetText(buffer[..n]);
        }
    }

    private const string Unit = " km/h";

    /// <summary>The speed as the dial shows it ("87 km/h"), written into <paramref name="destination"/> without allocating.</summary>
    public static bool TryFormatSpeed(int kmh, Span<char> destination, out int written)
    {
        written = 0;
        if (!kmh.TryFormat(destination, out int n, default, System.Globalization.CultureInfo.InvariantCulture) || destination.Length - n < Unit.Length) return false;
        Unit.AsSpan().CopyTo(destination[n..]);
        written = n + Unit.Length;
        return true;
    }

    public static string SpeedText(int kmh) => kmh.ToString(System.Globalization.CultureInfo.InvariantCulture) + Unit;

    private static readonly string[] gears = { "R", "N", "1", "2", "3", "4", "5", "6", "7", "8" };

    public static string GearText(int gear) => gears[System.Math.Clamp(gear + 1, 0, gears.Length - 1)];
}
