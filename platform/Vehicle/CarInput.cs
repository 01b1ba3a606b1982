namespace Rallyline.Platform.Vehicle;

/// <summary>What the driver asks of the car for one step.</summary>
public readonly record struct CarInput(float Steer, float Throttle, float Brake, bool Handbrake)
{
    /// <summary>Steer in −1 (left) … 1 (right), pedals in 0 … 1; anything else (NaN included) is brought into range.</summary>
    public CarInput Clamped() => new(Clamp(Steer, -1f), Clamp(Throttle, 0f), Clamp(Brake, 0f), Handbrake);

    private static float Clamp(float v, float lo) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, lo, 1f);

    /// <summary>The player's controls: the steer, throttle, brake and handbrake actions.</summary>
    public static CarInput FromInput(InputState input) => new CarInput(
        input.ActionValue(GameAction.Steer), input.ActionValue(GameAction.Throttle), input.ActionValue(GameAction.Brake),
        input.ActionHeld(GameAction.Handbrake)).Clamped();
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
