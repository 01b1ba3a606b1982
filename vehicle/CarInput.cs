using Rallyline.Platform;
namespace Rallyline.Vehicle;

/// <summary>
/// What the driver asks of the car for one step. <see cref="DigitalSteer"/> marks steering from keys (full left,
/// centre, full right), which the car ramps in and out by speed; an analogue stick steers the wheels directly.
/// <see cref="ShiftUp"/> and <see cref="ShiftDown"/> change gear once when they turn on. <see cref="Hold"/> marks a step
/// the car was held at the start (the car sets it), so a recorded run replays the hold too.
/// </summary>
public readonly record struct CarInput(float Steer, float Throttle, float Brake, bool Handbrake,
    bool DigitalSteer = false, bool ShiftUp = false, bool ShiftDown = false, bool Hold = false)
{
    /// <summary>Steer in −1 (left) … 1 (right), pedals in 0 … 1; anything else (NaN included) is brought into range.</summary>
    public CarInput Clamped() => this with { Steer = Clamp(Steer, -1f), Throttle = Clamp(Throttle, 0f), Brake = Clamp(Brake, 0f) };

    private static float Clamp(float v, float lo) => float.IsNaN(v) ? 0f : System.Math.Clamp(v, lo, 1f);

    /// <summary>Pad stick travel below which the stick is taken as resting.</summary>
    public const float StickRest = 0.15f;

    /// <summary>
    /// The player's controls: the steer, throttle, brake, handbrake and shift actions. Steering is digital (keys, the
    /// pad's cross) unless the pad's stick is moved, which steers the wheels directly.
    /// </summary>
    public static CarInput FromInput(InputState input)
    {
        bool digital = MathF.Abs(input.GetPadAxis(PadAxis.LeftX)) < StickRest;
        return new CarInput(
            input.ActionValue(GameAction.Steer), input.ActionValue(GameAction.Throttle), input.ActionValue(GameAction.Brake),
            input.ActionHeld(GameAction.Handbrake), digital,
            input.ActionDown(GameAction.ShiftUp), input.ActionDown(GameAction.ShiftDown)).Clamped();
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

/// <summary>What the ground under a wheel is made of.</summary>
public interface ISurfaceProbe
{
    SurfaceProperties SurfaceAt(Vec3 worldPosition);
}

/// <summary>The same surface everywhere.</summary>
public sealed class UniformSurface(SurfaceProperties surface) : ISurfaceProbe
{
    public SurfaceProperties Surface { get; set; } = surface;
    public SurfaceProperties SurfaceAt(Vec3 worldPosition) => Surface;
}

/// <summary>A probe from a surface-kind lookup and a row per kind; kinds outside the list read as <paramref name="fallback"/>.</summary>
public sealed class KindSurfaceProbe(Func<Vec3, int> kindAt, SurfaceProperties[] byKind, SurfaceProperties fallback) : ISurfaceProbe
{
    public SurfaceProperties SurfaceAt(Vec3 worldPosition)
    {
        int kind = kindAt(worldPosition);
        return (uint)kind < (uint)byKind.Length ? byKind[kind] : fallback;
    }
}
