namespace Rallyline.Platform.Vehicle;

/// <summary>What the driver asks of the car for one step.</summary>
public readonly record struct CarInput(float Steer, float Throttle, float Brake, bool Handbrake)
{
    /// <summary>Steer in −1 (left) … 1 (right), pedals in 0 … 1; anything else (NaN included) is brought into range.</summary>
    public CarInput Clamped() => new(Clamp(Steer, -1f), Clamp(Throttle, 0f), Clamp(Brake, 0f), Handbrake);

    private static float Clamp(float v, float lo) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, lo, 1f);

    /// <summary>
    /// The player's controls: "Horizontal" steers (arrow keys or A/D when the axis rests); "Throttle" and "Brake",
    /// or "Vertical" up and down, are the pedals; the "Handbrake" button or Space pulls the handbrake.
    /// </summary>
    public static CarInput FromInput(InputState input)
    {
        float steer = input.GetAxis("Horizontal");
        if (steer == 0f)
            steer = (input.GetKey(Key.Right) || input.GetKey(Key.D) ? 1f : 0f) - (input.GetKey(Key.Left) || input.GetKey(Key.A) ? 1f : 0f);
        float vertical = input.GetAxis("Vertical");
        if (vertical == 0f)
            vertical = (input.GetKey(Key.Up) || input.GetKey(Key.W) ? 1f : 0f) - (input.GetKey(Key.Down) || input.GetKey(Key.S) ? 1f : 0f);
        float throttle = MathF.Max(input.GetAxis("Throttle"), MathF.Max(0f, vertical));
        float brake = MathF.Max(input.GetAxis("Brake"), MathF.Max(0f, -vertical));
        bool handbrake = input.GetButton("Handbrake") || input.GetKey(Key.Space);
        return new CarInput(steer, throttle, brake, handbrake).Clamped();
    }
}

/// <summary>Whoever drives: the player's controls, an autopilot, a replay. Asked once per fixed step.</summary>
public interface ICarDriver
{
    CarInput Drive(Car car, float dt);
}

/// <summary>Drives from the world's input state.</summary>
public sealed class PlayerDriver : ICarDriver
{
    public static readonly PlayerDriver Instance = new();
    public CarInput Drive(Car car, float dt) => CarInput.FromInput(car.World.Input);
}

/// <summary>How well the ground under a wheel grips, as a factor of the best surface (1).</summary>
public interface ISurfaceProbe
{
    float GripAt(Vec3 worldPosition);
}

/// <summary>A probe from a surface-kind lookup and a grip factor per kind; kinds outside the table grip as <paramref name="fallback"/>.</summary>
public sealed class KindGripProbe(Func<Vec3, int> kindAt, float[] gripByKind, float fallback = 1f) : ISurfaceProbe
{
    public float GripAt(Vec3 worldPosition)
    {
        int kind = kindAt(worldPosition);
        return (uint)kind < (uint)gripByKind.Length ? gripByKind[kind] : fallback;
    }
}
